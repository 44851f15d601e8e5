using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Framework.NetWork.TCP;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.Game;

/// <summary>What the game server runs besides the connection basics.</summary>
/// <param name="DatabasePath">the accounts database, a full path.</param>
/// <param name="HandHistoryFolder">where the tables' hand histories go, a full path.</param>
public sealed record GameServerOptions(HoldemSettings Holdem, string DatabasePath, string HandHistoryFolder, int IdleTimeoutMs = 30_000);

/// <summary>
/// The dev game server: a TCP listener speaking the game connection's wire format, with JSON messages
/// ("heart_beat", "bind_user", a lobby "chat", the hold'em tables of docs/PROTOCOL.md) and a
/// <see cref="Fault"/> switch for tests.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly Socket _listener;
    private readonly ConcurrentDictionary<long, (GameSession Session, Task Run)> _sessions = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly int? _seed;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly Task _acceptLoop;
    private long _lastId;
    private volatile FaultMode _fault;

    private GameServer(Socket listener, int? seed, TimeProvider time, ILogger log, GameServerOptions? options)
    {
        _listener = listener;
        _seed = seed;
        _time = time;
        _log = log;
        IdleTimeout = TimeSpan.FromMilliseconds(options?.IdleTimeoutMs ?? 30_000);
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        Lobby = options is null ? null : new Lobby(options.Holdem, options.DatabasePath, options.HandHistoryFolder, options.Holdem.ServerId, Now, log);
        _acceptLoop = AcceptLoopAsync();
    }

    /// <summary>Binds and starts accepting. Port 0 takes any free port. Without <paramref name="options"/> there are no tables.</summary>
    public static GameServer Start(IPAddress address, int port, int? seed, ILogger log, TimeProvider? time = null, GameServerOptions? options = null)
    {
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, port));
            listener.Listen(512);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        return Start(listener, seed, log, time, options);
    }

    /// <summary>Starts accepting on a bound, listening socket, which the server then owns (and closes, also when it cannot start).</summary>
    public static GameServer Start(Socket listener, int? seed, ILogger log, TimeProvider? time = null, GameServerOptions? options = null)
    {
        try
        {
            return new GameServer(listener, seed, time ?? TimeProvider.System, log, options);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    /// <summary>The tables and accounts; null when the server was started without them.</summary>
    internal Lobby? Lobby { get; }

    /// <summary>A connection that sends nothing for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    public int ConnectionCount => _sessions.Count;

    public int BoundUserCount => _sessions.Values.Count(s => s.Session.UserId != 0);

    /// <summary>
    /// The fault in force. Switching to <see cref="FaultMode.Drop"/> closes every connection; to
    /// <see cref="FaultMode.Garbage"/> or <see cref="FaultMode.BadZlib"/> sends every connection one bad frame at once.
    /// </summary>
    public FaultMode Fault
    {
        get => _fault;
        set
        {
            _fault = value;
            _log.LogInformation("game server fault: {Mode}", FaultModes.Name(value));
            foreach ((GameSession session, _) in _sessions.Values)
            {
                if (value == FaultMode.Drop) session.Close();
                else session.SendFaultFrame();
            }
        }
    }

    /// <summary>Server time: milliseconds since 1970-01-01 UTC, what the client's clock sync takes.</summary>
    public long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Sends a message to every connection bound to a user.</summary>
    public void Broadcast(string message)
    {
        ReadOnlySpan<byte> body = MessageBody.Of(message);
        foreach ((GameSession session, _) in _sessions.Values)
            if (session.UserId != 0) session.SendBody(body);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Dispose();
        foreach ((GameSession session, _) in _sessions.Values) session.Close();
        await _acceptLoop.ConfigureAwait(false);
        await Task.WhenAll(_sessions.Values.Select(s => s.Run)).ConfigureAwait(false);
        if (Lobby is not null) await Lobby.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                _log.LogWarning("game server accept failed: {Error}", e.SocketErrorCode);
                continue;
            }
            client.NoDelay = true;
            long id = Interlocked.Increment(ref _lastId);
            int seed = _seed ?? Random.Shared.Next(0, WireFormat.MaxSeed + 1);
            var session = new GameSession(this, id, client, seed, _log);
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _sessions[id] = (session, RunSessionAsync(session, started.Task));
            started.SetResult();
        }
    }

    private async Task RunSessionAsync(GameSession session, Task registered)
    {
        await registered.ConfigureAwait(false);
        _log.LogDebug("game connection {Id} opened (seed {Seed})", session.Id, session.Seed);
        try
        {
            await session.RunAsync(_stop.Token).ConfigureAwait(false);
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            _log.LogDebug("game connection {Id} closed", session.Id);
        }
    }
}
