/*
 * Picks one benchmark by the first command-line word and hands it the rest of the arguments. Each
 * benchmark reads its own options and returns an int, which becomes the exit code of the process,
 * so a script can tell success from failure. Anything else ends in the usage text on the error
 * stream.
 */
namespace BrickVolley.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // No arguments give an empty mode, which matches no case and so falls to the usage text.
        // The match is exact, case included.
        string mode = args.Length > 0 ? args[0] : "";
        switch (mode)
        {
            case "physics":
                // A matched case means args[0] exists, so the slice from 1 is valid even when
                // nothing follows: "physics --runs 3" passes on "--runs" and "3".
                return PhysicsBench.Run(args.AsSpan(1).ToArray());
            case "endless":
                return EndlessBench.Run(args.AsSpan(1).ToArray());
            case "volley":
                return VolleyBench.Run(args.AsSpan(1).ToArray());
            case "level":
                return LevelBench.Run(args.AsSpan(1).ToArray());
            case "fingerprint":
                return FingerprintBench.Run(args.AsSpan(1).ToArray());
            case "replays":
                return ReplayBench.Run(args.AsSpan(1).ToArray());
            case "verify":
                return VerifyBench.Run(args.AsSpan(1).ToArray());
            default:
                Console.Error.WriteLine("usage: BrickVolley.Bench <mode> [options]");
                Console.Error.WriteLine("modes:");
                Console.Error.WriteLine("  physics [--balls N,N,...] [--runs N] [--seconds S] [--warm-steps N] [--ours-only]   our physics beside Aether.Physics2D");
                Console.Error.WriteLine("  endless [--balls N,N,...] [--volleys N]                 the endless game played headless");
                Console.Error.WriteLine("  volley [--balls N,N,...]                                one volley of N balls, wall time per ball");
                Console.Error.WriteLine("  level [--stages N] [--seeds N] [--parallel-stages N] [--threads N]   shipped stages through the stage trial");
                Console.Error.WriteLine("  fingerprint [--volleys N]                               fixed games hashed frame by frame (compare before and after)");
                Console.Error.WriteLine("  replays [--games N] [--threads N]                      autoplay games of the four modes recorded and replayed to their hash");
                Console.Error.WriteLine("  verify [--stage N] [--idle-frames N]                    the window's frames while a level is verified (needs a display)");
                // 2 marks a wrong command line; the benchmarks use the same code for an unknown
                // option.
                return 2;
        }
    }
}
