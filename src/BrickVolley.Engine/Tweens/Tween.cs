namespace BrickVolley.Engine.Tweens;

/// <summary>
/// A value animated over time. The tween plays forwards or backwards between progress 0 and its
/// full duration (all loops). Reaching the end forwards fires <see cref="Completed"/> once;
/// reaching the start backwards fires <see cref="Rewound"/> once. A tween linked to an object stops
/// when that object is destroyed.
/// </summary>
public sealed class Tween
{
    private Action<float> apply;
    private float elapsed;
    private float delayLeft;
    private int direction = 1;
    internal bool active; // registered with the manager
    internal TweenManager? manager;

    public float Duration { get; set; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; } = LoopType.Restart;
    public float Delay { get; set; }
    /// <summary>Removed from the manager when it completes forwards; animations that are replayed keep it false.</summary>
    public bool AutoKill { get; set; } = true;
    public EngineObject? Link { get; set; }
    public Action? Completed { get; set; }
    public Action? Rewound { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsBackwards => direction < 0;
    /// <summary>Seconds of progress, 0 to <see cref="FullDuration"/>.</summary>
    public float Elapsed => elapsed;

    /// <summary>Duration with all loops; an endless tween counts one loop.</summary>
    public float FullDuration => Loops < 0 ? Duration : Duration * Math.Max(1, Loops);

    public Tween(float duration, Action<float> apply)
    {
        Duration = Math.Max(0, duration);
        this.apply = apply;
    }

    /// <summary>Replaces what the tween drives (lets one tween object be reused for new end points).</summary>
    public void SetApply(Action<float> newApply) => apply = newApply;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopType = type; return this; }
    public Tween SetDelay(float delay) { Delay = delay; delayLeft = delay; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween SetLink(EngineObject link) { Link = link; return this; }
    public Tween OnComplete(Action action) { Completed = action; return this; }
    public Tween OnRewind(Action action) { Rewound = action; return this; }

    private TweenManager Manager => manager ??= EngineContext.Current.Tweens;

    /// <summary>Plays in the current direction from where it is.</summary>
    public Tween Play()
    {
        if (IsKilled) return this;
        IsPlaying = true;
        Manager.Register(this);
        return this;
    }

    public Tween PlayForward()
    {
        if (IsKilled) return this;
        direction = 1;
        if (elapsed >= FullDuration && Loops >= 0) { IsPlaying = false; return this; }
        return Play();
    }

    public Tween PlayBackwards()
    {
        if (IsKilled) return this;
        direction = -1;
        if (elapsed <= 0) { IsPlaying = false; return this; }
        return Play();
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Back to the start (value applied) and playing forwards.</summary>
    public Tween Restart()
    {
        if (IsKilled) return this;
        elapsed = 0;
        delayLeft = Delay;
        direction = 1;
        ApplyAt(0);
        return Play();
    }

    /// <summary>Back to the start with the start value applied, paused.</summary>
    public void Rewind()
    {
        elapsed = 0;
        delayLeft = Delay;
        IsPlaying = false;
        ApplyAt(0);
    }

    /// <summary>Jumps to the end, applying the end value and firing the completion.</summary>
    public void Complete()
    {
        if (IsKilled) return;
        elapsed = FullDuration;
        ApplyAt(elapsed);
        FinishForward();
    }

    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete) Complete();
        IsKilled = true;
        IsPlaying = false;
    }

    /// <summary>Puts the tween at a position without playing it.</summary>
    public void Goto(float seconds)
    {
        elapsed = Math.Clamp(seconds, 0, FullDuration);
        ApplyAt(elapsed);
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || IsKilled) return;
        if (Link is not null && Link.IsDestroyed) { Kill(); return; }
        if (direction > 0 && delayLeft > 0 && elapsed <= 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        if (direction > 0)
        {
            if (Loops < 0)
            {
                elapsed += dt;
                if (Duration > 0 && elapsed > Duration * 1000) elapsed %= Duration * (LoopType == LoopType.Yoyo ? 2 : 1);
                ApplyAt(elapsed);
                return;
            }
            elapsed += dt;
            float full = FullDuration;
            if (elapsed >= full)
            {
                elapsed = full;
                ApplyAt(full);
                FinishForward();
                return;
            }
            ApplyAt(elapsed);
        }
        else
        {
            elapsed -= dt;
            if (elapsed <= 0)
            {
                elapsed = 0;
                ApplyAt(0);
                IsPlaying = false;
                var r = Rewound;
                r?.Invoke();
                return;
            }
            ApplyAt(elapsed);
        }
    }

    private void FinishForward()
    {
        IsPlaying = false;
        if (AutoKill) IsKilled = true;
        var c = Completed;
        c?.Invoke();
    }

    private void ApplyAt(float e)
    {
        if (apply == null) return;
        float t;
        if (Duration <= 0) t = e > 0 || direction > 0 ? 1 : 0;
        else
        {
            int loop = (int)(e / Duration);
            float local = e - loop * Duration;
            if (Loops >= 0 && loop >= Math.Max(1, Loops)) { loop = Math.Max(1, Loops) - 1; local = Duration; }
            t = local / Duration;
            if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        }
        apply(Easing.Evaluate(Ease, t));
    }
}
