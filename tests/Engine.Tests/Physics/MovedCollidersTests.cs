using System.Numerics;
using Brimlo.Engine.Tests.Core;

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

        // Moved while switched off: switched on again where it now is (the physics is not told of the move itself).
        box.Enabled = false;
        box.Transform.LocalPosition = new Vector3(0, 0, 40);
        Assert.Empty(Transform.Moved);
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATreeMovedWhileSwitchedOffListsNothingAndIsFoundWhereItIsWhenItComesBack(bool backFromItsOwnDisable)
    {
        // A pooled section: switched off, it moves to the origin; one of its callbacks may switch it on again at once,
        // before the walk reaches its colliders (they stay on and must follow the move).
        var section = At("section", new Vector3(0, 0, 50));
        var mover = section.AddComponent<Probe>();
        var box = Box("box", new Vector3(0, 0, 50), Vector3.One, parent: section.Transform);
        var coin = Box("coin", new Vector3(3, 0, 50), Vector3.One, trigger: true, parent: section.Transform);
        Engine.Physics.SyncTransforms();
        mover.OnDisableDo = _ =>
        {
            section.Transform.Position = Vector3.Zero;
            if (backFromItsOwnDisable) section.SetActive(true);
        };

        section.SetActive(false);
        if (!backFromItsOwnDisable)
        {
            Assert.Empty(Transform.Moved);
            section.Transform.Position = new Vector3(0, 0, 10);
            Assert.Empty(Transform.Moved);
            section.SetActive(true);
        }
        var at = backFromItsOwnDisable ? Vector3.Zero : new Vector3(0, 0, 10);
        Assert.True(box.IsActiveAndEnabled);
        Assert.True(Engine.Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);
        Assert.True(Engine.Physics.Raycast(at + new Vector3(3, 5, 0), -Vector3.UnitY, out hit, 10f, ~0, QueryTriggers.Collide));
        Assert.Same(coin, hit.Collider);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 50), -Vector3.UnitY, 10f, ~0, QueryTriggers.Collide));
    }

    [Fact]
    public void ABodysTransformIsListedWhenMovedAndNotWhileTheBodyIsOff()
    {
        // The catch-up looks at the bodies only when a transform reported a move: a body without a collider of its own
        // must report too.
        var o = At("body", Vector3.Zero);
        var rb = o.AddComponent<Rigidbody>();
        Engine.Physics.SyncTransforms();
        o.Transform.Position = new Vector3(7, 0, 0);
        Assert.Contains(o.Transform, Transform.Moved);
        Engine.Physics.SyncTransforms();
        rb.Enabled = false;
        o.Transform.Position = new Vector3(9, 0, 0);
        Assert.Empty(Transform.Moved);
        rb.Enabled = true;
        Assert.Equal(9f, rb.Position.X, 3);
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
