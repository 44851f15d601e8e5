/*
 * Passes framework messages on to EngineLog as info, warning or error lines, with an optional
 * engine object as context. Info and warning methods first ask CanOutLog, which fetches the switch
 * through AndroidCalls and keeps the first non-empty answer in a static field shared by all
 * callers. Error methods skip that check, so ExceptionObserver can still capture their lines from
 * the engine log while the switch is off. The assertion, developer and protocol methods keep their
 * signatures but write no line.
 */
using System.Globalization;
using System.Text;
using Felt.Engine;

namespace Framework;

/// <summary>
/// The framework's logging facade. Ordinary and warning lines are written only while the log
/// switch (an Android-side answer, asked until it is not empty) reads exactly "true"; error lines
/// are always written. Callable from any thread.
/// </summary>
public static class DDebug
{
    public enum eGameModule
    {
        Default = 0,
        AssetBundleManager = 1,
    }

    public enum eProtocolTrace
    {
        SendMsg = 0,
        RecvMsg = 1,
        Error = 2,
        Other = 3,
    }

    /// <summary>
    /// Empty means not answered yet. Volatile lets an answer stored by one thread be seen by the
    /// others without a lock; two threads that both find it empty may both ask, and the later store
    /// stays.
    /// </summary>
    private static volatile string openLog = string.Empty;
    private static bool isError;
    private static readonly StringBuilder sb = new();

    /// <summary>True when ordinary lines are written. Asks the Android side while its answer is empty.</summary>
    public static bool CanOutLog()
    {
        // Any non-empty answer ends the asking until ResetSwitch, so "false" or "True" keeps
        // ordinary lines off. An empty one costs a call to the Android side on each log attempt.
        if (openLog.Length == 0)
        {
            try { openLog = AndroidCalls.TexasAndroidManager<string>("getOpenLog") ?? string.Empty; }
            catch (AndroidCallException) { openLog = string.Empty; }
        }
        return openLog == "true";
    }

    /// <summary>Forgets the cached switch answer (tests, a fresh Android side).</summary>
    internal static void ResetSwitch() => openLog = string.Empty;

    public static void Log(object? message, EngineObject? context = null)
    {
        if (!CanOutLog()) return;
        // Log puts the time in front through Stamp; the format, warning and error methods send
        // their text without it.
        EngineLog.Info(Stamp(message), context);
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (!CanOutLog()) return;
        // Formatting happens only after the switch check, so a placeholder without a matching
        // argument throws FormatException only while the log is on.
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    public static void LogFormat(EngineObject? context, string format, params object?[] args)
    {
        if (!CanOutLog()) return;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, format, args), context);
    }

    public static void LogWarning(object? message, EngineObject? context = null)
    {
        if (!CanOutLog()) return;
        EngineLog.Warning(message?.ToString() ?? "Null", context);
    }

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (!CanOutLog()) return;
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    public static void LogWarningFormat(EngineObject? context, string format, params object?[] args)
    {
        if (!CanOutLog()) return;
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, format, args), context);
    }

    public static void LogError(object? message, EngineObject? context = null) =>
        EngineLog.Error(message?.ToString() ?? "Null", context);

    public static void LogErrorFormat(string format, params object?[] args) =>
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogErrorFormat(EngineObject? context, string format, params object?[] args) =>
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, format, args), context);

    /// <summary>Writes <paramref name="userSetName"/> alone, or "name,exception text, StackTrace:trace".</summary>
    public static void LogErrorByException(string userSetName, Exception? exception)
    {
        if (exception is null)
        {
            EngineLog.Error(userSetName);
            return;
        }
        // The word "StackTrace:" is one of the markers ExceptionObserver splits on, so changing it
        // changes how errors are named and grouped. For "Launcher TCP.Update error" and the
        // message "closed", the error name becomes "Launcher TCP.Update error,closed,". An
        // exception that was never thrown has a null trace, which formats as nothing after the
        // marker.
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0},{1}, StackTrace:{2}", userSetName, exception.Message, exception.StackTrace));
    }

    // Assertions write nothing in this build; they only consult the switch.
    public static void LogAssertion(object? message, EngineObject? context = null) => CanOutLog();
    public static void LogAssertionFormat(string format, params object?[] args) => CanOutLog();
    public static void LogAssertionFormat(EngineObject? context, string format, params object?[] args) => CanOutLog();
    /// <summary>
    /// The condition is not looked at, so a false one neither logs nor stops the caller.
    /// </summary>
    public static void Assert(bool condition, object? message = null) => CanOutLog();

    /// <summary>As <see cref="Log"/>, except that bundle-manager lines are never written.</summary>
    public static void log(object? message, eGameModule module = eGameModule.Default, EngineObject? context = null)
    {
        // Returns before the message is turned into text. For other modules the module is not
        // shown in the line.
        if (module == eGameModule.AssetBundleManager) return;
        Log(message, context);
    }

    private static void LogWithModule(object? msg, eGameModule module, EngineObject? context)
    {
        // The builder is shared, so the lock covers clearing, filling and writing it.
        lock (sb)
        {
            try
            {
                sb.Clear();
                sb.Append("<color=#").Append("00008B>");
                if (module != eGameModule.Default) sb.Append("[module: ").Append(module.ToString()).Append(']');
                sb.Append("</color>").Append(msg);
                EngineLog.Info(sb.ToString(), context);
            }
            catch (Exception e)
            {
                isError = true;
                EngineLog.Error("QDebug.Log 出现异常： " + e.Message);
            }
        }
    }

    internal static bool LastModuleLineFailed => isError;

    // Per-developer and protocol-trace channels write nothing in this build.
    public static void LogDev1(object? message, EngineObject? context = null) { }
    /// <summary>
    /// The bodies are empty, yet callers still evaluate the arguments they pass, including any
    /// string building.
    /// </summary>
    public static void LogDev2(object? message, EngineObject? context = null) { }
    public static void LogDev3(object? message, EngineObject? context = null) { }
    public static void LogDev4(object? message, EngineObject? context = null) { }
    public static void LogDev5(object? message, EngineObject? context = null) { }
    public static void LogDev6(object? message, EngineObject? context = null) { }
    public static void LogDev7(object? message, EngineObject? context = null) { }
    public static void LogDev8(object? message, EngineObject? context = null) { }
    public static void LogDev9(object? message, EngineObject? context = null) { }
    public static void LogDev10(object? message, EngineObject? context = null) { }
    public static void LogDev11(object? message) { }
    public static void LogProtocol(object? message) { }
    public static void LogProtocol(object? message, eProtocolTrace kind, EngineObject? context) { }
    public static void LogProtocolSend(object? message) { }
    public static void LogProtocolRecv(object? message) { }
    public static void LogProtocolError(object? message) { }

    /// <summary>"&lt;color=#00EEEE&gt;[hh:mm:ss.fffffff]&lt;/color&gt;  message", the fraction left out when zero.</summary>
    internal static string Stamp(object? message)
    {
        var now = DateTime.Now.TimeOfDay;
        // Colons and the dot are escaped because a custom TimeSpan format rejects bare literals. A
        // whole second gives [09:05:07], a quarter second later [09:05:07.2500000].
        var text = now.ToString(now.Ticks % TimeSpan.TicksPerSecond == 0 ? @"hh\:mm\:ss" : @"hh\:mm\:ss\.fffffff", CultureInfo.InvariantCulture);
        return "<color=#00EEEE>[" + text + "]</color>  " + (message?.ToString() ?? "Null");
    }
}
