using System.Collections;
using System.Globalization;
using System.Text.Json;
using Framework.Managers;
using XFramework;

namespace Framework.DTGEN;

/// <summary>
/// Merges a downloaded batch of update archives in two phases. The try phase unpacks and checks one
/// archive per frame without touching the live tree; only when every archive passed does the apply phase
/// copy them in (diff archives first, then full ones) and record each module's new version. A failed try
/// removes the batch's downloads and unpacked files and leaves the live tree as it was.
/// </summary>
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
        _tasks[0].TryDoWork();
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

        var keys = new List<string>();
        var values = new List<object?>();
        try
        {
            ApplyInOrder(isDiff: true, keys, values);
            ApplyInOrder(isDiff: false, keys, values);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("OnTryMergeSuccess DoWork error", e);
            MessagerForQuickWrapper.BroadcastLuaFun("DTGEN_MERGE_ALL_FAIL", 0);
            return;
        }
        keys.Add("zipCount");
        values.Add(_totalTaskCount);
        StatisticsManager.Instance.Report(BiPoint.MERGE_ALL_SUCCESS, keys.ToArray(), values.ToArray());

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

    private void ApplyInOrder(bool isDiff, List<string> keys, List<object?> values)
    {
        for (var i = 0; i < _totalTaskCount; i++)
        {
            var task = _tasks[i];
            if (task.GetIsDiff() != isDiff) continue;
            task.DoWork();
            var n = keys.Count;
            keys.Add(string.Format(CultureInfo.InvariantCulture, "zipIndex{0}", n));
            values.Add(task.GetGenMd5Key());
            DTGENLog.D(string.Format(CultureInfo.InvariantCulture,
                isDiff ? "OnTryMergeSuccess index: {0}, isDiff: true, md5Key: {1}" : "OnTryMergeSuccess index: {0}, isDiff: false, md5Key: {1}",
                n, task.GetGenMd5Key()));
        }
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
        _tasks[_trySuccessTaskCount].TryDoWork();
    }

    private void OnTryMergeFail()
    {
        _tryFailTaskCount++;
        DTGENLog.D(string.Format(CultureInfo.InvariantCulture, "OnTryMergeFail _tryFailTaskCount: {0}, _trySuccessTaskCount: {1}, _totalTaskCount: {2}",
            _tryFailTaskCount, _trySuccessTaskCount, _totalTaskCount));
        foreach (var task in _tasks.Values) task.MergeFail();
        Reset();
        Clean();
        MessagerForQuickWrapper.BroadcastLuaFun("DTGEN_MERGE_ALL_FAIL", 0);
    }

    /// <summary>Empties the download and unpack folders and the download table.</summary>
    private static void Clean()
    {
        try
        {
            DTGENFileUtil.CleanDZGenFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DDebug.LogErrorByException("DTGENMergeManager clean", e);
        }
        DTGENDownloadManager.Instance.ResetTasks();
    }
}
