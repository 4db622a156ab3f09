using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using Kiv.Common;

namespace BrickVolley.UI.Framework;

/// <summary>The floating-dialog behaviour shared by both families: stacking on the current top view.</summary>
internal static class FloatStack
{
    public static void MakeRelationship(KivView dialog)
    {
        var top = CurrentTopDialog.Instance.mCurrentTopDialog;
        if (top != null)
        {
            KivLog.Debug("CurrentTopDialog.Instance.mCurrentTopDialog = " + top.GameObject.Name);
            top.SignInFloatSonDialog(dialog);
        }
        CurrentTopDialog.Instance.mCurrentTopDialog = dialog;
    }

    public static void SignOut(KivView dialog, KivView? parent, bool restoreTop)
    {
        if (parent == null) return;
        if (restoreTop) CurrentTopDialog.Instance.mCurrentTopDialog = parent;
        if (parent.floatSonDialog.Contains(dialog)) parent.SignOutFloatSonDialog(dialog);
    }
}

/// <summary>
/// A dialog created from a resource when needed, stacked on the current top view and destroyed when
/// it closes.
/// </summary>
public class UIFloatDialog : UIDialog
{
    public KivView? floatParentDialog;
    public UIButton[] mCloseBtn = Array.Empty<UIButton>();

    /// <summary>Set by the template: the round close button in the panel's corner, if it has one.</summary>
    public UIButton? mCornerClose;

    /// <summary>Set by the template: the fade of the dimmed backdrop behind the panel.</summary>
    public TweenAnimation? mBackdropFade;

    protected override bool ShowsToFront => true;

    // A dialog that closes only to make way for the next one hands its dimmed backdrop over: it
    // does not fade it out, and the dialog opened from its close callback starts fully dimmed, so
    // the game behind never shows through between the two.
    private bool keepBackdrop;
    private bool backdropHandedIn;
    [ThreadStatic] private static int handOverFrame;
    [ThreadStatic] private static EngineContext? handOverEngine;

    /// <summary>The next close leads straight into another dialog: keep the screen dimmed across.</summary>
    public void KeepBackdropOnClose() => keepBackdrop = true;

    protected override bool SkipsOnClose(TweenAnimation anim) => keepBackdrop && anim == mBackdropFade;

    protected override bool SkipsOnShow(TweenAnimation anim) => backdropHandedIn && anim == mBackdropFade;

    public override void Show(bool playAnim)
    {
        var ctx = EngineContext.Current;
        backdropHandedIn = mBackdropFade != null && handOverEngine == ctx && handOverFrame == ctx.Time.FrameCount;
        if (backdropHandedIn) mBackdropFade!.Complete();
        base.Show(playAnim);
    }

    protected override void Awake()
    {
        if (mCloseBtn == null) return;
        foreach (var b in mCloseBtn) b?.OnClick.AddListener(CloseForBtn);
    }

    /// <summary>The focus starts on the dialog's own choices, not on its close button or a promoted game's icon in its corner.</summary>
    protected override void ConfigureFocus(FocusScope scope)
    {
        if (mCornerClose != null) scope.Avoid.Add(mCornerClose);
        foreach (var icon in GameObject.GetComponentsInChildren<Kiv.SelfPromotion.UIGiftIcon>(includeInactive: true))
            if (icon.uiGiftBtn != null) scope.Avoid.Add(icon.uiGiftBtn);
    }

    public override void AdaptiveScreen() { }

    public override void SignInFloatParentDialog(KivView parent) => floatParentDialog = parent;

    public override void MakeRelationship() => FloatStack.MakeRelationship(this);

    public override void DoAfterClose()
    {
        FloatStack.SignOut(this, floatParentDialog, true);
        if (keepBackdrop)
        {
            handOverEngine = EngineContext.Current;
            handOverFrame = EngineContext.Current.Time.FrameCount;
        }
        FireAfterClose();
        AfterClose();
        Destroy(GameObject);
    }

    public void CloseForBtn() => Close(true);

    public override void JumpTo(KivView targetdialog) => CloseFloatBrotherDialogToJump(targetdialog);

    public void CloseFloatBrotherDialogToJump(KivView targetdialog)
    {
        var parent = floatParentDialog;
        if (parent == null) return;
        JumpToCallback = () => parent.JumpTo(targetdialog);
        var brothers = parent.floatSonDialog.ToArray();
        for (int i = brothers.Length - 1; i >= 0; i--)
            brothers[i].CloseToJump(brothers[i] == this);
    }

    public override void DoCloseToJump()
    {
        FloatStack.SignOut(this, floatParentDialog, false);
        FireJumpCallbacks();
        AfterClose();
        Destroy(GameObject);
    }
}

/// <summary>A floating dialog of the services layer: no animations and no close-to-jump of its own.</summary>
public class KivFloatDialog : KivView
{
    public KivView? floatParentDialog;

    public static T? Create<T>(Transform parent, string name) where T : Component => UIDialog.Create<T>(parent, name);

    public override void AdaptiveScreen() { }

    public override void SignInFloatParentDialog(KivView parent) => floatParentDialog = parent;

    public override void MakeRelationship() => FloatStack.MakeRelationship(this);

    public override void Show(bool playAnim)
    {
        ShowPrologue(true);
        StartAfterShow();
    }

    public override void Close(bool playAnim) => DoAfterClose();

    public override void DoAfterClose()
    {
        FloatStack.SignOut(this, floatParentDialog, true);
        FireAfterClose();
        AfterClose();
        Destroy(GameObject);
    }
}

/// <summary>One button of the generic message dialog.</summary>
public class MsgBtnData
{
    public int id;
    public string? text;
    public Color textColor = Color.White;
    public Color bgColor = Color.Black;
    public int textSize = 35;
    public Callback? callback;

    public void SefeCallback() => callback?.Invoke();
}
