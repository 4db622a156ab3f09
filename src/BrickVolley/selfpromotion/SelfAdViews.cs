using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Framework;
using Kiv.Ads;
using Kiv.Analytics;
using Kiv.Common;

namespace Kiv.SelfPromotion;

/// <summary>A picture of the user interface that a downloaded file can replace.</summary>
public class SelfAdImage : Image, IRawImage
{
    public Sprite? texture { get => Sprite; set => Sprite = value; }
}

/// <summary>What the self-promotion dialogs share: the campaign, its picture, and keeping clear of the banner.</summary>
public abstract class SelfAdDialog : KivFloatDialog
{
    public RectTransform? boxRectTrans;
    public SelfAdImage? uiAdImage;
    public Button? uiCloseBtn;
    /// <summary>Set by the template; pictures appear only in portrait dialogs.</summary>
    public bool isPortrait = true;
    /// <summary>The campaign shown; none until the ad layer gives one.</summary>
    public SelfAdCampaign? adUnit;

    /// <summary>The analytics event name of a tap on the picture.</summary>
    protected abstract string RecommendEvent { get; }

    public override void BeforeShow()
    {
        if (boxRectTrans == null) return;
        float h = SelfAdWrapper.BANNER_HEIGHT;
        switch (AdSdk.BANNER_POSITION)
        {
            case AdBannerPosition.Top: boxRectTrans.Stretch(0, 0, 0, h); break;
            case AdBannerPosition.Bottom: boxRectTrans.Stretch(0, h, 0, 0); break;
            default: boxRectTrans.Stretch(); break;
        }
    }

    /// <summary>Loads a picture of <paramref name="campaign"/> into <paramref name="image"/>; <paramref name="done"/> runs when the load has finished, shown or not.</summary>
    protected void LoadPicture(SelfAdCampaign campaign, SelfAdImage image, Callback done)
    {
        string path = campaign.GetInterstitial(isPortrait);
        // The picture waits hidden while it loads, so the load must not belong to it: a routine of
        // an inactive object never starts.
        UIUtils.SetTexture(new HiddenTarget(image), path, done);
    }

    private sealed class HiddenTarget : IRawImage
    {
        private readonly SelfAdImage image;
        public HiddenTarget(SelfAdImage image) => this.image = image;
        public Sprite? texture { get => image.texture; set { if (!image.IsDestroyed) image.texture = value; } }
    }

    public void OnAdClick()
    {
        if (adUnit == null) return;
        AnalyticsManager.Instance.OnAdRecommendEvent(RecommendEvent, adUnit.id);
        KivLog.Debug(SelfAd.TAG, "OnAdClick : " + adUnit.url);
        KivSelfAdUtils.OpenAd(adUnit);
        Close(true);
    }
}

/// <summary>The "own" unit's interstitial: a picture of a promoted app; a tap opens its link.</summary>
public class SelfAdInterstitial : SelfAdDialog
{
    public Button? uiAdImageBtn;
    public string tracking = "";

    protected override string RecommendEvent => "AD_RECOMMEND_INTERSTITIAL";

    public void SetAd(SelfAdCampaign unit, string tracking)
    {
        adUnit = unit;
        this.tracking = tracking;
    }

    public void ShowAdInterstitial(Callback cb)
    {
        if (cb != null) afterCloseCallback = cb;
        if (uiAdImage is not { } image) return;
        image.GameObject.SetActive(false);
        if (adUnit != null) LoadPicture(adUnit, image, () => { if (!IsDestroyed) image.GameObject.SetActive(true); });
    }

    public void DoCloseAd() => Close(true);
}

/// <summary>The quit question with a promoted app's picture: exit, stay, or tap the picture to go and see the app.</summary>
public class SelfAdQuitDialog : SelfAdDialog
{
    public Button? uiMoreBtn;
    public Button? uiExitBtn;
    public Button? uiAdImg;
    /// <summary>The part of the dialog that holds the picture; it shows once the picture has loaded.</summary>
    public GameObject? uiChild;

    protected override string RecommendEvent => "AD_RECOMMEND_QUIT";

    protected override void Awake()
    {
        uiCloseBtn?.OnClick.AddListener(Cancel);
        uiMoreBtn?.OnClick.AddListener(Cancel);
        uiExitBtn?.OnClick.AddListener(Exit);
        uiAdImg?.OnClick.AddListener(OnAdClick);
    }

    public void SetAd(SelfAdCampaign unit) => adUnit = unit;

    public void ShowQuitDialog()
    {
        uiChild?.SetActive(false);
        Show(true);
        if (adUnit != null && uiAdImage != null) LoadPicture(adUnit, uiAdImage, () => { if (!IsDestroyed) uiChild?.SetActive(true); });
    }

    public void Cancel() => Close(true);

    public void Exit()
    {
        Close(true);
        Utils.SentToBack();
    }
}

/// <summary>
/// The gift icon of the home screen and the game's dialogs: the icon of the next recommended app;
/// a tap shows that app's interstitial. Without a campaign it stays hidden.
/// </summary>
public class UIGiftIcon : Component
{
    public GameObject? uiGiftGo;
    public SelfAdImage? uiGift;
    public Button? uiGiftBtn;
    /// <summary>Set by the template: hide the icon after one tap instead of moving on to the next app.</summary>
    public bool oneTime;
    /// <summary>The app the icon shows; none until a campaign is found.</summary>
    public SelfAdCampaign? currentCampaign;

    protected override void Awake()
    {
        uiGiftGo?.SetActive(false);
        uiGiftBtn?.OnClick.AddListener(OnAdIconClick);
    }

    /// <summary>Seconds between looks for a campaign while the icon waits for one, and how many looks it takes.</summary>
    public const float RETRY_SECONDS = 1f;
    public const int RETRY_LOOKS = 30;

    // Asked to show while nothing was ready yet: the ad layer and the campaigns come up in the
    // background, so the icon looks again now and then while its screen is open.
    private int looksLeft;
    private double nextLook;

    protected override void Update()
    {
        if (looksLeft <= 0 || EngineContext.Current.Time.Time < nextLook) return;
        looksLeft--;
        Look(true);
    }

    public void ShowAdIcon()
    {
        looksLeft = RETRY_LOOKS;
        Look(false);
    }

    private void Look(bool again)
    {
        uiGiftGo?.SetActive(false);
        nextLook = EngineContext.Current.Time.Time + RETRY_SECONDS;
        if (!AdSdk.Instance.IsShowSelfAd())
        {
            if (!again) KivLog.Debug(SelfAd.TAG, "AdSdk.Instance.IsShowSelfAd() : False");
            return;
        }
        var campaign = AdSdk.Instance.GetRecommendCampaign();
        if (campaign == null) return;
        looksLeft = 0;
        currentCampaign = campaign;
        uiGiftGo?.SetActive(true);
        if (uiGift != null) UIUtils.SetTexture(uiGift, campaign.GetIconUnit(), null);
    }

    public void HideIcon()
    {
        looksLeft = 0;
        uiGiftGo?.SetActive(false);
    }

    public void OnAdIconClick()
    {
        KivLog.Debug(SelfAd.TAG, "OnAdIconClick" + (currentCampaign == null ? "True" : "False"));
        if (currentCampaign == null) return;
        var campaign = currentCampaign;
        AdSdk.Instance.ShowInterstitial(campaign, "IconInterstitial");
        AnalyticsManager.Instance.OnAdRecommendEvent("AD_RECOMMEND_ICON", campaign.id);
        if (oneTime) HideIcon();
        else ShowAdIcon();
    }
}
