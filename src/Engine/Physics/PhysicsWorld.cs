using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JWorld = Jitter2.World;

namespace Brimlo.Engine;

/// <summary>
/// The physics simulation of the current <see cref="World"/>: every registered rigid body, collider and joint,
/// backed by one physics-library world. A new engine world gets a new physics world.
///
/// One <see cref="Step"/>, run once per fixed step after every component's physics-step hook: colliders and
/// bodies catch up with their transforms, pending joints come into force, kinematic moves and forces are
/// applied, the simulation advances, dynamic and moved kinematic bodies write their pose back to their
/// transforms, and then trigger and collision messages are delivered.
/// </summary>
public sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    private const float DefaultFriction = 0.6f;

    private static PhysicsWorld? current;

    private readonly World owner;
    internal readonly JWorld Jitter;

    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Joint> joints = new();
    /// <summary>
    /// The collider of each shape on a body or a static convex collider. A race holds a few tens (the riders' and boards'
    /// shapes, and thrown ragdolls' limbs, which join at their crash); the room keeps a crash from growing it.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = new(256);
    private readonly Dictionary<(ulong, ulong), int> ignoredBodyPairs = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<Collider> rebindScratch = new();
    private readonly List<Collider> subtreeScratch = new();
    private readonly List<Rigidbody> dirtyBodies = new();

    /// <summary>
    /// Static colliders placed since the last query or step whose shapes are not in the simulation yet. A static
    /// collider joins the broad phase only when something looks: one switched on and off again within a frame
    /// (a pooled copy being prepared) or moved after it was switched on costs no insertions.
    /// </summary>
    private readonly List<ColliderState> pendingStatics = new();
    private Rigidbody[] writeOrder = new Rigidbody[16];
    private bool jointsPending;
    private bool stepping;

    /// <summary>A static collider came, went or moved since the last trigger search (resting bodies must search again).</summary>
    private bool staticsChanged = true;

    private PhysicsWorld(World owner)
    {
        this.owner = owner;
        Jitter = new JWorld
        {
            BroadPhaseFilter = this,
            AllowDeactivation = true,
            SubstepCount = 2,
            // With the regular solver the order of contacts differs from one process to the next, so the same
            // scene took a different path in every run (a ragdoll on a triangle slope ended somewhere else each
            // time); in this mode a scene simulates to the same bits in every run, as replays and tests need.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        rayPre = AcceptRayProxy;
        rayPost = AcceptRayResult;
        sweepPre = AcceptSweepProxy;
        sweepPost = AcceptSweepResult;
        FitPairSet();
        ReserveLibraryRoom();
        ReadyThread();
    }

    /// <summary>The physics world of <see cref="World.Current"/>, made on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var w = World.Current;
            if (current is null || !ReferenceEquals(current.owner, w))
            {
                current?.Jitter.Dispose();
                current = new PhysicsWorld(w);
                current.OnCreated();
            }
            return current;
        }
    }

    /// <summary>The current physics world if one exists for the current engine world.</summary>
    internal static PhysicsWorld? Existing => current is not null && ReferenceEquals(current.owner, World.Current) ? current : null;

    /// <summary>
    /// Joins the engine loop: a step after every component's physics-step hook, and the drawn pose of
    /// interpolating bodies once the frame's steps are done (before the frame's updates).
    /// </summary>
    private void OnCreated()
    {
        owner.PhysicsStepped.Add(OnPhysicsStepped);
        owner.PhysicsFinished.Add(OnPhysicsFinished);
    }

    private void OnPhysicsStepped() => Step(Time.FixedDeltaTime);

    private void OnPhysicsFinished() => InterpolateTransforms(owner.PhysicsStepFraction);

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Registered enabled colliders (static and attached).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Registered rigid bodies.</summary>
    public int BodyCount => bodies.Count;
}
