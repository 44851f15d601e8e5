namespace Framework.Managers;

/// <summary>Local push notices through the Android side; delivery and taps come back as messages.</summary>
public static class PushManager
{
    public const string DefaultSound = "free_dialog_collect_click.wav";

    /// <summary>Whether the user allows notices, as last reported by the Android side.</summary>
    public static bool NoticeState { get; set; }

    /// <summary>Schedules a notice <paramref name="seconds"/> from now. The icon is chosen by the Android side.</summary>
    public static void DoLocalPush(int seconds, string title, string subtitle, string content, string id, string icon, string sound)
    {
        if (string.IsNullOrEmpty(sound)) sound = DefaultSound;
        AndroidCalls.TexasAndroidManager("addLocalPush", seconds, title, subtitle, content, id, sound);
    }

    public static void ClearAllPush() => AndroidCalls.TexasAndroidManager("clearPushInfo");

    public static bool NotificationsEnabled() => AndroidCalls.TexasAndroidManager<bool>("notificationsEnabled");

    public static void JumpToAppInfo() => AndroidCalls.TexasAndroidManager("jumpToAppInfo");

    // Serves another platform.
    public static void CheckIosPushState() { }
}
