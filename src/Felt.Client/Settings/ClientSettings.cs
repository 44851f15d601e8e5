using Framework;

namespace Felt.Client;

/// <summary>
/// Everything the client reads from felt.settings.json (and FELT_ environment variables). Missing
/// keys keep these defaults.
/// </summary>
public sealed record ClientSettings
{
    public const string FileName = "felt.settings.json";

    /// <summary>Window title, first-screen name and the data folder's name.</summary>
    public string AppName { get; init; } = "Felt";

    /// <summary>Address of the game services; empty uses the built-in development services.</summary>
    public string ServerUrl { get; init; } = "";

    /// <summary>Writable data folder; empty uses the per-user application data folder.</summary>
    public string DataPath { get; init; } = "";

    /// <summary>The Android side's log switch: "true" turns the framework's ordinary log lines on.</summary>
    public string OpenLog { get; init; } = "true";

    /// <summary>Intercept mode's test environment, as the Android side reports it: the login base the scripts ask; empty keeps intercept mode off.</summary>
    public string InterceptUrl { get; init; } = "";

    /// <summary>
    /// Development mode: script errors shown on screen. Unset, it is on while the client runs its own
    /// development services (a checkout's default) and off against real services.
    /// </summary>
    public bool? DevelopmentMode { get; init; }

    public int TargetFrameRate { get; init; } = 60;
    /// <summary>The embedded development services' settings file; empty: devserver.settings.json beside the executable.</summary>
    public string DevServerSettingsPath { get; init; } = "";
    /// <summary>The hero's seat plays itself (demos, soak runs); also the --autoplay switch.</summary>
    public bool Autoplay { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>The framework's own settings (service addresses, ids, keys).</summary>
    public FrameworkSettings Framework { get; init; } = new();

    /// <summary>The data folder these settings choose.</summary>
    public string ResolveDataPath()
    {
        if (!string.IsNullOrWhiteSpace(DataPath)) return Path.GetFullPath(DataPath);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "data");
        return Path.Combine(root, AppName);
    }
}
