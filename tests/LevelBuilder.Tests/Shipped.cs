namespace LevelBuilder.Tests;

/// <summary>The committed stage resources, read the way the game reads them.</summary>
internal static class Shipped
{
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "BrickVolley.sln")))
                    return Path.Combine(dir.FullName, "src", "BrickVolley", "assets", "Level");
            throw new DirectoryNotFoundException("the repository above " + AppContext.BaseDirectory);
        }
    }

    public static string Text(string file) => File.ReadAllText(Path.Combine(Folder, file));

    /// <summary>Windows line ends count as one; empty lines are dropped.</summary>
    public static List<string> Lines(string file) =>
        Text(file).Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').Where(l => l.Length > 0).ToList();

    /// <summary>Floors between ",", empty ones skipped; cells between ";", each a whole number.</summary>
    public static List<int[]> Decode(string line) =>
        line.Split(',').Where(p => p.Length > 0).Select(p => p.Split(';').Select(c => int.Parse(c.Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToList();
}
