using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Brimlo.Replay;

/// <summary>
/// The managed zstd port: the decoder wherever the native library cannot be loaded, and the one for frames
/// packed with a dictionary (a decoder made with that dictionary, its context made and released per frame).
/// </summary>
internal sealed class ManagedZstdDecoder(byte[]? dictionary = null) : ZstdDecoder
{
    [ThreadStatic] private static Decompressor? context;

    protected override unsafe ulong ContentSize(ReadOnlySpan<byte> frame)
    {
        fixed (byte* p = frame) return Methods.ZSTD_getFrameContentSize(p, (nuint)frame.Length);
    }

    protected override int Decode(ReadOnlySpan<byte> frame, Span<byte> output)
    {
        try
        {
            if (dictionary == null) return (context ??= new Decompressor()).Unwrap(frame, output);
            using var withDictionary = new Decompressor();
            withDictionary.LoadDictionary(dictionary);
            return withDictionary.Unwrap(frame, output);
        }
        catch (ZstdException e)
        {
            throw Damaged(e.Message, e);
        }
    }
}
