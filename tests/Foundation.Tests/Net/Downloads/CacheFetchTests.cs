using System.Text;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Net;
using Brimlo.Foundation.Tests.Support;

namespace Brimlo.Foundation.Tests.Net.Downloads;

[Collection(HostWorldCollection.Name)]
public sealed class CacheFetchTests : DownloadCacheFixture
{
    private static readonly string Keep = Headers("Cache-Control: max-age=3600");
    private static readonly byte[] Hundred = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
    private readonly ScratchFolder content = new();
    private readonly string previousRoot = Resources.Root;

    public CacheFetchTests() => Resources.Root = content.Root;

    public override void Dispose()
    {
        Resources.Root = previousRoot;
        content.Dispose();
        base.Dispose();
    }

    private byte[]? Range(DownloadCache cache, string url, int start, int end) =>
        Await<byte[]>(cb => cache.FetchBytes(null, url, start, end, cb));

    [Fact]
    public void Range_answers_are_stored_as_ranges_and_serve_only_what_they_hold()
    {
        var cache = Cache();
        string url = Url("big");
        Serve(new Answer(206, "application/octet-stream", Hundred, Keep + "Content-Range: bytes 0-99/*\r\n"));
        Assert.Equal(Hundred, Range(cache, url, 0, 99));
        Assert.Equal("bytes=0-99", server.Received[0].Headers["Range"]);
        var entry = cache.GetFileInfo(url, true)!;
        Assert.Equal((0, 99, 0), (entry.partialStart, entry.partialEnd, entry.length));

        // Within the held bytes: from the cache. Outside, or the whole file: asked again.
        Assert.Equal(Hundred[10..51], Range(cache, url, 10, 50));
        Assert.Single(server.Received);
        Serve(new Answer(206, "application/octet-stream", Hundred[..51], Keep + "Content-Range: bytes 50-150/1000\r\n"));
        Range(cache, url, 50, 150);
        Assert.Equal("bytes=50-150", server.Received[1].Headers["Range"]);
        entry = cache.GetFileInfo(url, true)!;
        Assert.Equal((50, 150, 1000), (entry.partialStart, entry.partialEnd, entry.length));
        Assert.Equal(Hundred[10..20], Range(cache, url, 60, 69));
    }

    [Theory]
    [InlineData("bytes 10-5/100")]
    [InlineData("bytes 0-99/99")]
    [InlineData("bytes 0-x/100")]
    public void A_range_answer_that_makes_no_sense_is_passed_on_but_not_stored(string contentRange)
    {
        var cache = Cache();
        Serve(new Answer(206, "application/octet-stream", Hundred[..6], Keep + $"Content-Range: {contentRange}\r\n"));
        Assert.Equal(Hundred[..6], Range(cache, Url("r"), 5, 10));
        Assert.Equal(0, cache.FileCount());
    }

    [Theory]
    [InlineData(50, 10)]
    [InlineData(-5, 10)]
    [InlineData(0, -1)]
    public void A_range_that_cannot_be_asked_for_gives_nothing_and_leaves_the_entry_free(int start, int end)
    {
        var cache = Cache();
        string url = Url("r");
        Serve(new Answer(200, "application/octet-stream", Hundred, Keep));
        Assert.Null(Range(cache, url, start, end));
        Assert.Empty(server.Received);
        // No request was left pending under the entry's name: the next fetch of it is sent and answered.
        Assert.Equal(Hundred[..10], Range(cache, url, 0, 9));
    }

    [Fact]
    public void A_server_that_ignores_the_range_gives_the_requested_slice_of_the_whole_file()
    {
        var cache = Cache();
        Serve(new Answer(200, "application/octet-stream", Hundred, Keep));
        Assert.Equal(Hundred[10..20], Range(cache, Url("whole"), 10, 19));
        Assert.Null(Range(cache, Url("whole2"), 120, 130));
        // The whole file is now cached: any range is served from it.
        Assert.Equal(Hundred[90..], Range(cache, Url("whole"), 90, 0));
        Assert.Equal(2, server.Received.Count);
    }

    public static TheoryData<int, int, int, int, int, bool> Satisfies => new()
    {
        // held start, held end, length, asked start, asked end, can serve
        { 0, 0, 0, 500, 900, true },      // a whole file serves anything
        { 0, 99, 1000, 10, 50, true },
        { 0, 99, 1000, 50, 150, false },
        { 0, 99, 1000, 0, 0, false },     // the whole file
        { 0, 99, 100, 0, 0, true },       // ... which is all held
        { 0, 99, 100, 90, 500, true },    // an end past the length means the last byte
        { 0, 99, 0, 10, 0, false },       // to the end of a file of unknown length
        { 0, 99, 1000, -1, 5, false },
    };

    [Theory]
    [MemberData(nameof(Satisfies))]
    public void Whether_an_entry_serves_a_range(int heldStart, int heldEnd, int length, int start, int end, bool serves)
    {
        var entry = new DownloadCache.CacheFileInfo("e") { partialStart = heldStart, partialEnd = heldEnd, length = length };
        Assert.Equal(serves, entry.CanSatisfyRange(start, end));
    }

    [Theory]
    [InlineData(5, 0, 100, true, 99)]
    [InlineData(5, 500, 100, true, 99)]
    [InlineData(5, 50, -1, true, 50)]
    [InlineData(5, 0, 0, false, 0)]
    [InlineData(60, 50, 100, false, 50)]
    [InlineData(-1, 5, 100, false, 5)]
    public void Ranges_become_concrete_bounds(int start, int end, int length, bool ok, int convertedEnd)
    {
        var entry = new DownloadCache.CacheFileInfo("e") { length = length };
        Assert.Equal(ok, entry.TryConvertRange(ref start, ref end));
        Assert.Equal(convertedEnd, end);
    }

    public static TheoryData<string, Func<Stream, CancellationToken, Task>> BrokenServers => new()
    {
        { "short body", (s, t) => s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nCache-Control: max-age=60\r\nContent-Length: 50\r\n\r\nonly this"u8.ToArray(), t).AsTask() },
        { "reset", (s, _) => Task.CompletedTask },
        { "stall", (s, t) => Task.Delay(Timeout.Infinite, t) },
        { "server error", (s, t) => TestHttpServer.Respond(s, 500, "text/plain", "no"u8.ToArray(), extraHeaders: "Cache-Control: max-age=60\r\n", token: t) },
    };

    [Theory]
    [MemberData(nameof(BrokenServers))]
    public void A_broken_answer_gives_nothing_and_stores_nothing_but_a_stale_copy_is_still_served(string what, Func<Stream, CancellationToken, Task> answer)
    {
        using var broken = new TestHttpServer((_, s, t) => answer(s, t));
        var cache = Cache();
        cache.requestTimeout = 1;
        string url = broken.Url + "file";
        Assert.Null(FetchBytes(cache, url));
        Assert.Equal(0, cache.FileCount());
        Assert.False(Directory.Exists(cache.cachePath) && Directory.GetFiles(cache.cachePath).Length > 0, what);

        // The same address with a stale copy: the copy is served.
        var good = Cache(name: "stale");
        good.requestTimeout = 1;
        Serve(Answer.Bytes("stale copy", Headers("Cache-Control: max-age=1")));
        string working = Url("file");
        FetchBytes(good, working);
        good.CopyFrom(DownloadCache.GetHashFromUri(url), good.GetPath(DownloadCache.GetHashFromUri(working)));
        var entry = good.GetFileInfo(url, true)!;
        entry.bExpires = true;
        Assert.Equal("stale copy"u8.ToArray(), FetchBytes(good, url));
    }

    [Fact]
    public void Addresses_that_are_not_web_addresses_are_not_fetched()
    {
        var cache = Cache();
        foreach (var url in new[] { "file:///etc/passwd", "ftp://127.0.0.1/x", "not an address" })
            Assert.Null(FetchBytes(cache, url));
        Assert.Empty(server.Received);
    }

    [Fact]
    public void Text_and_byte_answers_come_only_in_their_own_form_until_they_are_cached()
    {
        var cache = Cache();
        Serve(new Answer(200, "text/plain; charset=utf-8", "héllo"u8.ToArray(), Keep));
        Assert.Null(FetchBytes(cache, Url("t")));
        Assert.Equal("héllo"u8.ToArray(), FetchBytes(cache, Url("t")));
        Assert.Equal("héllo", Await<string>(cb => cache.FetchText(Url("t"), cb)));
        Assert.Equal("héllo", Await<string>(cb => cache.FetchCachedText(DownloadCache.GetHashFromUri(Url("t")), cb)));
        Assert.Single(server.Received);

        Serve(new Answer(206, "application/octet-stream", Hundred[..10], Keep + "Content-Range: bytes 0-9/100\r\n"));
        Range(cache, Url("part"), 0, 9);
        string? none = "unset";
        cache.FetchCachedText(DownloadCache.GetHashFromUri(Url("part")), t => none = t);
        Assert.Null(none);   // called back at once
    }

    [Fact]
    public void Packaged_addresses_load_from_the_resources_and_never_ask_the_server()
    {
        Directory.CreateDirectory(Path.Combine(content.Root, "Icons"));
        File.WriteAllBytes(Path.Combine(content.Root, "Icons", "coin.bytes"), TinyPng.Make(3, 2, 255, 0, 0));
        File.WriteAllText(Path.Combine(content.Root, "Icons", "note.txt"), "packaged");
        var cache = Cache();
        Assert.Equal("packaged", Await<string>(cb => cache.FetchText("res:Icons/note", cb)));
        Assert.Equal("packaged"u8.ToArray(), FetchBytes(cache, "res:Icons/note"));
        Assert.Null(FetchBytes(cache, "res:Icons/missing"));
        var sprite = Await<Sprite>(cb => cache.FetchSprite("res:Icons/coin", cb))!;
        Assert.Equal((3, 2, "res:Icons/coin"), (sprite.Texture.Width, sprite.Texture.Height, sprite.Texture.Name));
        Assert.Null(Await<Sprite>(cb => cache.FetchSprite("res:Icons/missing", cb)));
        Assert.Null(Await<Sprite>(cb => cache.FetchSprite("res:Icons/note", cb)));
        Assert.Empty(server.Received);
        Assert.False(Directory.Exists(cache.cachePath));
    }

    [Fact]
    public void Images_share_one_request_and_one_texture_while_it_lives()
    {
        var cache = Cache();
        Serve(new Answer(200, "image/png", TinyPng.Make(4, 4, 0, 255, 0), Keep));
        var sprites = new List<Sprite?>();
        cache.FetchSprite(Url("i.png"), sprites.Add);
        cache.FetchSprite(Url("i.png"), sprites.Add);
        world.FramesUntil(() => sprites.Count == 2);
        Assert.Single(server.Received);
        Assert.Same(sprites[0]!.Texture, sprites[1]!.Texture);
        var sprite = sprites[0]!;
        Assert.Equal((TextureWrapMode.Clamp, System.Numerics.Vector2.Zero, 4f), (sprite.Texture.WrapMode, sprite.Pivot, sprite.Rect.Width));
        Assert.Equal(new Color32(0, 255, 0, 255), ((Texture2D)sprite.Texture).GetPixel32(1, 1));

        Sprite? again = null;
        cache.FetchSprite(Url("i.png"), s => again = s);
        Assert.Same(sprite.Texture, again!.Texture);   // before the call returned

        // Once the texture is released, the image is decoded again, from the cached file.
        ((Texture2D)sprite.Texture).Release();
        var fresh = Await<Sprite>(cb => cache.FetchSprite(Url("i.png"), cb))!;
        Assert.NotSame(sprite.Texture, fresh.Texture);
        Assert.Single(server.Received);
    }

    [Fact]
    public void Bytes_that_are_not_an_image_give_no_sprite_and_are_not_kept()
    {
        var cache = Cache();
        Serve(new Answer(200, "image/png", Encoding.ASCII.GetBytes("<html>not an image</html>"), Keep));
        Assert.Null(Await<Sprite>(cb => cache.FetchSprite(Url("bad.png"), cb)));
        Assert.Equal(0, cache.FileCount());
        Assert.Null(Await<Sprite>(cb => cache.FetchSprite(Url("bad.png"), cb)));
        Assert.Equal(2, server.Received.Count);
        Assert.Null(DownloadCache.LoadSprite([1, 2, 3], "x"));
    }
}
