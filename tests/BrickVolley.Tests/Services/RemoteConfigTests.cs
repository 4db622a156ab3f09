// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using Kiv.Ads;
using Kiv.Common;
using Kiv.RemoteConfig;

namespace BrickVolley.Tests.Services;

/// <summary>The ad configuration from the local configuration file and from an address over HTTP, and the fall-back to the built-in table.</summary>
public class RemoteConfigTests : ServicesHarness
{
    /// <summary>
    /// Each number differs from the shipped table (times 3, cd 120, FULL_MODE_TIMES), so a value
    /// that was not taken over shows up. After the restart times=1 is read as show_interval, cd=30
    /// as show_cd and full_mode=1 as FULL_MODE_CD.
    /// </summary>
    private const string FasterPacing = "video_menu=10;delay=0;times=1;cd=30;full_mode=1";

    /// <summary>
    /// The argument is pasted into the JSON without escaping, so it must hold no quote or
    /// backslash. show_cmp is a JSON boolean here, not a string, which lets the caller check that
    /// this form is read as well.
    /// </summary>
    private static string Document(string fullOptsExtra) =>
        "{\"parameters\": {\"full_opts_extra\": \"" + fullOptsExtra + "\", \"show_cmp\": false}}";

    [Fact]
    public void ALocalFileChangesTheInterstitialPacingAtTheNextStart()
    {
        // No file exists yet, so this first start shows the values that hold without one. The
        // limit of 3 simulated seconds is well under the 9.5 or more that the fall-back takes, so
        // becoming ready in time means the remote service itself answered.
        Build();
        UntilConfigured(3);
        Assert.IsType<FirebaseRemoteConfig>(Config.remoteConfig);
        // The shipped table: every third play, counted, two minutes apart at least.
        Assert.Equal((3, 120, AdConfig.FULL_MODE_TIMES), (Config.show_interval, Config.show_cd, Config.full_mode));

        WriteData(LocalRemoteConfigService.FileName, Document(FasterPacing));
        Host.RunSeconds(2);
        // Read once a run: the running game keeps what it read.
        Assert.Equal(3, Config.show_interval);

        // The restart keeps the data folder, so the file written during the first run is found by
        // the second.
        RestartGame();
        UntilConfigured(3);
        Assert.Equal((1, 30, AdConfig.FULL_MODE_CD), (Config.show_interval, Config.show_cd, Config.full_mode));
        // Keys the file does not name keep the built-in values.
        Assert.Equal(13, Config.forChildAge);
        // The default passed in is true, so false can only have come from the file.
        Assert.False(Config.BoolValue("show_cmp", true));
    }

    /// <summary>
    /// The columns are the case's name, the file's text and the log line expected. The first five
    /// cannot be used as they stand; the last two are well formed but carry a "fetch" entry that
    /// makes the service report another state. In the too large case the filler alone is MaxBytes
    /// long, so the JSON around it takes the document over the limit.
    /// </summary>
    public static TheoryData<string, string, string> RefusedFiles => new()
    {
        { "not JSON", "{\"parameters\": {\"full_opts_extra\": ", " Fetch failed for unknown reason" },
        { "an array", "[1, 2]", " Fetch failed for unknown reason" },
        { "no parameters", "{\"full_opts_extra\": \"times=1\"}", " Fetch failed for unknown reason" },
        { "an object as a value", "{\"parameters\": {\"full_opts_extra\": {\"times\": 1}}}", " Fetch failed for unknown reason" },
        { "too large", "{\"parameters\": {\"x\": \"" + new string('a', RemoteDocument.MaxBytes) + "\"}}", " Fetch failed for unknown reason" },
        { "throttled", "{\"fetch\": \"throttled\", \"throttled_seconds\": 60, \"parameters\": {\"full_opts_extra\": \"times=1\"}}", " Fetch throttled until " },
        { "pending", "{\"fetch\": \"pending\", \"parameters\": {\"full_opts_extra\": \"times=1\"}}", " Latest Fetch call still pending." },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void AFileThatIsNotUsedLeavesTheBuiltInTableInForceAfterTenLooks(string what, string text, string line)
    {
        WriteData(LocalRemoteConfigService.FileName, text);
        Build();
        double readyAt = -1;
        // The listener must be in place before frames run, or the message could pass unheard. The
        // starting value of -1 lies outside the range checked below, so a message that never comes
        // fails the test too.
        Messenger.AddListener(MessageNames.MESSAGE_ADCONFIG_READY, () => readyAt = Context.Time.Time);
        UntilConfigured();
        Assert.True(Logged(LogLevel.Info, line).Count == 1, what + ": never logged \"" + line + "\"");
        var firebase = Config.availableRemotes.OfType<FirebaseRemoteConfig>().Single();
        Assert.False(firebase.Ready());
        // Several of the files carry times=1. Nothing of a refused document may come through, even
        // where the entry itself could be read.
        Assert.Equal("", firebase.GetValue("full_opts_extra"));
        Assert.Equal("", firebase.GetValue("ad_opts"));
        Assert.IsType<DefaultConfig>(Config.remoteConfig);
        // The window is in simulated seconds: earlier would mean the looks were cut short, later
        // that the fall-back was held up.
        Assert.InRange(readyAt, 9.5, 11);
        Assert.Equal(3, Config.show_interval);
    }

    /// <summary>
    /// Half a second keeps the slow server case short: its answer takes three seconds, so the wait
    /// runs out long before.
    /// </summary>
    private static KivSdkSettings Vell(string url) => new() { remoteConfigMode = RemoteMode.Vell, remoteSettingsUrl = url, remoteSettingsTimeoutSeconds = 0.5 };

    [Fact]
    public void TheAddressInTheSettingsGivesTheConfiguration_AndAValueOfTheWrongTypeGetsItsDefault()
    {
        using var server = new TestHttpServer();
        server.Route("/config.json", 200, "{\"parameters\": {\"full_opts_extra\": \"times=1;cd=5\", \"ad_opts\": \"banner_on=1\", " +
            "\"show_cmp\": false, \"cmp_reset\": \"perhaps\", \"age\": 12.5}}");
        Build(Vell(server.Url("/config.json")));
        // The server answers on its own threads in real time, so frames are run at the pace of the
        // wall clock; simulated seconds could be over before the answer arrives.
        Assert.True(RunRealTime(() => Config.ready, 8), "the configuration never became ready");
        Assert.IsType<VellRemoteConfig>(Config.remoteConfig);
        // times=1 and cd=5 give the first two values. ad_opts names only the banner, so the banner
        // is on while the interstitial reads as off.
        Assert.Equal((1, 5, true, false), (Config.show_interval, Config.show_cd, Config.showBanner, Config.showInterstitial));
        Assert.Equal(12.5, Config.DoubleValue("age", 0));
        // "perhaps" is no boolean, so the default passed in comes back, and the warning checked
        // next names the key and its value.
        Assert.True(Config.BoolValue("cmp_reset", true));
        Assert.Single(Logged(LogLevel.Warning, "get BoolValue failed:\"cmp_reset\" = \"perhaps\" is not a boolean"));
    }

    /// <summary>
    /// The three waits are one far beyond what a TimeSpan can hold, a negative one and none at all.
    /// Each must cost one warning and nothing more: the address is still fetched, which cd=5
    /// proves, as the built-in table has 120.
    /// </summary>
    [Theory]
    [InlineData(1e300)]
    [InlineData(-5)]
    [InlineData(0)]
    public void AWaitTheSettingsCannotMeanIsLoggedAndTheDefaultUsed_TheConfigurationStillComes(double seconds)
    {
        using var server = new TestHttpServer();
        server.Route("/config.json", 200, "{\"parameters\": {\"full_opts_extra\": \"times=1;cd=5\"}}");
        var settings = Vell(server.Url("/config.json"));
        settings.remoteSettingsTimeoutSeconds = seconds;
        Build(settings);
        Assert.True(RunRealTime(() => Config.ready, 8), "the configuration never became ready");
        Assert.IsType<VellRemoteConfig>(Config.remoteConfig);
        Assert.Equal(5, Config.show_cd);
        Assert.Single(Logged(LogLevel.Warning, "remoteSettingsTimeoutSeconds"));
    }

    /// <summary>
    /// The columns are the case's name, the path or whole address, the status, the body, the delay
    /// in seconds and a part of the warning. Status 0 marks the rows that never reach the server,
    /// so no route is set for them.
    /// </summary>
    public static TheoryData<string, string, int, string, double, string> BadAnswers => new()
    {
        { "an error status", "/c", 500, "{\"parameters\": {\"x\": \"1\"}}", 0, "the server answered 500" },
        { "a missing page", "/c", 404, "", 0, "the server answered 404" },
        { "broken JSON", "/c", 200, "{\"parameters\": {\"x\": ", 0, "the document is refused: it is not JSON" },
        { "the wrong shape", "/c", 200, "{\"parameters\": [\"x\"]}", 0, "the document is refused: it has no \"parameters\" object" },
        { "a huge answer", "/c", 200, "{\"parameters\": {\"x\": \"" + new string('a', 2 * RemoteDocument.MaxBytes) + "\"}}", 0, "larger than" },
        { "a slow server", "/c", 200, "{\"parameters\": {\"x\": \"1\"}}", 3, "timed out" },
        { "not http", "file:///etc/passwd", 0, "", 0, "\"file:///etc/passwd\" is not an http or https address" },
        { "no address", "", 0, "", 0, "no address is set" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void AFetchThatBringsNothingIsLoggedAndTheBuiltInTableTakesOver(string what, string path, int status, string body, double delay, string why)
    {
        using var server = new TestHttpServer();
        if (status != 0) server.Route(path, status, body, delay);
        // A path is completed with the test server's address; anything else, such as the file
        // address or the empty one, goes into the settings unchanged.
        Build(Vell(path.StartsWith('/') ? server.Url(path) : path));
        // The failure comes in real time, so it is awaited that way first. Only then does
        // UntilConfigured run the simulated seconds that the fall-back needs.
        Assert.True(RunRealTime(() => Logged(LogLevel.Warning, "No settings from").Count > 0, 5), what + ": the failure was never logged");
        Assert.Contains(why, Assert.Single(Logged(LogLevel.Warning, "No settings from")));
        UntilConfigured();
        Assert.IsType<DefaultConfig>(Config.remoteConfig);
        Assert.Equal(3, Config.show_interval);
        Assert.True(Config.showBanner);
    }

    [Fact]
    public void AKeyListedTwiceInTheBuiltInTable_TheTableKeepsTheLaterValue_TheDefaultsTheEarlier()
    {
        var assets = Path.Combine(Dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Text"));
        File.WriteAllText(Path.Combine(assets, "Text", "default.txt"), "key,type,value\nfull_opts_extra,string,times=1\n\nshort,string\nfull_opts_extra,string,times=4\n");
        // Both readers take the table from this root, so it must be set before either of them
        // loads.
        Context.Resources.AssetsRoot = assets;
        var table = new DefaultConfig();
        table.Init();
        Assert.Equal("times=4", table.GetValue("full_opts_extra"));
        var defaults = FirebaseRemoteConfig.LoadDefaults();
        // Comparing the whole dictionary also shows that the blank line and the row with two cells
        // leave no entry behind.
        Assert.Equal(new Dictionary<string, string> { ["full_opts_extra"] = "times=1" }, defaults);
        Assert.Single(Logged(LogLevel.Warning, "LoadDefaults default line : 2 is empty!"));
    }
}
