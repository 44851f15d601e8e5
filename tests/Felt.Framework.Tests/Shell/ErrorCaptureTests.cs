/*
 * Checks how logged errors become crash reports: how the text is split, which kinds are sent, and
 * where they go in intercept mode. The constructor subscribes the framework's observer to the
 * engine log, since this world does not start through the launcher. Most tests then log or call
 * the handler directly and read the reports recorded by the scripted Android. In intercept mode
 * nothing is sent; the error is logged locally and passed to the scripts.
 */
using System.Text.Json.Nodes;
using Felt.Engine;
using Framework;
using Xunit;

namespace Felt.Framework.Tests.Shell;

public class ErrorCaptureTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public ErrorCaptureTests() => EngineLog.Notified += ExceptionObserver.OnApplicationLogCallbackHandler;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Also asserts that each message sent is an error report, so a test fails if something else
    /// goes out through the same call. The list is built anew at each call and grows during a test.
    /// </summary>
    private List<JsonObject> Reports() => _w.Android.CallsWithArgs
        .Where(c => c.Method == "onUnityMsg")
        .Select(c =>
        {
            Assert.Equal("bugly_error_msg", c.Args[0]);
            return JsonNode.Parse((string)c.Args[1]!)!.AsObject();
        })
        .ToList();

    /// <summary>
    /// Without a trace marker, a colon splits name from reason only when there is text on both
    /// sides, so abc: and :abc stay whole. In core/main.lua:12: boom the split falls on the second
    /// colon, which keeps the line number in the name.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc", "abc", "")]
    [InlineData("abc:", "abc:", "abc:", "")]
    [InlineData(":abc", ":abc", ":abc", "")]
    [InlineData("core/main.lua:12: boom", "core/main.lua:12", " boom", "")]
    [InlineData("System.InvalidOperationException: bad seat", "System.InvalidOperationException", " bad seat", "")]
    // With a trace, the name is the error's first line and the reason the whole text before the trace.
    [InlineData("boom stack traceback:\n\tmain.lua:3", "boom", "boom ", "\n\tmain.lua:3")]
    [InlineData("XManager SafeDoAction error,m.lua:1: x\nstack traceback:\n\tm.lua:1, StackTrace:   at Host()", "XManager SafeDoAction error,m.lua:1: x", "XManager SafeDoAction error,m.lua:1: x\n", "\n\tm.lua:1, ")]
    [InlineData("XManager SafeDoActionFloatFloat error,m.lua:2: y\nstack traceback:\n\tm.lua:2", "XManager SafeDoActionFloatFloat error,m.lua:2: y", "XManager SafeDoActionFloatFloat error,m.lua:2: y\n", "\n\tm.lua:2")]
    [InlineData("failed at seat 3 StackTrace: trace", "failed at seat 3", "failed at seat 3 ", " trace")]
    public void Errors_are_split_into_name_reason_and_trace_and_sent_once(string condition, string name, string reason, string leadingTrace)
    {
        ExceptionObserver.SetVersionInfo("v-test");
        ExceptionObserver.OnApplicationLogCallbackHandler(condition, "engine trace", LogKind.Error);
        var report = Assert.Single(Reports());
        Assert.Equal(["version", "errName", "errReason", "stackTrace"], report.Select(p => p.Key));
        // The marker itself is dropped and the trace found in the text goes before the engine's:
        // the boom case gives a line with main.lua:3 followed directly by engine trace. When a
        // StackTrace: part follows a Lua traceback, the text after that second marker is left out.
        Assert.Equal(("v-test", name, reason, leadingTrace + "engine trace"),
            ((string)report["version"]!, (string)report["errName"]!, (string)report["errReason"]!, (string)report["stackTrace"]!));
    }

    [Fact]
    public void Only_errors_assertions_and_exceptions_are_reported()
    {
        EngineLog.Info("fine");
        EngineLog.Warning("careful");
        EngineLog.Error("e");
        EngineLog.Assertion("a");
        EngineLog.Exception(new InvalidOperationException("x"));
        // The exception's name is its type alone because its logged text is split at the colon
        // before the message.
        Assert.Equal(["e", "a", "System.InvalidOperationException"], Reports().Select(r => (string)r["errName"]!));
    }

    [Fact]
    public void In_intercept_mode_errors_stay_local_and_go_to_the_scripts_without_feeding_back()
    {
        // Init has to run after the answer is queued, as it is what switches to intercept mode.
        _w.Android.Answer("getInterceptUrl", "http://127.0.0.1:9/");
        ApplicationConfig.Init();
        // The script's handler logs an error of its own while it handles one. Without a guard,
        // that error would be broadcast again and the two would call each other without end.
        _w.Script("Core.Main", "got = {} XFramework = { Messager = { BroadcastLuaFun = function(self, n, t) got[#got + 1] = n .. '=' .. t; CS.Framework.DebugLog.Log.E('script saw ' .. n) end }, TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} } Main = { Entry = function() end }");
        _w.Host();

        EngineLog.Error("table full");

        Assert.Empty(Reports());
        Assert.Single(_w.Errors, e => e.StartsWith("OnLuaError, errorName:table full, errReason:table full, stackTrace:", StringComparison.Ordinal));
        Assert.Single(_w.Errors, e => e == "script saw ERROR_LOG_EVENT");
        // Single fails if the handler was entered a second time by its own error, although that
        // error did reach the log.
        var got = ((NLua.LuaTable)_w.Eval("got")!).Values.Cast<string>().Single();
        Assert.StartsWith("ERROR_LOG_EVENT=condition:table full\n \n \n \n \nstackTrace:", got);
    }

    [Fact]
    public void Script_reports_use_their_own_forms()
    {
        // The short form sends only the message, with no version; the Pro form takes all four
        // fields from the script and does not split them.
        CallCSExceptionObserver.OnLuaErrorHandler("lua broke");
        CallCSExceptionObserver.OnLuaErrorHandlerPro("n", "r", "s", "v9");
        var reports = Reports();
        Assert.Equal("""{"errorMessage":"lua broke"}""", reports[0].ToJsonString());
        Assert.Equal("""{"version":"v9","errName":"n","errReason":"r","stackTrace":"s"}""", reports[1].ToJsonString());

        _w.Android.Answer("getInterceptUrl", "http://x");
        ApplicationConfig.Init();
        CallCSExceptionObserver.OnLuaErrorHandler("lua broke again");
        // The count stays at the two reports sent before the switch, and the third error appears
        // only in the local log.
        Assert.Equal(2, Reports().Count);
        Assert.Contains("Lua errorMessage: lua broke again", _w.Errors);
    }

    /// <summary>
    /// An empty URL and a loopback address give null, meaning no warning; another host gives the
    /// text to show.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("http://127.0.0.1:18080/", null)]
    [InlineData("http://test-server/", "Please take action！！非正式服")]
    public void The_debug_overlay_warns_about_servers_other_than_production(string url, string? expected) =>
        Assert.Equal(expected, DebugUtil.GetServerUrlCheckResult(url));
}
