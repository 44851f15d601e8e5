using System.Net;

namespace Felt.Engine;

/// <summary>The bundles a world has open: loading by file (sync and async), download by address, unloading.</summary>
internal sealed class BundleRegistry : WorldService
{
    /// <summary>Downloads larger than this are refused.</summary>
    public const long MaxDownload = 512L * 1024 * 1024;

    /// <summary>
    /// How long a download may wait for its answer or its next bytes; a stalled body is dropped after this,
    /// while one that keeps flowing may take as long as it needs.
    /// </summary>
    public static TimeSpan DownloadIdleTimeout { get; set; } = TimeSpan.FromSeconds(15);

    private const int ReadPiece = 1 << 16;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        // Name lookups go through the process's resolver, as every outgoing connection's do.
        ConnectCallback = NameResolver.ConnectAsync,
    })
    {
        // The idle time-out below bounds each wait; a slow but living download is not cut off.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<Bundle> _loaded = [];

    public IReadOnlyList<Bundle> Loaded => _loaded;

    public Bundle? FindByName(string name)
    {
        foreach (var b in _loaded)
        {
            if (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)) return b;
        }
        return null;
    }

    public Bundle? Open(string path, uint crc, long offset)
    {
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.Error(BundleFormat.MissingFileText + " " + path);
            return null;
        }
        var full = Path.GetFullPath(path);
        if (Share(full) is { } open) return open;
        try { return Register(OpenFile(full, path, crc, offset), full, path); }
        catch (BundleOpenException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    public BundleLoadRequest OpenAsync(string path, uint crc, long offset)
    {
        var request = new BundleLoadRequest(path);
        var queue = World.Service<LoadQueue>();
        var full = string.IsNullOrEmpty(path) ? string.Empty : Path.GetFullPath(path);
        queue.Enqueue(request, () => OpenFile(full, path, crc, offset), (result, error) =>
        {
            if (error is BundleOpenException open) EngineLog.Error(open.Message);
            else if (error is not null) EngineLog.Exception(error);
            request.Finish(result is BundleFile f ? Register(f, full, path) : null);
        });
        return request;
    }

    public BundleDownloadRequest Download(string url, ContentHash hash)
    {
        var request = new BundleDownloadRequest(url);
        var queue = World.Service<LoadQueue>();
        // Downloads wait on the network, not on the disk: they run on their own asynchronous path, so the
        // loader's workers stay free for file reads.
        Action<object?, Exception?> finish = (result, error) =>
        {
            switch (error)
            {
                case null when result is BundleFile f:
                    request.Finish(Register(f, url, url), 200, false, false, string.Empty);
                    break;
                case HttpStatusError http:
                    request.Finish(null, http.Code, false, true, http.Message);
                    break;
                case BundleOpenException open:
                    EngineLog.Error(open.Message);
                    request.Finish(null, 200, false, false, open.Message);
                    break;
                case HashMismatch mismatch:
                    request.Finish(null, 200, false, false, mismatch.Message);
                    break;
                default:
                    request.Finish(null, 0, true, false, error?.Message ?? "download failed");
                    break;
            }
        };
        _ = Task.Run(async () =>
        {
            try { queue.Deliver(finish, await FetchAsync(request, hash).ConfigureAwait(false), null); }
            catch (Exception e) { queue.Deliver(finish, null, e); }
        });
        return request;
    }

    public void UnloadAll(bool unloadAssets)
    {
        foreach (var b in _loaded.ToArray()) b.UnloadNow(unloadAssets);
        _loaded.Clear();
    }

    internal void Forget(Bundle b) => _loaded.Remove(b);

    /// <summary>Closes every open bundle read from a file under <paramref name="folder"/>, whatever its holders; returns how many.</summary>
    public int UnloadFrom(string folder, bool unloadAssets)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var closed = 0;
        foreach (var b in _loaded.ToArray())
        {
            if (!b.Location.StartsWith(root, comparison)) continue;
            b.UnloadNow(unloadAssets);
            closed++;
        }
        return closed;
    }

    public override void Dispose()
    {
        foreach (var b in _loaded.ToArray()) b.UnloadNow(unloadAssets: false);
        _loaded.Clear();
    }

    /// <summary>Opens and checks a file; runs on a worker for async loads.</summary>
    internal static BundleFile OpenFile(string full, string display, uint crc, long offset)
    {
        long length;
        BundleSource source;
        try
        {
            var info = new FileInfo(full);
            if (full.Length == 0 || !info.Exists) throw new BundleOpenException(BundleFormat.MissingFileText + " " + display);
            length = info.Length;
            source = BundleSource.OpenFile(full, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleOpenException(BundleFormat.MissingFileText + " " + display);
        }
        try { return BundleFile.Open(source, length, offset, display, crc); }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>The open bundle of that file or that bundle name, given one more holder; null when none is open.</summary>
    private Bundle? Share(string location, BundleFile? file = null)
    {
        foreach (var b in _loaded)
        {
            var sameFile = string.Equals(b.Location, location, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
            var sameName = file is not null && file.Name.Length > 0 && string.Equals(b.Name, file.Name, StringComparison.OrdinalIgnoreCase);
            if (!sameFile && !sameName) continue;
            b.AddHolder();
            return b;
        }
        return null;
    }

    /// <summary>Registers an opened file, or hands out the bundle already open for it (the new file is closed).</summary>
    private Bundle Register(BundleFile f, string location, string display)
    {
        if (Share(location, f) is { } open)
        {
            f.Source.Dispose();
            return open;
        }
        var b = new Bundle(f, this, location);
        _loaded.Add(b);
        return b;
    }

    private sealed class HttpStatusError(long code, string message) : Exception(message)
    {
        public long Code { get; } = code;
    }

    private sealed class HashMismatch(string message) : Exception(message);

    private static async Task<BundleFile> FetchAsync(BundleDownloadRequest request, ContentHash hash)
    {
        var url = request.Url;
        byte[] bytes;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            bytes = await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
        }
        else if (uri is not null && uri.Scheme is "http" or "https")
        {
            using var idle = new CancellationTokenSource(DownloadIdleTimeout);
            try
            {
                using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
                var code = (long)response.StatusCode;
                if (code >= 400) throw new HttpStatusError(code, "HTTP/" + response.Version + " " + code + " " + response.ReasonPhrase);
                var expected = response.Content.Headers.ContentLength ?? -1;
                if (expected > MaxDownload) throw new IOException("download of " + expected + " bytes is over the limit");
                request.Expected = expected;
                using var stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                // The announced length is only a hint: memory grows with what actually arrives.
                using var ms = new MemoryStream((int)Math.Clamp(expected, ReadPiece, ReadPiece * 16));
                var buffer = new byte[ReadPiece];
                while (true)
                {
                    idle.CancelAfter(DownloadIdleTimeout);
                    var n = await stream.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (request.Cancelled) throw new OperationCanceledException("download cancelled");
                    ms.Write(buffer, 0, n);
                    if (ms.Length > MaxDownload) throw new IOException("download is over the limit");
                    Interlocked.Add(ref request.Received, n);
                }
                if (expected >= 0 && ms.Length != expected) throw new IOException("download ended after " + ms.Length + " of " + expected + " bytes");
                bytes = ms.ToArray();
            }
            catch (OperationCanceledException) when (idle.IsCancellationRequested && !request.Cancelled)
            {
                throw new IOException("download of '" + url + "' stalled: nothing arrived for " + DownloadIdleTimeout.TotalSeconds + " s");
            }
        }
        else
        {
            throw new IOException("unsupported address '" + url + "'");
        }
        var source = BundleSource.FromMemory(bytes);
        var file = BundleFile.Open(source, bytes.Length, 0, url, 0);
        if (hash.IsValid)
        {
            var data = bytes.AsSpan((int)source.DataStart, (int)source.DataLength);
            var actual = ContentHash.Of(data);
            if (actual != hash) throw new HashMismatch("bundle from '" + url + "' has content hash " + actual + ", expected " + hash);
        }
        return file;
    }
}

/// <summary>The current world's bundles.</summary>
public static class Bundles
{
    private static BundleRegistry R => World.Current.Service<BundleRegistry>();

    /// <summary>Opens a bundle file whose data follows <paramref name="dataOffset"/> bytes; null (after an error line) on failure.</summary>
    public static Bundle? LoadFile(string path, uint crc = 0, long dataOffset = 0) => R.Open(path, crc, dataOffset);

    public static BundleLoadRequest LoadFileAsync(string path, uint crc = 0, long dataOffset = 0) => R.OpenAsync(path, crc, dataOffset);

    /// <summary>How long a download may wait for its answer or its next bytes before it fails as stalled.</summary>
    public static TimeSpan DownloadIdleTimeout
    {
        get => BundleRegistry.DownloadIdleTimeout;
        set => BundleRegistry.DownloadIdleTimeout = value;
    }

    /// <summary>Downloads a bundle (http, https or file address); a valid <paramref name="hash"/> must match the data.</summary>
    public static BundleDownloadRequest Download(string url, ContentHash hash = default) => R.Download(url, hash);

    /// <summary>
    /// Closes every bundle whose file lies under <paramref name="folder"/>, whatever its holders: its files are
    /// about to be replaced, and the next load of one of those names must read the new file, not share the
    /// old bundle. Without <paramref name="unloadAssets"/> the assets already loaded from them stay usable.
    /// </summary>
    public static int UnloadFrom(string folder, bool unloadAssets) => R.UnloadFrom(folder, unloadAssets);

    /// <summary>Closes one bundle whatever its holders (its file is being replaced; see <see cref="UnloadFrom"/>).</summary>
    public static void Close(Bundle bundle, bool unloadAssets)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (bundle) bundle.UnloadNow(unloadAssets);
    }

    /// <summary>Unloads every bundle of the process (the built-in resources are not bundles and stay).</summary>
    public static void UnloadAll(bool unloadAssets) => R.UnloadAll(unloadAssets);

    public static IReadOnlyList<Bundle> Loaded => R.Loaded;

    /// <summary>The loaded bundle with that own name, or null.</summary>
    public static Bundle? Find(string name) => R.FindByName(name);
}
