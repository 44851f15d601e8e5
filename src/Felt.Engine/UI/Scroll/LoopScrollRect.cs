using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>Supplies a looping view's cell objects and takes them back when they scroll out.</summary>
public interface IScrollPrefabSource
{
    SceneObject? GetObject(int index);
    void ReturnObject(Transform trans);
    void DestroyObject();
}

/// <summary>Fills a cell object with the item of an index.</summary>
public abstract class LoopScrollDataSource
{
    public abstract void ProvideData(Transform transform, int idx);
}

/// <summary>A cell component that takes its item index directly, without a message.</summary>
public interface IScrollCellIndexReceiver
{
    void ScrollCellIndex(int idx);
}

/// <summary>
/// The default data source: the message "ScrollCellIndex" with the index to the cell's components
/// (a receiver is required). Components implementing <see cref="IScrollCellIndexReceiver"/> are
/// called directly, which costs no allocation; any other component with a method of that name
/// receives it as a message.
/// </summary>
public sealed class LoopScrollSendIndexSource : LoopScrollDataSource
{
    public const string Message = "ScrollCellIndex";

    public static readonly LoopScrollSendIndexSource Instance = new();

    private LoopScrollSendIndexSource() { }

    public override void ProvideData(Transform transform, int idx)
    {
        var o = transform.Owner;
        if (!o) return;
        var comps = o.ComponentList;
        var received = false;
        // By index: a receiver may add or remove components; those added are not called this time.
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is IScrollCellIndexReceiver direct)
            {
                received = true;
                try { direct.ScrollCellIndex(idx); }
                catch (Exception e) { EngineLog.Exception(e, c); }
            }
            else if (Messaging.HasReceiver(c.GetType(), Message))
            {
                received |= Messaging.DeliverTo(c, Message, idx, hasArgument: true);
            }
        }
        if (!received) EngineLog.Error("Message '" + Message + "' has no receiver on '" + o.Name + "'", o);
    }
}

/// <summary>
/// A prefab source that copies one original (a template or a live object) and keeps returned cells
/// in a pool, so a list scrolled back and forth stops making objects once enough cells exist.
/// </summary>
public sealed class LoopScrollPoolSource : IScrollPrefabSource
{
    private readonly Template? _template;
    private readonly SceneObject? _original;
    private readonly Stack<SceneObject> _pool = new();

    public LoopScrollPoolSource(Template template) => _template = template ?? throw new ArgumentNullException(nameof(template));
    public LoopScrollPoolSource(SceneObject original) => _original = original ?? throw new ArgumentNullException(nameof(original));

    /// <summary>Cell objects made so far.</summary>
    public int Created { get; private set; }
    public int Pooled => _pool.Count;

    public SceneObject? GetObject(int index)
    {
        while (_pool.Count > 0)
        {
            var o = _pool.Pop();
            if (!o) continue;
            o.SetActive(true);
            return o;
        }
        Created++;
        var made = _template is not null ? _template.Spawn() : Spawner.Spawn(_original!);
        made.SetActive(true);
        return made;
    }

    public void ReturnObject(Transform trans)
    {
        if (trans is null || !trans) return;
        trans.Owner.SetActive(false);
        _pool.Push(trans.Owner);
    }

    public void DestroyObject()
    {
        while (_pool.Count > 0) EngineObject.Destroy(_pool.Pop());
    }
}

/// <summary>
/// A scroll view over <see cref="totalCount"/> items (negative: endless) that keeps alive only the
/// cells in view plus a margin of <see cref="threshold"/>, taking cells from <see cref="prefabSource"/>
/// and giving them back as they scroll out; <see cref="dataSource"/> fills each cell with its item.
/// Cells are sized by their layout sizes (or their rectangle) along the scroll axis and placed one
/// after another from the content's start edge.
/// </summary>
public abstract class LoopScrollRect : UIScrollView
{
    private const int MaxChangesPerFrame = 200;

    public IScrollPrefabSource? prefabSource;
    public LoopScrollDataSource dataSource = LoopScrollSendIndexSource.Instance;
    public int totalCount;
    /// <summary>Extra room kept filled beyond each edge of the view, in canvas units.</summary>
    public float threshold = 100;
    public float spacing;

    /// <summary>Called with (item index, cell) when a page comes into place and when it leaves (page reports).</summary>
    public Action<int, Transform>? CellEnableHandle;
    public Action<int, Transform>? CellDisableHandle;

    private readonly List<UIRect> _cells = [];
    private readonly List<float> _sizes = [];
    private int _itemStart, _itemEnd;
    private bool _zeroSizeLogged;

    /// <summary>First live item and one past the last.</summary>
    public int ItemStart => _itemStart;
    public int ItemEnd => _itemEnd;
    public int LiveCellCount => _cells.Count;
    public UIRect GetLiveCell(int i) => _cells[i];

    /// <summary>0 for a horizontal list, 1 for a vertical one.</summary>
    protected abstract int ScrollAxis { get; }

    private bool Endless => totalCount < 0;
    private Vector2 Forward => ScrollAxis == 1 ? new Vector2(0, -1) : new Vector2(1, 0);

    protected internal override void OnCreated()
    {
        base.OnCreated();
        Horizontal = ScrollAxis == 0;
        Vertical = ScrollAxis == 1;
    }

    /// <summary>Returns every live cell to the source and empties the content.</summary>
    public void ClearCells()
    {
        for (var i = _cells.Count - 1; i >= 0; i--) Return(_cells[i]);
        _cells.Clear();
        _sizes.Clear();
        _itemStart = _itemEnd = 0;
        if (Content is not null && Content)
        {
            PrepareContent();
            Content.AnchoredPosition = Vector2.Zero;
            SetContentLength(0);
        }
        StopMovement();
    }

    /// <summary>Rebuilds the cells starting with item <paramref name="offset"/> at the view's start edge.</summary>
    public void RefillCells(int offset = 0)
    {
        ClearCells();
        if (Content is null || !Content || prefabSource is null) return;
        if (!Endless) offset = Math.Clamp(offset, 0, Math.Max(0, totalCount));
        _itemStart = _itemEnd = offset;
        Fill();
    }

    /// <summary>Gives every live cell its item again (after the data changed).</summary>
    public void RefreshCells()
    {
        for (var i = 0; i < _cells.Count; i++) Provide(_cells[i], _itemStart + i);
    }

    /// <summary>True when the cell's extent along the scroll axis overlaps the view's.</summary>
    public bool CellOverlapsView(UIRect cell)
    {
        var (a, b) = ExtentInView(cell);
        var (va, vb) = ViewExtent();
        return b > va && a < vb;
    }

    /// <summary>The cell's extent along the scroll axis in the view's space (lower, upper).</summary>
    public (float Min, float Max) ExtentInView(UIRect cell)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        cell.GetWorldCorners(corners);
        var inv = ViewRect.WorldToLocal;
        var p0 = Vector3.Transform(corners[0], inv);
        var p2 = Vector3.Transform(corners[2], inv);
        return ScrollAxis == 0 ? (MathF.Min(p0.X, p2.X), MathF.Max(p0.X, p2.X)) : (MathF.Min(p0.Y, p2.Y), MathF.Max(p0.Y, p2.Y));
    }

    private (float Min, float Max) ViewExtent()
    {
        var v = ViewRect.Rect;
        return ScrollAxis == 0 ? (v.X, v.XMax) : (v.Y, v.YMax);
    }

    protected override void BeforeMovement() => Fill();

    public override void OnDrag(PointerData e)
    {
        base.OnDrag(e);
        Fill();
    }

    protected override void AdjustContentBounds(ref RectF bounds)
    {
        // Where more items exist beyond the live ones, the content reaches past the view: no spring-back there.
        var view = ViewRect.Rect;
        var moreBefore = Endless || _itemStart > 0;
        var moreAfter = Endless || _itemEnd < totalCount;
        if (ScrollAxis == 1)
        {
            var top = moreBefore ? MathF.Max(bounds.YMax, view.YMax + 1) : bounds.YMax;
            var bottom = moreAfter ? MathF.Min(bounds.Y, view.Y - 1) : bounds.Y;
            bounds = new RectF(bounds.X, bottom, bounds.Width, top - bottom);
        }
        else
        {
            var left = moreBefore ? MathF.Min(bounds.X, view.X - 1) : bounds.X;
            var right = moreAfter ? MathF.Max(bounds.XMax, view.XMax + 1) : bounds.XMax;
            bounds = new RectF(left, bounds.Y, right - left, bounds.Height);
        }
    }

    /// <summary>Distance along the scroll direction of a point in view space (grows toward the list's end).</summary>
    private float Along(Vector2 p) => ScrollAxis == 1 ? -p.Y : p.X;

    private void Fill()
    {
        var content = Content;
        if (content is null || !content || prefabSource is null) return;
        PrepareContent();
        for (var guard = 0; guard < MaxChangesPerFrame; guard++)
        {
            if (!Step()) break;
        }
    }

    /// <summary>One add or remove at either end; false when the cells already cover the view and margin.</summary>
    private bool Step()
    {
        var view = ViewRect.Rect;
        var (contentStart, contentEnd) = ContentEdges();
        var viewStart = ScrollAxis == 1 ? -view.YMax : view.X;
        var viewEnd = ScrollAxis == 1 ? -view.Y : view.XMax;
        if (_cells.Count == 0)
        {
            if (!Endless && _itemEnd >= totalCount) return false;
            return AddAtEnd();
        }
        if (contentEnd < viewEnd + threshold && (Endless || _itemEnd < totalCount)) return AddAtEnd();
        if (contentStart > viewStart - threshold && (Endless || _itemStart > 0)) return AddAtStart();
        if (_cells.Count > 1 && contentStart + _sizes[0] + spacing < viewStart - threshold) { RemoveAtStart(); return true; }
        if (_cells.Count > 1 && contentEnd - _sizes[^1] - spacing > viewEnd + threshold) { RemoveAtEnd(); return true; }
        return false;
    }

    private (float Start, float End) ContentEdges()
    {
        var content = Content!;
        var inv = ViewRect.WorldToLocal;
        var r = content.Rect;
        var origin = ScrollAxis == 1 ? new Vector3(0, r.YMax, 0) : new Vector3(r.X, 0, 0);
        var p = Vector3.Transform(content.TransformPoint(origin), inv);
        var start = Along(new Vector2(p.X, p.Y));
        return (start, start + ContentLength());
    }

    private float ContentLength()
    {
        var total = 0f;
        for (var i = 0; i < _sizes.Count; i++) total += _sizes[i];
        if (_sizes.Count > 1) total += spacing * (_sizes.Count - 1);
        return total;
    }

    private bool AddAtEnd()
    {
        var cell = Take(_itemEnd);
        if (cell is null) return false;
        _cells.Add(cell);
        _sizes.Add(SizeOf(cell));
        _itemEnd++;
        Place();
        return true;
    }

    private bool AddAtStart()
    {
        var index = _itemStart - 1;
        var cell = Take(index);
        if (cell is null) return false;
        _cells.Insert(0, cell);
        var size = SizeOf(cell);
        _sizes.Insert(0, size);
        _itemStart = index;
        Place();
        // The new cell pushed the others toward the end: move the content back so they stay put.
        OffsetContent(-Forward * (size + (_cells.Count > 1 ? spacing : 0)));
        return true;
    }

    private void RemoveAtStart()
    {
        var size = _sizes[0];
        Return(_cells[0]);
        _cells.RemoveAt(0);
        _sizes.RemoveAt(0);
        _itemStart++;
        Place();
        OffsetContent(Forward * (size + spacing));
    }

    private void RemoveAtEnd()
    {
        Return(_cells[^1]);
        _cells.RemoveAt(_cells.Count - 1);
        _sizes.RemoveAt(_sizes.Count - 1);
        _itemEnd--;
        Place();
    }

    private UIRect? Take(int index)
    {
        var o = prefabSource?.GetObject(index);
        if (o is null || !o) return null;
        var r = o.Transform as UIRect ?? o.AddComponent<UIRect>();
        if (!ReferenceEquals(r.Parent, Content)) r.SetParent(Content, keepWorldPosition: false);
        r.LocalScale = Vector3.One;
        r.LocalRotation = Quaternion.Identity;
        Provide(r, index);
        return r;
    }

    private void Provide(UIRect cell, int index)
    {
        // An endless list gives its cells wrapped indexes when it has a count to wrap by.
        var idx = Endless && totalCount < -1 ? ((index % -totalCount) + -totalCount) % -totalCount : index;
        try { dataSource.ProvideData(cell, idx); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    private void Return(UIRect cell)
    {
        if (!cell) return;
        if (prefabSource is not null) prefabSource.ReturnObject(cell);
        else Destroy(cell.Owner);
    }

    /// <summary>A cell's length along the scroll axis: its layout sizes' preferred value when it has one, else its rectangle's.</summary>
    private float SizeOf(UIRect cell)
    {
        var size = -1f;
        if (cell.Owner.GetComponent<LayoutSizes>() is { IsActiveAndEnabled: true } sizes)
            size = ScrollAxis == 0 ? sizes.PreferredWidth : sizes.PreferredHeight;
        if (size <= 0) size = ScrollAxis == 0 ? cell.SizeDelta.X : cell.SizeDelta.Y;
        if (size > 0) return size;
        if (!_zeroSizeLogged)
        {
            _zeroSizeLogged = true;
            EngineLog.Warning("looping list '" + Name + "': a cell has no size along the scroll axis; 1 is used", this);
        }
        return 1;
    }

    private void PrepareContent()
    {
        var c = Content!;
        if (ScrollAxis == 1)
        {
            if (c.AnchorMin != new Vector2(0, 1) || c.AnchorMax != Vector2.One) { c.AnchorMin = new Vector2(0, 1); c.AnchorMax = Vector2.One; }
            if (c.Pivot != new Vector2(0.5f, 1)) c.Pivot = new Vector2(0.5f, 1);
        }
        else
        {
            if (c.AnchorMin != Vector2.Zero || c.AnchorMax != new Vector2(0, 1)) { c.AnchorMin = Vector2.Zero; c.AnchorMax = new Vector2(0, 1); }
            if (c.Pivot != new Vector2(0, 0.5f)) c.Pivot = new Vector2(0, 0.5f);
        }
    }

    private void SetContentLength(float length)
    {
        var c = Content!;
        var d = c.SizeDelta;
        if (ScrollAxis == 1) d.Y = length; else d.X = length;
        if (ScrollAxis == 1) d.X = 0; else d.Y = 0;
        c.SizeDelta = d;
    }

    /// <summary>Places the live cells one after another from the content's start edge.</summary>
    private void Place()
    {
        var pos = 0f;
        for (var i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            var size = _sizes[i];
            if (ScrollAxis == 1)
            {
                cell.AnchorMin = new Vector2(0, 1);
                cell.AnchorMax = Vector2.One;
                cell.Pivot = new Vector2(0.5f, 1);
                cell.SizeDelta = new Vector2(0, size);
                cell.AnchoredPosition = new Vector2(0, -pos);
            }
            else
            {
                cell.AnchorMin = Vector2.Zero;
                cell.AnchorMax = new Vector2(0, 1);
                cell.Pivot = new Vector2(0, 0.5f);
                cell.SizeDelta = new Vector2(size, 0);
                cell.AnchoredPosition = new Vector2(pos, 0);
            }
            pos += size + spacing;
        }
        SetContentLength(ContentLength());
    }
}

/// <summary>A looping list that scrolls left and right.</summary>
public sealed class HorizontalLoopScroll : LoopScrollRect
{
    protected override int ScrollAxis => 0;
}

/// <summary>A looping list that scrolls up and down.</summary>
public sealed class VerticalLoopScroll : LoopScrollRect
{
    protected override int ScrollAxis => 1;
}
