// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Collections.Concurrent;
using System.Diagnostics;
using BrickVolley.Engine.Storage;
using SettingsCrashChild;
using Xunit.Abstractions;

namespace BrickVolley.Engine.Tests.Storage;

/// <summary>
/// Kills a real child process that flushes the store in a loop, at random moments, and checks that
/// what is left on disk is always a whole store from the last flush or the one in progress.
/// </summary>
public class SettingsCrashTests : IDisposable
{
    /// <summary>
    /// The kills are shared out over the lanes, 200 / 4 = 50 each; lane 1 takes numbers 1, 5, 9 and
    /// so on up to 197.
    /// </summary>
    private const int Kills = 200;
    private const int Lanes = 4;

    private readonly ITestOutputHelper output;
    private readonly LogCapture log = new();

    public SettingsCrashTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Wraps one child process and turns its output into state the test can wait for. The output
    /// handlers run on other threads: they store lines and the last reported number under the lock,
    /// then set an event.
    /// </summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        private readonly ManualResetEventSlim firstFlush = new();
        private readonly ManualResetEventSlim unflushedSet = new();
        /// <summary>
        /// Guards lines and the update of LastFlushed. Read LastFlushed after Kill, when no more
        /// output can arrive.
        /// </summary>
        private readonly object gate = new();
        private readonly List<string> lines = new();

        /// <summary>Highest N the child reported as flushed; -1 when none.</summary>
        public int LastFlushed { get; private set; } = -1;

        public Child(string storePath, string mode)
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The dotnet host gets the child's assembly as its first argument, then the store path
            // and the mode. ArgumentList passes each one separately, so a path with spaces needs
            // no quoting.
            info.ArgumentList.Add(typeof(CrashPayload).Assembly.Location);
            info.ArgumentList.Add(storePath);
            info.ArgumentList.Add(mode);
            process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) => OnLine(e.Data);
            // Standard error has to be read as well: a child that fills an unread pipe blocks on
            // its next write. The lines also explain a failure in Transcript.
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) lines.Add("stderr: " + e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        private void OnLine(string line)
        {
            // A null line marks the end of the stream.
            if (line == null) return;
            lock (gate)
            {
                lines.Add(line);
                // "flushed " is eight characters long, so "flushed 17" gives 17. The number is
                // stored before the event below is set, so a thread that wakes from the wait finds
                // it in place.
                if (line.StartsWith("flushed ", StringComparison.Ordinal)) LastFlushed = int.Parse(line[8..]);
            }
            if (line.StartsWith("flushed ", StringComparison.Ordinal)) firstFlush.Set();
            if (line == "unflushed set") unflushedSet.Set();
        }

        public bool WaitForFirstFlush(TimeSpan limit) => firstFlush.Wait(limit);
        public bool WaitForUnflushed(TimeSpan limit) => unflushedSet.Wait(limit);

        /// <summary>Kills the process (SIGKILL on Unix) and waits until it and its output are gone.</summary>
        public void Kill()
        {
            try { process.Kill(); }
            catch (InvalidOperationException) { } // it had already exited
            // Without a time limit this call also waits for the redirected output to be handled to
            // its end, which makes LastFlushed final.
            process.WaitForExit();
        }

        public bool Exited => process.HasExited;

        public string Transcript()
        {
            lock (gate) return string.Join(" | ", lines.TakeLast(6));
        }

        public void Dispose() => process.Dispose();

        private static string DotnetHost()
        {
            // Prefers the host named by the environment, if that file exists, then the current
            // process if it is dotnet itself, and otherwise leaves the search to PATH.
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            var self = Environment.ProcessPath;
            return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }

    /// <summary>
    /// Each lane has its own store file and repeats the same round: start a child, kill it, then
    /// load what it left. The file is carried over from one kill to the next, so the counter keeps
    /// growing and damage from an earlier round would still be found.
    /// </summary>
    [Fact]
    public void KilledMidFlushTheFileAlwaysLoadsWithTheLastOrTheInterruptedFlush()
    {
        var watch = Stopwatch.StartNew();
        var failures = new ConcurrentQueue<string>();
        // Totals over the lanes, which run in parallel, hence the Interlocked calls below.
        int interruptedWrites = 0, unreportedFlushes = 0, flushes = 0, killsBeforeAnyFlush = 0;
        using var folder = new TempFolder();

        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            // A fixed seed per lane gives each lane its own repeatable series of delays; where in
            // a flush the kill lands still depends on the machine.
            var random = new System.Random(1000 + lane);
            string path = Path.Combine(folder.Path, $"lane{lane}", "settings.json");
            string? laneFolder = Path.GetDirectoryName(path);
            int known = 0; // the counter of the newest complete store known to be on disk

            // Checking failures here lets the other lanes stop after the first problem instead of
            // finishing their kills.
            for (int kill = lane; kill < Kills && failures.IsEmpty; kill += Lanes)
            {
                using var child = new Child(path, "loop");
                // Most kills land in the flush loop; some at any moment from start-up, which covers
                // kills during loading and cleanup of a previous kill's temp file.
                if (random.Next(4) == 0)
                {
                    Thread.Sleep(random.Next(0, 150));
                }
                else if (!child.WaitForFirstFlush(TimeSpan.FromSeconds(20)))
                {
                    child.Kill();
                    failures.Enqueue($"lane {lane} kill {kill}: the child never flushed: {child.Transcript()}");
                    return;
                }
                else
                {
                    Thread.Sleep(random.Next(0, 40));
                }
                // In loop mode the child should run until killed, so an exit before that is a
                // failure of its own and must not count as a kill.
                if (child.Exited)
                {
                    failures.Enqueue($"lane {lane} kill {kill}: the child ended by itself: {child.Transcript()}");
                    return;
                }
                child.Kill();

                int reported = child.LastFlushed;
                // The child goes on from the stored counter, so the difference is the number of
                // flushes in this round: known 40 and reported 43 add 3.
                if (reported < 0) Interlocked.Increment(ref killsBeforeAnyFlush);
                else Interlocked.Add(ref flushes, reported - known);
                // A child killed before its first flush reports -1; the store of the previous
                // round must then still be there, so known is the value to expect.
                int expectedOld = Math.Max(known, reported);

                // The names must be read before the store is opened below, because loading removes
                // temp files and moves damaged ones. The folder can be missing when the first kill
                // came before the child created it.
                var names = Directory.Exists(laneFolder) ? Directory.GetFiles(laneFolder).Select(Path.GetFileName).ToArray() : [];
                if (names.Any(n => n.Contains(".corrupt-")))
                {
                    failures.Enqueue($"lane {lane} kill {kill}: a damaged store was set aside: {string.Join(", ", names)}");
                    return;
                }
                if (names.Any(AtomicFile.IsTempFile)) Interlocked.Increment(ref interruptedWrites);

                var store = new FileSettingsStore(path);
                // With expectedOld 43, both 43 and 44 are right: the kill may fall after file 44
                // was complete but before its report. A lower number means a lost flush. The large
                // value is computed from the counter, so a mix of two flushes shows up too.
                int counter = store.GetInt(CrashPayload.CounterKey, 0);
                string? problem = null;
                if (store.CorruptCopyPath != null) problem = "the store did not load";
                else if (counter != expectedOld && counter != expectedOld + 1) problem = $"counter {counter}, expected {expectedOld} or {expectedOld + 1}";
                else if (counter > 0 && store.GetString(CrashPayload.BigKey) != CrashPayload.For(counter)) problem = $"the large value does not belong to counter {counter}";
                else if (Directory.GetFiles(laneFolder).Any(f => AtomicFile.IsTempFile(Path.GetFileName(f)))) problem = "a temp file survived loading";
                if (problem != null)
                {
                    failures.Enqueue($"lane {lane} kill {kill}: {problem}; child said: {child.Transcript()}");
                    return;
                }
                if (counter == expectedOld + 1) Interlocked.Increment(ref unreportedFlushes);
                // Takes the counter from disk, not from the report, so that a flush the child
                // could not report is part of the next round's starting point.
                known = counter;
            }
        });
        watch.Stop();

        output.WriteLine($"{Kills} kills in {watch.Elapsed.TotalSeconds:0.0} s over {Lanes} lanes: {flushes} reported flushes, " +
            $"{interruptedWrites} kills left a half-written temp file, {unreportedFlushes} landed between a finished flush and its report, " +
            $"{killsBeforeAnyFlush} came before the child's first flush");
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        // Without kills that cut a write short, the test would prove nothing about atomicity.
        Assert.True(interruptedWrites > 0, "no kill landed in the middle of a flush");
    }

    [Fact]
    public void ValuesSetWithoutAFlushAreGoneAfterAKill()
    {
        using var folder = new TempFolder();
        string path = folder.File("settings.json");
        using (var child = new Child(path, "hold"))
        {
            // The wait makes sure that the child has set its unflushed value before the kill;
            // otherwise the missing key at the end would show nothing.
            Assert.True(child.WaitForUnflushed(TimeSpan.FromSeconds(20)), child.Transcript());
            child.Kill();
            // One reported flush, so the counter and large value checked below belong to that
            // flush and the unflushed key must be absent.
            Assert.Equal(1, child.LastFlushed);
        }

        var store = new FileSettingsStore(path);
        Assert.Equal(1, store.GetInt(CrashPayload.CounterKey));
        Assert.Equal(CrashPayload.For(1), store.GetString(CrashPayload.BigKey));
        Assert.False(store.HasKey(CrashPayload.UnflushedKey));
    }
}
