namespace BrickVolley.Engine.Tweens;

/// <summary>
/// One reusable tween of a float: each play sets new end points and a new completion without
/// making new objects, for motions that repeat many times (a ball's slides, turns and falls).
/// </summary>
public sealed class FloatTween
{
    private readonly Action<float> setter;
    private readonly Tween tween;
    private float from, to;
    private Action? completed;

    public FloatTween(Action<float> setter, EngineObject? link = null)
    {
        this.setter = setter;
        tween = new Tween(0, Apply) { AutoKill = false, Link = link };
        tween.Completed = OnCompleted;
    }

    private void Apply(float e) => setter(from + (to - from) * e);

    private void OnCompleted()
    {
        var c = completed;
        completed = null;
        c?.Invoke();
    }

    public bool IsPlaying => tween.IsPlaying;

    /// <summary>Starts from <paramref name="start"/> towards <paramref name="end"/>; <paramref name="done"/> runs once at the end.</summary>
    public void Play(float start, float end, float duration, Ease ease, Action? done = null)
    {
        from = start;
        to = end;
        completed = done;
        tween.Duration = Math.Max(0, duration);
        tween.Ease = ease;
        tween.Restart();
    }

    /// <summary>Stops where it is; the completion does not run.</summary>
    public void Stop()
    {
        completed = null;
        tween.Pause();
    }
}
