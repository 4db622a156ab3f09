/*
 * Drives coroutine-style enumerators from one game clock. Start registers a routine and runs it
 * through Advance, which steps the innermost enumerator and files the routine in the waiting list
 * that fits what it yielded. The host then calls ResumeFixed, ResumeFrame and ResumeEndOfFrame at
 * the matching points of a frame, and each passes the routines that are due back to Advance. A
 * routine leaves through Finish when its body ends or through OnStopped when it is stopped, and
 * both release the routines waiting on it.
 */
using System.Collections;

namespace BrickVolley.Engine.Routines;

/// <summary>
/// Runs timed routines. A routine runs at once up to its first wait. Yielding null waits one
/// frame; <see cref="WaitForSeconds"/> resumes on the first frame whose time is at or past the
/// target; <see cref="WaitForFixedUpdate"/> after the next physics step; an enumerator or a
/// <see cref="Routine"/> resumes when that one has finished.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameTime time;
    private readonly List<Routine> frameWaiters = new();
    private readonly List<Routine> fixedWaiters = new();
    private readonly List<Routine> endOfFrameWaiters = new();
    private readonly List<Routine> routineWaiters = new();
    /// <summary>
    /// Snapshot shared by the three resume passes. Each pass clears it at its start and end, so one
    /// pass must be over before another begins.
    /// </summary>
    private readonly List<Routine> buffer = new();
    private readonly List<Routine> all = new();

    public RoutineScheduler(GameTime time) => this.time = time;

    /// <summary>Number of routines that are running (for tests and diagnostics).</summary>
    public int RunningCount => all.Count;

    /// <summary>
    /// The body runs inside this call up to its first wait, so the returned handle may already be
    /// finished if the body never waits or throws.
    /// </summary>
    public Routine Start(IEnumerator body, Component? owner)
    {
        if (body == null) throw new ArgumentNullException(nameof(body));
        if (owner != null && !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {owner} is inactive");
            // This handle has no scheduler and is not running, so stopping it does nothing and
            // yielding it from another routine causes no wait.
            return new Routine { IsRunning = false };
        }
        var r = new Routine { body = body, owner = owner, IsRunning = true, scheduler = this };
        r.stack.Push(body);
        // Registered before the first step, because a body that ends or fails at once is removed
        // from this list during Advance.
        all.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        // Goes backwards because Stop removes the entry from this list; owners are matched by
        // reference.
        for (int i = all.Count - 1; i >= 0; i--)
            if (i < all.Count && all[i].owner == (object)owner) all[i].Stop();
    }

    /// <summary>
    /// Reached from Routine.Stop after IsRunning is cleared. Waiters are queued for a frame pass
    /// here, whereas Finish continues them immediately.
    /// </summary>
    internal void OnStopped(Routine r)
    {
        all.Remove(r);
        // Waiting lists are cleaned lazily: entries that are not running are skipped and dropped.
        for (int i = routineWaiters.Count - 1; i >= 0; i--)
        {
            var w = routineWaiters[i];
            if (w.waitOn == r) { routineWaiters.RemoveAt(i); w.waitOn = null; w.waitKind = Routine.WaitKind.None; ResumeLater(w); }
        }
    }

    private void ResumeLater(Routine w)
    {
        // A routine that waited on another resumes on the next frame phase.
        w.waitKind = Routine.WaitKind.Frame;
        w.waitFrame = time.FrameCount; // resumes in the current frame's phase if it has not run yet
        frameWaiters.Add(w);
    }

    /// <summary>
    /// Steps the routine until it has to wait, ends or is stopped. Branches that continue use no
    /// frame; those that return have queued the routine in one list or ended it.
    /// </summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine failed ({r.owner}): {e}");
                EngineContext.CurrentOrNull?.ReportException(e);
                // A failure in a nested enumerator ends the whole routine, outer enumerators
                // included; its waiters are released as after any stop.
                r.Stop();
                return;
            }
            // The body may have stopped its own routine during MoveNext; what it yielded is then
            // ignored.
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                // A finished nested enumerator gives control back to its parent in the same frame.
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    r.waitKind = Routine.WaitKind.Frame;
                    // Due from the next frame on: yielded in frame 10, it resumes in frame 11.
                    r.waitFrame = time.FrameCount + 1;
                    frameWaiters.Add(r);
                    return;
                case WaitForSeconds s:
                    r.waitKind = Routine.WaitKind.Seconds;
                    r.waitUntilTime = time.Time + s.Seconds;
                    // Even a wait of zero seconds lasts until the next frame.
                    r.waitFrame = time.FrameCount + 1;
                    frameWaiters.Add(r);
                    return;
                case WaitForFixedUpdate:
                    r.waitKind = Routine.WaitKind.FixedStep;
                    r.waitStep = time.StepCount + 1;
                    fixedWaiters.Add(r);
                    return;
                case WaitForEndOfFrame:
                    r.waitKind = Routine.WaitKind.EndOfFrame;
                    endOfFrameWaiters.Add(r);
                    return;
                case WaitUntil u:
                    // Tested at once, so a condition that already holds costs no frame.
                    if (SafeCheck(r, u.Condition)) continue;
                    r.waitKind = Routine.WaitKind.Predicate;
                    r.waitPredicate = u.Condition;
                    r.predicateUntil = true;
                    r.waitFrame = time.FrameCount + 1;
                    frameWaiters.Add(r);
                    return;
                case WaitWhile w:
                    if (!SafeCheck(r, w.Condition)) continue;
                    r.waitKind = Routine.WaitKind.Predicate;
                    r.waitPredicate = w.Condition;
                    r.predicateUntil = false;
                    r.waitFrame = time.FrameCount + 1;
                    frameWaiters.Add(r);
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Routine other:
                    // A routine that has already ended will release nobody, so waiting on it would
                    // never finish.
                    if (!other.IsRunning) continue;
                    r.waitKind = Routine.WaitKind.Routine;
                    r.waitOn = other;
                    routineWaiters.Add(r);
                    return;
                default:
                    // Anything else counts as a one-frame wait.
                    r.waitKind = Routine.WaitKind.Frame;
                    r.waitFrame = time.FrameCount + 1;
                    frameWaiters.Add(r);
                    return;
            }
        }
    }

    private bool SafeCheck(Routine r, Func<bool> f)
    {
        try { return f(); }
        catch (Exception e)
        {
            Log.Error($"Routine condition failed ({r.owner}): {e}");
            // A throwing condition counts as true, so a WaitUntil stops waiting.
            return true;
        }
    }

    private void Finish(Routine r)
    {
        r.IsRunning = false;
        all.Remove(r);
        for (int i = routineWaiters.Count - 1; i >= 0; i--)
        {
            var w = routineWaiters[i];
            if (w.waitOn == r)
            {
                routineWaiters.RemoveAt(i);
                w.waitOn = null;
                w.waitKind = Routine.WaitKind.None;
                // Waiters continue inside this call, so a chain of routines can unwind within one
                // frame.
                if (w.IsRunning) Advance(w);
            }
        }
    }

    /// <summary>Resumes the routines waiting for the physics step that has just run.</summary>
    internal void ResumeFixed()
    {
        if (fixedWaiters.Count == 0) return;
        buffer.Clear();
        for (int i = 0; i < fixedWaiters.Count; i++) buffer.Add(fixedWaiters[i]);
        // Emptied before anything resumes: a routine that waits for another step lands in the
        // fresh list and is not run twice in this pass.
        fixedWaiters.Clear();
        for (int i = 0; i < buffer.Count; i++)
        {
            var r = buffer[i];
            if (!r.IsRunning) continue;
            // A wait begun at step 7 is due at step 8; until then the entry is put back.
            if (r.waitStep > time.StepCount) { fixedWaiters.Add(r); continue; }
            r.waitKind = Routine.WaitKind.None;
            Advance(r);
        }
        buffer.Clear();
    }

    /// <summary>Resumes the routines waiting for a frame, a time or a condition.</summary>
    internal void ResumeFrame()
    {
        if (frameWaiters.Count == 0) return;
        buffer.Clear();
        for (int i = 0; i < frameWaiters.Count; i++) buffer.Add(frameWaiters[i]);
        frameWaiters.Clear();
        double now = time.Time;
        int frame = time.FrameCount;
        for (int i = 0; i < buffer.Count; i++)
        {
            var r = buffer[i];
            if (!r.IsRunning) continue;
            // Keeps a wait begun earlier in this frame from ending in the same frame.
            if (r.waitFrame > frame) { frameWaiters.Add(r); continue; }
            switch (r.waitKind)
            {
                // The small tolerance absorbs rounding in the clock. With 0.5 s begun at 10.0, a
                // frame at 10.49 queues the routine again and one at 10.5 resumes it.
                case Routine.WaitKind.Seconds when now < r.waitUntilTime - 1e-9:
                    frameWaiters.Add(r);
                    continue;
                case Routine.WaitKind.Predicate:
                    bool v = r.waitPredicate != null && SafeCheck(r, r.waitPredicate);
                    // predicateUntil is the result that ends the wait: true for WaitUntil, false
                    // for WaitWhile.
                    if (v != r.predicateUntil) { frameWaiters.Add(r); continue; }
                    r.waitPredicate = null;
                    break;
            }
            r.waitKind = Routine.WaitKind.None;
            Advance(r);
        }
        buffer.Clear();
    }

    internal void ResumeEndOfFrame()
    {
        if (endOfFrameWaiters.Count == 0) return;
        buffer.Clear();
        for (int i = 0; i < endOfFrameWaiters.Count; i++) buffer.Add(endOfFrameWaiters[i]);
        // No frame number is checked here; clearing first is what makes a routine that yields
        // another end-of-frame wait stay queued until the next call.
        endOfFrameWaiters.Clear();
        for (int i = 0; i < buffer.Count; i++)
        {
            var r = buffer[i];
            if (!r.IsRunning) continue;
            r.waitKind = Routine.WaitKind.None;
            Advance(r);
        }
        buffer.Clear();
    }
}
