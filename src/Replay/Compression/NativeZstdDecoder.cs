using System.Runtime.InteropServices;

namespace Brimlo.Replay;

/// <summary>The system's native zstd library (made only when <see cref="NativeZstd.IsAvailable"/>).</summary>
internal sealed unsafe class NativeZstdDecoder : ZstdDecoder
{
    [ThreadStatic] private static Context? context;

    protected override ulong ContentSize(ReadOnlySpan<byte> frame)
    {
        fixed (byte* p = frame) return NativeZstd.GetFrameContentSize(p, (nuint)frame.Length);
    }

    protected override int Decode(ReadOnlySpan<byte> frame, Span<byte> output)
    {
        var ctx = context ??= new Context();
        nuint result;
        byte none = 0;
        fixed (byte* source = frame)
        fixed (byte* destination = output)
        {
            // The library wants real pointers, also for an empty input or output.
            result = NativeZstd.DecompressDCtx(ctx.DangerousGetHandle(),
                destination == null ? &none : destination, (nuint)output.Length,
                source == null ? &none : source, (nuint)frame.Length);
        }
        GC.KeepAlive(ctx);
        if (NativeZstd.IsError(result) != 0) throw Damaged(NativeZstd.GetErrorName(result));
        return checked((int)result);
    }

    /// <summary>A thread's decompression context, freed when the thread and its context are gone.</summary>
    private sealed class Context : SafeHandle
    {
        public Context() : base(0, ownsHandle: true)
        {
            SetHandle(NativeZstd.CreateDCtx());
            if (IsInvalid) throw new OutOfMemoryException("The zstd library could not make a decompression context.");
        }

        public override bool IsInvalid => handle == 0;

        protected override bool ReleaseHandle()
        {
            NativeZstd.FreeDCtx(handle);
            return true;
        }
    }
}
