using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using Felt.Engine;
using Framework.Managers;

namespace Framework.NetWork.TCP;

/// <summary>
/// The game connection: one long-lived TCP connection carrying the scripts' text messages in coded
/// frames. "SendMsgThread" writes queued messages, "RevMsgThread" reads frames into a queue; the
/// main-thread step (odd frames) hands messages and connection events to the scripts, notices a lost
/// connection and asks the scripts to reconnect. Name lookup, connect and the seed read run off the
/// main thread. The worker threads and the connect completion only fill queues, set flags and leave
/// failure marks; nothing but the main thread reaches the scripts.
/// </summary>
/// <remarks>
/// Split by concern: connecting and closing (TCP.Connect.cs), the main-thread step (TCP.Step.cs) and
/// the worker threads (TCP.Threads.cs).
/// </remarks>
public sealed partial class TCP : IUpdate
{
    /// <summary>No frame for this long (or a background stay longer than this) means the connection is lost.</summary>
    public const float LostAfterSeconds = 25f;

    /// <summary>Port used with the fallback server when the host name does not resolve.</summary>
    public const int FallbackPort = 1883;

    /// <summary>Main-thread steps taken while connected before the thread watchdog starts checking.</summary>
    public const int WatchdogSteps = 120;

    /// <summary>
    /// Bound of the receive queue: room for a few of the largest messages (16 MiB inflated, twice that as
    /// text), far more than a live table ever has waiting.
    /// </summary>
    public const long DefaultReceiveQueueLimitBytes = 64L * 1024 * 1024;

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
    private readonly ReceiveQueue _listReceivingJsonData = new(DefaultReceiveQueueLimitBytes);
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
    private volatile Attempt? _attempt;
    private Attempt? _lookedUp; // read and written with Interlocked and Volatile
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

    /// <summary>Local time of the last whole frame received (also set at construction and on connect).</summary>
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

    /// <summary>
    /// True from the start of a connection attempt until the 3-second reset after it, and for as long
    /// as the attempt (lookup, connect, seed) has not ended or timed out: a slow link is not abandoned.
    /// </summary>
    public bool IsConnecting => _isConnecting || _attempt is { Ended: false };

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

    /// <summary>Longest a name lookup may take before the attempt counts it as failed.</summary>
    internal static float LookupTimeoutSeconds { get; set; } = 10f;

    /// <summary>Longest the TCP connect may take before the attempt ends as failed.</summary>
    internal static float ConnectTimeoutSeconds { get; set; } = 15f;

    internal long ReceiveQueueLimitBytes
    {
        get => _listReceivingJsonData.LimitBytes;
        set => _listReceivingJsonData.LimitBytes = value;
    }

    internal int QueuedToSend => _listSending.Count;

    internal int QueuedReceived => _listReceivingJsonData.Count;

    internal bool HasSendThread => _sendMsgThread is { Thread.IsAlive: true };

    internal bool HasReceiveThread => _revMsgThread is { Thread.IsAlive: true };

    internal (string? Send, string? Receive) ThreadNames => (_sendMsgThread?.Thread.Name, _revMsgThread?.Thread.Name);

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
        LookupTimeoutSeconds = 10f;
        ConnectTimeoutSeconds = 15f;
        MaxMessagesPerStep = 256;
        MaxBytesPerStep = 4L * 1024 * 1024;
        StepTimeBudget = TimeSpan.FromMilliseconds(8);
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
}
