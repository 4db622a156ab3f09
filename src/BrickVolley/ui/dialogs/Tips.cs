using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Input;
using BrickVolley.UI;
using BrickVolley.UI.Framework;
using Kiv.Common;

namespace BrickVolley.UI.Dialogs;

/// <summary>Confirms a purchase; with too few coins it opens the not-enough-coins tip and stays open.</summary>
public class UITipPayConfirm : UIFloatDialog
{
    public Text? mGoodsDesc;
    public Text? mPriceText;
    public int mPrice;
    public Callback? mConfirmCallback;

    public void SetData(string desc, int price, Callback confirm)
    {
        if (mGoodsDesc != null) mGoodsDesc.Value = desc ?? "";
        if (mPriceText != null) mPriceText.Value = price.ToString();
        mPrice = price;
        mConfirmCallback = confirm;
    }

    protected override Action? ChoiceFor(PlayActionKind kind) => kind == PlayActionKind.Confirm ? PayConfirm : null;

    public void PayConfirm()
    {
        if (Routed(this, PlayActionKind.Confirm)) return;
        if (DataUser.Instance.GetDataUser().coins < mPrice)
        {
            UIControl.gUIControl?.ShowNoStars();
            return;
        }
        var confirm = mConfirmCallback;
        DialogActions.CloseThen(this, () => confirm?.Invoke());
    }
}

/// <summary>A dialog whose one choice is a video for coins: it closes and the video opens.</summary>
public abstract class UIVideoForCoins : UIFloatDialog
{
    protected override Action? ChoiceFor(PlayActionKind kind) => kind == PlayActionKind.WatchVideo ? WatchVideo : null;

    public void WatchVideo()
    {
        if (Routed(this, PlayActionKind.WatchVideo)) return;
        Close(true);
        DialogActions.VideoCheck(() => UIControl.gUIControl?.ShowVideoOpen());
    }
}

/// <summary>Not enough coins: offers a video for coins.</summary>
public class UITipNoStars : UIVideoForCoins { }

/// <summary>The video-for-coins offer of the home screen and of the game screens' coin counter.</summary>
public class UITipVideoAddHints : UIVideoForCoins { }

/// <summary>The gift paid for a watched video.</summary>
public class UITipGetGift : UIFloatDialog
{
    public GameObject? mGiftBulb;
    public Text? mTipsNum;
    public Text? mTipsDesc;
    public int tipsNum;
    public Callback? onClickCallback { get; set; }

    public void SetGiftText(int n)
    {
        if (n == 0)
        {
            mGiftBulb?.SetActive(false);
            if (mTipsDesc != null) mTipsDesc.Value = "You have already solved it.\nCome back tomorrow!";
            return;
        }
        mGiftBulb?.SetActive(true);
        tipsNum = n;
        if (mTipsNum != null) mTipsNum.Value = "+" + n;
        if (mTipsDesc != null) mTipsDesc.Value = "Congratulations!\nGet Gift!";
    }

    protected override Action? ChoiceFor(PlayActionKind kind) => kind == PlayActionKind.Confirm ? OKBtn : null;

    public void OKBtn()
    {
        if (Routed(this, PlayActionKind.Confirm)) return;
        UIControl.gUIControl?.UpdateCionsState();
        Close(true);
    }

    protected override void BackKeyStep() { }
}

/// <summary>Shows which pick-up a first-time guide is about.</summary>
public class UITipPropsGuide : UIFloatDialog
{
    public GameObject? mAddBall;
    public GameObject? mDoubleLife;
    public GameObject? mFaker;

    public void Init(string type)
    {
        switch (type)
        {
            case "AddBall": Only(mAddBall); break;
            case "DoubleLife": Only(mDoubleLife); break;
            case "Faker": Only(mFaker); break;
        }
    }

    private void Only(GameObject? shown)
    {
        mAddBall?.SetActive(mAddBall == shown);
        mDoubleLife?.SetActive(mDoubleLife == shown);
        mFaker?.SetActive(mFaker == shown);
    }
}

/// <summary>How to play.</summary>
public class UITipGuide : UIFloatDialog { }

/// <summary>Shown while a rewarded video plays; the controller closes it when the video ends.</summary>
public class UITipVideoOpen : UIFloatDialog { }

/// <summary>No video is ready right now.</summary>
public class UITipVideoUnavailable : UIFloatDialog { }
