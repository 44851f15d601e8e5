using System.Buffers.Binary;
using System.IO.Compression;

namespace Framework.NetWork.TCP;

/// <summary>
/// Turns a decoded server frame body into its message: zlib inflate, one trailing NUL removed, strict UTF-8.
/// The output buffer is reused and grows up to <see cref="MaxInflatedBytes"/> (counted before the NUL is removed). Not thread-safe: one per receiving thread.
/// </summary>
public sealed class MessageInflater
{
    /// <summary>A 65535-byte body can inflate to about 64 MB; messages are far smaller, so the default stops at 16 MiB.</summary>
    public const int DefaultMaxInflatedBytes = 16 * 1024 * 1024;

    private const int ZlibHeaderLength = 2;
    private const int ZlibTrailerLength = 4;

    private readonly ReusableReadStream _input = new();
    private byte[] _output;

    public MessageInflater(int maxInflatedBytes = DefaultMaxInflatedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxInflatedBytes);
        MaxInflatedBytes = maxInflatedBytes;
        _output = new byte[Math.Min(maxInflatedBytes + 1, 16 * 1024)];
    }

    public int MaxInflatedBytes { get; }

    /// <summary>
    /// The message of one frame body, or null when the frame carries none (a zero-length frame or an
    /// empty stream). A body that is not a complete zlib stream, inflates past <see cref="MaxInflatedBytes"/>
    /// or is not UTF-8 is a <see cref="WireFormatException"/>.
    /// </summary>
    public string? Inflate(ReadOnlyMemory<byte> body)
    {
        if (body.IsEmpty) return null;
        int length = InflateToBuffer(body);
        if (length == 0) return null;
        if (_output[length - 1] == 0) length--;
        return WireFormat.DecodeUtf8(_output.AsSpan(0, length));
    }

    private int InflateToBuffer(ReadOnlyMemory<byte> body)
    {
        if (body.Length < ZlibHeaderLength + ZlibTrailerLength)
            throw new WireFormatException($"the frame body is not a zlib stream ({body.Length} bytes)");
        _input.Reset(body);
        int total = 0;
        try
        {
            using var zlib = new ZLibStream(_input, CompressionMode.Decompress, leaveOpen: true);
            while (true)
            {
                if (total == _output.Length)
                {
                    if (total > MaxInflatedBytes)
                        throw new WireFormatException($"the message inflates to more than {MaxInflatedBytes} bytes");
                    Array.Resize(ref _output, (int)Math.Min((long)MaxInflatedBytes + 1, 2L * _output.Length));
                }
                int n = zlib.Read(_output, total, _output.Length - total);
                if (n == 0) break;
                total += n;
            }
        }
        catch (InvalidDataException e)
        {
            throw new WireFormatException("the frame body is not a zlib stream", e);
        }
        finally
        {
            _input.Reset(default);
        }
        if (total > MaxInflatedBytes)
            throw new WireFormatException($"the message inflates to more than {MaxInflatedBytes} bytes");

        // The inflater ends quietly on a cut-off stream and ignores bytes after the end, so check that
        // the body ends in the checksum of what came out.
        uint expected = BinaryPrimitives.ReadUInt32BigEndian(body.Span[^ZlibTrailerLength..]);
        if (Adler32(_output.AsSpan(0, total)) != expected)
            throw new WireFormatException("the zlib stream in the frame body is cut off or followed by extra bytes");
        return total;
    }

    /// <summary>The Adler-32 checksum that ends a zlib stream (RFC 1950); the server's own zlib writer uses it too.</summary>
    public static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint mod = 65521;
        const int nmax = 5552; // largest block before the sums can overflow 32 bits
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            int n = Math.Min(nmax, data.Length);
            foreach (byte x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= mod;
            b %= mod;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    /// <summary>A read-only stream over the current body, so no stream object is made per frame.</summary>
    private sealed class ReusableReadStream : Stream
    {
        private ReadOnlyMemory<byte> _data;
        private int _position;

        public void Reset(ReadOnlyMemory<byte> data)
        {
            _data = data;
            _position = 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _data.Length;

        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, _data.Length - _position);
            _data.Span.Slice(_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
