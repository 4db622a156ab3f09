using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.UI;
using BrickVolley.Game.Board;

namespace BrickVolley.Game.Modes;

/// <summary>What the player can do in a game, whichever device asks for it.</summary>
public enum GameAction : byte
{
    /// <summary>Turn the launcher (by an angle, positive to the left).</summary>
    Aim,
    Shoot,
    Recall,
    SpeedUp,
    /// <summary>The first paid power-up (halve every brick).</summary>
    PowerUp1,
    /// <summary>The second paid power-up (break the bottom floor).</summary>
    PowerUp2,
    Pause,
}

/// <summary>Where the game's actions go: the game screen itself, or a boundary that stamps and records them first.</summary>
public interface IGameActions
{
    /// <summary>Does an action; <paramref name="degrees"/> is the turn of <see cref="GameAction.Aim"/>. False when it cannot be done now.</summary>
    bool Act(GameAction action, float degrees = 0);
}

/// <summary>
/// A game's keys and controller buttons, turned into its actions: Left and Right (or the d-pad,
/// finely, or the stick, fast) turn the launcher, Space, Enter or A shoots; F or the left
/// shoulder speeds the volley up, R or the right shoulder recalls it, H or X halves the bricks,
/// B or Y breaks the bottom floor, and the controller's menu button pauses (Escape and B pause
/// as every view's back key). A controller pulled out in a game pauses it.
/// </summary>
public sealed class GameControls : Component
{
    /// <summary>The screen whose game this is (set by the template).</summary>
    public UIGameBase? mScreen;

    /// <summary>Where the actions go; the screen's own buttons and shooter unless pointed elsewhere.</summary>
    public IGameActions? Target { get; set; }

    /// <summary>The keys and controller buttons of the actions that are buttons on the screen.</summary>
    public static readonly (GameAction action, Key key, PadButton pad)[] Buttons =
    {
        (GameAction.SpeedUp, Key.F, PadButton.LeftShoulder),
        (GameAction.Recall, Key.R, PadButton.RightShoulder),
        (GameAction.PowerUp1, Key.H, PadButton.X),
        (GameAction.PowerUp2, Key.B, PadButton.Y),
        (GameAction.Pause, Key.Escape, PadButton.Start),
    };

    /// <summary>How far the stick must lean before it turns the launcher.</summary>
    public const float StickDeadZone = 0.2f;

    protected override void Update()
    {
        var screen = mScreen;
        if (screen == null || !screen.IsShow()) return;
        var input = EngineContext.Current.Input;
        var target = Target ??= new ScreenActions(screen);
        if (input.PadDisconnectedThisFrame && screen.floatSonDialog.Count == 0 && !screen.IsFinished)
        {
            target.Act(GameAction.Pause);
            return;
        }
        // The keys reach the game only while nothing floats over it (a dialog has them then).
        if (screen.floatSonDialog.Count > 0) return;
        float turn = Turn(input, EngineContext.Current.Time.DeltaTime);
        if (turn != 0 || Turning(input)) target.Act(GameAction.Aim, turn);
        if (ShootPressed(input)) target.Act(GameAction.Shoot);
        foreach (var (action, key, pad) in Buttons)
        {
            // Escape is every view's back key, which pauses a game on its own.
            if (action == GameAction.Pause ? input.GetPadDown(pad) : input.GetKeyDown(key) || input.GetPadDown(pad))
                target.Act(action);
        }
    }

    /// <summary>The turn this frame: a tap a small step, a held key or d-pad a steady turn, the stick faster the more it leans.</summary>
    public static float Turn(InputState input, float dt)
    {
        float turn = 0;
        turn += Held(input.GetKeyDown(Key.Left), input.GetKey(Key.Left), ShooterBase.KEY_AIM_STEP, ShooterBase.KEY_AIM_SPEED, dt);
        turn -= Held(input.GetKeyDown(Key.Right), input.GetKey(Key.Right), ShooterBase.KEY_AIM_STEP, ShooterBase.KEY_AIM_SPEED, dt);
        turn += Held(input.GetPadDown(PadButton.DpadLeft), input.GetPad(PadButton.DpadLeft), ShooterBase.PAD_AIM_STEP, ShooterBase.PAD_AIM_SPEED, dt);
        turn -= Held(input.GetPadDown(PadButton.DpadRight), input.GetPad(PadButton.DpadRight), ShooterBase.PAD_AIM_STEP, ShooterBase.PAD_AIM_SPEED, dt);
        float x = input.PadStick.X;
        if (MathF.Abs(x) > StickDeadZone)
        {
            float lean = (MathF.Abs(x) - StickDeadZone) / (1 - StickDeadZone);
            // A gentle lean turns slowly, a full one fast.
            turn -= MathF.Sign(x) * lean * lean * ShooterBase.STICK_AIM_SPEED * dt;
        }
        return turn;
    }

    private static float Held(bool down, bool held, float step, float speed, float dt) => down ? step : held ? speed * dt : 0;

    private static bool Turning(InputState input) =>
        input.GetKey(Key.Left) || input.GetKey(Key.Right) || input.GetPad(PadButton.DpadLeft) || input.GetPad(PadButton.DpadRight)
        || MathF.Abs(input.PadStick.X) > StickDeadZone;

    /// <summary>Space, Enter (not with Alt: Alt+Enter is the window's full screen) or the controller's A.</summary>
    public static bool ShootPressed(InputState input)
    {
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        return input.GetKeyDown(Key.Space) || input.GetPadDown(PadButton.A)
            || (!alt && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)));
    }
}

/// <summary>
/// The actions done on the game screen itself: aiming and shooting through its shooter, the rest
/// as presses of its buttons, so a key does what its button does and only when the button is
/// there to press (the recall while a volley flies, the speed-up once it has come, the power-ups
/// between volleys).
/// </summary>
public sealed class ScreenActions : IGameActions
{
    private readonly UIGameBase screen;

    public ScreenActions(UIGameBase screen) => this.screen = screen;

    public bool Act(GameAction action, float degrees = 0)
    {
        switch (action)
        {
            case GameAction.Aim: return screen.mPlayer.TurnAim(degrees);
            case GameAction.Shoot: return screen.mPlayer.ShootAtAim();
            default:
                var button = screen.ButtonOf(action);
                // A button still popping in (or shrinking away) is not there yet.
                if (button == null || !button.CanFocus || button.Transform.LocalScale.X < 0.9f) return false;
                button.Activate();
                return true;
        }
    }
}
