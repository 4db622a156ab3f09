using System.Diagnostics;

namespace BrickVolley.Engine.Rendering;

/// <summary>Finds a sans-serif TrueType font on the machine: fontconfig on Linux, the usual folders elsewhere.</summary>
public static class FontLocator
{
    private static readonly string[] WindowsBold = { "segoeuib.ttf", "arialbd.ttf", "tahomabd.ttf", "verdanab.ttf" };
    private static readonly string[] WindowsRegular = { "segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf" };
    private static readonly string[] MacBold =
    {
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf", "/Library/Fonts/Arial Unicode.ttf",
    };
    private static readonly string[] MacRegular =
    {
        "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Verdana.ttf", "/Library/Fonts/Arial Unicode.ttf",
    };
    private static readonly string[] LinuxBold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    };
    private static readonly string[] LinuxRegular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    };

    /// <summary>Path of a bold or regular sans font, or null when none is found.</summary>
    public static string? Find(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return FirstExisting((bold ? WindowsBold : WindowsRegular).Select(f => Path.Combine(dir, f)));
        }
        if (OperatingSystem.IsMacOS()) return FirstExisting(bold ? MacBold : MacRegular);
        var matched = FontConfigMatch(bold ? "DejaVu Sans:bold" : "DejaVu Sans");
        if (matched != null && IsTrueType(matched)) return matched;
        return FirstExisting(bold ? LinuxBold : LinuxRegular);
    }

    /// <summary>The first path of the list that is a TrueType or OpenType file, or null.</summary>
    public static string? FirstExisting(IEnumerable<string> paths)
    {
        foreach (var p in paths)
            if (!string.IsNullOrEmpty(p) && File.Exists(p) && IsTrueType(p)) return p;
        return null;
    }

    // Collections (.ttc) are left out: the rasteriser reads the first face of a plain file only.
    private static bool IsTrueType(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return (ext == ".ttf" || ext == ".otf") && File.Exists(path);
    }

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            output = output.Trim();
            return output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Ascender and descender of a TrueType font from its 'hhea' table, in font units; false when
    /// the file cannot be read that way.
    /// </summary>
    public static bool TryReadVerticalMetrics(ReadOnlySpan<byte> font, out int ascender, out int descender)
    {
        ascender = descender = 0;
        int offset = 0;
        if (font.Length >= 12 && font[0] == 't' && font[1] == 't' && font[2] == 'c' && font[3] == 'f')
        {
            if (font.Length < 16) return false;
            offset = (int)ReadU32(font, 12); // first font of a collection
        }
        if (offset < 0 || offset + 12 > font.Length) return false;
        int tables = ReadU16(font, offset + 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = offset + 12 + i * 16;
            if (rec + 16 > font.Length) return false;
            if (font[rec] == 'h' && font[rec + 1] == 'h' && font[rec + 2] == 'e' && font[rec + 3] == 'a')
            {
                int at = (int)ReadU32(font, rec + 8);
                if (at < 0 || at + 8 > font.Length) return false;
                ascender = (short)ReadU16(font, at + 4);
                descender = (short)ReadU16(font, at + 6);
                return ascender > 0 && ascender - descender > 0;
            }
        }
        return false;
    }

    private static int ReadU16(ReadOnlySpan<byte> b, int at) => (b[at] << 8) | b[at + 1];
    private static uint ReadU32(ReadOnlySpan<byte> b, int at) => ((uint)b[at] << 24) | ((uint)b[at + 1] << 16) | ((uint)b[at + 2] << 8) | b[at + 3];
}
