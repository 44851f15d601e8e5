/*
 * Keeps one dictionary of waits for game time and one for real time, filled on first request and
 * never emptied.
 */
using Felt.Engine;

namespace Felmora;

/// <summary>Shared wait objects for routines, one per duration, so that waiting allocates nothing.</summary>
public sealed class WaitForTimeMgr
{
    private static WaitForTimeMgr? _instance;
    private readonly Dictionary<float, WaitGameSeconds> _seconds = [];
    private readonly Dictionary<float, WaitRealSeconds> _realSeconds = [];

    public static WaitForTimeMgr Instance => _instance ??= new WaitForTimeMgr();

    /// <summary>
    /// The exact float is the key, so durations computed afresh on each call add an entry for each
    /// distinct value.
    /// </summary>
    public Wait GetWaitForSeconds(float time)
    {
        if (!_seconds.TryGetValue(time, out var w)) _seconds[time] = w = new WaitGameSeconds(time);
        return w;
    }

    public Wait GetWaitForSecondsRealtime(float time)
    {
        if (!_realSeconds.TryGetValue(time, out var w)) _realSeconds[time] = w = new WaitRealSeconds(time);
        return w;
    }

    public Wait GetWaitForEndOfFrame() => Wait.EndOfFrame;
}
