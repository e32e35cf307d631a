using System.Collections;

namespace Brimlo.Engine;

/// <summary>Runs routines for the world; owner-less routines (owner null) are host routines that outlive scene loads.</summary>
public sealed partial class RoutineRunner
{
    private readonly World world;
    private List<Routine> frameWaits = new(), frameBatch = new();
    private List<Routine> endOfFrameWaits = new(), endOfFrameBatch = new();
    private List<Routine> physicsWaits = new(), physicsBatch = new();

    internal RoutineRunner(World world) { this.world = world; }

    /// <summary>Routines waiting for something (for diagnostics).</summary>
    public int WaitingCount => frameWaits.Count + endOfFrameWaits.Count + physicsWaits.Count;

    /// <summary>Starts a routine. The first step runs inside this call. With an owner, the routine ends when the owner is
    /// disabled, its object deactivated, or either destroyed; with none (a host routine) it runs until it ends.</summary>
    /// <exception cref="InvalidOperationException">The owner is destroyed, disabled, on a template or on an inactive object.</exception>
    public Routine Start(Component? owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (owner is not null)
        {
            if (!EngineObject.IsAlive(owner))
                throw new InvalidOperationException($"cannot start a routine on destroyed {owner.GetType().Name} '{owner.Name}'");
            var o = owner.SceneObject;
            if (o.IsTemplate || !o.ActiveInHierarchy || !owner.Enabled)
                throw new InvalidOperationException($"cannot start a routine on {owner.GetType().Name} of '{o.Name}': " +
                    (o.IsTemplate ? "the object is a template" : !o.ActiveInHierarchy ? "the object is inactive" : "the component is disabled"));
        }
        var r = new Routine(owner, steps);
        if (owner is not null) (owner.routines ??= new List<Routine>()).Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone) return;
        Finish(routine);
    }

    public void StopAll(Component owner)
    {
        var list = owner.routines;
        if (list is null || list.Count == 0) return;
        foreach (var r in list) r.IsDone = true;
        list.Clear();
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.WaitObject = null;
        r.Owner?.routines?.Remove(r);
    }

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch (Exception e)
        {
            world.Report(e, r.Owner);
            more = false;
        }
        if (r.IsDone) return; // stopped from inside its own step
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
                endOfFrameWaits.Add(r);
                return;
            case Wait.PhysicsStepWait:
                physicsWaits.Add(r);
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
                break;
            case SceneLoad load:
                r.Kind = WaitKind.SceneLoad;
                r.WaitObject = load;
                break;
            default:
                r.Kind = WaitKind.Frame;
                break;
        }
        frameWaits.Add(r);
    }

    private Routine StartNested(Routine parent, IEnumerator nested)
    {
        var child = new Routine(parent.Owner, nested);
        if (parent.Owner is not null) (parent.Owner.routines ??= new List<Routine>()).Add(child);
        Advance(child);
        return child;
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
            var r = frameBatch[i];
            if (r.IsDone) continue;
            if (OwnerGone(r)) { Finish(r); continue; }
            if (r.ParkedFrame >= frame) { frameWaits.Add(r); continue; }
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
            if (ready) Advance(r);
            else if (!r.IsDone) frameWaits.Add(r);
        }
        frameBatch.Clear();
    }

    internal void ResumeEndOfFrame() => ResumeAll(ref endOfFrameWaits, ref endOfFrameBatch);

    internal void ResumePhysicsStep() => ResumeAll(ref physicsWaits, ref physicsBatch);

    private void ResumeAll(ref List<Routine> waits, ref List<Routine> batch)
    {
        if (waits.Count == 0) return;
        (waits, batch) = (batch, waits);
        var list = batch; // routines parked again go to the fresh list and wait for the next round
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsDone) continue;
            if (OwnerGone(r)) { Finish(r); continue; }
            Advance(r);
        }
        list.Clear();
    }
}
