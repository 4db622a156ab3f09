using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Board;
using BrickVolley.Game.Input;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Challenge;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.Game.Modes.Designed;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.Game.Modes.Level;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Screens;
using BrickVolley.UI.Visuals;
using static BrickVolley.UI.Visuals.UiKit;

namespace BrickVolley.UI.Prefabs;

/// <summary>
/// The play field of a game screen in the board's own units: its walls, the dead line, the pitch
/// of its cells. The field is drawn enlarged (by <see cref="ScreenPrefabs.FieldScale"/>) under the
/// HUD, centred across the canvas; the game inside it keeps its own units.
/// </summary>
public sealed class FieldFrame
{
    public FieldFrame(float left, float right, float bottom, float top, float deadLineY, float pitch)
    {
        Left = left; Right = right; Bottom = bottom; Top = top; DeadLineY = deadLineY; Pitch = pitch;
    }

    public float Left { get; }
    public float Right { get; }
    public float Bottom { get; }
    public float Top { get; }
    /// <summary>Where a brick ends the game.</summary>
    public float DeadLineY { get; }
    /// <summary>Distance between cells (and floors).</summary>
    public float Pitch { get; }
    public const int Columns = 7;

    /// <summary>Where the field's local origin sits on the canvas: centred across, its top under the HUD.</summary>
    public Vector2 Origin => new(-(Left + Right) / 2 * ScreenPrefabs.FieldScale, ScreenPrefabs.FieldTopOnCanvas - Top * ScreenPrefabs.FieldScale);

    public Vector2 ToCanvas(float x, float y) => Origin + new Vector2(x, y) * ScreenPrefabs.FieldScale;

    /// <summary>Canvas height of the bottom edge of the field.</summary>
    public float BottomOnCanvas => Origin.Y + Bottom * ScreenPrefabs.FieldScale;

    /// <summary>Centre height of the row of power-ups and volley buttons under the field.</summary>
    public float ControlsRowY => (BottomOnCanvas - 12 + -Viewport.CanvasHeight / 2) / 2;

    public BrickVolley.Engine.Rect Bounds => BrickVolley.Engine.Rect.FromMinMax(new Vector2(Left, Bottom), new Vector2(Right, Top));
}

/// <summary>
/// Keeps the launcher's ball count level with the ball, on a small dark chip on the side towards
/// the middle of the field. Under the ball, where the endless game shows it, there is no room on
/// the designed field: its launcher sits on the field's bottom edge with the power-ups right below.
/// Sits on the launcher ball, which the shooter keeps shown; the chip follows the count.
/// </summary>
public sealed class BallCountBeside : Component
{
    public Text? mText;
    public GameObject? mChip;
    public Transform? mPlayer;

    /// <summary>Size of the chip in the field's units (room for "x999").</summary>
    public static readonly Vector2 ChipSize = new(104, 42);

    /// <summary>Room between the ball's edge and the chip.</summary>
    public const float Gap = 8f;

    private int side;

    public static void Attach(ShooterBase player)
    {
        var text = player.mBallsNumText;
        var ball = text?.Transform.Parent;
        if (text?.RectTransform == null || ball == null) return;
        var chip = Image(ball, "CounterChip", Vector2.Zero, ChipSize, Theme.PanelInset.WithAlpha(0.85f), ImageShape.RoundedRectangle, ChipSize.Y / 2);
        chip.Transform.SetAsFirstSibling();
        chip.GameObject.SetActive(false);
        text.RectTransform.SizeDelta = ChipSize;
        text.FontSize = 30;
        text.MinFontSize = MinLabelSize / ScreenPrefabs.FieldScale;
        var beside = ball.GameObject.AddComponent<BallCountBeside>();
        beside.mText = text;
        beside.mChip = chip.GameObject;
        beside.mPlayer = player.Transform;
    }

    protected override void LateUpdate()
    {
        if (mText?.RectTransform is not { } rt || mChip == null || mPlayer == null) return;
        bool shown = mText.GameObject.ActiveSelf && mText.Value.Length > 0;
        if (mChip.ActiveSelf != shown) mChip.SetActive(shown);
        int want = Transform.Position.X > mPlayer.Position.X ? -1 : 1;
        if (want == side) return;
        side = want;
        var at = new Vector2(want * (BoardPrefabs.BallRadius + Gap + ChipSize.X / 2), 0);
        rt.AnchoredPosition = at;
        if (mChip.Transform is RectTransform chip) chip.AnchoredPosition = at;
    }
}

/// <summary>
/// The screens of the scene. Canvas coordinates: 1080 x 1920, origin at the centre, y up. The
/// endless field is 7 cells of 100 wide; its local origin is the centre of column 0 on the dead
/// line, which sits 7 floors below the newest floor. The designed field is 7 cells of 80 wide;
/// its newest row comes in at 710 and its dead line lies 11 rows below that, so the ten rows a
/// level starts with leave the lowest two volleys to clear before it reaches the line.
/// </summary>
public static class ScreenPrefabs
{
    public const float FieldLeft = -50, FieldRight = 650, FieldBottom = -100, FieldTop = 845;

    /// <summary>How much larger than its own units the field is drawn (its border then stays inside the canvas width).</summary>
    public const float FieldScale = 1.46f;

    /// <summary>Canvas height of the top edge of the field (the HUD sits above it).</summary>
    public const float FieldTopOnCanvas = 728;

    public static readonly FieldFrame EndlessField = new(FieldLeft, FieldRight, FieldBottom, FieldTop, 0, 100);

    /// <summary>The designed modes' field: the newest row at 710, the dead line 11 rows below it, the launcher a row lower.</summary>
    public static readonly FieldFrame DesignedField = new(-40, 520, -250, 752, -170, 80);

    /// <summary>Where the endless field's local origin sits on the canvas.</summary>
    public static Vector2 FieldOrigin => EndlessField.Origin;

    /// <summary>Canvas height of the bottom edge of the endless field.</summary>
    public static float FieldBottomOnCanvas => EndlessField.BottomOnCanvas;

    /// <summary>A full-screen view with its background.</summary>
    internal static T ScreenRoot<T>(Transform canvas, string name, Color background, bool blocksPointer = false) where T : Component, new()
    {
        var root = Stretch(canvas, name);
        var view = root.AddComponent<T>();
        var bg = root.AddComponent<Image>();
        bg.Color = background;
        bg.Shape = ImageShape.Rectangle;
        bg.RaycastTarget = blocksPointer;
        root.AddComponent<WindowBackdrop>().mColor = background;
        return view;
    }

    public static UIGame EndlessGame(Transform canvas)
    {
        var game = ScreenRoot<UIGame>(canvas, "UIGame", Theme.Background);
        var root = game.GameObject;
        var frame = EndlessField;
        var player = BuildField<Board, Player, DeadLineCheck>(game, frame);
        BuildHud(root.Transform, game, frame);
        BuildPowerUps(root.Transform, game, player, frame);
        BuildBanners(root.Transform, game);
        return game;
    }

    /// <summary>The stage level screen: the designed field, the score, the stage and the rows still to come.</summary>
    public static UIGameLevel LevelGame(Transform canvas)
    {
        var (game, line) = DesignedGame<UIGameLevel, BoardLevel, PlayerLevel, DeadLineCheckLevel>(canvas, "UIGameLevel", "Stage");
        game.mStageText = line;
        return game;
    }

    /// <summary>The daily challenge screen: the designed field, the score, the date and the rows still to come.</summary>
    public static UIGameChallenge ChallengeGame(Transform canvas)
    {
        var (game, line) = DesignedGame<UIGameChallenge, BoardChallenge, PlayerChallenge, DeadLineCheckChallenge>(canvas, "UIGameChallenge", "Date");
        game.mDateText = line;
        return game;
    }

    /// <summary>A player's level's screen: the designed field, the score, the level's name and the rows still to come.</summary>
    public static UIGameCustom CustomGame(Transform canvas)
    {
        var (game, line) = DesignedGame<UIGameCustom, BoardCustom, PlayerCustom, DeadLineCheckCustom>(canvas, "UIGameCustom", "Level");
        game.mLevelText = line;
        return game;
    }

    /// <summary>
    /// What every designed-level screen has: the designed field with its board and shooter, the
    /// score, a line under it, the power-ups, and the ball count beside the launcher. The line is
    /// returned for the screen to fill.
    /// </summary>
    internal static (TScreen Game, Text Line) DesignedGame<TScreen, TBoard, TPlayer, TDeadLine>(Transform canvas, string name, string lineName, bool deadLine = true)
        where TScreen : DesignedScreen<TBoard, TPlayer>, new() where TBoard : DesignedBoard, new() where TPlayer : DesignedPlayer, new()
        where TDeadLine : DeadLineCheck, new()
    {
        var game = ScreenRoot<TScreen>(canvas, name, Theme.Background);
        var root = game.Transform;
        var frame = DesignedField;
        var player = BuildField<TBoard, TPlayer, TDeadLine>(game, frame, deadLine);
        BuildDesignedHud(root, game, frame);
        var line = Label(root, lineName, "", 38, new Vector2(0, 784), new Vector2(500, 52), Theme.TextDim);
        BuildPowerUps(root, game, player, frame);
        BallCountBeside.Attach(player);
        game.mWinBursts = WinBursts(root, frame);
        return (game, line);
    }

    /// <summary>
    /// The field of a game screen: its backdrop, the board under a clip, the walls, the bottom edge,
    /// the dead line (unless the board never reaches one) and the shooter, all inside one scaled
    /// object that shakes with its backdrop. The screen, the board and the shooter are linked here,
    /// once, before anything else is built on them. The shooter is returned for the screen's controls.
    /// </summary>
    internal static TPlayer BuildField<TBoard, TPlayer, TDeadLine>(UIGameBase<TBoard, TPlayer> game, FieldFrame frame, bool deadLine = true)
        where TBoard : BoardBase, new() where TPlayer : ShooterBase, new() where TDeadLine : DeadLineCheck, new()
    {
        var root = game.GameObject;
        game.mField = frame;
        // The field and its backdrop shake together when a special brick goes off.
        var view = Stretch(root.Transform, "FieldView");
        game.mShake = view.AddComponent<ViewShake>();
        BuildFieldBackdrop(view.Transform, frame, deadLine);

        var field = GameObject.Create("Field", view.Transform);
        field.Transform.LocalPosition = frame.Origin;
        field.Transform.LocalScale = new Vector2(FieldScale, FieldScale);

        var clip = GameObject.Create("BoardClip", field.Transform);
        var clipRegion = clip.AddComponent<ClipRegion>();
        clipRegion.LocalRect = frame.Bounds;
        var boardGo = GameObject.Create("Board", clip.Transform);
        boardGo.Transform.LocalPosition = Board.StartPosition;
        var board = boardGo.AddComponent<TBoard>();
        board.mBrickParent = GameObject.Create("Bricks", boardGo.Transform).Transform;

        BuildWalls<TDeadLine>(field.Transform, game, frame, deadLine);
        var player = BuildPlayer<TPlayer>(field.Transform, root.Transform, frame);
        game.Link(board, player);
        return player;
    }

    private static void BuildFieldBackdrop(Transform parent, FieldFrame frame, bool deadLine)
    {
        var min = frame.ToCanvas(frame.Left, frame.Bottom);
        var max = frame.ToCanvas(frame.Right, frame.Top);
        var center = (min + max) / 2;
        var size = max - min;
        Image(parent, "FieldShadow", center + new Vector2(0, -12), size + new Vector2(24, 24), new Color(0, 0, 0, 0.4f), ImageShape.RoundedRectangle, 34);
        var panel = Image(parent, "FieldPanel", center, size + new Vector2(16, 16), Theme.Field, ImageShape.RoundedRectangle, 30);
        panel.OutlineWidth = 5;
        panel.OutlineColor = Theme.FieldBorder;
        for (int c = 0; c < FieldFrame.Columns; c += 2)
            Image(parent, "Stripe" + c, frame.ToCanvas(c * frame.Pitch, (frame.Top + frame.Bottom) / 2), new Vector2(frame.Pitch * FieldScale, size.Y), Theme.FieldStripe, ImageShape.Rectangle, 0);
        // The dead line: a row of dashes where a brick ends the game.
        if (!deadLine) return;
        float width = frame.Right - frame.Left;
        int dashes = (int)MathF.Round(width / 50);
        float gap = width / dashes;
        for (int i = 0; i < dashes; i++)
            Image(parent, "Dash" + i, frame.ToCanvas(frame.Left + gap * (i + 0.5f), frame.DeadLineY), new Vector2(gap * 0.6f, 6) * FieldScale, Theme.DeadLine, ImageShape.RoundedRectangle, 4);
    }

    private static void BuildWalls<TDeadLine>(Transform field, UIGameBase game, FieldFrame frame, bool deadLine) where TDeadLine : DeadLineCheck, new()
    {
        var walls = GameObject.Create("Walls", field);
        walls.Layer = 5;
        var edge = walls.AddComponent<EdgeCollider2D>();
        edge.Points = new[]
        {
            new Vector2(frame.Left, frame.Bottom - 200), new Vector2(frame.Left, frame.Top),
            new Vector2(frame.Right, frame.Top), new Vector2(frame.Right, frame.Bottom - 200),
        };
        var bottom = GameObject.Create("BottomBorder", field);
        bottom.Layer = 5;
        var b = bottom.AddComponent<EdgeCollider2D>();
        b.Points = new[] { new Vector2(frame.Left - 50, frame.Bottom), new Vector2(frame.Right + 50, frame.Bottom) };
        bottom.AddComponent<BottomBorderCheck>();
        if (!deadLine) return;
        var dead = GameObject.Create("DeadLine", field);
        dead.Layer = LayerManager.LayerDeadLine;
        dead.Transform.LocalPosition = new Vector2((frame.Left + frame.Right) / 2, frame.DeadLineY);
        var box = dead.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(frame.Right - frame.Left, 10);
        box.IsTrigger = true;
        dead.AddComponent<TDeadLine>().mScreen = game;
    }

    private static TPlayer BuildPlayer<TPlayer>(Transform field, Transform screen, FieldFrame frame) where TPlayer : ShooterBase, new()
    {
        var go = GameObject.Create("Player", field);
        go.Transform.LocalPosition = new Vector2((frame.Left + frame.Right) / 2, frame.Bottom + BoardPrefabs.BallRadius);
        var player = go.AddComponent<TPlayer>();

        var gun = GameObject.Create("Gun", go.Transform);
        player.mGun = gun.Transform;
        // The trajectory preview: dots the shooter lays along the path each frame, made once here.
        var guide = GameObject.Create("AimGuide", gun.Transform);
        // Enough for the path to its second bounce across the whole field.
        var dots = new SpriteRenderer[96];
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = GameObject.Create("Dot" + i, guide.Transform);
            var sr = dot.AddComponent<SpriteRenderer>();
            sr.Shape = ImageShape.Circle;
            sr.Size = new Vector2(13, 13);
            sr.Color = Color.Clear;
            dots[i] = sr;
        }
        var bounce = GameObject.Create("Bounce", guide.Transform);
        var halo = bounce.AddComponent<SpriteRenderer>();
        halo.Shape = ImageShape.Circle;
        halo.Size = new Vector2(BoardPrefabs.BallRadius * 2, BoardPrefabs.BallRadius * 2);
        halo.Color = new Color(1, 1, 1, 0.28f);
        var core = GameObject.Create("Core", bounce.Transform);
        var coreFace = core.AddComponent<SpriteRenderer>();
        coreFace.Shape = ImageShape.Circle;
        coreFace.Size = new Vector2(12, 12);
        coreFace.Color = new Color(1, 1, 1, 0.95f);
        bounce.SetActive(false);
        guide.SetActive(false);
        player.mAimGuide = guide;
        player.mAimDots = dots;
        player.mAimBounce = bounce;

        var ball = GameObject.Create("LauncherBall", go.Transform);
        var face = ball.AddComponent<SpriteRenderer>();
        face.Shape = ImageShape.Circle;
        face.Sprite = Art.Ball;
        face.Size = new Vector2(BoardPrefabs.BallRadius * 2, BoardPrefabs.BallRadius * 2);
        player.mBall = ball.Transform;
        player.mBallFace = face;
        var counter = Label(ball.Transform, "Counter", "", 34, new Vector2(0, -44), new Vector2(160, 44), Theme.Text);
        player.mBallsNumText = counter;

        // The drag itself: a light band from the press point to the finger, unlike the dotted path.
        var line = GameObject.Create("AimLine", screen);
        var lr = line.AddComponent<DragBand>();
        lr.Width = 34;
        lr.StartWidth = 10;
        lr.Color = new Color(1, 1, 1, 0.16f);
        lr.GlowColor = new Color(1, 1, 1, 0.07f);
        line.SetActive(false);
        player.mLine = line;
        player.mLineRenderer = lr;
        return player;
    }

    /// <summary>The bursts of a won board: confetti in three colours from the middle of the field, made once with the screen.</summary>
    private static ParticleSystem[] WinBursts(Transform root, FieldFrame frame)
    {
        var at = frame.ToCanvas((frame.Left + frame.Right) / 2, (frame.Top + frame.Bottom) / 2);
        var colors = new[] { Theme.Accent, Lighten(Theme.Primary, 0.4f), Color.FromRgb(255, 110, 150) };
        var bursts = new ParticleSystem[colors.Length];
        for (int i = 0; i < colors.Length; i++)
            bursts[i] = Confetti(root, "WinBurst" + i, at, colors[i], count: 40, lifetime: 1.5f, maxSpeed: 1300, maxSize: 28, minSpeed: 500, minSize: 14, gravity: 1100, drag: 1.1f);
        return bursts;
    }

    /// <summary>The coin balance in a pill, counting up as coins land on it.</summary>
    internal static CoinCounter CoinPill(Transform parent, Vector2 position, out Text amount)
    {
        var pill = Image(parent, "Coins", position, new Vector2(270, 90), Theme.PanelInset, ImageShape.RoundedRectangle, 45);
        pill.OutlineWidth = 3;
        pill.OutlineColor = Theme.PanelBorder;
        var icon = Icon(pill.Transform, "CoinIcon", Art.Coin, new Vector2(-90, 0), 66);
        amount = Label(pill.Transform, "Amount", "", 46, new Vector2(30, 0), new Vector2(180, 80), Theme.Coin);
        var counter = pill.GameObject.AddComponent<CoinCounter>();
        counter.mLabel = amount;
        counter.mTarget = icon.Transform;
        counter.mPunch = pill.GameObject.AddComponent<Punch>();
        counter.mPunch.Amount = 0.12f;
        return counter;
    }

    /// <summary>The pause button of a game screen, with its key and controller button on it while they are in use.</summary>
    private static void PauseButton(Transform root, UIGameBase game)
    {
        var pause = RoundButton(root, "PauseButton", new Vector2(-430, 856), 116, Theme.Secondary, Art.IconPause, game.PauseGame);
        ActionButton(game, PlayActionKind.Pause, pause, new Vector2(46, -46));
    }

    /// <summary>Makes a button the one an action presses and puts that action's key and controller glyphs on its corner.</summary>
    private static void ActionButton(UIGameBase game, PlayActionKind action, UIButton button, Vector2 hintAt)
    {
        game.mActionButtons[action] = button;
        foreach (var (a, key, pad) in ButtonKeys.Buttons)
            if (a == action) Glyphs.Hint(button.Transform, hintAt, key, pad, HintSize);
    }

    /// <summary>The glyphs on a game's buttons.</summary>
    public const float HintSize = 56;

    private static void BuildHud(Transform root, UIGame game, FieldFrame frame)
    {
        PauseButton(root, game);
        game.mScore = Label(root, "Score", "", 104, new Vector2(0, 870), new Vector2(500, 120), Theme.Text, outline: 4);
        game.mScorePunch = game.mScore.GameObject.AddComponent<Punch>();
        game.mBestScore = Label(root, "BestScore", "Best :  ", 38, new Vector2(0, 784), new Vector2(500, 52), Theme.TextDim);
        game.mBestPunch = game.mBestScore.GameObject.AddComponent<Punch>();
        game.mBestPunch.Amount = 0.25f;
        GameCoins(root, game);
        DragGuide(root, game, frame);
    }

    /// <summary>The designed modes' HUD: pause, the rolling score, the coins and the rows still to come.</summary>
    internal static void BuildDesignedHud<TBoard, TPlayer>(Transform root, DesignedScreen<TBoard, TPlayer> game, FieldFrame frame)
        where TBoard : DesignedBoard where TPlayer : DesignedPlayer
    {
        PauseButton(root, game);
        game.mScore = Label(root, "Score", "0", 96, new Vector2(0, 872), new Vector2(500, 112), Theme.Text, outline: 4);
        GameCoins(root, game);
        // Under the coins, over the field's top edge: a small caption over a large number.
        var remain = Label(root, "RemainRows", DesignedScreen.RemainRowsEmpty, 26, new Vector2(370, 774), new Vector2(260, 74), Theme.Text, outline: 2);
        game.mRemainRow = remain;
        // Below the rows a level starts with, above the dead line.
        DragGuide(root, game, frame, frame.BottomOnCanvas + 205);
    }

    /// <summary>The coin pill of a game screen; pressed, it offers the video for coins, as the home screen's button does.</summary>
    private static void GameCoins(Transform root, UIGameBase game)
    {
        var counter = CoinPill(root, new Vector2(370, 856), out var coins);
        game.mCoin = coins;
        game.mCoinCounter = counter;
        var pill = counter.GameObject;
        var pillButton = pill.AddComponent<UIButton>();
        pillButton.TargetGraphic = pill.GetComponent<Image>();
        pill.GetComponent<Image>()!.RaycastTarget = true;
        pillButton.OnClick.AddListener(game.OfferCoins);
    }

    private static void DragGuide(Transform root, UIGameBase game, FieldFrame frame, float? y = null)
    {
        var guide = Rect(root, "DragGuide", new Vector2(0, y ?? frame.BottomOnCanvas + 330), new Vector2(760, 96));
        var hint = Image(guide.Transform, "Bg", Vector2.Zero, new Vector2(760, 96), new Color(0, 0, 0, 0.45f), ImageShape.RoundedRectangle, 48);
        // The tip says what the device in use does: the pointer drags, the keys and the controller turn and shoot.
        var looks = hint.GameObject.AddComponent<ForDevice>();
        looks.mPointer = Label(hint.Transform, "Text", "Drag to aim  \u2022  release to shoot", 40, Vector2.Zero, new Vector2(700, 84), Theme.Text).GameObject;
        looks.mKeyboard = Glyphs.Line(hint.Transform, "Keys", 38, Engine.Input.Key.Left, Engine.Input.Key.Right, "aim", "\u2022", Engine.Input.Key.Space, "shoot");
        looks.mPad = Glyphs.Line(hint.Transform, "Pad", 38, GlyphPart.Stick, Engine.Input.PadButton.DpadLeft, "aim", "\u2022", Engine.Input.PadButton.A, "shoot");
        guide.AddComponent<Breathe>().Amount = 0.04f;
        game.mDragGuide = guide;
    }

    internal static void BuildPowerUps(Transform root, UIGameBase game, ShooterBase player, FieldFrame frame)
    {
        float y = frame.ControlsRowY;
        var value = PowerUp(root, "CutValue", new Vector2(-170, y), Art.IconHalve, "Halve", 20, game.BricksCutValue, out var valueMask);
        var row = PowerUp(root, "CutRow", new Vector2(170, y), Art.IconBottomRow, "Bottom", 10, game.BricksCutRow, out var rowMask);
        ActionButton(game, PlayActionKind.HalveBricks, value.GetComponent<UIButton>()!, new Vector2(128, 62));
        ActionButton(game, PlayActionKind.BreakBottomFloor, row.GetComponent<UIButton>()!, new Vector2(128, 62));
        game.mPowerUps = new[] { value.GetComponent<PowerUpLook>()!, row.GetComponent<PowerUpLook>()! };
        player.mBricksCutValueBtn = value;
        player.mBricksCutValueMask = valueMask;
        player.mBricksCutRowBtn = row;
        player.mBricksCutRowMask = rowMask;

        var recall = RoundButton(root, "RecallButton", new Vector2(442, y), 124, Theme.Danger, Art.IconDown, game.FallDownBalls);
        ActionButton(game, PlayActionKind.Recall, recall, new Vector2(-48, 48));
        player.mBtnBallsDown = Anim(recall.GameObject, TweenAnimationKind.Scale, Vector2.Zero, Vector2.One, 0.25f, Ease.OutBack);
        var speed = RoundButton(root, "SpeedUpButton", new Vector2(-442, y), 124, Theme.Accent, Art.IconFast, game.BallsSpeedUp);
        ActionButton(game, PlayActionKind.SpeedUp, speed, new Vector2(48, 48));
        player.mBtnSpeedUp = Anim(speed.GameObject, TweenAnimationKind.Scale, Vector2.Zero, Vector2.One, 0.25f, Ease.OutBack);
        // Once pressed, a "×2" mark takes the button's place until the volley is home.
        var mark = Rect(root, "SpeedMark", new Vector2(-442, y), new Vector2(150, 100));
        var pill = Image(mark.Transform, "Pill", Vector2.Zero, new Vector2(150, 100), Theme.Accent, ImageShape.RoundedRectangle, 50);
        pill.OutlineWidth = 4;
        pill.OutlineColor = Lighten(Theme.Accent, 0.5f);
        Icon(pill.Transform, "Fast", Art.IconFast, new Vector2(-34, 0), 46, Theme.Ink);
        Label(pill.Transform, "Times", "\u00d72", 50, new Vector2(26, 2), new Vector2(86, 84), Theme.Ink);
        player.mSpeedMark = Anim(mark, TweenAnimationKind.Scale, Vector2.Zero, Vector2.One, 0.25f, Ease.OutBack);
    }

    private static GameObject PowerUp(Transform root, string name, Vector2 position, Sprite icon, string caption, int price, Action onClick, out GameObject mask)
    {
        var size = new Vector2(300, 136);
        var button = Button(root, name + "Button", position, size, Theme.Secondary, onClick: onClick);
        Decorate(button.Transform, size, icon, caption, price, Theme.Text);
        var look = button.GameObject.AddComponent<PowerUpLook>();
        look.mPrice = price;
        look.mFace = button.Transform.Find("Face")?.GameObject.GetComponent<Image>();
        look.mLip = button.Transform.Find("Lip")?.GameObject.GetComponent<Image>();
        look.mPriceText = button.Transform.Find("Price")?.GameObject.GetComponent<Text>();
        var m = Rect(root, name + "Mask", position, size);
        var face = Image(m.Transform, "Face", Vector2.Zero, size, Theme.Disabled, ImageShape.RoundedRectangle, 40);
        face.RaycastTarget = true;
        Decorate(m.Transform, size, icon, caption, price, new Color(1, 1, 1, 0.35f));
        m.SetActive(false);
        mask = m;
        return button.GameObject;
    }

    private static void Decorate(Transform t, Vector2 size, Sprite icon, string caption, int price, Color tint)
    {
        Icon(t, "Icon", icon, new Vector2(-size.X / 2 + 62, 4), 66, tint);
        Label(t, "Caption", caption, 36, new Vector2(30, 24), new Vector2(200, 46), tint);
        // The price sits on a dark chip, where the gold coin reads.
        Image(t, "PriceChip", new Vector2(30, -26), new Vector2(150, 46), tint.A < 1 ? new Color(0, 0, 0, 0.18f) : Theme.PanelInset, ImageShape.RoundedRectangle, 23);
        Icon(t, "Coin", Art.Coin, new Vector2(-12, -26), 36, tint.A < 1 ? tint : Color.White);
        Label(t, "Price", price.ToString(), 36, new Vector2(50, -26), new Vector2(80, 44), tint.A < 1 ? tint : Theme.Coin);
    }

    internal static TweenAnimation Banner(Transform root, string name, string text, Color color, out Text label)
    {
        var go = Rect(root, name, new Vector2(0, (FieldTopOnCanvas + FieldBottomOnCanvas) / 2 + 60), new Vector2(860, 150));
        Image(go.Transform, "Shadow", new Vector2(0, -10), new Vector2(860, 150), new Color(0, 0, 0, 0.4f), ImageShape.RoundedRectangle, 40);
        var bg = Image(go.Transform, "Bg", Vector2.Zero, new Vector2(860, 150), color, ImageShape.RoundedRectangle, 40);
        bg.OutlineWidth = 5;
        bg.OutlineColor = Lighten(color, 0.35f);
        label = Label(go.Transform, "Text", text, 58, Vector2.Zero, new Vector2(820, 140), Theme.Text, outline: 3);
        return Anim(go, TweenAnimationKind.Scale, Vector2.Zero, Vector2.One, 0.3f, Ease.OutBack);
    }

    private static void BuildBanners(Transform root, UIGame game)
    {
        game.mCheckpointAnim = Banner(root, "CheckpointBanner", "New  Checkpoint!", Color.FromRgb(232, 150, 30), out _);
        game.mResumeChallengeAnim = Banner(root, "ResumeBanner", "Game  resumed!", Theme.Secondary, out _);
        game.mStartCheckpointAnim = Banner(root, "StartBanner", "", Theme.Primary, out var startText);
        game.mStartCheckpointText = startText;
    }

    public static UIHome Home(Transform canvas)
    {
        var home = ScreenRoot<UIHome>(canvas, "UIHome", Theme.Background);
        var root = home.GameObject;

        var title = Rect(root.Transform, "Title", new Vector2(0, 560), new Vector2(900, 480));
        TitleBricks(title.Transform);
        Label(title.Transform, "Brick", "BRICK", 160, new Vector2(0, 75), new Vector2(900, 180), Theme.Text, outline: 6);
        Label(title.Transform, "Volley", "VOLLEY", 160, new Vector2(0, -85), new Vector2(900, 180), Theme.Accent, outline: 6);
        var titleAnim = Anim(title, TweenAnimationKind.LocalMove, new Vector2(0, 820), new Vector2(0, 560), 0.3f, Ease.OutBack);

        var best = Label(root.Transform, "Best", "", 44, new Vector2(0, 250), new Vector2(700, 60), Theme.TextDim);
        home.mBest = best;

        // The menu: one column of the modes over a small row, stacked from the top by the home screen
        // itself so that it stays centred whichever modes are there.
        var menu = Rect(root.Transform, "Menu", new Vector2(0, -228), new Vector2(800, 866));
        home.mMenu = menu.RectTransform;
        var play = Button(menu.Transform, "PlayButton", Vector2.Zero, new Vector2(780, 180), Theme.Primary, null, Art.IconPlay, 64, home.ShowGame, 60);
        home.mPlayButton = play;
        var playIcon = play.Transform.Find("Icon");
        if (playIcon != null) playIcon.LocalPosition = new Vector2(-290, 4);
        home.mCheckpointText = Label(play.Transform, "Label", "Play", 68, UIHome.PlayLabelAlone, new Vector2(580, 100), Theme.Text, outline: 3);
        // A checkpoint's long label shrinks to one line rather than wrap: the resume line needs the room below.
        home.mCheckpointText.MinFontSize = 34;
        // While an endless game is saved, Play resumes it: the button says so under its label.
        home.mResumeText = Label(play.Transform, "Resume", "", 36, new Vector2(60, -48), new Vector2(580, 50), Theme.Text);
        home.mStageButton = ModeButton(menu.Transform, "StageButton", "Stages", Art.IconStages, Theme.Secondary, home.ShowStage);
        home.mDailyChallengeButton = ModeButton(menu.Transform, "DailyChallengeButton", "Daily challenge", Art.GoldStar, Theme.Accent, home.ShowDailyChallenge);
        // Today's challenge waits: a red dot on the button's corner.
        var tip = Image(home.mDailyChallengeButton.Transform, "Tip", new Vector2(370, 44), new Vector2(40, 40), Theme.Danger, ImageShape.Circle);
        tip.OutlineWidth = 4;
        tip.OutlineColor = Theme.Text;
        home.mDailyChallengeTip = tip.GameObject;
        home.mOneShotButton = ModeButton(menu.Transform, "OneShotButton", "One shot", Art.IconOneShot, Theme.Danger, home.ShowGameOneShot);

        var row = Rect(menu.Transform, "Row", Vector2.Zero, new Vector2(780, 224));
        var rowLayout = row.AddComponent<HorizontalLayoutGroup>();
        rowLayout.ChildAlignment = TextAlign.MiddleCenter;
        rowLayout.Spacing = 30;
        SmallButton(row.Transform, "Option", "Options", Art.IconGear, Theme.Secondary, home.ShowOption);
        home.mSkinButton = SmallButton(row.Transform, "Skin", "Skins", Art.Ball, SkinButtonFace, home.ShowSkin);
        // The skin button wears the ball in use, in its own colours.
        home.mSkinIcon = home.mSkinButton.Transform.Find("SkinButton/Icon")?.GameObject.GetComponent<Image>();
        if (home.mSkinIcon != null) home.mSkinIcon.Color = Color.White;
        SmallButton(row.Transform, "FreeCoins", "Free coins", Art.IconVideo, Theme.Accent, home.WatchAds);
        var menuAnim = Anim(menu, TweenAnimationKind.Scale, new Vector2(0.7f, 0.7f), Vector2.One, 0.25f, Ease.OutBack);

        HomeFloor(root.Transform);

        home.mCoinCounter = CoinPill(root.Transform, new Vector2(370, 856), out var amount);
        home.uiGiftIcon = SelfPromoPrefabs.GiftIcon(root.Transform, new Vector2(-420, 878), 116);
        home.mCoin = amount;

        home.anims = new[] { titleAnim, menuAnim };
        return home;
    }

    /// <summary>The face of the skin shop's button.</summary>
    public static readonly Color SkinButtonFace = Color.FromRgb(140, 56, 182);

    /// <summary>A button of the menu column: a mode with its icon.</summary>
    private static GameObject ModeButton(Transform menu, string name, string label, Sprite icon, Color color, Action onClick) =>
        Button(menu, name, Vector2.Zero, new Vector2(780, 120), color, label, icon, 50, onClick, 44).GameObject;

    /// <summary>A round button with its caption under it, one place of the small row.</summary>
    private static GameObject SmallButton(Transform row, string name, string caption, Sprite icon, Color color, Action onClick)
    {
        var place = Rect(row, name, Vector2.Zero, new Vector2(230, 224));
        var button = RoundButton(place.Transform, name + "Button", new Vector2(0, 36), 136, color, icon, onClick);
        Label(button.Transform, "Caption", caption, 36, new Vector2(0, -102), new Vector2(230, 50), Theme.TextDim);
        return place;
    }

    /// <summary>
    /// The foot of the home screen: a floor of numbered bricks over a dead line, with a volley on
    /// its way up, the game at a glance.
    /// </summary>
    private static void HomeFloor(Transform root)
    {
        var floor = Rect(root, "Floor", new Vector2(0, -810), new Vector2(1080, 300));
        int[] values = { 9, 0, 14, 3, 0, 27, 6 };
        var colors = new[] { Color.FromRgb(60, 100, 230), Color.FromRgb(40, 160, 210), Color.FromRgb(0, 180, 180),
                             Color.FromRgb(40, 180, 140), Color.FromRgb(240, 180, 30), Color.FromRgb(230, 60, 100), Color.FromRgb(210, 50, 230) };
        for (int c = 0; c < 7; c++)
        {
            if (values[c] == 0) continue;
            var b = Image(floor.Transform, "Brick" + c, new Vector2(-450 + c * 150, 70), new Vector2(132, 132), colors[c], ImageShape.RoundedRectangle, 24);
            Image(b.Transform, "Shine", new Vector2(0, 32), new Vector2(118, 52), new Color(1, 1, 1, 0.13f), ImageShape.RoundedRectangle, 18);
            Label(b.Transform, "N", values[c].ToString(), 60, Vector2.Zero, new Vector2(120, 110), Color.White, outline: 3);
        }
        for (int i = 0; i < 4; i++)
            Image(floor.Transform, "Ball" + i, new Vector2(-345 + i * 42, -92 + i * 34), new Vector2(30, 30), Color.White, ImageShape.Circle, 0, Art.Ball);
        for (int i = 0; i < 18; i++)
            Image(floor.Transform, "Dash" + i, new Vector2(-510 + i * 60, -120), new Vector2(36, 8), Theme.DeadLine, ImageShape.RoundedRectangle, 4);
    }

    /// <summary>A few tilted numbered bricks behind the title.</summary>
    private static void TitleBricks(Transform t)
    {
        var spots = new (Vector2 pos, float rot, int value, Color color)[]
        {
            (new Vector2(-380, 200), -12, 7, Color.FromRgb(240, 180, 30)),
            (new Vector2(370, 190), 10, 12, Color.FromRgb(40, 160, 210)),
            (new Vector2(-400, -190), 8, 3, Color.FromRgb(0, 180, 180)),
            (new Vector2(390, -200), -8, 40, Color.FromRgb(230, 60, 100)),
        };
        foreach (var (pos, rot, value, color) in spots)
        {
            var b = Image(t, "TitleBrick" + value, pos, new Vector2(120, 120), color, ImageShape.RoundedRectangle, 22);
            b.Transform.LocalRotation = rot;
            Label(b.Transform, "N", value.ToString(), 56, Vector2.Zero, new Vector2(110, 110), Color.White, outline: 3);
        }
        for (int i = 0; i < 5; i++)
            Image(t, "TitleBall" + i, new Vector2(-160 + i * 80, -210 - (i % 2) * 20), new Vector2(34, 34), Color.White, ImageShape.Circle, 0, Art.Ball);
    }

    public static UILoadingScene Loading(Transform canvas)
    {
        // The loading screen swallows presses so nothing behind it reacts.
        var loading = ScreenRoot<UILoadingScene>(canvas, "UILoadingScene", Theme.BackgroundDeep, blocksPointer: true);
        var root = loading.GameObject;
        Label(root.Transform, "Brick", "BRICK", 140, new Vector2(0, 260), new Vector2(900, 160), Theme.Text, outline: 6);
        Label(root.Transform, "Volley", "VOLLEY", 140, new Vector2(0, 110), new Vector2(900, 160), Theme.Accent, outline: 6);
        Image(root.Transform, "BarBg", new Vector2(0, -260), new Vector2(640, 44), Theme.PanelInset, ImageShape.RoundedRectangle, 22);
        var fill = Image(root.Transform, "BarFill", new Vector2(0, -260), new Vector2(628, 32), Theme.Primary, ImageShape.RoundedRectangle, 16);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        loading.mProgressBar = fill;
        loading.uiLoadingProgress = Label(root.Transform, "Progress", "0%", 48, new Vector2(0, -340), new Vector2(300, 70), Theme.TextDim);
        return loading;
    }
}
