using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Board;
using BrickVolley.Game.Input;
using BrickVolley.Game.Modes;
using BrickVolley.UI.Prefabs;
using BrickVolley.UI.Visuals;

namespace BrickVolley.UI;

/// <summary>
/// Builds the scene the game runs in: the templates, the collision matrix, the canvas with its
/// screens, the effect layer, the loading screen, the speaker and the application controller.
/// </summary>
public static class GameScene
{
    public static UIControl Build(EngineContext ctx)
    {
        LayerManager.ConfigureCollisionMatrix(ctx.Physics);
        // The play field is drawn enlarged; the balls keep their speed in the field's own units.
        ctx.Physics.CanvasUnitsPerWorldUnit = PhysicsWorld.UnitsPerWorldUnit * ScreenPrefabs.FieldScale;
        BoardPrefabs.Register(ctx.Resources);
        DialogPrefabs.Register(ctx.Resources);
        SkinPrefabs.Register(ctx.Resources);
        CalendarPrefabs.Register(ctx.Resources);
        OneShotPrefabs.Register(ctx.Resources);
        StagePrefabs.Register(ctx.Resources);
        AdPrefabs.Register(ctx.Resources);
        ReplayPrefabs.Register(ctx.Resources);
        CustomPrefabs.Register(ctx.Resources);

        ctx.Scene.BeginBuild();
        try
        {
            // Beside the canvas and beside the interface shrunk for a banner: the screen's background.
            ctx.Viewport.Backdrop = Theme.Background;
            var canvasComponent = Canvas.Create("Canvas");
            var canvasGo = canvasComponent.GameObject;
            canvasGo.RectTransform.SizeDelta = new Vector2(Viewport.CanvasWidth, Viewport.CanvasHeight);
            var scaler = canvasGo.GetComponent<CanvasScaler>();
            var canvas = canvasGo.Transform;

            var home = ScreenPrefabs.Home(canvas);
            var skin = SkinPrefabs.Skin(canvas);
            var calendar = CalendarPrefabs.Calendar(canvas);
            var stage = StagePrefabs.Stage(canvas);
            var myLevels = CustomPrefabs.MyLevels(canvas);
            var editor = CustomPrefabs.Editor(canvas);
            var screens = new List<(GameModeInfo mode, UIGameBase screen)>();
            foreach (var mode in GameModes.All) screens.Add((mode, mode.BuildScreen(canvas)));
            var effects = GameObject.CreateRect("Effects", canvas);
            effects.RectTransform.SizeDelta = Vector2.Zero;
            var flights = GameObject.CreateRect("CoinFlights", canvas);
            flights.RectTransform.SizeDelta = Vector2.Zero;
            var coinFlights = flights.AddComponent<CoinFlights>();
            var loading = ScreenPrefabs.Loading(canvas);
            SaveProblemToast.Build(canvas);
            home.GameObject.SetActive(false);
            skin.GameObject.SetActive(false);
            calendar.GameObject.SetActive(false);
            stage.GameObject.SetActive(false);
            myLevels.GameObject.SetActive(false);
            editor.GameObject.SetActive(false);
            foreach (var (_, screen) in screens) screen.GameObject.SetActive(false);
            loading.GameObject.SetActive(false);

            var adCanvas = GameObject.CreateRect("AdCanvas");
            adCanvas.RectTransform.SizeDelta = new Vector2(Viewport.CanvasWidth, Viewport.CanvasHeight);

            var ctlGo = new GameObject("UIControl");
            var ctl = ctlGo.AddComponent<UIControl>();
            ctl.canvas = canvas;
            ctl.canvasScaler = scaler;
            ctl.adCanvas = adCanvas.Transform;
            ctl.uiLoadingScene = loading;
            ctl.uiHome = home;
            ctl.uiSkin = skin;
            ctl.uiDailyChallenge = calendar;
            ctl.uiStage = stage;
            ctl.uiMyLevels = myLevels;
            ctl.uiLevelEditor = editor;
            foreach (var (mode, screen) in screens) ctl.AddGameScreen(mode, screen);
            ctl.Effects = new GameEffects(effects.Transform, coinFlights);
            ctl.mBannerRoom = canvasGo.AddComponent<BannerRoom>();
            // The controller's aim and the game's buttons by key and by controller, after the pointer's and the arrows'.
            PlayInput.Instance.AddDevice(new PadAim());
            PlayInput.Instance.AddDevice(new ButtonKeys());
            return ctl;
        }
        finally
        {
            ctx.Scene.EndBuild();
        }
    }
}

/// <summary>
/// Makes room for a banner: while one shows along the top or bottom edge, the whole user interface
/// shrinks into the rest of the window (the play field with it, so play keeps its timing), and no
/// button lies under the banner. The change waits until no volley is in flight. The field's size
/// changes how the physics rounds, so what the banner asks for reaches it through the player's
/// boundary (game/input) and a replay gets the same room at the same frames.
/// </summary>
public sealed class BannerRoom : Component, IPlayActionTarget
{
    public int PlayTargetId { get; } = PlayInput.IdOf("BannerRoom");

    protected override void Awake() => PlayInput.Instance.AddTarget(this);

    public bool TakeAction(in PlayAction action)
    {
        if (action.Kind != PlayActionKind.BannerRoom) return false;
        Want(action.Angle, action.Value == 1);
        return true;
    }

    private float wantedHeight, appliedHeight;
    private bool wantedTop, appliedTop;
    private double unitsPerWorldUnit;

    /// <summary>Canvas units the banner's strip takes now (0 without one).</summary>
    public float Height => appliedHeight;

    /// <summary>Whether the strip is along the top edge.</summary>
    public bool AtTop => appliedTop;

    /// <summary>Asks for a strip of <paramref name="height"/> canvas units (0: none) at the top or the bottom.</summary>
    public void Want(float height, bool top)
    {
        wantedHeight = Math.Clamp(height, 0, Viewport.CanvasHeight / 4);
        wantedTop = top;
    }

    protected override void Update()
    {
        if (wantedHeight == appliedHeight && (wantedTop == appliedTop || wantedHeight == 0)) return;
        var screen = UIControl.gUIControl?.GetCurrentGameScreen();
        if (screen != null && screen.IsShow() && (screen.mPlayer.VolleyInProgress || screen.mBoard.IsAdvancing)) return;
        if (unitsPerWorldUnit == 0) unitsPerWorldUnit = EngineContext.Current.Physics.CanvasUnitsPerWorldUnit;
        Apply(wantedHeight, wantedTop);
    }

    private void Apply(float height, bool top)
    {
        appliedHeight = height;
        appliedTop = top;
        float scale = (Viewport.CanvasHeight - appliedHeight) / Viewport.CanvasHeight;
        Transform.LocalScale = new Vector2(scale, scale);
        Transform.LocalPosition = new Vector2(0, appliedHeight / 2 * (appliedTop ? -1 : 1));
        if (unitsPerWorldUnit != 0) EngineContext.Current.Physics.CanvasUnitsPerWorldUnit = unitsPerWorldUnit * scale;
    }

    /// <summary>The room as it stands, for a recording's start.</summary>
    public Game.Replays.BannerRoomState Capture() => new(appliedHeight, appliedTop, wantedHeight, wantedTop, unitsPerWorldUnit);

    /// <summary>The room a recorded game started with: what was asked, what the field had shrunk to.</summary>
    public void Restore(Game.Replays.BannerRoomState state)
    {
        unitsPerWorldUnit = state.BaseUnitsPerWorldUnit > 0 ? state.BaseUnitsPerWorldUnit : 0;
        Want(state.WantedHeight, state.WantedTop);
        Apply(Math.Clamp(state.AppliedHeight, 0, Viewport.CanvasHeight / 4), state.AppliedTop);
    }
}

/// <summary>
/// Gives the window a screen's background while the screen is on: the bars beside the canvas and
/// the room beside the interface when a banner shrinks it show it, not a band of another colour.
/// </summary>
public sealed class WindowBackdrop : Component
{
    public Color mColor;

    protected override void LateUpdate()
    {
        var viewport = EngineContext.Current.Viewport;
        if (viewport.Backdrop != mColor) viewport.Backdrop = mColor;
    }
}
