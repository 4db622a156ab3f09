using BrickVolley.Engine;
using Kiv.Common;

namespace BrickVolley.Data;

/// <summary>How the app has been used; stored under "DataStatistics".</summary>
public class DataStatisticsSave
{
    public bool isRated { get; set; }
    /// <summary>Games started, in any mode.</summary>
    public int playtimes { get; set; }
    /// <summary>Games won.</summary>
    public int wintimes { get; set; }
    /// <summary>App starts.</summary>
    public int apptimes { get; set; }
}

/// <summary>The statistics record; every change is stored at once.</summary>
public sealed class DataStatistics : Singleton<DataStatistics>
{
    public const string keyData = "DataStatistics";

    public DataStatisticsSave dataSave = new();

    public int playTimes => dataSave.playtimes;
    public int winTimes => dataSave.wintimes;
    public bool isRated => dataSave.isRated;
    public int appTimes => dataSave.apptimes;

    protected override void Awake() => InitData();

    /// <summary>Loads the record; one that cannot be read is replaced by a fresh one, stored at once.</summary>
    public void InitData()
    {
        DataStatisticsSave? stored;
        try
        {
            stored = GameSaveData.Instance.Load<DataStatisticsSave>(keyData, Repair);
        }
        catch (Exception e)
        {
            Log.Error("InitData exception = " + e.Message);
            GameSaveData.KeepAside(keyData);
            stored = null;
        }
        if (stored != null) { dataSave = stored; return; }
        dataSave = new DataStatisticsSave();
        Save();
    }

    public void Save() => GameSaveData.Instance.Save(keyData, dataSave);

    private static DataStatisticsSave Repair(DataStatisticsSave save, List<string> problems)
    {
        save.playtimes = GameSaveData.CheckCount(save.playtimes, "playtimes", problems);
        save.wintimes = GameSaveData.CheckCount(save.wintimes, "wintimes", problems);
        save.apptimes = GameSaveData.CheckCount(save.apptimes, "apptimes", problems);
        return save;
    }

    private static int More(int count) => Math.Min(count + 1, GameSaveData.MAX_COUNT);

    public bool IsFirstPlay() => dataSave.playtimes == 0;

    /// <summary>True only while exactly one win has been counted.</summary>
    public bool IsFirstWin() => dataSave.wintimes == 1;

    public void SetRated()
    {
        dataSave.isRated = true;
        Save();
    }

    public void StartBattle()
    {
        dataSave.playtimes = More(dataSave.playtimes);
        Save();
    }

    public void WinBattle()
    {
        dataSave.wintimes = More(dataSave.wintimes);
        Save();
    }

    public void OpenApp()
    {
        dataSave.apptimes = More(dataSave.apptimes);
        Save();
    }
}
