using System.Buffers.Binary;
using Brimlo.Engine.Rendering;
using static Brimlo.Engine.Tests.Rendering.PngFixture;

namespace Brimlo.Engine.Tests.Rendering;

/// <summary>Broken and hostile PNG files: each answers a failed decode, in memory that follows the data present.</summary>
public class PngDecoderTests
{
    /// <summary>What one decode may allocate beyond the pixels it answers: far below what any of the headers claim.</summary>
    private const long SmallDecode = 2 << 20;

    private static readonly byte[] Rgba = [.. Enumerable.Range(0, 16).Select(i => (byte)(i * 13))];

    private static byte[] Good() => Png(4, 1, 6, [Rgba]);

    private static byte[] WithIdat(byte[] ihdr, byte[] idat) => Build(ihdr, idat);

    private static byte[] Rows(int rows, int stride, byte filter = 0)
    {
        var raw = new byte[rows * (stride + 1)];
        for (int r = 0; r < rows; r++) raw[r * (stride + 1)] = filter;
        return raw;
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        var deflated = Deflate(Rows(1, 16));
        // zlib header 0x78 0x20: deflate with the preset-dictionary flag (and a valid check value), a dictionary id, then data.
        byte[] presetDictionary = [0x78, 0x20, 1, 2, 3, 4, .. deflated[2..]];
        return new TheoryData<string, byte[]>
        {
            { "preset dictionary", WithIdat(Header(4, 1, 8, 6), presetDictionary) },
            { "8192x8192 16-bit with one byte of data", WithIdat(Header(8192, 8192, 16, 6), [0x78]) },
            { "4096x4096 16-bit with a tiny stream", WithIdat(Header(4096, 4096, 16, 6), Deflate(Rows(2, 4096 * 8))) },
            { "wider than the limit", WithIdat(Header(PngDecoder.MaxDimension + 1, 1, 8, 0), Deflate(Rows(1, PngDecoder.MaxDimension + 1))) },
            { "zero width", WithIdat(Header(0, 1, 8, 6), deflated) },
            { "negative height", WithIdat(Header(4, int.MinValue, 8, 6), deflated) },
            { "short header", Chunks([("IHDR", Header(4, 1, 8, 6)[..12]), ("IDAT", deflated), ("IEND", [])]) },
            { "two headers", Chunks([("IHDR", Header(4, 1, 8, 6)), ("IHDR", Header(400, 400, 8, 6)), ("IDAT", deflated)]) },
            { "data before the header", Chunks([("IDAT", deflated), ("IHDR", Header(4, 1, 8, 6)), ("IEND", [])]) },
            { "unknown interlace method", WithIdat(Header(4, 1, 8, 6, interlace: 2), deflated) },
            { "interlaced, data for the first passes only", WithIdat(Header(8, 8, 8, 6, interlace: 1), Deflate(Rows(3, 4))) },
            { "unknown colour type", WithIdat(Header(4, 1, 8, 5), deflated) },
            { "depth 3", WithIdat(Header(4, 1, 3, 0), deflated) },
            { "RGB at 4 bits", WithIdat(Header(4, 1, 4, 2), deflated) },
            { "unknown filter", WithIdat(Header(4, 1, 8, 6), Deflate(Rows(1, 16, filter: 9))) },
            { "palette missing", WithIdat(Header(4, 1, 8, 3), Deflate(Rows(1, 4))) },
            { "palette of four bytes", Build(Header(4, 1, 8, 3), Deflate(Rows(1, 4)), palette: [1, 2, 3, 4]) },
            { "palette index beyond the palette", Png(2, 1, 3, [[0, 5]], palette: [1, 2, 3]) },
            { "chunk longer than the file", Good()[..^20] },
            { "negative chunk length", SetInt(Good(), 33, -5) },
            { "stream cut short", WithIdat(Header(4, 4, 8, 6), Deflate([.. Enumerable.Range(0, 68).Select(i => (byte)(i * i % 251 % 5))])[..12]) },
            { "not a zlib stream", WithIdat(Header(4, 1, 8, 6), [0, 0, .. deflated[2..]]) },
            { "no image data", Chunks([("IHDR", Header(4, 1, 8, 6)), ("IEND", [])]) },
            { "signature only", Good()[..8] },
        };
    }

    private static byte[] SetInt(byte[] data, int at, int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(at), value);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadImagesFailWithoutTakingMemory(string name, byte[] data)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = PngDecoder.TryDecode(data, out var pixels, out var w, out var h);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(ok, name);
        Assert.Null(pixels);
        Assert.Equal((0, 0), (w, h));
        Assert.True(allocated < SmallDecode, $"{name}: {allocated} bytes");
    }

    [Theory]
    [InlineData(6, 8, 13, 11)]  // RGBA: every pass holds pixels
    [InlineData(2, 16, 5, 3)]   // 16-bit RGB, some passes empty
    [InlineData(0, 2, 9, 10)]   // 2-bit grey: pass rows end inside a byte
    [InlineData(3, 1, 11, 6)]   // 1-bit palette
    [InlineData(4, 8, 1, 1)]    // one pixel: only the first pass
    public void AnInterlacedImageDecodesToTheSamePixelsAsItsPlainForm(byte colorType, byte depth, int w, int h)
    {
        int channels = colorType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
        int bits = channels * depth;
        ulong Sample(int x, int y) => (ulong)((x * 7 + y * 13) * 2654435761L) & (bits == 64 ? ulong.MaxValue : (1UL << bits) - 1);
        byte[]? palette = colorType == 3 ? [10, 20, 30, 200, 100, 50] : null;

        Assert.True(PngDecoder.TryDecode(Build(Header(w, h, depth, colorType), Deflate(Raw(w, h, bits, Sample, false)), palette), out var plain, out _, out _));
        Assert.True(PngDecoder.TryDecode(Build(Header(w, h, depth, colorType, interlace: 1), Deflate(Raw(w, h, bits, Sample, true)), palette),
            out var interlaced, out int iw, out int ih));
        Assert.Equal((w, h), (iw, ih));
        Assert.Equal(plain, interlaced);
        Assert.True(w * h == 1 || plain!.Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(2, 8)]
    [InlineData(2, 16)]
    [InlineData(0, 16)]
    [InlineData(0, 2)]
    public void AGreyOrRgbPixelOfTheTransparencyKeyIsTransparent(byte colorType, byte depth)
    {
        int channels = colorType == 2 ? 3 : 1, bits = channels * depth;
        ulong max = (1UL << depth) - 1;
        // Pixel 0 is the key colour; pixel 1 differs from it in its last sample only.
        ulong Sample(int x, int y) => Enumerable.Range(0, channels).Aggregate(0UL, (v, c) => v << depth | (c == channels - 1 ? max - (ulong)x : max / 2));
        var trns = Enumerable.Range(0, channels).SelectMany(c => new[] { (byte)((c == channels - 1 ? max : max / 2) >> 8), (byte)(c == channels - 1 ? max : max / 2) }).ToArray();

        Assert.True(PngDecoder.TryDecode(Build(Header(2, 1, depth, colorType), Deflate(Raw(2, 1, bits, Sample, false)), trns: trns), out var px, out _, out _));
        Assert.Equal(new byte[] { 0, 255 }, px!.Select(p => p.A));
    }

    [Fact]
    public void AFailedPngLeavesTheTextureAsItWas()
    {
        var t = new Texture2D(3, 2);
        Assert.False(t.LoadImage(BadImages().Select(row => (byte[])row[1]).First()));
        Assert.Equal((3, 2), (t.Width, t.Height));
    }

    [Fact]
    public void MutatedImagesDecodeOrFailCleanly()
    {
        var seeds = new[]
        {
            Png(16, 8, 6, [.. Enumerable.Range(0, 8).Select(r => Enumerable.Range(0, 64).Select(i => (byte)(i * r)).ToArray())], filter: 4),
            Png(8, 8, 3, [.. Enumerable.Range(0, 8).Select(r => Enumerable.Range(0, 8).Select(i => (byte)((i + r) % 3)).ToArray())], palette: [0, 0, 0, 90, 90, 90, 255, 0, 0], trns: [0, 128]),
            WithIdat(Header(6, 5, 16, 0), Deflate(Rows(5, 12, filter: 2))),
            WithIdat(Header(13, 3, 2, 0), Deflate(Rows(3, 4, filter: 1))),
            WithIdat(Header(11, 9, 8, 2, interlace: 1), Deflate(Raw(11, 9, 24, (x, y) => (ulong)(x * 40503 + y * 977), interlaced: true))),
        };
        var rng = new System.Random(115);
        int decoded = 0;
        for (int c = 0; c < 750; c++)
        {
            var data = (byte[])seeds[c % seeds.Length].Clone();
            for (int m = rng.Next(1, 4); m > 0 && data.Length > 9; m--)
            {
                int at = rng.Next(8, data.Length);
                switch (rng.Next(4))
                {
                    case 0: data[at] ^= (byte)(1 << rng.Next(8)); break;
                    case 1: data[at] = (byte)(rng.Next(2) * 255); break;
                    case 2: data = data[..at]; break;
                    default: if (data.Length > 24) data[16 + rng.Next(8)] = (byte)rng.Next(256); break; // the header's size fields
                }
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool ok = PngDecoder.TryDecode(data, out var pixels, out var w, out var h);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (ok)
            {
                decoded++;
                Assert.Equal(w * h, pixels!.Length);
                allocated -= pixels.Length * 4L;
            }
            Assert.True(allocated < SmallDecode, $"case {c}: {allocated} bytes");
        }
        Assert.InRange(decoded, 1, 749);
    }
}
