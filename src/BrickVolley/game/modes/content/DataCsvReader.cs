using System.Globalization;
using BrickVolley.Data;
using BrickVolley.Engine;
using Kiv.Common;

namespace BrickVolley.Game.Modes.Content;

/// <summary>
/// Reads the level text resources under "Level/", keeps the record of the resources already
/// imported, imports the daily levels into their table, and decodes layout and value lines.
/// </summary>
public sealed class DataCsvReader : Singleton<DataCsvReader>
{
    public const string InsertedCsvName = "InsertedCsvName";

    public const string DailyConfig = "ReplaceReverseFuckYouLevelConfig";
    public const string DailyType = "ReplaceReverseFuckYouLevelType";
    public const string DailyValue = "ReplaceReverseFuckYouLevelValue";

    /// <summary>The non-empty lines of a level resource, whatever its line ends; none when it is missing.</summary>
    public List<string> ReadResourceLevelToString(string fileName)
    {
        var asset = EngineContext.Current.Resources.LoadText("Level/" + fileName);
        if (asset == null)
        {
            KivLog.Warning("Level resource \"Level/" + fileName + "\" is missing; it gives no levels");
            return new List<string>();
        }
        // The engine shares a file's text between all engines of the process; its lines are
        // shared with it (every stage trial reads the level tables).
        return new List<string>(splitTexts.GetValue(asset.Text, static text => SplitLines(text).ToArray()));
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, string[]> splitTexts = new();

    /// <summary>The line structure of every level resource: Windows line ends count as one, empty lines are dropped.</summary>
    public static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        foreach (var piece in (text ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            if (piece.Length > 0) lines.Add(piece);
        return lines;
    }

    public List<string> ReadResourceLevelCsv(string fileName)
    {
        var lines = ReadResourceLevelToString(fileName);
        AddInsertedCsvName(fileName);
        return lines;
    }

    public List<List<string>> ReadResourceLevelConfigCsv(string fileName)
    {
        var rows = ReadResourceLevelToString(fileName).Select(l => l.Split(',').ToList()).ToList();
        AddInsertedCsvName(fileName);
        return rows;
    }

    /// <summary>Every element as a decimal integer; a piece that is not one raises <see cref="FormatException"/>.</summary>
    public static List<int> ListStrChangeToInt(List<string> data) => data.Select(ParseCell).ToList();

    /// <summary>
    /// A layout or value line as its floors: pieces between "," are floors (empty ones skipped),
    /// pieces of a floor between ";" are cells. An empty or non-integer cell raises
    /// <see cref="FormatException"/> naming the floor and cell.
    /// </summary>
    public static List<List<int>> SplitStrAndChangeToListInt(string data)
    {
        var floors = new List<List<int>>();
        int index = 0;
        foreach (var piece in (data ?? "").Split(','))
        {
            index++;
            if (piece.Length == 0) continue;
            var cells = piece.Split(';');
            var floor = new List<int>(cells.Length);
            for (int c = 0; c < cells.Length; c++)
            {
                try { floor.Add(ParseCell(cells[c])); }
                catch (FormatException e) { throw new FormatException($"floor {floors.Count} (piece {index}), cell {c}: {e.Message}", e); }
            }
            floors.Add(floor);
        }
        return floors;
    }

    private static int ParseCell(string cell)
    {
        if (cell.Trim().Length == 0) throw new FormatException("an empty cell");
        if (!int.TryParse(cell.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"\"{Shorten(cell)}\" is not a whole number");
        return v;
    }

    private static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "…";

    public List<string> LoadInsertedCsvName() => GameSaveData.Instance.LoadOrDefault<List<string>>(InsertedCsvName) ?? new List<string>();

    public void AddInsertedCsvName(string name)
    {
        var names = LoadInsertedCsvName();
        if (!names.Contains(name)) names.Add(name);
        GameSaveData.Instance.Save(InsertedCsvName, names);
    }

    /// <summary>
    /// Imports the daily levels into table DataLevel once: a set counts as imported as soon as any
    /// of its three names is recorded, and each name is recorded when its file is read.
    /// </summary>
    public void CheckInsertTable()
    {
        var done = LoadInsertedCsvName();
        // Without a database nothing was kept from an earlier start: the levels are read again.
        bool imported = done.Contains(DailyConfig) || done.Contains(DailyType) || done.Contains(DailyValue);
        if (imported && !DataLevelManager.Instance.InMemory) return;
        var configs = ReadResourceLevelConfigCsv(DailyConfig);
        var types = ReadResourceLevelCsv(DailyType);
        var values = ReadResourceLevelCsv(DailyValue);
        for (int a = 0; a < configs.Count; a++)
        {
            if (a >= types.Count || a >= values.Count)
            {
                KivLog.Warning($"Daily levels: line {a + 1} of {DailyConfig} has no layout or value line; the rest is not imported");
                break;
            }
            int id;
            try { id = ListStrChangeToInt(configs[a])[0]; }
            catch (FormatException e)
            {
                KivLog.Warning($"Daily levels: line {a + 1} of {DailyConfig}: {e.Message}; skipped");
                continue;
            }
            DataLevelManager.Instance.InsertLevelData(id, types[a], values[a], 0, 100);
        }
    }
}
