namespace Felt.Engine.UI;

/// <summary>Marker of every UI event handler interface.</summary>
public interface IUIEventHandler { }

public interface IOnPointerEnter : IUIEventHandler { void OnPointerEnter(PointerData e); }
public interface IOnPointerExit : IUIEventHandler { void OnPointerExit(PointerData e); }
public interface IOnPointerDown : IUIEventHandler { void OnPointerDown(PointerData e); }
public interface IOnPointerUp : IUIEventHandler { void OnPointerUp(PointerData e); }
public interface IOnPointerClick : IUIEventHandler { void OnPointerClick(PointerData e); }
/// <summary>A press landed on an object that may be dragged (before the drag threshold is passed).</summary>
public interface IOnDragCandidate : IUIEventHandler { void OnDragCandidate(PointerData e); }
public interface IOnDragBegin : IUIEventHandler { void OnDragBegin(PointerData e); }
public interface IOnDrag : IUIEventHandler { void OnDrag(PointerData e); }
public interface IOnDragEnd : IUIEventHandler { void OnDragEnd(PointerData e); }
public interface IOnDrop : IUIEventHandler { void OnDrop(PointerData e); }
public interface IOnScroll : IUIEventHandler { void OnScroll(PointerData e); }
/// <summary>Sent every frame to the selected object.</summary>
public interface IOnSelectedUpdate : IUIEventHandler { void OnSelectedUpdate(UIEventData e); }
public interface IOnSelect : IUIEventHandler { void OnSelect(UIEventData e); }
public interface IOnDeselect : IUIEventHandler { void OnDeselect(UIEventData e); }
public interface IOnMove : IUIEventHandler { void OnMove(MoveEventData e); }
public interface IOnSubmit : IUIEventHandler { void OnSubmit(UIEventData e); }
public interface IOnCancel : IUIEventHandler { void OnCancel(UIEventData e); }

/// <summary>UI event kinds, numbered as event relay entries store them.</summary>
public enum UIEventKind
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    SelectedUpdate = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    DragCandidate = 12,
    DragBegin = 13,
    DragEnd = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>
/// Sends events to objects: to every handler of the kind on one object, or up the hierarchy to the
/// first object that has a handler. Handlers on disabled behaviours are skipped; an exception in a
/// handler is logged and the others still run.
/// </summary>
public static class UIDispatch
{
    public static readonly Action<IOnPointerEnter, UIEventData> PointerEnter = static (h, e) => h.OnPointerEnter((PointerData)e);
    public static readonly Action<IOnPointerExit, UIEventData> PointerExit = static (h, e) => h.OnPointerExit((PointerData)e);
    public static readonly Action<IOnPointerDown, UIEventData> PointerDown = static (h, e) => h.OnPointerDown((PointerData)e);
    public static readonly Action<IOnPointerUp, UIEventData> PointerUp = static (h, e) => h.OnPointerUp((PointerData)e);
    public static readonly Action<IOnPointerClick, UIEventData> PointerClick = static (h, e) => h.OnPointerClick((PointerData)e);
    public static readonly Action<IOnDragCandidate, UIEventData> DragCandidate = static (h, e) => h.OnDragCandidate((PointerData)e);
    public static readonly Action<IOnDragBegin, UIEventData> DragBegin = static (h, e) => h.OnDragBegin((PointerData)e);
    public static readonly Action<IOnDrag, UIEventData> Drag = static (h, e) => h.OnDrag((PointerData)e);
    public static readonly Action<IOnDragEnd, UIEventData> DragEnd = static (h, e) => h.OnDragEnd((PointerData)e);
    public static readonly Action<IOnDrop, UIEventData> Drop = static (h, e) => h.OnDrop((PointerData)e);
    public static readonly Action<IOnScroll, UIEventData> Scroll = static (h, e) => h.OnScroll((PointerData)e);
    public static readonly Action<IOnSelectedUpdate, UIEventData> SelectedUpdate = static (h, e) => h.OnSelectedUpdate(e);
    public static readonly Action<IOnSelect, UIEventData> Select = static (h, e) => h.OnSelect(e);
    public static readonly Action<IOnDeselect, UIEventData> Deselect = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IOnMove, UIEventData> Move = static (h, e) => h.OnMove((MoveEventData)e);
    public static readonly Action<IOnSubmit, UIEventData> Submit = static (h, e) => h.OnSubmit(e);
    public static readonly Action<IOnCancel, UIEventData> Cancel = static (h, e) => h.OnCancel(e);

    /// <summary>Runs the event on every live handler of type <typeparamref name="T"/> on <paramref name="target"/>; false when there was none.</summary>
    public static bool Execute<T>(SceneObject? target, UIEventData data, Action<T, UIEventData> functor) where T : class, IUIEventHandler
    {
        if (target is null || !target || !target.ActiveInHierarchy) return false;
        var comps = target.ComponentList;
        var handled = false;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            handled = true;
            try { functor(h, data); }
            catch (Exception e) { EngineLog.Exception(e, c); }
        }
        return handled;
    }

    /// <summary>Executes on the nearest object at or above <paramref name="root"/> with a handler; returns that object, or null.</summary>
    public static SceneObject? ExecuteUpward<T>(SceneObject? root, UIEventData data, Action<T, UIEventData> functor) where T : class, IUIEventHandler
    {
        var handler = FindHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, data, functor);
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> that has a live handler of the kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? root) where T : class, IUIEventHandler
    {
        if (root is null || !root) return null;
        for (var t = (Transform?)root.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<T>(t.Owner)) return t.Owner;
        }
        return null;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IUIEventHandler
    {
        if (!o.ActiveInHierarchy) return false;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && !comps[i].IsDestroyed && comps[i] is not Behaviour { IsActiveAndEnabled: false }) return true;
        }
        return false;
    }

    /// <summary>Executes an event given by its number (as event relay entries name them).</summary>
    public static bool Execute(SceneObject? target, UIEventData data, UIEventKind kind) => kind switch
    {
        UIEventKind.PointerEnter => Execute(target, data, PointerEnter),
        UIEventKind.PointerExit => Execute(target, data, PointerExit),
        UIEventKind.PointerDown => Execute(target, data, PointerDown),
        UIEventKind.PointerUp => Execute(target, data, PointerUp),
        UIEventKind.PointerClick => Execute(target, data, PointerClick),
        UIEventKind.Drag => Execute(target, data, Drag),
        UIEventKind.Drop => Execute(target, data, Drop),
        UIEventKind.Scroll => Execute(target, data, Scroll),
        UIEventKind.SelectedUpdate => Execute(target, data, SelectedUpdate),
        UIEventKind.Select => Execute(target, data, Select),
        UIEventKind.Deselect => Execute(target, data, Deselect),
        UIEventKind.Move => Execute(target, data, Move),
        UIEventKind.DragCandidate => Execute(target, data, DragCandidate),
        UIEventKind.DragBegin => Execute(target, data, DragBegin),
        UIEventKind.DragEnd => Execute(target, data, DragEnd),
        UIEventKind.Submit => Execute(target, data, Submit),
        UIEventKind.Cancel => Execute(target, data, Cancel),
        _ => false,
    };
}
