using System.Diagnostics;
using Felt.Engine;
using XFramework;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>
/// The client as a player starts it, with no configuration: the demo scripts find the embedded game
/// server through the address service, bind, keep the connection alive, come back after the server
/// restarts, and their events reach the event log.
/// </summary>
public sealed class DemoNetworkRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _dir = Directory.CreateTempSubdirectory("felt-network-").FullName;
    private readonly List<(LogKind Kind, string Text)> _log = [];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static long Number(string expression) => (long)(XManager.GetOxQuickEnv()!.Run("return " + expression)[0] ?? 0L);

    /// <summary>Runs frames (with a short pause each, so the worker threads and the services get their turn) until the condition holds.</summary>
    private void RunUntil(World world, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
            {
                lock (_log) Assert.Fail("timed out waiting for " + what + "; the log ends:\n" + string.Join("\n", _log.Select(l => l.Text).Where(l => !l.Contains("Main: ", StringComparison.Ordinal)).TakeLast(60)));
            }
            world.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>A headless client on the embedded services with a fixed frame delta, its log recorded.</summary>
    private ClientSession Open(string data)
    {
        var session = ClientSession.Open(ClientArguments.Parse(["--headless", "--fixed-delta", "0.0166666666666667"]),
            new ClientSettings { DataPath = data });
        EngineLog.Notified += Record;
        return session;
    }

    [Fact]
    public void The_demo_connects_binds_keeps_alive_and_survives_a_server_restart()
    {
        string data = Path.Combine(_dir, "data");
        var session = Open(data);
        try
        {
            var world = session.World;
            var services = session.Services!.Services;
            world.Start();

            RunUntil(world, () => Number("Core.Network.binds") == 1, "the first bind");
            Assert.True(Framework.GlobalManager.isLogin);
            Assert.Equal(1, services.Game.BoundUserCount);
            RunUntil(world, () => Number("Core.Network.heartbeatAnswers") >= 2, "heartbeat answers");
            // The web call and the image download of the demo went through as well.
            RunUntil(world, () => XManager.GetOxQuickEnv()!.Run("return Core.Network.avatarSize")[0] is "64x64", "the avatar");

            Restart(services);
            RunUntil(world, () => Number("Core.Network.binds") == 2, "the bind after the restart");
            Assert.Equal(2L, Number("Core.Network.connections"));
            Assert.Equal(1, services.Game.BoundUserCount);
            long answers = Number("Core.Network.heartbeatAnswers");
            RunUntil(world, () => Number("Core.Network.heartbeatAnswers") > answers, "a heartbeat answer on the new connection");

            lock (_log)
            {
                Assert.Contains(_log, l => l.Text.EndsWith("TCP need reconnect!!!", StringComparison.Ordinal));
                Assert.Contains(_log, l => l.Text.EndsWith("Network: reconnected", StringComparison.Ordinal));
            }
        }
        finally
        {
            EngineLog.Notified -= Record;
            session.Dispose();
        }

        // Two hellotcp successes went to the event log (its file lives in the data folder).
        string[] events = File.ReadAllLines(Path.Combine(data, "devserver-events.jsonl"));
        Assert.True(events.Count(l => l.Contains("\"event_id\":99990025", StringComparison.Ordinal)) >= 2, string.Join("\n", events));
        // The lost connection is reported as the worker threads' errors; nothing else went wrong.
        string crashes = Path.Combine(data, Felt.AndroidSide.AndroidSide.CrashReportFile);
        foreach (string report in File.Exists(crashes) ? File.ReadAllLines(crashes) : [])
            Assert.Matches("(RevMsgThread|SendMsgThread),Exception", report);
        lock (_log) Assert.DoesNotContain(_log, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void A_first_connection_that_fails_is_retried_with_growing_waits_until_the_demo_is_online()
    {
        var session = Open(Path.Combine(_dir, "data"));
        try
        {
            var world = session.World;
            var services = session.Services!.Services;
            services.Game.Fault = Felt.DevServer.Game.FaultMode.Drop; // every connection closed before its seed
            Framework.GlobalManager.isLogin = false; // a session earlier in this process may have logged in
            world.Start();

            RunUntil(world, () => Retries() >= 3, "three retries");
            Assert.Equal(0L, Number("Core.Network.binds"));
            Assert.False(Framework.GlobalManager.isLogin);
            lock (_log)
            {
                var waits = _log.Where(l => l.Text.Contains("Network: could not connect to the game server", StringComparison.Ordinal))
                    .Select(l => l.Text[(l.Text.LastIndexOf("about ", StringComparison.Ordinal) + 6)..]).Take(3).ToList();
                Assert.Equal(["3 s", "6 s", "12 s"], waits);
            }

            services.Game.Fault = Felt.DevServer.Game.FaultMode.None;
            RunUntil(world, () => Number("Core.Network.binds") == 1, "the bind once the server accepts");
            Assert.True(Framework.GlobalManager.isLogin);
            Assert.Equal(3L, Number("Core.Network.retryDelay")); // back to the first wait
        }
        finally
        {
            EngineLog.Notified -= Record;
            session.Dispose();
        }
    }

    private int Retries()
    {
        lock (_log) return _log.Count(l => l.Text.Contains("Network: could not connect to the game server", StringComparison.Ordinal));
    }

    // Synchronously: the world and the scripts belong to this thread, so the test must not hop threads.
    private static void Restart(Felt.DevServer.DevServices services) => services.RestartGameServerAsync().GetAwaiter().GetResult();

    private void Record(string condition, string trace, LogKind kind)
    {
        lock (_log) _log.Add((kind, condition));
    }
}
