using BrickVolley.Engine;
using Kiv.Common;

namespace BrickVolley.Data;

/// <summary>What the player owns and the interrupted endless game; stored under "DataUserSave".</summary>
public class DataUserSave
{
    public int coins = 30;
    public int bestScore = 0;
    /// <summary>Balls of the saved endless game.</summary>
    public int ballNum = 1;
    /// <summary>The saved endless board: the cell codes of each floor; empty when no game is saved.</summary>
    public List<List<int>> boardList = new();
}

/// <summary>
/// The user record. It also owns two values kept under their own keys and not cached: the brick
/// values of the saved board ("BoardValues") and the endless checkpoint ("CheckPoint").
/// Every change is stored at once, except what a move changes on the board (a coin picked up, a
/// best score passed), which goes to the disk with that move's save.
/// </summary>
/// <remarks>
/// Stored numbers are held to what play can produce, with room to spare; a value outside is
/// damage: it is logged and replaced by the nearest sound value (or the default, where no value
/// is near), and the stored text is kept aside. A floor number (best score, checkpoint, saved
/// floors) is at most <see cref="MAX_FLOOR"/>: a volley launches a ball every tenth of a second
/// and a game holds about one ball per floor, so a game at floor 1000 would have spent some 14
/// hours launching alone, while the built-in player rarely passes floor 200.
/// </remarks>
public sealed class DataUser : Singleton<DataUser>
{
    public const string DataUserSaveName = "DataUserSave";
    public const string BoardValuesName = "BoardValues";
    public const string CheckPointName = "CheckPoint";

    /// <summary>The highest floor number a stored score, checkpoint or saved board may hold.</summary>
    public const int MAX_FLOOR = 999;

    /// <summary>At most one add-ball pick-up comes per floor, so a game never owns more balls than floors.</summary>
    public const int MAX_BALLS = MAX_FLOOR;

    /// <summary>Coins stop here (a coin comes every few floors, ten for a video) and the counter shows them all.</summary>
    public const int MAX_COINS = 99_999_999;

    /// <summary>Cells of a floor.</summary>
    public const int FLOOR_CELLS = 7;

    /// <summary>
    /// The highest stored brick value. A generated brick counts its floor number or twice that (at
    /// most 1998); the margin goes up to what a brick's label shows.
    /// </summary>
    public const int MAX_BRICK_VALUE = 99_999;

    /// <summary>
    /// Floors of a saved board that may hold anything: the newest eight (the lowest of them is about
    /// to reach the dead line, which takes bricks and items away) and two to spare. Anything below
    /// could only stand there unseen and out of reach.
    /// </summary>
    public const int LIVE_FLOORS = 10;

    /// <summary>Cell codes the endless board generates.</summary>
    private static readonly HashSet<int> EndlessCodes = [0, 1, 2, 3, 5, 6, 8, 9, 10];

    public DataUserSave dataUserSave = new();

    protected override void Awake() => Init();

    /// <summary>Loads the record (a fresh one when there is none) and stores it in either case.</summary>
    public void Init()
    {
        using (GameSaveData.OneWrite())
        {
            dataUserSave = GameSaveData.Instance.LoadOrDefault<DataUserSave>(DataUserSaveName, Repair) ?? new DataUserSave();
            dataUserSave.boardList = CopyFloors(dataUserSave.boardList, DataUserSaveName + ".boardList");
            Save();
        }
    }

    public void Save() => GameSaveData.Instance.Save(DataUserSaveName, dataUserSave);

    /// <summary>A coin picked up on the board: stored with the move's save.</summary>
    public void AddCoin()
    {
        dataUserSave.coins = SaturatingAdd(dataUserSave.coins, 1, MAX_COINS);
        GameSaveData.Instance.Put(DataUserSaveName, dataUserSave);
    }

    /// <summary>Coins stop at <see cref="MAX_COINS"/> instead of wrapping round.</summary>
    public void AddCoins(int num)
    {
        dataUserSave.coins = SaturatingAdd(dataUserSave.coins, num, MAX_COINS);
        Save();
    }

    /// <summary>No floor at zero: callers test the balance before they spend.</summary>
    public void ReduceCoins(int num)
    {
        dataUserSave.coins = SaturatingAdd(dataUserSave.coins, num == int.MinValue ? int.MaxValue : -num, MAX_COINS);
        Save();
    }

    /// <summary>
    /// Keeps the higher score (at most <see cref="MAX_FLOOR"/>); the record is rewritten either way,
    /// with the save of the move that reached the floor.
    /// </summary>
    public void SetBestScore(int score)
    {
        if (score > dataUserSave.bestScore) dataUserSave.bestScore = Math.Min(score, MAX_FLOOR);
        GameSaveData.Instance.Put(DataUserSaveName, dataUserSave);
    }

    public void AddBall() => AddBalls(1);

    public void AddBalls(int num)
    {
        dataUserSave.ballNum = Math.Max(1, SaturatingAdd(dataUserSave.ballNum, num, MAX_BALLS));
        Save();
    }

    public void SetBallNum(int num)
    {
        dataUserSave.ballNum = Math.Clamp(num, 1, MAX_BALLS);
        Save();
    }

    public void SetBoardList(List<List<int>> boardList)
    {
        dataUserSave.boardList = CopyFloors(boardList, nameof(SetBoardList));
        Save();
    }

    public void SetBallNumAndBoardList(int num, List<List<int>> boardList)
    {
        dataUserSave.ballNum = Math.Clamp(num, 1, MAX_BALLS);
        dataUserSave.boardList = CopyFloors(boardList, nameof(SetBallNumAndBoardList));
        Save();
    }

    public void SetBoardValueList(List<List<int>> boardValueList) =>
        GameSaveData.Instance.Save(BoardValuesName, CopyFloors(boardValueList, nameof(SetBoardValueList)));

    /// <summary>
    /// The saved endless game in one write: the ball count and the floors in the user record, the
    /// brick values under their own key. A crash can then never leave one ahead of the other.
    /// </summary>
    public void SaveGame(int balls, List<List<int>> boardList, List<List<int>> boardValueList)
    {
        using (GameSaveData.OneWrite())
        {
            SetBallNumAndBoardList(balls, boardList);
            SetBoardValueList(boardValueList);
        }
    }

    /// <summary>
    /// The brick values of the saved board, floor by floor beside it. A save from before values
    /// were stored has none: then every brick of floor i counts i + 1, which is what a generated
    /// floor starts with; a floor whose values are missing or short is completed the same way.
    /// </summary>
    public List<List<int>> GetBoardValueList()
    {
        var stored = GameSaveData.Instance.LoadOrDefault<List<List<int>>>(BoardValuesName, RepairValues);
        // An empty stored list counts as missing too: the board then still gets its floor numbers.
        if (stored is { Count: > 0 }) return CopyFloors(stored, BoardValuesName);

        var result = new List<List<int>>();
        var board = dataUserSave.boardList;
        for (int i = 0; i < board.Count; i++)
            result.Add(Enumerable.Repeat(i + 1, board[i].Count).ToList());
        return result;
    }

    /// <summary>Forgets the saved endless game; the checkpoint stays.</summary>
    public void ClearData()
    {
        using (GameSaveData.OneWrite())
        {
            dataUserSave.ballNum = 1;
            dataUserSave.boardList.Clear();
            Save();
            var values = GetBoardValueList();
            values.Clear();
            SetBoardValueList(values);
        }
    }

    public DataUserSave GetDataUser() => dataUserSave;

    /// <summary>Stores the checkpoint floor, held to 0 (none) … <see cref="MAX_FLOOR"/>.</summary>
    public void SetCheckPoint(int floor) => GameSaveData.Instance.Save(CheckPointName, Math.Clamp(floor, 0, MAX_FLOOR));

    /// <summary>
    /// The endless checkpoint floor; 0 when never set. A stored value outside 0 …
    /// <see cref="MAX_FLOOR"/> is damage and counts as never set: no game reaches that far, and
    /// the nearest floor would start the player somewhere they have never been.
    /// </summary>
    public int GetCheckPoint() => GameSaveData.Instance.LoadOrDefault<int>(CheckPointName, (floor, problems) =>
    {
        if (floor >= 0 && floor <= MAX_FLOOR) return floor;
        problems.Add($"the checkpoint {floor} is outside 0…{MAX_FLOOR}");
        return 0;
    });

    /// <summary>Holds a loaded user record to what play can produce; see the remarks of the class.</summary>
    private static DataUserSave Repair(DataUserSave user, List<string> problems)
    {
        user.coins = Clamp(user.coins, 0, MAX_COINS, "coins", problems);
        user.bestScore = Clamp(user.bestScore, 0, MAX_FLOOR, "bestScore", problems);
        if (RecordReader.WasCutIn(problems, "boardList"))
        {
            // The floors before the cut are the oldest ones: without those after it, this is no saved game.
            problems.Add("the saved board is cut short; the saved game is dropped, the rest of the record is kept");
            user.boardList = new List<List<int>>();
        }
        var board = user.boardList;
        if (board != null && board.Count > MAX_FLOOR)
        {
            problems.Add($"boardList holds {board.Count} floors, more than the {MAX_FLOOR} a game reaches; the saved game is dropped");
            user.boardList = board = new List<List<int>>();
        }
        if (board != null)
        {
            int unknown = 0, buried = 0;
            for (int i = 0; i < board.Count; i++)
            {
                var floor = board[i];
                if (floor == null) continue;
                if (floor.Count > FLOOR_CELLS)
                {
                    problems.Add($"boardList[{i}] has {floor.Count} cells; the board is {FLOOR_CELLS} wide, the rest are dropped");
                    floor.RemoveRange(FLOOR_CELLS, floor.Count - FLOOR_CELLS);
                }
                bool belowTheLine = i < board.Count - LIVE_FLOORS;
                for (int c = 0; c < floor.Count; c++)
                {
                    if (floor[c] == 0) continue;
                    if (belowTheLine) buried++;
                    else if (!EndlessCodes.Contains(floor[c])) unknown++;
                    else continue;
                    floor[c] = 0;
                }
            }
            if (unknown > 0) problems.Add($"boardList holds {unknown} cell(s) that the endless board never makes; they are taken as empty");
            if (buried > 0) problems.Add($"boardList holds {buried} object(s) below the dead line, where play leaves none; they are taken away");
        }
        if (user.ballNum < 1 || user.ballNum > MAX_BALLS)
        {
            // Above the range, the most balls a board of this many floors can have earned.
            int floors = board?.Count ?? 0;
            int sound = user.ballNum < 1 || floors == 0 ? 1 : Math.Min(floors, MAX_BALLS);
            problems.Add($"ballNum {user.ballNum} is outside 1…{MAX_BALLS}; using {sound}");
            user.ballNum = sound;
        }
        return user;
    }

    /// <summary>Brick values beside the saved board: wider floors are cut to seven, values held to 0 … <see cref="MAX_BRICK_VALUE"/>.</summary>
    private List<List<int>> RepairValues(List<List<int>> values, List<string> problems)
    {
        var board = dataUserSave.boardList;
        int outside = 0;
        for (int i = 0; i < values.Count; i++)
        {
            var floor = values[i];
            if (floor == null) continue;
            if (floor.Count > FLOOR_CELLS)
            {
                problems.Add($"[{i}] has {floor.Count} values; the board is {FLOOR_CELLS} wide, the rest are dropped");
                floor.RemoveRange(FLOOR_CELLS, floor.Count - FLOOR_CELLS);
            }
            for (int c = 0; c < floor.Count; c++)
            {
                bool brick = i < board.Count && c < board[i].Count && board[i][c] == 1;
                int min = brick ? 1 : 0;
                if (floor[c] >= min && floor[c] <= MAX_BRICK_VALUE) continue;
                outside++;
                floor[c] = Math.Clamp(floor[c], min, MAX_BRICK_VALUE);
            }
        }
        if (outside > 0) problems.Add($"{outside} value(s) outside what a brick can hold; each is held to the nearest (a brick at least 1, at most {MAX_BRICK_VALUE})");
        return values;
    }

    private static int Clamp(int value, int min, int max, string what, List<string> problems) => GameSaveData.CheckRange(value, min, max, what, problems);

    /// <summary><paramref name="a"/> + <paramref name="b"/>, stopping at the ends instead of wrapping round.</summary>
    internal static int SaturatingAdd(int a, int b, int max) => (int)Math.Clamp((long)a + b, int.MinValue, max);

    /// <summary>
    /// A copy of a board, floor by floor. A missing board or floor (a hand-edited save, a caller's
    /// slip) becomes an empty one, with a warning, so that nothing later trips over a null.
    /// </summary>
    private static List<List<int>> CopyFloors(List<List<int>> floors, string what)
    {
        if (floors == null)
        {
            Log.Warning($"DataUser: {what} has no board; using an empty one");
            return new List<List<int>>();
        }
        var copy = new List<List<int>>(floors.Count);
        int missing = 0;
        foreach (var floor in floors)
        {
            if (floor == null) missing++;
            copy.Add(floor != null ? new List<int>(floor) : new List<int>());
        }
        if (missing > 0) Log.Warning($"DataUser: {what} has {missing} missing floor(s); they are taken as empty");
        return copy;
    }
}
