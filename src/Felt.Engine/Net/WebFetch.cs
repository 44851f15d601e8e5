namespace Felt.Engine;

/// <summary>Why a <see cref="WebFetch"/> brought nothing back.</summary>
public enum FetchFailureKind
{
    None = 0,
    /// <summary>No answer: unreachable, refused, reset, timed out, aborted, too large, or the file could not be read.</summary>
    Transport = 1,
    /// <summary>The server answered with a status of 400 or more.</summary>
    Status = 2,
}

/// <summary>
/// The engine's web request: a GET of an http or https address, or a read of a local file (a plain
/// path or a file:// address), with the result as bytes or text. Routines can yield it; its
/// completion runs on the main thread at the start of a frame, or at once inside <see cref="Wait"/>.
/// </summary>
public sealed class WebFetch : AsyncRequest, IDisposable, IMainThreadDelivery
{
    private readonly string? _localPath;
    private readonly string? _addressProblem;
    private HttpCall? _call;
    private bool _sent;
    private bool _disposed;
    private bool _fileEnded;
    private byte[]? _fileBytes;
    private Exception? _fileFailure;
    private long _fileLength = -1;
    private byte[]? _bytes;
    private string? _text;

    public WebFetch(string address)
    {
        Address = address ?? string.Empty;
        if (Address.Length == 0) _addressProblem = "empty address";
        else if (Address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Address.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) { }
        else if (Address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(Address, UriKind.Absolute, out var uri) && uri.IsFile) _localPath = uri.LocalPath;
            else _addressProblem = "not a file address: " + Address;
        }
        else if (Address.Contains("://", StringComparison.Ordinal)) _addressProblem = "unsupported address: " + Address;
        else _localPath = Address;
    }

    public string Address { get; }

    /// <summary>The address names a local file.</summary>
    public bool IsLocal => _localPath is not null;

    /// <summary>Longest the whole request may take, connect included (network only); zero: no limit.</summary>
    public float TimeoutSeconds { get; set; }

    /// <summary>Largest result accepted; zero takes <see cref="HttpHub.MaxBufferedBytes"/>. More is a failure.</summary>
    public long MaxBytes { get; set; }

    public bool IsSent => _sent;

    public bool HasFailed => FailureKind != FetchFailureKind.None;
    public FetchFailureKind FailureKind { get; private set; }

    /// <summary>Empty unless failed.</summary>
    public string FailureText { get; private set; } = string.Empty;

    /// <summary>The HTTP status (200 for a file read), or 0 when nothing answered.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The result once done without failure; null otherwise.</summary>
    public byte[]? Bytes => _bytes;

    /// <summary>The result as UTF-8 text once done without failure; null otherwise.</summary>
    public string? Text => _bytes is null ? null : _text ??= HttpReply.DecodeText(_bytes);

    public long BytesReceived => _call?.BytesReceived ?? (Volatile.Read(ref _fileEnded) && _fileBytes is { } b ? b.Length : 0);

    public override float Progress
    {
        get
        {
            if (IsDone) return 1f;
            var total = _call?.TotalBytes ?? Interlocked.Read(ref _fileLength);
            return total > 0 ? MathF.Min(0.99f, (float)BytesReceived / total) : 0f;
        }
    }

    /// <summary>Starts the fetch. Main thread. A fetch is sent once.</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("the fetch was already sent: " + Address);
        _sent = true;
        if (EngineLog.IsMainThread) HttpHub.Start();
        if (_addressProblem is not null)
        {
            Fail(FetchFailureKind.Transport, _addressProblem);
            return;
        }
        if (_localPath is not null)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static f => f.ReadFile(), this, preferLocal: false);
            return;
        }
        var seconds = TimeoutSeconds > 0 ? TimeoutSeconds : 0f;
        _call = new HttpCall(Address, HttpVerb.Get, OnCallDone)
        {
            TimeoutSeconds = seconds,
            ConnectTimeoutSeconds = seconds > 0 ? seconds : HttpHub.DefaultConnectTimeoutSeconds,
            MaxResponseBytes = MaxBytes,
        };
        if (!_call.Send()) Fail(FetchFailureKind.Transport, "the HTTP client has stopped");
    }

    /// <summary>
    /// Blocks the main thread until the fetch ends and completes it there (sending it first if
    /// needed). False when the time ran out first.
    /// </summary>
    public bool Wait(int millisecondsTimeout = Timeout.Infinite)
    {
        if (!_sent) Send();
        if (IsDone) return true;
        if (_call is not null) return _call.WaitForEnd(millisecondsTimeout) && IsDone;
        lock (this)
        {
            var deadline = Environment.TickCount64 + millisecondsTimeout;
            while (!_fileEnded)
            {
                if (millisecondsTimeout < 0) Monitor.Wait(this);
                else
                {
                    var left = deadline - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(this, (int)left);
                }
            }
        }
        ((IMainThreadDelivery)this).Deliver();
        return IsDone;
    }

    /// <summary>Stops a fetch that is under way; it then never completes.</summary>
    public void Dispose()
    {
        _disposed = true;
        _call?.Dispose();
    }

    private void ReadFile()
    {
        byte[]? bytes = null;
        Exception? failure = null;
        try
        {
            var limit = MaxBytes > 0 ? MaxBytes : HttpHub.MaxBufferedBytes;
            var info = new FileInfo(_localPath!);
            if (!info.Exists) throw new FileNotFoundException("no such file: " + _localPath);
            Interlocked.Exchange(ref _fileLength, info.Length);
            if (info.Length > limit) throw new InvalidDataException("the file is larger than " + limit + " bytes: " + _localPath);
            bytes = File.ReadAllBytes(_localPath!);
            if (bytes.Length > limit) throw new InvalidDataException("the file is larger than " + limit + " bytes: " + _localPath);
        }
        catch (Exception e)
        {
            bytes = null;
            failure = e;
        }
        lock (this)
        {
            _fileBytes = bytes;
            _fileFailure = failure;
            Volatile.Write(ref _fileEnded, true);
            Monitor.PulseAll(this);
        }
        HttpHub.Post(this);
    }

    void IMainThreadDelivery.Deliver()
    {
        if (IsDone || _disposed || !Volatile.Read(ref _fileEnded)) return;
        if (_fileFailure is { } e)
        {
            Fail(FetchFailureKind.Transport, e.Message);
            return;
        }
        StatusCode = 200;
        _bytes = _fileBytes;
        Complete();
    }

    private void OnCallDone(HttpCall call, HttpReply? reply)
    {
        if (_disposed || IsDone) return;
        switch (call.State)
        {
            case HttpCallState.Finished when reply is not null:
                StatusCode = reply.StatusCode;
                if (reply.StatusCode >= 400)
                {
                    Fail(FetchFailureKind.Status, "HTTP " + reply.StatusCode + (reply.StatusMessage.Length > 0 ? " " + reply.StatusMessage : string.Empty));
                    return;
                }
                _bytes = reply.Body;
                Complete();
                return;
            case HttpCallState.ConnectionTimedOut:
                Fail(FetchFailureKind.Transport, "connection timed out");
                return;
            case HttpCallState.TimedOut:
                Fail(FetchFailureKind.Transport, "request timed out");
                return;
            case HttpCallState.Aborted:
                Fail(FetchFailureKind.Transport, "aborted");
                return;
            default:
                Fail(FetchFailureKind.Transport, call.Failure?.Message ?? "request failed");
                return;
        }
    }

    private void Fail(FetchFailureKind kind, string text)
    {
        FailureKind = kind;
        FailureText = text;
        _bytes = null;
        Complete();
    }
}
