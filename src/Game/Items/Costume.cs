using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Data;

namespace Brimlo.Game.Items;

/// <summary>
/// Dresses a character: each of the four parts (head, torso, legs, feet) takes the skinned mesh of a
/// costume's template, rebound to the character's own bones by name.
/// </summary>
public sealed class Costume : Component
{
    public enum PartType { Head = 0, Torso = 1, Legs = 2, Feet = 3, All = 4 }

    /// <summary>One costume of the costume table.</summary>
    public sealed class Data : GameItemLoadable
    {
        public CharacterDataSet.Character character = CharacterDataSet.Character.Drobb;
        public string folderName = "Costumes";
        public bool winnable = true;

        public CharacterDataSet.Character characterIndex => character;

        /// <summary>The folder of the costume's template: the costume folder and the character.</summary>
        public string SkinFolder => folderName + "/" + character;

        /// <summary>
        /// The skinned mesh of one part: a fresh copy of the costume's template (resource root, folder, character,
        /// file name) whose part-th active skinned mesh is answered; the copy goes at the end of the frame.
        /// </summary>
        /// <exception cref="InvalidOperationException">No template, or it has no mesh at the part's position.</exception>
        public SkinnedMeshRenderer GetSkin(PartType part)
        {
            var copy = LoadObject(SkinFolder) ?? throw new InvalidOperationException($"costume '{ID}' has no template '{fileName}'");
            EngineObject.Destroy(copy);
            var skins = copy.GetComponentsInChildren<SkinnedMeshRenderer>();
            return (int)part < skins.Length ? skins[(int)part] : throw new InvalidOperationException($"costume '{ID}' has no {part} mesh");
        }
    }

    public const int PART_COUNT = 4;
    public static readonly string[] partLabels = ["Head", "Shirt", "Pants", "Shoes"];

    public static readonly string[] boneNames =
    [
        "Head", "MiddleSpine", "UpperArmLeft", "LowerArmLeft", "HandLeft", "UpperArmRight", "LowerArmRight", "HandRight",
        "Pelvis", "UpperLegLeft", "LowerLegLeft", "UpperLegRight", "LowerLegRight", "FootLeft", "FootRight",
    ];

    private static readonly PartType[] allParts = [PartType.Head, PartType.Torso, PartType.Legs, PartType.Feet];

    public Dictionary<string, Transform>? bones;
    public SkinnedMeshRenderer?[] partRenderers = new SkinnedMeshRenderer?[PART_COUNT + 1];
    public SceneObject? face;
    public SceneObject[] faceSubmeshes = [];
    public int faceIndex = -1;
    public int[] selection = new int[PART_COUNT];
    /// <summary>Dress the character in costume 0 as soon as it is enabled.</summary>
    public bool loadSelf;

    protected override void OnCreate()
    {
        if (bones is null) Setup();
    }

    protected override void OnEnable()
    {
        if (loadSelf) LoadSavedCostume();
    }

    /// <summary>Finds the character's bones and its part renderers ("MESH_Head", ..., "MESH_Bake").</summary>
    /// <exception cref="InvalidOperationException">Two bones share a name.</exception>
    public void Setup()
    {
        var found = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Collect(Transform, found);
        bones = found;
        for (var p = 0; p < PART_COUNT; p++)
            partRenderers[p] = Transform.Find("MESH_" + allParts[p])?.SceneObject.GetComponent<SkinnedMeshRenderer>();
        partRenderers[PART_COUNT] = Transform.Find("MESH_Bake")?.SceneObject.GetComponent<SkinnedMeshRenderer>();
    }

    private static void Collect(Transform t, Dictionary<string, Transform> found)
    {
        if (!t.SceneObject.ActiveSelf) return;
        var name = t.SceneObject.Name;
        if (Array.IndexOf(boneNames, name) >= 0 && !found.TryAdd(name, t))
            throw new InvalidOperationException($"the character has two bones named '{name}'");
        foreach (var child in t.Children) Collect(child, found);
    }

    /// <summary>Dresses one part, or all four, in a costume of the costume table.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such costume.</exception>
    public void SetCostume(int index, PartType part)
    {
        var set = CostumeDataSet.instance ?? throw new InvalidOperationException("the costume table is missing");
        var costume = set.GetData(index);
        foreach (var p in part == PartType.All ? allParts : [part])
        {
            SkinPart(p, costume.GetSkin(p), false);
            selection[(int)p] = index;
            if (p == PartType.Head) UpdateFace(false);
        }
    }

    /// <summary>Dresses part p in the costume at entry p, for the four parts.</summary>
    public void SetCostume(int[] costumeIndices)
    {
        for (var p = 0; p < PART_COUNT; p++) SetCostume(costumeIndices[p], (PartType)p);
    }

    /// <summary>Dresses part p in the costume at entry p, for every entry given.</summary>
    public void LoadCostume(int[] costumeParts)
    {
        if (bones is null) Setup();
        for (var p = 0; p < costumeParts.Length; p++) SetCostume(costumeParts[p], (PartType)p);
    }

    /// <summary>Dresses all four parts in costume 0.</summary>
    public void LoadSavedCostume()
    {
        if (bones is null) Setup();
        SetCostume(0, PartType.All);
    }

    /// <summary>The part's renderer takes the skin's mesh, its bones mapped by name onto the character's, and its own copy of the material.</summary>
    /// <exception cref="InvalidOperationException">The character lacks the part's renderer or one of the skin's bones.</exception>
    public void SkinPart(PartType part, SkinnedMeshRenderer skin, bool locked)
    {
        if (bones is null) Setup();
        var target = partRenderers[(int)part] ?? throw new InvalidOperationException($"the character has no MESH_{part}");
        var source = skin.Bones;
        var mapped = new Transform?[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            var name = source[i]?.SceneObject.Name ?? "";
            mapped[i] = bones!.TryGetValue(name, out var own) ? own : throw new InvalidOperationException($"the character has no bone '{name}'");
        }
        target.SharedMesh = skin.SharedMesh;
        target.Bones = mapped;
        target.SharedMaterial = skin.SharedMaterial is { } m ? new Material(m) : null;
    }

    /// <summary>
    /// Merges the four dressed parts into one skinned mesh ("CostumeBake", colours and normals) on the bake
    /// renderer, with the parts' bones one after another; the part renderers are switched off.
    /// </summary>
    /// <exception cref="InvalidOperationException">A part is not dressed, or the character has no MESH_Bake.</exception>
    public void Bake()
    {
        if (bones is null) Setup();
        var meshes = new List<Mesh>(PART_COUNT);
        var boneList = new List<Transform?>();
        for (var p = 0; p < PART_COUNT; p++)
        {
            var part = partRenderers[p] ?? throw new InvalidOperationException($"the character has no MESH_{allParts[p]}");
            meshes.Add(part.SharedMesh ?? throw new InvalidOperationException($"part {allParts[p]} is not dressed"));
            boneList.AddRange(part.Bones);
        }
        for (var p = 0; p < PART_COUNT; p++) partRenderers[p]!.Enabled = false;
        var bake = partRenderers[PART_COUNT] ?? throw new InvalidOperationException("the character has no MESH_Bake");
        var combined = Track.Filters.VertexFilter.CombineSkinnedMeshes(meshes, 0, Track.Filters.VertexChannels.Colors | Track.Filters.VertexChannels.Normals);
        combined.Name = "CostumeBake";
        bake.SharedMesh = combined;
        bake.Bones = [.. boneList];
        bake.Enabled = true;
    }

    /// <summary>Kept for the face swap; it has no effect.</summary>
    public void UpdateFace(bool locked) { }

    /// <summary>Shows the face of another character in place of the current one.</summary>
    public void SetFace(int characterIndex)
    {
        if (characterIndex == faceIndex) return;
        var template = CharacterDataSet.instance?.GetCharacter(characterIndex).face;
        if (template is null) return;
        var parent = face != null ? face!.Transform.Parent : Transform;
        var created = EngineObject.Instantiate(template, parent);
        if (face != null) EngineObject.Destroy(face);
        face = created;
        faceIndex = characterIndex;
        faceSubmeshes = created.GetComponentsInChildren<MeshRenderer>().Select(r => r.SceneObject).ToArray();
    }
}
