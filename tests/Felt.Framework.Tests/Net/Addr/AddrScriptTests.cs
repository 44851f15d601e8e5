/*
 * Runs the address exchange from Lua: each test loads a main script that records what its handlers
 * hear in a global list, hosts it in a fresh AddrWorld, configures ADDR and pumps frames until the
 * list or the log shows the outcome. Scripted loopback servers supply the answers and failures.
 * Handlers run only while frames are pumped, so a request must be followed by FramesUntil before
 * anything is asserted. The tests cover results, a handler that raises, a missing observer and a
 * request made without URLs.
 */
using Framework.NetWork.Addr;
using NLua;
using Xunit;

namespace Felt.Framework.Tests.Net.Addr;

/// <summary>The scripts drive the exchange and hear the results through "XFramework.ADDR".</summary>
public class AddrScriptTests
{
    /// <summary>
    /// Each handler appends one line to seen, with a suffix telling whether it ran on the main
    /// thread. The comparison self == A holds only if the bridge passes the table itself as the
    /// first argument. OnHelloTCPFail notes its line before raising, so the record survives the
    /// fault.
    /// </summary>
    private const string Main = """
        seen = {}
        local function note(text) seen[#seen + 1] = text .. " main=" .. tostring(CS.Felt.Engine.EngineLog.IsMainThread) end
        XFramework = { ADDR = {}, TCPClient = {}, Http = {}, AsyncDownload = {} } -- the other bridges bind quietly
        local A = XFramework.ADDR
        function A:OnHelloSucc(r) note("hello " .. tostring(self == A) .. " " .. r:GetSDKUrl() .. " " .. r:GetTCPUrl() .. ":" .. r:GetTCPPort() .. " " .. r:GetCDNS()[0]) end
        function A:OnHelloFail(code, info) note("hello fail " .. code .. " " .. info) end
        function A:OnHelloTCPSucc(r) note("tcp " .. r:GetLoginUrl()) end
        function A:OnHelloTCPFail(code, info) note("tcp fail " .. code); error("handler fault") end
        Addr = CS.Framework.NetWork.Addr.ADDR
        Main = { Entry = function() end }
        """;

    /// <summary>
    /// Reads the Lua list afresh on each call, so it can serve as a polling condition. It needs the
    /// main script to have run, since seen does not exist before that.
    /// </summary>
    private static string[] Seen(AddrWorld w) => [.. ((LuaTable)w.Shell.Eval("seen")!).Values.Cast<string>()];

    [Fact]
    public void Results_reach_the_script_table_on_the_main_thread_through_the_bridge_observer()
    {
        using var w = new AddrWorld();
        using var bad = new ScriptedHttpServer(_ => new Act.Reset());
        // One server answers both requests and tells them apart by the request target; the
        // resetting server before it forces the step to a second URL.
        using var good = new ScriptedHttpServer(r => Act.Ok(r.Target.Contains("hellotcp", StringComparison.Ordinal) ? AddrAnswers.HelloTcp() : AddrAnswers.Hello(r)));
        w.Shell.Script("Core.Main", Main);
        w.Shell.Host();
        w.Shell.Env!.Run($"Addr.InitConfig(8, 'client-1', {{ '{bad.BaseUrl}', '{good.BaseUrl}' }}, '0123456789abcdef0123456789abcdef', nil)");
        // No observer was passed from C#, so the one found here is the bridge's own.
        Assert.True(ADDR.IsHaveObserver());

        w.Shell.Env.Run("Addr.Hello('SC', { chat = 'ABC', dice = 7 }, 0)");
        // The hello must be over before HelloTCP starts, because the assertion below fixes the
        // order of the two records.
        w.FramesUntil(() => Seen(w).Length == 1);
        w.Shell.Env.Run("Addr.HelloTCP()");
        w.FramesUntil(() => Seen(w).Length == 2);

        Assert.Equal(["hello true http://sdk.test/ game.test:27181 http://cdn.test/ main=true", "tcp http://sdk.test/ main=true"], Seen(w));
        // The resetting server keeps its own queue, so the first request here is the hello that
        // was answered.
        var sent = AddrAnswers.Request(good.Requests.First());
        var plugins = sent["pluginsMd5"]!.AsObject(); // a script table has no order
        // The Lua number 7 arrives as the string "7": plugin values are sent as text.
        Assert.Equal([("chat", "ABC"), ("dice", "7")], plugins.Select(p => (p.Key, (string)p.Value!)).OrderBy(p => p.Key));
        Assert.Equal((0, "client-1"), ((int)sent["bsdiff"]!, (string)sent["clientId"]!));
        Assert.Empty(w.Shell.Errors);
    }

    [Fact]
    public void A_fault_in_a_script_handler_is_logged_and_the_frames_go_on()
    {
        using var w = new AddrWorld();
        using var server = new ScriptedHttpServer(_ => new Act.Answer(500, "Internal Server Error", ""));
        w.Shell.Script("Core.Main", Main);
        w.Shell.Host();
        w.Shell.Env!.Run($"Addr.InitConfig(8, 'client-1', {{ '{server.BaseUrl}' }}, 'u', nil)");

        w.Shell.Env.Run("Addr.HelloTCP()");
        w.FramesUntil(() => Seen(w).Length == 1);
        // Extra frames give a repeated call, or a loop stopped by the fault, the chance to show.
        w.Shell.Frames(3);

        Assert.Equal(["tcp fail 2 main=true"], Seen(w));
        // The predicate form demands exactly one matching entry, holding both the handler's name
        // and the script's own words.
        Assert.Single(w.Shell.Errors, e => e.StartsWith("OnHelloTCPFail_error", StringComparison.Ordinal) && e.Contains("handler fault", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hello_failure_without_an_observer_falls_back_to_the_bridge_or_stops_when_there_is_none()
    {
        using var w = new AddrWorld();
        using var server = new ScriptedHttpServer(_ => new Act.Answer(500, "Internal Server Error", ""));
        w.Shell.Script("Core.Main", Main);
        var host = w.Shell.Host();
        w.Init(server.BaseUrl);

        ADDR.Hello("SC", null, 1);
        // The observer goes before any frame has run, so the failure is bound to find none and
        // lands in the script table instead.
        ADDR.DestroyObserver();
        w.FramesUntil(() => Seen(w).Length == 1);
        Assert.Equal(["hello fail 2 response error main=true"], Seen(w));
        Assert.Equal(["HelloErrorCallBackObserverIsNull"], w.Shell.Errors);
        Assert.Single(w.ReportsOf(AddrStat.StatHelloFail));

        // With the host gone there is neither an observer nor a bridge to fall back on for the
        // second request.
        host.Dispose(); // drops the bridge observer too
        ADDR.Hello("SC", null, 1);
        ADDR.DestroyObserver();
        w.FramesUntil(() => w.Shell.Count("HelloErrorCallBackObserverIsNullAfter") == 1);
        // Reports was not cleared, so a count of one is still the report of the first request.
        Assert.Single(w.ReportsOf(AddrStat.StatHelloFail)); // stopped before reporting
        Assert.Empty(w.Observer.Calls);
    }

    [Fact]
    public void A_request_before_configuration_raises_the_reason_to_the_calling_script()
    {
        using var w = new AddrWorld();
        w.Shell.Script("Core.Main", Main);
        w.Shell.Host();
        // The empty Lua table is an empty URL list: InitConfig accepts it, and the request is what
        // fails.
        w.Shell.Env!.Run("Addr.InitConfig(8, 'client-1', {}, 'u', nil)");

        // pcall turns the raised error into a false and a value; tostring makes that value
        // readable text whether it is a string or an exception object.
        var result = w.Shell.Env.Run("local ok, e = pcall(Addr.HelloTCP); return ok, tostring(e)");

        Assert.Equal(false, result[0]);
        Assert.Contains("ADDR backUrls IsNullOrEmpty, please InitConfig first", (string)result[1]!, StringComparison.Ordinal);
        Assert.Equal(["{info=ADDR backUrls IsNullOrEmpty}"], w.ReportsOf(AddrStat.StatHelloTCPException));
    }
}
