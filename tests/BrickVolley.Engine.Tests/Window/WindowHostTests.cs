// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace BrickVolley.Engine.Tests.Window;

/// <summary>
/// Every test that opens a window does so through WindowHost.Run, which drives the engine's frames
/// until Frames is reached or a quit is requested and then returns an exit code. The results are
/// read afterwards from the static LastReport or from a screenshot, so the report has to be read
/// before another run starts.
/// </summary>
public class WindowHostTests
{
    /// <summary>Colours a panel by the frame number, so a screenshot tells which frame it shows.</summary>
    private sealed class FrameColour : Component
    {
        /// <summary>
        /// Needs an Image on the same object. Frame 3 and later ones are blue, so a three-frame run
        /// whose screenshot shows (0, 0, 255) captured its last frame and not frame 1 or 2.
        /// </summary>
        protected internal override void Update()
        {
            var img = GetComponent<Image>();
            img.Color = EngineContext.Current.Time.FrameCount switch { 1 => Color.Red, 2 => Color.Green, _ => Color.Blue };
        }
    }

    /// <summary>
    /// Position and size are in canvas units, with y pointing up. The Image is returned so that
    /// callers can go on through its GameObject and add a component that works on it.
    /// </summary>
    private static Image Panel(Transform parent, Vector2 at, Vector2 size, Color color, ImageShape shape)
    {
        var go = GameObject.CreateRect("Panel", parent);
        go.RectTransform.AnchoredPosition = at;
        go.RectTransform.SizeDelta = size;
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    /// <summary>
    /// Returns the pixels row by row from the top left, so the pixel at (x, y) is found at index y
    /// * width + x.
    /// </summary>
    private static unsafe Raylib_cs.Color[] Decode(string path, out int width, out int height)
    {
        var image = Rl.LoadImage(path);
        width = image.Width;
        height = image.Height;
        var colours = Rl.LoadImageColors(image);
        // The span only points at native memory. ToArray copies it, and must do so before the two
        // unload calls below free that memory.
        var result = new ReadOnlySpan<Raylib_cs.Color>(colours, width * height).ToArray();
        Rl.UnloadImageColors(colours);
        Rl.UnloadImage(image);
        return result;
    }

    /// <summary>Shows a picture made afresh each frame for its first frames, as a view does that builds its own each time it opens.</summary>
    private sealed class FreshPicture : Component
    {
        /// <summary>
        /// The test reads this number to set its run length, so changing it here also changes how
        /// many frames are run.
        /// </summary>
        public int Fresh = 30;
        protected internal override void Update()
        {
            int frame = EngineContext.Current.Time.FrameCount;
            if (frame <= Fresh)
            {
                // Four bytes a pixel make 4096 bytes. The fill value runs from 41 on frame 1 to 70
                // on frame 30, so no two pictures have the same content.
                var px = new byte[32 * 32 * 4];
                Array.Fill(px, (byte)(40 + frame));
                // Replacing the sprite only drops this component's reference to the previous one;
                // nothing here releases it explicitly.
                GetComponent<Image>().Sprite = new Sprite($"fresh{frame}", 32, 32, px);
            }
            else if (frame == Fresh + 1)
            {
                // Runs once, on frame 31, when the first 29 pictures have been replaced. Since
                // nobody disposes of them, a collection has to find them unreachable, and waiting
                // for the finalizers completes their work before the frame goes on.
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }
    }

    [SkippableFact]
    public void ThePictureOfAViewThatIsGoneLetsGoOfItsTexture_TheReportSaysWhatIsLeft()
    {
        Skip.If(!WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        // The context comes first: Canvas.Create and the objects take no context argument, and the
        // components reach it through EngineContext.Current.
        using var ctx = new EngineContext();
        var canvas = Canvas.Create();
        var fresh = Panel(canvas.Transform, Vector2.Zero, new Vector2(300, 300), Color.White, ImageShape.Rectangle)
            .GameObject.AddComponent<FreshPicture>();
        // Fifty frames: thirty with a new picture, one that collects, and nineteen more in which
        // the host can let go of textures before it reports.
        int code = WindowHost.Run(ctx, new WindowHostOptions { Width = 200, Height = 300, Frames = fresh.Fresh + 20 });
        Assert.Equal(WindowHost.ExitOk, code);
        var memory = WindowHost.LastReport.Memory;
        Assert.NotNull(memory);
        // Thirty pictures were drawn; only the one still shown keeps a texture.
        Assert.Equal(1, memory.Value.Textures);
        // The bounds are 4096 and 5461 bytes. The lower is the plain 32 x 32 picture; the upper
        // leaves room for a full mipmap chain, which has 1365 pixels or 5460 bytes.
        Assert.InRange(memory.Value.TextureBytes, 32 * 32 * 4, 32 * 32 * 4 * 4 / 3);
        Assert.True(memory.Value.ResidentBytes > memory.Value.ManagedHeapBytes && memory.Value.ManagedHeapBytes > 0);
        Assert.True(WindowHost.LastReport.PeakResidentBytes >= memory.Value.ResidentBytes);
    }

    [SkippableFact]
    public void TheWindowDrawsTheLastFrameLetterboxedWithSmoothShapesAndText()
    {
        Skip.If(!WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        var shot = Path.Combine(Path.GetTempPath(), $"bv-window-{Environment.ProcessId}.png");
        // Removing a leftover first means that the later File.Exists check can only be met by a
        // picture from this run. Deleting a file that does not exist is no error.
        File.Delete(shot);
        using var ctx = new EngineContext();
        var canvas = Canvas.Create();
        // FrameColour overwrites the white on each update, so white should not be seen in the
        // screenshot.
        Panel(canvas.Transform, new Vector2(0, 600), new Vector2(600, 300), Color.White, ImageShape.RoundedRectangle)
            .GameObject.AddComponent<FrameColour>();
        Panel(canvas.Transform, new Vector2(0, 0), new Vector2(500, 500), Color.FromRgb(40, 200, 90), ImageShape.Circle);
        var label = GameObject.CreateRect("Label", canvas.Transform);
        label.RectTransform.AnchoredPosition = new Vector2(0, -600);
        label.RectTransform.SizeDelta = new Vector2(1000, 300);
        var text = label.AddComponent<Text>();
        text.Value = "Brick <size=160>99</size>";
        text.FontSize = 110;
        text.Color = Color.White;

        var options = new WindowHostOptions { Width = 600, Height = 800, Frames = 3, ScreenshotPath = shot };
        int code = WindowHost.Run(ctx, options);

        Assert.Equal(WindowHost.ExitOk, code);
        Assert.Equal(3, WindowHost.LastReport.FramesRendered);
        Assert.True(WindowHost.LastReport.FirstFrameSeconds > 0);
        Assert.True(File.Exists(shot));
        var px = Decode(shot, out int w, out int h);
        Assert.Equal((600, 800), (w, h));
        // WorldToScreen counts y from the bottom while image rows count from the top, hence the
        // flip: in a picture 800 high, screen y 0 is row 799.
        Raylib_cs.Color At(Vector2 canvasPoint)
        {
            var s = ctx.Viewport.WorldToScreen(canvasPoint);
            return px[(h - 1 - (int)s.Y) * w + (int)s.X];
        }

        // The 600 x 800 window is wider than the canvas: bars left and right, canvas colour inside.
        var bar = px[400 * w + 5];
        Assert.Equal((12, 12, 18), (bar.R, bar.G, bar.B));
        // This point misses all three shapes: the disc reaches only 250 units from the centre, the
        // label's top is at -450 and the panel's bottom at 450.
        var empty = At(new Vector2(500, -250));
        Assert.Equal((24, 28, 44), (empty.R, empty.G, empty.B));

        var panel = At(new Vector2(0, 600));
        Assert.Equal((0, 0, 255), (panel.R, panel.G, panel.B)); // the third frame, not an earlier one
        var disc = At(Vector2.Zero);
        Assert.Equal((40, 200, 90), (disc.R, disc.G, disc.B));

        // Along a row through the disc's edge the colour passes through in-between shades.
        int row = (int)ctx.Viewport.WorldToScreen(Vector2.Zero).Y;
        // Hard edges would give just three green values on this row: 18 for the bars, 28 for the
        // canvas and 200 for the disc. A fourth can only come from blending at the edge.
        var shades = new HashSet<int>();
        for (int x = 0; x < w; x++) shades.Add(px[(h - 1 - row) * w + x].G);
        Assert.True(shades.Count >= 4, $"only {shades.Count} shades: edges are not smoothed");

        // The label: bright glyphs with smooth edges on the dark canvas.
        var lo = ctx.Viewport.WorldToScreen(new Vector2(-500, -750));
        var hi = ctx.Viewport.WorldToScreen(new Vector2(500, -450));
        int bright = 0;
        var grey = new HashSet<int>();
        for (int y = (int)lo.Y; y < (int)hi.Y; y++)
            for (int x = (int)lo.X; x < (int)hi.X; x++)
            {
                var c = px[(h - 1 - y) * w + x];
                // The canvas colour is far below 230, so only glyph pixels count as bright. The
                // set of red values tests smoothness separately, as hard-edged white text would
                // add only two.
                if (c.R > 230 && c.G > 230) bright++;
                grey.Add(c.R);
            }
        Assert.True(bright > 400, $"text looks empty: {bright} bright pixels");
        Assert.True(grey.Count > 10, $"text edges have {grey.Count} shades");
        // Reached only when all assertions passed; after a failure the picture stays in the temp
        // folder.
        File.Delete(shot);
    }

    [SkippableFact]
    public void WindowsOneAfterAnotherInOneProcessAllOpen()
    {
        // A virtual display resets when its last client leaves; a window opened just then used
        // to fail to start and take the process with it.
        Skip.If(!WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        for (int i = 0; i < 30; i++)
        {
            // Declared inside the loop, so each context is disposed before the next window opens.
            using var ctx = new EngineContext();
            Assert.Equal(WindowHost.ExitOk, WindowHost.Run(ctx, new WindowHostOptions { Width = 120, Height = 200, Frames = 1 }));
        }
    }

    [SkippableFact]
    public void WithoutADisplayTheHostSaysSoAndReturnsAFailureCode()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var lines = new List<string>();
        // Keeps only errors, so that Assert.Single below counts error lines and ignores other
        // messages. The same local function is passed to AddSink and RemoveSink, which gives equal
        // delegates.
        void Sink(LogLevel level, string text) { if (level == LogLevel.Error) lines.Add(text); }
        Log.AddSink(Sink);
        Log.Console = false;
        try
        {
            // Setting a variable to null removes it from this process. Both must go, as either
            // could lead to a display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var ctx = new EngineContext();
            // Skip.If leaves by throwing, so the finally block still restores the variables and
            // the log on other systems.
            Skip.If(!OperatingSystem.IsLinux(), "only Linux needs a display variable");
            int code = WindowHost.Run(ctx, new WindowHostOptions { Frames = 1 });
            Assert.Equal(WindowHost.ExitNoWindow, code);
            Assert.Single(lines);
            Assert.Contains("display", lines[0], StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            // Environment variables belong to the whole process, so without this the later window
            // tests would find no display. A variable that was unset before is null here and stays
            // unset.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            Log.RemoveSink(Sink);
            Log.Console = true;
        }
    }
}

/// <summary>The window tells the engine when the app goes to the background and comes back.</summary>
public class WindowBackgroundTests
{
    /// <summary>Minimises the window at one frame and restores it some frames later, noting what the engine heard.</summary>
    private sealed class MinimiseAndRestore : Component
    {
        public readonly List<(int frame, bool background)> Heard = new();
        public bool Minimised;
        /// <summary>
        /// Stays -1 until the window has been minimised; the quit check below relies on that to do
        /// nothing before then.
        /// </summary>
        private int restoreAt = -1;

        protected internal override void Start() => EngineContext.Current.BackgroundChanged += b => Heard.Add((EngineContext.Current.Time.FrameCount, b));

        protected internal override void Update()
        {
            int frame = EngineContext.Current.Time.FrameCount;
            // The timetable is minimise at frame 10, restore at frame 30, and quit at frame 51,
            // the first one past 30 + 20. The run's limit of 200 frames leaves room for this.
            if (frame == 10)
            {
                WindowHost.Minimize();
                // Asked straight after the request, so a window system that acts later may still
                // answer false. The test therefore also looks at Heard before it decides to skip.
                Minimised = Rl.IsWindowMinimized();
                restoreAt = frame + 20;
            }
            if (frame == restoreAt) Rl.RestoreWindow();
            if (restoreAt > 0 && frame > restoreAt + 20) EngineContext.Current.QuitRequested = true;
        }
    }

    [SkippableFact]
    public void MinimisingTheWindowPutsTheAppInTheBackgroundAndRestoringBringsItBack()
    {
        Skip.If(!WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        using var ctx = new EngineContext();
        var probe = new GameObject("Probe").AddComponent<MinimiseAndRestore>();
        int code = WindowHost.Run(ctx, new WindowHostOptions { Frames = 200, TargetFps = 0 });
        Assert.Equal(WindowHost.ExitOk, code);
        // Without a window manager some displays cannot minimise a window; then there is nothing to hear.
        Skip.If(!probe.Minimised && probe.Heard.Count == 0, "this display does not minimise windows");
        Assert.Contains(probe.Heard, h => h.background && h.frame >= 10);
        Assert.False(ctx.InBackground);
        // Changes heard before frame 10 cannot come from the minimising and are left out. Only the
        // first two after that are compared, in order: into the background, then back.
        Assert.Equal(new[] { true, false }, probe.Heard.Where(h => h.frame >= 10).Select(h => h.background).Take(2));
    }
}
