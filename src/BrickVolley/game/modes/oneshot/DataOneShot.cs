
using BrickVolley.Data;
using Kiv.Common;

namespace BrickVolley.Game.Modes.OneShot;

/// <summary>The one-shot progress as it is stored under "OneShotname".</summary>
public class OneShot
{
    /// <summary>The level played next, 0 to 99.</summary>
    public int mIndexlevel;

    /// <summary>A reward counter that nothing changes; kept so the stored record keeps its shape.</summary>
    public int mProcess;

    /// <summary>The progress bar in percentage points of targets reached, 0 to 1500.</summary>
    public int mGainScore;
}

/// <summary>
/// What one volley's result did to the progress: the level played, the share of its target the
/// volley reached (the bar's gain), the bar before and after it, and the reward it paid.
/// </summary>
public readonly record struct OneShotResult(int Level, int Gain, int BarBefore, int BarAfter, bool Half, bool Full)
{
    /// <summary>The coins the result paid (before any video).</summary>
    public int Coins => Half ? DataOneShot.HalfRewardCoins : Full ? DataOneShot.FullRewardCoins : 0;
}

/// <summary>
/// The one-shot mode's long-running progress: which of the 100 levels comes next and the progress
/// bar that every volley's bricks rate is added to. The bar pays at its half and at its end; a
/// volley that would carry it past the end starts it again at 0. Every change is stored at once.
/// </summary>
public sealed class DataOneShot : Singleton<DataOneShot>
{
    public const string OneShotName = "OneShotname";

    /// <summary>The length of the progress bar in percentage points.</summary>
    public const int mTargetScore = 1500;

    /// <summary>Where the second half of the bar starts (its half reward).</summary>
    public const int HalfScore = 750;

    public const int LevelCount = 100;

    /// <summary>Passing the bar's half pays this, reaching its end that.</summary>
    public const int HalfRewardCoins = 10, FullRewardCoins = 25;

    public OneShot mOneShot = new();

    protected override void Awake() => Init();

    /// <summary>Loads the record; a missing or unreadable one starts at zero.</summary>
    public void Init()
    {
        mOneShot = GameSaveData.Instance.LoadOrDefault<OneShot>(OneShotName, Repair) ?? new OneShot();
    }

    /// <summary>
    /// A bar outside its length cannot come from play (it restarts past its end): it is held to
    /// the bar. The level index is left as stored; it is put right where it is read.
    /// </summary>
    private static OneShot Repair(OneShot record, List<string> problems)
    {
        if (record.mGainScore < 0 || record.mGainScore > mTargetScore)
        {
            int sound = Math.Clamp(record.mGainScore, 0, mTargetScore);
            problems.Add($"mGainScore {record.mGainScore} is outside 0…{mTargetScore}; using {sound}");
            record.mGainScore = sound;
        }
        return record;
    }

    public void SaveOneShot() => GameSaveData.Instance.Save(OneShotName, mOneShot);

    /// <summary>The level to play, after putting a stored index outside 0 … 99 back into it (and storing that).</summary>
    public int GetCurrentLevelIndex()
    {
        int index = mOneShot.mIndexlevel;
        int repaired = index < 0 ? 0 : index >= LevelCount ? LevelCount - 1 : index;
        if (repaired != index)
        {
            KivLog.Warning($"DataOneShot: stored level index {index} is outside 0…{LevelCount - 1}; using {repaired}");
            mOneShot.mIndexlevel = repaired;
            SaveOneShot();
        }
        return repaired;
    }

    /// <summary>On to the next level; after the last comes the first again.</summary>
    public void UpdateLevelProcess()
    {
        int next = GetCurrentLevelIndex() + 1;
        mOneShot.mIndexlevel = next >= LevelCount ? 0 : next;
        SaveOneShot();
    }

    /// <summary>Adds a volley's bricks rate to the bar; past the bar's end it starts again at 0.</summary>
    public void UpdateGainScoreProcess(int scoreProcess)
    {
        long sum = (long)mOneShot.mGainScore + scoreProcess;
        mOneShot.mGainScore = sum > mTargetScore || sum < 0 ? 0 : (int)sum;
        SaveOneShot();
    }

    /// <summary>
    /// Stores what a volley earned, in one write: the gain on the bar, the coins of the half or the
    /// end it reaches, and the move on to the next level. A game killed or crashed on the result can
    /// then neither count the gain again nor pay its coins twice: it opens on the next level.
    /// </summary>
    public OneShotResult StoreVolley(int gain)
    {
        using (GameSaveData.OneWrite())
        {
            int level = GetCurrentLevelIndex();
            int before = mOneShot.mGainScore;
            bool half = AddScoreIsBeyondHalf(gain), full = AddScoreIsBeyondFull(gain);
            UpdateGainScoreProcess(gain);
            var result = new OneShotResult(level, gain, before, mOneShot.mGainScore, half, full);
            if (result.Coins > 0) DataUser.Instance.AddCoins(result.Coins);
            UpdateLevelProcess();
            return result;
        }
    }

    /// <summary>A retry after the result: the level played is the one to play again (its gain stays counted).</summary>
    public void ReplayLevel(int index)
    {
        mOneShot.mIndexlevel = Math.Clamp(index, 0, LevelCount - 1);
        SaveOneShot();
    }

    /// <summary>How full the bar is, 0 to 1.</summary>
    public float GetScoreProcessRate() => RateOf(mOneShot.mGainScore);

    /// <summary>How full a bar of <paramref name="score"/> is, 0 to 1.</summary>
    public static float RateOf(int score) => Math.Min(score / (float)mTargetScore, 1f);

    /// <summary>The bar stands in its second half (the half reward is paid, the full one not yet).</summary>
    public bool IsBeyondHalf() => InSecondHalf(mOneShot.mGainScore);

    /// <summary>Whether adding <paramref name="scoreProcess"/> now brings the bar from its first half into its second.</summary>
    public bool AddScoreIsBeyondHalf(int scoreProcess)
    {
        if (IsBeyondHalf()) return false;
        return InSecondHalf((long)mOneShot.mGainScore + scoreProcess);
    }

    /// <summary>Whether adding <paramref name="scoreProcess"/> now brings the bar from its second half to its end.</summary>
    public bool AddScoreIsBeyondFull(int scoreProcess) =>
        IsBeyondHalf() && (long)mOneShot.mGainScore + scoreProcess >= mTargetScore;

    public static bool InSecondHalf(long score) => score >= HalfScore && score <= mTargetScore - 1;
}
