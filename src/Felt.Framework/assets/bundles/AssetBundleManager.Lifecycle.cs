/*
 * Starts and tears down the bundle manager's static state, and carries bundle user counts across a
 * module switch. Initialize makes sure the component exists and queues the manifest load; when the
 * manifest is assigned, its setter calls RebuildVariants, which fills the table RemapVariantName
 * reads to turn a requested name into a bundle name. BundleFiles drives a switch in two steps:
 * ReleaseModules closes bundles and calls ForgetClosed, then AfterSwitch calls ReloadClosed, with
 * s_closedByUpdate holding names and counts in between. Release empties the tables and closes the
 * bundles they hold.
 */
using Felt.Engine;
using Framework;
using XFramework;

namespace AssetBundles;

/// <summary>Initialisation, release, the error-log listener and the variant table.</summary>
public sealed partial class AssetBundleManager
{
    public static AssetBundleLoadManifestOperation Initialize() => Initialize(Utility.GetPlatformName());

    /// <summary>
    /// The returned operation is what the caller waits on for the manifest. Each call queues
    /// another manifest load and operation, while the component is reused as long as it is alive.
    /// </summary>
    public static AssetBundleLoadManifestOperation Initialize(string manifestAssetBundleName)
    {
        if (!_component)
        {
            // A scene object already carrying this name is reused, and gets the component if it
            // lacks one, so repeated starts do not pile up managers.
            var existing = SceneObject.Find(ManagerObjectName);
            _component = existing?.GetComponent<AssetBundleManager>();
            if (!_component)
            {
                var o = existing ?? new SceneObject(ManagerObjectName);
                _component = o.AddComponent<AssetBundleManager>();
            }
            _component!.Owner.KeepAlive();
        }
        IsInited = true;
        OpenErrorLogListener();
        LoadAssetBundle(manifestAssetBundleName, true, null);
        var operation = new AssetBundleLoadManifestOperation(manifestAssetBundleName, BundleManifest.AssetName, typeof(BundleManifest));
        m_InProgressOperations.Add(operation);
        return operation;
    }

    public static void Release()
    {
        IsInited = false;
        m_Dependencies.Clear();
        m_CallbackStack.Clear();
        s_closedByUpdate.Clear();
        // A read still in flight would open its bundle for nobody: it is closed as soon as it arrives.
        foreach (var read in m_CreatingAssetBundles.Values)
        {
            if (read.IsDone) read.Bundle?.Unload(true);
            else read.Completed += static r => ((BundleLoadRequest)r).Bundle?.Unload(true);
        }
        m_CreatingAssetBundles.Clear();
        foreach (var d in m_BundleDownloads.Values)
        {
            if (d.IsDone) d.Bundle?.Unload(true);
            else d.Completed += static r => ((BundleDownloadRequest)r).Bundle?.Unload(true);
            d.Dispose();
        }
        m_BundleDownloads.Clear();
        m_InProgressOperations.Clear();
        m_DownloadingErrors.Clear();
        m_LocalLoadingReferenceCount.Clear();
        m_RemoteLoadingReferencedCount.Clear();
        // Set through the field on purpose: the property's setter would first unload the manifest
        // bundle by count, while the loop below closes loaded bundles whatever their counts.
        m_AssetBundleManifest = null;
        m_AllAssetBundlesWithVariant.Clear();
        foreach (var loaded in m_LoadedAssetBundles.Values)
        {
            if (loaded.m_AssetBundle is null) continue;
            Log(LogType.Info, "准备卸载的资源: " + loaded.name);
            loaded.m_AssetBundle.Unload(true);
            // Code that still holds this record can then see that its bundle is gone.
            loaded.m_AssetBundle = null!;
        }
        m_LoadedAssetBundles.Clear();
        m_ForceLoadPaths.Clear();
        m_ForceLoadPaths_Prefix.Clear();
        CloseErrorLogListener();
    }

    public static void OpenErrorLogListener()
    {
        // Initialize may run more than once; without this flag a second subscription would
        // broadcast each matching error twice.
        if (_listening) return;
        EngineLog.Notified += OnEngineLog;
        _listening = true;
    }

    public static void CloseErrorLogListener()
    {
        if (!_listening) return;
        EngineLog.Notified -= OnEngineLog;
        _listening = false;
    }

    /// <summary>
    /// Turns the engine's error text for a damaged, incompatible or missing bundle file into an
    /// event for the scripts. Other kinds and other texts are ignored.
    /// </summary>
    private static void OnEngineLog(string condition, string stackTrace, LogKind kind)
    {
        if (kind != LogKind.Error || condition is null) return;
        if (condition.Contains(WRONG_FILE_ERROR_LOG, StringComparison.Ordinal)
            || condition.Contains(WRONG_VERSION_ERROR_LOG, StringComparison.Ordinal)
            || condition.Contains(NO_FILE_ERROR_LOG, StringComparison.Ordinal))
        {
            MessagerForQuickWrapper.BroadcastLuaFun(LoadBundleErrorEvent, 0);
        }
    }

    // Bundles an update closed, with their users' counts, to read again once the switch is done.
    private static readonly List<(string Name, int Count)> s_closedByUpdate = [];

    /// <summary>
    /// Before a module switch, after its bundles were closed: their records are dropped (their recorded
    /// dependencies stay), and their names and users' counts kept for <see cref="ReloadClosed"/>.
    /// </summary>
    internal static void ForgetClosed()
    {
        var closed = new List<(string Name, int Count)>();
        // Walks a copy because the loop removes entries. A bundle that is still open tests true
        // and keeps its record.
        foreach (var (name, loaded) in m_LoadedAssetBundles.ToArray())
        {
            if (loaded.m_AssetBundle) continue;
            m_LoadedAssetBundles.Remove(name);
            closed.Add((name, Math.Max(1, loaded.m_ReferencedCount)));
        }
        // Cached assets of a closed bundle are the old file's: the cache lets them go with their
        // references, and only the rest are taken again after the switch.
        var released = GameManager.ResourceManager.ForgetAssetsOfClosed(closed.Select(c => c.Name).ToHashSet(StringComparer.Ordinal));
        foreach (var (name, count) in closed)
        {
            // With 3 users of which the cache let go 1, 2 are saved for the reload; with 2 users
            // and 2 let go, the bundle is not read again here.
            var left = count - released.GetValueOrDefault(name);
            if (left > 0) s_closedByUpdate.Add((name, left));
        }
    }

    /// <summary>
    /// After the switch: each bundle an update closed is read again, from the switched files, with the
    /// count its users held, so their later unloads balance and operations waiting for it complete.
    /// </summary>
    internal static void ReloadClosed()
    {
        if (s_closedByUpdate.Count == 0) return;
        // Copied and cleared before anything loads, so a saved count is used once and does not
        // linger when the manager is not initialised.
        var closed = s_closedByUpdate.ToArray();
        s_closedByUpdate.Clear();
        if (!IsInited) return;
        // A dependency's saved count already includes what its parents took, and the recorded
        // dependency lists were kept, so dependencies are not counted again.
        foreach (var (name, count) in closed) LoadAssetBundleInternal(name, false, loadMode, count, needAddDependenceCount: false);
    }

    private static void RebuildVariants(BundleManifest manifest)
    {
        m_AllAssetBundlesWithVariant.Clear();
        var withVariant = manifest.GetAllBundlesWithVariant();
        Log(LogType.Info, "bundlesWithVariant length : " + withVariant.Length);
        foreach (var entry in withVariant)
        {
            Log(LogType.Info, "check bundles variant  : " + entry);
            // "tank.hd" is filed as variant "hd" under "tank"; a name without a dot has no variant
            // and is skipped.
            var parts = entry.Split('.');
            if (parts.Length < 2) continue;
            if (!m_AllAssetBundlesWithVariant.TryGetValue(parts[0], out var list)) m_AllAssetBundlesWithVariant[parts[0]] = list = [];
            list.Add(parts[1]);
        }
    }

    /// <summary>
    /// Drops whatever follows the first dot, then picks the variant itself. For a listed name the
    /// earliest match in ActiveVariants wins: with active "hd", "sd" and listed "sd", "hd", the
    /// scores are 1 and 0, so "hd" is chosen.
    /// </summary>
    public static string RemapVariantName(string assetBundleName)
    {
        var dot = assetBundleName.IndexOf('.');
        var baseName = dot < 0 ? assetBundleName : assetBundleName[..dot];
        var active = ActiveVariants;
        if (!m_AllAssetBundlesWithVariant.TryGetValue(baseName, out var variants))
        {
            // A name outside the table stays bare when no variant is active; otherwise it takes
            // the last active variant, not the first.
            if (active is null || active.Length == 0) return baseName;
            return baseName + "." + active[^1];
        }
        var best = int.MaxValue;
        var chosen = string.Empty;
        foreach (var v in variants)
        {
            var found = active is null ? -1 : Array.IndexOf(active, v);
            // One below the maximum still beats the starting score, so when nothing matches, the
            // first listed variant is chosen and the warning below is logged.
            var score = found < 0 ? int.MaxValue - 1 : found;
            if (score < best)
            {
                best = score;
                chosen = v;
            }
        }
        if (best == int.MaxValue - 1)
            Log(LogType.Warning, "Ambigious asset bundle variant chosen because there was no matching active variant: " + chosen);
        return baseName + "." + chosen;
    }

    public static bool HasAssetInternal(string assetBundle)
    {
        var dot = assetBundle.IndexOf('.');
        return m_AllAssetBundlesWithVariant.ContainsKey(dot < 0 ? assetBundle : assetBundle[..dot]);
    }

    public static bool HasAssetInLocal(string assetBundle, bool useSimulatePath) => File.Exists(Path.Combine(BaseLocalURL, assetBundle));

    /// <summary>
    /// Base names from the variant table, without their variants; a bundle that has no variant does
    /// not appear, and the table is empty until a manifest is set.
    /// </summary>
    public static string[] GetAllAssetBundleNames() => [.. m_AllAssetBundlesWithVariant.Keys];
}
