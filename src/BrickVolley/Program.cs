using System.Diagnostics;
using BrickVolley;
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Services;
using BrickVolley.UI.Visuals;

var options = GameOptions.Parse(args);
if (options.Help)
{
    Console.WriteLine(GameOptions.Usage);
    return 0;
}
// A report or a picture that could never be written is known now, not after a run of hours (and a
// device is not written to at all).
if (options.Report != null && BrickVolley.Engine.Storage.GuardedFile.RefusedForWriting(options.Report) is { } noReport)
    options.Errors.Add($"--report \"{options.Report}\" cannot be written: {noReport}");
if (options.Screenshot != null && BrickVolley.Engine.Storage.GuardedFile.RefusedForWriting(options.Screenshot) is { } noPicture)
    options.Errors.Add($"--screenshot \"{options.Screenshot}\" cannot be written: {noPicture}");
if (options.Errors.Count > 0)
{
    foreach (var e in options.Errors) Console.Error.WriteLine("brick-volley: " + e);
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}

// A verification writes no log and keeps nothing: it tells its games and its result.
if (options.Verify != null) return BrickVolley.Game.Autoplay.VerifyCommand.Run(options.Verify, Console.Out);

var wall = Stopwatch.StartNew();
using var log = GameLog.Start(DataPaths.Ensure(options.DataDir), options.Verbose);
// A crash's report goes to the log file too, not only to the terminal.
AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error("The game stopped on an error it did not expect: " + e.ExceptionObject);
GameApp app;
int code = 0;
BrickVolley.Game.Replays.Replay? replay = null;
if (options.Replay != null)
{
    replay = BrickVolley.Game.Replays.ReplaySandbox.Load(options.Replay, out var unplayable);
    if (replay == null)
    {
        // Nothing is played, and nothing is written but the log.
        Log.Error(unplayable);
        return BrickVolley.Game.Replays.ReplaySandbox.ExitUnplayable;
    }
}
if (options.Headless)
{
    // The pictures paint in the background while the engine starts.
    Art.Warm();
    app = replay != null ? BrickVolley.Game.Replays.ReplaySandbox.Create(replay, options).app : GameApp.Create(options);
    // One long game in this process: its memory is kept as the window keeps it.
    var host = new HeadlessHost(app.Context) { CollectYoung = true };
    BrickVolley.Game.RestCollect.InHeadlessProgram = true;
    if (app.Replaying is { } player)
    {
        // As fast as it goes, to the end of the game it recorded (and a little past it at most).
        long limit = options.Frames ?? replay!.EndFrame + BrickVolley.Game.Replays.ReplayPlayer.Overrun + 3600;
        for (long f = 0; f < limit && !player.Done && !app.Context.QuitRequested; f++) host.RunFrame();
        if (!player.Done) player.GiveUp($"it had not ended after {limit} frames");
    }
    else
    {
        int limit = options.Frames ?? (options.Autoplay ? int.MaxValue : 600);
        host.Run(limit);
    }
}
else
{
    code = GameWindow.OpenAndRun(options, replay, out app);
}
app.FinishRecording();
if (options.Report != null)
{
    var report = app.MakeReport(wall.Elapsed.TotalSeconds);
    if (report.TryWrite(options.Report) is { } why)
    {
        // The figures of a long run are not lost with the file: they go to standard output.
        Console.Error.WriteLine($"brick-volley: the report could not be written to \"{options.Report}\" ({why}); it follows on standard output");
        Console.Out.WriteLine(report.ToJson());
        if (code == 0) code = RunReport.ExitReportNotWritten;
    }
}
app.Close();
app.Context.Dispose();
if (app.Refused != null)
{
    Console.Error.WriteLine("brick-volley: " + app.Refused);
    return 2;
}
return code;
