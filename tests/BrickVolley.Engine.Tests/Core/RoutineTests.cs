// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Collections;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Routines;

namespace BrickVolley.Engine.Tests.Core;

/// <summary>
/// Checks when coroutines on a component start, wait, resume and stop. Each test starts a routine
/// on the shared probe, moves time on by running frames through the headless host, then compares
/// what the routine logged with the expected frame, time, step or order. No time passes unless a
/// test runs the host, so the counts are exact. The context is built by its field initialiser,
/// before the constructor body makes the host and then the probe object, and it is disposed after
/// each test.
/// </summary>
public class RoutineTests : IDisposable
{
    private readonly EngineContext ctx = new();
    private readonly HeadlessHost host;
    private readonly Probe probe;

    private sealed class Probe : Component { }

    public RoutineTests()
    {
        host = new HeadlessHost(ctx);
        probe = new GameObject("probe").AddComponent<Probe>();
    }

    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// One entry is logged before the wait and one after it, so the log's length tells how far the
    /// routine has come: 1 means still waiting or stopped, 2 means resumed. The wait is passed
    /// straight to yield, and null stands for a wait of one frame.
    /// </summary>
    private IEnumerator Record(List<(string what, int frame, double time)> log, object wait)
    {
        log.Add(("start", ctx.Time.FrameCount, ctx.Time.Time));
        yield return wait;
        log.Add(("resumed", ctx.Time.FrameCount, ctx.Time.Time));
    }

    [Fact]
    public void FrameWaitResumesOnTheNextFrame_FromStartAndFromWithinARoutinePhase()
    {
        var log = new List<(string, int, double)>();
        host.RunFrames(3);
        probe.StartRoutine(Record(log, null));
        Assert.Single(log); // runs at once up to the first wait
        host.RunFrame();
        // Three frames had run at the start, so the resume belongs to frame 4. The time is
        // compared with itself, which leaves just the label and the frame number under test.
        Assert.Equal(("resumed", 4, log[1].Item3), log[1]);

        // Started from a routine that is itself resuming in the frame phase: still the next frame.
        var inner = new List<(string, int, double)>();
        IEnumerator Outer() { yield return null; probe.StartRoutine(Record(inner, null)); }
        probe.StartRoutine(Outer());
        host.RunFrame();
        // Outer resumed in this frame and started the inner routine, which ran to its own wait. A
        // second entry here would mean that the new routine was also resumed in the frame that
        // started it.
        Assert.Single(inner);
        int startedAt = inner[0].Item2;
        host.RunFrame();
        Assert.Equal(startedAt + 1, inner[1].Item2);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.07f)]
    public void SecondsWaitResumesOnTheFirstFrameAtOrAfterTheTarget(float frameTime)
    {
        host.FrameTime = frameTime;
        var log = new List<(string, int, double)>();
        probe.StartRoutine(Record(log, new WaitForSeconds(1.5f)));
        double start = ctx.Time.Time;
        host.RunUntil(() => log.Count == 2, 5);
        double resumed = log[1].Item3;
        Assert.True(resumed - start >= 1.5 - 1e-6, $"resumed early at {resumed - start}");
        // The upper bound is one frame past the target, less a rounding margin. With 0.07 s
        // frames, frame 21 is at 1.47 s and frame 22 at 1.54 s, so 22 is right and a resume on 23
        // (1.61 s) fails the limit of 1.57 s.
        Assert.True(resumed - start < 1.5 + frameTime - 1e-6, $"resumed late at {resumed - start}");
    }

    [Fact]
    public void PhysicsStepWaitResumesAfterTheNextStep()
    {
        var steps = new List<long>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return WaitForFixedUpdate.Instance;
                steps.Add(ctx.Time.StepCount);
            }
        }
        host.RunFrames(2);
        long before = ctx.Time.StepCount;
        // Body runs to its first wait inside this call, after the step count was read, so the
        // first number it records is one step above before.
        probe.StartRoutine(Body());
        host.RunFrames(5);
        Assert.Equal(new[] { before + 1, before + 2, before + 3 }, steps);
    }

    [Fact]
    public void StoppedRoutineNeverResumes_AndDeactivationStopsOwnedRoutines()
    {
        var log = new List<(string, int, double)>();
        var r = probe.StartRoutine(Record(log, new WaitForSeconds(0.1f)));
        r.Stop();
        Assert.False(r.IsRunning);
        host.RunSeconds(0.5f);
        Assert.Single(log);

        var log2 = new List<(string, int, double)>();
        var r2 = probe.StartRoutine(Record(log2, null));
        // The routine is waiting for the next frame and would resume in the first of the three
        // frames below if deactivation had not stopped it.
        probe.GameObject.SetActive(false);
        host.RunFrames(3);
        Assert.False(r2.IsRunning);
        Assert.Single(log2);
    }

    [Fact]
    public void NestedEnumeratorsAndRoutineHandlesAreAwaited()
    {
        var order = new List<string>();
        IEnumerator Child() { order.Add("child"); yield return new WaitForSeconds(0.2f); order.Add("child done"); }
        IEnumerator Parent() { yield return Child(); order.Add("parent after child"); }
        probe.StartRoutine(Parent());
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { "child", "child done", "parent after child" }, order);

        var done = false;
        var other = probe.StartRoutine(Child());
        IEnumerator Waiter() { yield return other; done = true; }
        probe.StartRoutine(Waiter());
        // Child waits 0.2 s, far longer than two frames, so Waiter must still be held by the
        // handle it yielded.
        host.RunFrames(2);
        Assert.False(done);
        host.RunSeconds(0.5f);
        Assert.True(done);
    }

    [Fact]
    public void AnExceptionInARoutineIsCaughtAndCounted()
    {
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        // The console switch is static and outlives this test, so the finally block turns it back
        // on even when an assertion or the run throws.
        Log.Console = false;
        try
        {
            probe.StartRoutine(Bad());
            host.RunFrames(3);
        }
        finally { Log.Console = true; }
        Assert.Single(ctx.UnhandledExceptions);
    }
}
