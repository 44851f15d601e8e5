/*
 * Plays a minimal game client over a raw socket, with framing written out here and XOR taken from
 * ReferenceCoding, so that an error in the server's codec cannot cancel itself out. Each case
 * starts its own services with the given seed, reads that seed, binds a user and compares the
 * echoed chat text. The two directions differ: only frames from the server are compressed and end
 * in a NUL. All helpers consume one byte stream, so each answer must be read in full before the
 * next is expected.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Felt.DevServer.Tests;

/// <summary>
/// The dev game server against a client that codes by the definition alone (no shared code): a chat
/// text goes up coded by the client and comes back in the server's frame, for several seeds and sizes.
/// </summary>
public class CodecCrossCheckTests
{
    /// <summary>
    /// Seeds 0x0000 and 0xFFFF are the two ends of what the four-digit greeting can carry.
    /// </summary>
    public static TheoryData<int, string> SeedsAndTexts() => new()
    {
        { 0x0000, "hi" },
        { 0xFFFF, string.Concat(Enumerable.Repeat("♠♥♦♣ 牌局 ", 300)) },   // multi-byte UTF-8, ~4 KB
        { 0x01A2, RandomLetters(60_000) },                                // near the frame limit, poorly compressible
    };

    [Theory]
    [MemberData(nameof(SeedsAndTexts))]
    public async Task Text_coded_by_the_definition_round_trips_through_the_server(int seed, string text)
    {
        string folder = Path.Combine(Path.GetTempPath(), "felt-devserver-" + Guid.NewGuid().ToString("N"));
        await using var services = new DevServices();
        await services.StartAsync(new DevServerSettings
        {
            GameSeed = seed,
            EventLogPath = Path.Combine(folder, "events.jsonl"),
            Holdem = new HoldemSettings { DatabasePath = Path.Combine(folder, "holdem.db"), HandHistoryFolder = Path.Combine(folder, "hands") },
        });
        try
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(services.GameHost, services.GamePort);
            // The seed arrives uncoded before any frame. Left unread, its four characters would be
            // taken for the first frame's length.
            Assert.Equal(seed.ToString("X4", CultureInfo.InvariantCulture), Encoding.ASCII.GetString(await ReadExactlyAsync(socket, 4)));

            // The server takes chat only from a bound user, and reading this answer makes the echo
            // the next frame.
            await SendAsync(socket, seed, "{\"cmd\":\"bind_user\",\"user_id\":3}");
            using (JsonDocument bound = JsonDocument.Parse(await ReceiveAsync(socket, seed)))
                Assert.True(bound.RootElement.GetProperty("ok").GetBoolean());

            await SendAsync(socket, seed, JsonSerializer.Serialize(new { cmd = "chat", text }));
            using JsonDocument echoed = JsonDocument.Parse(await ReceiveAsync(socket, seed));
            Assert.Equal("chat", echoed.RootElement.GetProperty("cmd").GetString());
            Assert.Equal(text, echoed.RootElement.GetProperty("text").GetString());
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task SendAsync(Socket socket, int seed, string message)
    {
        byte[] body = Encoding.UTF8.GetBytes(message);
        // Four hex digits can state at most 65,535 bytes; the 60,000-letter text fits with its
        // JSON wrapping.
        Assert.True(body.Length <= 0xFFFF, "test message too long: " + body.Length);
        // The length counts UTF-8 bytes, not characters, and stays uncoded while the body is
        // XORed. The bind message above is 31 bytes, so its header is "001F".
        await socket.SendAsync((byte[])[.. Encoding.ASCII.GetBytes(body.Length.ToString("X4", CultureInfo.InvariantCulture)), .. ReferenceCoding.Xor(body, seed)]);
    }

    /// <summary>The next server frame: hex length, XOR, zlib, then exactly one trailing NUL removed.</summary>
    private static async Task<string> ReceiveAsync(Socket socket, int seed)
    {
        int length = int.Parse(Encoding.ASCII.GetString(await ReadExactlyAsync(socket, 4)), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte[] zlib = ReferenceCoding.Xor(await ReadExactlyAsync(socket, length), seed);
        using var inflate = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        var plain = new MemoryStream();
        await inflate.CopyToAsync(plain);
        // Strict decoding makes a wrongly decoded byte throw instead of turning into a replacement
        // character.
        string message = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain.ToArray());
        Assert.EndsWith("\0", message);
        return message[..^1];
    }

    private static async Task<byte[]> ReadExactlyAsync(Socket socket, int count)
    {
        var buffer = new byte[count];
        // One timeout covers the whole read, not each piece of it.
        using var timeout = new CancellationTokenSource(TestGameClient.Patience);
        int read = 0;
        while (read < count)
        {
            // TCP may deliver fewer bytes than asked for, so reading goes on from where the last
            // piece ended; zero bytes means the server closed.
            int n = await socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None, timeout.Token);
            if (n == 0) throw new EndOfStreamException($"closed after {read} of {count} bytes");
            read += n;
        }
        return buffer;
    }

    private static string RandomLetters(int count)
    {
        var random = new Random(count);
        var chars = new char[count];
        // The upper bound of Next is exclusive, hence the + 1 that lets 'z' occur.
        for (int i = 0; i < count; i++) chars[i] = (char)random.Next('a', 'z' + 1);
        return new string(chars);
    }
}
