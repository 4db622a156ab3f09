using System.Globalization;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;
using Kiv.Common;
using SQLite;

namespace Kiv.Analytics;

/// <summary>One event as an analytics service received it: when, what, a number and its details as text.</summary>
public readonly record struct AnalyticsRow(string Table, DateTime Time, string Name, double? Value, string? Details);

/// <summary>
/// The events of the analytics services, kept in one SQLite file in the data folder
/// (<see cref="FileName"/>), one table per service. Rows are queued on the main thread and written
/// in batches by a thread of the store's own, so a frame never waits for the disk. Each table keeps
/// at most <see cref="MaxRowsPerTable"/> rows: the oldest go first. A file that is damaged or held
/// by someone else is logged, moved aside and started afresh; the game never stops for it. Any
/// other fault of the writer (SQLite's native library missing, say) stops the store with a log
/// line: the events are dropped from then on and the game plays on.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    public const string TAG = "[Kiv.Analytics.AnalyticsStore]";
    public const string FileName = "analytics.db";
    public const string GaTable = "ga_events", FirebaseTable = "firebase_events", FacebookTable = "facebook_events";
    public static readonly string[] Tables = { GaTable, FirebaseTable, FacebookTable };

    /// <summary>Rows written in one transaction at most; a full batch is written at once, a partial one after <see cref="FlushSeconds"/>.</summary>
    public int BatchSize { get; init; } = 256;
    public double FlushSeconds { get; init; } = 1.0;
    public int MaxRowsPerTable { get; init; } = 200_000;

    /// <summary>Three tables of 200,000 rows take some 150 MB; a larger file is not the store's.</summary>
    public const long MaxFileBytes = 1024L * 1024 * 1024;

    /// <summary>Opens the file; SQLite's by default. A test puts an outside failure here.</summary>
    internal Func<string, SQLiteConnection> Connect { get; init; } =
        path => new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex | SqliteFiles.NoFollow);

    public string Path { get; }

    private readonly object gate = new();
    private readonly Queue<AnalyticsRow> pending = new();
    private readonly Thread writer;
    private readonly AutoResetEvent wake = new(false);
    private bool closing;
    private volatile bool closed;
    private long writtenBatches;
    private long acceptedRows;
    private long writtenRows;
    private SQLiteConnection? db;

    /// <summary>Batches written so far (for tests and reports).</summary>
    public long WrittenBatches => Interlocked.Read(ref writtenBatches);
    public long WrittenRows => Interlocked.Read(ref writtenRows);

    /// <summary>Files moved aside because they could not be used.</summary>
    public int MovedAside { get; private set; }

    /// <summary>Why the store stopped for good (its writer met a fault it cannot get past); null while it works.</summary>
    public string? StoppedBecause { get; private set; }

    public AnalyticsStore(string path)
    {
        Path = path;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
        writer.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Queues one row; the main thread only takes a lock and adds it.</summary>
    public void Add(in AnalyticsRow row)
    {
        lock (gate)
        {
            if (closing) return;
            pending.Enqueue(row);
            acceptedRows++;
            if (pending.Count >= BatchSize) wake.Set();
        }
    }

    /// <summary>Waits until every row queued so far is on the disk (or <paramref name="timeout"/> passes).</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        long target;
        lock (gate) target = acceptedRows;
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (WrittenRowsOrDropped() < target)
        {
            if (DateTime.UtcNow > until || closed) return WrittenRowsOrDropped() >= target;
            wake.Set();
            Thread.Sleep(5);
        }
        return true;
    }

    private long dropped;
    private long WrittenRowsOrDropped() => Interlocked.Read(ref writtenRows) + Interlocked.Read(ref dropped);

    /// <summary>Writes what is queued and closes the file; later rows are ignored.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (closing) return;
            closing = true;
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        wake.Set();
        if (Thread.CurrentThread != writer) writer.Join(TimeSpan.FromSeconds(10));
    }

    // The thread's boundary: whatever the writer meets ends the store, never the process.
    private void WriteLoop()
    {
        try
        {
            WriteBatches();
        }
        catch (Exception e)
        {
            Stop(e);
        }
        finally
        {
            try { db?.Close(); } catch (Exception e) when (e is SQLiteException or TypeInitializationException) { }
            db = null;
            closed = true;
        }
    }

    private void Stop(Exception e)
    {
        var cause = e is TypeInitializationException && e.InnerException != null ? e.InnerException : e;
        // The loader's message goes on with advice and every place it looked: its first sentence says it.
        string first = cause.Message.Split('\n')[0];
        int stop = first.IndexOf(". ", StringComparison.Ordinal);
        string why = cause.GetType().Name + ": " + (stop > 0 ? first[..stop] : first).Trim();
        int lost;
        lock (gate)
        {
            closing = true;
            lost = pending.Count;
            pending.Clear();
            StoppedBecause = why;
        }
        Interlocked.Add(ref dropped, lost + inFlight);
        KivLog.Error(TAG, "Analytics stop: " + FileName + " cannot be written by this program (" + why + "); " + (lost + inFlight) + " events are lost and later ones are not kept. The game plays on.");
    }

    // Rows of the batch being written, counted as lost when the writer stops in the middle of it.
    private int inFlight;

    private void WriteBatches()
    {
        var batch = new List<AnalyticsRow>(BatchSize);
        while (true)
        {
            wake.WaitOne(TimeSpan.FromSeconds(FlushSeconds));
            bool last;
            while (true)
            {
                batch.Clear();
                lock (gate)
                {
                    while (batch.Count < BatchSize && pending.Count > 0) batch.Add(pending.Dequeue());
                    last = closing && pending.Count == 0;
                }
                inFlight = batch.Count;
                if (batch.Count > 0) WriteBatch(batch);
                inFlight = 0;
                if (batch.Count < BatchSize) break;
            }
            if (last) break;
        }
    }

    private void WriteBatch(List<AnalyticsRow> batch)
    {
        // A file that fails is moved aside once and the batch written to a new one; a second
        // failure in a row drops the batch rather than spin on a disk that does not take it.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                var c = Open();
                c.RunInTransaction(() =>
                {
                    foreach (var row in batch)
                        c.Execute("INSERT INTO " + row.Table + " (time, name, value, details) VALUES (?, ?, ?, ?)",
                            row.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), row.Name, row.Value, row.Details);
                });
                foreach (var table in Tables) TrimOldest(c, table);
                Interlocked.Add(ref writtenRows, batch.Count);
                Interlocked.Increment(ref writtenBatches);
                return;
            }
            catch (Exception e) when (e is SQLiteException or IOException or UnauthorizedAccessException)
            {
                KivLog.Error(TAG, FileName + " cannot be written (" + e.Message + ")" + (attempt == 0 ? "; it is moved aside and made again" : "; " + batch.Count + " events are lost"));
                try { db?.Close(); } catch (SQLiteException) { }
                db = null;
                if (attempt == 0) MoveAside();
            }
        }
        Interlocked.Add(ref dropped, batch.Count);
    }

    private void TrimOldest(SQLiteConnection c, string table)
    {
        // Ids grow by one per row, so the newest MaxRowsPerTable rows are those above this id.
        long newest = c.ExecuteScalar<long>("SELECT IFNULL(MAX(id), 0) FROM " + table);
        long below = newest - MaxRowsPerTable;
        if (below > 0) c.Execute("DELETE FROM " + table + " WHERE id <= ?", below);
    }

    private SQLiteConnection Open()
    {
        if (db != null) return db;
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        var found = SqliteFiles.Guard(Path, folder, MaxFileBytes, TAG);
        if (found.Outcome == GuardedOutcome.Unusable)
        {
            if (found.AsidePath == null) throw new IOException(found.Describe(Path) + ", and it could not be moved aside");
            MovedAside++;
        }
        var c = Connect(Path);
        try
        {
            c.BusyTimeout = TimeSpan.FromSeconds(2);
            // A damaged file often opens; reading its schema is what finds it out.
            string check = c.ExecuteScalar<string>("PRAGMA quick_check");
            if (check != "ok") throw SQLiteException.New(SQLite3.Result.Corrupt, "quick_check says " + check);
            foreach (var table in Tables)
                c.Execute("CREATE TABLE IF NOT EXISTS " + table + " (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, name TEXT NOT NULL, value REAL, details TEXT)");
        }
        catch
        {
            c.Close();
            throw;
        }
        db = c;
        return c;
    }

    private void MoveAside()
    {
        string? aside = File.Exists(Path) ? GuardedFile.MoveAside(Path, new SystemClock()) : null;
        try
        {
            foreach (var extra in SqliteFiles.SideFiles)
                if (File.Exists(Path + extra)) File.Delete(Path + extra);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KivLog.Error(TAG, FileName + "'s journal cannot be removed (" + e.Message + ")");
        }
        if (aside == null && File.Exists(Path))
        {
            KivLog.Error(TAG, FileName + " cannot be moved aside");
            return;
        }
        MovedAside++;
        if (aside != null) KivLog.Warning(TAG, FileName + " moved aside to " + System.IO.Path.GetFileName(aside));
    }
}
