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
        return Run(app, window);
    }

    public static int Run(GameApp app) => Run(app, OptionsFor(app.Options));

    private static int Run(GameApp app, WindowHostOptions options)
    {
        options.FirstFrameShown = _ => app.FirstFrameSeconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        // "Send to back" on the phone is minimising the window here.
        Action minimise = WindowHost.Minimize;
        Utils.SendToBackRequested += minimise;
        try
        {
            return WindowHost.Run(app.Context, options);
        }
        finally
        {
            Utils.SendToBackRequested -= minimise;
            if (WindowHost.LastReport?.Placement is { } placement && app.DataDir != null)
                WindowPlacementFile.Save(app.DataDir, placement);
        }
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

    /// <summary>The remembered place, or null when there is none or the file is damaged.</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        var path = PathIn(dataDir);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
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

    /// <summary>Writes the place through a temporary file, so a crash never leaves half of one.</summary>
    public static void Save(string dataDir, WindowPlacement p)
    {
        var path = PathIn(dataDir);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, $"{{\"x\": {p.X}, \"y\": {p.Y}, \"width\": {p.Width}, \"height\": {p.Height}}}\n");
            File.Move(temp, path, overwrite: true);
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
