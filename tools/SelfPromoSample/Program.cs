/*
 * Builds a sample ad campaign on disk from the entries of House.All and reports how many went in.
 * The top-level code checks for exactly one argument, returning 2 without it and 0 after a
 * finished run, and hands the path to Campaign.Write. For each house, Write has Painter turn the
 * sprite into a bitmap and draws an icon and a portrait from it, then adds matching entries to two
 * lists. The JSON file naming those pictures is written last, once the pictures exist.
 */
using System.Text.Json;
using BrickVolley.Engine;
using BrickVolley.UI.Visuals;
using Kiv.Ads.Network;
using SkiaSharp;

// Usage: SelfPromoSample OUT_DIR
// Writes a campaign folder for a local web server: OUT_DIR/remote_config/conf/normal.conf with its
// icons under icon/ and its portrait pictures under pic/, for the four made-up games of the house
// ads, drawn from their own key art. Deterministic: the same files every run.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SelfPromoSample OUT_DIR");
    return 2;
}
int written = Campaign.Write(args[0]);
Console.WriteLine("campaign written to " + Path.Combine(Path.GetFullPath(args[0]), "remote_config") + ": " + written + " apps");
return 0;

internal static class Campaign
{
    /// <summary>Writes the campaign under <paramref name="outDir"/>/remote_config; the number of apps in it.</summary>
    public static int Write(string outDir)
    {
        string root = Path.Combine(Path.GetFullPath(outDir), "remote_config");
        // The file writes below don't create folders, so these must come first. Existing folders
        // are accepted, and a rerun overwrites files of the same name but leaves others in place.
        foreach (var sub in new[] { "conf", "icon", "pic" }) Directory.CreateDirectory(Path.Combine(root, sub));

        using var engine = new EngineContext();
        var icons = new List<string>();
        var apps = new List<object>();
        for (int i = 0; i < House.All.Count; i++)
        {
            var house = House.All[i];
            // One name gives three spellings: "My Game" becomes my_game in file names, mygame in
            // the id and my-game in the url. Names must stay distinct after this step, or a later
            // house overwrites the pictures of an earlier one.
            string key = house.Name.ToLowerInvariant().Replace(' ', '_');
            string id = "com.brickvolley.sample." + key.Replace("_", "");
            using var art = Painter.Bitmap(house.Art);
            File.WriteAllBytes(Path.Combine(root, "icon", key + ".png"), Painter.Icon(art, house));
            File.WriteAllBytes(Path.Combine(root, "pic", key + "_portrait.png"), Painter.Portrait(art, house));
            // A comma-separated record of file, rank and app id, such as
            // "my_game.png,1,com.brickvolley.sample.mygame" for the first house. The rank counts
            // from 1 and equals the app's priority below, so the order of House.All sets both.
            icons.Add(key + ".png," + (i + 1) + "," + id);
            apps.Add(new Dictionary<string, object>
            {
                ["id"] = id,
                ["url"] = "https://example.com/games/" + key.Replace('_', '-'),
                ["priority"] = i + 1,
                ["title"] = house.Name,
                ["desc"] = house.Tagline,
                ["reward"] = 0,
                ["portrait_pic"] = new[] { key + "_portrait.png,1" },
            });
        }
        var doc = new Dictionary<string, object> { ["icon"] = icons, ["app"] = apps };
        File.WriteAllText(Path.Combine(root, "conf", "normal.conf"), JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return apps.Count;
    }
}

internal static class Painter
{
    /// <summary>
    /// Copies the sprite's pixels into a new bitmap that the caller must dispose. The copy's length
    /// comes from the array, not the bitmap, so the array must match width by height in RGBA order,
    /// with no padding between rows and colour not premultiplied by alpha.
    /// </summary>
    public static SKBitmap Bitmap(Sprite sprite)
    {
        var pixels = sprite.Pixels ?? throw new InvalidOperationException("no pixels for " + sprite.Name);
        var bmp = new SKBitmap(new SKImageInfo(sprite.Width, sprite.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bmp.GetPixels(), pixels.Length);
        return bmp;
    }

    /// <summary>
    /// Expects components from 0 to 1. The cast drops the fraction, so 0.5 gives 127.
    /// </summary>
    private static SKColor C(BrickVolley.Engine.Color c) =>
        new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    private static byte[] Encode(SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the bytes out, so the result outlives the image and data disposed here.
        return data.ToArray();
    }

    /// <summary>The app icon: its key art on a rounded tile of its colour.</summary>
    public static byte[] Icon(SKBitmap art, House house)
    {
        const int size = 256;
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // The clip limits every later draw, so the corners keep the transparency from Clear.
        canvas.ClipRoundRect(new SKRoundRect(new SKRect(0, 0, size, size), 58), antialias: true);
        using (var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, size), new[] { C(house.Accent), C(house.Background) }, SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, 0, size, size, bg);
        using var paint = new SKPaint { IsAntialias = true };
        // A margin of 14 leaves a 228 pixel square, and art that isn't square is stretched to it.
        canvas.DrawBitmap(art, new SKRect(14, 14, size - 14, size - 14), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        return Encode(surface);
    }

    /// <summary>The portrait picture: the key art large, the game's name, its line and a play button.</summary>
    public static byte[] Portrait(SKBitmap art, House house)
    {
        const int w = 720, h = 1080;
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using (var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { C(house.Background), new SKColor(10, 12, 28) }, SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, 0, w, h, bg);
        // The gradient's radius equals the circle's, so the glow has faded out by the edge and
        // shows no rim.
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, 400), 360, new[] { C(house.Accent).WithAlpha(110), SKColors.Transparent }, SKShaderTileMode.Clamp) })
            canvas.DrawCircle(w / 2f, 400, 360, glow);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawBitmap(art, new SKRect(110, 120, w - 110, 620), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);

        using var face = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var title = new SKFont(face, 78);
        using var line = new SKFont(face, 40);
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var dim = new SKPaint { IsAntialias = true, Color = new SKColor(215, 222, 255) };
        // The y values are baselines, and text is neither wrapped nor shrunk, so a name or tagline
        // must fit 720 pixels at its font size.
        canvas.DrawText(house.Name, w / 2f, 740, SKTextAlign.Center, title, ink);
        canvas.DrawText(house.Tagline, w / 2f, 810, SKTextAlign.Center, line, dim);

        // The radius is half the 120 pixel height, which makes the ends full half circles.
        var button = new SKRoundRect(new SKRect(150, 880, w - 150, 1000), 60);
        // Drawn before the button and 12 pixels lower, so only its bottom edge shows.
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90) })
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(150, 892, w - 150, 1012), 60), shadow);
        using (var fill = new SKPaint { IsAntialias = true, Color = C(house.Accent) })
            canvas.DrawRoundRect(button, fill);
        using var dark = new SKPaint { IsAntialias = true, Color = new SKColor(20, 22, 46) };
        canvas.DrawText(house.CallToAction, w / 2f, 958, SKTextAlign.Center, line, dark);
        return Encode(surface);
    }
}
