using BrickVolley.Engine;

namespace Kiv.Ads.Network;

/// <summary>Where a banner sits: along the top or the bottom edge of the canvas.</summary>
public enum AdAnchor { Top, Bottom }

/// <summary>The size of a banner in canvas units (the canvas is 1080 wide).</summary>
public readonly record struct AdSize(string Kind, int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new("standard", 960, 150);

    /// <summary>As wide as the screen, as high as the standard banner.</summary>
    public static readonly AdSize SmartBanner = new("smart", 1080, 150);

    /// <summary>As wide as the screen, a little higher in portrait.</summary>
    public static AdSize AnchoredAdaptive(bool landscape) => landscape ? new("adaptive", 1080, 120) : new("adaptive", 1080, 168);
}

/// <summary>
/// A full-screen ad once loaded: it can be shown once. Its events are raised from the network's
/// thread (handed to the main thread when the switch is on).
/// </summary>
public abstract class FullScreenAd
{
    private enum State { Loaded, Showing, Spent, Destroyed }

    private readonly AdNetwork network;
    private readonly FillSettings fill;
    private State state = State.Loaded;
    private Action<Reward>? rewardHandler;
    private bool rewardEarned, rewardDelivered;

    internal FullScreenAd(AdNetwork network, AdFormat format, string adUnitId, House house, ResponseInfo info, FillSettings fill)
    {
        this.network = network;
        this.fill = fill;
        Format = format;
        AdUnitId = adUnitId;
        House = house;
        ResponseInfo = info;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public ResponseInfo ResponseInfo { get; }

    /// <summary>The creative it shows.</summary>
    public House House { get; }

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdError>? ShowFailed;

    /// <summary>True while it is loaded and neither shown nor destroyed.</summary>
    public bool CanShow() => state == State.Loaded;

    /// <summary>Whether the show pays a reward when it runs to its end.</summary>
    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    /// <summary>Seconds the show runs before it may be closed without loss (or before it pays).</summary>
    public double RunSeconds => Format switch
    {
        AdFormat.Rewarded => network.Settings.RewardedSeconds,
        AdFormat.RewardedInterstitial => network.Settings.RewardedInterstitialSeconds,
        AdFormat.AppOpen => network.Settings.AppOpenCloseAfter,
        _ => network.Settings.InterstitialCloseAfter,
    };

    public void Destroy()
    {
        if (state == State.Showing) return;
        state = State.Destroyed;
    }

    /// <summary>Shows the ad over the game; on the main thread.</summary>
    protected void ShowAd(Action<Reward>? onReward)
    {
        if (state != State.Loaded)
        {
            string why = state == State.Destroyed ? "The ad was destroyed." : "The ad was already shown.";
            network.Schedule(0, () => Raise(() => ShowFailed?.Invoke(new AdError(4, why))));
            return;
        }
        if (network.Showing != null)
        {
            network.Schedule(0, () => Raise(() => ShowFailed?.Invoke(new AdError(5, "Another ad is showing."))));
            return;
        }
        if (network.Settings.ShowFailRate > 0 && network.NextDouble() < network.Settings.ShowFailRate)
        {
            state = State.Spent;
            network.Schedule(0, () => Raise(() => ShowFailed?.Invoke(new AdError(6, "The ad could not be shown."))));
            return;
        }
        state = State.Showing;
        rewardHandler = onReward;
        network.Showing = this;
        network.Stage.ShowFullScreen(this);
        var value = new AdValue { Value = fill.PaidMicros, CurrencyCode = fill.Currency };
        network.Schedule(0, () =>
        {
            Raise(() => Opened?.Invoke());
            Raise(() => ImpressionRecorded?.Invoke());
            Raise(() => Paid?.Invoke(value));
        });
    }

    private void Raise(Action a) => network.Deliver(a);

    /// <summary>The view reports a click on the creative (nothing opens outside the game).</summary>
    internal void ReportClick() => network.Schedule(0, () => Raise(() => Clicked?.Invoke()));

    /// <summary>The view reports that the show ran to its end: a rewarded ad pays now (or after its close, if told so).</summary>
    internal void ReportEarned()
    {
        if (!IsRewarded || rewardEarned) return;
        rewardEarned = true;
        if (!network.Settings.RewardAfterClose) DeliverReward();
    }

    private void DeliverReward()
    {
        if (rewardDelivered) return;
        rewardDelivered = true;
        var handler = rewardHandler;
        if (handler == null) return;
        var reward = new Reward();
        network.Schedule(0, () => Raise(() => handler(reward)));
    }

    /// <summary>The view was closed by the user.</summary>
    internal void ReportClosed()
    {
        if (state != State.Showing) return;
        state = State.Spent;
        if (network.Showing == this) network.Showing = null;
        network.Schedule(0, () => Raise(() => Closed?.Invoke()));
        if (rewardEarned) DeliverReward();
    }

    /// <summary>Whether the running show has earned its reward (for hosts and tests).</summary>
    public bool RewardEarned => rewardEarned;
}

public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(AdNetwork n, string id, House h, ResponseInfo r, FillSettings f) : base(n, AdFormat.Interstitial, id, h, r, f) { }

    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> done) =>
        AdNetwork.Current.LoadFullScreen(AdFormat.Interstitial, adUnitId, static (n, id, h, r, f) => new InterstitialAd(n, id, h, r, f), done);

    public void Show() => ShowAd(null);
}

public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(AdNetwork n, string id, House h, ResponseInfo r, FillSettings f) : base(n, AdFormat.Rewarded, id, h, r, f) { }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> done) =>
        AdNetwork.Current.LoadFullScreen(AdFormat.Rewarded, adUnitId, static (n, id, h, r, f) => new RewardedAd(n, id, h, r, f), done);

    public void Show(Action<Reward> onReward) => ShowAd(onReward);
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    private RewardedInterstitialAd(AdNetwork n, string id, House h, ResponseInfo r, FillSettings f) : base(n, AdFormat.RewardedInterstitial, id, h, r, f) { }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> done) =>
        AdNetwork.Current.LoadFullScreen(AdFormat.RewardedInterstitial, adUnitId, static (n, id, h, r, f) => new RewardedInterstitialAd(n, id, h, r, f), done);

    public void Show(Action<Reward> onReward) => ShowAd(onReward);
}

public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(AdNetwork n, string id, House h, ResponseInfo r, FillSettings f) : base(n, AdFormat.AppOpen, id, h, r, f) { }

    public bool Landscape { get; private set; }

    public static void Load(string adUnitId, bool landscape, AdRequest request, Action<AppOpenAd?, AdError?> done) =>
        AdNetwork.Current.LoadFullScreen(AdFormat.AppOpen, adUnitId, (n, id, h, r, f) => new AppOpenAd(n, id, h, r, f) { Landscape = landscape }, done);

    public void Show() => ShowAd(null);
}

/// <summary>
/// A banner: loaded into a view along the top or bottom edge, hidden until shown. Each load
/// brings a new creative; its first show after a load counts an impression and pays.
/// </summary>
public sealed class BannerAd
{
    private readonly AdNetwork network;
    private bool destroyed;
    private bool impressionDue;
    private int loadGeneration;

    public BannerAd(string adUnitId, AdSize size, AdAnchor anchor)
    {
        network = AdNetwork.Current;
        AdUnitId = adUnitId ?? "";
        Size = size;
        Anchor = anchor;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdAnchor Anchor { get; private set; }

    /// <summary>A pixel position of the top-left corner instead of an anchor, when set.</summary>
    public (int x, int y)? Position { get; private set; }

    public bool Loaded { get; private set; }
    public bool Visible { get; private set; }
    public House? House { get; private set; }
    public ResponseInfo? ResponseInfo { get; private set; }

    public event Action? AdLoaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;

    public void Load(AdRequest request)
    {
        if (destroyed) return;
        int generation = ++loadGeneration;
        var fill = network.Settings.FillFor(AdFormat.Banner, AdUnitId);
        network.Schedule(network.Between(fill.MinDelay, fill.MaxDelay), () =>
        {
            if (destroyed || generation != loadGeneration) return;
            if (AdUnitId.Length == 0)
            {
                network.Deliver(() => LoadFailed?.Invoke(new AdError(1, "Invalid ad unit id.")));
                return;
            }
            if (network.NextDouble() >= fill.FillRate)
            {
                var message = fill.FailureMessages.Count > 0 ? fill.FailureMessages[network.NextInt(fill.FailureMessages.Count)] : "No fill.";
                network.Deliver(() => LoadFailed?.Invoke(new AdError(3, message)));
                return;
            }
            var house = House.Pick(network.NextInt(House.All.Count));
            var info = network.NewResponseInfo();
            var value = new AdValue { Value = fill.PaidMicros, CurrencyCode = fill.Currency };
            network.Deliver(() =>
            {
                if (destroyed) return;
                House = house;
                ResponseInfo = info;
                Loaded = true;
                impressionDue = true;
                pendingValue = value;
                network.RunOnMainThread(Refresh);
                AdLoaded?.Invoke();
            });
        });
    }

    private AdValue? pendingValue;

    public void Show()
    {
        if (destroyed) return;
        Visible = true;
        Refresh();
    }

    public void Hide()
    {
        Visible = false;
        Refresh();
    }

    public void Destroy()
    {
        destroyed = true;
        Visible = false;
        Loaded = false;
        Refresh();
    }

    public void SetAnchor(AdAnchor anchor)
    {
        Anchor = anchor;
        Position = null;
        Refresh();
    }

    public void SetPosition(int x, int y)
    {
        Position = (x, y);
        Refresh();
    }

    /// <summary>Brings the drawing up to date; on the main thread.</summary>
    private void Refresh()
    {
        if (!ReferenceEquals(EngineContext.CurrentOrNull, network.Context))
        {
            network.RunOnMainThread(Refresh);
            return;
        }
        bool onScreen = Visible && Loaded && !destroyed;
        if (onScreen) network.Stage.ShowBanner(this);
        else network.StageIfAny?.HideBanner(this);
        if (onScreen && impressionDue)
        {
            impressionDue = false;
            var value = pendingValue ?? new AdValue();
            network.Schedule(0, () =>
            {
                network.Deliver(() => ImpressionRecorded?.Invoke());
                network.Deliver(() => Paid?.Invoke(value));
            });
        }
    }

    /// <summary>The strip reports a click (nothing opens outside the game).</summary>
    internal void ReportClick() => network.Schedule(0, () => network.Deliver(() => Clicked?.Invoke()));

    /// <summary>True when the banner is drawn now.</summary>
    public bool OnScreen => Visible && Loaded && !destroyed;
}
