using System.Globalization;

namespace Framework.Managers;

/// <summary>
/// The single entry that routes statistics events to their channels. So far only the plain report
/// to the analytics agent that start-up makes; the other forms and channels come with the
/// analytics work.
/// </summary>
public sealed class StatisticsManager : Singleton<StatisticsManager>
{
    private StatisticsManager()
    {
    }

    /// <summary>Analytics agent: the event id as decimal text, no parameters of its own.</summary>
    public void Report(int biPoint) => GAManager.trackEvent(biPoint.ToString(CultureInfo.InvariantCulture), null, null);

    /// <summary>Analytics agent with parallel key and value arrays, the values as text.</summary>
    public void Report(int biPoint, string[] keys, object?[] vals)
    {
        var texts = new string[vals.Length];
        for (var i = 0; i < vals.Length; i++) texts[i] = Convert.ToString(vals[i], CultureInfo.InvariantCulture) ?? string.Empty;
        GAManager.trackEvent(biPoint.ToString(CultureInfo.InvariantCulture), keys, texts);
    }
}
