using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.Tweens;
using BrickVolley.Game.Board;
using Kiv.Common;

namespace BrickVolley.Game.Modes.Designed;

/// <summary>
/// The board of the designed modes (stage levels, daily challenges, one-shot boards): it releases
/// the rows of one designed level instead of generating them, at the pitch of 80; scores every
/// broken brick by the combo of its volley; and decides the end of its level by one rule (see
/// <see cref="EndIfOver"/>). Nothing of it is stored: a level is played from its start every time.
/// </summary>
public abstract class DesignedBoard : BoardBase
{
    public static readonly Vector2 StartPosition = new(0, 790);
    public const float Pitch = 80f;

    /// <summary>Rows placed at once when a level starts; the rest come one per volley.</summary>
    public const int FirstRows = 10;

    public int mCurrentScore;

    /// <summary>Bricks broken since the board last moved: the k-th scores 10 × k.</summary>
    public int mBreakBrickNumPerShoot;

    /// <summary>Every row of the level, as decoded from its lines (codes and values).</summary>
    public List<List<int>> mBoardAllBrickList = new();
    public List<List<int>> mBoardAllValueList = new();

    /// <summary>Set once the level is cleared (possibly in mid-volley; the win shows when the volley is over).</summary>
    public bool mFinishedGame { get; set; }

    /// <summary>A level of one volley (the one-shot boards): it ends when that volley is home, cleared or not.</summary>
    public virtual bool OneVolley => false;

    // The cleared board is told to the screen once a level.
    private bool clearedReported;

    private Routine? moveRoutine;
    private Routine? finishRoutine;
    private Tween? moveTween;
    // A move asked for while another still waits to start is added to it; one asked for while
    // another slides first puts the board where that one was going. Either way every row keeps
    // its place on the pitch, however the moves overlap.
    private int waitingFloors;
    private float slideTarget;
    private static readonly WaitForSeconds FirstWait = new(0.3f);

    public override CellReading Reading => CellReading.Designed;

    public override int ColumnReach => 10;

    /// <summary>Rows of the level (placed and to come).</summary>
    public int LevelRowCount => mBoardAllBrickList.Count;

    /// <summary>True from a move's start (its wait included) until the board has slid into place.</summary>
    public override bool IsAdvancing => (moveRoutine != null && moveRoutine.IsRunning) || (moveTween != null && moveTween.IsPlaying);

    public void StartNewGame(List<List<int>> allBrickList, List<List<int>> allValueList)
    {
        StopRoutines();
        mFinishedGame = false;
        clearedReported = false;
        mBoardAllBrickList = allBrickList.Select(r => new List<int>(r)).ToList();
        mBoardAllValueList = allValueList.Select(r => new List<int>(r)).ToList();
        Transform.LocalPosition = StartPosition;
        RemoveLeftovers();
        ClearGrids();
        mCurrentFloorIndex = -1;
        for (int i = 0; i < FirstRows && i < LevelRowCount; i++)
        {
            mCurrentFloorIndex = i;
            CreateCurrentFloor(mBoardAllBrickList[i], ValuesOf(i));
        }
        mCurrentScore = 0;
        mBreakBrickNumPerShoot = 0;
        MoveToCurrentFloor(mCurrentFloorIndex + 1, null);
        mScreen?.OnScoreChanged(false);
    }

    /// <summary>
    /// Every row of a level at once, each in the place it has on the board, the board standing
    /// still and no screen told: the level as the board that plays it makes it, for the editor to
    /// show. Only the rows <paramref name="grows"/> names grow in as new rows do; the rest stand at once.
    /// </summary>
    public void ShowAllRows(List<List<int>> rows, List<List<int>> values, Func<int, bool>? grows = null)
    {
        StopRoutines();
        mFinishedGame = false;
        mBoardAllBrickList = rows.Select(r => new List<int>(r)).ToList();
        mBoardAllValueList = values.Select(r => new List<int>(r)).ToList();
        RemoveLeftovers();
        ClearGrids();
        mCurrentFloorIndex = -1;
        for (int i = 0; i < LevelRowCount; i++)
        {
            mCurrentFloorIndex = i;
            CreateCurrentFloor(mBoardAllBrickList[i], ValuesOf(i));
        }
        if (mBrickParent == null) return;
        foreach (Transform child in mBrickParent.Children)
        {
            int row = child.GameObject.GetComponent<NewBrick>()?.mRow ?? child.GameObject.GetComponent<NewItem>()?.mRow ?? -1;
            if (grows == null || !grows(row)) child.KillTweens(complete: true);
        }
    }

    private List<int> ValuesOf(int row) => row < mBoardAllValueList.Count ? mBoardAllValueList[row] : new List<int>();

    public void DoCreateCurrentFloor() => CreateCurrentFloor(mBoardAllBrickList[mCurrentFloorIndex], ValuesOf(mCurrentFloorIndex));

    /// <summary>Rows of the level not yet placed.</summary>
    public int GetRemainRow() => Math.Max(0, LevelRowCount - mCurrentFloorIndex - 1);

    public int GetCurrentBreakBrickScore() => mBreakBrickNumPerShoot * 10;

    public void MoveToCurrentFloor(int floor, Callback? finishCallback)
    {
        if (moveRoutine != null && moveRoutine.IsRunning)
        {
            moveRoutine.Stop();
            floor += waitingFloors;
        }
        FinishSlideNow();
        waitingFloors = floor;
        moveRoutine = StartRoutine(DoMoveToCurrentFloor(floor, finishCallback));
    }

    private IEnumerator DoMoveToCurrentFloor(int floor, Callback? finishCallback)
    {
        if (floor == 1) yield return FirstWait;
        while (mScreen != null && mScreen.GetPauseState()) yield return null;
        waitingFloors = 0;
        if (mScreen != null && mScreen.IsFinished) yield break;
        mBreakBrickNumPerShoot = 0;
        SetAllBrickCollider(true);
        UpdateSituation();
        float to = Transform.LocalPosition.Y - Pitch * floor;
        slideTarget = to;
        var t = Transform.LocalMoveYTo(to, floor == 1 ? 0.2f : 0.5f).SetEase(floor == 1 ? Ease.OutBack : Ease.Linear);
        t.OnComplete(() =>
        {
            mScreen?.OnBoardMoved();
            finishCallback?.Invoke();
        });
        moveTween = t;
    }

    private void FinishSlideNow()
    {
        if (moveTween == null || !moveTween.IsPlaying) return;
        moveTween.Kill();
        moveTween = null;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector2(p.X, slideTarget);
    }

    private void StopRoutines()
    {
        moveRoutine?.Stop();
        moveRoutine = null;
        finishRoutine?.Stop();
        finishRoutine = null;
        moveTween?.Kill();
        moveTween = null;
        waitingFloors = 0;
    }

    /// <summary>The volley is home: the next row comes and the board moves down, unless the level ends with this volley.</summary>
    public override void NextFloor()
    {
        if (!mFinishedGame && !OneVolley)
        {
            mCurrentFloorIndex += 1;
            // Past the level's last row the board still moves down, with nothing new on top.
            if (mCurrentFloorIndex < LevelRowCount) DoCreateCurrentFloor();
            MoveToCurrentFloor(1, null);
            mScreen?.OnScoreChanged(true);
        }
        EndIfOver(volleyHome: true);
    }

    /// <summary>After a brick has left the board: a board cleared in mid-volley is told to the screen (once); the level ends later.</summary>
    public override void CheckGoal()
    {
        if (!CheckFinishGame() || clearedReported) return;
        clearedReported = true;
        mScreen?.OnBoardCleared();
    }

    /// <summary>
    /// The one rule of a level's end, after a volley and after a row removal: the level is over once
    /// it is cleared (every row placed, no brick left), and a level of one volley once that volley is
    /// home. Its end then waits until nothing floats over the screen, and the screen is told once,
    /// with the final score.
    /// </summary>
    private void EndIfOver(bool volleyHome)
    {
        bool cleared = CheckFinishGame();
        if (OneVolley ? volleyHome : cleared) StartFinish();
    }

    /// <summary>True once every row is placed and no brick is left (items do not count); sets <see cref="mFinishedGame"/>.</summary>
    public bool CheckFinishGame()
    {
        if (mFinishedGame) return true;
        if (mCurrentFloorIndex < LevelRowCount - 1) return false;
        if (AnyLiveBrick()) return false;
        mFinishedGame = true;
        return true;
    }

    private void StartFinish()
    {
        finishRoutine?.Stop();
        finishRoutine = StartRoutine(FinishedGame());
    }

    /// <summary>The finish sequence: once nothing floats over the screen, the final roll-up and the level's end.</summary>
    public IEnumerator FinishedGame()
    {
        while (mScreen != null && mScreen.GetPauseState()) yield return null;
        var screen = mScreen;
        if (screen == null || screen.IsFinished) yield break;
        screen.OnScoreChanged(true);
        screen.OnLevelFinished(mCurrentScore);
    }

    /// <summary>The items' and the bricks' warning update of a move; unlike the endless board, no sound and no save.</summary>
    public void UpdateSituation()
    {
        UpdateDoubleLifesState();
        UpdateFakersState();
        UpdateRowLasersState();
        UpdateColumnLasersState();
        UpdateCrossLasersState();
        UpdateAllBrickWarningState();
    }

    public void ContinueGame(int rowFrom)
    {
        RemoveRowBrick(rowFrom, 3);
        UpdateSituation();
    }

    /// <summary>Scores the brick of the cell (if one still stands there), then clears the cell.</summary>
    public override void RemoveBrickItem(int row, int column)
    {
        if (row >= 0 && row < mAllBricks.Count && column >= 0 && column < mAllBricks[row].Count && mAllBricks[row][column] != null)
        {
            mCurrentScore += 10 * (mBreakBrickNumPerShoot + 1);
            mBreakBrickNumPerShoot += 1;
            mScreen?.OnScoreChanged(true);
        }
        base.RemoveBrickItem(row, column);
    }

    /// <summary>Breaks every brick of <paramref name="rowNum"/> rows from <paramref name="rowFrom"/> up; may finish the level.</summary>
    public void RemoveRowBrick(int rowFrom, int rowNum)
    {
        if (rowNum > 0)
        {
            bool any = false;
            for (int r = Math.Max(0, rowFrom); r < rowFrom + rowNum && r < mAllBricks.Count; r++)
            {
                foreach (var b in mAllBricks[r].ToArray())
                {
                    if (b == null || b.IsDead) continue;
                    b.BrickDead(null, false);
                    any = true;
                }
            }
            mBreakBrickNumPerShoot = 0;
            if (any) mScreen?.OnBricksBroken();
        }
        else
        {
            mBreakBrickNumPerShoot = 0;
        }
        mScreen?.OnScoreChanged(true);
        EndIfOver(volleyHome: false);
    }

    public void BricksCutValue()
    {
        foreach (var b in LiveBricks()) b.CutValue();
        mScreen?.OnBricksBroken();
    }

    /// <summary>Breaks the lowest placed row that still holds a brick (not necessarily row 0).</summary>
    public void BricksCutRow()
    {
        for (int r = 0; r < mAllBricks.Count; r++)
        {
            foreach (var b in mAllBricks[r])
            {
                if (b == null || b.IsDead) continue;
                RemoveRowBrick(r, 1);
                return;
            }
        }
    }

    /// <summary>Stops the board's routines and takes every object off it, bricks with their break (one sound).</summary>
    public override void DestroyAllChild()
    {
        StopRoutines();
        bool any = false;
        if (mBrickParent != null)
        {
            for (int i = mBrickParent.ChildCount - 1; i >= 0; i--)
            {
                var child = mBrickParent.GetChild(i).GameObject;
                if (child.GetComponent<NewBrick>() is { } brick)
                {
                    if (brick.IsDead) continue;
                    brick.BrickDead(null, false);
                    any = true;
                }
                else
                {
                    Destroy(child);
                }
            }
        }
        if (any) mScreen?.OnBricksBroken();
        ClearGrids();
    }
}
