using System.Collections;

namespace Brimlo.Engine;

/// <summary>
/// The steps of a routine written as a class and kept by whoever starts them (a component's field, a small pool),
/// so that starting them again allocates nothing: a compiler-made iterator is a new object at every call and cannot
/// start over. A start (<see cref="Component.StartRoutine"/>, <see cref="RoutineRunner.Start"/>, or yielding the steps
/// as a nested routine) puts <see cref="Step"/> back to 0, calls <see cref="Begin"/> and runs the first step at once,
/// as for any routine; each later step runs when the wait it yielded is over. Every run uses the same
/// <see cref="Routine"/>. Starting steps that are still running ends that run first (as a stop would) and begins a
/// new one; starting them from inside their own step is refused.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    private readonly Wait.SecondsWait seconds = Wait.SecondsWait.Own();

    protected RoutineSteps() { Routine = new Routine(this); }

    /// <summary>The handle of every run of these steps: done before the first start and once a run is over.</summary>
    public Routine Routine { get; }

    /// <summary>What the last step yielded.</summary>
    public object? Current { get; private set; }

    /// <summary>Where the steps stand: 0 at each start, then whatever the steps set as they go.</summary>
    protected int Step { get; set; }

    /// <summary>True while one of the steps runs.</summary>
    internal bool Stepping { get; private set; }

    /// <summary>Puts the steps' own state back for a new run (called at each start, before the first step).</summary>
    protected virtual void Begin() { }

    /// <summary>Runs one step: returns what <see cref="Yield"/> (or a seconds helper) returns to wait, false at the end.</summary>
    protected abstract bool Next();

    /// <summary>Ends the step, waiting on <paramref name="wait"/> (anything a routine may yield; null: the next frame).</summary>
    protected bool Yield(object? wait)
    {
        Current = wait;
        return true;
    }

    /// <summary>Ends the step, waiting scaled seconds as <see cref="Wait.Seconds"/> does, on the steps' own wait
    /// object: any length allocates nothing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is not a number.</exception>
    protected bool YieldSeconds(float time) => Yield(seconds.Set(Wait.Checked(time), realTime: false));

    /// <summary>Ends the step, waiting unscaled real seconds as <see cref="Wait.RealSeconds"/> does.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is not a number.</exception>
    protected bool YieldRealSeconds(float time) => Yield(seconds.Set(Wait.Checked(time), realTime: true));

    /// <summary>Takes the owner of the run being started.</summary>
    /// <exception cref="ArgumentException">The steps need an owner of another kind.</exception>
    internal virtual void Bind(Component? owner) { }

    /// <summary>Called by the runner at a start.</summary>
    internal void Rewind()
    {
        Step = 0;
        Current = null;
        Begin();
    }

    bool IEnumerator.MoveNext()
    {
        Stepping = true;
        try { return Next(); }
        finally { Stepping = false; }
    }

    void IEnumerator.Reset() => throw new NotSupportedException("start the steps again instead");
}

/// <summary>Reusable steps that work on the component they run on (the owner given at each start).</summary>
public abstract class RoutineSteps<TOwner> : RoutineSteps where TOwner : Component
{
    private TOwner? owner;

    /// <summary>The component of the current run.</summary>
    protected TOwner Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} has not been started");

    internal override void Bind(Component? owner)
        => this.owner = owner as TOwner
            ?? throw new ArgumentException($"{GetType().Name} runs on a {typeof(TOwner).Name}, not on {(owner is null ? "the host" : owner.GetType().Name)}", nameof(owner));
}
