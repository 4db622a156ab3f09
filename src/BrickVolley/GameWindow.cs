using BrickVolley.Engine;

namespace BrickVolley;

/// <summary>Runs the game in the desktop window.</summary>
public static class GameWindow
{
    public static int Run(GameApp app)
    {
        Log.Warning("The window host is not available in this build; run with --headless");
        return 1;
    }
}
