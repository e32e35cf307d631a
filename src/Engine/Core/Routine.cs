using System.Collections;

namespace Brimlo.Engine;

/// <summary>A running routine (a task resumed once per frame). Yield one of the <see cref="Wait"/> kinds, another
/// <see cref="Routine"/> or an <see cref="IEnumerator"/> (runs as a nested routine; resumes when it ends), a
/// <see cref="SceneLoad"/> (resumes once the scene is active), or null for the next frame. Any other yielded
/// object waits one frame. Resetting a routine's steps is not supported; steps written as a
/// <see cref="RoutineSteps"/> start over at each start instead, and keep one routine for all their runs.</summary>
public sealed class Routine
{
    internal Routine(Component? owner, IEnumerator steps) { Owner = owner; Steps = steps; }

    /// <summary>The handle kept by reusable steps: done until it is first started.</summary>
    internal Routine(RoutineSteps steps) { Steps = steps; IsDone = true; }

    internal Component? Owner { get; set; }
    internal IEnumerator Steps { get; }

    /// <summary>True once the routine ran to its end, threw, was stopped, or its owner went away.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Counts the starts of reusable steps: a wait parked by an earlier run is dropped when it comes up.</summary>
    internal int Run;

    // The owner's running routines, linked through the routines themselves (nothing to allocate per start).
    internal Routine? PrevOfOwner, NextOfOwner;

    // What it waits on (set when parked).
    internal WaitKind Kind;
    internal object? WaitObject;
    internal double Deadline;
    internal int ParkedFrame;
}

internal enum WaitKind { Frame, ScaledSeconds, RealSeconds, Condition, Custom, Routine, SceneLoad }
