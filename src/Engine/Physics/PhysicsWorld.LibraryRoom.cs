using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Brimlo.Engine;

/// <summary>Room made up front in the physics library's own working lists and pools.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The library's working lists, by field name, with the room each is given when a world is made. They start empty
    /// and grow at the first contacts of a kind (the first swept body, the first ragdoll thrown onto the road, the
    /// first island that falls asleep), which in a race is well after its start. Room changes nothing that is
    /// simulated. The library keeps them to itself, so they are found by name; one it no longer has keeps its own room.
    /// </summary>
    private static readonly (string Field, int Room)[] libraryLists =
    [
        ("ccdBodies", 64), ("ccdBodySet", 64), ("ccdShapes", 64), ("ccdQueries", 64), ("ccdContacts", 64), ("ccdPairs", 64),
        ("islandRanges", 64), ("sortedContacts", 512), ("sortedSmallConstraints", 256), ("sortedConstraints", 256),
        ("deferredArbiters", 128), ("brokenArbiters", 128), ("dispatchArbiters", 128), ("retiredArbiters", 128),
        ("inactivateIslands", 256), ("handleToIsland", 1024),
    ];

    /// <summary>Contact pairs and islands made ahead for the library's pools (it makes a new one when its pool is empty).</summary>
    internal const int PooledArbiters = 256, PooledIslands = 256;

    /// <summary>
    /// Sweep queries made ahead: the library keeps one per shape swept in a step and makes another when more shapes are
    /// swept than ever before (the limbs of a ragdoll thrown at speed are swept together), each with room for
    /// <see cref="SweepHitRoom"/> hits.
    /// </summary>
    internal const int SweepQueries = 64, SweepHitRoom = 8;

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? arbiterPool = typeof(JWorld).GetField("arbiterPool", Private);
    private static readonly FieldInfo? islandPool = typeof(JWorld).GetField("islandPool", Private);
    private static readonly FieldInfo? movedProxies = typeof(DynamicTree).GetField("movedProxies", Private);
    private static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Private | BindingFlags.Public);
    private static readonly FieldInfo? arbiterShards = typeof(JWorld).GetField("arbiters", Private);
    private static readonly FieldInfo? sweepQueries = typeof(JWorld).GetField("ccdQueries", Private);
    private static readonly Type? sweepQuery = typeof(JWorld).GetNestedType("CcdQuery", BindingFlags.NonPublic);
    private static readonly FieldInfo? sweepHits = sweepQuery?.GetField("Hits");

    /// <summary>The library's lists and pools that were not found by name (none with the library this was made for).</summary>
    internal static IEnumerable<string> LibraryRoomMissing()
    {
        foreach (var (name, _) in libraryLists)
            if (typeof(JWorld).GetField(name, Private) is null) yield return name;
        if (arbiterPool is null) yield return "arbiterPool";
        if (islandPool is null) yield return "islandPool";
        if (movedProxies is null) yield return "movedProxies";
        if (islandBodies is null) yield return "InternalBodies";
        if (arbiterShards?.FieldType.GetField("dictionaries", Private) is null) yield return "arbiters.dictionaries";
        if (sweepQueries is null) yield return "ccdQueries";
        if (sweepQuery?.GetConstructor([typeof(JWorld)]) is null) yield return "CcdQuery(World)";
        if (sweepHits is null) yield return "CcdQuery.Hits";
        if (bodyContacts is null) yield return "InternalContacts";
        if (bodyConnections is null) yield return "InternalConnections";
        if (bodyConstraints is null) yield return "InternalConstraints";
        if (bodyShapes is null) yield return "InternalShapes";
        foreach (var name in ThreadRoomMissing()) yield return name;
    }

    private void ReserveLibraryRoom()
    {
        foreach (var (name, room) in libraryLists) Reserve(typeof(JWorld).GetField(name, Private)?.GetValue(Jitter), room);
        Reserve(movedProxies?.GetValue(Jitter.DynamicTree), 256);
        if (arbiterPool?.GetValue(Jitter) is Stack<Arbiter> arbiters)
            for (int i = arbiters.Count; i < PooledArbiters; i++) arbiters.Push((Arbiter)Activator.CreateInstance(typeof(Arbiter), nonPublic: true)!);
        if (islandPool?.GetValue(Jitter) is Stack<Island> islands)
            for (int i = islands.Count; i < PooledIslands; i++)
            {
                // A thrown ragdoll's limbs make one island of them all.
                var island = new Island();
                Reserve(islandBodies?.GetValue(island), 32);
                islands.Push(island);
            }
        // The library's map of contact pairs is a set of dictionaries (shards).
        if (arbiterShards?.GetValue(Jitter) is { } map && map.GetType().GetField("dictionaries", Private)?.GetValue(map) is Array shards)
            foreach (var shard in shards) Reserve(shard, 64);
        ReserveSweepQueries();
    }

    private void ReserveSweepQueries()
    {
        if (sweepQueries?.GetValue(Jitter) is not System.Collections.IList queries || sweepQuery?.GetConstructor([typeof(JWorld)]) is not { } make) return;
        for (int i = queries.Count; i < SweepQueries; i++)
        {
            var query = make.Invoke([Jitter]);
            Reserve(sweepHits?.GetValue(query), SweepHitRoom);
            queries.Add(query);
        }
    }

    private static readonly FieldInfo? bodyContacts = typeof(JBody).GetField("InternalContacts", Private | BindingFlags.Public);
    private static readonly FieldInfo? bodyConnections = typeof(JBody).GetField("InternalConnections", Private | BindingFlags.Public);
    private static readonly FieldInfo? bodyConstraints = typeof(JBody).GetField("InternalConstraints", Private | BindingFlags.Public);
    private static readonly FieldInfo? bodyShapes = typeof(JBody).GetField("InternalShapes", Private | BindingFlags.Public);

    /// <summary>
    /// Room in a rigid body's own lists of shapes, contacts, connected bodies and constraints, which the library grows
    /// at the body's first contact or joint: a ragdoll limb gets its first ones when the crash throws it.
    /// </summary>
    private static void ReserveBodyRoom(JBody body)
    {
        Reserve(bodyShapes?.GetValue(body), 4);
        Reserve(bodyContacts?.GetValue(body), 32);
        // A ragdoll's pelvis and spine hold several joints of up to three constraints each; the library lists a
        // connection for each constraint and each contact with another moving body (a thrown limb's upper leg had 9).
        Reserve(bodyConnections?.GetValue(body), 32);
        Reserve(bodyConstraints?.GetValue(body), 32);
        // Its island too, which may be one the library made when its pool ran out (the track's static bodies take
        // islands from it as well): a ragdoll's limbs join one island when its joints are built, and two ragdolls
        // thrown together join theirs (30 bodies) at their first touch.
        Reserve(islandBodies?.GetValue(body.Island), 32);
    }

    /// <summary>
    /// Room for the contacts of a static body: a stretch of road can hold several thrown ragdolls' limbs, each touching
    /// one or more of its triangles (a contact each); three ragdolls on one stretch outgrew room for 16.
    /// </summary>
    private static void ReserveStaticRoom(JBody body) => Reserve(bodyContacts?.GetValue(body), 64);

    /// <summary>Gives a list, stack, set or dictionary (or the library's own bag, by its array) room for <paramref name="room"/> items.</summary>
    private static void Reserve(object? list, int room)
    {
        if (list is null) return;
        var type = list.GetType();
        if (type.GetMethod("EnsureCapacity", [typeof(int)]) is { } ensure) { ensure.Invoke(list, [room]); return; }
        if (type.GetField("array", Private) is { } field && field.GetValue(list) is Array items && items.Length < room)
        {
            var bigger = Array.CreateInstance(items.GetType().GetElementType()!, room);
            Array.Copy(items, bigger, items.Length);
            field.SetValue(list, bigger);
        }
    }
}
