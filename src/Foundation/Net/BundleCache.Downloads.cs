using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;

namespace Brimlo.Foundation.Net;

public sealed partial class BundleCache
{
    private readonly List<KelmorHttp> currentReq;
    private Action<bool>? completionHandler;
    private bool pauseDownload;

    /// <summary>
    /// Downloads the needed items, at most <see cref="MAX_CONCURRENT_DOWNLOADS"/> at once, the first ones spread
    /// over the list. The callback gets true once no item is needed, or false at the first failed download (the
    /// downloads under way then finish, but none starts) or after <see cref="PauseDownload"/>. With nothing
    /// needed nothing starts and the callback is not called.
    /// </summary>
    public void DownloadAll(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        pauseDownload = false;
        completionHandler = callback;
        if (items is not { Length: > 0 }) return;
        int spread = items.Length / MAX_CONCURRENT_DOWNLOADS;
        for (int k = 0; currentReq.Count < MAX_CONCURRENT_DOWNLOADS && currentReq.Count < neededItems; k++)
            if (!DownloadNext(k * spread % items.Length)) break;
    }

    /// <summary>Aborts the downloads under way; the last of them to complete reports false.</summary>
    public void PauseDownload()
    {
        pauseDownload = true;
        foreach (var request in currentReq.ToArray()) request.Abort();
    }

    /// <summary>Starts the first item from <paramref name="start"/> on (wrapping) that is neither present nor downloading.</summary>
    private bool DownloadNext(int start)
    {
        var list = items!;
        for (int k = 0; k < list.Length; k++)
        {
            int i = (start + k) % list.Length;
            if (list[i].exists || list[i].downloading) continue;
            currentReq.Add(FetchToCache(i));
            return true;
        }
        return false;
    }

    private KelmorHttp FetchToCache(int index)
    {
        var list = items!;
        list[index].downloading = true;
        var http = KelmorHttp.Request("GET", (sourceUri ?? "") + list[index].source, (byte[]?)null, null);
        http.timeout = timeout;
        http.onResponse = r =>
        {
            // The manifest may have been replaced meanwhile: the completion then belongs to no item.
            bool current = ReferenceEquals(list, items);
            if (current) list[index].downloading = false;
            bool ok = current && Store(index, r);
            OnDownloadComplete(r, index, ok);
        };
        return http;
    }

    /// <summary>Writes a download that has the stated size and MD5 to the item's file.</summary>
    private bool Store(int index, KelmorHttp r)
    {
        ref var item = ref items![index];
        if (r.errorMessage is not null || r.bytes is not { } body) return Failed(item, r.errorMessage ?? "the server sent text, not the file");
        if (body.Length != item.size) return Failed(item, $"{body.Length} bytes arrived");
        if (!string.Equals(CalcMD5String(body), item.md5, StringComparison.Ordinal)) return Failed(item, "its MD5 differs");
        if (!EnsureDirectory()) return Failed(item, "the cache folder cannot be made");
        try
        {
            File.WriteAllBytes(GetFilePath(index), body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(item, $"it cannot be written: {e.Message}");
        }
        if (!item.exists)
        {
            item.exists = true;
            neededSize -= item.size;
            neededItems--;
        }
        return true;
    }

    private static bool Failed(Item item, string why)
    {
        Log.Warning($"data-pack cache: the download of {Describe(item)} failed: {why}");
        return false;
    }

    private void OnDownloadComplete(KelmorHttp request, int index, bool success)
    {
        currentReq.Remove(request);
        if (neededItems == 0) Finish(true);
        else if (pauseDownload)
        {
            if (currentReq.Count == 0) Finish(false);
        }
        else if (success)
        {
            if (completionHandler is not null && currentReq.Count < neededItems && items is { Length: > 0 } list)
                DownloadNext((index + 1) % list.Length);
        }
        else Finish(false);
    }

    private void Finish(bool result) => SendCompletionResult(result);

    /// <summary>Calls and clears the callback of <see cref="DownloadAll"/>.</summary>
    private void SendCompletionResult(bool result)
    {
        var handler = completionHandler;
        completionHandler = null;
        handler?.Invoke(result);
    }

    // ---- the packaged pack ----------------------------------------------------------------------------------

    /// <summary>
    /// A task for the app host: loads the packaged pack at <paramref name="path"/> and splits it into the items'
    /// files on a pool thread, ending when the split has. A missing pack writes nothing. The items are not marked
    /// present: a following <see cref="Scan"/> does that.
    /// </summary>
    public IEnumerator PopulateFromResources(string path)
    {
        var request = Resources.LoadAsync<TextAsset>(path);
        while (!request.IsDone) yield return null;
        var bytes = request.Asset?.Bytes;
        Resources.Unload(path);
        if (bytes is null) yield break;
        var done = PopulateFromPackDataAsync(bytes);
        while (!done.Wait(0)) yield return null;
    }

    /// <summary>
    /// Splits a pack (the items' files back to back, in manifest order) into the folder on a pool thread; the
    /// semaphore is released when it is done, whatever happened. The split stops at the first failure, and before
    /// an item whose bytes the pack does not hold in full.
    /// </summary>
    public SemaphoreSlim PopulateFromPackDataAsync(byte[] pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        var done = new SemaphoreSlim(0, 1);
        var list = items ?? [];
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                if (!EnsureDirectory()) return;
                long offset = 0;
                foreach (var item in list)
                {
                    if (offset + item.size > pack.Length)
                    {
                        Log.Warning($"data-pack cache: the pack ends inside {Describe(item)}");
                        return;
                    }
                    using (var file = new FileStream(cachePath + item.md5, FileMode.Create, FileAccess.Write, FileShare.None))
                        file.Write(pack, (int)offset, item.size);
                    offset += item.size;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"data-pack cache: splitting the pack failed: {e.Message}");
            }
            finally
            {
                done.Release();
            }
        });
        return done;
    }
}
