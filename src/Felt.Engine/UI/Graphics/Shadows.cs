/*
 * Mesh effects that draw a graphic's finished mesh again in a flat colour underneath itself. The
 * graphic's rebuild calls Modify once the mesh is built; both classes turn their distance into a
 * list of offsets and hand it to AddCopies, which does the rewriting. The copies go into the mesh
 * before the original, so triangle order puts them behind it.
 */
using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>Draws a copy of the mesh behind it, offset by <see cref="Distance"/>, in <see cref="EffectColor"/>.</summary>
public class UIShadow : MeshEffect
{
    [StoredField("effectColor")] private Color _color = new(0, 0, 0, 0.5f);
    [StoredField("effectDistance")] private Vector2 _distance = new(1, -1);
    [StoredField("useGraphicAlpha")] private bool _useGraphicAlpha = true;

    private MeshVertex[] _vertices = [];
    private ushort[] _indices = [];

    public Color EffectColor { get => _color; set { _color = value; Refresh(); } }
    public Vector2 Distance { get => _distance; set { _distance = value; Refresh(); } }
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Refresh(); } }

    protected override void Modify(MeshBuilder mesh) => AddCopies(mesh, stackalloc Vector2[] { _distance });

    /// <summary>Rebuilds the mesh as one tinted copy per offset, then the original on top.</summary>
    protected void AddCopies(MeshBuilder mesh, ReadOnlySpan<Vector2> offsets)
    {
        var n = mesh.VertexCount;
        var m = mesh.IndexCount;
        if (n == 0) return;
        // The copies and the original must fit in one mesh; when they do not, the mesh stays as it
        // was, without a shadow.
        if ((offsets.Length + 1) * n > Mesh.MaxVertices) return;
        if (_vertices.Length < n) _vertices = new MeshVertex[n];
        if (_indices.Length < m) _indices = new ushort[m];
        // Saved before Clear, because the mesh is rewritten in place. The arrays only grow, so
        // entries past n and m may be stale.
        mesh.Vertices.CopyTo(_vertices);
        mesh.Indices.CopyTo(_indices);
        mesh.Clear();
        Color32 tint = _color;
        for (var k = 0; k <= offsets.Length; k++)
        {
            var shadow = k < offsets.Length;
            var off = shadow ? offsets[k] : Vector2.Zero;
            var first = mesh.VertexCount;
            for (var i = 0; i < n; i++)
            {
                var v = _vertices[i];
                if (shadow)
                {
                    v.Position += new Vector3(off, 0);
                    // A faint graphic gets a fainter shadow: tint 128 over vertex alpha 128 gives
                    // 128 * 128 / 255 = 64.
                    var a = _useGraphicAlpha ? (byte)(tint.A * v.Color.A / 255) : tint.A;
                    v.Color = new Color32(tint.R, tint.G, tint.B, a);
                }
                mesh.AddVertex(v);
            }
            for (var i = 0; i + 2 < m; i += 3) mesh.AddTriangle(first + _indices[i], first + _indices[i + 1], first + _indices[i + 2]);
        }
    }
}

/// <summary>Four shadows around the mesh (the diagonals of <see cref="UIShadow.Distance"/>): an outline.</summary>
public sealed class UIOutline : UIShadow
{
    protected override void Modify(MeshBuilder mesh)
    {
        var d = Distance;
        AddCopies(mesh, stackalloc Vector2[] { new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y) });
    }
}
