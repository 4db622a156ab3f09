using BrickVolley;
using BrickVolley.Engine;

namespace Kiv;

/// <summary>
/// Entry point of the advertising and services layer. The start-up and the upgrade prompt are
/// filled in with that layer; until its own quit dialog exists, quitting asks with the common
/// message dialog.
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

    /// <summary>Asks whether to quit; Quit ends the app (the window closes), Cancel goes back.</summary>
    public void ShowQuit()
    {
        var canvas = UIControl.gUIControl?.canvas;
        if (canvas == null || quitDialog != null) return;
        quitDialog = KivCommonMsgDialog.Show("Quit the game?", "Your game is kept for next time.", new List<MsgBtnData>
        {
            new() { id = 1, text = "Quit", bgColor = Theme.Danger, callback = () => EngineContext.Current.QuitRequested = true },
            new() { id = 2, text = "Cancel", bgColor = Theme.Primary },
        }, canvas);
    }

    private KivCommonMsgDialog? quitDialog;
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
