/*
 * Decides for one entry name whether cached bytes serve a fetch or a GET must be sent, then stores
 * the answer and reports to the waiting callers. FetchToCache answers at once or registers a
 * PendingRequest in pendingFetches, where later callers of that name add their callbacks. When the
 * request ends, Completed drops that registration, updates the payload and its entry, and Notify
 * runs the callbacks. A callback receives either a request to read from, or null and a flag saying
 * whether to read the cached payload.
 */
using System.Net.Http.Headers;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Persistence;

namespace Brimlo.Foundation.Net;

public sealed partial class DownloadCache
{
    /// <summary>
    /// The caching fetch of one entry: a fresh entry that holds the range is served at once without a request;
    /// otherwise one request per entry name is sent (a stale entry's conditional), later callers join it, and
    /// each callback receives the request (or none) and whether to read the cached payload instead.
    /// </summary>
    private void FetchToCache(string filename, string uri, int rangeStart, int rangeEnd, Action<KelmorHttp?, bool> onCompletion)
    {
        filesDict.TryGetValue(filename, out var existing);
        bool canUseCached = existing != null && existing.CanSatisfyRange(rangeStart, rangeEnd);
        if (existing != null && canUseCached && !existing.HasExpired())
        {
            SetFileUsed(existing);
            onCompletion(null, true);
            return;
        }
        if (pendingFetches.TryGetValue(filename, out var joined))
        {
            joined.onCompletion.Add(onCompletion);
            return;
        }

        var pending = new PendingRequest();
        pending.onCompletion.Add(onCompletion);
        // The address and range are checked before the name is registered, so these early returns
        // leave nothing pending. A stale entry that holds the range is still offered when the
        // address is refused.
        if (!IsWebAddress(uri))
        {
            Log.Warning($"download cache \"{name}\": only http and https addresses are fetched");
            onCompletion(null, canUseCached);
            return;
        }
        // RangeHeaderValue throws on negative or reversed bounds, and it is built outside the try
        // below; such an exception would leave the name registered and later callers waiting.
        if (!IsAskableRange(rangeStart, rangeEnd))
        {
            Log.Warning($"download cache \"{name}\": the byte range {rangeStart}-{rangeEnd} cannot be asked for");
            onCompletion(null, false);
            return;
        }
        pendingFetches[filename] = pending;
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        // Validators go out only when the entry holds the requested bytes: a 304 has no body, so
        // otherwise there would be nothing to serve.
        if (existing != null && canUseCached)
        {
            if (existing.lastModified > DateTime.MinValue)
                request.Headers.IfModifiedSince = new DateTimeOffset(DateTime.SpecifyKind(existing.lastModified, DateTimeKind.Utc));
            if (!string.IsNullOrEmpty(existing.etag)) request.Headers.TryAddWithoutValidation("If-None-Match", existing.etag);
        }
        // (0, 0) sends no Range header, (100, 0) asks for "bytes=100-" and (0, 99) for
        // "bytes=0-99".
        if (rangeStart != 0 || rangeEnd != 0)
            request.Headers.Range = new RangeHeaderValue(rangeStart, rangeEnd == 0 ? null : rangeEnd);
        try
        {
            pending.http = KelmorHttp.Request(request, null, null);
        }
        catch (Exception e)
        {
            pendingFetches.Remove(filename);
            Log.Warning($"download cache \"{name}\": the request could not be started ({e.GetType().Name})");
            onCompletion(null, canUseCached);
            return;
        }
        pending.http.timeout = requestTimeout;
        pending.http.onResponse = http => Completed(pending, filename, uri, existing != null, canUseCached, http);
    }

    // Both bounds inclusive and not negative; an end of 0 means up to the last byte.
    private static bool IsAskableRange(int start, int end) => start >= 0 && end >= 0 && (end == 0 || end >= start);

    private static bool IsWebAddress(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps);

    private void Completed(PendingRequest pending, string filename, string uri, bool existed, bool canUseCached, KelmorHttp http)
    {
        // Removed before the callbacks run: one that fetches the same name again then starts a new
        // request instead of adding to the list Notify is enumerating.
        pendingFetches.Remove(filename);
        bool failed = http.errorMessage != null && !IsValidPartial(http);
        bool hasBody = http.bytes != null || http.text != null;
        if (!failed && hasBody)
        {
            try
            {
                if (TryStoreCacheInfo(http, uri, filename) && EnsureDirectory())
                {
                    string path = GetPath(filename);
                    bool written = http.bytes != null
                        ? Persist.WriteAllBytes(path, http.bytes, encrypted)
                        : Persist.WriteAllText(path, http.text!, encrypted);
                    // A payload that could not be written must not be served from an entry that names it.
                    if (!written) RemoveFile(filename);
                    else if (filesDict.TryGetValue(filename, out var stored)) Stamp(stored);
                }
            }
            catch (Exception)
            {
                // Only the cached copy is given up here; the callers still get the answer from
                // memory.
                RemoveFile(filename);
            }
            Notify(pending, http, false);
            return;
        }
        if (existed)
        {
            if (http.response is { StatusCode: System.Net.HttpStatusCode.NotModified })
            {
                try
                {
                    TryStoreCacheInfo(http, uri, filename);
                }
                catch (Exception)
                {
                    // The stored copy is served all the same.
                }
            }
            // A failed request, such as a timeout, also ends here and falls back to the stale
            // copy. The entry is looked up again because it may have been removed while the
            // request ran.
            Notify(pending, null, canUseCached && filesDict.ContainsKey(filename));
            return;
        }
        Notify(pending, null, false);
    }

    private void Notify(PendingRequest pending, KelmorHttp? http, bool useCached)
    {
        foreach (var callback in pending.onCompletion)
        {
            // Caught per callback, so one that throws does not keep the joined callers after it
            // from their result.
            try
            {
                callback(http, useCached);
            }
            catch (Exception e)
            {
                Log.Error($"a download-cache callback failed: {e}");
            }
        }
    }
}
