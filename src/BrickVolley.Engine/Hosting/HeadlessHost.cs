using System.Numerics;
using BrickVolley.Engine.Input;

namespace BrickVolley.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window or sound, on simulated time, as fast as the CPU allows.
/// Tests drive it frame by frame and feed input through the same state the window host fills.
/// </summary>
public sealed class HeadlessHost
{
    public EngineContext Context { get; }

    /// <summary>Simulated length of one frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public HeadlessHost(EngineContext context, int screenWidth = 1080, int screenHeight = 1920)
    {
        Context = context;
        context.Headless = true;
        context.Viewport.SetScreenSize(screenWidth, screenHeight);
    }

    public void RunFrame() => Context.Frame(FrameTime);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Context.QuitRequested; i++) Context.Frame(FrameTime);
    }

    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double end = Context.Time.Time + maxSeconds;
        while (!condition())
        {
            if (Context.Time.Time >= end || Context.QuitRequested) return false;
            Context.Frame(FrameTime);
        }
        return true;
    }

    /// <summary>Screen pixels of a canvas point.</summary>
    public Vector2 ToScreen(Vector2 canvas) => Context.Viewport.WorldToScreen(canvas);

    /// <summary>Presses at a canvas point, holds for a frame, releases, and runs the frames.</summary>
    public void Click(Vector2 canvas)
    {
        var s = ToScreen(canvas);
        Context.Input.Enqueue(true, s);
        Context.Input.Enqueue(false, s);
        RunFrames(2);
    }

    /// <summary>Drags from one canvas point to another over the given frames, then releases.</summary>
    public void Drag(Vector2 fromCanvas, Vector2 toCanvas, int frames = 10)
    {
        var a = ToScreen(fromCanvas);
        var b = ToScreen(toCanvas);
        Context.Input.Enqueue(true, a);
        for (int i = 1; i <= frames; i++) Context.Input.Enqueue(true, Affine.Lerp(a, b, i / (float)frames));
        Context.Input.Enqueue(false, b);
        RunFrames(frames + 2);
    }

    /// <summary>
    /// A touchpad tap: press and release arrive together, as events between two frames, and the
    /// frames that take them run (the press in one, the release in the next).
    /// </summary>
    public void Tap(Vector2 canvas)
    {
        var s = ToScreen(canvas);
        var input = Context.Input;
        input.QueuePointerMove(s);
        input.QueuePointerButton(true, s);
        input.QueuePointerButton(false, s);
        RunQueuedEvents();
    }

    /// <summary>A key pressed and released between two frames; runs the frames that take the tap.</summary>
    public void TapKey(Key key)
    {
        Context.Input.TapKey(key);
        RunQueuedEvents();
    }

    /// <summary>A controller button pressed and released between two frames; runs the frames that take the tap.</summary>
    public void TapPad(PadButton button)
    {
        Context.Input.TapPad(button);
        RunQueuedEvents();
    }

    /// <summary>Leans the controller's left stick for some seconds of frames, then lets it go back to the middle.</summary>
    public void HoldStick(Vector2 position, float seconds)
    {
        Context.Input.QueuePadStick(position);
        RunSeconds(seconds);
        Context.Input.QueuePadStick(Vector2.Zero);
        RunQueuedEvents();
    }

    /// <summary>The back key tapped; runs the frames that take the tap.</summary>
    public void PressBack() => TapKey(Key.Escape);

    /// <summary>Wheel steps (positive = away from the user) with the pointer over a canvas point; runs one frame.</summary>
    public void Scroll(Vector2 canvas, float steps)
    {
        Context.Input.QueuePointerMove(ToScreen(canvas));
        Context.Input.QueueScroll(steps);
        RunFrame();
    }

    /// <summary>Runs frames until every queued input event has been taken.</summary>
    public void RunQueuedEvents()
    {
        // Each frame takes at least one event, so this ends.
        while (Context.Input.QueuedEvents > 0 && !Context.QuitRequested) Context.Frame(FrameTime);
    }

    /// <summary>Runs until the host is asked to quit or the frame limit is reached.</summary>
    public int Run(int maxFrames = int.MaxValue)
    {
        int n = 0;
        while (!Context.QuitRequested && n < maxFrames) { Context.Frame(FrameTime); n++; }
        return n;
    }
}
