using System.Text;
using BenchmarkDotNet.Attributes;
using Framework;
using Framework.NetWork.TCP;

namespace Felt.Benchmarks.Net;

/// <summary>
/// The client's receive path for one server frame: bytes in from the socket buffer, header, XOR decode,
/// zlib inflate, NUL and UTF-8, then through the connection's byte-bounded receive queue, drained as the
/// main thread drains it (only while the count is positive).
/// The string handed to the scripts is the one allocation that has to stay.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OperationsPerSecondConfig))]
public class ReceivePathBenchmarks
{
    private const int Seed = 0x01A2;

    private readonly FrameReader _reader = new(readsSeed: false);
    private readonly MessageInflater _inflater = new();
    private readonly ReceiveQueue _queue = new(TCP.DefaultReceiveQueueLimitBytes);
    private byte[] _frame = null!;

    /// <summary>Length of the JSON message text in bytes.</summary>
    [Params(200, 20_000)]
    public int MessageBytes;

    [GlobalSetup]
    public void Setup()
    {
        _reader.SetSeed(Seed);
        string message = Message(MessageBytes);
        byte[] body = MessageDeflater.Deflate(message);
        _frame = new byte[WireFormat.HeaderLength + body.Length];
        WireFormat.WriteFrame(body, Seed, _frame);
        Console.WriteLine($"// receive path: {Encoding.UTF8.GetByteCount(message)}-byte message, {_frame.Length}-byte frame on the wire");
    }

    [Benchmark]
    public int ReceiveOneFrame()
    {
        _reader.Append(_frame);
        if (!_reader.TryReadFrame(out Memory<byte> body)) throw new InvalidOperationException("frame not whole");
        string text = _inflater.Inflate(body)!;
        if (!_queue.TryAdd(text)) throw new InvalidOperationException("queue full");
        int length = 0;
        while (_queue.TryTake(out string? taken)) length += taken.Length;
        return length;
    }

    /// <summary>Table-state JSON of about the given size, as compressible as real messages.</summary>
    internal static string Message(int bytes)
    {
        var random = new Random(bytes);
        string[] moves = ["raise", "fold", "call", "all-in", "check", "bet"];
        var text = new StringBuilder("{\"cmd\":\"table_state\",\"table\":1207,\"players\":[");
        for (int seat = 0; text.Length < bytes - 70; seat++)
        {
            text.Append("{\"seat\":").Append(seat).Append(",\"user_id\":").Append(random.Next(100000, 999999))
                .Append(",\"chips\":").Append(random.Next(0, 5_000_000)).Append(",\"last\":\"")
                .Append(moves[random.Next(moves.Length)]).Append("\"},");
        }
        text.Length--;
        text.Append("],\"time\":1734900000000}");
        return text.ToString();
    }
}
