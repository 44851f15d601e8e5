using System.Numerics;

namespace Felt.Engine.Tweening;

public enum LoopKind : byte
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended (value tweens).</summary>
    Incremental,
}

/// <summary>
/// Something that changes over time once started: a value tween or a sequence. It waits its
/// delay, then plays its duration <see cref="Loops"/> times (−1: forever), eased, on scaled or
/// unscaled time; then it completes (its completion callback runs) and is gone. Killing stops it
/// where it is, without the callback unless asked. A tween whose target object was destroyed
/// stops by itself. A finished tween lets go of its callbacks and setter: whoever still holds it (a
/// script keeps the last move of a piece) does not keep what those captured alive with it, which for a
/// script function is a cycle through the script heap that neither collector can see.
/// </summary>
public abstract class Tween
{
    private Action? _completed, _updated, _killed;

    public object? Id { get; private set; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopKind LoopKind { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public bool Unscaled { get; private set; }
    /// <summary>The engine object the tween works on; when it is destroyed the tween is killed.</summary>
    public EngineObject? Target { get; set; }

    /// <summary>Seconds played since the start, delay included.</summary>
    public float Elapsed { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    /// <summary>Loops done so far.</summary>
    public int CompletedLoops { get; private set; }

    internal bool InSequence;

    public Tween SetId(object? id) { Id = id; return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart) { Loops = loops == 0 ? 1 : loops; LoopKind = kind; return this; }
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween SetTarget(EngineObject? target) { Target = target; return this; }
    public Tween OnComplete(Action? callback) { _completed = callback; return this; }
    public Tween OnUpdate(Action? callback) { _updated = callback; return this; }
    public Tween OnKill(Action? callback) { _killed = callback; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Total seconds from start to completion (infinite for endless loops).</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end (running its completion callback).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Loops >= 0)
        {
            GoTo(FullDuration);
            if (IsComplete) return;
        }
        IsKilled = true;
        Invoke(_killed);
        Release();
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete()
    {
        if (!IsActive || Loops < 0) return;
        GoTo(FullDuration);
    }

    /// <summary>Advances by <paramref name="delta"/> seconds; false once it no longer runs.</summary>
    internal bool Step(float delta)
    {
        if (!IsActive) return false;
        if (Target is not null && !EngineObject.IsAlive(Target))
        {
            IsKilled = true;
            Release();
            return false;
        }
        if (!IsPlaying) return true;
        GoTo(Elapsed + delta);
        return IsActive;
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds from its start (delay included).</summary>
    internal void GoTo(float time)
    {
        Elapsed = MathF.Max(0, time);
        var t = Elapsed - Delay;
        if (t < 0) return;
        var full = Loops < 0 ? float.PositiveInfinity : Duration * Loops;
        var done = t >= full;
        int loop;
        float progress;
        if (Duration <= 0)
        {
            loop = Math.Max(0, Loops - 1);
            progress = 1;
            done = Loops >= 0;
        }
        else if (done)
        {
            loop = Loops - 1;
            progress = 1;
        }
        else
        {
            loop = (int)(t / Duration);
            progress = (t - loop * Duration) / Duration;
        }
        CompletedLoops = done ? Loops : loop;
        var backwards = LoopKind == LoopKind.Yoyo && loop % 2 == 1;
        var p = backwards ? 1 - progress : progress;
        try
        {
            Apply(Easing.Evaluate(Ease, p), p, loop);
            _updated?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            IsKilled = true;
            Release();
            return;
        }
        if (done && !IsComplete)
        {
            IsComplete = true;
            Invoke(_completed);
            // A part of a sequence plays again when the sequence loops: the sequence releases it.
            if (!InSequence) Release();
        }
    }

    /// <summary>Drops the callbacks once the tween has finished for good (killed, or complete outside a sequence).</summary>
    protected internal virtual void Release()
    {
        _completed = _updated = _killed = null;
    }

    /// <summary>Back to the start (a looping sequence replays its parts).</summary>
    internal void Rewind()
    {
        Elapsed = 0;
        IsComplete = false;
        CompletedLoops = 0;
    }

    /// <summary>Shows the state at eased progress <paramref name="eased"/> (raw <paramref name="linear"/>) of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, float linear, int loop);

    private static void Invoke(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}

/// <summary>A tween of one value from a start to an end, written through a setter every step.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    private readonly Func<T, T, float, T> _lerp;
    private bool _started;

    internal ValueTween(Func<T>? getter, T? from, T to, float duration, Action<T> setter, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        From = from ?? default;
        _started = from.HasValue;
        To = to;
        Duration = MathF.Max(0, duration);
        _setter = setter;
        _lerp = lerp;
    }

    public T From { get; private set; }
    public T To { get; private set; }

    protected override void Apply(float eased, float linear, int loop)
    {
        if (!_started)
        {
            // The start value is read when the tween begins, not when it is made.
            From = _getter is null ? default : _getter();
            _started = true;
        }
        // Incremental loops carry on past the end value by one span per loop.
        var t = LoopKind == LoopKind.Incremental ? loop + eased : eased;
        _setter?.Invoke(_lerp(From, To, t));
    }

    protected internal override void Release()
    {
        base.Release();
        _getter = null;
        _setter = null;
    }
}

/// <summary>
/// Tweens, waits and callbacks placed on one timeline: appended one after another, joined to the
/// last one, or inserted at a time. The sequence is one tween: it loops, eases (its own time,
/// linear by default), completes and is killed as a whole, and can carry an id.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<(float Start, Tween? Tween, Action? Callback)> _items = [];
    private float _lastStart;
    private float _playhead = -1f;

    internal TweenSequence() => SetEase(Ease.Linear);

    public TweenSequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = Duration;
        _items.Add((Duration, tween, null));
        Duration += tween.FullDuration;
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the last appended one.</summary>
    public TweenSequence Join(Tween tween)
    {
        Adopt(tween);
        _items.Add((_lastStart, tween, null));
        Duration = MathF.Max(Duration, _lastStart + tween.FullDuration);
        return this;
    }

    public TweenSequence Insert(float at, Tween tween)
    {
        Adopt(tween);
        _items.Add((at, tween, null));
        Duration = MathF.Max(Duration, at + tween.FullDuration);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        Duration += MathF.Max(0, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        _items.Add((Duration, null, callback));
        return this;
    }

    public TweenSequence InsertCallback(float at, Action callback)
    {
        _items.Add((at, null, callback));
        Duration = MathF.Max(Duration, at);
        return this;
    }

    private static void Adopt(Tween tween)
    {
        if (tween.Loops < 0) throw new ArgumentException("a tween that loops forever cannot be part of a sequence", nameof(tween));
        tween.InSequence = true;
        Tweens.Runner?.Remove(tween);
    }

    private int _lastLoop = -1;

    /// <summary>The sequence is over: its parts and callbacks go with it.</summary>
    protected internal override void Release()
    {
        base.Release();
        foreach (var item in _items) item.Tween?.Release();
        _items.Clear();
    }

    protected override void Apply(float eased, float linear, int loop)
    {
        var now = eased * Duration;
        if (loop != _lastLoop)
        {
            // A new loop plays every part again from its start.
            _lastLoop = loop;
            _playhead = -1f;
            foreach (var item in _items) item.Tween?.Rewind();
        }
        for (var i = 0; i < _items.Count; i++)
        {
            var (start, tween, callback) = _items[i];
            if (callback is not null)
            {
                if (start > _playhead && start <= now)
                {
                    try { callback(); }
                    catch (Exception e) { EngineLog.Exception(e); }
                }
                continue;
            }
            if (tween is null || tween.IsKilled || now < start) continue;
            tween.GoTo(MathF.Min(now - start, tween.FullDuration));
        }
        _playhead = MathF.Max(_playhead, now);
    }
}
