using Felt.Engine;

namespace Framework.DTGEN;

/// <summary>
/// A single background job: <see cref="AddWork"/> runs the work on the thread "DTGENWorkThread" and, once
/// it has ended, its callback on the main thread. A job offered while another runs is dropped.
/// </summary>
public static class DTGENWorker
{
    public const string ObjectName = "DTGENThread";
    public const string ThreadName = "DTGENWorkThread";

    private static Runner? _runner;

    /// <summary>False when a job is still running (the new one is dropped).</summary>
    public static bool AddWork(Action work, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(work);
        Init();
        return _runner!.Start(work, callback);
    }

    /// <summary>Forgets the component (tests: a new world).</summary>
    internal static void ResetForTests() => _runner = null;

    /// <summary>Makes the worker's kept-alive object when missing.</summary>
    public static void Init()
    {
        if (_runner) return;
        var holder = new SceneObject(ObjectName);
        holder.KeepAlive();
        _runner = holder.AddComponent<Runner>();
        DDebug.Log("CreateDTGENThread Run!");
    }

    /// <summary>True while a job's thread has not been collected by the main thread.</summary>
    public static bool IsBusy => _runner && _runner!.IsBusy;

    /// <summary>Watches the job's thread every frame and runs its callback once the thread has ended.</summary>
    public sealed class Runner : Behaviour
    {
        private Thread? _thread;
        private Action? _callback;

        internal bool IsBusy => _thread is not null;

        internal bool Start(Action work, Action? callback)
        {
            if (_thread is not null) return false;
            _callback = callback;
            _thread = new Thread(() => Run(work)) { IsBackground = true, Name = ThreadName };
            _thread.Start();
            return true;
        }

        // A failing job must not take the process down; its callback still runs.
        private static void Run(Action work)
        {
            try { work(); }
            catch (Exception e) { DTGENLog.E("DTGENWorker work failed: " + e); }
        }

        protected override void OnUpdate()
        {
            if (_thread is null || _thread.IsAlive) return;
            DDebug.Log("Work Thead Done!");
            var callback = _callback;
            _thread = null;
            _callback = null;
            callback?.Invoke();
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_runner, this)) _runner = null;
        }
    }
}
