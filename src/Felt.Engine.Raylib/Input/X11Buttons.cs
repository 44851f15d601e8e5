using System.Runtime.InteropServices;

namespace Felt.Engine.Raylib;

/// <summary>
/// Every mouse-button press and release under X11, in order, from a connection of its own that
/// listens to the X server's raw button events (XInput 2). The binding keeps only the button state
/// at the end of an event poll, so a press and release inside one poll (a quick tap, or a click
/// from a tool) leaves no trace there; here each one is seen. Raw events carry no window: the
/// caller decides, by the pointer's position, whether a press belongs to the window. Main thread
/// only; <see cref="TryOpen"/> gives null where X11 or XInput 2 is missing.
/// </summary>
internal sealed unsafe class X11Buttons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XEventSize = 24 * 8;

    // XGenericEventCookie and XIRawEvent (64-bit layouts).
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr _x11, _xi, _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged<IntPtr, int> _pending;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _getEventData;
    private readonly delegate* unmanaged<IntPtr, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<IntPtr, int> _closeDisplay;
    private readonly byte[] _event = new byte[XEventSize];

    private X11Buttons(IntPtr x11, IntPtr xi, IntPtr display, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    public static X11Buttons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        var display = IntPtr.Zero;
        try
        {
            var open = (delegate* unmanaged<sbyte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            display = open(null);
            if (display == IntPtr.Zero) throw new InvalidOperationException();
            var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
            {
                if (query(display, n, &opcode, &firstEvent, &firstError) == 0) throw new InvalidOperationException();
            }
            // The server must know this client speaks XInput 2.1 or later, or it holds raw events back while a
            // window (the game's, after a press) has the pointer grabbed.
            var version = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            int major = 2, minor = 2;
            if (version(display, &major, &minor) != 0) throw new InvalidOperationException();
            var root = ((delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
            var select = (delegate* unmanaged<IntPtr, IntPtr, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            var bits = stackalloc byte[4];
            bits[0] = 0; bits[1] = 0; bits[2] = 0; bits[3] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            // XIEventMask: int deviceid, int mask_len, unsigned char* mask.
            var mask = stackalloc byte[16];
            *(int*)mask = XIAllMasterDevices;
            *(int*)(mask + 4) = 4;
            *(byte**)(mask + 8) = bits;
            if (select(display, root, mask, 1) != 0) throw new InvalidOperationException();
            ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush"))(display);
            return new X11Buttons(x11, xi, display, opcode);
        }
        catch (Exception e) when (e is InvalidOperationException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>Hands every button event received since the last call to <paramref name="sink"/>: X button number (1 left, 2 middle, 3 right) and press or release.</summary>
    public void Drain<TSink>(ref TSink sink) where TSink : struct, IButtonSink
    {
        fixed (byte* ev = _event)
        {
            while (_pending(_display) > 0)
            {
                _nextEvent(_display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
                var type = *(int*)(ev + CookieEvtype);
                if (type is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                if (_getEventData(_display, ev) == 0) continue;
                var data = *(byte**)(ev + CookieData);
                var detail = data is null ? 0 : *(int*)(data + RawDetail);
                _freeEventData(_display, ev);
                sink.Button(detail, type == XIRawButtonPress);
            }
        }
    }

    public void Dispose()
    {
        _closeDisplay(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}

internal interface IButtonSink
{
    void Button(int xButton, bool press);
}
