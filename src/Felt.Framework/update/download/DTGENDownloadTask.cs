using System.Security.Cryptography;
using Felt.Engine;
using Framework.Managers;
using Framework.NetWork;
using Framework.NetWork.Addr;

namespace Framework.DTGEN;

/// <summary>
/// One update archive: its address and the MD5 it carries, the download into DTGEN/dgen, one retry on the
/// same CDN and then the walk over the other CDNs. Reports to its manager through <see cref="Messenger"/>.
/// Main thread only.
/// </summary>
/// <remarks>
/// The body is written to "&lt;md5&gt;.zip.part" and digested as it arrives; only an archive whose MD5 matches
/// is renamed to its final name, so a crash or a bad CDN never leaves a half-written archive under that name.
/// A CDN that stops sending for the idle time-out counts as timed out; a download that keeps flowing may take
/// as long as it needs.
/// </remarks>
public sealed class DTGENDownloadTask
{
    public const int MaxRetryTimes = 1;
    public const int FragmentSize = 1048576;
    public const string PartSuffix = ".part";
    public const string BestCDNPathKey = "BestCDNPath";

    private const float WatchInterval = 0.25f;

    private readonly string _md5key;
    private readonly string _zipValue;
    private readonly long _zipSize;
    private readonly int _taskId;
    private readonly string _saveFile;
    private readonly string _fileMD5;
    private readonly bool _isDiff;
    private readonly string _diffSrc = string.Empty;
    private readonly string _diffDst = string.Empty;
    private readonly HttpCallDone _onDone;
    private readonly HttpCallProgress _onProgress;
    private readonly Action _watch;

    private HttpCall? _request;
    private string _cacheCDN = string.Empty;
    private long _downloadTimestamp;
    private long _downloadFileSize;
    private int _curRetryTimes;
    private bool _firstDownload = true;
    private float _ren = -1f;

    // The attempt under way: the part file, its running digest and the idle watch.
    private FileStream? _part;
    private IncrementalHash? _hash;
    private long _written;
    private long _seenBytes;
    private long _lastDataTick;
    private bool _idleTimedOut;
    private bool _watching;

    /// <summary>Parses the archive's address; a malformed one raises one of the three address exceptions.</summary>
    public DTGENDownloadTask(int taskId, string md5key, string zipValue, long zipSize)
    {
        _taskId = taskId;
        _md5key = md5key ?? string.Empty;
        _zipValue = zipValue ?? string.Empty;
        _zipSize = zipSize;
        _onDone = OnRequestDone;
        _onProgress = OnRequestProgress;
        _watch = WatchIdle;

        var url = StrUrl;
        // Only the archive's own path says "diff": a CDN base, or a folder that happens to hold the word,
        // would otherwise make every full archive a diff with a made-up version.
        if (DTGENUtil.GetUpdateTypeEnum(_zipValue) == DTGENTypeEnum.DIFF)
        {
            _isDiff = true;
            var start = "diff".Length + 1;
            var pieces = (start < _zipValue.Length ? _zipValue[start..] : string.Empty).Split('/');
            _diffSrc = pieces.Length > 1 ? pieces[1] : string.Empty;
            _diffDst = pieces.Length > 2 ? pieces[2] : string.Empty;
            var diffMd5 = pieces.Length > 3 ? pieces[3] : string.Empty;
            DDebug.Log("DTGENDownloadTask CurVersionMD5" + _diffSrc + " - NewestVersionMD5 " + _diffDst + " - DiffFileMD5 " + diffMd5);
            // Without both versions the merge could not tell what the diff applies to or installs.
            if (_diffSrc.Length == 0 || _diffDst.Length == 0) throw new WrongFileMD5Exception("Can not get diff versions from URL: " + url);
        }

        var dot = url.LastIndexOf('.');
        var slash = url.LastIndexOf('/');
        // A "." only before the last "/" (the host's) is no file type either.
        if (dot < 0 || dot < slash) throw new WrongFileTypeException("Can not get fileType from URL: " + url);
        if (slash < 0) throw new WrongFileMD5Exception("Can not get fileMD5 from URL: " + url);
        _fileMD5 = url[(slash + 1)..dot];
        if (_fileMD5.Length == 0) throw new WrongFileMD5Exception("Wrong fileMD5, URL: " + url + ", FileMD5: " + _fileMD5);

        var folder = DTGENFileUtil.GetDGENPath();
        _saveFile = Path.Combine(folder, _fileMD5 + ".zip");
        if (!IsDirectlyIn(folder, _saveFile)) throw new WrongFileSavePathException("Wrong file save path : " + _saveFile);
    }

    public int TaskId => _taskId;

    /// <summary>The archive's address on the current CDN (computed anew: a CDN change moves every later request).</summary>
    public string StrUrl => DTGENUtil.MakeUpdateUrl(ApplicationConfig.cdnServerPath, _zipValue);

    public string SaveFile => _saveFile;
    public string Md5key => _md5key;
    public string ZipValue => _zipValue;
    public string FileMD5 => _fileMD5;
    public bool IsDiff => _isDiff;
    public string DiffSrc => _diffSrc;
    public string DiffDst => _diffDst;

    /// <summary>The CDN base the current request went to.</summary>
    public string CacheCDN => _cacheCDN;

    public long GetZipSize() => _zipSize;

    public float GetRen()
    {
        if (_ren < 0f) _ren = _md5key.Contains("common", StringComparison.Ordinal) ? 2f : _md5key.Contains("games/Hall", StringComparison.Ordinal) ? 60f : 8f;
        return _ren;
    }

    /// <summary>
    /// Succeeds at once when the archive is already in place with its MD5; otherwise sends the request
    /// (a new one on the current CDN, or with <paramref name="retry"/> the same one again).
    /// </summary>
    public void Download(bool retry)
    {
        if (File.Exists(_saveFile))
        {
            if (HasExpectedMd5(_saveFile))
            {
                ProgressStep(100f, string.Empty, string.Empty, fromCheck: true);
                return;
            }
            SafeFile.TryDelete(_saveFile);
        }
        // The archive's announced size must fit, or the download would only end in a full disk.
        var needed = _zipSize + ApplicationConfig.Settings.UpdateSpareBytes;
        var free = DiskSpace.Available(Path.GetDirectoryName(_saveFile)!);
        if (free < needed)
        {
            DDebug.LogError("DTGENDownloadTask not enough free space for [" + _saveFile + "]: " + needed + " bytes needed, " + free + " free");
            FailWhole();
            return;
        }
        if (!retry || _request is null)
        {
            DisposeHttpRequest();
            _cacheCDN = ApplicationConfig.cdnServerPath;
            _request = new HttpCall(StrUrl, HttpVerb.Get, _onDone)
            {
                NoCache = true,
                FragmentSize = FragmentSize,
                ConnectTimeoutSeconds = ApplicationConfig.Settings.UpdateDownloadConnectTimeoutSeconds,
                // The idle watch stands in for a time-out of the whole exchange.
                TimeoutSeconds = 0f,
                OnProgress = _onProgress,
            };
        }
        SendRequest();
    }

    /// <summary>Stops the request without any further callback and drops the unfinished part file.</summary>
    public void DisposeHttpRequest()
    {
        StopWatch();
        _request?.Dispose();
        _request = null;
        ClosePart(delete: true);
    }

    private void SendRequest()
    {
        var request = _request!;
        var pars = DTGENStat.CreateEventParams("url", StrUrl);
        DTGENStat.CreateEventParams("md5key", _md5key, pars);
        if (_firstDownload)
        {
            _firstDownload = false;
            DTGENStat.Report(BiPoint.DOWNLOAD_ONE_ZIP_START, pars);
        }
        DTGENStat.Report(BiPoint.DOWNLOAD_ONE_ZIP_START_NEW, pars);
        DDebug.LogFormat("RequestDownload, CurUri:{0}", request.Url);
        if (!OpenPart())
        {
            FailWhole();
            return;
        }
        _downloadTimestamp = DTGENUtil.GetTimeStamp();
        if (!request.Send())
        {
            // The client is quitting: nothing more will happen.
            ClosePart(delete: true);
            return;
        }
        StartWatch();
    }

    private void OnRequestProgress(HttpCall call, long downloaded, long length)
    {
        if (!ReferenceEquals(call, _request)) return;
        _downloadFileSize = length;
        var percent = (float)(downloaded / (double)length * 100.0);
        DDebug.LogFormat("md5Key:{0} DownloadedProgress: {1} length:{2} percent:{3:F2}%", _md5key, downloaded, length, percent);
        var size = DTGENUtil.GetFileSize(length);
        var speed = DTGENUtil.GetFileSize((long)(downloaded * 1024.0 / ElapsedMilliseconds())) + "/s";
        if (percent < 0f || float.IsNaN(percent)) percent = 0f;
        else if (percent >= 100f) percent = 99.99f;
        ProgressStep(percent, size, speed, fromCheck: false);
    }

    private void OnRequestDone(HttpCall call, HttpReply? reply)
    {
        if (!ReferenceEquals(call, _request)) return;
        switch (call.State)
        {
            case HttpCallState.Processing:
            case HttpCallState.Finished:
                if (reply is null)
                {
                    FailWhole();
                    return;
                }
                ReceiveFragments(reply);
                return;
            case HttpCallState.Error:
                FailAttempt("Request Finished with Error! " + (call.Failure is { } e ? NetLog.Describe(e) : string.Empty));
                return;
            case HttpCallState.Aborted:
                FailAttempt(_idleTimedOut ? "Processing the request Timed Out!" : "Request Aborted!");
                return;
            case HttpCallState.ConnectionTimedOut:
                FailAttempt("Connection Timed Out!");
                return;
            case HttpCallState.TimedOut:
                FailAttempt("Processing the request Timed Out!");
                return;
            default:
                FailAttempt("unknown");
                return;
        }
    }

    private void ReceiveFragments(HttpReply reply)
    {
        // Whatever the status, the body is taken as the archive: an error page fails the MD5 check.
        try
        {
            var fragments = reply.Fragments;
            for (var i = 0; i < fragments.Count; i++)
            {
                var span = fragments[i].Span;
                _part!.Write(span);
                _hash!.AppendData(span);
                _written += span.Length;
            }
            if (!reply.IsComplete) return;
            StopWatch();
            _part!.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DDebug.LogError("DTGENDownloadTask write failed [" + _saveFile + "]: " + e.Message);
            FailWhole();
            return;
        }

        var md5 = Convert.ToHexString(_hash!.GetHashAndReset());
        ClosePart(delete: false);
        if (!string.Equals(md5, _fileMD5, StringComparison.OrdinalIgnoreCase))
        {
            SafeFile.TryDelete(PartFile);
            Failure(DTGENSchedules.SCHEDULE_DOWNLOAD, "Check MD5 Error");
            return;
        }
        try { File.Move(PartFile, _saveFile, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DDebug.LogError("DTGENDownloadTask write failed [" + _saveFile + "]: " + e.Message);
            FailWhole();
            return;
        }
        var bytes = _downloadFileSize > 0 ? _downloadFileSize : _written;
        var speed = DTGENUtil.GetFileSize((long)(bytes * 1024.0 / ElapsedMilliseconds())) + "/s";
        var url = StrUrl;
        ProgressStep(100f, DTGENUtil.GetFileSize(bytes), speed, fromCheck: false);
        var pars = DTGENStat.CreateEventParams("downloadSpeed", speed);
        DTGENStat.CreateEventParams("url", url, pars);
        DTGENStat.CreateEventParams("md5key", _md5key, pars);
        DTGENStat.Report(BiPoint.DOWNLOAD_ONE_ZIP_SUCCESS, pars);
        DTGENStat.Report(BiPoint.DOWNLOAD_ONE_ZIP_SUCCESS_NEW, pars);
    }

    private void FailAttempt(string message)
    {
        StopWatch();
        ClosePart(delete: true);
        DDebug.LogError(message);
        Failure(DTGENSchedules.SCHEDULE_DOWNLOAD, message);
    }

    private void ProgressStep(float percent, string sizeText, string speedText, bool fromCheck)
    {
        if ((int)percent == 100)
        {
            if (!fromCheck)
            {
                CacheHelper.SetString(BestCDNPathKey, ApplicationConfig.cdnServerPath, withUID: false);
                ApplicationConfig.ClearCloneCDNS();
            }
            DisposeHttpRequest();
            Messenger.Broadcast(DTGETDownloadEvents.DownloadSuccess, [_taskId, speedText]);
            return;
        }
        Messenger.Broadcast(DTGETDownloadEvents.DownloadProgress, [_taskId, percent, sizeText, speedText]);
    }

    /// <summary>One failed attempt: the retry on the same CDN, then the next CDN, then the end of the task.</summary>
    private void Failure(string schedule, string info)
    {
        var pars = DTGENStat.CreateEventParams("schedule", schedule);
        DTGENStat.CreateEventParams("info", info, pars);
        DTGENStat.CreateEventParams("uuid", ApplicationConfig.uuid, pars);
        DTGENStat.CreateEventParams("url", StrUrl, pars);
        DTGENStat.CreateEventParams("md5key", _md5key, pars);
        DTGENStat.Report(BiPoint.DOWNLOAD_ONE_ZIP_FAIL, pars);

        if (_curRetryTimes < MaxRetryTimes)
        {
            _curRetryTimes++;
            Download(true);
            return;
        }
        DTGENStat.Report(BiPoint.ONE_CDN_FAIL, DTGENStat.CreateEventParams("CDN", _cacheCDN));
        if (ApplicationConfig.ChangeCDN(_cacheCDN))
        {
            _curRetryTimes = 0;
            Download(false);
            return;
        }
        DTGENStat.Report(BiPoint.ALL_CDN_FAIL, string.Empty);
        FailWhole();
    }

    private void FailWhole()
    {
        DisposeHttpRequest();
        SafeFile.TryDelete(_saveFile);
        Messenger.Broadcast(DTGETDownloadEvents.DownloadFail, [_taskId]);
    }

    private string PartFile => _saveFile + PartSuffix;

    private bool OpenPart()
    {
        ClosePart(delete: false);
        try
        {
            _part = new FileStream(PartFile, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DDebug.LogError("DTGENDownloadTask write failed [" + PartFile + "]: " + e.Message);
            return false;
        }
        _hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        _written = 0;
        return true;
    }

    private void ClosePart(bool delete)
    {
        if (_part is not null)
        {
            try { _part.Dispose(); }
            catch (IOException) { }
            _part = null;
        }
        _hash?.Dispose();
        _hash = null;
        if (delete) SafeFile.TryDelete(PartFile);
    }

    private bool HasExpectedMd5(string file)
    {
        try { return string.Equals(FtDes.MD5EncodeFile(file), _fileMD5, StringComparison.OrdinalIgnoreCase); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private double ElapsedMilliseconds() => Math.Max(1, DTGENUtil.GetTimeStamp() - _downloadTimestamp);

    private void StartWatch()
    {
        _idleTimedOut = false;
        _seenBytes = 0;
        _lastDataTick = Environment.TickCount64;
        if (_watching) return;
        _watching = true;
        TimerEvent.Add(WatchInterval, _watch, true);
    }

    private void StopWatch()
    {
        if (!_watching) return;
        _watching = false;
        TimerEvent.remove(_watch);
    }

    private void WatchIdle()
    {
        var request = _request;
        if (request is null || request.State is not (HttpCallState.Queued or HttpCallState.Processing))
        {
            StopWatch();
            return;
        }
        var received = request.BytesReceived;
        var now = Environment.TickCount64;
        if (received != _seenBytes)
        {
            _seenBytes = received;
            _lastDataTick = now;
            return;
        }
        // Before the first byte the connection gets its own time-out on top.
        var settings = ApplicationConfig.Settings;
        var allowed = settings.UpdateDownloadIdleTimeoutSeconds + (received == 0 ? settings.UpdateDownloadConnectTimeoutSeconds : 0f);
        if (now - _lastDataTick < allowed * 1000f) return;
        _idleTimedOut = true;
        StopWatch();
        request.Abort();
    }

    private static bool IsDirectlyIn(string folder, string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        return string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), StringComparison.Ordinal);
    }
}
