using System.Globalization;
using System.Security.Cryptography;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Host.Android.App;
using Brimlo.Foundation.Persistence;

namespace Brimlo.Foundation.Net;

/// <summary>
/// Keeps a set of downloadable content files in a folder of the device's cache, as a JSON manifest describes
/// them: finds which are present, downloads the missing ones (at most six at once, each checked for size and
/// MD5), can fill the folder at once from a pack packaged with the app, and opens the files by manifest name.
/// Each file is stored under its MD5 text as its name.
/// </summary>
/// <remarks>
/// Expected use: construct; <see cref="SetConfig"/>; <see cref="Scan"/> (and <see cref="Clean"/>); then
/// <see cref="IsReady"/>, or <see cref="DownloadAll"/>, or a fill from the pack followed by another scan; then
/// the loads. Everything runs on the main thread except the pack split, which runs on a pool thread.
/// </remarks>
public sealed partial class BundleCache
{
    public const string PLATFORM = "android";
    public const int MAX_CONCURRENT_DOWNLOADS = 6;

    public struct Item
    {
        public string fullName;
        public int size;
        public string source;
        public string md5;
        public int crc;
        public bool exists;
        public bool downloading;
    }

    public readonly string cachePath;
    public string? sourceUri;
    public Item[]? items;
    private readonly Dictionary<string, int> itemLookup = new(StringComparer.Ordinal);
    public int neededSize;
    public int neededItems;
    public bool scanned;
    public string[]? unused;

    /// <summary>Seconds after which a download that has not finished is aborted (and counts as failed).</summary>
    public int timeout = KelmorHttp.DEFAULT_TIMEOUT;

    public BundleCache(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!IsPlainFileName(name)) throw new ArgumentException($"the cache name \"{name}\" is not a plain folder name", nameof(name));
        cachePath = GetParentDirectory() + "/" + name + "/";
        currentReq = new List<KelmorHttp>(MAX_CONCURRENT_DOWNLOADS);
    }

    /// <summary>The app's cache folder.</summary>
    public static string GetParentDirectory() => Activity.current.getCacheDir();

    // ---- the manifest ----------------------------------------------------------------------------------------

    /// <summary>Reads the manifest: its base address ("src", else <paramref name="defaultUri"/>) and its items; every item counts as needed.</summary>
    /// <exception cref="InvalidDataException">
    /// The manifest is not JSON, an item lacks a field, a name repeats, or an item's file name (its "md5") is not a
    /// plain file name: one with a path separator, "..", or a rooted path would be written outside the cache folder.
    /// The cache is then left without items.
    /// </exception>
    public void SetConfig(string manifest, string? defaultUri)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        items = null;
        itemLookup.Clear();
        neededSize = 0;
        neededItems = 0;
        unused = null;
        scanned = false;
        sourceUri = defaultUri;
        JsonObject root;
        try
        {
            root = Json.Parse(manifest) as JsonObject ?? throw new InvalidDataException("the manifest is not a JSON object");
        }
        catch (JsonParseException e)
        {
            throw new InvalidDataException($"the manifest is not valid JSON: {e.Message}", e);
        }
        if (root.TryGetValue("src", out var src)) sourceUri = src as string;
        if (!root.TryGetValue("items", out var list) || list is not List<object?> entries) return;

        var read = new Item[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is not JsonObject e) throw Refuse($"item {i} is not an object");
            var name = e.TryGetValue("name", out var n) && n is string s ? s : throw Refuse($"item {i} has no name");
            if (!itemLookup.TryAdd(name, i)) throw Refuse($"the item name \"{name}\" repeats");
            var md5 = e.TryGetValue("md5", out var h) && h is string hash ? hash : throw Refuse($"item \"{name}\" has no md5");
            if (!IsPlainFileName(md5))
            {
                Log.Error($"data-pack cache: item \"{name}\" would be stored outside the cache folder (\"{md5}\"); the manifest is refused");
                throw Refuse($"item \"{name}\": \"{md5}\" is not a plain file name");
            }
            read[i] = new Item
            {
                fullName = name,
                source = e.TryGetValue("src", out var itemSrc) && itemSrc is string { Length: > 0 } text ? text : name,
                size = Int(e, "size", name),
                md5 = md5,
                crc = e.ContainsKey("crc") ? Int(e, "crc", name) : 0,
            };
            neededSize += read[i].size;
        }
        items = read;
        neededItems = read.Length;
    }

    private InvalidDataException Refuse(string reason)
    {
        items = null;
        itemLookup.Clear();
        neededSize = 0;
        neededItems = 0;
        return new InvalidDataException($"data-pack manifest: {reason}");
    }

    private int Int(JsonObject e, string key, string name) =>
        e.TryGetValue(key, out var v) && v is long l && l is >= int.MinValue and <= int.MaxValue && (key != "size" || l >= 0)
            ? (int)l
            : throw Refuse($"item \"{name}\": \"{key}\" is not a {(key == "size" ? "size" : "32-bit integer")}");

    /// <summary>A name that stays inside its folder: not empty, no path separator, not "." or "..", not rooted.</summary>
    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0
        && !Path.IsPathRooted(name) && !name.Contains(':', StringComparison.Ordinal);

    // ---- the folder -----------------------------------------------------------------------------------------

    public bool Exists() => Directory.Exists(cachePath);

    /// <summary>Marks the items whose file is present with the right length (a file of the wrong length is deleted) and lists the files no item names.</summary>
    public void Scan()
    {
        scanned = true;
        if (items is null || !Exists()) return;
        try
        {
            var files = new HashSet<string>(Directory.EnumerateFiles(cachePath).Select(Path.GetFileName)!, StringComparer.Ordinal);
            var known = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < items.Length; i++)
            {
                ref var item = ref items[i];
                known.Add(item.md5);
                if (!files.Contains(item.md5)) continue;
                var path = GetFilePath(i);
                if (new FileInfo(path).Length != item.size)
                {
                    File.Delete(path);
                    continue;
                }
                if (item.exists) continue;
                item.exists = true;
                neededSize -= item.size;
                neededItems--;
            }
            unused = [.. files.Where(f => !known.Contains(f))];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The operating system may clear its cache at any time: what was found stands.
        }
    }

    /// <summary>Deletes the files that belong to no item; stops at the first failure and keeps the list.</summary>
    public void Clean()
    {
        if (unused is null) return;
        foreach (var name in unused)
        {
            try { File.Delete(cachePath + name); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        }
        unused = null;
    }

    public bool IsReady() => items is not null && neededItems == 0;

    public int GetRemainingDownloadSize() => neededSize;

    private bool EnsureDirectory()
    {
        try
        {
            Directory.CreateDirectory(cachePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ---- opening files --------------------------------------------------------------------------------------

    /// <exception cref="KeyNotFoundException">The manifest names no such item.</exception>
    public string GetFilePath(string name) =>
        itemLookup.TryGetValue(name, out var i) ? GetFilePath(i) : throw new KeyNotFoundException($"the data-pack manifest has no item \"{name}\"");

    private string GetFilePath(int index) => cachePath + items![index].md5;

    /// <summary>The item's file read whole, or null when it cannot be read.</summary>
    public byte[]? LoadDataSync(string name) => Persist.ReadAllBytes(GetFilePath(name), encrypted: false);

    /// <summary>Reads the item's file in the background; the callback gets the bytes (null on failure) on the main thread.</summary>
    public Routine LoadDataAsync(string name, Action<byte[]?> callback) => Persist.ReadAllBytesAsync(GetFilePath(name), callback, encrypted: false);

    public static string CalcMD5String(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static string Describe(Item item) => string.Create(CultureInfo.InvariantCulture, $"\"{item.fullName}\" ({item.size} bytes)");
}
