using System.Buffers.Binary;
using System.IO.Compression;

namespace Brimlo.Engine.Rendering;

/// <summary>
/// A small PNG reader (plain or Adam7-interlaced; grey, grey+alpha, RGB, RGBA at 8 or 16 bits; palette at
/// 1-8 bits with transparency) into RGBA bytes with row 0 at the bottom. It exists so textures
/// decode the same way with and without a window.
/// </summary>
internal static class PngDecoder
{
    /// <summary>Widest and tallest image decoded.</summary>
    public const int MaxDimension = 8192;

    /// <summary>Most pixels decoded (64 MB of RGBA): a larger header fails before anything is allocated.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>First size of the buffer that the image data decompresses into; it doubles as data arrives.</summary>
    private const int InitialRawCapacity = 64 * 1024;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Whether the bytes start with the PNG signature (whatever follows).</summary>
    public static bool IsPng(byte[] data) => data.Length >= 8 && data.AsSpan(0, 8).SequenceEqual(Signature);

    /// <summary>
    /// Decodes PNG bytes. Any malformed, truncated or oversized image answers false; the memory taken
    /// follows the data present, up to <see cref="MaxPixels"/>.
    /// </summary>
    public static bool TryDecode(byte[] data, out Color32[]? pixels, out int width, out int height)
    {
        pixels = null; width = height = 0;
        try
        {
            if (Decode(data, out pixels, out width, out height)) return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException or ArgumentException
                                      or OverflowException or NotSupportedException or InvalidOperationException)
        {
        }
        pixels = null; width = height = 0;
        return false;
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType, int Channels, bool Interlaced);

    /// <summary>One pass of the image: where its first pixel is and how far apart its pixels are.</summary>
    private readonly record struct Pass(int X0, int Y0, int DX, int DY);

    private static readonly Pass[] WholeImage = [new(0, 0, 1, 1)];

    /// <summary>The seven passes of Adam7 interlacing, coarse to fine.</summary>
    private static readonly Pass[] Adam7 =
        [new(0, 0, 8, 8), new(4, 0, 8, 8), new(0, 4, 4, 8), new(2, 0, 4, 4), new(0, 2, 2, 4), new(1, 0, 2, 2), new(0, 1, 1, 2)];

    private static int PassWidth(in Header hd, in Pass p) => (hd.Width - p.X0 + p.DX - 1) / p.DX;

    private static int PassHeight(in Header hd, in Pass p) => (hd.Height - p.Y0 + p.DY - 1) / p.DY;

    /// <summary>Bytes of one row of <paramref name="pixels"/> pixels, without its filter byte.</summary>
    private static long Stride(in Header hd, int pixels) => ((long)pixels * hd.Channels * hd.BitDepth + 7) / 8;

    private static bool Decode(byte[] data, out Color32[]? pixels, out int width, out int height)
    {
        pixels = null; width = height = 0;
        if (!IsPng(data)) return false;
        int pos = 8;
        Header? header = null;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (len < 0 || pos + 12L + len > data.Length) return false;
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (header is null && type != "IHDR") return false;
            switch (type)
            {
                case "IHDR":
                    if (header is not null || !TryReadHeader(body, out var h)) return false;
                    header = h;
                    break;
                case "PLTE":
                    if (len == 0 || len % 3 != 0 || len > 256 * 3) return false;
                    palette = body.ToArray();
                    break;
                case "tRNS": trns = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        if (header is not { } hd) return false;
        if (hd.ColorType == 3 && palette is null) return false;

        var passes = hd.Interlaced ? Adam7 : WholeImage;
        long expected = 0;
        foreach (var p in passes)
        {
            // A pass without pixels has no rows in the data, not even filter bytes.
            int pw = PassWidth(hd, p), ph = PassHeight(hd, p);
            if (pw > 0 && ph > 0) expected += (Stride(hd, pw) + 1) * ph;
        }
        if (!TryInflate(idat, expected, out var raw)) return false;

        int bpp = Math.Max(1, hd.Channels * hd.BitDepth / 8);
        var prev = new byte[Stride(hd, hd.Width)];
        var cur = new byte[prev.Length];
        var result = new Color32[hd.Width * hd.Height];
        int off = 0;
        foreach (var p in passes)
        {
            int pw = PassWidth(hd, p), ph = PassHeight(hd, p);
            if (pw <= 0 || ph <= 0) continue;
            int stride = (int)Stride(hd, pw);
            // Each pass filters against its own rows only: its first row has a row of zeros above it.
            Array.Clear(prev, 0, stride);
            for (int y = 0; y < ph; y++)
            {
                byte filter = raw[off];
                Array.Copy(raw, off + 1, cur, 0, stride);
                off += stride + 1;
                if (!Unfilter(filter, cur.AsSpan(0, stride), prev.AsSpan(0, stride), bpp)) return false;
                int outRow = (hd.Height - 1 - (p.Y0 + y * p.DY)) * hd.Width;
                for (int x = 0; x < pw; x++)
                    if (!TryPixel(cur, x, hd, palette, trns, out result[outRow + p.X0 + x * p.DX])) return false;
                (prev, cur) = (cur, prev);
            }
        }
        width = hd.Width; height = hd.Height;
        pixels = result;
        return true;
    }

    /// <summary>The image header: within the size limits, a known colour type at a depth it allows, plain or Adam7.</summary>
    private static bool TryReadHeader(ReadOnlySpan<byte> body, out Header header)
    {
        header = default;
        if (body.Length != 13) return false;
        int w = BinaryPrimitives.ReadInt32BigEndian(body), h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        int depth = body[8], colorType = body[9];
        if (w <= 0 || h <= 0 || w > MaxDimension || h > MaxDimension || (long)w * h > MaxPixels) return false;
        if (body[10] != 0 || body[11] != 0 || body[12] > 1) return false; // compression, filter method, interlace method
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) return false;
        if (depth is not (1 or 2 or 4 or 8 or 16) || (colorType is 2 or 4 or 6 && depth < 8) || (colorType == 3 && depth == 16)) return false;
        header = new Header(w, h, depth, colorType, channels, body[12] == 1);
        return true;
    }

    /// <summary>
    /// Inflates the joined image data into exactly <paramref name="expected"/> bytes. The zlib header must
    /// name deflate without a preset dictionary (PNG allows none); the buffer grows as data decompresses,
    /// so a header that claims a large image costs memory only for the data that is really there.
    /// </summary>
    private static bool TryInflate(MemoryStream idat, long expected, out byte[] raw)
    {
        raw = [];
        if (idat.Length < 2 || expected > int.MaxValue) return false;
        var head = idat.GetBuffer();
        int cmf = head[0], flg = head[1];
        if ((cmf & 0x0F) != 8 || cmf >> 4 > 7 || ((cmf << 8) | flg) % 31 != 0 || (flg & 0x20) != 0) return false;

        idat.Position = 0;
        var buffer = new byte[(int)Math.Min(expected, InitialRawCapacity)];
        int read = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true))
        {
            while (read < expected)
            {
                if (read == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(expected, 2L * buffer.Length));
                int n = z.Read(buffer, read, buffer.Length - read);
                if (n == 0) return false;
                read += n;
            }
        }
        raw = buffer;
        return true;
    }

    private static bool Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: return false;
        }
        return true;
    }

    /// <summary>One pixel of an unfiltered row; false for a palette index beyond the palette.</summary>
    private static bool TryPixel(byte[] row, int x, in Header hd, byte[]? palette, byte[]? trns, out Color32 pixel)
    {
        int depth = hd.BitDepth, colorType = hd.ColorType;
        byte S(int channel, int channels)
        {
            if (depth == 16) return row[(x * channels + channel) * 2];
            if (depth == 8) return row[x * channels + channel];
            int bit = x * depth;
            int v = (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
            return colorType == 3 ? (byte)v : (byte)(v * 255 / ((1 << depth) - 1));
        }
        // A sample as stored, at its own depth: what a transparency key (tRNS, 16 bits a sample) is compared with.
        int Stored(int channel, int channels)
        {
            if (depth == 16) { int i = (x * channels + channel) * 2; return row[i] << 8 | row[i + 1]; }
            if (depth == 8) return row[x * channels + channel];
            int bit = x * depth;
            return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
        }
        bool Keyed(int channels) // a grey or RGB pixel equal to the key colour is transparent
        {
            if (trns is null || trns.Length < 2 * channels) return false;
            for (int c = 0; c < channels; c++)
                if (Stored(c, channels) != (trns[2 * c] << 8 | trns[2 * c + 1])) return false;
            return true;
        }
        switch (colorType)
        {
            case 0:
            {
                byte g = S(0, 1);
                pixel = new Color32(g, g, g, Keyed(1) ? (byte)0 : (byte)255);
                return true;
            }
            case 2: pixel = new Color32(S(0, 3), S(1, 3), S(2, 3), Keyed(3) ? (byte)0 : (byte)255); return true;
            case 3:
            {
                int i = S(0, 1);
                if (i * 3 + 2 >= palette!.Length) { pixel = default; return false; }
                byte a = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                pixel = new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
                return true;
            }
            case 4: { byte g = S(0, 2); pixel = new Color32(g, g, g, S(1, 2)); return true; }
            default: pixel = new Color32(S(0, 4), S(1, 4), S(2, 4), S(3, 4)); return true;
        }
    }
}
