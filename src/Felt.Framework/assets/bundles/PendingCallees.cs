// The least of the resource manager and the typed loaders' configuration that the bundle manager
// calls into; both grow into their full classes (partial, so those can extend these declarations).

namespace GameManager
{
    public partial class ResourceManager
    {
        /// <summary>Completion of an asset or bundle load: the key, the asset (or none) and the error text (or empty).</summary>
        public delegate void OnLoadComplete(string key, object? asset, string err);
    }
}

namespace Framework
{
    public static partial class AssetBundleConfig
    {
        /// <summary>Dependencies the bundle manager skips (filled by the scripts).</summary>
        public static List<string> IgnoreBundles { get; } = [];
    }
}
