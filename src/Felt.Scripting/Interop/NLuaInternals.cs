using System.Reflection;
using NLua;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting.Interop;

/// <summary>
/// The few non-public operations of the pinned NLua translator this layer needs: pushing and reading
/// values on any thread's stack (C functions may run inside coroutines, where the interpreter's own
/// Push/Pop would use the wrong stack), pushing a type reference, a type's operator metamethods and releasing
/// references queued by finalizers. Checked once at start so a changed NLua fails loudly, not at a random call.
/// </summary>
internal sealed class NLuaInternals
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly Action<LuaState, object?> _push;
    private readonly Func<LuaState, int, object?> _getObject;
    private readonly Action<LuaState, Type> _pushType;
    private readonly Action<LuaState, Type> _registerOperators;
    private readonly Action<LuaState> _releaseFinalizedReferences;

    public NLuaInternals(NLua.Lua lua)
    {
        ObjectTranslator translator = typeof(NLua.Lua).GetField("_translator", Instance)?.GetValue(lua) as ObjectTranslator
            ?? throw Mismatch("Lua._translator");
        _push = Bind<Action<LuaState, object?>>(translator, "Push", typeof(LuaState), typeof(object));
        _getObject = Bind<Func<LuaState, int, object?>>(translator, "GetObject", typeof(LuaState), typeof(int));
        _pushType = Bind<Action<LuaState, Type>>(translator, "PushType", typeof(LuaState), typeof(Type));
        _registerOperators = Bind<Action<LuaState, Type>>(translator, "RegisterOperatorsFunctions", typeof(LuaState), typeof(Type));
        _releaseFinalizedReferences = Bind<Action<LuaState>>(translator, "CleanFinalizedReferences", typeof(LuaState));
        Objects = typeof(ObjectTranslator).GetField("_objects", Instance)?.GetValue(translator) as Dictionary<int, object>
            ?? throw Mismatch("ObjectTranslator._objects");
        Tag = translator.Tag;
    }

    /// <summary>NLua's objects by the number their userdata holds (the translator's own map, read in place).</summary>
    public Dictionary<int, object> Objects { get; }

    /// <summary>The light userdata key that marks the metatables of NLua's object userdata.</summary>
    public IntPtr Tag { get; }

    /// <summary>Pushes with NLua's own marshalling (numbers, strings, Lua references, CLR objects as userdata).</summary>
    public void Push(LuaState state, object? value) => _push(state, value);

    /// <summary>Reads with NLua's own marshalling: numbers as long/double, LuaTable, LuaFunction, CLR objects.</summary>
    public object? GetObject(LuaState state, int index) => _getObject(state, index);

    /// <summary>Pushes NLua's type reference (static members, constructor call).</summary>
    public void PushType(LuaState state, Type type) => _pushType(state, type);

    /// <summary>Adds NLua's operator metamethods for <paramref name="type"/> to the metatable on top of the stack.</summary>
    public void RegisterOperators(LuaState state, Type type) => _registerOperators(state, type);

    /// <summary>Releases the registry references of Lua tables and functions whose CLR wrappers were finalized.</summary>
    public void ReleaseFinalizedReferences(LuaState state) => _releaseFinalizedReferences(state);

    private static T Bind<T>(ObjectTranslator translator, string name, params Type[] parameters) where T : Delegate
    {
        MethodInfo method = typeof(ObjectTranslator).GetMethod(name, Instance, parameters)
            ?? throw Mismatch($"ObjectTranslator.{name}");
        return method.CreateDelegate<T>(translator);
    }

    private static InvalidOperationException Mismatch(string member) =>
        new($"the NLua build in use has no {member}; Felt.Scripting expects NLua 1.6.x");
}
