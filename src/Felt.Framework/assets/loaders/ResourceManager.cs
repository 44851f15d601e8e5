/*
 * Gives static access to one shared loader chain per asset type and ties the chains to the bundle
 * manager's lifetime. Initialize has to run before bundle loads can succeed, because
 * AssetBundleManager returns null while it has no source chain, and Deinitialize brings that state
 * back. In between, the engine's requests for sprite atlases are answered through the atlas chain.
 * The loaders are shared by all instances, while cacheObj belongs to one.
 */
using Felt.Engine;
using Framework;

namespace GameManager;

/// <summary>Synchronous assets by module and name for the framework's own components, through the typed chains.</summary>
public partial class ResourceManager
{
    private static readonly SpriteAtlasLoader spriteAtlasLoader = new();
    private static readonly SpriteLoader spriteLoader = new();
    private static readonly PrefabLoader prefabLoader = new();
    private static readonly EffectLoader effectLoader = new();
    private static readonly AudioClipLoader audioClipLoader = new();
    private static readonly TextureLoader textureLoader = new();
    private static readonly FontLoader fontLoader = new();
    private static readonly AssetLoader<AnimationClip> animationClipLoader = new();
    private static readonly AssetLoader<AnimatorController> runtimeAnimatorControllerLoader = new();
    private static readonly AssetLoader<CurveHolder> curveHolderLoader = new();

    private readonly List<object> cacheObj = [];

    public ResourceManager() { }

    public void Initialize()
    {
        AssetBundleManager.Instance.Initialize();
        // Removing first leaves a single subscription when Initialize runs again; removing a
        // handler that is not there does nothing.
        SpriteAtlas.BindingRequested -= OnAtlasRequested;
        SpriteAtlas.BindingRequested += OnAtlasRequested;
    }

    public void Deinitialize()
    {
        SpriteAtlas.BindingRequested -= OnAtlasRequested;
        // Exists is tested first so that shutting down does not create the component through
        // Instance just to clear it.
        if (AssetBundleManager.Exists) AssetBundleManager.Instance.Deinitialize();
    }

    /// <summary>
    /// Uses the one-name atlas chain, which reads built-in content only. When no atlas is found,
    /// the request is left unanswered.
    /// </summary>
    private static void OnAtlasRequested(string atlasName, Action<SpriteAtlas> answer)
    {
        var atlas = LoadSpriteAtlasSync(atlasName);
        if (atlas) answer(atlas!);
    }

    /// <summary>
    /// Collects managed memory only; bundles in AssetBundleManager's map and objects in cacheObj
    /// stay referenced.
    /// </summary>
    public void UnloadUnusedAssets() => GC.Collect();

    /// <summary>
    /// Returns before the bundles are loaded; a routine opens them one after another, waiting for
    /// each.
    /// </summary>
    public void PreloadAsync() => AssetBundleManager.Instance.PreloadAsync();

    public static SpriteAtlas? LoadSpriteAtlasSync(string atlasName) => spriteAtlasLoader.Load(atlasName);
    public static SpriteAtlas? LoadSpriteAtlasSync(string module, string atlasName) => spriteAtlasLoader.Load(module, atlasName);

    public static Sprite? LoadSpriteSync(string atlasName, string spriteName) => spriteLoader.Load(atlasName, spriteName);
    public static Sprite? LoadSpriteSync(string module, string atlasName, string spriteName) => spriteLoader.Load(module, atlasName, spriteName);

    public static Font? LoadFontSync(string name) => fontLoader.Load(name);
    public static Font? LoadFontSync(string module, string name) => fontLoader.Load(module, name);

    public static Template? LoadPrefabSync(string module, string name, string variant) => prefabLoader.Load(module, name, variant);

    public static Template? LoadEffectSync(string module, string name) => effectLoader.Load(module, name);

    public static AudioClip? LoadAudioClipSync(string name) => audioClipLoader.Load(name);
    public static AudioClip? LoadAudioClipSync(string module, string name) => audioClipLoader.Load(module, name);

    public static Texture? LoadTextureSync(string path) => textureLoader.Load(path);
    public static Texture? LoadTextureSync(string module, string name) => textureLoader.Load(module, name);

    /// <summary>
    /// This loader and the next two have the bundle as their single source, so they return null off
    /// mobile platforms.
    /// </summary>
    public static AnimationClip? LoadAnimationClipSync(string module, string name) => animationClipLoader.Load(module, name);
    public static AnimatorController? LoadRuntimeAnimatorController(string module, string name) => runtimeAnimatorControllerLoader.Load(module, name);
    public static CurveHolder? LoadCurveHolderSync(string module, string name) => curveHolderLoader.Load(module, name);

    public static AnimationCurve? LoadAnimationCurveSync(string module, string name)
    {
        var holder = LoadCurveHolderSync(module, name);
        return holder ? holder!.curve : null;
    }

    /// <summary>
    /// Looks only in the built-in "UI" folder, whereas LoadPrefabSync tries the module's bundle
    /// first and the "Prefab" folder last.
    /// </summary>
    public static AssetLoadRequest LoadPrefabAsync(string module, string name, string variant) =>
        BuiltInResources.LoadAsync<Template>(PathUtil.Combine("UI", module, PrefabLoader.VariantName(name, variant))!);

    /// <summary>
    /// The callback's number is 0 when no bundle could be opened and 1 otherwise, even if the
    /// opened bundle lacks the template, which gives (null, 1). Callers therefore have to test the
    /// template itself.
    /// </summary>
    public static void LoadGameObjectAsync(string module, string name, Action<Template?, int>? onCompleted) =>
        AssetBundleManager.Instance.LoadAsync(module, name, onCompleted);

    /// <summary>Keeps an object referenced for the life of the manager.</summary>
    public void Cache(object obj) => cacheObj.Add(obj);
}
