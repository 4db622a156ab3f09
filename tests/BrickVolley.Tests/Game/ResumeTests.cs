// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Tests.Game;

/// <summary>A game interrupted by closing the app comes back as it was; a damaged save never crashes it.</summary>
public class ResumeTests : EndlessHarness
{
    [Fact]
    public void AfterARestartTheStoredBoardValuesAndBallsComeBack_WithTheResumeBanner()
    {
        // The first session plays on this store, and the second is started from what AfterRestart
        // returns, so the board can come back only through what was saved.
        var disk = new DiskModelSettingsStore();
        Restart(disk);
        StartEndless();
        // Shots at 60, 80, 100 and 120. Each volley brings one new floor, so the first floor and
        // four more make the five expected below.
        for (int i = 0; i < 4; i++)
        {
            DragShot(60 + 20 * i);
            Assert.True(RunVolley());
        }
        // Floors are copied one by one, so the expected lists stay as they are whatever happens to
        // the board's own lists. This must come before the second Restart.
        var codes = Board.mBoardBrickList.Select(f => f.ToList()).ToList();
        var values = Board.mBoardValueList.Select(f => f.ToList()).ToList();
        int balls = Game.mCurrentBallsNum;
        int coins = DataUser.Instance.GetDataUser().coins;
        Assert.Equal(5, codes.Count);

        Restart(disk.AfterRestart());
        StartEndless();
        Host.RunSeconds(0.3f);
        Assert.Single(Logged(LogLevel.Info, "Last time boardList.Count = 5"));
        Assert.Equal(4, Board.mCurrentFloorIndex);
        Assert.Equal(codes, Board.mBoardBrickList);
        Assert.Equal(values, Board.mBoardValueList);
        Assert.Equal(balls, Game.mCurrentBallsNum);
        Assert.Equal("x" + balls, Shooter.mBallsNumText.Value);
        Assert.Equal(coins, DataUser.Instance.GetDataUser().coins);
        // The score is the floor number, one above the newest index of 4.
        Assert.Equal("5", Game.mScore.Value);
        // A brick must stand exactly where the code is 1 and show the stored value; where the code
        // is anything else there must be none.
        for (int r = 0; r < codes.Count; r++)
            for (int c = 0; c < 7; c++)
            {
                var brick = BrickAt(r, c);
                Assert.Equal(codes[r][c] == 1, brick != null);
                if (brick != null) Assert.Equal(values[r][c], brick.mRank);
            }
        Assert.True(Showing(Game.mResumeChallengeAnim));
        Assert.False(Showing(Game.mStartCheckpointAnim));

        // The restored game plays on.
        DragShot(100);
        Assert.True(RunVolley());
        Assert.Equal(5, Board.mCurrentFloorIndex);
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void RestoringOneFloorMovesTheBoardByOneFloorInTheShortSlide()
    {
        StoreGame(2, Floors(1, (0, new[] { 0, 1, 0, 2, 0, 0, 0 })), Values(1, 1));
        StartEndless();
        // With one stored floor the board rests one floor pitch below its start position.
        Assert.Equal(Board.StartPosition.Y - Board.FloorPitch, Board.Transform.LocalPosition.Y, 3);
        // Leaving and starting again replays the slide from a known moment, so its length can be
        // measured.
        Game.GameBackHome(true);
        Host.RunFrame();
        Game.startNewGame();
        // The two checks bracket the end of the slide: still moving after about 0.45 seconds, at
        // rest after about 0.55.
        Host.RunSeconds(0.45f);
        Assert.True(Board.IsMoving);
        Host.RunSeconds(0.1f);
        Assert.False(Board.IsMoving);
    }

    /// <summary>Stored texts that a damaged or old save may hold, and what the game must make of them.</summary>
    public static IEnumerable<object[]> DamagedSaves()
    {
        // Two sound floors of seven cells, used where the damage lies outside the board, so that
        // floors and balls must survive.
        const string good = "[[0,1,0,0,2,0,0],[0,0,1,0,0,2,0]]";
        // key of the damaged text, user record, values, expected floors, expected balls, a log line that must appear
        yield return new object[] { "user JSON cut in the board", "{\"coins\":30,\"ballNum\":4,\"boardList\":[[0,1", null, 1, 1, "the saved board is cut short; the saved game is dropped" };
        // Without a usable board the ball count is dropped as well: a new game starts with one
        // floor and one ball, not the stored 4.
        yield return new object[] { "board of the wrong type", "{\"coins\":30,\"ballNum\":4,\"boardList\":7}", null, 1, 1, "boardList holds 7, not a list" };
        // Damaged values do not cost the player the board: both floors and all 4 balls stay.
        yield return new object[] { "bad values JSON", $"{{\"coins\":30,\"ballNum\":4,\"boardList\":{good}}}", "[[1,1", 2, 4, "BoardValues\" is unreadable" };
        yield return new object[] { "values missing", $"{{\"coins\":30,\"ballNum\":4,\"boardList\":{good}}}", null, 2, 4, null };
        yield return new object[] { "values short", $"{{\"coins\":30,\"ballNum\":4,\"boardList\":{good}}}", "[[5,5,5]]", 2, 4, null };
        yield return new object[] { "floors of 5 and 9 cells", "{\"coins\":30,\"ballNum\":3,\"boardList\":[[1,0,2,0,1],[0,0,1,0,0,0,2,1,1]]}", "[[4,4,4,4,4],[6,6,6,6,6,6,6,6,6]]", 2, 3, "instead of 7" };
        // A null floor still counts, so the board keeps two floors and the 3 balls. Only a board
        // that is null as a whole, as in the next case, starts anew.
        yield return new object[] { "a missing floor", "{\"coins\":30,\"ballNum\":3,\"boardList\":[[0,1,0,0,2,0,0],null]}", null, 2, 3, "missing floor" };
        yield return new object[] { "no board at all", "{\"coins\":30,\"ballNum\":3,\"boardList\":null}", null, 1, 1, "has no board" };
        // A count of -3 is raised to 1, and the board stays.
        yield return new object[] { "balls below one", $"{{\"coins\":30,\"ballNum\":-3,\"boardList\":{good}}}", null, 2, 1, null };
        yield return new object[] { "unknown cell codes", "{\"coins\":30,\"ballNum\":2,\"boardList\":[[4,7,99,15,-1,19,1]]}", "[[1,1,1,1,1,1,1]]", 1, 2, null };
    }

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void ADamagedSaveStartsAPlayableGameAndKeepsTheDamagedText(string what, string user, string values, int floors, int balls, string logged)
    {
        // The raw text goes straight into the settings before the game starts, as no regular save
        // would write it.
        Settings.SetString(DataUser.DataUserSaveName, user);
        // Null stands for a key that was never stored, which is not the same as an empty text.
        if (values != null) Settings.SetString(DataUser.BoardValuesName, values);
        StartEndless();

        Assert.True(Board.mAllBricks.Count == floors, $"{what}: {Board.mAllBricks.Count} floors");
        Assert.Equal(balls, Game.mCurrentBallsNum);
        // Info lines do not count: the damage must be reported at another level.
        if (logged != null)
            Assert.True(LogLines.Any(l => l.level != LogLevel.Info && l.text.Contains(logged)), $"{what}: no line with \"{logged}\"");
        // A copy is demanded only for a text the log names as unreadable or faulty, and it must
        // match the damaged text exactly. Cases that log nothing about a key, or have no text for
        // it, are passed over.
        foreach (var (key, text) in new[] { (DataUser.DataUserSaveName, user), (DataUser.BoardValuesName, values) })
        {
            if (text == null || LogLines.All(l => !l.text.Contains($"\"{key}\" is unreadable") && !l.text.Contains($"stored \"{key}\": "))) continue;
            Assert.Equal(text, OnlyCopyOf(key));
        }

        DragShot(75);
        Assert.True(RunVolley(), $"{what}: the volley did not come home");
        // One volley adds one floor, so the newest index rises from floors - 1 to floors, for
        // example from 1 to 2 on a board of two.
        Assert.Equal(floors, Board.mCurrentFloorIndex);
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void MissingValuesAreTakenAsTheFloorNumber()
    {
        StoreGame(2, new[] { new[] { 1, 0, 0, 0, 2, 0, 0 }, new[] { 0, 1, 1, 0, 0, 2, 0 } });
        // Overwrites the values StoreGame has just written, so the order matters. Only the first
        // three cells of floor 0 keep a value.
        Settings.SetString(DataUser.BoardValuesName, "[[9,9,9]]");
        StartEndless();
        Assert.Equal(9, BrickAt(0, 0).mRank);
        // Row 1 has no stored values, so its bricks take their floor number, index 1 plus one.
        Assert.Equal(2, BrickAt(1, 1).mRank);
        Assert.Equal(2, BrickAt(1, 2).mRank);
    }
}

/// <summary>The endless screen shown again over a game that still stands (the play button pressed twice).</summary>
public class RepeatedStartTests : EndlessHarness
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASecondStartLeavesOnlyTheNewGamesObjectsOnTheBoard(bool resumed)
    {
        // The stored rows hold items of codes 2, 5, 3 and 6, so leftovers of ordinary items and of
        // the two specially listed kinds would both show.
        if (resumed) StoreGame(2, Floors(3, (1, new[] { 1, 0, 2, 0, 1, 0, 5 }), (2, new[] { 0, 1, 0, 3, 0, 6, 0 })), Values(3, 4));
        StartEndless();
        // Shown again without a restart, while the objects of the first start are still on the
        // board.
        Game.Show(true);
        Host.RunSeconds(2);

        // Searches the whole scene and not the board's lists, because a brick left by the first
        // start would be missing from those lists.
        var bricks = Context.Scene.FindAll<NewBrick>().Where(b => !b.IsDead).ToList();
        Assert.Equal(Board.LiveBricks().Count, bricks.Count);
        Assert.All(bricks, b => Assert.Same(b, Board.mAllBricks[b.mRow][b.mColumn]));
        var items = Context.Scene.FindAll<NewItem>();
        // One item is expected per cell with an item code; a leftover set would make the scene
        // hold more than the grid accounts for.
        Assert.Equal(Board.mBoardBrickList.Sum(f => f.Count(c => c is 2 or 3 or 5 or 6 or 8 or 9 or 10)), items.Count);
        Assert.Equal(Board.mDoubleLifeList.Count + Board.mFakerList.Count, items.Count(i => i is NewDoubleLife or NewFaker));

        // Play on: every brick a ball breaks is one the board knows.
        for (int i = 0; i < 3; i++)
        {
            DragShot(50 + 40 * i);
            Assert.True(RunVolley());
        }
        // Checked again after three volleys, when new floors have come in and bricks may have been
        // broken.
        Assert.All(Context.Scene.FindAll<NewBrick>().Where(b => !b.IsDead), b => Assert.Same(b, Board.mAllBricks[b.mRow][b.mColumn]));
        Assert.Empty(Context.UnhandledExceptions);
    }
}
