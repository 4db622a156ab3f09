namespace BrickVolley.UI.Visuals;

/// <summary>
/// Decimal texts of whole numbers, kept once made: brick values, counters and scores change many
/// times a second, and a new string each time would be garbage every frame. Only the main thread
/// draws, and each thread keeps its own table, so it needs no lock.
/// </summary>
public static class NumberText
{
    /// <summary>
    /// Values below this are all made at a thread's first call. A brick shows every value from its
    /// own down to one, and a long endless game goes through new ones every volley: made on first
    /// sight, each would be an allocation in the middle of play.
    /// </summary>
    public const int Prepared = 10_000;

    private const int MaxKept = 200_000;
    [ThreadStatic] private static string[]? prepared;
    [ThreadStatic] private static Dictionary<int, string>? texts;

    public static string Of(int value)
    {
        if ((uint)value < Prepared) return (prepared ??= Prepare())[value];
        texts ??= new Dictionary<int, string>();
        if (texts.TryGetValue(value, out var text)) return text;
        text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (texts.Count < MaxKept) texts[value] = text;
        return text;
    }

    private static string[] Prepare()
    {
        var all = new string[Prepared];
        for (int i = 0; i < all.Length; i++) all[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return all;
    }
}
