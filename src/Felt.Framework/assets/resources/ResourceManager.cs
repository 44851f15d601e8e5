/*
 * Loads assets and scenes from asset bundles and shares each loaded asset through a cache entry
 * that counts its users. An asynchronous request registers its callback under a key and starts a
 * bundle operation; OnUpdate polls the operations and answers the callbacks, while synchronous
 * loads fill the same cache within the call. m_AssetCaches (key to entry) and m_ObjectKeyMap
 * (asset to key) have to change together. Unloading lowers the count, and RemoveCachedAsset then
 * drops the entry and gives its bundle reference back. Initialize comes first, because OnUpdate
 * follows scene loads only once IsInited is set.
 */
using System.Globalization;
using AssetBundles;
using Felt.Engine;
using Felt.Engine.UI;
using Framework;
using Framework.NetWork.Http;
using Bundles = AssetBundles.AssetBundleManager;

namespace GameManager
{
    /// <summary>Hold level of a cache entry: a higher level survives more of the bulk releases.</summary>
    public enum MemeryHold
    {
        /// <summary>
        /// Bulk releases take entries at or below the level they are given: Normal removes Once and
        /// Normal entries and leaves Always.
        /// </summary>
        Once = 0,
        Normal = 1,
        /// <summary>
        /// Also exempts the entry from the removal that UnloadAssetWithKey and CacheAsset arrange
        /// when there are no users. A bulk release at this level still takes it.
        /// </summary>
        Always = 2,
    }

    /// <summary>One cached asset and its users.</summary>
    public sealed class AssetCache
    {
        public string assetName = string.Empty;
        public string assetbundleName = string.Empty;
        /// <summary>The bundle actually loaded; empty when the entry does not own a bundle reference.</summary>
        public string assetbundleVariant = string.Empty;
        public Type type = typeof(EngineObject);
        public MemeryHold hold;
        /// <summary>
        /// Requests and cache hits add one, UnloadCachedAsset takes one away. A preload creates the
        /// entry with 0.
        /// </summary>
        public int refCount;
        /// <summary>
        /// Null while the asset is loading and after ForgetAssetsOfClosed; an array when all assets
        /// of a type were loaded.
        /// </summary>
        public object? obj;

        /// <summary>
        /// Called by RemoveCachedAsset once the entry is out of both maps. For a template,
        /// RecycleAll runs before DestroyPooled, so that copies in use return to the pool and are
        /// destroyed with it; in the other order each of them would be destroyed singly with a
        /// warning. An empty assetbundleVariant means there is no bundle reference to give back.
        /// </summary>
        public void Release()
        {
            if (obj is Template template)
            {
                ObjectPool.RecycleAll(template);
                ObjectPool.DestroyPooled(template);
            }
            obj = null;
            DDebug.Log("Release " + assetName + " cache, it's ABVariant is: " + assetbundleVariant);
            if (!string.IsNullOrEmpty(assetbundleVariant)) Bundles.UnloadAssetBundle(assetbundleVariant);
        }
    }

    /// <summary>The scripts' asset service: bundle assets cached by key with user counts and hold levels.</summary>
    public partial class ResourceManager : SingletonBehaviour<ResourceManager>
    {
        /// <summary>Completion of an asset or bundle load: the key, the asset (or none) and the error text (or empty).</summary>
        public delegate void OnLoadComplete(string key, object? asset, string err);

        public const string AssetKeyFormat = "{0}@{1}@{2}";
        public const float RemoveAssetDelay = 30f;

        public bool IsInited { get; private set; }
        public float LoadingSceneProgress { get; private set; }
        public bool IsLoadingScene { get; private set; }

        private AssetBundleLoadLevelOperation? m_LoadSceneOpration;
        /// <summary>
        /// Scene name to the bundle it came from, so that the bundle can be given back when the
        /// scene unloads.
        /// </summary>
        private readonly Dictionary<string, string> m_LoadedScenesAssetBundle = [];
        private SceneLoadMode m_LoadSceneMode;
        private SceneRegistry? m_SceneEvents;

        private AssetBundleLoadManifestOperation? m_AssetBundleLoadManifestOperation;
        private readonly List<AssetBundleLoadAssetOperation> m_InProgressOperations = [];
        /// <summary>
        /// Callbacks waiting for an answer, keyed by asset key, scene name or platform name. A key
        /// that is present means that a request is under way, so later requests join it instead of
        /// starting another load.
        /// </summary>
        private readonly Dictionary<string, List<OnLoadComplete>> m_CallbackStack = [];
        private readonly Dictionary<string, AssetCache> m_AssetCaches = [];
        /// <summary>
        /// Compares by reference, so two assets that count as equal, as destroyed engine objects
        /// do, keep separate entries.
        /// </summary>
        private readonly Dictionary<object, string> m_ObjectKeyMap = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Keys whose asset is ready and whose callbacks are answered in the second half of
        /// UpdateAssets.
        /// </summary>
        private readonly List<string> m_CallbackTemp = [];
        private readonly Dictionary<string, SpriteAtlas> _atlasCache = [];
        // Pending delayed removals, due on the manager's own clock.
        private readonly List<(string key, float due)> m_DelayedRemovals = [];
        private float m_Clock;

        public void Initialize(OnLoadComplete? callback, LoadMode loadMode, LogMode logMode) =>
            Initialize(string.Empty, string.Empty, callback, loadMode, logMode);

        /// <summary>
        /// When the bundle system is already up, only the callback counts: the paths and modes
        /// passed here are ignored. Otherwise they are set before Bundles.Initialize starts the
        /// manifest load. The callback waits under the platform name, the key with which OnUpdate
        /// answers it.
        /// </summary>
        public void Initialize(string? localAssetBundlePath, string? remoteAssetBundlePath, OnLoadComplete? callback, LoadMode loadMode, LogMode logMode)
        {
            s_live = this;
            var platform = Utility.GetPlatformName();
            if (Bundles.IsInited)
            {
                // Answered on the next update, never within the call.
                RegistCallback(platform, callback);
                IsInited = true;
                m_ReadyPlatform = true;
                return;
            }
            SubscribeSceneEvents();
            Bundles.loadMode = loadMode;
            Bundles.logMode = logMode;
            Bundles.SetLocalAssetBundleDirectory(localAssetBundlePath);
            Bundles.SetRemoteAssetBundleURL(remoteAssetBundlePath);
            RegistCallback(platform, callback);
            m_AssetBundleLoadManifestOperation = Bundles.Initialize();
        }

        /// <summary>
        /// Asks the next OnUpdate for a single answer to the callback of a repeated Initialize.
        /// </summary>
        private bool m_ReadyPlatform;

        /// <summary>
        /// The clock moves first and delayed removals run last, so an asset requested by a callback
        /// in this update already has its user counted when the removals are checked.
        /// </summary>
        protected override void OnUpdate(float delta)
        {
            m_Clock += delta;
            if (m_ReadyPlatform)
            {
                m_ReadyPlatform = false;
                Callback(Utility.GetPlatformName(), Bundles.AssetBundleManifestObject, string.Empty);
            }
            if (!IsInited)
            {
                // Requests made before the manifest came were refused: their callers hear so instead of waiting for ever.
                if (m_InProgressOperations.Count > 0) UpdateAssets();
                var op = m_AssetBundleLoadManifestOperation;
                if (op is not null && op.IsDone())
                {
                    // Set before the callback runs, so the callback sees an initialized manager.
                    // This happens on failure too; the caller learns of that from the error text.
                    IsInited = true;
                    m_AssetBundleLoadManifestOperation = null;
                    Callback(Utility.GetPlatformName(), op.GetAsset(), op.Error);
                }
            }
            else
            {
                UpdateAssets();
                var scene = m_LoadSceneOpration;
                if (scene is not null)
                {
                    // Raised by the first update after the request, not by LoadSceneAsync itself.
                    IsLoadingScene = true;
                    LoadingSceneProgress = scene.Progress();
                    // Success is completed by the scene-loaded event.
                    if (scene.IsDone() && !string.IsNullOrEmpty(scene.Error))
                    {
                        IsLoadingScene = false;
                        m_LoadSceneOpration = null;
                        // Reported as failed: it must not load the scene later should its bundle turn up.
                        scene.Refuse(scene.Error);
                        Callback(scene.LevelName, null, scene.Error);
                    }
                }
            }
            RunDelayedRemovals();
        }

        public string AssetKey(string? assetBundle, string? assetName, Type type)
        {
            if (string.IsNullOrEmpty(assetBundle))
            {
                DDebug.LogError("AssetBundleName is Null");
                return string.Empty;
            }
            return string.Format(CultureInfo.InvariantCulture, AssetKeyFormat, assetName ?? string.Empty, assetBundle.ToLowerInvariant(), type.FullName);
        }

        /// <summary>
        /// Reverses AssetKey, which works only while no part contains '@'. The bundle comes back in
        /// lower case, and the type is null when no loaded assembly has it. A key with fewer than
        /// three parts gives empty names and a null type.
        /// </summary>
        public (string assetName, string assetBundleName, Type? type) ParseAssetKey(string? key)
        {
            if (string.IsNullOrEmpty(key)) return (string.Empty, string.Empty, null);
            var parts = key.Split('@');
            if (parts.Length < 3) return (string.Empty, string.Empty, null);
            return (parts[0], parts[1], FindType(parts[2]));
        }

        /// <summary>
        /// Tries this assembly and the engine's before walking through every loaded one; the first
        /// match wins.
        /// </summary>
        private static Type? FindType(string name)
        {
            var own = typeof(ResourceManager).Assembly.GetType(name) ?? typeof(EngineObject).Assembly.GetType(name);
            if (own is not null) return own;
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            {
                var t = a.GetType(name);
                if (t is not null) return t;
            }
            return null;
        }

        public string LoadAssetAsync<T>(string? assetBundle, string? assetName, OnLoadComplete? callback, bool preload = false, MemeryHold memeryHold = MemeryHold.Normal) =>
            LoadAssetAsync(assetBundle, assetName, typeof(T), callback, preload, memeryHold);

        /// <summary>
        /// Returns the key, which the caller needs for UnloadAsset. Each call that is not a preload
        /// adds a user, even when it joins a load under way: two requests with callbacks during one
        /// load start one operation, get two answers and leave the count at 2, so two unloads are
        /// needed.
        /// </summary>
        public string LoadAssetAsync(string? assetBundle, string? assetName, Type type, OnLoadComplete? callback, bool preload = false, MemeryHold memeryHold = MemeryHold.Normal)
        {
            if (string.IsNullOrEmpty(assetBundle)) return string.Empty;
            var key = AssetKey(assetBundle, assetName, type);
            var cache = GenAssetCache(key, assetBundle, assetName ?? string.Empty, type, memeryHold, preload);
            // Has to be read before RegistCallback, which adds the key itself and would make each
            // request look like a repeat.
            var waiting = m_CallbackStack.ContainsKey(key);
            RegistCallback(key, callback);
            if (waiting) return key;
            if (cache.obj is not null)
            {
                // A cached asset is also answered from UpdateAssets, so the callback does not run
                // before the caller has the key.
                if (!m_CallbackTemp.Contains(key)) m_CallbackTemp.Add(key);
            }
            else
            {
                // Reached for a new entry, and for one whose asset was dropped by
                // ForgetAssetsOfClosed.
                m_InProgressOperations.Add(Bundles.LoadAssetAsync(assetBundle, assetName ?? string.Empty, type));
            }
            return key;
        }

        public int GetInProgressCount() => m_InProgressOperations.Count;

        /// <summary>
        /// Drops only the callbacks. The operations still run to their end, and as nobody waits for
        /// them, Callback then removes their entries and so gives the bundles back.
        /// </summary>
        public void StopAllLoadingProgress()
        {
            foreach (var op in m_InProgressOperations) UnregistCallback(AssetKey(op.AssetBundleName, op.AssetName, op.AssetType));
        }

        /// <summary>
        /// A null key or callback is ignored, so a request without a callback does not mark its key
        /// as loading. The same delegate registered twice under one key is called once.
        /// </summary>
        public void RegistCallback(string? key, OnLoadComplete? callback)
        {
            if (key is null || callback is null) return;
            if (!m_CallbackStack.TryGetValue(key, out var list))
            {
                list = [];
                m_CallbackStack[key] = list;
            }
            if (!list.Contains(callback)) list.Add(callback);
        }

        public void UnregistCallback(string key) => m_CallbackStack.Remove(key);

        public bool IsInLoading(string key) => m_CallbackStack.ContainsKey(key);

        /// <summary>
        /// Finds or creates the entry and counts the user. The hold level only rises: Once followed
        /// by Always gives Always, and a later Normal leaves it there. A new entry has no asset
        /// until CacheAsset fills it.
        /// </summary>
        private AssetCache GenAssetCache(string key, string bundle, string name, Type type, MemeryHold hold, bool preload)
        {
            if (m_AssetCaches.TryGetValue(key, out var cache))
            {
                DDebug.Assert(cache.assetbundleName == bundle && cache.assetName == name && cache.type == type, "Cached Asset is not same.");
                if (hold > cache.hold) cache.hold = hold;
                if (!preload) cache.refCount++;
                return cache;
            }
            cache = new AssetCache { assetName = name, assetbundleName = bundle, type = type, hold = hold, refCount = preload ? 0 : 1 };
            m_AssetCaches[key] = cache;
            return cache;
        }

        /// <summary>
        /// Finished operations are first turned into cache entries or errors, then the callbacks of
        /// ready assets are answered. Callbacks may start new loads meanwhile, so both loops read
        /// the list's count again on each pass.
        /// </summary>
        private void UpdateAssets()
        {
            for (var i = 0; i < m_InProgressOperations.Count;)
            {
                var op = m_InProgressOperations[i];
                if (!op.IsDone()) { i++; continue; }
                // Removal moves the next operation into index i, so i advances only past
                // unfinished ones.
                m_InProgressOperations.RemoveAt(i);
                var key = AssetKey(op.AssetBundleName, op.AssetName, op.AssetType);
                if (string.IsNullOrEmpty(op.Error))
                {
                    // A load of all assets of a type (no asset name) is cached as the array it gave.
                    var cache = CacheAsset(key, op.AssetName.Length == 0 ? op.GetAllAssets() : op.GetAsset());
                    if (cache is not null)
                    {
                        // Records the bundle that was really loaded, which AssetCache.Release
                        // later gives back.
                        cache.assetbundleVariant = op.AssetBundleVariant;
                        if (!m_CallbackTemp.Contains(key)) m_CallbackTemp.Add(key);
                    }
                    else
                    {
                        // The entry was removed while its load was running. No entry will own the
                        // bundle reference, so it is given back here and the waiters get an error.
                        Bundles.UnloadAssetBundle(op.AssetBundleVariant);
                        Callback(key, null, string.Format(CultureInfo.InvariantCulture, "[{0} no asset error!]", key));
                    }
                }
                else
                {
                    // The failed operation's bundle is noted so that RemoveCachedAsset gives it
                    // back. The entry goes before the callback runs, so a retry from the callback
                    // starts with a fresh one.
                    if (m_AssetCaches.TryGetValue(key, out var cache)) cache.assetbundleVariant = op.AssetBundleVariant;
                    RemoveCachedAsset(key);
                    Callback(key, null, op.Error);
                }
            }
            // Keys added by the callbacks are handled in this same loop, so a callback that asks
            // for another cached asset is answered in this update.
            while (m_CallbackTemp.Count > 0)
            {
                var key = m_CallbackTemp[0];
                m_CallbackTemp.RemoveAt(0);
                if (!m_AssetCaches.TryGetValue(key, out var cache)) continue;
                if (cache.obj is not null) Callback(key, cache.obj, string.Empty);
                else
                {
                    // Its waiters hear of it rather than wait for ever.
                    var error = string.Format(CultureInfo.InvariantCulture, "{0} is Null", key);
                    DDebug.LogError(error);
                    RemoveCachedAsset(key);
                    Callback(key, null, error);
                }
            }
        }

        private void Callback(string key, object? asset, string? err)
        {
            if (!string.IsNullOrEmpty(err)) DDebug.Log("<color=#FFB6C1>" + err + "</color>");
            // The list is taken out before any callback runs, so a callback can request the same
            // key again without changing the list being walked.
            if (m_CallbackStack.Remove(key, out var list))
            {
                foreach (var cb in list)
                {
                    try { cb(key, asset, err ?? string.Empty); }
                    catch (Exception e) { DDebug.LogErrorByException("Callback", e); }
                }
            }
            else
            {
                // Nobody waits for the result, so the entry is not kept. This also covers loads
                // requested without a callback; for scene and platform names there is normally no
                // entry and nothing happens.
                RemoveCachedAsset(key);
            }
        }

        /// <summary>
        /// Fills an existing entry and returns null when there is none, so GenAssetCache has to run
        /// first. A null asset is stored as well; UpdateAssets then reports it as an error.
        /// </summary>
        private AssetCache? CacheAsset(string key, object? obj)
        {
            if (!m_AssetCaches.TryGetValue(key, out var cache))
            {
                DDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "There is no asset cache with key : {0}, so {1} can not be cached.", key, (obj as EngineObject)?.Name ?? obj?.ToString()));
                return null;
            }
            cache.obj = obj;
            if (obj is not null)
            {
                // The first key registered for an object stays its key; a second key with the same
                // object is only logged.
                if (!m_ObjectKeyMap.TryGetValue(obj, out var existing)) m_ObjectKeyMap[obj] = key;
                else if (existing != key) DDebug.LogError(string.Format(CultureInfo.InvariantCulture, "{0} and {1} has same object", existing, key));
            }
            // A preloaded asset without users gets a limited time: finished at clock 12, it is due
            // at 42 and stays only if its count is at least 1 by then.
            if (cache.refCount == 0 && cache.hold != MemeryHold.Always) RemoveCachedAssetDelay(key, RemoveAssetDelay);
            return cache;
        }

        /// <summary>
        /// A hit adds a user, so the caller owes an unload for it just as for a load. A miss, or an
        /// entry still loading, gives null and leaves the count alone.
        /// </summary>
        public object? GetCachedAsset(string key)
        {
            if (!m_AssetCaches.TryGetValue(key, out var cache) || cache.obj is null) return null;
            cache.refCount++;
            return cache.obj;
        }

        public T? GetCachedAsset<T>(string assetBundle, string assetName) where T : class =>
            GetCachedAsset(AssetKey(assetBundle, assetName, typeof(T))) as T;

        /// <summary>
        /// Every successful call adds one user, whether the asset came from the cache or was loaded
        /// now. An entry created here has the lowest hold level, so any bulk release can reach it.
        /// </summary>
        public object? LoadAssetSync(string? assetBundleName, string? assetName, Type type)
        {
            if (string.IsNullOrEmpty(assetBundleName)) return null;
            var key = AssetKey(assetBundleName, assetName, type);
            var cached = GetCachedAsset(key);
            if (cached is not null) return cached;
            var asset = Bundles.LoadAssetSync(assetBundleName, assetName ?? string.Empty, type);
            if (!asset) return null;
            GenAssetCache(key, assetBundleName, assetName ?? string.Empty, type, MemeryHold.Once, false);
            var cache = CacheAsset(key, asset);
            // The bundle that was counted is the remapped one: releasing the entry must give back that one.
            if (cache is not null) cache.assetbundleVariant = Bundles.RemapVariantName(assetBundleName);
            return asset;
        }

        public object? LoadAnimatorControllerAssetSync(string? assetBundleName, string? assetName, Type type)
        {
            if (string.IsNullOrEmpty(assetBundleName)) return null;
            var key = AssetKey(assetBundleName, assetName, type);
            var cached = GetCachedAsset(key);
            if (cached is not null) return cached;
            var asset = Bundles.LoadAssetAniSync(assetBundleName, assetName ?? string.Empty);
            if (!asset) return null;
            GenAssetCache(key, assetBundleName, assetName ?? string.Empty, type, MemeryHold.Once, false);
            // assetbundleVariant stays empty, so removing this entry unloads no bundle.
            CacheAsset(key, asset);
            return asset;
        }

        public Template? GetGameObjectAsset(string bundleName, string assetName) => LoadAssetSync(bundleName, assetName, typeof(Template)) as Template;

        public Template? GetGameObjectAsset(IDictionary<string, string> resInfo) =>
            GetGameObjectAsset(Read(resInfo, "bundleName"), Read(resInfo, "assetName"));

        public AnimatorController? GetAnimatorControllerAsset(IDictionary<string, string> resInfo) =>
            LoadAnimatorControllerAssetSync(Read(resInfo, "bundleName"), Read(resInfo, "assetName"), typeof(AnimatorController)) as AnimatorController;

        public Sprite? GetSpriteAsset(IDictionary<string, string> resInfo, string spriteName) =>
            (LoadAssetSync(Read(resInfo, "bundleName"), Read(resInfo, "assetName"), typeof(SpriteAtlas)) as SpriteAtlas)?.GetSprite(spriteName);

        public Texture? GetTextureAsset(string bundleName, string assetName) => LoadAssetSync(bundleName, assetName, typeof(Texture)) as Texture;

        public AudioClip? GetAudioClipAsset(IDictionary<string, string> resInfo) =>
            LoadAssetSync(Read(resInfo, "bundleName"), Read(resInfo, "assetName"), typeof(AudioClip)) as AudioClip;

        /// <summary>
        /// A null map, a missing key or a null value reads as an empty string, and the loaders
        /// answer an empty bundle name with null.
        /// </summary>
        private static string Read(IDictionary<string, string>? map, string key) =>
            map is not null && map.TryGetValue(key, out var v) ? v ?? string.Empty : string.Empty;

        public Template? GetGameObjectAssetInOldWay(string module, string name, string variant) => ResourceManager.LoadPrefabSync(module, name, variant);

        public Sprite? GetSpriteAssetInOldWay(string module, string atlasName, string spriteName) => ResourceManager.LoadSpriteSync(module, atlasName, spriteName);

        public AudioClip? GetAudioClipAssetInOldWay(string name) => ResourceManager.LoadAudioClipSync(name);

        public void UnloadAsset(string? key, bool immediately = false, bool directly = false) => UnloadAssetWithKey(key, immediately, directly);

        /// <summary>
        /// Takes one user away and arranges the removal when none is left: from 2 to 1 the asset
        /// stays, from 1 to 0 it is removed after RemoveAssetDelay, or now with immediately.
        /// directly skips the test of count and hold level, but a removal that is delayed still
        /// checks the count when it falls due.
        /// </summary>
        public void UnloadAssetWithKey(string? key, bool immediately = false, bool directly = false)
        {
            if (string.IsNullOrEmpty(key))
            {
                DDebug.LogError("key is null");
                return;
            }
            var cache = UnloadCachedAsset(key);
            if (cache is null) return;
            DDebug.Log("Unload Asset: " + key + ", after -1 then count: " + cache.refCount + ". (immediately = " + (immediately ? "True" : "False") + ", directly = " + (directly ? "True" : "False") + ")");
            if (directly || (cache.refCount == 0 && cache.hold != MemeryHold.Always))
            {
                if (immediately || IsQuitting) RemoveCachedAsset(key);
                else RemoveCachedAssetDelay(key, RemoveAssetDelay);
            }
        }

        // Once the app quits no frame will run a delayed removal.
        private bool IsQuitting;

        protected override void OnQuit()
        {
            IsQuitting = true;
            base.OnQuit();
        }

        /// <summary>
        /// Only lowers the count; whether the entry goes is up to the caller.
        /// </summary>
        public AssetCache? UnloadCachedAsset(string key)
        {
            if (!m_AssetCaches.TryGetValue(key, out var cache)) return null;
            cache.refCount--;
            return cache;
        }

        /// <summary>
        /// Removes the entry whatever its count or hold level; null when the key is unknown.
        /// </summary>
        public AssetCache? RemoveCachedAsset(string key)
        {
            if (!m_AssetCaches.Remove(key, out var cache)) return null;
            // Has to come before Release, which clears obj and with it the key to this map.
            if (cache.obj is not null) m_ObjectKeyMap.Remove(cache.obj);
            cache.Release();
            return cache;
        }

        /// <summary>
        /// Set by Initialize and cleared by Release, so the static ForgetAssetsOfClosed has a
        /// manager to work on; without one it answers an empty map.
        /// </summary>
        private static ResourceManager? s_live;

        /// <summary>
        /// An update closed <paramref name="bundles"/>: entries holding assets of them drop those assets and give
        /// up their bundle reference (they keep their users), so the next request reads the switched file.
        /// Answers how many references each bundle lost.
        /// </summary>
        internal static Dictionary<string, int> ForgetAssetsOfClosed(IReadOnlySet<string> bundles)
        {
            var released = new Dictionary<string, int>(StringComparer.Ordinal);
            var m = s_live;
            if (m is null || bundles.Count == 0) return released;
            foreach (var cache in m.m_AssetCaches.Values)
            {
                if (cache.obj is null) continue;
                // An entry that holds no bundle reference (an animator controller's) still has the old file's asset.
                var owned = cache.assetbundleVariant.Length > 0 && bundles.Contains(cache.assetbundleVariant);
                // Entries without a bundle reference are matched by their requested bundle name in
                // lower case.
                if (!owned && !bundles.Contains(cache.assetbundleName.ToLowerInvariant())) continue;
                m.m_ObjectKeyMap.Remove(cache.obj);
                // The entry and its count stay, so present users can still unload by key, while
                // the next request finds no asset and loads again.
                cache.obj = null;
                if (!owned) continue;
                // References are counted here, not unloaded: two entries owning the same bundle
                // give it the value 2. The variant is then cleared so that a later Release does
                // not give the reference back a second time.
                released[cache.assetbundleVariant] = released.GetValueOrDefault(cache.assetbundleVariant) + 1;
                cache.assetbundleVariant = string.Empty;
            }
            // Atlases are also held here outside the entries; a stale one would go on supplying
            // old sprites to SetSprite.
            m._atlasCache.Clear();
            return released;
        }

        public void RemoveCachedAssetDelay(string key, float delay) => m_DelayedRemovals.Add((key, m_Clock + delay));

        /// <summary>
        /// Removes what is due, unless the asset has gained a user since: unloaded at clock 100 it
        /// is due at 130, and a request at 110 keeps it, using up this removal. A key queued twice
        /// does no harm, as the second pass finds no entry or checks the count anew.
        /// </summary>
        private void RunDelayedRemovals()
        {
            for (var i = 0; i < m_DelayedRemovals.Count;)
            {
                var (key, due) = m_DelayedRemovals[i];
                if (due > m_Clock) { i++; continue; }
                m_DelayedRemovals.RemoveAt(i);
                if (m_AssetCaches.TryGetValue(key, out var cache) && cache.refCount < 1) RemoveCachedAsset(key);
            }
        }

        /// <summary>
        /// Preloads still under way have no users and are taken too; when such a load ends,
        /// UpdateAssets finds no entry, gives the bundle back and reports an error.
        /// </summary>
        public void UnloadUnusedAssets(MemeryHold hold) => RemoveWhere(c => c.hold <= hold && c.refCount == 0);

        /// <summary>
        /// Ignores the user counts, so assets still in use lose their entry and their bundle
        /// reference.
        /// </summary>
        public void ForceUnloadAssets(MemeryHold hold) => RemoveWhere(c => c.hold <= hold);

        public void UnloadAllAssets() => ForceUnloadAssets(MemeryHold.Always);

        private void RemoveWhere(Func<AssetCache, bool> match)
        {
            // The keys are copied to a list first because RemoveCachedAsset changes the
            // dictionary.
            var keys = m_AssetCaches.Where(p => match(p.Value)).Select(p => p.Key).ToList();
            foreach (var k in keys) RemoveCachedAsset(k);
            GC.Collect();
        }

        public bool HasCachedAsset(object? obj) => obj is not null && m_ObjectKeyMap.ContainsKey(obj);

        /// <summary>
        /// Returns false and leaves the image as it was when an argument is missing, the atlas does
        /// not load or it has no such sprite. Only loading the atlas adds a user to its entry;
        /// further sprites from the remembered atlas add none.
        /// </summary>
        public bool SetSprite(UIImage? image, string? bundleName, string? atlasName, string? spriteName)
        {
            if (image is null || string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(atlasName) || string.IsNullOrEmpty(spriteName)) return false;
            var atlasKey = bundleName + "_" + atlasName;
            Sprite? sprite;
            // An atlas that a bulk release or an unload killed is loaded afresh, not kept dead for good.
            if (_atlasCache.TryGetValue(atlasKey, out var atlas) && !atlas) _atlasCache.Remove(atlasKey);
            if (_atlasCache.TryGetValue(atlasKey, out atlas)) sprite = atlas.GetSprite(spriteName);
            else
            {
                atlas = LoadAssetSync(bundleName, atlasName, typeof(SpriteAtlas)) as SpriteAtlas;
                sprite = null;
                if (atlas)
                {
                    sprite = atlas!.GetSprite(spriteName);
                    _atlasCache[atlasKey] = atlas;
                }
            }
            if (sprite is null) return false;
            image.Sprite = sprite;
            return true;
        }

        /// <summary>The type given by its simple or full name among the engine's types; unknown names load nothing.</summary>
        public string LoadAsset(string? assetBundle, string? type, string? assetName, OnLoadComplete? callback, bool preload = false, MemeryHold memeryHold = MemeryHold.Normal)
        {
            var t = EngineType(type);
            if (t is null)
            {
                DDebug.LogError("Unknown asset type: " + type);
                return string.Empty;
            }
            return LoadAssetAsync(assetBundle, assetName, t, callback, preload, memeryHold);
        }

        /// <summary>
        /// An exact full name wins. Otherwise the simple name is compared, case included, with the
        /// exported types derived from EngineObject, and the first match is taken.
        /// </summary>
        private static Type? EngineType(string? name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            var asm = typeof(EngineObject).Assembly;
            var t = asm.GetType(name);
            if (t is not null) return t;
            foreach (var candidate in asm.GetExportedTypes())
            {
                if (candidate.Name == name && typeof(EngineObject).IsAssignableFrom(candidate)) return candidate;
            }
            return null;
        }

        /// <summary>
        /// The scene name is both the returned key and the callback key. A request for a scene that
        /// already has waiters only adds its callback; its other arguments are ignored.
        /// </summary>
        public string LoadSceneAsync(string? assetBundle, string sceneName, bool isAdditive, bool allowSceneActivation, OnLoadComplete? callback)
        {
            if (string.IsNullOrEmpty(assetBundle)) return string.Empty;
            var bundle = assetBundle.ToLowerInvariant();
            var waiting = m_CallbackStack.ContainsKey(sceneName);
            RegistCallback(sceneName, callback);
            if (!waiting)
            {
                // Needed before the load starts, because success is reported only through the
                // registry's Loaded event.
                SubscribeSceneEvents();
                m_LoadSceneOpration = Bundles.LoadLevelAsync(bundle, sceneName, isAdditive, allowSceneActivation);
                LoadingSceneProgress = 0f;
            }
            return sceneName;
        }

        public SceneUnloadRequest UnloadScene(string levelName) => Felt.Engine.World.Current.Scenes.UnloadAsync(levelName);

        public List<string> GetLoadedScenes()
        {
            var scenes = Felt.Engine.World.Current.Scenes;
            var names = new List<string>(scenes.LoadedCount);
            for (var i = 0; i < scenes.LoadedCount; i++) names.Add(scenes.GetLoaded(i).Name);
            return names;
        }

        public bool SceneIsLoaded(string sceneName) => Felt.Engine.World.Current.Scenes.Find(sceneName) is not null;

        /// <summary>
        /// Repeated calls for the same registry change nothing, so no handler is attached twice.
        /// When the current world has another registry, the handlers move over to it.
        /// </summary>
        private void SubscribeSceneEvents()
        {
            var scenes = Felt.Engine.World.Current.Scenes;
            if (ReferenceEquals(m_SceneEvents, scenes)) return;
            UnsubscribeSceneEvents();
            m_SceneEvents = scenes;
            scenes.Loaded += OnSceneLoaded;
            scenes.Unloaded += OnSceneUnloaded;
        }

        private void UnsubscribeSceneEvents()
        {
            if (m_SceneEvents is null) return;
            m_SceneEvents.Loaded -= OnSceneLoaded;
            m_SceneEvents.Unloaded -= OnSceneUnloaded;
            m_SceneEvents = null;
        }

        private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
        {
            m_LoadSceneMode = mode;
            var op = m_LoadSceneOpration;
            // A scene that was not requested through LoadSceneAsync has no bundle to remember and
            // no waiters.
            if (op is null) return;
            m_LoadedScenesAssetBundle[scene.Name] = op.AssetBundle;
            IsLoadingScene = false;
            LoadingSceneProgress = 1f;
            // Cleared before the callback, so that a scene load started from the callback is not
            // wiped out.
            m_LoadSceneOpration = null;
            // Success is recognized by the empty error text; the asset is null for a scene.
            Callback(scene.Name, null, null);
        }

        private void OnSceneUnloaded(Scene scene)
        {
            if (m_LoadedScenesAssetBundle.Remove(scene.Name, out var bundle)) Bundles.UnloadAssetBundle(bundle);
        }

        /// <summary>A web image, from the picture cache when it holds the file, else downloaded and cached.</summary>
        public void LoadTexture2DAsync(string path, Action<Texture?>? onFinishAction)
        {
            // The file name is a hash of the path, so any address gives a usable name and the same
            // address finds its file again. A cached picture is answered within the call, a
            // downloaded one from the download's callback.
            var cachePath = Path.Combine(ApplicationConfig.TextureCachePath, MD5Util.GetStringMD5(path));
            if (ResourcesUtil.LoadBytesFromCacheSync(cachePath) is { } cached)
            {
                onFinishAction?.Invoke(Decode(cached));
                return;
            }
            WebRequest.GetBytes(path, bytes =>
            {
                Texture? texture = null;
                // A picture counts only when it has content and was written to the cache;
                // otherwise the callback gets null.
                if (bytes is { Length: > 0 } && FileUtil.WriteAllBytes(cachePath, bytes).Success) texture = Decode(bytes);
                onFinishAction?.Invoke(texture);
            }, null, 60);
        }

        private static Texture? Decode(byte[] bytes)
        {
            var texture = new Texture(2, 2);
            if (texture.LoadImage(bytes)) return texture;
            // The texture object was already created, so it is destroyed when the bytes cannot be
            // decoded.
            EngineObject.Destroy(texture);
            return null;
        }

        /// <summary>
        /// Bypasses the asset cache: no entry counts this bundle, so the caller pairs the call with
        /// UnloadAssetBundle.
        /// </summary>
        public void LoadAssetBundle(string assetBundleName, OnLoadComplete? callback, bool isLoadingAssetBundleManifest = false) =>
            Bundles.LoadAssetBundle(assetBundleName, isLoadingAssetBundleManifest, callback);

        public void UnloadAssetBundle(string assetBundleName) => Bundles.UnloadAssetBundle(assetBundleName);

        /// <summary>
        /// Drops all state without answering waiting callbacks. The entries are cleared without
        /// AssetCache.Release, so no bundle is given back singly and template pools are not
        /// emptied; Bundles.Release shuts the bundle side down at the end. Initialize has to run
        /// again before further use.
        /// </summary>
        public override void Release()
        {
            base.Release();
            m_AssetBundleLoadManifestOperation = null;
            m_LoadSceneOpration = null;
            UnsubscribeSceneEvents();
            m_LoadedScenesAssetBundle.Clear();
            m_CallbackTemp.Clear();
            m_CallbackStack.Clear();
            m_AssetCaches.Clear();
            m_ObjectKeyMap.Clear();
            _atlasCache.Clear();
            m_DelayedRemovals.Clear();
            m_InProgressOperations.Clear();
            GC.Collect();
            IsLoadingScene = false;
            IsInited = false;
            m_ReadyPlatform = false;
            if (ReferenceEquals(s_live, this)) s_live = null;
            Bundles.Release();
        }
    }
}

namespace Framework.Managers.GameManagers
{
    /// <summary>How scripts reach the resource manager.</summary>
    public static class ResourceManagerBridge
    {
        public static GameManager.ResourceManager? GetResourceManagerInstance() => GameManager.ResourceManager.Instance;
    }
}
