using BrickVolley.Engine;
using BrickVolley.Engine.Storage;
using Kiv.Common;
using SQLite;

namespace BrickVolley.Game.Modes.Content;

/// <summary>
/// The level database the game plays from: a copy, in the user's data folder, of the database that
/// ships with the game. A missing, damaged or out-of-date copy is replaced from the shipped one, so
/// the game always opens a database whose tables it can read.
/// </summary>
public sealed class LevelDatabase : IDisposable
{
    public const string FileName = "levels.db";

    /// <summary>Where the game ships its database, under the assets.</summary>
    public static string ShippedPath(string assetsRoot) => System.IO.Path.Combine(assetsRoot, "Level", FileName);

    public SQLiteConnection Connection { get; }
    public string Path { get; }

    private LevelDatabase(SQLiteConnection connection, string path)
    {
        Connection = connection;
        Path = path;
    }

    /// <summary>The copy is a few hundred KB; one far larger is not the game's.</summary>
    public const long MaxCopyBytes = 64L * 1024 * 1024;

    /// <summary>Opens a database file (created when missing, unless read-only); a link in its place is not followed.</summary>
    public static LevelDatabase Open(string path, bool readOnly = false)
    {
        var flags = readOnly ? SQLiteOpenFlags.ReadOnly : SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create;
        return new LevelDatabase(new SQLiteConnection(path, flags | SQLiteOpenFlags.FullMutex | SqliteFiles.NoFollow), path);
    }

    /// <summary>
    /// The user's copy in <paramref name="dataFolder"/>, made or remade from the shipped database
    /// when needed; the shipped database itself (read only) when there is no data folder. Null only
    /// when neither can be opened, or SQLite itself cannot be loaded (logged). Something in the copy's
    /// place that is not a regular file of the data folder (a pipe, a device, a link out) is moved
    /// aside unread, and so are such things in the place of SQLite's side files.
    /// </summary>
    public static LevelDatabase? OpenForPlay(string shipped, string? dataFolder)
    {
        if (SqliteLibrary.Problem != null)
        {
            KivLog.Error("SQLite cannot be loaded, so the level database stays closed: the stages and the daily levels are read from their text resources");
            return null;
        }
        bool haveShipped = File.Exists(shipped);
        if (!haveShipped) KivLog.Error($"The shipped level database {shipped} is missing; levels come from the text resources only");
        if (dataFolder == null)
            return haveShipped ? TryOpen(shipped, readOnly: true) : null;
        string copy = System.IO.Path.Combine(dataFolder, FileName);
        var found = SqliteFiles.Guard(copy, dataFolder, MaxCopyBytes, "[LevelDatabase]");
        if (haveShipped)
        {
            bool present = found.Outcome == GuardedOutcome.Usable;
            string? problem = present ? ProblemWith(copy, shipped) : "there is none yet";
            if (problem != null)
            {
                if (present) KivLog.Warning($"Level database {copy}: {problem}; replaced from the shipped one");
                if (!TryCopy(shipped, copy)) return TryOpen(shipped, readOnly: true);
            }
        }
        return TryOpen(copy, readOnly: false);
    }

    /// <summary>The content version the level tool wrote into a database (0 when none or unreadable).</summary>
    public static int ContentVersion(string path)
    {
        try
        {
            using var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadOnly);
            return c.ExecuteScalar<int>("PRAGMA user_version");
        }
        catch (Exception e) when (e is SQLiteException or IOException) { return 0; }
    }

    /// <summary>The tables of levels, each checked row by row against the shipped database.</summary>
    private static readonly string[] LevelTables = { "DataLevel", "DataNewLevel" };

    /// <summary>
    /// Why a copy cannot be played from, or null when it can: it must pass SQLite's own check, carry
    /// the shipped content version, and hold every level table with its columns and the shipped
    /// rows' levels; a row that differs from the shipped one must still decode into a board.
    /// </summary>
    private static string? ProblemWith(string copy, string shipped)
    {
        try
        {
            using var c = new SQLiteConnection(copy, SQLiteOpenFlags.ReadOnly | SqliteFiles.NoFollow);
            using var s = new SQLiteConnection(shipped, SQLiteOpenFlags.ReadOnly);
            string check = c.ExecuteScalar<string>("PRAGMA quick_check");
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase)) return "it is damaged (" + check + ")";
            int version = c.ExecuteScalar<int>("PRAGMA user_version"), shippedVersion = s.ExecuteScalar<int>("PRAGMA user_version");
            if (version != shippedVersion) return $"it holds content version {version}, the game ships {shippedVersion}";
            foreach (var table in LevelTables)
            {
                var theirs = Rows(s, table);
                List<DataLevel> mine;
                try { mine = Rows(c, table); }
                catch (SQLiteException e) { return $"its table {table} cannot be read ({e.Message})"; }
                if (mine.Count != theirs.Count) return $"its table {table} holds {mine.Count} levels, the shipped one {theirs.Count}";
                for (int i = 0; i < mine.Count; i++)
                {
                    var row = mine[i];
                    var shippedRow = theirs[i];
                    if (row.level_id != shippedRow.level_id) return $"row {i + 1} of its table {table} is level {row.level_id}, not {shippedRow.level_id}";
                    if (row.brick_type == shippedRow.brick_type && row.brick_value == shippedRow.brick_value && row.ball_count == shippedRow.ball_count
                        && row.level_score == shippedRow.level_score) continue;
                    string? why = row.brick_type == null || row.brick_value == null ? "it has no layout or no values"
                        : LevelLines.Check(row.brick_type, row.brick_value, row.ball_count);
                    if (why != null) return $"level {row.level_id} of its table {table} does not play ({why})";
                }
            }
            return null;
        }
        catch (Exception e) when (e is SQLiteException or IOException or UnauthorizedAccessException)
        {
            return "it cannot be read (" + e.Message + ")";
        }
    }

    /// <summary>A table's levels in id order; the named columns must all be there.</summary>
    private static List<DataLevel> Rows(SQLiteConnection c, string table) =>
        c.Query<DataLevel>($"SELECT level_id, brick_type, brick_value, level_score, ball_count FROM \"{table}\" ORDER BY level_id");

    private static bool TryCopy(string from, string to)
    {
        try
        {
            AtomicFile.WriteAllBytes(to, File.ReadAllBytes(from));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KivLog.Error($"Level database: cannot copy {from} to {to}: {e.Message}; playing from the shipped one");
            return false;
        }
    }

    private static LevelDatabase? TryOpen(string path, bool readOnly)
    {
        try { return Open(path, readOnly); }
        catch (SQLiteException e)
        {
            KivLog.Error($"Level database {path} cannot be opened: {e.Message}");
            return null;
        }
    }

    public void Dispose() => Connection.Dispose();
}
