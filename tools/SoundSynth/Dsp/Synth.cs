namespace SoundSynth.Dsp;

internal static class Synth
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>
    /// Evaluates <paramref name="sample"/> at t = 0, 1/Rate, 2/Rate... strictly in order, so a closure may
    /// carry filter or oscillator state from one sample to the next.
    /// </summary>
    public static double[] Render(double seconds, Func<double, double> sample)
    {
        var output = new double[Samples(seconds)];
        for (int i = 0; i < output.Length; i++) output[i] = sample((double)i / Rate);
        return output;
    }

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static double Cents(double cents) => Math.Pow(2, cents / 1200.0);

    /// <summary>Soft saturation normalised so a full-scale input stays full scale; adds the harmonics that let low sounds read on small speakers.</summary>
    public static double Saturate(double x, double drive) => Math.Tanh(x * drive) / Math.Tanh(drive);

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    public static double GainToDb(double gain) => gain <= 0 ? double.NegativeInfinity : 20 * Math.Log10(gain);
}
