using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Felt.Engine.Raylib;

/// <summary>
/// The batch's per-vertex entry points, called without the GC transition: a frame sends tens of
/// thousands of them, and each only copies a few numbers into the batch's current state or vertex
/// buffer. That holds while the buffer has room, so callers reserve it first with
/// <see cref="Rlgl.CheckRenderBatchLimit"/> (an ordinary call: it may draw the batch); with room
/// reserved these never draw, log (the log callback is managed code) or block.
/// Colours and second uvs repeat from vertex to vertex, so they are sent only when they change.
/// </summary>
internal static partial class BatchVertices
{
    // The native library the binding loads; resolved to the same module.
    private const string Library = "raylib";

    private static uint _color;
    private static bool _colorKnown;
    private static float _normalX, _normalY;
    private static bool _normalKnown;

    /// <summary>Forgets the colour and normal sent last: other code (the library's own drawing) may have changed them.</summary>
    public static void Forget()
    {
        _colorKnown = false;
        _normalKnown = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Color(Color32 c)
    {
        var packed = (uint)c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
        if (_colorKnown && packed == _color) return;
        _color = packed;
        _colorKnown = true;
        rlColor4ub(c.R, c.G, c.B, c.A);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Normal(float x, float y)
    {
        if (_normalKnown && x == _normalX && y == _normalY) return;
        _normalX = x;
        _normalY = y;
        _normalKnown = true;
        rlNormal3f(x, y, 0f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Vertex(float x, float y, float u, float v)
    {
        rlTexCoord2f(u, v);
        rlVertex2f(x, y);
    }

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void rlColor4ub(byte r, byte g, byte b, byte a);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void rlNormal3f(float x, float y, float z);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void rlTexCoord2f(float x, float y);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void rlVertex2f(float x, float y);
}
