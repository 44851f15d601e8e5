/*
 * Finds or adds components on scene objects and their children, and offers small helpers for
 * transforms and UI rectangles. The path methods on Component check that it is alive and forward
 * to the SceneObject versions through its Owner; those resolve the path in Child and then get or
 * add the component. The generic forms call the Type forms and cast the result. In these lookups a
 * missing or destroyed target, or a path without a match, gives null instead of an exception,
 * whereas the Transform and UIRect helpers expect a valid target, except LocalNormalize.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework;

/// <summary>Component lookups by child path, starting from a component's object.</summary>
public static class ComponentExtension
{
    /// <summary>
    /// The alive check comes before Owner is read, so a null or destroyed component ends in null
    /// here.
    /// </summary>
    public static Component? GetComponentByPath(this Component? target, Type type, string? path) =>
        EngineObject.IsAlive(target) ? target!.Owner.GetComponentByPath(type, path) : null;

    /// <summary>
    /// The cast uses "as", so a result of another type would come back as null rather than throw.
    /// </summary>
    public static T? GetComponentByPath<T>(this Component? target, string? path) where T : Component =>
        GetComponentByPath(target, typeof(T), path) as T;

    public static Component? AddComponentByPath(this Component? target, Type type, string? path) =>
        EngineObject.IsAlive(target) ? target!.Owner.AddComponentByPath(type, path) : null;

    public static T? AddComponentByPath<T>(this Component? target, string? path) where T : Component =>
        AddComponentByPath(target, typeof(T), path) as T;

    public static Component? GetOrAddComponentByPath(this Component? target, Type type, string? path) =>
        EngineObject.IsAlive(target) ? target!.Owner.GetOrAddComponentByPath(type, path) : null;

    public static T? GetOrAddComponentByPath<T>(this Component? target, string? path) where T : Component =>
        GetOrAddComponentByPath(target, typeof(T), path) as T;

    public static Component? GetOrAddComponent(this Component? target, Type type) =>
        EngineObject.IsAlive(target) ? target!.Owner.GetOrAddComponent(type) : null;

    public static T? GetOrAddComponent<T>(this Component? target) where T : Component =>
        GetOrAddComponent(target, typeof(T)) as T;

    /// <summary>
    /// With position zero, scale one and no rotation, the transform coincides with its parent's. A
    /// null or destroyed transform is ignored.
    /// </summary>
    public static void LocalNormalize(this Transform? transform)
    {
        if (!EngineObject.IsAlive(transform)) return;
        transform!.LocalPosition = Vector3.Zero;
        transform.LocalScale = Vector3.One;
        transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>Component lookups by child path and an active switch that only writes a change.</summary>
public static class GameObjectExtension
{
    public static Component? GetComponentByPath(this SceneObject? target, Type type, string? path) =>
        Child(target, path) is { } child ? child.Owner.GetComponent(type) : null;

    public static T? GetComponentByPath<T>(this SceneObject? target, string? path) where T : Component =>
        GetComponentByPath(target, typeof(T), path) as T;

    /// <summary>
    /// Adds without first looking for a component of that type; GetOrAddComponentByPath is the one
    /// to call repeatedly. A missing child is not created.
    /// </summary>
    public static Component? AddComponentByPath(this SceneObject? target, Type type, string? path) =>
        Child(target, path) is { } child ? child.Owner.AddComponent(type) : null;

    public static T? AddComponentByPath<T>(this SceneObject? target, string? path) where T : Component =>
        AddComponentByPath(target, typeof(T), path) as T;

    /// <summary>
    /// The add runs only when the lookup gives null, so an existing component is reused.
    /// </summary>
    public static Component? GetOrAddComponentByPath(this SceneObject? target, Type type, string? path) =>
        Child(target, path) is { } child ? child.Owner.GetComponent(type) ?? child.Owner.AddComponent(type) : null;

    public static T? GetOrAddComponentByPath<T>(this SceneObject? target, string? path) where T : Component =>
        GetOrAddComponentByPath(target, typeof(T), path) as T;

    public static Component? GetOrAddComponent(this SceneObject? target, Type type) =>
        EngineObject.IsAlive(target) ? target!.GetComponent(type) ?? target.AddComponent(type) : null;

    public static T? GetOrAddComponent<T>(this SceneObject? target) where T : Component =>
        GetOrAddComponent(target, typeof(T)) as T;

    /// <summary>
    /// Compares with the object's own flag, ActiveSelf, and skips SetActive when nothing would
    /// change. The target comes back even when null or destroyed, so a chained call must cope with
    /// that.
    /// </summary>
    public static SceneObject? BetterSetActive(this SceneObject? target, bool value)
    {
        if (EngineObject.IsAlive(target) && target!.ActiveSelf != value) target.SetActive(value);
        return target;
    }

    /// <summary>
    /// The one place where the SceneObject path methods check the target and resolve the path. A
    /// null path is passed on as an empty one, so Find does not receive null.
    /// </summary>
    private static Transform? Child(SceneObject? target, string? path) =>
        EngineObject.IsAlive(target) ? target!.Transform.Find(path ?? "") : null;
}

public static class TransformExtension
{
    /// <summary>Destroys every direct child at the end of the frame.</summary>
    public static void DestroyChildren(this Transform target)
    {
        for (var i = target.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(target.GetChild(i).Owner);
    }

    /// <summary>Destroys every direct child at once.</summary>
    public static void DestroyChildrenImmediate(this Transform target)
    {
        // Counts down because each removal shortens the child list. With three children, counting
        // up would remove index 0, move the others down and then skip one; from the end, the
        // remaining indexes stay valid.
        for (var i = target.ChildCount - 1; i >= 0; i--) EngineObject.DestroyNow(target.GetChild(i).Owner);
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="target"/>, named <paramref name="name"/> or after the template.</summary>
    public static Transform? AddChildFromTemplate(this Transform target, SceneObject? template, string? name = null, bool worldPositionStays = false)
    {
        // Without a living template nothing is spawned, and the caller gets null.
        if (!EngineObject.IsAlive(template)) return null;
        var copy = Spawner.Spawn(template!, target, worldPositionStays);
        // Only a null name falls back to the template's; an empty one is used as given.
        copy.Name = name ?? template!.Name;
        return copy.Transform;
    }

    public static Transform? GetFirstChild(this Transform target) => target.ChildCount > 0 ? target.GetChild(0) : null;

    /// <summary>
    /// The count is checked first because an empty parent would otherwise ask for index -1.
    /// </summary>
    public static Transform? GetLastChild(this Transform target) => target.ChildCount > 0 ? target.GetChild(target.ChildCount - 1) : null;
}

public static class RectTransformExtension
{
    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public static void Fill(this UIRect target)
    {
        // The anchors sit on opposite corners of the parent and zero offsets leave no margin, so
        // the rectangle follows the parent when it is resized.
        target.AnchorMin = Vector2.Zero;
        target.AnchorMax = Vector2.One;
        target.OffsetMin = Vector2.Zero;
        target.OffsetMax = Vector2.Zero;
    }
}
