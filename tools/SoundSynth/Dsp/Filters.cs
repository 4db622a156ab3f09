namespace SoundSynth.Dsp;

/// <summary>
/// Two-pole state-variable filter in the trapezoidal (zero-delay-feedback) form. That form stays
/// stable and smooth while the cutoff is swept every sample, which the whooshes and zaps rely on.
/// </summary>
internal sealed class Svf
{
    private double ic1, ic2;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    /// <param name="q">Resonance; 0.707 is flat, higher rings at the cutoff.</param>
    public void Tick(double input, double cutoffHz, double q)
    {
        double g = Math.Tan(Math.PI * Math.Clamp(cutoffHz, 10, Synth.Rate * 0.49) / Synth.Rate);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = input - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = input - k * v1 - v2;
    }

    public double LowPass(double input, double cutoffHz, double q = 0.707) { Tick(input, cutoffHz, q); return Low; }
    public double BandPass(double input, double cutoffHz, double q) { Tick(input, cutoffHz, q); return Band; }
    public double HighPass(double input, double cutoffHz, double q = 0.707) { Tick(input, cutoffHz, q); return High; }
}

/// <summary>One-pole low-pass: cheap gentle darkening, used inside feedback loops.</summary>
internal sealed class OnePole
{
    private double z;
    private readonly double a;

    public OnePole(double cutoffHz) => a = Math.Exp(-2 * Math.PI * cutoffHz / Synth.Rate);

    public double Tick(double input) => z = input * (1 - a) + z * a;
}
