using System.Numerics;
using Brimlo.Engine;
using Brimlo.Game.Items;
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.Track;

/// <summary>
/// Sections beyond the first stretch of a track are placed in the build's frame but switched on later, as the riders,
/// the player or the camera come near them: once on, the track is the one a build that switched everything on at once
/// makes. During a run the sections left far behind go back to their pools.
/// </summary>
public class FarSectionTests : TrackTest
{
    private const float Stretch = 200;

    /// <summary>Coin sections among plain ones and hazards (coin rows change sides), an end section and four after it.</summary>
    private (TrackBuilder, LevelData) CoinTrack()
    {
        RegisterSection("Plain", pool: 30);
        RegisterSection("Coins", coins: 2, pool: 30, extra: root =>
        {
            // A switched-off part of the template stays off; the pilot's reading of the placed track skips it.
            var spare = new SceneObject("Spare", root.Transform);
            spare.AddComponent<BoxCollider>();
            spare.SetActive(false);
        });
        RegisterSection("HazardWall", coins: 1, pool: 30);
        RegisterSection("RunEnd", coins: 1, pool: 2);
        var level = Level("Level\nMiddle:20 RunEnd Coins:4\n\nMiddle\n%2 Coins\n%1 Plain\n%1 HazardWall\n", seed: 11);
        return (MakeBuilder(), level);
    }

    private readonly record struct Placed(string Name, Vector3 At, bool On, bool[] CollidersOn, Vector3[] Pickups, bool[] PickupsOn, bool Ground);

    /// <summary>Every section as it stands: place, switched on, colliders, pickups, and ground the physics finds under its middle.</summary>
    private static Placed[] Snapshot(TrackBuilder builder)
    {
        Physics.SyncTransforms();
        return builder.activeSections.Select(s =>
        {
            var middle = (s.startNode!.Position + s.endNode!.Position) / 2;
            bool ground = Physics.Raycast(middle + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20) && MathF.Abs(hit.Point.Y) < 0.01f;
            return new Placed(s.SceneObject.Name, s.Transform.Position, s.SceneObject.ActiveInHierarchy,
                s.colliders.Select(c => c.Enabled && c.SceneObject.ActiveInHierarchy).ToArray(),
                s.pickups.Select(p => p.Transform.Position).ToArray(), s.pickups.Select(p => p.SceneObject.ActiveInHierarchy).ToArray(), ground);
        }).ToArray();
    }

    private static void SameTrack(Placed[] expected, Placed[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Name, actual[i].Name);
            Assert.Equal(expected[i].At, actual[i].At);
            Assert.Equal(expected[i].On, actual[i].On);
            Assert.Equal(expected[i].CollidersOn, actual[i].CollidersOn);
            Assert.Equal(expected[i].Pickups, actual[i].Pickups);
            Assert.Equal(expected[i].PickupsOn, actual[i].PickupsOn);
            Assert.Equal(expected[i].Ground, actual[i].Ground);
        }
    }

    [Fact]
    public void WithNobodyOnTheTrackFarSectionsComeOnOnePerFrameAndEndAsTheTrackBuiltAllAtOnce()
    {
        var (builder, level) = CoinTrack();
        builder.switchOnAhead = float.PositiveInfinity;
        builder.StartRun(level);
        var atOnce = Snapshot(builder);
        Assert.All(atOnce, p => Assert.True(p.On && p.Ground));
        Assert.Contains(atOnce, p => p.PickupsOn.Contains(false));
        builder.ResetPool();

        builder.switchOnAhead = Stretch;
        builder.StartRun(level);
        var sections = builder.activeSections;
        int waiting = sections.Count(s => s.waitingToSwitchOn);
        Assert.InRange(waiting, 10, sections.Count - 5);
        for (int i = 0; i < sections.Count; i++)
        {
            var s = sections[i];
            // Placed and joined in the build's frame, whether on or not.
            Assert.Equal(atOnce[i].At, s.Transform.Position);
            bool far = s.startNode!.Position.Z - sections[0].startNode!.Position.Z > Stretch + 1;
            Assert.Equal(far && s != builder.endSection, s.waitingToSwitchOn);
            Assert.Equal(!s.waitingToSwitchOn, s.SceneObject.ActiveSelf);
        }
        // The finish's section is live from the build on.
        Assert.True(builder.endSection!.SceneObject.ActiveInHierarchy);

        for (int frame = 1; frame <= waiting; frame++)
        {
            Frame();
            Assert.Equal(waiting - frame, sections.Count(s => s.waitingToSwitchOn));
        }
        SameTrack(atOnce, Snapshot(builder));
        Assert.Empty(Errors);
    }

    [Fact]
    public void EachWaitingSectionComesOnWhenTheForemostRiderThePlayerOrTheCameraComesWithinReach()
    {
        var (builder, level) = CoinTrack();
        builder.switchOnAhead = float.PositiveInfinity;
        builder.StartRun(level);
        var atOnce = Snapshot(builder);
        builder.ResetPool();

        var player = new SceneObject("Player").Transform;
        RunSeams.playerXForm = () => player;
        float? foremost = null;
        RunSeams.foremostRiderZ = () => foremost;
        builder.switchOnAhead = Stretch;
        builder.StartRun(level);
        var sections = builder.activeSections;
        float start = sections[0].startNode!.Position.Z, end = sections[^1].endNode!.Position.Z;
        // Waiting: beyond the build's first stretch and never yet within reach of the lead (the track runs straight along +z).
        float farthest = float.NegativeInfinity;
        void OnExactlyWithinReachOf(float lead)
        {
            farthest = MathF.Max(farthest, lead);
            foreach (var s in sections)
            {
                float z = s.startNode!.Position.Z;
                if (s != builder.endSection) Assert.Equal(z - start > Stretch && z - farthest >= Stretch, s.waitingToSwitchOn);
            }
        }

        // The player rides on, a computer rider 150 ahead for a while (the lead drops back when it falls behind); then
        // the camera flies on ahead of both.
        for (float z = start; z < start + 400; z += 20)
        {
            player.Position = new Vector3(0, 0, z);
            foremost = z > start + 120 && z < start + 280 ? z + 150 : z;
            Frame();
            OnExactlyWithinReachOf(foremost.Value);
        }
        Assert.Contains(sections, s => s.waitingToSwitchOn);
        var camera = new SceneObject("Camera").AddComponent<Engine.Rendering.Camera>();
        camera.Transform.Position = new Vector3(0, 0, player.Position.Z + 300);
        Frame();
        OnExactlyWithinReachOf(camera.Transform.Position.Z);

        // A long step carries the player to the end: everything left comes on in the next frame, as built all at once.
        player.Position = new Vector3(0, 0, end);
        Frame();
        Assert.DoesNotContain(sections, s => s.waitingToSwitchOn);
        SameTrack(atOnce, Snapshot(builder));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AResetTakesWaitingSectionsBackAndTheNextBuildReusesThem()
    {
        var (builder, level) = CoinTrack();
        builder.switchOnAhead = Stretch;
        builder.StartRun(level);
        var waiting = builder.activeSections.Where(s => s.waitingToSwitchOn).ToList();
        Assert.NotEmpty(waiting);
        var made = SharedPrefabPool.SharedPools.Values.Sum(p => p.ObjectList.Count);

        builder.ResetPool();
        Assert.All(SharedPrefabPool.SharedPools.Values, p => Assert.Equal(p.ObjectList.Count, p.AvailableObjects.Distinct().Count()));
        Assert.All(waiting, s => Assert.False(s.waitingToSwitchOn));
        Frame(3);
        Assert.All(waiting, s => Assert.False(s.SceneObject.ActiveSelf));

        builder.StartRun(level);
        Assert.Equal(made, SharedPrefabPool.SharedPools.Values.Sum(p => p.ObjectList.Count));
        builder.SwitchOnWaitingSections();
        Assert.All(builder.activeSections, s => Assert.True(s.SceneObject.ActiveInHierarchy));

        // A pool reset on its own (a new scene's builder resets the kept pools) also ends the waits.
        builder.ResetPool();
        builder.StartRun(level);
        var pool = SharedPrefabPool.Get("Coins")!;
        Assert.Contains(builder.activeSections, s => s.waitingToSwitchOn && s.SceneObject.Name == "Coins");
        pool.ResetPool();
        Assert.All(pool.ObjectList, o => Assert.False(o.GetComponent<TrackSection>()!.waitingToSwitchOn));
        Assert.Equal(pool.ObjectList.Count, pool.AvailableObjectCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void SectionsFarBehindEveryRiderAndCameraGoBackOnePerFrame()
    {
        var (builder, level) = CoinTrack();
        float? rear = null;
        RunSeams.rearmostRiderZ = () => rear;
        builder.switchOnAhead = Stretch;
        builder.putBackBehind = Stretch;
        builder.StartRun(level);
        builder.SwitchOnWaitingSections();
        var sections = builder.activeSections;
        Frame(3);
        // Outside a run nothing goes back.
        Assert.All(sections, s => Assert.True(s.SceneObject.ActiveSelf));

        rear = sections[10].endNode!.Position.Z + Stretch + 1;
        var behind = sections.Where(s => s != builder.startSection && s.endNode!.Position.Z < rear - Stretch).ToList();
        Assert.Equal(10, behind.Count);
        for (int frame = 1; frame <= behind.Count; frame++)
        {
            Frame();
            Assert.Equal(frame, behind.Count(s => !s.SceneObject.ActiveSelf));
        }
        Frame(3);
        Assert.All(behind, s => Assert.Contains(s.SceneObject, s.GetComponent<PooledObject>()!.ParentPool!.AvailableObjects));
        Assert.All(sections.Except(behind), s => Assert.True(s.SceneObject.ActiveSelf));

        // A camera left behind keeps what it could see, though the riders went on.
        var camera = new SceneObject("Camera").AddComponent<Engine.Rendering.Camera>();
        camera.Transform.Position = sections[11].startNode!.Position;
        rear = sections[20].endNode!.Position.Z;
        Frame(5);
        Assert.All(sections.Skip(11), s => Assert.True(s.SceneObject.ActiveSelf));
        EngineObject.DestroyImmediate(camera.SceneObject);
        Frame(5);
        Assert.False(sections[11].SceneObject.ActiveSelf);
        Assert.True(sections[16].SceneObject.ActiveSelf);

        // The reset after the run has only the rest to switch off; the next build takes them all again.
        builder.ResetPool();
        Assert.All(SharedPrefabPool.SharedPools.Values, p => Assert.Equal(p.ObjectList.Count, p.AvailableObjects.Distinct().Count()));
        var made = SharedPrefabPool.SharedPools.Values.Sum(p => p.ObjectList.Count);
        builder.StartRun(level);
        Assert.Equal(made, SharedPrefabPool.SharedPools.Values.Sum(p => p.ObjectList.Count));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AWaitingSectionShowsTheComponentsItWillHaveOnceOn()
    {
        var (builder, level) = CoinTrack();
        builder.switchOnAhead = Stretch;
        builder.StartRun(level);
        var s = builder.activeSections.First(x => x.waitingToSwitchOn && x.SceneObject.Name == "Coins");
        var waiting = new List<Collider>();
        s.GetPlacedComponents(waiting);

        builder.SwitchOnWaitingSections();
        var on = new List<Collider>();
        s.GetPlacedComponents(on);
        Assert.Equal(s.SceneObject.GetComponentsInChildren<Collider>(), on);
        Assert.Equal(on, waiting);
        Assert.DoesNotContain(waiting, c => c.SceneObject.Name == "Spare");
    }
}
