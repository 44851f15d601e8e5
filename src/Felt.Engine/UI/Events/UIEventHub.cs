namespace Felt.Engine.UI;

/// <summary>
/// The event system of a world: it owns the current selection, the drag threshold and the
/// navigation switch, runs its input modules once per frame (update every module, activate the
/// first that is supported and wants to, then let the active one process) and hit-tests the UI.
/// The first enabled hub becomes the current one. It lives on a scene object with its modules.
/// </summary>
public sealed class UIEventHub : Behaviour
{
    [StoredField("dragThreshold")] private int _dragThreshold = 10;
    [StoredField("sendNavigationEvents")] private bool _sendNavigationEvents = true;
    [StoredField("firstSelected")] private SceneObject? _firstSelected;

    private readonly List<UIInputModule> _modules = [];
    private UIInputModule? _active;
    private SceneObject? _selected;
    private bool _selecting;
    private UIEventData? _selectData;

    /// <summary>The current world's hub, or null.</summary>
    public static UIEventHub? Current
    {
        get => World.HasCurrent ? UISystem.Current.Hub : null;
        set
        {
            if (World.HasCurrent) UISystem.Current.Hub = value;
        }
    }

    /// <summary>Pixels a press must move before a drag starts.</summary>
    public int DragThreshold { get => _dragThreshold; set => _dragThreshold = Math.Max(0, value); }
    public bool SendNavigationEvents { get => _sendNavigationEvents; set => _sendNavigationEvents = value; }
    public SceneObject? FirstSelected { get => _firstSelected; set => _firstSelected = value; }
    public SceneObject? Selected => _selected is not null && _selected ? _selected : null;
    public bool AlreadySelecting => _selecting;
    public UIInputModule? CurrentModule => _active;

    /// <summary>Whether the window has focus (the app presents itself as a phone, where focus does not gate input).</summary>
    public bool HasFocus => Owner.World.HasFocus;

    /// <summary>Selects <paramref name="target"/>: the old selection gets deselect, the new one select.</summary>
    public void SetSelected(SceneObject? target, UIEventData? data = null)
    {
        if (_selecting)
        {
            EngineLog.Error("SetSelected was called while a selection change was already running", this);
            return;
        }
        if (ReferenceEquals(target, _selected)) return;
        _selecting = true;
        try
        {
            data ??= _selectData ??= new UIEventData(this);
            data.Reset();
            UIDispatch.Execute(Selected, data, UIDispatch.Deselect);
            _selected = target;
            UIDispatch.Execute(Selected, data, UIDispatch.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>Every UI element under the pointer, topmost first (canvas sorting order, then draw order).</summary>
    public void RaycastAll(PointerData e, List<UIHit> results)
    {
        results.Clear();
        var testers = UISystem.For(Owner.World).HitTesters;
        for (var i = 0; i < testers.Count; i++)
        {
            if (testers[i].IsActiveAndEnabled) testers[i].Raycast(e, results);
        }
        Sort(results);
        for (var i = 0; i < results.Count; i++)
        {
            var h = results[i];
            h.Index = i;
            results[i] = h;
        }
    }

    private static void Sort(List<UIHit> hits)
    {
        for (var i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            var j = i - 1;
            while (j >= 0 && Above(h, hits[j]))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    private static bool Above(in UIHit a, in UIHit b)
    {
        var ao = a.Tester?.EventCamera is null;
        var bo = b.Tester?.EventCamera is null;
        if (ao != bo) return ao;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder > b.SortingOrder;
        if (!ReferenceEquals(a.Tester, b.Tester) && !ReferenceEquals(a.Tester?.Canvas?.RootCanvas, b.Tester?.Canvas?.RootCanvas)) return false;
        if (a.LayerOrder != b.LayerOrder) return a.LayerOrder > b.LayerOrder;
        return a.Depth > b.Depth;
    }

    /// <summary>True when the pointer (the mouse by default) is over a UI element.</summary>
    public bool IsPointerOverUI(int pointerId = PointerModuleBase.MouseLeftId) => _active is not null && _active.IsPointerOverUI(pointerId);

    protected internal override void OnEnabled()
    {
        var ui = UISystem.For(Owner.World);
        if (!ui.Hubs.Contains(this)) ui.Hubs.Add(this);
        ui.Hub ??= this;
    }

    protected internal override void OnDisabled()
    {
        var ui = UISystem.For(Owner.World);
        ui.Hubs.Remove(this);
        if (_active is not null)
        {
            _active.DeactivateModule();
            _active = null;
        }
        if (ReferenceEquals(ui.Hub, this)) ui.Hub = ui.Hubs.Count > 0 ? ui.Hubs[0] : null;
    }

    protected internal override void OnUpdate()
    {
        var ui = UISystem.For(Owner.World);
        if (!ReferenceEquals(ui.Hub, this)) return;
        _modules.Clear();
        Owner.GetComponents(_modules);
        for (var i = 0; i < _modules.Count; i++)
        {
            if (_modules[i].IsActiveAndEnabled) _modules[i].UpdateModule();
        }
        var changed = false;
        for (var i = 0; i < _modules.Count; i++)
        {
            var m = _modules[i];
            if (!m.IsActiveAndEnabled || !m.IsModuleSupported() || !m.ShouldActivateModule()) continue;
            if (!ReferenceEquals(_active, m))
            {
                ChangeModule(m);
                changed = true;
            }
            break;
        }
        if (_active is null || !_active.IsActiveAndEnabled)
        {
            for (var i = 0; i < _modules.Count; i++)
            {
                if (!_modules[i].IsActiveAndEnabled || !_modules[i].IsModuleSupported()) continue;
                ChangeModule(_modules[i]);
                changed = true;
                break;
            }
        }
        if (!changed && _active is not null)
        {
            try { _active.Process(); }
            catch (Exception e) { EngineLog.Exception(e, _active); }
        }
    }

    private void ChangeModule(UIInputModule m)
    {
        if (ReferenceEquals(_active, m)) return;
        _active?.DeactivateModule();
        _active = m;
        m.ActivateModule();
    }
}
