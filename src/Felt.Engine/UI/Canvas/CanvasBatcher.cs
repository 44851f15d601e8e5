using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// Turns a root canvas's tree into few draw calls. It walks the tree in hierarchy order, moves
/// every mesh to screen pixels (with group alpha and tint applied), culls what lies outside the
/// screen or its clip, and gives each graphic a depth: one more than the highest overlapping
/// earlier graphic of another batch key, the same as an overlapping one of its own key. Draws
/// sorted by (depth, key, order) look the same as hierarchy order but share draw calls. Stencil
/// writes (masks) are barriers that keep their place. The result is kept until something changes.
/// A graphic whose mesh alone changed is patched in: only its batch is filled again, as long as
/// its batch key is the same and its new mesh stays inside the box its depth was worked out for
/// (its mesh and its rectangle as of the last full build). Anything else re-batches the canvas.
/// </summary>
internal sealed class CanvasBatcher
{
    private const int CellSize = 64;

    private struct BatchKey
    {
        public Texture? Texture;
        public Material Material;
        public bool HasClip;
        public RectInt Clip;
        public StencilState Stencil;

        public readonly bool SameAs(in BatchKey o) =>
            ReferenceEquals(Texture, o.Texture) && ReferenceEquals(Material, o.Material) && HasClip == o.HasClip &&
            (!HasClip || Clip == o.Clip) && Stencil == o.Stencil;
    }

    private struct Item
    {
        public UIGraphic Graphic;
        public int Key;
        public int Depth;
        public int VertexCount;
        public bool Barrier;
        public float Alpha;
        public int Batch;
        // The box overlaps are tested with: the mesh and the rectangle on screen.
        public float MinX, MinY, MaxX, MaxY;
    }

    private struct Batch
    {
        public int Key;
        public int SortedStart, SortedCount;
        public MeshVertex[] Vertices;
        public ushort[] Indices;
        public int VertexCount, IndexCount;
        public bool Stale;
    }

    private Item[] _items = new Item[64];
    private int _itemCount;
    private BatchKey[] _keys = new BatchKey[8];
    private int _keyCount;
    private Batch[] _batches = new Batch[8];
    private int _batchCount;
    private ulong[] _sortKeys = new ulong[64];
    private int[] _sorted = new int[64];
    private int[] _cellHead = [];
    private int[] _nodeNext = new int[256], _nodeItem = new int[256];
    private int _nodeCount;
    private int[] _stamp = new int[64];
    private int _cellsX, _cellsY;
    private int _width, _height;
    private int _order;
    private Matrix4x4 _toScreen;
    private readonly List<UIGraphic> _patches = [];

    // Nested canvases that sort on their own wait here, with the state their parents left, until
    // their root's other content is walked; then they are walked lowest order first.
    private struct Deferred
    {
        public SceneObject Object;
        public int Order;
        public float Alpha;
        public bool HasClip;
        public RectInt Clip;
    }

    private Deferred[] _deferred = new Deferred[4];
    private int _deferredCount;

    public bool Dirty = true;
    /// <summary>Full re-batches so far.</summary>
    public int Builds;
    /// <summary>Graphics patched into their batch without a full re-batch so far.</summary>
    public int Patches;

    /// <summary>Only <paramref name="g"/>'s mesh changed; it is patched in before the next draw if it can be.</summary>
    public void MeshChanged(UIGraphic g)
    {
        if (Dirty) return;
        // A canvas that is not drawn keeps no growing list: past a few hundred, re-batching is as cheap.
        if (_patches.Count >= 256)
        {
            Dirty = true;
            _patches.Clear();
            return;
        }
        _patches.Add(g);
    }

    public void Build(UICanvas canvas, int width, int height)
    {
        Dirty = false;
        Builds++;
        _patches.Clear();
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _itemCount = _keyCount = _batchCount = _nodeCount = 0;
        _order = 0;
        _cellsX = (_width + CellSize - 1) / CellSize;
        _cellsY = (_height + CellSize - 1) / CellSize;
        var cells = _cellsX * _cellsY;
        if (_cellHead.Length < cells) _cellHead = new int[cells];
        Array.Fill(_cellHead, -1, 0, cells);
        var toScreen = _toScreen = ScreenMatrix(canvas, _width, _height);
        _deferredCount = 0;
        Walk(canvas.Owner, 1f, false, default, toScreen, canvas);
        WalkDeferred(toScreen);
        AssignDepths();
        Emit();
    }

    /// <summary>World to renderer pixels (origin top-left) for the canvas's mode.</summary>
    private static Matrix4x4 ScreenMatrix(UICanvas canvas, int w, int h)
    {
        if (canvas.RenderMode == CanvasRenderMode.ScreenOverlay)
            return new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, h, 0, 1);
        var cam = canvas.Camera;
        if (cam is null) return new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, h, 0, 1);
        var c = cam.Transform.Position;
        var ppu = h / (2f * MathF.Max(cam.HalfHeight, 1e-4f));
        return new Matrix4x4(ppu, 0, 0, 0, 0, -ppu, 0, 0, 0, 0, 1, 0, w * 0.5f - c.X * ppu, h * 0.5f + c.Y * ppu, 0, 1);
    }

    private void WalkDeferred(in Matrix4x4 toScreen)
    {
        while (_deferredCount > 0)
        {
            // The lowest order, the first deferred among equals (hierarchy order); the list is short.
            var best = 0;
            for (var i = 1; i < _deferredCount; i++)
            {
                if (_deferred[i].Order < _deferred[best].Order) best = i;
            }
            var d = _deferred[best];
            Array.Copy(_deferred, best + 1, _deferred, best, _deferredCount - best - 1);
            _deferredCount--;
            _deferred[_deferredCount] = default;
            Walk(d.Object, d.Alpha, d.HasClip, d.Clip, toScreen, d.Object.GetComponent<UICanvas>());
        }
    }

    private void Walk(SceneObject o, float alpha, bool hasClip, RectInt clip, in Matrix4x4 toScreen, UICanvas? own = null)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UICanvas { IsActiveAndEnabled: true } c && !ReferenceEquals(c, own) && c.SortsOnItsOwn)
            {
                if (_deferredCount == _deferred.Length) Array.Resize(ref _deferred, _deferred.Length * 2);
                _deferred[_deferredCount++] = new Deferred { Object = o, Order = c.SortingOrder, Alpha = alpha, HasClip = hasClip, Clip = clip };
                return;
            }
        }
        UIMask? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIGroup { IsActiveAndEnabled: true } g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case UIRectClip { IsActiveAndEnabled: true } rc:
                    var r = ScreenRect(rc.Rect, toScreen);
                    clip = hasClip ? Intersect(clip, r) : r;
                    hasClip = true;
                    break;
                case UIMask { IsActiveAndEnabled: true } m:
                    mask = m;
                    break;
            }
        }
        var maskItem = -1;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIGraphic { IsActiveAndEnabled: true } gr)
            {
                var at = AddGraphic(gr, alpha, hasClip, clip, toScreen);
                if (mask is not null && ReferenceEquals(mask.Graphic, gr)) maskItem = at;
            }
        }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).Owner, alpha, hasClip, clip, toScreen);
        if (maskItem >= 0 && mask!.ClearMaterial is { } clear) AddClear(maskItem, clear, hasClip, clip);
    }

    private int AddGraphic(UIGraphic g, float alpha, bool hasClip, RectInt clip, in Matrix4x4 toScreen)
    {
        g.Rect.EnsureValid();
        var mesh = g.BuiltMesh;
        g.DrawOrder = _order++;
        var cache = g.ScreenCache;
        cache.Batcher = this;
        cache.Build = Builds;
        cache.Item = -1;
        cache.Invisible = false;
        if (mesh.VertexCount == 0 || mesh.IndexCount == 0) return -1;
        var material = g.MaterialForRendering;
        var stencil = StencilMaterials.StateOf(material);
        var writes = stencil.Writes;
        if (alpha * g.Tint.A <= 0f && !writes)
        {
            cache.Invisible = true;
            return -1;
        }
        var m = g.Transform.LocalToWorld * toScreen;
        ToScreen(g, alpha, m);
        if (!writes)
        {
            var culled = cache.MaxX < 0 || cache.MaxY < 0 || cache.MinX > _width || cache.MinY > _height ||
                         (hasClip && (cache.MaxX < clip.X || cache.MaxY < clip.Y || cache.MinX > clip.X + clip.Width || cache.MinY > clip.Y + clip.Height));
            if (culled) return -1;
        }
        // Overlaps are judged by the mesh and the rectangle together, so that a new mesh inside
        // the rectangle (a label's next text) keeps the depth and can be patched in.
        var box = ScreenRect(g.Rect, toScreen);
        var key = KeyFor(g.MainTexture, material, hasClip, clip, stencil);
        EnsureItems(_itemCount + 1);
        _items[_itemCount] = new Item
        {
            Graphic = g, Key = key, VertexCount = mesh.VertexCount, Barrier = writes, Alpha = alpha,
            MinX = MathF.Min(cache.MinX, box.X), MinY = MathF.Min(cache.MinY, box.Y),
            MaxX = MathF.Max(cache.MaxX, box.X + box.Width), MaxY = MathF.Max(cache.MaxY, box.Y + box.Height),
        };
        cache.Item = _itemCount;
        return _itemCount++;
    }

    /// <summary>Brings the graphic's screen-space copy of its mesh up to date (with group alpha and tint).</summary>
    private static void ToScreen(UIGraphic g, float alpha, in Matrix4x4 m)
    {
        var src = g.BuiltMesh.Vertices;
        var cache = g.ScreenCache;
        var tint = g.Tint;
        var tr = (int)(tint.R * 255f + 0.5f);
        var tg = (int)(tint.G * 255f + 0.5f);
        var tb = (int)(tint.B * 255f + 0.5f);
        var ta = (int)(Math.Clamp(alpha * tint.A, 0f, 1f) * 255f + 0.5f);
        var tintKey = tr | tg << 8 | tb << 16 | ta << 24;
        if (cache.MeshVersion == g.MeshVersion && cache.Count == src.Length && cache.Tint == tintKey && cache.Matrix.Equals(m)) return;
        if (cache.Vertices.Length < src.Length) cache.Vertices = new MeshVertex[Math.Max(src.Length, cache.Vertices.Length * 2)];
        var dst = cache.Vertices.AsSpan(0, src.Length);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Most graphics are drawn untinted and opaque: their colours are copied as they are.
        var plain = tintKey == -1;
        for (var i = 0; i < src.Length; i++)
        {
            ref readonly var s = ref src[i];
            ref var v = ref dst[i];
            var p = Vector3.Transform(s.Position, m);
            v.Position = new Vector3(p.X, p.Y, 0);
            v.Uv0 = s.Uv0;
            v.Uv1 = s.Uv1;
            var c = s.Color;
            v.Color = plain ? c : new Color32((byte)(c.R * tr / 255), (byte)(c.G * tg / 255), (byte)(c.B * tb / 255), (byte)(c.A * ta / 255));
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        cache.Count = src.Length;
        cache.MeshVersion = g.MeshVersion;
        cache.Matrix = m;
        cache.Tint = tintKey;
        cache.MinX = minX;
        cache.MinY = minY;
        cache.MaxX = maxX;
        cache.MaxY = maxY;
    }

    /// <summary>Patches in the graphics whose meshes changed; false when the canvas must be re-batched instead.</summary>
    public bool ApplyPatches()
    {
        if (_patches.Count == 0) return true;
        for (var i = 0; i < _patches.Count; i++)
        {
            if (!Patch(_patches[i]))
            {
                _patches.Clear();
                return false;
            }
        }
        _patches.Clear();
        for (var i = 0; i < _batchCount; i++)
        {
            if (_batches[i].Stale && !Fill(ref _batches[i])) return false;
        }
        return true;
    }

    private bool Patch(UIGraphic g)
    {
        if (!EngineObject.IsAlive(g)) return false;
        var cache = g.ScreenCache;
        var mesh = g.BuiltMesh;
        var empty = mesh.VertexCount == 0 || mesh.IndexCount == 0;
        if (!ReferenceEquals(cache.Batcher, this) || cache.Build != Builds) return false;
        if (cache.Item < 0)
        {
            // Not drawn last time: still nothing to draw, or still invisible.
            return empty || cache.Invisible;
        }
        ref var it = ref _items[cache.Item];
        if (it.Barrier || !ReferenceEquals(it.Graphic, g)) return false;
        ref var k = ref _keys[it.Key];
        if (!ReferenceEquals(k.Material, g.MaterialForRendering) || !ReferenceEquals(k.Texture, g.MainTexture)) return false;
        if (!empty)
        {
            ToScreen(g, it.Alpha, g.Transform.LocalToWorld * _toScreen);
            const float slack = 0.01f;
            if (cache.MinX < it.MinX - slack || cache.MinY < it.MinY - slack || cache.MaxX > it.MaxX + slack || cache.MaxY > it.MaxY + slack) return false;
        }
        it.VertexCount = empty ? 0 : mesh.VertexCount;
        _batches[it.Batch].Stale = true;
        Patches++;
        return true;
    }

    private void AddClear(int maskItem, Material clear, bool hasClip, RectInt clip)
    {
        var w = _items[maskItem];
        var key = KeyFor(w.Graphic.MainTexture, clear, hasClip, clip, StencilMaterials.StateOf(clear));
        EnsureItems(_itemCount + 1);
        w.Key = key;
        w.Barrier = true;
        _items[_itemCount++] = w;
        // The mask's graphic is drawn twice: a change to it re-batches.
    }

    private int KeyFor(Texture? texture, Material material, bool hasClip, RectInt clip, StencilState stencil)
    {
        var k = new BatchKey { Texture = texture, Material = material, HasClip = hasClip, Clip = clip, Stencil = stencil };
        for (var i = _keyCount - 1; i >= 0; i--)
        {
            if (_keys[i].SameAs(k)) return i;
        }
        if (_keyCount == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
        _keys[_keyCount] = k;
        return _keyCount++;
    }

    private void AssignDepths()
    {
        if (_stamp.Length < _itemCount) _stamp = new int[Math.Max(_itemCount, _stamp.Length * 2)];
        Array.Fill(_stamp, -1, 0, _itemCount);
        var floor = 0;
        var highest = -1;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (it.Barrier)
            {
                it.Depth = highest + 1;
                highest = it.Depth;
                floor = it.Depth + 1;
                continue;
            }
            var depth = floor;
            CellRange(it, out var x0, out var y0, out var x1, out var y1);
            for (var cy = y0; cy <= y1; cy++)
            {
                for (var cx = x0; cx <= x1; cx++)
                {
                    for (var n = _cellHead[cy * _cellsX + cx]; n >= 0; n = _nodeNext[n])
                    {
                        var j = _nodeItem[n];
                        if (_stamp[j] == i) continue;
                        _stamp[j] = i;
                        ref var o = ref _items[j];
                        if (o.MaxX <= it.MinX || o.MinX >= it.MaxX || o.MaxY <= it.MinY || o.MinY >= it.MaxY) continue;
                        var candidate = o.Depth + (o.Key == it.Key ? 0 : 1);
                        if (candidate > depth) depth = candidate;
                    }
                }
            }
            it.Depth = depth;
            if (depth > highest) highest = depth;
            for (var cy = y0; cy <= y1; cy++)
            {
                for (var cx = x0; cx <= x1; cx++)
                {
                    if (_nodeCount == _nodeNext.Length)
                    {
                        Array.Resize(ref _nodeNext, _nodeNext.Length * 2);
                        Array.Resize(ref _nodeItem, _nodeItem.Length * 2);
                    }
                    var cell = cy * _cellsX + cx;
                    _nodeItem[_nodeCount] = i;
                    _nodeNext[_nodeCount] = _cellHead[cell];
                    _cellHead[cell] = _nodeCount++;
                }
            }
        }
    }

    private void CellRange(in Item it, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor(it.MinX / CellSize), 0, _cellsX - 1);
        y0 = Math.Clamp((int)MathF.Floor(it.MinY / CellSize), 0, _cellsY - 1);
        x1 = Math.Clamp((int)MathF.Floor(it.MaxX / CellSize), 0, _cellsX - 1);
        y1 = Math.Clamp((int)MathF.Floor(it.MaxY / CellSize), 0, _cellsY - 1);
    }

    private void Emit()
    {
        var n = _itemCount;
        if (_sortKeys.Length < n)
        {
            _sortKeys = new ulong[Math.Max(n, _sortKeys.Length * 2)];
            _sorted = new int[_sortKeys.Length];
        }
        for (var i = 0; i < n; i++)
        {
            ref var it = ref _items[i];
            _sortKeys[i] = (ulong)Math.Min(it.Depth, 0xFFFF) << 48 | (ulong)(it.Key & 0xFFFF) << 32 | (uint)i;
            _sorted[i] = i;
        }
        Array.Sort(_sortKeys, _sorted, 0, n);
        var current = -1;
        var vertices = 0;
        for (var s = 0; s < n; s++)
        {
            ref var it = ref _items[_sorted[s]];
            if (current < 0 || _batches[current].Key != it.Key || vertices + it.VertexCount > Mesh.MaxVertices)
            {
                if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
                current = _batchCount++;
                ref var nb = ref _batches[current];
                nb.Key = it.Key;
                nb.SortedStart = s;
                nb.SortedCount = 0;
                vertices = 0;
            }
            _batches[current].SortedCount++;
            vertices += it.VertexCount;
            it.Batch = current;
        }
        // Every screen mesh was brought up to date just now: each batch fits.
        for (var i = 0; i < _batchCount; i++) Fill(ref _batches[i]);
    }

    /// <summary>Copies the batch's items' screen meshes into its buffers; false when they no longer fit one draw.</summary>
    private bool Fill(ref Batch b)
    {
        b.Stale = false;
        var vertexCount = 0;
        var indexCount = 0;
        for (var s = b.SortedStart; s < b.SortedStart + b.SortedCount; s++)
        {
            ref var it = ref _items[_sorted[s]];
            if (it.VertexCount == 0) continue;
            // A mesh changed behind the batcher's back (not patched in): only a full re-batch is safe.
            var cache = it.Graphic.ScreenCache;
            if (cache.MeshVersion != it.Graphic.MeshVersion || cache.Count != it.VertexCount) return false;
            vertexCount += it.VertexCount;
            indexCount += it.Graphic.BuiltMesh.IndexCount;
        }
        if (vertexCount > Mesh.MaxVertices) return false;
        if (b.Vertices is null || b.Vertices.Length < vertexCount) b.Vertices = new MeshVertex[Math.Max(vertexCount, Math.Max(64, (b.Vertices?.Length ?? 0) * 2))];
        if (b.Indices is null || b.Indices.Length < indexCount) b.Indices = new ushort[Math.Max(indexCount, Math.Max(96, (b.Indices?.Length ?? 0) * 2))];
        var outV = 0;
        var outI = 0;
        for (var s = b.SortedStart; s < b.SortedStart + b.SortedCount; s++)
        {
            ref var it = ref _items[_sorted[s]];
            if (it.VertexCount == 0) continue;
            var indices = it.Graphic.BuiltMesh.Indices;
            it.Graphic.ScreenCache.Vertices.AsSpan(0, it.VertexCount).CopyTo(b.Vertices.AsSpan(outV));
            // Indices were checked when the mesh was built; each names one of the item's vertices.
            var baseIndex = (ushort)outV;
            var outIx = b.Indices.AsSpan(outI, indices.Length);
            for (var k = 0; k < indices.Length; k++) outIx[k] = (ushort)(baseIndex + indices[k]);
            outV += it.VertexCount;
            outI += indices.Length;
        }
        b.VertexCount = outV;
        b.IndexCount = outI;
        return true;
    }

    /// <summary>Draws the batches; returns the number of draw calls.</summary>
    public int Submit(IRenderer renderer)
    {
        var hasClip = false;
        var clip = default(RectInt);
        var stencil = StencilState.Off;
        var first = true;
        for (var i = 0; i < _batchCount; i++)
        {
            ref var b = ref _batches[i];
            ref var k = ref _keys[b.Key];
            if (first || k.HasClip != hasClip || (k.HasClip && k.Clip != clip))
            {
                hasClip = k.HasClip;
                clip = k.Clip;
                renderer.SetScissor(hasClip ? clip : null);
            }
            if (first || k.Stencil != stencil)
            {
                stencil = k.Stencil;
                renderer.SetStencil(stencil);
            }
            first = false;
            if (b.IndexCount == 0) continue;
            renderer.DrawMesh(b.Vertices.AsSpan(0, b.VertexCount), b.Indices.AsSpan(0, b.IndexCount), k.Texture, k.Material);
        }
        if (!first)
        {
            if (hasClip) renderer.SetScissor(null);
            if (stencil != StencilState.Off) renderer.SetStencil(StencilState.Off);
        }
        return _batchCount;
    }

    private static RectInt ScreenRect(UIRect rect, in Matrix4x4 toScreen)
    {
        var r = rect.Rect;
        var m = rect.LocalToWorld * toScreen;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var x = (int)MathF.Floor(minX);
        var y = (int)MathF.Floor(minY);
        return new RectInt(x, y, Math.Max(0, (int)MathF.Ceiling(maxX) - x), Math.Max(0, (int)MathF.Ceiling(maxY) - y));
    }

    private static RectInt Intersect(RectInt a, RectInt b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Width, b.X + b.Width);
        var y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void EnsureItems(int n)
    {
        if (_items.Length < n) Array.Resize(ref _items, Math.Max(n, _items.Length * 2));
    }
}
