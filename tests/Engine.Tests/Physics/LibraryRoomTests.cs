using System.Reflection;

namespace Brimlo.Engine.Tests.Physics;

/// <summary>The physics library's working lists and pools that a new world gives room are still where they were.</summary>
public class LibraryRoomTests
{
    [Fact]
    public void Every_working_list_and_pool_of_the_physics_library_is_found_by_name()
        => Assert.Empty(PhysicsWorld.LibraryRoomMissing());

    [Fact]
    public void A_thread_made_ready_has_the_deep_contact_buffers_and_room_to_split_islands()
    {
        // On a thread of its own: the scratch is kept per thread, and this one has never touched the library.
        const BindingFlags Hidden = BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var library = typeof(Jitter2.World).Assembly;
        bool buffers = false;
        int searchRoom = 0;
        var thread = new Thread(() =>
        {
            PhysicsWorld.ReadyThread();
            var solver = typeof(Jitter2.Collision.NarrowPhase).GetField("_solver", Hidden)!.GetValue(null)!;
            var polytope = solver.GetType().GetField("convexPolytope", Hidden)!.GetValue(solver)!;
            buffers = polytope.GetType().GetField("vertices", Hidden)!.GetValue(polytope) is Array;
            var visited = library.GetType("Jitter2.Collision.IslandHelper")!.GetField("visitedBodiesLeft", Hidden)!.GetValue(null);
            searchRoom = (visited as List<Jitter2.Dynamics.RigidBody>)?.Capacity ?? 0;
        });
        thread.Start();
        thread.Join();
        Assert.True(buffers, "the warm-up contact was not deep enough for the solver to make its buffers");
        Assert.Equal(PhysicsWorld.IslandSearchRoom, searchRoom);
    }
}
