using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Felt.Benchmarks.Holdem;

/// <summary>
/// The machine's floor for what the server load benchmark times, measured beside it: one byte sent over
/// loopback TCP, with the runtime's async sockets, to a loop that sends it back at once; a round every
/// millisecond while the load runs. An action's broadcast needs the same two wake-ups (the server's, then
/// the client's) and more work, so on a busy machine this tail is the part no server can take away.
/// It runs in a process of its own ("holdem-floor"), so neither the server's collections nor the clients' weigh on it.
/// Usage: holdem-floor WARM_UP_MS PLAY_MS.
/// </summary>
internal sealed class LoopbackFloor : IAsyncDisposable
{
    private readonly Socket _listener, _near, _far;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<double> _rounds = [];
    private readonly Task _echo, _ping;

    private LoopbackFloor(Socket listener, Socket near, Socket far, long measureFrom)
    {
        _listener = listener;
        _near = near;
        _far = far;
        _echo = EchoAsync();
        _ping = PingAsync(measureFrom);
    }

    /// <summary>Measures in a child process of this program; the round trips in ms, sorted.</summary>
    public static async Task<double[]> RunChildAsync(TimeSpan warmUp, TimeSpan play)
    {
        string output = await LoadClients.RunThisProgramAsync("holdem-floor", ((int)warmUp.TotalMilliseconds).ToString(CultureInfo.InvariantCulture),
            ((int)play.TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
        string line = output.Split('\n').Single(l => l.StartsWith("holdem-floor", StringComparison.Ordinal));
        return [.. line.Trim().Split(' ').Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).Order()];
    }

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out int warmUp) || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int play))
        {
            await Console.Error.WriteLineAsync("usage: holdem-floor WARM_UP_MS PLAY_MS");
            return 2;
        }
        double[] rounds;
        await using (LoopbackFloor floor = await StartAsync(TimeSpan.FromMilliseconds(warmUp)))
        {
            await Task.Delay(warmUp + play);
            rounds = await floor.StopAsync();
        }
        Console.WriteLine(string.Join(' ', rounds.Select(r => r.ToString("R", CultureInfo.InvariantCulture)).Prepend("holdem-floor")));
        return 0;
    }

    /// <summary>Starts the rounds; only those after <paramref name="warmUp"/> count.</summary>
    private static async Task<LoopbackFloor> StartAsync(TimeSpan warmUp)
    {
        var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var near = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await near.ConnectAsync(listener.LocalEndPoint!);
        Socket far = await listener.AcceptAsync();
        far.NoDelay = true;
        return new LoopbackFloor(listener, near, far, Stopwatch.GetTimestamp() + (long)(warmUp.TotalSeconds * Stopwatch.Frequency));
    }

    /// <summary>The round trips measured, in ms, sorted.</summary>
    private async Task<double[]> StopAsync()
    {
        await _stop.CancelAsync();
        _near.Dispose();
        _far.Dispose();
        await Task.WhenAll(_echo, _ping).ContinueWith(_ => { }, TaskScheduler.Default);
        return [.. _rounds.Order()];
    }

    public async ValueTask DisposeAsync()
    {
        if (!_stop.IsCancellationRequested) await StopAsync();
        _listener.Dispose();
        _stop.Dispose();
    }

    private async Task EchoAsync()
    {
        var one = new byte[1];
        while (await _far.ReceiveAsync(one, SocketFlags.None, _stop.Token) == 1) await _far.SendAsync(one, SocketFlags.None, _stop.Token);
    }

    private async Task PingAsync(long measureFrom)
    {
        var one = new byte[1];
        while (!_stop.IsCancellationRequested)
        {
            long sent = Stopwatch.GetTimestamp();
            await _near.SendAsync(one, SocketFlags.None, _stop.Token);
            if (await _near.ReceiveAsync(one, SocketFlags.None, _stop.Token) != 1) return;
            if (sent >= measureFrom) _rounds.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            await Task.Delay(1, _stop.Token);
        }
    }
}
