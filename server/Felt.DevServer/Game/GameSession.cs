using System.Net.Sockets;
using System.Text.Json;
using Framework.NetWork.TCP;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.Game;

/// <summary>
/// One client connection: the seed, then client frames in and server frames out. A frame goes out at once
/// on the calling thread when the socket takes it; otherwise it waits in a bounded queue behind the
/// send in progress, so a client that stops reading never stalls the others.
/// </summary>
internal sealed class GameSession
{
    /// <summary>Frames waiting for a client that does not read; past this it is dropped.</summary>
    private const int MaxQueuedFrames = 1024;

    private static readonly byte[] GarbageFrame = "ZZZZgarbage!"u8.ToArray();
    private static readonly byte[] NotZlibBody = "this is not zlib"u8.ToArray();

    private readonly GameServer _server;
    private readonly Socket _socket;
    private readonly FrameReader _reader = new(readsSeed: false);
    private readonly Queue<byte[]> _outgoing = new();
    private readonly ILogger _log;
    private bool _sending;
    private bool _closed;
    private long _userId;

    public GameSession(GameServer server, long id, Socket socket, int seed, ILogger log)
    {
        _server = server;
        Id = id;
        _socket = socket;
        _log = log;
        _reader.SetSeed(seed);
    }

    public long Id { get; }

    public int Seed => _reader.Seed;

    /// <summary>The user this connection is bound to by "bind_user", or 0.</summary>
    public long UserId => Interlocked.Read(ref _userId);

    public async Task RunAsync(CancellationToken stop)
    {
        try
        {
            if (_server.Fault == FaultMode.Drop) return;
            if (_server.Fault != FaultMode.Silence) Enqueue(System.Text.Encoding.ASCII.GetBytes(_reader.SeedHex));
            while (true)
            {
                int n = await _socket.ReceiveAsync(_reader.GetMemory(), SocketFlags.None, stop).ConfigureAwait(false);
                if (n == 0)
                {
                    _reader.ThrowIfMidFrame();
                    break;
                }
                _reader.Advance(n);
                while (_reader.TryReadFrame(out Memory<byte> body))
                    if (!body.IsEmpty) Handle(WireFormat.DecodeClientText(body.Span));
            }
        }
        catch (WireFormatException e)
        {
            _log.LogWarning("game connection {Id}: {Problem}; closing it", Id, e.Message);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // closed by the client, by a fault or by the server stopping
        }
#pragma warning disable CA1031 // a broken connection must never take the server down
        catch (Exception e)
#pragma warning restore CA1031
        {
            _log.LogError(e, "game connection {Id} failed; closing it", Id);
        }
        finally
        {
            Close();
        }
    }

    /// <summary>Queues a message for this client, or what the current fault puts in its place.</summary>
    public void Send(string message) => SendBody(MessageDeflater.Deflate(message));

    /// <summary>Queues an already deflated message body, framed with this connection's seed.</summary>
    public void SendBody(byte[] body)
    {
        switch (_server.Fault)
        {
            case FaultMode.None:
                Enqueue(Frame(body));
                break;
            case FaultMode.Garbage or FaultMode.BadZlib:
                SendFaultFrame();
                break;
        }
    }

    public void SendFaultFrame()
    {
        FaultMode fault = _server.Fault;
        if (fault == FaultMode.Garbage) Enqueue(GarbageFrame);
        else if (fault == FaultMode.BadZlib) Enqueue(Frame(NotZlibBody));
    }

    public void Close()
    {
        lock (_outgoing)
        {
            _closed = true;
            _outgoing.Clear();
        }
        _socket.Dispose();
    }

    private void Handle(string text)
    {
        string? cmd = null;
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            Send(GameMessages.Refusal(GameMessages.Error, "the message is not JSON"));
            return;
        }
        using (json)
        {
            JsonElement root = json.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("cmd", out JsonElement c) && c.ValueKind == JsonValueKind.String)
                cmd = c.GetString();
            if (string.IsNullOrEmpty(cmd))
            {
                Send(GameMessages.Refusal(GameMessages.Error, "the message is not a JSON object with a \"cmd\" string"));
                return;
            }
            switch (cmd)
            {
                case GameMessages.HeartBeat:
                    Send(GameMessages.HeartBeatAnswer(_server.Now()));
                    break;
                case GameMessages.BindUser:
                    BindUser(root);
                    break;
                case GameMessages.Chat:
                    Chat(root);
                    break;
                default:
                    Send(GameMessages.Refusal(cmd, "unknown cmd"));
                    break;
            }
        }
    }

    private void BindUser(JsonElement message)
    {
        if (!message.TryGetProperty("user_id", out JsonElement id) || id.ValueKind != JsonValueKind.Number ||
            !id.TryGetInt64(out long userId) || userId <= 0)
        {
            Send(GameMessages.Refusal(GameMessages.BindUser, "bind_user needs a positive integer user_id"));
            return;
        }
        Interlocked.Exchange(ref _userId, userId);
        _log.LogInformation("game connection {Id}: bound to user {UserId}", Id, userId);
        Send(GameMessages.BindUserAnswer(userId, _server.Now()));
    }

    private void Chat(JsonElement message)
    {
        long from = UserId;
        if (from == 0)
        {
            Send(GameMessages.Refusal(GameMessages.Chat, "bind_user first"));
            return;
        }
        if (!message.TryGetProperty("text", out JsonElement t) || t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } text)
        {
            Send(GameMessages.Refusal(GameMessages.Chat, "chat needs a non-empty text"));
            return;
        }
        _server.Broadcast(GameMessages.ChatBroadcast(from, text, _server.Now()));
    }

    private byte[] Frame(byte[] body)
    {
        var frame = new byte[WireFormat.HeaderLength + body.Length];
        try
        {
            WireFormat.WriteFrame(body, Seed, frame);
        }
        catch (WireFormatException e)
        {
            _log.LogWarning("game connection {Id}: message not sent: {Problem}", Id, e.Message);
            return [];
        }
        return frame;
    }

    private void Enqueue(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        lock (_outgoing)
        {
            if (_closed) return;
            if (_sending)
            {
                if (_outgoing.Count < MaxQueuedFrames)
                {
                    _outgoing.Enqueue(bytes);
                    return;
                }
                _log.LogWarning("game connection {Id}: {Count} frames unread; closing it", Id, MaxQueuedFrames);
            }
            else
            {
                _sending = true;
                _ = SendAsync(bytes);
                return;
            }
        }
        Close();
    }

    /// <summary>Sends the frame and then whatever queued up meanwhile; on loopback this mostly completes synchronously.</summary>
    private async Task SendAsync(byte[] bytes)
    {
        try
        {
            while (true)
            {
                await _socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
                lock (_outgoing)
                {
                    if (_closed || !_outgoing.TryDequeue(out bytes!))
                    {
                        _sending = false;
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
        }
    }
}
