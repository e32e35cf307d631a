using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Persistence;

namespace Brimlo.Game.Track.Baking;

/// <summary>
/// A bake configuration: its bake groups (source materials and the target they merge into), the cache of its
/// themes' baked meshes (one ".vfm" file per theme in a folder per cache version), the current theme's meshes
/// in memory and any parked ("stashed") themes.
/// </summary>
public sealed partial class VertexBakeConfig
{
    /// <summary>Appended to <see cref="cacheVersion"/> to name the cache version folder.</summary>
    public const string CACHE_FORMAT = "a";
    public const string FileExtension = ".vfm";

    /// <summary>Every enabled configuration.</summary>
    public static readonly HashSet<VertexBakeConfig> configs = [];

    /// <summary>The configuration's name, which names its cache folder.</summary>
    public string name;
    /// <summary>Cache version; empty means no file cache.</summary>
    public string cacheVersion = "";
    public BakeGroup[] bakeGroups = [];

    public FileCache? cache;
    public string? currentTheme;
    public Dictionary<string, Mesh?[]?>? bakedMeshes;
    public long endOfCache = -1;
    public BinaryWriter? binWriter;
    public Dictionary<string, Dictionary<string, Mesh?[]?>?>? themeStashes;
    public readonly Dictionary<Material, int> srcLookup = [];

    static VertexBakeConfig()
    {
        ProcessState.RegisterReset("Game.VertexBakeConfig", static () =>
        {
            foreach (var c in configs.ToArray()) c.Save();
            configs.Clear();
        });
    }

    public VertexBakeConfig(string name) => this.name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>Saves every configuration with an open writer.</summary>
    public static void SaveAllBakes()
    {
        foreach (var c in configs) if (!c.IsSaved()) c.Save();
    }

    public static void UnloadAllBakes(string? themeToKeep)
    {
        foreach (var c in configs.ToArray()) c.Unload(themeToKeep);
    }

    /// <summary>Registers the configuration, opens its cache and builds the material look-up.</summary>
    public void OnEnable()
    {
        if (bakedMeshes is null)
        {
            Save();
            currentTheme = null;
            endOfCache = -1;
        }
        if (!string.IsNullOrEmpty(cacheVersion) && cache is null) cache = new FileCache(name, cacheVersion + CACHE_FORMAT);
        configs.Add(this);
        srcLookup.Clear();
        for (var g = 0; g < bakeGroups.Length; g++)
            for (var s = 0; s < bakeGroups[g].sources.Length; s++)
                if (bakeGroups[g].sources[s].material is { } m) srcLookup[m] = g * 65536 + s;
    }

    public void OnDestroy()
    {
        Unload(null);
        configs.Remove(this);
    }

    public string? GetCurrentTheme() => currentTheme;

    public bool IsSaved() => binWriter is null;

    /// <summary>The group and source numbers of a material; -1 and -1 for none or an unknown one.</summary>
    public void GetBakeSource(Material? material, out int group, out int source)
    {
        if (material is not null && srcLookup.TryGetValue(material, out var key))
        {
            group = key / 65536;
            source = key % 65536;
            return;
        }
        group = -1;
        source = -1;
    }

    /// <summary>Makes the theme current: back from the stash, or read from its cache file.</summary>
    public void Load(string theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        if (theme == currentTheme) return;
        StashTheme();
        if (TryUnstashTheme(theme)) return;
        currentTheme = theme;
        bakedMeshes = new Dictionary<string, Mesh?[]?>(StringComparer.Ordinal);
        endOfCache = 0;
        cache?.Load(theme + FileExtension, LoadAllMeshes);
    }

    /// <summary>The meshes of a bake name in the given (or current) theme; true also for an entry without meshes.</summary>
    public bool TryGetMeshes(string? theme, string bakeName, out Mesh?[]? meshes)
    {
        if (theme is not null && theme != currentTheme) Load(theme);
        meshes = null;
        return bakedMeshes is not null && bakedMeshes.TryGetValue(bakeName, out meshes);
    }

    /// <summary>Stores one entry: written to the current theme's file when it can be, kept in memory in any case.</summary>
    public void AddMeshes(string? theme, string bakeName, VertexFilteredMeshInfo?[]? records, Mesh?[]? meshes)
    {
        ArgumentNullException.ThrowIfNull(bakeName);
        try
        {
            SaveMeshes(bakeName, records);
        }
        catch (Exception)
        {
            // A failed write leaves the bake in memory only.
        }
        bakedMeshes?.TryAdd(bakeName, meshes);
    }

    /// <summary>Flushes and closes the writer of the current theme's file.</summary>
    public void Save()
    {
        if (currentTheme is null || binWriter is null) return;
        try
        {
            binWriter.Flush();
            binWriter.Dispose();
        }
        catch (Exception)
        {
            // Nothing more can be done for this file; the next write cuts it to its last complete entry.
        }
        binWriter = null;
    }

    public void StashTheme()
    {
        if (currentTheme is null) return;
        Save();
        themeStashes ??= new Dictionary<string, Dictionary<string, Mesh?[]?>?>(StringComparer.Ordinal);
        themeStashes[currentTheme] = bakedMeshes;
        currentTheme = null;
        bakedMeshes = null;
        endOfCache = -1;
    }

    public bool TryUnstashTheme(string theme)
    {
        if (themeStashes is null || !themeStashes.Remove(theme, out var meshes)) return false;
        currentTheme = theme;
        bakedMeshes = meshes;
        endOfCache = -1;
        return true;
    }

    public void UnloadCurrent()
    {
        Save();
        if (bakedMeshes is not null)
            foreach (var entry in bakedMeshes.Values)
                if (entry is not null)
                    foreach (var mesh in entry)
                        if (EngineObject.IsAlive(mesh)) mesh!.Release();
        currentTheme = null;
        bakedMeshes = null;
        endOfCache = -1;
    }

    /// <summary>Releases every theme's meshes except those of the theme to keep, which stays (or becomes) current.</summary>
    public void Unload(string? themeToKeep)
    {
        if (currentTheme is not null && currentTheme == themeToKeep)
        {
            if (themeStashes is null) return;
            StashTheme();
        }
        UnloadCurrent();
        if (themeStashes is not null)
            foreach (var theme in themeStashes.Keys.ToArray())
            {
                if (theme == themeToKeep) continue;
                TryUnstashTheme(theme);
                UnloadCurrent();
            }
        if (themeToKeep is not null) TryUnstashTheme(themeToKeep);
    }
}
