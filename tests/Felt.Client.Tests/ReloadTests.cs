/*
 * Reloads a headless client session and compares the second session with the first. The first one
 * runs its 30 frames, gets an extra scene object and is asked to reload; Reload then returns the
 * session that takes its place. The checks cover what was carried over, what was dropped, and that
 * the scripts run again under a new XManager.
 */
using Felt.Engine;
using XFramework;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>A script author's reload: a fresh session on the same window, sound output and services.</summary>
public sealed class ReloadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-reload-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_reload_drops_the_old_world_keeps_the_backends_and_services_and_runs_the_scripts_again()
    {
        var first = ClientSession.Open(ClientArguments.Parse(["--headless", "--frames", "30", "--fixed-delta", "0.0166666666666667"]),
            new ClientSettings { DataPath = Path.Combine(_dir, "data") });
        // Stays null until Reload returns, so the finally block disposes the first session after
        // an early failure and its successor otherwise.
        ClientSession? second = null;
        try
        {
            first.Run();
            var spawned = new SceneObject(first.World, "MadeByTheOldScripts");
            var oldHost = XManager.Instance;
            Assert.NotNull(oldHost);

            first.RequestReload();
            Assert.True(first.ReloadRequested);
            second = first.Reload();

            Assert.NotSame(first.World, second.World);
            Assert.Same(first.World.Display, second.World.Display);
            Assert.Same(first.Services, second.Services);
            Assert.Null(second.World.FindObject("MadeByTheOldScripts"));
            // The variable still holds its reference; the object's conversion to bool is what
            // turns false.
            Assert.False(spawned);
            Assert.Equal(30, second.FramesRun);

            // The new scripts run: one frame of the new session is enough to see them.
            second.RequestStop();
            // The stop is requested beforehand so that Run returns by itself.
            second.Run();
            Assert.NotNull(XManager.Instance);
            Assert.NotSame(oldHost, XManager.Instance);
            // A missing counter counts as 0 and fails the comparison instead of the cast.
            Assert.True((long)(XManager.GetOxQuickEnv()!.Run("return Main.frames")[0] ?? 0L) > 0);
            Assert.False(second.ReloadRequested);
        }
        finally
        {
            (second ?? first).Dispose();
        }
    }
}
