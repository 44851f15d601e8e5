/*
 * Moves a content rectangle inside a viewport in answer to drags, the wheel, scrollbars and code
 * that sets a normalised position. The pointer handlers and setters move the content at once;
 * OnLateUpdate then applies spring and inertia, measures the drag velocity, and informs the
 * scrollbars and ValueChanged listeners when something differs from the last update. The shared
 * bounds are in the viewport's local space and describe the content as it stood at the last
 * UpdateBounds, so that call has to come before CalculateOffset or other arithmetic on them.
 */
using System.Numerics;

namespace Felt.Engine.UI;

public enum ScrollMovement : byte
{
    /// <summary>The content moves without limit.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A viewport showing part of a larger content rectangle, moved by dragging (with inertia after
/// release and elasticity past the edges) and by the wheel. The normalised position is 0..1 per
/// axis (0: left or bottom edge shown). Scrollbars follow and drive it. The drag and scroll
/// handlers may be called directly to forward drags from elsewhere.
/// </summary>
public class UIScrollView : Behaviour, IOnDragCandidate, IOnDragBegin, IOnDrag, IOnDragEnd, IOnScroll
{
    [StoredField("content")] private UIRect? _content;
    [StoredField("viewport")] private UIRect? _viewport;
    [StoredField("horizontal")] private bool _horizontal = true;
    [StoredField("vertical")] private bool _vertical = true;
    [StoredField("movementType")] private ScrollMovement _movement = ScrollMovement.Elastic;
    [StoredField("elasticity")] private float _elasticity = 0.1f;
    [StoredField("inertia")] private bool _inertia = true;
    [StoredField("decelerationRate")] private float _decelerationRate = 0.135f;
    [StoredField("scrollSensitivity")] private float _scrollSensitivity = 1f;
    [StoredField("horizontalScrollbar")] private UIScrollbar? _hbar;
    [StoredField("verticalScrollbar")] private UIScrollbar? _vbar;

    public PersistentEvent<Vector2> ValueChanged = new();

    /// <summary>
    /// _pointerStart is in viewport space and _contentStart is an anchored position; both are taken
    /// when a drag begins. _prevPosition is the anchored position that the late update compares
    /// against to detect movement and to measure velocity.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    private RectF _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// While _hasPrev is false there is no earlier state to compare with, so the next late update
    /// refreshes the bars but raises no ValueChanged. Setting the content, the viewport or a bar
    /// clears it.
    /// </summary>
    private bool _dragging, _scrolling, _hasPrev;
    private bool _settingFromBar;
    private Action<float>? _onHBar, _onVBar;

    public UIRect? Content { get => _content; set { _content = value; _hasPrev = false; } }
    public UIRect? Viewport { get => _viewport; set { _viewport = value; _hasPrev = false; } }
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public ScrollMovement MovementType { get => _movement; set => _movement = value; }
    public float Elasticity { get => _elasticity; set => _elasticity = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    public bool IsDragging => _dragging;

    /// <summary>Canvas units per second the content moves with after a release.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public UIScrollbar? HorizontalScrollbar { get => _hbar; set => SetBar(ref _hbar, value, ref _onHBar, 0); }
    public UIScrollbar? VerticalScrollbar { get => _vbar; set => SetBar(ref _vbar, value, ref _onVBar, 1); }

    public UIRect Rect => Transform as UIRect ?? Owner.AddComponent<UIRect>();
    protected UIRect ViewRect => _viewport is not null && _viewport ? _viewport : Rect;

    /// <summary>The viewport's rectangle and the content's bounds in the viewport's space (as of the last update).</summary>
    public RectF ViewBounds => _viewBounds;
    public RectF ContentBounds => _contentBounds;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // UpdateBounds pads small content to the view's size, so this covers content that fits
            // or is larger by next to nothing, where the division below would be by zero or by
            // rounding noise.
            if (_contentBounds.Width <= _viewBounds.Width || MathF.Abs(_contentBounds.Width - _viewBounds.Width) < 1e-4f)
                return _viewBounds.X > _contentBounds.X ? 1 : 0;
            // A view at X 0 with width 100 over content at X -50 with width 300 gives 50 / 200 =
            // 0.25.
            return (_viewBounds.X - _contentBounds.X) / (_contentBounds.Width - _viewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.Height <= _viewBounds.Height || MathF.Abs(_contentBounds.Height - _viewBounds.Height) < 1e-4f)
                return _viewBounds.Y > _contentBounds.Y ? 1 : 0;
            return (_viewBounds.Y - _contentBounds.Y) / (_contentBounds.Height - _viewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void OnCreated()
    {
        if (Transform is not UIRect) Owner.AddComponent<UIRect>();
    }

    // Bars stored in a template or a copy are set after creation, before enabling: they are hooked
    // here (setting a bar again unhooks it first, so enabling twice does not listen twice).
    protected internal override void OnEnabled()
    {
        HorizontalScrollbar = _hbar;
        VerticalScrollbar = _vbar;
    }

    protected internal override void OnDisabled()
    {
        // Dropping the drag and the velocity here keeps a view that is enabled again from resuming
        // an old drag or glide.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    private void SetBar(ref UIScrollbar? field, UIScrollbar? value, ref Action<float>? handler, int axis)
    {
        // Removal needs the very delegate that was added, which is why the handler is kept in a
        // field and created only once per axis.
        if (field is not null && handler is not null) field.ValueChanged.RemoveListener(handler);
        field = value;
        handler ??= axis == 0 ? v => FromBar(v, 0) : v => FromBar(v, 1);
        value?.ValueChanged.AddListener(handler);
        _hasPrev = false;
    }

    private void FromBar(float value, int axis)
    {
        // The bars raise ValueChanged while UpdateScrollbars writes to them. Letting that through
        // would reach SetNormalizedPosition, which zeroes the velocity and so cuts inertia short,
        // and a bar with steps would pull the content to its nearest step.
        if (_settingFromBar) return;
        SetNormalizedPosition(value, axis);
    }

    public virtual void OnDragCandidate(PointerData e)
    {
        if (e.Button != PointerButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnDragBegin(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || _content is null) return;
        UpdateBounds();
        // When the pointer can't be mapped into the viewport no drag starts, and OnDrag then
        // ignores the moves that follow.
        if (!UIRectMath.ScreenToLocal(ViewRect, e.Position, e.PressCamera, out _pointerStart)) return;
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !IsActiveAndEnabled || _content is null) return;
        if (!UIRectMath.ScreenToLocal(ViewRect, e.Position, e.PressCamera, out var local)) return;
        UpdateBounds();
        // The position is worked out from the start of the drag, not from the previous event, so
        // errors don't add up and the content stays under the pointer after returning from an
        // edge.
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (_movement == ScrollMovement.Elastic)
        {
            // Adding the offset has put the content exactly on its edge; subtracting the rubber
            // delta lets part of the pull through. Pulled 50 past the left edge of a view 100
            // wide, offset.X is -50 and the content ends about 21.6 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnDragEnd(PointerData e)
    {
        if (e.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerData e)
    {
        if (!IsActiveAndEnabled || _content is null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // The wheel reports away-from-user as positive; content moves down then, like a page.
        delta.Y *= -1;
        if (_vertical && !_horizontal)
        {
            // With one axis open, the larger wheel component drives it, so a sideways wheel still
            // scrolls a vertical view.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = _content.AnchoredPosition + delta * _scrollSensitivity * 30f;
        // Only the clamped mode is corrected here. An elastic view may overshoot, and the next
        // late update springs it back.
        if (_movement == ScrollMovement.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
        UpdateBounds();
        e.Use();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // Drags, the wheel and the late update move the content through this method, so an axis
        // that is switched off keeps its position here whatever the caller computed.
        // SetNormalizedPosition and OffsetContent write to the content directly.
        if (_content is null) return;
        if (!_horizontal) position.X = _content.AnchoredPosition.X;
        if (!_vertical) position.Y = _content.AnchoredPosition.Y;
        if (position != _content.AnchoredPosition)
        {
            _content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>Runs before the movement of each late update (a looping view adds and removes cells here).</summary>
    protected virtual void BeforeMovement() { }

    protected internal override void OnLateUpdate()
    {
        if (_content is null || !_content) return;
        // This hook runs before the bounds are read, so changes it makes to the content count in
        // this same update.
        BeforeMovement();
        UpdateBounds();
        var dt = Owner.World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A drag owns the position while it lasts, so spring and inertia wait for its end. A zero
        // time step is skipped because SmoothDamp and the velocity measurement divide by it.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (_movement == ScrollMovement.Elastic && off != 0)
                {
                    // For the update after a wheel step the spring is three times slower, for
                    // instance 0.3 instead of 0.1, so it fights the wheel less. The flag is
                    // cleared at the end of the update.
                    var smooth = _scrolling ? _elasticity * 3f : _elasticity;
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (_inertia)
                {
                    // The rate is the share of velocity left after one second, and the power makes
                    // that independent of the frame rate: at 0.135, a speed of 1000 falls to about
                    // 367 after half a second and to 135 after a whole one.
                    v *= MathF.Pow(_decelerationRate, dt);
                    // Decay alone would approach zero without reaching it; below 1 unit per second
                    // the content counts as stopped.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0) { position.X = p; _velocity.X = v; }
                else { position.Y = p; _velocity.Y = v; }
            }
            if (_movement == ScrollMovement.Clamped)
            {
                // The bounds still describe the content before this step, so the planned movement
                // is passed as the delta.
                offset = CalculateOffset(position - _content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia && dt > 0)
        {
            // Velocity is measured from the real movement since the last update, so it has to be
            // read before _prevPosition is overwritten below. The blend smooths jitter: a step of
            // 0.02 s takes 20% of the fresh value, and from 0.1 s on the fresh value replaces the
            // old one.
            var fresh = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            if (_hasPrev) ValueChanged.Invoke(NormalizedPosition);
            // The state is recorded after the listeners have run, so a position that a listener
            // sets through this view counts as already seen.
            _prevPosition = _content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _hasPrev = true;
        }
        _scrolling = false;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        // The finally block clears the flag even when a listener throws; otherwise FromBar would
        // go on ignoring the bars.
        _settingFromBar = true;
        try
        {
            if (_hbar is not null && _hbar)
            {
                // The handle shrinks while the content is pulled past an edge: a view of 100 over
                // content of 400 gives 0.25, and 20 past the edge gives 80 / 400 = 0.2.
                _hbar.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0f, 1f) : 1f;
                _hbar.Value = HorizontalNormalizedPosition;
            }
            if (_vbar is not null && _vbar)
            {
                _vbar.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0f, 1f) : 1f;
                _vbar.Value = VerticalNormalizedPosition;
            }
        }
        finally { _settingFromBar = false; }
    }

    /// <summary>Moves the content so the normalised position on <paramref name="axis"/> becomes <paramref name="value"/>.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        UpdateBounds();
        var hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        var viewMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        var contentMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        // Where the content's lower edge has to lie: with the view at 0, 200 hidden and a value of
        // 0.25 this is -50. The value isn't clamped, so one outside 0..1 places the content past
        // its edge.
        var target = viewMin - value * hidden;
        var local = _content.LocalPosition;
        var now = axis == 0 ? local.X : local.Y;
        var moved = now + target - contentMin;
        // A move this small is dropped and leaves the velocity alone; a real one stops the glide
        // on this axis.
        if (MathF.Abs(now - moved) <= 0.01f) return;
        if (axis == 0) local.X = moved; else local.Y = moved;
        _content.LocalPosition = local;
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }

    /// <summary>Recomputes the view and content bounds (content smaller than the view counts as the view's size, around its pivot).</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (_content is null || !_content)
        {
            _contentBounds = default;
            return;
        }
        _contentBounds = ContentBoundsIn(view);
        var pivot = _content.Pivot;
        var w = _contentBounds.Width;
        var h = _contentBounds.Height;
        var cx = _contentBounds.X + w / 2;
        var cy = _contentBounds.Y + h / 2;
        var excessX = _viewBounds.Width - w;
        var excessY = _viewBounds.Height - h;
        // Padding grows the bounds around the pivot, so that small content resting at its pivot's
        // side gives no offset. Content 40 wide at X 0 with pivot 0 in a view 100 wide has its
        // centre moved from 20 to 50 and its width set to 100, matching the view.
        if (excessX > 0)
        {
            cx -= excessX * (pivot.X - 0.5f);
            w = _viewBounds.Width;
        }
        if (excessY > 0)
        {
            cy -= excessY * (pivot.Y - 0.5f);
            h = _viewBounds.Height;
        }
        _contentBounds = new RectF(cx - w / 2, cy - h / 2, w, h);
        // Subclasses adjust last, so they receive the padded rectangle and their result is what
        // the other methods use.
        AdjustContentBounds(ref _contentBounds);
    }

    /// <summary>Lets a subclass widen the content bounds (a looping view has more items beyond its live cells).</summary>
    protected virtual void AdjustContentBounds(ref RectF bounds) { }

    /// <summary>Moves the content by <paramref name="delta"/> without disturbing a drag or the measured velocity.</summary>
    protected void OffsetContent(Vector2 delta)
    {
        if (_content is null) return;
        _content.AnchoredPosition += delta;
        // Shifting the drag start keeps the next OnDrag from undoing the move, and shifting
        // _prevPosition keeps the jump out of the measured velocity.
        _contentStart += delta;
        _prevPosition += delta;
        UpdateBounds();
    }

    private RectF ContentBoundsIn(UIRect view)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        // The caller has to make sure the content exists. The box encloses all four transformed
        // corners, so rotated content is measured by its upright outline.
        _content!.GetWorldCorners(corners);
        var inv = view.WorldToLocal;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], inv);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>How far the content must move back to be within bounds after moving by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movement == ScrollMovement.Unrestricted) return offset;
        if (_horizontal)
        {
            var min = _contentBounds.X + delta.X;
            var max = _contentBounds.XMax + delta.X;
            var maxOffset = _viewBounds.XMax - max;
            var minOffset = _viewBounds.X - min;
            // A negative minOffset means a gap at the left edge: a view from 0 and content from 10
            // give -10. A positive maxOffset is a gap at the right. The tolerance keeps rounding
            // noise from starting the spring.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (_vertical)
        {
            var min = _contentBounds.Y + delta.Y;
            var max = _contentBounds.YMax + delta.Y;
            var maxOffset = _viewBounds.YMax - max;
            var minOffset = _viewBounds.Y - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// The result grows ever more slowly with the pull and stays below the view size, keeping the
    /// sign of the pull.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Both sides are true when a rising value has passed the target, and both false when a
        // falling one has reached or passed it. Either way the result snaps to the target and the
        // velocity becomes zero, which requires dt above zero.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
