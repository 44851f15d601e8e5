/*
 * Generates a repeatable batch of update archives and times the client's merge of it, frame by
 * frame. MergeBenchData writes the batch once and later runs reuse it. MergeBenchmarks starts one
 * world in Setup, lays out the live tree anew in FreshTree before each run, and in Merge starts
 * the merge and runs frames until the script reports an end. FreshTree has to come before each
 * Merge, because it resets the mergeDone flag and the _tryEnds list that Merge checks. The figures
 * travel through PatchBenchData to the columns of MergeColumnsConfig, matched by method name and
 * suffix.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Felt.Benchmarks.Storage;
using Felt.Engine;
using Felt.Formats.Patches;
using Felt.Formats.Scripts;
using Felt.Scripting;
using Framework;
using Framework.DTGEN;
using Framework.Managers;
using XFramework;

namespace Felt.Benchmarks.Patches;

/// <summary>
/// A batch of 20 update archives of about 5 MB each (100 MB in all), made once under the temporary folder:
/// ten full archives of five bundles each, and ten diff archives that patch a 4 MB bundle (about 5 %
/// changed), add a file and delete one. FELT_BENCH_MERGE_MB sets the total for a quick run.
/// </summary>
internal static class MergeBenchData
{
    public const int Archives = 20;

    public static readonly string Root = Path.Combine(Path.GetTempPath(), "felt-bench-merge");

    public static int Megabytes => StorageBenchData.Megabytes("FELT_BENCH_MERGE_MB", 100);

    /// <summary>
    /// The size is part of the name, so a quick run with a smaller total does not replace the full
    /// batch.
    /// </summary>
    public static string Folder => Path.Combine(Root, $"batch-{Megabytes}mb");

    public static string Key(int i) => $"games/G{i:00}";

    public static string Game(int i) => $"g{i:00}";

    /// <summary>
    /// Odd numbers are diffs, which splits the 20 archives evenly; generation and tree layout both
    /// rely on this one rule.
    /// </summary>
    public static bool IsDiff(int i) => i % 2 == 1;

    /// <summary>The old bundle a diff archive patches, as the live tree must hold it before the merge.</summary>
    public static string OldBundle(int i) => Path.Combine(Folder, $"old-{i:00}.bundle");

    public static string Archive(int i) => Path.Combine(Folder, $"archive-{i:00}.zip");

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// The .complete marker is written last, so a batch cut short by an interruption lacks it and
    /// is deleted and made again on the next call.
    /// </summary>
    public static void Ensure()
    {
        if (File.Exists(Path.Combine(Folder, ".complete"))) return;
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        Directory.CreateDirectory(Folder);
        // At 100 MB each archive gets 5,242,880 bytes: five bundles of 1,048,576 in a full one, or
        // an old bundle of 4,194,304 for a diff.
        var perArchive = Megabytes * 1024 * 1024 / Archives;
        // The fixed seed makes the content repeatable, but one generator feeds all archives in
        // turn, so an added or moved draw changes everything after it.
        var rnd = new Random(2020);
        for (var i = 0; i < Archives; i++)
        {
            using var zipBytes = new FileStream(Archive(i), FileMode.Create);
            using var zip = new ZipArchive(zipBytes, ZipArchiveMode.Create);
            if (!IsDiff(i))
            {
                for (var f = 0; f < 5; f++) Entry(zip, $"{Game(i)}/f{f}.bundle", Mixed(rnd, perArchive / 5));
                continue;
            }
            var old = Mixed(rnd, perArchive * 4 / 5);
            File.WriteAllBytes(OldBundle(i), old);
            var @new = Changed(rnd, old);
            using var patch = new MemoryStream();
            BsDiff.Create(old, @new, patch);
            // The added file fills what the patch leaves of the archive's share. Should the patch
            // exceed the share, the length is negative and Mixed returns an empty array.
            var added = Mixed(rnd, perArchive - (int)patch.Length);
            var index = new
            {
                addList = new[] { new { path = "added/new.bundle", md5 = Md5(added) } },
                deleteList = new[] { new { path = "old.bundle" } },
                patchList = new[] { new { path = "big.bundle", srcMD5 = Md5(old), dstMD5 = Md5(@new), diffMD5 = Md5(patch.ToArray()) } },
            };
            // Content entries are named by their MD5, and the index maps these names to paths; the
            // patch is therefore stored under the same hash that diffMD5 gives.
            Entry(zip, Md5(added), added);
            Entry(zip, Md5(patch.ToArray()), patch.ToArray());
            Entry(zip, DTGENMergeTask.IndexFileName, JsonSerializer.SerializeToUtf8Bytes(index));
        }
        File.WriteAllText(Path.Combine(Folder, ".complete"), "");
    }

    public static long TotalArchiveBytes() => Enumerable.Range(0, Archives).Sum(i => new FileInfo(Archive(i)).Length);

    private static void Entry(ZipArchive zip, string name, byte[] bytes)
    {
        using var s = zip.CreateEntry(name).Open();
        s.Write(bytes);
    }

    /// <summary>Bundle-like content: runs of random bytes (textures, compressed audio) between runs of text, so deflate saves little.</summary>
    private static byte[] Mixed(Random rnd, int length)
    {
        var bytes = new byte[Math.Max(length, 0)];
        rnd.NextBytes(bytes);
        var word = "local function name(self) return self.value end\n"u8;
        for (var at = 0; at < bytes.Length; at += 16 * 1024)
        {
            // Each 16 KiB block opens with up to 1 KiB of repeated text written over the random
            // bytes; the minimum keeps a short last block in bounds.
            var run = Math.Min(1024, bytes.Length - at);
            for (var k = 0; k < run; k++) bytes[at + k] = word[k % word.Length];
        }
        return bytes;
    }

    /// <summary>About 5 % changed: overwritten runs, and per 256 KiB one insertion and one removal.</summary>
    private static byte[] Changed(Random rnd, byte[] old)
    {
        using var output = new MemoryStream(old.Length + 65536);
        const int Chunk = 256 * 1024;
        for (var at = 0; at < old.Length; at += Chunk)
        {
            // Works on a copy, because the caller still hashes the old array for srcMD5 after this
            // method returns.
            var piece = old.AsSpan(at, Math.Min(Chunk, old.Length - at)).ToArray();
            // A short tail is passed on unchanged; the 9 KiB run would not fit into every such
            // piece, and rnd.Next rejects a negative bound.
            if (piece.Length < 16 * 1024)
            {
                output.Write(piece);
                continue;
            }
            // Per 256 KiB chunk, 9 KiB are overwritten, 2 KiB inserted and 2 KiB removed: 13 / 256
            // is about 5 %.
            rnd.NextBytes(piece.AsSpan(rnd.Next(piece.Length - 9 * 1024), 9 * 1024));
            var cut = rnd.Next(piece.Length - 2 * 1024);
            var insert = new byte[2 * 1024];
            rnd.NextBytes(insert);
            output.Write(piece.AsSpan(0, cut));
            output.Write(insert);
            // Skips the 2 KiB after the cut, as many as were just inserted, so the new bundle is
            // as long as the old one.
            var resume = Math.Min(piece.Length, cut + 2 * 1024);
            output.Write(piece.AsSpan(resume));
        }
        return output.ToArray();
    }
}

/// <summary>What a desktop without the Android side answers: nothing, so the merge unzips by itself.</summary>
internal sealed class NoAndroid : IAndroidStaticHandler
{
    /// <summary>
    /// A value type gets its default from Activator, such as false for bool, so a caller that
    /// unboxes the result does not meet null.
    /// </summary>
    public object? CallStatic(string className, string method, object?[] args, Type returnType) =>
        returnType == typeof(void) ? null : returnType == typeof(string) ? "" : Activator.CreateInstance(returnType);
}

/// <summary>Figures of one merge run, kept for the summary columns.</summary>
public sealed class MergeColumnsConfig : ManualConfig
{
    public MergeColumnsConfig()
    {
        // Each suffix must equal the one Merge or Setup records under; a figure without a recorded
        // file shows as NA.
        AddColumn(new FigureColumn("Archives", ".bytes", "bytes of the 20 archives", FigureColumn.Megabytes));
        AddColumn(new FigureColumn("Try phase", ".try", "from the start of the merge to the apply frame, wall time (last run)", Millis));
        AddColumn(new FigureColumn("Apply frame", ".apply", "the frame that switches the batch in, worst measured run", Millis));
        AddColumn(new FigureColumn("Longest other frame", ".longestFrame", "longest frame (or the starting call) before the apply frame, worst measured run", Millis));
    }

    private static string Millis(long micros) => (micros / 1000.0).ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " ms";
}

/// <summary>
/// A full merge of the batch in a headless world, frame by frame as the client runs it: the tries and the
/// commit run on the update worker while frames go on, then one frame switches the batch in.
/// Goal: no frame over 16 ms during the whole update, the apply frame included.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: Measured)]
[Config(typeof(MergeColumnsConfig))]
public class MergeBenchmarks
{
    /// <summary>
    /// Serves both as the iteration count of the job and as the number of latest runs that the
    /// worst figures cover, so the two stay in step.
    /// </summary>
    private const int Measured = 5;

    /// <summary>
    /// The script keeps the name of the merge's final broadcast, success or failure, in the global
    /// mergeDone, which the benchmark polls after each frame.
    /// </summary>
    private const string Dispatcher = """
        mergeDone = false
        XFramework = { Messager = {}, TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} }
        function XFramework.Messager:BroadcastLuaFun(name, a, b)
            if name == 'DTGEN_MERGE_ALL_SUCCESS' or name == 'DTGEN_MERGE_ALL_FAIL' then mergeDone = name end
        end
        Main = { Entry = function() end }
        """;

    /// <summary>
    /// The GUID gives each instance its own world folder, apart from the shared batch, so Cleanup
    /// can delete it whole.
    /// </summary>
    private readonly string _root = Path.Combine(MergeBenchData.Root, "world-" + Guid.NewGuid().ToString("N"));
    private readonly List<long> _tryEnds = [];
    private World _world = null!;
    private XManager _host = null!;
    private string _info = null!;
    // Per run, so that the figures leave out the runs before the measured ones (jitting, warm-up).
    private readonly List<(long Apply, long Frame)> _longest = [];

    private string Data => Path.Combine(_root, "data");

    [GlobalSetup]
    public void Setup()
    {
        MergeBenchData.Ensure();
        var packaged = Path.Combine(_root, "packaged");
        var main = Path.Combine(packaged, ScriptPaths.RelativePath("Core.Main") + ScriptPaths.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        // The script has to be in the packaged folder before the world starts, at the path
        // ScriptPaths gives for Core.Main and encrypted with the default key.
        File.WriteAllBytes(main, ScriptFile.Encrypt(Dispatcher, Encoding.UTF8.GetBytes(ScriptFile.DefaultKey)));
        _world = new World(new WorldOptions
        {
            DataPath = Data,
            PackagedContentPath = packaged,
            Clock = new FixedStepClock(1.0 / 60),
            Reachability = NetworkReachability.ViaLocalNetwork,
        });
        AndroidBridge.Register(new NoAndroid());
        ApplicationConfig.Configure(new FrameworkSettings());
        _world.Start();
        XManager.CreateXManager();
        _host = XManager.Instance!;
        _host.Initialize();
        // Before the manager's own listener, so each mark falls at the end of a try and before the apply.
        Messenger.AddListener(DTGENMergeEvents.TryMergeSuccess, () => _tryEnds.Add(Stopwatch.GetTimestamp()));
        DTGENMergeManager.Create();
        DTGENDownloadManager.Create();
        // Recorded once here, as the archives stay the same from run to run.
        PatchBenchData.Record(nameof(Merge) + ".bytes", MergeBenchData.TotalArchiveBytes());
    }

    /// <summary>
    /// Puts the downloads, old bundles and versions back to the state before an update, since a
    /// merge changes the tree. As iteration setup it stays outside the measured time.
    /// </summary>
    [IterationSetup]
    public void FreshTree()
    {
        var downloads = Path.Combine(Data, "DTGEN", "dgen");
        Directory.CreateDirectory(downloads);
        var versions = new Dictionary<string, string>();
        var info = new List<string>();
        for (var i = 0; i < MergeBenchData.Archives; i++)
        {
            var game = Path.Combine(Data, "games", MergeBenchData.Game(i));
            Directory.CreateDirectory(game);
            versions[MergeBenchData.Key(i)] = "v1";
            var bytes = File.ReadAllBytes(MergeBenchData.Archive(i));
            var md5 = MergeBenchData.Md5(bytes);
            var zip = Path.Combine(downloads, md5 + ".zip");
            File.WriteAllBytes(zip, bytes);
            var diff = MergeBenchData.IsDiff(i);
            if (diff)
            {
                // The patch applies to exactly these bytes, whose hash the index holds as srcMD5.
                // Overwriting is needed from the second run on, when the file of the previous run
                // is still there.
                File.Copy(MergeBenchData.OldBundle(i), Path.Combine(game, "big.bundle"), overwrite: true);
                File.WriteAllText(Path.Combine(game, "old.bundle"), "to be deleted");
            }
            // The v1 and v2 in a diff's address agree with the version set above and with DiffDst
            // below; a full archive names no versions.
            var url = diff ? $"http://cdn/updateserver5/diff/g/v1/v2/{md5}.zip" : $"http://cdn/updateserver5/uploaded/g/{md5}.zip";
            info.Add(JsonSerializer.Serialize(new
            {
                Md5key = MergeBenchData.Key(i), zipUrl = url, zipPath = zip, DiffDst = diff ? "v2" : "", FileMD5 = md5, isDiff = diff ? 1 : 0,
            }));
        }
        var versionFile = Path.Combine(Data, "DTGEN", "cgen", "version.json");
        Directory.CreateDirectory(Path.GetDirectoryName(versionFile)!);
        File.WriteAllText(versionFile, JsonSerializer.Serialize(versions));
        // The versions live both in the file and in the manager's memory; both are set to v1,
        // whatever the last run left there.
        DTGENManager.versionMgr.degetns.Clear();
        foreach (var (key, id) in versions) DTGENManager.versionMgr.degetns[key] = id;
        // The entries are already JSON texts, so they are joined as they are; serializing them
        // again would turn them into quoted strings.
        _info = "{\"downloadedZipsInfo\": [" + string.Join(",", info) + "]}";
        // Without this reset the result of the previous run would still be set, and Merge would
        // leave its loop before the first frame.
        XManager.GetOxQuickEnv()!.Run("mergeDone = false");
        _tryEnds.Clear();
        // Collects the archive bytes read above now, so that less of that garbage is left to be
        // collected during the timed frames.
        GC.Collect();
    }

    [Benchmark(Description = "merge of 20 archives")]
    public void Merge()
    {
        var env = XManager.GetOxQuickEnv()!;
        var begin = Stopwatch.GetTimestamp();
        DTGENMergeManager.Instance.MergeTasksWithInfo(_info);
        // The starting call blocks the caller like a frame does, so its time is the first
        // candidate for the longest frame.
        long longestFrame = Stopwatch.GetTimestamp() - begin, apply = 0, tries = 0;
        var limit = Stopwatch.Frequency * 600;
        while (!Done(env))
        {
            if (Stopwatch.GetTimestamp() - begin > limit) throw new InvalidOperationException("the merge did not end");
            var start = Stopwatch.GetTimestamp();
            _world.RunFrame();
            var end = Stopwatch.GetTimestamp();
            // The frame after which the script reports the end is the apply frame, and it is kept
            // out of longestFrame. If frames take 3, 5 and 12 ms and the third ends the merge, the
            // longest other frame is 5 ms and the apply frame 12 ms; the try phase ends where the
            // third begins.
            if (Done(env))
            {
                apply = end - start;
                tries = start - begin;
                break;
            }
            longestFrame = Math.Max(longestFrame, end - start);
            // A frame of a game waits for the display; the worker runs meanwhile.
            Thread.Sleep(1);
        }
        // A failed merge ends the loop as well, so the outcome is checked before any figure is
        // recorded.
        if (env.Run("return mergeDone").FirstOrDefault() as string != "DTGEN_MERGE_ALL_SUCCESS") throw new InvalidOperationException("the merge failed");
        // Expects one success mark per archive, so a run that merged only part of the batch gives
        // no figures.
        if (_tryEnds.Count != MergeBenchData.Archives) throw new InvalidOperationException("tries seen: " + _tryEnds.Count);

        _longest.Add((Micros(apply), Micros(longestFrame)));
        // Each run overwrites the figures. After one warm-up and five measured runs, the last
        // write covers runs two to six and the warm-up has dropped out.
        var measured = _longest.TakeLast(Measured).ToList();
        Console.WriteLine($"// merge run: try phase {Micros(tries)} us, apply frame {Micros(apply)} us, longest other frame {Micros(longestFrame)} us");
        PatchBenchData.Record(nameof(Merge) + ".try", Micros(tries));
        PatchBenchData.Record(nameof(Merge) + ".apply", measured.Max(m => m.Apply));
        PatchBenchData.Record(nameof(Merge) + ".longestFrame", measured.Max(m => m.Frame));
    }

    /// <summary>
    /// The flag is the boolean false until the end and an event name afterwards, so testing for a
    /// string covers success and failure alike.
    /// </summary>
    private static bool Done(ScriptEnvironment env) => env.Run("return mergeDone").FirstOrDefault() is string;

    /// <summary>
    /// Multiplying first keeps the precision: at 10,000,000 ticks per second, 15,005 ticks give
    /// 1,500 us. Even 600 s at a billion ticks per second come to 6e17, which fits a long.
    /// </summary>
    private static long Micros(long ticks) => ticks * 1_000_000 / Stopwatch.Frequency;

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _world.Dispose();
        AndroidBridge.Register(null);
        // A file still in use must not fail a finished benchmark, so an IOException here just
        // leaves the folder behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
