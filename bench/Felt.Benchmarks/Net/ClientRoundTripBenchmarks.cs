using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Framework.NetWork.TCP;

namespace Felt.Benchmarks.Net;

/// <summary>
/// Heartbeats through the client's own connection and the dev game server: queued with
/// <see cref="TCP.SendMsg"/>, written by the send thread, answered, read by the receive thread and
/// delivered by the main-thread step, which this loop runs back to back (no frame cadence). The send
/// thread pauses 10 ms after every message, so that pause, not the sockets, sets the pace here.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OperationsPerSecondConfig))]
public class ClientRoundTripBenchmarks
{
    private const string HeartBeat = "{\"cmd\":\"heart_beat\"}";

    private DevServerProcess _server = null!;
    private TCP _tcp = null!;
    private readonly Counter _scripts = new();

    [GlobalSetup]
    public void Setup()
    {
        AndroidBridge.Register(new QuietAndroid());
        _server = DevServerProcess.Start();
        CallQuickTCPClient.Bind(_scripts);
        _tcp = TCP.Instance;
        _tcp.SetConnectSuccessDelegate();
        _tcp.ConnectServer(_server.GameHost, _server.GamePort);
        Wait(() => _scripts.Connected, "the connection");
        int before = _scripts.Received;
        _tcp.SendMsg("{\"cmd\":\"bind_user\",\"user_id\":1}");
        Wait(() => _scripts.Received > before, "the bind_user answer");
    }

    [Benchmark]
    public int ClientRoundTrip()
    {
        int before = _scripts.Received;
        _tcp.SendMsg(HeartBeat);
        while (_scripts.Received == before) _tcp.Update();
        return _scripts.Received;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Latency.Print("client round trip of heartbeats", 500, () => ClientRoundTrip());

        _tcp.Destroy();
        CallQuickTCPClient.Bind(null);
        _server.Dispose();
    }

    private void Wait(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("timed out waiting for " + what);
            _tcp.Update();
            Thread.Sleep(1);
        }
    }

    private sealed class Counter : IQuickTCPClient
    {
        private volatile bool _connected;

        public bool Connected => _connected;

        public int Received { get; private set; }

        public void OnConnectSuccess(int seed) => _connected = true;
        public void OnDisConnect() => _connected = false;
        public void OnReConnect() { }
        public void OnReceiveMessage(string msg) => Received++;
    }

    /// <summary>Logging off; every other call answers nothing.</summary>
    private sealed class QuietAndroid : IAndroidStaticHandler
    {
        public object? CallStatic(string className, string method, object?[] args, Type returnType) =>
            returnType == typeof(string) ? "false" : null;
    }
}
