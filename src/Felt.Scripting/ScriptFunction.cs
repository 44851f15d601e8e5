using System.Runtime.CompilerServices;
using Felt.Scripting.Interop;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting;

/// <summary>
/// A script function bound once by path. The calls push the registry reference and plain numbers and run
/// it under the traceback handler, allocating nothing unless the script raises an error, which surfaces as
/// a <see cref="ScriptException"/> carrying the "stack traceback:".
/// </summary>
public sealed class ScriptFunction : IScriptBinding, IDisposable
{
    private readonly ScriptEnvironment _environment;
    private readonly int _reference;
    private bool _invalid;

    internal ScriptFunction(ScriptEnvironment environment, string path, int reference)
    {
        _environment = environment;
        Path = path;
        _reference = reference;
    }

    public string Path { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call()
    {
        int handler = Begin(out IntPtr handle);
        _environment.ExitHotCall(PCall(handle, 0, handler), handler);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call(float value)
    {
        int handler = Begin(out IntPtr handle);
        LuaStack.lua_pushnumber(handle, value);
        _environment.ExitHotCall(PCall(handle, 1, handler), handler);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call(float first, float second)
    {
        int handler = Begin(out IntPtr handle);
        LuaStack.lua_pushnumber(handle, first);
        LuaStack.lua_pushnumber(handle, second);
        _environment.ExitHotCall(PCall(handle, 2, handler), handler);
    }

    public void Dispose()
    {
        if (_invalid)
            return;
        _invalid = true;
        _environment.Release(this, _reference);
    }

    void IScriptBinding.Invalidate() => _invalid = true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static LuaStatus PCall(IntPtr handle, int arguments, int handler) =>
        (LuaStatus)LuaStack.lua_pcallk(handle, arguments, 0, handler, IntPtr.Zero, IntPtr.Zero);

    /// <summary>Starts the call and pushes the function; returns the handler's stack index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Begin(out IntPtr handle)
    {
        ObjectDisposedException.ThrowIf(_invalid, this);
        int handler = _environment.EnterHotCall();
        handle = _environment.Handle;
        LuaStack.lua_rawgeti(handle, (int)LuaRegistry.Index, _reference);
        return handler;
    }
}
