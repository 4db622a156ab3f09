/*
 * Drives the DataProgress record through wins, restarts and hand-written stored lists, and checks
 * the state, stars and score its slots end up with. A slot's state is 0 while locked, 1 when open
 * to play and 2 once finished. The tests of short or odd records put their JSON into Settings
 * before they first touch DataProgress.Instance, so that the record is built from it.
 */
using BrickVolley.Game.Modes.Progress;

namespace BrickVolley.Tests.Modes;

/// <summary>Progress through the stages: what opens, what counts, what is kept.</summary>
public sealed class ProgressTests : GameTestBase
{
    /// <summary>
    /// Asks Instance anew on each call, so after a Restart it does not read an object held from
    /// before. A null slot would throw here.
    /// </summary>
    private static int State(int slot) => DataProgress.Instance.GetDataGameLevel(slot)!.level_state;

    [Fact]
    public void AFreshRecordOpensOnlyTheFirstStage_AndIsStoredAtOnce()
    {
        var p = DataProgress.Instance;
        Assert.Equal(1000, p.GetDataGameLevels().Count);
        Assert.Equal(1, State(0));
        Assert.All(Enumerable.Range(1, 999), i => Assert.Equal(0, State(i)));
        Assert.Equal(0, p.GetGameModeLevelCompleteProgress(0));
        // Read before any stage is played, so the text can only come from creating the record. The
        // prefix also pins the field names and their order.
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
        // A replay with 90 must leave the 120 in place, while the 200 after it must replace it.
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
        // Stage index 2 was won with three stars as well, but it lies behind the unfinished index
        // 1, so the sum is 3 and not 6.
        Assert.Equal(3, p.GetStars());
        p.CompleteGameLevel(999, 3, 10);
        Assert.Equal(2, State(999));
        Assert.False(p.CanNextLevel(0, 999));
        // Index 998 still has 999 after it; 999 is the last of the 1000 slots.
        Assert.True(p.CanNextLevel(0, 998));
    }

    [Fact]
    public void AShortStoredListKeepsItsSlots_TheMissingOnesStartLocked_ANullSlotCountsAsLockedUnlessItIsNextToPlay()
    {
        // Three entries: a finished stage, a null and an open stage. The null still takes up index
        // 1, so the open stage stays at index 2, and the log line counts it among the 3 slots
        // held.
        Settings.SetString(DataProgress.mDataGameLevelsName,
            "[{\"level_mode\":0,\"level_id\":0,\"level_state\":2,\"level_star\":3,\"level_score\":50},null,{\"level_mode\":0,\"level_id\":2,\"level_state\":1,\"level_star\":0,\"level_score\":0}]");
        var p = DataProgress.Instance;
        Assert.Equal(DataProgress.SlotCount, p.GetDataGameLevels().Count);
        // Stage 1 is finished, so stage 2 is the one to play.
        Assert.Equal(1, State(1));
        Assert.Equal(1, State(2));
        Assert.Equal(0, State(3));
        Assert.Equal(1, p.GetGameModeLevelCompleteProgress(0));
        Assert.Equal(3, p.GetStars());
        Assert.Single(LogLines, l => l.text.Contains("holds 3 of the 1000 slots; the other 997 start locked"));
    }

    /// <summary>
    /// Each row gives a label for the failure message, the slot's JSON fields after its ids, the
    /// state expected and the stars expected.
    /// </summary>
    public static TheoryData<string, string, int, int> OddSlots => new()
    {
        { "stars above three", "\"level_state\":2,\"level_star\":9,\"level_score\":5", 2, 3 },
        { "stars below nought", "\"level_state\":2,\"level_star\":-4,\"level_score\":5", 2, 0 },
        { "a state past finished", "\"level_state\":7,\"level_star\":1,\"level_score\":5", 2, 1 },
        // Locked, and then opened: the first stage is always there to play.
        { "a state below locked", "\"level_state\":-1,\"level_star\":1,\"level_score\":5", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(OddSlots))]
    public void ASlotOutsideWhatPlayGivesIsHeldToTheNearestSoundValue(string what, string slot, int state, int stars)
    {
        Settings.SetString(DataProgress.mDataGameLevelsName, "[{\"level_mode\":0,\"level_id\":0," + slot + "}]");
        Assert.True(State(0) == state, what);
        Assert.Equal(stars, DataProgress.Instance.GetDataGameLevel(0)!.level_star);
        Assert.Single(LogLines, l => l.text.Contains("slot(s) held an id, a state, stars or a score that play does not give"));
    }
}
