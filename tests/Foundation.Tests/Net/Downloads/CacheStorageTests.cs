using Brimlo.Foundation.Net;
using Brimlo.Foundation.Tests.Support;

namespace Brimlo.Foundation.Tests.Net.Downloads;

[Collection(HostWorldCollection.Name)]
public sealed class CacheStorageTests : DownloadCacheFixture
{
    private static readonly string Keep = Headers("Cache-Control: max-age=3600");

    [Fact]
    public void Callers_of_one_entry_in_one_frame_share_one_request_and_its_outcome()
    {
        var cache = Cache();
        Serve(Answer.Bytes("shared", Keep));
        var got = new List<byte[]?>();
        cache.FetchBytes(Url("s"), got.Add);
        cache.FetchBytes(Url("s"), got.Add);
        world.FramesUntil(() => got.Count == 2);
        Assert.Single(server.Received);
        Assert.All(got, b => Assert.Equal("shared"u8.ToArray(), b));
    }

    [Fact]
    public void At_capacity_the_least_recently_used_entry_goes_never_the_new_one()
    {
        var cache = Cache(capacity: 3);
        Serve(r => Answer.Bytes(r.Path, Keep));
        foreach (var n in new[] { "a", "b", "c" }) FetchBytes(cache, Url(n));
        FetchBytes(cache, Url("a"));   // fresh: served from the cache, and now the most recent
        FetchBytes(cache, Url("d"));
        Assert.Equal(3, cache.FileCount());
        Assert.Null(cache.GetFileInfo(Url("b"), true));
        Assert.NotNull(cache.GetFileInfo(Url("a"), true));
        Assert.NotNull(cache.GetFileInfo(Url("d"), true));
        Assert.Equal(6, Directory.GetFiles(cache.cachePath).Length);
    }

    [Fact]
    public void Reopening_an_overfull_folder_removes_the_least_recently_used_by_the_caches_own_stamps()
    {
        var big = Cache(capacity: 10, name: "lru");
        Serve(r => Answer.Bytes(r.Path, Keep));
        for (int i = 0; i < 6; i++) FetchBytes(big, Url($"f{i}"));
        FetchBytes(big, Url("f0"));   // used again: its stamp moves past the others
        FetchBytes(big, Url("f1"));

        var small = Cache(capacity: 3, name: "lru");
        Assert.Equal(3, small.FileCount());
        Assert.Equal(new[] { "f0", "f1", "f5" }.Select(n => DownloadCache.GetHashFromUri(Url(n))).Order(), small.FileNames().Order());
        Assert.Equal(6, Directory.GetFiles(small.cachePath).Length);
    }

    [Fact]
    public void A_folder_with_cut_short_missing_or_foreign_files_is_repaired_by_fetching_again()
    {
        var cache = Cache(name: "repair");
        Serve(r => Answer.Bytes("body of " + r.Path, Keep));
        FetchBytes(cache, Url("cut"));
        FetchBytes(cache, Url("lost"));
        string cut = cache.GetPath(DownloadCache.GetHashFromUri(Url("cut")));
        File.WriteAllBytes(cut, File.ReadAllBytes(cut)[..4]);
        File.WriteAllText(cache.cachePath + "stray.part", "x");
        File.WriteAllText(cache.cachePath + "orphan.info", "{\"length\":3}");

        var reopened = Cache(name: "repair");
        Assert.Equal(1, reopened.FileCount());
        Assert.Equal("body of /cut"u8.ToArray(), FetchBytes(reopened, Url("cut")));
        Assert.Equal(3, server.Received.Count);

        // A payload lost while indexed: the cached read fails, the entry is dropped and fetched again.
        File.Delete(reopened.GetPath(DownloadCache.GetHashFromUri(Url("lost"))));
        Assert.Equal("body of /lost"u8.ToArray(), FetchBytes(reopened, Url("lost")));
        Assert.Equal(4, server.Received.Count);
    }

    [Fact]
    public void Import_export_and_removal_keep_index_and_folder_in_step()
    {
        var cache = Cache(capacity: 5);
        var source = Path.Combine(folders.Data, "outside.bin");
        File.WriteAllBytes(source, [1, 2, 3]);
        var removed = new List<string>();
        cache.onRemoveFile += removed.Add;
        cache.CopyFrom("imported", source);
        cache.CopyFrom("imported", source);   // the payload exists: swallowed, nothing changes
        Assert.Equal(["imported"], cache.FileNames());
        var target = Path.Combine(folders.Data, "copy.bin");
        cache.CopyTo("imported", target);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
        cache.RemoveFile("imported");
        cache.RemoveFile("never");
        Assert.Equal([cache.GetPath("imported")], removed);
        Assert.Equal(0, cache.FileCount());
        Assert.Empty(Directory.GetFiles(cache.cachePath));
    }
}
