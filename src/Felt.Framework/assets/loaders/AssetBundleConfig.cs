namespace Framework;

/// <summary>Bundle names and lists of the framework's own asset path; the lists are filled by the scripts.</summary>
public static partial class AssetBundleConfig
{
    public const string UIHigh = "ui_high";
    public const string Texture = "texture";
    public const string AssetBundleInfoName = "AssetBundleInfo";
    public const string AssetBundleRoot = "AssetBundles";
    public const string WindowsRootName = "StandaloneWindows64";
    public const string AndroidRootName = "Android";
    public const string IOSRootName = "iOS";
    public const string PlatformAssetBundleRootName = AndroidRootName;
    public const string PlatformAssetBundleRoot = AssetBundleRoot + "/" + PlatformAssetBundleRootName;

    /// <summary>Bundles loaded by Preload and PreloadAsync.</summary>
    public static List<string> Preloads { get; } = [];

    /// <summary>Bundles whose assets LoadCommRes keeps in memory.</summary>
    public static List<string> Backgroundloads { get; } = [];

    /// <summary>Dependencies the bundle manager skips.</summary>
    public static List<string> IgnoreBundles { get; } = [];

    /// <summary>Templates PreloadPrefab loads from the UI bundle.</summary>
    public static List<string> PreLoadPrefabs { get; } = ["UIGameObjectPan"];
}
