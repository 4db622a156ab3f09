using SQLite;

namespace BrickVolley.Game.Modes.Content;

/// <summary>
/// One designed level: its layout line (floors separated by ",", cells by ";"), its value line of
/// the same shape, its score and its ball count. Also the row type of the table of daily levels.
/// </summary>
[Table("DataLevel")]
public class DataLevel
{
    [PrimaryKey, NotNull]
    public int level_id { get; set; }
    public string brick_type { get; set; } = "";
    public string brick_value { get; set; } = "";
    public int level_score { get; set; }
    public int ball_count { get; set; }

    /// <summary>Why the level cannot be played (its lines are damaged); null for a sound level. Not stored.</summary>
    [Ignore]
    public string? Problem { get; set; }

    public DataLevel() { }

    public DataLevel(int id, string brickType, string brickValue, int levelscore, int ballcount)
    {
        level_id = id;
        brick_type = brickType;
        brick_value = brickValue;
        level_score = levelscore;
        ball_count = ballcount;
    }

    public override string ToString() => $"level {level_id} ({ball_count} balls, score {level_score})";
}

/// <summary>A stage level; a class of its own so the stages live in a table of their own.</summary>
[Table("DataNewLevel")]
public class DataNewLevel : DataLevel
{
    public DataNewLevel() { }

    public DataNewLevel(int id, string brickType, string brickValue, int levelscore, int ballcount)
        : base(id, brickType, brickValue, levelscore, ballcount) { }
}
