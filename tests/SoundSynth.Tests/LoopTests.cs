using SoundSynth.Dsp;
using SoundSynth.Output;
using SoundSynth.Sounds;

namespace SoundSynth.Tests;

public class LoopTests
{
    /// <summary>
    /// Folding one rendered pass must give what a listener hears once the loop has been repeating a while:
    /// here, the steady state of an echo fed by a click at the start of every pass, run for real.
    /// </summary>
    [Theory]
    [InlineData(1000, 0.1, 0.5)]     // tail dies within one pass
    [InlineData(1000, 0.37, 0.8)]    // tail spans several passes
    [InlineData(997, 0.05, 0.9)]     // echo period unrelated to the loop
    public void Folded_pass_matches_continuous_repeat(int loop, double echoSeconds, double feedback)
    {
        double[] Play(int passes, int length)
        {
            var echo = new Echo(echoSeconds, feedback, 20000);
            var output = new double[length];
            for (int i = 0; i < length; i++)
            {
                double x = i % loop == 0 && i / loop < passes ? 1 : 0;
                output[i] = x + echo.Tick(x);
            }
            return output;
        }

        var onePassWithTail = Play(1, loop * 40);
        var folded = Clip.FoldLoop(onePassWithTail, loop);
        var continuous = Play(int.MaxValue, loop * 40);
        var steadyState = continuous[(loop * 39)..];

        Assert.Equal(loop, folded.Length);
        for (int i = 0; i < loop; i++) Assert.Equal(steadyState[i], folded[i], 9);
    }

    [Fact]
    public void Music_loop_is_forty_seconds_and_its_seam_is_no_rougher_than_the_music_around_it()
    {
        var music = Music.Render();

        Assert.Equal(40 * Synth.Rate, music.Length);
        var seam = Seam.Of(music);
        Assert.True(seam.Seamless, seam.ToString());
        double localLargest = 0;
        for (int i = 1; i < 200; i++)
        {
            localLargest = Math.Max(localLargest, Math.Abs(music[i] - music[i - 1]));
            localLargest = Math.Max(localLargest, Math.Abs(music[^i] - music[^(i + 1)]));
        }
        Assert.True(seam.Jump <= localLargest, $"seam jump {seam.Jump} vs largest nearby step {localLargest}");
    }
}
