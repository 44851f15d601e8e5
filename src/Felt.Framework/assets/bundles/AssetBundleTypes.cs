using Felt.Engine;
using Framework.DTGEN;

namespace AssetBundles;

public enum LoadMode
{
    Internal = 0,
    Local = 1,
    Remote = 2,
    LocalFirst = 3,
    RemoteFirst = 4,
}

/// <summary>Kept for the scripts; it changes no output.</summary>
public enum LogMode
{
    All = 0,
    JustErrors = 1,
}

public enum LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public enum ForceLoadPathMode
{
    StreamingAssetsPath = 0,
    PersistentDataPath = 1,
    CustomPath = 2,
}

/// <summary>One bundle in memory and the number of its users.</summary>
public sealed class LoadedAssetBundle
{
    public string name;
    public Bundle m_AssetBundle;
    public int m_ReferencedCount;

    public LoadedAssetBundle(Bundle assetBundle) : this(assetBundle, 1) { }

    public LoadedAssetBundle(Bundle assetBundle, int referencedCount)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = referencedCount;
        name = string.IsNullOrEmpty(assetBundle.Name) ? Utility.GetPlatformName() : assetBundle.Name;
    }
}

/// <summary>Platform folder names, the packaged-content directory and the data offset of bundle files.</summary>
public static class Utility
{
    public const string AssetBundlesOutputPath = "AssetBundles";

    public static string GetPlatformName() => GetPlatformForAssetBundles(App.Platform);

    public static string GetPlatformForAssetBundles(DevicePlatform platform) => platform switch
    {
        DevicePlatform.OSXPlayer => "StandaloneOSXUniversal",
        DevicePlatform.WindowsPlayer => "StandaloneWindows",
        DevicePlatform.IPhone => "iOS",
        DevicePlatform.Android => "Android",
        _ => string.Empty,
    };

    /// <summary>
    /// Where packaged bundles are read in place. The desktop build has no application package to
    /// address into, so its packaged content is the plain folder.
    /// </summary>
    public static string GetStreamingAssetsDirectory() => DTGENManager.OriginalPath;

    /// <summary>The packaged content folder as an address.</summary>
    public static string GetStreamingAssetsPath()
    {
        if (App.IsEditor)
            return "file://" + Path.Combine(Environment.CurrentDirectory.Replace("\\", "/"), AssetBundlesOutputPath, GetPlatformName());
        if (App.Platform == DevicePlatform.Android) return App.PackagedContentPath;
        return "file://" + App.PackagedContentPath;
    }

    /// <summary>Length of the prefix before the bundle data; depends only on the file name.</summary>
    public static int GetEncryptionOffset(string? bundleName) => Felt.Formats.Bundles.DataOffset.For(bundleName);
}
