using System.Net.Http.Headers;
using System.Threading.Channels;
using Tasks = System.Threading.Tasks;

namespace Framework.Managers;

/// <summary>
/// Sends event-log records from one background loop, oldest first, so that no caller (the main thread,
/// the connection's threads) waits on the network. The queue is bounded: when the service is slow or
/// gone, further records are dropped and counted rather than held. Failures are logged, never thrown.
/// </summary>
internal sealed class EventLogPoster : IDisposable
{
    public const int DefaultCapacity = 256;

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    // One connection pool for every poster: records go to one service.
    private static readonly Lazy<HttpClient> Client = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = ConnectTimeout,
        // Name lookups go through the process's resolver, as every outgoing connection's do.
        ConnectCallback = Felt.Engine.NameResolver.ConnectAsync,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        UseProxy = false,
    })
    { Timeout = RequestTimeout });

    private readonly Channel<(Uri Url, byte[] Body)> _queue;
    private readonly object _idleGate = new();
    private readonly CancellationTokenSource _stop = new();
    private Tasks.Task _pump = Tasks.Task.CompletedTask;
    private int _pending;
    private int _started;
    private long _dropped;

    public EventLogPoster(int capacity = DefaultCapacity) =>
        _queue = Channel.CreateBounded<(Uri, byte[])>(new BoundedChannelOptions(capacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

    /// <summary>The poster <see cref="BiManager"/> sends through.</summary>
    public static EventLogPoster Shared { get; } = new();

    /// <summary>
    /// Makes the shared poster and runs a record through a queue of the same kind, so that the queue's code is
    /// compiled (any thread; see <see cref="Framework.LaunchWarmup"/>). Nothing is sent.
    /// </summary>
    internal static void Prepare()
    {
        _ = Shared;
        var queue = Channel.CreateBounded<(Uri, byte[])>(new BoundedChannelOptions(1) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        queue.Writer.TryWrite((new Uri("http://127.0.0.1/"), []));
        queue.Reader.TryRead(out _);
    }

    /// <summary>Records dropped because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Queues one POST; returns at once. False when the queue is full (or the poster stopped) and the record was dropped.</summary>
    public bool Post(Uri url, byte[] body)
    {
        EnsureStarted();
        Interlocked.Increment(ref _pending);
        if (_queue.Writer.TryWrite((url, body))) return true;
        Done();
        if (_stop.IsCancellationRequested) return false;
        var dropped = Interlocked.Increment(ref _dropped);
        DDebug.LogError("BIManager event log queue full; dropped a record (" + dropped + " so far)");
        return false;
    }

    /// <summary>Blocks until every queued record has been sent or has failed, or the time is up.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_idleGate)
        {
            while (Volatile.Read(ref _pending) > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_idleGate, left);
            }
        }
        return true;
    }

    /// <summary>Stops sending: queued records are dropped and a post under way is cancelled, quietly.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _stop.Cancel();
        _pump.Wait(TimeSpan.FromSeconds(5));
    }

    private void EnsureStarted()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0) _pump = Tasks.Task.Run(PumpAsync);
    }

    // Posts that failed for want of a connection since the last that got through; the pump's own.
    private int _unreachable;

    private async Tasks.Task PumpAsync()
    {
        var reader = _queue.Reader;
        var stop = _stop.Token;
        while (await reader.WaitToReadAsync(CancellationToken.None).ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                try
                {
                    if (!stop.IsCancellationRequested) await SendAsync(item.Url, item.Body, stop).ConfigureAwait(false);
                    if (_unreachable > 0)
                    {
                        DDebug.Log("BIManager: the event log is reachable again; " + _unreachable + " records were dropped");
                        _unreachable = 0;
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    // An unreachable event log is an expected network failure: one warning without a trace
                    // (not a crash report) until a post gets through again.
                    if (_unreachable++ == 0) DDebug.LogWarning("BIManager: the event log at " + item.Url.GetLeftPart(UriPartial.Authority) + " cannot be reached (" + e.Message + "); records are dropped until it can");
                }
                catch (Exception e) { DDebug.LogErrorByException("BIManager", e); }
                finally { Done(); }
            }
        }
    }

    private static async Tasks.Task SendAsync(Uri url, byte[] body, CancellationToken stop)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url);
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        using var response = await Client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            DDebug.LogError("BIManager event log answered " + (int)response.StatusCode + " " + response.ReasonPhrase + " for " + url);
    }

    private void Done()
    {
        if (Interlocked.Decrement(ref _pending) > 0) return;
        lock (_idleGate) Monitor.PulseAll(_idleGate);
    }
}
