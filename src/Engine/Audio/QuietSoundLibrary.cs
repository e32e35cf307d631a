using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Audio;

/// <summary>
/// Keeps the Linux sound library from printing its own errors to standard error while the audio device is
/// looked for (on a machine without a sound card it prints about thirty-five lines); the engine logs one line
/// of its own instead. Elsewhere, or without that library, it does nothing.
/// </summary>
internal static unsafe class QuietSoundLibrary
{
    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        // The library stays loaded: the audio device opens it again and must find the handler in place.
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // The library's handler also takes variable arguments; they are passed the usual way and simply left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
