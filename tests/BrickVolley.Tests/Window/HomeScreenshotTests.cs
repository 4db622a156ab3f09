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
            Assert.InRange(memory.ManagedHeapMb, 0.1, memory.ResidentMb);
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

    private static bool Near(Raylib_cs.Color c, BrickVolley.Engine.Color want) =>
        Math.Abs(c.R - want.R8) < 14 && Math.Abs(c.G - want.G8) < 14 && Math.Abs(c.B - want.B8) < 14;
}
