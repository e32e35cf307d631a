namespace Brimlo.Replay;

/// <summary>
/// Decompression of one zstd frame whose header records its decompressed size, by one zstd implementation:
/// the system's native library when it is there, else the managed port. Both give the same bytes and refuse the
/// same frames with an <see cref="InvalidDataException"/>. Each thread keeps one decompression context per
/// implementation, made on first use.
/// </summary>
internal abstract class ZstdDecoder
{
    public static readonly ZstdDecoder Managed = new ManagedZstdDecoder();

    /// <summary>The native library's decoder, or null when the library could not be loaded.</summary>
    public static readonly ZstdDecoder? Native = NativeZstd.IsAvailable ? new NativeZstdDecoder() : null;

    /// <summary>The decoder the loads use: the native one when there is one.</summary>
    public static ZstdDecoder Preferred => Native ?? Managed;

    /// <summary>The size the frame header records, or one of the ZSTD_CONTENTSIZE values.</summary>
    protected abstract ulong ContentSize(ReadOnlySpan<byte> frame);

    /// <summary>Decompresses the frame into the output and gives the byte count written; a damaged frame throws.</summary>
    protected abstract int Decode(ReadOnlySpan<byte> frame, Span<byte> output);

    /// <summary>The size the frame header records, refused when it records none or more than the limit.</summary>
    public int GetDecompressedSize(ReadOnlySpan<byte> frame, int limit)
    {
        ulong size = ContentSize(frame);
        if (size == NativeZstd.ContentSizeError) throw new InvalidDataException("The data is not a zstd frame.");
        if (size == NativeZstd.ContentSizeUnknown) throw new InvalidDataException("The zstd frame does not record its decompressed size.");
        if (size > (ulong)limit)
            throw new InvalidDataException($"The zstd frame claims {size} bytes, more than the {limit} accepted.");
        return (int)size;
    }

    /// <summary>Decompresses a frame that must fill the output exactly (its recorded size).</summary>
    public void Decompress(ReadOnlySpan<byte> frame, Span<byte> output)
    {
        int written = Decode(frame, output);
        if (written != output.Length)
            throw new InvalidDataException($"The zstd frame holds {written} bytes but claims {output.Length}.");
    }

    protected static InvalidDataException Damaged(string reason, Exception? inner = null) =>
        new("The zstd frame is damaged: " + reason, inner);
}
