using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using Kiv.Common;

namespace BrickVolley.Game.Board;

/// <summary>Which column of the cell-code table a board reads its floors by.</summary>
public enum CellReading
{
    /// <summary>The endless game: every object at the endless pitch (type 1000); brick codes always make a brick.</summary>
    Endless,
    /// <summary>Stage levels and daily challenges: bricks and their triangle variants, second codes for items.</summary>
    Designed,
    /// <summary>One-shot boards: the designed reading plus the special bricks and the iron brick.</summary>
    OneShot,
}

/// <summary>
/// What every mode's board shares: the three parallel grids (cell codes, values, live bricks), the
/// item lists, the placing of a floor by the one cell-code table, the grid bookkeeping that bricks
/// and items call, and the row, column, cross and neighbour queries of lasers and special bricks.
/// A mode's board states only its differences: how it reads cells, its pitch and its reach.
/// </summary>
public abstract class BoardBase : Component
{
    public Transform? mBrickParent;
    public int mCurrentFloorIndex;
    public List<List<int>> mBoardBrickList = new();
    public List<List<int>> mBoardValueList = new();

    /// <summary>The live bricks by floor and column; a cell without one (empty, an item, a broken brick) holds none.</summary>
    public List<List<NewBrick?>> mAllBricks = new();
    public List<NewDoubleLife> mDoubleLifeList = new();
    public List<NewFaker> mFakerList = new();
    public List<NewRowlaser> mRowLaserList = new();
    public List<NewColumnLaser> mColumnLaserList = new();
    public List<NewCrossLaser> mCrossLaserList = new();

    /// <summary>Floors a column laser reaches, counted from the newest.</summary>
    public virtual int ColumnReach => 9;

    /// <summary>How this board reads the cell codes of its floors.</summary>
    public abstract CellReading Reading { get; }

    /// <summary>Distance between floors and between columns in the board's own units.</summary>
    public float RowPitch => Reading == CellReading.Endless ? 100f : 80f;

    /// <summary>The break effects of the endless game, or those of the designed modes.</summary>
    public bool UsesEndlessEffects => Reading == CellReading.Endless;

    /// <summary>The game screen this board reports to (linked once, as the field is built; none on a bare board).</summary>
    public UIGameBase? mScreen { get; internal set; }

    private Callback? goalCheck;

    /// <summary>
    /// The mode's goal test, run after a brick has left the board: the endless checkpoint, a
    /// designed level cleared. The board decides, and tells its screen what it reached.
    /// </summary>
    public abstract void CheckGoal();

    /// <summary>The goal test as the callback a brick's death runs (made once).</summary>
    public Callback GoalCheck => goalCheck ??= CheckGoal;

    public abstract void NextFloor();

    // ---- what its bricks and items report: the board passes it on to its screen -----------------

    public void OnBrickHit(NewBrick brick, bool broke) => mScreen?.OnBrickHit(brick, broke);

    public void OnBrickBurst(NewBrick brick) => mScreen?.OnBrickBurst(brick);

    public void OnSpecialBrick(NewBrick brick) => mScreen?.OnSpecialBrick(brick);

    public void OnItemTaken(NewItem item) => mScreen?.OnItemTaken(item);

    public void OnPickUpGone(NewItem item) => mScreen?.OnPickUpGone(item);

    /// <summary>True while the board is on its way to its next place (aiming waits for it).</summary>
    public virtual bool IsAdvancing => false;

    /// <summary>
    /// Appends a floor to the code and value grids and creates, cell by cell, the object the
    /// cell-code table gives for this board's reading; bricks go into the grid of live bricks,
    /// lasting items into their lists.
    /// </summary>
    public void CreateCurrentFloor(List<int> floorList, List<int> brickValueList)
    {
        var codes = new List<int>(floorList);
        var values = new List<int>(brickValueList);
        mBoardBrickList.Add(codes);
        mBoardValueList.Add(values);
        var bricks = new List<NewBrick?>(codes.Count);
        int row = mCurrentFloorIndex;
        for (int c = 0; c < codes.Count; c++)
        {
            int value = c < values.Count ? values[c] : row + 1;
            bricks.Add(CreateCell(codes[c], value, row, c));
        }
        mAllBricks.Add(bricks);
    }

    /// <summary>What a cell holds, by the one cell-code table.</summary>
    public static CellObject CellOf(CellReading reading, int code, int value)
    {
        bool endless = reading == CellReading.Endless;
        bool oneShot = reading == CellReading.OneShot;
        switch (code)
        {
            case 1: return endless || value >= 1 ? CellObject.Brick : CellObject.None;
            case -1 or -2 or -3 or -4: return !endless && value >= 1 ? CellObject.Brick : CellObject.None;
            case 2: return CellObject.AddBall;
            case 3: return CellObject.Coin;
            case 5: return CellObject.DoubleLife;
            case 6: return CellObject.Faker;
            case 8: return CellObject.RowLaser;
            case 9: return CellObject.ColumnLaser;
            case 10: return CellObject.CrossLaser;
            case 11: return endless ? CellObject.None : CellObject.RowLaser;
            case 12: return endless ? CellObject.None : CellObject.ColumnLaser;
            case 13: return endless ? CellObject.None : CellObject.CrossLaser;
            case 14: return endless ? CellObject.None : CellObject.Faker;
            case 15 or 16 or 17 or 18: return oneShot && value >= 1 ? CellObject.Brick : CellObject.None;
            case 19: return oneShot ? CellObject.IronBrick : CellObject.None;
            default: return CellObject.None;
        }
    }

    /// <summary>The brick variant a brick code makes: 1000 in the endless game, 0 to 8 on designed boards.</summary>
    public static int BrickTypeOf(CellReading reading, int code)
    {
        if (reading == CellReading.Endless) return 1000;
        return code switch
        {
            1 => 0,
            -1 => 1, -2 => 2, -3 => 3, -4 => 4,
            15 => 5, 16 => 6, 17 => 7, 18 => 8,
            _ => 0,
        };
    }

    private NewBrick? CreateCell(int code, int value, int row, int column)
    {
        var what = CellOf(Reading, code, value);
        if (what == CellObject.None) return null;
        int itemType = Reading == CellReading.Endless ? 1000 : 1;
        switch (what)
        {
            case CellObject.Brick:
            {
                var brick = NewBrick.Create(BrickTypeOf(Reading, code));
                if (brick == null) return null;
                brick.mBoard = this;
                brick.Init(Container, row, column, value);
                return brick;
            }
            case CellObject.IronBrick:
            {
                var iron = NewIronBrick.Create(itemType);
                if (iron == null) return null;
                iron.mBoard = this;
                iron.Init(Container, row, column);
                return null;
            }
            case CellObject.AddBall: Place(NewAddBall.Create(itemType), row, column); break;
            case CellObject.Coin: Place(NewAddCoin.Create(itemType), row, column); break;
            case CellObject.DoubleLife: Keep(Place(NewDoubleLife.Create(itemType), row, column), mDoubleLifeList); break;
            case CellObject.Faker: Keep(Place(NewFaker.Create(itemType), row, column), mFakerList); break;
            case CellObject.RowLaser: Keep(Place(NewRowlaser.Create(itemType), row, column), mRowLaserList); break;
            case CellObject.ColumnLaser: Keep(Place(NewColumnLaser.Create(itemType), row, column), mColumnLaserList); break;
            case CellObject.CrossLaser: Keep(Place(NewCrossLaser.Create(itemType), row, column), mCrossLaserList); break;
        }
        return null;
    }

    /// <summary>Where the board's objects are placed; every board's template makes one.</summary>
    private Transform Container => mBrickParent ?? throw new InvalidOperationException($"{GetType().Name} has no container for its objects: its template set no mBrickParent");

    private T? Place<T>(T? item, int row, int column) where T : NewItem
    {
        if (item == null) return null;
        item.mBoard = this;
        item.Init(Container, row, column);
        return item;
    }

    private static void Keep<T>(T? item, List<T> list) where T : NewItem
    {
        if (item != null) list.Add(item);
    }

    private bool InGrid(int row, int column, List<List<int>> grid) =>
        row >= 0 && row < grid.Count && column >= 0 && column < grid[row].Count;

    public virtual void RemoveBrickItem(int row, int column)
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

    public virtual void DestroyAllChild()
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

    public List<NewBrick> GetAroundBricks(int rowIndex, int columnIndex) => GetAroundBricks(rowIndex, columnIndex, new List<NewBrick>());

    public List<NewBrick> GetAroundBricks(int rowIndex, int columnIndex, List<NewBrick> into)
    {
        into.Clear();
        void Add(int r, int c) { var b = BrickAt(r, c); if (b != null) into.Add(b); }
        Add(rowIndex + 1, columnIndex - 1);
        Add(rowIndex, columnIndex - 1);
        Add(rowIndex - 1, columnIndex - 1);
        Add(rowIndex + 1, columnIndex);
        Add(rowIndex - 1, columnIndex);
        Add(rowIndex + 1, columnIndex + 1);
        Add(rowIndex, columnIndex + 1);
        Add(rowIndex - 1, columnIndex + 1);
        return into;
    }

    // A special brick's victims may include special bricks, whose own victims are listed while the
    // first list is still being walked: one list per level of the chain, kept for the next volley.
    private readonly Stack<List<NewBrick>> spareVictimLists = new();

    /// <summary>An empty list for a special brick's victims; give it back with <see cref="ReturnVictimList"/>.</summary>
    public List<NewBrick> RentVictimList() => spareVictimLists.Count > 0 ? spareVictimLists.Pop() : new List<NewBrick>();

    public void ReturnVictimList(List<NewBrick> list)
    {
        list.Clear();
        spareVictimLists.Push(list);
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

/// <summary>The object a cell code stands for on a board.</summary>
public enum CellObject { None, Brick, IronBrick, AddBall, Coin, DoubleLife, Faker, RowLaser, ColumnLaser, CrossLaser }
