namespace Felt.Engine;

/// <summary>
/// What a routine yields to pause. A yielded null waits for the next frame. Wait objects hold no
/// state of their own, so one instance may be shared by any number of routines at once.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume in the next frame's routine phase (same as yielding null).</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume at the end of this frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    private sealed class NextFrameWait : Wait;
    private sealed class EndOfFrameWait : Wait;
}

/// <summary>Resume once this many seconds of scaled game time have passed.</summary>
public sealed class WaitGameSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once this many seconds of real (unscaled) time have passed.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// An operation that finishes later (a load, a request). Routines that yield it resume once it is
/// done; <see cref="Completed"/> fires on the main thread when it finishes, or at once for a
/// handler added after that.
/// </summary>
public abstract class AsyncRequest : System.Collections.IEnumerator
{
    private Action<AsyncRequest>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Higher runs first where requests compete.</summary>
    public int Priority { get; set; }

    public event Action<AsyncRequest> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the request done and runs the completion handlers. Main thread only.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<AsyncRequest>)d)(this); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    // Enumerator view for code that steps operations by hand: "advance" is true while not done.
    object? System.Collections.IEnumerator.Current => null;
    bool System.Collections.IEnumerator.MoveNext() => !IsDone;
    void System.Collections.IEnumerator.Reset() { }
}
