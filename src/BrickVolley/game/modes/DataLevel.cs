namespace BrickVolley;

/// <summary>One designed level: its layout line, values, score target and ball count.</summary>
public class DataLevel
{
    public int level_id { get; set; }
    /// <summary>Layout: floors separated by ",", cells by ";".</summary>
    public string brick_type { get; set; } = "";
    public string brick_value { get; set; } = "";
    public int level_score { get; set; }
    public int ball_count { get; set; }
}
