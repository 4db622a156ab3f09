using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Screens;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Prefabs;

/// <summary>
/// The stage screen and its stage item: a header with the way home, the number of stages finished
/// and the coins over a grid of five columns of stage tiles.
/// </summary>
public static class StagePrefabs
{
    /// <summary>Side of a stage tile; the grid spreads five of them between margins of 50.</summary>
    public const float ItemSize = 170f;

    /// <summary>Vertical gap between rows of tiles.</summary>
    public const float RowGap = 36f;

    public static void Register(ResourceRegistry res) => res.RegisterTemplate(UIStageItem.Resource, Item);

    public static UIStage Stage(Transform canvas)
    {
        var root = Stretch(canvas, "UIStage");
        var stage = root.AddComponent<UIStage>();
        var bg = root.AddComponent<Image>();
        bg.Color = Theme.Background;
        bg.Shape = ImageShape.Rectangle;
        bg.RaycastTarget = false;
        stage.mInput = root.AddComponent<CanvasGroup>();

        var grid = BuildGrid(root.Transform, stage);
        var header = Rect(root.Transform, "Header", new Vector2(0, 800), new Vector2(1080, 320));
        RoundButton(header.Transform, "BackButton", new Vector2(-430, 56), 116, Theme.Secondary, Art.IconHome, stage.DoClose);
        Label(header.Transform, "Title", "Stages", 76, new Vector2(0, 56), new Vector2(440, 100), Theme.Text, outline: 4);
        var counter = ScreenPrefabs.CoinPill(header.Transform, new Vector2(370, 56), out var coins);
        stage.mCoinCounter = counter;
        stage.mCoin = coins;

        var progress = Image(header.Transform, "Progress", new Vector2(-190, -56), new Vector2(400, 84), Theme.PanelInset, ImageShape.RoundedRectangle, 42);
        progress.OutlineWidth = 3;
        progress.OutlineColor = Theme.PanelBorder;
        Icon(progress.Transform, "Star", Art.GoldStar, new Vector2(-138, 2), 62);
        stage.mAchievement = Label(progress.Transform, "Achievement", "0/1000", 46, new Vector2(36, 0), new Vector2(290, 76), Theme.Text);
        // The player's own levels are reached from here.
        Button(header.Transform, "MyLevelsButton", new Vector2(250, -56), new Vector2(380, 96), Theme.Accent, "My levels", Art.IconEdit, 44, stage.ShowMyLevels);

        stage.mTip = Tip(root.Transform);

        var headerAnim = Anim(header, TweenAnimationKind.LocalMove, new Vector2(0, 1100), new Vector2(0, 800), 0.25f, Ease.OutQuad);
        var gridAnim = FadeIn(grid, 0.2f);
        stage.anims = new[] { headerAnim, gridAnim };
        return stage;
    }

    private static GameObject BuildGrid(Transform root, UIStage stage)
    {
        // From under the header to the bottom of the canvas.
        var view = Rect(root, "Grid", new Vector2(0, -160), new Vector2(1080, 1600));
        var hit = view.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.Shape = ImageShape.Rectangle;
        // Presses between the tiles still drag the list.
        hit.RaycastTarget = true;
        var scroll = view.AddComponent<ScrollRect>();
        var content = GameObject.CreateRect("Content", view.Transform).RectTransform;
        scroll.Content = content;
        scroll.Horizontal = false;
        var grid = view.AddComponent<RecyclingGrid>();
        grid.Columns = 5;
        grid.CellSize = new Vector2(ItemSize, ItemSize);
        grid.Spacing = new Vector2(0, RowGap);
        grid.Margins = new RectOffset(50, 50, 30, 80);
        stage.mScrollController = grid;
        return view;
    }

    private static StageTip Tip(Transform root)
    {
        var go = Rect(root, "Tip", new Vector2(0, -790), new Vector2(780, 104));
        var tip = go.AddComponent<StageTip>();
        var pill = Image(go.Transform, "Bg", Vector2.Zero, new Vector2(780, 104), Theme.Panel, ImageShape.RoundedRectangle, 52);
        pill.OutlineWidth = 4;
        pill.OutlineColor = Theme.PanelBorder;
        Icon(pill.Transform, "Icon", Art.IconLock, new Vector2(-330, 0), 54, Theme.TextDim);
        tip.mText = Label(pill.Transform, "Text", "", 40, new Vector2(34, 0), new Vector2(620, 90), Theme.Text);
        tip.mPill = pill.GameObject;
        tip.mFade = FadeIn(pill.GameObject, 0.2f);
        pill.GameObject.SetActive(false);
        return tip;
    }

    /// <summary>A stage tile: its four looks, the number on top of them, a button over the whole tile.</summary>
    private static GameObject Item()
    {
        var size = new Vector2(ItemSize, ItemSize);
        var go = Rect(null, "UIStageItem", Vector2.Zero, size);
        var item = go.AddComponent<UIStageItem>();
        // The looks live in a body of their own: the button scales the tile while held, the body nudges on a refused press.
        var body = Rect(go.Transform, "Body", Vector2.Zero, size);
        item.mPunch = body.AddComponent<Punch>();
        item.mPunch.Amount = 0.1f;

        var open = Rect(body.Transform, "Open", Vector2.Zero, size);
        Image(open.Transform, "Glow", Vector2.Zero, size * 1.45f, Theme.Accent.WithAlpha(0.3f), ImageShape.Circle, 0, Art.Glow);
        var openFace = Tile(open.Transform, Theme.Primary, outline: Lighten(Theme.Primary, 0.35f));
        Icon(openFace, "Play", Art.IconPlay, new Vector2(0, -48), 40);
        // The stage to play next gently swells.
        open.AddComponent<Breathe>().Amount = 0.035f;
        item.mOpen = open;

        var complete = Rect(body.Transform, "Complete", Vector2.Zero, size);
        var completeFace = Tile(complete.Transform, Theme.Secondary);
        // Stars sit on a dark chip, where their gold reads.
        var chip = Image(completeFace, "StarChip", new Vector2(0, -46), new Vector2(140, 52), Theme.PanelInset, ImageShape.RoundedRectangle, 26);
        for (int i = 0; i < 3; i++)
            Icon(chip.Transform, "Star" + i, Art.GoldStar, new Vector2((i - 1) * 42, i == 1 ? 3 : 0), i == 1 ? 46 : 38);
        item.mComplete = complete;

        var locked = Rect(body.Transform, "Lock", Vector2.Zero, size);
        var lockFace = Tile(locked.Transform, Theme.Panel, outline: Theme.PanelBorder, lip: false);
        Icon(lockFace, "Padlock", Art.IconLock, new Vector2(0, 18), 66, Theme.TextDim);
        item.mLock = locked;

        var unavailable = Rect(body.Transform, "Unavailable", Vector2.Zero, size);
        var greyFace = Tile(unavailable.Transform, UnavailableFace, outline: Lighten(UnavailableFace, 0.2f), lip: false);
        var mark = Image(greyFace, "Mark", new Vector2(54, 54), new Vector2(50, 50), Theme.Danger, ImageShape.Circle);
        Label(mark.Transform, "Bang", "!", 36, new Vector2(0, 1), new Vector2(44, 44), Color.White);
        unavailable.SetActive(false);
        item.mUnavailable = unavailable;

        var look = StageItemLook.Open;
        item.mIdText = Label(body.Transform, "Id", "1", look.Size, look.Position, new Vector2(150, 84), look.Color, outline: 3);

        ClickArea(go, item.OnClick);
        return go;
    }

    /// <summary>The grey of a stage whose content cannot be played.</summary>
    public static readonly Color UnavailableFace = Color.FromRgb(58, 62, 82);

    /// <summary>A rounded tile face (with a darker lip under raised ones); content goes under the returned face.</summary>
    private static Transform Tile(Transform parent, Color color, Color? outline = null, bool lip = true)
    {
        var size = new Vector2(ItemSize, ItemSize);
        if (lip) Image(parent, "Lip", new Vector2(0, -8), size, Darken(color, 0.6f), ImageShape.RoundedRectangle, 38);
        var face = Image(parent, "Face", Vector2.Zero, size, color, ImageShape.RoundedRectangle, 38);
        if (outline is Color o)
        {
            face.OutlineWidth = 4;
            face.OutlineColor = o;
        }
        return face.Transform;
    }
}
