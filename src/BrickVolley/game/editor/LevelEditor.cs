namespace BrickVolley.Game.Editor;

/// <summary>
/// What the editor does to a level, apart from how it is shown: the tool and value painted, a
/// cursor cell and a band of floors, strokes of painting, the floor operations on the band, the
/// ball count, and undo and redo of each of them. Every change of the level is one step of the
/// history (a stroke is one step however many cells it paints) and is told to <see cref="Changed"/>.
/// </summary>
public sealed class LevelEditor
{
    /// <summary>Steps kept for undo.</summary>
    public const int HistoryDepth = 200;

    /// <summary>What the eraser paints.</summary>
    public const int Eraser = 0;

    private readonly List<LevelGrid> undo = new(), redo = new();
    private LevelGrid? strokeStart;
    private int bandAnchor;

    public LevelEditor(LevelGrid grid)
    {
        Grid = grid.Clone();
        bandAnchor = BandFrom = BandTo = CursorFloor = 0;
    }

    public LevelGrid Grid { get; private set; }

    /// <summary>The cell code painted (<see cref="Eraser"/> empties a cell).</summary>
    public int Tool { get; set; } = 1;

    /// <summary>The value a painted brick gets, 1 to 999.</summary>
    public int Value { get; private set; } = 10;

    public int CursorFloor { get; private set; }
    public int CursorColumn { get; private set; } = 3;

    /// <summary>The band of floors the floor operations act on (from ≤ to).</summary>
    public int BandFrom { get; private set; }
    public int BandTo { get; private set; }

    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;

    /// <summary>The level changed (an edit, an undo or a redo): it is to be stored and shown again.</summary>
    public event Action? Changed;

    /// <summary>Only the tool, the value, the cursor or the band changed.</summary>
    public event Action? Moved;

    public void SetValue(int value)
    {
        Value = Math.Clamp(value, LevelGrid.MinValue, LevelGrid.MaxValue);
        Moved?.Invoke();
    }

    public void StepValue(int by) => SetValue(Value + by);

    public void SetTool(int code)
    {
        Tool = code == Eraser ? Eraser : LevelGrid.Canonical(code);
        Moved?.Invoke();
    }

    /// <summary>What the tool paints: a brick with the value, an item, or nothing.</summary>
    public LevelCell Paint => Tool == Eraser ? LevelCell.Empty : new LevelCell(Tool, Value);

    // ---- the cursor and the band ------------------------------------------------------------------

    /// <summary>Puts the cursor on a cell; the band becomes its floor, or stretches to it from where it began when <paramref name="extend"/>.</summary>
    public void MoveCursorTo(int floor, int column, bool extend = false)
    {
        CursorFloor = Math.Clamp(floor, 0, Grid.FloorCount - 1);
        CursorColumn = Math.Clamp(column, 0, LevelGrid.Columns - 1);
        if (!extend) bandAnchor = CursorFloor;
        BandFrom = Math.Min(bandAnchor, CursorFloor);
        BandTo = Math.Max(bandAnchor, CursorFloor);
        Moved?.Invoke();
    }

    public void MoveCursor(int floors, int columns, bool extend = false) => MoveCursorTo(CursorFloor + floors, CursorColumn + columns, extend);

    /// <summary>Chooses a band of floors (the cursor goes to its end).</summary>
    public void SelectBand(int from, int to)
    {
        bandAnchor = Math.Clamp(from, 0, Grid.FloorCount - 1);
        MoveCursorTo(to, CursorColumn, extend: true);
    }

    // ---- painting ---------------------------------------------------------------------------

    /// <summary>A press on the level starts a stroke: everything it paints until <see cref="EndStroke"/> is one step.</summary>
    public void BeginStroke() => strokeStart ??= Grid.Clone();

    /// <summary>Paints a cell with the tool (inside a stroke, or as a stroke of its own); the cursor follows.</summary>
    public void PaintCell(int floor, int column)
    {
        if (!Grid.Contains(floor, column)) return;
        bool own = strokeStart == null;
        if (own) BeginStroke();
        MoveCursorTo(floor, column);
        if (Grid.Set(floor, column, Paint)) Changed?.Invoke();
        if (own) EndStroke();
    }

    public void EndStroke()
    {
        if (strokeStart == null) return;
        var before = strokeStart;
        strokeStart = null;
        if (!before.SameAs(Grid)) Keep(before);
    }

    public void PaintCursor() => PaintCell(CursorFloor, CursorColumn);

    /// <summary>Empties the cursor's cell (one step), the tool staying as it is.</summary>
    public void EraseCursor()
    {
        int tool = Tool;
        Tool = Eraser;
        PaintCursor();
        Tool = tool;
    }

    /// <summary>The tool and value of the cell under the cursor become the ones painted (an empty cell gives the eraser).</summary>
    public void PickCursor()
    {
        var cell = Grid[CursorFloor, CursorColumn];
        Tool = cell.Code;
        if (cell.IsBrick) Value = cell.Value;
        Moved?.Invoke();
    }

    // ---- the level as a whole ---------------------------------------------------------------------

    public bool SetBalls(int balls) => Edit(g =>
    {
        int before = g.Balls;
        g.Balls = balls;
        return g.Balls != before;
    });

    /// <summary>An empty floor right above the band (the band moves onto it).</summary>
    public bool InsertFloor() => Edit(g => g.InsertFloor(BandTo + 1), after: () => SelectBand(BandTo + 1, BandTo + 1));

    /// <summary>The band once more above itself (the copy becomes the band).</summary>
    public bool CopyBand()
    {
        int n = BandTo - BandFrom + 1;
        return Edit(g => g.CopyFloors(BandFrom, BandTo), after: () => SelectBand(BandTo + 1, BandTo + n));
    }

    public bool DeleteBand() => Edit(g => g.DeleteFloors(BandFrom, BandTo), after: () => SelectBand(BandFrom, BandFrom));

    public bool MirrorBand() => Edit(g => g.Mirror(BandFrom, BandTo));

    /// <summary>Every brick of the band gets the value painted.</summary>
    public bool FillBand() => Edit(g => g.FillValues(BandFrom, BandTo, Value) > 0);

    private bool Edit(Func<LevelGrid, bool> change, Action? after = null)
    {
        EndStroke();
        var before = Grid.Clone();
        if (!change(Grid)) return false;
        Keep(before);
        after?.Invoke();
        Changed?.Invoke();
        return true;
    }

    private void Keep(LevelGrid before)
    {
        undo.Add(before);
        if (undo.Count > HistoryDepth) undo.RemoveAt(0);
        redo.Clear();
    }

    public bool Undo() => Step(undo, redo);

    public bool Redo() => Step(redo, undo);

    private bool Step(List<LevelGrid> from, List<LevelGrid> to)
    {
        EndStroke();
        if (from.Count == 0) return false;
        to.Add(Grid);
        Grid = from[^1];
        from.RemoveAt(from.Count - 1);
        // The cursor and the band stay where they were, as far as the level still has those floors.
        bandAnchor = Math.Clamp(bandAnchor, 0, Grid.FloorCount - 1);
        MoveCursorTo(CursorFloor, CursorColumn, extend: true);
        Changed?.Invoke();
        return true;
    }
}
