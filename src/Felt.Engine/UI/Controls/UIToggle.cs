/*
 * Two kinds of control that hold a value, show it and raise an event when it changes: an on/off
 * toggle, which a group can coordinate with others, and a slider over a range. Input handlers and
 * value setters end in a private Set, which checks the new value, stores it, updates the visuals
 * and only then invokes ValueChanged. A toggle consults its group before switching off and
 * notifies it after switching on; the group then sets IsOn on the others, so control re-enters
 * their Set. Toggles register with the group when enabled and leave it when disabled. The slider
 * converts its value to a 0..1 fraction to place anchors, and a pointer position back through the
 * same fraction.
 */
using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>An on/off control; its graphic (the check mark) fades in when on. In a group at most one is on.</summary>
public sealed class UIToggle : UIControl, IOnPointerClick, IOnSubmit
{
    [StoredField("isOn")] private bool _isOn = true;
    [StoredField("graphic")] private UIGraphic? _graphic;
    [StoredField("group")] private UIToggleGroup? _group;

    public PersistentEvent<bool> ValueChanged = new();

    public UIGraphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic(instant: true);
        }
    }

    public UIToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group first. A toggle that is not live is registered later by
            // OnEnabled, but if it is on, the new group's other toggles go off at once.
            _group?.Unregister(this);
            _group = value;
            if (Live) value?.Register(this);
            if (_isOn) value?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // With A on and B off in a group that forbids switching off, A.IsOn = false is refused
        // here without an event; B.IsOn = true is the way to turn A off.
        if (!value && _group is not null && !_group.AllowSwitchOff && _group.OnlyOneOn(this)) return;
        // Stored before the group is told, so handlers of the toggles being switched off already
        // see this one on. Those toggles raise their own ValueChanged even when notify is false
        // here.
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic(instant: false);
        if (notify) ValueChanged.Invoke(value);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _group?.Register(this);
        ShowGraphic(instant: true);
    }

    protected internal override void OnDisabled()
    {
        _group?.Unregister(this);
        base.OnDisabled();
    }

    private void ShowGraphic(bool instant)
    {
        if (!IsAlive(_graphic)) return;
        // The fade ignores the time scale, so the mark still changes while game time is stopped.
        _graphic!.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, ignoreTimeScale: true);
    }

    public void OnPointerClick(PointerData e)
    {
        if (e.Button == PointerButton.Left) Flip();
    }

    public void OnSubmit(UIEventData e)
    {
        Flip();
        e.Use();
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Goes through the property, so the group may still refuse the change.
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class UIToggleGroup : Behaviour
{
    [StoredField("allowSwitchOff")] private bool _allowSwitchOff;
    private readonly List<UIToggle> _toggles = [];

    public bool AllowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }
    public int Count => _toggles.Count;

    internal void Register(UIToggle t)
    {
        // Both the Group setter and OnEnabled may register the same toggle; a second entry would
        // survive the single Remove in Unregister.
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(UIToggle t) => _toggles.Remove(t);

    internal void NotifyOn(UIToggle on)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (!ReferenceEquals(_toggles[i], on) && _toggles[i].IsOn)
            {
                var keep = _allowSwitchOff;
                // Lifts the rule while the others go off. If the toggle in `on` is not registered,
                // OnlyOneOn cannot see it, and the last registered toggle would refuse to switch
                // off.
                _allowSwitchOff = true;
                _toggles[i].IsOn = false;
                _allowSwitchOff = keep;
            }
        }
    }

    /// <summary>
    /// True when no other registered toggle is on. The state of `t` itself is not checked; Set asks
    /// only when `t` is on.
    /// </summary>
    internal bool OnlyOneOn(UIToggle t)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (!ReferenceEquals(_toggles[i], t) && _toggles[i].IsOn) return false;
        }
        return true;
    }

    /// <summary>
    /// Searches in order of registration; null when none is on.
    /// </summary>
    public UIToggle? FirstOn()
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (_toggles[i].IsOn) return _toggles[i];
        }
        return null;
    }

    public void SetAllTogglesOff()
    {
        var keep = _allowSwitchOff;
        // Without this the last toggle still on would refuse. Each toggle that was on raises its
        // ValueChanged while the rule is lifted.
        _allowSwitchOff = true;
        for (var i = 0; i < _toggles.Count; i++) _toggles[i].IsOn = false;
        _allowSwitchOff = keep;
    }
}

/// <summary>
/// The value grows from the first named side to the second: with RightToLeft the minimum lies at
/// the right edge.
/// </summary>
public enum SlideDirection : byte
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle and changed by
/// pressing or dragging along its rectangle (or by moves along its direction).
/// </summary>
public sealed class UISlider : UIControl, IOnDragCandidate, IOnDrag
{
    [StoredField("fillRect")] private UIRect? _fillRect;
    [StoredField("handleRect")] private UIRect? _handleRect;
    [StoredField("direction")] private SlideDirection _direction;
    [StoredField("minValue")] private float _min;
    [StoredField("maxValue")] private float _max = 1f;
    [StoredField("wholeNumbers")] private bool _wholeNumbers;
    [StoredField("value")] private float _value;

    public PersistentEvent<float> ValueChanged = new();

    public UIRect? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public UIRect? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SlideDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// A new bound clamps the value again and may raise ValueChanged: at value 0.8, setting
    /// MaxValue to 0.5 gives 0.5 and an event.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value
    {
        // Only Set clamps the field, so the getter clamps too, in case the field was filled
        // another way.
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A maximum below the minimum works:
        // from 10 to 0, the value 4 gives (4 - 10) / (0 - 10) = 0.6.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    private int AxisIndex => _direction is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are put in order
        // first.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // The visuals are refreshed even for an equal value, because the range may have changed:
        // at value 1, raising the maximum from 1 to 2 moves the fill from 1 to 0.5 without an
        // event.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) ValueChanged.Invoke(v);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (OwnerOrNull is null) return;
        var n = NormalizedValue;
        var a = AxisIndex;
        if (_fillRect is not null && _fillRect)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill keeps one edge fixed and moves the other. At n = 0.3 it spans 0..0.3 along
            // the axis, or 0.7..1 when reversed.
            if (Reversed) { if (a == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (a == 0) max.X = n; else max.Y = n; }
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null && _handleRect)
        {
            var t = Reversed ? 1 - n : n;
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors meet at one point on the slide axis, while the other axis keeps the
            // parent's full extent.
            if (a == 0) { min.X = max.X = t; } else { min.Y = max.Y = t; }
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    public void OnDragCandidate(PointerData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerData e)
    {
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }

    public void OnDrag(PointerData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }

    private void SetFromPointer(PointerData e)
    {
        // Anchors are fractions of the parent's rectangle, so the pointer is measured in that same
        // rectangle; otherwise the handle would not land under it.
        var area = _fillRect?.ParentRect ?? _handleRect?.ParentRect ?? Rect;
        if (!UIRectMath.ScreenToLocal(area, e.Position, e.PressCamera, out var local)) return;
        var r = area.Rect;
        var a = AxisIndex;
        var size = a == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // With r.X = -100, a width of 200 and local.X = 50, t is 0.75. Reversed, the normalized
        // value becomes 0.25, and UpdateVisuals flips it back to put the handle at 0.75.
        var t = Math.Clamp(((a == 0 ? local.X - r.X : local.Y - r.Y)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnMove(MoveEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            base.OnMove(e);
            return;
        }
        // A tenth of the range per move, or 1 for whole numbers, where a smaller step could be
        // rounded away.
        var step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        var dir = e.MoveDirection;
        var along = AxisIndex == 0 ? dir is MoveDirection.Left or MoveDirection.Right : dir is MoveDirection.Up or MoveDirection.Down;
        // Moves across the slide axis go to the base control, as do moves while the slider cannot
        // be used.
        if (!along)
        {
            base.OnMove(e);
            return;
        }
        var up = dir is MoveDirection.Right or MoveDirection.Up;
        // Flipped so the handle follows the pressed direction: on a RightToLeft slider, Right
        // lowers the value and moves the handle right.
        if (Reversed) up = !up;
        Value = Value + (up ? step : -step);
        e.Use();
    }
}
