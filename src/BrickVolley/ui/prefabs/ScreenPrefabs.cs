using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Tweens;
using BrickVolley.Engine.UI;
using static BrickVolley.UiKit;

namespace BrickVolley;

/// <summary>
/// The screens of the scene. Canvas coordinates: 1080 x 1920, origin at the centre, y up. The
/// endless field is 7 cells of 100 wide; its local origin is the centre of column 0 on the dead
/// line, which sits 7 floors below the newest floor.
/// </summary>
public static class ScreenPrefabs
{
    /// <summary>Where the field's local origin sits on the canvas.</summary>
    public static readonly Vector2 FieldOrigin = new(-300, -300);
    public const float FieldLeft = -50, FieldRight = 650, FieldBottom = -100, FieldTop = 845;

    private static Vector2 FieldToCanvas(float x, float y) => FieldOrigin + new Vector2(x, y);

    /// <summary>A full-screen view with its background.</summary>
    private static T ScreenRoot<T>(Transform canvas, string name, Color background, bool blocksPointer = false) where T : Component, new()
    {
        var root = Stretch(canvas, name);
        var view = root.AddComponent<T>();
        var bg = root.AddComponent<Image>();
        bg.Color = background;
        bg.Shape = ImageShape.Rectangle;
        bg.RaycastTarget = blocksPointer;
        return view;
    }

    public static UIGame EndlessGame(Transform canvas)
    {
        var game = ScreenRoot<UIGame>(canvas, "UIGame", Theme.Background);
        var root = game.GameObject;

        BuildFieldBackdrop(root.Transform);

        var field = GameObject.Create("Field", root.Transform);
        field.Transform.LocalPosition = FieldOrigin;

        var clip = GameObject.Create("BoardClip", field.Transform);
        var clipRegion = clip.AddComponent<ClipRegion>();
        clipRegion.LocalRect = BrickVolley.Engine.Rect.FromMinMax(new Vector2(FieldLeft, FieldBottom), new Vector2(FieldRight, FieldTop));
        var boardGo = GameObject.Create("Board", clip.Transform);
        boardGo.Transform.LocalPosition = Board.StartPosition;
        var board = boardGo.AddComponent<Board>();
        board.mBrickParent = GameObject.Create("Bricks", boardGo.Transform).Transform;
        board.mGameScreen = game;
        game.mBoard = board;

        BuildWalls(field.Transform);
        var player = BuildPlayer(field.Transform, root.Transform, game);
        game.mPlayer = player;

        BuildHud(root.Transform, game);
        BuildPowerUps(root.Transform, game, player);
        BuildBanners(root.Transform, game);
        return game;
    }

    private static void BuildFieldBackdrop(Transform parent)
    {
        var min = FieldToCanvas(FieldLeft, FieldBottom);
        var max = FieldToCanvas(FieldRight, FieldTop);
        var center = (min + max) / 2;
        var size = max - min;
        Image(parent, "FieldShadow", center + new Vector2(0, -10), size + new Vector2(20, 20), new Color(0, 0, 0, 0.4f), ImageShape.RoundedRectangle, 30);
        var panel = Image(parent, "FieldPanel", center, size + new Vector2(12, 12), Theme.Field, ImageShape.RoundedRectangle, 26);
        panel.OutlineWidth = 4;
        panel.OutlineColor = Theme.FieldBorder;
        for (int c = 0; c < 7; c += 2)
            Image(parent, "Stripe" + c, FieldToCanvas(c * 100, (FieldTop + FieldBottom) / 2), new Vector2(100, size.Y), Theme.FieldStripe, ImageShape.Rectangle, 0);
        // The dead line: a row of dashes where a brick ends the game.
        for (int i = 0; i < 14; i++)
            Image(parent, "Dash" + i, FieldToCanvas(FieldLeft + 25 + i * 50, 0), new Vector2(30, 6), Theme.DeadLine, ImageShape.RoundedRectangle, 3);
    }

    private static void BuildWalls(Transform field)
    {
        var walls = GameObject.Create("Walls", field);
        walls.Layer = 5;
        var edge = walls.AddComponent<EdgeCollider2D>();
        edge.Points = new[]
        {
            new Vector2(FieldLeft, FieldBottom - 200), new Vector2(FieldLeft, FieldTop),
            new Vector2(FieldRight, FieldTop), new Vector2(FieldRight, FieldBottom - 200),
        };
        var bottom = GameObject.Create("BottomBorder", field);
        bottom.Layer = 5;
        var b = bottom.AddComponent<EdgeCollider2D>();
        b.Points = new[] { new Vector2(FieldLeft - 50, FieldBottom), new Vector2(FieldRight + 50, FieldBottom) };
        bottom.AddComponent<BottomBorderCheck>();
        var dead = GameObject.Create("DeadLine", field);
        dead.Layer = LayerManager.LayerDeadLine;
        dead.Transform.LocalPosition = new Vector2(300, 0);
        var box = dead.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(700, 10);
        box.IsTrigger = true;
        dead.AddComponent<DeadLineCheck>();
    }

    private static Player BuildPlayer(Transform field, Transform screen, UIGame game)
    {
        var go = GameObject.Create("Player", field);
        go.Transform.LocalPosition = new Vector2(300, FieldBottom + BoardPrefabs.BallRadius);
        var player = go.AddComponent<Player>();
        player.mGameScreen = game;

        var gun = GameObject.Create("Gun", go.Transform);
        player.mGun = gun.Transform;
        // The trajectory preview: dots the shooter lays along the path each frame, made once here.
        var guide = GameObject.Create("AimGuide", gun.Transform);
        var dots = new SpriteRenderer[36];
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

    private static GameObject CoinPill(Transform parent, Vector2 position, out Text amount)
    {
        var pill = Image(parent, "Coins", position, new Vector2(250, 86), Theme.PanelInset, ImageShape.RoundedRectangle, 43);
        pill.OutlineWidth = 3;
        pill.OutlineColor = Theme.PanelBorder;
        Icon(pill.Transform, "CoinIcon", Art.Coin, new Vector2(-82, 0), 64);
        amount = Label(pill.Transform, "Amount", "", 46, new Vector2(28, 0), new Vector2(170, 80), Theme.Coin);
        return pill.GameObject;
    }

    private static void BuildHud(Transform root, UIGame game)
    {
        RoundButton(root, "PauseButton", new Vector2(-440, 860), 110, Theme.Secondary, Art.IconPause, game.PauseGame);
        game.mScore = Label(root, "Score", "", 112, new Vector2(0, 840), new Vector2(500, 140), Theme.Text, outline: 4);
        game.mBestScore = Label(root, "BestScore", "Best :  ", 40, new Vector2(0, 748), new Vector2(500, 56), Theme.TextDim);
        CoinPill(root, new Vector2(385, 860), out var coins);
        game.mCoin = coins;

        var guide = Rect(root, "DragGuide", new Vector2(0, -220), new Vector2(700, 90));
        var hint = Image(guide.Transform, "Bg", Vector2.Zero, new Vector2(700, 90), new Color(0, 0, 0, 0.35f), ImageShape.RoundedRectangle, 45);
        Label(hint.Transform, "Text", "Drag to aim  \u2022  release to shoot", 40, Vector2.Zero, new Vector2(680, 80), Theme.Text);
        guide.AddComponent<Breathe>().Amount = 0.04f;
        game.mDragGuide = guide;
    }

    private static void BuildPowerUps(Transform root, UIGame game, Player player)
    {
        var value = PowerUp(root, "CutValue", new Vector2(-175, -540), Art.IconHalve, "Halve", 20, game.BricksCutValue, out var valueMask);
        var row = PowerUp(root, "CutRow", new Vector2(175, -540), Art.IconBottomRow, "Bottom", 10, game.BricksCutRow, out var rowMask);
        player.mBricksCutValueBtn = value;
        player.mBricksCutValueMask = valueMask;
        player.mBricksCutRowBtn = row;
        player.mBricksCutRowMask = rowMask;

        var recall = RoundButton(root, "RecallButton", new Vector2(445, -400), 104, Theme.Danger, Art.IconDown, game.FallDownBalls);
        player.mBtnBallsDown = Anim(recall.GameObject, TweenAnimationKind.Scale, Vector2.Zero, Vector2.One, 0.25f, Ease.OutBack);
        var speed = RoundButton(root, "SpeedUpButton", new Vector2(-445, -400), 104, Theme.Accent, Art.IconFast, game.BallsSpeedUp);
        player.mBtnSpeedUp = Anim(speed.GameObject, TweenAnimationKind.Scale, Vector2.Zero, Vector2.One, 0.25f, Ease.OutBack);
    }

    private static GameObject PowerUp(Transform root, string name, Vector2 position, Sprite icon, string caption, int price, Action onClick, out GameObject mask)
    {
        var size = new Vector2(320, 124);
        var button = Button(root, name + "Button", position, size, Theme.Secondary, onClick: onClick);
        Decorate(button.Transform, size, icon, caption, price, Theme.Text);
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
        Label(t, "Caption", caption, 36, new Vector2(30, 22), new Vector2(200, 46), tint);
        Icon(t, "Coin", Art.Coin, new Vector2(0, -26), 36, tint.A < 1 ? tint : Color.White);
        Label(t, "Price", price.ToString(), 36, new Vector2(48, -26), new Vector2(80, 44), tint.A < 1 ? tint : Theme.Coin);
    }

    private static TweenAnimation Banner(Transform root, string name, string text, Color color, out Text label)
    {
        var go = Rect(root, name, new Vector2(0, 170), new Vector2(860, 150));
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

        var title = Rect(root.Transform, "Title", new Vector2(0, 500), new Vector2(900, 480));
        TitleBricks(title.Transform);
        Label(title.Transform, "Brick", "BRICK", 150, new Vector2(0, 70), new Vector2(900, 170), Theme.Text, outline: 6);
        Label(title.Transform, "Volley", "VOLLEY", 150, new Vector2(0, -80), new Vector2(900, 170), Theme.Accent, outline: 6);
        var titleAnim = Anim(title, TweenAnimationKind.LocalMove, new Vector2(0, 760), new Vector2(0, 500), 0.3f, Ease.OutBack);

        var best = Label(root.Transform, "Best", "", 44, new Vector2(0, 190), new Vector2(700, 60), Theme.TextDim);
        home.mBest = best;

        var play = Button(root.Transform, "PlayButton", new Vector2(0, -80), new Vector2(700, 190), Theme.Primary, null, Art.IconPlay, 64, home.ShowGame, 60);
        var playIcon = play.Transform.Find("Icon");
        if (playIcon != null) playIcon.LocalPosition = new Vector2(-250, 4);
        home.mCheckpointText = Label(play.Transform, "Label", "Play", 66, new Vector2(50, 4), new Vector2(540, 170), Theme.Text, outline: 3);
        var playAnim = Anim(play.GameObject, TweenAnimationKind.Scale, new Vector2(0.6f, 0.6f), Vector2.One, 0.25f, Ease.OutBack);

        var row = Rect(root.Transform, "Row", new Vector2(0, -380), new Vector2(700, 200));
        var option = RoundButton(row.Transform, "OptionButton", new Vector2(-170, 20), 150, Theme.Secondary, Art.IconGear, home.ShowOption);
        Label(option.Transform, "Caption", "Options", 34, new Vector2(0, -112), new Vector2(240, 50), Theme.TextDim);
        var coins = RoundButton(row.Transform, "FreeCoinsButton", new Vector2(170, 20), 150, Theme.Accent, Art.IconVideo, home.WatchAds);
        Label(coins.Transform, "Caption", "Free coins", 34, new Vector2(0, -112), new Vector2(260, 50), Theme.TextDim);
        var rowAnim = FadeIn(row, 0.2f);

        CoinPill(root.Transform, new Vector2(385, 860), out var amount);
        home.mCoin = amount;

        home.anims = new[] { titleAnim, playAnim, rowAnim };
        return home;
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
