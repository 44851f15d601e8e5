using System.Collections;
using System.Globalization;
using System.Text.Json;
using Framework.Managers;
using XFramework;

namespace Framework.DTGEN;

/// <summary>
/// Merges a downloaded batch of update archives in two phases. The try phase unpacks, checks and stages one
/// archive at a time on the update worker without touching the live tree; only when every archive passed is
/// the batch committed (on the worker too) and applied: one frame of renames that switch each module's staged
/// folder in (diff archives first, then full ones) together with the new version map. A failed try or commit
/// removes the batch's downloads, unpacked and staged files and leaves the live tree as it was.
/// </summary>
/// <remarks>
/// The main thread never waits for the disk's heavy work: each try's result, and the commit's, come back
/// through <see cref="DTGENWorker"/>'s main-thread callback, which is where events and statistics are sent.
/// </remarks>
public sealed class DTGENMergeManager : Singleton<DTGENMergeManager>
{
    private readonly Dictionary<int, DTGENMergeTask> _tasks = [];
    private int _totalTaskCount;
    private int _trySuccessTaskCount;
    private int _tryFailTaskCount;
    private readonly List<string> _allMergeAddList = [];
    private readonly List<string> _allMergeDeleteList = [];
    private readonly List<string> _allMergePatchList = [];
    private bool _coreXFramewrokChanged;
    private bool _bundlesChanged;

    // Bumped by every reset, so a next-frame try left over from an ended batch does nothing.
    private int _batch;

    private DTGENMergeManager()
    {
        Messenger.AddListener(DTGENMergeEvents.TryMergeSuccess, OnTryMergeSuccess);
        Messenger.AddListener(DTGENMergeEvents.TryMergeFail, OnTryMergeFail);
    }

    /// <summary>Merges the archives of the download manager's task table, in task-id order.</summary>
    public void MergeTasks()
    {
        BeginBatch();
        var downloads = DTGENDownloadManager.Instance.GetTasks();
        var ids = new List<int>(downloads.Keys);
        ids.Sort();
        foreach (var id in ids)
        {
            var t = downloads[id];
            AddTask(new DTGENMergeTask(t.StrUrl, t.IsDiff, t.SaveFile, t.Md5key, t.IsDiff ? t.DiffDst : t.FileMD5));
        }
        StartBatch();
    }

    /// <summary>Merges archives downloaded earlier, described as {"downloadedZipsInfo": [...]}.</summary>
    public void MergeTasksWithInfo(string info)
    {
        MergeZipsInfo? zips;
        try
        {
            zips = JsonSerializer.Deserialize<MergeZipsInfo>(info);
        }
        catch (Exception e) when (e is JsonException or ArgumentNullException)
        {
            DDebug.LogErrorByException("MergeTasksWithInfo parse error", e);
            MessagerForQuickWrapper.BroadcastLuaFun("DTGEN_MERGE_ALL_FAIL", 0);
            return;
        }
        BeginBatch();
        foreach (var z in zips?.downloadedZipsInfo ?? [])
        {
            if (z is null) continue;
            var isDiff = z.isDiff == 1;
            AddTask(new DTGENMergeTask(z.zipUrl, isDiff, z.zipPath, z.Md5key, isDiff ? z.DiffDst : z.FileMD5));
        }
        StartBatch();
    }

    public bool GetCoreXFrameworkChanged() => _coreXFramewrokChanged;

    public void SetCoreXFrameworkChanged(bool change) => _coreXFramewrokChanged = change;

    /// <summary>
    /// True once a batch switched in a module whose bundles changed (its bundle manifest differs): screens
    /// built from the old bundles hold old assets, so the scripts restart to build them anew.
    /// </summary>
    public bool GetBundlesChanged() => _bundlesChanged;

    public void SetBundlesChanged(bool change) => _bundlesChanged = change;

    public void UpdateCoreXFramework(string genMd5Key)
    {
        if (genMd5Key is "common/XFramework" or "common/Core") _coreXFramewrokChanged = true;
    }

    public void UpdateMergeAddList(string genMd5Key, string targetFilePath)
    {
        UpdateCoreXFramework(genMd5Key);
        _allMergeAddList.Add(targetFilePath);
    }

    public void UpdateMergeDeleteList(string genMd5Key, string targetFilePath)
    {
        UpdateCoreXFramework(genMd5Key);
        _allMergeDeleteList.Add(targetFilePath);
    }

    public void UpdateMergePatchList(string genMd5Key, string targetFilePath)
    {
        UpdateCoreXFramework(genMd5Key);
        _allMergePatchList.Add(targetFilePath);
    }

    public List<string> GetAllMergeAddList() => _allMergeAddList;

    public List<string> GetAllMergeDeleteList() => _allMergeDeleteList;

    public List<string> GetAllMergePatchList() => _allMergePatchList;

    public void Reset()
    {
        _batch++;
        _tasks.Clear();
        _allMergeAddList.Clear();
        _allMergeDeleteList.Clear();
        _allMergePatchList.Clear();
        _totalTaskCount = _trySuccessTaskCount = _tryFailTaskCount = 0;
    }

    private void BeginBatch()
    {
        Reset();
        _coreXFramewrokChanged = false;
        _bundlesChanged = false;
        // A switch an earlier failure left committed is completed, anything else it staged dropped.
        ModuleSwitch.Recover();
        DTGENFileUtil.GetZGENPath();
    }

    private void AddTask(DTGENMergeTask task)
    {
        DTGENLog.D(string.Format(CultureInfo.InvariantCulture, "mergeTask genMd5Key: {0}, genMd5: {1}, isDiff: {2}",
            task.GetGenMd5Key(), task.GenMd5, task.GetIsDiff() ? "True" : "False"));
        _tasks[_tasks.Count] = task;
    }

    private void StartBatch()
    {
        _totalTaskCount = _tasks.Count;
        if (_totalTaskCount < 1)
        {
            DTGENLog.D("MergeTasks count < 1");
            DTGENDownloadManager.Instance.ResetTasks();
            MessagerForQuickWrapper.BroadcastLuaFun("DTGEN_MERGE_ALL_SUCCESS", 0);
            return;
        }
        DTGENFileUtil.CleanZGenFolder();
        DTGENFileUtil.GetZGENPath();
        DTGENLog.D(string.Format(CultureInfo.InvariantCulture, "MergeTasks trySuccessTaskCount: {0}", _trySuccessTaskCount));
        PrepareTry(0);
        TaskManager.CreateTask(OnWorker(_batch, _tasks[0].BeginWork, _tasks[0].WorkDoneCallBack)).Start();
    }

    /// <summary>
    /// Hands the task at <paramref name="index"/> what earlier archives of the batch did to its module folder:
    /// it stages on top of the last one's staged folder, and keeps the files they add or patch.
    /// </summary>
    private void PrepareTry(int index)
    {
        var task = _tasks[index];
        string? baseStage = null;
        for (var i = index - 1; i >= 0 && baseStage is null; i--)
        {
            if (_tasks[i].IsStaged && _tasks[i].ModuleFolder == task.ModuleFolder) baseStage = _tasks[i].StagePath;
        }
        var brings = new HashSet<string>(_allMergeAddList, StringComparer.Ordinal);
        brings.UnionWith(_allMergePatchList);
        task.PrepareTry(baseStage, brings);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the update worker (waiting frame by frame while another job holds it)
    /// and <paramref name="done"/> on the main thread once it has ended, unless the batch ended meanwhile.
    /// </summary>
    private IEnumerator OnWorker(int batch, Action work, Action done)
    {
        var finished = false;
        while (!DTGENWorker.AddWork(work, () => finished = true))
        {
            if (batch != _batch) yield break;
            yield return null;
        }
        while (!finished) yield return null;
        if (batch == _batch) done();
    }

    private void OnTryMergeSuccess()
    {
        _trySuccessTaskCount++;
        DTGENLog.D(string.Format(CultureInfo.InvariantCulture, "OnTryMergeSuccess _trySuccessTaskCount: {0}, _totalTaskCount: {1}",
            _trySuccessTaskCount, _totalTaskCount));
        if (_trySuccessTaskCount < _totalTaskCount)
        {
            TaskManager.CreateTask(TryNextTask(_batch)).Start();
            return;
        }

        // Diff archives first, then full ones, each in index order.
        var order = new List<DTGENMergeTask>(_totalTaskCount);
        for (var i = 0; i < _totalTaskCount; i++) if (_tasks[i].GetIsDiff()) order.Add(_tasks[i]);
        for (var i = 0; i < _totalTaskCount; i++) if (!_tasks[i].GetIsDiff()) order.Add(_tasks[i]);
        // One switch per module folder: archives sharing one built on each other, the last staged holds all.
        var entries = new List<ModuleSwitch.Entry>(order.Count);
        var versions = new Dictionary<string, string>(DTGENManager.versionMgr.degetns, StringComparer.Ordinal);
        foreach (var task in order)
        {
            versions[task.GetGenMd5Key()] = task.GenMd5;
            if (entries.Exists(e => e.Live == task.SwitchEntry().Live)) continue;
            var last = task;
            for (var i = 0; i < _totalTaskCount; i++) if (_tasks[i].ModuleFolder == task.ModuleFolder) last = _tasks[i];
            entries.Add(last.SwitchEntry());
        }
        var committed = false;
        TaskManager.CreateTask(OnWorker(_batch, () => committed = ModuleSwitch.Commit(entries, versions), () => Apply(order, entries, versions, committed))).Start();
    }

    /// <summary>The apply frame: the committed switch (renames only), then the success or failure of the batch.</summary>
    private void Apply(List<DTGENMergeTask> order, List<ModuleSwitch.Entry> entries, Dictionary<string, string> versions, bool committed)
    {
        if (!committed)
        {
            DTGENLog.E("OnTryMergeSuccess DoWork error: the update could not be committed, nothing was changed");
            EndFailed();
            return;
        }
        if (ReleaseBundles(entries)) _bundlesChanged = true;
        try
        {
            ModuleSwitch.Complete(entries);
        }
        catch (Exception e)
        {
            // Committed: the next start completes the switch from the staged folders, so they stay.
            DDebug.LogErrorByException("OnTryMergeSuccess DoWork error", e);
            AssetBundles.BundleFiles.AfterSwitch();
            EndFailed(keepStaged: true);
            return;
        }
        AssetBundles.BundleFiles.AfterSwitch();
        var installed = DTGENManager.versionMgr.degetns;
        var changed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var task in order)
        {
            if (!installed.TryGetValue(task.GetGenMd5Key(), out var before) || before != task.GenMd5) changed.Add(task.GetGenMd5Key());
        }
        foreach (var (key, version) in versions) installed[key] = version;

        var keys = new List<string>();
        var values = new List<object?>();
        foreach (var task in order)
        {
            // A module installed again at the version it had changed nothing: no restart of the scripts for it.
            if (!task.GetIsDiff() && changed.Contains(task.GetGenMd5Key())) UpdateCoreXFramework(task.GetGenMd5Key());
            task.MergeSuccess();
            var n = keys.Count;
            keys.Add(string.Format(CultureInfo.InvariantCulture, "zipIndex{0}", n));
            values.Add(task.GetGenMd5Key());
            DTGENLog.D(string.Format(CultureInfo.InvariantCulture,
                task.GetIsDiff() ? "OnTryMergeSuccess index: {0}, isDiff: true, md5Key: {1}" : "OnTryMergeSuccess index: {0}, isDiff: false, md5Key: {1}",
                n, task.GetGenMd5Key()));
        }
        keys.Add("zipCount");
        values.Add(_totalTaskCount);
        StatisticsManager.Instance.Report(BiPoint.MERGE_ALL_SUCCESS, keys.ToArray(), values.ToArray());

        // Archives outside the download folder (merged from an earlier download) go on a pool thread:
        // deleting 100 MB of files would stall the frame.
        var downloads = Path.GetFullPath(DTGENFileUtil.GetDGENPath()) + Path.DirectorySeparatorChar;
        var stray = order.Select(t => t.ZipPath).Where(p => !Path.GetFullPath(p).StartsWith(downloads, StringComparison.Ordinal)).ToList();
        if (stray.Count > 0) ThreadPool.QueueUserWorkItem(static s => { foreach (var p in s) SafeFile.TryDelete(p); }, stray, preferLocal: false);
        Reset();
        Clean();
        try
        {
            MessagerForQuickWrapper.BroadcastLuaFun("DTGEN_MERGE_ALL_SUCCESS", 0);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("OnTryMergeSuccess Broadcast MergeAllSuccess error", e);
        }
    }

    /// <summary>
    /// Before the switch: the bundles of the modules that carry any are closed so that their next loads read
    /// the switched files. True when a module's bundle manifest changes with the switch.
    /// </summary>
    internal static bool ReleaseBundles(IReadOnlyList<ModuleSwitch.Entry> entries)
    {
        var changed = false;
        var carrying = new List<(string, string)>();
        foreach (var e in entries)
        {
            string live = ModuleSwitch.Full(e.Live), stage = ModuleSwitch.Full(e.Stage);
            if (!AssetBundles.BundleFiles.HasBundles(live) && !AssetBundles.BundleFiles.HasBundles(stage)) continue;
            carrying.Add((live, stage));
            if (!SameManifest(live, stage)) changed = true;
        }
        if (carrying.Count > 0) AssetBundles.BundleFiles.ReleaseModules(carrying);
        return changed;
    }

    private static bool SameManifest(string live, string stage)
    {
        var platform = AssetBundles.Utility.GetPlatformName();
        string a = Felt.Formats.Bundles.BundleLayout.ManifestPath(live, platform), b = Felt.Formats.Bundles.BundleLayout.ManifestPath(stage, platform);
        if (!File.Exists(a) || !File.Exists(b)) return File.Exists(a) == File.Exists(b);
        return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }

    /// <summary>A batch that failed after its tries: its files are removed so the next attempt starts clean.</summary>
    private void EndFailed(bool keepStaged = false)
    {
        Reset();
        Clean(keepStaged);
        MessagerForQuickWrapper.BroadcastLuaFun("DTGEN_MERGE_ALL_FAIL", 0);
    }

    /// <summary>One frame after a passed try: progress to the scripts, then the next try.</summary>
    private IEnumerator TryNextTask(int batch)
    {
        if (batch != _batch) yield break;
        try
        {
            MessagerForQuickWrapper.BroadcastLuaFun("DTGEN_MERGE_PROGRESS", (object)_trySuccessTaskCount, _totalTaskCount);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("DTGEN_MERGE_PROGRESS error", e);
        }
        var task = _tasks[_trySuccessTaskCount];
        PrepareTry(_trySuccessTaskCount);
        var inner = OnWorker(batch, task.BeginWork, task.WorkDoneCallBack);
        while (inner.MoveNext()) yield return inner.Current;
    }

    private void OnTryMergeFail()
    {
        _tryFailTaskCount++;
        DTGENLog.D(string.Format(CultureInfo.InvariantCulture, "OnTryMergeFail _tryFailTaskCount: {0}, _trySuccessTaskCount: {1}, _totalTaskCount: {2}",
            _tryFailTaskCount, _trySuccessTaskCount, _totalTaskCount));
        foreach (var task in _tasks.Values) task.MergeFail();
        EndFailed();
    }

    /// <summary>
    /// Empties the download, unpack and stage folders and the download table. The folders are renamed
    /// aside and deleted off the main thread, so a large batch does not stall the frame.
    /// </summary>
    private static void Clean(bool keepStaged = false)
    {
        var gen = Path.Combine(DTGENManager.TargetPath, DTGENFileUtil.Genpath);
        ModuleSwitch.ThrowAway(Path.Combine(gen, DTGENFileUtil.DGenpath));
        ModuleSwitch.ThrowAway(Path.Combine(gen, DTGENFileUtil.ZGenpath));
        if (!keepStaged) ModuleSwitch.DiscardStaged();
        ModuleSwitch.DeleteInBackground();
        DTGENDownloadManager.Instance.ResetTasks();
    }
}
