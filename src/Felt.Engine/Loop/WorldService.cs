namespace Felt.Engine;

/// <summary>A per-world part of a subsystem (bundle and scene loaders) that advances at the start of every frame.</summary>
internal abstract class WorldService : IDisposable
{
    public World World { get; init; } = null!;

    /// <summary>Main thread, after inbox delivery and before input: completes finished background work.</summary>
    public virtual void OnFrameStart() { }

    /// <summary>Render phase, before anything is drawn: layout and mesh rebuilds.</summary>
    public virtual void OnBeforeRender() { }

    /// <summary>Render phase, after the scene's own drawing: overlays (canvases).</summary>
    public virtual void OnRender(IRenderer renderer) { }

    public virtual void Dispose() { }
}
