// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using Kiv.Common;

namespace BrickVolley.Tests.KivLayer;

/// <summary>
/// Checks how KivLog builds a line and how the bit mask in `KivLog.flag` decides which calls write
/// one. A test sets the clock or the mask, calls the static logger and then reads the captured
/// lines from LogLines.
/// </summary>
public class KivLogTests : GameTestBase
{
    /// <summary>
    /// Worked out from Clock on every read, so it matches a logged line only while the clock has
    /// not moved since the write. It ends in a space, so the tag can follow directly.
    /// </summary>
    private string Stamp => Clock.Now.ToString("yyyy-MM-dd HH:mm:ss ", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Format_IsLocalTimeThenTagSpaceText()
    {
        // The instant is given in UTC but the line shows local time, so the expected text goes
        // through ToLocalTime and holds in any time zone. The second, 5, must come out as "05".
        Clock.UtcNow = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var local = Clock.UtcNow.ToLocalTime();
        string expected = $"{local:yyyy}-{local:MM}-{local:dd} {local:HH}:{local:mm}:{local:ss} [Kiv.Ads.AdSdk] hello";
        Assert.Equal(expected, KivLog.Format("[Kiv.Ads.AdSdk]", "hello"));
    }

    /// <summary>
    /// A row holds a write, the platform level it must reach and the text after the time. Debug
    /// arrives as Info. Without a tag argument the tag is "[Kiv]". The lambdas delay the write
    /// until the test body runs.
    /// </summary>
    public static TheoryData<Action, LogLevel, string> Writers => new()
    {
        { () => KivLog.Debug("[Kiv.M]", "d"), LogLevel.Info, "[Kiv.M] d" },
        { () => KivLog.Info("[Kiv.M]", "i"), LogLevel.Info, "[Kiv.M] i" },
        { () => KivLog.Warning("[Kiv.M]", "w"), LogLevel.Warning, "[Kiv.M] w" },
        { () => KivLog.Error("[Kiv.M]", "e"), LogLevel.Error, "[Kiv.M] e" },
        { () => KivLog.Debug("d"), LogLevel.Info, "[Kiv] d" },
        { () => KivLog.Info("i"), LogLevel.Info, "[Kiv] i" },
        { () => KivLog.Warning("w"), LogLevel.Warning, "[Kiv] w" },
        { () => KivLog.Error("e"), LogLevel.Error, "[Kiv] e" },
        { () => KivLog.IntegrationLog("Init..."), LogLevel.Info, "[Kiv.Integration] Init..." },
    };

    [Theory, MemberData(nameof(Writers))]
    public void EachLevel_GoesToItsPlatformLevel_WithTheTimeAndTag(Action write, LogLevel level, string tail)
    {
        write();
        Assert.Equal((level, Stamp + tail), Assert.Single(LogLines));
    }

    [Theory]
    [InlineData(1, "d")]
    [InlineData(2, "i")]
    [InlineData(4, "w")]
    [InlineData(8, "e")]
    [InlineData(1 | 8, "de")]
    [InlineData(15, "diwe")]
    public void OnlyAllowedLevelsAreWritten(int mask, string expectedLevels)
    {
        // The bits are 1 debug, 2 info, 4 warning and 8 error. A mask of 1 | 8 = 9 lets only the
        // first and last of these four calls through, giving "de".
        KivLog.flag = mask;
        KivLog.Debug("d");
        KivLog.Info("i");
        KivLog.Warning("w");
        KivLog.Error("e");
        // The last character of a line is the letter that was logged, so joining them shows both
        // which levels passed and in what order.
        Assert.Equal(expectedLevels, string.Concat(LogLines.Select(l => l.text[^1])));
    }

    [Theory]
    [InlineData(1, 1 | 2, false)]
    [InlineData(2, 1 | 2, false)]
    [InlineData(3, 1 | 2, true)]
    [InlineData(15, 4, true)]
    [InlineData(11, 4, false)]
    public void IsAllow_NeedsEveryBit(int flag, int permission, bool allowed)
    {
        // One shared bit is not enough: 1 & 3 leaves 1, not 3, so the answer is false. 11 is 8 + 2
        // + 1 and lacks the 4 asked for.
        KivLog.flag = flag;
        Assert.Equal(allowed, KivLog.IsAllow(permission));
    }

    [Fact]
    public void SetLogType_WritesTheFourLevelsUnfiltered()
    {
        KivLog.SetLogType(KivLog.Enable_Info | KivLog.Enable_Error);

        // Info 2 and Error 8 combine to 10. The four report lines arrive at Info level although
        // the mask leaves Debug and Warning out.
        Assert.Equal(10, KivLog.flag);
        Assert.True(Log.Enabled);
        Assert.Equal(new[]
        {
            (LogLevel.Info, "IsAllow Enable_DebugFalse"),
            (LogLevel.Info, "IsAllow Enable_InfoTrue"),
            (LogLevel.Info, "IsAllow Enable_WarningFalse"),
            (LogLevel.Info, "IsAllow Enable_ErrorTrue"),
        }, LogLines);
    }

    [Fact]
    public void SetLogTypeNone_SwitchesThePlatformLogOff_EvenForItsOwnLines()
    {
        KivLog.SetLogType(KivLog.Enable_None);
        // Goes to the platform log directly, past KivLog's mask, to show that the platform switch
        // itself is off.
        Log.Error("platform line");

        Assert.False(Log.Enabled);
        Assert.Empty(LogLines);

        // A mask that is not empty must turn the platform log on before the report is written, or
        // these four lines would be lost.
        KivLog.SetLogType(KivLog.Enable_Warning);
        Assert.True(Log.Enabled);
        Assert.Equal(4, LogLines.Count);
    }
}
