using BenchmarkDotNet.Attributes;
using Felt.Engine;

namespace Felt.Benchmarks.Assets;

/// <summary>
/// Opening a 20 MB bundle of 500 assets and loading one of them, synchronously and in the
/// background, against reading the same file whole with File.ReadAllBytes (the limit). Opening
/// reads only the header and table of contents, so the bundle paths should cost a small part of it.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int Assets = 500;
    private const int AssetSize = 40 * 1024;
    private const int Offset = 36;
    private World _world = null!;
    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "felt-bench"),
            Clock = new FixedStepClock(1.0 / 60),
            Reachability = NetworkReachability.ViaLocalNetwork,
        });
        _world.Start();
        var rng = new Random(1);
        var w = new BundleWriter("big");
        for (var i = 0; i < Assets; i++)
        {
            var bytes = new byte[AssetSize];
            rng.NextBytes(bytes); // incompressible: the file really is 20 MB
            w.Add("asset" + i, AssetKind.Text, DataValue.NewMap().With("bytes", DataValue.Blob(bytes)));
        }
        _path = Path.Combine(Path.GetTempPath(), "felt-bench-big.bundle");
        w.WriteFile(_path, Offset);
        File.ReadAllBytes(_path); // warm the file cache for every method alike
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        File.Delete(_path);
    }

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(_path).Length;

    [Benchmark]
    public int OpenAndLoadOne()
    {
        var b = Bundles.LoadFile(_path, 0, Offset)!;
        var n = b.Load<TextAsset>("asset250")!.Bytes.Length;
        b.Unload(unloadAssets: true);
        return n;
    }

    [Benchmark]
    public int OpenAndLoadOneAsync()
    {
        var open = Bundles.LoadFileAsync(_path, 0, Offset);
        while (!open.IsDone) _world.RunFrame();
        var load = open.Bundle!.LoadAsync<TextAsset>("asset250");
        while (!load.IsDone) _world.RunFrame();
        var n = ((TextAsset)load.Asset!).Bytes.Length;
        open.Bundle.Unload(unloadAssets: true);
        return n;
    }

    [Benchmark]
    public int OpenOnly()
    {
        var b = Bundles.LoadFile(_path, 0, Offset)!;
        var n = b.EntryCount;
        b.Unload(unloadAssets: true);
        return n;
    }
}
