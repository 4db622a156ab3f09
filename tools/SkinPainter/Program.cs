/*
 * Command-line entry that writes either the numbered ball pictures, with an optional contact
 * sheet, or the program's icons. The ball run empties the folder of PNGs, then paints, encodes and
 * saves each catalog entry in order, keeping the bitmaps for the sheet. Exit code 0 means done, 2
 * a bad command line.
 */
using SkiaSharp;

namespace SkinPainter;

internal static class Program
{
    private static int Main(string[] args)
    {
        string? output = null, sheet = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Icon mode returns at once, so an output folder or sheet given before it is ignored.
            if (args[i] == "--icon" && i + 1 < args.Length) return Icons(args[++i]);
            // A trailing --sheet without a value falls through to the usage error, as does a
            // second folder.
            if (args[i] == "--sheet" && i + 1 < args.Length) sheet = args[++i];
            else if (!args[i].StartsWith("--", StringComparison.Ordinal) && output == null) output = args[i];
            else return Usage($"Unexpected argument: {args[i]}");
        }
        if (output == null) return Usage("No output folder given.");

        Directory.CreateDirectory(output);
        // Files of an older numbering would load as extra skins, out of order.
        foreach (var stale in Directory.GetFiles(output, "*.png"))
            File.Delete(stale);

        var pictures = new List<SKBitmap>();
        try
        {
            for (int i = 0; i < Catalog.All.Count; i++)
            {
                var bitmap = BallPainter.Paint(Catalog.All[i]);
                // Stored before encoding, so the finally block disposes it even if encoding or
                // writing throws.
                pictures.Add(bitmap);
                var png = BallPainter.Encode(bitmap);
                File.WriteAllBytes(Path.Combine(output, Skin.FileName(i)), png);
                Console.WriteLine($"{Skin.FileName(i),-11} {png.Length / 1024.0,6:0.0} KiB  {Catalog.All[i].Name}");
            }
            if (sheet != null)
            {
                // GetFullPath gives a bare file name such as sheet.png a parent folder to create.
                var dir = Path.GetDirectoryName(Path.GetFullPath(sheet));
                if (dir != null) Directory.CreateDirectory(dir);
                File.WriteAllBytes(sheet, ContactSheet.Render(Catalog.All, pictures));
                Console.WriteLine($"contact sheet: {sheet}");
            }
        }
        finally
        {
            foreach (var p in pictures) p.Dispose();
        }
        return 0;
    }

    /// <summary>The program's icon at each of its sizes, into <paramref name="folder"/>.</summary>
    private static int Icons(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (int size in AppIcon.Sizes)
        {
            var png = AppIcon.Png(size);
            File.WriteAllBytes(Path.Combine(folder, AppIcon.FileName(size)), png);
            Console.WriteLine($"{AppIcon.FileName(size),-22} {png.Length / 1024.0,6:0.0} KiB");
        }
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine("usage: SkinPainter OUTPUT_FOLDER [--sheet CONTACT_SHEET.png] | SkinPainter --icon ICON_FOLDER");
        return 2;
    }
}
