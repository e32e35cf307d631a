using System.Security.Cryptography;
using System.Text;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Util;

namespace Brimlo.Foundation.Net;

/// <summary>
/// A named on-disk cache of files fetched over HTTP: per entry a payload file ("name.data") and a JSON
/// metadata file ("name.info") in the cache's folder. Standard caching headers decide what is stored and for
/// how long; fresh entries are served without a request, stale ones revalidated; callers that want one entry
/// at the same time share one request; with a capacity the least recently used entries are removed.
/// Everything runs on the main thread.
/// </summary>
/// <remarks>
/// Recency is kept as the payload file's last access time, which the cache sets itself whenever it uses an
/// entry: many Linux file systems update access times lazily or never, so the order across launches would
/// otherwise be lost.
/// </remarks>
public sealed partial class DownloadCache
{
    public const string DATA_FILE_EXT = ".data";

    public readonly string name;
    public readonly int capacity;
    public readonly bool encrypted;

    private readonly string folder;
    private LinkedList<CacheFileInfo>? filesLru;
    private Dictionary<string, CacheFileInfo> filesDict = new();
    private readonly Dictionary<string, PendingRequest> pendingFetches = new(StringComparer.Ordinal);
    private DateTime lastStamp;

    /// <summary>Raised with the payload path before an entry is removed.</summary>
    public event Action<string>? onRemoveFile;

    /// <summary>Seconds after which a request of this cache is aborted.</summary>
    internal int requestTimeout = KelmorHttp.DEFAULT_TIMEOUT;

    public DownloadCache(string name, bool useTemporaryCache, int capacity, bool encrypt)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        this.capacity = capacity;
        encrypted = encrypt;
        string root = useTemporaryCache ? KelmorIO.TemporaryCachePath : KelmorIO.PersistentDataPath;
        folder = root.TrimEnd('/', Path.DirectorySeparatorChar) + "/" + name + "/";
        Init();
        Clean();
    }

    /// <summary>The cache's folder, ending with "/".</summary>
    public string cachePath => folder;

    public int FileCount() => filesDict.Count;

    public IEnumerable<string> FileNames() => filesDict.Keys;

    public string GetPath(string filename) => folder + filename + DATA_FILE_EXT;

    public CacheFileInfo? GetFileInfo(string filename, bool hash)
    {
        if (hash) filename = GetHashFromUri(filename);
        return filesDict.GetValueOrDefault(filename);
    }

    /// <summary>The lower-case hexadecimal MD5 of the address's UTF-8 bytes, the default entry name.</summary>
    public static string GetHashFromUri(string uri) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(uri)));

    // ---- opening and eviction ----------------------------------------------------------------------------

    private void Init()
    {
        filesDict = new Dictionary<string, CacheFileInfo>(capacity > 0 ? capacity : 1, StringComparer.Ordinal);
        if (capacity > 0) filesLru = new LinkedList<CacheFileInfo>();
        var found = new List<(CacheFileInfo Entry, DateTime Used)>();
        try
        {
            if (!KelmorIO.Directory.Exists(folder)) return;
            foreach (string file in KelmorIO.Directory.GetFiles(folder))
            {
                if (!file.EndsWith(DATA_FILE_EXT, StringComparison.Ordinal)) continue;
                string entryName = Path.GetFileName(file)[..^DATA_FILE_EXT.Length];
                var entry = new CacheFileInfo(entryName);
                entry.LoadMeta(folder, encrypted);
                if (!HoldsWhatItSays(entry, file))
                {
                    // Cut short (a crash mid-write of an older version, a foreign copy): removed, so it is fetched again.
                    DeleteFiles(entry);
                    continue;
                }
                filesDict[entryName] = entry;
                found.Add((entry, SafeAccessTime(file)));
            }
        }
        catch (Exception)
        {
            // What was indexed so far stays.
        }
        finally
        {
            if (filesLru != null)
            {
                found.Sort(static (a, b) => a.Used.CompareTo(b.Used));
                foreach (var (entry, used) in found)
                {
                    entry.lruNode = filesLru.AddLast(entry);
                    if (used > lastStamp) lastStamp = used;
                }
            }
        }
    }

    // An unencrypted payload must be as long as its metadata says; an unknown length cannot be checked.
    private bool HoldsWhatItSays(CacheFileInfo entry, string file)
    {
        // A text body is stored as UTF-8, which need not be as long as the bytes the server sent.
        if (encrypted || IsText(entry.contentType)) return true;
        long size = new FileInfo(file).Length;
        if (!entry.IsWhole) return size == (long)entry.partialEnd - entry.partialStart + 1;
        return entry.length <= 0 || size == entry.length;
    }

    private static bool IsText(string? contentType) =>
        contentType != null && (contentType.StartsWith("text/", StringComparison.Ordinal) || contentType.StartsWith("application/json", StringComparison.Ordinal));

    private static DateTime SafeAccessTime(string file)
    {
        try
        {
            return KelmorIO.File.GetLastAccessTimeUtc(file);
        }
        catch (Exception)
        {
            return DateTime.MinValue;
        }
    }

    /// <summary>Removes least recently used entries while there are more than the capacity.</summary>
    private void Clean()
    {
        if (filesLru == null) return;
        while (filesLru.Count > capacity && filesLru.First is { } oldest) RemoveFile(oldest.Value);
    }

    // ---- using, adding and removing ----------------------------------------------------------------------

    /// <summary>Marks an entry most recently used, or indexes a new entry without metadata (then evicts).</summary>
    public CacheFileInfo SetFileUsed(string filename)
    {
        if (filesDict.TryGetValue(filename, out var entry))
        {
            SetFileUsed(entry);
            return entry;
        }
        entry = new CacheFileInfo(filename);
        filesDict[filename] = entry;
        if (filesLru != null) entry.lruNode = filesLru.AddLast(entry);
        Stamp(entry);
        Clean();
        return entry;
    }

    private void SetFileUsed(CacheFileInfo entry)
    {
        if (filesLru != null && entry.lruNode != null)
        {
            filesLru.Remove(entry.lruNode);
            filesLru.AddLast(entry.lruNode);
        }
        Stamp(entry);
    }

    // The recency stamp on the payload, strictly later than every earlier one so the order survives a relaunch.
    private void Stamp(CacheFileInfo entry)
    {
        if (filesLru == null) return;
        var now = DateTime.UtcNow;
        lastStamp = now > lastStamp ? now : lastStamp.AddTicks(TimeSpan.TicksPerMillisecond);
        try
        {
            string path = GetPath(entry.filename);
            if (KelmorIO.File.Exists(path)) File.SetLastAccessTimeUtc(path, lastStamp);
        }
        catch (Exception)
        {
            // Without the stamp the entry only loses its place after a relaunch.
        }
    }

    public void RemoveFile(string filename)
    {
        if (filesDict.TryGetValue(filename, out var entry)) RemoveFile(entry);
    }

    private void RemoveFile(CacheFileInfo entry)
    {
        string path = GetPath(entry.filename);
        try
        {
            onRemoveFile?.Invoke(path);
        }
        catch (Exception e)
        {
            Brimlo.Engine.Platform.Log.Error($"a download-cache removal listener failed: {e.Message}");
        }
        if (entry.lruNode != null) filesLru?.Remove(entry.lruNode);
        entry.lruNode = null;
        filesDict.Remove(entry.filename);
        DeleteFiles(entry);
    }

    private void DeleteFiles(CacheFileInfo entry)
    {
        TryDelete(GetPath(entry.filename));
        TryDelete(folder + entry.filename + CacheFileInfo.FILE_EXT);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (KelmorIO.File.Exists(path)) KelmorIO.File.Delete(path);
        }
        catch (Exception)
        {
            // The index no longer names it; a leftover is ignored.
        }
    }

    private bool EnsureDirectory()
    {
        try
        {
            if (!KelmorIO.Directory.Exists(folder)) KelmorIO.Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Imports a file as an entry; the entry's payload must not exist yet. Failures are swallowed.</summary>
    public void CopyFrom(string filename, string sourcePath)
    {
        try
        {
            TryDelete(folder + filename + CacheFileInfo.FILE_EXT);
            if (!EnsureDirectory()) return;
            KelmorIO.File.Copy(sourcePath, GetPath(filename));
            SetFileUsed(filename);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Copies an entry's payload to a path that must not exist and marks it used. Failures are swallowed.</summary>
    public void CopyTo(string filename, string destinationPath)
    {
        try
        {
            KelmorIO.File.Copy(GetPath(filename), destinationPath);
            SetFileUsed(filename);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>A request under way and every caller waiting for its entry.</summary>
    private sealed class PendingRequest
    {
        public KelmorHttp? http;
        public readonly List<Action<KelmorHttp?, bool>> onCompletion = new(2);
    }

    // Images decoded for an address, shared while something still uses them.
    private readonly Dictionary<string, WeakReference<Texture2D>> textureCache = new(StringComparer.Ordinal);
}
