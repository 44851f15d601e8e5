using Felt.Engine;
using Framework;
using Framework.DTGEN;

namespace AssetBundles;

/// <summary>
/// A minimal loader with its own cache, for the few assets needed before the resource manager runs
/// (the loading screen's texture, templates). Never throws: each source is tried in turn.
/// </summary>
public static class ShellAssetBundleManager
{
    private static readonly Dictionary<string, Bundle> _assetBundles = [];

    public static Bundle? FindShellBundle(string abName)
    {
        if (_assetBundles.TryGetValue(abName, out var cached))
        {
            if (cached) return cached;
            _assetBundles.Remove(abName);
        }
        string path;
        if (DTGENManager.versionMgr.GetAppIsFirstStart())
        {
            // A first start has no writable tree of its own yet; whatever is there belongs to no version.
            path = BundleFiles.PathIn(Utility.GetStreamingAssetsDirectory(), abName);
        }
        else
        {
            path = BundleFiles.PathIn(DTGENManager.TargetPath, abName);
            if (!File.Exists(path)) path = BundleFiles.PathIn(Utility.GetStreamingAssetsDirectory(), abName);
        }
        var offset = Utility.GetEncryptionOffset(abName);
        Bundle? bundle = null;
        try { bundle = Bundles.LoadFile(path, 0, offset); }
        catch (Exception e)
        {
            DDebug.LogError("FindShellBundle_From_persistentDataPath_error, fullPath is: " + path + " " + e.Message);
        }
        if (bundle is null)
        {
            path = BundleFiles.PathIn(App.PackagedContentPath, abName);
            try { bundle = Bundles.LoadFile(path, 0, offset); }
            catch (Exception e)
            {
                DDebug.LogError("FindShellBundle_From_streamingAssetsPath_error, fullPath is: " + path + " " + e.Message);
            }
        }
        if (bundle is null)
        {
            Framework.DebugLog.Log.E("FindShellBundle_ab_is_null, fullPath is: " + path);
            return null;
        }
        _assetBundles[abName] = bundle;
        return bundle;
    }

    public static Template? LoadAsset(string abName, string assetName) => FindShellBundle(abName)?.Load<Template>(assetName);

    public static Texture? LoadAppLoadingTexture2D(string abName, string assetName) => FindShellBundle(abName)?.Load<Texture>(assetName);

    public static void Dispose()
    {
        foreach (var b in _assetBundles.Values) b.Unload(true);
        _assetBundles.Clear();
        DDebug.Log("ShellAssetBundleManager Dispose");
    }
}
