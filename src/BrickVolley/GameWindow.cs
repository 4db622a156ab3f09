using System.Runtime.ExceptionServices;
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
    /// Builds the game (and starts painting the pictures) on a worker thread while the window opens
    /// on this one: the graphics context is most of the time to the first frame. A plain thread,
    /// because the thread pool's first use would cost this thread milliseconds before the window.
    /// </summary>
    public static int OpenAndRun(GameOptions options, out GameApp app)
    {
        GameApp? built = null;
        ExceptionDispatchInfo? failure = null;
        var build = new Thread(() =>
        {
            try
            {
                Art.Warm();
                built = GameApp.Create(options);
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }) { Name = "Game build" };
        build.Start();
        int opened = WindowHost.Open(OptionsFor(options));
        build.Join();
        failure?.Throw();
        app = built!;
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
