/*
 * Decides where a bundle comes from. The setters keep a local directory, a download address and
 * two tables of overrides, by exact name and by name prefix; LocalPath and RemoteAddress combine
 * these with a bundle name when a load starts. A changed setting therefore affects loads begun
 * afterwards, while those in flight keep the path they were given.
 */
using Felt.Engine;
using Framework;
using Framework.DTGEN;

namespace AssetBundles;

/// <summary>Directories, addresses and per-bundle overrides.</summary>
public sealed partial class AssetBundleManager
{
    public static void SetLocalAssetBundleDirectory(string? path)
    {
        BaseLocalURL = string.IsNullOrEmpty(path) ? DTGENManager.TargetPath : path;
        Log(LogType.Info, "SetLocalAssetBundleDirectory: " + BaseLocalURL);
    }

    public static void SetRemoteAssetBundleURL(string? url)
    {
        if (string.IsNullOrEmpty(url)) SetDevelopmentAssetBundleServer();
        else BaseDownloadingURL = url;
        Log(LogType.Info, "SetRemoteAssetBundleURL: " + BaseDownloadingURL);
    }

    public static void SetDevelopmentAssetBundleServer()
    {
        var text = BuiltInResources.Load<TextAsset>("AssetBundleServerURL");
        if (text is not null)
        {
            // Trimmed because a line break at the end of the text would otherwise land inside
            // every address built from it.
            BaseDownloadingURL = text.Text.Trim();
            return;
        }
        // Without the text asset the previous address stays. The Internal and Local modes start
        // with local reads, so they do not report it.
        if (loadMode is not (LoadMode.Internal or LoadMode.Local)) Log(LogType.Error, "Development Server URL could not be found.");
    }

    /// <summary>
    /// Null becomes empty because RemoteAddress reads the length without a null check.
    /// </summary>
    public static void SetSourceAssetBundleURL(string absolutePath) => BaseDownloadingURL = absolutePath ?? string.Empty;

    public static void AddForceLoadPath(string? assetBundleName, ForceLoadPathMode forceLoadPathMode, string? customPath)
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            Log(LogType.Info, "The AssetBundle Name You Want To Load Is Null !!!!!");
            return;
        }
        // The first registration of a name wins; a later one with another directory is ignored
        // silently.
        if (m_ForceLoadPaths.ContainsKey(assetBundleName)) return;
        var dir = ForceDirectory(forceLoadPathMode, customPath);
        if (string.IsNullOrEmpty(dir))
        {
            Log(LogType.Error, "The AssetBundle " + assetBundleName + " You Want To Load Has Empty Path!!!!!");
            return;
        }
        m_ForceLoadPaths.Add(assetBundleName, dir);
    }

    public static void AddForceLoadPathPrefix(string? assetBundleNamePrefix, ForceLoadPathMode forceLoadPathMode, string? customPath)
    {
        if (string.IsNullOrEmpty(assetBundleNamePrefix))
        {
            Log(LogType.Info, "The AssetBundle Name Prefix You Want To Load Is Null !!!!!");
            return;
        }
        // A list, not a dictionary, because order matters: LocalPath takes the first match, so
        // "ui/" added before "ui/icons/" also claims "ui/icons/a".
        foreach (var p in m_ForceLoadPaths_Prefix)
        {
            if (p.Key == assetBundleNamePrefix) return;
        }
        var dir = ForceDirectory(forceLoadPathMode, customPath);
        if (string.IsNullOrEmpty(dir))
        {
            Log(LogType.Error, "The AssetBundle Prefix " + assetBundleNamePrefix + " You Want To Load Has Empty Path!!!!!");
            return;
        }
        m_ForceLoadPaths_Prefix.Add(new(assetBundleNamePrefix, dir));
    }

    /// <summary>
    /// An unknown mode gives an empty directory, which both callers reject with an error, as they
    /// do an empty custom path.
    /// </summary>
    private static string? ForceDirectory(ForceLoadPathMode mode, string? customPath) => mode switch
    {
        ForceLoadPathMode.StreamingAssetsPath => Utility.GetStreamingAssetsDirectory(),
        ForceLoadPathMode.PersistentDataPath => DTGENManager.TargetPath,
        ForceLoadPathMode.CustomPath => customPath,
        _ => string.Empty,
    };

    // The writable tree before the update state uses it (the first start): the packaged copy may be only half in place there.
    private static bool HalfCopied() =>
        !BundleFiles.InstalledTreeInUse && !string.IsNullOrEmpty(BaseLocalURL)
        && string.Equals(Path.GetFullPath(BaseLocalURL), Path.GetFullPath(Framework.DTGEN.DTGENManager.TargetPath), StringComparison.Ordinal);

    /// <summary>
    /// The file a bundle is read from: local directory, else packaged content, then the overrides. In either
    /// directory a bundle that an update module owns is in its module's folder.
    /// </summary>
    internal static string LocalPath(string name, LoadMode mode)
    {
        var path = BundleFiles.PathIn(BaseLocalURL, name);
        // Packaged content is used in Internal mode, when the local file is missing, or while the
        // local tree may be incomplete. Its path is not checked for existence, so a bundle missing
        // there shows up as a failed read.
        if (mode == LoadMode.Internal || !File.Exists(path) || HalfCopied()) path = BundleFiles.PathIn(Utility.GetStreamingAssetsDirectory(), name);
        foreach (var p in m_ForceLoadPaths_Prefix)
        {
            if (name.StartsWith(p.Key, StringComparison.Ordinal))
            {
                path = Path.Combine(p.Value, name);
                break;
            }
        }
        // Applied last, so an exact name beats a prefix. Overrides join directory and name
        // directly, without the module folder lookup of PathIn.
        if (m_ForceLoadPaths.TryGetValue(name, out var dir)) path = Path.Combine(dir, name);
        return path;
    }

    private static string RemoteAddress(string name)
    {
        var b = BaseDownloadingURL;
        if (b.Length == 0) return name;
        // Adds a slash only where needed: "base" and "base/" both give "base/ui" for "ui".
        return b.EndsWith('/') ? b + name : b + "/" + name;
    }
}
