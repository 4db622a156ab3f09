using BrickVolley.Engine;
using BrickVolley.Engine.Input;

namespace BrickVolley.Game.Input;

/// <summary>
/// The keyboard as the player's aim: Left and Right turn the launcher (a tap by one degree, held
/// at 60 degrees a second), Space or Enter shoots where it points. A drag owns the aim while the
/// pointer is down; Alt+Enter belongs to the window.
/// </summary>
public sealed class KeyAim : IPlayDevice
{
    /// <summary>Degrees per second while an arrow key is held, and the turn of a single tap.</summary>
    public const float Speed = 60f;
    public const float Step = 1f;

    private bool aiming;

    public void Poll(PlayInput input)
    {
        var screen = PlayInput.Field();
        if (screen == null)
        {
            aiming = false;
            return;
        }
        var shooter = screen.mPlayer;
        if (!shooter.AcceptsAim)
        {
            if (aiming) input.Send(PlayActionKind.AimEnd);
            aiming = false;
            return;
        }
        var pointer = input.Device<PointerAim>();
        if (pointer != null && (pointer.Held || pointer.Dragging)) return;

        var keys = EngineContext.Current.Input;
        float turn = 0;
        float dt = EngineContext.Current.Time.DeltaTime;
        if (keys.GetKeyDown(Key.Left)) turn += Step;
        else if (keys.GetKey(Key.Left)) turn += Speed * dt;
        if (keys.GetKeyDown(Key.Right)) turn -= Step;
        else if (keys.GetKey(Key.Right)) turn -= Speed * dt;
        bool turning = keys.GetKey(Key.Left) || keys.GetKey(Key.Right) || keys.GetKeyDown(Key.Left) || keys.GetKeyDown(Key.Right);
        if (turning)
        {
            aiming = true;
            input.Send(PlayActionKind.Aim, shooter.AimAngle + turn, 1);
        }
        bool alt = keys.GetKey(Key.LeftAlt) || keys.GetKey(Key.RightAlt);
        bool fire = keys.GetKeyDown(Key.Space) || (!alt && (keys.GetKeyDown(Key.Enter) || keys.GetKeyDown(Key.KeypadEnter)));
        if (!fire) return;
        aiming = false;
        input.Send(PlayActionKind.Shoot, shooter.AimAngle);
    }
}
