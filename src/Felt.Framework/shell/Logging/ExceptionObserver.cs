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
            var at = head.IndexOf("at ", StringComparison.Ordinal);
            marked = at >= 0 ? head[..at] + Separator + head[(at + 3)..] : MarkLastColon(head);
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

        ErrorReport(errorName, errReason, leadingTrace + stackTrace, _versionInfoStr);

        if (ApplicationConfig.IsInterceptMode)
            MessagerForQuickWrapper.BroadcastLuaFun("ERROR_LOG_EVENT", "condition:" + condition + "\n \n \n \n \nstackTrace:" + stackTrace);
    }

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

    /// <summary>The last ":" strictly inside the text becomes the separator; otherwise text + separator + text.</summary>
    private static string MarkLastColon(string text)
    {
        var i = text.LastIndexOf(':');
        return i > 0 && i < text.Length - 1 ? text[..i] + Separator + text[(i + 1)..] : text + Separator + text;
    }

    internal static void ResetForTests() => _versionInfoStr = string.Empty;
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
        _errMsg.Clear();
        _errMsg["errorMessage"] = errorMessage;
        Unity2NativeInterface.SendMsg2Native(_msgType, _errMsg);
    }

    public static void OnLuaErrorHandlerPro(string errorName, string errReason, string stackTrace, string version) =>
        ExceptionObserver.ErrorReport(errorName, errReason, stackTrace, version);
}
