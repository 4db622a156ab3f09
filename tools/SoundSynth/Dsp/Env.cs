namespace SoundSynth.Dsp;

/// <summary>Envelopes as pure functions of time in seconds, so any voice can be evaluated anywhere without state.</summary>
internal static class Env
{
    /// <summary>
    /// Linear attack then exponential decay with time constant <paramref name="tau"/>.
    /// The short linear attack is what keeps clip starts free of clicks.
    /// </summary>
    public static double Perc(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>
    /// How long an exponential decay with time constant <paramref name="tau"/> takes to fall 60 dB. Voices are
    /// rendered at least this long: cutting a decay while it is still audible makes a click.
    /// </summary>
    public static double Ring(double tau) => tau * Math.Log(1000);

    /// <summary>Attack, decay to sustain, hold while the gate is open, then exponential release.</summary>
    public static double Adsr(double t, double attack, double decay, double sustain, double release, double gate)
    {
        if (t < 0) return 0;
        double Held(double x) => x < attack ? x / attack : sustain + (1 - sustain) * Math.Exp(-(x - attack) / decay);
        if (t < gate) return Held(t);
        return Held(gate) * Math.Exp(-(t - gate) / release);
    }

    /// <summary>Raised-cosine hump from 0 up to 1 at <paramref name="peak"/> and back to 0 at <paramref name="length"/>.</summary>
    public static double Hump(double t, double peak, double length)
    {
        if (t <= 0 || t >= length) return 0;
        double x = t < peak ? t / peak : 1 + (t - peak) / (length - peak);
        return 0.5 - 0.5 * Math.Cos(Math.PI * x);
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/>: pitch sweeps that sound even to the ear.</summary>
    public static double Glide(double t, double from, double to, double tau) => to + (from - to) * Math.Exp(-Math.Max(t, 0) / tau);

    /// <summary>Geometric interpolation over <paramref name="length"/> seconds, clamped at both ends.</summary>
    public static double ExpLerp(double t, double from, double to, double length)
    {
        double x = Math.Clamp(t / length, 0, 1);
        return from * Math.Pow(to / from, x);
    }
}
