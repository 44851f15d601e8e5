using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Felt.Engine.Raylib;

// Meshes with materials. The default effect goes through the same batch as every other draw, so
// runs of meshes batch by texture. Other effects, and every draw while the stencil is written
// (which discards transparent pixels), switch to a shader of ours (the batch is drawn first) and
// stay on it while the same material, unchanged, keeps drawing; any other draw switches back.
// The second uv set travels in the batch's normal attribute.
public sealed partial class RaylibDisplay
{
    private static readonly int YClipId = Shader.PropertyToId("_YClip");
    private static readonly int MaskTypeId = Shader.PropertyToId("_MaskType");
    private static readonly int OriginId = Shader.PropertyToId("_Origin");
    private static readonly int SecondTexId = Shader.PropertyToId("_SecondTex");
    private static readonly int ScreenToLocalId = Shader.PropertyToId("_ScreenToLocal");

    private MeshShaders? _meshShaders;
    private bool _ownShader;
    private bool _effectDiscards;
    private ShaderEffect _effect = ShaderEffect.Default;
    private Material? _effectMaterial;
    private int _effectVersion;
    private int _effectHeight;
    private uint _secondTextureId;
    private uint _secondShaderId;
    private int _secondLocation = -1;

    public void DrawMesh(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<ushort> indices, Texture? texture, Material? material)
    {
        var count = indices.Length - indices.Length % 3;
        if (count == 0) return;
        if (vertices.Length > Mesh.MaxVertices) throw new ArgumentException("a mesh holds at most " + Mesh.MaxVertices + " vertices", nameof(vertices));
        for (var i = 0; i < count; i++)
        {
            if (indices[i] >= vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), "index " + indices[i] + " is outside the " + vertices.Length + " vertices");
        }
        if (!EngineObject.IsAlive(material)) material = null;
        if (!EngineObject.IsAlive(texture)) texture = material?.MainTexture;
        var effect = material?.Shader.Effect ?? ShaderEffect.Default;
        // Uploads may draw the batch, so textures are resolved before the effect is set up.
        var id = EngineObject.IsAlive(texture) ? _textures.Resolve(texture!) : _whiteTextureId;
        if (effect == ShaderEffect.Default) UseDefaultEffect();
        else UseEffect(effect, material);
        var second = effect == ShaderEffect.SecondUv;
        if (second) BindSecondTexture();
        var tint = material?.Color ?? Color.White;
        var tinted = tint != Color.White;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (var start = 0; start < count; start += 3 * QuadsPerCheck)
        {
            var end = Math.Min(count, start + 3 * QuadsPerCheck);
            // A drawn batch forgets its extra texture units.
            if (Rlgl.CheckRenderBatchLimit(4 * (end - start) / 3) && second) BindSecondTexture();
            BatchVertices.Forget();
            for (var i = start; i < end; i += 3)
            {
                ref readonly var c = ref vertices[indices[i + 2]];
                Emit(in vertices[indices[i]], tinted, tint, second);
                Emit(in vertices[indices[i + 1]], tinted, tint, second);
                Emit(in c, tinted, tint, second);
                Emit(in c, tinted, tint, second);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(in MeshVertex v, bool tinted, Color tint, bool second)
    {
        var c = v.Color;
        if (tinted) c = (Color)c * tint;
        BatchVertices.Color(c);
        // Only the second-uv effect's shader reads the normal attribute.
        if (second) BatchVertices.Normal(v.Uv1.X, 1f - v.Uv1.Y);
        // Engine uv has v = 0 at the image's bottom; uploaded rows start at the top.
        BatchVertices.Vertex(v.Position.X, v.Position.Y, v.Uv0.X, 1f - v.Uv0.Y);
    }

    /// <summary>Registers the second texture with the batch (it binds extra units only for its next draw).</summary>
    private void BindSecondTexture()
    {
        Rlgl.EnableShader(_secondShaderId);
        Rlgl.SetUniformSampler(_secondLocation, _secondTextureId);
    }

    /// <summary>The default effect: the batch's own shader, or ours with the alpha test while the stencil is written.</summary>
    private void UseDefaultEffect()
    {
        if (_alphaTest)
        {
            UseEffect(ShaderEffect.Default, null);
            return;
        }
        if (!_ownShader) return;
        Rlgl.DrawRenderBatchActive();
        Rl.EndShaderMode();
        _ownShader = false;
        _effect = ShaderEffect.Default;
        _effectMaterial = null;
    }

    private void UseEffect(ShaderEffect effect, Material? material)
    {
        var height = Height;
        if (effect == ShaderEffect.SecondUv)
        {
            var tex = material?.GetTexture(SecondTexId);
            _secondTextureId = tex is null ? _whiteTextureId : _textures.Resolve(tex);
        }
        var version = material?.Version ?? 0;
        if (_ownShader && _effect == effect && _effectDiscards == _alphaTest && ReferenceEquals(_effectMaterial, material) &&
            _effectVersion == version && _effectHeight == height) return;
        Rlgl.DrawRenderBatchActive();
        var shaders = _meshShaders ??= new MeshShaders();
        var s = shaders.For(effect, _alphaTest);
        Rl.BeginShaderMode(s.Shader);
        var map = material is not null && material.HasProperty(ScreenToLocalId) ? material.GetVector(ScreenToLocalId) : new Vector4(1, -1, 0, height);
        Rl.SetShaderValue(s.Shader, s.ScreenToLocal, map, ShaderUniformDataType.Vec4);
        switch (effect)
        {
            case ShaderEffect.YClip:
                Rl.SetShaderValue(s.Shader, s.Value, material?.GetFloat(YClipId) ?? 0f, ShaderUniformDataType.Float);
                break;
            case ShaderEffect.CutoutOverlay:
                Rl.SetShaderValue(s.Shader, s.Value, material?.GetFloat(MaskTypeId) ?? 0f, ShaderUniformDataType.Float);
                Rl.SetShaderValue(s.Shader, s.Origin, material?.GetVector(OriginId) ?? Vector4.Zero, ShaderUniformDataType.Vec4);
                break;
            case ShaderEffect.SecondUv:
                _secondShaderId = s.Shader.Id;
                _secondLocation = s.SecondTexture;
                break;
        }
        _ownShader = true;
        _effect = effect;
        _effectDiscards = _alphaTest;
        _effectMaterial = material;
        _effectVersion = version;
        _effectHeight = height;
    }

    /// <summary>The built-in effects' shaders, compiled on first use (GLSL 330, the window's GL level).</summary>
    private sealed class MeshShaders : IDisposable
    {
        public sealed record Compiled(Raylib_cs.Shader Shader, int ScreenToLocal, int Value, int Origin, int SecondTexture);

        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec3 vertexNormal;
            in vec4 vertexColor;
            uniform mat4 mvp;
            uniform vec4 screenToLocal;
            out vec2 uv0;
            out vec2 uv1;
            out vec4 tint;
            out vec2 local;
            void main()
            {
                uv0 = vertexTexCoord;
                uv1 = vertexNormal.xy;
                tint = vertexColor;
                local = vertexPosition.xy * screenToLocal.xy + screenToLocal.zw;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        private const string Head = """
            #version 330
            in vec2 uv0;
            in vec2 uv1;
            in vec4 tint;
            in vec2 local;
            uniform sampler2D texture0;
            uniform sampler2D secondTexture;
            uniform float value;
            uniform vec4 origin;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(texture0, uv0) * tint;

            """;

        // Stencil writes leave out pixels where the texture itself is (nearly) transparent, whatever
        // the vertex colour: a hidden or faded mask keeps its shape.
        private const string AlphaTest = "if (texture(texture0, uv0).a < 0.01) discard;";

        private static readonly Dictionary<ShaderEffect, string> Bodies = new()
        {
            [ShaderEffect.Default] = "",
            [ShaderEffect.Grayscale] = "float l = dot(c.rgb, vec3(0.299, 0.587, 0.114)); c = vec4(l, l, l, c.a);",
            [ShaderEffect.YClip] = "if (local.y < value) discard;",
            [ShaderEffect.CutoutOverlay] = """
                bool inside = value < 0.5
                    ? distance(local, origin.xy) <= origin.z
                    : local.x >= origin.x && local.y >= origin.y && local.x <= origin.z && local.y <= origin.w;
                if (inside) discard;
                """,
            // uv1 arrives flipped like uv0; (0, 1) is the engine's (0, 0): no second set.
            [ShaderEffect.SecondUv] = "if (uv1 != vec2(0.0, 1.0)) c = texture(secondTexture, uv1) * vec4(1.0, 1.0, 1.0, tint.a);",
        };

        private readonly Dictionary<(ShaderEffect, bool), Compiled> _compiled = [];

        public Compiled For(ShaderEffect effect, bool alphaTest)
        {
            if (_compiled.TryGetValue((effect, alphaTest), out var c)) return c;
            var body = (alphaTest ? AlphaTest + "\n" : "") + Bodies[effect];
            var shader = Rl.LoadShaderFromMemory(Vertex, Head + body + "\n    finalColor = c;\n}\n");
            if (!Rl.IsShaderValid(shader)) throw new InvalidOperationException("the " + effect + " shader did not compile");
            c = new Compiled(shader, Rl.GetShaderLocation(shader, "screenToLocal"), Rl.GetShaderLocation(shader, "value"),
                Rl.GetShaderLocation(shader, "origin"), Rl.GetShaderLocation(shader, "secondTexture"));
            _compiled[(effect, alphaTest)] = c;
            return c;
        }

        public void Dispose()
        {
            foreach (var c in _compiled.Values) Rl.UnloadShader(c.Shader);
            _compiled.Clear();
        }
    }
}
