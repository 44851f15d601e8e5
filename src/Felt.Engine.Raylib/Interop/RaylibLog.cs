/*
 * Routes raylib's native trace messages into EngineLog. Install does its setup once, under a lock:
 * it looks up the C runtime's vsnprintf, sets the library's threshold, then registers OnTrace as
 * the callback. OnTrace receives a printf format with its argument list, expands them into a stack
 * buffer and picks the EngineLog method by level.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Felt.Engine.Raylib;

/// <summary>Keeps the library's own log to warnings and above, and sends those to the engine log.</summary>
internal static unsafe class RaylibLog
{
    /// <summary>
    /// Includes the terminating zero, so a message keeps at most 1023 bytes and vsnprintf cuts off
    /// the rest.
    /// </summary>
    private const int BufferSize = 1024;
    private static readonly object Gate = new();
    private static bool _installed;
    private static delegate* unmanaged<byte*, nuint, sbyte*, sbyte*, int> _vsnprintf;

    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            _installed = true;
            // Set before the callback is registered, because OnTrace reads it without taking the
            // lock.
            _vsnprintf = ResolveFormatter();
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            Rl.SetTraceLogCallback(&OnTrace);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string? text;
            if (_vsnprintf != null)
            {
                var buffer = stackalloc byte[BufferSize];
                var n = _vsnprintf(buffer, BufferSize, format, args);
                // A negative count means formatting failed, so the raw format is logged with its
                // placeholders unfilled; 1024 or more only means the text was cut, and the buffer
                // is still used.
                text = n < 0 ? Marshal.PtrToStringUTF8((IntPtr)format) : Marshal.PtrToStringUTF8((IntPtr)buffer);
            }
            else
            {
                text = Marshal.PtrToStringUTF8((IntPtr)format);
            }
            var line = "raylib: " + text;
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning:
                    EngineLog.Warning(line);
                    break;
                case >= TraceLogLevel.Error:
                    EngineLog.Error(line);
                    break;
                default:
                    EngineLog.Info(line);
                    break;
            }
        }
        catch
        {
            // Nothing may cross back into native code.
        }
    }

    private static delegate* unmanaged<byte*, nuint, sbyte*, sbyte*, int> ResolveFormatter()
    {
        string[] candidates = OperatingSystem.IsWindows() ? ["ucrtbase.dll", "msvcrt.dll"]
            : OperatingSystem.IsMacOS() ? ["libSystem.dylib"]
            : ["libc.so.6", "libc.so"];
        foreach (var name in candidates)
        {
            // A library that supplies the function is never freed, since the returned pointer is
            // valid only while it stays loaded.
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "vsnprintf", out var fn))
                return (delegate* unmanaged<byte*, nuint, sbyte*, sbyte*, int>)fn;
        }
        return null;
    }
}
