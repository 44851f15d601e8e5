/*
 * Converts values both ways between a Lua stack and the CLR, deciding the rules for enumerations,
 * numbers, strings and delegates and leaving plain reading and pushing to NLuaInternals. Push goes
 * outward; TryGetArgument comes inward from one stack slot and also scores the match;
 * ConvertResult takes a value that was already read from the stack. Both inward paths share
 * FromInteger, FromDouble and the delegate factory, so a change to the numeric rules affects both.
 * They differ on a mismatch: TryGetArgument returns false, while ConvertResult throws
 * InvalidCastException.
 */
using System.Globalization;
using Felt.Scripting.Interop;
using KeraLua;
using LuaFunction = NLua.LuaFunction;
using ProxyType = NLua.ProxyType;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting.Clr;

/// <summary>
/// Value conversion between Lua and the CLR: NLua's marshalling, except that enumerations travel as
/// integers both ways and Lua functions become delegates that keep that rule for their own arguments.
/// </summary>
internal sealed class ClrMarshal
{
    /// <summary>
    /// The order of the scores matters, since a larger one means a closer match. A Lua integer 3
    /// scores Exact for an int parameter, Convertible for a double, and Loose for a string or
    /// object. NoMatch goes together with a false return.
    /// </summary>
    public const int NoMatch = 0;
    public const int Loose = 1;
    public const int Convertible = 2;
    public const int Exact = 3;

    private readonly NLuaInternals _nlua;
    private readonly ScriptDelegateFactory _delegates;

    public ClrMarshal(NLuaInternals nlua, ScriptEnvironment environment)
    {
        // Set before the factory is created, because the factory receives this instance while it
        // is still under construction.
        _nlua = nlua;
        _delegates = new ScriptDelegateFactory(this, environment);
    }

    public void Push(LuaState state, object? value)
    {
        // A nullable enumeration is boxed as the plain enumeration or as null, so this one test
        // covers it too.
        if (value is Enum e)
            state.PushInteger(EnumToInteger(e));
        else
            _nlua.Push(state, value);
    }

    public object? GetObject(LuaState state, int index) => _nlua.GetObject(state, index);

    public void PushType(LuaState state, Type type) => _nlua.PushType(state, type);

    public void RegisterOperators(LuaState state, Type type) => _nlua.RegisterOperators(state, type);

    /// <summary>
    /// Convert.ToInt64 would overflow for a ulong-based value above long.MaxValue, so that case
    /// keeps the bits instead: ulong.MaxValue travels as -1, and Enum.ToObject turns -1 back into
    /// the same value.
    /// </summary>
    public static long EnumToInteger(Enum value) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(value, CultureInfo.InvariantCulture))
            : Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>True for enumerations (also nullable or by reference): the values this layer converts itself.</summary>
    public static bool IsEnumLike(Type type)
    {
        // The reference is stripped before the nullable because that is how they nest: a ref
        // parameter of a nullable enumeration is by-ref outside and nullable inside.
        if (type.IsByRef)
            type = type.GetElementType()!;
        return (Nullable.GetUnderlyingType(type) ?? type).IsEnum;
    }

    /// <summary>
    /// Converts the Lua value at <paramref name="index"/> for a parameter of <paramref name="type"/>;
    /// <paramref name="score"/> ranks overloads (higher is a closer match). Never raises a Lua error.
    /// </summary>
    public bool TryGetArgument(LuaState state, int index, Type type, out object? value, out int score)
    {
        // Set up front so that each early return of false leaves null and NoMatch behind.
        value = null;
        score = NoMatch;
        if (type.IsByRef)
            type = type.GetElementType()!;
        LuaType luaType = state.Type(index);
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (luaType is LuaType.Nil or LuaType.None)
        {
            // Nil and an absent argument are treated alike. They fit reference types and nullables
            // as null, but a plain value type such as int has no null and is refused.
            if (type.IsValueType && underlying is null)
                return false;
            score = Loose;
            return true;
        }
        type = underlying ?? type;

        if (type.IsEnum)
        {
            if (luaType == LuaType.Number)
            {
                // Only whole numbers name an enumeration value: 3 and 3.0 pass, 3.5 does not. The
                // number need not belong to a declared member. Scoring Convertible keeps an int
                // overload, which scores Exact for 3, ahead of this one.
                if (!TryGetInteger(state, index, out long n))
                    return false;
                value = Enum.ToObject(type, n);
                score = Convertible;
                return true;
            }
            return TryTakeObject(state, index, type, out value, out score);
        }
        // An object parameter accepts whatever NLua reads, so it gets the lowest matching score
        // and any closer overload outranks it.
        if (type == typeof(object))
        {
            value = GetObject(state, index);
            score = Loose;
            return true;
        }
        if (IsNumeric(type))
        {
            // The test is on the Lua type, so the string "12" is not coerced to a number here.
            if (luaType != LuaType.Number)
                return false;
            // Lua keeps integers and floats apart, and the score follows that: 2 is Exact for int
            // and Convertible for double, while 2.0 is Exact for double and Loose for int, where a
            // fraction would be dropped.
            if (state.IsInteger(index))
            {
                value = FromInteger(state.ToInteger(index), type);
                score = type == typeof(float) || type == typeof(double) ? Convertible : Exact;
            }
            else
            {
                double d = state.ToNumber(index);
                value = FromDouble(d, type);
                score = type == typeof(float) || type == typeof(double) ? Exact : Loose;
            }
            return true;
        }
        if (type == typeof(bool))
        {
            if (luaType != LuaType.Boolean)
                return false;
            value = state.ToBoolean(index);
            score = Exact;
            return true;
        }
        if (type == typeof(string))
        {
            if (luaType == LuaType.String)
            {
                value = state.ToString(index, false);
                score = Exact;
                return true;
            }
            if (luaType == LuaType.Number)
            {
                // lua_tolstring would turn the stack slot itself into a string; convert a copy.
                state.PushCopy(index);
                value = state.ToString(-1, false);
                state.Pop(1);
                score = Loose;
                return true;
            }
            return false;
        }
        // Requiring an Invoke method excludes Delegate and MulticastDelegate themselves, which
        // have no signature to build a delegate for.
        if (luaType == LuaType.Function && typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is not null)
        {
            if (GetObject(state, index) is not LuaFunction function)
                return false;
            value = _delegates.Create(type, function);
            score = Convertible;
            return true;
        }
        // Must come before TryTakeObject, which tests the object itself and not the type that a
        // reference stands for.
        if (type == typeof(Type) && TryGetTypeArgument(GetObject(state, index), out Type named))
        {
            // A type reference from CS names the type: GetComponent(CS.Felt.Engine.UI.UIButton).
            value = named;
            score = Exact;
            return true;
        }
        return TryTakeObject(state, index, type, out value, out score);
    }

    /// <summary>A type named by a script: a CS type reference, or a type object a member handed out.</summary>
    public static bool TryGetTypeArgument(object? value, out Type type)
    {
        // The null in the last arm only signals failure; callers may use the type only after a
        // true result.
        type = value switch
        {
            ProxyType proxy => proxy.UnderlyingSystemType,
            Type t => t,
            _ => null!,
        };
        return type is not null;
    }

    /// <summary>
    /// Accepts an existing CLR object without converting it. The runtime type decides the score: a
    /// MemoryStream is Exact for a MemoryStream parameter and Convertible for a Stream parameter.
    /// </summary>
    private bool TryTakeObject(LuaState state, int index, Type type, out object? value, out int score)
    {
        value = null;
        score = NoMatch;
        object? obj = GetObject(state, index);
        if (obj is null || !type.IsInstanceOfType(obj))
            return false;
        value = obj;
        score = obj.GetType() == type ? Exact : Convertible;
        return true;
    }

    /// <summary>
    /// Converts a value NLua read from Lua (long, double, string, bool, LuaTable, LuaFunction, CLR object)
    /// to <paramref name="type"/>: results of script callbacks and of table bindings.
    /// </summary>
    public object? ConvertResult(object? value, Type type)
    {
        if (type == typeof(void))
            return null;
        if (type.IsByRef)
            type = type.GetElementType()!;
        Type? underlying = Nullable.GetUnderlyingType(type);
        // Unlike TryGetArgument, nil is accepted for a plain value type and becomes its default,
        // so a callback that returns nothing yields 0 for int and false for bool.
        if (value is null)
            return type.IsValueType && underlying is null ? Activator.CreateInstance(type) : null;
        type = underlying ?? type;
        // Values that already fit leave here, such as a long for long or anything for object, so
        // the branches below deal only with real conversions.
        if (type.IsInstanceOfType(value))
            return value;
        if (type.IsEnum)
        {
            if (value is long n)
                return Enum.ToObject(type, n);
            // Floor of infinity equals infinity, hence the separate test; NaN fails the comparison
            // by itself. A value such as 2.5 falls through to the exception.
            if (value is double d && d == Math.Floor(d) && !double.IsInfinity(d))
                return Enum.ToObject(type, (long)d);
        }
        else if (IsNumeric(type))
        {
            if (value is long n)
                return FromInteger(n, type);
            if (value is double d)
                return FromDouble(d, type);
        }
        else if (type == typeof(string) && value is long or double)
        {
            // The invariant culture keeps 1.5 as "1.5" whatever the machine's regional settings.
            return Convert.ToString(value, CultureInfo.InvariantCulture);
        }
        else if (value is LuaFunction function && typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is not null)
        {
            return _delegates.Create(type, function);
        }
        throw new InvalidCastException($"cannot convert the script value {value} ({value.GetType().Name}) to {type}");
    }

    /// <summary>
    /// Accepts a float with a whole value as well as a true integer. The out value is assigned even
    /// on failure, so read it only after a true result.
    /// </summary>
    private static bool TryGetInteger(LuaState state, int index, out long value)
    {
        if (state.IsInteger(index))
        {
            value = state.ToInteger(index);
            return true;
        }
        double d = state.ToNumber(index);
        value = (long)d;
        return d == Math.Floor(d) && !double.IsInfinity(d);
    }

    /// <summary>
    /// The type codes from Char to Decimal are contiguous and cover the numeric types plus char, so
    /// 65 converts to 'A'. An enumeration reports the code of its underlying type and has to be
    /// excluded first.
    /// </summary>
    private static bool IsNumeric(Type type) =>
        !type.IsEnum && Type.GetTypeCode(type) is >= TypeCode.Char and <= TypeCode.Decimal;

    /// <summary>
    /// Out-of-range values wrap instead of throwing: 300 becomes 44 as a byte, and -1 becomes
    /// 4294967295 as a uint. The last arm serves long; its cast to object makes each arm box as its
    /// own type, which reflection needs.
    /// </summary>
    private static object FromInteger(long n, Type type) => unchecked(Type.GetTypeCode(type) switch
    {
        TypeCode.Char => (char)n,
        TypeCode.SByte => (sbyte)n,
        TypeCode.Byte => (byte)n,
        TypeCode.Int16 => (short)n,
        TypeCode.UInt16 => (ushort)n,
        TypeCode.Int32 => (int)n,
        TypeCode.UInt32 => (uint)n,
        TypeCode.UInt64 => (ulong)n,
        TypeCode.Single => (float)n,
        TypeCode.Double => (double)n,
        TypeCode.Decimal => (decimal)n,
        _ => (object)n,
    });

    /// <summary>
    /// Integer targets go through long, so the fraction is cut toward zero (-2.7 becomes -2) and
    /// the wrapping rules of FromInteger then apply.
    /// </summary>
    private static object FromDouble(double d, Type type) => unchecked(Type.GetTypeCode(type) switch
    {
        TypeCode.Single => (float)d,
        TypeCode.Double => d,
        TypeCode.Decimal => (decimal)d,
        _ => FromInteger((long)d, type),
    });
}
