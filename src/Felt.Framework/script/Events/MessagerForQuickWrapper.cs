using Framework;

namespace XFramework;

/// <summary>The script dispatcher table "XFramework.Messager": every script event, method style, with up to three values.</summary>
public interface ICallQuickFunction
{
    void BroadcastLuaFun(string luaFunName, int data);
    void BroadcastLuaFun(string luaFunName, string data);
    void BroadcastLuaFun(string luaFunName, object? data);
    void BroadcastLuaFun(string luaFunName, object? data1, object? data2);
    void BroadcastLuaFun(string luaFunName, object? data1, object? data2, object? data3);
}

/// <summary>
/// The framework's one way of telling the scripts that something happened: a named event delivered to
/// the dispatcher table, looked up anew each time so the scripts may replace it. Dropped silently while
/// the host has no environment or the table is missing; a script error reaches the caller.
/// Also feeds the enumerated <see cref="Messenger"/>.
/// </summary>
public static class MessagerForQuickWrapper
{
    public const string messager = "XFramework.Messager";

    public static void BroadcastLuaFun(string luaFunName, int data)
    {
        using var d = Dispatcher();
        d?.Table.BroadcastLuaFun(luaFunName, data);
    }

    public static void BroadcastLuaFun(string luaFunName, string data)
    {
        using var d = Dispatcher();
        d?.Table.BroadcastLuaFun(luaFunName, data);
    }

    public static void BroadcastLuaFun(string luaFunName, object? data)
    {
        using var d = Dispatcher();
        d?.Table.BroadcastLuaFun(luaFunName, data);
    }

    public static void BroadcastLuaFun(string luaFunName, object? data1, object? data2)
    {
        using var d = Dispatcher();
        d?.Table.BroadcastLuaFun(luaFunName, data1, data2);
    }

    public static void BroadcastLuaFun(string luaFunName, object? data1, object? data2, object? data3)
    {
        using var d = Dispatcher();
        d?.Table.BroadcastLuaFun(luaFunName, data1, data2, data3);
    }

    /// <summary>"Type.Value" (a third segment is ignored); text without "." does nothing.</summary>
    public static void Broadcast(string enumType, object?[]? pars = null)
    {
        if (string.IsNullOrEmpty(enumType)) return;
        var parts = enumType.Split('.');
        if (parts.Length < 2) return;
        Broadcast(parts[0], parts[1], pars);
    }

    /// <summary>No values: the argument-less event; one to three values: a copy of them; otherwise nothing.</summary>
    public static void Broadcast(string enumType, string enumValue, object?[]? pars = null)
    {
        DDebug.Log("事件包装--1");
        var e = EnumUtil.GetEnumByString(enumType, enumValue);
        if (e is null) return;
        DDebug.Log("事件包装--2");
        if (pars is null)
        {
            Messenger.Broadcast(e);
            return;
        }
        if (pars.Length is < 1 or > 3) return;
        var copy = new object?[pars.Length];
        Array.Copy(pars, copy, pars.Length);
        Messenger.Broadcast(e, copy);
    }

    /// <summary>The table bound for one broadcast; disposing it drops the binding.</summary>
    private static Binding? Dispatcher()
    {
        var env = XManager.GetOxQuickEnv();
        if (env is null) return null;
        var table = env.BindTable<ICallQuickFunction>(messager);
        return table is null ? null : new Binding(table);
    }

    private sealed class Binding(ICallQuickFunction table) : IDisposable
    {
        public ICallQuickFunction Table { get; } = table;

        public void Dispose() => ((IDisposable)Table).Dispose();
    }
}
