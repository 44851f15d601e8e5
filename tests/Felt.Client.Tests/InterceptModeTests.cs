using System.Diagnostics;
using Felt.DevServer;
using Felt.Engine;
using XFramework;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>
/// Intercept mode points the client at a test environment: the intercept URL becomes the login base the
/// address service is asked at, so the game goes online there even when the configured services are down.
/// </summary>
public sealed class InterceptModeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-intercept-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_intercept_url_is_the_login_base_and_the_game_gets_online_through_it()
    {
        var services = new DevServices();
        Wait(services.StartAsync(new DevServerSettings { EventLogPath = Path.Combine(_dir, "events.jsonl") }));
        var session = ClientSession.Open(ClientArguments.Parse(["--headless", "--fixed-delta", "0.0166666666666667"]), new ClientSettings
        {
            DataPath = Path.Combine(_dir, "data"),
            // Nothing listens on the discard port of loopback: without intercept mode the client stays offline.
            ServerUrl = "http://127.0.0.1:9/",
            InterceptUrl = services.HttpBaseUrl.ToString(),
        });
        try
        {
            var world = session.World;
            world.Start();
            Assert.Equal(services.HttpBaseUrl.ToString(), Framework.ApplicationConfig.LoginUrl);
            var clock = Stopwatch.StartNew();
            while ((long)(XManager.GetOxQuickEnv()!.Run("return Core.Network.binds")[0] ?? 0L) < 1)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the client did not get online through the intercept URL");
                world.RunFrame();
                Thread.Sleep(1);
            }
            Assert.Equal(1, services.Game.BoundUserCount);
        }
        finally
        {
            session.Dispose();
            Wait(services.StopAsync());
        }
    }

    // Synchronously: the world and the scripts belong to this thread, so the test must not hop threads.
    private static void Wait(Task task) => task.GetAwaiter().GetResult();
}
