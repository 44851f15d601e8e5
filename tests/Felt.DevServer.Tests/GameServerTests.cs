/*
 * Tests the game server over real TCP connections: the greeting seed, framing, binding, chat,
 * restarts and the switchable faults. Most tests talk through TestGameClient, and BoundClientAsync
 * gives them one that is already bound; one test decodes a frame by hand as a check on the format
 * itself. A client reads its frames in order, so each test must take every expected answer before
 * looking for the next. Faults are set either on Services directly or through the dev/fault
 * endpoint, and last until they are switched back.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Felt.DevServer.Game;
using Framework.NetWork.TCP;
using Xunit;

namespace Felt.DevServer.Tests;

/// <summary>
/// The fixed seed lets tests state it outright: 0x01A2 is 256 + 160 + 2 = 418, and it is sent as
/// "01A2".
/// </summary>
public class GameServerTests() : DevServicesHost(new DevServerSettings { GameSeed = 0x01A2 })
{
    // How long a connection must stay silent to count as quiet. Each such check waits this long,
    // so raising it slows the tests.
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(400);

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // Reads the bind answer too, so the next frame the caller sees belongs to its own test. The
    // caller disposes the client.
    private async Task<TestGameClient> BoundClientAsync(long userId)
    {
        TestGameClient client = await TestGameClient.ConnectAsync(Services);
        await client.SendJsonAsync(new { cmd = "bind_user", user_id = userId });
        JsonElement answer = await client.NextJsonAsync();
        Assert.True(answer.GetProperty("ok").GetBoolean());
        return client;
    }

    [Fact]
    public async Task A_restart_drops_every_connection_and_serves_again_on_the_same_port()
    {
        // Taken before the restart, because the port is picked at start and is not known in
        // advance.
        int port = Services.GamePort;
        await using TestGameClient before = await BoundClientAsync(7);

        await Services.RestartGameServerAsync();

        Assert.True(await before.IsClosedByServerAsync());
        Assert.Equal(port, Services.GamePort);
        await using TestGameClient after = await BoundClientAsync(7);
        // User 7 was bound before and after the restart; a count of 1 shows that the old binding
        // went with its connection.
        Assert.Equal(1, Services.Game.BoundUserCount);
    }

    [Fact]
    public async Task Seed_comes_first_and_heart_beat_is_answered_with_the_server_time()
    {
        await using TestGameClient client = await TestGameClient.ConnectAsync(Services);
        Assert.Equal("01A2", client.SeedHex);
        Assert.Equal(418, client.Seed);

        await client.SendJsonAsync(new { cmd = "heart_beat" });
        JsonElement answer = await client.NextJsonAsync();

        Assert.Equal("heart_beat", answer.GetProperty("cmd").GetString());
        // A minute either way tolerates delay, yet a time given in seconds instead of milliseconds
        // would fall far outside.
        Assert.InRange(answer.GetProperty("time").GetInt64(), Now - 60_000, Now + 60_000);
    }

    [Fact]
    public async Task Server_frames_decode_by_the_definition_and_end_in_one_NUL()
    {
        // A raw socket is used so that the frame is decoded here step by step, with
        // ReferenceCoding for the XOR.
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, Services.GamePort);
        byte[] hello = Encoding.UTF8.GetBytes("{\"cmd\":\"heart_beat\"}");
        // The message is 20 bytes long, so the header reads "0014"; it stays uncoded and only the
        // body is XORed with the seed.
        byte[] frame = [.. Encoding.ASCII.GetBytes(hello.Length.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)), .. ReferenceCoding.Xor(hello, 418)];
        Assert.Equal("01A2", Encoding.ASCII.GetString(await ReadExactlyAsync(socket, 4)));
        await socket.SendAsync(frame);

        int length = int.Parse(Encoding.ASCII.GetString(await ReadExactlyAsync(socket, 4)), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        // The length read above counts the compressed bytes on the wire, not the text inside.
        byte[] zlib = ReferenceCoding.Xor(await ReadExactlyAsync(socket, length), 418);
        using var inflate = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
        var text = new MemoryStream();
        await inflate.CopyToAsync(text);
        string message = Encoding.UTF8.GetString(text.ToArray());

        // The brace directly before the NUL shows that there is just one.
        Assert.EndsWith("}\0", message);
        Assert.StartsWith("{\"cmd\":\"heart_beat\",\"time\":", message);
    }

    [Fact]
    public async Task Bind_user_binds_a_positive_user_id_and_answers_with_the_time()
    {
        await using TestGameClient client = await TestGameClient.ConnectAsync(Services);

        // A string of digits is not taken as a number. The connection survives the refusal, as the
        // next bind uses it again.
        await client.SendAsync("{\"cmd\":\"bind_user\",\"user_id\":\"7\"}");
        JsonElement refused = await client.NextJsonAsync();
        Assert.False(refused.GetProperty("ok").GetBoolean());
        Assert.Contains("positive integer user_id", refused.GetProperty("error").GetString());

        await client.SendAsync("{\"cmd\":\"bind_user\",\"user_id\":7,\"token\":\"t\"}");
        JsonElement answer = await client.NextJsonAsync();
        Assert.Equal("bind_user", answer.GetProperty("cmd").GetString());
        Assert.True(answer.GetProperty("ok").GetBoolean());
        Assert.Equal(7, answer.GetProperty("user_id").GetInt64());
        Assert.InRange(answer.GetProperty("time").GetInt64(), Now - 60_000, Now + 60_000);
        // Only the second attempt counts; the refused one left no binding behind.
        Assert.Equal(1, Services.Game.BoundUserCount);
    }

    [Fact]
    public async Task Chat_goes_to_every_bound_user_under_the_senders_binding()
    {
        await using TestGameClient alice = await BoundClientAsync(1);
        await using TestGameClient bob = await BoundClientAsync(2);
        await using TestGameClient guest = await TestGameClient.ConnectAsync(Services);

        await alice.SendAsync("{\"cmd\":\"chat\",\"text\":\"hi ♠\",\"user_id\":99}");
        // The sender gets its own line back like any other bound user.
        foreach (TestGameClient bound in new[] { alice, bob })
        {
            JsonElement line = await bound.NextJsonAsync();
            Assert.Equal("chat", line.GetProperty("cmd").GetString());
            Assert.Equal(1, line.GetProperty("user_id").GetInt64()); // not the 99 the message claimed
            Assert.Equal("hi ♠", line.GetProperty("text").GetString());
        }

        await guest.SendJsonAsync(new { cmd = "chat", text = "me too" });
        JsonElement refused = await guest.NextJsonAsync();
        Assert.Equal("chat", refused.GetProperty("cmd").GetString());
        Assert.Equal("bind_user first", refused.GetProperty("error").GetString());
        // Bob has already read Alice's line, so anything arriving now would be the guest's refused
        // text.
        Assert.True(await bob.StaysQuietAsync(Quiet));
    }

    // The answer repeats the cmd it was sent; where none can be read, as in the first two cases,
    // it uses "error" instead.
    [Theory]
    [InlineData("not json", "error", "not JSON")]
    [InlineData("[\"cmd\"]", "error", "\"cmd\" string")]
    [InlineData("{\"cmd\":\"sit_down\"}", "sit_down", "unknown cmd")]
    [InlineData("{\"cmd\":\"chat\"}", "chat", "bind_user first")]
    public async Task Messages_it_cannot_serve_are_refused_and_the_connection_stays(string message, string cmd, string words)
    {
        await using TestGameClient client = await TestGameClient.ConnectAsync(Services);
        await client.SendAsync(message);
        JsonElement refused = await client.NextJsonAsync();
        Assert.Equal(cmd, refused.GetProperty("cmd").GetString());
        Assert.Contains(words, refused.GetProperty("error").GetString());

        // A normal answer on the same connection shows that it is open and that the framing is
        // still in step.
        await client.SendJsonAsync(new { cmd = "heart_beat" });
        Assert.Equal("heart_beat", (await client.NextJsonAsync()).GetProperty("cmd").GetString());
    }

    [Theory]
    [InlineData("zz01")]
    [InlineData("00")]
    public async Task A_client_breaking_the_framing_is_disconnected(string bytes)
    {
        await using TestGameClient client = await TestGameClient.ConnectAsync(Services);
        // "zz01" is a complete header with invalid digits, followed by some payload. "00" goes out
        // alone, as a header that is cut short.
        await client.Socket.SendAsync(Encoding.ASCII.GetBytes(bytes + (bytes.Length < 4 ? "" : "abcd")));
        if (bytes.Length < 4) client.Socket.Shutdown(SocketShutdown.Send); // ends mid-header
        Assert.True(await client.IsClosedByServerAsync());

        // A new client is served as usual, so the broken framing cost only its own connection.
        await using TestGameClient next = await TestGameClient.ConnectAsync(Services);
        await next.SendJsonAsync(new { cmd = "heart_beat" });
        Assert.Equal("heart_beat", (await next.NextJsonAsync()).GetProperty("cmd").GetString());
    }

    [Fact]
    public async Task Silence_stops_every_write_until_switched_off()
    {
        await using TestGameClient client = await BoundClientAsync(5);
        Services.Fault = FaultMode.Silence;

        await client.SendJsonAsync(new { cmd = "heart_beat" });
        Assert.True(await client.StaysQuietAsync(Quiet));
        // Waiting for the seed here would fail, since the silence holds that back as well.
        await using TestGameClient late = await TestGameClient.ConnectAsync(Services, readSeed: false);
        Assert.True(await late.StaysQuietAsync(Quiet)); // not even the seed

        Services.Fault = FaultMode.None;
        // The connection opened before the silence is used again: the fault withheld writes but
        // did not close it.
        await client.SendJsonAsync(new { cmd = "heart_beat" });
        Assert.Equal("heart_beat", (await client.NextJsonAsync()).GetProperty("cmd").GetString());
    }

    [Fact]
    public async Task Drop_closes_open_connections_and_refuses_new_ones_over_http()
    {
        await using TestGameClient client = await BoundClientAsync(5);
        Assert.Equal("drop", await PostFaultAsync("drop"));
        Assert.True(await client.IsClosedByServerAsync());

        // The TCP connect itself succeeds and the server closes afterwards, so the test looks for
        // a close and not for a connect error.
        await using TestGameClient late = await TestGameClient.ConnectAsync(Services, readSeed: false);
        Assert.True(await late.IsClosedByServerAsync());
        Assert.Equal("drop", await Http.GetStringAsync(Url("dev/fault")));

        // Turning the fault off affects new connections only; those already dropped stay closed,
        // hence the new client.
        Assert.Equal("none", await PostFaultAsync("none"));
        await using TestGameClient again = await TestGameClient.ConnectAsync(Services);
        await again.SendJsonAsync(new { cmd = "heart_beat" });
        Assert.Equal("heart_beat", (await again.NextJsonAsync()).GetProperty("cmd").GetString());
    }

    // Mode names ignore case: "BadZlib" is accepted and answered as "badzlib".
    [Theory]
    [InlineData("garbage", "frame header is not 4 hex digits")]
    [InlineData("BadZlib", "not a zlib stream")]
    public async Task Garbage_modes_send_bad_frames_at_once_and_in_place_of_answers(string mode, string words)
    {
        // This client is connected before the switch and asks for nothing, so the bad frame it
        // reads was pushed by the switch itself.
        await using TestGameClient open = await TestGameClient.ConnectAsync(Services);
        Assert.Equal(mode.ToLowerInvariant(), await PostFaultAsync(mode));
        var pushed = await Assert.ThrowsAsync<WireFormatException>(() => open.NextAsync());
        Assert.Contains(words, pushed.Message);

        // This one connects while the fault is on and sends a request, whose answer must be bad
        // too.
        await using TestGameClient asking = await TestGameClient.ConnectAsync(Services);
        await asking.SendJsonAsync(new { cmd = "heart_beat" });
        var answered = await Assert.ThrowsAsync<WireFormatException>(() => asking.NextAsync());
        Assert.Contains(words, answered.Message);
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_closed_once_its_frames_pile_up_and_the_others_are_still_served()
    {
        await using TestGameClient stalled = await BoundClientAsync(1);
        await using TestGameClient reading = await BoundClientAsync(2);
        // A small receive buffer leaves less room for unread frames on the client's side, so the
        // server's backlog starts sooner.
        stalled.Socket.ReceiveBufferSize = 4096;
        // incompressible, so the frames are large and the socket buffers fill after a few hundred of them
        var noise = new byte[6000];
        new Random(7).NextBytes(noise);
        // The 6,000 random bytes become 8,000 Base64 characters, which zlib can shrink back only
        // to about 6,000.
        string message = JsonSerializer.Serialize(new { cmd = "chat", text = Convert.ToBase64String(noise) });
        // 4,000 frames of about 6,000 bytes make some 24 MB for the client that never reads.
        // Smaller numbers might fit into the socket buffers, and then nothing would pile up.
        const int Rounds = 40, PerRound = 100;
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < PerRound; i++) Services.Game.Broadcast(message);
            // the reading client keeps up, round by round, so only the stalled one piles up
            for (int i = 0; i < PerRound; i++) Assert.Equal(message, await reading.NextAsync());
        }
        // Checked only after all rounds, because looking for the close reads from the socket and
        // would relieve the backlog.
        Assert.True(await stalled.IsClosedByServerAsync());
        await reading.SendJsonAsync(new { cmd = "heart_beat" });
        Assert.Equal("heart_beat", (await reading.NextJsonAsync()).GetProperty("cmd").GetString());
    }

    // "2" is included because Enum.TryParse accepts numeric text; a number must not pass for a
    // mode name.
    [Theory]
    [InlineData("")]
    [InlineData("loud")]
    [InlineData("2")]
    public async Task Unknown_fault_modes_are_refused(string mode)
    {
        using HttpResponseMessage response = await Http.PostAsync(Url("dev/fault?mode=" + mode), null);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // A refused request must leave the current mode as it was.
        Assert.Equal(FaultMode.None, Services.Fault);
    }

    // Insists on status 200, so it suits valid modes only; the body it returns names the mode now
    // in force.
    private async Task<string> PostFaultAsync(string mode)
    {
        using HttpResponseMessage response = await Http.PostAsync(Url("dev/fault?mode=" + mode), null);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    private static async Task<byte[]> ReadExactlyAsync(Socket socket, int count)
    {
        var buffer = new byte[count];
        // The timeout spans the whole loop, so a server that trickles bytes cannot hold the test
        // longer than one that sends none.
        using var timeout = new CancellationTokenSource(TestGameClient.Patience);
        int read = 0;
        while (read < count)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None, timeout.Token);
            // Zero bytes means the server closed the connection; without this check the loop would
            // spin until the timeout.
            if (n == 0) throw new EndOfStreamException();
            read += n;
        }
        return buffer;
    }
}
