using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Felt.Benchmarks.Storage;

namespace Felt.Benchmarks.Patches;

/// <summary>
/// A 64 MB old file of mixed content and a new file with about 5 % of it changed (overwritten runs,
/// insertions and deletions spread over the whole file), made once under the temporary folder.
/// FELT_BENCH_PATCH_MB sets the size for a quick run.
/// </summary>
internal static class PatchBenchData
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "felt-bench-patch");

    public static int Megabytes => StorageBenchData.Megabytes("FELT_BENCH_PATCH_MB", 64);

    public static string OldFile => Path.Combine(Root, $"old-{Megabytes}mb.bin");
    public static string NewFile => Path.Combine(Root, $"new-{Megabytes}mb.bin");

    /// <summary>The pair of files, made when missing.</summary>
    public static void EnsurePair()
    {
        Directory.CreateDirectory(Root);
        if (File.Exists(NewFile)) return;
        var old = File.ReadAllBytes(StorageBenchData.BigFile("patch", Megabytes));
        File.WriteAllBytes(OldFile, old);
        var rnd = new Random(5);
        using var output = new MemoryStream(old.Length + (1 << 20));
        const int Chunk = 1 << 20;
        for (var at = 0; at < old.Length; at += Chunk)
        {
            var piece = old.AsSpan(at, Math.Min(Chunk, old.Length - at)).ToArray();
            // Per MiB: 36 KiB overwritten in three runs, 8 KiB inserted, 8 KiB removed: about 5 %.
            for (var r = 0; r < 3; r++) rnd.NextBytes(piece.AsSpan(rnd.Next(piece.Length - 12 * 1024), 12 * 1024));
            var cut = rnd.Next(piece.Length - 8 * 1024);
            var insert = new byte[8 * 1024];
            rnd.NextBytes(insert);
            output.Write(piece.AsSpan(0, cut));
            output.Write(insert);
            var resume = Math.Min(piece.Length, cut + 8 * 1024 + rnd.Next(1024));
            output.Write(piece.AsSpan(resume + 0, piece.Length - resume));
        }
        File.WriteAllBytes(NewFile + ".part", output.ToArray());
        File.Move(NewFile + ".part", NewFile);
    }

    /// <summary>Peak resident memory of a reference tool's run, in bytes, from GNU time.</summary>
    public static long ToolPeak(string tool, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/time") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("PEAK %M");
        psi.ArgumentList.Add(tool);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = err.Split('\n').Last(l => l.StartsWith("PEAK ", StringComparison.Ordinal));
        return long.Parse(line[5..], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>
    /// Peak resident memory that <paramref name="work"/> adds to this process: the kernel's high-water mark
    /// is reset first (Linux), so the figure is the peak during the work minus the resident size before it.
    /// </summary>
    public static long InProcessPeak(Action work)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        File.WriteAllText("/proc/self/clear_refs", "5");
        var before = Status("VmRSS");
        work();
        return Status("VmHWM") - before;
    }

    private static long Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            var kb = line[(field.Length + 1)..].Trim().Split(' ')[0];
            return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
        }
        throw new InvalidOperationException(field + " not in /proc/self/status");
    }

    /// <summary>Records a figure for the summary columns (the benchmark runs in its own process).</summary>
    public static void Record(string name, long value)
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, name + ".figure"), value.ToString(CultureInfo.InvariantCulture));
    }

    public static string Figure(string name, Func<long, string> format)
    {
        var path = Path.Combine(Root, name + ".figure");
        return File.Exists(path) ? format(long.Parse(File.ReadAllText(path), CultureInfo.InvariantCulture)) : "NA";
    }
}

/// <summary>A figure that a benchmark recorded for its method (peak memory, patch size).</summary>
internal sealed class FigureColumn(string name, string suffix, string legend, Func<long, string> format) : CustomColumn(name, legend)
{
    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
        PatchBenchData.Figure(benchmarkCase.Descriptor.WorkloadMethod.Name + suffix, format);

    public static string Megabytes(long bytes) => (bytes / 1e6).ToString("N1", CultureInfo.InvariantCulture) + " MB";
    public static string Mebibytes(long bytes) => (bytes / 1048576.0).ToString("N1", CultureInfo.InvariantCulture) + " MiB";
    public static string Bytes(long bytes) => bytes.ToString("N0", CultureInfo.InvariantCulture) + " B";
}
