using BrickVolley.Engine;
using Kiv;

namespace BrickVolley;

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
/// Every change is stored at once.
/// </summary>
public sealed class DataUser : Singleton<DataUser>
{
    public const string DataUserSaveName = "DataUserSave";
    public const string BoardValuesName = "BoardValues";
    public const string CheckPointName = "CheckPoint";

    public DataUserSave dataUserSave = new();

    protected override void Awake() => Init();

    /// <summary>Loads the record (a fresh one when there is none) and stores it in either case.</summary>
    public void Init()
    {
        dataUserSave = GameSaveData.Instance.LoadOrDefault<DataUserSave>(DataUserSaveName) ?? new DataUserSave();
        dataUserSave.boardList = CopyFloors(dataUserSave.boardList, DataUserSaveName + ".boardList");
        Save();
    }

    public void Save() => GameSaveData.Instance.Save(DataUserSaveName, dataUserSave);

    /// <summary>A coin picked up on the board.</summary>
    public void AddCoin() => AddCoins(1);

    public void AddCoins(int num)
    {
        dataUserSave.coins += num;
        Save();
    }

    /// <summary>No floor at zero: callers test the balance before they spend.</summary>
    public void ReduceCoins(int num)
    {
        dataUserSave.coins -= num;
        Save();
    }

    /// <summary>Keeps the higher score; the record is rewritten either way.</summary>
    public void SetBestScore(int score)
    {
        if (score > dataUserSave.bestScore) dataUserSave.bestScore = score;
        Save();
    }

    public void AddBall() => AddBalls(1);

    public void AddBalls(int num)
    {
        dataUserSave.ballNum += num;
        Save();
    }

    public void SetBallNum(int num)
    {
        dataUserSave.ballNum = num;
        Save();
    }

    public void SetBoardList(List<List<int>> boardList)
    {
        dataUserSave.boardList = CopyFloors(boardList, nameof(SetBoardList));
        Save();
    }

    public void SetBallNumAndBoardList(int num, List<List<int>> boardList)
    {
        dataUserSave.ballNum = num;
        dataUserSave.boardList = CopyFloors(boardList, nameof(SetBallNumAndBoardList));
        Save();
    }

    public void SetBoardValueList(List<List<int>> boardValueList) =>
        GameSaveData.Instance.Save(BoardValuesName, CopyFloors(boardValueList, nameof(SetBoardValueList)));

    /// <summary>
    /// The brick values of the saved board. A save from before values were stored has none: then
    /// every brick of floor i counts i + 1, which is what a generated floor starts with.
    /// </summary>
    public List<List<int>> GetBoardValueList()
    {
        var stored = GameSaveData.Instance.LoadOrDefault<List<List<int>>>(BoardValuesName);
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
        dataUserSave.ballNum = 1;
        dataUserSave.boardList.Clear();
        Save();
        var values = GetBoardValueList();
        values.Clear();
        SetBoardValueList(values);
    }

    public DataUserSave GetDataUser() => dataUserSave;

    public void SetCheckPoint(int floor) => GameSaveData.Instance.Save(CheckPointName, floor);

    /// <summary>The endless checkpoint floor; 0 when never set.</summary>
    public int GetCheckPoint() => GameSaveData.Instance.LoadOrDefault<int>(CheckPointName);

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
