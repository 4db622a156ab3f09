// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Text;
using System.Text.Json;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.Tests.Game;

namespace BrickVolley.Tests.Data;

/// <summary>
/// Stored files as a hostile or unlucky user leaves them, read by the real store and played by the
/// real game: nothing hangs or runs out of memory, and no damage costs more than itself.
/// </summary>
public class StoredValueTests : EndlessHarness
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test works in a folder of its own, apart
    /// from folders left by earlier runs.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bv-stored-" + Guid.NewGuid().ToString("N")[..12]);
    private string StoreFile => Path.Combine(folder, "settings.json");

    public StoredValueTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The folder goes only after the base class is disposed. If it cannot be deleted, say because
    /// a file is still open, it stays behind and the test does not fail.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// <summary>A store file holding these values as the game writes them (text values are records).</summary>
    private void WriteStore(params (string key, object value)[] entries) => File.WriteAllBytes(StoreFile, StoreBytes(entries));

    /// <summary>
    /// Builds the file by hand instead of through FileSettingsStore, so a test can plant values
    /// whatever the store would make of them. The pair ("CheckPoint", "12") becomes
    /// {"CheckPoint":{"t":"s","v":"12"}}. An int gets the tag i; anything else is cast to string,
    /// and a record that is itself JSON is escaped once more.
    /// </summary>
    private static byte[] StoreBytes(params (string key, object value)[] entries)
    {
        var sb = new StringBuilder("{");
        foreach (var (key, value) in entries)
        {
            if (sb.Length > 1) sb.Append(',');
            sb.Append(JsonSerializer.Serialize(key)).Append(':');
            sb.Append(value is int i ? $"{{\"t\":\"i\",\"v\":{i}}}" : $"{{\"t\":\"s\",\"v\":{JsonSerializer.Serialize((string)value)}}}");
        }
        return Encoding.UTF8.GetBytes(sb.Append('}').ToString());
    }

    /// <summary>Starts the app over on the real store file, as the game opens it.</summary>
    private FileSettingsStore OpenStore()
    {
        var store = new FileSettingsStore(StoreFile, Clock, GameSaveData.ValueCap);
        Restart(store);
        return store;
    }

    /// <summary>
    /// The board goes in as raw JSON, so the caller must pass a complete array, "[]" for none. The
    /// numbers are not checked here, which lets a row hold -7 balls or int.MaxValue coins.
    /// </summary>
    private static string User(int coins, int best, int balls, string board) =>
        $"{{\"coins\":{coins},\"bestScore\":{best},\"ballNum\":{balls},\"boardList\":{board}}}";

    private static string Floors(int count, Func<int, string> floor) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(floor)) + "]";

    private const string Empty7 = "[0,0,0,0,0,0,0]";

    /// <summary>Three floors with a brick each in the middle column, the newest on top.</summary>
    private static readonly string ThreeFloors = "[[0,0,0,1,0,0,0],[0,0,0,1,0,0,0],[0,0,2,1,0,0,0]]";

    // the user record and checkpoint stored, the key found damaged, then what the started game must
    // show: start floor, balls, best score, coins
    public static TheoryData<string, string, string, string, int, int, int, int> OutOfRange => new()
    {
        { "a ball count of 2^31 - 1", User(30, 5, int.MaxValue, ThreeFloors), null, "DataUserSave", 3, 3, 5, 30 },
        { "a ball count of 100000", User(30, 5, 100_000, ThreeFloors), null, "DataUserSave", 3, 3, 5, 30 },
        { "a ball count below one", User(30, 5, -7, ThreeFloors), null, "DataUserSave", 3, 1, 5, 30 },
        { "checkpoint and best score of 2^31 - 1", User(30, int.MaxValue, 1, "[]"), $"{int.MaxValue}", "CheckPoint", 1, 1, 999, 30 },
        { "checkpoint and best score of 100000", User(30, 100_000, 1, "[]"), "100000", "CheckPoint", 1, 1, 999, 30 },
        { "a saved board of 100000 floors", User(30, 12, 40, Floors(100_000, _ => "[1,1,1,1,1,1,1]")), null, "DataUserSave", 1, 1, 12, 30 },
        { "a saved board of 1000 floors", User(30, 12, 40, Floors(1000, _ => "[1,0,2,0,1,0,1]")), null, "DataUserSave", 1, 1, 12, 30 },
        { "coins of 2^31 - 1", User(int.MaxValue, 5, 1, "[]"), null, "DataUserSave", 1, 1, 5, DataUser.MAX_COINS },
        { "coins below zero", User(-40, 5, 1, "[]"), null, "DataUserSave", 1, 1, 5, 0 },
        { "a best score below zero", User(30, -3, 1, "[]"), null, "DataUserSave", 1, 1, 1, 30 },
        { "a checkpoint above a best score that was reset", User(30, 0, 1, "[]"), "25", null, 25, 25, 25, 30 },
    };

    /// <summary>
    /// The started floor is the number of saved floors or, with an empty board, a valid checkpoint,
    /// else 1. Three floors bring 100000 balls down to 3, and -7 comes up to 1. A board of 1000
    /// floors is dropped, so play starts at floor 1 with one ball while the best score of 12 stays.
    /// The best score ends no lower than the started floor, so -3 becomes 1 and 0 becomes 25.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AStoredNumberOutsideWhatPlayProducesIsLoggedAndReplacedByTheNearestSoundValue(
        string what, string user, string checkpoint, string damagedKey, int floor, int balls, int best, int coins)
    {
        var entries = new List<(string, object)> { ("DataUserSave", user) };
        if (checkpoint != null) entries.Add(("CheckPoint", checkpoint));
        WriteStore(entries.ToArray());
        OpenStore();

        StartEndless();

        Assert.Equal(floor, Board.mCurrentFloorIndex + 1);
        Assert.Equal(balls, Game.mCurrentBallsNum);
        Assert.Equal(best, DataUser.Instance.GetDataUser().bestScore);
        Assert.Equal(coins, DataUser.Instance.GetDataUser().coins);
        var damage = Logged(LogLevel.Warning, "GameSaveData: stored \"");
        if (damagedKey == null)
        {
            // The row without a damaged key has nothing to report: a checkpoint of 25 above a best
            // score of 0 is accepted, so no warning with this prefix may appear.
            Assert.Empty(damage);
        }
        else
        {
            Assert.True(damage.Any(l => l.Contains($"\"{damagedKey}\"")), $"{what}: nothing was logged");
            Assert.NotEmpty(CopiesOf(damagedKey));
        }
        DragShot(80);
        Assert.True(RunVolley(), $"{what}: the volley did not come home");
        Assert.Empty(Context.UnhandledExceptions);
    }

    /// <summary>
    /// Starts one coin below the top, so AddCoin reaches it exactly and the two larger additions
    /// must leave it there. An unchecked int sum would turn negative on the second call.
    /// </summary>
    [Fact]
    public void CoinsStopAtTheTopInsteadOfWrappingRound()
    {
        WriteStore(("DataUserSave", User(DataUser.MAX_COINS - 1, 0, 1, "[]")));
        OpenStore();
        var user = DataUser.Instance;

        user.AddCoin();
        user.AddCoins(int.MaxValue);
        user.AddCoins(10);

        Assert.Equal(DataUser.MAX_COINS, user.GetDataUser().coins);
        // Spending stops at int.MinValue, not at zero. Three calls get there from any top up to
        // int.MaxValue: from int.MaxValue itself they lead to 0, then -2147483647, and the third
        // is held at -2147483648.
        user.ReduceCoins(int.MaxValue);
        user.ReduceCoins(int.MaxValue);
        user.ReduceCoins(int.MaxValue);
        Assert.Equal(int.MinValue, user.GetDataUser().coins);
        // A second store reads the file from disk, so this also shows that the change was written
        // without the test calling Flush.
        Assert.Contains($"\"coins\":{int.MinValue}", new FileSettingsStore(StoreFile).GetString("DataUserSave"));
    }

    /// <summary>
    /// The floors have 9 and 10 cells, and the value lists are cut the same way so that both stay
    /// parallel. The bricks of the first floor lie past the seventh cell, so one brick is left, at
    /// row 1, column 0; the 2 in the second floor is an item, not a brick.
    /// </summary>
    [Fact]
    public void ASavedFloorWiderThanSevenCellsKeepsOnlyItsSevenCells()
    {
        WriteStore(("DataUserSave", User(30, 3, 2, "[[0,0,0,0,0,0,0,1,1],[1,0,2,0,0,0,0,1,3,5]]")),
                   ("BoardValues", "[[1,1,1,1,1,1,1,1,1],[2,2,2,2,2,2,2,2,2,2]]"));
        OpenStore();

        StartEndless();

        Assert.All(Board.mBoardBrickList, f => Assert.Equal(7, f.Count));
        Assert.All(Board.mBoardValueList, f => Assert.Equal(7, f.Count));
        Assert.Equal(new[] { 1, 0, 2, 0, 0, 0, 0 }, Board.mBoardBrickList[1]);
        var brick = Assert.Single(Board.LiveBricks());
        Assert.Equal((1, 0), (brick.mRow, brick.mColumn));
        Assert.Contains(LogLines, l => l.text.Contains("has 9 cells; the board is 7 wide"));
    }

    [Fact]
    public void BricksAndItemsBelowTheDeadLineAreTakenAway_TheLiveFloorsPlayOn()
    {
        // 40 floors full of bricks: only the newest ten can hold anything after a move.
        var board = Floors(40, i => i == 39 ? "[1,0,2,0,0,0,1]" : "[1,1,1,3,1,1,1]");
        WriteStore(("DataUserSave", User(30, 40, 12, board)), ("BoardValues", Floors(40, _ => "[1,1,1,1,1,1,1]")));
        OpenStore();

        StartEndless();

        Assert.Equal(40, Board.mCurrentFloorIndex + 1);
        // The dead floors are emptied, not removed: the list keeps its 40 entries, so row numbers
        // and the current floor index still hold. Live rows are 30 to 39.
        Assert.All(Board.mBoardBrickList.Take(30), f => Assert.All(f, c => Assert.Equal(0, c)));
        Assert.All(Board.LiveBricks(), b => Assert.True(b.mRow >= 30, $"a brick stands at floor {b.mRow}"));
        Assert.Equal(new[] { 1, 0, 2, 0, 0, 0, 1 }, Board.mBoardBrickList[39]);
        Assert.Contains(LogLines, l => l.text.Contains("below the dead line"));
    }

    // one bad member among good ones: the others come back, the bad one has its default
    public static TheoryData<string, string, int, int, int> BadMembers => new()
    {
        { "coins 7.5", "{\"coins\":7.5,\"bestScore\":88,\"ballNum\":3,\"boardList\":" + ThreeFloors + "}", 30, 88, 3 },
        { "coins \"lots\"", "{\"coins\":\"lots\",\"bestScore\":88,\"ballNum\":3,\"boardList\":" + ThreeFloors + "}", 30, 88, 3 },
        { "coins NaN", "{\"coins\":NaN,\"bestScore\":88,\"ballNum\":3,\"boardList\":" + ThreeFloors + "}", 30, 88, 3 },
        { "best score 2^31", "{\"coins\":777,\"bestScore\":2147483648,\"ballNum\":3,\"boardList\":" + ThreeFloors + "}", 777, 3, 3 },
        { "a null board cell", "{\"coins\":777,\"bestScore\":88,\"ballNum\":3,\"boardList\":[[0,0,0,1,0,0,0],[0,null,0,1,0,0,0],[0,0,2,1,0,0,0]]}", 777, 88, 3 },
        { "balls true", "{\"coins\":777,\"bestScore\":88,\"ballNum\":true,\"boardList\":" + ThreeFloors + "}", 777, 88, 1 },
    };

    /// <summary>
    /// The bad member alone falls back, to 30 coins or 1 ball. A lost best score shows as 3 because
    /// the game starts on the third floor. The null cell leaves the three bricks around it
    /// standing. The saved board decides the start, not the checkpoint of 12, and the checkpoint is
    /// not lowered even when the best score falls to 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadMembers))]
    public void ARecordWithOneBadMemberKeepsTheOthers_AndTheCheckpointStaysValid(string what, string user, int coins, int best, int balls)
    {
        WriteStore(("DataUserSave", user), ("CheckPoint", "12"));
        OpenStore();

        StartEndless();

        var saved = DataUser.Instance.GetDataUser();
        Assert.True((coins, best) == (saved.coins, saved.bestScore), $"{what}: coins {saved.coins}, best {saved.bestScore}");
        Assert.Equal(3, Board.mCurrentFloorIndex + 1);
        Assert.Equal(balls, Game.mCurrentBallsNum);
        Assert.Equal(3, Board.LiveBricks().Count);
        Assert.Equal(12, DataUser.Instance.GetCheckPoint());
        Assert.Contains(LogLines, l => l.level == LogLevel.Warning && l.text.StartsWith("GameSaveData: stored \"DataUserSave\": "));
        Assert.Equal(user, OnlyCopyOf("DataUserSave"));
        Assert.DoesNotContain(LogLines, l => l.text.Contains("is unreadable"));
    }

    /// <summary>
    /// Thirty theme states: five written out and 25 zeros. The 2 at index 4 marks the theme in use,
    /// read back below as theme id 4, and index 2 holds state 1.
    /// </summary>
    private static readonly string Skins = "[1,0,1,0,2" + string.Concat(Enumerable.Repeat(",0", 25)) + "]";

    private static readonly (string, object)[] GoodEntries =
    [
        ("CheckPoint", "12"),
        ("DataSettingSave", "{\"sound\":false,\"music\":true}"),
        ("DataThemeName", Skins),
        ("DataUserSave", User(777, 88, 3, ThreeFloors)),
    ];

    // one bad entry added to a store file that holds good ones (null: the file starts with a byte-order mark)
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "a byte-order mark", null },
        { "an integer beyond 32 bits", "\"Prefs_AgeGate_Age\":{\"t\":\"i\",\"v\":99999999999}" },
        { "a number where a string belongs", "\"DataStatistics\":{\"t\":\"s\",\"v\":5}" },
        { "an unknown tag", "\"LastGameComplete\":{\"t\":\"x\",\"v\":5}" },
        { "an unknown key of 20 MB", "\"leftover\":{\"t\":\"s\",\"v\":\"" + "20 MB" + "\"}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void OneBadEntryInTheStoreFileCostsOnlyItself(string what, string badEntry)
    {
        var good = StoreBytes(GoodEntries);
        if (badEntry == null)
        {
            File.WriteAllBytes(StoreFile, [0xEF, 0xBB, 0xBF, .. good]);
        }
        else
        {
            var text = Encoding.UTF8.GetString(good);
            // Drops the closing brace, appends the bad entry behind a comma and closes the object
            // again. The marker text 20 MB is expanded only here, to 20 << 20 = 20,971,520
            // characters, so the theory row stays short; the other entries do not contain it and
            // pass unchanged.
            File.WriteAllText(StoreFile, text[..^1] + "," + badEntry.Replace("20 MB", new string('z', 20 << 20)) + "}");
        }
        OpenStore();

        StartEndless();

        Assert.Equal((777, 88), (DataUser.Instance.GetDataUser().coins, DataUser.Instance.GetDataUser().bestScore));
        Assert.Equal(3, Board.mCurrentFloorIndex + 1);
        Assert.Equal(3, Game.mCurrentBallsNum);
        Assert.Equal(4, DataTheme.Instance.GetCurrentThemeId());
        Assert.Equal(1, DataTheme.Instance.GetDataThemeState(2));
        Assert.False(DataSetting.Instance.GetGameSound(), what);
        Assert.Equal(12, DataUser.Instance.GetCheckPoint());
        // Nothing of the 20 MB is kept; what the game writes itself (the stage progress, about 90 KB) stays.
        Assert.True(new FileInfo(StoreFile).Length < 1024 * 1024, $"{what}: the store file is {new FileInfo(StoreFile).Length} bytes");
    }

    /// <summary>1000 stage slots as the game stores them: the first <paramref name="won"/> finished, their stars 3, 2, 1, 3, 2, 1 …</summary>
    private static string Progress(int won) => "[" + string.Join(",", Enumerable.Range(0, 1000).Select(i =>
        $"{{\"level_mode\":0,\"level_id\":{i},\"level_state\":{(i < won ? 2 : i == won ? 1 : 0)},\"level_star\":{(i < won ? 3 - i % 3 : 0)},\"level_score\":{(i < won ? 40 : 0)}}}")) + "]";

    /// <summary>A calendar of 2024 as the game stores it, with these days of March won.</summary>
    private static string Calendar(params int[] marchWon) =>
        "{\"years\":[" + string.Join(",", Enumerable.Repeat(2024, 12)) + "],\"months\":[" + string.Join(",", Enumerable.Range(1, 12)) + "],\"dateReward\":["
        + string.Join(",", Enumerable.Range(1, 12).Select(m => "[" + string.Join(",", Enumerable.Range(1, DateTime.DaysInMonth(2024, m)).Select(d => m == 3 && marchWon.Contains(d) ? 1 : 0)) + "]"))
        + "]}";

    /// <summary>
    /// The first eleven slots are won, with stars 3, 2, 1 repeating: 18 for nine slots plus 3 and 2
    /// makes 23. Slot 11 is open but not won. Slots past the cut are filled in again, so the list
    /// still has 1000.
    /// </summary>
    [Fact]
    public void ARecordCutShortKeepsEveryWholeEntryBeforeTheCut_AndSaysHowManyItKept()
    {
        string progress = Progress(11), calendar = Calendar(3, 10);
        // Cut inside the slot after the 66th, and inside April's day list.
        int april = calendar.IndexOf("],[", calendar.IndexOf("\"dateReward\"", StringComparison.Ordinal), StringComparison.Ordinal);
        // The search before this loop stops at the border between January and February; two more
        // steps reach the one between March and April. The cut, 10 characters on, takes the
        // border's three characters and four of April's marks, so three whole months remain.
        for (int page = 0; page < 2; page++) april = calendar.IndexOf("],[", april + 1, StringComparison.Ordinal);
        WriteStore(("DataGameLevelsName", progress[..5000]), ("DataCalendar", calendar[..(april + 10)]), ("DataUserSave", User(777, 88, 1, "[]")));
        OpenStore();

        var stages = BrickVolley.Game.Modes.Progress.DataProgress.Instance;
        Assert.Equal(11, stages.GetGameModeLevelCompleteProgress(0));
        Assert.Equal(Enumerable.Range(0, 11).Sum(i => 3 - i % 3), stages.GetStars());
        Assert.Equal(1, stages.GetDataGameLevel(11).level_state);
        Assert.Equal(1000, stages.GetDataGameLevels().Count);
        // A slot is a flat object, so each closing brace is one whole slot. That gives 64 here:
        // the bracket and eleven won slots take 860 characters, and 53 later slots of 78 end at
        // 4994. As indexes start at zero, 64 is also the index of the cut slot.
        int kept = progress[..5000].Count(c => c == '}');
        Assert.True(LogLines.Any(l => l.text.Contains($" of 5000, inside [{kept}] (cut); {kept} whole entries of its top level are kept; the entry [{kept}] it cuts through is left out")),
            string.Join("\n", Logged(LogLevel.Warning, "")));
        Assert.Contains(LogLines, l => l.text.Contains($"holds {kept} of the 1000 slots; the other {1000 - kept} start locked"));
        Assert.Equal(progress[..5000], OnlyCopyOf("DataGameLevelsName"));

        var days = BrickVolley.Game.Modes.Calendar.DataCalendarChallenge.Instance;
        Assert.True(days.GetDateComplete(2, 3) && days.GetDateComplete(2, 10));
        Assert.Equal(2, Enumerable.Range(0, 12).Sum(p => days.GetDates(p).Count(d => d == 1)));
        Assert.Equal(777, DataUser.Instance.GetDataUser().coins);
    }

    /// <summary>
    /// Each page is about 2,000,000 characters, so twelve come to some 24,000,000 bytes, which
    /// divided by 1,048,576 is the 22.9 MB of the message. The calendar starts fresh, with twelve
    /// pages and no day won.
    /// </summary>
    [Fact]
    public void ARecordOverItsCapIsSetAsideWholeUnread_AndThePlayersOtherRecordsStay()
    {
        // Twelve pages of a million day marks each: 24 MB where the calendar takes 1 KB.
        string huge = "{\"years\":[" + string.Join(",", Enumerable.Repeat(2024, 12)) + "],\"months\":[" + string.Join(",", Enumerable.Range(1, 12))
            + "],\"dateReward\":[" + string.Join(",", Enumerable.Repeat("[" + string.Join(",", Enumerable.Repeat("1", 1_000_000)) + "]", 12)) + "]}";
        WriteStore(("DataCalendar", huge), ("DataGameLevelsName", Progress(11)), ("DataUserSave", User(777, 88, 1, "[]")));
        OpenStore();

        var days = BrickVolley.Game.Modes.Calendar.DataCalendarChallenge.Instance;
        Assert.Equal(12, days.GetYears().Count);
        Assert.Equal(0, Enumerable.Range(0, 12).Sum(p => days.GetDates(p).Count(d => d == 1)));
        Assert.Equal(11, BrickVolley.Game.Modes.Progress.DataProgress.Instance.GetGameModeLevelCompleteProgress(0));
        Assert.Equal(777, DataUser.Instance.GetDataUser().coins);
        Assert.True(LogLines.Any(l => l.text.Contains("\"DataCalendar\" holds 22.9 MB, more than the 64 KB it may hold; it is set aside whole")),
            string.Join("\n", Logged(LogLevel.Warning, "")));
        // Here the whole store file is copied, not just the one record. The copy is opened without
        // GameSaveData.ValueCap, and the oversized value reads back in full.
        var copy = Assert.Single(Directory.GetFiles(folder, "settings.json.corrupt-*"));
        Assert.Equal(huge, new FileSettingsStore(copy).GetString("DataCalendar"));
        Assert.True(new FileInfo(StoreFile).Length < 1024 * 1024);
    }

    /// <summary>
    /// Each round stores a record whose bestScore is text, so only that member is bad and the
    /// coins, 1000 times the round, must survive. With seven damages and five places, the copies of
    /// rounds 1 and 2 are the ones that go.
    /// </summary>
    [Fact]
    public void EachDamagedCopyIsKept_TheNewestFive()
    {
        // The clock step below uses integer division: 0 seconds after round 1, 30 after rounds 2
        // and 3, 60 after 4 and 5. The loop itself thus puts no time between rounds 1 and 2.
        for (int i = 1; i <= 7; i++)
        {
            var store = new FileSettingsStore(StoreFile, Clock, GameSaveData.ValueCap);
            store.SetString("DataUserSave", $"{{\"coins\":{i * 1000},\"bestScore\":\"damage {i}\"}}");
            // The record must be on disk before OpenStore, which reads the file with a new store
            // object.
            store.Flush();
            OpenStore();
            // Two damages in each second: the copies are told apart by a counter then.
            Clock.Advance(TimeSpan.FromSeconds(i / 2 * 30));
            Assert.Equal(i * 1000, DataUser.Instance.GetDataUser().coins);
        }

        var copies = CopiesOf("DataUserSave");
        Assert.Equal(5, copies.Count);
        Assert.Equal(Enumerable.Range(3, 5).Select(i => $"damage {i}"),
            copies.Select(k => JsonDocument.Parse(Settings.GetString(k)).RootElement.GetProperty("bestScore").GetString()).Order());
        Assert.Contains(copies, k => Settings.GetString(k).Contains("\"coins\":5000"));
    }
}
