using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Brimlo.Engine;

/// <summary>The physics library's scratch kept per thread, made ready on the thread that steps the worlds.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The library keeps some scratch per thread, made at its first use and grown by the largest use since: the
    /// deep-contact solver's buffers (35 KB, at the first deep contact of the process: the first crash of the first
    /// race) and the search lists that split an island when a contact between two moving bodies ends. They are made
    /// here once per thread, with room, when a world is made: while loading.
    /// </summary>
    [ThreadStatic] private static bool threadReady;

    /// <summary>Bodies the island split searches have room for (a few ragdolls thrown together with their boards).</summary>
    internal const int IslandSearchRoom = 64;

    private static readonly Type? islandHelper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
    private static readonly string[] islandSearchQueues = ["leftSearchQueue", "rightSearchQueue"];
    private static readonly string[] islandSearchLists = ["visitedBodiesLeft", "visitedBodiesRight"];

    private static IEnumerable<string> ThreadRoomMissing()
    {
        if (islandHelper is null) { yield return "IslandHelper"; yield break; }
        foreach (var name in islandSearchQueues)
            if (islandHelper.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)?.FieldType != typeof(Queue<RigidBody>)) yield return name;
        foreach (var name in islandSearchLists)
            if (islandHelper.GetField(name, BindingFlags.Static | BindingFlags.NonPublic)?.FieldType != typeof(List<RigidBody>)) yield return name;
    }

    internal static void ReadyThread()
    {
        if (threadReady) return;
        threadReady = true;
        // Two cubes a third of their size apart: far deeper than the solver trusts its first pass, so it makes its
        // buffers.
        var cube = new WarmCube();
        NarrowPhase.MprEpa(cube, cube, JQuaternion.Identity, new JVector(0.3f, 0.1f, 0.05f), out _, out _, out _, out _);
        _ = EqualityComparer<ArbiterKey>.Default;
        if (islandHelper is null) return;
        foreach (var name in islandSearchQueues)
        {
            var field = islandHelper.GetField(name, BindingFlags.Static | BindingFlags.NonPublic);
            if (field?.FieldType != typeof(Queue<RigidBody>)) continue;
            if (field.GetValue(null) is Queue<RigidBody> queue) queue.EnsureCapacity(IslandSearchRoom);
            else field.SetValue(null, new Queue<RigidBody>(IslandSearchRoom));
        }
        foreach (var name in islandSearchLists)
        {
            var field = islandHelper.GetField(name, BindingFlags.Static | BindingFlags.NonPublic);
            if (field?.FieldType != typeof(List<RigidBody>)) continue;
            if (field.GetValue(null) is List<RigidBody> list) list.EnsureCapacity(IslandSearchRoom);
            else field.SetValue(null, new List<RigidBody>(IslandSearchRoom));
        }
    }

    /// <summary>A cube of side 2 at the origin for the solver's warm-up (not a library shape: those draw ids from its counter).</summary>
    private readonly struct WarmCube : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
            => result = new JVector(direction.X < 0f ? -1f : 1f, direction.Y < 0f ? -1f : 1f, direction.Z < 0f ? -1f : 1f);

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
