/*
 * Measures and places UI rectangles: groups line children up in rows, columns or grid cells, one
 * component states explicit sizes, and another resizes its own rectangle to its content. Property
 * setters store values and ask LayoutPass for a rebuild. A group needs its four calls in order:
 * CalculateLayoutHorizontal gathers the children and totals widths, SetLayoutHorizontal applies
 * them, then CalculateLayoutVertical and SetLayoutVertical do the same for heights, because
 * heights can depend on widths. The child list and totals held in UILayoutGroup carry results from
 * the calculate calls to the set calls.
 */
using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>Explicit layout sizes for its object (−1: no opinion), or a request to be left out of the parent's layout.</summary>
public sealed class LayoutSizes : Behaviour, ILayoutSizes, ILayoutIgnorer
{
    [StoredField("ignoreLayout")] private bool _ignoreLayout;
    [StoredField("minWidth")] private float _minWidth = -1;
    [StoredField("minHeight")] private float _minHeight = -1;
    [StoredField("preferredWidth")] private float _preferredWidth = -1;
    [StoredField("preferredHeight")] private float _preferredHeight = -1;
    [StoredField("flexibleWidth")] private float _flexibleWidth = -1;
    [StoredField("flexibleHeight")] private float _flexibleHeight = -1;
    /// <summary>
    /// The default of 1 ranks above the 0 that layout groups and labels report.
    /// </summary>
    [StoredField("layoutPriority")] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    public void CalculateLayoutHorizontal() { }
    public void CalculateLayoutVertical() { }

    protected internal override void OnEnabled() => Mark();
    protected internal override void OnDisabled() => Mark();

    /// <summary>
    /// Stores the value and requests a rebuild, but only on a real change, so assigning the same
    /// size every frame costs no layout work.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Mark();
    }

    /// <summary>
    /// Marks the parent as well as this object, because a group on the parent reads these sizes to
    /// place its children. Without an owner or a UIRect the new value is simply kept and nothing is
    /// requested.
    /// </summary>
    private void Mark()
    {
        if (OwnerOrNull is null || Transform is not UIRect r) return;
        LayoutPass.MarkForRebuild(r);
        if (r.ParentRect is { } p) LayoutPass.MarkForRebuild(p);
    }
}

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public struct Padding(int left, int right, int top, int bottom)
{
    public int Left = left, Right = right, Top = top, Bottom = bottom;
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>
/// Base of the layout groups: it reports the sizes its children need (plus padding) and places
/// them, aligned by <see cref="ChildAlignment"/>. Children that are inactive or ask to be ignored
/// are left out.
/// </summary>
public abstract class UILayoutGroup : Behaviour, ILayoutSizes, ILayoutGroupDriver, IRectChangeListener
{
    [StoredField("padding")] private Padding _padding;
    [StoredField("childAlignment")] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Filled by CalculateLayoutHorizontal and reused by the other three layout calls, so all of
    /// them work on the same children in the same order.
    /// </summary>
    private readonly List<UIRect> _children = [];
    /// <summary>
    /// Results of the last calculation, X for widths and Y for heights, padding included in the
    /// minimum and preferred totals. They are zero until the first calculation.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>
    /// Padding is a struct, so the getter hands out a copy: to change one side, assign a whole new
    /// value, which also marks the layout dirty.
    /// </summary>
    public Padding Padding { get => _padding; set { _padding = value; MarkDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; MarkDirty(); } } }

    /// <summary>
    /// Reading this can change the object: when its transform is not a UIRect, one is added.
    /// </summary>
    public UIRect Rect => Transform as UIRect ?? Owner.AddComponent<UIRect>();
    protected List<UIRect> Children => _children;

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    /// <summary>
    /// Gathers direct children only, in hierarchy order. An override must call this base method
    /// before it measures, or it would total the children of the previous pass.
    /// </summary>
    public virtual void CalculateLayoutHorizontal()
    {
        _children.Clear();
        var r = Rect;
        for (var i = 0; i < r.ChildCount; i++)
        {
            if (r.GetChild(i) is UIRect c && c.Owner.ActiveInHierarchy && !LayoutQuery.IsIgnored(c)) _children.Add(c);
        }
    }

    public abstract void CalculateLayoutVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>
    /// Axis 0 writes the X totals and any other value the Y totals, so the result of one axis
    /// leaves the other untouched.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    protected float TotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float TotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float TotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>
    /// Turns the alignment's number into a fraction of the free space: the remainder by 3 is the
    /// column and the whole quotient the row, each halved to 0, 0.5 or 1. The value 5 gives 1
    /// across (right edge) and 0.5 down (middle), so the order of the enum's members matters.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Offset from the start edge that aligns content of <paramref name="required"/> size (padding not included).</summary>
    protected float StartOffset(int axis, float required)
    {
        var size = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        // With size 200, left padding 10, right padding 20 and 100 required, the surplus is 70,
        // and centring gives 10 + 35 = 45. The surplus may be negative: content too large by 40
        // starts 20 before the padding edge when centred, spilling over both sides equally.
        var surplus = size - required - (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left or top edge, with a size when given.</summary>
    protected static void SetChildAlongAxis(UIRect child, int axis, float pos, float? size = null)
    {
        // Without a size the child's current SizeDelta is passed back in, so only its position is
        // meant to change.
        var s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, s);
    }

    protected void MarkDirty()
    {
        // Tests the transform directly instead of going through Rect, which would add a UIRect
        // merely because a property was set.
        if (OwnerOrNull is null || Transform is not UIRect r) return;
        LayoutPass.MarkForRebuild(r);
    }

    protected internal override void OnEnabled() => MarkDirty();
    protected internal override void OnDisabled() => MarkDirty();
    void IRectChangeListener.OnRectChanged() => MarkDirty();
}

/// <summary>Children in a row (<see cref="RowLayout"/>) or a column (<see cref="ColumnLayout"/>).</summary>
public abstract class LineLayout : UILayoutGroup
{
    [StoredField("spacing")] private float _spacing;
    [StoredField("childForceExpandWidth")] private bool _forceExpandWidth = true;
    [StoredField("childForceExpandHeight")] private bool _forceExpandHeight = true;
    [StoredField("childControlWidth")] private bool _controlWidth = true;
    [StoredField("childControlHeight")] private bool _controlHeight = true;
    [StoredField("reverseArrangement")] private bool _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    public bool ChildForceExpandWidth { get => _forceExpandWidth; set { _forceExpandWidth = value; MarkDirty(); } }
    public bool ChildForceExpandHeight { get => _forceExpandHeight; set { _forceExpandHeight = value; MarkDirty(); } }
    /// <summary>The group sets the children's widths from their layout sizes (else it only places them).</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; MarkDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; MarkDirty(); } }
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; MarkDirty(); } }

    /// <summary>
    /// Chooses the main axis: false stacks children along the width (axis 0), true along the height
    /// (axis 1). Measuring and placing both derive their branch from it.
    /// </summary>
    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Also read by SizeToContent, which leaves an axis alone when the parent's group controls it.
    /// </summary>
    public bool ControlsChildSize(int axis) => axis == 0 ? _controlWidth : _controlHeight;

    public override void CalculateLayoutHorizontal()
    {
        base.CalculateLayoutHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void ChildSizes(UIRect child, int axis, out float min, out float preferred, out float flexible)
    {
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        // A child whose size is not controlled counts with its current size as both minimum and
        // preferred, so interpolating between the two cannot shrink its slot.
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            var a = (Axis)axis;
            min = LayoutQuery.GetMinSize(child, a);
            preferred = LayoutQuery.GetPreferredSize(child, a);
            flexible = LayoutQuery.GetFlexibleSize(child, a);
        }
        // Expansion gives each child at least one share of spare space, even one that reported −1
        // or is not controlled; a child that asked for 3 keeps 3. For an uncontrolled child only
        // the slot grows, not the child.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when this axis crosses the line of children: the height of a row or the width of a
        // column. There the largest child decides; along the line the sizes add up.
        var alongOther = IsVertical ^ (axis == 1);
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a spacing after every child, but there is one gap fewer than children.
        // Three children of 50 with spacing 5 and total padding 10 give 10 + 3 × 55 − 5 = 170.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // Keeps preferred from falling below minimum, which the interpolation in
        // SetChildrenAlongAxis relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var r = Rect.Rect;
        var size = axis == 0 ? r.Width : r.Height;
        var control = axis == 0 ? _controlWidth : _controlHeight;
        var alignment = AlignmentOnAxis(axis);
        var alongOther = IsVertical ^ (axis == 1);
        var children = Children;
        var count = children.Count;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var k = 0; k < count; k++)
            {
                var child = children[k];
                ChildSizes(child, axis, out var min, out var preferred, out var flexible);
                // Across the line a child takes the space inside the padding, but no less than its
                // minimum and, unless flexible, no more than its preferred size. With 80 inside,
                // minimum 20 and preferred 50 it gets 50, or 80 when flexible. Both upper bounds
                // are raised to the minimum because Math.Clamp throws when the bounds cross.
                var required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(size, min) : MathF.Max(preferred, min));
                var start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its size and is aligned within the slot it would have
                    // filled: a slot of 80 and a child of 50, centred, shift it by 15.
                    SetChildAlongAxis(child, axis, start + (required - current) * alignment);
                }
            }
            return;
        }
        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var flexMultiplier = 0f;
        // TotalPreferred already contains padding and spacing, so this is the space left once
        // every child has its preferred size.
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // Spare space either moves the whole line by the alignment, when no child is flexible,
            // or is divided among the shares: a surplus of 60 over shares 1 and 2 gives 20 each,
            // so 20 and 40. StartOffset subtracts padding itself, hence it is taken out of the
            // argument here.
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / TotalFlexible(axis);
        }
        var lerp = 0f;
        // How far children grow from minimum to preferred: totals of 100 and 300 in a size of 200
        // give 0.5, so a child with minimum 20 and preferred 60 gets 40. The test for equal totals
        // avoids dividing by zero.
        if (TotalMin(axis) != TotalPreferred(axis)) lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);
        for (var k = 0; k < count; k++)
        {
            // Reversing changes only the order of placement; the totals are sums and stay the
            // same.
            var child = children[_reverse ? count - 1 - k : k];
            ChildSizes(child, axis, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - current) * alignment);
            }
            // Advances by the slot rather than the child's own size, so an uncontrolled child
            // smaller or larger than its slot does not move its neighbours.
            pos += childSize + Spacing;
        }
    }
}

/// <summary>Places its children left to right.</summary>
public sealed class RowLayout : LineLayout
{
    protected override bool IsVertical => false;
}

/// <summary>Places its children top to bottom.</summary>
public sealed class ColumnLayout : LineLayout
{
    protected override bool IsVertical => true;
}

/// <summary>
/// The order of the members matters: SetLayoutVertical splits the number into a right flag (odd
/// values) and a lower flag (2 and above).
/// </summary>
public enum GridCorner : byte { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridConstraint : byte { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places its children in cells of one size, filling rows (or columns) from a corner.</summary>
public sealed class GridLayout : UILayoutGroup
{
    [StoredField("cellSize")] private Vector2 _cellSize = new(100, 100);
    [StoredField("spacing")] private Vector2 _spacing;
    [StoredField("startCorner")] private GridCorner _startCorner;
    [StoredField("startAxis")] private Axis _startAxis;
    [StoredField("constraint")] private GridConstraint _constraint;
    [StoredField("constraintCount")] private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; MarkDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    public GridCorner StartCorner { get => _startCorner; set { _startCorner = value; MarkDirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; MarkDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; MarkDirty(); } }
    /// <summary>
    /// The count is kept at 1 or more because the layout methods divide by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); MarkDirty(); } }

    public override void CalculateLayoutHorizontal()
    {
        base.CalculateLayoutHorizontal();
        var n = Children.Count;
        int minCols, prefCols;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minCols = prefCols = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Whole-number division rounded up: 7 children in 3 rows need (7 + 2) / 3 = 3
                // columns.
                minCols = prefCols = (n + _constraintCount - 1) / _constraintCount;
                break;
            default:
                minCols = 1;
                // Prefers a roughly square grid: 10 children give 4 columns. The minimum stays at
                // one column, as a flexible grid can wrap down to that.
                prefCols = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column brings one spacing, and the last is taken off again: 4 columns of 100 with
        // spacing 10 and padding 20 make 20 + 440 − 10 = 450. The −1 states no opinion on flexible
        // size.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minCols - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutVertical()
    {
        var n = Children.Count;
        int rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                rows = (n + _constraintCount - 1) / _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                break;
            default:
                // The row count depends on how many cells fit the current width, so the group's
                // own width must be settled before this call.
                var width = Rect.Rect.Width;
                // One spacing is added to the width because the last cell needs none after it: a
                // width of 320 holds three cells of 100 with spacing 10, as 330 / 110 = 3. The
                // 0.001 keeps rounding error from losing a cell that fits exactly, and a too
                // narrow grid still gets one column.
                var perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                rows = (n + perRow - 1) / perRow;
                break;
        }
        var h = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    /// <summary>
    /// Both axes are placed in SetLayoutVertical, since a grid that fills columns first needs the
    /// height to know which column a child falls in.
    /// </summary>
    public override void SetLayoutHorizontal() { }

    public override void SetLayoutVertical()
    {
        var children = Children;
        var n = children.Count;
        // Beyond saving work, this keeps the clamps below valid: with no children their maximum
        // would be 0 under a minimum of 1, and Math.Clamp would throw.
        if (n == 0) return;
        var r = Rect.Rect;
        int countX, countY;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            countX = _constraintCount;
            countY = (n + countX - 1) / countX;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            countY = _constraintCount;
            countX = (n + countY - 1) / countY;
        }
        else
        {
            countX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            countY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        // LowerLeft is 2, which gives 0 here and 1 below: start at the left, count rows from the
        // bottom.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        // perMain is how many cells are filled before moving to the next row or column; actualX
        // and actualY are the cells really used. With room for 3 by 4 and 7 children filling rows,
        // perMain is 3 and the used block is 3 by 3. Aligning that block, not the full capacity,
        // is what centres a partly filled grid.
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMain = countX;
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, (n + perMain - 1) / perMain);
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, (n + perMain - 1) / perMain);
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var startX = StartOffset(0, required.X);
        var startY = StartOffset(1, required.Y);
        for (var i = 0; i < n; i++)
        {
            int px, py;
            // With 3 per row, child 5 lands at column 2, row 1.
            if (_startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors the index inside the used block, because positions are always measured from
            // the left and top: column 2 of 3 becomes column 0.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            // Each child gets exactly the cell size; its own layout sizes are not consulted.
            SetChildAlongAxis(children[i], 0, startX + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

public enum FitMode : byte
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements (its text, its group).</summary>
public sealed class SizeToContent : Behaviour, ILayoutSelfDriver, IRectChangeListener
{
    [StoredField("horizontalFit")] private FitMode _horizontal;
    [StoredField("verticalFit")] private FitMode _vertical;
    /// <summary>
    /// Never cleared, so a component warns at most once however many passes meet the conflict.
    /// </summary>
    private bool _conflictLogged;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; Mark(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; Mark(); } }

    public UIRect Rect => Transform as UIRect ?? Owner.AddComponent<UIRect>();

    public void SetLayoutHorizontal() => Fit(Axis.Horizontal, _horizontal);
    /// <summary>
    /// Needs the width applied first: a label's preferred height is measured at its current width,
    /// so an old width would give the wrong number of wrapped lines.
    /// </summary>
    public void SetLayoutVertical() => Fit(Axis.Vertical, _vertical);

    private void Fit(Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var r = Rect;
        // Checked per axis: in a column that controls only widths, the height can still be fitted
        // here. A disabled group does not count.
        if (r.ParentRect?.Owner.GetComponent<LineLayout>() is { IsActiveAndEnabled: true } g && g.ControlsChildSize((int)axis))
        {
            // The parent's group sets this size; fitting too would make the two fight every pass.
            if (!_conflictLogged)
            {
                _conflictLogged = true;
                EngineLog.Warning("SizeToContent on '" + Name + "' is inside a layout group that sizes it; the group's size wins", this);
            }
            return;
        }
        var size = mode == FitMode.MinSize ? LayoutQuery.GetMinSize(r, axis) : LayoutQuery.GetPreferredSize(r, axis);
        r.SetSizeWithCurrentAnchors(axis, size);
    }

    protected internal override void OnEnabled() => Mark();
    protected internal override void OnDisabled() => Mark();
    /// <summary>
    /// Left empty so that a size change, including one made by Fit, does not make this component
    /// request another pass.
    /// </summary>
    void IRectChangeListener.OnRectChanged() { }

    /// <summary>
    /// Called on every setter use, even with an unchanged mode, and on enabling and disabling.
    /// Without an owner or a UIRect the mode is stored and no pass is requested.
    /// </summary>
    private void Mark()
    {
        if (OwnerOrNull is null || Transform is not UIRect r) return;
        LayoutPass.MarkForRebuild(r);
    }
}
