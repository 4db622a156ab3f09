using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.UI;
using Kiv;

namespace BrickVolley;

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

        ctx.Scene.BeginBuild();
        try
        {
            var canvasComponent = Canvas.Create("Canvas");
            var canvasGo = canvasComponent.GameObject;
            canvasGo.RectTransform.SizeDelta = new Vector2(Viewport.CanvasWidth, Viewport.CanvasHeight);
            var scaler = canvasGo.GetComponent<CanvasScaler>();
            var canvas = canvasGo.Transform;

            var home = ScreenPrefabs.Home(canvas);
            var skin = SkinPrefabs.Skin(canvas);
            var calendar = CalendarPrefabs.Calendar(canvas);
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
            foreach (var (mode, screen) in screens) ctl.AddGameScreen(mode, screen);
            ctl.mEffectLayer = effects.Transform;
            ctl.mCoinFlights = coinFlights;
            return ctl;
        }
        finally
        {
            ctx.Scene.EndBuild();
        }
    }
}
