using System.Numerics;

namespace Felt.Engine.UI;

public enum Axis : byte
{
    Horizontal,
    Vertical,
}

public enum RectEdge : byte
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>Told when the rectangle of its object changed size or shape (not when it only moved).</summary>
internal interface IRectChangeListener
{
    void OnRectChanged();
}

/// <summary>
/// The transform of a UI object: a rectangle placed relative to its parent's rectangle by two
/// anchors (fractions of the parent's size), a pivot (a fraction of its own size), an anchored
/// position (pivot relative to the anchors' reference point) and a size delta (size beyond the
/// anchors' span). The local position follows from these and is kept up to date when the parent's
/// rectangle changes. Made by adding it to a scene object, which replaces its plain transform.
/// </summary>
public sealed class UIRect : Transform
{
    [StoredField("anchorMin")] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [StoredField("anchorMax")] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [StoredField("anchoredPosition")] private Vector2 _anchoredPosition;
    [StoredField("sizeDelta")] private Vector2 _sizeDelta = new(100f, 100f);
    [StoredField("pivot")] private Vector2 _pivot = new(0.5f, 0.5f);

    // What the derived rectangle and position were computed from; stored fields may be written
    // directly (templates), so every read checks these first.
    private Vector2 _appliedMin = new(float.NaN), _appliedMax, _appliedPos, _appliedDelta, _appliedPivot;
    private RectF _rect;
    private bool _adjusting;
    private UICanvas? _canvas;
    private bool _canvasKnown;

    /// <summary>Makes a UI object named <paramref name="name"/> under <paramref name="parent"/>.</summary>
    public static UIRect Create(string name, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(parent.Owner.World, name);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPosition: false);
        return o.AddComponent<UIRect>();
    }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Recalculate(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Recalculate(); } } }
    public Vector2 AnchoredPosition { get { EnsureValid(); return _anchoredPosition; } set { if (_anchoredPosition != value) { _anchoredPosition = value; Recalculate(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Recalculate(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Recalculate(); } } }

    /// <summary>The rectangle in its own local space (the pivot is the origin).</summary>
    public RectF Rect
    {
        get
        {
            EnsureValid();
            return _rect;
        }
    }

    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Recalculate();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Recalculate();
        }
    }

    /// <summary>The parent's rectangle transform, or null at a root or under a plain transform.</summary>
    public UIRect? ParentRect => Parent as UIRect;

    /// <summary>The nearest canvas on this object or above it.</summary>
    public UICanvas? Canvas
    {
        get
        {
            if (!_canvasKnown)
            {
                _canvas = null;
                for (var t = (Transform?)this; t != null; t = t.Parent)
                {
                    var c = t.Owner.GetComponent<UICanvas>();
                    if (c is not null) { _canvas = c; break; }
                }
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    internal void ForgetCanvas()
    {
        if (!_canvasKnown) return;
        _canvasKnown = false;
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is UIRect r) r.ForgetCanvas();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta changes).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize();
        var i = (int)axis;
        var d = _sizeDelta;
        var span = i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) d.X = size - span; else d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>
    /// Anchors both ends of one axis to a parent edge and places the rectangle <paramref name="inset"/>
    /// from it with <paramref name="size"/> (layout groups place children this way).
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        Vector2 min = _anchorMin, max = _anchorMax, pos = _anchoredPosition, delta = _sizeDelta;
        if (axis == 0) { min.X = max.X = anchor; delta.X = size; pos.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { min.Y = max.Y = anchor; delta.Y = size; pos.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = min;
        _anchorMax = max;
        _sizeDelta = delta;
        _anchoredPosition = pos;
        Recalculate();
    }

    /// <summary>Sets anchors (0,0)-(1,1) and zero offsets: the rectangle fills its parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Recalculate();
    }

    /// <summary>World positions of the corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>Re-reads the stored settings if they were written directly since the last computation.</summary>
    public void EnsureValid()
    {
        if (_appliedMin == _anchorMin && _appliedMax == _anchorMax && _appliedPos == _anchoredPosition &&
            _appliedDelta == _sizeDelta && _appliedPivot == _pivot) return;
        ParentRect?.EnsureValid();
        Recalculate();
    }

    private Vector2 ParentSize()
    {
        var p = ParentRect;
        if (p is null) return Vector2.Zero;
        var r = p.Rect;
        return new Vector2(r.Width, r.Height);
    }

    /// <summary>Derives rectangle and local position; a changed rectangle is passed on to the children.</summary>
    private void Recalculate()
    {
        _appliedMin = _anchorMin;
        _appliedMax = _anchorMax;
        _appliedPos = _anchoredPosition;
        _appliedDelta = _sizeDelta;
        _appliedPivot = _pivot;
        var p = ParentRect;
        var pr = p is null ? default : p._rect;
        var span = new Vector2(pr.Width * (_anchorMax.X - _anchorMin.X), pr.Height * (_anchorMax.Y - _anchorMin.Y));
        var size = span + _sizeDelta;
        var rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var anchorRef = new Vector2(
            pr.X + pr.Width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
            pr.Y + pr.Height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
        var local = anchorRef + _anchoredPosition;
        _adjusting = true;
        SetLocalPositionDerived(new Vector3(local, LocalPosition.Z));
        _adjusting = false;
        if (rect == _rect) return;
        _rect = rect;
        RectChanged();
    }

    private void RectChanged()
    {
        var comps = Owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRectChangeListener l && !comps[i].IsDestroyed) l.OnRectChanged();
        }
        LayoutPass.MarkForRebuild(this);
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is UIRect r) r.Recalculate();
        }
    }

    private protected override void OnLocalPositionAssigned()
    {
        if (_adjusting) return;
        // A position set from outside (a drag, a parent change keeping world position) moves the anchored position with it.
        var p = ParentRect;
        var pr = p is null ? default : p.Rect;
        var anchorRef = new Vector2(
            pr.X + pr.Width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
            pr.Y + pr.Height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
        _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - anchorRef;
        _appliedPos = _anchoredPosition;
    }

    private protected override void OnParentChanged()
    {
        ForgetCanvas();
        if (OwnerOrNull is null) return;
        Recalculate();
        UISystem.For(Owner.World).HierarchyChanged(this, moved: true);
    }

    private protected override void OnChildrenChanged()
    {
        if (OwnerOrNull is null) return;
        LayoutPass.MarkForRebuild(this);
        UISystem.For(Owner.World).HierarchyChanged(this);
    }

    private protected override void OnPlacementChanged()
    {
        if (!_canvasKnown || _canvas is null) return;
        _canvas.MarkGeometryChanged();
    }
}
