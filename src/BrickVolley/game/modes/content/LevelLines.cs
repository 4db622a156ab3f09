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
        // Every game start checks a thousand stage rows, whose lines the process shares between
        // its engines: a row checked before answers at once.
        if (brickType != null && checkedRows.TryGetValue(brickType, out var known)
            && ReferenceEquals(known.Value, brickValue) && known.Balls == balls) return known.Problem;
        string? problem = Read(brickType!, brickValue, balls);
        if (brickType != null) checkedRows.AddOrUpdate(brickType, new CheckedRow(brickValue, balls, problem));
        return problem;
    }

    private sealed record CheckedRow(string Value, int Balls, string? Problem);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, CheckedRow> checkedRows = new();

    private static string? Read(string brickType, string brickValue, int balls)
    {
        // The usual well-made row is passed without building its lists; anything else gets the
        // full reading and its message.
        if (PassesPlainly(brickType, brickValue, balls)) return null;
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

    /// <summary>
    /// True only when the lines pass every rule above and are plainly written: pieces of cells that
    /// are decimal numbers of at most nine digits with no spaces. False says nothing either way.
    /// </summary>
    private static bool PassesPlainly(string? brickType, string? brickValue, int balls)
    {
        if (balls < 1 || brickType == null || brickValue == null) return false;
        var types = brickType.AsSpan();
        var values = brickValue.AsSpan();
        Span<int> codes = stackalloc int[Columns];
        Span<int> amounts = stackalloc int[Columns];
        bool anyFloor = false, anyBrick = false;
        while (NextPiece(ref types, out var typeFloor))
        {
            // Seven cells to a floor, and a value floor for it with at least as many.
            if (!NextPiece(ref values, out var valueFloor)
                || !ReadCells(typeFloor, codes, out int n) || n != Columns
                || !ReadCells(valueFloor, amounts, out int m) || m < Columns) return false;
            anyFloor = true;
            for (int c = 0; c < Columns; c++)
                if (IsBrickCode(codes[c]) && amounts[c] >= 1) anyBrick = true;
        }
        // Value floors beyond the layout's are read too.
        while (NextPiece(ref values, out var extra))
            if (!ReadCells(extra, Span<int>.Empty, out _)) return false;
        return anyFloor && anyBrick;
    }

    /// <summary>The next non-empty piece between commas.</summary>
    private static bool NextPiece(ref ReadOnlySpan<char> line, out ReadOnlySpan<char> piece)
    {
        while (line.Length > 0)
        {
            int comma = line.IndexOf(',');
            piece = comma < 0 ? line : line[..comma];
            line = comma < 0 ? ReadOnlySpan<char>.Empty : line[(comma + 1)..];
            if (piece.Length > 0) return true;
        }
        piece = default;
        return false;
    }

    /// <summary>Reads every ";"-separated cell of a floor as a plain number, keeping the first ones; false at the first that is not.</summary>
    private static bool ReadCells(ReadOnlySpan<char> floor, Span<int> cells, out int count)
    {
        count = 0;
        while (true)
        {
            int end = floor.IndexOf(';');
            if (!PlainNumber(end < 0 ? floor : floor[..end], out int v)) return false;
            if (count < cells.Length) cells[count] = v;
            count++;
            if (end < 0) return true;
            floor = floor[(end + 1)..];
        }
    }

    private static bool PlainNumber(ReadOnlySpan<char> cell, out int value)
    {
        value = 0;
        int i = 0;
        bool negative = false;
        if (cell.Length > 0 && (cell[0] == '-' || cell[0] == '+')) { negative = cell[0] == '-'; i = 1; }
        int digits = cell.Length - i;
        if (digits < 1 || digits > 9) return false;
        for (; i < cell.Length; i++)
        {
            int d = cell[i] - '0';
            if ((uint)d > 9) return false;
            value = value * 10 + d;
        }
        if (negative) value = -value;
        return true;
    }

    public static bool IsBrickCode(int code) => code == 1 || (code <= -1 && code >= -4) || (code >= 15 && code <= 18);
}
