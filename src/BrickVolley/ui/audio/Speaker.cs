/*
 * Owns the looping music and the game's effect clips, on two audio sources. Awake creates the
 * sources, loads the clips and copies the stored switches into properties; it does not start the
 * music, which SetGameMusic does. The setters update both the copy and the store, so later calls
 * and later runs agree. Game code calls the Play methods, nearly all of which go through Effect,
 * where the switch and missing clips are checked.
 */
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Audio;
using Kiv.Common;

namespace BrickVolley.UI.Audio;

/// <summary>The background music and the game's effect clips, obeying the stored music and sound switches.</summary>
public class Speaker : Singleton<Speaker>
{
    /// <summary>
    /// Carries the looping music and also the one-shot effects, apart from the brick hit.
    /// </summary>
    public AudioSource? mMusic;
    /// <summary>
    /// Used for the brick hit alone.
    /// </summary>
    public AudioSource? mSound;
    public AudioClip? mAudioShoot;
    public AudioClip? mAudioNextFloor;
    public AudioClip? mAudioHitBrick;
    public AudioClip? mAudioHitBall;
    public AudioClip? mAudioHitCoin;
    public AudioClip? mAudioHitDoubleLife;
    public AudioClip? mAudioHitFaker;
    public AudioClip? mAudioHitLaser;
    public AudioClip? mAudioBreakBrick;
    public AudioClip? mAudioCleanBrick;
    public AudioClip? mAudioGameLose;
    public AudioClip? mAudioNewCheckPoint;
    public AudioClip? mAudioBomb;
    /// <summary>
    /// Copy of the stored switch; change it through SetGameMusic, since setting it directly neither
    /// touches playback nor saves.
    /// </summary>
    public bool mMusicIsOn { get; set; }
    public bool mSoundIsOn { get; set; }

    /// <summary>Resource paths of the clips, in field order.</summary>
    public static readonly string[] ClipPaths =
    {
        "Sound/shoot", "Sound/next_floor", "Sound/hit_brick", "Sound/hit_ball", "Sound/hit_coin",
        "Sound/hit_double_life", "Sound/hit_faker", "Sound/hit_laser", "Sound/break_brick",
        "Sound/clean_brick", "Sound/game_lose", "Sound/new_checkpoint", "Sound/bomb",
    };

    public const string MusicPath = "Sound/music";

    protected override void Awake()
    {
        // Here and below, ??= keeps anything assigned before Awake and fills only the gaps.
        mMusic ??= AddComponent<AudioSource>();
        mSound ??= AddComponent<AudioSource>();
        var res = EngineContext.Current.Resources;
        AudioClip? Load(string path)
        {
            // A missing file leaves its field null after a warning; the play methods then skip
            // that effect, so start-up goes on.
            var clip = res.LoadAudio(path);
            if (clip == null) KivLog.Warning("Sound clip missing: " + path);
            return clip;
        }
        // The index ties each field to its place in ClipPaths, so reordering that array means
        // changing these lines too: entry 8, "Sound/break_brick", must land in mAudioBreakBrick.
        mAudioShoot ??= Load(ClipPaths[0]);
        mAudioNextFloor ??= Load(ClipPaths[1]);
        mAudioHitBrick ??= Load(ClipPaths[2]);
        mAudioHitBall ??= Load(ClipPaths[3]);
        mAudioHitCoin ??= Load(ClipPaths[4]);
        mAudioHitDoubleLife ??= Load(ClipPaths[5]);
        mAudioHitFaker ??= Load(ClipPaths[6]);
        mAudioHitLaser ??= Load(ClipPaths[7]);
        mAudioBreakBrick ??= Load(ClipPaths[8]);
        mAudioCleanBrick ??= Load(ClipPaths[9]);
        mAudioGameLose ??= Load(ClipPaths[10]);
        mAudioNewCheckPoint ??= Load(ClipPaths[11]);
        mAudioBomb ??= Load(ClipPaths[12]);
        if (mMusic.Clip == null) mMusic.Clip = Load(MusicPath);
        mMusic.Loop = true;
        mMusic.Volume = 0.6f;
        mMusic.Enabled = true;
        mSound.Enabled = true;
        mMusicIsOn = DataSetting.Instance.GetGameMusic();
        mSoundIsOn = DataSetting.Instance.GetGameSound();
    }

    public void SetGameMusic(bool isOn)
    {
        mMusicIsOn = isOn;
        if (mMusic != null)
        {
            // Turning on has three cases: paused music resumes where it stopped, stopped music
            // starts, and music already playing is left alone, so a repeated call does not restart
            // it.
            if (!isOn) mMusic.Pause();
            else if (mMusic.IsPaused) mMusic.UnPause();
            else if (!mMusic.IsPlaying) mMusic.Play();
        }
        // Saved even when no music source exists yet, so Awake can pick the choice up.
        DataSetting.Instance.SetGameMusic(isOn);
    }

    public void SetGameSound(bool isOn)
    {
        // Affects the next effect requested; one already playing is not stopped.
        mSoundIsOn = isOn;
        DataSetting.Instance.SetGameSound(isOn);
    }

    /// <summary>Plays a clip once on a source, while effects are on (a clip that did not load plays nothing).</summary>
    private void Effect(AudioSource? source, AudioClip? clip)
    {
        if (!mSoundIsOn || clip == null || source == null) return;
        source.PlayOneShot(clip);
        Played?.Invoke(clip);
    }

    /// <summary>Raised for every effect actually played (tests and the sound check listen to it).</summary>
    public event Action<AudioClip>? Played;

    public void PlayShoot()
    {
        // Reads the stored switch directly instead of mSoundIsOn, which is why it does not go
        // through Effect. SetGameSound writes both, so they agree after it.
        if (!DataSetting.Instance.GetGameSound() || mAudioShoot == null || mMusic == null) return;
        mMusic.PlayOneShot(mAudioShoot);
        Played?.Invoke(mAudioShoot);
    }

    public void PlayNextFloor() => Effect(mMusic, mAudioNextFloor);
    /// <summary>
    /// Plays on mSound, which keeps it off the music source and its 0.6 volume.
    /// </summary>
    public void PlayHitBrick() => Effect(mSound, mAudioHitBrick);
    public void PlayHitBall() => Effect(mMusic, mAudioHitBall);
    public void PlayHitCoin() => Effect(mMusic, mAudioHitCoin);
    public void PlayHitDoubleLife() => Effect(mMusic, mAudioHitDoubleLife);
    public void PlayHitFaker() => Effect(mMusic, mAudioHitFaker);
    public void PlayHitLaser() => Effect(mMusic, mAudioHitLaser);
    public void PlayBreakBrick() => Effect(mMusic, mAudioBreakBrick);
    public void PlayCleanBrick() => Effect(mMusic, mAudioCleanBrick);
    public void PlayGameLose() => Effect(mMusic, mAudioGameLose);
    public void PlayNewCheckPoint() => Effect(mMusic, mAudioNewCheckPoint);
    public void PlayBomb() => Effect(mMusic, mAudioBomb);
}
