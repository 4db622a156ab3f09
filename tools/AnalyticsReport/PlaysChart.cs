/*
 * Draws a summary's plays as grouped bars and writes them to a PNG. Days become whole-number
 * positions on the bottom axis, and each mode adds one series across all of them, its colour
 * picked by the mode's index so that bars and legend agree.
 */
using Kiv.Analytics;
using ScottPlot;

/// <summary>Plays per day as bars, one bar a mode, each mode in its own colour.</summary>
internal static class PlaysChart
{
    public static void Save(AnalyticsSummary summary, string path)
    {
        var plot = new Plot();
        var days = summary.Plays.Keys.ToList();
        var modes = summary.Modes();
        var palette = new ScottPlot.Palettes.Category10();
        // The modes of a day share 0.8 of its unit, leaving 0.2 free between days: two modes get
        // 0.4 each, so day 0 has bars centred at -0.2 and 0.2.
        double width = 0.8 / Math.Max(1, modes.Count);
        for (int m = 0; m < modes.Count; m++)
        {
            var bars = new List<Bar>();
            for (int d = 0; d < days.Count; d++)
            {
                // A mode nobody played that day counts as 0, which keeps the other modes in their
                // places.
                int n = summary.Plays[days[d]].GetValueOrDefault(modes[m]);
                bars.Add(new Bar { Position = d - 0.4 + width * (m + 0.5), Value = n, Size = width * 0.9, FillColor = palette.GetColor(m) });
            }
            plot.Add.Bars(bars);
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = modes[m], FillColor = palette.GetColor(m) });
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(0, days.Count).Select(i => (double)i).ToArray(), days.ToArray());
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.Margins(bottom: 0);
        plot.Title("Plays per mode per day");
        plot.YLabel("plays");
        plot.ShowLegend(Alignment.UpperLeft);
        if (days.Count == 0) plot.Add.Annotation("no plays recorded yet");
        // A bare file name has no folder part until it is made a full path; a root path gives
        // null.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        plot.SavePng(path, 900, 500);
    }
}
