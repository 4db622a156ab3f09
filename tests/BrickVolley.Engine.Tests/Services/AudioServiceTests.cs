// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine.Audio;
using BrickVolley.Engine.Hosting;

namespace BrickVolley.Engine.Tests.Services;

/// <summary>
/// Exercises RaylibAudioService with its device left unopened, inside the engine's frame loop, and
/// against whatever sound device the machine has. Wav writes short tone files into a temp folder,
/// the service loads them into clips, and playing a clip gives a voice whose state the tests read.
/// LogCapture collects the log lines that tell a silent run or a bad file from a normal one.
/// Dispose closes the capture before the folder is removed.
/// </summary>
public class AudioServiceTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    /// <summary>A mono 16-bit PCM WAV of a sine tone.</summary>
    private string Wav(string name, float seconds)
    {
        const int rate = 22050;
        // For 0.5 seconds this gives 11025 samples, which at two bytes each make 22050 bytes of
        // sound data.
        int samples = (int)(rate * seconds);
        // The writer is closed as the method returns, so the file is complete before the caller
        // loads it.
        using var w = new BinaryWriter(File.Create(temp.File(name)));
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The casts choose how many bytes are written: a short takes two and an int four. Without
        // them the fields would shift and the header would be unreadable. In order: PCM, one
        // channel, sample rate, bytes per second, bytes per frame, bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(8000 * MathF.Sin(i * 2 * MathF.PI * 440 / rate)));
        return temp.File(name);
    }

    /// <summary>
    /// Has no assertions: it passes if nothing throws. NaN as a volume and a second Stop are the
    /// cases a voice must put up with.
    /// </summary>
    private static void Exercise(IAudioVoice voice)
    {
        voice.Volume = 0.5f;
        voice.Volume = float.NaN;
        voice.Pause();
        voice.Resume();
        voice.Stop();
        voice.Stop();
    }

    [Fact]
    public void WithoutADeviceEveryCallIsSilentAndSaysSoOnce()
    {
        // Passing false skips the device, so this test gives the same result on a machine with
        // sound hardware.
        var audio = new RaylibAudioService(openDevice: false);
        var clip = audio.Load(Wav("hit.wav", 0.2f));
        var missing = audio.Load(temp.File("absent.ogg"));
        var voice = audio.Play(clip, 1f, loop: true);

        Assert.False(audio.DeviceAvailable);
        // A clip takes its name from the file name without extension, even when the file does not
        // exist.
        Assert.Equal(("hit", "absent"), (clip.Name, missing.Name));
        Assert.NotNull(voice);
        Assert.False(voice.IsPlaying);
        Exercise(voice);
        Assert.NotNull(audio.Play(missing, 1f, false));
        // A null clip still yields a voice object, so game code can call methods on the result
        // without a null check.
        Assert.NotNull(audio.Play(null, 1f, false));
        audio.Update();
        audio.Shutdown();
        audio.Shutdown();

        // Compares the whole log, so an extra line from the absent file, the null clip or the
        // second Shutdown would fail here.
        Assert.Equal(["Audio: no sound device, running silent"], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void SilentServiceDrivesAudioSourcesThroughTheFrameLoop()
    {
        using var engine = new EngineContext();
        var host = new HeadlessHost(engine);
        // Set before the source is used, so that loading and playing both go through the silent
        // service.
        engine.Audio = new RaylibAudioService(openDevice: false);
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = engine.Audio.Load(Wav("theme.wav", 0.1f));
        source.Loop = true;

        source.Play();
        source.PlayOneShot(source.Clip, 0.5f);
        host.RunFrames(3);
        source.Pause();
        // Paused is the source's own state and is kept without a device, while IsPlaying stays
        // false even after UnPause.
        Assert.True(source.IsPaused);
        source.UnPause();
        Assert.False(source.IsPlaying);
        source.Stop();
        host.RunFrames(1);

        // Exceptions raised within a frame are collected by the engine, so they have to be looked
        // for here.
        Assert.Empty(engine.UnhandledExceptions);
    }

    /// <summary>
    /// Opens the real sound device. Where there is none (servers, CI) this must fall back to silence
    /// with one line; where there is one, clips must really play, overlap and stop. The device half
    /// runs on a machine without sound hardware against a PulseAudio null sink
    /// (PULSE_SERVER pointing at a daemon started with module-null-sink).
    /// </summary>
    [Fact]
    public void RealDeviceEitherPlaysOrFallsBackToSilence()
    {
        var audio = new RaylibAudioService();
        try
        {
            var shortClip = audio.Load(Wav("blip.wav", 0.5f));
            // One second over the threshold makes this clip a stream, which the takeover check
            // further down depends on.
            var longClip = audio.Load(Wav("theme.wav", RaylibAudioService.StreamThresholdSeconds + 1));
            File.WriteAllBytes(temp.File("broken.wav"), [1, 2, 3]);
            var broken = audio.Load(temp.File("broken.wav"));

            if (!audio.DeviceAvailable)
            {
                // Only the matching line must be single, since loading the broken file may log as
                // well. The return still passes through the finally block.
                Assert.Single(log.Lines, l => l.Text == "Audio: no sound device, running silent");
                Assert.False(audio.Play(shortClip, 1f, false).IsPlaying);
                return;
            }

            Assert.InRange(shortClip.Length, 0.45f, 0.55f);
            Assert.InRange(longClip.Length, RaylibAudioService.StreamThresholdSeconds + 0.9f, RaylibAudioService.StreamThresholdSeconds + 1.1f);
            Assert.Equal(0f, broken.Length);
            Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("broken.wav"));

            // Two voices of one short clip play at once and are independent: stopping the first
            // later must leave the second playing.
            var first = audio.Play(shortClip, 1f, false);
            var second = audio.Play(shortClip, 0.3f, false);
            var music = audio.Play(longClip, 0.2f, loop: true);
            audio.Update();
            Assert.True(first.IsPlaying && second.IsPlaying && music.IsPlaying);

            first.Pause();
            Assert.False(first.IsPlaying);
            first.Resume();
            Assert.True(first.IsPlaying);
            first.Stop();
            Assert.False(first.IsPlaying);
            Assert.True(second.IsPlaying);

            // A second play of a stream takes it over; the old voice no longer controls it.
            var musicAgain = audio.Play(longClip, 0.2f, loop: false);
            music.Stop();
            Assert.False(music.IsPlaying);
            Assert.True(musicAgain.IsPlaying);
            // With a device present, a clip that failed to load still gives a voice, one that
            // never starts.
            Assert.False(audio.Play(broken, 1f, false).IsPlaying);
        }
        finally
        {
            // Runs after a failed assertion too, so the device is not left open for later tests.
            audio.Shutdown();
        }
    }
}
