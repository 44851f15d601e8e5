using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Felt.Scripting;

namespace Felt.Benchmarks.Scripting;

/// <summary>
/// The script environment's set-up in a fresh process, the way the client's first frame meets it: the
/// allow-list's bindings (<c>ScriptTypes</c>), the environment built with them, the first CS use; then a
/// second environment in the same process for the warm cost. Each round is a new child process, so the
/// figures include loading and compiling the code (run the published, precompiled build to see what ships).
/// Not a BenchmarkDotNet suite: its iterations cannot repeat a process's first time.
/// Each round runs the set-up once as it is and once prepared on a worker at the process start.
/// Usage: script-setup [ROUNDS] (default 15).
/// </summary>
internal static class ScriptSetupTiming
{
    private const string ChildArgument = "script-setup-child";

    private static readonly string[] Steps = ["types", "bare NLua state", "environment", "first CS use", "warm environment"];

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == ChildArgument)
            return Child(prepared: args.Length > 1 && args[1] == Prepared);
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 15;
        var rows = new[] { "", Prepared }.SelectMany(v => Steps.Select(s => (v, s))).ToList();
        var times = rows.ToDictionary(s => s, _ => new List<double>());
        var jitted = rows.ToDictionary(s => s, _ => new List<double>());
        for (int round = 0; round < rounds * 2; round++)
        {
            string variant = round % 2 == 0 ? "" : Prepared;
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("script-setup");
            start.ArgumentList.Add(ChildArgument);
            start.ArgumentList.Add(variant);
            using var process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] parts = line.Split('\t');
                if (parts.Length != 3 || !times.ContainsKey((variant, parts[0])))
                    continue;
                times[(variant, parts[0])].Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                jitted[(variant, parts[0])].Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
            }
        }
        Console.WriteLine($"script environment set-up, {rounds} fresh processes, load average {File.ReadAllText("/proc/loadavg").Split(' ')[..3].Aggregate((a, b) => a + " " + b)}");
        foreach ((string variant, string step) row in rows)
        {
            List<double> t = times[row];
            if (t.Count == 0)
                continue;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}{1}: {2:0.00} ms median (min {3:0.00}, max {4:0.00}), {5:0} methods jitted",
                row.variant.Length == 0 ? "" : row.variant + ", ", row.step, Timing.Median(t), t.Min(), t.Max(), Timing.Median(jitted[row])));
        }
        return 0;
    }

    /// <summary>
    /// The variant whose worker prepares the environment (<c>XManager.PrepareEnvironment</c>) while the main thread
    /// is busy for <see cref="OtherLaunchWork"/> with the launch's other steps, as the client's launch does.
    /// </summary>
    private const string Prepared = "prepared on a worker";

    private static readonly TimeSpan OtherLaunchWork = TimeSpan.FromMilliseconds(40);

    private static int Child(bool prepared)
    {
        if (prepared)
        {
            new Thread(XFramework.XManager.PrepareEnvironment).Start();
            Thread.Sleep(OtherLaunchWork);
        }
        Time("types", () => _ = XFramework.ScriptTypes.Bindings.Listed.Count);
        if (!prepared)
            Time("bare NLua state", () => new NLua.Lua().Dispose());
        ScriptEnvironment? env = null;
        Time("environment", () => env = NewEnvironment());
        Time("first CS use", () => _ = env!.Run("return CS.XFramework.XAdapter.IsNull(nil)"));
        Time("warm environment", () => NewEnvironment().Dispose());
        env!.Dispose();
        return 0;
    }

    /// <summary>As the host makes it.</summary>
    private static ScriptEnvironment NewEnvironment() => new(new ScriptEnvironmentOptions { Bindings = XFramework.ScriptTypes.Bindings });

    private static void Time(string step, Action action)
    {
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        long start = Stopwatch.GetTimestamp();
        action();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}\t{1:0.000}\t{2}", step, ms, System.Runtime.JitInfo.GetCompiledMethodCount() - jitted));
    }
}
