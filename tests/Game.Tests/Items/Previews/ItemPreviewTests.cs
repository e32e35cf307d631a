/*
 * Tests the stage that turns boards and costumes into icon sprites. The rig built in the
 * constructor owns one pool per item type; a test takes a preview object from it, may give it a
 * skin, and either releases it or sends it through a capture. A captured object stays on the spawn
 * point until the next capture sends it back. These tests run without a window, so they check
 * framing, placement and reuse, not rendered pixels.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Items;
using Brimlo.Game.Items.Previews;
using Brimlo.Game.Tests.Run;
using static Brimlo.Game.Items.Previews.ItemPreviewSystem;

namespace Brimlo.Game.Tests.Items.Previews;

[Collection(GameHostCollection.Name)]
public sealed class ItemPreviewTests : IDisposable
{
    private readonly ItemPreviewSystem system;

    public ItemPreviewTests()
    {
        World.Reset();
        ItemContent.Register();
        system = ItemPreviewRig.Build();
    }

    public void Dispose() => World.Reset();

    private Transform PoolRoot => system.Transform.Find("Pool")!;

    [Fact]
    public void The_rig_makes_a_costume_pool_and_a_board_pool_whose_objects_are_reused_once_released()
    {
        Assert.Same(system, ItemPreviewSystem.instance);
        Assert.IsType<CostumePreviewObject>(system.itemPreviewPool[ItemType.Costume].prefab);
        Assert.IsType<BoardPreviewObject>(system.itemPreviewPool[ItemType.Board].prefab);
        Assert.False(system.camera!.Enabled);

        // A skin of -1 asks for the bare object, which is why a new one has no children.
        var first = system.GetPreviewObject(ItemType.Board, -1, -1);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Empty(first.Transform.Children);
        var second = system.GetPreviewObject(ItemType.Board, -1, -1);
        Assert.NotSame(first, second);
        Assert.Equal(2, system.itemPreviewPool[ItemType.Board].pool.Count);

        first.Release();
        Assert.False(first.SceneObject.ActiveSelf);
        // The released object is handed out again before a new one is made, so the pool still
        // counts two.
        Assert.Same(first, system.GetPreviewObject(ItemType.Board, -1, -1));
        Assert.Equal(2, system.itemPreviewPool[ItemType.Board].pool.Count);
    }

    [Fact]
    public void A_board_shows_its_model_tilted_and_a_new_skin_replaces_it()
    {
        var o = system.GetPreviewObject(ItemType.Board, 0, -1);
        var model = Assert.Single(o.Transform.Children);
        Assert.Equal(new Vector3(0, 31.5f, -2), model.LocalPosition);
        var up = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The right-hand factor acts first: the board is tilted 45 degrees about Z and then turned
        // 90 degrees about Y. Swapping the factors gives another pose.
        var expected = up * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, model.LocalRotation)) > 0.9999f);

        o.Skin(1, -1);
        var replaced = Assert.Single(o.Transform.Children);
        Assert.NotSame(model, replaced);
        // The same object asked for with no skin keeps its model.
        o.Release();
        // This also shows that Release leaves the model attached, so an object from the pool may
        // still carry its former skin.
        Assert.Same(replaced, Assert.Single(system.GetPreviewObject(ItemType.Board, -1, -1).Transform.Children));
    }

    [Fact]
    public void A_costume_shows_the_first_characters_model_turned_by_a_degree()
    {
        var o = system.GetPreviewObject(ItemType.Costume, 0, -1);
        var model = Assert.Single(o.Transform.Children);
        Assert.Equal(new Vector3(0, 30f, -7f), model.LocalPosition);
        Assert.NotNull(model.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>());
        // The angle of a rotation is twice the arc cosine of W, here turned into degrees. One
        // degree gives a W of about 0.99996.
        Assert.Equal(1f, 2 * MathF.Acos(MathF.Abs(model.LocalRotation.W)) * 180f / MathF.PI, 3);
    }

    [Fact]
    public void Framing_fits_the_view_to_the_item_and_a_second_capture_sends_the_first_back_to_its_pool()
    {
        // A bare board lets the test supply geometry of known size, so the framing does not depend
        // on a shipped model.
        var first = system.GetPreviewObject(ItemType.Board, -1, -1);
        // The quad is 4 wide and 2 high, so half its width is 2.
        var quad = new Mesh("quad") { Vertices = [new(-2, -1, 0), new(2, -1, 0), new(2, 1, 0), new(-2, 1, 0)] };
        quad.Triangles = [0, 1, 2, 0, 2, 3];
        new SceneObject("Item", first.Transform).AddComponent<MeshRenderer>().SharedMesh = quad;

        var sprite = system.CreateItemSprite(first, 0, 0, 96, 64);
        // The tangent of half the angle is 2.2 / 8 = 0.275. Half the angle is then about 15.4
        // degrees and the field of view about 30.75.
        Assert.Equal(2 * MathF.Atan(2.2f / 8f) * 180f / MathF.PI, system.camera!.FieldOfView, 3);
        Assert.Equal(30.8f, system.camera.FieldOfView, 0.1f);
        Assert.Same(system.spawnPoint, first.Transform.Parent);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.False(system.camera.Enabled);
        // Headless: a placeholder of the asked size, pivot in the middle.
        Assert.Equal((96, 64), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new RectF(0, 0, 96, 64), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);

        var second = system.GetPreviewObject(ItemType.Costume, -1, -1);
        // Setting up the rig for the next item is enough to return the first one; no sprite has to
        // be made.
        system.ConfigureCaptureRig(second, 0, 0);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Same(PoolRoot, first.Transform.Parent);
        Assert.Same(system.spawnPoint, second.Transform.Parent);
    }

    [Fact]
    public void A_second_rig_removes_itself()
    {
        var other = ItemPreviewRig.Build();
        Assert.Same(system, ItemPreviewSystem.instance);
        // The extra rig leaves the instance alone from the start, but it is gone only after the
        // world has stepped.
        World.Current.Step(1f / 60f, 1);
        Assert.False(EngineObject.IsAlive(other));
        Assert.True(EngineObject.IsAlive(system));
    }
}
