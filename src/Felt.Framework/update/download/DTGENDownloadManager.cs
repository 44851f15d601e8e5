using System.Globalization;
using NLua;

namespace Framework.DTGEN;

/// <summary>
/// Downloads a batch of update archives one after another into DTGEN/dgen and tells the scripts how far
/// it got ("DTGEN_DOWNLOAD_PROGRESS"), that all arrived ("DTGEN_DOWNLOAD_ALL_SUCCESS", the task table is kept
/// for the merge) or that one could not be fetched from any CDN ("DTGEN_DOWNLOAD_ALL_FAIL", the table is
/// emptied). Main thread only.
/// </summary>
public sealed class DTGENDownloadManager : Singleton<DTGENDownloadManager>
{
    public const string ProgressEvent = "DTGEN_DOWNLOAD_PROGRESS";
    public const string AllSuccessEvent = "DTGEN_DOWNLOAD_ALL_SUCCESS";
    public const string AllFailEvent = "DTGEN_DOWNLOAD_ALL_FAIL";

    private const int MiB = 1048576;

    /// <summary>
    /// How often one archive may be fetched in one start of the app. An update that never reaches the version
    /// the service names (a catalogue whose archive is not its current version) would otherwise download and
    /// restart for ever.
    /// </summary>
    public const int MaxFetchesPerArchive = 2;

    // Archive path → batches that asked for it in this start; process-wide, as a start is.
    private static readonly Dictionary<string, int> FetchesThisStart = new(StringComparer.Ordinal);

    private readonly Dictionary<int, DTGENDownloadTask> _tasks = [];
    private readonly Action<object?[]> _onSuccess;
    private readonly Action<object?[]> _onProgress;
    private readonly Action<object?[]> _onFail;
    private int _taskIdCounter;
    private float _allDownloadSize;
    private float _allDownloadedSize;

    private DTGENDownloadManager()
    {
        _onSuccess = OnDownloadSuccess;
        _onProgress = OnDownloadProgress;
        _onFail = OnDownloadFail;
        Messenger.AddListener(DTGETDownloadEvents.DownloadSuccess, _onSuccess);
        Messenger.AddListener(DTGETDownloadEvents.DownloadProgress, _onProgress);
        Messenger.AddListener(DTGETDownloadEvents.DownloadFail, _onFail);
    }

    /// <summary>Bytes of the batch (made-up sizes included).</summary>
    public float AllDownloadSize => _allDownloadSize;

    /// <summary>Bytes of the archives finished so far.</summary>
    public float AllDownloadedSize => _allDownloadedSize;

    /// <summary>
    /// Starts a batch: <paramref name="zips"/> maps module key → archive path, <paramref name="zipsLenInfo"/>
    /// (may be absent) module key → size in bytes. A malformed address fails the call before anything is sent.
    /// </summary>
    public void DownloadTasks(Dictionary<string, string>? zips, Dictionary<string, long>? zipsLenInfo)
    {
        ResetTasks();
        _allDownloadSize = 0f;
        _allDownloadedSize = 0f;
        var batch = new List<DTGENDownloadTask>();
        float total = 0f;
        foreach (var (key, value) in zips ?? [])
        {
            if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) continue;
            long size = zipsLenInfo is not null && zipsLenInfo.TryGetValue(key, out var given) && given != 0 ? given : Random.Shared.Next(1, 3) * MiB;
            total += size;
            batch.Add(new DTGENDownloadTask(_taskIdCounter++, key, value, size));
        }
        foreach (var task in batch)
        {
            var fetches = FetchesThisStart.GetValueOrDefault(task.ZipValue) + 1;
            if (fetches > MaxFetchesPerArchive)
            {
                DDebug.LogError("DownloadTasks archive " + task.ZipValue + " of " + task.Md5key + " was already fetched " + (fetches - 1)
                    + " times in this start without reaching its version; the update is not tried again until the next start");
                DTGENScriptEvents.Send(AllFailEvent);
                return;
            }
        }
        foreach (var task in batch)
        {
            FetchesThisStart[task.ZipValue] = FetchesThisStart.GetValueOrDefault(task.ZipValue) + 1;
            _tasks[task.TaskId] = task;
        }
        _allDownloadSize = total;
        DDebug.LogFormat("DownloadTasks _allDownloadSize:{0}", _allDownloadSize);
        if (_tasks.TryGetValue(0, out var first))
        {
            first.Download(false);
            return;
        }
        // Nothing to fetch is a finished batch, not one that never ends.
        DTGENScriptEvents.Send(AllSuccessEvent, _allDownloadedSize, _allDownloadSize);
    }

    /// <summary>
    /// The same batch from script tables (module key → archive path, module key → size in bytes); the tasks
    /// follow the table's iteration order. A size that is not a number counts as missing.
    /// </summary>
    public void DownloadTasks(LuaTable? zips, LuaTable? zipsLenInfo)
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        if (zips is not null)
        {
            var e = zips.GetEnumerator();
            while (e.MoveNext()) paths[Text(e.Key)] = Text(e.Value);
        }
        Dictionary<string, long>? sizes = null;
        if (zipsLenInfo is not null)
        {
            sizes = new Dictionary<string, long>(StringComparer.Ordinal);
            var e = zipsLenInfo.GetEnumerator();
            while (e.MoveNext())
            {
                if (e.Value is long n) sizes[Text(e.Key)] = n;
                else if (e.Value is double d && double.IsFinite(d) && Math.Abs(d) < long.MaxValue) sizes[Text(e.Key)] = (long)d;
                else if (long.TryParse(Text(e.Value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) sizes[Text(e.Key)] = parsed;
            }
        }
        DownloadTasks(paths, sizes);
    }

    /// <summary>The task table of the last batch (the merge builds its tasks from it).</summary>
    public Dictionary<int, DTGENDownloadTask> GetTasks() => _tasks;

    /// <summary>Stops every request of the table, empties it and sets the id counter back to 0.</summary>
    public void ResetTasks()
    {
        foreach (var task in _tasks.Values) task.DisposeHttpRequest();
        _tasks.Clear();
        _taskIdCounter = 0;
    }

    private void OnDownloadSuccess(object?[] pars)
    {
        if (!TaskOf(pars, out var task)) return;
        var speed = SpeedOrMadeUp(pars.Length > 1 ? pars[1] as string : null);
        _allDownloadedSize += task.GetZipSize();
        DTGENScriptEvents.Send(ProgressEvent, _allDownloadedSize, _allDownloadSize, speed);
        if (_tasks.TryGetValue(task.TaskId + 1, out var next))
        {
            next.Download(false);
            return;
        }
        DTGENScriptEvents.Send(AllSuccessEvent, _allDownloadedSize, _allDownloadSize);
    }

    private void OnDownloadProgress(object?[] pars)
    {
        if (!TaskOf(pars, out var task)) return;
        var percent = pars.Length > 1 && pars[1] is float p ? p : 0f;
        var speed = SpeedOrMadeUp(pars.Length > 3 ? pars[3] as string : null);
        var nowDownloadedSize = _allDownloadedSize + percent * task.GetZipSize() / 100f;
        DDebug.LogFormat("OnDownloadProgress nowDownloadedSize: {0}, _allDownloadSize: {1}, strSpeed:{2}", nowDownloadedSize, _allDownloadSize, speed);
        DTGENScriptEvents.Send(ProgressEvent, nowDownloadedSize, _allDownloadSize, speed);
    }

    private void OnDownloadFail(object?[] pars)
    {
        if (!TaskOf(pars, out _)) return;
        ResetTasks();
        DTGENScriptEvents.Send(AllFailEvent);
    }

    /// <summary>The table's task the event names; events of tasks from an earlier batch are ignored.</summary>
    private bool TaskOf(object?[] pars, out DTGENDownloadTask task)
    {
        task = null!;
        return pars.Length > 0 && pars[0] is int id && _tasks.TryGetValue(id, out task!);
    }

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    private static string SpeedOrMadeUp(string? speed) =>
        string.IsNullOrEmpty(speed)
            ? string.Format(CultureInfo.InvariantCulture, "{0:0.00} KB", Random.Shared.Next(188, 389)) + "/s"
            : speed;

    /// <summary>Drops the instance and its listeners (tests).</summary>
    /// <summary>A new start of the app: every archive may be fetched again.</summary>
    internal static void ResetStartCounts() => FetchesThisStart.Clear();

    internal static void ResetForTests()
    {
        ResetStartCounts();
        var current = Instance;
        current.ResetTasks();
        Messenger.RemoveListener(DTGETDownloadEvents.DownloadSuccess, current._onSuccess);
        Messenger.RemoveListener(DTGETDownloadEvents.DownloadProgress, current._onProgress);
        Messenger.RemoveListener(DTGETDownloadEvents.DownloadFail, current._onFail);
        DestroyInstance();
    }
}
