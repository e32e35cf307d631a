using System.Numerics;

namespace Brimlo.Engine.Tests.Physics;

/// <summary>The physics catches up with the colliders whose transforms changed, however they were moved.</summary>
public class MovedCollidersTests : PhysicsTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StaticCollidersMovedThemselvesOrThroughAParentAreFoundAtTheirNewPlace(bool trigger)
    {
        var parent = At("parent", Vector3.Zero);
        var box = Box("box", new Vector3(0, 0, 0), Vector3.One, trigger, parent: parent.Transform);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));

        parent.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);

        box.Transform.LocalPosition = new Vector3(0, 0, 20);
        Assert.False(Engine.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 5, 20), -Vector3.UnitY, 10f));

        // Moved while switched off: switched on again where it now is.
        box.Enabled = false;
        box.Transform.LocalPosition = new Vector3(0, 0, 40);
        Assert.False(Engine.Physics.Raycast(new Vector3(10, 5, 40), -Vector3.UnitY, 10f));
        box.Enabled = true;
        Assert.True(Engine.Physics.Raycast(new Vector3(10, 5, 40), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void ACopyOfAColliderMovedSinceTheLastCatchUpFollowsItsOwnMoves()
    {
        var box = Box("box", Vector3.Zero, Vector3.One, trigger: true);
        box.Transform.Position = new Vector3(0, 0, 5);
        // Copied before the physics caught up with the move: the copy has its own place on the moved list.
        var copy = EngineObject.Instantiate(box.SceneObject).GetComponent<Collider>()!;
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, 10f, triggers: QueryTriggers.Collide));

        copy.Transform.Position = new Vector3(30, 0, 0);
        Assert.True(Engine.Physics.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, out var hit, 10f, triggers: QueryTriggers.Collide));
        Assert.Same(copy, hit.Collider);
    }

    [Fact]
    public void ABallRestsOnAFloorMovedUnderItBetweenSteps()
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Ball("ball", new Vector3(0, 0.5f, 0), 0.5f, out var body);
        Steps(30);
        Assert.Equal(0.5f, body.Position.Y, 0.05f);
        floor.Transform.Position = new Vector3(0, -3.5f, 0);
        Steps(90);
        Assert.Equal(-2.5f, body.Position.Y, 0.05f);
    }
}
