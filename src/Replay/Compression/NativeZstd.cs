using System.Reflection;
using System.Runtime.InteropServices;

namespace Brimlo.Replay;

/// <summary>
/// The few decompression entry points of the system's zstd library, bound by the name
/// <see cref="KelmorCompression.libName"/>. The library is looked for once per process under its usual file names;
/// <see cref="IsAvailable"/> says whether it was found with every entry point bound here. Nothing here may be called
/// when it is false.
/// </summary>
internal static unsafe partial class NativeZstd
{
    /// <summary>ZSTD_CONTENTSIZE_UNKNOWN: the frame header does not record its decompressed size.</summary>
    public const ulong ContentSizeUnknown = ulong.MaxValue;

    /// <summary>ZSTD_CONTENTSIZE_ERROR: the bytes do not begin with a whole zstd frame header.</summary>
    public const ulong ContentSizeError = ulong.MaxValue - 1;

    private static readonly string[] entryPoints =
        ["ZSTD_createDCtx", "ZSTD_freeDCtx", "ZSTD_decompressDCtx", "ZSTD_getFrameContentSize", "ZSTD_isError", "ZSTD_getErrorName"];

    private static readonly nint handle = Load();

    public static bool IsAvailable => handle != 0;

    private static nint Load()
    {
        foreach (string name in FileNames())
        {
            if (!NativeLibrary.TryLoad(name, typeof(NativeZstd).Assembly, null, out nint library)) continue;
            if (entryPoints.All(e => NativeLibrary.TryGetExport(library, e, out _)) && BindByName())
                return library;
            NativeLibrary.Free(library);
        }
        return 0;
    }

    // The bindings below find the loaded library through this assembly's resolver; an assembly has only one.
    private static bool BindByName()
    {
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(NativeZstd).Assembly, Resolve);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == KelmorCompression.libName ? handle : 0;

    private static string[] FileNames()
    {
        if (OperatingSystem.IsWindows()) return ["libzstd.dll", "zstd.dll"];
        if (OperatingSystem.IsMacOS()) return ["libzstd.1.dylib", "libzstd.dylib"];
        return ["libzstd.so.1", "libzstd.so"];
    }

    [LibraryImport(KelmorCompression.libName, EntryPoint = "ZSTD_createDCtx")]
    public static partial nint CreateDCtx();

    [LibraryImport(KelmorCompression.libName, EntryPoint = "ZSTD_freeDCtx")]
    public static partial nuint FreeDCtx(nint context);

    [LibraryImport(KelmorCompression.libName, EntryPoint = "ZSTD_decompressDCtx")]
    public static partial nuint DecompressDCtx(nint context, byte* destination, nuint capacity, byte* source, nuint sourceSize);

    [LibraryImport(KelmorCompression.libName, EntryPoint = "ZSTD_getFrameContentSize")]
    public static partial ulong GetFrameContentSize(byte* source, nuint sourceSize);

    [LibraryImport(KelmorCompression.libName, EntryPoint = "ZSTD_isError")]
    public static partial uint IsError(nuint code);

    [LibraryImport(KelmorCompression.libName, EntryPoint = "ZSTD_getErrorName")]
    private static partial byte* GetErrorNamePointer(nuint code);

    public static string GetErrorName(nuint code) => Marshal.PtrToStringUTF8((nint)GetErrorNamePointer(code)) ?? "unknown error";
}
