/*
 * Calls component methods by name through reflection. Send passes a message to each component of
 * the target and, for a broadcast, goes down through its active children. DeliverTo chooses a
 * method by the argument and invokes it. Resolve searches a type once per method name, and the
 * shared cache keeps the result, misses included. Exceptions from receivers are logged, so the
 * remaining receivers still get the message.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Felt.Engine;

/// <summary>Calls methods by name on components: messages, broadcasts and delivered native messages.</summary>
internal static class Messaging
{
    /// <summary>
    /// Either method may be null; both null records that the type has no receiver.
    /// </summary>
    private sealed class Receivers(MethodInfo? withArgument, MethodInfo? withoutArgument)
    {
        public readonly MethodInfo? WithArgument = withArgument;
        public readonly MethodInfo? WithoutArgument = withoutArgument;
    }

    private static readonly ConcurrentDictionary<(Type, string), Receivers> Cache = new();

    public static void Send(SceneObject target, string method, object? argument, bool hasArgument, bool requireReceiver, bool broadcast)
    {
        if (!target) return;
        var received = Deliver(target, method, argument, hasArgument, broadcast);
        if (!received && requireReceiver)
            EngineLog.Error("Message '" + method + "' has no receiver on '" + target.Name + "'", target);
    }

    private static bool Deliver(SceneObject target, string method, object? argument, bool hasArgument, bool broadcast)
    {
        var received = false;
        // Copy: a receiver may add or remove components.
        var components = target.ComponentList.ToArray();
        foreach (var c in components)
        {
            if (DeliverTo(c, method, argument, hasArgument)) received = true;
        }
        if (broadcast)
        {
            foreach (var child in target.Transform.Children.ToArray())
            {
                // An inactive child cuts off its whole subtree.
                if (child.Owner.ActiveInHierarchy && Deliver(child.Owner, method, argument, hasArgument, broadcast: true))
                    received = true;
            }
        }
        return received;
    }

    /// <summary>True when components of the type have a method of that name a message can call.</summary>
    public static bool HasReceiver(Type type, string method)
    {
        // Parameter types are not checked here, so true does not promise that a given argument
        // will fit.
        var r = Cache.GetOrAdd((type, method), static key => Resolve(key.Item1, key.Item2));
        return r.WithArgument != null || r.WithoutArgument != null;
    }

    /// <summary>Calls the method on one component as a message would; false when it has none.</summary>
    public static bool DeliverTo(Component c, string method, object? argument, bool hasArgument)
    {
        // An earlier receiver of the same message may have destroyed this component, since Deliver
        // walks a copy.
        if (c.IsDestroyed) return false;
        var r = Cache.GetOrAdd((c.GetType(), method), static key => Resolve(key.Item1, key.Item2));
        MethodInfo? m = null;
        object?[]? args = null;
        // A null argument fits any parameter. Text sent to a method taking an int does not fit, so
        // the parameterless method is tried, and without one the result is false.
        if (hasArgument && r.WithArgument != null &&
            (argument is null || r.WithArgument.GetParameters()[0].ParameterType.IsInstanceOfType(argument)))
        {
            m = r.WithArgument;
            args = [argument];
        }
        else if (r.WithoutArgument != null)
        {
            m = r.WithoutArgument;
        }
        else if (!hasArgument && r.WithArgument != null && r.WithArgument.GetParameters()[0].IsOptional)
        {
            m = r.WithArgument;
            // Type.Missing makes reflection fill in the parameter's declared default.
            args = [Type.Missing];
        }
        if (m is null) return false;
        // Invoke wraps what the receiver throws, so the inner exception is logged. A receiver that
        // throws still counts as reached.
        try { m.Invoke(c, args); }
        catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e, c); }
        catch (Exception e) { EngineLog.Exception(e, c); }
        return true;
    }

    private static Receivers Resolve(Type type, string method)
    {
        MethodInfo? one = null, none = null;
        // Walks from the derived type up, one level at a time, because a lookup on the derived
        // type alone omits private base methods. With ??= the most derived match wins.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1) one ??= m;
            }
        }
        return new Receivers(one, none);
    }
}
