extern alias client;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using client::Felt.Client;
using XFramework;

namespace Felt.Benchmarks.Game;

/// <summary>
/// One frame of the whole client at the table in steady state: headless, seated through Quick seat,
/// bots slow enough (a minute) that no event arrives while it is measured, so a frame is the countdown
/// ring, the scripts' update and the UI. Real time, not a fixed step: the heartbeats and lobby requests
/// keep their pace (a fixed step this fast would send them faster than the server allows). Goal: under 2 ms and no managed allocation per frame. The
/// setup also prints the Lua heap growth per frame (the scripts' garbage) over 600 frames.
/// </summary>
[MemoryDiagnoser]
public class TableFrameBenchmarks
{
    private string _dir = "";
    private ClientSession? _session;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("felt-bench-table-").FullName;
        var services = Path.Combine(_dir, "devserver.settings.json");
        File.WriteAllText(services, """{ "httpPort": 0, "gamePort": 0, "holdem": { "botDelayMinMs": 60000, "botDelayMaxMs": 60000, "handPauseMs": 0, "turnTimeMs": 600000 } }""");
        _session = ClientSession.Open(ClientArguments.Parse(["--headless"]),
            new ClientSettings { DataPath = Path.Combine(_dir, "data"), DevServerSettingsPath = services });
        var world = _session.World;
        world.Start();
        var clock = Stopwatch.StartNew();
        while (Eval("App and App.screen") is not "lobby" || (long)(Eval("#App.lobby.tables") ?? 0L) == 0)
        {
            world.RunFrame();
            Thread.Sleep(1);
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no lobby");
        }
        XManager.GetOxQuickEnv()!.Run("require('Games.Common.Ui').Press(App.lobby.quick)");
        while (Eval("App.table and App.table.model.hand or 0") is 0L || (long)Eval("App.table.model.toAct")! < 0)
        {
            world.RunFrame();
            Thread.Sleep(1);
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("no hand at the table");
        }
        // Let the deal's animations end.
        for (var i = 0; i < 120; i++) world.RunFrame();
        // The host runs the Lua collector on its own schedule: frames in which it ran (the heap shrank) are left out.
        double grown = 0;
        var frames = 0;
        for (var i = 0; i < 600; i++)
        {
            var start = (double)Eval("collectgarbage('count')")!;
            world.RunFrame();
            var end = (double)Eval("collectgarbage('count')")!;
            if (end < start) continue;
            grown += end - start;
            frames++;
        }
        // Each probe itself leaves a little garbage (the call's result); a probe with no frame between measures it.
        var p0 = (double)Eval("collectgarbage('count')")!;
        var p1 = (double)Eval("collectgarbage('count')")!;
        Console.WriteLine($"// Lua garbage at the table: {Math.Max(0, grown / frames - Math.Max(0, p1 - p0)) * 1024:0} bytes per frame over {frames} frames");
    }

    private static object? Eval(string expression) => XManager.GetOxQuickEnv()!.Run("return " + expression)[0];

    [Benchmark]
    public void TableFrame() => _session!.World.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _session?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
