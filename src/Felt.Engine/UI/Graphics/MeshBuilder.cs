using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// The vertex buffer a graphic fills when its mesh is rebuilt and that mesh effects rewrite:
/// vertices (position, 8-bit colour, two uv sets) and triangles. Quads are added as four
/// vertices with the triangles (0, 1, 2) and (2, 3, 0); the triangle stream of such a mesh holds
/// six vertices per quad, its vertices 0, 1, 2, 2, 3, 0. Buffers are kept across rebuilds.
/// </summary>
public sealed class MeshBuilder
{
    private MeshVertex[] _vertices = new MeshVertex[16];
    private ushort[] _indices = new ushort[24];
    private bool _overflowLogged;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;

    /// <summary>Set when a vertex beyond <see cref="Mesh.MaxVertices"/> was refused since the last clear.</summary>
    public bool Overflowed { get; private set; }

    public ReadOnlySpan<MeshVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Name used in the one log line an overflow writes.</summary>
    internal string Owner = string.Empty;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Overflowed = false;
    }

    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0) => AddVertex(new MeshVertex(position, color, uv0));

    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1) => AddVertex(new MeshVertex(position, color, uv0, uv1));

    public void AddVertex(in MeshVertex v)
    {
        if (VertexCount >= Mesh.MaxVertices)
        {
            Overflow();
            return;
        }
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, Math.Min(_vertices.Length * 2, Mesh.MaxVertices));
        _vertices[VertexCount++] = v;
    }

    /// <summary>Adds a triangle of vertex indices; one naming a vertex that was refused or is missing is dropped.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)VertexCount || (uint)b >= (uint)VertexCount || (uint)c >= (uint)VertexCount)
        {
            if (!Overflowed) throw new ArgumentOutOfRangeException(nameof(a), "triangle (" + a + ", " + b + ", " + c + ") names a vertex outside the " + VertexCount + " vertices");
            return;
        }
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = (ushort)a;
        _indices[IndexCount++] = (ushort)b;
        _indices[IndexCount++] = (ushort)c;
    }

    /// <summary>Adds four vertices in the given order and the triangles (0, 1, 2), (2, 3, 0).</summary>
    public void AddQuad(in MeshVertex v0, in MeshVertex v1, in MeshVertex v2, in MeshVertex v3)
    {
        if (VertexCount + 4 > Mesh.MaxVertices)
        {
            Overflow();
            return;
        }
        var n = VertexCount;
        AddVertex(v0);
        AddVertex(v1);
        AddVertex(v2);
        AddVertex(v3);
        AddTriangle(n, n + 1, n + 2);
        AddTriangle(n + 2, n + 3, n);
    }

    public void AddQuad(ReadOnlySpan<MeshVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        AddQuad(quad[0], quad[1], quad[2], quad[3]);
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) with uv (u0, v0) to (u1, v1), lower-left first, clockwise.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        AddQuad(
            new MeshVertex(new Vector3(min.X, min.Y, 0), color, uvMin),
            new MeshVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new MeshVertex(new Vector3(max.X, max.Y, 0), color, uvMax),
            new MeshVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
    }

    public MeshVertex GetVertex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)VertexCount, nameof(index));
        return _vertices[index];
    }

    public void SetVertex(int index, in MeshVertex vertex)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)VertexCount, nameof(index));
        _vertices[index] = vertex;
    }

    /// <summary>Replaces <paramref name="stream"/> with three vertices per triangle, in triangle order.</summary>
    public void ReadTriangleStream(List<MeshVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < IndexCount) stream.Capacity = IndexCount;
        for (var i = 0; i < IndexCount; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Replaces the mesh with the triangles of a stream (three vertices each, no sharing).</summary>
    public void SetTriangleStream(List<MeshVertex> stream)
    {
        Clear();
        var n = stream.Count - stream.Count % 3;
        for (var i = 0; i < n; i += 3)
        {
            AddVertex(stream[i]);
            AddVertex(stream[i + 1]);
            AddVertex(stream[i + 2]);
            if (Overflowed) return;
            AddTriangle(i, i + 1, i + 2);
        }
    }

    /// <summary>
    /// The mesh vertex behind position <paramref name="streamIndex"/> of a quad mesh's triangle stream:
    /// 4·(i÷6) + (i mod 6) for i mod 6 in 0..2, 4·(i÷6) + 3 for 4, and the repeats 3 → 2, 5 → 0.
    /// </summary>
    public static int TriangleStreamVertex(int streamIndex)
    {
        var quad = streamIndex / 6 * 4;
        return (streamIndex % 6) switch
        {
            0 => quad,
            1 => quad + 1,
            2 or 3 => quad + 2,
            4 => quad + 3,
            _ => quad,
        };
    }

    public void CopyTo(Mesh mesh) => mesh.Set(Vertices, Indices);

    private void Overflow()
    {
        Overflowed = true;
        if (_overflowLogged) return;
        _overflowLogged = true;
        EngineLog.Error("UI mesh of '" + Owner + "' is over " + Mesh.MaxVertices + " vertices; the rest is not drawn");
    }
}
