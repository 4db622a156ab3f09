using BrickVolley.Engine;
using BrickVolley.Game.Modes.OneShot;

namespace BrickVolley.Tests.Modes;

/// <summary>The one-shot progress record: the level index and its repair, the wrap, the bar's half and full rules, the targets of config lines.</summary>
public sealed class OneShotProgressTests : GameTestBase
{
    private void Store(int index, int gain) =>
        Settings.SetString(DataOneShot.OneShotName, $"{{\"mIndexlevel\":{index},\"mProcess\":0,\"mGainScore\":{gain}}}");

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(57, 57)]
    [InlineData(99, 99)]
    [InlineData(100, 99)]
    [InlineData(1000, 99)]
    public void AStoredIndexOutside0To99IsPutBackAndStored_OnceAndWithOneLine(int stored, int played)
    {
        Store(stored, 0);
        Assert.Equal(played, DataOneShot.Instance.GetCurrentLevelIndex());
        Assert.Equal(played, DataOneShot.Instance.GetCurrentLevelIndex());
        Assert.Contains($"\"mIndexlevel\":{played},", Settings.GetString(DataOneShot.OneShotName));
        Assert.Equal(stored == played ? 0 : 1, Logged(LogLevel.Warning, "level index").Count);
    }

    [Fact]
    public void TheNextLevelAfterTheLastIsTheFirst_AndEveryStepIsStored()
    {
        Store(98, 0);
        var data = DataOneShot.Instance;
        data.UpdateLevelProcess();
        Assert.Equal(99, data.GetCurrentLevelIndex());
        data.UpdateLevelProcess();
        Assert.Equal(0, data.GetCurrentLevelIndex());
        Restart();
        Assert.Equal(0, DataOneShot.Instance.GetCurrentLevelIndex());
    }

    [Fact]
    public void ANewPlayerStartsAtTheFirstLevelWithAnEmptyBar()
    {
        var data = DataOneShot.Instance;
        Assert.Equal(0, data.GetCurrentLevelIndex());
        Assert.Equal(0, data.GetScoreProcessRate());
        Assert.False(data.IsBeyondHalf());
    }

    public static TheoryData<int, int, bool, bool, int> Gains => new()
    {
        // bar before, gain, half reward, full reward, bar after
        { 700, 120, true, false, 820 },
        { 1400, 120, false, true, 0 },      // past the end: full, and the bar starts again
        { 1400, 100, false, true, 1500 },   // exactly the end: full, and the bar stays full
        { 1500, 0, false, false, 1500 },
        { 1500, 10, false, false, 0 },      // a full bar starts again at the next gain
        { 700, 900, false, false, 0 },      // the whole second half in one jump pays nothing
        { 100, 1400, false, false, 1500 },  // from the first half to the end: no full reward from there
        { 749, 1, true, false, 750 },
        { 0, 749, false, false, 749 },
        { 750, 749, false, false, 1499 },   // already past the half: no second half reward
        { 1499, 0, false, false, 1499 },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void TheBarPaysHalfOnEnteringItsSecondHalfAndFullOnReachingItsEnd(int before, int gain, bool half, bool full, int after)
    {
        Store(0, before);
        var data = DataOneShot.Instance;
        bool beyondHalf = data.IsBeyondHalf();
        Assert.Equal(half, data.AddScoreIsBeyondHalf(gain));
        Assert.Equal(full, data.AddScoreIsBeyondFull(gain));
        // Only one of the two can apply, and which one depends on where the bar stood.
        Assert.False(half && beyondHalf);
        Assert.False(full && !beyondHalf);
        data.UpdateGainScoreProcess(gain);
        Assert.Equal(after, data.mOneShot.mGainScore);
        Assert.Equal(Math.Min(after / 1500f, 1f), data.GetScoreProcessRate(), 4);
        Restart();
        Assert.Equal(after, DataOneShot.Instance.mOneShot.mGainScore);
    }

    [Theory]
    [InlineData("{\"mIndexlevel\":3,\"mProcess\":0,\"mGainScore\":99999}", 3, 1500)]
    [InlineData("{\"mIndexlevel\":3,\"mProcess\":0,\"mGainScore\":-40}", 3, 0)]
    [InlineData("{\"mIndexlevel\":\"x\",\"mProcess\":0,\"mGainScore\":300}", 0, 300)]
    [InlineData("not a record", 0, 0)]
    public void ADamagedRecordKeepsWhatReads_ABarOutsideItsLengthIsHeldToIt_TheDamageIsKeptAside(string stored, int index, int gain)
    {
        Settings.SetString(DataOneShot.OneShotName, stored);
        var data = DataOneShot.Instance;
        Assert.Equal(index, data.GetCurrentLevelIndex());
        Assert.Equal(gain, data.mOneShot.mGainScore);
        Assert.Equal(stored, OnlyCopyOf(DataOneShot.OneShotName));
    }

    [Theory]
    [InlineData("0,100,0,37", 37, null)]
    [InlineData("0,100,0,37,9", 37, null)]
    [InlineData("0,100,0", 50, null)]
    [InlineData("", 50, null)]
    [InlineData(null, 50, null)]
    [InlineData("0,100,0,0", 50, "the target is 0 bricks")]
    [InlineData("0,100,x,37", 50, "the config line")]
    public void TheTargetIsTheFourthConfigField_50WhenThereIsNone(string? config, int target, string? problem)
    {
        Assert.Equal(target, OneShotLevels.TargetOf(config, out var why));
        if (problem == null) Assert.Null(why);
        else Assert.Contains(problem, why);
    }

    [Fact]
    public void LevelIIsTheIthNonEmptyLine_ALineThatIsNotThereOrDoesNotDecodeIsNamed()
    {
        var types = new[] { "1;1;1;1;1;1;1", "0;0;0;1;0;0;0,1;1;1;1;1;1;1", "1;1;x;1;1;1;1" };
        var values = new[] { "3;3;3;3;3;3;3", "0;0;0;9;0;0;0,4;4;4;4;4;4;4", "1;1;1;1;1;1;1" };
        var configs = new[] { "0,100,0,5", "0,100,0,12" };
        var second = OneShotLevels.Level(types, values, configs, 1, out int target);
        Assert.Null(second.Problem);
        Assert.Equal(12, target);
        Assert.Equal(100, second.ball_count);
        Assert.Equal(types[1], second.brick_type);
        // The third level has no config line: its target is the default; its layout does not decode.
        Assert.Contains("not a whole number", OneShotLevels.Level(types, values, configs, 2, out target).Problem);
        Assert.Equal(50, target);
        Assert.Contains("no one-shot level 4 (levels 1 to 3)", OneShotLevels.Level(types, values, configs, 3, out _).Problem);
        Assert.Contains("no one-shot levels", OneShotLevels.Level(Array.Empty<string>(), values, configs, 0, out _).Problem);
    }
}
