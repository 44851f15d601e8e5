using System.Collections;
using Felt.Engine;
using Framework;
using Utility = AssetBundles.Utility;

namespace GameManager;

/// <summary>
/// Bundles the framework loads for itself, by name and at once: memory, then the download cache, then
/// the installed content tree (where updates put a module's bundles, once the update state uses that
/// tree), then the packaged content. No user counts; a bundle stays until unloaded by name, the manager
/// shuts down, or an update switches the module that owns it (<see cref="AssetBundles.BundleFiles"/>).
/// </summary>
public sealed class AssetBundleManager : DontDestroyMonoSingleton<AssetBundleManager>
{
    private Dictionary<string, Bundle>? assetBundleMap;
    private List<string>? innerAssetBundleNames;
    private Loader<Bundle>? assetBundleLoader;
    private Dictionary<string, Template>? uiPrefabMap;
    private List<EngineObject[]>? comResCache;
    // Which bundles each bundle needs, read once per initialisation; none when there is no manifest.
    private BundleManifest? manifest;
    private bool manifestRead;
    // The content trees' generation the bundles in memory were checked against.
    private int treesSeen = -1;

    private static AssetBundleManager? s_live;

    public Dictionary<string, Bundle>? AssetBundleMap => assetBundleMap;

    /// <summary>Whether the component exists, without making it.</summary>
    public static bool Exists => s_live;

    protected override void OnCreated() => s_live = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_live, this)) s_live = null;
        base.OnDestroyed();
    }

    public void Initialize()
    {
        if (assetBundleMap is null) assetBundleMap = new(); else assetBundleMap.Clear();
        if (innerAssetBundleNames is null) innerAssetBundleNames = []; else innerAssetBundleNames.Clear();
        if (uiPrefabMap is null) uiPrefabMap = new(); else uiPrefabMap.Clear();
        if (comResCache is null) comResCache = []; else comResCache.Clear();
        manifest = null;
        manifestRead = false;
        LoadInnerAssetBundleNames();
        assetBundleLoader ??= new Loader<Bundle>();
        assetBundleLoader.AddLoader((Func<string, Bundle?>)FromMemory);
        assetBundleLoader.AddLoader((Func<string, Bundle?>)FromCache);
        assetBundleLoader.AddLoader((Func<string, Bundle?>)FromInstalled);
        assetBundleLoader.AddLoader((Func<string, Bundle?>)FromPackaged);
        Preload();
    }

    /// <summary>Forgets the bundles (without unloading them) and drops the source chain.</summary>
    public void Deinitialize()
    {
        assetBundleMap?.Clear();
        innerAssetBundleNames?.Clear();
        assetBundleLoader?.Dispose();
        assetBundleLoader = null;
    }

    public void LoadInnerAssetBundleNames()
    {
        var info = ResourcesUtil.LoadSync<InnerAssetBundleInfo>(AssetBundleConfig.AssetBundleInfoName);
        if (!info) return;
        innerAssetBundleNames ??= [];
        innerAssetBundleNames.Clear();
        innerAssetBundleNames.AddRange(info!.assetBundleNames);
    }

    public void Preload()
    {
        foreach (var name in AssetBundleConfig.Preloads) LoadSync(name);
    }

    public void PreloadAsync() => StartRoutine(PreloadRoutine());

    private IEnumerator PreloadRoutine()
    {
        foreach (var name in AssetBundleConfig.Preloads.ToArray())
        {
            var request = LoadFromFileAsync(name);
            if (request is not null) yield return request;
        }
    }

    public Bundle? LoadSync(string? assetBundleName)
    {
        if (string.IsNullOrEmpty(assetBundleName) || assetBundleLoader is null) return null;
        ForgetOutdated();
        var key = assetBundleName.ToLowerInvariant();
        var bundle = assetBundleLoader.Load(key);
        if (!bundle) return null;
        if (assetBundleMap is not null) assetBundleMap[key] = bundle!;
        // A template refers to assets of the bundles it depends on (a font in "common"): they load with it.
        foreach (var dependency in DependenciesOf(key))
        {
            if (assetBundleMap is null || !assetBundleMap.TryGetValue(dependency, out var held) || !held) LoadSync(dependency);
        }
        return bundle;
    }

    /// <summary>
    /// After the content trees changed (an update switched a module, or the update state moved from the
    /// packaged tree to the installed one): a bundle in memory that is no longer the file the sources would
    /// read is closed and forgotten, so its next load reads the current copy. Its loaded assets stay usable.
    /// </summary>
    private void ForgetOutdated()
    {
        if (treesSeen == AssetBundles.BundleFiles.Generation) return;
        treesSeen = AssetBundles.BundleFiles.Generation;
        manifest = null;
        manifestRead = false;
        if (assetBundleMap is null) return;
        foreach (var (name, bundle) in assetBundleMap.ToArray())
        {
            if (!bundle)
            {
                assetBundleMap.Remove(name);
                continue;
            }
            var current = SourceFileOf(name);
            if (current is null || string.Equals(Path.GetFullPath(current), bundle.Location, StringComparison.Ordinal)) continue;
            Bundles.Close(bundle, unloadAssets: false);
            assetBundleMap.Remove(name);
        }
    }

    /// <summary>
    /// What a bundle needs: a module's bundle from its module's manifest (the installed copy's when that tree
    /// is in use), any other from the whole build's manifest bundle.
    /// </summary>
    private IReadOnlyList<string> DependenciesOf(string key) =>
        AssetBundles.BundleFiles.RowOf(key) is { } row ? row.Dependencies : Manifest()?.GetAllDependencies(key) ?? [];

    /// <summary>The manifest bundle's dependency lists: the downloaded copy when an update brought one, else the packaged one.</summary>
    private BundleManifest? Manifest()
    {
        if (manifestRead) return manifest;
        manifestRead = true;
        var name = Utility.GetPlatformName();
        foreach (var path in new[] { CachePathOf(name), PackagedPathOf(name) })
        {
            if (!File.Exists(path)) continue;
            var file = Bundles.LoadFile(path, 0, Utility.GetEncryptionOffset(name));
            manifest = file ? file!.Load<BundleManifest>(BundleManifest.AssetName) : null;
            if (manifest) break;
        }
        return manifest;
    }

    public T? LoadAssetSync<T>(string? assetBundleName, string? assetName) where T : EngineObject
    {
        if (string.IsNullOrEmpty(assetBundleName) || string.IsNullOrEmpty(assetName) || !App.IsMobilePlatform) return null;
        var bundle = LoadSync(assetBundleName);
        return bundle ? bundle!.Load<T>(assetName) : null;
    }

    /// <summary>The bundle source every typed loader registers: (bundle, asset) through the global manager.</summary>
    public static T? LoadFromBundle<T>(string assetBundleName, string name) where T : EngineObject =>
        Instance.LoadAssetSync<T>(assetBundleName, name);

    public BundleLoadRequest? LoadFromFileAsync(string? assetBundleName)
    {
        if (string.IsNullOrEmpty(assetBundleName)) return null;
        ForgetOutdated();
        var key = assetBundleName.ToLowerInvariant();
        if (assetBundleMap is not null && assetBundleMap.TryGetValue(key, out var held) && held) return null;
        var file = SourceFileOf(key);
        if (file is null) return null;
        var request = Bundles.LoadFileAsync(file, 0, Utility.GetEncryptionOffset(key));
        request.Completed += r =>
        {
            if (((BundleLoadRequest)r).Bundle is { } b && b && assetBundleMap is not null) assetBundleMap[key] = b;
        };
        return request;
    }

    public void LoadAsync(string? assetBundleName, string? name, Action<Template?, int>? OnCompleted) =>
        StartRoutine(LoadGameObjectAsync(assetBundleName ?? string.Empty, name ?? string.Empty, OnCompleted));

    private IEnumerator LoadGameObjectAsync(string assetBundleName, string name, Action<Template?, int>? onCompleted)
    {
        ForgetOutdated();
        if (uiPrefabMap is not null && uiPrefabMap.TryGetValue(name, out var preloaded) && preloaded)
        {
            onCompleted?.Invoke(preloaded, 1);
            yield break;
        }
        if (assetBundleMap is not null && assetBundleMap.TryGetValue(assetBundleName, out var inMemory) && inMemory)
        {
            var assetRequest = inMemory.LoadAsync<Template>(name);
            yield return assetRequest;
            onCompleted?.Invoke(assetRequest.Asset as Template, 1);
            yield break;
        }
        var key = assetBundleName.ToLowerInvariant();
        if (key.Length == 0)
        {
            onCompleted?.Invoke(null, 0);
            yield break;
        }
        // The file the synchronous chain would read, so an updated module's templates are the ones spawned.
        var bundleRequest = Bundles.LoadFileAsync(SourceFileOf(key) ?? PackagedPathOf(key), 0, Utility.GetEncryptionOffset(key));
        yield return bundleRequest;
        var bundle = bundleRequest.Bundle;
        if (!bundle)
        {
            onCompleted?.Invoke(null, 0);
            yield break;
        }
        if (assetBundleMap is not null) assetBundleMap[key] = bundle!;
        var request = bundle!.LoadAsync<Template>(name);
        yield return request;
        onCompleted?.Invoke(request.Asset as Template, 1);
    }

    public void LoadCommRes() => StartRoutine(LoadCommResRoutine());

    private IEnumerator LoadCommResRoutine()
    {
        if (assetBundleMap is null) yield break;
        foreach (var (name, bundle) in assetBundleMap.ToArray())
        {
            if (!bundle || !AssetBundleConfig.Backgroundloads.Contains(name)) continue;
            var request = bundle.LoadAllAsync();
            yield return request;
            (comResCache ??= []).Add(request.AllAssets);
        }
    }

    public void PreloadPrefab()
    {
        if (App.IsMobilePlatform) StartRoutine(PreloadPrefabRoutine());
    }

    private IEnumerator PreloadPrefabRoutine()
    {
        foreach (var name in AssetBundleConfig.PreLoadPrefabs.ToArray())
        {
            if (string.IsNullOrEmpty(name)) continue;
            var done = false;
            LoadAsync(AssetBundleConfig.UIHigh, name, (template, _) =>
            {
                if (template) (uiPrefabMap ??= new())[name] = template!;
                done = true;
            });
            while (!done) yield return null;
        }
    }

    public void UnPreloadPrefab()
    {
        uiPrefabMap?.Clear();
        uiPrefabMap = null;
    }

    public bool IsInner(string? name) =>
        !string.IsNullOrEmpty(name) && innerAssetBundleNames is not null && innerAssetBundleNames.Contains(name.ToLowerInvariant());

    public bool IsCached(string? name) => !string.IsNullOrEmpty(name) && File.Exists(CachePathOf(name.ToLowerInvariant()));

    public bool IsInMemory(string? name) => name is not null && assetBundleMap is not null && assetBundleMap.ContainsKey(name);

    public NetworkResourceInfo[]? GetInnerAssetBundleInfos()
    {
        if (innerAssetBundleNames is not { Count: > 0 } names) return null;
        var infos = new NetworkResourceInfo[names.Count];
        for (var i = 0; i < infos.Length; i++) infos[i] = new NetworkResourceInfo(names[i], MD5Util.GetStringMD5(names[i]));
        return infos;
    }

    /// <summary>Unloads the bundle but keeps its entry: the next LoadSync finds it dead and reads the file again.</summary>
    public void UnloadAssetBundle(string? assetBundleName, bool unloadAllLoadedObjects)
    {
        if (assetBundleName is not null && assetBundleMap is not null && assetBundleMap.TryGetValue(assetBundleName, out var bundle) && bundle)
            bundle.Unload(unloadAllLoadedObjects);
    }

    public void UnloadAllAssetBundles(bool unloadAllObjects) => Bundles.UnloadAll(unloadAllObjects);

    private Bundle? FromMemory(string name) =>
        assetBundleMap is not null && assetBundleMap.TryGetValue(name, out var b) ? b : null;

    private Bundle? FromCache(string name) =>
        IsCached(name) ? Bundles.LoadFile(CachePathOf(name), 0, Utility.GetEncryptionOffset(name)) : null;

    private static Bundle? FromInstalled(string name) =>
        AssetBundles.BundleFiles.InstalledPath(name) is { } path ? OpenCurrent(path, name) : null;

    private Bundle? FromPackaged(string name) =>
        IsInner(name) ? OpenCurrent(PackagedPathOf(name), name) : null;

    /// <summary>
    /// Opens the file the chain chose. The engine hands out an open bundle of the same name instead of a
    /// second copy; when that one was read from another file (the packaged copy, opened before an update
    /// was in use), it is the outdated one: it is closed, its loaded assets kept, and the chosen file read.
    /// </summary>
    private static Bundle? OpenCurrent(string path, string name)
    {
        var offset = Utility.GetEncryptionOffset(name);
        var bundle = Bundles.LoadFile(path, 0, offset);
        if (bundle is null || string.Equals(bundle.Location, Path.GetFullPath(path), StringComparison.Ordinal)) return bundle;
        Bundles.Close(bundle, unloadAssets: false);
        return Bundles.LoadFile(path, 0, offset);
    }

    /// <summary>The file the source chain would read for a bundle not in memory, or null when no source has it.</summary>
    private string? SourceFileOf(string key)
    {
        if (IsCached(key)) return CachePathOf(key);
        if (AssetBundles.BundleFiles.InstalledPath(key) is { } installed) return installed;
        return IsInner(key) ? PackagedPathOf(key) : null;
    }

    private static string CachePathOf(string key) => PathUtil.Combine(ApplicationConfig.AssetBundleCachePath, key)!;

    // A module's bundle sits in its module's folder of the packaged tree; any other at its root.
    private static string PackagedPathOf(string key) => AssetBundles.BundleFiles.PathIn(App.PackagedContentPath, key);
}
