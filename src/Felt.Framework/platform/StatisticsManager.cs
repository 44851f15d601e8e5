using System.Globalization;

namespace Framework.Managers;

/// <summary>
/// The single entry that routes statistics events to their channels: the analytics agent
/// (<see cref="GAManager"/>), the event log (<see cref="BiManager"/>) and the attribution SDK.
/// </summary>
public sealed class StatisticsManager : Singleton<StatisticsManager>
{
    public const string AbTestEvent = "ABTest";
    public const int AbTestDefaultGameId = 7777;

    private readonly List<object> _biParams = [];

    private StatisticsManager()
    {
    }

    /// <summary>Analytics agent: the event id as decimal text, no parameters of its own.</summary>
    public void Report(int biPoint) => GAManager.trackEvent(Id(biPoint), null, null);

    public void Report(int biPoint, string key, object? val) => GaReport(biPoint, key, val);

    public void GaReport(int biPoint, string key, object? val) =>
        GAManager.trackEvent(Id(biPoint), [key], [Text(val)]);

    public void Report(int biPoint, string key1, object? val1, string key2, object? val2) =>
        GAManager.trackEvent(Id(biPoint), [key1, key2], [Text(val1), Text(val2)]);

    /// <summary>Parallel arrays; the values are turned into text.</summary>
    public void Report(int biPoint, string[]? keys, object?[]? vals) => GaReport(Id(biPoint), keys, vals);

    public void GaReport(string gaEvent, string[]? keys, object?[]? vals) => GAManager.trackEvent(gaEvent, keys, Texts(vals));

    /// <summary>Event log only, with the value as the record's first parameter.</summary>
    public void ReportOnlyBi(int biPoint, object? val)
    {
        InitValue(ref val);
        lock (_biParams)
        {
            _biParams.Clear();
            _biParams.Add(val!);
            BiManager.ClickStat(biPoint, _biParams);
        }
    }

    /// <summary>The attribution device id to the event log, then to the analytics agent.</summary>
    public void ReportAf(int biPoint, object? val)
    {
        BiManager.SendAFData(biPoint, val);
        GaReportAf("af_report", "af_device_id", val);
    }

    /// <summary>Analytics agent with the value and the device's total memory.</summary>
    public void GaReportAf(string eventId, string key, object? val) =>
        GAManager.trackEvent(eventId, [key, "memory"],
            [Text(val), MemoryManager.TotalMemory.ToString("0.00", CultureInfo.InvariantCulture)]);

    public void Report4AbTest(string? fileDir, string? abName, int configGameId)
    {
        if (string.IsNullOrEmpty(fileDir)) return;
        var gameId = configGameId == 0 ? AbTestDefaultGameId : configGameId;
        GAManager.trackEvent(AbTestEvent, ["abModule", "abName", "gameId"],
            [fileDir, abName ?? string.Empty, gameId.ToString(CultureInfo.InvariantCulture)]);
    }

    /// <summary>Replaces an absent value by empty text.</summary>
    public static void InitValue(ref object? val) => val ??= string.Empty;

    private static string Id(int biPoint) => biPoint.ToString(CultureInfo.InvariantCulture);

    internal static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    private static string[]? Texts(object?[]? vals)
    {
        if (vals is null) return null;
        var texts = new string[vals.Length];
        for (var i = 0; i < vals.Length; i++) texts[i] = Text(vals[i]);
        return texts;
    }
}
