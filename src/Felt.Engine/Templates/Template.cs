using System.Numerics;

namespace Felt.Engine;

internal sealed class TemplateObject
{
    public string Name = "Object";
    public int Parent = -1;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    /// <summary>A transform type deriving from <see cref="Transform"/>, or null for the plain one.</summary>
    public Type? TransformType;
    public FieldValue[] TransformFields = [];
    public TemplateComponent[] Components = [];
}

internal sealed class TemplateComponent(Type type, bool enabled, FieldValue[] fields)
{
    public readonly Type Type = type;
    public readonly bool Enabled = enabled;
    public FieldValue[] Fields = fields;
}

/// <summary>
/// A tree of scene objects with their components and settings, ready to be copied into a scene.
/// Loaded from a bundle or the built-in resources, or captured from a live object. Objects are
/// kept in depth-first order; each names its parent by index.
/// </summary>
public sealed class Template : EngineObject
{
    internal readonly TemplateObject[] Objects;

    internal Template(string name, TemplateObject[] objects)
    {
        Name = name;
        Objects = objects;
    }

    public int ObjectCount => Objects.Length;

    /// <summary>Name of the (first) root object; copies are named after it.</summary>
    public string RootName => Objects.Length > 0 ? Objects[0].Name : Name;

    /// <summary>False when the root is stored inactive: copies then stay inactive until activated.</summary>
    public bool RootActive => Objects.Length == 0 || Objects[0].Active;

    /// <summary>Snapshots a live object and its descendants, as they are now.</summary>
    public static Template Capture(SceneObject root)
    {
        if (!IsAlive(root)) throw new ArgumentException("cannot capture a destroyed object", nameof(root));
        return TemplateCapture.Capture(root);
    }

    /// <summary>
    /// Makes a copy named after the root with "(Clone)" appended, under <paramref name="parent"/> (or
    /// at the scene root). With <paramref name="keepWorldPosition"/> the stored placement is taken as
    /// world placement; without it, as placement relative to the parent.
    /// </summary>
    public SceneObject Spawn(Transform? parent = null, bool keepWorldPosition = false)
    {
        if (IsDestroyed) throw new InvalidOperationException("template '" + Name + "' has been unloaded");
        var world = parent?.Owner.World ?? World.Current;
        return TemplateBuilder.Build(this, world, parent?.Owner.Scene ?? world.Scenes.Active, parent, keepWorldPosition, asCopy: true)[0];
    }

    /// <summary>As <see cref="Spawn(Transform?, bool)"/>, placed at a world position and rotation.</summary>
    public SceneObject Spawn(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Spawn(parent, keepWorldPosition: false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }
}

/// <summary>Copies live objects and components: a capture, then a spawn of the capture.</summary>
public static class Spawner
{
    /// <summary>Deep-copies <paramref name="original"/> and its descendants; see <see cref="Template.Spawn(Transform?, bool)"/>.</summary>
    public static SceneObject Spawn(SceneObject original, Transform? parent = null, bool keepWorldPosition = false)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var template = TemplateCapture.Capture(original);
        template.Name = original.Name;
        if (keepWorldPosition || parent is null)
        {
            // The capture holds local placement; spawning in world space needs the original's world placement.
            var t = original.Transform;
            template.Objects[0].Position = t.Position;
            template.Objects[0].Rotation = t.Rotation;
            template.Objects[0].Scale = t.LossyScale;
            keepWorldPosition = true;
        }
        return TemplateBuilder.Build(template, original.World, parent?.Owner.Scene ?? original.World.Scenes.Active, parent, keepWorldPosition, asCopy: true)[0];
    }

    /// <summary>Copies the object of <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Spawn<T>(T original, Transform? parent = null, bool keepWorldPosition = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var owner = original.Owner;
        var index = 0;
        var comps = owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (ReferenceEquals(comps[i], original)) break;
            if (comps[i] is T) index++;
        }
        var copy = Spawn(owner, parent, keepWorldPosition);
        var list = new List<T>();
        copy.GetComponents(list);
        return list[index];
    }

    /// <summary>Copies any engine object: a scene object, a component (with its object) or a template (a spawn).</summary>
    public static EngineObject Spawn(EngineObject original, Transform? parent = null, bool keepWorldPosition = false) => original switch
    {
        SceneObject o => Spawn(o, parent, keepWorldPosition),
        Component c => Spawn(c, parent, keepWorldPosition),
        Template t => t.Spawn(parent, keepWorldPosition),
        null => throw new ArgumentNullException(nameof(original)),
        _ => throw new ArgumentException(original.GetType().Name + " cannot be copied", nameof(original)),
    };
}
