using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Visuals;

namespace BrickVolley.Tests.Shell;

/// <summary>
/// Looks at one view as it is drawn: every visible text must lie inside its own rectangle and
/// inside the face it sits on (the button, panel, pill or ribbon under its centre, within that
/// face's border), must not run under an icon, and must reach the contrast ratio against what is
/// drawn behind it; every icon too, by the colour of its outline. Pictures given as artwork (the
/// full-colour balls of the skins, which carry a dark edge of their own) only keep texts off them:
/// they are looked at, not read like a one-ink icon. What is behind a point is found by replaying
/// the frame's drawing and compositing every shape and picture that covers the point, in drawing
/// order, down to one opaque colour. Only what is seen counts: the part of a text or icon inside
/// its clip (a scrolled list's window), and icons drawn at least half opaque. Every glyph must be
/// drawn at least <see cref="MinTextPixels"/> tall on the screen the engine has (the size its
/// run is drawn at, through every scale above it and the window's).
/// </summary>
internal sealed class ScreenAudit
{
    /// <summary>One drawing call of the frame.</summary>
    private sealed class Op
    {
        public string Kind = "";
        public Matrix3x2 World, Inverse;
        public Rect Local;            // rectangle of shapes and pictures
        public Rect Uv = new(0, 0, 1, 1);
        public Vector2 Center;        // circles and rings
        public float Radius, Inner, Thickness, Corner, From, To;
        public Vector2[] Points = Array.Empty<Vector2>(); // polygons and fans, local; a line's two ends, world
        public Color Color;           // with the opacity of the groups around it
        public Sprite? Sprite;
        public TextLayout? Layout;
        public Rect? Clip;            // world
    }

    private sealed class Recorder : IRenderer
    {
        public readonly List<Op> Ops = new();
        private readonly List<float> alpha = new() { 1 };
        private readonly List<Rect> clips = new();

        private Op Add(string kind, in Matrix3x2 world, Color color)
        {
            Matrix3x2.Invert(world, out var inverse);
            var c = color;
            c.A *= alpha[^1];
            var op = new Op { Kind = kind, World = world, Inverse = inverse, Color = c, Clip = clips.Count > 0 ? clips[^1] : null };
            Ops.Add(op);
            return op;
        }

        public void FillRect(in Matrix3x2 world, Rect local, Color color, float cornerRadius = 0)
        { var o = Add("rect", world, color); o.Local = local; o.Corner = cornerRadius; }
        public void StrokeRect(in Matrix3x2 world, Rect local, Color color, float thickness, float cornerRadius = 0)
        { var o = Add("stroke", world, color); o.Local = local; o.Thickness = thickness; o.Corner = cornerRadius; }
        public void FillCircle(in Matrix3x2 world, Vector2 center, float radius, Color color)
        { var o = Add("circle", world, color); o.Center = center; o.Radius = radius; }
        public void StrokeCircle(in Matrix3x2 world, Vector2 center, float radius, float thickness, Color color)
        { var o = Add("ringstroke", world, color); o.Center = center; o.Radius = radius; o.Thickness = thickness; }
        public void FillRing(in Matrix3x2 world, Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
        { var o = Add("ring", world, color); o.Center = center; o.Inner = innerRadius; o.Radius = outerRadius; o.From = startAngle; o.To = endAngle; }
        public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> points, Color color)
        { var o = Add("polygon", world, color); o.Points = points.ToArray(); }
        public void DrawSprite(in Matrix3x2 world, Sprite sprite, Rect local, Color tint)
        { var o = Add("sprite", world, tint); o.Sprite = sprite; o.Local = local; }
        public void DrawSpriteRegion(in Matrix3x2 world, Sprite sprite, Rect local, Rect uv, Color tint)
        { var o = Add("sprite", world, tint); o.Sprite = sprite; o.Local = local; o.Uv = uv; }
        public void FillSpriteFan(in Matrix3x2 world, Sprite sprite, Rect local, ReadOnlySpan<Vector2> points, Color tint)
        { var o = Add("spritefan", world, tint); o.Sprite = sprite; o.Local = local; o.Points = points.ToArray(); }
        public void DrawText(in Matrix3x2 world, TextLayout layout, in TextStyle style)
        { var o = Add("text", world, style.Color); o.Layout = layout; }
        public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
        { var o = Add("line", Matrix3x2.Identity, color); o.Points = new[] { from, to }; o.Thickness = width; }
        public void PushClip(Rect world) => clips.Add(clips.Count > 0 ? clips[^1].Intersect(world) : world);
        public void PopClip() { if (clips.Count > 0) clips.RemoveAt(clips.Count - 1); }
        public void PushAlpha(float a) => alpha.Add(alpha[^1] * Math.Clamp(a, 0, 1));
        public void PopAlpha() { if (alpha.Count > 1) alpha.RemoveAt(alpha.Count - 1); }
    }

    /// <summary>The colour of the empty canvas in the window.</summary>
    private static readonly Color CanvasColor = Color.FromRgb(24, 28, 44);

    private readonly List<Op> ops;
    private readonly Dictionary<Op, string> names = new();
    public readonly List<string> Failures = new();
    public int TextsChecked, IconsChecked;

    private readonly HashSet<Sprite> artwork;
    private readonly Viewport viewport;

    /// <summary>The smallest a glyph may be drawn, in screen pixels (the handheld bar at 1280 x 800).</summary>
    public const float MinTextPixels = 9f;

    /// <summary>The smallest glyph seen, in screen pixels, and the text it belongs to.</summary>
    public float SmallestPixels = float.MaxValue;
    public string SmallestText = "";

    private ScreenAudit(List<Op> ops, IEnumerable<Sprite>? artwork, Viewport viewport)
    {
        this.ops = ops;
        this.artwork = new HashSet<Sprite>(artwork ?? Array.Empty<Sprite>());
        this.viewport = viewport;
    }

    /// <summary>Draws the frame and checks the texts and icons under <paramref name="view"/>; failures name <paramref name="scene"/>.</summary>
    public static ScreenAudit Run(EngineContext context, Component view, string scene, IEnumerable<Sprite>? artwork = null)
    {
        var recorder = new Recorder();
        context.Draw(recorder);
        var audit = new ScreenAudit(recorder.Ops, artwork, context.Viewport);
        audit.NameOps(context);
        audit.Check(view, scene);
        return audit;
    }

    public static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (Transform? at = t; at != null; at = at.Parent) parts.Add(at.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    // Shapes are named after the image or board piece that drew them: the one with the same world
    // matrix and rectangle, else the first with the same matrix.
    private void NameOps(EngineContext context)
    {
        var byMatrix = new Dictionary<Matrix3x2, string>();
        var byRect = new Dictionary<(Matrix3x2, Rect), string>();
        foreach (var root in context.Scene.Roots)
            foreach (var c in root.GameObject.GetComponentsInChildren<Component>())
            {
                if (c is not IDrawable) continue;
                var world = c.Transform.LocalToWorld;
                string path = PathOf(c.Transform);
                byMatrix.TryAdd(world, path);
                if (c is Image { RectTransform: { } rt }) byRect.TryAdd((world, rt.Rect), path);
                if (c is SpriteRenderer sr) byRect.TryAdd((world, Rect.FromCenter(Vector2.Zero, sr.Size)), path);
            }
        foreach (var op in ops)
            names[op] = byRect.TryGetValue((op.World, op.Local), out var n) ? n : byMatrix.TryGetValue(op.World, out n) ? n : op.Kind;
    }

    private void Check(Component view, string scene)
    {
        var iconOps = new List<(Image image, Op op)>();
        foreach (var image in view.GameObject.GetComponentsInChildren<Image>())
        {
            if (!image.IsActiveAndEnabled || image.Sprite == null || image.Color.A < 0.5f || Collapsed(image.Transform)) continue;
            var op = ops.FirstOrDefault(o => o.Sprite == image.Sprite && o.World == image.Transform.LocalToWorld);
            // Faded out (a group's opacity) or scrolled out of its clip: not seen.
            if (op == null || op.Color.A < 0.5f || InkBox(op) is not { } ink || Seen(op, ink).Width <= 0) continue;
            iconOps.Add((image, op));
        }
        foreach (var text in view.GameObject.GetComponentsInChildren<Text>())
        {
            if (!text.IsActiveAndEnabled || string.IsNullOrWhiteSpace(text.Value) || Collapsed(text.Transform)) continue;
            int index = ops.FindIndex(o => o.Layout == text.Layout);
            if (index < 0) continue; // not drawn: transparent or clipped away
            var box = WorldBox(new[] { text.Bounds.Min, text.Bounds.Max }.Select(p => Vector2.Transform(p, text.RectTransform!.LocalToWorld)).ToArray());
            if (Seen(ops[index], box).Width <= 0 || Seen(ops[index], box).Height <= 0) continue;
            TextsChecked++;
            CheckText(scene, text, index, iconOps);
        }
        foreach (var (image, op) in iconOps)
        {
            if (artwork.Contains(image.Sprite!)) continue;
            IconsChecked++;
            CheckIcon(scene, image, op);
        }
    }

    private void CheckText(string scene, Text text, int index, List<(Image image, Op op)> icons)
    {
        string who = $"{scene}: {PathOf(text.Transform)} \"{text.Value.Replace("\n", "\\n")}\"";
        var rect = text.RectTransform!.Rect;
        var b = text.Bounds;
        float over = MathF.Max(MathF.Max(rect.XMin - b.XMin, b.XMax - rect.XMax), MathF.Max(rect.YMin - b.YMin, b.YMax - rect.YMax));
        if (over > 0.5f) Failures.Add($"{who} leaves its own rectangle by {over:0} units");

        var world = text.RectTransform.LocalToWorld;
        var samples = new[]
        {
            b.Min, b.Max, new Vector2(b.XMin, b.YMax), new Vector2(b.XMax, b.YMin),
            new Vector2(b.Center.X, b.YMin), new Vector2(b.Center.X, b.YMax), new Vector2(b.XMin, b.Center.Y), new Vector2(b.XMax, b.Center.Y),
        }.Select(p => Vector2.Transform(p, world)).ToArray();
        var centre = Vector2.Transform(b.Center, world);

        // The face under the text: the topmost shape drawn before it that covers its centre and is
        // more than a faint tint (a translucent pill counts, a shine does not).
        int face = -1;
        for (int i = index - 1; i >= 0; i--)
        {
            var o = ops[i];
            if ((o.Kind == "rect" || o.Kind == "circle") && o.Color.A >= 0.3f && Coverage(o, centre).a > 0) { face = i; break; }
        }
        if (face >= 0)
        {
            // A border drawn right after the face narrows it.
            var border = face + 1 < index && ops[face + 1].Kind is "stroke" or "ringstroke" && ops[face + 1].World == ops[face].World ? ops[face + 1] : null;
            float inset = border != null ? border.Thickness : 0;
            float worst = samples.Max(p => Outside(ops[face], p, inset));
            if (worst > 0.5f) Failures.Add($"{who} leaves {names[ops[face]]} by {worst:0} units");
        }

        var textBox = Seen(ops[index], WorldBox(samples));
        foreach (var (image, op) in icons)
        {
            if (IsUnder(image.Transform, text.Transform)) continue;
            var ink = InkBox(op);
            if (ink == null) continue;
            var overlap = textBox.Intersect(Seen(op, ink.Value));
            if (overlap.Width > 1 && overlap.Height > 1)
                Failures.Add($"{who} runs {overlap.Width:0} units under the icon {PathOf(image.Transform)}");
        }

        float scale = MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        float smallest = text.Layout.Glyphs.Count > 0 ? text.Layout.Glyphs.Min(g => g.Size) : text.FittedFontSize;
        float pixels = smallest * scale * viewport.Scale;
        if (pixels < SmallestPixels) { SmallestPixels = pixels; SmallestText = who; }
        if (pixels < MinTextPixels - 0.01f)
            Failures.Add($"{who} is drawn {pixels:0.0} px tall in a {viewport.ScreenWidth} x {viewport.ScreenHeight} window, under {MinTextPixels} px");
        // The shorter handheld window draws the same canvas smaller still.
        float shorter = smallest * scale * MathF.Min(1280 / Viewport.CanvasWidth, 720 / Viewport.CanvasHeight);
        if (shorter < MinTextPixels - 0.01f && pixels >= MinTextPixels - 0.01f)
            Failures.Add($"{who} is drawn {shorter:0.0} px tall in a 1280 x 720 window, under {MinTextPixels} px");

        var behind = Behind(index, centre);
        var fg = Over(behind, ops[index].Color);
        float ratio = Theme.Contrast(fg, behind);
        float size = text.FittedFontSize * scale;
        bool large = text.Bold && size >= Theme.LargeTextSize - 0.01f;
        float need = large ? Theme.LargeTextContrast : Theme.TextContrast;
        if (ratio < need) Failures.Add($"{who} contrast {ratio:0.0}:1 ({fg} on {behind}), needs {need}:1");
    }

    private void CheckIcon(string scene, Image image, Op op)
    {
        var ink = MeanInk(op);
        if (ink == null) return;
        int index = ops.IndexOf(op);
        var centre = Vector2.Transform(op.Local.Center, op.World);
        var behind = Behind(index, centre);
        var fg = Over(behind, ink.Value);
        float ratio = Theme.Contrast(fg, behind);
        if (ratio < Theme.TextContrast)
            Failures.Add($"{scene}: icon {PathOf(image.Transform)} ({image.Sprite!.Name}) contrast {ratio:0.0}:1 ({fg} on {behind}), needs {Theme.TextContrast}:1");
    }

    /// <summary>The part of a world box that its drawing call's clip lets through (a scrolled list's window).</summary>
    private static Rect Seen(Op op, Rect box) => op.Clip is Rect clip ? box.Intersect(clip) : box;

    /// <summary>Scaled to nothing (a button waiting for its pop-in animation): not seen.</summary>
    private static bool Collapsed(Transform t) => MathF.Abs(t.LocalToWorld.GetDeterminant()) < 1e-6f;

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? at = t; at != null; at = at.Parent) if (at == ancestor) return true;
        return false;
    }

    private static Rect WorldBox(Vector2[] points)
    {
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        return Rect.FromMinMax(min, max);
    }

    // ---- what a drawing call covers -----------------------------------------------------------

    private static Color Over(Color under, Color over)
    {
        float a = Math.Clamp(over.A, 0, 1);
        return new Color(under.R + (over.R - under.R) * a, under.G + (over.G - under.G) * a, under.B + (over.B - under.B) * a);
    }

    /// <summary>The opaque colour left at a world point by everything drawn before call <paramref name="index"/>.</summary>
    private Color Behind(int index, Vector2 p)
    {
        var colour = CanvasColor;
        for (int i = 0; i < index; i++)
        {
            var (c, a) = Coverage(ops[i], p);
            if (a > 0) colour = Over(colour, c.WithAlpha(a));
        }
        return colour;
    }

    /// <summary>Colour and opacity a call leaves at a world point (opacity 0 where it does not reach).</summary>
    private static (Color c, float a) Coverage(Op o, Vector2 world)
    {
        if (o.Clip is Rect clip && !clip.Contains(world)) return (o.Color, 0);
        var p = Vector2.Transform(world, o.Inverse);
        bool inside = o.Kind switch
        {
            "rect" => RoundedDistance(o.Local, o.Corner, p) <= 0,
            "stroke" => MathF.Abs(RoundedDistance(o.Local, o.Corner, p)) <= o.Thickness / 2,
            "circle" => Vector2.Distance(p, o.Center) <= o.Radius,
            "ringstroke" => MathF.Abs(Vector2.Distance(p, o.Center) - o.Radius) <= o.Thickness / 2,
            "ring" => InRing(o, p),
            "polygon" => InFan(o.Points, p),
            "line" => SegmentDistance(o.Points[0], o.Points[1], world) <= o.Thickness / 2,
            "sprite" => o.Local.Contains(p),
            "spritefan" => InFan(o.Points, p),
            _ => false,
        };
        if (!inside) return (o.Color, 0);
        if (o.Sprite == null) return (o.Color, o.Color.A);
        float u = (p.X - o.Local.X) / o.Local.Width, v = 1 - (p.Y - o.Local.Y) / o.Local.Height;
        var px = Pixel(o.Sprite, o.Uv.X + u * o.Uv.Width, o.Uv.Y + v * o.Uv.Height);
        var tinted = px * o.Color;
        return (tinted, tinted.A);
    }

    private static Color Pixel(Sprite s, float u, float v)
    {
        var data = s.Pixels;
        if (data == null || data.Length < s.Width * s.Height * 4) return Color.Clear;
        int x = Math.Clamp((int)(u * s.Width), 0, s.Width - 1), y = Math.Clamp((int)(v * s.Height), 0, s.Height - 1);
        int i = (y * s.Width + x) * 4;
        return Color.FromRgb(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    /// <summary>
    /// Average colour of a picture's outline, tinted as drawn: its solid pixels next to clear ones,
    /// where the icon meets what is behind it. Null for a picture with no solid pixel.
    /// </summary>
    private static Color? MeanInk(Op o)
    {
        var s = o.Sprite;
        var data = s?.Pixels;
        if (s == null || data == null) return null;
        bool Solid(int x, int y) => x >= 0 && y >= 0 && x < s.Width && y < s.Height && data[(y * s.Width + x) * 4 + 3] >= 128;
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                if (!Solid(x, y) || (Solid(x - 1, y) && Solid(x + 1, y) && Solid(x, y - 1) && Solid(x, y + 1))) continue;
                int i = (y * s.Width + x) * 4;
                r += data[i]; g += data[i + 1]; b += data[i + 2]; n++;
            }
        if (n == 0) return null;
        var mean = new Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
        return mean * o.Color;
    }

    /// <summary>World box of a picture's solid pixels, as drawn.</summary>
    private static Rect? InkBox(Op o)
    {
        var s = o.Sprite;
        var data = s?.Pixels;
        if (s == null || data == null) return null;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                if (data[(y * s.Width + x) * 4 + 3] < 128) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        if (x1 < 0) return null;
        var r = o.Local;
        Vector2 At(float px, float py) => Vector2.Transform(new Vector2(r.X + px / s.Width * r.Width, r.YMax - py / s.Height * r.Height), o.World);
        return WorldBox(new[] { At(x0, y0), At(x1 + 1, y0), At(x0, y1 + 1), At(x1 + 1, y1 + 1) });
    }

    /// <summary>How far a world point lies outside a face (rounded rectangle or circle) narrowed by its border; negative inside.</summary>
    private static float Outside(Op face, Vector2 world, float inset)
    {
        var p = Vector2.Transform(world, face.Inverse);
        if (face.Kind == "circle") return Vector2.Distance(p, face.Center) - (face.Radius - inset);
        var r = face.Local;
        var inner = new Rect(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
        return RoundedDistance(inner, MathF.Max(0, face.Corner - inset), p);
    }

    /// <summary>Signed distance from a rounded rectangle (negative inside).</summary>
    private static float RoundedDistance(Rect r, float corner, Vector2 p)
    {
        float radius = Math.Clamp(corner, 0, MathF.Min(r.Width, r.Height) / 2);
        var half = new Vector2(r.Width, r.Height) / 2;
        var q = Vector2.Abs(p - r.Center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static bool InRing(Op o, Vector2 p)
    {
        var d = p - o.Center;
        float len = d.Length();
        if (len < o.Inner || len > o.Radius) return false;
        float angle = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        float from = o.From, to = o.To;
        if (to - from >= 360) return true;
        while (angle < from) angle += 360;
        while (angle > from + 360) angle -= 360;
        return angle <= to;
    }

    private static bool InFan(Vector2[] pts, Vector2 p)
    {
        for (int i = 1; i + 1 < pts.Length; i++)
            if (InTriangle(pts[0], pts[i], pts[i + 1], p)) return true;
        return false;
    }

    private static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }
}
