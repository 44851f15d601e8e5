using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Felt.Scripting.Interop;

/// <summary>
/// The Lua API entry points of the per-frame call path and of the generated member functions. Those marked
/// without the GC transition only read or write stack slots the caller already owns (no Lua code runs,
/// nothing is allocated or collected, nothing calls back), which is what skipping the transition requires;
/// the ones that may allocate keep the ordinary transition, since a collection runs finalizers in managed
/// code, and so does the protected call itself.
/// </summary>
internal static unsafe partial class LuaStack
{
    private const string Library = "lua54";

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int lua_gettop(IntPtr state);

    /// <summary>Only for restoring a height the caller saved: the slots dropped hold no to-be-closed variables.</summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void lua_settop(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int lua_type(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int lua_isinteger(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial long lua_tointegerx(IntPtr state, int index, IntPtr isNumber);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial double lua_tonumberx(IntPtr state, int index, IntPtr isNumber);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int lua_toboolean(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial IntPtr lua_touserdata(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int lua_rawgeti(IntPtr state, int index, long n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial IntPtr lua_topointer(IntPtr state, int index);

    /// <summary>Only on a string slot: it returns the string's own bytes (on a number it would convert the slot, allocating).</summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial byte* lua_tolstring(IntPtr state, int index, out nuint length);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void lua_pushinteger(IntPtr state, long n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void lua_pushnumber(IntPtr state, double n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void lua_pushboolean(IntPtr state, int b);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void lua_pushnil(IntPtr state);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void lua_pushlightuserdata(IntPtr state, IntPtr pointer);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int lua_getmetatable(IntPtr state, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int lua_rawgetp(IntPtr state, int index, IntPtr key);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial void lua_pushcclosure(IntPtr state, IntPtr function, int upvalues);

    /// <summary>The protected call itself: Lua code runs, so it keeps the GC transition.</summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    internal static partial int lua_pcallk(IntPtr state, int arguments, int results, int handler, IntPtr context, IntPtr continuation);
}
