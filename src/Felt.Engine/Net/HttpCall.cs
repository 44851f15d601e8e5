using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Felt.Engine;

/// <summary>
/// One HTTP request through the shared client. Configure it, <see cref="Send"/> it (from any
/// thread), and its callbacks run on the main thread at the start of a frame. A call that has
/// ended may be sent again as it is (a retry); a disposed call never calls back.
/// </summary>
/// <remarks>
/// Time-outs: the connect time-out bounds name lookup and the TCP connect; the request time-out
/// bounds the whole exchange (a TLS handshake included) from the moment a worker takes the call to
/// the last byte of the body. Zero means no limit. The client keeps no cache; <see cref="NoCache"/> also asks caches on the
/// way to revalidate.
/// </remarks>
public sealed class HttpCall : IDisposable
{
    private List<KeyValuePair<string, string>>? _headers;
    private List<KeyValuePair<string, string>>? _fields;
    private byte[]? _body;
    private volatile Run? _run;
    private HttpCallState _state;
    private bool _disposed;

    public HttpCall(string url, HttpVerb verb = HttpVerb.Get, HttpCallDone? onDone = null)
    {
        Url = url ?? string.Empty;
        Verb = verb;
        OnDone = onDone;
    }

    public string Url { get; }
    public HttpVerb Verb { get; }

    /// <summary>Any value the sender wants back with the completion.</summary>
    public object? Tag { get; set; }

    public HttpCallDone? OnDone { get; set; }
    public HttpCallProgress? OnProgress { get; set; }

    public float ConnectTimeoutSeconds { get; set; } = HttpHub.DefaultConnectTimeoutSeconds;
    public float TimeoutSeconds { get; set; } = HttpHub.DefaultTimeoutSeconds;

    /// <summary>Sends "Cache-Control: no-cache" and "Pragma: no-cache".</summary>
    public bool NoCache { get; set; }

    /// <summary>Fragments larger than this are cut to it, so that read-ahead stays bounded.</summary>
    public const int MaxFragmentSize = 16 * 1024 * 1024;

    /// <summary>
    /// Above zero, the body is not kept: it is handed to <see cref="OnDone"/> in fragments of this
    /// many bytes (at most <see cref="MaxFragmentSize"/>; the last one shorter) with the state
    /// <see cref="HttpCallState.Processing"/>, and the final call carries what is left.
    /// </summary>
    public int FragmentSize { get; set; }

    /// <summary>Largest body accepted; zero takes the hub's limit for streamed or whole bodies. More is an error.</summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>Main-thread view: Queued once sent, Processing once a worker runs it, the final state once delivered.</summary>
    public HttpCallState State => _state == HttpCallState.Queued && _run is { Started: true } ? HttpCallState.Processing : _state;

    /// <summary>What went wrong in the <see cref="HttpCallState.Error"/> state; null otherwise.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>The reply handed to the latest callback; null after a failure.</summary>
    public HttpReply? Reply { get; private set; }

    /// <summary>Body bytes received so far by the current run.</summary>
    public long BytesReceived => _run?.Received ?? 0;

    /// <summary>The body length announced by the server, or -1.</summary>
    public long TotalBytes => _run?.Total ?? -1;

    public bool IsDisposed => _disposed;

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers ??= [];
        for (var i = 0; i < _headers.Count; i++)
        {
            if (!string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) continue;
            _headers[i] = new(name, value ?? string.Empty);
            return;
        }
        _headers.Add(new(name, value ?? string.Empty));
    }

    /// <summary>Adds a field of an "application/x-www-form-urlencoded" body (ignored when a raw body is set).</summary>
    public void AddFormField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        (_fields ??= []).Add(new(name, value ?? string.Empty));
    }

    /// <summary>Sets the raw body; it takes the place of any form fields.</summary>
    public void SetBody(byte[] body) => _body = body ?? [];

    public void SetBody(string text) => _body = Encoding.UTF8.GetBytes(text ?? string.Empty);

    /// <summary>
    /// Starts the call. False when the client has quit (nothing starts and nothing calls back).
    /// A malformed address or header ends the call in the error state.
    /// </summary>
    public bool Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (HttpHub.GameQuit) return false;
        if (_run is { IsLive: true }) throw new InvalidOperationException("the call is already under way: " + Url);
        if (EngineLog.IsMainThread) HttpHub.Start();

        TimedRequestMessage? message = null;
        Exception? buildFailure = null;
        try { message = BuildMessage(); }
        catch (Exception e) { buildFailure = e; }

        var run = new Run(this, message, buildFailure);
        if (!HttpHub.Register(run))
        {
            message?.Dispose();
            return false;
        }
        Reply = null;
        Failure = null;
        _state = HttpCallState.Queued;
        _run = run;
        ThreadPool.UnsafeQueueUserWorkItem(run, preferLocal: false);
        return true;
    }

    /// <summary>Stops the call; its completion then arrives with <see cref="HttpCallState.Aborted"/>.</summary>
    public void Abort()
    {
        if (_run is { IsLive: true } r) r.Abort();
    }

    /// <summary>Stops the call if it runs; no callback follows, and the call cannot be sent again.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_run is { IsLive: true } r) r.Silence();
    }

    /// <summary>Blocks until the running call ends, then delivers its completion at once. Main thread.</summary>
    internal bool WaitForEnd(int millisecondsTimeout)
    {
        var run = _run;
        if (run is null || run.Delivered) return true;
        if (!run.WaitEnded(millisecondsTimeout)) return false;
        run.Deliver();
        return true;
    }

    private TimedRequestMessage BuildMessage()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) throw new UriFormatException("not an absolute address: " + Url);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) throw new NotSupportedException("not an http or https address: " + Url);
        var message = new TimedRequestMessage(Verb == HttpVerb.Post ? HttpMethod.Post : HttpMethod.Get, uri, ConnectTimeoutSeconds);
        try
        {
            HttpContent? content = _body is not null ? new ByteArrayContent(_body)
                : _fields is not null ? new FormUrlEncodedContent(_fields)
                : null;
            for (var i = 0; _headers is not null && i < _headers.Count; i++)
            {
                var (name, value) = _headers[i];
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                // Content headers (Content-Type on a GET, say) need a body to ride on; an empty one does.
                content ??= new ByteArrayContent([]);
                content.Headers.Remove(name);
                if (!content.Headers.TryAddWithoutValidation(name, value)) throw new ArgumentException("header not allowed: " + name);
            }
            if (NoCache)
            {
                message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
                message.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
            }
            message.Content = content;
            return message;
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    private void Finish(HttpCallState state, Exception? failure, HttpReply? reply)
    {
        _state = state;
        Failure = failure;
        Reply = reply;
    }

    private readonly struct Fragment(byte[] buffer, int length)
    {
        public readonly byte[] Buffer = buffer;
        public readonly int Length = length;
    }

    /// <summary>
    /// One sending of a call. The worker side fills counters, fragments and the end state; the main
    /// thread reads them in <see cref="Deliver"/>, posted at most once at a time through the hub.
    /// </summary>
    internal sealed class Run : IMainThreadDelivery, IThreadPoolWorkItem
    {
        // Fragments the worker may read ahead of the main thread; beyond that it waits.
        private const long ReadAheadBytes = 8L * 1024 * 1024;
        private const int MinReadAheadFragments = 4;

        private readonly HttpCall _call;
        private readonly HttpRequestMessage? _message;
        private readonly Exception? _buildFailure;
        private readonly CancellationTokenSource _cts = new();
        private readonly float _timeout;
        private readonly int _fragmentSize;
        private readonly long _limit;
        private readonly bool _reportsProgress;
        private readonly ConcurrentQueue<Fragment>? _fragments;
        private readonly SemaphoreSlim? _readAhead;
        private readonly List<byte[]>? _lentBuffers;
        private volatile bool _started;
        private volatile bool _aborted;
        private volatile bool _silenced;
        private volatile HttpReply? _streamReply;
        private int _endState;
        private bool _ended;
        private Exception? _failure;
        private HttpReply? _finalReply;
        private long _received;
        private long _total = -1;
        private int _noticeQueued;
        private long _progressShown = -1;

        public Run(HttpCall call, HttpRequestMessage? message, Exception? buildFailure)
        {
            _call = call;
            _message = message;
            _buildFailure = buildFailure;
            _timeout = call.TimeoutSeconds;
            _fragmentSize = Math.Clamp(call.FragmentSize, 0, MaxFragmentSize);
            _limit = call.MaxResponseBytes > 0 ? call.MaxResponseBytes : _fragmentSize > 0 ? HttpHub.MaxStreamedBytes : HttpHub.MaxBufferedBytes;
            _reportsProgress = call.OnProgress is not null;
            if (_fragmentSize > 0)
            {
                _fragments = new ConcurrentQueue<Fragment>();
                _readAhead = new SemaphoreSlim((int)Math.Max(MinReadAheadFragments, ReadAheadBytes / _fragmentSize));
                _lentBuffers = [];
            }
        }

        public bool Started => _started;

        /// <summary>Main thread: the final completion has been handed out.</summary>
        public bool Delivered { get; private set; }

        /// <summary>Still going to call back: neither delivered nor silenced.</summary>
        public bool IsLive => !Delivered && !_silenced;

        public long Received => Interlocked.Read(ref _received);
        public long Total => Interlocked.Read(ref _total);

        void IThreadPoolWorkItem.Execute() => _ = RunAsync();

        public void Abort()
        {
            _aborted = true;
            Cancel();
        }

        /// <summary>Stops the run without any further callback.</summary>
        public void Silence()
        {
            _silenced = true;
            Cancel();
            HttpHub.Unregister(this);
        }

        private void Cancel()
        {
            if (Volatile.Read(ref _endState) != 0) return;
            try { _cts.Cancel(); }
            catch (ObjectDisposedException) { /* ended meanwhile */ }
        }

        public bool WaitEnded(int millisecondsTimeout)
        {
            lock (this)
            {
                if (millisecondsTimeout < 0)
                {
                    while (!_ended) Monitor.Wait(this);
                    return true;
                }
                var deadline = Environment.TickCount64 + millisecondsTimeout;
                while (!_ended)
                {
                    var left = deadline - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(this, (int)left);
                }
                return true;
            }
        }

        private async Task RunAsync()
        {
            var state = HttpCallState.Error;
            Exception? failure = _buildFailure;
            HttpReply? reply = null;
            HttpResponseMessage? response = null;
            try
            {
                if (failure is null && !_silenced)
                {
                    _started = true;
                    if (_timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(_timeout));
                    var token = _cts.Token;
                    // The handler answers once the headers are in; the body is read below.
                    response = await HttpHub.Client.SendAsync(_message!, token).ConfigureAwait(false);
                    var length = response.Content.Headers.ContentLength ?? -1;
                    Interlocked.Exchange(ref _total, length);
                    if (length > _limit) throw TooLarge();
                    reply = new HttpReply(response, length, _fragmentSize > 0);
                    var body = response.Content.ReadAsStream(token); // the connection's stream: no I/O yet
                    if (_fragmentSize > 0)
                    {
                        _streamReply = reply;
                        await StreamAsync(body, token).ConfigureAwait(false);
                    }
                    else
                    {
                        reply.SetBody(await ReadWholeAsync(body, length, token).ConfigureAwait(false));
                    }
                    state = HttpCallState.Finished;
                }
            }
            catch (Exception e)
            {
                (state, failure) = Classify(e);
                reply = null;
            }
            finally
            {
                response?.Dispose();
                _message?.Dispose();
            }
            if (state != HttpCallState.Finished) reply = null;
            End(state, failure, reply);
        }

        private (HttpCallState, Exception?) Classify(Exception e)
        {
            if (_aborted) return (HttpCallState.Aborted, null);
            if (_cts.IsCancellationRequested) return (HttpCallState.TimedOut, null);
            for (var x = e; x is not null; x = x.InnerException)
            {
                if (x is ConnectTimeoutException) return (HttpCallState.ConnectionTimedOut, null);
            }
            return (HttpCallState.Error, e);
        }

        private InvalidDataException TooLarge() =>
            new("the response is larger than " + _limit.ToString(CultureInfo.InvariantCulture) + " bytes: " + _call.Url);

        private async Task StreamAsync(Stream body, CancellationToken token)
        {
            var size = _fragmentSize;
            byte[]? buffer = ArrayPool<byte>.Shared.Rent(size);
            var filled = 0;
            try
            {
                while (true)
                {
                    var n = await body.ReadAsync(buffer.AsMemory(filled, size - filled), token).ConfigureAwait(false);
                    if (n == 0) break;
                    filled += n;
                    if (Interlocked.Add(ref _received, n) > _limit) throw TooLarge();
                    if (filled < size)
                    {
                        if (_reportsProgress) Notify();
                        continue;
                    }
                    await _readAhead!.WaitAsync(token).ConfigureAwait(false);
                    _fragments!.Enqueue(new Fragment(buffer, filled));
                    buffer = null;
                    Notify();
                    buffer = ArrayPool<byte>.Shared.Rent(size);
                    filled = 0;
                }
                if (filled > 0)
                {
                    await _readAhead!.WaitAsync(token).ConfigureAwait(false);
                    _fragments!.Enqueue(new Fragment(buffer, filled));
                    buffer = null;
                }
            }
            finally
            {
                if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        private const long TrustedLength = 1 << 20;

        private async Task<byte[]> ReadWholeAsync(Stream body, long length, CancellationToken token)
        {
            if (length == 0) return [];
            // An announced length is only trusted up to a modest size: a header claiming 400 MiB must not take
            // 400 MiB before a byte has come. Longer bodies grow with what arrives and are checked at the end.
            if (length > 0 && length <= TrustedLength)
            {
                var exact = new byte[length];
                var got = 0;
                while (got < exact.Length)
                {
                    var n = await body.ReadAsync(exact.AsMemory(got), token).ConfigureAwait(false);
                    if (n == 0) throw new IOException("the response ended after " + got + " of " + length + " bytes");
                    got += n;
                    Interlocked.Add(ref _received, n);
                    if (_reportsProgress) Notify();
                }
                return exact;
            }
            var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            var filled = 0;
            try
            {
                while (true)
                {
                    if (filled == buffer.Length)
                    {
                        var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(Math.Min((long)buffer.Length * 2, _limit + 1), Array.MaxLength));
                        buffer.AsSpan(0, filled).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    var n = await body.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
                    if (n == 0) break;
                    filled += n;
                    if (Interlocked.Add(ref _received, n) > _limit) throw TooLarge();
                    if (_reportsProgress) Notify();
                }
                if (length > 0 && filled != length) throw new IOException("the response ended after " + filled + " of " + length + " bytes");
                return buffer.AsSpan(0, filled).ToArray();
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        private void End(HttpCallState state, Exception? failure, HttpReply? reply)
        {
            _failure = failure;
            _finalReply = reply;
            Volatile.Write(ref _endState, (int)state);
            HttpHub.Unregister(this);
            _cts.Dispose();
            lock (this)
            {
                _ended = true;
                Monitor.PulseAll(this);
            }
            Notify();
        }

        private void Notify()
        {
            if (Interlocked.Exchange(ref _noticeQueued, 1) == 0) HttpHub.Post(this);
        }

        /// <summary>Main thread: progress, then new fragments or the final completion.</summary>
        public void Deliver()
        {
            Interlocked.Exchange(ref _noticeQueued, 0);
            if (!CanDeliver()) return;
            var end = (HttpCallState)Volatile.Read(ref _endState);
            if (!_aborted && _call.OnProgress is { } progress)
            {
                var got = Received;
                if (got != _progressShown)
                {
                    _progressShown = got;
                    try { progress(_call, got, Total); }
                    catch (Exception e) { EngineLog.Exception(e); }
                    if (!CanDeliver()) return;
                }
            }
            if (_aborted)
            {
                // The worker stops soon after the cancel; its end posts the next notice.
                if (end != 0) Complete(HttpCallState.Aborted, null, null);
                return;
            }
            if (end == 0)
            {
                if (_streamReply is { } partial && _fragments is { IsEmpty: false })
                {
                    _call.Reply = partial;
                    Hand(partial);
                }
                return;
            }
            Complete(end, end == HttpCallState.Error ? _failure : null, end == HttpCallState.Finished ? _finalReply : null);
        }

        private bool CanDeliver()
        {
            if (Delivered || _silenced) return false;
            if (!HttpHub.GameQuit) return true;
            Silence();
            return false;
        }

        private void Complete(HttpCallState state, Exception? failure, HttpReply? reply)
        {
            Delivered = true;
            _call.Finish(state, failure, reply);
            if (reply is { IsStreamed: true })
            {
                reply.IsComplete = true;
                Hand(reply);
                return;
            }
            DropFragments();
            try { _call.OnDone?.Invoke(_call, reply); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        /// <summary>Lends the queued fragments to one callback, then takes the buffers back.</summary>
        private void Hand(HttpReply reply)
        {
            var list = reply.LendList();
            while (_fragments!.TryDequeue(out var f))
            {
                list.Add(f.Buffer.AsMemory(0, f.Length));
                _lentBuffers!.Add(f.Buffer);
            }
            try { _call.OnDone?.Invoke(_call, reply); }
            catch (Exception e) { EngineLog.Exception(e); }
            finally
            {
                list.Clear();
                foreach (var b in _lentBuffers!) ArrayPool<byte>.Shared.Return(b);
                var count = _lentBuffers.Count;
                _lentBuffers.Clear();
                if (count > 0) _readAhead!.Release(count);
            }
        }

        private void DropFragments()
        {
            if (_fragments is null) return;
            while (_fragments.TryDequeue(out var f)) ArrayPool<byte>.Shared.Return(f.Buffer);
        }
    }
}
