using System.Collections;

namespace BrickVolley.Engine.Routines;

/// <summary>Handle of a running timed routine; stopping it means it never resumes.</summary>
public sealed class Routine
{
    internal IEnumerator body = null!;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component? owner;
    internal WaitKind waitKind;
    internal double waitUntilTime;
    internal long waitStep;
    internal int waitFrame;
    internal Routine? waitOn;
    internal Func<bool>? waitPredicate;
    internal bool predicateUntil;
    internal RoutineScheduler? scheduler;

    public bool IsRunning { get; internal set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        scheduler?.OnStopped(this);
    }

    internal enum WaitKind { None, Frame, Seconds, FixedStep, EndOfFrame, Routine, Predicate }
}

/// <summary>Resumes a routine after the given number of seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Resumes a routine after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes a routine at the end of the current frame, after everything else has run.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes a routine on the first frame on which the condition holds.</summary>
public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>Resumes a routine on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public Func<bool> Condition { get; }
    public WaitWhile(Func<bool> condition) => Condition = condition;
}
