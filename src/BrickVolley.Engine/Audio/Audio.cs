namespace BrickVolley.Engine.Audio;

/// <summary>A loaded sound; what it holds is up to the audio service.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public string Path { get; }
    public float Length { get; }
    public object? Handle { get; set; }
    public AudioClip(string name, string path, float length, object? handle = null) { Name = name; Path = path; Length = length; Handle = handle; }
    public override string ToString() => $"AudioClip {Name}";
}

/// <summary>One playing voice.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void Stop();
    void Pause();
    void Resume();
    float Volume { get; set; }
}

/// <summary>Plays clips. Without a sound device every call is silent and nothing fails.</summary>
public interface IAudioService
{
    bool DeviceAvailable { get; }
    AudioClip Load(string path);
    /// <summary>Starts the clip; returns a voice handle (never null).</summary>
    IAudioVoice Play(AudioClip? clip, float volume, bool loop);
    /// <summary>Called once per frame to keep streamed sounds fed.</summary>
    void Update();
    void Shutdown();
}
