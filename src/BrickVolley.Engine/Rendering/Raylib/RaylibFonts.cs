using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace BrickVolley.Engine.Rendering.Raylib;

/// <summary>
/// The fonts of the window renderer: one bold and one regular TrueType face, each rasterised into
/// glyph atlases at the pixel sizes the screen actually shows, so text is crisp at every size and
/// window size. Layout uses the advances of one reference size per face, so measuring and drawing
/// agree.
/// <para>
/// The faces are found and measured on a worker as soon as the window starts opening, and atlases
/// are rasterised and packed on workers; only the texture upload happens on the drawing thread.
/// </para>
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>Height of a line per unit of text size (the text size is about the font's em).</summary>
    private const int MinPixels = 6;
    private const int MaxPixels = 160;
    private const int MaxAtlases = 32;
    /// <summary>Pixels of all atlases together (two bytes each on the card) before the least used go.</summary>
    private const long MaxAtlasPixels = 12L * 1024 * 1024;
    /// <summary>
    /// Frames an atlas may go unused before it is let go (half a minute at 60 frames a second):
    /// a dialog's or an ad's text sizes would otherwise stay on the card for the rest of the run.
    /// </summary>
    internal const int DefaultIdleFrames = 1800;
    /// <summary>Frames between looks for idle atlases.</summary>
    private const int IdleCheckFrames = 60;
    /// <summary>Frames in a row a size must be asked for before its atlas is made: a size an animation passes through is drawn from the nearest atlas instead.</summary>
    private const int StableFrames = 4;
    /// <summary>Atlases rasterised at once in the background (a size animation asks for many).</summary>
    private const int MaxJobs = 2;
    /// <summary>Empty pixels around each glyph: the renderer samples that far outside a glyph's box.</summary>
    internal const int GlyphPadding = 4;
    /// <summary>How far above the asked size an atlas may be rasterised so every glyph fits its line.</summary>
    private const int MaxGrowth = 8;

    internal static readonly int[] Codepoints = BuildCodepoints();
    private static readonly Dictionary<int, int> glyphIndex = BuildGlyphIndex();
    private static readonly int fallbackIndex = glyphIndex['?'];

    /// <summary>A glyph atlas on the graphics card.</summary>
    internal sealed class Atlas
    {
        public Texture2D Texture;
        /// <summary>The size it was asked for (what text of that size on screen looks up).</summary>
        public int Pixels;
        /// <summary>The size the glyphs were rasterised at (what drawing scales by).</summary>
        public int RasterPixels;
        public bool Bold;
        public long LastFrame;
        public Rectangle[] Recs = Array.Empty<Rectangle>();
        public GlyphInfo[] Glyphs = Array.Empty<GlyphInfo>();
        public float TextureWidth, TextureHeight;
        public int Padding;
        public uint TextureId => Texture.Id;
    }

    /// <summary>The pixels and layout of an atlas before upload; made on any thread.</summary>
    internal sealed class AtlasImage
    {
        public int Pixels, RasterPixels;
        public bool Bold;
        public int Width, Height;
        /// <summary>
        /// Grey and alpha per pixel: white everywhere, the glyph coverage in alpha. Outside the
        /// collected heap, and freed as soon as they are on the card: megabytes of large-object
        /// garbage for each atlas made would otherwise wait for the next full collection.
        /// </summary>
        public unsafe Span<byte> GrayAlpha => pixels == null ? Span<byte>.Empty : new Span<byte>(pixels, length);
        private unsafe byte* pixels;
        private int length;

        internal unsafe void AllocatePixels(int bytes)
        {
            FreePixels();
            pixels = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
            length = bytes;
        }

        /// <summary>Frees the pixels (once uploaded); an image nobody collected frees them when finalised.</summary>
        public unsafe void FreePixels()
        {
            if (pixels == null) return;
            System.Runtime.InteropServices.NativeMemory.Free(pixels);
            pixels = null;
            length = 0;
        }

        ~AtlasImage() => FreePixels();
        public Rectangle[] Recs = Array.Empty<Rectangle>();
        /// <summary>Offsets and advances (the glyph bitmaps themselves are only in the pixels).</summary>
        public GlyphInfo[] Glyphs = Array.Empty<GlyphInfo>();
    }

    internal sealed class Face
    {
        public bool Bold;
        public byte[] Data = Array.Empty<byte>();
        public string Path = "";
        /// <summary>Font units from the descender to the ascender: the rasteriser's pixel height.</summary>
        public int LineUnits;
        /// <summary>Glyph boxes in font units, per glyph index; null when the file's outlines cannot be read.</summary>
        public GlyphBox[]? Boxes;
    }

    private static readonly object prepareGate = new();
    private static Thread[]? preparing;
    private static readonly Face?[] prepared = new Face?[2];

    private Face?[]? faces;
    private readonly List<Atlas> atlases = new();
    private readonly Dictionary<(bool Bold, int Pixels), Task<AtlasImage?>> jobs = new();
    private readonly List<(bool Bold, int Pixels)> finished = new();
    private readonly HashSet<(bool Bold, int Pixels)> failed = new();
    private bool useDefaultFont;
    private RlFont defaultFont;
    private long frame;

    /// <summary>Frames an atlas may go unused before it is let go.</summary>
    internal int IdleFrames { get; set; } = DefaultIdleFrames;

    /// <summary>When set, every size asked for is waited for at once (the frame of a screenshot).</summary>
    public bool UnlimitedBudget { get; set; }

    /// <summary>Atlases uploaded since start (for tests and the run report).</summary>
    public int AtlasesBuilt { get; private set; }

    public bool UsingDefaultFont { get { EnsureFaces(); return useDefaultFont; } }

    /// <summary>
    /// Starts finding, reading and measuring the two faces on a worker (fontconfig is a child
    /// process). Called when the window starts opening, so this never holds up the first frame;
    /// the faces are kept for the whole process.
    /// </summary>
    public static void Prepare()
    {
        lock (prepareGate)
        {
            if (preparing != null) return;
            // Plain threads: the first use of the thread pool costs the opening thread milliseconds.
            preparing = new Thread[2];
            for (int i = 0; i < 2; i++)
            {
                bool bold = i == 1;
                preparing[i] = new Thread(() => prepared[bold ? 1 : 0] = LoadFaceOrNone(bold)) { Name = bold ? "Bold face" : "Regular face", IsBackground = true };
                preparing[i].Start();
            }
        }
    }

    private void EnsureFaces()
    {
        if (faces != null) return;
        Prepare();
        Thread[] threads;
        lock (prepareGate) threads = preparing!;
        foreach (var t in threads) t.Join();
        faces = new[] { prepared[0] ?? prepared[1], prepared[1] ?? prepared[0] };
        if (faces[0] == null)
        {
            Log.Warning("No TrueType font found on this machine; drawing text with the built-in bitmap font");
            useDefaultFont = true;
            defaultFont = Raylib_cs.Raylib.GetFontDefault();
        }
    }

    // A face that fails in any way is no face (text falls back to the other or the bitmap font);
    // an exception must not end the process from a plain thread.
    private static Face? LoadFaceOrNone(bool bold)
    {
        try { return LoadFace(bold); }
        catch (Exception e)
        {
            Log.Warning($"The {(bold ? "bold" : "regular")} font could not be loaded: {e.Message}");
            return null;
        }
    }

    internal static Face? LoadFace(bool bold)
    {
        var path = FontLocator.Find(bold);
        if (path == null) return null;
        byte[] data;
        try { data = FontFiles.Read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font {path} could not be read: {e.Message}");
            return null;
        }
        var face = new Face { Bold = bold, Data = data, Path = path };
        if (FontTables.TryReadVerticalMetrics(data, out int asc, out int desc))
        {
            face.LineUnits = asc - desc;
            var boxes = new GlyphBox[Codepoints.Length];
            if (FontTables.TryReadGlyphBoxes(data, Codepoints, boxes)) face.Boxes = boxes;
        }
        // Text is laid out from the same file's metrics (FontMetrics); a file they cannot read is no face.
        if (TrueTypeFont.Read(data) == null)
        {
            Log.Warning($"Font {path} cannot be read as a TrueType face");
            return null;
        }
        return face;
    }

    /// <summary>Starts a frame: atlases of this frame are kept, finished ones are uploaded.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % IdleCheckFrames == 0) ReleaseIdle();
        if (jobs.Count == 0) return;
        finished.Clear();
        foreach (var (key, job) in jobs)
            if (job.IsCompleted) finished.Add(key);
        foreach (var key in finished) Collect(key);
    }

    private Face? FaceOf(bool bold)
    {
        EnsureFaces();
        return faces![bold ? 1 : 0];
    }

    public int IndexOf(int codepoint) => glyphIndex.TryGetValue(codepoint, out int i) ? i : fallbackIndex;

    /// <summary>Size of the atlas used for text whose line box is <paramref name="pixels"/> tall on screen.</summary>
    public static int Quantize(float pixels)
    {
        if (!(pixels > MinPixels)) return MinPixels;
        if (pixels >= MaxPixels) return MaxPixels;
        int p = (int)MathF.Round(pixels);
        // Small text is rasterised at its own size: there a pixel shows. Large text comes from a
        // few sizes a tenth apart, drawn a little smaller, never enlarged: its atlases are the
        // large ones, and each size more is megabytes on the card.
        if (p <= 32) return p;
        foreach (int size in LargeSizes)
            if (size >= p) return size;
        return MaxPixels;
    }

    /// <summary>The sizes above 32 px, each about a tenth above the one before.</summary>
    internal static readonly int[] LargeSizes = { 36, 40, 44, 48, 53, 58, 64, 70, 77, 85, 94, 104, 114, 126, 140, 150, MaxPixels };

    // When each size was last asked for and for how many frames in a row.
    private readonly Dictionary<(bool Bold, int Pixels), (long Frame, int Streak)> asks = new();

    /// <summary>Counts this frame's ask for a size; true once it has been asked for long enough to be worth an atlas.</summary>
    private bool AskedLongEnough((bool Bold, int Pixels) key)
    {
        asks.TryGetValue(key, out var ask);
        if (ask.Frame == frame) return ask.Streak >= StableFrames;
        int streak = ask.Frame == frame - 1 ? ask.Streak + 1 : 1;
        asks[key] = (frame, streak);
        return streak >= StableFrames;
    }

    /// <summary>
    /// The atlas for text of a line box <paramref name="pixels"/> tall. A missing one is rasterised
    /// on a worker; meanwhile the nearest atlas of the face is lent, so a text that grows in an
    /// animation is drawn smoothly and sharpens once it settles. Only when the face has no atlas at
    /// all yet (or the budget is unlimited) does drawing wait for it.
    /// </summary>
    public Atlas? Get(bool bold, float pixels)
    {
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
        var key = (face.Bold, size);
        bool wait = UnlimitedBudget || nearest == null;
        bool settled = AskedLongEnough(key);
        if (!failed.Contains(key))
        {
            if (!jobs.TryGetValue(key, out var job) && (wait || (settled && jobs.Count < MaxJobs)))
            {
                job = Task.Run(() => Rasterise(face, size, pack: true));
                jobs[key] = job;
            }
            if (job != null && (wait || job.IsCompleted))
            {
                var built = Collect(key);
                if (built != null) return built;
            }
        }
        if (nearest != null) nearest.LastFrame = frame;
        return nearest;
    }

    /// <summary>Uploads a finished (or, waiting for it, an unfinished) job's atlas.</summary>
    private Atlas? Collect((bool Bold, int Pixels) key)
    {
        var job = jobs[key];
        jobs.Remove(key);
        var image = job.GetAwaiter().GetResult();
        var atlas = image != null ? Upload(image) : null;
        if (atlas == null)
        {
            failed.Add(key);
            return null;
        }
        atlas.LastFrame = frame;
        atlases.Add(atlas);
        Evict();
        return atlas;
    }

    private void Evict()
    {
        while (atlases.Count > MaxAtlases || AtlasPixels() > MaxAtlasPixels)
        {
            int oldest = -1;
            for (int i = 0; i < atlases.Count; i++)
                if (atlases[i].LastFrame < frame && (oldest < 0 || atlases[i].LastFrame < atlases[oldest].LastFrame)) oldest = i;
            if (oldest < 0) return;
            Raylib_cs.Raylib.UnloadTexture(atlases[oldest].Texture);
            atlases.RemoveAt(oldest);
        }
    }

    /// <summary>
    /// Lets go of atlases unused for <see cref="IdleFrames"/>, except each face's most recently
    /// used one: text of a face with no atlas at all would wait for its first one to be made.
    /// </summary>
    private void ReleaseIdle()
    {
        Atlas? keepRegular = null, keepBold = null;
        foreach (var a in atlases)
        {
            ref var keep = ref a.Bold ? ref keepBold : ref keepRegular;
            if (keep == null || a.LastFrame > keep.LastFrame) keep = a;
        }
        for (int i = atlases.Count - 1; i >= 0; i--)
        {
            var a = atlases[i];
            if (frame - a.LastFrame <= IdleFrames || a == keepRegular || a == keepBold) continue;
            Raylib_cs.Raylib.UnloadTexture(a.Texture);
            atlases.RemoveAt(i);
        }
    }

    /// <summary>
    /// The size to rasterise at for <paramref name="pixels"/>: the rasteriser expects every glyph
    /// to fit the line box of its size, and a few glyphs (an accented letter with a descender, at
    /// the smallest sizes) come out a pixel taller. The smallest size from the asked one up at which
    /// none does, by the font's own glyph boxes; the asked size when they cannot be read.
    /// </summary>
    internal static int RasterSize(Face face, int pixels)
    {
        if (face.Boxes == null || face.LineUnits <= 0) return pixels;
        for (int size = pixels; size <= pixels + MaxGrowth; size++)
        {
            float scale = size / (float)face.LineUnits;
            bool fits = true;
            foreach (var box in face.Boxes)
                if (box.BitmapHeight(scale) > size) { fits = false; break; }
            if (fits) return size;
        }
        return pixels;
    }

    /// <summary>
    /// Rasterises the face's glyphs and, when <paramref name="pack"/> is set, packs them into one
    /// picture. Safe on any thread: nothing here touches the graphics context.
    /// </summary>
    internal static unsafe AtlasImage? Rasterise(Face face, int pixels, bool pack)
    {
        int raster = RasterSize(face, pixels);
        int count = Codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* cps = Codepoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(data, face.Data.Length, raster, cps, count, FontType.Default);
        }
        if (glyphs == null)
        {
            Log.Warning($"Font {face.Path} gave no glyphs at {raster} px");
            return null;
        }
        try
        {
            var image = new AtlasImage { Pixels = pixels, RasterPixels = raster, Bold = face.Bold, Recs = new Rectangle[count], Glyphs = new GlyphInfo[count] };
            for (int i = 0; i < count; i++)
            {
                var g = glyphs[i];
                image.Glyphs[i] = g with { Image = default };
                image.Recs[i] = new Rectangle(0, 0, g.Image.Width, g.Image.Height);
            }
            if (pack) Pack(image, glyphs);
            return image;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, count);
        }
    }

    /// <summary>
    /// Shelf packing by height, each glyph with its padding around it, into the smallest
    /// power-of-two picture that holds them all, so no glyph is left out or cut at any size.
    /// </summary>
    private static unsafe void Pack(AtlasImage image, GlyphInfo* glyphs)
    {
        int count = image.Recs.Length;
        const int pad = GlyphPadding;
        var order = new int[count];
        var tallestFirst = new long[count];
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            int w = glyphs[i].Image.Width + 2 * pad, h = glyphs[i].Image.Height + 2 * pad;
            tallestFirst[i] = -(long)h * count + i;
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        Array.Sort(tallestFirst, order);
        int width = (int)Math.Max(64, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area)))));
        int height;
        while (true)
        {
            height = Place(image.Recs, order, glyphs, width, pad);
            if (height <= width) break;
            width *= 2;
        }
        // Only the width is a power of two: rounding the height up too left a third of the pixels empty.
        height = (Math.Max(height, 1) + 3) & ~3;
        image.AllocatePixels(width * height * 2);
        var pixels = image.GrayAlpha;
        pixels.Clear();
        for (int p = 0; p < pixels.Length; p += 2) pixels[p] = 255;
        for (int i = 0; i < count; i++)
        {
            var src = glyphs[i].Image;
            if (src.Data == null || src.Width <= 0 || src.Height <= 0) continue;
            var rec = image.Recs[i];
            var coverage = (byte*)src.Data;
            for (int y = 0; y < src.Height; y++)
            {
                int row = ((int)rec.Y + y) * width + (int)rec.X;
                for (int x = 0; x < src.Width; x++) pixels[(row + x) * 2 + 1] = coverage[y * src.Width + x];
            }
        }
        image.Width = width;
        image.Height = height;
    }

    /// <summary>Places the glyphs in rows of <paramref name="width"/>; returns the height used.</summary>
    private static unsafe int Place(Rectangle[] recs, int[] order, GlyphInfo* glyphs, int width, int pad)
    {
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + 2 * pad, h = glyphs[i].Image.Height + 2 * pad;
            if (x + w > width) { y += rowHeight; x = 0; rowHeight = 0; }
            recs[i] = new Rectangle(x + pad, y + pad, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        return y + rowHeight;
    }

    /// <summary>Puts a packed atlas on the graphics card (drawing thread only); its pixels are freed.</summary>
    internal unsafe Atlas? Upload(AtlasImage image)
    {
        if (image.GrayAlpha.Length == 0) return null;
        Texture2D texture;
        fixed (byte* p = image.GrayAlpha)
        {
            var picture = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(picture);
        }
        image.FreePixels();
        if (texture.Id == 0)
        {
            Log.Warning($"A {image.Width} x {image.Height} glyph atlas could not be put on the graphics card");
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        AtlasesBuilt++;
        return new Atlas
        {
            Texture = texture,
            Pixels = image.Pixels,
            RasterPixels = image.RasterPixels,
            Bold = image.Bold,
            Recs = image.Recs,
            Glyphs = image.Glyphs,
            TextureWidth = image.Width,
            TextureHeight = image.Height,
            Padding = GlyphPadding,
        };
    }

    private long AtlasPixels()
    {
        long total = 0;
        foreach (var a in atlases) total += (long)a.TextureWidth * (long)a.TextureHeight;
        return total;
    }

    /// <summary>Atlases on the card now, and their pixels (for tests and reports).</summary>
    public int AtlasCount => atlases.Count;
    public long AtlasPixelsNow => AtlasPixels();
    internal IEnumerable<(bool Bold, int Pixels)> AtlasSizes => atlases.Select(a => (a.Bold, a.Pixels));

    /// <summary>The built-in bitmap font, when no TrueType face could be used.</summary>
    public bool TryGetDefault(out RlFont font)
    {
        EnsureFaces();
        font = defaultFont;
        return useDefaultFont;
    }

    public void Dispose()
    {
        foreach (var a in atlases) Raylib_cs.Raylib.UnloadTexture(a.Texture);
        atlases.Clear();
        jobs.Clear(); // a job still running only fills pixels that nobody collects
    }

    private static Dictionary<int, int> BuildGlyphIndex()
    {
        var index = new Dictionary<int, int>();
        for (int i = 0; i < Codepoints.Length; i++) index[Codepoints[i]] = i;
        return index;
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
