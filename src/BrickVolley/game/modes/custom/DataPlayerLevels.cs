using BrickVolley.Data;
using BrickVolley.Game.Editor;
using Kiv.Common;

namespace BrickVolley.Game.Modes.Custom;

/// <summary>One of the player's levels as it is stored: its cells and balls as a share code, and what is known of it.</summary>
public class PlayerLevelSave
{
    /// <summary>Its number, never given twice ("Level 7").</summary>
    public int id;

    /// <summary>Its cells and its balls, as the share code writes them (which checks itself when read).</summary>
    public string code = "";

    /// <summary>Came in as a code someone else shared.</summary>
    public bool imported;

    /// <summary>Won at least once since it last changed, by the player or the built-in player: it may be shared.</summary>
    public bool won;

    /// <summary>The built-in player's verification since it last changed: games played (0: none yet) and won.</summary>
    public int verifiedGames;
    public int verifiedWins;

    /// <summary>The fewest balls with which the built-in player still won it (0: none found).</summary>
    public int fewestBalls;

    /// <summary>The best score of a win by the player.</summary>
    public int bestScore;
}

/// <summary>The stored form of the player's levels: the levels in the order they were made, and the next number to give.</summary>
public class DataPlayerLevelsSave
{
    public int nextId = 1;
    public List<PlayerLevelSave> levels = new();
}

/// <summary>
/// The player's own levels (made in the editor, or imported from a code), at most
/// <see cref="MaxLevels"/>, stored whole under "DataPlayerLevels" after every change. A level
/// whose code no longer reads is left out when the record is loaded and logged, and the record's
/// text is kept aside first, as for every stored record.
/// </summary>
public sealed class DataPlayerLevels : Singleton<DataPlayerLevels>
{
    public const string Key = "DataPlayerLevels";
    public const int MaxLevels = 500;

    private DataPlayerLevelsSave save = new();

    protected override void Awake() => Init();

    public void Init() => save = GameSaveData.Instance.LoadOrDefault<DataPlayerLevelsSave>(Key, Repair) ?? new DataPlayerLevelsSave();

    private void Save() => GameSaveData.Instance.Save(Key, save);

    /// <summary>The levels in the order they were made.</summary>
    public IReadOnlyList<PlayerLevelSave> Levels => save.levels;

    public bool IsFull => save.levels.Count >= MaxLevels;

    public PlayerLevelSave? Get(int id) => save.levels.Find(l => l.id == id);

    /// <summary>The cells and balls of a stored level (its code was read when the record was loaded).</summary>
    public static LevelGrid GridOf(PlayerLevelSave level) => ShareCode.Decode(level.code, out _) ?? LevelGrid.Blank(1, 20);

    /// <summary>Stores a new level; null when there are <see cref="MaxLevels"/> already.</summary>
    public PlayerLevelSave? Add(LevelGrid grid, bool imported)
    {
        if (IsFull) return null;
        var level = new PlayerLevelSave { id = save.nextId, code = ShareCode.Encode(grid), imported = imported };
        save.nextId = save.nextId < int.MaxValue ? save.nextId + 1 : save.nextId;
        save.levels.Add(level);
        Save();
        return level;
    }

    /// <summary>Stores the level's new cells; what was known of the old ones (won, verified, best score) no longer holds. False when nothing changed.</summary>
    public bool Update(int id, LevelGrid grid)
    {
        var level = Get(id);
        string code = ShareCode.Encode(grid);
        if (level == null || level.code == code) return false;
        level.code = code;
        level.won = false;
        level.verifiedGames = level.verifiedWins = level.fewestBalls = level.bestScore = 0;
        Save();
        return true;
    }

    public bool Delete(int id)
    {
        if (save.levels.RemoveAll(l => l.id == id) == 0) return false;
        Save();
        return true;
    }

    /// <summary>The player won the level: it may be shared, and a better score is kept.</summary>
    public void RecordWin(int id, int score)
    {
        var level = Get(id);
        if (level == null) return;
        level.won = true;
        level.bestScore = Math.Max(level.bestScore, Math.Max(0, score));
        Save();
    }

    /// <summary>
    /// The built-in player's verification of the cells of <paramref name="code"/>; kept only while
    /// the level still has those cells. A single win makes it shareable.
    /// </summary>
    public bool RecordVerification(int id, string code, int games, int wins, int fewestBalls)
    {
        var level = Get(id);
        if (level == null || level.code != code) return false;
        level.verifiedGames = games;
        level.verifiedWins = wins;
        level.fewestBalls = fewestBalls;
        if (wins > 0) level.won = true;
        Save();
        return true;
    }

    /// <summary>What play can make of the record, and nothing else: levels that read, numbers in their ranges, at most 500.</summary>
    private static DataPlayerLevelsSave Repair(DataPlayerLevelsSave record, List<string> problems)
    {
        var kept = new List<PlayerLevelSave>();
        var ids = new HashSet<int>();
        var levels = record.levels ?? new List<PlayerLevelSave>();
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            if (level == null) { problems.Add($"levels[{i}] is empty; left out"); continue; }
            if (ShareCode.Decode(level.code, out string why) == null) { problems.Add($"levels[{i}] (level {level.id}) does not read ({why}); left out"); continue; }
            if (kept.Count == MaxLevels) { problems.Add($"more than {MaxLevels} levels; level {level.id} and those after it are left out"); break; }
            if (level.id < 1 || !ids.Add(level.id))
            {
                int free = Math.Max(1, ids.Count == 0 ? 1 : ids.Max() + 1);
                problems.Add($"levels[{i}] has the number {level.id}, which is taken or no number; it becomes {free}");
                level.id = free;
                ids.Add(free);
            }
            level.verifiedGames = GameSaveData.CheckRange(level.verifiedGames, 0, BrickVolley.Game.Autoplay.LevelVerification.SeedCount, $"level {level.id}'s verifiedGames", problems);
            level.verifiedWins = GameSaveData.CheckRange(level.verifiedWins, 0, level.verifiedGames, $"level {level.id}'s verifiedWins", problems);
            level.fewestBalls = GameSaveData.CheckRange(level.fewestBalls, 0, LevelGrid.MaxBalls, $"level {level.id}'s fewestBalls", problems);
            level.bestScore = GameSaveData.CheckRange(level.bestScore, 0, int.MaxValue, $"level {level.id}'s bestScore", problems);
            kept.Add(level);
        }
        record.levels = kept;
        int next = kept.Count == 0 ? 1 : kept.Max(l => l.id) + 1;
        if (record.nextId < next)
        {
            problems.Add($"nextId {record.nextId} is not above every level's number; using {next}");
            record.nextId = next;
        }
        return record;
    }
}
