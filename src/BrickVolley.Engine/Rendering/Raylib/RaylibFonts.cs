using System.Diagnostics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace BrickVolley.Engine.Rendering.Raylib;

/// <summary>
/// The fonts of the window renderer: one bold and one regular TrueType face, each rasterised into
/// glyph atlases at the pixel sizes the screen actually shows, so text is crisp at every size and
/// window size. Text is laid out with <see cref="FontMetrics"/>, read from the same font files.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private const int ReferencePixels = 96;
    private const int MinPixels = 6;
    private const int MaxPixels = 160;
    private const int MaxAtlases = 32;
    private const double FrameBudgetMs = 25;

    internal static readonly int[] Codepoints = BuildCodepoints();

    internal sealed class Atlas
    {
        public RlFont Font;
        public int Pixels;
        public bool Bold;
        public long LastFrame;
        public Rectangle[] Recs = Array.Empty<Rectangle>();
        public GlyphInfo[] Glyphs = Array.Empty<GlyphInfo>();
        public float TextureWidth, TextureHeight;
        public int Padding;
        public uint TextureId => Font.Texture.Id;
    }

    private sealed class Face
    {
        public bool Bold;
        public byte[] Data = Array.Empty<byte>();
        public string Path = "";
        public Atlas? Reference;
    }

    private readonly Face?[] faces = new Face?[2];
    private readonly List<Atlas> atlases = new();
    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly int fallbackIndex;
    private bool useDefaultFont;
    private RlFont defaultFont;
    private long frame;
    private double createdMsThisFrame;
    private int createdThisFrame;

    /// <summary>When set, every size asked for is rasterised at once (the frame of a screenshot).</summary>
    public bool UnlimitedBudget { get; set; }

    /// <summary>Atlases built since start (for tests and the run report).</summary>
    public int AtlasesBuilt { get; private set; }

    public bool UsingDefaultFont => useDefaultFont;

    public RaylibFonts()
    {
        for (int i = 0; i < Codepoints.Length; i++) glyphIndex[Codepoints[i]] = i;
        fallbackIndex = glyphIndex['?'];
        faces[0] = LoadFace(false);
        faces[1] = LoadFace(true);
        if (faces[0] == null && faces[1] == null)
        {
            Log.Warning("No TrueType font found on this machine; drawing text with the built-in bitmap font");
            useDefaultFont = true;
            defaultFont = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            faces[0] ??= faces[1];
            faces[1] ??= faces[0];
        }
    }

    private static Face? LoadFace(bool bold)
    {
        var path = FontLocator.Find(bold);
        if (path == null) return null;
        try
        {
            var data = File.ReadAllBytes(path);
            return new Face { Bold = bold, Data = data, Path = path };
        }
        catch (IOException e)
        {
            Log.Warning($"Font {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Starts a frame: atlases of this frame are kept, and a few new ones may be built.</summary>
    public void BeginFrame()
    {
        frame++;
        createdMsThisFrame = 0;
        createdThisFrame = 0;
    }

    private Face? FaceOf(bool bold)
    {
        var f = faces[bold ? 1 : 0];
        if (f != null && f.Reference == null)
        {
            f.Reference = Build(f, ReferencePixels);
            if (f.Reference == null) { SwitchToDefault(); return null; }
        }
        return f;
    }

    private void SwitchToDefault()
    {
        if (useDefaultFont) return;
        Log.Warning("The TrueType font could not be rasterised; drawing text with the built-in bitmap font");
        useDefaultFont = true;
        defaultFont = Raylib_cs.Raylib.GetFontDefault();
    }

    public int IndexOf(int codepoint) => glyphIndex.TryGetValue(codepoint, out int i) ? i : fallbackIndex;

    /// <summary>Size of the atlas used for text whose line box is <paramref name="pixels"/> tall on screen.</summary>
    public static int Quantize(float pixels)
    {
        if (!(pixels > MinPixels)) return MinPixels;
        if (pixels >= MaxPixels) return MaxPixels;
        int p = (int)MathF.Round(pixels);
        if (p <= 32) return p;
        if (p <= 64) return (p + 1) / 2 * 2;
        return (p + 2) / 4 * 4;
    }

    /// <summary>
    /// The atlas for text of a line box <paramref name="pixels"/> tall. Builds it when missing and the
    /// frame's building budget allows; otherwise lends the nearest atlas of the face, so a text that
    /// grows in an animation is drawn smoothly and sharpens once it settles.
    /// </summary>
    public Atlas? Get(bool bold, float pixels)
    {
        if (useDefaultFont) return null;
        var face = FaceOf(bold);
        if (face == null) return null;
        int size = Quantize(pixels);
        Atlas? nearest = null;
        int nearestGap = int.MaxValue;
        for (int i = 0; i < atlases.Count; i++)
        {
            var a = atlases[i];
            if (a.Bold != face.Bold) continue;
            if (a.Pixels == size) { a.LastFrame = frame; return a; }
            // Prefer a larger atlas: shrinking looks better than enlarging.
            int gap = Math.Abs(a.Pixels - size) * (a.Pixels < size ? 2 : 1);
            if (gap < nearestGap) { nearestGap = gap; nearest = a; }
        }
        if (face.Reference != null && face.Reference.Pixels == size) { face.Reference.LastFrame = frame; return face.Reference; }
        bool allowed = UnlimitedBudget || createdThisFrame == 0 || createdMsThisFrame < FrameBudgetMs;
        if (!allowed && nearest != null) { nearest.LastFrame = frame; return nearest; }
        var start = Stopwatch.GetTimestamp();
        var built = Build(face, size);
        createdMsThisFrame += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        createdThisFrame++;
        if (built == null) return nearest ?? face.Reference;
        built.LastFrame = frame;
        atlases.Add(built);
        Evict();
        return built;
    }

    private void Evict()
    {
        while (atlases.Count > MaxAtlases)
        {
            int oldest = -1;
            for (int i = 0; i < atlases.Count; i++)
                if (atlases[i].LastFrame < frame && (oldest < 0 || atlases[i].LastFrame < atlases[oldest].LastFrame)) oldest = i;
            if (oldest < 0) return;
            Raylib_cs.Raylib.UnloadFont(atlases[oldest].Font);
            atlases.RemoveAt(oldest);
        }
    }

    private unsafe Atlas? Build(Face face, int pixels)
    {
        RlFont font;
        fixed (byte* data = face.Data)
        fixed (int* cps = Codepoints)
        fixed (byte* ext = ".ttf\0"u8)
        {
            font = Raylib_cs.Raylib.LoadFontFromMemory((sbyte*)ext, data, face.Data.Length, pixels, cps, Codepoints.Length);
        }
        if (font.GlyphCount != Codepoints.Length || font.Texture.Id == 0)
        {
            if (font.Texture.Id != 0) Raylib_cs.Raylib.UnloadFont(font);
            Log.Warning($"Font {face.Path} gave no glyphs at {pixels} px");
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var atlas = new Atlas
        {
            Font = font,
            Pixels = pixels,
            Bold = face.Bold,
            Recs = new ReadOnlySpan<Rectangle>(font.Recs, font.GlyphCount).ToArray(),
            Glyphs = new ReadOnlySpan<GlyphInfo>(font.Glyphs, font.GlyphCount).ToArray(),
            TextureWidth = font.Texture.Width,
            TextureHeight = font.Texture.Height,
            Padding = font.GlyphPadding,
        };
        AtlasesBuilt++;
        return atlas;
    }

    /// <summary>The built-in bitmap font, when no TrueType face could be used.</summary>
    public bool TryGetDefault(out RlFont font)
    {
        font = defaultFont;
        return useDefaultFont;
    }

    public void Dispose()
    {
        foreach (var a in atlases) Raylib_cs.Raylib.UnloadFont(a.Font);
        atlases.Clear();
        foreach (var f in faces.Distinct())
        {
            if (f?.Reference != null) { Raylib_cs.Raylib.UnloadFont(f.Reference.Font); f.Reference = null; }
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        // Punctuation and symbols a game label may use (× is already in Latin-1).
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25A0, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF,
            0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x2716, 0x221E, 0x2212,
        });
        return list.ToArray();
    }
}
