// Temporary stand-ins until the base pieces land; removed at that merge.
using BrickVolley.Engine;
namespace Kiv
{
    public delegate void Callback();
    public delegate void Callback<T>(T a);
    public delegate void Callback<T, U>(T a, U b);
    public delegate void Callback<T, U, V>(T a, U b, V c);
    public delegate void Callback<T, U, V, W>(T a, U b, V c, W d);

    /// <summary>
    /// Static fields of a generic class exist once per closed type, so each T has its own instance
    /// and its own owner.
    /// </summary>
    public class Singleton<T> : Component where T : Singleton<T>, new()
    {
        private static T _instance; private static EngineContext owner;
        public static T Instance
        {
            get
            {
                // An instance belongs to the context it was made under: once EngineContext.Current
                // is another object, the next read builds a fresh component, so state from one
                // context does not leak into the next.
                if (_instance == null || owner != EngineContext.Current)
                {
                    owner = EngineContext.Current;
                    _instance = new GameObject("(singleton) " + typeof(T).FullName).AddComponent<T>();
                }
                return _instance;
            }
        }
    }

    public static class KivLog
    {
        public static void Debug(string t) => Log.Info(t);
        public static void Debug(string m, string t) => Log.Info(m + " " + t);
        public static void Info(string t) => Log.Info(t);
        public static void IntegrationLog(string t) => Log.Info(t);
        public static void Warning(string t) => Log.Warning(t);
        public static void Error(string t) => Log.Error(t);
    }

    public static class Messenger
    {
        private static readonly Dictionary<string, Delegate> table = new();
        /// <summary>
        /// Delegate.Combine appends to the existing chain, so handlers run in the order they were
        /// added, and one added twice runs twice.
        /// </summary>
        public static void AddListener(string e, Callback h) { table[e] = table.TryGetValue(e, out var d) ? Delegate.Combine(d, h) : h; }
        /// <summary>
        /// Handlers run synchronously before this returns; an event without listeners does nothing,
        /// and an exception in one handler keeps the later ones from running.
        /// </summary>
        public static void Broadcast(string e) { if (table.TryGetValue(e, out var d)) ((Callback)d)?.Invoke(); }
    }

    public static class UIUtils
    {
        /// <summary>
        /// Text that does not parse gives black instead of an exception.
        /// </summary>
        public static BrickVolley.Engine.Color ColorWithHtmlStr(string s) => BrickVolley.Engine.Color.TryParseHtml(s, out var c) ? c : BrickVolley.Engine.Color.Black;
    }

    public static class Utils
    {
        public static bool IsAndroid = true;
    }
}
namespace BrickVolley
{
    public class DataUserSave { public int coins = 30; public int bestScore; public int ballNum = 1; public List<List<int>> boardList = new(); }
    /// <summary>
    /// Changes stay in memory; none of these methods stores anything.
    /// </summary>
    public class DataUser : Kiv.Singleton<DataUser>
    {
        public DataUserSave dataUserSave = new();
        private List<List<int>> values = new(); private int checkPoint;
        public void AddCoin() => dataUserSave.coins++;
        public void AddCoins(int n) => dataUserSave.coins += n;
        public void ReduceCoins(int n) => dataUserSave.coins -= n;
        /// <summary>
        /// The score only rises: with 12 held, 9 changes nothing and 15 replaces it.
        /// </summary>
        public void SetBestScore(int s) { if (s > dataUserSave.bestScore) dataUserSave.bestScore = s; }
        public void SetBallNum(int n) => dataUserSave.ballNum = n;
        /// <summary>
        /// Copies the floors as well as the outer list, so later edits to the caller's board do not
        /// reach the record.
        /// </summary>
        public void SetBallNumAndBoardList(int n, List<List<int>> b) { dataUserSave.ballNum = n; dataUserSave.boardList = b.Select(f => new List<int>(f)).ToList(); }
        public void SetBoardValueList(List<List<int>> v) => values = v.Select(f => new List<int>(f)).ToList();
        /// <summary>
        /// Hands out the live list, not a copy: a caller's edits change the held values.
        /// </summary>
        public List<List<int>> GetBoardValueList() => values;
        /// <summary>
        /// The board is emptied in place, while values gets a new list, so one fetched earlier
        /// keeps its contents. Coins, best score and checkpoint stay.
        /// </summary>
        public void ClearData() { dataUserSave.ballNum = 1; dataUserSave.boardList.Clear(); values = new(); }
        public DataUserSave GetDataUser() => dataUserSave;
        public void SetCheckPoint(int f) => checkPoint = f;
        public int GetCheckPoint() => checkPoint;
    }
    public class DataTheme : Kiv.Singleton<DataTheme> { public int GetCurrentThemeId() => 0; }
    public class DataStatistics : Kiv.Singleton<DataStatistics> { public int playTimes; public void StartBattle() => playTimes++; public void OpenApp() { } }
    /// <summary>
    /// Both switches always read as on, and the setters ignore their argument.
    /// </summary>
    public class DataSetting : Kiv.Singleton<DataSetting> { public bool GetGameSound() => true; public bool GetGameMusic() => true; public void SetGameSound(bool b) { } public void SetGameMusic(bool b) { } }
    public class GameSaveData : Kiv.Singleton<GameSaveData>
    {
        public void Save<T>(string n, T d) => EngineContext.Current.Settings.SetString(n, System.Text.Json.JsonSerializer.Serialize(d));
        /// <summary>
        /// A name with nothing stored gives default: null for a class, 0 for an int. Malformed JSON
        /// throws.
        /// </summary>
        public T Load<T>(string n) { var s = EngineContext.Current.Settings.GetString(n, ""); return s == "" ? default : System.Text.Json.JsonSerializer.Deserialize<T>(s); }
    }
}
