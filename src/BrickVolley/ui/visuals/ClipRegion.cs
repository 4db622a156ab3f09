using BrickVolley.Engine;
using BrickVolley.Engine.Rendering;

namespace BrickVolley.UI.Visuals;

/// <summary>Keeps the drawing of an object's children inside a world rectangle (the playing field).</summary>
public class ClipRegion : Component, IDrawScope
{
    /// <summary>The rectangle in the object's local coordinates.</summary>
    public Rect LocalRect;

    public void BeginChildren(IRenderer renderer)
    {
        var min = Transform.TransformPoint(LocalRect.Min);
        var max = Transform.TransformPoint(LocalRect.Max);
        renderer.PushClip(Rect.FromMinMax(System.Numerics.Vector2.Min(min, max), System.Numerics.Vector2.Max(min, max)));
    }

    public void EndChildren(IRenderer renderer) => renderer.PopClip();
}

/// <summary>A gentle endless breathing of an icon, so pick-ups catch the eye.</summary>
public class Breathe : Component
{
    public float Amount = 0.08f;
    public float Period = 0.9f;
    public float Phase;

    protected override void Update()
    {
        float t = (float)EngineContext.Current.Time.Time;
        float s = 1 + Amount * MathF.Sin((t / Period + Phase) * MathF.PI * 2);
        Transform.LocalScale = new System.Numerics.Vector2(s, s);
    }
}

/// <summary>
/// Hides an object's pictures while its scale has collapsed to nothing (a laser beam between
/// shots), so no hairline of the smoothed edge is left on screen.
/// </summary>
public class HideWhenFlat : Component
{
    private readonly List<BrickVolley.Engine.UI.SpriteRenderer> renderers = new();
    private bool shown = true;

    protected override void Start() => GameObject.GetComponentsInChildren(renderers, true);

    protected override void LateUpdate()
    {
        var s = Transform.LocalScale;
        bool visible = MathF.Abs(s.X) > 0.01f && MathF.Abs(s.Y) > 0.01f;
        if (visible == shown) return;
        shown = visible;
        foreach (var r in renderers) r.Enabled = visible;
    }
}
