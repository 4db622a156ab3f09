using BrickVolley.Game.Modes.Content;

namespace BrickVolley.Game.Modes.Challenge;

/// <summary>Which designed level a calendar date plays.</summary>
public static class DailyLevels
{
    /// <summary>
    /// The daily level number of a date: (month − 1) × 30 + day, whatever the year. Day 31 of a
    /// month and day 1 of the next share a number; 31 December is 361.
    /// </summary>
    public static int IdOf(int month, int day) => (month - 1) * 30 + day;

    /// <summary>
    /// The level of daily number <paramref name="id"/>: row id − 1 of the daily level table in
    /// <c>level_id</c> order. When the table has no such row, a level that says so and cannot be played.
    /// </summary>
    public static DataLevel LevelOf(int id)
    {
        var rows = DataLevelManager.Instance.GetAllLevelData();
        if (id >= 1 && id <= rows.Count) return rows[id - 1];
        return new DataLevel(id, "", "", 0, UIGameChallenge.Balls)
        {
            Problem = $"the daily level table holds {rows.Count} levels; daily level {id} needs {id}",
        };
    }
}
