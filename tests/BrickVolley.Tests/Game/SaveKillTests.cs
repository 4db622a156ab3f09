// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Modes.Endless;
using GameCrashChild;
using Xunit.Abstractions;

namespace BrickVolley.Tests.Game;

/// <summary>
/// Kills a child process that plays the endless game on a real store: inside the save of a move
/// (after the ball count and floors, before the brick values), and at random moments of play. What
/// is left on disk must always be one whole move, and the game must resume from it as it was.
/// </summary>
public class SaveKillTests : EndlessHarness
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Part of a fresh Guid names the folder. xUnit builds a new instance of the class for each
    /// test case, so the three rows of the theory never share a store.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bv-kill-" + Guid.NewGuid().ToString("N")[..12]);

    public SaveKillTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Clean-up is best effort: a folder that cannot be deleted because of an IOException is
        // left in the temp directory and does not turn a passed test into a failure.
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    private sealed class Child : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Both events are manual-reset and are not reset here, so a wait that begins after the
        /// child has printed its line returns at once.
        /// </summary>
        private readonly ManualResetEventSlim stopped = new();
        private readonly ManualResetEventSlim playing = new();
        /// <summary>
        /// Output and error lines arrive on background threads while the test thread may be reading
        /// them for a failure message, hence a concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<string> lines = new();

        public Child(string store, int stopAtSave, int seed)
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The dotnet host takes the assembly to run as its first argument. What follows goes
            // to the child by position: store path, number of the save to stop in, seed.
            info.ArgumentList.Add(typeof(StopInsideTheSave).Assembly.Location);
            info.ArgumentList.Add(store);
            info.ArgumentList.Add(stopAtSave.ToString());
            info.ArgumentList.Add(seed.ToString());
            process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) =>
            {
                // The runtime reports the end of the stream as a null line.
                if (e.Data == null) return;
                // The line is queued before an event is set, so a waiting test that wakes up
                // already finds it in the transcript.
                lines.Enqueue(e.Data);
                if (e.Data.StartsWith("inside save ", StringComparison.Ordinal)) stopped.Set();
                if (e.Data == "playing") playing.Set();
            };
            // The error stream is drained as well, because a child that fills an unread pipe would
            // block on its next write.
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue("stderr: " + e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public bool WaitInsideSave(TimeSpan limit) => stopped.Wait(limit);
        public bool WaitPlaying(TimeSpan limit) => playing.Wait(limit);
        public bool Exited => process.HasExited;
        public string Transcript() => string.Join(" | ", lines.TakeLast(6));

        /// <summary>
        /// Kill only asks for the end, so the wait after it is what lets the caller open the store
        /// file knowing the child no longer writes to it. The exception is swallowed for a process
        /// that is already gone.
        /// </summary>
        public void Kill()
        {
            try { process.Kill(); }
            catch (InvalidOperationException) { }
            process.WaitForExit();
        }

        /// <summary>
        /// Disposing frees the process object but does not end the child; that is the work of Kill.
        /// </summary>
        public void Dispose() => process.Dispose();

        private static string DotnetHost()
        {
            // The host named by the environment wins if the file exists. Otherwise the running
            // process is used when it is dotnet itself, and for a run under another executable the
            // plain name is left to the search path.
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            var self = Environment.ProcessPath;
            return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }

    /// <summary>What the store file holds, read as the game reads it; null with the reason when it is not one whole move.</summary>
    private static string Inconsistency(string path, out DataUserSave user, out List<List<int>> values)
    {
        // Both results start as null, so a null return has two meanings: with a user it is a whole
        // move, without one nothing was saved yet. Callers that need a saved game must check the
        // user too.
        user = null;
        values = null;
        var store = new FileSettingsStore(path);
        if (store.CorruptCopyPath != null) return "the store file did not load cleanly";
        var userText = store.GetString(DataUser.DataUserSaveName);
        if (userText == "") return null; // killed before the first save: a fresh game
        user = JsonSerializer.Deserialize<DataUserSave>(userText, GameSaveData.JsonOptions);
        var valuesText = store.GetString(DataUser.BoardValuesName);
        // Missing values count as an empty list, which fits only an empty board: three saved
        // floors without values are reported as "3 saved floors but values for 0".
        values = valuesText == "" ? new List<List<int>>() : JsonSerializer.Deserialize<List<List<int>>>(valuesText, GameSaveData.JsonOptions);
        // The board and its brick values are stored under separate keys, so a save cut between
        // them can show up as different floor counts, or as a floor whose two rows differ in
        // length.
        if (values.Count != user.boardList.Count) return $"{user.boardList.Count} saved floors but values for {values.Count}";
        for (int i = 0; i < values.Count; i++)
            if (values[i].Count != user.boardList[i].Count) return $"floor {i} has {user.boardList[i].Count} cells and {values[i].Count} values";
        // With floors on the board there may be at most one ball per floor: 3 balls on 3 floors
        // pass, 4 are reported. An empty board is exempt.
        if (user.boardList.Count > 0 && user.ballNum > user.boardList.Count) return $"{user.ballNum} balls on {user.boardList.Count} floors";
        return null;
    }

    /// <summary>
    /// Each row gives the number of the save in which the child stops and the seed of its play. The
    /// child is killed while it stands there, so the kill does not depend on timing.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(5, 2)]
    [InlineData(9, 3)]
    public void KilledBetweenThePartsOfASave_TheStoreHoldsTheMoveBefore_AndTheGameResumesFromIt(int save, int seed)
    {
        string path = Path.Combine(folder, "settings.json");
        using (var child = new Child(path, save, seed))
        {
            Assert.True(child.WaitInsideSave(TimeSpan.FromSeconds(60)), "the child never reached the save: " + child.Transcript());
            child.Kill();
        }

        string problem = Inconsistency(path, out var user, out var values);
        Assert.True(problem == null, problem);
        // A store without any save also counts as consistent, so this line makes sure that an
        // earlier move really reached the disk before the comparisons below.
        Assert.NotEmpty(user.boardList);

        // The game comes back exactly as stored: no floor gets stand-in values.
        Restart(new FileSettingsStore(path, Clock, GameSaveData.ValueCap));
        StartEndless();
        Assert.Equal(user.boardList, Board.mBoardBrickList);
        Assert.Equal(values, Board.mBoardValueList);
        Assert.Equal(user.ballNum, Game.mCurrentBallsNum);
        // A resume that had to repair or replace something could still match the lists above; a
        // log line above Info level would give it away.
        Assert.DoesNotContain(LogLines, l => l.level != LogLevel.Info);
        DragShot(80);
        Assert.True(RunVolley(), "the resumed game's volley did not come home");
        Assert.Empty(Context.UnhandledExceptions);
    }

    [Fact]
    public void KilledAtRandomMomentsOfPlay_EveryStoreLoadsAsOneWholeMove()
    {
        // Kills are dealt out in steps of four: lane 0 makes kills 0, 4 and 8, lane 3 makes 3, 7
        // and 11. The kills of a lane share one store, so each child starts from what the previous
        // kill left.
        const int Kills = 12, Lanes = 4;
        var failures = new ConcurrentQueue<string>();
        int resumedGames = 0;
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            // System.Random is not thread-safe, so each lane has its own. The delays repeat from
            // run to run, but the point of play they hit does not.
            var random = new System.Random(500 + lane);
            string path = Path.Combine(folder, $"lane{lane}", "settings.json");
            for (int kill = lane; kill < Kills && failures.IsEmpty; kill += Lanes)
            {
                // The stop number is far beyond what play can reach in a few seconds, so only the
                // kill ends this child.
                using var child = new Child(path, int.MaxValue, 10 + kill);
                if (!child.WaitPlaying(TimeSpan.FromSeconds(60)))
                {
                    failures.Enqueue($"lane {lane}: the child did not start: {child.Transcript()}");
                    child.Kill();
                    return;
                }
                Thread.Sleep(random.Next(200, 2500));
                // A child that ended on its own must not pass as a killed one, so this is checked
                // just before the kill.
                if (child.Exited)
                {
                    failures.Enqueue($"lane {lane}: the child ended by itself: {child.Transcript()}");
                    return;
                }
                child.Kill();
                string problem = Inconsistency(path, out var user, out _);
                // Without a saved user the kill came before the first save; that is valid but not
                // counted. The counter is shared by the lanes and needs the interlocked step.
                if (problem != null) failures.Enqueue($"lane {lane} kill {kill}: {problem}");
                else if (user is { boardList.Count: > 0 }) Interlocked.Increment(ref resumedGames);
            }
        });
        output.WriteLine($"{Kills} kills, {resumedGames} left a saved game to resume");
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.True(resumedGames > 0, "no kill left a saved game: the test proved nothing");
    }
}

/// <summary>Everything a move changes goes to the disk in one flush.</summary>
public class OneMoveOneWriteTests : EndlessHarness
{
    [Fact]
    public void AVolleyThatPicksUpACoinAndPassesTheBestScoreIsStoredInOneFlush()
    {
        // The counter wraps a store that models the disk, so the test sees both how often the game
        // flushed and what those flushes left behind.
        var disk = new DiskModelSettingsStore();
        var counting = new FlushCounter(disk);
        Restart(counting);
        // One floor: a coin straight above the launcher.
        StoreGame(1, new[] { new[] { 0, 0, 0, 3, 0, 0, 0 } }, Values(1, 1), coins: 40);
        StartEndless();
        Assert.Equal(1, DataUser.Instance.GetDataUser().bestScore);
        // Flushes made while restarting and starting the game are left out by taking the count
        // here.
        int before = counting.Flushes;

        DragShot(90);
        Assert.True(RunVolley(), "the volley did not come home");

        Assert.Equal(1, counting.Flushes - before);
        // Only flushed values survive into this store, so a change that was written but missed the
        // one flush would show here as its old value.
        var stored = disk.AfterRestart();
        var user = System.Text.Json.JsonSerializer.Deserialize<DataUserSave>(stored.GetString(DataUser.DataUserSaveName), GameSaveData.JsonOptions);
        // One coin on top of 40 gives 41, the best score goes from 1 to 2, and a new floor joins
        // the single stored one.
        Assert.Equal((41, 2, 2), (user.coins, user.bestScore, user.boardList.Count));
        Assert.Equal(2, System.Text.Json.JsonSerializer.Deserialize<List<List<int>>>(stored.GetString(DataUser.BoardValuesName)).Count);
    }

    private sealed class FlushCounter : Engine.Storage.ISettingsStore
    {
        private readonly Engine.Storage.ISettingsStore inner;
        /// <summary>
        /// Counts calls to Flush, whether or not anything was written since the last one.
        /// </summary>
        public int Flushes;
        public FlushCounter(Engine.Storage.ISettingsStore inner) => this.inner = inner;
        public IReadOnlyCollection<string> Keys => inner.Keys;
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Flush() { Flushes++; inner.Flush(); }
    }
}
