/*
 * Checks MessageInflater, which turns a zlib body into text and removes one trailing NUL, and
 * MessageDeflater, which adds that NUL. Most bodies are built by the Zlib helper or read back
 * through ZLibStream, so an error shared by both classes cannot hide. Bad bodies must end in a
 * WireFormatException with a telling message, and both the size limit and the reuse of one
 * inflater are tested.
 */
using System.IO.Compression;
using System.Text;
using Framework.NetWork.TCP;
using Xunit;

namespace Felt.Formats.Tests.Wire;

public class MessageInflaterTests
{
    /// <summary>zlib made without the code under test.</summary>
    private static byte[] Zlib(byte[] content)
    {
        var output = new MemoryStream();
        // The inner stream must be disposed before ToArray, because the last data and the checksum
        // are written then; leaveOpen keeps the output usable.
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(content);
        return output.ToArray();
    }

    private static byte[] Zlib(string text) => Zlib(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData("{\"cmd\":\"chat\"}", "{\"cmd\":\"chat\"}")]
    [InlineData("{\"cmd\":\"chat\"}\0", "{\"cmd\":\"chat\"}")]
    [InlineData("two\0\0", "two\0")]
    [InlineData("\0", "")]
    [InlineData("nul\0inside", "nul\0inside")]
    [InlineData("Jäger ♠♥ 🂡\0", "Jäger ♠♥ 🂡")]
    public void One_trailing_NUL_is_removed(string sent, string delivered)
    {
        Assert.Equal(delivered, new MessageInflater().Inflate(Zlib(sent)));
    }

    [Fact]
    public void Frames_without_content_carry_no_message()
    {
        var inflater = new MessageInflater();
        // No bytes at all, and a zlib stream that holds nothing, both give null. A lone NUL is
        // different: it is an empty message and gives "".
        Assert.Null(inflater.Inflate(ReadOnlyMemory<byte>.Empty));
        Assert.Null(inflater.Inflate(Zlib("")));
    }

    [Fact]
    public void Deflater_output_is_the_text_and_one_NUL()
    {
        const string message = "{\"cmd\":\"bind_user\",\"ok\":true}";
        using var inflate = new ZLibStream(new MemoryStream(MessageDeflater.Deflate(message)), CompressionMode.Decompress);
        var text = new MemoryStream();
        inflate.CopyTo(text);
        Assert.Equal(Encoding.UTF8.GetBytes(message + "\0"), text.ToArray());
        Assert.Equal(message, new MessageInflater().Inflate(MessageDeflater.Deflate(message)));
        // The deflater adds its NUL even to a text that ends in one, and the inflater takes off
        // just one, so the text's own NUL survives.
        Assert.Equal(message + "\0", new MessageInflater().Inflate(MessageDeflater.Deflate(message + "\0")));
    }

    public static TheoryData<string, byte[], string> BadBodies()
    {
        // A zlib stream ends in a four-byte checksum. Dropping 8 bytes cuts into the data,
        // dropping 4 removes exactly the checksum, and dropping 1 cuts into it. C3 28 is a UTF-8
        // lead byte without its continuation, and ED A0 80 would encode the surrogate U+D800.
        byte[] good = Zlib("{\"cmd\":\"heart_beat\",\"time\":1734900000000}\0");
        return new TheoryData<string, byte[], string>
        {
            { "plain JSON", Encoding.UTF8.GetBytes("{\"cmd\":\"heart_beat\"}"), "not a zlib stream" },
            { "too short", [0x78, 0x9C, 0x03], "not a zlib stream (3 bytes)" },
            { "cut in the data", good[..(good.Length - 8)], "cut off" },
            { "cut in the checksum", good[..^1], "cut off" },
            { "checksum missing", good[..^4], "cut off" },
            { "trailing bytes", [.. good, 1, 2, 3], "followed by extra bytes" },
            { "wrong checksum", [.. good[..^1], (byte)(good[^1] ^ 1)], "not a zlib stream" },
            { "not UTF-8", Zlib([0x7B, 0xC3, 0x28, 0x7D]), "not UTF-8" },
            { "lone surrogate", Zlib([0xED, 0xA0, 0x80]), "not UTF-8" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void Bad_bodies_are_wire_format_errors(string label, byte[] body, string words)
    {
        var error = Assert.Throws<WireFormatException>(() => new MessageInflater().Inflate(body));
        Assert.Contains(words, error.Message);
    }

    [Fact]
    public void Inflated_size_is_bounded()
    {
        var inflater = new MessageInflater(maxInflatedBytes: 1000);
        Assert.Equal(1000, inflater.Inflate(Zlib(new string('a', 1000)))!.Length);
        // 999 letters and two NULs make 1001 bytes. The limit applies to the inflated bytes before
        // the trailing NUL is removed, so this is one too many.
        var error = Assert.Throws<WireFormatException>(() => inflater.Inflate(Zlib(new string('a', 999) + "\0\0")));
        Assert.Contains("more than 1000 bytes", error.Message);

        // A 65535-byte frame can hold tens of megabytes of zeros; the default limit stops it.
        byte[] bomb = Zlib(new byte[40 * 1024 * 1024]);
        // The body must fit in one frame, or the test would not show that a legal frame can reach
        // the limit.
        Assert.True(bomb.Length <= WireFormat.MaxBodyLength);
        Assert.Throws<WireFormatException>(() => new MessageInflater().Inflate(bomb));
    }

    [Fact]
    public void A_reused_inflater_returns_each_message_whole()
    {
        // Large and small sizes alternate, so bytes left from a longer message would show up in a
        // shorter one.
        var inflater = new MessageInflater();
        var random = new Random(3);
        foreach (int size in new[] { 200, 70_000, 5, 1_000_000, 0, 20_000, 1 })
        {
            var chars = new char[size];
            // Printable ASCII takes one byte per character and holds no NUL, so the one added
            // below is the only one to strip.
            for (int i = 0; i < size; i++) chars[i] = (char)random.Next(0x20, 0x7F);
            string message = new(chars);
            string? back = inflater.Inflate(Zlib(message + "\0"));
            Assert.Equal(message, back);
        }
    }
}
