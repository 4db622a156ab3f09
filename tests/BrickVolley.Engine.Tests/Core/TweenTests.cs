// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Tweens;

namespace BrickVolley.Engine.Tests.Core;

/// <summary>
/// Checks easing curves, and tweens that move or scale an object over time. The curve tests call
/// the easing function directly; the others start a tween, run the headless host for a number of
/// seconds and look at the transform and the callback counters. Checks are placed a little before
/// and after the moment a tween should end, because time moves in whole frames. Each test has its
/// own context and host.
/// </summary>
public class TweenTests : IDisposable
{
    private readonly EngineContext ctx = new();
    private readonly HeadlessHost host;

    public TweenTests() => host = new HeadlessHost(ctx);
    public void Dispose() => ctx.Dispose();

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBounce, 0f, 0f)]
    public void EaseValues(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void OutBackOvershootsAndOutBounceStaysWithinRange()
    {
        float max = 0;
        bool bounceInRange = true;
        for (int i = 0; i <= 100; i++)
        {
            max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, i / 100f));
            float b = Easing.Evaluate(Ease.OutBounce, i / 100f);
            // The margin of 1e-6 lets rounding at the ends of the curve pass; one sample outside
            // it keeps the flag false for the rest of the loop.
            bounceInRange &= b >= -1e-6f && b <= 1 + 1e-6f;
        }
        Assert.True(max > 1.05f, $"out-back peak {max}");
        Assert.True(bounceInRange);
    }

    [Fact]
    public void LoopsCountInTheDurationAndCompletionFiresExactlyOnce()
    {
        var go = new GameObject("t");
        int completed = 0;
        // Three loops of 0.5 s make 1.5 s, so the checks at 1.4 s and 1.6 s lie on either side of
        // the end. The last second shows that completion does not fire again.
        var tween = go.Transform.ScaleTo(new Vector2(2, 2), 0.5f).SetLoops(3).SetEase(Ease.Linear);
        tween.OnComplete(() => completed++);
        Assert.Equal(1.5f, tween.FullDuration, 5);
        host.RunSeconds(1.4f);
        Assert.Equal(0, completed);
        host.RunSeconds(0.2f);
        Assert.Equal(1, completed);
        // Compared exactly: the last update must land on the target itself, not merely near it.
        Assert.Equal(new Vector2(2, 2), go.Transform.LocalScale);
        host.RunSeconds(1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void AnimationPlaysBackwardsToItsStartAndCanRestart()
    {
        var go = new GameObject("panel");
        var anim = go.AddComponent<TweenAnimation>();
        anim.Kind = TweenAnimationKind.Scale;
        anim.From = Vector2.Zero;
        anim.To = Vector2.One;
        anim.Duration = 0.3f;
        anim.Ease = Ease.OutBack;
        Assert.Equal(Vector2.Zero, go.Transform.LocalScale); // hidden until played

        int rewound = 0, completed = 0;
        anim.Rewound = () => rewound++;
        anim.Completed = () => completed++;
        anim.PlayForward();
        host.RunSeconds(0.4f);
        Assert.Equal(Vector2.One, go.Transform.LocalScale);
        Assert.Equal(1, completed);

        anim.PlayBackwards();
        host.RunSeconds(0.15f);
        // Halfway back the scale must have left zero but not yet arrived there; the upper limit is
        // above 1 because the out-back curve overshoots.
        Assert.InRange(go.Transform.LocalScale.X, 0.01f, 1.2f);
        host.RunSeconds(0.2f);
        Assert.Equal(Vector2.Zero, go.Transform.LocalScale);
        Assert.Equal(1, rewound);

        anim.Restart();
        host.RunSeconds(0.4f);
        // One completion from PlayForward and one from Restart. The backward run between them
        // raised only Rewound.
        Assert.Equal(2, completed);
    }

    [Fact]
    public void SettingsChangedAfterTheAnimationWokeStillCount()
    {
        var go = new GameObject("late");
        var anim = go.AddComponent<TweenAnimation>(); // wakes at once: outside a template build
        anim.From = new Vector2(0.5f, 0.5f);
        anim.Duration = 1f;
        anim.Ease = Ease.Linear;
        Assert.Equal(new Vector2(0.5f, 0.5f), go.Transform.LocalScale);
        Assert.Equal(1f, anim.DurationWithLoops, 5);
        anim.PlayForward();
        host.RunSeconds(0.5f);
        // Half of a one second linear run that began at 0.5; the range is centred on 0.75, the
        // midpoint to full scale, with slack for whole frames.
        Assert.InRange(go.Transform.LocalScale.X, 0.7f, 0.8f);
    }

    [Fact]
    public void EndlessYoyoPulseKeepsGoingUntilItsObjectIsDestroyed()
    {
        var go = new GameObject("pulse");
        // A loop count of -1 never runs out. Each yoyo loop reverses the one before: from 1 up to
        // 1.5 in the first half second, back to 1 in the next.
        var t = go.Transform.ScaleTo(new Vector2(1.5f, 1.5f), 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        host.RunSeconds(0.5f);
        float atPeak = go.Transform.LocalScale.X;
        host.RunSeconds(0.5f);
        float atTrough = go.Transform.LocalScale.X;
        // The scale moves one unit a second, so a band of 0.05 allows the frame clock to be up to
        // 0.05 s away from the turning point.
        Assert.InRange(atPeak, 1.45f, 1.5f);
        Assert.InRange(atTrough, 1f, 1.05f);
        EngineObject.Destroy(go);
        // Destruction takes effect at the end of a frame, so the tween gets a further frame in
        // which to find its target gone.
        host.RunFrames(2);
        Assert.True(t.IsKilled);
    }

    [Fact]
    public void DelayPostponesTheStart()
    {
        var go = new GameObject("d");
        go.Transform.LocalMoveXTo(100, 0.2f).SetEase(Ease.Linear).SetDelay(0.5f);
        // Movement should run from 0.5 s to 0.7 s. At 0.45 s the object has not moved at all, and
        // at 0.85 s it stands exactly on the target.
        host.RunSeconds(0.45f);
        Assert.Equal(0, go.Transform.LocalPosition.X);
        host.RunSeconds(0.4f);
        Assert.Equal(100, go.Transform.LocalPosition.X);
    }
}
