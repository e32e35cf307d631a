/*
 * Checks how VertexFilter recolours vertices by rules looked up under a mesh's name, and how it
 * merges and rebakes meshes with those colours. The first class installs tiny rules and filters
 * whose results can be worked out by hand; the second loads the packaged ones and checks that
 * rules, filters and themes agree. Rules, filters and the snow state are static fields of
 * VertexFilter, so a test installs or loads them before it asks for flags or applies a filter.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Track.Filters;
using Brimlo.Game.Tests.Run;
using static Brimlo.Game.Tests.Track.Filters.FilterFixture;

namespace Brimlo.Game.Tests.Track.Filters;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the static rules and
/// filters need: two tests installing at once would overwrite each other's.
/// </summary>
[Collection(GameHostCollection.Name)]
public sealed class VertexFilterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so every case starts and ends
    /// with a reset world.
    /// </summary>
    public VertexFilterTests() => World.Reset();
    public void Dispose() => World.Reset();

    private static float FilteredHue(string meshName, float hue, int flags = 0)
    {
        // ApplyColorFilters rewrites the array in place, so the result is read back from it;
        // default stands for no normals.
        var colors = new[] { FromHsv(hue) };
        VertexFilter.ApplyColorFilters(meshName, flags, colors, default);
        return Hue(colors[0]);
    }

    [Theory]
    // A matches hues up to 0.5, B every hue; a colour matching both goes on to B only when A is marked "+".
    [InlineData("A B", 0.2f, 0.3f)]
    [InlineData("+A B", 0.2f, 0.4f)]
    [InlineData("A B", 0.7f, 0.8f)]
    [InlineData("+A B", 0.7f, 0.8f)]
    // The mark belongs to the list position: after a "+" naming no filter, the next filter inherits it.
    [InlineData("+Nothing A B", 0.2f, 0.4f)]
    public void Filters_stop_at_the_first_match_unless_the_next_is_marked(string production, float hue, float expected)
    {
        // From 0.2, "A B" stops after A at 0.3, while "+A B" goes on through B to 0.4. From 0.7, A
        // does not match, so B alone gives 0.8 with or without the mark.
        Install($"Default\n{production}\n", ("A", HueShift(0.1f, 0f, 0.5f)), ("B", HueShift(0.1f)));
        Assert.Equal(expected, FilteredHue("Anything", hue), 3);
    }

    [Fact]
    public void A_mesh_without_a_rule_uses_Default_and_without_Default_keeps_its_colours()
    {
        // Tree ends at 0.2 + 0.3 = 0.5 and not at 0.6, so a mesh's own rule replaces Default and
        // does not add to it.
        Install("Default\nA\n\nTree\nB\n", ("A", HueShift(0.1f)), ("B", HueShift(0.3f)));
        Assert.Equal(0.3f, FilteredHue("Rock", 0.2f), 3);
        Assert.Equal(0.5f, FilteredHue("Tree", 0.2f), 3);

        Install("Tree\nB\n", ("B", HueShift(0.3f)));
        // The alpha of 0.25 shows that the colour is left alone entirely, since a rewritten one
        // would come out opaque.
        var colors = new[] { new Color(0.2f, 0.4f, 0.6f, 0.25f) };
        VertexFilter.ApplyColorFilters("Rock", 0, colors, default);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), colors[0]);
    }

    [Fact]
    public void Hue_shifts_wrap_and_every_rewritten_colour_is_opaque()
    {
        // 0.2 + 0.9 = 1.1 wraps to 0.1. 0.8 lies outside A's range and keeps its hue, yet its
        // alpha still becomes 1.
        Install("Default\nA\n", ("A", HueShift(0.9f, 0f, 0.5f)));
        var colors = new[] { FromHsv(0.2f) with { A = 0.3f }, FromHsv(0.8f) with { A = 0f } };
        VertexFilter.ApplyColorFilters("X", 0, colors, default);
        Assert.Equal(0.1f, Hue(colors[0]), 3);
        Assert.Equal(0.8f, Hue(colors[1]), 3);
        Assert.All(colors, c => Assert.Equal(1f, c.A));
    }

    [Fact]
    public void Snow_whitens_only_faces_steeper_than_half_up_and_only_under_the_snow_state()
    {
        // A matches every colour and shifts nothing, so any change comes from Snow, which runs
        // although A matched without a "+".
        Install("Default\n(snow) A Snow\nA\n", ("A", HueShift(0f)));
        var snow = VertexFilter.GetFlags("snow", "unknown");
        Assert.NotEqual(0, snow);
        Assert.True(VertexFilter.FilterNeedsNormals(snow));
        Assert.False(VertexFilter.FilterNeedsNormals(0));

        var start = new Color(0.6f, 0.3f, 0.2f);
        // An upward part of exactly 0.5 stays unsnowed; the second normal points straight up.
        Vector3[] normals = [new(0, 0.5f, 0.866f), Vector3.UnitY];
        var colors = new[] { start, start };
        VertexFilter.ApplyColorFilters("X", snow, colors, normals);
        Assert.Equal(start.R, colors[0].R, 4);
        // Snow averages the channels in linear space and brightens the result by half in gamma
        // space. Blue is then lifted towards 1, which leaves it above red and green while g is
        // below 1.
        var mean = (Color.GammaToLinear(0.6f) + Color.GammaToLinear(0.3f) + Color.GammaToLinear(0.2f)) / 3f;
        var g = Color.LinearToGamma(mean) * 1.5f;
        Assert.Equal(new Color(g, g, 0.8f * g + 0.2f, 1f), colors[1]);

        colors = [start, start];
        VertexFilter.ApplyColorFilters("X", 0, colors, normals);
        Assert.Equal(start.G, colors[1].G, 4);

        // Without normals, snow never applies.
        colors = [start];
        VertexFilter.ApplyColorFilters("X", snow, colors, default);
        Assert.Equal(start.G, colors[0].G, 4);
    }

    [Fact]
    public void Pieces_become_one_skinned_mesh_with_a_bone_each_and_mirrored_pieces_keep_their_winding()
    {
        Install("Default\nA\n", ("A", HueShift(0.5f)));
        var red = new Color(1f, 0f, 0f);
        var piece = Triangle("P", red);
        // Row vectors apply the scale first, so x becomes 5 - x and the piece's second vertex (1,
        // 0, 0) lands on (4, 0, 0), at index 3 + 1.
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(5, 0, 0);
        var mesh = VertexFilter.CreateSkinnedMesh([new(piece, Matrix4x4.Identity), new(piece, mirror)], 0);

        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal([0, 0, 0, 1, 1, 1], mesh.BoneWeights.Select(w => w.BoneIndex0));
        Assert.All(mesh.BoneWeights, w => Assert.Equal(1f, w.Weight0));
        Assert.Equal(2, mesh.BindPoses.Length);
        // Vertices are stored already placed, so each bind pose is the inverse of its piece's
        // matrix and leads back to the piece's own space.
        Assert.True(Matrix4x4.Invert(mirror, out var inverse));
        Assert.Equal(inverse, mesh.BindPoses[1]);
        Assert.Equal(new Vector3(4, 0, 0), mesh.Vertices[4]);
        // The second piece's indices rise by 3, and its last two swap because a mirror would
        // otherwise turn the face round.
        Assert.Equal([0, 1, 2, 3, 5, 4], mesh.Triangles);
        // Cyan: the filter ran on every piece.
        Assert.All(mesh.Colors, c => Assert.Equal(0.5f, Hue(c), 2));

        // Both triangles face the same way after the mirror.
        var v = mesh.Vertices;
        Vector3 Face(int a, int b, int c) => Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        Assert.True(Face(0, 1, 2).Z * Face(3, 5, 4).Z > 0);

        var bare = new Mesh("Bare") { Vertices = [Vector3.Zero] };
        Assert.Throws<InvalidOperationException>(() => VertexFilter.CreateSkinnedMesh([new(bare, Matrix4x4.Identity)], 0));
    }

    [Fact]
    public void Combined_skinned_meshes_append_bind_poses_and_raise_each_meshs_bone_indices()
    {
        Install("Default\nA\n", ("A", HueShift(0.5f)));
        static Mesh Skinned(string name, int bones, Color color)
        {
            var m = Triangle(name, color);
            // The first vertex is split between the first and last bone, so both index slots are
            // seen to move.
            m.BoneWeights = [new() { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = bones - 1, Weight1 = 0.5f }, BoneWeight.Single(0), BoneWeight.Single(bones - 1)];
            m.BindPoses = Enumerable.Range(0, bones).Select(i => Matrix4x4.CreateTranslation(i, 0, 0)).ToArray();
            return m;
        }
        var a = Skinned("Head", 2, new Color(1, 0, 0));
        var b = Skinned("Legs", 3, new Color(1, 0, 0));
        var mesh = VertexFilter.CombineSkinnedMeshes([a, b], 0, VertexChannels.Colors | VertexChannels.Normals);

        Assert.Equal(5, mesh.BindPoses.Length);
        // The first mesh's two poses come first, so index 2 holds the second mesh's pose 0.
        Assert.Equal(Matrix4x4.CreateTranslation(0, 0, 0), mesh.BindPoses[2]);
        var w = mesh.BoneWeights;
        Assert.Equal((0, 1, 0.5f, 0.5f), (w[0].BoneIndex0, w[0].BoneIndex1, w[0].Weight0, w[0].Weight1));
        // Bones 0 and 2 rise by the two bones before them to 2 and 4; the weights stay as they
        // were.
        Assert.Equal((2, 4, 0.5f, 0.5f), (w[3].BoneIndex0, w[3].BoneIndex1, w[3].Weight0, w[3].Weight1));
        Assert.Equal(4, w[5].BoneIndex0);
        Assert.Equal([0, 1, 2, 3, 4, 5], mesh.Triangles);
        Assert.Equal(6, mesh.Normals.Length);
        Assert.Empty(mesh.UV);
        Assert.All(mesh.Colors, c => Assert.Equal(0.5f, Hue(c), 2));
    }

    [Fact]
    public void A_rebake_is_made_once_per_mesh_name_and_shared()
    {
        Install("Default\nA\n", ("A", HueShift(0.5f)));
        var source = Triangle("Rock", new Color(1, 0, 0));
        var first = new SceneObject("a").AddComponent<MeshRenderer>();
        var second = new SceneObject("b").AddComponent<MeshRenderer>();
        first.SharedMesh = source;
        second.SharedMesh = source;
        VertexFilter.RebakeMesh(first, 0);
        VertexFilter.RebakeMesh(second, 0);

        Assert.Equal("Rock_rebake", first.SharedMesh!.Name);
        Assert.Same(first.SharedMesh, second.SharedMesh);
        Assert.Equal(0.5f, Hue(first.SharedMesh.Colors[0]), 2);
        // The source is still red, so the filter worked on a new mesh and not on the shared one.
        Assert.Equal(1f, source.Colors[0].R);
    }
}

[Collection(GameHostCollection.Name)]
public sealed class ShippedVertexFilterTests : IDisposable
{
    public ShippedVertexFilterTests() => World.Reset();
    public void Dispose() => World.Reset();

    [Fact]
    public void The_packaged_rules_name_only_packaged_filters_and_know_every_themes_label()
    {
        VertexFilter.LoadFilters();
        var rules = VertexFilter.rules!;
        foreach (var symbol in rules.GetTerminalSymbols())
        {
            // The "+" is part of the terminal symbol and must go before the lookup. Snow is
            // accepted without an entry among the filters.
            var name = symbol.TrimStart('+');
            Assert.True(name == VertexFilter.SnowSymbol || VertexFilter.filters!.ContainsKey(name), $"'{symbol}' names no filter");
        }
        Assert.NotEqual(0, VertexFilter.snowState);
        foreach (var theme in Brimlo.Engine.Content.Resources.LoadAll<Brimlo.Game.Track.LevelThemeSettings>("Data/Themes"))
        {
            var label = theme.timeOfDay.ToString().ToLowerInvariant();
            if (label == "day") continue; // the plain lines are the day's
            // Zero would mean that the rules have no state for this label, and the theme would get
            // the plain lines.
            Assert.NotEqual(0, VertexFilter.GetFlags(label));
        }
    }

    [Theory]
    [InlineData("night")]
    [InlineData("afternoon")]
    [InlineData("snow")]
    public void Each_theme_state_changes_the_grass(string label)
    {
        VertexFilter.LoadFilters();
        var grass = new Color(0.3f, 0.6f, 0.2f);
        Vector3[] up = [Vector3.UnitY];
        var plain = new[] { grass };
        VertexFilter.ApplyColorFilters("Ground", 0, plain, up);
        var themed = new[] { grass };
        VertexFilter.ApplyColorFilters("Ground", VertexFilter.GetFlags(label), themed, up);
        // The plain lines already change the grass, so the themed colour is compared with that
        // result and not with the starting colour.
        Assert.NotEqual(grass, plain[0]);
        Assert.NotEqual(plain[0], themed[0]);
    }
}
