using SoundSynth.Dsp;

namespace SoundSynth.Output;

/// <summary>What a shipped file measures as, taken from the decoded file rather than from the render.</summary>
internal sealed record Measurement(double Seconds, long Bytes, double PeakDb, double RmsDb, double LoudnessDb);

/// <summary>How the end of a loop meets its start, against how far the signal normally moves in one sample.</summary>
internal sealed record Seam(double Jump, double TypicalStep, double LargestStep)
{
    public static Seam Of(double[] loop)
    {
        var steps = new double[loop.Length - 1];
        for (int i = 1; i < loop.Length; i++) steps[i - 1] = Math.Abs(loop[i] - loop[i - 1]);
        Array.Sort(steps);
        double typical = steps[(int)(steps.Length * 0.999)];
        return new Seam(Math.Abs(loop[0] - loop[^1]), typical, steps[^1]);
    }

    /// <summary>A jump no larger than the loop's own 99.9th-percentile step is indistinguishable from the music.</summary>
    public bool Seamless => Jump <= TypicalStep;

    public override string ToString() =>
        $"jump {Jump:0.00000} (99.9% of steps are <= {TypicalStep:0.00000}, largest step {LargestStep:0.00000}) -> {(Seamless ? "seamless" : "AUDIBLE")}";
}

internal static class Measure
{
    public static Measurement Of(double[] samples, long bytes, double loudnessWindow) => new(
        samples.Length / (double)Synth.Rate,
        bytes,
        Synth.GainToDb(Clip.Peak(samples)),
        Synth.GainToDb(Clip.Rms(samples)),
        Synth.GainToDb(Clip.Loudness(samples, loudnessWindow)));
}
