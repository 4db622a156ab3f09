namespace BrickVolley.UI.Visuals;

/// <summary>
/// Decimal texts of whole numbers, kept once made: brick values, counters and scores change many
/// times a second, and a new string each time would be garbage every frame. Only the main thread
/// draws, and each thread keeps its own table, so it needs no lock.
/// </summary>
/// <remarks>
/// Every score rolls up through fifty numbers of its own, so a long run of levels makes new ones
/// without end: a table kept to its first 200,000 grew by some 1.5 KB a level for hours. Once full
/// it starts again; the numbers in use now come back into it at their next showing.
/// </remarks>
public static class NumberText
{
    /// <summary>
    /// Values below this are all made at a thread's first call. A brick shows every value from its
    /// own down to one, and a long endless game goes through new ones every volley: made on first
    /// sight, each would be an allocation in the middle of play.
    /// </summary>
    public const int Prepared = 10_000;

    public const int MaxKept = 8192;
    [ThreadStatic] private static string[]? prepared;
    [ThreadStatic] private static Dictionary<int, string>? texts;

    /// <summary>Texts kept now (for tests).</summary>
    public static int Kept => texts?.Count ?? 0;

    public static string Of(int value)
    {
        if ((uint)value < Prepared) return (prepared ??= Prepare())[value];
        texts ??= new Dictionary<int, string>();
        if (texts.TryGetValue(value, out var text)) return text;
        text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (texts.Count >= MaxKept) texts.Clear();
        texts[value] = text;
        return text;
    }

    private static string[] Prepare()
    {
        var all = new string[Prepared];
        for (int i = 0; i < all.Length; i++) all[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return all;
    }
}
