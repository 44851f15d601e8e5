/*
 * Drives a headless client session on a temporary data folder and reads script state back through
 * `Eval`, which runs a Lua expression in the environment current at that moment. The first test
 * follows exact counters through start, 250 frames, a restart and the quit; the second checks that
 * settings reach the framework. Both hook the log after opening the session and before starting
 * its world.
 */
using Felt.Engine;
using XFramework;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>The client, headless, running the demo scripts from its packaged content through the real world.</summary>
public sealed class DemoScriptRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-demo-").FullName;
    private readonly List<(LogKind Kind, string Text)> _log = [];

    public void Dispose() => TestFolders.Delete(_dir);

    /// <summary>
    /// Fetches the environment on each call, so after a restart it reads the new one. Lua integers
    /// arrive as `long`, hence the `1L` style of the expected values.
    /// </summary>
    private object? Eval(string expression) => XManager.GetOxQuickEnv()!.Run("return " + expression)[0];

    [Fact]
    public void The_demo_scripts_start_run_each_frame_restart_and_quit()
    {
        var args = ClientArguments.Parse(["--headless", "--fixed-delta", "0.0166666666666667"]);
        var session = ClientSession.Open(args, new ClientSettings { DataPath = Path.Combine(_dir, "data") });
        var world = session.World;
        EngineLog.Notified += (c, _, k) => _log.Add((k, c));

        world.Start();
        Assert.Equal(1L, Eval("Main.entries"));
        Assert.Equal(1L, Eval("Main.coroutineSteps")); // the first step runs as the host starts
        Assert.Equal("Scripts demo-1 / app 5.319", world.FindFirst<SplashScreen>()!.Subtitle); // the scripts drive the screen

        // The coroutine already stepped once at start, so 250 frames bring it to 251. The slow
        // frames come every 62; the next would be 310, past the end of this loop.
        for (var i = 0; i < 250; i++) world.RunFrame();
        Assert.Equal(250L, Eval("Main.frames"));
        Assert.Equal(250L, Eval("Main.lateUpdates"));
        Assert.Equal(251L, Eval("Main.coroutineSteps"));
        Assert.Equal(new object[] { 62L, 124L, 186L, 248L }, ((NLua.LuaTable)Eval("Main.slowFrames")!).Values.Cast<object>().ToArray());
        var host = XManager.Instance!;
        Assert.Equal(2, host.FullCollections); // frames 100 and 200

        var before = XManager.GetOxQuickEnv()!;
        // The restart is only requested here: the old environment stays current until the next
        // frame replaces and disposes it.
        host.RestartXManager();
        Assert.Same(before, XManager.GetOxQuickEnv());
        world.RunFrame();
        var after = XManager.GetOxQuickEnv()!;
        Assert.True(before.IsDisposed);
        Assert.NotSame(before, after);
        Assert.Equal(1L, Eval("Main.entries"));
        Assert.Equal(0L, Eval("Main.frames")); // a fresh environment: the new scripts' first update is next frame
        world.RunFrame();
        Assert.Equal(1L, Eval("Main.frames"));

        // Disposing runs the quit. `Assert.Single` covers the log since the start, so it also
        // proves that the restart logged no quit.
        session.Dispose();
        Assert.True(after.IsDisposed);
        Assert.Single(_log, l => l.Text.EndsWith("Main.OnApplicationQuit", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.Kind is LogKind.Error or LogKind.Exception);
        Assert.False(File.Exists(Path.Combine(_dir, "data", Felt.AndroidSide.AndroidSide.CrashReportFile)));
    }

    [Fact]
    public void The_android_side_answers_from_the_settings()
    {
        var session = ClientSession.Open(ClientArguments.Parse(["--headless"]),
            new ClientSettings { DataPath = Path.Combine(_dir, "data"), OpenLog = "false", InterceptUrl = "http://127.0.0.1:9/logs" });
        EngineLog.Notified += (c, _, k) => _log.Add((k, c));
        using (session)
        {
            session.World.Start();
            Assert.Equal("http://127.0.0.1:9/logs/", Framework.ApplicationConfig.LoginUrl);
            Assert.NotNull(session.World.FindObject("LogReporter"));
            Assert.Equal("false", Framework.AndroidCalls.TexasAndroidManager<string>("getOpenLog"));
        }
    }
}
