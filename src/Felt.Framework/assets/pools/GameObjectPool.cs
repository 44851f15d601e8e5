using Felt.Engine;

namespace Framework;

/// <summary>
/// A pool of copies of one template owned by one user. Inactive copies wait under a root object
/// named after the template + "Pool". Main thread only; the lock is shared by every pool.
/// </summary>
public sealed class GameObjectPool
{
    private static readonly object locker = new();

    private EngineObject? prefab;
    private string? name;
    private SceneObject? root;
    private bool disposed;
    private readonly List<SceneObject> activeCollection = [];
    private List<SceneObject>? inactiveCollection = [];

    /// <param name="prefab">A bundle template or a live scene object.</param>
    /// <param name="parent">Where the pool's root object hangs.</param>
    public GameObjectPool(EngineObject? prefab, Transform? parent)
    {
        if (!EngineObject.IsAlive(prefab)) return;
        this.prefab = prefab;
        name = prefab!.Name;
        root = new SceneObject(name + "Pool");
        if (parent is not null) root.Transform.SetParent(parent, keepWorldPosition: false);
    }

    private bool Usable => !disposed && EngineObject.IsAlive(prefab);

    /// <summary>The first inactive copy, or a new one, active under <paramref name="parent"/>; none on a disposed pool.</summary>
    public SceneObject? Spawn(Transform? parent)
    {
        lock (locker)
        {
            if (!Usable) return null;
            SceneObject? copy = null;
            while (copy is null && inactiveCollection!.Count > 0)
            {
                var first = inactiveCollection[0];
                inactiveCollection.RemoveAt(0);
                if (first) copy = first; // a copy destroyed by someone else is dropped
            }
            copy ??= GameManager.ObjectPool.MakeCopy(prefab!, parent);
            if (!activeCollection.Contains(copy)) activeCollection.Add(copy);
            copy.Transform.SetParent(parent);
            copy.SetActive(true);
            return copy;
        }
    }

    public void Despawn(SceneObject? target)
    {
        lock (locker)
        {
            if (!Usable || target is null) return;
            activeCollection.Remove(target);
            if (!target) return; // destroyed elsewhere: only forgotten
            if (!inactiveCollection!.Contains(target)) inactiveCollection.Add(target);
            target.SetActive(false);
            target.Transform.SetParent(root!.Transform, keepWorldPosition: false);
        }
    }

    public void DespawnAll()
    {
        lock (locker)
        {
            if (!Usable) return;
            for (var i = activeCollection.Count - 1; i >= 0; i--) Despawn(activeCollection[i]);
        }
    }

    /// <summary>Destroys every copy, active and inactive.</summary>
    public void Clear()
    {
        lock (locker)
        {
            if (!Usable) return;
            for (var i = 0; i < activeCollection.Count; i++) EngineObject.Destroy(activeCollection[i]);
            for (var i = 0; i < inactiveCollection!.Count; i++) EngineObject.Destroy(inactiveCollection[i]);
            activeCollection.Clear();
            inactiveCollection.Clear();
        }
    }

    public void Dispose()
    {
        lock (locker)
        {
            if (disposed) return;
            Clear();
            prefab = null;
            name = null;
            inactiveCollection = null;
            EngineObject.Destroy(root);
            root = null;
            disposed = true;
        }
    }

    public bool CheckDisposed()
    {
        lock (locker) return disposed;
    }

    public int getActiveCollectionCount()
    {
        lock (locker) return activeCollection.Count;
    }
}
