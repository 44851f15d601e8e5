using Felt.Engine;

namespace Framework.NetWork.Http;

/// <summary>One address being fetched, with every caller's callbacks in the order they asked.</summary>
public sealed class UnityWebRequestTask(string path, WebFetch request)
{
    public string path { get; } = path;
    public WebFetch request { get; } = request;
    /// <summary>Gets the finished request, or none when it failed.</summary>
    public Action<WebFetch?>? onFinishAction { get; set; }
    /// <summary>Gets the running request once per frame.</summary>
    public Action<WebFetch>? onProcessingAction { get; set; }
}

/// <summary>
/// Runs the plain downloads of <see cref="WebRequest"/>: callers of one address share one request,
/// results come back on the main thread, and the per-frame step is switched off while nothing runs.
/// </summary>
public sealed class UnityWebRequestProcessor : DontDestroyMonoSingleton<UnityWebRequestProcessor>
{
    private readonly Dictionary<string, UnityWebRequestTask> downloadTaskMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UnityWebRequestTask> downloadTaskMapToAdd = new(StringComparer.Ordinal);
    private readonly List<UnityWebRequestTask> _finished = [];

    /// <summary>Addresses being fetched now.</summary>
    public int RunningCount => downloadTaskMap.Count;

    /// <summary>Addresses waiting for the next frame to start.</summary>
    public int WaitingCount
    {
        get { lock (downloadTaskMapToAdd) return downloadTaskMapToAdd.Count; }
    }

    protected override void OnCreated() => Enabled = false;

    /// <summary>The body's bytes, or none on failure. An empty address answers none at once.</summary>
    public void GetBytes(string path, Action<byte[]?>? onFinishAction, Action<WebFetch>? onProcessingAction, float timeout) =>
        Get(path, onFinishAction, static r => r.Bytes, onProcessingAction, timeout, nameof(GetBytes));

    /// <summary>The body as UTF-8 text, or none on failure. An empty address answers none at once.</summary>
    public void GetText(string path, Action<string?>? onFinishAction, Action<WebFetch>? onProcessingAction, float timeout) =>
        Get(path, onFinishAction, static r => r.Text, onProcessingAction, timeout, nameof(GetText));

    private void Get<T>(string path, Action<T?>? onFinishAction, Func<WebFetch, T?> result, Action<WebFetch>? onProcessingAction, float timeout, string operation)
        where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            try { onFinishAction?.Invoke(null); }
            catch (Exception e) { DDebug.LogErrorByException(operation, e); }
            return;
        }
        CreateTaskToAdd(path, request =>
        {
            try { onFinishAction?.Invoke(request is { IsDone: true } ? result(request) : null); }
            catch (Exception e) { DDebug.LogErrorByException(nameof(CreateTaskToAdd), e); }
        }, onProcessingAction, timeout);
    }

    /// <summary>
    /// Queues a request for the next frame, or joins the one already queued for the address (which
    /// then takes this time-out). Main thread: it switches the per-frame step on.
    /// </summary>
    private void CreateTaskToAdd(string path, Action<WebFetch?> onFinishAction, Action<WebFetch>? onProcessingAction, float timeout)
    {
        lock (downloadTaskMapToAdd)
        {
            if (downloadTaskMapToAdd.TryGetValue(path, out var waiting))
            {
                waiting.onFinishAction += onFinishAction;
                waiting.onProcessingAction += onProcessingAction;
                waiting.request.TimeoutSeconds = timeout;
            }
            else
            {
                downloadTaskMapToAdd.Add(path, new UnityWebRequestTask(path, new WebFetch(path) { TimeoutSeconds = timeout })
                {
                    onFinishAction = onFinishAction,
                    onProcessingAction = onProcessingAction,
                });
            }
        }
        Enabled = true;
    }

    protected override void OnUpdate()
    {
        StartWaitingTasks();

        foreach (var task in downloadTaskMap.Values)
        {
            var request = task.request;
            if (request.HasFailed)
            {
                Finish(task, null);
            }
            else if (request.IsDone)
            {
                Finish(task, request);
            }
            else if (task.onProcessingAction is { } processing)
            {
                try { processing(request); }
                catch (Exception e) { DDebug.LogErrorByException("onProcessingAction", e); }
            }
        }

        for (var i = _finished.Count - 1; i >= 0; i--)
        {
            var task = _finished[i];
            downloadTaskMap.Remove(task.path);
            task.request.Dispose();
        }
        _finished.Clear();

        lock (downloadTaskMapToAdd)
        {
            if (downloadTaskMap.Count == 0 && downloadTaskMapToAdd.Count == 0) Enabled = false;
        }
    }

    private void StartWaitingTasks()
    {
        lock (downloadTaskMapToAdd)
        {
            if (downloadTaskMapToAdd.Count == 0) return;
            foreach (var waiting in downloadTaskMapToAdd.Values)
            {
                if (downloadTaskMap.TryGetValue(waiting.path, out var running))
                {
                    running.onFinishAction += waiting.onFinishAction;
                    running.onProcessingAction += waiting.onProcessingAction;
                    waiting.request.Dispose();
                }
                else
                {
                    downloadTaskMap.Add(waiting.path, waiting);
                    waiting.request.Send();
                }
            }
            downloadTaskMapToAdd.Clear();
        }
    }

    private void Finish(UnityWebRequestTask task, WebFetch? result)
    {
        try { task.onFinishAction?.Invoke(result); }
        catch (Exception e) { DDebug.LogErrorByException("onFinishAction", e); }
        _finished.Add(task);
    }
}
