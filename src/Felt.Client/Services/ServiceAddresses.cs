using Framework;

namespace Felt.Client;

/// <summary>Points the framework's service settings at one services base (the embedded services or --server).</summary>
public static class ServiceAddresses
{
    /// <summary>The address service (the login base) and the event log at <paramref name="baseUrl"/>; everything else as it was.</summary>
    public static FrameworkSettings PointAt(FrameworkSettings framework, Uri baseUrl)
    {
        var text = baseUrl.ToString();
        if (!text.EndsWith('/')) text += "/";
        return framework with { LoginUrlZs = text, EventLogHost = text };
    }
}
