/*
 * Builds the object trees for self-promotion in code and hands the parts each behaviour component
 * needs to that component's fields. Two trees, the interstitial and the quit dialog, are
 * registered as templates under string keys, while the gift icon is built straight into a parent
 * its caller supplies. The picture, its button and the "Ad" tag come from shared helpers.
 * Interstitial clicks are connected during building; the gift icon and the quit dialog only hand
 * over their buttons.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Visuals;
using Kiv.SelfPromotion;
using static BrickVolley.UI.Visuals.IconPainter;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Prefabs;

/// <summary>The templates of self-promotion: the "own" interstitial, the quit dialog with a promoted app, and the gift icon.</summary>
public static class SelfPromoPrefabs
{
    public static void Register(ResourceRegistry res)
    {
        // Methods are passed, not finished objects, so registering builds nothing; a tree comes
        // into being when the registry calls its method.
        res.RegisterTemplate("Prefabs/KivAdsWindow", AdsWindow);
        res.RegisterTemplate("Prefabs/KivAdQuit", AdQuit);
    }

    private static readonly Color GiftRed = Color.FromRgb(226, 58, 92);

    /// <summary>A wrapped present with a bow, drawn in white to be tinted.</summary>
    public static Sprite GiftSymbol => Art.Get("i_gift", 96, () => new IconPainter(96)
        .Fill(Box(new Vector2(0, -0.28f), new Vector2(0.62f, 0.42f), 0.06f), Color.White)
        .Fill(Box(new Vector2(0, 0.2f), new Vector2(0.74f, 0.16f), 0.05f), Color.White)
        .Fill(Box(new Vector2(0, -0.1f), new Vector2(0.1f, 0.62f)), new Color(0, 0, 0, 0.35f))
        .Fill(Subtract(Ring(new Vector2(-0.22f, 0.5f), 0.2f, 0.08f), Box(new Vector2(-0.22f, 0.3f), new Vector2(0.3f, 0.1f))), Color.White)
        .Fill(Subtract(Ring(new Vector2(0.22f, 0.5f), 0.2f, 0.08f), Box(new Vector2(0.22f, 0.3f), new Vector2(0.3f, 0.1f))), Color.White)
        .ToSprite("i_gift"));

    /// <summary>
    /// The gift icon: a tile with the promoted app's icon, a red gift badge on its corner and an "Ad"
    /// mark, gently breathing. Hidden until a campaign fills it.
    /// </summary>
    public static UIGiftIcon GiftIcon(Transform parent, Vector2 position, float size = 150, bool oneTime = false)
    {
        var holder = Rect(parent, "GiftIcon", position, new Vector2(size, size));
        // The component sits on the holder and the visuals on a child, so switching off uiGiftGo
        // leaves the component's own object active.
        var gift = holder.AddComponent<UIGiftIcon>();
        gift.oneTime = oneTime;
        var go = Rect(holder.Transform, "Gift", Vector2.Zero, new Vector2(size, size));
        go.AddComponent<Breathe>().Amount = 0.05f;
        // Frame, badge and symbol follow size, but the 12-unit margin, the badge outline and the
        // tag's scale are fixed. At 150 the frame is 162 wide with a corner radius of 39.
        var frame = Image(go.Transform, "Frame", Vector2.Zero, new Vector2(size + 12, size + 12), Color.White, ImageShape.RoundedRectangle, size * 0.26f);
        frame.RaycastTarget = true;
        var icon = Rect(go.Transform, "Icon", Vector2.Zero, new Vector2(size, size)).AddComponent<SelfAdImage>();
        icon.Shape = ImageShape.None;
        icon.PreserveAspect = true;
        icon.RaycastTarget = true;
        // At size 150 the badge is 63 across and centred 63 right and up, so it reaches 94.5 and
        // overhangs the frame's edge at 81.
        var badge = Image(go.Transform, "Badge", new Vector2(size * 0.42f, size * 0.42f), new Vector2(size * 0.42f, size * 0.42f), GiftRed, ImageShape.Circle);
        badge.OutlineWidth = 4;
        badge.OutlineColor = Color.White;
        Icon(badge.Transform, "Symbol", GiftSymbol, new Vector2(0, 1), size * 0.3f, Color.White);
        AdMark(go.Transform, new Vector2(-size * 0.36f, -size * 0.43f), 0.8f);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = frame;
        gift.uiGiftGo = go;
        gift.uiGift = icon;
        gift.uiGiftBtn = button;
        return gift;
    }

    /// <summary>The small "Ad" tag that every advertisement carries.</summary>
    private static void AdMark(Transform parent, Vector2 position, float scale = 1)
    {
        var tag = Image(parent, "AdMark", position, new Vector2(64 * scale, 38 * scale), Theme.Accent, ImageShape.RoundedRectangle, 10 * scale);
        // The tag lies over a tappable picture, so it must not catch the tap itself.
        tag.RaycastTarget = false;
        Label(tag.Transform, "Text", "Ad", 26 * scale, new Vector2(0, 1), new Vector2(60 * scale, 36 * scale), Theme.Ink, bold: true);
    }

    /// <summary>A picture of a promoted app that is also its button.</summary>
    private static (SelfAdImage image, Button button) Picture(Transform parent, string name, Vector2 position, Vector2 size)
    {
        // The inset is a sibling made before the picture, showing 8 units on each side; hiding the
        // picture alone leaves it visible.
        var inset = Image(parent, name + "Inset", position, size + new Vector2(16, 16), Theme.PanelInset, ImageShape.RoundedRectangle, 26);
        inset.OutlineWidth = 4;
        inset.OutlineColor = Theme.PanelBorder;
        var image = Rect(parent, name, position, size).AddComponent<SelfAdImage>();
        image.Shape = ImageShape.None;
        image.PreserveAspect = true;
        image.RaycastTarget = true;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Keeps the tag inside the top-left corner: for 780 by 1170 its centre is (-346, 555),
        // leaving 12 units at the side and 11 above.
        AdMark(image.Transform, new Vector2(-size.X / 2 + 44, size.Y / 2 - 30));
        return (image, button);
    }

    private static GameObject AdsWindow()
    {
        var root = GameObject.CreateRect("KivAdsWindow");
        root.RectTransform.Stretch();
        var d = root.AddComponent<SelfAdInterstitial>();
        // The backdrop hangs from the root rather than the box, so it still covers the screen and
        // catches taps if the box is resized.
        var backdrop = Stretch(root.Transform, "Backdrop").AddComponent<Image>();
        backdrop.Color = new Color(0.02f, 0.03f, 0.08f, 0.9f);
        backdrop.RaycastTarget = true;
        var box = Stretch(root.Transform, "Box");
        d.boxRectTrans = box.RectTransform;
        var panel = Panel(box.Transform, "Panel", Vector2.Zero, new Vector2(860, 1420));
        // The picture spans -545 to 625 in a panel reaching 710 either way, which leaves room for
        // the hint at -630.
        var (image, imageButton) = Picture(panel.Transform, "Picture", new Vector2(0, 40), new Vector2(780, 1170));
        d.uiAdImage = image;
        d.uiAdImageBtn = imageButton;
        imageButton.OnClick.AddListener(d.OnAdClick);
        Label(panel.Transform, "Hint", "Tap the picture to get the game", 36, new Vector2(0, -630), new Vector2(780, 60), Theme.TextDim, bold: false);
        d.uiCloseBtn = RoundButton(panel.Transform, "CloseButton", new Vector2(410, 690), 96, Theme.Danger, Art.IconClose, d.DoCloseAd);
        return root;
    }

    private static GameObject AdQuit()
    {
        var (d, p) = DialogPrefabs.Shell<SelfAdQuitDialog>("KivAdQuit", new Vector2(860, 1480), "Quit", false);
        // The panel sits in a full-screen box that keeps clear of the banner.
        var box = Stretch(d.GameObject.Transform, "Box");
        p.SetParent(box.Transform, false);
        d.boxRectTrans = box.RectTransform;
        // Caption and picture share this parent, so uiChild can hide the promotion while the
        // question and buttons, children of the panel, remain.
        var child = Rect(p, "Promotion", new Vector2(0, 150), new Vector2(800, 980));
        d.uiChild = child;
        Label(child.Transform, "Caption", "Before you go, try this one!", 42, new Vector2(0, 440), new Vector2(780, 64), Theme.Accent, outline: 2);
        var (image, imageButton) = Picture(child.Transform, "Picture", new Vector2(0, -40), new Vector2(560, 840));
        d.uiAdImage = image;
        // Mind the similar names: uiAdImg takes the button, uiAdImage the picture.
        d.uiAdImg = imageButton;
        d.uiCloseBtn = RoundButton(p, "CloseButton", new Vector2(410, 720), 86, Theme.Danger, Art.IconClose);
        DialogPrefabs.Body(p, "Leave Brick Volley for now?", new Vector2(0, -470), new Vector2(760, 70), 40);
        // uiMoreBtn holds the Cancel button. As with Exit and close, no click handler is given
        // here.
        d.uiMoreBtn = Button(p, "CancelButton", new Vector2(-190, -610), new Vector2(340, 120), Theme.Primary, "Cancel", null, 46);
        d.uiExitBtn = Button(p, "ExitButton", new Vector2(190, -610), new Vector2(340, 120), Theme.Danger, "Exit", null, 46);
        return d.GameObject;
    }
}
