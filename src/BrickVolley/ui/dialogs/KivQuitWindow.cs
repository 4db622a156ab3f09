
using BrickVolley.UI.Framework;
using Kiv.Ads;
using Kiv.Common;

namespace BrickVolley.UI.Dialogs;

/// <summary>Asked on the home screen's back key: exit sends the app to the background, cancel stays.</summary>
public class KivQuitWindow : KivFloatDialog
{
    public void Exit()
    {
        Close(true);
        Utils.SentToBack();
    }

    public void Cancel() => Close(true);
}

/// <summary>Shown for a moment before an interstitial: an ad is coming.</summary>
public class KivAdBreak : KivFloatDialog
{
    // It comes and goes as the ad manager says; it is never a floating dialog of the view below.
    public override void MakeRelationship() { }

    protected override void BackKeyStep() { }
}

/// <summary>The older privacy dialog: agree or not, either way it closes.</summary>
public class UIGDPRConfirmDialog : KivFloatDialog
{
    public override void AfterShow() => DataGDPRConfirm.Instance.SetGDPRFirstShow(false);

    public void ClickAgree()
    {
        DataGDPRConfirm.Instance.SetGDPRAgreeState(true);
        Close(true);
    }

    public void ClickDisagree()
    {
        DataGDPRConfirm.Instance.SetGDPRAgreeState(false);
        Close(true);
    }
}
