using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.Json;
using Framework.NetWork.TCP;

namespace Felt.Benchmarks.Holdem;

/// <summary>
/// The simulated players of the server load benchmark: each connects, binds, sits at table
/// index % tables + 1 and plays (check or call at once, a min-raise now and then), timing each action
/// from its send to the arrival of its own "action" event, the broadcast. They run in the benchmark's
/// process or in a child process of their own ("holdem-load"), so that their inflating and parsing
/// does not weigh on the server they measure; the child prints one result line that <see cref="Parse"/> reads.
/// Usage: holdem-load HOST PORT CLIENTS TABLES WARM_UP_MS PLAY_MS.
/// </summary>
internal static class LoadClients
{
    /// <summary>What the clients saw while measuring: action latencies in ms (sorted), messages received, their CPU time.</summary>
    public sealed record Result(double[] Latencies, long Messages, double Seconds, double CpuMs)
    {
        public double Percentile(double p) => LoadClients.Percentile(Latencies, p);

        public double Max => Latencies.Length == 0 ? double.NaN : Latencies[^1];
    }

    /// <summary>The value below which the fraction <paramref name="p"/> of <paramref name="sorted"/> lies.</summary>
    public static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length != 6 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int port) || !int.TryParse(args[2], CultureInfo.InvariantCulture, out int clients)
            || !int.TryParse(args[3], CultureInfo.InvariantCulture, out int tables) || !int.TryParse(args[4], CultureInfo.InvariantCulture, out int warmUp)
            || !int.TryParse(args[5], CultureInfo.InvariantCulture, out int play))
        {
            await Console.Error.WriteLineAsync("usage: holdem-load HOST PORT CLIENTS TABLES WARM_UP_MS PLAY_MS");
            return 2;
        }
        Result result = await PlayAsync(args[0], port, clients, tables, TimeSpan.FromMilliseconds(warmUp), TimeSpan.FromMilliseconds(play));
        // one line: the counts, then every latency, so the parent can merge and rank them
        Console.WriteLine(string.Join(' ', new[] { "holdem-load", result.Messages.ToString(CultureInfo.InvariantCulture), result.Seconds.ToString("R", CultureInfo.InvariantCulture), result.CpuMs.ToString("R", CultureInfo.InvariantCulture) }
            .Concat(result.Latencies.Select(l => l.ToString("R", CultureInfo.InvariantCulture)))));
        return 0;
    }

    /// <summary>Starts the clients in a child process of this program and waits for its result.</summary>
    public static async Task<Result> RunChildAsync(string host, int port, int clients, int tables, TimeSpan warmUp, TimeSpan play) =>
        Parse(await RunThisProgramAsync("holdem-load", host, port.ToString(CultureInfo.InvariantCulture), clients.ToString(CultureInfo.InvariantCulture),
            tables.ToString(CultureInfo.InvariantCulture), ((int)warmUp.TotalMilliseconds).ToString(CultureInfo.InvariantCulture), ((int)play.TotalMilliseconds).ToString(CultureInfo.InvariantCulture)));

    /// <summary>Runs this program in a child process with <paramref name="args"/> and returns what it printed.</summary>
    public static async Task<string> RunThisProgramAsync(params string[] args)
    {
        // Under BenchmarkDotNet the entry assembly is the generated one: its runtime and dependency files serve this assembly too.
        string entry = Environment.GetCommandLineArgs()[0];
        var start = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "exec", "--runtimeconfig", Path.ChangeExtension(entry, ".runtimeconfig.json"), "--depsfile", Path.ChangeExtension(entry, ".deps.json"), typeof(LoadClients).Assembly.Location }.Concat(args))
            start.ArgumentList.Add(a);
        using Process child = Process.Start(start) ?? throw new InvalidOperationException($"{args[0]} did not start");
        string output = await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync();
        if (child.ExitCode != 0) throw new InvalidOperationException($"{args[0]} exited with {child.ExitCode}");
        return output;
    }

    private static Result Parse(string output)
    {
        string line = output.Split('\n').Single(l => l.StartsWith("holdem-load ", StringComparison.Ordinal));
        string[] parts = line.Trim().Split(' ');
        double[] latencies = [.. parts.Skip(4).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).Order()];
        return new Result(latencies, long.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture), double.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    /// <summary>Runs the clients in this process: all connect and play; only what happens after <paramref name="warmUp"/> counts.</summary>
    public static async Task<Result> PlayAsync(string host, int port, int clients, int tables, TimeSpan warmUp, TimeSpan play)
    {
        var latencies = new List<double>[clients];
        var messages = new long[clients];
        long measureFrom = Stopwatch.GetTimestamp() + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        using var stop = new CancellationTokenSource(warmUp + play);
        var cpuAtStart = TimeSpan.Zero;
        Task measuring = Task.Delay(warmUp).ContinueWith(_ => cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime, TaskScheduler.Default);
        Task[] running = [.. Enumerable.Range(0, clients).Select(i =>
        {
            latencies[i] = [];
            return Task.Run(() => PlayOneAsync(host, port, i, tables, measureFrom, latencies[i], messages, stop.Token));
        })];
        await Task.WhenAll(running);
        await measuring;
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart;
        return new Result([.. latencies.SelectMany(l => l).Order()], messages.Sum(), play.TotalSeconds, cpu.TotalMilliseconds);
    }

    private static async Task PlayOneAsync(string host, int port, int index, int tables, long measureFrom, List<double> latencies, long[] messages, CancellationToken stop)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(host, port, stop);
        var reader = new FrameReader(readsSeed: true);
        var inflater = new MessageInflater();
        var send = new byte[WireFormat.MaxFrameLength];
        var random = new Random(index);
        int table = index % tables + 1;
        while (!reader.TryReadSeed()) reader.Advance(await socket.ReceiveAsync(reader.GetMemory()));

        async Task SendAsync(string message)
        {
            int length = WireFormat.WriteClientFrame(message, reader.Seed, send);
            await socket.SendAsync(send.AsMemory(0, length));
        }

        await SendAsync($$"""{"cmd":"bind_user","seq":1,"user_id":{{10_000 + index}}}""");
        await SendAsync($$"""{"cmd":"sit","seq":2,"table_id":{{table}},"buy_in":4000}""");
        int seat = -1;
        long sentAt = 0, arrived = 0;
        long lastBeat = Stopwatch.GetTimestamp();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                while (reader.TryReadFrame(out Memory<byte> body))
                {
                    if (inflater.Inflate(body) is not { } text) continue;
                    if (arrived >= measureFrom) messages[index]++;
                    // only what this client answers is parsed
                    if (!text.StartsWith("{\"cmd\":\"turn\"", StringComparison.Ordinal) && !text.StartsWith("{\"cmd\":\"action\"", StringComparison.Ordinal)
                        && !text.StartsWith("{\"cmd\":\"sit\"", StringComparison.Ordinal) && !text.StartsWith("{\"cmd\":\"hand_end\"", StringComparison.Ordinal)) continue;
                    using JsonDocument json = JsonDocument.Parse(text);
                    JsonElement m = json.RootElement;
                    string cmd = m.GetProperty("cmd").GetString()!;
                    if (cmd == "sit" && m.GetProperty("ok").GetBoolean()) seat = m.GetProperty("seat").GetInt32();
                    else if (cmd == "action" && m.GetProperty("seat").GetInt32() == seat && sentAt != 0)
                    {
                        if (sentAt >= measureFrom) latencies.Add(Stopwatch.GetElapsedTime(sentAt, arrived).TotalMilliseconds);
                        sentAt = 0;
                    }
                    else if (cmd == "turn" && m.GetProperty("seat").GetInt32() == seat)
                    {
                        long call = m.GetProperty("call").GetInt64(), minTo = m.GetProperty("min_to").GetInt64();
                        string act = minTo > 0 && random.Next(10) == 0 ? $",\"action\":\"raise\",\"to\":{minTo}" : call == 0 ? ",\"action\":\"check\"" : ",\"action\":\"call\"";
                        sentAt = Stopwatch.GetTimestamp();
                        await SendAsync($$"""{"cmd":"act","table_id":{{table}}{{act}}}""");
                    }
                    else if (cmd == "hand_end" && m.GetProperty("players").EnumerateArray().Any(p => p.GetProperty("seat").GetInt32() == seat && p.GetProperty("stack").GetInt64() < 400))
                        await SendAsync($$"""{"cmd":"add_chips","table_id":{{table}},"amount":3000}""");
                }
                if (Stopwatch.GetElapsedTime(lastBeat) > TimeSpan.FromSeconds(5))
                {
                    lastBeat = Stopwatch.GetTimestamp();
                    await SendAsync("""{"cmd":"heart_beat"}""");
                }
                int n = await socket.ReceiveAsync(reader.GetMemory(), SocketFlags.None, stop);
                if (n == 0) return;
                // the broadcast counts as arrived when its bytes do, before this client's own decoding
                arrived = Stopwatch.GetTimestamp();
                reader.Advance(n);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
