// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine.Hosting;
using BrickVolley.UI.Visuals;
using Raylib_cs;

namespace BrickVolley.Tests.Window;

public class HomeScreenshotTests : GameTestBase
{
    [SkippableFact]
    public void TheHomeScreenIsDrawnInTheRealWindow()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display (run under xvfb-run)");
        var app = new GameApp(Context, new GameOptions());
        bool home = false;
        app.Control.HomeReady += () => home = true;
        string png = Path.Combine(Path.GetTempPath(), $"bv-home-{Guid.NewGuid():N}.png");
        try
        {
            int code = WindowHost.Run(Context, new WindowHostOptions { Frames = 240, ScreenshotPath = png, Width = 540, Height = 960 });
            Assert.Equal(WindowHost.ExitOk, code);
            Assert.True(home, "the home screen was not reached within the frames");
            Assert.True(File.Exists(png));
            // The report says what the home screen holds: its pictures and text sizes on the card.
            var memory = app.MakeReport(1).Memory;
            Assert.NotNull(memory);
            Assert.True(memory.Pictures > 3 && memory.PicturesMb > 0, $"{memory.Pictures} pictures, {memory.PicturesMb} MB");
            Assert.True(memory.GlyphAtlases > 1 && memory.GlyphAtlasesMb > 0, $"{memory.GlyphAtlases} atlases, {memory.GlyphAtlasesMb} MB");
            // Both heap figures are of the last collection (the resident size is of now, and in a
            // test process the last collection may have seen other tests' games).
            Assert.InRange(memory.ManagedHeapMb, 0.1, memory.ManagedCommittedMb);
            Assert.True(memory.PeakResidentMb >= memory.ResidentMb);

            var image = Raylib.LoadImage(png);
            try
            {
                Assert.Equal(540, image.Width);
                Assert.Equal(960, image.Height);
                // The play button is green, the title's second word gold, the rest the dark background.
                int green = 0, gold = 0, dark = 0;
                for (int y = 0; y < image.Height; y += 2)
                    for (int x = 0; x < image.Width; x += 2)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (Near(c, Theme.Primary)) green++;
                        else if (Near(c, Theme.Accent)) gold++;
                        else if (Near(c, Theme.Background)) dark++;
                    }
                int total = (image.Width / 2) * (image.Height / 2);
                Assert.True(green > total / 100, $"play button pixels: {green}");
                Assert.True(gold > total / 200, $"title pixels: {gold}");
                Assert.True(dark > total / 2, $"background pixels: {dark}");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(1280, 720)]
    public void TheBackgroundFillsTheWindow_BesideTheCanvasAndBesideTheInterfaceShrunkForABanner(int width, int height)
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display (run under xvfb-run)");
        Kiv.Ads.Network.AdNetwork.Configure(Context, Kiv.Ads.Network.NetworkSettings.Instant());
        var app = new GameApp(Context, new GameOptions());
        string png = Path.Combine(Path.GetTempPath(), $"bv-backdrop-{Guid.NewGuid():N}.png");
        try
        {
            Assert.Equal(WindowHost.ExitOk, WindowHost.Run(Context, new WindowHostOptions { Frames = 360, ScreenshotPath = png, Width = width, Height = height }));
            Assert.True(app.Control.mBannerRoom!.Height > 0, "no banner came");
            var image = Raylib.LoadImage(png);
            try
            {
                Assert.Equal((width, height), (image.Width, image.Height));
                // Down both edges of the window, and (in a landscape window) the middle of each bar.
                var columns = new List<int> { 1, width - 2 };
                var vp = Context.Viewport;
                if (vp.Offset.X > 8) columns.AddRange(new[] { (int)(vp.Offset.X / 2), width - (int)(vp.Offset.X / 2) });
                foreach (int x in columns)
                    for (int y = height / 10; y < height * 8 / 10; y += height / 20)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        // Close: the band it replaces was only a few steps darker.
                        Assert.True(Math.Abs(c.R - Theme.Background.R8) <= 3 && Math.Abs(c.G - Theme.Background.G8) <= 3 && Math.Abs(c.B - Theme.Background.B8) <= 3,
                            $"({x}, {y}) is {c.R},{c.G},{c.B}, not the background");
                    }
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    private static string Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>Notes, frame by frame, what the keyboard has reached.</summary>
    private sealed class Progress : BrickVolley.Engine.Component
    {
        public BrickVolley.UI.UIControl Ctl;
        public bool StagesShown, GameShown, VolleyFired, RingSeen;
        public Func<bool> Done = () => false;

        protected override void Update()
        {
            StagesShown |= Ctl.uiStage?.IsShow() == true;
            GameShown |= Ctl.uiGame?.IsShow() == true;
            VolleyFired |= Ctl.uiGame?.mPlayer.VolleyInProgress == true;
            RingSeen |= BrickVolley.Engine.UI.FocusSystem.For(BrickVolley.Engine.EngineContext.Current)!.RingVisible;
            if (Done()) BrickVolley.Engine.EngineContext.Current.QuitRequested = true;
        }
    }

    [SkippableFact]
    public void TheKeyboardAloneGoesFromHomeToTheStagesAndBack_ThenPlays_InTheRealWindow()
    {
        Skip.IfNot(WindowHost.DisplayAvailable(), "no display (run under xvfb-run)");
        var xdotool = Which("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (it plays the part of the user)");
        var app = new GameApp(Context, new GameOptions());
        string title = $"bv-keys-{Environment.ProcessId}";
        System.Diagnostics.Process user = null;
        var progress = new BrickVolley.Engine.GameObject("Progress").AddComponent<Progress>();
        progress.Ctl = app.Control;
        progress.Done = () => user != null && user.HasExited;
        app.Control.HomeReady += () =>
        {
            // Without a window manager the keyboard follows the pointer: it stays over the window, still.
            var steps = string.Join(" ",
                $"search --sync --name {title}",
                "mousemove --window %1 20 20 sleep 0.5",
                // The first key shows the ring on Play; the next one moves it to the stages, Enter opens them.
                "key Down sleep 0.4 key Down sleep 0.4 key Return sleep 1.5",
                // Escape leads home; the focus starts on Play again; Enter plays.
                "key Escape sleep 1.5 key Return sleep 2.5",
                // The first game's guide has its button focused; Enter closes it; the arrows aim and Space shoots.
                "key Return sleep 1.0 key Left sleep 0.3 key Left sleep 0.3 key space sleep 1.0");
            user = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(xdotool, steps) { UseShellExecute = false, RedirectStandardError = true });
        };
        int code = WindowHost.Run(Context, new WindowHostOptions { Width = 540, Height = 960, Title = title, Frames = 3600 });
        Assert.Equal(WindowHost.ExitOk, code);
        Assert.True(user != null && user.HasExited, "the xdotool script did not finish within the frames");
        Assert.True(user.ExitCode == 0, "xdotool failed: " + user.StandardError.ReadToEnd());
        Assert.True(progress.RingSeen, "the focus ring never showed");
        Assert.True(progress.StagesShown, "Down, Down, Enter did not open the stages");
        Assert.True(progress.GameShown, "Escape and Enter did not start the game");
        Assert.True(progress.VolleyFired, "Left, Left, Space did not shoot");
        Assert.Empty(Context.UnhandledExceptions);
    }

    /// <summary>
    /// Each channel may differ by up to 13 of 255, which leaves room for blending and rounding.
    /// Alpha is not compared.
    /// </summary>
    private static bool Near(Raylib_cs.Color c, BrickVolley.Engine.Color want) =>
        Math.Abs(c.R - want.R8) < 14 && Math.Abs(c.G - want.G8) < 14 && Math.Abs(c.B - want.B8) < 14;
}
