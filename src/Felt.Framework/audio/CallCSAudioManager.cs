using System.Collections;
using System.Globalization;
using System.Text.Json;
using NLua;

namespace Framework.Managers.AudioManagers;

/// <summary>
/// What scripts call for sound: a stateless entry that logs each call (while the debug log is open),
/// turns the script's mode into an <see cref="AudioPlayMode"/> (2 Loop, 1 OneShot, anything else None)
/// and its resInfo table into a map, and forwards to <see cref="AudioManager.Instance"/>.
/// </summary>
public sealed class CallCSAudioManager
{
    public AudioManager? GetCSAudioManager() => AudioManager.Instance;

    public float Play(string? name, float volume, float time, object? mode)
    {
        if (Framework.DebugLog.Log.IsOpenLog()) Framework.DebugLog.Log.D("CallCSAudioManager Play name: " + name);
        return AudioManager.Instance?.Play(name, volume, time, Mode(mode)) ?? 0f;
    }

    public float Play(string? clipName, object? resInfo, float volume, float time, object? mode)
    {
        var map = Map(resInfo);
        var playMode = Mode(mode);
        if (Framework.DebugLog.Log.IsOpenLog())
        {
            Framework.DebugLog.Log.D(string.Format(CultureInfo.InvariantCulture, "CallCSAudioManager Play clipName: {0}, resInfoStr: {1}, volume: {2},", clipName, Json(map), volume)
                + string.Format(CultureInfo.InvariantCulture, " time: {0}, apMode: {1}", time, playMode));
        }
        return AudioManager.Instance?.Play(clipName, map, volume, time, playMode) ?? 0f;
    }

    public void PlayBGM(string? clipName, object? resInfo, float volume)
    {
        var map = Map(resInfo);
        if (Framework.DebugLog.Log.IsOpenLog()) Framework.DebugLog.Log.D("CallCSAudioManager PlayBGM clipName: " + clipName + ", resInfoStr: " + Json(map));
        AudioManager.Instance?.PlayBGM(clipName, map, volume);
    }

    public bool IsPlaying(string? clipName, object? resInfo)
    {
        var map = Map(resInfo);
        if (Framework.DebugLog.Log.IsOpenLog()) Framework.DebugLog.Log.D("CallCSAudioManager IsPlaying clipName: " + clipName + ", resInfoStr: " + Json(map));
        return AudioManager.Instance?.IsPlaying(clipName, map) ?? false;
    }

    public void Stop(string? clipName, object? resInfo)
    {
        var map = Map(resInfo);
        if (Framework.DebugLog.Log.IsOpenLog()) Framework.DebugLog.Log.D("CallCSAudioManager Stop clipName: " + clipName + ", resInfoStr: " + Json(map));
        AudioManager.Instance?.Stop(clipName, map);
    }

    public void Pause(string? clipName, object? resInfo)
    {
        var map = Map(resInfo);
        if (Framework.DebugLog.Log.IsOpenLog()) Framework.DebugLog.Log.D("CallCSAudioManager Pause clipName: " + clipName + ", resInfoStr: " + Json(map));
        AudioManager.Instance?.Pause(clipName, map);
    }

    /// <summary>2 stays Loop, 1 stays OneShot, every other value (and anything that is not a number) is None.</summary>
    internal static AudioPlayMode Mode(object? mode)
    {
        long value = mode switch
        {
            AudioPlayMode m => (long)m,
            long l => l,
            int i => i,
            double d when double.IsFinite(d) && d == Math.Floor(d) => (long)d,
            float f when float.IsFinite(f) && f == MathF.Floor(f) => (long)f,
            _ => 0,
        };
        return value switch
        {
            2 => AudioPlayMode.Loop,
            1 => AudioPlayMode.OneShot,
            _ => AudioPlayMode.None,
        };
    }

    /// <summary>A script table or a map of text to text; none for anything else.</summary>
    internal static Dictionary<string, string>? Map(object? resInfo)
    {
        IDictionaryEnumerator entries;
        switch (resInfo)
        {
            case IDictionary<string, string> typed:
                return typed.Count == 0 ? null : new Dictionary<string, string>(typed, StringComparer.Ordinal);
            case LuaTable table:
                entries = table.GetEnumerator();
                break;
            case IDictionary untyped:
                entries = untyped.GetEnumerator();
                break;
            default:
                return null;
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        while (entries.MoveNext())
        {
            if (entries.Key is string key && entries.Value is not null)
                map[key] = Convert.ToString(entries.Value, CultureInfo.InvariantCulture) ?? string.Empty;
        }
        return map;
    }

    /// <summary>resInfo as the log shows it: JSON, or empty for a missing or empty map.</summary>
    private static string Json(Dictionary<string, string>? map) =>
        map is null || map.Count == 0 ? string.Empty : JsonSerializer.Serialize(map);
}
