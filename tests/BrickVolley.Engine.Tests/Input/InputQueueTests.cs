using System.Numerics;
using BrickVolley.Engine.Hosting;
using BrickVolley.Engine.Input;

namespace BrickVolley.Engine.Tests.Input;

/// <summary>The input queue: every event reaches a frame, in order, at most one change of a button or key per frame.</summary>
public sealed class InputQueueTests : IDisposable
{
    private readonly EngineContext context = new();
    private readonly HeadlessHost host;
    private InputState Input => context.Input;

    public InputQueueTests() => host = new HeadlessHost(context);

    public void Dispose() => context.Dispose();

    /// <summary>What one frame saw, in a few words.</summary>
    private string Frame()
    {
        host.RunFrame();
        var parts = new List<string>();
        if (Input.PointerDown) parts.Add("press");
        if (Input.PointerUp) parts.Add("release");
        foreach (var key in new[] { Key.Escape, Key.Left, Key.Right })
        {
            if (Input.GetKeyDown(key)) parts.Add(key + " down");
            if (Input.GetKeyUp(key)) parts.Add(key + " up");
        }
        if (Input.PadConnectedThisFrame) parts.Add("plugged");
        if (Input.PadDisconnectedThisFrame) parts.Add("unplugged");
        foreach (var b in new[] { PadButton.A, PadButton.B, PadButton.DpadLeft })
        {
            if (Input.GetPadDown(b)) parts.Add(b + " down");
            if (Input.GetPadUp(b)) parts.Add(b + " up");
        }
        if (Input.BackKeyDown && !Input.GetKeyDown(Key.Escape)) parts.Add("back");
        if (Input.PadStick != Vector2.Zero) parts.Add($"stick {Input.PadStick.X},{Input.PadStick.Y}");
        if (Input.ScrollDelta != 0) parts.Add($"wheel {Input.ScrollDelta}");
        parts.Add($"at {Input.PointerPosition.X},{Input.PointerPosition.Y}");
        if (Input.PointerHeld) parts.Add("held");
        return string.Join(", ", parts);
    }

    [Fact]
    public void EventsThatArriveBetweenTwoFramesAreSpreadOverFramesInTheirOrder()
    {
        // All of this arrives while one frame is being drawn: two quick clicks, an Escape tap, a wheel step.
        Input.QueuePointerMove(new Vector2(10, 10));
        Input.QueuePointerButton(true, new Vector2(10, 10));
        Input.QueuePointerMove(new Vector2(20, 20));
        Input.QueuePointerButton(false, new Vector2(20, 20));
        Input.QueuePointerButton(true, new Vector2(30, 30));
        Input.QueuePointerButton(false, new Vector2(30, 30));
        Input.TapKey(Key.Escape);
        Input.QueueScroll(1);

        var seen = Enumerable.Range(0, 6).Select(_ => Frame()).ToList();
        Assert.Equal(new[]
        {
            "press, at 10,10, held",     // where it was pressed: the move after it waits
            "release, at 20,20",          // the second click's press would be a second change: next frame
            "press, at 30,30, held",
            "release, Escape down, at 30,30",
            "Escape up, wheel 1, at 30,30",
            "at 30,30",
        }, seen);
        Assert.Equal(0, Input.QueuedEvents);
    }

    [Fact]
    public void DifferentKeysChangeInTheSameFrame_ASecondChangeOfOneKeyWaits()
    {
        Input.QueueKey(Key.Left, true);
        Input.QueueKey(Key.Right, true);
        Input.QueueKey(Key.Left, false);
        Input.QueueKey(Key.Right, false);
        Assert.Equal("Left down, Right down, at 0,0", Frame());
        Assert.True(Input.GetKey(Key.Left) && Input.GetKey(Key.Right));
        Assert.Equal("Left up, Right up, at 0,0", Frame());
        Assert.False(Input.GetKey(Key.Left) || Input.GetKey(Key.Right));
    }

    [Fact]
    public void RepeatsAndUnchangedPolledStatesAreNoEvents()
    {
        Input.QueueKey(Key.Left, true);
        Input.QueueKey(Key.Left, true); // a key repeat
        Input.QueueKey(Key.Right, false); // up, but it was never down
        Assert.Equal(1, Input.QueuedEvents);
        Input.SetPointer(false, Vector2.Zero); // what the pointer already was
        Assert.Equal(1, Input.QueuedEvents);
        Input.SetPointer(true, new Vector2(5, 5));
        Assert.Equal(3, Input.QueuedEvents); // a move, then the press
    }

    [Fact]
    public void AFullQueueDropsTheNewestEventsAndSaysSoOnce()
    {
        var warnings = new List<string>();
        Action<LogLevel, string> sink = (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        Log.AddSink(sink);
        try
        {
            for (int i = 0; i < InputState.QueueCapacity + 10; i++) Input.QueueKey(Key.Left, i % 2 == 0);
            Assert.Equal(InputState.QueueCapacity, Input.QueuedEvents);
            Assert.Equal(10, Input.DroppedEvents);
            Assert.Single(warnings, w => w.Contains("dropped", StringComparison.Ordinal));
            host.RunQueuedEvents();
            Assert.Equal(0, Input.QueuedEvents);
            Assert.False(Input.GetKey(Key.Left)); // the last kept event was a release
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void ScriptedFramesStillDriveThePointerAndTheBackKey()
    {
        Input.Enqueue(true, new Vector2(1, 2));
        Input.Enqueue(false, new Vector2(3, 4), back: true);
        Assert.Equal("press, at 1,2, held", Frame());
        Assert.Equal("release, Escape down, at 3,4", Frame());
        Assert.Equal("Escape up, at 3,4", Frame());
    }

    // ---- a controller scripted at the boundary: its buttons, stick and plugging ----

    [Fact]
    public void ATapShorterThanAFrameIsSeenDownThenUp_BIsTheBackKey_UnpluggingLetsGoOfEverything()
    {
        // All of it between two frames: the pad comes with its first button, A is tapped, B tapped,
        // the d-pad held, the stick leant far left (beyond its range), then the pad is pulled out.
        Input.TapPad(PadButton.A);
        Input.TapPad(PadButton.B);
        Input.QueuePadButton(PadButton.DpadLeft, true);
        Input.QueuePadStick(new Vector2(-3, 0.5f));
        Input.QueuePad(false);

        var seen = Enumerable.Range(0, 5).Select(_ => Frame()).ToList();
        Assert.Equal(new[]
        {
            "plugged, A down, at 0,0",
            "A up, B down, back, at 0,0",
            "B up, DpadLeft down, stick -1,0.5, at 0,0",
            "unplugged, DpadLeft up, at 0,0",
            "at 0,0",
        }, seen);
        Assert.False(Input.PadConnected);
        // A repeated state is no event (a host polls the pad every frame).
        Input.QueuePadButton(PadButton.A, false);
        Input.QueuePadStick(Vector2.Zero);
        Assert.Equal(0, Input.QueuedEvents);
    }

    public static IEnumerable<object[]> Uses()
    {
        // what happens, then which device is the one in use
        yield return new object[] { "key", InputDevice.Keyboard };
        yield return new object[] { "key,pad", InputDevice.Pad };
        yield return new object[] { "pad,press", InputDevice.Pointer };
        yield return new object[] { "key,nudge", InputDevice.Keyboard };   // a few pixels of mouse is no change of hands
        yield return new object[] { "key,move", InputDevice.Pointer };
        yield return new object[] { "pad,small-stick", InputDevice.Pad };
        yield return new object[] { "key,small-stick", InputDevice.Keyboard }; // a stick resting off centre is nobody
        yield return new object[] { "pad,wheel", InputDevice.Pointer };
        yield return new object[] { "press,far-stick", InputDevice.Pad };
    }

    [Theory]
    [MemberData(nameof(Uses))]
    public void TheDeviceInUseIsTheOneThatDidSomethingLast(string steps, InputDevice expected)
    {
        Assert.Equal(InputDevice.Pointer, Input.LastDevice);
        var at = new Vector2(300, 300);
        Input.QueuePointerMove(at);
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "key": Input.TapKey(Key.Tab); break;
                case "pad": Input.TapPad(PadButton.DpadDown); break;
                case "press": Input.QueuePointerButton(true, at); Input.QueuePointerButton(false, at); break;
                case "nudge": Input.QueuePointerMove(at + new Vector2(4, 3)); break;
                case "move": Input.QueuePointerMove(at + new Vector2(60, 0)); break;
                case "small-stick": Input.QueuePadStick(new Vector2(0.2f, 0.1f)); break;
                case "far-stick": Input.QueuePadStick(new Vector2(0, -0.9f)); break;
                case "wheel": Input.QueueScroll(-1); break;
            }
            host.RunQueuedEvents();
            host.RunFrame();
        }
        Assert.Equal(expected, Input.LastDevice);
    }
}
