using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Numerics;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.Rendering.Raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace BrickVolley.Engine.Hosting;

/// <summary>How the window host runs.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Brick Volley";
    public int TargetFps { get; set; } = 60;
    public bool Resizable { get; set; } = true;
    /// <summary>Four samples per pixel for smooth edges.</summary>
    public bool Multisample { get; set; } = true;
    /// <summary>The most play one drawn frame may run, in seconds (a stall slows the game down rather than jumping it).</summary>
    public float MaxFrameTime { get; set; } = 0.1f;
    /// <summary>Render this many frames, then stop (null: until the window closes or the game quits).</summary>
    public int? Frames { get; set; }
    /// <summary>Save the last rendered frame to this PNG file, then stop.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Colour of the bars beside or above the canvas.</summary>
    public Color BarColor { get; set; } = Color.FromRgb(12, 12, 18);
    /// <summary>Colour of the empty canvas.</summary>
    public Color CanvasColor { get; set; } = Color.FromRgb(24, 28, 44);
    /// <summary>Called once, with the wall-clock seconds from the start of <see cref="WindowHost.Run"/> to the first frame on screen.</summary>
    public Action<double>? FirstFrameShown { get; set; }
    /// <summary>
    /// Where to put the window (a place remembered from an earlier run). One off every monitor,
    /// smaller than the minimum or larger than its monitor is refused with a log line: the window
    /// then opens at <see cref="Width"/> x <see cref="Height"/> where the desktop puts it.
    /// </summary>
    public WindowPlacement? Placement { get; set; }
    /// <summary>
    /// Asked when the running engine asks to quit: an engine to go on with in the same window (a
    /// game hands over to a replay and back), or null to end the run.
    /// </summary>
    public Func<EngineContext?>? Next { get; set; }
    /// <summary>The smallest the user may make the window (0: no limit).</summary>
    public int MinWidth { get; set; }
    public int MinHeight { get; set; }
}

/// <summary>Where a window sits on the desktop: the top-left corner of its drawing area and its size, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>How much of a window must lie on a monitor to count as on it (so it can still be grabbed).</summary>
    public const int Reachable = 100;

    /// <summary>
    /// Why <paramref name="p"/> cannot be used on a desktop with these monitors, or null when it
    /// can: smaller than the minimum, less than <see cref="Reachable"/> pixels of it on any
    /// monitor, or larger than the monitor it is mostly on. No known monitors: only the minimum counts.
    /// </summary>
    public static string? Check(WindowPlacement p, ReadOnlySpan<WindowPlacement> monitors, int minWidth, int minHeight)
    {
        if (p.Width < Math.Max(1, minWidth) || p.Height < Math.Max(1, minHeight))
            return $"{p.Width} x {p.Height} is below the minimum of {minWidth} x {minHeight}";
        if (monitors.Length == 0) return null;
        int best = -1;
        long bestArea = 0;
        for (int i = 0; i < monitors.Length; i++)
        {
            var m = monitors[i];
            long w = Math.Min((long)p.X + p.Width, (long)m.X + m.Width) - Math.Max(p.X, m.X);
            long h = Math.Min((long)p.Y + p.Height, (long)m.Y + m.Height) - Math.Max(p.Y, m.Y);
            if (w < Math.Min(p.Width, Reachable) || h < Math.Min(p.Height, Reachable)) continue;
            if (w * h > bestArea) { bestArea = w * h; best = i; }
        }
        if (best < 0) return $"the place {p.X}, {p.Y} is off every monitor";
        var on = monitors[best];
        if (p.Width > on.Width || p.Height > on.Height)
            return $"{p.Width} x {p.Height} is larger than its monitor ({on.Width} x {on.Height})";
        return null;
    }
}

/// <summary>Figures of a finished window run.</summary>
public sealed class WindowRunReport
{
    public int ExitCode { get; init; }
    public int FramesRendered { get; init; }
    /// <summary>Seconds from the start of the run to the first frame on screen (0 when none was).</summary>
    public double FirstFrameSeconds { get; init; }
    public double TotalSeconds { get; init; }
    public bool ScreenshotSaved { get; init; }
    public int FontAtlasesBuilt { get; init; }
    /// <summary>The window's place when it closed, out of full screen (null when no window opened).</summary>
    public WindowPlacement? Placement { get; init; }
    /// <summary>The requested <see cref="WindowHostOptions.Placement"/> was refused.</summary>
    public bool PlacementRefused { get; init; }
    /// <summary>Whether input arrived as events (no click lost) rather than polled once a frame.</summary>
    public bool InputEvents { get; init; }
    /// <summary>The last memory sample before the window closed, and the highest resident size seen.</summary>
    public MemorySample? Memory { get; init; }
    public long PeakResidentBytes { get; init; }
    /// <summary>Young collections the window made to keep the collector's room small.</summary>
    public int YoungCollections { get; init; }
}

/// <summary>Where the window's memory is at one moment: what the process holds and what of it is ours.</summary>
public readonly record struct MemorySample(long ResidentBytes, long ManagedHeapBytes, long ManagedCommittedBytes, int Textures, long TextureBytes, int GlyphAtlases, long GlyphAtlasBytes)
{
    private static double Mb(long bytes) => Math.Round(bytes / 1048576.0, 1);

    public override string ToString() =>
        $"resident {Mb(ResidentBytes)} MB, managed heap {Mb(ManagedHeapBytes)} MB ({Mb(ManagedCommittedBytes)} MB committed), {Textures} pictures {Mb(TextureBytes)} MB, {GlyphAtlases} glyph atlases {Mb(GlyphAtlasBytes)} MB";
}

/// <summary>
/// Runs the engine in a desktop window: a resizable portrait window with the canvas letterboxed in
/// it, mouse or first touch as the pointer, Escape as the back key, the wheel as scrolling, F11 or
/// Alt+Enter for full screen, the first game controller plugged in (hot-plugged), and the real
/// time driving the frame loop in fixed frames of <see cref="GameTime.FrameStep"/> (as many as are
/// due, none in a drawn frame that comes early). Input is
/// heard event by event where the platform allows it, so no click or key tap is lost between frames.
/// </summary>
public sealed class WindowHost
{
    public const int ExitOk = 0;
    public const int ExitNoWindow = 2;
    public const int ExitScreenshotFailed = 3;

    private static WindowHost? current;
    private EngineContext context;
    private readonly WindowHostOptions options;
    private readonly List<Touch> touches = new();
    private readonly HashSet<int> touchIdsLastFrame = new();
    private readonly HashSet<int> touchIdsNow = new();
    private bool inputEvents;
    private WindowPlacement windowed;
    private static bool placementRefused;

    /// <summary>The report of the last finished run in this process.</summary>
    public static WindowRunReport? LastReport { get; private set; }

    /// <summary>True while a window run is in progress.</summary>
    public static bool IsRunning => current != null;

    private WindowHost(EngineContext context, WindowHostOptions options)
    {
        this.context = context;
        this.options = options;
    }

    private sealed record CaptureRequest(string Path, Action<bool> Done);

    private static CaptureRequest? pendingCapture;

    /// <summary>
    /// Saves the next frame the window draws as a PNG (tools that take several pictures in one
    /// run); <paramref name="done"/> hears whether it was written.
    /// </summary>
    public static void CaptureNextFrame(string path, Action<bool> done) => pendingCapture = new CaptureRequest(path, done);

    /// <summary>Sends the window to the back (the game's "move task to back").</summary>
    public static void Minimize()
    {
        if (current != null && Rl.IsWindowReady()) Rl.MinimizeWindow();
    }

    /// <summary>
    /// Opens the window and runs frames until it is closed, the game asks to quit, or the frame count
    /// of the options is reached. Returns 0, or <see cref="ExitNoWindow"/> when no window could be
    /// opened (no display), or <see cref="ExitScreenshotFailed"/>.
    /// </summary>
    public static int Run(EngineContext context, WindowHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        options ??= new WindowHostOptions();
        if (current != null)
        {
            Log.Error("A window is already open in this process");
            return ExitNoWindow;
        }
        var host = new WindowHost(context, options);
        current = host;
        try { return host.Loop(); }
        finally { current = null; }
    }

    /// <summary>Whether a display is known to be there (Linux needs an X or Wayland display).</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    private static bool windowOpen;

    /// <summary>
    /// The X display named by DISPLAY when it does not answer, else null. The window library gives
    /// up on such a display and then crashes the process, so it is asked first, through the X
    /// library the window library loads itself. Without that library there is nothing to ask.
    /// </summary>
    // A connection to the X server kept for the whole process. A virtual display (Xvfb) resets
    // itself when its last client leaves: with nothing else connected, closing one window (or the
    // check below) made the server reset just as the next window connected, the window library
    // failed to start, and its start-up then crashed the process. Held open, the server never
    // sees its last client go.
    private static IntPtr displayHold;

    private static unsafe string? UnreachableDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null; // Wayland only: left to the window library
        if (displayHold != IntPtr.Zero) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) && !NativeLibrary.TryLoad("libX11.so", out x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        IntPtr connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            return display;
        }
        // Kept, with the library that made it, until the process ends.
        displayHold = connection;
        return null;
    }

    /// <summary>
    /// Opens the window ahead of <see cref="Run"/>, so a game can build its scene on another thread
    /// while the graphics context starts. Returns 0 or <see cref="ExitNoWindow"/>.
    /// </summary>
    public static int Open(WindowHostOptions? options = null)
    {
        options ??= new WindowHostOptions();
        if (windowOpen) return ExitOk;
        if (RaylibLog.LibraryProblem is { } missing)
        {
            Log.Error($"The window cannot be opened: its library (raylib) cannot be loaded: run with --headless to play without a window ({missing})");
            return ExitNoWindow;
        }
        if (!DisplayAvailable())
        {
            Log.Error("No display to open the window on (DISPLAY is not set): run with --headless, or under a virtual display (xvfb-run -a)");
            return ExitNoWindow;
        }
        if (UnreachableDisplay() is { } display)
        {
            Log.Error($"The display \"{display}\" cannot be reached: run with --headless, or under a virtual display (xvfb-run -a)");
            return ExitNoWindow;
        }
        // The fonts are found and measured on a worker while the graphics context starts.
        RaylibFonts.Prepare();
        X11Startup.SkipComposeTable();
        RaylibLog.Apply();
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Rl.SetConfigFlags(flags);
        try
        {
            Rl.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title ?? "Brick Volley");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error($"The window library could not be loaded: {e.Message}");
            return ExitNoWindow;
        }
        if (!Rl.IsWindowReady())
        {
            Log.Error("The window could not be opened (no usable display or graphics driver)");
            return ExitNoWindow;
        }
        Rl.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        ApplyPlacement(options);
        windowOpen = true;
        return ExitOk;
    }

    private static void ApplyPlacement(WindowHostOptions options)
    {
        placementRefused = false;
        if (options.MinWidth > 0 || options.MinHeight > 0)
            Rl.SetWindowMinSize(Math.Max(1, options.MinWidth), Math.Max(1, options.MinHeight));
        if (options.Placement is not { } p) return;
        Span<WindowPlacement> monitors = stackalloc WindowPlacement[16];
        int n = Math.Clamp(Rl.GetMonitorCount(), 0, monitors.Length);
        for (int i = 0; i < n; i++)
        {
            var at = Rl.GetMonitorPosition(i);
            monitors[i] = new WindowPlacement((int)at.X, (int)at.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i));
        }
        var problem = WindowPlacement.Check(p, monitors[..n], options.MinWidth, options.MinHeight);
        if (problem != null)
        {
            placementRefused = true;
            Log.Warning($"Window: the remembered place is unusable ({problem}); opening at the default size");
            return;
        }
        Rl.SetWindowSize(p.Width, p.Height);
        Rl.SetWindowPosition(p.X, p.Y);
    }

    private static WindowPlacement CurrentPlacement()
    {
        var at = Rl.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
    }

    private static bool FullScreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless full screen on the window's monitor and back; the canvas letterboxes into whatever size results.</summary>
    private void ToggleFullScreen()
    {
        if (!FullScreen) windowed = CurrentPlacement();
        Rl.ToggleBorderlessWindowed();
    }

    private bool FullScreenAsked()
    {
        var input = context.Input;
        if (input.GetKeyDown(Key.F11)) return true;
        bool enter = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter);
        return enter && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt));
    }

    private int Loop()
    {
        var clock = Stopwatch.StartNew();
        int opened = Open(options);
        if (opened != ExitOk)
        {
            LastReport = new WindowRunReport { ExitCode = opened };
            return opened;
        }
        // The frame rate is held from the second frame on: the first is shown as soon as it is drawn.
        Rl.SetTargetFPS(0);
        context.Headless = false;
        var processClipboard = context.Clipboard;
        context.Clipboard = new RaylibClipboard();
        // The library's symbol table is read beside the first frames; until the hook is in, input is polled.
        var hookPlan = Task.Run(() => (plan: GlfwEventHook.Prepare(out var why), why));
        bool hookTried = false;
        GlfwEventHook.Plan? hook = null;
        var renderer = new RaylibRenderer(context.Viewport) { BarColor = options.BarColor, CanvasColor = options.CanvasColor };
        int frames = 0;
        double firstFrame = 0;
        bool screenshotSaved = false;
        int exit = ExitOk;
        int? limit = options.Frames is int f ? Math.Max(1, f) : null;
        bool first = true;
        bool hadFocus = false;
        double nextMemoryLog = MemoryLogSeconds;
        double nextTrim = TrimSeconds;
        long peakResident = 0;
        var young = new YoungCollection();
        var frameClock = new FrameClock(GameTime.FrameStep, (int)Math.Ceiling(Math.Max(GameTime.FrameStep, options.MaxFrameTime) / GameTime.FrameStep - 1e-6));
        Action fullScreenCheck = () => { if (FullScreenAsked()) ToggleFullScreen(); };
        try
        {
            while (!Rl.WindowShouldClose())
            {
                context.Viewport.SetScreenSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
                if (!hookTried && hookPlan.IsCompleted)
                {
                    hookTried = true;
                    var (plan, why) = hookPlan.Result;
                    hook = plan;
                    inputEvents = plan != null && GlfwEventHook.Install(plan, context.Input, out why);
                    if (!inputEvents) Log.Info($"Input: {why}; reading the pointer and keys once a frame instead");
                }
                // Focus lost after it was had, or the window minimised: the app is in the background.
                bool focused = Rl.IsWindowFocused();
                hadFocus |= focused;
                context.SetInBackground(Rl.IsWindowMinimized() || (hadFocus && !focused));
                ReadInput();
                frameClock.Run(context, first ? 0 : Rl.GetFrameTime(), fullScreenCheck);
                first = false;

                if (context.QuitRequested && options.Next?.Invoke() is { } next)
                {
                    // The next engine takes the window over; its first frame runs in the next turn.
                    context = next;
                    context.Headless = false;
                    frameClock.Reset();
                    if (inputEvents && hook != null) inputEvents = GlfwEventHook.Install(hook, context.Input, out _);
                    continue;
                }
                bool lastFrame = context.QuitRequested || (limit.HasValue && frames + 1 >= limit.Value);
                bool capture = lastFrame && !string.IsNullOrEmpty(options.ScreenshotPath);
                var asked = pendingCapture;
                pendingCapture = null;
                Rl.BeginDrawing();
                renderer.UnlimitedFontBudget = capture || asked != null || frames == 0;
                renderer.BeginFrame();
                try { context.Draw(renderer); }
                catch (Exception e) { Log.Error($"Drawing failed: {e}"); context.ReportException(e); }
                renderer.EndFrame();
                if (capture)
                {
                    screenshotSaved = SaveScreenshot(options.ScreenshotPath!);
                    if (!screenshotSaved) exit = ExitScreenshotFailed;
                }
                if (asked != null) asked.Done(SaveScreenshot(asked.Path));
                Rl.EndDrawing();
                frames++;
                young.Tick();
                if (clock.Elapsed.TotalSeconds >= nextTrim)
                {
                    // The graphics driver's per-frame buffers (they grow with a busy board, 10 MB
                    // and more on a late one) and the freed pixels of glyph atlases go into the C
                    // heap, which keeps them until asked (0.1 to 0.4 ms).
                    nextTrim = clock.Elapsed.TotalSeconds + TrimSeconds;
                    NativeHeap.Trim();
                }
                if (clock.Elapsed.TotalSeconds >= nextMemoryLog)
                {
                    // A line a minute, so a long run's log shows whether and where memory grows.
                    nextMemoryLog = clock.Elapsed.TotalSeconds + MemoryLogSeconds;
                    var sample = SampleMemory(renderer);
                    peakResident = Math.Max(peakResident, sample.ResidentBytes);
                    Log.Info($"Memory after {clock.Elapsed.TotalMinutes:0.0} min: {sample}, young collections {young.Count}");
                }
                if (frames == 1)
                {
                    if (options.TargetFps > 0) Rl.SetTargetFPS(options.TargetFps);
                    firstFrame = clock.Elapsed.TotalSeconds;
                    try { options.FirstFrameShown?.Invoke(firstFrame); }
                    catch (Exception e) { Log.Warning($"First-frame callback failed: {e.Message}"); }
                }
                if (lastFrame) break;
            }
            if (!screenshotSaved && !string.IsNullOrEmpty(options.ScreenshotPath) && exit == ExitOk)
            {
                Log.Warning("The window closed before the frame to save as a screenshot was drawn");
                exit = ExitScreenshotFailed;
            }
        }
        finally
        {
            int atlases = renderer.FontAtlasesBuilt;
            var memory = frames > 0 ? SampleMemory(renderer) : (MemorySample?)null;
            if (memory is { } m) peakResident = Math.Max(peakResident, m.ResidentBytes);
            renderer.Dispose();
            var placement = FullScreen ? windowed : CurrentPlacement();
            GlfwEventHook.Uninstall();
            context.Clipboard = processClipboard;
            Rl.CloseWindow();
            windowOpen = false;
            LastReport = new WindowRunReport
            {
                ExitCode = exit,
                FramesRendered = frames,
                FirstFrameSeconds = firstFrame,
                TotalSeconds = clock.Elapsed.TotalSeconds,
                ScreenshotSaved = screenshotSaved,
                FontAtlasesBuilt = atlases,
                Placement = placement,
                PlacementRefused = placementRefused,
                InputEvents = inputEvents,
                Memory = memory,
                PeakResidentBytes = peakResident,
                YoungCollections = young.Count,
            };
        }
        return exit;
    }

    private const double MemoryLogSeconds = 60;
    private const double TrimSeconds = 5;

    private static MemorySample SampleMemory(RaylibRenderer renderer)
    {
        var gc = GC.GetGCMemoryInfo();
        return new(Environment.WorkingSet, gc.HeapSizeBytes, gc.TotalCommittedBytes, renderer.TextureCount, renderer.TextureBytes, renderer.FontAtlasCount, renderer.FontAtlasBytes);
    }

    // The controller in use: raylib's number for it, -1 for none.
    private int padIndex = -1;
    private const int PadSlots = 4;

    private static readonly (PadButton ours, GamepadButton raylib)[] PadButtons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
    };

    /// <summary>
    /// The first controller raylib knows of (it follows plugging and unplugging itself): its
    /// coming and going, its buttons and its left stick go into the input queue once a frame.
    /// </summary>
    private void ReadPad()
    {
        var input = context.Input;
        int found = padIndex >= 0 && Rl.IsGamepadAvailable(padIndex) ? padIndex : -1;
        for (int i = 0; found < 0 && i < PadSlots; i++)
            if (Rl.IsGamepadAvailable(i)) found = i;
        if (found != padIndex && padIndex >= 0)
        {
            Log.Info("Controller: unplugged");
            input.QueuePad(false);
        }
        if (found < 0) { padIndex = -1; return; }
        if (found != padIndex)
        {
            Log.Info($"Controller: {Rl.GetGamepadName_(found)} plugged in");
            input.QueuePad(true);
            padIndex = found;
        }
        foreach (var (ours, raylib) in PadButtons) input.QueuePadButton(ours, Rl.IsGamepadButtonDown(found, raylib));
        // Raylib's y axis points down the screen; ours up.
        input.QueuePadStick(new Vector2(Rl.GetGamepadAxisMovement(found, GamepadAxis.LeftX), -Rl.GetGamepadAxisMovement(found, GamepadAxis.LeftY)));
    }

    private void ReadInput()
    {
        // Typed characters come through Raylib's own character callback either way (the hook
        // leaves it in place); a text field takes them.
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed()) context.Input.QueueText(c);
        ReadPad();
        // Heard as events, in the callbacks: nothing to sample. (GLFW has no touch; Raylib's
        // desktop "touch" is the mouse again, so none is left over from the polled frames.)
        if (inputEvents)
        {
            if (touches.Count > 0) { touches.Clear(); context.Input.SetTouches(touches); }
            return;
        }
        var input = context.Input;
        int h = Rl.GetScreenHeight();
        int touchCount = Rl.GetTouchPointCount();
        bool mouseHeld = Rl.IsMouseButtonDown(MouseButton.Left);
        Vector2 pos;
        bool held;
        if (touchCount > 0 && !mouseHeld)
        {
            pos = Rl.GetTouchPosition(0);
            held = true;
        }
        else
        {
            pos = Rl.GetMousePosition();
            held = mouseHeld;
        }
        input.SetPointer(held, new Vector2(pos.X, h - pos.Y));

        touches.Clear();
        touchIdsNow.Clear();
        for (int i = 0; i < touchCount; i++)
        {
            int id = Rl.GetTouchPointId(i);
            var p = Rl.GetTouchPosition(i);
            touchIdsNow.Add(id);
            touches.Add(new Touch
            {
                FingerId = id,
                Position = new Vector2(p.X, h - p.Y),
                Phase = touchIdsLastFrame.Contains(id) ? TouchPhase.Moved : TouchPhase.Began,
            });
        }
        touchIdsLastFrame.Clear();
        touchIdsLastFrame.UnionWith(touchIdsNow);
        input.SetTouches(touches);

        // Raylib queues the keys pressed since the last frame, so a tap shorter than a frame still
        // shows here as pressed and already up.
        for (int code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
        {
            var key = GlfwEventHook.KeyOf(code);
            if (key == Key.None) continue;
            input.QueueKey(key, true);
            if (!Rl.IsKeyDown((KeyboardKey)code)) input.QueueKey(key, false);
        }
        for (int k = 1; k < InputState.KeyCount; k++)
        {
            int code = GlfwEventHook.CodeOf((Key)k);
            if (code != 0 && !Rl.IsKeyDown((KeyboardKey)code)) input.QueueKey((Key)k, false);
        }
        float wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Storage.GuardedFile.RefusedForWriting(full) is { } why)
            {
                Log.Error($"The screenshot could not be written to {full}: {why}");
                return false;
            }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            bool ok = Rl.ExportImage(image, full);
            Rl.UnloadImage(image);
            if (!ok) Log.Error($"The screenshot could not be written to {full}");
            else Log.Info($"Screenshot saved to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
