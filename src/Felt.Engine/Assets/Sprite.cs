using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// A rectangle of a texture with a pivot and a nine-slice border. Rectangles are in pixels with
/// rows counted from the bottom of the texture; uv rectangles are (x-min, y-min, x-max, y-max).
/// A sprite packed into an atlas that was built for late binding has no texture until the app
/// answers the atlas request (<see cref="SpriteAtlas.BindingRequested"/>).
/// </summary>
public sealed class Sprite : EngineObject
{
    private Texture? _texture;

    private Sprite(Texture? texture, RectF rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string atlasName)
    {
        _texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        AtlasName = atlasName;
    }

    /// <summary>A sprite over <paramref name="rect"/> of the texture; <paramref name="pivot"/> is relative to the rect (0..1).</summary>
    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), "sprite rect " + rect + " is not inside the " + texture.Width + "x" + texture.Height + " texture");
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.Width, pivot.Y * rect.Height), pixelsPerUnit, border, string.Empty)
        {
            Name = texture.Name,
        };
    }

    /// <summary>A sprite covering the whole texture, pivot at the lower-left corner.</summary>
    public static Sprite FromTexture(Texture texture) =>
        Create(texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero);

    /// <summary>A sprite of a late-bound atlas: its rect is known, its texture comes with the atlas.</summary>
    internal static Sprite CreateUnbound(string name, string atlasName, RectF rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border) =>
        new(null, rect, pivotPixels, pixelsPerUnit, border, atlasName) { Name = name };

    internal static Sprite CreatePacked(string name, Texture texture, string atlasName, RectF rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border) =>
        new(texture, rect, pivotPixels, pixelsPerUnit, border, atlasName) { Name = name };

    /// <summary>The texture, asking for the atlas first when this sprite waits for a late-bound one.</summary>
    public Texture? Texture
    {
        get
        {
            if (_texture is null && AtlasName.Length > 0) SpriteAtlas.RequestBinding(this);
            return _texture;
        }
    }

    /// <summary>Pixel rectangle in the texture.</summary>
    public RectF Rect { get; private set; }

    /// <summary>Same as <see cref="Rect"/>: sprites are not trimmed.</summary>
    public RectF TextureRect => Rect;

    /// <summary>Pivot in pixels from the lower-left corner of <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; private set; }

    public float PixelsPerUnit { get; private set; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; private set; }

    /// <summary>The atlas this sprite is packed into; empty for a sprite of its own texture.</summary>
    public string AtlasName { get; }

    public bool IsPacked => AtlasName.Length > 0;

    public bool IsBound => _texture is not null;

    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Texture coordinates of the whole rect.</summary>
    public Vector4 OuterUv
    {
        get
        {
            var t = _texture;
            if (t is null) return Vector4.Zero;
            return new Vector4(Rect.X / t.Width, Rect.Y / t.Height, Rect.XMax / t.Width, Rect.YMax / t.Height);
        }
    }

    /// <summary>Texture coordinates of the rect inside the border.</summary>
    public Vector4 InnerUv
    {
        get
        {
            var t = _texture;
            if (t is null) return Vector4.Zero;
            return new Vector4((Rect.X + Border.X) / t.Width, (Rect.Y + Border.Y) / t.Height,
                (Rect.XMax - Border.Z) / t.Width, (Rect.YMax - Border.W) / t.Height);
        }
    }

    internal void Bind(Texture texture, Sprite? packed)
    {
        _texture = texture;
        if (packed is null) return;
        Rect = packed.Rect;
        Pivot = packed.Pivot;
        Border = packed.Border;
        PixelsPerUnit = packed.PixelsPerUnit;
    }
}
