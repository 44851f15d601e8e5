using Felt.DevServer;
using Felt.DevServer.Cdn;
using Felt.Formats.Archives;
using Felt.Framework.Tests.Update.State;
using Framework;
using Framework.DTGEN;

namespace Felt.Framework.Tests.Update.Download;

/// <summary>
/// An update world whose client knows the dev CDNs of real dev services on loopback: archives are put into
/// the services' version store, each CDN can be switched to a fault, and the tasks' own reports to their
/// manager are recorded beside the script events.
/// </summary>
internal sealed class DownloadWorld : IDisposable
{
    /// <summary>Short enough that a stalled CDN gives up within a test, long enough for loopback.</summary>
    public const float TimeoutSeconds = 1f;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "felt-dl-" + Guid.NewGuid().ToString("N"));
    private readonly Action<object?[]> _onProgress;

    public DownloadWorld(int cdnCount = 2)
    {
        Services = new DevServices();
        Services.StartAsync(new DevServerSettings
        {
            EventLogPath = Path.Combine(_folder, "events.jsonl"),
            UpdateCdn = new UpdateCdnSettings { StoreRoot = Path.Combine(_folder, "cdn"), Count = cdnCount },
        }).GetAwaiter().GetResult();
        Update = new UpdateWorld(new FrameworkSettings
        {
            UpdateDownloadConnectTimeoutSeconds = TimeoutSeconds,
            UpdateDownloadIdleTimeoutSeconds = TimeoutSeconds,
        });
        Cdns = Enumerable.Range(0, cdnCount).Select(i => Services.CdnBaseUrl(i).ToString().TrimEnd('/')).ToList();
        ApplicationConfig.UpdateCDN([.. Cdns]);
        DTGENManager.Init();
        Manager = DTGENDownloadManager.Create();
        _onProgress = p => Percents.Add((float)p[1]!);
        Messenger.AddListener(DTGETDownloadEvents.DownloadProgress, _onProgress);
    }

    public DevServices Services { get; }
    public UpdateWorld Update { get; }
    public DTGENDownloadManager Manager { get; }
    public List<string> Cdns { get; }

    /// <summary>Every percent a task reported to its manager before it finished.</summary>
    public List<float> Percents { get; } = [];

    public string DownloadFolder => DTGENFileUtil.GetDGENPath();

    public string[] Events() => Update.Events();

    /// <summary>Serves random bytes under "uploaded/&lt;tag&gt;/&lt;md5&gt;.zip" (or a diff path); returns the archive path and bytes.</summary>
    public (string Path, byte[] Bytes) Archive(int seed, int length, string tag = "common-Core", string? diffFrom = null, string? diffTo = null)
    {
        var bytes = UpdateWorld.Bytes(seed, length);
        var md5 = UpdateWorld.Md5(bytes);
        var path = diffFrom is null ? $"uploaded/{tag}/{md5}.zip" : $"diff/{tag}/{diffFrom}/{diffTo}/{md5}.zip";
        var file = Path.Combine(_folder, "cdn", ArchiveNames.ServedFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return (path, bytes);
    }

    public void Fault(int cdn, CdnFault fault) => Services.Cdn.SetFault(cdn, fault);

    public long Requests(int cdn) => Services.Cdn.RequestCount(cdn);

    /// <summary>Runs frames until the <paramref name="nth"/> batch has ended one way or the other; returns the name of its last script event.</summary>
    public string RunBatch(int nth = 1)
    {
        Update.RunUntil(() => Ends() >= nth, what: "the end of the download batch");
        return Events()[^1].Split('|')[0];
    }

    private int Ends() => Events().Count(e => e.Split('|')[0] is DTGENDownloadManager.AllSuccessEvent or DTGENDownloadManager.AllFailEvent);

    /// <summary>The failure infos reported for single attempts, in order.</summary>
    public List<string> AttemptFailures() =>
        Update.Stats.Where(s => s.Id == 80000013).Select(s => (string)((Dictionary<string, object?>)s.Params!)["info"]!).ToList();

    public List<string> FailedCdns() =>
        Update.Stats.Where(s => s.Id == 80000031).Select(s => (string)((Dictionary<string, object?>)s.Params!)["CDN"]!).ToList();

    public string BestCdn => CacheHelper.GetString(DTGENDownloadTask.BestCDNPathKey, false);

    public void Dispose()
    {
        Messenger.RemoveListener(DTGETDownloadEvents.DownloadProgress, _onProgress);
        DTGENDownloadManager.ResetForTests();
        Update.Dispose();
        Services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
