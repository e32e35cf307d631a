/*
 * Checks the track data the game ships with. The first class inspects the section templates,
 * instantiates some and casts rays at them, so it needs the world reset and TrackTemplates
 * registered before a case. The second replays, from a level's seed and rules text, the sequence
 * of sections its track draws, and compares it with pool sizes, ring layouts and the rise in
 * difficulty. Both lean on naming: Start, End and Hazard in a section's name decide its role, so
 * renaming a section changes what these tests demand of it.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Splines;
using Brimlo.Game.Items;
using Brimlo.Game.Tests.Run;
using Brimlo.Game.Track;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Tests.Track;

/// <summary>The shipped track content: every section template and every level of the catalogue.</summary>
[Collection(GameHostCollection.Name)]
public class ContentSectionTests : IDisposable
{
    /// <summary>
    /// xUnit calls this before each case, so what an earlier case left in the world is gone and the
    /// templates are registered anew.
    /// </summary>
    public ContentSectionTests()
    {
        World.Reset();
        TrackTemplates.Register();
    }

    public void Dispose()
    {
        World.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// xUnit reads this without an instance, so it must not rely on the constructor. The + 1 drops
    /// the slash: the folder plus "/Straight" gives the case "Straight".
    /// </summary>
    public static TheoryData<string> SectionNames()
    {
        var data = new TheoryData<string>();
        foreach (var path in Resources.ListPaths(TrackTemplates.SectionsFolder, typeof(SectionDescription)))
            data.Add(path[(TrackTemplates.SectionsFolder.Length + 1)..]);
        return data;
    }

    /// <summary>
    /// Gives the template itself, not an instance, and turns a missing name into an exception that
    /// says which one.
    /// </summary>
    private static SceneObject Template(string name) =>
        Resources.Load<SceneObject>($"{TrackTemplates.SectionsFolder}/{name}") ?? throw new InvalidOperationException($"no template {name}");

    [Theory]
    [MemberData(nameof(SectionNames))]
    public void EverySectionBuildsWithItsPartsAndKeepsToTheRidersBand(string name)
    {
        var root = Template(name);
        Assert.Equal(name, root.Name);
        var section = root.GetComponent<TrackSection>()!;
        Assert.NotNull(section);
        Assert.True(section.poolInstances >= 1);
        var t = root.Transform;
        foreach (var child in new[] { "StartNode", "EndNode", "MainSpline", "Markers", "Coins", "Ground" })
            Assert.NotNull(t.Find(child));

        var spline = t.Find("MainSpline")!.SceneObject.GetComponent<Spline>()!;
        var points = spline.GetPoints(SplineSpace.Local);
        // Both nodes must match the spline's ends, the first at the origin and the last at x = 0,
        // so that sections laid end to end stay on the centre line.
        Assert.Equal(t.Find("StartNode")!.LocalPosition, points[0].Position);
        Assert.Equal(t.Find("EndNode")!.LocalPosition, points[^1].Position);
        Assert.Equal(Vector3.Zero, points[0].Position);
        Assert.Equal(0f, points[^1].Position.X);

        // The curve the riders follow: inside x = ±10 and never turning back toward -z.
        var path = new SplinePath();
        // The path is rebuilt from the spline's points to test the curve between them, which may
        // swing wider than the points themselves.
        path.Set(points.Select(p => p.Position).ToArray(), points.Select(p => p.Normal).ToArray());
        var sample = new SplineSample();
        // Minus infinity lets the first sample pass; the 401 samples take in both ends of the
        // path.
        var lastZ = float.NegativeInfinity;
        for (var i = 0; i <= 400; i++)
        {
            path.Evaluate(i / 400.0, ref sample);
            Assert.InRange(sample.Position.X, -10f, 10f);
            // Z may slip back by 0.0001 to allow for rounding, while the direction check after it
            // is strict.
            Assert.True(sample.Position.Z >= lastZ - 1e-4f, $"{name} runs back toward -z at {sample.Position}");
            Assert.True(sample.Direction.Z > 0f, $"{name} turns sideways or back at {sample.Position}");
            lastZ = sample.Position.Z;
        }

        Assert.NotEmpty(section.lowLODMeshes);
        Assert.NotEmpty(section.highLODMeshes);
        // The cast in here makes a renderer of another kind than MeshRenderer fail as well.
        Assert.All(section.lowLODMeshes.Concat(section.highLODMeshes), r =>
        {
            Assert.True(r.SharedMaterial is { Lit: true, VertexColors: true });
            Assert.True(((MeshRenderer)r).SharedMesh!.VertexCount > 0);
        });

        var ground = t.Find("Ground/Collider")!.SceneObject;
        Assert.Equal(TrackLayers.Ground, ground.Layer);
        var collider = ground.GetComponent<MeshCollider>()!;
        Assert.False(collider.IsTrigger);
        Assert.NotEmpty(collider.Triangles);

        // A section without coins, such as the start, passes because the loop has nothing to
        // visit.
        foreach (var coin in root.GetComponentsInChildren<Pickup>(true))
        {
            Assert.Equal(Pickup.PickupType.Coin, coin.pickupType);
            Assert.Equal("Coins", coin.Transform.Parent!.SceneObject.Name);
            Assert.Equal(TrackLayers.Pickups, coin.SceneObject.Layer);
            Assert.True(coin.SceneObject.GetComponent<SphereCollider>()!.IsTrigger);
            Assert.NotNull(coin.Transform.Find("Mesh"));
            Assert.NotNull(coin.Transform.Find("Shadow"));
        }
    }

    [Fact]
    public void A_rider_flying_high_over_the_finish_still_crosses_its_line()
    {
        // A jump near the end can carry a rider tens of metres above the road; passing over the finish's volume
        // would leave the run without an end.
        foreach (var end in TrackTemplates.SectionNames.Where(n => n.StartsWith("End", StringComparison.Ordinal)))
        {
            // A fresh world for each end section keeps the previous one's finish out of the ray's
            // way.
            World.Reset();
            TrackTemplates.Register();
            var instance = EngineObject.Instantiate(Template(end));
            World.Current.Step(1f / 60f, 1);
            var finish = instance.Transform.Find("Features/" + Props.EndTriggerName)!;
            foreach (var height in new[] { 1f, 60f, 300f })
            {
                // The ray starts 30 before the finish and runs 60 along +z, so it ends 30 behind
                // it. Layers are not filtered and triggers count, and the hit reported must be the
                // finish itself, so another collider reported in its place fails the check too.
                var from = finish.Position + new Vector3(0, height, -30);
                var hits = Brimlo.Engine.Physics.Raycast(from, Vector3.UnitZ, out var hit, 60f, ~0, QueryTriggers.Collide)
                    && hit.Collider.SceneObject == finish.SceneObject;
                Assert.True(hits, $"{end}: a rider {height} m up passes over the finish");
            }
        }
    }

    [Theory]
    [MemberData(nameof(SectionNames))]
    public void RidersFindTheGroundUnderTheSplineExceptOverGaps(string name)
    {
        // A ray straight down from above the centre line, as the riders' height probe casts it against the
        // ground layer, meets the section's collider at the spline's height, except over a jump's gap.
        var description = Resources.Load<SectionDescription>($"{TrackTemplates.SectionsFolder}/{name}")!;
        var instance = EngineObject.Instantiate(Template(name));
        World.Current.Step(1f / 60f, 1);
        var spline = instance.Transform.Find("MainSpline")!.SceneObject.GetComponent<Spline>()!;
        // Samples 1 to 59 of 60 leave out both ends, where a ray could slip past the collider's
        // edge.
        for (var i = 1; i < 60; i++)
        {
            var p = spline.EvaluatePosition(i / 60.0);
            // Within 0.5 of a gap's edge a ray may go either way, so those samples are skipped.
            // World z can be compared with the description's own z because the test never moves
            // the instance.
            if (description.gaps.Any(g => MathF.Abs(p.Z - g.from) < 0.5f || MathF.Abs(p.Z - g.to) < 0.5f)) continue;
            // Starting 5 above the spline and 40 long, the ray reaches 35 below it.
            var hit = Brimlo.Engine.Physics.Raycast(p + new Vector3(0, 5, 0), -Vector3.UnitY, out var info, 40f, TrackLayers.GroundMask);
            var overGap = description.gaps.Any(g => p.Z > g.from && p.Z < g.to);
            // This works both ways: a miss over the road fails, and so does a hit over a gap.
            Assert.True(hit == !overGap, $"{name} at {p}: hit {hit}");
            if (hit) Assert.InRange(info.Point.Y, p.Y - 0.6f, p.Y + 0.6f);
        }
    }

    [Fact]
    public void StartEndAndHazardTemplatesAreTheOnesTheBuilderLooksFor()
    {
        var names = TrackTemplates.SectionNames;
        Assert.Single(names, n => n.Contains("Start", StringComparison.Ordinal));
        var start = Template(names.Single(n => n.Contains("Start", StringComparison.Ordinal)));
        Assert.Empty(start.GetComponentsInChildren<Pickup>(true));

        // The ordinal comparison is case-sensitive, so a name such as "Bend" would not count as an
        // end section.
        var ends = names.Where(n => n.Contains("End", StringComparison.Ordinal)).ToList();
        Assert.True(ends.Count >= 2);
        foreach (var end in ends)
        {
            Assert.StartsWith("End", end);
            var trigger = Template(end).Transform.Find("Features/" + Props.EndTriggerName);
            Assert.NotNull(trigger);
            Assert.True(trigger!.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);
            // A flat run-out from the finish line on.
            var d = Resources.Load<SectionDescription>($"{TrackTemplates.SectionsFolder}/{end}")!;
            var finish = d.features.Single(f => f.type == "Finish");
            // Points from 10 before the finish onward must share the last point's height.
            Assert.All(d.points.Where(p => p.z >= finish.z - 10), p => Assert.Equal(d.points[^1].y, p.y));
        }

        var repeats = names.Where(n => !n.Contains("Start", StringComparison.Ordinal) && !n.Contains("End", StringComparison.Ordinal)).ToList();
        Assert.True(repeats.Count >= 20);

        foreach (var kind in Props.HazardKinds)
        {
            // Find gives null where a section lacks this kind, and those are dropped; one carrier
            // among the hazard sections is enough.
            var carriers = repeats.Where(n => n.StartsWith("Hazard", StringComparison.Ordinal))
                .Select(n => Template(n).Transform.Find("Features/Hazard_" + kind))
                .Where(h => h is not null).ToList();
            Assert.True(carriers.Count > 0, $"no hazard section carries a {kind} hazard");
            foreach (var h in carriers)
            {
                Assert.Equal(TrackLayers.Hazards, h!.SceneObject.Layer);
                Assert.True(h.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);
                Assert.NotNull(h.Find("Effect"));
            }
        }
        // The reverse rule: a hazard's box may sit only in a section whose name starts with
        // Hazard. The level tests below count hazards by that name, so one hidden elsewhere would
        // escape them.
        Assert.DoesNotContain(repeats, n => !n.StartsWith("Hazard", StringComparison.Ordinal)
            && Template(n).GetComponentsInChildren<BoxCollider>(true).Any(b => b.SceneObject.Name.StartsWith("Hazard_", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnInstancePreparesItsCoinRowsAndResetsAtLowDetail()
    {
        var template = Template("Straight");
        var authored = template.GetComponentsInChildren<Pickup>(true).Length;
        Assert.True(authored > 0);
        var instance = EngineObject.Instantiate(template);
        var section = instance.GetComponent<TrackSection>()!;
        Assert.True(section.initialized);
        Assert.True(section.hasCoinField);
        // One authored coin becomes four pickups in the instance.
        Assert.Equal(authored * 4, section.pickups.Length);
        // Straight falls 4 over a run of 80, and its length is measured along the slope: the root
        // of 16 + 6400, about 80.1.
        Assert.Equal(new Vector3(0, -4, 80).Length(), section.length, 3);
        // Switching the instance off and on again is the reset under test; afterwards only the low
        // detail renderers may be enabled.
        instance.SetActive(false);
        instance.SetActive(true);
        Assert.All(section.lowLODMeshes, r => Assert.True(r.Enabled));
        Assert.All(section.highLODMeshes, r => Assert.False(r.Enabled));
    }

    /// <summary>
    /// The first case is accepted, and each of the others changes a single thing in it: z falling
    /// from 10 to 8, x at 12, a first point at y = 1, a dip at the fourth point, and a gap that
    /// ends before it starts. The second argument is a piece of the expected message, with null
    /// meaning no fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "points": [ { "x": 0, "y": 0, "z": 0 }, { "x": 0, "y": 0, "z": 5 }, { "x": 0, "y": 0, "z": 10 }, { "x": 0, "y": 0, "z": 20 }, { "x": 0, "y": 0, "z": 25 }, { "x": 0, "y": 0, "z": 30 } ] }""", null)]
    [InlineData("""{ "points": [ { "x": 0, "y": 0, "z": 0 }, { "x": 0, "y": 0, "z": 5 }, { "x": 0, "y": 0, "z": 10 }, { "x": 0, "y": 0, "z": 8 }, { "x": 0, "y": 0, "z": 25 }, { "x": 0, "y": 0, "z": 30 } ] }""", "+z")]
    [InlineData("""{ "points": [ { "x": 0, "y": 0, "z": 0 }, { "x": 0, "y": 0, "z": 5 }, { "x": 0, "y": 0, "z": 10 }, { "x": 12, "y": 0, "z": 20 }, { "x": 0, "y": 0, "z": 25 }, { "x": 0, "y": 0, "z": 30 } ] }""", "±10")]
    [InlineData("""{ "points": [ { "x": 0, "y": 1, "z": 0 }, { "x": 0, "y": 0, "z": 5 }, { "x": 0, "y": 0, "z": 10 }, { "x": 0, "y": 0, "z": 20 }, { "x": 0, "y": 0, "z": 25 }, { "x": 0, "y": 0, "z": 30 } ] }""", "origin")]
    [InlineData("""{ "points": [ { "x": 0, "y": 0, "z": 0 }, { "x": 0, "y": 0, "z": 5 }, { "x": 0, "y": 0, "z": 10 }, { "x": 0, "y": -3, "z": 20 }, { "x": 0, "y": 0, "z": 25 }, { "x": 0, "y": 0, "z": 30 } ] }""", "end with two level points")]
    [InlineData("""{ "points": [ { "x": 0, "y": 0, "z": 0 }, { "x": 0, "y": 0, "z": 5 }, { "x": 0, "y": 0, "z": 10 }, { "x": 0, "y": 0, "z": 20 }, { "x": 0, "y": 0, "z": 25 }, { "x": 0, "y": 0, "z": 30 } ], "gaps": [ { "from": 22, "to": 18 } ] }""", "gap")]
    public void ADescriptionThatBreaksTheTrackIsRefusedWithItsReason(string json, string? fault)
    {
        var d = System.Text.Json.JsonSerializer.Deserialize<SectionDescription>(json, Resources.DataOptions)!;
        var result = d.Validate();
        if (fault is null) Assert.Null(result);
        else Assert.Contains(fault, result);
        if (fault is not null)
        {
            // Build has to refuse whatever Validate refuses here, and it must quote the section's
            // name so that bad data can be traced.
            var e = Assert.Throws<InvalidOperationException>(() => SectionTemplateBuilder.Build("Bad", d, new TrackProfiles()));
            Assert.Contains("\"Bad\"", e.Message);
        }
    }
}

/// <summary>The shipped level catalogue and rules texts.</summary>
public class ContentLevelTests
{
    /// <summary>
    /// Static because the Levels cases are made from it without an instance; the tests share it and
    /// only read it.
    /// </summary>
    private static readonly LevelDatabase Catalogue = Resources.Load<LevelDatabase>(LevelDatabase.ResourcePath)!;
    private static readonly string BaseRules = Resources.LoadText(TrackTemplates.BaseRulesPath)!;

    /// <summary>
    /// Keys are the section names without their folder, the same form in which the rules draw them.
    /// </summary>
    private static Dictionary<string, SectionDescription> Sections() =>
        Resources.ListPaths(TrackTemplates.SectionsFolder, typeof(SectionDescription))
            .ToDictionary(p => p[(TrackTemplates.SectionsFolder.Length + 1)..], p => Resources.Load<SectionDescription>(p)!);

    /// <summary>The section names a level's build draws, in the builder's order of draws, up to its limits.</summary>
    private static List<string> Stream(LevelData level)
    {
        // The replay is only as good as its match with the real build. The base rules come before
        // the level's own, and the parser gets the first number of the seeded generator, so an
        // extra draw ahead of it would change the stream.
        var text = BaseRules + "\n" + Resources.LoadText(level.sequenceRulesName);
        var rng = new SeededRandom(level.seed);
        var parser = new RulesFileParser();
        parser.LoadRules(text, rng.Next(), "", level.sequenceRulesName);
        var names = new List<string>();
        var limit = TrackBuilder.MaxSections;
        for (var i = 0; i < limit; i++)
        {
            var name = parser.GetNextSection() ?? throw new InvalidOperationException($"{level.sequenceRulesName}: the stream ended after {names.Count} sections");
            names.Add(name);
            // An end section moves the limit: found at i = 40, with 2 sections after the end, it
            // becomes 43, so 41 and 42 are still drawn. If none turns up, the loop stops at
            // MaxSections.
            if (name.Contains("End", StringComparison.Ordinal)) limit = i + 1 + TrackBuilder.SectionsAfterEnd;
        }
        return names;
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Catalogue.data.Length; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void TheCatalogueHasEnoughNumberedLevelsWithThemesAndObjects()
    {
        Assert.True(Catalogue.data.Length >= 29);
        Assert.True(Catalogue.maxAISpeed > Catalogue.minAISpeed);
        for (var i = 0; i < Catalogue.data.Length; i++)
        {
            var row = Catalogue.data[i];
            // levelNumber counts from zero and must equal the row's index, whereas the messages in
            // the tests below show index + 1.
            Assert.Equal(i, row.levelNumber);
            Assert.InRange(row.numAISkaters, 1, 4);
            Assert.True(row.seed >= 0);
            Assert.NotNull(row.renderSettings);
            Assert.NotNull(row.renderSettings!.skyMat);
            Assert.NotNull(row.levelObjectsPrefabPath);
            Assert.NotNull(Resources.Load<RingLayout>(row.levelObjectsPrefabPath!.Path));
            Assert.StartsWith("t9n:", row.name);
        }
        foreach (var theme in Catalogue.data.Select(r => r.renderSettings!).Distinct())
        {
            Assert.NotEmpty(theme.musicname);
            // The lamps' heads take their material from the theme.
            Assert.NotNull(theme.GetMaterial(Props.LampGlowKey));
        }
        // Order sorts by enum value, so the expected list has to stand in that order. A time of
        // day that no level uses fails, and so does one outside the three.
        Assert.Equal(new[] { TimeOfDay.Day, TimeOfDay.Afternoon, TimeOfDay.Night },
            Catalogue.data.Select(r => r.renderSettings!.timeOfDay).Distinct().Order());
        // Seeds must differ, since two levels with the same seed and the same rules would draw the
        // same track.
        Assert.Equal(Catalogue.data.Length, Catalogue.data.Select(r => r.seed).Distinct().Count());
    }

    [Fact]
    public void EveryLevelNameHasAnEnglishText()
    {
        var table = (JsonObject)Resources.LoadJson("Brimlo/Translation/en")!;
        // The range cuts off the "t9n:" prefix, which the table's keys do not carry.
        foreach (var row in Catalogue.data)
            Assert.True(table.ContainsKey(row.name["t9n:".Length..]), $"no English text for {row.name}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelsTrackEndsWithAnEndSectionFromItsOwnSectionsAndPools(int index)
    {
        var level = Catalogue.data[index];
        var sections = Sections();
        var names = Stream(level);
        var end = names.FindLastIndex(n => n.Contains("End", StringComparison.Ordinal));
        Assert.True(end >= 0, $"level {index + 1} has no end section");
        // This follows from the limit in Stream: with 43 names and 2 sections after the end, the
        // last end section sits at index 40. A stream that runs into MaxSections too early fails
        // here or just above.
        Assert.Equal(names.Count - 1 - TrackBuilder.SectionsAfterEnd, end);
        foreach (var n in names)
        {
            Assert.True(sections.ContainsKey(n), $"level {index + 1} draws \"{n}\", which is no section");
            Assert.DoesNotContain("Start", n);
        }
        // Counts the whole stream, sections after the end included, as if no instance were reused
        // along the way.
        foreach (var group in names.GroupBy(n => n))
            Assert.True(group.Count() <= sections[group.Key].poolInstances, $"level {index + 1} draws {group.Key} {group.Count()} times, more than its pool makes");

        // The level's rings lie along its track, before its finish.
        var trackEnd = -1500f + sections.Single(s => s.Key.Contains("Start", StringComparison.Ordinal)).Value.Length + names.Take(end + 1).Sum(n => sections[n].Length);
        var rings = Resources.Load<RingLayout>(level.levelObjectsPrefabPath!.Path)!;
        // trackEnd starts at z = -1500 and adds the start section and the drawn ones up to and
        // including the end section; the farthest ring must stay more than 100 short of it.
        Assert.True(rings.Positions().Max(p => p.Z) < trackEnd - 100, $"level {index + 1}'s rings reach past its finish at z {trackEnd}");
    }

    [Fact]
    public void LevelsGrowInLengthSpeedAndHazards()
    {
        var sections = Sections();
        var streams = Catalogue.data.Select(Stream).ToList();
        // Comparing averages over thirds lets a single level be easier than the one before it.
        // Integer division sets the bounds: 29 levels would give the indices 0 to 8, 9 to 17 and
        // 19 to 27.
        float Third(int part, Func<List<string>, float> measure) => (float)streams.Skip(part * streams.Count / 3).Take(streams.Count / 3).Average(measure);
        // Length here is the number of sections drawn, not metres.
        float Length(List<string> s) => s.Count;
        float Hazards(List<string> s) => s.Count(n => n.StartsWith("Hazard", StringComparison.Ordinal)) / (float)s.Count;
        // The mean slope stands in for speed: the sections' final heights are summed, the sign is
        // turned so that a fall counts as positive, and the sum is divided by the total length. It
        // works because a section's first point lies at y = 0.
        float Drop(List<string> s) => -s.Sum(n => sections[n].points[^1].y) / s.Sum(n => sections[n].Length);
        foreach (var measure in new Func<List<string>, float>[] { Length, Hazards, Drop })
        {
            Assert.True(Third(0, measure) < Third(1, measure));
            Assert.True(Third(1, measure) < Third(2, measure));
        }
        Assert.All(streams.Take(2), s => Assert.DoesNotContain(s, n => n.StartsWith("Hazard", StringComparison.Ordinal)));
    }
}
