// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.UI;

namespace BrickVolley.Engine.Tests.UI;

/// <summary>Writes down what the scene asks of the renderer.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// Holds one line per renderer call, in call order. The tests compare these strings whole or by
    /// their start and pick them by index, so a change of wording or number format here breaks the
    /// expectations below.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Circle centres after the world transform, filled by FillCircle alone, for tests that check
    /// where a dot lands and not just that it is drawn.
    /// </summary>
    public readonly List<Vector2> Dots = new();
    /// <summary>
    /// Two decimals at most hide float noise: 1 - 0.6 may come out as 0.39999998 and still reads
    /// "0.4".
    /// </summary>
    private static string R(Rect r) => $"{r.X:0.##},{r.Y:0.##},{r.Width:0.##},{r.Height:0.##}";
    public void FillRect(in Matrix3x2 world, Rect local, Color color, float cornerRadius = 0) => Calls.Add($"rect {R(local)} r{cornerRadius:0.##} {color}");
    public void StrokeRect(in Matrix3x2 world, Rect local, Color color, float thickness, float cornerRadius = 0) => Calls.Add($"stroke {R(local)} t{thickness:0.##} r{cornerRadius:0.##}");
    public void FillCircle(in Matrix3x2 world, Vector2 center, float radius, Color color) { Calls.Add($"circle {radius:0.##}"); Dots.Add(Vector2.Transform(center, world)); }
    public void StrokeCircle(in Matrix3x2 world, Vector2 center, float radius, float thickness, Color color) => Calls.Add($"ring {radius:0.##} t{thickness:0.##}");
    public void FillRing(in Matrix3x2 world, Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) => Calls.Add($"sector {innerRadius:0.##}-{outerRadius:0.##} {startAngle:0.##}..{endAngle:0.##}");
    public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color) => Calls.Add($"polygon {points.Length}");
    public void DrawSprite(in Matrix3x2 world, Sprite sprite, Rect local, Color tint) => Calls.Add($"sprite {R(local)}");
    public void DrawSpriteRegion(in Matrix3x2 world, Sprite sprite, Rect local, Rect uv, Color tint) => Calls.Add($"sprite {R(local)} uv {R(uv)}");
    public void FillSpriteFan(in Matrix3x2 world, Sprite sprite, Rect local, ReadOnlySpan<Vector2> points, Color tint) => Calls.Add($"spritefan {points.Length}");
    /// <summary>
    /// Turns the glyphs' code points back into a string and adds the first glyph's size; a layout
    /// without glyphs gives size 0, as there is no first glyph to ask.
    /// </summary>
    public void DrawText(in Matrix3x2 world, TextLayout layout, in TextStyle style) =>
        Calls.Add($"text {string.Concat(layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)))} {(layout.Glyphs.Count > 0 ? layout.Glyphs[0].Size : 0):0.##}");
    public void DrawLine(Vector2 from, Vector2 to, float width, Color color) => Calls.Add($"line {from}-{to}");
    public void PushClip(Rect world) => Calls.Add($"clip {R(world)}");
    public void PopClip() => Calls.Add("unclip");
    public void PushAlpha(float alpha) => Calls.Add($"alpha {alpha:0.##}");
    public void PopAlpha() => Calls.Add("unalpha");
}

/// <summary>
/// xUnit makes a new instance for each test case, so scene and recorder start empty. A test either
/// draws the whole context, which brings in alpha and clip calls, or calls Draw on one component
/// and sees just that component's calls.
/// </summary>
public class DrawingTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly RecordingRenderer r = new();
    public void Dispose() => ui.Dispose();

    private static readonly Sprite Picture = new("p", 4, 4, new byte[64]);

    /// <summary>
    /// Puts the image at the canvas centre. Its local rectangle lies around its own middle, so a
    /// size of 100 by 50 is drawn as -50,-25,100,50.
    /// </summary>
    private Image MakeImage(Vector2 size)
    {
        var rt = UiScene.Rect("I", ui.Canvas.Transform, Vector2.Zero, size);
        return rt.GameObject.AddComponent<Image>();
    }

    [Fact]
    public void ACanvasGroupFadesItsOwnImageAndItsChildren_AScrollAreaClipsOnlyItsChildren()
    {
        var group = MakeImage(new Vector2(100, 100));
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiScene.Rect("Child", group.Transform, Vector2.Zero, new Vector2(10, 10)).GameObject.AddComponent<Image>();
        ui.Context.Draw(r);
        // The exact count shows that the canvas adds no calls and that the alpha is pushed once,
        // around both the group's own image and its child.
        Assert.Equal(4, r.Calls.Count);
        Assert.Equal("alpha 0.5", r.Calls[0]);
        Assert.StartsWith("rect -50,-50,100,100", r.Calls[1]);
        Assert.StartsWith("rect -5,-5,10,10", r.Calls[2]);
        Assert.Equal("unalpha", r.Calls[3]);

        // The inactive group draws nothing, so after the clear the scroll area's calls start at
        // index 0.
        group.GameObject.SetActive(false);
        r.Calls.Clear();
        var sr = ui.MakeScroll(Vector2.Zero, new Vector2(200, 100), 500);
        UiScene.Rect("Item", sr.Content, Vector2.Zero, new Vector2(10, 10)).GameObject.AddComponent<Image>();
        ui.Context.Draw(r);
        // The scroll area's own image comes before the clip of the same rectangle; the item must
        // lie between clip and unclip.
        Assert.StartsWith("rect -100,-50,200,100", r.Calls[0]);
        Assert.Equal("clip -100,-50,200,100", r.Calls[1]);
        Assert.StartsWith("rect", r.Calls[2]);
        Assert.Equal("unclip", r.Calls[3]);
    }

    /// <summary>
    /// On a 100 by 50 picture, 0.6 keeps 60 of the width, or 30 of the height with the texture
    /// starting at 1 - 0.6 = 0.4. A quarter turn needs four fan points: centre, top middle, corner,
    /// side middle. A full fill is a plain sprite call without a texture rectangle.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.None, 0.6f, "sprite -50,-25,100,50")]
    [InlineData(FillMethod.Horizontal, 0.6f, "sprite -50,-25,60,50 uv 0,0,0.6,1")]       // from the left
    [InlineData(FillMethod.Vertical, 0.6f, "sprite -50,-25,100,30 uv 0,0.4,1,0.6")]      // from the bottom: the picture's lower rows
    [InlineData(FillMethod.Radial360, 0.25f, "spritefan 4")]
    [InlineData(FillMethod.Horizontal, 1f, "sprite -50,-25,100,50")]
    public void APictureIsCutByItsFill(FillMethod method, float amount, string expected)
    {
        var img = MakeImage(new Vector2(100, 50));
        img.Sprite = Picture;
        img.FillMethod = method;
        img.FillAmount = amount;
        img.Draw(r);
        Assert.Equal(expected, r.Calls.Single());
    }

    /// <summary>
    /// The radius is half of 50, and 0.25 of 360 degrees is 90. Half a turn over the rectangle
    /// takes five points: centre, top middle, two corners, bottom middle.
    /// </summary>
    [Theory]
    [InlineData(ImageShape.Circle, 0.25f, "sector 0-25 0..90")]        // a quarter clockwise from twelve o'clock
    [InlineData(ImageShape.Circle, 1f, "circle 25")]
    [InlineData(ImageShape.Rectangle, 0.5f, "polygon 5")]
    [InlineData(ImageShape.Circle, 0f, "")]
    public void ARadialShapeFillSweepsFromTheTop(ImageShape shape, float amount, string expected)
    {
        var img = MakeImage(new Vector2(50, 50));
        img.Shape = shape;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = amount;
        img.Draw(r);
        // Joining turns no calls into an empty string, so the zero fill, which must draw nothing,
        // shares this check.
        Assert.Equal(expected, string.Join(";", r.Calls));
    }

    [Fact]
    public void AnOutlineSitsInsideTheEdge()
    {
        var img = MakeImage(new Vector2(100, 60));
        img.Shape = ImageShape.RoundedRectangle;
        img.CornerRadius = 20;
        img.OutlineWidth = 6;
        img.Draw(r);
        // The stroke is centred on its path, so the path moves in by half the width, 3: -50 + 3 =
        // -47, 100 - 6 = 94, 60 - 6 = 54, and the radius 20 - 3 = 17. Index 1 puts it after the
        // first call, so it lands on top.
        Assert.Equal("stroke -47,-27,94,54 t6 r17", r.Calls[1]);
    }

    [Theory]
    [InlineData(new float[] { 0, 0, 100, 0 }, 25f, 5)]             // 0, 25, 50, 75, 100
    [InlineData(new float[] { 0, 0, 30, 0, 30, 70 }, 25f, 5)]      // the spacing carries round the corner
    [InlineData(new float[] { 0, 0, 10, 0 }, 25f, 1)]
    [InlineData(new float[] { 0, 0, 100, 0 }, 0f, 2)]              // solid: one segment and two round caps
    public void ADottedLineKeepsItsSpacingAlongThePath(float[] xy, float spacing, int circles)
    {
        var lr = GameObject.Create("L").AddComponent<LineRenderer>();
        var pts = new Vector2[xy.Length / 2];
        // Attribute arguments cannot be Vector2 values, so the points come as flat x, y pairs.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        lr.SetPositions(pts);
        lr.DotSpacing = spacing;
        lr.Draw(r);
        Assert.Equal(circles, r.Calls.Count(c => c.StartsWith("circle")));
        // Of the cases above, just the bent path has three points.
        if (spacing > 0 && pts.Length == 3)
            Assert.Equal(new Vector2(30, 20), r.Dots[2]); // 50 along: 30 to the corner, 20 up
    }

    [Fact]
    public void APressedButtonDrawsItsGraphicDarkerWithoutChangingItsColour()
    {
        var (button, _) = ui.MakeButton("B", null, Vector2.Zero, new Vector2(100, 100));
        button.SetPressedVisual(true);
        button.GetComponent<Image>().Draw(r);
        var tint = button.PressedTint;
        // The image is white, so the tint's red, green and blue come through unchanged; the
        // expected alpha is 1.
        Assert.Contains(new Color(tint.R, tint.G, tint.B, 1).ToString(), r.Calls[0]);
        button.SetPressedVisual(false);
        r.Calls.Clear();
        button.GetComponent<Image>().Draw(r);
        Assert.Contains(Color.White.ToString(), r.Calls[0]);
    }
}
