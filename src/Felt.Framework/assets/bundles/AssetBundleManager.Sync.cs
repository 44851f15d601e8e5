/*
 * Finds, loads and unloads bundles synchronously, tracking users by the counts in
 * m_LoadedAssetBundles. A load takes one count on the bundle and one on each dependency in its
 * transitive list, kept in m_Dependencies; UnloadAssetBundle gives the same counts back, and a
 * bundle closes when its count reaches zero. Dependencies are opened before the bundle that needs
 * them. GetLoadedAssetBundle is the readiness test that loading and unloading share.
 */
using System.Globalization;
using Felt.Engine;
using Framework;

namespace AssetBundles;

/// <summary>Lookup, the synchronous path and unloading.</summary>
public sealed partial class AssetBundleManager
{
    /// <summary>
    /// The result and the error must be read together. Null with an error means this bundle failed;
    /// null with an empty error means it, or a dependency, is not loaded yet; a bundle with an
    /// error means the bundle is there but a dependency failed.
    /// </summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string error)
    {
        if (m_DownloadingErrors.TryGetValue(assetBundleName, out var own))
        {
            error = own;
            return null;
        }
        error = string.Empty;
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle)) return null;
        if (!m_Dependencies.TryGetValue(assetBundleName, out var deps)) return bundle;
        foreach (var dep in deps)
        {
            if (m_DownloadingErrors.TryGetValue(dep, out var depError))
            {
                error = depError;
                return bundle;
            }
            if (!m_LoadedAssetBundles.ContainsKey(dep)) return null;
        }
        return bundle;
    }

    public static LoadedAssetBundle? LoadAssetBundleSync(string assetBundleName)
    {
        // The list guards against cycles within one load; names left from an earlier load would
        // make their bundles be skipped as dependencies.
        _toLoadList.Clear();
        return LoadAssetBundleSyncInternal(assetBundleName);
    }

    /// <summary>
    /// A dependency (<paramref name="asDependency"/>) is loaded or counted on its own: the parent's list is
    /// already transitive, so walking the dependency's own list again would count its dependencies twice.
    /// </summary>
    private static LoadedAssetBundle? LoadAssetBundleSyncInternal(string assetBundleName, bool asDependency = false)
    {
        Log(LogType.Info, "准备同步加载AB包: " + assetBundleName);
        var existing = GetLoadedAssetBundle(assetBundleName, out var error);
        // The lookup also returns null when the dependency's own dependencies are not in yet. Its
        // record is used anyway, so the file is not opened twice and its count is not replaced.
        if (existing is null && asDependency && m_LoadedAssetBundles.TryGetValue(assetBundleName, out var held)) existing = held;
        if (existing is not null && error.Length == 0)
        {
            existing.m_ReferencedCount++;
            if (asDependency) return existing;
            // A recorded list means the dependencies are already loaded and just need one more
            // user each; without one they are loaded now.
            if (m_Dependencies.ContainsKey(assetBundleName)) AddDependenciesCount(assetBundleName, 1);
            else if (!LoadDependenciesSync(assetBundleName)) Log(LogType.Error, "Load AssetBundle #" + assetBundleName + "# dependencies fail!");
            return existing;
        }
        if (!asDependency && !LoadDependenciesSync(assetBundleName))
        {
            Log(LogType.Error, "Load AssetBundle #" + assetBundleName + "# dependencies fail!");
            ReleaseDependencies(assetBundleName);
            return null;
        }
        var path = LocalPath(assetBundleName, loadMode);
        Log(LogType.Info, "同步AB包的url: " + path);
        var bundle = Bundles.LoadFile(path, 0, Utility.GetEncryptionOffset(assetBundleName));
        if (bundle is null)
        {
            Log(LogType.Error, "AB包" + assetBundleName + "加载失败!");
            // A dependency took no counts of its own, so there is nothing to give back here; its
            // parent undoes the siblings.
            if (!asDependency) ReleaseDependencies(assetBundleName);
            return null;
        }
        // The 1 is the user making this call, matching the increment on the path for a loaded
        // bundle.
        var loaded = new LoadedAssetBundle(bundle, 1);
        m_LoadedAssetBundles[assetBundleName] = loaded;
        Log(LogType.Info, "AB包" + assetBundleName + "加载成功!");
        return loaded;
    }

    private static bool LoadDependenciesSync(string assetBundleName)
    {
        if (m_AssetBundleManifest is null)
        {
            Log(LogType.Error, InitFirst);
            return false;
        }
        var list = DependenciesToLoad(assetBundleName);
        if (list is null || list.Count == 0) return true;
        foreach (var dep in list) Log(LogType.Info, "依赖且需要加载的 bundle : " + dep);
        m_Dependencies.TryAdd(assetBundleName, [.. list]);
        // The bundle's own name goes in first, so a cycle ends here: if A's list is B and A, B is
        // loaded and A is skipped.
        if (!_toLoadList.Contains(assetBundleName)) _toLoadList.Add(assetBundleName);
        for (var i = 0; i < list.Count; i++)
        {
            var dep = list[i];
            if (_toLoadList.Contains(dep))
            {
                Log(LogType.Info, "循环引用判断" + dep + "无需加载重复加载");
                continue;
            }
            if (LoadAssetBundleSyncInternal(dep, asDependency: true) is not null) continue;
            // Only the dependencies before this one were counted: those are given back, the caller drops the list.
            for (var j = 0; j < i; j++)
            {
                // If the list is B, C, D and D fails, B and C each lose one user. Names skipped by
                // the cycle check were not counted, so they are left alone.
                if (!_toLoadList.Contains(list[j]) && list.IndexOf(list[j]) == j) UnloadAssetBundleInternal(list[j]);
            }
            // A list left behind would make a later unload of this bundle take users from
            // dependencies that it does not hold.
            m_Dependencies.Remove(assetBundleName);
            return false;
        }
        return true;
    }

    /// <summary>
    /// A returned asset leaves one count on its bundle, which the caller gives back through
    /// UnloadAssetBundle. That method does not remap names, so it needs the remapped one.
    /// </summary>
    public static EngineObject? LoadAssetSync(string assetBundleName, string assetName, Type type)
    {
        var bundle = LoadAssetBundleSync(RemapVariantName(assetBundleName));
        if (bundle is null)
        {
            Log(LogType.Error, "Load Asset #" + assetName + "# fail!");
            return null;
        }
        var asset = bundle.m_AssetBundle.Load(assetName, type);
        // Nobody holds a reference for an asset that is not there: the bundle's count goes back.
        if (asset is null) UnloadAssetBundle(RemapVariantName(assetBundleName));
        return asset;
    }

    public static AnimatorController? LoadAssetAniSync(string assetBundleName, string assetName) =>
        LoadAssetSync(assetBundleName, assetName, typeof(AnimatorController)) as AnimatorController;

    /// <summary>
    /// Mirrors a load: with A depending on B and A loaded twice, both stand at 2; the first call
    /// leaves both at 1, the second closes both. Dependencies lose a user even while the bundle
    /// itself stays open.
    /// </summary>
    public static void UnloadAssetBundle(string assetBundleName)
    {
        Log(LogType.Info, m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + assetBundleName);
        var deps = UnloadAssetBundleInternal(assetBundleName);
        if (deps is not null)
        {
            for (var i = 0; i < deps.Length; i++)
            {
                // Searches just the entries before i, so a name listed twice is given back once.
                if (Array.IndexOf(deps, deps[i], 0, i) >= 0) continue;
                UnloadAssetBundleInternal(deps[i]);
            }
        }
        // A stored error makes the lookup return null, so it is cleared to let the name be loaded
        // afresh.
        m_DownloadingErrors.Remove(assetBundleName);
        Log(LogType.Info, m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + assetBundleName);
    }

    private static string[]? UnloadAssetBundleInternal(string assetBundleName)
    {
        var bundle = GetLoadedAssetBundle(assetBundleName, out _);
        if (bundle is null) return null;
        // Taken before the entry is removed below, since the caller needs the list to release the
        // dependencies.
        m_Dependencies.TryGetValue(assetBundleName, out var deps);
        Log(LogType.Info, string.Format(CultureInfo.InvariantCulture, UNLOADCOUNT, assetBundleName, bundle.m_ReferencedCount) + "------");
        bundle.m_ReferencedCount--;
        if (bundle.m_ReferencedCount == 0)
        {
            var line = string.Format(CultureInfo.InvariantCulture, UNLOADSTR, assetBundleName, 0);
            Log(LogType.Info, line + "------");
            bundle.m_AssetBundle.Unload(true);
            m_LoadedAssetBundles.Remove(assetBundleName);
            m_Dependencies.Remove(assetBundleName);
            Log(LogType.Info, line);
        }
        return deps;
    }

    internal static int ReferenceCount(string name) => m_LoadedAssetBundles.TryGetValue(name, out var b) ? b.m_ReferencedCount : 0;

    internal static bool IsReading(string name) => m_CreatingAssetBundles.ContainsKey(name);

    internal static bool IsDownloading(string name) => m_BundleDownloads.ContainsKey(name);

    internal static string? ErrorOf(string name) => m_DownloadingErrors.GetValueOrDefault(name);
}
