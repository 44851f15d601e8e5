/*
 * Times the script host's per-frame and event calls into Lua, from the cheapest path to the full
 * one. HostRig writes a script into a temporary folder, starts a World over it and then creates
 * and initializes the XManager. Both benchmark classes build a rig in setup and dispose it in
 * cleanup. Script functions and broadcasts are reached through static members, so the rig has to
 * be up before anything is bound or sent. In HostFrameBenchmarks each benchmark adds a layer to
 * the same three calls, so the gap between neighbours is that layer's cost.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.Formats.Scripts;
using Felt.Scripting;
using Framework;
using KeraLua;
using XFramework;

namespace Felt.Benchmarks.Host;

/// <summary>A headless world whose script host runs the given "Core.Main" from a temporary packaged folder.</summary>
internal sealed class HostRig : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "felt-bench-host-" + Guid.NewGuid().ToString("N"));

    public HostRig(string main)
    {
        var packaged = Path.Combine(_root, "packaged");
        // The path is derived from the module name by ScriptPaths, and its folder is created first
        // because WriteAllBytes does not create folders.
        var file = Path.Combine(packaged, ScriptPaths.RelativePath("Core.Main") + ScriptPaths.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, ScriptFile.Encrypt(main, Encoding.UTF8.GetBytes(ScriptFile.DefaultKey)));
        World = new World(new WorldOptions
        {
            DataPath = Path.Combine(_root, "data"),
            PackagedContentPath = packaged,
            Clock = new FixedStepClock(1.0 / 60),
            Reachability = NetworkReachability.ViaLocalNetwork,
        });
        // Order matters: settings are configured before the world starts, and Instance is read
        // only after CreateXManager has run.
        ApplicationConfig.Configure(new FrameworkSettings());
        World.Start();
        XManager.CreateXManager();
        Host = XManager.Instance!;
        Host.Initialize();
    }

    public World World { get; }
    public XManager Host { get; }

    public void Dispose()
    {
        // Teardown reverses construction, with the folder last so that host and world are done
        // with it. An IOException only leaves a temporary folder behind instead of failing the
        // run.
        Host.Dispose();
        World.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The host's per-frame calls into empty script functions (Update, LateUpdate, CoroutineUpdate), side by
/// side with a bare KeraLua loop making the same three protected calls. Goal: within 1.5x of the bare
/// loop and 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class HostFrameBenchmarks
{
    private const string EmptyMain = """
        XFramework = { TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} }
        Main = { Entry = function() end }
        Updater = {
            Update = function(deltaTime, unscaledDeltaTime) end,
            LateUpdate = function() end,
            CoroutineUpdate = function() end,
        }
        """;

    private HostRig _rig = null!;
    private ScriptFunction _update = null!;
    private ScriptFunction _late = null!;
    private ScriptFunction _coroutine = null!;
    /// <summary>
    /// Never reset, so frame numbers keep rising across iterations and the collection on every
    /// 100th frame is averaged into the time per step.
    /// </summary>
    private int _frame;

    private Lua _bare = null!;
    private int _bareUpdate, _bareLate, _bareCoroutine;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new HostRig(EmptyMain);
        var env = XManager.GetOxQuickEnv()!;
        _update = env.BindFunction("Updater.Update")!;
        _late = env.BindFunction("Updater.LateUpdate")!;
        _coroutine = env.BindFunction("Updater.CoroutineUpdate")!;

        // A separate Lua state with functions of the same shape as the script's: two parameters,
        // none, none.
        _bare = new Lua();
        _bare.DoString("function U(a, b) end function L() end function C() end");
        _bareUpdate = Ref("U");
        _bareLate = Ref("L");
        _bareCoroutine = Ref("C");
    }

    private int Ref(string global)
    {
        // GetGlobal pushes the function; Ref pops it and returns its integer key in the registry,
        // so the timed loop does no lookup by name.
        _bare.GetGlobal(global);
        return _bare.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rig.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare KeraLua: 3 pcalls (2 floats, none, none)")]
    public void BareThreeCalls()
    {
        var l = _bare;
        // Each PCall pops the function and its arguments and asks for no results, so the stack is
        // level again before the next call.
        l.RawGetInteger(LuaRegistry.Index, _bareUpdate);
        l.PushNumber(0.016f);
        l.PushNumber(0.016f);
        l.PCall(2, 0, 0);
        l.RawGetInteger(LuaRegistry.Index, _bareLate);
        l.PCall(0, 0, 0);
        l.RawGetInteger(LuaRegistry.Index, _bareCoroutine);
        l.PCall(0, 0, 0);
    }

    [Benchmark(Description = "bound functions: the 3 calls unguarded")]
    public void BoundThreeCalls()
    {
        _update.Call(0.016f, 0.016f);
        _late.Call();
        _coroutine.Call();
    }

    [Benchmark(Description = "host: the 3 guarded calls")]
    public void HostThreeCalls()
    {
        // Update goes straight through the guard because UpdateStep would add the tick and the
        // collection, which HostFrameStep measures.
        XManager.SafeDoActionFloatFloat(_update, 0.016f, 0.016f);
        _rig.Host.LateUpdateStep();
        _rig.Host.CoroutineStep();
    }

    [Benchmark(Description = "host: full frame step (tick, collection every 100th, 3 calls)")]
    public void HostFrameStep()
    {
        var host = _rig.Host;
        host.UpdateStep(++_frame, 0.016f, 0.016f);
        host.LateUpdateStep();
        host.CoroutineStep();
    }
}

/// <summary>Script events with two values through the dispatcher table, looked up anew for each broadcast.</summary>
[MemoryDiagnoser]
public class BroadcastBenchmarks
{
    /// <summary>
    /// Held for Cleanup only; the benchmark itself calls a static method.
    /// </summary>
    private HostRig _rig = null!;

    [GlobalSetup]
    public void Setup() => _rig = new HostRig("""
        XFramework = { TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {},
            Messager = { BroadcastLuaFun = function(self, name, a, b) end } }
        Main = { Entry = function() end }
        """);

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(Description = "MessagerForQuickWrapper.BroadcastLuaFun(name, float, float)")]
    public void BroadcastTwoValues() => MessagerForQuickWrapper.BroadcastLuaFun("DTGEN_DOWNLOAD_PROGRESS", 1024f, 4096f);
}
