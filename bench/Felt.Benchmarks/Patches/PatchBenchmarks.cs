using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Felt.Benchmarks.Storage;
using Felt.Formats.Patches;
using Framework.DTGEN;

namespace Felt.Benchmarks.Patches;

/// <summary>Peak memory and patch size beside the times.</summary>
public sealed class PatchColumnsConfig : ManualConfig
{
    public PatchColumnsConfig()
    {
        AddColumn(new FigureColumn("Peak memory", ".peak", "peak resident memory of the run (ours: what it adds to the process)", FigureColumn.Megabytes));
        AddColumn(new FigureColumn("Patch size", ".size", "bytes of the patch written", FigureColumn.Bytes));
    }
}

/// <summary>
/// Applying a patch of about 5 % changes to a 64 MB file, file to file: BinaryPatchUtility.Apply against
/// Debian's bspatch, both on the patch Debian's bsdiff made. Targets: not slower than bspatch; peak memory
/// under 64 MB whatever the file size (bspatch holds both files whole).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[Config(typeof(PatchColumnsConfig))]
public class PatchApplyBenchmarks
{
    private string _patch = null!;
    private string _out = null!;

    [GlobalSetup]
    public void Setup()
    {
        PatchBenchData.EnsurePair();
        _patch = Path.Combine(PatchBenchData.Root, $"debian-{PatchBenchData.Megabytes}mb.patch");
        if (!File.Exists(_patch))
        {
            Tool.Run("bsdiff", PatchBenchData.Root, PatchBenchData.OldFile, PatchBenchData.NewFile, _patch + ".part");
            File.Move(_patch + ".part", _patch);
        }
        _out = Path.Combine(PatchBenchData.Root, "applied.bin");
        PatchBenchData.Record(nameof(DebianBspatch) + ".peak", PatchBenchData.ToolPeak("bspatch", PatchBenchData.OldFile, _out, _patch));
        PatchBenchData.Record(nameof(Apply) + ".peak", PatchBenchData.InProcessPeak(Apply));
        if (new FileInfo(_out).Length != new FileInfo(PatchBenchData.NewFile).Length) throw new InvalidOperationException("the patch did not give the new file");
    }

    [Benchmark(Baseline = true, Description = "bspatch")]
    public void DebianBspatch() => Tool.Run("bspatch", PatchBenchData.Root, PatchBenchData.OldFile, _out, _patch);

    [Benchmark(Description = "BinaryPatchUtility.Apply")]
    public void Apply()
    {
        using var input = new FileStream(PatchBenchData.OldFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = new FileStream(_out, FileMode.Create, FileAccess.Write, FileShare.None, BinaryPatchUtility.BufferSize);
        BinaryPatchUtility.Apply(input, () => new FileStream(_patch, FileMode.Open, FileAccess.Read, FileShare.Read), output);
    }
}

/// <summary>
/// Making the patch of the same pair: our encoder against Debian's bsdiff, each reading the files and
/// writing the patch. Targets: patch size within 5 % of bsdiff's; peak memory at most bsdiff's; allocated
/// a small multiple of the pair (the suffix array's 4 bytes per old byte, the files read, little more).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
[Config(typeof(PatchColumnsConfig))]
public class PatchCreateBenchmarks
{
    private string _debianOut = null!;
    private string _ourOut = null!;

    [GlobalSetup]
    public void Setup()
    {
        PatchBenchData.EnsurePair();
        _debianOut = Path.Combine(PatchBenchData.Root, "debian-run.patch");
        _ourOut = Path.Combine(PatchBenchData.Root, "our-run.patch");
    }

    [GlobalSetup(Target = nameof(DebianBsdiff))]
    public void SetupDebian()
    {
        Setup();
        PatchBenchData.Record(nameof(DebianBsdiff) + ".peak", PatchBenchData.ToolPeak("bsdiff", PatchBenchData.OldFile, PatchBenchData.NewFile, _debianOut));
        PatchBenchData.Record(nameof(DebianBsdiff) + ".size", new FileInfo(_debianOut).Length);
    }

    [GlobalSetup(Target = nameof(Create))]
    public void SetupOurs()
    {
        Setup();
        PatchBenchData.Record(nameof(Create) + ".peak", PatchBenchData.InProcessPeak(Create));
        PatchBenchData.Record(nameof(Create) + ".size", new FileInfo(_ourOut).Length);
    }

    [Benchmark(Baseline = true, Description = "bsdiff")]
    public void DebianBsdiff() => Tool.Run("bsdiff", PatchBenchData.Root, PatchBenchData.OldFile, PatchBenchData.NewFile, _debianOut);

    [Benchmark(Description = "BsDiff.Create")]
    public void Create()
    {
        var old = File.ReadAllBytes(PatchBenchData.OldFile);
        var @new = File.ReadAllBytes(PatchBenchData.NewFile);
        using var output = new FileStream(_ourOut, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        BsDiff.Create(old, @new, output);
    }
}
