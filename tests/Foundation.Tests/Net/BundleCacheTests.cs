using System.Security.Cryptography;
using System.Text;
using Brimlo.Foundation.Net;
using Brimlo.Foundation.Tests.Support;

namespace Brimlo.Foundation.Tests.Net;

/// <summary>The data-pack cache against a real HTTP server on 127.0.0.1.</summary>
[Collection(HostWorldCollection.Name)]
public sealed class BundleCacheTests : IDisposable
{
    private readonly HostWorld world = new();
    private readonly string name = "packs-" + Guid.NewGuid().ToString("N");
    private readonly List<TestHttpServer> servers = [];

    public void Dispose()
    {
        foreach (var s in servers) s.Dispose();
        var folder = Path.Combine(BundleCache.GetParentDirectory(), name);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        world.Dispose();
    }

    private static byte[] Content(int i) => Encoding.UTF8.GetBytes($"file {i}: " + new string((char)('a' + i % 26), 40 + i));

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    private static string Manifest(int count, string? src = null) =>
        "{" + (src is null ? "" : $"\"src\": \"{src}\", ") + "\"items\": [" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            $"{{ \"name\": \"item{i}\", \"size\": {Content(i).Length}, \"md5\": \"{Md5(Content(i))}\", \"crc\": {i} }}")) + "] }";

    /// <summary>A server for the items under "/item{i}"; <paramref name="answer"/> may replace an item's response.</summary>
    private TestHttpServer Server(int delayMs = 0, Func<int, Stream, CancellationToken, Task>? answer = null)
    {
        var server = new TestHttpServer(async (request, stream, token) =>
        {
            int i = int.Parse(request.Path.AsSpan("/item".Length));
            Interlocked.Increment(ref active);
            lock (servers) maxActive = Math.Max(maxActive, active);
            try
            {
                if (delayMs > 0) await Task.Delay(delayMs, token);
                if (answer is not null) await answer(i, stream, token);
                else await TestHttpServer.Respond(stream, 200, "application/octet-stream", Content(i), token: token);
            }
            finally { Interlocked.Decrement(ref active); }
        });
        servers.Add(server);
        return server;
    }

    private int active, maxActive;

    private BundleCache Cache(int count, TestHttpServer server)
    {
        var cache = new BundleCache(name);
        cache.SetConfig(Manifest(count), server.Url);
        return cache;
    }

    private void Present(BundleCache cache, params int[] indices)
    {
        Directory.CreateDirectory(cache.cachePath);
        foreach (var i in indices) File.WriteAllBytes(cache.GetFilePath($"item{i}"), Content(i));
    }

    private List<bool> Download(BundleCache cache)
    {
        var results = new List<bool>();
        cache.DownloadAll(results.Add);
        world.FramesUntil(() => results.Count > 0 && active == 0);
        for (int f = 0; f < 5; f++) world.Frame(); // nothing more arrives
        return results;
    }

    [Fact]
    public void DownloadsTheMissingItemsSixAtATimeSpreadOverTheList()
    {
        var server = Server(delayMs: 150);
        var cache = Cache(12, server);
        Present(cache, 0, 4, 5);
        cache.Scan();
        Assert.Equal(9, cache.neededItems);
        Assert.Equal(Enumerable.Range(0, 12).Where(i => i is not (0 or 4 or 5)).Sum(i => Content(i).Length), cache.GetRemainingDownloadSize());

        Assert.Equal([true], Download(cache));
        Assert.True(cache.IsReady());
        Assert.Equal(6, maxActive);
        var paths = server.Received.Select(r => int.Parse(r.Path.AsSpan(5))).ToList();
        Assert.Equal([1, 2, 6, 7, 8, 10], paths.Take(6).Order());   // searches from 0, 2, 4, 6, 8 and 10
        Assert.Equal([1, 2, 3, 6, 7, 8, 9, 10, 11], paths.Order());  // each missing item once, the present ones never
        for (int i = 0; i < 12; i++) Assert.Equal(Content(i), cache.LoadDataSync($"item{i}"));
        Assert.Equal(0, cache.GetRemainingDownloadSize());
    }

    public static TheoryData<string, Func<int, Stream, CancellationToken, Task>> BadAnswers() => new()
    {
        { "wrong size", (i, s, t) => TestHttpServer.Respond(s, 200, "application/octet-stream", [.. Content(i), 1], token: t) },
        { "wrong hash", (i, s, t) => TestHttpServer.Respond(s, 200, "application/octet-stream", [.. Content(i + 1)[..Content(i).Length]], token: t) },
        { "short body", (i, s, t) => TestHttpServer.Respond(s, 200, "application/octet-stream", Content(i)[..10], extraHeaders: $"Content-Length: {Content(i).Length}\r\n", statedLength: false, token: t) },
        { "text body", (i, s, t) => TestHttpServer.Respond(s, 200, "text/plain", Content(i), token: t) },
        { "not found", (i, s, t) => TestHttpServer.Respond(s, 404, "application/octet-stream", Content(i), token: t) },
        { "stalls", (i, s, t) => Task.Delay(Timeout.Infinite, t) },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadDownloadIsNotStoredAndReportsFalse(string why, Func<int, Stream, CancellationToken, Task> answer)
    {
        var cache = Cache(1, Server(answer: answer));
        cache.timeout = 1; // seconds of the stepped clock: a stall ends after 60 frames
        cache.Scan();
        var results = new List<bool>();
        cache.DownloadAll(results.Add);
        world.FramesUntil(() => results.Count > 0);
        Assert.Equal([false], results);
        Assert.False(File.Exists(cache.GetFilePath("item0")), why);
        Assert.Equal(1, cache.neededItems);
    }

    [Fact]
    public void AFailureReportsAtOnceAndStartsNoFurtherDownloads()
    {
        var server = Server(answer: async (i, s, t) =>
        {
            if (i == 0) { await TestHttpServer.Respond(s, 200, "application/octet-stream", [9, 9, 9], token: t); return; }
            await Task.Delay(200, t);
            await TestHttpServer.Respond(s, 200, "application/octet-stream", Content(i), token: t);
        });
        var cache = Cache(8, server);
        cache.Scan();
        Assert.Equal([false], Download(cache));
        world.FramesUntil(() => cache.neededItems == 3); // the downloads under way still store their files
        for (int f = 0; f < 30; f++) { Thread.Sleep(2); world.Frame(); }
        Assert.Equal([0, 1, 2, 3, 4, 5], server.Received.Select(r => int.Parse(r.Path.AsSpan(5))).Order());
        Assert.Equal(3, cache.neededItems);
    }

    [Fact]
    public void PausingReportsFalseOnceAfterTheLastAbortedDownload()
    {
        var server = Server(answer: (i, s, t) => Task.Delay(Timeout.Infinite, t));
        var cache = Cache(3, server);
        cache.Scan();
        var results = new List<bool>();
        cache.DownloadAll(results.Add);
        world.FramesUntil(() => server.Received.Count == 3);
        cache.PauseDownload();
        world.FramesUntil(() => results.Count > 0);
        for (int f = 0; f < 5; f++) world.Frame();
        Assert.Equal([false], results);
        Assert.Equal(3, cache.neededItems);
    }

    [Fact]
    public void ScanDeletesAShortFileAndCleanDeletesUnusedOnes()
    {
        var cache = Cache(2, Server());
        Present(cache, 0);
        File.WriteAllBytes(cache.GetFilePath("item1"), Content(1)[..^1]);
        File.WriteAllBytes(cache.cachePath + "stale", [1, 2, 3]);
        cache.Scan();
        Assert.False(File.Exists(cache.GetFilePath("item1")));
        Assert.Equal(1, cache.neededItems);
        Assert.Equal(["stale"], cache.unused!);
        cache.Clean();
        Assert.False(File.Exists(cache.cachePath + "stale"));
        Assert.True(File.Exists(cache.GetFilePath("item0")));
        Assert.Throws<KeyNotFoundException>(() => cache.GetFilePath("nothing"));
    }

    [Theory]
    [InlineData("../escaped")]
    [InlineData("sub/file")]
    [InlineData("sub\\\\file")]
    [InlineData("..")]
    [InlineData("/tmp/rooted")]
    [InlineData("")]
    public void AnItemFileNameThatLeavesTheFolderRefusesTheManifest(string fileName)
    {
        var cache = new BundleCache(name);
        var manifest = $"{{ \"items\": [ {{ \"name\": \"a\", \"size\": 3, \"md5\": \"{fileName}\" }} ] }}";
        Assert.Throws<InvalidDataException>(() => cache.SetConfig(manifest, "http://127.0.0.1/"));
        Assert.Null(cache.items);
        Assert.False(cache.IsReady());
        cache.PopulateFromPackDataAsync([1, 2, 3]).Wait(TimeSpan.FromSeconds(5));
        Assert.False(File.Exists(Path.Combine(BundleCache.GetParentDirectory(), "escaped")));
    }

    [Fact]
    public void ManifestFields()
    {
        var cache = new BundleCache(name);
        Assert.Throws<InvalidDataException>(() => cache.SetConfig("""{ "items": [ { "name": "a", "size": 1, "md5": "x" }, { "name": "a", "size": 1, "md5": "y" } ] }""", null));
        cache.SetConfig("""{ "src": 5, "items": [ { "name": "android/level", "src": "", "size": 1, "md5": "x", "crc": 7 } ] }""", "http://default/");
        Assert.Null(cache.sourceUri);                                  // a base that is not a text leaves none
        Assert.Equal(("android/level", 7), (cache.items![0].source, cache.items[0].crc));
        cache.SetConfig("""{ "nothing": [] }""", "http://default/");
        Assert.Equal("http://default/", cache.sourceUri);
        Assert.Null(cache.items);
    }

    [Fact]
    public void APackSplitsIntoTheItemsFiles()
    {
        var cache = Cache(3, Server());
        byte[] pack = [.. Content(0), .. Content(1), .. Content(2)];
        Assert.True(cache.PopulateFromPackDataAsync(pack).Wait(TimeSpan.FromSeconds(5)));
        Assert.False(cache.IsReady());   // the split marks nothing: the scan does
        cache.Scan();
        Assert.True(cache.IsReady());
        byte[]? read = null;
        cache.LoadDataAsync("item2", b => read = b);
        world.FramesUntil(() => read is not null);
        Assert.Equal(Content(2), read);

        var shorter = Cache(3, Server());
        Directory.Delete(shorter.cachePath, recursive: true);
        Assert.True(shorter.PopulateFromPackDataAsync(pack[..^5]).Wait(TimeSpan.FromSeconds(5)));
        shorter.Scan();
        Assert.Equal(1, shorter.neededItems);
        Assert.False(File.Exists(shorter.GetFilePath("item2")));      // no partial file for the item the pack cuts short
    }
}
