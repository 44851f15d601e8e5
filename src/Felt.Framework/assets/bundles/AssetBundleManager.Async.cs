/*
 * Starts bundle loads, counts their users and finishes them once per tick. A request either joins
 * a bundle that is loaded or in flight, or starts a local read or a download, with its user count
 * kept in the table of that path until it ends. Tick then moves finished requests to
 * m_LoadedAssetBundles or m_DownloadingErrors, or hands them to the other source in the LocalFirst
 * and RemoteFirst modes, and afterwards polls the waiting asset and scene operations. Dependencies
 * are counted beside their parent through m_Dependencies, so a change to one count usually needs
 * the matching change to the other.
 */
using System.Diagnostics;
using System.Globalization;
using Felt.Engine;
using Framework;
using OnLoadComplete = GameManager.ResourceManager.OnLoadComplete;

namespace AssetBundles;

/// <summary>Callbacks, the asynchronous requests and their per-frame sweeps.</summary>
public sealed partial class AssetBundleManager
{
    /// <summary>
    /// Adds a one-shot listener for a bundle name. Registering the same delegate twice under one
    /// key keeps one entry, so it runs once; a null callback or an empty key is ignored.
    /// </summary>
    public static void RegistCallback(string? key, OnLoadComplete? callback)
    {
        if (callback is null || string.IsNullOrEmpty(key)) return;
        if (!m_CallbackStack.TryGetValue(key, out var list)) m_CallbackStack[key] = list = [];
        if (!list.Contains(callback)) list.Add(callback);
    }

    /// <summary>
    /// Drops the whole list under the key, whoever registered the entries, not a single callback.
    /// </summary>
    public static void UnregistCallback(string key) => m_CallbackStack.Remove(key);

    private static void Callback(string key, object? asset, string err)
    {
        if (!string.IsNullOrEmpty(err)) DDebug.LogError(err);
        // The list leaves the table before it runs, so a callback that registers again under the
        // same key gets a fresh list for the next completion and does not change the one being
        // enumerated.
        if (!m_CallbackStack.Remove(key, out var list)) return;
        foreach (var cb in list)
        {
            // An exception is logged and swallowed here so that the remaining listeners, and the
            // sweep that called, still go on.
            try { cb(key, asset, err ?? string.Empty); }
            catch (Exception e) { DDebug.LogErrorByException("Callback", e); }
        }
    }

    public static void LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest, OnLoadComplete? callback)
    {
        Log(LogType.Info, "Loading Asset Bundle " + (isLoadingAssetBundleManifest ? "Manifest: " : ": ") + assetBundleName);
        // Dependencies and hashes come from the manifest, so other bundles are refused until it is
        // there. The return comes before registration: the callback is not kept for later.
        if (!isLoadingAssetBundleManifest && m_AssetBundleManifest is null)
        {
            Log(LogType.Error, "Please load assetbundle " + assetBundleName + " after AssetBundleManager.Initialize()");
            Log(LogType.Error, InitFirst);
            return;
        }
        // Registration has to come first, because a bundle that is already loaded or has failed
        // calls back synchronously inside the next call.
        RegistCallback(assetBundleName, callback);
        // One request is one reference. If the bundle is joined, its recorded dependencies rise
        // with it: a parent at 1 with a dependency at 1 becomes 2 and 2.
        var absorbed = LoadAssetBundleInternal(assetBundleName, isLoadingAssetBundleManifest, loadMode, 1, true);
        if (isLoadingAssetBundleManifest) return;
        // A bundle first pulled in as someone's dependency has no list of its own yet: its direct
        // users must hold its dependencies too, or unloading the first parent frees them under it.
        if (!absorbed || (!m_Dependencies.ContainsKey(assetBundleName) && !m_DownloadingErrors.ContainsKey(assetBundleName)))
            LoadDependencies(assetBundleName);
    }

    /// <summary>True when the request joined existing state; false when a new read or download started.</summary>
    internal static bool LoadAssetBundleInternal(string assetBundleName, bool isLoadingAssetBundleManifest, LoadMode mode, int refCount, bool needAddDependenceCount)
    {
        // The tables are checked in a fixed order: failed, loaded, reading, downloading. A
        // recorded failure answers at once, so the name is not tried again while its entry
        // remains.
        if (m_DownloadingErrors.ContainsKey(assetBundleName))
        {
            Log(LogType.Info, "Load AssetBundle #" + assetBundleName + "# fail!");
            Callback(assetBundleName, null, "---load asset bundle error!!!");
            return true;
        }
        // A loaded bundle needs no waiting: the count rises and the listeners run before this
        // method returns.
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out var loaded))
        {
            var old = loaded.m_ReferencedCount;
            loaded.m_ReferencedCount += refCount;
            Log(LogType.Info, CountLine("已加载AB包", assetBundleName, old, refCount, loaded.m_ReferencedCount, needAddDependenceCount));
            if (needAddDependenceCount) AddDependenciesCount(assetBundleName, refCount);
            Callback(assetBundleName, null, string.Empty);
            return true;
        }
        // Joining a read in flight raises the count but calls nobody back; SweepReads does that
        // when the bundle arrives, using the count gathered here.
        if (m_LocalLoadingReferenceCount.TryGetValue(assetBundleName, out var local))
        {
            m_LocalLoadingReferenceCount[assetBundleName] = local + refCount;
            Log(LogType.Info, CountLine("正加载AB包", assetBundleName, local, refCount, local + refCount, needAddDependenceCount));
            if (needAddDependenceCount) AddDependenciesCount(assetBundleName, refCount);
            return true;
        }
        if (m_RemoteLoadingReferencedCount.TryGetValue(assetBundleName, out var remote))
        {
            m_RemoteLoadingReferencedCount[assetBundleName] = remote + refCount;
            if (needAddDependenceCount) AddDependenciesCount(assetBundleName, refCount);
            return true;
        }
        // The mode parameter decides, not the loadMode field, so that a sweep can send a failed
        // name down the other path. LocalFirst begins with a read, RemoteFirst with a download.
        if (mode is LoadMode.Internal or LoadMode.Local or LoadMode.LocalFirst)
        {
            // The count and the request are stored under the same name in two tables and removed
            // together by the sweep; an entry in just one of them would break the joining above or
            // the count handed on.
            m_LocalLoadingReferenceCount[assetBundleName] = refCount;
            var path = LocalPath(assetBundleName, mode);
            Log(LogType.Info, "异步AB包的url: " + path);
            var request = Bundles.LoadFileAsync(path, 0, Utility.GetEncryptionOffset(assetBundleName));
            m_CreatingAssetBundles[assetBundleName] = request;
        }
        else
        {
            m_RemoteLoadingReferencedCount[assetBundleName] = refCount;
            var url = RemoteAddress(assetBundleName);
            // The manifest bundle cannot look up its own hash, so it is downloaded with the
            // default one.
            var hash = isLoadingAssetBundleManifest || m_AssetBundleManifest is null ? default : m_AssetBundleManifest.GetHash(assetBundleName);
            m_BundleDownloads[assetBundleName] = Bundles.Download(url, hash);
        }
        return false;
    }

    private static string CountLine(string word, string name, int old, int add, int now, bool flag) =>
        word + name + ": " + old + " + " + add + " = " + now + "(needAddDependenceCount = " + (flag ? "True" : "False") + ")";

    /// <summary>
    /// Gives null when the manifest lists nothing, and possibly an empty list when every entry is
    /// ignored. Ignored bundles are matched by the manifest's name, before variant remapping. The
    /// caller must have checked that a manifest is present.
    /// </summary>
    private static List<string>? DependenciesToLoad(string assetBundleName)
    {
        var all = m_AssetBundleManifest!.GetAllDependencies(assetBundleName);
        if (all.Length == 0) return null;
        var list = new List<string>(all.Length);
        foreach (var dep in all)
        {
            if (AssetBundleConfig.IgnoreBundles.Contains(dep))
            {
                Log(LogType.Info, "已经加载的bundle : " + dep);
                continue;
            }
            list.Add(RemapVariantName(dep));
        }
        return list;
    }

    internal static void LoadDependencies(string assetBundleName)
    {
        if (m_AssetBundleManifest is null)
        {
            Log(LogType.Error, InitFirst);
            return;
        }
        var list = DependenciesToLoad(assetBundleName);
        if (list is null || list.Count == 0) return;
        // Recorded under the parent so that later requests and a failure can find the same names
        // again; an existing list is kept.
        m_Dependencies.TryAdd(assetBundleName, [.. list]);
        Log(LogType.Info, "开始添加" + assetBundleName + "的依赖:");
        // Each entry takes one reference for this parent. The false flag keeps a joined dependency
        // from also raising the counts of its own recorded dependencies.
        foreach (var dep in list) LoadAssetBundleInternal(dep, false, loadMode, 1, false);
        Log(LogType.Info, "完成添加" + assetBundleName + "的依赖.");
    }

    /// <summary>
    /// Raises each recorded dependency by the parent's increase, in whichever table holds it now:
    /// with refCount 1, one loaded at 2 goes to 3. A parent without a recorded list changes
    /// nothing.
    /// </summary>
    private static void AddDependenciesCount(string assetBundleName, int refCount)
    {
        if (!m_Dependencies.TryGetValue(assetBundleName, out var deps)) return;
        foreach (var dep in deps)
        {
            if (m_LoadedAssetBundles.TryGetValue(dep, out var loaded))
            {
                var old = loaded.m_ReferencedCount;
                Log(LogType.Info, "其已加载依赖AB包" + dep + ": " + old + " + " + refCount + " = " + (old + refCount));
                loaded.m_ReferencedCount = old + refCount;
            }
            else if (m_LocalLoadingReferenceCount.TryGetValue(dep, out var local))
            {
                Log(LogType.Info, "其正加载依赖AB包" + dep + ": " + local + " + " + refCount + " = " + (local + refCount));
                m_LocalLoadingReferenceCount[dep] = local + refCount;
            }
            else if (m_RemoteLoadingReferencedCount.TryGetValue(dep, out var remote))
            {
                // Counted like a read in flight; dropping it would free the dependency under its users.
                m_RemoteLoadingReferencedCount[dep] = remote + refCount;
            }
            else
            {
                Log(LogType.Info, "其依赖AB包" + dep + "未加载! 有问题了!!!!!");
            }
        }
    }

    public static AssetBundleLoadAssetOperation LoadAssetAsync(string assetBundleName, string assetName, Type type)
    {
        Log(LogType.Info, string.Format(CultureInfo.InvariantCulture, LOADSTR, assetName, type.Name, assetBundleName, GameTime.RealTimeSinceStartup));
        var remapped = RemapVariantName(assetBundleName);
        Log(LogType.Info, "Load Asset variant : " + remapped);
        // Takes a reference on the bundle now; the asset load itself starts from the operation's
        // Update in a later Tick, even if the bundle is already loaded.
        LoadAssetBundle(remapped, false, null);
        var operation = new AssetBundleLoadAssetOperationFull(assetBundleName, remapped, assetName, type);
        // Without a manifest the bundle request was refused: the operation ends with that, never waits.
        if (m_AssetBundleManifest is null) operation.Refuse(InitFirst);
        // A refused operation is queued as well: its Update returns false, so the next poll that
        // reaches it removes it.
        m_InProgressOperations.Add(operation);
        return operation;
    }

    public static AssetBundleLoadLevelOperation LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive, bool allowSceneActivation)
    {
        Log(LogType.Info, string.Format(CultureInfo.InvariantCulture, LOADSTR, levelName, nameof(Scene), assetBundleName, GameTime.RealTimeSinceStartup));
        var remapped = RemapVariantName(assetBundleName);
        LoadAssetBundle(remapped, false, null);
        // The scene operation looks its bundle up by the remapped name, the same key the request
        // above was counted under.
        var operation = new AssetBundleLoadLevelOperation(remapped, levelName, isAdditive, allowSceneActivation);
        if (m_AssetBundleManifest is null) operation.Refuse(InitFirst);
        m_InProgressOperations.Add(operation);
        return operation;
    }

    protected override void OnUpdate() => Tick();

    /// <summary>
    /// The sweeps run before the poll, so a bundle that finishes now can serve its waiting
    /// operations in the same tick.
    /// </summary>
    internal static void Tick()
    {
        // The LocalFirst and RemoteFirst modes need both sweeps, since a failed request moves to
        // the other path.
        if (loadMode != LoadMode.Remote) SweepReads();
        if (loadMode != LoadMode.Local) SweepDownloads();
        if (m_InProgressOperations.Count == 0) return;
        var start = Stopwatch.GetTimestamp();
        // The poll may spend about one fixed time step: at 0.02 s it stops after the first
        // operation that brings it to 20 ms. The check follows the work, so at least one operation
        // is handled per tick.
        var budget = TimeSpan.FromSeconds(GameTime.FixedDeltaTime);
        var removed = 0;
        for (var i = 0; i < m_InProgressOperations.Count;)
        {
            if (m_InProgressOperations[i].Update()) i++;
            else
            {
                // Removal shifts the next operation into this index, so i stays put.
                m_InProgressOperations.RemoveAt(i);
                removed++;
            }
            if (Stopwatch.GetElapsedTime(start) >= budget)
            {
                Log(LogType.Info, "Handled " + removed);
                break;
            }
        }
    }

    private static void SweepReads()
    {
        if (m_CreatingAssetBundles.Count == 0) return;
        // Names are gathered first because the second loop removes entries, and its callbacks may
        // start new loads, which would break an enumeration of the table. SweepDownloads uses the
        // same list, so the two must not overlap.
        _finished.Clear();
        foreach (var (name, request) in m_CreatingAssetBundles)
        {
            if (request.IsDone) _finished.Add(name);
        }
        foreach (var name in _finished)
        {
            var request = m_CreatingAssetBundles[name];
            // Both entries go before the outcome is handled. Were the count still there, the
            // remote fallback would join this finished read instead of starting a download.
            m_LocalLoadingReferenceCount.Remove(name, out var count);
            m_CreatingAssetBundles.Remove(name);
            if (m_LoadedAssetBundles.TryGetValue(name, out var already))
            {
                // The synchronous path opened the file while this read was in flight: its users join that load,
                // and the read's own hold on the shared bundle is given back.
                request.Bundle?.Unload(false);
                Joined(name, already, count);
            }
            else if (request.Bundle is { } bundle)
            {
                Loaded(name, bundle, count);
            }
            else if (loadMode == LoadMode.LocalFirst)
            {
                Log(LogType.Info, string.Format(CultureInfo.InvariantCulture, "No asset[{2}] in local {0}, try remote {1}", BaseLocalURL, BaseDownloadingURL, name));
                // The full count moves along: three users of the read become three users of the
                // download, and their callbacks stay registered. Without a manifest the name is
                // taken to be the manifest bundle. If the download fails too, LocalFirst has no
                // further fallback and the error is recorded.
                LoadAssetBundleInternal(name, m_AssetBundleManifest is null, LoadMode.Remote, count, true);
            }
            else if (!m_DownloadingErrors.ContainsKey(name))
            {
                Log(LogType.Info, "<color=#FFB6C1>DownloadingErrors-->NoAssetName:" + name + "</color>");
                // This entry answers later requests for the name, in place of a new read.
                m_DownloadingErrors[name] = string.Format(CultureInfo.InvariantCulture, "{0} is not exist.", name);
                ReleaseDependencies(name);
            }
        }
        _finished.Clear();
    }

    private static void SweepDownloads()
    {
        if (m_BundleDownloads.Count == 0) return;
        _finished.Clear();
        foreach (var (name, request) in m_BundleDownloads)
        {
            if (request.IsDone) _finished.Add(name);
        }
        foreach (var name in _finished)
        {
            var request = m_BundleDownloads[name];
            m_RemoteLoadingReferencedCount.Remove(name, out var count);
            m_BundleDownloads.Remove(name);
            if (m_LoadedAssetBundles.TryGetValue(name, out var already))
            {
                request.Bundle?.Unload(false);
                Joined(name, already, count);
            }
            else if (request.Bundle is { } bundle)
            {
                Loaded(name, bundle, count);
            }
            else if (loadMode == LoadMode.RemoteFirst)
            {
                Log(LogType.Info, string.Format(CultureInfo.InvariantCulture, "No asset[{2}] in remote {0}, try local {1}", BaseDownloadingURL, BaseLocalURL, name));
                // The mirror of the fallback in SweepReads: the count moves to a local read, and a
                // failure there is final because the mode is not LocalFirst.
                LoadAssetBundleInternal(name, m_AssetBundleManifest is null, LoadMode.Local, count, true);
            }
            else if (!m_DownloadingErrors.ContainsKey(name))
            {
                Log(LogType.Info, "<color=#FFB6C1>DownloadingErrors-->NoAssetName:" + name + "</color>");
                // A transport or HTTP failure reports the address and error; otherwise the
                // transfer ended without yielding a bundle.
                m_DownloadingErrors[name] = request.IsNetworkError || request.IsHttpError
                    ? string.Format(CultureInfo.InvariantCulture, "Failed downloading bundle {0} from {1}: {2}", name, request.Url, request.Error)
                    : string.Format(CultureInfo.InvariantCulture, "{0} is not a valid asset bundle.", name);
                ReleaseDependencies(name);
            }
            // Comes last because the branches above still read the bundle, address and error from
            // the request.
            request.Dispose();
            GC.SuppressFinalize(request);
        }
        _finished.Clear();
    }

    private static void Loaded(string name, Bundle bundle, int count)
    {
        // A dependency waiting with count 1 whose parent failed arrives here with 0, so it is
        // unloaded rather than stored without users.
        if (count <= 0)
        {
            // Every user let go while it was in flight (a failed parent gave its dependencies back).
            bundle.Unload(true);
            Callback(name, null, string.Empty);
            return;
        }
        // Stored before the callback runs, so a listener can already find the bundle. The count
        // gathered in flight becomes its starting reference count.
        m_LoadedAssetBundles[name] = new LoadedAssetBundle(bundle, count);
        Log(LogType.Info, "Load AssetBundle #" + name + "# succeed!");
        Callback(name, null, string.Empty);
    }

    private static void Joined(string name, LoadedAssetBundle already, int count)
    {
        // Clamped because an in-flight count can be lowered by a failed parent: a bundle at 2
        // joined with -1 stays at 2.
        already.m_ReferencedCount += Math.Max(0, count);
        Callback(name, null, string.Empty);
    }

    /// <summary>
    /// A bundle that failed gives back what its load took of its dependencies, so failed loads and their
    /// retries leave no counts behind.
    /// </summary>
    private static void ReleaseDependencies(string name)
    {
        // Taking the list out first means a second call for the same name gives nothing back.
        if (!m_Dependencies.Remove(name, out var deps)) return;
        for (var i = 0; i < deps.Length; i++)
        {
            var dep = deps[i];
            if (Array.IndexOf(deps, dep, 0, i) >= 0) continue;
            // A dependency still in flight is only counted down, even to 0; Loaded drops it when
            // it arrives. One that is no longer in flight goes through the normal unload.
            if (m_LocalLoadingReferenceCount.TryGetValue(dep, out var local)) m_LocalLoadingReferenceCount[dep] = local - 1;
            else if (m_RemoteLoadingReferencedCount.TryGetValue(dep, out var remote)) m_RemoteLoadingReferencedCount[dep] = remote - 1;
            else UnloadAssetBundleInternal(dep);
        }
    }
}
