using System.Globalization;

namespace LevelBuilder;

internal static class Program
{
    private static int Main(string[] args)
    {
        string command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "build";
        string root = FindRoot();
        string assets = Path.Combine(root, "src", "BrickVolley", "assets", "Level");
        string docs = Path.Combine(root, "docs", "levels");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--assets" && i + 1 < args.Length) assets = args[++i];
            else if (args[i] == "--docs" && i + 1 < args.Length) docs = args[++i];
        }

        switch (command)
        {
            case "build":
                {
                    var levels = Builder.Build();
                    Writer.WriteResources(levels, assets);
                    Writer.WriteReport(levels, Path.Combine(docs, "report.md"));
                    Writer.WriteChart(levels, Path.Combine(docs, "difficulty.png"));
                    Console.WriteLine($"wrote {levels.Length} rows to {assets}");
                    Console.WriteLine($"report: {Path.Combine(docs, "report.md")}");
                    return 0;
                }
            case "show":
                {
                    var levels = Builder.Build();
                    foreach (var a in args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)))
                    {
                        int stage = int.Parse(a, CultureInfo.InvariantCulture);
                        var l = levels[stage + Ramp.FirstStageRow - 1];
                        Console.WriteLine($"stage {stage} (row {l.Row}, {l.Role}): {string.Join(" + ", l.Parts)}; balls {l.Balls}");
                        foreach (var line in l.Picture()) Console.WriteLine(line);
                        Console.WriteLine();
                    }
                    return 0;
                }
            case "ideas":
                foreach (var idea in Shapes.Ideas)
                {
                    var p = idea.Make(new ShapeRequest(new Rng(7), 10, 1000));
                    Console.WriteLine($"{idea.Name} ({idea.Theme}, from stage {idea.FromStage}, at least {idea.MinHeight} floors)");
                    foreach (var line in p.ToArt()) Console.WriteLine("  " + line);
                }
                return 0;
            default:
                Console.Error.WriteLine("usage: LevelBuilder [build|show STAGE...|ideas] [--assets DIR] [--docs DIR]");
                return 2;
        }
    }

    /// <summary>The repository: the folder holding BrickVolley.sln, from here or from the tool's own folder up.</summary>
    private static string FindRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "BrickVolley.sln"))) return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
