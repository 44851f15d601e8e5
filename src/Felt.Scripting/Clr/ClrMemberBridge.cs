/*
 * Serves CLR members to Lua through native callbacks. Classify tells the Lua side how a name on a
 * target is to be served and hands over closures for it; Invoke, Get and Set run later, when a
 * script uses those closures, and find their method group or member by the id bound to the
 * closure. Those ids are positions in _groups and _values, so entries must not be removed or
 * reordered. IndexGet and IndexSet need no id and work from the target alone. CLR exceptions are
 * caught in the callbacks and come back as a status and a message.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Reflection;
using Felt.Scripting.Interop;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting.Clr;

/// <summary>
/// Decides, once per (type, member), whether NLua can serve a member as it is or whether enumerations
/// pass through it; for the latter it supplies its own invoker and setter (C side of the bridge chunk).
/// </summary>
internal sealed unsafe class ClrMemberBridge(ScriptEnvironment environment, ClrMarshal marshal)
{
    /// <summary>
    /// These numbers are the first result of Classify and thus a contract with the Lua side: a
    /// change here needs the same change in the bridge chunk.
    /// </summary>
    private const int Plain = 0;
    private const int OwnInvoker = 2;
    private const int OwnValue = 3;
    private const int Constant = 4;
    private const int Denied = 5;
    private const int NoSetter = -1;

    /// <summary>
    /// The callbacks are static and take a raw state pointer, so native code can call them directly
    /// and no delegate has to be kept alive for the garbage collector. Each one finds its
    /// environment again through ScriptEnvironment.Owner.
    /// </summary>
    public static readonly IntPtr ClassifyFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Classify;
    public static readonly IntPtr DescribeTypeFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DescribeType;
    public static readonly IntPtr IndexGetFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&IndexGet;
    public static readonly IntPtr IndexSetFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&IndexSet;
    private static readonly IntPtr InvokeFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Invoke;
    private static readonly IntPtr GetFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Get;
    private static readonly IntPtr SetFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Set;

    // Keyed by reference types only: instantiations the precompiled runtime already has, none made at the first call.
    private readonly Dictionary<Type, Dictionary<string, Classification>> _instanceMembers = [];
    /// <summary>
    /// Kept apart from the instance members because one type and name can have two answers: an
    /// instance property is OwnValue on an object but Denied on the type reference.
    /// </summary>
    private readonly Dictionary<Type, Dictionary<string, Classification>> _staticMembers = [];
    /// <summary>
    /// Closures held by Lua carry indexes into this list and into _values, so both may only be
    /// appended to.
    /// </summary>
    private readonly List<MethodGroup> _groups = [];
    private readonly List<MemberInfo> _values = [];

    /// <summary>
    /// The meaning of Id depends on Kind: an index into _groups for OwnInvoker, into _values for
    /// OwnValue, and unused otherwise. EnumType is set for Constant, Reason for Denied.
    /// </summary>
    private sealed record Classification(int Kind, int Id = NoSetter, Type? EnumType = null, string? Reason = null, bool Writable = false);

    /// <summary>
    /// Leaves one new table on top of the stack, mapping member names to integers, the same form in
    /// which ClrMarshal.Push sends enumeration values.
    /// </summary>
    public static void PushEnumTable(LuaState state, Type enumType)
    {
        state.NewTable();
        foreach (object value in Enum.GetValues(enumType))
        {
            state.PushString(Enum.GetName(enumType, value));
            state.PushInteger(ClrMarshal.EnumToInteger((Enum)value));
            // With the value at -1 and the name at -2, the table sits at -3; RawSet pops the pair,
            // so the table is on top again for the next round.
            state.RawSet(-3);
        }
    }

    /// <summary>classify(target, name, isStatic) -> kind[, invoker and its result count (0, 1 or -1 for any) | getter[, setter] | table | reason]</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Classify(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        try
        {
            return ScriptEnvironment.Owner(state).Members.Classify(state);
        }
        catch (Exception)
        {
            // A type reflection cannot describe stays with NLua.
            state.PushInteger(Plain);
            return 1;
        }
    }

    private int Classify(LuaState state)
    {
        object? target = environment.Translator.TryGetObject(state.Handle, 1, out object? found) ? found : marshal.GetObject(state, 1);
        bool isStatic = state.ToBoolean(3);
        // A static lookup needs a type reference as its target. Anything else yields null here and
        // is answered with Plain.
        Type? type = isStatic ? (target as ProxyType)?.UnderlyingSystemType : target?.GetType();
        if (type is null || state.Type(2) != LuaType.String)
        {
            state.PushInteger(Plain);
            return 1;
        }
        string name = state.ToString(2, false);
        // A generated member needs no entry of its own here: the bridge chunk keeps what it is given per type.
        if (environment.Bindings is { } bindings && IsReachable(type, isStatic) && bindings.TryGet(type, name, isStatic, out ScriptMember generated))
            return PushGenerated(state, generated);
        Dictionary<Type, Dictionary<string, Classification>> members = isStatic ? _staticMembers : _instanceMembers;
        if (!members.TryGetValue(type, out Dictionary<string, Classification>? byName))
        {
            // Ordinal comparison, since CLR member names are case-sensitive.
            byName = new Dictionary<string, Classification>(StringComparer.Ordinal);
            members.Add(type, byName);
        }
        if (!byName.TryGetValue(name, out Classification? c))
        {
            // Besides saving reflection work, the cache keeps repeated lookups from adding the
            // same group or member to the lists again. If Compute throws, nothing is stored for
            // the name and the next lookup tries again.
            c = Compute(type, name, isStatic);
            byName.Add(name, c);
        }
        state.PushInteger(c.Kind);
        switch (c.Kind)
        {
            case OwnInvoker:
                environment.PushFunction(state, InvokeFunction, c.Id);
                // The third result tells the Lua side how many values to expect from the invoker.
                state.PushInteger(_groups[c.Id].ResultCount);
                return 3;
            case OwnValue:
                environment.PushFunction(state, GetFunction, c.Id);
                // With two results the Lua side receives nil in place of a setter, which marks the
                // member as read-only.
                if (!c.Writable)
                    return 2;
                environment.PushFunction(state, SetFunction, c.Id);
                return 3;
            case Constant:
                PushEnumTable(state, c.EnumType!);
                return 2;
            case Denied:
                state.PushString(c.Reason);
                return 2;
            default:
                return 1;
        }
    }

    /// <summary>
    /// Type references of other types (from GetType and the like) and reflection objects would reach any type
    /// of the process; neither gets past this check.
    /// </summary>
    private bool IsReachable(Type type, bool isStatic) => isStatic ? environment.Namespaces.IsExposed(type) : !ClrNamespaces.IsReflective(type);

    /// <summary>
    /// Returns the same shapes as the OwnInvoker and OwnValue cases of Classify, so Lua need not
    /// tell them apart. The number bound to these closures is the generated TypeId, not an index
    /// into _groups or _values.
    /// </summary>
    private int PushGenerated(LuaState state, ScriptMember generated)
    {
        LuaStack.lua_pushinteger(state.Handle, generated.IsMethod ? OwnInvoker : OwnValue);
        environment.PushFunction(state, generated.Function, generated.TypeId);
        if (generated.IsMethod)
        {
            LuaStack.lua_pushinteger(state.Handle, generated.ResultCount);
            return 3;
        }
        if (generated.Setter == IntPtr.Zero)
            return 2;
        environment.PushFunction(state, generated.Setter, generated.TypeId);
        return 3;
    }

    /// <summary>
    /// The order of the tests is the precedence: reachability, constructors, nested enumerations,
    /// instance members misused as static, methods, extension methods, then properties and fields.
    /// What none of them claims is Plain.
    /// </summary>
    private Classification Compute(Type type, string name, bool isStatic)
    {
        // Comes first so that no member of an unreachable type is looked up. The refusal is cached
        // like any other answer.
        if (!IsReachable(type, isStatic))
        {
            return isStatic
                ? new(Denied, Reason: $"{type.FullName} is not reachable from scripts (not among the script-facing types)")
                : new(Denied, Reason: $"the members of {type.FullName} are not reachable from scripts");
        }
        if (name == ".ctor")
        {
            // Only public constructors count, and only on a type reference. A struct that declares
            // none has an empty array here and is answered with Plain.
            ConstructorInfo[] constructors = type.GetConstructors();
            return isStatic && constructors.Length > 0
                ? new(OwnInvoker, AddGroup(new MethodGroup(type, type.Name, constructors, isStatic: true)))
                : new(Plain);
        }

        // Static lookups leave out inherited members unless FlattenHierarchy is given; instance
        // lookups include them anyway.
        BindingFlags flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        MemberInfo[] members = type.GetMember(name, flags);
        // A public nested enumeration is served as a table of its values. Other nested types fall
        // through to the end and come out as Plain.
        if (isStatic && (members.Length == 0 || members[0] is Type) && type.GetNestedType(name, BindingFlags.Public) is { IsEnum: true } nested)
            return new(Constant, EnumType: nested);

        // Every method call goes through the own invoker: it turns any CLR failure (a throwing method, a
        // generic method without its type argument, arguments that fit no overload) into a Lua error raised
        // in the calling thread, where NLua's invoker would lose it inside a coroutine or end the process.
        if (isStatic && members.Length == 0 && type.GetMember(name, BindingFlags.Public | BindingFlags.Instance).Length > 0)
            return new(Denied, Reason: $"{type.FullName}.{name} is an instance member: call it on an object with ':'");
        // All overloads of the name share one group, so the choice between them can wait until the
        // actual arguments are known.
        MethodInfo[] methods = members.OfType<MethodInfo>().ToArray();
        if (methods.Length > 0)
            return new(OwnInvoker, AddGroup(new MethodGroup(type, name, methods, isStatic)));
        // Looked up only when the type has no public instance member of that name, so a type's own
        // member wins. The group is marked static because an extension method is a static method
        // that takes its receiver as the first parameter.
        if (members.Length == 0 && !isStatic && environment.Namespaces.ExtensionMethods(type, name) is { Length: > 0 } extensions)
            return new(OwnInvoker, AddGroup(new MethodGroup(type, name, extensions, isStatic: true, extension: true)));

        // Properties and fields are read and written here too: a throwing getter raises its error in the
        // calling thread, and enumerations come out as integers.
        (bool readable, bool writable) = members.Length == 1 ? members[0] switch
        {
            PropertyInfo p when p.GetIndexParameters().Length == 0 => (p.GetMethod?.IsPublic == true, p.SetMethod?.IsPublic == true),
            FieldInfo f => (true, !f.IsInitOnly && !f.IsLiteral),
            _ => (false, false),
        } : (false, false);
        // Needs a single member with a public getter, so events, write-only properties and
        // properties with index parameters stay Plain. A const or readonly field, or a property
        // with a private setter, is readable but gets no setter.
        return readable ? new(OwnValue, AddValue(members[0]), Writable: writable) : new(Plain);
    }

    /// <summary>
    /// The returned index is the id to bind to the closure; it stays valid because the list only
    /// grows.
    /// </summary>
    internal int AddGroup(MethodGroup group)
    {
        _groups.Add(group);
        return _groups.Count - 1;
    }

    private int AddValue(MemberInfo member)
    {
        _values.Add(member);
        return _values.Count - 1;
    }

    /// <summary>
    /// IsOut alone is not enough, since an [Out] attribute can also mark a parameter passed by
    /// value, such as an array. An out int gives true; ref int and in int give false.
    /// </summary>
    internal static bool IsOutOnly(ParameterInfo parameter) => parameter.ParameterType.IsByRef && parameter.IsOut && !parameter.IsIn;

    /// <summary>
    /// describeType(assemblyQualifiedName, metatable) -> 0 (not a type) | 1 | 2 (an exception type), and for a
    /// delegate type its invoker; adds the type's operator metamethods the way NLua would.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DescribeType(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        try
        {
            // An unknown name gives null and ends at the 0 below; the catch covers names and types
            // that still make reflection throw.
            if (Type.GetType(state.ToString(1, false), throwOnError: false) is { } type)
            {
                // RegisterOperators is given no index, so the metatable is copied to the top for
                // it. The pop afterwards relies on the stack being at the same height again.
                state.PushCopy(2);
                ScriptEnvironment.Owner(state).Marshal.RegisterOperators(state, type);
                state.Pop(1);
                state.PushInteger(typeof(Exception).IsAssignableFrom(type) ? 2 : 1);
                if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
                {
                    ScriptEnvironment environment = ScriptEnvironment.Owner(state);
                    // The delegate object is the call target, hence isStatic false. The group is
                    // registered here directly, without passing through Classify and its cache.
                    environment.PushFunction(state, InvokeFunction, environment.Members.AddGroup(new MethodGroup(type, "Invoke", [invoke], isStatic: false)));
                    return 2;
                }
                return 1;
            }
        }
        catch (Exception)
        {
            // NLua then builds the metatable itself.
        }
        state.PushInteger(0);
        return 1;
    }

    /// <summary>indexGet(target, key) -> true, value | false, message: arrays, lists and other indexers (keys as the CLR counts them, from 0).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexGet(IntPtr pointer) => Index(pointer, assign: false);

    /// <summary>indexSet(target, key, value) -> true | false, message</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexSet(IntPtr pointer) => Index(pointer, assign: true);

    /// <summary>
    /// Shared body of both index callbacks: slot 1 holds the target, slot 2 the key and, when
    /// assigning, slot 3 the new value. Conversion failures are reported by message, before
    /// anything is read or written.
    /// </summary>
    private static int Index(IntPtr pointer, bool assign)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        try
        {
            ClrMarshal marshal = ScriptEnvironment.Owner(state).Marshal;
            object? target = marshal.GetObject(state, 1);
            if (target is null)
                return Fail(state, "indexing a missing object");
            Type type = target.GetType();
            // Arrays need their own branch because reflection shows no public indexer property on
            // them.
            if (target is Array array)
            {
                // The key is used as it stands, so 0 is the first element, and an array of more
                // than one dimension is refused. An index out of range throws and is reported by
                // the catch below.
                if (array.Rank != 1 || !marshal.TryGetArgument(state, 2, typeof(int), out object? at, out _))
                    return Fail(state, $"{type} is indexed by one integer");
                if (!assign)
                {
                    state.PushBoolean(true);
                    marshal.Push(state, array.GetValue((int)at!));
                    return 2;
                }
                if (!marshal.TryGetArgument(state, 3, type.GetElementType()!, out object? element, out _))
                    return Fail(state, $"cannot store a {state.TypeName(3)} in {type}");
                array.SetValue(element, (int)at!);
                state.PushBoolean(true);
                return 1;
            }
            // Takes the first public property with exactly one index parameter, and its parameter
            // type then governs the key: an int for a List, a string for a Dictionary keyed by
            // string.
            PropertyInfo? indexer = type.GetProperties().FirstOrDefault(p => p.GetIndexParameters().Length == 1);
            if (indexer is null)
                return Fail(state, $"{type} has no indexer");
            Type keyType = indexer.GetIndexParameters()[0].ParameterType;
            if (!marshal.TryGetArgument(state, 2, keyType, out object? key, out _))
                return Fail(state, $"{type} is indexed by {keyType}, not by a {state.TypeName(2)}");
            if (!assign)
            {
                state.PushBoolean(true);
                marshal.Push(state, indexer.GetValue(target, [key]));
                return 2;
            }
            // Reflection would run a non-public setter as well, so its visibility is checked here.
            if (indexer.SetMethod?.IsPublic != true)
                return Fail(state, $"the indexer of {type} is read-only");
            if (!marshal.TryGetArgument(state, 3, indexer.PropertyType, out object? value, out _))
                return Fail(state, $"cannot store a {state.TypeName(3)} in {type} (it holds {indexer.PropertyType})");
            indexer.SetValue(target, value, [key]);
            state.PushBoolean(true);
            return 1;
        }
        catch (Exception e)
        {
            // A true may already be on the stack if the getter threw after it was pushed. Lua
            // takes only the topmost two values, so the script still receives false and the
            // message.
            return Fail(state, Describe(e));
        }
    }

    /// <summary>invoker(...) -> true, results... | false, message (the bridge chunk raises the error).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Invoke(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        int top = state.GetTop();
        try
        {
            ScriptEnvironment environment = ScriptEnvironment.Owner(state);
            // The closure's id selects the group, which reads its arguments from this stack and
            // returns how many results it pushed.
            return environment.Members._groups[(int)ScriptEnvironment.ClosureId(state)].Invoke(state, environment.Marshal);
        }
        catch (Exception e)
        {
            // Drops whatever the failed call left above the arguments, so the failure pair goes
            // onto a stack of known height.
            state.SetTop(top);
            return Fail(state, Describe(e));
        }
    }

    /// <summary>The text a script sees for a CLR failure: the exception's type and message, then where it was thrown.</summary>
    internal static string Describe(Exception e)
    {
        // Reflection wraps what the called member threw; unwrapping shows the script the real
        // cause, such as a System.ArgumentException, and the stack trace of where it arose.
        Exception cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
        string text = $"{cause.GetType().FullName}: {cause.Message}";
        return cause.StackTrace is { Length: > 0 } trace ? text + "\nCLR stack:\n" + trace : text;
    }

    /// <summary>getter(target) -> true, value | false, message</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Get(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        try
        {
            ScriptEnvironment environment = ScriptEnvironment.Owner(state);
            MemberInfo member = environment.Members._values[(int)ScriptEnvironment.ClosureId(state)];
            // The getter can be assumed to exist because Compute registers only properties that
            // have a public one.
            bool isStatic = member is PropertyInfo p ? p.GetMethod!.IsStatic : ((FieldInfo)member).IsStatic;
            object? target = isStatic ? null : environment.Marshal.GetObject(state, 1);
            // IsInstanceOfType is false for null too, so this catches a missing target as well as
            // one of the wrong type.
            if (!isStatic && !member.DeclaringType!.IsInstanceOfType(target))
                return Fail(state, $"{member.DeclaringType}.{member.Name} needs an instance");
            object? value = member is PropertyInfo property ? property.GetValue(target) : ((FieldInfo)member).GetValue(target);
            state.PushBoolean(true);
            environment.Marshal.Push(state, value);
            return 2;
        }
        catch (Exception e)
        {
            return Fail(state, Describe(e));
        }
    }

    /// <summary>setter(target, value) -> true | false, message</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Set(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        try
        {
            ScriptEnvironment environment = ScriptEnvironment.Owner(state);
            // SetMethod is not null here, since Classify hands out a setter closure only for
            // members marked Writable.
            MemberInfo member = environment.Members._values[(int)ScriptEnvironment.ClosureId(state)];
            (Type valueType, bool isStatic) = member is PropertyInfo p ? (p.PropertyType, p.SetMethod!.IsStatic) : (((FieldInfo)member).FieldType, ((FieldInfo)member).IsStatic);
            object? target = isStatic ? null : environment.Marshal.GetObject(state, 1);
            if (!isStatic && !member.DeclaringType!.IsInstanceOfType(target))
                return Fail(state, $"{member.DeclaringType}.{member.Name} needs an instance");
            // The score is ignored because there is only one candidate type. Enumeration members
            // take integers through this call, and nil is refused for a plain value type.
            if (!environment.Marshal.TryGetArgument(state, 2, valueType, out object? value, out _))
                return Fail(state, $"cannot assign a {state.TypeName(2)} to {member.DeclaringType}.{member.Name} ({valueType})");
            if (member is PropertyInfo property)
                property.SetValue(target, value);
            else
                ((FieldInfo)member).SetValue(target, value);
            state.PushBoolean(true);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(state, Describe(e));
        }
    }

    /// <summary>
    /// Reports the failure as ordinary results and raises nothing, because a Lua error raised here
    /// would jump across managed frames. The returned 2 is the result count, so callbacks can
    /// return this call directly.
    /// </summary>
    internal static int Fail(LuaState state, string message)
    {
        state.PushBoolean(false);
        state.PushString(message);
        return 2;
    }
}

