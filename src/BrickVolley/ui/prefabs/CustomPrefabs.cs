/*
 * Builds the object trees for the player's own levels in code: the level list and its rows, the
 * level editor with its grid and tool palette, and four dialogs. Each builder creates a root with
 * its screen, dialog or row component, adds the children, stores the ones needed later in that
 * component's fields, and binds buttons to its methods. Register hands the dialog and row builders
 * to the resource registry under template names, while MyLevels and Editor are called directly
 * with a canvas. No state changes here after start-up, but the layout constants are shared, so one
 * size often fixes several positions.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Editor;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Screens;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Prefabs;

/// <summary>
/// The player's levels: the list (My levels) and its rows, the editor, and the dialogs of the
/// custom mode's results, the share code and the verification.
/// </summary>
public static class CustomPrefabs
{
    /// <summary>
    /// Passes builder functions rather than finished objects, so each template name stands for a
    /// way to make its tree. The names are the only link to whoever asks for a template, so
    /// renaming one means renaming it at the place of request too. The row avoids that by taking
    /// its name from UIMyLevelItem.Resource.
    /// </summary>
    public static void Register(ResourceRegistry res)
    {
        res.RegisterTemplate("Prefabs/UICustomWin", CustomWin);
        res.RegisterTemplate("Prefabs/UICustomLose", () => DialogPrefabs.LoseDialog<UICustomLose>("UICustomLose", "Level failed", "A brick reached the red line.\nTry this level again!", "My levels", Art.IconStages));
        res.RegisterTemplate("Prefabs/UITipShareCode", ShareCode);
        res.RegisterTemplate("Prefabs/UIVerifyLevel", Verify);
        res.RegisterTemplate(UIMyLevelItem.Resource, ListItem);
    }

    /// <summary>
    /// The shell gives back the dialog component and the panel that the children are placed on.
    /// Positions are measured from the panel's centre, so the 940 high panel runs from 470 down to
    /// -470 and the lowest buttons, at -390 and 130 high, end at -455.
    /// </summary>
    private static GameObject CustomWin()
    {
        var (d, p) = DialogPrefabs.Shell<UICustomWin>("UICustomWin", new Vector2(800, 940), "", false);
        // The shell makes the title text itself, so it is looked up by path. If the shell's child
        // names change, the null-conditional leaves mTitle null instead of throwing here.
        d.mTitle = p.Find("TitleRibbon/Title")?.GameObject.GetComponent<Text>();
        for (int i = 0; i < 3; i++)
        {
            // Lays the stars out as an arch around the middle one: i = 0, 1, 2 gives x = -150, 0,
            // 150, with the middle star raised to 310 against 280 and enlarged to 130 against 110.
            var star = Icon(p, "Star" + i, Art.GoldStar, new Vector2((i - 1) * 150, i == 1 ? 310 : 280), i == 1 ? 130 : 110);
            // Tilts the outer stars in opposite directions and keeps the middle one upright: 12, 0
            // and -12 for i = 0, 1, 2.
            star.Transform.LocalRotation = (1 - i) * 12;
        }
        (d.mImageRing, d.mScoreText, d.mFireParticle) = DialogPrefabs.ScoreRing(p, 80);
        Label(p, "NoReward", "Your own level: no stage reward", 34, new Vector2(0, -150), new Vector2(680, 50), Theme.TextDim, bold: false);
        d.mShareButton = Button(p, "ShareButton", new Vector2(0, -250), new Vector2(560, 120), Theme.Accent, "Share code", Art.IconShare, 46, d.Share).GameObject;
        Button(p, "RetryButton", new Vector2(-200, -390), new Vector2(240, 130), Theme.Secondary, null, Art.IconRetry, 60, d.Retry);
        Button(p, "BackButton", new Vector2(110, -390), new Vector2(340, 130), Theme.Primary, "My levels", Art.IconStages, 46, d.Back);
        return d.GameObject;
    }

    /// <summary>
    /// The code and the note start blank and are kept in fields, because the text depends on the
    /// level being shared and the template is built without knowing it.
    /// </summary>
    private static GameObject ShareCode()
    {
        var (d, p) = DialogPrefabs.Shell<UITipShareCode>("UITipShareCode", new Vector2(820, 900), "", true);
        d.mTitle = p.Find("TitleRibbon/Title")?.GameObject.GetComponent<Text>();
        var box = Image(p, "CodeBox", new Vector2(0, 110), new Vector2(720, 420), Theme.PanelInset, ImageShape.RoundedRectangle, 30);
        box.OutlineWidth = 3;
        box.OutlineColor = Theme.PanelBorder;
        d.mCodeText = Label(box.Transform, "Code", "", 40, Vector2.Zero, new Vector2(660, 380), Theme.Accent, bold: false);
        // A share code can be longer than one line of the 660 wide label, so it has to wrap within
        // the box.
        d.mCodeText.Wrap = true;
        d.mNote = DialogPrefabs.Body(p, "", new Vector2(0, -200), new Vector2(700, 150), 36);
        var ok = Button(p, "OkButton", new Vector2(0, -350), new Vector2(400, 120), Theme.Primary, "OK", null, 50);
        // OK is made without a click handler; joining the dialog's close buttons is what ties it
        // to the dialog. Append keeps the buttons the shell has already put in the array, where a
        // plain assignment would drop them. It throws if the shell left the array null.
        d.mCloseBtn = d.mCloseBtn.Append(ok).ToArray();
        return d.GameObject;
    }

    /// <summary>
    /// Holds two states in the same space: the running one (Progress and Cancel) and the finished
    /// one (Result, Detail, Hint and OK). The tree is built in the running state with the finished
    /// parts inactive, so a part added to either state must also be shown and hidden with it.
    /// </summary>
    private static GameObject Verify()
    {
        var (d, p) = DialogPrefabs.Shell<UIVerifyLevel>("UIVerifyLevel", new Vector2(800, 760), "Verify", false);
        d.mTitle = p.Find("TitleRibbon/Title")?.GameObject.GetComponent<Text>();
        Image(p, "Badge", new Vector2(0, 200), new Vector2(170, 170), Theme.PanelInset, ImageShape.Circle);
        Icon(p, "Icon", Art.IconVerify, new Vector2(0, 200), 110, Theme.Accent);
        // Explanation, track, bar and status are children of this one object, so switching it off
        // clears the whole running state at once. Their positions are relative to it, not to the
        // panel.
        var progress = Rect(p, "Progress", new Vector2(0, 10), new Vector2(700, 200));
        DialogPrefabs.Body(progress.Transform, $"The built-in player plays it {Game.Autoplay.LevelVerification.SeedCount} times, each with its own aim.", new Vector2(0, 60), new Vector2(680, 100), 36);
        Image(progress.Transform, "Track", new Vector2(0, -30), new Vector2(640, 44), Theme.PanelInset, ImageShape.RoundedRectangle, 22);
        // The bar is 620 by 28 inside a track of 640 by 44, which leaves a rim of 10 at the ends
        // and 8 above and below. It keeps its full size and shows progress through FillAmount,
        // starting at 0.
        var bar = Image(progress.Transform, "Bar", new Vector2(0, -30), new Vector2(620, 28), Theme.Primary, ImageShape.RoundedRectangle, 14);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        d.mBar = bar;
        d.mStatus = Label(progress.Transform, "Status", "", 36, new Vector2(0, -90), new Vector2(680, 50), Theme.TextDim, bold: false);
        d.mProgress = progress;
        d.mResult = Label(p, "Result", "", 56, new Vector2(0, 60), new Vector2(700, 80), Theme.Text, outline: 2);
        d.mDetail = Label(p, "Detail", "", 42, new Vector2(0, -20), new Vector2(700, 60), Theme.Accent);
        d.mHint = Label(p, "Hint", "", 36, new Vector2(0, -90), new Vector2(700, 56), Theme.TextDim, bold: false);
        // These texts lie over the area Progress occupies, from 110 down to -90, so they must stay
        // hidden until it is gone.
        foreach (var t in new[] { d.mResult, d.mDetail, d.mHint }) t.GameObject.SetActive(false);
        d.mCancelButton = Button(p, "CancelButton", new Vector2(0, -250), new Vector2(440, 120), Theme.Secondary, "Cancel", Art.IconClose, 48, d.Cancel).GameObject;
        // Stands exactly where Cancel stands, with the same size, so only one of the two may be
        // active at a time. Like OK in the share dialog it has no handler of its own and is joined
        // to the close buttons.
        var done = Button(p, "DoneButton", new Vector2(0, -250), new Vector2(440, 120), Theme.Primary, "OK", Art.IconCheck, 48);
        d.mCloseBtn = d.mCloseBtn.Append(done).ToArray();
        d.mDoneButton = done.GameObject;
        d.mDoneButton.SetActive(false);
        return d.GameObject;
    }

    // ---- My levels ----------------------------------------------------------------------------

    /// <summary>Height of a row of the list.</summary>
    public const float RowHeight = 170f;

    /// <summary>
    /// Builds the screen under the given canvas and returns its component. The list is filled by
    /// the grid from row templates, so no row is made here. The entry animations are only stored in
    /// anims, not started by this method.
    /// </summary>
    public static UIMyLevels MyLevels(Transform canvas)
    {
        var list = ScreenPrefabs.ScreenRoot<UIMyLevels>(canvas, "UIMyLevels", Theme.Background);
        var root = list.GameObject;
        list.mInput = root.AddComponent<CanvasGroup>();

        var view = Rect(root.Transform, "List", new Vector2(0, 40), new Vector2(1080, 1240));
        // A fully clear image draws nothing but gives the view a surface for the pointer, so a
        // drag can also begin in the gaps between rows or below the last one.
        var hit = view.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.Shape = ImageShape.Rectangle;
        hit.RaycastTarget = true;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = GameObject.CreateRect("Content", view.Transform).RectTransform;
        scroll.Horizontal = false;
        var grid = view.AddComponent<RecyclingGrid>();
        grid.Columns = 1;
        // The cell must match the size ListItem builds, which is why both use RowHeight. Width
        // adds up as well: 1080 for the view less side margins of 50 and 50 leaves 980. With the
        // spacing of 22, rows repeat every 192 units.
        grid.CellSize = new Vector2(980, RowHeight);
        grid.Spacing = new Vector2(0, 22);
        grid.Margins = new RectOffset(50, 50, 24, 40);
        list.mScrollController = grid;
        var empty = Rect(root.Transform, "Empty", new Vector2(0, 200), new Vector2(900, 400));
        Icon(empty.Transform, "Icon", Art.IconEdit, new Vector2(0, 110), 150, Theme.TextDim);
        DialogPrefabs.Body(empty.Transform, "No levels yet.\nMake one with New level, or import a friend's code.", new Vector2(0, -70), new Vector2(860, 160), 42);
        list.mEmpty = empty;

        var header = Rect(root.Transform, "Header", new Vector2(0, 800), new Vector2(1080, 320));
        RoundButton(header.Transform, "BackButton", new Vector2(-430, 56), 116, Theme.Secondary, Art.IconBack, list.DoClose);
        Label(header.Transform, "Title", "My levels", 76, new Vector2(0, 56), new Vector2(520, 100), Theme.Text, outline: 4);
        var count = Image(header.Transform, "Count", new Vector2(390, 56), new Vector2(210, 84), Theme.PanelInset, ImageShape.RoundedRectangle, 42);
        count.OutlineWidth = 3;
        count.OutlineColor = Theme.PanelBorder;
        list.mCount = Label(count.Transform, "Amount", "0/500", 40, Vector2.Zero, new Vector2(190, 76), Theme.Text);
        // EnabledLook is attached and kept for buttons whose availability can change. Import gets
        // none, and no field refers to it.
        list.mNewButton = EnabledLook.Attach(Button(header.Transform, "NewButton", new Vector2(-245, -60), new Vector2(470, 112), Theme.Primary, "New level", Art.IconPlus, 46, list.NewLevel));
        Button(header.Transform, "ImportButton", new Vector2(245, -60), new Vector2(470, 112), Theme.Secondary, "Import code", Art.IconDown, 46, list.Import);

        var bar = Rect(root.Transform, "Actions", new Vector2(0, -730), new Vector2(1080, 220));
        var shelf = Image(bar.Transform, "Shelf", new Vector2(0, 10), new Vector2(1040, 210), Theme.Panel, ImageShape.RoundedRectangle, 40);
        shelf.OutlineWidth = 3;
        shelf.OutlineColor = Theme.PanelBorder;
        // The five buttons are 204 apart and 176 wide, leaving gaps of 28. The outermost edges
        // fall at 408 + 88 = 496, inside the shelf's half width of 520.
        list.mPlayButton = Action(bar.Transform, "PlayButton", -408, "Play", Art.IconPlay, Theme.Primary, list.PlaySelected);
        list.mEditButton = Action(bar.Transform, "EditButton", -204, "Edit", Art.IconEdit, Theme.Secondary, list.EditSelected);
        list.mVerifyButton = Action(bar.Transform, "VerifyButton", 0, "Verify", Art.IconVerify, Theme.Secondary, list.VerifySelected);
        list.mShareButton = Action(bar.Transform, "ShareButton", 204, "Share", Art.IconShare, Theme.Accent, list.ShareSelected);
        list.mDeleteButton = Action(bar.Transform, "DeleteButton", 408, "Delete", Art.IconTrash, Theme.Danger, list.DeleteSelected);

        // The end point repeats the header's own position of (0, 800). Move the header in one
        // place only and it will come to rest somewhere other than where it was laid out.
        var headerAnim = Anim(header, TweenAnimationKind.LocalMove, new Vector2(0, 1100), new Vector2(0, 800), 0.25f, Ease.OutQuad);
        list.anims = new[] { headerAnim, FadeIn(view, 0.2f) };
        return list;
    }

    /// <summary>A button of a bar of actions: its icon on the face, its caption under it.</summary>
    private static EnabledLook Action(Transform bar, string name, float x, string caption, Sprite icon, Color color, Action onClick)
    {
        // Callers choose only x; the height of 36 is shared by every bar. The caption is a child
        // of the button, so it follows when the button is moved, and its width of 196 stays below
        // the 204 between neighbours.
        var button = Button(bar, name, new Vector2(x, 36), new Vector2(176, 112), color, null, icon, 40, onClick);
        Label(button.Transform, "Caption", caption, 34, new Vector2(0, -92), new Vector2(196, 48), Theme.Text);
        return EnabledLook.Attach(button);
    }

    /// <summary>
    /// Built without a parent, as a template. The texts hold neutral starting values, and the
    /// fields on UIMyLevelItem are the way to fill them in for a particular level.
    /// </summary>
    private static GameObject ListItem()
    {
        var size = new Vector2(980, RowHeight);
        var go = Rect(null, "UIMyLevelItem", Vector2.Zero, size);
        var item = go.AddComponent<UIMyLevelItem>();
        // Made before the face and 14 larger in both directions, so the face covers its middle and
        // only a rim of 7 shows. Creating it after the face would cover the row in the accent
        // colour.
        var selected = Image(go.Transform, "Selected", Vector2.Zero, size + new Vector2(14, 14), Theme.Accent, ImageShape.RoundedRectangle, 40);
        item.mSelected = selected.GameObject;
        var face = Image(go.Transform, "Face", Vector2.Zero, size, Theme.Panel, ImageShape.RoundedRectangle, 34);
        face.OutlineWidth = 3;
        face.OutlineColor = Theme.PanelBorder;
        var tile = Image(go.Transform, "Tile", new Vector2(-405, 0), new Vector2(128, 128), Theme.Secondary, ImageShape.RoundedRectangle, 30);
        tile.OutlineWidth = 3;
        tile.OutlineColor = Lighten(Theme.Secondary, 0.3f);
        item.mNumber = Label(tile.Transform, "Number", "1", 56, new Vector2(0, 2), new Vector2(116, 96), Theme.Text, outline: 3);
        // Name and info run from -330 to 190, between the number tile, which ends at -341, and the
        // status chip, which begins at 240. Widening any of them needs the others checked.
        item.mName = Label(go.Transform, "Name", "", 46, new Vector2(-70, 32), new Vector2(520, 60), Theme.Text, TextAlign.MiddleLeft);
        item.mInfo = Label(go.Transform, "Info", "", 32, new Vector2(-70, -32), new Vector2(520, 50), Theme.TextDim, TextAlign.MiddleLeft, bold: false);
        var chip = Image(go.Transform, "StatusChip", new Vector2(355, 0), new Vector2(230, 76), Theme.Panel, ImageShape.RoundedRectangle, 38);
        chip.OutlineWidth = 3;
        chip.OutlineColor = Theme.PanelBorder;
        item.mStatusChip = chip;
        item.mStatus = Label(chip.Transform, "Status", "", 34, Vector2.Zero, new Vector2(210, 66), Theme.Text);
        ClickArea(go, item.OnClick, face);
        return go;
    }

    // ---- the editor ---------------------------------------------------------------------------

    /// <summary>The editor's grid: its size on the canvas, and where it stands.</summary>
    public static readonly Vector2 GridSize = new(2 * LevelGridView.Pad + LevelGridView.Gutter + LevelGrid.Columns * LevelGridView.Cell, 1220);
    /// <summary>
    /// Puts the grid's left edge at -524, 16 in from the edge of a 1080 wide canvas. Across, the
    /// grid is made of a pad, the gutter for floor numbers, the columns, and a second pad. GridSize
    /// must stay declared above this field: static initialisers run in textual order, and the other
    /// way round its X would still be 0 here.
    /// </summary>
    public static readonly Vector2 GridCentre = new(-540 + 16 + GridSize.X / 2, 70);

    /// <summary>The picture of a tool's button: a brick's shape (none here), the eraser or an item.</summary>
    private static Sprite? ToolIcon(int code) => code switch
    {
        LevelEditor.Eraser => Art.IconEraser,
        2 => Art.AddBall,
        3 => Art.Coin,
        5 => Art.Heart,
        6 => Art.Faker,
        8 => Art.LaserRow,
        9 => Art.LaserColumn,
        10 => Art.LaserCross,
        _ => null,
    };

    /// <summary>
    /// Builds the header, the grid, the palette and the floor bar, and gives the editor component
    /// its references. Undo, redo, verify, play, insert, copy and delete are kept as EnabledLook
    /// fields, while mirror and fill are not kept.
    /// </summary>
    public static UILevelEditor Editor(Transform canvas)
    {
        var editor = ScreenPrefabs.ScreenRoot<UILevelEditor>(canvas, "UILevelEditor", Theme.Background);
        var root = editor.GameObject;
        editor.mInput = root.AddComponent<CanvasGroup>();

        // The header: the way back, the level's name, undo and redo; under it the balls and the ways to test the level.
        var header = Rect(root.Transform, "Header", new Vector2(0, 800), new Vector2(1080, 320));
        RoundButton(header.Transform, "BackButton", new Vector2(-440, 60), 110, Theme.Secondary, Art.IconBack, editor.DoClose);
        editor.mTitle = Label(header.Transform, "Title", "Level", 68, new Vector2(-40, 60), new Vector2(560, 96), Theme.Text, outline: 4);
        editor.mUndoButton = EnabledLook.Attach(RoundButton(header.Transform, "UndoButton", new Vector2(320, 60), 100, Theme.Secondary, Art.IconUndo, editor.Undo));
        editor.mRedoButton = EnabledLook.Attach(RoundButton(header.Transform, "RedoButton", new Vector2(440, 60), 100, Theme.Secondary, Art.IconRedo, editor.Redo));
        var balls = Image(header.Transform, "Balls", new Vector2(-285, -56), new Vector2(450, 96), Theme.PanelInset, ImageShape.RoundedRectangle, 48);
        balls.OutlineWidth = 3;
        balls.OutlineColor = Theme.PanelBorder;
        // The minus and plus buttons share one method and differ by the sign of the step, hence
        // the lambdas.
        RoundButton(balls.Transform, "FewerBalls", new Vector2(-176, 0), 84, Theme.Secondary, Art.IconMinus, () => editor.StepBalls(-1));
        Icon(balls.Transform, "Ball", Art.Ball, new Vector2(-106, 0), 40);
        editor.mBalls = Label(balls.Transform, "Count", "20 balls", 40, new Vector2(28, 0), new Vector2(204, 80), Theme.Text, TextAlign.MiddleLeft);
        RoundButton(balls.Transform, "MoreBalls", new Vector2(176, 0), 84, Theme.Secondary, Art.IconPlus, () => editor.StepBalls(1));
        editor.mVerifyButton = EnabledLook.Attach(Button(header.Transform, "VerifyButton", new Vector2(110, -56), new Vector2(250, 100), Theme.Secondary, "Verify", Art.IconVerify, 42, editor.Verify));
        editor.mPlayButton = EnabledLook.Attach(Button(header.Transform, "PlayButton", new Vector2(385, -56), new Vector2(250, 100), Theme.Primary, "Play", Art.IconPlay, 42, editor.Play));

        editor.mGrid = GridView(root.Transform);
        Palette(root.Transform, editor);

        // Under the grid: the band of floors, and what acts on it.
        var floors = Rect(root.Transform, "Floors", new Vector2(0, -740), new Vector2(1080, 260));
        var shelf = Image(floors.Transform, "Shelf", new Vector2(0, 0), new Vector2(1040, 250), Theme.Panel, ImageShape.RoundedRectangle, 40);
        shelf.OutlineWidth = 3;
        shelf.OutlineColor = Theme.PanelBorder;
        editor.mBandText = Label(floors.Transform, "Band", "Floor 1", 36, new Vector2(0, 92), new Vector2(900, 50), Theme.Accent);
        editor.mInsertButton = Action(floors.Transform, "InsertButton", -408, "Insert", Art.IconInsertFloor, Theme.Secondary, editor.InsertFloor);
        editor.mCopyButton = Action(floors.Transform, "CopyButton", -204, "Copy", Art.IconCopy, Theme.Secondary, editor.CopyBand);
        editor.mDeleteButton = Action(floors.Transform, "DeleteButton", 0, "Delete", Art.IconDeleteFloor, Theme.Secondary, editor.DeleteBand);
        Action(floors.Transform, "MirrorButton", 204, "Mirror", Art.IconMirror, Theme.Secondary, editor.MirrorBand);
        Action(floors.Transform, "FillButton", 408, "Fill", Art.IconFillBand, Theme.Secondary, editor.FillBand);
        // Action places its buttons for a bar without a heading. Here their top edge, 36 + 56 =
        // 92, would cut through the middle of the band text, so all five drop by 24 to a top of
        // 68. They are found by name, and a name that doesn't match is skipped silently, so keep
        // this list in step with the calls above.
        foreach (var action in new[] { "InsertButton", "CopyButton", "DeleteButton", "MirrorButton", "FillButton" })
            if (floors.Transform.Find(action) is RectTransform rt) rt.AnchoredPosition -= new Vector2(0, 24);

        root.AddComponent<EditorKeys>().mScreen = editor;
        var headerAnim = Anim(header, TweenAnimationKind.LocalMove, new Vector2(0, 1100), new Vector2(0, 800), 0.25f, Ease.OutQuad);
        editor.anims = new[] { headerAnim };
        return editor;
    }

    /// <summary>
    /// Creates the layers from back to front: stripes, gutter shade, band, bricks, start line,
    /// floor numbers, cursor. Keep that order when adding one. Column c is centred at the left edge
    /// plus pad, gutter and (c + 0.5) cells, the formula the stripes use. Band, start line,
    /// numbers, focus and cursor all begin at the centre, and the view receives references with
    /// which to place them.
    /// </summary>
    private static LevelGridView GridView(Transform root)
    {
        var go = Rect(root, "Grid", GridCentre, GridSize);
        var face = go.AddComponent<Image>();
        face.Color = Theme.Field;
        face.Shape = ImageShape.RoundedRectangle;
        face.CornerRadius = 28;
        face.OutlineWidth = 5;
        face.OutlineColor = Theme.FieldBorder;
        face.RaycastTarget = true;
        var view = go.AddComponent<LevelGridView>();
        // The clip is 4 in from each edge, so board content that reaches past the grid is cut off
        // there. The type is written in full because plain Rect is the helper method that builds
        // an object.
        go.AddComponent<ClipRegion>().LocalRect = BrickVolley.Engine.Rect.FromMinMax(-GridSize / 2 + new Vector2(4, 4), GridSize / 2 - new Vector2(4, 4));
        // The columns' stripes, as on the field of play.
        for (int c = 0; c < LevelGrid.Columns; c += 2)
            Image(go.Transform, "Stripe" + c, new Vector2(-GridSize.X / 2 + LevelGridView.Pad + LevelGridView.Gutter + (c + 0.5f) * LevelGridView.Cell, 0), new Vector2(LevelGridView.Cell, GridSize.Y - 10), Theme.FieldStripe, ImageShape.Rectangle, 0);
        // Starts at the grid's left edge and covers pad plus gutter, ending exactly where column 0
        // begins. Its height is 10 less than the grid's, which keeps it off the 5 wide outline at
        // top and bottom.
        Image(go.Transform, "GutterShade", new Vector2(-GridSize.X / 2 + LevelGridView.Pad / 2 + LevelGridView.Gutter / 2, 0), new Vector2(LevelGridView.Gutter + LevelGridView.Pad, GridSize.Y - 10), Theme.PanelInset, ImageShape.Rectangle, 0);
        var band = Image(go.Transform, "Band", Vector2.Zero, new Vector2(10, 10), Theme.Accent.WithAlpha(0.16f), ImageShape.RoundedRectangle, 16);
        band.OutlineWidth = 3;
        band.OutlineColor = Theme.Accent.WithAlpha(0.6f);
        view.mBand = band.RectTransform;
        // Content and Field are separate on purpose: the view gets the unscaled Content, so moving
        // it works in the grid's own units, while the scale applies only to the board below.
        var content = GameObject.Create("Content", go.Transform);
        view.mContent = content.Transform;
        var field = GameObject.Create("Field", content.Transform);
        // Shrinks or enlarges the board so that one brick pitch covers exactly one cell. A pitch
        // twice the cell size, for instance, would give 0.5. Without it the bricks would drift
        // away from the stripes and the cursor.
        float scale = LevelGridView.Cell / Game.Modes.Designed.DesignedBoard.Pitch;
        field.Transform.LocalScale = new Vector2(scale, scale);
        var boardGo = GameObject.Create("Board", field.Transform);
        var board = boardGo.AddComponent<BoardCustom>();
        board.mBrickParent = GameObject.Create("Bricks", boardGo.Transform).Transform;
        view.mBoard = board;
        var start = Image(go.Transform, "StartLine", Vector2.Zero, new Vector2(LevelGrid.Columns * LevelGridView.Cell, 6), Theme.Accent.WithAlpha(0.7f), ImageShape.RoundedRectangle, 3);
        view.mStartLine = start.RectTransform;
        // One label for each possible floor is made up front, so the array index is the floor
        // number less one: index 0 reads 1. They hang from the grid rather than from Content, so
        // they don't move with it.
        var numbers = new Text[LevelGrid.MaxFloors];
        for (int f = 0; f < numbers.Length; f++)
            numbers[f] = Label(go.Transform, "Floor" + (f + 1), (f + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 32, Vector2.Zero, new Vector2(LevelGridView.Gutter, 50), Theme.TextDim);
        view.mFloorNumbers = numbers;
        var focus = Rect(go.Transform, "CellFocus", Vector2.Zero, new Vector2(LevelGridView.Cell, LevelGridView.Cell));
        view.mCellFocus = focus.AddComponent<GridCellFocus>();
        // View and focus refer to each other, and both links have to be set here.
        view.mCellFocus.mView = view;
        // The fill is clear, so only the 6 wide frame is seen and the brick in the cell stays
        // visible. It is 6 larger than a cell, 3 on each side.
        var cursor = Image(go.Transform, "Cursor", Vector2.Zero, new Vector2(LevelGridView.Cell + 6, LevelGridView.Cell + 6), Color.Clear, ImageShape.RoundedRectangle, 18);
        cursor.OutlineWidth = 6;
        cursor.OutlineColor = Theme.Text;
        view.mCursor = cursor.RectTransform;
        return view;
    }

    /// <summary>The tools in two columns right of the grid, and under them the value a brick is painted with.</summary>
    private static void Palette(Transform root, UILevelEditor editor)
    {
        // The palette takes what the grid leaves free: from 14 right of the grid to 14 short of
        // the canvas edge, which comes to 1036 less the grid's width. A wider grid therefore
        // narrows it, and below 224 the two columns of 112 wide buttons would overlap.
        float left = GridCentre.X + GridSize.X / 2 + 14, right = 540 - 14;
        // Centres the columns at a quarter and three quarters of the strip. For a strip 240 wide
        // that is 60 and 180 from its left edge.
        float x0 = left + (right - left) / 4, x1 = left + 3 * (right - left) / 4;
        const float size = 112, step = 124;
        // Lines the top edge of the first row up with the top of the grid: 70 + 610 - 56 = 624 for
        // the button's centre.
        float top = GridCentre.Y + GridSize.Y / 2 - size / 2;
        var tools = UILevelEditor.Tools;
        for (int i = 0; i < tools.Count; i++)
        {
            // Declared inside the loop so that each button's handler captures its own code.
            // Capturing i instead would leave every handler with the value it has after the loop.
            int code = tools[i];
            var icon = ToolIcon(code);
            // Fills row by row, relying on integer division for the row. Tool 5 is odd, so it goes
            // to the right column, in row 5 / 2 = 2, at 624 - 248 = 376.
            var at = new Vector2(i % 2 == 0 ? x0 : x1, top - i / 2 * step);
            var button = Button(root, "Tool" + code, at, new Vector2(size, size), Theme.PanelInset, null, null, 40, () => editor.ChooseTool(code), 24);
            // A null icon means the tool paints a brick, so its shape is drawn from the code
            // instead. A new item code without an entry in ToolIcon would end up here as a brick.
            if (icon != null) Icon(button.Transform, "Icon", icon, Vector2.Zero, size * 0.62f);
            else BrickSwatch(button.Transform, code, size * 0.62f);
            var chosen = Image(button.Transform, "Chosen", Vector2.Zero, new Vector2(size + 10, size + 10), Color.Clear, ImageShape.RoundedRectangle, 28);
            chosen.OutlineWidth = 6;
            chosen.OutlineColor = Theme.Accent;
            // Every frame starts hidden and is listed with its tool code, which lets the editor
            // find the frame belonging to the chosen tool.
            chosen.GameObject.SetActive(false);
            editor.mTools.Add((code, chosen.GameObject));
        }
        // Rounds the number of rows up so that a last, half-filled row is counted: 5 tools make 3
        // rows. The box is 320 high and centred 150 lower, so its top edge is 68 below the last
        // row of buttons, however many rows there are.
        float valueTop = top - (tools.Count + 1) / 2 * step - 10;
        var box = Image(root, "ValueBox", new Vector2((left + right) / 2, valueTop - 150), new Vector2(right - left, 320), Theme.PanelInset, ImageShape.RoundedRectangle, 30);
        box.OutlineWidth = 3;
        box.OutlineColor = Theme.PanelBorder;
        Label(box.Transform, "Caption", "Value", 32, new Vector2(0, 128), new Vector2(220, 44), Theme.TextDim);
        editor.mValue = Label(box.Transform, "Value", "10", 70, new Vector2(0, 66), new Vector2(220, 84), Theme.Text, outline: 3);
        // A quarter of the strip, measured from the centre of the box, so the value buttons line
        // up with the two tool columns.
        float half = (right - left) / 4;
        Button(box.Transform, "ValueDown", new Vector2(-half, -30), new Vector2(108, 86), Theme.Secondary, "−1", null, 38, () => editor.StepValue(-1));
        Button(box.Transform, "ValueUp", new Vector2(half, -30), new Vector2(108, 86), Theme.Secondary, "+1", null, 38, () => editor.StepValue(1));
        Button(box.Transform, "ValueDown10", new Vector2(-half, -122), new Vector2(108, 86), Theme.Secondary, "−10", null, 36, () => editor.StepValue(-10));
        Button(box.Transform, "ValueUp10", new Vector2(half, -122), new Vector2(108, 86), Theme.Secondary, "+10", null, 36, () => editor.StepValue(10));
    }

    /// <summary>A brick shape as the tool's picture: the square or the triangle the code makes, in a brick's colour.</summary>
    private static void BrickSwatch(Transform parent, int code, float size)
    {
        var go = GameObject.Create("Swatch", parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Size = new Vector2(size, size);
        sr.CornerRadius = size * 0.18f;
        sr.Color = Color.FromRgb(60, 170, 120);
        int type = BrickVolley.Game.Board.BoardBase.BrickTypeOf(LevelGrid.Reading, code);
        // Only a nonzero type replaces the outline; type 0 keeps the rounded square set up above.
        // The outline is requested at the swatch's size, so both kinds of picture fill the same
        // space.
        if (type != 0) sr.Polygon = BoardPrefabs.OutlineOf(type, size);
    }
}
