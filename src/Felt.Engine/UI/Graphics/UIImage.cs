/*
 * Draws a sprite on a rectangle as one quad, a nine-slice, a grid of tiles or a partly filled
 * shape, and reports a preferred size to the layout. Setters store their value and mark the
 * graphic dirty; the base class later calls BuildMesh, which picks a builder by type and sprite
 * state. The builders take their sprite-to-canvas scale from PixelsPerUnit. The radial fill writes
 * its outline into one static array, so meshes must be built one at a time.
 */
using System.Numerics;

namespace Felt.Engine.UI;

public enum ImageKind : byte
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>The sprite (its centre, inside the border) repeated at its native size.</summary>
    Tiled,
    /// <summary>Part of the sprite shown by <see cref="UIImage.FillAmount"/>.</summary>
    Filled,
}

/// <summary>
/// The first two cut a quad along one axis; the radial ones sweep a fan of 90, 180 or 360 degrees
/// around a corner, the middle of an edge or the centre.
/// </summary>
public enum FillMethod : byte
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// A sprite on a rectangle. The sprite's pixels map to canvas units through its own pixels per
/// unit, the canvas's reference pixels per unit and <see cref="PixelsPerUnitMultiplier"/>. Without
/// a sprite it draws a plain rectangle in its colour.
/// </summary>
public class UIImage : UIMaskable, ILayoutSizes
{
    [StoredField("sprite")] private Sprite? _sprite;
    [StoredField("type")] private ImageKind _type;
    [StoredField("fillCenter")] private bool _fillCenter = true;
    [StoredField("fillMethod")] private FillMethod _fillMethod = FillMethod.Radial360;
    [StoredField("fillAmount")] private float _fillAmount = 1f;
    [StoredField("fillClockwise")] private bool _fillClockwise = true;
    /// <summary>
    /// Stored unclamped: the straight fills treat any value but 1 as 0, and the radial ones wrap it
    /// into 0..3.
    /// </summary>
    [StoredField("fillOrigin")] private int _fillOrigin;
    [StoredField("preserveAspect")] private bool _preserveAspect;
    [StoredField("pixelsPerUnitMultiplier")] private float _ppuMultiplier = 1f;
    /// <summary>
    /// Limits the missing-texture warning to one per assigned sprite, however often MainTexture is
    /// read; the Sprite setter resets it.
    /// </summary>
    private bool _missingTextureLogged;
    /// <summary>
    /// Scratch space for the radial outline, shared by all images. A fill uses at most six entries:
    /// the start, up to four corners and the end.
    /// </summary>
    private static readonly Vector2[] Arc = new Vector2[16];

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            _missingTextureLogged = false;
            // The sprite feeds the preferred size as well as the mesh, so the layout has to run
            // again too.
            SetAllDirty();
        }
    }

    public ImageKind Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Clamped before the comparison, so setting 1.5 on a full image changes nothing and queues no
    /// rebuild.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { value = Math.Clamp(value, 0f, 1f); if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); } } }
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: the corner or edge it starts from (0..3).</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    public float PixelsPerUnitMultiplier
    {
        get => _ppuMultiplier;
        set
        {
            // The floor keeps a zero or negative value set here out of PixelsPerUnit, by which
            // sizes are divided.
            value = MathF.Max(0.01f, value);
            if (_ppuMultiplier == value) return;
            _ppuMultiplier = value;
            SetAllDirty();
        }
    }

    /// <summary>Sprite pixels per canvas unit: the sprite's own over the canvas's reference, times the multiplier.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both sides fall back to 100 when the sprite or the canvas gives no positive value. A
            // sprite at 200 on a canvas at 100 with multiplier 1 gives 2, so 64 sprite pixels span
            // 32 units.
            var spritePpu = IsAlive(_sprite) && _sprite!.PixelsPerUnit > 0 ? _sprite.PixelsPerUnit : 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / (reference > 0 ? reference : 100f) * _ppuMultiplier;
        }
    }

    public bool HasBorder => IsAlive(_sprite) && _sprite!.Border != Vector4.Zero;

    public override Texture? MainTexture
    {
        get
        {
            if (!IsAlive(_sprite)) return null;
            var t = _sprite!.Texture;
            // A missing sprite has already returned null without a warning; this reports a live
            // sprite whose texture is absent.
            if (t is null && !_missingTextureLogged)
            {
                _missingTextureLogged = true;
                EngineLog.Warning("image '" + Name + "': sprite '" + _sprite.Name + "' has no texture (atlas '" + _sprite.AtlasName + "' not provided); drawn plain", this);
            }
            return t;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (!IsAlive(_sprite)) return;
        var size = _sprite!.Size / PixelsPerUnit;
        // Bringing the anchors to one point drops any stretching with the parent, so the size set
        // next stands on its own.
        Rect.AnchorMax = Rect.AnchorMin;
        Rect.SizeDelta = size;
    }

    protected override void BuildMesh(MeshBuilder mesh) => BuildStandardMesh(mesh);

    /// <summary>The engine's mesh for the current type; subclasses fall back to it.</summary>
    protected void BuildStandardMesh(MeshBuilder mesh)
    {
        // Without a live sprite the type and fill settings are ignored. The builders below rely on
        // this check and use the sprite without testing it again.
        if (!IsAlive(_sprite))
        {
            base.BuildMesh(mesh);
            return;
        }
        switch (_type)
        {
            // A sliced sprite without a border fails this guard and lands in the default case,
            // drawn as one stretched quad.
            case ImageKind.Sliced when HasBorder:
                BuildSliced(mesh, _fillCenter);
                break;
            case ImageKind.Tiled:
                BuildTiled(mesh);
                break;
            case ImageKind.Filled:
                BuildFilled(mesh);
                break;
            default:
                BuildSimple(mesh);
                break;
        }
    }

    /// <summary>
    /// X and Y are the lower left UV corner, Z and W the upper right. Without a texture the full
    /// 0..1 range stands in.
    /// </summary>
    private Vector4 Uv => _sprite!.Texture is null ? new Vector4(0, 0, 1, 1) : _sprite.OuterUv;

    private Vector4 InnerUv => _sprite!.Texture is null ? new Vector4(0, 0, 1, 1) : _sprite.InnerUv;

    /// <summary>
    /// Rectangle for simple and filled images. To keep the sprite's ratio it shrinks one axis and
    /// lets the pivot share out the spare room: a 100 by 50 sprite in a 100 by 100 rectangle gets
    /// height 50, and a pivot Y of 0.5 moves it up by 25.
    /// </summary>
    private RectF DrawRect()
    {
        var r = GetPixelAdjustedRect();
        // Zero heights leave early because both ratios divide by height.
        if (!_preserveAspect || !IsAlive(_sprite) || _sprite!.Rect.Height <= 0 || r.Height <= 0) return r;
        var spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height;
        var rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new RectF(r.X, r.Y + (r.Height - h) * Rect.Pivot.Y, r.Width, h);
        }
        var w = r.Height * spriteRatio;
        return new RectF(r.X + (r.Width - w) * Rect.Pivot.X, r.Y, w, r.Height);
    }

    private void BuildSimple(MeshBuilder mesh)
    {
        var r = DrawRect();
        var uv = Uv;
        mesh.AddRect(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), Color);
    }

    /// <summary>Borders in canvas units, scaled down when the rectangle is smaller than both borders together.</summary>
    private Vector4 AdjustedBorders(RectF r)
    {
        // X, Y, Z and W are the left, bottom, right and top borders. Opposite ones shrink by the
        // same factor: 30 and 10 in a width of 20 become 15 and 5, so the slices meet without
        // crossing.
        var b = _sprite!.Border / PixelsPerUnit;
        var w = b.X + b.Z;
        if (w > r.Width && w > 0) { var k = r.Width / w; b.X *= k; b.Z *= k; }
        var h = b.Y + b.W;
        if (h > r.Height && h > 0) { var k = r.Height / h; b.Y *= k; b.W *= k; }
        return b;
    }

    /// <summary>
    /// Cuts the rectangle into a 3 by 3 grid. Each axis has four lines, and the position and UV of
    /// a line share an index. BuildTiled passes fillCenter false to get the frame alone.
    /// </summary>
    private void BuildSliced(MeshBuilder mesh, bool fillCenter)
    {
        var r = GetPixelAdjustedRect();
        var b = AdjustedBorders(r);
        var outer = Uv;
        var inner = InnerUv;
        Span<float> xs = [r.X, r.X + b.X, r.XMax - b.Z, r.XMax];
        Span<float> ys = [r.Y, r.Y + b.Y, r.YMax - b.W, r.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        Color32 c = Color;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                // A border of 0, or borders that use up the whole rectangle, leave cells without
                // area; they are skipped.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mesh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
        }
    }

    /// <summary>
    /// Draws the border as a frame, then repeats the sprite's middle over the area inside it,
    /// cutting the last column and row at the edge.
    /// </summary>
    private void BuildTiled(MeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        var ppu = PixelsPerUnit;
        var b = HasBorder ? AdjustedBorders(r) : Vector4.Zero;
        var inner = InnerUv;
        var tile = new Vector2((_sprite!.Rect.Width - _sprite.Border.X - _sprite.Border.Z) / ppu, (_sprite.Rect.Height - _sprite.Border.Y - _sprite.Border.W) / ppu);
        if (HasBorder) BuildSliced(mesh, fillCenter: false);
        // With a border, turning the centre off leaves just the frame; without one, FillCenter has
        // no effect here.
        if (HasBorder && !_fillCenter) return;
        var x0 = r.X + b.X;
        var x1 = r.XMax - b.Z;
        var y0 = r.Y + b.Y;
        var y1 = r.YMax - b.W;
        // Borders as large as the sprite leave no tile to repeat, and the counts below divide by
        // the tile size.
        if (tile.X <= 0 || tile.Y <= 0 || x1 <= x0 || y1 <= y0) return;
        // Keep within the vertex limit: grow the tiles until the count fits.
        var nx = (long)MathF.Ceiling((x1 - x0) / tile.X);
        // The counts are long because tiny tiles could push their product past the int range.
        var ny = (long)MathF.Ceiling((y1 - y0) / tile.Y);
        // A tile takes four vertices, and those of the frame, already in the mesh, count against
        // the limit.
        var room = (Mesh.MaxVertices - mesh.VertexCount) / 4;
        if (nx * ny > room)
        {
            // Both sides grow by the square root of the excess, so the count drops by about the
            // excess itself: 40000 tiles with room for 10000 give 2 * 1.01. The extra percent is
            // slack for the rounding up.
            var grow = MathF.Sqrt(nx * ny / (float)Math.Max(1, room)) * 1.01f;
            tile *= grow;
            nx = (long)MathF.Ceiling((x1 - x0) / tile.X);
            ny = (long)MathF.Ceiling((y1 - y0) / tile.Y);
        }
        Color32 c = Color;
        for (var j = 0; j < ny; j++)
        {
            var ya = y0 + j * tile.Y;
            var yb = MathF.Min(ya + tile.Y, y1);
            // A cut tile shows a matching part of the picture instead of squeezing it: 6 units
            // left of a 10 unit tile end at 60 percent of the inner UV range.
            var vb = inner.Y + (inner.W - inner.Y) * (yb - ya) / tile.Y;
            for (var i = 0; i < nx; i++)
            {
                var xa = x0 + i * tile.X;
                var xb = MathF.Min(xa + tile.X, x1);
                var ub = inner.X + (inner.Z - inner.X) * (xb - xa) / tile.X;
                mesh.AddRect(new Vector2(xa, ya), new Vector2(xb, yb), new Vector2(inner.X, inner.Y), new Vector2(ub, vb), c);
            }
        }
    }

    /// <summary>
    /// Straight fills cut the quad and its UVs by the same fraction, so the sprite is uncovered and
    /// not squeezed. Radial fills join a centre to points on the rectangle's edge: the start, the
    /// corners passed and the end.
    /// </summary>
    private void BuildFilled(MeshBuilder mesh)
    {
        if (_fillAmount <= 0f) return;
        var r = DrawRect();
        var uv = Uv;
        Color32 c = Color;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * _fillAmount;
                var du = (uv.Z - uv.X) * _fillAmount;
                // Origin 1 holds the right edge still: 0.25 of a rectangle 100 wide covers its
                // last 25 units, with the last quarter of the UVs.
                if (_fillOrigin == 1) mesh.AddRect(new Vector2(r.XMax - w, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(uv.Z - du, uv.Y), new Vector2(uv.Z, uv.W), c);
                else mesh.AddRect(new Vector2(r.X, r.Y), new Vector2(r.X + w, r.YMax), new Vector2(uv.X, uv.Y), new Vector2(uv.X + du, uv.W), c);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * _fillAmount;
                var dv = (uv.W - uv.Y) * _fillAmount;
                if (_fillOrigin == 1) mesh.AddRect(new Vector2(r.X, r.YMax - h), new Vector2(r.XMax, r.YMax), new Vector2(uv.X, uv.W - dv), new Vector2(uv.Z, uv.W), c);
                else mesh.AddRect(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y + h), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y + dv), c);
                return;
            }
        }
        // Radial: a fan from the centre (or the origin corner or edge) over the swept part of the rectangle.
        Vector2 centre;
        float start, sweep;
        // The remainder of a negative number is negative in C#, so 4 is added and the remainder
        // taken again: -1 becomes 3.
        var o = ((_fillOrigin % 4) + 4) % 4;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                centre = o switch { 0 => new Vector2(r.X, r.Y), 1 => new Vector2(r.X, r.YMax), 2 => new Vector2(r.XMax, r.YMax), _ => new Vector2(r.XMax, r.Y) };
                // Clockwise from origin 0, the lower left corner, the sweep runs from 90 degrees,
                // up the left edge, to 0, along the bottom one. Each next origin starts 90 degrees
                // lower.
                start = o * -90f + 90f;
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new Vector2(r.X + r.Width / 2, r.Y), 1 => new Vector2(r.X, r.Y + r.Height / 2), 2 => new Vector2(r.X + r.Width / 2, r.YMax), _ => new Vector2(r.XMax, r.Y + r.Height / 2) };
                start = o * -90f + 180f;
                sweep = 180f;
                break;
            default:
                centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                // Origins 0 to 3 start towards the bottom, left, top and right.
                start = o switch { 0 => 270f, 1 => 180f, 2 => 90f, _ => 0f };
                sweep = 360f;
                break;
        }
        // Angles grow counter-clockwise, so a clockwise fill has a negative amount: half of a 360
        // sweep is -180.
        var amount = sweep * _fillAmount * (_fillClockwise ? -1f : 1f);
        var n = 0;
        Arc[n++] = RayToRect(r, centre, start);
        // Corners passed on the way, in sweep order: the fan's edges must follow the rectangle.
        Span<float> passed = stackalloc float[4];
        var count = 0;
        for (var k = 0; k < 4; k++)
        {
            var corner = k switch { 0 => new Vector2(r.X, r.Y), 1 => new Vector2(r.X, r.YMax), 2 => new Vector2(r.XMax, r.YMax), _ => new Vector2(r.XMax, r.Y) };
            var d = corner - centre;
            // In a 90 degree fill the centre is itself a corner, and has no direction from itself.
            if (d.LengthSquared() < 1e-8f) continue;
            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees travelled from the start to this corner in the sweep's direction. In a
            // square, clockwise from 270, the upper right corner at 45 lies 270 - 45 = 225 degrees
            // on.
            var rel = (amount >= 0 ? angle - start : start - angle) % 360f;
            if (rel < 0) rel += 360f;
            // Corners at either end of the sweep are left out, as the start and end points already
            // lie there and would form empty triangles.
            if (rel > 1e-3f && rel < MathF.Abs(amount) - 1e-3f) passed[count++] = rel;
        }
        // The loop visits corners in a fixed order, but the sweep may start anywhere; unsorted,
        // the fan would fold over itself.
        passed[..count].Sort();
        for (var k = 0; k < count; k++) Arc[n++] = RayToRect(r, centre, start + passed[k] * MathF.Sign(amount));
        Arc[n++] = RayToRect(r, centre, start + amount);
        var centreIndex = mesh.VertexCount;
        mesh.AddVertex(new Vector3(centre, 0), c, UvAt(r, uv, centre));
        for (var k = 0; k < n; k++) mesh.AddVertex(new Vector3(Arc[k], 0), c, UvAt(r, uv, Arc[k]));
        // Each neighbouring pair of outline points makes a triangle with the centre: a full 360
        // fill of a square from origin 0 has six points and five triangles.
        for (var k = 0; k < n - 1; k++) mesh.AddTriangle(centreIndex, centreIndex + 1 + k, centreIndex + 2 + k);
    }

    /// <summary>
    /// Gives the UV at the same relative place as the point; a side without length yields the lower
    /// UV instead of dividing by zero.
    /// </summary>
    private static Vector2 UvAt(RectF r, Vector4 uv, Vector2 p) =>
        new(uv.X + (uv.Z - uv.X) * (r.Width > 0 ? (p.X - r.X) / r.Width : 0), uv.Y + (uv.W - uv.Y) * (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0));

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="degrees"/> (0: right, counter-clockwise) leaves the rectangle.</summary>
    private static Vector2 RayToRect(RectF r, Vector2 c, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The nearest side the ray heads for wins. A direction component close to zero is skipped,
        // as dividing by it would give a huge or undefined distance.
        var t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        // When no side is ahead of the ray, the result is the starting point itself.
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }

    /// <summary>
    /// Nothing to prepare: the size properties below work out their values when read.
    /// </summary>
    public virtual void CalculateLayoutHorizontal() { }
    public virtual void CalculateLayoutVertical() { }
    public virtual float MinWidth => 0;
    /// <summary>
    /// Sliced and tiled images ask just for room for their borders; the other types ask for the
    /// whole sprite. Borders of 10 and 14 at 2 pixels per unit give 12.
    /// </summary>
    public virtual float PreferredWidth => IsAlive(_sprite) ? (_type is ImageKind.Sliced or ImageKind.Tiled ? (_sprite!.Border.X + _sprite.Border.Z) / PixelsPerUnit : _sprite!.Rect.Width / PixelsPerUnit) : 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => IsAlive(_sprite) ? (_type is ImageKind.Sliced or ImageKind.Tiled ? (_sprite!.Border.Y + _sprite.Border.W) / PixelsPerUnit : _sprite!.Rect.Height / PixelsPerUnit) : 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
