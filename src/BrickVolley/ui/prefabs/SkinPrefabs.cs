using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Screens;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Prefabs;

/// <summary>
/// The skin shop: its screen (a header with the way home, the title and the coins, then the balls
/// three to a row in a scrolling list), the template of one ball's card and the purchase dialog.
/// </summary>
public static class SkinPrefabs
{
    public const float ItemWidth = 320, ItemHeight = 400, ItemSpacing = 30;

    /// <summary>The list's window, under the header down to the page indicators.</summary>
    public static readonly Vector2 ViewSize = new(1040, 1650);
    public static readonly Vector2 ViewCentre = new(0, -45);

    /// <summary>Where the ball sits on its card, and the row of the price or state chip under it.</summary>
    private const float BallY = 62, ChipY = -100, NameY = -160;

    private const float IndicatorSize = 26;

    public static void Register(ResourceRegistry res)
    {
        res.RegisterTemplate("Prefabs/UISkinItem", () => Item().GameObject);
        res.RegisterTemplate("Prefabs/UITipSkinPayConfirm", PayConfirm);
    }

    public static UISkin Skin(Transform canvas)
    {
        var skin = ScreenPrefabs.ScreenRoot<UISkin>(canvas, "UISkin", Theme.Background);
        var root = skin.GameObject.Transform;

        var header = Rect(root, "Header", new Vector2(0, 856), new Vector2(1080, 140));
        RoundButton(header.Transform, "BackButton", new Vector2(-430, 0), 116, Theme.Secondary, Art.IconHome, skin.DoClose);
        var title = Label(header.Transform, "Title", "Ball  Skins", 76, Vector2.Zero, new Vector2(440, 110), Theme.Text, outline: 4);
        skin.mCoinCounter = ScreenPrefabs.CoinPill(header.Transform, new Vector2(370, 0), out var amount);
        skin.mCoin = amount;
        var headerAnim = Anim(header, TweenAnimationKind.LocalMove, new Vector2(0, 1040), new Vector2(0, 856), 0.25f, Ease.OutBack);

        var view = Rect(root, "ScrollView", ViewCentre, ViewSize);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        var viewAnim = FadeIn(view, 0.2f);

        // The pages side by side; the drag handler sits here, above the items and below the scroll area.
        var area = TopLeft(view.Transform, "Pages", ViewSize);
        var catcher = area.AddComponent<Image>();
        catcher.Color = Color.Clear;
        catcher.RaycastTarget = true;
        var controller = area.AddComponent<UIScrollRectController>();
        var page = Page(area.Transform, 0);

        var toggles = Rect(root, "Toggles", new Vector2(0, -900), new Vector2(600, IndicatorSize + 10));
        var layout = toggles.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAlign.MiddleCenter;
        layout.Spacing = IndicatorSize * 0.2f;
        int indicators = 0;
        RectTransform Indicator()
        {
            var dot = Rect(null, "Indicator" + indicators++, Vector2.Zero, new Vector2(IndicatorSize, IndicatorSize));
            var off = dot.AddComponent<Image>();
            off.Shape = ImageShape.Circle;
            off.Color = Theme.PanelBorder;
            off.RaycastTarget = false;
            Image(dot.Transform, "Current", Vector2.Zero, new Vector2(IndicatorSize, IndicatorSize), Theme.Accent, ImageShape.Circle);
            return dot.RectTransform;
        }
        var first = Indicator();
        first.SetParent(toggles.Transform, false);

        controller.mScrollRect = scroll;
        controller.viewPort = view.RectTransform;
        controller.horizontalScrollArea = area.RectTransform;
        controller.pageSample = page;
        controller.pageCopy = () => Page(null, controller.pages.Count);
        controller.titleSample = title;
        controller.titleCopy = () => Label(header.Transform, "Title", title.Value, title.FontSize, Vector2.Zero, title.RectTransform!.SizeDelta, Theme.Text, outline: 4);
        controller.togglesLayout = layout;
        controller.toggleSample = first;
        controller.toggleCopy = Indicator;
        controller.verticalScroll = true;
        controller.horizontalScrollPage = false;
        controller.verticalItemHeight = ItemHeight;
        controller.verticalitemHeightSpacing = ItemSpacing;
        scroll.Content = page;
        skin.mScrollController = controller;

        skin.anims = new[] { headerAnim, viewAnim };
        return skin;
    }

    /// <summary>A rectangle hung from its parent's top-left corner.</summary>
    private static GameObject TopLeft(Transform? parent, string name, Vector2 size)
    {
        var go = GameObject.CreateRect(name, parent);
        var rt = go.RectTransform;
        rt.SetAnchor(new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
        return go;
    }

    /// <summary>One page of the list: the cards in a grid, three to a row; the screen sizes it to its rows.</summary>
    private static RectTransform Page(Transform? area, int index)
    {
        var page = TopLeft(area, "Page" + index, ViewSize);
        var grid = page.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(ItemWidth, ItemHeight);
        grid.Spacing = new Vector2(ItemSpacing, ItemSpacing);
        grid.ConstraintCount = UISkin.Columns;
        float side = (ViewSize.X - UISkin.Columns * ItemWidth - (UISkin.Columns - 1) * ItemSpacing) / 2;
        grid.Padding = new RectOffset(side, side, 20, 20);
        return page.RectTransform;
    }

    /// <summary>One ball's card: the name, and one of three faces (locked, owned, in use) over it.</summary>
    private static UISkinItem Item()
    {
        var size = new Vector2(ItemWidth, ItemHeight);
        var root = Rect(null, "UISkinItem", Vector2.Zero, size);
        var item = root.AddComponent<UISkinItem>();
        var content = Stretch(root.Transform, "Content");
        item.mContent = content;
        var card = Image(content.Transform, "Card", Vector2.Zero, size, Theme.Panel, ImageShape.RoundedRectangle, 36);
        card.OutlineWidth = 4;
        card.OutlineColor = Theme.PanelBorder;
        item.mNameText = Label(card.Transform, "Name", "", 34, new Vector2(0, NameY), new Vector2(ItemWidth - 28, 50), Theme.Text);

        // Locked: the ball in shadow with a lock, and its price or the video that unlocks it.
        var (locked, lockedBall) = Face(content.Transform, "Lock", item.UnlockSkin, new Color(0.42f, 0.44f, 0.55f));
        item.mLockedImgs = lockedBall;
        var badge = Image(locked.Transform, "LockBadge", new Vector2(108, 150), new Vector2(76, 76), Theme.Secondary, ImageShape.Circle);
        badge.OutlineWidth = 4;
        badge.OutlineColor = Theme.PanelBorder;
        Icon(badge.Transform, "Icon", Art.IconLock, Vector2.Zero, 44, Theme.InkOn(Theme.Secondary));
        var price = Chip(locked.Transform, "Price", Theme.PanelInset, 190);
        Icon(price.Transform, "Coin", Art.Coin, new Vector2(-56, 0), 42);
        item.mPriceText = Label(price.Transform, "Amount", "", 38, new Vector2(22, 0), new Vector2(110, 52), Theme.Coin);
        item.mPriceItem = price.GameObject;
        var video = Chip(locked.Transform, "Video", Theme.Accent, 190);
        Icon(video.Transform, "Icon", Art.IconVideo, new Vector2(-56, 0), 42, Theme.InkOn(Theme.Accent));
        Label(video.Transform, "Free", "Free", 36, new Vector2(22, 0), new Vector2(110, 52), Theme.Text);
        item.mVideoItem = video.GameObject;
        item.mLock = locked;

        // Owned: the ball in full colour; a tap puts it in use.
        var (open, openBall) = Face(content.Transform, "Open", item.Select, Color.White);
        item.mOpenImgs = openBall;
        var use = Chip(open.Transform, "Use", Theme.Secondary, 190);
        Label(use.Transform, "Label", "Use", 36, Vector2.Zero, new Vector2(160, 52), Theme.Text);
        item.mOpen = open;

        // In use: the ball a little smaller in a glow, the card framed, and a check.
        var selected = Rect(content.Transform, "Selected", Vector2.Zero, size);
        // A stop for the keys and the controller like every other card; pressed, it stays in use.
        var selectedHit = selected.AddComponent<Image>();
        selectedHit.Color = Color.Clear;
        selectedHit.RaycastTarget = true;
        selected.AddComponent<UIButton>().TargetGraphic = selectedHit;
        var frame = Image(selected.Transform, "Frame", Vector2.Zero, size, Color.Clear, ImageShape.RoundedRectangle, 36);
        frame.OutlineWidth = 7;
        frame.OutlineColor = Theme.Accent;
        Image(selected.Transform, "Glow", new Vector2(0, BallY), new Vector2(300, 300), Theme.Accent.WithAlpha(0.4f), ImageShape.Circle, 0, Art.Glow);
        item.mSelectedImgs = Ball(selected.Transform, Color.White);
        var inUse = Chip(selected.Transform, "InUse", Theme.Primary, 210);
        Icon(inUse.Transform, "Check", Art.IconCheck, new Vector2(-66, 0), 40, Theme.InkOn(Theme.Primary));
        Label(inUse.Transform, "Label", "In use", 34, new Vector2(20, 0), new Vector2(130, 52), Theme.Text);
        item.mSelected = selected;

        // Nothing shows until the screen gives the card its state.
        locked.SetActive(false);
        open.SetActive(false);
        selected.SetActive(false);
        return item;
    }

    /// <summary>A face of a card that acts when pressed: the whole card is its button, the ball its pressed look.</summary>
    private static (GameObject face, Image ball) Face(Transform content, string name, Action onClick, Color tint)
    {
        var face = Rect(content, name, Vector2.Zero, new Vector2(ItemWidth, ItemHeight));
        var hit = face.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        var ball = Ball(face.Transform, tint);
        var button = face.AddComponent<UIButton>();
        button.TargetGraphic = ball;
        button.OnClick.AddListener(onClick);
        return (face, ball);
    }

    private static Image Ball(Transform parent, Color tint)
    {
        var ball = Image(parent, "Ball", new Vector2(0, BallY), new Vector2(256, 256), tint, ImageShape.Circle, 0);
        ball.PreserveAspect = true;
        return ball;
    }

    private static Image Chip(Transform parent, string name, Color color, float width)
    {
        var chip = Image(parent, name, new Vector2(0, ChipY), new Vector2(width, 58), color, ImageShape.RoundedRectangle, 29);
        return chip;
    }

    private static GameObject PayConfirm()
    {
        var (d, p) = DialogPrefabs.Shell<UITipSkinPayConfirm>("UITipSkinPayConfirm", new Vector2(760, 880), "", true);
        d.Title = p.Find("TitleRibbon/Title")?.GameObject.GetComponent<Text>();
        Image(p, "Glow", new Vector2(0, 175), new Vector2(360, 360), Theme.Accent.WithAlpha(0.45f), ImageShape.Circle, 0, Art.Glow);
        var ball = Image(p, "Ball", new Vector2(0, 175), new Vector2(256, 256), Color.White, ImageShape.Circle, 0);
        ball.PreserveAspect = true;
        d.mBallImage = ball;
        d.mGoodsDesc = DialogPrefabs.Body(p, "", new Vector2(0, -50), new Vector2(680, 120), 40);

        var buy = Button(p, "BuyButton", new Vector2(0, -240), new Vector2(600, 140), Theme.Primary, null, null, 52, d.PayConfirm);
        Label(buy.Transform, "Label", "Buy", 52, new Vector2(-110, 2), new Vector2(300, 110), Theme.Text, outline: 2);
        // The price sits on a dark chip: gold does not read on the green face.
        var chip = Image(buy.Transform, "PriceChip", new Vector2(150, 2), new Vector2(230, 92), Theme.PanelInset, ImageShape.RoundedRectangle, 46);
        Icon(chip.Transform, "Coin", Art.Coin, new Vector2(-66, 0), 60);
        d.mPriceText = Label(chip.Transform, "Price", "", 50, new Vector2(30, 0), new Vector2(120, 84), Theme.Coin, outline: 2);
        d.mBuyBtn = buy.GameObject;
        d.mWatchVideoBtn = Button(p, "WatchButton", new Vector2(0, -240), new Vector2(600, 140), Theme.Accent, "Watch", Art.IconVideo, 52, d.PayConfirm).GameObject;
        d.mWatchVideoBtn.SetActive(false);
        return d.GameObject;
    }
}
