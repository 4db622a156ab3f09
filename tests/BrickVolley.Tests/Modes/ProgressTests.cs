using BrickVolley.Game.Modes.Progress;

namespace BrickVolley.Tests.Modes;

/// <summary>Progress through the stages: what opens, what counts, what is kept.</summary>
public sealed class ProgressTests : GameTestBase
{
    private static int State(int slot) => DataProgress.Instance.GetDataGameLevel(slot)!.level_state;

    [Fact]
    public void AFreshRecordOpensOnlyTheFirstStage_AndIsStoredAtOnce()
    {
        var p = DataProgress.Instance;
        Assert.Equal(1000, p.GetDataGameLevels().Count);
        Assert.Equal(1, State(0));
        Assert.All(Enumerable.Range(1, 999), i => Assert.Equal(0, State(i)));
        Assert.Equal(0, p.GetGameModeLevelCompleteProgress(0));
        string stored = Settings.GetString(DataProgress.mDataGameLevelsName);
        Assert.StartsWith("[{\"level_mode\":0,\"level_id\":0,\"level_state\":1,\"level_star\":0,\"level_score\":0},{\"level_mode\":0,\"level_id\":1,\"level_state\":0", stored);
    }

    [Fact]
    public void AWinFinishesTheStageWithItsBestScoreAndOpensTheNext()
    {
        var p = DataProgress.Instance;
        p.CompleteGameLevel(0, 3, 120);
        Assert.Equal(2, State(0));
        Assert.Equal(1, State(1));
        Assert.Equal(1, p.GetGameModeLevelCompleteProgress(0));
        p.CompleteGameLevel(0, 3, 90);
        Assert.Equal(120, p.GetDataGameLevel(0)!.level_score);
        p.CompleteGameLevel(0, 3, 200);
        Assert.Equal(200, p.GetDataGameLevel(0)!.level_score);
        Assert.Equal(3, p.GetDataGameLevel(0)!.level_star);

        Restart();
        Assert.Equal(200, DataProgress.Instance.GetDataGameLevel(0)!.level_score);
        Assert.Equal(1, State(1));
    }

    [Fact]
    public void OnlyTheUnbrokenRunOfFinishedStagesCounts_AndTheLastStageOpensNothing()
    {
        var p = DataProgress.Instance;
        p.CompleteGameLevel(0, 3, 10);
        p.CompleteGameLevel(2, 3, 10);
        Assert.Equal(1, State(1));
        Assert.Equal(1, p.GetGameModeLevelCompleteProgress(0));
        Assert.Equal(3, p.GetStars());
        p.CompleteGameLevel(999, 3, 10);
        Assert.Equal(2, State(999));
        Assert.False(p.CanNextLevel(0, 999));
        Assert.True(p.CanNextLevel(0, 998));
    }

    [Fact]
    public void AStoredListIsUsedAsStored_ANullSlotCountsAsLocked()
    {
        Settings.SetString(DataProgress.mDataGameLevelsName,
            "[{\"level_mode\":0,\"level_id\":0,\"level_state\":2,\"level_star\":3,\"level_score\":50},null,{\"level_mode\":0,\"level_id\":2,\"level_state\":1,\"level_star\":0,\"level_score\":0}]");
        var p = DataProgress.Instance;
        Assert.Equal(3, p.GetDataGameLevels().Count);
        Assert.Equal(0, State(1));
        Assert.Equal(1, p.GetGameModeLevelCompleteProgress(0));
        Assert.Null(p.GetDataGameLevel(3));
    }
}
