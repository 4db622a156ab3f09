using SoundSynth.Dsp;
using SoundSynth.Sounds;

namespace SoundSynth.Tests;

public class SynthTests
{
    /// <summary>The plucked melody has to be in tune with the pads; a half-sample slip in the delay is audible.</summary>
    [Theory]
    [InlineData(59)]  // B3
    [InlineData(69)]  // A4
    [InlineData(84)]  // C6
    [InlineData(88)]  // E6
    public void Pluck_sounds_at_its_note_within_five_cents(int note)
    {
        double hz = Synth.MidiToHz(note);
        var pluck = Voices.Pluck(hz, 1.0, 0.55, 0.996, new Rng(7));

        double measured = Fundamental(pluck[Synth.Samples(0.2)..Synth.Samples(0.7)], hz);

        double cents = 1200 * Math.Log2(measured / hz);
        Assert.InRange(cents, -5, 5);
    }

    /// <summary>Strongest frequency near the expected one, by scanning a fine grid of single-bin DFTs.</summary>
    private static double Fundamental(double[] x, double near)
    {
        double best = 0, bestPower = -1;
        for (double f = near * 0.94; f <= near * 1.06; f += near * 0.0002)
        {
            double re = 0, im = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double w = 2 * Math.PI * f * i / Synth.Rate;
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
                re += x[i] * hann * Math.Cos(w);
                im += x[i] * hann * Math.Sin(w);
            }
            double power = re * re + im * im;
            if (power > bestPower) { bestPower = power; best = f; }
        }
        return best;
    }

    [Theory]
    [InlineData(-20, -1)]   // loudness target reachable
    [InlineData(-6, -1)]    // target would clip: ceiling wins
    [InlineData(-30, -12)]
    public void Normalise_hits_the_target_unless_the_ceiling_stops_it(double targetDb, double ceilingDb)
    {
        var rng = new Rng(3);
        var clip = Synth.Render(0.3, t => rng.Bipolar() * 0.1 * Env.Perc(t, 0.001, 0.05));

        Clip.Normalise(clip, targetDb, 0.05, ceilingDb);

        double loudness = Synth.GainToDb(Clip.Loudness(clip, 0.05));
        double peak = Synth.GainToDb(Clip.Peak(clip));
        Assert.True(peak <= ceilingDb + 1e-9, $"peak {peak}");
        Assert.True(loudness <= targetDb + 1e-9, $"loudness {loudness}");
        Assert.True(Math.Abs(loudness - targetDb) < 1e-6 || Math.Abs(peak - ceilingDb) < 1e-6,
            $"neither target ({loudness}) nor ceiling ({peak}) reached");
    }

    /// <summary>The tool renders the sounds in parallel; any shared or unseeded randomness would show up here.</summary>
    [Fact]
    public void Every_sound_renders_identically_twice_even_in_parallel()
    {
        var first = Catalog.All.AsParallel().AsOrdered().Select(Catalog.Master).ToList();
        var second = Catalog.All.AsParallel().AsOrdered().Select(Catalog.Master).ToList();

        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i].AsSpan().SequenceEqual(second[i]), $"{Catalog.All[i].Name} differs between runs");
    }

    [Fact]
    public void Every_sound_starts_and_ends_quietly_and_never_clips()
    {
        double ceiling = Synth.DbToGain(Catalog.CeilingDb);
        foreach (var sound in Catalog.All.Where(s => !s.Loops))
        {
            var samples = Catalog.Master(sound);
            Assert.True(Clip.Peak(samples) <= ceiling + 1e-9, $"{sound.Name} peaks above the ceiling");
            // A first or last sample far from zero is a click when the clip starts or stops.
            Assert.True(Math.Abs(samples[0]) < 0.01, $"{sound.Name} starts at {samples[0]}");
            Assert.True(Math.Abs(samples[^1]) < 0.001, $"{sound.Name} ends at {samples[^1]}");
        }
    }
}
