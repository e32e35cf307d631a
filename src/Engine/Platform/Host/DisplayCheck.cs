using System.Runtime.InteropServices;

namespace Brimlo.Engine.Platform;

/// <summary>
/// Tells, before the window library starts, whether a window can open at all: on Linux that needs an X server
/// named by <c>DISPLAY</c> that answers (the window library dies without a message when there is none).
/// </summary>
internal static unsafe class DisplayCheck
{
    private static nint connection;

    /// <summary>Why no window can open, or null when one can (or the check cannot tell: the window library decides).</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: the DISPLAY environment variable is not set (run under an X server, or use --headless)";
        if (connection != 0) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        connection = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (connection == 0)
        {
            NativeLibrary.Free(x11);
            return $"no display: cannot connect to the X server at DISPLAY={display}";
        }
        // The connection (and so the library) stays open for the whole process: an X server resets itself when
        // its last client leaves and refuses connections meanwhile, so closing it here would make the window
        // library's own connection, made a moment later, fail (and the window library dies when that happens).
        return null;
    }
}
