/*
 * Forwards each call unchanged to DDebug, so D and W obey its log switch while E always writes.
 */
namespace Framework.DebugLog;

/// <summary>Short forms of the logging facade.</summary>
public static class Log
{
    public static void D(object? message) => DDebug.Log(message);
    public static void W(object? message) => DDebug.LogWarning(message);
    public static void E(object? message) => DDebug.LogError(message);
    public static bool IsOpenLog() => DDebug.CanOutLog();
}
