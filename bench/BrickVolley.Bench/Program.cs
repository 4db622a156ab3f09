namespace BrickVolley.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        switch (mode)
        {
            case "physics":
                return PhysicsBench.Run(args.AsSpan(1).ToArray());
            case "endless":
                return EndlessBench.Run(args.AsSpan(1).ToArray());
            case "volley":
                return VolleyBench.Run(args.AsSpan(1).ToArray());
            case "level":
                return LevelBench.Run(args.AsSpan(1).ToArray());
            case "fingerprint":
                return FingerprintBench.Run(args.AsSpan(1).ToArray());
            default:
                Console.Error.WriteLine("usage: BrickVolley.Bench <mode> [options]");
                Console.Error.WriteLine("modes:");
                Console.Error.WriteLine("  physics [--balls N,N,...] [--runs N] [--seconds S] [--warm-steps N] [--ours-only]   our physics beside Aether.Physics2D");
                Console.Error.WriteLine("  endless [--balls N,N,...] [--volleys N]                 the endless game played headless");
                Console.Error.WriteLine("  volley [--balls N,N,...]                                one volley of N balls, wall time per ball");
                Console.Error.WriteLine("  level [--stages N] [--seeds N] [--parallel-stages N] [--threads N]   shipped stages through the stage trial");
                Console.Error.WriteLine("  fingerprint [--volleys N]                               fixed games hashed frame by frame (compare before and after)");
                return 2;
        }
    }
}
