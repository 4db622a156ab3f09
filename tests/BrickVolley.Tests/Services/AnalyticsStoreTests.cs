// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Engine.Services;
using Kiv.Analytics;
using SQLite;

namespace BrickVolley.Tests.Services;

/// <summary>The event file: written in batches off the main thread, held to its cap, flushed at close, remade when damaged.</summary>
public class AnalyticsStoreTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and no event file is shared between them.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bv-analytics-" + Guid.NewGuid().ToString("N"));
    private string DbPath => Path.Combine(dir, AnalyticsStore.FileName);

    public AnalyticsStoreTests() => Directory.CreateDirectory(dir);

    public override void Dispose()
    {
        // The base goes first so that whatever it closes is closed before the folder goes. A
        // folder that cannot be deleted is left in the temp path rather than failing the test.
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The number is padded to five digits, so row 7 is "e00007"; the time is fixed because these
    /// tests look only at names and counts.
    /// </summary>
    private static AnalyticsRow Row(int i, string table = AnalyticsStore.GaTable) =>
        new(table, new DateTime(2026, 1, 2, 3, 4, 5), "e" + i.ToString("D5"), i, null);

    /// <summary>
    /// Reads through a connection of its own, so it sees what is in the file and not what the store
    /// still holds in memory. Read-only mode does not create a missing file, and a missing table
    /// throws, so either one fails the test. Ordering by id gives the order of insertion.
    /// </summary>
    private List<string> Names(string table)
    {
        using var c = new SQLiteConnection(DbPath, SQLiteOpenFlags.ReadOnly);
        return c.QueryScalars<string>("SELECT name FROM " + table + " ORDER BY id");
    }

    [Fact]
    public void RowsWaitForAFullBatch_AndNoBatchIsLargerThanTheBatchSize()
    {
        // With 100 rows to a batch and 60 seconds between flushes, neither the first 50 rows nor
        // the 300 ms wait is a reason to write.
        using var store = new AnalyticsStore(DbPath) { BatchSize = 100, FlushSeconds = 60 };
        for (int i = 0; i < 50; i++) store.Add(Row(i));
        Thread.Sleep(300);
        Assert.Equal(0, store.WrittenRows);
        for (int i = 50; i < 1000; i++) store.Add(Row(i));
        Assert.True(store.Flush());
        Assert.Equal(1000, store.WrittenRows);
        // 1000 rows in batches of at most 100 need at least 10 batches. The writer runs beside
        // this loop, so the exact number varies; the upper bound of 500 still demands two rows a
        // batch on average.
        Assert.InRange(store.WrittenBatches, 10, 1000 / 2);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => "e" + i.ToString("D5")), Names(AnalyticsStore.GaTable));
    }

    [Fact]
    public void ClosingWritesWhatIsQueued()
    {
        // The long flush time keeps the timer from writing the rows first, so it is Dispose that
        // has to bring them to the file.
        var store = new AnalyticsStore(DbPath) { FlushSeconds = 60 };
        for (int i = 0; i < 10; i++) store.Add(Row(i, AnalyticsStore.FacebookTable));
        store.Dispose();
        // A row added after closing is dropped without an exception: the count below stays 10, not
        // 11.
        store.Add(Row(99, AnalyticsStore.FacebookTable));
        Assert.Equal(10, Names(AnalyticsStore.FacebookTable).Count);
        // This also shows that the unused table was created, since the query would throw without
        // it.
        Assert.Empty(Names(AnalyticsStore.GaTable));
    }

    [Fact]
    public void EachTableKeepsOnlyItsNewestRowsUpToTheCap()
    {
        // 250 rows against a cap of 100 leave ids 150 to 249. The batch size of 40 divides neither
        // number, so the cap has to hold when a batch straddles it.
        using (var store = new AnalyticsStore(DbPath) { BatchSize = 40, MaxRowsPerTable = 100 })
        {
            for (int i = 0; i < 250; i++) store.Add(Row(i));
            // The cap counts for each table alone: these 30 rows all stay, although the other
            // table is full.
            for (int i = 0; i < 30; i++) store.Add(Row(i, AnalyticsStore.FirebaseTable));
            Assert.True(store.Flush());
        }
        var kept = Names(AnalyticsStore.GaTable);
        Assert.Equal(Enumerable.Range(150, 100).Select(i => "e" + i.ToString("D5")), kept);
        Assert.Equal(30, Names(AnalyticsStore.FirebaseTable).Count);
    }

    /// <summary>
    /// Each case has a name for the failure message and an action that leaves an unusable file at
    /// the path before the store opens it. The first is no database at all; the second is a real
    /// one that is broken further in.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "not a database", path => File.WriteAllText(path, "this is not a database file, just some words that fill a page or so") },
        {
            "a damaged page", path =>
            {
                // The connection has to be closed before the bytes are read, so that the rows are
                // in the file and nothing holds it while it is rewritten.
                using (var c = new SQLiteConnection(path))
                {
                    c.Execute("CREATE TABLE ga_events (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, name TEXT NOT NULL, value REAL, details TEXT)");
                    // 2000 names of 50 characters take at least 100,000 bytes, so the range
                    // overwritten below lies well inside the file.
                    c.RunInTransaction(() => { for (int i = 0; i < 2000; i++) c.Execute("INSERT INTO ga_events (time, name) VALUES ('t', ?)", new string('x', 50)); });
                }
                var bytes = File.ReadAllBytes(path);
                // Bytes 4196 to 12287 are overwritten. The first 4096, with SQLite's header, stay
                // as they were, so the file still looks like a database at its start and the
                // damage shows only when later pages are read.
                for (int i = 4096 + 100; i < 4096 * 3; i++) bytes[i] = 0xA5;
                File.WriteAllBytes(path, bytes);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsMovedAsideAndTheEventsGoToANewOne(string what, Action<string> damage)
    {
        damage(DbPath);
        using (var store = new AnalyticsStore(DbPath))
        {
            for (int i = 0; i < 5; i++) store.Add(Row(i));
            Assert.True(store.Flush(), what);
            Assert.Equal(1, store.MovedAside);
        }
        // Exactly five: rows of the damaged file are not carried over, and the 2000 of the second
        // case would show here.
        Assert.Equal(5, Names(AnalyticsStore.GaTable).Count);
        Assert.Single(Directory.GetFiles(dir, AnalyticsStore.FileName + ".corrupt-*"));
        Assert.NotEmpty(Logged(LogLevel.Error, "analytics.db cannot be written"));
    }

    [Fact]
    public void AFileHeldByAnotherProgramIsMovedAside()
    {
        var holder = new SQLiteConnection(DbPath);
        holder.Execute("CREATE TABLE other (x)");
        // Exclusive locking together with an open transaction that has written keeps the lock held
        // for as long as the store is at work.
        holder.ExecuteScalar<string>("PRAGMA locking_mode = EXCLUSIVE");
        holder.Execute("BEGIN EXCLUSIVE");
        holder.Execute("INSERT INTO other VALUES (1)");
        try
        {
            using var store = new AnalyticsStore(DbPath);
            store.Add(Row(1));
            Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
            Assert.Equal(1, store.MovedAside);
        }
        finally
        {
            // The store is declared inside the try block, so it is already disposed when the lock
            // is released here; it never gets the file back by waiting.
            holder.Execute("ROLLBACK");
            holder.Close();
        }
        Assert.Equal(new[] { "e00001" }, Names(AnalyticsStore.GaTable));
    }

    [SkippableFact]
    public void ALinkOutOfTheDataFolderIsMovedAside_AndSQLiteWritesNothingWhereItPoints()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links are a Unix matter");
        // A sibling of the data folder, not a child, so Dispose does not remove it and the finally
        // block has to.
        string outside = Path.Combine(dir + "-outside");
        Directory.CreateDirectory(outside);
        try
        {
            string target = Path.Combine(outside, "theirs.db");
            // SQLite takes an empty file for a new database, so a store that followed the link
            // would fill this one. The length is checked to be still 0 at the end.
            File.WriteAllText(target, "");
            File.CreateSymbolicLink(DbPath, target);
            using (var store = new AnalyticsStore(DbPath))
            {
                store.Add(Row(1));
                Assert.True(store.Flush());
                Assert.Equal(1, store.MovedAside);
            }
            Assert.Equal(new[] { "e00001" }, Names(AnalyticsStore.GaTable));
            Assert.Null(new FileInfo(DbPath).LinkTarget);
            // The target is still alone in its folder: no journal or other side file was made next
            // to it.
            Assert.Equal(new[] { "theirs.db" }, Directory.GetFiles(outside).Select(Path.GetFileName));
            Assert.Equal(0, new FileInfo(target).Length);
            Assert.Single(Logged(LogLevel.Warning, "outside the data folder"));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void AFaultOutsideSQLitesErrors_AMissingNativeLibrary_StopsTheStoreWithALogLine_AndNothingElse()
    {
        // Connect is replaced to throw what a missing native library gives: a type initialization
        // error around a DllNotFoundException, and not one of SQLite's own exceptions, which lead
        // to moving the file aside.
        var store = new AnalyticsStore(DbPath)
        {
            FlushSeconds = 0.05,
            Connect = _ => throw new TypeInitializationException("SQLite.SQLiteConnection",
                new DllNotFoundException("Unable to load shared library 'e_sqlite3' or one of its dependencies. In order to help diagnose loading problems...")),
        };
        for (int i = 0; i < 3; i++) store.Add(Row(i));

        // The writer's thread ends, the process does not: the rows are counted as lost, later ones are ignored.
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        // The reason names the inner exception, which says what is missing, and not only the
        // wrapper.
        Assert.Contains("DllNotFoundException: Unable to load shared library 'e_sqlite3' or one of its dependencies", store.StoppedBecause);
        var line = Assert.Single(Logged(LogLevel.Error, "Analytics stop"));
        Assert.Contains("3 events are lost", line);
        store.Add(Row(4));
        // Flush must return at once on a stopped store; no writer is left to answer it.
        Assert.True(store.Flush(TimeSpan.FromSeconds(1)));
        store.Dispose();
        Assert.False(File.Exists(DbPath));
    }

    [Fact]
    public void AGamePlayedWithADataFolderFillsTheThreeTables()
    {
        // The game's files and its event file go to the same temporary folder, where Names can
        // read them.
        Context.Files = new LocalFileStore(dir);
        var app = new GameApp(Context, new GameOptions { Headless = true }, dir);
        bool ready = false;
        app.Control.HomeReady += () => ready = true;
        Assert.True(Host.RunUntil(() => ready, 15), "the home screen did not come up");
        Host.RunSeconds(1);
        app.Control.uiHome.ShowGame();
        Host.RunSeconds(2);
        // The tables are read only after closing, because events may still wait in the queue while
        // the game runs.
        app.Close();
        // One report takes two shapes: the first table joins name and value with a colon, the
        // other two keep the plain name, with the value in the details as JSON.
        Assert.Contains("GameModePlayTimes:PlayEndless", Names(AnalyticsStore.GaTable));
        Assert.Contains("GameModePlayTimes", Names(AnalyticsStore.FirebaseTable));
        Assert.Contains("GameModePlayTimes", Names(AnalyticsStore.FacebookTable));
        using var c = new SQLiteConnection(DbPath, SQLiteOpenFlags.ReadOnly);
        Assert.Equal("{\"GameModePlayTimes\":\"PlayEndless\"}",
            c.ExecuteScalar<string>("SELECT details FROM firebase_events WHERE name = 'GameModePlayTimes'"));
    }

    [Fact]
    public void TheSummaryCountsEventsByDayAndName_AndPlaysByDayAndMode()
    {
        var d1 = new DateTime(2026, 3, 1, 23, 59, 0);
        // Two minutes after 23:59 is 00:01 on 2 March, so the two times are close together but
        // must be counted under different days.
        var d2 = d1.AddMinutes(2);
        using (var store = new AnalyticsStore(DbPath))
        {
            foreach (var (table, time, name) in new[]
            {
                (AnalyticsStore.GaTable, d1, "GameModePlayTimes:PlayEndless"), (AnalyticsStore.GaTable, d1, "GameModePlayTimes:PlayEndless"),
                (AnalyticsStore.GaTable, d1, "GameModePlayTimes:PlayLevel"), (AnalyticsStore.GaTable, d2, "GameModePlayTimes:PlayEndless"),
                (AnalyticsStore.GaTable, d2, "GameOver:3"), (AnalyticsStore.FirebaseTable, d2, "GameModePlayTimes"),
            })
                store.Add(new AnalyticsRow(table, time, name, null, null));
            Assert.True(store.Flush());
        }
        var s = AnalyticsSummary.Read(DbPath, out var problem);
        Assert.Null(problem);
        Assert.Equal(new[]
        {
            "ga_events 2026-03-01 GameModePlayTimes:PlayEndless 2", "ga_events 2026-03-01 GameModePlayTimes:PlayLevel 1",
            "ga_events 2026-03-02 GameModePlayTimes:PlayEndless 1", "ga_events 2026-03-02 GameOver:3 1",
            "firebase_events 2026-03-02 GameModePlayTimes 1",
        }, s.Events.Select(e => $"{e.Table} {e.Day} {e.Name} {e.N}"));
        // Plays come from the ga_events rows alone, with the mode taken from after the colon. On 2
        // March the firebase_events row has the same event name, yet PlayEndless counts 1, and
        // GameOver is no play.
        Assert.Equal(new[] { "2026-03-01 PlayEndless 2", "2026-03-01 PlayLevel 1", "2026-03-02 PlayEndless 1" },
            s.Plays.SelectMany(d => d.Value.Select(m => $"{d.Key} {m.Key} {m.Value}")));

        // The store is disposed by now, so its file can be overwritten. Both an unreadable and a
        // missing file give null and a reason instead of an exception.
        File.WriteAllText(DbPath, "not a database at all, only words");
        Assert.Null(AnalyticsSummary.Read(DbPath, out problem));
        Assert.Contains("does not read", problem);
        Assert.Null(AnalyticsSummary.Read(Path.Combine(dir, "missing.db"), out problem));
        Assert.Contains("does not exist", problem);
    }
}
