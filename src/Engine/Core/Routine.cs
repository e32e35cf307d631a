using System.Collections;

namespace Brimlo.Engine;

/// <summary>A running routine (a task resumed once per frame). Yield one of the <see cref="Wait"/> kinds, another
/// <see cref="Routine"/> or an <see cref="IEnumerator"/> (runs as a nested routine; resumes when it ends), a
/// <see cref="SceneLoad"/> (resumes once the scene is active), or null for the next frame. Any other yielded
/// object waits one frame. Resetting a routine's steps is not supported.</summary>
public sealed class Routine
{
    internal Routine(Component? owner, IEnumerator steps) { Owner = owner; Steps = steps; }
    internal Component? Owner { get; }
    internal IEnumerator Steps { get; }

    /// <summary>True once the routine ran to its end, threw, was stopped, or its owner went away.</summary>
    public bool IsDone { get; internal set; }

    // What it waits on (set when parked).
    internal WaitKind Kind;
    internal object? WaitObject;
    internal double Deadline;
    internal int ParkedFrame;
}

internal enum WaitKind { Frame, ScaledSeconds, RealSeconds, Condition, Custom, Routine, SceneLoad }
