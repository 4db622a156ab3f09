namespace BrickVolley.Engine;

/// <summary>The clock of the frame loop, as seen by game code.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>
    /// Seconds of play in one frame. Both hosts advance the engine by this much at a time (the
    /// window runs as many such frames as its clock calls for), so play never depends on the
    /// rate frames are drawn at; the physics takes its steps inside them as they fall due.
    /// </summary>
    public const float FrameStep = 1f / 60f;

    /// <summary>Seconds since the loop started, at the start of the current frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds the current frame advanced the clock.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Time of the current physics step while steps run.</summary>
    public double FixedTime { get; internal set; }

    public int FrameCount { get; internal set; }

    /// <summary>Number of physics steps taken so far.</summary>
    public long StepCount { get; internal set; }

    /// <summary>Wall-clock seconds since the loop started (for reports, never for game logic).</summary>
    public double RealTime => System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalSeconds;

    internal long startTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>True while physics steps are running, so code can tell a step from a frame.</summary>
    public bool InFixedStep { get; internal set; }
}

/// <summary>Static view of the current engine's clock.</summary>
public static class Time
{
    public static float deltaTime => EngineContext.Current.Time.DeltaTime;
    public static float time => (float)EngineContext.Current.Time.Time;
    public static double timeAsDouble => EngineContext.Current.Time.Time;
    public static float fixedDeltaTime => GameTime.FixedStep;
    public static int frameCount => EngineContext.Current.Time.FrameCount;
}
