using SoundSynth.Dsp;
using static SoundSynth.Dsp.Synth;

namespace SoundSynth.Sounds;

/// <summary>
/// The background loop: 16 bars in C major at 96 BPM (exactly 40 s), soft pads, a round bass, a plucked
/// melody with echo and a light beat. The last bar sits on G7 so it leads back into the opening C.
/// </summary>
internal static class Music
{
    public const double Bpm = 96;
    public const int Bars = 16;
    public static double Beat => 60 / Bpm;
    public static double Bar => 4 * Beat;
    public static int LoopSamples => Samples(Bars * Bar);

    /// <summary>Long enough for the last notes, echoes and reverb to die away before they are folded onto the start.</summary>
    private const double TailSeconds = 6;

    private sealed record Chord(int Root, int[] Pad);

    private static readonly Dictionary<string, Chord> Chords = new()
    {
        ["C"] = new(36, new[] { 55, 60, 64 }),
        ["G"] = new(43, new[] { 55, 59, 62 }),
        ["Am"] = new(45, new[] { 57, 60, 64 }),
        ["F"] = new(41, new[] { 57, 60, 65 }),
        ["Dm7"] = new(38, new[] { 57, 60, 62, 65 }),
        ["G7"] = new(43, new[] { 55, 59, 62, 65 }),
    };

    private static readonly string[] Progression =
        { "C", "G", "Am", "F", "C", "G", "F", "G", "Am", "F", "C", "G", "Am", "F", "Dm7", "G7" };

    /// <summary>One bar per string, eight eighth-note slots each; "." is a rest.</summary>
    private static readonly string[] Melody =
    {
        "E5 . G5 . C6 . G5 .",
        "D5 . G5 . B5 . A5 G5",
        "C6 . B5 A5 . E5 . .",
        "F5 . A5 . C6 . A5 .",
        "G5 . E5 . G5 A5 G5 .",
        "D5 . B4 . D5 G5 . .",
        "A5 . F5 . A5 C6 A5 F5",
        "G5 . . D5 G5 . B5 .",
        "A5 . E5 . A5 . C6 B5",
        "A5 . F5 . C5 . F5 .",
        "E5 G5 C6 . E6 . D6 C6",
        "B5 . G5 . D5 . G5 .",
        "C6 . A5 . E5 . A5 .",
        "C6 . A5 . F5 . A5 C6",
        "D6 . C6 . A5 . F5 .",
        "G5 . B5 . D6 . F5 D5",
    };

    /// <summary>Bass figure per bar: (beat, length in beats, semitones above the root).</summary>
    private static readonly (double Beat, double Length, int Interval)[] BassFigure =
        { (0, 1.4, 0), (1.5, 0.45, 0), (2, 1.4, 7), (3.5, 0.45, 12) };

    /// <summary>Renders the loop, ready to repeat; not yet normalised.</summary>
    public static double[] Render()
    {
        int total = LoopSamples + Samples(TailSeconds);
        var pads = new double[total];
        var bass = new double[total];
        var plucks = new double[total];
        var drums = new double[total];
        var rng = new Rng(4242);

        for (int bar = 0; bar < Bars; bar++)
        {
            double start = bar * Bar;
            var chord = Chords[Progression[bar]];
            foreach (int note in chord.Pad)
                Clip.AddInto(pads, PadNote(MidiToHz(note), Bar - 0.1, start, rng), start, 0.13);
            foreach (var (beat, length, interval) in BassFigure)
                Clip.AddInto(bass, BassNote(MidiToHz(chord.Root + interval), length * Beat), start + beat * Beat, 0.2);

            string[] slots = Melody[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int slot = 0; slot < slots.Length; slot++)
            {
                if (slots[slot] == ".") continue;
                double at = start + slot * Beat / 2;
                double hz = MidiToHz(NoteNumber(slots[slot]));
                double accent = slot % 2 == 0 ? 1 : 0.8;
                Clip.AddInto(plucks, Voices.Pluck(hz, 3.0, 0.55, 0.996, rng), at, 1.1 * accent);
                // The second half doubles the tune an octave up on a music-box chime for lift.
                if (bar >= 8)
                    Clip.AddInto(plucks, Voices.Chime(hz * 2, 0.35, 1, 0.9, 0.06, 0.003), at, 0.12 * accent);
            }

            AddDrums(drums, bar, start, rng);
        }

        var echo = new Echo(0.75 * Beat, 0.35, 2600);
        var reverb = new Reverb(1.6, 0.82, 4500);
        var mix = new double[total];
        for (int i = 0; i < total; i++)
        {
            double pluck = plucks[i] + 0.32 * echo.Tick(plucks[i]);
            double send = 0.3 * pads[i] + 0.45 * pluck + 0.12 * drums[i];
            mix[i] = pads[i] + bass[i] + pluck + 0.7 * drums[i] + 0.5 * reverb.Tick(send);
        }
        return Clip.FoldLoop(Clip.RemoveDc(mix), LoopSamples);
    }

    private static void AddDrums(double[] drums, int bar, double start, Rng rng)
    {
        Clip.AddInto(drums, Kick(), start, 0.55);
        Clip.AddInto(drums, Kick(), start + 2 * Beat, 0.5);
        // Every fourth bar ends on a pickup kick; the last one carries the loop back to its start.
        bool pickup = bar % 4 == 3;
        if (pickup) Clip.AddInto(drums, Kick(), start + 3.5 * Beat, 0.35);
        Clip.AddInto(drums, Rim(rng), start + Beat, 0.22);
        Clip.AddInto(drums, Rim(rng), start + 3 * Beat, 0.22);

        int hats = pickup ? 10 : 8;
        for (int i = 0; i < hats; i++)
        {
            double beat = i < 6 || !pickup ? i * 0.5 : 3 + (i - 6) * 0.25;
            double level = (i % 2 == 1 ? 0.09 : 0.06) * rng.Range(0.85, 1.15);
            Clip.AddInto(drums, Hat(rng), start + beat * Beat, level);
        }
    }

    private static double[] PadNote(double hz, double gate, double start, Rng rng)
    {
        // The filter drifts with a slow wobble of exactly 8 cycles per loop, so it too lines up at the seam.
        double wobbleHz = 8 / (Bars * Bar);
        var a = new Phasor(rng.Next());
        var b = new Phasor(rng.Next());
        var sub = new Phasor();
        var filter = new Svf();
        const double release = 0.9;
        return Synth.Render(gate + Env.Ring(release), t =>
        {
            double saws = Wave.Saw(a.Tick(hz * Cents(-7)), hz) + Wave.Saw(b.Tick(hz * Cents(7)), hz);
            double x = 0.5 * saws + 0.3 * Wave.Triangle(sub.Tick(hz / 2));
            double cutoff = 850 + 350 * Math.Sin(2 * Math.PI * wobbleHz * (start + t));
            return filter.LowPass(x, cutoff, 0.8) * Env.Adsr(t, 0.6, 1.2, 0.75, release, gate);
        });
    }

    private static double[] BassNote(double hz, double gate)
    {
        var osc = new Phasor();
        var filter = new Svf();
        return Synth.Render(gate + Env.Ring(0.06), t =>
        {
            double p = osc.Tick(hz);
            double x = Wave.Sine(p) + 0.25 * Wave.Sine(2 * p) + 0.12 * Wave.Triangle(p);
            return filter.LowPass(x, 900) * Env.Adsr(t, 0.006, 0.25, 0.55, 0.06, gate);
        });
    }

    private static double[] Kick()
    {
        var body = Voices.SweptSine(Env.Ring(0.11), t => Env.Glide(t, 120, 48, 0.03), t => Env.Perc(t, 0.002, 0.11));
        return Clip.Map(body, x => Saturate(x, 1.3));
    }

    private static double[] Rim(Rng rng)
    {
        var noise = Voices.NoiseSweep(Env.Ring(0.06), _ => 1800, 0.7, t => Env.Perc(t, 0.001, 0.06), rng);
        var tone = Voices.SweptSine(Env.Ring(0.03), _ => 210, t => Env.Perc(t, 0.001, 0.03));
        return Clip.Mix((noise, 0, 1), (tone, 0, 0.5));
    }

    private static double[] Hat(Rng rng) => Voices.NoiseHigh(Env.Ring(0.018), 7000, t => Env.Perc(t, 0.0005, 0.018), rng);

    /// <summary>"C4" = 60; sharps as "#", flats as "b".</summary>
    public static int NoteNumber(string name)
    {
        int pitchClass = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Not a note: {name}"),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { pitchClass++; i++; }
        else if (i < name.Length && name[i] == 'b') { pitchClass--; i++; }
        return 12 * (int.Parse(name[i..]) + 1) + pitchClass;
    }
}
