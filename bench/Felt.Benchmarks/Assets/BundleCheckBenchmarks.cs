using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Felt.Benchmarks.Storage;
using Felt.Engine;
using Felt.Formats.Bundles;

namespace Felt.Benchmarks.Assets;

/// <summary>
/// The merge's check of a module's bundle: the content hash of the data after its offset, streamed
/// (BundleLayout.CheckFile, what each try runs per bundle) against md5sum of the whole file. A 20 MB
/// bundle of incompressible assets; the check should cost about what md5sum does, with flat memory.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
public class BundleCheckBenchmarks
{
    private string _path = null!;
    private BundleRow _row = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1);
        var w = new BundleWriter("game");
        for (var i = 0; i < 500; i++)
        {
            var bytes = new byte[40 * 1024];
            rng.NextBytes(bytes);
            w.Add("asset" + i, AssetKind.Text, DataValue.NewMap().With("bytes", DataValue.Blob(bytes)));
        }
        Directory.CreateDirectory(StorageBenchData.Root);
        _path = Path.Combine(StorageBenchData.Root, "game");
        var hash = w.WriteFile(_path, DataOffset.For("game"));
        _row = new BundleRow("game", hash.ToString(), []);
        File.ReadAllBytes(_path); // warm the file cache for both alike
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true, Description = "md5sum")]
    public string Md5sum() => Tool.Run("md5sum", StorageBenchData.Root, _path)[..32];

    [Benchmark(Description = "BundleLayout.CheckFile (streamed)")]
    public bool CheckFile() => BundleLayout.CheckFile(_path, _row) is null;
}
