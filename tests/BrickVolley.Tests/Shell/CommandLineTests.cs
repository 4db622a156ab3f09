// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Diagnostics;
using System.Text.Json;

namespace BrickVolley.Tests.Shell;

/// <summary>The game started as a user starts it, with options and places that cannot work: it says so and ends cleanly.</summary>
public class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a folder of
    /// its own and cases cannot see each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bv-cli-" + Guid.NewGuid().ToString("N")[..12]);

    public CommandLineTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    private sealed record Outcome(int Code, string Out, string Err);

    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="environment"/> sets (or, with null, removes) variables.</summary>
    private static Outcome Run(string[] args, params (string name, string value)[] environment) =>
        RunFrom(typeof(GameApp).Assembly.Location, args, environment);

    /// <summary>
    /// Starts the game assembly under the dotnet host as a separate process and waits for its end,
    /// so exit code, output and error text are those a user would get. Variables not named in the
    /// environment argument are inherited from the test process.
    /// </summary>
    private static Outcome RunFrom(string game, string[] args, params (string name, string value)[] environment)
    {
        // Redirected streams and changed environment variables both require that the shell is not
        // used.
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList hands over each entry as one argument and does the quoting itself. The
        // cases with an empty folder name, a name of spaces and the stage " 5" depend on that.
        info.ArgumentList.Add(game);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        using var p = Process.Start(info);
        // Both streams are read from the start, before the wait. A process that fills a pipe
        // nobody reads stops there, and the wait would then run to its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A run that hangs, for example on a named pipe, becomes a failed test after 90 seconds.
        // The kill takes child processes along, so nothing goes on using the folder.
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(true);
            Assert.Fail($"the game did not end: {string.Join(" ", args)}");
        }
        // The results are taken after the exit, when the readers only have to finish what is left
        // in the pipes.
        return new Outcome(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Looks first at the host named by DOTNET_HOST_PATH, if that file exists, then at the running
    /// process if it is dotnet itself, and last leaves it to the search path. A test runner with an
    /// executable of its own fails the second check, since it could not start the game assembly.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Only the path: the constructor does not create this folder. Tests that put files in it
    /// before a run create it themselves; the others leave that to the game.
    /// </summary>
    private string DataDir => Path.Combine(folder, "data");

    /// <summary>
    /// The columns are the case's name, the arguments and a text the error output must contain.
    /// SHOT stands for a path that is known only once the test has its folder. The code of the
    /// blank level is encoded here, so it is a sound code and the refusal concerns the level, not
    /// the checksum.
    /// </summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "a screenshot without a window", ["--headless", "--frames", "5", "--screenshot", "SHOT"], "--headless" },
        { "volleys without the built-in player", ["--headless", "--frames", "5", "--volleys", "3"], "--autoplay" },
        { "an empty data folder", ["--headless", "--frames", "5", "--data-dir", ""], "--data-dir" },
        { "a data folder of spaces", ["--headless", "--frames", "5", "--data-dir", "   "], "--data-dir" },
        { "a stage number with a space", ["--headless", "--frames", "5", "--mode", "level", "--stage", " 5"], "--stage expects a whole number" },
        { "a stage given twice", ["--headless", "--frames", "5", "--mode", "level", "--stage", "5", "--stage", "7"], "--stage is given more than once" },
        { "a mode given twice", ["--headless", "--frames", "5", "--mode", "level", "--mode", "endless"], "--mode is given more than once" },
        { "a switch given twice", ["--headless", "--frames", "5", "--headless"], "--headless is given more than once" },
        { "a code without custom mode", ["--headless", "--frames", "5", "--mode", "level", "--code", "BV1AAAA"], "give --mode custom with it" },
        { "custom mode without a code", ["--headless", "--frames", "5", "--mode", "custom"], "give its code with --code CODE" },
        { "a damaged code", ["--headless", "--frames", "5", "--mode", "custom", "--code", "BV1" + new string('Q', 40)], "--code: That code is damaged: its checksum does not match" },
        { "a verification with other options", ["--verify", "BV1AAAA", "--headless"], "--verify runs on its own" },
        { "a code of a level without bricks", ["--headless", "--frames", "5", "--mode", "custom", "--code", BrickVolley.Game.Editor.ShareCode.Encode(BrickVolley.Game.Editor.LevelGrid.Blank(3, 5))], "its level cannot be played: it has no brick to break" },
    };

    /// <summary>
    /// Each case must end with exit code 2, name the option at fault and print the usage.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void AnOptionThatWouldBeIgnoredIsRefusedWithExitCode2(string what, string[] args, string named)
    {
        string shot = Path.Combine(folder, "shot.png");
        // The table is static and cannot know this instance's folder, so the screenshot path is
        // put in here. A seed is added to each case, which means the verification case carries two
        // other options rather than one.
        var run = Run(args.Select(a => a == "SHOT" ? shot : a).Append("--seed").Append("1").ToArray());

        Assert.True(run.Code == 2, $"{what}: exit code {run.Code}\n{run.Err}");
        Assert.Contains(named, run.Err);
        Assert.Contains("Usage:", run.Err);
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// Four kinds of place where no report file can be made; the test turns each name into a path.
    /// </summary>
    public static TheoryData<string> UnwritableReports => new() { "a folder", "/proc", "under a file", "empty" };

    [Theory]
    [MemberData(nameof(UnwritableReports))]
    public void AReportThatCannotBeWrittenIsPrintedInstead_AndTheRunEndsWithExitCode4(string where)
    {
        // A plain file used as if it were a folder, for the case of a path that leads through it.
        File.WriteAllText(Path.Combine(folder, "a-file"), "x");
        string path = where switch
        {
            "a folder" => folder,
            "/proc" => "/proc/bv-report.json",
            "under a file" => Path.Combine(folder, "a-file", "report.json"),
            _ => "",
        };
        // The run itself is healthy, so exit code 4 can only come from the report.
        var run = Run(["--headless", "--frames", "7", "--data-dir", DataDir, "--report", path]);

        Assert.True(run.Code == 4, $"{where}: exit code {run.Code}\n{run.Err}");
        Assert.Contains("the report could not be written", run.Err);
        Assert.DoesNotContain("Unhandled exception", run.Err);
        // The report may follow other output, so it is looked for at the first line that starts
        // with a brace. With "text\n{..." the index is 4 and the JSON starts at 5; if no such line
        // follows a line break, the whole output is taken as the report.
        int start = run.Out.IndexOf("\n{", StringComparison.Ordinal);
        string json = start >= 0 ? run.Out[(start + 1)..] : run.Out;
        using var report = JsonDocument.Parse(json);
        // The figure matches --frames 7, so what was printed is the report of this very run.
        Assert.Equal(7, report.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void AHealthyRunFromAnEmptyDataFolder_PrintsNothing_AndKeepsItsLogThere_WhichVerboseShows()
    {
        var quiet = Run(["--headless", "--frames", "600", "--data-dir", DataDir]);

        Assert.True(quiet.Code == 0, quiet.Err);
        Assert.Equal("", quiet.Out);
        Assert.Equal("", quiet.Err);
        // Read now, because the second run below moves this log to another name; the lines kept
        // here are what the moved file is compared with.
        var logged = File.ReadAllLines(Path.Combine(DataDir, GameLog.FileName));
        Assert.Contains(logged, l => l.Contains("[Kiv.Integration] Init...InitAnalytics...", StringComparison.Ordinal));

        // The same data folder again, so that this run finds a log already there. With --verbose
        // the lines that the quiet run only wrote to its file also appear on the error output.
        var verbose = Run(["--headless", "--frames", "5", "--data-dir", DataDir, "--verbose"]);

        Assert.True(verbose.Code == 0, verbose.Err);
        Assert.Contains("[Kiv.Integration] Init...InitAnalytics...", verbose.Err);
        // The first run's log has moved along for the second's.
        Assert.Equal(logged, File.ReadAllLines(Path.Combine(DataDir, GameLog.Name + ".1.log")));
    }

    /// <summary>The game's folder again (hard links, so it is quick), without the native library <paramref name="missing"/>.</summary>
    private string GameWithout(string missing)
    {
        // The copy lies inside the test's folder and so goes when Dispose deletes that.
        string from = Path.GetDirectoryName(typeof(GameApp).Assembly.Location), to = Path.Combine(folder, "game");
        bool linked;
        // With -l, cp makes hard links instead of copying bytes, which works only within one file
        // system. The exit code tells whether it did.
        using (var cp = Process.Start("cp", ["-al", from, to])) { cp.WaitForExit(); linked = cp.ExitCode == 0; }
        // The failed attempt may have left folders behind. They must go first: cp puts its copy
        // inside a target folder that already exists, and the game would then lie one level too
        // deep.
        if (!linked)
        {
            // Another file system than the temporary folder's: a copy, then.
            if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
            using var cp = Process.Start("cp", ["-a", from, to]);
            cp.WaitForExit();
            Assert.True(cp.ExitCode == 0, "the game's folder could not be copied");
        }
        // Deleting a hard link removes only that name, so the build output the links came from
        // keeps its library. Subfolders are searched too; "raylib", for instance, matches
        // libraylib.* wherever it lies.
        foreach (var lib in Directory.EnumerateFiles(to, "lib" + missing + ".*", SearchOption.AllDirectories)) File.Delete(lib);
        return Path.Combine(to, Path.GetFileName(typeof(GameApp).Assembly.Location));
    }

    /// <summary>
    /// Runs a copy of the game without its SQLite library and expects a working game: exit code 0,
    /// the three volleys played and no unhandled exception.
    /// </summary>
    [Fact]
    public void WithoutSQLite_TheGameSaysSo_AndPlaysTheDailyChallengeFromItsTextResources_WithoutAnalytics()
    {
        string report = Path.Combine(folder, "r.json");
        var run = RunFrom(GameWithout("e_sqlite3"), ["--headless", "--mode", "challenge", "--autoplay", "--volleys", "3", "--data-dir", DataDir, "--report", report]);

        Assert.True(run.Code == 0, run.Err);
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The exact count holds the game to two short messages; a stack trace or a message
        // repeated for each access would break it.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Contains("SQLite cannot be loaded", l));
        using var figures = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, figures.RootElement.GetProperty("unhandled_exceptions").GetInt32());
        Assert.Equal(3, figures.RootElement.GetProperty("volleys").GetInt32());
        Assert.False(File.Exists(Path.Combine(DataDir, "analytics.db")));
    }

    [Fact]
    public void WithoutRaylib_AWindowRunEndsWithExitCode2_NamingHeadless_AndAHeadlessRunPlaysOn()
    {
        // One copy serves both runs, so the only difference that matters between them is whether a
        // window is asked for.
        string game = GameWithout("raylib"), report = Path.Combine(folder, "r.json");

        var window = RunFrom(game, ["--frames", "5", "--data-dir", DataDir]);

        Assert.True(window.Code == 2, window.Err);
        Assert.Contains("its library (raylib) cannot be loaded: run with --headless", window.Err);

        // The same missing library is no obstacle without a window: one line of notice, then the
        // game plays its three volleys.
        var headless = RunFrom(game, ["--headless", "--mode", "endless", "--autoplay", "--volleys", "3", "--data-dir", DataDir, "--report", report]);

        Assert.True(headless.Code == 0, headless.Err);
        Assert.Contains("the picture library (raylib) cannot be loaded", Assert.Single(headless.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        using var figures = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, figures.RootElement.GetProperty("unhandled_exceptions").GetInt32());
        Assert.Equal(3, figures.RootElement.GetProperty("volleys").GetInt32());
    }

    [Fact]
    public void AShareCodeIsPlayedByTheBuiltInPlayer_AndTheReportCountsItsWinsAndLosses()
    {
        string report = Path.Combine(folder, "r.json");
        // The code is encoded from a grid at run time, so it follows the current share code format
        // and no stored text can go out of date.
        string code = BrickVolley.Game.Editor.ShareCode.Encode(BrickVolley.Tests.Editor.ShareCodeTests.Grid("0;1:2;1:2;0;1:2;1:2;0/0;0;1:3;2;1:3;0;0", 4));
        var run = Run(["--headless", "--mode", "custom", "--code", code, "--autoplay", "--volleys", "12", "--data-dir", DataDir, "--report", report]);

        Assert.True(run.Code == 0, run.Err);
        Assert.Equal("", run.Err);
        using var figures = JsonDocument.Parse(File.ReadAllText(report));
        var r = figures.RootElement;
        Assert.Equal(12, r.GetProperty("volleys").GetInt32());
        // Twelve volleys are enough to win this small level more than once, so at least two wins
        // also show that the level starts again after a win. The checks below keep these wins out
        // of the count of stages.
        Assert.True(r.GetProperty("custom_won").GetInt32() >= 2, r.ToString());
        Assert.Equal(0, r.GetProperty("custom_lost").GetInt32());
        Assert.Equal(0, r.GetProperty("stages_won").GetInt32());
    }

    [Fact]
    public void AVerificationTellsItsGamesAndItsResult_AndADamagedCodeSaysWhy()
    {
        string code = BrickVolley.Game.Editor.ShareCode.Encode(BrickVolley.Tests.Editor.ShareCodeTests.Grid("0;1:1;1:1;0;1:1;1:1;0", 5));
        // No data folder is given to this run, so a default one would be made under XDG_DATA_HOME.
        // Pointing that into the test's folder makes it possible to check that none appears.
        string xdg = Path.Combine(folder, "xdg");
        var run = Run(["--verify", code], ("XDG_DATA_HOME", xdg));

        Assert.True(run.Code == 0, run.Err);
        var lines = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each game comes first, in order from 1 to 20; the result is the last line
        // of the output.
        Assert.Equal(Enumerable.Range(1, 20).Select(n => $"game {n} of 20: won"), lines.Take(20));
        Assert.Equal("verified: won 20 of 20, fewest balls 1", lines[^1]);
        // It keeps nothing: no data folder, no log (a window's own log is not moved along by it).
        Assert.False(Directory.Exists(Path.Combine(xdg, "brick-volley")));

        // Only the last four characters are replaced, so the code keeps its beginning and its
        // length and fails on the checksum.
        var damaged = Run(["--verify", code[..^4] + "AAAA"]);
        // A code that fails verification gives 1, not the 2 of a refused option, and its reason
        // goes to the ordinary output as the result asked for.
        Assert.Equal(1, damaged.Code);
        Assert.Equal("not verified: That code is damaged: its checksum does not match. Copy it again, whole.", damaged.Out.Trim());
    }

    /// <summary>
    /// Floating-point results can differ in the last bit when a multiplication and an addition are
    /// fused into one rounding. Over many frames such a difference could grow into another game, so
    /// the test plays one seed both ways and compares where each run ends.
    /// </summary>
    [Theory]
    [InlineData("endless")]
    [InlineData("level")]
    public void ASeededGame_PlaysTheSame_OnAProcessorWithoutFusedMultiplyAdd(string mode)
    {
        // The runtime leaves out the AVX2 group (and with it fused multiply-add) when told to, as on
        // an older processor; a program compiled ahead of time for processors in general does too.
        string Play(string name, params (string, string)[] environment)
        {
            // Each run has a data folder and a report of its own, named after it, so the second
            // cannot start from what the first one stored.
            string data = Path.Combine(folder, name), report = Path.Combine(folder, name + ".json");
            // The ad network's answers are the world outside: seeded, and in the frames rather than
            // on its thread, so that a busy machine cannot make a video ready at another moment.
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "ad-network.json"), "{\"inline\": true, \"seed\": 3}");
            var run = Run(["--headless", "--mode", mode, "--autoplay", "--seed", "11", "--frames", "12000", "--data-dir", data, "--report", report], environment);
            Assert.True(run.Code == 0, run.Err);
            using var figures = JsonDocument.Parse(File.ReadAllText(report));
            var r = figures.RootElement;
            // The result is one text: a few figures from the report, which make a difference easy
            // to read, followed by the whole settings file, which catches differences the figures
            // miss.
            return $"volleys {r.GetProperty("volleys")}, floor {r.GetProperty("highest_floor")}, balls {r.GetProperty("balls_at_end")}, stages {r.GetProperty("stages_won")}\n"
                + File.ReadAllText(Path.Combine(data, "settings.json"));
        }

        // Only the second run changes the environment; seed, mode and number of frames are the
        // same for both.
        Assert.Equal(Play("with"), Play("without", ("DOTNET_EnableAVX2", "0")));
    }

    /// <summary>1000 stage slots, every one finished with three stars, as the game stores them.</summary>
    private void StoreEveryStageWon()
    {
        // Written with the game's own settings store, so the file has the form that the game
        // reads. The identifiers run from 0 to 999.
        var store = new BrickVolley.Engine.Storage.FileSettingsStore(Path.Combine(DataDir, "settings.json"));
        store.SetString("DataGameLevelsName", "[" + string.Join(",", Enumerable.Range(0, 1000).Select(i =>
            $"{{\"level_mode\":0,\"level_id\":{i},\"level_state\":2,\"level_star\":3,\"level_score\":100}}")) + "]");
        // The game runs in another process and sees only what is on disk, so the settings must be
        // written out before it starts.
        store.Flush();
    }

    /// <summary>What a run cannot open, and why; null when the machine's calendar rules the case out today.</summary>
    public static TheoryData<string, string[], string> CannotOpen()
    {
        // Two of the rows depend on the date. On 31 December tomorrow belongs to the next year and
        // the first of them is left out; in a leap year such as 2028 the February row is.
        var today = DateTime.Now.Date;
        var data = new TheoryData<string, string[], string>
        {
            { "level mode with every stage won", ["--mode", "level"], "every stage is won" },
        };
        // The calendar's pages are this year's months: a day still to come this year, and 29 February when this year has none.
        if (today.AddDays(1).Year == today.Year)
            data.Add("a day still to come", ["--mode", "challenge", "--date", today.AddDays(1).ToString("MM-dd")], "has not come yet");
        if (!DateTime.IsLeapYear(today.Year))
            data.Add("29 February in a common year", ["--mode", "challenge", "--date", "02-29"], "has 28 days, not 29");
        return data;
    }

    /// <summary>
    /// The built-in player is asked for three volleys in a mode that never opens, so the run must
    /// end by itself with a reason instead of waiting for a game.
    /// </summary>
    [Theory]
    [MemberData(nameof(CannotOpen))]
    public void AModeThatCannotOpenEndsTheBuiltInPlayersRunAtOnce_WithExitCode2(string what, string[] mode, string reason)
    {
        Directory.CreateDirectory(DataDir);
        // Only the row about won stages needs stored progress. It is recognised by its name, so a
        // change of that text in the table must be made here too.
        if (what.Contains("every stage")) StoreEveryStageWon();

        // The mode's arguments come last and always begin with --mode, so mode[1] below is the
        // mode's name as the error message repeats it.
        var run = Run(["--headless", "--data-dir", DataDir, "--autoplay", "--volleys", "3", .. mode]);

        Assert.True(run.Code == 2, $"{what}: exit code {run.Code}\n{run.Err}");
        Assert.Contains("brick-volley: --mode " + mode[1] + ": ", run.Err);
        Assert.Contains(reason, run.Err);
    }

    [SkippableFact]
    public void AReportGoesThroughALinkToTheFileItNames_AndAReportOrAPictureIsRefusedAtOnceOnAPipeOrADevice()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and device links are a Unix matter");
        string real = Path.Combine(folder, "real.json"), link = Path.Combine(folder, "link.json");
        // The old content is not JSON, so parsing the file below succeeds only if the report has
        // replaced it.
        File.WriteAllText(real, "old");
        File.CreateSymbolicLink(link, real);
        var written = Run(["--headless", "--frames", "7", "--data-dir", DataDir, "--report", link]);
        Assert.True(written.Code == 0, written.Err);
        // The link must still be a link. A report written to a temporary file and moved over the
        // given path would have replaced it and left the old text in the real file.
        Assert.Equal(real, new FileInfo(link).LinkTarget);
        using (var report = JsonDocument.Parse(File.ReadAllText(real))) Assert.Equal(7, report.RootElement.GetProperty("frames").GetInt32());

        string pipe = Path.Combine(folder, "pipe"), device = Path.Combine(folder, "device");
        // .NET has no call of its own for making a named pipe, so the system's tool is used, and
        // the test is skipped where that fails.
        using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [pipe]) { UseShellExecute = false }))
        {
            mkfifo.WaitForExit();
            Skip.If(mkfifo.ExitCode != 0, "mkfifo is not available");
        }
        // The device is reached through a link, so the check has to look at what the link leads to
        // and not at the link itself.
        File.CreateSymbolicLink(device, "/dev/null");
        foreach (var (path, kind) in new[] { (pipe, "a named pipe"), (device, "a character device") })
        {
            // Opening a pipe for writing waits until someone reads from it, and nobody does here.
            // The kind of file must therefore be found out without opening it, or the run would
            // hang until the time limit.
            var refused = Run(["--headless", "--frames", "7", "--data-dir", DataDir, "--report", path]);
            Assert.True(refused.Code == 2, $"{kind}: exit code {refused.Code}\n{refused.Err}");
            Assert.Contains($"--report \"{path}\" cannot be written: it is {kind}, not a regular file", refused.Err);
            // Refused before any window opens: the picture would block on the pipe or go into the device.
            var picture = Run(["--frames", "7", "--data-dir", DataDir, "--screenshot", path]);
            Assert.True(picture.Code == 2, $"{kind}: exit code {picture.Code}\n{picture.Err}");
            Assert.Contains($"--screenshot \"{path}\" cannot be written: it is {kind}, not a regular file", picture.Err);
        }
        // The refusal leaves the link as it was, neither replaced nor moved aside.
        Assert.Equal("/dev/null", new FileInfo(device).LinkTarget);
        Assert.Equal("a named pipe", BrickVolley.Engine.Storage.GuardedFile.KindOf(pipe).what);
    }

    /// <summary>
    /// Settings files, databases and a database journal: names the game may look for in its data
    /// folder, each tried in a case of its own.
    /// </summary>
    public static TheoryData<string> DataFiles => new()
    {
        "ad-network.json", "remote-config.json", "notifications.json", "self-promo.json", "levels.db", "analytics.db", "analytics.db-journal",
    };

    /// <summary>
    /// Reading a pipe without a writer would block, so a game that simply opened its file would
    /// never end. Here it must notice the kind of file, move it away and go on as if the file were
    /// missing.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(DataFiles))]
    public void ANamedPipeInPlaceOfADataFileIsMovedAsideUnread_AndTheRunEnds(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are a Unix matter");
        Directory.CreateDirectory(DataDir);
        // The pipe takes the data file's place before the game starts, so the game meets it at its
        // first look.
        using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [Path.Combine(DataDir, name)]) { UseShellExecute = false }))
        {
            mkfifo.WaitForExit();
            Skip.If(mkfifo.ExitCode != 0, "mkfifo is not available");
        }

        var run = Run(["--headless", "--frames", "300", "--data-dir", DataDir]);

        Assert.True(run.Code == 0, $"{name}: exit code {run.Code}\n{run.Err}");
        Assert.Contains($"{name} is not used (it is a named pipe, not a regular file); moved aside to {name}.corrupt-", run.Err);
        // Exactly one entry shows that the pipe was moved once and kept, not deleted or moved
        // again at a later access.
        Assert.Single(Directory.GetFileSystemEntries(DataDir, name + ".corrupt-*"));
        Assert.DoesNotContain("Unhandled exception", run.Err);
    }

    /// <summary>Every file under <paramref name="dir"/> but the logs, with its bytes.</summary>
    private static SortedDictionary<string, byte[]> PlayerFiles(string dir) =>
        new(Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith("brick-volley", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes), StringComparer.Ordinal);

    /// <summary>
    /// The document is not disposed here, because the element returned reads from it and would be
    /// unusable afterwards.
    /// </summary>
    private static JsonElement Report(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// Records a short game, plays the recording back on the same data folder and compares the
    /// final state hashes. The player's files are compared by name and content as well, since
    /// watching a replay must not change progress.
    /// </summary>
    [Theory]
    [InlineData("endless")]
    [InlineData("level")]
    [InlineData("challenge")]
    [InlineData("oneshot")]
    public void ARecordedRunPlaysBackToItsHash_AndThePlayersFilesStayAsTheyWere(string mode)
    {
        string data = DataDir, replay = Path.Combine(folder, mode + ".bvr");
        // The recording is asked for at a path outside the data folder. The game also keeps a copy
        // under replays, which the check after the exit code looks for.
        var recorded = Run(["--headless", "--mode", mode, "--autoplay", "--seed", "4", "--volleys", "4", "--data-dir", data, "--record", replay, "--report", Path.Combine(folder, "rec.json")]);
        Assert.True(recorded.Code == 0, recorded.Err);
        Assert.True(Directory.EnumerateFiles(Path.Combine(data, "replays"), "game-*.bvr").Any(), "the data folder keeps the game");
        // Taken after the recorded run has stored its results and before the playback starts, so
        // any difference found later is the playback's doing.
        var before = PlayerFiles(data);

        // No mode, seed or built-in player is given: what the playback needs of these has to come
        // from the recording.
        var played = Run(["--headless", "--replay", replay, "--data-dir", data, "--report", Path.Combine(folder, "rep.json")]);
        Assert.True(played.Code == 0, played.Err);
        Assert.Equal("", played.Err);
        var r = Report(Path.Combine(folder, "rep.json"));
        Assert.True(r.GetProperty("replay_matches").GetBoolean(), r.GetProperty("replay_problem").ToString());
        // replay_matches is the playback's own verdict. Comparing the two reports checks the hash
        // independently of it.
        Assert.Equal(Report(Path.Combine(folder, "rec.json")).GetProperty("final_state_hash").GetString(), r.GetProperty("final_state_hash").GetString());
        var after = PlayerFiles(data);
        // The names are compared first, so the lookup by name in the next check cannot miss.
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, f => Assert.True(f.Value.AsSpan().SequenceEqual(after[f.Key]), f.Key + " changed"));
    }

    [Fact]
    public void AReplayThatCannotBePlayedIsRefusedWithItsReason_AndNothingIsPlayed()
    {
        string data = DataDir, replay = Path.Combine(folder, "cut.bvr");
        Assert.Equal(0, Run(["--headless", "--mode", "endless", "--autoplay", "--seed", "4", "--volleys", "2", "--data-dir", data, "--record", replay]).Code);
        // Nine bytes are taken off the end of a good recording, so its beginning is still sound
        // and only its length gives it away.
        File.WriteAllBytes(replay, File.ReadAllBytes(replay)[..^9]);
        var before = PlayerFiles(data);

        var played = Run(["--headless", "--replay", replay, "--data-dir", data, "--report", Path.Combine(folder, "rep.json")]);
        // A recording that cannot be played has an exit code of its own, 5, apart from the 2 for
        // options that are refused.
        Assert.Equal(5, played.Code);
        Assert.Contains("cut.bvr cannot be played: it is cut short", played.Err);
        // No report is written either, so a script cannot mistake the refusal for a playback with
        // results.
        Assert.False(File.Exists(Path.Combine(folder, "rep.json")));
        Assert.Equal(before.Keys, PlayerFiles(data).Keys);
        // The cut file is given again, now together with --autoplay, and the message is about the
        // options that clash.
        Assert.Contains("--autoplay cannot be given with it", Run(["--headless", "--replay", replay, "--autoplay"]).Err);
    }

    /// <summary>
    /// A null makes Run remove DISPLAY from the environment, while the other row sets it to a
    /// display that nothing is expected to serve.
    /// </summary>
    public static TheoryData<string, string> NoDisplay => new()
    {
        { "a display that does not answer", ":99987" },
        { "no display at all", null },
    };

    [Theory]
    [MemberData(nameof(NoDisplay))]
    public void WithoutAReachableDisplayTheWindowRunEndsCleanly_NamingHeadless(string what, string display)
    {
        // WAYLAND_DISPLAY is removed in both cases, so that a desktop session on the machine
        // running the tests offers no second way to a window.
        var run = Run(["--frames", "5", "--data-dir", DataDir], ("DISPLAY", display), ("WAYLAND_DISPLAY", null));

        Assert.True(run.Code == 2, $"{what}: exit code {run.Code}\n{run.Err}");
        Assert.Contains("--headless", run.Err);
    }
}
