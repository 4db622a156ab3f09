using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using Kiv;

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
    };

    /// <summary>
    /// Builds the game on a worker thread while the window opens on this one (the graphics context
    /// takes a good part of the start-up), then runs it.
    /// </summary>
    public static int OpenAndRun(GameOptions options, out GameApp app)
    {
        var build = Task.Run(() => GameApp.Create(options));
        int opened = WindowHost.Open(OptionsFor(options));
        app = build.GetAwaiter().GetResult();
        if (opened != WindowHost.ExitOk) return opened;
        return Run(app);
    }

    public static int Run(GameApp app)
    {
        var options = OptionsFor(app.Options);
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
        }
    }
}
