using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Framework.Managers;
using Framework.NetWork.Addr;

namespace Framework.DTGEN;

/// <summary>
/// One downloaded archive of a merge batch. The try unpacks it under DTGEN/zgen, for a diff archive checks
/// every file it brings and builds every patched file next to its patch, and stages the module's complete new
/// folder under DTGEN/stage; the live tree is not touched. The apply then switches the staged folder in
/// (<see cref="ModuleSwitch"/>).
/// </summary>
/// <remarks>
/// <see cref="BeginWork"/> is the heavy half and runs on the update worker: it touches only files and the
/// log, and keeps its statistics and path lists for <see cref="WorkDoneCallBack"/>, which runs on the main
/// thread. A module owns one folder (common/X: "x" at the root; games/G: "games/g"), so its archive's entries
/// and index paths must stay inside that folder.
/// </remarks>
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
    private readonly string? _moduleFolder;
    private readonly string _ownedPrefix;
    private DTGENFiles? _fileInfos;
    private readonly List<int> _pendingStats = [];
    private readonly List<string> _adds = [], _deletes = [], _patches = [];
    private bool _staged;
    private string? _baseStage;
    private HashSet<string> _batchBrings = [];
    private string _errType = string.Empty;
    private string _errMsg = string.Empty;
    // Read on the main thread: the try runs on the worker, which must not ask the engine.
    private readonly string _platform = AssetBundles.Utility.GetPlatformName();

    public DTGENMergeTask(string zipUrl, bool isDiff, string zipPath, string genMd5Key, string genMd5)
    {
        _zipUrl = zipUrl;
        _isDiff = isDiff;
        _zipPath = zipPath;
        _genMd5Key = genMd5Key;
        _genMd5 = genMd5;
        _unzipPath = Path.GetFullPath(Path.Combine(DTGENFileUtil.GetZGENPath(), genMd5Key));
        _targetPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DTGENFileUtil.CalGameGenPath(DTGENManager.TargetPath, genMd5Key)));
        var parts = (genMd5Key ?? string.Empty).Split('/');
        _ownedPrefix = string.Empty;
        if (parts.Length == 2 && parts[1].Length > 0 && parts[1] is not ("." or ".."))
        {
            if (parts[0].Equals("common", StringComparison.OrdinalIgnoreCase))
            {
                _ownedPrefix = parts[1].ToLowerInvariant() + "/";
                _moduleFolder = Path.Combine(_targetPath, parts[1].ToLowerInvariant());
            }
            else if (parts[0].Equals("games", StringComparison.OrdinalIgnoreCase))
            {
                _moduleFolder = _targetPath;
            }
        }
    }

    /// <summary>The live folder the module owns, or null for a key that names none.</summary>
    internal string? ModuleFolder => _moduleFolder;

    /// <summary>
    /// Before the try: the staged folder of an earlier archive of the batch for the same module folder (this
    /// one builds on it), and the live paths that earlier archives add or patch (a deletion keeps them).
    /// </summary>
    internal void PrepareTry(string? baseStage, HashSet<string> batchBrings)
    {
        _baseStage = baseStage;
        _batchBrings = batchBrings;
    }

    internal string StagePath => ModuleSwitch.StagePathFor(_genMd5Key);

    /// <summary>True once the try has staged the module's new folder.</summary>
    internal bool IsStaged => _staged;

    /// <summary>The switch entry of this module's staged folder.</summary>
    internal ModuleSwitch.Entry SwitchEntry() => new(_genMd5Key, _genMd5, ModuleSwitch.Relative(_moduleFolder!),
        ModuleSwitch.Relative(ModuleSwitch.StagePathFor(_genMd5Key)), ModuleSwitch.Relative(ModuleSwitch.OldPathFor(_genMd5Key)));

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

    /// <summary>The heavy half of the try (update worker): unpack, check, patch and stage. Files and log only.</summary>
    public void BeginWork()
    {
        DTGENLog.D("DTGENMergeTask BeginWork genMd5Key: " + _genMd5Key);
        try
        {
            if (_moduleFolder is null)
            {
                Fail("Module key [" + _genMd5Key + "] names no module folder: it must be common/<Name> or games/<Name>");
                return;
            }
            if (!Unzip()) return;
            if (_isDiff) CheckPatchFiles();
            if (_errMsg.Length == 0) Stage();
        }
        catch (Exception e)
        {
            // A file-system failure of the try is a failed try, not a broken frame.
            _errMsg = "DTGENMergeTask BeginWork Message: " + e.Message + ", StackTrace: " + e.StackTrace;
            DTGENLog.E(_errMsg);
        }
    }

    /// <summary>The main-thread half of the try: its statistics and path lists, then the result to the manager.</summary>
    public void WorkDoneCallBack()
    {
        foreach (var point in _pendingStats) Report(point);
        _pendingStats.Clear();
        var manager = DTGENMergeManager.Instance;
        foreach (var target in _adds) manager.UpdateMergeAddList(_genMd5Key, target);
        foreach (var target in _deletes) manager.UpdateMergeDeleteList(_genMd5Key, target);
        foreach (var target in _patches) manager.UpdateMergePatchList(_genMd5Key, target);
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
            _pendingStats.Add(BiPoint.MERGE_UNZIP_FAIL);
            return false;
        }
        EmptyFolder(_unzipPath);
        var (refused, expanded) = Survey(_zipPath, _unzipPath);
        if (refused is not null)
        {
            _errMsg = "Unzip file [" + _zipPath + "] refused entry [" + refused + "]: it leaves the unpack folder";
            DTGENLog.E(_errMsg);
            _pendingStats.Add(BiPoint.MERGE_UNZIP_FAIL);
            return false;
        }
        // Entry sizes are what the archive declares; the zip readers never write more than that.
        var limit = ApplicationConfig.Settings.UpdateMaxExpandedBytes;
        if (expanded > limit)
        {
            Fail("Unzip file [" + _zipPath + "] expands to " + expanded + " bytes, more than the limit of " + limit);
            _pendingStats.Add(BiPoint.MERGE_UNZIP_FAIL);
            return false;
        }
        // Unpacked files, the staged copy of the module and what the archive brings must all fit.
        var needed = expanded * 2 + FolderSize(_moduleFolder!) + ApplicationConfig.Settings.UpdateSpareBytes;
        var free = DiskSpace.Available(DTGENManager.TargetPath);
        if (free < needed)
        {
            Fail("Not enough free space to merge [" + _genMd5Key + "]: " + needed + " bytes needed, " + free + " free");
            _pendingStats.Add(BiPoint.MERGE_UNZIP_FAIL);
            return false;
        }

        if (!UpdateSignatures.CheckArchive(_zipPath, out string unsigned))
        {
            Fail(unsigned);
            _pendingStats.Add(BiPoint.MERGE_UNZIP_FAIL);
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
                _pendingStats.Add(BiPoint.MERGE_UNZIP_FAIL);
                return false;
            }
        }
        _pendingStats.Add(BiPoint.MERGE_UNZIP_SUCCESS);
        return true;
    }

    /// <summary>
    /// The first entry whose name would place it outside the unpack folder, looked for before any extraction
    /// so that neither extractor writes elsewhere, and the bytes the entries declare. No refused entry and 0
    /// bytes when the file cannot be read as a zip (the extractors then fail on it).
    /// </summary>
    private static (string? Refused, long Expanded) Survey(string zipPath, string unzipPath)
    {
        try
        {
            using var zip = ZipFile.OpenRead(zipPath);
            long expanded = 0;
            foreach (var entry in zip.Entries)
            {
                if (ZipHelper.TargetInside(unzipPath, entry.FullName) is null) return (entry.FullName, expanded);
                expanded += entry.Length;
            }
            return (null, expanded);
        }
        catch (InvalidDataException)
        {
            return (null, 0);
        }
    }

    private void CheckPatchFiles()
    {
        DTGENLog.D("CheckPatchFiles....");
        var indexPath = Path.Combine(_unzipPath, IndexFileName);
        if (!File.Exists(indexPath))
        {
            // Without its lists a diff cannot be applied: fail the try, before the live tree is touched.
            Fail("__index__.json file not exist, diff archive [" + _zipPath + "] can not be applied to targetPath " + _targetPath);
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
        _errType = DTGENSchedules.SCHEDULE_DIFF_ADD;
        foreach (var add in _fileInfos.addList ?? [])
        {
            var file = Inside(_unzipPath, add.md5);
            var target = InsideModule(add.path);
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
            _adds.Add(target);
        }

        _errType = DTGENSchedules.SCHEDULE_DIFF_DEL;
        foreach (var del in _fileInfos.deleteList ?? [])
        {
            var target = InsideModule(del.path);
            if (target is null)
            {
                Fail("DeleteList file[" + del.path + "] refused: it leaves targetPath[" + _targetPath + "]");
                return;
            }
            if (File.Exists(target)) _deletes.Add(target);
            else DTGENLog.D("DeleteList file[" + del.path + "] not in targetPath[" + _targetPath + "]");
        }

        _errType = DTGENSchedules.SCHEDULE_DIFF_PATCH;
        foreach (var patch in _fileInfos.patchList ?? [])
        {
            if ((patch.path ?? string.Empty).Contains("__MACOSX", StringComparison.Ordinal)) continue;
            var diff = Inside(_unzipPath, patch.diffMD5);
            var target = InsideModule(patch.path);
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
            _patches.Add(target);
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

    /// <summary>
    /// Builds the module's complete new folder under DTGEN/stage: the live folder's files, then for a full
    /// archive its files over them (a file the archive lacks stays), for a diff its added and patched files
    /// and its deletions (a file the archive also adds or patches, or a read-only one, stays). Every file is
    /// flushed to disk, since the commit that follows may be the last thing before a power cut.
    /// </summary>
    private void Stage()
    {
        var stage = StagePath;
        DeleteFolder(stage);
        Directory.CreateDirectory(stage);
        var from = _baseStage ?? _moduleFolder!;
        if (Directory.Exists(from)) CopyTree(from, stage, skipJunk: false);
        if (!_isDiff)
        {
            var source = _ownedPrefix.Length == 0 ? _unzipPath : Path.Combine(_unzipPath, _ownedPrefix.TrimEnd('/'));
            // A common module owns one top-level folder; anything else it brings would land in another module's.
            foreach (var entry in Directory.EnumerateFileSystemEntries(_unzipPath))
            {
                var name = Path.GetFileName(entry);
                if (_ownedPrefix.Length > 0 && name != _ownedPrefix.TrimEnd('/') && !IsJunkFolder(name))
                {
                    Fail("Full archive [" + _zipPath + "] of " + _genMd5Key + " brings [" + name + "] outside its folder [" + _ownedPrefix.TrimEnd('/') + "]");
                    return;
                }
            }
            if (Directory.Exists(source)) CopyTree(source, stage, skipJunk: true);
            DTGENLog.D("DoCopyFolder unzipPath: " + _unzipPath + " targetPath: " + _moduleFolder);
        }
        else
        {
            var files = _fileInfos!;
            foreach (var add in files.addList ?? [])
            {
                var target = StageTarget(stage, InsideModule(add.path)!);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                ModuleSwitch.CopyDurably(Inside(_unzipPath, add.md5)!, target);
            }
            foreach (var del in files.deleteList ?? [])
            {
                var live = InsideModule(del.path)!;
                if (!_deletes.Contains(live) || _adds.Contains(live) || _patches.Contains(live) || _batchBrings.Contains(live)) continue;
                if (!File.Exists(live) || (File.GetAttributes(live) & FileAttributes.ReadOnly) != 0) continue;
                File.Delete(StageTarget(stage, live));
            }
            foreach (var patch in files.patchList ?? [])
            {
                if ((patch.path ?? string.Empty).Contains("__MACOSX", StringComparison.Ordinal)) continue;
                var target = StageTarget(stage, InsideModule(patch.path)!);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var source = MakePatchFilePathByDiffPath(Inside(_unzipPath, patch.diffMD5)!);
                ModuleSwitch.CopyDurably(source, target);
                DTGENLog.D("DoMergePatchFiles sourceFileName: " + source + ", dstFilePath: " + target);
            }
        }
        if (CheckBundles(stage) is { } damaged)
        {
            Fail(damaged);
            return;
        }
        _staged = true;
    }

    /// <summary>
    /// Null when every bundle that the staged module's manifest lists is there with its listed content hash;
    /// else why not. A damaged or missing bundle fails the try, so the module stays wholly old.
    /// </summary>
    private string? CheckBundles(string stage)
    {
        var folder = Path.Combine(stage, Felt.Formats.Bundles.BundleLayout.Folder);
        var manifest = Felt.Formats.Bundles.BundleLayout.ManifestPath(stage, _platform);
        if (!File.Exists(manifest)) return null;
        IReadOnlyList<Felt.Formats.Bundles.BundleRow> rows;
        try
        {
            rows = Felt.Formats.Bundles.BundleLayout.ReadManifestFile(manifest, out _);
        }
        catch (InvalidDataException e)
        {
            return "Bundle manifest of " + _genMd5Key + " cannot be read: " + e.Message;
        }
        foreach (var row in rows)
        {
            var file = Path.Combine(folder, row.Name);
            if (!File.Exists(file)) return "Bundle [" + row.Name + "] of " + _genMd5Key + " is in its manifest but not in the module";
            if (Felt.Formats.Bundles.BundleLayout.CheckFile(file, row) is { } why) return "Bundle [" + row.Name + "] of " + _genMd5Key + " is damaged: " + why;
        }
        return null;
    }

    /// <summary>Where a live path of the module sits in its staged folder.</summary>
    private string StageTarget(string stage, string live) => Path.Combine(stage, Path.GetRelativePath(_moduleFolder!, live));

    private static bool IsJunkFolder(string name) =>
        name.Contains("__MACOSX", StringComparison.Ordinal) || name.EndsWith(".svn", StringComparison.Ordinal);

    /// <summary>Copies every file under <paramref name="from"/> over <paramref name="to"/>, flushed to disk.</summary>
    private static void CopyTree(string from, string to, bool skipJunk)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            var name = Path.GetFileName(file);
            // A killed write's temporary file is no part of the module.
            if (SafeFile.IsTempName(name)) continue;
            if (skipJunk) DTGENLog.D("Copy File from " + file + " to " + Path.Combine(to, name));
            ModuleSwitch.CopyDurably(file, Path.Combine(to, name));
        }
        foreach (var folder in Directory.GetDirectories(from))
        {
            var name = Path.GetFileName(folder);
            if (skipJunk && IsJunkFolder(name)) continue;
            CopyTree(folder, Path.Combine(to, name), skipJunk);
        }
    }

    private static long FolderSize(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        long size = 0;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories)) size += file.Length;
        return size;
    }

    /// <summary>
    /// Applies this task's tried module on its own: its staged folder is committed and switched in with its
    /// new version. The manager applies a whole batch with one commit instead.
    /// </summary>
    public void DoWork()
    {
        if (!_staged) throw new InvalidOperationException("DoWork of " + _genMd5Key + " before a passed try");
        if (!_isDiff) DTGENMergeManager.Instance.UpdateCoreXFramework(_genMd5Key);
        var versions = new Dictionary<string, string>(DTGENManager.versionMgr.degetns, StringComparer.Ordinal) { [_genMd5Key] = _genMd5 };
        if (DTGENMergeManager.ReleaseBundles([SwitchEntry()])) DTGENMergeManager.Instance.SetBundlesChanged(true);
        bool installed;
        try { installed = ModuleSwitch.Install([SwitchEntry()], versions); }
        finally { AssetBundles.BundleFiles.AfterSwitch(); }
        if (!installed) throw new IOException("DoWork of " + _genMd5Key + ": the switch could not be committed");
        DTGENManager.versionMgr.degetns[_genMd5Key] = _genMd5;
        MergeSuccess();
    }

    /// <summary>The downloaded archive.</summary>
    internal string ZipPath => _zipPath;

    /// <summary>
    /// After the switch: the task's version and statistics are recorded. Its archive is deleted with the
    /// download folder, off the main thread, by the manager.
    /// </summary>
    internal void MergeSuccess()
    {
        DTGENLog.D("MergeSuccess zipPath: " + _zipPath + ", unzipPath: " + _unzipPath + ", genMd5Key: " + _genMd5Key + ", genMd5: " + _genMd5);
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

    /// <summary>
    /// An index path (relative to the module's base folder) as a live path inside the folder the module owns,
    /// or null when it leaves it.
    /// </summary>
    private string? InsideModule(string? relative)
    {
        var target = Inside(_targetPath, relative);
        if (target is null || _ownedPrefix.Length == 0) return target;
        return target.StartsWith(_moduleFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? target : null;
    }

    /// <summary>The file's MD5 in lower-case hex equals <paramref name="md5"/>; a missing file does not.</summary>
    private static bool HasMd5(string file, string? md5)
    {
        if (!File.Exists(file) || md5 is null) return false;
        // Streamed: a whole-file read per check would put every large file on the large-object heap, and the
        // collections that follow stop the main thread too.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        Span<byte> digest = stackalloc byte[16];
        System.Security.Cryptography.MD5.HashData(stream, digest);
        return string.Equals(Convert.ToHexStringLower(digest), md5, StringComparison.Ordinal);
    }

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
