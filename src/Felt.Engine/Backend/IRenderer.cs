using System.Numerics;

namespace Felt.Engine;

/// <summary>One vertex of a 2D mesh: position in screen pixels (origin top-left), uv and colour.</summary>
public struct Vertex(Vector2 position, Vector2 uv, Color32 color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color32 Color = color;
}

/// <summary>Drawing surface of one frame. The null backend accepts everything and draws nothing.</summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }

    /// <summary>Indexed triangles with per-vertex colour and uv; a null texture draws with plain white.</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>
    /// Indexed triangles with two uv sets, drawn with a material (its shader effect and properties).
    /// Positions are screen pixels. Backends that know materials override this; the fallback draws
    /// the main texture with the default effect.
    /// </summary>
    void DrawMesh(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<ushort> indices, Texture? texture, Material? material)
    {
        var v = System.Buffers.ArrayPool<Vertex>.Shared.Rent(vertices.Length);
        var ix = System.Buffers.ArrayPool<int>.Shared.Rent(indices.Length);
        try
        {
            for (var i = 0; i < vertices.Length; i++)
                v[i] = new Vertex(new Vector2(vertices[i].Position.X, vertices[i].Position.Y), vertices[i].Uv0, vertices[i].Color);
            for (var i = 0; i < indices.Length; i++) ix[i] = indices[i];
            DrawTriangles(texture ?? material?.MainTexture, v.AsSpan(0, vertices.Length), ix.AsSpan(0, indices.Length));
        }
        finally
        {
            System.Buffers.ArrayPool<Vertex>.Shared.Return(v);
            System.Buffers.ArrayPool<int>.Shared.Return(ix);
        }
    }

    /// <summary>Draws text with the shipped font: top-left at <paramref name="position"/>, size in pixels.</summary>
    void DrawText(string text, Vector2 position, float size, Color32 color);

    /// <summary>Measures text drawn by <see cref="DrawText"/>.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to a rectangle in screen pixels; null lifts the limit.</summary>
    void SetScissor(RectInt? rect);

    /// <summary>
    /// The stencil state for the draws that follow, applied exactly: compare function, reference,
    /// read and write masks, the operation where the test passes, and the colour channels written.
    /// </summary>
    void SetStencil(in StencilState state);
}
