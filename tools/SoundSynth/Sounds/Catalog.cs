using SoundSynth.Dsp;

namespace SoundSynth.Sounds;

internal enum Format { Wav, Mp3, Ogg }

/// <param name="LoudnessDb">Target weighted loudness. Effects are set by role: the brick tick and the button sit lower because they repeat or are incidental, the bomb higher because it should land.</param>
internal sealed record Sound(string Name, Format Format, double LoudnessDb, Func<double[]> Render, bool Loops = false)
{
    public string FileName => Name + "." + Format.ToString().ToLowerInvariant();
}

internal static class Catalog
{
    /// <summary>Headroom kept below full scale; lossy encoders overshoot the source peak slightly.</summary>
    public const double CeilingDb = -1.5;

    /// <summary>Effects are matched on their loudest 50 ms: short enough to see the 50 ms brick tick whole.</summary>
    public const double EffectWindowSeconds = 0.05;

    /// <summary>Effects end where they fall below this level.</summary>
    public const double TailFloorDb = -60;

    public static readonly Sound[] All =
    {
        new("shoot", Format.Wav, -15, Effects.Shoot),
        new("next_floor", Format.Wav, -15, Effects.NextFloor),
        new("hit_brick", Format.Wav, -20, Effects.HitBrick),
        new("hit_ball", Format.Wav, -15, Effects.HitBall),
        new("hit_coin", Format.Wav, -15, Effects.HitCoin),
        new("hit_double_life", Format.Wav, -15, Effects.HitDoubleLife),
        new("hit_faker", Format.Wav, -16, Effects.HitFaker),
        new("hit_laser", Format.Wav, -16, Effects.HitLaser),
        new("break_brick", Format.Wav, -15, Effects.BreakBrick),
        new("clean_brick", Format.Wav, -15, Effects.CleanBrick),
        new("game_lose", Format.Wav, -14, Effects.GameLose),
        new("new_checkpoint", Format.Wav, -14, Effects.NewCheckpoint),
        new("bomb", Format.Wav, -12, Effects.Bomb),
        new("btn_click", Format.Mp3, -19, Effects.ButtonClick),
        new("music", Format.Ogg, -19, Music.Render, Loops: true),
    };

    /// <summary>Renders a sound and makes it ready to ship: level-matched, with effects trimmed to their audible length.</summary>
    public static double[] Master(Sound sound)
    {
        var samples = sound.Render();
        if (sound.Loops)
        {
            // A loop is measured over its whole length, and is neither filtered nor trimmed here:
            // anything with memory applied now would break the match between its end and its start.
            Clip.Normalise(samples, sound.LoudnessDb, samples.Length / (double)Synth.Rate, CeilingDb);
            return samples;
        }
        samples = Clip.RemoveDc(samples);
        Clip.Normalise(samples, sound.LoudnessDb, EffectWindowSeconds, CeilingDb);
        return Clip.TrimTail(samples, TailFloorDb, 0.004);
    }
}
