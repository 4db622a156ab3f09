// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Visuals;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.UI;
using System.Numerics;

namespace BrickVolley.Tests.Game;

/// <summary>A brick reaching the dead line ends the game; a continue clears three floors and stores the game again.</summary>
public class GameOverTests : EndlessHarness
{
    /// <summary>
    /// Far more points than the single ball of these games can take in a few volleys, so a brick
    /// leaves the board only through the rule under test.
    /// </summary>
    private const int Hard = 500;

    /// <summary>
    /// Eight floors: floor 1, one move away from the line, holds four bricks; floors 2, 3 and 4 one
    /// each. Column 3 stays empty so a shot straight up touches nothing.
    /// </summary>
    private void StartOneMoveFromTheLine()
    {
        // Each pair is a floor index and its seven column codes, where 1 is a brick. Eight floors
        // have the indexes 0 to 7, so the move after the next volley adds floor 8 and brings floor
        // 1 to the line.
        StoreGame(1, Floors(8,
            (1, new[] { 1, 1, 0, 0, 0, 1, 1 }),
            (2, new[] { 1, 0, 0, 0, 0, 0, 0 }),
            (3, new[] { 0, 0, 0, 0, 0, 0, 1 }),
            (4, new[] { 0, 1, 0, 0, 0, 0, 0 })), Values(8, Hard));
        StartEndless();
        // Opening the stored game must only warn. Otherwise a dialog that loading had opened would
        // pass for the one the move should open.
        Assert.Null(Ctl.uiOneMoreChance);
        Assert.All(Board.LiveBricks().Where(b => b.mRow == 1), b => Assert.True(b.IsWarning));
    }

    /// <summary>
    /// Waits in the order the game works: the volley comes home, the move opens the dialog, the
    /// floors come to rest. Only the first two waits are asserted; the third just gives the floors
    /// up to three seconds to settle before the caller reads the board.
    /// </summary>
    private void ShootStraightUpAndWaitForTheMove()
    {
        DragShot(90);
        Assert.True(Host.RunUntil(() => !Shooter.VolleyInProgress, 30), "the volley did not come home");
        Assert.True(Host.RunUntil(() => Ctl.uiOneMoreChance != null, 3), "no game over");
        Host.RunUntil(() => !Board.IsMoving, 3);
        Host.RunFrames(2);
    }

    [Fact]
    public void FourBricksReachingTheLineTogether_OpenTheDialogOnceAndWipeTheStoredGame()
    {
        StartOneMoveFromTheLine();
        ShootStraightUpAndWaitForTheMove();

        Assert.Equal(1, Game.gameOverFloorIndex);
        // The first count covers the dialogs listed on the game view, the second the whole scene,
        // so a duplicate that never got into the list is caught too.
        Assert.Single(Game.floatSonDialog.OfType<UIOneMoreChance>());
        Assert.Single(Context.Scene.FindAll<UIOneMoreChance>());
        // One game over for the move, not one per brick: one sound, one event, one wipe.
        Assert.Single(Sounds, "game_lose");
        Assert.Single(Logged(LogLevel.Info, "OnEvent eventName : GameOver ,value : 1"));
        Assert.Single(Logged(LogLevel.Info, "GameOver!"));
        // A wiped game is stored as empty lists, not as null, and keeps one ball rather than none.
        var (user, values) = Stored();
        Assert.Empty(user.boardList);
        Assert.Equal(1, user.ballNum);
        Assert.NotNull(values);
        Assert.Empty(values);
        Assert.Equal(0, DataUser.Instance.GetCheckPoint());

        // The dialog pauses the shooter: a drag shoots nothing.
        Assert.True(Shooter.mPause);
        DragShot(60);
        Assert.False(Shooter.VolleyInProgress);
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void WithoutTheCoinsTheContinueLooksDisabled_AndAPressPointsAtTheFreeCoinsInsteadOfOpeningDialogs()
    {
        // The continue costs 30 coins, so 20 leaves the player ten short.
        StartOneMoveFromTheLine();
        DataUser.Instance.GetDataUser().coins = 20;
        DataUser.Instance.Save();
        ShootStraightUpAndWaitForTheMove();
        // The continue offer follows the first dialog only when that one's countdown has run out,
        // hence the long limit. The ready flag matters as well as the dialog itself, because the
        // test presses its button next.
        Assert.True(Host.RunUntil(() => Ctl.uiContinue != null && Ctl.uiContinue.mDialogButtonClickReady, 10), "no continue dialog");
        var offer = Ctl.uiContinue!;
        // The one-shot suggestion that opens over a low floor's offer goes first.
        foreach (var over in offer.floatSonDialog.ToList()) over.Close(false);
        Host.RunFrames(2);
        var look = offer.mContinueLook!;
        Assert.False(look.Affordable);
        Assert.Equal(Theme.Disabled, look.mFace!.Color);
        Assert.Equal(Theme.PriceShort, look.mPriceText!.Color);

        // Tab makes the keyboard the device in use before the test asks where the focus went.
        Host.TapKey(Key.Tab);
        // Three frames are enough for a wrongly opened dialog to appear, and few enough to catch
        // the free coins button while its scale still differs from one.
        offer.Continue();
        Host.RunFrames(3);
        Assert.True(Ctl.uiPayConfirm == null && Ctl.uiNoStars == null, "a dialog opened over the offer");
        Assert.Empty(offer.floatSonDialog);
        Assert.Equal(offer.mFreeCoinsButton, FocusSystem.For(Context)!.Focused);
        Assert.NotEqual(Vector2.One, offer.mFreeCoinsButton!.Transform.LocalScale);
        Assert.Equal(20, DataUser.Instance.GetDataUser().coins);

        // Coins that come while it is open (a watched video's gift) make it ready at once.
        DataUser.Instance.AddCoins(10);
        // Adding coins changes only the balance; this call passes it on to the open offer. 20 + 10
        // is exactly the price of 30, so having just enough must count as affordable.
        Ctl.UpdateCionsState();
        Assert.True(look.Affordable);
        Assert.Equal(Theme.Primary, look.mFace.Color);
        offer.Continue();
        Assert.True(Host.RunUntil(() => Ctl.uiPayConfirm != null, 1), "the offer did not ask for its price");
    }

    [Fact]
    public void ContinueForCoins_RemovesExactlyTheLostFloorAndTheTwoAbove_AndStoresTheGameAgain()
    {
        StartOneMoveFromTheLine();
        ShootStraightUpAndWaitForTheMove();
        // Read after the move, so it already counts the floor that the move added. The continue
        // must leave this index alone.
        int newest = Board.mCurrentFloorIndex;

        // The countdown runs out, the continue dialog offers 30 coins.
        Assert.True(Host.RunUntil(() => Ctl.uiContinue != null && Ctl.uiContinue.mDialogButtonClickReady, 10), "no continue dialog");
        // Paying takes two steps: the offer opens the price dialog, and confirming there takes the
        // coins. The floor index going back to -1 is the sign that the game runs again.
        Ctl.uiContinue.Continue();
        Host.RunFrames(2);
        Assert.NotNull(Ctl.uiPayConfirm);
        Ctl.uiPayConfirm.PayConfirm();
        Assert.True(Host.RunUntil(() => Game.gameOverFloorIndex == -1, 5), "the game did not continue");
        Host.RunUntil(() => Game.floatSonDialog.Count == 0, 3);

        Assert.Equal(0, DataUser.Instance.GetDataUser().coins);
        // Floor 1 was lost, so 1, 2 and 3 are cleared. Floor 4 is the first that must survive,
        // with its brick in the same column and at its full value.
        Assert.DoesNotContain(Board.LiveBricks(), b => b.mRow is 1 or 2 or 3);
        var kept = Assert.Single(Board.LiveBricks(), b => b.mRow == 4);
        Assert.Equal(1, kept.mColumn);
        Assert.Equal(Hard, Board.mBoardValueList[4][1]);
        Assert.Equal(newest, Board.mCurrentFloorIndex);

        var (user, values) = Stored();
        // Cleared floors stay in the lists as rows without bricks, so the count is still the
        // newest index plus one and floor 4 is still found at index 4.
        Assert.Equal(newest + 1, user.boardList.Count);
        Assert.Equal(Board.mBoardBrickList, user.boardList);
        Assert.Equal(Board.mBoardValueList, values);
        Assert.Equal(1, user.boardList[4][1]);
        Assert.All(user.boardList[1], c => Assert.NotEqual(1, c));
        Assert.False(Shooter.mPause);

        // The brick left in floor 4 ends the game when it reaches the line, three moves later.
        int overs = 0;
        // Floor 1 was at the line, so floor 4 is three moves behind it. The loop stops early if a
        // dialog opens, so a count of 3 proves that the first two moves ended nothing; the assert
        // after it proves that the third did.
        for (int i = 0; i < 3 && Ctl.uiOneMoreChance == null; i++)
        {
            DragShot(90);
            Assert.True(RunVolley(30));
            overs = i + 1;
        }
        Assert.Equal(3, overs);
        Assert.NotNull(Ctl.uiOneMoreChance);
        Assert.Equal(4, Game.gameOverFloorIndex);
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void AContinueThatEmptiesTheBoard_EarnsACheckpoint()
    {
        // Only floor 1 holds bricks here, so the continue itself clears all the stored ones.
        StoreGame(1, Floors(8, (1, new[] { 1, 0, 0, 0, 0, 0, 1 })), Values(8, Hard));
        StartEndless();
        ShootStraightUpAndWaitForTheMove();
        // The new floor's bricks are the only others: take them away so the continue empties the board.
        foreach (var b in Board.LiveBricks().Where(b => b.mRow > 3)) b.BrickDead(null, false);
        // Called directly, without the dialogs and the payment, because only its effect on the
        // board matters here. The checkpoint is the number of floors reached: with newest index 8
        // it is 9.
        Game.GameContinue();
        Assert.False(Board.AnyLiveBrick());
        Assert.Equal(Board.mCurrentFloorIndex + 1, DataUser.Instance.GetCheckPoint());
    }

    [Fact]
    public void TheScoreShowsTheNewFloorNumberAsSoonAsTheTurnStepRuns()
    {
        // Three stored floors show as score 3, the newest index 2 plus one. The value of the brick
        // plays no part in the score.
        StoreGame(1, Floors(3, (2, new[] { 1, 0, 0, 0, 0, 0, 0 })), Values(3, 5));
        StartEndless();
        Assert.Equal("3", Game.mScore.Value);
        DragShot(90);
        Assert.True(Host.RunUntil(() => !Shooter.VolleyInProgress, 30));
        // The wait ends on the first frame with the volley home. At that point the turn step has
        // begun but the floors have not started to slide, and the score, the best score and the
        // stored best must already be 4.
        Assert.True(Board.IsAdvancing);
        Assert.False(Board.IsMoving);
        Assert.Equal("4", Game.mScore.Value);
        Assert.Equal("Best :  4", Game.mBestScore.Value);
        Assert.Equal(4, DataUser.Instance.GetDataUser().bestScore);
    }
}

/// <summary>Leaving the endless game through the pause dialog: back home keeps it, quit wipes it.</summary>
public class LeaveGameTests : EndlessHarness
{
    /// <summary>
    /// Leaves through the pause dialog by one of its two ways out and opens the game again from the
    /// home screen. The waits at the end let the board settle, yet stay short enough for the resume
    /// banner to be still on show for the caller.
    /// </summary>
    private void LeaveAndComeBack(bool keep)
    {
        Game.PauseGame();
        Host.RunFrames(2);
        if (keep) Ctl.uiPause.BackHome(); else Ctl.uiPause.Quit();
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow() && !Game.IsShow(), 5), "the home screen did not open");
        Host.RunSeconds(1);
        Ctl.uiHome.ShowGame();
        Assert.True(Host.RunUntil(() => Game.IsShow() && Board.mAllBricks.Count > 0, 5), "the game did not open again");
        CloseDialogs();
        Host.RunUntil(() => !Board.IsAdvancing, 3);
        Host.RunSeconds(0.3f);
    }

    [Fact]
    public void BackHomeKeepsTheGame_ReopeningResumesItWithTheBanner()
    {
        StartEndless();
        // Shoots at 70, 85 and 100 degrees, so the board and the ball count have a history worth
        // comparing.
        for (int i = 0; i < 3; i++) { DragShot(70 + 15 * i); Assert.True(RunVolley()); }
        // The inner ToList copies each floor. Keeping the board's own lists would let later
        // changes show up in the expected values too, and the comparison could then pass for the
        // wrong reason.
        var codes = Board.mBoardBrickList.Select(f => f.ToList()).ToList();
        var values = Board.mBoardValueList.Select(f => f.ToList()).ToList();
        int balls = Game.mCurrentBallsNum;

        LeaveAndComeBack(keep: true);
        Assert.Equal(codes, Board.mBoardBrickList);
        Assert.Equal(values, Board.mBoardValueList);
        Assert.Equal(balls, Game.mCurrentBallsNum);
        Assert.True(Showing(Game.mResumeChallengeAnim));
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void QuitWipesTheGame_ReopeningStartsAFreshOne()
    {
        StartEndless();
        // Without these volleys the game would still be at floor index 0, and a quit that wiped
        // nothing would look the same as a fresh start.
        for (int i = 0; i < 3; i++) { DragShot(70 + 15 * i); Assert.True(RunVolley()); }
        LeaveAndComeBack(keep: false);
        Assert.Equal(0, Board.mCurrentFloorIndex);
        Assert.Equal(1, Game.mCurrentBallsNum);
        Assert.False(Showing(Game.mResumeChallengeAnim));
        Assert.Single(Board.LiveBricks());
    }
}
