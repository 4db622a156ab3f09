// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine.Services;

namespace BrickVolley.Engine.Tests.Services;

/// <summary>
/// Checks how DataPaths picks the folder for saved data and how it creates one. Locate receives the
/// platform, the environment lookup and the base folders as arguments, so the rules of all three
/// platforms can be tested on one machine. Ensure works on the real disk and current directory.
/// </summary>
public class DataPathsTests
{
    /// <summary>
    /// An explicit folder wins unless it is blank. XDG_DATA_HOME counts only on Linux and only as
    /// an absolute path, so "relative/data" falls back to the home folder.
    /// </summary>
    public static TheoryData<string, DataPlatform, string, string> Cases => new()
    {
        // explicit folder, platform, XDG_DATA_HOME, expected
        { null, DataPlatform.Linux, "/xdg/data", "/xdg/data/brick-volley" },
        { null, DataPlatform.Linux, null, "/home/ann/.local/share/brick-volley" },
        { null, DataPlatform.Linux, "", "/home/ann/.local/share/brick-volley" },
        { null, DataPlatform.Linux, "relative/data", "/home/ann/.local/share/brick-volley" },
        { null, DataPlatform.MacOS, "/xdg/data", "/home/ann/Library/Application Support/BrickVolley" },
        { null, DataPlatform.Windows, "/xdg/data", "/roaming/BrickVolley" },
        { "/given/folder", DataPlatform.Linux, "/xdg/data", "/given/folder" },
        { "  ", DataPlatform.Linux, null, "/home/ann/.local/share/brick-volley" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LocatesTheFolderOfEachPlatform(string explicitFolder, DataPlatform platform, string xdg, string expected)
    {
        var found = DataPaths.Locate(explicitFolder, platform, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/ann", "/roaming");
        // Separators are unified because a Windows run joins paths with backslashes.
        Assert.Equal(expected, found.Replace('\\', '/'));
    }

    [Fact]
    public void RelativeExplicitFolderIsMadeAbsoluteAndCreated()
    {
        using var temp = new TempFolder();
        var previous = Environment.CurrentDirectory;
        // The current directory belongs to the whole process, so the finally block puts it back,
        // before the temp folder is disposed.
        Environment.CurrentDirectory = temp.Path;
        try
        {
            var folder = DataPaths.Ensure("data/dir");
            Assert.Equal(Path.Combine(temp.Path, "data", "dir"), folder);
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }
}
