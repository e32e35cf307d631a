namespace Brimlo.Engine.Tests.Physics;

/// <summary>The physics library's working lists and pools that a new world gives room are still where they were.</summary>
public class LibraryRoomTests
{
    [Fact]
    public void Every_working_list_and_pool_of_the_physics_library_is_found_by_name()
        => Assert.Empty(PhysicsWorld.LibraryRoomMissing());
}
