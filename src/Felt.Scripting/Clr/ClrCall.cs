using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Felt.Scripting.Interop;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting.Clr;

/// <summary>
/// What a generated member function uses: typed reads off the Lua stack with the reflective path's
/// conversions and overload scores (<see cref="ClrMarshal.TryGetArgument"/>), results pushed straight, and
/// the bridge's (false, message) failures in the same words. Plain numbers, booleans and enumerations never
/// leave the stack as objects; anything else goes through the shared marshalling.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public unsafe ref struct ClrCall
{
    private const int LuaNil = 0;
    private const int LuaBoolean = 1;
    private const int LuaNumber = 3;
    private const int LuaString = 4;

    private readonly IntPtr _handle;
    private readonly int _top;
    private ScriptEnvironment? _environment;
    private LuaState? _state;

    public ClrCall(IntPtr handle)
    {
        _handle = handle;
        _top = LuaStack.lua_gettop(handle);
    }

    /// <summary>The number of values the call was given.</summary>
    public readonly int Top => _top;

    private ScriptEnvironment Environment =>
        _environment ??= (ScriptEnvironment)GCHandle.FromIntPtr(LuaStack.lua_touserdata(_handle, LuaState.UpValueIndex(1))).Target!;

    private LuaState State => _state ??= LuaState.FromIntPtr(_handle);

    /// <summary>
    /// The object a method or value is asked of (slot 1), as the marshalling reads it: an object's userdata
    /// (its metatable carries NLua's tag) is looked up straight, anything else goes the marshalling's way.
    /// </summary>
    public object? Self() =>
        Environment.Translator.TryGetObject(_handle, 1, out object? self) ? self : Environment.Marshal.GetObject(State, 1);

    public readonly bool Int32(int index, out int value, ref int score)
    {
        int kind = Number(index, out long n, out double d);
        value = kind == Integer ? unchecked((int)n) : unchecked((int)(long)d);
        score += kind == Integer ? ClrMarshal.Exact : ClrMarshal.Loose;
        return kind != NotNumber;
    }

    public readonly bool Int64(int index, out long value, ref int score)
    {
        int kind = Number(index, out long n, out double d);
        value = kind == Integer ? n : unchecked((long)d);
        score += kind == Integer ? ClrMarshal.Exact : ClrMarshal.Loose;
        return kind != NotNumber;
    }

    public readonly bool Single(int index, out float value, ref int score)
    {
        int kind = Number(index, out long n, out double d);
        value = kind == Integer ? n : (float)d;
        score += kind == Integer ? ClrMarshal.Convertible : ClrMarshal.Exact;
        return kind != NotNumber;
    }

    public readonly bool Double(int index, out double value, ref int score)
    {
        int kind = Number(index, out long n, out double d);
        value = kind == Integer ? n : d;
        score += kind == Integer ? ClrMarshal.Convertible : ClrMarshal.Exact;
        return kind != NotNumber;
    }

    private const int NotNumber = 0;
    private const int Integer = 1;
    private const int Real = 2;

    /// <summary>Whether the slot holds a number, an integer or a float one, with its value read as such.</summary>
    private readonly int Number(int index, out long integer, out double real)
    {
        integer = 0;
        real = 0;
        if (LuaStack.lua_type(_handle, index) != LuaNumber)
            return NotNumber;
        if (LuaStack.lua_isinteger(_handle, index) != 0)
        {
            integer = LuaStack.lua_tointegerx(_handle, index, IntPtr.Zero);
            return Integer;
        }
        real = LuaStack.lua_tonumberx(_handle, index, IntPtr.Zero);
        return Real;
    }

    public readonly bool Boolean(int index, out bool value, ref int score)
    {
        value = false;
        if (LuaStack.lua_type(_handle, index) != LuaBoolean)
            return false;
        value = LuaStack.lua_toboolean(_handle, index) != 0;
        score += ClrMarshal.Exact;
        return true;
    }

    public bool String(int index, out string? value, ref int score)
    {
        value = null;
        switch (LuaStack.lua_type(_handle, index))
        {
            case LuaNil:
                score += ClrMarshal.Loose;
                return true;
            case LuaString:
                value = LuaStack.StringAt(_handle, index);
                score += ClrMarshal.Exact;
                return true;
            case LuaNumber:
                // Formatted as Lua formats numbers, from a copy: converting the slot itself would change it.
                State.PushCopy(index);
                value = State.ToString(-1, false);
                State.Pop(1);
                score += ClrMarshal.Loose;
                return true;
            default:
                return false;
        }
    }

    /// <summary>An enumeration from an integer (or a float with an integral value); anything else as the marshalling takes it.</summary>
    public bool Enum<T>(int index, out T value, ref int score) where T : struct, System.Enum
    {
        if (LuaStack.lua_type(_handle, index) != LuaNumber)
            return Any(index, out value, ref score);
        value = default;
        if (Number(index, out long n, out double d) == Real)
        {
            if (d != Math.Floor(d) || double.IsInfinity(d))
                return false;
            n = (long)d;
        }
        value = FromInteger<T>(n);
        score += ClrMarshal.Convertible;
        return true;
    }

    /// <summary>Any other parameter type, through the shared conversion.</summary>
    public bool Any<T>(int index, out T value, ref int score)
    {
        value = default!;
        if (!Environment.Marshal.TryGetArgument(State, index, typeof(T), out object? converted, out int own))
            return false;
        value = (T)converted!;
        score += own;
        return true;
    }

    /// <summary>A parameter the script left out: its declared default.</summary>
    public static bool Default<T>(out T value, T declared)
    {
        value = declared;
        return true;
    }

    public readonly int Done()
    {
        LuaStack.lua_pushboolean(_handle, 1);
        return 1;
    }

    public readonly int Return(long value)
    {
        LuaStack.lua_pushboolean(_handle, 1);
        LuaStack.lua_pushinteger(_handle, value);
        return 2;
    }

    public readonly int Return(double value)
    {
        LuaStack.lua_pushboolean(_handle, 1);
        LuaStack.lua_pushnumber(_handle, value);
        return 2;
    }

    public readonly int Return(bool value)
    {
        LuaStack.lua_pushboolean(_handle, 1);
        LuaStack.lua_pushboolean(_handle, value ? 1 : 0);
        return 2;
    }

    public int Return(string? value)
    {
        LuaStack.lua_pushboolean(_handle, 1);
        if (value is null)
            LuaStack.lua_pushnil(_handle);
        else
            State.PushString(value);
        return 2;
    }

    /// <summary>Any other result, through the shared marshalling (objects keep their one userdata each).</summary>
    public int ReturnObject(object? value)
    {
        LuaStack.lua_pushboolean(_handle, 1);
        Environment.Marshal.Push(State, value);
        return 2;
    }

    /// <summary>The type the script asked the method of (a derived type shares its base's function), from the closure.</summary>
    private Type Asked => Environment.Bindings!.TypeOf((int)LuaStack.lua_tointegerx(_handle, LuaState.UpValueIndex(2), IntPtr.Zero));

    /// <summary>Whether a method's target is of the type the script asked the method of.</summary>
    public bool IsInstance(object? self)
    {
        if (self is null)
            return false;
        Type asked = Asked;
        return self.GetType() == asked || asked.IsInstanceOfType(self);
    }

    public int NoOverload(string name, int first) =>
        Fail($"no overload of {Asked.FullName}.{name} takes ({MethodGroup.DescribeArguments(State, first, _top)})");

    public int NeedsInstance(string name) => Fail($"{Asked.FullName}.{name} needs an instance: call it with ':'");

    public int ValueNeedsInstance(Type declaring, string name) => Fail($"{declaring}.{name} needs an instance");

    public int CannotAssign(Type declaring, string name, Type valueType) =>
        Fail($"cannot assign a {State.TypeName(2)} to {declaring}.{name} ({valueType})");

    /// <summary>A CLR failure: whatever was pushed is dropped and the script gets the exception's type, message and stack.</summary>
    public int Fail(Exception error)
    {
        LuaStack.lua_settop(_handle, _top);
        return Fail(ClrMemberBridge.Describe(error));
    }

    private int Fail(string message)
    {
        LuaStack.lua_pushboolean(_handle, 0);
        State.PushString(message);
        return 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T FromInteger<T>(long n) where T : struct, System.Enum
    {
        // The enumeration's own width: the same truncation Enum.ToObject makes.
        if (Unsafe.SizeOf<T>() == 1)
        {
            byte b = unchecked((byte)n);
            return Unsafe.As<byte, T>(ref b);
        }
        if (Unsafe.SizeOf<T>() == 2)
        {
            ushort s = unchecked((ushort)n);
            return Unsafe.As<ushort, T>(ref s);
        }
        if (Unsafe.SizeOf<T>() == 4)
        {
            uint i = unchecked((uint)n);
            return Unsafe.As<uint, T>(ref i);
        }
        return Unsafe.As<long, T>(ref n);
    }
}
