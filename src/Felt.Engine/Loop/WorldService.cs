namespace Felt.Engine;

/// <summary>A per-world part of a subsystem (bundle and scene loaders) that advances at the start of every frame.</summary>
internal abstract class WorldService : IDisposable
{
    public World World { get; init; } = null!;

    /// <summary>Main thread, after inbox delivery and before input: completes finished background work.</summary>
    public virtual void OnFrameStart() { }

    public virtual void Dispose() { }
}
