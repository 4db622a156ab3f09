// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using Kiv.Ads;
using Kiv.Ads.Network;
using Kiv.Common;

namespace BrickVolley.Tests.Ads;

/// <summary>The layer's start-up order, and ads held back until consent allows them.</summary>
public class StartupConsentTests : AdHarness
{
    /// <summary>
    /// Built anew from the log at each read, so it includes lines written since the last look.
    /// </summary>
    private List<string> Lines => LogLines.Select(l => l.text).ToList();

    /// <summary>
    /// Gives the position of the first line that contains the text. A missing line fails here by
    /// name; otherwise its -1 would sort ahead of everything and blur the order checks.
    /// </summary>
    private int IndexOf(string part)
    {
        int i = Lines.FindIndex(l => l.Contains(part, StringComparison.Ordinal));
        Assert.True(i >= 0, "never logged: " + part);
        return i;
    }

    [Fact]
    public void TheLayerStartsInItsOrder_AndAdsOnlyAfterTheConfigurationAndTheConsentCheck()
    {
        StartWithAds(Instant());
        var order = new[]
        {
            "InitSetting...", "Setting, isDebugLogEnable", "InitExceptAd...", "Init...InitAnalytics...", "Init...InitRemoteConfig...",
            "Init...AdConfig...", "remoteConfig config ready", "Init...OnAdConfigReady", "Init...CheckConsentInformation Start",
            "ByRemoteConfig result:0", "Init...AdSdk...", "AdItems Ready", "Init...NotificationManager...",
        };
        // The positions must equal their own sorted copy, so each step is first logged no earlier
        // than the one before it. Only the first occurrence counts, and other lines may stand
        // between the steps.
        var at = order.Select(IndexOf).ToList();
        Assert.Equal(at.OrderBy(i => i), at);
        // The mode of the shipped settings asset is the app-services configuration's.
        Assert.Equal(RemoteMode.Firebase, AdSdk.REMOTECONFIG_MODE);
        Assert.IsType<TableConfig>(Config.remoteConfig);
    }

    /// <summary>
    /// Turns the consent check on. "cmp_reset" separately decides whether a consent already given
    /// may be reset.
    /// </summary>
    private static Dictionary<string, string> WithConsentCheck(string cmpReset = "0") => new()
    {
        ["show_cmp"] = "1",
        ["cmp_reset"] = cmpReset,
    };

    [Fact]
    public void ANewUserWhoseConsentIsRequiredSeesTheFormAndAdsStartOnlyAfterTheAnswer()
    {
        var network = Instant(s =>
        {
            // All three settings matter: consent is required, a form exists to ask for it, and no
            // ad may be requested before the answer.
            s.ConsentStatus = ConsentService.Required;
            s.ConsentFormAvailable = true;
            s.ConsentCanRequestAds = false;
        });
        // Ads cannot start until the form is answered further down, so waiting for ad requests
        // here would never end.
        StartWithAds(network, WithConsentCheck(), waitForRequests: false);
        WaitUntil(() => Network.StageIfAny?.ConsentForm != null, 3, "no consent form");
        // Three seconds with the form open give a premature start time to show itself.
        Host.RunSeconds(3);
        Assert.False(AdLogicManager.Instance.adsInited);
        Assert.False(Sdk.isInited);
        Click(Network.StageIfAny.ConsentForm, "Consent");
        WaitUntil(() => Sdk.isRequestAd, 3, "ads did not start after the answer");
        Assert.Equal(ConsentService.Obtained, UmpManager.Instance.GetConsentStatus());
        Assert.Single(Logged(LogLevel.Info, "OnEvent eventName : cmp_pop_show ,value : result=show_success"));
        Assert.Single(Logged(LogLevel.Info, "OnEvent eventName : cmp_pop_status ,value : action=obtained"));
    }

    [Fact]
    public void AReturningUserWithConsentGetsAdsFromTheStartAndTheLaterAnswerChangesNothing()
    {
        var network = Instant(s =>
        {
            // Consent is stored from an earlier run, and the delay makes the service answer late,
            // so ads have to start on the stored state alone.
            s.ConsentStatus = ConsentService.Obtained;
            s.PurposeConsents = "1111";
            s.StartDelay = 2;
        });
        StartWithAds(network, WithConsentCheck(), waitForRequests: false);
        Assert.Single(Logged(LogLevel.Info, "CheckConsentInformation Start canReqAds:True"));
        WaitUntil(() => Lines.Any(l => l.Contains("CheckConsentInformation ByRemoteConfig result:3")), 5, "the update never answered");
        // The ads had started before the answer; the second start did nothing.
        Assert.True(IndexOf("Init...AdSdk...") < IndexOf("ByRemoteConfig result:3"));
        // The start-up ran once, and no second attempt was logged when the late answer came.
        Assert.Single(Logged(LogLevel.Info, "Init...AdSdk, DoInit"));
        Assert.Empty(Logged(LogLevel.Info, "Already init ads"));
    }

    [Theory]
    // Unknown consent, nothing may be requested: ads never start in this run.
    [InlineData(ConsentService.Unknown, "", false)]
    // The update fails: logged, and ads start all the same.
    [InlineData(ConsentService.Required, "The consent service is unreachable.", true)]
    // Consent is required but no form comes: ads start with "required".
    [InlineData(ConsentService.Required, "", true)]
    public void AdsStartWheneverTheConsentCheckEnds_NeverWhenItCannotEnd(int status, string updateError, bool adsStart)
    {
        var network = Instant(s =>
        {
            // Requests are forbidden in all the rows, so a start can only come from the check
            // reaching an end, be it a failure or a missing form, and not from an earlier consent.
            s.ConsentStatus = status;
            s.ConsentCanRequestAds = false;
            s.ConsentUpdateError = updateError;
        });
        StartWithAds(network, WithConsentCheck(), waitForRequests: false);
        Host.RunSeconds(3);
        Assert.Equal(adsStart, AdLogicManager.Instance.adsInited);
        if (updateError.Length > 0) Assert.Single(Logged(LogLevel.Error, "OnConsentInfoUpdated error:7," + updateError));
    }

    /// <summary>
    /// The first digit of the purposes decides: "0101" and "1101" differ only there, and just the
    /// first is reset. An empty string counts as lacking the purpose too. With "cmp_reset" at 0
    /// nothing is reset, whatever the digits say.
    /// </summary>
    [Theory]
    [InlineData("0101", "1", true)]
    [InlineData("", "1", true)]
    [InlineData("0101", "0", false)]
    [InlineData("1101", "1", false)]
    public void ObtainedConsentWithoutThePurposeIsResetWhenTheConfigurationAllows(string purposes, string cmpReset, bool reset)
    {
        var network = Instant(s => { s.ConsentStatus = ConsentService.Obtained; s.PurposeConsents = purposes; });
        StartWithAds(network, WithConsentCheck(cmpReset));
        Host.RunSeconds(1);
        Assert.Equal(reset ? 1 : 0, Network.Consent.Resets);
        // The reset is also reported as an event, exactly as often as it happens.
        Assert.Equal(reset ? 1 : 0, Logged(LogLevel.Info, "OnEvent eventName : cmp_reset").Count);
    }

    [Fact]
    public void WithTheConsentCheckOffInTheConfigurationAdsStartAtOnceWithStateZero()
    {
        // The service is set as strictly as for the new user above, so only the configuration
        // switch can explain that no form appears.
        var network = Instant(s => { s.ConsentStatus = ConsentService.Required; s.ConsentFormAvailable = true; s.ConsentCanRequestAds = false; });
        StartWithAds(network, new Dictionary<string, string> { ["show_cmp"] = "0" });
        Assert.Null(Network.StageIfAny?.ConsentForm);
        Assert.Single(Logged(LogLevel.Info, "ByRemoteConfig result:0"));
    }

    /// <summary>A provider of the mode in force that never becomes ready.</summary>
    private sealed class NeverReady : RemoteConfigProvider
    {
        /// <summary>
        /// Claims the mode in force, so the layer picks this provider and waits for it. Nothing
        /// else is overridden, and it never reports itself ready.
        /// </summary>
        public override RemoteMode GetMode() => AdSdk.REMOTECONFIG_MODE;
    }

    [Fact]
    public void AProviderThatNeverBecomesReadyGivesWayToTheBuiltInTableOnTheTenthLook()
    {
        AdNetwork.Configure(Context, Instant());
        // The engine is built by hand because the provider must be in the list before the first
        // frames look for one.
        Build();
        AdLogicManager.Instance.remoteConfigProviders.Add(new NeverReady());
        // Minus one means "not yet"; game time is never negative, so any real time ends the wait.
        double start = -1;
        Messenger.AddListener(MessageNames.MESSAGE_ADCONFIG_READY, () => start = Context.Time.Time);
        WaitUntil(() => start >= 0, 15, "the configuration never became ready");
        // Ten looks about a second apart come to roughly 10 seconds. An early fallback fails the
        // lower bound, a missed one the upper.
        Assert.InRange(start, 9.5, 11);
        Assert.Single(Logged(LogLevel.Info, "Init...AdConfig, local config ready."));
        Assert.IsType<DefaultConfig>(Config.remoteConfig);
        Assert.True(Config.showBanner);
    }
}
