using System.Text.Json.Nodes;
using Felt.Engine;
using Framework.Managers;
using XFramework;

namespace Framework;

/// <summary>
/// Captures every error, assertion and exception that reaches the engine log, splits it into a name,
/// a reason and a stack trace and reports it to the Android side's crash reporter; in intercept mode it
/// is logged locally instead and broadcast to the scripts. Main thread only.
/// </summary>
public static class ExceptionObserver
{
    private const string Separator = "#*";
    private static readonly string[] TraceMarkers = ["stack traceback:", "StackTrace:"];

    private static string _versionInfoStr = string.Empty;
    private static readonly string _msgType = "bugly_error_msg";
    private static readonly JsonObject _errMsg = [];

    public static string VersionInfo => _versionInfoStr;

    public static void SetVersionInfo(string infoStr) => _versionInfoStr = infoStr ?? string.Empty;

    public static void OnApplicationLogCallbackHandler(string condition, string stackTrace, LogKind type)
    {
        if (type is not (LogKind.Error or LogKind.Assertion or LogKind.Exception)) return;
        // Lines written while a notification is handled (this handler's own report lines among them) are not captured again.
        if (EngineLog.DeliveringNestedLine) return;
        condition ??= string.Empty;
        stackTrace ??= string.Empty;

        string marked;
        string leadingTrace;
        if (condition.Contains(TraceMarkers[0], StringComparison.Ordinal) || condition.Contains(TraceMarkers[1], StringComparison.Ordinal))
        {
            var pieces = condition.Split(TraceMarkers, StringSplitOptions.None);
            var head = pieces[0];
            leadingTrace = pieces.Length > 1 ? pieces[1] : string.Empty;
            // The name is the error's own first line (what failed, and where): splitting at the first "at "
            // would cut inside words ("SafeDoActionFloatFloat error" gave "XManager SafeDoActionFloatFlo").
            marked = FirstLine(head) + Separator + head;
        }
        else
        {
            leadingTrace = string.Empty;
            marked = MarkLastColon(condition);
        }

        string errorName, errReason;
        var sep = marked.IndexOf(Separator, StringComparison.Ordinal);
        if (sep >= 0)
        {
            errorName = marked[..sep];
            errReason = marked[(sep + Separator.Length)..];
        }
        else
        {
            errorName = errReason = condition;
        }

        if (!CrashReportGate.Admit(errorName, errReason, leadingTrace + stackTrace, _versionInfoStr)) return;
        ErrorReport(errorName, errReason, leadingTrace + stackTrace, _versionInfoStr);

        if (ApplicationConfig.IsInterceptMode)
            MessagerForQuickWrapper.BroadcastLuaFun("ERROR_LOG_EVENT", "condition:" + condition + "\n \n \n \n \nstackTrace:" + stackTrace);
    }

    /// <summary>
    /// Each frame: reports held back by the per-minute limit go out as the limit allows. Allocates nothing
    /// while none is held back.
    /// </summary>
    public static void Update() => CrashReportGate.SendHeld(ErrorReport);

    /// <summary>At quit: one report per error that repeated, with its count for this start; then the next start counts afresh.</summary>
    public static void ReportRepeats() => CrashReportGate.SendRepeats(ErrorReport);

    public static void ErrorReport(string errorName, string errReason, string stackTrace, string version)
    {
        var text = "OnLuaError, errorName:" + errorName + ", errReason:" + errReason + ", stackTrace:" + stackTrace;
        if (ApplicationConfig.IsInterceptMode)
        {
            Framework.DebugLog.Log.E(text);
            return;
        }
        _errMsg.Clear();
        _errMsg["version"] = version;
        _errMsg["errName"] = errorName;
        _errMsg["errReason"] = errReason;
        _errMsg["stackTrace"] = stackTrace;
        Unity2NativeInterface.SendMsg2Native(_msgType, _errMsg);
    }

    private static string FirstLine(string text)
    {
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        return (end >= 0 ? text[..end] : text).TrimEnd();
    }

    /// <summary>The last ":" strictly inside the text becomes the separator; otherwise text + separator + text.</summary>
    private static string MarkLastColon(string text)
    {
        var i = text.LastIndexOf(':');
        return i > 0 && i < text.Length - 1 ? text[..i] + Separator + text[(i + 1)..] : text + Separator + text;
    }

    internal static void ResetForTests()
    {
        _versionInfoStr = string.Empty;
        CrashReportGate.Reset();
    }
}

/// <summary>Error reports the scripts make themselves.</summary>
public static class CallCSExceptionObserver
{
    private static readonly string _msgType = "bugly_error_msg";
    private static readonly JsonObject _errMsg = [];

    public static void OnLuaErrorHandler(string errorMessage)
    {
        if (ApplicationConfig.IsInterceptMode)
        {
            DDebug.LogError("Lua errorMessage: " + errorMessage);
            return;
        }
        // The short form names nothing but its message: the message is the key, and repeats are counted, not sent.
        if (CrashReportGate.Admit(errorMessage ?? string.Empty, string.Empty, string.Empty, string.Empty, shortForm: true))
            SendShort(errorMessage ?? string.Empty);
    }

    internal static void SendShort(string errorMessage)
    {
        _errMsg.Clear();
        _errMsg["errorMessage"] = errorMessage;
        Unity2NativeInterface.SendMsg2Native(_msgType, _errMsg);
    }

    public static void OnLuaErrorHandlerPro(string errorName, string errReason, string stackTrace, string version)
    {
        if (CrashReportGate.Admit(errorName ?? string.Empty, errReason ?? string.Empty, stackTrace ?? string.Empty, version ?? string.Empty))
            ExceptionObserver.ErrorReport(errorName ?? string.Empty, errReason ?? string.Empty, stackTrace ?? string.Empty, version ?? string.Empty);
    }
}
