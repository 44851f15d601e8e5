using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Felt.Engine;
using Felt.Framework.Tests.Shell;
using Framework;
using Framework.NetWork.TCP;
using Xunit;

namespace Felt.Framework.Tests.Net.Tcp;

/// <summary>A clock that moves only when told; read from the connection's threads.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>
/// A headless world whose scripts record every connection callback and script event in order, a
/// frame pump that does what the shell does each frame (timers, the connection step on odd frames),
/// and the connection on a manual clock.
/// </summary>
internal sealed class TcpWorld : IDisposable
{
    public const string RecordingTables = """
        events = {}
        local function add(e) events[#events + 1] = e end
        XFramework = {
          TCPClient = {
            OnConnectSuccess = function(self, seed) add('connect:' .. seed) end,
            OnDisConnect = function(self) add('disconnect') end,
            OnReConnect = function(self) add('reconnect') end,
            OnReceiveMessage = function(self, msg) add('msg:' .. (msg:gsub('\0', '<0>'))) end,
          },
          Messager = { BroadcastLuaFun = function(self, name, a) add('event:' .. name .. ':' .. tostring(a)) end },
          Http = {}, AsyncDownload = {}, ADDR = {},
        }
        Main = { Entry = function() end }
        """;

    private sealed class Pump : Behaviour
    {
        protected override void OnUpdate()
        {
            TimerEvent.Update();
            if ((GameTime.FrameCount & 1) == 1) TCP.Instance.Update();
        }
    }

    public TcpWorld(string tables = RecordingTables, bool delegates = true)
    {
        W = new ShellWorld(delta: 0.1, openLog: true);
        W.Script("Core.Main", tables);
        W.Host();
        new SceneObject("pump").AddComponent<Pump>();
        Tcp.Clock = Clock;
        if (delegates) Tcp.SetConnectSuccessDelegate();
    }

    public ShellWorld W { get; }

    /// <summary>A world connected to a fresh raw server that sent <paramref name="seedHex"/>; the caller disposes all three.</summary>
    public static (TcpWorld World, RawGameServer Server, RawPeer Peer) Connected(string seedHex = "0000")
    {
        var w = new TcpWorld();
        var server = new RawGameServer();
        w.Tcp.ConnectServer("127.0.0.1", server.Port);
        RawPeer peer = server.Accept(seedHex);
        w.Until(() => w.Events.Contains("connect:" + Convert.ToInt32(seedHex, 16)), "the connect callback");
        return (w, server, peer);
    }

    public ManualClock Clock { get; } = new();

    public TCP Tcp => TCP.Instance;

    /// <summary>What the scripts saw, in order.</summary>
    public List<string> Events
    {
        get
        {
            var joined = (string)W.Eval("table.concat(events, '\\1')")!;
            return joined.Length == 0 ? [] : [.. joined.Split('\u0001')];
        }
    }

    public int CountEvents(string e) => Events.Count(x => x == e);

    public List<string> Messages => Events.Where(e => e.StartsWith("msg:", StringComparison.Ordinal)).Select(e => e[4..]).ToList();

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after 10 s.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting for " + what + "; events: " + string.Join(" | ", Events));
            W.World.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Frames(int n) => W.Frames(n);

    /// <summary>Frames until the 3-second connecting window of the last attempt is over.</summary>
    public void UntilNotConnecting() => Until(() => !Tcp.IsConnecting, "the connecting window to end");

    public int ErrorsStartingWith(string words) => W.Errors.Count(e => e.StartsWith(words, StringComparison.Ordinal));

    /// <summary>
    /// Error lines other than the event-log poster's: no event-log service runs in these tests, so its
    /// posts of the connection's failure events may fail at any moment, on their own thread.
    /// </summary>
    public IEnumerable<string> OwnErrors => W.Errors.Where(e => !e.StartsWith("BIManager", StringComparison.Ordinal));

    /// <summary>Warning lines: expected network failures are written as these, never as errors that file crash reports.</summary>
    public IEnumerable<string> Warnings => W.Log.Where(l => l.Kind == LogKind.Warning).Select(l => l.Text);

    public int WarningsStartingWith(string words) => Warnings.Count(e => e.StartsWith(words, StringComparison.Ordinal));

    public void Dispose()
    {
        GlobalManager.isLogin = false;
        W.Dispose();
    }
}

/// <summary>A game server that does exactly what a test tells it to, on a free loopback port.</summary>
internal sealed class RawGameServer : IDisposable
{
    private readonly TcpListener _listener;

    public RawGameServer(IPAddress? address = null, int port = 0)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, port);
        if (Equals(address, IPAddress.IPv6Any)) _listener.Server.DualMode = true;
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>A connection is waiting to be accepted.</summary>
    public bool HasPending => _listener.Pending();

    /// <summary>Takes the next connection and, unless told otherwise, sends it the seed.</summary>
    public RawPeer Accept(string? seedHex = "0000")
    {
        Assert.True(_listener.Server.Poll(10_000_000, SelectMode.SelectRead), "no connection came in");
        var peer = new RawPeer(_listener.AcceptSocket(), seedHex is null ? 0 : Convert.ToInt32(seedHex, 16));
        if (seedHex != null) peer.Send(Encoding.ASCII.GetBytes(seedHex));
        return peer;
    }

    public void Dispose() => _listener.Dispose();
}

internal sealed class RawPeer : IDisposable
{
    private readonly FrameReader _reader = new(readsSeed: false);

    public RawPeer(Socket socket, int seed)
    {
        Socket = socket;
        Socket.ReceiveTimeout = 10_000;
        _reader.SetSeed(seed);
    }

    public Socket Socket { get; }

    public int Seed => _reader.Seed;

    public void Send(ReadOnlySpan<byte> bytes) => Socket.Send(bytes);

    /// <summary>A server frame: zlib of the text (plus one NUL unless told), coded with the seed.</summary>
    public void SendMessage(string text, bool appendNul = true) => SendBody(MessageDeflater.Deflate(text, appendNul));

    public void SendBody(ReadOnlySpan<byte> body)
    {
        var frame = new byte[WireFormat.HeaderLength + body.Length];
        WireFormat.WriteFrame(body, Seed, frame);
        Send(frame);
    }

    /// <summary>Exactly <paramref name="count"/> bytes as they came over the wire.</summary>
    public byte[] ReceiveRaw(int count)
    {
        var bytes = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = Socket.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"closed after {got} of {count} bytes");
            got += n;
        }
        return bytes;
    }

    /// <summary>The next client message; null when the client closes the connection first.</summary>
    public string? ReceiveMessage()
    {
        while (true)
        {
            if (_reader.TryReadFrame(out Memory<byte> body)) return WireFormat.DecodeClientText(body.Span);
            int n;
            try
            {
                n = Socket.Receive(_reader.GetSpan());
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                return null;
            }
            if (n == 0) return null;
            _reader.Advance(n);
        }
    }

    public void Dispose() => Socket.Dispose();
}
