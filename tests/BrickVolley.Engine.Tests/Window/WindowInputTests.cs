/*
 * Checks where a window may open and whether input from the window system reaches the engine's
 * frames. WindowPlacement.Check is tested alone with made-up monitors, then through live windows
 * whose report tells which place was used. For input, xdotool plays the user: it is started from
 * inside the running loop, at the tenth update, and the loop ends once that process has exited.
 * Small components record what the frames saw, and the assertions read them after WindowHost.Run
 * returns. Tests that need a display or xdotool are skipped without it.
 */
using System.Diagnostics;
using System.Numerics;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.UI;

namespace BrickVolley.Engine.Tests.Window;

/// <summary>The window's own conventions: where it opens, and input heard from the window system itself.</summary>
public class WindowInputTests
{
    private static readonly WindowPlacement[] OneMonitor = { new(0, 0, 1920, 1080) };
    /// <summary>
    /// Each entry is x, y, width and height. The second monitor begins where the first ends and is
    /// 56 pixels lower in height, which lets a case fit one but not the other.
    /// </summary>
    private static readonly WindowPlacement[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    // place, monitors (1 or 2), expected reason (a word of it) or null when usable
    public static IEnumerable<object?[]> Places()
    {
        yield return new object?[] { new WindowPlacement(100, 50, 540, 960), 1, null };
        yield return new object?[] { new WindowPlacement(2000, 50, 540, 960), 2, null };          // on the second monitor
        yield return new object?[] { new WindowPlacement(1820, 50, 540, 960), 1, null };          // partly off, 100 px still on it
        yield return new object?[] { new WindowPlacement(1821, 50, 540, 960), 1, "off every monitor" }; // 99 px: too little to grab
        // 70 pixels lie on the first monitor and 470 on the second, so the place is usable
        // although its left part alone would be too narrow to grab.
        yield return new object?[] { new WindowPlacement(1850, 50, 540, 960), 2, null };          // across both
        yield return new object?[] { new WindowPlacement(2000, 50, 540, 960), 1, "off every monitor" };     // the second one is gone
        // The right edge is at -60 and the bottom edge at -40, so the window misses the monitor in
        // both directions.
        yield return new object?[] { new WindowPlacement(-600, -1000, 540, 960), 1, "off every monitor" };
        yield return new object?[] { new WindowPlacement(100, 50, 540, 1200), 1, "larger than its monitor" };
        yield return new object?[] { new WindowPlacement(2000, 10, 540, 1050), 2, "larger than its monitor" }; // fits the first, not the one it is on
        yield return new object?[] { new WindowPlacement(100, 50, 200, 960), 1, "below the minimum" };
        yield return new object?[] { new WindowPlacement(100, 50, 540, 0), 1, "below the minimum" };
        // Adding the width to this x exceeds the int range, and wrapped arithmetic would give a
        // negative right edge. The answer must still be that it is off the monitors.
        yield return new object?[] { new WindowPlacement(int.MaxValue - 10, 50, 540, 960), 1, "off every monitor" };
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void ARememberedPlaceIsUsableOnlyOnAMonitorAndWithinItsSizeAndTheMinimum(WindowPlacement place, int monitors, string? reason)
    {
        var screens = monitors == 1 ? OneMonitor : TwoMonitors;
        // 270 and 480 are the smallest width and height allowed. Check returns null for a usable
        // place and otherwise a text that holds the reason.
        var problem = WindowPlacement.Check(place, screens, 270, 480);
        if (reason == null) Assert.Null(problem);
        else Assert.Contains(reason, problem ?? "");
    }

    [Fact]
    public void WithoutKnownMonitorsOnlyTheMinimumCounts()
    {
        // With an empty list there is nothing to judge the position against, so even (-5000, 9000)
        // passes, while a width of 100 is still refused for being below 270.
        Assert.Null(WindowPlacement.Check(new WindowPlacement(-5000, 9000, 540, 960), ReadOnlySpan<WindowPlacement>.Empty, 270, 480));
        Assert.NotNull(WindowPlacement.Check(new WindowPlacement(0, 0, 100, 960), ReadOnlySpan<WindowPlacement>.Empty, 270, 480));
    }

    [SkippableFact]
    public void TheWindowOpensAtAUsablePlace_RefusesAnUnusableOne_AndReportsWhereItWas()
    {
        Skip.If(!WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        var good = new WindowPlacement(40, 30, 420, 760);
        using (var ctx = new EngineContext())
        {
            Assert.Equal(WindowHost.ExitOk, WindowHost.Run(ctx, new WindowHostOptions { Frames = 3, Placement = good, MinWidth = 270, MinHeight = 480 }));
            // Read before the second run below, since LastReport is static.
            var report = WindowHost.LastReport!;
            Assert.False(report.PlacementRefused);
            Assert.Equal(good, report.Placement);
            Assert.Equal((420, 760), (ctx.Viewport.ScreenWidth, ctx.Viewport.ScreenHeight));
        }
        using (var ctx = new EngineContext())
        {
            var off = new WindowPlacement(100_000, 30, 420, 760);
            // The size is refused along with the position: the window takes 500 x 800 from Width
            // and Height, and not 420 x 760 from the placement.
            Assert.Equal(WindowHost.ExitOk, WindowHost.Run(ctx, new WindowHostOptions { Frames = 3, Placement = off, Width = 500, Height = 800 }));
            var report = WindowHost.LastReport!;
            Assert.True(report.PlacementRefused);
            Assert.Equal((500, 800), (report.Placement?.Width, report.Placement?.Height));
        }
    }

    /// <summary>Counts what the frames saw.</summary>
    private sealed class Watch : Component
    {
        /// <summary>
        /// The key counters rise once for each frame that sees the key go down, so a tap must be
        /// reported in exactly one frame for the totals to match the script.
        /// </summary>
        public int Escapes, F11s, Frame;
        public readonly List<(int w, int h)> Sizes = new();
        public Action? AtFrame10;

        protected internal override void Update()
        {
            var input = EngineContext.Current.Input;
            if (input.BackKeyDown) Escapes++;
            if (input.GetKeyDown(Key.F11)) F11s++;
            var vp = EngineContext.Current.Viewport;
            // Adds a size only when it differs from the last one, so the list is a history of
            // changes: going to full screen and back leaves at least three entries.
            if (Sizes.Count == 0 || Sizes[^1] != (vp.ScreenWidth, vp.ScreenHeight)) Sizes.Add((vp.ScreenWidth, vp.ScreenHeight));
            // True once only, on this component's tenth update, when the window has already been
            // running for several frames and can be found by its title.
            if (++Frame == 10) AtFrame10?.Invoke();
        }
    }

    /// <summary>
    /// Walks PATH in order and returns the first match, or null when no folder has the tool. The
    /// colon is the separator on Unix systems.
    /// </summary>
    private static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return Path.Combine(dir, tool);
        return null;
    }

    [SkippableFact]
    public void ClicksKeyTapsAndTheWheelFromTheWindowSystemReachTheFrames_F11GoesFullScreenAndBack()
    {
        Skip.If(!WindowHost.DisplayAvailable(), "no display: run the tests under xvfb-run -a");
        var xdotool = Which("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (it plays the part of the user)");
        using var ctx = new EngineContext();
        var canvas = Canvas.Create();
        var button = GameObject.CreateRect("Button", canvas.Transform);
        button.RectTransform.AnchoredPosition = new Vector2(0, 500);
        button.RectTransform.SizeDelta = new Vector2(600, 300);
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        var view = GameObject.CreateRect("Scroll", canvas.Transform);
        view.RectTransform.AnchoredPosition = new Vector2(0, -400);
        view.RectTransform.SizeDelta = new Vector2(600, 400);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = GameObject.CreateRect("Content", view.Transform).RectTransform;
        // Anchors and pivot sit on the view's top edge, and a width delta of 0 means as wide as
        // the view. AnchoredPosition.Y thus starts at 0 and grows as the list scrolls, which the
        // wheel assertion relies on; 2000 units in a view of 400 leave 1600 to scroll.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 2000);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        // The process id keeps the title distinct, so that xdotool's search by name finds this
        // window and not that of another test process.
        string title = $"bv-input-{Environment.ProcessId}";
        var watch = new GameObject("Watch").AddComponent<Watch>();
        // Null until the tenth update starts the script. The stop condition tests for that first,
        // or the run would fail before the user exists.
        Process? user = null;
        watch.AtFrame10 = () =>
        {
            // Window coordinates (origin top left) of the two targets in the 540 x 960 window.
            var b = ctx.Viewport.WorldToScreen(new Vector2(0, 500));
            var s = ctx.Viewport.WorldToScreen(new Vector2(0, -400));
            int h = ctx.Viewport.ScreenHeight;
            // One xdotool call runs all the steps in order. The search waits for the window, and
            // %1 then names it. Button 1 is the left one and button 5 turns the wheel down. The
            // sleeps let frames pass between taps, so that two are not seen as one, and are longer
            // after F11 because the window changes size.
            var steps = string.Join(" ",
                $"search --sync --name {title}",
                $"mousemove --window %1 {(int)b.X} {h - (int)b.Y} sleep 0.2 click 1 sleep 0.2 click 1 sleep 0.2",
                // Without a window manager the keyboard follows the pointer: keep it over this window.
                $"mousemove --window %1 {(int)b.X} {h - (int)b.Y} key Escape sleep 0.2 key Escape sleep 0.2",
                $"mousemove --window %1 {(int)s.X} {h - (int)s.Y} sleep 0.2 click 5 sleep 0.2",
                $"mousemove --window %1 {(int)s.X} {h - (int)s.Y} key F11 sleep 0.8 key F11 sleep 0.8");
            user = Process.Start(new ProcessStartInfo(xdotool, steps) { UseShellExecute = false, RedirectStandardError = true });
        };
        var done = new GameObject("Done").AddComponent<StopWhen>();
        done.Condition = () => user != null && user.HasExited;

        // The 2400 frames are only an upper limit. Normally StopWhen ends the run earlier; if the
        // limit comes first, the HasExited check below fails.
        int code = WindowHost.Run(ctx, new WindowHostOptions { Width = 540, Height = 960, Title = title, Frames = 2400 });
        Assert.Equal(WindowHost.ExitOk, code);
        Assert.True(user != null && user.HasExited, "the xdotool script did not finish within the frames");
        Assert.True(user.ExitCode == 0, "xdotool failed: " + user.StandardError.ReadToEnd());
        var report = WindowHost.LastReport!;
        Assert.True(report.InputEvents, "the window did not hear input as events");
        Assert.Equal(2, clicks);
        Assert.Equal(2, watch.Escapes);
        Assert.True(content.AnchoredPosition.Y > 0, "the wheel did not scroll the list");
        Assert.Equal(2, watch.F11s);
        Assert.Equal((540, 960), watch.Sizes[0]);
        // More than three is accepted, as a window may pass through in-between sizes; only the
        // first and last must be exactly the windowed size.
        Assert.True(watch.Sizes.Count >= 3, "full screen did not change the size: " + string.Join(" ", watch.Sizes));
        Assert.Equal((540, 960), watch.Sizes[^1]);
        Assert.Equal((540, 960), (report.Placement?.Width, report.Placement?.Height));
    }

    /// <summary>Ends the run once a condition holds.</summary>
    private sealed class StopWhen : Component
    {
        /// <summary>
        /// Until a test sets its own condition this is false, so the component on its own never
        /// ends a run.
        /// </summary>
        public Func<bool> Condition = () => false;
        protected internal override void Update()
        {
            if (Condition()) EngineContext.Current.QuitRequested = true;
        }
    }
}
