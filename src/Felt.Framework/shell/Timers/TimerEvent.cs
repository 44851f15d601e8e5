using System.Collections.Concurrent;
using Felt.Engine;

namespace Framework;

/// <summary>
/// Delayed and repeating callbacks counted down in game time, advanced once per frame by the
/// shell. At most one timer per callback. Requests from other threads are handed to the main
/// thread and applied at the start of the next pass. A callback that throws is logged and
/// rescheduled as if it had returned.
/// </summary>
public static class TimerEvent
{
    private static readonly List<float> timer_Timer = [];
    private static readonly List<float> timer_Time = [];
    private static readonly List<Action> eventList = [];
    private static readonly List<bool> isRepeat = [];
    // Pass stamp per timer: lets a pass advance each timer once while callbacks add and remove.
    private static readonly List<int> passStamp = [];
    private static readonly ConcurrentQueue<(bool Add, Action Callback, float Time, bool Repeat)> FromOtherThreads = new();
    private static int _pass;
    private static int _changes;

    public static int Count => eventList.Count;

    public static void Add(float time, Action callback, bool isrepeat)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!EngineLog.IsMainThread)
        {
            FromOtherThreads.Enqueue((true, callback, time, isrepeat));
            return;
        }
        if (eventList.Contains(callback)) return;
        timer_Timer.Add(time);
        timer_Time.Add(time);
        eventList.Add(callback);
        isRepeat.Add(isrepeat);
        passStamp.Add(0);
        _changes++;
    }

    public static void remove(Action callback)
    {
        if (callback is null) return;
        if (!EngineLog.IsMainThread)
        {
            FromOtherThreads.Enqueue((false, callback, 0f, false));
            return;
        }
        for (var i = eventList.Count - 1; i >= 0; i--)
        {
            if (eventList[i] == callback) RemoveAt(i);
        }
    }

    /// <summary>One pass: every timer, including those added during the pass, is advanced once.</summary>
    public static void Update()
    {
        while (FromOtherThreads.TryDequeue(out var req))
        {
            if (req.Add) Add(req.Time, req.Callback, req.Repeat);
            else remove(req.Callback);
        }
        if (eventList.Count == 0) return;
        var pass = ++_pass;
        var delta = GameTime.DeltaTime;
        var i = 0;
        while (i < eventList.Count)
        {
            if (passStamp[i] == pass) { i++; continue; }
            passStamp[i] = pass;
            timer_Time[i] -= delta;
            if (timer_Time[i] > 0f) { i++; continue; }
            var callback = eventList[i];
            var before = _changes;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // A failing callback is treated as one that ran: a one-shot timer goes, a repeating one
                // waits its period again, and the timers behind it still run in this pass.
                DDebug.LogErrorByException("TimerEvent callback error", e);
            }
            if (_changes != before)
            {
                // The lists moved under us: find this timer again, if the callback kept it.
                var at = IndexOfStamped(callback, pass);
                if (at >= 0) Reschedule(at);
                i = 0;
                continue;
            }
            Reschedule(i);
            if (i < eventList.Count && eventList[i] == callback) i++;
        }
    }

    private static void Reschedule(int i)
    {
        if (isRepeat[i]) timer_Time[i] = timer_Timer[i];
        else RemoveAt(i);
    }

    private static int IndexOfStamped(Action callback, int pass)
    {
        for (var i = 0; i < eventList.Count; i++)
        {
            if (eventList[i] == callback && passStamp[i] == pass) return i;
        }
        return -1;
    }

    private static void RemoveAt(int i)
    {
        timer_Timer.RemoveAt(i);
        timer_Time.RemoveAt(i);
        eventList.RemoveAt(i);
        isRepeat.RemoveAt(i);
        passStamp.RemoveAt(i);
        _changes++;
    }

    /// <summary>Drops every timer, requests from other threads included (teardown at quit; tests).</summary>
    internal static void Clear()
    {
        while (eventList.Count > 0) RemoveAt(eventList.Count - 1);
        while (FromOtherThreads.TryDequeue(out _)) { }
    }
}
