using System.Numerics;

namespace Felt.Engine.UI;

public enum GradientMode : byte
{
    /// <summary>From one colour to the other along <see cref="UIGradient.Angle"/>.</summary>
    Linear,
    /// <summary>From the centre colour to the edge colour, on the ellipse that fills the rectangle.</summary>
    Radial,
}

/// <summary>
/// A rectangle filled with a gradient from <see cref="From"/> to <see cref="To"/>, each times the
/// graphic's colour: linear at an angle (0 runs left to right, 90 bottom to top), built as
/// <see cref="Steps"/> bands so the blend stays smooth under any angle; or radial, built as rings of
/// a fan, centre colour inside, edge colour at and beyond the ellipse's rim (the corners).
/// </summary>
public sealed class UIGradient : UIMaskable
{
    private const int MaxSteps = 64;
    private const int Segments = 48;

    [StoredField("mode")] private GradientMode _mode;
    [StoredField("from")] private Color _from = Color.White;
    [StoredField("to")] private Color _to = Color.Black;
    [StoredField("angle")] private float _angle = 90f;
    [StoredField("steps")] private int _steps = 8;

    public GradientMode Mode { get => _mode; set { if (_mode != value) { _mode = value; SetVerticesDirty(); } } }
    public Color From { get => _from; set { if (_from != value) { _from = value; SetVerticesDirty(); } } }
    public Color To { get => _to; set { if (_to != value) { _to = value; SetVerticesDirty(); } } }
    public float Angle { get => _angle; set { if (_angle != value) { _angle = value; SetVerticesDirty(); } } }
    /// <summary>Bands of a linear gradient, or rings of a radial one (1 to 64).</summary>
    public int Steps { get => _steps; set { value = Math.Clamp(value, 1, MaxSteps); if (_steps != value) { _steps = value; SetVerticesDirty(); } } }

    /// <summary>Sets both colours from 0xRRGGBB values (for scripts).</summary>
    public void SetColors(int fromRgb, int toRgb)
    {
        From = FromRgb(fromRgb);
        To = FromRgb(toRgb);
    }

    private static Color FromRgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    private Color32 Blend(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var c = Color;
        return new Color(
            (_from.R + (_to.R - _from.R) * t) * c.R, (_from.G + (_to.G - _from.G) * t) * c.G,
            (_from.B + (_to.B - _from.B) * t) * c.B, (_from.A + (_to.A - _from.A) * t) * c.A);
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        if (r.Width <= 0 || r.Height <= 0) return;
        if (_mode == GradientMode.Radial) BuildRadial(mesh, r);
        else BuildLinear(mesh, r);
    }

    // The rectangle is cut into bands across the gradient's direction; each band edge is a line of
    // equal colour, so the blend is exact at the band edges and linear between them.
    private void BuildLinear(MeshBuilder mesh, RectF r)
    {
        var a = _angle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // Half the rectangle's extent along the direction: t runs 0..1 from one corner to the opposite.
        var half = MathF.Abs(dir.X) * r.Width * 0.5f + MathF.Abs(dir.Y) * r.Height * 0.5f;
        if (half <= 0) return;
        Span<Vector2> corners = [new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y)];
        Span<Vector2> poly = stackalloc Vector2[8];
        Span<Vector2> next = stackalloc Vector2[8];
        for (var s = 0; s < _steps; s++)
        {
            var t0 = (float)s / _steps;
            var t1 = (float)(s + 1) / _steps;
            // Clip the rectangle to the band t0 <= t <= t1.
            var n = corners.Length;
            corners.CopyTo(poly);
            n = Clip(poly, n, next, dir, centre, half, t0, keepAbove: true);
            next[..n].CopyTo(poly);
            n = Clip(poly, n, next, dir, centre, half, t1, keepAbove: false);
            if (n < 3) continue;
            var first = mesh.VertexCount;
            for (var i = 0; i < n; i++)
            {
                var p = next[i];
                mesh.AddVertex(new Vector3(p.X, p.Y, 0), Blend(T(p, dir, centre, half)), new Vector2((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height));
            }
            for (var i = 1; i < n - 1; i++) mesh.AddTriangle(first, first + i, first + i + 1);
        }
    }

    private static float T(Vector2 p, Vector2 dir, Vector2 centre, float half) => (Vector2.Dot(p - centre, dir) / half + 1f) * 0.5f;

    /// <summary>One step of polygon clipping against the line of equal t.</summary>
    private static int Clip(ReadOnlySpan<Vector2> poly, int n, Span<Vector2> output, Vector2 dir, Vector2 centre, float half, float t, bool keepAbove)
    {
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % n];
            var tp = T(p, dir, centre, half) - t;
            var tq = T(q, dir, centre, half) - t;
            if (!keepAbove) { tp = -tp; tq = -tq; }
            var pIn = tp >= 0;
            var qIn = tq >= 0;
            if (pIn && count < output.Length) output[count++] = p;
            if (pIn != qIn && count < output.Length) output[count++] = p + (q - p) * (tp / (tp - tq));
        }
        return count;
    }

    private void BuildRadial(MeshBuilder mesh, RectF r)
    {
        var cx = r.X + r.Width * 0.5f;
        var cy = r.Y + r.Height * 0.5f;
        var rx = r.Width * 0.5f;
        var ry = r.Height * 0.5f;
        // The last ring, beyond the rim, reaches the corners (1.42 of the half-size) in the edge colour.
        const float reach = 1.42f;
        var rings = _steps + 1;
        mesh.AddVertex(new Vector3(cx, cy, 0), Blend(0f), new Vector2(0.5f, 0.5f));
        for (var ring = 1; ring <= rings; ring++)
        {
            var k = ring <= _steps ? (float)ring / _steps : reach;
            for (var s = 0; s < Segments; s++)
            {
                var a = s * MathF.Tau / Segments;
                var x = cx + MathF.Cos(a) * rx * k;
                var y = cy + MathF.Sin(a) * ry * k;
                x = Math.Clamp(x, r.X, r.XMax);
                y = Math.Clamp(y, r.Y, r.YMax);
                mesh.AddVertex(new Vector3(x, y, 0), Blend(k), new Vector2((x - r.X) / r.Width, (y - r.Y) / r.Height));
            }
        }
        for (var s = 0; s < Segments; s++) mesh.AddTriangle(0, 1 + s, 1 + (s + 1) % Segments);
        for (var ring = 1; ring < rings; ring++)
        {
            var inner = 1 + (ring - 1) * Segments;
            var outer = 1 + ring * Segments;
            for (var s = 0; s < Segments; s++)
            {
                var s1 = (s + 1) % Segments;
                mesh.AddTriangle(inner + s, outer + s, outer + s1);
                mesh.AddTriangle(inner + s, outer + s1, inner + s1);
            }
        }
    }
}
