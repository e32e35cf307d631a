using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brimlo.Engine;

/// <summary>Rigid bodies: registration, shapes, mass and inertia, motion type and teleports.</summary>
public sealed partial class PhysicsWorld
{
    internal void AddBody(Rigidbody rb)
    {
        if (rb.Live is not null) return;
        BodiesChanged();
        var jb = Jitter.CreateRigidBody();
        ReserveBodyRoom(jb);
        // The write-back order has room for every body (the first step after the riders joined grew it).
        if (writeOrder.Length < bodies.Count + 1) Array.Resize(ref writeOrder, Math.Max(bodies.Count + 1, writeOrder.Length * 2));
        // So have the lists of bodies on moved transforms and of changed bodies: the first catch-up after the riders
        // moved grew them.
        if (movedBodies.Capacity < bodies.Count + 1) movedBodies.Capacity = Math.Max(bodies.Count + 1, movedBodies.Capacity * 2);
        if (dirtyBodies.Capacity < bodies.Count + 1) dirtyBodies.Capacity = Math.Max(bodies.Count + 1, dirtyBodies.Capacity * 2);
        var s = new BodyState(rb, this, jb) { Index = bodies.Count };
        rb.state = s;
        bodies.Add(rb);
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.Friction = DefaultFriction;
        jb.AffectedByGravity = rb.UseGravity;
        jb.EnableCcd = rb.CollisionDetection != CollisionDetectionMode.Discrete;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var t = rb.Transform;
        t.reportMoves = true;
        jb.Position = J.V(t.Position);
        jb.Orientation = J.Q(t.Rotation);
        s.WrittenVersion = t.Version;

        RebindSubtree(t);
        RebuildBody(rb);

        if (rb.IsKinematic)
        {
            s.KinematicVelocity = rb.StoredVelocity;
            s.KinematicAngularVelocity = rb.StoredAngularVelocity;
        }
        else
        {
            jb.Velocity = J.V(rb.StoredVelocity);
            jb.AngularVelocity = J.V(rb.ClampAngular(rb.StoredAngularVelocity));
        }
        jointsPending = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Live is not { } s) return;
        BodiesChanged();
        s.Registered = false;
        SwapRemove(bodies, s.Index, static (r, i) => r.state!.Index = i);

        // Joints on this body lose their constraints with it and wait to be rebuilt.
        foreach (var j in joints)
            if (j.state is { Built: true } js && (ReferenceEquals(js.Body1, s.Body) || ReferenceEquals(js.Body2, s.Body)))
                ReleaseJoint(js);

        rebindScratch.Clear();
        rebindScratch.AddRange(s.Colliders);
        foreach (var c in rebindScratch) RemoveShapes(c.state!, s.Body);
        s.Colliders.Clear();
        Jitter.Remove(s.Body);
        foreach (var c in rebindScratch)
        {
            c.state!.Body = null;
            Bind(c, FindBody(c));
        }
        rebindScratch.Clear();
    }

    /// <summary>Rebuilds a body's shapes, centre of mass and inertia from its enabled colliders.</summary>
    internal void RebuildBody(Rigidbody rb)
    {
        if (rb.Live is not { } bs) return;
        BodiesChanged();
        var jb = bs.Body;
        bs.Disturbed = true;
        foreach (var c in bs.Colliders) RemoveShapes(c.state!, jb);

        var bodyT = rb.Transform;
        var bodyPos = bodyT.Position;
        var bodyRot = bodyT.Rotation;
        var inv = Quaternion.Conjugate(bodyRot);

        float unitMass = 0f;
        float thinnest = float.PositiveInfinity;
        var weighted = Vector3.Zero;
        var inertiaAtOrigin = JSymmetricMatrix.Zero;
        foreach (var c in bs.Colliders)
        {
            var cs = c.state!;
            var ct = c.Transform;
            if (ReferenceEquals(ct, bodyT)) { cs.PlacedPosition = Vector3.Zero; cs.PlacedRotation = Quaternion.Identity; }
            else { cs.PlacedPosition = Vector3.Transform(ct.Position - bodyPos, inv); cs.PlacedRotation = Quaternion.Normalize(inv * ct.Rotation); }
            cs.PlacedScale = ct.LossyScale;
            cs.SeenVersion = ct.Version;
            if (!c.IsConvex) continue;
            var made = BodyShapes(c, cs);
            foreach (var shape in made) cs.Shapes.Add(shape);
            if (c.IsTrigger) continue;
            foreach (var shape in made)
            {
                var identity = JQuaternion.Identity;
                var origin = JVector.Zero;
                shape.CalculateBoundingBox(identity, origin, out var bounds);
                var size = bounds.Max - bounds.Min;
                thinnest = MathF.Min(thinnest, 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
                shape.CalculateMassInertia(out var inertia, out var com, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                unitMass += m;
                weighted += J.V(com) * m;
                inertiaAtOrigin += inertia;
            }
        }
        var centre = unitMass > 1e-9f ? weighted / unitMass : Vector3.Zero;
        var shift = J.V(centre);

        foreach (var c in bs.Colliders)
        {
            var cs = c.state!;
            if (c.IsConvex)
            {
                foreach (var shape in cs.Shapes)
                    if (shape is ConvexColliderShape convex) convex.Translation -= shift;
            }
            else
            {
                shapeScratch.Clear();
                c.BuildShapes(cs.PlacedPosition - centre, cs.PlacedRotation, cs.PlacedScale, shapeScratch);
                cs.Shapes.AddRange(shapeScratch);
            }
            AttachShapes(cs, jb);
        }

        // Inertia about the centre of mass (parallel axis), at unit density.
        var d = centre;
        var parallel = new JSymmetricMatrix(
            d.Y * d.Y + d.Z * d.Z, -d.X * d.Y, -d.X * d.Z,
            d.X * d.X + d.Z * d.Z, -d.Y * d.Z,
            d.X * d.X + d.Y * d.Y);
        bs.UnitMass = unitMass;
        bs.HalfThickness = thinnest;
        bs.UnitInertia = unitMass > 1e-9f ? inertiaAtOrigin - parallel * unitMass : JSymmetricMatrix.Identity;

        // Keep the body's origin where it is while its centre of mass moves.
        var rot = jb.Orientation;
        var originPos = J.V(jb.Position) - Vector3.Transform(bs.CenterOfMass, J.Q(rot));
        bs.CenterOfMass = centre;
        var newPos = J.V(originPos + Vector3.Transform(centre, J.Q(rot)));
        if (!newPos.Equals(jb.Position)) jb.Position = newPos;
        ApplyMassProperties(rb);
    }

    /// <summary>Makes ahead the shapes a switched-off convex collider on a body will take when it is switched on.</summary>
    internal void PrepareShapes(Collider c)
    {
        if (c.Live is not null || !c.IsConvex) return;
        Rigidbody? body = null;
        for (var t = c.Transform; t is not null && body is null; t = t.Parent) body = t.SceneObject.GetComponent<Rigidbody>();
        if (body is null) return;
        if (c.state is not { } s || !ReferenceEquals(s.Owner, c) || !ReferenceEquals(s.World, this))
        {
            s = new ColliderState(c, this) { Registered = false };
            c.state = s;
        }
        // The placement the body's rebuild will find when the collider joins it (see RebuildBody).
        var ct = c.Transform;
        var bodyT = body.Transform;
        if (ReferenceEquals(ct, bodyT)) { s.PlacedPosition = Vector3.Zero; s.PlacedRotation = Quaternion.Identity; }
        else
        {
            var inv = Quaternion.Conjugate(bodyT.Rotation);
            s.PlacedPosition = Vector3.Transform(ct.Position - bodyT.Position, inv);
            s.PlacedRotation = Quaternion.Normalize(inv * ct.Rotation);
        }
        s.PlacedScale = ct.LossyScale;
        var made = BodyShapes(c, s);
        // Room for their owners too, for when they join the body.
        shapeOwners.EnsureCapacity(shapeOwners.Count + made.Length);
    }

    /// <summary>
    /// A convex collider's shapes at its placement in its body: the ones it was given before when that placement has
    /// not changed (their offsets put back), else new ones, kept for the next time.
    /// </summary>
    private RigidBodyShape[] BodyShapes(Collider c, ColliderState cs)
    {
        // The same placement up to rounding: a limb put under another parent at a crash has its world scale worked
        // out again through other matrices.
        if (cs.SpareBodyShapes is { } spare && Near(cs.SpareBodyPosition, cs.PlacedPosition, 1e-5f)
            && MathF.Abs(Quaternion.Dot(cs.SpareBodyRotation, cs.PlacedRotation)) > 0.9999999f && Near(cs.SpareBodyScale, cs.PlacedScale, 1e-5f))
        {
            for (int i = 0; i < spare.Length; i++) ((ConvexColliderShape)spare[i]).Translation = cs.SpareBodyOffsets[i];
            return spare;
        }
        shapeScratch.Clear();
        c.BuildShapes(cs.PlacedPosition, cs.PlacedRotation, cs.PlacedScale, shapeScratch);
        var made = shapeScratch.ToArray();
        shapeScratch.Clear();
        cs.SpareBodyShapes = null;
        var offsets = new Jitter2.LinearMath.JVector[made.Length];
        for (int i = 0; i < made.Length; i++)
        {
            // Only shapes whose whole placement is their offset can be put back as they were made.
            if (made[i] is not ConvexColliderShape convex) return made;
            offsets[i] = convex.Translation;
        }
        cs.SpareBodyShapes = made;
        cs.SpareBodyOffsets = offsets;
        cs.SpareBodyPosition = cs.PlacedPosition;
        cs.SpareBodyRotation = cs.PlacedRotation;
        cs.SpareBodyScale = cs.PlacedScale;
        return made;
    }

    internal void ApplyMassProperties(Rigidbody rb)
    {
        if (rb.Live is not { } bs) return;
        float mass = rb.Mass;
        JSymmetricMatrix inertia;
        if (bs.UnitMass > 1e-9f) inertia = bs.UnitInertia * (mass / bs.UnitMass);
        else inertia = JSymmetricMatrix.Identity * (mass / 6f);
        // Guard against flat shapes giving a singular tensor.
        float floor = 1e-6f * MathF.Max(mass, 1e-6f);
        inertia.M11 = MathF.Max(inertia.M11, floor);
        inertia.M22 = MathF.Max(inertia.M22, floor);
        inertia.M33 = MathF.Max(inertia.M33, floor);
        try { bs.Body.SetMassInertia(inertia, mass); }
        catch (ArgumentException) { bs.Body.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass); }
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb.Live is not { } s) return;
        BodiesChanged();
        var jb = s.Body;
        if (rb.IsKinematic)
        {
            s.KinematicVelocity = J.V(jb.Velocity);
            s.KinematicAngularVelocity = J.V(jb.AngularVelocity);
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.Velocity = J.V(s.KinematicVelocity);
            jb.AngularVelocity = J.V(rb.ClampAngular(s.KinematicAngularVelocity));
        }
        s.HasPendingPosition = s.HasPendingRotation = false;
        s.AccumulatedForce = s.AccumulatedAcceleration = s.AccumulatedTorque = s.AccumulatedAngularAcceleration = Vector3.Zero;
        jb.SetActivationState(true);
    }

    internal void TeleportFromTransform(Rigidbody rb)
    {
        if (rb.Live is not { } s) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        // The library brings a body's shapes, inertia and wake-up up to date at each of its pose setters: the
        // rotation is written in place so that the position's setter does that once, for the whole new pose.
        s.Body.Data.Orientation = J.Q(rot);
        s.Body.Position = J.V(t.Position + Vector3.Transform(s.CenterOfMass, rot));
        s.WrittenVersion = t.Version;
        s.HasInterpolation = false;
        s.Disturbed = true;
        s.PrevPosition = s.Body.Position;
        s.PrevOrientation = s.Body.Orientation;
    }

    internal Vector3 BodyPosition(BodyState s)
        => J.V(s.Body.Position) - Vector3.Transform(s.CenterOfMass, J.Q(s.Body.Orientation));

    /// <summary>World inverse inertia applied to a world vector.</summary>
    internal Vector3 ApplyInverseInertia(BodyState s, Vector3 torque)
    {
        var q = J.Q(s.Body.Orientation);
        var local = J.V(Vector3.Transform(torque, Quaternion.Conjugate(q)));
        var inv = s.Body.InverseInertia;
        var r = JVector.Transform(local, inv);
        return Vector3.Transform(J.V(r), q);
    }
}
