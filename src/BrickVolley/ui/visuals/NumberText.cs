namespace BrickVolley.UI.Visuals;

/// <summary>
/// Decimal texts of whole numbers, kept once made: brick values, counters and scores change many
/// times a second, and a new string each time would be garbage every frame. Only the main thread
/// draws, and each thread keeps its own table, so it needs no lock.
/// </summary>
public static class NumberText
{
    private const int MaxKept = 200_000;
    [ThreadStatic] private static Dictionary<int, string>? texts;

    public static string Of(int value)
    {
        texts ??= new Dictionary<int, string>();
        if (texts.TryGetValue(value, out var text)) return text;
        text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (texts.Count < MaxKept) texts[value] = text;
        return text;
    }
}
