namespace Felt.Engine;

/// <summary>The answering side of static calls into the phone's Android classes.</summary>
public interface IAndroidStaticHandler
{
    /// <summary>
    /// Runs <paramref name="method"/> of the class named <paramref name="className"/> with the given
    /// arguments (string, int, long, float, bool or string[]) and returns a value of
    /// <paramref name="returnType"/> (string, bool, int, long, byte[]) or null for void. Unknown
    /// classes or methods throw <see cref="AndroidCallException"/>.
    /// </summary>
    object? CallStatic(string className, string method, object?[] args, Type returnType);
}

/// <summary>A static call into the Android side failed (no such class or method, or the callee threw).</summary>
public sealed class AndroidCallException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A handle on one Android class, made anew for each call and released after it.</summary>
public sealed class AndroidClass : IDisposable
{
    private readonly IAndroidStaticHandler _handler;
    private bool _disposed;

    internal AndroidClass(IAndroidStaticHandler handler, string className)
    {
        _handler = handler;
        ClassName = className;
    }

    public string ClassName { get; }

    public T CallStatic<T>(string method, params object?[] args)
    {
        var result = Invoke(method, args, typeof(T));
        if (result is T typed) return typed;
        if (result is null && default(T) is null) return default!;
        throw new AndroidCallException($"{ClassName}.{method} returned {result?.GetType().Name ?? "nothing"}, expected {typeof(T).Name}");
    }

    public void CallStatic(string method, params object?[] args) => Invoke(method, args, typeof(void));

    private object? Invoke(string method, object?[] args, Type returnType)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        foreach (var a in args)
        {
            if (a is not (null or string or int or long or float or bool or string[]))
                throw new AndroidCallException($"{ClassName}.{method}: argument type {a.GetType().Name} cannot cross the bridge");
        }
        try
        {
            return _handler.CallStatic(ClassName, method, args, returnType);
        }
        catch (AndroidCallException) { throw; }
        catch (Exception e)
        {
            throw new AndroidCallException($"{ClassName}.{method} failed: {e.Message}", e);
        }
    }

    public void Dispose() => _disposed = true;
}

/// <summary>Static calls into the Android side. The desktop build registers its stand-in at start-up.</summary>
public static class AndroidBridge
{
    private static volatile IAndroidStaticHandler? _handler;

    public static void Register(IAndroidStaticHandler? handler) => _handler = handler;

    public static bool IsAvailable => _handler != null;

    /// <summary>Makes a handle for one class; dispose it after the call.</summary>
    public static AndroidClass ForClass(string className)
    {
        var h = _handler ?? throw new AndroidCallException("no Android side is registered (class " + className + ")");
        return new AndroidClass(h, className);
    }

    public static T CallStatic<T>(string className, string method, params object?[] args)
    {
        using var c = ForClass(className);
        return c.CallStatic<T>(method, args);
    }

    public static void CallStatic(string className, string method, params object?[] args)
    {
        using var c = ForClass(className);
        c.CallStatic(method, args);
    }
}
