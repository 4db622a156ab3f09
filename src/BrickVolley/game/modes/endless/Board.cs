/*
 * Builds, stores and slides the rows of bricks and tools in the endless game. A game starts either
 * from stored rows (StartNewGame) or from a checkpoint number (StartCheckPointNewGame), and
 * NextFloor then adds one generated row per turn. Generation runs from GetFloorList to
 * GetFloorValueList to CreateCurrentFloor, all guided by mCurrentFloorIndex, so that index must be
 * set first. MoveToCurrentFloor refreshes the brick states, saves, and starts the slide. Row
 * removal, for a continued game or a power-up, ends in CheckGoal, which turns a cleared board into
 * a checkpoint.
 */
using System.Collections;
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.Tweens;
using BrickVolley.Game.Board;
using Kiv.Common;

namespace BrickVolley.Game.Modes.Endless;

/// <summary>
/// The endless game's board: generates a floor per turn, keeps and stores the grids, restores a
/// saved game or starts from a checkpoint, and moves down a floor after every volley.
/// </summary>
public class Board : BoardBase
{
    /// <summary>
    /// Taken once the starting floors are built; GetRandomBrickNum measures the current count
    /// against it.
    /// </summary>
    public int mLastFloorBrickNum;

    public override CellReading Reading => CellReading.Endless;

    public static readonly Vector2 StartPosition = new(0, 790);
    public const float FloorPitch = 100f;

    private static readonly WaitForSeconds TurnPause = new(0.5f);
    private Tween? moveTween;

    /// <summary>Integers from the game's own random source (min inclusive, max exclusive): see <see cref="GamePlay"/>.</summary>
    private static int rand(int min, int max) => GamePlay.Instance.Random.Range(min, max);

    /// <summary>
    /// Expects at least one stored floor: UIGame sends an empty list to StartCheckPointNewGame
    /// instead. The screen's ball count must be set beforehand, because the slide at the end also
    /// saves the game.
    /// </summary>
    public void StartNewGame(List<List<int>> boardBrickList, List<List<int>> boardValueList)
    {
        StopMove();
        Transform.LocalPosition = StartPosition;
        RemoveLeftovers();
        ClearGrids();
        for (int i = 0; i < boardBrickList.Count; i++)
        {
            // CreateCurrentFloor is given no row number, so the index has to move on before each
            // call.
            mCurrentFloorIndex = i;
            var codes = boardBrickList[i] ?? new List<int>();
            if (codes.Count != 7)
                KivLog.Warning($"Saved floor {i} has {codes.Count} cells instead of 7; created as stored");
            List<int>? values = boardValueList != null && i < boardValueList.Count && boardValueList[i] != null
                ? boardValueList[i]
                : null;
            if (values == null || values.Count < codes.Count)
            {
                // A value list that is missing or short falls back to the floor number, as older saves did.
                var filled = new List<int>(codes.Count);
                for (int c = 0; c < codes.Count; c++)
                    filled.Add(values != null && c < values.Count ? values[c] : i + 1);
                values = filled;
            }
            CreateCurrentFloor(codes, values);
        }
        mLastFloorBrickNum = GetCurrentFloorBrickNum();
        // Positions are not saved but worked out again from the floor count: five stored floors
        // slide the board from 790 to 290. The 0 asks the screen for the resume banner.
        MoveToCurrentFloor(mCurrentFloorIndex + 1, () => mScreen?.OnBoardInPlace(0));
        mScreen?.OnScoreChanged(false);
    }

    public void StartCheckPointNewGame(int checkPoint)
    {
        if (checkPoint < 1) checkPoint = 1;
        StopMove();
        Transform.LocalPosition = StartPosition;
        RemoveLeftovers();
        ClearGrids();
        // Empty rows stand in for the floors below the checkpoint, in all three grids alike, so
        // that a row's position equals its floor index. Checkpoint 10 adds rows 0 to 8 and
        // generates row 9.
        for (int i = 0; i < checkPoint - 1; i++)
        {
            mBoardBrickList.Add(new List<int> { 0, 0, 0, 0, 0, 0, 0 });
            mBoardValueList.Add(new List<int> { 0, 0, 0, 0, 0, 0, 0 });
            mAllBricks.Add(new List<NewBrick?> { null, null, null, null, null, null, null });
        }
        mCurrentFloorIndex = checkPoint - 1;
        DoCreateCurrentFloor();
        mLastFloorBrickNum = GetCurrentFloorBrickNum();
        int cp = checkPoint;
        MoveToCurrentFloor(checkPoint, () => mScreen?.OnBoardInPlace(cp));
        mScreen?.OnScoreChanged(false);
    }

    public void DoCreateCurrentFloor()
    {
        var floor = GetFloorList();
        var values = GetFloorValueList(floor);
        CreateCurrentFloor(floor, values);
    }

    public List<int> GetFloorList()
    {
        var floor = new List<int> { 0, 0, 0, 0, 0, 0, 0 };
        AddBricks(floor);
        AddTools(floor);
        return floor;
    }

    /// <summary>
    /// Early floors get one brick; later ranges rise with the floor index. When the current count
    /// is at least half of mLastFloorBrickNum the lower range is used, otherwise both bounds go up
    /// by one. As max is exclusive, index 40 gives exactly 2 bricks or exactly 3.
    /// </summary>
    public int GetRandomBrickNum()
    {
        int f = mCurrentFloorIndex;
        if (f < 6) return 1;
        int min, max;
        if (f <= 30) { min = 1; max = 3; }
        else if (f <= 50) { min = 2; max = 3; }
        else if (f <= 80) { min = 2; max = 4; }
        else if (f <= 100) { min = 3; max = 4; }
        else if (f <= 120) { min = 3; max = 5; }
        else if (f <= 150) { min = 4; max = 5; }
        else { min = 4; max = 6; }
        int k = GetCurrentFloorBrickNum();
        bool mostLeft = mLastFloorBrickNum == 0 ? k > 0 : (double)k / mLastFloorBrickNum >= 0.5;
        return mostLeft ? rand(min, max) : rand(min + 1, max + 1);
    }

    public void AddBricks(List<int> floorList)
    {
        int count = GetRandomBrickNum();
        for (int i = 0; i < count; i++)
        {
            // Without an empty cell the draw below would never end. The largest count is 6, so a
            // fresh row of 7 keeps room for the first tool.
            if (!floorList.Contains(0)) break;
            int c;
            do c = rand(0, 7); while (floorList[c] != 0);
            floorList[c] = 1;
        }
    }

    /// <summary>
    /// The first matching divisor wins, so floor 12 follows the rule for 3 and never the one for 4.
    /// For the same reason the rule for 7 is first reached at floor 49, since 21, 28, 35 and 42 are
    /// taken by earlier branches.
    /// </summary>
    public void AddTools(List<int> floorList)
    {
        int n = mCurrentFloorIndex + 1;
        if (floorList.Contains(0))
        {
            int c;
            do c = rand(0, 7); while (floorList[c] != 0);
            floorList[c] = 2;
        }
        if (n % 3 == 0)
        {
            if (rand(0, 2) == 0) InsertIntoFloorList(floorList, 5);
        }
        else if (n % 4 == 0)
        {
            if (rand(0, 3) == 0) InsertIntoFloorList(floorList, 6);
            if (n >= 8)
            {
                int r = rand(0, 8);
                if (r == 1 || r == 4) InsertIntoFloorList(floorList, 8);
                else if (r == 7) InsertIntoFloorList(floorList, 9);
            }
        }
        else if (n % 5 == 0)
        {
            InsertIntoFloorList(floorList, 3);
            if (n >= 15)
            {
                int r = rand(0, 5);
                if (r == 0 || r == 2) InsertIntoFloorList(floorList, 8);
                else if (r == 4) InsertIntoFloorList(floorList, 9);
            }
        }
        else if (n >= 21 && n % 7 == 0 && rand(0, 3) == 1)
        {
            InsertIntoFloorList(floorList, 10);
        }
    }

    public static bool IsBrickCode(int code) => code == 1 || (code <= -1 && code >= -4);

    /// <summary>
    /// Uses a random empty cell if there is one, otherwise overwrites a random brick. A full row
    /// with one brick or none is left alone, which keeps its last brick and also guarantees that
    /// the draw finds a cell.
    /// </summary>
    public void InsertIntoFloorList(List<int> floorList, int toolId)
    {
        int bricks = 0;
        bool hasEmpty = false;
        foreach (int code in floorList)
        {
            if (IsBrickCode(code)) bricks++;
            if (code == 0) hasEmpty = true;
        }
        if (!hasEmpty && bricks <= 1) return;
        int c;
        do c = rand(0, floorList.Count);
        while (hasEmpty ? floorList[c] != 0 : !IsBrickCode(floorList[c]));
        floorList[c] = toolId;
    }

    public List<int> GetFloorValueList(List<int> floorList)
    {
        int f = mCurrentFloorIndex;
        int n = f + 1;
        var values = new List<int>(floorList.Count);
        for (int i = 0; i < floorList.Count; i++) values.Add(n);
        // Every cell starts with the one-based floor number, and every fifth floor from 20 on may
        // double some. Up to index 50 one brick is doubled: floor 20 gets a single 40. After that
        // half the bricks are, rounded down: with 5 bricks on floor 55, two get 110.
        if (f >= 16 && n % 5 == 0)
        {
            var columns = new List<int>();
            for (int i = 0; i < floorList.Count; i++) if (floorList[i] == 1) columns.Add(i);
            if (columns.Count == 0) return values;
            if (f <= 50)
            {
                values[columns[rand(0, columns.Count)]] = 2 * n;
            }
            else if (columns.Count > 1)
            {
                int times = columns.Count / 2;
                for (int t = 0; t < times; t++)
                {
                    int idx = rand(0, columns.Count);
                    values[columns[idx]] = 2 * n;
                    // Removing the chosen column keeps the next draw from picking the same brick
                    // again.
                    columns.RemoveAt(idx);
                }
            }
        }
        return values;
    }

    /// <summary>Stores the board, its values and the ball count, in one write with whatever else the move changed.</summary>
    public void SaveProgress()
    {
        int balls = mScreen != null ? mScreen.mCurrentBallsNum : 1;
        DataUser.Instance.SaveGame(balls, mBoardBrickList, mBoardValueList);
    }

    public override void NextFloor()
    {
        // Must come first: brick count, tools and values are all derived from the new index.
        mCurrentFloorIndex += 1;
        DoCreateCurrentFloor();
        // Nothing moves in the pause before the slide.
        RestCollect.RequestIfRoomGrew();
        advancePending = true;
        advanceRoutine = StartRoutine(MoveAfterPause());
        mScreen?.OnScoreChanged(false);
    }

    private IEnumerator MoveAfterPause()
    {
        yield return TurnPause;
        // Cleared before the move, because MoveToCurrentFloor calls StopMove, which would
        // otherwise stop this very routine.
        advancePending = false;
        MoveToCurrentFloor(1, null);
    }

    /// <summary>Between the turn step and the start of its slide (the half-second pause).</summary>
    private bool advancePending;
    private Routine? advanceRoutine;

    /// <summary>
    /// The distance is relative to where the board stands now, one FloorPitch per floor. A single
    /// step takes 0.5 seconds, a longer slide at a game's start 0.8.
    /// </summary>
    public void MoveToCurrentFloor(int floor, Callback? finishCallback)
    {
        SetAllBrickCollider(true);
        UpdateSituation();
        StopMove();
        float from = Transform.LocalPosition.Y;
        float to = from - FloorPitch * floor;
        var t = Transform.LocalMoveYTo(to, floor == 1 ? 0.5f : 0.8f).SetEase(floor == 1 ? Ease.OutBack : Ease.OutQuad);
        if (finishCallback != null) t.OnComplete(() => finishCallback());
        moveTween = t;
    }

    /// <summary>True while the board slides down.</summary>
    public bool IsMoving => moveTween != null && moveTween.IsPlaying;

    /// <summary>
    /// True from the turn step until the board has slid into place: the pause before the slide
    /// counts too, since the bricks still stand a floor too high then.
    /// </summary>
    public override bool IsAdvancing => advancePending || IsMoving;

    private void StopMove()
    {
        moveTween?.Kill();
        moveTween = null;
        // A turn still in its pause is cancelled too, so that its slide can't start later on a
        // board that has been reset.
        if (advancePending) advanceRoutine?.Stop();
        advancePending = false;
    }

    public void UpdateSituation()
    {
        mScreen?.OnBoardMoved();
        UpdateDoubleLifesState();
        UpdateFakersState();
        UpdateRowLasersState();
        UpdateColumnLasersState();
        UpdateCrossLasersState();
        UpdateAllBrickWarningState();
        SaveProgress();
    }

    /// <summary>
    /// Clears up to three rows from the one that ended the game. GameOver has wiped the stored
    /// game, so the save inside UpdateSituation puts it back.
    /// </summary>
    public void ContinueGame(int rowFrom)
    {
        RemoveRowBrick(rowFrom, 3);
        UpdateSituation();
    }

    public void RemoveRowBrick(int rowFrom, int rowNum)
    {
        bool any = false;
        // The upper bound uses the unclamped start: from -1 with 3 rows, only rows 0 and 1 are
        // cleared.
        for (int r = Math.Max(0, rowFrom); r < rowFrom + rowNum && r < mAllBricks.Count; r++)
        {
            // Loops over a copy, so a brick's death may change the row meanwhile.
            foreach (var b in mAllBricks[r].ToArray())
            {
                if (b == null || b.IsDead) continue;
                b.BrickDead(null, false);
                any = true;
            }
        }
        if (any) mScreen?.OnBricksBroken();
        mScreen?.OnScoreChanged(false);
        CheckGoal();
    }

    /// <summary>A cleared board becomes the next game's checkpoint, and the screen shows it.</summary>
    public override void CheckGoal()
    {
        if (ShowCheckPoint()) mScreen?.OnCheckpoint();
    }

    /// <summary>
    /// Stores the checkpoint as well as testing for it. Index 9 is stored as 10, from which
    /// StartCheckPointNewGame generates index 9 again. The very first floor never counts.
    /// </summary>
    public bool ShowCheckPoint()
    {
        if (mCurrentFloorIndex == 0) return false;
        if (AnyLiveBrick()) return false;
        int checkpoint = mCurrentFloorIndex + 1;
        DataUser.Instance.SetCheckPoint(checkpoint);
        KivLog.Debug("New CheckPoint = " + checkpoint);
        return true;
    }

    public void BricksCutValue()
    {
        foreach (var b in LiveBricks()) b.CutValue();
        mScreen?.OnBricksBroken();
        SaveProgress();
    }

    public void BricksCutRow()
    {
        for (int r = 0; r < mAllBricks.Count; r++)
        {
            foreach (var b in mAllBricks[r])
            {
                if (b == null || b.IsDead) continue;
                // Rows are searched from the oldest, which is the lowest. Returning right after
                // the removal limits it to one row and leaves the changed row unread.
                RemoveRowBrick(r, 1);
                SaveProgress();
                return;
            }
        }
    }
}
