using System.Reflection;

namespace Felt.Engine;

/// <summary>
/// A named object in a scene. It always carries a <see cref="Transform"/>, holds components and
/// children, and is created in the active scene of the current world.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(string name = "Object") : this(World.Current, name) { }

    public SceneObject(World world, string name = "Object")
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        world.AddRoot(this, world.Scenes.Active);
        ActiveInHierarchy = true;
    }

    /// <summary>
    /// For spawning: made under <paramref name="parent"/> (or as a root of <paramref name="scene"/>)
    /// with no component yet, so no hook can run and no root list is searched. A template may
    /// ask for a transform of a type deriving from <see cref="Transform"/>.
    /// </summary>
    internal SceneObject(World world, string name, Scene scene, Transform? parent, bool activeSelf, Type? transformType = null)
    {
        World = world;
        Name = name;
        Transform = transformType is null ? new Transform() : (Transform)Activator.CreateInstance(transformType)!;
        Transform.Attach(this);
        _components.Add(Transform);
        _activeSelf = activeSelf;
        if (parent is null)
        {
            world.AddRoot(this, scene);
            ActiveInHierarchy = activeSelf;
        }
        else
        {
            Scene = parent.Owner.Scene;
            Transform.LinkParent(parent);
            ActiveInHierarchy = activeSelf && parent.Owner.ActiveInHierarchy;
        }
    }

    public World World { get; }
    public Transform Transform { get; private set; }

    /// <summary>The scene whose root holds this object (kept-alive objects sit in the kept-alive scene).</summary>
    public Scene Scene { get; internal set; } = null!;

    internal IReadOnlyList<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public bool IsKeptAlive => Scene == World.Scenes.KeptAlive;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        World.RefreshActivation(this);
    }

    /// <summary>Keeps this object (and its children) alive across single-mode scene loads.</summary>
    public void KeepAlive() => World.KeepAlive(this);

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a runtime type; its created hook runs before this returns when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException("cannot add a component to destroyed object '" + Name + "'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        Component c;
        try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b) World.OnBehaviourAdded(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    /// <summary>First component of the type on this object or a descendant, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Appends every component of the type on this object and its descendants, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.Owner.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Nearest component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.Owner.ActiveInHierarchy) continue;
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the method named <paramref name="method"/> on every component of this object.</summary>
    public void SendMessage(string method, object? argument = null, bool requireReceiver = false) =>
        Messaging.Send(this, method, argument, hasArgument: argument != null, requireReceiver, broadcast: false);

    /// <summary>As <see cref="SendMessage"/>, on this object and all its descendants.</summary>
    public void BroadcastMessage(string method, object? argument = null, bool requireReceiver = false) =>
        Messaging.Send(this, method, argument, hasArgument: argument != null, requireReceiver, broadcast: true);

    /// <summary>Finds an active object by name, searching roots first, in every loaded scene.</summary>
    public static SceneObject? Find(string name) => World.Current.FindObject(name);

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// An object has exactly one transform; adding a specialised one (a rectangle transform)
    /// replaces a plain one in place, keeping placement, parent and children.
    /// </summary>
    private Transform ReplaceTransform(Type type)
    {
        var old = Transform;
        if (old.GetType() == type) return old;
        if (type == typeof(Transform) || old.GetType() != typeof(Transform))
            throw new ArgumentException("an object has exactly one transform; '" + Name + "' already has a " + old.GetType().Name, nameof(type));
        Transform t;
        try { t = (Transform)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
        t.Attach(this);
        _components[0] = t;
        Transform = t;
        t.AdoptPlaceOf(old);
        old.MarkDestroyed();
        return t;
    }
}
