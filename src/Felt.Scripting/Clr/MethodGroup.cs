/*
 * Calls a .NET method, constructor or extension method with the arguments on a Lua stack. Invoke
 * tries the overloads in order: TryInstantiate closes a generic one over its leading type
 * arguments, then TryBind fills a rented argument array and scores the fit. The best-scoring
 * overload runs through its cached invoker, and true, the result and the by-reference values are
 * pushed for the caller. Argument arrays and closed generic overloads are kept between calls, so
 * an array must be read out before it goes back to its Overload. A failed match or a throwing
 * method is turned into a result by ClrMemberBridge.Fail.
 */
using System.Reflection;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting.Clr;

/// <summary>
/// The overloads of one method name (or the constructors, or the extension methods of that name) of a type,
/// resolved against Lua arguments. A generic method takes its type arguments first, as type references
/// (<c>obj:Find(CS.Felt.Engine.UI.UIButton)</c>). Never throws: every failure comes back as
/// (false, message) for the bridge chunk to raise in the calling Lua thread.
/// </summary>
internal sealed class MethodGroup
{
    private readonly Type _type;
    private readonly string _name;
    private readonly Overload[] _overloads;
    private readonly bool _isStatic;
    /// <summary>
    /// When set, the overloads are static methods called on an instance: Invoke checks the instance
    /// against _type but leaves it at index 1 to be bound as the first parameter.
    /// </summary>
    private readonly bool _extension;
    /// <summary>
    /// Closed generic overloads by definition and type arguments; stays null until a generic
    /// overload is first given usable type arguments.
    /// </summary>
    private Dictionary<(MethodInfo, Type[]), Overload>? _instantiated;

    public MethodGroup(Type type, string name, MethodBase[] overloads, bool isStatic, bool extension = false)
    {
        _type = type;
        _name = name;
        _overloads = Array.ConvertAll(overloads, m => new Overload(m));
        _isStatic = isStatic;
        _extension = extension;
    }

    /// <summary>
    /// How many values a successful call gives the script, when it is the same for every overload: 0 or 1
    /// (-1 otherwise). Lets the bridge chunk use a wrapper without varargs for the common shapes.
    /// </summary>
    public int ResultCount
    {
        // Constructors count as 1. An overload without a result beside one with a result gives 0
        // then 1, hence -1; so does a generic or by-reference overload, or an empty group.
        get
        {
            int count = -1;
            foreach (Overload overload in _overloads)
            {
                if (overload.GenericArity > 0 || overload.Parameters.Any(p => p.ParameterType.IsByRef))
                    return -1;
                int own = overload.HasResult ? 1 : 0;
                if (count != -1 && count != own)
                    return -1;
                count = own;
            }
            return count;
        }
    }

    /// <summary>
    /// The return value is the number of values pushed on success. For a bool method with one out
    /// parameter that is 3: true, the bool and the out value.
    /// </summary>
    public int Invoke(LuaState state, ClrMarshal marshal)
    {
        int top = state.GetTop();
        int first = 1;
        object? target = null;
        // An instance call takes index 1 as its target and binds from index 2. An extension call
        // keeps target null and binds from index 1, so the instance is converted like the other
        // arguments. A plain static call skips the check.
        if (!_isStatic || _extension)
        {
            object? self = marshal.GetObject(state, 1);
            if (self is null || !_type.IsInstanceOfType(self))
                return ClrMemberBridge.Fail(state, $"{_type.FullName}.{_name} needs an instance: call it with ':'");
            if (!_extension)
            {
                target = self;
                first = 2;
            }
        }

        Overload? best = null;
        object?[]? bestArguments = null;
        // Starts below zero so that an overload with a score of 0, such as one without parameters,
        // can still be chosen.
        int bestScore = -1;
        bool genericWithoutTypes = false;
        foreach (Overload candidate in _overloads)
        {
            Overload overload = candidate;
            int next = first;
            if (overload.GenericArity > 0)
            {
                // A generic overload that cannot be closed is passed over, not fatal: another
                // overload may still fit. The flag only adds a hint to the message when none does.
                if (!TryInstantiate(state, marshal, overload, first, top, out overload))
                {
                    genericWithoutTypes = true;
                    continue;
                }
                // The arity is read from candidate because overload is now the closed method,
                // whose GenericArity is 0. With one type argument at index 2, binding starts at
                // index 3.
                next += candidate.GenericArity;
            }
            object?[] arguments = overload.RentArguments();
            // The comparison is strict, so on equal scores the earlier overload in the array stays
            // chosen.
            if (TryBind(state, marshal, overload, arguments, next, top, out int score) && score > bestScore)
            {
                // The displaced winner's array goes back to the overload that rented it; array
                // lengths differ between overloads, so it must not go to another.
                if (best is not null)
                    best.ReturnArguments(bestArguments!);
                best = overload;
                bestArguments = arguments;
                bestScore = score;
            }
            else
            {
                overload.ReturnArguments(arguments);
            }
        }
        if (best is null)
        {
            string generic = genericWithoutTypes
                ? $"; {_type.FullName}.{_name} is generic: pass its type arguments first, as in obj:{_name}(CS.Some.Type)"
                : "";
            return ClrMemberBridge.Fail(state, $"no overload of {_type.FullName}.{_name} takes ({DescribeArguments(state, first, top)}){generic}");
        }

        object? result;
        try
        {
            result = best.Invoke(target, bestArguments!);
        }
        catch (Exception e)
        {
            best.ReturnArguments(bestArguments!);
            return ClrMemberBridge.Fail(state, ClrMemberBridge.Describe(e));
        }

        // True goes first, then the result, then the by-reference values in parameter order; the
        // caller tells success from failure by the first value.
        state.PushBoolean(true);
        int count = 1;
        if (best.HasResult)
        {
            if (!TryPushSimple(state, best.ResultCode, result))
                marshal.Push(state, result);
            count++;
        }
        ParameterInfo[] parameters = best.Parameters;
        for (int i = 0; i < parameters.Length; i++)
        {
            // The invoker writes by-reference values back into the argument array, so they are
            // read here, before ReturnArguments clears it.
            if (parameters[i].ParameterType.IsByRef)
            {
                marshal.Push(state, bestArguments![i]);
                count++;
            }
        }
        best.ReturnArguments(bestArguments!);
        return count;
    }

    /// <summary>
    /// Reads GenericArity type references starting at first. False means that one is missing, is
    /// not a type or breaks a constraint; overload is then still the open definition, which must
    /// not be invoked.
    /// </summary>
    private bool TryInstantiate(LuaState state, ClrMarshal marshal, Overload generic, int first, int top, out Overload overload)
    {
        overload = generic;
        var types = new Type[generic.GenericArity];
        for (int i = 0; i < types.Length; i++)
        {
            if (first + i > top || !ClrMarshal.TryGetTypeArgument(marshal.GetObject(state, first + i), out types[i]))
                return false;
        }
        var method = (MethodInfo)generic.Method;
        // The custom comparer is needed because arrays compare by reference: each call builds a
        // new types array, which would never match a stored key by default.
        _instantiated ??= new Dictionary<(MethodInfo, Type[]), Overload>(TypeArgumentsComparer.Instance);
        if (!_instantiated.TryGetValue((method, types), out Overload? made))
        {
            try
            {
                // MakeGenericMethod checks the constraints. A failure is not cached, so the same
                // bad type arguments are tried again on the next call.
                made = new Overload(method.MakeGenericMethod(types));
            }
            catch (ArgumentException)
            {
                // A type argument that breaks a constraint: this overload does not apply.
                return false;
            }
            _instantiated.Add((method, types), made);
        }
        overload = made;
        return true;
    }

    /// <summary>
    /// Walks the parameters and the Lua arguments side by side, with next as the argument to be
    /// read. The score is the sum over converted arguments; omitted and out-only parameters add
    /// nothing. It means something only when the method returns true, since a failure may leave a
    /// partial sum and a partly filled array.
    /// </summary>
    private static bool TryBind(LuaState state, ClrMarshal marshal, Overload overload, object?[] arguments, int first, int top, out int score)
    {
        ParameterInfo[] parameters = overload.Parameters;
        score = 0;
        int next = first;
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo parameter = parameters[i];
            // An out-only parameter uses up no Lua argument and its slot stays null. A method
            // (string, out int) is thus called with one argument.
            if (ClrMemberBridge.IsOutOnly(parameter))
                continue;
            if (i == parameters.Length - 1 && overload.HasParamArray)
            {
                // The remaining arguments are each converted to the element type. With next at 3
                // and top at 5 the array has three elements; with none left it is empty, so the
                // method never receives null here.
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
                // Only arguments left off the end get a default. An explicit nil counts towards
                // top and goes through conversion instead.
                if (!parameter.IsOptional)
                    return false;
                arguments[i] = DefaultOf(parameter);
                continue;
            }
            object? value;
            int valueScore;
            // The fast path comes first; when it declines, the general conversion overwrites both
            // value and score.
            if (!TryGetSimple(state, next, overload.ParameterCodes[i], out value, out valueScore)
                && !marshal.TryGetArgument(state, next, parameter.ParameterType, out value, out valueScore))
                return false;
            arguments[i] = value;
            score += valueScore;
            next++;
        }
        // Surplus arguments rule the overload out: two arguments to a one-parameter method leave
        // next at 2 and top at 2, so this is false.
        return next > top;
    }

    /// <summary>
    /// The common parameter types read straight off the stack; false sends the value to the general
    /// conversion (which also gives the reason when it does not fit).
    /// </summary>
    private static bool TryGetSimple(LuaState state, int index, TypeCode code, out object? value, out int score)
    {
        value = null;
        score = ClrMarshal.Exact;
        // The exact Lua type is tested because Lua converts between numbers and strings freely:
        // the string "12" must not pass as a number here, nor a number as a string. A float such
        // as 3.0 is not an integer to IsInteger and goes to the general conversion.
        switch (code)
        {
            case TypeCode.Int32 when state.IsInteger(index):
                value = unchecked((int)state.ToInteger(index));
                return true;
            case TypeCode.Int64 when state.IsInteger(index):
                value = state.ToInteger(index);
                return true;
            case TypeCode.Double when state.Type(index) == LuaType.Number:
                value = state.ToNumber(index);
                // An integer given to a floating-point parameter is marked Convertible, so the
                // score can set this overload apart from one that takes an integer.
                score = state.IsInteger(index) ? ClrMarshal.Convertible : ClrMarshal.Exact;
                return true;
            case TypeCode.Single when state.Type(index) == LuaType.Number:
                value = (float)state.ToNumber(index);
                score = state.IsInteger(index) ? ClrMarshal.Convertible : ClrMarshal.Exact;
                return true;
            case TypeCode.Boolean when state.Type(index) == LuaType.Boolean:
                value = state.ToBoolean(index);
                return true;
            case TypeCode.String when state.Type(index) == LuaType.String:
                value = state.ToString(index, false);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Pushes a result of a common type directly; false for the general marshalling.</summary>
    private static bool TryPushSimple(LuaState state, TypeCode code, object? result)
    {
        // The casts unbox and need the exact type, which holds because the code comes from the
        // declared return type through SimpleCode.
        switch (code)
        {
            case TypeCode.Int32:
                state.PushInteger((int)result!);
                return true;
            case TypeCode.Int64:
                state.PushInteger((long)result!);
                return true;
            case TypeCode.Double:
                state.PushNumber((double)result!);
                return true;
            case TypeCode.Single:
                state.PushNumber((float)result!);
                return true;
            case TypeCode.Boolean:
                state.PushBoolean((bool)result!);
                return true;
            // A null string fails the type test and is left to the general marshalling.
            case TypeCode.String when result is string text:
                state.PushString(text);
                return true;
            default:
                return false;
        }
    }

    private static object? DefaultOf(ParameterInfo parameter)
    {
        // A parameter can be marked optional without carrying a default value; Type.Missing is
        // reflection's marker for an omitted argument.
        if (!parameter.HasDefaultValue)
            return Type.Missing;
        object? value = parameter.DefaultValue;
        Type type = Nullable.GetUnderlyingType(parameter.ParameterType) ?? parameter.ParameterType;
        // The default of a nullable enumeration parameter can come back as its bare number, so it
        // is turned into the enumeration before the call.
        return value is not null && type.IsEnum && value.GetType() != type ? Enum.ToObject(type, value) : value;
    }

    internal static string DescribeArguments(LuaState state, int first, int top)
    {
        var names = new string[Math.Max(0, top - first + 1)];
        // GetMetaField leaves the name on the stack when it finds one, and PopName takes it off
        // again. Other values are described by their Lua type, giving a list such as "number,
        // string".
        for (int i = first; i <= top; i++)
            names[i - first] = state.Type(i) == LuaType.UserData && state.GetMetaField(i, "__name") == LuaType.String
                ? PopName(state)
                : state.TypeName(i);
        return string.Join(", ", names);
    }

    private static string PopName(LuaState state)
    {
        string name = state.ToString(-1, false);
        state.Pop(1);
        // Keeps what precedes the first comma, so "A.B, C" becomes "A.B".
        return name.Split(',')[0];
    }

    /// <summary>
    /// One overload with what each call needs of it read once: its parameters, a compiled invoker and a
    /// spare argument array (a call made while another call of it runs, from a callback, takes a new one).
    /// </summary>
    private sealed class Overload(MethodBase method)
    {
        private MethodInvoker? _method;
        private ConstructorInvoker? _constructor;
        /// <summary>
        /// Null while the array is rented out, which is how a nested call knows to allocate its
        /// own.
        /// </summary>
        private object?[]? _spare;

        public MethodBase Method { get; } = method;

        public object?[] RentArguments()
        {
            object?[]? arguments = _spare;
            if (arguments is null)
                return Parameters.Length == 0 ? [] : new object?[Parameters.Length];
            _spare = null;
            return arguments;
        }

        public void ReturnArguments(object?[] arguments)
        {
            // Clearing drops the references to the arguments and gives the next call null slots,
            // which TryBind relies on for the out-only parameters it skips. If nested calls return
            // two arrays, the last one returned is kept.
            Array.Clear(arguments);
            _spare = arguments;
        }

        public object? Invoke(object? target, object?[] arguments)
        {
            // A constructor has no target, so target is ignored. Each invoker is created on the
            // first call and reused afterwards.
            if (Method is ConstructorInfo constructor)
                return (_constructor ??= ConstructorInvoker.Create(constructor)).Invoke(arguments.AsSpan());
            return (_method ??= MethodInvoker.Create(Method)).Invoke(target, arguments.AsSpan());
        }

        public ParameterInfo[] Parameters { get; } = method.GetParameters();

        /// <summary>Per parameter: the type code of a plain (non-enumeration, by-value) parameter, else Empty.</summary>
        public TypeCode[] ParameterCodes { get; } = Array.ConvertAll(method.GetParameters(), p => SimpleCode(p.ParameterType));

        public TypeCode ResultCode { get; } = method is MethodInfo m ? SimpleCode(m.ReturnType) : TypeCode.Empty;

        /// <summary>
        /// Type.GetTypeCode reports an enumeration as its underlying type, so without the IsEnum
        /// test an enumeration parameter would take the plain integer path.
        /// </summary>
        private static TypeCode SimpleCode(Type type) =>
            type.IsEnum || type.IsByRef || Nullable.GetUnderlyingType(type) is not null ? TypeCode.Empty : Type.GetTypeCode(type);

        public int GenericArity { get; } = method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0;

        /// <summary>
        /// A constructor's result is the new object. Its ResultCode is Empty, so it is pushed by
        /// the general marshalling.
        /// </summary>
        public bool HasResult { get; } = method is ConstructorInfo || ((MethodInfo)method).ReturnType != typeof(void);

        public bool HasParamArray { get; } = method.GetParameters() is { Length: > 0 } p
            && p[^1].ParameterType.IsArray && p[^1].IsDefined(typeof(ParamArrayAttribute));
    }

    private sealed class TypeArgumentsComparer : IEqualityComparer<(MethodInfo Method, Type[] Types)>
    {
        public static readonly TypeArgumentsComparer Instance = new();

        public bool Equals((MethodInfo Method, Type[] Types) x, (MethodInfo Method, Type[] Types) y) =>
            x.Method == y.Method && x.Types.AsSpan().SequenceEqual(y.Types);

        /// <summary>
        /// Hashes the type arguments one by one to agree with Equals; the array's own hash would
        /// differ for equal contents.
        /// </summary>
        public int GetHashCode((MethodInfo Method, Type[] Types) key)
        {
            var hash = new HashCode();
            hash.Add(key.Method);
            foreach (Type type in key.Types)
                hash.Add(type);
            return hash.ToHashCode();
        }
    }
}
