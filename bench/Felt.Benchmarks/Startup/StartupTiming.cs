using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Felt.Benchmarks.Startup;

/// <summary>
/// Whole-process start-up, timed from the process start to the line a program prints once its first frame is
/// presented ("Felt: ran N frames ..."): the client headless and in a window beside the floors (a hello-world
/// and a bare window of the same window library). The programs run alternating, round after round, so that a
/// busy machine weighs on all of them alike; medians are reported. Not a BenchmarkDotNet suite: what is
/// measured is the start of a fresh process, which BenchmarkDotNet's in-process iterations cannot repeat.
/// The client also says how long its world start and each of its first frames took ("Felt: world start ...");
/// those are reported as medians of the per-run figures, so frame 2 is timed within each run, not taken as a
/// difference between runs. On Linux the main thread's processor time up to the first-frame line is read from
/// /proc as well: on a busy machine it moves far less than the wall-clock time, so it shows what a change saved.
/// Usage: startup ROUNDS NAME=COMMAND... (each COMMAND is run by /bin/sh).
/// </summary>
internal static partial class StartupTiming
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
        {
            Console.Error.WriteLine("usage: startup ROUNDS NAME=COMMAND...");
            return 2;
        }
        var programs = args.Skip(1).Select(a => a.Split('=', 2)).Select(p => (Name: p[0], Command: p[1])).ToList();
        var first = programs.ToDictionary(p => p.Name, _ => new List<double>());
        var inLoop = programs.ToDictionary(p => p.Name, _ => new List<double>());
        var steps = programs.ToDictionary(p => p.Name, _ => new List<double[]>());
        var cpu = programs.ToDictionary(p => p.Name, _ => new List<double>());
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (name, command) in programs)
            {
                var (toFirst, loop, timed, mainCpu) = Once(command);
                if (mainCpu is { } c) cpu[name].Add(c);
                first[name].Add(toFirst);
                if (loop is { } l) inLoop[name].Add(l);
                if (timed is not null) steps[name].Add(timed);
            }
        }
        foreach (var (name, _) in programs)
        {
            var t = first[name];
            var loop = inLoop[name].Count > 0 ? string.Format(CultureInfo.InvariantCulture, "; frame loop {0:0.0} ms", Timing.Median(inLoop[name])) : "";
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: first frame {1:0.0} ms median of {2} (min {3:0.0}, max {4:0.0}){5}{6}",
                name, Timing.Median(t), t.Count, t.Min(), t.Max(), loop + CpuText(cpu[name]), StepsText(steps[name])));
        }
        return 0;
    }

    /// <summary>"; world start 80.1 ms, frame 1 19.5 ms, frame 2 16.8 ms (min 15.2, max 30.4)": medians over the runs that said.</summary>
    private static string StepsText(List<double[]> runs)
    {
        if (runs.Count == 0) return "";
        var text = string.Format(CultureInfo.InvariantCulture, "; world start {0:0.0} ms", Timing.Median(runs.Select(r => r[0]).ToList()));
        for (var frame = 1; runs.All(r => r.Length > frame); frame++)
        {
            var times = runs.Select(r => r[frame]).ToList();
            text += string.Format(CultureInfo.InvariantCulture, ", frame {0} {1:0.0} ms (min {2:0.0}, max {3:0.0})", frame, Timing.Median(times), times.Min(), times.Max());
        }
        return text;
    }

    private static string CpuText(List<double> times) => times.Count == 0 ? "" :
        string.Format(CultureInfo.InvariantCulture, "; main thread's processor time {0:0.0} ms (min {1:0.0})", Timing.Median(times), times.Min());

    /// <summary>The processor time a thread has had, in milliseconds (the first field of its schedstat); null where /proc has none.</summary>
    private static double? ThreadCpu(int pid, int tid)
    {
        try { return long.Parse(File.ReadAllText($"/proc/{pid}/task/{tid}/schedstat").Split(' ')[0], CultureInfo.InvariantCulture) / 1e6; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return null; }
    }

    /// <summary>
    /// Milliseconds to the first-frame line, the client's own time for its frame loop when it says, its world
    /// start and first frames (world start first) when it says, and its main thread's processor time by then.
    /// </summary>
    private static (double First, double? Loop, double[]? Steps, double? MainCpu) Once(string command)
    {
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec " + command);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + command);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        double? first = null, loop = null, mainCpu = null;
        double[]? steps = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (StepsLine().Match(line) is { Success: true } s)
                steps = [.. (s.Groups[1].Value + s.Groups[2].Value).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture))];
            if (first is not null || !line.StartsWith("Felt: ran ", StringComparison.Ordinal)) continue;
            first = watch.Elapsed.TotalMilliseconds;
            // The shell execs the program, so its process id is the program's, and so is its main thread's.
            mainCpu = ThreadCpu(process.Id, process.Id);
            // Frames times the time per frame: the per-frame figure has a hundredth of a millisecond, the seconds only a hundredth of a second.
            if (RanLine().Match(line) is { Success: true } m)
                loop = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        if (!process.WaitForExit(Patience)) process.Kill(entireProcessTree: true);
        if (first is null) throw new InvalidOperationException(command + " exited (" + process.ExitCode + ") without a first-frame line");
        return (first.Value, loop, steps, mainCpu);
    }

    [GeneratedRegex(@"^Felt: ran (\d+) frames in [0-9.]+ s \(([0-9.]+) ms per frame\)")]
    private static partial Regex RanLine();

    /// <summary>"Felt: world start 80.12 ms, frames 19.50 16.81 ms": the world start, then the frames.</summary>
    [GeneratedRegex(@"^Felt: world start ([0-9.]+) ms, frames((?: [0-9.]+)*) ms$")]
    private static partial Regex StepsLine();
}
