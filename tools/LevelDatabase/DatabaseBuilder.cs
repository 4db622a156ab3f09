using System.Security.Cryptography;
using System.Text;
using BrickVolley.Engine;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Modes.Content;

namespace LevelDatabaseTool;

/// <summary>
/// Makes the shipped level database from the resources: a fresh file with the two level tables,
/// the daily levels imported by the game's own importer (when their resources exist), and a content
/// version that changes whenever those resources do, so a player's copy from an older build is
/// replaced at the next start.
/// </summary>
public static class DatabaseBuilder
{
    /// <summary>Raised when the tables the game reads change shape; part of every content version.</summary>
    public const int SchemaVersion = 1;

    public sealed record Result(string Path, int Version, int DailyRows, long Bytes);

    /// <summary>The game's assets folder in the source tree this tool was built from.</summary>
    public static string SourceAssets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "BrickVolley.sln"))) dir = dir.Parent;
        if (dir == null) throw new DirectoryNotFoundException("the source tree (BrickVolley.sln) was not found above " + AppContext.BaseDirectory);
        return System.IO.Path.Combine(dir.FullName, "src", "BrickVolley", "assets");
    }

    /// <summary>The content version of the resources in <paramref name="assets"/>: schema and daily resources, hashed.</summary>
    public static int ContentVersion(string assets)
    {
        using var sha = SHA256.Create();
        var all = new StringBuilder().Append("schema ").Append(SchemaVersion).Append('\n');
        foreach (var name in new[] { DataCsvReader.DailyConfig, DataCsvReader.DailyType, DataCsvReader.DailyValue })
        {
            string file = System.IO.Path.Combine(assets, "Level", name + ".txt");
            all.Append(name).Append('\n');
            // Line ends do not count: the importer reads CRLF and LF alike.
            if (File.Exists(file)) all.Append(File.ReadAllText(file).Replace("\r\n", "\n", StringComparison.Ordinal));
        }
        var hash = sha.ComputeHash(Encoding.UTF8.GetBytes(all.ToString()));
        // A positive 31-bit number; 0 is what a database without a version reads as.
        int v = BitConverter.ToInt32(hash, 0) & 0x7FFFFFFF;
        return v == 0 ? 1 : v;
    }

    public static Result Build(string assets)
    {
        string path = System.IO.Path.Combine(assets, "Level", BrickVolley.Game.Modes.Content.LevelDatabase.FileName);
        string temp = path + ".building";
        if (File.Exists(temp)) File.Delete(temp);
        int version = ContentVersion(assets);
        int daily;
        // A private engine: the importer reads the resources through it and keeps its bookkeeping
        // in a store that is thrown away with it.
        using (var ctx = new EngineContext(assets) { Headless = true })
        {
            ctx.Settings = new MemorySettingsStore();
            using var db = BrickVolley.Game.Modes.Content.LevelDatabase.Open(temp);
            DataLevelManager.Instance.Init(db);
            bool hasDaily = File.Exists(System.IO.Path.Combine(assets, "Level", DataCsvReader.DailyConfig + ".txt"));
            if (hasDaily) DataCsvReader.Instance.CheckInsertTable();
            daily = DataLevelManager.Instance.GetAllLevelData().Count;
            db.Connection.Execute($"PRAGMA user_version = {version}");
            db.Connection.Execute("VACUUM");
            DataLevelManager.Instance.dbManager = null;
        }
        File.Move(temp, path, overwrite: true);
        return new Result(path, version, daily, new FileInfo(path).Length);
    }
}
