// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.UI.Dialogs;
using Kiv.Ads;
using Kiv.Ads.Network;
using Kiv.Common;
using static Kiv.Ads.AdBase;

namespace BrickVolley.Tests.Ads;

/// <summary>How the ad manager paces, chooses and shows, on the simulated network.</summary>
public class AdManagerTests : AdHarness
{
    /// <summary>
    /// Replaces the whole "full_opts_extra" string, so a key missing from the argument is truly
    /// absent and does not fall back to the value Units gives it. The row without "times" depends
    /// on this.
    /// </summary>
    private static Dictionary<string, string> Pacing(string fullOptsExtra)
    {
        var c = Units("admob=1", "admob_f=1");
        c["full_opts_extra"] = fullOptsExtra;
        return c;
    }

    [Theory]
    // Every N-th play by count: the play counter must be a multiple of "times"; 0 never shows.
    [InlineData("times=3;full_mode=0", new[] { 6, 7, 3, 1, 0 }, new[] { true, false, true, false, true })]
    [InlineData("times=1;full_mode=0", new[] { 1, 2, 5 }, new[] { true, true, true })]
    [InlineData("times=0;full_mode=0", new[] { 0, 3, 6 }, new[] { false, false, false })]
    // Without "times" there are no paced interstitials at all.
    [InlineData("full_mode=0", new[] { 0, 3 }, new[] { false, false })]
    public void APacedInterstitialShowsOnEveryNthPlay(string opts, int[] plays, bool[] shown)
    {
        StartWithAds(Instant(), Pacing(opts));
        // An ad must be loaded before each ask, so that a refusal can only come from the pacing.
        WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded");
        for (int i = 0; i < plays.Length; i++)
        {
            Assert.True(Sdk.IsInterstitialReady());
            // The return value tells whether the ad was accepted for showing; it comes on screen
            // later. With times=3 the counts 6, 3 and 0 divide evenly and show, while 7 and 1
            // leave a remainder of 1 and are refused. The plays need not come in rising order,
            // since only the count passed in matters.
            bool asked = Sdk.ShowSmartInterstitial(plays[i], null);
            Assert.Equal(shown[i], asked);
            if (!asked) continue;
            WaitUntil(() => Showing != null, 2, "the interstitial did not come on screen");
            Showing.Close();
            // Both conditions are needed: the next round must start with a fresh ad loaded and the
            // old one gone from the screen.
            WaitUntil(() => Sdk.IsInterstitialReady() && Showing == null, 3, "no new interstitial loaded after the close");
        }
    }

    // The table's options, then the steps: "N+" asks at play count N and it shows, "N-" it does not;
    // "wN" lets N seconds go by; "r" collects a reward.
    [Theory]
    // The first plays from the first start are free of them.
    [InlineData("times=1;full_mode=0;first_free=3", "0- 1- 2- 3+ 4+")]
    // One at the most in each run of "times" plays, however often a play asks.
    [InlineData("times=3;full_mode=0", "3+ 3- 4- 5- 6+ 6- 9+")]
    // A cool-down holds them apart in the "times" mode too.
    [InlineData("times=1;full_mode=0;cd=90", "1+ w30 2- w61 3+ 4-")]
    // Never the one straight after a reward; the next ask is paced as ever.
    [InlineData("times=1;full_mode=0", "1+ r 2- 3+ r r 4- 5+")]
    [InlineData("cd=0;full_mode=1", "5+ r 5- 5+")]
    // The built-in table: none in the first three plays, then one per three plays, two minutes apart at least.
    [InlineData(null, "0- 1- 2- 3+ 3- w150 4- 5- 6+ 7- w10 9- w200 9+")]
    public void ThePacingHoldsInterstitialsBackAfterTheFirstPlays_ForAWholeRunOfPlays_ForTheCoolDown_AndAfterAReward(string? opts, string steps)
    {
        StartWithAds(Instant(), opts == null ? Units("admob=1", "admob_f=1").Where(kv => kv.Key != "full_opts_extra").ToDictionary() : Pacing(opts));
        WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded");
        foreach (var step in steps.Split(' '))
        {
            if (step == "r") { Sdk.NoteRewardCollected(); continue; }
            if (step[0] == 'w') { Clock.Advance(TimeSpan.FromSeconds(int.Parse(step[1..]))); continue; }
            int times = int.Parse(step[..^1]);
            bool shown = Sdk.ShowSmartInterstitial(times, null);
            Assert.True(shown == (step[^1] == '+'), $"{step} of \"{steps}\": {(shown ? "shown" : "not shown")}");
            if (!shown) continue;
            WaitUntil(() => Showing != null, 2, "no interstitial on screen");
            Showing.Close();
            WaitUntil(() => Sdk.IsInterstitialReady() && Showing == null, 3, "no interstitial loaded again");
        }
    }

    [Fact]
    public void InCoolDownModeASecondInterstitialWaitsTheConfiguredSeconds()
    {
        // With times=1 the counts 7, 8 and 9 would all pass by count, so the refusal of 8 shows
        // that the cool-down decides.
        StartWithAds(Instant(), Pacing("cd=60;full_mode=1;times=1"));
        WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded");
        Assert.True(Sdk.ShowSmartInterstitial(7, null));
        WaitUntil(() => Showing != null, 2, "no interstitial on screen");
        Showing.Close();
        WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded again");

        // The clock is moved by hand, without running frames: 59 seconds is still inside the
        // cool-down of 60, and 2 more make 61, which is past it.
        Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.False(Sdk.ShowSmartInterstitial(8, null));
        Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(Sdk.ShowSmartInterstitial(9, null));
    }

    [Fact]
    public void ACoolDownOfZeroNeverRefuses()
    {
        // "times" is left out on purpose: in full_mode=0 that would stop paced interstitials
        // altogether, but in full_mode=1 the asks with counts 0, 1 and 2 are all accepted.
        StartWithAds(Instant(), Pacing("cd=0;full_mode=1"));
        WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded");
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Sdk.ShowSmartInterstitial(i, null));
            WaitUntil(() => Showing != null, 2, "no interstitial on screen");
            Showing.Close();
            WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded again");
        }
    }

    [Theory]
    [InlineData("admob_f=1;admob2_f=1", 0.5)]
    [InlineData("admob_f=3;admob2_f=1", 0.75)]
    [InlineData("admob_f=1;admob2_f=0", 1.0)]
    public void UnitsAreChosenInProportionToTheirWeights(string weights, double shareOfAdmob)
    {
        // A unit's share is its weight over the sum of the weights: 3 and 1 give 3/4 = 0.75, 1 and
        // 0 give 1.
        StartWithAds(Instant(), Units("admob=1;admob2=1", weights));
        // A unit of weight 0 does not even load.
        WaitUntil(() => Sdk.GetAd("admob").IsInterstitalLoaded() && (shareOfAdmob == 1 || Sdk.GetAd("admob2").IsInterstitalLoaded()), 3, "the units should load");
        // Both weighted units must stay loaded through the draws, so the loop only asks which unit
        // would be chosen and shows nothing.
        const int draws = 4000;
        int admob = 0;
        for (int i = 0; i < draws; i++)
            if (Sdk.GetShowInterstitialItem(null).ToString() == "admob") admob++;
        // Four standard deviations of a binomial draw at most.
        double sd = Math.Sqrt(draws * shareOfAdmob * (1 - shareOfAdmob));
        // For a share of 0.5 the deviation is about 31.6, so the count may lie from about 1873 to
        // 2127. For a share of 1 it is 0, and only the extra 1 on each side remains. The draw is
        // random, so a narrower range would make the test fail now and then.
        Assert.InRange(admob, draws * shareOfAdmob - 4 * sd - 1, draws * shareOfAdmob + 4 * sd + 1);
        // An excluded unit is never chosen.
        for (int i = 0; i < 50; i++)
            Assert.Equal("admob2", Sdk.GetShowInterstitialItem(new List<string> { "admob" })?.ToString() ?? "admob2");
    }

    [Theory]
    // The highest priority among the loaded banners; on a tie the first unit; a priority of 0 still counts.
    [InlineData("admob=1;admob2=1;admob3=1", "admob_b=1;admob2_b=5;admob3_b=2", "admob2")]
    [InlineData("admob=1;admob2=1;admob3=1", "admob_b=2;admob2_b=2;admob3_b=1", "admob")]
    [InlineData("admob=1;admob2=1", "admob_b=0;admob2_b=0", "none")]
    public void TheBannerOfTheHighestPriorityIsShown(string units, string weights, string expected)
    {
        StartWithAds(Instant(), Units(units, bannerWeights: weights));
        // A fixed second is run instead of a wait, because the case without a banner has no event
        // to wait for.
        Host.RunSeconds(1);
        // A unit of weight 0 requests no banner at all.
        if (expected == "none")
        {
            Assert.Null(Sdk.currentBanner);
            // The stage may not exist when nothing has been shown, which counts as no banners.
            Assert.Empty(Network.StageIfAny?.Banners ?? Array.Empty<BannerStrip>());
            return;
        }
        Assert.Equal(expected, Sdk.currentBanner?.ToString());
        var strip = Assert.Single(Network.StageIfAny.Banners);
        // Checks the strip on the stage against the unit's own view, so that currentBanner and
        // what is on screen cannot drift apart unseen.
        Assert.Equal(((AdAdmob)Sdk.currentBanner).bannerView, strip.Ad);
    }

    [Fact]
    public void ABetterBannerThatLoadsLaterReplacesTheShownOne()
    {
        // A fill rate of 1 and equal delays of 6 seconds make the better banner certain to load,
        // and well after admob's, which fills at once. The order of the two loads is what this
        // test needs.
        var network = Instant(s => s.Units["hn-admob3-banner"] = new FillSettings { FillRate = 1, MinDelay = 6, MaxDelay = 6 });
        StartWithAds(network, Units("admob=1;admob3=1", bannerWeights: "admob_b=1;admob3_b=4"));
        WaitUntil(() => Sdk.currentBanner?.ToString() == "admob", 2, "the first banner should show");
        WaitUntil(() => Sdk.currentBanner?.ToString() == "admob3", 8, "the better banner should take over");
        // The replaced banner must have left the stage, not merely lie under the new one.
        Assert.Single(Network.StageIfAny.Banners);
    }

    [Fact]
    public void ABannerThatLoadsWhileNoBannerIsWantedStaysHidden()
    {
        StartWithAds(Instant(), Units("admob=1"));
        WaitUntil(() => Sdk.currentBanner != null, 2, "the first banner should show");
        // The host no longer wants banners, and none come on their own.
        Sdk.isAutoShowBanner = false;
        // With isAutoShowBanner off first, hiding the current banner lasts; a load that arrives
        // later must not bring one back.
        Sdk.HideBanner();
        var unit = (AdAdmob)Sdk.GetAd("admob");
        unit.RequestBanner();
        WaitUntil(() => unit.IsBannerLoaded(), 2, "the new banner did not load");
        // Loading alone is not enough to check: a few frames give the manager the chance to react
        // to the load before the banner is asserted hidden.
        Host.RunFrames(5);
        Assert.Null(Sdk.currentBanner);
        Assert.False(unit.bannerView.OnScreen);
        Assert.Empty(Network.StageIfAny.Banners);
        // Asked for again, it shows.
        Sdk.ShowBanner();
        Host.RunFrames(2);
        Assert.True(unit.bannerView.OnScreen);
    }

    [Fact]
    public void SkipVersionEqualToTheRunningVersionMakesNoUnitsAndEveryShowIsANoOp()
    {
        var c = Units("admob=1");
        // Units leaves "skip_version" empty; the running version is put right after the equals
        // sign. With no units there are no first requests, so the start-up must not wait for them.
        c["ad_opts"] = c["ad_opts"].Replace("skip_version=", "skip_version=" + AdSdk.GameVersion);
        StartWithAds(Instant(), c, waitForRequests: false);
        Host.RunSeconds(2);
        Assert.Empty(Sdk.adList);
        Assert.False(Sdk.IsVideoReady());
        Assert.False(Sdk.ShowSmartInterstitial(3, null));
        // The callback fails the test if it is called, and the second that follows gives a late
        // call time to arrive.
        Sdk.ShowRewardedVideo(_ => Assert.Fail("no video may call back"));
        Host.RunSeconds(1);
        Assert.Null(Showing);
    }

    [Fact]
    public void WithAdBreakTheInterstitialOfAMatchingUnitIsPrecededByTheOverlayForASecond()
    {
        var c = Units("admob2=1", "admob2_f=1");
        // The key here is "admob" while the only unit is "admob2": the overlay is expected all the
        // same, so the entry covers more than the unit of exactly that name.
        c["ad_break"] = "admob=1";
        StartWithAds(Instant(), c);
        WaitUntil(() => Sdk.IsInterstitialReady(), 3, "no interstitial loaded");
        // The cast picks the overload that takes a list of excluded units, as a bare null would
        // not say which one is meant.
        Assert.True(Sdk.ShowInterstitial((List<string>)null, null));
        Host.RunFrames(2);
        var overlay = Sdk.adBreakObj;
        Assert.NotNull(overlay);
        Assert.True(overlay.ActiveSelf);
        Assert.NotNull(overlay.GetComponent<KivAdBreak>());
        Assert.Null(Showing);
        double shownAt = Context.Time.Time;
        WaitUntil(() => Showing != null, 3, "the interstitial did not follow the overlay");
        // The time is taken two frames after the ask, when the overlay is already up, so the lower
        // bound lies a little under one second.
        Assert.InRange(Context.Time.Time - shownAt, 0.95, 1.2);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void AUnitThatThrowsIsLoggedAndTheOthersKeepServing()
    {
        StartWithAds(Instant(), Units("admob=1;admob2=1", "admob_f=1;admob2_f=1"));
        WaitUntil(() => Sdk.GetAd("admob").IsInterstitalLoaded() && Sdk.GetAd("admob2").IsInterstitalLoaded(), 3, "both units should load");
        // A listener of the unit's events fails: the failure is logged, the manager goes on.
        Messenger.AddListener<AdBase, AdEvent>(MessageNames.MESSAGE_ADSDK_EVENT, (ad, e) =>
        {
            if (ad.ToString() == "admob" && e == AdEvent.interstitial_opened) throw new InvalidOperationException("listener fault");
        });
        ((AdAdmob)Sdk.GetAd("admob")).interstitial = null;
        // The failing unit stands at the front of the list, so that its exceptions would keep the
        // others from being reached if they were not caught one unit at a time.
        Sdk.adList.Insert(0, new KeyValuePair<string, AdBase>("broken", new ThrowingUnit()));
        // Several rounds show that the manager recovers after each failure and that closing an ad
        // still leads to a new load.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Sdk.ShowInterstitial((List<string>)null, null));
            WaitUntil(() => Showing != null, 2, "the working unit should show");
            Showing.Close();
            WaitUntil(() => Sdk.IsInterstitialReady(), 3, "the working unit should load again");
        }
        // The logged line ends with the exception's own message, so changing the text in
        // ThrowingUnit breaks this check.
        Assert.NotEmpty(Logged(BrickVolley.Engine.LogLevel.Error, "A unit failed to answer: unit fault"));
        Assert.Empty(Context.UnhandledExceptions);
    }

    /// <summary>A unit whose every answer fails.</summary>
    private sealed class ThrowingUnit : AdBase
    {
        /// <summary>
        /// The name is the one answer that does not throw, since units are told apart by it.
        /// </summary>
        public override string ToString() => "broken";
        public override bool IsInterstitalLoaded() => throw new InvalidOperationException("unit fault");
        public override bool IsVideoLoaded() => throw new InvalidOperationException("unit fault");
        public override bool IsBannerLoaded() => throw new InvalidOperationException("unit fault");
    }

    [Fact]
    public void InMediationModeNothingIsRequestedUntilTheMediationUnitHasStarted()
    {
        // The start takes 4 seconds, which leaves a stretch after the home screen is up in which
        // the absence of requests can be seen.
        var network = Instant(s => s.StartDelay = 4);
        // Built by hand because Units turns mediation off and fills "ad_provider"; here
        // mediation=1 goes with units listed under "adm_provider".
        var c = new Dictionary<string, string>
        {
            ["ad_opts"] = "banner_on=1;full_on=1;rewardedvideo_on=1;rvfull_on=1;retry_times=3;retry_interval=10;mediation=1",
            ["adm_provider"] = "admobm=1;admob2=1",
        };
        StartWithAds(network, c, waitForRequests: false);
        // The order is part of the check: admob2 comes first although the table names admobm
        // first.
        Assert.Equal(new[] { "admob2", "admobm" }, Sdk.adList.Select(p => p.Key));
        Assert.True(Sdk.isAdInited);
        // isAdInited means the units exist, not that they may load: it is already true here while
        // isRequestAd is still false.
        Assert.False(Sdk.isRequestAd);
        Assert.Equal(0, Count(AdEvent.banner_request) + Count(AdEvent.interstitial_request) + Count(AdEvent.rewardvideo_request));
        WaitUntil(() => Count(AdEvent.mediation_inited) > 0, 6, "the mediation unit did not start");
        WaitUntil(() => Sdk.isRequestAd, 1, "the first start-up should make the requests");
        // A few more frames let a second start-up event arrive; the counts of exactly 1 below
        // would catch it if it repeated the requests.
        Host.RunFrames(3);
        // Every format of every unit, once.
        foreach (var unit in new[] { "admob2", "admobm" })
        foreach (var e in new[] { AdEvent.banner_request, AdEvent.interstitial_request, AdEvent.rewardvideo_request, AdEvent.rvinterstitial_request })
            Assert.Equal(1, Count(e, unit));
    }

    [Fact]
    public void AFailingFormatIsRetriedUpToTheLimitAfterTheInterval()
    {
        var c = Units("admob=1");
        c["ad_opts"] = c["ad_opts"].Replace("retry_times=3", "retry_times=2").Replace("retry_interval=10", "retry_interval=5");
        StartWithAds(NetworkSettings.NoFill(), c);
        // With no load ever filling, tries fall at about 0 and 5 seconds. A third would come near
        // 10, so 20 seconds is long enough to show that it does not.
        Host.RunSeconds(20);
        // "retry_times" 2: two loads in all, the second "retry_interval" seconds after the first failed.
        var failed = TimesOf(AdEvent.banner_failed);
        Assert.Equal(2, failed.Count);
        // The interval runs from the moment of failure; the bounds allow for the length of a
        // frame.
        Assert.InRange(failed[1] - failed[0], 4.99, 5.1);
        Assert.Equal(2, Count(AdEvent.banner_request));
    }
}
