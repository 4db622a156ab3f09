using BrickVolley.Engine;
using Kiv;

namespace BrickVolley;

/// <summary>
/// The skin record: one state per skin (0 locked, 1 owned, 2 owned and in use), stored as a JSON
/// array under "DataThemeName". The index is the skin's place in the skin table.
/// </summary>
public sealed class DataTheme : Singleton<DataTheme>
{
    public const string DataThemeName = "DataThemeName";
    public const int THEME_COUNT = 30;

    public const int STATE_LOCKED = 0;
    public const int STATE_OWNED = 1;
    public const int STATE_IN_USE = 2;

    public List<int> dataThemes = new();

    protected override void Awake() => InitData();

    public void InitData()
    {
        var stored = GameSaveData.Instance.LoadOrDefault<List<int>>(DataThemeName);
        if (stored == null)
        {
            dataThemes = new List<int>(new int[THEME_COUNT]) { [0] = STATE_IN_USE };
            Save();
            return;
        }
        dataThemes = stored;
        if (dataThemes.Count < THEME_COUNT)
        {
            // A short list (hand-edited, or from a build with fewer skins): the rest are locked.
            Log.Warning($"DataTheme: stored {DataThemeName} has {dataThemes.Count} skins, not {THEME_COUNT}; the rest are locked");
            dataThemes.AddRange(new int[THEME_COUNT - dataThemes.Count]);
        }
    }

    public void Save() => GameSaveData.Instance.Save(DataThemeName, dataThemes);

    public int GetDataThemeState(int index)
    {
        CheckIndex(index);
        return dataThemes[index];
    }

    public List<int> GetDataThemes() => dataThemes;

    /// <summary>Putting a skin in use puts the previous one back to merely owned.</summary>
    public void SetDataTheme(int index, int state)
    {
        CheckIndex(index);
        if (state == STATE_IN_USE)
        {
            for (int i = 0; i < dataThemes.Count; i++)
                if (dataThemes[i] == STATE_IN_USE) dataThemes[i] = STATE_OWNED;
        }
        dataThemes[index] = state;
        Save();
    }

    /// <summary>The skin in use; skin 0 when none is.</summary>
    public int GetCurrentThemeId()
    {
        int index = dataThemes.IndexOf(STATE_IN_USE);
        return index < 0 ? 0 : index;
    }

    private static void CheckIndex(int index)
    {
        if (index < 0 || index >= THEME_COUNT)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"a skin index is 0 to {THEME_COUNT - 1}");
    }
}
