// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine.Services;
using Kiv.Ads;
using Kiv.Ads.Network;
using Kiv.Common;

namespace BrickVolley.Tests.Ads;

/// <summary>The rating prompt: every "rate_pop"-th ask, counted across runs, until the user rates.</summary>
public class RatingTests : AdHarness
{
    /// <summary>
    /// Stands in for the platform's URL opener: it keeps each address in call order and returns
    /// true, so a test can compare the whole list and catch a missing, wrong or repeated opening.
    /// </summary>
    private sealed class UrlRecorder : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string url) { Opened.Add(url); return true; }
    }

    /// <summary>
    /// Only the interval varies between the tests. The resume ad is switched off in the same option
    /// string.
    /// </summary>
    private static Dictionary<string, string> RatePop(string value) => new() { ["app_opts"] = "resume_ad=0;rate_pop=" + value };

    /// <summary>
    /// The count is saved, so the second run carries on from 4 instead of starting over. Asks 1 to
    /// 4 give one hit at 3; asks 5 to 9 give hits at 6 and 9, which are the second and fifth of
    /// that run.
    /// </summary>
    [Fact]
    public void ThePromptIsDueOnEveryThirdAskAcrossRunsUntilTheUserRates()
    {
        StartWithAds(NetworkSettings.NoFill(), RatePop("3"), waitForRequests: false);
        var first = Enumerable.Range(0, 4).Select(_ => RateController.Instance.IsShowRate()).ToArray();
        Assert.Equal(new[] { false, false, true, false }, first);

        Restart();
        StartWithAds(NetworkSettings.NoFill(), RatePop("3"), waitForRequests: false);
        var second = Enumerable.Range(0, 5).Select(_ => RateController.Instance.IsShowRate()).ToArray();
        Assert.Equal(new[] { false, true, false, false, true }, second);

        RateController.Instance.Rate(3, "");
        // The restart after rating shows that the rated flag comes from the saved data and not
        // just from memory.
        Restart();
        StartWithAds(NetworkSettings.NoFill(), RatePop("3"), waitForRequests: false);
        Assert.True(RateController.Instance.rated);
        Assert.All(Enumerable.Range(0, 6), _ => Assert.False(RateController.Instance.IsShowRate()));
        // Still 9 after six more asks: once the user has rated, an ask no longer raises the count.
        Assert.Equal(9, RateController.Instance.saveData.askedRateTime);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("never")]
    public void WithoutAUsableIntervalThePromptIsNeverDue(string value)
    {
        StartWithAds(NetworkSettings.NoFill(), RatePop(value), waitForRequests: false);
        Assert.All(Enumerable.Range(0, 6), _ => Assert.False(RateController.Instance.IsShowRate()));
        // The asks are counted even though no interval applies, unlike after a rating, where the
        // count stands still.
        Assert.Equal(6, RateController.Instance.saveData.askedRateTime);
    }

    [Theory]
    [InlineData("Star5", 5, true)]
    [InlineData("Star2", 2, false)]
    public void TheGameOverOfferAsksForARatingWhenDue_AnyStarPaysFiveCoins_FiveOpenTheStorePage(string star, int stars, bool store)
    {
        // Two asks are already on record before the layer starts, so with an interval of 3 the
        // next ask, made by the game over, is the one that is due.
        Settings.SetString(RateController.SaveName, "{\"askedRateTime\":2,\"isRated\":false}");
        var urls = new UrlRecorder();
        Context.Urls = urls;
        StartWithAds(NetworkSettings.NoFill(), RatePop("3"), waitForRequests: false);
        PlayEndless();
        var game = Ctl.uiGame;
        game.GameOver(game.mBoard.mCurrentFloorIndex);
        WaitUntil(() => Ctl.uiRate != null && Ctl.uiRate.IsShow(), 9, "no rating prompt after the game over");
        Host.RunSeconds(0.5f);
        // Taken after the game over and the half second for the prompt, so the difference measures
        // the star click alone.
        int before = Coins;
        Click(Ctl.uiRate, star);
        Host.RunSeconds(1);
        Assert.True(Ctl.uiRate == null, "the prompt should close");
        Assert.Equal(before + 5, Coins);
        Assert.True(RateController.Instance.rated);
        Assert.Contains("\"isRated\":true", Settings.GetString(RateController.SaveName));
        // The whole list is compared: five stars must open the store page once, and two stars must
        // open nothing.
        Assert.Equal(store ? new[] { "market://details?id=" + Utils.APPLICATION_IDENTIFIER } : Array.Empty<string>(), urls.Opened);
        Assert.Single(Logged(BrickVolley.Engine.LogLevel.Info, "Starnum: " + stars));
    }

    [Fact]
    public void OverAWonChallengeThePromptWaitsUntilTheRewardHasCountedUp()
    {
        Settings.SetString(RateController.SaveName, "{\"askedRateTime\":2,\"isRated\":false}");
        StartWithAds(NetworkSettings.NoFill(), RatePop("3"), waitForRequests: false);
        Ctl.ShowChallengeWin(120);
        var win = Ctl.uiDailyChallengeWin;
        // Steps the game until the reward has counted up and fails at once if the prompt exists
        // before that. The check has to run during the count, since a look at the end could not
        // tell an early prompt from a timely one.
        RunWhileNot(() => win.IsCountedUp, () => Ctl.uiRate != null, () => $"the prompt opened over the reward at +{win.mCurrentReward}");
        WaitUntil(() => Ctl.uiRate != null, 1, "no rating prompt once the reward had counted up");
    }

    [Fact]
    public void ClosingThePromptCountsAsRatedWithNoStarsAndPaysNothing()
    {
        Settings.SetString(RateController.SaveName, "{\"askedRateTime\":2,\"isRated\":false}");
        StartWithAds(NetworkSettings.NoFill(), RatePop("3"), waitForRequests: false);
        // Opened directly, without an ask, so the interval plays no part here.
        Ctl.ShowRate();
        Host.RunSeconds(0.5f);
        int before = Coins;
        Click(Ctl.uiRate, "CloseButton");
        Host.RunSeconds(1);
        Assert.True(Ctl.uiRate == null);
        Assert.Equal(before, Coins);
        // Closing uses up the prompt for good, as a star does; only the coins differ.
        Assert.True(RateController.Instance.rated);
    }
}
