namespace Framework.Managers;

/// <summary>Local push notices. So far only the notice switch the Android side reports.</summary>
public static class PushManager
{
    /// <summary>Whether the user allows notices, as last reported by the Android side.</summary>
    public static bool NoticeState { get; set; }
}
