using XFramework;

namespace Framework.DTGEN;

/// <summary>
/// Script events of the hot update. A failing script handler is logged under the event's name and
/// never breaks the update flow that raised it.
/// </summary>
internal static class DTGENScriptEvents
{
    public static void Send(string name, object? data = null)
    {
        try { MessagerForQuickWrapper.BroadcastLuaFun(name, data); }
        catch (Exception e) { DDebug.LogError(name + "_error " + e.Message); }
    }

    public static void Send(string name, object? data1, object? data2)
    {
        try { MessagerForQuickWrapper.BroadcastLuaFun(name, data1, data2); }
        catch (Exception e) { DDebug.LogError(name + "_error " + e.Message); }
    }

    public static void Send(string name, object? data1, object? data2, object? data3)
    {
        try { MessagerForQuickWrapper.BroadcastLuaFun(name, data1, data2, data3); }
        catch (Exception e) { DDebug.LogError(name + "_error " + e.Message); }
    }
}
