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
}
