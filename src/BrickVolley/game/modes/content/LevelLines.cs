namespace BrickVolley.Game.Modes.Content;

/// <summary>What a designed level's lines must hold for the board to play them.</summary>
public static class LevelLines
{
    public const int Columns = 7;

    /// <summary>
    /// Why a level cannot be played, or null when it can: its lines decode, every floor has seven
    /// cells, the value line covers the layout cell for cell, it has a brick, and it has balls.
    /// </summary>
    public static string? Check(string brickType, string brickValue, int balls)
    {
        List<List<int>> types, values;
        try { types = DataCsvReader.SplitStrAndChangeToListInt(brickType); }
        catch (FormatException e) { return "the layout line: " + e.Message; }
        try { values = DataCsvReader.SplitStrAndChangeToListInt(brickValue); }
        catch (FormatException e) { return "the value line: " + e.Message; }
        if (types.Count == 0) return "the layout has no floor";
        if (values.Count < types.Count) return $"the value line has {values.Count} floors for {types.Count}";
        bool anyBrick = false;
        for (int f = 0; f < types.Count; f++)
        {
            if (types[f].Count != Columns) return $"floor {f} has {types[f].Count} cells, not {Columns}";
            if (values[f].Count < types[f].Count) return $"floor {f} of the value line has {values[f].Count} cells";
            for (int c = 0; c < Columns; c++)
                if (IsBrickCode(types[f][c]) && values[f][c] >= 1) anyBrick = true;
        }
        if (!anyBrick) return "it has no brick to break";
        if (balls < 1) return $"it starts with {balls} balls";
        return null;
    }

    public static bool IsBrickCode(int code) => code == 1 || (code <= -1 && code >= -4) || (code >= 15 && code <= 18);
}
