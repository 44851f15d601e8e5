using Framework.Managers;

namespace Framework.DTGEN;

/// <summary>Statistics parameters of the hot update and the one way it reports them.</summary>
public static class DTGENStat
{
    /// <summary>Every report made through <see cref="Report"/> (tests watch the update's statistics here).</summary>
    internal static event Action<int, object?>? Reported;

    /// <summary>Puts the pair into <paramref name="dict"/> (a new map when none is given) and returns the map.</summary>
    public static Dictionary<string, object?> CreateEventParams(string strKey, object? oValue, Dictionary<string, object?>? dict = null)
    {
        dict ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        dict[strKey] = oValue;
        return dict;
    }

    /// <summary>Posts the event to the event log.</summary>
    internal static void Report(int eventId, object? paramsList)
    {
        Reported?.Invoke(eventId, paramsList);
        BiManager.ClickStat(eventId, paramsList);
    }
}
