using System.Diagnostics;
using System.Globalization;
using Felt.Engine;
using Framework;
using Framework.DTGEN;
using XFramework;
using OnLoadComplete = GameManager.ResourceManager.OnLoadComplete;

namespace AssetBundles;

/// <summary>
/// The process-wide loader of bundles for the scripts' resource manager: the manifest, name to file
/// or address, one load per bundle with user counts, dependencies, variants, unloading with the
/// dependencies it pulled in. Asynchronous requests are swept once per frame by the component;
/// everything runs on the main thread.
/// </summary>
public sealed class AssetBundleManager : Behaviour
{
    public const string LOADSTR = "Loading [{0}][{1}] from assetbundle [{2}] at realtime since startup [{3}]";
    public const string UNLOADSTR = "Unloading assetbundle reference [{0}], now ref count [{1}]";
    public const string UNLOADCOUNT = "Unloading assetbundle reference [{0}], now ref count [{1}] -1";
    public const string WRONG_FILE_ERROR_LOG = "Unable to read header from archive file:";
    public const string WRONG_VERSION_ERROR_LOG = "can't be loaded because it was not built with the right version or build target.";
    public const string NO_FILE_ERROR_LOG = "Unable to open archive file:";
    public const string LoadBundleErrorEvent = "RESOURCE_MANAGER_LOAD_BUNDLE_ERROR_EVENT";
    public const string ManagerObjectName = "AssetBundleManager";
    private const string InitFirst = "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()";

    private static BundleManifest? m_AssetBundleManifest;
    private static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = [];
    private static readonly Dictionary<string, BundleDownloadRequest> m_BundleDownloads = [];
    private static readonly Dictionary<string, BundleLoadRequest> m_CreatingAssetBundles = [];
    private static readonly Dictionary<string, string> m_ForceLoadPaths = [];
    private static readonly List<KeyValuePair<string, string>> m_ForceLoadPaths_Prefix = [];
    private static readonly List<string> _toLoadList = [];
    private static readonly Dictionary<string, string> m_DownloadingErrors = [];
    private static readonly List<AssetBundleLoadOperation> m_InProgressOperations = [];
    private static readonly Dictionary<string, string[]> m_Dependencies = [];
    private static readonly Dictionary<string, int> m_LocalLoadingReferenceCount = [];
    private static readonly Dictionary<string, int> m_RemoteLoadingReferencedCount = [];
    private static readonly Dictionary<string, List<string>> m_AllAssetBundlesWithVariant = [];
    private static readonly Dictionary<string, List<OnLoadComplete>> m_CallbackStack = [];

    // Reused by the sweeps so a frame with nothing finished allocates nothing.
    private static readonly List<string> _finished = [];

    private static AssetBundleManager? _component;
    private static bool _listening;

    public static LoadMode loadMode { get; set; } = LoadMode.Local;
    public static LogMode logMode { get; set; } = LogMode.All;
    public static string BaseDownloadingURL { get; set; } = string.Empty;
    public static string BaseLocalURL { get; set; } = string.Empty;
    public static string[] ActiveVariants { get; set; } = [];
    public static bool IsInited { get; private set; }

    /// <summary>The manifest; setting it unloads the previous manifest bundle and rebuilds the variant table.</summary>
    public static BundleManifest? AssetBundleManifestObject
    {
        get => m_AssetBundleManifest;
        set
        {
            if (m_AssetBundleManifest is not null) UnloadAssetBundle(Utility.GetPlatformName());
            m_AssetBundleManifest = value;
            Log(LogType.Info, "Set asset bundle manifest : " + (value is not null ? "success" : "fail"));
            if (value is not null) RebuildVariants(value);
        }
    }

    internal static int InProgressCount => m_InProgressOperations.Count;

    public static void Log(LogType logType, string text)
    {
        if (logType == LogType.Error) DDebug.LogError("[AssetBundleManagerError] " + text);
        else DDebug.Log("[AssetBundleManager] " + text);
    }

    // ---- configuration ----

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
            BaseDownloadingURL = text.Text.Trim();
            return;
        }
        if (loadMode is not (LoadMode.Internal or LoadMode.Local)) Log(LogType.Error, "Development Server URL could not be found.");
    }

    public static void SetSourceAssetBundleURL(string absolutePath) => BaseDownloadingURL = absolutePath ?? string.Empty;

    public static void AddForceLoadPath(string? assetBundleName, ForceLoadPathMode forceLoadPathMode, string? customPath)
    {
        if (string.IsNullOrEmpty(assetBundleName))
        {
            Log(LogType.Info, "The AssetBundle Name You Want To Load Is Null !!!!!");
            return;
        }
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

    private static string? ForceDirectory(ForceLoadPathMode mode, string? customPath) => mode switch
    {
        ForceLoadPathMode.StreamingAssetsPath => Utility.GetStreamingAssetsDirectory(),
        ForceLoadPathMode.PersistentDataPath => DTGENManager.TargetPath,
        ForceLoadPathMode.CustomPath => customPath,
        _ => string.Empty,
    };

    /// <summary>The file a bundle is read from: local directory, else packaged content, then the overrides.</summary>
    internal static string LocalPath(string name, LoadMode mode)
    {
        var path = Path.Combine(BaseLocalURL, name);
        if (mode == LoadMode.Internal || !File.Exists(path)) path = Path.Combine(Utility.GetStreamingAssetsDirectory(), name);
        foreach (var p in m_ForceLoadPaths_Prefix)
        {
            if (name.StartsWith(p.Key, StringComparison.Ordinal))
            {
                path = Path.Combine(p.Value, name);
                break;
            }
        }
        if (m_ForceLoadPaths.TryGetValue(name, out var dir)) path = Path.Combine(dir, name);
        return path;
    }

    private static string RemoteAddress(string name)
    {
        var b = BaseDownloadingURL;
        if (b.Length == 0) return name;
        return b.EndsWith('/') ? b + name : b + "/" + name;
    }

    // ---- life cycle ----

    public static AssetBundleLoadManifestOperation Initialize() => Initialize(Utility.GetPlatformName());

    public static AssetBundleLoadManifestOperation Initialize(string manifestAssetBundleName)
    {
        if (!_component)
        {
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
        m_AssetBundleManifest = null;
        m_AllAssetBundlesWithVariant.Clear();
        foreach (var loaded in m_LoadedAssetBundles.Values)
        {
            if (loaded.m_AssetBundle is null) continue;
            Log(LogType.Info, "准备卸载的资源: " + loaded.name);
            loaded.m_AssetBundle.Unload(true);
            loaded.m_AssetBundle = null!;
        }
        m_LoadedAssetBundles.Clear();
        m_ForceLoadPaths.Clear();
        m_ForceLoadPaths_Prefix.Clear();
        CloseErrorLogListener();
    }

    public static void OpenErrorLogListener()
    {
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

    // ---- variants ----

    private static void RebuildVariants(BundleManifest manifest)
    {
        m_AllAssetBundlesWithVariant.Clear();
        var withVariant = manifest.GetAllBundlesWithVariant();
        Log(LogType.Info, "bundlesWithVariant length : " + withVariant.Length);
        foreach (var entry in withVariant)
        {
            Log(LogType.Info, "check bundles variant  : " + entry);
            var parts = entry.Split('.');
            if (parts.Length < 2) continue;
            if (!m_AllAssetBundlesWithVariant.TryGetValue(parts[0], out var list)) m_AllAssetBundlesWithVariant[parts[0]] = list = [];
            list.Add(parts[1]);
        }
    }

    public static string RemapVariantName(string assetBundleName)
    {
        var dot = assetBundleName.IndexOf('.');
        var baseName = dot < 0 ? assetBundleName : assetBundleName[..dot];
        var active = ActiveVariants;
        if (!m_AllAssetBundlesWithVariant.TryGetValue(baseName, out var variants))
        {
            if (active is null || active.Length == 0) return baseName;
            return baseName + "." + active[^1];
        }
        var best = int.MaxValue;
        var chosen = string.Empty;
        foreach (var v in variants)
        {
            var found = active is null ? -1 : Array.IndexOf(active, v);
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

    public static string[] GetAllAssetBundleNames() => [.. m_AllAssetBundlesWithVariant.Keys];

    // ---- callbacks ----

    public static void RegistCallback(string? key, OnLoadComplete? callback)
    {
        if (callback is null || string.IsNullOrEmpty(key)) return;
        if (!m_CallbackStack.TryGetValue(key, out var list)) m_CallbackStack[key] = list = [];
        if (!list.Contains(callback)) list.Add(callback);
    }

    public static void UnregistCallback(string key) => m_CallbackStack.Remove(key);

    private static void Callback(string key, object? asset, string err)
    {
        if (!string.IsNullOrEmpty(err)) DDebug.LogError(err);
        if (!m_CallbackStack.Remove(key, out var list)) return;
        foreach (var cb in list)
        {
            try { cb(key, asset, err ?? string.Empty); }
            catch (Exception e) { DDebug.LogErrorByException("Callback", e); }
        }
    }

    // ---- asynchronous loading ----

    public static void LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest, OnLoadComplete? callback)
    {
        Log(LogType.Info, "Loading Asset Bundle " + (isLoadingAssetBundleManifest ? "Manifest: " : ": ") + assetBundleName);
        if (!isLoadingAssetBundleManifest && m_AssetBundleManifest is null)
        {
            Log(LogType.Error, "Please load assetbundle " + assetBundleName + " after AssetBundleManager.Initialize()");
            Log(LogType.Error, InitFirst);
            return;
        }
        RegistCallback(assetBundleName, callback);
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
        if (m_DownloadingErrors.ContainsKey(assetBundleName))
        {
            Log(LogType.Info, "Load AssetBundle #" + assetBundleName + "# fail!");
            Callback(assetBundleName, null, "---load asset bundle error!!!");
            return true;
        }
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out var loaded))
        {
            var old = loaded.m_ReferencedCount;
            loaded.m_ReferencedCount += refCount;
            Log(LogType.Info, CountLine("已加载AB包", assetBundleName, old, refCount, loaded.m_ReferencedCount, needAddDependenceCount));
            if (needAddDependenceCount) AddDependenciesCount(assetBundleName, refCount);
            Callback(assetBundleName, null, string.Empty);
            return true;
        }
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
        if (mode is LoadMode.Internal or LoadMode.Local or LoadMode.LocalFirst)
        {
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
            var hash = isLoadingAssetBundleManifest || m_AssetBundleManifest is null ? default : m_AssetBundleManifest.GetHash(assetBundleName);
            m_BundleDownloads[assetBundleName] = Bundles.Download(url, hash);
        }
        return false;
    }

    private static string CountLine(string word, string name, int old, int add, int now, bool flag) =>
        word + name + ": " + old + " + " + add + " = " + now + "(needAddDependenceCount = " + (flag ? "True" : "False") + ")";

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
        m_Dependencies.TryAdd(assetBundleName, [.. list]);
        Log(LogType.Info, "开始添加" + assetBundleName + "的依赖:");
        foreach (var dep in list) LoadAssetBundleInternal(dep, false, loadMode, 1, false);
        Log(LogType.Info, "完成添加" + assetBundleName + "的依赖.");
    }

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
        LoadAssetBundle(remapped, false, null);
        var operation = new AssetBundleLoadAssetOperationFull(assetBundleName, remapped, assetName, type);
        // Without a manifest the bundle request was refused: the operation ends with that, never waits.
        if (m_AssetBundleManifest is null) operation.Refuse(InitFirst);
        m_InProgressOperations.Add(operation);
        return operation;
    }

    public static AssetBundleLoadLevelOperation LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive, bool allowSceneActivation)
    {
        Log(LogType.Info, string.Format(CultureInfo.InvariantCulture, LOADSTR, levelName, nameof(Scene), assetBundleName, GameTime.RealTimeSinceStartup));
        var remapped = RemapVariantName(assetBundleName);
        LoadAssetBundle(remapped, false, null);
        var operation = new AssetBundleLoadLevelOperation(remapped, levelName, isAdditive, allowSceneActivation);
        if (m_AssetBundleManifest is null) operation.Refuse(InitFirst);
        m_InProgressOperations.Add(operation);
        return operation;
    }

    // ---- per frame ----

    protected override void OnUpdate() => Tick();

    internal static void Tick()
    {
        if (loadMode != LoadMode.Remote) SweepReads();
        if (loadMode != LoadMode.Local) SweepDownloads();
        if (m_InProgressOperations.Count == 0) return;
        var start = Stopwatch.GetTimestamp();
        var budget = TimeSpan.FromSeconds(GameTime.FixedDeltaTime);
        var removed = 0;
        for (var i = 0; i < m_InProgressOperations.Count;)
        {
            if (m_InProgressOperations[i].Update()) i++;
            else
            {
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
        _finished.Clear();
        foreach (var (name, request) in m_CreatingAssetBundles)
        {
            if (request.IsDone) _finished.Add(name);
        }
        foreach (var name in _finished)
        {
            var request = m_CreatingAssetBundles[name];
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
                LoadAssetBundleInternal(name, m_AssetBundleManifest is null, LoadMode.Remote, count, true);
            }
            else if (!m_DownloadingErrors.ContainsKey(name))
            {
                Log(LogType.Info, "<color=#FFB6C1>DownloadingErrors-->NoAssetName:" + name + "</color>");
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
                LoadAssetBundleInternal(name, m_AssetBundleManifest is null, LoadMode.Local, count, true);
            }
            else if (!m_DownloadingErrors.ContainsKey(name))
            {
                Log(LogType.Info, "<color=#FFB6C1>DownloadingErrors-->NoAssetName:" + name + "</color>");
                m_DownloadingErrors[name] = request.IsNetworkError || request.IsHttpError
                    ? string.Format(CultureInfo.InvariantCulture, "Failed downloading bundle {0} from {1}: {2}", name, request.Url, request.Error)
                    : string.Format(CultureInfo.InvariantCulture, "{0} is not a valid asset bundle.", name);
                ReleaseDependencies(name);
            }
            request.Dispose();
            GC.SuppressFinalize(request);
        }
        _finished.Clear();
    }

    private static void Loaded(string name, Bundle bundle, int count)
    {
        if (count <= 0)
        {
            // Every user let go while it was in flight (a failed parent gave its dependencies back).
            bundle.Unload(true);
            Callback(name, null, string.Empty);
            return;
        }
        m_LoadedAssetBundles[name] = new LoadedAssetBundle(bundle, count);
        Log(LogType.Info, "Load AssetBundle #" + name + "# succeed!");
        Callback(name, null, string.Empty);
    }

    private static void Joined(string name, LoadedAssetBundle already, int count)
    {
        already.m_ReferencedCount += Math.Max(0, count);
        Callback(name, null, string.Empty);
    }

    /// <summary>
    /// A bundle that failed gives back what its load took of its dependencies, so failed loads and their
    /// retries leave no counts behind.
    /// </summary>
    private static void ReleaseDependencies(string name)
    {
        if (!m_Dependencies.Remove(name, out var deps)) return;
        for (var i = 0; i < deps.Length; i++)
        {
            var dep = deps[i];
            if (Array.IndexOf(deps, dep, 0, i) >= 0) continue;
            if (m_LocalLoadingReferenceCount.TryGetValue(dep, out var local)) m_LocalLoadingReferenceCount[dep] = local - 1;
            else if (m_RemoteLoadingReferencedCount.TryGetValue(dep, out var remote)) m_RemoteLoadingReferencedCount[dep] = remote - 1;
            else UnloadAssetBundleInternal(dep);
        }
    }

    // ---- lookup ----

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

    // ---- synchronous loading ----

    public static LoadedAssetBundle? LoadAssetBundleSync(string assetBundleName)
    {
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
        if (existing is null && asDependency && m_LoadedAssetBundles.TryGetValue(assetBundleName, out var held)) existing = held;
        if (existing is not null && error.Length == 0)
        {
            existing.m_ReferencedCount++;
            if (asDependency) return existing;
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
            if (!asDependency) ReleaseDependencies(assetBundleName);
            return null;
        }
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
                if (!_toLoadList.Contains(list[j]) && list.IndexOf(list[j]) == j) UnloadAssetBundleInternal(list[j]);
            }
            m_Dependencies.Remove(assetBundleName);
            return false;
        }
        return true;
    }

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

    // ---- unloading ----

    public static void UnloadAssetBundle(string assetBundleName)
    {
        Log(LogType.Info, m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + assetBundleName);
        var deps = UnloadAssetBundleInternal(assetBundleName);
        if (deps is not null)
        {
            for (var i = 0; i < deps.Length; i++)
            {
                if (Array.IndexOf(deps, deps[i], 0, i) >= 0) continue;
                UnloadAssetBundleInternal(deps[i]);
            }
        }
        m_DownloadingErrors.Remove(assetBundleName);
        Log(LogType.Info, m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + assetBundleName);
    }

    private static string[]? UnloadAssetBundleInternal(string assetBundleName)
    {
        var bundle = GetLoadedAssetBundle(assetBundleName, out _);
        if (bundle is null) return null;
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
