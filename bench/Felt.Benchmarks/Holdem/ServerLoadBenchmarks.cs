extern alias devserver;

using System.Diagnostics;
using System.Diagnostics.Metrics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServerSettings = devserver::Felt.DevServer.DevServerSettings;
using DevServices = devserver::Felt.DevServer.DevServices;
using HoldemSettings = devserver::Felt.DevServer.HoldemSettings;
using TableSettings = devserver::Felt.DevServer.TableSettings;

namespace Felt.Benchmarks.Holdem;

/// <summary>
/// The game server under load on loopback: 500 clients (<see cref="LoadClients"/>) bind, sit at 60 nine-seat
/// tables and play for a few seconds after a warm-up. Each client times its action from the send to the
/// arrival of its own "action" event (the broadcast); the run prints p50, p99, max, the messages the
/// clients received a second and the CPU time of server and clients. The clients run in a process of
/// their own, as players would, or in the server's process (where their inflating and parsing competes
/// with the server for its thread pool: both figures are printed). Beside them: the server's own time per
/// request (its "felt.game.request.duration" histogram), and the machine's floor, a 1-byte loopback round
/// trip in an idle process of its own (<see cref="LoopbackFloor"/>). Memory per table is the managed heap
/// of 60 idle tables (bots seated) against none, divided by 60. The machine's other load shows in the
/// tail: note the load average printed with the figures.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
// The dev services run alone as a web project, which collects with the server GC: measure them so.
[GcServer(true)]
public class ServerLoadBenchmarks
{
    private const int Clients = 500, Tables = 60;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2), PlayFor = TimeSpan.FromSeconds(8);

    /// <summary>Where the clients run: "child" is a process of their own, "server" the server's.</summary>
    [Params("child", "server")]
    public string ClientsIn { get; set; } = "child";

    [Benchmark]
    public async Task<int> FiveHundredClientsAtSixtyTables()
    {
        string folder = Path.Combine(Path.GetTempPath(), "felt-bench-holdem-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine($"// memory per table: {await MemoryPerTableAsync(folder) / 1024.0:N1} KB");
            await using var services = new DevServices();
            await services.StartAsync(Settings(folder, Tables, bots: 0, handPauseMs: 300));
            var usage = new ServerUsage(WarmUp);
            using var own = new ServerOwnTime(WarmUp);
            Task<double[]> floor = LoopbackFloor.RunChildAsync(WarmUp, PlayFor);
            bool child = ClientsIn == "child";
            LoadClients.Result r = child
                ? await LoadClients.RunChildAsync(services.GameHost, services.GamePort, Clients, Tables, WarmUp, PlayFor)
                : await LoadClients.PlayAsync(services.GameHost, services.GamePort, Clients, Tables, WarmUp, PlayFor);
            (double serverCpu, long allocated, int collections, double paused) = usage.Stop();
            double[] rounds = await floor;
            double[] served = own.Stop();
            Console.WriteLine($"// clients in the {(child ? "child" : "server's")} process; action to broadcast over {r.Latencies.Length:N0} actions: " +
                $"p50 {r.Percentile(0.50):N2} ms, p99 {r.Percentile(0.99):N2} ms, max {r.Max:N2} ms; {r.Messages / r.Seconds:N0} messages/s received; " +
                $"CPU {serverCpu / r.Seconds / 10:N0}% server{(child ? $", {r.CpuMs / r.Seconds / 10:N0}% clients" : " and clients together")} (100% = one core); " +
                $"server's process: {allocated / r.Seconds / 1e6:N1} MB/s allocated, {collections} collections, paused {paused:N0} ms; load average {LoadAverage()}");
            Console.WriteLine($"// the server's own time per socket read of requests (read to messages handed to the sockets): p50 {LoadClients.Percentile(served, 0.50):N3} ms, " +
                $"p99 {LoadClients.Percentile(served, 0.99):N3} ms, max {(served.Length == 0 ? double.NaN : served[^1]):N2} ms over {served.Length:N0} reads");
            Console.WriteLine($"// the machine's floor meanwhile, a 1-byte loopback round trip in a process of its own: p50 {LoadClients.Percentile(rounds, 0.50):N2} ms, p99 {LoadClients.Percentile(rounds, 0.99):N2} ms, max {(rounds.Length == 0 ? double.NaN : rounds[^1]):N2} ms over {rounds.Length:N0} rounds");
            return r.Latencies.Length;
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The game server's request times (its "felt.game.request.duration" histogram) after the warm-up, in ms.</summary>
    private sealed class ServerOwnTime : IDisposable
    {
        private readonly MeterListener _listener = new();
        private readonly List<double> _times = [];
        private readonly long _from;

        public ServerOwnTime(TimeSpan warmUp)
        {
            _from = Stopwatch.GetTimestamp() + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
            _listener.InstrumentPublished = (instrument, listener) =>
            {
                if (instrument.Meter.Name == "Felt.DevServer.Game" && instrument.Name == "felt.game.request.duration") listener.EnableMeasurementEvents(instrument);
            };
            _listener.SetMeasurementEventCallback<double>((_, ms, _, _) =>
            {
                if (Stopwatch.GetTimestamp() < _from) return;
                lock (_times) _times.Add(ms);
            });
            _listener.Start();
        }

        /// <summary>The times recorded, sorted.</summary>
        public double[] Stop()
        {
            _listener.Dispose();
            lock (_times) return [.. _times.Order()];
        }

        public void Dispose() => _listener.Dispose();
    }

    /// <summary>The machine's 1-minute load average, which the tail follows.</summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    /// <summary>This process's CPU time and garbage collections over the measured span (after the warm-up).</summary>
    private sealed class ServerUsage
    {
        private readonly Task _started;
        private TimeSpan _cpu, _paused;
        private int _collections;
        private long _allocated;

        public ServerUsage(TimeSpan warmUp) => _started = Task.Delay(warmUp).ContinueWith(_ =>
        {
            _cpu = Process.GetCurrentProcess().TotalProcessorTime;
            _paused = GC.GetTotalPauseDuration();
            _collections = GC.CollectionCount(0);
            _allocated = GC.GetTotalAllocatedBytes();
        }, TaskScheduler.Default);

        /// <summary>CPU ms, bytes allocated, collections, and the ms they paused the process.</summary>
        public (double CpuMs, long Allocated, int Collections, double PausedMs) Stop()
        {
            _started.Wait();
            return ((Process.GetCurrentProcess().TotalProcessorTime - _cpu).TotalMilliseconds, GC.GetTotalAllocatedBytes() - _allocated,
                GC.CollectionCount(0) - _collections, (GC.GetTotalPauseDuration() - _paused).TotalMilliseconds);
        }
    }

    private static async Task<double> MemoryPerTableAsync(string folder)
    {
        long Heap() => GC.GetTotalMemory(forceFullCollection: true);
        long before;
        await using (var none = new DevServices())
        {
            await none.StartAsync(Settings(Path.Combine(folder, "none"), 0, bots: 0, handPauseMs: 300));
            before = Heap();
        }
        await using var many = new DevServices();
        await many.StartAsync(Settings(Path.Combine(folder, "many"), Tables, bots: 6, handPauseMs: 300));
        return (Heap() - before) / (double)Tables;
    }

    private static DevServerSettings Settings(string folder, int tables, int bots, int handPauseMs) => new()
    {
        EventLogPath = Path.Combine(folder, "events.jsonl"),
        UpdateCdn = new devserver::Felt.DevServer.UpdateCdnSettings { StoreRoot = Path.Combine(folder, "cdn") },
        Holdem = new HoldemSettings
        {
            BotDelayMinMs = 0,
            BotDelayMaxMs = 0,
            HandPauseMs = handPauseMs,
            StartingBalance = 1_000_000,
            DatabasePath = Path.Combine(folder, "holdem.db"),
            HandHistoryFolder = Path.Combine(folder, "hands"),
            Tables = [.. Enumerable.Range(0, tables).Select(t => new TableSettings
            {
                Name = "Load " + t, Seats = 9, SmallBlind = 10, BigBlind = 20, MinBuyIn = 400, MaxBuyIn = 4000, Bots = bots,
            })],
        },
    };
}
