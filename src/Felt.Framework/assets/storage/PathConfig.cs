namespace Framework;

/// <summary>Folder names of the resource tree that the typed loaders build asset paths from.</summary>
public static class PathConfig
{
    public const string AtlasRootName = "Atlas";
    public const string SpriteRootName = "Sprite";
    public const string BundleName = "Bundle";
    public const string AudioRootName = "Audio";
    public const string TextureRootName = "Texture";
    public const string PrefabRootName = "Prefab";
    public const string UIRootName = "UI";
    public const string EffectRootName = "Effect";
}
