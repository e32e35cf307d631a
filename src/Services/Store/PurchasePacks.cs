using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Net;
using Brimlo.Foundation.Util;

namespace Brimlo.Services.Store;

/// <summary>
/// The purchase packs the app knows: packs packaged with the game and packs received as signed texts and kept in
/// the "PurchasePacks" download cache. A pack text counts only when its signature verifies, so a text changed on
/// the device is rejected. Load the cache first (it starts a new set and the item index), then the packaged packs.
/// Main thread only.
/// </summary>
public static partial class PurchasePacks
{
    public const string CacheName = "PurchasePacks";

    private static DownloadCache? _fileCache;
    private static Dictionary<string, Pack> packs = new(StringComparer.Ordinal);
    private static Dictionary<string, Dictionary<string, Pack>>? itemsInPacks;
    private static Pack[]? _cachedList;

    /// <summary>The cache of signed pack texts: persistent, unlimited, not encrypted.</summary>
    public static DownloadCache fileCache => _fileCache ??= new DownloadCache(CacheName, false, -1, false);

    internal static void ResetForTests()
    {
        _fileCache = null;
        packs = new Dictionary<string, Pack>(StringComparer.Ordinal);
        itemsInPacks = null;
        _cachedList = null;
    }

    /// <summary>Starts a new pack set and item index and registers every cached pack text that verifies; any other file is skipped.</summary>
    public static void LoadAllFromCache()
    {
        var cache = fileCache;
        packs = new Dictionary<string, Pack>(cache.FileCount(), StringComparer.Ordinal);
        itemsInPacks = new Dictionary<string, Dictionary<string, Pack>>(StringComparer.Ordinal);
        _cachedList = null;
        foreach (var name in cache.FileNames().ToArray())
        {
            try
            {
                var pack = ParsePack(KelmorIO.File.ReadAllText(cache.GetPath(name)));
                if (pack is null)
                {
                    Log.Warning($"Purchase packs: the cached pack \"{name}\" is not a valid signed pack; skipped");
                    continue;
                }
                AddPack(pack);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                Log.Warning($"Purchase packs: the cached pack \"{name}\" was skipped ({e.Message})");
            }
        }
    }

    /// <summary>Adds the packaged packs, highest priority first; an identifier already registered stops the load with an error.</summary>
    public static void LoadAllFromResources()
    {
        var root = Global.ResourceRoot;
        var objects = Resources.LoadAll<PurchasePackObject>(string.IsNullOrEmpty(root) ? "Packs" : root + "/Packs");
        if (objects.Length == 0) return;
        foreach (var packObject in objects.OrderByDescending(static o => o.priority))
        {
            try
            {
                AddPack(packObject.BuildPack());
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Error($"Purchase packs: the packaged pack \"{packObject.AssetPath}\" stops the load: {e.Message}");
                return;
            }
        }
    }

    /// <summary>Registers the pack and enters it under each of its items.</summary>
    /// <exception cref="ArgumentException">The pack has no product identifier, or one already registered.</exception>
    /// <exception cref="InvalidOperationException">No cache load has made the item index yet.</exception>
    public static void AddPack(Pack pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        var index = itemsInPacks ?? throw new InvalidOperationException("load the cached packs before adding packs");
        if (string.IsNullOrEmpty(pack.productID)) throw new ArgumentException("a pack needs a product identifier", nameof(pack));
        if (!packs.TryAdd(pack.productID, pack)) throw new ArgumentException($"the pack \"{pack.productID}\" is already registered", nameof(pack));
        foreach (var item in pack.productIDs ?? [])
        {
            if (!index.TryGetValue(item, out var holders)) index[item] = holders = new Dictionary<string, Pack>(StringComparer.Ordinal);
            holders[pack.productID] = pack;
        }
        _cachedList = null;
    }

    public static void RemovePack(Pack pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        var index = itemsInPacks ?? throw new InvalidOperationException("load the cached packs before removing packs");
        if (pack.productID is null) return;
        packs.Remove(pack.productID);
        foreach (var item in pack.productIDs ?? [])
        {
            if (!index.TryGetValue(item, out var holders)) continue;
            holders.Remove(pack.productID);
            if (holders.Count == 0) index.Remove(item);
        }
        _cachedList = null;
    }

    /// <summary>Keeps the pack's signed text in the cache, for the next launch's cache load.</summary>
    public static void CachePack(Pack pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        if (!IsSafeEntryName(pack.productID, "cached")) return;
        if (pack.raw is null)
        {
            Log.Error($"Purchase packs: the pack \"{pack.productID}\" has no signed text to cache");
            return;
        }
        try
        {
            KelmorIO.Directory.CreateDirectory(fileCache.cachePath);
            KelmorIO.File.WriteAllText(fileCache.GetPath(pack.productID!), pack.raw);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Purchase packs: the pack \"{pack.productID}\" cannot be cached ({e.Message})");
            return;
        }
        fileCache.SetFileUsed(pack.productID!);
    }

    public static void UnCachePack(Pack pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        if (!IsSafeEntryName(pack.productID, "removed from the cache")) return;
        fileCache.RemoveFile(pack.productID!);
    }

    // A product identifier names a cache file: one with a path separator or ".." could reach outside the cache
    // folder, so such a pack is refused.
    private static bool IsSafeEntryName(string? name, string what)
    {
        if (!string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && !name.Contains("..", StringComparison.Ordinal)) return true;
        Log.Error($"Purchase packs: a pack whose identifier is not a plain file name cannot be {what}; refused");
        return false;
    }

    public static Pack[] GetAllPacks() => _cachedList ??= [.. packs.Values];

    public static Pack[] GetAllValidPacks() => GetAllPacks().Where(static p => p.isValid).ToArray();

    public static string[] GetPackIDs() => [.. packs.Keys];

    public static Pack? GetPackFromPackProductID(string productID) => packs.GetValueOrDefault(productID);

    /// <summary>The packs that contain the item; none when no pack does.</summary>
    public static Pack[]? GetPacksFromBundledItemProductID(string productID)
    {
        var index = itemsInPacks ?? throw new InvalidOperationException("load the cached packs before looking up items");
        return index.TryGetValue(productID, out var holders) ? [.. holders.Values] : null;
    }
}
