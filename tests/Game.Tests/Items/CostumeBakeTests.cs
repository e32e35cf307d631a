/*
 * Checks how a dressed character's four part meshes are merged into one skinned mesh. Each test
 * gets its character from Dressed, with or without the extra renderer that takes the result, then
 * calls Bake and compares renderers, bones and vertex counts with those of the parts.
 */
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Items;
using Brimlo.Game.Items.Models;
using Brimlo.Game.Tests.Run;

namespace Brimlo.Game.Tests.Items;

[Collection(GameHostCollection.Name)]
public sealed class CostumeBakeTests : IDisposable
{
    public CostumeBakeTests()
    {
        World.Reset();
        ItemContent.Register();
    }

    public void Dispose() => World.Reset();

    private static Costume Dressed(bool withBakeRenderer)
    {
        var costume = RiderRig.BuildCharacter().GetComponent<Costume>()!;
        // The renderer has to exist before Setup, which is what places it in partRenderers right
        // after the parts, at index PART_COUNT.
        if (withBakeRenderer) new SceneObject("MESH_Bake", costume.Transform).AddComponent<SkinnedMeshRenderer>().Enabled = false;
        costume.Setup();
        costume.SetCostume(0, Costume.PartType.All);
        return costume;
    }

    [Fact]
    public void The_four_parts_merge_into_one_skinned_mesh_on_the_bake_renderer()
    {
        var costume = Dressed(withBakeRenderer: true);
        var parts = costume.partRenderers.Take(Costume.PART_COUNT).Select(r => r!).ToArray();
        var vertices = parts.Sum(p => p.SharedMesh!.VertexCount);
        var bones = parts.SelectMany(p => p.Bones).ToArray();

        costume.Bake();

        var bake = costume.partRenderers[Costume.PART_COUNT]!;
        Assert.True(bake.Enabled);
        Assert.All(parts, p => Assert.False(p.Enabled));
        var mesh = bake.SharedMesh!;
        Assert.Equal("CostumeBake", mesh.Name);
        Assert.Equal(vertices, mesh.VertexCount);
        // Bones are joined part by part with repeats kept, so each part's bone indices stay valid
        // once shifted by the number of bones before it.
        Assert.Equal(bones, bake.Bones);
        Assert.Equal(parts.Sum(p => p.SharedMesh!.BindPoses.Length), mesh.BindPoses.Length);
        Assert.Empty(mesh.UV);
        Assert.All(mesh.BoneWeights, w => Assert.InRange(w.BoneIndex0, 0, bones.Length - 1));
    }

    [Fact]
    public void Without_a_bake_renderer_the_bake_fails_after_switching_the_parts_off()
    {
        var costume = Dressed(withBakeRenderer: false);
        Assert.Throws<InvalidOperationException>(costume.Bake);
        // The failure rolls nothing back: the parts are already off when the exception comes, so a
        // caller that catches it has an invisible character.
        Assert.All(costume.partRenderers.Take(Costume.PART_COUNT), p => Assert.False(p!.Enabled));
    }
}
