/*
 * Feeds faulty section descriptions and cross-profiles to SectionTemplateBuilder.Build and
 * requires an InvalidOperationException that names the section, never some other failure. The
 * table tests splice one fault into a sound set of points, so the message can be tied to that
 * fault. The last test applies seeded random edits to the shipped sections and accepts either a
 * built template or a proper refusal. The world is static, so it is reset before and after each
 * test.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using JsonObject = System.Text.Json.Nodes.JsonObject;
using Brimlo.Game.Tests.Run;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Tests.Track;

/// <summary>Section descriptions with missing lists, numbers out of bounds and runaway counts: each is refused naming the section and the field.</summary>
[Collection(GameHostCollection.Name)]
public class SectionCheckTests : IDisposable
{
    /// <summary>
    /// Seven points along z from 0 to 50 that pass validation as they are. The text has no outer
    /// braces because rows splice it into an object, and it is const because attribute arguments
    /// must be.
    /// </summary>
    private const string Points = """
        "points": [ { "x": 0, "y": 0, "z": 0 }, { "x": 0, "y": 0, "z": 5 }, { "x": 0, "y": 0, "z": 10 },
                    { "x": 0, "y": -2, "z": 30 }, { "x": 0, "y": -4, "z": 40 }, { "x": 0, "y": -4, "z": 45 }, { "x": 0, "y": -4, "z": 50 } ]
        """;

    public SectionCheckTests() => World.Reset();

    public void Dispose()
    {
        World.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Uses the content loader's own options, so the JSON here is read by the same rules as shipped
    /// sections.
    /// </summary>
    private static SectionDescription Read(string json) => JsonSerializer.Deserialize<SectionDescription>(json, Resources.DataOptions)!;

    private static TrackProfiles Palette() => Resources.Load<TrackProfiles>(TrackTemplates.ProfilesPath)!;

    /// <summary>
    /// Values such as 3e38 still fit a float, so they arrive as finite numbers and only the bounds
    /// can stop them. In the row with eleven coin runs each spans 50 at step 1, which makes at
    /// least 550 coins in total and passes the limit of 512, although ten runs would not.
    /// </summary>
    [Theory]
    [InlineData("""{ "points": null }""", "points is missing")]
    [InlineData($$"""{ {{Points}}, "gaps": null }""", "gaps is missing")]
    [InlineData($$"""{ {{Points}}, "features": null }""", "features is missing")]
    [InlineData($$"""{ {{Points}}, "coins": null }""", "coins is missing")]
    [InlineData($$"""{ {{Points}}, "profile": null }""", "profile names no")]
    [InlineData($$"""{ {{Points}}, "features": [ null ] }""", "features[0] is missing")]
    [InlineData($$"""{ {{Points}}, "coins": [ null ] }""", "coins[0] is missing")]
    [InlineData("""{ "points": [ { "x": 0, "y": 0, "z": 0 }, null, {}, {}, {}, {} ] }""", "points[1] is missing")]
    [InlineData("""{ "points": [ { "x": 0, "y": 0, "z": 0 }, { "x": 0, "y": 3.4e38, "z": 5 }, {}, {}, {}, {} ] }""", "points[1].y")]
    [InlineData("""{ "points": [ { "x": 0, "y": 0, "z": 0 }, { "x": 0, "y": 0, "z": 5, "bank": 400 }, {}, {}, {}, {} ] }""", "points[1].bank")]
    [InlineData("""{ "points": [ { "x": 0, "y": 0, "z": 0 }, { "x": 0, "y": 0, "z": 1e7 }, {}, {}, {}, {} ] }""", "points[1].z")]
    [InlineData($$"""{ {{Points}}, "apron": 1e30 }""", "apron")]
    [InlineData($$"""{ {{Points}}, "poolInstances": 100000000 }""", "poolInstances")]
    [InlineData($$"""{ {{Points}}, "gaps": [ { "from": 20, "to": 3e38 } ] }""", "gaps[0].to")]
    [InlineData($$"""{ {{Points}}, "features": [ { "type": "Hazard", "crash": "Fire", "z": 20, "width": -4 } ] }""", "features[0].width")]
    [InlineData($$"""{ {{Points}}, "features": [ { "type": "Hazard", "crash": "Fire", "z": 20, "length": 1e6 } ] }""", "features[0].length")]
    [InlineData($$"""{ {{Points}}, "features": [ { "type": "Wall", "z": 20, "height": 1e9 } ] }""", "features[0].height")]
    [InlineData($$"""{ {{Points}}, "features": [ { "type": "Trees", "z": 0, "count": 100000000 } ] }""", "features[0].count")]
    [InlineData($$"""{ {{Points}}, "features": [ { "type": "Rocks", "z": 0, "x": 3e38, "count": 2 } ] }""", "features[0].x")]
    [InlineData($$"""{ {{Points}}, "features": [ { "type": "Hazard", "crash": "Sneeze", "z": 20 } ] }""", "features[0].crash")]
    [InlineData($$"""{ {{Points}}, "features": [ { "type": "Volcano", "z": 20 } ] }""", "features[0].type")]
    [InlineData($$"""{ {{Points}}, "coins": [ { "from": 10, "to": 40, "step": 1e-7 } ] }""", "coins[0].step")]
    [InlineData($$"""{ {{Points}}, "coins": [ { "from": 10, "to": 40, "step": -6 } ] }""", "coins[0].step")]
    [InlineData($$"""{ {{Points}}, "coins": [ { "from": 30, "to": 10 } ] }""", "coins[0].to")]
    [InlineData($$"""{ {{Points}}, "coins": [ { "from": 0, "to": 50, "step": 1 }, { "from": 0, "to": 50, "step": 1 }, { "from": 0, "to": 50, "step": 1 }, { "from": 0, "to": 50, "step": 1 }, { "from": 0, "to": 50, "step": 1 }, { "from": 0, "to": 50, "step": 1 }, { "from": 0, "to": 50, "step": 1 }, { "from": 0, "to": 50, "step": 1 }, { "from": 0, "to": 50, "step": 1 }, { "from": 0, "to": 50, "step": 1 }, { "from": 0, "to": 50, "step": 1 } ] }""", "more than 512 coins")]
    [InlineData($$"""{ {{Points}}, "coins": [ { "from": 10, "to": 40, "height": -3e38 } ] }""", "coins[0].height")]
    public void BadFieldsAreRefusedNamingTheSectionAndTheField(string json, string field)
    {
        var d = Read(json);
        // Validate returns the message and leaves out the section's name, which it is never given.
        // Build puts the name in front and throws.
        Assert.Contains(field, d.Validate());
        var e = Assert.Throws<InvalidOperationException>(() => SectionTemplateBuilder.Build("Broken", d, Palette()));
        Assert.StartsWith("section \"Broken\": ", e.Message);
        Assert.Contains(field, e.Message);
    }

    /// <summary>Each feature within its own bounds; 128 of them place far more than the section's pooled copies can hold.</summary>
    [Theory]
    [InlineData("""{ "type": "Trees", "z": 0, "x": 20, "length": 50, "count": 256 }""")]
    [InlineData("""{ "type": "Hazard", "crash": "Fire", "z": 10, "length": 10, "width": 20, "height": 2 }""")]
    [InlineData("""{ "type": "Hazard", "crash": "Land", "z": 10, "length": 20, "width": 20, "height": 1 }""")]
    [InlineData("""{ "type": "Hazard", "crash": "Glass", "z": 10, "length": 1, "width": 100, "height": 4 }""")]
    [InlineData("""{ "type": "Hazard", "crash": "Wall", "z": 10, "length": 1, "width": 100, "height": 2 }""")]
    public void ASectionWhoseFeaturesPlaceTooManyPiecesIsRefused(string feature)
    {
        // Null means no fault, so the feature is acceptable alone and the refusal below can only
        // come from the number of pieces. For trees that is 128 times 256, or 32768.
        Assert.Null(Read($$"""{ {{Points}}, "features": [ {{feature}} ] }""").Validate());
        var d = Read($$"""{ {{Points}}, "features": [ {{string.Join(",", Enumerable.Repeat(feature, 128))}} ] }""");
        var e = Assert.Throws<InvalidOperationException>(() => SectionTemplateBuilder.Build("Crowded", d, Palette()));
        Assert.Contains("\"Crowded\"", e.Message);
        // The limit is read from the constant, so the text follows a change to it. After raising
        // it, make sure 128 copies of each row still exceed it.
        Assert.Contains($"more than {SectionChecks.MaxPieces} pieces", e.Message);
    }

    [Theory]
    [InlineData("""{ "profiles": { "Valley": { "bands": null } } }""", "bands is missing")]
    [InlineData("""{ "profiles": { "Valley": { "depth": 1e30, "bands": [ { "points": [[0, 0], [1, 0]] } ] } } }""", "depth")]
    [InlineData("""{ "profiles": { "Valley": { "bands": [ { "points": [[0, 0], [1]] } ] } } }""", "bands[0].points[1] is not [x, y]")]
    [InlineData("""{ "profiles": { "Valley": { "bands": [ { "points": [[0, 0], [1, 0]] } ], "collider": [[0, 0], null] } } }""", "collider[1]")]
    [InlineData("""{ "profiles": null }""", "no cross-profile")]
    public void ABadCrossProfileIsRefusedNamingIt(string json, string field)
    {
        var palette = JsonSerializer.Deserialize<TrackProfiles>(json, Resources.DataOptions)!;
        var d = Read($$"""{ {{Points}} }""");
        // The description is the plain set of points, so the fault has to be found in the palette,
        // yet the message must still name the section being built.
        var e = Assert.Throws<InvalidOperationException>(() => SectionTemplateBuilder.Build("Broken", d, palette));
        Assert.Contains("\"Broken\"", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void MutatedShippedSectionsBuildOrAreRefused()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Content", TrackTemplates.SectionsFolder);
        // The order in which a folder is listed isn't guaranteed. Sorting it and fixing the seed
        // below make the same case number give the same mutant again.
        var sources = Directory.GetFiles(folder, "*.json").Order().Select(File.ReadAllText).ToArray();
        var palette = Palette();
        // 1e39 lies beyond the range of a float and 3e38 just inside it. The string, array and
        // object are there to put a value of the wrong kind in a field.
        JsonNode?[] replacements = [null, 1e39, -1e39, 3e38, -5, 0, 1e-9, 1e9, 100000000, "x", new JsonArray(), new JsonObject()];
        var rng = new Random(2103);
        int built = 0, refused = 0;
        for (int c = 0; c < 300; c++)
        {
            // Parsed anew for each case because Mutate edits the tree in place, and edits would
            // otherwise pile up from case to case.
            var root = JsonNode.Parse(sources[c % sources.Length], documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
            for (int m = rng.Next(1, 4); m > 0; m--) Mutate(root, rng, replacements);
            SectionDescription? d;
            try { d = JsonSerializer.Deserialize<SectionDescription>(root.ToJsonString(), Resources.DataOptions); }
            catch (JsonException) { refused++; continue; } // the reader's own error: a value of the wrong kind
            // Only InvalidOperationException counts as a refusal. Anything else, such as a null
            // reference or an index out of range, escapes and fails the test, which is what the
            // random edits are looking for.
            try
            {
                var section = SectionTemplateBuilder.Build("Mutant", d!, palette);
                built++;
                // Removes the template at once, so that built sections don't gather in the world
                // over 300 cases.
                EngineObject.DestroyImmediate(section);
            }
            catch (InvalidOperationException e)
            {
                Assert.StartsWith("section \"Mutant\": ", e.Message);
                refused++;
            }
        }
        // If all cases went the same way, the test would no longer exercise both outcomes.
        Assert.True(built > 0 && refused > 0, $"{built} built, {refused} refused");
    }

    /// <summary>Replaces one value somewhere in the tree, or repeats or drops a list entry.</summary>
    private static void Mutate(JsonNode root, Random rng, JsonNode?[] replacements)
    {
        var node = root;
        // Goes down one to three levels, so edits land on the section itself as well as on single
        // points, features or coin runs.
        for (int depth = rng.Next(1, 4); depth > 0; depth--)
        {
            JsonNode? next = node switch
            {
                JsonObject o when o.Count > 0 => o.ElementAt(rng.Next(o.Count)).Value,
                JsonArray a when a.Count > 0 => a[rng.Next(a.Count)],
                _ => null,
            };
            // A plain value or null has nothing inside to edit, so the walk stops at its parent,
            // from where the value can be replaced. An empty container can be entered, but then
            // neither case below matches and the tree stays as it was.
            if (next is not (JsonObject or JsonArray)) break;
            node = next;
        }
        switch (node)
        {
            case JsonObject o when o.Count > 0:
                var key = o.ElementAt(rng.Next(o.Count)).Key;
                // One time in five the key goes altogether, which differs from setting it to null:
                // an absent field keeps its default, a null one overwrites it. The clone is needed
                // because a JsonNode can have only one parent.
                if (rng.Next(5) == 0) o.Remove(key);
                else o[key] = replacements[rng.Next(replacements.Length)]?.DeepClone();
                break;
            case JsonArray a when a.Count > 0:
                int at = rng.Next(a.Count);
                // Forty further copies of one entry push lists towards their count limits. They
                // are appended at the end, so the index at keeps pointing to the same entry
                // throughout.
                if (rng.Next(2) == 0) a.RemoveAt(at);
                else for (int k = 0; k < 40; k++) a.Add(a[at]?.DeepClone());
                break;
        }
    }
}
