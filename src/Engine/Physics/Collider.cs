using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brimlo.Engine;

/// <summary>
/// A collision volume. It belongs to the nearest rigid body on its object or above it; without one it is
/// static and follows its object's transform (also when moved several times within a frame: queries and the
/// next physics step see the latest placement). Its <see cref="Component.Enabled"/> flag takes it in and out
/// of the world. Its object's <see cref="SceneObject.Layer"/> is its physics layer.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Rigidbody? lastBody;
    internal ColliderState? state;

    /// <summary>Identity of the registration (copies of a collider get their own).</summary>
    internal int Id => state?.Id ?? 0;

    /// <summary>The live simulation state while it is registered.</summary>
    internal ColliderState? Live => state is { Registered: true } s ? s : null;

    /// <summary>
    /// A trigger collider does not push anything: it reports overlaps through the trigger messages instead.
    /// Overlaps are reported when at least one side belongs to a rigid body.
    /// </summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            GeometryChanged();
        }
    }

    /// <summary>The rigid body this collider belongs to, or null when it is static. After the collider left the
    /// world it still names the body it last belonged to.</summary>
    public Rigidbody? AttachedRigidbody => Live is { } s ? s.Body : lastBody;

    internal void RememberBody(Rigidbody? body) => lastBody = body;

    /// <summary>Convex colliders have volume and give their body mass and inertia.</summary>
    internal virtual bool IsConvex => true;

    /// <summary>
    /// Builds the physics shapes for this collider placed in its owner's frame: <paramref name="position"/> and
    /// <paramref name="rotation"/> of the collider's object in that frame, <paramref name="scale"/> its world scale.
    /// </summary>
    internal abstract void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> output);

    /// <summary>
    /// Makes now the physics shapes this switched-off collider will take when it is switched on in its rigid body
    /// (at the place it has in the body now), so that switching it on later makes none: a ragdoll's limbs, kept out of
    /// the simulation until a crash. Nothing for a collider that is on or has no body.
    /// </summary>
    public void PrepareShapes() => PhysicsWorld.Current.PrepareShapes(this);

    /// <summary>Call after any change of size, centre, mesh or trigger flag.</summary>
    protected void GeometryChanged()
    {
        if (Live is { } s) s.World.RebuildCollider(this);
        else if (state is { } kept)
        {
            // Switched off: the shapes kept for its return no longer fit.
            kept.SpareConvex = null;
            kept.SpareBodyShapes = null;
            kept.TriggerShape = null;
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Current.AddCollider(this);

    protected internal override void OnDisable() => Live?.World.RemoveCollider(this, destroying: false);

    protected internal override void OnDestroyed()
    {
        if (state is { } s) s.World.RemoveCollider(this, destroying: true);
    }

    protected internal override void OnParentChanged() => Live?.World.Rebind(this);

    /// <summary>Absolute scale with a floor, so zero scale gives a tiny shape rather than an invalid one.</summary>
    internal static Vector3 SafeScale(Vector3 s)
        => new(MathF.Max(MathF.Abs(s.X), 1e-4f), MathF.Max(MathF.Abs(s.Y), 1e-4f), MathF.Max(MathF.Abs(s.Z), 1e-4f));

    internal static float Positive(float v) => MathF.Max(v, 1e-4f);

    /// <summary>A length given to a collider: finite and not negative, else the setter throws.</summary>
    private protected static float CheckLength(float value, string what)
    {
        if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"{what} must be finite and >= 0");
        return value;
    }

    /// <summary>Adds a convex shape whose centre sits at <paramref name="center"/> in the object's local space.</summary>
    private protected void AddConvex(List<RigidBodyShape> output, RigidBodyShape inner, Vector3 center,
        Vector3 position, Quaternion rotation, Vector3 scale, Quaternion shapeRotation)
    {
        var offset = position + Vector3.Transform(center * scale, rotation);
        output.Add(new ConvexColliderShape(this, inner, J.V(offset), J.M(rotation * shapeRotation)));
    }
}
