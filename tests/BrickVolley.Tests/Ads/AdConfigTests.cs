// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Engine.Services;
using Kiv.Ads;
using Kiv.Ads.Network;

namespace BrickVolley.Tests.Ads;

/// <summary>Reading the ad configuration and the network's settings: good values used, bad ones logged and replaced.</summary>
public class AdConfigTests : AdHarness
{
    /// <summary>
    /// Expected entries are key and value joined again with an equals sign. In the second row x has
    /// no equals sign and =1 has no name, so only y stays, with an empty value. A repeated name
    /// keeps its later value, and spaces are not trimmed.
    /// </summary>
    public static TheoryData<string, string[]> OptionStrings => new()
    {
        { "a=b=c", new[] { "a=b=c" } },
        { "x;=1;y=", new[] { "y=" } },
        { "a=1;a=2", new[] { "a=2" } },
        { "", Array.Empty<string>() },
        { " a = 1 ", new[] { " a = 1 " } },
    };

    [Theory]
    [MemberData(nameof(OptionStrings))]
    public void OptionStringsSplitAtTheFirstEqualsAndSkipItemsWithoutAName(string text, string[] expected)
    {
        var map = AdConfig.ParserParams2Dict(text);
        Assert.Equal(expected, map.Select(p => p.Key + "=" + p.Value));
    }

    [Fact]
    public void TheOrderedFormKeepsOnlyItemsOfExactlyTwoParts()
    {
        // Here x splits into one part and a=b=c into three, so both are dropped. An empty name is
        // allowed, unlike in the dictionary form: =1 has two parts and stays.
        var list = AdConfig.ParserParams("x;=1;y=;a=b=c;k=v");
        Assert.Equal(new[] { "=1", "y=", "k=v" }, list.Select(p => p.Key + "=" + p.Value));
    }

    [Fact]
    public void TheBuiltInTableReadsKeyAndThirdField_LaterLinesWin_ShortAndEmptyLinesAreLogged()
    {
        string root = Path.Combine(Path.GetTempPath(), "bv-table-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Text"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Text", "default.txt"),
                "key,type,value\nbanner,string,x,y\n\nshort,string\nbanner2,string,v\r\nbanner2,string,w\n");
            // Must be set before Init, which reads Text/default.txt below this folder.
            Context.Resources.AssetsRoot = root;
            var table = new DefaultConfig();
            table.Init();
            Assert.True(table.Ready());
            // The value is the third field alone; the y after it is ignored.
            Assert.Equal("x", table.GetValue("banner"));
            // A carriage return stays part of the last field; a later line wins.
            Assert.Equal("w", table.GetValue("banner2"));
            // The row has only two fields, so there is no value to find and the lookup gives an
            // empty string.
            Assert.Equal("", table.GetValue("short"));
            Assert.Single(Logged(LogLevel.Warning, "default line : 2 is empty!"));
            Assert.Single(Logged(LogLevel.Warning, "default line : 3 has 2 fields"));
            // The typed lookups are not the table's: in local mode every boolean is false.
            Assert.False(table.BoolValue("banner"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void UnitsAreEnabledInTheOrderOfTheirOptionString()
    {
        // A 0 leaves own out; the other two must keep the order they are written in, both in the
        // configuration and in the SDK's list.
        StartWithAds(NetworkSettings.NoFill(), new Dictionary<string, string>
        {
            ["ad_provider"] = "admob=1;own=0;admob2=2",
            ["ad_opts"] = "banner_on=1;full_on=1;rewardedvideo_on=1;mediation=0",
        });
        Assert.Equal(new[] { "admob", "admob2" }, Config.providers);
        Assert.Equal(new[] { "admob", "admob2" }, Sdk.adList.Select(p => p.Key));
    }

    /// <summary>
    /// A bad option costs only itself: in the row with a bare cd, times=2 is still used. The last
    /// two rows differ in kind: an unknown unit name is logged but stays in the list, while a known
    /// unit whose value is not a number is left out.
    /// </summary>
    public static TheoryData<string, string, string, Func<AdConfig, object>, object> BadValues => new()
    {
        // key, its value, the warning's text, the setting, the default that is used
        { "full_opts_extra", "times=-2;cd=5", "\"times=-2\" is not a whole number at least 0", c => c.show_interval, 0 },
        { "full_opts_extra", "times=2;delay=soon", "\"delay=soon\" is not a whole number", c => c.show_delay, 0 },
        { "full_opts_extra", "times=2;video_menu=-1", "\"video_menu=-1\"", c => c.video_menu, 10 },
        { "full_opts_extra", "times=2;cd", "option \"cd\" of \"times=2;cd\" is not name=value", c => c.show_interval, 2 },
        { "app_opts", "resume_ad=7", "\"resume_ad=7\" is not a whole number from 0 to 3", c => c.adResume, 0 },
        { "ad_opts", "banner_on=1;banner_type=wide;retry_times=3", "\"banner_type=wide\"", c => c.bannerType, 0 },
        { "ad_opts", "banner_on=1;retry_times=-3", "\"retry_times=-3\"", c => c.retry_times, 0 },
        { "age_opts", "forchild=old", "\"forchild=old\"", c => c.forChildAge, 18 },
        { "ad_provider", "admob=1;admob9=1", "\"admob9\" is not an ad unit", c => string.Join(",", c.providers), "admob,admob9" },
        { "ad_provider", "admob=yes;admob2=1", "\"admob=yes\" is not a whole number", c => string.Join(",", c.providers), "admob2" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueIsLoggedAndItsDefaultUsed(string key, string value, string warning, Func<AdConfig, object> setting, object expected)
    {
        // Only the one key is given, so the setting under test can come from nowhere but this
        // value or its default. The test reads configuration alone and need not wait for ad
        // requests.
        StartWithAds(NetworkSettings.NoFill(), new Dictionary<string, string> { [key] = value }, waitForRequests: false);
        // A bad value must not keep the configuration from becoming ready.
        Assert.True(Config.ready);
        Assert.Equal(expected, setting(Config));
        Assert.NotEmpty(Logged(LogLevel.Warning, warning));
        // The game goes on: the home screen is up and nothing failed.
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void AWeightThatIsNotANumberIsLoggedAndTheUnitKeepsNoWeight()
    {
        // Both units are enabled; only the interstitial weight of the first is unreadable.
        StartWithAds(Instant(), Units("admob=1;admob2=1", "admob_f=lots;admob2_f=1"));
        Assert.Equal(0, Sdk.GetAd("admob").priorityInterstitial);
        Assert.Equal(1, Sdk.GetAd("admob2").priorityInterstitial);
        Assert.NotEmpty(Logged(LogLevel.Warning, "\"admob_f=lots\" is not a weight"));
        WaitUntil(() => Sdk.IsInterstitialReady(), 3, "the other unit should serve");
        // With admob at weight 0, the interstitial on offer has to be admob2's.
        Assert.Equal("admob2", Sdk.GetShowInterstitialItem(null).ToString());
    }

    [Fact]
    public void AUnitWithoutABannerIdentifierLoadsItsOtherFormatsAndLogsTheMissingOne()
    {
        var c = Units("admob=1", "admob_f=1");
        // Replaces the unit's identifiers with a list that names only the interstitial, so the
        // banner has none.
        c["admob_ids"] = "admob_f=hn-only-interstitial";
        StartWithAds(Instant(), c);
        WaitUntil(() => Sdk.IsInterstitialReady(), 3, "the interstitial should load");
        // Logged as information, not as a warning, and the interstitial has already loaded by
        // then: the missing banner does not hold up the other format.
        Assert.NotEmpty(Logged(LogLevel.Info, "admob Banner-Request Error:banner id empty."));
        Assert.False(Sdk.GetAd("admob").IsBannerLoaded());
    }

    /// <summary>
    /// Each text has one thing wrong with it, and the warning names the path of the setting, such
    /// as formats.banner.fill. The delay [3,1] is refused because its lower end is above its upper
    /// end.
    /// </summary>
    public static TheoryData<string, string> BadNetworkFiles => new()
    {
        { "{\"formats\":{\"banner\":{\"fill\":1.7}}}", "\"formats.banner.fill\" is 1.7, not a number from 0 to 1" },
        { "{\"formats\":{\"video\":{\"fill\":1}}}", "\"formats.video\" is not a format" },
        { "{\"formats\":{\"interstitial\":{\"delay\":[3,1]}}}", "\"formats.interstitial.delay\" is neither seconds" },
        { "{\"rewarded_seconds\":\"long\"}", "\"rewarded_seconds\" is \"long\", not a number" },
        { "{\"consent\":{\"status\":9}}", "\"consent.status\" is 9, not a whole number from 0 to 3" },
        { "{\"colour\":1}", "\"colour\" is not a setting of the network" },
        { "not json", "ad-network.json does not read" },
    };

    [Theory]
    [MemberData(nameof(BadNetworkFiles))]
    public void TheNetworkFileLogsWhatDoesNotReadAndKeepsTheDefaults(string json, string warning)
    {
        // The expected values come from fresh settings, not from literals, so the test still holds
        // when a default is changed. Parse returns usable settings even for text that is not JSON.
        var defaults = new NetworkSettings();
        var s = NetworkSettings.Parse(json);
        Assert.NotEmpty(Logged(LogLevel.Warning, warning));
        Assert.Equal(defaults.Formats[AdFormat.Banner].FillRate, s.Formats[AdFormat.Banner].FillRate);
        Assert.Equal(defaults.Formats[AdFormat.Interstitial].MinDelay, s.Formats[AdFormat.Interstitial].MinDelay);
        Assert.Equal(defaults.RewardedSeconds, s.RewardedSeconds);
        Assert.Equal(defaults.ConsentStatus, s.ConsentStatus);
    }

    [Fact]
    public void TheNetworkFileInTheDataFolderSetsFillPerFormatAndPerUnit()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bv-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The formats section applies to every unit, and the units section overrides it for
            // one identifier. So rewarded ads fill everywhere except for hn-admob-rewarded, which
            // fails with the given message.
            File.WriteAllText(Path.Combine(dir, NetworkSettings.FileName),
                "{ \"seed\": 4, \"inline\": true, \"rewarded_seconds\": 6, \"formats\": { \"rewarded\": { \"fill\": 1, \"delay\": [0.5, 0.5], \"paid_micros\": 12000 } }," +
                "  \"units\": { \"hn-admob-rewarded\": { \"fill\": 0, \"failures\": [\"Out of stock.\"] } } }");
            var s = NetworkSettings.Read(new LocalFileStore(dir));
            Assert.Equal(6, s.RewardedSeconds);
            Assert.True(s.Inline);
            // This identifier has no entry under units, so it gets the format's own numbers.
            Assert.Equal(12000, s.FillFor(AdFormat.Rewarded, "hn-admob2-rewarded").PaidMicros);
            Assert.Equal(0, s.FillFor(AdFormat.Rewarded, "hn-admob-rewarded").FillRate);
            // A file that reads well logs nothing beyond information.
            Assert.DoesNotContain(LogLines, l => l.level != LogLevel.Info);

            // The settings just read now drive a whole start, with a video weight for both units
            // so that both are asked for a rewarded ad.
            StartWithAds(s, Units("admob=1;admob2=1", videoWeights: "admob_v=1;admob2_v=1"));
            WaitUntil(() => Sdk.GetAd("admob2").IsVideoLoaded(), 3, "the unit with fill should load");
            // The delay is fixed at 0.5 seconds, so one more second gives admob time to answer.
            // Without it, the next assertion could pass merely because the answer was still on its
            // way.
            Host.RunSeconds(1);
            Assert.False(Sdk.GetAd("admob").IsVideoLoaded());
            Assert.NotEmpty(Logged(LogLevel.Info, "admob RewardVideo-LoadFailed:Out of stock."));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
