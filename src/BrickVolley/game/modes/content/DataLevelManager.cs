using System.Diagnostics.CodeAnalysis;
using Kiv.Common;
using SQLite;

namespace BrickVolley.Game.Modes.Content;

/// <summary>
/// The level database's tables: creates them when missing, writes and reads level rows. A
/// statement that fails is logged and treated as changing or finding nothing.
/// </summary>
public sealed class DataLevelManager : Singleton<DataLevelManager>
{
    public LevelDatabase? dbManager;

    /// <summary>
    /// The daily levels when there is no database to keep them (SQLite missing, or neither the
    /// copy nor the shipped file opens): imported from their text resources at every start instead.
    /// </summary>
    private readonly SortedDictionary<int, DataLevel> unstored = new();

    /// <summary>Whether the rows live in memory only, for this run.</summary>
    public bool InMemory => dbManager == null;

    public void Init(LevelDatabase? db)
    {
        dbManager = db;
        CheckTables();
        // Without a database the daily levels would be gone: they come from their text resources.
        if (db == null) DataCsvReader.Instance.CheckInsertTable();
    }

    public void CheckTables()
    {
        if (dbManager == null) return;
        try
        {
            dbManager.Connection.CreateTable<DataLevel>();
            dbManager.Connection.CreateTable<DataNewLevel>();
        }
        catch (SQLiteException e)
        {
            // A read-only database (the shipped one, when no copy could be made) already has its tables.
            KivLog.Warning("DataLevelManager CheckTables: " + e.Message);
        }
    }

    public void InsertLevelData(int id, string brickType, string brickValue, int levelscore, int ballcount)
    {
        // level_id is the primary key, so inserting level 5 twice leaves one row holding the
        // second call's values.
        int code = Execute("INSERT OR REPLACE INTO DataLevel (level_id, brick_type, brick_value, level_score, ball_count) VALUES (?, ?, ?, ?, ?)",
            new DataLevel(id, brickType, brickValue, levelscore, ballcount));
        KivLog.Debug("InsertLevelData LevelId: " + id + ", code: " + code);
    }

    public void InsertNewLevelData(int id, string brickType, string brickValue, int levelscore, int ballcount)
    {
        int code = Execute("INSERT OR REPLACE INTO DataNewLevel (level_id, brick_type, brick_value, level_score, ball_count) VALUES (?, ?, ?, ?, ?)",
            new DataNewLevel(id, brickType, brickValue, levelscore, ballcount));
        KivLog.Debug("InsertNewLevelData LevelId: " + id + ", code: " + code);
    }

    private int Execute(string sql, DataLevel row)
    {
        if (dbManager == null)
        {
            if (row is not DataNewLevel) unstored[row.level_id] = row;
            return 1;
        }
        try
        {
            return dbManager.Connection.Execute(sql, row.level_id, row.brick_type, row.brick_value, row.level_score, row.ball_count);
        }
        catch (SQLiteException e)
        {
            KivLog.Warning("DataLevelManager: " + e.Message);
            return 0;
        }
    }

    public List<DataLevel> GetAllLevelData() =>
        dbManager == null ? unstored.Values.ToList() : Query<DataLevel>("SELECT * FROM DataLevel ORDER BY level_id ASC");

    public List<DataNewLevel> GetAllNewLevelData() => Query<DataNewLevel>("SELECT * FROM DataNewLevel ORDER BY level_id ASC");

    private List<T> Query<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] T>(string sql) where T : new()
    {
        if (dbManager == null) return new List<T>();
        try
        {
            return dbManager.Connection.Query<T>(sql);
        }
        catch (SQLiteException e)
        {
            KivLog.Warning("DataLevelManager: " + e.Message);
            return new List<T>();
        }
    }

    protected override void OnDestroy()
    {
        KivLog.Debug("<color=green>DataLevelManager Was Destroyed. Close Database.</color>");
        dbManager?.Dispose();
        // Clearing the handle sends later calls down the null path instead of to a disposed
        // connection.
        dbManager = null;
        base.OnDestroy();
    }
}
