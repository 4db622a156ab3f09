/*
 * Shows the blast and the beams of special bricks with pooled objects. A caller first gets an
 * effect from a class's Creat, which may return null, then calls its Show method to place it in
 * world space and restart its tweens. Nothing here gives the effect back: WidgetPool does so by
 * its own clock.
 */
using System.Numerics;
using BrickVolley.Engine;
using BrickVolley.Engine.Tweens;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Game.Board;

/// <summary>
/// Shared life of the special-brick effects: taken from the pool under the effect layer, back in it
/// after 0.8 seconds (a chain of bombs and lasers would otherwise build objects in mid-volley).
/// </summary>
public abstract class SpecialEffect : Component
{
    public const float Life = 0.8f;

    private TweenAnimation[]? anims;

    protected static T? Make<T>(string path, Transform parent, Vector2 scale) where T : SpecialEffect
    {
        // The clock starts here, not at the Show call: taken at 10.0, the effect is switched off
        // in the first frame from 10.8 on, so keep no reference beyond that.
        var go = WidgetPool.Instance.PopSpecialEffect(path, Life);
        if (go == null) return null;
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector2.Zero;
        go.Transform.LocalScale = scale;
        return go.GetComponent<T>();
    }

    protected void PlayAndVanish()
    {
        // Looked up once per object, inactive children included; a reused effect has already
        // played, hence Restart.
        anims ??= GameObject.GetComponentsInChildren<TweenAnimation>(true);
        foreach (var anim in anims) anim.Restart();
    }
}

public class UIEFBomb : SpecialEffect
{
    public static UIEFBomb? Creat(Transform parent) => Make<UIEFBomb>("Prefabs/UIEFBomb", parent, Vector2.Zero);

    public void ShowBombAnimtion(Vector2 position)
    {
        Transform.Position = position;
        PlayAndVanish();
    }
}

public class UIEFRowLaser : SpecialEffect
{
    public static UIEFRowLaser? Creat(Transform parent) => Make<UIEFRowLaser>("Prefabs/UIEFRowLaser", parent, new Vector2(1, 0));

    public void ShowRowLaserAnimtion(Vector2 position)
    {
        // Only the height comes from the brick; the beam is centred on world X 0.
        Transform.Position = new Vector2(0, position.Y);
        PlayAndVanish();
    }
}

public class UIEFColumnLaser : SpecialEffect
{
    public static UIEFColumnLaser? Creat(Transform parent) => Make<UIEFColumnLaser>("Prefabs/UIEFColumnLaser", parent, new Vector2(0, 1));

    public void ShowColumnLaserAnimtion(Vector2 position)
    {
        Transform.Position = new Vector2(position.X, 0);
        PlayAndVanish();
    }
}
