namespace SoundSynth.Dsp;

/// <summary>Circular delay buffer with a fractional, linearly interpolated read.</summary>
internal sealed class DelayLine
{
    private readonly double[] buffer;
    private int write;

    public DelayLine(int capacity) => buffer = new double[capacity + 2];

    public void Push(double x)
    {
        buffer[write] = x;
        write = (write + 1) % buffer.Length;
    }

    /// <summary>The sample pushed <paramref name="delay"/> samples ago (1 = the latest).</summary>
    public double Read(double delay)
    {
        double pos = write - delay;
        while (pos < 0) pos += buffer.Length;
        int i = (int)pos;
        double frac = pos - i;
        double a = buffer[i % buffer.Length];
        double b = buffer[(i + 1) % buffer.Length];
        return a + (b - a) * frac;
    }
}

/// <summary>Echo with darkening repeats, so the echoes sit behind the dry sound instead of competing with it.</summary>
internal sealed class Echo
{
    private readonly DelayLine line;
    private readonly OnePole damp;
    private readonly int delay;
    private readonly double feedback;

    public Echo(double seconds, double feedback, double dampHz)
    {
        delay = Math.Max(1, (int)Math.Round(seconds * Synth.Rate));
        line = new DelayLine(delay);
        damp = new OnePole(dampHz);
        this.feedback = feedback;
    }

    /// <summary>Returns only the wet (echo) signal.</summary>
    public double Tick(double input)
    {
        double wet = line.Read(delay);
        line.Push(input + damp.Tick(wet) * feedback);
        return wet;
    }
}

/// <summary>
/// Small mono room: parallel damped combs into series all-passes. The comb lengths are mutually
/// prime-ish so their echoes do not line up into a metallic ring.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = { 1187, 1289, 1361, 1447, 1523, 1621 };
    private static readonly int[] AllPassLengths = { 223, 341, 557 };

    private readonly DelayLine[] combs;
    private readonly OnePole[] damps;
    private readonly DelayLine[] allPasses;
    private readonly double feedback;
    private readonly double size;

    /// <param name="size">Scales every delay: 1 is a small room, 2 a hall.</param>
    /// <param name="decay">Comb feedback, 0..1: longer tails as it nears 1.</param>
    public Reverb(double size, double decay, double dampHz)
    {
        this.size = size;
        feedback = decay;
        combs = CombLengths.Select(l => new DelayLine((int)(l * size) + 1)).ToArray();
        damps = CombLengths.Select(_ => new OnePole(dampHz)).ToArray();
        allPasses = AllPassLengths.Select(l => new DelayLine((int)(l * size) + 1)).ToArray();
    }

    /// <summary>Returns only the wet signal.</summary>
    public double Tick(double input)
    {
        double sum = 0;
        for (int i = 0; i < combs.Length; i++)
        {
            double d = (int)(CombLengths[i] * size);
            double y = combs[i].Read(d);
            combs[i].Push(input + damps[i].Tick(y) * feedback);
            sum += y;
        }
        double x = sum / combs.Length;
        const double g = 0.5;
        for (int i = 0; i < allPasses.Length; i++)
        {
            double d = (int)(AllPassLengths[i] * size);
            double delayed = allPasses[i].Read(d);
            double v = x + g * delayed;
            allPasses[i].Push(v);
            x = delayed - g * v;
        }
        return x;
    }
}
