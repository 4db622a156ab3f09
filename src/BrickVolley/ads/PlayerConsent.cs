/*
 * Keeps the player's rating, age and older privacy answers between runs. The rating and privacy
 * controllers load a record through GameSaveData in Awake, so that store must be usable by then,
 * and their methods write the whole record back after a change. The age has no copy here: each
 * call reads it from the engine settings. For ratings, IsShowRate decides whether to ask, and Rate
 * then records the answer and may open the store page.
 */
using BrickVolley.Data;
using BrickVolley.Engine;
using Kiv.Common;

namespace Kiv.Ads;

/// <summary>The stored rating record.</summary>
public class RateCtrlSaveDate
{
    public int askedRateTime;
    public bool isRated;
}

/// <summary>
/// Decides when to ask for a rating: every "rate_pop"-th time a result screen asks, counted
/// across runs, until the user has rated.
/// </summary>
public class RateController : Singleton<RateController>
{
    /// <summary>
    /// Key for both loading and saving; changing it would leave existing records unread and restart
    /// the count.
    /// </summary>
    public const string SaveName = "RateCtrlSaveDate";

    public RateCtrlSaveDate saveData = new();

    public bool rated => saveData.isRated;

    protected override void Awake()
    {
        // The fallback keeps saveData non-null, which rated and IsShowRate rely on.
        saveData = GameSaveData.Instance.LoadOrDefault<RateCtrlSaveDate>(SaveName, Repair) ?? new RateCtrlSaveDate();
    }

    private static RateCtrlSaveDate Repair(RateCtrlSaveDate save, List<string> problems)
    {
        // Only the counter is checked; isRated passes through as loaded.
        save.askedRateTime = GameSaveData.CheckCount(save.askedRateTime, "askedRateTime", problems);
        return save;
    }

    private void Save() => GameSaveData.Instance.Save(SaveName, saveData);

    public bool IsShowRate()
    {
        if (saveData.isRated)
        {
            KivLog.Debug("RateController not allow to rate or already rated!");
            return false;
        }
        // Counted and saved before the config is checked, so asks made while it is not ready still
        // move the count on.
        saveData.askedRateTime++;
        Save();
        var config = AdConfig.Instance;
        if (!config.ready) return false;
        var opts = config.GetOpts("app_opts");
        int every = AdConfig.GetOptAsInt(opts, "rate_pop", 0);
        // Values below 1 turn the prompt off and also keep zero out of the modulo below.
        if (every < 1) return false;
        // With rate_pop 3, the asks that bring the count to 3, 6 and 9 return true.
        return saveData.askedRateTime % every == 0;
    }

    public void Rate(int star, string iOSAppId)
    {
        // Any star count ends future prompts, but only 5 or more goes on to the store.
        SetRated(true);
        if (star >= 5) ShowRate(iOSAppId);
        KivLog.Debug("RateController Rate star = " + star + " , appId : " + iOSAppId);
    }

    public bool IsRatePass(int star) => star > 4;

    public void SetRated(bool value)
    {
        saveData.isRated = value;
        Save();
    }

    /// <summary>The store page of the app (on the desktop the store's web page).</summary>
    public void ShowRate(string appId)
    {
        // Android ignores appId and uses the application identifier; elsewhere a null or empty
        // appId opens nothing.
        if (Utils.IsAndroid) EngineContext.Current.Urls?.Open("market://details?id=" + Utils.APPLICATION_IDENTIFIER);
        else if (!string.IsNullOrEmpty(appId)) EngineContext.Current.Urls?.Open("itms-apps://itunes.apple.com/app/id" + appId + "?action=write-review");
    }
}

/// <summary>The user's age for child-directed ads, kept in the stored settings; 0 = never asked.</summary>
public class AgeGateController : Singleton<AgeGateController>
{
    public const string Prefs_AgeGate_Age = "Prefs_AgeGate_Age";

    public int GetUserAge() => EngineContext.Current.Settings.GetInt(Prefs_AgeGate_Age, 0);

    public void SetUserAge(int age)
    {
        var store = EngineContext.Current.Settings;
        store.SetInt(Prefs_AgeGate_Age, age);
        store.Flush();
    }

    /// <summary>
    /// Storing 0 through SetUserAge would turn the gate on again.
    /// </summary>
    public bool AgeGateOn() => GetUserAge() == 0;

    public bool IsADForChild()
    {
        int age = GetUserAge();
        // An unasked age of 0 is not a child, and the limit is exclusive: with forChildAge 13, 12
        // passes and 13 does not.
        return age > 0 && age < AdConfig.Instance.forChildAge;
    }
}

/// <summary>The stored consent answer of the older privacy dialog.</summary>
public class GDPRConfirm
{
    public bool firstShow = true;
    public bool agree = true;
}

/// <summary>The older privacy dialog's record; every change is stored at once.</summary>
public class DataGDPRConfirm : Singleton<DataGDPRConfirm>
{
    public const string GDPRConfirmName = "GDPRConfirm";

    public GDPRConfirm gdprConfirm = new();

    protected override void Awake()
    {
        var stored = GameSaveData.Instance.LoadOrDefault<GDPRConfirm>(GDPRConfirmName);
        if (stored != null)
        {
            gdprConfirm = stored;
            return;
        }
        // Nothing was stored, so the defaults are saved at once and later runs have a record to
        // load.
        gdprConfirm = new GDPRConfirm();
        Save();
    }

    private void Save() => GameSaveData.Instance.Save(GDPRConfirmName, gdprConfirm);

    public bool GetGDPRFirstShow() => gdprConfirm.firstShow;

    public void SetGDPRFirstShow(bool value)
    {
        gdprConfirm.firstShow = value;
        Save();
    }

    public bool GetGDPRAgreeState() => gdprConfirm.agree;

    public void SetGDPRAgreeState(bool value)
    {
        gdprConfirm.agree = value;
        Save();
    }
}
