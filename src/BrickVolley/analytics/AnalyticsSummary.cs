using System.Text;
using SQLite;

namespace Kiv.Analytics;

/// <summary>What the event file holds, counted: events by service, day and name, and plays by day and mode.</summary>
public sealed class AnalyticsSummary
{
    /// <summary>The event the home screen reports a play with; its value names the mode.</summary>
    public const string PlayEvent = "GameModePlayTimes";

    public sealed record Count(string Table, string Day, string Name, int N);

    public List<Count> Events { get; } = new();

    /// <summary>Day ("yyyy-MM-dd") → mode value ("PlayEndless" …) → plays, days in order.</summary>
    public SortedDictionary<string, SortedDictionary<string, int>> Plays { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the file at <paramref name="path"/>; a file that is missing or does not read gives null and the reason.</summary>
    public static AnalyticsSummary? Read(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            problem = path + " does not exist (no game has been played with this data folder)";
            return null;
        }
        try
        {
            using var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadOnly);
            var s = new AnalyticsSummary();
            foreach (var table in AnalyticsStore.Tables)
            {
                if (c.ExecuteScalar<int>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = ?", table) == 0) continue;
                foreach (var row in c.Query<CountRow>("SELECT substr(time, 1, 10) AS Day, name AS Name, COUNT(*) AS N FROM " + table + " GROUP BY Day, Name ORDER BY Day, Name"))
                    s.Events.Add(new Count(table, row.Day, row.Name, row.N));
            }
            // The game-analytics table has every play, its mode after the ":".
            foreach (var e in s.Events)
            {
                if (e.Table != AnalyticsStore.GaTable || !e.Name.StartsWith(PlayEvent + ":", StringComparison.Ordinal)) continue;
                string mode = e.Name[(PlayEvent.Length + 1)..];
                if (!s.Plays.TryGetValue(e.Day, out var modes)) s.Plays[e.Day] = modes = new SortedDictionary<string, int>(StringComparer.Ordinal);
                modes[mode] = modes.GetValueOrDefault(mode) + e.N;
            }
            return s;
        }
        catch (SQLiteException e)
        {
            problem = path + " does not read (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>Every mode that was played at all, in order.</summary>
    public List<string> Modes() => Plays.Values.SelectMany(m => m.Keys).Distinct().OrderBy(m => m, StringComparer.Ordinal).ToList();

    /// <summary>The counts as text: per service a line per day and name, then the plays per day and mode.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        foreach (var table in AnalyticsStore.Tables)
        {
            var rows = Events.Where(e => e.Table == table).ToList();
            sb.Append(table).Append(": ").Append(rows.Sum(r => r.N)).Append(" events\n");
            foreach (var r in rows) sb.Append("  ").Append(r.Day).Append("  ").Append(r.N.ToString().PadLeft(6)).Append("  ").Append(r.Name).Append('\n');
        }
        sb.Append("plays per mode per day:\n");
        foreach (var (day, modes) in Plays)
            sb.Append("  ").Append(day).Append("  ").Append(string.Join(", ", modes.Select(m => m.Key + " " + m.Value))).Append('\n');
        return sb.ToString();
    }

    private sealed class CountRow
    {
        public string Day { get; set; } = "";
        public string Name { get; set; } = "";
        public int N { get; set; }
    }
}
