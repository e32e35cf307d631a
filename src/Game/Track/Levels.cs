using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Track;

/// <summary>Which set of scene objects a level switches on.</summary>
public enum TimeOfDay { Day = 0, Afternoon = 1, Night = 2 }

/// <summary>
/// One row of the level catalogue: the rules text and seed its track is built from, its computer riders,
/// its theme and an optional template of extra objects. In the catalogue's data the theme and the
/// objects template are resource paths, loaded on first use.
/// </summary>
public sealed class LevelData
{
    /// <summary>Display name; the tools write "LEVEL {0}" with the 1-based number.</summary>
    public string name = "";

    /// <summary>Path of the packaged text resource with the level's own rules text.</summary>
    public string sequenceRulesName = "";

    /// <summary>Seed of the level's track; a negative seed means a new random track at each build.</summary>
    public int seed;

    /// <summary>The level's index in the catalogue (0-based), also the index of its save record.</summary>
    public int levelNumber;

    /// <summary>Number of computer riders.</summary>
    public int numAISkaters = 4;

    /// <summary>Scales the computer riders' speed bonus.</summary>
    public float AIMagMultiplier = 1f;

    /// <summary>Resource path of the level's theme.</summary>
    [JsonPropertyName("renderSettings")] public AssetRef<LevelThemeSettings>? renderSettingsPath;

    /// <summary>Resource path of the level's extra objects template.</summary>
    [JsonPropertyName("levelObjectsPrefab")] public AssetRef<SceneObject>? levelObjectsPrefabPath;

    private LevelThemeSettings? renderSettingsValue;
    private SceneObject? levelObjectsPrefabValue;

    /// <summary>The level's theme (from <see cref="renderSettingsPath"/> unless set directly).</summary>
    [JsonIgnore]
    public LevelThemeSettings? renderSettings
    {
        get => renderSettingsValue ?? renderSettingsPath?.Value;
        set => renderSettingsValue = value;
    }

    /// <summary>Optional extra objects for the level (from <see cref="levelObjectsPrefabPath"/> unless set directly).</summary>
    [JsonIgnore]
    public SceneObject? levelObjectsPrefab
    {
        get => levelObjectsPrefabValue ?? levelObjectsPrefabPath?.Value;
        set => levelObjectsPrefabValue = value;
    }
}

/// <summary>A list of level seeds, used by the catalogue's tools.</summary>
public sealed class SeedList : DataAsset
{
    public int[] seeds = [];

    /// <summary>Appends a seed that is not in the list yet.</summary>
    public void AddSeed(int seed)
    {
        if (seeds.Length == 0) { seeds = [seed]; return; }
        if (Array.IndexOf(seeds, seed) >= 0) return;
        seeds = [.. seeds, seed];
    }
}

/// <summary>The level catalogue, the data asset at <see cref="ResourcePath"/>, loaded on first use.</summary>
public sealed class LevelDatabase : DataAsset
{
    public const string ResourcePath = "Data/LevelDatabase";
    public const string DefaultRulesName = "SequenceRules_Main";

    /// <summary>The rows, in level order.</summary>
    public LevelData[] data = [];

    /// <summary>The range of the computer riders' extra speed.</summary>
    public float minAISpeed;
    public float maxAISpeed;

    /// <summary>Resource path of the seed list the tools copy from.</summary>
    [JsonPropertyName("customSeedList")] public AssetRef<SeedList>? customSeedListPath;

    private SeedList? customSeedListValue;

    /// <summary>The seed list the tools copy from (from <see cref="customSeedListPath"/> unless set directly).</summary>
    [JsonIgnore]
    public SeedList? customSeedList
    {
        get => customSeedListValue ?? customSeedListPath?.Value;
        set => customSeedListValue = value;
    }

    private static LevelDatabase? loaded;
    private static bool setDirectly;

    /// <summary>The catalogue, loaded the first time it is read and again whenever the loaded one was unloaded
    /// (a catalogue set directly stays until it is replaced or <see cref="Unload"/>).</summary>
    /// <exception cref="ContentException">The catalogue is missing or cannot be read.</exception>
    public static LevelDatabase instance
    {
        get => setDirectly && loaded is not null ? loaded : Resources.LoadAgainIfGone(ref loaded, ResourcePath)
            ?? throw new ContentException(ResourcePath, "is missing: the level catalogue cannot load");
        internal set
        {
            loaded = value;
            setDirectly = value is not null;
        }
    }

    /// <summary>Forgets the loaded catalogue, so the next read loads it again.</summary>
    public static void Unload()
    {
        loaded = null;
        setDirectly = false;
    }

    /// <summary>The row at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the catalogue.</exception>
    public LevelData GetData(int index)
    {
        if ((uint)index >= (uint)data.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"level {index} is outside the catalogue of {data.Length}");
        return data[index];
    }

    // Authoring tools.

    public void ClearDatabase() => data = [];

    /// <summary>One new row per seed of <see cref="customSeedList"/>, numbered and named, with the main rules text.</summary>
    public void CopySeeds()
    {
        var list = customSeedList;
        if (list is null) return;
        data = new LevelData[list.seeds.Length];
        for (int i = 0; i < data.Length; i++)
            data[i] = new LevelData { levelNumber = i, name = LevelName(i), sequenceRulesName = DefaultRulesName, seed = list.seeds[i] };
    }

    public void SetLevelNumbers()
    {
        for (int i = 0; i < data.Length; i++) data[i].levelNumber = i;
    }

    public void SetLevelNames()
    {
        for (int i = 0; i < data.Length; i++) data[i].name = LevelName(i);
    }

    /// <summary>Gives every row a seed drawn from the shared random source.</summary>
    public void RandomiseSeeds()
    {
        foreach (var row in data) row.seed = GameRandom.Range(0, int.MaxValue);
    }

    private static string LevelName(int index) => string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", index + 1);
}

/// <summary>A level's look: sun, fog, ambient light, sky, time of day, music and named materials.</summary>
public sealed class LevelThemeSettings : DataAsset
{
    public Color titleColor = Color.White;
    public Color buttonColor = Color.White;

    /// <summary>Euler angles (degrees) of the sun light.</summary>
    public Vector3 sunAngle = new(50, -30, 0);
    public Color sunColor = Color.White;
    public Color fogColor = Color.White;
    public Color ambientColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Resource path of the sky material.</summary>
    [JsonPropertyName("skyMat")] public AssetRef<Material>? skyMatPath;

    private Material? skyMatValue;

    /// <summary>The sky material (from <see cref="skyMatPath"/> unless set directly).</summary>
    [JsonIgnore]
    public Material? skyMat
    {
        get => skyMatValue ?? skyMatPath?.Value;
        set => skyMatValue = value;
    }

    public bool sunFlare = true;
    public TimeOfDay timeOfDay = TimeOfDay.Day;

    /// <summary>Name of the level's music under the resource folder "Music/".</summary>
    public string musicname = "";

    /// <summary>Key and resource name (under "Materials/") of each theme material.</summary>
    public string[] materialKeys = [];
    public string[] materialNames = [];

    /// <summary>The theme materials by key, built on first use.</summary>
    [JsonIgnore] public readonly Dictionary<string, Material?> materials = new(StringComparer.Ordinal);

    /// <summary>The theme material for a key, or none for an unknown key.</summary>
    /// <exception cref="InvalidOperationException">A key appears twice, or the two lists differ in length.</exception>
    public Material? GetMaterial(string name)
    {
        if (materials.Count == 0 && materialKeys.Length > 0)
        {
            if (materialKeys.Length != materialNames.Length)
                throw new InvalidOperationException($"theme \"{AssetName}\": {materialKeys.Length} material keys but {materialNames.Length} names");
            try
            {
                for (int i = 0; i < materialKeys.Length; i++)
                    materials.Add(materialKeys[i], Resources.Load<Material>("Materials/" + materialNames[i]));
            }
            catch (ArgumentException)
            {
                materials.Clear();
                throw new InvalidOperationException($"theme \"{AssetName}\": a material key appears twice");
            }
        }
        return materials.TryGetValue(name, out var m) ? m : null;
    }

    public void TeardownMaterials() => materials.Clear();
}
