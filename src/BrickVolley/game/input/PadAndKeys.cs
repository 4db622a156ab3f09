using BrickVolley.Engine;
using BrickVolley.Engine.Input;

namespace BrickVolley.Game.Input;

/// <summary>
/// The controller as the player's aim: the d-pad turns the launcher finely (a tap by half a
/// degree, held at 20 degrees a second), the left stick fast (up to 150 degrees a second, slowly
/// for a gentle lean), A shoots where it points. A drag owns the aim while the pointer is down.
/// </summary>
public sealed class PadAim : IPlayDevice
{
    /// <summary>The d-pad's tap and held speed, and the stick's speed at full lean (degrees, degrees a second).</summary>
    public const float Step = 0.5f, Speed = 20f, StickSpeed = 150f;

    /// <summary>How far the stick must lean before it turns the launcher.</summary>
    public const float StickDeadZone = 0.2f;

    public void Poll(PlayInput input)
    {
        var screen = PlayInput.Field();
        if (screen == null || !screen.mPlayer.AcceptsAim) return;
        var pointer = input.Device<PointerAim>();
        if (pointer != null && (pointer.Held || pointer.Dragging)) return;
        var pad = EngineContext.Current.Input;
        var shooter = screen.mPlayer;
        float turn = Turn(pad, EngineContext.Current.Time.DeltaTime);
        bool turning = pad.GetPad(PadButton.DpadLeft) || pad.GetPad(PadButton.DpadRight) || pad.GetPadDown(PadButton.DpadLeft)
            || pad.GetPadDown(PadButton.DpadRight) || MathF.Abs(pad.PadStick.X) > StickDeadZone;
        if (turning) input.Send(PlayActionKind.Aim, shooter.AimAngle + turn, 1);
        if (pad.GetPadDown(PadButton.A)) input.Send(PlayActionKind.Shoot, shooter.AimAngle);
    }

    /// <summary>The turn this frame (positive to the left): the d-pad a tap or a steady turn, the stick faster the more it leans.</summary>
    public static float Turn(InputState pad, float dt)
    {
        float turn = 0;
        if (pad.GetPadDown(PadButton.DpadLeft)) turn += Step;
        else if (pad.GetPad(PadButton.DpadLeft)) turn += Speed * dt;
        if (pad.GetPadDown(PadButton.DpadRight)) turn -= Step;
        else if (pad.GetPad(PadButton.DpadRight)) turn -= Speed * dt;
        float x = pad.PadStick.X;
        if (MathF.Abs(x) > StickDeadZone)
        {
            float lean = (MathF.Abs(x) - StickDeadZone) / (1 - StickDeadZone);
            turn -= MathF.Sign(x) * lean * lean * StickSpeed * dt;
        }
        return turn;
    }
}

/// <summary>
/// The game's buttons by key and by controller: F or the left shoulder speeds the volley up, R or
/// the right shoulder recalls it, H or X halves the bricks, B or Y breaks the bottom floor, the
/// controller's menu button pauses (Escape and B pause as every view's back key). Each sends its
/// action only while its button is there to press: the recall while a volley flies, the speed-up
/// once it has come, the power-ups between volleys. A controller pulled out in a game pauses it.
/// </summary>
public sealed class ButtonKeys : IPlayDevice
{
    /// <summary>The actions that are buttons on a game screen, with their key and controller button.</summary>
    public static readonly (PlayActionKind action, Key key, PadButton pad)[] Buttons =
    {
        (PlayActionKind.SpeedUp, Key.F, PadButton.LeftShoulder),
        (PlayActionKind.Recall, Key.R, PadButton.RightShoulder),
        (PlayActionKind.HalveBricks, Key.H, PadButton.X),
        (PlayActionKind.BreakBottomFloor, Key.B, PadButton.Y),
        (PlayActionKind.Pause, Key.Escape, PadButton.Start),
    };

    public void Poll(PlayInput input)
    {
        var screen = PlayInput.Field();
        if (screen == null) return;
        var keys = EngineContext.Current.Input;
        bool free = screen.floatSonDialog.Count == 0;
        if (keys.PadDisconnectedThisFrame && free && !screen.IsFinished)
        {
            input.Send(PlayActionKind.Pause);
            return;
        }
        // The keys reach the game only while nothing floats over it (a dialog has them then).
        if (!free) return;
        foreach (var (action, key, pad) in Buttons)
        {
            // Escape is every view's back key, which pauses a game on its own.
            bool pressed = keys.GetPadDown(pad) || (action != PlayActionKind.Pause && keys.GetKeyDown(key));
            if (!pressed) continue;
            // A button still popping in (or shrinking away) is not there yet.
            var button = screen.ButtonOf(action);
            if (button == null || !button.CanFocus || button.Transform.LocalScale.X < 0.9f) continue;
            input.Send(action);
        }
    }
}
