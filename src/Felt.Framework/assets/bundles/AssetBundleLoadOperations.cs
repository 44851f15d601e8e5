using System.Collections;
using System.Globalization;
using Felt.Engine;

namespace AssetBundles;

/// <summary>A load that waits in the manager's poll list for its bundle; a routine can wait on it.</summary>
public abstract class AssetBundleLoadOperation : IEnumerator
{
    protected string m_DownloadingError = string.Empty;

    /// <summary>Set when the operation was ended from outside (refused, or abandoned by its owner): it waits no more.</summary>
    protected bool Refused;

    public string Error => m_DownloadingError;

    /// <summary>Ends the operation with <paramref name="error"/>; it leaves the poll list and never starts its load.</summary>
    public void Refuse(string error)
    {
        m_DownloadingError = error;
        Refused = true;
    }

    public virtual bool MoveNext() => !IsDone();

    public virtual object? Current => null;

    public virtual void Reset() { }

    /// <summary>True while the operation must stay in the poll list.</summary>
    public abstract bool Update();

    public abstract bool IsDone();

    public abstract float Progress();
}

public class AssetBundleLoadLevelOperation : AssetBundleLoadOperation
{
    protected string m_AssetBundleName;
    protected string m_LevelName;
    protected bool m_IsAdditive;
    protected bool m_allowSceneActivation;
    protected SceneLoadRequest? m_Request;

    public AssetBundleLoadLevelOperation(string assetbundleName, string levelName, bool isAdditive, bool allowSceneActivation)
    {
        m_AssetBundleName = assetbundleName;
        m_LevelName = levelName;
        m_IsAdditive = isAdditive;
        m_allowSceneActivation = allowSceneActivation;
    }

    public string AssetBundle => m_AssetBundleName;

    public string LevelName => m_LevelName;

    public SceneLoadRequest? Request => m_Request;

    public override bool Update()
    {
        // A refused or abandoned scene load must never load its scene later, when the bundle turns up.
        if (m_Request is not null || Refused) return false;
        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle is null) return true;
        m_Request = World.Current.Scenes.LoadAsync(m_LevelName, m_IsAdditive ? SceneLoadMode.Additive : SceneLoadMode.Single);
        m_Request.AllowActivation = m_allowSceneActivation;
        return false;
    }

    public override bool IsDone() => m_Request?.IsDone ?? m_DownloadingError.Length > 0;

    public override float Progress() => m_Request?.Progress ?? 1f;
}

public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    protected string assetBundleName;
    protected string assetBundleVariant;
    protected string assetName;
    protected Type type;

    protected AssetBundleLoadAssetOperation(string assetBundleName, string assetBundleVariant, string assetName, Type type)
    {
        this.assetBundleName = assetBundleName;
        this.assetBundleVariant = assetBundleVariant;
        this.assetName = assetName ?? string.Empty;
        this.type = type;
    }

    public string AssetBundleName => assetBundleName;
    public string AssetBundleVariant => assetBundleVariant;
    public string AssetName => assetName;
    public Type AssetType => type;

    public abstract EngineObject? GetAsset();

    public T? GetAsset<T>() where T : EngineObject => GetAsset() as T;

    public abstract EngineObject[]? GetAllAssets();

    public T[]? GetAllAssets<T>() where T : EngineObject => GetAllAssets()?.OfType<T>().ToArray();
}

public class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
{
    protected AssetLoadRequest? m_Request;

    public AssetBundleLoadAssetOperationFull(string assetBundleName, string assetBundleVariant, string assetName, Type type)
        : base(assetBundleName, assetBundleVariant, assetName, type)
    {
        AssetBundleManager.Log(LogType.Info, "assetBundleName: " + assetBundleName + "  assetBundleVariant:" + assetBundleVariant + "  assetName:" + assetName);
    }

    private bool LoadsAll => assetName.Length == 0;

    public override bool Update()
    {
        if (m_Request is not null || Refused) return false;
        var bundle = AssetBundleManager.GetLoadedAssetBundle(assetBundleVariant, out m_DownloadingError);
        if (bundle is null) return m_DownloadingError.Length == 0;
        m_Request = LoadsAll ? bundle.m_AssetBundle.LoadAllAsync(type) : bundle.m_AssetBundle.LoadAsync(assetName, type);
        return false;
    }

    public override bool IsDone()
    {
        if (m_Request is null) return m_DownloadingError.Length > 0;
        // A load of all assets of a type has no single asset; it is missing only when nothing matched.
        var missing = LoadsAll ? m_Request.AllAssets.Length == 0 : m_Request.Asset is null;
        if (m_Request.IsDone && missing && m_DownloadingError.Length == 0)
        {
            m_DownloadingError = string.Format(CultureInfo.InvariantCulture, "There is no asset with name \"{0}\" in \"{1}\" with type {2}",
                assetName, assetBundleVariant, type.Name);
        }
        return m_Request.IsDone;
    }

    public override float Progress() => m_Request?.Progress ?? 1f;

    public override EngineObject? GetAsset() => m_Request is { IsDone: true } && !LoadsAll ? m_Request.Asset : null;

    public override EngineObject[]? GetAllAssets() => m_Request is { IsDone: true } ? m_Request.AllAssets : null;
}

/// <summary>Loads the manifest out of its bundle and hands it to the manager.</summary>
public class AssetBundleLoadManifestOperation : AssetBundleLoadAssetOperationFull
{
    public AssetBundleLoadManifestOperation(string bundleName, string assetName, Type type) : base(bundleName, bundleName, assetName, type) { }

    public override bool Update()
    {
        var waiting = base.Update();
        if (m_Request is { IsDone: true })
        {
            AssetBundleManager.AssetBundleManifestObject = m_Request.Asset as BundleManifest;
            return false;
        }
        // A manifest bundle that failed has nothing more to wait for.
        return m_Request is not null || waiting;
    }

    /// <summary>
    /// Done once the request is: a manifest bundle without its manifest ends with the missing-asset error
    /// instead of keeping its waiters for ever.
    /// </summary>
    public override bool IsDone()
    {
        if (m_Request is null) return m_DownloadingError.Length > 0;
        if (!m_Request.IsDone) return false;
        base.IsDone();
        return true;
    }
}
