// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using Kiv.Ads;
using Kiv.Ads.Network;
using Kiv.Analytics;
using Kiv.Common;
using Kiv.SelfPromotion;

namespace BrickVolley.Tests.SelfPromo;

/// <summary>The whole game pointed at a local campaign server: the gift icon, the "own" interstitial and the quit dialog.</summary>
public class SelfPromoPlacesTests : SelfPromoFixture
{
    /// <summary>What the analytics services heard: the views report through the game-analytics one.</summary>
    private readonly BrickVolley.Tests.Services.AnalyticsRecorder analytics = new();

    /// <summary>
    /// Counts exact matches, so a report with another app id or a longer name does not slip in.
    /// </summary>
    private int Reported(string eventName) => analytics.Of("ga").Count(c => c == "ga " + eventName);

    /// <summary>
    /// The order matters: the recorder has to listen before the game reports, and the document and
    /// the setting with the server's address must be there before the game starts and reads them.
    /// It returns once the icon has both a campaign and its picture, which tests may then rely on.
    /// </summary>
    private void StartPromoted()
    {
        AnalyticsManager.Instance.Services = analytics.Services;
        ServeTwoApps();
        PointAtServer();
        StartWithAds(NetworkSettings.NoFill(), waitForRequests: false);
        Assert.True(RunUntilReal(() => Gift.currentCampaign != null && Gift.uiGift.Sprite != null, 15), "the gift icon did not fill");
    }

    private UIGiftIcon Gift => Ctl.uiHome.uiGiftIcon;

    /// <summary>
    /// The wrapper can still refer to a dialog that has been destroyed. Such a one is given as null
    /// here, so that a test can check for closing with Assert.Null.
    /// </summary>
    private SelfAdInterstitial Interstitial =>
        (AdSdk.Instance.selfAdWrapper as SelfAdWrapper)?.uiInterstitial is { IsDestroyed: false } d ? d : null;

    /// <summary>
    /// Unlike Interstitial this does not filter out a destroyed dialog, so a check for closing has
    /// to allow for both null and IsDestroyed.
    /// </summary>
    private SelfAdQuitDialog QuitDialog => AdLogicManager.Instance.uiQuitDialog;

    /// <summary>The addresses handed to the desktop's opener, each as the one argument of xdg-open.</summary>
    private List<string> Opened => Launched.Select(r => { Assert.Equal("xdg-open", r.FileName); Assert.False(r.UseShellExecute); return Assert.Single(r.Arguments); }).ToList();

    [Fact]
    public void TheGiftIconShowsTheNextAppsIcon_ATapShowsItsPicture_AndATapOnThePictureOpensItsLink()
    {
        StartPromoted();
        Assert.True(Gift.uiGiftGo.ActiveInHierarchy);
        Assert.Equal("com.example.alpha", Gift.currentCampaign.id);
        // Sizes tell the images apart: ServeTwoApps makes icons 8 by 8 and portrait pictures 6 by
        // 9.
        Assert.Equal((8, 8), (Gift.uiGift.Sprite.Width, Gift.uiGift.Sprite.Height));

        Click(Ctl.uiHome, "GiftIcon/Gift");
        // The dialog may exist before its picture is ready, so the wait is for the image object to
        // be switched on, not for the dialog.
        Assert.True(RunUntilReal(() => Interstitial?.uiAdImage.GameObject.ActiveSelf == true, 5), "the app's picture did not show");
        Assert.Equal("com.example.alpha", Interstitial.adUnit.id);
        Assert.Equal("IconInterstitial", Interstitial.tracking);
        Assert.Equal((6, 9), (Interstitial.uiAdImage.Sprite.Width, Interstitial.uiAdImage.Sprite.Height));
        // The report names the app by its id without the dots, so com.example.alpha becomes
        // comexamplealpha.
        Assert.Equal(1, Reported("AD_RECOMMEND_ICON:comexamplealpha"));
        // The icon moved on to the next recommended app.
        Assert.Equal("com.example.beta", Gift.currentCampaign.id);

        Click(Interstitial, "Picture");
        // Two frames let the tap take effect and the dialog be destroyed before the checks.
        Host.RunFrames(2);
        Assert.Equal(new[] { "https://example.com/alpha" }, Opened);
        Assert.Equal(1, Reported("AD_RECOMMEND_INTERSTITIAL:comexamplealpha"));
        // A tap on the picture also closes the dialog.
        Assert.Null(Interstitial);
    }

    [Theory]
    [InlineData("Picture", true, false)]
    [InlineData("ExitButton", false, true)]
    [InlineData("CancelButton", false, false)]
    [InlineData("CloseButton", false, false)]
    public void TheBackKeyOnHomeAsksBesideAPromotedApp(string button, bool opens, bool leaves)
    {
        // The columns above are the button pressed, whether it opens the app's link and whether it
        // sends the game to the back. No button does both, and Cancel and Close do neither.
        StartPromoted();
        int sentBack = 0;
        Action count = () => sentBack++;
        // The event is static and outlives the test, so the handler is taken off again in the
        // finally block even when a check fails.
        Utils.SendToBackRequested += count;
        try
        {
            Host.PressBack();
            Assert.True(RunUntilReal(() => QuitDialog?.uiChild.ActiveSelf == true, 5), "the quit dialog's picture did not show");
            // The promoted dialog replaces the plain quit question; the two must not be up
            // together.
            Assert.Null(AdLogicManager.Instance.uiQuit);
            // Kept before the click, because the dialog is gone afterwards. The test does not fix
            // which of the two apps is offered, so the expected values are worked out from this
            // one.
            var campaign = QuitDialog.adUnit;
            var expected = campaign.id == "com.example.beta" ? "https://play.google.com/store/apps/details?id=com.example.beta" : campaign.url;

            Click(QuitDialog, button);
            Host.RunFrames(2);
            Assert.True(QuitDialog == null || QuitDialog.IsDestroyed, "the dialog should close");
            Assert.Equal(opens ? new[] { expected } : Array.Empty<string>(), Opened);
            Assert.Equal(opens ? 1 : 0, Reported("AD_RECOMMEND_QUIT:" + campaign.id.Replace(".", "")));
            // Counted through the event, so leaving can be tested without the game really going to
            // the back.
            Assert.Equal(leaves ? 1 : 0, sentBack);
        }
        finally
        {
            Utils.SendToBackRequested -= count;
        }
    }

    /// <summary>
    /// These texts select the cases of the switch below, and "one-shot win" falls to its default. A
    /// new place needs its own case, or it would silently run the one-shot path.
    /// </summary>
    public static TheoryData<string> GiftPlaces => new() { "pause", "options", "continue", "level win", "one-shot win" };

    [Theory]
    [MemberData(nameof(GiftPlaces))]
    public void EveryDialogWithAGiftPlaceCarriesTheIcon(string dialog)
    {
        StartPromoted();
        UIGiftIcon icon;
        switch (dialog)
        {
            case "pause":
                PlayEndless();
                Ctl.ShowPause(1000);
                Host.RunFrames(3);
                icon = Ctl.uiPause.uiGiftIcon;
                break;
            case "options":
                Ctl.ShowOption();
                Host.RunFrames(3);
                icon = Ctl.uiOption.uiGiftIcon;
                break;
            case "continue":
                PlayEndless();
                Ctl.ShowContinue();
                Host.RunFrames(3);
                icon = Ctl.uiContinue.uiGiftIcon;
                break;
            case "level win":
                Click(Ctl.uiHome, "StageButton");
                var stage = Ctl.uiStage;
                Assert.True(Host.RunUntil(() => stage.IsShow() && !Ctl.uiHome.IsShow(), 3), "the stage screen did not open");
                // Null is the answer when the stage may be played, so this guards the steps that
                // follow.
                Assert.Null(Ctl.ChooseStage(0));
                Ctl.mGameMode = GameModes.Level;
                var level = Ctl.uiGameLevel;
                // The level screen is handed over before the stage screen closes, since closing is
                // what brings it up. The bricks are awaited too, so the win is shown over a stage
                // that is really set up.
                stage.SetSonDialog(level);
                stage.Close(false);
                Assert.True(Host.RunUntil(() => level.IsShow() && level.mBoard.mAllBricks.Count > 0, 3), "the stage did not open");
                Ctl.ShowLevelWin();
                // The win dialog gets game time, not only a few frames, before its icon is looked
                // at.
                Host.RunSeconds(1.5f);
                icon = Ctl.uiLevelWin.uiGiftIcon;
                break;
            default:
                Click(Ctl.uiHome, "OneShotButton");
                var game = Ctl.uiGameOneshot;
                Assert.True(Host.RunUntil(() => game.IsShow() && game.mBoard.mAllBricks.Count > 0, 5), "the one-shot screen did not open");
                game.ShowOneShotWin();
                Assert.True(Host.RunUntil(() => Ctl.uiOneShotWin?.IsShow() == true, 5), "no one-shot result");
                // This one looks for a campaign once it has opened, with its bar running.
                Host.RunSeconds(1f);
                icon = Ctl.uiOneShotWin.uiGiftIcon;
                break;
        }
        // ActiveInHierarchy also requires the parents to be active, so an icon switched on inside
        // a hidden panel would fail.
        Assert.True(icon.uiGiftGo.ActiveInHierarchy, $"the {dialog} dialog shows no gift");
        Assert.NotNull(icon.currentCampaign);
        Assert.NotNull(icon.uiGift.Sprite);
    }

    public static TheoryData<string> NoCampaign => new() { "no server set", "server down", "empty document", "not a web address" };

    [Theory]
    [MemberData(nameof(NoCampaign))]
    public void WithoutACampaignTheHomeScreenAndTheQuitQuestionAreAsBefore(string why)
    {
        // "no server set" has no case because it needs no step: without a settings file the game
        // has no campaign server.
        switch (why)
        {
            case "server down":
                // A server is started just to get a real port and then stopped, so the address is
                // well formed but nobody answers. The address is written down first, as it cannot
                // be read properly after Dispose.
                var down = new CampaignServer();
                PointAtServer(down.Address);
                down.Dispose();
                break;
            case "empty document":
                Server.Serve(Conf, Answer.Text("{}"));
                PointAtServer();
                break;
            case "not a web address":
                PointAtServer("file:///etc");
                break;
        }
        // StartPromoted will not do here, since it waits for a filled gift icon.
        StartWithAds(NetworkSettings.NoFill(), waitForRequests: false);
        // The result is not checked, because the queue may be empty from the start when there is
        // nothing to fetch. The further 1.5 seconds give an icon that should stay hidden time to
        // appear.
        RunUntilReal(Idle, 10);
        RunReal(1.5);
        Assert.False(Gift.uiGiftGo.ActiveSelf, why + ": an empty gift icon shows");
        Host.PressBack();
        Host.RunFrames(3);
        // The reverse of the promoted case: the plain question is up, and the promoted dialog was
        // not even made.
        Assert.True(AdLogicManager.Instance.uiQuit?.IsShow() == true, why + ": the plain quit question did not show");
        Assert.Null(QuitDialog);
        Assert.Empty(CachedFiles);
    }
}
