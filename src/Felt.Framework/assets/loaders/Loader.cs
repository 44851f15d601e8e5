/*
 * Asks a chain of delegates for an asset and returns the first usable answer. One, two and three
 * names each have a separate chain, and a Load call searches the one matching its argument count
 * without falling back to another. Registration order is priority order, so sources must be added
 * from the preferred one to the last resort. AssetLoader registers a single two-name source in its
 * constructor.
 */
using Felt.Engine;

namespace Framework;

/// <summary>
/// An ordered chain of sources for one asset type: each source is asked in registration order and the
/// first live result wins. Lists are made on first use.
/// </summary>
public class Loader<T> where T : class
{
    protected List<Func<string, T?>>? singleParamLoaders;
    protected List<Func<string, string, T?>>? doubleParamLoaders;
    protected List<Func<string, string, string, T?>>? tripleParamLoaders;

    public void AddLoader(Func<string, T?>? loader) => Add(ref singleParamLoaders, loader);
    public void AddLoader(Func<string, string, T?>? loader) => Add(ref doubleParamLoaders, loader);
    public void AddLoader(Func<string, string, string, T?>? loader) => Add(ref tripleParamLoaders, loader);

    public void RemoveLoader(Func<string, T?>? loader) { if (loader != null) singleParamLoaders?.Remove(loader); }
    public void RemoveLoader(Func<string, string, T?>? loader) { if (loader != null) doubleParamLoaders?.Remove(loader); }
    public void RemoveLoader(Func<string, string, string, T?>? loader) { if (loader != null) tripleParamLoaders?.Remove(loader); }

    public T? Load(string identifier) => LoadByLoaders(identifier);
    public T? Load(string identifier1, string identifier2) => LoadByLoaders(identifier1, identifier2);
    public T? Load(string identifier1, string identifier2, string identifier3) => LoadByLoaders(identifier1, identifier2, identifier3);

    public T? LoadByLoaders(string identifier)
    {
        if (singleParamLoaders is not { Count: > 0 } list) return null;
        // A null or destroyed result moves on to the next source, but an exception is not caught
        // and ends the search.
        for (var i = 0; i < list.Count; i++)
            if (list[i](identifier) is { } result && IsLive(result)) return result;
        return null;
    }

    public T? LoadByLoaders(string identifier1, string identifier2)
    {
        if (doubleParamLoaders is not { Count: > 0 } list) return null;
        for (var i = 0; i < list.Count; i++)
            if (list[i](identifier1, identifier2) is { } result && IsLive(result)) return result;
        return null;
    }

    public T? LoadByLoaders(string identifier1, string identifier2, string identifier3)
    {
        if (tripleParamLoaders is not { Count: > 0 } list) return null;
        for (var i = 0; i < list.Count; i++)
            if (list[i](identifier1, identifier2, identifier3) is { } result && IsLive(result)) return result;
        return null;
    }

    public virtual void Clear()
    {
        singleParamLoaders?.Clear();
        doubleParamLoaders?.Clear();
        tripleParamLoaders?.Clear();
    }

    /// <summary>
    /// The instance stays usable afterwards, since the next AddLoader makes its list again, but its
    /// sources have to be registered anew.
    /// </summary>
    public virtual void Dispose()
    {
        Clear();
        singleParamLoaders = null;
        doubleParamLoaders = null;
        tripleParamLoaders = null;
    }

    // A destroyed engine object is none: it neither ends the chain nor leaks out of it.
    private static bool IsLive(T value) => value is not EngineObject o || o;

    private static void Add<TF>(ref List<TF>? list, TF? loader) where TF : Delegate
    {
        if (loader == null) return;
        list ??= [];
        // Equal delegates, meaning the same method on the same target, are kept once and at their
        // first position, so AssetBundleManager.Initialize can register its four sources again
        // without lengthening the chain.
        if (!list.Contains(loader)) list.Add(loader);
    }
}

/// <summary>A chain whose only source is the named bundle through the global bundle manager.</summary>
public class AssetLoader<T> : Loader<T> where T : EngineObject
{
    /// <summary>
    /// The constructor calls a virtual method, so an override of SortLoaders runs before the
    /// derived class's constructor body.
    /// </summary>
    public AssetLoader() => SortLoaders();

    public virtual void SortLoaders() => AddLoader((Func<string, string, T?>)ForAssetBundle);

    /// <summary>
    /// Instance is looked up at each load, so building the loader does not touch the manager.
    /// LoadAssetSync returns null off mobile platforms, and with no second source the chain then
    /// finds nothing.
    /// </summary>
    public virtual T? ForAssetBundle(string assetBundleName, string name) =>
        GameManager.AssetBundleManager.Instance.LoadAssetSync<T>(assetBundleName, name);
}
