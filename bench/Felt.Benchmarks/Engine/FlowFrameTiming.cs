extern alias client;
using System.Diagnostics;
using System.Globalization;
using client::Felt.Client;
using Felt.Engine;

namespace Felt.Benchmarks.Engine;

/// <summary>
/// Frame times through the game's normal flow in a window: start, update, sign-in, lobby (its templates
/// loaded a step a frame), a seat at a table (the table's templates) and hands played by autoplay. Every
/// frame is timed; the long ones are listed with the log lines they wrote, which name the step. Not a
/// BenchmarkDotNet suite: the flow runs once per process, from a fresh data folder (a first start) or from
/// one the same run made (FLOW=again, a returning player). Usage: window-flow [HANDS] (needs DISPLAY).
/// </summary>
internal static class FlowFrameTiming
{
    private const double Budget = 16.0;

    public static int Run(string[] args)
    {
        var hands = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var dir = Directory.CreateTempSubdirectory("felt-bench-flow-").FullName;
        try
        {
            var services = Path.Combine(dir, "devserver.settings.json");
            File.WriteAllText(services, """{ "httpPort": 0, "gamePort": 0, "holdem": { "botDelayMinMs": 50, "botDelayMaxMs": 100, "handPauseMs": 200 } }""");
            var data = Path.Combine(dir, "data");
            var rounds = Environment.GetEnvironmentVariable("FLOW") == "again" ? 2 : 1;
            for (var round = 1; round <= rounds; round++)
            {
                var (frames, slow, lines) = Once(data, services, hands);
                if (round < rounds) continue;
                var sorted = frames.Order().ToList();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "window-flow ({0}): {1} frames to hand {2}; median {3:0.00} ms, 99th percentile {4:0.00} ms, longest {5:0.00} ms; {6} frames over {7} ms",
                    rounds == 1 ? "first start" : "returning player", frames.Count, hands, sorted[sorted.Count / 2],
                    sorted[(int)(sorted.Count * 0.99)], sorted[^1], slow.Count, Budget));
                foreach (var (frame, ms) in slow)
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  frame {0}: {1:0.0} ms{2}", frame, ms,
                        lines.TryGetValue(frame, out var l) ? " | " + string.Join(" | ", l.Take(3)) : ""));
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static (List<double> Frames, List<(long, double)> Slow, Dictionary<long, List<string>> Lines) Once(string data, string services, int hands)
    {
        var frames = new List<double>();
        var slow = new List<(long, double)>();
        var lines = new Dictionary<long, List<string>>();
        var done = false;
        long frame = 0;
        void Note(string condition, string _, LogKind __)
        {
            var line = condition.Length > 100 ? condition[..100] : condition;
            if (!lines.TryGetValue(frame, out var l)) lines[frame] = l = [];
            l.Add(line);
            if (condition.Contains("autoplay: hand " + hands.ToString(CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal)) done = true;
        }
        EngineLog.Notified += Note;
        try
        {
            using var session = ClientSession.Open(ClientArguments.Parse(["--autoplay"]),
                new ClientSettings { DataPath = data, DevServerSettingsPath = services });
            var world = session.World;
            world.Start();
            var clock = Stopwatch.StartNew();
            while (!done && clock.Elapsed < TimeSpan.FromSeconds(120) && !world.HasQuit)
            {
                frame = world.Time.FrameCount + 1;
                // Unpaced, a frame shows its cost; the wait to 60 frames a second is made here, after it.
                world.Time.TargetFrameRate = 0;
                var start = Stopwatch.GetTimestamp();
                world.RunFrame();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                frames.Add(ms);
                if (ms > Budget) slow.Add((frame, ms));
                if (ms < 1000.0 / 60) Thread.Sleep(TimeSpan.FromMilliseconds(1000.0 / 60 - ms));
            }
            if (!done) Console.WriteLine("window-flow: hand " + hands + " was not reached in 120 s");
        }
        finally
        {
            EngineLog.Notified -= Note;
        }
        return (frames, slow, lines);
    }
}
