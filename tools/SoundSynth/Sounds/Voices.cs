using SoundSynth.Dsp;

namespace SoundSynth.Sounds;

/// <summary>Instrument voices shared by several effects and the music.</summary>
internal static class Voices
{
    /// <summary>
    /// Two-operator FM chime. The modulation index decays faster than the tone, so the note starts bright
    /// and mellows; a whole-number ratio is warm, a ratio like 3.5 is glassy.
    /// </summary>
    public static double[] Chime(double hz, double tau, double ratio, double index, double indexTau, double attack = 0.002)
    {
        double seconds = attack + Env.Ring(tau);
        var carrier = new Phasor();
        var modulator = new Phasor();
        return Synth.Render(seconds, t =>
        {
            double mod = Wave.Sine(modulator.Tick(hz * ratio)) * index * Math.Exp(-t / indexTau);
            double phase = carrier.Tick(hz) + mod / (2 * Math.PI);
            return Wave.Sine(phase) * Env.Perc(t, attack, tau);
        });
    }

    /// <summary>
    /// Plucked string (Karplus-Strong): a noise burst circulating in a tuned delay with an averaging filter
    /// that dulls it each pass, which is what makes it sound plucked rather than synthetic.
    /// </summary>
    /// <param name="brightness">Low-pass on the initial burst, 0..1: softer pluck as it falls.</param>
    /// <param name="sustain">Loss per pass, just under 1: longer ring as it nears 1.</param>
    public static double[] Pluck(double hz, double seconds, double brightness, double sustain, Rng rng)
    {
        double delay = Synth.Rate / hz - 0.5;
        int length = (int)Math.Ceiling(delay) + 2;
        var line = new DelayLine(length);
        double smoothed = 0;
        for (int i = 0; i < length; i++)
        {
            smoothed += (rng.Bipolar() - smoothed) * brightness;
            line.Push(smoothed);
        }
        double previous = 0;
        var output = Synth.Render(seconds, t =>
        {
            double x = line.Read(delay);
            double y = 0.5 * (x + previous) * sustain;
            previous = x;
            line.Push(y);
            // The burst starts at full level; a 1.5 ms ramp keeps the onset crisp but free of a click.
            return y * Math.Min(1, t / 0.0015);
        });
        return Clip.RemoveDc(output);
    }

    /// <summary>Noise through a band-pass whose centre follows <paramref name="centreHz"/> over time, shaped by <paramref name="envelope"/>.</summary>
    public static double[] NoiseSweep(double seconds, Func<double, double> centreHz, double q, Func<double, double> envelope, Rng rng)
    {
        var filter = new Svf();
        return Synth.Render(seconds, t => filter.BandPass(rng.Bipolar(), centreHz(t), q) * envelope(t));
    }

    /// <summary>Noise through a low-pass whose cutoff follows <paramref name="cutoffHz"/> over time.</summary>
    public static double[] NoiseLow(double seconds, Func<double, double> cutoffHz, Func<double, double> envelope, Rng rng)
    {
        var filter = new Svf();
        return Synth.Render(seconds, t => filter.LowPass(rng.Bipolar(), cutoffHz(t)) * envelope(t));
    }

    /// <summary>Noise through a high-pass: ticks, hats, air.</summary>
    public static double[] NoiseHigh(double seconds, double cutoffHz, Func<double, double> envelope, Rng rng)
    {
        var filter = new Svf();
        return Synth.Render(seconds, t => filter.HighPass(rng.Bipolar(), cutoffHz) * envelope(t));
    }

    /// <summary>Sine whose pitch follows <paramref name="hz"/>: thuds, pops, kicks and blips.</summary>
    public static double[] SweptSine(double seconds, Func<double, double> hz, Func<double, double> envelope)
    {
        var osc = new Phasor();
        return Synth.Render(seconds, t => Wave.Sine(osc.Tick(hz(t))) * envelope(t));
    }
}
