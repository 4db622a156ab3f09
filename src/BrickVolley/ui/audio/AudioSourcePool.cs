/*
 * Plays short sound files by name through two separate singletons. AudioSourcePool checks the
 * stored sound switch, resolves the path and then takes one of two routes: on Android the clip
 * comes from a cache and plays at once, elsewhere a routine loads it and plays it one step later.
 * Both routes end in PlayOnFreeSource, which shares one growing list of sources. SoundManager
 * instead looks a bare name up in a table built by Start and plays through a single source.
 */
using System.Collections;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Audio;
using Kiv.Common;

namespace BrickVolley.UI.Audio;

/// <summary>
/// Plays sound files by path (the button clicks). Each file is loaded once and replayed from then
/// on, the way the phone build's low-latency player works; sources are reused when idle and added
/// when all are busy.
/// </summary>
public class AudioSourcePool : Singleton<AudioSourcePool>
{
    /// <summary>
    /// Prefix put before each requested name: "a.wav" becomes "Sound/a.wav", which is also the
    /// cache key.
    /// </summary>
    public string defaultPath { get; set; } = "Sound/";
    public List<AudioSource> mAudioSourceList = new();
    public object? audioManager;
    /// <summary>
    /// Filled only on the Android route, and only with clips that loaded.
    /// </summary>
    public Dictionary<string, AudioClip> cachedAudios = new();

    private readonly object sourceLock = new();

    /// <summary>Raised for every file actually played.</summary>
    public event Action<string>? Played;

    public void PlaySound(string filePath)
    {
        if (!DataSetting.Instance.GetGameSound()) return;
        string path = defaultPath + filePath;
        if (!Utils.IsAndroid)
        {
            StartRoutine(LoadAndPlay(path));
            return;
        }
        if (!cachedAudios.TryGetValue(path, out var clip))
        {
            // A failed load is not cached, so the next request for the same path tries again and
            // logs again.
            clip = LoadClip(path);
            if (clip == null) return;
            cachedAudios[path] = clip;
        }
        PlayOnFreeSource(clip);
        Played?.Invoke(path);
    }

    private static AudioClip? LoadClip(string path)
    {
        var clip = EngineContext.Current.Resources.LoadAudio(path);
        if (clip == null) KivLog.Warning("Sound file missing: " + path);
        return clip;
    }

    private IEnumerator LoadAndPlay(string path)
    {
        // Gives up one step first, so the load does not run inside the caller's PlaySound call.
        // The switch was already checked there and is not read again.
        yield return null;
        var clip = LoadClip(path);
        if (clip == null) yield break;
        PlayOnFreeSource(clip);
        Played?.Invoke(path);
    }

    private void PlayOnFreeSource(AudioClip clip)
    {
        AudioSource? source = null;
        // The search and the growth of the list happen under one lock, so two callers cannot
        // change the list while it is being walked.
        lock (sourceLock)
        {
            foreach (var s in mAudioSourceList)
                if (!s.IsPlaying) { source = s; break; }
            if (source == null)
            {
                // With three sources all playing, a fourth is added and kept for later reuse.
                source = AddComponent<AudioSource>();
                mAudioSourceList.Add(source);
            }
        }
        // A reused source still has its previous clip and settings, so all are set again before
        // Play.
        source.Volume = 1f;
        source.Clip = clip;
        source.Loop = false;
        source.Play();
    }
}

/// <summary>A third player kept with its file list; nothing in the game asks it to play.</summary>
public class SoundManager : Singleton<SoundManager>
{
    public AudioSource? audioSource;
    public List<string> audioFileList = new()
    {
        "match.mp3", "pickup.mp3", "se_blockani.wav", "se_blockdown.wav", "se_blockreset.wav", "se_blockup.wav",
        "se_blockwrong.wav", "se_btnclick.wav", "se_clearpopup.wav", "se_dailyreward.wav", "se_gethint.wav",
        "se_hintin.wav", "se_packageclear.wav", "se_questcomp.wav", "se_questreward.wav", "se_usehint.wav",
    };
    public List<AudioSource> sourceList = new();
    public Dictionary<string, AudioClip> cachedAudios = new();
    public Dictionary<string, string> cachedAudiosEditor = new();

    protected override void Start()
    {
        audioSource = AddComponent<AudioSource>();
        // Keys drop the extension and values keep it: "se_btnclick.wav" is stored as "se_btnclick"
        // with "Sound/se_btnclick.wav".
        foreach (var f in audioFileList)
            cachedAudiosEditor[System.IO.Path.GetFileNameWithoutExtension(f)] = "Sound/" + f;
    }

    public void PlaySound(string audioFileName)
    {
        // Unknown names are ignored silently, as is every name until Start has filled the table.
        if (!cachedAudiosEditor.TryGetValue(audioFileName, out var path)) return;
        var clip = EngineContext.Current.Resources.LoadAudio(path);
        if (clip != null) audioSource?.PlayOneShot(clip);
    }
}
