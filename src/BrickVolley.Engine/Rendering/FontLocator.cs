/*
 * Picks a font file by platform: fixed candidate names on Windows and macOS, and on any other
 * system the answer of the fc-match program, then a fixed list. Candidates are tried in order and
 * must exist with a .ttf or .otf extension; their contents are not read here. Nothing is cached,
 * so each Find repeats the search and, off Windows and macOS, starts a process. Callers must
 * handle null.
 */
using System.Diagnostics;

namespace BrickVolley.Engine.Rendering;

/// <summary>Finds a sans-serif TrueType font on the machine: fontconfig on Linux, the usual folders elsewhere.</summary>
public static class FontLocator
{
    /// <summary>
    /// Bare file names in order of preference; Find joins them to the system's font folder, whereas
    /// the lists below hold full paths.
    /// </summary>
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
            // The Select is lazy, so paths are built and checked only up to the first hit.
            return FirstExisting((bold ? WindowsBold : WindowsRegular).Select(f => Path.Combine(dir, f)));
        }
        if (OperatingSystem.IsMacOS()) return FirstExisting(bold ? MacBold : MacRegular);
        var matched = FontConfigMatch(bold ? "DejaVu Sans:bold" : "DejaVu Sans");
        // Fontconfig answers with its closest match even when the requested family is missing, so
        // the result may be another family or a file type that is not accepted; the latter falls
        // through to the list.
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
        // Judges by extension alone, ignoring case, so "ARIAL.TTF" passes.
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return (ext == ".ttf" || ext == ".otf") && File.Exists(path);
    }

    /// <summary>
    /// Asks fc-match for the path of the best match. Null stands for every kind of failure handled
    /// here, which lets Find go on to its list.
    /// </summary>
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
            // Reading to the end before waiting keeps the child from blocking on a full output
            // pipe.
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            output = output.Trim();
            return output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A machine without fc-match ends up here, since starting a missing program throws
            // Win32Exception.
            return null;
        }
    }
}
