namespace BrickVolley.Engine;

/// <summary>
/// Turns the window's uneven frame times into a whole number of fixed frames of play. The engine
/// only ever advances by <see cref="Tick"/> seconds at a time, so a game plays the same whatever
/// rate the window draws at: at 30 frames a second two ticks run per drawn frame, at 144 most
/// drawn frames run none and show the last state again.
/// </summary>
/// <remarks>
/// A drawn frame a little short of a tick still runs one (and owes the rest to the next), so the
/// slight jitter of a 60 Hz display does not alternate between none and two. A stall longer than
/// <see cref="MaxTicks"/> ticks is not made up: play slows down instead of jumping.
/// </remarks>
public sealed class FrameClock
{
    /// <summary>Share of a tick that a frame may fall short by and still run it.</summary>
    public const double Snap = 0.25;

    private double owed;
    private bool started;

    public FrameClock(float tick, int maxTicks)
    {
        if (!(tick > 0) || !float.IsFinite(tick)) throw new ArgumentOutOfRangeException(nameof(tick), tick, "must be a positive finite number of seconds");
        Tick = tick;
        MaxTicks = Math.Max(1, maxTicks);
    }

    /// <summary>Seconds of play in one tick.</summary>
    public float Tick { get; }

    /// <summary>The most ticks one drawn frame may run.</summary>
    public int MaxTicks { get; }

    /// <summary>
    /// How many ticks are due after a drawn frame of <paramref name="seconds"/>. The first frame
    /// always runs one, so the game starts on the first picture.
    /// </summary>
    public int Advance(double seconds)
    {
        if (!started)
        {
            started = true;
            owed = 0;
            return 1;
        }
        if (!(seconds > 0) || double.IsInfinity(seconds)) seconds = 0;
        owed = Math.Min(owed + seconds, (double)MaxTicks * Tick);
        int ticks = (int)Math.Floor((owed + Tick * Snap) / Tick);
        owed -= ticks * (double)Tick;
        return ticks;
    }

    /// <summary>
    /// Runs the frames of play due after a drawn frame of <paramref name="seconds"/> on
    /// <paramref name="context"/>, <paramref name="afterEach"/> after each, and stops early when the
    /// game asks to quit. Returns how many ran.
    /// </summary>
    public int Run(EngineContext context, double seconds, Action? afterEach = null)
    {
        int due = Advance(seconds), ran = 0;
        for (; ran < due && !context.QuitRequested; ran++)
        {
            context.Frame(Tick);
            afterEach?.Invoke();
        }
        return ran;
    }

    /// <summary>Forgets what is owed (a new game on the same window starts with its own first frame).</summary>
    public void Reset()
    {
        started = false;
        owed = 0;
    }
}
