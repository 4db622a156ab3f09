/*
 * Turns the first star switched on into a rating, a coin payment and the close of the dialog.
 * BeforeShow wires the five toggles if that is not done yet and clears them; a toggle going on
 * reaches StarMark, where the marked flag lets one rating through per instance. Leaving through
 * DoClose or the back key instead records 0 if nothing was rated before.
 */
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI;
using BrickVolley.UI.Framework;
using Kiv.Ads;
using Kiv.Common;

namespace BrickVolley.UI.Dialogs;

/// <summary>Asks for a rating with five stars; any rating pays 5 coins, five stars open the store page.</summary>
public class UITipRate : UIFloatDialog
{
    public List<Toggle> mStars = new();
    public bool init;

    public const int RATING_COINS = 5;

    public void Init()
    {
        // Without exactly five stars nothing is wired and init stays false, so the next BeforeShow
        // tries again.
        if (mStars == null || mStars.Count != 5) return;
        mStars[0].OnValueChanged.AddListener(StarOne);
        mStars[1].OnValueChanged.AddListener(StarTow);
        mStars[2].OnValueChanged.AddListener(StarThree);
        mStars[3].OnValueChanged.AddListener(StarFour);
        mStars[4].OnValueChanged.AddListener(StarFive);
        init = true;
    }

    public void Star()
    {
        init = false;
        Init();
    }

    public override void BeforeShow()
    {
        if (!init) Init();
        foreach (var t in mStars) t?.SetIsOnWithoutNotify(false);
    }

    public void StarOne(bool isOn) { if (isOn) StarMark(1); }
    public void StarTow(bool isOn) { if (isOn) StarMark(2); }
    public void StarThree(bool isOn) { if (isOn) StarMark(3); }
    public void StarFour(bool isOn) { if (isOn) StarMark(4); }
    public void StarFive(bool isOn) { if (isOn) StarMark(5); }

    private bool marked;

    public void StarMark(int n)
    {
        if (marked) return;
        // Set before the work below, so that a second tap during the closing animation neither
        // rates nor pays again.
        marked = true;
        // The stars up to the chosen one light up while the dialog closes.
        for (int i = 0; i < mStars.Count; i++) mStars[i].SetIsOnWithoutNotify(i < n);
        KivLog.Debug("Starnum: " + n);
        RateController.Instance.Rate(n, "");
        DataUser.Instance.AddCoins(RATING_COINS);
        // The coins fly from the chosen star, so n = 3 starts them at mStars[2]; a number without
        // a star starts them at the dialog's own position.
        UIControl.gUIControl?.FlyCoins(mStars.Count >= n && n > 0 ? mStars[n - 1].Transform.Position : Transform.Position, RATING_COINS);
        DialogActions.CloseThen(this, () => UIControl.gUIControl?.UpdateCionsState());
    }

    public void IgnoreRate()
    {
        if (!RateController.Instance.rated) RateController.Instance.Rate(0, "");
    }

    public override void DoClose()
    {
        if (floatSonDialog.Count > 0) return;
        IgnoreRate();
        Close(true);
    }

    public override void BackKey() => DoClose();
}
