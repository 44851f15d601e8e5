namespace Felt.Engine;

/// <summary>A bundle file being opened in the background.</summary>
public sealed class BundleLoadRequest : AsyncRequest
{
    internal BundleLoadRequest(string path) => Path = path;

    public string Path { get; }

    /// <summary>The bundle once done, or null when the file could not be opened.</summary>
    public Bundle? Bundle { get; private set; }

    internal void Finish(Bundle? bundle)
    {
        Bundle = bundle;
        Complete();
    }
}

/// <summary>An asset (or all assets of a type) being loaded from a bundle or the built-in resources.</summary>
public sealed class AssetLoadRequest : AsyncRequest
{
    private float _progress;

    internal AssetLoadRequest() { }

    public override float Progress => IsDone ? 1f : _progress;

    /// <summary>The asset once done (the first one of a load-all), or null.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>Every asset of a load-all; the single asset of a named load.</summary>
    public EngineObject[] AllAssets { get; private set; } = [];

    internal void SetProgress(float p) => _progress = p;

    internal void Finish(EngineObject[] assets)
    {
        AllAssets = assets;
        Asset = assets.Length > 0 ? assets[0] : null;
        Complete();
    }
}

/// <summary>A bundle downloaded from an address; the bundle lives in memory.</summary>
public sealed class BundleDownloadRequest : AsyncRequest, IDisposable
{
    private Bundle? _bundle;
    internal long Received;
    internal long Expected = -1;
    internal volatile bool Cancelled;

    internal BundleDownloadRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>No answer: the address could not be reached, the connection broke or timed out.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with an error status.</summary>
    public bool IsHttpError { get; private set; }

    public long ResponseCode { get; private set; }

    /// <summary>Empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    public override float Progress => IsDone ? 1f : Expected > 0 ? Math.Min(0.99f, (float)Interlocked.Read(ref Received) / Expected) : 0f;

    /// <summary>The downloaded bundle (from the download's handler), or null after a failure.</summary>
    public Bundle? Bundle => _bundle;

    internal void Finish(Bundle? bundle, long code, bool networkError, bool httpError, string error)
    {
        _bundle = bundle;
        ResponseCode = code;
        IsNetworkError = networkError;
        IsHttpError = httpError;
        Error = error;
        Complete();
    }

    /// <summary>Stops a download still running; a finished download's bundle stays loaded.</summary>
    public void Dispose() => Cancelled = true;
}
