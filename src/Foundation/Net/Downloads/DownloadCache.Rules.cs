using System.Globalization;
using System.Net;
using Brimlo.Engine;

namespace Brimlo.Foundation.Net;

public sealed partial class DownloadCache
{
    private static readonly TimeSpan LongExpiry = TimeSpan.FromDays(365);

    /// <summary>
    /// The directives of a "Cache-Control" header, lower-cased and trimmed; a value without '=' is null, one
    /// pair of surrounding double quotes is removed, and a later directive of a name replaces an earlier one.
    /// </summary>
    internal static Dictionary<string, string?> ParseCacheControl(string header)
    {
        var directives = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (string raw in header.Split(','))
        {
            string item = raw.Trim(' ', '\t').ToLowerInvariant();
            int eq = item.IndexOf('=');
            if (eq < 0)
            {
                directives[item] = null;
                continue;
            }
            string value = item[(eq + 1)..];
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            directives[item[..eq]] = value;
        }
        return directives;
    }

    /// <summary>A response header, whether the HTTP stack filed it with the message or with its body.</summary>
    private static string? Header(HttpResponseMessage response, string header)
    {
        if (response.Headers.TryGetValues(header, out var values)) return string.Join(", ", values);
        if (response.Content.Headers.TryGetValues(header, out values)) return string.Join(", ", values);
        return null;
    }

    /// <summary>Status 206 with a "Content-Range" that begins with "bytes ".</summary>
    internal static bool IsValidPartial(KelmorHttp http) =>
        http.response is { StatusCode: HttpStatusCode.PartialContent } r &&
        Header(r, "Content-Range") is { } range && range.StartsWith("bytes ", StringComparison.Ordinal);

    /// <summary>"bytes FIRST-LAST/TOTAL" or "bytes FIRST-LAST/*" (total 0), plain decimal digits; checked for sense.</summary>
    internal static bool TryParseContentRange(string? text, out int first, out int last, out int total)
    {
        first = last = total = 0;
        if (text is null || !text.StartsWith("bytes ", StringComparison.Ordinal)) return false;
        string rest = text["bytes ".Length..];
        int dash = rest.IndexOf('-'), slash = rest.IndexOf('/');
        if (dash <= 0 || slash < dash) return false;
        if (!Digits(rest[..dash], out first) || !Digits(rest[(dash + 1)..slash], out last)) return false;
        string totalText = rest[(slash + 1)..];
        if (totalText != "*" && !Digits(totalText, out total)) return false;
        if (last < first) return false;
        return total == 0 || total > last;
    }

    private static bool Digits(string text, out int value)
    {
        value = 0;
        if (text.Length == 0) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Decides from the response's caching headers whether, and until when, the entry may be kept, and stores
    /// its metadata when it may. True when it stored. A 304 never loses the payload it confirms: when its
    /// headers would forbid keeping the entry, the entry is kept stale, so it is served now and revalidated
    /// at its next use.
    /// </summary>
    internal bool TryStoreCacheInfo(KelmorHttp http, string uri, string filename)
    {
        var response = http.response;
        if (response is null) return false;
        int status = (int)response.StatusCode;
        bool notModified = status == 304;

        DateTime baseTime = KelmorHttp.TryParseDate(Header(response, "Date"), out var date) ? date : Clock.UtcNow;
        string? cacheControlText = Header(response, "Cache-Control");
        var cacheControl = cacheControlText is null ? null : ParseCacheControl(cacheControlText);
        bool expiresReadable = KelmorHttp.TryParseDate(Header(response, "Expires"), out var expiresDate);
        bool hasExpiresHeader = Header(response, "Expires") is not null;

        bool store;
        DateTime stale = DateTime.MinValue;
        bool expires = true;
        if (cacheControl != null && (cacheControl.ContainsKey("no-cache") || cacheControl.ContainsKey("must-revalidate") || cacheControl.ContainsKey("no-store")))
        {
            store = false;
        }
        else if (cacheControl != null)
        {
            bool immutable = cacheControl.ContainsKey("immutable");
            if (cacheControl.TryGetValue("max-age", out string? maxAge))
            {
                store = true;
                stale = uint.TryParse(maxAge, NumberStyles.None, CultureInfo.InvariantCulture, out uint seconds)
                    ? baseTime.AddSeconds(seconds) : DateTime.MinValue;
                expires = !immutable;
            }
            else if (!cacheControl.ContainsKey("public") && !cacheControl.ContainsKey("private"))
            {
                store = false;
            }
            else if (expiresReadable)
            {
                store = true;
                stale = expiresDate;
                expires = expiresDate - Clock.UtcNow < LongExpiry;
            }
            else
            {
                store = true;
                expires = !immutable;
            }
        }
        else if (expiresReadable)
        {
            store = true;
            stale = expiresDate;
            expires = expiresDate - Clock.UtcNow < LongExpiry;
        }
        else
        {
            // An unreadable "Expires" is stored stale at once; no caching header at all is not stored.
            store = hasExpiresHeader;
        }

        if (!store)
        {
            if (!notModified)
            {
                RemoveFile(filename);
                return false;
            }
            stale = DateTime.MinValue;
            expires = true;
        }

        int first = 0, last = 0, total = 0;
        if (status == 206 && !TryParseContentRange(Header(response, "Content-Range"), out first, out last, out total))
            return false;

        EnsureDirectory();
        CacheFileInfo entry = SetFileUsed(filename);
        entry.uri = uri;
        string? final = response.RequestMessage?.RequestUri?.OriginalString;
        if (final != null && final != uri) entry.responseUri = final;
        if (response.Content.Headers.ContentType is { } type) entry.contentType = type.ToString();
        if (!notModified) entry.lastModified = DateTime.MinValue;
        if (Header(response, "Last-Modified") is { Length: > 0 } modified && KelmorHttp.TryParseDate(modified, out var when))
            entry.lastModified = when;
        if (Header(response, "ETag") is { Length: > 0 } etag) entry.etag = etag;
        entry.bExpires = expires;
        entry.expiry = stale;
        if (status == 206)
        {
            entry.partialStart = first;
            entry.partialEnd = last;
            entry.length = total;
        }
        else if (!notModified)
        {
            entry.partialStart = entry.partialEnd = 0;
            entry.length = response.Content.Headers.ContentLength is long stated ? (int)Math.Min(stated, int.MaxValue) : -1;
        }
        entry.SaveMeta(folder, encrypted);
        return true;
    }
}
