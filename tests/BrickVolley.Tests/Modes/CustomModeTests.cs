/*
 * Plays levels made or shared by players in a headless game, from the choice of a level to the
 * dialog that ends it. Play builds the game with a startup of its own, which picks a level by
 * stored id or by share code and enters custom mode; BreakAll or GameOver then ends the game
 * without a shot. All tests go through the field app, so nothing may touch Ctl or Game before it
 * is set. Stored levels, stage progress and coins are compared to show what a result writes.
 */
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Board;
using BrickVolley.Game.Editor;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.Game.Modes.Progress;
using BrickVolley.UI;
using static BrickVolley.Tests.Editor.ShareCodeTests;

namespace BrickVolley.Tests.Modes;

/// <summary>A player's level played as a stage is: its win and loss, what a win records and what it does not, and where it leads back to.</summary>
public class CustomModeTests : GameTestBase
{
    private GameApp app = null!;
    private UIControl Ctl => app.Control;
    private UIGameCustom Game => Ctl.uiGameCustom!;

    /// <summary>Builds the game and enters custom mode, as a press on the list's play does, on a level the test gives.</summary>
    private void Play(Func<UIControl, string?> choose)
    {
        app = new GameApp(Context, new GameOptions { Headless = true });
        // Has to be set before the first frame runs, because it takes the place of the usual
        // start.
        Ctl.StartupOverride = () =>
        {
            // Choosing returns null when the level is accepted and the reason when it is not, so a
            // failure here shows that reason.
            Assert.Null(choose(Ctl));
            Ctl.EnterMode(Ctl.uiGameCustom!, null, countPlay: true);
        };
        // The screen can show before its level is in place; a ball count above zero tells that the
        // level has been loaded.
        Assert.True(Host.RunUntil(() => Game.IsShow() && Game.mCurrentBallsNum > 0, 10), "the custom screen did not open");
        Host.RunUntil(() => !Game.mBoard.IsAdvancing, 3);
    }

    /// <summary>
    /// Clears the board without a volley: each live brick dies with the board's own goal check,
    /// then the board moves on a floor, and the win follows as after a shot.
    /// </summary>
    private void BreakAll()
    {
        foreach (var b in Game.mBoard.LiveBricks()) b.BrickDead(Game.mBoard.GoalCheck, true);
        Game.mBoard.NextFloor();
    }

    [Fact]
    public void AStoredLevelWonIsShareable_WithItsBestScore_AndNoStageProgressOrRewardComesOfIt()
    {
        var level = DataPlayerLevels.Instance.Add(Grid("1:3;1:3;0;0;0;1:4;0/0;2;0;0;0;0;0", 9), imported: false)!;
        Play(c => c.ChooseCustomLevel(level.id));
        Assert.Equal(9, Game.mCurrentBallsNum);
        Assert.Equal("Level 1", Game.mLevelText!.Value);
        Assert.Single(Logged(LogLevel.Info, "OnEvent eventName : GameModePlayTimes ,value : PlayCustom"));
        // The stored text is kept from before the win, so that a change anywhere in the stage
        // progress would show.
        var progress = GameSaveData.Instance.GetData(DataProgress.mDataGameLevelsName);
        int coins = DataUser.Instance.GetDataUser().coins;

        BreakAll();
        Assert.True(Host.RunUntil(() => Ctl.uiCustomWin != null && Ctl.uiCustomWin.mDialogButtonClickReady, 5), "no win dialog");
        Host.RunSeconds(1.5f);
        var won = Ctl.uiCustomWin!;
        Assert.Equal("Level 1 cleared!", won.mTitle!.Value);
        // The three 1:n bricks score 10, 20 and 30, each ten more than the one before, which makes
        // 60; the cell of type 2 adds nothing.
        Assert.Equal(10 + 20 + 30, won.mShownScore);
        Assert.True(won.mShareButton!.ActiveSelf);
        Assert.True(level.won);
        Assert.Equal(60, level.bestScore);
        Assert.Equal(progress, GameSaveData.Instance.GetData(DataProgress.mDataGameLevelsName));
        Assert.Equal(coins, DataUser.Instance.GetDataUser().coins);
        // The stage's win dialog must not have been created at all.
        Assert.Null(Ctl.uiLevelWin);

        // Shared from the win: its code is on the clipboard, and reads back as the level.
        won.Share();
        Host.RunFrames(2);
        Assert.NotNull(Ctl.Dialogs.uiShareCode);
        Assert.Equal(level.code, Context.Clipboard.GetText());
        Assert.True(ShareCode.Decode(Context.Clipboard.GetText(), out _)!.SameAs(DataPlayerLevels.GridOf(level)));
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void ASharedCodePlayedAsItCameIsNotStored_AndALostGameLeadsBackToWhereItStarted()
    {
        // Encoded from a grid that is never added to the stored levels, so anything found there
        // later was written by playing.
        string code = ShareCode.Encode(Grid("1:50;1:50;1:50;1:50;1:50;1:50;1:50", 1));
        Play(c => c.ChooseCustomCode(code));
        Assert.Equal("Shared level", Game.mLevelText!.Value);
        // Names the screen to return to; it must be set before the lose dialog is quit.
        Ctl.mCustomReturn = Ctl.uiStage;

        Game.GameOver(0);
        Assert.True(Host.RunUntil(() => Ctl.uiOneMoreChance != null, 2));
        // The countdown runs out: the lose dialog of the player's levels, not a stage's.
        Assert.True(Host.RunUntil(() => Ctl.uiCustomLose != null, 10), "no lose dialog");
        Assert.Null(Ctl.uILevelLose);
        Host.RunSeconds(0.6f);
        Ctl.uiCustomLose!.Quit();
        Assert.True(Host.RunUntil(() => Ctl.uiStage!.IsShow() && !Game.IsShow(), 3), "the lost game did not lead back");
        Assert.Empty(DataPlayerLevels.Instance.Levels);
        // An empty list could still have been saved, so the key itself must be missing too.
        Assert.False(Settings.HasKey(DataPlayerLevels.Key));
    }

    /// <summary>
    /// Each refusal is returned as text, and none may leave a level chosen.
    /// </summary>
    [Theory]
    [InlineData("BV1AAAA", "cut short")]
    [InlineData(null, "There is no code")]
    public void ALevelThatCannotBePlayedIsNotChosen(string? code, string why)
    {
        app = new GameApp(Context, new GameOptions { Headless = true });
        Assert.True(Host.RunUntil(() => Ctl.uiHome!.IsShow(), 10));
        Assert.Contains(why, Ctl.ChooseCustomCode(code));
        // A blank grid encodes and decodes well enough; it is refused later, for want of a brick.
        Assert.Contains("no brick to break", Ctl.ChooseCustomCode(ShareCode.Encode(LevelGrid.Blank(2, 5))));
        Assert.Contains("there is no level 4", Ctl.ChooseCustomLevel(4));
        Assert.Null(Ctl.mCustomLevel);
    }
}
