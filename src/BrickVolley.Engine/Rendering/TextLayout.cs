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
/// rectangle's width, and the nine alignments. The window renderer draws from this layout and
/// measures with it, so what is measured is what is drawn. One instance is reused for every text.
/// </summary>
public sealed class TextLayout
{
    private struct Line
    {
        public int First, Count; // range in glyphs
        public float Width, Height, Ascent;
    }

    private readonly List<TextRun> runs = new();
    private readonly List<PlacedGlyph> glyphs = new();
    private readonly List<Line> lines = new();

    public List<PlacedGlyph> Glyphs => glyphs;
    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; private set; }
    public int LineCount => lines.Count;

    public void Build(string text, float baseSize, bool bold, TextAlign align, bool wrap, Rect rect, IGlyphMetrics metrics)
    {
        glyphs.Clear();
        lines.Clear();
        runs.Clear();
        Size = Vector2.Zero;
        if (string.IsNullOrEmpty(text) || metrics == null) return;
        RichText.Parse(text, baseSize, runs);
        float maxWidth = wrap && rect.Width > 0 ? rect.Width : float.PositiveInfinity;
        float lineUnit = metrics.LineHeight(bold), ascentUnit = metrics.Ascent(bold);

        var line = new Line { First = 0 };
        float x = 0;
        int lastSpace = -1; // glyph index of the last space on the current line
        float lastSize = baseSize;
        foreach (var run in runs)
        {
            lastSize = run.Size;
            for (int k = run.Start; k < run.Start + run.Length; k++)
            {
                int cp = text[k];
                if (char.IsHighSurrogate(text[k]) && k + 1 < run.Start + run.Length && char.IsLowSurrogate(text[k + 1]))
                    cp = char.ConvertToUtf32(text[k], text[++k]);
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    EndLine(ref line, run.Size, lineUnit, ascentUnit);
                    x = 0;
                    lastSpace = -1;
                    continue;
                }
                if (cp == '\t') cp = ' ';
                float adv = metrics.Advance(cp, bold) * run.Size;
                if (x + adv > maxWidth && glyphs.Count > line.First && cp != ' ')
                {
                    if (lastSpace > line.First)
                    {
                        // Break at the last space; the word after it moves down whole.
                        int carryFrom = lastSpace + 1;
                        int end = glyphs.Count;
                        line.Count = lastSpace - line.First;
                        CloseLine(ref line, run.Size, lineUnit, ascentUnit);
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
                        EndLine(ref line, run.Size, lineUnit, ascentUnit);
                        x = 0;
                    }
                    lastSpace = -1;
                }
                if (cp == ' ') lastSpace = glyphs.Count;
                glyphs.Add(new PlacedGlyph { Codepoint = cp, X = x, Size = run.Size });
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
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float left = col switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - l.Width / 2,
                _ => rect.XMax - l.Width,
            };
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
