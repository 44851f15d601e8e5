using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace SG;

/// <summary>
/// A looping list that can page: after a drag it snaps to a cell, scrolls to an item on request, and
/// reports through the cell handlers which page comes into place and which one leaves.
/// </summary>
public abstract class LoopPageScrollRect : LoopScrollRect
{
    /// <summary>Beyond this distance a requested scroll runs at full speed; within it it eases out.</summary>
    public const float EaseDistance = 720f;
    private const float SlowVelocity = 200f;
    private const float PageDragFraction = 0.35f;
    private const float CentreTolerance = 0.02f;

    public bool autoCellBound;
    public float autoMoveSpeed = 1000f;
    public bool needReActive;
    [NonSerialized] public Action<PointerData>? OnBeginDragScroll;
    /// <summary>Raised with the target cell when a snap starts.</summary>
    public event Action<UIRect>? onBeginAutoMove;

    [NonSerialized] public Vector2 dragStatrPos;
    [NonSerialized] public Vector2 dragEndPos;
    [NonSerialized] public int scrollToCellIndex = -1;
    [NonSerialized] public int enableCellIndex = -1;
    private UIRect? _enabledCell;
    [NonSerialized] public bool needMoving;
    [NonSerialized] public float passed;
    [NonSerialized] public float startPos = -1;

    private int _moveTarget = -1;
    private float _moveSpeed;
    private bool _moveEases;
    private float _easeSign;

    /// <summary>Whether the cell counts as the one in view after a drag of <paramref name="movement"/> along the scroll axis.</summary>
    protected abstract bool AcceptsCell(UIRect cell, float movement);

    public override void OnDragBegin(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled) return;
        StopAutoMove();
        UpdateBounds();
        dragStatrPos = e.Position;
        base.OnDragBegin(e);
        OnBeginDragScroll?.Invoke(e);
    }

    public override void OnDrag(PointerData e)
    {
        base.OnDrag(e);
        // Paging holds the first page at the start edge instead of letting it be pulled away.
        if (needReActive && autoCellBound && totalCount != 0 && ItemStart == 0 && Content is { } c && c)
        {
            var p = c.AnchoredPosition;
            if (Horizontal && p.X > 0) c.AnchoredPosition = p with { X = 0 };
            else if (Vertical && p.Y < 0) c.AnchoredPosition = p with { Y = 0 };
        }
    }

    public override void OnDragEnd(PointerData e)
    {
        if (e.Button != PointerButton.Left) return;
        base.OnDragEnd(e);
        if (!autoCellBound) return;
        dragEndPos = e.Position;
        Snap();
    }

    private void Snap()
    {
        var d = dragEndPos.X - dragStatrPos.X;
        var found = -1;
        for (var i = 0; i < LiveCellCount; i++)
        {
            if (AcceptsCell(GetLiveCell(i), d)) { found = i; break; }
        }
        if (found < 0) return;
        var target = ItemStart + found;
        var w = (float)Owner.World.Display.Width;
        if (MathF.Abs(Velocity.X) < SlowVelocity)
        {
            if (d > 0 && d < PageDragFraction * w) target = totalCount >= 0 ? Math.Min(target + 1, totalCount - 1) : target + 1;
            else if (d < 0 && d > -PageDragFraction * w) target = totalCount >= 0 ? Math.Max(target - 1, 0) : target - 1;
        }
        var cell = LiveCellOf(target) ?? GetLiveCell(found);
        onBeginAutoMove?.Invoke(cell);
        StopAutoMove();
        if (needReActive)
        {
            scrollToCellIndex = target;
            ReportPageEnd();
        }
        StartAutoMove(target, autoMoveSpeed, eases: false);
    }

    /// <summary>Scrolls until item <paramref name="index"/> sits at the view's start edge, easing out over the last stretch.</summary>
    public void ScrollToCell(int index, float speed)
    {
        if (!(speed > 0)) return;
        if (totalCount >= 0 && (index < 0 || index >= totalCount)) return;
        if (needReActive)
        {
            ReportPageEnd();
            scrollToCellIndex = index;
        }
        StopAutoMove();
        StartAutoMove(index, speed, eases: true);
    }

    private void StartAutoMove(int index, float speed, bool eases)
    {
        _moveTarget = index;
        _moveSpeed = speed;
        _moveEases = eases;
        passed = 0;
        startPos = -1;
        needMoving = true;
    }

    private void StopAutoMove()
    {
        needMoving = false;
        _moveTarget = -1;
        passed = 0;
        startPos = -1;
    }

    protected override void OnLateUpdate()
    {
        if (needMoving) StepAutoMove(Owner.World.Time.UnscaledDeltaTime);
        base.OnLateUpdate();
        if (needReActive) ReportPageStart();
    }

    private void StepAutoMove(float dt)
    {
        if (Content is null || !Content || dt <= 0) return;
        StopMovement();
        var step = _moveSpeed * dt;
        if (_moveTarget < ItemStart) { Advance(-step); return; }
        if (_moveTarget >= ItemEnd) { Advance(step); return; }
        var offset = AlignOffset(LiveCellOf(_moveTarget)!);
        if (MathF.Abs(offset) < 0.01f) { StopAutoMove(); return; }
        if (!_moveEases)
        {
            if (MathF.Abs(offset) <= step) { Advance(offset); StopAutoMove(); }
            else Advance(MathF.Sign(offset) * step);
            return;
        }
        if (startPos < 0 && MathF.Abs(offset) > EaseDistance)
        {
            Advance(MathF.Sign(offset) * step);
            return;
        }
        if (startPos < 0)
        {
            startPos = MathF.Abs(offset);
            _easeSign = MathF.Sign(offset);
            passed = 0;
        }
        passed += dt * 2f;
        if (passed > 1f) { Advance(offset); StopAutoMove(); return; }
        var left = startPos * (1 - passed) * (1 - passed);
        Advance(offset - _easeSign * left);
    }

    /// <summary>How far the content must move toward the end for the cell to sit at the start edge, as far as the list's ends allow.</summary>
    private float AlignOffset(UIRect cell)
    {
        var (min, max) = ExtentInView(cell);
        var view = ViewBounds;
        var horizontal = Horizontal;
        var offset = horizontal ? min - view.X : view.YMax - max;
        if (offset > 0 && totalCount >= 0 && ItemEnd >= totalCount)
        {
            var (lmin, lmax) = ExtentInView(GetLiveCell(LiveCellCount - 1));
            var room = horizontal ? lmax - view.XMax : view.Y - lmin;
            offset = MathF.Min(offset, MathF.Max(0, room));
        }
        else if (offset < 0 && ItemStart == 0)
        {
            var (fmin, fmax) = ExtentInView(GetLiveCell(0));
            var room = horizontal ? fmin - view.X : view.YMax - fmax;
            offset = MathF.Max(offset, MathF.Min(0, room));
        }
        return offset;
    }

    /// <summary>Moves the content toward the list's end by <paramref name="distance"/> (back for negative).</summary>
    private void Advance(float distance)
    {
        var c = Content!;
        var p = c.AnchoredPosition;
        c.AnchoredPosition = Horizontal ? p with { X = p.X - distance } : p with { Y = p.Y + distance };
        UpdateBounds();
    }

    private UIRect? LiveCellOf(int item)
    {
        var i = item - ItemStart;
        return i >= 0 && i < LiveCellCount ? GetLiveCell(i) : null;
    }

    private void ReportPageEnd()
    {
        if (enableCellIndex < 0 || enableCellIndex == scrollToCellIndex) return;
        var index = enableCellIndex;
        enableCellIndex = -1;
        // After a fast swipe the page may have scrolled out and its cell been recycled: the cell it
        // was reported with is handed over then (its next item is reported after this), never none.
        var cell = LiveCellOf(index) ?? (IsAlive(_enabledCell) ? _enabledCell : null);
        _enabledCell = null;
        if (cell is not null) CellDisableHandle?.Invoke(index, cell);
    }

    private void ReportPageStart()
    {
        if (!autoCellBound || IsDragging || needMoving || LiveCellCount == 0) return;
        if (scrollToCellIndex == -1 && enableCellIndex >= 0) return;
        for (var i = 0; i < LiveCellCount; i++)
        {
            var cell = GetLiveCell(i);
            var item = ItemStart + i;
            if (!AcceptsCell(cell, 0f)) continue;
            if (scrollToCellIndex != -1 && item != scrollToCellIndex) continue;
            enableCellIndex = item;
            _enabledCell = cell;
            CellEnableHandle?.Invoke(item, cell);
            break;
        }
        scrollToCellIndex = -1;
    }

    /// <summary>Horizontal cell test: the cell lies in the view, judged by the edge on the side the drag moved toward.</summary>
    protected bool AcceptsHorizontally(UIRect cell, float movement)
    {
        var (min, max) = ExtentInView(cell);
        var view = ViewBounds;
        if (max <= view.X || min >= view.XMax) return false;
        var tolerance = CentreTolerance * MathF.Max(1f, max - min);
        if (MathF.Abs(movement) < float.Epsilon)
        {
            // At rest: the cell whose centre lies in the view, from the start edge on.
            var centre = (min + max) / 2;
            return centre >= view.X - tolerance && centre <= view.XMax + tolerance;
        }
        // Moved toward the end: the first cell that starts inside the view; toward the start: the first one showing.
        return movement < 0 || min >= view.X - tolerance;
    }
}

/// <summary>A paging list that scrolls left and right.</summary>
public sealed class HorizontalLoopPageScroll : LoopPageScrollRect
{
    protected override int ScrollAxis => 0;
    protected override bool AcceptsCell(UIRect cell, float movement) => AcceptsHorizontally(cell, movement);
}

/// <summary>A paging list that scrolls up and down; it has no cell test, so it neither snaps nor reports pages.</summary>
public sealed class VerticalLoopPageScroll : LoopPageScrollRect
{
    protected override int ScrollAxis => 1;
    protected override bool AcceptsCell(UIRect cell, float movement) => false;
}
