using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// An orthographic camera for world-space drawing: it looks down -z from its position and shows
/// <see cref="HalfHeight"/> world units above and below its centre. The first live one draws.
/// </summary>
public sealed class WorldCamera : Behaviour
{
    public float HalfHeight = 5f;

    private static readonly List<WorldCamera> Cameras = [];

    /// <summary>The camera world renderers draw through, or null (they then draw nothing).</summary>
    public static WorldCamera? Main => Cameras.Count > 0 ? Cameras[0] : null;

    protected internal override void OnEnabled() => Cameras.Add(this);
    protected internal override void OnDisabled() => Cameras.Remove(this);

    /// <summary>Screen pixels (origin top-left) of a world point, for a screen of the given size.</summary>
    public Vector2 WorldToScreen(Vector3 world, int width, int height)
    {
        var c = Transform.Position;
        var ppu = height / (2f * Math.Max(HalfHeight, 1e-4f));
        return new Vector2(width * 0.5f + (world.X - c.X) * ppu, height * 0.5f - (world.Y - c.Y) * ppu);
    }
}

/// <summary>Draws a sprite in world space: its rect in world units (pixels per unit), placed by its pivot.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;
    public Material? Material;

    private readonly MeshVertex[] _quad = new MeshVertex[4];
    private static readonly ushort[] QuadIndices = [0, 1, 2, 2, 3, 0];

    protected internal override void OnDraw(IRenderer renderer)
    {
        var sprite = Sprite;
        var camera = WorldCamera.Main;
        if (!IsAlive(sprite) || camera is null) return;
        var texture = sprite!.Texture;
        if (!IsAlive(texture)) return;
        var ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 100f;
        var size = sprite.Size / ppu;
        var pivot = sprite.Pivot / ppu;
        var uv = sprite.OuterUv;
        float u0 = FlipX ? uv.Z : uv.X, u1 = FlipX ? uv.X : uv.Z, v0 = FlipY ? uv.W : uv.Y, v1 = FlipY ? uv.Y : uv.W;
        var m = Transform.LocalToWorld;
        Color32 c = Color;
        Corner(0, -pivot.X, size.Y - pivot.Y, u0, v1, m, c, camera, renderer);
        Corner(1, size.X - pivot.X, size.Y - pivot.Y, u1, v1, m, c, camera, renderer);
        Corner(2, size.X - pivot.X, -pivot.Y, u1, v0, m, c, camera, renderer);
        Corner(3, -pivot.X, -pivot.Y, u0, v0, m, c, camera, renderer);
        renderer.DrawMesh(_quad, QuadIndices, texture, Material);
    }

    private void Corner(int i, float x, float y, float u, float v, in Matrix4x4 m, Color32 c, WorldCamera camera, IRenderer r)
    {
        var p = camera.WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), m), r.Width, r.Height);
        _quad[i] = new MeshVertex(new Vector3(p, 0), c, new Vector2(u, v));
    }
}

/// <summary>Draws a mesh given in world units through the main camera.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh;
    public Material? Material;

    private MeshVertex[] _screen = [];

    protected internal override void OnDraw(IRenderer renderer)
    {
        var mesh = Mesh;
        var camera = WorldCamera.Main;
        if (!IsAlive(mesh) || camera is null || mesh!.IndexCount == 0) return;
        var src = mesh.Vertices;
        if (_screen.Length < src.Length) _screen = new MeshVertex[src.Length];
        var m = Transform.LocalToWorld;
        for (var i = 0; i < src.Length; i++)
        {
            var v = src[i];
            v.Position = new Vector3(camera.WorldToScreen(Vector3.Transform(v.Position, m), renderer.Width, renderer.Height), 0);
            _screen[i] = v;
        }
        renderer.DrawMesh(_screen.AsSpan(0, src.Length), mesh.Indices, Material?.MainTexture, Material);
    }
}

/// <summary>A line (or block) of text in world space, laid out by the text generator and drawn from the font's atlas.</summary>
public sealed class TextRenderer : Behaviour
{
    public Font? Font;
    public string Text = string.Empty;
    public int FontSize = 32;
    public Color Color = Color.White;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    /// <summary>World units per font pixel.</summary>
    public float UnitsPerPixel = 0.01f;
    public bool RichText = true;

    private readonly TextGenerator _generator = new();
    private MeshVertex[] _screen = [];
    private ushort[] _indices = [];

    protected internal override void OnDraw(IRenderer renderer)
    {
        var font = Font;
        var camera = WorldCamera.Main;
        if (!IsAlive(font) || camera is null || string.IsNullOrEmpty(Text)) return;
        var settings = TextSettings.Default(font!, FontSize);
        settings.Color = Color;
        settings.Alignment = Alignment;
        settings.RichText = RichText;
        settings.HorizontalOverflow = HorizontalOverflow.Overflow;
        settings.VerticalOverflow = VerticalOverflow.Overflow;
        settings.Extents = Vector2.Zero;
        _generator.Populate(Text, settings);
        var verts = _generator.Vertices;
        if (verts.Count == 0) return;
        if (_screen.Length < verts.Count)
        {
            _screen = new MeshVertex[verts.Count];
            _indices = new ushort[verts.Count / 4 * 6];
            for (int q = 0, k = 0; q < verts.Count; q += 4)
            {
                _indices[k++] = (ushort)q; _indices[k++] = (ushort)(q + 1); _indices[k++] = (ushort)(q + 2);
                _indices[k++] = (ushort)(q + 2); _indices[k++] = (ushort)(q + 3); _indices[k++] = (ushort)q;
            }
        }
        var m = Transform.LocalToWorld;
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            v.Position = new Vector3(camera.WorldToScreen(Vector3.Transform(v.Position * UnitsPerPixel, m), renderer.Width, renderer.Height), 0);
            _screen[i] = v;
        }
        renderer.DrawMesh(_screen.AsSpan(0, verts.Count), _indices.AsSpan(0, verts.Count / 4 * 6), font!.Texture, font.Material);
    }
}
