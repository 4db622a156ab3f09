using System.Numerics;
using BrickVolley.Engine.Rendering;

namespace BrickVolley.Engine.UI;

/// <summary>
/// Shakes how an object and its children are drawn, briefly, without moving them: colliders and
/// game positions stay exactly where they are while the picture trembles.
/// </summary>
public class ViewShake : Component, IDrawGroup
{
    private float strength;
    private float duration;
    private float age;
    private Vector2 offset;

    /// <summary>The offset drawn this frame, in canvas units.</summary>
    public Vector2 Offset => offset;

    public bool IsShaking => age < duration;

    /// <summary>Starts a shake of up to <paramref name="amplitude"/> canvas units that dies down over <paramref name="seconds"/>.</summary>
    public void Shake(float amplitude, float seconds)
    {
        // A new shake never weakens one already running.
        float left = IsShaking ? strength * (1 - age / duration) : 0;
        strength = MathF.Max(amplitude, left);
        duration = MathF.Max(0.01f, seconds);
        age = 0;
    }

    protected internal override void Update()
    {
        if (!IsShaking) { offset = Vector2.Zero; return; }
        age += EngineContext.Current.Time.DeltaTime;
        float k = 1 - MathF.Min(1, age / duration);
        float a = strength * k * k;
        // Two unrelated frequencies per axis give a tremble that does not read as a regular wobble.
        float t = age * 60f;
        offset = new Vector2(MathF.Sin(t * 1.7f) + 0.5f * MathF.Sin(t * 3.1f + 1.3f),
                             MathF.Cos(t * 1.3f + 0.7f) + 0.5f * MathF.Sin(t * 2.7f)) * (a / 1.5f);
    }

    public void BeginChildren(IRenderer renderer) => renderer.PushOffset(offset);
    public void EndChildren(IRenderer renderer) => renderer.PopOffset();
}
