using Felt.Engine;

namespace XFramework;

/// <summary>Settings of the script host: script paths and the names of the script contract.</summary>
public static class XConfig
{
    public const bool Encrypt = true;
    public const bool Develop = true;
    public const string Key = "";
    public const string XScript = "XScript";
    public const string Main = "Main";
    public const string MainPath = "Core/Main";
    public const string MainBytesPath = "Core.Main";
    public const string EntryPath = "Main.Entry";
    public const string OnApplicationQuitPath = "Main.OnApplicationQuit";
    public const string OnApplicationPausePath = "Main.OnApplicationPause";
    public const string OnApplicationResumePath = "Main.OnApplicationResume";
    public const string Updater = "Updater";
    public const string Update = "Updater.Update";
    public const string LateUpdate = "Updater.LateUpdate";
    public const string FixedUpdate = "Updater.FixedUpdate";
    public const string SlowUpdate = "Updater.SlowUpdate";
    public const string CoroutineUpdate = "Updater.CoroutineUpdate";
    public const float SlowDeltaTime = 1.0f;

    /// <summary>Selects the editor loader (plain sources under <see cref="SourcePath"/>); false in a device build.</summary>
    public static bool Editor { get; } = false;

    /// <summary>The application data folder with "/Assets" replaced by "/XScript" (editor loader only).</summary>
    public static string SourcePath => App.ApplicationDataPath.Replace("/Assets", "/XScript", StringComparison.Ordinal);

    public static string XScriptEncryptPath => Path.Combine(App.ApplicationDataPath, XScript);
}
