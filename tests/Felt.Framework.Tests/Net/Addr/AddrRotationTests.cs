/*
 * Checks how ADDR walks its list of URLs, and what it sends and logs on the way. Hello and
 * HelloTCP share one index, ADDR.UrlIndex: a failure moves to the next URL, a success leaves the
 * index where it is, and a walk that runs out of URLs sets it back to 0 and tells the observer the
 * last failure. Each test gives scripted servers to an AddrWorld in the order they should be
 * tried, then compares request counts, reports and observer calls. Because the index outlives a
 * request, the order of calls within a test matters.
 */
using System.Text.Json.Nodes;
using Framework.NetWork.Addr;
using Xunit;

namespace Felt.Framework.Tests.Net.Addr;

public class AddrRotationTests
{
    /// <summary>
    /// Gives every request the same act, whatever it asks for, so one server can fail both hello
    /// and hellotcp.
    /// </summary>
    private static Func<RawRequest, Act> Fails(Act act) => _ => act;

    [Fact]
    public void A_hello_tries_each_failing_url_once_in_order_then_tells_the_observer_and_starts_over_next_time()
    {
        using var w = new AddrWorld();
        // The three servers fail at different stages, namely status, connection and decoding, so
        // each report can be matched to its URL by its code.
        using var a = new ScriptedHttpServer(Fails(new Act.Answer(500, "Internal Server Error", "boom")));
        using var b = new ScriptedHttpServer(Fails(new Act.Reset()));
        using var c = new ScriptedHttpServer(Fails(Act.Ok("not base64 %%")));
        w.Init(a.BaseUrl, b.BaseUrl, c.BaseUrl);

        ADDR.Hello("SC", new Dictionary<string, string>(), 1);
        w.UntilTold();

        Assert.Equal((1, 1, 1), (a.Requests.Count, b.Requests.Count, c.Requests.Count));
        // Only the last URL's failure, code 1, reaches the observer; codes 2 and 3 appear in the
        // reports alone.
        Assert.Equal(["OnHelloFail 1 response empty"], w.Observer.Calls);
        Assert.Equal(["{code=2, info=response error, time}", "{code=3, info=http state error, time}", "{code=1, info=response empty, time}"],
            w.ReportsOf(AddrStat.StatHelloFail));
        // A start is reported for each URL tried, not once for the whole walk.
        Assert.Equal(["''", "''", "''"], w.ReportsOf(AddrStat.StatHelloStart));
        Assert.Equal(1, w.Shell.Count("Request Finished Successfully, but the server sent an error. Status Code: 500-Internal Server Error Message: boom"));
        Assert.Equal(0, ADDR.UrlIndex);

        // The next walk starts at the first URL again; this time the first one answers.
        a.Behave = r => Act.Ok(AddrAnswers.Hello(r));
        // Clearing the list keeps the failure call above from being taken for the outcome of the
        // next request.
        w.Observer.Calls.Clear();
        ADDR.Hello("SC", null, 0);
        w.UntilTold();
        Assert.Equal(["OnHelloSucc"], w.Observer.Calls);
        // Only the first server's count has grown, so the walk did begin again at index 0 and
        // stopped at the first good answer.
        Assert.Equal((2, 1, 1), (a.Requests.Count, b.Requests.Count, c.Requests.Count));
    }

    [Fact]
    public void The_url_that_answered_is_where_both_requests_start_next()
    {
        using var w = new AddrWorld();
        using var a = new ScriptedHttpServer(Fails(new Act.Answer(503, "Service Unavailable", "")));
        using var b = new ScriptedHttpServer(r => Act.Ok(r.Target.Contains("hellotcp", StringComparison.Ordinal) ? AddrAnswers.HelloTcp() : AddrAnswers.Hello(r)));
        using var c = new ScriptedHttpServer(Fails(new Act.Reset()));
        w.Init(a.BaseUrl, b.BaseUrl, c.BaseUrl);

        ADDR.Hello("SC", null, 1);
        w.UntilTold();
        Assert.Equal(["OnHelloSucc"], w.Observer.Calls);
        Assert.Equal(1, ADDR.UrlIndex);

        ADDR.Hello("SC", null, 1);
        // The calls are not cleared in this test, so the waits count up: two after the second
        // hello, three after the hellotcp.
        w.FramesUntil(() => w.Observer.Calls.Count == 2);
        ADDR.HelloTCP();
        w.FramesUntil(() => w.Observer.Calls.Count == 3);

        Assert.Equal(["OnHelloSucc", "OnHelloSucc", "OnHelloTCPSucc"], w.Observer.Calls);
        // The first URL is tried once and then skipped. The second serves two hellos and one
        // hellotcp, and the third is never reached.
        Assert.Equal((1, 3, 0), (a.Requests.Count, b.Requests.Count, c.Requests.Count));
        Assert.Single(w.ReportsOf(AddrStat.StatHelloFail));
        Assert.Equal(["{time}"], w.ReportsOf(AddrStat.StatHelloTCPSucc));
        // ADDR keeps the very objects it handed to the observer, not copies of them.
        Assert.Same(w.Observer.HelloTcp, ADDR.TcpResult);
        Assert.Same(w.Observer.Hello, ADDR.HelloResult);
    }

    [Fact]
    public void A_hellotcp_walks_the_urls_from_the_shared_index_and_reports_each_failure()
    {
        using var w = new AddrWorld();
        using var ok = new ScriptedHttpServer(r => Act.Ok(r.Target.Contains("hellotcp", StringComparison.Ordinal) ? AddrAnswers.HelloTcp() : AddrAnswers.Hello(r)));
        using var broken = new ScriptedHttpServer(Fails(Act.Ok(AddrAnswers.Coded("""{"cmd":"hellotcp","error":{"why":"closed"}}"""))));
        // The broken server is listed at both ends, so it fails the first hello at index 0 and
        // later the hellotcp at index 2.
        w.Init(broken.BaseUrl, ok.BaseUrl, broken.BaseUrl);
        ADDR.Hello("SC", null, 1);
        w.UntilTold(); // leaves the index on the second URL
        w.Observer.Calls.Clear();

        ADDR.HelloTCP();
        w.UntilTold();

        // Straight to the second URL.
        Assert.Equal(["OnHelloTCPSucc"], w.Observer.Calls);
        Assert.Equal("http://sdk.test/", w.Observer.HelloTcp!.GetLoginUrl());

        // The second URL now fails as well, so a walk starting at index 1 has only index 2 left
        // after it.
        ok.Behave = _ => Act.Ok(AddrAnswers.Coded("""{"cmd":"hellotcp"}"""));
        w.Observer.Calls.Clear();
        ADDR.HelloTCP();
        w.UntilTold();
        Assert.Equal(["OnHelloTCPFail 9 addr return error"], w.Observer.Calls);
        // Code 10 comes from index 1 and code 9 from index 2. The walk ends with the list and does
        // not go round to index 0, which would have added a third failure.
        Assert.Equal(["{time, code=10, info=addr not return result}", "{time, code=9, info=addr return error}"], w.ReportsOf(AddrStat.StatHelloTCPFail));
        Assert.Equal(1, w.Shell.Count("#morlan# retry times:2"));
        Assert.Equal(0, ADDR.UrlIndex);
        // One start from the successful hellotcp and two from the failed walk.
        Assert.Equal(3, w.ReportsOf(AddrStat.StatHelloTCPStart).Count);
    }

    [Fact]
    public void Requests_carry_the_raw_base64_and_the_members_in_order()
    {
        using var w = new AddrWorld();
        using var server = new ScriptedHttpServer(r => Act.Ok(AddrAnswers.Hello(r)));
        // Without its closing slash the base URL must still lead to the "/api/addr5/" paths
        // checked below.
        w.Init(server.BaseUrl.TrimEnd('/'));
        // Digests chosen so that the coded message contains "+" and "/" somewhere across the tries.
        var plugins = new Dictionary<string, string> { ["chat"] = "900150983CD24FB0D6963F7D28E17F72", ["émoji ✓"] = "x" };
        // Each pass adds one more "?" to the SC value, which shifts the text behind it and so
        // varies the coded message.
        for (int i = 0; i < 6; i++)
        {
            w.Observer.Calls.Clear();
            ADDR.Hello("SC-" + new string('?', i), plugins, 0);
            w.UntilTold();
            Assert.Equal(["OnHelloSucc"], w.Observer.Calls);
        }
        ADDR.HelloTCP();
        // Waits for the seventh request, after six hellos, and not for the observer, because only
        // what was sent matters here.
        w.FramesUntil(() => server.Requests.Count == 7);

        var requests = server.Requests.ToArray();
        Assert.All(requests, r =>
        {
            Assert.Equal("GET", r.Method);
            Assert.Equal("text/plain", r.Headers["Content-Type"]);
            // A percent sign would mean that the base64 had been escaped for the URL.
            Assert.DoesNotContain("%", r.Target, StringComparison.Ordinal);
        });
        Assert.Contains(requests, r => r.Target.Contains('+', StringComparison.Ordinal));
        // The search starts at "?msg=" because the path in front of it has slashes of its own.
        Assert.Contains(requests, r => r.Target.IndexOf('/', r.Target.IndexOf("?msg=", StringComparison.Ordinal)) > 0);
        Assert.StartsWith("/api/addr5/hello?msg=", requests[0].Target, StringComparison.Ordinal);
        Assert.StartsWith("/api/addr5/hellotcp?msg=", requests[6].Target, StringComparison.Ordinal);

        JsonObject hello = AddrAnswers.Request(requests[0]);
        Assert.Equal(["uuid", "clientId", "apiVersion", "gameId", "clientScMd5", "nicaiCode", "pluginsMd5", "bsdiff", "deviceId"], hello.Select(m => m.Key));
        // The challenge differs each time, so "#" stands in for it before the texts are compared.
        // The relaxed encoder keeps "é" and "✓" as they are, where the default one would write
        // escapes. The first pass added no "?", which leaves "SC-".
        Assert.Equal("""
            {"uuid":"0123456789abcdef0123456789abcdef","clientId":"client-1","apiVersion":"5.0","gameId":8,"clientScMd5":"SC-","nicaiCode":"#","pluginsMd5":{"chat":"900150983CD24FB0D6963F7D28E17F72","émoji ✓":"x"},"bsdiff":0,"deviceId":"device-7"}
            """, WithChallenge(hello, "#").ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        // Decodes the requests afresh, since the challenge in the hello object above has been
        // overwritten. Six different values show that each hello gets a new one.
        var challenges = requests[..6].Select(r => AddrAnswers.Request(r)["nicaiCode"]!.GetValue<string>()).ToArray();
        Assert.All(challenges, ch => Assert.InRange(long.Parse(ch, System.Globalization.CultureInfo.InvariantCulture), 100000, 999999999));
        Assert.Equal(6, challenges.Distinct().Count());

        // A hellotcp sends only the four identifying members, with no challenge to be echoed.
        Assert.Equal("""{"uuid":"0123456789abcdef0123456789abcdef","clientId":"client-1","apiVersion":"5.0","gameId":8}""",
            AddrAnswers.Request(requests[6]).ToJsonString());
    }

    /// <summary>
    /// Changes the message itself and returns it. Setting a key that already exists keeps its
    /// place, so the order of members can still be compared.
    /// </summary>
    private static JsonObject WithChallenge(JsonObject message, string challenge)
    {
        message["nicaiCode"] = challenge;
        return message;
    }

    [Fact]
    public void Long_bad_answers_are_logged_shortened_as_warnings_and_oversized_ones_end_on_the_worker()
    {
        using var w = new AddrWorld();
        // Both 10 MiB bodies pass the limit of 262144 bytes named in the warning. They end with
        // code 3 whether the status is 500 or 200, so size is judged ahead of status.
        using var huge = new ScriptedHttpServer(Fails(new Act.Answer(500, "Internal Server Error", new string('e', 10 * 1024 * 1024))));
        using var hugeOk = new ScriptedHttpServer(Fails(Act.Ok(new string('A', 10 * 1024 * 1024))));
        using var longish = new ScriptedHttpServer(Fails(new Act.Answer(502, "Bad Gateway", new string('g', 5000))));
        w.Init(huge.BaseUrl, hugeOk.BaseUrl, longish.BaseUrl);

        ADDR.HelloTCP();
        w.UntilTold();

        Assert.Equal(["{time, code=3, info=http state error}", "{time, code=3, info=http state error}", "{time, code=2, info=response error}"],
            w.ReportsOf(AddrStat.StatHelloTCPFail));
        Assert.All(w.Shell.Log, l => Assert.True(l.Text.Length < 4000, "a log line of " + l.Text.Length + " characters"));
        Assert.Empty(w.Shell.Errors);
        var warnings = w.Shell.Log.Where(l => l.Kind == Felt.Engine.LogKind.Warning).Select(l => l.Text).ToList();
        Assert.Equal(2, warnings.Count(l => l.StartsWith("Request Finished with Error! Exception: the response is larger than 262144 bytes", StringComparison.Ordinal)));
        // Of the 5000 characters 512 are logged, and the ending gives the rest: 5000 - 512 = 4488.
        Assert.Single(warnings, l => l.StartsWith("Request Finished Successfully, but the server sent an error. Status Code: 502-Bad Gateway Message: ggg", StringComparison.Ordinal)
            && l.EndsWith("... (4488 more characters)", StringComparison.Ordinal));
    }
}
