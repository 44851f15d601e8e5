/*
 * Holds triangle geometry in two growable arrays, vertices and 16-bit indices, each with a count
 * that marks how much of it is in use. Callers either build step by step, adding vertices before
 * the triangles that refer to them, or replace everything in one call. Both paths check indices
 * against the vertex count, and each change raises the version number that tells renderers to
 * upload again.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Felt.Engine;

/// <summary>One vertex of a mesh: position, colour and two texture-coordinate sets.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct MeshVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
{
    public Vector3 Position = position;
    public Color32 Color = color;
    public Vector2 Uv0 = uv0;
    /// <summary>
    /// Left out, this is (0, 0), which the SecondUv effect reads as "draw from the main texture".
    /// </summary>
    public Vector2 Uv1 = uv1;
}

/// <summary>Indexed triangles. Buffers are reused across rebuilds so steady redraws allocate nothing.</summary>
public sealed class Mesh : EngineObject
{
    /// <summary>Indices are 16-bit: a mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65000;

    private MeshVertex[] _vertices = new MeshVertex[16];
    private ushort[] _indices = new ushort[24];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Bumped on every change; renderers re-upload when it changes.</summary>
    public int Version { get; private set; }

    public object? BackendHandle { get; set; }

    /// <summary>
    /// A view of the live array, not a copy: take it again after adding, since growth moves the
    /// data to a new array.
    /// </summary>
    public ReadOnlySpan<MeshVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        // Only the counts drop; the arrays keep their capacity for the next build.
        VertexCount = 0;
        IndexCount = 0;
        Version++;
    }

    public int AddVertex(in MeshVertex v)
    {
        if (VertexCount >= MaxVertices) throw new InvalidOperationException("mesh '" + Name + "' is over " + MaxVertices + " vertices");
        // Doubles from 16 but stops at the limit: 32768 grows to 65000, not 65536.
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, Math.Min(_vertices.Length * 2, MaxVertices));
        _vertices[VertexCount] = v;
        Version++;
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends.
        // Passing it also means the ushort casts below lose nothing.
        if ((uint)a >= (uint)VertexCount || (uint)b >= (uint)VertexCount || (uint)c >= (uint)VertexCount)
            throw new ArgumentOutOfRangeException(nameof(a), "triangle index outside the mesh's " + VertexCount + " vertices");
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = (ushort)a;
        _indices[IndexCount++] = (ushort)b;
        _indices[IndexCount++] = (ushort)c;
        Version++;
    }

    /// <summary>Adds a quad from four vertices in upper-left, upper-right, lower-right, lower-left order.</summary>
    public void AddQuad(in MeshVertex upperLeft, in MeshVertex upperRight, in MeshVertex lowerRight, in MeshVertex lowerLeft)
    {
        var i = AddVertex(upperLeft);
        AddVertex(upperRight);
        AddVertex(lowerRight);
        AddVertex(lowerLeft);
        // The two triangles share the upper-left to lower-right diagonal: with i = 4 they are 4,
        // 5, 6 and 6, 7, 4.
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Replaces the contents with copies of the given buffers.</summary>
    public void Set(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException("a mesh holds at most " + MaxVertices + " vertices", nameof(vertices));
        // Every check comes before the first write, so a rejected call leaves the old contents and
        // version as they were.
        foreach (var i in indices)
        {
            if (i >= vertices.Length) throw new ArgumentException("index " + i + " is outside the " + vertices.Length + " vertices", nameof(indices));
        }
        if (_vertices.Length < vertices.Length) _vertices = new MeshVertex[vertices.Length];
        if (_indices.Length < indices.Length) _indices = new ushort[indices.Length];
        vertices.CopyTo(_vertices);
        indices.CopyTo(_indices);
        VertexCount = vertices.Length;
        IndexCount = indices.Length;
        Version++;
    }
}
