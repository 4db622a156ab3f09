/*
 * Checks that a window place survives a save and a load, and that a missing or unreadable file
 * gives null. Each test works in its own temporary folder, made in the constructor and removed in
 * Dispose. The two null cases differ in the log: a missing file is silent, a damaged one leaves a
 * single warning.
 */
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;

namespace BrickVolley.Tests.Shell;

/// <summary>window.json: the window's place between runs, and what a damaged file leads to.</summary>
public class WindowPlacementFileTests : GameTestBase
{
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
        // The folder must hold just the one file, so a save may not leave a temporary file behind.
        Assert.Equal(new[] { WindowPlacementFile.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        // The window asks for at least this much, and its host judges the place against the monitors.
        var options = GameWindow.OptionsFor(new GameOptions { DataDir = dir });
        Assert.Equal(p, options.Placement);
        Assert.Equal((WindowPlacementFile.MinWidth, WindowPlacementFile.MinHeight), (options.MinWidth, options.MinHeight));
    }

    /// <summary>
    /// In order: empty text, JSON cut short, an array instead of an object, a missing height, a
    /// width given as text, a fraction, and a number too large for an int.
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
}
