/*
 * Builds and starts one-off tweens. Each method takes the start value once, wraps it in a closure
 * that interpolates towards the target, and calls Play, which registers the tween with the current
 * engine context's manager. The transform versions link the tween to their object, so it stops
 * once that object is destroyed. The returned tween can still be given an ease, loops or a delay,
 * because those are read as it advances.
 */
using System.Numerics;

namespace BrickVolley.Engine.Tweens;

/// <summary>Ready-made tweens of transforms and plain values. Each starts playing at once.</summary>
public static class TweenExtensions
{
    /// <summary>Animates a float from one value to another.</summary>
    public static Tween TweenValue(float from, float to, float duration, Action<float> setter, EngineObject? link = null)
    {
        // Play does not call the setter; the first value arrives when the tween advances. Eases
        // that overshoot pass values beyond the end points: 0 to 10 with OutBack peaks near 11.
        // Without a link, the tween does not depend on any object's lifetime.
        var t = new Tween(duration, e => setter(from + (to - from) * e)) { Link = link };
        return t.Play();
    }

    public static Tween TweenVector(Vector2 from, Vector2 to, float duration, Action<Vector2> setter, EngineObject? link = null)
    {
        var t = new Tween(duration, e => setter(from + (to - from) * e)) { Link = link };
        return t.Play();
    }

    /// <summary>World position.</summary>
    public static Tween MoveTo(this Transform tr, Vector2 to, float duration)
    {
        // Read once, at the call, so position changes made elsewhere during the tween are
        // overwritten at its next step.
        var from = tr.Position;
        return new Tween(duration, e => tr.Position = from + (to - from) * e) { Link = tr.GameObject }.Play();
    }

    public static Tween MoveXTo(this Transform tr, float x, float duration)
    {
        float from = tr.Position.X;
        // The position is read again at each step and only X is replaced, so a MoveYTo can run on
        // the same transform at the same time. MoveTo writes both axes and would conflict.
        return new Tween(duration, e => { var p = tr.Position; p.X = from + (x - from) * e; tr.Position = p; }) { Link = tr.GameObject }.Play();
    }

    public static Tween MoveYTo(this Transform tr, float y, float duration)
    {
        float from = tr.Position.Y;
        return new Tween(duration, e => { var p = tr.Position; p.Y = from + (y - from) * e; tr.Position = p; }) { Link = tr.GameObject }.Play();
    }

    public static Tween LocalMoveTo(this Transform tr, Vector2 to, float duration)
    {
        var from = tr.LocalPosition;
        return new Tween(duration, e => tr.LocalPosition = from + (to - from) * e) { Link = tr.GameObject }.Play();
    }

    public static Tween LocalMoveXTo(this Transform tr, float x, float duration)
    {
        float from = tr.LocalPosition.X;
        // Leaves the current local Y alone, so it combines with LocalMoveYTo.
        return new Tween(duration, e => { var p = tr.LocalPosition; p.X = from + (x - from) * e; tr.LocalPosition = p; }) { Link = tr.GameObject }.Play();
    }

    public static Tween LocalMoveYTo(this Transform tr, float y, float duration)
    {
        float from = tr.LocalPosition.Y;
        return new Tween(duration, e => { var p = tr.LocalPosition; p.Y = from + (y - from) * e; tr.LocalPosition = p; }) { Link = tr.GameObject }.Play();
    }

    public static Tween ScaleTo(this Transform tr, Vector2 to, float duration)
    {
        var from = tr.LocalScale;
        return new Tween(duration, e => tr.LocalScale = from + (to - from) * e) { Link = tr.GameObject }.Play();
    }

    public static Tween ScaleTo(this Transform tr, float to, float duration) => tr.ScaleTo(new Vector2(to, to), duration);

    /// <summary>Local rotation in degrees.</summary>
    public static Tween RotateTo(this Transform tr, float to, float duration)
    {
        float from = tr.LocalRotation;
        // Interpolates the plain numbers without taking the shorter way round: 350 to 10 turns
        // back through 180, not forward by 20.
        return new Tween(duration, e => tr.LocalRotation = from + (to - from) * e) { Link = tr.GameObject }.Play();
    }

    /// <summary>Kills the tweens linked to the object of this transform.</summary>
    public static void KillTweens(this Transform tr, bool complete = false) => EngineContext.CurrentOrNull?.Tweens.KillAll(tr.GameObject, complete);
}
