using Raylib_cs;

namespace BrickVolley.Engine.Audio;

/// <summary>
/// Sound through Raylib's audio device. Without a device (a server, CI, a machine with no sound
/// card) it says so once and then behaves exactly like <see cref="SilentAudio"/>.
/// </summary>
/// <remarks>
/// How a file is held depends on its length: up to <see cref="StreamThresholdSeconds"/> it is
/// decoded whole into memory as a Sound (effects: cheap to start, and each play gets its own alias
/// so one clip can overlap itself); longer files (music) are streamed from disk as a Music stream,
/// fed every frame by <see cref="Update"/>, and a stream plays once at a time.
/// </remarks>
public sealed class RaylibAudioService : IAudioService
{
    /// <summary>Clips longer than this (seconds) are streamed rather than decoded whole.</summary>
    public const float StreamThresholdSeconds = 10f;

    /// <summary>Most sound voices alive at once; a new one beyond it ends the oldest.</summary>
    public const int MaxSoundVoices = 64;

    private sealed class Loaded
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public Voice? MusicVoice;
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioService owner;
        private readonly Loaded clip;
        private readonly Sound alias;
        private float volume;
        public readonly bool Loop;
        public bool Paused;
        public bool Ended;

        public Voice(RaylibAudioService owner, Loaded clip, Sound alias, float volume, bool loop)
        {
            this.owner = owner;
            this.clip = clip;
            this.alias = alias;
            this.volume = volume;
            Loop = loop;
        }

        public bool IsMusic => clip.IsMusic;

        // A stream voice stops counting once a newer play of the same stream took it over.
        private bool Live => !Ended && owner.device && (!clip.IsMusic || clip.MusicVoice == this);

        public bool IsPlaying
        {
            get
            {
                if (!Live) return false;
                return clip.IsMusic ? Raylib.IsMusicStreamPlaying(clip.Music) : Raylib.IsSoundPlaying(alias);
            }
        }

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
                if (!Live) return;
                if (clip.IsMusic) Raylib.SetMusicVolume(clip.Music, volume);
                else Raylib.SetSoundVolume(alias, volume);
            }
        }

        public void Start()
        {
            if (clip.IsMusic)
            {
                Raylib.SetMusicVolume(clip.Music, volume);
                Raylib.PlayMusicStream(clip.Music);
            }
            else
            {
                Raylib.SetSoundVolume(alias, volume);
                Raylib.PlaySound(alias);
            }
        }

        public void Stop()
        {
            if (!Live) return;
            if (clip.IsMusic) Raylib.StopMusicStream(clip.Music);
            else Raylib.StopSound(alias);
            Release();
        }

        public void Pause()
        {
            if (!Live || Paused) return;
            Paused = true;
            if (clip.IsMusic) Raylib.PauseMusicStream(clip.Music);
            else Raylib.PauseSound(alias);
        }

        public void Resume()
        {
            if (!Live || !Paused) return;
            Paused = false;
            if (clip.IsMusic) Raylib.ResumeMusicStream(clip.Music);
            else Raylib.ResumeSound(alias);
        }

        /// <summary>Called each frame; false once the voice is over and its alias is freed.</summary>
        public bool Tick()
        {
            if (Ended) return false;
            if (clip.IsMusic)
            {
                if (clip.MusicVoice != this) { Ended = true; return false; }
                Raylib.UpdateMusicStream(clip.Music);
                if (Paused || Raylib.IsMusicStreamPlaying(clip.Music)) return true;
                Release();
                return false;
            }
            if (Paused || Raylib.IsSoundPlaying(alias)) return true;
            if (Loop) { Raylib.PlaySound(alias); return true; }
            Release();
            return false;
        }

        public void Release()
        {
            if (Ended) return;
            Ended = true;
            if (clip.IsMusic)
            {
                if (clip.MusicVoice == this) clip.MusicVoice = null;
            }
            else
            {
                Raylib.UnloadSoundAlias(alias);
            }
        }
    }

    private readonly SilentAudio silent = new();
    private readonly List<Loaded> loaded = new();
    private readonly List<Voice> voices = new();
    private bool device;

    public bool DeviceAvailable => device;

    /// <param name="openDevice">False keeps the service silent without touching the sound system (headless runs).</param>
    public RaylibAudioService(bool openDevice = true)
    {
        if (openDevice && Hosting.RaylibLog.LibraryProblem is { } missing)
        {
            Log.Warning($"Audio: the sound library (raylib) cannot be loaded; running silent ({missing})");
            return;
        }
        if (openDevice)
        {
            try
            {
                // The sound may start on another thread before the window: the library's report goes to the log either way.
                Hosting.RaylibLog.Apply();
                Raylib.InitAudioDevice();
                device = Raylib.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                Log.Warning($"Audio: the sound library is missing ({e.Message})");
                device = false;
            }
        }
        if (!device) Log.Warning("Audio: no sound device, running silent");
    }

    public AudioClip Load(string path)
    {
        if (!device) return silent.Load(path);
        string name = Path.GetFileNameWithoutExtension(path ?? "");
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Warning($"Audio: {path} not found; the clip is silent");
            return new AudioClip(name, path ?? "", 0);
        }

        // Open as a stream first: it reads only the header, so the length is known without
        // decoding a long file.
        Music music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Warning($"Audio: {path} could not be decoded; the clip is silent");
            return new AudioClip(name, path ?? "", 0);
        }
        float length = Raylib.GetMusicTimeLength(music);
        if (length > StreamThresholdSeconds)
        {
            var streamed = new Loaded { Music = music, IsMusic = true };
            loaded.Add(streamed);
            return new AudioClip(name, path, length, streamed);
        }

        Raylib.UnloadMusicStream(music);
        Sound sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Audio: {path} could not be decoded; the clip is silent");
            return new AudioClip(name, path ?? "", 0);
        }
        var held = new Loaded { Sound = sound };
        loaded.Add(held);
        float seconds = sound.Stream.SampleRate > 0 ? sound.FrameCount / (float)sound.Stream.SampleRate : length;
        return new AudioClip(name, path, seconds, held);
    }

    public IAudioVoice Play(AudioClip? clip, float volume, bool loop)
    {
        if (!device || clip?.Handle is not Loaded held || !loaded.Contains(held)) return silent.Play(clip, volume, loop);
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);

        Voice voice;
        if (held.IsMusic)
        {
            // One stream has one play position: a new play takes it over from the old voice.
            held.MusicVoice?.Stop();
            Raylib.StopMusicStream(held.Music);
            held.Music.Looping = loop;
            voice = new Voice(this, held, default, volume, loop);
            held.MusicVoice = voice;
        }
        else
        {
            if (CountSoundVoices() >= MaxSoundVoices) OldestSoundVoice()?.Stop();
            voice = new Voice(this, held, Raylib.LoadSoundAlias(held.Sound), volume, loop);
        }
        voice.Start();
        voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        if (!device) return;
        for (int i = voices.Count - 1; i >= 0; i--)
            if (!voices[i].Tick()) voices.RemoveAt(i);
    }

    public void Shutdown()
    {
        if (!device) return;
        foreach (var v in voices) v.Stop();
        voices.Clear();
        foreach (var clip in loaded)
        {
            if (clip.IsMusic) Raylib.UnloadMusicStream(clip.Music);
            else Raylib.UnloadSound(clip.Sound);
        }
        loaded.Clear();
        Raylib.CloseAudioDevice();
        device = false;
    }

    private int CountSoundVoices()
    {
        int n = 0;
        foreach (var v in voices) if (!v.IsMusic && !v.Ended) n++;
        return n;
    }

    private Voice? OldestSoundVoice()
    {
        foreach (var v in voices) if (!v.IsMusic && !v.Ended) return v;
        return null;
    }
}
