using System.Numerics;

namespace BrickVolley.Engine.Rendering;

/// <summary>Widths and heights of a font's glyphs, per unit of text size.</summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of a character for text of size 1.</summary>
    float Advance(int codepoint, bool bold);
    /// <summary>Height of a line for text of size 1.</summary>
    float LineHeight(bool bold);
    /// <summary>Distance from the top of a line to the baseline for text of size 1.</summary>
    float Ascent(bool bold);
}

/// <summary>A character placed by <see cref="TextLayout"/>, in the text's local coordinates (y up).</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    /// <summary>Left edge of the character cell.</summary>
    public float X;
    public float Baseline;
    /// <summary>Text size of the run the character belongs to.</summary>
    public float Size;
}

/// <summary>
/// Lays a label out in its rectangle: the size tags, line breaks, optional word wrap at the
/// rectangle's width, and the nine alignments; on request it also fits the text into the
/// rectangle (<see cref="BuildFitted"/>). Renderers draw the glyphs placed here, so what is
/// measured is what is drawn.
/// </summary>
public sealed class TextLayout
{
    private struct Line
    {
        public int First, Count; // range in glyphs
        public float Width, Height, Ascent;
    }

    private const float Slack = 0.01f; // canvas units of rounding a fit may lose
    private const int SearchSteps = 12;

    private readonly List<TextRun> runs = new();
    private readonly List<PlacedGlyph> glyphs = new();
    private readonly List<Line> lines = new();

    public List<PlacedGlyph> Glyphs => glyphs;
    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; private set; }
    /// <summary>The laid-out block in the rectangle's coordinates: from the leftmost line start to the rightmost line end, all lines high.</summary>
    public Rect Bounds { get; private set; }
    public int LineCount => lines.Count;
    /// <summary>Factor applied to every size of the text (1 unless fitting shrank it).</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>A line had to be broken inside a word.</summary>
    public bool BrokeWord { get; private set; }
    /// <summary>The block lies within the rectangle.</summary>
    public bool FitsRect { get; private set; }

    /// <summary>Lays the text out at its own sizes; lines overflow the rectangle rather than hide text.</summary>
    public void Build(string text, float baseSize, bool bold, TextAlign align, bool wrap, Rect rect, IGlyphMetrics metrics)
    {
        runs.Clear();
        if (!string.IsNullOrEmpty(text)) RichText.Parse(text, baseSize, runs);
        Lay(text, baseSize, 1f, bold, align, wrap, rect, metrics);
    }

    /// <summary>
    /// Lays the text out as large as it fits in the rectangle, never above its own sizes: first
    /// on its own lines, shrunk down to <paramref name="minSize"/>; when that is not enough (or when
    /// <paramref name="wrap"/> asks for wrapping anyway) wrapped at word boundaries and shrunk again
    /// down to the minimum. A text that still does not fit keeps the minimum, breaks words if it
    /// must, and leaves <see cref="FitsRect"/> false (its drawer clips it to the rectangle).
    /// </summary>
    public void BuildFitted(string text, float baseSize, float minSize, bool bold, TextAlign align, bool wrap, Rect rect, IGlyphMetrics metrics)
    {
        runs.Clear();
        if (!string.IsNullOrEmpty(text)) RichText.Parse(text, baseSize, runs);
        float floor = baseSize > 0 ? Math.Clamp(minSize / baseSize, 0f, 1f) : 1f;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            Lay(text, baseSize, 1f, bold, align, wrap, rect, metrics);
            return;
        }

        if (!wrap)
        {
            Lay(text, baseSize, 1f, bold, align, false, rect, metrics);
            if (FitsRect || runs.Count == 0) return;
            // Without wrapping every width and height is proportional to the scale.
            float s = MathF.Min(rect.Width / MathF.Max(Size.X, 1e-6f), rect.Height / MathF.Max(Size.Y, 1e-6f));
            if (s >= floor)
            {
                for (int i = 0; i < 4; i++)
                {
                    Lay(text, baseSize, s, bold, align, false, rect, metrics);
                    if (FitsRect) return;
                    s *= 0.999f;
                }
            }
        }

        if (WrapFits(text, baseSize, 1f, bold, align, rect, metrics)) return;
        if (WrapFits(text, baseSize, floor, bold, align, rect, metrics))
        {
            float lo = floor, hi = 1f; // lo fits, hi does not
            for (int i = 0; i < SearchSteps; i++)
            {
                float mid = (lo + hi) / 2;
                if (WrapFits(text, baseSize, mid, bold, align, rect, metrics)) lo = mid; else hi = mid;
            }
            WrapFits(text, baseSize, lo, bold, align, rect, metrics);
            return;
        }
        // Too much for the rectangle even at the minimum: all of it stays readable at that size.
        Lay(text, baseSize, floor, bold, align, true, rect, metrics);
    }

    private bool WrapFits(string text, float baseSize, float scale, bool bold, TextAlign align, Rect rect, IGlyphMetrics metrics)
    {
        Lay(text, baseSize, scale, bold, align, true, rect, metrics);
        return FitsRect && !BrokeWord;
    }

    private void Lay(string text, float baseSize, float scale, bool bold, TextAlign align, bool wrap, Rect rect, IGlyphMetrics metrics)
    {
        glyphs.Clear();
        lines.Clear();
        Size = Vector2.Zero;
        Scale = scale;
        BrokeWord = false;
        Bounds = new Rect(rect.Center.X, rect.Center.Y, 0, 0);
        FitsRect = true;
        if (string.IsNullOrEmpty(text) || metrics == null) return;
        float maxWidth = wrap && rect.Width > 0 ? rect.Width : float.PositiveInfinity;
        float lineUnit = metrics.LineHeight(bold), ascentUnit = metrics.Ascent(bold);

        var line = new Line { First = 0 };
        float x = 0;
        int lastSpace = -1; // glyph index of the last space on the current line
        float lastSize = baseSize * scale;
        foreach (var run in runs)
        {
            float size = run.Size * scale;
            lastSize = size;
            for (int k = run.Start; k < run.Start + run.Length; k++)
            {
                int cp = text[k];
                if (char.IsHighSurrogate(text[k]) && k + 1 < run.Start + run.Length && char.IsLowSurrogate(text[k + 1]))
                    cp = char.ConvertToUtf32(text[k], text[++k]);
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    EndLine(ref line, size, lineUnit, ascentUnit);
                    x = 0;
                    lastSpace = -1;
                    continue;
                }
                if (cp == '\t') cp = ' ';
                float adv = metrics.Advance(cp, bold) * size;
                if (x + adv > maxWidth && glyphs.Count > line.First && cp != ' ')
                {
                    if (lastSpace > line.First)
                    {
                        // Break at the last space; the word after it moves down whole.
                        int carryFrom = lastSpace + 1;
                        int end = glyphs.Count;
                        line.Count = lastSpace - line.First;
                        CloseLine(ref line, size, lineUnit, ascentUnit);
                        // Nothing to carry when the space was the last character: the pen starts afresh.
                        float shift = carryFrom < end ? glyphs[carryFrom].X : x;
                        glyphs.RemoveAt(lastSpace);
                        for (int g = lastSpace; g < glyphs.Count; g++)
                        {
                            var pg = glyphs[g]; pg.X -= shift; glyphs[g] = pg;
                        }
                        line = new Line { First = lastSpace };
                        x -= shift;
                    }
                    else
                    {
                        if (glyphs[^1].Codepoint != ' ') BrokeWord = true;
                        EndLine(ref line, size, lineUnit, ascentUnit);
                        x = 0;
                    }
                    lastSpace = -1;
                }
                if (cp == ' ') lastSpace = glyphs.Count;
                glyphs.Add(new PlacedGlyph { Codepoint = cp, X = x, Size = size });
                x += adv;
            }
        }
        EndLine(ref line, lastSize, lineUnit, ascentUnit);

        // Measure each line (trailing spaces do not count) and place the block.
        float total = 0, widest = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            total += l.Height;
            widest = MathF.Max(widest, l.Width);
        }
        Size = new Vector2(widest, total);
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total / 2,
            _ => rect.YMin + total,
        };
        float blockTop = top, left0 = float.PositiveInfinity, right0 = float.NegativeInfinity;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float left = col switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - l.Width / 2,
                _ => rect.XMax - l.Width,
            };
            left0 = MathF.Min(left0, left);
            right0 = MathF.Max(right0, left + l.Width);
            float baseline = top - l.Ascent;
            for (int g = l.First; g < l.First + l.Count; g++)
            {
                var pg = glyphs[g];
                pg.X += left;
                pg.Baseline = baseline;
                glyphs[g] = pg;
            }
            top -= l.Height;
        }
        if (widest <= 0) left0 = right0 = col switch { 0 => rect.XMin, 1 => rect.Center.X, _ => rect.XMax };
        Bounds = new Rect(left0, blockTop - total, right0 - left0, total);
        FitsRect = Bounds.XMin >= rect.XMin - Slack && Bounds.XMax <= rect.XMax + Slack
            && Bounds.YMin >= rect.YMin - Slack && Bounds.YMax <= rect.YMax + Slack;

        void EndLine(ref Line current, float sizeIfEmpty, float lu, float au)
        {
            current.Count = glyphs.Count - current.First;
            CloseLine(ref current, sizeIfEmpty, lu, au);
            current = new Line { First = glyphs.Count };
        }

        void CloseLine(ref Line current, float sizeIfEmpty, float lu, float au)
        {
            float biggest = 0, width = 0;
            for (int g = current.First; g < current.First + current.Count; g++)
            {
                var pg = glyphs[g];
                biggest = MathF.Max(biggest, pg.Size);
                if (pg.Codepoint != ' ') width = pg.X + metrics.Advance(pg.Codepoint, bold) * pg.Size;
            }
            if (biggest <= 0) biggest = sizeIfEmpty;
            current.Width = width;
            current.Height = biggest * lu;
            current.Ascent = biggest * au;
            lines.Add(current);
        }
    }
}
