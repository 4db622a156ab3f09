using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI;
using BrickVolley.UI.Framework;
using Kiv.Analytics;

namespace BrickVolley.UI.Screens;

/// <summary>
/// One ball of the skin shop: locked (with its price, or a video badge when a video unlocks it),
/// owned (a tap puts it in use) or in use.
/// </summary>
public class UISkinItem : UIItem
{
    /// <summary>
    /// The skins in shop order: the index is the skin's place in the skin record and in the
    /// pictures loaded at start-up. A price of 0 means a rewarded video unlocks the skin.
    /// </summary>
    public static readonly IReadOnlyList<KeyValuePair<string, int>> SkinTable = new KeyValuePair<string, int>[]
    {
        new("Tumpo", 0), new("Pink   Ball", 0), new("Orange   Ball", 30),
        new("BasketBall", 50), new("BaseBall", 50), new("Tennis   Ball", 50),
        new("Little   Bird", 100), new("Little   Bear", 100), new("Sheep", 100),
        new("Halloween", 100), new("Monster", 100), new("Ghost", 100),
        new("Strawberry", 0), new("Orange", 0), new("Lemon", 0),
        new("Capsule", 150), new("Blue   Capsule", 150), new("Yellow   Capsule", 150),
        new("Cookie", 0), new("Candy", 0), new("Cake", 0),
        new("Captain", 200), new("Night   Bat", 200), new("Caped   Hero", 200),
        new("Laughing", 0), new("Cool   Shades", 0), new("Heart   Eyes", 0),
        new("Fan", 250), new("Tai   Chi", 250), new("Gold", 250),
    };

    /// <summary>The in-use ball is drawn a little smaller, inside its highlight.</summary>
    public static readonly Vector2 SelectedScale = new(0.8f, 0.8f);

    public GameObject? mOpen;
    public GameObject? mSelected;
    public GameObject? mLock;
    public Image? mOpenImgs;
    public Image? mSelectedImgs;
    public Image? mLockedImgs;
    public GameObject? mPriceItem;
    public GameObject? mVideoItem;
    public Text? mPriceText;

    /// <summary>The skin's name under the ball.</summary>
    public Text? mNameText;
    public int mPrice;
    public int mId;
    public int mState;
    public bool mCanUpdate;
    public IReadOnlyList<KeyValuePair<string, int>> mPrices = SkinTable;
    public bool mVideoUnlock;

    /// <summary>The screen the item belongs to; told when this item is put in use.</summary>
    public UISkin? mSkinScreen;

    public static UISkinItem? Create(Transform parent)
    {
        var go = EngineContext.Current.Resources.Instantiate("Prefabs/UISkinItem");
        if (go == null) return null;
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector2.Zero;
        go.Transform.LocalScale = Vector2.One;
        return go.GetComponent<UISkinItem>();
    }

    public void SetData(int id)
    {
        mId = id;
        SetSuit();
    }

    /// <summary>The skin's price, name and picture, from the table and the loaded pictures.</summary>
    public void SetSuit()
    {
        if (mId < 0 || mId >= mPrices.Count) return;
        mPrice = mPrices[mId].Value;
        if (mNameText != null) mNameText.Value = mPrices[mId].Key;
        var skins = UIControl.gUIControl?.mSkins;
        var sprite = skins != null && mId < skins.Length ? skins[mId] : null;
        Picture(mOpenImgs, sprite, Vector2.One);
        Picture(mLockedImgs, sprite, Vector2.One);
        Picture(mSelectedImgs, sprite, SelectedScale);
        if (mPriceText != null) mPriceText.Value = mPrice.ToString();
    }

    private static void Picture(Image? image, Sprite? sprite, Vector2 scale)
    {
        if (image == null) return;
        image.Sprite = sprite;
        // Without its picture the ball is drawn as a plain disc rather than not at all.
        if (sprite != null) image.SetNativeSize();
        image.Transform.LocalScale = scale;
    }

    public void UpdateData(int state)
    {
        mState = state;
        mCanUpdate = true;
    }

    public override void UpdateState(bool show)
    {
        if (!show)
        {
            mContent?.SetActive(false);
            return;
        }
        mContent?.SetActive(true);
        if (!mCanUpdate) return;
        switch (mState)
        {
            case DataTheme.STATE_LOCKED:
                mOpen?.SetActive(false);
                mSelected?.SetActive(false);
                mLock?.SetActive(true);
                mVideoUnlock = mPrice <= 0;
                mPriceItem?.SetActive(!mVideoUnlock);
                mVideoItem?.SetActive(mVideoUnlock);
                break;
            case DataTheme.STATE_OWNED:
                mOpen?.SetActive(true);
                mSelected?.SetActive(false);
                mLock?.SetActive(false);
                break;
            default:
                mOpen?.SetActive(false);
                mSelected?.SetActive(true);
                mLock?.SetActive(false);
                break;
        }
        mCanUpdate = false;
    }

    /// <summary>The action behind a locked ball: the purchase dialog, then coins or a video.</summary>
    public void UnlockSkin()
    {
        if (mId < 0 || mId >= mPrices.Count) return;
        UIControl.gUIControl?.ShowSkinPayConfirm(mId, mPrices[mId], ConfirmUnlock);
    }

    private void ConfirmUnlock()
    {
        if (mVideoUnlock)
        {
            UIControl.gUIControl?.ShowVideoToPay(() =>
            {
                mVideoUnlock = false;
                Select();
                AnalyticsManager.Instance.OnEvent("BallSkinUnlocked", (mId + 1).ToString());
            });
            return;
        }
        DataUser.Instance.ReduceCoins(mPrice);
        mSkinScreen?.UpdateCoinsNum();
        Select();
        AnalyticsManager.Instance.OnEvent("BallSkinUnlocked", (mId + 1).ToString());
    }

    /// <summary>The action behind an owned ball: it goes in use and the one before goes back to owned.</summary>
    public void Select()
    {
        DataTheme.Instance.SetDataTheme(mId, DataTheme.STATE_IN_USE);
        mState = DataTheme.STATE_IN_USE;
        mCanUpdate = true;
        UpdateState(true);
        mSkinScreen?.UpdateSelectedItem(this);
    }

    public void Unselect()
    {
        mState = DataTheme.STATE_OWNED;
        mCanUpdate = true;
        UpdateState(true);
    }
}
