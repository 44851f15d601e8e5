using System.Text;

namespace Framework.NetWork.TCP;

/// <summary>
/// Incremental parser of one direction of a game connection. Received bytes go in through
/// <see cref="GetSpan"/>/<see cref="Advance"/> (or <see cref="ReceiveFrom"/>); whole frames come out of
/// <see cref="TryReadFrame"/>, already XOR-decoded in place. Memory is one buffer of at most
/// one frame plus one read, allocated once. Not thread-safe: one reader per connection and direction.
/// </summary>
public sealed class FrameReader
{
    private const int MinReadSize = 4096;

    private readonly byte[] _buffer;
    private readonly int _maxBodyLength;
    private int _start;
    private int _end;
    private int _seed = -1;

    /// <param name="readsSeed">true on the client side: the first 4 bytes of the stream are the session seed.</param>
    /// <param name="maxBodyLength">frames announcing a longer body are refused.</param>
    public FrameReader(bool readsSeed, int maxBodyLength = WireFormat.MaxBodyLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBodyLength, WireFormat.MaxBodyLength);
        _maxBodyLength = maxBodyLength;
        _buffer = new byte[WireFormat.HeaderLength + maxBodyLength + MinReadSize];
        ReadsSeed = readsSeed;
    }

    public bool ReadsSeed { get; }

    public bool HasSeed => _seed >= 0;

    /// <summary>The session seed; read from the stream, or given by <see cref="SetSeed"/> on the side that chose it.</summary>
    public int Seed => _seed >= 0 ? _seed : throw new InvalidOperationException("no session seed yet");

    /// <summary>The seed as the 4 characters received (or written).</summary>
    public string SeedHex { get; private set; } = "";

    /// <summary>Bytes received and not yet returned as frames.</summary>
    public int Buffered => _end - _start;

    /// <summary>True while part of a seed or frame is buffered: an end of stream now cuts it off.</summary>
    public bool IsMidFrame => _end > _start;

    public void SetSeed(int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seed);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(seed, WireFormat.MaxSeed);
        _seed = seed;
        Span<byte> hex = stackalloc byte[WireFormat.SeedLength];
        WireFormat.WriteHex4(seed, hex);
        SeedHex = Encoding.ASCII.GetString(hex);
    }

    /// <summary>Free space for the next receive (at least <see cref="MinReadSize"/> bytes); follow with <see cref="Advance"/>.</summary>
    public Span<byte> GetSpan() => GetMemory().Span;

    /// <inheritdoc cref="GetSpan"/>
    public Memory<byte> GetMemory()
    {
        if (_buffer.Length - _end < MinReadSize)
        {
            // Once the whole frames are read, less than one frame is left, so this always frees room.
            Compact();
            if (_buffer.Length - _end < MinReadSize)
                throw new InvalidOperationException("read the buffered frames (TryReadFrame) before receiving more");
        }
        return _buffer.AsMemory(_end);
    }

    private void Compact()
    {
        int count = _end - _start;
        Buffer.BlockCopy(_buffer, _start, _buffer, 0, count);
        _start = 0;
        _end = count;
    }

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _buffer.Length - _end);
        _end += count;
    }

    /// <summary>
    /// Copies received bytes in, for callers that do not receive into <see cref="GetSpan"/>. Read the
    /// frames already buffered first; more than fits the buffer is an <see cref="InvalidOperationException"/>.
    /// </summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        if (_buffer.Length - _end < data.Length) Compact();
        if (_buffer.Length - _end < data.Length)
            throw new InvalidOperationException($"{data.Length} bytes do not fit: read the buffered frames first");
        data.CopyTo(_buffer.AsSpan(_end));
        _end += data.Length;
    }

    /// <summary>One read from <paramref name="stream"/> into the buffer; returns the byte count, 0 at end of stream.</summary>
    public int ReceiveFrom(Stream stream)
    {
        int n = stream.Read(GetSpan());
        Advance(n);
        return n;
    }

    /// <summary>
    /// Takes the next whole frame. Its decoded body (empty for a zero-length frame) stays valid until the
    /// next call on this reader. False when more bytes are needed. A header that is not 4 hex digits, a
    /// seed that is not 4 hex digits or a length over the limit is a <see cref="WireFormatException"/>;
    /// the stream cannot be resynchronised after one.
    /// </summary>
    public bool TryReadFrame(out Memory<byte> body)
    {
        body = default;
        if (!TryReadSeed()) return false;

        if (!TryPeekLength(out int length, out bool whole) || !whole) return false;
        body = _buffer.AsMemory(_start + WireFormat.HeaderLength, length);
        _start += WireFormat.HeaderLength + length;
        if (_start == _end) _start = _end = 0;
        WireFormat.XOrCodeing(body.Span, _seed);
        return true;
    }

    /// <summary>
    /// True once the session seed is known, reading it from the buffer when this side reads it and all
    /// 4 bytes are in; no frame is taken. A seed that is not 4 hex digits is a <see cref="WireFormatException"/>.
    /// </summary>
    public bool TryReadSeed()
    {
        if (_seed >= 0) return true;
        if (!ReadsSeed)
            throw new InvalidOperationException("the session seed must be known before frames are read (SetSeed)");
        if (_end - _start < WireFormat.SeedLength) return false;
        ReadOnlySpan<byte> seed = _buffer.AsSpan(_start, WireFormat.SeedLength);
        if (!WireFormat.TryParseHex4(seed, out int value))
            throw new WireFormatException($"the session seed is not 4 hex digits: {Describe(seed)}");
        _seed = value;
        SeedHex = Encoding.ASCII.GetString(seed);
        _start += WireFormat.SeedLength;
        return true;
    }

    /// <summary>
    /// Call at end of stream: a partly received seed or frame is a <see cref="WireFormatException"/>
    /// saying how much was missing.
    /// </summary>
    public void ThrowIfMidFrame()
    {
        if (!IsMidFrame) return;
        if (ReadsSeed && _seed < 0)
            throw new WireFormatException($"the connection ended inside the session seed ({_end - _start} of {WireFormat.SeedLength} bytes)");
        if (TryPeekLength(out int length, out _))
            throw new WireFormatException($"the connection ended inside a frame ({_end - _start - WireFormat.HeaderLength} of {length} body bytes)");
        throw new WireFormatException($"the connection ended inside a frame header ({_end - _start} of {WireFormat.HeaderLength} bytes)");
    }

    private bool TryPeekLength(out int length, out bool whole)
    {
        length = 0;
        whole = false;
        if (_end - _start < WireFormat.HeaderLength) return false;
        ReadOnlySpan<byte> header = _buffer.AsSpan(_start, WireFormat.HeaderLength);
        if (!WireFormat.TryParseHex4(header, out length))
            throw new WireFormatException($"the frame header is not 4 hex digits: {Describe(header)}");
        if (length > _maxBodyLength)
            throw new WireFormatException($"the frame announces {length} body bytes, more than the limit of {_maxBodyLength}");
        whole = _end - _start - WireFormat.HeaderLength >= length;
        return true;
    }

    private static string Describe(ReadOnlySpan<byte> bytes) => "0x" + Convert.ToHexString(bytes);
}
