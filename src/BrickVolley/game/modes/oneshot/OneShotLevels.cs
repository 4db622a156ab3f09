using BrickVolley.Game.Modes.Content;
using BrickVolley.UI;

namespace BrickVolley.Game.Modes.OneShot;

/// <summary>
/// The one-shot levels as the controller holds them: line i of the three one-shot lists is level
/// i (its layout, its values, its config). Every level is played with 100 balls; the config's
/// fourth field is its target number of bricks.
/// </summary>
public static class OneShotLevels
{
    public const int Balls = 100;

    /// <summary>The target of a level whose config line is empty or has fewer than four fields.</summary>
    public const int DefaultTarget = 50;

    /// <summary>The target number of bricks a config line gives, or why it gives none.</summary>
    public static int TargetOf(string? config, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(config)) return DefaultTarget;
        List<int> fields;
        try { fields = DataCsvReader.ListStrChangeToInt(config.Split(',').ToList()); }
        catch (FormatException e) { problem = "the config line: " + e.Message; return DefaultTarget; }
        if (fields.Count < 4) return DefaultTarget;
        // The result is the share of the target reached: a target of nothing has no share.
        if (fields[3] < 1) { problem = $"the target is {fields[3]} bricks, not at least 1"; return DefaultTarget; }
        return fields[3];
    }

    /// <summary>
    /// Level <paramref name="index"/> of the lists with its target; a level that cannot be played
    /// (no such line, lines that do not decode, a bad target) carries the reason in its
    /// <see cref="DataLevel.Problem"/>.
    /// </summary>
    public static DataLevel Level(IReadOnlyList<string> types, IReadOnlyList<string> values, IReadOnlyList<string> configs, int index, out int target)
    {
        target = DefaultTarget;
        int count = Math.Min(types.Count, values.Count);
        if (index < 0 || index >= count)
        {
            return new DataLevel(index, "", "", 0, Balls)
            {
                Problem = count == 0 ? "there are no one-shot levels" : $"there is no one-shot level {index + 1} (levels 1 to {count})",
            };
        }
        var level = new DataLevel(index, types[index], values[index], 0, Balls);
        target = TargetOf(index < configs.Count ? configs[index] : null, out var problem);
        level.Problem = problem ?? LevelLines.Check(level.brick_type, level.brick_value, Balls);
        return level;
    }

    /// <summary>Level <paramref name="index"/> of the controller's one-shot lists.</summary>
    public static DataLevel Level(UIControl ctl, int index, out int target) =>
        Level(ctl.mOneShotLevelTypes, ctl.mOneShotLevelValues, ctl.mOneShotLevelConfigs, index, out target);
}
