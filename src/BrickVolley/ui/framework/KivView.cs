using System.Collections;
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using Kiv.Common;

namespace BrickVolley.UI.Framework;

/// <summary>
/// Every screen and dialog: a uniform show/close life cycle, a son/parent link for navigation and
/// a stack of floating dialogs opened on top of it.
/// </summary>
public class KivView : Component
{
    public KivView? parentDialog;
    public KivView? sonDialog;
    public List<KivView> floatSonDialog = new();
    public Callback? JumpToCallback;
    public Callback? beforeShowCallback { get; set; }
    public Callback? afterShowCallback { get; set; }
    public Callback? afterCloseCallback { get; set; }
    public Callback? afterJumpToCallback { get; set; }
    /// <summary>
    /// Set once the anchors have been fitted. Setting it before the first Show makes AdaptiveScreen
    /// leave the layout alone.
    /// </summary>
    public bool isAdaptive;

    public virtual void SignInFloatParentDialog(KivView parent) { }

    /// <summary>
    /// The child learns its parent before it joins the list. While it stays listed, BackKey does
    /// nothing on this view and IsTopmost is false, so a floating dialog has to be signed out when
    /// it goes.
    /// </summary>
    public virtual void SignInFloatSonDialog(KivView floatson)
    {
        floatson.SignInFloatParentDialog(this);
        floatSonDialog.Add(floatson);
    }

    public virtual void SignOutFloatSonDialog(KivView floatson)
    {
        floatSonDialog.Remove(floatson);
    }

    public virtual void MakeRelationship()
    {
        CurrentTopDialog.Instance.mCurrentTopDialog = this;
    }

    public virtual void AdaptiveScreen()
    {
        if (isAdaptive) return;
        var rt = RectTransform;
        var vp = EngineContext.Current.Viewport;
        if (rt != null)
        {
            var safe = vp.SafeArea;
            float w = vp.ScreenWidth, h = vp.ScreenHeight;
            // Anchors are fractions of the parent, so the safe area is divided by the screen size.
            // On a 1000 by 2000 screen with a safe area at Y 100 and height 1800, the vertical
            // anchors become 0.05 and 0.95.
            rt.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
            rt.AnchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        }
        isAdaptive = true;
    }

    private FocusScope? focusScope;

    /// <summary>Where the keyboard and the controller move on this view (made with its first show).</summary>
    public FocusScope Focus
    {
        get
        {
            if (focusScope != null) return focusScope;
            focusScope = GetComponent<FocusScope>() ?? GameObject.AddComponent<FocusScope>();
            ConfigureFocus(focusScope);
            return focusScope;
        }
    }

    /// <summary>A view says here where its focus starts, what it never starts on, or that it uses the keys itself.</summary>
    protected virtual void ConfigureFocus(FocusScope scope) { }

    /// <summary>Steps shared by every Show: activate, adapt, reset links, become the top view.</summary>
    protected void ShowPrologue(bool toFront)
    {
        GameObject.SetActive(true);
        Focus.Restart();
        AdaptiveScreen();
        if (toFront) Transform.SetAsLastSibling();
        sonDialog = null;
        floatSonDialog.Clear();
        MakeRelationship();
        StartRoutine(DoBeforeShow());
    }

    public virtual void Show(bool playAnim)
    {
        ShowPrologue(false);
        StartAfterShow();
    }

    protected void StartAfterShow()
    {
        // Under an inactive ancestor the routine is not started: afterShowCallback stays stored
        // and AfterShow does not run for this show.
        if (GameObject.ActiveInHierarchy) StartRoutine(DoAfterShow());
    }

    public IEnumerator DoBeforeShow()
    {
        var cb = beforeShowCallback;
        beforeShowCallback = null;
        cb?.Invoke();
        yield return null;
        BeforeShow();
        // Set up now: the focus starts where this showing puts it (the list's current item).
        Focus.Restart();
    }

    public IEnumerator DoAfterShow()
    {
        var cb = afterShowCallback;
        afterShowCallback = null;
        cb?.Invoke();
        yield return null;
        AfterShow();
    }

    public virtual void BeforeShow() { }
    public virtual void AfterShow() { }

    public virtual void Close(bool playAnim) => DoAfterClose();

    /// <summary>
    /// A son wins over the parent. If A sets B as its son and closes, B opens; when B closes, A is
    /// shown again, and that Show clears A's son, so the next close of A leads to A's own parent.
    /// The object is deactivated last, after the callback and AfterClose have run.
    /// </summary>
    public virtual void DoAfterClose()
    {
        if (sonDialog != null) sonDialog.Show(true);
        else if (parentDialog != null) parentDialog.Show(true);
        FireAfterClose();
        AfterClose();
        GameObject.SetActive(false);
    }

    protected void FireAfterClose()
    {
        var cb = afterCloseCallback;
        afterCloseCallback = null;
        cb?.Invoke();
    }

    public virtual void AfterClose() { }

    public virtual void BackKey()
    {
        if (floatSonDialog.Count == 0) Close(true);
    }

    public virtual void JumpTo(KivView targetdialog)
    {
        // The target is held in the callback because a subclass may play closing animations first;
        // it is shown when DoCloseToJump runs.
        JumpToCallback = () => targetdialog.Show(true);
        CloseToJump(true);
    }

    public virtual void CloseToJump(bool playAnim) => DoCloseToJump();

    /// <summary>
    /// Neither the son nor the parent is shown here, and afterCloseCallback does not fire but stays
    /// stored.
    /// </summary>
    public virtual void DoCloseToJump()
    {
        FireJumpCallbacks();
        AfterClose();
        GameObject.SetActive(false);
    }

    protected void FireJumpCallbacks()
    {
        var jump = JumpToCallback;
        JumpToCallback = null;
        // The target is shown first, so afterJumpToCallback already finds it as the top view.
        jump?.Invoke();
        var after = afterJumpToCallback;
        afterJumpToCallback = null;
        after?.Invoke();
    }

    public virtual void DoClose() => BackKey();

    public virtual void InitWidgets() => GameObject.SetActive(false);

    public bool GetDialogActiveSelf() => GameObject.ActiveSelf;

    public bool IsShow() => GameObject.ActiveSelf;

    /// <summary>
    /// Links both ways, so closing the son leads back here. Passing null clears this side and
    /// leaves the former son's parentDialog as it was.
    /// </summary>
    public void SetSonDialog(KivView son)
    {
        sonDialog = son;
        if (son != null) son.parentDialog = this;
    }

    /// <summary>
    /// Hands out the view's own list, so changes made by the caller alter what BackKey and
    /// IsTopmost see.
    /// </summary>
    public List<KivView> GetFloatSonDialog() => floatSonDialog;

    public void ClearFloatSonDialog() => floatSonDialog.Clear();

    public void SetBtnOnClick(Button btn, Action onclik)
    {
        if (btn != null && onclik != null) btn.OnClick.AddListener(onclik);
    }

    /// <summary>The per-frame back-key step; views that must ignore the key or act otherwise replace it.</summary>
    protected virtual void BackKeyStep()
    {
        if (EngineContext.Current.Input.BackKeyDown) BackKey();
    }

    protected override void Update() => BackKeyStep();

    /// <summary>True while this view is on screen and nothing floats over it.</summary>
    public bool IsTopmost => IsShow() && floatSonDialog.Count == 0;
}

/// <summary>Remembers which view is on top, so that each new floating dialog knows its parent.</summary>
public class CurrentTopDialog : Singleton<CurrentTopDialog>
{
    /// <summary>
    /// Written by MakeRelationship during Show, so a parent shown again while its son closes
    /// becomes the top view once more.
    /// </summary>
    public KivView? mCurrentTopDialog { get; set; }
}
