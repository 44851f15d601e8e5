/*
 * Plays a heartbeat client on one blocking socket against a dev server process. Setup connects,
 * waits for the seed that client frames are written with, binds a user and prepares the heartbeat
 * bytes, so that the benchmarks only send and read. Next turns received bytes into message texts,
 * calling Receive when the buffered ones run out. The reader, inflater and socket are shared, so
 * calls must follow one another, and each must consume its replies or the next would count them as
 * its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Framework.NetWork.TCP;

namespace Felt.Benchmarks.Net;

/// <summary>
/// Heartbeats through the dev game server over loopback, with a minimal client on the shared codec:
/// one round trip at a time (latency) and bursts of 64 (messages per second). The cleanup step also
/// times 20,000 single round trips one by one and prints their p50 and p99.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OperationsPerSecondConfig))]
public class LoopbackRoundTripBenchmarks
{
    private const int Burst = 64;
    private const string HeartBeat = "{\"cmd\":\"heart_beat\"}";

    private DevServerProcess _server = null!;
    private Socket _socket = null!;
    private readonly FrameReader _reader = new(readsSeed: true);
    private readonly MessageInflater _inflater = new();
    private readonly byte[] _one = new byte[WireFormat.MaxFrameLength];
    private byte[] _burst = null!;
    private int _oneLength;

    [GlobalSetup]
    public void Setup()
    {
        _server = DevServerProcess.Start();
        _socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(_server.GameHost, _server.GamePort);
        while (!_reader.TryReadSeed()) Receive();

        _oneLength = WireFormat.WriteClientFrame("{\"cmd\":\"bind_user\",\"user_id\":1}", _reader.Seed, _one);
        _socket.Send(_one.AsSpan(0, _oneLength));
        // Takes the message that follows the bind off the stream, so that the first heartbeat does
        // not mistake it for its reply.
        Next();

        // Reuses the buffer of the bind frame; from here on _one and _oneLength describe the
        // heartbeat.
        _oneLength = WireFormat.WriteClientFrame(HeartBeat, _reader.Seed, _one);
        _burst = new byte[_oneLength * Burst];
        for (int i = 0; i < Burst; i++) _one.AsSpan(0, _oneLength).CopyTo(_burst.AsSpan(i * _oneLength));
    }

    [Benchmark]
    public int RoundTrip()
    {
        _socket.Send(_one.AsSpan(0, _oneLength));
        return Next().Length;
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public int BurstOf64()
    {
        _socket.Send(_burst);
        int total = 0;
        for (int i = 0; i < Burst; i++) total += Next().Length;
        return total;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Runs while the socket and the server are still open, as it sends real heartbeats.
        Latency.Print("loopback round trip of heartbeats", 20_000, () => RoundTrip());

        _socket.Dispose();
        _server.Dispose();
    }

    private string Next()
    {
        while (true)
        {
            // Buffered frames go first, since a blocking read could wait for bytes that are
            // already here. A frame that inflates to null is skipped.
            while (_reader.TryReadFrame(out Memory<byte> body))
                if (_inflater.Inflate(body) is { } text) return text;
            Receive();
        }
    }

    private void Receive()
    {
        int n = _socket.Receive(_reader.GetSpan());
        // Zero bytes mean the peer has closed; without the exception the waiting loops would spin
        // for ever.
        if (n == 0) throw new EndOfStreamException("the dev server closed the connection");
        _reader.Advance(n);
    }
}
