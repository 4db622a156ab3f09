using System.Globalization;

namespace BrickVolley.Engine.Storage;

/// <summary>
/// Names of the copies kept of damaged data: <c>&lt;name&gt;.corrupt-yyyyMMdd-HHmmss</c>, with
/// <c>-2</c>, <c>-3</c> … when one second holds several, and the choice of the old ones to drop so
/// that only the newest few stay. The same scheme serves files beside the store and keys inside it.
/// </summary>
public static class CorruptCopies
{
    public const string Marker = ".corrupt";

    /// <summary>How many copies of one thing are kept.</summary>
    public const int Kept = 5;

    /// <summary>A free name for a copy of <paramref name="name"/> made at <paramref name="localTime"/>.</summary>
    public static string NextName(string name, DateTime localTime, Func<string, bool> taken)
    {
        string stem = name + Marker + "-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        if (!taken(stem)) return stem;
        for (int n = 2; ; n++)
        {
            string candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!taken(candidate)) return candidate;
        }
    }

    /// <summary>
    /// The copies of <paramref name="name"/> among <paramref name="names"/> beyond the newest
    /// <paramref name="keep"/>, oldest first. A copy under the bare <c>&lt;name&gt;.corrupt</c> (as
    /// older versions kept it) counts as the oldest.
    /// </summary>
    public static List<string> Surplus(IEnumerable<string> names, string name, int keep = Kept)
    {
        var copies = new List<(string name, string stamp, int n)>();
        string bare = name + Marker;
        string prefix = bare + "-";
        foreach (var candidate in names)
        {
            if (candidate == bare) { copies.Add((candidate, "", 0)); continue; }
            if (!candidate.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var rest = candidate.AsSpan(prefix.Length);
            if (rest.Length < 15 || !IsStamp(rest[..15])) continue;
            int n = 1;
            if (rest.Length > 15)
            {
                if (rest[15] != '-' || !int.TryParse(rest[16..], NumberStyles.None, CultureInfo.InvariantCulture, out n)) continue;
            }
            copies.Add((candidate, rest[..15].ToString(), n));
        }
        copies.Sort((a, b) =>
        {
            int c = string.CompareOrdinal(a.stamp, b.stamp);
            return c != 0 ? c : a.n.CompareTo(b.n);
        });
        var surplus = new List<string>();
        for (int i = 0; i < copies.Count - keep; i++) surplus.Add(copies[i].name);
        return surplus;
    }

    private static bool IsStamp(ReadOnlySpan<char> s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (i == 8) { if (s[i] != '-') return false; }
            else if (!char.IsAsciiDigit(s[i])) return false;
        }
        return true;
    }
}
