using System.Numerics;

namespace Brimlo.Engine;

/// <summary>
/// World-wide physics settings (gravity, the layer collision matrix, the default trigger policy of queries)
/// and the scene queries: ray casts and sphere casts against every enabled collider of the current world.
/// Queries see the latest transform of every collider, also one moved earlier in the same frame.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Layer 2 ("ignore ray casts") is left out of the default query mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>The mask queries use when none is given: every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static readonly uint[] collisionMatrix = NewMatrix();

    /// <summary>Acceleration of gravity for every dynamic body that uses gravity (world units / s²).</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// Whether queries with <see cref="QueryTriggers.UseGlobal"/> report trigger colliders. True by default:
    /// a query that asks for the physics engine's default setting hits triggers.
    /// </summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Makes colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> pass through each other
    /// (and stop setting off each other's triggers), or collide again with <paramref name="ignore"/> false.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        MatrixVersion++;
        if (ignore)
        {
            collisionMatrix[layerA] &= ~(1u << layerB);
            collisionMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            collisionMatrix[layerA] |= 1u << layerB;
            collisionMatrix[layerB] |= 1u << layerA;
        }
    }

    /// <summary>True when the two layers pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (collisionMatrix[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>Gravity, the queries' trigger policy and the collision matrix as a new process has them (a world reset).</summary>
    internal static void ResetSettings()
    {
        Gravity = new Vector3(0f, -9.81f, 0f);
        QueriesHitTriggers = true;
        ResetLayerCollisions();
    }

    /// <summary>Every layer collides with every layer again.</summary>
    public static void ResetLayerCollisions()
    {
        Array.Fill(collisionMatrix, uint.MaxValue);
        MatrixVersion++;
    }

    /// <summary>Changes with every edit of the collision matrix.</summary>
    internal static int MatrixVersion { get; private set; }

    internal static bool LayersCollide(int a, int b) => (collisionMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The nearest collider hit by a ray, ignoring colliders the ray starts inside.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => PhysicsWorld.Current.Raycast(origin, direction, maxDistance, layerMask, triggers, out hit);

    /// <summary>Whether a ray hits any collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => PhysicsWorld.Current.Raycast(origin, direction, maxDistance, layerMask, triggers, out _);

    /// <summary>
    /// Every collider a ray hits (one hit per collider, its nearest), written to <paramref name="results"/>
    /// nearest first; answers how many were written. Allocation-free.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.Current.RaycastAll(origin, direction, maxDistance, layerMask, triggers, results);
    }

    /// <summary>Every collider a ray hits, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => PhysicsWorld.Current.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// and reports the first collider it touches (colliders it overlaps at the start are ignored).
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "radius must be a positive number");
        return PhysicsWorld.Current.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, out hit);
    }

    /// <summary>Brings every collider and body up to its transform now (queries and steps do this themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.Current.SyncTransforms();

    /// <summary>
    /// Builds now the joints switched on since the last physics step, which the start of the next step would build
    /// (transforms caught up first, the rest pose the pose shown now).
    /// </summary>
    public static void BuildPendingJoints() => PhysicsWorld.Current.BuildJointsNow();

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, "layer must be 0-31");
    }

    private static uint[] NewMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }
}
