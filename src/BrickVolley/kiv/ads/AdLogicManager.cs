using BrickVolley.Engine;

namespace Kiv;

/// <summary>
/// Entry point of the advertising and services layer. The start-up, upgrade prompt and quit dialog
/// are filled in with that layer; until then they do nothing.
/// </summary>
public class AdLogicManager : Singleton<AdLogicManager>
{
    public bool inited;

    public void InitWithCmpCheck(Transform canvas, object ntfSettingCallback, bool skipNtf, bool autoBanner, bool checkRemoteConfig)
    {
        inited = true;
        KivLog.IntegrationLog("Init...");
    }

    public void ShowUpgradeDialog(Transform canvas) { }

    public void ShowQuit() { }
}

/// <summary>Decides when to ask for a rating; the prompt is never due until the rating record exists.</summary>
public class RateController : Singleton<RateController>
{
    public bool rated { get; private set; }

    public bool IsShowRate() => false;

    public void Rate(int star, string iOSAppId)
    {
        rated = true;
        KivLog.Debug("RateController Rate star = " + star + " , appId : " + iOSAppId);
    }
}
