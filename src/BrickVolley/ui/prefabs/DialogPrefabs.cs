/*
 * Builds the object trees of the game's floating dialogs in code and registers the builders by
 * resource name. Register hands the registry builder methods; a builder calls Shell, directly or
 * through LoseDialog, which creates the root, the typed dialog component, the backdrop and the
 * panel. The builder then adds content to the panel, stores the parts that change later in the
 * dialog's fields, passes the dialog's own methods as button handlers, and returns the root
 * GameObject. Positions are offsets from the panel's centre with y growing upwards, and later
 * siblings cover earlier ones, so the order of creation matters. No state is kept here between
 * builds.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Prefabs;

/// <summary>
/// The templates of the floating dialogs: a dimmed backdrop that fades in, a rounded panel that
/// pops in, a title, the content, and the buttons.
/// </summary>
public static class DialogPrefabs
{
    /// <summary>
    /// The builders are passed as methods and not called here, so registering creates no objects.
    /// The strings are the keys under which the templates are found; renaming one means changing
    /// the code that asks for it too.
    /// </summary>
    public static void Register(ResourceRegistry res)
    {
        res.RegisterTemplate("Prefabs/UIPause", Pause);
        res.RegisterTemplate("Prefabs/UIOption", Option);
        res.RegisterTemplate("Prefabs/UIOneMoreChance", OneMoreChance);
        res.RegisterTemplate("Prefabs/UIContinue", Continue);
        res.RegisterTemplate("Prefabs/UILevelWin", LevelWin);
        res.RegisterTemplate("Prefabs/UILevelLose", LevelLose);
        res.RegisterTemplate("Prefabs/UITipPayConfirm", PayConfirm);
        res.RegisterTemplate("Prefabs/UITipNoStars", NoStars);
        res.RegisterTemplate("Prefabs/UITipGuide", Guide);
        res.RegisterTemplate("Prefabs/UITipPropsGuide", PropsGuide);
        res.RegisterTemplate("Prefabs/UITipVideoUnavailable", VideoUnavailable);
        res.RegisterTemplate("Prefabs/UITipVideoOpen", VideoOpen);
        res.RegisterTemplate("Prefabs/UITipVideoAddHints", VideoAddHints);
        res.RegisterTemplate("Prefabs/UITipGetGift", GetGift);
        res.RegisterTemplate("Prefabs/KivCommonMsgDialog", CommonMsg);
        // The one template that is a bare button and not a dialog. It needs a lambda because
        // Button takes arguments and returns a UIButton, while a template must yield a GameObject.
        // It has no parent and no handler yet; whoever creates it supplies both.
        res.RegisterTemplate("Prefabs/KivCommonMsgDialogButton", () => Button(null, "Button", Vector2.Zero, new Vector2(300, 110), Theme.Secondary, "Ok", fontSize: 40).GameObject);
    }

    /// <summary>The frame every dialog shares; returns the dialog and its panel.</summary>
    internal static (T dialog, Transform panel) Shell<T>(string name, Vector2 panelSize, string? title, bool closeButton, Vector2? panelPosition = null)
        where T : KivView, new()
    {
        // The root is stretched over its parent, so the backdrop, stretched in turn, covers the
        // whole area whatever the size of the panel.
        var root = GameObject.CreateRect(name);
        root.RectTransform.Stretch();
        // The component is added before any content exists, because the builders need the instance
        // to bind its methods to buttons and to fill its fields.
        var dialog = root.AddComponent<T>();

        // Created before the panel so that it lies behind it. It is a sibling and not the panel's
        // parent, so the fade and the pop can run on their own without the scaling touching the
        // backdrop.
        var backdrop = Stretch(root.Transform, "Backdrop");
        var dim = backdrop.AddComponent<Image>();
        dim.Color = Theme.Backdrop;
        dim.Shape = ImageShape.Rectangle;
        // Makes the backdrop a target for pointer hits, so a press beside the panel lands on it
        // and not on what lies beneath the dialog.
        dim.RaycastTarget = true;

        // A null panelPosition means the centre of the screen area.
        var panel = Panel(root.Transform, "Panel", panelPosition ?? Vector2.Zero, panelSize);
        var cg = panel.AddComponent<CanvasGroup>();
        cg.Alpha = 1;
        // Only dialogs that play animations get them: an animation waits in its hidden state until played.
        if (dialog is UIDialog ud)
        {
            var fade = FadeIn(backdrop, 0.15f);
            // The pop runs from 0.4 to full size in 0.25 s, and OutBack overshoots full size a
            // little before settling. The fade is done sooner, after 0.15 s.
            var pop = Anim(panel, TweenAnimationKind.Scale, new Vector2(0.4f, 0.4f), Vector2.One, 0.25f, Ease.OutBack);
            // A type that is a KivView but not a UIDialog skips this block and shows its backdrop
            // and panel at once. For a UIFloatDialog, mBackdropFade is the same object as the
            // first entry of anims, not a second animation.
            ud.anims = new[] { fade, pop };
            if (dialog is UIFloatDialog fl) fl.mBackdropFade = fade;
        }
        // Null and empty differ: null makes no ribbon at all, while an empty string still makes
        // the ribbon with a blank label to be filled later, as LevelWin needs.
        if (title != null)
        {
            float ribbonWidth = panelSize.X * 0.8f;
            // The ribbon straddles the panel's top edge. For a 760 by 940 panel it is 608 wide and
            // centred at y 466, so with its height of 110 it reaches from 411 to 521 across the
            // edge at 470. The names TitleRibbon and Title are looked up by path in Option and
            // LevelWin and must stay in step with them.
            var ribbon = Image(panel.Transform, "TitleRibbon", new Vector2(0, panelSize.Y / 2 - 4), new Vector2(ribbonWidth, 110), Theme.Secondary, ImageShape.RoundedRectangle, 40);
            ribbon.OutlineWidth = 4;
            ribbon.OutlineColor = Theme.PanelBorder;
            Label(ribbon.Transform, "Title", title, 56, Vector2.Zero, new Vector2(ribbonWidth - 70, 96), Theme.Text, outline: 3);
        }
        // closeButton has an effect only on a UIFloatDialog, the type that holds the two fields
        // set below; for other types it is ignored.
        if (closeButton && dialog is UIFloatDialog fd)
        {
            // The centre lies 20 in from both edges of the corner, so the 86 wide button sticks
            // out 23 beyond the panel on each side.
            var x = RoundButton(panel.Transform, "CloseButton", new Vector2(panelSize.X / 2 - 20, panelSize.Y / 2 - 20), 86, Theme.Danger, Art.IconClose);
            // mCloseBtn is an array because a dialog may have several closing buttons; Guide and
            // PropsGuide append theirs to this one. mCornerClose keeps the cross apart from those.
            fd.mCloseBtn = new[] { x };
            fd.mCornerClose = x;
        }
        return (dialog, panel.Transform);
    }

    /// <summary>"Watch replay" on a result dialog: an icon alone in a row of icons, else with its word.</summary>
    internal static UIButton ReplayButton(Transform panel, Vector2 position, Vector2 size, Action watch, bool iconOnly = false) =>
        Button(panel, "ReplayButton", position, size, Theme.Secondary, iconOnly ? null : "Replay", Art.IconReplay, iconOnly ? 60 : 44, watch);

    /// <summary>
    /// Wrapping is on in addition to the line breaks written in the texts, so a line too long for
    /// the given width flows on instead of running out of the panel.
    /// </summary>
    internal static Text Body(Transform panel, string text, Vector2 position, Vector2 size, float fontSize = 42)
    {
        var t = Label(panel, "Body", text, fontSize, position, size, Theme.Text, bold: false);
        t.Wrap = true;
        return t;
    }

    /// <summary>
    /// Places the music row 130 below the sound row, whose height is top. The caller must store
    /// both toggles in its dialog and keep that space free.
    /// </summary>
    private static (Toggle sound, Toggle music) Switches(Transform panel, float top)
    {
        var sound = Switch(panel, "SoundSwitch", new Vector2(0, top), "Sound", Art.IconSound);
        var music = Switch(panel, "MusicSwitch", new Vector2(0, top - 130), "Music", Art.IconMusic);
        return (sound, music);
    }

    private static GameObject Pause()
    {
        var (d, p) = Shell<UIPause>("UIPause", new Vector2(760, 940), "Paused", true);
        // The gift icon's centre lies 14 in from the panel's left and top edges: 380 - 14 = 366
        // and 470 - 14 = 456. The other dialogs with this icon follow the same rule, so a change
        // of panel size must move it too.
        d.uiGiftIcon = SelfPromoPrefabs.GiftIcon(p, new Vector2(-366, 456), 110);
        (d.ToggleSound, d.ToggleMusic) = Switches(p, 260);
        var resume = Button(p, "ContinueButton", new Vector2(0, -20), new Vector2(560, 130), Theme.Primary, "Continue", Art.IconPlay, 52, d.ContinueGame);
        // The keys start on playing on, below the two switches.
        d.Focus.First = resume;
        Button(p, "GuideButton", new Vector2(0, -180), new Vector2(560, 120), Theme.Secondary, "How to play", null, 46, d.HowToPlay);
        // Home and Quit take the same place, so only one of them may be active. Home is the one
        // shown at first; code that shows Quit must hide Home. The GameObjects are stored, not the
        // buttons, because they are switched on and off.
        d.mBackHomeBtn = Button(p, "HomeButton", new Vector2(0, -330), new Vector2(560, 120), Theme.Secondary, "Home", Art.IconHome, 46, d.BackHome).GameObject;
        d.mQuitBtn = Button(p, "QuitButton", new Vector2(0, -330), new Vector2(560, 120), Theme.Danger, "Quit", Art.IconHome, 46, d.Quit).GameObject;
        d.mQuitBtn.SetActive(false);
        return d.GameObject;
    }

    private static GameObject Option()
    {
        var (d, p) = Shell<UIOption>("UIOption", new Vector2(760, 1060), "Options", true);
        d.uiGiftIcon = SelfPromoPrefabs.GiftIcon(p, new Vector2(-366, 516), 110);
        // Finds the label that Shell made, by its path. If a name along the path changes, the
        // field silently becomes null instead of the build failing.
        d.mTitle = p.Find("TitleRibbon/Title")?.GameObject.GetComponent<Text>();
        (d.ToggleSound, d.ToggleMusic) = Switches(p, 350);
        // Continues the rows of Switches at the same step of 130: 350, 220, 90, -40.
        d.ToggleReducedMotion = Switch(p, "ReducedMotionSwitch", new Vector2(0, 90), "Reduced motion", Art.IconCalm);
        d.ToggleColorBlind = Switch(p, "ColorBlindSwitch", new Vector2(0, -40), "Colour-blind bricks", Art.IconPatterns);
        // Both start off (the switch rows are made on).
        d.ToggleReducedMotion.SetIsOnWithoutNotify(false);
        // Set without notifying, so building the dialog does not look like the player changing the
        // setting.
        d.ToggleColorBlind.SetIsOnWithoutNotify(false);
        Button(p, "GuideButton", new Vector2(0, -230), new Vector2(560, 120), Theme.Secondary, "How to play", null, 46, d.HowToPlay);
        d.mGDPRBtn = Button(p, "PrivacyButton", new Vector2(0, -230), new Vector2(560, 110), Theme.Secondary, "Privacy", null, 42, d.ShowGDPR).GameObject;
        Button(p, "ReplaysButton", new Vector2(0, -370), new Vector2(560, 120), Theme.Secondary, "Replays", Art.IconReplay, 46, d.ShowReplays);
        return d.GameObject;
    }

    /// <summary>
    /// Has no corner cross, so mCloseBtn is not set here. The dialog drives the countdown through
    /// mRingImage and mCountDownTime.
    /// </summary>
    private static GameObject OneMoreChance()
    {
        var (d, p) = Shell<UIOneMoreChance>("UIOneMoreChance", new Vector2(760, 900), "One more chance?", false);
        Image(p, "RingTrack", new Vector2(0, 140), new Vector2(300, 300), Theme.PanelInset, ImageShape.Circle);
        // The ring is three stacked discs: the dark track, the accent disc that is partly filled,
        // and a hole in the panel's colour. The hole is 240 wide on a disc of 300, which leaves a
        // band 30 wide. They must be created in this order, with the seconds last, or the hole
        // would cover what should be seen.
        var ring = Image(p, "Ring", new Vector2(0, 140), new Vector2(300, 300), Theme.Accent, ImageShape.Circle);
        ring.FillMethod = FillMethod.Radial360;
        // Starts full, as this ring counts time left; the one in ScoreRing starts empty and fills
        // up.
        ring.FillAmount = 1;
        d.mRingImage = ring;
        Image(p, "RingHole", new Vector2(0, 140), new Vector2(240, 240), Theme.Panel, ImageShape.Circle);
        d.mCountDownTime = Label(p, "Seconds", "5", 130, new Vector2(0, 140), new Vector2(220, 200), Theme.Text, outline: 4);
        Body(p, "Watch a video to clear the\nbricks at the line and play on!", new Vector2(0, -110), new Vector2(680, 130), 38);
        Button(p, "VideoButton", new Vector2(0, -300), new Vector2(560, 140), Theme.Primary, "Continue", Art.IconVideo, 52, d.WatchVideo);
        return d.GameObject;
    }

    private static GameObject Continue()
    {
        var (d, p) = Shell<UIContinue>("UIContinue", new Vector2(780, 940), "Game Over", false);
        d.uiGiftIcon = SelfPromoPrefabs.GiftIcon(p, new Vector2(-376, 456), 110);
        d.mScoreText = Label(p, "Score", "", 96, new Vector2(0, 300), new Vector2(600, 120), Theme.Accent, outline: 4);
        Label(p, "ScoreCaption", "Floor reached", 36, new Vector2(0, 220), new Vector2(600, 50), Theme.TextDim);
        // A new best score gets a ribbon across the top corner of the score.
        var best = Rect(p, "NewBest", new Vector2(250, 345), new Vector2(230, 70));
        // The rotation, the breathing and the hiding are set on the parent, so that the ribbon and
        // its text turn, pulse and appear as one.
        best.Transform.LocalRotation = -14;
        var ribbon = Image(best.Transform, "Bg", Vector2.Zero, new Vector2(230, 70), Theme.Danger, ImageShape.RoundedRectangle, 20);
        ribbon.OutlineWidth = 4;
        ribbon.OutlineColor = Lighten(Theme.Danger, 0.4f);
        Label(best.Transform, "Text", "New best!", 40, Vector2.Zero, new Vector2(210, 60), Theme.Text, outline: 2);
        best.AddComponent<Breathe>().Amount = 0.06f;
        // Hidden until the dialog finds that the score is a new best and activates mNewBest.
        best.SetActive(false);
        d.mNewBest = best;
        // Built without caption or icon because the face is shared by two parts. The label spans x
        // -260 to 70 and the price chip 80 to 270, inside the button's -300 to 300, so a longer
        // caption or price needs both moved.
        var cont = Button(p, "ContinueButton", new Vector2(0, 70), new Vector2(600, 140), Theme.Primary, null, null, 52, d.Continue);
        Label(cont.Transform, "Label", "Continue", 52, new Vector2(-95, 2), new Vector2(330, 110), Theme.Text, outline: 2);
        // The price sits on a dark chip: gold does not read on the green face.
        var chip = Image(cont.Transform, "PriceChip", new Vector2(175, 2), new Vector2(190, 92), Theme.PanelInset, ImageShape.RoundedRectangle, 46);
        Icon(chip.Transform, "Coin", Art.Coin, new Vector2(-48, 0), 60);
        var price = Label(chip.Transform, "Price", UIContinue.Price.ToString(), 50, new Vector2(28, 0), new Vector2(90, 84), Theme.Coin, outline: 2);
        // Without the coins: grey, the price in red.
        var look = cont.GameObject.AddComponent<PowerUpLook>();
        // Takes the same constant as the price text, so the amount shown and the amount the look
        // compares with cannot drift apart.
        look.mPrice = UIContinue.Price;
        // Face and Lip are children made by Button and found by name. If those names change there,
        // the fields become null here and the button can no longer be greyed.
        look.mFace = cont.Transform.Find("Face")?.GameObject.GetComponent<Image>();
        look.mLip = cont.Transform.Find("Lip")?.GameObject.GetComponent<Image>();
        look.mPriceText = price;
        d.mContinueLook = look;
        d.mFreeCoinsButton = Button(p, "FreeCoinsButton", new Vector2(0, -95), new Vector2(600, 120), Theme.Accent, "Free coins", Art.IconVideo, 46, d.FreeVideo);
        d.mFreeCoinsPunch = d.mFreeCoinsButton.GameObject.AddComponent<Punch>();
        // Three ways on under the offers: icons, as on the results (three captions do not fit the row).
        Button(p, "RetryButton", new Vector2(-205, -260), new Vector2(190, 120), Theme.Secondary, null, Art.IconRetry, 60, d.Retry);
        Button(p, "HomeButton", new Vector2(0, -260), new Vector2(190, 120), Theme.Secondary, null, Art.IconHome, 60, d.BackHome);
        ReplayButton(p, new Vector2(205, -260), new Vector2(190, 120), d.WatchReplay, iconOnly: true);
        return d.GameObject;
    }

    /// <summary>
    /// The title is passed empty on purpose: Shell then still builds the ribbon, and its label
    /// becomes mLevelIdText, which the dialog fills with the stage.
    /// </summary>
    private static GameObject LevelWin()
    {
        var (d, p) = Shell<UILevelWin>("UILevelWin", new Vector2(800, 1120), "", false);
        d.uiGiftIcon = SelfPromoPrefabs.GiftIcon(p, new Vector2(-386, 546), 110);
        d.mLevelIdText = p.Find("TitleRibbon/Title")?.GameObject.GetComponent<Text>();
        // Three stars over the ring: every cleared stage earns all three.
        for (int i = 0; i < 3; i++)
        {
            // The stars stand at x -150, 0 and 150. The middle one is 30 higher and 20 larger, and
            // the outer two are turned by 12 and -12, so the three form an arc.
            float x = (i - 1) * 150;
            var star = Icon(p, "Star" + i, Art.GoldStar, new Vector2(x, i == 1 ? 400 : 370), i == 1 ? 130 : 110);
            star.Transform.LocalRotation = (1 - i) * 12;
        }
        (d.mImageRing, d.mLevelScoreText, d.mFireParticle) = ScoreRing(p, 170);

        // The reward bar: 20 stages to a block, a small reward half way and a big one at the end.
        var bar = Rect(p, "RewardBar", new Vector2(-20, -60), new Vector2(UILevelWin.ProcessLength + 24, 56));
        // The track is 24 longer than the fill, which leaves a rim of 12 at each end when the bar
        // is full. ProcessLength is the length of the fill alone, and the ticks and marks are
        // placed by it.
        Image(bar.Transform, "Track", Vector2.Zero, new Vector2(UILevelWin.ProcessLength + 24, 56), Theme.PanelInset, ImageShape.RoundedRectangle, 28);
        var fill = Image(bar.Transform, "Fill", Vector2.Zero, new Vector2(UILevelWin.ProcessLength, 36), Theme.Primary, ImageShape.RoundedRectangle, 18);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        d.mProcess = fill;
        // Runs from 1 to 19 so that no tick falls on the bar's two ends. Tick 10 lies at -L/2 + 10
        // * L/20 = 0, the middle, where the half reward's mark stands.
        for (int i = 1; i < 20; i++)
            Image(bar.Transform, "Tick" + i, new Vector2(-UILevelWin.ProcessLength / 2 + i * UILevelWin.ProcessLength / 20, 0), new Vector2(3, 36), new Color(0, 0, 0, 0.25f), ImageShape.Rectangle, 0);
        // Faint marks show where the rewards wait; the lit ones cover them once earned.
        var half = new Vector2(0, 0);
        // Moved 34 past the end of the fill so that the large coin stands at the bar's end and
        // leaves most of the last step visible.
        var full = new Vector2(UILevelWin.ProcessLength / 2 + 34, 0);
        WaitingMark(bar.Transform, "HalfWaiting", half, "+10", 64);
        WaitingMark(bar.Transform, "FullWaiting", full, "+25", 84);
        // Must get the same position, amount and size as its waiting mark and be created after it,
        // or the lit coin would not cover the faint one. The amounts are only captions; no coins
        // are given here.
        d.mHalfReward = RewardMark(bar.Transform, "HalfReward", half, "+10", 64);
        d.mFullReward = RewardMark(bar.Transform, "FullReward", full, "+25", 84);
        Label(p, "BarCaption", "Stage rewards", 32, new Vector2(-20, -122), new Vector2(500, 44), Theme.TextDim);
        // Where the video button comes when a reward is earned: until then, how far the next one is.
        d.mNextRewardText = Label(p, "NextReward", "", 38, new Vector2(0, -225), new Vector2(680, 60), Theme.Text, bold: false);

        // Shares its place with the next reward text, so the two are meant to take turns: the
        // button is hidden below and the text is visible at first.
        var watch = Button(p, "WatchButton", new Vector2(0, -225), new Vector2(520, 120), Theme.Accent, "Double it", Art.IconVideo, 46, d.WatchVideo);
        d.mWatchAd = watch.GameObject;
        var locked = Image(watch.Transform, "Done", Vector2.Zero, new Vector2(520, 120), Theme.Disabled, ImageShape.RoundedRectangle, 40);
        // The cover has the button's full size and takes the pointer hits itself, so the button
        // under it cannot be pressed again once the reward is collected.
        locked.RaycastTarget = true;
        Icon(locked.Transform, "Check", Art.IconCheck, new Vector2(-150, 0), 60, Theme.TextDim);
        Label(locked.Transform, "Text", "Collected", 44, new Vector2(40, 0), new Vector2(320, 90), Theme.TextDim);
        d.mLockWatch = locked.GameObject;
        // The cover is a child of the button, so it is seen only when both are active. Showing
        // mWatchAd alone gives the button ready to press; mLockWatch is switched on afterwards.
        d.mLockWatch.SetActive(false);
        d.mWatchAd.SetActive(false);

        // The way on is the widest button; retry and home are icons beside it.
        Button(p, "RetryButton", new Vector2(-290, -400), new Vector2(140, 130), Theme.Secondary, null, Art.IconRetry, 60, d.Retry);
        // The four buttons fill x -360 to 360 with gaps of 10: three of 140 and one of 270.
        // Widening one means shifting its neighbours.
        Button(p, "HomeButton", new Vector2(-140, -400), new Vector2(140, 130), Theme.Secondary, null, Art.IconHome, 60, d.BackHome);
        ReplayButton(p, new Vector2(10, -400), new Vector2(140, 130), d.WatchReplay, iconOnly: true);
        // Focus starts on the way onward, so a player using keys can go to the next stage without
        // moving first.
        d.Focus.First = Button(p, "NextButton", new Vector2(225, -400), new Vector2(270, 130), Theme.Primary, "Next", Art.IconPlay, 52, d.NextLevel);
        return d.GameObject;
    }

    /// <summary>A result's score inside a ring that fills as it counts up, with the confetti that bursts from it.</summary>
    internal static (Image ring, Text score, ParticleSystem confetti) ScoreRing(Transform p, float y)
    {
        // Same layering as in OneMoreChance, but the hole is 244 wide, which leaves a band of 28.
        // The texts and the confetti come after the hole so that it does not hide them. The caller
        // gets the changing parts back and must store them, as nothing here animates the ring or
        // the score.
        Image(p, "RingTrack", new Vector2(0, y), new Vector2(300, 300), Theme.PanelInset, ImageShape.Circle);
        var ring = Image(p, "Ring", new Vector2(0, y), new Vector2(300, 300), Theme.Accent, ImageShape.Circle);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0;
        Image(p, "RingHole", new Vector2(0, y), new Vector2(244, 244), Theme.Panel, ImageShape.Circle);
        var score = Label(p, "Score", "0", 84, new Vector2(0, y + 16), new Vector2(220, 110), Theme.Text, outline: 3);
        Label(p, "ScoreCaption", "Score", 32, new Vector2(0, y - 58), new Vector2(200, 44), Theme.TextDim);
        return (ring, score, Confetti(p, "Confetti", new Vector2(0, y), Theme.Accent));
    }

    /// <summary>A reward's place on the bar before it is earned: a faint coin and its amount.</summary>
    private static void WaitingMark(Transform bar, string name, Vector2 position, string amount, float size)
    {
        var mark = Rect(bar, name, position, new Vector2(size, size));
        Icon(mark.Transform, "Coin", Art.Coin, Vector2.Zero, size, new Color(1, 1, 1, 0.3f));
        // The amount stands 22 above the coin's upper edge: 54 above the centre for a coin of 64,
        // and 64 for one of 84. RewardMark uses the same offset, so the lit amount falls exactly
        // on the faint one.
        Label(mark.Transform, "Amount", amount, 30, new Vector2(0, size / 2 + 22), new Vector2(110, 40), Theme.TextDim, outline: 2);
    }

    /// <summary>A coin badge on the reward bar, lit once its reward is earned.</summary>
    private static GameObject RewardMark(Transform bar, string name, Vector2 position, string amount, float size)
    {
        var mark = Rect(bar, name, position, new Vector2(size, size));
        // The layers scale with the coin. For a size of 64 the glow is about 109 wide and the
        // socket about 69, so a dark rim of some 2.5 shows around the coin.
        Image(mark.Transform, "Glow", Vector2.Zero, new Vector2(size * 1.7f, size * 1.7f), Theme.Accent.WithAlpha(0.45f), ImageShape.Circle, 0, Art.Glow);
        // A dark socket under the coin keeps its rim clear of the glow.
        Image(mark.Transform, "Socket", Vector2.Zero, new Vector2(size * 1.08f, size * 1.08f), Theme.PanelInset, ImageShape.Circle);
        Icon(mark.Transform, "Coin", Art.Coin, Vector2.Zero, size);
        Label(mark.Transform, "Amount", amount, 30, new Vector2(0, size / 2 + 22), new Vector2(110, 40), Theme.Coin, outline: 2);
        mark.AddComponent<Breathe>().Amount = 0.08f;
        // Hidden until earned; the caller keeps the returned object to activate it. WaitingMark
        // returns nothing, as its mark stays as it is.
        mark.SetActive(false);
        return mark;
    }

    private static GameObject LevelLose() => LoseDialog<UILevelLose>("UILevelLose", "Stage failed", "A brick reached the red line.\nTry this stage again!", "Stages", Art.IconStages);

    /// <summary>A designed level lost: the brick at the line, retry, and the way to the mode's list.</summary>
    internal static GameObject LoseDialog<T>(string name, string title, string text, string quit, Sprite quitIcon) where T : UILoseDialog, new()
    {
        // The constraint to UILoseDialog is what gives Retry, Quit and WatchReplay for the buttons
        // below, so a new losing dialog needs only its own type and texts. There is no corner
        // cross: the player leaves by one of the three buttons.
        var (d, p) = Shell<T>(name, new Vector2(760, 800), title, false);
        Image(p, "Badge", new Vector2(0, 170), new Vector2(200, 200), Theme.PanelInset, ImageShape.Circle);
        Icon(p, "Brick", Art.IconBottomRow, new Vector2(0, 170), 120, Theme.DangerText);
        Body(p, text, new Vector2(0, -20), new Vector2(680, 130), 40);
        Button(p, "RetryButton", new Vector2(0, -180), new Vector2(560, 130), Theme.Primary, "Retry", Art.IconRetry, 52, d.Retry);
        // Quit spans x -280 to 140 and the replay icon 140 to 280, so together they are as wide as
        // the retry button's 560.
        Button(p, "QuitButton", new Vector2(-70, -320), new Vector2(420, 120), Theme.Secondary, quit, quitIcon, 46, d.Quit);
        ReplayButton(p, new Vector2(210, -320), new Vector2(140, 120), d.WatchReplay, iconOnly: true);
        return d.GameObject;
    }

    private static GameObject PayConfirm()
    {
        var (d, p) = Shell<UITipPayConfirm>("UITipPayConfirm", new Vector2(760, 680), "Confirm", true);
        // The description and the price are built empty; the dialog must fill both before it is
        // shown, as the template does not know what is being bought.
        d.mGoodsDesc = Label(p, "Desc", "", 52, new Vector2(0, 130), new Vector2(680, 120), Theme.Text, outline: 2);
        Icon(p, "Coin", Art.Coin, new Vector2(-60, -10), 80);
        d.mPriceText = Label(p, "Price", "", 64, new Vector2(40, -10), new Vector2(160, 90), Theme.Coin, outline: 3);
        Button(p, "BuyButton", new Vector2(0, -180), new Vector2(480, 130), Theme.Primary, "Buy", Art.IconCheck, 52, d.PayConfirm);
        return d.GameObject;
    }

    private static GameObject NoStars()
    {
        var (d, p) = Shell<UITipNoStars>("UITipNoStars", new Vector2(760, 640), "Not enough coins", true);
        Icon(p, "Coin", Art.Coin, new Vector2(0, 140), 120);
        Body(p, "Watch a short video\nto get free coins!", new Vector2(0, -10), new Vector2(680, 130));
        Button(p, "WatchButton", new Vector2(0, -170), new Vector2(480, 130), Theme.Primary, "Watch", Art.IconVideo, 50, d.WatchVideo);
        return d.GameObject;
    }

    private static GameObject VideoAddHints()
    {
        var (d, p) = Shell<UITipVideoAddHints>("UITipVideoAddHints", new Vector2(760, 640), "Free coins", true);
        Icon(p, "Coin", Art.Coin, new Vector2(0, 140), 120);
        // The 10 is part of the text only and must be kept equal to the amount the dialog really
        // gives.
        Body(p, "Watch a short video\nand get 10 coins!", new Vector2(0, -10), new Vector2(680, 130));
        Button(p, "WatchButton", new Vector2(0, -170), new Vector2(480, 130), Theme.Primary, "Watch", Art.IconVideo, 50, d.WatchVideo);
        return d.GameObject;
    }

    private static GameObject VideoUnavailable()
    {
        var (d, p) = Shell<UITipVideoUnavailable>("UITipVideoUnavailable", new Vector2(760, 560), "No video", false);
        Icon(p, "Video", Art.IconVideo, new Vector2(0, 110), 110, Theme.TextDim);
        Body(p, "No video is available right now.\nPlease try again later.", new Vector2(0, -30), new Vector2(680, 130), 40);
        var ok = Button(p, "OkButton", new Vector2(0, -170), new Vector2(400, 120), Theme.Primary, "OK", null, 50);
        // The button has no handler of its own; it closes by being listed in mCloseBtn, like the
        // corner cross. A new array is set because this dialog asked Shell for no cross, so there
        // is none to keep.
        d.mCloseBtn = new[] { ok };
        return d.GameObject;
    }

    private static GameObject VideoOpen()
    {
        var (d, p) = Shell<UITipVideoOpen>("UITipVideoOpen", new Vector2(700, 460), "Video", true);
        Icon(p, "Video", Art.IconVideo, new Vector2(0, 50), 120, Theme.TextDim);
        Body(p, "Your video is starting\u2026", new Vector2(0, -100), new Vector2(640, 80), 42);
        return d.GameObject;
    }

    private static GameObject GetGift()
    {
        var (d, p) = Shell<UITipGetGift>("UITipGetGift", new Vector2(760, 720), "Gift", false);
        // An empty parent for the glow, socket and coin, so that they breathe together and the
        // dialog can handle them as one through mGiftBulb.
        var bulb = Rect(p, "GiftBulb", new Vector2(0, 160), new Vector2(220, 220));
        Image(bulb.Transform, "Glow", Vector2.Zero, new Vector2(300, 300), Theme.Accent.WithAlpha(0.45f), ImageShape.Circle, 0, Art.Glow);
        // A dark socket under the coin keeps its rim clear of the glow.
        Image(bulb.Transform, "Socket", Vector2.Zero, new Vector2(164, 164), Theme.PanelInset, ImageShape.Circle);
        Icon(bulb.Transform, "Coin", Art.Coin, Vector2.Zero, 150);
        bulb.AddComponent<Breathe>().Amount = 0.06f;
        d.mGiftBulb = bulb;
        // The amount and the description start empty, so one template serves gifts of different
        // sizes; the dialog writes both.
        d.mTipsNum = Label(p, "Amount", "", 80, new Vector2(0, 10), new Vector2(400, 100), Theme.Coin, outline: 3);
        d.mTipsDesc = Body(p, "", new Vector2(0, -100), new Vector2(680, 120), 42);
        Button(p, "OkButton", new Vector2(0, -240), new Vector2(420, 130), Theme.Primary, "OK", null, 52, d.OKBtn);
        return d.GameObject;
    }

    private static GameObject Guide()
    {
        var (d, p) = Shell<UITipGuide>("UITipGuide", new Vector2(860, 1260), "How to play", true);
        Body(p, "Drag anywhere to aim, release to shoot.\nEvery hit lowers a brick's number;\nat zero it breaks.", new Vector2(0, 400), new Vector2(780, 190), 38);
        var rows = new (Sprite icon, string text)[]
        {
            (Art.AddBall, "One more ball for the next volleys"),
            (Art.Coin, "A coin to spend on power-ups"),
            (Art.Heart, "Balls bounce back once from the bottom"),
            (Art.Faker, "Splits a ball in two"),
            (Art.LaserCross, "Lasers hit every brick in their row, their column or both"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // The rows step down by 118 from 215: 215, 97, -21, -139, -257. A sixth would stand at
            // -375 and, at 104 high, run into the warning at -430, so adding one needs a smaller
            // step or a taller panel.
            float y = 215 - i * 118;
            Icon(p, "LegendIcon" + i, rows[i].icon, new Vector2(-355, y), 80);
            Label(p, "LegendText" + i, rows[i].text, 32, new Vector2(45, y), new Vector2(690, 104), Theme.Text, TextAlign.MiddleLeft, bold: false);
        }
        Label(p, "Warning", "Don't let a brick reach the red line!", 38, new Vector2(0, -430), new Vector2(760, 70), Theme.DangerText);
        var ok = Button(p, "OkButton", new Vector2(0, -540), new Vector2(400, 120), Theme.Primary, "Got it", null, 50);
        // Appends instead of replacing, so that the corner cross goes on closing the dialog as
        // well. This needs the array Shell made, so the closeButton argument above must stay true;
        // Append would throw on null.
        d.mCloseBtn = d.mCloseBtn.Append(ok).ToArray();
        return d.GameObject;
    }

    private static GameObject PropsGuide()
    {
        var (d, p) = Shell<UITipPropsGuide>("UITipPropsGuide", new Vector2(760, 700), "New item!", true);
        // Builds one page of the guide: an icon over its text. The sections share one place on the
        // panel, so they can be read only one at a time; each is returned and stored so that the
        // dialog can choose which to show.
        GameObject Section(string name, Sprite icon, string text)
        {
            var s = Rect(p, name, new Vector2(0, 40), new Vector2(700, 420));
            Icon(s.Transform, "Icon", icon, new Vector2(0, 100), 160);
            var t = Label(s.Transform, "Text", text, 40, new Vector2(0, -90), new Vector2(660, 140), Theme.Text, bold: false);
            t.Wrap = true;
            return s;
        }
        d.mAddBall = Section("AddBall", Art.AddBall, "Catch it to get one more ball\nfrom the next volley on.");
        d.mDoubleLife = Section("DoubleLife", Art.Heart, "Each ball that touches it bounces\nback once from the bottom.");
        d.mFaker = Section("Faker", Art.Faker, "Each ball that touches it\nsplits in two.");
        var ok = Button(p, "OkButton", new Vector2(0, -260), new Vector2(400, 120), Theme.Primary, "OK", null, 50);
        d.mCloseBtn = d.mCloseBtn.Append(ok).ToArray();
        return d.GameObject;
    }

    private static GameObject CommonMsg()
    {
        // A null title leaves out the ribbon; the title is a plain label inside the panel instead,
        // kept in uiTitle to be set for each message.
        var (d, p) = Shell<KivCommonMsgDialog>("KivCommonMsgDialog", new Vector2(800, 620), null, false);
        d.uiTitle = Label(p, "Title", "", 56, new Vector2(0, 220), new Vector2(740, 90), Theme.Text, outline: 3);
        d.uiContent = Body(p, "", new Vector2(0, 40), new Vector2(720, 240), 40);
        // The row is left empty: the buttons differ from message to message and are lined up by
        // the layout group once added. Two buttons of the registered 300 by 110 template take 600
        // of its 740 width; three would need 900.
        var row = Rect(p, "Buttons", new Vector2(0, -200), new Vector2(740, 130));
        d.btnLayoutGroup = row.AddComponent<HorizontalLayoutGroup>();
        return d.GameObject;
    }
}
