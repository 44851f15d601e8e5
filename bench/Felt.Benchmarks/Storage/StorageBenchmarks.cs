/*
 * Measures file work against command-line tools: unpacking an archive, MD5 of one large file, and
 * zlib both ways. Each class's set-up gets its input from StorageBenchData and keeps the paths in
 * fields, so the timed methods do little beyond the work itself. The unzip set-ups also measure
 * peak memory outside the timed runs and record it under the benchmark method's name plus a
 * suffix, which the columns of UnzipColumnsConfig refer to. The tools run through Tool.Run as
 * separate processes, so their times include process start, while the C# methods run inside the
 * benchmark process.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Felt.Benchmarks.Patches;
using Framework;

namespace Felt.Benchmarks.Storage;

/// <summary>Peak memory beside the times.</summary>
public sealed class UnzipColumnsConfig : ManualConfig
{
    public UnzipColumnsConfig()
    {
        // The suffix must match the end of the keys passed to PatchBenchData.Record: the set-ups
        // below record "DebianUnzip.peak" and "ZipHelperUnzip.peak".
        AddColumn(new FigureColumn("Peak memory", ".peak", "peak resident memory of a run (unzip: the whole process, by GNU time; ours: what a call adds to a process that has unzipped before)", FigureColumn.Mebibytes));
        // Only ZipHelperUnzip records a ".firstPeak" figure; the external tool has no first call
        // inside this process.
        AddColumn(new FigureColumn("First call", ".firstPeak", "what the process's first call adds, with loading and compiling the code", FigureColumn.Mebibytes));
    }
}

/// <summary>
/// Unpacking an archive of mixed files into a fresh folder: ZipHelper against Debian's unzip -o.
/// Targets: within 1.2x of unzip's wall time; under 16 MiB peak, with no forced collection.
/// FELT_BENCH_ZIP_MB sets the tree size (default 200).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
[Config(typeof(UnzipColumnsConfig))]
public class UnzipBenchmarks
{
    private string _archive = null!;
    private string _out = null!;

    public static IEnumerable<int> Sizes => [StorageBenchData.Megabytes("FELT_BENCH_ZIP_MB", 200)];

    [ParamsSource(nameof(Sizes))]
    public int TreeMB;

    [GlobalSetup]
    public void Setup()
    {
        _archive = StorageBenchData.MixedArchive(TreeMB);
        _out = Path.Combine(StorageBenchData.Root, "unzip-out");
    }

    /// <summary>
    /// A set-up with a Target replaces the untargeted one for that benchmark, so this method has to
    /// call Setup itself or the paths would still be null.
    /// </summary>
    [GlobalSetup(Target = nameof(DebianUnzip))]
    public void SetupDebian()
    {
        Setup();
        FreshFolder();
        Directory.CreateDirectory(_out);
        PatchBenchData.Record(nameof(DebianUnzip) + ".peak", PatchBenchData.ToolPeak("unzip", "-q", "-o", _archive, "-d", _out));
    }

    [GlobalSetup(Target = nameof(ZipHelperUnzip))]
    public void SetupOurs()
    {
        Setup();
        FreshFolder();
        // The order matters: the first call also pays for loading and compiling the code, so it is
        // recorded as ".firstPeak", and only the second gives ".peak". Measuring ".peak" first
        // would mix the two costs.
        PatchBenchData.Record(nameof(ZipHelperUnzip) + ".firstPeak", PatchBenchData.InProcessPeak(() => ZipHelperUnzip()));
        // The first call has filled the folder; without this the second would unpack over existing
        // files.
        FreshFolder();
        PatchBenchData.Record(nameof(ZipHelperUnzip) + ".peak", PatchBenchData.InProcessPeak(() => ZipHelperUnzip()));
    }

    /// <summary>
    /// Runs before each iteration and outside its timing, so deleting the previous tree is not
    /// counted and each run unpacks into a folder that does not exist yet.
    /// </summary>
    [IterationSetup]
    public void FreshFolder()
    {
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
    }

    [Benchmark(Baseline = true, Description = "unzip -o")]
    public void DebianUnzip()
    {
        Directory.CreateDirectory(_out);
        Tool.Run("unzip", _out, "-q", "-o", _archive, "-d", _out);
    }

    /// <summary>
    /// A false result throws, so a failed unpack cannot pass for a fast one.
    /// </summary>
    [Benchmark(Description = "ZipHelper.UnzipFile")]
    public bool ZipHelperUnzip() => ZipHelper.UnzipFile(_archive, _out) ? true : throw new InvalidOperationException("the archive did not unpack");
}

/// <summary>
/// MD5 of a large file: the streamed digest of the hot update and the whole-array digest against md5sum.
/// Target: within 1.1x, the streamed one with flat memory. FELT_BENCH_MD5_MB sets the size (default 1024).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
public class Md5Benchmarks
{
    private string _file = null!;

    public static IEnumerable<int> Sizes => [StorageBenchData.Megabytes("FELT_BENCH_MD5_MB", 1024)];

    [ParamsSource(nameof(Sizes))]
    public int FileMB;

    [GlobalSetup]
    public void Setup() => _file = StorageBenchData.BigFile("md5", FileMB);

    /// <summary>
    /// md5sum prints the digest, then the file name. A digest of 128 bits is 32 hex digits, so the
    /// slice keeps just those; shorter output throws.
    /// </summary>
    [Benchmark(Baseline = true, Description = "md5sum")]
    public string Md5sum() => Tool.Run("md5sum", StorageBenchData.Root, _file)[..32];

    [Benchmark(Description = "MD5Util.GetFileMD5 (streamed)")]
    public string Streamed() => MD5Util.GetFileMD5(_file);

    /// <summary>
    /// Reading is inside the timing, and the array is as large as the file. ReadAllBytes refuses
    /// files of 2 GiB or more, which bounds the size this benchmark can be given.
    /// </summary>
    [Benchmark(Description = "MD5Util.GetBytesMD5 (file read whole)")]
    public string WholeArray() => MD5Util.GetBytesMD5(File.ReadAllBytes(_file));
}

/// <summary>
/// zlib at the default level, file to file, against Python's zlib; plus the in-memory forms.
/// Target: within 1.2x. FELT_BENCH_ZLIB_MB sets the size (default 100).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ZLibBenchmarks
{
    /// <summary>
    /// With -c, Python puts "-c" itself in argv[0], so the input path is argv[1] and the output
    /// path argv[2]. No level is passed, which leaves zlib at its default.
    /// </summary>
    private const string PythonCompress = "import sys, zlib; open(sys.argv[2], 'wb').write(zlib.compress(open(sys.argv[1], 'rb').read()))";
    private const string PythonInflate = "import sys, zlib; open(sys.argv[2], 'wb').write(zlib.decompress(open(sys.argv[1], 'rb').read()))";

    private string _plain = null!;
    private string _packed = null!;
    private byte[] _plainBytes = null!;
    private byte[] _packedBytes = null!;
    private string _out = null!;
    private string _python = null!;

    public static IEnumerable<int> Sizes => [StorageBenchData.Megabytes("FELT_BENCH_ZLIB_MB", 100)];

    [ParamsSource(nameof(Sizes))]
    public int DataMB;

    [GlobalSetup]
    public void Setup()
    {
        _plain = StorageBenchData.BigFile("zlib", DataMB);
        _packed = _plain + ".z";
        // The packed file stays on disk between runs and is made only when missing. After a change
        // to compressFile, delete it if the inflate benchmarks should read the new output.
        if (!File.Exists(_packed)) ZLibUtil.compressFile(_plain, _packed);
        _plainBytes = File.ReadAllBytes(_plain);
        _packedBytes = File.ReadAllBytes(_packed);
        _out = Path.Combine(StorageBenchData.Root, "zlib-out.bin");
        // The interpreter itself: a version-manager shim in front of it would add its own start-up to every run.
        _python = Tool.Run("python3", StorageBenchData.Root, "-c", "import sys; print(sys.executable)").Trim();
    }

    [Benchmark(Baseline = true, Description = "python zlib.compress (file)")]
    [BenchmarkCategory("compress")]
    public void PythonCompressFile() => Tool.Run(_python, StorageBenchData.Root, "-c", PythonCompress, _plain, _out);

    [Benchmark(Description = "ZLibUtil.compressFile")]
    [BenchmarkCategory("compress")]
    public void CompressFile() => ZLibUtil.compressFile(_plain, _out);

    /// <summary>
    /// No file is read or written here, while the category's baseline does both, so the ratio
    /// compares more than compression. Returning the length keeps the result in use.
    /// </summary>
    [Benchmark(Description = "ZLibUtil.compressBytes")]
    [BenchmarkCategory("compress")]
    public int CompressBytes() => ZLibUtil.compressBytes(_plainBytes).Length;

    /// <summary>
    /// A second baseline is allowed because the benchmarks are grouped by category: each ratio is
    /// taken against the baseline of its own category.
    /// </summary>
    [Benchmark(Baseline = true, Description = "python zlib.decompress (file)")]
    [BenchmarkCategory("inflate")]
    public void PythonInflateFile() => Tool.Run(_python, StorageBenchData.Root, "-c", PythonInflate, _packed, _out);

    [Benchmark(Description = "ZLibUtil.decompressFile")]
    [BenchmarkCategory("inflate")]
    public void InflateFile() => ZLibUtil.decompressFile(_packed, _out);

    [Benchmark(Description = "ZLibUtil.deCompressBytes")]
    [BenchmarkCategory("inflate")]
    public int InflateBytes() => ZLibUtil.deCompressBytes(_packedBytes).Length;
}
