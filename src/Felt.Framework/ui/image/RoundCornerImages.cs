using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// The mesh of a rectangle with rounded corners: twelve vertices (the four corner centres, then the
/// ends of the straight edges) and a fan of <c>segment</c> vertices per corner; with no segments the
/// corners are bevelled. Radii larger than half the shorter side are cut to it and written back.
/// </summary>
internal static class RoundCorners
{
    /// <summary>Corners of more segments than this do not look rounder, only cost vertices.</summary>
    public const int MaxSegment = 256;

    public interface ISettings
    {
        int Segment { get; }
        ref float TopLeft { get; }
        ref float TopRight { get; }
        ref float BottomLeft { get; }
        ref float BottomRight { get; }
    }

    /// <summary>Builds into <paramref name="mesh"/>; <paramref name="uv"/> maps a position normalised to the rectangle (0..1) to texture coordinates.</summary>
    public static void Build<TSettings, TUv>(MeshBuilder mesh, TSettings settings, RectF rect, Vector2 pivot, Color32 color, TUv uv)
        where TSettings : ISettings where TUv : struct, IUvMap
    {
        mesh.Clear();
        float w = rect.Width, h = rect.Height;
        var segment = Math.Min(settings.Segment, MaxSegment);
        if (w == 0 || h == 0 || segment < 0) return;
        var limit = MathF.Min(w, h) / 2f;
        ref var tlRef = ref settings.TopLeft;
        ref var trRef = ref settings.TopRight;
        ref var blRef = ref settings.BottomLeft;
        ref var brRef = ref settings.BottomRight;
        tlRef = MathF.Min(tlRef, limit);
        trRef = MathF.Min(trRef, limit);
        blRef = MathF.Min(blRef, limit);
        brRef = MathF.Min(brRef, limit);
        float tl = tlRef, tr = trRef, bl = blRef, br = brRef;
        var shift = new Vector2(-w * pivot.X, -h * pivot.Y);

        void Add(MeshBuilder m, Vector2 p, in TUv map)
        {
            var q = p + shift;
            m.AddVertex(new Vector3(q.X, q.Y, 0), color, map.Map(new Vector2(p.X / w, p.Y / h)));
        }

        Span<Vector2> v =
        [
            new(tl, h - tl), new(w - tr, h - tr), new(w - br, br), new(bl, bl),
            new(0, h - tl), new(tl, h), new(w - tr, h), new(w, h - tr), new(w, br), new(w - br, 0), new(bl, 0), new(0, bl),
        ];
        for (var i = 0; i < v.Length; i++) Add(mesh, v[i], uv);
        ReadOnlySpan<int> tris = [0, 1, 2, 0, 2, 3, 0, 5, 6, 0, 6, 1, 2, 1, 7, 2, 7, 8, 2, 9, 10, 2, 10, 3, 0, 3, 11, 0, 11, 4];
        for (var i = 0; i < tris.Length; i += 3) mesh.AddTriangle(tris[i], tris[i + 1], tris[i + 2]);

        if (segment == 0)
        {
            mesh.AddTriangle(4, 5, 0);
            mesh.AddTriangle(6, 7, 1);
            mesh.AddTriangle(8, 9, 2);
            mesh.AddTriangle(10, 11, 3);
            return;
        }
        var step = 90f / (segment + 1) * MathF.PI / 180f;
        for (var c = 0; c < 4; c++)
        {
            var e = 4 + 2 * c;
            var f = 12 + segment * c;
            var centre = v[c];
            var d = v[e] - centre;
            // Clockwise about the corner's centre, from the start vertex toward the next edge. The
            // fan's vertices go in before its triangles, which name the vertex after each.
            for (var j = 1; j <= segment; j++)
            {
                var (sin, cos) = MathF.SinCos(step * j);
                Add(mesh, centre + new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos), uv);
            }
            for (var j = 1; j <= segment; j++) mesh.AddTriangle(f + j - 1, j < segment ? f + j : e + 1, c);
            mesh.AddTriangle(e, f, c);
        }
    }

    public interface IUvMap
    {
        Vector2 Map(Vector2 normalised);
    }

    /// <summary>The whole texture over the rectangle.</summary>
    public readonly struct WholeTexture : IUvMap
    {
        public Vector2 Map(Vector2 n) => n;
    }

    /// <summary>The sprite's area of its texture over the rectangle; (0, 0) without a sprite.</summary>
    public readonly struct SpriteArea(Sprite? sprite) : IUvMap
    {
        public Vector2 Map(Vector2 n)
        {
            var tex = sprite?.Texture;
            if (sprite is null || tex is null || tex.Width == 0 || tex.Height == 0) return Vector2.Zero;
            var r = sprite.Rect;
            return new Vector2((n.X * r.Width + r.X) / tex.Width, (n.Y * r.Height + r.Y) / tex.Height);
        }
    }
}

/// <summary>A sprite image with rounded corners (its image type and fill settings play no part).</summary>
public class RoundCornerImage : UIImage, RoundCorners.ISettings
{
    [StoredField("segment")] public int segment = 9;
    [StoredField("topLeftRadius")] public float topLeftRadius = 10;
    [StoredField("topRightRadius")] public float topRightRadius = 10;
    [StoredField("bottomLeftRadius")] public float bottomLeftRadius = 10;
    [StoredField("bottomRightRadius")] public float bottomRightRadius = 10;

    public RoundCornerImage() => LegacyMeshPath = false;

    int RoundCorners.ISettings.Segment => segment;
    ref float RoundCorners.ISettings.TopLeft => ref topLeftRadius;
    ref float RoundCorners.ISettings.TopRight => ref topRightRadius;
    ref float RoundCorners.ISettings.BottomLeft => ref bottomLeftRadius;
    ref float RoundCorners.ISettings.BottomRight => ref bottomRightRadius;

    /// <summary>Sets every radius at once (for scripts) and rebuilds.</summary>
    public void SetRadius(float radius)
    {
        topLeftRadius = topRightRadius = bottomLeftRadius = bottomRightRadius = radius;
        SetVerticesDirty();
    }

    protected override void BuildMesh(MeshBuilder mesh) =>
        RoundCorners.Build(mesh, this, Rect.Rect, Rect.Pivot, Color, new RoundCorners.SpriteArea(IsAlive(Sprite) ? Sprite : null));
}

/// <summary>A texture (the whole of it) with rounded corners.</summary>
public class RoundCornerRawImage : UITexture, RoundCorners.ISettings
{
    [StoredField("segment")] public int segment = 9;
    [StoredField("topLeftRadius")] public float topLeftRadius = 10;
    [StoredField("topRightRadius")] public float topRightRadius = 10;
    [StoredField("bottomLeftRadius")] public float bottomLeftRadius = 10;
    [StoredField("bottomRightRadius")] public float bottomRightRadius = 10;

    public RoundCornerRawImage() => LegacyMeshPath = false;

    int RoundCorners.ISettings.Segment => segment;
    ref float RoundCorners.ISettings.TopLeft => ref topLeftRadius;
    ref float RoundCorners.ISettings.TopRight => ref topRightRadius;
    ref float RoundCorners.ISettings.BottomLeft => ref bottomLeftRadius;
    ref float RoundCorners.ISettings.BottomRight => ref bottomRightRadius;

    public void SetRadius(float radius)
    {
        topLeftRadius = topRightRadius = bottomLeftRadius = bottomRightRadius = radius;
        SetVerticesDirty();
    }

    protected override void BuildMesh(MeshBuilder mesh) =>
        RoundCorners.Build(mesh, this, Rect.Rect, Rect.Pivot, Color, default(RoundCorners.WholeTexture));
}

/// <summary>A regular polygon inscribed in the ellipse that fills the rectangle, cut from the texture.</summary>
public class PolygonRawImage : UITexture
{
    /// <summary>More edges than this look no rounder; larger counts are drawn with this many.</summary>
    public const int MaxEdges = 1024;

    [StoredField("edges")] public int edges = 6;
    [StoredField("rotationOffset")] public float rotationOffset;

    private int _loggedEdges = -1;

    public PolygonRawImage() => LegacyMeshPath = false;

    protected override void BuildMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var r = Rect.Rect;
        float w = r.Width, h = r.Height;
        var n = edges;
        if (n < 3 || n > MaxEdges)
        {
            if (_loggedEdges != n)
            {
                _loggedEdges = n;
                // A bad setting is reported whatever the log switch says.
                EngineLog.Warning(n < 3
                    ? "PolygonRawImage '" + Owner.Name + "': " + n + " edges make no polygon; nothing is drawn"
                    : "PolygonRawImage '" + Owner.Name + "': " + n + " edges is more than " + MaxEdges + "; " + MaxEdges + " are drawn", this);
            }
            if (n < 3) return;
            n = MaxEdges;
        }
        if (w == 0 || h == 0) return;
        var pivot = Rect.Pivot;
        var offset = new Vector2(w * (pivot.X - 0.5f), h * (pivot.Y - 0.5f));
        Color32 color = Color;
        for (var i = 0; i < n; i++)
        {
            var deg = 360f / n * i + (n % 2 == 1 ? 90f : 0f) + rotationOffset;
            var (sin, cos) = MathF.SinCos(deg * MathF.PI / 180f);
            var p = new Vector2(w / 2 * cos, h / 2 * sin) - offset;
            mesh.AddVertex(new Vector3(p.X, p.Y, 0), color, new Vector2(pivot.X + p.X / w, pivot.Y + p.Y / h));
        }
        for (var k = 1; k <= n - 2; k++) mesh.AddTriangle(0, k, k + 1);
    }
}

public enum FlipDirection
{
    X = 0,
    Y = 1,
    XY = 2,
}

/// <summary>Mirrors its graphic about the centre of its rectangle.</summary>
public class GraphicFlipEffect : MeshEffect
{
    [StoredField("direction")] public FlipDirection direction;

    protected override void Modify(MeshBuilder mesh)
    {
        if (Graphic is not { } g) return;
        var r = g.Rect;
        var size = r.Size;
        var pivot = r.Pivot;
        var fx = direction is FlipDirection.X or FlipDirection.XY;
        var fy = direction is FlipDirection.Y or FlipDirection.XY;
        if (!fx && !fy) return;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.GetVertex(i);
            var p = v.Position;
            if (fx) p.X = size.X * (0.5f - pivot.X) * 2 - p.X;
            if (fy) p.Y = size.Y * (0.5f - pivot.Y) * 2 - p.Y;
            v.Position = p;
            mesh.SetVertex(i, v);
        }
    }
}
