using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Framework.Managers;
using Framework.NetWork.Addr;

namespace Framework.DTGEN;

/// <summary>
/// The installed-version state of the content tree: the version map <see cref="degetns"/>, the decision at
/// start whether the writable tree is usable, and the copy of the packaged tree with its verification
/// against check.json. Main thread, except the verification itself, which runs on the update worker.
/// </summary>
public sealed class DTGENVersion
{
    public const string _restartError = "restartError";
    public const string UserFirstStartKey = "user_first_start_key";
    public const string CopyAssetsCheckFailCountKey = "copy_assets_check_fail_count_key";
    public const string RestartFailCountKey = "restart_fail_count_key";
    public const string GameUpdateStageKey = "game_update_stage_key";
    public const string CopyAssetsProgressEvent = "DTGEN_COPY_ASSETS_PROGRESS";
    public const string VersionFileCopySuccessEvent = "VERSION_FILE_COPY_SUCCESS_EVENT";

    /// <summary>From this many failures on, the normal start and the copy are refused.</summary>
    public const int MaxFailCount = 3;

    private const string CopyDone = "games";
    private const string CopyFailed = "error";
    private static readonly string[] PackagedFiles = ["Android", "Android.manifest"];
    private static readonly string[] PackagedFolders = ["core", "xframework", "games"];
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Action _doCheck;
    private bool _appIsFirstStart = true;
    private volatile bool _copyAssetsIng;
    private long _timeStamp;
    private volatile string _copyResult = string.Empty;
    private volatile string _copyErrorMsg = string.Empty;
    private string? _srcGenPath;
    private string? _dstGenPath;
    private volatile string _copyAssetsCheckMsg = string.Empty;
    private volatile string _checkJsonData = string.Empty;
    private string _restartReason = string.Empty;

    public DTGENVersion() => _doCheck = DoCheck;

    /// <summary>Module key → installed version id.</summary>
    public Dictionary<string, string> degetns { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>A copy or its verification is running.</summary>
    public bool IsCopyingAssets => _copyAssetsIng;

    // The roots are taken once, on the main thread, the first time the instance needs them.
    private string SrcGenPath => _srcGenPath ??= DTGENManager.OriginalPath;
    private string DstGenPath => _dstGenPath ??= DTGENManager.TargetPath;

    /// <summary>
    /// Loads the writable version map when the writable tree is usable, else the packaged one (and marks
    /// this a first start). An empty packaged map fails the start.
    /// </summary>
    public void ReadConfig()
    {
        // Which tree the bundle loaders read may change with the state read here.
        AssetBundles.BundleFiles.Invalidate();
        if (CheckAppStartNormal())
        {
            var path = DTGENFileUtil.GetCGENVersionPath();
            DDebug.Log("DTGENVersion targetPath: [" + path + "]");
            _appIsFirstStart = false;
            if (File.Exists(path) && (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0)
            {
                DDebug.LogError("DTGENVersion ReadConfig targetPath [" + path + "] ReadOnly, can not write, need check !!");
                return;
            }
            // A broken writable map must not stop the game: start from the packaged tree, as on a first start.
            if (TryReadMap(path, out var map, out var problem))
            {
                degetns = map;
                return;
            }
            DDebug.LogError("DTGENVersion ReadConfig targetPath [" + path + "] " + problem + ", the packaged one is used");
        }
        ReadPackagedConfig();
    }

    private void ReadPackagedConfig()
    {
        if (!CacheHelper.GetBool(UserFirstStartKey, false, withUID: false))
        {
            DTGENStat.Report(BiPoint.APP_START_NEW_USER_OPEN, string.Empty);
            CacheHelper.SetBool(UserFirstStartKey, true, withUID: false);
        }
        _appIsFirstStart = true;
        var text = FileUtil.ReadFileFromAssets(GetOriginalVersionCopyPath());
        if (string.IsNullOrEmpty(text)) throw new InvalidDataException("DTGENVersion json is empty");
        if (UpdateSignatures.Required && !UpdateSignatures.CheckVersionMap("the packaged version map", System.Text.Encoding.UTF8.GetBytes(text), PackagedSignature(GetOriginalVersionCopyPath())))
            throw new InvalidDataException("DTGENVersion json is not signed by the update key");
        if (!TryParseMap(text, out var map)) throw new InvalidDataException("DTGENVersion json is not a version map");
        degetns = map;
    }

    private static byte[] PackagedSignature(string path)
    {
        try { return FileUtil.ReadFileBytesFromAssets(path + Felt.Formats.Signing.Signatures.FileSuffix) ?? []; }
        catch (Exception e) when (e is not OutOfMemoryException) { return []; } // no signature file: refused by the check
    }

    /// <summary>Rewrites the writable version.json when it exists and the map is not empty; false when that write failed.</summary>
    public bool SaveConfig()
    {
        var path = DTGENFileUtil.GetCGENVersionPath();
        if (!File.Exists(path) || degetns.Count == 0) return true;
        var bytes = SerializeMap(degetns);
        if (DDebug.CanOutLog())
        {
            DDebug.Log("SaveConfig targetPath: " + path);
            DDebug.Log("SaveConfig degetns: " + Encoding.UTF8.GetString(bytes));
        }
        try
        {
            SafeFile.Write(path, s => s.Write(bytes));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DDebug.LogError("SaveConfig failed [" + path + "]: " + e.Message);
            return false;
        }
    }

    /// <summary>Reads the state again; "restartError" counts a failed restart and forces the packaged tree.</summary>
    public void RestartVersion(string reason)
    {
        if (reason == _restartError) CacheHelper.SetInt(RestartFailCountKey, CacheHelper.GetInt(RestartFailCountKey, false) + 1, false);
        _restartReason = reason ?? string.Empty;
        ReadConfig();
    }

    /// <summary>True when the writable tree can be used as it is.</summary>
    public bool CheckAppStartNormal()
    {
        if (_restartReason == _restartError) return false;
        if (!File.Exists(DTGENFileUtil.GetCGENVersionPath()))
        {
            DDebug.Log("CheckAppStartNormal version is not exists");
            return false;
        }
        if (CheckFailTag()) return false;
        var root = DstGenPath;
        foreach (var file in PackagedFiles)
        {
            if (!File.Exists(Path.Combine(root, file))) return false;
        }
        foreach (var folder in PackagedFolders)
        {
            if (!Directory.Exists(Path.Combine(root, folder))) return false;
        }
        var stage = CacheHelper.GetInt(GameUpdateStageKey, false);
        DDebug.LogFormat("CheckAppStartNormal gameUpdateStage is {0}", stage);
        return stage > 1;
    }

    /// <summary>True when the copied content failed its check, or the host failed to restart, too often.</summary>
    public bool CheckFailTag()
    {
        var checkCopyFailCount = CacheHelper.GetInt(CopyAssetsCheckFailCountKey, false);
        if (checkCopyFailCount >= MaxFailCount)
        {
            DDebug.LogFormat("DTGENVersion CheckFailTag checkCopyFailCount: {0}", checkCopyFailCount);
            return true;
        }
        var checkLoadFailCount = CacheHelper.GetInt(RestartFailCountKey, false);
        if (checkLoadFailCount >= MaxFailCount)
        {
            DDebug.LogFormat("DTGENVersion CheckFailTag checkLoadFailCount: {0}", checkLoadFailCount);
            return true;
        }
        return false;
    }

    /// <summary>True when the version map was taken from the package (the loaders then read from there).</summary>
    public bool GetAppIsFirstStart() => _appIsFirstStart;

    public void SetAppIsFirstStart(bool isFirst) => _appIsFirstStart = isFirst;

    /// <summary>True when the writable version.json, read afresh, names the module.</summary>
    public bool CheckPluginInVersionConfig(string gameKey)
    {
        var text = File.Exists(DTGENFileUtil.GetCGENVersionPath()) ? DTGENFileUtil.ReadAbsoluteFile(DTGENFileUtil.GetCGENVersionPath()) : string.Empty;
        if (string.IsNullOrEmpty(text))
        {
            DDebug.LogError("DTGENVersion CheckPluginInVersionConfig targetPath not exist or null");
            return false;
        }
        return TryParseMap(text, out var map) && map.ContainsKey(gameKey ?? string.Empty);
    }

    public string GetRestartReason() => _restartReason;

    public void SetRestartReason(string reason) => _restartReason = reason ?? string.Empty;

    /// <summary>The packaged version map, relative to the packaged content folder.</summary>
    public static string GetOriginalVersionCopyPath() =>
        DTGENFileUtil.Genpath + "/" + DTGENFileUtil.CGenpath + "/" + DTGENFileUtil.VersionConfig;

    /// <summary>The packaged check list, relative to the packaged content folder.</summary>
    public static string GetOriginalCheckConfig() =>
        DTGENFileUtil.Genpath + "/" + DTGENFileUtil.CGenpath + "/" + DTGENFileUtil.ChickConfig;

    /// <summary>Puts the packaged tree in place through the Android side; its answer arrives as <see cref="OnCopyStreamingAssetsSuccess"/>.</summary>
    public void CopyStreamingAssetsAsync()
    {
        if (!BeginCopy()) return;
        DDebug.Log("DTGENVersion CopyStreamingAssetsAsync copyStreamingAssetsAsync called, src: " + SrcGenPath + ", dst: " + DstGenPath);
        try
        {
            // AssetsUtil paths are relative to the packaged folder: the packaged folder itself is "".
            AndroidCalls.Call(AndroidCalls.AssetsUtilSuffix, "copyStreamingAssetsAsync", string.Empty, DstGenPath);
        }
        catch (Exception e)
        {
            // No answer will come: end the copy here as the Android side would on its own failure.
            DDebug.LogError("DTGENVersion CopyStreamingAssetsAsync copyStreamingAssetsAsync failed: " + e.Message);
            OnCopyStreamingAssetsSuccess(CopyFailed);
        }
    }

    /// <summary>The same copy without the Android side, done with file operations on the update worker.</summary>
    public void CopyStreamingAssetsAsyncIOS()
    {
        if (!BeginCopy()) return;
        var src = SrcGenPath;
        var dst = DstGenPath;
        if (DTGENWorker.AddWork(() => CopyPackagedTree(src, dst), OnCopyStreamingAssetsSuccessIOS)) return;
        _copyResult = CopyFailed;
        _copyErrorMsg = "the update worker is busy";
        OnCopyStreamingAssetsSuccessIOS();
    }

    public void OnCopyStreamingAssetsSuccessIOS()
    {
        DDebug.Log("OnCopyStreamingAssetsSuccessIOS _copyResult: " + _copyResult);
        OnCopyStreamingAssetsSuccess(_copyResult);
        if (_copyErrorMsg.Length > 0)
        {
            DDebug.LogError("ios_copy_assets_error_msg: " + _copyErrorMsg);
            _copyErrorMsg = string.Empty;
        }
    }

    /// <summary>The copy has ended: "games" schedules the verification, "error" ends the copy, anything else is ignored.</summary>
    public void OnCopyStreamingAssetsSuccess(string result)
    {
        if (result == CopyFailed)
        {
            _copyAssetsIng = false;
            FlowStat("CleanupCopyStreamingAssetsFail");
            // What a failed copy (a full disk) left is no tree to start from: it goes, and the next start copies again.
            try { DelOldAssets(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DDebug.LogError("DTGENVersion DelOldAssets failed: " + e.Message); }
            // The scripts must hear of the failure whatever the log switch says, or they wait for an answer that never comes.
            DTGENScriptEvents.Send(CopyAssetsProgressEvent, CopyFailed);
        }
        else if (result == CopyDone)
        {
            var copyTime = (float)(DTGENUtil.GetTimeStamp() - _timeStamp);
            var pars = DTGENStat.CreateEventParams("flowStateTag", "CleanupCopyStreamingAssetsSuccess");
            DTGENStat.Report(BiPoint.APP_START_FLOW_FIRST, DTGENStat.CreateEventParams("copyTime", copyTime, pars));
            if (DDebug.CanOutLog())
            {
                DDebug.LogFormat("DTGENVersion OnCopyStreamingAssetsSuccess copyTime: {0}", copyTime);
                DTGENScriptEvents.Send(CopyAssetsProgressEvent, CopyDone);
            }
            TimerEvent.Add(0.1f, _doCheck, false);
        }
    }

    /// <summary>Hands the MD5 check of the copied files to the update worker.</summary>
    public void DoCheck()
    {
        string text;
        try { text = FileUtil.ReadFileFromAssets(GetOriginalCheckConfig()) ?? string.Empty; }
        catch (Exception e)
        {
            DDebug.LogError("DTGENVersion DoCheck read check.json failed: " + e.Message);
            text = string.Empty;
        }
        _checkJsonData = text;
        if (text.Length == 0)
        {
            _copyAssetsCheckMsg = "check json data is null";
            CopyAssetsCheckFail();
            _copyAssetsIng = false;
            return;
        }
        _ = DstGenPath;
        if (DTGENWorker.AddWork(DoCheckCopyAssetsMd5, OnCheckCopyAssetsMd5Success)) return;
        _checkJsonData = string.Empty;
        _copyAssetsCheckMsg = "the update worker is busy";
        CopyAssetsCheckFail();
        _copyAssetsIng = false;
    }

    /// <summary>
    /// Worker thread: every file check.json lists must exist under the writable root with its MD5; the first
    /// miss leaves its reason in the check message.
    /// </summary>
    public void DoCheckCopyAssetsMd5()
    {
        DDebug.Log("DoCheckCopyAssetsMd5");
        _copyAssetsCheckMsg = string.Empty;
        var json = _checkJsonData;
        _checkJsonData = string.Empty;
        var root = Path.GetFullPath(DstGenPath);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _copyAssetsCheckMsg = "check json data is not an object";
                return;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var file = Path.Combine(DstGenPath, entry.Name);
                if (!IsInside(root, file))
                {
                    _copyAssetsCheckMsg = "the file [" + file + "] is outside the data folder";
                    return;
                }
                if (!File.Exists(file))
                {
                    _copyAssetsCheckMsg = "the file [" + file + "] not exist";
                    return;
                }
                var expected = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() ?? string.Empty : entry.Value.GetRawText();
                if (!string.Equals(FtDes.MD5EncodeFile(file), expected, StringComparison.OrdinalIgnoreCase))
                {
                    _copyAssetsCheckMsg = "the file [" + file + "] md5 is not equal [" + expected + "]";
                    return;
                }
            }
        }
        catch (JsonException e)
        {
            _copyAssetsCheckMsg = "check json data is not valid: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _copyAssetsCheckMsg = "check failed: " + e.Message;
        }
    }

    /// <summary>Main thread, after the check: on success the packaged version.json is put in place and the stage moves to 1.</summary>
    public void OnCheckCopyAssetsMd5Success()
    {
        DDebug.Log("OnCheckCopyAssetsMd5Success _copyAssetsCheckMsg: " + _copyAssetsCheckMsg);
        if (_copyAssetsCheckMsg.Length == 0) PutPackagedVersionInPlace();
        if (_copyAssetsCheckMsg.Length == 0)
        {
            FlowStat("CheckMd5Success");
            CacheHelper.SetInt(GameUpdateStageKey, 1, false);
            _copyAssetsIng = false;
            DTGENScriptEvents.Send(VersionFileCopySuccessEvent);
            if (DDebug.CanOutLog()) DTGENScriptEvents.Send(CopyAssetsProgressEvent, "version");
            return;
        }
        CopyAssetsCheckFail();
        _copyAssetsIng = false;
    }

    /// <summary>Counts a failed verification and reports its reason.</summary>
    public void CopyAssetsCheckFail()
    {
        CacheHelper.SetInt(CopyAssetsCheckFailCountKey, CacheHelper.GetInt(CopyAssetsCheckFailCountKey, false) + 1, false);
        var pars = DTGENStat.CreateEventParams("flowStateTag", "CheckMd5Fail");
        DTGENStat.Report(BiPoint.APP_START_FLOW_FIRST, DTGENStat.CreateEventParams("checkMsg", _copyAssetsCheckMsg, pars));
        if (DDebug.CanOutLog()) DTGENScriptEvents.Send(CopyAssetsProgressEvent, "fail", _copyAssetsCheckMsg);
    }

    /// <summary>Deletes the writable folders "games", "core", "xframework" and the files "Android", "Android.manifest".</summary>
    public void DelOldAssets()
    {
        var games = DTGENFileUtil.GetGamesTargetPath();
        DDebug.Log("DelOldAssets gamesTargetPath: " + games);
        foreach (var folder in PackagedFolders)
        {
            var path = Path.Combine(DstGenPath, folder);
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        foreach (var file in PackagedFiles)
        {
            var path = Path.Combine(DstGenPath, file);
            if (File.Exists(path)) File.Delete(path);
        }
    }

    public void UnzipGamesFromOriginalToTarget()
    {
    }

    public bool GetIsFirstStartApp() => false;

    /// <summary>C1–C3: refuses while a copy runs or after too many failures, else clears the old tree.</summary>
    private bool BeginCopy()
    {
        DDebug.LogFormat("DTGENVersion CopyStreamingAssetsAsync, _copyAssetsIng: {0}, _restartReason: {1}", _copyAssetsIng, _restartReason);
        if (_copyAssetsIng || _restartReason == _restartError || CheckFailTag()) return false;
        _copyAssetsIng = true;
        _timeStamp = DTGENUtil.GetTimeStamp();
        FlowStat("CleanupCopyStreamingAssets");
        try
        {
            DelOldAssets();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DDebug.LogError("DTGENVersion DelOldAssets failed: " + e.Message);
            OnCopyStreamingAssetsSuccess(CopyFailed);
            return false;
        }
        // A copy that cannot fit would only leave a partial tree behind on a full phone.
        var needed = PackagedTreeSize() + ApplicationConfig.Settings.UpdateSpareBytes;
        var free = DiskSpace.Available(DstGenPath);
        if (needed > ApplicationConfig.Settings.UpdateSpareBytes && free < needed)
        {
            DDebug.LogError("DTGENVersion not enough free space for the packaged content: " + needed + " bytes needed, " + free + " free");
            OnCopyStreamingAssetsSuccess(CopyFailed);
            return false;
        }
        return true;
    }

    /// <summary>Bytes of the packaged tree's folders and files; 0 where the package cannot be walked (inside an APK).</summary>
    private long PackagedTreeSize()
    {
        long size = 0;
        try
        {
            foreach (var file in PackagedFiles)
            {
                var path = Path.Combine(SrcGenPath, file);
                if (File.Exists(path)) size += new FileInfo(path).Length;
            }
            foreach (var folder in PackagedFolders)
            {
                var path = Path.Combine(SrcGenPath, folder);
                if (!Directory.Exists(path)) continue;
                foreach (var f in new DirectoryInfo(path).EnumerateFiles("*", SearchOption.AllDirectories)) size += f.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        return size;
    }

    /// <summary>Worker thread: the copy of the packaged tree with file operations.</summary>
    private void CopyPackagedTree(string src, string dst)
    {
        try
        {
            foreach (var file in PackagedFiles)
            {
                var from = Path.Combine(src, file);
                if (!File.Exists(from)) continue;
                var r = FileUtil.CopyFile(from, Path.Combine(dst, file));
                if (!r.Success) throw new IOException(r.Error);
            }
            foreach (var folder in PackagedFolders)
            {
                var from = Path.Combine(src, folder);
                if (!Directory.Exists(from)) continue;
                var r = FileUtil.CopyDirectory(from, dst);
                if (!r.Success) throw new IOException(r.Error);
            }
            _copyResult = CopyDone;
        }
        catch (Exception e)
        {
            _copyResult = CopyFailed;
            _copyErrorMsg = e.Message;
        }
    }

    private void PutPackagedVersionInPlace()
    {
        var versionPath = DTGENFileUtil.GetCGENVersionPath();
        try
        {
            if (File.Exists(versionPath)) File.Delete(versionPath);
            FileUtil.CopyFileFromAssets(GetOriginalVersionCopyPath(), versionPath);
        }
        catch (Exception e)
        {
            _copyAssetsCheckMsg = "copy version.json failed: " + e.Message;
            return;
        }
        // Success is only reported with the map in place: the next start depends on it.
        if (!File.Exists(versionPath)) _copyAssetsCheckMsg = "the file [" + versionPath + "] not exist";
    }

    private static void FlowStat(string tag) =>
        DTGENStat.Report(BiPoint.APP_START_FLOW_FIRST, DTGENStat.CreateEventParams("flowStateTag", tag));

    private static bool IsInside(string root, string path)
    {
        var full = Path.GetFullPath(path);
        return full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static bool TryReadMap(string path, out Dictionary<string, string> map, out string problem)
    {
        problem = "is not a version map";
        try { return TryParseMap(DTGENFileUtil.ReadAbsoluteFile(path), out map); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            map = [];
            problem = "can not be read: " + e.Message;
            return false;
        }
    }

    /// <summary>A flat JSON object of texts; empty text is an empty map. False for anything else.</summary>
    internal static bool TryParseMap(string text, out Dictionary<string, string> map)
    {
        map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text)) return true;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
                map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? string.Empty : p.Value.GetRawText();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    internal static byte[] SerializeMap(Dictionary<string, string> map)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in map) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
