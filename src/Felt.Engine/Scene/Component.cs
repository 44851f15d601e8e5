namespace Felt.Engine;

/// <summary>A part attached to a scene object. Plain components have no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object");

    public Transform Transform => Owner.Transform;

    public override string Name
    {
        get => _owner?.Name ?? string.Empty;
        set { if (_owner != null) _owner.Name = value; }
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal SceneObject? OwnerOrNull => _owner;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T AddComponent<T>() where T : Component => Owner.AddComponent<T>();

    /// <summary>Called when the component is being taken off its object (destroy).</summary>
    internal virtual void Detach() { }
}
