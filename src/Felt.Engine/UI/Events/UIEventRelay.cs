namespace Felt.Engine.UI;

/// <summary>
/// Forwards the UI events its object receives to listeners chosen per event kind: each entry is an
/// event kind (by number: pointer-down 2, pointer-up 3, ...) and a listener event taking the event
/// data. Because it handles every kind, events stop here instead of going to handlers above.
/// </summary>
public sealed class UIEventRelay : Behaviour,
    IOnPointerEnter, IOnPointerExit, IOnPointerDown, IOnPointerUp, IOnPointerClick, IOnDragCandidate, IOnDragBegin,
    IOnDrag, IOnDragEnd, IOnDrop, IOnScroll, IOnSelectedUpdate, IOnSelect, IOnDeselect, IOnMove, IOnSubmit, IOnCancel
{
    /// <summary>One kind of event and what it calls.</summary>
    public sealed class Entry
    {
        public UIEventKind Kind;
        public PersistentEvent<UIEventData> Callback = new();
    }

    /// <summary>The entries; null until the first is added.</summary>
    public List<Entry>? Entries;

    /// <summary>Adds an entry for <paramref name="kind"/> calling <paramref name="listener"/>, creating the list if needed.</summary>
    public Entry Add(UIEventKind kind, Action<UIEventData> listener)
    {
        var e = new Entry { Kind = kind };
        e.Callback.AddListener(listener);
        (Entries ??= []).Add(e);
        return e;
    }

    private void Run(UIEventKind kind, UIEventData data)
    {
        var list = Entries;
        if (list is null) return;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Kind == kind) list[i].Callback.Invoke(data);
        }
    }

    public void OnPointerEnter(PointerData e) => Run(UIEventKind.PointerEnter, e);
    public void OnPointerExit(PointerData e) => Run(UIEventKind.PointerExit, e);
    public void OnPointerDown(PointerData e) => Run(UIEventKind.PointerDown, e);
    public void OnPointerUp(PointerData e) => Run(UIEventKind.PointerUp, e);
    public void OnPointerClick(PointerData e) => Run(UIEventKind.PointerClick, e);
    public void OnDragCandidate(PointerData e) => Run(UIEventKind.DragCandidate, e);
    public void OnDragBegin(PointerData e) => Run(UIEventKind.DragBegin, e);
    public void OnDrag(PointerData e) => Run(UIEventKind.Drag, e);
    public void OnDragEnd(PointerData e) => Run(UIEventKind.DragEnd, e);
    public void OnDrop(PointerData e) => Run(UIEventKind.Drop, e);
    public void OnScroll(PointerData e) => Run(UIEventKind.Scroll, e);
    public void OnSelectedUpdate(UIEventData e) => Run(UIEventKind.SelectedUpdate, e);
    public void OnSelect(UIEventData e) => Run(UIEventKind.Select, e);
    public void OnDeselect(UIEventData e) => Run(UIEventKind.Deselect, e);
    public void OnMove(MoveEventData e) => Run(UIEventKind.Move, e);
    public void OnSubmit(UIEventData e) => Run(UIEventKind.Submit, e);
    public void OnCancel(UIEventData e) => Run(UIEventKind.Cancel, e);
}
