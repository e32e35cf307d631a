using System.Buffers.Binary;
using System.IO.Compression;

namespace Brimlo.Engine.Tests.Rendering;

/// <summary>Writes small PNG files for the decoder's tests: one chunk each, no CRCs (the reader does not check them).</summary>
internal static class PngFixture
{
    /// <summary>An 8-bit image of the colour type, each row led by <paramref name="filter"/>.</summary>
    public static byte[] Png(int w, int h, byte colorType, byte[][] rows, byte filter = 0, byte[]? palette = null, byte[]? trns = null)
    {
        using var raw = new MemoryStream();
        foreach (var r in rows) { raw.WriteByte(filter); raw.Write(r); }
        return Build(Header(w, h, 8, colorType), Deflate(raw.ToArray()), palette, trns);
    }

    public static byte[] Header(int w, int h, byte depth, byte colorType, byte interlace = 0)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth; ihdr[9] = colorType; ihdr[12] = interlace;
        return ihdr;
    }

    public static byte[] Deflate(byte[] data)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>A file of the header, palette, transparency and image data chunks in that order, then the end chunk.</summary>
    public static byte[] Build(byte[] ihdr, byte[] idat, byte[]? palette = null, byte[]? trns = null)
    {
        var chunks = new List<(string, byte[])> { ("IHDR", ihdr) };
        if (palette is not null) chunks.Add(("PLTE", palette));
        if (trns is not null) chunks.Add(("tRNS", trns));
        chunks.Add(("IDAT", idat));
        chunks.Add(("IEND", []));
        return Chunks(chunks);
    }

    public static byte[] Chunks(IEnumerable<(string Type, byte[] Body)> chunks)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Span<byte> len = stackalloc byte[4];
        foreach (var (type, body) in chunks)
        {
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            ms.Write(len);
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            ms.Write(body);
            ms.Write(new byte[4]);
        }
        return ms.ToArray();
    }
}
