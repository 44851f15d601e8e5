namespace Felt.Engine;

/// <summary>Resumes routines in the routine phase and at the end of the frame.</summary>
internal sealed class RoutineScheduler(FrameTime time)
{
    private List<Routine> _waiting = new(64);
    private List<Routine> _endOfFrame = new(16);
    private List<Routine> _endOfFrameSpare = new(16);

    public int Count => _waiting.Count + _endOfFrame.Count;

    public void Start(Routine routine)
    {
        if (routine.Step(time)) Park(routine);
    }

    private void Park(Routine routine)
    {
        if (routine.Waiting == Routine.WaitKind.EndOfFrame) _endOfFrame.Add(routine);
        else _waiting.Add(routine);
    }

    /// <summary>Routine phase: resumes every routine whose pause is over.</summary>
    public void RunRoutinePhase()
    {
        var list = _waiting;
        var n = list.Count;
        var w = 0;
        for (var i = 0; i < n; i++)
        {
            var r = list[i];
            if (r.IsDone) continue;
            if (r.Stopped) { r.Finish(); continue; }
            if (!r.ReadyToResume(time)) { list[w++] = r; continue; }
            r.WaitRoutine = null;
            r.WaitRequest = null;
            if (!r.Step(time)) continue;
            if (r.Waiting == Routine.WaitKind.EndOfFrame) _endOfFrame.Add(r);
            else list[w++] = r;
        }
        // Routines started during this phase were appended past n; slide them down.
        for (var i = n; i < list.Count; i++) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>After rendering: resumes the routines that wait for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var current = _endOfFrame;
        _endOfFrame = _endOfFrameSpare;
        foreach (var r in current)
        {
            if (r.IsDone) continue;
            if (r.Stopped) { r.Finish(); continue; }
            if (r.Step(time)) Park(r);
        }
        current.Clear();
        _endOfFrameSpare = current;
    }

    public void Clear()
    {
        foreach (var r in _waiting) r.Finish();
        foreach (var r in _endOfFrame) r.Finish();
        _waiting.Clear();
        _endOfFrame.Clear();
    }
}
