using BrickVolley.Engine.Storage;
using SQLite;

namespace Kiv.Common;

/// <summary>
/// What the SQLite stores of the data folder (the level database copy, the event file) check before
/// SQLite opens a file: SQLite would wait for ever on a named pipe, read a device, and follow a link
/// out of the folder, putting its journal where the link points.
/// </summary>
public static class SqliteFiles
{
    /// <summary>SQLite's own flag: a link in the database's place is refused, not followed.</summary>
    public const SQLiteOpenFlags NoFollow = (SQLiteOpenFlags)0x01000000;

    /// <summary>The files SQLite keeps beside a database while it writes.</summary>
    public static readonly string[] SideFiles = { "-journal", "-wal", "-shm" };

    /// <summary>
    /// Looks at <paramref name="database"/> and its side files in <paramref name="dataFolder"/>:
    /// whatever stands there and is not a regular file of the folder within <paramref name="maxBytes"/>
    /// is moved aside unread and logged under <paramref name="tag"/>. The outcome is the database's.
    /// </summary>
    public static GuardedRead Guard(string database, string dataFolder, long maxBytes, string tag)
    {
        var found = GuardedFile.Check(database, maxBytes, dataFolder);
        if (found.Outcome == GuardedOutcome.Unusable) KivLog.Warning(tag, found.Describe(database) + "; a new one is made");
        foreach (var side in SideFiles)
        {
            var extra = GuardedFile.Check(database + side, long.MaxValue, dataFolder);
            if (extra.Outcome == GuardedOutcome.Unusable) KivLog.Warning(tag, extra.Describe(database + side));
        }
        return found;
    }
}
