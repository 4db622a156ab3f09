/*
 * Checks the glyph atlases of the regular and the bold face at each whole pixel size from Smallest
 * to Largest. Worker threads first rasterise the atlases, then LayoutProblems compares each with
 * bitmaps fetched afresh from raylib. Only when no problem is found does a window open and take
 * each image as a texture. Raylib's warnings from the whole run gather in a static queue, which is
 * searched at the end.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Rendering.Raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace BrickVolley.Engine.Tests.Window;

public class GlyphAtlasTests
{
    // The game asks for 6 to 160 pixels; larger sizes show the packing holds beyond that.
    private const int Smallest = 6, Largest = 200;

    /// <summary>
    /// Static because the native callback has no instance to reach, and concurrent because raylib
    /// may log from several workers at once.
    /// </summary>
    private static readonly ConcurrentQueue<string> libraryWarnings = new();

    /// <summary>
    /// Raylib calls this through a plain function pointer. It passes the format string with its
    /// arguments apart, so what is queued is the unformatted text.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void CollectLog(int level, sbyte* text, sbyte* args)
    {
        if (level >= (int)TraceLogLevel.Warning) libraryWarnings.Enqueue(new string(text));
    }

    private static RaylibFonts.Face[] FacesOrSkip()
    {
        var faces = new[] { RaylibFonts.LoadFace(false), RaylibFonts.LoadFace(true) };
        Skip.If(faces[0] == null || faces[1] == null, "no TrueType font on this machine");
        return faces!;
    }

    [SkippableFact]
    public unsafe void AtlasesOfEverySizeHoldEveryGlyphWholeInsideTheirTexture()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        var faces = FacesOrSkip();
        // The queue is static, so warnings left from before would count against this run.
        libraryWarnings.Clear();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&CollectLog);
        try
        {
            // 195 sizes for each of two faces: 390 jobs.
            var jobs = faces.SelectMany(f => Enumerable.Range(Smallest, Largest - Smallest + 1).Select(px => (Face: f, Pixels: px))).ToArray();
            var images = new RaylibFonts.AtlasImage?[jobs.Length];
            // Each worker writes only the slot of its own index, so the array needs no lock.
            Parallel.For(0, jobs.Length, i => images[i] = RaylibFonts.Rasterise(jobs[i].Face, jobs[i].Pixels, pack: true));
            var problems = new ConcurrentQueue<string>();
            Parallel.For(0, jobs.Length, i =>
            {
                var (face, px) = jobs[i];
                string which = $"{(face.Bold ? "bold" : "regular")} {px} px";
                if (images[i] is not { } image) { problems.Enqueue($"{which}: no atlas"); return; }
                foreach (var p in LayoutProblems(face, image)) problems.Enqueue($"{which}: {p}");
            });
            Assert.True(problems.IsEmpty, string.Join("\n", problems.Take(20)));

            // And each of them goes on the graphics card at its size.
            Rl.InitWindow(64, 64, "glyph atlases");
            // The using inside this block disposes the fonts before the finally closes the window,
            // while the graphics context they need still exists.
            try
            {
                Assert.True(Rl.IsWindowReady());
                using var fonts = new RaylibFonts();
                foreach (var image in images)
                {
                    var atlas = fonts.Upload(image!);
                    Assert.NotNull(atlas);
                    Assert.Equal((image!.Width, image.Height), (atlas.Texture.Width, atlas.Texture.Height));
                    // Freed at once, so that 390 textures don't pile up on the card.
                    Rl.UnloadTexture(atlas.Texture);
                }
            }
            finally { Rl.CloseWindow(); }
        }
        finally { Rl.SetTraceLogCallback(null); }
        Assert.DoesNotContain(libraryWarnings, w => w.Contains("FONT", StringComparison.Ordinal));
    }

    /// <summary>
    /// Every glyph box with its padding inside the picture and clear of every other glyph's, and
    /// in it exactly the pixels the rasteriser made for that glyph; nothing outside the boxes.
    /// </summary>
    private static unsafe List<string> LayoutProblems(RaylibFonts.Face face, RaylibFonts.AtlasImage image)
    {
        var problems = new List<string>();
        int w = image.Width, h = image.Height, pad = RaylibFonts.GlyphPadding;
        if (!int.IsPow2(w) || h % 4 != 0 || h > w) problems.Add($"{w} x {h} is not a power-of-two width over a height of whole groups of four, no taller than wide");
        var recs = image.Recs;
        for (int i = 0; i < recs.Length; i++)
        {
            var r = recs[i];
            if (r.X - pad < 0 || r.Y - pad < 0 || r.X + r.Width + pad > w || r.Y + r.Height + pad > h)
                problems.Add($"glyph U+{RaylibFonts.Codepoints[i]:X4} at {r.X},{r.Y} {r.Width}x{r.Height} leaves the {w} x {h} picture");
            for (int j = 0; j < i; j++)
            {
                var s = recs[j];
                // An empty box, such as a blank's, has no pixels to collide with.
                if (r.Width == 0 || s.Width == 0 || r.Height == 0 || s.Height == 0) continue;
                // Boxes clash only if the gap is below the padding on both axes. With a padding of
                // 2, a box ending at 15 allows a neighbour at 17 but not at 16.
                if (r.X < s.X + s.Width + pad && s.X < r.X + r.Width + pad && r.Y < s.Y + s.Height + pad && s.Y < r.Y + r.Height + pad)
                    problems.Add($"glyphs U+{RaylibFonts.Codepoints[i]:X4} and U+{RaylibFonts.Codepoints[j]:X4} are closer than the padding");
            }
        }

        // The rasteriser's own bitmaps, to compare the packed pixels with.
        int count = RaylibFonts.Codepoints.Length;
        GlyphInfo* glyphs;
        // The arrays are pinned just for the call; the glyphs come back in native memory, which
        // the finally below frees.
        fixed (byte* data = face.Data)
        fixed (int* cps = RaylibFonts.Codepoints)
            glyphs = Rl.LoadFontData(data, face.Data.Length, image.RasterPixels, cps, count, FontType.Default);
        long inked = 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var g = glyphs[i].Image;
                var r = recs[i];
                if ((int)r.Width != g.Width || (int)r.Height != g.Height)
                {
                    problems.Add($"glyph U+{RaylibFonts.Codepoints[i]:X4} is {r.Width}x{r.Height}, its bitmap {g.Width}x{g.Height}");
                    continue;
                }
                var src = (byte*)g.Data;
                for (int y = 0; y < g.Height && src != null; y++)
                    for (int x = 0; x < g.Width; x++)
                    {
                        byte want = src[y * g.Width + x];
                        if (want != 0) inked++;
                        // Each pixel is two bytes, gray then alpha, hence the + 1. In a picture
                        // 256 wide, the alpha of pixel 3,1 is at (256 + 3) * 2 + 1 = 519.
                        if (image.GrayAlpha[(((int)r.Y + y) * w + (int)r.X + x) * 2 + 1] != want)
                        {
                            problems.Add($"glyph U+{RaylibFonts.Codepoints[i]:X4} differs from its bitmap at {x},{y}");
                            // The break leaves only the inner loop; setting y to the height ends
                            // the outer one too, so a glyph is reported once.
                            y = g.Height;
                            break;
                        }
                    }
            }
        }
        finally { Rl.UnloadFontData(glyphs, count); }
        long covered = 0;
        // Alpha bytes sit at the odd indexes. Once every glyph has matched its bitmap, any surplus
        // here is ink outside the boxes.
        for (int p = 1; p < image.GrayAlpha.Length; p += 2) if (image.GrayAlpha[p] != 0) covered++;
        if (covered != inked) problems.Add($"{covered - inked} covered pixels lie outside the glyphs");
        return problems;
    }
}
