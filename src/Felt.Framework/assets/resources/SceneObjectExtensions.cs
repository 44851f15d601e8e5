/*
 * Finds a component or a child transform and creates it when it is missing, so callers can ask
 * repeatedly without building duplicates. The component calls all end in the overload taking a
 * scene object and a Type; the transform calls all end in the path walk, and two of them then set
 * the local pose.
 */
using System.Numerics;
using Felt.Engine;

namespace GameManager;

public static class ComponentExtensions
{
    public static Component? GetOrAddComponent(this Component? target, Type type, bool enable) =>
        EngineObject.IsAlive(target) ? target!.Owner.GetOrAddComponent(type, enable) : null;

    public static T? GetOrAddComponent<T>(this Component? target, bool enable) where T : Component =>
        GetOrAddComponent(target, typeof(T), enable) as T;

    public static Component? GetOrAddComponent(this SceneObject? target, Type type, bool enable)
    {
        if (!EngineObject.IsAlive(target)) return null;
        var c = target!.GetComponent(type) ?? target.AddComponent(type);
        // Passing false leaves the component's enabled state alone; it does not switch it off.
        // Components that are not a Behaviour ignore the flag.
        if (enable && c is Behaviour b) b.Enabled = true;
        return c;
    }

    public static T? GetOrAddComponent<T>(this SceneObject? target, bool enable) where T : Component =>
        GetOrAddComponent(target, typeof(T), enable) as T;
}

public static class TransformExtentions
{
    /// <summary>The child at a "/"-separated path under <paramref name="parent"/>, creating each missing step.</summary>
    public static Transform GetOrAddTransform(this Transform parent, string? childName)
    {
        while (!string.IsNullOrEmpty(childName))
        {
            // The whole remaining path is tried first, so existing steps are reused. With "A/B"
            // and only A present, this misses, the head "A" resolves to the existing child, and
            // the next pass creates B under it.
            var found = parent.Find(childName);
            if (found is not null) return found;
            var slash = childName.IndexOf('/');
            if (slash < 0)
            {
                var child = new SceneObject(childName).Transform;
                child.SetParent(parent, false);
                return child;
            }
            parent = GetOrAddTransform(parent, childName[..slash]);
            childName = childName[(slash + 1)..];
        }
        return parent;
    }

    public static Transform GetOrAddTransform(this Transform parent, string? childName, Vector3 localPosition, Vector3 localEulerAngles)
    {
        var t = GetOrAddTransform(parent, childName);
        // The pose is written to a found child too, overwriting its current one.
        t.LocalPosition = localPosition;
        t.LocalEulerAngles = localEulerAngles;
        return t;
    }

    public static Transform GetOrAddTransform(this Transform parent, string? childName, Vector3 localPosition, Quaternion localRotation)
    {
        var t = GetOrAddTransform(parent, childName);
        t.LocalPosition = localPosition;
        t.LocalRotation = localRotation;
        return t;
    }
}
