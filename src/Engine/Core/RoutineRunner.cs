using System.Collections;

namespace Brimlo.Engine;

/// <summary>Runs routines for the world; owner-less routines (owner null) are host routines that outlive scene loads.</summary>
public sealed partial class RoutineRunner
{
    /// <summary>A routine waiting in one of the lists, with the run it was parked by (reusable steps start over on the
    /// same routine: a wait left by an earlier run is dropped).</summary>
    private readonly record struct Parked(Routine Routine, int Run)
    {
        public bool Stale => Routine.IsDone || Routine.Run != Run;
    }

    // Room for the waits of a usual frame from the start: a wait list grows only past that, not at its first use.
    private const int Room = 32;
    private readonly World world;
    private List<Parked> frameWaits = new(Room), frameBatch = new(Room);
    private List<Parked> endOfFrameWaits = new(Room), endOfFrameBatch = new(Room);
    private List<Parked> physicsWaits = new(Room), physicsBatch = new(Room);

    internal RoutineRunner(World world) { this.world = world; }

    /// <summary>Routines waiting for something (for diagnostics).</summary>
    public int WaitingCount => frameWaits.Count + endOfFrameWaits.Count + physicsWaits.Count;

    /// <summary>Starts a routine. The first step runs inside this call. With an owner, the routine ends when the owner is
    /// disabled, its object deactivated, or either destroyed; with none (a host routine) it runs until it ends.
    /// <see cref="RoutineSteps"/> start over on their own routine (a run still going ends first) and allocate nothing.</summary>
    /// <exception cref="InvalidOperationException">The owner is destroyed, disabled, on a template or on an inactive
    /// object; or reusable steps are started from inside their own step.</exception>
    /// <exception cref="ArgumentException">Reusable steps need an owner of another kind.</exception>
    public Routine Start(Component? owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        CheckOwner(owner);
        return Begin(owner, steps);
    }

    private Routine Begin(Component? owner, IEnumerator steps)
    {
        Routine r;
        if (steps is RoutineSteps reusable)
        {
            if (reusable.Stepping) throw new InvalidOperationException($"{reusable.GetType().Name} cannot be started from inside its own step");
            reusable.Bind(owner);
            r = reusable.Routine;
            if (!r.IsDone) Finish(r);
            r.Run++;
            r.IsDone = false;
            r.Owner = owner;
            reusable.Rewind();
        }
        else r = new Routine(owner, steps);
        Link(r);
        Advance(r);
        return r;
    }

    private static void CheckOwner(Component? owner)
    {
        if (owner is null) return;
        if (!EngineObject.IsAlive(owner))
            throw new InvalidOperationException($"cannot start a routine on destroyed {owner.GetType().Name} '{owner.Name}'");
        var o = owner.SceneObject;
        if (o.IsTemplate || !o.ActiveInHierarchy || !owner.Enabled)
            throw new InvalidOperationException($"cannot start a routine on {owner.GetType().Name} of '{o.Name}': " +
                (o.IsTemplate ? "the object is a template" : !o.ActiveInHierarchy ? "the object is inactive" : "the component is disabled"));
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone) return;
        Finish(routine);
    }

    public void StopAll(Component owner)
    {
        for (var r = owner.routines; r is not null;)
        {
            var next = r.NextOfOwner;
            r.IsDone = true;
            r.WaitObject = null;
            r.PrevOfOwner = r.NextOfOwner = null;
            r = next;
        }
        owner.routines = null;
    }

    private static void Link(Routine r)
    {
        var owner = r.Owner;
        if (owner is null) return;
        r.PrevOfOwner = null;
        r.NextOfOwner = owner.routines;
        if (owner.routines is not null) owner.routines.PrevOfOwner = r;
        owner.routines = r;
    }

    private static void Unlink(Routine r)
    {
        var owner = r.Owner;
        if (owner is null) return;
        if (r.PrevOfOwner is not null) r.PrevOfOwner.NextOfOwner = r.NextOfOwner;
        else if (ReferenceEquals(owner.routines, r)) owner.routines = r.NextOfOwner;
        if (r.NextOfOwner is not null) r.NextOfOwner.PrevOfOwner = r.PrevOfOwner;
        r.PrevOfOwner = r.NextOfOwner = null;
    }

    private static void Finish(Routine r)
    {
        r.IsDone = true;
        r.WaitObject = null;
        Unlink(r);
    }

    private void Advance(Routine r)
    {
        int run = r.Run;
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch (Exception e)
        {
            world.Report(e, r.Owner);
            more = false;
        }
        if (r.IsDone || r.Run != run) return; // stopped (or, for reusable steps, started over) from inside its own step
        if (!more) { Finish(r); return; }
        Park(r, r.Steps.Current);
    }

    private void Park(Routine r, object? yielded)
    {
        r.ParkedFrame = Time.FrameCount;
        r.WaitObject = null;
        switch (yielded)
        {
            case Wait.EndOfFrameWait:
                endOfFrameWaits.Add(new Parked(r, r.Run));
                return;
            case Wait.PhysicsStepWait:
                physicsWaits.Add(new Parked(r, r.Run));
                return;
            case Wait.SecondsWait s:
                r.Kind = s.RealTime ? WaitKind.RealSeconds : WaitKind.ScaledSeconds;
                r.Deadline = (s.RealTime ? world.UnscaledTimeExact : world.ScaledTime) + s.Seconds;
                break;
            case Wait.ConditionWait c:
                r.Kind = WaitKind.Condition;
                r.WaitObject = c;
                break;
            case CustomWait c:
                r.Kind = WaitKind.Custom;
                r.WaitObject = c;
                break;
            case Routine other:
                r.Kind = WaitKind.Routine;
                r.WaitObject = other;
                break;
            case IEnumerator nested:
                r.Kind = WaitKind.Routine;
                r.WaitObject = StartNested(r, nested);
                if (r.WaitObject is null) { Finish(r); return; }
                break;
            case SceneLoad load:
                r.Kind = WaitKind.SceneLoad;
                r.WaitObject = load;
                break;
            default:
                r.Kind = WaitKind.Frame;
                break;
        }
        frameWaits.Add(new Parked(r, r.Run));
    }

    /// <summary>Starts a yielded routine on the parent's owner; null (reported) when it cannot start.</summary>
    private Routine? StartNested(Routine parent, IEnumerator nested)
    {
        try { return Begin(parent.Owner, nested); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            world.Report(e, parent.Owner);
            return null;
        }
    }

    private static bool OwnerGone(Routine r)
    {
        var owner = r.Owner;
        return owner is not null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Resumes routines whose frame, time, condition, custom or nested wait is over.</summary>
    internal void ResumeFrame()
    {
        if (frameWaits.Count == 0) return;
        (frameWaits, frameBatch) = (frameBatch, frameWaits);
        int frame = Time.FrameCount;
        for (int i = 0; i < frameBatch.Count; i++)
        {
            var parked = frameBatch[i];
            if (parked.Stale) continue;
            var r = parked.Routine;
            if (OwnerGone(r)) { Finish(r); continue; }
            if (r.ParkedFrame >= frame) { frameWaits.Add(parked); continue; }
            bool ready;
            try
            {
                ready = r.Kind switch
                {
                    WaitKind.Frame => true,
                    WaitKind.ScaledSeconds => world.ScaledTime >= r.Deadline,
                    WaitKind.RealSeconds => world.UnscaledTimeExact >= r.Deadline,
                    WaitKind.Condition => ((Wait.ConditionWait)r.WaitObject!).Done,
                    WaitKind.Custom => !((CustomWait)r.WaitObject!).KeepWaiting,
                    WaitKind.Routine => ((Routine)r.WaitObject!).IsDone,
                    WaitKind.SceneLoad => ((SceneLoad)r.WaitObject!).IsDone,
                    _ => true,
                };
            }
            catch (Exception e)
            {
                world.Report(e, r.Owner);
                Finish(r);
                continue;
            }
            if (parked.Stale) continue; // the test itself stopped or restarted it
            if (ready) Advance(r);
            else frameWaits.Add(parked);
        }
        frameBatch.Clear();
    }

    internal void ResumeEndOfFrame() => ResumeAll(ref endOfFrameWaits, ref endOfFrameBatch);

    internal void ResumePhysicsStep() => ResumeAll(ref physicsWaits, ref physicsBatch);

    private void ResumeAll(ref List<Parked> waits, ref List<Parked> batch)
    {
        if (waits.Count == 0) return;
        (waits, batch) = (batch, waits);
        var list = batch; // routines parked again go to the fresh list and wait for the next round
        for (int i = 0; i < list.Count; i++)
        {
            var parked = list[i];
            if (parked.Stale) continue;
            var r = parked.Routine;
            if (OwnerGone(r)) { Finish(r); continue; }
            Advance(r);
        }
        list.Clear();
    }
}
