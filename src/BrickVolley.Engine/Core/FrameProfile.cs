using System.Diagnostics;

namespace BrickVolley.Engine;

/// <summary>
/// Where the frame loop's time goes, phase by phase. A benchmark hangs one on the engine
/// (<see cref="EngineContext.Profile"/>) and reads it afterwards; without one the loop reads no
/// clock. It only reads the clock: nothing the game sees depends on it.
/// </summary>
public sealed class FrameProfile
{
    public enum Phase
    {
        /// <summary>Posted actions, input, components' first frames and the user-interface events.</summary>
        Input,
        FixedUpdate,
        Physics,
        /// <summary>Routines waiting for a physics step.</summary>
        StepRoutines,
        Update,
        /// <summary>Routines waiting for a frame, a time or a condition.</summary>
        Routines,
        LateUpdate,
        Tweens,
        Audio,
        EndOfFrame,
        /// <summary>End-of-frame destruction.</summary>
        Destroy,
    }

    public const int PhaseCount = (int)Phase.Destroy + 1;

    private readonly long[] ticks = new long[PhaseCount];
    private readonly long[] bytes = new long[PhaseCount];
    private long allocatedMark;

    /// <summary>Frames and physics steps counted since the last <see cref="Reset"/>.</summary>
    public long Frames { get; private set; }
    public long Steps { get; private set; }

    /// <summary>Seconds spent in a phase since the last <see cref="Reset"/>.</summary>
    public double Seconds(Phase phase) => ticks[(int)phase] / (double)Stopwatch.Frequency;

    /// <summary>Bytes the frame loop's thread allocated in a phase since the last <see cref="Reset"/>.</summary>
    public long Bytes(Phase phase) => bytes[(int)phase];

    /// <summary>Seconds spent in all phases.</summary>
    public double TotalSeconds
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < ticks.Length; i++) sum += ticks[i];
            return sum / (double)Stopwatch.Frequency;
        }
    }

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        Frames = Steps = 0;
    }

    /// <summary>Adds the time since <paramref name="since"/> to the phase and returns the clock's reading now.</summary>
    internal long Mark(Phase phase, long since)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - since;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        bytes[(int)phase] += allocated - allocatedMark;
        allocatedMark = allocated;
        return now;
    }

    /// <summary>A frame begins: the bytes counted from here.</summary>
    internal long Begin()
    {
        allocatedMark = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    internal void CountFrame() => Frames++;
    internal void CountStep() => Steps++;
}
