/*
 * Covers the HTTP calls scripts make, from the Lua call to the record their OnRequestFinished
 * handler receives, as tag|state|status|message|success|body. HttpWorld supplies the script host,
 * the handlers and a test server with a one-second time-out, and each test pumps frames until the
 * expected records, hits or errors appear. Checks that something does not happen run extra frames
 * with FramesFor first. Dev services stand in for the test server where the posted body must reach
 * an event log.
 */
using Felt.DevServer;
using Felt.Engine;
using Framework.NetWork.Http;
using Xunit;

namespace Felt.Framework.Tests.Net.Http;

public class ScriptHttpTests : IDisposable
{
    private readonly HttpWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Script_calls_to_the_dev_services_complete_into_the_script_table_and_posts_without_callback_still_go_out()
    {
        var folder = Path.Combine(_w.Shell.Root, "dev");
        using var running = new RunningDevServices(new DevServerSettings { EventLogPath = Path.Combine(folder, "events.jsonl") });
        var dev = running.Services;
        var baseUrl = dev.HttpBaseUrl.ToString();

        // Three dollar signs make only triple braces interpolate, so the single and double braces
        // of the Lua tables and the JSON stay literal. The last argument of a post suppresses its
        // callback.
        _w.Lua($$$"""
            http:HttpGet('{{{baseUrl}}}dev/fault', 'fault', { ['Content-Type'] = 'text/plain' })
            http:HttpPostWithRawData('{{{baseUrl}}}api/bilog5/report', 7, { ['Content-Type'] = 'text/plain' }, '{"event_id":80000031,"event_params":{"CDN":"é"}}', false)
            http:HttpPostWithRawData('{{{baseUrl}}}api/bilog5/report', 'quiet', nil, '{"event_id":80000032}', true)
            http:HttpPostWithRawData('{{{baseUrl}}}api/bilog5/report', 'notjson', nil, 'not json', false)
            """);
        // Four calls give three records, as "quiet" has no callback, and two log lines, as only
        // two bodies are JSON events. File.Exists comes first because ReadAllLines throws while
        // the log is not there yet.
        _w.FramesUntil(() => _w.Records.Length == 3 && File.Exists(dev.EventLogPath) && File.ReadAllLines(dev.EventLogPath).Length == 2);
        // Leaves time for an unwanted fourth record to arrive.
        _w.FramesFor(200);

        // Sorted, because the calls run side by side and may finish in any order.
        Assert.Equal(
            ["7|3|200|OK|true|", "fault|3|200|OK|true|none", "notjson|3|400|Bad Request|false|the body is not JSON"],
            _w.Records.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(
            ["{\"event_id\":80000031,\"event_params\":{\"CDN\":\"é\"}}", "{\"event_id\":80000032}"],
            File.ReadAllLines(dev.EventLogPath).Order(StringComparer.Ordinal));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Form_posts_carry_their_fields_and_headers()
    {
        _w.Lua($"http:HttpPostWithField('{_w.Server.Url("echo")}', 'form', {{ ['X-Seat'] = 3 }}, {{ user = 'a b', n = '1&2' }}, false)");
        _w.FramesUntil(() => _w.Records.Length == 1);

        var parts = _w.Records[0].Split('|');
        // The first five fields are tag, state, status, message and success; the body follows as
        // the sixth.
        Assert.Equal(["form", "3", "200", "OK", "true"], parts[..5]);
        Assert.StartsWith("POST application/x-www-form-urlencoded seat=3 ", parts[5]);
        // Form encoding turns the space into "+" and the "&" of '1&2' into "%26". The fields are
        // checked one by one because a Lua table has no fixed order.
        Assert.Contains("user=a+b", parts[5]);
        Assert.Contains("n=1%262", parts[5]);
    }

    /// <summary>
    /// State 3 goes with any response that arrived, error statuses included, 7 with the stalled
    /// request that timed out, and 4 with failures before a response. In the last two cases the
    /// status reads 404 although no server sent it. A null warning means no warning line at all,
    /// while an empty one means exactly one line with any text, since every string starts with the
    /// empty string.
    /// </summary>
    public static TheoryData<string, string, string?> Faults => new()
    {
        // where the call goes, the start of what the scripts get, the start of the warning line
        { "status/500", "t|3|500|Internal Server Error|false|status 500", null },
        { "status/404", "t|3|404|Not Found|false|status 404", null },
        { "status/204", "t|3|204|No Content|true|", null },
        { "stall", "t|7|404|http response is null|false|{}", "OnRequestFinished resp is null" },
        // Failures before any response still reach the scripts, with the failure's words.
        { "reset", "t|4|404|", "" },
        { "refused", "t|4|404|", "" },
        { "unresolvable", "t|4|404|", "" },
        { "bad address", "t|4|404|not an absolute address: not a url|false|{}", "not an absolute address" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Server_faults_become_the_state_and_status_the_scripts_are_told_and_the_loop_goes_on(string path, string record, string? warning)
    {
        // Three names stand for addresses outside the test server; any other name is a path on it.
        var url = path switch
        {
            "refused" => ClosedPortUrl(),
            "unresolvable" => "http://no-such-login-host.invalid/api", // answered by the test resolver
            "bad address" => "not a url",
            _ => _w.Server.Url(path),
        };
        _w.Lua($"http:HttpGet('{url}', 't', {{}})");
        var frames = _w.Shell.World.Time.FrameCount;
        _w.FramesUntil(() => _w.Records.Length == 1);
        // Further frames would reveal a second record, or a loop stopped by the failure.
        _w.FramesFor(100);

        Assert.StartsWith(record, Assert.Single(_w.Records));
        // Without a response the record ends in success false and an empty JSON object, so scripts
        // that parse the body still get valid JSON.
        if (!record.StartsWith("t|3|", StringComparison.Ordinal)) Assert.EndsWith("|false|{}", _w.Records[0]);
        Assert.Empty(_w.Errors); // network failures file no crash report
        var warnings = _w.Shell.Log.Where(l => l.Kind == Felt.Engine.LogKind.Warning).Select(l => l.Text).ToList();
        // Warnings are collected from the whole log, so the single one allowed must come from this
        // call.
        if (warning is null) Assert.Empty(warnings);
        else Assert.StartsWith(warning, Assert.Single(warnings));
        Assert.True(_w.Shell.World.Time.FrameCount > frames + 10);
    }

    [Fact]
    public void A_get_without_address_tag_or_headers_sends_nothing_and_posts_without_callback_stay_silent_even_when_they_fail()
    {
        var url = _w.Server.Url("text");
        // The inserted {"{}"} puts a literal pair of braces into the interpolated string. Each get
        // lacks one thing: an empty tag, a nil tag, nil headers or an empty address.
        _w.Lua($"""
            http:HttpGet('{url}', '', {"{}"})
            http:HttpGet('{url}', nil, {"{}"})
            http:HttpGet('{url}', 'g', nil)
            http:HttpGet('', 'g', {"{}"})
            http:HttpPostWithField('{_w.Server.Url("status/500")}', 'p', nil, nil, true)
            http:HttpPostWithRawData('{_w.Server.Url("stall")}', 'p', nil, 'x', true)
            http:HttpPostWithRawData('{_w.Server.Url("reset")}', 'p', nil, 'x', true)
            """);
        // The three hits are the three posts, so they did go out; the gets add none.
        _w.FramesUntil(() => _w.Server.Hits.Count == 3);
        _w.FramesFor(1500); // past the one-second request time-out of the stalled post

        Assert.Equal(0, _w.Server.HitsOf("text"));
        Assert.Empty(_w.Records);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_call_that_ends_without_a_response_gets_the_stand_in_record_with_its_own_state()
    {
        // Sent from C# rather than Lua to get hold of the call object, which Abort needs.
        var call = CallCSHttp.Send(_w.Server.Url("stall"), HttpVerb.Get, "held", null, null, null, noCallBack: false)!;
        // Waiting for the hit makes sure the abort meets a request already in flight.
        _w.FramesUntil(() => _w.Server.HitsOf("stall") == 1);
        call.Abort();
        _w.FramesUntil(() => _w.Records.Length == 1);

        // State 5 marks the abort; the rest of the record equals that of a timed-out call, which
        // has state 7.
        Assert.Equal(["held|5|404|http response is null|false|{}"], _w.Records);
        // A null request leaves no tag to report under, so it is logged as an error.
        CallCSHttp.OnRequestFinished(null, null);
        Assert.Equal(["OnRequestFinished req is null"], _w.Errors);
    }

    [Fact]
    public void A_failing_script_handler_and_a_dropped_table_are_logged_with_their_words()
    {
        // Replaces the recording handler, so from here on the outcome shows in Errors and not in
        // Records.
        _w.Lua("function XFramework.Http:OnRequestFinished(r) error('handler broke on ' .. r.Tag) end");
        _w.Lua($"http:HttpGet('{_w.Server.Url("text")}', 'first', {{}})");
        _w.FramesUntil(() => _w.Errors.Any());
        var broke = Assert.Single(_w.Errors);
        Assert.StartsWith("CallQuickOnRequestFinished_error,", broke);
        Assert.Contains("handler broke on first", broke);

        // In flight while the environment goes away: the completion finds no table.
        _w.Lua($"http:HttpGet('{_w.Server.Url("held")}', 'late', {{}})");
        // The order matters: the server must hold the request before the environment is disposed,
        // and release it only afterwards, or the completion would still find its table.
        _w.FramesUntil(() => _w.Server.HitsOf("held") == 1);
        XFramework.XManager.Instance!.Dispose();
        _w.Server.Release();
        // Errors is read from the shell and not from a Lua list, so it can still be polled once
        // the environment is gone.
        _w.FramesUntil(() => _w.Errors.Count() == 2);
        Assert.Equal("CallQuickOnRequestFinished_quickHttp_is_null", _w.Errors.Last());
    }

    /// <summary>The dev services on free loopback ports, started and stopped on the test's own thread.</summary>
    private sealed class RunningDevServices : IDisposable
    {
        /// <summary>
        /// Blocks until the services are up and rethrows a start failure as it is, not wrapped in
        /// an AggregateException. The Services initializer runs before this body, so the property
        /// is already set.
        /// </summary>
        public RunningDevServices(DevServerSettings settings) => Services.StartAsync(settings).GetAwaiter().GetResult();

        public DevServices Services { get; } = new();

        public void Dispose() => Services.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static string ClosedPortUrl()
    {
        // The system picks a free port, which is read before the listener stops; connecting to it
        // afterwards is refused.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}
