/*
 * Checks how level text and level databases become playable rows. Each test writes its own files
 * to a temporary folder that the resources are pointed at, then reads them through DataCsvReader,
 * LevelLines, a bare UIControl or LevelDatabase. The text files must be written before
 * NewController is called, since it loads them there and then. DataLevelManager is shared and
 * works on the database last given to Init, so a test calls Init before it reads or inserts rows.
 */
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Modes.Content;
using BrickVolley.UI;

namespace BrickVolley.Tests.Modes;

/// <summary>The level text resources, their decoding, the level tables and the controller's stage pointer.</summary>
public sealed class LevelContentTests : GameTestBase
{
    /// <summary>
    /// A new name for each test instance, so tests never meet each other's files.
    /// </summary>
    private readonly string assets = Path.Combine(Path.GetTempPath(), "bv-levels-" + Guid.NewGuid().ToString("N"));

    public LevelContentTests()
    {
        Directory.CreateDirectory(Path.Combine(assets, "Level"));
        Context.Resources.AssetsRoot = assets;
    }

    public override void Dispose()
    {
        base.Dispose();
        // A file still held open may block the delete; that leaves a folder behind but must not
        // fail a test.
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(assets, "Level", name + ".txt"), text);

    /// <summary>
    /// One floor is seven cells with a single brick in the second, and floors are joined by commas.
    /// The same text serves as a type line and as a value line, where the brick's value is then 1;
    /// replacing 1 by another digit changes the value.
    /// </summary>
    private static string Floors(int n) => string.Join(",", Enumerable.Repeat("0;1;0;0;0;0;0", n));

    [Fact]
    public void LinesAreTheSameWithWindowsLineEnds_BlankLinesDoNotShiftTheNumbering_BlanksAreNotEmpty()
    {
        // The two empty lines, one of each line end, are dropped, so "third" stays the third
        // entry. In file C the line of two blanks counts as a line and is kept.
        Write("A", "first\r\nsecond\r\n\r\n\nthird\n");
        Write("B", "first\nsecond\nthird");
        Write("C", "x\n  \ny");
        var reader = DataCsvReader.Instance;
        Assert.Equal(new[] { "first", "second", "third" }, reader.ReadResourceLevelToString("A"));
        Assert.Equal(reader.ReadResourceLevelToString("B"), reader.ReadResourceLevelToString("A"));
        Assert.Equal(new[] { "x", "  ", "y" }, reader.ReadResourceLevelToString("C"));
        // A missing resource gives an empty list and one warning, not an exception.
        Assert.Empty(reader.ReadResourceLevelToString("Missing"));
        Assert.Single(Logged(LogLevel.Warning, "Level/Missing"));
    }

    /// <summary>
    /// An empty floor between commas is dropped, while an empty cell between semicolons is an
    /// error, as the next test shows. Blanks around a number and a plus sign are accepted.
    /// </summary>
    [Theory]
    [InlineData("0;1;1;0;0;2;0,1;0;0;3;0;0;1")]
    [InlineData("0;1;1;0;0;2;0,1;0;0;3;0;0;1,")]
    [InlineData("0;1;1;0;0;2;0,,1;0;0;3;0;0;1")]
    [InlineData(",0;1;1;0;0;2;0,1;0;0;3;0;0;1")]
    [InlineData("0; 1;1 ;0;0;+2;0,1;0;0;3;0;0;1")]
    public void ALayoutLineDecodesToItsFloors_ExtraCommasAndBlanksChangeNothing(string line)
    {
        var floors = DataCsvReader.SplitStrAndChangeToListInt(line);
        Assert.Equal(new[] { new[] { 0, 1, 1, 0, 0, 2, 0 }, new[] { 1, 0, 0, 3, 0, 0, 1 } }, floors.Select(f => f.ToArray()));
    }

    /// <summary>
    /// Floors and cells are counted from zero in the message, so cell 2 is the third one. 1.5 is
    /// refused, not rounded.
    /// </summary>
    [Theory]
    [InlineData("0;1;;0;0;0;0", "empty cell")]
    [InlineData("0;1;x;0;0;0;0", "\"x\" is not a whole number")]
    [InlineData("0;1;1.5;0;0;0;0", "not a whole number")]
    public void ABadCellIsAFormatErrorNamingItsPlace(string line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => DataCsvReader.SplitStrAndChangeToListInt(line));
        Assert.Contains(reason, e.Message);
        Assert.Contains("floor 0", e.Message);
        Assert.Contains("cell 2", e.Message);
    }

    // Plainly written rows take a shorter road through the check than the others: both must
    // come to the same answer, whatever the spacing, signs, lengths and extra cells.
    public static TheoryData<string, string, int, string?> Rows => new()
    {
        { "0;1;0;0;0;0;0,1;0;0;0;0;0;1", "0;5;0;0;0;0;0,2;0;0;0;0;0;2", 10, null },
        { "0; 1;0;0;0;0;0", "0;5 ;0;0;0;0;0", 1, null },
        { "0;+1;0;0;0;0;0", "0;+5;0;0;0;0;0", 1, null },
        { "0;1;0;0;0;0;0", "0;1234567890;0;0;0;0;0", 1, null },
        { "0;1;0;0;0;0;0", "0;5;0;0;0;0;0;9", 1, null },
        { ",0;1;0;0;0;0;0,,", "0;5;0;0;0;0;0,,,0;0;0;0;0;0;0", 1, null },
        { "0;1;0;0;0;0;0", "0;5;0;0;0;0;0;", 1, "empty cell" },
        { "0;1;0;0;0;0;0", "0;5;0;0;0;0;0,0;x", 1, "\"x\" is not a whole number" },
        { "0;1;0;0;0;0;0", "0;99999999999;0;0;0;0;0", 1, "is not a whole number" },
        { "0;1;0;0;0;0;0;0", "0;5;0;0;0;0;0;0", 1, "8 cells, not 7" },
        { "0;1;0;0;0;0", "0;5;0;0;0;0", 1, "6 cells, not 7" },
        { "0;1;0;0;0;0;0", "0;5;0;0;0;0", 1, "floor 0 of the value line has 6 cells" },
        { "0;1;0;0;0;0;0,0;1;0;0;0;0;0", "0;5;0;0;0;0;0", 1, "the value line has 1 floors for 2" },
        { "0;1;0;0;0;0;0", "0;0;0;0;0;0;0", 1, "no brick to break" },
        { "0;2;0;0;0;0;0", "0;5;0;0;0;0;0", 1, "no brick to break" },
        { "0;-4;0;0;0;0;0", "0;5;0;0;0;0;0", 1, null },
        { "0;1;0;0;0;0;0", "0;5;0;0;0;0;0", 0, "starts with 0 balls" },
        { "", "", 1, "no floor" },
        { ",,", "0;5;0;0;0;0;0", 1, "no floor" },
    };

    /// <summary>
    /// Check returns null for a row that can be played, else a text that must contain the given
    /// piece. The rows mark its limits: an eighth value cell is ignored but an eighth type cell is
    /// refused, 1234567890 fits an int and 99999999999 does not, and a brick counts as breakable
    /// with type 1 or -4 but not with type 2 or with value 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void TheLevelCheckAnswersAlikeHoweverTheRowIsWritten(string types, string values, int balls, string? problem)
    {
        var found = LevelLines.Check(types, values, balls);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    /// <summary>
    /// Lines past the 1020th are ignored, and ids run from 0 to 1019 in line order.
    /// </summary>
    [Fact]
    public void FifteenHundredStageLinesGiveExactly1020Rows_WithTheConfigsBallsAndScore()
    {
        Write("NewLevelType", string.Join("\n", Enumerable.Range(0, 1500).Select(_ => Floors(3))));
        Write("NewLevelValue", string.Join("\n", Enumerable.Range(0, 1500).Select(_ => Floors(3).Replace('1', '5'))));
        // The second field is the ball count and the third the score, both different on each line,
        // so a row paired with the wrong line shows: the last one must have 1029 balls and a score
        // of 7133.
        Write("NewLevelConfig", string.Join("\n", Enumerable.Range(0, 1500).Select(i => $"0,{10 + i},{i * 7},0")));
        var ctl = NewController();
        var rows = ctl.GetAllNewLevelData();
        Assert.Equal(1020, rows.Count);
        Assert.Equal(Enumerable.Range(0, 1020), rows.Select(r => r.level_id));
        Assert.Equal(1019 + 10, rows[^1].ball_count);
        Assert.Equal(1019 * 7, rows[^1].level_score);
        Assert.All(rows, r => Assert.Null(r.Problem));
    }

    /// <summary>
    /// Four of the five stages are spoiled, each in its own way: an empty cell, a score-line ball
    /// count of x, a floor of six cells, a config of two fields. Each must keep its place in the
    /// list and carry its own problem, or the stages after it would change number.
    /// </summary>
    [Fact]
    public void AMalformedStageIsLoggedWithItsLineAndShowsAsUnavailable_TheOthersStay()
    {
        Write("NewLevelType", Floors(2) + "\n" + "0;1;;0;0;0;0" + "\n" + Floors(2) + "\n" + "0;1;0;0;0;0\n" + Floors(1));
        Write("NewLevelValue", string.Join("\n", Enumerable.Repeat(Floors(2).Replace('1', '3'), 5)));
        Write("NewLevelConfig", "0,30,0\n0,30,0\n0,x,0\n0,30,0\n0,30");
        var rows = NewController().GetAllNewLevelData();
        Assert.Equal(5, rows.Count);
        Assert.Null(rows[0].Problem);
        Assert.Contains("empty cell", rows[1].Problem);
        Assert.Contains("\"x\" is not a whole number", rows[2].Problem);
        Assert.Contains("6 cells, not 7", rows[3].Problem);
        Assert.Contains("2 fields", rows[4].Problem);
        Assert.Single(Logged(LogLevel.Warning, "at line 2 of Level/NewLevelType"));
        Assert.Single(Logged(LogLevel.Warning, "at line 4 of Level/NewLevelType"));
    }

    /// <summary>
    /// Two limits are tried apart. Id 999 is the last stage although rows go on past 1009; row 1019
    /// is the last row although id 400 has stages after it. At either limit the call returns false
    /// and changes neither the id nor the row.
    /// </summary>
    [Theory]
    [InlineData(998, 1008, true, 999, 1009)]
    [InlineData(999, 1009, false, 999, 1009)]
    [InlineData(400, 1019, false, 400, 1019)]
    public void TheNextStageMovesOneRowOn_NotPastTheLastStageOrTheLastRow(int id, int row, bool moves, int idAfter, int rowAfter)
    {
        Write("NewLevelType", string.Join("\n", Enumerable.Range(0, 1020).Select(_ => Floors(2))));
        Write("NewLevelValue", string.Join("\n", Enumerable.Range(0, 1020).Select(_ => Floors(2))));
        Write("NewLevelConfig", string.Join("\n", Enumerable.Range(0, 1020).Select(_ => "0,20,0")));
        var ctl = NewController();
        // Both halves of the pointer are set by hand, because the pair 400 and 1019 does not come
        // about by opening stages: the other cases keep the row ten ahead of the id.
        ctl.mGameLevelId = id;
        ctl.mStageLevel = ctl.GetAllNewLevelData()[row];
        Assert.Equal(moves, ctl.SetNextGameLevel());
        Assert.Equal(idAfter, ctl.mGameLevelId);
        Assert.Equal(rowAfter, ctl.mStageLevel.level_id);
    }

    [Fact]
    public void TheStageRowsOfTheTextResourcesAreBuiltOnceForTheirLines_NotForEveryStageOpened()
    {
        Write("NewLevelType", string.Join("\n", Enumerable.Range(0, 1020).Select(_ => Floors(2))));
        Write("NewLevelValue", string.Join("\n", Enumerable.Range(0, 1020).Select(_ => Floors(2))));
        Write("NewLevelConfig", string.Join("\n", Enumerable.Range(0, 1020).Select(_ => "0,20,0")));
        var ctl = NewController();
        var first = ctl.StageRows();

        // Every stage opened and every next stage asks for the rows: decoding all 1020 again each
        // time filled the memory of a long run of stages with garbage.
        Assert.Null(ctl.ChooseStage(0));
        Assert.True(ctl.SetNextGameLevel());
        Assert.Same(first, ctl.StageRows());
        // Stage 0 sits at FirstStageRow, so one step on is the row after it; the same object shows
        // that it came from the kept list.
        Assert.Same(first[UIControl.FirstStageRow + 1], ctl.mStageLevel);

        // A new list of type lines must make the rows be built again. Twenty type lines give
        // twenty rows, though values and configs still have 1020.
        ctl.mNewLevelTypes = new List<string>(ctl.mNewLevelTypes.Take(20));
        Assert.Equal(20, ctl.StageRows().Count);
    }

    /// <summary>
    /// A controller on a bare game object, without the rest of the game. The three calls read the
    /// type, value and config files, so those must exist by now.
    /// </summary>
    private UIControl NewController()
    {
        var ctl = new GameObject("UIControl").AddComponent<UIControl>();
        ctl.InitNewLevelType();
        ctl.InitNewLevelValue();
        ctl.InitNewLevelConfig();
        return ctl;
    }

    [Fact]
    public void TheDailyImportRunsOnce_RepeatedIdsKeepTheLaterLine()
    {
        Write(DataCsvReader.DailyConfig, "1\n2\n2\n3");
        Write(DataCsvReader.DailyType, Floors(1) + "\n" + Floors(2) + "\n" + Floors(3) + "\n" + Floors(4));
        Write(DataCsvReader.DailyValue, Floors(1) + "\n" + Floors(2) + "\n" + Floors(3) + "\n" + Floors(4));
        string dbPath = Path.Combine(assets, "test.db");
        using var db = LevelDatabase.Open(dbPath);
        // The import writes through the manager, so the manager needs its database first.
        DataLevelManager.Instance.Init(db);
        DataCsvReader.Instance.CheckInsertTable();
        var rows = DataLevelManager.Instance.GetAllLevelData();
        Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.level_id));
        Assert.Equal(Floors(3), rows[1].brick_type);
        // The three daily files carry no ball count; the import sets 100.
        Assert.All(rows, r => Assert.Equal(100, r.ball_count));

        // A second run imports nothing, even with one of the three names taken out of the record.
        DataLevelManager.Instance.InsertLevelData(1, "changed", "changed", 0, 1);
        // Row 1 now holds a text that no import would write. With one name missing from the
        // record, a second import would overwrite it.
        var names = DataCsvReader.Instance.LoadInsertedCsvName();
        names.Remove(DataCsvReader.DailyType);
        GameSaveData.Instance.Save(DataCsvReader.InsertedCsvName, names);
        DataCsvReader.Instance.CheckInsertTable();
        Assert.Equal("changed", DataLevelManager.Instance.GetAllLevelData()[0].brick_type);

        // The name is already recorded, and adding it again must not enter it twice.
        DataCsvReader.Instance.AddInsertedCsvName(DataCsvReader.DailyConfig);
        Assert.Single(DataCsvReader.Instance.LoadInsertedCsvName(), n => n == DataCsvReader.DailyConfig);
    }

    [Fact]
    public void AMissingOrDamagedCopyOfTheDatabaseIsReplacedFromTheShippedOne()
    {
        string shipped = Path.Combine(assets, "shipped.db");
        using (var s = LevelDatabase.Open(shipped))
        {
            DataLevelManager.Instance.Init(s);
            DataLevelManager.Instance.InsertLevelData(7, Floors(1), Floors(1), 0, 100);
            s.Connection.Execute("PRAGMA user_version = 3");
        }
        string data = Path.Combine(assets, "data");
        Directory.CreateDirectory(data);
        string copy = Path.Combine(data, LevelDatabase.FileName);

        // The order matters: the first pass makes the copy that the second spoils, and the third
        // cuts down the copy that the second pass restored.
        foreach (var damage in new Action[]
                 {
                     () => { },                                                       // first start: no copy
                     () => File.WriteAllText(copy, "not a database at all"),          // junk
                     () => File.WriteAllBytes(copy, File.ReadAllBytes(copy)[..100]),  // truncated
                 })
        {
            damage();
            // Closed at the end of each pass, so that the next damage can write to the file.
            using var db = LevelDatabase.OpenForPlay(shipped, data);
            Assert.NotNull(db);
            DataLevelManager.Instance.Init(db);
            Assert.Equal(new[] { 7 }, DataLevelManager.Instance.GetAllLevelData().Select(r => r.level_id));
        }
        // Two warnings for three passes: making the first copy is not a replacement.
        Assert.Equal(2, Logged(LogLevel.Warning, "replaced from the shipped one").Count);
    }

    /// <summary>A damage done to a sound copy in SQL, and whether the copy must then be replaced.</summary>
    public static TheoryData<string, string, bool> RowDamage => new()
    {
        { "a layout line that does not decode", "UPDATE DataLevel SET brick_type = '0;1;x' WHERE level_id = 8", true },
        { "a layout of NULL", "UPDATE DataLevel SET brick_type = NULL WHERE level_id = 8", true },
        { "a floor of six cells", "UPDATE DataLevel SET brick_value = '0;1;0;0;0;0' WHERE level_id = 7", true },
        { "no balls", "UPDATE DataLevel SET ball_count = NULL WHERE level_id = 7", true },
        { "a level missing", "DELETE FROM DataLevel WHERE level_id = 8", true },
        { "a table without its columns", "DROP TABLE DataLevel; CREATE TABLE DataLevel (level_id INTEGER PRIMARY KEY, layout TEXT)", true },
        { "a stage table gone", "DROP TABLE DataNewLevel", true },
        { "a level changed that still plays", "UPDATE DataLevel SET brick_value = '0;5;0;0;0;0;0' WHERE level_id = 7", false },
    };

    /// <summary>
    /// Makes a sound copy, damages it in SQL and opens it again. Whatever the damage, the two
    /// levels must be there and playable afterwards; the warning tells whether the copy was
    /// replaced or kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowDamage))]
    public void ACopyIsCheckedRowByRow_AndOneThatDoesNotPlayIsReplacedFromTheShippedOne(string what, string damage, bool replaced)
    {
        string shipped = Path.Combine(assets, "shipped.db");
        using (var s = LevelDatabase.Open(shipped))
        {
            DataLevelManager.Instance.Init(s);
            DataLevelManager.Instance.InsertLevelData(7, Floors(1), Floors(1), 0, 100);
            DataLevelManager.Instance.InsertLevelData(8, Floors(2), Floors(2), 0, 100);
            s.Connection.Execute("PRAGMA user_version = 3");
        }
        string data = Path.Combine(assets, "data");
        Directory.CreateDirectory(data);
        // Opened once only to create the copy, and closed before the damage is done.
        LevelDatabase.OpenForPlay(shipped, data)!.Dispose();
        // Statements are run one at a time, cut at a semicolon followed by a blank; the layouts
        // inside them have no blank after their semicolons and stay whole.
        using (var c = new SQLite.SQLiteConnection(Path.Combine(data, LevelDatabase.FileName)))
            foreach (var statement in damage.Split("; ")) c.Execute(statement);

        using var db = LevelDatabase.OpenForPlay(shipped, data);
        DataLevelManager.Instance.Init(db);
        var rows = DataLevelManager.Instance.GetAllLevelData();

        var warned = Logged(LogLevel.Warning, "replaced from the shipped one");
        Assert.True(replaced == (warned.Count == 1), $"{what}: {string.Join(" | ", warned)}");
        Assert.Equal(new[] { 7, 8 }, rows.Select(r => r.level_id));
        Assert.Equal(Floors(2), rows[1].brick_type);
        // The last case changes a value to 5 and still plays, so the change must survive: a copy
        // is not replaced merely for differing from the shipped one.
        Assert.Equal(replaced ? Floors(1) : "0;5;0;0;0;0;0", rows[0].brick_value);
        Assert.All(rows, r => Assert.Null(LevelLines.Check(r.brick_type, r.brick_value, r.ball_count)));
    }
}
