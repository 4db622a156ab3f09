/*
 * Runs top to bottom: reads the options, locates the data folder, reads the summary from it,
 * prints it as text and then saves the chart. The exit code is 0 on success or after the help
 * text, 1 when no summary could be read and 2 for a bad option. Errors go to the error stream, so
 * standard output carries only the report.
 */
using BrickVolley.Engine.Services;
using Kiv.Analytics;

// Prints what the game's analytics services kept in a data folder and draws the plays per mode
// per day: dotnet run --project tools/AnalyticsReport -- [--data-dir DIR] [--chart FILE]
string? dataDir = null, chart = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The increment steps over the value so the loop does not take it for an option; with no
        // value following, the guard fails and the default case ends the run.
        case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
        case "--chart" when i + 1 < args.Length: chart = args[++i]; break;
        case "--help" or "-h":
            Console.WriteLine("Usage: AnalyticsReport [--data-dir DIR] [--chart FILE]\n" +
                "  --data-dir DIR  the game's data folder (the usual one by default)\n" +
                "  --chart FILE    where the PNG of plays per mode per day goes (DIR/analytics-plays.png by default)");
            return 0;
        default:
            Console.Error.WriteLine("analytics-report: unknown option \"" + args[i] + "\" (--help lists them)");
            return 2;
    }
}
string folder = DataPaths.Locate(dataDir, DataPaths.CurrentPlatform, Environment.GetEnvironmentVariable,
    Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
var summary = AnalyticsSummary.Read(Path.Combine(folder, AnalyticsStore.FileName), out var problem);
if (summary == null)
{
    Console.Error.WriteLine("analytics-report: " + problem);
    return 1;
}
Console.Write(summary.Format());
// Filled in only now because the default path depends on the folder located above.
chart ??= Path.Combine(folder, "analytics-plays.png");
PlaysChart.Save(summary, chart);
Console.WriteLine("chart: " + chart);
return 0;
