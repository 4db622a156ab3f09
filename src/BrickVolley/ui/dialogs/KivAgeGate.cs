using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Framework;
using Kiv.Ads;
using Kiv.Common;

namespace BrickVolley.UI.Dialogs;

/// <summary>
/// Asks the user's age once (for child-directed ads): a slider in whole years, a privacy link, and
/// a confirm button that is live above 0. Confirming at 0 shakes the dialog instead.
/// </summary>
public class KivAgeGate : KivFloatDialog
{
    public AgeSlider? mSlider;
    public Text? mAgeText;
    public Button? mConfirm;
    public ViewShake? mShake;
    public string privacyUrl = "";
    public Callback? confirmCallback;

    public const int MAX_AGE = 99;

    /// <summary>Shows the gate when no age is stored yet; otherwise calls <paramref name="confirm"/> at once.</summary>
    public static void ShowAgeGate(Transform parent, string privacyUrl, Callback? confirm)
    {
        if (!AgeGateController.Instance.AgeGateOn())
        {
            confirm?.Invoke();
            return;
        }
        var gate = Create<KivAgeGate>(parent, "KivAgeGate");
        if (gate == null)
        {
            confirm?.Invoke();
            return;
        }
        gate.privacyUrl = privacyUrl ?? "";
        gate.confirmCallback = confirm;
        gate.Show(true);
    }

    public int Age => mSlider != null ? (int)MathF.Round(mSlider.Value * MAX_AGE) : 0;

    protected override void Update()
    {
        base.Update();
        if (mAgeText != null) mAgeText.Value = Age > 0 ? Age + " years" : "Slide to your age";
        if (mConfirm != null) mConfirm.Interactable = Age > 0;
    }

    public void Privacy()
    {
        if (privacyUrl.Length > 0) EngineContext.Current.Urls?.Open(privacyUrl);
    }

    public void Confirm()
    {
        int age = Age;
        if (age <= 0)
        {
            mShake?.Shake(18, 0.3f);
            return;
        }
        AgeGateController.Instance.SetUserAge(age);
        var cb = confirmCallback;
        afterCloseCallback = cb;
        Close(true);
    }

    // The age is needed before ads: the back key does not skip it.
    protected override void BackKeyStep() { }
}

/// <summary>A horizontal slider from 0 to 1: press or drag along its track.</summary>
public class AgeSlider : Component, IPointerDownHandler, IDragHandler
{
    public RectTransform? mHandle;
    public Image? mFill;
    private float value;

    public float Value
    {
        get => value;
        set
        {
            this.value = Math.Clamp(value, 0, 1);
            Refresh();
        }
    }

    private void Refresh()
    {
        var rt = RectTransform;
        if (rt == null) return;
        float w = rt.Size.X;
        if (mHandle != null) mHandle.AnchoredPosition = new Vector2(-w / 2 + value * w, 0);
        if (mFill != null) mFill.FillAmount = value;
    }

    private void SetFrom(PointerEventData e)
    {
        var rt = RectTransform;
        if (rt == null) return;
        var local = rt.InverseTransformPoint(e.WorldPosition);
        Value = (local.X - rt.Rect.X) / Math.Max(1, rt.Rect.Width);
    }

    public void OnPointerDown(PointerEventData e) => SetFrom(e);

    public void OnDrag(PointerEventData e) => SetFrom(e);
}
