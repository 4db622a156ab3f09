using BrickVolley.Game.Input;

namespace BrickVolley.Game.Replays;

/// <summary>How a recorded game ended.</summary>
public enum ReplayEnd : byte
{
    /// <summary>Still being recorded.</summary>
    None = 0,
    /// <summary>The game was left (given up, retried, moved on from, gone home from): the hash is of the moment before its board went.</summary>
    Left = 1,
    /// <summary>The run ended with the game on screen: the hash is of the end of the last frame.</summary>
    RunEnded = 2,
}

/// <summary>The designed level a recorded game played, as it was then (the shipped levels may change since).</summary>
public sealed record ReplayLevel(int Id, string Layout, string Values, int Score, int Balls);

/// <summary>
/// One game as it was played: where it started (the mode, the level and the day, the game's
/// records as they stood, the seed, the rhythm of the physics steps and the field's size), every
/// action and outside answer with its frame counted from the start, and how it ended (with the
/// hash of the state then). Everything play depends on is here; nothing personal is.
/// </summary>
public sealed class Replay
{
    /// <summary>The version of the file layout this program writes; it reads this one and the ones before.</summary>
    public const byte FormatVersion = 1;

    /// <summary>The stored records a game reads or writes (and only these travel with a replay: no consent, age, device or login record).</summary>
    public static readonly IReadOnlyList<string> StoredKeys =
    [
        "DataUserSave", "BoardValues", "CheckPoint", "DataThemeName", "DataSettingSave", "DataStatistics",
        "DataGameLevelsName", "DataCalendar", "OneShotname", "AddBallShowTimes", "DoubleLifeShowTimes",
        "FakerShowTimes", "RateCtrlSaveDate",
    ];

    /// <summary>The records whose end state counts as the game's progress (the hash takes them in).</summary>
    public static readonly IReadOnlyList<string> ProgressKeys =
        ["DataUserSave", "BoardValues", "CheckPoint", "DataGameLevelsName", "DataCalendar", "OneShotname"];

    public string GameVersion = "";
    public string ContentVersion = "";
    public int Mode;
    public int Seed;
    /// <summary>The wall clock at the start (UTC seconds): what the dialogs that count days see in the replay.</summary>
    public long StartSeconds;
    public double FixedStepPhase;
    public double UnitsPerWorldUnit;
    public BannerRoomState Banner;

    // The designed modes: the level, and where the controller keeps its place.
    public ReplayLevel? Level;
    public int StageIndex;
    public int ChallengePage, ChallengeMonth, ChallengeDate, ChallengeId;
    public string OneShotConfig = "";

    /// <summary>The stored records at the start: key, and the text or the number.</summary>
    public List<(string Key, string? Text, int Number)> Stored = new();

    /// <summary>What reached play, with frames counted from the game's start.</summary>
    public List<PlayEvent> Events = new();

    public ReplayEnd End;
    public long EndFrame;
    public ulong? FinalHash;
    public int Score;
    public int Volleys;
    public int CoinsEarned;
    public bool Won;

    /// <summary>Seconds of play the game lasted.</summary>
    public double Seconds => EndFrame * (double)BrickVolley.Engine.GameTime.FrameStep;
}

/// <summary>The room a banner had taken from the field when a game started.</summary>
public record struct BannerRoomState(float AppliedHeight, bool AppliedTop, float WantedHeight, bool WantedTop, double BaseUnitsPerWorldUnit);
