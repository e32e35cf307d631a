using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Brimlo.Engine;

/// <summary>The step: catching up with transforms, preparing and finishing bodies, writing poses back.</summary>
public sealed partial class PhysicsWorld
{
    public void SyncTransforms()
    {
        // Body transforms report their moves too: unless a body changed, only the bodies on the moved transforms can
        // be behind them.
        bool all = bodiesDue;
        SyncMovedColliders(listBodies: !all);
        AttachPendingStatics();
        if (all) SyncBodies();
        else
        {
            for (int i = 0; i < movedBodies.Count; i++) SyncBody(movedBodies[i]);
        }
        movedBodies.Clear();
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++) RebuildBody(dirtyBodies[i]);
            dirtyBodies.Clear();
        }
    }

    /// <summary>Bodies on the transforms that reported a move since the last catch-up.</summary>
    private readonly List<Rigidbody> movedBodies = new();

    private void SyncBodies()
    {
        bodiesDue = false;
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
    }

    private void SyncBody(Rigidbody rb)
    {
        var s = rb.state!;
        int version = rb.Transform.Version;
        if (version == s.WrittenVersion) return;
        // Asked already at this pose and nothing about the body or its joints changed since: still lazy.
        if (version == s.LazyVersion && s.LazyEpoch == lazyEpoch && !s.HasPendingPosition && !s.HasPendingRotation) return;
        if (FollowsLazily(s)) { s.LazyVersion = version; s.LazyEpoch = lazyEpoch; }
        else TeleportFromTransform(rb);
    }

    /// <summary>
    /// A kinematic body that nothing can touch (no enabled collider) and that holds no moving body by a joint
    /// need not follow its transform every step: an animated ragdoll limb, say, whose bones move every frame
    /// until the crash. It catches up when that changes, when a joint on it is built, and when its pose is read.
    /// </summary>
    private bool FollowsLazily(BodyState s)
    {
        if (!s.Owner.IsKinematic || s.Colliders.Count > 0 || s.HasPendingPosition || s.HasPendingRotation) return false;
        foreach (var j in s.Joints)
        {
            var other = ReferenceEquals(j.Rigidbody1, s.Owner) ? j.Rigidbody2 : j.Rigidbody1;
            if (other is { IsKinematic: false }) return false;
        }
        return true;
    }

    /// <summary>
    /// Counts changes that can end a body's lazy following (its colliders, motion type, joints, bodies coming and
    /// going), so an unchanged lazy body is not asked again at every query.
    /// </summary>
    private int lazyEpoch;

    /// <summary>Bodies must be looked at by the next catch-up though no transform reported a move.</summary>
    private bool bodiesDue = true;

    /// <summary>A move was asked of a body whose physics pose may be behind its transform (one following lazily).</summary>
    internal void MoveAsked(BodyState s)
    {
        if (s.Owner.Transform.Version != s.WrittenVersion) bodiesDue = true;
    }

    /// <summary>A body came, went, or changed its colliders, motion type, joints or pending move.</summary>
    internal void BodiesChanged()
    {
        lazyEpoch++;
        bodiesDue = true;
    }

    /// <summary>The body's state, its physics pose brought up to its transform when it was following lazily.</summary>
    internal BodyState CaughtUp(BodyState s)
    {
        if (s.Owner.Transform.Version != s.WrittenVersion && FollowsLazily(s)) TeleportFromTransform(s.Owner);
        return s;
    }

    /// <summary>
    /// The colliders on every transform that changed since the last catch-up (their transforms report moves); with
    /// <paramref name="listBodies"/> the bodies on them go on <see cref="movedBodies"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncMovedColliders(bool listBodies)
    {
        var moved = Transform.Moved;
        if (moved.Count == 0) return;
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.ClearMoved();
            if (t.IsDestroyed) continue;
            var list = t.SceneObject.components;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is Collider c) { if (c.Live is { } s && ReferenceEquals(s.World, this)) SyncCollider(c); }
                else if (listBodies && list[k] is Rigidbody rb && rb.Live is { } bs && ReferenceEquals(bs.World, this)) movedBodies.Add(rb);
        }
        moved.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncCollider(Collider c)
    {
        var s = c.state!;
        var t = c.Transform;
        int version = t.Version;
        if (version == s.SeenVersion) return;
        s.SeenVersion = version;
        if (s.Body is null)
        {
            if (!Near(t.LossyScale, s.PlacedScale)) { RebuildCollider(c); return; }
            var pos = t.Position;
            var rot = t.Rotation;
            if (pos != s.PlacedPosition || rot != s.PlacedRotation)
            {
                s.PlacedPosition = pos;
                s.PlacedRotation = rot;
                staticsChanged = true;
                if (s.TriggerSlot >= 0) { MoveStaticTrigger(s); return; }
                if (s.Static is null) return;
                s.Static.Position = J.V(pos);
                s.Static.Orientation = J.Q(rot);
                if (s.Surface is { } surface) MoveSurface(surface, s.Static);
                staticsChanged = true;
            }
            return;
        }
        var body = s.Body;
        var bodyT = body.Transform;
        bool changed;
        if (ReferenceEquals(t, bodyT)) changed = !Near(t.LossyScale, s.PlacedScale);
        else
        {
            var inv = Quaternion.Conjugate(bodyT.Rotation);
            var rel = Vector3.Transform(t.Position - bodyT.Position, inv);
            var relRot = inv * t.Rotation;
            changed = !Near(rel, s.PlacedPosition, 1e-4f) || MathF.Abs(Quaternion.Dot(relRot, s.PlacedRotation)) < 0.9999995f || !Near(t.LossyScale, s.PlacedScale);
        }
        if (changed && !dirtyBodies.Contains(body)) dirtyBodies.Add(body);
    }

    private static bool Near(Vector3 a, Vector3 b, float tolerance = 1e-6f)
        => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds and delivers the step's messages.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), "physics step must be a positive number of seconds");
        if (stepping) throw new InvalidOperationException("a physics step is already running");
        stepping = true;
        try
        {
            stepDt = dt;
            Jitter.Gravity = J.V(Physics.Gravity);
            SyncTransforms();
            BuildPendingJoints();
            PrepareBodies(dt);
            Jitter.Step(dt, multiThread: false);
            FinishBodies();
            WriteBack();
            DetectTriggers();
            CollectCollisions();
            StepCount++;
            DeliverMessages();

        }
        finally
        {
            stepping = false;
        }
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var s = rb.state!;
            var jb = s.Body;
            s.MovedThisStep = false;
            s.InterpFromPosition = BodyPosition(s);
            s.InterpFromRotation = J.Q(jb.Orientation);

            if (rb.IsKinematic)
            {
                var v = Vector3.Zero;
                var w = Vector3.Zero;
                if (s.HasPendingPosition || s.HasPendingRotation)
                {
                    var rot = J.Q(jb.Orientation);
                    var targetRot = s.HasPendingRotation ? s.PendingRotation : rot;
                    var targetOrigin = s.HasPendingPosition ? s.PendingPosition : BodyPosition(s);
                    var targetCom = targetOrigin + Vector3.Transform(s.CenterOfMass, targetRot);
                    v = (targetCom - J.V(jb.Position)) / dt;
                    var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(rot));
                    if (dq.W < 0f) dq = -dq;
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float sinHalf = axis.Length();
                    if (sinHalf > 1e-9f)
                    {
                        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                        w = axis / sinHalf * (angle / dt);
                    }
                    jb.Velocity = J.V(v);
                    jb.AngularVelocity = J.V(w);
                    s.KinematicVelocity = v;
                    s.KinematicAngularVelocity = w;
                    s.MovedThisStep = true;
                    s.HasPendingPosition = s.HasPendingRotation = false;
                }
                s.PrevPosition = jb.Position;
                s.PrevOrientation = jb.Orientation;
                s.PreVelocity = v;
                s.PreAngularVelocity = w;
                continue;
            }

            if (s.HasPendingPosition || s.HasPendingRotation)
            {
                var rot = s.HasPendingRotation ? s.PendingRotation : J.Q(jb.Orientation);
                var origin = s.HasPendingPosition ? s.PendingPosition : BodyPosition(s);
                jb.Position = J.V(origin + Vector3.Transform(s.CenterOfMass, rot));
                jb.Orientation = J.Q(rot);
                s.HasPendingPosition = s.HasPendingRotation = false;
                s.MovedThisStep = true;
            }
            s.PrevPosition = jb.Position;
            s.PrevOrientation = jb.Orientation;

            bool pushed = s.AccumulatedForce != Vector3.Zero || s.AccumulatedAcceleration != Vector3.Zero
                || s.AccumulatedTorque != Vector3.Zero || s.AccumulatedAngularAcceleration != Vector3.Zero;
            if (!jb.IsActive && !pushed)
            {
                s.PreVelocity = Vector3.Zero;
                s.PreAngularVelocity = Vector3.Zero;
                continue;
            }
            var vel = J.V(jb.Velocity);
            var ang = J.V(jb.AngularVelocity);
            var vel0 = vel;
            var ang0 = ang;
            if (pushed)
            {
                vel += (s.AccumulatedForce / rb.Mass + s.AccumulatedAcceleration) * dt;
                ang += (ApplyInverseInertia(s, s.AccumulatedTorque) + s.AccumulatedAngularAcceleration) * dt;
                s.AccumulatedForce = s.AccumulatedAcceleration = s.AccumulatedTorque = s.AccumulatedAngularAcceleration = Vector3.Zero;
            }
            if (rb.Drag > 0f) vel *= MathF.Max(0f, 1f - rb.Drag * dt);
            if (rb.AngularDrag > 0f) ang *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
            ang = rb.ClampAngular(ang);
            if (!J.IsFinite(vel) || !J.IsFinite(ang)) { vel = Vector3.Zero; ang = Vector3.Zero; }
            // A discrete body that would move more than half its thickness this step (a limb falling onto a
            // thin road surface) is swept for the step, so it cannot pass through.
            bool sweep = rb.CollisionDetection != CollisionDetectionMode.Discrete || vel.Length() * dt > s.HalfThickness;
            if (jb.EnableCcd != sweep) jb.EnableCcd = sweep;
            if (vel != vel0 || ang != ang0) Slow(jb, vel, ang, vel != vel0, ang != ang0, pushed);
            if (pushed) jb.SetActivationState(true);
            s.PreVelocity = vel;
            s.PreAngularVelocity = ang;
        }
    }

    /// <summary>
    /// Hands the library a body's velocities after drag or the angular cap changed them. The library takes a new
    /// velocity that is not almost zero as a push that restarts the body's sleep clock, so a body with drag at rest
    /// with a trace of spin left (a loose board on a slope of the track) never fell asleep. A body that is not pushed
    /// and moves slower than the library's sleep thresholds gets its slowed velocities written in place.
    /// </summary>
    private static void Slow(Jitter2.Dynamics.RigidBody jb, Vector3 vel, Vector3 ang, bool linear, bool angular, bool pushed)
    {
        var (angularLimit, linearLimit) = jb.DeactivationThreshold;
        if (!pushed && vel.LengthSquared() < linearLimit * linearLimit && ang.LengthSquared() < angularLimit * angularLimit)
        {
            ref var data = ref jb.Data;
            if (linear) data.Velocity = J.V(vel);
            if (angular) data.AngularVelocity = J.V(ang);
            return;
        }
        if (linear) jb.Velocity = J.V(vel);
        if (angular) jb.AngularVelocity = J.V(ang);
    }

    private void FinishBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var s = rb.state!;
            var jb = s.Body;
            if (rb.IsKinematic)
            {
                if (s.MovedThisStep)
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            if (!jb.IsActive) continue;
            var ang = J.V(jb.AngularVelocity);
            var clamped = rb.ClampAngular(ang);
            if (clamped != ang) jb.AngularVelocity = J.V(clamped);
            if (!J.IsFinite(J.V(jb.Position)) || !J.IsFinite(J.V(jb.Velocity)))
            {
                // A body the solver blew up is put back where it started this step, at rest.
                jb.Position = s.PrevPosition;
                jb.Orientation = s.PrevOrientation;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
    }

    private void WriteBack()
    {
        int n = bodies.Count, moved = 0;
        if (writeOrder.Length < n) writeOrder = new Rigidbody[Math.Max(n, writeOrder.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var rb = bodies[i];
            var s = rb.state!;
            bool moving = rb.IsKinematic ? s.MovedThisStep : (s.Body.IsActive || s.MovedThisStep);
            if (!moving)
            {
                s.InterpToPosition = s.InterpFromPosition;
                s.InterpToRotation = s.InterpFromRotation;
                continue;
            }
            int depth = 0;
            for (var t = rb.Transform.Parent; t is not null; t = t.Parent) depth++;
            s.Depth = depth;
            // Insertion sort by depth: parents are written before their children.
            int k = moved - 1;
            while (k >= 0 && writeOrder[k].state!.Depth > depth) { writeOrder[k + 1] = writeOrder[k]; k--; }
            writeOrder[k + 1] = rb;
            moved++;
        }
        for (int i = 0; i < moved; i++)
        {
            var rb = writeOrder[i];
            writeOrder[i] = null!;
            var s = rb.state!;
            var jb = s.Body;
            var rot = J.Q(jb.Orientation);
            var pos = J.V(jb.Position) - Vector3.Transform(s.CenterOfMass, rot);
            var t = rb.Transform;
            t.SetPositionAndRotation(pos, rot);
            s.WrittenVersion = t.Version;
            s.InterpToPosition = pos;
            s.InterpToRotation = rot;
            s.HasInterpolation = true;
        }
    }

    /// <summary>
    /// Shows interpolating bodies between their last two physics poses: <paramref name="alpha"/> 0 is the
    /// previous step, 1 the latest. The loop calls this once per frame after the frame's physics steps.
    /// </summary>
    public void InterpolateTransforms(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var s = rb.state!;
            if (rb.Interpolation != RigidbodyInterpolation.Interpolate || !s.HasInterpolation) continue;
            var t = rb.Transform;
            if (t.Version != s.WrittenVersion) continue; // moved by someone else since: theirs wins
            var pos = Vector3.Lerp(s.InterpFromPosition, s.InterpToPosition, alpha);
            var rot = Quaternion.Slerp(s.InterpFromRotation, s.InterpToRotation, alpha);
            t.SetPositionAndRotation(pos, rot);
            s.WrittenVersion = t.Version;
        }
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> reindex)
    {
        int last = list.Count - 1;
        if (index < last)
        {
            list[index] = list[last];
            reindex(list[index], index);
        }
        list.RemoveAt(last);
    }
}
