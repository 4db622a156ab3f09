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
if (options.Headless)
{
    // The pictures paint in the background while the engine starts.
    Art.Warm();
    app = GameApp.Create(options);
    var host = new HeadlessHost(app.Context);
    int limit = options.Frames ?? (options.Autoplay ? int.MaxValue : 600);
    host.Run(limit);
}
else
{
    code = GameWindow.OpenAndRun(options, out app);
}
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
return code;
