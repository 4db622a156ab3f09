using SoundSynth.Dsp;
using static SoundSynth.Dsp.Synth;

namespace SoundSynth.Sounds;

/// <summary>
/// The game's one-shot effects. Each picks its own register and shape (sweep up, sweep down, split,
/// chord, noise) so that none can be mistaken for another when several play at once.
/// </summary>
internal static class Effects
{
    /// <summary>Volley fired: an airy upward whoosh with a soft falling pop on top.</summary>
    public static double[] Shoot()
    {
        var rng = new Rng(101);
        var whoosh = Voices.NoiseSweep(0.2, t => Env.ExpLerp(t, 700, 2800, 0.13), 1.3, t => Env.Hump(t, 0.035, 0.19), rng);
        var pop = Voices.SweptSine(Env.Ring(0.035), t => Env.Glide(t, 1000, 420, 0.025), t => Env.Perc(t, 0.002, 0.035));
        var body = Voices.SweptSine(Env.Ring(0.03), t => Env.Glide(t, 500, 210, 0.025), t => Env.Perc(t, 0.002, 0.03));
        var mix = Clip.Mix((whoosh, 0, 0.9), (pop, 0.004, 0.55), (body, 0.004, 0.25));
        var soft = new Svf();
        return Clip.Map(mix, x => soft.LowPass(x, 6500));
    }

    /// <summary>Board moves down: a low thud that slides down in pitch, with a muffled scrape.</summary>
    public static double[] NextFloor()
    {
        var rng = new Rng(202);
        var thud = Voices.SweptSine(Env.Ring(0.09), t => Env.Glide(t, 200, 72, 0.07), t => Env.Perc(t, 0.004, 0.09));
        var overtone = Voices.SweptSine(Env.Ring(0.05), t => 2 * Env.Glide(t, 200, 72, 0.07), t => Env.Perc(t, 0.004, 0.05));
        var slide = Voices.NoiseLow(0.45, t => Env.ExpLerp(t, 1100, 180, 0.4), t => Env.Hump(t, 0.05, 0.44), rng);
        var mix = Clip.Mix((thud, 0, 1), (overtone, 0, 0.3), (slide, 0, 0.9));
        return Clip.Map(mix, x => Saturate(x, 1.5));
    }

    /// <summary>
    /// Ball on brick: a 50 ms woody tick. It repeats many times a second, so it is kept in the midrange
    /// with a soft top and no ringing partials, which is what makes a repeated sound tiring.
    /// </summary>
    public static double[] HitBrick()
    {
        var rng = new Rng(303);
        var tone = Voices.SweptSine(0.05, t => Env.Glide(t, 1750, 1500, 0.01), t => Env.Perc(t, 0.0005, 0.007));
        var partial = Voices.SweptSine(0.05, _ => 2430, t => Env.Perc(t, 0.0005, 0.004));
        var body = Voices.SweptSine(0.05, _ => 760, t => Env.Perc(t, 0.001, 0.009));
        var click = Voices.NoiseHigh(Env.Ring(0.0012), 3500, t => Env.Perc(t, 0.0002, 0.0012), rng);
        var mix = Clip.Mix((tone, 0, 0.8), (partial, 0, 0.3), (body, 0, 0.35), (click, 0, 0.25));
        var soft = new Svf();
        return Clip.Map(mix, x => soft.LowPass(x, 6000));
    }

    /// <summary>Add-ball pick-up: two quick rising bubbles with a wobble, the second higher than the first.</summary>
    public static double[] HitBall()
    {
        static double[] Bubble(double from, double to)
        {
            var osc = new Phasor();
            return Render(Env.Ring(0.04), t =>
            {
                double hz = Env.ExpLerp(t, from, to, 0.075) * (1 + 0.05 * Math.Sin(2 * Math.PI * 32 * t));
                double p = osc.Tick(hz);
                return (Wave.Sine(p) + 0.2 * Wave.Triangle(p)) * Env.Perc(t, 0.003, 0.04);
            });
        }
        var mix = Clip.Mix((Bubble(480, 1150), 0, 0.9), (Bubble(760, 1750), 0.06, 0.8));
        var echo = new Echo(0.055, 0.3, 3000);
        var tail = new double[mix.Length + Samples(0.2)];
        Clip.AddInto(tail, mix, 0);
        return Clip.Map(tail, x => x + 0.35 * echo.Tick(x));
    }

    /// <summary>Coin: the classic short-then-long two-note chime, a fourth apart (B5 then E6).</summary>
    public static double[] HitCoin()
    {
        static double[] Note(double hz, double gate, double release)
        {
            var osc = new Phasor();
            var soft = new Svf();
            return Render(gate + Env.Ring(release), t =>
            {
                double p = osc.Tick(hz);
                double tone = 0.55 * Wave.Sine(p) + 0.45 * soft.LowPass(Wave.Pulse(p, hz, 0.5), 5000);
                return tone * Env.Adsr(t, 0.001, 0.5, 0.85, release, gate);
            });
        }
        var mix = Clip.Mix((Note(MidiToHz(83), 0.07, 0.012), 0, 0.8), (Note(MidiToHz(88), 0.02, 0.13), 0.075, 0.8));
        return Clip.WithReverb(mix, new Reverb(0.7, 0.7, 6000), 0.18, 0.3);
    }

    /// <summary>
    /// Double life: a warm rising A-major chime; every note is doubled a few cents apart and the whole
    /// thing trembles, which gives the shimmer.
    /// </summary>
    public static double[] HitDoubleLife()
    {
        double[] notes = { 69, 73, 76, 81, 85 };
        var layers = new List<(double[], double, double)>();
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = MidiToHz(notes[i]);
            double tau = i == notes.Length - 1 ? 0.28 : 0.18;
            foreach (double detune in new[] { -8.0, 8.0 })
                layers.Add((Voices.Chime(hz * Cents(detune), tau, 1, 1.4, 0.12, 0.004), i * 0.055, 0.4));
            layers.Add((Voices.Chime(hz * 2, tau * 0.5, 3.5, 0.6, 0.05), i * 0.055, 0.08));
        }
        var mix = Clip.Mix(layers.ToArray());
        var shimmer = Render(mix.Length / (double)Rate, t => 1 - 0.18 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 9 * t)));
        for (int i = 0; i < mix.Length; i++) mix[i] *= shimmer[i];
        return Clip.WithReverb(mix, new Reverb(1.2, 0.78, 5000), 0.3, 0.6);
    }

    /// <summary>Faker split: one buzzy tone that splits into two, one sliding up and one down, each chorused.</summary>
    public static double[] HitFaker()
    {
        var rng = new Rng(707);
        static double[] Branch(double toHz)
        {
            var a = new Phasor();
            var b = new Phasor(0.37);
            var filter = new Svf();
            return Render(0.14 + Env.Ring(0.05), t =>
            {
                double hz = Env.ExpLerp(t - 0.02, 560, toHz, 0.16);
                double saw = Wave.Saw(a.Tick(hz * Cents(-12)), hz) + Wave.Saw(b.Tick(hz * Cents(12)), hz);
                double cutoff = Env.ExpLerp(t, 3800, 1100, 0.25);
                return filter.LowPass(saw * 0.5, cutoff, 1.4) * Env.Adsr(t, 0.003, 0.06, 0.5, 0.05, 0.14);
            });
        }
        var zap = Voices.NoiseSweep(Env.Ring(0.01), t => Env.ExpLerp(t, 5000, 1500, 0.04), 2, t => Env.Perc(t, 0.0005, 0.01), rng);
        return Clip.Mix((Branch(980), 0, 0.6), (Branch(310), 0, 0.6), (zap, 0, 0.5));
    }

    /// <summary>Laser: a thin pulse wave diving fast from high to low, with a short slap echo.</summary>
    public static double[] HitLaser()
    {
        var osc = new Phasor();
        var filter = new Svf();
        var dry = Render(0.12 + Env.Ring(0.04), t =>
        {
            double hz = Env.Glide(t, 2600, 220, 0.045);
            double p = osc.Tick(hz);
            double x = Wave.Pulse(p, hz, 0.3) * 0.6 + Wave.Sine(p) * 0.4;
            return filter.LowPass(x, 7000, 1.2) * Env.Adsr(t, 0.001, 0.05, 0.4, 0.04, 0.12);
        });
        var echo = new Echo(0.07, 0.3, 2500);
        var tail = new double[dry.Length + Samples(0.2)];
        Clip.AddInto(tail, dry, 0);
        return Clip.Map(tail, x => x + 0.3 * echo.Tick(x));
    }

    /// <summary>Brick breaks: a dropping pop, a noise burst, and a short spray of crackle for the crunch.</summary>
    public static double[] BreakBrick()
    {
        var rng = new Rng(909);
        var pop = Voices.SweptSine(Env.Ring(0.045), t => Env.Glide(t, 560, 150, 0.02), t => Env.Perc(t, 0.001, 0.045));
        var burst = Voices.NoiseSweep(Env.Ring(0.045), _ => 1900, 0.8, t => Env.Perc(t, 0.001, 0.045), rng);
        var debris = Voices.NoiseLow(0.01 + Env.Ring(0.07), _ => 1200, t => Env.Perc(t, 0.01, 0.07), rng);
        // Crackle: noise let through in short grains that thin out and fade, heard as crumbling bits.
        var grainFilter = new Svf();
        double grainEnd = 0;
        var crackle = Render(0.2, t =>
        {
            if (t >= grainEnd && rng.Next() < 0.02 * Math.Exp(-t / 0.04)) grainEnd = t + rng.Range(0.0005, 0.002);
            double gate = t < grainEnd ? Math.Exp(-t / 0.05) : 0;
            return grainFilter.BandPass(rng.Bipolar() * gate, 3200, 1.2);
        });
        var mix = Clip.Mix((pop, 0, 0.9), (burst, 0, 0.6), (debris, 0.005, 0.35), (crackle, 0.004, 0.8));
        return Clip.Map(mix, x => Saturate(x, 2.2));
    }

    /// <summary>Board cleared: a long whoosh sweeping up through the band, then glassy sparkles climbing after it.</summary>
    public static double[] CleanBrick()
    {
        var rng = new Rng(1010);
        var whoosh = Voices.NoiseSweep(1.05, t => Env.ExpLerp(t, 250, 6500, 0.9), 1.6, t => Env.Hump(t, 0.6, 1.05), rng);
        var air = Voices.NoiseSweep(1.05, t => Env.ExpLerp(t, 400, 9000, 0.95), 0.9, t => Env.Hump(t, 0.7, 1.05), rng);
        var sparkle = new List<(double[], double, double)>();
        double[] pentatonic = { 0, 2, 4, 7, 9 };
        const int count = 16;
        for (int i = 0; i < count; i++)
        {
            double at = 0.35 + 0.7 * i / count + rng.Range(0, 0.03);
            // The pitch climbs with time, so the sparkles continue the whoosh upward; it tops out near
            // 2.6 kHz because the glassy sidebands sit far above the note.
            int step = (int)(i * 7.0 / count) + (rng.Next() < 0.5 ? 0 : 1);
            double note = 84 + 12 * (step / 5) + pentatonic[step % 5];
            sparkle.Add((Voices.Chime(MidiToHz(note), rng.Range(0.06, 0.12), 3.5, 0.8, 0.03, 0.001), at, 0.22));
        }
        // The glassy sidebands reach past 20 kHz; above 9 kHz they add only hiss.
        var soft = new Svf();
        var sparkles = Clip.Map(Clip.Mix(sparkle.ToArray()), x => soft.LowPass(x, 9000));
        var mix = Clip.Mix((whoosh, 0, 0.8), (air, 0, 0.3), (sparkles, 0, 1));
        return Clip.WithReverb(mix, new Reverb(1.4, 0.8, 7000), 0.3, 0.8);
    }

    /// <summary>Game over: three falling notes down a minor triad, the last one held, drooping and wavering.</summary>
    public static double[] GameLose()
    {
        static double[] Note(double hz, double gate, bool last)
        {
            var osc = new Phasor();
            var filter = new Svf();
            double length = gate + Env.Ring(0.15);
            return Render(length, t =>
            {
                double vibrato = last ? 0.012 * Math.Min(1, t / 0.5) * Math.Sin(2 * Math.PI * 5.2 * t) : 0;
                double droop = last ? Env.ExpLerp(t, 1, Cents(-70), gate + 0.3) : 1;
                double f = hz * (1 + vibrato) * droop;
                double p = osc.Tick(f);
                double tone = 0.6 * Wave.Pulse(p, f, 0.5) + 0.6 * Wave.Triangle(p);
                // The "wah": the filter opens at each note onset and closes again, like a muted horn.
                double cutoff = 500 + 1600 * Env.Hump(t, 0.06, Math.Min(gate, 0.45) + 0.2);
                return filter.LowPass(tone, cutoff, 1.1) * Env.Adsr(t, 0.012, 0.3, 0.75, 0.15, gate);
            });
        }
        var mix = Clip.Mix(
            (Note(MidiToHz(67), 0.26, false), 0, 0.7),
            (Note(MidiToHz(63), 0.26, false), 0.34, 0.7),
            (Note(MidiToHz(60), 0.95, true), 0.68, 0.75));
        return Clip.WithReverb(mix, new Reverb(1.3, 0.8, 4000), 0.25, 0.8);
    }

    /// <summary>Checkpoint or gift: a quick C-major run up into a held bright chord, brass-like with bell tops.</summary>
    public static double[] NewCheckpoint()
    {
        static double[] Brass(double hz, double gate)
        {
            var a = new Phasor();
            var b = new Phasor(0.5);
            var filter = new Svf();
            return Render(gate + Env.Ring(0.12), t =>
            {
                double saw = Wave.Saw(a.Tick(hz * Cents(-6)), hz) + Wave.Saw(b.Tick(hz * Cents(6)), hz);
                double cutoff = 900 + 3200 * Env.Perc(t, 0.03, 0.18);
                return filter.LowPass(saw * 0.5, cutoff, 0.9) * Env.Adsr(t, 0.008, 0.15, 0.7, 0.12, gate);
            });
        }
        double[] run = { 72, 76, 79 };
        double[] chord = { 72, 76, 79, 84 };
        var layers = new List<(double[], double, double)>();
        for (int i = 0; i < run.Length; i++)
        {
            layers.Add((Brass(MidiToHz(run[i]), 0.07), i * 0.09, 0.45));
            layers.Add((Voices.Chime(MidiToHz(run[i] + 12), 0.12, 1, 1.5, 0.05), i * 0.09, 0.25));
        }
        foreach (double note in chord)
            layers.Add((Brass(MidiToHz(note), 0.55), 0.29, 0.28));
        layers.Add((Voices.Chime(MidiToHz(96), 0.22, 1, 1.8, 0.08), 0.29, 0.25));
        layers.Add((Voices.Chime(MidiToHz(91), 0.25, 3.5, 0.8, 0.05), 0.33, 0.12));
        return Clip.WithReverb(Clip.Mix(layers.ToArray()), new Reverb(1.3, 0.8, 6000), 0.25, 0.7);
    }

    /// <summary>Bomb: a punchy sub drop, saturated so it still reads on phone speakers, under a darkening blast of noise.</summary>
    public static double[] Bomb()
    {
        var rng = new Rng(1313);
        var boom = Voices.SweptSine(Env.Ring(0.25), t => Env.Glide(t, 190, 42, 0.07), t => Env.Perc(t, 0.002, 0.25));
        var blast = Voices.NoiseLow(Env.Ring(0.22), t => Env.Glide(t, 6000, 220, 0.1), t => Env.Perc(t, 0.001, 0.22), rng);
        var crack = Voices.NoiseHigh(Env.Ring(0.004), 2500, t => Env.Perc(t, 0.0003, 0.004), rng);
        var mix = Clip.Mix((boom, 0, 1), (blast, 0, 0.9), (crack, 0, 0.5));
        var driven = Clip.Map(mix, x => Saturate(x, 2.5));
        return Clip.WithReverb(driven, new Reverb(1.6, 0.75, 3000), 0.2, 0.5);
    }

    /// <summary>UI button: a soft, low, very short click with a little body, quieter and duller than a brick tick.</summary>
    public static double[] ButtonClick()
    {
        var rng = new Rng(1414);
        var tick = Voices.SweptSine(Env.Ring(0.005), _ => 1050, t => Env.Perc(t, 0.0005, 0.005));
        var body = Voices.SweptSine(Env.Ring(0.01), t => Env.Glide(t, 320, 240, 0.01), t => Env.Perc(t, 0.001, 0.01));
        var grain = Voices.NoiseLow(Env.Ring(0.0015), _ => 3000, t => Env.Perc(t, 0.0002, 0.0015), rng);
        var mix = Clip.Mix((tick, 0, 0.7), (body, 0, 0.5), (grain, 0, 0.25));
        var soft = new Svf();
        return Clip.Map(mix, x => soft.LowPass(x, 5000));
    }
}
