// The least of the scripts' resource manager that the bundle manager calls into; it grows into its
// full class (partial, so that can extend this declaration).

namespace GameManager
{
    public partial class ResourceManager
    {
        /// <summary>Completion of an asset or bundle load: the key, the asset (or none) and the error text (or empty).</summary>
        public delegate void OnLoadComplete(string key, object? asset, string err);
    }
}

