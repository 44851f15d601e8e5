using System.Numerics;
using Felt.Engine.UI;

namespace Felt.Engine;

// Drawing: every particle becomes a quad; all quads of a system go out in one call.
public sealed partial class ParticleSystem
{
    private MeshVertex[] _vertices = [];
    private static ushort[] _quadIndices = [];
    private UIParticles? _graphic;

    /// <summary>The texture the quads sample: the sprite's, else the renderer's, else the material's.</summary>
    public Texture? DrawTexture
    {
        get
        {
            var r = Renderer;
            if (IsAlive(r.Sprite) && IsAlive(r.Sprite!.Texture)) return r.Sprite.Texture;
            if (IsAlive(r.Texture)) return r.Texture;
            return IsAlive(r.Material) ? r.Material!.MainTexture : null;
        }
    }

    internal void AttachGraphic(UIParticles? graphic) => _graphic = graphic;

    private void MarkMeshChanged()
    {
        if (_graphic is not null && _graphic.IsActiveAndEnabled) _graphic.SetVerticesDirty();
    }

    protected internal override void OnDraw(IRenderer renderer)
    {
        // Inside a canvas the graphic draws the particles in hierarchy order.
        if (_graphic is not null && _graphic.IsActiveAndEnabled) return;
        if (_count == 0 || WorldCamera.Main is not { } camera) return;
        var c = camera.Transform.Position;
        var ppu = renderer.Height / (2f * MathF.Max(camera.HalfHeight, 1e-4f));
        var toScreen = new Matrix4x4(ppu, 0, 0, 0, 0, -ppu, 0, 0, 0, 0, 1, 0, renderer.Width * 0.5f - c.X * ppu, renderer.Height * 0.5f + c.Y * ppu, 0, 1);
        var m = SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorld * toScreen : toScreen;
        var n = WriteQuads(m);
        renderer.DrawMesh(_vertices.AsSpan(0, n * 4), QuadIndices(n), DrawTexture, Renderer.Material);
    }

    /// <summary>Six indices per quad for <paramref name="quads"/> quads, shared by every system.</summary>
    internal static ReadOnlySpan<ushort> QuadIndices(int quads)
    {
        if (_quadIndices.Length < quads * 6)
        {
            var size = Math.Min(MaxParticlesLimit, Math.Max(quads, 256) * 2);
            var ix = new ushort[size * 6];
            for (int q = 0, k = 0; q < size; q++)
            {
                var v = (ushort)(q * 4);
                ix[k++] = v; ix[k++] = (ushort)(v + 1); ix[k++] = (ushort)(v + 2);
                ix[k++] = (ushort)(v + 2); ix[k++] = (ushort)(v + 3); ix[k++] = v;
            }
            _quadIndices = ix;
        }
        return _quadIndices.AsSpan(0, quads * 6);
    }

    /// <summary>The quads of the live particles, mapped by <paramref name="m"/> from the simulation space; returns the quad count.</summary>
    internal int WriteQuads(in Matrix4x4 m)
    {
        var n = _count;
        if (_vertices.Length < n * 4) _vertices = new MeshVertex[Math.Max(n, _capacity) * 4];
        WriteQuads(m, _vertices.AsSpan(0, n * 4));
        return n;
    }

    internal Span<MeshVertex> QuadVertices(int quads) => _vertices.AsSpan(0, quads * 4);

    private void WriteQuads(in Matrix4x4 m, Span<MeshVertex> dest)
    {
        // The quad's own axes as the map draws them (scale and a flipped y included).
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var sol = SizeOverLifetime.Enabled ? SizeOverLifetime : null;
        var col = ColorOverLifetime.Enabled ? ColorOverLifetime : null;
        var sheet = TextureSheet.Enabled ? TextureSheet : null;
        var tilesX = Math.Max(1, sheet?.TilesX ?? 1);
        var tilesY = Math.Max(1, sheet?.TilesY ?? 1);
        var frames = tilesX * tilesY;
        var uv = IsAlive(Renderer.Sprite) ? Renderer.Sprite!.OuterUv : new Vector4(0, 0, 1, 1);
        var ps = _particles;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref ps[i];
            var life = p.Age / p.Lifetime;
            var size = p.StartSize * (sol?.Size.Evaluate(life, p.Random) ?? 1f);
            var color = p.StartColor;
            if (col is not null) color *= col.Color.Evaluate(life, p.Random);
            Color32 c32 = Clamp(color);
            var centre = Vector3.Transform(p.Position, m);
            var half = size * 0.5f;
            var rad = p.Rotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(rad);
            // Corner offsets in the particle's plane, rotated, then through the map's axes.
            var ox = new Vector2(cos * half, sin * half);
            var oy = new Vector2(-sin * half, cos * half);
            var dx = ax * ox.X + ay * ox.Y;
            var dy = ax * oy.X + ay * oy.Y;
            var centre2 = new Vector2(centre.X, centre.Y);
            float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
            if (sheet is not null)
            {
                var f = (sheet.FrameOverTime.Evaluate(life * sheet.Cycles % 1f, p.Random) * frames) + p.StartFrame;
                var frame = Math.Clamp((int)f, 0, frames - 1);
                var col0 = frame % tilesX;
                var row = frame / tilesX;
                var w = (uv.Z - uv.X) / tilesX;
                var h = (uv.W - uv.Y) / tilesY;
                u0 = uv.X + col0 * w;
                u1 = u0 + w;
                // Rows count from the top of the image; v grows upwards.
                v1 = uv.W - row * h;
                v0 = v1 - h;
            }
            var k = i * 4;
            // upper-left, upper-right, lower-right, lower-left in the particle's own frame
            dest[k] = new MeshVertex(new Vector3(centre2 - dx + dy, 0), c32, new Vector2(u0, v1));
            dest[k + 1] = new MeshVertex(new Vector3(centre2 + dx + dy, 0), c32, new Vector2(u1, v1));
            dest[k + 2] = new MeshVertex(new Vector3(centre2 + dx - dy, 0), c32, new Vector2(u1, v0));
            dest[k + 3] = new MeshVertex(new Vector3(centre2 - dx - dy, 0), c32, new Vector2(u0, v0));
        }
    }

    private static Color Clamp(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    /// <summary>A live particle's position in the simulation space (for tests and effects that follow particles).</summary>
    public Vector3 GetParticlePosition(int index) => (uint)index < (uint)_count ? _particles[index].Position : Vector3.Zero;

    /// <summary>A live particle's colour now (start colour times colour over lifetime).</summary>
    public Color GetParticleColor(int index)
    {
        if ((uint)index >= (uint)_count) return Color.Clear;
        ref readonly var p = ref _particles[index];
        var c = p.StartColor;
        if (ColorOverLifetime.Enabled) c *= ColorOverLifetime.Color.Evaluate(p.Age / p.Lifetime, p.Random);
        return c;
    }
}
