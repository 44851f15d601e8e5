/*
 * Hands out copies of template objects and takes them back for reuse. CreatePool registers a
 * template with a list of inactive copies, Spawn takes from that list or makes a new copy, and
 * Recycle puts the copy back. A pooled template's copy moves between two maps: pooledObjects while
 * it waits, spawnedObjects while it is in use. The static methods work on the shared Instance and
 * give null, zero or an empty result without one. CreatePool has to precede Spawn for reuse, since
 * copies of an unregistered template are not tracked.
 */
using System.Numerics;
using Felt.Engine;

namespace GameManager;

public enum StartupPoolMode
{
    Awake = 0,
    Start = 1,
    /// <summary>
    /// Neither OnCreated nor OnStart makes the pools in this mode; CreateStartupPools has to be
    /// called.
    /// </summary>
    CallManually = 2,
}

/// <summary>A template and how many copies to make of it when the start-up pools are created.</summary>
[Serializable]
public sealed class StartupPool
{
    /// <summary>
    /// Below 1 the template is still registered, with an empty pool.
    /// </summary>
    public int size;
    public EngineObject? prefab;
}

/// <summary>
/// Per-template pools of scene-object copies. A template is a bundle or built-in <see cref="Template"/>
/// or a live scene object; inactive copies hang under this component's object.
/// </summary>
public sealed class ObjectPool : SingletonBehaviour<ObjectPool>
{
    private const string RecycleWarning = "{0} has been recycled or not in pooled, it will be destroyed";

    // Engine objects compare equal once destroyed; the maps must tell copies apart by reference.
    private readonly Dictionary<EngineObject, List<SceneObject>> pooledObjects = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Maps a copy in use to its template, which tells Recycle the list it goes back to. Copies of
    /// templates without a pool are not entered.
    /// </summary>
    private readonly Dictionary<SceneObject, EngineObject> spawnedObjects = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Scratch list for RecycleAll, left empty between calls.
    /// </summary>
    private static readonly List<SceneObject> tempList = [];

    public StartupPoolMode startupPoolMode = StartupPoolMode.Awake;
    public StartupPool[] startupPools = [];

    private bool startupPoolsCreated;

    protected override void OnCreated()
    {
        if (startupPoolMode == StartupPoolMode.Awake) CreateStartupPools();
    }

    protected override void OnStart()
    {
        if (startupPoolMode == StartupPoolMode.Start) CreateStartupPools();
    }

    /// <summary>
    /// Runs once per component: the flag is set before any pool is made, so a later call returns at
    /// once, even if startupPools was null the first time.
    /// </summary>
    public static void CreateStartupPools()
    {
        var self = Instance;
        if (!self || self!.startupPoolsCreated) return;
        self.startupPoolsCreated = true;
        var pools = self.startupPools;
        if (pools == null) return;
        for (var i = 0; i < pools.Length; i++)
        {
            if (pools[i] != null) CreatePool(pools[i].prefab, pools[i].size);
        }
    }

    /// <summary>
    /// Does nothing for a dead template or one that already has a pool, so a second call does not
    /// grow it: size 5 and then size 10 leaves 5 copies. The list is registered before the size is
    /// checked, so size 0 still makes the template poolable.
    /// </summary>
    public static void CreatePool(EngineObject? prefab, int initialPoolSize)
    {
        var self = Instance;
        if (!self || !EngineObject.IsAlive(prefab) || self!.pooledObjects.ContainsKey(prefab!)) return;
        var list = new List<SceneObject>();
        self.pooledObjects.Add(prefab!, list);
        if (initialPoolSize < 1) return;
        // An inactive live template gives inactive copies, so no hook of a copy runs while it is pooled.
        // A stored template cannot be switched off: its copies are made under an inactive staging object.
        var live = prefab as SceneObject;
        var wasActive = live is not null && live.ActiveSelf;
        live?.SetActive(false);
        try
        {
            var under = live is null ? self.Staging() : self.Transform;
            while (list.Count < initialPoolSize)
            {
                var copy = MakeCopy(prefab!, under);
                copy.Name = copy.Name.Replace("(Clone)", "(Spawn)", StringComparison.Ordinal);
                // The copy must be off itself before it leaves the staging object, or the move
                // under an active parent would switch it on.
                copy.SetActive(false);
                copy.Transform.SetParent(self.Transform, keepWorldPosition: false);
                list.Add(copy);
            }
        }
        finally
        {
            // Runs even when MakeCopy throws, so a live template is not left switched off.
            if (wasActive) live!.SetActive(true);
        }
    }

    private SceneObject? staging;

    /// <summary>
    /// Made on first use, and again if the staging object has been destroyed.
    /// </summary>
    private Transform Staging()
    {
        if (!staging)
        {
            staging = new SceneObject("(Staging)");
            staging.SetActive(false);
            staging.Transform.SetParent(Transform, keepWorldPosition: false);
        }
        return staging!.Transform;
    }

    public static SceneObject? Spawn(EngineObject prefab) => Spawn(prefab, null, Vector3.Zero, Quaternion.Identity);
    public static SceneObject? Spawn(EngineObject prefab, Transform? parent) => Spawn(prefab, parent, Vector3.Zero, Quaternion.Identity);
    public static SceneObject? Spawn(EngineObject prefab, Vector3 position) => Spawn(prefab, null, position, Quaternion.Identity);
    public static SceneObject? Spawn(EngineObject prefab, Transform? parent, Vector3 position) => Spawn(prefab, parent, position, Quaternion.Identity);
    public static SceneObject? Spawn(EngineObject prefab, Vector3 position, Quaternion rotation) => Spawn(prefab, null, position, rotation);

    /// <summary>A copy of <paramref name="prefab"/> under <paramref name="parent"/> at a local position and rotation, active.</summary>
    public static SceneObject? Spawn(EngineObject prefab, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var self = Instance;
        if (!self || !EngineObject.IsAlive(prefab)) return null;
        SceneObject copy;
        // Without a pool the copy is placed and returned but not recorded, so a later Recycle
        // warns and destroys it instead of keeping it.
        if (!self!.pooledObjects.TryGetValue(prefab, out var list))
        {
            copy = MakeCopy(prefab, parent);
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
            copy.SetActive(true);
            return copy;
        }
        SceneObject? found = null;
        // Copies destroyed while pooled are dropped on the way: from a list of one destroyed copy,
        // A and B, Spawn returns A and leaves B.
        while (list.Count > 0)
        {
            var first = list[0];
            list.RemoveAt(0);
            if (first)
            {
                found = first;
                break;
            }
        }
        if (found is not null)
        {
            copy = found;
            // The parent comes first because position and rotation are local to it; SetActive
            // comes last so that the copy is already placed when it switches on.
            copy.Transform.SetParent(parent);
            copy.Transform.LocalPosition = position;
        }
        else
        {
            copy = MakeCopy(prefab, parent);
            copy.Name = copy.Name.Replace("(Clone)", "(Spawn)", StringComparison.Ordinal);
            copy.Transform.LocalPosition = position;
        }
        copy.Transform.LocalRotation = rotation;
        copy.SetActive(true);
        self.spawnedObjects[copy] = prefab;
        return copy;
    }

    /// <summary>
    /// A copy in use goes back to its pool, one already pooled is left alone, and an untracked
    /// object is destroyed with a warning. The null test is by reference, so a destroyed copy gets
    /// past it and is only removed from spawnedObjects.
    /// </summary>
    public static void Recycle(SceneObject? obj)
    {
        if (obj is null)
        {
            Framework.DDebug.LogError("One GameObject you want to recycle is null, please check your code!");
            return;
        }
        var self = Instance;
        if (!self) return;
        if (self!.spawnedObjects.TryGetValue(obj, out var prefab))
        {
            if (obj) self.Return(obj, prefab);
            else self.spawnedObjects.Remove(obj);
            return;
        }
        if (self.IsInPoolList(obj)) return;
        Framework.DDebug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, RecycleWarning, obj), obj);
        EngineObject.Destroy(obj);
    }

    /// <summary>
    /// The pool may have been removed by DestroyPooled while the copy was in use; the copy is then
    /// destroyed. Otherwise it joins the end of the list, and as Spawn takes from the front, the
    /// copy returned earliest is reused first.
    /// </summary>
    private void Return(SceneObject obj, EngineObject prefab)
    {
        spawnedObjects.Remove(obj);
        if (pooledObjects.TryGetValue(prefab, out var list))
        {
            list.Add(obj);
            obj.Transform.SetParent(Transform, keepWorldPosition: false);
            obj.SetActive(false);
            return;
        }
        Framework.DDebug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, RecycleWarning, obj), obj);
        EngineObject.Destroy(obj);
    }

    /// <summary>
    /// Searches all pools one by one, but Recycle gets here only for objects that are not recorded
    /// as spawned.
    /// </summary>
    private bool IsInPoolList(SceneObject obj)
    {
        foreach (var list in pooledObjects.Values)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (ReferenceEquals(list[i], obj)) return true;
            }
        }
        return false;
    }

    public static void RecycleAll(EngineObject prefab)
    {
        var self = Instance;
        if (!self) return;
        // The copies are collected first because Recycle removes them from the map being walked.
        foreach (var pair in self!.spawnedObjects)
        {
            if (ReferenceEquals(pair.Value, prefab)) tempList.Add(pair.Key);
        }
        for (var i = 0; i < tempList.Count; i++) Recycle(tempList[i]);
        tempList.Clear();
    }

    public static bool IsSpawned(SceneObject obj)
    {
        var self = Instance;
        return self && self!.spawnedObjects.ContainsKey(obj);
    }

    /// <summary>
    /// Counts list entries, so a copy destroyed elsewhere is included until Spawn drops it.
    /// </summary>
    public static int CountPooled(EngineObject prefab)
    {
        var self = Instance;
        return self && self!.pooledObjects.TryGetValue(prefab, out var list) ? list.Count : 0;
    }

    public static int CountSpawned(EngineObject prefab)
    {
        var self = Instance;
        if (!self) return 0;
        var count = 0;
        foreach (var p in self!.spawnedObjects.Values)
        {
            if (ReferenceEquals(p, prefab)) count++;
        }
        return count;
    }

    public static int CountAllPooled()
    {
        var self = Instance;
        if (!self) return 0;
        var count = 0;
        foreach (var list in self!.pooledObjects.Values) count += list.Count;
        return count;
    }

    /// <summary>
    /// Fills the caller's list, or a new one for null. The result is separate from the pool's own
    /// list, so changing it does not change the pool.
    /// </summary>
    public static List<SceneObject> GetPooled(EngineObject prefab, List<SceneObject>? list, bool appendList)
    {
        list ??= [];
        if (!appendList) list.Clear();
        var self = Instance;
        if (self && self!.pooledObjects.TryGetValue(prefab, out var pooled)) list.AddRange(pooled);
        return list;
    }

    public static List<SceneObject> GetSpawned(EngineObject prefab, List<SceneObject>? list, bool appendList)
    {
        list ??= [];
        if (!appendList) list.Clear();
        var self = Instance;
        if (!self) return list;
        foreach (var pair in self!.spawnedObjects)
        {
            if (ReferenceEquals(pair.Value, prefab)) list.Add(pair.Key);
        }
        return list;
    }

    /// <summary>Drops the template's pool and destroys its inactive copies; spawned copies stay.</summary>
    public static void DestroyPooled(EngineObject prefab)
    {
        var self = Instance;
        // The list leaves the map first; copies still in use keep their record and are destroyed
        // when they are recycled, unless the template has a pool again by then.
        if (!self || !self!.pooledObjects.Remove(prefab, out var list)) return;
        for (var i = 0; i < list.Count; i++) EngineObject.Destroy(list[i]);
        list.Clear();
    }

    public static EngineObject? GetPrefab(SceneObject obj)
    {
        var self = Instance;
        return self && self!.spawnedObjects.TryGetValue(obj, out var prefab) ? prefab : null;
    }

    /// <summary>A copy of a bundle template or a live object (a component stands for its object), placed relative to the parent.</summary>
    internal static SceneObject MakeCopy(EngineObject prefab, Transform? parent) => Spawner.Spawn(prefab, parent, keepWorldPosition: false) switch
    {
        SceneObject o => o,
        Component c => c.Owner,
        var other => throw new ArgumentException(other.GetType().Name + " is not a scene object", nameof(prefab)),
    };
}
