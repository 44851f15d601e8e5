/*
 * A press first runs OnDragCandidate, which records the start position and looks through the
 * raycast hits for a child scroll. OnDragBegin then fixes the drag's direction, and Route uses it
 * to pick the root list or that child for the begin, drag and end events alike. Presses, releases,
 * clicks and submits take another path: PassThrough raycasts again and hands them to the objects
 * hit, but only while no drag is running.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Framework.UI;

namespace SG;

public enum LoopMultiType
{
    Horizontal = 0,
    Vertial = 1,
}

/// <summary>An item inside a child scroll view of a looping list's cell.</summary>
public interface ILoopScrollChildItem
{
    SceneObject GetScrollRect();
}

/// <summary>Marks the scroll view it sits on as a child scroll.</summary>
public class LoopScrollChildItemBase : Behaviour, ILoopScrollChildItem
{
    /// <summary>
    /// The returned object is the one that receives the drag events, so an override can send them
    /// to an object other than the owner.
    /// </summary>
    public virtual SceneObject GetScrollRect() => Owner;
}

/// <summary>
/// A transparent overlay above a looping list whose cells hold scroll views of their own: each drag
/// goes to the list or to the child under the press, by its direction; presses and clicks fall through.
/// </summary>
public class LoopMultiScrollEvent : Behaviour, IOnDragCandidate, IOnDragBegin, IOnDragEnd, IOnDrag, IOnScroll,
    IOnPointerClick, IOnPointerDown, IOnPointerUp, IOnSubmit
{
    [StoredField("rootScroller")] private SceneObject? rootScroller;
    public LoopScrollRect? rootScrollRect;
    [NonSerialized] public readonly LinkedList<SceneObject> childScrollRects = new();
    /// <summary>
    /// The root list's own scrolling axis: Route sends drags along it to the root and the others to
    /// the child.
    /// </summary>
    public LoopMultiType RootScrollType;
    public float AnglewithUpAxis = 50f;

    // Per-press state.
    [NonSerialized] public bool isHorizontal;
    [NonSerialized] public bool isVertical;
    /// <summary>
    /// Stays null when the press hit no child scroll; Route then returns null for drags across the
    /// root's axis.
    /// </summary>
    [NonSerialized] public SceneObject? currentChildScrollGo;
    [NonSerialized] public Vector2 initializePos;
    [NonSerialized] public bool dragging;

    private readonly List<SceneObject> _clickList = [];
    private readonly List<UIHit> _hits = [];

    public IReadOnlyList<SceneObject> ClickList => _clickList;

    public SceneObject? RootScroller
    {
        get => rootScroller;
        set
        {
            // Assigning through the property also refreshes rootScrollRect, which becomes null
            // when the new object is null or has no LoopScrollRect.
            rootScroller = value;
            rootScrollRect = value is not null && value ? value.GetComponent<LoopScrollRect>() : null;
        }
    }

    public LoopMultiScrollEvent SetRootScroller(SceneObject? go)
    {
        RootScroller = go;
        return this;
    }

    public void AddChildScroll(SceneObject? child)
    {
        if (child is null || !child || childScrollRects.Contains(child)) return;
        // The newest child goes to the front; null and duplicates were turned away above.
        childScrollRects.AddFirst(child);
    }

    public void RemoveChildScroll(SceneObject? child)
    {
        if (child is not null) childScrollRects.Remove(child);
    }

    public void AddClickList(SceneObject? go)
    {
        if (go is null || !go || _clickList.Contains(go)) return;
        _clickList.Add(go);
    }

    protected override void OnCreated() => Owner.Name = "LoopMultiScrollEvent";
    /// <summary>
    /// The click list is emptied on enabling and on disabling, so entries have to be added again
    /// after each enable.
    /// </summary>
    protected override void OnEnabled() => _clickList.Clear();
    protected override void OnDisabled() => _clickList.Clear();

    public void OnDragCandidate(PointerData e)
    {
        initializePos = e.Position;
        // Clearing the last press's direction and child keeps a new drag from being routed by old
        // values.
        isHorizontal = isVertical = false;
        currentChildScrollGo = null;
        var hub = e.Hub ?? UIEventHub.Current;
        if (hub is null) return;
        try
        {
            hub.RaycastAll(e, _hits);
            for (var i = 0; i < _hits.Count; i++)
            {
                var o = _hits[i].Object;
                if (o is null || !o || ReferenceEquals(o, Owner)) continue;
                var item = FindChildItem(o);
                // The component is looked up on the hit object itself, not on its parents, and the
                // first match in hit order wins. The root list is passed over even if it carries
                // such a component.
                if (item is null || ReferenceEquals(o, rootScroller)) continue;
                currentChildScrollGo = item.GetScrollRect();
                break;
            }
        }
        finally { _hits.Clear(); }
    }

    public void OnDragBegin(PointerData e)
    {
        dragging = true;
        // The direction comes from the whole movement since the press, not the last frame's delta:
        // a press at (100, 100) and a begin at (130, 104) give (30, 4). It is not worked out again
        // during the drag, so the receiver stays the same.
        var horizontal = OxStandaloneInputModule.ClassifyDrag(e.Position - initializePos, AnglewithUpAxis);
        isHorizontal = horizontal;
        isVertical = !horizontal;
        UIDispatch.Execute(Route(), e, UIDispatch.DragBegin);
    }

    public void OnDrag(PointerData e) => UIDispatch.Execute(Route(), e, UIDispatch.Drag);

    public void OnDragEnd(PointerData e)
    {
        UIDispatch.Execute(Route(), e, UIDispatch.DragEnd);
        // Cleared only after the end event is delivered, so pointer events arriving before then
        // are still held back.
        dragging = false;
    }

    public void OnScroll(PointerData e)
    {
        // Scroll input has no drag direction to route by, so it goes to the root and also to the
        // child found at the last press.
        if (rootScroller is not null && rootScroller) UIDispatch.Execute(rootScroller, e, UIDispatch.Scroll);
        if (currentChildScrollGo is not null && currentChildScrollGo) UIDispatch.Execute(currentChildScrollGo, e, UIDispatch.Scroll);
    }

    public void OnPointerDown(PointerData e) { if (!dragging) PassThrough(e, UIDispatch.PointerDown); }
    public void OnPointerUp(PointerData e) { if (!dragging) PassThrough(e, UIDispatch.PointerUp); }
    public void OnPointerClick(PointerData e) { if (!dragging) PassThrough(e, UIDispatch.PointerClick); }

    public void OnSubmit(UIEventData e)
    {
        // The raycast in PassThrough needs pointer data, so a submit that carries none is dropped.
        if (e is PointerData p && !dragging) PassThrough(p, UIDispatch.Submit);
    }

    private SceneObject? Route()
    {
        // With a Vertial root, a horizontal drag leaves isVertical false and goes to the child.
        // Before any direction is set both flags are false, which also selects the child.
        var toRoot = RootScrollType == LoopMultiType.Horizontal ? isHorizontal : isVertical;
        var target = toRoot ? rootScroller : currentChildScrollGo;
        return target is not null && target ? target : null;
    }

    private void PassThrough<T>(PointerData e, Action<T, UIEventData> functor) where T : class, IUIEventHandler
    {
        var hub = e.Hub ?? UIEventHub.Current;
        if (hub is null) return;
        try
        {
            hub.RaycastAll(e, _hits);
            var current = e.PointerCurrentRaycast.Object;
            for (var i = 0; i < _hits.Count; i++)
            {
                var o = _hits[i].Object;
                // Skipping the overlay itself matters: its own handler would call PassThrough
                // again and recurse without end.
                if (o is null || !o || ReferenceEquals(o, current) || ReferenceEquals(o, Owner)) continue;
                UIDispatch.Execute(o, e, functor);
            }
        }
        finally { _hits.Clear(); }
    }

    private static ILoopScrollChildItem? FindChildItem(SceneObject o) => o.GetComponent<ILoopScrollChildItem>();
}
