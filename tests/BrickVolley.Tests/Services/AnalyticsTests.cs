// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine.Storage;
using Kiv.Ads;
using Kiv.Analytics;
using Kiv.Common;
using static Kiv.Ads.AdBase;

namespace BrickVolley.Tests.Services;

/// <summary>How one report reaches the three analytics services, and what each of them keeps.</summary>
public class AnalyticsTests : GameTestBase
{
    private AnalyticsRecorder rec;

    /// <summary>The manager with its three back-ends on the recorder, the app services available, the social one started.</summary>
    private AnalyticsManager Start(bool socialStarted = true)
    {
        // A new recorder for each start. Services and the FirebaseReady flag are set before Init,
        // so the back-ends find both in place when they start.
        rec = new AnalyticsRecorder();
        var m = AnalyticsManager.Instance;
        m.Services = rec.Services;
        AdLogicManager.Instance.FirebaseReady = true;
        m.Init(new List<AnalyticsAbstract> { new GaAnalytics(), new FirebaseAnalytics(), new FacebookAnalytics() });
        if (socialStarted) rec.StartSocial();
        // Starting leaves lines of its own, such as "ga start" and "social activate". They are
        // dropped here, so a test sees only what its own reports send.
        rec.Calls.Clear();
        return m;
    }

    /// <summary>
    /// Each case has a name for the failure message, a report and the exact lines it must give; an
    /// empty array means that nothing is sent. Cases that ignore the manager broadcast an ad
    /// message, which the manager has to hear by itself. A name with a colon goes to the first
    /// service only. For six values the first service takes 1 to 4, skipping the empty one, while
    /// the others get the whole map. A price of 0.995 becomes 100 hundredths, not 99, and the app
    /// service gets the float widened to a double.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsManager>, string[]> Reports => new()
    {
        {
            "an opened interstitial",
            _ => Messenger.Broadcast<AdBase, AdEvent>(MessageNames.MESSAGE_ADSDK_EVENT, new AdAdmob2(), AdEvent.interstitial_opened),
            new[] { "ga ADInterstitial:Open:admob2", "app ADInterstitial Open=admob2" }
        },
        { "a closed interstitial", _ => Messenger.Broadcast<AdBase, AdEvent>(MessageNames.MESSAGE_ADSDK_EVENT, new AdAdmob(), AdEvent.interstitial_closed), new string[0] },
        {
            "a finished video",
            _ => Messenger.Broadcast<AdBase, AdEvent>(MessageNames.MESSAGE_ADSDK_EVENT, new AdAdmobM(), AdEvent.rewardvideo_finished),
            new[] { "ga ADRewardVideo:Finished:admobm", "app ADRewardVideo Finished=admobm" }
        },
        {
            "a shown banner",
            _ => Messenger.Broadcast<AdBase, AdEvent>(MessageNames.MESSAGE_ADSDK_EVENT, new AdAdmob(), AdEvent.banner_show),
            new[] { "ga ADBanner:Open:admob", "app ADBanner Open=admob" }
        },
        {
            "a named value",
            m => m.OnEvent("UmengClickToWatchVideo", "UITipVideoOpen"),
            new[] { "ga UmengClickToWatchVideo:UITipVideoOpen", "app UmengClickToWatchVideo UmengClickToWatchVideo=UITipVideoOpen", "social UmengClickToWatchVideo = 0 UmengClickToWatchVideo=UITipVideoOpen" }
        },
        {
            "six values: the name and the first four non-empty ones",
            m => m.OnEvent("Six", new Dictionary<string, string> { ["a"] = "1", ["b"] = "", ["c"] = "2", ["d"] = "3", ["e"] = "4", ["f"] = "5", ["g"] = "6" }),
            new[] { "ga Six:1:2:3:4", "app Six a=1,b=,c=2,d=3,e=4,f=5,g=6", "social Six = 0 a=1,b=,c=2,d=3,e=4,f=5,g=6" }
        },
        { "an empty map", m => m.OnEvent("Nothing", new Dictionary<string, string>()), new string[0] },
        { "a hierarchical name", m => m.OnEvent("ADOpen:Loaded:admob"), new[] { "ga ADOpen:Loaded:admob" } },
        { "a hierarchical name with a value", m => m.OnEvent("A:B", 2f), new[] { "ga A:B = 2" } },
        { "a plain name", m => m.OnEvent("cmp_reset"), new[] { "ga cmp_reset", "app cmp_reset", "social cmp_reset = 0" } },
        { "a value", m => m.OnEvent("GameTime", 3f), new[] { "ga GameTime = 3", "app GameTime GameTime=3", "social GameTime = 3" } },
        { "a configuration fetch error", _ => Messenger.Broadcast(MessageNames.MESSAGE_ADSDK_ERROR_EVENT, AdSdkError.fetch_remoteconfig_error), new[] { "ga SdkError:Remoteconfig_Fetch" } },
        { "an interstitial without fill", _ => Messenger.Broadcast(MessageNames.MESSAGE_ADSDK_ERROR_EVENT, AdSdkError.interstitial_show_nofill), new[] { "ga SdkError:ShowInti_Nofill" } },
        { "a rewarded interstitial without fill", _ => Messenger.Broadcast(MessageNames.MESSAGE_ADSDK_ERROR_EVENT, AdSdkError.rewardinti_show_nofill), new string[0] },
        {
            "a recommendation",
            m => m.OnAdRecommendEvent(EventDefine.AD_RECOMMEND_ICON, "com.example.app"),
            new[] { "ga AD_RECOMMEND_ICON:comexampleapp", "app AD_RECOMMEND_ICON AD_RECOMMEND_ICON=comexampleapp" }
        },
        {
            "levels", m => { m.StartLevel("MainLevel_01", "L00001"); m.FinishLevel("MainLevel_01", "L00001", 7); m.FailLevel("DailyLevel_02"); },
            new[] { "ga progression Start MainLevel_01/L00001", "ga progression Complete MainLevel_01/L00001 score 7", "ga progression Fail DailyLevel_02/" }
        },
        {
            "a purchase", m => m.BusinessEvent("coins_100", "USD", 1, 0.995f, "r1"),
            new[] { "ga business USD 100 coins_100 coins_100 GooglePlay r1", "app purchase itemId=coins_100,currency=USD,amount=1,price=0.9950000047683716" }
        },
        { "a dimension", m => m.SetCustomDimension02("whale", false), new[] { "ga dimension02 whale" } },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void EachServiceGetsWhatItUnderstands(string what, Action<AnalyticsManager> report, string[] expected)
    {
        var m = Start();
        report(m);
        // Order counts as well as content. The message shows the lines that really came, which a
        // bare true-or-false check would hide.
        Assert.True(expected.SequenceEqual(rec.Calls), what + ": " + string.Join(" | ", rec.Calls));
    }

    [Fact]
    public void TheSocialServiceKeepsValuesUntilItHasStarted_AndLosesMaps()
    {
        // The social service is initialised but its callback has not run, so reports made now find
        // it not started.
        var m = Start(socialStarted: false);
        m.OnEvent("Early", 3f);
        // A name with a text value travels to the social service as a map, so this one is lost.
        // The number before it and the plain name after it, sent as 0, are kept.
        m.OnEvent("EarlyMap", "x");
        m.OnEvent("Plain");
        Assert.Empty(rec.Of("social"));
        rec.StartSocial();
        // The kept values follow the activation, in the order they were reported. EarlyMap does
        // not come back.
        Assert.Equal(new[] { "social activate", "social Early = 3", "social Plain = 0" }, rec.Of("social"));
        m.OnEvent("Late", 1f);
        // Once started, a value goes out directly.
        Assert.Equal("social Late = 1", rec.Of("social").Last());
    }

    [Fact]
    public void WithoutTheAppServicesTheirBackEndSendsNothing()
    {
        rec = new AnalyticsRecorder();
        AnalyticsManager.Instance.Services = rec.Services;
        // Set outright, because the flag lives on a shared instance and the usual Start sets it to
        // true.
        AdLogicManager.Instance.FirebaseReady = false;
        // This is the only back-end in the list, so any recorded line would have to come from it.
        AnalyticsManager.Instance.Init(new List<AnalyticsAbstract> { new FirebaseAnalytics() });
        AnalyticsManager.Instance.OnEvent("Plain", "v");
        AnalyticsManager.Instance.OnAdRecommendEvent(EventDefine.AD_RECOMMEND_QUIT, "a.b");
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void SavedDimensionsAreStoredAtThePause_AndReplayedAtTheNextStart()
    {
        var m = Start();
        // Setting the same saved dimension twice must leave one entry; the replay below shows it
        // once. The third dimension is set with false and must not come back at all.
        m.SetCustomDimension01("Game_Complete_5", true);
        m.SetCustomDimension01("Game_Complete_5", true);
        m.SetCustomDimension03("unsaved", false);
        // Going to the background is what writes the saved dimensions; the restart comes after it
        // and so finds them stored.
        Context.SetInBackground(true);
        Restart();
        rec = new AnalyticsRecorder();
        // The manager is asked for again after the restart instead of using m, which belongs to
        // the run before.
        AnalyticsManager.Instance.Services = rec.Services;
        AnalyticsManager.Instance.Init(new List<AnalyticsAbstract> { new GaAnalytics() });
        // The recorder is not cleared here, so the order shows: the service starts first, then
        // gets its dimension.
        Assert.Equal(new[] { "ga start", "ga dimension01 Game_Complete_5" }, rec.Calls);
    }

    [Fact]
    public void MilestonesAreSentOnceEach_AndLoginsByTheDayCount()
    {
        Start();
        var k = new KivGameAnalytics();
        // A game completed before the first start has been logged sends nothing.
        k.LogEventGameComplete();
        Assert.Empty(rec.Calls);
        k.LogFirstGameStart();
        k.LogFirstGameStart();
        // Eleven games pass the marks at 1, 2, 3, 5 and 10; those between send nothing. From the
        // fifth on, a mark also sets the dimension.
        for (int i = 0; i < 11; i++) k.LogEventGameComplete();
        var sent = rec.Of("ga");
        Assert.Equal(new[]
        {
            "ga First_Game_Start", "ga First_Game_Complete", "ga Game_Complete_2", "ga Game_Complete_3",
            "ga Game_Complete_5", "ga dimension01 Game_Complete_5", "ga Game_Complete_10", "ga dimension01 Game_Complete_10",
        }, sent);

        rec.Calls.Clear();
        // A new run reads the stored count: the 15th game is the fourth of this run.
        k = new KivGameAnalytics();
        for (int i = 0; i < 4; i++) k.LogEventGameComplete();
        Assert.Equal(new[] { "ga Game_Complete_15", "ga dimension01 Game_Complete_15" }, rec.Of("ga"));

        rec.Calls.Clear();
        // Days since the first start: day 0 sends nothing, and the second login on day 1 is not
        // sent again. The name counts from one and the value from zero, so day 5 gives "day6_login
        // = 5".
        foreach (int day in new[] { 0, 1, 1, 5, 13 })
        {
            Clock.UtcNow = StartUtc.AddDays(day);
            // A new object for each login, so what was already sent has to be remembered in
            // storage and not in the object.
            new KivGameAnalytics().LogEventDayLogin();
        }
        Assert.Equal(new[] { "ga day2_login = 1", "ga day6_login = 5", "ga day14_login = 13" }, rec.Of("ga"));
    }
}
