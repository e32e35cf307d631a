/*
 * Covers the data behind levels and the components that react to it: the level catalogue, its
 * themes and seed list, objects tied to a steering mode, and the theme material swapper. Catalogue
 * tests write JSON content first and then read it through LevelDatabase.instance, which keeps the
 * loaded object until the content is unloaded. Component tests replace a RunSeams hook, build a
 * template and instantiate it, so the hook must be set before the copy is made.
 */
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Rider;
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.Track;

public class LevelTests : TrackTest
{
    [Fact]
    public void TheCatalogueLoadsOnceWithItsThemeAndRefusesRowsOutsideIt()
    {
        // The first row leaves out the skater count and the second its rules and theme, so the
        // assertions below also cover what absent fields become.
        WriteContent("Data/LevelDatabase", """
            { "minAISpeed": 1, "maxAISpeed": 3,
              "data": [ { "name": "LEVEL 1", "sequenceRulesName": "SequenceRules_Main", "seed": 11, "renderSettings": "Themes/Night" },
                        { "name": "LEVEL 2", "seed": -1, "numAISkaters": 2 } ] }
            """, ".json");
        WriteContent("Themes/Night", """
            { "timeOfDay": "Night", "fogColor": { "r": 0.1, "g": 0.1, "b": 0.2, "a": 1 }, "sunAngle": { "x": 10, "y": 20, "z": 0 },
              "musicname": "Night", "materialKeys": ["Road"], "materialNames": ["Asphalt"] }
            """, ".json");
        WriteContent("Materials/Asphalt", """{ "name": "Asphalt" }""", ".json");

        var db = LevelDatabase.instance;
        Assert.Same(db, LevelDatabase.instance);
        Assert.Equal(2, db.data.Length);
        var first = db.GetData(0);
        // Only the seed comes from the row; 4 and 1 are what the catalogue gives when the row
        // names neither value.
        Assert.Equal((11, 4, 1f), (first.seed, first.numAISkaters, first.AIMagMultiplier));
        Assert.Equal(2, db.GetData(1).numAISkaters);
        var theme = first.renderSettings!;
        Assert.Equal(TimeOfDay.Night, theme.timeOfDay);
        Assert.Equal(20f, theme.sunAngle.Y);
        Assert.Equal(0.2f, theme.fogColor.B);
        Assert.True(theme.sunFlare);
        // The key leads to the name at the same index, Road to Asphalt, and from there to the
        // material written above. An unknown key gives null and no exception.
        Assert.NotNull(theme.GetMaterial("Road"));
        Assert.Null(theme.GetMaterial("Grass"));
        Assert.Null(db.GetData(1).renderSettings);
        Assert.Throws<ArgumentOutOfRangeException>(() => db.GetData(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => db.GetData(-1));

        // Once the content is unloaded the catalogue is read again, with what the content holds now.
        WriteContent("Data/LevelDatabase", """{ "data": [ { "name": "ONLY" } ] }""", ".json");
        Resources.UnloadAll();
        Assert.Equal("ONLY", Assert.Single(LevelDatabase.instance.data).name);
    }

    [Fact]
    public void AMissingCatalogueIsAClearError()
    {
        Assert.Contains("Data/LevelDatabase", Assert.Throws<ContentException>(() => LevelDatabase.instance).Message);
    }

    [Fact]
    public void AThemeWithAKeyTwiceFailsToFillItsMaterials()
    {
        // Building the theme with a repeated key succeeds. The error appears only at GetMaterial,
        // even though the key asked for exists.
        var theme = new LevelThemeSettings { materialKeys = ["Road", "Road"], materialNames = ["A", "B"] };
        Assert.Throws<InvalidOperationException>(() => theme.GetMaterial("Road"));
    }

    [Theory]
    [InlineData(new int[0], 5, new[] { 5 })]
    [InlineData(new[] { 1, 2 }, 2, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2 }, 3, new[] { 1, 2, 3 })]
    public void AddSeedAppendsOnlyNewSeeds(int[] before, int seed, int[] after)
    {
        var list = new SeedList { seeds = before };
        list.AddSeed(seed);
        Assert.Equal(after, list.seeds);
    }

    [Fact]
    public void ToolsFillTheCatalogueFromTheSeedListAndNumberAndNameIt()
    {
        var db = new LevelDatabase { customSeedList = new SeedList { seeds = [30, 40] } };
        // Makes one row per seed in list order, with names counted from 1 and level numbers from
        // 0.
        db.CopySeeds();
        Assert.Equal(["LEVEL 1", "LEVEL 2"], db.data.Select(d => d.name));
        Assert.Equal([0, 1], db.data.Select(d => d.levelNumber));
        Assert.Equal([30, 40], db.data.Select(d => d.seed));
        Assert.All(db.data, d => Assert.Equal("SequenceRules_Main", d.sequenceRulesName));

        // Swapping the rows leaves their numbers and names out of step with their positions.
        // Afterwards row 0 is LEVEL 1 again but still has seed 40, so renumbering must leave the
        // seeds with their rows.
        db.data = [db.data[1], db.data[0]];
        db.SetLevelNumbers();
        db.SetLevelNames();
        Assert.Equal(("LEVEL 1", 0, 40), (db.data[0].name, db.data[0].levelNumber, db.data[0].seed));
        // Fresh seeds for every row, none negative (a negative seed would draw anew at every build).
        db.data[0].seed = db.data[1].seed = -1;
        db.RandomiseSeeds();
        Assert.All(db.data, d => Assert.InRange(d.seed, 0, int.MaxValue));
        // Each row needs a draw of its own; one value shared by all rows would pass the range
        // check above.
        Assert.NotEqual(db.data[0].seed, db.data[1].seed);
        db.ClearDatabase();
        Assert.Empty(db.data);
    }

    [Theory]
    [InlineData(true, InputController.InputMode.TwoFingers, false)]
    [InlineData(true, InputController.InputMode.OneFingerSteer, true)]
    [InlineData(false, InputController.InputMode.TwoFingers, true)]
    public void LevelObjectsForOneSteeringModeGoAwayUnderTheOther(bool check, InputController.InputMode current, bool stays)
    {
        // The hook is read when the copy comes to life, so it has to be in place before
        // Instantiate.
        RunSeams.currentInputMode = () => current;
        var template = Templates.Make(() =>
        {
            var o = new SceneObject("JoystickRings");
            var l = o.AddComponent<LevelObjects>();
            l.checkInputMode = check;
            l.requiredMode = InputController.InputMode.OneFingerSteer;
            return o;
        });
        // In the last case the modes differ, yet the object stays because checkInputMode is off.
        Assert.Equal(stays, EngineObject.Instantiate(template).ActiveSelf);
    }

    [Fact]
    public void ASwapperTakesTheThemeMaterialInWhiteAndNoneWithoutATheme()
    {
        // Starts out red so that the white asserted below can only come from the swapper, which
        // writes to the shared material itself and not to a copy.
        var road = new Material("Road") { Color = new Color(1, 0, 0) };
        var theme = new LevelThemeSettings { materialKeys = ["Road"], materialNames = ["Road"] };
        // Stored directly, so that the theme returns this very instance, as Assert.Same requires.
        theme.materials["Road"] = road;
        var template = Templates.Make(() =>
        {
            var o = new SceneObject("Road");
            // A renderer that begins with a real material shows that the swapper clears it when
            // there is no theme.
            o.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
            o.AddComponent<LevelThemeMaterialSwapper>().materialKey = "Road";
            return o;
        });

        var without = EngineObject.Instantiate(template);
        Assert.Null(without.GetComponent<MeshRenderer>()!.SharedMaterial);

        // Set between the two copies: the first wakes without a theme, the second with one.
        RunSeams.getThemeSettings = () => theme;
        var with = EngineObject.Instantiate(template);
        Assert.Same(road, with.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(Color.White, road.Color);
        // Deactivating the object makes its renderer let go of the theme's material.
        with.SetActive(false);
        Assert.Null(with.GetComponent<MeshRenderer>()!.SharedMaterial);
    }
}
