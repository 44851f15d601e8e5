using Felt.Engine;

namespace Framework;

/// <summary>A debug overlay component; its display is not part of this build.</summary>
public sealed class DebugUtil : Behaviour
{
    public float interval = 1.0f;
    public float timer;
    public int counter;
    public float fps;
    public RectF safeArea;

    protected override void OnStart()
    {
        timer = GameTime.RealTimeSinceStartup;
        counter = 0;
    }

    /// <summary>A warning for builds that point at a server other than production; nothing for an empty URL or the production one.</summary>
    public static string? GetServerUrlCheckResult(string url)
    {
        if (string.IsNullOrEmpty(url) || url == ApplicationConfig.LoginUrlZs) return null;
        return "Please take action！！非正式服";
    }
}
