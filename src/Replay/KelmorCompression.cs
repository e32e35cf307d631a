using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Brimlo.Replay;

/// <summary>
/// Zstandard frames (RFC 8878) over buffers and streams, at level 20. The frame header always records the
/// decompressed size, and every decompressor refuses a frame that does not record it or that claims more
/// than <see cref="MaxDecompressedSize"/>, so a hostile frame can never make it allocate without bound.
/// </summary>
public static class KelmorCompression
{
    public const int COMPRESSION_LEVEL = 20;

    /// <summary>The zstd library whose entry points this wraps (here its managed port).</summary>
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

    /// <summary>The size the frame header records, checked against the cap.</summary>
    public static unsafe int GetDecompressedSize(ReadOnlySpan<byte> frame)
    {
        ulong size;
        fixed (byte* p = frame) size = Methods.ZSTD_getFrameContentSize(p, (nuint)frame.Length);
        if (size == unchecked(0UL - 2)) throw new InvalidDataException("The data is not a zstd frame.");
        if (size == ulong.MaxValue) throw new InvalidDataException("The zstd frame does not record its decompressed size.");
        if (size > (ulong)DecompressedLimit)
            throw new InvalidDataException($"The zstd frame claims {size} bytes, more than the {DecompressedLimit} accepted.");
        return (int)size;
    }

    private static byte[] DecompressBytes(byte[] inBuffer, byte[]? dictionary)
    {
        ArgumentNullException.ThrowIfNull(inBuffer);
        int size = GetDecompressedSize(inBuffer);
        var output = new byte[size];
        if (dictionary != null)
        {
            using var withDictionary = new Decompressor();
            withDictionary.LoadDictionary(dictionary);
            Unwrap(withDictionary, inBuffer, output, size);
        }
        else Unwrap(SharedDecompressor, inBuffer, output, size);
        return output;
    }

    // One decompression context per thread, made on first use and kept: a load makes none of its own.
    [ThreadStatic] private static Decompressor? sharedDecompressor;
    [ThreadStatic] private static byte[]? sharedOutput;

    private static Decompressor SharedDecompressor => sharedDecompressor ??= new Decompressor();

    /// <summary>
    /// Decompresses one frame into this thread's kept output buffer and hands back the decompressed length; the
    /// buffer is reused by the thread's next call, so the caller reads it before decompressing again.
    /// </summary>
    internal static byte[] DecompressShared(ReadOnlySpan<byte> frame, out int size)
    {
        size = GetDecompressedSize(frame);
        var output = sharedOutput;
        if (output is null || output.Length < size) sharedOutput = output = new byte[Math.Max(size, (output?.Length ?? 0) * 2)];
        Unwrap(SharedDecompressor, frame, output.AsSpan(0, size), size);
        return output;
    }

    private static void Unwrap(Decompressor decompressor, ReadOnlySpan<byte> frame, Span<byte> output, int size)
    {
        int written;
        try
        {
            written = decompressor.Unwrap(frame, output);
        }
        catch (ZstdException e)
        {
            throw new InvalidDataException("The zstd frame is damaged: " + e.Message, e);
        }
        if (written != size)
            throw new InvalidDataException($"The zstd frame holds {written} bytes but claims {size}.");
    }

    private static byte[] ReadRest(Stream s)
    {
        ArgumentNullException.ThrowIfNull(s);
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }
}
