// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Tests.Game;

/// <summary>Clearing the board stores a checkpoint; the next new game starts there, once.</summary>
public class CheckpointTests : EndlessHarness
{
    /// <summary>
    /// The stored game has 5 balls, yet the retry must give 12: a start from a checkpoint hands out
    /// as many balls as the floor number. That start also uses the checkpoint up and sets it back
    /// to 1.
    /// </summary>
    [Fact]
    public void ClearingTheBoardAtFloor12_StartsTheNextNewGameThereWith12BallsAndResetsTheCheckpoint()
    {
        // Twelve floors, the newest holding one brick of value 1 straight above the launcher.
        StoreGame(5, Floors(12, (11, new[] { 0, 0, 0, 1, 0, 0, 0 })), Values(12, 1));
        StartEndless();
        // A resumed game leaves a checkpoint that was never stored at 0, whereas it reads 1 after
        // a fresh start.
        Assert.Equal(0, DataUser.Instance.GetCheckPoint());

        // Column 3 is the middle of the seven, so a shot straight up (90 degrees) meets the brick.
        DragShot(90);
        Assert.True(Host.RunUntil(() => Board.mAllBricks[11][3] == null, 5), "the ball did not break the brick");
        Assert.Equal(12, DataUser.Instance.GetCheckPoint());
        Assert.Single(Logged(Engine.LogLevel.Info, "New CheckPoint = 12"));
        Assert.Contains("new_checkpoint", Sounds);
        Assert.True(Showing(Game.mCheckpointAnim));
        Assert.True(RunVolley());

        Game.GameRetry();
        Host.RunUntil(() => !Board.IsMoving, 3);
        Host.RunSeconds(0.3f);
        Assert.Equal(11, Board.mCurrentFloorIndex);
        Assert.Equal(12, Board.mAllBricks.Count);
        Assert.Equal(12, Game.mCurrentBallsNum);
        Assert.Equal("12", Game.mScore.Value);
        Assert.All(Enumerable.Range(0, 11), r => Assert.All(Board.mBoardBrickList[r], c => Assert.Equal(0, c)));
        Assert.Equal(1, Board.mBoardBrickList[11].Count(c => c == 2));
        Assert.Equal("Level   12   Checkpoint", Game.mStartCheckpointText.Value);
        Assert.True(Showing(Game.mStartCheckpointAnim));
        Assert.Equal(1, DataUser.Instance.GetCheckPoint());
        Assert.Equal(12, Stored().user.ballNum);

        // The board slid down all twelve floors in one movement.
        Assert.Equal(Board.StartPosition.Y - 12 * Board.FloorPitch, Board.Transform.LocalPosition.Y, 3);
        Assert.Empty(Context.UnhandledExceptions);
    }

    /// <summary>
    /// Rows count from 0, so checkpoint 999 starts on index 998 with the board already holding its
    /// full MAX_FLOOR floors. From there a volley must leave both the index and the count as they
    /// are, or the save would outgrow its limit.
    /// </summary>
    [Fact]
    public void AGameFromACheckpointAtTheTopStaysWithinWhatItsSaveHolds_AndItsClearedTopBoardStartsAgainThere()
    {
        Settings.SetString(DataUser.CheckPointName, "999");
        StartEndless();
        Assert.Equal(998, Board.mCurrentFloorIndex);
        Assert.Equal(DataUser.MAX_BALLS, Game.mCurrentBallsNum);

        // Volleys at the top add no floor and bring nothing down; a +1 ball picked up adds none.
        for (int v = 0; v < 3 && Board.AnyLiveBrick(); v++)
        {
            DragShot(60 + 30 * v);
            Assert.True(RunVolley(), "a volley did not come home");
            Assert.Equal(998, Board.mCurrentFloorIndex);
            Assert.Equal(DataUser.MAX_FLOOR, Board.mAllBricks.Count);
            Assert.True(Game.mCurrentBallsNum <= DataUser.MAX_BALLS);
        }
        var saved = Stored().user;
        Assert.Equal(DataUser.MAX_FLOOR, saved.boardList.Count);

        // Killed here, the saved game reads back whole.
        Restart();
        StartEndless();
        Assert.Equal(998, Board.mCurrentFloorIndex);
        Assert.Empty(Logged(Engine.LogLevel.Warning, "the saved game is dropped"));

        // The top board cleared: a new game starts from the checkpoint it recorded.
        foreach (var b in Board.LiveBricks()) b.BrickDead(Board.GoalCheck, true);
        Host.RunFrame();
        Assert.Equal(DataUser.MAX_FLOOR, DataUser.Instance.GetCheckPoint());
        // No volley was shot here, so the turn step is called by hand. With no room for another
        // floor it begins a new game at the checkpoint, which is why the index is 998 again and
        // bricks are alive.
        Board.NextFloor();
        Host.RunUntil(() => !Board.IsMoving, 3);
        Assert.Equal(998, Board.mCurrentFloorIndex);
        Assert.True(Board.AnyLiveBrick());
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void TheCheckpointStartMovesTheBoardInOne08SecondSlide()
    {
        // A checkpoint is a floor reached, so the best score is at least that far.
        Settings.SetString(DataUser.CheckPointName, "30");
        DataUser.Instance.GetDataUser().bestScore = 30;
        DataUser.Instance.Save();
        StartEndless();
        Assert.Equal(29, Board.mCurrentFloorIndex);
        // StartEndless already waited for the slide; start from the checkpoint again to time it.
        DataUser.Instance.SetCheckPoint(30);
        // The retry builds all 30 floors at once, 29 of them empty, and only the slide takes time:
        // still moving after 0.75 s and at rest after 0.85 s brackets the 0.8 s.
        Game.GameRetry();
        Assert.Equal(29, Board.mCurrentFloorIndex);
        Assert.Equal(30, Board.mAllBricks.Count);
        Assert.All(Board.mBoardBrickList.Take(29), f => Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0 }, f));
        Assert.All(Board.mAllBricks.Take(29), f => Assert.All(f, Assert.Null));
        Assert.Equal(1, Board.mBoardBrickList[29].Count(c => c == 2));
        Assert.All(Board.LiveBricks(), b => Assert.Equal(29, b.mRow));
        Host.RunSeconds(0.75f);
        Assert.True(Board.IsMoving);
        Host.RunSeconds(0.1f);
        Assert.False(Board.IsMoving);
        Assert.Equal(Board.StartPosition.Y - 30 * Board.FloorPitch, Board.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void ClearingTheBoardAtFloor1_EarnsNoCheckpoint()
    {
        StartEndless();
        Assert.Equal(1, DataUser.Instance.GetCheckPoint());
        var brick = Assert.Single(Board.LiveBricks());
        DragShot(AngleTo(brick.Transform.Position));
        Assert.True(Host.RunUntil(() => brick.IsDead, 5), "the ball did not break the brick");
        Assert.False(Board.AnyLiveBrick());
        Assert.Equal(1, DataUser.Instance.GetCheckPoint());
        // The checkpoint reads 1 both before and after, so that value alone can't tell whether one
        // was earned; the missing log line and sound do.
        Assert.Empty(Logged(Engine.LogLevel.Info, "New CheckPoint"));
        Assert.DoesNotContain("new_checkpoint", Sounds);
    }

    [Fact]
    public void AFreshGameFromFloorOnePlaysNoEmptyStartBanner()
    {
        StartEndless();
        Assert.Equal(0, Board.mCurrentFloorIndex);
        bool shown = false;
        // The condition never returns true, so the full 2.5 seconds run while each check notes
        // whether the banner is showing.
        Host.RunUntil(() => { shown |= Showing(Game.mStartCheckpointAnim); return false; }, 2.5f);
        Assert.Equal("", Game.mStartCheckpointText.Value);
        Assert.False(shown, "the start banner showed with nothing on it");
    }

    /// <summary>
    /// Both a saved game and a checkpoint are stored. The saved game wins: its 3 floors and 4 balls
    /// come back, and checkpoint 12 is kept for a later new game.
    /// </summary>
    [Fact]
    public void AResumedGameLeavesTheCheckpointAlone()
    {
        Settings.SetString(DataUser.CheckPointName, "12");
        StoreGame(4, Floors(3, (2, new[] { 1, 0, 0, 0, 0, 0, 2 })), Values(3, 3));
        StartEndless();
        Assert.Equal(2, Board.mCurrentFloorIndex);
        Assert.Equal(4, Game.mCurrentBallsNum);
        Assert.Equal(12, DataUser.Instance.GetCheckPoint());
        Assert.Equal("", Game.mStartCheckpointText.Value);
    }

    /// <summary>
    /// Only the brick (code 1) has to go: the other codes are still on the board when checkpoint 6,
    /// row 5 plus one, is recorded. Column 3 of row 4 is empty, so the straight shot reaches the
    /// brick.
    /// </summary>
    [Fact]
    public void ItemsDoNotHoldBackACheckpoint()
    {
        StoreGame(1, Floors(6, (4, new[] { 2, 3, 5, 0, 6, 8, 9 }), (5, new[] { 10, 0, 0, 1, 0, 0, 0 })), Values(6, 1));
        StartEndless();
        DragShot(90);
        Assert.True(Host.RunUntil(() => Board.mAllBricks[5][3] == null, 5), "the ball did not break the brick");
        Assert.Equal(6, DataUser.Instance.GetCheckPoint());
    }
}

/// <summary>
/// A stored number outside the range is not clamped: the game starts at floor 1, logs one warning
/// and keeps the stored text under a copy key. So 1000 leads to floor 1, while 999 is still taken
/// as it is.
/// </summary>
public class DamagedCheckpointTests : EndlessHarness
{
    /// <summary>The checkpoint is judged by its own range (1 … the highest floor a game reaches), not by the best score.</summary>
    [Theory]
    [InlineData("41", 40, 41, false)]
    [InlineData("25", 0, 25, false)]
    [InlineData("40", 40, 40, false)]
    [InlineData("999", 3, 999, false)]
    [InlineData("1000", 3, 1, true)]
    [InlineData("2000000000", 40, 1, true)]
    [InlineData("-5", 0, 1, true)]
    public void AStoredCheckpointStartsTheGameThereUnlessItIsOutsideItsRange(string stored, int best, int expectedFloor, bool damaged)
    {
        DataUser.Instance.GetDataUser().bestScore = best;
        DataUser.Instance.Save();
        Settings.SetString(DataUser.CheckPointName, stored);
        StartEndless();
        Assert.Equal(expectedFloor, Board.mCurrentFloorIndex + 1);
        Assert.Equal(expectedFloor, Game.mCurrentBallsNum);
        // Starting at a checkpoint raises the best score to that floor when it is higher: 25 with
        // a best of 0 gives 25, while 1000 with a best of 3 starts at 1 and leaves 3.
        Assert.Equal(Math.Max(best, expectedFloor), DataUser.Instance.GetDataUser().bestScore);
        Assert.Equal(damaged, Logged(Engine.LogLevel.Warning, $"the checkpoint {stored} is outside 0…999").Count == 1);
        Assert.Equal(damaged ? [stored] : Array.Empty<string>(), CopiesOf(DataUser.CheckPointName).Select(k => Settings.GetString(k)));
    }
}
