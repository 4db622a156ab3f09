namespace SoundSynth.Dsp;

/// <summary>Operations on whole rendered buffers.</summary>
internal static class Clip
{
    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> starting at <paramref name="atSeconds"/>; whatever runs past the end is dropped.</summary>
    public static void AddInto(double[] target, double[] source, double atSeconds, double gain = 1)
    {
        int offset = Synth.Samples(atSeconds);
        for (int i = 0; i < source.Length; i++)
        {
            int j = offset + i;
            if (j < 0) continue;
            if (j >= target.Length) break;
            target[j] += source[i] * gain;
        }
    }

    /// <summary>A buffer long enough to hold every layer at its offset, with all of them mixed in.</summary>
    public static double[] Mix(params (double[] Source, double AtSeconds, double Gain)[] layers)
    {
        int length = layers.Max(l => Synth.Samples(l.AtSeconds) + l.Source.Length);
        var output = new double[length];
        foreach (var (source, at, gain) in layers) AddInto(output, source, at, gain);
        return output;
    }

    /// <summary>Runs every sample through <paramref name="process"/> in order (for stateful filters).</summary>
    public static double[] Map(double[] source, Func<double, double> process)
    {
        var output = new double[source.Length];
        for (int i = 0; i < source.Length; i++) output[i] = process(source[i]);
        return output;
    }

    /// <summary>Dry signal plus a reverb send, extended by <paramref name="tailSeconds"/> so the tail is not cut off.</summary>
    public static double[] WithReverb(double[] dry, Reverb reverb, double wet, double tailSeconds)
    {
        var output = new double[dry.Length + Synth.Samples(tailSeconds)];
        for (int i = 0; i < output.Length; i++)
        {
            double x = i < dry.Length ? dry[i] : 0;
            output[i] = x + wet * reverb.Tick(x);
        }
        return output;
    }

    /// <summary>
    /// Removes DC and sub-audible rumble. Pitch-dropping booms leave an offset that would waste headroom
    /// and thump when the sound is cut.
    /// </summary>
    public static double[] RemoveDc(double[] source)
    {
        var hp = new Svf();
        return Map(source, x => hp.HighPass(x, 20));
    }

    public static double Peak(double[] source)
    {
        double peak = 0;
        foreach (double x in source) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    public static double Rms(double[] source, int start = 0, int count = -1)
    {
        if (count < 0) count = source.Length - start;
        if (count <= 0) return 0;
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += source[i] * source[i];
        return Math.Sqrt(sum / count);
    }

    /// <summary>
    /// Loudness as the loudest RMS over any window of <paramref name="windowSeconds"/>, after a weighting
    /// shaped like the K-curve of loudness meters (bass counts less, presence counts more), so a boom and
    /// a chime at the same value sound about equally loud. For short effects a whole-clip RMS would count
    /// the decaying tail and make short and long clips incomparable.
    /// </summary>
    public static double Loudness(double[] source, double windowSeconds)
    {
        var presence = new Svf();
        var rumble = new Svf();
        var weighted = Map(source, x => rumble.HighPass(x + 0.585 * presence.HighPass(x, 1680), 38, 0.5));
        int window = Math.Clamp(Synth.Samples(windowSeconds), 1, Math.Max(1, weighted.Length));
        int hop = Math.Max(1, window / 4);
        double best = 0;
        for (int start = 0; start + window <= weighted.Length; start += hop)
            best = Math.Max(best, Rms(weighted, start, window));
        return best;
    }

    /// <summary>
    /// Scales to the target loudness, unless that would push the peak over the ceiling, in which case the
    /// ceiling wins (a quieter clip is better than a clipped one). Returns the gain used.
    /// </summary>
    public static double Normalise(double[] source, double targetDb, double windowSeconds, double ceilingDb)
    {
        double loudness = Loudness(source, windowSeconds);
        double peak = Peak(source);
        if (loudness <= 0 || peak <= 0) return 1;
        double gain = Math.Min(Synth.DbToGain(targetDb) / loudness, Synth.DbToGain(ceilingDb) / peak);
        for (int i = 0; i < source.Length; i++) source[i] *= gain;
        return gain;
    }

    /// <summary>
    /// Cuts the inaudible end (below <paramref name="floorDb"/> from there on) and fades the last few
    /// milliseconds, so the cut itself cannot click.
    /// </summary>
    public static double[] TrimTail(double[] source, double floorDb, double fadeSeconds)
    {
        double floor = Synth.DbToGain(floorDb);
        int end = source.Length;
        while (end > 0 && Math.Abs(source[end - 1]) < floor) end--;
        int fade = Synth.Samples(fadeSeconds);
        end = Math.Min(source.Length, end + fade);
        var output = source[..end];
        int from = Math.Max(0, end - fade);
        for (int i = from; i < end; i++)
        {
            double x = (double)(end - i) / (end - from);
            output[i] *= x * x;
        }
        return output;
    }

    /// <summary>
    /// Turns one pass of a loop, rendered with its ringing tails past <paramref name="loopLength"/>, into a
    /// buffer that plays seamlessly on repeat: each tail is added onto the start, exactly as it would sound
    /// over the next pass. Only valid before anything non-linear is applied to the whole mix.
    /// </summary>
    public static double[] FoldLoop(double[] rendered, int loopLength)
    {
        var output = new double[loopLength];
        for (int i = 0; i < rendered.Length; i++) output[i % loopLength] += rendered[i];
        return output;
    }
}
