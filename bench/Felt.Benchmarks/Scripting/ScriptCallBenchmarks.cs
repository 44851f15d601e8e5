using BenchmarkDotNet.Attributes;
using Felt.Scripting;

namespace Felt.Benchmarks.Scripting;

/// <summary>The host's per-frame calls into the scripts: must run in nanoseconds and allocate 0 bytes.</summary>
[MemoryDiagnoser]
public class ScriptCallBenchmarks
{
    private ScriptEnvironment _environment = null!;
    private ScriptFunction _update = null!;

    [GlobalSetup]
    public void Setup()
    {
        _environment = new ScriptEnvironment();
        _environment.Run("Updater = { Update = function(deltaTime, unscaledDeltaTime) end }");
        _update = _environment.BindFunction("Updater.Update")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _environment.Dispose();

    [Benchmark(Description = "Updater.Update(dt, unscaled) into an empty function")]
    public void CallTwoFloats() => _update.Call(0.016f, 0.016f);

    [Benchmark(Description = "environment tick (incremental collector step)")]
    public void Tick() => _environment.Tick();
}
