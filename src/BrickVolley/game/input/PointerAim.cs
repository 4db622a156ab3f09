using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Input;

namespace BrickVolley.Game.Input;

/// <summary>
/// The pointer (mouse or first touch) as the player's aim: press anywhere and drag; once the drag
/// has gone 80 pixels either way it is armed and aims in its direction, from the press point
/// towards the finger; the release shoots. It sends <see cref="PlayActionKind.Aim"/> while armed
/// and <see cref="PlayActionKind.Shoot"/> on the release, and shows the shooter the drag itself.
/// </summary>
public sealed class PointerAim : IPlayDevice
{
    /// <summary>Pixels a drag must go, across or up and down, before it aims.</summary>
    public const float ArmDistance = 80;

    private Vector2 begin, end;
    private bool armed;

    /// <summary>True from a press until its release, while the press owns the aim (the keys wait).</summary>
    public bool Dragging => begin != Vector2.Zero;

    /// <summary>Whether the pointer is down now.</summary>
    public bool Held { get; private set; }

    public void Poll(PlayInput input)
    {
        var (pressed, held, released, pos) = Read();
        Held = held;
        var screen = PlayInput.Field();
        if (screen == null)
        {
            Reset();
            return;
        }
        var shooter = screen.mPlayer;
        if (!shooter.AcceptsAim)
        {
            if (released)
            {
                if (Dragging) input.Send(PlayActionKind.AimEnd);
                Reset();
                shooter.SetDrag(begin, end, armed);
            }
            return;
        }
        if (pressed && begin == Vector2.Zero) begin = pos;
        if (held && begin != Vector2.Zero)
        {
            end = pos;
            if (!armed && (MathF.Abs(end.X - begin.X) >= ArmDistance || MathF.Abs(end.Y - begin.Y) >= ArmDistance)) armed = true;
            shooter.SetDrag(begin, end, armed);
            if (armed)
            {
                shooter.ShowDragBand();
                input.Send(PlayActionKind.Aim, Angle());
            }
        }
        if (released)
        {
            bool shoot = armed && begin != Vector2.Zero && end != Vector2.Zero;
            float angle = shoot ? Angle() : 0;
            bool wasDragging = Dragging;
            Reset();
            shooter.SetDrag(begin, end, armed);
            if (shoot) input.Send(PlayActionKind.Shoot, angle);
            else if (wasDragging) input.Send(PlayActionKind.AimEnd);
        }
    }

    private float Angle() => MathF.Atan2(end.Y - begin.Y, end.X - begin.X) * 180f / MathF.PI;

    private void Reset()
    {
        begin = Vector2.Zero;
        end = Vector2.Zero;
        armed = false;
    }

    /// <summary>Screen position of the pointer and the phases of this frame (the first touch wins over the mouse).</summary>
    private static (bool pressed, bool held, bool released, Vector2 pos) Read()
    {
        var input = EngineContext.Current.Input;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            return (input.PointerDown || t.Phase == TouchPhase.Began, true,
                input.PointerUp || t.Phase == TouchPhase.Ended, t.Position);
        }
        return (input.PointerDown, input.PointerHeld, input.PointerUp, input.PointerPosition);
    }
}
