using System.Collections.Concurrent;
using BrickVolley.Engine.Audio;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.Physics;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Resources;
using BrickVolley.Engine.Routines;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;
using BrickVolley.Engine.Tweens;

namespace BrickVolley.Engine;

/// <summary>
/// One running engine: the scene, the clock, the frame loop and the platform services. The game
/// reaches the running engine through <see cref="Current"/>; there is one per process at a time.
/// </summary>
public sealed class EngineContext : IDisposable
{
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private readonly List<Action> inputProcessors = new();
    private readonly List<Action> updateProcessors = new();
    private readonly List<Exception> exceptions = new();
    private double fixedAccumulator;

    // One engine per thread: tools run many games side by side, one on each worker.
    [ThreadStatic] private static EngineContext? current;

    /// <summary>The running engine; game code only runs inside one.</summary>
    public static EngineContext Current => current ?? throw new InvalidOperationException("No engine is running on this thread");

    /// <summary>The running engine, or null between runs (for code that may run without one: logs, clean-up).</summary>
    public static EngineContext? CurrentOrNull => current;

    // Counters of this engine's own objects, so that no other engine's objects move them: collider
    // ids (never reused, so trigger pairs can be keyed by them).
    internal int colliderIds;
    private static int idsOutsideAnEngine;

    /// <summary>A new collider's id: counted by the running engine; a collider made outside any engine gets one below zero.</summary>
    internal static int NextColliderId() => current is { } engine ? ++engine.colliderIds : Interlocked.Decrement(ref idsOutsideAnEngine);

    public Scene Scene { get; }
    public GameTime Time { get; } = new();
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; } = new();
    public InputState Input { get; } = new();
    public PhysicsWorld Physics { get; } = new();
    public Viewport Viewport { get; } = new();
    public ResourceRegistry Resources { get; }

    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();
    public IAudioService Audio { get; set; } = new SilentAudio();
    public IHttpClient? Http { get; set; }
    public IFileStore? Files { get; set; }
    public IImageLoader? Images { get; set; }
    public IUrlOpener? Urls { get; set; }
    /// <summary>The system clipboard while a window is open; the process's own otherwise.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public IClock Clock { get; set; } = new SystemClock();
    public IRandomSource Random { get; set; } = new SystemRandom();

    /// <summary>Frames per second the window host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True when the process runs without a window.</summary>
    public bool Headless { get; set; }

    /// <summary>Set by the game or a host to end the run after the current frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>True while the app is in the background: its window lost the focus or is minimised.</summary>
    public bool InBackground { get; private set; }

    /// <summary>Raised on the main thread when the app goes to the background (true) or comes back (false).</summary>
    public event Action<bool>? BackgroundChanged;

    /// <summary>Told by the host (or a test) whether the app is in the background; listeners hear only changes.</summary>
    public void SetInBackground(bool inBackground)
    {
        if (InBackground == inBackground) return;
        InBackground = inBackground;
        BackgroundChanged?.Invoke(inBackground);
    }

    /// <summary>
    /// Seconds the clock has run past the last physics step: where the frames stand in the steps'
    /// rhythm (at 60 frames a second five of every six frames take a step, which ones depends on
    /// this). A recording notes it where it starts, so that what follows steps as it did.
    /// </summary>
    public double FixedStepPhase
    {
        get => fixedAccumulator;
        set => fixedAccumulator = double.IsFinite(value) ? Math.Clamp(value, -GameTime.FixedStep, GameTime.FixedStep) : 0;
    }

    /// <summary>
    /// How many of the frames of play due for a drawn frame the window runs: a replay's viewer
    /// pauses (0), plays faster (more) or skips ahead. Null runs what is due.
    /// </summary>
    public Func<int, int>? Pace { get; set; }

    /// <summary>
    /// A drawn frame in which play does not advance: the input of the moment is taken and handed
    /// to the input processors (the user interface), and nothing else runs, so a paused replay's
    /// controls still answer.
    /// </summary>
    public void Idle()
    {
        current = this;
        Input.BeginFrame();
        for (int i = 0; i < inputProcessors.Count; i++)
        {
            try { inputProcessors[i](); }
            catch (Exception e) { Log.Error($"Input processing failed: {e}"); exceptions.Add(e); }
        }
    }

    /// <summary>Where the frame loop's time goes, when a benchmark asks (null: no clock is read).</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Largest number of physics steps one frame may run (a long stall does not spiral).</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Exceptions caught from game code during the run.</summary>
    public IReadOnlyList<Exception> UnhandledExceptions => exceptions;

    public EngineContext(string? assetsRoot = null)
    {
        if (current != null && !current.disposed)
            current.Dispose();
        current = this;
        Scene = new Scene();
        Routines = new RoutineScheduler(Time);
        Resources = new ResourceRegistry(this, assetsRoot);
    }

    private bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Audio?.Shutdown(); } catch (Exception e) { Log.Warning($"Audio shutdown failed: {e.Message}"); }
        // Its connections and their pool go with the engine, not when the collector gets to them.
        (Http as IDisposable)?.Dispose();
        if (current == this) current = null;
    }

    /// <summary>Runs an action on the main thread at the start of the next frame (safe from any thread).</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>Adds a step that runs every frame right after input is read (the user-interface events).</summary>
    public void AddInputProcessor(Action processor) => inputProcessors.Add(processor);

    /// <summary>
    /// Adds a step that runs every frame after the frame's physics steps, just before the
    /// components' per-frame updates: one fixed point of the frame (what acts on play from
    /// outside it acts there, so a recording of it can act at the same point again).
    /// </summary>
    public void AddUpdateProcessor(Action processor) => updateProcessors.Add(processor);

    public void RemoveUpdateProcessor(Action processor) => updateProcessors.Remove(processor);

    internal void ReportException(Exception e)
    {
        exceptions.Add(e);
    }

    internal static void Report(Exception e, Component? source)
    {
        Log.Error($"Unhandled exception in {source}: {e}");
        current?.exceptions.Add(e);
    }

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds: input, the physics steps that are due, the
    /// update processors, per-frame updates, routines, tweens, end-of-frame routines, then
    /// end-of-frame destruction.
    /// Drawing is separate (<see cref="Draw"/>).
    /// </summary>
    public void Frame(float dt)
    {
        if (dt < 0) dt = 0;
        current = this;
        var profile = Profile;
        long mark = profile?.Begin() ?? 0;
        Time.FrameCount++;
        Time.DeltaTime = dt;
        Time.Time += dt;

        while (mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Posted action failed: {e}"); exceptions.Add(e); }
        }

        Input.BeginFrame();
        Scene.RunStarts();
        for (int i = 0; i < inputProcessors.Count; i++)
        {
            try { inputProcessors[i](); }
            catch (Exception e) { Log.Error($"Input processing failed: {e}"); exceptions.Add(e); }
        }

        if (profile != null) mark = profile.Mark(FrameProfile.Phase.Input, mark);

        fixedAccumulator += dt;
        int steps = 0;
        while (fixedAccumulator >= GameTime.FixedStep - 1e-7)
        {
            fixedAccumulator -= GameTime.FixedStep;
            if (++steps > MaxStepsPerFrame) { fixedAccumulator = 0; break; }
            Time.InFixedStep = true;
            Time.FixedTime += GameTime.FixedStep;
            Scene.RunFixedUpdate();
            if (profile != null) mark = profile.Mark(FrameProfile.Phase.FixedUpdate, mark);
            Physics.Step(GameTime.FixedStep);
            if (profile != null) { mark = profile.Mark(FrameProfile.Phase.Physics, mark); profile.CountStep(); }
            Time.StepCount++;
            Routines.ResumeFixed();
            Time.InFixedStep = false;
            if (profile != null) mark = profile.Mark(FrameProfile.Phase.StepRoutines, mark);
        }

        Scene.RunStarts();
        for (int i = 0; i < updateProcessors.Count; i++)
        {
            try { updateProcessors[i](); }
            catch (Exception e) { Log.Error($"Update processing failed: {e}"); exceptions.Add(e); }
        }
        Scene.RunUpdate();
        if (profile != null) mark = profile.Mark(FrameProfile.Phase.Update, mark);
        Routines.ResumeFrame();
        if (profile != null) mark = profile.Mark(FrameProfile.Phase.Routines, mark);
        Scene.RunLateUpdate();
        if (profile != null) mark = profile.Mark(FrameProfile.Phase.LateUpdate, mark);
        Tweens.Update(dt);
        if (profile != null) mark = profile.Mark(FrameProfile.Phase.Tweens, mark);
        try { Audio?.Update(); } catch (Exception e) { Log.Warning($"Audio update failed: {e.Message}"); }
        if (profile != null) mark = profile.Mark(FrameProfile.Phase.Audio, mark);
        Routines.ResumeEndOfFrame();
        if (profile != null) mark = profile.Mark(FrameProfile.Phase.EndOfFrame, mark);
        Scene.FlushDestroyed();
        if (profile != null) { profile.Mark(FrameProfile.Phase.Destroy, mark); profile.CountFrame(); }
    }

    /// <summary>Draws the scene tree depth-first; later siblings draw on top.</summary>
    public void Draw(IRenderer renderer)
    {
        var roots = Scene.roots;
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i], renderer);
    }

    private static void DrawTree(Transform t, IRenderer r)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.destroyed) return;
        var comps = go.Components;
        int scopes = 0;
        // Groups (opacity) wrap the object's own drawing too; other scopes (clipping) its children only.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawGroup g && comps[i].Enabled) { g.BeginChildren(r); scopes++; }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is IDrawable d) d.Draw(r);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawScope s and not IDrawGroup && comps[i].Enabled) { s.BeginChildren(r); scopes++; }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], r);
        if (scopes > 0)
        {
            for (int i = comps.Count - 1; i >= 0; i--)
                if (comps[i] is IDrawScope s and not IDrawGroup && comps[i].Enabled) s.EndChildren(r);
            for (int i = comps.Count - 1; i >= 0; i--)
                if (comps[i] is IDrawGroup g && comps[i].Enabled) g.EndChildren(r);
        }
    }
}
