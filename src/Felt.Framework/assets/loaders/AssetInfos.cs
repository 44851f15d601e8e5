using Felt.Engine;

namespace Framework;

/// <summary>The bundles shipped in the packaged content, as the built-in data asset lists them.</summary>
public sealed class InnerAssetBundleInfo : DataAsset
{
    public string[] assetBundleNames = [];

    public void Initialize(string[] names) => assetBundleNames = names ?? [];
}

public sealed class AssetBundleInfo
{
    public string[] Modules { get; set; }

    public AssetBundleInfo(string name, string[] modules) => Modules = modules ?? [];

    public AssetBundleInfo(string name) => Modules = [];
}

public class ResourceInfo
{
    public string name = string.Empty;

    public ResourceInfo() { }

    public ResourceInfo(string name) => this.name = name ?? string.Empty;

    public virtual bool Check() => !string.IsNullOrEmpty(name);
}

public sealed class NetworkResourceInfo : ResourceInfo
{
    public string MD5 = string.Empty;

    public NetworkResourceInfo(string name, string md5) : base(name) => MD5 = md5 ?? string.Empty;

    public override bool Check() => base.Check() && !string.IsNullOrEmpty(MD5);
}

public sealed class AtlasReferenceInfo
{
    public string Module = string.Empty;
    public string AtlasName = string.Empty;

    public void Set(string module, string atlasName)
    {
        Module = module;
        AtlasName = atlasName;
    }
}

/// <summary>A data asset holding one curve and a duration, for tweens and effects that read curves from bundles.</summary>
public sealed class CurveHolder : DataAsset
{
    public float duration = 1f;
    public AnimationCurve? curve = AnimationCurve.Constant(0, 1, 1);

    public float GetDuration() => duration;

    public AnimationCurve? GetCurve() => curve;
}
