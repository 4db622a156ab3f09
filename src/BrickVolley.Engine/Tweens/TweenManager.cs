namespace BrickVolley.Engine.Tweens;

/// <summary>Advances every playing tween once per frame.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> tweens = new();
    private bool updating;

    public int ActiveCount => tweens.Count;

    internal void Register(Tween t)
    {
        if (t.active) return;
        t.active = true;
        t.manager = this;
        tweens.Add(t);
    }

    internal void Update(float dt)
    {
        updating = true;
        // Tweens added by completions during this pass start on the next frame.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            try
            {
                t.Advance(dt);
            }
            catch (Exception e)
            {
                Log.Error($"Tween callback failed: {e}");
                EngineContext.CurrentOrNull?.ReportException(e);
                t.Kill();
            }
        }
        updating = false;
        // Drop killed tweens and paused ones (they register again when played).
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsKilled || !t.IsPlaying) { t.active = false; continue; }
            tweens[w++] = t;
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Kills every tween linked to the given object.</summary>
    public void KillAll(EngineObject link, bool complete = false)
    {
        for (int i = 0; i < tweens.Count; i++)
            if (ReferenceEquals(tweens[i].Link, link)) tweens[i].Kill(complete);
    }

    internal bool IsUpdating => updating;
}
