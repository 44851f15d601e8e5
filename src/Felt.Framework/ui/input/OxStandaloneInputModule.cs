using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// The app's pointer module: touches, else the left mouse button, plus keyboard navigation. A drag
/// that starts is classed horizontal or vertical and handed to the nearest registered scroll area
/// of that direction above the pressed object, so nested scroll views crossing each other each get
/// the drags meant for them.
/// </summary>
public class OxStandaloneInputModule : PointerModuleBase
{
    public enum InputMode
    {
        Mouse = 0,
        Buttons = 1,
    }

    /// <summary>Seconds between presses on one object that still count towards a multi-click.</summary>
    public const float MULTI_CLICK_SECONDS = MultiClickSeconds;
    private const float AXIS_DEAD_ZONE = 0.6f;

    [StoredField("m_HorizontalAxis")] private string m_HorizontalAxis = "Horizontal";
    [StoredField("m_VerticalAxis")] private string m_VerticalAxis = "Vertical";
    [StoredField("m_SubmitButton")] private string m_SubmitButton = "Submit";
    [StoredField("m_CancelButton")] private string m_CancelButton = "Cancel";
    [StoredField("m_InputActionsPerSecond")] private float m_InputActionsPerSecond = 10f;
    [StoredField("m_RepeatDelay")] private float m_RepeatDelay = 0.5f;
    [StoredField("m_ForceModuleActive")] private bool m_ForceModuleActive;

    /// <summary>Degrees from the up axis above which a drag counts as horizontal.</summary>
    [StoredField("AnglewithUpAxis")] public float AnglewithUpAxis = 50f;

    private float m_PrevActionTime;
    private Vector2 m_LastMoveVector;
    private int m_ConsecutiveMoveCount;
    private Vector2 m_MousePosition;
    private Vector2 m_LastMousePosition;
    private SceneObject? m_CurrentFocusedGameObject;
    private readonly List<IOxScroll> m_Scrolls = [];

    // One value for all pointers: the latest press that found a drag handler.
    protected Vector2 initializePos;
    protected bool isHorizontal;
    protected bool isVertical;

    public InputMode inputMode => InputMode.Mouse;
    public bool forceModuleActive { get => m_ForceModuleActive; set => m_ForceModuleActive = value; }
    public bool allowActivationOnMobileDevice { get => m_ForceModuleActive; set => m_ForceModuleActive = value; }
    public float inputActionsPerSecond { get => m_InputActionsPerSecond; set => m_InputActionsPerSecond = value; }
    public float repeatDelay { get => m_RepeatDelay; set => m_RepeatDelay = value; }
    public string horizontalAxis { get => m_HorizontalAxis; set => m_HorizontalAxis = value; }
    public string verticalAxis { get => m_VerticalAxis; set => m_VerticalAxis = value; }
    public string submitButton { get => m_SubmitButton; set => m_SubmitButton = value; }
    public string cancelButton { get => m_CancelButton; set => m_CancelButton = value; }

    /// <summary>The registered scroll areas, in registration order.</summary>
    public IReadOnlyList<IOxScroll> Scrolls => m_Scrolls;
    public bool IsHorizontalDrag => isHorizontal;
    public bool IsVerticalDrag => isVertical;

    public void AddOxScroll(IOxScroll scroll)
    {
        if (scroll is null || m_Scrolls.Contains(scroll)) return;
        m_Scrolls.Add(scroll);
    }

    public void RemoveOxScroll(IOxScroll scroll)
    {
        if (scroll is not null) m_Scrolls.Remove(scroll);
    }

    public void RemoveAllOxScroll() => m_Scrolls.Clear();

    /// <summary>The object under the mouse at the last mouse processing.</summary>
    protected SceneObject? GetCurrentFocusedGameObject() => m_CurrentFocusedGameObject;

    /// <summary>Operating-system family the focus rule is decided on.</summary>
    protected virtual string OperatingSystemFamily => App.OperatingSystemFamily;

    // Desktop systems drop input while the window is in the background; phones never lose it that way.
    private bool FocusMatters => OperatingSystemFamily is "MacOSX" or "macOS" or "Windows" or "Linux";

    private bool ShouldIgnoreEventsOnNoFocus() => FocusMatters && Hub is { HasFocus: false };

    public override void UpdateModule()
    {
        if (!ShouldIgnoreEventsOnNoFocus())
        {
            m_LastMousePosition = m_MousePosition;
            m_MousePosition = UserInput.MousePosition;
            return;
        }
        var e = InputPointerEvent;
        if (e is not null && e.PointerDrag is not null && e.Dragging)
            UIDispatch.Execute(e.PointerDrag, e, UIDispatch.DragEnd);
        InputPointerEvent = null;
    }

    public override bool IsModuleSupported() => m_ForceModuleActive || UserInput.MousePresent || UserInput.TouchSupported;

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        return m_ForceModuleActive ||
               UserInput.ButtonPressed(m_SubmitButton) || UserInput.ButtonPressed(m_CancelButton) ||
               !Approximately(UserInput.AxisRaw(m_HorizontalAxis), 0f) || !Approximately(UserInput.AxisRaw(m_VerticalAxis), 0f) ||
               (m_MousePosition - m_LastMousePosition).LengthSquared() > 0f ||
               UserInput.MousePressed(PointerButton.Left) ||
               UserInput.TouchCount > 0;
    }

    public override void ActivateModule()
    {
        if (ShouldIgnoreEventsOnNoFocus()) return;
        base.ActivateModule();
        m_MousePosition = UserInput.MousePosition;
        m_LastMousePosition = m_MousePosition;
        var hub = Hub;
        if (hub is null) return;
        hub.SetSelected(hub.Selected ?? hub.FirstSelected, GetBaseEventData());
    }

    public override void Process()
    {
        if (ShouldIgnoreEventsOnNoFocus()) return;
        var usedEvent = SendUpdateEventToSelectedObject();
        if (Hub is { SendNavigationEvents: true } && !usedEvent)
        {
            if (!SendMoveEventToSelectedObject()) SendSubmitEventToSelectedObject();
        }
        if (!ProcessTouchEvents() && UserInput.MousePresent) ProcessMouseEvent();
    }

    /// <summary>Hook for modules that pick the selection themselves.</summary>
    protected virtual bool ForceAutoSelect() => false;

    private bool ProcessTouchEvents()
    {
        var count = UserInput.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = UserInput.GetTouch(i);
            if (!touch.Direct) continue;
            var e = GetTouchPointerEventData(touch, out var pressed, out var released);
            ProcessTouchPress(e, pressed, released);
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
        // Only the left button: the right and middle ones produce no events in this app.
        var mouse = GetMousePointerEventData();
        var left = mouse.Button(PointerButton.Left);
        var state = mouse.State(PointerButton.Left);
        m_CurrentFocusedGameObject = left.PointerCurrentRaycast.Object;
        ProcessMousePress(left, state is PressState.Pressed or PressState.PressedAndReleased, state is PressState.Released or PressState.PressedAndReleased);
        ProcessMove(left);
        ProcessDrag(left);
        if (!Approximately(left.ScrollDelta.LengthSquared(), 0f))
        {
            var handler = UIDispatch.FindHandler<IOnScroll>(left.PointerCurrentRaycast.Object);
            UIDispatch.ExecuteUpward(handler, left, UIDispatch.Scroll);
        }
    }

    protected override void OnDragCandidate(PointerData e) => initializePos = e.Position;

    /// <summary>Starts the drag past the threshold, first handing it to the scroll area of its direction, then sends drag.</summary>
    protected override void ProcessDrag(PointerData pointerEvent)
    {
        var e = pointerEvent;
        if (!e.IsPointerMoving || UserInput.CursorLocked || e.PointerDrag is null) return;
        if (!e.Dragging && ShouldStartDrag(e.PressPosition, e.Position, Hub?.DragThreshold ?? 10, e.UseDragThreshold))
        {
            if (m_Scrolls.Count > 0)
            {
                var direction = ClassifyDrag(e.Position - initializePos, AnglewithUpAxis) ? 0 : 1;
                isHorizontal = direction == 0;
                isVertical = direction == 1;
                var area = FindScrollArea(e.RawPointerPress, direction);
                if (area is not null)
                {
                    e.RawPointerPress = area;
                    e.PointerDrag = area;
                }
            }
            UIDispatch.Execute(e.PointerDrag, e, UIDispatch.DragBegin);
            e.Dragging = true;
        }
        if (!e.Dragging) return;
        if (!ReferenceEquals(e.PointerPress, e.PointerDrag))
        {
            UIDispatch.Execute(e.PointerPress, e, UIDispatch.PointerUp);
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
        }
        UIDispatch.Execute(e.PointerDrag, e, UIDispatch.Drag);
    }

    /// <summary>True for a horizontal drag: the move's angle to the up axis, taken in the first quadrant, is above <paramref name="boundary"/> degrees.</summary>
    public static bool ClassifyDrag(Vector2 move, float boundary)
    {
        var n = move.LengthSquared() > 0f ? Vector2.Normalize(move) : Vector2.Zero;
        n = new Vector2(MathF.Abs(n.X), MathF.Abs(n.Y));
        var cos = Math.Clamp(Vector2.Dot(n, Vector2.UnitY), -1f, 1f);
        var angle = n == Vector2.Zero ? 0f : MathF.Acos(cos) * (180f / MathF.PI);
        return angle > boundary;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> registered as a live scroll area of <paramref name="direction"/> whose scroll view is running.</summary>
    private SceneObject? FindScrollArea(SceneObject? start, int direction)
    {
        if (start is null || !start) return null;
        for (var t = (Transform?)start.Transform; t != null; t = t.Parent)
        {
            var go = t.Owner;
            for (var i = 0; i < m_Scrolls.Count; i++)
            {
                var s = m_Scrolls[i];
                if (!ReferenceEquals(s.ReturnGo(), go) || s.GetDirection() != direction || !s.IsActiveAndEnabled()) continue;
                var view = go.GetComponent<UIScrollView>();
                if (view is not null && view.IsActiveAndEnabled) return go;
                break;
            }
        }
        return null;
    }

    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = Hub?.Selected;
        if (selected is null) return false;
        var data = GetBaseEventData();
        UIDispatch.Execute(selected, data, UIDispatch.SelectedUpdate);
        return data.Used;
    }

    private Vector2 GetRawMoveVector()
    {
        var move = new Vector2(UserInput.AxisRaw(m_HorizontalAxis), UserInput.AxisRaw(m_VerticalAxis));
        // A key tapped between two frames is already up when the frame reads it; its direction still counts.
        if (move.X == 0) move.X = UserInput.AxisPressedRaw(m_HorizontalAxis);
        if (move.Y == 0) move.Y = UserInput.AxisPressedRaw(m_VerticalAxis);
        if (UserInput.ButtonPressed(m_HorizontalAxis))
        {
            if (move.X < 0) move.X = -1f;
            if (move.X > 0) move.X = 1f;
        }
        if (UserInput.ButtonPressed(m_VerticalAxis))
        {
            if (move.Y < 0) move.Y = -1f;
            if (move.Y > 0) move.Y = 1f;
        }
        return move;
    }

    /// <summary>A navigation move: at once, again after the repeat delay, then at the action rate while held.</summary>
    protected bool SendMoveEventToSelectedObject()
    {
        var now = (float)Owner.World.Time.UnscaledTime;
        var move = GetRawMoveVector();
        if (Approximately(move.X, 0f) && Approximately(move.Y, 0f))
        {
            m_ConsecutiveMoveCount = 0;
            return false;
        }
        var similarDir = Vector2.Dot(move, m_LastMoveVector) > 0;
        var allow = UserInput.ButtonPressed(m_HorizontalAxis) || UserInput.ButtonPressed(m_VerticalAxis);
        if (!allow)
        {
            allow = similarDir && m_ConsecutiveMoveCount == 1
                ? now > m_PrevActionTime + m_RepeatDelay
                : now > m_PrevActionTime + 1f / m_InputActionsPerSecond;
        }
        if (!allow) return false;
        var data = GetMoveEventData(move.X, move.Y, AXIS_DEAD_ZONE);
        if (data.MoveDirection == MoveDirection.None)
        {
            m_ConsecutiveMoveCount = 0;
            return data.Used;
        }
        UIDispatch.Execute(Hub?.Selected, data, UIDispatch.Move);
        if (!similarDir) m_ConsecutiveMoveCount = 0;
        m_ConsecutiveMoveCount++;
        m_PrevActionTime = now;
        m_LastMoveVector = move;
        return data.Used;
    }

    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = Hub?.Selected;
        if (selected is null) return false;
        var data = GetBaseEventData();
        if (UserInput.ButtonPressed(m_SubmitButton)) UIDispatch.Execute(selected, data, UIDispatch.Submit);
        if (UserInput.ButtonPressed(m_CancelButton)) UIDispatch.Execute(selected, data, UIDispatch.Cancel);
        return data.Used;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
