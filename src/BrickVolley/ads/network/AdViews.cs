/*
 * Draws the network's ads in the window: an AdStage is the root object, and a full-screen view and
 * a strip for each shown banner are built under it. AdNetwork.Stage makes the stage on demand and
 * makes another if the last was destroyed. The full-screen view keeps its own clock in Update,
 * which reads the Back key, adds the frame's time, reports a reward that has come due and redraws
 * the controls. Clicks, the reward and the close go back to the ad through its Report methods.
 * Sibling order under the stage decides what lies on top, so the show methods set it again.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace Kiv.Ads.Network;

/// <summary>
/// The layer the network draws on: over everything else in the window. It holds the banner
/// strips, the full-screen ad on show and the consent form.
/// </summary>
public sealed class AdStage : Component
{
    internal AdNetwork Network = null!;
    /// <summary>
    /// One strip per ad object. An entry can outlast its strip if the strip was destroyed some
    /// other way, so both banner methods check IsDestroyed before they use it.
    /// </summary>
    private readonly Dictionary<BannerAd, BannerStrip> banners = new();

    /// <summary>The full-screen ad's view while one shows.</summary>
    public FullScreenAdView? FullScreen { get; private set; }

    /// <summary>The consent form while it is open.</summary>
    public ConsentFormView? ConsentForm { get; internal set; }

    /// <summary>
    /// A live view of the dictionary, not a copy: adding a banner while a caller walks it makes the
    /// walk throw.
    /// </summary>
    public IEnumerable<BannerStrip> Banners => banners.Values;

    /// <summary>
    /// Gives the stage the size of the canvas, so that what is built under it can be placed in
    /// canvas units from the centre. The caller keeps the result; AdNetwork.Stage holds on to it
    /// for reuse.
    /// </summary>
    internal static AdStage Create(AdNetwork network)
    {
        var go = GameObject.CreateRect("AdNetworkStage");
        go.RectTransform.SizeDelta = new Vector2(Viewport.CanvasWidth, Viewport.CanvasHeight);
        var stage = go.AddComponent<AdStage>();
        stage.Network = network;
        return stage;
    }

    /// <summary>Keeps the stage over whatever was made after it.</summary>
    internal void ToFront() => Transform.SetAsLastSibling();

    internal void ShowFullScreen(FullScreenAd ad)
    {
        ToFront();
        FullScreen = FullScreenAdView.Build(this, ad);
    }

    internal void FullScreenGone(FullScreenAdView view)
    {
        // A view that closes after a newer one took its place must not clear the reference to the
        // newer one.
        if (FullScreen == view) FullScreen = null;
    }

    /// <summary>
    /// Safe to repeat for one ad: a living strip is moved to the ad's current place, and its card
    /// is rebuilt when the ad's house differs from the one drawn. Otherwise a new strip is built
    /// and replaces any destroyed one in the dictionary.
    /// </summary>
    internal void ShowBanner(BannerAd ad)
    {
        ToFront();
        if (banners.TryGetValue(ad, out var strip) && !strip.IsDestroyed)
        {
            strip.Place();
            if (strip.House != ad.House) strip.Fill();
            return;
        }
        banners[ad] = BannerStrip.Build(this, ad);
        // Full-screen shows stay over any banner that comes while they are up.
        FullScreen?.Transform.SetAsLastSibling();
        // Raised after the full-screen ad, so the consent form ends up topmost: banner, then ad,
        // then form.
        ConsentForm?.Transform.SetAsLastSibling();
    }

    internal void HideBanner(BannerAd ad)
    {
        // Hiding an ad that has no strip, or hiding it twice, does nothing.
        if (!banners.Remove(ad, out var strip)) return;
        if (!strip.IsDestroyed) Destroy(strip.GameObject);
    }
}

/// <summary>A full-screen ad on show: the creative, the "Ad" mark, the countdown and the close button.</summary>
public sealed class FullScreenAdView : Component
{
    public FullScreenAd Ad { get; private set; } = null!;
    private AdStage stage = null!;
    /// <summary>
    /// Seconds counted by Update from frame times; it does not move while the question is open, so
    /// a reward cannot be earned by waiting there.
    /// </summary>
    private double elapsed;
    /// <summary>
    /// Goes from false to true once and stays so; it keeps ReportEarned to one call and lets the
    /// close button skip the question.
    /// </summary>
    private bool earned;
    private Text? countdown;
    private Image? progress;
    /// <summary>
    /// Stays null on app-open ads, which use continueButton instead; callers go through CloseButton
    /// to get whichever exists.
    /// </summary>
    private GameObject? closeButton;
    private GameObject? closeChip;
    private Text? closeChipText;
    private GameObject? confirm;
    private GameObject? continueButton;
    /// <summary>
    /// Set at the start of Close, so a second press or a later Update can no longer report anything
    /// for this show.
    /// </summary>
    private bool closed;

    /// <summary>Seconds on show so far (the countdown stands still while the question is open).</summary>
    public double Elapsed => elapsed;

    /// <summary>The close button is there and closes without a question (the show has run long enough, or paid).</summary>
    public bool CloseOffered => Ad.IsRewarded ? earned : elapsed >= Ad.RunSeconds;

    /// <summary>The close button (on rewarded shows from the start: it then asks before the reward is lost).</summary>
    public GameObject? CloseButton => Ad.Format == AdFormat.AppOpen ? continueButton : closeButton;

    /// <summary>True while the question "close and lose the reward?" is open.</summary>
    public bool Confirming => confirm != null && confirm.ActiveSelf;

    /// <summary>
    /// Builds the whole view in code. The ad and the stage are set before any control is made,
    /// because the handlers and the closing Refresh read them.
    /// </summary>
    internal static FullScreenAdView Build(AdStage stage, FullScreenAd ad)
    {
        var root = Stretch(stage.Transform, "FullScreenAd");
        var view = root.AddComponent<FullScreenAdView>();
        view.Ad = ad;
        view.stage = stage;
        var house = ad.House;
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = Darken(house.Background, 0.45f);
        backdrop.Shape = ImageShape.Rectangle;
        // Takes the presses that miss the controls, so that they stop at the ad and do not go
        // through to what lies below.
        backdrop.RaycastTarget = true;
        var t = root.Transform;

        // The mark every ad carries, and who it is from.
        var badge = Image(t, "AdBadge", new Vector2(-440, 880), new Vector2(110, 64), Theme.Accent, ImageShape.RoundedRectangle, 18);
        Label(badge.Transform, "Text", "Ad", 40, Vector2.Zero, new Vector2(100, 60), Theme.Ink);
        string caption = ad.Format switch
        {
            AdFormat.Rewarded => "Rewarded video",
            AdFormat.RewardedInterstitial => "Rewarded ad",
            AdFormat.AppOpen => "Welcome back",
            _ => "Sponsored",
        };
        Label(t, "Caption", caption + "  \u00b7  House Games", 34, new Vector2(-55, 880), new Vector2(600, 60), Theme.TextDim, TextAlign.MiddleLeft);

        var card = Panel(t, "Card", new Vector2(0, 20), new Vector2(900, 1300), house.Background);
        var art = Icon(card.Transform, "Art", house.Art, new Vector2(0, 250), 660);
        art.RaycastTarget = true;
        Label(card.Transform, "Title", house.Name, 86, new Vector2(0, -190), new Vector2(820, 110), Theme.Text, outline: 3);
        Label(card.Transform, "Tagline", house.Tagline, 44, new Vector2(0, -280), new Vector2(820, 70), Lighten(house.Accent, 0.5f), bold: false);
        Label(card.Transform, "Rating", "\u2605\u2605\u2605\u2605\u2605   Free to play", 36, new Vector2(0, -355), new Vector2(820, 56), Theme.Accent, bold: false);
        var cta = Button(card.Transform, "CallToAction", new Vector2(0, -500), new Vector2(620, 150), Theme.Primary, house.CallToAction, null, 60, view.OnCreativeClicked);
        cta.mAudioName = "btn_click.mp3";
        // A press on the art counts as a click on the creative too.
        var artButton = art.GameObject.AddComponent<Button>();
        artButton.TargetGraphic = art;
        artButton.OnClick.AddListener(view.OnCreativeClicked);
        // The keys and the controller reach only the way out: no press of A opens an advert by mistake.
        cta.Focusable = false;
        artButton.Focusable = false;
        // FirstChoice is a function because the close and continue buttons are made further down;
        // it looks the button up when asked, not now.
        root.AddComponent<FocusScope>().FirstChoice = () => view.CloseButton;

        // The bar starts empty and fills as time passes; Refresh drives both it and the countdown
        // text.
        if (ad.IsRewarded)
        {
            var bar = Image(t, "ProgressTrack", new Vector2(0, 790), new Vector2(900, 26), Theme.PanelInset, ImageShape.RoundedRectangle, 13);
            view.progress = Image(bar.Transform, "Progress", Vector2.Zero, new Vector2(900, 26), Theme.Accent, ImageShape.RoundedRectangle, 13);
            view.progress.FillMethod = FillMethod.Horizontal;
            view.progress.FillAmount = 0;
            view.countdown = Label(t, "Countdown", "", 40, new Vector2(0, 735), new Vector2(900, 60), Theme.Text);
        }
        if (ad.Format == AdFormat.AppOpen)
        {
            var go = Button(t, "ContinueButton", new Vector2(0, -840), new Vector2(760, 130), Theme.Secondary, "Continue to Brick Volley", Art.IconPlay, 44, view.OnCloseClicked);
            view.continueButton = go.GameObject;
        }
        else
        {
            view.closeButton = RoundButton(t, "CloseButton", new Vector2(440, 880), 104, Theme.Secondary, Art.IconClose, view.OnCloseClicked).GameObject;
        }
        // The ring has the same position as the button it stands in for, so Refresh must show one
        // and hide the other.
        if (!ad.IsRewarded)
        {
            // Until the close comes, a ring counts the seconds down in its place.
            var chip = Image(t, "CloseCountdown", ad.Format == AdFormat.AppOpen ? new Vector2(0, -840) : new Vector2(440, 880), new Vector2(96, 96), Theme.PanelInset, ImageShape.Circle);
            chip.OutlineWidth = 4;
            chip.OutlineColor = Theme.PanelBorder;
            view.closeChipText = Label(chip.Transform, "Seconds", "", 44, Vector2.Zero, new Vector2(90, 90), Theme.Text);
            view.closeChip = chip.GameObject;
        }
        // Sets the first state before any Update: an interstitial with 5 seconds to run starts
        // with its button hidden and "5" in the ring.
        view.Refresh();
        return view;
    }

    /// <summary>
    /// The Back key comes before the clock, so a press that opens the question also keeps this
    /// frame's time out of the count. The reward is tested after the time is added, and Refresh
    /// comes last so that it draws the result of the same frame.
    /// </summary>
    protected override void Update()
    {
        if (closed) return;
        if (EngineContext.Current.Input.BackKeyDown) OnBack();
        if (!Confirming) elapsed += EngineContext.Current.Time.DeltaTime;
        if (Ad.IsRewarded && !earned && elapsed >= Ad.RunSeconds)
        {
            earned = true;
            Ad.ReportEarned();
        }
        Refresh();
    }

    private void Refresh()
    {
        // Rounded up for display, so the count reaches 0 just when the time is up: with 5 seconds
        // to run and 3.2 elapsed, 1.8 are left and "2" is shown.
        double left = Math.Max(0, Ad.RunSeconds - elapsed);
        if (Ad.IsRewarded)
        {
            // A run time of zero counts as a full bar, which avoids dividing by zero.
            if (progress != null) progress.FillAmount = Ad.RunSeconds > 0 ? (float)Math.Min(1, elapsed / Ad.RunSeconds) : 1;
            if (countdown != null)
            {
                countdown.Value = earned ? "Reward earned! You may close the ad." : "Reward in " + (int)Math.Ceiling(left) + " s";
                countdown.Color = earned ? Lighten(Theme.Primary, 0.55f) : Theme.Text;
            }
        }
        else
        {
            bool open = CloseOffered;
            closeChip?.SetActive(!open);
            closeButton?.SetActive(open);
            continueButton?.SetActive(open);
            if (closeChipText != null) closeChipText.Value = ((int)Math.Ceiling(left)).ToString();
        }
    }

    /// <summary>
    /// With the question open, Back means "keep watching" and just hides it. Otherwise it acts like
    /// the close button, and before the close is offered on an unrewarded ad the press does
    /// nothing.
    /// </summary>
    private void OnBack()
    {
        if (Confirming) { confirm!.SetActive(false); return; }
        if (Ad.IsRewarded || CloseOffered) OnCloseClicked();
    }

    private void OnCreativeClicked() => Ad.ReportClick();

    /// <summary>The close button: a rewarded show that has not paid yet asks first.</summary>
    public void OnCloseClicked()
    {
        if (closed) return;
        if (Ad.IsRewarded && !earned)
        {
            ShowConfirm();
            return;
        }
        if (!CloseOffered) return;
        Close();
    }

    /// <summary>
    /// The question is built on first use and afterwards only shown and hidden, so opening it again
    /// costs no new objects.
    /// </summary>
    private void ShowConfirm()
    {
        if (confirm == null)
        {
            var root = Stretch(Transform, "Confirm");
            var dim = root.AddComponent<Image>();
            dim.Color = Theme.Backdrop;
            dim.Shape = ImageShape.Rectangle;
            dim.RaycastTarget = true;
            var panel = Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(820, 560));
            Label(panel.Transform, "Title", "Close the video?", 58, new Vector2(0, 160), new Vector2(760, 90), Theme.Text, outline: 3);
            var body = Label(panel.Transform, "Body", "If you close it now, you lose your reward.", 40, new Vector2(0, 30), new Vector2(720, 130), Theme.Text, bold: false);
            body.Wrap = true;
            var keep = Button(panel.Transform, "KeepWatching", new Vector2(-195, -160), new Vector2(350, 130), Theme.Primary, "Keep watching", null, 42, () => confirm!.SetActive(false));
            root.AddComponent<FocusScope>().First = keep;
            // Calls Close directly: OnCloseClicked would find the reward still unearned and open
            // the question again.
            Button(panel.Transform, "CloseAnyway", new Vector2(195, -160), new Vector2(350, 130), Theme.Danger, "Close", null, 46, Close);
            confirm = root;
        }
        confirm.SetActive(true);
    }

    /// <summary>Ends the show (a rewarded one that has not paid, without its reward).</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        // The stage lets go of the view before the ad reports the close, so code run by that
        // report can show another ad without having its reference cleared afterwards.
        stage.FullScreenGone(this);
        Ad.ReportClosed();
        Destroy(GameObject);
    }
}

/// <summary>A banner along the top or bottom edge of the canvas: a small card for one of our games.</summary>
public sealed class BannerStrip : Component
{
    public BannerAd Ad { get; private set; } = null!;
    /// <summary>
    /// The house the card was last drawn for, which ShowBanner compares with the ad's to decide on
    /// a redraw.
    /// </summary>
    public House? House { get; private set; }
    private GameObject? card;

    internal static BannerStrip Build(AdStage stage, BannerAd ad)
    {
        var go = Rect(stage.Transform, "Banner", Vector2.Zero, new Vector2(Viewport.CanvasWidth, ad.Size.Height));
        var strip = go.AddComponent<BannerStrip>();
        strip.Ad = ad;
        var bg = go.AddComponent<Image>();
        bg.Color = Theme.BackgroundDeep;
        bg.Shape = ImageShape.Rectangle;
        bg.RaycastTarget = true;
        strip.Place();
        strip.Fill();
        return strip;
    }

    /// <summary>Height of the strip in canvas units.</summary>
    public float Height => Ad.Size.Height;

    /// <summary>True when the strip runs along the top edge.</summary>
    public bool AtTop => Ad.Position == null && Ad.Anchor == AdAnchor.Top;

    /// <summary>
    /// Anchored positions give the strip's centre, measured from the centre of the canvas. It can
    /// be called again whenever the ad's position or anchor changes.
    /// </summary>
    internal void Place()
    {
        var rt = RectTransform!;
        float h = Ad.Size.Height;
        if (Ad.Position is (int x, int y))
        {
            var vp = EngineContext.Current.Viewport;
            // The ad's position counts pixels down from the top left, while ScreenToWorld is given
            // y counted from the bottom, hence the flip. Half the strip's width and height are
            // then applied, so its top left corner lands on that point.
            var topLeft = vp.ScreenToWorld(new Vector2(x, vp.ScreenHeight - y));
            rt.AnchoredPosition = new Vector2(topLeft.X + Viewport.CanvasWidth / 2, topLeft.Y - h / 2);
        }
        else
        {
            // Half of the free height moves the strip flush to an edge: on a canvas 1920 high, a
            // strip of 160 gets 880 for the top and -880 for the bottom. Any anchor other than Top
            // goes to the bottom.
            rt.AnchoredPosition = new Vector2(0, (Viewport.CanvasHeight - h) / 2 * (Ad.Anchor == AdAnchor.Top ? 1 : -1));
        }
    }

    /// <summary>
    /// Rebuilds the card from scratch, removing the old one first. An ad without a house gets the
    /// first pick.
    /// </summary>
    internal void Fill()
    {
        if (card != null) Destroy(card);
        House = Ad.House ?? House.Pick(0);
        var house = House;
        float w = Ad.Size.Width - 16, h = Ad.Size.Height - 16;
        // The whole card is the button; the call to action drawn on it below is a plain image, so
        // a press anywhere on the card reports one kind of click.
        var face = Button(Transform, "Card", Vector2.Zero, new Vector2(w, h), house.Background, null, null, 40, () => Ad.ReportClick(), 18);
        card = face.GameObject;
        var ct = card.Transform;
        float art = h - 20;
        Icon(ct, "Art", house.Art, new Vector2(-w / 2 + 14 + art / 2, 0), art);
        float textLeft = -w / 2 + 30 + art;
        float ctaWidth = Math.Min(250, w * 0.26f);
        // The text takes what the art and the call to action leave. For an ad of 1016 by 166, w is
        // 1000 and h 150: the art is 130 wide, the text starts at -340, the call to action is 250
        // wide and the text gets 560, ending at 220, 16 short of the call to action. Below a w of
        // about 962 the 26 percent share takes over from the 250 limit.
        float textWidth = w / 2 - ctaWidth - 30 - textLeft;
        Label(ct, "Title", house.Name, 46, new Vector2(textLeft + textWidth / 2, h * 0.18f), new Vector2(textWidth, h * 0.42f), Theme.Text, TextAlign.MiddleLeft);
        Label(ct, "Tagline", house.Tagline, 30, new Vector2(textLeft + textWidth / 2, -h * 0.22f), new Vector2(textWidth, h * 0.36f), Lighten(house.Accent, 0.5f), TextAlign.MiddleLeft, bold: false);
        var cta = Image(ct, "CallToAction", new Vector2(w / 2 - 14 - ctaWidth / 2, 0), new Vector2(ctaWidth, h - 40), house.Accent, ImageShape.RoundedRectangle, 24);
        Label(cta.Transform, "Text", house.CallToAction, 36, Vector2.Zero, new Vector2(ctaWidth - 20, h - 50), Theme.Ink);
        var badge = Image(ct, "AdBadge", new Vector2(-w / 2 + 34, h / 2 - 20), new Vector2(58, 34), Theme.Accent, ImageShape.RoundedRectangle, 8);
        Label(badge.Transform, "Text", "Ad", 24, Vector2.Zero, new Vector2(54, 32), Theme.Ink);
    }
}
