/*
 * Checks how TrackBuilder turns a level's rules text and seed into a track. Tests register section
 * templates and a rules text, make a builder, let frames pass so its pools exist, and then call
 * StartRun and inspect the active sections, rings, coins and supports. Random results are verified
 * by replaying the same draws from a SeededRandom with the level's seed, which makes the order of
 * draws part of what is fixed here. A second build in the same scene needs ResetPool first, so
 * that the sections of the previous track are available again.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Splines;
using Brimlo.Game.Items;
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.Track;

public class TrackBuilderTests : TrackTest
{
    [Fact]
    public void PoolsAreMadeOnePerFrameOnTheFirstLoadAndOnlyResetOnLaterLoads()
    {
        // Three sections with two instances each give three pools and six instances in total, the
        // counts checked below.
        foreach (var n in new[] { "A", "B", "C" }) RegisterSection(n, pool: 2);
        Level("Level\nA B C\n");
        Scenes.Register(0, "Game", _ => new SceneObject("TrackBuilder").AddComponent<TrackBuilder>());
        Scenes.Load(0);
        var builder = TrackBuilder.instance!;
        Assert.Equal(["A", "B", "C"], builder.repeatSections.Select(s => s.Name));
        Assert.Equal("TestStart", builder.startSectionPrefab!.Name);

        int[] poolsAfterFrame = new int[4];
        for (int f = 0; f < 4; f++)
        {
            Frame();
            poolsAfterFrame[f] = SharedPrefabPool.SharedPools.Count;
        }
        // One pool is added in each of the first three frames, and the fourth frame adds none.
        Assert.Equal([1, 2, 3, 3], poolsAfterFrame);
        Assert.True(TrackBuilder.poolCreated);
        var instances = SharedPrefabPool.SharedPools.Values.SelectMany(p => p.ObjectList).ToList();
        Assert.Equal(6, instances.Count);

        // A second load of the game scene: a new builder resets the kept pools one frame later.
        SharedPrefabPool.Get("A")!.TryGetNextObject(Vector3.Zero, Quaternion.Identity, out var inUse);
        Scenes.Load(0);
        Assert.NotSame(builder, TrackBuilder.instance);
        // The new builder has not touched the kept pools yet, so an instance taken before the load
        // is still active until the next frame.
        Assert.True(inUse!.ActiveSelf);
        Frame();
        Assert.False(inUse.ActiveSelf);
        // Comparing the instances themselves, and not just their number, shows that the second
        // load created nothing new.
        Assert.Equal(instances, SharedPrefabPool.SharedPools.Values.SelectMany(p => p.ObjectList));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The rules offer 300 sections, but without an end section the build stops after 100, which
    /// with the start makes 101.
    /// </summary>
    [Fact]
    public void AStreamWithoutAnEndGivesOneHundredSectionsAfterTheStart()
    {
        RegisterSection("Straight", pool: 50);
        var level = Level("Level\nStraight:300\n");
        var builder = MakeBuilder();
        builder.StartRun(level);

        Assert.Equal(101, builder.activeSections.Count);
        Assert.Null(builder.endSection);
        // The pool began with 50 instances, so it had to grow during the build to supply all 100.
        Assert.Equal(100, SharedPrefabPool.Get("Straight")!.ObjectList.Count);
        Assert.True(builder.worldReady);
        // The start section is 30 long and each Straight 40, so the total is 30 + 4000 = 4030. The
        // track length on the next line only has to agree when rounded to a whole number.
        Assert.Equal(30 + 100 * 40, builder.totalLength, 2);
        Assert.Equal(builder.totalLength, builder.trackLength, 0);
    }

    /// <summary>
    /// The limit of one hundred does not cut off the sections behind an end. Index 0 is the start,
    /// 1 to 99 are Straight, 100 is the end and 101 to 104 follow it, 105 in all; the other 16
    /// Straight on offer are not used.
    /// </summary>
    [Fact]
    public void AnEndAsTheHundredthSectionIsFollowedByFourMoreWhoseCoinsAreHidden()
    {
        RegisterSection("Straight", coins: 1, pool: 100);
        RegisterSection("RunEnd", pool: 1);
        var level = Level("Level\nStraight:99 RunEnd Straight:20\n");
        var builder = MakeBuilder();
        builder.StartRun(level);
        // The track as the riders find it: the far sections come on after the build.
        builder.SwitchOnWaitingSections();

        Assert.Equal(105, builder.activeSections.Count);
        Assert.Same(builder.activeSections[100], builder.endSection);
        // The index stored in a section must match its place in the list, counting the start as 0.
        Assert.Equal(Enumerable.Range(0, 105), builder.activeSections.Select(s => s.activeIndex));
        // Sections are joined end to start.
        for (int i = 1; i < builder.activeSections.Count; i++)
            Assert.Equal(builder.activeSections[i - 1].endNode!.Position, builder.activeSections[i].Transform.Position);
        Assert.All(builder.activeSections.Skip(101).SelectMany(s => s.pickups), p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.All(builder.activeSections.Take(100).SelectMany(s => s.pickups), p => Assert.True(p.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The first end stands at index 6, and only two sections later another one comes at index 9.
    /// Counting begins again from there, so four more sections bring the total to 14, and
    /// endSection refers to the later end.
    /// </summary>
    [Fact]
    public void AnEndAmongTheFourAfterAnEndStartsTheFourAgain()
    {
        RegisterSection("Straight", pool: 20);
        RegisterSection("RunEnd", pool: 3);
        var level = Level("Level\nStraight:5 RunEnd Straight:2 RunEnd Straight:20\n");
        var builder = MakeBuilder();
        builder.StartRun(level);
        Assert.Equal(1 + 5 + 1 + 2 + 1 + 4, builder.activeSections.Count);
        Assert.Same(builder.activeSections[9], builder.endSection);
    }

    /// <summary>
    /// Holds copies of the names, positions and seeds, because the sections go back to the pools
    /// and are reused by the next build. Its arrays would be compared by reference, so tests
    /// compare the fields one by one.
    /// </summary>
    private readonly record struct Build(string[] Sections, Vector3[] Rings, Vector3[] OtherObjects, float[] CoinXs, int[] SectionSeeds);

    /// <summary>
    /// Makes one complete build, records it and clears it away, so that the next call starts
    /// without sections in use or level objects from this one.
    /// </summary>
    private Build BuildOnce(TrackBuilder builder, LevelData level)
    {
        builder.StartRun(level);
        // Pickups without a section above them come from the level objects; the rest belong to
        // sections. Passing true lets the search include inactive parents.
        var objects = SceneObject.FindAllOfType<Pickup>().Where(p => p.GetComponentInParent<TrackSection>(true) == null).ToArray();
        var rings = objects.Where(p => p.pickupType == Pickup.PickupType.Ring).Select(p => p.Transform.Position).ToArray();
        var others = objects.Where(p => p.pickupType != Pickup.PickupType.Ring).Select(p => p.Transform.Position).ToArray();
        var coins = builder.activeSections.SelectMany(s => s.pickups).Where(p => p.pickupType == Pickup.PickupType.Coin)
            .Select(p => p.Transform.Position.X).ToArray();
        // The values must be read before ResetPool, which takes the sections back. Seeds are
        // recorded only for the sections after the start.
        var result = new Build(Names(builder), rings, others, coins, builder.activeSections.Skip(1).Select(s => s.Seed).ToArray());
        // Removing the whole root makes the next build create its level objects anew, so both
        // builds begin from the authored ring positions.
        foreach (var r in SceneObject.FindAllOfType<Pickup>().Where(p => p.GetComponentInParent<TrackSection>(true) == null))
            EngineObject.DestroyImmediate(r.Transform.Root.SceneObject);
        builder.ResetPool();
        return result;
    }

    /// <summary>
    /// Its z equals that of the ring made with i = 3, -1400 + 150 * 2 = -1100. It thus lies in the
    /// middle of the rings, where a draw or a change of side caused by it would show in the later
    /// ones.
    /// </summary>
    private static readonly Vector3 LevelObjectCoin = new(1, 12, -1100);

    /// <summary>
    /// Middle is repeated 20 to 30 times with a choice of three sections, so the seed affects both
    /// the length and the order of the track. Coins, a hazard and rings are all included to cover
    /// the other seeded steps.
    /// </summary>
    private LevelData RandomLevel(int seed)
    {
        RegisterSection("Plain", pool: 30);
        RegisterSection("Coins", coins: 1, pool: 30);
        RegisterSection("HazardWall", coins: 1, pool: 30);
        RegisterSection("RunEnd", pool: 2);
        var level = Level("Level\nMiddle:20-30 RunEnd Plain:4\n\nMiddle\n%2 Coins\n%1 Plain\n%1 HazardWall\n", seed);
        var objectsPath = $"{Folder}/LevelObjects";
        Resources.RegisterTemplate(objectsPath, () =>
        {
            var root = new SceneObject("LevelObjects");
            for (int i = 0; i < 6; i++)
            {
                var ring = new SceneObject("Ring", root.Transform);
                // The rings are created from far to near: i = 0 gives z = -650 and i = 5 gives
                // -1400. Creation order is thus the reverse of track order, and a test that
                // replays the draws by z fails if rings are handled as they were created.
                ring.Transform.LocalPosition = new Vector3(0, 12, -1400 + 150 * (5 - i));
                ring.AddComponent<Pickup>().pickupType = Pickup.PickupType.Ring;
            }
            // A coin among the rings: it stays where it is, draws nothing and leaves the side alone.
            var coin = new SceneObject("Coin", root.Transform);
            coin.Transform.LocalPosition = LevelObjectCoin;
            coin.AddComponent<Pickup>().pickupType = Pickup.PickupType.Coin;
            return root;
        });
        level.levelObjectsPrefab = Resources.Load<SceneObject>(objectsPath);
        return level;
    }

    [Fact]
    public void TheSameSeedReproducesSectionsRingOffsetsAndCoinSides()
    {
        var level = RandomLevel(1234);
        var builder = MakeBuilder();
        var first = BuildOnce(builder, level);
        var second = BuildOnce(builder, level);

        Assert.Equal(first.Sections, second.Sections);
        Assert.Equal(first.SectionSeeds, second.SectionSeeds);
        Assert.Equal(first.CoinXs, second.CoinXs);
        Assert.Equal(6, first.Rings.Length);
        // Sorting by z pairs the rings of the two builds by place, whatever order the search
        // returned them in.
        Assert.Equal(first.Rings.Order(Comparer<Vector3>.Create((a, b) => a.Z.CompareTo(b.Z))),
            second.Rings.Order(Comparer<Vector3>.Create((a, b) => a.Z.CompareTo(b.Z))));
        // These two checks keep the comparisons above meaningful: the seed must really have
        // produced both a hazard and a coin section.
        Assert.Contains("HazardWall", first.Sections);
        Assert.Contains("Coins", first.Sections);

        level.seed = 99;
        var other = BuildOnce(builder, level);
        Assert.NotEqual(first.Sections, other.Sections);

        // A negative seed draws a fresh one at each build.
        level.seed = -1;
        var seeds = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            // The seed actually used is kept in the builder and is never negative here, while the
            // level keeps its -1 and so draws again at the next build.
            BuildOnce(builder, level);
            Assert.True(builder.seed >= 0);
            seeds.Add(builder.seed);
        }
        Assert.NotEqual(seeds[0], seeds[1]);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Replays the builder's draws: the first number seeds the grammar and each following number
    /// seeds one section. An extra draw in between would shift every later section's seed and
    /// change existing levels.
    /// </summary>
    [Fact]
    public void TheBuildersGeneratorSeedsTheGrammarFirstThenEachSectionInTrackOrder()
    {
        RegisterSection("Plain", pool: 12);
        RegisterSection("Bumpy", pool: 12);
        RegisterSection("RunEnd", pool: 1);
        var level = Level("Level\nMiddle:6-10 RunEnd Plain:4\n\nMiddle\n%1 Plain\n%1 Bumpy\n", seed: 321);
        var builder = MakeBuilder();
        builder.StartRun(level);
        var start = builder.originalStartSection;

        // Without a base text the rules text is a line feed and the level's text.
        var draws = new SeededRandom(321);
        var rules = GenerationRules.GetRules("\n" + Resources.LoadText(level.sequenceRulesName), null, null);
        var stream = new SequenceProducer(rules, "Level", new SeededRandom(draws.Next()), 0);
        foreach (var section in builder.activeSections.Skip(1))
        {
            // The stream and the section seeds advance together, one name and one number for each
            // section after the start.
            Assert.Equal(stream.GetNextSymbol(), section.SceneObject.Name);
            Assert.Equal(draws.Next(), section.Seed);
        }
        // The rules end with exactly the four sections that follow an end, so a finished build has
        // used up the whole stream.
        Assert.Null(stream.GetNextSymbol());

        // A second build in the scene reuses the start section, at the start offset, and the builder moves there.
        // It prepares the section again: a start made longer since the first build is measured anew.
        Assert.Equal(30, start!.length, 3);
        // Moving the end node changes the length to be measured from 30 to 45. A length kept from
        // the first build would fail the check below.
        start.SceneObject.Transform.Find(TrackSection.EndNodeName)!.LocalPosition = new Vector3(0, 0, 45);
        builder.ResetPool();
        builder.StartRun(level);
        Assert.Same(start, builder.activeSections[0]);
        Assert.Equal(45, start.length, 3);
        // A second start section created by the rebuild would make this fail, even if the builder
        // used the right one.
        Assert.Single(SceneObject.FindAllOfType<TrackSection>(), s => s.SceneObject.Name == "TestStart");
        Assert.Equal(new Vector3(0, 0, builder.startOffset), start!.Transform.Position);
        Assert.Equal(start.Transform.Position, builder.Transform.Position);
    }

    [Fact]
    public void ARulesHashBuildsFromTheOlderRulesTextUnderTheResourceRoot()
    {
        RegisterSection("Old", pool: 1);
        RegisterSection("New", pool: 1);
        const string older = "Level\nOld\n";
        // This entry names the folder under which the older rules texts are looked up, so the next
        // write has to use the same folder.
        WriteContent("ResourceRoot", "Brimlo");
        WriteContent("Brimlo/Rules/Older", older);
        // The cache must be empty here, or the text just written might not be read. It is cleared
        // again at the end so that this text does not stay behind for other tests.
        GenerationRules.oldRulesCache = null;
        var level = Level("Level\nNew\n");
        var builder = MakeBuilder();
        // The hash is taken from the older text itself, which makes the builder pick that text
        // over the level's own.
        builder.rulesHash = GenerationRules.GetHashFromText(older);
        // One section only: the stream ends, but the first name shows which text was read.
        var e = Assert.Throws<TrackBuildException>(() => builder.StartRun(level));
        Assert.Contains("ended", e.Message);
        Assert.Equal("Old", builder.activeSections[1].SceneObject.Name);
        GenerationRules.oldRulesCache = null;
    }

    /// <summary>
    /// The replay starts from a new generator with the level's seed and takes no account of grammar
    /// or section draws, so ring places do not depend on how many sections the track has.
    /// </summary>
    [Fact]
    public void RingsAlternateSidesFromTheSeedsFirstFraction()
    {
        var level = RandomLevel(42);
        var builder = MakeBuilder();
        var build = BuildOnce(builder, level);
        Assert.Equal([LevelObjectCoin], build.OtherObjects);
        var rings = build.Rings.OrderBy(r => r.Z).ToArray();
        var draws = new SeededRandom(42);
        // One fraction decides the side of the first ring; after that each ring uses a single
        // fraction for its offset and the side simply alternates.
        bool side = draws.NextDouble() < 0.5;
        foreach (var r in rings)
        {
            // The track is straight along x = 0, so a ring's x is its offset.
            float offset = (float)draws.NextDouble() * 7.5f + 2.5f;
            // Offsets run from 2.5 up to 10: a fraction of 0.4, for example, gives 0.4 * 7.5 + 2.5
            // = 5.5. A true side means negative x.
            Assert.Equal(side ? -offset : offset, r.X, 4);
            side = !side;
        }
    }

    /// <summary>
    /// A height of 5 is raised to 10.5, 40 is lowered to 25 and 15 is kept. At height 0 the ring
    /// lies on the spline itself and has no direction of its own, yet it still ends up 10.5 above
    /// it.
    /// </summary>
    [Theory]
    [InlineData(5f, 10.5f)]
    [InlineData(40f, 25f)]
    [InlineData(15f, 15f)]
    [InlineData(0f, 10.5f)]
    public void ARingIsKeptBetweenTenAndAHalfAndTwentyFiveFromTheSpline(float height, float expected)
    {
        // The normal is deliberately 2 long. The expected heights are plain distances, so its
        // length must not scale the result.
        var sample = new SplineSample { Position = new Vector3(0, 0, 50), Normal = new Vector3(0, 2, 0) };
        var q = new Vector3(0, height, 50);
        // The fractions 0 and 1 are the two ends of the sideways range, 2.5 and 10, and the side
        // flag decides the sign.
        var left = TrackBuilder.RingPosition(q, sample, 0f, side: true);
        Assert.Equal(new Vector3(-2.5f, expected, 50), left);
        var right = TrackBuilder.RingPosition(q, sample, 1f, side: false);
        Assert.Equal(10f, right.X, 5);
    }

    /// <summary>
    /// A coin row directly after another keeps the side, while one after a section without coins
    /// changes it. CoinA and CoinB test the first rule, and Plain before CoinC the second.
    /// </summary>
    [Fact]
    public void CoinRowsInARowKeepTheirSideAndARowAfterACoinlessSectionChangesIt()
    {
        foreach (var n in new[] { "CoinA", "CoinB", "CoinC" }) RegisterSection(n, coins: 1, pool: 1);
        RegisterSection("Plain", pool: 1);
        RegisterSection("RunEnd", pool: 1);
        RegisterSection("Pad", pool: 4);
        var level = Level("Level\nCoinA CoinB Plain CoinC RunEnd Pad:4\n", seed: 5);
        var builder = MakeBuilder();
        builder.StartRun(level);

        float Shift(string name)
        {
            var s = builder.activeSections.First(x => x.SceneObject.Name == name);
            // The leftmost coin of an unshifted row is at -5.1, so adding 5.1 to the smallest
            // local x leaves only the shift, 0 for a row that was not moved.
            return s.pickups.Select(p => p.Transform.LocalPosition.X).Min() + 5.1f;
        }
        bool side = new SeededRandom(5).NextDouble() < 0.5;
        // The start section has no coins, so the first row flips the side and keeps its coins.
        side = !side;
        Assert.Equal(0f, Shift("CoinA"), 4);
        // CoinB stays on the side reached at CoinA and is moved by 11.5 towards it. CoinC has
        // changed sides, so its shift has the opposite sign.
        Assert.Equal(side ? -11.5f : 11.5f, Shift("CoinB"), 4);
        Assert.Equal(side ? 11.5f : -11.5f, Shift("CoinC"), 4);
    }

    /// <summary>
    /// Three causes are told apart by the message: a name without a section, a stream that runs out
    /// before the track is complete, and a rules text that cannot be found.
    /// </summary>
    [Fact]
    public void BuildFailuresSayWhatIsMissing()
    {
        RegisterSection("Straight", pool: 1);
        var unknown = Level("Level\nStraight Bridge\n");
        var shortStream = Level("Level\nStraight\n", rulesName: "Short");
        var builder = MakeBuilder();
        Assert.Contains("Bridge", Assert.Throws<TrackBuildException>(() => builder.StartRun(unknown)).Message);

        // The failed build had already placed sections before it met the unknown name, so they are
        // given back before the next attempt.
        builder.ResetPool();
        Assert.Contains("ended", Assert.Throws<TrackBuildException>(() => builder.StartRun(shortStream)).Message);

        var missing = new LevelData { name = "Nowhere", sequenceRulesName = $"{Folder}/NoSuchRules" };
        Assert.Contains("NoSuchRules", Assert.Throws<TrackBuildException>(() => builder.StartRun(missing)).Message);
    }

    [Fact]
    public void ASectionWithoutItsNodesFailsTheBuildByName()
    {
        // The template has a TrackSection but none of its child nodes. It is registered directly
        // and not through RegisterSection, which is why the test also unregisters it at the end.
        Resources.RegisterTemplate($"{Folder}/Sections/Broken", () =>
        {
            var o = new SceneObject("Broken");
            o.AddComponent<TrackSection>();
            return o;
        });
        var level = Level("Level\nBroken\n");
        var builder = new SceneObject("TrackBuilder").AddComponent<TrackBuilder>();
        // Pools are made during frames, so some have to pass before the instance exists and its
        // error can be found.
        Frame(3);
        // Preparing the pooled instance failed and was reported when the pool made it.
        Assert.Contains(Errors, e => e.Message.Contains("StartNode"));
        // The earlier error did not stop the pool, so the build has to refuse the section itself,
        // naming both the section and the missing node.
        var e = Assert.Throws<TrackBuildException>(() => builder.StartRun(level));
        Assert.Contains("Broken", e.Message);
        Assert.Contains("StartNode", e.Message);
        Resources.UnregisterTemplate($"{Folder}/Sections/Broken");
    }

    [Fact]
    public void TheBuildPutsThePlayerAtTheStartAndFollowsItAlongTheMainSpline()
    {
        RegisterSection("Straight", pool: 100);
        var level = Level("Level\nStraight:100\n");
        var player = new SceneObject("Player");
        Spline? target = null;
        // The seams stand in for the player and its track follower: one supplies the transform to
        // place and follow, the other records the spline that the build hands over.
        RunSeams.playerXForm = () => player.Transform;
        RunSeams.setTrackTarget = (t, path) => target = path;
        int ready = 0;
        TrackBuilder.onWorldReady += () => ready++;
        var builder = MakeBuilder();
        builder.StartRun(level);

        Assert.Same(builder.mainSpline, target);
        Assert.False(builder.mainSpline!.Enabled);
        Assert.Equal(1, ready);
        Assert.Equal(0, builder.playerTrackPos);
        Assert.Equal(1 + 100 * 2 + 2, builder.mainSpline.PointCount);

        // The player is put beside and above the halfway point, not on the spline. Its position
        // along the track must still come out as about 0.5 after one frame.
        player.Transform.Position = builder.mainSpline.EvaluatePosition(0.5) + new Vector3(3, 1, 0);
        Frame();
        Assert.Equal(0.5, builder.playerTrackPos, 2);
    }

    [Fact]
    public void SupportsStandEverySpacingAlongTheTrack()
    {
        RegisterSection("Straight", pool: 100);
        var level = Level("Level\nStraight:100\n");
        var builder = MakeBuilder();
        builder.trackSupport = Templates.Make(() => new SceneObject("Support"));
        builder.supportSpacing = 100;
        builder.StartRun(level);

        var supports = builder.Transform.Children.Where(c => c.SceneObject.Name == "Support").Select(c => c.Position.Z).ToArray();
        // The track is about 30 + 100 * 40 = 4030 long, so 4030 / 100 is cut down to 40 supports.
        // They start at z = -1500, and the last stands at -1500 + 39 * 100 = 2400.
        Assert.Equal((int)(builder.trackLength / 100), supports.Length);
        for (int i = 0; i < supports.Length; i++) Assert.Equal(-1500f + 100 * i, supports[i], 1);
    }

    /// <summary>
    /// The level objects and supports of the first build are kept and used again, so the test
    /// compares instances as well as positions.
    /// </summary>
    [Fact]
    public void ALaterBuildInTheSceneReusesItsSupportsAndLevelObjectsWithEveryRingBackInPlace()
    {
        var level = RandomLevel(1234);
        var builder = MakeBuilder();
        builder.trackSupport = Templates.Make(() => new SceneObject("Support"));
        builder.supportSpacing = 100;
        builder.StartRun(level);
        // Every ring of the scene outside the sections (active ones: a second set would show up here).
        Pickup[] LevelRings() => SceneObject.FindAllOfType<Pickup>()
            .Where(p => p.pickupType == Pickup.PickupType.Ring && p.GetComponentInParent<TrackSection>(true) == null).ToArray();
        var rings = LevelRings();
        var places = rings.Select(r => r.Transform.Position).ToArray();
        var supports = builder.Transform.Children.Where(c => c.SceneObject.Name == "Support").ToArray();
        Assert.Equal(6, rings.Length);
        Assert.NotEmpty(supports);

        // The player collects a ring; the next build of the same level brings it back where the first build put it.
        rings[2].SceneObject.SetActive(false);
        builder.ResetPool();
        builder.StartRun(level);
        Assert.Equal(rings, LevelRings());
        Assert.All(rings, r => Assert.True(r.SceneObject.ActiveInHierarchy));
        // The rings are moved from their authored places during a build. Equal positions show that
        // the second build did not add its offsets to those of the first.
        Assert.Equal(places, rings.Select(r => r.Transform.Position));
        Assert.Equal(supports, builder.Transform.Children.Where(c => c.SceneObject.Name == "Support"));

        // A shorter track switches the supports it does not need off.
        var shorter = Level("Level\nPlain:2 RunEnd Plain:4\n");
        builder.ResetPool();
        builder.StartRun(shorter);
        int standing = builder.Transform.Children.Count(c => c.SceneObject.Name == "Support" && c.SceneObject.ActiveSelf);
        // The start of 30 and seven sections of 40 make about 310, so three supports remain
        // active. The others still exist as children, which is why the count looks at ActiveSelf.
        Assert.Equal((int)(builder.trackLength / 100), standing);
        Assert.Empty(Errors);
    }
}
