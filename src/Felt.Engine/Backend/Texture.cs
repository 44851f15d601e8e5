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
    // Pixels still being decoded on a worker (a picture loaded from a bundle); taken at their first use.
    private Task<(Color32[]? Pixels, string Error)>? _decoding;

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

    /// <summary>A texture of a known size whose pixels a worker is decoding (<see cref="ImageCodec.DecodeInBackground"/>).</summary>
    internal Texture(int width, int height, Task<(Color32[]? Pixels, string Error)> decoding)
    {
        Width = width;
        Height = height;
        _pixels = [];
        _decoding = decoding;
    }

    private Color32[] Decoded()
    {
        if (_decoding is not { } decoding) return _pixels;
        _decoding = null;
        var (pixels, error) = decoding.GetAwaiter().GetResult();
        if (pixels is null)
        {
            // The header was good and the rest is damaged: the picture stays transparent, as a missing one would be drawn.
            EngineLog.Error("Texture '" + Name + "': " + error + "; it is drawn transparent");
            pixels = new Color32[Width * Height];
        }
        return _pixels = pixels;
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
    public Span<Color32> Pixels => _decoding is null ? _pixels : Decoded();

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the bottom.</summary>
    public Color32 GetPixel(int x, int y) => Pixels[(Height - 1 - y) * Width + x];

    public void SetPixel(int x, int y, Color32 c) => Pixels[(Height - 1 - y) * Width + x] = c;

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _decoding = null;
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
        _decoding = null;
        _pixels = image.Pixels;
        Version++;
        return true;
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(MemoryMarshal.AsBytes(Pixels.Slice(0, Width * Height)), Width, Height);
}
