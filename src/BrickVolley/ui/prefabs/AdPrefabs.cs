/*
 * Builds the object trees of the ad-related dialogs in code and registers the builders under their
 * "Prefabs/" paths. Each builder gets a dialog component and a panel from DialogPrefabs.Shell,
 * hangs widgets on the panel, and returns the dialog's object. Behaviour stays in the dialog
 * classes: the builders only wire buttons to dialog methods and put the widgets the dialog must
 * reach later into its fields. The class keeps no state, so the builders do not depend on one
 * another.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Prefabs;

/// <summary>The templates of the advertising layer's dialogs: quit, ad break, privacy, age gate, and the rating tip.</summary>
public static class AdPrefabs
{
    /// <summary>
    /// Passes the builder methods themselves, not finished objects. The path strings are lookup
    /// keys, so a renamed path must change wherever it is requested too.
    /// </summary>
    public static void Register(ResourceRegistry res)
    {
        res.RegisterTemplate("Prefabs/KivQuitWindow", QuitWindow);
        res.RegisterTemplate("Prefabs/KivAdBreak", AdBreak);
        res.RegisterTemplate("Prefabs/UIGDPRConfirmDialog", GdprConfirm);
        res.RegisterTemplate("Prefabs/KivAgeGate", AgeGate);
        res.RegisterTemplate("Prefabs/UITipRate", Rate);
        // Registers the self-promotion templates in the same registry, so callers of this method
        // need no separate call for them.
        SelfPromoPrefabs.Register(res);
    }

    private static GameObject QuitWindow()
    {
        // Positions on p count from the panel's centre with y upwards: on this 780 by 620 panel
        // the buttons' lower edge is at -190 - 60 = -250, which leaves 60 units below.
        var (d, p) = DialogPrefabs.Shell<KivQuitWindow>("KivQuitWindow", new Vector2(780, 620), "Quit", false);
        Icon(p, "Icon", Art.IconHome, new Vector2(0, 140), 110, Theme.TextDim);
        DialogPrefabs.Body(p, "Leave Brick Volley for now?\nYour game is kept for next time.", new Vector2(0, -20), new Vector2(700, 130), 40);
        Button(p, "CancelButton", new Vector2(-180, -190), new Vector2(320, 120), Theme.Primary, "Cancel", null, 46, d.Cancel);
        Button(p, "ExitButton", new Vector2(180, -190), new Vector2(320, 120), Theme.Danger, "Exit", null, 46, d.Exit);
        return d.GameObject;
    }

    private static GameObject AdBreak()
    {
        // The shell gets no title, because this layout puts its own under the icon. No button is
        // added here, so closing is up to KivAdBreak.
        var (d, p) = DialogPrefabs.Shell<KivAdBreak>("KivAdBreak", new Vector2(640, 460), null, false);
        var icon = Icon(p, "Icon", Art.IconVideo, new Vector2(0, 90), 130, Theme.Accent);
        icon.GameObject.AddComponent<Breathe>().Amount = 0.08f;
        Label(p, "Title", "Ad break", 60, new Vector2(0, -45), new Vector2(560, 90), Theme.Text, outline: 3);
        Label(p, "Body", "A short ad is coming up\u2026", 38, new Vector2(0, -130), new Vector2(560, 60), Theme.TextDim, bold: false);
        return d.GameObject;
    }

    private static GameObject GdprConfirm()
    {
        var (d, p) = DialogPrefabs.Shell<UIGDPRConfirmDialog>("UIGDPRConfirmDialog", new Vector2(820, 760), "Privacy", false);
        DialogPrefabs.Body(p, "We and our ad partners use data about your device to show ads and to measure them. Do you agree?",
            new Vector2(0, 90), new Vector2(740, 300), 40);
        Button(p, "AgreeButton", new Vector2(0, -150), new Vector2(560, 120), Theme.Primary, "Agree", Art.IconCheck, 46, d.ClickAgree);
        Button(p, "DisagreeButton", new Vector2(0, -290), new Vector2(560, 110), Theme.Secondary, "Disagree", null, 42, d.ClickDisagree);
        return d.GameObject;
    }

    private static GameObject AgeGate()
    {
        var (d, p) = DialogPrefabs.Shell<KivAgeGate>("KivAgeGate", new Vector2(820, 820), "Your age", false);
        // Sits on the panel's object, which also holds the text, slider and buttons.
        d.mShake = p.GameObject.AddComponent<ViewShake>();
        DialogPrefabs.Body(p, "Please tell us how old you are, so that we show you ads that suit you.", new Vector2(0, 220), new Vector2(740, 130), 38);
        d.mAgeText = Label(p, "Age", "", 64, new Vector2(0, 80), new Vector2(600, 90), Theme.Accent, outline: 3);
        var track = Image(p, "Slider", new Vector2(0, -40), new Vector2(640, 40), Theme.PanelInset, ImageShape.RoundedRectangle, 20);
        track.RaycastTarget = true;
        var slider = track.GameObject.AddComponent<AgeSlider>();
        // As large as the track; FillAmount decides how much shows, from 0 (empty) to 1 (all 640
        // units).
        var fill = Image(track.Transform, "Fill", Vector2.Zero, new Vector2(640, 40), Theme.Primary, ImageShape.RoundedRectangle, 20);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        slider.mFill = fill;
        // Starts at -320, the left end of the 640 wide track, to agree with the empty fill. A new
        // track width must change the fill and this start too.
        var handle = Image(track.Transform, "Handle", new Vector2(-320, 0), new Vector2(84, 84), Color.White, ImageShape.Circle);
        slider.mHandle = handle.RectTransform;
        d.mSlider = slider;
        Button(p, "PrivacyButton", new Vector2(-190, -230), new Vector2(330, 110), Theme.Secondary, "Privacy", null, 40, d.Privacy);
        d.mConfirm = Button(p, "ConfirmButton", new Vector2(190, -230), new Vector2(330, 110), Theme.Primary, "Confirm", Art.IconCheck, 42, d.Confirm);
        return d.GameObject;
    }

    private static GameObject Rate()
    {
        var (d, p) = DialogPrefabs.Shell<UITipRate>("UITipRate", new Vector2(820, 700), "Enjoying the game?", false);
        RoundButton(p, "CloseButton", new Vector2(390, 330), 86, Theme.Danger, Art.IconClose, d.DoClose);
        // The 5 coins here and the "+5" below are fixed text, so they must be kept equal to what
        // is really paid.
        DialogPrefabs.Body(p, "Tap a star to rate Brick Volley.\nEvery rating earns you 5 coins!", new Vector2(0, 150), new Vector2(740, 130), 40);
        for (int i = 0; i < 5; i++)
        {
            // Centres run -280, -140, 0, 140, 280, leaving 10 units between cells. The cell is
            // invisible but takes presses over its whole square.
            var cell = Image(p, "Star" + (i + 1), new Vector2((i - 2) * 140, -30), new Vector2(130, 130), Color.Clear, ImageShape.Rectangle, 0);
            cell.RaycastTarget = true;
            var on = Icon(cell.Transform, "On", Art.GoldStar, Vector2.Zero, 120);
            var off = Icon(cell.Transform, "Off", Art.GoldStar, Vector2.Zero, 120, new Color(0.35f, 0.38f, 0.55f, 1));
            var toggle = cell.GameObject.AddComponent<Toggle>();
            toggle.OnMark = on.GameObject;
            toggle.OffMark = off.GameObject;
            // Runs once both marks are assigned, and raises no change event, so building the
            // template does not count as a rating.
            toggle.SetIsOnWithoutNotify(false);
            // List order is rating order: index 0 is Star1, index 4 is Star5.
            d.mStars.Add(toggle);
        }
        Icon(p, "Coin", Art.Coin, new Vector2(-60, -200), 70);
        Label(p, "Reward", "+5", 56, new Vector2(30, -200), new Vector2(120, 80), Theme.Coin, outline: 3);
        return d.GameObject;
    }
}
