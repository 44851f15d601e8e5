/*
 * Sends analytics records through BiManager and StatisticsManager to a development server running
 * in the test, then parses the JSON lines that server wrote. InitializeAsync starts the server,
 * points the settings at it and sets the global ids that the records carry. Posting happens on a
 * sender thread, so Records flushes first and then polls the file until the expected number of
 * lines is there. The later tests cover concurrent callers, an unreachable or malformed address,
 * and a full queue. Settings, ids and BiManager are static state, so set-up and tear-down reset
 * BiManager.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Felt.DevServer;
using Felt.Engine;
using Felt.Framework.Tests.Shell;
using Framework;
using Framework.Managers;
using Games.Hall;
using Xunit;
using Task = System.Threading.Tasks.Task;

namespace Felt.Framework.Tests.Platform.Analytics;

/// <summary>Event-log records posted to the real dev event-log endpoint, read back from its JSON-lines file.</summary>
public sealed class EventLogTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Upper limit for a flush and, separately, for polling the file; a passing run ends as soon as
    /// the records are there.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The log is opened because one test also counts the ClickStat line written there.
    /// </summary>
    private readonly ShellWorld _w = new(openLog: true);
    private readonly DevServices _services = new();
    private string EventLog => Path.Combine(_w.Root, "events.jsonl");

    public async Task InitializeAsync()
    {
        // The server must be running before the next statement, which reads the address it listens
        // on.
        await _services.StartAsync(new DevServerSettings { EventLogPath = EventLog });
        ApplicationConfig.Configure(new FrameworkSettings { EventLogHost = _services.HttpBaseUrl.ToString() });
        // BiManager keeps a shared record that takes the device id when it is made. Resetting it
        // before deviceId is set makes the record pick up dev-1 and not a value from an earlier
        // test.
        BiManager.ResetForTests();
        GlobalManager.deviceId = "dev-1";
        GlobalManager.userId = 4711;
        HallConfig.LVersion = "demo-3";
    }

    public async Task DisposeAsync()
    {
        // Posts still under way are finished while the server is up; stopping it first would turn
        // them into network failures. xUnit runs this method before Dispose.
        BiManager.Flush(Patience);
        await _services.StopAsync();
    }

    public void Dispose()
    {
        BiManager.ResetForTests();
        GlobalManager.userId = 0;
        HallConfig.LVersion = string.Empty;
        _w.Dispose();
    }

    /// <summary>Waits until the posts are through and the file holds <paramref name="count"/> records.</summary>
    private List<JsonElement> Records(int count)
    {
        // A finished flush means the posts are through, but the server's file is still polled
        // below until the lines can be read.
        Assert.True(BiManager.Flush(Patience), "the event log posts did not finish");
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            // OpenOrCreate keeps an absent file from throwing before the first record is written,
            // and the sharing flags let the server go on writing while the test reads.
            using var file = new FileStream(EventLog, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var lines = new StreamReader(file).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The loop ends at the wanted count or at the deadline. The assertion then compares
            // exactly, so surplus records fail as well as missing ones.
            if (lines.Length >= count || DateTime.UtcNow > deadline)
            {
                Assert.Equal(count, lines.Length);
                // Clone detaches the element from its JsonDocument, so it stays usable on its own.
                return lines.Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Names come in document order, so comparing this array checks the position of the members as
    /// well as their presence.
    /// </summary>
    private static string[] Names(JsonElement o) => o.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void A_list_fills_the_parameters_in_order_and_the_record_has_every_member_in_its_place()
    {
        // The two clock readings bracket the call, since event_time is taken from the clock in
        // milliseconds.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Two values fill param1 and param2, with the number 10061 turned into a string; param3 is
        // still present but empty.
        BiManager.ClickStat(BiPoint.PointTcpException, new List<object> { "refused", 10061 });
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var r = Assert.Single(Records(1));
        Assert.Equal(["cloud_id", "game_id", "user_id", "client_id", "device_id", "phone_maker", "phone_model", "phone_carrier",
            "network_type", "event_time", "event_id", "ip", "event_params"], Names(r));
        Assert.Equal(103, r.GetProperty("cloud_id").GetInt32());
        Assert.Equal(8, r.GetProperty("game_id").GetInt32());
        Assert.Equal(4711, r.GetProperty("user_id").GetInt32());
        Assert.Equal("Android_6.100_oxGuest,facebook.googleplay.0-hall8.googleplay.texas", r.GetProperty("client_id").GetString());
        Assert.Equal("dev-1", r.GetProperty("device_id").GetString());
        Assert.Equal("", r.GetProperty("phone_maker").GetString());
        Assert.Equal("none", r.GetProperty("network_type").GetString());
        Assert.InRange(r.GetProperty("event_time").GetInt64(), before, after);
        Assert.Equal(99990001, r.GetProperty("event_id").GetInt32());
        Assert.Equal("", r.GetProperty("ip").GetString());
        var p = r.GetProperty("event_params");
        Assert.Equal(["appVersion", "LVersion", "param1", "param2", "param3"], Names(p));
        Assert.Equal(5.319, p.GetProperty("appVersion").GetDouble());
        Assert.Equal("demo-3", p.GetProperty("LVersion").GetString());
        Assert.Equal("refused", p.GetProperty("param1").GetString());
        Assert.Equal("10061", p.GetProperty("param2").GetString());
        Assert.Equal("", p.GetProperty("param3").GetString());
        Assert.Equal(1, _w.Count("ClickStat;eventId:99990001"));
    }

    [Fact]
    public void Maps_scalars_and_the_script_only_report_take_their_forms_and_the_shared_record_keeps_its_device()
    {
        // The map carries an old appVersion on purpose. The report overwrites it in its place,
        // third, and adds LVersion at the end, which the order of names below shows.
        var map = new Dictionary<string, object> { ["url"] = "http://cdn/a.zip", ["md5key"] = "common/Core", ["appVersion"] = "old" };
        BiManager.ClickStat(BiPoint.DOWNLOAD_ONE_ZIP_START, map);
        // Both ids change between two reports. The next record shows user 5 but still dev-1: the
        // user id is read per report, the device id only when the shared record is made.
        GlobalManager.deviceId = "changed later";
        GlobalManager.userId = 5;
        BiManager.ClickStat(BiPoint.ALL_CDN_FAIL, "");
        // Null counts as an empty param1 in this call, whereas ClickStat with null sends nothing.
        // Four calls therefore leave three records.
        StatisticsManager.Instance.ReportOnlyBi(BiPoint.APP_START_NEW_USER_LOGIN_SUCCESS, null);
        BiManager.ClickStat(BiPoint.MERGE_ALL_SUCCESS, null); // absent: nothing is sent

        var r = Records(3);
        var mapped = r[0].GetProperty("event_params");
        Assert.Equal(["url", "md5key", "appVersion", "LVersion"], Names(mapped));
        Assert.Equal("http://cdn/a.zip", mapped.GetProperty("url").GetString());
        Assert.Equal(5.319, mapped.GetProperty("appVersion").GetDouble());
        Assert.Equal("demo-3", mapped.GetProperty("LVersion").GetString());
        Assert.Equal(5.319, map["appVersion"]); // the caller's map itself was completed

        Assert.Equal(80000032, r[1].GetProperty("event_id").GetInt32());
        Assert.Equal("", r[1].GetProperty("event_params").GetProperty("param1").GetString());
        Assert.Equal(5, r[1].GetProperty("user_id").GetInt32());
        Assert.Equal("dev-1", r[1].GetProperty("device_id").GetString()); // taken when the record was made
        Assert.Equal(80000092, r[2].GetProperty("event_id").GetInt32());
        Assert.Equal("", r[2].GetProperty("event_params").GetProperty("param1").GetString());
    }

    [Fact]
    public void The_attribution_report_is_a_fresh_record_and_also_reaches_the_analytics_agent()
    {
        // The agent's memory figure is this answer divided by 1024 with two decimals: 3072 becomes
        // "3.00".
        _w.Android.Answer("getTotalMemory", 3072);
        GlobalManager.deviceId = "dev-2";
        StatisticsManager.Instance.ReportAf(BiPoint.APP_OPEN, "af-123");
        BiManager.SendAFData(BiPoint.APP_OPEN, null); // absent: nothing is sent

        var r = Assert.Single(Records(1));
        Assert.Equal("dev-2", r.GetProperty("device_id").GetString());
        Assert.Equal(80000001, r.GetProperty("event_id").GetInt32());
        // An attribution record holds the device id parameter alone, without the appVersion and
        // LVersion that ClickStat adds.
        Assert.Equal("""{"appsflyer_device_id":"af-123"}""", r.GetProperty("event_params").GetRawText());
        var ga = Assert.Single(_w.Android.CallsWithArgs, c => c.Method == "trackGAEvent");
        Assert.Equal("af_report", ga.Args[0]);
        Assert.Equal(["af_device_id", "memory", "appVersion", "lastLoginUid"], (string[])ga.Args[1]!);
        // Only the first two values are compared; for the other two keys this test checks the
        // names.
        Assert.Equal(["af-123", "3.00"], ((string[])ga.Args[2]!)[..2]);
    }

    [Fact]
    public void Reports_from_many_threads_never_mix_their_records()
    {
        const int threads = 8, each = 25;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < each; i++)
            {
                // Each thread gets its own block of a thousand ids, and with 25 reports the blocks
                // cannot overlap. Thread 3's report 7 has id 90003007, from which (id - 90000000)
                // / 1000 gives back 3. Both parameters can so be checked against the id in the
                // same record.
                var id = 90000000 + t * 1000 + i;
                BiManager.ClickStat(id, new[] { id.ToString(System.Globalization.CultureInfo.InvariantCulture), "t" + t });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // All workers must have queued their reports before Records flushes, or the flush could
        // finish too early.
        workers.ForEach(w => w.Join());

        var records = Records(threads * each);
        foreach (var r in records)
        {
            var p = r.GetProperty("event_params");
            Assert.Equal(r.GetProperty("event_id").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture), p.GetProperty("param1").GetString());
            Assert.Equal("t" + (r.GetProperty("event_id").GetInt32() - 90000000) / 1000, p.GetProperty("param2").GetString());
        }
        // 200 distinct ids show that no record was lost and replaced by a duplicate.
        Assert.Equal(threads * each, records.Select(r => r.GetProperty("event_id").GetInt32()).Distinct().Count());
    }

    [Fact]
    public void A_service_that_is_gone_or_misnamed_is_logged_under_the_managers_name_and_reporting_goes_on()
    {
        // Gone: an expected network failure, one warning for the whole outage and no crash report.
        ApplicationConfig.Configure(new FrameworkSettings { EventLogHost = "http://127.0.0.1:" + ClosedPort() + "/" });
        BiManager.ClickStat(BiPoint.TCPConnectFail, "x");
        BiManager.ClickStat(BiPoint.TCPConnectFail, "x2");
        // Flush returns true although both posts failed: it waits for the queue to be worked off,
        // not for success.
        Assert.True(BiManager.Flush(Patience));
        // Misnamed: a fault of the settings, reported as an error.
        ApplicationConfig.Configure(new FrameworkSettings { EventLogHost = "not a url" });
        BiManager.ClickStat(BiPoint.TCPConnectFail, "y");

        _w.Frames(1); // log notifications from the sender's thread arrive on the main thread
        // The malformed address gives one error, starting with "BIManager,". The outage is a
        // warning with another prefix and an empty trace, and two failed posts share that single
        // warning.
        Assert.Equal(1, _w.Errors.Count(e => e.StartsWith("BIManager,", StringComparison.Ordinal)));
        var unreachable = _w.Log.Where(l => l.Text.StartsWith("BIManager: the event log at", StringComparison.Ordinal)).ToArray();
        Assert.Equal(LogKind.Warning, Assert.Single(unreachable).Kind);
        Assert.Equal("", unreachable[0].Trace);

        // The slash is trimmed to show that a host without one is accepted too.
        ApplicationConfig.Configure(new FrameworkSettings { EventLogHost = _services.HttpBaseUrl.ToString().TrimEnd('/') });
        BiManager.ClickStat(BiPoint.TCPConnectSuccess, "z");
        // Only the record sent after the recovery is in the file, so the lost ones are not posted
        // again.
        Assert.Equal(99990008, Assert.Single(Records(1)).GetProperty("event_id").GetInt32());
        _w.Frames(1);
        // The two dropped records are "x" and "x2"; the one refused for its malformed address is
        // not counted.
        Assert.Contains(_w.Log, l => l.Text.EndsWith("BIManager: the event log is reachable again; 2 records were dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_queue_drops_records_instead_of_holding_or_blocking_the_caller()
    {
        // A service that accepts the connection and never answers keeps the one sender busy.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var url = new Uri("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/" + BiManager.ReportPath);
        using var poster = new EventLogPoster(capacity: 2);
        var accepted = 0;
        for (var i = 0; i < 6; i++)
        {
            if (poster.Post(url, "{}"u8.ToArray())) accepted++;
        }
        // Two records fit the queue, and a third is accepted if the sender has already taken one
        // out. Of six posts, three or four are thus dropped, and the count must match exactly.
        Assert.InRange(accepted, 2, 3); // the sender may already have taken the first one off the queue
        Assert.Equal(6 - accepted, poster.Dropped);
        Assert.False(poster.WaitIdle(TimeSpan.Zero));
        _w.Frames(1);
        Assert.Contains(_w.Errors, e => e.StartsWith("BIManager event log queue full", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes a free port and releases it on return, so that a connection to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
