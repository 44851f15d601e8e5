/*
 * Answers device queries and runs small device actions by calling Android methods by name; the
 * notch text is the one answer kept. Queries let a failing call throw to the caller, while
 * vibration and toasts catch and log it. A few members give fixed answers without asking Android.
 */
using System.Globalization;

namespace Framework.Managers;

/// <summary>Device queries and small device actions for the scripts, answered by the Android side.</summary>
public static class OsManager
{
    /// <summary>
    /// Filled by GetNotchInfo. Null means no answer yet; an empty string counts as an answer and is
    /// kept.
    /// </summary>
    private static string? _notchInfo;

    public static string GetDeviceID() => AndroidCalls.TexasAndroidManager<string>("getDeviceID");

    public static string getSystemModel() => AndroidCalls.TexasAndroidManager<string>("getSystemModel");

    public static string getAndroidSystemVersion() => AndroidCalls.TexasAndroidManager<string>("getSystemVersion");

    public static long GetFreeDiskSpace()
    {
        // Passed on in the Android side's own unit, with no conversion.
        var space = AndroidCalls.TexasAndroidManager<long>("getFreeDiskSpace");
        DDebug.LogFormat("OsManager GetFreeDiskSpace: {0}", space);
        return space;
    }

    /// <summary>The Android side's decimal answer divided by 1,000,000; 0 when it has none.</summary>
    public static float GetAndroidCPUMaxFreq()
    {
        var text = AndroidCalls.TexasAndroidManager<string>("getMaxCpuFreq");
        // Parse would throw on null or empty text. Other text that is not a number still throws;
        // "2841600" gives 2.8416.
        if (string.IsNullOrEmpty(text)) return 0f;
        return (float)(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture) / 1_000_000d);
    }

    /// <summary>Asked on the first call only; an absent answer is asked again next time.</summary>
    public static string? GetNotchInfo() => _notchInfo ??= AndroidCalls.TexasAndroidManager<string>("getNotchInfo");

    public static void ShortVibrator()
    {
        // A failure ends in the log, so the calling script goes on.
        try { AndroidCalls.TexasAndroidManager("shortVibrator"); }
        catch (Exception e) { DDebug.LogErrorByException("ShortVibrator", e); }
    }

    public static void LongVibrator()
    {
        try { AndroidCalls.TexasAndroidManager("longVibrator"); }
        catch (Exception e) { DDebug.LogErrorByException("LongVibrator", e); }
    }

    public static void PrintCurrentTimeMillis() => AndroidCalls.TexasAndroidManager("printCurrentTimeMillis");

    public static void ShowNativeTips(string msg, float showTime)
    {
        try { AndroidCalls.TexasAndroidManager("showToast", msg, showTime); }
        catch (Exception e) { DDebug.LogErrorByException("ShowNativeTips", e); }
    }

    // These serve another platform.
    public static bool HasApplyLogin() => false;

    /// <summary>
    /// Does not look at the notch text; scripts that need it call GetNotchInfo.
    /// </summary>
    public static bool IsBangScreen() => false;

    public static byte[]? GetStoryboardBytes() => null;

    /// <summary>
    /// Makes the next GetNotchInfo ask again, so one test's answer does not reach another.
    /// </summary>
    internal static void ResetForTests() => _notchInfo = null;
}
