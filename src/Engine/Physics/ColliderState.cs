using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimlo.Engine;

/// <summary>Simulation state of a registered collider.</summary>
internal sealed class ColliderState(Collider owner, PhysicsWorld world)
{
    private static int nextId;
    public readonly int Id = Interlocked.Increment(ref nextId);
    public readonly Collider Owner = owner;
    public readonly PhysicsWorld World = world;
    public bool Registered = true;
    public int Index;

    /// <summary>The body it belongs to, or null with <see cref="Static"/> set.</summary>
    public Rigidbody? Body;

    /// <summary>The static body carrying the shapes of a collider without a rigid body.</summary>
    public JBody? Static;

    /// <summary>Shapes currently in the world for this collider.</summary>
    public readonly List<RigidBodyShape> Shapes = new(1);

    public int SeenVersion = -1;
    public Vector3 PlacedPosition;
    public Quaternion PlacedRotation = Quaternion.Identity;
    public Vector3 PlacedScale = Vector3.One;

    /// <summary>Triangle shapes of a mesh collider kept for reuse, with the mesh they were made from.</summary>
    public TriangleMesh? SpareMesh;
    public RigidBodyShape[] SpareTriangles = [];

    /// <summary>
    /// The convex shapes made for a body, kept while the collider is switched off (a ragdoll's limbs between the
    /// ride and the crash), with the placement in the body they were made at and each shape's offset then (before the
    /// body's centre of mass moves it).
    /// </summary>
    public RigidBodyShape[]? SpareBodyShapes;
    public Jitter2.LinearMath.JVector[] SpareBodyOffsets = [];
    public Vector3 SpareBodyPosition, SpareBodyScale;
    public Quaternion SpareBodyRotation;

    /// <summary>The convex shapes of a static collider kept while it is switched off, with the scale they were made at.</summary>
    public RigidBodyShape[]? SpareConvex;
    public Vector3 SpareConvexScale;

    /// <summary>The triangles of a static mesh collider as one broad-phase entry (kept while the collider is switched off).</summary>
    public TriangleSurface? Surface;

    /// <summary>A static trigger's slot in the world's trigger grid (−1 when not in it), its kept shape and placement.</summary>
    public int TriggerSlot = -1;
    public RigidBodyShape? TriggerShape;
    public Vector3 TriggerShapeScale;
    public Jitter2.LinearMath.JVector TriggerPosition;
    public Jitter2.LinearMath.JQuaternion TriggerOrientation;

    /// <summary>A static collider whose <see cref="Shapes"/> wait to be attached to <see cref="Static"/>.</summary>
    public bool Pending;
}
