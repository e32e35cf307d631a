namespace Brimlo.Replay.Tests;

/// <summary>A theory that compares the native zstd library with the managed port; skipped where the library does not load.</summary>
public sealed class NativeZstdTheoryAttribute : TheoryAttribute
{
    public NativeZstdTheoryAttribute()
    {
        if (!NativeZstd.IsAvailable) Skip = "The system's zstd library (libzstd) is not installed here.";
    }
}
