/*
 * Forwards each call to the static methods of ObjectPool, so that pool operations read as calls on
 * the template or on the copy itself. Operations on a template (create, spawn, count, list,
 * destroy) need the very object that was given to CreatePool, because pools are looked up by
 * reference; operations on a copy (recycle, find its template) take what Spawn returned. Nothing
 * is stored here, so the rules for missing pools and destroyed objects are those of ObjectPool.
 */
using System.Numerics;
using Felt.Engine;

namespace GameManager;

/// <summary>The template pool's operations, called on a template or on a copy.</summary>
public static class ObjectPoolExtensions
{
    /// <summary>
    /// Registers the template with no copies, which is enough for copies spawned later to be
    /// tracked and reused.
    /// </summary>
    public static void CreatePool(this EngineObject prefab) => ObjectPool.CreatePool(prefab, 0);
    public static void CreatePool(this EngineObject prefab, int initialPoolSize) => ObjectPool.CreatePool(prefab, initialPoolSize);

    public static SceneObject? Spawn(this EngineObject prefab) => ObjectPool.Spawn(prefab);
    public static SceneObject? Spawn(this EngineObject prefab, Transform? parent) => ObjectPool.Spawn(prefab, parent);
    public static SceneObject? Spawn(this EngineObject prefab, Vector3 position) => ObjectPool.Spawn(prefab, position);
    public static SceneObject? Spawn(this EngineObject prefab, Transform? parent, Vector3 position) => ObjectPool.Spawn(prefab, parent, position);
    public static SceneObject? Spawn(this EngineObject prefab, Vector3 position, Quaternion rotation) => ObjectPool.Spawn(prefab, position, rotation);
    public static SceneObject? Spawn(this EngineObject prefab, Transform? parent, Vector3 position, Quaternion rotation) =>
        ObjectPool.Spawn(prefab, parent, position, rotation);

    public static void Recycle(this SceneObject obj) => ObjectPool.Recycle(obj);
    public static void RecycleAll(this EngineObject prefab) => ObjectPool.RecycleAll(prefab);

    public static bool IsSpawned(this SceneObject obj) => ObjectPool.IsSpawned(obj);
    public static EngineObject? GetPrefab(this SceneObject obj) => ObjectPool.GetPrefab(obj);

    public static int CountPooled(this EngineObject prefab) => ObjectPool.CountPooled(prefab);
    public static int CountSpawned(this EngineObject prefab) => ObjectPool.CountSpawned(prefab);

    /// <summary>
    /// Builds a new list on each call; the overload that takes a list refills that one, clearing it
    /// first unless appendList is true.
    /// </summary>
    public static List<SceneObject> GetPooled(this EngineObject prefab) => ObjectPool.GetPooled(prefab, null, false);
    public static List<SceneObject> GetPooled(this EngineObject prefab, List<SceneObject>? list, bool appendList = false) =>
        ObjectPool.GetPooled(prefab, list, appendList);
    public static List<SceneObject> GetSpawned(this EngineObject prefab) => ObjectPool.GetSpawned(prefab, null, false);
    public static List<SceneObject> GetSpawned(this EngineObject prefab, List<SceneObject>? list, bool appendList = false) =>
        ObjectPool.GetSpawned(prefab, list, appendList);

    public static void DestroyPooled(this EngineObject prefab) => ObjectPool.DestroyPooled(prefab);
}

/// <summary>The template pool as the scripts call it.</summary>
public static class ObjectPoolLuaExtensions
{
    public static void CreateGameObjectPool(this EngineObject prefab) => ObjectPool.CreatePool(prefab, 0);
    public static SceneObject? SpawnNew(this EngineObject prefab) => ObjectPool.Spawn(prefab);
    /// <summary>
    /// Zero position and identity rotation are relative to the parent, so the copy lands on the
    /// parent's origin whatever the template's own placement was.
    /// </summary>
    public static SceneObject? SpawnWithParent(this EngineObject prefab, Transform? parent) =>
        ObjectPool.Spawn(prefab, parent, Vector3.Zero, Quaternion.Identity);
    public static void RecycleGameObject(this SceneObject obj) => ObjectPool.Recycle(obj);
}
