using System.Numerics;

namespace BrickVolley.Engine.Tweens;

public enum TweenAnimationKind
{
    /// <summary>Local position from <see cref="TweenAnimation.From"/> to <see cref="TweenAnimation.To"/>.</summary>
    LocalMove,
    /// <summary>Local scale.</summary>
    Scale,
    /// <summary>Local rotation (the X component of From and To, in degrees).</summary>
    Rotate,
    /// <summary>Opacity of an <see cref="IAlphaTarget"/> on the target (the X components).</summary>
    Fade,
    /// <summary>Fill amount of an <see cref="IFillTarget"/> on the target (the X components).</summary>
    Fill,
}

/// <summary>Something with an opacity that an animation can drive.</summary>
public interface IAlphaTarget { float Alpha { get; set; } }

/// <summary>Something with a fill amount (0..1) that an animation can drive.</summary>
public interface IFillTarget { float FillAmount { get; set; } }

/// <summary>
/// A show/hide animation set up when a template is built: played forwards to show, backwards to
/// hide, restarted for banners and pulses. It applies its start value as soon as it wakes, so the
/// object appears in its hidden state until played.
/// </summary>
public sealed class TweenAnimation : Component
{
    private Tween? tween;

    private TweenAnimationKind kind = TweenAnimationKind.Scale;
    private Vector2 from = Vector2.Zero, to = Vector2.One;
    private float duration = 0.3f, delay;
    private Ease ease = Ease.OutBack;
    private int loops = 1;
    private LoopType loopType = LoopType.Restart;
    private GameObject? target;

    public TweenAnimationKind Kind { get => kind; set { kind = value; Changed(); } }
    public Vector2 From { get => from; set { from = value; Changed(); } }
    public Vector2 To { get => to; set { to = value; Changed(); } }
    public float Duration { get => duration; set { duration = value; Changed(); } }
    public Ease Ease { get => ease; set { ease = value; Changed(); } }
    public int Loops { get => loops; set { loops = value; Changed(); } }
    public LoopType LoopType { get => loopType; set { loopType = value; Changed(); } }
    public float Delay { get => delay; set { delay = value; Changed(); } }
    /// <summary>Object whose transform is animated; this object when null.</summary>
    public GameObject? Target { get => target; set { target = value; Changed(); } }
    /// <summary>Whether the start value is applied when the animation wakes.</summary>
    public bool ApplyFromOnAwake { get; set; } = true;

    /// <summary>
    /// A setting changed after the tween was made: make it again (keeping its place) so the new
    /// setting counts, unless it is playing right now.
    /// </summary>
    private void Changed()
    {
        if (tween == null || tween.IsPlaying) return;
        float at = tween.Elapsed;
        tween.Kill();
        tween = Build();
        if (awake) tween.Goto(Math.Min(at, tween.FullDuration));
    }

    private bool awake;
    public Action? Completed { get; set; }
    public Action? Rewound { get; set; }

    public Tween Tween => tween ??= Build();

    /// <summary>Duration in seconds including all loops (one loop when it loops for ever).</summary>
    public float DurationWithLoops => Tween.FullDuration + Delay;

    protected internal override void Awake()
    {
        awake = ApplyFromOnAwake;
        // Made now, when the object is built, so the first play in the middle of a game makes nothing.
        var t = Tween;
        if (ApplyFromOnAwake) t.Goto(0);
    }

    private Tween Build()
    {
        var go = target ?? GameObject;
        var tr = go.Transform;
        Action<float> apply = Kind switch
        {
            TweenAnimationKind.LocalMove => e => tr.LocalPosition = From + (To - From) * e,
            TweenAnimationKind.Scale => e => tr.LocalScale = From + (To - From) * e,
            TweenAnimationKind.Rotate => e => tr.LocalRotation = From.X + (To.X - From.X) * e,
            TweenAnimationKind.Fade => e => { var a = go.GetComponent<IAlphaTarget>(); if (a != null) a.Alpha = From.X + (To.X - From.X) * e; },
            TweenAnimationKind.Fill => e => { var f = go.GetComponent<IFillTarget>(); if (f != null) f.FillAmount = From.X + (To.X - From.X) * e; },
            _ => static _ => { },
        };
        var t = new Tween(Duration, apply)
        {
            Ease = Ease,
            Loops = Loops,
            LoopType = LoopType,
            AutoKill = false,
            Link = GameObject,
        };
        t.SetDelay(Delay);
        t.Completed = () => Completed?.Invoke();
        t.Rewound = () => Rewound?.Invoke();
        return t;
    }

    /// <summary>From the start, forwards.</summary>
    public void Restart() => Tween.Restart();

    public void PlayForward() => Tween.PlayForward();

    public void PlayBackwards() => Tween.PlayBackwards();

    /// <summary>Back to the start value, stopped.</summary>
    public void Rewind() => Tween.Rewind();

    public void Complete() => Tween.Complete();

    public void Pause() => Tween.Pause();

    public bool IsPlaying => tween != null && tween.IsPlaying;
}
