/*
 * Pins down the on-disk mesh bake cache: the byte layout of one VertexFilteredMeshInfo record, and
 * how VertexBakeConfig gathers records into a file per theme and cache version. Record builds
 * predictable meshes and Bytes captures what a writer emits, so most expected lengths come from
 * the writer itself. A later launch is played by Save, OnDestroy and World.Reset, then a second
 * config over the same files. The world and the data folder override are shared state, which the
 * constructor sets up and Dispose clears again.
 */
using System.Numerics;
using System.Text;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Util;
using Brimlo.Game.Tests.Run;
using Brimlo.Game.Track.Baking;
using Brimlo.Game.Track.Filters;

namespace Brimlo.Game.Tests.Track.Baking;

[Collection(GameHostCollection.Name)]
public sealed class BakeCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the GUID gives each one an empty cache that no
    /// other case can have written to.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bake-" + Guid.NewGuid().ToString("N"));

    public BakeCacheTests()
    {
        World.Reset();
        DataFolders.Override(folder);
    }

    public void Dispose()
    {
        World.Reset();
        DataFolders.Override(null);
        // Deleting a folder that was never created throws DirectoryNotFoundException, which is an
        // IOException, so cases that write nothing end without an error too.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Vertex i sits at (i, 2i, -i) and has red (byte)i, which wraps past 255 for the large meshes.
    /// The triangle list stays at three indices whatever the vertex count, and a channel switched
    /// off is a null array.
    /// </summary>
    private static VertexFilteredMeshInfo Record(string name, int vertices = 3, bool colors = true, bool normals = true, bool uvs = false) => new()
    {
        name = name,
        indicies = [0, 1, 2],
        positions = Enumerable.Range(0, vertices).Select(i => new Vector3(i, i * 2, -i)).ToArray(),
        colors = colors ? Enumerable.Range(0, vertices).Select(i => new Color32((byte)i, 100, 200, 255)).ToArray() : null,
        normals = normals ? Enumerable.Repeat(Vector3.UnitY, vertices).ToArray() : null,
        uvs = uvs ? Enumerable.Repeat(new Vector2(0.25f, 0.5f), vertices).ToArray() : null,
    };

    private static byte[] Bytes(Action<BinaryWriter> write)
    {
        var ms = new MemoryStream();
        // The writer is disposed before the copy is taken, so whatever it buffers has reached the
        // stream, which is left open.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true)) write(w);
        return ms.ToArray();
    }

    private VertexBakeConfig Config(string version = "7")
    {
        var config = new VertexBakeConfig("Scenery") { cacheVersion = version };
        config.OnEnable();
        return config;
    }

    /// <summary>
    /// Version 7 and theme Night give Scenery/7a/Night.vfm under the temporary cache path: the
    /// config's name, then the version with an "a" appended.
    /// </summary>
    private string ThemeFile(string theme, string version = "7") =>
        Path.Combine(KelmorIO.TemporaryCachePath, "Scenery", version + "a", theme + ".vfm");

    [Fact]
    public void A_record_has_the_documented_layout_and_reads_back()
    {
        var bytes = Bytes(Record("Rk").Write);
        // tag, name (length byte + 2), counts, channels, 3 indices, 3 positions, 3 colours, 3 normals, check.
        Assert.Equal(4 + 3 + 4 + 4 + 2 + 6 + 36 + 9 + 36 + 4, bytes.Length);
        Assert.Equal(VertexFilteredMeshInfo.MAGIC_NONCE0, BitConverter.ToUInt32(bytes, 0));
        // The channel flags follow 4 tag, 3 name and 8 count bytes, hence offset 15; the indices
        // start two bytes later, at 17.
        Assert.Equal((ushort)(VertexChannels.Colors | VertexChannels.Normals), BitConverter.ToUInt16(bytes, 15));
        // The check word closes the record and is stored XORed with MAGIC_NONCE1, 97 being its
        // plain value for this mesh.
        Assert.Equal(97u ^ VertexFilteredMeshInfo.MAGIC_NONCE1, BitConverter.ToUInt32(bytes, bytes.Length - 4));
        // Colours start at 17 + 6 + 36 = 59 with three bytes each, so bytes 62 to 64 belong to
        // vertex 1. Alpha is not stored; reading gives it back as 255.
        Assert.Equal([1, 100, 200], bytes[(17 + 6 + 36 + 3)..(17 + 6 + 36 + 6)]);

        var read = new VertexFilteredMeshInfo();
        Assert.True(read.Read(new BinaryReader(new MemoryStream(Bytes(Record("Rk", uvs: true).Write)))));
        Assert.Equal("Rk", read.name);
        Assert.Equal(new Vector3(2, 4, -2), read.positions![2]);
        Assert.Equal(new Color32(2, 100, 200, 255), read.colors![2]);
        Assert.Equal(new Vector2(0.25f, 0.5f), read.uvs![1]);
        Assert.Equal(VertexChannels.All & (VertexChannels.Colors | VertexChannels.Normals | VertexChannels.UVs), read.GetChannels());
    }

    /// <summary>
    /// Each change works on the 108-byte record "Rk". Cutting five bytes takes the check word and
    /// one byte of the last normal. Byte 7, right after the tag and the name, is the low byte of
    /// the first count, so zeroing it turns 3 into 0.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "check word", b => { b[^1] ^= 1; return b; } },
        { "cut short", b => b[..^5] },
        { "foreign tag", b => { b[0] = 0; return b; } },
        { "no indices", b => { b[7] = 0; return b; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_record_fails_to_read(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(Bytes(Record("Rk").Write));
        var read = new VertexFilteredMeshInfo();
        bool ok;
        // A bad record may be refused by a false result or by running off the end of the stream;
        // any other exception fails the case.
        try { ok = read.Read(new BinaryReader(new MemoryStream(bytes))); }
        catch (EndOfStreamException) { ok = false; }
        Assert.False(ok, what);
    }

    [Fact]
    public void An_old_format_record_asks_for_a_new_cache_version()
    {
        var bytes = Bytes(Record("Rk").Write);
        // Only the tag changes while the body keeps the current layout, so the tag alone must
        // bring on the exception.
        BitConverter.GetBytes(VertexFilteredMeshInfo.MAGIC_NONCE0_OLD).CopyTo(bytes, 0);
        var e = Assert.Throws<InvalidDataException>(() => new VertexFilteredMeshInfo().Read(new BinaryReader(new MemoryStream(bytes))));
        Assert.Equal("Old format mesh bake! Change your cache version!", e.Message);
    }

    [Fact]
    public void Entries_are_written_per_theme_in_the_version_folder_and_read_back_in_a_later_launch()
    {
        var config = Config();
        config.Load("Night");
        // A null record is a legal slot and must keep its place in the array when read back.
        config.AddMeshes(null, "Trees", [Record("T0"), null, Record("T1")], [null, null, null]);
        config.AddMeshes(null, "Empty", null, null);
        // A second add under a key already held must not replace the first: the names read back
        // below are T0 and T1, not Other.
        config.AddMeshes(null, "Trees", [Record("Other")], [null]);
        config.Save();
        Assert.True(config.IsSaved());
        config.OnDestroy();

        var file = File.ReadAllBytes(ThemeFile("Night"));
        // An entry is the key with a length byte, one byte for the number of slots, then the
        // records, so 1 + 5 + 1 = 7 bytes come before the first. A null slot is marked by a zero
        // byte where a record's tag would begin, here at 7 + 108 = 115.
        Assert.Equal(5, file[0]);
        Assert.Equal("Trees", Encoding.UTF8.GetString(file, 1, 5));
        Assert.Equal(3, file[6]);
        var recordLength = Bytes(Record("T0").Write).Length;
        Assert.Equal(0, file[7 + recordLength]);

        World.Reset();
        var again = Config();
        // There is no Load here: naming the theme in the query must bring in its file. The null
        // theme in the later queries means the current one.
        Assert.True(again.TryGetMeshes("Night", "Trees", out var trees));
        Assert.Equal(3, trees!.Length);
        Assert.Equal(["T0", null, "T1"], trees.Select(m => m?.Name));
        Assert.Equal(3, trees[2]!.VertexCount);
        // An entry added without records is still found, with null as its result, unlike a key
        // that was never added.
        Assert.True(again.TryGetMeshes(null, "Empty", out var empty));
        Assert.Null(empty);
        // endOfCache is how far the file could be parsed; equal to the length, it shows that no
        // bytes were left over.
        Assert.Equal(file.Length, again.endOfCache);
        Assert.False(again.TryGetMeshes(null, "Rocks", out _));
    }

    [Theory]
    [InlineData("damaged tail")]
    [InlineData("foreign file")]
    [InlineData("old format")]
    public void A_bad_file_keeps_only_the_entries_before_the_damage_and_the_next_write_replaces_the_rest(string kind)
    {
        var config = Config();
        config.Load("Day");
        config.AddMeshes(null, "Good", [Record("G")], [null]);
        config.AddMeshes(null, "Bad", [Record("B")], [null]);
        config.Save();
        config.OnDestroy();
        var path = ThemeFile("Day");
        var bytes = File.ReadAllBytes(path);
        // The key takes 1 + 4 bytes, the slot count 1 and the record 107, so Good fills 113 bytes;
        // Bad after it fills 112.
        var goodLength = 5 + 1 + Bytes(Record("G").Write).Length;
        switch (kind)
        {
            case "damaged tail": File.WriteAllBytes(path, bytes[..^3]); break;
            // These bytes parse as a four-letter key with one slot, so the failure comes only at
            // the record's tag.
            case "foreign file": File.WriteAllBytes(path, Encoding.UTF8.GetBytes("\u0004junk\u0001 this is not a mesh cache at all")); goodLength = 0; break;
            // Offset 6 is the tag of the first record, so no entry survives. Load must cope with
            // it, although reading such a record directly throws.
            default: BitConverter.GetBytes(VertexFilteredMeshInfo.MAGIC_NONCE0_OLD).CopyTo(bytes, 6); File.WriteAllBytes(path, bytes); goodLength = 0; break;
        }

        World.Reset();
        var again = Config();
        again.Load("Day");
        Assert.Equal(goodLength > 0, again.TryGetMeshes(null, "Good", out _));
        Assert.False(again.TryGetMeshes(null, "Bad", out _));
        // endOfCache marks the end of the last good entry, and the next Save goes on writing from
        // there.
        Assert.Equal(goodLength, again.endOfCache);
        again.AddMeshes(null, "New", [Record("N")], [null]);
        again.Save();
        again.OnDestroy();

        World.Reset();
        var third = Config();
        third.Load("Day");
        Assert.True(third.TryGetMeshes(null, "New", out var fresh));
        Assert.Equal("N", fresh![0]!.Name);
        // The file must end with the new entry. In the old format case 225 bytes shrink to 112, so
        // writing over the start without cutting off the rest would fail here.
        Assert.Equal(new FileInfo(path).Length, third.endOfCache);
    }

    [Fact]
    public void Entries_the_format_cannot_hold_stay_in_memory_and_are_not_written()
    {
        var config = Config();
        config.Load("Day");
        // The slot count is one byte, so 256 records are one too many. The vertex limit lies
        // between 65535, which is written, and 65536, which is not.
        var many = Enumerable.Range(0, 256).Select(i => (VertexFilteredMeshInfo?)Record("M" + i)).ToArray();
        config.AddMeshes(null, "Many", many, new Mesh?[256]);
        config.AddMeshes(null, "Huge", [Record("H", vertices: 65536)], [null]);
        config.AddMeshes(null, "Fine", [Record("F", vertices: 65535)], [null]);
        Assert.True(config.TryGetMeshes(null, "Many", out var kept));
        Assert.Equal(256, kept!.Length);
        Assert.True(config.TryGetMeshes(null, "Huge", out _));
        config.Save();
        config.OnDestroy();

        World.Reset();
        var again = Config();
        again.Load("Day");
        Assert.False(again.TryGetMeshes(null, "Many", out _));
        Assert.False(again.TryGetMeshes(null, "Huge", out _));
        Assert.True(again.TryGetMeshes(null, "Fine", out var fine));
        Assert.Equal(65535, fine![0]!.VertexCount);
    }

    [Fact]
    public void A_new_cache_version_starts_a_new_folder_and_drops_the_old_one()
    {
        var config = Config("7");
        config.Load("Day");
        config.AddMeshes(null, "A", [Record("A")], [null]);
        config.Save();
        config.OnDestroy();
        Assert.True(File.Exists(ThemeFile("Day", "7")));

        World.Reset();
        var next = Config("8");
        next.Load("Day");
        Assert.False(next.TryGetMeshes(null, "A", out _));
        // Once version 8 has loaded, the whole folder of version 7 must be gone, not merely
        // ignored.
        Assert.False(Directory.Exists(Path.GetDirectoryName(ThemeFile("Day", "7"))));

        // With no version set, entries live in memory alone and Save writes no file.
        var none = new VertexBakeConfig("Scenery");
        none.OnEnable();
        none.Load("Day");
        none.AddMeshes(null, "B", [Record("B")], [null]);
        Assert.True(none.TryGetMeshes(null, "B", out _));
        none.Save();
        Assert.False(File.Exists(ThemeFile("Day", "")));
    }

    [Fact]
    public void Themes_park_in_the_stash_and_unloading_keeps_only_the_named_one()
    {
        var config = new VertexBakeConfig("Plain");
        config.OnEnable();
        config.Load("Day");
        var dayMesh = new Mesh("d");
        config.AddMeshes(null, "A", null, [dayMesh]);
        config.Load("Night");
        var nightMesh = new Mesh("n");
        config.AddMeshes(null, "A", null, [nightMesh]);

        // Naming a theme destroys the meshes of the others, here Day's. Passing null, as at the
        // end, destroys the current theme's meshes as well and leaves no theme current.
        config.Unload("Night");
        Assert.Equal("Night", config.GetCurrentTheme());
        Assert.False(EngineObject.IsAlive(dayMesh));
        Assert.True(EngineObject.IsAlive(nightMesh));

        // With an empty stash, unloading the current theme keeps it.
        config.Unload("Night");
        Assert.True(config.TryGetMeshes(null, "A", out var kept));
        Assert.Same(nightMesh, kept![0]);

        config.Unload(null);
        Assert.Null(config.GetCurrentTheme());
        Assert.False(EngineObject.IsAlive(nightMesh));
    }

    [Fact]
    public void Bake_sources_are_found_by_material()
    {
        Material m(string n) => new(n);
        var third = m("third1");
        var config = new VertexBakeConfig("Groups")
        {
            bakeGroups =
            [
                new() { sources = [new() { material = m("a") }] },
                new() { sources = [new() { material = m("b") }] },
                new() { sources = [new() { material = m("third0") }, new() { material = third }] },
            ],
        };
        config.OnEnable();
        config.GetBakeSource(third, out var g, out var s);
        // Group and source index both count from zero. The wanted material is the second source of
        // the third group, so the search has to pass other groups and a sibling; -1 in both means
        // not found, also for a null material.
        Assert.Equal((2, 1), (g, s));
        config.GetBakeSource(m("unknown"), out g, out s);
        Assert.Equal((-1, -1), (g, s));
        config.GetBakeSource(null, out g, out s);
        Assert.Equal((-1, -1), (g, s));
    }
}
