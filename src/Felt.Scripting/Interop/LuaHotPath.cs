using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Felt.Scripting.Interop;

/// <summary>
/// The few Lua API entry points of the per-frame call path, called without the GC transition. Each only
/// reads or moves stack slots (no Lua code runs, nothing is allocated or collected, nothing calls back),
/// which is what skipping the transition requires; the protected call itself stays an ordinary call.
/// </summary>
internal static partial class LuaHotPath
{
    // The native library KeraLua loads; resolved to the same module.
    private const string Library = "lua54";

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int lua_gettop(IntPtr state);

    /// <summary>Only for restoring a height the caller saved: the slots dropped hold no to-be-closed variables.</summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void lua_settop(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int lua_rawgeti(IntPtr state, int index, long n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial IntPtr lua_topointer(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void lua_pushnumber(IntPtr state, double n);
}
