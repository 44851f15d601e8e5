/*
 * Sets the source order for each asset type: the constructors only register delegates, and Loader
 * does the searching. Where a chain has both kinds of source, the bundle is asked first and
 * built-in folders follow. The bundle source yields null off mobile platforms, so there a mixed
 * chain falls through to built-in content and a bundle-only chain finds nothing. One-name lookups
 * read built-in content only, since a bundle source needs both a bundle and an asset name.
 */
using Felt.Engine;
using Manager = GameManager.AssetBundleManager;

namespace Framework;

/// <summary>Scene-object templates of the UI: the module's bundle, then the built-in "UI" and "Prefab" folders.</summary>
public sealed class PrefabLoader : Loader<Template>
{
    public PrefabLoader()
    {
        AddLoader((Func<string, string, string, Template?>)ForAssetBundle);
        AddLoader((Func<string, string, string, Template?>)ForUIResources);
        AddLoader((Func<string, string, string, Template?>)ForPrefabResources);
    }

    public Template? ForAssetBundle(string assetBundleName, string name, string variant)
    {
        // The check avoids building the message when logging is off. The arguments are not
        // validated until after it, so they may be null here.
        if (DDebug.CanOutLog())
            DDebug.Log("PrefabLoader ForAssetBundle assetBundleName: [" + (assetBundleName ?? string.Empty) + "], name: ["
                + (name ?? string.Empty) + "], variant: [" + (variant ?? string.Empty) + "]");
        // Ends this source only; the chain still goes on to the built-in folders.
        if (string.IsNullOrEmpty(assetBundleName) || string.IsNullOrEmpty(name)) return null;
        return Manager.Instance.LoadAssetSync<Template>(assetBundleName.ToLowerInvariant(), VariantName(name, variant));
    }

    private static Template? ForUIResources(string module, string name, string variant) =>
        ResourcesUtil.LoadSync<Template>(PathUtil.Combine("UI", module, VariantName(name, variant)));

    private static Template? ForPrefabResources(string module, string name, string variant) =>
        ResourcesUtil.LoadSync<Template>(PathUtil.Combine("Prefab", module, VariantName(name, variant)));

    /// <summary>
    /// Shared with ResourceManager.LoadPrefabAsync, so both ways of loading compute the same asset
    /// name. A null result becomes an empty string, which LoadAssetSync answers with null.
    /// </summary>
    internal static string VariantName(string name, string? variant) => Framework.UI.VariantUtil.GetVariantName(name, variant) ?? string.Empty;
}

public sealed class EffectLoader : Loader<Template>
{
    public EffectLoader()
    {
        AddLoader((Func<string, string, Template?>)Manager.LoadFromBundle<Template>);
        AddLoader((Func<string, string, Template?>)((module, name) => ResourcesUtil.LoadSync<Template>(PathUtil.Combine("Effect", module, name))));
    }
}

public sealed class AudioClipLoader : Loader<AudioClip>
{
    public AudioClipLoader()
    {
        // The name "click" is looked up under "Audio" directly, while ("battle", "click") tries
        // the bundle "battle" first and then the "battle" folder under "Audio".
        AddLoader((Func<string, AudioClip?>)(path => ResourcesUtil.LoadSync<AudioClip>(PathUtil.Combine("Audio", path))));
        AddLoader((Func<string, string, AudioClip?>)Manager.LoadFromBundle<AudioClip>);
        AddLoader((Func<string, string, AudioClip?>)((module, name) => ResourcesUtil.LoadSync<AudioClip>(PathUtil.Combine("Audio", module, name))));
    }
}

public sealed class SpriteAtlasLoader : Loader<SpriteAtlas>
{
    public SpriteAtlasLoader()
    {
        AddLoader((Func<string, SpriteAtlas?>)(atlas => ResourcesUtil.LoadSync<SpriteAtlas>(PathUtil.Combine("Atlas", atlas))));
        // Second try, for an atlas kept in a folder of its own name: "icons" is sought as
        // Atlas/icons, then as Atlas/icons/icons.
        AddLoader((Func<string, SpriteAtlas?>)(atlas => ResourcesUtil.LoadSync<SpriteAtlas>(PathUtil.Combine("Atlas", atlas, atlas))));
        AddLoader((Func<string, string, SpriteAtlas?>)Manager.LoadFromBundle<SpriteAtlas>);
        AddLoader((Func<string, string, SpriteAtlas?>)((module, atlas) => ResourcesUtil.LoadSync<SpriteAtlas>(PathUtil.Combine("Atlas", module, atlas))));
    }
}

/// <summary>Sprites by atlas: the two-name form is (atlas, sprite), the three-name form (module, atlas, sprite).</summary>
public sealed class SpriteLoader : Loader<Sprite>
{
    public SpriteLoader()
    {
        // The atlas is fetched when a sprite is loaded, not during construction, because
        // ResourceManager creates this loader while its own static fields are still being set up.
        AddLoader((Func<string, string, Sprite?>)((atlas, sprite) =>
            FromAtlas(GameManager.ResourceManager.LoadSpriteAtlasSync(atlas), sprite)));
        AddLoader((Func<string, string, string, Sprite?>)((module, atlas, sprite) =>
            FromAtlas(GameManager.ResourceManager.LoadSpriteAtlasSync(module, atlas), sprite)));
    }

    /// <summary>
    /// A null or destroyed atlas, or an empty sprite name, gives null, so the chain treats it as
    /// not found.
    /// </summary>
    private static Sprite? FromAtlas(SpriteAtlas? atlas, string spriteName) =>
        atlas && !string.IsNullOrEmpty(spriteName) ? atlas!.GetSprite(spriteName) : null;
}

public sealed class TextureLoader : Loader<Texture>
{
    public TextureLoader()
    {
        AddLoader((Func<string, Texture?>)(path => ResourcesUtil.LoadSync<Texture>(PathUtil.Combine("Texture", path))));
        // The two-name form has no built-in fallback, so a texture missing from its bundle gives
        // null.
        AddLoader((Func<string, string, Texture?>)Manager.LoadFromBundle<Texture>);
    }
}

/// <summary>Fonts come from bundles only; there is no one-name source.</summary>
public sealed class FontLoader : Loader<Font>
{
    public FontLoader() => AddLoader((Func<string, string, Font?>)Manager.LoadFromBundle<Font>);
}
