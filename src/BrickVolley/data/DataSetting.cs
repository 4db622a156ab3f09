
using Kiv.Common;

namespace BrickVolley.Data;

/// <summary>
/// The player's switches; stored under "DataSettingSave". A record stored before a switch existed
/// reads with that switch at its default (off).
/// </summary>
public class DataSettingSave
{
    /// <summary>Sound effects on.</summary>
    public bool sound = true;
    /// <summary>Background music on.</summary>
    public bool music = true;
    /// <summary>Reduced motion: no shake of the board, no bursts of a win, no coins flying to the counter.</summary>
    public bool reducedMotion;
    /// <summary>The colour-blind-safe brick palette, where bricks also differ by a pattern.</summary>
    public bool colorBlindBricks;
}

/// <summary>The settings record; the sound layer and the options' other switches are its writers.</summary>
public sealed class DataSetting : Singleton<DataSetting>
{
    public const string SaveName = "DataSettingSave";

    public DataSettingSave save = new();

    protected override void Awake() => InitData();

    public void InitData()
    {
        var stored = GameSaveData.Instance.LoadOrDefault<DataSettingSave>(SaveName);
        if (stored != null) { save = stored; return; }
        save = new DataSettingSave();
        Save();
    }

    public void Save() => GameSaveData.Instance.Save(SaveName, save);

    public bool GetGameSound() => save.sound;

    public bool GetGameMusic() => save.music;

    public void SetGameSound(bool on)
    {
        save.sound = on;
        Save();
    }

    public void SetGameMusic(bool on)
    {
        save.music = on;
        Save();
    }

    public bool GetReducedMotion() => save.reducedMotion;

    public void SetReducedMotion(bool on)
    {
        if (save.reducedMotion == on) return;
        save.reducedMotion = on;
        Save();
    }

    public bool GetColorBlindBricks() => save.colorBlindBricks;

    /// <summary>Switches the brick palette (a game's bricks take it in its next frame).</summary>
    public void SetColorBlindBricks(bool on)
    {
        if (save.colorBlindBricks == on) return;
        save.colorBlindBricks = on;
        Save();
    }
}
