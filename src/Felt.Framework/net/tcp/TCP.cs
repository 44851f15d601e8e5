using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Felt.Engine;
using Framework.Managers;
using XFramework;

namespace Framework.NetWork.TCP;

/// <summary>
/// The game connection: one long-lived TCP connection carrying the scripts' text messages in coded
/// frames. "SendMsgThread" writes queued messages, "RevMsgThread" reads frames into a queue; the
/// main-thread step (odd frames) hands messages and connection events to the scripts, notices a lost
/// connection and asks the scripts to reconnect. The worker threads and the connect completion only
/// fill queues, set flags and leave failure marks; nothing but the main thread reaches the scripts.
/// </summary>
public sealed class TCP : IUpdate
{
    /// <summary>No frame for this long (or a background stay longer than this) means the connection is lost.</summary>
    public const float LostAfterSeconds = 25f;

    /// <summary>Port used with the fallback server when the host name does not resolve.</summary>
    public const int FallbackPort = 1883;

    /// <summary>Main-thread steps taken while connected before the thread watchdog starts checking.</summary>
    public const int WatchdogSteps = 120;

    public const string NETWORKTYPE_WIFI = "wifi";
    public const string NETWORKTYPE_DATA = "data";
    public const string NETWORKTYPE_NONE = "nonetwork";
    public const string NETWORKTYPE_UNKNOWN = "unknown";

    public const string SendThreadName = "SendMsgThread";
    public const string ReceiveThreadName = "RevMsgThread";

    private const string _heartBeat = "heart_beat";
    private const string _cmd = "cmd";
    private const string BindUserWord = "bind_user";
    private const float ConnectingResetSeconds = 3f;
    private const int IdleMilliseconds = 10;

    private static TCP? _instance;

    private readonly object _gate = new();
    private readonly object _threadGate = new();
    private readonly BlockingQueue<string> _listSending = new();
    private readonly BlockingQueue<string> _listReceivingJsonData = new();
    // Ids of the connections a worker thread saw fail; marks of a replaced connection are ignored.
    private readonly ConcurrentQueue<int> _exceptionMarkList = new();
    private readonly Action _resetConnecting;

    private volatile bool _destroyed;
    private volatile bool _isSendClosing = true;
    private volatile bool _isRevClosing = true;
    private volatile bool _isConnecting;
    private volatile bool _isGettingIpPort;
    private volatile bool _networkAvailable = true;
    private volatile bool _onReConnect;
    private volatile bool connectSuccessFlag;
    private volatile bool isFirstConnect = true;
    private volatile float _backgoundTime;
    private volatile TcpClient? _tcpClient;
    private volatile Connection? _connection;
    private volatile Action? reconnectDelegate;
    private volatile Action? disconnectDelegate;
    private volatile Action? connectSuccessDelegate;
    private volatile WorkerThread? _sendMsgThread;
    private volatile WorkerThread? _revMsgThread;
    private System.Threading.Tasks.Task? _result;
    private string _host = string.Empty;
    private int _port;
    private int _seed;
    private string _seedHex = string.Empty;
    private int _lastConnectionId;
    private int _waitConnectTimes;
    private int reconnectCallbackTimes;
    private int tcpConnState;
    private long _lastRecTicks;
    private string _lastNetworkType = string.Empty;
    private TimeProvider _clock = TimeProvider.System;

    private TCP()
    {
        _resetConnecting = () => _isConnecting = false;
        _lastRecTicks = _clock.GetUtcNow().UtcTicks;
        UpdateManager.Add(this);
    }

    /// <summary>The connection object, created on first use.</summary>
    public static TCP Instance => _instance ??= new TCP();

    /// <summary>Seconds the application last spent in the background (set by the shell on resume).</summary>
    public float BackgoundTime
    {
        get => _backgoundTime;
        set => _backgoundTime = value;
    }

    /// <summary>Local time of the last received bytes (also set at construction and on connect).</summary>
    public DateTime LastRecTime
    {
        get => new DateTime(Interlocked.Read(ref _lastRecTicks), DateTimeKind.Utc).ToLocalTime();
        set => Interlocked.Exchange(ref _lastRecTicks, value.ToUniversalTime().Ticks);
    }

    public bool IsDestroyed => _destroyed;

    /// <summary>The session seed announced by the server on the last connection.</summary>
    public int Seed => _seed;

    /// <summary>The seed as its 4 received characters.</summary>
    public string SeedHex => _seedHex;

    /// <summary>True from the start of a connection attempt until the 3-second reset after it.</summary>
    public bool IsConnecting => _isConnecting;

    /// <summary>
    /// Whether the connection is up. False once no frame has arrived for 25 s, and once after a
    /// background stay of more than 25 s (which this answer consumes).
    /// </summary>
    public bool IsConnected => CheckConnected(consumeBackground: true);

    /// <summary>The clock of the silence rule; tests replace it.</summary>
    internal TimeProvider Clock
    {
        get => _clock;
        set => _clock = value ?? TimeProvider.System;
    }

    internal int QueuedToSend => _listSending.Count;

    internal int QueuedReceived => _listReceivingJsonData.Count;

    internal bool HasSendThread => _sendMsgThread is { Thread.IsAlive: true };

    internal bool HasReceiveThread => _revMsgThread is { Thread.IsAlive: true };

    internal (string? Send, string? Receive) ThreadNames => (_sendMsgThread?.Thread.Name, _revMsgThread?.Thread.Name);

    public void ConnectServer(string host, int port)
    {
        if (DDebug.CanOutLog()) DDebug.LogFormat("TCP ConnectServer host: {0}, port: {1}", host, port);
        _isConnecting = true;
        _host = host ?? string.Empty;
        _port = port;
        var errors = new List<string>();
        try
        {
            if (_tcpClient != null)
            {
                DisconnectServer();
                _onReConnect = true;
            }
            // An earlier attempt still pending completes on a client that is no longer current and is ignored.
            _result = null;

            string ipType;
            IPAddress useAddress;
            int usePort = port;
            IPAddress[]? addresses = null;
            Exception? lookupFailure = null;
            try
            {
                addresses = Dns.GetHostAddresses(_host);
            }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                lookupFailure = e;
            }

            if (lookupFailure != null)
            {
                IPAddress[] own = Dns.GetHostAddresses(Dns.GetHostName());
                bool v6 = own.Length > 0 && own[0].AddressFamily == AddressFamily.InterNetworkV6;
                FrameworkSettings settings = ApplicationConfig.Settings;
                ipType = v6 ? "ipv6" : "ipv4";
                useAddress = IPAddress.Parse(v6 ? settings.TcpFallbackIPv6 : settings.TcpFallbackIPv4);
                usePort = FallbackPort;
                DDebug.LogWarning("TCP ConnectServer error one:" + lookupFailure.Message);
            }
            else if (addresses!.Length == 0)
            {
                DDebug.LogError("TCP PointTcpDnsAddressException");
                ClickStat(BiPoint.PointTcpDnsAddressException, _host);
                ArmConnectingReset();
                return;
            }
            else
            {
                useAddress = addresses[0];
                ipType = useAddress.AddressFamily == AddressFamily.InterNetworkV6 ? "ipv6" : "ipv4";
            }

            string useHost = useAddress.ToString();
            ReportStatistics(BiPoint.TCPConnectStart, ["ip_type", "host", "port", "use_host"],
                [ipType, _host, port.ToString(CultureInfo.InvariantCulture), useHost]);

            var client = new TcpClient(useAddress.AddressFamily);
            lock (_gate) _tcpClient = client;
            System.Threading.Tasks.Task attempt = client.ConnectAsync(useAddress, usePort);
            _result = attempt;
            attempt.ContinueWith(static (t, state) =>
            {
                var (tcp, c) = ((TCP, TcpClient))state!;
                tcp.ConnectServerResult_Handler(c, t);
            }, (this, client), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            ArmConnectingReset();
            if (DDebug.CanOutLog()) DDebug.Log("TCP ConnectServer useHost: " + useHost);
        }
        catch (Exception e)
        {
            errors.Add(e.Message);
            if (e is SocketException se) errors.Add(se.SocketErrorCode.ToString());
            DisconnectServer();
            ArmConnectingReset();
            DDebug.LogError("TCP ConnectServer error three:" + e.Message);
            ClickStat(BiPoint.PointTcpException, errors);
        }
    }

    /// <summary>Runs on the connect completion context, never on the main thread.</summary>
    private void ConnectServerResult_Handler(TcpClient client, System.Threading.Tasks.Task attempt)
    {
        if (!ReferenceEquals(client, _tcpClient))
        {
            // Replaced or disconnected while connecting.
            client.Dispose();
            return;
        }
        _ = attempt.Exception; // observed here; the outcome is the connected state below
        try
        {
            Socket? socket = attempt.IsCompletedSuccessfully ? client.Client : null;
            bool connected = socket != null && client.Connected && socket.Connected;
            if (DDebug.CanOutLog()) DDebug.LogFormat("TCP ConnectServerResult_Handler _tcpClient.Connected :{0}", connected ? "True" : "False");
            if (connected)
            {
                NetworkStream? stream = null;
                try
                {
                    stream = client.GetStream();
                }
                catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
                {
                }
                if (stream is not { CanRead: true })
                {
                    DisconnectIfCurrent(client);
                    ArmConnectingReset();
                    return;
                }
                if (DDebug.CanOutLog()) DDebug.Log("TCP ConnectServerResult_Handler TCPConnectSuccess");

                // A server that never sends its seed must not hold this context for ever.
                Span<byte> seedBytes = stackalloc byte[WireFormat.SeedLength];
                client.ReceiveTimeout = (int)(LostAfterSeconds * 1000);
                stream.ReadExactly(seedBytes);
                client.ReceiveTimeout = 0;
                if (!WireFormat.TryParseHex4(seedBytes, out int seed))
                    throw new WireFormatException("the session seed is not 4 hex digits: 0x" + Convert.ToHexString(seedBytes));
                client.NoDelay = true;

                lock (_gate)
                {
                    if (!ReferenceEquals(client, _tcpClient))
                    {
                        client.Dispose();
                        return;
                    }
                    _seedHex = System.Text.Encoding.ASCII.GetString(seedBytes);
                    _seed = seed;
                    _connection = new Connection(++_lastConnectionId, client, stream, seed);
                    _exceptionMarkList.Clear();
                    _isSendClosing = false;
                    _isRevClosing = false;
                }
                DDebug.Log("TCP ConnectServerResult_Handler start Thread");
                StartThreads(logStart: false);
                Interlocked.Increment(ref reconnectCallbackTimes);
                connectSuccessDelegate?.Invoke();
                Interlocked.Exchange(ref _lastRecTicks, _clock.GetUtcNow().UtcTicks);
            }
            Interlocked.Exchange(ref tcpConnState, connected ? 1 : 2);
        }
        catch (Exception e)
        {
            if (!DisconnectIfCurrent(client)) return;
            ArmConnectingReset();
            DDebug.LogError("ConnectServerResult_Handler:" + e);
            if (HttpHub.IsRunning) ClickStat(BiPoint.PointTcpCallbackException, e.Message);
        }
    }

    private bool DisconnectIfCurrent(TcpClient client)
    {
        if (!ReferenceEquals(client, _tcpClient))
        {
            client.Dispose();
            return false;
        }
        DisconnectServer();
        return true;
    }

    /// <summary><see cref="DisconnectServer"/>, then the 3-second connecting reset.</summary>
    public void Disconnect()
    {
        DisconnectServer();
        ArmConnectingReset();
    }

    /// <summary>Closes the connection; queued outgoing messages are dropped, received ones stay queued.</summary>
    public void DisconnectServer()
    {
        DDebug.Log("DisconnectServer");
        lock (_gate)
        {
            try
            {
                _isSendClosing = true;
                _isRevClosing = true;
                ClearData();
                // Asked for its side effect too: a long background stay is consumed here, not by the next connection.
                _ = IsConnected;
                TcpClient? client = _tcpClient;
                _tcpClient = null;
                _connection = null;
                // Closed whether or not it still counts as up, so a lost or pending connection never leaks its socket.
                client?.Dispose();
            }
            catch (Exception e)
            {
                DDebug.LogError("TCP_DisconnectServer_error, Message: " + e.Message + ", StackTrace: " + e.StackTrace);
            }
        }
    }

    /// <summary>Queues a message for the send thread; returns at once.</summary>
    public void SendMsg(string msgBody)
    {
        if (msgBody is null) return;
        _listSending.Submit(msgBody);
    }

    /// <summary>Empties the send queue, wakes a send thread waiting on it and clears the failure marks.</summary>
    public void ClearData()
    {
        _listSending.Clear();
        _listSending.Close();
        _exceptionMarkList.Clear();
    }

    /// <summary>Installs the connect-success callback, which in turn installs the reconnect and disconnect callbacks.</summary>
    public void SetConnectSuccessDelegate()
    {
        connectSuccessDelegate = () =>
        {
            connectSuccessFlag = true;
            reconnectDelegate = CallQuickTCPClient.CallReConnect;
            disconnectDelegate = CallQuickTCPClient.CallDisConnect;
        };
    }

    public void SetReconnectDelegateNull() => reconnectDelegate = null;

    public void SetIsGettingIpPort(bool isGettingIpPort) => _isGettingIpPort = isGettingIpPort;

    public bool NetworkAvailable() => DeviceInfo.Reachability != NetworkReachability.NotReachable;

    public string GetNetworkType() => DeviceInfo.Reachability switch
    {
        NetworkReachability.ViaLocalNetwork => NETWORKTYPE_WIFI,
        NetworkReachability.ViaCarrierData => NETWORKTYPE_DATA,
        NetworkReachability.NotReachable => NETWORKTYPE_NONE,
        _ => NETWORKTYPE_UNKNOWN,
    };

    public void CheckNetworkAvailable()
    {
        _networkAvailable = NetworkAvailable();
        if (!DDebug.CanOutLog()) return;
        string type = GetNetworkType();
        if (type == _lastNetworkType) return;
        DDebug.LogFormat("TCP networkAvailable: {0}, curNetworkType: {1}, lastNetworkType: {2}", _networkAvailable ? "True" : "False", type, _lastNetworkType);
        _lastNetworkType = type;
    }

    /// <summary>The main-thread step, run by the shell on odd frames.</summary>
    public void Update()
    {
        if (connectSuccessFlag)
        {
            connectSuccessFlag = false;
            CallQuickTCPClient.CallConnectSuccess(_seed);
        }

        int state = Interlocked.Exchange(ref tcpConnState, 0);
        if (state is 1 or 2)
        {
            ReportStatistics(state == 1 ? BiPoint.TCPConnectSuccess : BiPoint.TCPConnectFail, ["host", "port"],
                [_host, _port.ToString(CultureInfo.InvariantCulture)]);
        }

        if (Interlocked.Exchange(ref reconnectCallbackTimes, 0) > 0)
        {
            if (isFirstConnect) isFirstConnect = false;
            else reconnectDelegate?.Invoke();
        }

        if (!_exceptionMarkList.IsEmpty)
        {
            bool current = false;
            int currentId = _connection?.Id ?? -1;
            while (_exceptionMarkList.TryDequeue(out int id)) current |= id == currentId;
            if (current) DisconnectServer();
        }
        while (_listReceivingJsonData.Count > 0)
        {
            string? msg = _listReceivingJsonData.GetItem();
            if (msg != null) CallQuickTCPClient.CallReceiveMessage(msg);
        }

        if (GlobalManager.isLogin && !IsConnected && _host.Length > 0 && !_isConnecting && !_isGettingIpPort)
        {
            Action? onDisconnect = disconnectDelegate;
            disconnectDelegate = null;
            onDisconnect?.Invoke();
            DDebug.Log("TCP need reconnect!!!");
            try
            {
                MessagerForQuickWrapper.BroadcastLuaFun("TCP_PATH_RECEIVER_GET_TCP_SERVER", 0);
            }
            catch (Exception e)
            {
                DDebug.LogErrorByException("TCP_PATH_RECEIVER_GET_TCP_SERVER_error", e);
            }
        }

        if (IsConnected && !_isSendClosing)
        {
            if (_waitConnectTimes < WatchdogSteps) _waitConnectTimes++;
            if (_waitConnectTimes >= WatchdogSteps && _sendMsgThread is not { Thread.IsAlive: true })
            {
                if (DDebug.CanOutLog()) DDebug.Log("TCP DestroyThread");
                StopThreads();
                StartThreads(logStart: true);
            }
        }
    }

    /// <summary>Final teardown at quit.</summary>
    public void Destroy()
    {
        DisconnectServer();
        StopThreads();
        _destroyed = true;
        // A framework started again in this process (a new client session) gets a live connection object.
        UpdateManager.Remove(this);
        Interlocked.CompareExchange(ref _instance, null, this);
    }

    /// <summary>Destroys the instance, waits for its threads and forgets it (tests start from a fresh process state).</summary>
    internal static void ResetForTests()
    {
        TCP? tcp = _instance;
        _instance = null;
        if (tcp is null) return;
        Thread? send = tcp._sendMsgThread?.Thread;
        Thread? receive = tcp._revMsgThread?.Thread;
        tcp.Destroy();
        send?.Join(TimeSpan.FromSeconds(5));
        receive?.Join(TimeSpan.FromSeconds(5));
        UpdateManager.Remove(tcp);
    }

    internal void StopThreadsForTests() => StopThreads();

    private bool CheckConnected(bool consumeBackground)
    {
        long deadline = Interlocked.Read(ref _lastRecTicks) + TimeSpan.TicksPerSecond * (long)LostAfterSeconds;
        bool silent = deadline < _clock.GetUtcNow().UtcTicks;
        if (silent || _backgoundTime > LostAfterSeconds)
        {
            // Only the main thread's question consumes a long background stay: a worker asking first
            // must not swallow the lost connection the main step is meant to see.
            if (consumeBackground) _backgoundTime = 0f;
            return false;
        }
        try
        {
            TcpClient? client = _tcpClient;
            return client?.Client is { } socket && client.Connected && socket.Connected;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    private void ArmConnectingReset()
    {
        TimerEvent.remove(_resetConnecting);
        TimerEvent.Add(ConnectingResetSeconds, _resetConnecting, false);
    }

    private void MarkFailed(Connection connection)
    {
        connection.Failed = true;
        _exceptionMarkList.Enqueue(connection.Id);
    }

    // Called from catch blocks on the worker threads and the completion context: a failing report must not end them.
    private static void ClickStat(int biPoint, object? paramsList)
    {
        try
        {
            BiManager.ClickStat(biPoint, paramsList);
        }
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            DDebug.LogErrorByException("TCP ClickStat " + biPoint.ToString(CultureInfo.InvariantCulture), e);
        }
    }

    // Analytics-agent events with keys; values are already text. A failing Android side must not stop a connection attempt.
    private static void ReportStatistics(int biPoint, string[] keys, string[] vals)
    {
        try
        {
            GAManager.trackEvent(biPoint.ToString(CultureInfo.InvariantCulture), keys, vals);
        }
        catch (AndroidCallException e)
        {
            DDebug.LogErrorByException("TCP trackGAEvent " + biPoint.ToString(CultureInfo.InvariantCulture), e);
        }
    }

    private void StartThreads(bool logStart)
    {
        lock (_threadGate)
        {
            if (_destroyed) return;
            if (_sendMsgThread == null)
            {
                _sendMsgThread = WorkerThread.Start(SendThreadName, SendMsgLoop);
                if (logStart && DDebug.CanOutLog()) DDebug.Log("TCP SendMsgThread Start");
            }
            if (_revMsgThread == null)
            {
                _revMsgThread = WorkerThread.Start(ReceiveThreadName, RevMsgLoop);
                if (logStart && DDebug.CanOutLog()) DDebug.Log("TCP RevMsgThread Start");
            }
        }
    }

    private void StopThreads()
    {
        lock (_threadGate)
        {
            try
            {
                if (_sendMsgThread is { } send)
                {
                    send.StopRequested = true;
                    _listSending.Close();
                }
            }
            catch (Exception e)
            {
                DDebug.LogErrorByException("DestroyThread, _sendMsgThread", e);
            }
            _sendMsgThread = null;
            try
            {
                if (_revMsgThread is { } receive) receive.StopRequested = true;
            }
            catch (Exception e)
            {
                DDebug.LogErrorByException("DestroyThread, _revMsgThread", e);
            }
            _revMsgThread = null;
        }
    }

    private void SendMsgLoop(WorkerThread self)
    {
        byte[] frame = new byte[WireFormat.MaxFrameLength];
        while (!self.StopRequested)
        {
            string? msg = null;
            Connection? target = null;
            try
            {
                Connection? connection = _connection;
                if (!_isSendClosing && connection is { Failed: false } && CheckConnected(consumeBackground: false) && _networkAvailable)
                {
                    msg = _listSending.GetItem();
                    if (self.StopRequested) return;
                    // Taken for whichever connection is current now; none means it was being cleared anyway.
                    target = _connection;
                    if (msg != null && target != null)
                    {
                        if (_onReConnect)
                        {
                            // After a reconnection nothing goes out before the user binding message.
                            if (!msg.Contains(BindUserWord, StringComparison.Ordinal)) continue;
                            _onReConnect = false;
                        }
                        if (!msg.Contains(_heartBeat, StringComparison.Ordinal) && DDebug.CanOutLog()) DDebug.Log("TCP SendMsg:" + msg);
                        int length = WireFormat.WriteClientFrame(msg, target.Seed, frame);
                        target.Stream.Write(frame, 0, length);
                        target.Stream.Flush();
                    }
                }
            }
#pragma warning disable CA1031 // nothing may end this thread but a stop request
            catch (Exception e)
#pragma warning restore CA1031
            {
                if (target != null && ReferenceEquals(target, _connection))
                {
                    MarkFailed(target);
                    ClickStat(BiPoint.PointSendMessageException, string.Format(CultureInfo.InvariantCulture, "{0}:{1}", msg, e.Message));
                    if (self.StopRequested) return;
                    DDebug.LogError(string.Format(CultureInfo.InvariantCulture, "SendMsgThread,Exception: {0}, msgBody.Content: {1}", e.Message, msg));
                }
                // Otherwise the connection was closed or replaced under the write: nothing to report.
            }
            Thread.Sleep(IdleMilliseconds);
        }
    }

    private void RevMsgLoop(WorkerThread self)
    {
        var inflater = new MessageInflater();
        string lastMessage = string.Empty;
        while (!self.StopRequested)
        {
            Connection? connection = null;
            try
            {
                connection = _connection;
                if (!_isRevClosing && connection is { Failed: false } && CheckConnected(consumeBackground: false))
                {
                    // Waits up to the idle period for bytes, and wakes as soon as they come.
                    if (!connection.Client.Client.Poll(IdleMilliseconds * 1000, SelectMode.SelectRead)) continue;
                    Interlocked.Exchange(ref _lastRecTicks, _clock.GetUtcNow().UtcTicks);
                    FrameReader reader = connection.Reader;
                    int n = connection.Stream.Read(reader.GetSpan());
                    if (n == 0)
                    {
                        reader.ThrowIfMidFrame();
                        throw new EndOfStreamException("the server closed the connection");
                    }
                    reader.Advance(n);
                    while (reader.TryReadFrame(out Memory<byte> body))
                    {
                        if (body.IsEmpty) continue;
                        string? text = inflater.Inflate(body);
                        if (text is null) continue;
                        lastMessage = text;
                        _listReceivingJsonData.Submit(text);
                    }
                    continue;
                }
            }
#pragma warning disable CA1031 // nothing may end this thread but a stop request or the teardown
            catch (Exception e)
#pragma warning restore CA1031
            {
                if (_destroyed) return;
                if (connection != null && ReferenceEquals(connection, _connection))
                {
                    MarkFailed(connection);
                    if (HttpHub.IsRunning)
                    {
                        string text = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", lastMessage, e.Message);
                        DDebug.Log(text);
                        ClickStat(BiPoint.PointRecMessageException, text);
                    }
                    Thread.Sleep(IdleMilliseconds);
                    if (self.StopRequested) return;
                    DDebug.LogError("RevMsgThread,Exception:" + e.Message);
                    continue;
                }
                // A connection closed or replaced under the read: nothing to report.
            }
            Thread.Sleep(IdleMilliseconds);
        }
    }

    /// <summary>One established connection: what the worker threads read and write, and whether they saw it fail.</summary>
    private sealed class Connection(int id, TcpClient client, NetworkStream stream, int seed)
    {
        public int Id { get; } = id;
        public TcpClient Client { get; } = client;
        public NetworkStream Stream { get; } = stream;
        public int Seed { get; } = seed;
        public FrameReader Reader { get; } = CreateReader(seed);
        public volatile bool Failed;

        private static FrameReader CreateReader(int seed)
        {
            var reader = new FrameReader(readsSeed: false);
            reader.SetSeed(seed);
            return reader;
        }
    }

    private sealed class WorkerThread
    {
        private WorkerThread(string name, Action<WorkerThread> loop)
        {
            Thread = new Thread(() => loop(this)) { Name = name, IsBackground = true };
        }

        public Thread Thread { get; }
        public volatile bool StopRequested;

        public static WorkerThread Start(string name, Action<WorkerThread> loop)
        {
            var worker = new WorkerThread(name, loop);
            worker.Thread.Start();
            return worker;
        }
    }
}
