/*
 * Follows the TCP client through connecting, losing the connection, reconnecting and giving up.
 * Most tests use the dev game server, started afresh for each test, and switch its Fault to make
 * it misbehave; those that need exact control of the wire use a RawGameServer. A TcpWorld runs the
 * frames in which callbacks reach the scripts, so tests wait with Until or count frames, where two
 * frames make one connection step. Silence is measured on the world's manual clock, while
 * GlobalManager.isLogin decides whether a loss is told to the scripts.
 */
using System.Net;
using System.Net.Sockets;
using Felt.DevServer;
using Felt.DevServer.Game;
using Framework;
using Framework.NetWork.TCP;
using Xunit;
using Task = System.Threading.Tasks.Task;

namespace Felt.Framework.Tests.Net.Tcp;

/// <summary>The connection's life against the real dev game server and its fault switch.</summary>
public class DevGameServerTests : IAsyncLifetime
{
    private const string HeartBeat = "{\"cmd\":\"heart_beat\"}";
    /// <summary>
    /// The message that binds a user to the connection. After a reconnection it has to be the first
    /// one through, see the test on bind_user below.
    /// </summary>
    private const string Bind = "{\"cmd\":\"bind_user\",\"user_id\":7}";

    private readonly DevServices _services = new();
    /// <summary>
    /// A new folder for each test instance, so that event logs of parallel or earlier runs do not
    /// mix.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "felt-tcp-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The seed is hexadecimal here but reaches the scripts as a decimal number: 0x01A2 is 418,
    /// hence "connect:418" throughout these tests.
    /// </summary>
    public Task InitializeAsync() =>
        _services.StartAsync(new DevServerSettings { GameSeed = 0x01A2, EventLogPath = Path.Combine(_folder, "events.jsonl") });

    public async Task DisposeAsync()
    {
        // The services are shut down before the folder is deleted, as their event log lives in it.
        await _services.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private void Connect(TcpWorld w) => w.Tcp.ConnectServer("127.0.0.1", _services.GamePort);

    [Fact]
    public void Connects_binds_and_gets_answers_with_the_first_connection_reporting_success_only()
    {
        using var w = new TcpWorld();
        Connect(w);
        w.Until(() => w.Events.Contains("connect:418"), "the connect callback");
        w.Tcp.SendMsg(Bind);
        w.Tcp.SendMsg(HeartBeat);
        w.Until(() => w.Messages.Count == 2, "two answers");

        Assert.StartsWith("{\"cmd\":\"bind_user\",\"ok\":true,\"user_id\":7", w.Messages[0]);
        Assert.StartsWith("{\"cmd\":\"heart_beat\",\"time\":", w.Messages[1]);
        // The first connection must report success without a reconnect, because nothing was
        // connected before.
        Assert.DoesNotContain("reconnect", w.Events);
        Assert.True(w.Tcp.IsConnected);
        Assert.Equal(("SendMsgThread", "RevMsgThread"), w.Tcp.ThreadNames);
        Assert.Equal(1, _services.Game.BoundUserCount);

        // Single also proves that the start of the connection was reported exactly once.
        var start = w.W.Android.CallsWithArgs.Single(c => c.Method == "trackGAEvent" && (string)c.Args[0]! == "99990007");
        Assert.Equal(["ip_type", "host", "port", "use_host", "appVersion", "lastLoginUid"], (string[])start.Args[1]!);
        // Only the first four values are compared; the app version and last login are not this
        // test's concern.
        Assert.Equal(["ipv4", "127.0.0.1", _services.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture), "127.0.0.1"], ((string[])start.Args[2]!)[..4]);
        w.Until(() => w.W.Android.CallsWithArgs.Any(c => c.Method == "trackGAEvent" && (string)c.Args[0]! == "99990008"), "the connect success statistics");
    }

    [Theory]
    [InlineData(FaultMode.Garbage)]
    [InlineData(FaultMode.BadZlib)]
    [InlineData(FaultMode.Drop)]
    public void A_faulty_server_leads_to_one_disconnect_then_reconnect_events_and_a_reconnection_is_reported(FaultMode fault)
    {
        using var w = new TcpWorld();
        GlobalManager.isLogin = true;
        Connect(w);
        w.Until(() => w.Events.Contains("connect:418"), "the connect callback");
        // Reconnect events are held back while an attempt counts as connecting, so the fault is
        // switched on after that window has ended.
        w.UntilNotConnecting();

        _services.Fault = fault;
        // The event repeats for as long as the connection is down, whereas the disconnect callback
        // must come once for the whole loss.
        w.Until(() => w.CountEvents("event:TCP_PATH_RECEIVER_GET_TCP_SERVER:0") >= 3, "repeated reconnect events");
        Assert.Equal(1, w.CountEvents("disconnect"));

        // The scripts answer the event by connecting again.
        _services.Fault = FaultMode.None;
        Connect(w);
        w.Until(() => w.Events.Contains("reconnect"), "the reconnect callback");
        // Drops everything before the loss and then the repeated events, whose number depends on
        // timing. What remains shows that success is reported before the reconnect.
        List<string> after = w.Events.SkipWhile(e => e != "disconnect").Where(e => !e.StartsWith("event:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["disconnect", "connect:418", "reconnect"], after);

        w.Tcp.SendMsg(HeartBeat);
        w.Until(() => w.Messages.Any(m => m.Contains("heart_beat", StringComparison.Ordinal)), "an answer on the new connection");
    }

    [Fact]
    public void A_silent_server_is_lost_after_25_seconds_by_the_clock_and_only_while_logged_in()
    {
        using var w = new TcpWorld();
        Connect(w);
        w.Until(() => w.Events.Contains("connect:418"), "the connect callback");
        w.UntilNotConnecting();
        _services.Fault = FaultMode.Silence;
        w.Tcp.SendMsg(HeartBeat); // unanswered

        // One second short of the limit. The clock moves only by these calls, so the frames run in
        // between do not add to the silence.
        w.Clock.Advance(TimeSpan.FromSeconds(24));
        w.Frames(10);
        Assert.True(w.Tcp.IsConnected);

        // Brings the silence to 25.5 seconds, just past the limit.
        w.Clock.Advance(TimeSpan.FromSeconds(1.5));
        w.Frames(10);
        Assert.False(w.Tcp.IsConnected);
        Assert.Equal(["connect:418"], w.Events); // not logged in: nobody is told

        GlobalManager.isLogin = true;
        // With the login set but an address being fetched, the loss must still be kept from the
        // scripts, so the event list stays as it was.
        w.Tcp.SetIsGettingIpPort(true);
        w.Frames(10);
        Assert.Equal(["connect:418"], w.Events); // the scripts are fetching an address

        w.Tcp.SetIsGettingIpPort(false);
        w.Frames(6); // three connection steps
        // Each of the three steps asks for a reconnect, but only the first one reports the
        // disconnect.
        Assert.Equal(["connect:418", "disconnect", .. Enumerable.Repeat("event:TCP_PATH_RECEIVER_GET_TCP_SERVER:0", 3)], w.Events);
        Assert.Equal(3, w.W.Count("TCP need reconnect!!!"));
    }

    [Fact]
    public void A_background_stay_over_25_seconds_counts_as_lost_once()
    {
        using var w = new TcpWorld();
        GlobalManager.isLogin = true;
        Connect(w);
        w.Until(() => w.Events.Contains("connect:418"), "the connect callback");
        w.UntilNotConnecting();

        // Exactly 25 is still within the limit; 26 is over it.
        w.Tcp.BackgoundTime = 25f;
        Assert.True(w.Tcp.IsConnected);
        w.Tcp.BackgoundTime = 26f;
        w.Frames(2); // one connection step: it asks first and consumes the stay
        // The stay is reset to zero by the step that acts on it, so one long stay cannot raise a
        // second disconnect.
        Assert.Equal(0f, w.Tcp.BackgoundTime);
        Assert.Equal(1, w.CountEvents("disconnect"));
        Assert.Equal(1, w.CountEvents("event:TCP_PATH_RECEIVER_GET_TCP_SERVER:0"));

        // The socket is still up and frames keep coming: the next answers are "connected" again.
        w.Tcp.SendMsg(HeartBeat);
        w.Until(() => w.Messages.Count == 1, "a heartbeat answer");
        Assert.True(w.Tcp.IsConnected);
        // Two more steps without a new event show that the connection counts as healthy again.
        w.Frames(4);
        Assert.Equal(1, w.CountEvents("event:TCP_PATH_RECEIVER_GET_TCP_SERVER:0"));
    }

    [Fact]
    public void After_a_reconnection_nothing_is_sent_before_bind_user()
    {
        using var w = new TcpWorld();
        using var server = new RawGameServer();
        w.Tcp.ConnectServer("127.0.0.1", server.Port);
        using RawPeer first = server.Accept();
        w.Until(() => w.Events.Contains("connect:0"), "the first connection");
        w.Tcp.SendMsg("first");
        // On a first connection messages go out without any binding.
        Assert.Equal("first", first.ReceiveMessage());

        // Replacing a live connection: what is queued after it waits for the binding message.
        w.Tcp.ConnectServer("127.0.0.1", server.Port);
        w.Tcp.SendMsg("{\"cmd\":\"heart_beat\",\"n\":1}");
        w.Tcp.SendMsg("{\"cmd\":\"chat\",\"text\":\"early\"}");
        w.Tcp.SendMsg(Bind);
        w.Tcp.SendMsg("{\"cmd\":\"heart_beat\",\"n\":2}");
        w.Tcp.SendMsg("{\"cmd\":\"chat\",\"text\":\"late\"}");
        using RawPeer second = server.Accept();
        // Null means the client closed the old connection when it opened the new one.
        Assert.Null(first.ReceiveMessage());
        // The heartbeat and chat queued ahead of the binding do not arrive before it, nor between
        // it and the later messages. From the binding on, messages keep their order.
        Assert.Equal(Bind, second.ReceiveMessage());
        Assert.Equal("{\"cmd\":\"heart_beat\",\"n\":2}", second.ReceiveMessage());
        Assert.Equal("{\"cmd\":\"chat\",\"text\":\"late\"}", second.ReceiveMessage());
        w.Until(() => w.Events.Contains("reconnect"), "the reconnect callback");
    }

    [Fact]
    public void Messages_queued_while_disconnected_are_dropped_by_the_next_disconnect()
    {
        using var w = new TcpWorld();
        // Sends the way the scripts do, through the bridge object, and with no connection the
        // message stays in the queue.
        new CallCSTCPClient().LuaCallCSSendMsg(HeartBeat);
        Assert.Equal(1, w.Tcp.QueuedToSend);
        Connect(w); // no earlier connection: nothing to disconnect, the message waits
        // The answer proves that connecting kept the queue and sent what was in it.
        w.Until(() => w.Messages.Count == 1, "the queued heartbeat answered");
        w.Tcp.Disconnect();
        w.Tcp.SendMsg(HeartBeat);
        // The message was queued after the connection had gone, so it is this second disconnect
        // that clears it.
        w.Tcp.DisconnectServer();
        Assert.Equal(0, w.Tcp.QueuedToSend);
        Assert.False(w.Tcp.IsConnected);
    }

    [SkippableFact]
    public void A_host_that_does_not_resolve_falls_back_to_the_configured_server_on_port_1883()
    {
        RawGameServer fallback;
        try
        {
            // Listening on IPv6 with dual mode accepts IPv4 too, so the test works whichever
            // fallback address the client picks. The port is fixed, hence the skip when it is in
            // use.
            fallback = new RawGameServer(IPAddress.IPv6Any, TCP.FallbackPort);
        }
        catch (SocketException)
        {
            throw new SkipException("port 1883 is taken on this machine");
        }
        using (fallback)
        {
            using var w = new TcpWorld();
            ApplicationConfig.Configure(new FrameworkSettings { TcpFallbackIPv4 = "127.0.0.1", TcpFallbackIPv6 = "::1" });
            w.Tcp.ConnectServer("no-such-game-host.invalid", 4321); // the test resolver knows no such name
            w.Until(() => fallback.HasPending, "the connect to the fallback server"); // the lookup runs off the main thread
            using RawPeer peer = fallback.Accept("0ABC");
            // The seed 0ABC is 2748 in decimal.
            w.Until(() => w.Events.Contains("connect:2748"), "the connect callback");

            var start = w.W.Android.CallsWithArgs.Single(c => c.Method == "trackGAEvent" && (string)c.Args[0]! == "99990007");
            string[] values = (string[])start.Args[2]!;
            Assert.Equal("no-such-game-host.invalid", values[1]);
            Assert.Equal("4321", values[2]); // the requested port, not the fallback's
            Assert.Contains(values[3], new[] { "127.0.0.1", "::1" });
            // The reported address type has to match the fallback address really used, not the
            // requested host.
            Assert.Equal(values[3] == "::1" ? "ipv6" : "ipv4", values[0]);
            Assert.Contains(w.W.Log, l => l.Text.StartsWith("TCP ConnectServer error one:", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A port must lie between 0 and 65535, so 70000 and -1 are both turned down before any socket
    /// is opened.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 70_000, "not a port number", true)]
    [InlineData("127.0.0.1", -1, "not a port number", true)]
    [InlineData("", 4321, "host name is empty", false)] // no host to reconnect to: the scripts' own retry asks again
    public void A_connect_that_cannot_start_is_a_warning_and_the_scripts_are_asked_again(string host, int port, string words, bool asksAgain)
    {
        using var w = new TcpWorld();
        GlobalManager.isLogin = true;
        w.Tcp.ConnectServer(host, port);
        Assert.Single(w.Warnings, l => l.StartsWith("TCP ConnectServer error three:", StringComparison.Ordinal) && l.Contains(words, StringComparison.Ordinal));
        Assert.Empty(w.OwnErrors);
        // The failed attempt still opens the connecting window, which delays the next request to
        // the scripts.
        Assert.True(w.Tcp.IsConnecting);
        w.UntilNotConnecting();
        w.Frames(4);
        Assert.Equal(asksAgain, w.Events.Contains("event:TCP_PATH_RECEIVER_GET_TCP_SERVER:0"));
        // Nothing was attempted on the network, so neither a success nor a failure of the
        // connection may be reported.
        Assert.DoesNotContain(w.W.Android.CallsWithArgs, c => c.Method == "trackGAEvent" && (string)c.Args[0]! is "99990008" or "99990009");
    }

    [Fact]
    public void A_refused_connection_is_reported_as_failed_on_the_main_thread()
    {
        using var w = new TcpWorld();
        int port;
        // Opening and closing a listener yields a port number that was free a moment ago, so the
        // connect is refused quickly.
        using (var l = new RawGameServer()) port = l.Port; // closed again: nothing listens there
        GlobalManager.isLogin = true;
        w.Tcp.ConnectServer("127.0.0.1", port);
        w.Until(() => w.W.Android.CallsWithArgs.Any(c => c.Method == "trackGAEvent" && (string)c.Args[0]! == "99990009"), "the connect failure statistics");
        Assert.DoesNotContain(w.Events, e => e.StartsWith("connect:", StringComparison.Ordinal));
        // Once the 3-second connecting window is over, the scripts are asked to connect again.
        w.UntilNotConnecting();
        w.Until(() => w.Events.Contains("event:TCP_PATH_RECEIVER_GET_TCP_SERVER:0"), "the reconnect event");
        Assert.DoesNotContain("disconnect", w.Events); // no connection ever succeeded, so no disconnect callback
    }

    [Fact]
    public void The_watchdog_restarts_missing_threads_once_connected_for_120_steps()
    {
        using var w = new TcpWorld();
        Connect(w);
        w.Until(() => w.Events.Contains("connect:418"), "the connect callback");
        w.Tcp.StopThreadsForTests();
        // Two frames make one step, so 200 frames stay 20 steps below the 120 at which the
        // watchdog acts.
        w.Frames(2 * 100); // 100 connected steps: too early for the watchdog
        Assert.False(w.Tcp.HasSendThread || w.Tcp.HasReceiveThread);
        w.Until(() => w.Tcp.HasSendThread && w.Tcp.HasReceiveThread, "the threads to be restarted");
        // The step runs on odd frames, so its 120th run is on frame 239 at the earliest.
        Assert.True(Felt.Engine.GameTime.FrameCount >= 2 * TCP.WatchdogSteps - 1, "restarted at frame " + Felt.Engine.GameTime.FrameCount);
        w.Tcp.SendMsg(HeartBeat);
        // An answer needs both threads: one to send the heartbeat and one to read the reply.
        w.Until(() => w.Messages.Count == 1, "an answer through the new threads");
    }
}
