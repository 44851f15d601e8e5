using System.Collections;

namespace Felt.Engine;

/// <summary>
/// A resumable task owned by a behaviour. Yielding another enumerator runs it nested (its pauses
/// are honoured, then the outer one continues); yielding a <see cref="Routine"/> waits for it to end.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind : byte { None, NextFrame, EndOfFrame, GameTime, RealTime, Routine, Request }

    // Frame times are float sums; without slack a wait of exactly n frames could take n + 1.
    private const double TimeTolerance = 1e-6;

    private IEnumerator[] _stack = new IEnumerator[4];
    private int _depth;

    internal WaitKind Waiting;
    internal double ResumeAt;
    internal Routine? WaitRoutine;
    internal AsyncRequest? WaitRequest;
    internal int SteppedFrame;
    internal bool Stopped;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack[_depth++] = body;
    }

    public Behaviour Owner { get; }

    /// <summary>Ended by running out, by a stop, or by an exception.</summary>
    public bool IsDone { get; private set; }

    internal void Stop() => Stopped = true;

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Waiting = WaitKind.None;
        WaitRoutine = null;
        WaitRequest = null;
        Array.Clear(_stack, 0, _depth);
        _depth = 0;
        Owner.ForgetRoutine(this);
    }

    /// <summary>Runs until the next pause. Returns false when the routine has ended.</summary>
    internal bool Step(FrameTime time)
    {
        SteppedFrame = time.FrameCount;
        while (true)
        {
            if (Stopped) { Finish(); return false; }
            var top = _stack[_depth - 1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e, Owner);
                Finish();
                return false;
            }
            // Stopped from inside this step: the step ran to its pause, now end.
            if (Stopped) { Finish(); return false; }
            if (!more)
            {
                _stack[--_depth] = null!;
                if (_depth == 0) { Finish(); return false; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Waiting = WaitKind.NextFrame;
                    return true;
                case WaitGameSeconds g:
                    Waiting = WaitKind.GameTime;
                    ResumeAt = time.Time + g.Seconds;
                    return true;
                case WaitRealSeconds r:
                    Waiting = WaitKind.RealTime;
                    ResumeAt = time.RealTimeSinceStartup + r.Seconds;
                    return true;
                case Wait w:
                    Waiting = ReferenceEquals(w, Wait.EndOfFrame) ? WaitKind.EndOfFrame : WaitKind.NextFrame;
                    return true;
                case Routine other:
                    Waiting = WaitKind.Routine;
                    WaitRoutine = other;
                    return true;
                case AsyncRequest request:
                    Waiting = WaitKind.Request;
                    WaitRequest = request;
                    return true;
                case IEnumerator nested:
                    if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
                    _stack[_depth++] = nested;
                    continue;
                default:
                    Waiting = WaitKind.NextFrame;
                    return true;
            }
        }
    }

    /// <summary>Whether the pause this routine is in is over (checked in the routine phase).</summary>
    internal bool ReadyToResume(FrameTime time) => Waiting switch
    {
        WaitKind.NextFrame => SteppedFrame < time.FrameCount,
        WaitKind.GameTime => SteppedFrame < time.FrameCount && time.Time >= ResumeAt - TimeTolerance,
        WaitKind.RealTime => SteppedFrame < time.FrameCount && time.RealTimeSinceStartup >= ResumeAt - TimeTolerance,
        WaitKind.Routine => WaitRoutine is null || WaitRoutine.IsDone || WaitRoutine.Stopped,
        WaitKind.Request => WaitRequest is null || WaitRequest.IsDone,
        _ => false,
    };
}
