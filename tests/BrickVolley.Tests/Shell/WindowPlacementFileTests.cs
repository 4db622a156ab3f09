/*
 * Checks that a saved window place comes back unchanged and that a bad window.json never stops the
 * game from opening. Each test saves to or loads from a temporary folder of its own, made in the
 * constructor and deleted in Dispose. A null from Load means that the window uses its default
 * place, and the log tells a missing file, which is silent, from a damaged one, which gives a
 * warning.
 */
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;

namespace BrickVolley.Tests.Shell;

/// <summary>window.json: the window's place between runs, and what a damaged file leads to.</summary>
public class WindowPlacementFileTests : GameTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bv-window-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementFileTests() => Directory.CreateDirectory(dir);

    public override void Dispose()
    {
        Directory.Delete(dir, true);
        base.Dispose();
    }

    [Fact]
    public void APlaceSavedIsThePlaceLoaded_AndNoFileMeansTheDefault()
    {
        Assert.Null(WindowPlacementFile.Load(dir));
        Assert.Empty(Logged(LogLevel.Warning, "window.json"));
        var p = new WindowPlacement(-120, 40, 610, 1000);
        WindowPlacementFile.Save(dir, p);
        Assert.Equal(p, WindowPlacementFile.Load(dir));
        // Only window.json may remain, so saving must not leave a temporary file behind.
        Assert.Equal(new[] { WindowPlacementFile.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        // The window asks for at least this much, and its host judges the place against the monitors.
        var options = GameWindow.OptionsFor(new GameOptions { DataDir = dir });
        Assert.Equal(p, options.Placement);
        Assert.Equal((WindowPlacementFile.MinWidth, WindowPlacementFile.MinHeight), (options.MinWidth, options.MinHeight));
    }

    /// <summary>
    /// In order: empty, cut off, an array instead of an object, no height, a width given as text, a
    /// fraction, and a width too large for a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"x\": 10, \"y\": ")]
    [InlineData("[10, 20, 540, 960]")]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 540}")]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": \"540\", \"height\": 960}")]
    [InlineData("{\"x\": 10.5, \"y\": 20, \"width\": 540, \"height\": 960}")]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 1e12, \"height\": 960}")]
    public void AFileThatDoesNotParseIsLoggedAndTheWindowOpensAtItsDefault(string text)
    {
        File.WriteAllText(WindowPlacementFile.PathIn(dir), text);
        Assert.Null(WindowPlacementFile.Load(dir));
        Assert.Single(Logged(LogLevel.Warning, "is damaged"));
    }

    public static TheoryData<string> NotAFile => new() { "a named pipe", "a link to /dev/zero", "a folder" };

    [SkippableTheory]
    [MemberData(nameof(NotAFile))]
    public void SomethingThatIsNotAFileIsMovedAsideUnread_AndTheNextPlaceIsSavedWithoutLeftovers(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and device links are a Unix matter");
        string path = WindowPlacementFile.PathIn(dir);
        switch (what)
        {
            case "a named pipe":
                using (var mkfifo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
                {
                    mkfifo.WaitForExit();
                    Skip.If(mkfifo.ExitCode != 0, "mkfifo is not available");
                }
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(path); break;
        }

        // Opening a pipe that has no writer blocks, and /dev/zero never ends. Loading on another
        // thread with a time limit turns such a hang into a failed test.
        var loading = Task.Run(() => WindowPlacementFile.Load(dir));
        Assert.True(loading.Wait(TimeSpan.FromSeconds(20)), $"{what}: reading the place did not finish");
        Assert.Null(loading.Result);
        Assert.Single(Logged(LogLevel.Warning, "moved aside to window.json.corrupt-"));

        var p = new WindowPlacement(10, 20, 540, 960);
        WindowPlacementFile.Save(dir, p);
        Assert.Equal(p, WindowPlacementFile.Load(dir));
        // Looks at folders as well as files, since the thing moved aside may be a folder. Apart
        // from that, only the newly saved file may be there.
        Assert.Equal([WindowPlacementFile.FileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Where(n => !n!.Contains(".corrupt-")));
    }
}
