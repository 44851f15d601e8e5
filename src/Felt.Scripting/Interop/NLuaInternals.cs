using System.Runtime.CompilerServices;
using NLua;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting.Interop;

/// <summary>
/// The few non-public operations of the pinned NLua translator this layer needs: pushing and reading
/// values on any thread's stack (C functions may run inside coroutines, where the interpreter's own
/// Push/Pop would use the wrong stack), pushing a type reference, a type's operator metamethods and releasing
/// references queued by finalizers. Bound at compile time (no reflection at start, where a cold lookup of the
/// translator's members took milliseconds); every one is used while the environment is built or by its first
/// tick, so a changed NLua fails there with the missing member's name (and in every test run).
/// </summary>
internal sealed class NLuaInternals
{
    private readonly ObjectTranslator _translator;

    public NLuaInternals(NLua.Lua lua)
    {
        _translator = TranslatorOf(lua) ?? throw new InvalidOperationException("the NLua build in use has no Lua._translator; Felt.Scripting expects NLua 1.6.x");
        Objects = ObjectsOf(_translator);
        Tag = _translator.Tag;
    }

    /// <summary>NLua's objects by the number their userdata holds (the translator's own map, read in place).</summary>
    public Dictionary<int, object> Objects { get; }

    /// <summary>The light userdata key that marks the metatables of NLua's object userdata.</summary>
    public IntPtr Tag { get; }

    /// <summary>
    /// The object of one of NLua's object userdata at <paramref name="index"/>, looked up straight in the map
    /// (its metatable carries the tag); false for any other value, which the marshalling reads instead.
    /// </summary>
    public unsafe bool TryGetObject(IntPtr handle, int index, out object? value)
    {
        const int LuaUserData = 7, LuaNil = 0;
        if (LuaStack.lua_type(handle, index) == LuaUserData && LuaStack.lua_getmetatable(handle, index) != 0)
        {
            int tagged = LuaStack.lua_rawgetp(handle, -1, Tag);
            LuaStack.lua_settop(handle, -3);
            if (tagged != LuaNil)
            {
                value = Objects[*(int*)LuaStack.lua_touserdata(handle, index)];
                return true;
            }
        }
        value = null;
        return false;
    }

    /// <summary>Pushes with NLua's own marshalling (numbers, strings, Lua references, CLR objects as userdata).</summary>
    public void Push(LuaState state, object? value) => Push(_translator, state, value);

    /// <summary>Reads with NLua's own marshalling: numbers as long/double, LuaTable, LuaFunction, CLR objects.</summary>
    public object? GetObject(LuaState state, int index) => GetObject(_translator, state, index);

    /// <summary>Pushes NLua's type reference (static members, constructor call).</summary>
    public void PushType(LuaState state, Type type) => PushType(_translator, state, type);

    /// <summary>Adds NLua's operator metamethods for <paramref name="type"/> to the metatable on top of the stack.</summary>
    public void RegisterOperators(LuaState state, Type type) => RegisterOperatorsFunctions(_translator, state, type);

    /// <summary>Releases the registry references of Lua tables and functions whose CLR wrappers were finalized.</summary>
    public void ReleaseFinalizedReferences(LuaState state) => CleanFinalizedReferences(_translator, state);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_translator")]
    private static extern ref ObjectTranslator TranslatorOf(NLua.Lua lua);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_objects")]
    private static extern ref Dictionary<int, object> ObjectsOf(ObjectTranslator translator);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Push")]
    private static extern void Push(ObjectTranslator translator, LuaState state, object? value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "GetObject")]
    private static extern object? GetObject(ObjectTranslator translator, LuaState state, int index);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PushType")]
    private static extern void PushType(ObjectTranslator translator, LuaState state, Type type);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "RegisterOperatorsFunctions")]
    private static extern void RegisterOperatorsFunctions(ObjectTranslator translator, LuaState state, Type type);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "CleanFinalizedReferences")]
    private static extern void CleanFinalizedReferences(ObjectTranslator translator, LuaState state);
}
