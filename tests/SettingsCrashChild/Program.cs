using BrickVolley.Engine;
using BrickVolley.Engine.Storage;

namespace SettingsCrashChild;

/// <summary>The values the child writes for counter n; the parent recomputes them to check a file.</summary>
public static class CrashPayload
{
    public const string CounterKey = "counter";
    public const string BigKey = "big";
    public const string UnflushedKey = "unflushed";

    /// <summary>About 120 KB of text that names n and holds the awkward characters a store must keep.</summary>
    public static string For(int n)
    {
        var sb = new System.Text.StringBuilder(130_000);
        sb.Append(n).Append(":{\"quote\":\"\\\"\",\"line\":\"a\nb\",\"uni\":\"ü→😀\"}\n");
        char fill = (char)('a' + n % 26);
        for (int row = 0; row < 1200; row++) sb.Append(fill, 99).Append('\n');
        return sb.Append(n).ToString();
    }
}

public static class Program
{
    // Usage: SettingsCrashChild <store file> loop|hold
    //   loop: load, then forever: counter+1, new payload, flush, print "flushed N".
    //   hold: one flush as above, then set values without flushing, print "unflushed set", wait.
    public static int Main(string[] args)
    {
        if (args.Length != 2 || (args[1] != "loop" && args[1] != "hold"))
        {
            Console.Error.WriteLine("usage: SettingsCrashChild <store file> loop|hold");
            return 2;
        }
        Log.Console = false;
        var store = new FileSettingsStore(args[0]);
        if (store.CorruptCopyPath != null) Console.WriteLine("corrupt " + store.CorruptCopyPath);
        int n = store.GetInt(CrashPayload.CounterKey);
        Console.WriteLine($"loaded {n}");
        do
        {
            n++;
            store.SetInt(CrashPayload.CounterKey, n);
            store.SetString(CrashPayload.BigKey, CrashPayload.For(n));
            store.Flush();
            Console.WriteLine($"flushed {n}");
        } while (args[1] == "loop");

        store.SetInt(CrashPayload.CounterKey, n + 1000);
        store.SetString(CrashPayload.UnflushedKey, "never flushed");
        Console.WriteLine("unflushed set");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
