namespace SoundSynth.Dsp;

/// <summary>
/// A phase accumulator. Frequency may change every sample, which is how all the pitch sweeps
/// are made; the phase stays continuous so a sweep never clicks.
/// </summary>
internal sealed class Phasor
{
    public double Phase;

    public Phasor(double phase = 0) => Phase = phase;

    /// <summary>Returns the phase (0..1) for this sample, then advances by one sample at <paramref name="hz"/>.</summary>
    public double Tick(double hz)
    {
        double p = Phase;
        Phase += hz / Synth.Rate;
        Phase -= Math.Floor(Phase);
        return p;
    }
}

internal static class Wave
{
    public static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    public static double Triangle(double phase) => 1 - 4 * Math.Abs(phase - 0.5);

    /// <summary>Band-limited sawtooth (polyBLEP): naive saws alias audibly at the high pitches the chimes use.</summary>
    public static double Saw(double phase, double hz) => 2 * phase - 1 - PolyBlep(phase, hz / Synth.Rate);

    /// <summary>Band-limited pulse with duty <paramref name="width"/>.</summary>
    public static double Pulse(double phase, double hz, double width = 0.5)
    {
        double dt = hz / Synth.Rate;
        double second = phase + (1 - width);
        second -= Math.Floor(second);
        double naive = phase < width ? 1 : -1;
        return naive + PolyBlep(phase, dt) - PolyBlep(second, dt);
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
