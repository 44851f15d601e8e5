/*
 * Sends named events with parallel key and value arrays to the analytics agent, adding two pairs
 * taken from static fields. InitGA has to run first to fill those fields, and they are a snapshot:
 * a new login shows up after InitGA runs again.
 */
using System.Globalization;

namespace Framework.Managers;

/// <summary>Shapes events for the Android side's analytics agent: every event carries the app version and the last user id.</summary>
public static class GAManager
{
    public const string AppVersionKey = "appVersion";
    public const string LastLoginUidKey = "lastLoginUid";
    public const string LastLoginUserIdPreference = "last_login_userid_key";

    private static string _appVersion = string.Empty;
    private static string _lastLoginUid = string.Empty;

    public static void InitGA()
    {
        _appVersion = ApplicationConfig.appVersion.ToString(CultureInfo.InvariantCulture);
        _lastLoginUid = CacheHelper.GetString(LastLoginUserIdPreference, withUID: false);
    }

    public static void trackEvent(string gaEvent, string[]? keys, string[]? vals)
    {
        keys ??= [];
        vals ??= [];
        if (Framework.DebugLog.Log.IsOpenLog()) DDebug.Log("trackGAEvent;eventId:" + gaEvent);
        // Pairs match by index, so keys and vals must be equally long: with keys [a] and no vals,
        // the version would land under a.
        string[] allKeys = [.. keys, AppVersionKey, LastLoginUidKey];
        string[] allVals = [.. vals, _appVersion, _lastLoginUid];
        AndroidCalls.Call(AndroidCalls.GrowAnalyticsAgentSuffix, "trackGAEvent", gaEvent, allKeys, allVals);
    }
}
