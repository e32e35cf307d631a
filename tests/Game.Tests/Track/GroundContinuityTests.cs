using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Game.Tests.Run;
using Brimlo.Game.Track;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Tests.Track;

/// <summary>
/// Sections of every profile meet without a step, and bodies roll over the seams between them and off the road's
/// edges onto the slopes beside it without falling through the ground or catching on it.
/// </summary>
[Collection(GameHostCollection.Name)]
public class GroundContinuityTests : IDisposable
{
    public GroundContinuityTests()
    {
        World.Reset();
        TrackTemplates.Register();
        Time.FixedDeltaTime = 1f / 60f;
    }

    public void Dispose()
    {
        World.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>The named sections joined end to start from the origin, as the builder joins them; the z of each seam.</summary>
    private static List<float> Chain(params string[] names)
    {
        var seams = new List<float>();
        var at = Vector3.Zero;
        var rotation = Quaternion.Identity;
        for (int i = 0; i < names.Length; i++)
        {
            if (i > 0) seams.Add(at.Z);
            var template = Resources.Load<SceneObject>($"{TrackTemplates.SectionsFolder}/{names[i]}")!;
            var section = EngineObject.Instantiate(template, at, rotation).GetComponent<TrackSection>()!;
            at = section.endNode!.Position;
            rotation = section.endNode.Rotation;
        }
        World.Current.Step(1f / 60f, 1);
        return seams;
    }

    /// <summary>The ground's height under (x, z), from a ray cast down the ground layer, or null over no ground.</summary>
    private static float? GroundY(float x, float z, float from = 200f)
        => Engine.Physics.Raycast(new Vector3(x, from, z), -Vector3.UnitY, out var hit, 2 * from, TrackLayers.GroundMask) ? hit.Point.Y : null;

    [Theory]
    [InlineData("Straight", "RidgeStraight")]
    [InlineData("RidgeStraight", "Straight")]
    [InlineData("RidgeDrop", "SlopeSteep")]
    [InlineData("JumpGap", "RidgeJump")]
    public void TheGroundMeetsWithoutAStepWhereTwoSectionsJoin(string first, string second)
    {
        var seam = Chain(first, second)[0];
        for (float x = -42f; x <= 42f; x += 2f)
        {
            var before = GroundY(x, seam - 0.05f);
            var after = GroundY(x, seam + 0.05f);
            Assert.True(before.HasValue == after.HasValue, $"{first} to {second} at x {x}: ground on one side only ({before}, {after})");
            if (before is { } a && after is { } b) Assert.True(MathF.Abs(a - b) < 0.05f, $"{first} to {second} at x {x}: a step from {a} to {b}");
        }
    }

    [Fact]
    public void BodiesRollOverSeamsAndOffTheRoadsEdgesWithoutFallingThrough()
    {
        var seams = Chain("Straight", "RidgeStraight", "Straight");
        var bodies = new List<(Rigidbody Body, float Radius, float Seam)>();
        // Down the road over each seam, and across the road's edges onto the verges and slopes on either side.
        foreach (var seam in seams)
        {
            foreach (var (x, sideways) in new[] { (-6f, 0f), (0f, 0f), (6f, 0f), (10f, 5f), (-10f, -5f), (14f, 8f) })
            {
                var o = new SceneObject("ball");
                o.Transform.Position = new Vector3(x, GroundY(x, seam - 12f)!.Value + 0.5f, seam - 12f);
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                var body = o.AddComponent<Rigidbody>();
                body.Velocity = new Vector3(sideways, 0, 9f);
                bodies.Add((body, 0.5f, seam));
            }
            var box = new SceneObject("crate");
            box.Transform.Position = new Vector3(2f, GroundY(2f, seam - 8f)!.Value + 0.4f, seam - 8f);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            var crate = box.AddComponent<Rigidbody>();
            crate.Velocity = new Vector3(0, 0, 14f);
            bodies.Add((crate, 0.4f, seam));
        }

        var furthest = new float[bodies.Count];
        for (int step = 0; step < 300; step++)
        {
            PhysicsWorld.Current.Step(1f / 60f);
            for (int i = 0; i < bodies.Count; i++)
            {
                var (body, _, _) = bodies[i];
                var p = body.Position;
                furthest[i] = MathF.Max(furthest[i], p.Z);
                // Only where the body is over ground: one that rolled off the ground's outer edge may fall.
                if (GroundY(p.X, p.Z, p.Y + 3f) is not { } ground) continue;
                Assert.True(p.Y > ground - 0.1f, $"{body.SceneObject.Name} from {i} is inside the ground at {p} (ground at {ground}, step {step})");
            }
        }
        // Each one went on over its seam rather than stopping at it.
        for (int i = 0; i < bodies.Count; i++)
            Assert.True(furthest[i] > bodies[i].Seam + 3f, $"body {i} stopped at {furthest[i]} before the seam at {bodies[i].Seam}");
    }
}
