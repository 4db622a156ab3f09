// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Engine.Services;
using Kiv.Common;

namespace BrickVolley.Tests.KivLayer;

/// <summary>
/// Checks the small helpers for time, parsing, device shape, random numbers, paths and colours.
/// Several exist under more than one class name, and the tests hold those twins to the same answer.
/// Engine services are set through Clock and Context before the call.
/// </summary>
public class UtilsTests : GameTestBase
{
    /// <summary>
    /// Hours appear from 3600 seconds on and do not wrap at a day: 360000 / 3600 gives 100 hours. A
    /// negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(360000, "100:00:00")]
    [InlineData(-5, "00:00")]
    public void FormatTime_ShowsHoursOnlyWhenThereAreAny(int seconds, string expected)
    {
        Assert.Equal(expected, TimerUtils.FormatTime(seconds));
        Assert.Equal(expected, Utils.FormatTime(seconds));
    }

    /// <summary>
    /// Spaces around the number and a minus sign are accepted. A fraction is not cut to a whole
    /// number, and 99999999999 is above the int limit of 2147483647, so both give the default.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData(" 12 ", 12)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("4.5", -1)]
    [InlineData("abc", -1)]
    [InlineData("99999999999", -1)]
    public void ParserInt_FallsBackToTheDefault(string? text, int expected)
    {
        Assert.Equal(expected, Utils.ParserInt(text, -1));
    }

    [Fact]
    public void TimeStamps_AreWholeUtcSecondsFromTheEngineClock()
    {
        // Almost a full second is added to show that the fraction is cut off and not rounded up.
        Clock.UtcNow = new DateTime(2024, 3, 15, 12, 0, 0, DateTimeKind.Utc).AddMilliseconds(999);

        Assert.Equal(1710504000, TimerUtils.GetTimeStamp());
        Assert.Equal(1710504000, Utils.GetTimeStamp());
        Assert.Equal(1710504000, Utils.GetUnixTime());
        Assert.Equal(new DateTime(2024, 3, 15, 12, 0, 0, DateTimeKind.Utc).ToLocalTime(), TimerUtils.UnixTimeStampToDateTime(1710504000));
        // Second 0 is converted to local time like any other value, and the result is marked as
        // local.
        Assert.Equal(DateTimeKind.Local, TimerUtils.UnixTimeStampToDateTime(0).Kind);
    }

    /// <summary>
    /// Counts midnights crossed, not 24-hour spans. Two seconds across midnight make 1, nearly a
    /// whole day within one date makes 0, and an earlier second date gives a negative count. 28
    /// February to 1 March 2024 is 2 because of the leap day.
    /// </summary>
    [Theory]
    [InlineData("2024-03-15 23:59:59", "2024-03-16 00:00:01", 1)]
    [InlineData("2024-03-15 00:00:00", "2024-03-15 23:59:59", 0)]
    [InlineData("2024-03-16 08:00:00", "2024-03-15 20:00:00", -1)]
    [InlineData("2024-02-28 12:00:00", "2024-03-01 01:00:00", 2)]
    public void CompareIntervalDays_CountsCalendarDays(string from, string date, int days)
    {
        var a = DateTime.Parse(from, System.Globalization.CultureInfo.InvariantCulture);
        var b = DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(days, TimerUtils.CompareIntervalDays(a, b));
        Assert.Equal($"CompareDateTimeIntervalDays from:{a:yyyy-MM-dd},data:{b:yyyy-MM-dd},days:{days}", Assert.Single(LogLines).text);
    }

    /// <summary>
    /// The shape is width divided by height, and a tablet needs more than 0.7. 1080 / 1920 is about
    /// 0.56, 1536 / 2048 is 0.75, and a landscape window is above 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true, false)]   // phone-shaped window
    [InlineData(700, 1000, true, false)]    // exactly 0.7 is still a phone
    [InlineData(1536, 2048, true, true)]    // tablet-shaped
    [InlineData(1920, 1080, true, true)]    // landscape desktop window
    [InlineData(1920, 1080, false, false)]  // off the phone platform every bridge says no
    public void TabletQueries_LookAtTheWindowShape(int width, int height, bool android, bool tablet)
    {
        // The platform switch is static and is set along with the window size before any query,
        // since the four queries below read both.
        Utils.IsAndroid = android;
        Context.Viewport.SetScreenSize(width, height);

        Assert.Equal(tablet, KivAndroidUtils.IsTabletDevice());
        Assert.Equal(tablet, Utils.IsTabletDevice());
        Assert.Equal(tablet, DeviceUtils.IsTablet());
        Assert.Equal(tablet, AndroidDeviceInfo.IsTabletDevice());
    }

    [Fact]
    public void Bridges_GiveTheDesktopAnswers()
    {
        Assert.False(KivAndroidUtils.IsPackageInstalled("com.other.app"));
        // The bridge says no even for the game's own identifier. PackageInstalledUtils is the one
        // that answers yes for it, without asking a bridge.
        Assert.False(new KivAndroidPlatformUtils().IsPackageInstalled(Utils.APPLICATION_IDENTIFIER));
        Assert.Equal("fallback", KivAndroidUtils.GetSharedPreferencesString("IABTCF_TCString", "fallback"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SentToBack_AsksTheHostToMinimise_OnlyOnThePhonePlatform(bool android, int requests)
    {
        Utils.IsAndroid = android;
        int seen = 0;
        // Held in a variable so that the same delegate can be taken off again.
        Action handler = () => seen++;
        Utils.SendToBackRequested += handler;
        try
        {
            Utils.SentToBack();
        }
        finally
        {
            // The event is static and would keep this handler after the test, so it is removed
            // even when the call throws.
            Utils.SendToBackRequested -= handler;
        }
        Assert.Equal(requests, seen);
    }

    [Fact]
    public void UriForStreamingAssets_JoinsTheAssetsFolder()
    {
        // Only the path is put together, so the folder does not have to exist.
        var root = Path.Combine(Path.GetTempPath(), "bv-assets");
        Context.Resources.AssetsRoot = root;

        var uri = Utils.UriForStreamingAssets("test_devices.txt");

        Assert.StartsWith("file:///", uri.AbsoluteUri);
        Assert.Equal(Path.Combine(root, "test_devices.txt"), uri.LocalPath);
    }

    /// <summary>
    /// Returns the highest value the range allows and notes the bounds, so a test can check both
    /// the result and what was asked for.
    /// </summary>
    private sealed class FixedRandom : IRandomSource
    {
        public readonly List<(int min, int max)> Calls = new();
        public int Range(int min, int max) { Calls.Add((min, max)); return max - 1; }
        public float Value() => 0;
    }

    [Fact]
    public void GetRandomInt_AsksTheEngineForZeroToMaxExclusive()
    {
        var random = new FixedRandom();
        Context.Random = random;

        // The upper bound is exclusive: asking for 10 passes (0, 10), and the largest possible
        // answer is 9.
        Assert.Equal(9, Utils.GetRandomInt(10));
        Assert.Equal((0, 10), Assert.Single(random.Calls));
    }

    /// <summary>
    /// In the short form a digit is doubled, so "f" becomes ff = 255. Without an alpha part the
    /// colour is fully opaque.
    /// </summary>
    [Theory]
    [InlineData("#51C5C1", 0x51, 0xC5, 0xC1)]
    [InlineData("#fff", 255, 255, 255)]
    public void ColorWithHtmlStr_ParsesHtmlColours(string text, int r, int g, int b)
    {
        var c = UIUtils.ColorWithHtmlStr(text);
        Assert.Equal((r, g, b, 255), (c.R8, c.G8, c.B8, c.A8));
        Assert.Empty(LogLines);
    }

    /// <summary>
    /// Five digits fit no form, and a colour name is refused as well. Null adds nothing to the
    /// joined text, so null and "" give the same warning.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("teal")]
    [InlineData("")]
    [InlineData(null)]
    public void ColorWithHtmlStr_FallsBackToBlackWithAWarning(string? text)
    {
        Assert.Equal(Color.Black, UIUtils.ColorWithHtmlStr(text));
        Assert.Equal((LogLevel.Warning, "Parse html color str : " + text + " error!"), Assert.Single(LogLines));
    }
}

/// <summary>
/// Checks PackageInstalledUtils.IsInstalled, which tries the game's own identifier first, then the
/// remembered packages, then the platform in the static `platformUtils`.
/// </summary>
public class PackageInstalledUtilsTests : GameTestBase
{
    /// <summary>
    /// Notes each question, so a test can tell an answer from memory from one that came from the
    /// platform.
    /// </summary>
    private sealed class CountingPlatform : PlatformUtilsAbstract
    {
        public readonly HashSet<string> Installed = new();
        public readonly List<string> Asked = new();
        public override bool IsPackageInstalled(string packageName)
        {
            Asked.Add(packageName);
            return Installed.Contains(packageName);
        }
    }

    [Fact]
    public void OurOwnIdentifier_IsInstalled_WithoutAskingThePlatform()
    {
        var platform = new CountingPlatform();
        PackageInstalledUtils.platformUtils = platform;

        Assert.True(PackageInstalledUtils.IsInstalled("com.brickvolley.game"));
        Assert.Empty(platform.Asked);
        // The own identifier returns early, before the line that reports other packages is
        // written.
        Assert.Empty(LogLines);
    }

    [Fact]
    public void WithoutAPlatform_OnlyOurOwnIdentifierCounts()
    {
        // Relies on `platformUtils` being unset when the test starts. The answer is then a plain
        // no and not an exception.
        Assert.False(PackageInstalledUtils.IsInstalled("com.maker.other"));
        Assert.Equal((LogLevel.Info, "Not Installed : com.maker.other"), Assert.Single(LogLines));
    }

    [Fact]
    public void PositiveAnswersAreRemembered_NegativeOnesAreAskedAgain()
    {
        var platform = new CountingPlatform();
        platform.Installed.Add("com.maker.puzzle");
        PackageInstalledUtils.platformUtils = platform;

        Assert.True(PackageInstalledUtils.IsInstalled("com.maker.puzzle"));
        Assert.True(PackageInstalledUtils.IsInstalled("com.maker.puzzle"));
        Assert.False(PackageInstalledUtils.IsInstalled("com.maker.race"));
        Assert.False(PackageInstalledUtils.IsInstalled("com.maker.race"));

        // The installed package is asked about once for two calls, the missing one twice. A
        // package installed while the game runs is therefore noticed at the next call.
        Assert.Equal(new[] { "com.maker.puzzle", "com.maker.race", "com.maker.race" }, platform.Asked);
        Assert.Equal(new[] { "com.maker.puzzle" }, PackageInstalledUtils.allInstalledPackages);
        // Remembered answers are logged as well, so four calls give four lines although the
        // platform was asked three times.
        Assert.Equal(new[]
        {
            "Is Installed : com.maker.puzzle", "Is Installed : com.maker.puzzle",
            "Not Installed : com.maker.race", "Not Installed : com.maker.race",
        }, LogLines.Select(l => l.text));
    }
}
