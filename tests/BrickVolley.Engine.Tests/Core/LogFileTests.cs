// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
namespace BrickVolley.Engine.Tests.Core;

public class LogFileTests
{
    /// <summary>
    /// Opens the log or fails the test with the reason that Open reported. The caller disposes the
    /// file.
    /// </summary>
    private static LogFile Open(TempFolder folder, long maxBytes = LogFile.DefaultMaxBytes)
    {
        var file = LogFile.Open(folder.Path, "game", out string problem, maxBytes: maxBytes);
        Assert.True(file != null, problem);
        return file;
    }

    [Fact]
    public void EachRunHasItsFile_AndTheLastFiveAreKept_NewestWithoutANumber()
    {
        using var folder = new TempFolder();
        for (int run = 1; run <= 7; run++)
        {
            // Disposed at the end of each pass, so a run's log is closed before the next run opens
            // its own and the older ones move up a number.
            using var file = Open(folder);
            file.Write(LogLevel.Info, "run " + run);
        }

        // Seven runs with five kept: run 7 has the plain name, run 6 is number 1, run 3 is number
        // 4, and runs 1 and 2 are gone.
        Assert.Equal(new[] { "game.1.log", "game.2.log", "game.3.log", "game.4.log", "game.log" }, folder.Names());
        Assert.Equal("run 7\n", File.ReadAllText(folder.File("game.log")));
        Assert.Equal("run 6\n", File.ReadAllText(folder.File("game.1.log")));
        Assert.Equal("run 3\n", File.ReadAllText(folder.File("game.4.log")));
    }

    [Fact]
    public void AFileStopsAtItsCap_WithOneLineSayingSo()
    {
        using var folder = new TempFolder();
        using (var file = Open(folder, maxBytes: 100))
        {
            for (int i = 0; i < 50; i++) file.Write(LogLevel.Info, "line " + i.ToString("00"));
            file.Write(LogLevel.Error, "a late error");
        }

        var lines = File.ReadAllLines(folder.File("game.log"));
        // Each line takes 8 bytes with its line end, so twelve make 96 and a thirteenth would pass
        // 100. The last line is the notice, so the late error was dropped as well.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "line " + i.ToString("00")), lines[..^1]);
        Assert.StartsWith("The log reached its cap of ", lines[^1]);
        // The notice itself may go past the cap, hence the looser bound.
        Assert.True(new FileInfo(folder.File("game.log")).Length < 200);
    }

    [Fact]
    public void WarningsAndErrorsAreOnTheDiskAtOnce_WholeAndMarked_WhileOtherLinesMayWait()
    {
        using var folder = new TempFolder();
        using var file = Open(folder);

        file.Write(LogLevel.Info, "quiet");
        file.Write(LogLevel.Error, "broken\n   at somewhere");

        // The log is still open for writing, so the reader has to share write access. Disposing it
        // first would flush it and prove nothing.
        using var read = new FileStream(folder.File("game.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.Equal("quiet\nError: broken\n   at somewhere\n", new StreamReader(read).ReadToEnd());
    }

    [Fact]
    public void AFolderThatCannotHoldTheLog_IsNoFile_AndSaysWhy()
    {
        using var folder = new TempFolder();
        // A plain file stands where the folder should be, so Open has to return null with a reason
        // instead of throwing.
        File.WriteAllText(folder.File("a-file"), "x");

        Assert.Null(LogFile.Open(folder.File("a-file"), "game", out string problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }
}

/// <summary>
/// Console.Error and the Log settings belong to the whole process. The fields keep the old writer
/// and switch before the constructor replaces them, and Dispose puts them back after each test.
/// </summary>
public class LogConsoleTests : IDisposable
{
    private readonly TextWriter before = Console.Error;
    private readonly bool wasConsole = Log.Console;
    private readonly StringWriter terminal = new();

    public LogConsoleTests()
    {
        Console.SetError(terminal);
        Log.Console = true;
    }

    public void Dispose()
    {
        Console.SetError(before);
        Log.Console = wasConsole;
        Log.ConsoleLevel = LogLevel.Info;
    }

    /// <summary>
    /// The warning has a second line so that the tests can tell a shortened message from a whole
    /// one.
    /// </summary>
    private void WriteEachLevel()
    {
        Log.Info("all is well");
        Log.Warning("a file was damaged\nwith details");
        Log.Error("a library is missing");
    }

    [Fact]
    public void AtWarning_TheTerminalShowsWarningsAndErrors_OneLineEach()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        WriteEachLevel();
        // The information line is filtered out and the warning loses its details. Line ends are
        // made equal because the writer uses the platform's own.
        Assert.Equal("Warning: a file was damaged\nError: a library is missing\n", terminal.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AtInfo_TheTerminalShowsEverything_Whole()
    {
        Log.ConsoleLevel = LogLevel.Info;
        WriteEachLevel();
        Assert.Equal("all is well\nWarning: a file was damaged\nwith details\nError: a library is missing\n", terminal.ToString().ReplaceLineEndings("\n"));
    }
}
