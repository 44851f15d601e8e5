namespace Felt.Engine;

/// <summary>The resource packs a world has mounted; the last mounted is searched first.</summary>
internal sealed class ResourcePacks : WorldService
{
    public readonly List<Bundle> Packs = [];

    public Bundle? Find(string path, Type type)
    {
        for (var i = Packs.Count - 1; i >= 0; i--)
        {
            if (Packs[i].Has(path, type)) return Packs[i];
        }
        return null;
    }

    public override void Dispose()
    {
        foreach (var p in Packs) p.Unload(unloadAssets: false);
        Packs.Clear();
    }
}

/// <summary>
/// Assets compiled into the app: resource packs written by the content build, mounted at start-up
/// and read by "/"-separated path ("UI/common/LoginView", "emoji"). Loads return the same object
/// for the same path and type. Unloading bundles does not touch them.
/// </summary>
public static class BuiltInResources
{
    private static ResourcePacks P => World.Current.Service<ResourcePacks>();

    /// <summary>Mounts a pack file; false (after an error line) when it cannot be opened.</summary>
    public static bool Mount(string packPath)
    {
        try
        {
            var full = Path.GetFullPath(packPath);
            var file = BundleRegistry.OpenFile(full, packPath, 0, 0);
            P.Packs.Add(new Bundle(file, null, full));
            return true;
        }
        catch (BundleOpenException e)
        {
            EngineLog.Error(e.Message);
            return false;
        }
    }

    public static void UnmountAll() => P.Dispose();

    public static int MountedCount => P.Packs.Count;

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The resource at that path with that type (or a type deriving from it); null for an empty or unknown path.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = Normalize(path);
        if (key.Length == 0) return null;
        return P.Find(key, type)?.Load(key, type);
    }

    public static AssetLoadRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>Loads in the background; the request's asset is null for an unknown path.</summary>
    public static AssetLoadRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = Normalize(path);
        var pack = key.Length == 0 ? null : P.Find(key, type);
        if (pack is not null) return pack.LoadAsync(key, type);
        var request = new AssetLoadRequest();
        World.Current.Service<LoadQueue>().Later(() => request.Finish([]));
        return request;
    }

    /// <summary>Every resource of the type directly or deeper inside <paramref name="folder"/>.</summary>
    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        var prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        var result = new List<T>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var packs = P.Packs;
        for (var i = packs.Count - 1; i >= 0; i--)
        {
            foreach (var name in packs[i].GetAssetNames())
            {
                if (!name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || !seen.Add(name)) continue;
                if (packs[i].Load(name, typeof(T)) is T t) result.Add(t);
            }
        }
        return [.. result];
    }

    internal static string Normalize(string? path) => string.IsNullOrWhiteSpace(path) ? string.Empty : path.Trim().Replace('\\', '/').Trim('/');
}
