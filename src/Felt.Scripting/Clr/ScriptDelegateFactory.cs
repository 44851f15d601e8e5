/*
 * Lets .NET code call a Lua function through a typed delegate. Create looks up or compiles a
 * factory for the delegate type and hands it a new ScriptCallback that holds the function. When
 * the delegate is called, its arguments arrive in ScriptCallback.Invoke as an object array, the
 * function runs between EnterCall and ExitCall, and its first result is converted to the
 * delegate's return type.
 */
using System.Linq.Expressions;
using System.Reflection;
using NLua;

namespace Felt.Scripting.Clr;

/// <summary>
/// Turns a Lua function into a delegate of any type without by-reference parameters. One compiled
/// factory per delegate type; the delegate packs its arguments and calls <see cref="ScriptCallback"/>.
/// </summary>
internal sealed class ScriptDelegateFactory(ClrMarshal marshal, ScriptEnvironment environment)
{
    /// <summary>
    /// A factory receives its callback as a parameter and holds no Lua function, so one compilation
    /// serves all functions of that delegate type.
    /// </summary>
    private readonly Dictionary<Type, Func<ScriptCallback, Delegate>> _factories = [];

    public Delegate Create(Type delegateType, LuaFunction function)
    {
        if (!_factories.TryGetValue(delegateType, out var factory))
        {
            factory = Compile(delegateType);
            _factories.Add(delegateType, factory);
        }
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        return factory(new ScriptCallback(marshal, environment, function, invoke.ReturnType));
    }

    private static Func<ScriptCallback, Delegate> Compile(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] parameters = invoke.GetParameters();
        // By-reference arguments cannot be boxed into the object array. The throw comes before
        // Create stores anything, so each attempt fails alike.
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"a script function cannot stand for {delegateType}: it has by-reference parameters");

        ParameterExpression callback = Expression.Parameter(typeof(ScriptCallback), "callback");
        ParameterExpression[] arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression packed = Expression.NewArrayInit(typeof(object), arguments.Select(a => Expression.Convert(a, typeof(object))));
        Expression call = Expression.Call(callback, typeof(ScriptCallback).GetMethod(nameof(ScriptCallback.Invoke))!, packed);
        // Invoke returns object, so the value is cast or unboxed to the return type; a void
        // delegate discards it.
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        LambdaExpression target = Expression.Lambda(delegateType, body, arguments);
        // The outer lambda returns the inner one closed over callback. For Func<int, string> it
        // amounts to callback => a => (string)callback.Invoke(new object[] { a }).
        return Expression.Lambda<Func<ScriptCallback, Delegate>>(target, callback).Compile();
    }
}

/// <summary>The target of a delegate made from a Lua function.</summary>
internal sealed class ScriptCallback(ClrMarshal marshal, ScriptEnvironment environment, LuaFunction function, Type returnType)
{
    public object? Invoke(object?[] arguments)
    {
        environment.EnsureUsable();
        for (int i = 0; i < arguments.Length; i++)
        {
            // Enumerations are replaced by integers before they reach Lua. Writing into the array
            // is harmless to the caller, as the delegate builds a new one per call.
            if (arguments[i] is Enum e)
                arguments[i] = ClrMarshal.EnumToInteger(e);
        }
        object[] results;
        environment.EnterCall();
        try
        {
            results = function.Call(arguments!);
        }
        finally
        {
            // Runs even when the Lua function throws, so each EnterCall that returned is matched
            // by an ExitCall.
            environment.ExitCall();
        }
        // Results after the first are dropped, and a function that returns nothing is converted as
        // null.
        return marshal.ConvertResult(results.Length > 0 ? results[0] : null, returnType);
    }
}
