using System.Runtime.InteropServices;

namespace Felt.Engine;

public enum TextureWrap : byte
{
    Clamp,
    Repeat,
    Mirror,
}

public enum TextureFilter : byte
{
    Point,
    Bilinear,
}

/// <summary>
/// A 32-bit RGBA image without mipmaps. Pixels live in memory, rows from the top; a backend uploads
/// them to the GPU when first drawn and again after <see cref="Apply"/>. Texture coordinates put
/// (0, 0) at the lower-left corner of the image and (1, 1) at the upper-right; pixel rectangles of
/// sprites count rows from the bottom in the same way.
/// </summary>
public class Texture : EngineObject
{
    private static Texture? _white;
    private Color32[] _pixels;

    public Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    internal Texture(DecodedImage image)
    {
        Width = image.Width;
        Height = image.Height;
        _pixels = image.Pixels;
    }

    /// <summary>A 4x4 opaque white texture shared by everything that draws untextured.</summary>
    public static Texture White
    {
        get
        {
            if (_white is not null) return _white;
            var t = new Texture(4, 4) { Name = "White" };
            t.Pixels.Fill(Color32.White);
            return _white = t;
        }
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public TextureWrap WrapMode { get; set; } = TextureWrap.Clamp;
    public TextureFilter FilterMode { get; set; } = TextureFilter.Bilinear;

    /// <summary>Bumped by <see cref="Apply"/>; backends re-upload when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned GPU handle.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Rows from the top, left to right.</summary>
    public Span<Color32> Pixels => _pixels;

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the bottom.</summary>
    public Color32 GetPixel(int x, int y) => _pixels[(Height - 1 - y) * Width + x];

    public void SetPixel(int x, int y, Color32 c) => _pixels[(Height - 1 - y) * Width + x] = c;

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    public void Apply() => Version++;

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, which takes the image's size. Returns false and
    /// leaves the texture as it was when the bytes are not a readable image.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        if (!ImageCodec.TryDecode(encoded, out var image, out _)) return false;
        Width = image.Width;
        Height = image.Height;
        _pixels = image.Pixels;
        Version++;
        return true;
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(MemoryMarshal.AsBytes(Pixels.Slice(0, Width * Height)), Width, Height);
}
