/*
 * Turns touch, mouse and axis input into UI events and sends them through UIDispatch. The hub
 * calls Process on the active module, which first serves the selected object (update, move,
 * submit, cancel) and then the pointers. Each pointer has one PointerData that lives in
 * PointerDatas across frames and carries its press, drag, hover and click state, so the steps
 * depend on what earlier ones wrote. Within a frame the data is refreshed and raycast first, then
 * press and release, then enter and exit, then drag. A module expects its hub on the same object.
 */
using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// Base of the input modules an event hub runs. The hub calls, each frame: <see cref="UpdateModule"/>
/// on every module; <see cref="IsModuleSupported"/> and <see cref="ShouldActivateModule"/> to pick
/// the active one (<see cref="ActivateModule"/> / <see cref="DeactivateModule"/> on a change); then
/// <see cref="Process"/> on the active module.
/// </summary>
public abstract class UIInputModule : Behaviour
{
    /// <summary>
    /// One instance serves every call of GetBaseEventData, so a handler that keeps the reference
    /// will see its Used flag cleared by a later event.
    /// </summary>
    private UIEventData? _baseData;
    private MoveEventData? _moveData;
    private UIEventHub? _hub;
    /// <summary>
    /// Scratch list for raycasts. Each use copies the first hit out and clears the list at once, so
    /// nothing in it may be relied on between calls.
    /// </summary>
    protected readonly List<UIHit> HitCache = [];

    /// <summary>The hub on the same object.</summary>
    public UIEventHub? Hub => _hub is not null && _hub ? _hub : _hub = GetComponent<UIEventHub>();

    public virtual void UpdateModule() { }
    public virtual bool IsModuleSupported() => true;
    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;
    public virtual void ActivateModule() { }
    public virtual void DeactivateModule() { }
    public abstract void Process();
    public virtual bool IsPointerOverUI(int pointerId) => false;

    /// <summary>The shared base event data, reset.</summary>
    protected UIEventData GetBaseEventData()
    {
        _baseData ??= new UIEventData(Hub);
        // Clears the Used flag left by the previous event; otherwise callers that return Used
        // would report an old answer.
        _baseData.Reset();
        return _baseData;
    }

    /// <summary>Move data for the axis values; the direction is none inside the dead zone.</summary>
    protected MoveEventData GetMoveEventData(float x, float y, float deadZone)
    {
        _moveData ??= new MoveEventData(Hub);
        _moveData.Reset();
        _moveData.MoveVector = new Vector2(x, y);
        _moveData.MoveDirection = DetermineMoveDirection(x, y, deadZone);
        return _moveData;
    }

    /// <summary>
    /// Compares squared lengths, then lets the larger axis win, with a tie going to the vertical.
    /// With a dead zone of 0.6, (0.5, 0.3) gives 0.34 against 0.36 and so None, while (0.5, 0.5)
    /// gives 0.5 and so Up. The dead zone must be above zero for a zero vector to give None.
    /// </summary>
    public static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (new Vector2(x, y).LengthSquared() < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>
    /// Relies on the list being ordered topmost first. Entries whose object is null or no longer
    /// alive are skipped, and with none left the result is an empty hit whose Object is null.
    /// </summary>
    protected static UIHit FirstHit(List<UIHit> hits)
    {
        for (var i = 0; i < hits.Count; i++)
        {
            if (hits[i].IsValid) return hits[i];
        }
        return default;
    }

    /// <summary>Nearest common ancestor of two objects (themselves included), or null.</summary>
    protected static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        // Climbs from a, itself first, and looks for each step in the whole chain above b, so the
        // first match is the lowest shared object. Objects under different roots share none and
        // give null.
        for (var t = (Transform?)a.Transform; t != null; t = t.Parent)
        {
            for (var u = (Transform?)b.Transform; u != null; u = u.Parent)
            {
                if (ReferenceEquals(t, u)) return t.Owner;
            }
        }
        return null;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to the ones it entered, below their common ancestor.</summary>
    protected void HandlePointerExitAndEnter(PointerData e, SceneObject? newEnter)
    {
        // With one side missing there is no common ancestor, so everything hovered gets its exit.
        // The recorded list is used rather than the parent chain, so objects moved in the
        // hierarchy since their enter are still told.
        if (newEnter is null || e.PointerEnter is null)
        {
            for (var i = 0; i < e.Hovered.Count; i++) UIDispatch.Execute(e.Hovered[i], e, UIDispatch.PointerExit);
            e.Hovered.Clear();
            if (newEnter is null)
            {
                e.PointerEnter = null;
                return;
            }
        }
        // The usual frame: the pointer is still over the same live object and no event is due.
        if (ReferenceEquals(e.PointerEnter, newEnter) && newEnter) return;
        // Example: going from A/B/C to A/D, the common root is A. C and then B get exit, D gets
        // enter, and A hears nothing because the pointer never left it.
        var common = CommonRoot(e.PointerEnter, newEnter);
        if (e.PointerEnter is not null)
        {
            for (var t = (Transform?)e.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                UIDispatch.Execute(t.Owner, e, UIDispatch.PointerExit);
                e.Hovered.Remove(t.Owner);
            }
        }
        e.PointerEnter = newEnter;
        if (newEnter is null) return;
        // Runs from the new object upward, so a child hears of the enter before its parent.
        // Without a common root it climbs to the top; when the new object is itself the common
        // root, no enter is sent.
        for (var t = (Transform?)newEnter.Transform; t != null && !ReferenceEquals(t.Owner, common); t = t.Parent)
        {
            UIDispatch.Execute(t.Owner, e, UIDispatch.PointerEnter);
            e.Hovered.Add(t.Owner);
        }
    }
}

/// <summary>
/// Pointer services for modules: per-pointer event data for touches and the mouse (with press
/// and release flags), last pointer data, move (enter and exit) handling, drag handling with the
/// hub's threshold, deselect-when-pressing-elsewhere and dropping a lifted finger's data.
/// </summary>
public abstract class PointerModuleBase : UIInputModule
{
    /// <summary>
    /// Mouse buttons share PointerDatas with fingers, so these ids must stay different from any
    /// finger id.
    /// </summary>
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    /// <summary>
    /// Keyed by pointer id and kept between frames. DefaultPointerModule drops a finger's entry
    /// when it lifts; the mouse entries stay until ClearSelection empties the table.
    /// </summary>
    protected readonly Dictionary<int, PointerData> PointerDatas = [];
    private readonly MouseState _mouse = new();
    private Vector2 _lastMouse;
    private bool _mouseSeen;

    /// <summary>The pointer data of <paramref name="id"/>; with <paramref name="create"/> made when missing. True when it was made now.</summary>
    protected bool GetPointerData(int id, out PointerData? data, bool create)
    {
        // False is returned for a found entry as well as for a missing one that was not made, so
        // callers must test data for null to tell them apart.
        if (PointerDatas.TryGetValue(id, out data)) return false;
        if (!create) return false;
        data = new PointerData(Hub) { PointerId = id };
        PointerDatas[id] = data;
        return true;
    }

    /// <summary>The pointer data of <paramref name="id"/>, made if missing.</summary>
    protected PointerData PointerDataFor(int id, out bool created)
    {
        created = false;
        if (PointerDatas.TryGetValue(id, out var data)) return data;
        data = new PointerData(Hub) { PointerId = id };
        PointerDatas[id] = data;
        created = true;
        return data;
    }

    protected void RemovePointerData(PointerData data) => PointerDatas.Remove(data.PointerId);

    /// <summary>The data a pointer had at the end of its last processing, or null.</summary>
    public PointerData? GetLastPointerEventData(int id) => PointerDatas.TryGetValue(id, out var d) ? d : null;

    /// <summary>The touch's pointer data: fresh at a press (so a touch's click count starts at 1), with the hit under it.</summary>
    protected PointerData GetTouchPointerEventData(TouchPoint touch, out bool pressed, out bool released)
    {
        var data = PointerDataFor(touch.FingerId, out var created);
        data.Reset();
        // A finger seen for the first time counts as pressed whatever its phase, so a touch that
        // began before this module was running still gets a proper press.
        pressed = created || touch.Phase == TouchPhase.Began;
        released = touch.Phase == TouchPhase.Ended;
        if (created) data.Position = touch.Position;
        // Must come before Position is overwritten, since the old position is the one from the
        // last frame. A press starts with no movement.
        data.Delta = pressed ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.Button = PointerButton.Left;
        if (pressed) data.PressPosition = touch.Position;
        Hub?.RaycastAll(data, HitCache);
        // The hit is a struct and is copied out, so clearing the list afterwards does not affect
        // it. Without a hub the list is empty and the pointer is over nothing.
        data.PointerCurrentRaycast = FirstHit(HitCache);
        HitCache.Clear();
        return data;
    }

    /// <summary>The mouse's pointers for this frame: position, delta, wheel, the hit under it and each button's edge.</summary>
    protected MouseState GetMousePointerEventData()
    {
        var left = PointerDataFor(MouseLeftId, out var created);
        left.Reset();
        var pos = UserInput.MousePosition;
        // Takes a new starting position on the first frame, and again after ClearSelection has
        // dropped the left pointer. Otherwise the first delta would span all the movement made
        // while the module was not processing.
        if (created || !_mouseSeen) _lastMouse = pos;
        _mouseSeen = true;
        left.Delta = pos - _lastMouse;
        left.Position = pos;
        _lastMouse = pos;
        left.ScrollDelta = UserInput.ScrollDelta;
        left.Button = PointerButton.Left;
        Hub?.RaycastAll(left, HitCache);
        left.PointerCurrentRaycast = FirstHit(HitCache);
        HitCache.Clear();
        for (var b = 0; b < 3; b++)
        {
            var button = (PointerButton)b;
            PointerData d;
            if (b == 0) d = left;
            else
            {
                // The other two buttons copy the left pointer's position, delta and hit, so one
                // raycast serves all three. Their wheel delta is zero so that a scroll belongs to
                // one pointer alone.
                d = PointerDataFor(b == 1 ? MouseRightId : MouseMiddleId, out _);
                d.Reset();
                d.Position = left.Position;
                d.Delta = left.Delta;
                d.ScrollDelta = Vector2.Zero;
                d.Button = button;
                d.PointerCurrentRaycast = left.PointerCurrentRaycast;
            }
            _mouse.Buttons[b] = d;
            var p = UserInput.MousePressed(button);
            var r = UserInput.MouseReleased(button);
            // A quick click can go down and up within one frame; the combined state lets
            // ProcessMousePress run both halves in order.
            _mouse.States[b] = p && r ? PressState.PressedAndReleased : p ? PressState.Pressed : r ? PressState.Released : PressState.NotChanged;
        }
        return _mouse;
    }

    /// <summary>Enter and exit for the object now under the pointer.</summary>
    protected virtual void ProcessMove(PointerData e)
    {
        // A locked cursor points at nothing, so a null target sends exit to whatever was hovered.
        var target = UserInput.CursorLocked ? null : e.PointerCurrentRaycast.Object;
        HandlePointerExitAndEnter(e, target);
    }

    /// <summary>
    /// Squared distances avoid a square root, and reaching the threshold is enough: with a
    /// threshold of 10, a move of (6, 8) gives 100 against 100 and starts the drag.
    /// </summary>
    protected static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useThreshold) =>
        !useThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    /// <summary>Begins the drag once past the threshold, then sends drag; a drag takes the press away from a pressed non-drag object.</summary>
    protected virtual void ProcessDrag(PointerData e)
    {
        // StartPress zeroes Delta, so a drag cannot begin in the same frame as its press.
        if (!e.IsPointerMoving || UserInput.CursorLocked || e.PointerDrag is null) return;
        if (!e.Dragging && ShouldStartDrag(e.PressPosition, e.Position, Hub?.DragThreshold ?? 10, e.UseDragThreshold))
        {
            // Sent before Dragging is set, so a begin handler still reads it as false.
            UIDispatch.Execute(e.PointerDrag, e, UIDispatch.DragBegin);
            e.Dragging = true;
        }
        if (!e.Dragging) return;
        // Example: a button inside a draggable list. Once the list drags, the button gets its
        // pointer up and can no longer be clicked by this press. On later drag frames the press is
        // already null, and Execute ignores a null target. When one object is both pressed and
        // dragged, it keeps the press.
        if (!ReferenceEquals(e.PointerPress, e.PointerDrag))
        {
            UIDispatch.Execute(e.PointerPress, e, UIDispatch.PointerUp);
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
        }
        UIDispatch.Execute(e.PointerDrag, e, UIDispatch.Drag);
    }

    /// <summary>Pressing something other than the selection clears the selection.</summary>
    protected void DeselectIfSelectionChanged(SceneObject? pressed, UIEventData data)
    {
        // Looks up to the nearest selectable object, so pressing a label inside the selected
        // button keeps the selection. Pressing empty space finds null and clears it.
        var handler = UIDispatch.FindHandler<IOnSelect>(pressed);
        var hub = Hub;
        if (hub is not null && !ReferenceEquals(handler, hub.Selected)) hub.SetSelected(null, data);
    }

    protected void ClearSelection()
    {
        var data = GetBaseEventData();
        // Exits must go out before the table is emptied, because the hovered lists live in its
        // entries; without this, objects would stay in their hovered look.
        foreach (var p in PointerDatas.Values) HandlePointerExitAndEnter(p, null);
        PointerDatas.Clear();
        Hub?.SetSelected(null, data);
    }

    /// <summary>
    /// Answers from the last processing, not from a new raycast. An unknown id gives false, as does
    /// a hovered object that has since been destroyed.
    /// </summary>
    public override bool IsPointerOverUI(int pointerId)
    {
        var d = GetLastPointerEventData(pointerId);
        return d?.PointerEnter is not null && d.PointerEnter;
    }

    public override void DeactivateModule() => ClearSelection();

    /// <summary>Seconds between clicks that still count as one multi-click.</summary>
    public const float MultiClickSeconds = 0.3f;

    /// <summary>The pointer event of the last press or release.</summary>
    protected PointerData? InputPointerEvent { get; set; }

    /// <summary>A press found a drag handler, just before it hears of the possible drag.</summary>
    protected virtual void OnDragCandidate(PointerData e) { }

    /// <summary>Press and release handling of a touch.</summary>
    protected void ProcessTouchPress(PointerData e, bool pressed, bool released)
    {
        var current = e.PointerCurrentRaycast.Object;
        if (pressed)
        {
            StartPress(e, current);
            // A finger has no hover before it lands, so the enter is sent here, between the two
            // halves of the press, and reaches the object before its pointer down.
            if (!ReferenceEquals(e.PointerEnter, current))
            {
                HandlePointerExitAndEnter(e, current);
                e.PointerEnter = current;
            }
            FinishPress(e, current);
        }
        // Not an else: a finger first seen in its ended phase is both pressed and released, and
        // runs through down, up and click in one call.
        if (released)
        {
            Release(e, current);
            UIDispatch.ExecuteUpward(e.PointerEnter, e, UIDispatch.PointerExit);
            e.PointerEnter = null;
            InputPointerEvent = e;
        }
    }

    /// <summary>Press and release handling of the mouse's left button.</summary>
    protected void ProcessMousePress(PointerData e, bool pressed, bool released)
    {
        var current = e.PointerCurrentRaycast.Object;
        if (pressed)
        {
            StartPress(e, current);
            FinishPress(e, current);
        }
        if (released)
        {
            Release(e, current);
            // The pointer ended over another object than the one entered. Clearing first and
            // entering afresh means shared ancestors also get an exit and an enter, unlike in a
            // plain move.
            if (!ReferenceEquals(current, e.PointerEnter))
            {
                HandlePointerExitAndEnter(e, null);
                HandlePointerExitAndEnter(e, current);
            }
            InputPointerEvent = e;
        }
    }

    /// <summary>
    /// Resets what the previous press left behind before any handler runs. The deselect also has to
    /// come before pointer down, or it would undo a selection made by a down handler.
    /// </summary>
    private void StartPress(PointerData e, SceneObject? current)
    {
        e.EligibleForClick = true;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.UseDragThreshold = true;
        e.PressPosition = e.Position;
        e.PointerPressRaycast = e.PointerCurrentRaycast;
        DeselectIfSelectionChanged(current, e);
    }

    private void FinishPress(PointerData e, SceneObject? current)
    {
        // An object with a click handler but no down handler above the hit still becomes the
        // pressed object; otherwise Release could never click it.
        var newPressed = UIDispatch.ExecuteUpward(current, e, UIDispatch.PointerDown) ?? UIDispatch.FindHandler<IOnPointerClick>(current);
        var now = (float)Owner.World.Time.UnscaledTime;
        // Must be read before PointerPress is assigned, because that setter overwrites LastPress.
        // Release sets PointerPress to null, which is what leaves the last pressed object here.
        // Presses on one object at 1.0, 1.2 and 1.4 seconds count 1, 2 and 3; one at 1.8 starts
        // again at 1.
        if (newPressed is not null && ReferenceEquals(newPressed, e.LastPress))
        {
            e.ClickCount = now - e.ClickTime < MultiClickSeconds ? e.ClickCount + 1 : 1;
        }
        else
        {
            e.ClickCount = 1;
        }
        e.PointerPress = newPressed;
        e.RawPointerPress = current;
        e.ClickTime = now;
        // Searched separately from the press, so the drag target can be a different object, such
        // as a list around the pressed button.
        e.PointerDrag = UIDispatch.FindHandler<IOnDrag>(current);
        if (e.PointerDrag is not null)
        {
            OnDragCandidate(e);
            UIDispatch.Execute(e.PointerDrag, e, UIDispatch.DragCandidate);
        }
        InputPointerEvent = e;
    }

    /// <summary>
    /// The order matters: up, then click or drop, then drag end. Drop and drag end handlers still
    /// see Dragging and PointerDrag set, as these are cleared last, while PointerPress is already
    /// null at drag end.
    /// </summary>
    private static void Release(PointerData e, SceneObject? current)
    {
        UIDispatch.Execute(e.PointerPress, e, UIDispatch.PointerUp);
        var clickHandler = UIDispatch.FindHandler<IOnPointerClick>(current);
        // A click needs the release to lead to the same object that took the press, so sliding off
        // before letting go cancels it. A click also rules out a drop.
        if (e.PointerPress is not null && ReferenceEquals(e.PointerPress, clickHandler) && e.EligibleForClick)
            UIDispatch.Execute(e.PointerPress, e, UIDispatch.PointerClick);
        else if (e.PointerDrag is not null && e.Dragging)
            UIDispatch.ExecuteUpward(current, e, UIDispatch.Drop);
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        if (e.PointerDrag is not null && e.Dragging) UIDispatch.Execute(e.PointerDrag, e, UIDispatch.DragEnd);
        e.Dragging = false;
        e.PointerDrag = null;
    }
}

/// <summary>
/// The standard module: touches, else the mouse's left button as the pointer (press, release,
/// click with count, drag threshold, begin/drag/end drag, drop, wheel scroll, enter and exit),
/// and keyboard navigation: move with repeat, submit and cancel to the selected object.
/// </summary>
public class DefaultPointerModule : PointerModuleBase
{
    [StoredField("horizontalAxis")] private string _horizontalAxis = "Horizontal";
    [StoredField("verticalAxis")] private string _verticalAxis = "Vertical";
    [StoredField("submitButton")] private string _submitButton = "Submit";
    [StoredField("cancelButton")] private string _cancelButton = "Cancel";
    /// <summary>
    /// Sets the gap between repeated moves: 10 gives 0.1 seconds. At zero the division gives
    /// infinity, so that time check never passes.
    /// </summary>
    [StoredField("inputActionsPerSecond")] private float _actionsPerSecond = 10f;
    [StoredField("repeatDelay")] private float _repeatDelay = 0.5f;
    [StoredField("forceModuleActive")] private bool _forceActive;

    private float _prevActionTime;
    private Vector2 _lastMoveVector;
    /// <summary>
    /// Moves sent in a row in roughly the same direction. A value of 1 makes the next one wait for
    /// the repeat delay instead of the shorter gap.
    /// </summary>
    private int _consecutiveMoves;
    private Vector2 _mousePosition, _lastMousePosition;
    public string HorizontalAxis { get => _horizontalAxis; set => _horizontalAxis = value; }
    public string VerticalAxis { get => _verticalAxis; set => _verticalAxis = value; }
    public string SubmitButton { get => _submitButton; set => _submitButton = value; }
    public string CancelButton { get => _cancelButton; set => _cancelButton = value; }
    public float InputActionsPerSecond { get => _actionsPerSecond; set => _actionsPerSecond = value; }
    public float RepeatDelay { get => _repeatDelay; set => _repeatDelay = value; }
    public bool ForceModuleActive { get => _forceActive; set => _forceActive = value; }

    public override void UpdateModule()
    {
        // The old position is saved first, so the pair spans one update and ShouldActivateModule
        // can tell mouse movement even while another module is active.
        _lastMousePosition = _mousePosition;
        _mousePosition = UserInput.MousePosition;
    }

    public override bool IsModuleSupported() => _forceActive || UserInput.MousePresent || UserInput.TouchSupported;

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        return _forceActive || UserInput.ButtonPressed(_submitButton) || UserInput.ButtonPressed(_cancelButton) ||
               MathF.Abs(UserInput.AxisRaw(_horizontalAxis)) > 1e-6f || MathF.Abs(UserInput.AxisRaw(_verticalAxis)) > 1e-6f ||
               (_mousePosition - _lastMousePosition).LengthSquared() > 0f || UserInput.MousePressed(PointerButton.Left) ||
               UserInput.TouchCount > 0;
    }

    public override void ActivateModule()
    {
        base.ActivateModule();
        // Both are set equal so that no movement is left over from before the activation.
        _mousePosition = _lastMousePosition = UserInput.MousePosition;
        var hub = Hub;
        if (hub is null) return;
        // An existing selection is kept; the hub's first choice is a fallback for when nothing is
        // selected.
        var toSelect = hub.Selected ?? hub.FirstSelected;
        hub.SetSelected(toSelect, GetBaseEventData());
    }

    public override void Process()
    {
        // Runs first because a selected object that uses the update event, as a text field might,
        // keeps this frame's keys from also navigating. In the same way a used move holds back
        // submit and cancel.
        var usedEvent = SendUpdateEventToSelectedObject();
        if (Hub is { SendNavigationEvents: true } && !usedEvent)
        {
            if (!SendMoveEventToSelectedObject()) SendSubmitEventToSelectedObject();
        }
        // Any touch, even one skipped as not direct, keeps the mouse from being processed in that
        // frame.
        if (!ProcessTouchEvents() && UserInput.MousePresent) ProcessMouseEvent();
    }

    private bool ProcessTouchEvents()
    {
        var count = UserInput.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = UserInput.GetTouch(i);
            if (!touch.Direct) continue;
            var e = GetTouchPointerEventData(touch, out var pressed, out var released);
            ProcessTouchPress(e, pressed, released);
            // Dropping the data makes the next touch with this id start fresh. Move and drag are
            // skipped, as they would enter objects again for a finger that is gone.
            if (released) RemovePointerData(e);
            else
            {
                ProcessMove(e);
                ProcessDrag(e);
            }
        }
        return count > 0;
    }

    protected void ProcessMouseEvent()
    {
        var mouse = GetMousePointerEventData();
        var left = mouse.Button(PointerButton.Left);
        var state = mouse.State(PointerButton.Left);
        // Press comes before move and drag, so a release ends the drag with its own drag end and
        // ProcessDrag then finds no drag target.
        ProcessMousePress(left, state is PressState.Pressed or PressState.PressedAndReleased, state is PressState.Released or PressState.PressedAndReleased);
        ProcessMove(left);
        ProcessDrag(left);
        if (left.ScrollDelta.LengthSquared() > 1e-8f)
        {
            var handler = UIDispatch.FindHandler<IOnScroll>(left.PointerCurrentRaycast.Object);
            UIDispatch.ExecuteUpward(handler, left, UIDispatch.Scroll);
        }
    }

    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = Hub?.Selected;
        if (selected is null) return false;
        var data = GetBaseEventData();
        UIDispatch.Execute(selected, data, UIDispatch.SelectedUpdate);
        // Tells whether a handler marked the event used, not whether one received it.
        return data.Used;
    }

    private Vector2 RawMoveVector()
    {
        var move = new Vector2(UserInput.AxisRaw(_horizontalAxis), UserInput.AxisRaw(_verticalAxis));
        if (move.X == 0) move.X = UserInput.AxisPressedRaw(_horizontalAxis);
        if (move.Y == 0) move.Y = UserInput.AxisPressedRaw(_verticalAxis);
        // On the frame of a press the axis may still be ramping up. Snapping 0.2 to 1 lets the
        // first press clear the 0.6 dead zone; a component that is still zero stays zero.
        if (UserInput.ButtonPressed(_horizontalAxis))
        {
            if (move.X < 0) move.X = -1f;
            if (move.X > 0) move.X = 1f;
        }
        if (UserInput.ButtonPressed(_verticalAxis))
        {
            if (move.Y < 0) move.Y = -1f;
            if (move.Y > 0) move.Y = 1f;
        }
        return move;
    }

    /// <summary>A navigation move with the repeat rules: at once, again after the repeat delay, then at the action rate.</summary>
    protected bool SendMoveEventToSelectedObject()
    {
        var now = (float)Owner.World.Time.UnscaledTime;
        var move = RawMoveVector();
        // Letting go ends the run, so the next push counts as a first move again.
        if (MathF.Abs(move.X) < 1e-6f && MathF.Abs(move.Y) < 1e-6f)
        {
            _consecutiveMoves = 0;
            return false;
        }
        // A positive dot product means less than 90 degrees from the last sent move: after (1, 0),
        // the vector (0.8, 0.6) is similar and (0, 1) is not.
        var similar = Vector2.Dot(move, _lastMoveVector) > 0;
        var allow = UserInput.ButtonPressed(_horizontalAxis) || UserInput.ButtonPressed(_verticalAxis);
        if (!allow)
        {
            // With the defaults, a held direction moves at once, again after 0.5 seconds, then
            // about every 0.1 seconds. A fresh button press skips these waits.
            if (similar && _consecutiveMoves == 1) allow = now > _prevActionTime + _repeatDelay;
            else allow = now > _prevActionTime + 1f / _actionsPerSecond;
        }
        if (!allow) return false;
        var data = GetMoveEventData(move.X, move.Y, 0.6f);
        if (data.MoveDirection != MoveDirection.None)
        {
            UIDispatch.Execute(Hub?.Selected, data, UIDispatch.Move);
            // A change of direction restarts the run at 1, so the longer repeat delay applies
            // again. Time and vector are stored just for moves that had a direction.
            if (!similar) _consecutiveMoves = 0;
            _consecutiveMoves++;
            _prevActionTime = now;
            _lastMoveVector = move;
        }
        else
        {
            _consecutiveMoves = 0;
        }
        return data.Used;
    }

    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = Hub?.Selected;
        if (selected is null) return false;
        var data = GetBaseEventData();
        if (UserInput.ButtonPressed(_submitButton)) UIDispatch.Execute(selected, data, UIDispatch.Submit);
        // Submit and cancel can both go out in one frame and share the same data, so a cancel
        // handler sees Used already set if submit used it.
        if (UserInput.ButtonPressed(_cancelButton)) UIDispatch.Execute(selected, data, UIDispatch.Cancel);
        return data.Used;
    }
}
