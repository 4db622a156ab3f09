/*
 * Checks the level content under the assets folder beside the test binaries, in two ways. The
 * first test loads the text resources through UIControl and requires every row to decode with a
 * sensible ball count. The second rebuilds the database from copies of the level texts in a
 * temporary folder and compares its version and rows with the shipped one.
 */
using BrickVolley.Engine;
using BrickVolley.Game.Modes.Content;
using BrickVolley.UI;
using LevelDatabaseTool;
using SQLite;

namespace BrickVolley.Tests.Modes;

/// <summary>The level content the game ships: every stage row plays, and the database is what its tool makes.</summary>
public sealed class ShippedLevelsTests : GameTestBase
{
    private static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void EveryShippedStageLineDecodesAndFitsTheBoard()
    {
        Context.Resources.AssetsRoot = ShippedAssets;
        var ctl = new GameObject("Ctl").AddComponent<UIControl>();
        ctl.InitNewLevelType();
        ctl.InitNewLevelValue();
        ctl.InitNewLevelConfig();
        // Types, values and config lines must be equally many, since each stage takes one line
        // from all three.
        Assert.Equal(UIControl.MaxNewLevelRows, ctl.mNewLevelTypes.Count);
        Assert.Equal(ctl.mNewLevelTypes.Count, ctl.mNewLevelValues.Count);
        Assert.Equal(ctl.mNewLevelTypes.Count, ctl.mNewLevelConfigs.Count);
        var rows = ctl.GetAllNewLevelData();
        // Gathers the bad rows first, so that one failure lists them all with their reasons.
        var unplayable = rows.Where(r => r.Problem != null).Select(r => $"row {r.level_id}: {r.Problem}").ToList();
        Assert.Empty(unplayable);
        Assert.All(rows, r => Assert.InRange(r.ball_count, 1, 999));
    }

    [Fact]
    public void TheShippedDatabaseIsWhatItsToolMakesFromTheShippedResources()
    {
        string temp = Path.Combine(Path.GetTempPath(), "bv-db-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(temp, "Level"));
            foreach (var f in Directory.GetFiles(Path.Combine(ShippedAssets, "Level"), "*.txt"))
                File.Copy(f, Path.Combine(temp, "Level", Path.GetFileName(f)));
            var built = DatabaseBuilder.Build(temp);
            string shipped = LevelDatabase.ShippedPath(ShippedAssets);
            Assert.Equal(built.Version, LevelDatabase.ContentVersion(shipped));
            // Compares content as text rather than the files' bytes, so a difference in how the
            // rows are laid out on disk does not matter.
            Assert.Equal(Rows(built.Path), Rows(shipped));
        }
        finally
        {
            // A folder that cannot be deleted must not hide the outcome of the test.
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    /// <summary>Every table's name and its rows, as text, in a fixed order.</summary>
    private static List<string> Rows(string path)
    {
        using var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadOnly);
        var list = new List<string>();
        foreach (var table in c.QueryScalars<string>("SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name"))
        {
            // The name gets a line of its own, so a missing or extra table shows even when it has
            // no rows.
            list.Add("table " + table);
            foreach (var r in c.Query<DataLevel>($"SELECT * FROM {table} ORDER BY level_id"))
                list.Add($"{r.level_id}|{r.brick_type}|{r.brick_value}|{r.level_score}|{r.ball_count}");
        }
        return list;
    }
}
