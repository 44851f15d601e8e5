using System.Numerics;
using Felt.Engine;
using Raylib_cs;
using Material = Felt.Engine.Material;
using Texture = Felt.Engine.Texture;
using Rl = Raylib_cs.Raylib;

namespace Felt.Benchmarks.Engine;

/// <summary>
/// One frame's drawing as the engine hands it to its renderer: every mesh, triangle list and text
/// with its texture, clip and stencil, in order. Replayed into our renderer, or as the bare
/// window-library calls a hand-written program would make for the same quads (<see cref="BareFrame"/>).
/// </summary>
internal sealed class FrameRecording : IRenderer
{
    internal abstract record Op;
    internal sealed record MeshOp(MeshVertex[] Vertices, ushort[] Indices, Texture? Texture, Material? Material) : Op;
    internal sealed record TrianglesOp(Texture? Texture, Vertex[] Vertices, int[] Indices) : Op;
    internal sealed record TextOp(string Text, Vector2 Position, float Size, Color32 Color) : Op;
    internal sealed record ScissorOp(RectInt? Rect) : Op;
    internal sealed record StencilOp(StencilState State) : Op;

    private readonly IRenderer _measure;

    public FrameRecording(IRenderer measure) => _measure = measure;

    public List<Op> Ops { get; } = [];
    public int Width => _measure.Width;
    public int Height => _measure.Height;

    public void DrawMesh(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<ushort> indices, Texture? texture, Material? material) =>
        Ops.Add(new MeshOp(vertices.ToArray(), indices.ToArray(), EngineObject.IsAlive(texture) ? texture : material?.MainTexture, material));

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
        Ops.Add(new TrianglesOp(texture, vertices.ToArray(), indices.ToArray()));

    public void DrawText(string text, Vector2 position, float size, Color32 color) => Ops.Add(new TextOp(text, position, size, color));
    public Vector2 MeasureText(string text, float size) => _measure.MeasureText(text, size);
    public void SetScissor(RectInt? rect) => Ops.Add(new ScissorOp(rect));
    public void SetStencil(in StencilState state) => Ops.Add(new StencilOp(state));

    /// <summary>Draws the recording through an engine renderer, call for call.</summary>
    public void ReplayInto(IRenderer r)
    {
        foreach (var op in Ops)
        {
            switch (op)
            {
                case MeshOp m: r.DrawMesh(m.Vertices, m.Indices, m.Texture, m.Material); break;
                case TrianglesOp t: r.DrawTriangles(t.Texture, t.Vertices, t.Indices); break;
                case TextOp t: r.DrawText(t.Text, t.Position, t.Size, t.Color); break;
                case ScissorOp s: r.SetScissor(s.Rect); break;
                case StencilOp s: r.SetStencil(s.State); break;
            }
        }
    }

    public static string Describe(Op op) => op switch
    {
        MeshOp m => $"mesh {m.Indices.Length / 3} triangles, texture {m.Texture?.Name} {m.Texture?.Width}x{m.Texture?.Height}, material {m.Material?.Name} {m.Material?.Shader.Effect}",
        TrianglesOp t => $"triangles {t.Indices.Length / 3}, texture {t.Texture?.Name}",
        TextOp t => $"text '{t.Text}' at {t.Size}",
        ScissorOp s => $"scissor {s.Rect}",
        StencilOp s => $"stencil {s.State}",
        _ => op.ToString(),
    };

    public int Quads => Ops.Sum(o => o switch
    {
        MeshOp m => m.Indices.Length / 3,
        TrianglesOp t => t.Indices.Length / 3,
        TextOp t => t.Text.Length,
        _ => 0,
    });
}

/// <summary>
/// The floor: a recorded frame drawn with the window library alone, as a program of its own would draw
/// those quads. Each texture is uploaded once (mipmapped and smoothly filtered, as ours are); each
/// draw sends its triangles to the library's batch as quads with colour and uv; clips are scissor
/// rectangles and text goes through the library's text call with one loaded font. Stencil masks and
/// shader effects are left out (the library has no call for them): the floor draws a little less.
/// </summary>
internal sealed unsafe class BareFrame : IDisposable
{
    private readonly FrameRecording _frame;
    private readonly Dictionary<Texture, Texture2D> _textures = [];
    private readonly Dictionary<FrameRecording.MeshOp, int[]> _wideIndices = [];
    private readonly Raylib_cs.Font _font;
    private readonly Raylib_cs.Color _clear;

    public BareFrame(FrameRecording frame, Color32 clear, string fontPath)
    {
        _frame = frame;
        _clear = new Raylib_cs.Color(clear.R, clear.G, clear.B, clear.A);
        _font = Rl.LoadFontEx(fontPath, 32, null, 0);
        Rl.SetTextureFilter(_font.Texture, Raylib_cs.TextureFilter.Bilinear);
        foreach (var op in frame.Ops)
        {
            if (op is FrameRecording.MeshOp mesh) _wideIndices[mesh] = Array.ConvertAll(mesh.Indices, i => (int)i);
            var t = op switch { FrameRecording.MeshOp m => m.Texture, FrameRecording.TrianglesOp tr => tr.Texture, _ => null };
            if (t is null || _textures.ContainsKey(t)) continue;
            Texture2D gpu;
            fixed (Color32* p = t.Pixels)
            {
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Rl.LoadTextureFromImage(image);
            }
            Rl.GenTextureMipmaps(ref gpu);
            Rl.SetTextureFilter(gpu, Raylib_cs.TextureFilter.Trilinear);
            _textures[t] = gpu;
        }
    }

    public void Draw()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(_clear);
        var scissor = false;
        foreach (var op in _frame.Ops)
        {
            switch (op)
            {
                case FrameRecording.MeshOp m:
                    Quads(m.Texture, m.Vertices, _wideIndices[m]);
                    break;
                case FrameRecording.TrianglesOp t:
                    Quads(t.Texture, t.Vertices, t.Indices);
                    break;
                case FrameRecording.TextOp t:
                    Rl.DrawTextEx(_font, t.Text, t.Position, t.Size, 0, new Raylib_cs.Color(t.Color.R, t.Color.G, t.Color.B, t.Color.A));
                    break;
                case FrameRecording.ScissorOp { Rect: { } r }:
                    Rl.BeginScissorMode(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
                    scissor = true;
                    break;
                case FrameRecording.ScissorOp:
                    if (scissor) Rl.EndScissorMode();
                    scissor = false;
                    break;
            }
        }
        if (scissor) Rl.EndScissorMode();
        Rl.EndDrawing();
    }

    /// <summary>Triangles sent as quads whose last corner repeats, one texture for the run.</summary>
    private void Quads<TVertex>(Texture? texture, TVertex[] vertices, int[] indices) where TVertex : struct
    {
        Rlgl.SetTexture(texture is not null ? _textures[texture].Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Emit(vertices[indices[i]]);
            Emit(vertices[indices[i + 1]]);
            Emit(vertices[indices[i + 2]]);
            Emit(vertices[indices[i + 2]]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit<TVertex>(in TVertex vertex) where TVertex : struct
    {
        if (vertex is MeshVertex m) Emit(m);
        else if (vertex is Vertex v) Emit(v);
    }

    private static void Emit(in MeshVertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv0.X, 1f - v.Uv0.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private static void Emit(in Vertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Rl.UnloadTexture(t);
        Rl.UnloadFont(_font);
    }
}
