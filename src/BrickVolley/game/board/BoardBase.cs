// Components wired by their templates: most of their fields are set when the scene is built.
#nullable disable warnings
using BrickVolley.Engine;
using Kiv;

namespace BrickVolley;

/// <summary>
/// What every mode's board shares: the three parallel grids (cell codes, values, live bricks), the
/// item lists, the grid bookkeeping that bricks and items call, and the row, column, cross and
/// neighbour queries of lasers and special bricks.
/// </summary>
public abstract class BoardBase : Component
{
    public Transform? mBrickParent;
    public int mCurrentFloorIndex;
    public List<List<int>> mBoardBrickList = new();
    public List<List<int>> mBoardValueList = new();
    public List<List<NewBrick>> mAllBricks = new();
    public List<NewDoubleLife> mDoubleLifeList = new();
    public List<NewFaker> mFakerList = new();
    public List<NewRowlaser> mRowLaserList = new();
    public List<NewColumnLaser> mColumnLaserList = new();
    public List<NewCrossLaser> mCrossLaserList = new();

    /// <summary>Floors a column laser reaches, counted from the newest.</summary>
    public const int ColumnReach = 9;

    public abstract void NextFloor();

    private bool InGrid(int row, int column, List<List<int>> grid) =>
        row >= 0 && row < grid.Count && column >= 0 && column < grid[row].Count;

    public void RemoveBrickItem(int row, int column)
    {
        if (InGrid(row, column, mBoardBrickList)) mBoardBrickList[row][column] = 0;
        if (InGrid(row, column, mBoardValueList)) mBoardValueList[row][column] = 0;
        if (row >= 0 && row < mAllBricks.Count && column >= 0 && column < mAllBricks[row].Count) mAllBricks[row][column] = null;
    }

    public void RemoveOtherItem(int row, int column)
    {
        if (InGrid(row, column, mBoardBrickList)) mBoardBrickList[row][column] = 0;
    }

    public void UpdateBrickValue(int row, int column)
    {
        if (InGrid(row, column, mBoardValueList)) mBoardValueList[row][column] -= 1;
    }

    public void SetBrickValue(int row, int column, int value)
    {
        if (InGrid(row, column, mBoardValueList)) mBoardValueList[row][column] = value;
    }

    public int GetCurrentFloorBrickNum()
    {
        if (mBoardBrickList.Count == 0) return 0;
        int n = 0;
        foreach (int code in mBoardBrickList[^1]) if (code == 1) n++;
        return n;
    }

    public int GetCurrentFloor() => mCurrentFloorIndex;

    /// <summary>Empties all three grids and the item lists (no objects are touched).</summary>
    protected void ClearGrids()
    {
        mBoardBrickList.Clear();
        mBoardValueList.Clear();
        mAllBricks.Clear();
        mDoubleLifeList.Clear();
        mFakerList.Clear();
        mRowLaserList.Clear();
        mColumnLaserList.Clear();
        mCrossLaserList.Clear();
    }

    /// <summary>
    /// Takes away, without effects, whatever still stands under the board before a game is built
    /// on it. Normally the board is already empty; but when the screen is shown again over a
    /// running game, the old bricks and items would stay in play outside the new grids, take
    /// hits, and clear the cells of the new game's objects.
    /// </summary>
    protected void RemoveLeftovers()
    {
        if (mBrickParent == null) return;
        for (int i = 0; i < mBrickParent.ChildCount; i++)
        {
            var child = mBrickParent.GetChild(i).GameObject;
            if (child.GetComponent<NewBrick>() is { } brick) brick.Discard();
            else Destroy(child);
        }
    }

    /// <summary>Every live brick, lowest floor first (a new list).</summary>
    public List<NewBrick> LiveBricks()
    {
        var list = new List<NewBrick>();
        foreach (var floor in mAllBricks)
            foreach (var b in floor)
                if (b != null && !b.IsDead) list.Add(b);
        return list;
    }

    public bool AnyLiveBrick()
    {
        foreach (var floor in mAllBricks)
            foreach (var b in floor)
                if (b != null && !b.IsDead) return true;
        return false;
    }

    public void DestroyAllChild()
    {
        foreach (var b in LiveBricks()) b.BrickDead(null, false);
        if (mBrickParent != null)
        {
            for (int i = 0; i < mBrickParent.ChildCount; i++)
            {
                var child = mBrickParent.GetChild(i).GameObject;
                if (child.GetComponent<NewBrick>() == null) Destroy(child);
            }
        }
        ClearGrids();
    }

    public void SetAllBrickCollider(bool isOn)
    {
        foreach (var floor in mAllBricks)
            foreach (var b in floor)
                if (b != null) b.SetColliderEnabled(isOn);
    }

    private NewBrick? BrickAt(int row, int column)
    {
        if (row < 0 || row >= mAllBricks.Count) return null;
        var floor = mAllBricks[row];
        if (column < 0 || column >= floor.Count) return null;
        var b = floor[column];
        return b != null && !b.IsDead ? b : null;
    }

    public List<NewBrick> GetRowBricks(int rowIndex) => GetRowBricks(rowIndex, new List<NewBrick>());

    public List<NewBrick> GetColumnBricks(int columnIndex) => GetColumnBricks(columnIndex, new List<NewBrick>());

    public List<NewBrick> GetCrossBricks(int rowIndex, int columnIndex) => GetCrossBricks(rowIndex, columnIndex, new List<NewBrick>());

    /// <summary>The row query into a list the caller keeps (lasers fire many times a volley).</summary>
    public List<NewBrick> GetRowBricks(int rowIndex, List<NewBrick> into)
    {
        into.Clear();
        for (int c = 0; c < 7; c++)
        {
            var b = BrickAt(rowIndex, c);
            if (b != null) into.Add(b);
        }
        return into;
    }

    public List<NewBrick> GetColumnBricks(int columnIndex, List<NewBrick> into)
    {
        into.Clear();
        for (int r = Math.Max(0, mAllBricks.Count - ColumnReach); r < mAllBricks.Count; r++)
        {
            var b = BrickAt(r, columnIndex);
            if (b != null) into.Add(b);
        }
        return into;
    }

    public List<NewBrick> GetCrossBricks(int rowIndex, int columnIndex, List<NewBrick> into)
    {
        GetRowBricks(rowIndex, into);
        for (int r = Math.Max(0, mAllBricks.Count - ColumnReach); r < mAllBricks.Count; r++)
        {
            if (r == rowIndex) continue;
            var b = BrickAt(r, columnIndex);
            if (b != null) into.Add(b);
        }
        return into;
    }

    public List<NewBrick> GetAroundBricks(int rowIndex, int columnIndex)
    {
        var list = new List<NewBrick>();
        void Add(int r, int c) { var b = BrickAt(r, c); if (b != null) list.Add(b); }
        Add(rowIndex + 1, columnIndex - 1);
        Add(rowIndex, columnIndex - 1);
        Add(rowIndex - 1, columnIndex - 1);
        Add(rowIndex + 1, columnIndex);
        Add(rowIndex - 1, columnIndex);
        Add(rowIndex + 1, columnIndex + 1);
        Add(rowIndex, columnIndex + 1);
        Add(rowIndex - 1, columnIndex + 1);
        return list;
    }

    private static bool FirstTime(string key) => GameSaveData.Instance.CountUp(key) == 0;

    public bool showAddBallGuide() => FirstTime("AddBallShowTimes");
    public bool showDoubleLifeGuide() => FirstTime("DoubleLifeShowTimes");
    public bool showFakerGuide() => FirstTime("FakerShowTimes");

    public void UpdateDoubleLifesState() { foreach (var i in mDoubleLifeList.ToArray()) if (i != null) i.UpdateState(); }
    public void UpdateFakersState() { foreach (var i in mFakerList.ToArray()) if (i != null) i.UpdateState(); }
    public void UpdateRowLasersState() { foreach (var i in mRowLaserList.ToArray()) if (i != null) i.UpdateState(); }
    public void UpdateColumnLasersState() { foreach (var i in mColumnLaserList.ToArray()) if (i != null) i.UpdateState(); }
    public void UpdateCrossLasersState() { foreach (var i in mCrossLaserList.ToArray()) if (i != null) i.UpdateState(); }

    public void UpdateAllBrickWarningState()
    {
        foreach (var floor in mAllBricks)
            foreach (var b in floor)
                if (b != null && !b.IsDead) b.UpdateWarningState(mCurrentFloorIndex + 1);
    }
}
