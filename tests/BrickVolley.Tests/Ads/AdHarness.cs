// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Tests.Shell;
using Kiv.Ads;
using Kiv.Ads.Network;
using Kiv.Common;
using static Kiv.Ads.AdBase;

namespace BrickVolley.Tests.Ads;

/// <summary>
/// The shipped ad configuration with some keys replaced, answering typed lookups too (the
/// built-in table does not), chosen before the built-in table.
/// </summary>
public sealed class TableConfig : DefaultConfig
{
    private readonly Dictionary<string, string> overrides;
    public TableConfig(Dictionary<string, string> overrides) => this.overrides = overrides;

    public override void Init()
    {
        base.Init();
        foreach (var (k, v) in overrides)
        {
            if (v == null) defaultParams.Remove(k);
            else defaultParams[k] = v;
        }
    }

    public override bool BoolValue(string key) => GetValue(key) is "1" or "true" or "True";

    // Whatever mode the settings choose, this table is the one chosen.
    public override RemoteMode GetMode() => AdSdk.REMOTECONFIG_MODE;
}

/// <summary>The whole game with the ad layer on a simulated network set per test.</summary>
public abstract class AdHarness : ShellHarness
{
    /// <summary>Every unit event broadcast on the bus, in order, with the thread it came on.</summary>
    protected readonly List<(string unit, AdEvent e, int thread, double time)> Events = new();

    protected int MainThread { get; private set; }

    protected AdSdk Sdk => AdSdk.Instance;
    protected AdConfig Config => AdConfig.Instance;
    protected AdNetwork Network => AdNetwork.For(Context);

    /// <summary>The full-screen ad on show, if any.</summary>
    protected FullScreenAdView Showing => Network.StageIfAny?.FullScreen;

    /// <summary>A network whose loads fill at once, where interstitials may be closed at once and videos pay after 2 seconds.</summary>
    protected static NetworkSettings Instant(Action<NetworkSettings> change = null)
    {
        var s = NetworkSettings.Instant();
        s.RewardedSeconds = 2;
        s.RewardedInterstitialSeconds = 2;
        s.InterstitialCloseAfter = 0;
        s.AppOpenCloseAfter = 0;
        change?.Invoke(s);
        return s;
    }

    /// <summary>
    /// Builds the game on <paramref name="network"/> with the configuration keys of
    /// <paramref name="config"/> replacing the shipped ones (a null value removes a key), and runs
    /// the start-up until the home screen is up and the layer has made its first requests.
    /// </summary>
    protected void StartWithAds(NetworkSettings network, Dictionary<string, string> config = null, bool waitForRequests = true)
    {
        AdNetwork.Configure(Context, network);
        Build();
        MainThread = Environment.CurrentManagedThreadId;
        AdLogicManager.Instance.remoteConfigProviders.Add(new TableConfig(config ?? new Dictionary<string, string>()));
        Messenger.AddListener<AdBase, AdEvent>(MessageNames.MESSAGE_ADSDK_EVENT, (ad, e) => Events.Add((ad.ToString(), e, Environment.CurrentManagedThreadId, Context.Time.Time)));
        bool ready = false;
        Ctl.HomeReady += () => ready = true;
        Assert.True(Host.RunUntil(() => ready, 10), "the home screen did not come up");
        if (waitForRequests) Assert.True(Host.RunUntil(() => Sdk.isRequestAd, 5), "the ad manager made no requests");
    }

    /// <summary>Runs until every unit that loads <paramref name="loaded"/> reports it loaded.</summary>
    protected void WaitUntil(Func<bool> condition, float seconds, string what) =>
        Assert.True(Host.RunUntil(condition, seconds), what);

    protected int Count(AdEvent e, string unit = null) => Events.Count(x => x.e == e && (unit == null || x.unit == unit));

    /// <summary>The simulated times at which <paramref name="e"/> was heard.</summary>
    protected List<double> TimesOf(AdEvent e) => Events.Where(x => x.e == e).Select(x => x.time).ToList();

    /// <summary>Clicks a button of the full-screen ad through the pointer.</summary>
    protected void ClickAd(string name) => Click(Showing, name);

    /// <summary>Only the named units with the given interstitial weights; everything else of the shipped table stays.</summary>
    protected static Dictionary<string, string> Units(string list, string fullWeights = null, string videoWeights = null, string bannerWeights = null)
    {
        var c = new Dictionary<string, string>
        {
            ["ad_opts"] = "banner_on=1;full_on=1;rewardedvideo_on=1;rvfull_on=1;rect_on=0;skip_version=;retry_times=3;retry_interval=10;mediation=0;mediation2=0;banner_type=0;banner_pos=1",
            ["ad_provider"] = list,
            // No paced interstitials unless a test asks for them.
            ["full_opts_extra"] = "video_menu=10;delay=0;times=0;cd=0;full_mode=0",
        };
        if (fullWeights != null) c["full_opts"] = fullWeights;
        if (videoWeights != null) c["video_opts"] = videoWeights;
        if (bannerWeights != null) c["banner_opts"] = bannerWeights;
        return c;
    }

    /// <summary>The stored play counter that the game passes to the paced interstitial.</summary>
    protected int PlayTimes => DataStatistics.Instance.playTimes;
}
