using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Felt.Engine;

/// <summary>
/// The process-wide HTTP client: one shared connection pool, the limits every call obeys, the
/// quitting flag, and the queue that carries results from the HTTP threads to the main thread,
/// where the per-frame driver (a world service) hands them out at the start of each frame.
/// </summary>
public static class HttpHub
{
    public const long DefaultMaxStreamedBytes = 256L * 1024 * 1024;
    public const long DefaultMaxBufferedBytes = 32L * 1024 * 1024;
    public const float DefaultConnectTimeoutSeconds = 20f;
    public const float DefaultTimeoutSeconds = 60f;

    private static readonly ConcurrentQueue<IMainThreadDelivery> Pending = new();
    private static readonly HashSet<HttpCall.Run> Active = [];
    private static readonly Lazy<HttpMessageInvoker> SharedClient = new(CreateClient);
    private static volatile HttpDriver? _driver;
    private static volatile bool _gameQuit;
    private static long _maxStreamedBytes = DefaultMaxStreamedBytes;
    private static long _maxBufferedBytes = DefaultMaxBufferedBytes;

    /// <summary>Largest body a streamed call may receive; more is an error, never held in memory.</summary>
    public static long MaxStreamedBytes
    {
        get => Interlocked.Read(ref _maxStreamedBytes);
        set => Interlocked.Exchange(ref _maxStreamedBytes, value > 0 ? value : DefaultMaxStreamedBytes);
    }

    /// <summary>Largest body kept whole in memory (calls without fragments, web fetches).</summary>
    public static long MaxBufferedBytes
    {
        get => Interlocked.Read(ref _maxBufferedBytes);
        set => Interlocked.Exchange(ref _maxBufferedBytes, value > 0 ? value : DefaultMaxBufferedBytes);
    }

    /// <summary>
    /// Set when the application quits: calls in flight are stopped, no new call starts and no
    /// further callback runs. Cleared when the world that set it is torn down.
    /// </summary>
    public static bool GameQuit
    {
        get => _gameQuit;
        set
        {
            if (value)
            {
                // Make sure a driver exists so that the world's teardown clears the flag again.
                if (EngineLog.IsMainThread && World.HasCurrent) EnsureDriver();
                _gameQuit = true;
                StopAll();
            }
            else
            {
                _gameQuit = false;
            }
        }
    }

    /// <summary>True while the per-frame driver exists: the client was started and has not quit.</summary>
    public static bool IsRunning => _driver != null && !_gameQuit;

    /// <summary>Calls sent and not yet ended (for diagnostics).</summary>
    public static int ActiveCalls
    {
        get { lock (Active) return Active.Count; }
    }

    /// <summary>Makes the per-frame driver in the current world. Main thread; sending a call does it too.</summary>
    public static void Start()
    {
        if (_gameQuit || !World.HasCurrent) return;
        EnsureDriver();
    }

    internal static HttpMessageInvoker Client => SharedClient.Value;

    private static void EnsureDriver()
    {
        var world = World.Current;
        if (_driver is { } d && ReferenceEquals(d.World, world)) return;
        _driver = world.Service<HttpDriver>();
    }

    internal static void Post(IMainThreadDelivery delivery) => Pending.Enqueue(delivery);

    internal static bool Register(HttpCall.Run run)
    {
        lock (Active)
        {
            if (_gameQuit) return false;
            Active.Add(run);
            return true;
        }
    }

    internal static void Unregister(HttpCall.Run run)
    {
        lock (Active) Active.Remove(run);
    }

    /// <summary>Hands out what the HTTP threads finished. Main thread, at frame start.</summary>
    internal static void Drain()
    {
        if (Pending.IsEmpty) return;
        // Only what is queued now: a callback that sends again must not keep this loop going.
        for (var n = Pending.Count; n > 0 && Pending.TryDequeue(out var d); n--)
        {
            try { d.Deliver(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void DriverDisposed(HttpDriver driver)
    {
        if (!ReferenceEquals(_driver, driver)) return;
        StopAll();
        while (Pending.TryDequeue(out _)) { }
        _driver = null;
        _gameQuit = false;
    }

    private static void StopAll()
    {
        HttpCall.Run[] runs;
        lock (Active)
        {
            runs = [.. Active];
            Active.Clear();
        }
        foreach (var r in runs) r.Silence();
    }

    /// <summary>The handler's own invoker: the client's time-out and buffering would only repeat what each call does.</summary>
    private static HttpMessageInvoker CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = ConnectAsync,
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 10,
            // Lets a changed DNS answer take effect on long runs.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        };
        return new HttpMessageInvoker(handler, disposeHandler: true);
    }

    /// <summary>Name lookup (through <see cref="NameResolver"/>) and TCP connect under the connect time-out of the call that asked for the connection.</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var seconds = context.InitialRequestMessage is TimedRequestMessage timed ? timed.ConnectTimeoutSeconds : DefaultConnectTimeoutSeconds;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (seconds > 0) limit.CancelAfter(TimeSpan.FromSeconds(seconds));
        try
        {
            return await NameResolver.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new ConnectTimeoutException(context.DnsEndPoint, seconds);
        }
    }
}

/// <summary>A request that carries its connect time-out to the connect callback (cheaper than request options).</summary>
internal sealed class TimedRequestMessage(HttpMethod method, Uri uri, float connectTimeoutSeconds) : HttpRequestMessage(method, uri)
{
    public float ConnectTimeoutSeconds { get; } = connectTimeoutSeconds;
}

/// <summary>The connection could not be set up within the call's connect time-out.</summary>
internal sealed class ConnectTimeoutException(DnsEndPoint endPoint, float seconds)
    : TimeoutException("no connection to " + endPoint.Host + ":" + endPoint.Port + " within " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");

/// <summary>The per-frame driver: hands HTTP results to the main thread at the start of each frame.</summary>
internal sealed class HttpDriver : WorldService
{
    public override void OnFrameStart() => HttpHub.Drain();

    public override void Dispose() => HttpHub.DriverDisposed(this);
}
