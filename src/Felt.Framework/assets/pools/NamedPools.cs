using System.Globalization;
using System.Numerics;
using Felt.Engine;
using Framework;

namespace SG;

/// <summary>Marks a copy that belongs to the named pool <see cref="poolName"/>.</summary>
public sealed class PoolObject : Behaviour
{
    public string poolName = string.Empty;
    public bool isPooled;
}

public enum PoolInflationType
{
    /// <summary>Grow by one copy when the pool runs dry.</summary>
    INCREMENT = 0,
    /// <summary>Grow by as many copies as there are, pooled and in use.</summary>
    DOUBLE = 1,
}

/// <summary>
/// A named pool of copies kept under the object poolName + "Pool". One copy always stays on the stack
/// as the model that new copies are made from.
/// </summary>
public sealed class Pool
{
    private readonly Stack<PoolObject> availableObjStack = new();
    private readonly SceneObject? rootObj;
    private readonly PoolInflationType inflationType;
    private readonly string poolName;
    private int objectsInUse;

    public Pool(string poolName, EngineObject? poolObjectPrefab, SceneObject? rootPoolObj, int initialCount, PoolInflationType type)
    {
        this.poolName = poolName;
        inflationType = type;
        if (!EngineObject.IsAlive(poolObjectPrefab)) return;
        rootObj = new SceneObject(poolName + "Pool");
        if (rootPoolObj) rootObj.Transform.SetParent(rootPoolObj!.Transform, keepWorldPosition: false);
        // Copies are made while the root is off, so none runs a hook before it is handed out.
        rootObj.SetActive(false);
        var first = GameManager.ObjectPool.MakeCopy(poolObjectPrefab!, rootObj.Transform);
        var po = first.GetComponent<PoolObject>() ?? first.AddComponent<PoolObject>();
        po.poolName = poolName;
        AddObjectToPool(po);
        PopulatePool(Math.Max(initialCount, 1));
        rootObj.SetActive(true);
    }

    public string PoolName => poolName;
    public int ObjectsInUse => objectsInUse;
    public int AvailableCount => availableObjStack.Count;
    public SceneObject? RootObject => rootObj;

    public SceneObject? NextAvailableObject(bool autoActive)
    {
        if (availableObjStack.Count < 2)
        {
            if (inflationType == PoolInflationType.INCREMENT) PopulatePool(1);
            else
            {
                var more = availableObjStack.Count + Math.Max(objectsInUse, 0);
                if (more > 0) PopulatePool(more);
            }
        }
        // Without a model copy (a deleted pool) nothing could be made: none.
        if (availableObjStack.Count < 2) return null;
        var po = availableObjStack.Pop();
        objectsInUse++;
        po.isPooled = false;
        if (autoActive) po.Owner.SetActive(true);
        return po.Owner;
    }

    public void ReturnObjectToPool(PoolObject po)
    {
        if (!string.Equals(po.poolName, poolName, StringComparison.Ordinal))
        {
            DDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Trying to add object to incorrect pool {0} {1}", po.poolName, poolName));
            return;
        }
        objectsInUse--;
        if (!po.isPooled) AddObjectToPool(po);
    }

    public void Reset(int initialCount)
    {
        objectsInUse = 0;
        if (!rootObj) return;
        var missing = initialCount - rootObj!.Transform.ChildCount;
        if (missing > 0) PopulatePool(missing);
    }

    /// <summary>Destroys the pooled copies down to the model copy.</summary>
    public void RemovePoolObjects()
    {
        while (availableObjStack.Count > 1) EngineObject.Destroy(availableObjStack.Pop().Owner);
        objectsInUse = 0;
    }

    public void DelectPool()
    {
        while (availableObjStack.Count > 0) EngineObject.Destroy(availableObjStack.Pop().Owner);
        EngineObject.Destroy(rootObj);
        objectsInUse = 0;
    }

    private void AddObjectToPool(PoolObject po)
    {
        var o = po.Owner;
        o.SetActive(false);
        o.Name = poolName;
        availableObjStack.Push(po);
        po.isPooled = true;
        o.Transform.SetParent(rootObj!.Transform, keepWorldPosition: false);
    }

    private void PopulatePool(int count)
    {
        for (var i = 0; i < count && availableObjStack.Count > 0; i++)
        {
            var copy = Spawner.Spawn(availableObjStack.Peek().Owner, rootObj!.Transform, keepWorldPosition: false);
            AddObjectToPool(copy.GetComponent<PoolObject>()!);
        }
    }
}

/// <summary>The registry of named pools, on its own object "ResourceManager".</summary>
public sealed class ResourceManager : Behaviour
{
    private static ResourceManager? _instance;
    private readonly Dictionary<string, Pool> poolDict = new(StringComparer.Ordinal);

    public static ResourceManager Instance
    {
        get
        {
            if (_instance) return _instance!;
            var go = new SceneObject("ResourceManager");
            _instance = go.AddComponent<ResourceManager>();
            go.Transform.LocalPosition = Vector3.Zero;
            var world = go.World;
            if (world.IsStarted && !world.HasQuit) go.KeepAlive();
            else DDebug.LogWarning("[ResourceManager] You'd better ignore ResourceManager in Editor mode");
            return _instance;
        }
    }

    /// <summary>A pool of the built-in template named <paramref name="poolName"/>.</summary>
    public void InitPool(string poolName, int size, PoolInflationType type = PoolInflationType.INCREMENT)
    {
        if (poolDict.ContainsKey(poolName)) return;
        InitPool(poolName, size, BuiltInResources.Load<Template>(poolName), type);
    }

    public void InitPool(string poolName, int size, EngineObject? prefab, PoolInflationType type = PoolInflationType.INCREMENT)
    {
        if (poolDict.ContainsKey(poolName)) return;
        if (!EngineObject.IsAlive(prefab))
        {
            DDebug.LogError("[ResourceManager] Invalide prefab name for pooling :" + poolName);
            return;
        }
        poolDict[poolName] = new Pool(poolName, prefab, Owner, size, type);
    }

    public SceneObject? GetObjectFromPool(string poolName, bool autoActive = true, int autoCreate = 0)
    {
        if (autoCreate > 0 && !poolDict.ContainsKey(poolName)) InitPool(poolName, autoCreate, PoolInflationType.INCREMENT);
        return poolDict.TryGetValue(poolName, out var pool) ? pool.NextAvailableObject(autoActive) : null;
    }

    public void ReturnObjectToPool(SceneObject? go)
    {
        if (!go) return;
        var po = go!.GetComponent<PoolObject>();
        if (po is not null && poolDict.TryGetValue(po.poolName, out var pool)) pool.ReturnObjectToPool(po);
    }

    public void ReturnTransformToPool(Transform? t)
    {
        if (t is not null) ReturnObjectToPool(t.Owner);
    }

    public void RemovePool(string poolName)
    {
        if (!poolDict.Remove(poolName, out var pool)) return;
        pool.DelectPool();
    }

    /// <summary>The registered pool of that name (tests, diagnostics).</summary>
    internal Pool? FindPool(string poolName) => poolDict.GetValueOrDefault(poolName);

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void ResetForTests() => _instance = null;
}

/// <summary>Lets a scroll list obtain, return and release its cells through callbacks that scripts supply.</summary>
public sealed class ResourceLoadAgency : IResourceLoad
{
    private Func<string, SceneObject?>? _getObjectHandler;
    private Action<SceneObject>? _returnObject;
    private Action<string>? _releaseObject;

    public void InitResourceLoad(Func<string, SceneObject?>? getObjectHandler, Action<SceneObject>? returnObject, Action<string>? releaseObject)
    {
        _getObjectHandler = getObjectHandler;
        _returnObject = returnObject;
        _releaseObject = releaseObject;
    }

    public SceneObject? GetObject(string name) => _getObjectHandler?.Invoke(name);

    public void ReturnObject(SceneObject go) => _returnObject?.Invoke(go);

    /// <summary>Releases the cells of <paramref name="name"/>; the callbacks are dropped afterwards.</summary>
    public void ReleaseObject(string name)
    {
        _releaseObject?.Invoke(name);
        Clear();
    }

    public void Clear()
    {
        _getObjectHandler = null;
        _returnObject = null;
        _releaseObject = null;
    }
}
