using BrickVolley.Engine;
using Kiv.Common;

namespace BrickVolley.Data;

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
        var stored = GameSaveData.Instance.LoadOrDefault<List<int>>(DataThemeName, Repair);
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

    /// <summary>
    /// Holds each state to 0 … 2 (a larger one counts as owned, so no bought skin is lost), exactly
    /// one skin in use (the first of several; skin 0, which every player has, when there is none),
    /// and no more entries than skins.
    /// </summary>
    private static List<int> Repair(List<int> states, List<string> problems)
    {
        if (states.Count > THEME_COUNT)
        {
            problems.Add($"{states.Count} skin states, more than the {THEME_COUNT} skins; the rest are dropped");
            states.RemoveRange(THEME_COUNT, states.Count - THEME_COUNT);
        }
        bool inUse = false;
        for (int i = 0; i < states.Count; i++)
        {
            int state = states[i];
            if (state < STATE_LOCKED || state > STATE_IN_USE)
            {
                int sound = state < STATE_LOCKED ? STATE_LOCKED : STATE_OWNED;
                problems.Add($"skin {i} has the state {state}, not 0, 1 or 2; using {sound}");
                states[i] = state = sound;
            }
            if (state != STATE_IN_USE) continue;
            if (inUse)
            {
                problems.Add($"skin {i} is in use beside an earlier one; it counts as owned");
                states[i] = STATE_OWNED;
            }
            inUse = true;
        }
        if (!inUse)
        {
            problems.Add("no skin is in use; skin 0 is put in use");
            if (states.Count == 0) states.Add(STATE_IN_USE);
            else states[0] = STATE_IN_USE;
        }
        return states;
    }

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
