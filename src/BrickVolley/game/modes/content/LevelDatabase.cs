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

    /// <summary>Opens a database file (created when missing, unless read-only).</summary>
    public static LevelDatabase Open(string path, bool readOnly = false)
    {
        var flags = readOnly ? SQLiteOpenFlags.ReadOnly : SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create;
        return new LevelDatabase(new SQLiteConnection(path, flags | SQLiteOpenFlags.FullMutex), path);
    }

    /// <summary>
    /// The user's copy in <paramref name="dataFolder"/>, made or remade from the shipped database
    /// when needed; the shipped database itself (read only) when there is no data folder. Null only
    /// when neither can be opened, or SQLite itself cannot be loaded (logged).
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
        if (haveShipped)
        {
            string? problem = File.Exists(copy) ? ProblemWith(copy, ContentVersion(shipped)) : "there is none yet";
            if (problem != null)
            {
                if (File.Exists(copy)) KivLog.Warning($"Level database {copy}: {problem}; replaced from the shipped one");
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

    /// <summary>Why a copy cannot be played from, or null when it can.</summary>
    private static string? ProblemWith(string copy, int shippedVersion)
    {
        try
        {
            using var c = new SQLiteConnection(copy, SQLiteOpenFlags.ReadOnly);
            string check = c.ExecuteScalar<string>("PRAGMA quick_check");
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase)) return "it is damaged (" + check + ")";
            int version = c.ExecuteScalar<int>("PRAGMA user_version");
            if (version != shippedVersion) return $"it holds content version {version}, the game ships {shippedVersion}";
            return null;
        }
        catch (Exception e) when (e is SQLiteException or IOException or UnauthorizedAccessException)
        {
            return "it cannot be read (" + e.Message + ")";
        }
    }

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
