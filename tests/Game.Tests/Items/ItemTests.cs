/*
 * Covers the item tables and the dressing of a character. The tests load boards, costumes,
 * characters and shop items from the registered content, and change the selection on a freshly
 * built character to see which meshes and bones its renderers hold. One test fills small tables by
 * hand to check the ranking and naming rules apart from the shipped data. ItemContent.Register
 * must run before a table or model is asked for.
 */
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Items;
using Brimlo.Game.Items.Models;
using Brimlo.Game.Tests.Run;

namespace Brimlo.Game.Tests.Items;

[Collection(GameHostCollection.Name)]
public sealed class ItemTests : IDisposable
{
    public ItemTests()
    {
        World.Reset();
        ItemContent.Register();
    }

    public void Dispose() => World.Reset();

    /// <summary>
    /// The array can be taken once and kept, because dressing swaps the meshes on these renderers
    /// and leaves the renderers themselves in place.
    /// </summary>
    private static (Costume Costume, SkinnedMeshRenderer[] Parts) Character()
    {
        var c = RiderRig.BuildCharacter().GetComponent<Costume>()!;
        return (c, c.partRenderers.Take(4).Select(r => r!).ToArray());
    }

    [Fact]
    public void The_board_catalogue_rises_in_stars_and_every_board_has_its_own_model()
    {
        var boards = BoardDatabase.instance.data;
        Assert.True(boards.Length >= 10);
        // Comparing the list with its own sorted copy allows boards with equal star requirements,
        // but no drop from one board to the next.
        Assert.Equal(boards.Select(b => b.starRequirement).Order(), boards.Select(b => b.starRequirement));
        Assert.Equal(Enumerable.Range(0, boards.Length), boards.Select(b => b.boardIndex));
        var looks = new HashSet<string>();
        foreach (var board in boards)
        {
            var copy = EngineObject.Instantiate(Brimlo.Engine.Content.Resources.Load<SceneObject>(BoardDatabase.ModelFolder + board.prefabName)!);
            var mesh = copy.GetComponentInChildren<MeshRenderer>()!.SharedMesh!;
            // A look is the set of vertex colours plus the size of the bounds, so two boards that
            // differ merely in shape inside the same box would count as one and fail the test.
            looks.Add(string.Join(",", mesh.Colors.Distinct().Select(c => c.ToString())) + mesh.Bounds.Size);
        }
        Assert.Equal(boards.Length, looks.Count);
    }

    [Fact]
    public void Dressing_all_parts_binds_each_costume_mesh_to_the_characters_own_bones_and_looks_differ()
    {
        var set = CostumeDataSet.instance!;
        var drobb = set.GetCostumeIndices(CharacterDataSet.Character.Drobb, false);
        Assert.True(drobb.Count >= 26);
        // The indices must run from 0 without a gap, as the loop below uses them directly as
        // costume numbers.
        Assert.Equal(Enumerable.Range(0, drobb.Count), drobb);

        var (costume, parts) = Character();
        var looks = new HashSet<string>();
        foreach (var i in drobb)
        {
            costume.SetCostume(i, Costume.PartType.All);
            Assert.Equal([i, i, i, i], costume.selection);
            // The costume's mesh has to follow this character's skeleton; a bone from outside its
            // hierarchy would leave the part behind when the character moves.
            foreach (var part in parts)
                Assert.All(part.Bones, b => Assert.True(b!.IsChildOf(costume.Transform)));
            looks.Add(string.Join("|", parts.Select(p => string.Join(",", p.SharedMesh!.Colors.Distinct()))));
        }
        Assert.Equal(drobb.Count, looks.Count);
    }

    [Fact]
    public void Dressing_one_part_changes_only_that_part_and_the_saved_costume_is_always_0()
    {
        var (costume, parts) = Character();
        costume.SetCostume(3, Costume.PartType.All);
        // Keeps references to the meshes, so the check below can tell an untouched part from one
        // that was dressed again with an equal mesh.
        var before = parts.Select(p => p.SharedMesh).ToArray();
        costume.SetCostume(7, Costume.PartType.Torso);
        // The selection holds one costume number per part, and the torso is the second entry.
        Assert.Equal([3, 7, 3, 3], costume.selection);
        Assert.Equal([before[0], before[2], before[3]], new[] { parts[0], parts[2], parts[3] }.Select(p => p.SharedMesh));
        Assert.NotSame(before[1], parts[1].SharedMesh);

        costume.LoadSavedCostume();
        Assert.Equal([0, 0, 0, 0], costume.selection);
    }

    [Fact]
    public void Dressing_fails_for_an_unknown_costume_or_a_character_without_the_parts_renderer()
    {
        var (costume, _) = Character();
        Assert.Throws<ArgumentOutOfRangeException>(() => costume.SetCostume(999, Costume.PartType.All));
        // Destroyed at once rather than at the end of a frame, so that the Setup that follows no
        // longer finds the legs renderer.
        EngineObject.DestroyImmediate(costume.Transform.Find("MESH_Legs")!.SceneObject);
        costume.Setup();
        Assert.Throws<InvalidOperationException>(() => costume.SetCostume(1, Costume.PartType.Legs));
    }

    [Fact]
    public void Authoring_ranks_boards_stably_and_names_costumes_from_their_files()
    {
        var db = new BoardDatabase { data = [new BoardData { starRequirement = 10 }, new BoardData { starRequirement = 0 }, new BoardData { starRequirement = 10 }] };
        db.SetBoardIndex();
        // The star requirements 10, 0, 10 rank as 0, 10, 10. The middle board therefore gets index
        // 0, and the two equal boards keep their order as 1 and 2. The array itself is not
        // reordered.
        Assert.Equal([1, 0, 2], db.data.Select(b => b.boardIndex));
        // The speed bonus follows from the rank and not from the star requirement: rank 2 gives 2.
        Assert.Equal([1f, 0f, 2f], db.data.Select(b => b.speedBonus));

        var set = new CostumeDataSet();
        set.PopulateDatasetFromResources(["Punk_M_Red", "Surfer_M"]);
        // The ID swaps underscores for dots, while the label drops the M: Punk_M_Red becomes
        // Punk.M.Red and Punk_Red.
        Assert.Equal(("Punk.M.Red", "Punk_Red", true), (set.data![0].ID, set.data[0].label, set.data[0].active));
        Assert.Equal("Surfer", set.data[1].label);
        // A character without costumes gives an empty list, not null.
        Assert.Empty(CostumeDataSet.instance!.GetCostumeIndices(CharacterDataSet.Character.Yaska, false));
    }

    [Fact]
    public void The_shop_and_character_tables_load()
    {
        Assert.Equal(3, CharacterDataSet.instance!.data.Length);
        Assert.Equal("Yaska", CharacterDataSet.instance.GetCharacter(1).name);
        Assert.Equal(1000, ShopItemDataSet.instance!.GetItem("shop.coins.small")!.value);
        Assert.Null(ShopItemDataSet.instance.GetItem("nope"));
    }
}
