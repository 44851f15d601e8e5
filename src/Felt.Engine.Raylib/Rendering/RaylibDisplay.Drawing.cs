using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Felt.Engine.Raylib;

// The renderer half of the window. Everything goes through the batch in quad mode, the mode the
// batch's own textured paths use: a triangle is sent as a quad whose last corner repeats.
public sealed partial class RaylibDisplay
{
    // Quads sent between batch-limit checks; far below the batch's capacity.
    private const int QuadsPerCheck = 1024;

    private RectInt? _scissor;
    private StencilState _stencil = StencilState.Off;
    // While a draw writes the stencil, pixels where its texture is transparent are discarded, so a
    // mask has the shape of its sprite's visible pixels rather than of its rectangle.
    private bool _alphaTest;

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        var count = indices.Length - indices.Length % 3;
        if (count == 0) return;
        UseDefaultEffect();
        for (var i = 0; i < count; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), "index " + indices[i] + " is outside the " + vertices.Length + " vertices");
        }
        var id = EngineObject.IsAlive(texture) ? _textures.Resolve(texture!) : _whiteTextureId;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (var start = 0; start < count; start += 3 * QuadsPerCheck)
        {
            var end = Math.Min(count, start + 3 * QuadsPerCheck);
            Rlgl.CheckRenderBatchLimit(4 * (end - start) / 3);
            BatchVertices.Forget();
            for (var i = start; i < end; i += 3)
            {
                ref readonly var c = ref vertices[indices[i + 2]];
                Emit(in vertices[indices[i]]);
                Emit(in vertices[indices[i + 1]]);
                Emit(in c);
                Emit(in c);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 position, float size, Color32 color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f || color.A == 0) return;
        UseDefaultEffect();
        var atlas = _fonts.For(size);
        var scale = size / atlas.BaseSize;
        var invW = 1f / atlas.TextureWidth;
        var invH = 1f / atlas.TextureHeight;
        var penX = position.X;
        var penY = position.Y;
        Rlgl.SetTexture(atlas.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.CheckRenderBatchLimit(4 * Math.Min(text.Length, QuadsPerCheck));
        BatchVertices.Forget();
        BatchVertices.Color(color);
        var sinceCheck = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = FontSet.NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                penX = position.X;
                penY += size * FontSet.LineSpacing;
                continue;
            }
            ref readonly var g = ref atlas.Glyphs[FontSet.IndexOf(atlas, cp)];
            if (g.Visible)
            {
                if (++sinceCheck == QuadsPerCheck)
                {
                    Rlgl.CheckRenderBatchLimit(4 * QuadsPerCheck);
                    BatchVertices.Forget();
                    BatchVertices.Color(color);
                    sinceCheck = 0;
                }
                var x0 = penX + g.OffX * scale;
                var y0 = penY + g.OffY * scale;
                var x1 = x0 + g.SrcW * scale;
                var y1 = y0 + g.SrcH * scale;
                var u0 = g.SrcX * invW;
                var v0 = g.SrcY * invH;
                var u1 = (g.SrcX + g.SrcW) * invW;
                var v1 = (g.SrcY + g.SrcH) * invH;
                BatchVertices.Vertex(x0, y0, u0, v0);
                BatchVertices.Vertex(x0, y1, u0, v1);
                BatchVertices.Vertex(x1, y1, u1, v1);
                BatchVertices.Vertex(x1, y0, u1, v0);
            }
            penX += g.Advance * scale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public Vector2 MeasureText(string text, float size) => _fonts.Measure(text, size);

    public void SetScissor(RectInt? rect)
    {
        if (rect == _scissor) return;
        _scissor = rect;
        // Both calls draw what is batched first, so earlier draws keep the old clip.
        if (rect is { } r) Rl.BeginScissorMode(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
        else Rl.EndScissorMode();
    }

    public void SetStencil(in StencilState state)
    {
        if (state == _stencil) return;
        // State changes apply to what is drawn after them: what is batched is drawn first.
        Rlgl.DrawRenderBatchActive();
        ApplyStencil(state);
    }

    private void ApplyStencil(in StencilState s)
    {
        _stencil = s;
        if (s.IsOff)
        {
            _gl.Disable(Gl.StencilTest);
        }
        else
        {
            _gl.Enable(Gl.StencilTest);
            _gl.StencilFunc(Gl.Compare(s.Compare), s.Reference, s.ReadMask);
            _gl.StencilMask(s.WriteMask);
            _gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Operation(s.Operation));
        }
        var c = s.ColorWrite;
        Rlgl.ColorMask((c & ColorWriteMask.Red) != 0, (c & ColorWriteMask.Green) != 0, (c & ColorWriteMask.Blue) != 0, (c & ColorWriteMask.Alpha) != 0);
        _alphaTest = s.Writes;
    }

    private static void Emit(in Vertex v)
    {
        BatchVertices.Color(v.Color);
        // Engine uv has v = 0 at the image's bottom; uploaded rows start at the top.
        BatchVertices.Vertex(v.Position.X, v.Position.Y, v.Uv.X, 1f - v.Uv.Y);
    }
}
