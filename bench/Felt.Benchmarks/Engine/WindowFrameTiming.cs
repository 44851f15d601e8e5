extern alias client;
using System.Diagnostics;
using System.Globalization;
using client::Felt.Client;
using Felt.Engine;
using Felt.Engine.Raylib;
using XFramework;

namespace Felt.Benchmarks.Engine;

/// <summary>
/// A window frame of the client beside the floor, in one window and one run: the client's steady
/// frame on a screen (the game's first screen, the lobby, or the UI gallery), that frame's recorded
/// drawing replayed through our renderer alone, and the same quads drawn with bare window-library
/// calls (<see cref="BareFrame"/>). The three run alternating, round after round, so a busy machine
/// weighs on all alike; medians are reported. Under Xvfb the GL is software rendering, so only the
/// ratios mean something. Not a BenchmarkDotNet suite: the window is one per process and the three
/// must share it. Usage: window-frames first-screen|gallery [ROUNDS] (needs DISPLAY).
/// </summary>
internal static class WindowFrameTiming
{
    private const int FramesPerRound = 60;

    public static int Run(string[] args)
    {
        var scene = args.Length > 0 ? args[0] : "first-screen";
        if (!(scene == "first-screen" || scene == "gallery" || scene.StartsWith("gallery=", StringComparison.Ordinal)) || args.Length > 2)
        {
            Console.Error.WriteLine("usage: window-frames first-screen|gallery|gallery=PAGE [ROUNDS]");
            return 2;
        }
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15;
        var dir = Directory.CreateTempSubdirectory("felt-bench-window-").FullName;
        try
        {
            var services = Path.Combine(dir, "devserver.settings.json");
            File.WriteAllText(services, """{ "httpPort": 0, "gamePort": 0, "holdem": { "botDelayMinMs": 60000, "botDelayMaxMs": 60000, "handPauseMs": 0, "turnTimeMs": 600000 } }""");
            string[] clientArgs = scene == "first-screen" ? [] : scene == "gallery" ? ["--gallery"] : ["--gallery-page", scene["gallery=".Length..]];
            using var session = ClientSession.Open(ClientArguments.Parse(clientArgs),
                new ClientSettings { DataPath = Path.Combine(dir, "data"), DevServerSettingsPath = services, TargetFrameRate = 0 });
            var world = session.World;
            var display = (RaylibDisplay)world.Display;
            world.Start();
            Settle(world, scene);
            // The framework's launcher asks for 60 frames a second: unpaced, a frame shows its cost.
            world.Time.TargetFrameRate = 0;
            world.RunFrame();

            var recording = new FrameRecording(display);
            world.DrawScene(recording);
            using var bare = new BareFrame(recording, world.ClearColor, Path.Combine(ClientSession.PackagedContentPath, "fonts", "DejaVuSans.ttf"));
            var draws = Felt.Engine.UI.UISystem.For(world).DrawCalls;
            Console.WriteLine($"// {scene}: {recording.Ops.Count} renderer calls, {recording.Quads} quads, {draws} canvas draw calls");
            // FELT_BENCH_LIST=1 lists the calls.
            if (Environment.GetEnvironmentVariable("FELT_BENCH_LIST") == "1") foreach (var op in recording.Ops) Console.WriteLine("//   " + FrameRecording.Describe(op));

            var client = new List<double>();
            var replay = new List<double>();
            var floor = new List<double>();
            var empty = new List<double>();
            var clear = world.ClearColor;
            var clearColour = new Raylib_cs.Color(clear.R, clear.G, clear.B, clear.A);
            for (var r = 0; r < rounds; r++)
            {
                Time(client, () => world.RunFrame());
                Time(replay, () =>
                {
                    recording.ReplayInto(display.BeginFrame(clear));
                    display.EndFrame();
                });
                Time(floor, bare.Draw);
                Time(empty, () =>
                {
                    Raylib_cs.Raylib.BeginDrawing();
                    Raylib_cs.Raylib.ClearBackground(clearColour);
                    Raylib_cs.Raylib.EndDrawing();
                });
            }
            // Allocation of the client's steady frame, on the main thread.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < FramesPerRound; i++) world.RunFrame();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            double c = Timing.Median(client), o = Timing.Median(replay), f = Timing.Median(floor), e = Timing.Median(empty);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0}: client frame {1:0.000} ms ({2:0.00}x), our renderer replaying it {3:0.000} ms ({4:0.00}x), bare window library {5:0.000} ms; " +
                "an empty frame (clear and present) {6:0.000} ms; above it: client {7:0.00}x, our renderer {8:0.00}x the bare library; medians of {9} frames each",
                scene, c, c / f, o, o / f, f, e, (c - e) / (f - e), (o - e) / (f - e), floor.Count));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0}: main-thread processor time per frame: client {1:0.000} ms ({2:0.00}x), our renderer {3:0.000} ms ({4:0.00}x), bare window library {5:0.000} ms, " +
                "empty frame {6:0.000} ms; the client's frame allocates {7:0.0} B on the main thread",
                scene, MainThread(client), MainThread(client) / MainThread(floor), MainThread(replay), MainThread(replay) / MainThread(floor),
                MainThread(floor), MainThread(empty), allocated / (double)FramesPerRound));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs frames until the screen is built and its opening animations are over.</summary>
    private static void Settle(World world, string scene)
    {
        var clock = Stopwatch.StartNew();
        if (scene == "first-screen")
        {
            while (Eval("App and App.screen") is not "lobby" || (long)(Eval("#App.lobby.tables") ?? 0L) == 0)
            {
                world.RunFrame();
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the lobby did not open");
            }
        }
        for (var i = 0; i < 180; i++) world.RunFrame();
    }

    private static object? Eval(string expression) => XManager.GetOxQuickEnv()?.Run("return " + expression)[0];

    private static readonly Dictionary<List<double>, double> ThreadMs = [];

    private static void Time(List<double> into, Action frame)
    {
        var thread = MainThreadMs();
        for (var i = 0; i < FramesPerRound; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        ThreadMs[into] = ThreadMs.GetValueOrDefault(into) + MainThreadMs() - thread;
    }

    /// <summary>
    /// Processor time per frame of the main thread alone: the engine's work and the GL calls that queue
    /// the drawing, without the software rasteriser's threads, whose share is the same for every column.
    /// </summary>
    private static double MainThread(List<double> frames) => ThreadMs.GetValueOrDefault(frames) / Math.Max(1, frames.Count);

    private static unsafe double MainThreadMs()
    {
        Timespec t;
        return clock_gettime(ThreadCpuClock, &t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;
    }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern unsafe int clock_gettime(int clock, Timespec* time);
}
