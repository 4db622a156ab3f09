using System.Numerics;
using BrickVolley.Engine.Rendering;

namespace BrickVolley.Engine.UI;

/// <summary>
/// A burst of small particles (brick and pick-up break effects). Particles fly out from the object's
/// position, slow down, fall a little and fade over their lifetime; they are drawn in world space
/// so the effect stays where it was started.
/// </summary>
public class ParticleSystem : Component, IDrawable
{
    // Structure of arrays, grown only when a burst does not fit: an effect that plays every few
    // frames allocates nothing once warmed up.
    private Vector2[] position = Array.Empty<Vector2>();
    private Vector2[] velocity = Array.Empty<Vector2>();
    private float[] age = Array.Empty<float>();
    private float[] life = Array.Empty<float>();
    private float[] size = Array.Empty<float>();
    private float[] angle = Array.Empty<float>();
    private float[] spin = Array.Empty<float>();
    private Color[] color = Array.Empty<Color>();
    private int count;
    private bool playPending;
    // The particles are moved on when someone looks at them (the drawing, every frame in a
    // window), not every frame: a headless game's effects emit (their draws from the engine's
    // random source keep their order) and expire unseen.
    private double simulatedTo = double.NaN; // the game time they are moved on to

    /// <summary>Colour of newly emitted particles.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>How far the emitted colour is taken towards white (0 = the start colour itself).</summary>
    public float Whiten { get; set; }
    /// <summary>Opacity of newly emitted particles.</summary>
    public float Opacity { get; set; } = 1f;
    public int BurstCount { get; set; } = 16;
    public float Lifetime { get; set; } = 0.6f;
    /// <summary>Fraction by which a particle's lifetime may be shorter than <see cref="Lifetime"/>.</summary>
    public float LifetimeVariation { get; set; } = 0.3f;
    /// <summary>Initial speed range in canvas units per second.</summary>
    public float MinSpeed { get; set; } = 200f;
    public float MaxSpeed { get; set; } = 600f;
    /// <summary>Particle size range in canvas units.</summary>
    public float MinSize { get; set; } = 10f;
    public float MaxSize { get; set; } = 24f;
    /// <summary>Downward acceleration in canvas units per second squared.</summary>
    public float Gravity { get; set; } = 900f;
    /// <summary>Fraction of speed lost per second (air drag).</summary>
    public float Drag { get; set; } = 2.5f;
    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float EndSizeFactor { get; set; } = 0.2f;
    /// <summary>Rectangle, rounded rectangle (the default: little brick chips) or circle.</summary>
    public ImageShape Shape { get; set; } = ImageShape.RoundedRectangle;
    /// <summary>Largest spin in degrees per second (random either way).</summary>
    public float MaxSpin { get; set; } = 360f;
    public bool PlayOnEnable { get; set; } = true;

    public virtual bool IsPlaying { get { CatchUp(); return count > 0; } }

    /// <summary>Particles alive now.</summary>
    public int ParticleCount { get { CatchUp(); return count; } }

    /// <summary>Emits a new burst (earlier particles keep flying).</summary>
    public virtual void Play()
    {
        playPending = false;
        int n = Math.Max(0, BurstCount);
        if (n == 0 || GameObject == null) return;
        CatchUp();
        if (count == 0) simulatedTo = EngineContext.CurrentOrNull?.Time.Time ?? 0;
        EnsureCapacity(count + n);
        var random = EngineContext.CurrentOrNull?.Random;
        var origin = Transform.Position;
        var start = Color.Lerp(StartColor, Color.White, Math.Clamp(Whiten, 0, 1));
        start.A *= Math.Clamp(Opacity, 0, 1);
        for (int i = 0; i < n; i++)
        {
            float a = Next(random) * MathF.Tau;
            float speed = MinSpeed + (MaxSpeed - MinSpeed) * Next(random);
            int k = count++;
            position[k] = origin;
            velocity[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
            age[k] = 0;
            life[k] = MathF.Max(0.01f, Lifetime * (1 - LifetimeVariation * Next(random)));
            size[k] = MinSize + (MaxSize - MinSize) * Next(random);
            angle[k] = Next(random) * 360f;
            spin[k] = (Next(random) * 2 - 1) * MaxSpin;
            color[k] = start;
        }
    }

    private static float Next(Services.IRandomSource? random) => random?.Value() ?? 0.5f;

    /// <summary>Removes every particle at once.</summary>
    public virtual void Stop()
    {
        count = 0;
        simulatedTo = EngineContext.CurrentOrNull?.Time.Time ?? 0;
    }

    // Room for one burst from the start: a pooled effect's first play in the middle of a game
    // then makes nothing.
    protected internal override void Awake() => EnsureCapacity(Math.Max(0, BurstCount));

    // The automatic burst waits for the first update, so settings made right after the component
    // is added (colour, count) apply to it.
    protected internal override void OnEnable()
    {
        if (PlayOnEnable) playPending = true;
    }

    protected internal override void Update()
    {
        if (playPending) Play();
    }

    /// <summary>
    /// Moves the particles on to the frame's time, a frame's step at a time (in a window, where
    /// they are drawn every frame, one step); those whose life has run out are gone.
    /// </summary>
    private void CatchUp()
    {
        var ctx = EngineContext.CurrentOrNull;
        if (ctx == null) return;
        double now = ctx.Time.Time;
        double due = now - simulatedTo;
        if (!(due > 0)) return;
        simulatedTo = now;
        if (count == 0) return;
        float dt = ctx.Time.DeltaTime;
        float longest = 0;
        for (int i = 0; i < count; i++) longest = MathF.Max(longest, life[i] - age[i]);
        if (due >= longest || !(dt > 0)) { count = 0; return; }
        for (int frames = Math.Max(1, (int)Math.Round(due / dt)); frames > 0; frames--) Simulate(dt);
    }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and drops the expired ones.</summary>
    public void Simulate(float dt)
    {
        if (count == 0 || dt <= 0) return;
        float damping = MathF.Max(0, 1 - Drag * dt);
        var gravity = new Vector2(0, -Gravity * dt);
        for (int i = 0; i < count; i++)
        {
            age[i] += dt;
            if (age[i] >= life[i])
            {
                // Swap the last particle in and look at this slot again.
                int last = --count;
                position[i] = position[last]; velocity[i] = velocity[last]; age[i] = age[last]; life[i] = life[last];
                size[i] = size[last]; angle[i] = angle[last]; spin[i] = spin[last]; color[i] = color[last];
                i--;
                continue;
            }
            velocity[i] = velocity[i] * damping + gravity;
            position[i] += velocity[i] * dt;
            angle[i] += spin[i] * dt;
        }
    }

    public virtual void Draw(IRenderer renderer)
    {
        CatchUp();
        for (int i = 0; i < count; i++)
        {
            float t = age[i] / life[i];
            float s = size[i] * (1 + (EndSizeFactor - 1) * t);
            var c = color[i];
            c.A *= 1 - t * t;
            if (s <= 0 || c.A <= 0) continue;
            var local = Rect.FromCenter(Vector2.Zero, new Vector2(s, s));
            var m = Matrix3x2.CreateRotation(angle[i] * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(position[i]);
            switch (Shape)
            {
                case ImageShape.Circle: renderer.FillCircle(m, Vector2.Zero, s / 2, c); break;
                case ImageShape.RoundedRectangle: renderer.FillRect(m, local, c, s * 0.25f); break;
                default: renderer.FillRect(m, local, c); break;
            }
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= position.Length) return;
        int cap = Math.Max(needed, Math.Max(16, position.Length * 2));
        Array.Resize(ref position, cap);
        Array.Resize(ref velocity, cap);
        Array.Resize(ref age, cap);
        Array.Resize(ref life, cap);
        Array.Resize(ref size, cap);
        Array.Resize(ref angle, cap);
        Array.Resize(ref spin, cap);
        Array.Resize(ref color, cap);
    }
}
