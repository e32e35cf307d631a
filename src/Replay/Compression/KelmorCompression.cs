using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Brimlo.Replay;

/// <summary>
/// Zstandard frames (RFC 8878) over buffers and streams, at level 20. The frame header always records the
/// decompressed size, and every decompressor refuses a frame that does not record it or that claims more
/// than <see cref="MaxDecompressedSize"/>, so a hostile frame can never make it allocate without bound.
/// Frames are decompressed by the system's zstd library when it loads, else by the managed port; compression
/// always uses the managed port.
/// </summary>
public static class KelmorCompression
{
    public const int COMPRESSION_LEVEL = 20;

    /// <summary>The name the native zstd library's entry points are bound by.</summary>
    public const string libName = "zstdlib";

    /// <summary>
    /// The largest decompressed size accepted: 256 MiB. A replay of the full 65,535 frames with dozens of
    /// bodies stays below it; a frame that claims more is refused before anything is allocated.
    /// </summary>
    public const int MaxDecompressedSize = 256 << 20;

    /// <summary>The cap in force: <see cref="MaxDecompressedSize"/>; tests lower it.</summary>
    internal static int DecompressedLimit = MaxDecompressedSize;

    /// <summary>One zstd frame of the given range, or null when compression failed.</summary>
    public static byte[]? Compress(byte[] inBuffer, int startIndex, int length)
    {
        if (inBuffer == null || startIndex < 0 || (long)startIndex + length > inBuffer.Length) throw new Exception();
        try
        {
            // A negative length passes the range check but names no bytes to pack: a failed compression.
            if (length < 0) return null;
            using var compressor = new Compressor(COMPRESSION_LEVEL);
            compressor.SetParameter(ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1);
            return compressor.Wrap(new ReadOnlySpan<byte>(inBuffer, startIndex, length)).ToArray();
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The decompressed bytes of one frame, as an in-memory stream at position 0.</summary>
    public static MemoryStream Decompress(byte[] inBuffer) => new(DecompressBytes(inBuffer), writable: false);

    /// <summary>The decompressed bytes of one frame.</summary>
    public static byte[] DecompressBytes(byte[] inBuffer) => DecompressBytes(inBuffer, null);

    /// <summary>Writes one frame of the input, from its position to its end, to the output.</summary>
    public static void Compress(Stream inStream, Stream outStream)
    {
        var input = ReadRest(inStream);
        var frame = Compress(input, 0, input.Length) ?? throw new Exception();
        outStream.Write(frame);
    }

    /// <summary>Writes one frame of the whole input compressed with a zstd dictionary.</summary>
    public static void Compress(Stream inStream, Stream outStream, byte[] dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var input = ReadRest(inStream);
        using var compressor = new Compressor(COMPRESSION_LEVEL);
        compressor.LoadDictionary(dictionary);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1);
        outStream.Write(compressor.Wrap(input));
    }

    public static MemoryStream Decompress(Stream inStream) => new(DecompressBytes(ReadRest(inStream), null), writable: false);

    public static MemoryStream Decompress(Stream inStream, byte[] dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        return new MemoryStream(DecompressBytes(ReadRest(inStream), dictionary), writable: false);
    }

    /// <summary>True when frames are decompressed by the system's native zstd library.</summary>
    public static bool UsesNativeLibrary => ZstdDecoder.Native != null;

    /// <summary>The size the frame header records, checked against the cap.</summary>
    public static int GetDecompressedSize(ReadOnlySpan<byte> frame) => ZstdDecoder.Preferred.GetDecompressedSize(frame, DecompressedLimit);

    private static byte[] DecompressBytes(byte[] inBuffer, byte[]? dictionary)
    {
        ArgumentNullException.ThrowIfNull(inBuffer);
        int size = GetDecompressedSize(inBuffer);
        var output = new byte[size];
        var decoder = dictionary == null ? ZstdDecoder.Preferred : new ManagedZstdDecoder(dictionary);
        decoder.Decompress(inBuffer, output);
        return output;
    }

    // This thread's output buffer, kept between loads: a load allocates no payload buffer of its own.
    [ThreadStatic] private static byte[]? sharedOutput;

    /// <summary>
    /// Decompresses one frame into this thread's kept output buffer and hands back the decompressed length; the
    /// buffer is reused by the thread's next call, so the caller reads it before decompressing again.
    /// </summary>
    internal static byte[] DecompressShared(ReadOnlySpan<byte> frame, out int size)
    {
        size = GetDecompressedSize(frame);
        var output = sharedOutput;
        if (output is null || output.Length < size) sharedOutput = output = new byte[Math.Max(size, (output?.Length ?? 0) * 2)];
        ZstdDecoder.Preferred.Decompress(frame, output.AsSpan(0, size));
        return output;
    }

    private static byte[] ReadRest(Stream s)
    {
        ArgumentNullException.ThrowIfNull(s);
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }
}
