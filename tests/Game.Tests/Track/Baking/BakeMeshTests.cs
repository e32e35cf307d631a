/*
 * Checks VertexFilter.BakeMesh, which merges several placed meshes into one record, and
 * LightBakeParams, which lights vertices during that merge. The constructor installs a filter rule
 * that shifts the hue of meshes named Tree, so a bake here combines filters chosen by name with
 * the tint, UV and light settings of the source a mesh points to. Results are read by vertex
 * index: a mesh's vertices follow those of the meshes before it.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Tests.Run;
using Brimlo.Game.Tests.Track.Filters;
using Brimlo.Game.Track.Baking;
using Brimlo.Game.Track.Filters;

namespace Brimlo.Game.Tests.Track.Baking;

[Collection(GameHostCollection.Name)]
public sealed class BakeMeshTests : IDisposable
{
    public BakeMeshTests()
    {
        World.Reset();
        FilterFixture.Install("Tree\nA\n", ("A", FilterFixture.HueShift(0.5f)));
    }

    public void Dispose() => World.Reset();

    /// <summary>
    /// The vertices all lie at the origin and one triangle uses the first three; only the count
    /// matters.
    /// </summary>
    private static Mesh Grid(int vertices)
    {
        var m = new Mesh("Grid") { Vertices = new Vector3[vertices] };
        m.Triangles = [0, 1, 2];
        return m;
    }

    /// <summary>
    /// The limit applies to the sum: 65001 splits into 32500 and 32501, each far below it, and the
    /// result is still null.
    /// </summary>
    [Theory]
    [InlineData(65000, true)]
    [InlineData(65001, false)]
    public void A_bake_holds_at_most_65000_vertices(int vertices, bool baked)
    {
        var half = vertices / 2;
        var result = VertexFilter.BakeMesh([new(Grid(half), Matrix4x4.Identity), new(Grid(vertices - half), Matrix4x4.Identity)],
            [new VertexBakeConfig.BakeSource()], VertexChannels.None, 0, null);
        Assert.Equal(baked, result is not null);
        // The second mesh's indices move up by the first one's vertex count, here 32500.
        if (result is not null) Assert.Equal([0, 1, 2, half, half + 1, half + 2], result.indicies!);
    }

    [Fact]
    public void Sources_tint_shift_coordinates_and_light_their_meshes_while_filters_run_by_mesh_name()
    {
        var tinted = new Material("t") { Color = new Color(0.5f, 1f, 1f, 1f) };
        tinted.MainTextureOffset = new Vector2(0.5f, 0f);
        tinted.MainTextureScale = new Vector2(2f, 1f);
        // The third argument of a mesh entry picks from this array by index: the rock is tinted
        // and has its UVs moved, the tree is only lit.
        var sources = new[]
        {
            new VertexBakeConfig.BakeSource { material = tinted, tint = true, offsetUVs = true },
            new VertexBakeConfig.BakeSource { light = true },
        };
        var plain = FilterFixture.Triangle("Rock", new Color(1f, 1f, 1f));
        plain.UV = [new(0.25f, 0.5f), Vector2.Zero, Vector2.One];
        var tree = FilterFixture.Triangle("Tree", new Color(1f, 0f, 0f));
        tree.UV = [Vector2.Zero, Vector2.Zero, Vector2.Zero];
        var light = new LightBakeParams();
        light.Set(Vector3.UnitZ, new Color(0.5f, 0.5f, 0.5f, 1f));
        var moved = Matrix4x4.CreateTranslation(0, 0, 3);

        var r = VertexFilter.BakeMesh([new(plain, Matrix4x4.Identity, 0), new(tree, moved, 1)], sources,
            VertexChannels.Colors | VertexChannels.Normals | VertexChannels.UVs, 0, light)!;

        // Scale comes first, then offset: (0.25 * 2 + 0.5, 0.5 * 1 + 0) = (1, 0.5).
        Assert.Equal(new Vector2(1f, 0.5f), r.uvs![0]);
        // Half of 255 is 127.5, which rounds up to 128.
        Assert.Equal(new Color32(128, 255, 255, 255), r.colors![0]);
        // The tree's red turned cyan and was lit at half strength by the light it faces.
        Assert.Equal(new Color32(0, 128, 128, 255), r.colors[3]);
        Assert.Equal(new Vector3(0, 0, 3), r.positions![3]);
        Assert.Equal(Vector3.UnitZ, r.normals![3]);
        Assert.Equal("", r.name);
    }

    [Fact]
    public void Lighting_blends_the_ambient_by_the_normals_height()
    {
        // 0.2140411 is an sRGB value of 0.5 taken to linear space, hence the 0.5 expected for the
        // normal that points down.
        var light = new LightBakeParams
        {
            ambientTop = new Color(1f, 1f, 1f, 1f),
            ambientMid = new Color(0f, 0f, 0f, 0f),
            ambientBot = new Color(0.2140411f, 0.2140411f, 0.2140411f, 1f),
        };
        // The light is red only, with alpha 0, so the green and alpha checks see the ambient
        // alone.
        light.Set(Vector3.UnitX, new Color(0.25f, 0f, 0f, 0f));
        Assert.Equal(1f, light.CalcLighting(Vector3.UnitY).G, 4);
        // The ground colour, kept in linear space, comes back in gamma space; the light adds where the normal faces it.
        var down = light.CalcLighting(-Vector3.UnitY);
        Assert.Equal(0.5f, down.G, 2);
        Assert.Equal(1f, down.A, 4);
        // A level normal gets the black middle ambient, so the 0.25 is the light's own, added
        // without a gamma conversion.
        Assert.Equal(0.25f, light.CalcLighting(Vector3.UnitX).R, 4);
    }
}
