using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting;

/// <summary>
/// Runtime implementation of a host callback interface over a script table: every operation calls the
/// table's function of the same name, method style (the table first). Disposing it drops the binding.
/// </summary>
public class ScriptTableProxy : DispatchProxy, IDisposable
{
    private ScriptTableBinding? _binding;

    internal static void Check(Type type)
    {
        if (!type.IsInterface)
            throw new ArgumentException($"{type} is not an interface", nameof(type));
        foreach (MethodInfo method in type.GetMethods().Concat(type.GetInterfaces().SelectMany(i => i.GetMethods())))
        {
            if (method.ReturnType.IsByRef || method.GetParameters().Any(p => p.ParameterType.IsByRef))
                throw new NotSupportedException($"{type}.{method.Name} has by-reference parameters or result; a script table cannot implement it");
        }
    }

    internal static T Create<T>(ScriptTableBinding binding) where T : class
    {
        T proxy = Create<T, ScriptTableProxy>();
        ((ScriptTableProxy)(object)proxy)._binding = binding;
        return proxy;
    }

    public void Dispose() => _binding?.Dispose();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        if (targetMethod.DeclaringType == typeof(IDisposable))
        {
            Dispose();
            return null;
        }
        return _binding!.Call(targetMethod.Name, targetMethod.ReturnType, args ?? []);
    }
}

/// <summary>
/// The base of the script-table implementations the binding generator writes for the interfaces an
/// allow-list names: the same calls as <see cref="ScriptTableProxy"/>, without building a proxy type at run time.
/// </summary>
public abstract class ScriptTable(ScriptTableBinding binding) : IDisposable
{
    public void Dispose() => binding.Dispose();

    /// <summary>Calls the table's function <paramref name="name"/>, the table first; the result converted to <paramref name="returnType"/>.</summary>
    protected object? Call(string name, Type returnType, object?[] arguments) => binding.Call(name, returnType, arguments);
}

/// <summary>A bound script table: its registry reference, dropped with the environment.</summary>
public sealed class ScriptTableBinding : IScriptBinding
{
    private readonly ScriptEnvironment environment;
    private readonly string path;
    private readonly int reference;
    private bool _invalid;

    internal ScriptTableBinding(ScriptEnvironment environment, string path, int reference)
    {
        this.environment = environment;
        this.path = path;
        this.reference = reference;
    }

    internal object? Call(string name, Type returnType, object?[] arguments)
    {
        ObjectDisposedException.ThrowIf(_invalid, this);
        environment.EnsureUsable();
        LuaState state = environment.State;
        int top = state.GetTop();
        environment.EnterCall();
        try
        {
            state.RawGetInteger(LuaRegistry.Index, environment.TracebackRef);
            state.RawGetInteger(LuaRegistry.Index, environment.GetFieldRef);
            state.RawGetInteger(LuaRegistry.Index, reference);
            state.PushString(name);
            if (state.PCall(2, 1, top + 1) != LuaStatus.OK)
                throw environment.TakeError(top);
            if (state.Type(-1) != LuaType.Function)
                throw new ScriptException("no such function " + name);

            state.RawGetInteger(LuaRegistry.Index, reference);
            foreach (object? argument in arguments)
                environment.Marshal.Push(state, argument);
            bool returns = returnType != typeof(void);
            if (state.PCall(arguments.Length + 1, returns ? 1 : 0, top + 1) != LuaStatus.OK)
                throw environment.TakeError(top);
            if (!returns)
                return null;
            try
            {
                return environment.Marshal.ConvertResult(environment.Marshal.GetObject(state, -1), returnType);
            }
            catch (InvalidCastException e)
            {
                throw new ScriptException($"{path}.{name}: {e.Message}", e);
            }
        }
        finally
        {
            state.SetTop(top);
            environment.ExitCall();
        }
    }

    internal void Dispose()
    {
        if (_invalid)
            return;
        _invalid = true;
        environment.Release(this, reference);
    }

    void IScriptBinding.Invalidate() => _invalid = true;
}
