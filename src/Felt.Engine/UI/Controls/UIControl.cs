/*
 * Gives interactive UI its visual states, selection, directional navigation and clicks. Pointer
 * and selection handlers record flags on the control and call Refresh, which derives one state
 * from them and hands it to DoStateTransition to tint the target graphic. Enabled controls sit in
 * the Controls list of their world's UISystem; group changes and the search for a neighbour walk
 * that list, so a control outside it is neither updated nor found. UIButton adds a click event
 * that a left click and a submit raise through the same check.
 */
using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>The look states of a control, in the order transitions number them.</summary>
public enum ControlState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

public enum ControlTransition : byte
{
    None,
    ColorTint,
}

/// <summary>The colours a colour-tint transition fades the target graphic to.</summary>
public struct ControlColors
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Start from this rather than from an empty struct: a zero multiplier and zero alpha would
    /// tint the target to transparent black.
    /// </summary>
    public static ControlColors Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.784f, 0.784f, 0.784f),
        Disabled = new Color(0.784f, 0.784f, 0.784f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Limits the directions a move may leave a control in. A Horizontal control can still be reached
/// by an upward move from another one; only None also hides a control from the search and stops a
/// press from selecting it.
/// </summary>
public enum NavigationMode : byte
{
    None,
    Automatic,
    Horizontal,
    Vertical,
}

/// <summary>
/// Base of the controls: an interactable flag (also gated by canvas groups above), a target
/// graphic and a transition that shows the current state (normal, highlighted, pressed or
/// disabled). Subclasses may override <see cref="DoStateTransition"/> and call the base one.
/// Keyboard moves go to the nearest control in the direction.
/// </summary>
public class UIControl : Behaviour, IOnPointerEnter, IOnPointerExit, IOnPointerDown, IOnPointerUp, IOnSelect, IOnDeselect, IOnMove
{
    [StoredField("interactable")] private bool _interactable = true;
    [StoredField("targetGraphic")] private UIGraphic? _targetGraphic;
    [StoredField("transition")] private ControlTransition _transition = ControlTransition.ColorTint;
    [StoredField("colors")] private ControlColors _colors = ControlColors.Default;
    [StoredField("navigation")] private NavigationMode _navigation = NavigationMode.Automatic;

    /// <summary>
    /// Cached answer of UIGroup.AllowsInteraction, so that IsInteractable need not walk the
    /// parents. It is recomputed on enable and by GroupsChanged.
    /// </summary>
    private bool _groupsAllow = true;
    private bool _pointerInside, _pointerDown, _selected;
    private bool _registered;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control switched off gives up the current hub's selection; one blocked by a group
            // keeps it, since GroupsChanged only re-evaluates and repaints.
            if (!value && UIEventHub.Current is { } hub && ReferenceEquals(hub.Selected, OwnerOrNull)) hub.SetSelected(null);
            Refresh(instant: false);
        }
    }

    public UIGraphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            Refresh(instant: true);
        }
    }

    public ControlTransition Transition { get => _transition; set { _transition = value; Refresh(true); } }
    /// <summary>
    /// The getter returns a copy of the struct, so an edited copy has to be assigned back, which
    /// also repaints without a fade.
    /// </summary>
    public ControlColors Colors { get => _colors; set { _colors = value; Refresh(true); } }
    public NavigationMode Navigation { get => _navigation; set => _navigation = value; }

    public UIRect Rect => Transform as UIRect ?? Owner.AddComponent<UIRect>();

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;
    protected bool IsSelected => _selected;

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllow;

    /// <summary>
    /// The order of the tests sets the priority: disabled hides the other flags, and a press counts
    /// only while the pointer is inside. Press and drag off gives Highlighted, dragging back gives
    /// Pressed again, and releasing outside gives Normal unless the control is selected.
    /// </summary>
    public ControlState CurrentState
    {
        get
        {
            if (!IsInteractable()) return ControlState.Disabled;
            if (_pointerDown && _pointerInside) return ControlState.Pressed;
            if (_pointerDown) return ControlState.Highlighted;
            if (_selected || _pointerInside) return ControlState.Highlighted;
            return ControlState.Normal;
        }
    }

    protected internal override void OnCreated()
    {
        if (Transform is not UIRect) Owner.AddComponent<UIRect>();
        // A stored target wins; otherwise the graphic on the same object is tinted.
        if (_targetGraphic is null) _targetGraphic = GetComponent<UIGraphic>();
    }

    protected internal override void OnEnabled()
    {
        if (!_registered)
        {
            _registered = true;
            UISystem.For(Owner.World).Controls.Add(this);
        }
        // GroupsChanged reaches registered controls only, so a group change made while this one
        // was disabled has to be picked up here.
        _groupsAllow = UIGroup.AllowsInteraction(Owner);
        // OnDisabled clears the flag but not the hub's selection, so the flag is restored if the
        // hub still holds this object.
        if (UIEventHub.Current is { } hub && ReferenceEquals(hub.Selected, Owner)) _selected = true;
        Refresh(instant: true);
    }

    protected internal override void OnDisabled()
    {
        if (_registered)
        {
            _registered = false;
            UISystem.For(Owner.World).Controls.Remove(this);
        }
        _pointerDown = _pointerInside = _selected = false;
        // Back to normal so that a re-enabled control does not show a stale press.
        DoStateTransition(ControlState.Normal, instant: true);
    }

    /// <summary>Canvas groups above <paramref name="o"/> changed: the controls below re-evaluate.</summary>
    internal static void GroupsChanged(SceneObject o)
    {
        var list = UISystem.For(o.World).Controls;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Transform.IsChildOf(o.Transform)) continue;
            // Asks the whole chain again instead of copying the changed group's flag, because
            // another group above may still forbid interaction.
            c._groupsAllow = UIGroup.AllowsInteraction(c.Owner);
            c.Refresh(instant: false);
        }
    }

    /// <summary>Shows the current state (call after changing what it depends on).</summary>
    protected void Refresh(bool instant)
    {
        // Setters may run before the control is live; they then just store their value, and
        // OnEnabled shows the result.
        if (OwnerOrNull is null || !Live) return;
        DoStateTransition(CurrentState, instant);
    }

    /// <summary>Shows <paramref name="state"/>: with colour tint, the target graphic fades to the state's colour times the multiplier.</summary>
    protected virtual void DoStateTransition(ControlState state, bool instant)
    {
        if (_transition != ControlTransition.ColorTint || !IsAlive(_targetGraphic) || OwnerOrNull is null || !Owner.ActiveInHierarchy) return;
        var c = state switch
        {
            ControlState.Normal => _colors.Normal,
            ControlState.Highlighted => _colors.Highlighted,
            ControlState.Pressed => _colors.Pressed,
            ControlState.Disabled => _colors.Disabled,
            _ => Color.Black,
        };
        // The multiplier scales alpha too: the default disabled colour (0.784, 0.784, 0.784, 0.5)
        // with a multiplier of 2 becomes (1.568, 1.568, 1.568, 1).
        var m = _colors.ColorMultiplier;
        // The fade ignores the time scale, so controls still react while game time is slowed or
        // stopped.
        _targetGraphic!.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0f : _colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    public virtual void OnPointerEnter(PointerData e)
    {
        _pointerInside = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerData e)
    {
        _pointerInside = false;
        Refresh(false);
    }

    public virtual void OnPointerDown(PointerData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable() && _navigation != NavigationMode.None && e.Hub is { } hub) hub.SetSelected(Owner, e);
        // Recorded even when not interactable, so the state is right if the control becomes
        // interactable during the press.
        _pointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pointerDown = false;
        Refresh(false);
    }

    public virtual void OnSelect(UIEventData e)
    {
        _selected = true;
        Refresh(false);
    }

    public virtual void OnDeselect(UIEventData e)
    {
        _selected = false;
        Refresh(false);
    }

    public virtual void OnMove(MoveEventData e)
    {
        var next = FindControl(e.MoveDirection);
        // With no neighbour the event stays unused and the selection stays where it is.
        if (next is null) return;
        e.Use();
        e.Hub?.SetSelected(next.Owner, e);
    }

    /// <summary>The nearest interactable control in <paramref name="direction"/> (by distance, favouring alignment).</summary>
    public UIControl? FindControl(MoveDirection direction)
    {
        if (_navigation == NavigationMode.None) return null;
        if (_navigation == NavigationMode.Horizontal && direction is MoveDirection.Up or MoveDirection.Down) return null;
        if (_navigation == NavigationMode.Vertical && direction is MoveDirection.Left or MoveDirection.Right) return null;
        var dir = direction switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return null;
        var from = Centre(this);
        UIControl? best = null;
        var bestScore = float.NegativeInfinity;
        var list = UISystem.For(Owner.World).Controls;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (ReferenceEquals(c, this) || !c.IsInteractable() || c._navigation == NavigationMode.None || !c.IsActiveAndEnabled) continue;
            var to = Centre(c) - from;
            var along = Vector2.Dot(to, dir);
            // Drops controls behind or exactly sideways, and one with the same centre, which would
            // otherwise divide zero by zero.
            if (along <= 0) continue;
            // Equals the cosine of the angle off the direction divided by the distance. Moving
            // right, a control at (100, 0) scores 100 / 10000 = 0.01 and beats one at (60, 60)
            // with 60 / 7200 = 0.0083, though that one is nearer. On a tie the control earlier in
            // the list wins.
            var score = along / to.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    private static Vector2 Centre(UIControl c)
    {
        // Uses the middle of the local rectangle, not the transform's position, so the pivot does
        // not shift the result.
        var r = c.Rect.Rect;
        var p = c.Rect.TransformPoint(new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Selects this control in the current hub.</summary>
    public void Select() => UIEventHub.Current?.SetSelected(Owner);
}

/// <summary>A control that raises <see cref="OnClick"/> on a click or submit while interactable.</summary>
public class UIButton : UIControl, IOnPointerClick, IOnSubmit, IClickEventSource
{
    [StoredField("onClick")] private ClickEvent _onClick = new();

    /// <summary>Listeners stored with the button and listeners added at run time.</summary>
    public ClickEvent OnClick => _onClick;

    public virtual void OnPointerClick(PointerData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(UIEventData e)
    {
        Press();
        // The submit is used up even when Press raised nothing.
        e.Use();
    }

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}
