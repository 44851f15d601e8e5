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

    public void Call()
    {
        int top = Begin(out LuaState state);
        End(state.PCall(0, 0, top + 1), top);
    }

    public void Call(float value)
    {
        int top = Begin(out LuaState state);
        LuaHotPath.lua_pushnumber(state.Handle, value);
        End(state.PCall(1, 0, top + 1), top);
    }

    public void Call(float first, float second)
    {
        int top = Begin(out LuaState state);
        IntPtr handle = state.Handle;
        LuaHotPath.lua_pushnumber(handle, first);
        LuaHotPath.lua_pushnumber(handle, second);
        End(state.PCall(2, 0, top + 1), top);
    }

    public void Dispose()
    {
        if (_invalid)
            return;
        _invalid = true;
        _environment.Release(this, _reference);
    }

    void IScriptBinding.Invalidate() => _invalid = true;

    /// <summary>Pushes the traceback handler and the function; returns the stack top to restore.</summary>
    private int Begin(out LuaState state)
    {
        ObjectDisposedException.ThrowIf(_invalid, this);
        _environment.EnsureUsable();
        state = _environment.State;
        IntPtr handle = state.Handle;
        int top = LuaHotPath.lua_gettop(handle);
        _environment.EnterCall();
        LuaHotPath.lua_rawgeti(handle, (int)LuaRegistry.Index, _environment.TracebackRef);
        LuaHotPath.lua_rawgeti(handle, (int)LuaRegistry.Index, _reference);
        return top;
    }

    private void End(LuaStatus status, int top)
    {
        if (status == LuaStatus.OK)
        {
            LuaHotPath.lua_settop(_environment.State.Handle, top);
            _environment.ExitCall();
            return;
        }
        ScriptException error = _environment.TakeError(top);
        _environment.ExitCall();
        throw error;
    }
}
