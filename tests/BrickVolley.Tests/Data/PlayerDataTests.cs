// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Text.Json;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Tests.Data;

/// <summary>
/// Checks the player's stored state through the four singletons DataUser, DataTheme, DataSetting
/// and DataStatistics, which keep their records in Settings as JSON. A record is loaded when its
/// singleton is first used, so tests seed Settings before touching Instance and call Restart to
/// make the singletons load again. Most checks compare both the value in memory and the exact
/// stored text. The rest cover missing, null, unreadable and damaged records, which must end in a
/// usable state, with bad text copied aside.
/// </summary>
public class PlayerDataTests : GameTestBase
{
    /// <summary>
    /// The texts expected after a first run. They serve again wherever a record must have gone back
    /// to its defaults, so a changed default has to be changed here too.
    /// </summary>
    private static readonly string FreshUser = "{\"coins\":30,\"bestScore\":0,\"ballNum\":1,\"boardList\":[]}";
    /// <summary>
    /// Thirty states: skin 0 in use (2), followed by 29 locked ones (0).
    /// </summary>
    private static readonly string FreshThemes = "[2" + string.Concat(Enumerable.Repeat(",0", 29)) + "]";
    private static readonly string FreshSettings = "{\"sound\":true,\"music\":true,\"reducedMotion\":false,\"colorBlindBricks\":false}";
    private static readonly string FreshStatistics = "{\"isRated\":false,\"playtimes\":0,\"wintimes\":0,\"apptimes\":0}";

    /// <summary>
    /// One array per floor, bottom index first. Every call builds new lists, so an equality check
    /// compares contents and not references.
    /// </summary>
    private static List<List<int>> Board(params int[][] floors) => floors.Select(f => f.ToList()).ToList();

    private int Flushes => ((MemorySettingsStore)Settings).FlushCount;

    [Fact]
    public void FirstRun_GivesTheDefaults_AndStoresEveryRecord()
    {
        var user = DataUser.Instance.GetDataUser();
        var themes = DataTheme.Instance;
        var settings = DataSetting.Instance;
        var stats = DataStatistics.Instance;

        Assert.Equal((30, 0, 1), (user.coins, user.bestScore, user.ballNum));
        Assert.Empty(user.boardList);
        // Reading the checkpoint gives 0 without storing it, which is why the key is expected to
        // be absent below, unlike the four records.
        Assert.Equal(0, DataUser.Instance.GetCheckPoint());
        Assert.Equal(30, themes.GetDataThemes().Count);
        Assert.Equal(0, themes.GetCurrentThemeId());
        Assert.True(settings.GetGameSound());
        Assert.True(settings.GetGameMusic());
        Assert.Equal((0, 0, 0, false), (stats.playTimes, stats.winTimes, stats.appTimes, stats.isRated));
        Assert.True(stats.IsFirstPlay());

        Assert.Equal(FreshUser, Settings.GetString("DataUserSave"));
        Assert.Equal(FreshThemes, Settings.GetString("DataThemeName"));
        Assert.Equal(FreshSettings, Settings.GetString("DataSettingSave"));
        Assert.Equal(FreshStatistics, Settings.GetString("DataStatistics"));
        Assert.False(Settings.HasKey("CheckPoint"));
        Assert.DoesNotContain(LogLines, l => l.level != LogLevel.Info);
    }

    /// <summary>
    /// No test code flushes here, so whatever the restarted store holds was flushed by the setters.
    /// The best score is a special case: setting it does not flush by itself, and it gets to disk
    /// with the next change that does.
    /// </summary>
    [Fact]
    public void EveryChange_IsOnDiskAtOnce_AndComesBackAfterARestart()
    {
        var disk = new DiskModelSettingsStore();
        Restart(disk);

        DataUser.Instance.AddCoins(12);
        DataUser.Instance.SetBestScore(40);
        DataUser.Instance.SetBallNumAndBoardList(5, Board(new[] { 1, 0, 2 }, new[] { 0, 3, 1 }));
        DataUser.Instance.SetBoardValueList(Board(new[] { 7, 0, 0 }, new[] { 0, 0, 8 }));
        DataUser.Instance.SetCheckPoint(12);
        DataTheme.Instance.SetDataTheme(4, 2);
        DataSetting.Instance.SetGameMusic(false);
        DataStatistics.Instance.StartBattle();
        DataStatistics.Instance.WinBattle();
        DataStatistics.Instance.OpenApp();
        DataStatistics.Instance.SetRated();

        Restart(disk.AfterRestart());

        var user = DataUser.Instance.GetDataUser();
        // 30 starting coins plus 12 make 42.
        Assert.Equal((42, 40, 5), (user.coins, user.bestScore, user.ballNum));
        Assert.Equal(Board(new[] { 1, 0, 2 }, new[] { 0, 3, 1 }), user.boardList);
        Assert.Equal(Board(new[] { 7, 0, 0 }, new[] { 0, 0, 8 }), DataUser.Instance.GetBoardValueList());
        Assert.Equal(12, DataUser.Instance.GetCheckPoint());
        Assert.Equal(4, DataTheme.Instance.GetCurrentThemeId());
        // Putting skin 4 in use turned skin 0 from in use (2) to owned (1).
        Assert.Equal(1, DataTheme.Instance.GetDataThemeState(0));
        Assert.False(DataSetting.Instance.GetGameMusic());
        Assert.True(DataSetting.Instance.GetGameSound());
        var stats = DataStatistics.Instance;
        Assert.Equal((1, 1, 1, true), (stats.playTimes, stats.winTimes, stats.appTimes, stats.isRated));
        Assert.Equal("12", Settings.GetString("CheckPoint"));
    }

    /// <summary>
    /// The odd spacing in the seeded texts reveals a rewrite. The user record comes back compact,
    /// without the unknown "legacy" and with absent members filled in, while the other three keep
    /// their spaces.
    /// </summary>
    [Fact]
    public void AStoredUserRecord_IsWrittenBackOnLoad_WhileTheOtherRecordsAreOnlyRead()
    {
        Settings.SetString("DataUserSave", "{ \"coins\" : 99, \"legacy\" : true }");
        // A full list of 30 with a single 2, because a short or damaged one would be repaired on
        // load and so rewritten.
        string themes = "[1, 2" + string.Concat(Enumerable.Repeat(", 0", 28)) + "]";
        Settings.SetString("DataThemeName", themes);
        Settings.SetString("DataSettingSave", "{ \"sound\" : false }");
        Settings.SetString("DataStatistics", "{ \"playtimes\" : 3 }");

        Assert.Equal(99, DataUser.Instance.GetDataUser().coins);
        Assert.Equal(1, DataTheme.Instance.GetCurrentThemeId());
        Assert.False(DataSetting.Instance.GetGameSound());
        Assert.True(DataSetting.Instance.GetGameMusic());
        Assert.Equal(3, DataStatistics.Instance.playTimes);

        Assert.Equal("{\"coins\":99,\"bestScore\":0,\"ballNum\":1,\"boardList\":[]}", Settings.GetString("DataUserSave"));
        Assert.Equal(themes, Settings.GetString("DataThemeName"));
        Assert.Equal("{ \"sound\" : false }", Settings.GetString("DataSettingSave"));
        Assert.Equal("{ \"playtimes\" : 3 }", Settings.GetString("DataStatistics"));
    }

    /// <summary>
    /// The delegates put off the first use of each singleton until the test has seeded the broken
    /// text. Statistics report the failure under a log prefix of their own, so the expected start
    /// of the line is part of the row.
    /// </summary>
    public static TheoryData<string, Func<object>, string, string> Records => new()
    {
        { "DataUserSave", () => DataUser.Instance.GetDataUser(), FreshUser, "GameSaveData: stored \"DataUserSave\" is unreadable" },
        { "DataThemeName", () => DataTheme.Instance.GetDataThemes(), FreshThemes, "GameSaveData: stored \"DataThemeName\" is unreadable" },
        { "DataSettingSave", () => DataSetting.Instance.save, FreshSettings, "GameSaveData: stored \"DataSettingSave\" is unreadable" },
        { "DataStatistics", () => DataStatistics.Instance.dataSave, FreshStatistics, "InitData exception = " },
    };

    [Theory, MemberData(nameof(Records))]
    public void AnUnreadableRecord_IsKeptAside_AndReplacedByAFreshOne(string key, Func<object> open, string fresh, string logStart)
    {
        const string broken = "{\"coins\":3";
        Settings.SetString(key, broken);

        Assert.NotNull(open());

        Assert.Equal(broken, OnlyCopyOf(key));
        Assert.Equal(fresh, Settings.GetString(key));
        // The "[Singleton]" lines are not about the record, so they are left out before a single
        // line is demanded.
        var line = Assert.Single(LogLines, l => !l.text.StartsWith("[Singleton]"));
        Assert.NotEqual(LogLevel.Info, line.level);
        Assert.StartsWith(logStart, line.text);
    }

    /// <summary>
    /// The parser's wording is fetched by a direct Load rather than spelled out, so the test does
    /// not depend on the library's text. The log is cleared afterwards, and DataStatistics is first
    /// used after that, so the lines compared come from its own loading.
    /// </summary>
    [Fact]
    public void AnUnreadableStatisticsRecord_LogsTheParsersMessage()
    {
        Settings.SetString("DataStatistics", "[true]");
        string message = Assert.Throws<JsonException>(() => GameSaveData.Instance.Load<DataStatisticsSave>("DataStatistics")).Message;
        LogLines.Clear();

        var stats = DataStatistics.Instance;

        Assert.Equal(0, stats.playTimes);
        Assert.Equal(new[] { "InitData exception = " + message }, LogLines.Where(l => !l.text.StartsWith("[Singleton]")).Select(l => l.text));
        Assert.Equal("[true]", OnlyCopyOf("DataStatistics"));
        Assert.Equal(FreshStatistics, Settings.GetString("DataStatistics"));
    }

    /// <summary>
    /// The text null is valid JSON and parses without error into no record, so it needs handling
    /// apart from unreadable text. All four singletons are opened for every key, though just the
    /// seeded one is checked.
    /// </summary>
    [Theory]
    [InlineData("DataUserSave")]
    [InlineData("DataThemeName")]
    [InlineData("DataSettingSave")]
    [InlineData("DataStatistics")]
    public void ARecordStoredAsNull_CountsAsMissing(string key)
    {
        Settings.SetString(key, "null");
        DataUser.Instance.GetDataUser();
        DataTheme.Instance.GetDataThemes();
        DataSetting.Instance.GetGameSound();
        DataStatistics.Instance.IsFirstPlay();
        Assert.NotEqual("null", Settings.GetString(key));
    }

    /// <summary>
    /// The lower score of 20 is ignored. The 50 is in the live store at once, but the disk still
    /// has the 0 of the first-run record until SaveGame flushes, so a crash between the two calls
    /// would lose the new best.
    /// </summary>
    [Fact]
    public void SetBestScore_KeepsTheHigherScore_AndReachesTheDiskWithTheMovesSave()
    {
        var disk = new DiskModelSettingsStore();
        Restart(disk);
        var user = DataUser.Instance;
        user.SetBestScore(50);

        user.SetBestScore(20);

        Assert.Equal(50, user.GetDataUser().bestScore);
        Assert.Contains("\"bestScore\":50", Settings.GetString("DataUserSave"));
        Assert.Contains("\"bestScore\":0", disk.AfterRestart().GetString("DataUserSave"));
        user.SaveGame(3, Board(new[] { 1, 0, 0, 0, 0, 0, 0 }), Board(new[] { 4, 0, 0, 0, 0, 0, 0 }));
        Assert.Contains("\"bestScore\":50", disk.AfterRestart().GetString("DataUserSave"));
    }

    /// <summary>
    /// 30 + 1 + 4 - 40 = -5: the balance goes below zero and is stored so. Whoever spends coins has
    /// to check the balance first.
    /// </summary>
    [Fact]
    public void Coins_HaveNoFloor()
    {
        var user = DataUser.Instance;
        user.AddCoin();
        user.AddCoins(4);
        user.ReduceCoins(40);
        Assert.Equal(-5, user.GetDataUser().coins);
        Assert.Contains("\"coins\":-5", Settings.GetString("DataUserSave"));
    }

    /// <summary>
    /// 1 + 1 + 3 = 5 by adding, after which SetBallNum replaces the count instead of adding to it.
    /// </summary>
    [Fact]
    public void Balls_CountUpAndCanBeSet()
    {
        var user = DataUser.Instance;
        user.AddBall();
        user.AddBalls(3);
        Assert.Equal(5, user.GetDataUser().ballNum);
        user.SetBallNum(2);
        Assert.Contains("\"ballNum\":2", Settings.GetString("DataUserSave"));
    }

    /// <summary>
    /// The copy has to go two levels deep. Changing board[0][0] would show through a shared floor,
    /// and adding a floor would show through a shared outer list.
    /// </summary>
    [Fact]
    public void TheSavedBoard_IsACopyOfTheCallersLists()
    {
        var board = Board(new[] { 1, 2 });
        DataUser.Instance.SetBoardList(board);
        board[0][0] = 99;
        board.Add(new List<int> { 3 });

        Assert.Equal(Board(new[] { 1, 2 }), DataUser.Instance.GetDataUser().boardList);
    }

    /// <summary>
    /// The count depends on the floor alone: floor 0 is all 1 and floor 1 all 2, even in cells
    /// where the board holds 0. The board sets the number and length of the floors. The result is
    /// worked out on reading and leaves no BoardValues key behind.
    /// </summary>
    [Fact]
    public void WithoutStoredValues_EachBrickOfFloorICountsIPlusOne_AndNothingIsStored()
    {
        Settings.SetString("DataUserSave", "{\"boardList\":[[1,1,0,2,1,3,1],[0,0,1,1,1,0,1]]}");

        var values = DataUser.Instance.GetBoardValueList();

        Assert.Equal(Board(new[] { 1, 1, 1, 1, 1, 1, 1 }, new[] { 2, 2, 2, 2, 2, 2, 2 }), values);
        Assert.False(Settings.HasKey("BoardValues"));
    }

    [Fact]
    public void ClearData_ForgetsTheGame_EmptiesTheValues_AndKeepsTheCheckpoint()
    {
        var user = DataUser.Instance;
        user.SetBallNumAndBoardList(9, Board(new[] { 1, 1 }));
        user.SetBoardValueList(Board(new[] { 4, 5 }));
        user.SetCheckPoint(20);

        user.ClearData();

        Assert.Equal(1, user.GetDataUser().ballNum);
        Assert.Empty(user.GetDataUser().boardList);
        // The values are stored as an empty list, not removed, so the key still exists after
        // clearing.
        Assert.Equal("[]", Settings.GetString("BoardValues"));
        Assert.Empty(user.GetBoardValueList());
        Assert.Equal(20, user.GetCheckPoint());
        // Equal to the fresh text because this test never touched coins or best score; ball count
        // and board are what ClearData had to put back.
        Assert.Equal(FreshUser, Settings.GetString("DataUserSave"));
    }

    /// <summary>
    /// A null floor becomes an empty one instead of being dropped, so the floors after it keep
    /// their index: [4] stays floor 1. The two warnings stand for one null floor in each of the two
    /// lists.
    /// </summary>
    [Fact]
    public void ABoardWithMissingFloors_LoadsWithEmptyFloors_AndAWarning()
    {
        Settings.SetString("DataUserSave", "{\"ballNum\":3,\"boardList\":[[1,2],null]}");
        Settings.SetString("BoardValues", "[null,[4]]");

        var user = DataUser.Instance;

        Assert.Equal(Board(new[] { 1, 2 }, Array.Empty<int>()), user.GetDataUser().boardList);
        Assert.Equal(Board(Array.Empty<int>(), new[] { 4 }), user.GetBoardValueList());
        Assert.Equal(2, LogLines.Count(l => l.level == LogLevel.Warning && l.text.Contains("missing floor")));
    }

    /// <summary>
    /// Setting skin 5 to 2 moves skin 0 down to 1, and setting it to 1 leaves skin 0 in use.
    /// Setting skin 0 to 1 leaves no skin in use, hence "at most one". Setting it to 2 again must
    /// not demote it as though it were another skin.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 0, 1, 5, 2)]
    [InlineData(5, 1, 0, 2, 5, 1)]
    [InlineData(0, 1, 0, 1, 1, 0)]
    [InlineData(0, 2, 0, 2, 1, 0)]
    public void SetDataTheme_KeepsAtMostOneSkinInUse(int index, int state, int a, int aState, int b, int bState)
    {
        var themes = DataTheme.Instance;

        themes.SetDataTheme(index, state);

        Assert.Equal(aState, themes.GetDataThemeState(a));
        Assert.Equal(bState, themes.GetDataThemeState(b));
        Assert.True(themes.GetDataThemes().Count(s => s == 2) <= 1);
        Assert.Equal(AsJson(themes.GetDataThemes()), Settings.GetString("DataThemeName"));
    }

    private static string AsJson(List<int> list) => "[" + string.Join(",", list) + "]";

    [Fact]
    public void GetCurrentThemeId_IsZeroWhenNoSkinIsInUse()
    {
        var themes = DataTheme.Instance;
        themes.SetDataTheme(0, 1);
        Assert.DoesNotContain(2, themes.GetDataThemes());
        // The 0 is a fallback here, so the id alone does not prove that skin 0 is in use; its
        // state does.
        Assert.Equal(0, themes.GetCurrentThemeId());

        // Not "the first owned skin": skin 3 is owned, skin 0 is not.
        themes.SetDataTheme(0, 0);
        themes.SetDataTheme(3, 1);
        Assert.Equal(0, themes.GetCurrentThemeId());
    }

    /// <summary>
    /// Valid indexes run from 0 to 29, and both neighbours are tried. The stored text must be
    /// unchanged, so a refused write leaves no trace.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(30)]
    public void ASkinIndexOutsideTheTable_IsAnArgumentError(int index)
    {
        var themes = DataTheme.Instance;
        Assert.Throws<ArgumentOutOfRangeException>(() => themes.GetDataThemeState(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => themes.SetDataTheme(index, 1));
        Assert.Equal(FreshThemes, Settings.GetString("DataThemeName"));
    }

    /// <summary>
    /// The three stored states stay, 27 zeros are added, and the whole repair is reported with one
    /// warning.
    /// </summary>
    [Fact]
    public void AShortSkinList_IsFilledWithLockedSkins()
    {
        Settings.SetString("DataThemeName", "[1,1,2]");

        var themes = DataTheme.Instance;

        Assert.Equal(30, themes.GetDataThemes().Count);
        Assert.Equal((2, 0), (themes.GetCurrentThemeId(), themes.GetDataThemeState(29)));
        Assert.Single(LogLines, l => l.level == LogLevel.Warning);
    }

    /// <summary>
    /// Fills the list up to 30, so that a short length does not add a warning of its own to the
    /// damage under test.
    /// </summary>
    private static string Skins(params int[] first) => "[" + string.Join(",", first.Concat(Enumerable.Repeat(0, 30 - first.Length))) + "]";

    // stored states, the states the game goes on with, a line the log must hold
    public static TheoryData<string, string, string> DamagedSkinRecords => new()
    {
        { Skins(0, 1, 1), Skins(2, 1, 1), "no skin is in use; skin 0 is put in use" },
        { Skins(1, 2, 0, 2, 2), Skins(1, 2, 0, 1, 1), "skin 3 is in use beside an earlier one; it counts as owned" },
        { Skins(2, 5, -1, 3), Skins(2, 1, 0, 1), "skin 1 has the state 5, not 0, 1 or 2; using 1" },
        { Skins(0, 0, 7, -2), Skins(2, 0, 1, 0), "no skin is in use; skin 0 is put in use" },
    };

    /// <summary>
    /// Single states are mended first, then the rule of one skin in use is applied. A state above 2
    /// becomes 1 and a negative one becomes 0, so 0, 0, 7, -2 turns into 0, 0, 1, 0; with no 2
    /// left, skin 0 is put in use, giving 2, 0, 1, 0. Where several skins are in use, the first
    /// keeps its 2 and the later ones go down to 1.
    /// </summary>
    [Theory, MemberData(nameof(DamagedSkinRecords))]
    public void ADamagedSkinRecord_IsRepairedLoggedAndKeptAside(string stored, string repaired, string logged)
    {
        Settings.SetString("DataThemeName", stored);

        Assert.Equal(repaired, AsJson(DataTheme.Instance.GetDataThemes()));
        Assert.Single(DataTheme.Instance.GetDataThemes(), s => s == 2);
        // One record may log several repairs, so the test looks for the expected line among them
        // rather than demanding a single one.
        Assert.Contains(LogLines, l => l.level == LogLevel.Warning && l.text.EndsWith("stored \"DataThemeName\": " + logged));
        Assert.Equal(stored, OnlyCopyOf("DataThemeName"));
        Assert.Equal(repaired, Settings.GetString("DataThemeName"));

        // repaired once for good: the next start reads it as it is
        int warnings = LogLines.Count(l => l.level == LogLevel.Warning);
        Restart();
        Assert.Equal(repaired, AsJson(DataTheme.Instance.GetDataThemes()));
        // The log carries on across Restart, so an equal count means that the second start added
        // no warning.
        Assert.Equal(warnings, LogLines.Count(l => l.level == LogLevel.Warning));
    }

    /// <summary>
    /// The answer is true from the first WinBattle until the second, so a caller must ask after
    /// counting the win; before it, the count is still 0.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void IsFirstWin_OnlyWhileExactlyOneWinIsCounted(int wins, bool first)
    {
        var stats = DataStatistics.Instance;
        for (int i = 0; i < wins; i++) stats.WinBattle();
        Assert.Equal(first, stats.IsFirstWin());
    }

    /// <summary>
    /// StartBattle counts the game as it starts, so the answer is already false while the first
    /// game is being played.
    /// </summary>
    [Fact]
    public void IsFirstPlay_EndsWithTheFirstGameStarted()
    {
        var stats = DataStatistics.Instance;
        Assert.True(stats.IsFirstPlay());
        stats.StartBattle();
        Assert.False(stats.IsFirstPlay());
    }
}
