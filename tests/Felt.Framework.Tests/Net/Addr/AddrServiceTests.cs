/*
 * Sends real requests from ADDR to a dev service on loopback and checks three things together:
 * what the observer was told, which event reports went out, and where UrlIndex ended. Each test
 * builds an AddrWorld, calls Init with a list of URLs, starts a request and pumps frames through
 * UntilTold. The URL lists mix working and failing addresses to show the walk from one to the
 * next. UntilTold returns as soon as Calls holds anything, so a second request in one test needs
 * the list cleared first.
 */
using System.Net;
using System.Net.Sockets;
using Felt.DevServer;
using Felt.Tests.Shared;
using Framework;
using Framework.NetWork.Addr;
using Xunit;
using Task = System.Threading.Tasks.Task;

namespace Felt.Framework.Tests.Net.Addr;

/// <summary>The client against the dev address service, and against addresses that cannot be reached.</summary>
public class AddrServiceTests
{
    /// <summary>Dev services on free loopback ports, the event log in a temporary folder.</summary>
    private sealed class Services : IAsyncDisposable
    {
        /// <summary>
        /// The GUID gives each instance a folder of its own, so tests running side by side never
        /// share an event log.
        /// </summary>
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "felt-addr-" + Guid.NewGuid().ToString("N"));

        public DevServices Dev { get; } = new();

        public string BaseUrl => Dev.HttpBaseUrl.ToString();

        public static async Task<Services> StartAsync(FtDesSettings? coding = null)
        {
            var s = new Services();
            await s.Dev.StartAsync(new DevServerSettings
            {
                EventLogPath = Path.Combine(s._folder, "events.jsonl"),
                FtDes = coding ?? new FtDesSettings(),
            });
            return s;
        }

        public async ValueTask DisposeAsync()
        {
            // The services stop first, so that nothing writes to the log while its folder is
            // deleted. The existence check matters because Delete throws when the folder was never
            // created.
            await Dev.DisposeAsync();
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>A loopback port with nothing listening: connections are refused at once.</summary>
    private static string ClosedUrl()
    {
        // Port 0 lets the system choose a free port. It is read while the listener is bound, and
        // stopping the listener then leaves an address where connections are refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port + "/";
    }

    [Fact]
    public async Task The_dev_service_answers_both_requests_and_announces_its_game_server()
    {
        await using var services = await Services.StartAsync();
        using var w = new AddrWorld();
        // A refused first URL, then the service without its trailing "/".
        w.Init(ClosedUrl(), services.BaseUrl.TrimEnd('/'));

        ADDR.Hello("SC", new Dictionary<string, string> { ["chat"] = "ABC" }, 1);
        w.UntilTold();

        Assert.Equal(["OnHelloSucc"], w.Observer.Calls);
        var hello = w.Observer.Hello!;
        var cdns = Enumerable.Range(0, services.Dev.Settings.UpdateCdn.Count).Select(n => services.Dev.CdnBaseUrl(n).ToString()).ToList();
        // The configured URL had no trailing "/", yet the SDK URL has one: it comes from the
        // service's answer, not from the list given to Init.
        Assert.Equal((services.BaseUrl, cdns[0]), (hello.GetSDKUrl(), hello.GetCDNUrl()));
        Assert.Equal(cdns, hello.GetCDNS());
        Assert.Equal((services.Dev.GameHost, services.Dev.GamePort), (hello.GetTCPUrl(), hello.GetTCPPort()));
        Assert.Equal(("client-1", 8, true), (hello.clientId, hello.gameId, hello.clientOk));
        Assert.Equal(0L, hello.zipUpdateLenTotal);
        Assert.Empty(hello.zipUpdate!);
        // The one failure belongs to the refused first URL.
        Assert.Equal(["{code=3, info=http state error, time}"], w.ReportsOf(AddrStat.StatHelloFail));
        Assert.Equal(2, w.ReportsOf(AddrStat.StatHelloStart).Count);
        // Two starts, one for each URL tried, and one failure make three.
        Assert.Equal(3, w.Reports.Count); // a hello success itself is not reported
        Assert.Equal(1, ADDR.UrlIndex);

        w.Reports.Clear();
        // Without this UntilTold would return at once on the call left over from the hello.
        w.Observer.Calls.Clear();
        ADDR.HelloTCP();
        w.UntilTold();

        Assert.Equal(["OnHelloTCPSucc"], w.Observer.Calls);
        var tcp = w.Observer.HelloTcp!;
        Assert.Equal((services.BaseUrl, services.Dev.GameHost, services.Dev.GamePort), (tcp.GetLoginUrl(), tcp.GetTCPUrl(), tcp.GetTCPPort()));
        // Started straight at the service; success is reported after the observer was told.
        Assert.Equal([AddrStat.StatHelloTCPStart, AddrStat.StatHelloTCPSucc], w.Reports.Select(r => r.Id));
        Assert.Equal(["{time}"], w.ReportsOf(AddrStat.StatHelloTCPSucc));
    }

    [Fact]
    public async Task A_service_with_another_key_refuses_the_request_and_every_url_is_tried_once()
    {
        await using var other = await Services.StartAsync(new FtDesSettings { Key = "0therK3y" });
        using var w = new AddrWorld();
        // The same address twice makes a walk of two steps that both fail for the same reason.
        w.Init(other.BaseUrl, other.BaseUrl);

        ADDR.Hello("SC", null, 1);
        w.UntilTold();

        // The observer hears of the failure once, after the last URL, while each attempt files its
        // own report.
        Assert.Equal(["OnHelloFail 2 response error"], w.Observer.Calls);
        Assert.Equal(["{code=2, info=response error, time}", "{code=2, info=response error, time}"], w.ReportsOf(AddrStat.StatHelloFail));
        Assert.Equal(2, w.Shell.Log.Count(l => l.Text.Contains("Status Code: 400-Bad Request Message: hello: msg is not FtDes-coded", StringComparison.Ordinal)));
        // After a walk in which all URLs failed, the index is back at the first.
        Assert.Equal(0, ADDR.UrlIndex);
    }

    [Fact]
    public async Task A_key_set_on_both_sides_replaces_the_default()
    {
        var shared = new FtDesSettings { Key = "0therK3y", Prefix = "OTHER|", Suffix = "|another-suffix-18" };
        await using var services = await Services.StartAsync(shared);
        using var w = new AddrWorld();
        // Client and service get the same settings object, so key, prefix and suffix agree; the
        // test above shows a differing key refused with status 400.
        ApplicationConfig.Configure(new FrameworkSettings { FtDes = shared });
        w.Init(services.BaseUrl);

        ADDR.Hello("SC", null, 1);
        w.UntilTold();

        Assert.Equal(["OnHelloSucc"], w.Observer.Calls);
        Assert.Empty(w.ReportsOf(AddrStat.StatHelloFail));
    }

    [Fact]
    public void Unreachable_urls_fail_with_their_state_and_the_walk_goes_on()
    {
        using var w = new AddrWorld();
        // The short connect limit lets the silent listener fail after half a second. The limits
        // are set after the world is built, because its constructor resets ADDR.
        ADDR.ConnectTimeoutSeconds = 0.5f;
        ADDR.RequestTimeoutSeconds = 5f;
        using var silent = new SilentListener();
        using var good = new ScriptedHttpServer(_ => Act.Ok(AddrAnswers.HelloTcp()));
        w.Init("http://addr-service.invalid/", silent.Url, "not a url", good.BaseUrl); // the test resolver knows no such name

        ADDR.HelloTCP();
        w.UntilTold();

        Assert.Equal(["OnHelloTCPSucc"], w.Observer.Calls);
        // One report for each failed URL, in list order: the unknown name gives 3, the silent
        // listener 5 and the malformed text 3. Fields print in the order the report's map yields
        // them, and here time comes first, unlike in the hello reports.
        Assert.Equal(
            ["{time, code=3, info=http state error}", "{time, code=5, info=http state connect timeOut}", "{time, code=3, info=http state error}"],
            w.ReportsOf(AddrStat.StatHelloTCPFail));
        // Only the two failures with code 3 log an exception; the connect time-out does not.
        Assert.Equal(2, w.Shell.Log.Count(l => l.Text.Contains("Request Finished with Error! Exception: ", StringComparison.Ordinal)));
        // Index 3 is the fourth URL, the one that answered.
        Assert.Equal(3, ADDR.UrlIndex);
    }
}
