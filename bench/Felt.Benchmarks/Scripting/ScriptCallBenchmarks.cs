using BenchmarkDotNet.Attributes;
using Felt.Scripting;

namespace Felt.Benchmarks.Scripting;

/// <summary>The host's per-frame calls into the scripts: must run in nanoseconds and allocate 0 bytes.</summary>
[MemoryDiagnoser]
public class ScriptCallBenchmarks
{
    private ScriptEnvironment _environment = null!;
    private ScriptFunction _update = null!;
    private ScriptFunction _callStatic = null!;
    private ScriptFunction _callInstance = null!;

    [GlobalSetup]
    public void Setup()
    {
        _environment = new ScriptEnvironment(new ScriptEnvironmentOptions { ExposedTypes = [typeof(ScriptTarget)] });
        _environment.Run("Updater = { Update = function(deltaTime, unscaledDeltaTime) end }");
        _update = _environment.BindFunction("Updater.Update")!;
        _environment.Run("""
            local Target = CS.Felt.Benchmarks.Scripting.ScriptTarget
            local target = Target.Instance
            local add = Target.Add
            function CallStatic() for i = 1, 100 do add(i, 2) end end
            function CallInstance() for i = 1, 100 do target:Scale(i) end end
            """);
        _callStatic = _environment.BindFunction("CallStatic")!;
        _callInstance = _environment.BindFunction("CallInstance")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _environment.Dispose();

    [Benchmark(Description = "Updater.Update(dt, unscaled) into an empty function")]
    public void CallTwoFloats() => _update.Call(0.016f, 0.016f);

    [Benchmark(Description = "100 script calls of a static C# method through CS", OperationsPerInvoke = 100)]
    public void CallStaticThroughCS() => _callStatic.Call();

    [Benchmark(Description = "100 script calls of a C# instance method through CS", OperationsPerInvoke = 100)]
    public void CallInstanceThroughCS() => _callInstance.Call();

    [Benchmark(Description = "environment tick (incremental collector step)")]
    public void Tick() => _environment.Tick();
}

/// <summary>What the CS-call benchmarks call: one static and one instance method taking numbers.</summary>
public sealed class ScriptTarget
{
    public static ScriptTarget Instance { get; } = new();

    public static int Add(int a, int b) => a + b;

    public double Scale(double value) => value * 2;
}
