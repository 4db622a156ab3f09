using System.Diagnostics;
using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Game.Editor;

namespace BrickVolley.Game.Autoplay;

/// <summary>
/// <c>--verify CODE</c>: the level of a share code verified by the built-in player, each game told
/// on a line as it ends and the result on the last. The game's Verify runs it as a process of its
/// own beside the window; a player can run it too.
/// </summary>
public static class VerifyCommand
{
    public static int Run(string code, TextWriter output)
    {
        // The games' own lines stay on their threads; the report goes to the output.
        Log.Console = false;
        var grid = ShareCode.Decode(code, out string problem);
        var level = grid?.ToLevel(0);
        if (level == null || level.Problem != null)
        {
            output.WriteLine(LevelVerification.NotVerified + (grid == null ? problem : "its level cannot be played: " + level!.Problem));
            return 1;
        }
        var v = new LevelVerification(level.brick_type, level.brick_value, level.ball_count);
        var gate = new object();
        int played = 0;
        v.GamePlayed += won => { lock (gate) output.WriteLine($"game {++played} of {LevelVerification.SeedCount}: {(won ? "won" : "lost")}"); };
        v.StepDone += (n, balls, won) => { lock (gate) output.WriteLine($"halving {n} of {v.StepsPlanned}: {balls} balls {(won ? "won" : "lost")}"); };
        WatchParent(v);
        v.Start();
        v.Wait(Timeout.InfiniteTimeSpan);
        lock (gate) output.WriteLine(v.ResultLine());
        return v.Failure == null ? 0 : 1;
    }

    /// <summary>Started for a window (<see cref="LevelVerification.ParentVariable"/>): once that process has gone, so does this one.</summary>
    private static void WatchParent(LevelVerification v)
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(LevelVerification.ParentVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return;
        Process parent;
        try { parent = Process.GetProcessById(pid); }
        catch (ArgumentException) { Environment.Exit(3); return; }
        var watch = new Thread(() =>
        {
            while (!parent.WaitForExit(500)) { }
            v.Cancel();
            Environment.Exit(3);
        }) { IsBackground = true, Name = "verify watch" };
        watch.Start();
    }
}
