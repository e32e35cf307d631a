/*
 * Checks how track sections behave when they live in a SharedPrefabPool: how an instance is
 * prepared, handed out, taken back and reused. Tests get their pool from the Pool helper, which
 * registers a section template under the test folder, loads it and builds a pool from it. They
 * then take an instance, change it, switch it off or reset the pool, and compare its state with
 * what a fresh one would show. Switching a section off is what returns it, so the order of taking,
 * disturbing and switching off matters. The last test leaves pools aside and drives a spawner
 * frame by frame.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Items;
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.Track;

public class SectionPoolTests : TrackTest
{
    /// <summary>
    /// The section has to be registered before the load, because the template is looked up by the
    /// same path it was registered under. The coins argument counts authored coins, before
    /// preparation spreads them into rows.
    /// </summary>
    private SharedPrefabPool Pool(string name, int size, bool grow, int coins = 0)
    {
        RegisterSection(name, coins: coins);
        var template = Resources.Load<SceneObject>($"{Folder}/Sections/{name}")!;
        return SharedPrefabPool.CreateObjectPool(template, name, size, grow, true, true);
    }

    /// <summary>
    /// Sorting by world x makes the result independent of pickup order, so two calls can be
    /// compared directly. Sections here stand at x = 0, which makes world x equal to the coin's
    /// offset across the track.
    /// </summary>
    private static float[] CoinXs(TrackSection s) =>
        s.pickups.Where(p => p.pickupType == Pickup.PickupType.Coin).Select(p => p.Transform.Position.X).Order().ToArray();

    /// <summary>
    /// Three authored coins become 3 * 4 = 12 pickups in an ordinary section. The name HazardFire
    /// marks a hazard, whose three coins stay single and which reports no coin field.
    /// </summary>
    [Theory]
    [InlineData("Straight", 12, true)]
    [InlineData("HazardFire", 3, false)]
    public void PreparingASectionTurnsEachCoinIntoARowUnlessItIsAHazard(string name, int expected, bool coinField)
    {
        var pool = Pool(name, 1, false, coins: 3);
        Assert.True(pool.TryGetNextObject(new Vector3(0, 0, 100), Quaternion.Identity, out var o));
        var s = o!.GetComponent<TrackSection>()!;

        Assert.True(s.initialized);
        Assert.Equal(expected, s.pickups.Length);
        Assert.Equal(coinField, s.hasCoinField);
        Assert.Equal(!coinField, s.hazardSection);
        Assert.Equal(40f, s.length, 4);
        if (coinField)
        {
            // Four coins per authored coin at -5.1, -1.7, 1.7 and 5.1.
            var xs = CoinXs(s);
            float[] row = [-5.1f, -1.7f, 1.7f, 5.1f];
            // The twelve sorted values fall into groups of three, one per authored coin, so i / 3
            // picks the column: indices 0 to 2 must be -5.1, 3 to 5 must be -1.7, and so on.
            for (int i = 0; i < xs.Length; i++) Assert.Equal(row[i / 3], xs[i], 4);
        }
        // Authored coins come first, sorted by z.
        var authored = s.pickups.Take(3).Select(p => p.Transform.Position.Z).ToArray();
        // The order is read along the track, so code that walks the pickups can rely on increasing
        // z for these first entries.
        Assert.Equal(authored.Order(), authored);
        // Markers are hidden and "Marker" is upright in the world.
        Assert.False(s.Transform.Find("Markers")!.SceneObject.ActiveSelf);
        Assert.Equal(Quaternion.Identity, s.markers[1].Rotation);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The child is removed while the template is being made, so the instance lacks it from the
    /// moment it is prepared. Preparation then reports an error with the child's name in quotes and
    /// leaves initialized false instead of throwing to the caller.
    /// </summary>
    [Theory]
    [InlineData(TrackSection.StartNodeName)]
    [InlineData(TrackSection.EndNodeName)]
    [InlineData(TrackSection.MainSplineName)]
    [InlineData(TrackSection.MarkersName)]
    public void ASectionWithoutOneOfItsFourRequiredChildrenIsNotPrepared(string missing)
    {
        var template = Templates.Make(() =>
        {
            var o = MakeSection("Straight", 40, 1, 0, 1);
            EngineObject.DestroyImmediate(o.Transform.Find(missing)!.SceneObject);
            return o;
        });
        var s = EngineObject.Instantiate(template).GetComponent<TrackSection>()!;
        Assert.False(s.initialized);
        Assert.Contains(Errors, e => e.Message.Contains($"\"{missing}\""));
    }

    [Fact]
    public void AReusedSectionComesBackWithCoinsInPlacePickupsActiveAndLowDetail()
    {
        var pool = Pool("Straight", 1, false, coins: 2);
        pool.TryGetNextObject(new Vector3(0, 0, 50), Quaternion.Identity, out var o);
        var s = o!.GetComponent<TrackSection>()!;
        var home = CoinXs(s);
        // Three things are disturbed before the return: the coins' sideways place, one pickup's
        // active state and the level of detail. Each has its own check after the reuse.
        s.RefreshPositions(new Vector3(11.5f, 0, 0));
        s.pickups[0].SceneObject.SetActive(false);
        s.SetLODState(true);

        // No pool method is called here. The switch-off alone moves the section to the origin and
        // makes it available again.
        s.SceneObject.SetActive(false);
        Assert.Equal(Vector3.Zero, s.Transform.Position);
        Assert.Equal(1, pool.AvailableObjectCount);

        Assert.True(pool.TryGetNextObject(new Vector3(0, 0, 90), Quaternion.Identity, out var again));
        Assert.Same(o, again);
        // Two authored coins give 2 * 4 = 8. The same count after reuse shows that the rows are
        // not spread a second time.
        Assert.Equal(8, s.pickups.Length);
        Assert.Equal(home, CoinXs(s));
        Assert.All(s.pickups, p => Assert.True(p.SceneObject.ActiveSelf));
        Assert.False(s.lodStateHigh);
        Assert.True(s.lowLODMeshes[0].Enabled);
        Assert.False(s.highLODMeshes[0].Enabled);
    }

    [Fact]
    public void ASectionsSplineRefreshFollowsItsPlaceAndItsPointsAndOnlyThen()
    {
        var pool = Pool("Straight", 1, false);
        pool.TryGetNextObject(Vector3.Zero, Quaternion.Identity, out var o);
        var s = o!.GetComponent<TrackSection>()!;
        var spline = s.mainSplineSection!;
        // First a spline that is only rebuilt when asked to.
        spline.AutoUpdate = false;
        // With AutoUpdate off the curve changes only through RefreshSpline, so these checks show
        // what that call itself does.
        s.Transform.Position = new Vector3(0, 0, 50);
        s.RefreshSpline();
        void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
        var end = spline.EvaluatePosition(1);
        Near(new Vector3(0, 0, 50), spline.EvaluatePosition(0));

        // Nothing has moved since the last refresh, so a repeated call must leave the curve's end
        // where it was.
        s.RefreshSpline();
        Near(end, spline.EvaluatePosition(1));

        // New points at the same place.
        var points = s.mainSplinePoints.ToArray();
        // Only the last point is moved, by 3 in x, and the section stays put. The refresh
        // therefore has to notice changed points as well as a changed place.
        points[^1].Position += new Vector3(3, 0, 0);
        points[^1].Size = 2;
        spline.SetPoints(points);
        s.RefreshSpline();
        Near(end + new Vector3(3, 0, 0), spline.EvaluatePosition(1));
        Assert.Equal(2, s.mainSplinePoints[^1].Size);

        // The same points somewhere else.
        s.Transform.Position = new Vector3(0, 0, 200);
        s.RefreshSpline();
        Near(new Vector3(0, 0, 200), spline.EvaluatePosition(0));
        // The reference end was taken with the section at z = 50, so a section at 200 puts it 200
        // - 50 = 150 further on, with the 3 in x kept.
        Near(end + new Vector3(3, 0, 150), spline.EvaluatePosition(1));

        // A spline that updates itself (the default) follows its section's moves the same way.
        spline.AutoUpdate = true;
        s.Transform.Position = new Vector3(0, 0, 400);
        s.RefreshSpline();
        Near(new Vector3(0, 0, 400), spline.EvaluatePosition(0));
        Near(end + new Vector3(3, 0, 350), spline.EvaluatePosition(1));
        // The section's moves shift the evaluated curve but leave the stored points equal to those
        // that were set.
        Assert.Equal(points, s.mainSplinePoints);
    }

    [Fact]
    public void ASectionsGeneratorDrawsAsANewOneSeededWithItsSeed()
    {
        var pool = Pool("Straight", 1, false);
        pool.TryGetNextObject(Vector3.Zero, Quaternion.Identity, out var o);
        var s = o!.GetComponent<TrackSection>()!;
        var source = new SeededRandom(5);
        // The hook is absent, present and absent again, so the last pass shows that removing it
        // leaves no trace in the numbers drawn.
        foreach (var hooked in new[] { false, true, false })
        {
            int[]? seen = null;
            s.OnGenerateSeed = hooked ? r => seen = [r.Next(), r.Next()] : null;
            s.SeedRNG(source);
            var fresh = new SeededRandom(s.Seed);
            // Besides comparing, this advances fresh by the two numbers the hook drew. The
            // section's generator has moved on by the same two, so the next four line up only if
            // both are consumed here.
            if (hooked) Assert.Equal([fresh.Next(), fresh.Next()], seen!);
            Assert.Equal(Enumerable.Range(0, 4).Select(_ => fresh.Next()), Enumerable.Range(0, 4).Select(_ => s.Rng!.Next()));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APoolOfOneAskedTwiceGrowsOnlyWhenAllowed(bool grow)
    {
        var pool = Pool("Straight", 1, grow);
        Assert.True(pool.TryGetNextObject(Vector3.Zero, Quaternion.Identity, out var first));
        Assert.Equal(grow, pool.TryGetNextObject(new Vector3(0, 0, 40), Quaternion.Identity, out var second));
        // A permitted growth adds one instance to the list; a refused one leaves the list as it
        // was and gives null.
        Assert.Equal(grow ? 2 : 1, pool.ObjectList.Count);
        if (grow)
        {
            Assert.NotSame(first, second);
            Assert.True(second!.ActiveSelf);
            Assert.Equal(new Vector3(0, 0, 40), second.Transform.Position);
        }
        else Assert.Null(second);
    }

    [Fact]
    public void TheLastInstanceReturnedIsHandedOutFirstAndResetMakesAllAvailable()
    {
        var pool = Pool("Straight", 3, false);
        Assert.Equal(3, pool.AvailableObjectCount);
        pool.TryGetNextObject(Vector3.Zero, Quaternion.Identity, out var a);
        pool.TryGetNextObject(Vector3.Zero, Quaternion.Identity, out var b);
        Assert.Equal(2, pool.ActiveObjectCount);
        // Two of three instances are out when a goes back. Getting a again, and not the instance
        // that was never used, shows that the pool works as a stack.
        a!.GetComponent<PooledObject>()!.Disable();
        pool.TryGetNextObject(Vector3.Zero, Quaternion.Identity, out var c);
        Assert.Same(a, c);

        pool.ResetPool();
        Assert.Equal(3, pool.AvailableObjectCount);
        Assert.All(pool.ObjectList, o => Assert.False(o.ActiveSelf));
    }

    /// <summary>
    /// An instance taken this way is inactive yet counts as out, so the active flag alone cannot
    /// tell whether it is available.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnInstanceTakenSwitchedOffIsOutUntilItComesOnOrThePoolIsReset(bool grow)
    {
        var pool = Pool("Straight", 1, grow);
        var at = new Vector3(0, 0, 500);
        Assert.True(pool.TryTakeSwitchedOff(at, Quaternion.Identity, out var first));
        Assert.False(first!.ActiveSelf);
        Assert.Equal(at, first.Transform.Position);
        Assert.Equal(0, pool.AvailableObjectCount);

        // Nothing left to hand out: a new instance, switched off and out as well, only when the pool may grow.
        Assert.Equal(grow, pool.TryTakeSwitchedOff(at, Quaternion.Identity, out var second));
        if (grow)
        {
            Assert.False(second!.ActiveSelf);
            Assert.True(second.GetComponent<TrackSection>()!.initialized);
            Assert.Equal(2, pool.ObjectList.Count);
            Assert.Equal(0, pool.AvailableObjectCount);
            // One comes on and goes back through its own switch-off; the reset takes back the other one unused.
            second.SetActive(true);
        }
        else Assert.Null(second);

        pool.ResetPool();
        Assert.Equal(pool.ObjectList.Count, pool.AvailableObjectCount);
        // Distinct catches an instance listed as available twice, which could otherwise be handed
        // to two users. The second reset below must not add entries either.
        Assert.Equal(pool.ObjectList.Count, pool.AvailableObjects.Distinct().Count());
        // The one that came on went to the origin with its switch-off; the one never switched on stays where it was put.
        Assert.Equal(at, first.Transform.Position);
        if (grow) Assert.Equal(Vector3.Zero, second!.Transform.Position);
        pool.ResetPool();
        Assert.Equal(pool.ObjectList.Count, pool.AvailableObjectCount);
        Assert.True(pool.TryGetNextObject(Vector3.Zero, Quaternion.Identity, out var again));
        Assert.True(again!.ActiveSelf);
    }

    [Fact]
    public void ASharedPoolOfAnExistingNameIsReturnedUnchanged()
    {
        var pool = Pool("Straight", 2, false);
        var template = pool.Template!;
        // The name decides: the larger size of 5 and the permission to grow are ignored because a
        // pool called Straight already exists.
        var again = SharedPrefabPool.CreateObjectPool(template, "Straight", 5, true, true, true);
        Assert.Same(pool, again);
        Assert.Equal(2, again.ObjectList.Count);
        Assert.False(again.AutoResize);
    }

    [Fact]
    public void ADestroyedInstanceIsNotHandedOutAndClearingLeavesNoStaleEntries()
    {
        var pool = Pool("Straight", 2, false);
        // The last available entry is the next to be handed out, so the following request meets
        // the destroyed instance and gives false and null.
        EngineObject.DestroyImmediate(pool.AvailableObjects[^1]);
        Assert.False(pool.TryGetNextObject(Vector3.Zero, Quaternion.Identity, out var none));
        Assert.Null(none);

        // Filling the pool anew drops the old entries first, so the count is 2 again and not the
        // old entries plus two.
        pool.InstantiatePool();
        Assert.Equal(2, pool.AvailableObjectCount);
        Assert.True(pool.TryGetNextObject(Vector3.Zero, Quaternion.Identity, out _));
    }

    [Fact]
    public void CollidersAreOffWhileInThePoolAndCanBeSwitchedOnOnePerFrame()
    {
        var pool = Pool("Straight", 1, false);
        pool.TryGetNextObject(Vector3.Zero, Quaternion.Identity, out var o);
        var s = o!.GetComponent<TrackSection>()!;
        var extra = new SceneObject("Wall", s.Transform).AddComponent<BoxCollider>();
        extra.Enabled = false;
        // The wall is added by hand after preparation, giving the list a second collider so that
        // the switching can be seen in steps.
        s.colliders.Add(extra);
        Assert.All(s.colliders, c => Assert.False(c.Enabled));

        s.EnableColliders(true, false);
        // The first collider comes on within the call and the second one a frame later. Switching
        // the section off turns both off at once.
        Assert.Equal([true, false], s.colliders.Select(c => c.Enabled));
        Frame();
        Assert.All(s.colliders, c => Assert.True(c.Enabled));

        s.SceneObject.SetActive(false);
        Assert.All(s.colliders, c => Assert.False(c.Enabled));
    }

    /// <summary>
    /// Counts its spawns instead of creating anything, so a test can tell in which frame Spawn ran
    /// and that it ran once.
    /// </summary>
    private sealed class CountingSpawner : BaseSpawner
    {
        public int spawned;
        public override void Spawn() => spawned++;
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    public void ASpawnerSpawnsTwoFramesAfterTheRunIsReady(bool readyAtOnce, int frames)
    {
        bool ready = readyAtOnce;
        int frame = 0;
        // The lambda reads the frame variable that the loop below advances. In the second case
        // frame 1 is not ready, frame 2 is, and the spawn comes in frame 3; when ready at once it
        // comes in frame 2.
        RunSeams.gameReady = () => ready || frame >= 2;
        var section = EngineObject.Instantiate(Templates.Make(() => MakeSection("Section", 40, 0, 0, 1))).GetComponent<TrackSection>()!;
        var spawner = new SceneObject("Spawner", section.Transform).AddComponent<CountingSpawner>();
        Assert.Same(section, spawner.mySection);
        for (frame = 1; frame < frames; frame++)
        {
            Frame();
            Assert.Equal(0, spawner.spawned);
        }
        Frame();
        Assert.Equal(1, spawner.spawned);
    }
}
