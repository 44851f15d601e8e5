using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Framework.Managers;
using Framework.NetWork.Addr;

namespace Framework.DTGEN;

/// <summary>
/// One downloaded archive of a merge batch. The try (<see cref="TryDoWork"/>) unpacks it under DTGEN/zgen
/// and, for a diff archive, checks every file it brings and builds every patched file next to its patch;
/// the live tree is not touched. <see cref="DoWork"/> then copies into the module folder.
/// </summary>
public sealed class DTGENMergeTask
{
    public const string IndexFileName = "__index__.json";

    private readonly string _zipUrl;
    private readonly bool _isDiff;
    private readonly string _zipPath;
    private readonly string _unzipPath;
    private readonly string _genMd5Key;
    private readonly string _genMd5;
    private readonly string _targetPath;
    private DTGENFiles? _fileInfos;
    private string _errType = string.Empty;
    private string _errMsg = string.Empty;

    public DTGENMergeTask(string zipUrl, bool isDiff, string zipPath, string genMd5Key, string genMd5)
    {
        _zipUrl = zipUrl;
        _isDiff = isDiff;
        _zipPath = zipPath;
        _genMd5Key = genMd5Key;
        _genMd5 = genMd5;
        _unzipPath = Path.GetFullPath(Path.Combine(DTGENFileUtil.GetZGENPath(), genMd5Key));
        _targetPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DTGENFileUtil.CalGameGenPath(DTGENManager.TargetPath, genMd5Key)));
    }

    public bool GetIsDiff() => _isDiff;

    public string GetGenMd5Key() => _genMd5Key;

    /// <summary>The module version the archive installs.</summary>
    public string GenMd5 => _genMd5;

    /// <summary>Empty while all is well, else why the try failed.</summary>
    public string ErrMsg => _errMsg;

    /// <summary>The stage that last ran: "unZip", "diffAdd", "diffDel" or "diffPatch".</summary>
    public string ErrType => _errType;

    public static string MakePatchFilePathByDiffPath(string diffFilePath) => diffFilePath + "patch";

    /// <summary>The try: unpack and check, then tell the manager how it went.</summary>
    public void TryDoWork()
    {
        BeginWork();
        WorkDoneCallBack();
    }

    public void BeginWork()
    {
        DTGENLog.D("DTGENMergeTask BeginWork genMd5Key: " + _genMd5Key);
        try
        {
            if (Unzip() && _isDiff) CheckPatchFiles();
        }
        catch (Exception e)
        {
            // A file-system failure of the try is a failed try, not a broken frame.
            _errMsg = "DTGENMergeTask BeginWork Message: " + e.Message + ", StackTrace: " + e.StackTrace;
            DTGENLog.E(_errMsg);
        }
    }

    public void WorkDoneCallBack()
    {
        Messenger.Broadcast(_errMsg.Length == 0 ? DTGENMergeEvents.TryMergeSuccess : DTGENMergeEvents.TryMergeFail);
    }

    private bool Unzip()
    {
        DTGENLog.D("DTGENMergeTask UnZip zipPath: " + _zipPath + ", unzipPath: " + _unzipPath);
        _errType = DTGENSchedules.SCHEDULE_UNZIP;
        if (!File.Exists(_zipPath))
        {
            _errMsg = "Unzip file [" + _zipPath + "] not exists";
            DTGENLog.E(_errMsg);
            return false;
        }
        var zgen = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DTGENFileUtil.GetZGENPath()));
        if (Inside(zgen, _genMd5Key) is null)
        {
            _errMsg = "Unzip file [" + _zipPath + "] refused module key [" + _genMd5Key + "]: it leaves the unpack folder";
            DTGENLog.E(_errMsg);
            Report(BiPoint.MERGE_UNZIP_FAIL);
            return false;
        }
        EmptyFolder(_unzipPath);
        if (FirstEntryOutside(_zipPath, _unzipPath) is { } refused)
        {
            _errMsg = "Unzip file [" + _zipPath + "] refused entry [" + refused + "]: it leaves the unpack folder";
            DTGENLog.E(_errMsg);
            Report(BiPoint.MERGE_UNZIP_FAIL);
            return false;
        }

        bool extracted;
        try
        {
            extracted = DTGENFileUtil.Unzip(_zipPath, _unzipPath);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("DTGENMergeTask DTGENFileUtil.Unzip", e);
            extracted = false;
        }
        if (!extracted)
        {
            try
            {
                EmptyFolder(_unzipPath);
                ZipFile.ExtractToDirectory(_zipPath, _unzipPath);
            }
            catch (Exception e)
            {
                DDebug.LogErrorByException("DTGENMergeTask ZipFile.ExtractToDirectory", e);
                _errMsg = "Unzip file [" + _zipPath + "] fail";
                Report(BiPoint.MERGE_UNZIP_FAIL);
                return false;
            }
        }
        Report(BiPoint.MERGE_UNZIP_SUCCESS);
        return true;
    }

    /// <summary>
    /// The first entry whose name would place it outside the unpack folder, looked for before any extraction
    /// so that neither extractor writes elsewhere. Null when all stay inside, or when the file cannot be read
    /// as a zip (the extractors then fail on it).
    /// </summary>
    private static string? FirstEntryOutside(string zipPath, string unzipPath)
    {
        try
        {
            using var zip = ZipFile.OpenRead(zipPath);
            foreach (var entry in zip.Entries)
            {
                if (ZipHelper.TargetInside(unzipPath, entry.FullName) is null) return entry.FullName;
            }
            return null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private void CheckPatchFiles()
    {
        DTGENLog.D("CheckPatchFiles....");
        var indexPath = Path.Combine(_unzipPath, IndexFileName);
        if (!File.Exists(indexPath))
        {
            DTGENLog.D("__index__.json file not exist, unzip to targetPath " + _targetPath);
            return;
        }
        try
        {
            _fileInfos = JsonSerializer.Deserialize<DTGENFiles>(File.ReadAllText(indexPath));
        }
        catch (JsonException e)
        {
            Fail("CheckPatchFiles __index__.json parse fail: " + e.Message);
            return;
        }
        if (_fileInfos is null)
        {
            DTGENLog.D("CheckPatchFiles No file need patch, update succ...");
            return;
        }
        var manager = DTGENMergeManager.Instance;

        _errType = DTGENSchedules.SCHEDULE_DIFF_ADD;
        foreach (var add in _fileInfos.addList ?? [])
        {
            var file = Inside(_unzipPath, add.md5);
            var target = Inside(_targetPath, add.path);
            if (file is null || target is null)
            {
                Fail("AddList entry [" + add.path + "] md5 [" + add.md5 + "] refused: it leaves its folder");
                return;
            }
            if (!HasMd5(file, add.md5))
            {
                Fail("AddList file[" + file + "] md5 check fail");
                return;
            }
            manager.UpdateMergeAddList(_genMd5Key, target);
        }

        _errType = DTGENSchedules.SCHEDULE_DIFF_DEL;
        foreach (var del in _fileInfos.deleteList ?? [])
        {
            var target = Inside(_targetPath, del.path);
            if (target is null)
            {
                Fail("DeleteList file[" + del.path + "] refused: it leaves targetPath[" + _targetPath + "]");
                return;
            }
            if (File.Exists(target)) manager.UpdateMergeDeleteList(_genMd5Key, target);
            else DTGENLog.D("DeleteList file[" + del.path + "] not in targetPath[" + _targetPath + "]");
        }

        _errType = DTGENSchedules.SCHEDULE_DIFF_PATCH;
        foreach (var patch in _fileInfos.patchList ?? [])
        {
            if ((patch.path ?? string.Empty).Contains("__MACOSX", StringComparison.Ordinal)) continue;
            var diff = Inside(_unzipPath, patch.diffMD5);
            var target = Inside(_targetPath, patch.path);
            if (diff is null || target is null)
            {
                Fail("PatchList entry [" + patch.path + "] diffMD5 [" + patch.diffMD5 + "] refused: it leaves its folder");
                return;
            }
            if (!File.Exists(diff))
            {
                Fail("PatchList file[" + diff + "] not exists");
                return;
            }
            if (!HasMd5(diff, patch.diffMD5))
            {
                Fail("PatchList file[" + diff + "] md5 check fail");
                return;
            }
            DTGENLog.D("PatchList File before patch in targetPatchPath: " + target);
            if (!File.Exists(target))
            {
                Fail("PatchList target file[" + target + "] not exists");
                return;
            }
            if (!HasMd5(target, patch.srcMD5))
            {
                Fail("PatchList target file[" + target + "] md5 check fail");
                return;
            }
            manager.UpdateMergePatchList(_genMd5Key, target);
            var patched = MakePatchFilePathByDiffPath(diff);
            DTGENLog.D("PatchList srcFilePath: " + target + ", diffFilePath: " + diff + " ,patchFilePath: " + patched);
            try
            {
                using var input = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
                using var output = new FileStream(patched, FileMode.Create, FileAccess.Write, FileShare.None, BinaryPatchUtility.BufferSize);
                BinaryPatchUtility.Apply(input, () => new FileStream(diff, FileMode.Open, FileAccess.Read, FileShare.Read), output);
            }
            catch (Exception e)
            {
                _errMsg = "CheckPatchFiles apply Message: " + e.Message + ", StackTrace: " + e.StackTrace;
                DDebug.LogErrorByException("CheckPatchFiles apply", e);
                return;
            }
            if (!HasMd5(patched, patch.dstMD5))
            {
                Fail("PatchList patched file[" + patched + "] md5 check fail");
                return;
            }
        }
        _errMsg = string.Empty;
    }

    /// <summary>Applies the tried archive to the live tree, then records the module's new version.</summary>
    public void DoWork()
    {
        if (_isDiff) DoMergePatchFiles();
        else
        {
            DTGENMergeManager.Instance.UpdateCoreXFramework(_genMd5Key);
            DTGENFolderUtil.CopyFolder(_unzipPath, _targetPath);
            DeleteFolder(_unzipPath);
            DTGENLog.D("DoCopyFolder unzipPath: " + _unzipPath + " targetPath: " + _targetPath);
        }
        MergeSuccess();
    }

    private void DoMergePatchFiles()
    {
        var files = _fileInfos ?? throw new InvalidDataException("DoMergePatchFiles no " + IndexFileName + " in unzipPath [" + _unzipPath + "]");
        var manager = DTGENMergeManager.Instance;
        var adds = manager.GetAllMergeAddList();
        var deletes = manager.GetAllMergeDeleteList();
        var patches = manager.GetAllMergePatchList();

        // Every added file's folder, the module folder too: a module new to this device has none yet.
        foreach (var add in files.addList ?? []) Directory.CreateDirectory(Path.GetDirectoryName(Inside(_targetPath, add.path)!)!);
        foreach (var add in files.addList ?? [])
        {
            var target = Inside(_targetPath, add.path)!;
            if (adds.Contains(target)) SafeFile.Copy(Inside(_unzipPath, add.md5)!, target, overwrite: true);
        }
        foreach (var del in files.deleteList ?? [])
        {
            var target = Inside(_targetPath, del.path)!;
            if (!deletes.Contains(target) || adds.Contains(target) || patches.Contains(target)) continue;
            if (!File.Exists(target) || (File.GetAttributes(target) & FileAttributes.ReadOnly) != 0) continue;
            File.Delete(target);
        }
        foreach (var patch in files.patchList ?? [])
        {
            if (patch.path.Contains("__MACOSX", StringComparison.Ordinal)) continue;
            var target = Inside(_targetPath, patch.path)!;
            if (!patches.Contains(target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var source = MakePatchFilePathByDiffPath(Inside(_unzipPath, patch.diffMD5)!);
            SafeFile.Copy(source, target, overwrite: true);
            DTGENLog.D("DoMergePatchFiles sourceFileName: " + source + ", dstFilePath: " + target);
        }
    }

    private void MergeSuccess()
    {
        DTGENLog.D("MergeSuccess zipPath: " + _zipPath + ", unzipPath: " + _unzipPath + ", genMd5Key: " + _genMd5Key + ", genMd5: " + _genMd5);
        DeleteFolder(_unzipPath);
        if (File.Exists(_zipPath)) File.Delete(_zipPath);
        DTGENManager.SaveGenMD5(_genMd5Key, _genMd5);
        DTGENLog.D("MergeSuccess UpdateVersionConfig genMd5Key: " + _genMd5Key + ", genMd5: " + _genMd5);
        Report(BiPoint.MERGE_ONE_SUCCESS);
    }

    /// <summary>After a failed batch: a task that failed removes what it left and reports its stage.</summary>
    public void MergeFail()
    {
        if (_errMsg.Length == 0) return;
        DTGENLog.D("MergeFail errType: " + _errType + ", errMsg: " + _errMsg + ", unzipPath: " + _unzipPath + ", zipPath: " + _zipPath + ", zipUrl: " + _zipUrl);
        try
        {
            if (_unzipPath.StartsWith(Path.GetFullPath(DTGENFileUtil.GetZGENPath()) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                DeleteFolder(_unzipPath);
            if (File.Exists(_zipPath)) File.Delete(_zipPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DDebug.LogErrorByException("MergeFail clean", e);
        }
        var point = _errType switch
        {
            DTGENSchedules.SCHEDULE_DIFF_ADD => BiPoint.MERGE_ADD_FAIL,
            DTGENSchedules.SCHEDULE_DIFF_DEL => BiPoint.MERGE_DELETE_FAIL,
            DTGENSchedules.SCHEDULE_DIFF_PATCH => BiPoint.MERGE_PATCH_FAIL,
            _ => 0,
        };
        if (point != 0)
        {
            StatisticsManager.Instance.Report(point,
                ["genMd5Key", "genMd5", "zipUrl", "isDiff", "errType", "errMsg"],
                [_genMd5Key, _genMd5, _zipUrl, IsDiffText, _errType, _errMsg]);
        }
    }

    private string IsDiffText => _isDiff ? "True" : "False";

    private void Report(int point) =>
        StatisticsManager.Instance.Report(point, ["genMd5Key", "genMd5", "zipUrl", "isDiff"], [_genMd5Key, _genMd5, _zipUrl, IsDiffText]);

    private void Fail(string message)
    {
        _errMsg = message;
        DTGENLog.E(message);
    }

    /// <summary>
    /// <paramref name="relative"/> under <paramref name="root"/>, or null when it is empty, absolute or would
    /// resolve outside the folder (index entries and module keys come from the server).
    /// </summary>
    private static string? Inside(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        var target = ZipHelper.TargetInside(root, relative);
        return target == root ? null : target;
    }

    /// <summary>The file's MD5 in lower-case hex equals <paramref name="md5"/>; a missing file does not.</summary>
    private static bool HasMd5(string file, string? md5) =>
        File.Exists(file) && string.Equals(FtDes.MD5EncodeFile(file).ToLower(CultureInfo.InvariantCulture), md5, StringComparison.Ordinal);

    /// <summary>Deletes the folder with its content and creates it again.</summary>
    private static void EmptyFolder(string path)
    {
        DeleteFolder(path);
        Directory.CreateDirectory(path);
    }

    private static void DeleteFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }
}
