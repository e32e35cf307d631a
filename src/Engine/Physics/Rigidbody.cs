using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimlo.Engine;

/// <summary>
/// A simulated body. Dynamic bodies move under gravity, forces and contacts and write their pose back to
/// their transform after every physics step; kinematic bodies move only where <see cref="MovePosition"/>
/// and <see cref="MoveRotation"/> (or their transform) put them, and push dynamic bodies on the way.
/// Every enabled collider on this object and on children without a rigid body of their own belongs to it.
/// Moving the transform directly teleports the body at the next physics step (or query).
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxAngularVelocity = 7f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool detectCollisions = true;
    private CollisionDetectionMode collisionDetection;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    /// <summary>Live simulation state while the body is registered with the physics world.</summary>
    internal BodyState? state;

    /// <summary>The simulation state when it is registered and its registration holds.</summary>
    internal BodyState? Live => state is { Registered: true } s ? s : null;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be a positive number");
            if (mass == value) return;
            mass = value;
            if (Live is { } s) s.World.ApplyMassProperties(this);
        }
    }

    /// <summary>Linear drag per second (0 = none): each step the velocity is scaled by 1 - drag × step.</summary>
    public float Drag
    {
        get => drag;
        set => drag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "drag must be >= 0");
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "angular drag must be >= 0");
    }

    /// <summary>Upper bound of the angular speed in radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "max angular velocity must be >= 0");
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Live is { } s) s.Body.AffectedByGravity = value;
        }
    }

    /// <summary>Kinematic bodies ignore forces and contacts and move only where they are put.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Live is { } s) s.World.ApplyMotionType(this);
        }
    }

    /// <summary>With this off the body touches nothing and sets off no trigger (its colliders stay queryable).</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value) return;
            detectCollisions = value;
            if (Live is { } s) s.World.RebuildBody(this);
        }
    }

    /// <summary>Draw the transform blended between physics steps, or at the last step's pose.</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Discrete or continuous contact detection.</summary>
    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (Live is { } s) s.Body.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    /// <summary>Linear velocity in world units per second. A kinematic body keeps the value but is not moved by it.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (Live is not { } s) return velocity;
            return isKinematic ? s.KinematicVelocity : J.V(s.Body.Velocity);
        }
        set
        {
            if (!J.IsFinite(value)) throw new ArgumentException("velocity must be finite", nameof(value));
            velocity = value;
            if (Live is not { } s) return;
            if (isKinematic) s.KinematicVelocity = value;
            else s.Body.Velocity = J.V(value);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Live is not { } s) return angularVelocity;
            return isKinematic ? s.KinematicAngularVelocity : J.V(s.Body.AngularVelocity);
        }
        set
        {
            if (!J.IsFinite(value)) throw new ArgumentException("angular velocity must be finite", nameof(value));
            angularVelocity = value;
            if (Live is not { } s) return;
            if (isKinematic) s.KinematicAngularVelocity = value;
            else s.Body.AngularVelocity = J.V(ClampAngular(value));
        }
    }

    /// <summary>The body's position (of its transform origin); setting it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => Live is { } s ? s.World.BodyPosition(s.World.CaughtUp(s)) : Transform.Position;
        set
        {
            Transform.Position = value;
            PhysicsWorld.Existing?.TeleportFromTransform(this);
        }
    }

    /// <summary>The body's rotation; setting it teleports the body and its transform.</summary>
    public Quaternion Rotation
    {
        get => Live is { } s ? J.Q(s.World.CaughtUp(s).Body.Orientation) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            PhysicsWorld.Existing?.TeleportFromTransform(this);
        }
    }

    /// <summary>Centre of mass relative to the body's origin, along its local axes (unscaled).</summary>
    public Vector3 CenterOfMass => Live is { } s ? s.CenterOfMass : Vector3.Zero;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
        => Live is { } s ? J.V(s.World.CaughtUp(s).Body.Position) : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => Live is { } s && !s.Body.IsActive;

    /// <summary>Puts the body to rest until something touches or moves it.</summary>
    public void Sleep() => Live?.Body.SetActivationState(false);

    /// <summary>Wakes a resting body.</summary>
    public void WakeUp() => Live?.Body.SetActivationState(true);

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step. A kinematic body travels
    /// there with the matching velocity (pushing dynamic bodies and setting off triggers on the way); a
    /// dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!J.IsFinite(position)) throw new ArgumentException("position must be finite", nameof(position));
        if (Live is { } s) { s.PendingPosition = position; s.HasPendingPosition = true; s.World.MoveAsked(s); }
        else Transform.Position = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) throw new ArgumentException("rotation must be finite", nameof(rotation));
        if (Live is { } s) { s.PendingRotation = rotation; s.HasPendingRotation = true; s.World.MoveAsked(s); }
        else Transform.Rotation = rotation;
    }

    /// <summary>Adds a world-space force (see <see cref="ForceMode"/>). Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!J.IsFinite(force)) throw new ArgumentException("force must be finite", nameof(force));
        if (isKinematic || Live is not { } s) return;
        switch (mode)
        {
            case ForceMode.Force: s.AccumulatedForce += force; break;
            case ForceMode.Acceleration: s.AccumulatedAcceleration += force; break;
            case ForceMode.Impulse: s.Body.Velocity = J.V(J.V(s.Body.Velocity) + force / mass); break;
            case ForceMode.VelocityChange: s.Body.Velocity = J.V(J.V(s.Body.Velocity) + force); break;
        }
        s.Body.SetActivationState(true);
    }

    /// <summary>Adds a force along the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a world-space torque (see <see cref="ForceMode"/>). Kinematic bodies ignore it.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!J.IsFinite(torque)) throw new ArgumentException("torque must be finite", nameof(torque));
        if (isKinematic || Live is not { } s) return;
        switch (mode)
        {
            case ForceMode.Force: s.AccumulatedTorque += torque; break;
            case ForceMode.Acceleration: s.AccumulatedAngularAcceleration += torque; break;
            case ForceMode.Impulse: s.Body.AngularVelocity = J.V(ClampAngular(J.V(s.Body.AngularVelocity) + s.World.ApplyInverseInertia(s, torque))); break;
            case ForceMode.VelocityChange: s.Body.AngularVelocity = J.V(ClampAngular(J.V(s.Body.AngularVelocity) + torque)); break;
        }
        s.Body.SetActivationState(true);
    }

    /// <summary>Adds a torque about the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Adds a force at a world point: the force plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of the body's material at a world point (linear plus angular part).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    internal Vector3 ClampAngular(Vector3 w)
    {
        float max = maxAngularVelocity;
        float l2 = w.LengthSquared();
        return l2 > max * max && l2 > 0f ? w * (max / MathF.Sqrt(l2)) : w;
    }

    /// <summary>Values kept while unregistered, applied when the body joins the world.</summary>
    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;

    protected internal override void OnEnable() => PhysicsWorld.Current.AddBody(this);

    protected internal override void OnDisable()
    {
        if (Live is { } s)
        {
            velocity = isKinematic ? s.KinematicVelocity : J.V(s.Body.Velocity);
            angularVelocity = isKinematic ? s.KinematicAngularVelocity : J.V(s.Body.AngularVelocity);
            s.World.RemoveBody(this);
        }
    }

    protected internal override void OnDestroyed() => Live?.World.RemoveBody(this);
}

/// <summary>Simulation state of a registered rigid body.</summary>
internal sealed class BodyState(Rigidbody owner, PhysicsWorld world, JBody body)
{
    public readonly Rigidbody Owner = owner;
    public readonly PhysicsWorld World = world;
    public readonly JBody Body = body;
    public bool Registered = true;
    public int Index;

    /// <summary>Enabled colliders that belong to this body.</summary>
    public readonly List<Collider> Colliders = new(2);

    /// <summary>Joints in force that hold this body.</summary>
    public readonly List<JointState> Joints = new(2);

    public Vector3 CenterOfMass;
    /// <summary>Half the thinnest extent of its solid shapes: moving farther than this in a step risks passing through thin geometry.</summary>
    public float HalfThickness = float.PositiveInfinity;
    public float UnitMass;
    public JSymmetricMatrix UnitInertia = JSymmetricMatrix.Identity;
    public int WrittenVersion = -1;
    /// <summary>The transform version and change count at which the body was last found following lazily.</summary>
    public int LazyVersion = -1, LazyEpoch;

    public bool HasPendingPosition, HasPendingRotation;
    public Vector3 PendingPosition;
    public Quaternion PendingRotation = Quaternion.Identity;
    public bool MovedThisStep;

    /// <summary>Teleported or reshaped since the last trigger search.</summary>
    public bool Disturbed = true;

    /// <summary>Did not move in the step just run: its trigger overlaps carry over unless something around it changed.</summary>
    public bool Resting;

    public Vector3 KinematicVelocity, KinematicAngularVelocity;
    public Vector3 AccumulatedForce, AccumulatedAcceleration, AccumulatedTorque, AccumulatedAngularAcceleration;

    /// <summary>Centre-of-mass pose and velocities at the start of the current step (for sweeps and impact speeds).</summary>
    public JVector PrevPosition;
    public JQuaternion PrevOrientation = JQuaternion.Identity;
    public Vector3 PreVelocity, PreAngularVelocity;

    /// <summary>Transform poses of the last two steps, for interpolated drawing.</summary>
    public Vector3 InterpFromPosition, InterpToPosition;
    public Quaternion InterpFromRotation = Quaternion.Identity, InterpToRotation = Quaternion.Identity;
    public bool HasInterpolation;

    public int Depth;
}
