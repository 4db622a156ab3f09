using System.Globalization;

namespace BrickVolley.Engine.Rendering;

/// <summary>A stretch of a text's characters drawn at one size (tags already removed).</summary>
public readonly struct TextRun
{
    /// <summary>First character of the run in the source text.</summary>
    public readonly int Start;
    public readonly int Length;
    public readonly float Size;

    public TextRun(int start, int length, float size) { Start = start; Length = length; Size = size; }

    public override string ToString() => $"[{Start}+{Length} @{Size}]";
}

/// <summary>
/// The markup that labels may carry: &lt;size=N&gt;…&lt;/size&gt; (N in the label's units, nestable).
/// A tag without its partner, or one that does not parse, is shown as the plain characters it is.
/// </summary>
public static class RichText
{
    private const string OpenPrefix = "<size=";
    private const string CloseTag = "</size>";

    private struct Tag
    {
        public int Start, Length;
        public bool Open;
        public float Size;
        public bool Matched;
    }

    [ThreadStatic] private static List<Tag>? tagBuffer;
    [ThreadStatic] private static List<int>? stackBuffer;
    [ThreadStatic] private static List<float>? sizeBuffer;

    /// <summary>Splits <paramref name="text"/> into runs of equal size; appends them to <paramref name="runs"/>.</summary>
    public static void Parse(string text, float baseSize, List<TextRun> runs)
    {
        if (string.IsNullOrEmpty(text)) return;
        var tags = tagBuffer ??= new List<Tag>();
        var stack = stackBuffer ??= new List<int>();
        var sizes = sizeBuffer ??= new List<float>();
        tags.Clear();
        stack.Clear();
        sizes.Clear();

        if (text.IndexOf('<') >= 0) FindTags(text, tags);
        // Pair each closing tag with the nearest open one before it; the rest stay text.
        for (int i = 0; i < tags.Count; i++)
        {
            if (tags[i].Open) { stack.Add(i); continue; }
            if (stack.Count == 0) continue;
            int o = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            var open = tags[o]; open.Matched = true; tags[o] = open;
            var close = tags[i]; close.Matched = true; tags[i] = close;
        }

        float size = baseSize;
        int runStart = 0;
        foreach (var tag in tags)
        {
            if (!tag.Matched) continue;
            if (tag.Start > runStart) runs.Add(new TextRun(runStart, tag.Start - runStart, size));
            if (tag.Open) { sizes.Add(size); size = tag.Size; }
            else if (sizes.Count > 0) { size = sizes[^1]; sizes.RemoveAt(sizes.Count - 1); }
            runStart = tag.Start + tag.Length;
        }
        if (text.Length > runStart) runs.Add(new TextRun(runStart, text.Length - runStart, size));
    }

    /// <summary>The text as it shows, without the tags that take effect.</summary>
    public static string StripTags(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        var runs = new List<TextRun>();
        Parse(text, 1, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs) sb.Append(text, r.Start, r.Length);
        return sb.ToString();
    }

    private static void FindTags(string text, List<Tag> tags)
    {
        int i = 0;
        while ((i = text.IndexOf('<', i)) >= 0)
        {
            if (string.CompareOrdinal(text, i, CloseTag, 0, CloseTag.Length) == 0)
            {
                tags.Add(new Tag { Start = i, Length = CloseTag.Length });
                i += CloseTag.Length;
                continue;
            }
            if (string.CompareOrdinal(text, i, OpenPrefix, 0, OpenPrefix.Length) == 0)
            {
                int end = text.IndexOf('>', i + OpenPrefix.Length);
                int next = text.IndexOf('<', i + 1);
                if (end > 0 && (next < 0 || end < next))
                {
                    var value = text.AsSpan(i + OpenPrefix.Length, end - i - OpenPrefix.Length).Trim();
                    if (value.EndsWith("px")) value = value[..^2];
                    if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size)
                        && size > 0 && size <= 1000 && float.IsFinite(size))
                    {
                        tags.Add(new Tag { Start = i, Length = end - i + 1, Open = true, Size = size });
                        i = end + 1;
                        continue;
                    }
                }
            }
            i++;
        }
    }
}
