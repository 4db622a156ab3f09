// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using Kiv.Ads;
using Kiv.Ads.Network;
using Kiv.Common;
using static Kiv.Ads.AdBase;

namespace BrickVolley.Tests.Ads;

/// <summary>Rewarded videos pay exactly when they were watched to their end, once.</summary>
public class RewardTests : AdHarness
{
    private static Dictionary<string, string> OneVideoUnit() => Units("admob=1", videoWeights: "admob_v=1");

    private void WaitForVideo() => WaitUntil(() => Sdk.IsVideoReady(), 3, "no video loaded");

    /// <summary>Waits for the video on screen to pay, then closes it with its close button.</summary>
    private void WatchToTheEnd()
    {
        WaitUntil(() => Showing != null, 2, "no video on screen");
        Assert.True(Showing.Ad.IsRewarded);
        Assert.False(Showing.CloseOffered);
        WaitUntil(() => Showing.CloseOffered, 5, "the video did not run to its end");
        ClickAd("CloseButton");
        WaitUntil(() => Showing == null, 1, "the video did not close");
    }

    [Fact]
    public void FreeCoinsPlaysAVideoInTheWindowAndPaysTenCoinsOnce()
    {
        StartWithAds(Instant(), OneVideoUnit());
        WaitForVideo();
        int before = Coins;
        Click(Ctl.uiHome, "FreeCoinsButton");
        Host.RunSeconds(0.5f);
        Click(Ctl.uiVideoAddHints, "WatchButton");
        Host.RunSeconds(0.2f);
        Assert.NotNull(Ctl.uiVideoOpen);
        WatchToTheEnd();
        WaitUntil(() => Ctl.uiGetGiftAds != null, 2, "no gift after the video");
        Host.RunSeconds(1);
        Assert.Equal(before + 10, Coins);
        Assert.True(Ctl.uiVideoOpen == null, "the video dialog should be closed");
        Assert.Equal(1, Count(AdEvent.rewardvideo_finished));
        Assert.Equal(1, Sdk.Stats.RewardsPaid);
        Assert.Equal(1, Sdk.Stats.Shown["rewarded_video"]);
    }

    [Fact]
    public void AVideoClosedEarlyAsksFirst_KeepWatchingGoesOn_CloseLosesTheReward()
    {
        StartWithAds(Instant(s => s.RewardedSeconds = 6), OneVideoUnit());
        WaitForVideo();
        var results = new List<bool>();
        Ctl.ShowVideoToPay(() => results.Add(true));
        // The controller's own callback reports every result; here only the paying one is heard.
        WaitUntil(() => Showing != null, 2, "no video on screen");
        Host.RunSeconds(1);
        ClickAd("CloseButton");
        Assert.True(Showing.Confirming);
        double at = Showing.Elapsed;
        Host.RunSeconds(2);
        // The countdown stands while the question is open.
        Assert.Equal(at, Showing.Elapsed, 3);
        ClickAd("KeepWatching");
        Assert.False(Showing.Confirming);
        Host.RunSeconds(1);
        Assert.True(Showing.Elapsed > at + 0.5);
        ClickAd("CloseButton");
        ClickAd("CloseAnyway");
        WaitUntil(() => Showing == null && Ctl.uiVideoOpen == null, 2, "the video and its dialog should close");
        Host.RunSeconds(1);
        Assert.Empty(results);
        Assert.Equal(0, Count(AdEvent.rewardvideo_finished));
        Assert.Equal(1, Count(AdEvent.rewardvideo_closed));
        Assert.Equal(0, Sdk.Stats.RewardsPaid);
    }

    [Theory]
    // The network reports as a phone does; or every event comes from its own thread; or the
    // close comes before the reward (the two race); or both; or the network has no thread at all
    // and does its work in the frames (a tool's headless games).
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    public void AWatchedVideoPaysOnce_OnTheMainThread_HoweverItsEventsArrive(bool onNetworkThread, bool rewardAfterClose, bool inline)
    {
        StartWithAds(Instant(s => { s.EventsOnNetworkThread = onNetworkThread; s.RewardAfterClose = rewardAfterClose; s.Inline = inline; }), OneVideoUnit());
        WaitForVideo();
        var calls = new List<(bool result, int thread)>();
        int completes = 0;
        Messenger.AddListener(MessageNames.MESSAGE_REWARDED_VIDEO_COMPLETE, () => completes++);
        Sdk.ShowRewardedVideo(r => calls.Add((r, Environment.CurrentManagedThreadId)));
        WatchToTheEnd();
        Host.RunSeconds(1);
        Assert.Equal(new[] { (true, MainThread) }, calls);
        Assert.Equal(0, completes);
        Assert.Equal(1, Count(AdEvent.rewardvideo_finished));
        Assert.Equal(1, Count(AdEvent.rewardvideo_closed));
        Assert.True(Events.IndexOf(Events.First(e => e.e == AdEvent.rewardvideo_finished)) < Events.IndexOf(Events.First(e => e.e == AdEvent.rewardvideo_closed)));
        // No event reached the game off the main thread, and the network did its work on its own
        // thread, or (inline) never started one.
        Assert.All(Events, e => Assert.Equal(MainThread, e.thread));
        if (inline) Assert.Equal(-1, Network.NetworkThreadId);
        else Assert.NotEqual(MainThread, Network.NetworkThreadId);
        // The unit loads its next video.
        WaitUntil(() => Sdk.IsVideoReady(), 3, "no next video");
    }

    [Fact]
    public void AFaultOnTheNetworksThreadStopsTheNetworkWithALogLine_TheGamePlaysOn()
    {
        StartWithAds(Instant(), OneVideoUnit());
        WaitForVideo();
        Network.Schedule(0, () => throw new InvalidOperationException("a broken answer"));
        bool later = false;
        Host.RunFrames(3);
        Network.Schedule(0, () => later = true);
        Host.RunSeconds(1);

        Assert.True(Network.Stopped);
        Assert.False(later);
        Assert.Single(Logged(BrickVolley.Engine.LogLevel.Error, "The ad network stops after a fault on its thread (InvalidOperationException: a broken answer)"));
        Assert.Empty(Context.UnhandledExceptions);
        // The game goes on without it: a volley flies and comes home.
        PlayEndless();
        var shooter = Ctl.uiGame.mPlayer;
        shooter.Shoot(70);
        Assert.True(Host.RunUntil(() => shooter.mShootedBalls.Count > 0, 3));
        Assert.True(Host.RunUntil(() => !shooter.VolleyInProgress, 60), "the volley did not come home");
    }

    [Fact]
    public void WithoutACallbackAWatchedVideoIsBroadcastAndTheGiftIsPaidOnce()
    {
        StartWithAds(Instant(), OneVideoUnit());
        WaitForVideo();
        int before = Coins;
        Sdk.ShowRewardedVideo();
        WatchToTheEnd();
        WaitUntil(() => Ctl.uiGetGiftAds != null, 2, "no gift");
        // A second report while the gift is still open pays nothing more.
        Messenger.Broadcast(MessageNames.MESSAGE_REWARDED_VIDEO_COMPLETE);
        Host.RunSeconds(1);
        Assert.Equal(before + 10, Coins);
    }

    [Fact]
    public void TheOneMoreChanceVideoContinuesTheGame()
    {
        StartWithAds(Instant(), OneVideoUnit());
        PlayEndless();
        WaitForVideo();
        var game = Ctl.uiGame;
        int floor = game.mBoard.mCurrentFloorIndex;
        game.GameOver(floor);
        Host.RunSeconds(1);
        Assert.NotNull(Ctl.uiOneMoreChance);
        Click(Ctl.uiOneMoreChance, "VideoButton");
        Assert.NotNull(Ctl.uiVideoOpen);
        // The countdown waits under the video.
        string seconds = Ctl.uiOneMoreChance.mCountDownTime.Value;
        WatchToTheEnd();
        Assert.Equal(seconds, Ctl.uiOneMoreChance?.mCountDownTime.Value ?? seconds);
        WaitUntil(() => Ctl.uiOneMoreChance == null, 2, "the countdown should close after the video");
        Host.RunSeconds(6);
        Assert.True(Ctl.uiContinue == null, "a watched video continues the game instead of ending it");
        Assert.Empty(game.floatSonDialog);
        Assert.True(game.IsShow());
        Assert.Equal(1, Sdk.Stats.RewardsPaid);
    }

    [Fact]
    public void NoVideoReadyOffersTheUnavailableTipAndStartsNothing()
    {
        StartWithAds(NetworkSettings.NoFill(), OneVideoUnit());
        Click(Ctl.uiHome, "FreeCoinsButton");
        Host.RunSeconds(0.5f);
        Click(Ctl.uiVideoAddHints, "WatchButton");
        Host.RunSeconds(0.5f);
        Assert.NotNull(Ctl.uiVideoUnavailable);
        Assert.Null(Ctl.uiVideoOpen);
        Assert.Null(Showing);
    }
}
