
using Kiv.Common;

namespace BrickVolley.Data;

/// <summary>The sound switches; stored under "DataSettingSave".</summary>
public class DataSettingSave
{
    /// <summary>Sound effects on.</summary>
    public bool sound = true;
    /// <summary>Background music on.</summary>
    public bool music = true;
}

/// <summary>The settings record; the sound layer is its only writer.</summary>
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
}
