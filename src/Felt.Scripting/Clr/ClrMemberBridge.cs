using System.Reflection;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting.Clr;

/// <summary>
/// Decides, once per (type, member), whether NLua can serve a member as it is or whether enumerations
/// pass through it; for the latter it supplies its own invoker and setter (C side of the bridge chunk).
/// </summary>
internal sealed class ClrMemberBridge(ScriptEnvironment environment, ClrMarshal marshal)
{
    private const int Plain = 0;
    private const int ConvertResults = 1;
    private const int OwnInvoker = 2;
    private const int EnumValue = 3;
    private const int Constant = 4;
    private const int NoSetter = -1;

    public static readonly KeraLua.LuaFunction ClassifyFunction = Classify;
    public static readonly KeraLua.LuaFunction ToIntegerFunction = ToInteger;
    public static readonly KeraLua.LuaFunction DescribeTypeFunction = DescribeType;
    private static readonly KeraLua.LuaFunction InvokeFunction = Invoke;
    private static readonly KeraLua.LuaFunction SetFunction = Set;

    private readonly Dictionary<(Type Type, string Name, bool IsStatic), Classification> _classified = [];
    private readonly List<MethodGroup> _groups = [];
    private readonly List<MemberInfo> _enumMembers = [];

    private readonly record struct Classification(int Kind, int Id = NoSetter, Type? EnumType = null);

    public static void PushEnumTable(LuaState state, Type enumType)
    {
        state.NewTable();
        foreach (object value in Enum.GetValues(enumType))
        {
            state.PushString(Enum.GetName(enumType, value));
            state.PushInteger(ClrMarshal.EnumToInteger((Enum)value));
            state.RawSet(-3);
        }
    }

    /// <summary>classify(target, name, isStatic) -> kind[, invoker | setter | table]</summary>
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
        object? target = marshal.GetObject(state, 1);
        bool isStatic = state.ToBoolean(3);
        Type? type = isStatic ? (target as ProxyType)?.UnderlyingSystemType : target?.GetType();
        if (type is null || state.Type(2) != LuaType.String)
        {
            state.PushInteger(Plain);
            return 1;
        }
        string name = state.ToString(2, false);
        var key = (type, name, isStatic);
        if (!_classified.TryGetValue(key, out Classification c))
        {
            c = Compute(type, name, isStatic);
            _classified.Add(key, c);
        }
        state.PushInteger(c.Kind);
        switch (c.Kind)
        {
            case OwnInvoker:
                environment.PushFunction(state, InvokeFunction, c.Id);
                return 2;
            case EnumValue when c.Id != NoSetter:
                environment.PushFunction(state, SetFunction, c.Id);
                return 2;
            case Constant:
                PushEnumTable(state, c.EnumType!);
                return 2;
            default:
                return 1;
        }
    }

    private Classification Compute(Type type, string name, bool isStatic)
    {
        if (name == ".ctor")
        {
            ConstructorInfo[] constructors = type.GetConstructors();
            return isStatic && constructors.Any(TakesEnum)
                ? new(OwnInvoker, AddGroup(new MethodGroup(type, type.Name, constructors, isStatic: true)))
                : new(Plain);
        }

        BindingFlags flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        MemberInfo[] members = type.GetMember(name, flags);
        if (isStatic && (members.Length == 0 || members[0] is Type) && type.GetNestedType(name, BindingFlags.Public) is { IsEnum: true } nested)
            return new(Constant, EnumType: nested);

        MethodInfo[] methods = members.OfType<MethodInfo>().Where(m => !m.IsGenericMethodDefinition).ToArray();
        if (methods.Length > 0)
        {
            if (methods.Any(TakesEnum))
                return new(OwnInvoker, AddGroup(new MethodGroup(type, name, methods, isStatic)));
            return methods.Any(MayGiveEnum) ? new(ConvertResults) : new(Plain);
        }

        (Type? valueType, bool writable) = members.Length == 1 ? members[0] switch
        {
            PropertyInfo p when p.GetIndexParameters().Length == 0 => (p.PropertyType, p.SetMethod?.IsPublic == true),
            FieldInfo f => (f.FieldType, !f.IsInitOnly && !f.IsLiteral),
            _ => (null, false),
        } : (null, false);
        if (valueType is null)
            return new(Plain);
        if (ClrMarshal.IsEnumLike(valueType))
            return new(EnumValue, writable ? AddEnumMember(members[0]) : NoSetter);
        return MayHoldEnum(valueType) ? new(EnumValue) : new(Plain);
    }

    private int AddGroup(MethodGroup group)
    {
        _groups.Add(group);
        return _groups.Count - 1;
    }

    private int AddEnumMember(MemberInfo member)
    {
        _enumMembers.Add(member);
        return _enumMembers.Count - 1;
    }

    // A System.Type parameter also needs this layer's invoker: it takes a type reference for the type.
    private static bool TakesEnum(MethodBase method) =>
        method.GetParameters().Any(p => !IsOutOnly(p) && (ClrMarshal.IsEnumLike(p.ParameterType) || IsDelegateCarryingEnum(p.ParameterType) || p.ParameterType == typeof(Type)));

    private static bool MayGiveEnum(MethodInfo method) =>
        MayHoldEnum(method.ReturnType) || method.GetParameters().Any(p => p.ParameterType.IsByRef && ClrMarshal.IsEnumLike(p.ParameterType));

    private static bool MayHoldEnum(Type type) =>
        ClrMarshal.IsEnumLike(type) || type == typeof(object) || type == typeof(Enum) || type == typeof(ValueType) || type.IsGenericParameter;

    private static bool IsDelegateCarryingEnum(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke &&
        (ClrMarshal.IsEnumLike(invoke.ReturnType) || invoke.GetParameters().Any(p => ClrMarshal.IsEnumLike(p.ParameterType)));

    internal static bool IsOutOnly(ParameterInfo parameter) => parameter.ParameterType.IsByRef && parameter.IsOut && !parameter.IsIn;

    /// <summary>
    /// describeType(assemblyQualifiedName, metatable) -> 0 (not a type) | 1 | 2 (an exception type);
    /// adds the type's own metamethods (operators, delegate call) the way NLua would.
    /// </summary>
    private static int DescribeType(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        try
        {
            if (Type.GetType(state.ToString(1, false), throwOnError: false) is { } type)
            {
                state.PushCopy(2);
                ScriptEnvironment.Owner(state).Marshal.RegisterOperators(state, type);
                if (typeof(Delegate).IsAssignableFrom(type))
                {
                    state.PushString("__call");
                    state.PushCFunction(MetaFunctions.CallDelegateFunction);
                    state.RawSet(-3);
                }
                state.Pop(1);
                state.PushInteger(typeof(Exception).IsAssignableFrom(type) ? 2 : 1);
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

    /// <summary>toInteger(value) -> the integer of a CLR enumeration value, or false.</summary>
    private static int ToInteger(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        try
        {
            if (ScriptEnvironment.Owner(state).Marshal.GetObject(state, 1) is Enum value)
            {
                state.PushInteger(ClrMarshal.EnumToInteger(value));
                return 1;
            }
        }
        catch (Exception)
        {
            // Not a value this layer can read: leave it to the script as it is.
        }
        state.PushBoolean(false);
        return 1;
    }

    /// <summary>invoker(...) -> true, results... | false, message (the bridge chunk raises the error).</summary>
    private static int Invoke(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        int top = state.GetTop();
        try
        {
            ScriptEnvironment environment = ScriptEnvironment.Owner(state);
            return environment.Members._groups[(int)ScriptEnvironment.ClosureId(state)].Invoke(state, environment.Marshal);
        }
        catch (Exception e)
        {
            state.SetTop(top);
            return Fail(state, $"{e.GetType().FullName}: {e.Message}");
        }
    }

    /// <summary>setter(target, value) -> true | false, message</summary>
    private static int Set(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        try
        {
            ScriptEnvironment environment = ScriptEnvironment.Owner(state);
            MemberInfo member = environment.Members._enumMembers[(int)ScriptEnvironment.ClosureId(state)];
            (Type valueType, bool isStatic) = member is PropertyInfo p ? (p.PropertyType, p.SetMethod!.IsStatic) : (((FieldInfo)member).FieldType, ((FieldInfo)member).IsStatic);
            object? target = isStatic ? null : environment.Marshal.GetObject(state, 1);
            if (!isStatic && !member.DeclaringType!.IsInstanceOfType(target))
                return Fail(state, $"{member.DeclaringType}.{member.Name} needs an instance");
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
            Exception cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            return Fail(state, $"{cause.GetType().FullName}: {cause.Message}");
        }
    }

    internal static int Fail(LuaState state, string message)
    {
        state.PushBoolean(false);
        state.PushString(message);
        return 2;
    }
}

/// <summary>The overloads of one method name (or the constructors) of a type, resolved against Lua arguments.</summary>
internal sealed class MethodGroup(Type type, string name, MethodBase[] overloads, bool isStatic)
{
    public int Invoke(LuaState state, ClrMarshal marshal)
    {
        int top = state.GetTop();
        int first = 1;
        object? target = null;
        if (!isStatic)
        {
            target = marshal.GetObject(state, 1);
            if (target is null || !type.IsInstanceOfType(target))
                return ClrMemberBridge.Fail(state, $"{type.FullName}.{name} needs an instance: call it with ':'");
            first = 2;
        }

        MethodBase? best = null;
        object?[]? bestArguments = null;
        int bestScore = -1;
        foreach (MethodBase overload in overloads)
        {
            if (TryBind(state, marshal, overload, first, top, out object?[] arguments, out int score) && score > bestScore)
            {
                best = overload;
                bestArguments = arguments;
                bestScore = score;
            }
        }
        if (best is null)
            return ClrMemberBridge.Fail(state, $"no overload of {type.FullName}.{name} takes ({DescribeArguments(state, first, top)})");

        object? result;
        try
        {
            result = best is ConstructorInfo constructor ? constructor.Invoke(bestArguments) : best.Invoke(target, bestArguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            return ClrMemberBridge.Fail(state, $"{e.InnerException.GetType().FullName}: {e.InnerException.Message}");
        }

        state.PushBoolean(true);
        int count = 1;
        if (best is ConstructorInfo || ((MethodInfo)best).ReturnType != typeof(void))
        {
            marshal.Push(state, result);
            count++;
        }
        ParameterInfo[] parameters = best.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].ParameterType.IsByRef)
            {
                marshal.Push(state, bestArguments![i]);
                count++;
            }
        }
        return count;
    }

    private static bool TryBind(LuaState state, ClrMarshal marshal, MethodBase method, int first, int top, out object?[] arguments, out int score)
    {
        ParameterInfo[] parameters = method.GetParameters();
        arguments = new object?[parameters.Length];
        score = 0;
        int next = first;
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo parameter = parameters[i];
            if (ClrMemberBridge.IsOutOnly(parameter))
                continue;
            if (i == parameters.Length - 1 && parameter.ParameterType.IsArray && parameter.IsDefined(typeof(ParamArrayAttribute)))
            {
                Type element = parameter.ParameterType.GetElementType()!;
                var rest = Array.CreateInstance(element, Math.Max(0, top - next + 1));
                for (int k = 0; next <= top; k++, next++)
                {
                    if (!marshal.TryGetArgument(state, next, element, out object? item, out int itemScore))
                        return false;
                    rest.SetValue(item, k);
                    score += itemScore;
                }
                arguments[i] = rest;
                continue;
            }
            if (next > top)
            {
                if (!parameter.IsOptional)
                    return false;
                arguments[i] = DefaultOf(parameter);
                continue;
            }
            if (!marshal.TryGetArgument(state, next, parameter.ParameterType, out object? value, out int valueScore))
                return false;
            arguments[i] = value;
            score += valueScore;
            next++;
        }
        return next > top;
    }

    private static object? DefaultOf(ParameterInfo parameter)
    {
        if (!parameter.HasDefaultValue)
            return Type.Missing;
        object? value = parameter.DefaultValue;
        Type type = Nullable.GetUnderlyingType(parameter.ParameterType) ?? parameter.ParameterType;
        return value is not null && type.IsEnum && value.GetType() != type ? Enum.ToObject(type, value) : value;
    }

    private static string DescribeArguments(LuaState state, int first, int top)
    {
        var names = new string[Math.Max(0, top - first + 1)];
        for (int i = first; i <= top; i++)
            names[i - first] = state.TypeName(i);
        return string.Join(", ", names);
    }
}
