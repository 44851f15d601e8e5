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
/// Usage: script-setup [ROUNDS] (default 15).
/// </summary>
internal static class ScriptSetupTiming
{
    private const string ChildArgument = "script-setup-child";

    private static readonly string[] Steps = ["types", "probe: a listed type by id", "probe: a member of a listed type", "probe: full name", "bare NLua state", "environment", "first CS use", "warm environment"];

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == ChildArgument)
            return Child();
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 15;
        var times = Steps.ToDictionary(s => s, _ => new List<double>());
        var jitted = Steps.ToDictionary(s => s, _ => new List<double>());
        for (int round = 0; round < rounds; round++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("script-setup");
            start.ArgumentList.Add(ChildArgument);
            using var process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] parts = line.Split('\t');
                if (parts.Length != 3 || !times.ContainsKey(parts[0]))
                    continue;
                times[parts[0]].Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                jitted[parts[0]].Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
            }
        }
        Console.WriteLine($"script environment set-up, {rounds} fresh processes, load average {File.ReadAllText("/proc/loadavg").Split(' ')[..3].Aggregate((a, b) => a + " " + b)}");
        foreach (string step in Steps)
        {
            List<double> t = times[step];
            if (t.Count == 0)
                continue;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.00} ms median (min {2:0.00}, max {3:0.00}), {4:0} methods jitted",
                step, Median(t), t.Min(), t.Max(), Median(jitted[step])));
        }
        return 0;
    }

    private static int Child()
    {
        Time("types", () => _ = XFramework.ScriptTypes.Bindings.Listed.Count);
        Time("probe: a listed type by id", () => XFramework.ScriptTypes.Bindings.TypeOf(7));
        Time("probe: a member of a listed type", () => XFramework.ScriptTypes.Bindings.TryGet(typeof(XFramework.XAdapter), "IsNull", true, out _));
        Time("probe: full name", () => _ = typeof(Felt.Engine.Transform).FullName);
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

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
