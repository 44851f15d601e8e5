/*
 * Runs the whole client through `Program.Run` for three frames and looks at it twice: in the
 * `started` callback while the session is live, and after the return through the exit code, the
 * log lines and the event file. The tests cover a client that hosts its own services, one that
 * finds its ports taken, and one pointed at a server. The constructor hooks the static engine log
 * and `Dispose` unhooks it, so each test collects its own lines in `_log`.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Felt.Engine;
using Framework;
using Framework.Managers;
using Framework.NetWork.Addr;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>Headless client runs with the development services inside the client, and with --server instead.</summary>
public sealed class EmbeddedServicesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-services-").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();
    private readonly List<(LogKind Kind, string Text)> _log = [];

    public EmbeddedServicesTests() => EngineLog.Notified += Record;

    public void Dispose()
    {
        EngineLog.Notified -= Record;
        Directory.Delete(_dir, recursive: true);
    }

    private string Data => Path.Combine(_dir, "data");

    private void Record(string condition, string trace, LogKind kind)
    {
        lock (_log) _log.Add((kind, condition));
    }

    /// <summary>
    /// Returns only when the client has quit, so whatever needs live services belongs in `started`.
    /// Extra arguments follow the fixed ones, and the settings path points into the test's own
    /// folder, which keeps a settings file elsewhere from changing the outcome.
    /// </summary>
    private int Run(Action<ClientSession> started, params string[] args) =>
        Program.Run(["--headless", "--frames", "3", "--data", Data, .. args], _out, _err, new Hashtable(), started, SettingsPath);

    // Absent unless a test writes it.
    private string SettingsPath => Path.Combine(_dir, "felt.settings.json");

    [Fact]
    public void By_default_the_client_serves_itself_points_the_framework_at_it_and_stops_the_services_at_quit()
    {
        EmbeddedServices? services = null;
        var gamePort = 0;
        string? hello = null;
        // Ports, the services object and the answer are copied to outer variables because the
        // checks after the run need them once the session is over.
        var code = Run(s =>
        {
            services = s.Services!;
            gamePort = services.Services.GamePort;
            Assert.Equal(services.BaseUrl.ToString(), ApplicationConfig.Settings.LoginUrlZs);
            Assert.Equal(services.BaseUrl.ToString(), ApplicationConfig.Settings.EventLogHost);
            hello = HelloTcp(ApplicationConfig.LoginUrl, ApplicationConfig.Settings.FtDes);
            // This connection succeeds while the client runs; the same port must refuse after the
            // run, which shows that the quit closed it.
            using (var game = new TcpClient()) game.Connect(IPAddress.Loopback, gamePort);
            BiManager.ClickStat(BiPoint.APP_START_NEW_USER_OPEN, "first run");
        });

        Assert.Equal(Program.ExitOk, code);
        Assert.Equal("", _err.ToString());
        Assert.NotNull(services);
        // The address service answers in the client's own coding and names the embedded game server.
        using (var answer = JsonDocument.Parse(hello!))
        {
            var conn = answer.RootElement.GetProperty("result").GetProperty("conn");
            Assert.Equal(gamePort.ToString(System.Globalization.CultureInfo.InvariantCulture), conn[1].ToString());
        }
        // The record went out before the services stopped, to the event log in the data folder.
        var events = File.ReadAllLines(Path.Combine(Data, "devserver-events.jsonl"));
        // Filtering on both id and text singles out the record sent above, whatever else the log
        // holds. `EnumerateObject` yields properties in document order, so the name check also
        // fixes their order.
        using (var record = JsonDocument.Parse(Assert.Single(events, l => l.Contains("\"event_id\":80000091", StringComparison.Ordinal) && l.Contains("first run", StringComparison.Ordinal))))
        {
            Assert.Equal(["cloud_id", "game_id", "user_id", "client_id", "device_id", "phone_maker", "phone_model", "phone_carrier",
                "network_type", "event_time", "event_id", "ip", "event_params"], record.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("first run", record.RootElement.GetProperty("event_params").GetProperty("param1").GetString());
        }
        Assert.Throws<SocketException>(() => new TcpClient().Connect(IPAddress.Loopback, services.BaseUrl.Port));
        Assert.Throws<SocketException>(() => new TcpClient().Connect(IPAddress.Loopback, gamePort));

        var lines = Lines();
        Assert.Contains("Felt: development services on " + services.BaseUrl + " (address service, event log), game server 127.0.0.1:"
            + gamePort + ", event log file " + Path.Combine(Data, "devserver-events.jsonl"), lines);
        // Being the last `Felt: ` line shows that nothing with that prefix is logged after the
        // services stop.
        Assert.Equal("Felt: development services stopped", lines[^1]);
        Assert.DoesNotContain(_log, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void A_second_client_starts_on_free_ports_while_the_first_holds_the_configured_ones()
    {
        // Stays open until the test ends, so its ports are still held while the second client
        // starts. It has its own data folder, apart from the one `Run` uses.
        using var first = EmbeddedServices.Start(EmbeddedServices.DefaultSettingsPath, Path.Combine(_dir, "first"), new FtDesSettings());
        var configured = Felt.DevServer.DevServerSettings.Load(EmbeddedServices.DefaultSettingsPath);
        Uri? second = null;

        Assert.Equal(Program.ExitOk, Run(s => second = s.Services!.BaseUrl));

        Assert.NotEqual(first.BaseUrl.Port, second!.Port);
        // If another process already held the configured port, the first services moved to a free
        // one themselves, and the message is then not required.
        if (first.BaseUrl.Port == configured.HttpPort) // the configured port was free for the first client
            Assert.Contains("Felt: port " + configured.HttpPort + " is in use; the development services take a free port instead", Lines());
        Assert.Equal("none", Get(new Uri(first.BaseUrl, "dev/fault"))); // the first still answers
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_server_the_client_uses_it_and_starts_no_services_of_its_own(bool onCommandLine)
    {
        // The server address comes either from the command line or from the settings file, which
        // must exist before `Run` reads it. Both forms omit the final slash, and the client is
        // expected to add it.
        string[] args = onCommandLine ? ["--server", "https://games.example.test/api"] : [];
        if (!onCommandLine) File.WriteAllText(SettingsPath, """{ "ServerUrl": "https://games.example.test/api" }""");
        ClientSession? session = null;
        Assert.Equal(Program.ExitOk, Run(s =>
        {
            session = s;
            Assert.Equal("https://games.example.test/api/", ApplicationConfig.Settings.LoginUrlZs);
            Assert.Equal("https://games.example.test/api/", ApplicationConfig.Settings.EventLogHost);
        }, args));
        Assert.Null(session!.Services);
        Assert.Contains("Felt: using the services at https://games.example.test/api/", Lines());
        Assert.DoesNotContain(Lines(), l => l.StartsWith("Felt: development services", StringComparison.Ordinal));
    }

    private List<string> Lines()
    {
        // The list is built under the lock that `Record` takes, so callers get a copy that later
        // log lines cannot change.
        lock (_log) return _log.Select(l => l.Text).Where(t => t.StartsWith("Felt: ", StringComparison.Ordinal)).ToList();
    }

    private static string HelloTcp(string serviceBase, FtDesSettings coding)
    {
        // Encodes the request and decodes the answer with one coder, so `coding` must match the
        // service's settings. The path is appended directly, so `serviceBase` has to end in a
        // slash.
        var des = new FtDes(coding);
        var request = des.FtEncode("""{"uuid":"u","clientId":"c","apiVersion":"5.0","gameId":9999}""");
        return des.FtDecode(Get(new Uri(serviceBase + "api/addr5/hellotcp?msg=" + request)));
    }

    // Synchronous on purpose: the client's log is delivered on the thread that runs its world.
    private static string Get(Uri url)
    {
        using var http = new HttpClient();
        return http.GetStringAsync(url).GetAwaiter().GetResult();
    }
}
