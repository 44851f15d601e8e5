using System.Collections;
using BenchmarkDotNet.Attributes;
using Felt.Engine;

namespace Felt.Benchmarks.Engine;

/// <summary>Cost of one headless frame with many live behaviours or waiting routines.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private World _world = null!;

    [Params(10_000)]
    public int Count;

    public sealed class EmptyUpdate : Behaviour
    {
        protected internal override void OnUpdate() { }
    }

    public sealed class RoutineHost : Behaviour;

    private static IEnumerator WaitFrames()
    {
        while (true) yield return null;
    }

    private void NewWorld() =>
        _world = new World(new WorldOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "felt-bench"),
            Clock = new FixedStepClock(1.0 / 60),
            Reachability = NetworkReachability.ViaLocalNetwork,
        });

    [GlobalSetup(Target = nameof(UpdateFrame))]
    public void SetupUpdates()
    {
        NewWorld();
        for (var i = 0; i < Count; i++) new SceneObject(_world, "o" + i).AddComponent<EmptyUpdate>();
        for (var i = 0; i < 3; i++) _world.RunFrame(); // starts run, lists settle
    }

    [GlobalSetup(Target = nameof(RoutineFrame))]
    public void SetupRoutines()
    {
        NewWorld();
        var host = new SceneObject(_world, "host").AddComponent<RoutineHost>();
        for (var i = 0; i < Count; i++) host.StartRoutine(WaitFrames());
        for (var i = 0; i < 3; i++) _world.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One frame dispatching one empty update to each of <see cref="Count"/> behaviours.</summary>
    [Benchmark]
    public void UpdateFrame() => _world.RunFrame();

    /// <summary>One frame resuming <see cref="Count"/> routines that each wait a frame.</summary>
    [Benchmark]
    public void RoutineFrame() => _world.RunFrame();
}
