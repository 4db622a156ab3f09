using System.Globalization;

namespace LevelBuilder.Tests;

public class ResourceTests
{
    private static readonly HashSet<int> StageCodes = new() { 0, 1, -1, -2, -3, -4, 2, 3, 5, 6, 14, 8, 11, 9, 12, 10, 13 };

    [Fact]
    public void Every_shipped_row_is_a_playable_stage()
    {
        var types = Shipped.Lines("NewLevelType.txt");
        var values = Shipped.Lines("NewLevelValue.txt");
        var configs = Shipped.Lines("NewLevelConfig.txt");
        Assert.Equal(1020, types.Count);
        Assert.Equal(1020, values.Count);
        Assert.Equal(1020, configs.Count);

        var problems = new List<string>();
        for (int row = 0; row < types.Count; row++)
        {
            void Fail(string why) => problems.Add($"row {row}: {why}");
            List<int[]> layout, value;
            try { layout = Shipped.Decode(types[row]); value = Shipped.Decode(values[row]); }
            catch (FormatException e) { Fail(e.Message); continue; }

            if (layout.Count is < 4 or > 40) Fail($"{layout.Count} floors");
            if (value.Count < layout.Count) Fail($"{value.Count} value floors for {layout.Count}");
            bool brick = false;
            for (int f = 0; f < layout.Count; f++)
            {
                if (layout[f].Length != 7) Fail($"floor {f} has {layout[f].Length} cells");
                if (f < value.Count && value[f].Length < layout[f].Length) Fail($"value floor {f} has {value[f].Length} cells");
                for (int c = 0; c < layout[f].Length; c++)
                {
                    int code = layout[f][c];
                    if (!StageCodes.Contains(code)) Fail($"code {code} at floor {f}, column {c}");
                    bool isBrick = code == 1 || code is <= -1 and >= -4;
                    // A brick code without a value of at least 1 makes no brick: a design fault here.
                    if (isBrick && f < value.Count && c < value[f].Length)
                    {
                        if (value[f][c] < 1) Fail($"brick at floor {f}, column {c} has value {value[f][c]}");
                        else brick = true;
                    }
                }
            }
            if (!brick) Fail("no brick");
            if (layout.Count > 0 && !layout[^1].Any(c => c == 1 || c is <= -1 and >= -4)) Fail("the top floor has no brick");

            var cfg = configs[row].Split(',');
            if (cfg.Length < 3) Fail($"config \"{configs[row]}\" has {cfg.Length} columns");
            else if (!int.TryParse(cfg[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int balls) || balls < 1)
                Fail($"config \"{configs[row]}\" gives no balls");
            if (cfg.Any(c => !int.TryParse(c, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)))
                Fail($"config \"{configs[row]}\" is not all whole numbers");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));
    }

    [Fact]
    public void Shipped_files_are_what_the_tool_makes()
    {
        var (layout, values, config) = Writer.Texts(Builder.Build());
        // Compared line by line, so a failure names the first row that differs.
        foreach (var (file, made) in new[] { ("NewLevelType.txt", layout), ("NewLevelValue.txt", values), ("NewLevelConfig.txt", config) })
        {
            var shipped = Shipped.Text(file).Split('\n');
            var fresh = made.Split('\n');
            Assert.Equal(fresh.Length, shipped.Length);
            for (int i = 0; i < fresh.Length; i++)
                Assert.True(fresh[i] == shipped[i], $"{file} line {i + 1} is not what the tool makes; run the tool and commit its output");
        }
    }
}
