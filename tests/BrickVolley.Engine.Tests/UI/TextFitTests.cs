using System.Numerics;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.UI;

namespace BrickVolley.Engine.Tests.UI;

public class TextFitTests
{
    /// <summary>Every character half as wide as the size; lines as tall as the size, baseline at 80%.</summary>
    private sealed class HalfWidth : IGlyphMetrics
    {
        public int Asked;
        public float Advance(int codepoint, bool bold) { Asked++; return 0.5f; }
        public float LineHeight(bool bold) => 1f;
        public float Ascent(bool bold) => 0.8f;
    }

    private static TextLayout Fit(string text, Vector2 box, float minSize, bool wrap = false, float size = 10, TextAlign align = TextAlign.MiddleCenter)
    {
        var layout = new TextLayout();
        layout.BuildFitted(text, size, minSize, false, align, wrap, new Rect(0, 0, box.X, box.Y), new HalfWidth());
        return layout;
    }

    private static string Lines(TextLayout l) =>
        string.Join("|", l.Glyphs.GroupBy(g => g.Baseline).Select(g => new string(g.Select(x => (char)x.Codepoint).ToArray())));

    // At size 10 "aaaa bbbb cccc" is 70 wide on one line, or three lines of 20 (45 for "aaaa bbbb").
    [Theory]
    [InlineData("abcdefghij", 40, 20, 8, false, 8.0f, "abcdefghij")]           // one line, shrunk to the width
    [InlineData("abcdefghij", 100, 4, 1, false, 4.0f, "abcdefghij")]           // one line, shrunk to the height
    [InlineData("abcdefghij", 100, 20, 8, false, 10f, "abcdefghij")]           // fits: never grows, never shrinks
    [InlineData("aaaa bbbb cccc", 40, 30, 8, false, 10f, "aaaa|bbbb|cccc")]    // one line would need 5.7: wrapped at full size
    [InlineData("aaaa bbbb cccc", 40, 20, 6, false, 8.89f, "aaaa bbbb|cccc")]  // wrapped, then shrunk as little as it takes
    [InlineData("aaaa bbbb cccc", 40, 20, 5, false, 5.71f, "aaaa bbbb cccc")]  // a low minimum keeps one line
    [InlineData("aaaa bbbb", 30, 30, 1, true, 10f, "aaaa|bbbb")]               // a wrapping label wraps before it shrinks
    [InlineData("abcdefghijkl mn", 40, 40, 2, false, 5.33f, "abcdefghijkl mn")]  // one line while the minimum allows, though two could be larger
    [InlineData("aaaa\nbb", 40, 10, 1, false, 5f, "aaaa|bb")]                    // own line breaks stay
    public void TheTextTakesTheLargestSizeThatFits(string text, float w, float h, float min, bool wrap, float size, string lines)
    {
        var l = Fit(text, new Vector2(w, h), min, wrap);
        Assert.Equal(size, 10 * l.Scale, 2);
        Assert.Equal(lines, Lines(l));
        Assert.True(l.FitsRect);
        Assert.False(l.BrokeWord);
        Assert.InRange(l.Bounds.XMin, -0.01f, 0.01f + w - l.Bounds.Width);
        Assert.InRange(l.Bounds.YMin, -0.01f, 0.01f + h - l.Bounds.Height);
        Assert.All(l.Glyphs, g => Assert.Equal(size, g.Size, 2));
    }

    [Fact]
    public void TaggedRunsShrinkWithTheText()
    {
        var l = Fit("a<size=20>B</size>", new Vector2(7.5f, 100), 1); // 5 + 10 wide at its own sizes
        Assert.Equal(0.5f, l.Scale, 3);
        Assert.Equal(new[] { 5f, 10f }, l.Glyphs.Select(g => MathF.Round(g.Size, 3)));
        Assert.Equal(7.5f, l.Bounds.Width, 3);
    }

    [Fact]
    public void AWordWiderThanTheBoxAtTheMinimumIsBrokenAndReportedAsNotFitting()
    {
        // At the minimum of 8 a character is 4 wide: ten to a line, two lines of 8 in a box 10 high.
        var l = Fit("abcdefghijklmnop", new Vector2(40, 10), 8);
        Assert.Equal(0.8f, l.Scale, 3);
        Assert.Equal("abcdefghij|klmnop", Lines(l));
        Assert.True(l.BrokeWord);
        Assert.False(l.FitsRect);
        Assert.Equal(16, l.Bounds.Height, 3);
    }

    [Fact]
    public void WithoutRoomTheTextIsLaidOutAsItIs()
    {
        var l = Fit("abc", Vector2.Zero, 1);
        Assert.Equal(1f, l.Scale);
        Assert.Equal(15, l.Bounds.Width, 3);
    }

    private sealed class Recorder : IRenderer
    {
        public readonly List<string> Calls = new();
        public void FillRect(in Matrix3x2 world, Rect local, Color color, float cornerRadius = 0) { }
        public void StrokeRect(in Matrix3x2 world, Rect local, Color color, float thickness, float cornerRadius = 0) { }
        public void FillCircle(in Matrix3x2 world, Vector2 center, float radius, Color color) { }
        public void StrokeCircle(in Matrix3x2 world, Vector2 center, float radius, float thickness, Color color) { }
        public void FillRing(in Matrix3x2 world, Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
        public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color) { }
        public void DrawSprite(in Matrix3x2 world, Sprite sprite, Rect local, Color tint) { }
        public void DrawSpriteRegion(in Matrix3x2 world, Sprite sprite, Rect local, Rect uv, Color tint) { }
        public void FillSpriteFan(in Matrix3x2 world, Sprite sprite, Rect local, ReadOnlySpan<Vector2> points, Color tint) { }
        public void DrawText(in Matrix3x2 world, TextLayout layout, in TextStyle style) => Calls.Add($"text {layout.Glyphs.Count} outline {style.Outline:0.##}");
        public void DrawLine(Vector2 from, Vector2 to, float width, Color color) { }
        public void PushClip(Rect world) => Calls.Add($"clip {world.X:0.##},{world.Y:0.##},{world.Width:0.##},{world.Height:0.##}");
        public void PopClip() => Calls.Add("unclip");
        public void PushAlpha(float alpha) { }
        public void PopAlpha() { }
    }

    private static Text Label(UiScene ui, string value, Vector2 size, bool fit)
    {
        var rt = UiScene.Rect("Label", ui.Canvas.Transform, new Vector2(100, 50), size);
        var t = rt.GameObject.AddComponent<Text>();
        t.Metrics = new HalfWidth();
        t.Value = value;
        t.FontSize = 10;
        t.MinFontSize = 8;
        t.OutlineWidth = 2;
        t.Fit = fit;
        return t;
    }

    [Fact]
    public void ALabelFollowsItsTextAndRectangleAndIsClippedOnlyWhenItCannotFit()
    {
        using var ui = new UiScene();
        var t = Label(ui, "abcdefghij", new Vector2(40, 20), fit: true);
        Assert.Equal(8, t.FittedFontSize, 3);
        Assert.Equal(new Rect(-20, -4, 40, 8), t.Bounds);
        var r = new Recorder();
        ui.Context.Draw(r);
        Assert.Equal(new[] { "text 10 outline 1.6" }, r.Calls); // the outline shrinks with the text

        t.Value = "abcd";
        Assert.Equal(10, t.FittedFontSize, 3);
        t.RectTransform!.SizeDelta = new Vector2(16, 20);
        Assert.Equal(8, t.FittedFontSize, 3);
        Assert.Equal(16, t.Bounds.Width, 3);

        t.Value = "abcdefghijklmnop";
        t.RectTransform!.SizeDelta = new Vector2(40, 10);
        Assert.True(t.Overflows);
        r.Calls.Clear();
        ui.Context.Draw(r);
        Assert.Equal(new[] { "clip 80,45,40,10", "text 16 outline 1.6", "unclip" }, r.Calls);

        t.Fit = false; // a plain label keeps its size and overflows, as before
        Assert.Equal(10, t.FittedFontSize);
        Assert.Equal(80, t.Bounds.Width, 3);
    }

    [Fact]
    public void AnUnchangedLabelIsNotLaidOutAgainAndDrawingItAllocatesNothing()
    {
        using var ui = new UiScene();
        var t = Label(ui, "aaaa bbbb cccc dddd", new Vector2(40, 30), fit: true);
        var metrics = (HalfWidth)t.Metrics;
        ui.Context.Draw(NullRenderer.Instance);
        Assert.True(metrics.Asked > 0);
        metrics.Asked = 0;
        var equalTexts = new[] { "aaaa bbbb cccc dddd", string.Concat("aaaa bbbb ", "cccc dddd") }; // as a refresh makes them
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            t.Value = equalTexts[i % 2];
            ui.Context.Draw(NullRenderer.Instance);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, metrics.Asked); // an equal text, the same sizes and rectangle: the layout stands

        t.Color = Color.Red;
        ui.Context.Draw(NullRenderer.Instance);
        Assert.Equal(0, metrics.Asked); // colour is not layout
        t.Value = "aaaa bbbb cccc";
        ui.Context.Draw(NullRenderer.Instance);
        Assert.True(metrics.Asked > 0);
    }
}
