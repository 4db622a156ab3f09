using System.Diagnostics;
using System.Globalization;
using BrickVolley.Engine;
using BrickVolley.Game.Replays;
using Kiv.Common;

namespace BrickVolley.Bench;

/// <summary>
/// Games of the built-in player recorded headless across the four modes with varied seeds and
/// lengths, each replayed on a fresh engine of its own; every one must end with its recorded hash.
/// The runs share the worker threads, one engine per game, so the replays also show that a game
/// plays the same beside others in the process.
/// </summary>
public static class ReplayBench
{
    private static readonly string[] Modes = ["endless", "level", "challenge", "oneshot"];

    public static int Run(string[] args)
    {
        int games = 1000;
        int threads = Environment.ProcessorCount;
        for (int i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) { Console.Error.WriteLine($"replays: {args[i]} needs a value"); return 2; }
            if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                Console.Error.WriteLine($"replays: {args[i - 1]} needs a number");
                return 2;
            }
            switch (args[i - 1])
            {
                case "--games": games = Math.Max(1, value); break;
                case "--threads": threads = Math.Max(1, value); break;
                default: Console.Error.WriteLine($"replays: unknown option {args[i - 1]}"); return 2;
            }
        }
        // Every game starts the whole game, ads and all: their lines are no part of the figure.
        Log.Console = false;
        Log.Enabled = false;
        KivLog.flag = KivLog.Enable_None;

        var matched = new bool[games];
        var problems = new string?[games];
        var sw = Stopwatch.StartNew();
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            string mode = Modes[i % Modes.Length];
            int seed = 17 + i * 7919;
            // One to six volleys: short games, and the dialogs between them, in every mode.
            int volleys = 1 + i / Modes.Length % 6;
            try
            {
                var recorded = AutoplayRecording.Play(new GameOptions { Mode = mode, Volleys = volleys, Seed = seed });
                var game = recorded.LastOrDefault(r => r.Volleys > 0);
                if (game == null) { problems[i] = "no game with a volley was recorded"; return; }
                var played = ReplaySandbox.PlayHeadless(ReplayCodec.Read(ReplayCodec.Write(game), out var why) ?? throw new InvalidDataException(why));
                matched[i] = played.Matches == true;
                if (!matched[i]) problems[i] = played.Problem ?? "the hash differs";
            }
            catch (Exception e)
            {
                problems[i] = e.GetType().Name + ": " + e.Message;
            }
        });
        double seconds = sw.Elapsed.TotalSeconds;
        for (int i = 0; i < games; i++)
            if (problems[i] is { } problem)
                Console.WriteLine($"  game {i} ({Modes[i % Modes.Length]}, seed {17 + i * 7919}): {problem}");
        int m = matched.Count(x => x);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replays: {m} of {games} match in {seconds:F1} s"));
        return m == games ? 0 : 1;
    }
}
