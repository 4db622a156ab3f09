using BrickVolley;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;

namespace GameCrashChild;

/// <summary>
/// The settings store the game writes to, passed through, which stops the process inside the save
/// of the N-th move: when the move's brick values are handed to the store, after its ball count and
/// floors. A kill there lands between the two parts of that save.
/// </summary>
public sealed class StopInsideTheSave : ISettingsStore
{
    private readonly FileSettingsStore inner;
    private readonly int stopAtSave;
    private int saves;

    public StopInsideTheSave(FileSettingsStore inner, int stopAtSave)
    {
        this.inner = inner;
        this.stopAtSave = stopAtSave;
    }

    public IReadOnlyCollection<string> Keys => inner.Keys;
    public string? WriteError => inner.WriteError;
    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public void Flush() => inner.Flush();

    public void SetString(string key, string value)
    {
        // Only the values of a saved game count (a wiped game stores an empty list).
        if (key == DataUser.BoardValuesName && value != "[]" && ++saves == stopAtSave)
        {
            Console.WriteLine("inside save " + saves);
            Thread.Sleep(Timeout.Infinite);
        }
        inner.SetString(key, value);
    }
}

public static class Program
{
    // Usage: GameCrashChild <store file> <save number to stop in> [seed]
    public static int Main(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], out int stopAt))
        {
            Console.Error.WriteLine("usage: GameCrashChild <store file> <save number to stop in> [seed]");
            return 2;
        }
        int seed = args.Length > 2 && int.TryParse(args[2], out int s) ? s : 1;
        Log.Console = false;
        var ctx = new EngineContext(GameApp.AssetsRoot) { Headless = true, Random = new SystemRandom(seed) };
        var store = new FileSettingsStore(args[0], ctx.Clock, GameSaveData.ValueCap);
        ctx.Settings = new StopInsideTheSave(store, stopAt);
        var app = new GameApp(ctx, new GameOptions { Mode = "endless", Autoplay = true, Headless = true });
        var host = new HeadlessHost(ctx);
        Console.WriteLine("playing");
        host.Run(2_000_000);
        Console.WriteLine("ended without stopping");
        ctx.Dispose();
        return 1;
    }
}
