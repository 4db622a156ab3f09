using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI;
using Kiv.Common;

namespace BrickVolley.UI.Dialogs;

/// <summary>
/// Confirms the unlocking of a ball: its picture and its name, then either the price and a buy
/// button, or, for a ball that a video unlocks, a watch button. Paying works as for any other
/// purchase (too few coins open the not-enough-coins tip); a video ball always confirms.
/// </summary>
public class UITipSkinPayConfirm : UITipPayConfirm
{
    public Image? mBallImage;
    public Text? Title;
    public GameObject? mBuyBtn;
    public GameObject? mWatchVideoBtn;

    /// <summary>The ball shows at four fifths of its picture's size.</summary>
    public static readonly Vector2 BallScale = new(0.8f, 0.8f);

    public const string BuyText = "Use this ball in every game!";
    public const string VideoText = "Watch a short video\nto unlock this ball!";

    public void SetData(int id, KeyValuePair<string, int> nameAndPrice, Callback confirm)
    {
        int price = nameAndPrice.Value;
        SetData(price > 0 ? BuyText : VideoText, price, confirm);
        var skins = UIControl.gUIControl?.mSkins;
        if (mBallImage != null)
        {
            mBallImage.Sprite = skins != null && id >= 0 && id < skins.Length ? skins[id] : null;
            mBallImage.SetNativeSize();
            mBallImage.Transform.LocalScale = BallScale;
        }
        if (Title != null) Title.Value = (nameAndPrice.Key ?? "").ToUpperInvariant();
        mBuyBtn?.SetActive(price > 0);
        mWatchVideoBtn?.SetActive(price <= 0);
    }
}
