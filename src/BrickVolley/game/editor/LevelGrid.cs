using System.Text;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Content;

namespace BrickVolley.Game.Editor;

/// <summary>One cell of a player's level: its cell code and, for a brick, its value (0 for anything else).</summary>
public readonly record struct LevelCell(int Code, int Value)
{
    public static readonly LevelCell Empty = new(0, 0);

    public bool IsEmpty => Code == 0;

    public bool IsBrick => LevelLines.IsBrickCode(Code);
}

/// <summary>
/// The cells of a player's level, floor by floor from the bottom one (the first to reach the dead
/// line), seven to a floor, with the balls it starts with: what the editor edits, what a share
/// code carries, and what becomes the layout and value lines a designed board plays. A cell holds
/// only what the player's levels are read by (<see cref="Reading"/>): a brick shape with a value
/// of 1 to 999, an item, or nothing.
/// </summary>
public sealed class LevelGrid
{
    public const int Columns = LevelLines.Columns;
    public const int MaxFloors = 40;
    public const int MinValue = 1, MaxValue = 999;
    public const int MinBalls = 1, MaxBalls = 999;

    /// <summary>How the player's levels read their cells: as the stages do.</summary>
    public const CellReading Reading = CellReading.Designed;

    /// <summary>
    /// The codes a cell can be given, in the order the editor offers them: the first code of every
    /// object the reading makes (the square and the four triangle bricks, the special and iron
    /// bricks where the reading has them, then the items).
    /// </summary>
    public static readonly IReadOnlyList<int> Codes = new[] { 1, -1, -2, -3, -4, 15, 16, 17, 18, 19, 2, 3, 5, 6, 8, 9, 10 }
        .Where(c => BoardBase.CellOf(Reading, c, MinValue) != CellObject.None).ToArray();

    private readonly List<LevelCell[]> floors = new();
    private int balls = 20;

    public int FloorCount => floors.Count;

    /// <summary>The balls a play starts with, 1 to 999.</summary>
    public int Balls
    {
        get => balls;
        set => balls = Math.Clamp(value, MinBalls, MaxBalls);
    }

    /// <summary>
    /// The code a cell keeps for <paramref name="code"/>: itself when it is one of <see cref="Codes"/>,
    /// the first code of the same object for a second one (the board reads 11 as 8), else empty.
    /// </summary>
    public static int Canonical(int code)
    {
        var what = BoardBase.CellOf(Reading, code, MinValue);
        if (what == CellObject.None) return 0;
        if (what == CellObject.Brick) return code;
        foreach (int c in Codes)
            if (BoardBase.CellOf(Reading, c, MinValue) == what) return c;
        return 0;
    }

    /// <summary>A level of <paramref name="floorCount"/> empty floors.</summary>
    public static LevelGrid Blank(int floorCount, int balls)
    {
        var grid = new LevelGrid { Balls = balls };
        for (int f = 0; f < Math.Clamp(floorCount, 1, MaxFloors); f++) grid.floors.Add(NewFloor());
        return grid;
    }

    private static LevelCell[] NewFloor()
    {
        var floor = new LevelCell[Columns];
        Array.Fill(floor, LevelCell.Empty);
        return floor;
    }

    public LevelGrid Clone()
    {
        var copy = new LevelGrid { balls = balls };
        foreach (var f in floors) copy.floors.Add((LevelCell[])f.Clone());
        return copy;
    }

    public bool SameAs(LevelGrid other)
    {
        if (other.balls != balls || other.floors.Count != floors.Count) return false;
        for (int f = 0; f < floors.Count; f++)
            if (!floors[f].AsSpan().SequenceEqual(other.floors[f])) return false;
        return true;
    }

    public LevelCell this[int floor, int column] => floors[floor][column];

    public bool Contains(int floor, int column) => floor >= 0 && floor < floors.Count && column >= 0 && column < Columns;

    /// <summary>Puts <paramref name="cell"/> in place, as a cell may hold it (see <see cref="Canonical"/>; a brick's value held to 1 … 999). False when nothing changed.</summary>
    public bool Set(int floor, int column, LevelCell cell)
    {
        if (!Contains(floor, column)) return false;
        var kept = Sound(cell);
        if (floors[floor][column] == kept) return false;
        floors[floor][column] = kept;
        return true;
    }

    private static LevelCell Sound(LevelCell cell)
    {
        int code = Canonical(cell.Code);
        if (code == 0) return LevelCell.Empty;
        return LevelLines.IsBrickCode(code) ? new LevelCell(code, Math.Clamp(cell.Value, MinValue, MaxValue)) : new LevelCell(code, 0);
    }

    public int BrickCount
    {
        get
        {
            int n = 0;
            foreach (var f in floors)
                foreach (var c in f)
                    if (c.IsBrick) n++;
            return n;
        }
    }

    // ---- floors ----------------------------------------------------------------------------

    private (int from, int to) Band(int from, int to)
    {
        if (from > to) (from, to) = (to, from);
        return (Math.Clamp(from, 0, floors.Count - 1), Math.Clamp(to, 0, floors.Count - 1));
    }

    /// <summary>An empty floor at <paramref name="at"/> (the floors from there on move up one); false at 40 floors.</summary>
    public bool InsertFloor(int at)
    {
        if (floors.Count >= MaxFloors) return false;
        floors.Insert(Math.Clamp(at, 0, floors.Count), NewFloor());
        return true;
    }

    /// <summary>The floors <paramref name="from"/> to <paramref name="to"/> once more, right above them; false when that would pass 40 floors.</summary>
    public bool CopyFloors(int from, int to)
    {
        (from, to) = Band(from, to);
        int n = to - from + 1;
        if (floors.Count + n > MaxFloors) return false;
        var copies = floors.GetRange(from, n).Select(f => (LevelCell[])f.Clone()).ToList();
        floors.InsertRange(to + 1, copies);
        return true;
    }

    /// <summary>Takes the floors <paramref name="from"/> to <paramref name="to"/> away; a level keeps one floor at least (false when all would go).</summary>
    public bool DeleteFloors(int from, int to)
    {
        (from, to) = Band(from, to);
        int n = to - from + 1;
        if (n >= floors.Count) return false;
        floors.RemoveRange(from, n);
        return true;
    }

    /// <summary>The floors <paramref name="from"/> to <paramref name="to"/> mirrored left to right (a triangle turns to face the other way). False when nothing changed.</summary>
    public bool Mirror(int from, int to)
    {
        (from, to) = Band(from, to);
        bool changed = false;
        for (int f = from; f <= to; f++)
        {
            var old = floors[f];
            var mirrored = new LevelCell[Columns];
            for (int c = 0; c < Columns; c++) mirrored[Columns - 1 - c] = old[c] with { Code = Mirrored(old[c].Code) };
            changed |= !mirrored.AsSpan().SequenceEqual(old);
            floors[f] = mirrored;
        }
        return changed;
    }

    /// <summary>A triangle brick's code facing the other way (-1 and -2, -3 and -4); any other code as it is.</summary>
    public static int Mirrored(int code) => code switch { -1 => -2, -2 => -1, -3 => -4, -4 => -3, _ => code };

    /// <summary>Every brick of the floors <paramref name="from"/> to <paramref name="to"/> gets <paramref name="value"/>; how many changed.</summary>
    public int FillValues(int from, int to, int value)
    {
        (from, to) = Band(from, to);
        value = Math.Clamp(value, MinValue, MaxValue);
        int changed = 0;
        for (int f = from; f <= to; f++)
            for (int c = 0; c < Columns; c++)
            {
                var cell = floors[f][c];
                if (!cell.IsBrick || cell.Value == value) continue;
                floors[f][c] = cell with { Value = value };
                changed++;
            }
        return changed;
    }

    // ---- the designed level's lines -----------------------------------------------------------

    /// <summary>The layout line: floors from the bottom separated by ",", cells by ";".</summary>
    public string LayoutLine() => Line(c => c.Code);

    /// <summary>The value line of the same shape (0 for a cell that is no brick).</summary>
    public string ValueLine() => Line(c => c.Value);

    private string Line(Func<LevelCell, int> part)
    {
        var sb = new StringBuilder(floors.Count * Columns * 3);
        for (int f = 0; f < floors.Count; f++)
        {
            if (f > 0) sb.Append(',');
            for (int c = 0; c < Columns; c++)
            {
                if (c > 0) sb.Append(';');
                sb.Append(part(floors[f][c]));
            }
        }
        return sb.ToString();
    }

    /// <summary>The level as a designed board plays it (the reason it cannot be played in its <see cref="DataLevel.Problem"/>).</summary>
    public DataLevel ToLevel(int id)
    {
        string layout = LayoutLine(), values = ValueLine();
        return new DataLevel(id, layout, values, 0, balls) { Problem = LevelLines.Check(layout, values, balls) };
    }

    /// <summary>
    /// The level of a designed level's lines, every cell as the player's levels read it (a brick of
    /// value 0 and what they do not have are empty; second codes become first ones), so it plays as
    /// the lines do; null with the reason when they do not decode, hold more than 40 floors, or a
    /// brick above 999.
    /// </summary>
    public static LevelGrid? FromLines(string brickType, string brickValue, int balls, out string? problem)
    {
        problem = LevelLines.Check(brickType, brickValue, balls);
        if (problem != null) return null;
        var types = DataCsvReader.SplitStrAndChangeToListInt(brickType);
        var values = DataCsvReader.SplitStrAndChangeToListInt(brickValue);
        if (types.Count > MaxFloors) { problem = $"it has {types.Count} floors; a level has at most {MaxFloors}"; return null; }
        if (balls > MaxBalls) { problem = $"it starts with {balls} balls; a level has at most {MaxBalls}"; return null; }
        var grid = new LevelGrid { Balls = balls };
        for (int f = 0; f < types.Count; f++)
        {
            var floor = NewFloor();
            for (int c = 0; c < Columns; c++)
            {
                int code = Canonical(types[f][c]), value = values[f][c];
                if (LevelLines.IsBrickCode(code) && value > MaxValue) { problem = $"floor {f + 1} has a brick of {value}; values go up to {MaxValue}"; return null; }
                floor[c] = LevelLines.IsBrickCode(code) && value < MinValue ? LevelCell.Empty : Sound(new LevelCell(code, value));
            }
            grid.floors.Add(floor);
        }
        return grid;
    }
}
