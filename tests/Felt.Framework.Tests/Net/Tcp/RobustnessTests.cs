/*
 * Puts the TCP client under slow name lookups, hanging connects and floods of messages. The name
 * resolver is a shared instance that the tests fill with known names or make wait, so it is reset
 * before and after each test. Game time passes by running frames of 0.1 seconds, while lookup and
 * connect limits run in real time, which lets a test pass the connecting window long before a
 * time-out strikes. Several tests lower limits on TCP to reach them quickly.
 */
using System.Net;
using System.Net.Sockets;
using Felt.Tests.Shared;
using Framework;
using Framework.NetWork.TCP;
using Xunit;

namespace Felt.Framework.Tests.Net.Tcp;

/// <summary>The connection on a bad network and against a hostile server: slow lookups and connects, floods.</summary>
public class RobustnessTests : IDisposable
{
    private readonly LoopbackNameResolver _names = LoopbackNameResolver.Instance;

    public RobustnessTests() => _names.Reset();

    public void Dispose() => _names.Reset();

    [Fact]
    public void A_name_is_looked_up_off_the_main_thread_and_an_attempt_slower_than_the_connecting_window_is_kept()
    {
        using var w = new TcpWorld();
        using var server = new RawGameServer();
        GlobalManager.isLogin = true;
        _names.Add("game.test", IPAddress.Loopback);
        // The lookup of this name stays unanswered until the test completes the returned source.
        TaskCompletionSource answer = _names.Hold("game.test");

        w.Tcp.ConnectServer("game.test", server.Port); // returns while the lookup waits
        w.Frames(60); // 6 s of game time: twice the connecting window
        Assert.True(w.Tcp.IsConnecting);
        Assert.DoesNotContain("event:TCP_PATH_RECEIVER_GET_TCP_SERVER:0", w.Events); // nobody abandoned the attempt

        answer.SetResult();
        w.Until(() => server.HasPending, "the connect after the lookup");
        using RawPeer peer = server.Accept();
        w.Until(() => w.Events.Contains("connect:0"), "the connect callback");
        // The name was looked up once, so waiting past the window did not start a second attempt.
        Assert.Equal(["game.test"], _names.Asked);
        var start = w.W.Android.CallsWithArgs.Single(c => c.Method == "trackGAEvent" && (string)c.Args[0]! == "99990007");
        Assert.Equal(["ipv4", "game.test", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "127.0.0.1"], ((string[])start.Args[2]!)[..4]);
    }

    [Fact]
    public void A_lookup_that_does_not_answer_in_time_counts_as_failed()
    {
        using var w = new TcpWorld();
        TCP.LookupTimeoutSeconds = 0.2f;
        ApplicationConfig.Configure(new FrameworkSettings { TcpFallbackIPv4 = "127.0.0.1", TcpFallbackIPv6 = "::1" });
        // The returned source is dropped on purpose: this lookup gets no answer, so only the limit
        // of 0.2 seconds can end it.
        _names.Hold("slow.test");
        w.Tcp.ConnectServer("slow.test", 4321);
        w.Until(() => w.WarningsStartingWith("TCP ConnectServer error one:") == 1, "the lookup failure");
        // The line names the host and the limit, and it is a warning, as the empty list of errors
        // below confirms.
        Assert.Contains(w.Warnings, l => l.Contains("the name lookup of slow.test took more than 0.2 s", StringComparison.Ordinal));
        Assert.Empty(w.OwnErrors);
    }

    [Fact]
    public void A_connect_that_hangs_is_kept_until_its_time_out_then_reported_as_failed()
    {
        using var w = new TcpWorld();
        using var silent = new SilentListener();
        TCP.ConnectTimeoutSeconds = 1f;
        GlobalManager.isLogin = true;
        w.Tcp.ConnectServer("127.0.0.1", silent.Port);
        // Forty frames are 4 seconds of game time, but the attempt is kept because its own limit
        // of 1 second of real time has not run out.
        w.Frames(40); // past the 3-second window, in well under a second of real time
        Assert.True(w.Tcp.IsConnecting);
        Assert.DoesNotContain("event:TCP_PATH_RECEIVER_GET_TCP_SERVER:0", w.Events);

        // Once the time-out has ended the attempt, the scripts are asked to connect again.
        w.Until(() => w.Events.Contains("event:TCP_PATH_RECEIVER_GET_TCP_SERVER:0"), "the reconnect event after the time-out");
        Assert.Contains(w.W.Android.CallsWithArgs, c => c.Method == "trackGAEvent" && (string)c.Args[0]! == "99990009");
        Assert.Single(w.Warnings, l => l.Contains("failed: no connection within 1 s", StringComparison.Ordinal));
        Assert.Empty(w.OwnErrors);
    }

    [Fact]
    public void Each_step_delivers_a_budget_of_messages_in_order_and_the_rest_follow()
    {
        var (w, server, peer) = TcpWorld.Connected();
        using (w)
        using (server)
        using (peer)
        {
            const int count = 600;
            // The count is under test: a loaded machine must not end the step on its time budget first.
            TCP.StepTimeBudget = TimeSpan.FromMinutes(1);
            for (int i = 0; i < count; i++) peer.SendMessage("m" + i);
            // Waits without running frames, so the receive thread fills the queue while nothing
            // takes messages out. All 600 are there before the step is measured.
            Assert.True(SpinWait.SpinUntil(() => w.Tcp.QueuedReceived == count, 10_000), "all frames queued");
            w.Frames(2); // one connection step
            // One step delivers the full budget and no more, which also requires the budget to be
            // below 600.
            Assert.Equal(TCP.MaxMessagesPerStep, w.Messages.Count);
            w.Until(() => w.Messages.Count == count, "the rest");
            Assert.Equal(Enumerable.Range(0, count).Select(i => "m" + i), w.Messages);
        }
    }

    [Fact]
    public void A_server_that_floods_past_the_queue_bound_is_disconnected_with_a_clear_line()
    {
        var (w, server, peer) = TcpWorld.Connected();
        using (w)
        using (server)
        using (peer)
        {
            // The disconnect callback is given only while logged in, so the wait for it below
            // depends on this.
            GlobalManager.isLogin = true;
            w.UntilNotConnecting();
            // Delivering a single message per step lets the flood fill the queue faster than the
            // scripts empty it.
            TCP.MaxMessagesPerStep = 1;
            w.Tcp.ReceiveQueueLimitBytes = 200_000;
            string text = new('x', 10_000); // 20 000 bytes as text: the bound holds ten
            try
            {
                // Forty messages of 20 000 bytes make 800 000, four times the bound, so the limit
                // is passed even though some are delivered meanwhile.
                for (int i = 0; i < 40; i++) peer.SendMessage(text);
            }
            catch (SocketException)
            {
                // the client closed first
            }
            w.Until(() => w.Events.Contains("disconnect"), "the disconnect");
            w.Until(() => w.WarningsStartingWith("RevMsgThread,Exception:TCP receive queue full") == 1, "the line");
            Assert.Contains(w.Warnings, l => l.Contains("over the limit of 200000 bytes", StringComparison.Ordinal));
            // 200 000 divided by 20 000 gives ten, so no more than ten messages may remain queued
            // after the refusal.
            Assert.True(w.Tcp.QueuedReceived <= 10);
            Assert.Empty(w.OwnErrors);
        }
    }
}
