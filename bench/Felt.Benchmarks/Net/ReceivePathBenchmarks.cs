using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.NetWork.TCP;

namespace Felt.Benchmarks.Net;

/// <summary>
/// The client's receive path for one server frame: bytes in from the socket buffer, header, XOR decode,
/// zlib inflate, NUL and UTF-8, then into a locked queue with a wake-up event as the main thread reads it.
/// The string handed to the scripts is the one allocation that has to stay.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OperationsPerSecondConfig))]
public class ReceivePathBenchmarks
{
    private const int Seed = 0x01A2;

    private readonly FrameReader _reader = new(readsSeed: false);
    private readonly MessageInflater _inflater = new();
    private readonly Queue<string> _queue = new();
    private readonly ManualResetEventSlim _arrived = new();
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
        lock (_queue)
        {
            _queue.Enqueue(text);
            _arrived.Set();
        }
        lock (_queue)
        {
            string taken = _queue.Dequeue();
            _arrived.Reset();
            return taken.Length;
        }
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
