using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Foundation.Persistence;

namespace Brimlo.Foundation.Net;

public sealed partial class DownloadCache
{
    /// <summary>One cached file: what was asked for, how long it stays fresh, its validators and the bytes it holds.</summary>
    public sealed class CacheFileInfo
    {
        public const string FILE_EXT = ".info";

        public string filename;
        public string? uri;
        public string? responseUri;
        public string? contentType;
        public DateTime expiry = DateTime.MinValue;
        public bool bExpires;
        public string? etag;
        public DateTime lastModified = DateTime.MinValue;
        public int partialStart;
        public int partialEnd;
        public int length;
        public LinkedListNode<CacheFileInfo>? lruNode;

        public CacheFileInfo(string filename) => this.filename = filename;

        /// <summary>True when the entry holds the whole file rather than a range of it.</summary>
        internal bool IsWhole => partialStart == 0 && partialEnd == 0;

        private string MetaPath(string folder) => folder + filename + FILE_EXT;

        /// <summary>Reads the metadata file into the entry; what cannot be read keeps its value.</summary>
        public void LoadMeta(string folder, bool encrypted)
        {
            string? text = Persist.ReadAllText(MetaPath(folder), encrypted);
            if (text is null || !Json.TryParse(text, out object? value) || value is not JsonObject meta) return;
            uri = meta.Get("uri") as string ?? uri;
            responseUri = meta.Get("responseUri") as string ?? responseUri;
            contentType = meta.Get("contentType") as string ?? contentType;
            etag = meta.Get("etag") as string ?? etag;
            if (meta.TryGetValue("expires", out object? expires))
            {
                bExpires = true;
                expiry = expires switch
                {
                    string s when KelmorHttp.TryParseDate(s, out var date) => date,
                    long fileTime when fileTime >= 0 && fileTime <= DateTime.MaxValue.ToFileTimeUtc() => DateTime.FromFileTimeUtc(fileTime),
                    _ => DateTime.MinValue,
                };
            }
            if (meta.Get("lastModified") is string modified && KelmorHttp.TryParseDate(modified, out var when)) lastModified = when;
            if (meta.Get("length") is long l) length = unchecked((int)l);
            if (meta.Get("partialStart") is long start) partialStart = unchecked((int)start);
            if (meta.Get("partialEnd") is long end) partialEnd = unchecked((int)end);
        }

        /// <summary>Writes the metadata file (beside, then moved into place); failures are swallowed.</summary>
        public void SaveMeta(string folder, bool encrypted)
        {
            var meta = new JsonObject();
            if (uri != null) meta["uri"] = uri;
            if (responseUri != null) meta["responseUri"] = responseUri;
            if (contentType != null) meta["contentType"] = contentType;
            if (bExpires) meta["expires"] = KelmorHttp.DateString(DateTime.SpecifyKind(expiry, DateTimeKind.Utc));
            if (etag != null) meta["etag"] = etag;
            if (lastModified > DateTime.MinValue) meta["lastModified"] = KelmorHttp.DateString(DateTime.SpecifyKind(lastModified, DateTimeKind.Utc));
            if (length != 0) meta["length"] = (long)length;
            if (partialStart != 0) meta["partialStart"] = (long)partialStart;
            if (partialEnd != 0) meta["partialEnd"] = (long)partialEnd;
            try
            {
                Persist.WriteAllText(MetaPath(folder), Json.Write(meta), encrypted);
            }
            catch (Exception)
            {
                // A cache that cannot write its metadata still serves what it holds.
            }
        }

        /// <summary>True when the entry expires at all and that time has come.</summary>
        public bool HasExpired() => bExpires && Clock.UtcNow >= expiry;

        /// <summary>Whether the entry holds the requested bytes (inclusive; an end of 0 means to the last byte).</summary>
        public bool CanSatisfyRange(int start, int end)
        {
            if (IsWhole) return true;
            if (start < 0 || end < 0) return false;
            int last;
            if (end != 0 && (end < length || length <= 0)) last = end;
            else if (length == 0) return false;
            else last = length - 1;
            return partialStart <= start && start <= last && last <= partialEnd;
        }

        /// <summary>Turns a requested range into concrete inclusive bounds against the resource's length.</summary>
        public bool TryConvertRange(ref int start, ref int end) => ConvertRange(ref start, ref end, length);

        internal static bool ConvertRange(ref int start, ref int end, int length)
        {
            if (start < 0 || end < 0) return false;
            bool keepEnd = end != 0 && (length <= 0 || end < length);
            if (!keepEnd)
            {
                if (end == 0 && length == 0) return false;
                end = length - 1;
            }
            return end >= start;
        }
    }
}
