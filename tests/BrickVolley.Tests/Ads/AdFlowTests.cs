// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine.UI;
using BrickVolley.Game.Autoplay;
using Kiv.Ads;
using Kiv.Ads.Network;
using static Kiv.Ads.AdBase;

namespace BrickVolley.Tests.Ads;

/// <summary>The ads a player meets while playing: interstitials by plays, the banner's room, the built-in player.</summary>
public class AdFlowTests : AdHarness
{
    /// <summary>Closes the interstitial on screen through its close button, once it has one.</summary>
    private void CloseInterstitial()
    {
        // The wait must come first, since the next line reads Showing and would throw on null if
        // the ad had not yet reached the screen.
        WaitUntil(() => Showing != null, 2, "no interstitial on screen");
        Assert.Equal(AdFormat.Interstitial, Showing.Ad.Format);
        // Four seconds leave a second to spare over the InterstitialCloseAfter of 3 that the
        // calling test sets; a longer setting there needs a longer limit here.
        WaitUntil(() => Showing.CloseOffered, 4, "the close button never came");
        ClickAd("CloseButton");
        WaitUntil(() => Showing == null, 1, "the interstitial did not close");
    }

    /// <summary>
    /// The pacing is asked twice in a cycle, on Play and on the way home, and "times=2" answers on
    /// even play counts. The test expects exactly one ad per cycle: on Play if the count was even
    /// beforehand, otherwise on the way home.
    /// </summary>
    [Fact]
    public void EverySecondPlayMeetsAnInterstitialThatClosesAfterItsSecondsAndPausesTheGame()
    {
        // One unit with an interstitial weight and no video weight. Units sets "times=0", which
        // shows no paced interstitial, so the next line has to replace that key.
        var c = Units("admob=1", "admob_f=1");
        c["full_opts_extra"] = "video_menu=10;delay=0;times=2;cd=0;full_mode=0";
        StartWithAds(Instant(s => s.InterstitialCloseAfter = 3), c);
        WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded");
        for (int cycle = 0; cycle < 3; cycle++)
        {
            // Play with an even play count meets the ad; otherwise the way home does.
            bool atPlay = PlayTimes % 2 == 0;
            // atPlay is settled before this click and kept for the whole cycle, so a counter that
            // moves during the play cannot change what is expected.
            Click(Ctl.uiHome, "PlayButton");
            Host.RunSeconds(0.5f);
            Assert.Equal(atPlay, Showing != null);
            if (atPlay)
            {
                Assert.True(Sdk.IsCovering, "the game should pause under the ad");
                Assert.False(Showing.CloseOffered);
                // Half a second in, well short of the 3 seconds, the click must have no effect:
                // the ad is still there afterwards, and CloseInterstitial then waits for the real
                // button.
                ClickAd("CloseButton");
                Assert.NotNull(Showing);
                CloseInterstitial();
            }
            // In a cycle without an ad this holds at once. After an ad the short limit checks that
            // the pause ends together with the close.
            WaitUntil(() => !Sdk.IsCovering, 0.2f, "the game should play on once the ad has closed");
            WaitUntil(() => Ctl.uiGame.IsShow(), 3, "the game did not open");
            // The guide does not have to be there in a cycle; where it is, it is dismissed before
            // the pause button is clicked.
            if (Ctl.uiGuide != null) { Click(Ctl.uiGuide, "OkButton"); Host.RunSeconds(0.6f); }
            // An ad shown on Play has used up the loaded one. Without a new one ready, a missing
            // ad on the way home would say nothing about the pacing.
            WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded");
            Click(Ctl.uiGame, "PauseButton");
            Host.RunSeconds(0.5f);
            Click(Ctl.uiPause, "HomeButton");
            Host.RunSeconds(0.5f);
            Assert.Equal(!atPlay, Showing != null);
            if (!atPlay) CloseInterstitial();
            WaitUntil(() => Ctl.uiHome.IsShow(), 3, "home did not come back");
            WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded");
        }
        // Three cycles with one ad each, whichever of the two places it came at.
        Assert.Equal(3, Sdk.Stats.Shown["interstitial"]);
    }

    /// <summary>
    /// Walks through both full-screen formats without the pointer. "times=1" makes any play count a
    /// multiple, so the first Play already meets an interstitial.
    /// </summary>
    [Fact]
    public void TheKeysAndTheControllerReachOnlyTheWayOutOfAnAd_ARewardedVideoStillAsksFirst()
    {
        var c = Units("admob=1", "admob_f=1", "admob_v=1");
        c["full_opts_extra"] = "video_menu=10;delay=0;times=1;cd=0;full_mode=0";
        StartWithAds(Instant(s => s.InterstitialCloseAfter = 3), c);
        WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded");
        var focus = Engine.UI.FocusSystem.For(Context);
        Host.TapKey(Engine.Input.Key.Enter);
        WaitUntil(() => Showing != null, 1, "Play met no interstitial");
        // Until its close comes, nothing of the ad takes the focus: A does not open the advertised game.
        Host.TapPad(Engine.Input.PadButton.A);
        Assert.Null(focus.Focused);
        Assert.Equal(0, Count(AdEvent.interstitial_click));
        // Runs past the 3 seconds of InterstitialCloseAfter, so the close button is on offer when
        // the pad next moves the focus.
        Host.RunSeconds(3.2f);
        Host.TapPad(Engine.Input.PadButton.DpadDown);
        Assert.Equal("CloseButton", (focus.Focused as Engine.Component)?.GameObject.Name);
        Host.TapPad(Engine.Input.PadButton.A);
        WaitUntil(() => Showing == null, 1, "A on the close button did not close the ad");
        // Still zero: the press that closed the ad must not count as a click on it.
        Assert.Equal(0, Count(AdEvent.interstitial_click));

        // A rewarded video: its close asks first, and the question starts on keeping watching.
        WaitUntil(() => Sdk.IsVideoReady(), 3, "no video loaded");
        bool paid = false;
        Ctl.ShowVideoToPay(() => paid = true);
        WaitUntil(() => Showing != null, 1, "no video");
        // A local function rather than a stored value, because the focus moves with each press and
        // has to be read anew.
        string Focused() => (focus.Focused as Engine.Component)?.GameObject.Name;
        Host.TapPad(Engine.Input.PadButton.DpadDown);
        Assert.Equal("CloseButton", Focused());
        // Pressed before the video's 2 seconds are over, so the close opens the question instead
        // of ending the video.
        Host.TapPad(Engine.Input.PadButton.A);
        Assert.True(Showing.Confirming);
        Assert.Equal("KeepWatching", Focused());
        Host.TapPad(Engine.Input.PadButton.A);
        Assert.False(Showing.Confirming);
        Assert.Equal("CloseButton", Focused());
        // Past the RewardedSeconds of 2 that Instant sets. The reward is now earned, so the same
        // press on the same button closes without asking.
        Host.RunSeconds(2.2f);
        Host.TapPad(Engine.Input.PadButton.A);
        WaitUntil(() => Showing == null, 1, "the paid video did not close");
        // Waited for separately, as the payment may arrive after the view has gone.
        WaitUntil(() => paid, 1, "the watched video did not pay");
    }

    /// <summary>
    /// Position 1 is the bottom edge and 0 the top.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void TheBannerTakesAStripAtItsEdgeAndNoButtonOfTheGameLiesUnderIt(int position)
    {
        var c = Units("admob=1");
        // Relies on Units containing the text "banner_pos=1"; if that text changed, the
        // replacement would silently do nothing and the case for 0 would fail.
        c["ad_opts"] = c["ad_opts"].Replace("banner_pos=1", "banner_pos=" + position);
        StartWithAds(Instant(), c);
        PlayEndless();
        WaitUntil(() => Ctl.mBannerRoom.Height > 0, 2, "no room was made for the banner");
        var strip = Assert.Single(Network.StageIfAny.Banners);
        Assert.Equal(position == 0, strip.AtTop);
        var band = strip.RectTransform.WorldRect;
        Assert.Equal(1080, band.Width, 1);
        // World y grows upwards, from -960 at the bottom to 960 at the top, so the strip is
        // checked by its outer edge: YMax at the top, YMin at the bottom. The last argument is the
        // number of decimal places compared.
        Assert.Equal(position == 0 ? 960 : -960, position == 0 ? band.YMax : band.YMin, 1);
        foreach (var button in Ctl.uiGame.GameObject.GetComponentsInChildren<Button>())
        {
            var r = button.RectTransform.WorldRect;
            // A button passes if it lies wholly above or wholly below the strip, with half a unit
            // allowed for rounding.
            Assert.True(r.YMin >= band.YMax - 0.5f || r.YMax <= band.YMin + 0.5f, button.GameObject.Name + " lies under the banner");
        }
        // The game plays as before in the smaller room: a volley comes home.
        int floor = Ctl.uiGame.mBoard.mCurrentFloorIndex;
        DragShot(80);
        // The floor index rising is the sign that the volley has ended.
        WaitUntil(() => Ctl.uiGame.mBoard.mCurrentFloorIndex > floor, 60, "the volley did not come home");
        Assert.Empty(Context.UnhandledExceptions);
    }

    /// <summary>
    /// Builds GameApp itself instead of calling StartWithAds, because it needs its own options, and
    /// so repeats that method's order: network first, then the app, then the configuration table.
    /// </summary>
    [Fact]
    public void TheBuiltInPlayerClosesAdsAndWatchesTheVideosItIsOffered()
    {
        var c = Units("admob=1", "admob_f=1", "admob_v=1");
        c["full_opts_extra"] = "video_menu=10;delay=0;times=1;cd=0;full_mode=0";
        AdNetwork.Configure(Context, Instant(s => { s.InterstitialCloseAfter = 2; s.RewardedSeconds = 3; }));
        // A stored game of eight full floors of strong bricks: it is lost at the next floor.
        string floors = "[" + string.Join(",", Enumerable.Repeat("[1,1,1,1,1,1,1]", 8)) + "]";
        string values = "[" + string.Join(",", Enumerable.Repeat("[99999,99999,99999,99999,99999,99999,99999]", 8)) + "]";
        // Both settings must be stored before GameApp is created, so that it finds the game to
        // resume. The two lists match cell by cell: 8 rows of 7 bricks, each with the value 99999,
        // far beyond what one ball can break.
        Settings.SetString("DataUserSave", "{\"coins\":30,\"bestScore\":8,\"ballNum\":1,\"boardList\":" + floors + "}");
        Settings.SetString("BoardValues", values);
        var app = new GameApp(Context, new GameOptions { Headless = true, Mode = "endless", Autoplay = true, Volleys = 400 });
        AdLogicManager.Instance.remoteConfigProviders.Add(new TableConfig(c));
        var player = app.AutoPlayer;
        // Lost: a video buys a second chance; lost again: a video for coins, then the next game.
        Host.RunUntil(() => player.Games >= 1 || Context.QuitRequested, 600);
        // Gives ads still on screen time to be closed, since the report below compares closed with
        // shown.
        Host.RunSeconds(5);
        var report = app.MakeReport(0);
        Assert.Equal(1, player.Games);
        Assert.True(player.VideosStarted >= 2, "videos started: " + player.VideosStarted);
        Assert.True(report.RewardsPaid >= 2, "rewards paid: " + report.RewardsPaid);
        Assert.True(report.AdsShown.GetValueOrDefault("interstitial") >= 1);
        Assert.True(report.AdsShown.GetValueOrDefault("rewarded_video") >= 2);
        Assert.True(report.AdsShown.GetValueOrDefault("banner") >= 1);
        // Each full-screen ad shown was also closed by the player. Banners are left out, as they
        // are not closed.
        Assert.Equal(player.AdsClosed, report.AdsShown.GetValueOrDefault("interstitial") + report.AdsShown.GetValueOrDefault("rewarded_video"));
        Assert.Empty(Context.UnhandledExceptions);
    }
}
