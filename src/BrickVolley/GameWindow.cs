using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using Kiv;

namespace BrickVolley;

/// <summary>Runs the game in the desktop window.</summary>
public static class GameWindow
{
    public static int Run(GameApp app)
    {
        var options = new WindowHostOptions
        {
            Frames = app.Options.Frames,
            ScreenshotPath = app.Options.Screenshot,
            TargetFps = app.Context.TargetFrameRate,
            Multisample = false,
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
            Utils.SendToBackRequested -= minimise;
        }
    }
}
