using BrickVolley.Engine.Rendering;

namespace BrickVolley.Engine.UI;

/// <summary>
/// A burst of small particles (brick and pick-up break effects). Particles fly out from the object's
/// position, slow down, fall a little and fade over their lifetime; they are drawn in world space
/// so the effect stays where it was started.
/// </summary>
public class ParticleSystem : Component, IDrawable
{
    /// <summary>Colour of newly emitted particles.</summary>
    public Color StartColor { get; set; } = Color.White;
    public int BurstCount { get; set; } = 16;
    public float Lifetime { get; set; } = 0.6f;
    /// <summary>Initial speed range in canvas units per second.</summary>
    public float MinSpeed { get; set; } = 200f;
    public float MaxSpeed { get; set; } = 600f;
    /// <summary>Particle size range in canvas units.</summary>
    public float MinSize { get; set; } = 10f;
    public float MaxSize { get; set; } = 24f;
    /// <summary>Downward acceleration in canvas units per second squared.</summary>
    public float Gravity { get; set; } = 900f;
    public bool PlayOnEnable { get; set; } = true;

    public virtual bool IsPlaying => false;

    /// <summary>Emits a new burst (earlier particles keep flying).</summary>
    public virtual void Play() { }

    public virtual void Stop() { }

    public virtual void Draw(Rendering.IRenderer renderer) { }
}
