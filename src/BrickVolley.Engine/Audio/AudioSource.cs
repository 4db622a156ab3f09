namespace BrickVolley.Engine.Audio;

/// <summary>
/// A sound source on an object: one main clip (played, paused, resumed) and any number of
/// overlapping one-shot clips.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? main;
    private readonly List<IAudioVoice> shots = new();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }

    private static IAudioService? Service => EngineContext.CurrentOrNull?.Audio;

    public bool IsPlaying
    {
        get
        {
            if (main != null && main.IsPlaying) return true;
            for (int i = 0; i < shots.Count; i++) if (shots[i].IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Whether the main clip is paused (so <see cref="UnPause"/> would resume it).</summary>
    public bool IsPaused { get; private set; }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        main?.Stop();
        IsPaused = false;
        main = Clip == null || Service == null ? null : Service.Play(Clip, Volume, Loop);
    }

    public void Pause()
    {
        if (main == null) return;
        main.Pause();
        IsPaused = true;
    }

    public void UnPause()
    {
        if (main == null) return;
        main.Resume();
        IsPaused = false;
    }

    public void Stop()
    {
        main?.Stop();
        main = null;
        IsPaused = false;
    }

    /// <summary>Plays a clip once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || Service == null) return;
        shots.RemoveAll(static v => !v.IsPlaying);
        shots.Add(Service.Play(clip, Volume * volumeScale, false));
    }

    protected internal override void OnDestroy()
    {
        Stop();
        foreach (var s in shots) s.Stop();
        shots.Clear();
    }
}

/// <summary>No sound device: every call is silent.</summary>
public sealed class SilentAudio : IAudioService
{
    private sealed class Voice : IAudioVoice
    {
        public bool IsPlaying => false;
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public float Volume { get; set; }
    }

    private static readonly Voice voice = new();
    public bool DeviceAvailable => false;
    public AudioClip Load(string path) => new(System.IO.Path.GetFileNameWithoutExtension(path), path, 0);
    public IAudioVoice Play(AudioClip? clip, float volume, bool loop) => voice;
    public void Update() { }
    public void Shutdown() { }
}
