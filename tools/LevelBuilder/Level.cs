using System.Globalization;
using System.Text;

namespace LevelBuilder;

/// <summary>The cell codes a stage may use, as the level board reads them.</summary>
internal static class Codes
{
    public const int Empty = 0;
    public const int Square = 1;
    // The four right triangles, named by the corner they fill.
    public const int LowerLeft = -1, LowerRight = -2, UpperLeft = -3, UpperRight = -4;
    public const int AddBall = 2;
    public const int Coin = 3;
    public const int DoubleLife = 5;
    public const int Faker = 6;
    public const int RowLaser = 8;
    public const int ColumnLaser = 9;
    public const int CrossLaser = 10;
    // One-shot boards only: bricks that take others with them when they break, and iron.
    public const int BombBrick = 15, RowLaserBrick = 16, ColumnLaserBrick = 17, CrossLaserBrick = 18;
    public const int Iron = 19;

    public const int Columns = 7;

    public static bool IsBrick(int code) => code == Square || (code <= LowerLeft && code >= UpperRight);

    public static bool IsSpecialBrick(int code) => code is >= BombBrick and <= CrossLaserBrick;

    /// <summary>A cell a ball can break: any brick, the one-shot board's special bricks included (iron never breaks).</summary>
    public static bool Breaks(int code) => IsBrick(code) || IsSpecialBrick(code);

    public static bool IsItem(int code) => code is AddBall or Coin or DoubleLife or Faker or RowLaser or ColumnLaser or CrossLaser;

    public static int Mirror(int code) => code switch
    {
        LowerLeft => LowerRight,
        LowerRight => LowerLeft,
        UpperLeft => UpperRight,
        UpperRight => UpperLeft,
        _ => code,
    };

    public static int Flip(int code) => code switch
    {
        LowerLeft => UpperLeft,
        UpperLeft => LowerLeft,
        LowerRight => UpperRight,
        UpperRight => LowerRight,
        _ => code,
    };
}

/// <summary>
/// One cell of a drawing: its code and, for a brick, its strength relative to the bricks around
/// it (1 normal, 2 a hard accent, 0.5 a soft fill). <see cref="Slot"/> marks a place the designer
/// fills with a pick-up of its choice; <see cref="Keep"/> an empty cell that must stay empty (the
/// hole in a letter).
/// </summary>
internal readonly record struct Cell(int Code, float Weight, bool Slot = false, bool Keep = false)
{
    public static readonly Cell None = new(Codes.Empty, 0);
    public static Cell Brick(float weight = 1) => new(Codes.Square, weight);
    public static Cell Item(int code) => new(code, 0);
    public static readonly Cell PickUpSlot = new(Codes.Empty, 0, true);
    public static readonly Cell Kept = new(Codes.Empty, 0, false, true);

    public bool IsBrick => Codes.IsBrick(Code);
    public bool IsEmpty => Code == Codes.Empty && !Slot && !Keep;
}

/// <summary>
/// A drawing on the 7-column grid. Art is written as text, top line first, one character a cell:
/// <code>
///   .  empty            #  brick          %  hard brick     :  soft brick
///   ◣ ◢ ◤ ◥  triangle bricks, drawn as they look
///   +  add-ball        $  coin           H  double life    F  faker
///   =  row laser       |  column laser   X  cross laser    *  a pick-up the designer chooses
/// </code>
/// Internally floor 0 is the lowest, as on the board.
/// </summary>
internal sealed class Pattern
{
    private readonly Cell[][] floors;

    public Pattern(Cell[][] floors)
    {
        foreach (var f in floors)
            if (f.Length != Codes.Columns) throw new ArgumentException($"a floor has {f.Length} cells");
        this.floors = floors;
    }

    public int Height => floors.Length;
    public Cell this[int floor, int column] => floors[floor][column];
    public Cell[] Floor(int floor) => floors[floor];

    public static Pattern Empty(int height)
    {
        var f = new Cell[height][];
        for (int y = 0; y < height; y++) f[y] = new Cell[Codes.Columns];
        return new Pattern(f);
    }

    public static Pattern Art(params string[] lines)
    {
        var f = new Cell[lines.Length][];
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length != Codes.Columns) throw new ArgumentException($"art line \"{line}\" is not {Codes.Columns} wide");
            var floor = new Cell[Codes.Columns];
            for (int c = 0; c < Codes.Columns; c++) floor[c] = Parse(line[c]);
            f[lines.Length - 1 - i] = floor;
        }
        return new Pattern(f);
    }

    public static Cell Parse(char ch) => ch switch
    {
        '.' or ' ' => Cell.None,
        '#' => Cell.Brick(),
        '%' => Cell.Brick(2),
        ':' => Cell.Brick(0.5f),
        '◣' => new Cell(Codes.LowerLeft, 1),
        '◢' => new Cell(Codes.LowerRight, 1),
        '◤' => new Cell(Codes.UpperLeft, 1),
        '◥' => new Cell(Codes.UpperRight, 1),
        '+' => Cell.Item(Codes.AddBall),
        '$' => Cell.Item(Codes.Coin),
        'H' => Cell.Item(Codes.DoubleLife),
        'F' => Cell.Item(Codes.Faker),
        '=' => Cell.Item(Codes.RowLaser),
        '|' => Cell.Item(Codes.ColumnLaser),
        'X' => Cell.Item(Codes.CrossLaser),
        '*' => Cell.PickUpSlot,
        _ => throw new ArgumentException($"unknown art character '{ch}'"),
    };

    public static char Glyph(Cell cell)
    {
        if (cell.Slot) return '*';
        return cell.Code switch
        {
            Codes.Square => cell.Weight >= 1.5f ? '%' : cell.Weight < 0.75f ? ':' : '#',
            Codes.LowerLeft => '◣',
            Codes.LowerRight => '◢',
            Codes.UpperLeft => '◤',
            Codes.UpperRight => '◥',
            Codes.AddBall => '+',
            Codes.Coin => '$',
            Codes.DoubleLife => 'H',
            Codes.Faker => 'F',
            Codes.RowLaser => '=',
            Codes.ColumnLaser => '|',
            Codes.CrossLaser => 'X',
            Codes.BombBrick => '@',
            Codes.RowLaserBrick => '≡',
            Codes.ColumnLaserBrick => '‖',
            Codes.CrossLaserBrick => '✚',
            Codes.Iron => '▓',
            _ => '.',
        };
    }

    /// <summary>Left and right exchanged, triangles turned to match.</summary>
    public Pattern Mirrored() => Map((y, c) => this[y, Codes.Columns - 1 - c] with { Code = Codes.Mirror(this[y, Codes.Columns - 1 - c].Code) });

    /// <summary>Upside down, triangles turned to match.</summary>
    public Pattern Flipped() => Map((y, c) => this[Height - 1 - y, c] with { Code = Codes.Flip(this[Height - 1 - y, c].Code) });

    /// <summary>Moved sideways by <paramref name="by"/> columns; what leaves the grid is lost.</summary>
    public Pattern Shifted(int by) => Map((y, c) => c - by is >= 0 and < Codes.Columns ? this[y, c - by] : Cell.None);

    /// <summary>Every brick's weight scaled.</summary>
    public Pattern Weighted(float factor) => Map((y, c) => this[y, c].IsBrick ? this[y, c] with { Weight = this[y, c].Weight * factor } : this[y, c]);

    /// <summary>This drawing with <paramref name="top"/> stacked on it.</summary>
    public Pattern Below(Pattern top)
    {
        var f = new Cell[Height + top.Height][];
        for (int y = 0; y < Height; y++) f[y] = (Cell[])floors[y].Clone();
        for (int y = 0; y < top.Height; y++) f[Height + y] = (Cell[])top.floors[y].Clone();
        return new Pattern(f);
    }

    /// <summary>The drawings laid over each other; where both draw, <paramref name="over"/> wins.</summary>
    public Pattern Overlay(Pattern over) => Map((y, c) => y < over.Height && !over[y, c].IsEmpty ? over[y, c] : this[y, c]);

    /// <summary>Only the floors from <paramref name="from"/>, <paramref name="count"/> of them.</summary>
    public Pattern Slice(int from, int count)
    {
        var f = new Cell[count][];
        for (int y = 0; y < count; y++) f[y] = (Cell[])floors[from + y].Clone();
        return new Pattern(f);
    }

    public Pattern Map(Func<int, int, Cell> cell)
    {
        var f = new Cell[Height][];
        for (int y = 0; y < Height; y++)
        {
            f[y] = new Cell[Codes.Columns];
            for (int c = 0; c < Codes.Columns; c++) f[y][c] = cell(y, c);
        }
        return new Pattern(f);
    }

    public int Bricks()
    {
        int n = 0;
        foreach (var f in floors) foreach (var c in f) if (c.IsBrick) n++;
        return n;
    }

    /// <summary>Is symmetric left to right, triangles included.</summary>
    public bool IsSymmetric()
    {
        for (int y = 0; y < Height; y++)
            for (int c = 0; c < Codes.Columns; c++)
                if (this[y, c].Code != Codes.Mirror(this[y, Codes.Columns - 1 - c].Code)) return false;
        return true;
    }

    public string[] ToArt()
    {
        var lines = new string[Height];
        for (int y = 0; y < Height; y++)
        {
            var sb = new StringBuilder(Codes.Columns);
            for (int c = 0; c < Codes.Columns; c++) sb.Append(Glyph(this[y, c]));
            lines[Height - 1 - y] = sb.ToString();
        }
        return lines;
    }
}

internal enum Role { WarmUp, Regular, Showpiece, Breather }

internal enum Theme { Geometry, Pictures, Patterns, Structures, Text, Showpiece }

/// <summary>The three sets of designed levels the game ships, each in its own three resources.</summary>
internal enum LevelSet { Stages, Daily, OneShot }

/// <summary>One finished stage: its floors (floor 0 first) with codes and values, and its figures.</summary>
internal sealed class Level
{
    public required int Row { get; init; }
    public required int[][] Codes { get; init; }
    public required int[][] Values { get; init; }
    public required string Idea { get; init; }
    public required Theme Theme { get; init; }
    public required Role Role { get; init; }
    /// <summary>Every idea that went into the level, the main one first.</summary>
    public required IReadOnlyList<string> Parts { get; init; }
    /// <summary>The idea of every drawing stacked into the level, from the bottom up (a gap is none).</summary>
    public IReadOnlyList<string> Segments { get; init; } = Array.Empty<string>();
    public int Balls { get; set; }
    public int Par { get; set; }
    public LevelSet Set { get; init; } = LevelSet.Stages;
    /// <summary>A one-shot level's target: the bricks its one volley is to break.</summary>
    public int Target { get; set; }

    /// <summary>The stage number shown to the player, or 0 for the rows before stage 1.</summary>
    public int StageNumber => Row - Ramp.FirstStageRow + 1 < 1 ? 0 : Row - Ramp.FirstStageRow + 1;

    public int Floors => Codes.Length;

    public int Bricks => Count(LevelBuilder.Codes.Breaks);

    public int Count(Func<int, bool> code)
    {
        int n = 0;
        foreach (var f in Codes) foreach (var c in f) if (code(c)) n++;
        return n;
    }

    /// <summary>Hits needed to break every brick.</summary>
    public int HitPoints
    {
        get
        {
            int sum = 0;
            for (int y = 0; y < Codes.Length; y++)
                for (int c = 0; c < Codes[y].Length; c++)
                    if (LevelBuilder.Codes.Breaks(Codes[y][c])) sum += Values[y][c];
            return sum;
        }
    }

    public int MaxValue
    {
        get
        {
            int max = 0;
            for (int y = 0; y < Codes.Length; y++)
                for (int c = 0; c < Codes[y].Length; c++)
                    if (LevelBuilder.Codes.Breaks(Codes[y][c])) max = Math.Max(max, Values[y][c]);
            return max;
        }
    }

    public string LayoutLine() => Line(Codes);
    public string ValueLine() => Line(Values);
    /// <summary>
    /// Stages: unused, ball count, par score, unused. Daily levels: the level id (the importer's
    /// key, row + 1), the 100 balls the challenge plays with, par, unused. One-shot levels: unused,
    /// the 100 balls of the volley, unused, the target.
    /// </summary>
    public string ConfigLine() => Set switch
    {
        LevelSet.Daily => string.Create(CultureInfo.InvariantCulture, $"{Row + 1},{Balls},{Par},0"),
        LevelSet.OneShot => string.Create(CultureInfo.InvariantCulture, $"0,{Balls},0,{Target}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"0,{Balls},{Par},0"),
    };

    public static string Line(int[][] floors) =>
        string.Join(",", floors.Select(f => string.Join(";", f.Select(v => v.ToString(CultureInfo.InvariantCulture)))));

    /// <summary>The level as art, top floor first, each brick's value beside its row.</summary>
    public IEnumerable<string> Picture()
    {
        for (int y = Codes.Length - 1; y >= 0; y--)
        {
            var sb = new StringBuilder();
            int max = 0;
            for (int c = 0; c < Codes[y].Length; c++)
            {
                int code = Codes[y][c];
                float weight = 1;
                sb.Append(Pattern.Glyph(new Cell(code, weight)));
                if (LevelBuilder.Codes.Breaks(code)) max = Math.Max(max, Values[y][c]);
            }
            yield return string.Create(CultureInfo.InvariantCulture, $"{y,2} {sb}  {(max > 0 ? max.ToString(CultureInfo.InvariantCulture) : "")}");
        }
    }
}
