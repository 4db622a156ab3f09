// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI.Audio;
using BrickVolley.UI.Dialogs;
using Kiv.Common;

namespace BrickVolley.Tests.Shell;

/// <summary>
/// Drives the real dialogs through the controller. Closed ones are mostly checked with == null
/// inside Assert.True, because the engine's == also counts a destroyed object as null while
/// Assert.Null looks only at the reference.
/// </summary>
public class DialogTests : ShellHarness
{
    /// <summary>
    /// Looked up on each use, not cached, so it follows whatever controller the harness currently
    /// holds.
    /// </summary>
    private UIGame Game => Ctl.uiGame;

    [Fact]
    public void ASecondShowOfALiveDialogIsIgnoredAndKeepsTheFirstConfiguration()
    {
        StartToHome();
        PlayEndless();
        Ctl.ShowPause(1);
        var first = Ctl.uiPause;
        // The differing type shows which call won: mType stays 1, with the quit button visible and
        // the home button hidden.
        Ctl.ShowPause(1000);
        Host.RunFrames(2);
        Assert.Same(first, Ctl.uiPause);
        Assert.Equal(1, Ctl.uiPause.mType);
        Assert.Single(Game.floatSonDialog);
        Assert.True(Ctl.uiPause.mQuitBtn.ActiveSelf);
        Assert.False(Ctl.uiPause.mBackHomeBtn.ActiveSelf);
    }

    [Fact]
    public void CountdownTakesFiveAndAHalfSecondsThenOffersTheContinueDialog()
    {
        StartToHome();
        PlayEndless();
        Game.GameOver(Game.mBoard.mCurrentFloorIndex);
        Assert.NotNull(Ctl.uiOneMoreChance);
        var dialog = Ctl.uiOneMoreChance;
        Host.RunUntil(() => dialog.mCountDownTime.Value == "4", 3);
        // Timing starts at the first sight of "4", so any delay before the count does not matter.
        // Four steps of one second lead to "0", hence 4.0 s with 0.1 s either way.
        double fourAt = Context.Time.Time;
        Host.RunUntil(() => dialog.mCountDownTime.Value == "0", 6);
        Assert.InRange(Context.Time.Time - fourAt, 3.9, 4.1);
        Assert.True(Host.RunUntil(() => Ctl.uiContinue != null, 2));
        Assert.True(Ctl.uiOneMoreChance == null, "the countdown dialog should be gone");
    }

    [Fact]
    public void CountdownStandsStillWhileADialogSitsOnItAndResumesAfter()
    {
        StartToHome();
        PlayEndless();
        Game.GameOver(Game.mBoard.mCurrentFloorIndex);
        var chance = Ctl.uiOneMoreChance;
        Host.RunSeconds(1.5f);
        // No video is ready: the video button opens the "unavailable" tip over the countdown.
        Click(chance, "VideoButton");
        Assert.NotNull(Ctl.uiVideoUnavailable);
        string shown = chance.mCountDownTime.Value;
        float ring = chance.mRingImage.FillAmount;
        // With 1.5 s already gone, four more seconds would use up a countdown of about 5.5 s, so
        // an unchanged text and ring can only mean it is halted.
        Host.RunSeconds(4f);
        Assert.Equal(shown, chance.mCountDownTime.Value);
        Assert.Equal(ring, chance.mRingImage.FillAmount);
        Click(Ctl.uiVideoUnavailable, "OkButton");
        // Roughly four seconds are left when the tip closes, so six are enough if the count goes
        // on from where it stood.
        Assert.True(Host.RunUntil(() => Ctl.uiContinue != null, 6), "the countdown did not resume");
    }

    /// <summary>
    /// The two rows sit on either side of the price: 30 coins just pay for it, and 29 fall one
    /// short.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void ContinueCostsThirtyCoins_WithoutThemItOpensNothingOverTheOffer(int coins, bool continues)
    {
        StartToHome();
        PlayEndless();
        DataUser.Instance.GetDataUser().coins = coins;
        DataUser.Instance.Save();
        int floor = Game.mBoard.mCurrentFloorIndex;
        Game.GameOver(floor);
        // Eight seconds cover the countdown that comes first. Waiting for mDialogButtonClickReady
        // as well matters, since the dialog can exist before its buttons are ready for clicks.
        Assert.True(Host.RunUntil(() => Ctl.uiContinue != null && Ctl.uiContinue.mDialogButtonClickReady, 8));
        // The offer also suggests the one-shot mode the game ships; the player declines it first.
        Assert.True(Host.RunUntil(() => Ctl.uiTipOneShot != null, 2), "no one-shot suggestion over the offer");
        Click(Ctl.uiTipOneShot, "NotNowButton");
        Assert.True(Host.RunUntil(() => Ctl.uiTipOneShot == null, 2), "the suggestion did not close");
        Click(Ctl.uiContinue, "ContinueButton");
        if (!continues)
        {
            // Short of coins the offer only points at its free-coins video: no dialog over it.
            Host.RunSeconds(1f);
            Assert.True(Ctl.uiPayConfirm == null && Ctl.uiNoStars == null);
            Assert.Equal(29, Coins);
            // Nothing was bought, so the game still holds the floor it ended on; after a paid
            // continue the same field goes back to -1.
            Assert.Equal(floor, Game.gameOverFloorIndex);
            return;
        }
        Assert.NotNull(Ctl.uiPayConfirm);
        // The double spaces are part of the expected text, as the comparison is exact.
        Assert.Equal("One  More  Chance!", Ctl.uiPayConfirm.mGoodsDesc.Value);
        Click(Ctl.uiPayConfirm, "BuyButton");
        Host.RunSeconds(1f);
        // 30 - 30 = 0: the coins go on the confirmation, not on the earlier click in the offer.
        Assert.Equal(0, Coins);
        Assert.True(Ctl.uiContinue == null && Ctl.uiPayConfirm == null);
        Assert.Equal(-1, Game.gameOverFloorIndex);
        // The continue stores the game again.
        Assert.NotEmpty(DataUser.Instance.GetDataUser().boardList);
    }

    [Fact]
    public void PauseBackHomeKeepsTheGameAndQuitWipesIt()
    {
        StartToHome();
        PlayEndless();
        Game.PauseGame();
        Click(Ctl.uiPause, "HomeButton");
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow() && !Game.IsShow(), 3));
        // Leaving by the home button keeps one stored board, which is what the play button picks
        // up below.
        Assert.Single(DataUser.Instance.GetDataUser().boardList);

        // Playing again resumes the stored game.
        Click(Ctl.uiHome, "PlayButton");
        Assert.True(Host.RunUntil(() => Game.IsShow() && Game.mBoard.mAllBricks.Count > 0, 3));
        // Bricks alone would also appear in a new game; the log line shows that the stored board
        // was found.
        Assert.Contains(LogLines, l => l.text.Contains("Last time boardList.Count = 1"));

        Host.RunSeconds(1);
        Game.PauseGame();
        // Quit is called directly on the dialog; unlike the way home above, it must leave
        // boardList empty.
        Ctl.uiPause.Quit();
        Assert.True(Host.RunUntil(() => Ctl.uiHome.IsShow(), 3));
        Assert.Empty(DataUser.Instance.GetDataUser().boardList);
    }

    [Fact]
    public void TheBackKeyClosesOnlyTheTopmostDialogAndThenPausesAgain()
    {
        StartToHome();
        PlayEndless();
        Host.PressBack();
        Assert.NotNull(Ctl.uiPause);
        Ctl.ShowGuide();
        Host.RunFrames(2);
        // The guide stacks on the pause dialog, the top view when it opened.
        Assert.Same(Ctl.uiPause, Ctl.uiGuide.floatParentDialog);
        Assert.Single(Ctl.uiPause.floatSonDialog);
        Host.PressBack();
        // Closing takes some time, so 0.6 s is run before the dialog is checked as gone and before
        // the next press.
        Host.RunSeconds(0.6f);
        Assert.True(Ctl.uiGuide == null, "the guide on top should have closed");
        Assert.NotNull(Ctl.uiPause);
        Host.PressBack();
        Host.RunSeconds(0.6f);
        Assert.True(Ctl.uiPause == null);
        Assert.Empty(Game.floatSonDialog);
        // With every dialog closed, the key is back to its first meaning and opens the pause
        // again.
        Host.PressBack();
        Assert.NotNull(Ctl.uiPause);
    }

    [Fact]
    public void AnEscapeTapShorterThanAFrameStillReachesTheBackKey()
    {
        StartToHome();
        // A touchpad-quick click on the options button, then an Escape tap, each arriving whole between two frames.
        var at = ((RectTransform)Ctl.uiHome.Transform.FindDeep("OptionButton")).WorldRect.Center;
        Host.Tap(at);
        Host.RunSeconds(0.6f);
        Assert.NotNull(Ctl.uiOption);
        // Press and release both arrive before the frame runs, yet the frame must still report the
        // key as down; otherwise a quick tap would be lost.
        Context.Input.TapKey(Engine.Input.Key.Escape);
        Host.RunFrame();
        Assert.True(Context.Input.GetKeyDown(Engine.Input.Key.Escape), "the tap went down in the first frame");
        Host.RunSeconds(0.6f);
        Assert.True(Ctl.uiOption == null, "the options dialog should have closed");

        PlayEndless();
        Host.TapKey(Engine.Input.Key.Escape);
        Assert.NotNull(Ctl.uiPause);
    }

    [Fact]
    public void TheBackKeyDoesNothingOverTheCountdownOrTheContinueDialog()
    {
        StartToHome();
        PlayEndless();
        Game.GameOver(Game.mBoard.mCurrentFloorIndex);
        Host.RunSeconds(1);
        Host.PressBack();
        Host.RunSeconds(0.5f);
        Assert.NotNull(Ctl.uiOneMoreChance);
        Assert.True(Ctl.uiPause == null);
        // The ignored key must not stall the countdown either: it still has to run out and bring
        // up the continue dialog, where the key is tried again.
        Host.RunUntil(() => Ctl.uiContinue != null, 8);
        Host.PressBack();
        Host.RunSeconds(0.5f);
        Assert.NotNull(Ctl.uiContinue);
    }

    [Fact]
    public void TwoRewardedVideoMessagesWhileTheGiftIsOpenPayTenCoinsOnce()
    {
        StartToHome();
        int before = Coins;
        Messenger.Broadcast("MESSAGE_REWARDED_VIDEO_COMPLETE");
        // No frame runs in between, so the first message must have opened the gift and paid at
        // once for the second to be ignored.
        Messenger.Broadcast("MESSAGE_REWARDED_VIDEO_COMPLETE");
        Assert.Equal(before + 10, Coins);
        Assert.Equal("+10", Ctl.uiGetGiftAds.mTipsNum.Value);
        Click(Ctl.uiGetGiftAds, "OkButton");
        Host.RunSeconds(0.6f);
        Assert.True(Ctl.uiGetGiftAds == null);
        // The gift's coins fly to the counter, which counts them in as they land.
        Assert.True(Host.RunUntil(() => Ctl.uiHome.mCoin.Value == (before + 10).ToString(), 2), $"the counter shows {Ctl.uiHome.mCoin.Value}");
        // Once the gift is closed the next message pays again, so the total is before + 20 and not
        // before + 30.
        Messenger.Broadcast("MESSAGE_REWARDED_VIDEO_COMPLETE");
        Assert.Equal(before + 20, Coins);
    }

    /// <summary>
    /// Rewards fall on every tenth stage and, in these rows, alternate: +10 at 10 and 30, +25 at 20
    /// and 1000. With 993 finished, 7 remain to 1000, hence +25; a count already on a ten looks to
    /// the next one, and exactly 1 left takes the singular "stage".
    /// </summary>
    [Theory]
    [InlineData(0, "10 more stages to +10 coins")]
    [InlineData(9, "1 more stage to +10 coins")]
    [InlineData(10, "10 more stages to +25 coins")]
    [InlineData(19, "1 more stage to +25 coins")]
    [InlineData(20, "10 more stages to +10 coins")]
    [InlineData(993, "7 more stages to +25 coins")]
    public void TheStageWinSaysHowFarTheNextRewardIs(int finished, string text)
    {
        Assert.Equal(text, UILevelWin.NextRewardText(finished));
    }

    [Fact]
    public void SoundSwitchesSurviveARestart()
    {
        StartToHome();
        Ctl.uiHome.ShowOption();
        Host.RunSeconds(0.5f);
        var option = Ctl.uiOption;
        Click(option, "SoundSwitch/Track");
        Click(option, "MusicSwitch/Track");
        Assert.False(option.ToggleSound.IsOn);
        Assert.False(Speaker.Instance.mMusicIsOn);
        Restart();
        StartToHome();
        // The restart is checked at each level: the saved settings, the speaker that applies them
        // and the switches that display them.
        Assert.False(DataSetting.Instance.GetGameSound());
        Assert.False(DataSetting.Instance.GetGameMusic());
        Assert.False(Speaker.Instance.mSoundIsOn);
        Ctl.uiHome.ShowOption();
        Host.RunSeconds(0.5f);
        Assert.False(Ctl.uiOption.ToggleSound.IsOn);
        Assert.False(Ctl.uiOption.ToggleMusic.IsOn);
    }

    [Fact]
    public void WithSoundOffNoEffectOrClickPlays()
    {
        StartToHome();
        var played = new List<string>();
        Speaker.Instance.Played += c => played.Add(c.Name);
        // Sounds come from two sources, the speaker and the pool, so both feed one list and
        // silence has to hold for both.
        AudioSourcePool.Instance.Played += p => played.Add(p);
        Click(Ctl.uiHome, "OptionButton");
        Host.RunFrames(3);
        // Proves that the listeners do hear a click while sound is on; without it the empty list
        // at the end would show nothing.
        Assert.Contains("Sound/btn_click.mp3", played);
        Speaker.Instance.SetGameSound(false);
        played.Clear();
        Click(Ctl.uiOption, "CloseButton");
        Host.RunSeconds(0.5f);
        PlayEndless();
        Host.Drag(new System.Numerics.Vector2(0, -200), new System.Numerics.Vector2(0, 200));
        // Leaves three seconds of play after the drag in which an effect could still be heard.
        Host.RunSeconds(3);
        Assert.Empty(played);
    }
}
