using System.Buffers;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using Framework.NetWork.TCP;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.Game;

/// <summary>
/// One client connection: the seed, then client frames in and server frames out. Frames are written
/// straight into a pooled buffer and go out on the calling thread when no send is in progress; otherwise
/// they wait, bounded, behind it, so a client that stops reading never stalls the others. While a thread
/// holds its sends (<see cref="HoldSends"/>: a request being handled, a table's step) they go out when it
/// lets go, after the table's lock, each connection's frames in one write.
/// </summary>
internal sealed class GameSession
{
    /// <summary>Frames waiting for a client that does not read; past this it is dropped.</summary>
    private const int MaxQueuedFrames = 1024;

    private static readonly byte[] GarbageFrame = "ZZZZgarbage!"u8.ToArray();
    private static readonly byte[] NotZlibBody = "this is not zlib"u8.ToArray();

    private readonly GameServer _server;
    private readonly Socket _socket;
    /// <summary>The smallest send buffer taken from the pool: a batch of ordinary messages fits.</summary>
    private const int MinSendBuffer = 4096;

    /// <summary>The connections this thread has frames held for, while <see cref="t_holding"/> is above 0.</summary>
    [ThreadStatic]
    private static HashSet<GameSession>? t_held;

    [ThreadStatic]
    private static int t_holding;

    private readonly FrameReader _reader = new(readsSeed: false);
    private readonly Lock _outgoing = new();
    private readonly ILogger _log;

    /// <summary>Frames not yet handed to the socket, back to back, and how many; the buffer of the last send, kept for the next.</summary>
    private byte[]? _pending, _spare;
    private int _pendingLength, _pendingFrames;
    private bool _sending;
    private bool _closed;
    private long _userId;
    private string _name = "";
    private double _tokens = MessageBurst;
    private long _tokensAt;
    private int _refusedInRow;

    /// <summary>Messages a second a client may send, and the burst it may save up.</summary>
    internal const int MessagesPerSecond = 20, MessageBurst = 40;

    /// <summary>Refused for flooding this many times in a row, the connection is closed.</summary>
    private const int FloodLimit = 100;

    /// <summary>The longest message a client may send, in bytes of UTF-8.</summary>
    internal const int MaxMessageBytes = 4096;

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
            if (_server.Fault != FaultMode.Silence) Enqueue(System.Text.Encoding.ASCII.GetBytes(_reader.SeedHex), asFrame: false);
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
            while (true)
            {
                idle.CancelAfter(_server.IdleTimeout);
                int n;
                try
                {
                    n = await _socket.ReceiveAsync(_reader.GetMemory(), SocketFlags.None, idle.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    _log.LogInformation("game connection {Id}: nothing received for {Seconds} s; closing it", Id, (int)_server.IdleTimeout.TotalSeconds);
                    break;
                }
                if (n == 0)
                {
                    _reader.ThrowIfMidFrame();
                    break;
                }
                _reader.Advance(n);
                long read = Stopwatch.GetTimestamp();
                int requests = 0;
                using (HoldSends())
                {
                    while (_reader.TryReadFrame(out Memory<byte> body))
                        if (!body.IsEmpty && !_closed)
                        {
                            Receive(body.Span);
                            requests++;
                        }
                }
                if (requests > 0 && GameMetrics.RequestTime.Enabled) GameMetrics.RequestTime.Record(Stopwatch.GetElapsedTime(read).TotalMilliseconds);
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
            _server.Lobby?.Closed(this, UserId);
        }
    }

    /// <summary>Queues a message for this client, or what the current fault puts in its place.</summary>
    public void Send(string message)
    {
        if (message.Length > 0) SendBody(MessageBody.Of(message));
    }

    /// <summary>Queues an already deflated message body, framed with this connection's seed.</summary>
    public void SendBody(ReadOnlySpan<byte> body)
    {
        switch (_server.Fault)
        {
            case FaultMode.None:
                Enqueue(body, asFrame: true);
                break;
            case FaultMode.Garbage or FaultMode.BadZlib:
                SendFaultFrame();
                break;
        }
    }

    public void SendFaultFrame()
    {
        FaultMode fault = _server.Fault;
        if (fault == FaultMode.Garbage) Enqueue(GarbageFrame, asFrame: false);
        else if (fault == FaultMode.BadZlib) Enqueue(NotZlibBody, asFrame: true);
    }

    /// <summary>
    /// Until the scope ends, what this thread queues for any connection is held, then sent: the table's
    /// events leave after its lock does, and an action with its follow-ups (the next turn, a street) costs
    /// each recipient one write instead of one a message. Scopes nest; the outermost sends.
    /// </summary>
    public static SendHold HoldSends()
    {
        t_holding++;
        return default;
    }

    /// <summary>Ends a <see cref="HoldSends"/> scope.</summary>
    public readonly struct SendHold : IDisposable
    {
        public void Dispose()
        {
            if (--t_holding > 0 || t_held is not { Count: > 0 } held) return;
            try
            {
                foreach (GameSession session in held) session.SendHeld();
            }
            finally
            {
                held.Clear();
            }
        }
    }

    public void Close()
    {
        lock (_outgoing)
        {
            _closed = true;
            // a send in flight owns its own buffer, never these
            ReturnBuffers();
        }
        _socket.Dispose();
    }

    /// <summary>A message in: bounded, throttled, then handled.</summary>
    private void Receive(ReadOnlySpan<byte> body)
    {
        if (!TakeToken())
        {
            if (++_refusedInRow >= FloodLimit)
            {
                _log.LogWarning("game connection {Id}: still flooding after {Count} refusals; closing it", Id, FloodLimit);
                Close();
                return;
            }
            Send(GameMessages.Refusal(GameMessages.Error, "too many messages"));
            return;
        }
        _refusedInRow = 0;
        Handle(WireFormat.DecodeClientText(body), body.Length);
    }

    /// <summary>A token bucket: <see cref="MessagesPerSecond"/> a second, up to <see cref="MessageBurst"/> saved.</summary>
    private bool TakeToken()
    {
        long now = Environment.TickCount64;
        if (_tokensAt != 0) _tokens = Math.Min(MessageBurst, _tokens + (now - _tokensAt) * MessagesPerSecond / 1000.0);
        _tokensAt = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }

    private void Handle(string text, int bytes)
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
            bool lobbyChat = cmd == GameMessages.Chat && !root.TryGetProperty("table_id", out _);
            // The lobby chat keeps its old bound, the frame limit; every other message is small.
            if (bytes > MaxMessageBytes && !lobbyChat)
            {
                Send(GameMessages.Refusal(cmd, $"the message is too long (at most {MaxMessageBytes} bytes)", GameRequests.Seq(root)));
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
                case GameMessages.Chat when lobbyChat:
                    Chat(root);
                    break;
                default:
                    if (_server.Lobby is { } lobby && GameRequests.Handles(cmd)) Send(GameRequests.Handle(this, lobby, cmd, root));
                    else Send(GameMessages.Refusal(cmd, "unknown cmd"));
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
        string? name = null;
        if (message.TryGetProperty("name", out JsonElement n))
        {
            name = n.ValueKind == JsonValueKind.String ? n.GetString()!.Trim() : null;
            if (name is null || name.Length is < 1 or > 32 || name.Any(char.IsControl))
            {
                Send(GameMessages.Refusal(GameMessages.BindUser, "name must be a text of 1 to 32 characters", GameRequests.Seq(message)));
                return;
            }
        }
        long previous = Interlocked.Exchange(ref _userId, userId);
        if (previous != 0 && previous != userId && _server.Lobby is { } old) old.Closed(this, previous);
        _log.LogInformation("game connection {Id}: bound to user {UserId}", Id, userId);
        if (_server.Lobby is not { } lobby)
        {
            Send(GameMessages.BindUserAnswer(GameRequests.Seq(message), new Account(userId, name ?? $"Player {userId}", 0), _server.Now(), []));
            return;
        }
        (Account account, List<long> tables) = lobby.Bind(this, userId, name);
        _name = account.Name;
        Send(GameMessages.BindUserAnswer(GameRequests.Seq(message), account, _server.Now(), tables));
        lobby.Rejoin(this, tables);
    }

    /// <summary>The bound user's name, as its account has it.</summary>
    public string Name
    {
        get => _name;
        set => _name = value;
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

    /// <summary>Appends <paramref name="bytes"/> as they are, or framed with this connection's seed, and sends them unless held.</summary>
    private void Enqueue(ReadOnlySpan<byte> bytes, bool asFrame)
    {
        if (asFrame && bytes.Length > WireFormat.MaxBodyLength)
        {
            _log.LogWarning("game connection {Id}: message not sent: a frame body holds at most {Max} bytes, this one has {Length}", Id, WireFormat.MaxBodyLength, bytes.Length);
            return;
        }
        if (bytes.Length == 0) return;
        int length = asFrame ? WireFormat.HeaderLength + bytes.Length : bytes.Length;
        bool start = false;
        lock (_outgoing)
        {
            if (_closed) return;
            if (_pendingFrames < MaxQueuedFrames)
            {
                Span<byte> free = Reserve(length);
                if (asFrame) WireFormat.WriteFrame(bytes, Seed, free);
                else bytes.CopyTo(free);
                _pendingLength += length;
                _pendingFrames++;
                if (_sending) return;
                if (t_holding > 0)
                {
                    (t_held ??= []).Add(this);
                    return;
                }
                _sending = start = true;
            }
            else _log.LogWarning("game connection {Id}: {Count} frames unread; closing it", Id, MaxQueuedFrames);
        }
        if (start) _ = SendLoopAsync();
        else Close();
    }

    /// <summary>Room for <paramref name="length"/> more bytes after the pending ones; under the lock.</summary>
    private Span<byte> Reserve(int length)
    {
        if (_pending is null) _pending = ArrayPool<byte>.Shared.Rent(Math.Max(MinSendBuffer, length));
        else if (_pending.Length - _pendingLength < length)
        {
            byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Max(2 * _pending.Length, _pendingLength + length));
            _pending.AsSpan(0, _pendingLength).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(_pending);
            _pending = larger;
        }
        return _pending.AsSpan(_pendingLength, length);
    }

    /// <summary>The pooled buffers go back once nothing is pending and no send is in flight, or on close; under the lock.</summary>
    private void ReturnBuffers()
    {
        if (_pending is not null) ArrayPool<byte>.Shared.Return(_pending);
        if (_spare is not null) ArrayPool<byte>.Shared.Return(_spare);
        _pending = _spare = null;
        _pendingLength = _pendingFrames = 0;
    }

    /// <summary>What a thread held for this connection goes out now, unless a send in progress takes it along.</summary>
    private void SendHeld()
    {
        lock (_outgoing)
        {
            if (_closed || _sending || _pendingLength == 0) return;
            _sending = true;
        }
        _ = SendLoopAsync();
    }

    /// <summary>Sends everything pending in one write, then whatever queued up meanwhile; on loopback this mostly completes synchronously.</summary>
    private async Task SendLoopAsync()
    {
        try
        {
            while (true)
            {
                byte[] buffer;
                int length;
                lock (_outgoing)
                {
                    if (_closed || _pendingLength == 0)
                    {
                        _sending = false;
                        if (!_closed) ReturnBuffers();
                        return;
                    }
                    buffer = _pending!;
                    length = _pendingLength;
                    _pending = _spare;
                    _spare = null;
                    _pendingLength = _pendingFrames = 0;
                }
                await _socket.SendAsync(buffer.AsMemory(0, length), SocketFlags.None).ConfigureAwait(false);
                lock (_outgoing)
                {
                    if (_closed || _spare is not null) ArrayPool<byte>.Shared.Return(buffer);
                    else _spare = buffer;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
        }
    }
}
