using System.Numerics;

namespace Brimlo.Engine.Tests.Physics;

/// <summary>
/// Static triangle surfaces (ground, ramps): touched from either side whatever the winding, no catching on the
/// shared edges of flat triangles, and the same contacts for copies and moved surfaces.
/// </summary>
public class TriangleSurfaceTests : PhysicsTest
{
    /// <summary>A flat grid of <paramref name="cells"/> x <paramref name="cells"/> squares of 1 unit, two triangles each, centred on the origin.</summary>
    internal static MeshCollider Floor(string name, Vector3 position, int cells, bool flipWinding = false)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        float half = cells / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(x - half, 0, z - half));
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * row + x, b = a + 1, c = a + row + 1, d = a + row;
                if (flipWinding) tris.AddRange([a, b, c, a, c, d]);
                else tris.AddRange([a, c, b, a, d, c]);
            }
        var mesh = At(name, position).AddComponent<MeshCollider>();
        mesh.SetMesh(verts.ToArray(), tris.ToArray());
        return mesh;
    }

    [Theory]
    [InlineData(false, 1f)]   // from above
    [InlineData(false, -1f)]  // from below: a ball thrown up against a ceiling
    [InlineData(true, 1f)]
    [InlineData(true, -1f)]
    public void ABallStopsOnTheSideItComesFromWhateverTheWinding(bool flipWinding, float side)
    {
        Floor("floor", Vector3.Zero, 4, flipWinding);
        Ball("ball", new Vector3(0.3f, 2f * side, 0.2f), 0.25f, out var body);
        // Gravity pulls it toward the surface from its side.
        Engine.Physics.Gravity = new Vector3(0, -9.81f * side, 0);
        Steps(120);
        Assert.Equal(side * 0.25f, body.Position.Y, 0.05f);
        Assert.True(body.Velocity.Length() < 0.2f, $"the ball still moves at {body.Velocity}");
    }

    [Fact]
    public void ABoxSlidesAndABallRollsAcrossManyTriangleSeamsAsOnOneFlatBox()
    {
        // The same pair twice: on a floor of 1,152 small triangles, and 100 units away on one flat box.
        Floor("triangles", Vector3.Zero, 24);
        Box("box floor", new Vector3(0, -0.5f, 100), new Vector3(24, 1, 24));
        var runs = new List<(Rigidbody Box, Rigidbody Ball)>();
        foreach (var z in new[] { 0f, 100f })
        {
            var box = Box("box", new Vector3(-9f, 0.25f, z + 0.37f), new Vector3(0.5f, 0.5f, 0.5f)).SceneObject.AddComponent<Rigidbody>();
            Ball("ball", new Vector3(-9f, 0.3f, z - 2.63f), 0.3f, out var ball);
            runs.Add((box, ball));
        }
        Steps(10);
        foreach (var (box, ball) in runs)
        {
            box.Velocity = new Vector3(6f, 0, 0);
            ball.Velocity = new Vector3(6f, 0, 0);
        }
        float lift = 0f;
        for (int i = 0; i < 90; i++)
        {
            PW.Step(Step);
            lift = MathF.Max(lift, MathF.Max(MathF.Abs(runs[0].Box.Velocity.Y), MathF.Abs(runs[0].Ball.Velocity.Y)));
        }
        // Crossing a seam never kicks either up or down, and they end where they end on the flat box.
        Assert.True(lift < 0.2f, $"a body was kicked at {lift} units per second");
        Assert.True(runs[0].Ball.Position.X > -5f, "the ball rolled on");
        Assert.Equal(runs[1].Box.Position.X, runs[0].Box.Position.X, 0.05f);
        Assert.Equal(runs[1].Ball.Position.X, runs[0].Ball.Position.X, 0.05f);
        Assert.Equal(0.25f, runs[0].Box.Position.Y, 0.02f);
        Assert.Equal(0.3f, runs[0].Ball.Position.Y, 0.02f);
    }

    [Fact]
    public void ABallRollsOffTheEdgeOfOneSurfaceOntoTheNextAndOffTheLast()
    {
        // Two surfaces edge to edge, the second a little lower: the ball crosses onto it and then drops off its far edge.
        Floor("near", new Vector3(0, 0, 0), 4);
        Floor("far", new Vector3(4, -0.05f, 0), 4);
        Ball("ball", new Vector3(1f, 0.3f, 0.1f), 0.3f, out var body);
        Steps(5);
        body.Velocity = new Vector3(5f, 0, 0);
        bool crossed = false;
        for (int i = 0; i < 240; i++)
        {
            PW.Step(Step);
            var p = body.Position;
            if (p.X > 2.5f && p.X < 5.5f)
            {
                crossed = true;
                Assert.True(p.Y > 0.1f, $"the ball sank into the seam at {p}");
            }
        }
        Assert.True(crossed);
        Assert.True(body.Position.Y < -1f, $"the ball left the far edge and fell ({body.Position})");
    }

    [Fact]
    public void ContactsFollowASurfaceMovedOrSwitchedOffAndOn()
    {
        var floor = Floor("floor", Vector3.Zero, 4);
        Ball("ball", new Vector3(0, 0.3f, 0), 0.3f, out var body);
        var messages = body.SceneObject.AddComponent<Recorder>();
        Steps(30);
        Assert.Contains("hit:floor", messages.Events);

        floor.Enabled = false;
        Steps(20);
        Assert.Contains("left:floor", messages.Events);
        Assert.True(body.Position.Y < 0f, "with the floor off the ball falls");

        floor.Transform.Position = new Vector3(0, body.Position.Y - 2f, 0);
        floor.Enabled = true;
        Steps(90);
        Assert.Equal(floor.Transform.Position.Y + 0.3f, body.Position.Y, 0.05f);
    }

    [Fact]
    public void Surfaces_coming_and_going_under_a_resting_ball_cost_its_steps_nothing()
    {
        // As sections of a track come on and go back during a race: the surfaces are put in order again at the next
        // look-up of a contact's owner.
        Floor("floor", Vector3.Zero, 4);
        var far = Floor("far", new Vector3(20, 0, 0), 4);
        Floor("farther", new Vector3(40, 0, 0), 4);
        Ball("ball", new Vector3(0, 0.3f, 0), 0.3f, out var body);
        Steps(60);
        void Toggle(int i)
        {
            far.Enabled = i % 2 == 0;
            Steps(1);
        }
        for (int i = 0; i < 4; i++) Toggle(i);
        SteadyAllocations.AssertNone(100, Toggle);
        Assert.Equal(0.3f, body.Position.Y, 0.02f);
    }

    [Fact]
    public void RaysAndSphereCastsHitTheSurfaceFromBothSides()
    {
        Floor("floor", new Vector3(0, 1, 0), 4);
        Assert.True(Engine.Physics.Raycast(new Vector3(0.2f, 5, 0.3f), -Vector3.UnitY, out var down, 10f));
        Assert.Equal(4f, down.Distance, 0.001f);
        Assert.Equal(Vector3.UnitY, down.Normal);
        Assert.True(Engine.Physics.Raycast(new Vector3(0.2f, -3, 0.3f), Vector3.UnitY, out var up, 10f));
        Assert.Equal(4f, up.Distance, 0.001f);
        Assert.Equal(-Vector3.UnitY, up.Normal);
        Assert.Single(Engine.Physics.RaycastAll(new Vector3(0.2f, 5, 0.3f), -Vector3.UnitY, 10f));
        Assert.False(Engine.Physics.Raycast(new Vector3(2.5f, 5, 0), -Vector3.UnitY, 10f));

        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out var cast, 10f));
        Assert.Equal(3.5f, cast.Distance, 0.01f);
        Assert.Equal("floor", cast.Collider.SceneObject.Name);
    }
}
