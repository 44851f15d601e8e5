using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>Data passed with every UI event; a handler marks it used to stop further processing.</summary>
public class UIEventData
{
    public UIEventData(UIEventHub? hub) => Hub = hub;

    public UIEventHub? Hub { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;

    /// <summary>The hub's selected object when the event was made.</summary>
    public SceneObject? SelectedObject => Hub?.Selected;
}

/// <summary>One hit of a screen point on the UI, topmost first in a hit list.</summary>
public struct UIHit
{
    public SceneObject? Object;
    public UIGraphic? Graphic;
    public UIHitTester? Tester;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;
    /// <summary>Sorting order of the hit's root canvas.</summary>
    public int SortingOrder;
    /// <summary>Sorting order of the canvas the hit belongs to (a nested one that sorts on its own, or the root).</summary>
    public int LayerOrder;
    /// <summary>Draw order within its root canvas (higher is drawn later, so on top).</summary>
    public int Depth;
    /// <summary>Position in the hit list it came from.</summary>
    public int Index;

    public readonly bool IsValid => Object is not null && Object;

    public void Clear() => this = default;
}

public enum MoveDirection : byte
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A navigation move from the axes.</summary>
public sealed class MoveEventData(UIEventHub? hub) : UIEventData(hub)
{
    public Vector2 MoveVector;
    public MoveDirection MoveDirection = MoveDirection.None;
}

public enum PressState : byte
{
    NotChanged,
    Pressed,
    Released,
    PressedAndReleased,
}

/// <summary>Everything known about one pointer (a mouse button or a finger) between frames.</summary>
public sealed class PointerData : UIEventData
{
    public PointerData(UIEventHub? hub) : base(hub) { }

    public int PointerId;
    public PointerButton Button;
    /// <summary>Pixels from the window's lower-left corner.</summary>
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    public UIHit PointerPressRaycast;
    public UIHit PointerCurrentRaycast;
    public bool EligibleForClick;
    public bool UseDragThreshold = true;
    public bool Dragging;
    /// <summary>The object receiving drag events.</summary>
    public SceneObject? PointerDrag;
    private SceneObject? _press;

    /// <summary>The object that took the press (or the nearest click handler); setting it remembers the previous one as <see cref="LastPress"/>.</summary>
    public SceneObject? PointerPress
    {
        get => _press;
        set
        {
            if (ReferenceEquals(_press, value)) return;
            LastPress = _press;
            _press = value;
        }
    }

    /// <summary>The object directly under the pointer at the press.</summary>
    public SceneObject? RawPointerPress;
    public SceneObject? LastPress;
    /// <summary>The object the pointer is over (receiving enter and exit).</summary>
    public SceneObject? PointerEnter;
    /// <summary>Unscaled seconds of the last click-counting press.</summary>
    public float ClickTime;
    public int ClickCount;
    public readonly List<SceneObject> Hovered = [];

    /// <summary>The camera of the canvas pressed (none for an overlay).</summary>
    public WorldCamera? PressCamera => PointerPressRaycast.Tester?.EventCamera;
    public WorldCamera? EnterCamera => PointerCurrentRaycast.Tester?.EventCamera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        "pointer " + PointerId + " at " + Position + " press " + (PointerPress?.Name ?? "none") + " drag " + (PointerDrag?.Name ?? "none") + (Dragging ? " dragging" : "");
}

/// <summary>The mouse's left, right and middle button pointers for one frame.</summary>
public sealed class MouseState
{
    public readonly PointerData[] Buttons = new PointerData[3];
    public readonly PressState[] States = new PressState[3];

    public PointerData Button(PointerButton b) => Buttons[(int)b];
    public PressState State(PointerButton b) => States[(int)b];

    public bool AnyPressesThisFrame() => States[0] is PressState.Pressed or PressState.PressedAndReleased ||
                                          States[1] is PressState.Pressed or PressState.PressedAndReleased ||
                                          States[2] is PressState.Pressed or PressState.PressedAndReleased;
}
