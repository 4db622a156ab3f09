using BrickVolley.Engine.Services;

namespace Kiv.Common;

/// <summary>The native SQLite that the analytics services and the level database need.</summary>
public static class SqliteLibrary
{
    /// <summary>Null when it loads; otherwise why not (then neither the analytics file nor the level database is opened).</summary>
    public static string? Problem => NativeLibraryCheck.Problem("e_sqlite3", typeof(SQLitePCL.SQLite3Provider_e_sqlite3).Assembly);
}
