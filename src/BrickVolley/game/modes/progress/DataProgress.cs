
using BrickVolley.Data;
using Kiv.Common;

namespace BrickVolley.Game.Modes.Progress;

public static class Define
{
    /// <summary>Where a stage stands for the player; the stored value is the number.</summary>
    public enum LevelState
    {
        isLock = 0,
        unLock = 1,
        isFinish = 2,
    }
}

/// <summary>The player's result on one stage slot.</summary>
public class DataGameLevel
{
    public int level_mode;
    public int level_id;
    public int level_state;
    public int level_star;
    public int level_score;

    public DataGameLevel() { }

    public DataGameLevel(int id, int state, int star, int score)
    {
        level_id = id;
        level_state = state;
        level_star = star;
        level_score = score;
    }
}

/// <summary>
/// Progress through the 1000 stages: locked, open or finished, best stars and best score. Only the
/// first stage starts open; finishing a stage opens the next. Stored under "DataGameLevelsName".
/// </summary>
public sealed class DataProgress : Singleton<DataProgress>
{
    public const string mDataGameLevelsName = "DataGameLevelsName";
    public const int SlotCount = 1000;

    public List<DataGameLevel> mDataGameLevels = new();

    protected override void Awake() => InitData();

    public void InitData()
    {
        var stored = GameSaveData.Instance.LoadOrDefault<List<DataGameLevel>>(mDataGameLevelsName, Checked);
        if (stored != null)
        {
            mDataGameLevels = stored;
        }
        else
        {
            mDataGameLevels = new List<DataGameLevel>(SlotCount);
            for (int i = 0; i < SlotCount; i++) mDataGameLevels.Add(new DataGameLevel(i, (int)Define.LevelState.isLock, 0, 0));
            mDataGameLevels[0].level_state = (int)Define.LevelState.unLock;
        }
        SaveData();
    }

    /// <summary>The most stars a stage gives.</summary>
    public const int MaxStars = 3;

    /// <summary>
    /// A stored record made whole: one slot for each of the 1000 stages (a record cut short gets
    /// the missing ones locked, a longer one loses the rest), each with its own position as its id,
    /// a state of 0 to 2 and 0 to 3 stars; the stage after the unbroken run of finished ones is
    /// open. What was put right is added to <paramref name="problems"/>.
    /// </summary>
    public static List<DataGameLevel> Checked(List<DataGameLevel> stored, List<string> problems)
    {
        if (stored.Count > SlotCount)
        {
            problems.Add($"the record holds {stored.Count} slots; slots {SlotCount + 1} to {stored.Count} are dropped");
            stored.RemoveRange(SlotCount, stored.Count - SlotCount);
        }
        else if (stored.Count < SlotCount)
        {
            problems.Add($"the record holds {stored.Count} of the {SlotCount} slots; the other {SlotCount - stored.Count} start locked");
        }
        int repaired = 0;
        for (int i = 0; i < SlotCount; i++)
        {
            if (i >= stored.Count) { stored.Add(new DataGameLevel(i, (int)Define.LevelState.isLock, 0, 0)); continue; }
            // An entry stored as null (a hand edit) would stop every reader: it counts as locked.
            var slot = stored[i] ??= new DataGameLevel(i, (int)Define.LevelState.isLock, 0, 0);
            if (slot.level_id == i && slot.level_state is >= 0 and <= (int)Define.LevelState.isFinish && slot.level_star is >= 0 and <= MaxStars
                && slot.level_score >= 0) continue;
            repaired++;
            slot.level_id = i;
            slot.level_state = Math.Clamp(slot.level_state, 0, (int)Define.LevelState.isFinish);
            slot.level_star = Math.Clamp(slot.level_star, 0, MaxStars);
            slot.level_score = Math.Max(0, slot.level_score);
        }
        if (repaired > 0) problems.Add($"{repaired} slot(s) held an id, a state, stars or a score that play does not give; each is held to the nearest sound value");
        int run = 0;
        while (run < SlotCount && stored[run].level_state == (int)Define.LevelState.isFinish) run++;
        if (run < SlotCount && stored[run].level_state == (int)Define.LevelState.isLock)
        {
            problems.Add($"stage {run + 1}, the next after the {run} finished ones, was locked; it is open");
            stored[run].level_state = (int)Define.LevelState.unLock;
        }
        return stored;
    }

    public void SaveData() => GameSaveData.Instance.Save(mDataGameLevelsName, mDataGameLevels);

    /// <summary>The slot at a position; null outside the stored list.</summary>
    public DataGameLevel? GetDataGameLevel(int levelId) =>
        levelId >= 0 && levelId < mDataGameLevels.Count ? mDataGameLevels[levelId] : null;

    public List<DataGameLevel> GetDataGameLevels() => mDataGameLevels;

    /// <summary>The unbroken run of finished slots from the first.</summary>
    public int GetGameModeLevelCompleteProgress(int modeId)
    {
        int n = 0;
        while (n < mDataGameLevels.Count && mDataGameLevels[n].level_state == (int)Define.LevelState.isFinish) n++;
        return n;
    }

    public int GetStars()
    {
        int stars = 0;
        int run = GetGameModeLevelCompleteProgress(0);
        for (int i = 0; i < run; i++) stars += mDataGameLevels[i].level_star;
        return stars;
    }

    public void CompleteGameLevel(int levelId, int levelStar, int levelScore)
    {
        var slot = GetDataGameLevel(levelId);
        if (slot == null)
        {
            KivLog.Warning($"DataProgress: no slot {levelId} to record a win in");
            return;
        }
        slot.level_state = (int)Define.LevelState.isFinish;
        if (slot.level_star < levelStar) slot.level_star = levelStar;
        if (slot.level_score < levelScore) slot.level_score = levelScore;
        var next = GetDataGameLevel(levelId + 1);
        if (next != null && next.level_state == (int)Define.LevelState.isLock) next.level_state = (int)Define.LevelState.unLock;
        SaveData();
    }

    public bool CanNextLevel(int modeId, int levelId) => levelId + 1 < mDataGameLevels.Count;
}
