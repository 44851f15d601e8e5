extern alias devserver;

using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Framework.NetWork.TCP;
using DevServerSettings = devserver::Felt.DevServer.DevServerSettings;
using DevServices = devserver::Felt.DevServer.DevServices;
using HoldemSettings = devserver::Felt.DevServer.HoldemSettings;
using TableSettings = devserver::Felt.DevServer.TableSettings;

namespace Felt.Benchmarks.Holdem;

/// <summary>
/// The game server under load, in this process on loopback: 500 clients bind, sit at 60 nine-seat
/// tables and play (check or call at once, a min-raise now and then) for a few seconds. Each client
/// times its action from the send to the arrival of its own "action" event (the broadcast); the run
/// prints p50, p99 and the count. Memory per table is the managed heap of 60 idle tables (bots seated)
/// against none, divided by 60. The machine's other load shows in the tail: note it with the figures.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
// The dev services run alone as a web project, which collects with the server GC: measure them so.
[GcServer(true)]
public class ServerLoadBenchmarks
{
    private const int Clients = 500, Tables = 60;
    private static readonly TimeSpan PlayFor = TimeSpan.FromSeconds(8);

    [Benchmark]
    public async Task<int> FiveHundredClientsAtSixtyTables()
    {
        string folder = Path.Combine(Path.GetTempPath(), "felt-bench-holdem-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine($"// memory per table: {await MemoryPerTableAsync(folder) / 1024.0:N1} KB");
            await using var services = new DevServices();
            await services.StartAsync(Settings(folder, Tables, bots: 0, handPauseMs: 300));
            var latencies = new List<double>[Clients];
            using var stop = new CancellationTokenSource(PlayFor);
            Task[] clients = [.. Enumerable.Range(0, Clients).Select(i => Task.Run(() => PlayAsync(services, i, latencies[i] = [], stop.Token)))];
            await Task.WhenAll(clients);
            double[] all = [.. latencies.SelectMany(l => l).Order()];
            Console.WriteLine($"// action to broadcast over {all.Length:N0} actions: p50 {Percentile(all, 0.50):N2} ms, p99 {Percentile(all, 0.99):N2} ms, max {all[^1]:N2} ms");
            return all.Length;
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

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

    private static async Task PlayAsync(DevServices services, int index, List<double> latencies, CancellationToken stop)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(services.GameHost, services.GamePort);
        var reader = new FrameReader(readsSeed: true);
        var inflater = new MessageInflater();
        var send = new byte[WireFormat.MaxFrameLength];
        var random = new Random(index);
        while (!reader.TryReadSeed()) reader.Advance(await socket.ReceiveAsync(reader.GetMemory()));

        async Task SendAsync(string message)
        {
            int length = WireFormat.WriteClientFrame(message, reader.Seed, send);
            await socket.SendAsync(send.AsMemory(0, length));
        }

        await SendAsync($$"""{"cmd":"bind_user","seq":1,"user_id":{{10_000 + index}}}""");
        await SendAsync($$"""{"cmd":"sit","seq":2,"table_id":{{index % Tables + 1}},"buy_in":4000}""");
        int seat = -1;
        long sentAt = 0;
        long lastBeat = Stopwatch.GetTimestamp();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                while (reader.TryReadFrame(out Memory<byte> body))
                {
                    if (inflater.Inflate(body) is not { } text) continue;
                    // only what this client answers is parsed: the clients share the machine with the server
                    if (!text.StartsWith("{\"cmd\":\"turn\"", StringComparison.Ordinal) && !text.StartsWith("{\"cmd\":\"action\"", StringComparison.Ordinal)
                        && !text.StartsWith("{\"cmd\":\"sit\"", StringComparison.Ordinal) && !text.StartsWith("{\"cmd\":\"hand_end\"", StringComparison.Ordinal)) continue;
                    using JsonDocument json = JsonDocument.Parse(text);
                    JsonElement m = json.RootElement;
                    string cmd = m.GetProperty("cmd").GetString()!;
                    if (cmd == "sit" && m.GetProperty("ok").GetBoolean()) seat = m.GetProperty("seat").GetInt32();
                    else if (cmd == "action" && m.GetProperty("seat").GetInt32() == seat && sentAt != 0)
                    {
                        latencies.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
                        sentAt = 0;
                    }
                    else if (cmd == "turn" && m.GetProperty("seat").GetInt32() == seat)
                    {
                        long call = m.GetProperty("call").GetInt64(), minTo = m.GetProperty("min_to").GetInt64();
                        string act = minTo > 0 && random.Next(10) == 0 ? $",\"action\":\"raise\",\"to\":{minTo}" : call == 0 ? ",\"action\":\"check\"" : ",\"action\":\"call\"";
                        sentAt = Stopwatch.GetTimestamp();
                        await SendAsync($$"""{"cmd":"act","table_id":{{index % Tables + 1}}{{act}}}""");
                    }
                    else if (cmd == "hand_end" && m.GetProperty("players").EnumerateArray().Any(p => p.GetProperty("seat").GetInt32() == seat && p.GetProperty("stack").GetInt64() < 400))
                        await SendAsync($$"""{"cmd":"add_chips","table_id":{{index % Tables + 1}},"amount":3000}""");
                }
                if (Stopwatch.GetElapsedTime(lastBeat) > TimeSpan.FromSeconds(5))
                {
                    lastBeat = Stopwatch.GetTimestamp();
                    await SendAsync("""{"cmd":"heart_beat"}""");
                }
                int n = await socket.ReceiveAsync(reader.GetMemory(), SocketFlags.None, stop);
                if (n == 0) return;
                reader.Advance(n);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
