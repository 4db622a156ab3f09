/*
 * Exercises the stored list of player levels through DataPlayerLevels.Instance, with grids written
 * as text by ShareCodeTests.Grid. Tests of persistence add levels, call Restart and read the list
 * again. Tests of damage put raw text under the record's key before they first touch the list,
 * then compare what was salvaged, what was logged and the copy set aside.
 */
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Editor;
using BrickVolley.Game.Modes.Custom;
using static BrickVolley.Tests.Editor.ShareCodeTests;

namespace BrickVolley.Tests.Editor;

/// <summary>The player's levels as stored: their own record, what a change forgets, the cap, and a damaged record salvaged.</summary>
public class PlayerLevelsTests : GameTestBase
{
    /// <summary>
    /// Asks for Instance at each use, so no reference is held here across a Restart.
    /// </summary>
    private static DataPlayerLevels Levels => DataPlayerLevels.Instance;

    [Fact]
    public void LevelsAreStoredInTheirOwnRecord_AndComeBackAfterARestart()
    {
        var a = Levels.Add(Grid("1:5;0;0;0;0;0;0", 12), imported: false)!;
        var b = Levels.Add(Grid("0;-2:9;2;0;0;0;0"), imported: true)!;
        Assert.Equal((1, 2), (a.id, b.id));
        Assert.True(Settings.HasKey(DataPlayerLevels.Key));
        Levels.RecordWin(a.id, 340);
        Assert.True(Levels.Delete(b.id));
        var c = Levels.Add(Grid("1:1;0;0;0;0;0;0"), imported: false)!;
        // A number is never given twice, not even after a delete.
        Assert.Equal(3, c.id);

        Restart();
        Assert.Equal(new[] { 1, 3 }, Levels.Levels.Select(l => l.id));
        var first = Levels.Get(1)!;
        Assert.True(first.won);
        Assert.Equal(340, first.bestScore);
        Assert.Equal(12, DataPlayerLevels.GridOf(first).Balls);
        // The layout line holds cell codes alone: the cell written as 1:5 comes back as 1, without
        // its value.
        Assert.Equal("1;0;0;0;0;0;0", DataPlayerLevels.GridOf(first).LayoutLine());
        Assert.Equal(4, Levels.Add(Grid("1:2;0;0;0;0;0;0"), false)!.id);
    }

    [Fact]
    public void AChangedLevelIsNoLongerWonOrVerified_AndAVerificationOfOtherCellsIsNotKept()
    {
        var level = Levels.Add(Grid("1:5;0;0;0;0;0;0"), false)!;
        // Kept because Update changes level.code, and the late verification further down must
        // arrive with the old one.
        string verified = level.code;
        Assert.True(Levels.RecordVerification(level.id, verified, 20, 17, 6));
        Assert.True(level.won);
        // The cells are the same, so Update reports no change and the win stays.
        Assert.False(Levels.Update(level.id, Grid("1:5;0;0;0;0;0;0")));
        Assert.True(level.won);

        Assert.True(Levels.Update(level.id, Grid("1:6;0;0;0;0;0;0")));
        Assert.False(level.won);
        Assert.Equal((0, 0, 0), (level.verifiedGames, level.verifiedWins, level.fewestBalls));
        // The verification of the old cells comes in late: it is not the level's any more.
        Assert.False(Levels.RecordVerification(level.id, verified, 20, 17, 6));
        Assert.False(level.won);
        // No game of twenty won: still not shareable.
        Assert.True(Levels.RecordVerification(level.id, level.code, 20, 0, 0));
        Assert.False(level.won);
    }

    [Fact]
    public void FiveHundredLevelsAreTheMost()
    {
        // The modulo keeps each brick's value within 1 to 999 whatever the cap is.
        for (int i = 0; i < DataPlayerLevels.MaxLevels; i++) Assert.NotNull(Levels.Add(Grid($"1:{1 + i % 999};0;0;0;0;0;0"), false));
        Assert.True(Levels.IsFull);
        Assert.Null(Levels.Add(Grid("1:1;0;0;0;0;0;0"), true));
        Restart();
        Assert.Equal(DataPlayerLevels.MaxLevels, Levels.Levels.Count);
    }

    [Fact]
    public void ADamagedRecordKeepsTheLevelsThatRead_TheRestIsLoggedAndItsTextKeptAside()
    {
        string good = ShareCode.Encode(Grid("1:5;0;0;0;0;0;0"));
        // Swaps one character for a different letter. Length and alphabet stay valid, which leaves
        // the mismatch to the checksum.
        string typo = good[..7] + (good[7] == 'A' ? 'B' : 'A') + good[8..];
        // Five entries, each with its own trouble: more wins than games, a repeated id, a damaged
        // code, an id that is text, and a null. The stored nextId of 2 is also too low once the
        // salvaged levels are numbered.
        string stored = "{\"nextId\":2,\"levels\":[" +
            "{\"id\":1,\"code\":\"" + good + "\",\"won\":true,\"verifiedGames\":20,\"verifiedWins\":25,\"fewestBalls\":4}," +
            "{\"id\":1,\"code\":\"" + good + "\"}," +
            "{\"id\":7,\"code\":\"" + typo + "\"}," +
            "{\"id\":\"nine\",\"code\":\"" + good + "\"}," +
            "null]}";
        Settings.SetString(DataPlayerLevels.Key, stored);

        var levels = Levels.Levels;
        // The repeated id and the text id cost a level its number, not its place: those two become
        // 2 and 3. The damaged code and the null are dropped.
        Assert.Equal(new[] { 1, 2, 3 }, levels.Select(l => l.id));
        // 25 wins in 20 games are cut to 20.
        Assert.Equal(20, levels[0].verifiedWins);
        Assert.Equal(4, Levels.Add(Grid("1:1;0;0;0;0;0;0"), false)!.id);
        Assert.Single(Logged(LogLevel.Warning, "(level 7) does not read (That code is damaged: its checksum does not match"));
        Assert.Single(Logged(LogLevel.Warning, "verifiedWins 25 is outside 0…20"));
        Assert.Equal(stored, OnlyCopyOf(DataPlayerLevels.Key));
    }

    [Fact]
    public void ARecordThatIsNoJsonCountsAsNoLevels_AndIsKeptAside()
    {
        // The text breaks off inside a string, so it fails to parse as a whole and no single level
        // can be salvaged.
        Settings.SetString(DataPlayerLevels.Key, "{\"levels\":[{\"id\":1,\"co");
        Assert.Empty(Levels.Levels);
        Assert.Equal("{\"levels\":[{\"id\":1,\"co", OnlyCopyOf(DataPlayerLevels.Key));
    }
}
