using System.Runtime.ExceptionServices;
using System.Text.Json;
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Services;
using BrickVolley.UI.Visuals;
using Kiv.Common;

namespace BrickVolley;

/// <summary>Runs the game in the desktop window.</summary>
public static class GameWindow
{
    /// <summary>The window the game asks for (the renderer smooths its own edges, so no multisampling).</summary>
    public static WindowHostOptions OptionsFor(GameOptions game) => new()
    {
        Frames = game.Frames,
        ScreenshotPath = game.Screenshot,
        TargetFps = 60,
        Multisample = false,
        Placement = WindowPlacementFile.Load(DataPaths.Ensure(game.DataDir)),
        MinWidth = WindowPlacementFile.MinWidth,
        MinHeight = WindowPlacementFile.MinHeight,
    };

    /// <summary>
    /// Builds the game (and starts painting the pictures) on a worker thread while the window opens
    /// on this one: the graphics context is most of the time to the first frame. A plain thread,
    /// because the thread pool's first use would cost this thread milliseconds before the window.
    /// </summary>
    public static int OpenAndRun(GameOptions options, Game.Replays.Replay? replay, out GameApp app)
    {
        GameApp? built = null;
        ExceptionDispatchInfo? failure = null;
        var build = new Thread(() =>
        {
            try
            {
                Art.Warm();
                built = replay != null ? Game.Replays.ReplaySandbox.Create(replay, options).app : GameApp.Create(options);
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }) { Name = "Game build" };
        build.Start();
        var window = OptionsFor(options);
        int opened = WindowHost.Open(window);
        build.Join();
        failure?.Throw();
        app = built!;
        if (opened != WindowHost.ExitOk) return opened;
        int code = Run(app, window, out var last);
        app = last;
        return code;
    }

    public static int Run(GameApp app) => Run(app, OptionsFor(app.Options), out _);

    private static int Run(GameApp app, WindowHostOptions options, out GameApp last)
    {
        options.FirstFrameShown = _ => app.FirstFrameSeconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        // A replay watched from the game, and the game again after it, go on in the same window.
        var current = app;
        string? dataDir = app.DataDir;
        var gameOptions = app.Options;
        options.Next = () =>
        {
            var next = Follow(current, gameOptions);
            if (next != null) current = next;
            return next?.Context;
        };
        // "Send to back" on the phone is minimising the window here.
        Action minimise = WindowHost.Minimize;
        Utils.SendToBackRequested += minimise;
        try
        {
            return WindowHost.Run(app.Context, options);
        }
        finally
        {
            last = current;
            Utils.SendToBackRequested -= minimise;
            if (WindowHost.LastReport?.Placement is { } placement && dataDir != null)
                WindowPlacementFile.Save(dataDir, placement);
        }
    }

    /// <summary>
    /// What follows the game of <paramref name="app"/>, which has asked to quit: the replay it asked
    /// for, or (when a replay watched from the game is closed) the game again on the player's data;
    /// null when the run ends. The engine it leaves ends first: everything of the game is stored.
    /// </summary>
    private static GameApp? Follow(GameApp app, GameOptions gameOptions)
    {
        var launch = UI.Replays.ReplayLaunch.Instance;
        var watch = launch.Watch;
        bool back = launch.Back && gameOptions.Replay == null;
        var then = launch.Return;
        if (watch == null && !back) return null;
        app.FinishRecording();
        app.Close();
        app.Context.Dispose();
        if (watch != null)
        {
            var (replay, _) = Game.Replays.ReplaySandbox.Create(watch, new GameOptions { Replay = "", DataDir = gameOptions.DataDir, Verbose = gameOptions.Verbose });
            if (replay.Viewer is { } viewer) viewer.Close = () => UI.Replays.ReplayLaunch.Instance.HandBack(then);
            return replay;
        }
        // The game as the player opens it: home, whatever mode the command line chose first.
        var game = GameApp.Create(new GameOptions { DataDir = gameOptions.DataDir, Verbose = gameOptions.Verbose, Seed = gameOptions.Seed });
        game.Control.OpenReplaysAtHome = then == UI.Replays.ReplayReturn.Replays;
        return game;
    }
}

/// <summary>
/// The window's place and size between runs, in window.json in the data folder. A file that does
/// not parse is logged and ignored (the window opens at its default); whether a place still fits
/// the desktop is the window host's to judge, against the monitors it finds.
/// </summary>
public static class WindowPlacementFile
{
    public const string FileName = "window.json";
    /// <summary>Half the default window: smaller than this the board is no longer readable.</summary>
    public const int MinWidth = 270, MinHeight = 480;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>Four numbers take some 60 bytes; anything much larger is not this file.</summary>
    public const long MaxFileBytes = 4096;

    /// <summary>The remembered place, or null when there is none or the file is damaged.</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        var path = PathIn(dataDir);
        var read = BrickVolley.Engine.Storage.GuardedFile.Read(path, MaxFileBytes, dataDir);
        if (read.Bytes == null)
        {
            if (read.Outcome == BrickVolley.Engine.Storage.GuardedOutcome.Unusable) Log.Warning("Window: " + read.Describe(path) + "; using the default place");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(read.Bytes);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && Int(root, "x", out int x) && Int(root, "y", out int y)
                && Int(root, "width", out int w) && Int(root, "height", out int h))
                return new WindowPlacement(x, y, w, h);
            Log.Warning($"Window: {path} is damaged (it needs whole numbers x, y, width and height); using the default place");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window: {path} is damaged ({e.Message}); using the default place");
        }
        return null;
    }

    /// <summary>Writes the place atomically, so a crash never leaves half of one (nor a temporary file when the write fails).</summary>
    public static void Save(string dataDir, WindowPlacement p)
    {
        var path = PathIn(dataDir);
        try
        {
            BrickVolley.Engine.Storage.AtomicFile.WriteAllBytes(path,
                System.Text.Encoding.UTF8.GetBytes($"{{\"x\": {p.X}, \"y\": {p.Y}, \"width\": {p.Width}, \"height\": {p.Height}}}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window: the place could not be saved to {path}: {e.Message}");
        }
    }

    private static bool Int(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }
}
