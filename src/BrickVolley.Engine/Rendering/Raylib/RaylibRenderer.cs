using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace BrickVolley.Engine.Rendering.Raylib;

/// <summary>
/// Draws canvas coordinates into the Raylib window. Every call's world matrix is combined with
/// the letterbox mapping of the <see cref="Viewport"/> (y flipped for the screen) and the geometry is
/// transformed here, so rotation and scale apply to shapes, pictures and text alike. Curves get
/// enough segments for their size on screen; edges are smoothed by the window's multisampling.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private sealed class SpriteTexture
    {
        public Texture2D Texture;
        public RaylibRenderer Owner = null!;
        /// <summary>Weak, so a picture nobody shows any more can be collected and its texture let go.</summary>
        public WeakReference<Sprite>? Of;
        /// <summary>Bytes on the card, mipmaps included.</summary>
        public long Bytes;
    }

    private readonly Viewport viewport;
    private readonly RaylibFonts fonts;
    private readonly FontMetrics metrics = FontMetrics.Shared;
    private readonly List<SpriteTexture> uploaded = new();
    private int sweepAt;
    /// <summary>Textures checked for a collected picture each frame: the list is walked over many frames.</summary>
    private const int SweepPerFrame = 8;
    private readonly List<float> alphaStack = new();
    private readonly List<(int x0, int y0, int x1, int y1)> clipStack = new();
    private Vector2[] points = new Vector2[512];
    private Vector2[] points2 = new Vector2[512];
    private Vector2[] normalBuffer = new Vector2[512];
    private Vector2[] innerBuffer = new Vector2[512];
    private Vector2[] outerBuffer = new Vector2[512];
    private Vector2[] extraBuffer = new Vector2[512];
    private Matrix3x2 canvasToScreen;
    private readonly List<Matrix3x2> offsetStack = new();
    private float alpha = 1f;
    private uint whiteTexture;
    private bool disposed;

    /// <summary>Colour of the bars around the canvas.</summary>
    public Color BarColor { get; set; } = Color.FromRgb(12, 12, 18);
    /// <summary>Colour of the canvas behind everything drawn.</summary>
    public Color CanvasColor { get; set; } = Color.FromRgb(24, 28, 44);

    /// <summary>Largest screen length of one straight piece of a curve, in pixels.</summary>
    public float CurveStep { get; set; } = 2.5f;

    public RaylibRenderer(Viewport viewport)
    {
        this.viewport = viewport;
        fonts = new RaylibFonts();
    }

    /// <summary>When set, every text size is rasterised in the frame it is asked for.</summary>
    public bool UnlimitedFontBudget { get => fonts.UnlimitedBudget; set => fonts.UnlimitedBudget = value; }

    /// <summary>Pictures on the card now, and their bytes there (mipmaps included).</summary>
    public int TextureCount => uploaded.Count;
    public long TextureBytes { get; private set; }
    /// <summary>Glyph atlases on the card now, and their bytes there.</summary>
    public int FontAtlasCount => fonts.AtlasCount;
    public long FontAtlasBytes => fonts.AtlasPixelsNow * 2;

    /// <summary>
    /// Lets go of the textures of pictures that have been collected: a picture made for one view
    /// (a downloaded campaign image, say) would otherwise keep its texture for the whole run.
    /// A few are checked each frame, so the check costs nothing noticeable and allocates nothing.
    /// </summary>
    private void ReleaseDroppedPictures()
    {
        for (int n = 0; n < SweepPerFrame && uploaded.Count > 0; n++)
        {
            if (sweepAt >= uploaded.Count) sweepAt = 0;
            var st = uploaded[sweepAt];
            if (st.Of != null && !st.Of.TryGetTarget(out _))
            {
                Rl.UnloadTexture(st.Texture);
                TextureBytes -= st.Bytes;
                uploaded[sweepAt] = uploaded[^1];
                uploaded.RemoveAt(uploaded.Count - 1);
            }
            else sweepAt++;
        }
    }

    /// <summary>Glyph atlases built so far.</summary>
    public int FontAtlasesBuilt => fonts.AtlasesBuilt;

    public bool UsingDefaultFont => fonts.UsingDefaultFont;

    /// <summary>Starts a frame: clears the bars and the canvas and clips drawing to the canvas.</summary>
    public void BeginFrame()
    {
        fonts.BeginFrame();
        ReleaseDroppedPictures();
        whiteTexture = Rlgl.GetTextureIdDefault();
        Rlgl.DisableBackfaceCulling();
        int h = viewport.ScreenHeight;
        float s = viewport.Scale;
        var off = viewport.Offset;
        // canvas (origin centre, y up) -> screen pixels (origin top-left, y down)
        canvasToScreen = new Matrix3x2(s, 0, 0, -s,
            (Viewport.CanvasWidth / 2) * s + off.X,
            h - ((Viewport.CanvasHeight / 2) * s + off.Y));
        alpha = 1f;
        alphaStack.Clear();
        offsetStack.Clear();
        clipStack.Clear();
        Rl.ClearBackground(ToRl(viewport.Backdrop ?? BarColor, 1));
        var canvas = ToScreenBox(new Rect(-Viewport.CanvasWidth / 2, -Viewport.CanvasHeight / 2, Viewport.CanvasWidth, Viewport.CanvasHeight));
        clipStack.Add(canvas);
        ApplyClip();
        // A clear respects the clip: the canvas needs no shader, so a frame with nothing on it (the
        // first one) costs no shader compilation.
        Rl.ClearBackground(ToRl(viewport.Backdrop ?? CanvasColor, 1));
    }

    /// <summary>Ends a frame: flushes what is batched and lifts the clipping.</summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rl.EndScissorMode();
        clipStack.Clear();
    }

    // ---- colours and state -------------------------------------------------------------------

    private static RlColor ToRl(Color c, float alpha)
    {
        static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }

    public void PushAlpha(float a)
    {
        alphaStack.Add(alpha);
        alpha *= Math.Clamp(a, 0f, 1f);
    }

    public void PopAlpha()
    {
        if (alphaStack.Count == 0) { alpha = 1; return; }
        alpha = alphaStack[^1];
        alphaStack.RemoveAt(alphaStack.Count - 1);
    }

    public void PushOffset(Vector2 canvasOffset)
    {
        offsetStack.Add(canvasToScreen);
        canvasToScreen = Matrix3x2.CreateTranslation(canvasOffset) * canvasToScreen;
    }

    public void PopOffset()
    {
        if (offsetStack.Count == 0) return;
        canvasToScreen = offsetStack[^1];
        offsetStack.RemoveAt(offsetStack.Count - 1);
    }

    private (int x0, int y0, int x1, int y1) ToScreenBox(Rect world)
    {
        var a = Vector2.Transform(world.Min, canvasToScreen);
        var b = Vector2.Transform(world.Max, canvasToScreen);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return ((int)MathF.Floor(min.X + 0.001f), (int)MathF.Floor(min.Y + 0.001f), (int)MathF.Ceiling(max.X - 0.001f), (int)MathF.Ceiling(max.Y - 0.001f));
    }

    public void PushClip(Rect world)
    {
        var box = ToScreenBox(world);
        if (clipStack.Count > 0)
        {
            var top = clipStack[^1];
            box = (Math.Max(box.x0, top.x0), Math.Max(box.y0, top.y0), Math.Min(box.x1, top.x1), Math.Min(box.y1, top.y1));
            if (box.x1 < box.x0) box.x1 = box.x0;
            if (box.y1 < box.y0) box.y1 = box.y0;
        }
        clipStack.Add(box);
        ApplyClip();
    }

    public void PopClip()
    {
        // The canvas clip of the frame stays at the bottom of the stack.
        if (clipStack.Count > 1) clipStack.RemoveAt(clipStack.Count - 1);
        ApplyClip();
    }

    private void ApplyClip()
    {
        if (clipStack.Count == 0) { Rl.EndScissorMode(); return; }
        var b = clipStack[^1];
        Rl.BeginScissorMode(b.x0, b.y0, b.x1 - b.x0, b.y1 - b.y0);
    }

    private bool ClippedAway => clipStack.Count > 0 && (clipStack[^1].x1 <= clipStack[^1].x0 || clipStack[^1].y1 <= clipStack[^1].y0);

    // ---- primitive emission ------------------------------------------------------------------

    // Everything goes out as quads, the mode the batch starts in, with the texture set before the
    // mode: a change of mode would reset the batch's texture. A triangle is a quad with its last
    // corner repeated.
    private void BeginQuads(uint texture, int quads)
    {
        Rlgl.CheckRenderBatchLimit(quads * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
    }

    private static void End() => Rlgl.End();

    private static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void SetColor(RlColor c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    // Edges are smoothed here rather than left to multisampling, which a virtual display or a
    // plain driver may not give: each filled outline is pulled in by half a pixel and ringed with
    // a one-pixel band that fades to transparent.
    private const float Fringe = 1f;

    /// <summary>A filled closed polygon in screen pixels (convex, or star-shaped around its first point).</summary>
    private void EmitPolygon(ReadOnlySpan<Vector2> boundary, RlColor c)
    {
        int n = boundary.Length;
        if (n < 3) return;
        var normals = Buffer(ref normalBuffer, n);
        VertexNormals(boundary, normals, closed: true, OrientationSign(boundary));
        var inner = Buffer(ref innerBuffer, n);
        var outer = Buffer(ref outerBuffer, n);
        for (int i = 0; i < n; i++)
        {
            inner[i] = boundary[i] - normals[i] * (Fringe / 2);
            outer[i] = boundary[i] + normals[i] * (Fringe / 2);
        }
        var clear = new RlColor(c.R, c.G, c.B, (byte)0);
        const int chunk = 2000; // keep one emission well inside a render batch
        int tris = n - 2;
        for (int start = 0; start < tris; start += chunk)
        {
            int count = Math.Min(chunk, tris - start);
            BeginQuads(whiteTexture, count);
            SetColor(c);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            for (int t = start; t < start + count; t++)
            {
                Vertex(inner[0]); Vertex(inner[t + 1]); Vertex(inner[t + 2]); Vertex(inner[t + 2]);
            }
            End();
        }
        EmitFade(inner, outer, c, clear, closed: true);
    }

    /// <summary>Quads between two rows of points, the first row in colour <paramref name="a"/>, the second in <paramref name="b"/>.</summary>
    private void EmitFade(ReadOnlySpan<Vector2> rowA, ReadOnlySpan<Vector2> rowB, RlColor a, RlColor b, bool closed)
    {
        int n = rowA.Length;
        int segs = closed ? n : n - 1;
        const int chunk = 2000;
        for (int start = 0; start < segs; start += chunk)
        {
            int count = Math.Min(chunk, segs - start);
            BeginQuads(whiteTexture, count);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            for (int s = start; s < start + count; s++)
            {
                int i = s, j = s + 1 < n ? s + 1 : 0;
                SetColor(a); Vertex(rowA[i]);
                SetColor(b); Vertex(rowB[i]); Vertex(rowB[j]);
                SetColor(a); Vertex(rowA[j]);
            }
            End();
        }
    }

    /// <summary>
    /// A band between two outlines with the same number of points (rings, strokes, thick lines),
    /// faded over a pixel on both long sides. A band thinner than a pixel keeps its middle line and
    /// fades by its thickness instead.
    /// </summary>
    private void EmitBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, RlColor c, bool closed)
    {
        int n = outer.Length;
        if (n < 2) return;
        var oIn = Buffer(ref normalBuffer, n);
        var oOut = Buffer(ref outerBuffer, n);
        var iIn = Buffer(ref innerBuffer, n);
        var iOut = Buffer(ref extraBuffer, n);
        float thinnest = float.MaxValue;
        for (int i = 0; i < n; i++) thinnest = MathF.Min(thinnest, Vector2.Distance(outer[i], inner[i]));
        var core = c;
        if (thinnest < Fringe) core.A = (byte)(c.A * Math.Clamp(thinnest / Fringe, 0.15f, 1f));
        for (int i = 0; i < n; i++)
        {
            var d = outer[i] - inner[i];
            float len = d.Length();
            var dir = len > 1e-5f ? d / len : Vector2.Zero;
            float half = MathF.Min(Fringe / 2, len / 2);
            oIn[i] = outer[i] - dir * half;
            oOut[i] = outer[i] + dir * (Fringe - half);
            iIn[i] = inner[i] + dir * half;
            iOut[i] = inner[i] - dir * (Fringe - half);
        }
        var clear = new RlColor(c.R, c.G, c.B, (byte)0);
        int segs = closed ? n : n - 1;
        const int chunk = 2000;
        for (int start = 0; start < segs; start += chunk)
        {
            int count = Math.Min(chunk, segs - start);
            BeginQuads(whiteTexture, count);
            SetColor(core);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            for (int s = start; s < start + count; s++)
            {
                int i = s, j = s + 1 < n ? s + 1 : 0;
                Vertex(oIn[i]); Vertex(iIn[i]); Vertex(iIn[j]); Vertex(oIn[j]);
            }
            End();
        }
        EmitFade(oIn, oOut, core, clear, closed);
        EmitFade(iIn, iOut, core, clear, closed);
    }

    /// <summary>+1 when the screen polygon turns one way, -1 the other (screen y points down).</summary>
    private static float OrientationSign(ReadOnlySpan<Vector2> p)
    {
        float area = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) area += (p[j].X - p[i].X) * (p[j].Y + p[i].Y);
        return area >= 0 ? 1 : -1;
    }

    /// <summary>Normal of the edge from vertex i to the next vertex that is not on top of it.</summary>
    private static Vector2 EdgeNormal(ReadOnlySpan<Vector2> p, int i, bool closed, float sign)
    {
        int n = p.Length;
        for (int step = 1; step < n; step++)
        {
            int j = (i + step) % n;
            var e = p[j] - p[i];
            float len = e.Length();
            if (len > 1e-4f) return new Vector2(e.Y, -e.X) / len * sign;
            if (!closed && j == n - 1) break;
        }
        return Vector2.Zero;
    }

    /// <summary>Outward mitred normals at each vertex (limited so sharp corners do not spike).</summary>
    private static void VertexNormals(ReadOnlySpan<Vector2> p, Span<Vector2> normals, bool closed, float sign)
    {
        int n = p.Length;
        var prev = EdgeNormal(p, n - 1, closed, sign);
        for (int i = 0; i < n; i++)
        {
            var next = EdgeNormal(p, i, closed, sign);
            var dm = (prev + next) / 2;
            float d2 = dm.LengthSquared();
            if (d2 > 1e-6f) dm *= 1f / MathF.Max(d2, 0.25f);
            normals[i] = dm;
            prev = next;
        }
    }

    private Span<Vector2> Buffer(ref Vector2[] buffer, int n)
    {
        if (buffer.Length < n) buffer = new Vector2[Math.Max(n, buffer.Length * 2)];
        return buffer.AsSpan(0, n);
    }

    /// <summary>Screen pixels per local unit of a world matrix (geometric mean of its axes).</summary>
    private float PixelsPerUnit(in Matrix3x2 world) => MathF.Sqrt(MathF.Abs(world.GetDeterminant())) * viewport.Scale;

    private int ArcSegments(float radiusPixels, float degrees, int min, int max)
    {
        float length = radiusPixels * MathF.Abs(degrees) * (MathF.PI / 180f);
        return Math.Clamp((int)MathF.Ceiling(length / MathF.Max(0.5f, CurveStep)), min, max);
    }

    // ---- shapes ------------------------------------------------------------------------------

    /// <summary>
    /// Outline of a rounded rectangle, counter-clockwise (y up) from the right end of the top-right
    /// arc: 4 × (perCorner + 1) points, or 4 without arcs. A zero radius with arcs repeats the corner
    /// points, so two outlines with the same arc count always pair up point by point.
    /// </summary>
    private static int RoundedOutline(Rect r, float radius, int perCorner, Span<Vector2> dst)
    {
        radius = MathF.Max(0, radius);
        if (perCorner <= 0)
        {
            dst[0] = new Vector2(r.XMax, r.YMax);
            dst[1] = new Vector2(r.XMin, r.YMax);
            dst[2] = new Vector2(r.XMin, r.YMin);
            dst[3] = new Vector2(r.XMax, r.YMin);
            return 4;
        }
        Span<Vector2> centres = stackalloc Vector2[]
        {
            new(r.XMax - radius, r.YMax - radius), new(r.XMin + radius, r.YMax - radius),
            new(r.XMin + radius, r.YMin + radius), new(r.XMax - radius, r.YMin + radius),
        };
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= perCorner; i++)
            {
                float a = (c * 90f + 90f * i / perCorner) * (MathF.PI / 180f);
                dst[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    private int CornerSegments(in Matrix3x2 world, float radius) =>
        radius <= 0 ? 0 : ArcSegments(radius * PixelsPerUnit(world), 90, 2, 48);

    public void FillRect(in Matrix3x2 world, Rect local, Color color, float cornerRadius = 0)
    {
        if (local.Width <= 0 || local.Height <= 0 || ClippedAway) return;
        var c = ToRl(color, alpha);
        if (c.A == 0) return;
        float radius = MathF.Min(MathF.Max(0, cornerRadius), MathF.Min(local.Width, local.Height) / 2);
        var m = world * canvasToScreen;
        int per = CornerSegments(world, radius);
        var pts = Buffer(ref points, 4 * (per + 1));
        int n = RoundedOutline(local, radius, per, pts);
        for (int i = 0; i < n; i++) pts[i] = Vector2.Transform(pts[i], m);
        EmitPolygon(pts[..n], c);
    }

    public void StrokeRect(in Matrix3x2 world, Rect local, Color color, float thickness, float cornerRadius = 0)
    {
        if (thickness <= 0 || ClippedAway) return;
        var c = ToRl(color, alpha);
        if (c.A == 0) return;
        float h = thickness / 2;
        // The radius is that of the stroke's middle line; below zero it still rounds the outer edge
        // (a thick outline inside a slightly rounded box).
        float radius = MathF.Min(cornerRadius, MathF.Min(local.Width, local.Height) / 2);
        float outerRadius = MathF.Max(0, radius + h), innerRadius = MathF.Max(0, radius - h);
        var outerRect = new Rect(local.X - h, local.Y - h, local.Width + thickness, local.Height + thickness);
        var innerRect = new Rect(local.X + h, local.Y + h, MathF.Max(0, local.Width - thickness), MathF.Max(0, local.Height - thickness));
        // Sharp corners: four points a side make a mitred outline.
        int per = outerRadius > 0 ? CornerSegments(world, outerRadius) : 0;
        var outer = Buffer(ref points, 4 * (per + 1));
        var inner = Buffer(ref points2, 4 * (per + 1));
        int n = RoundedOutline(outerRect, outerRadius, per, outer);
        RoundedOutline(innerRect, innerRadius, per, inner);
        var m = world * canvasToScreen;
        for (int i = 0; i < n; i++) { outer[i] = Vector2.Transform(outer[i], m); inner[i] = Vector2.Transform(inner[i], m); }
        EmitBand(outer[..n], inner[..n], c, closed: true);
    }

    public void FillCircle(in Matrix3x2 world, Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || ClippedAway) return;
        FillRingInternal(world, center, 0, radius, 0, 360, color);
    }

    public void StrokeCircle(in Matrix3x2 world, Vector2 center, float radius, float thickness, Color color)
    {
        if (radius <= 0 || thickness <= 0 || ClippedAway) return;
        FillRingInternal(world, center, MathF.Max(0, radius - thickness / 2), radius + thickness / 2, 0, 360, color);
    }

    public void FillRing(in Matrix3x2 world, Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        if (outerRadius <= 0 || ClippedAway) return;
        FillRingInternal(world, center, MathF.Max(0, innerRadius), outerRadius, startAngle, endAngle, color);
    }

    private void FillRingInternal(in Matrix3x2 world, Vector2 center, float inner, float outer, float start, float end, Color color)
    {
        var c = ToRl(color, alpha);
        if (c.A == 0) return;
        float sweep = end - start;
        if (MathF.Abs(sweep) < 1e-3f) return;
        bool full = MathF.Abs(sweep) >= 360f - 1e-3f;
        if (full) sweep = 360f * MathF.Sign(sweep);
        int segs = ArcSegments(outer * PixelsPerUnit(world), sweep, full ? 12 : 2, 360);
        var m = world * canvasToScreen;
        // A full turn is a closed outline; a part of a turn ends where it started or at the hub.
        int count = full ? segs : segs + 1;
        if (inner <= 0)
        {
            int hub = full ? 0 : 1;
            var pts = Buffer(ref points, count + hub);
            if (!full) pts[0] = Vector2.Transform(center, m);
            for (int i = 0; i < count; i++)
            {
                float a = (start + sweep * i / segs) * (MathF.PI / 180f);
                pts[i + hub] = Vector2.Transform(center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer, m);
            }
            EmitPolygon(pts[..(count + hub)], c);
            return;
        }
        var o = Buffer(ref points, count);
        var n = Buffer(ref points2, count);
        for (int i = 0; i < count; i++)
        {
            float a = (start + sweep * i / segs) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            o[i] = Vector2.Transform(center + dir * outer, m);
            n[i] = Vector2.Transform(center + dir * inner, m);
        }
        EmitBand(o, n, c, closed: full);
    }

    public void FillPolygon(in Matrix3x2 world, ReadOnlySpan<Vector2> pts, Color color)
    {
        if (pts.Length < 3 || ClippedAway) return;
        var c = ToRl(color, alpha);
        if (c.A == 0) return;
        var m = world * canvasToScreen;
        var dst = Buffer(ref points, pts.Length);
        for (int i = 0; i < pts.Length; i++) dst[i] = Vector2.Transform(pts[i], m);
        EmitPolygon(dst, c);
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
        if (width <= 0 || ClippedAway) return;
        var c = ToRl(color, alpha);
        if (c.A == 0) return;
        var a = Vector2.Transform(from, canvasToScreen);
        var b = Vector2.Transform(to, canvasToScreen);
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var nrm = new Vector2(-d.Y, d.X) / len * (width * viewport.Scale / 2);
        Span<Vector2> side1 = stackalloc Vector2[] { a + nrm, b + nrm };
        Span<Vector2> side2 = stackalloc Vector2[] { a - nrm, b - nrm };
        EmitBand(side1, side2, c, closed: false);
    }

    // ---- pictures ----------------------------------------------------------------------------

    public void DrawSprite(in Matrix3x2 world, Sprite sprite, Rect local, Color tint) =>
        DrawSpriteRegion(world, sprite, local, new Rect(0, 0, 1, 1), tint);

    public void DrawSpriteRegion(in Matrix3x2 world, Sprite sprite, Rect local, Rect uv, Color tint)
    {
        if (sprite == null || local.Width <= 0 || local.Height <= 0 || ClippedAway) return;
        var c = ToRl(tint, alpha);
        if (c.A == 0) return;
        var tex = TextureOf(sprite);
        if (tex.Id == 0) return;
        var m = world * canvasToScreen;
        var tl = Vector2.Transform(new Vector2(local.XMin, local.YMax), m);
        var tr = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var br = Vector2.Transform(new Vector2(local.XMax, local.YMin), m);
        var bl = Vector2.Transform(new Vector2(local.XMin, local.YMin), m);
        float u0 = uv.X, v0 = uv.Y, u1 = uv.X + uv.Width, v1 = uv.Y + uv.Height;
        BeginQuads(tex.Id, 1);
        SetColor(c);
        Vertex(tl, u0, v0); Vertex(bl, u0, v1); Vertex(br, u1, v1); Vertex(tr, u1, v0);
        End();
    }

    public void FillSpriteFan(in Matrix3x2 world, Sprite sprite, Rect local, ReadOnlySpan<Vector2> pts, Color tint)
    {
        if (sprite == null || pts.Length < 3 || local.Width <= 0 || local.Height <= 0 || ClippedAway) return;
        var c = ToRl(tint, alpha);
        if (c.A == 0) return;
        var tex = TextureOf(sprite);
        if (tex.Id == 0) return;
        var m = world * canvasToScreen;
        BeginQuads(tex.Id, pts.Length - 2);
        SetColor(c);
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            FanVertex(pts[0]); FanVertex(pts[i]); FanVertex(pts[i + 1]); FanVertex(pts[i + 1]);
        }
        End();

        void FanVertex(Vector2 p)
        {
            float u = (p.X - local.X) / local.Width;
            float v = 1 - (p.Y - local.Y) / local.Height;
            Vertex(Vector2.Transform(p, m), u, v);
        }
    }

    private unsafe Texture2D TextureOf(Sprite sprite)
    {
        if (sprite.RendererHandle is SpriteTexture st && st.Owner == this) return st.Texture;
        Texture2D tex = default;
        if (sprite.Pixels != null && sprite.Width > 0 && sprite.Height > 0 && sprite.Pixels.Length >= sprite.Width * sprite.Height * 4)
        {
            var pixels = BleedTransparentEdges(sprite.Pixels, sprite.Width, sprite.Height);
            fixed (byte* p = pixels)
            {
                var img = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                // The mipmaps are made from a copy the library owns: it reallocates the picture's memory.
                tex = UploadWithMipmaps(Rl.ImageCopy(img));
            }
        }
        else if (!string.IsNullOrEmpty(sprite.SourcePath) && File.Exists(sprite.SourcePath))
        {
            tex = UploadWithMipmaps(Rl.LoadImage(sprite.SourcePath));
        }
        if (tex.Id == 0)
        {
            Log.Warning($"Picture {sprite.Name} has no usable pixels; it is not drawn");
            sprite.RendererHandle = new SpriteTexture { Owner = this };
            return tex;
        }
        Rl.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Rl.SetTextureWrap(tex, TextureWrap.Clamp);
        var handle = new SpriteTexture
        {
            Texture = tex, Owner = this, Of = new WeakReference<Sprite>(sprite),
            Bytes = (long)tex.Width * tex.Height * 4 * (tex.Mipmaps > 1 ? 4 : 3) / 3,
        };
        sprite.RendererHandle = handle;
        // On the card now: pixels that can be made again need not be held twice.
        sprite.ReleasePixels();
        uploaded.Add(handle);
        TextureBytes += handle.Bytes;
        return tex;
    }

    /// <summary>
    /// Uploads a picture with its mipmaps, which keep it smooth when shown much smaller than its
    /// pixel size. They are made on the processor: a software renderer compiles its mipmap path on
    /// first use, a tenth of a second or more for each of the first pictures, during start-up.
    /// Takes ownership of <paramref name="image"/>.
    /// </summary>
    private static unsafe Texture2D UploadWithMipmaps(Image image)
    {
        if (image.Data == null) return default;
        try
        {
            Rl.ImageMipmaps(&image);
            return Rl.LoadTextureFromImage(image);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their opaque neighbours, so filtering at the
    /// edge of a shape does not pull in a dark fringe from invisible black pixels.
    /// </summary>
    internal static byte[] BleedTransparentEdges(byte[] rgba, int w, int h)
    {
        var dst = (byte[])rgba.Clone();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (rgba[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int yy = y + dy;
                    if (yy < 0 || yy >= h) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx;
                        if (xx < 0 || xx >= w) continue;
                        int j = (yy * w + xx) * 4;
                        if (rgba[j + 3] == 0) continue;
                        r += rgba[j]; g += rgba[j + 1]; b += rgba[j + 2]; n++;
                    }
                }
                if (n == 0) continue;
                dst[i] = (byte)(r / n); dst[i + 1] = (byte)(g / n); dst[i + 2] = (byte)(b / n);
            }
        }
        return dst;
    }

    // ---- text --------------------------------------------------------------------------------

    public void DrawText(in Matrix3x2 world, TextLayout layout, in TextStyle style)
    {
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0 || ClippedAway) return;
        var color = ToRl(style.Color, alpha);
        if (color.A == 0) return;
        var m = world * canvasToScreen;
        float ppu = PixelsPerUnit(world);
        if (style.Outline > 0 && style.OutlineColor.A > 0)
        {
            var oc = ToRl(style.OutlineColor, alpha * style.Color.A);
            float r = style.Outline * ppu;
            int steps = r > 2.5f ? 16 : 8;
            for (int i = 0; i < steps; i++)
            {
                float a = MathF.Tau * i / steps;
                DrawGlyphs(glyphs, m, ppu, style.Bold, new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, oc);
            }
        }
        DrawGlyphs(glyphs, m, ppu, style.Bold, Vector2.Zero, color);
    }

    private void DrawGlyphs(List<PlacedGlyph> glyphs, in Matrix3x2 m, float ppu, bool bold, Vector2 screenOffset, RlColor color)
    {
        if (fonts.TryGetDefault(out var bitmapFont))
        {
            DrawWithBitmapFont(glyphs, m, bitmapFont, screenOffset, color);
            return;
        }
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
        float lastSize = -1;
        RaylibFonts.Atlas? atlas = null;
        float k = 0; // local units per atlas pixel
        for (int gi = 0; gi < glyphs.Count; gi++)
        {
            var g = glyphs[gi];
            if (g.Codepoint == ' ') continue;
            if (g.Size != lastSize)
            {
                lastSize = g.Size;
                float box = g.Size * FontMetrics.LineBoxPerSize;
                atlas = fonts.Get(bold, box * ppu);
                if (atlas == null) return;
                k = box / atlas.RasterPixels;
            }
            if (atlas == null) return;
            int idx = fonts.IndexOf(g.Codepoint);
            var rec = atlas.Recs[idx];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            var info = atlas.Glyphs[idx];
            float pad = atlas.Padding;
            float lineTop = g.Baseline + metrics.Ascent(bold) * g.Size;
            float x0 = g.X + (info.OffsetX - pad) * k;
            float y0 = lineTop - (info.OffsetY - pad) * k;
            float w = (rec.Width + 2 * pad) * k;
            float h = (rec.Height + 2 * pad) * k;
            var tl = Vector2.Transform(new Vector2(x0, y0), m) + screenOffset;
            var tr = Vector2.Transform(new Vector2(x0 + w, y0), m) + screenOffset;
            var bl = Vector2.Transform(new Vector2(x0, y0 - h), m) + screenOffset;
            var br = Vector2.Transform(new Vector2(x0 + w, y0 - h), m) + screenOffset;
            if (axisAligned && MathF.Abs(k * ppu - 1) < 0.02f)
            {
                // Drawn at its own pixel size: land on whole pixels so the glyph stays sharp.
                var snap = new Vector2(MathF.Round(tl.X), MathF.Round(tl.Y)) - tl;
                tl += snap; tr += snap; bl += snap; br += snap;
            }
            float u0 = (rec.X - pad) / atlas.TextureWidth, v0 = (rec.Y - pad) / atlas.TextureHeight;
            float u1 = (rec.X + rec.Width + pad) / atlas.TextureWidth, v1 = (rec.Y + rec.Height + pad) / atlas.TextureHeight;
            BeginQuads(atlas.TextureId, 1);
            SetColor(color);
            Vertex(tl, u0, v0); Vertex(bl, u0, v1); Vertex(br, u1, v1); Vertex(tr, u1, v0);
            End();
        }
    }

    private unsafe void DrawWithBitmapFont(List<PlacedGlyph> glyphs, in Matrix3x2 m, Raylib_cs.Font font, Vector2 screenOffset, RlColor color)
    {
        float tw = font.Texture.Width, th = font.Texture.Height;
        for (int gi = 0; gi < glyphs.Count; gi++)
        {
            var g = glyphs[gi];
            if (g.Codepoint == ' ') continue;
            int idx = Rl.GetGlyphIndex(font, g.Codepoint);
            var rec = font.Recs[idx];
            var info = font.Glyphs[idx];
            float box = g.Size * FontMetrics.LineBoxPerSize;
            float k = box / font.BaseSize;
            float lineTop = g.Baseline + metrics.Ascent(false) * g.Size;
            float x0 = g.X + info.OffsetX * k, y0 = lineTop - info.OffsetY * k;
            float w = rec.Width * k, h = rec.Height * k;
            var tl = Vector2.Transform(new Vector2(x0, y0), m) + screenOffset;
            var tr = Vector2.Transform(new Vector2(x0 + w, y0), m) + screenOffset;
            var bl = Vector2.Transform(new Vector2(x0, y0 - h), m) + screenOffset;
            var br = Vector2.Transform(new Vector2(x0 + w, y0 - h), m) + screenOffset;
            float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
            BeginQuads(font.Texture.Id, 1);
            SetColor(color);
            Vertex(tl, u0, v0); Vertex(bl, u0, v1); Vertex(br, u1, v1); Vertex(tr, u1, v0);
            End();
        }
    }

    /// <summary>Releases the textures and fonts (call before the window closes).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var st in uploaded)
        {
            if (st.Texture.Id != 0) Rl.UnloadTexture(st.Texture);
            if (st.Of != null && st.Of.TryGetTarget(out var s) && s.RendererHandle == st) s.RendererHandle = null;
        }
        uploaded.Clear();
        TextureBytes = 0;
        fonts.Dispose();
    }
}
