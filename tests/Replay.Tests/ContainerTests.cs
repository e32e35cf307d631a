using System.Security.Cryptography;
using Brimlo.Engine.Platform;

namespace Brimlo.Replay.Tests;

public class ContainerTests : WorldTest
{
    /// <summary>A replay whose payload is a fixed byte pattern and that reads it back exactly.</summary>
    private static SceneReplay Fixed(byte[] payload, List<byte[]>? received = null) => new()
    {
        ExtraData = w => w.Write(payload),
        ReadExtraData = r =>
        {
            var bytes = r.ReadBytes((int)r.BaseStream.Length);
            received?.Add(bytes);
            return bytes.AsSpan().SequenceEqual(payload);
        },
    };

    private static byte[] Payload(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 % 251)).ToArray();

    private static byte[] Hmac(ReadOnlySpan<byte> data)
    {
        var key = BaseReplay.GetCryptoKey();
        return HMACSHA256.HashData(key, data);
    }

    [Fact]
    public void ContainerIsHeaderFrameFooterAndTrailer()
    {
        var payload = Payload(500);
        var bytes = Fixed(payload).SaveDataToMemory()!;
        Assert.Equal(SceneReplay.Magic, bytes[..3]);
        Assert.Equal("END!"u8.ToArray(), bytes[^36..^32]);
        Assert.Equal(Hmac(bytes.AsSpan(0, bytes.Length - 32)), bytes[^32..]);
        var frame = bytes[SceneReplay.HeaderSize..^36];
        Assert.Equal(payload, KelmorCompression.DecompressBytes(frame));
        Assert.Equal(payload.Length, KelmorCompression.GetDecompressedSize(frame));

        var loaded = new List<byte[]>();
        var back = Fixed(payload, loaded);
        Assert.True(back.LoadDataFromMemory(bytes, false));
        Assert.Equal(["header", "data", "footer"], back.Calls);
        Assert.False(back.IsHeaderOnly);
        Assert.Equal(BaseReplay.Error.None, back.GetError());
        Assert.Equal("onlinereplays.None", back.GetErrorMsg());
        Assert.Empty(Reported);
    }

    [Fact]
    public void EmptyPayloadIsStillAFrame()
    {
        var bytes = Fixed([]).SaveDataToMemory()!;
        var frame = bytes[SceneReplay.HeaderSize..^36];
        Assert.NotEmpty(frame);
        Assert.Empty(KelmorCompression.DecompressBytes(frame));
        Assert.True(Fixed([]).LoadDataFromMemory(bytes, false));
    }

    [Fact]
    public void EveryFlippedByteFailsTheTrailerBeforeAnyHookSeesData()
    {
        var payload = Payload(64);
        var bytes = Fixed(payload).SaveDataToMemory()!;
        for (int i = 0; i < bytes.Length; i++)
        {
            var damaged = (byte[])bytes.Clone();
            damaged[i] ^= 0x10;
            var replay = Fixed(payload);
            Assert.False(replay.LoadDataFromMemory(damaged, false), $"byte {i}");
            Assert.Empty(replay.Calls);
        }
        Assert.Empty(Reported);   // a mismatched trailer is a plain failure, not an error report
    }

    [Fact]
    public void HeaderOnlyLoadReadsTheHeaderAloneAndChecksNothing()
    {
        var bytes = Fixed(Payload(40)).SaveDataToMemory()!;
        bytes[^1] ^= 1;
        bytes[SceneReplay.HeaderSize + 3] ^= 0xFF;
        var replay = Fixed(Payload(40));
        Assert.True(replay.LoadDataFromMemory(bytes, true));
        Assert.True(replay.IsHeaderOnly);
        Assert.Equal(["header"], replay.Calls);
        // Only the header: a container cut after it still answers its version.
        Assert.True(new SceneReplay().LoadDataFromMemory(bytes[..SceneReplay.HeaderSize], true));
    }

    [Fact]
    public void AFailedFullLoadAfterAHeaderOnlyLoadLeavesNoHeaderOnlyReplay()
    {
        var good = Fixed(Payload(40)).SaveDataToMemory()!;
        var damaged = (byte[])good.Clone();
        damaged[^1] ^= 1;
        foreach (Func<SceneReplay, bool> fullLoad in new Func<SceneReplay, bool>[]
        {
            r => r.LoadDataFromMemory(damaged, false),                  // trailer mismatch
            r => r.LoadDataFromMemory(good[..SceneReplay.HeaderSize], false),   // cut short
            r => r.LoadDataFromMemory(null, false),
            r => r.LoadDataFromPath(Path.Combine(Path.GetTempPath(), "no-such-replay.rpl"), false),
        })
        {
            var replay = Fixed(Payload(40));
            Assert.True(replay.LoadDataFromMemory(good, true));
            Assert.True(replay.IsHeaderOnly);
            Assert.False(fullLoad(replay));
            Assert.False(replay.IsHeaderOnly);
        }
    }

    [Fact]
    public void RefusedHeaderGivesTheGamesError()
    {
        var bytes = new SceneReplay { HeaderMajor = 2, ExtraData = _ => { } }.SaveDataToMemory()!;
        var replay = new SceneReplay();
        Assert.False(replay.LoadDataFromMemory(bytes, false));
        Assert.Equal(BaseReplay.Error.NewerVersion, replay.GetError());
        Assert.Equal("onlinereplays.NewerVersion", replay.GetErrorMsg());
        // Every load starts from None.
        Assert.True(Fixed([]).LoadDataFromMemory(Fixed([]).SaveDataToMemory(), true));
    }

    [Fact]
    public void AnotherKeyCannotLoadTheContainer()
    {
        var bytes = Fixed(Payload(10)).SaveDataToMemory()!;
        Settings.Set(BaseReplay.KeySetting, Convert.ToBase64String(new byte[32]));
        BaseReplay.SetCryptoKey(null);
        Assert.False(Fixed(Payload(10)).LoadDataFromMemory(bytes, false));
        var own = Fixed(Payload(10)).SaveDataToMemory()!;
        Assert.True(Fixed(Payload(10)).LoadDataFromMemory(own, false));
        Assert.NotEqual(bytes[^32..], own[^32..]);

        BaseReplay.SetCryptoKey("");
        Assert.True(Fixed(Payload(10)).LoadDataFromMemory(bytes, false));
    }

    [Fact]
    public void ABadKeySettingFailsSavesWithoutShowingTheValue()
    {
        Settings.Set(BaseReplay.KeySetting, "c2VjcmV0LXZhbHVl");
        BaseReplay.SetCryptoKey(null);
        Assert.Null(Fixed([]).SaveDataToMemory());
        var e = Assert.Single(Reported);
        Assert.DoesNotContain("c2VjcmV0LXZhbHVl", e.ToString());
    }

    [Fact]
    public void ContainerWrittenAfterOtherDataHashesFromItsStart()
    {
        var stream = new MemoryStream();
        stream.Write("prefix"u8);
        Fixed(Payload(20)).SaveDataToStream(stream);
        var all = stream.ToArray();
        Assert.Equal(all.Length, stream.Position);
        Assert.True(Fixed(Payload(20)).LoadDataFromMemory(all[6..], false));
        Assert.False(Fixed(Payload(20)).LoadDataFromMemory(all, false));
    }

    [Fact]
    public void SaveNeedsAReadableWritableSeekableStream()
    {
        var readOnly = new MemoryStream(new byte[10], writable: false);
        Assert.Throws<Exception>(() => Fixed([]).SaveDataToStream(readOnly));
        Assert.Throws<Exception>(() => Fixed([]).SaveDataToStream(new NonSeekable()));
    }

    private sealed class NonSeekable : MemoryStream
    {
        public override bool CanSeek => false;
    }

    [Fact]
    public void FailedSavesReportAndReturnNothing()
    {
        Assert.Null(new SceneReplay { ThrowInSaveData = true }.SaveDataToMemory());
        Assert.Null(new SceneReplay { FooterBytes = 3, ExtraData = _ => { } }.SaveDataToMemory());
        // A replay without a recorded frame has no timestamps record.
        Assert.Null(new SceneReplay().SaveDataToMemory());
        Assert.Equal(3, Reported.Count);
    }

    [Fact]
    public void ASaveThatALoadWouldRefuseFails()
    {
        var payload = new byte[300];
        new Random(5).NextBytes(payload);
        var bytes = Fixed(payload).SaveDataToMemory()!;
        try
        {
            BaseReplay.ContainerLimit = bytes.Length;   // exactly at the limit: saves and loads
            Assert.True(Fixed(payload).LoadDataFromMemory(Fixed(payload).SaveDataToMemory(), false));
            BaseReplay.ContainerLimit = bytes.Length - 1;
            Assert.Null(Fixed(payload).SaveDataToMemory());
            Assert.False(Fixed(payload).LoadDataFromMemory(bytes, false));

            BaseReplay.ContainerLimit = BaseReplay.MaxContainerSize;
            KelmorCompression.DecompressedLimit = payload.Length - 1;
            Assert.Null(Fixed(payload).SaveDataToMemory());
            Assert.False(Fixed(payload).LoadDataFromMemory(bytes, false));
            Assert.Equal(4, Reported.Count);
        }
        finally
        {
            BaseReplay.ContainerLimit = BaseReplay.MaxContainerSize;
            KelmorCompression.DecompressedLimit = KelmorCompression.MaxDecompressedSize;
        }
    }

    [Fact]
    public void FailedSaveToAPathKeepsThePreviousFile()
    {
        var dir = Directory.CreateTempSubdirectory("replay-");
        try
        {
            var path = Path.Combine(dir.FullName, "last.rpl");
            Assert.True(Fixed(Payload(30)).SaveDataToPath(path));
            var before = File.ReadAllBytes(path);
            Assert.False(new SceneReplay { ThrowInSaveData = true }.SaveDataToPath(path));
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(dir.FullName));
            // A save whose move into place fails leaves nothing beside what stands there.
            var taken = Directory.CreateDirectory(Path.Combine(dir.FullName, "taken.rpl")).FullName;
            Assert.False(Fixed(Payload(30)).SaveDataToPath(taken));
            Assert.Equal([path, taken], Directory.GetFileSystemEntries(dir.FullName).Order());

            var back = Fixed(Payload(30));
            Assert.True(back.LoadDataFromPath(path, false));
            Assert.False(back.LoadDataFromPath(Path.Combine(dir.FullName, "missing.rpl"), false));
            Assert.Equal(2, Reported.Count);   // the two refused saves; a missing file is not reported
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void PackagedReplayLoadsFromItsRawBytes()
    {
        var dir = Directory.CreateTempSubdirectory("replay-content-");
        string previous = Brimlo.Engine.Content.Resources.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Replays"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "Replays", "intro.bytes"), Fixed(Payload(90)).SaveDataToMemory()!);
            Brimlo.Engine.Content.Resources.Root = dir.FullName;
            var replay = Fixed(Payload(90));
            Assert.True(replay.LoadDataFromResources("Replays/intro", false));
            Assert.Equal(["header", "data", "footer"], replay.Calls);
        }
        finally
        {
            Brimlo.Engine.Content.Resources.Root = previous;
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void MissingPackagedReplayIsAReportedFailure()
    {
        Assert.False(new SceneReplay().LoadDataFromResources("Replays/none-such", false));
        Assert.IsType<FileNotFoundException>(Assert.Single(Reported));
    }

    /// <summary>A container with a valid trailer around the given frame: what a forger with the key could send.</summary>
    private static byte[] Signed(byte[] frame)
    {
        var body = new MemoryStream();
        body.Write([.. SceneReplay.Magic, 1, 0, 2, 0]);
        body.Write(frame);
        body.Write("END!"u8);
        var bytes = body.ToArray();
        return [.. bytes, .. Hmac(bytes)];
    }

    [Theory]
    [InlineData("huge")]
    [InlineData("unknown size")]
    [InlineData("not a frame")]
    [InlineData("size mismatch")]
    public void SignedButHostileFramesFailWithoutAllocating(string kind)
    {
        byte[] frame = kind switch
        {
            // Frame header: magic, descriptor with an 8-byte content size of 2^40, then a last raw block of 1 byte.
            "huge" => [0x28, 0xB5, 0x2F, 0xFD, 0xE0, 0, 0, 0, 0, 0, 1, 0, 0, 0x09, 0, 0, 0x41],
            // Descriptor without a content size (single segment flag clear, window byte 0x50).
            "unknown size" => [0x28, 0xB5, 0x2F, 0xFD, 0x00, 0x50, 0x09, 0, 0, 0x41],
            "not a frame" => [1, 2, 3, 4, 5, 6, 7, 8],
            // Claims 3 bytes, holds 1.
            "size mismatch" => [0x28, 0xB5, 0x2F, 0xFD, 0x20, 3, 0x09, 0, 0, 0x41],
            _ => throw new ArgumentException(kind),
        };
        long before = GC.GetAllocatedBytesForCurrentThread();
        var replay = new SceneReplay { ReadExtraData = _ => true };
        Assert.False(replay.LoadDataFromMemory(Signed(frame), false));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.IsType<InvalidDataException>(Assert.Single(Reported), exactMatch: false);
        Assert.DoesNotContain("data", replay.Calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(35)]
    [InlineData(SceneReplay.HeaderSize + 35)]
    public void ShortContainersFailWithAReport(int length)
    {
        var bytes = Fixed([]).SaveDataToMemory()!;
        var shortened = new byte[length];
        Array.Copy(bytes, shortened, Math.Min(length, bytes.Length));
        Assert.False(new SceneReplay().LoadDataFromMemory(shortened, false));
        if (length < 36) Assert.IsType<InvalidDataException>(Assert.Single(Reported));
    }

    [Fact]
    public void PayloadShorterThanTheHeaderClaimsFailsWithAReport()
    {
        // A signed container whose header hook consumes more than there is before the footer.
        byte[] body = [.. SceneReplay.Magic, 1, 0, 2, 0];
        byte[] bytes = [.. body[..5], .. "END!"u8.ToArray()];
        bytes = [.. bytes, .. Hmac(bytes)];
        Assert.False(new SceneReplay().LoadDataFromMemory(bytes, false));
        Assert.Single(Reported);
    }

    [Fact]
    public void MutatedContainersLoadCleanlyOrFail()
    {
        var recorded = RecordedReplayBytes();
        var scene = new Scene();
        var rng = new Random(1234);
        int loaded = 0;
        for (int round = 0; round < 3000; round++)
        {
            var bytes = (byte[])recorded.Clone();
            switch (rng.Next(4))
            {
                case 0: bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8)); break;
                case 1: bytes = bytes[..rng.Next(bytes.Length)]; break;
                case 2: bytes = [.. bytes, .. new byte[rng.Next(1, 40)]]; break;
                default:
                    for (int k = rng.Next(1, 6); k > 0; k--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
                    break;
            }
            var replay = StreamFixtures.ReadingReplay(scene);
            bool header = rng.Next(8) == 0;
            if (replay.LoadDataFromMemory(bytes, header)) loaded++;
        }
        Assert.True(loaded < 3000 / 8 + 100);
        Assert.All(Reported, e => Assert.False(e is NullReferenceException or IndexOutOfRangeException or OutOfMemoryException, e.ToString()));
    }

    private static byte[] RecordedReplayBytes()
    {
        var bytes = StreamFixtures.RecordedReplay().SaveDataToMemory();
        Assert.NotNull(bytes);
        return bytes;
    }

    [Fact]
    public void SignedRecordsWithBadCountsFailTheLoadNotThePlayback()
    {
        // Signed containers built by hand, as a forger with the key could: each fails in the reader.
        var good = StreamFixtures.RecordedReplay();
        var payload = new MemoryStream();
        var save = typeof(SceneReplay).GetMethod("SaveData", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        save.Invoke(good, [payload]);
        var clean = payload.ToArray();
        var scene = new Scene();
        var rng = new Random(99);
        using var fast = new ZstdSharp.Compressor(1);
        int played = 0;
        for (int round = 0; round < 2000; round++)
        {
            var mutated = (byte[])clean.Clone();
            for (int k = rng.Next(1, 4); k > 0; k--) mutated[rng.Next(mutated.Length)] = (byte)rng.Next(256);
            var frame = fast.Wrap(mutated).ToArray();   // any zstd frame will do; level 20 is slow to set up
            var replay = StreamFixtures.ReadingReplay(scene);
            if (replay.LoadDataFromMemory(Signed(frame), false))
            {
                // Whatever loaded must also play to its end without an error: started past its end with the
                // clock held, the replay steps through every frame, one per update, without physics steps.
                played++;
                replay.Reset();
                replay.Play();
                replay.Start(1000);
                for (int i = 0; i < 25; i++)
                {
                    Frame(0f);
                    replay.Update();
                }
            }
        }
        Assert.InRange(played, 1, 1999);
        Assert.All(Reported, e => Assert.False(e is NullReferenceException or IndexOutOfRangeException or ArgumentOutOfRangeException or OutOfMemoryException, e.ToString()));
    }

    [Fact]
    public void CompressingARangePacksExactlyThatRange()
    {
        var buffer = Payload(300);
        var frame = KelmorCompression.Compress(buffer, 100, 50)!;
        Assert.Equal(buffer[100..150], KelmorCompression.DecompressBytes(frame));
        Assert.Equal(buffer[100..150], KelmorCompression.Decompress(frame).ToArray());
        Assert.Throws<Exception>(() => KelmorCompression.Compress(buffer, 290, 20));
        Assert.Throws<Exception>(() => KelmorCompression.Compress(buffer, -1, 2));
        Assert.Throws<Exception>(() => KelmorCompression.Compress(null!, 0, 0));
        Assert.Null(KelmorCompression.Compress(buffer, 10, -1));   // within the range check, so a failed compression
    }

    [Fact]
    public void StreamAndDictionaryForms()
    {
        var data = Payload(4000);
        var input = new MemoryStream(data) { Position = 1000 };
        var packed = new MemoryStream();
        KelmorCompression.Compress(input, packed);
        packed.Position = 0;
        Assert.Equal(data[1000..], KelmorCompression.Decompress(packed).ToArray());

        var dictionary = Payload(1024);
        var withDict = new MemoryStream();
        KelmorCompression.Compress(new MemoryStream(data), withDict, dictionary);
        withDict.Position = 0;
        Assert.Equal(data, KelmorCompression.Decompress(withDict, dictionary).ToArray());
    }
}
