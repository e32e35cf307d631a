using Brimlo.Foundation.Net;
using Brimlo.Foundation.Tests.Support;

namespace Brimlo.Foundation.Tests.Net.Downloads;

[Collection(HostWorldCollection.Name)]
public sealed class CachingRulesTests : DownloadCacheFixture
{
    // Expected: stored; when stored, whether it expires and its stale time as seconds after the response's date
    // (null: the minimum date, stale at once).
    public static TheoryData<string, bool, bool, int?> Decisions => new()
    {
        { "Cache-Control: max-age=60", true, true, 60 },
        { "Cache-Control: public, max-age=60, immutable", true, false, 60 },
        { "Cache-Control: max-age=\"90\"", true, true, 90 },
        { "Cache-Control: max-age=soon", true, true, null },
        { "Cache-Control: max-age=60, no-cache", false, false, null },
        { "Cache-Control: must-revalidate", false, false, null },
        { "Cache-Control: No-Store", false, false, null },
        { "Cache-Control: stale-while-revalidate=5", false, false, null },
        { $"Cache-Control: private\r\nExpires: {Date(Now.AddHours(1))}", true, true, 3600 },
        { "Cache-Control: public", true, true, null },
        { "Cache-Control: public, immutable", true, false, null },
        { $"Expires: {Date(Now.AddHours(2))}", true, true, 7200 },
        { $"Expires: {Date(Now.AddYears(2))}", true, false, 2 * 365 * 86400 },
        { "Expires: whenever", true, true, null },
        { "", false, false, null },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_caching_headers_decide_what_is_kept_and_until_when(string headers, bool stored, bool expires, int? staleAfter)
    {
        string url = Url("a.bin");
        var cache = Cache();
        Serve(Answer.Bytes("payload", Headers($"Date: {Date(Now)}") + (headers.Length > 0 ? headers + "\r\n" : "")));
        Assert.Equal("payload"u8.ToArray(), FetchBytes(cache, url));

        var entry = cache.GetFileInfo(url, hash: true);
        Assert.Equal(stored, entry != null);
        Assert.Equal(stored, File.Exists(cache.GetPath(DownloadCache.GetHashFromUri(url))));
        if (entry is null) return;
        Assert.Equal(expires, entry.bExpires);
        if (staleAfter is int s && s < 365 * 86400) Assert.Equal(Now.AddSeconds(s), entry.expiry);
        if (staleAfter is null) Assert.Equal(DateTime.MinValue, entry.expiry);
        Assert.Equal(url, entry.uri);
        Assert.Equal(7, entry.length);
    }

    [Fact]
    public void A_fresh_entry_is_served_without_a_request_and_a_stale_one_is_revalidated()
    {
        string url = Url("icon.bin");
        var cache = Cache();
        Serve(Answer.Bytes("v1", Headers($"Date: {Date(Now)}", "Cache-Control: max-age=60", "ETag: \"e1\"", $"Last-Modified: {Date(Now.AddDays(-1))}")));
        FetchBytes(cache, url);
        clock = Now.AddSeconds(59);
        Assert.Equal("v1"u8.ToArray(), FetchBytes(cache, url));
        Assert.Single(server.Received);

        // Stale: a conditional request; the 304 refreshes the expiry and the stored payload is served.
        clock = Now.AddSeconds(61);
        Serve(new Answer(304, null, [], Headers($"Date: {Date(clock)}", "Cache-Control: max-age=120"), StatedLength: false));
        Assert.Equal("v1"u8.ToArray(), FetchBytes(cache, url));
        var revalidation = server.Received[1];
        Assert.Equal("\"e1\"", revalidation.Headers["If-None-Match"]);
        Assert.Equal(Date(Now.AddDays(-1)), revalidation.Headers["If-Modified-Since"]);
        var entry = cache.GetFileInfo(url, true)!;
        Assert.Equal(clock.AddSeconds(120), entry.expiry);
        Assert.Equal("\"e1\"", entry.etag);
        Assert.Equal(2, entry.length);

        // A changed file replaces the payload and validators.
        clock = Now.AddSeconds(500);
        Serve(Answer.Bytes("version 2", Headers($"Date: {Date(clock)}", "Cache-Control: max-age=60", "ETag: \"e2\"")));
        Assert.Equal("version 2"u8.ToArray(), FetchBytes(cache, url));
        Assert.Equal(("\"e2\"", DateTime.MinValue), (cache.GetFileInfo(url, true)!.etag, cache.GetFileInfo(url, true)!.lastModified));
        Assert.Equal("version 2"u8.ToArray(), File.ReadAllBytes(cache.GetPath(DownloadCache.GetHashFromUri(url))));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Cache-Control: no-store")]
    public void A_not_modified_answer_that_forbids_keeping_still_serves_the_kept_payload_and_revalidates_next_time(string headers)
    {
        string url = Url("keep.bin");
        var cache = Cache();
        Serve(Answer.Bytes("kept", Headers($"Date: {Date(Now)}", "Cache-Control: max-age=10", "ETag: \"k\"")));
        FetchBytes(cache, url);
        clock = Now.AddSeconds(30);
        Serve(new Answer(304, null, [], headers.Length > 0 ? headers + "\r\n" : "", StatedLength: false));
        Assert.Equal("kept"u8.ToArray(), FetchBytes(cache, url));
        var entry = cache.GetFileInfo(url, true)!;
        Assert.True(entry.HasExpired());
        Assert.True(File.Exists(cache.GetPath(entry.filename)));
        Assert.Equal("kept"u8.ToArray(), FetchBytes(cache, url));
        Assert.Equal(3, server.Received.Count);
    }

    [Fact]
    public void A_body_that_may_not_be_kept_reaches_the_caller_and_removes_the_old_entry()
    {
        string url = Url("gone.bin");
        var cache = Cache();
        Serve(Answer.Bytes("old", Headers("Cache-Control: max-age=0")));
        FetchBytes(cache, url);
        Assert.Equal(1, cache.FileCount());
        Serve(Answer.Bytes("new", Headers("Cache-Control: no-store")));
        Assert.Equal("new"u8.ToArray(), FetchBytes(cache, url));
        Assert.Equal(0, cache.FileCount());
        Assert.Empty(Directory.GetFiles(cache.cachePath));
    }

    [Fact]
    public void Cache_control_directives_are_trimmed_lower_cased_and_unquoted_and_the_last_one_wins()
    {
        var d = DownloadCache.ParseCacheControl(" Max-Age=\"5\",\tPUBLIC , max-age=7, x=\"\", y=\"");
        Assert.Equal("7", d["max-age"]);
        Assert.True(d.ContainsKey("public") && d["public"] is null);
        Assert.Equal("", d["x"]);
        Assert.Equal("\"", d["y"]);
    }

    [Fact]
    public void Metadata_is_written_with_only_the_keys_that_have_values_and_read_back()
    {
        var cache = Cache();
        var entry = new DownloadCache.CacheFileInfo("m")
        {
            uri = "http://a/", contentType = "image/png", bExpires = true, expiry = Now, etag = "\"t\"",
            lastModified = Now.AddDays(-3), length = 1000, partialStart = 10, partialEnd = 99,
        };
        Directory.CreateDirectory(cache.cachePath);
        entry.SaveMeta(cache.cachePath, false);
        Assert.Equal(
            $"{{\"uri\":\"http://a/\",\"contentType\":\"image/png\",\"expires\":\"{Date(Now)}\",\"etag\":\"\\\"t\\\"\",\"lastModified\":\"{Date(Now.AddDays(-3))}\",\"length\":1000,\"partialStart\":10,\"partialEnd\":99}}",
            File.ReadAllText(cache.cachePath + "m.info"));
        var back = new DownloadCache.CacheFileInfo("m");
        back.LoadMeta(cache.cachePath, false);
        Assert.Equal((entry.uri, entry.expiry, entry.etag, entry.lastModified, 1000, 10, 99, true),
            (back.uri, back.expiry, back.etag, back.lastModified, back.length, back.partialStart, back.partialEnd, back.bExpires));

        // "expires" may be a file time; any "expires" makes the entry expire, an unreadable one at once.
        File.WriteAllText(cache.cachePath + "m.info", $"{{\"expires\":{Now.ToFileTimeUtc()},\"uri\":5}}");
        var timed = new DownloadCache.CacheFileInfo("m");
        timed.LoadMeta(cache.cachePath, false);
        Assert.Equal((true, Now, null), (timed.bExpires, timed.expiry, timed.uri));
        File.WriteAllText(cache.cachePath + "m.info", "{\"expires\":true}");
        var odd = new DownloadCache.CacheFileInfo("m");
        odd.LoadMeta(cache.cachePath, false);
        Assert.True(odd.HasExpired());
    }
}
