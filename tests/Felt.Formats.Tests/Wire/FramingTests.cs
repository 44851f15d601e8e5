/*
 * Checks the TCP framing in both directions. A frame is four hex digits giving the body length,
 * then the body coded with a keystream that depends on the session seed. Client frames carry plain
 * UTF-8 text and server frames carry a zlib body, so the tests pair WriteClientFrame with
 * DecodeClientText, and MessageDeflater with MessageInflater. FrameReader takes bytes in pieces of
 * any size through Append or ReceiveFrom, and TryReadFrame is called until it returns false.
 * ReferenceKeystream and ZLibStream serve as independent judges.
 */
using System.IO.Compression;
using System.Text;
using Framework.NetWork.TCP;
using Xunit;

namespace Felt.Formats.Tests.Wire;

public class FramingTests
{
    /// <summary>
    /// Shared scratch space, overwritten by the next write, so a test must copy or append a frame
    /// before it writes another. xUnit runs the tests of one class one after another, so they do
    /// not collide here.
    /// </summary>
    private static readonly byte[] FrameBuffer = new byte[WireFormat.MaxFrameLength];

    [Fact]
    public void A_26_byte_message_is_header_001A_and_the_coded_body()
    {
        const string message = "{\"cmd\":\"heart_beat\",\"n\":1}";
        Assert.Equal(26, Encoding.UTF8.GetByteCount(message));

        var frame = new byte[WireFormat.MaxFrameLength];
        int length = WireFormat.WriteClientFrame(message, seed: 0, frame);

        // 4 header digits + 26 body bytes = 30; the header counts the body alone, and 26 is 001A.
        Assert.Equal(30, length);
        Assert.Equal("001A"u8.ToArray(), frame[..4]);
        Assert.Equal(ReferenceKeystream.Code(Encoding.UTF8.GetBytes(message), 0), frame[4..30]);
        Assert.Equal((byte)('{' ^ 82), frame[4]);
    }

    [Theory]
    [InlineData(0, "0000")]
    [InlineData(26, "001A")]
    [InlineData(0xAB, "00AB")]
    [InlineData(0xBEEF, "BEEF")]
    [InlineData(65_535, "FFFF")]
    public void Header_is_four_upper_case_hex_digits(int value, string digits)
    {
        var header = new byte[4];
        WireFormat.WriteHex4(value, header);
        Assert.Equal(digits, Encoding.ASCII.GetString(header));
        Assert.True(WireFormat.TryParseHex4(header, out int back));
        Assert.Equal(value, back);
        // The writer gives upper case, but the parser must take lower case as well.
        Assert.True(WireFormat.TryParseHex4(Encoding.ASCII.GetBytes(digits.ToLowerInvariant()), out back));
        Assert.Equal(value, back);
    }

    [Fact]
    public void Message_length_is_counted_in_utf8_bytes_and_limited_to_65535()
    {
        // "é" takes two bytes in UTF-8, so 65,533 + 2 reaches the limit exactly and the frame
        // fills the whole buffer.
        string fits = new string('a', 65_533) + "é"; // 65,535 bytes
        Assert.Equal(WireFormat.MaxFrameLength, WireFormat.WriteClientFrame(fits, 5, FrameBuffer));

        // This text has 65,535 characters but 65,536 bytes, so a limit that counted characters
        // would let it through.
        string tooLong = new string('a', 65_534) + "é";
        var error = Assert.Throws<WireFormatException>(() => WireFormat.WriteClientFrame(tooLong, 5, FrameBuffer));
        Assert.Contains("65536", error.Message);
        Assert.Throws<WireFormatException>(() => WireFormat.WriteClientFrame(new string('x', 70_000), 5, FrameBuffer));
    }

    [Fact]
    public void Server_side_reads_client_frames_fed_byte_by_byte()
    {
        string[] messages = ["{\"cmd\":\"bind_user\",\"user_id\":7}", "", "héllo ♠", new string('z', 5000)];
        var stream = new MemoryStream();
        foreach (string m in messages)
            stream.Write(FrameBuffer, 0, WireFormat.WriteClientFrame(m, 0x01A2, FrameBuffer));

        // Client frames do not start with a seed, so this reader is told not to expect one and
        // gets it through SetSeed before the first byte.
        var reader = new FrameReader(readsSeed: false);
        reader.SetSeed(0x01A2);
        var received = new List<string>();
        foreach (byte b in stream.ToArray())
        {
            // With one byte per call, headers and bodies are split at each possible place. The
            // empty message has a header and no body, yet it must still arrive as an empty string.
            reader.Append([b]);
            while (reader.TryReadFrame(out Memory<byte> body)) received.Add(WireFormat.DecodeClientText(body.Span));
        }

        Assert.Equal(messages, received);
        Assert.False(reader.IsMidFrame);
    }

    [Fact]
    public void Client_side_reads_the_seed_then_server_frames_from_a_stream()
    {
        string[] messages = ["{\"cmd\":\"heart_beat\"}", "{\"cmd\":\"chat\",\"text\":\"" + new string('x', 20_000) + "\"}"];
        var wire = new MemoryStream();
        // The seed goes first and uncoded, as four hex digits: 01a2 is 418, the seed the frames
        // below are coded with.
        wire.Write("01a2"u8);
        foreach (string m in messages)
        {
            byte[] body = MessageDeflater.Deflate(m);
            wire.Write(FrameBuffer, 0, WireFormat.WriteFrame(body, 418, FrameBuffer));
            wire.Write("0000"u8); // zero-length frames carry nothing
        }
        wire.Position = 0;

        var reader = new FrameReader(readsSeed: true);
        var inflater = new MessageInflater();
        var received = new List<string>();
        int frames = 0;
        var chunked = new ChunkedStream(wire, chunk: 1000);
        while (true)
        {
            // Frames already buffered are drained before more bytes are received, which frees room
            // in the bounded buffer. On the first pass nothing has arrived yet, so the loop body
            // is skipped.
            while (reader.TryReadFrame(out Memory<byte> body))
            {
                frames++;
                // A zero-length frame counts as a frame, but Inflate returns null for it. That is
                // why 4 frames give 2 messages.
                if (inflater.Inflate(body) is { } text) received.Add(text);
            }
            if (reader.ReceiveFrom(chunked) == 0) break;
        }
        // The stream has ended, so bytes left over here would mean a frame that was cut short.
        reader.ThrowIfMidFrame();

        Assert.Equal(418, reader.Seed);
        Assert.Equal("01a2", reader.SeedHex);
        Assert.Equal(4, frames);
        Assert.Equal(messages, received);
    }

    /// <summary>
    /// The first four bytes are the seed and the next four the header. " 01A" and "-001" are there
    /// because a lenient number parser would accept a space or a sign. Header 0101 is 257, one more
    /// than the limit of 256 that the test sets.
    /// </summary>
    public static TheoryData<string, byte[], string> BadStreams() => new()
    {
        { "seed not hex", "01G2"u8.ToArray(), "session seed is not 4 hex digits" },
        { "header not hex", "0000 01A"u8.ToArray(), "frame header is not 4 hex digits: 0x2030314" },
        { "header with sign", "0000-001"u8.ToArray(), "frame header is not 4 hex digits" },
        { "over the limit", "00000101"u8.ToArray(), "announces 257 body bytes, more than the limit of 256" },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Malformed_seed_or_header_is_a_wire_format_error(string label, byte[] stream, string words)
    {
        var reader = new FrameReader(readsSeed: true, maxBodyLength: 256);
        reader.Append(stream);
        var error = Assert.Throws<WireFormatException>(() => reader.TryReadFrame(out _));
        Assert.Contains(words, error.Message);
    }

    /// <summary>
    /// The third stream splits into seed 0000, header 00FF for 255 body bytes, and the ten
    /// characters that did arrive.
    /// </summary>
    [Theory]
    [InlineData("00", "inside the session seed (2 of 4 bytes)")]
    [InlineData("000000", "inside a frame header (2 of 4 bytes)")]
    [InlineData("000000FF0123456789", "inside a frame (10 of 255 body bytes)")]
    public void A_stream_that_ends_inside_a_seed_or_frame_is_reported(string stream, string words)
    {
        var reader = new FrameReader(readsSeed: true);
        reader.Append(Encoding.ASCII.GetBytes(stream));
        Assert.False(reader.TryReadFrame(out _));
        Assert.True(reader.IsMidFrame);
        var error = Assert.Throws<WireFormatException>(reader.ThrowIfMidFrame);
        Assert.Contains(words, error.Message);
    }

    [Fact]
    public void Reader_buffer_is_bounded_and_refuses_bytes_past_unread_frames()
    {
        var reader = new FrameReader(readsSeed: false);
        reader.SetSeed(1);
        int frame = WireFormat.WriteFrame(new byte[60_000], 1, FrameBuffer);
        reader.Append(FrameBuffer.AsSpan(0, frame));
        // A frame is 60,004 bytes long, so a second one does not fit beside the first. The refused
        // call must leave the first frame whole, as the reads below check.
        Assert.Throws<InvalidOperationException>(() => reader.Append(FrameBuffer.AsSpan(0, frame)));

        Assert.True(reader.TryReadFrame(out Memory<byte> body));
        Assert.Equal(60_000, body.Length);
        Assert.True(body.Span.IndexOfAnyExcept((byte)0) < 0);
        // Reading the first frame gave its room back, so the same bytes are now accepted.
        reader.Append(FrameBuffer.AsSpan(0, frame));
        Assert.True(reader.TryReadFrame(out _));
    }

    [Fact]
    public void Frames_written_by_the_server_decode_with_an_independent_inflater()
    {
        const string message = "{\"cmd\":\"heart_beat\",\"time\":1734900000000}";
        int length = WireFormat.WriteFrame(MessageDeflater.Deflate(message), 0xBEEF, FrameBuffer);
        Assert.True(WireFormat.TryParseHex4(FrameBuffer, out int bodyLength));
        // The length returned by WriteFrame includes the four header digits, while the header
        // itself does not count them.
        Assert.Equal(length - 4, bodyLength);

        byte[] zlib = ReferenceKeystream.Code(FrameBuffer.AsSpan(4, bodyLength), 0xBEEF);
        using var inflate = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        var text = new MemoryStream();
        inflate.CopyTo(text);
        Assert.Equal(Encoding.UTF8.GetBytes(message + "\0"), text.ToArray());
    }

    /// <summary>Hands out at most <c>chunk</c> bytes per read, like a socket.</summary>
    private sealed class ChunkedStream(Stream inner, int chunk) : Stream
    {
        /// <summary>
        /// A read that asks for at least one byte returns 0 only when the inner stream is at its
        /// end, which is how the receive loop knows it can stop.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, Math.Min(count, chunk));
        public override int Read(Span<byte> buffer) => inner.Read(buffer[..Math.Min(buffer.Length, chunk)]);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
