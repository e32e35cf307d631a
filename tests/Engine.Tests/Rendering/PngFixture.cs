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

    /// <summary>
    /// The image data of a <paramref name="w"/> x <paramref name="h"/> image whose pixel (x, y) holds the
    /// <paramref name="bits"/>-bit value <paramref name="sample"/>(x, y): plain rows with no filter, or the seven
    /// Adam7 passes with every row filtered "up" against the row above it in its own pass.
    /// </summary>
    public static byte[] Raw(int w, int h, int bits, Func<int, int, ulong> sample, bool interlaced)
    {
        (int X0, int Y0, int DX, int DY)[] passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        using var raw = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = (w - x0 + dx - 1) / dx, ph = (h - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            var above = new byte[(pw * bits + 7) / 8];
            for (int y = 0; y < ph; y++)
            {
                var row = new byte[above.Length];
                for (int x = 0; x < pw; x++)
                {
                    ulong v = sample(x0 + x * dx, y0 + y * dy);
                    if (bits >= 8)
                        for (int b = 0; b < bits / 8; b++) row[x * bits / 8 + b] = (byte)(v >> (bits - 8 - 8 * b));
                    else row[x * bits / 8] |= (byte)(v << (8 - bits - x * bits % 8));
                }
                raw.WriteByte(interlaced ? (byte)2 : (byte)0);
                for (int i = 0; i < row.Length; i++) raw.WriteByte(interlaced ? (byte)(row[i] - above[i]) : row[i]);
                above = row;
            }
        }
        return raw.ToArray();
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
