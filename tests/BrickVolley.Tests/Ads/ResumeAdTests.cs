// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using Kiv.Ads;
using Kiv.Ads.Network;
using static Kiv.Ads.AdBase;

namespace BrickVolley.Tests.Ads;

/// <summary>Ads on return from the background: after the configured minutes only.</summary>
public class ResumeAdTests : AdHarness
{
    /// <summary>The app goes to the background for <paramref name="minutes"/> and comes back.</summary>
    private void Away(double minutes)
    {
        // Frames run on both sides of the jump, so the game handles going away at the old time and
        // coming back at the new one. The clock moves in a single step with no frames in between,
        // so the absence costs no play time.
        Context.SetInBackground(true);
        Host.RunFrames(2);
        Clock.Advance(TimeSpan.FromMinutes(minutes));
        Context.SetInBackground(false);
        Host.RunFrames(2);
    }

    /// <summary>
    /// Options for an ad unit of each kind, with the resume kind filled in. In the extra options
    /// "video_menu" is the number of minutes that an absence must reach, and "times=0" makes the
    /// ordinary pacing refuse.
    /// </summary>
    private static Dictionary<string, string> Resume(int kind, string extra = "video_menu=10;delay=0;times=0;cd=0;full_mode=0")
    {
        var c = Units("admob=1", "admob_f=1", "admob_v=1");
        c["app_opts"] = "force_redirect=0;redirect_url=;resume_ad=" + kind + ";rate_pop=0";
        c["full_opts_extra"] = extra;
        return c;
    }

    /// <summary>
    /// The limit of 10 minutes is inclusive: exactly 10 shows an ad, 9.5 does not.
    /// </summary>
    [Theory]
    [InlineData(11, true)]
    [InlineData(10, true)]
    [InlineData(9.5, false)]
    [InlineData(5, false)]
    public void AnInterstitialGreetsAReturnAfterTheConfiguredMinutesEvenWherePacingWouldRefuse(double minutes, bool shown)
    {
        // Pacing alone would never show one ("times" 0).
        StartWithAds(Instant(), Resume(1));
        // An ad must be loaded first; otherwise the short absences would pass merely because there
        // was nothing to show.
        WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded");
        // Proves that pacing refuses at this moment, so an ad after the return can only come from
        // the resume rule.
        Assert.False(Sdk.ShowSmartInterstitial(4, null));
        Away(minutes);
        Host.RunSeconds(0.5f);
        Assert.Equal(shown, Showing != null);
        if (shown) Assert.Equal(AdFormat.Interstitial, Showing.Ad.Format);
    }

    [Fact]
    public void ResumeKindTwoPrefersAReadyVideoToAnInterstitial()
    {
        StartWithAds(Instant(), Resume(2));
        // Both formats must be ready, or the video would win for lack of a rival and the
        // preference would go untested.
        WaitUntil(() => Sdk.IsVideoReady() && Sdk.IsInterstitialReady(), 3, "nothing loaded");
        Away(12);
        Host.RunSeconds(0.5f);
        Assert.Equal(AdFormat.Rewarded, Showing?.Ad.Format);
    }

    [Fact]
    public void NoResumeAdWhileAFullScreenAdIsUp()
    {
        StartWithAds(Instant(), Resume(1));
        WaitUntil(() => Sdk.IsVideoReady() && Sdk.IsInterstitialReady(), 3, "nothing loaded");
        Sdk.ShowRewardedVideo(_ => { });
        WaitUntil(() => Showing != null, 2, "no video");
        var video = Showing;
        // Thirty minutes is well over the limit of 10, so only the video on screen can hold the
        // resume ad back. The same object must still be showing afterwards, neither replaced nor
        // closed.
        Away(30);
        Host.RunSeconds(0.5f);
        Assert.Same(video, Showing);
        Assert.False(Sdk.canShowResumeAd);
    }

    /// <summary>
    /// Resume kind 3 uses app-open ads. In their own option string "adbreak" switches the overlay
    /// and "delay" is the wait in seconds between the return and the ad. The limit of 10 minutes is
    /// again "video_menu".
    /// </summary>
    private static Dictionary<string, string> AppOpen(string openOpts = "admob=hn-open;adbreak=1;delay=0.5", bool mediation = true)
    {
        var c = new Dictionary<string, string>
        {
            ["ad_opts"] = "banner_on=0;full_on=1;rewardedvideo_on=1;rvfull_on=0;retry_times=3;retry_interval=10;mediation=" + (mediation ? 1 : 0),
            ["adm_provider"] = "admobm=1",
            ["ad_provider"] = "admob=1",
            ["app_opts"] = "resume_ad=3;rate_pop=0",
            ["full_opts_extra"] = "video_menu=10;times=0",
            ["openad_id"] = openOpts,
        };
        return c;
    }

    [Fact]
    public void AfterTwelveMinutesAwayTheAppOpenAdShowsAfterItsDelayBehindTheOverlay()
    {
        StartWithAds(Instant(), AppOpen());
        WaitUntil(() => AdOpenManager.Instance.IsAdAvailable, 3, "no app-open ad loaded");
        Away(12);
        var overlay = AdOpenManager.Instance.adBreak;
        Assert.NotNull(overlay);
        Assert.True(overlay.ActiveSelf);
        Assert.Null(Showing);
        // Measured in game time from just after the two frames that Away runs on the return. The
        // delay of 0.5 seconds may therefore be off by 0.1 either way, which leaves room for whole
        // frames.
        double from = Context.Time.Time;
        WaitUntil(() => Showing != null, 2, "the app-open ad did not show");
        Assert.InRange(Context.Time.Time - from, 0.4, 0.6);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(AdFormat.AppOpen, Showing.Ad.Format);
        // A second return while it is on screen shows nothing more.
        Away(15);
        Host.RunSeconds(1);
        // The counter would reveal a second ad even if it had taken the place of the first on
        // screen.
        Assert.Equal(1, Sdk.Stats.Shown.GetValueOrDefault("app_open"));

        ClickAd("ContinueButton");
        WaitUntil(() => Showing == null, 1, "the app-open ad did not close");
        Host.RunFrames(2);
        // For three seconds after the close no resume ad of any kind.
        Assert.False(Sdk.canShowResumeAd);
        // Slightly more than the three seconds, so the check does not fall on the boundary itself.
        Host.RunSeconds(3.1f);
        Assert.True(Sdk.canShowResumeAd);
        WaitUntil(() => AdOpenManager.Instance.IsAdAvailable, 3, "the next app-open ad did not load");
    }

    [Fact]
    public void FiveMinutesAwayShowNothing_AndWithoutTheOverlayOptionNoOverlayComes()
    {
        StartWithAds(Instant(), AppOpen("admob=hn-open;adbreak=0;delay=0.5"));
        WaitUntil(() => AdOpenManager.Instance.IsAdAvailable, 3, "no app-open ad loaded");
        // Five minutes is under the limit of 10. The loaded ad is not used up by this return and
        // is there for the next one.
        Away(5);
        Host.RunSeconds(1);
        Assert.Null(Showing);
        Away(12);
        // Looked at straight after the return, inside the half-second delay, when the overlay
        // would be up if it were switched on. It may be missing altogether or exist but be
        // inactive.
        Assert.True(AdOpenManager.Instance.adBreak == null || !AdOpenManager.Instance.adBreak.ActiveSelf);
        WaitUntil(() => Showing != null, 2, "the app-open ad did not show");
    }

    /// <summary>
    /// App-open ads wait for the mediation start-up event. With "mediation=0" that event is never
    /// sent, so no ad loads and even 20 minutes away, twice the limit, shows nothing.
    /// </summary>
    [Fact]
    public void InTheWaterfallNoMediationStartUpComes_SoAppOpenAdsNeverStart()
    {
        StartWithAds(Instant(), AppOpen(mediation: false));
        Host.RunSeconds(2);
        Assert.Equal(0, Count(AdEvent.mediation_inited));
        Assert.False(AdOpenManager.Instance.IsAdAvailable);
        Away(20);
        Host.RunSeconds(2);
        Assert.Null(Showing);
    }
}
