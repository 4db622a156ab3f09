using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Editor;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.Game.Modes.Designed;
using BrickVolley.UI.Visuals;

namespace BrickVolley.UI.Screens;

/// <summary>
/// The editor's view of a level: the level's rows made by the board that plays them (every row at
/// once, where it stands when the level starts), floor numbers down the side, the cursor cell and the
/// band of floors, scrolled by the wheel and kept around the cursor. A press on a cell paints it and a
/// drag paints on; a press or drag on the floor numbers chooses the band. The keyboard and the
/// controller move through it cell by cell as through any grid of the focus system (Shift stretches
/// the band as it goes), and leave it at its edges for the controls beside it.
/// </summary>
public class LevelGridView : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler, IScrollHandler, IFocusGrid
{
    /// <summary>Canvas units of one cell.</summary>
    public const float Cell = 100f;
    /// <summary>Width of the floor numbers down the left side.</summary>
    public const float Gutter = 56f;
    public const float Pad = 10f;

    public BoardCustom? mBoard;
    public Transform? mContent;
    public RectTransform? mCursor;
    public RectTransform? mBand;

    /// <summary>Set by the template: the floor numbers, one for each floor a level can have.</summary>
    public Text[] mFloorNumbers = Array.Empty<Text>();

    /// <summary>Set by the template: the line over the tenth floor (the rows a level starts with lie below it).</summary>
    public RectTransform? mStartLine;

    public LevelEditor? mEditor;

    /// <summary>Set by the template: what has the focus while the keys are in the grid, kept on the cursor cell.</summary>
    public GridCellFocus? mCellFocus;

    private float scroll;
    private bool painting, choosingBand;

    private RectTransform View => (RectTransform)Transform;

    /// <summary>Canvas units of the view (the rectangle its floors are seen in).</summary>
    public Vector2 Size => View.SizeDelta;

    /// <summary>Where the centre of a cell lies in the view's own units, scrolled.</summary>
    public Vector2 CellCentre(int floor, int column) => new(-Size.X / 2 + Pad + Gutter + Cell / 2 + column * Cell, -Size.Y / 2 + Pad + Cell / 2 + floor * Cell - scroll);

    /// <summary>How far the floors are scrolled up, in canvas units.</summary>
    public float Scroll => scroll;

    private float MaxScroll => mEditor == null ? 0 : Math.Max(0, mEditor.Grid.FloorCount * Cell + 2 * Pad - Size.Y);

    public void SetScroll(float value)
    {
        scroll = Math.Clamp(value, 0, MaxScroll);
        Layout();
    }

    /// <summary>Scrolls so that the cursor's floor is in view, with a floor to spare on either side when there is room.</summary>
    public void KeepCursorInView()
    {
        if (mEditor == null) return;
        float y = Pad + mEditor.CursorFloor * Cell;
        float low = y - Cell, high = y + 2 * Cell - Size.Y;
        if (scroll > low) SetScroll(low);
        else if (scroll < high) SetScroll(high);
        else Layout();
    }

    /// <summary>The level shown again as the board makes it; <paramref name="grows"/> names the floors whose cells pop in.</summary>
    public void ShowLevel(Func<int, bool>? grows = null)
    {
        if (mEditor == null || mBoard == null) return;
        var grid = mEditor.Grid;
        var level = grid.ToLevel(0);
        mBoard.ShowAllRows(Game.Modes.Content.DataCsvReader.SplitStrAndChangeToListInt(level.brick_type),
            Game.Modes.Content.DataCsvReader.SplitStrAndChangeToListInt(level.brick_value), grows);
        SetScroll(scroll);
    }

    /// <summary>Places the board, the floor numbers, the cursor and the band for the scroll and the level's size.</summary>
    public void Layout()
    {
        if (mEditor == null) return;
        var origin = CellCentre(0, 0);
        if (mContent != null) mContent.LocalPosition = origin;
        int floors = mEditor.Grid.FloorCount;
        for (int f = 0; f < mFloorNumbers.Length; f++)
        {
            var number = mFloorNumbers[f];
            bool shown = f < floors;
            if (number.GameObject.ActiveSelf != shown) number.GameObject.SetActive(shown);
            if (!shown) continue;
            number.RectTransform!.AnchoredPosition = new Vector2(-Size.X / 2 + Pad + Gutter / 2, CellCentre(f, 0).Y);
            bool inBand = f >= mEditor.BandFrom && f <= mEditor.BandTo;
            number.Color = inBand ? Theme.Accent : Theme.TextDim;
        }
        if (mStartLine != null)
        {
            bool shown = floors > DesignedBoard.FirstRows;
            if (mStartLine.GameObject.ActiveSelf != shown) mStartLine.GameObject.SetActive(shown);
            mStartLine.AnchoredPosition = new Vector2(Gutter / 2, CellCentre(DesignedBoard.FirstRows, 0).Y - Cell / 2);
        }
        if (mCursor != null) mCursor.AnchoredPosition = CellCentre(mEditor.CursorFloor, mEditor.CursorColumn);
        if (mCellFocus?.RectTransform is { } focus) focus.AnchoredPosition = CellCentre(mEditor.CursorFloor, mEditor.CursorColumn);
        if (mBand != null)
        {
            float bottom = CellCentre(mEditor.BandFrom, 0).Y - Cell / 2, top = CellCentre(mEditor.BandTo, 0).Y + Cell / 2;
            mBand.SizeDelta = new Vector2(Gutter + LevelGrid.Columns * Cell + 8, top - bottom + 8);
            mBand.AnchoredPosition = new Vector2(-Size.X / 2 + Pad + (Gutter + LevelGrid.Columns * Cell) / 2, (top + bottom) / 2);
        }
    }

    /// <summary>The cell under a canvas point: its floor and column, whether it is on the floor numbers, and whether it is a cell at all.</summary>
    public (int floor, int column, bool gutter, bool inside) CellAt(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(world);
        float x = local.X - (-Size.X / 2 + Pad + Gutter);
        float y = local.Y - (-Size.Y / 2 + Pad) + scroll;
        int floor = (int)MathF.Floor(y / Cell);
        int column = (int)MathF.Floor(x / Cell);
        bool gutter = x < 0 && x >= -Gutter;
        int floors = mEditor?.Grid.FloorCount ?? 0;
        bool inside = floor >= 0 && floor < floors && (gutter || (column >= 0 && column < LevelGrid.Columns));
        return (floor, column, gutter, inside);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (mEditor == null) return;
        var (floor, column, gutter, inside) = CellAt(e.WorldPosition);
        if (!inside) return;
        if (gutter)
        {
            choosingBand = true;
            mEditor.SelectBand(floor, floor);
            return;
        }
        painting = true;
        mEditor.BeginStroke();
        mEditor.PaintCell(floor, column);
    }

    public void OnBeginDrag(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        if (mEditor == null || (!painting && !choosingBand)) return;
        var (floor, column, _, _) = CellAt(e.WorldPosition);
        floor = Math.Clamp(floor, 0, mEditor.Grid.FloorCount - 1);
        if (choosingBand) mEditor.MoveCursorTo(floor, mEditor.CursorColumn, extend: true);
        else if (column >= 0 && column < LevelGrid.Columns) mEditor.PaintCell(floor, column);
        // A stroke near the edge of the view scrolls it on.
        var local = Transform.InverseTransformPoint(e.WorldPosition);
        if (local.Y > Size.Y / 2 - Cell / 2) SetScroll(scroll + Cell / 4);
        else if (local.Y < -Size.Y / 2 + Cell / 2) SetScroll(scroll - Cell / 4);
    }

    public void OnEndDrag(PointerEventData e) => OnPointerUp(e);

    public void OnPointerUp(PointerEventData e)
    {
        if (painting) mEditor?.EndStroke();
        painting = choosingBand = false;
    }

    public void OnScroll(PointerEventData e) => SetScroll(scroll + e.ScrollDelta.Y * Cell);

    // ---- the focus system's grid: cells in reading order, the top floor first ---------------------

    public int ItemCount => (mEditor?.Grid.FloorCount ?? 0) * LevelGrid.Columns;

    public int Columns => LevelGrid.Columns;

    private int TopFloor => (mEditor?.Grid.FloorCount ?? 1) - 1;

    /// <summary>The index of the cursor's cell (the focus is there while the keys are in the grid).</summary>
    public int CursorIndex => mEditor == null ? -1 : (TopFloor - mEditor.CursorFloor) * LevelGrid.Columns + mEditor.CursorColumn;

    public int IndexOfItem(Transform t) => mCellFocus != null && t == mCellFocus.Transform ? CursorIndex : -1;

    /// <summary>
    /// The cursor goes to cell <paramref name="index"/> (the band stretches with Shift held) and the
    /// cell's focus is returned; a step off either end of a floor is a step out of the grid (none).
    /// </summary>
    public GameObject? Reveal(int index)
    {
        if (mEditor == null || mCellFocus == null || index < 0 || index >= ItemCount) return null;
        int at = CursorIndex;
        if (Math.Abs(index - at) == 1 && index / LevelGrid.Columns != at / LevelGrid.Columns) return null;
        var input = EngineContext.Current.Input;
        bool extend = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        mEditor.MoveCursorTo(TopFloor - index / LevelGrid.Columns, index % LevelGrid.Columns, extend);
        KeepCursorInView();
        return mCellFocus.GameObject;
    }
}

/// <summary>The focus on the editor's grid: on the cursor cell, where Enter, Space or A paints.</summary>
public class GridCellFocus : Component, IFocusable
{
    public LevelGridView? mView;

    public bool CanFocus => mView != null && mView.IsActiveAndEnabled && mView.mEditor != null;

    public void Activate() => mView?.mEditor?.PaintCursor();

    public RectTransform? FocusRect => RectTransform;
}
