/*
 * Loads bundle files in the background and reports each one through callbacks from the component's
 * update. LoadFromFileAsync starts the load and stages a task in taskMapToAdd; OnUpdate merges
 * staged tasks into taskMap, polls them, calls back and removes those that are done. A request
 * switches updates on, and they go off again once both maps are empty.
 */
using Felt.Engine;
using Framework;

namespace GameManager;

/// <summary>One file load per bundle path; a second request before the load starts only takes over the callbacks.</summary>
public sealed class AssetBundleDownloader : DontDestroyMonoSingleton<AssetBundleDownloader>
{
    public sealed class AssetBundleTask
    {
        public string path = string.Empty;
        public BundleLoadRequest? request;
        public Action<Bundle?>? onFinishAction;
        public Action<BundleLoadRequest>? onProcessingAction;
    }

    private readonly Dictionary<string, AssetBundleTask> taskMap = new();
    /// <summary>
    /// Kept apart from taskMap because a callback may request another load while OnUpdate
    /// enumerates taskMap, and adding an entry there would break the enumeration.
    /// </summary>
    private readonly Dictionary<string, AssetBundleTask> taskMapToAdd = new();
    private readonly List<string> _finished = [];

    protected override void OnCreated() => Enabled = false;

    public static bool CheckPath(string? path) => !string.IsNullOrEmpty(path);

    public void LoadFromFileAsync(string? path, Action<Bundle?>? onFinishAction, Action<BundleLoadRequest>? onProcessingAction)
    {
        if (!CheckPath(path))
        {
            try { onFinishAction?.Invoke(null); }
            catch (Exception e) { DDebug.LogErrorByException("LoadFromFileAsync", e); }
            return;
        }
        lock (taskMapToAdd)
        {
            if (taskMapToAdd.TryGetValue(path!, out var pending))
            {
                // The newer callbacks replace the staged ones, so the earlier caller's are not
                // called; the load already begun is kept.
                pending.onFinishAction = onFinishAction;
                pending.onProcessingAction = onProcessingAction;
            }
            else
            {
                taskMapToAdd[path!] = new AssetBundleTask
                {
                    path = path!,
                    request = taskMap.ContainsKey(path!) ? null : Bundles.LoadFileAsync(path!),
                    onFinishAction = onFinishAction,
                    onProcessingAction = onProcessingAction,
                };
            }
        }
        Enabled = true;
    }

    protected override void OnUpdate()
    {
        lock (taskMapToAdd)
        {
            foreach (var (path, task) in taskMapToAdd)
            {
                if (taskMap.TryGetValue(path, out var running))
                {
                    // The running task keeps its request and takes the newer callbacks; the staged
                    // task, made without a request, is dropped.
                    running.onFinishAction = task.onFinishAction;
                    running.onProcessingAction = task.onProcessingAction;
                }
                else taskMap[path] = task;
            }
            taskMapToAdd.Clear();
        }
        _finished.Clear();
        foreach (var (path, task) in taskMap)
        {
            try
            {
                if (task.request is null || task.request.IsDone)
                {
                    // Recorded before the callback runs, so a task whose callback throws is still
                    // removed and not called again.
                    _finished.Add(path);
                    task.onFinishAction?.Invoke(task.request?.Bundle);
                }
                else task.onProcessingAction?.Invoke(task.request);
            }
            catch (Exception e) { DDebug.LogErrorByException("Update", e); }
        }
        foreach (var path in _finished) taskMap.Remove(path);
        if (taskMap.Count == 0)
        {
            // A callback in the loop above may have staged a new request, which would be left
            // waiting if updates stopped now.
            lock (taskMapToAdd)
                if (taskMapToAdd.Count == 0) Enabled = false;
        }
    }
}
