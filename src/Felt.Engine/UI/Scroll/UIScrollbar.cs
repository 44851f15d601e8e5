/*
 * Shows a position and a visible share by setting the handle's anchors, and turns drags of the
 * handle back into a position. Value changes, from code or from a drag, go through Set, which
 * clamps, redraws and then notifies listeners.
 */
using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>A bar whose handle shows a position (0..1) and a visible share (size); dragging the handle changes the position.</summary>
public sealed class UIScrollbar : UIControl, IOnDragCandidate, IOnDragBegin, IOnDrag
{
    [StoredField("handleRect")] private UIRect? _handle;
    [StoredField("direction")] private SlideDirection _direction;
    [StoredField("value")] private float _value;
    [StoredField("size")] private float _size = 0.2f;
    [StoredField("numberOfSteps")] private int _steps;

    private Vector2 _offset;

    public PersistentEvent<float> ValueChanged = new();

    public UIRect? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SlideDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public int NumberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, true); } }

    public float Size
    {
        get => _size;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_size == value) return;
            _size = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get
        {
            var v = Math.Clamp(_value, 0f, 1f);
            // With 5 steps the reported value is a multiple of 0.25: 0.6 * 4 = 2.4 rounds to 2 and
            // gives 0.5. With 0 or 1 steps the value is continuous.
            return _steps > 1 ? MathF.Round(v * (_steps - 1)) / (_steps - 1) : v;
        }
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private int AxisIndex => _direction is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is SlideDirection.RightToLeft or SlideDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        // Reported values are compared, not raw ones, so with 5 steps a move from 0.5 to 0.6
        // raises no event.
        var before = Value;
        _value = Math.Clamp(v, 0f, 1f);
        UpdateVisuals();
        if (notify && Value != before) ValueChanged.Invoke(Value);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (_handle is null || !_handle) return;
        var min = Vector2.Zero;
        var max = Vector2.One;
        // The handle travels only the part it doesn't cover: value 0.25 and size 0.2 give anchors
        // 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        var start = Value * (1 - _size);
        if (Reversed) start = 1 - _size - start;
        if (AxisIndex == 0) { min.X = start; max.X = start + _size; }
        else { min.Y = start; max.Y = start + _size; }
        _handle.AnchorMin = min;
        _handle.AnchorMax = max;
    }

    public void OnDragCandidate(PointerData e) => e.UseDragThreshold = false;

    public void OnDragBegin(PointerData e)
    {
        // The grab point relative to the handle's centre is kept so the handle doesn't jump when
        // dragged. After a press outside the handle it stays zero, and the handle centres on the
        // pointer.
        _offset = Vector2.Zero;
        if (_handle is null || !IsInteractable()) return;
        if (UIRectMath.ContainsScreenPoint(_handle, e.PressPosition, e.PressCamera) &&
            UIRectMath.ScreenToLocal(_handle, e.PressPosition, e.PressCamera, out var local))
        {
            var r = _handle.Rect;
            _offset = local - new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }

    public void OnDrag(PointerData e)
    {
        if (_handle is null || !IsInteractable() || e.Button != PointerButton.Left) return;
        var area = _handle.ParentRect ?? Rect;
        if (!UIRectMath.ScreenToLocal(area, e.Position, e.PressCamera, out var local)) return;
        var r = area.Rect;
        var handleSize = AxisIndex == 0 ? r.Width * _size : r.Height * _size;
        var span = (AxisIndex == 0 ? r.Width : r.Height) - handleSize;
        // A handle that fills the area has nowhere to go, and the division below would be by zero.
        if (span <= 0) return;
        // In an area 200 wide from X 0 with size 0.2, the handle is 40 and the span 160; a pointer
        // at 100 with no grab offset gives 80 / 160 = 0.5.
        var pos = (AxisIndex == 0 ? local.X - _offset.X - r.X : local.Y - _offset.Y - r.Y) - handleSize / 2;
        var t = Math.Clamp(pos / span, 0f, 1f);
        Value = Reversed ? 1 - t : t;
    }
}
