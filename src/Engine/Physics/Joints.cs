using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JWorld = Jitter2.World;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimlo.Engine;

/// <summary>
/// Joins the rigid body on this object to <see cref="ConnectedBody"/> (or to the world when that is null).
/// The pose of both bodies when the joint comes into force (at the next physics step after it is enabled or
/// changed) is its rest pose. Joined bodies do not collide with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private bool enableCollision;
    internal JointState? state;

    /// <summary>The other body, or null to pin this body to the world.</summary>
    public Rigidbody? ConnectedBody { get => connectedBody; set { connectedBody = value; Changed(); } }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; Changed(); } }

    /// <summary>Let the two joined bodies collide with each other.</summary>
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; Changed(); } }

    /// <summary>The rigid body this joint belongs to (on its own object).</summary>
    public Rigidbody? Body => SceneObject.GetComponent<Rigidbody>();

    internal JointState? Live => state is { Registered: true } s ? s : null;

    /// <summary>Creates the constraints between two bodies in the physics world.</summary>
    internal abstract void Build(JWorld world, JBody body1, JBody body2, Vector3 worldAnchor, List<Constraint> constraints, List<Jitter2.Dynamics.Constraints.Joint> joints);

    /// <summary>Call after a setting changed: the joint is rebuilt at the next step with the current poses.</summary>
    protected void Changed() => Live?.World.InvalidateJoint(this);

    protected internal override void OnEnable() => PhysicsWorld.Current.AddJoint(this);
    protected internal override void OnDisable() => Live?.World.RemoveJoint(this);
    protected internal override void OnDestroyed() => Live?.World.RemoveJoint(this);

    internal static Vector3 SafeAxis(Vector3 axis) => axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
}

/// <summary>Runtime state of a registered joint.</summary>
internal sealed class JointState(Joint owner, PhysicsWorld world)
{
    public readonly Joint Owner = owner;
    public readonly PhysicsWorld World = world;
    public bool Registered = true;
    public bool Built;
    /// <summary>Could not be built (both ends on one body, or bad settings) until its settings change.</summary>
    public bool Failed;
    public JBody? Body1, Body2;
    public Rigidbody? Rigidbody1, Rigidbody2;
    public long IgnoredPair;
    public readonly List<Constraint> Constraints = new(3);
    public readonly List<Jitter2.Dynamics.Constraints.Joint> Joints = new(1);
}

/// <summary>
/// A ball-and-socket joint with a swing cone about <see cref="Axis"/> and a twist range about it
/// (shoulders, hips, spine, neck).
/// </summary>
public sealed class BallSocketJoint : Joint
{
    private Vector3 axis = Vector3.UnitY;
    private float swingLimit = 45f;
    private float minTwist = -30f;
    private float maxTwist = 30f;

    /// <summary>Axis of the cone and of the twist, in this object's local space.</summary>
    public Vector3 Axis { get => axis; set { axis = value; Changed(); } }

    /// <summary>Largest swing away from the axis in degrees; 180 or more leaves the swing free.</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "swing limit must be finite and >= 0 degrees");
            swingLimit = value;
            Changed();
        }
    }

    /// <summary>Twist range in degrees about the axis; a full turn (-180 to 180) leaves the twist free.</summary>
    public void SetTwistLimits(float minDegrees, float maxDegrees)
    {
        if (!float.IsFinite(minDegrees) || !float.IsFinite(maxDegrees) || minDegrees > maxDegrees)
            throw new ArgumentOutOfRangeException(nameof(minDegrees), "twist limits must be finite with min <= max");
        minTwist = Math.Clamp(minDegrees, -180f, 180f);
        maxTwist = Math.Clamp(maxDegrees, -180f, 180f);
        Changed();
    }

    public float MinTwist => minTwist;
    public float MaxTwist => maxTwist;

    internal override void Build(JWorld world, JBody body1, JBody body2, Vector3 worldAnchor, List<Constraint> constraints, List<Jitter2.Dynamics.Constraints.Joint> joints)
    {
        var ball = world.CreateConstraint<BallSocket>(body1, body2);
        ball.Initialize(J.V(worldAnchor));
        constraints.Add(ball);
        var worldAxis = J.V(SafeAxis(Vector3.Transform(SafeAxis(axis), Transform.Rotation)));
        if (swingLimit < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(body1, body2);
            // A zero cone would pin the tilt, which the limit cannot express: keep a sliver of play.
            cone.Initialize(worldAxis, AngularLimit.FromDegree(0f, MathF.Max(swingLimit, 0.5f)));
            constraints.Add(cone);
        }
        if (minTwist > -180f || maxTwist < 180f)
        {
            var twist = world.CreateConstraint<TwistAngle>(body1, body2);
            twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(minTwist, maxTwist));
            constraints.Add(twist);
        }
    }
}

/// <summary>A hinge about <see cref="Axis"/> with an optional angle range (elbows, knees).</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 axis = Vector3.UnitX;
    private bool useLimits = true;
    private float minAngle = -90f;
    private float maxAngle = 90f;

    /// <summary>Hinge axis in this object's local space.</summary>
    public Vector3 Axis { get => axis; set { axis = value; Changed(); } }

    /// <summary>Keep the angle within <see cref="MinAngle"/>..<see cref="MaxAngle"/>.</summary>
    public bool UseLimits { get => useLimits; set { useLimits = value; Changed(); } }

    public float MinAngle => minAngle;
    public float MaxAngle => maxAngle;

    /// <summary>Angle range in degrees relative to the rest pose (-180..180).</summary>
    public void SetLimits(float minDegrees, float maxDegrees)
    {
        if (!float.IsFinite(minDegrees) || !float.IsFinite(maxDegrees) || minDegrees > maxDegrees)
            throw new ArgumentOutOfRangeException(nameof(minDegrees), "hinge limits must be finite with min <= max");
        minAngle = Math.Clamp(minDegrees, -180f, 180f);
        maxAngle = Math.Clamp(maxDegrees, -180f, 180f);
        Changed();
    }

    internal override void Build(JWorld world, JBody body1, JBody body2, Vector3 worldAnchor, List<Constraint> constraints, List<Jitter2.Dynamics.Constraints.Joint> joints)
    {
        var worldAxis = J.V(SafeAxis(Vector3.Transform(SafeAxis(axis), Transform.Rotation)));
        var limit = useLimits ? AngularLimit.FromDegree(minAngle, maxAngle) : AngularLimit.Full;
        joints.Add(new Jitter2.Dynamics.Constraints.HingeJoint(world, body1, body2, J.V(worldAnchor), worldAxis, limit, JointDrive.None));
    }
}
