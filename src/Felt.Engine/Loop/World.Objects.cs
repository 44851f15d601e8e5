/*
 * Turns changes to the object tree into hook calls and hook-list membership. Activation flows down
 * from RefreshActivation to RefreshLiveness, which compares the new state with b.Live so that
 * enabled and disabled hooks fire only on a real change. A behaviour that becomes live joins the
 * _hooks lists that the frame loop walks and, until started, _pendingStart, which RunStarts works
 * through. Destroy only queues; RunDestroys, late in the frame, hands the queue to DestroyNow,
 * which tears children down before their parent. Exceptions thrown by hooks are logged, so one
 * failing behaviour does not stop the others.
 */
namespace Felt.Engine;

// Scene-object bookkeeping: hierarchy, activation, hook registration and destruction.
public sealed partial class World
{
    /// <summary>
    /// Sets the scene of this object alone and does not look for an existing entry, so callers take
    /// the object out of its old root list first and update descendants themselves.
    /// </summary>
    internal void AddRoot(SceneObject o, Scene scene)
    {
        o.Scene = scene;
        scene.Roots.Add(o);
    }

    internal int RootIndexOf(SceneObject o) => o.Scene.Roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        var roots = o.Scene.Roots;
        roots.Remove(o);
        // The count is read after the removal: with three roots, index 5 clamps to 2 and puts the
        // object last.
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    internal void KeepAlive(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var root = o.Transform.Root.Owner;
        if (root != o)
        {
            // Only whole trees survive a load; a child follows its root.
            EngineLog.Warning("KeepAlive on '" + o.Name + "' applies to its root '" + root.Name + "'", o);
        }
        if (root.Scene == Scenes.KeptAlive) return;
        root.Scene.Roots.Remove(root);
        AddRoot(root, Scenes.KeptAlive);
        SetSceneRecursive(root, Scenes.KeptAlive);
    }

    internal void Reparent(SceneObject o, SceneObject? parent)
    {
        var t = o.Transform;
        // Must run before the link changes, because only a parentless object sits in its scene's
        // root list.
        if (t.Parent is null) o.Scene.Roots.Remove(o);
        if (parent is null)
        {
            t.LinkParent(null);
            AddRoot(o, o.Scene);
        }
        else
        {
            t.LinkParent(parent.Transform);
            if (o.Scene != parent.Scene) SetSceneRecursive(o, parent.Scene);
        }
        // The new parent may be inactive, or the old one was, so the subtree's state is worked out
        // again.
        RefreshActivation(o);
    }

    private static void SetSceneRecursive(SceneObject o, Scene scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.Children) SetSceneRecursive(c.Owner, scene);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="o"/> and runs the hooks of every change.</summary>
    internal void RefreshActivation(SceneObject o)
    {
        var parent = o.Transform.Parent;
        var active = o.ActiveSelf && (parent is null || parent.Owner.ActiveInHierarchy) && !o.IsDestroyed;
        // Children depend on their own flag and this value, so an unchanged value leaves nothing
        // to pass down.
        if (active == o.ActiveInHierarchy) return;
        // Stored before the loops below, since RefreshLiveness and the children's own refresh both
        // read it.
        o.ActiveInHierarchy = active;
        if (!active) Routines_StopOwnedBy(o);
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed)
            {
                // The created hook waits for the first activation and runs once; later activations
                // only change liveness.
                if (active && !b.Created) RunCreated(b);
                RefreshLiveness(b);
            }
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) RefreshActivation(children[i].Owner);
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        // The mask has to be set before RefreshLiveness, because Register reads it. On an inactive
        // owner Created stays false, so nothing is registered until RefreshActivation reaches the
        // behaviour.
        b.Hooks = HookMasks.For(b.GetType());
        if (b.Owner.ActiveInHierarchy) RunCreated(b);
        RefreshLiveness(b);
    }

    private static void RunCreated(Behaviour b)
    {
        // Set before the call, so a hook that throws still counts as created and gets its
        // destroyed hook later.
        b.Created = true;
        try { b.OnCreated(); } catch (Exception e) { EngineLog.Exception(e, b); }
    }

    /// <summary>Runs enabled/disabled and (un)registers the hooks when a behaviour's liveness changes.</summary>
    internal void RefreshLiveness(Behaviour b)
    {
        var owner = b.OwnerOrNull;
        var live = owner != null && b.Created && b.Enabled && owner.ActiveInHierarchy && !b.IsDestroyed && !owner.IsDestroyed;
        if (live == b.Live) return;
        // Stored before the hooks run, so a nested call from a hook compares against the new
        // state.
        b.Live = live;
        if (live)
        {
            Register(b);
            // Disabling and enabling again before the first start adds a second entry; RunStarts
            // skips it because Started is set by then.
            if (!b.Started) _pendingStart.Add(b);
            try { b.OnEnabled(); } catch (Exception e) { EngineLog.Exception(e, b); }
        }
        else
        {
            Unregister(b);
            try { b.OnDisabled(); } catch (Exception e) { EngineLog.Exception(e, b); }
        }
    }

    private void Register(Behaviour b)
    {
        var mask = b.Hooks;
        for (var i = 0; i < _hooks.Length; i++)
        {
            // Bit i selects list i: a mask of 5 has bits 0 and 2 set, which adds the behaviour to
            // the OnUpdate and OnFixedStep lists.
            if (((int)mask & (1 << i)) != 0) _hooks[i].Add(b);
        }
    }

    private void Unregister(Behaviour b)
    {
        for (var i = 0; i < _hooks.Length; i++) _hooks[i].Remove(b);
    }

    private static void Routines_StopOwnedBy(SceneObject o)
    {
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b) b.StopAllRoutines();
        }
    }

    /// <summary>Destroys at the end of the frame (or at once when no frame is running).</summary>
    public void Destroy(EngineObject? target)
    {
        if (!EngineObject.IsAlive(target)) return;
        // The target stays alive until RunDestroys takes it from the queue; the check keeps it
        // from being queued twice.
        if (!_destroyQueue.Contains(target!)) _destroyQueue.Add(target!);
    }

    /// <summary>Destroys at once: disabled and destroyed hooks run before this returns.</summary>
    public void DestroyNow(EngineObject? target)
    {
        if (!EngineObject.IsAlive(target)) return;
        switch (target)
        {
            case SceneObject o:
                DestroyObject(o, detach: true);
                break;
            case Transform t:
                EngineLog.Error("a transform cannot be destroyed alone; destroy '" + t.Name + "' instead", t);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target!.MarkDestroyed();
                break;
        }
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        // Destroyed hooks may queue more; those wait for the next frame.
        _destroyBatch.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        // An entry already destroyed with its parent earlier in the batch is skipped by the checks
        // in DestroyNow.
        foreach (var o in _destroyBatch) DestroyNow(o);
        _destroyBatch.Clear();
    }

    private void DestroyObject(SceneObject o, bool detach)
    {
        if (o.IsDestroyed) return;
        var children = o.Transform.Children;
        // Children are not detached, so this list is not changed by the recursion; only the top
        // object is unlinked, at the end.
        for (var i = children.Count - 1; i >= 0; i--) DestroyObject(children[i].Owner, detach: false);
        var comps = o.ComponentList;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Behaviour b) TearDown(b);
        }
        // Cleared after the teardown, so disabled and destroyed hooks still see the object's
        // earlier active state.
        o.ActiveInHierarchy = false;
        // A separate pass, so that hooks can still use the object's plain components; TearDown has
        // already marked the behaviours.
        for (var i = comps.Count - 1; i >= 0; i--) comps[i].MarkDestroyed();
        o.MarkDestroyed();
        if (!detach) return;
        var t = o.Transform;
        if (t.Parent is null) o.Scene.Roots.Remove(o);
        else t.LinkParent(null);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b) TearDown(b);
        c.MarkDestroyed();
        c.OwnerOrNull?.RemoveComponent(c);
    }

    private void TearDown(Behaviour b)
    {
        if (b.IsDestroyed) return;
        b.StopAllRoutines();
        if (b.Live)
        {
            b.Live = false;
            Unregister(b);
            try { b.OnDisabled(); } catch (Exception e) { EngineLog.Exception(e, b); }
        }
        // A behaviour whose object was never active had no created hook, so it gets no destroyed
        // hook either.
        if (b.Created)
        {
            try { b.OnDestroyed(); } catch (Exception e) { EngineLog.Exception(e, b); }
        }
        b.MarkDestroyed();
    }

    /// <summary>First active object with this name, roots first, in every loaded scene and the kept-alive one.</summary>
    public SceneObject? FindObject(string name)
    {
        // Roots of all scenes are checked before any child: a root "Door" in the second scene wins
        // over a nested "Door" in the first.
        for (var s = 0; s < Scenes.CountWithKeptAlive; s++)
        {
            var roots = Scenes.WithKeptAliveAt(s).Roots;
            foreach (var r in roots)
            {
                if (r.ActiveInHierarchy && r.Name == name) return r;
            }
        }
        for (var s = 0; s < Scenes.CountWithKeptAlive; s++)
        {
            var roots = Scenes.WithKeptAliveAt(s).Roots;
            foreach (var r in roots)
            {
                var found = FindBelow(r, name);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindBelow(SceneObject o, string name)
    {
        // Nothing below an inactive object can be active, so the whole branch is skipped. The
        // object's own name is not tested here, as the caller has done that.
        if (!o.ActiveInHierarchy) return null;
        foreach (var c in o.Transform.Children)
        {
            if (c.Owner.ActiveInHierarchy && c.Owner.Name == name) return c.Owner;
            var deeper = FindBelow(c.Owner, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>First component of the type among all loaded objects, kept-alive ones included.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (var s = 0; s < Scenes.CountWithKeptAlive; s++)
        {
            var roots = Scenes.WithKeptAliveAt(s).Roots;
            foreach (var r in roots)
            {
                var c = r.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        }
        return null;
    }

    /// <summary>Every component of the type among all loaded objects, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var s = 0; s < Scenes.CountWithKeptAlive; s++)
        {
            var roots = Scenes.WithKeptAliveAt(s).Roots;
            foreach (var r in roots) r.GetComponentsInChildren(list, includeInactive);
        }
        return list;
    }

    /// <summary>
    /// Builds the full list just to count it, so it costs as much as FindAll.
    /// </summary>
    public int Count<T>(bool includeInactive = false) where T : class => FindAll<T>(includeInactive).Count;
}
