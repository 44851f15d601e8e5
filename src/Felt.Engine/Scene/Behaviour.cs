using System.Collections;

namespace Felt.Engine;

/// <summary>
/// A component with an enabled flag, lifecycle hooks and routines. Override only the hooks you
/// need: the engine dispatches a hook only to types that override it. An exception thrown by a
/// hook is logged as an exception and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    internal readonly int[] Slots = [-1, -1, -1, -1, -1, -1, -1];
    internal HookMask Hooks;
    internal bool Created;
    internal bool Started;
    internal bool Live; // created, enabled and its object active in the hierarchy: hooks are dispatched

    /// <summary>Disabled behaviours get no per-frame hooks. Changing it runs the enabled/disabled hook.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OwnerOrNull?.World.RefreshLiveness(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    /// <summary>Runs once: inside the add when the object is active, else when it first becomes active.</summary>
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    /// <summary>Runs once, before the first update (at the start of the next update or fixed phase).</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    /// <summary>Runs after every behaviour's update of the frame.</summary>
    protected internal virtual void OnLateUpdate() { }
    /// <summary>Runs once per fixed step; the step length is <see cref="GameTime.FixedDeltaTime"/>.</summary>
    protected internal virtual void OnFixedStep() { }
    /// <summary>True when the application goes to the background, false when it comes back.</summary>
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnFocus(bool focused) { }
    /// <summary>Runs when the application quits, before the remaining objects are destroyed.</summary>
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>Render phase: draw through the renderer, in hierarchy order.</summary>
    protected internal virtual void OnDraw(IRenderer renderer) { }

    /// <summary>Starts a routine; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var world = Owner.World;
        var routine = new Routine(this, body);
        if (!Owner.ActiveInHierarchy || IsDestroyed)
        {
            EngineLog.Error("Routine could not start: object '" + Owner.Name + "' is inactive or destroyed", this);
            routine.Finish();
            return routine;
        }
        (_routines ??= []).Add(routine);
        world.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour; one running right now still reaches its next pause.</summary>
    public void StopAllRoutines()
    {
        if (_routines is null) return;
        foreach (var r in _routines) r.Stop();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    /// <summary>Invokes a hook, turning an escaping exception into an exception log line.</summary>
    internal void Guard(Action<Behaviour> hook)
    {
        try { hook(this); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }
}
