using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// Turns a root canvas's tree into few draw calls. It walks the tree in hierarchy order, moves
/// every mesh to screen pixels (with group alpha and tint applied), culls what lies outside the
/// screen or its clip, and gives each graphic a depth: one more than the highest overlapping
/// earlier graphic of another batch key, the same as an overlapping one of its own key. Draws
/// sorted by (depth, key, order) look the same as hierarchy order but share draw calls. Stencil
/// writes (masks) are barriers that keep their place. The result is kept until something changes.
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
        public int VertexStart, VertexCount;
        public bool Barrier;
        public float MinX, MinY, MaxX, MaxY;
    }

    private struct Batch
    {
        public int Key;
        public int VertexStart, VertexCount, IndexStart, IndexCount;
    }

    private Item[] _items = new Item[64];
    private int _itemCount;
    private BatchKey[] _keys = new BatchKey[8];
    private int _keyCount;
    private MeshVertex[] _screen = new MeshVertex[256];
    private int _screenCount;
    private MeshVertex[] _outVertices = new MeshVertex[256];
    private ushort[] _outIndices = new ushort[384];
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

    public bool Dirty = true;
    public int Builds;

    public void Build(UICanvas canvas, int width, int height)
    {
        Dirty = false;
        Builds++;
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _itemCount = _keyCount = _screenCount = _batchCount = _nodeCount = 0;
        _order = 0;
        _cellsX = (_width + CellSize - 1) / CellSize;
        _cellsY = (_height + CellSize - 1) / CellSize;
        var cells = _cellsX * _cellsY;
        if (_cellHead.Length < cells) _cellHead = new int[cells];
        Array.Fill(_cellHead, -1, 0, cells);
        var toScreen = ScreenMatrix(canvas, _width, _height);
        Walk(canvas.Owner, 1f, false, default, toScreen);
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

    private void Walk(SceneObject o, float alpha, bool hasClip, RectInt clip, in Matrix4x4 toScreen)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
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
        if (mesh.VertexCount == 0 || mesh.IndexCount == 0) return -1;
        var material = g.MaterialForRendering;
        var stencil = StencilMaterials.StateOf(material);
        var tint = g.Tint;
        var a = alpha * tint.A;
        var writes = stencil.Writes;
        if (a <= 0f && !writes) return -1;
        var m = g.Transform.LocalToWorld * toScreen;
        var src = mesh.Vertices;
        EnsureScreen(_screenCount + src.Length);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var tr = (int)(tint.R * 255f + 0.5f);
        var tg = (int)(tint.G * 255f + 0.5f);
        var tb = (int)(tint.B * 255f + 0.5f);
        var ta = (int)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f);
        var start = _screenCount;
        var cache = g.ScreenCache;
        var tintKey = tr | tg << 8 | tb << 16 | ta << 24;
        if (cache.MeshVersion != g.MeshVersion || cache.Count != src.Length || cache.Tint != tintKey || !cache.Matrix.Equals(m))
        {
            if (cache.Vertices.Length < src.Length) cache.Vertices = new MeshVertex[src.Length];
            var dst = cache.Vertices.AsSpan(0, src.Length);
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
        else
        {
            minX = cache.MinX;
            minY = cache.MinY;
            maxX = cache.MaxX;
            maxY = cache.MaxY;
        }
        cache.Vertices.AsSpan(0, src.Length).CopyTo(_screen.AsSpan(start));
        _screenCount += src.Length;
        if (!writes)
        {
            var culled = maxX < 0 || maxY < 0 || minX > _width || minY > _height ||
                         (hasClip && (maxX < clip.X || maxY < clip.Y || minX > clip.X + clip.Width || minY > clip.Y + clip.Height));
            if (culled)
            {
                _screenCount = start;
                return -1;
            }
        }
        var key = KeyFor(g.MainTexture, material, hasClip, clip, stencil);
        EnsureItems(_itemCount + 1);
        _items[_itemCount] = new Item
        {
            Graphic = g, Key = key, VertexStart = start, VertexCount = src.Length, Barrier = writes,
            MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY,
        };
        return _itemCount++;
    }

    private void AddClear(int maskItem, Material clear, bool hasClip, RectInt clip)
    {
        var w = _items[maskItem];
        var key = KeyFor(w.Graphic.MainTexture, clear, hasClip, clip, StencilMaterials.StateOf(clear));
        EnsureItems(_itemCount + 1);
        w.Key = key;
        w.Barrier = true;
        _items[_itemCount++] = w;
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
        var outV = 0;
        var outI = 0;
        var current = -1;
        for (var s = 0; s < n; s++)
        {
            ref var it = ref _items[_sorted[s]];
            var indices = it.Graphic.BuiltMesh.Indices;
            if (current < 0 || _batches[current].Key != it.Key || _batches[current].VertexCount + it.VertexCount > Mesh.MaxVertices)
            {
                if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
                current = _batchCount++;
                _batches[current] = new Batch { Key = it.Key, VertexStart = outV, IndexStart = outI };
            }
            ref var b = ref _batches[current];
            if (_outVertices.Length < outV + it.VertexCount) Array.Resize(ref _outVertices, Math.Max(outV + it.VertexCount, _outVertices.Length * 2));
            if (_outIndices.Length < outI + indices.Length) Array.Resize(ref _outIndices, Math.Max(outI + indices.Length, _outIndices.Length * 2));
            _screen.AsSpan(it.VertexStart, it.VertexCount).CopyTo(_outVertices.AsSpan(outV));
            // Indices were checked when the mesh was built; each names one of the item's vertices.
            var baseIndex = (ushort)b.VertexCount;
            var outIx = _outIndices.AsSpan(outI, indices.Length);
            for (var k = 0; k < indices.Length; k++) outIx[k] = (ushort)(baseIndex + indices[k]);
            b.VertexCount += it.VertexCount;
            b.IndexCount += indices.Length;
            outV += it.VertexCount;
            outI += indices.Length;
        }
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
            renderer.DrawMesh(_outVertices.AsSpan(b.VertexStart, b.VertexCount), _outIndices.AsSpan(b.IndexStart, b.IndexCount), k.Texture, k.Material);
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

    private void EnsureScreen(int n)
    {
        if (_screen.Length < n) Array.Resize(ref _screen, Math.Max(n, _screen.Length * 2));
    }

    private void EnsureItems(int n)
    {
        if (_items.Length < n) Array.Resize(ref _items, Math.Max(n, _items.Length * 2));
    }
}
