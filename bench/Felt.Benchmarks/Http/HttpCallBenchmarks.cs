using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Felt.Benchmarks.Net;
using Felt.Engine;

namespace Felt.Benchmarks.Http;

/// <summary>
/// Small GETs against a keep-alive server on loopback: the engine's HTTP call (sent, answered on a
/// worker, handed to the main thread by the frame loop, which spins headless frames meanwhile) side
/// by side with a bare HttpClient loop on its own pool, the limit. One request at a time (latency)
/// and bursts of 32 in flight (throughput). Ops/s is requests per second.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OperationsPerSecondConfig))]
public class HttpCallBenchmarks
{
    private const int Burst = 32;

    private KeepAliveServer _server = null!;
    private HttpClient _bare = null!;
    private World _world = null!;
    private string _url = null!;
    private string _dataPath = null!;
    private HttpCallDone _onDone = null!;
    private int _done;
    private int _failed;
    private readonly Task<byte[]>[] _burst = new Task<byte[]>[Burst];

    [GlobalSetup]
    public void Setup()
    {
        _server = new KeepAliveServer();
        _url = "http://127.0.0.1:" + _server.Port + "/small";
        _bare = new HttpClient(new SocketsHttpHandler()) { Timeout = TimeSpan.FromSeconds(10) };
        _dataPath = Path.Combine(Path.GetTempPath(), "felt-bench-http-" + Guid.NewGuid().ToString("N"));
        _world = new World(new WorldOptions { DataPath = _dataPath, Clock = new FixedStepClock(1 / 60.0), Reachability = NetworkReachability.ViaLocalNetwork });
        _world.Start();
        _onDone = (_, reply) =>
        {
            _done++;
            if (reply is not { StatusCode: 200 }) _failed++;
        };
        for (var i = 0; i < 100; i++)
        {
            CallOne();
            BareOne();
        }
        if (_failed > 0) throw new InvalidOperationException(_failed + " warm-up requests failed");
    }

    // The bare loops spin until their task completes, as the frame loop spins frames: both sides wait alike.
    [Benchmark(Baseline = true)]
    public int BareOne()
    {
        var t = _bare.GetByteArrayAsync(_url);
        while (!t.IsCompleted) Thread.SpinWait(20);
        return t.Result.Length;
    }

    [Benchmark]
    public int CallOne()
    {
        _done = 0;
        new HttpCall(_url, HttpVerb.Get, _onDone).Send();
        while (_done == 0) _world.RunFrame(1 / 60f);
        return _done;
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public int BareBurstOf32()
    {
        for (var i = 0; i < Burst; i++) _burst[i] = _bare.GetByteArrayAsync(_url);
        var total = 0;
        foreach (var t in _burst)
        {
            while (!t.IsCompleted) Thread.SpinWait(20);
            total += t.Result.Length;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public int CallBurstOf32()
    {
        _done = 0;
        for (var i = 0; i < Burst; i++) new HttpCall(_url, HttpVerb.Get, _onDone).Send();
        while (_done < Burst) _world.RunFrame(1 / 60f);
        return _done;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _bare.Dispose();
        _server.Dispose();
        try { Directory.Delete(_dataPath, recursive: true); } catch (IOException) { }
    }

    /// <summary>Answers every request on a kept-alive connection with the same 13-byte body.</summary>
    private sealed class KeepAliveServer : IDisposable
    {
        private static readonly byte[] Answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 13\r\n\r\nHello, world!");
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public KeepAliveServer()
        {
            _listener.Start(512);
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = AcceptLoop();
        }

        public int Port { get; }

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket s;
                try { s = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                catch (SocketException) { return; }
                s.NoDelay = true;
                _ = Serve(s);
            }
        }

        private async Task Serve(Socket s)
        {
            var buffer = new byte[4096];
            var matched = 0;
            try
            {
                while (true)
                {
                    var n = await s.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                    if (n == 0) return;
                    // A GET has no body: each blank line ends one request.
                    for (var i = 0; i < n; i++)
                    {
                        var b = buffer[i];
                        matched = b == (matched % 2 == 0 ? '\r' : '\n') ? matched + 1 : b == '\r' ? 1 : 0;
                        if (matched < 4) continue;
                        matched = 0;
                        await s.SendAsync(Answer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                    }
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client closed or the benchmark ended.
            }
            finally
            {
                s.Dispose();
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
