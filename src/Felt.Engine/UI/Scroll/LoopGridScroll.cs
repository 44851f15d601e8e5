using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// A recycling grid of <see cref="totalCount"/> cells of one size, <see cref="columns"/> to a row,
/// that scrolls up and down (or, with <see cref="horizontal"/>, left and right with
/// <see cref="columns"/> cells to a column). Only the lines in view plus <see cref="threshold"/>
/// are alive; cells come from <see cref="prefabSource"/>, go back to it as they scroll out, and
/// <see cref="dataSource"/> fills each with its item. The content is as long as every line, so the
/// scroll bar and the spring at the ends work as for any scroll view. Per frame it allocates nothing
/// once the cells are made.
/// </summary>
public sealed class LoopGridScroll : UIScrollView
{
    public IScrollPrefabSource? prefabSource;
    public LoopScrollDataSource dataSource = LoopScrollSendIndexSource.Instance;
    [StoredField("totalCount")] public int totalCount;
    [StoredField("columns")] public int columns = 2;
    [StoredField("cellSize")] public Vector2 cellSize = new(100, 100);
    [StoredField("spacing")] public Vector2 spacing;
    [StoredField("threshold")] public float threshold = 100;
    [StoredField("horizontal")] public bool horizontal;

    // Live cells by item, in no particular order; _items[i] is the item _cells[i] shows.
    private readonly List<UIRect> _cells = [];
    private readonly List<int> _items = [];
    private int _firstItem = -1, _endItem = -1;

    public int LiveCellCount => _cells.Count;
    public UIRect GetLiveCell(int i) => _cells[i];
    public int GetLiveItem(int i) => _items[i];

    private int Columns => Math.Max(1, columns);
    private int Lines => totalCount <= 0 ? 0 : (totalCount + Columns - 1) / Columns;
    private float LineStep => horizontal ? cellSize.X + spacing.X : cellSize.Y + spacing.Y;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        Horizontal = horizontal;
        Vertical = !horizontal;
    }

    /// <summary>Rebuilds the grid with the line of item <paramref name="offset"/> at the view's start edge.</summary>
    public void RefillCells(int offset = 0)
    {
        ClearCells();
        if (Content is null || !Content) return;
        Horizontal = horizontal;
        Vertical = !horizontal;
        PrepareContent();
        var line = Math.Clamp(offset, 0, Math.Max(0, totalCount - 1)) / Columns;
        var max = MathF.Max(0, Lines * LineStep - (horizontal ? spacing.X : spacing.Y) - ViewLength());
        var along = MathF.Min(line * LineStep, max);
        Content.AnchoredPosition = horizontal ? new Vector2(-along, 0) : new Vector2(0, along);
        StopMovement();
        Fill();
    }

    /// <summary>Returns every live cell to the source.</summary>
    public void ClearCells()
    {
        for (var i = _cells.Count - 1; i >= 0; i--) Return(_cells[i]);
        _cells.Clear();
        _items.Clear();
        _firstItem = _endItem = -1;
    }

    /// <summary>Gives every live cell its item again (after the data changed).</summary>
    public void RefreshCells()
    {
        for (var i = 0; i < _cells.Count; i++) Provide(_cells[i], _items[i]);
    }

    protected override void BeforeMovement() => Fill();

    public override void OnDrag(PointerData e)
    {
        base.OnDrag(e);
        Fill();
    }

    private float ViewLength()
    {
        var v = ViewRect.Rect;
        return horizontal ? v.Width : v.Height;
    }

    private void PrepareContent()
    {
        var c = Content!;
        var lengthUsed = Lines * LineStep - (Lines > 0 ? (horizontal ? spacing.X : spacing.Y) : 0);
        if (horizontal)
        {
            if (c.AnchorMin != Vector2.Zero || c.AnchorMax != new Vector2(0, 1)) { c.AnchorMin = Vector2.Zero; c.AnchorMax = new Vector2(0, 1); }
            if (c.Pivot != new Vector2(0, 0.5f)) c.Pivot = new Vector2(0, 0.5f);
            var d = new Vector2(MathF.Max(0, lengthUsed), 0);
            if (c.SizeDelta != d) c.SizeDelta = d;
        }
        else
        {
            if (c.AnchorMin != new Vector2(0, 1) || c.AnchorMax != Vector2.One) { c.AnchorMin = new Vector2(0, 1); c.AnchorMax = Vector2.One; }
            if (c.Pivot != new Vector2(0.5f, 1)) c.Pivot = new Vector2(0.5f, 1);
            var d = new Vector2(0, MathF.Max(0, lengthUsed));
            if (c.SizeDelta != d) c.SizeDelta = d;
        }
    }

    /// <summary>Brings the live cells to the lines in view and margin: recycles the others, adds the missing.</summary>
    private void Fill()
    {
        var content = Content;
        if (content is null || !content || prefabSource is null || totalCount <= 0) return;
        PrepareContent();
        var p = content.AnchoredPosition;
        var scrolled = horizontal ? -p.X : p.Y;
        var step = MathF.Max(1e-3f, LineStep);
        var firstLine = Math.Max(0, (int)MathF.Floor((scrolled - threshold) / step));
        var endLine = Math.Min(Lines, (int)MathF.Ceiling((scrolled + ViewLength() + threshold) / step));
        var first = firstLine * Columns;
        var end = Math.Min(totalCount, endLine * Columns);
        if (first == _firstItem && end == _endItem) return;
        for (var i = _cells.Count - 1; i >= 0; i--)
        {
            if (_items[i] >= first && _items[i] < end) continue;
            Return(_cells[i]);
            _cells.RemoveAt(i);
            _items.RemoveAt(i);
        }
        for (var item = first; item < end; item++)
        {
            if (_firstItem >= 0 && item >= _firstItem && item < _endItem && _items.Contains(item)) continue;
            var o = prefabSource.GetObject(item);
            if (o is null || !o) continue;
            var r = o.Transform as UIRect ?? o.AddComponent<UIRect>();
            if (!ReferenceEquals(r.Parent, content)) r.SetParent(content, keepWorldPosition: false);
            r.LocalScale = Vector3.One;
            r.LocalRotation = Quaternion.Identity;
            Place(r, item);
            _cells.Add(r);
            _items.Add(item);
            Provide(r, item);
        }
        _firstItem = first;
        _endItem = end;
    }

    private void Place(UIRect r, int item)
    {
        var line = item / Columns;
        var slot = item % Columns;
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = cellSize;
        r.AnchoredPosition = horizontal
            ? new Vector2(line * (cellSize.X + spacing.X), -slot * (cellSize.Y + spacing.Y))
            : new Vector2(slot * (cellSize.X + spacing.X), -line * (cellSize.Y + spacing.Y));
    }

    private void Provide(UIRect cell, int index)
    {
        try { dataSource.ProvideData(cell, index); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    private void Return(UIRect cell)
    {
        if (!cell) return;
        if (prefabSource is not null) prefabSource.ReturnObject(cell);
        else Destroy(cell.Owner);
    }
}
