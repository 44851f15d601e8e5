/*
 * Compresses a range of inputs with MessageCompressor and checks that the streams decode to the
 * same bytes. Inputs supplies the edge cases for the round trip: empty and tiny bodies, long runs,
 * noise and distant repeats. A second test sets limits on the compressed size, using a lobby list
 * as its sample and MessageDeflater as the yardstick.
 */
using System.IO.Compression;
using System.Text;
using Felt.DevServer.Game;
using Framework.NetWork.TCP;
using Xunit;

namespace Felt.DevServer.Tests;

/// <summary>The server's own zlib streams, read back by the client's inflater and by the platform's zlib.</summary>
public class MessageCompressorTests
{
    public static TheoryData<string, byte[]> Inputs()
    {
        var random = new Random(5);
        // The alphabet sets how repetitive the data is: 1 gives nothing but zeros, 256 gives
        // noise. The fixed seed makes the bytes the same in every run.
        byte[] Random(int n, int alphabet)
        {
            var b = new byte[n];
            for (int i = 0; i < n; i++) b[i] = (byte)random.Next(alphabet);
            return b;
        }
        // 40,000 bytes is more than deflate's window of 32,768, so the second copy cannot refer
        // back to the first.
        byte[] noise = Random(40_000, 256);
        return new()
        {
            { "empty", [] },
            { "one byte", [7] },
            { "two bytes", [7, 7] },
            { "a message", Encoding.UTF8.GetBytes("""{"cmd":"action","table_id":12,"hand":345,"event":6789,"seat":3,"action":"call","to":40,"amount":20,"stack":3940,"bet":40,"pot":130,"auto":false}""" + "\0") },
            { "one byte repeated past the longest match", Random(5000, 1) },
            { "a small alphabet", Random(20_000, 3) },
            { "incompressible", Random(3000, 256) },
            // the repeat lies further back than the window: it must be sent as literals
            { "a repeat beyond the window", [.. noise, .. noise] },
            { "the longest body", Random(WireFormat.MaxBodyLength - 1000, 16) },
        };
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Streams_inflate_to_the_input_with_either_decoder(string name, byte[] input)
    {
        var compressor = new MessageCompressor();
        compressor.Compress(Encoding.ASCII.GetBytes("an earlier message leaves nothing behind")); // the tables start afresh
        byte[] stream = compressor.Compress(input).ToArray();
        // 0x78 is the first byte of a zlib header for deflate with a 32 KB window.
        Assert.Equal(0x78, stream[0]);

        using var platform = new ZLibStream(new MemoryStream(stream), CompressionMode.Decompress);
        var back = new MemoryStream();
        platform.CopyTo(back);
        Assert.True(input.AsSpan().SequenceEqual(back.ToArray()), name);

        // The client's inflater returns text without the closing zero byte, so this check is for
        // short messages that end in one.
        if (input.Length > 0 && input[^1] == 0 && input.Length < 1000)
            Assert.Equal(Encoding.UTF8.GetString(input, 0, input.Length - 1), new MessageInflater().Inflate(stream));
    }

    [Fact]
    public void A_lobby_list_compresses_about_as_well_as_the_platforms_fastest_level()
    {
        var lobby = new StringBuilder("""{"cmd":"lobby","seq":2,"ok":true,"tables":[""");
        for (int t = 1; t <= 60; t++)
            lobby.Append(System.Globalization.CultureInfo.InvariantCulture, $$"""{"table_id":{{t}},"name":"Load {{t}}","seats":9,"taken":{{t % 10}},"sb":10,"bb":20,"ante":0,"min_buy_in":400,"max_buy_in":4000,"avg_pot":{{t * 37}},"hands_per_hour":{{t * 11}},"watchers":0,"hand":{{t * 101}}},""");
        byte[] text = Encoding.UTF8.GetBytes(lobby.Append("]}\0").ToString());
        int ours = new MessageCompressor().Compress(text).Length;
        int platform = MessageDeflater.Deflate(Encoding.UTF8.GetString(text, 0, text.Length - 1)).Length;
        // Both limits must hold: a text of 8,000 bytes has to come out below 2,000, and below
        // 1,500 if the platform needs 1,000.
        Assert.True(ours < text.Length / 4 && ours < platform * 3 / 2, $"{ours} bytes, the platform {platform}, the text {text.Length}");
    }
}
