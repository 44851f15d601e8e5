namespace Felt.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). Once destroyed, an
/// object compares equal to null and tests false, even while references to it remain.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private string _name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target) => World.Current.Destroy(target);

    /// <summary>Destroys at once; hooks run before this returns.</summary>
    public static void DestroyNow(EngineObject? target) => World.Current.DestroyNow(target);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aLive = IsAlive(a);
        var bLive = IsAlive(b);
        if (!aLive || !bLive) return aLive == bLive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
