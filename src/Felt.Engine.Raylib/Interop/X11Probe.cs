using System.Runtime.InteropServices;

namespace Felt.Engine.Raylib;

/// <summary>
/// Checks that an X display can be reached before the window is opened: the native library does
/// not survive a failed platform start (it goes on to set up OpenGL without a context).
/// </summary>
internal static unsafe class X11Probe
{
    /// <summary>Null when a display answers; otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display: DISPLAY is not set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return "libX11.so.6 is not installed";
        try
        {
            var open = (delegate* unmanaged<sbyte*, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            var display = open(null);
            if (display == IntPtr.Zero) return "the display " + name + " cannot be opened";
            close(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
