using System.Text.Json;

namespace Framework.Managers;

/// <summary>
/// The attribution SDK on the Android side. Reporting turns on once the login address in use is the
/// production one, and stays on for the process.
/// </summary>
public static class AppsflyManager
{
    private static volatile bool _isReport;

    public static void SetUserID(string userId) => AndroidCalls.Call(AndroidCalls.AFSdkSuffix, "setUserID", userId);

    public static string GetAFDeviceID() => AndroidCalls.Call<string>(AndroidCalls.AFSdkSuffix, "getAFDeviceID") ?? string.Empty;

    public static bool IsReport()
    {
        if (!_isReport && string.Equals(ApplicationConfig.LoginUrl, ApplicationConfig.Settings.ProductionLoginUrl, StringComparison.Ordinal))
            _isReport = true;
        return _isReport;
    }

    public static void TracePay(object? productId, object? cost, object? prodId)
    {
        if (!IsReport()) return;
        AndroidCalls.Call(AndroidCalls.AFSdkSuffix, "tracePayEvent", productId, cost, prodId);
    }

    /// <summary>The parameters go as JSON object text, "{}" when absent.</summary>
    public static void TraceAfEvent(string eventId, IDictionary<string, object?>? pars)
    {
        if (!IsReport()) return;
        var json = pars is null ? "{}" : JsonSerializer.Serialize(pars);
        AndroidCalls.Call(AndroidCalls.AFSdkSuffix, "traceAfEvent", eventId, json);
    }

    internal static void ResetForTests() => _isReport = false;
}
