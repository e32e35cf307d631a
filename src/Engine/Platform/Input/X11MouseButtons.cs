using System.Runtime.InteropServices;

namespace Brimlo.Engine.Platform;

/// <summary>
/// Mouse presses and releases in the order the X server saw them, read from the X input extension's raw button
/// events on a connection of our own. The window library only reports the buttons' state once a frame, so a
/// press and release within one frame (a touchpad tap) would be lost; these events keep it. Raw events are not
/// tied to a window: the caller only takes presses while the window has the focus and the pointer.
/// </summary>
internal sealed unsafe class X11MouseButtons : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // The parts of an X generic event cookie and of a raw device event that are read (64-bit layout).
    private const int CookieType = 0, CookieExtension = 32, CookieEventType = 36, CookieData = 48, RawDetail = 56;

    private readonly nint x11, xi, display;
    private readonly int opcode;
    private readonly delegate* unmanaged<nint, int> pending;
    private readonly delegate* unmanaged<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> freeEventData;
    private readonly delegate* unmanaged<nint, int> closeDisplay;
    private readonly byte* buffer = (byte*)NativeMemory.AllocZeroed(192);
    private bool disposed;

    private X11MouseButtons(nint x11, nint xi, nint display, int opcode)
    {
        this.x11 = x11; this.xi = xi; this.display = display; this.opcode = opcode;
        pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Connects to the X server of <c>DISPLAY</c> and asks for raw button events; null where that cannot be
    /// done (not X11, no input extension 2.1): the window library's once-a-frame state is used then.</summary>
    public static X11MouseButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { NativeLibrary.Free(x11); return null; }
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<nint, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            display = open(null);
            if (display == 0) throw new InvalidOperationException();
            int opcode, firstEvent, firstError;
            fixed (byte* name = "XInputExtension\0"u8)
                if (queryExtension(display, name, &opcode, &firstEvent, &firstError) == 0) throw new InvalidOperationException();
            // 2.1 or later: raw events then also arrive while another client (the window library) holds a pointer grab.
            int major = 2, minor = 2;
            if (queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1)) throw new InvalidOperationException(); // 0 is Success

            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            select(display, root(display), &mask, 1);
            flush(display);
            return new X11MouseButtons(x11, xi, display, opcode);
        }
        catch (Exception e) when (e is InvalidOperationException or EntryPointNotFoundException)
        {
            if (display != 0) ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>Calls <paramref name="onButton"/> with each press and release since the last call, in order
    /// (button 0 left, 1 right, 2 middle; wheel and other buttons are left out).</summary>
    public void Drain(Action<int, bool> onButton)
    {
        if (disposed) return;
        while (pending(display) > 0)
        {
            nextEvent(display, buffer);
            if (*(int*)(buffer + CookieType) != GenericEvent || *(int*)(buffer + CookieExtension) != opcode) continue;
            if (getEventData(display, buffer) == 0) continue;
            try
            {
                var type = *(int*)(buffer + CookieEventType);
                if (type is not (RawButtonPress or RawButtonRelease)) continue;
                var data = *(byte**)(buffer + CookieData);
                var button = *(int*)(data + RawDetail) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button >= 0) onButton(button, type == RawButtonPress);
            }
            finally
            {
                freeEventData(display, buffer);
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        closeDisplay(display);
        NativeMemory.Free(buffer);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
    }
}
