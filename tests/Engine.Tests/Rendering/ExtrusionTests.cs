using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Tests.Rendering;

public class ExtrusionTests
{
    // A road 8 wide with 1-high kerbs: left kerb side, road, right kerb side (walked left to right).
    private static readonly Vector2[] Road = [new(-4, 1), new(-4, 0), new(4, 0), new(4, 1)];

    private static ExtrusionFrame[] Straight(int n, float spacing) =>
        Enumerable.Range(0, n).Select(i => new ExtrusionFrame(new Vector3(0, 0, i * spacing), Vector3.UnitZ, Vector3.UnitY)).ToArray();

    [Fact]
    public void StraightRoadLiesAlongTheFramesWithUpFacingSurfaceAndGrowingV()
    {
        var m = MeshBuilder.Extrude(Road, Straight(3, 10), new ExtrudeOptions { VPerUnit = 0.1f, SegmentSubMesh = [1, 0, 1] });
        Assert.Equal(3 * 3 * 2, m.VertexCount); // hard edges: two vertices per segment per frame
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(2 * 2 * 3, m.GetIndexCount(0)); // road segment: two quads
        Assert.Equal(new Vector3(-4, 0, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(4, 1, 20), m.Bounds.Max);

        var p = m.Vertices; var n = m.Normals; var uv = m.UV; var road = m.GetIndices(0);
        foreach (int i in road) Assert.Equal(Vector3.UnitY, n[i]);
        for (int t = 0; t < road.Length; t += 3)
        {
            var fn = Vector3.Cross(p[road[t + 1]] - p[road[t]], p[road[t + 2]] - p[road[t]]);
            Assert.True(fn.Y > 0, "the road surface faces up");
        }
        // The left kerb's inner face looks toward +x (the road), the right one toward -x.
        var kerb = m.GetIndices(1);
        Assert.Contains(kerb, i => n[i] == Vector3.UnitX);
        Assert.Contains(kerb, i => n[i] == -Vector3.UnitX);
        Assert.Equal(0f, uv[0].Y);
        Assert.Equal(2f, uv[^1].Y, 5); // 20 units at 0.1 per unit
    }

    [Fact]
    public void AProfileTurnsIntoItsTargetAsFarAsEachFrameBlendsWithNormalsOfItsOwnShape()
    {
        // A flat strip that becomes a roof ridge: its middle point rises by 2 at the last frame.
        Vector2[] flat = [new(-2, 0), new(0, 0), new(2, 0)];
        Vector2[] ridge = [new(-2, 0), new(0, 2), new(2, 0)];
        var m = MeshBuilder.Extrude(flat, Straight(3, 10), new ExtrudeOptions { HardEdges = false, ProfileTarget = ridge, FrameBlend = [0f, 0.5f, 1f] });
        var p = m.Vertices;
        var n = m.Normals;
        Assert.Equal(new Vector3(0, 0, 0), p[1]);
        Assert.Equal(new Vector3(0, 1, 10), p[4]);
        Assert.Equal(new Vector3(0, 2, 20), p[7]);
        Assert.Equal(Vector3.UnitY, n[0]);
        Assert.True(n[6].X < -0.5f, $"the ridge's left slope faces left ({n[6]})");
    }

    [Theory]
    [InlineData(3, 2)]   // one blend per frame
    [InlineData(2, 3)]   // one target point per profile point
    public void ABlendThatDoesNotFitThrows(int targetPoints, int blends)
    {
        var target = Enumerable.Range(0, targetPoints).Select(i => new Vector2(i, 0)).ToArray();
        var frames = Straight(3, 1);
        Assert.Throws<ArgumentException>(() => MeshBuilder.Extrude([new(0, 0), new(1, 0), new(2, 0)], frames,
            new ExtrudeOptions { ProfileTarget = target, FrameBlend = new float[blends] }));
        Assert.Throws<ArgumentException>(() => MeshBuilder.Extrude([new(0, 0), new(1, 0), new(2, 0)], frames,
            new ExtrudeOptions { FrameBlend = new float[3] }));
    }

    [Fact]
    public void ProfileRightFollowsUpCrossForwardWhenTheRoadTurns()
    {
        // Heading +x with up +y: right is up x forward = -z.
        var frames = new[]
        {
            new ExtrusionFrame(Vector3.Zero, Vector3.UnitX, Vector3.UnitY),
            new ExtrusionFrame(new Vector3(5, 0, 0), Vector3.UnitX, Vector3.UnitY),
        };
        var m = MeshBuilder.Extrude([new Vector2(-1, 0), new Vector2(1, 0)], frames);
        var p = m.Vertices;
        Assert.Equal(new Vector3(0, 0, 1), p[0]);   // x = -1 (left) lies at +z
        Assert.Equal(new Vector3(0, 0, -1), p[1]);
    }

    [Fact]
    public void SmoothClosedProfileSharesVerticesAndFacesOutward()
    {
        var square = new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1) };
        var m = MeshBuilder.Extrude(square, Straight(2, 4), new ExtrudeOptions { HardEdges = false, ClosedProfile = true });
        Assert.Equal(2 * 5, m.VertexCount); // four corners plus the seam copy per ring
        var p = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var fn = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            var centre = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(fn, new Vector3(centre.X, centre.Y, 0)) > 0, "walls face away from the tube's axis");
        }
    }

    [Fact]
    public void BadInputIsRefused()
    {
        Assert.Throws<ArgumentException>(() => MeshBuilder.Extrude([Vector2.Zero], Straight(2, 1)));
        Assert.Throws<ArgumentException>(() => MeshBuilder.Extrude(Road, Straight(1, 1)));
        Assert.Throws<ArgumentException>(() => MeshBuilder.Extrude(Road, Straight(2, 1), new ExtrudeOptions { SegmentSubMesh = [0] }));
        Assert.Throws<ArgumentException>(() => MeshBuilder.Extrude(Road, Straight(2, 1), new ExtrudeOptions { ProfileColors = [Color.Red] }));
    }
}
