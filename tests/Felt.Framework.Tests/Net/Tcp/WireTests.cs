/*
 * Drives the client's TCP connection against a scripted server over a loopback socket, checking
 * the bytes of each frame and how failures end a connection. A frame is four hex digits of body
 * length followed by a body XOR-coded from the session seed. The client sends its bodies as plain
 * text, while the server's are zlib streams. Tests obtain a world, server and peer from
 * TcpWorld.Connected, send through the peer, then run frames until the expected messages, events
 * or warnings show up. Receiving and sending run on their own threads, so results are awaited with
 * Until rather than asserted at once.
 */
using System.IO.Compression;
using System.Text;
using Framework;
using Framework.NetWork.TCP;
using Xunit;

namespace Felt.Framework.Tests.Net.Tcp;

/// <summary>What the connection puts on the wire and takes off it, against a server that does exactly as told.</summary>
public class WireTests
{
    [Fact]
    public void A_26_byte_message_goes_out_as_001A_and_a_body_coded_from_seed_plus_length()
    {
        // The generator's state starts at the body length plus the session seed and is advanced
        // through the ref parameter, so the three calls must run in this order.
        int r = 26;
        Assert.Equal([11812, 25082, 24416], new[] { WireFormat.OxRand(ref r), WireFormat.OxRand(ref r), WireFormat.OxRand(ref r) });

        var (w, server, peer) = TcpWorld.Connected("0000");
        using (w)
        using (server)
        using (peer)
        {
            const string message = "{\"cmd\":\"chat\",\"text\":\"xy\"}"; // 26 bytes
            Assert.Equal(26, Encoding.UTF8.GetByteCount(message));
            new CallCSTCPClient().LuaCallCSSendMsg(message);

            // Four header bytes plus 26 body bytes; 26 is 0x1A, hence the header 001A.
            byte[] wire = peer.ReceiveRaw(30);
            Assert.Equal("001A"u8.ToArray(), wire[..4]);
            byte[] plain = Encoding.UTF8.GetBytes(message);
            // The masks are the three generator values modulo 255, not their low bytes: 11812 = 46
            // * 255 + 82, 25082 = 98 * 255 + 92 and 24416 = 95 * 255 + 191. The first byte '{'
            // (123) therefore goes out as 123 ^ 82 = 41.
            Assert.Equal([(byte)(plain[0] ^ 82), (byte)(plain[1] ^ 92), (byte)(plain[2] ^ 191)], wire[4..7]);
            byte[] body = wire[4..];
            // Coding is an XOR done in place, so running it again with the same seed and length
            // restores the text. It also shows that outgoing bodies are not compressed.
            WireFormat.XOrCodeing(body, 0);
            Assert.Equal(message, Encoding.UTF8.GetString(body));
        }
    }

    [Fact]
    public void Server_frames_arrive_in_order_with_one_trailing_NUL_removed_and_zero_length_frames_skipped()
    {
        var (w, server, peer) = TcpWorld.Connected("01A2");
        using (w)
        using (server)
        using (peer)
        {
            // The four seed digits are read as hexadecimal: 0x01A2 = 256 + 160 + 2 = 418.
            Assert.Equal(418, w.Tcp.Seed);
            Assert.Equal("01A2", w.Tcp.SeedHex);

            peer.Send("0000"u8);                     // a frame without a message
            peer.SendMessage("one");                 // one NUL, removed
            peer.SendMessage("two\0");               // two NULs: one stays
            peer.SendMessage("three", appendNul: false);
            peer.Send("0000"u8);
            // A header in lower-case hex: 0x00ab bytes of zlib (an incompressible text of the right size).
            byte[] body = DeflateExactly(0xAB, out string text);
            byte[] frame = new byte[4 + body.Length];
            // WriteFrame codes the body and writes a header of its own. The next statement
            // replaces only those four header bytes, so the coded body stays valid under the
            // lower-case length.
            WireFormat.WriteFrame(body, peer.Seed, frame);
            "00ab"u8.CopyTo(frame);
            peer.Send(frame);

            // Waiting for four messages and then running four more frames gives a wrongly
            // delivered fifth one, such as an empty message from a 0000 frame, time to show up.
            // The world's list shows a remaining NUL as <0>.
            w.Until(() => w.Messages.Count == 4, "four messages");
            w.Frames(4);
            Assert.Equal(["one", "two<0>", "three", text], w.Messages);
            Assert.True(w.Tcp.IsConnected);
            Assert.Empty(w.OwnErrors);
        }
    }

    /// <summary>A text whose zlib stream is exactly <paramref name="size"/> bytes (stored, so the size is predictable).</summary>
    private static byte[] DeflateExactly(int size, out string text)
    {
        // Tries growing text lengths until the stream has the wanted size, so zlib's overhead need
        // not be known here. The text is always shorter than its stored stream, which is why n
        // stays below size.
        for (int n = 1; n < size; n++)
        {
            // Seeding with n gives the same text on each run. The characters are printable ASCII,
            // one byte each in UTF-8; Next excludes its upper bound, hence the + 1.
            var random = new Random(n);
            var chars = new char[n];
            for (int i = 0; i < n; i++) chars[i] = (char)random.Next('!', '~' + 1);
            text = new string(chars);
            byte[] z = MessageDeflater.Deflate(text, appendNul: false, CompressionLevel.NoCompression);
            if (z.Length == size) return z;
        }
        throw new InvalidOperationException("no text deflates to " + size + " bytes");
    }

    /// <summary>
    /// Each case breaks a different stage of reading: header, decompression, text decoding and the
    /// end of the stream. The bytes 0xFF and 0xFE can never occur in UTF-8. Cutting three bytes
    /// removes part of zlib's four-byte closing checksum, so the compressed data itself is still
    /// whole.
    /// </summary>
    public static TheoryData<string, byte[]> BadServerInput() => new()
    {
        { "header not hex", "ZZZZgarbage!"u8.ToArray() },
        { "body not zlib", Frame("this is not zlib"u8.ToArray()) },
        { "text not UTF-8", Frame(Deflate([0x7B, 0xFF, 0xFE, 0x7D])) },
        { "zlib stream cut short", Frame(Deflate("{\"cmd\":\"chat\"}"u8.ToArray())[..^3]) },
    };

    /// <summary>
    /// Codes the body with seed 0, so these frames only fit a connection whose server announced
    /// 0000, as the theory below does.
    /// </summary>
    private static byte[] Frame(byte[] body)
    {
        var frame = new byte[4 + body.Length];
        WireFormat.WriteFrame(body, 0, frame);
        return frame;
    }

    /// <summary>
    /// Takes raw bytes rather than a string, which is what makes a well-formed stream with invalid
    /// UTF-8 inside possible.
    /// </summary>
    private static byte[] Deflate(byte[] bytes)
    {
        var output = new MemoryStream();
        // Disposing the ZLibStream writes the last block and the checksum, so it has to happen
        // before ToArray.
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true)) z.Write(bytes);
        return output.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadServerInput))]
    public void Bad_server_input_leaves_one_failure_mark_and_the_next_step_drops_the_connection(string what, byte[] bytes)
    {
        var (w, server, peer) = TcpWorld.Connected("0000");
        using (w)
        using (server)
        using (peer)
        {
            GlobalManager.isLogin = true;
            w.UntilNotConnecting();
            peer.SendMessage("before");
            peer.Send(bytes);
            peer.SendMessage("after"); // never read: the stream cannot be trusted past a bad frame

            // The disconnect callback comes once, while the reconnect event keeps being raised;
            // waiting for its second occurrence proves the repetition before the counts are
            // checked.
            w.Until(() => w.Events.Contains("disconnect"), "the disconnect callback (" + what + ")");
            w.Until(() => w.CountEvents("event:TCP_PATH_RECEIVER_GET_TCP_SERVER:0") >= 2, "the reconnect event, repeated");
            Assert.Equal(["before"], w.Messages);
            Assert.Equal(1, w.CountEvents("disconnect"));
            w.Until(() => w.WarningsStartingWith("RevMsgThread,Exception:") > 0, "the receive failure logged");
            // Extra frames give a second failure warning the chance to appear before the count is
            // pinned to one.
            w.Frames(4);
            Assert.Equal(1, w.WarningsStartingWith("RevMsgThread,Exception:"));
            Assert.Empty(w.OwnErrors); // a bad server is no crash of this client
            Assert.False(w.Tcp.IsConnected);
            Assert.Null(peer.ReceiveMessage()); // the client closed its side
            // Both threads outlive the dropped connection, unlike after a failed connect, where
            // neither is there.
            Assert.True(w.Tcp.HasSendThread && w.Tcp.HasReceiveThread);
        }
    }

    [Theory]
    [InlineData("ZZZZ", "the session seed is not 4 hex digits")]
    [InlineData("01", "")]
    public void A_bad_or_missing_seed_fails_the_completion_without_a_result(string seedBytes, string words)
    {
        using var w = new TcpWorld();
        using var server = new RawGameServer();
        GlobalManager.isLogin = true;
        w.Tcp.ConnectServer("127.0.0.1", server.Port);
        // With a null seedHex the test supplies the seed bytes itself. The peer is disposed right
        // after the send, so the client given only "01" meets the end of the stream instead of
        // waiting for two more digits.
        using (RawPeer peer = server.Accept(seedHex: null))
            peer.Send(Encoding.ASCII.GetBytes(seedBytes)); // and closes

        w.Until(() => w.WarningsStartingWith("ConnectServerResult_Handler:") == 1, "the completion failure");
        Assert.Empty(w.OwnErrors);
        Assert.Contains(w.Warnings, e => e.StartsWith("ConnectServerResult_Handler:", StringComparison.Ordinal) && e.Contains(words, StringComparison.Ordinal));
        w.UntilNotConnecting();
        w.Until(() => w.Events.Contains("event:TCP_PATH_RECEIVER_GET_TCP_SERVER:0"), "the reconnect event");
        // A failed completion raises no connect callback, not even one with an error code, and
        // tracks neither of the two connect events. The pattern `is "99990008" or "99990009"`
        // tests the one argument against both ids.
        Assert.DoesNotContain(w.Events, e => e.StartsWith("connect:", StringComparison.Ordinal));
        Assert.DoesNotContain(w.W.Android.CallsWithArgs, c => c.Method == "trackGAEvent" && (string)c.Args[0]! is "99990008" or "99990009");
        Assert.False(w.Tcp.HasSendThread || w.Tcp.HasReceiveThread);
    }

    [Theory]
    [InlineData("closed mid-frame", true)]
    [InlineData("closed between frames", false)]
    public void A_server_that_closes_is_a_receive_failure(string what, bool midFrame)
    {
        var (w, server, peer) = TcpWorld.Connected("0000");
        using (w)
        using (server)
        {
            GlobalManager.isLogin = true;
            w.UntilNotConnecting();
            // The header announces 0x0100 = 256 body bytes but only 10 follow, which gives the "10
            // of 256" in the expected warning.
            if (midFrame) peer.Send("0100"u8.ToArray().Concat(new byte[10]).ToArray());
            // Closing the peer is the event under test, so it is disposed here and not by a using
            // block.
            peer.Dispose();

            w.Until(() => w.Events.Contains("disconnect"), "the disconnect callback (" + what + ")");
            w.Until(() => w.WarningsStartingWith("RevMsgThread,Exception:") > 0, "the receive failure logged");
            Assert.Empty(w.OwnErrors); // a server close files no crash report
            Assert.Contains(w.Warnings, e => e.StartsWith("RevMsgThread,Exception:", StringComparison.Ordinal)
                && e.Contains(midFrame ? "ended inside a frame (10 of 256 body bytes)" : "closed the connection", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_frame_stuck_half_way_waits_and_the_silence_rule_ends_it_even_while_bytes_trickle_in()
    {
        var (w, server, peer) = TcpWorld.Connected("0000");
        using (w)
        using (server)
        using (peer)
        {
            GlobalManager.isLogin = true;
            w.UntilNotConnecting();
            // Again 10 of 256 body bytes. With the 26 single bytes sent below the body reaches 36,
            // so the frame can never complete during the test.
            peer.Send("0100"u8.ToArray().Concat(new byte[10]).ToArray());
            w.Frames(20);
            Assert.True(w.Tcp.IsConnected);
            Assert.Equal(["connect:0"], w.Events);

            // A byte a second while the clock runs: bytes are no sign of life, only whole frames are.
            for (int second = 0; second < 26; second++)
            {
                // Silence is measured on the world's clock, which moves a second per turn. The
                // short real sleep only lets the receive thread pick up the byte before the frames
                // run.
                w.Clock.Advance(TimeSpan.FromSeconds(1));
                peer.Send(new byte[1]);
                Thread.Sleep(10);
                w.Frames(2);
            }
            w.Until(() => w.Events.Contains("disconnect"), "the disconnect callback");
            // The silence rule drops the connection by another path than a receive failure, so no
            // such warning may be logged.
            Assert.Equal(0, w.WarningsStartingWith("RevMsgThread,Exception:"));
        }
    }

    [Fact]
    public void Messages_up_to_65535_bytes_go_out_and_a_70000_byte_one_is_a_send_failure_that_writes_nothing()
    {
        var (w, server, peer) = TcpWorld.Connected("0000");
        using (w)
        using (server)
        using (peer)
        {
            GlobalManager.isLogin = true;
            w.UntilNotConnecting();
            // 65535 is 0xFFFF, the largest length four hex digits can express.
            string largest = new('x', 65535);
            w.Tcp.SendMsg(largest);
            Assert.Equal(largest, peer.ReceiveMessage());

            w.Tcp.SendMsg(new string('y', 70_000));
            // Queued behind the oversized message to show that the failure also discards what
            // waits after it: the peer sees the close without a heartbeat, and the queue ends
            // empty.
            w.Tcp.SendMsg("{\"cmd\":\"heart_beat\"}");
            w.Until(() => w.Events.Contains("disconnect"), "the disconnect after the send failure");
            w.Until(() => w.WarningsStartingWith("SendMsgThread,Exception: a frame body holds at most 65535 bytes") == 1, "the send failure logged");
            Assert.Null(peer.ReceiveMessage()); // nothing more reached the server before the close
            Assert.Equal(0, w.Tcp.QueuedToSend);
        }
    }
}
