namespace Felt.Engine;

/// <summary>
/// Background work of the loaders. Jobs run on worker threads, at most <see cref="Workers"/> at a
/// time, highest request priority first; their results are handed back on the main thread at the
/// start of a frame, in the order the jobs finished. Workers only read files and decode bytes.
/// </summary>
internal sealed class LoadQueue : WorldService
{
    public const int Workers = 2;

    private sealed class Job(AsyncRequest? owner, Func<object?> work, Action<object?, Exception?> finish, long sequence)
    {
        public readonly AsyncRequest? Owner = owner;
        public readonly Func<object?> Work = work;
        public readonly Action<object?, Exception?> Finish = finish;
        public readonly long Sequence = sequence;
        public object? Result;
        public Exception? Error;
        public volatile bool Done;
    }

    private readonly List<Job> _pending = [];
    private readonly List<Job> _running = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Job> _finished = new();
    private long _sequence;
    private bool _disposed;

    /// <summary>Runs <paramref name="work"/> on a worker, then <paramref name="finish"/> on the main thread.</summary>
    public void Enqueue(AsyncRequest? owner, Func<object?> work, Action<object?, Exception?> finish)
    {
        _pending.Add(new Job(owner, work, finish, _sequence++));
        StartMore();
    }

    /// <summary>
    /// Hands a result that work outside the queue produced (a download) to <paramref name="finish"/> on the main
    /// thread at the next frame start, with the queue's own results; callable from any thread, takes no worker.
    /// </summary>
    public void Deliver(Action<object?, Exception?> finish, object? result, Exception? error) =>
        _finished.Enqueue(new Job(null, static () => null, finish, -1) { Result = result, Error = error, Done = true });

    /// <summary>Main-thread-only work to do at the next frame start (keeps completions across frames).</summary>
    public void Later(Action action) => Enqueue(null, static () => null, (_, _) => action());

    public int Outstanding => _pending.Count + _running.Count;

    public override void OnFrameStart()
    {
        while (_finished.TryDequeue(out var job))
        {
            _running.Remove(job);
            try { job.Finish(job.Result, job.Error); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        StartMore();
    }

    private void StartMore()
    {
        while (!_disposed && _running.Count < Workers && _pending.Count > 0)
        {
            var best = 0;
            for (var i = 1; i < _pending.Count; i++)
            {
                var a = _pending[i];
                var b = _pending[best];
                var pa = a.Owner?.Priority ?? 0;
                var pb = b.Owner?.Priority ?? 0;
                if (pa > pb || (pa == pb && a.Sequence < b.Sequence)) best = i;
            }
            var job = _pending[best];
            _pending.RemoveAt(best);
            _running.Add(job);
            ThreadPool.UnsafeQueueUserWorkItem(static state =>
            {
                var (queue, j) = ((LoadQueue, Job))state!;
                try { j.Result = j.Work(); }
                catch (Exception e) { j.Error = e; }
                j.Done = true;
                queue._finished.Enqueue(j);
            }, (this, job));
        }
    }

    public override void Dispose()
    {
        _disposed = true;
        _pending.Clear();
    }
}
