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
/// A 32-bit RGBA image. Pixels live in memory, rows from the top; a backend uploads them to the GPU
/// when first drawn and again after <see cref="Apply"/>, with their <see cref="MipChain"/> when smoothly filtered. Texture coordinates put
/// (0, 0) at the lower-left corner of the image and (1, 1) at the upper-right; pixel rectangles of
/// sprites count rows from the bottom in the same way.
/// </summary>
public class Texture : EngineObject
{
    private static Texture? _white;
    // Level 0, then the smaller levels when _mipsVersion is the current version.
    private Color32[] _pixels;
    private int _mipsVersion = -1;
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
        if (HoldsChain(_pixels)) _mipsVersion = Version;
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
        _pixels = pixels;
        if (HoldsChain(pixels)) _mipsVersion = Version;
        return pixels;
    }

    private bool HoldsChain(Color32[] pixels) => pixels.Length == Mipmaps.ChainLength(Width, Height);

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
    public Span<Color32> Pixels => (_decoding is null ? _pixels : Decoded()).AsSpan(0, Width * Height);

    /// <summary>Mip levels a backend uploads for this picture: <see cref="Mipmaps.LevelCount"/> of its size.</summary>
    public int MipLevelCount => Mipmaps.LevelCount(Width, Height);

    /// <summary>
    /// Level 0 (<see cref="Pixels"/>) followed by each smaller level down to 1x1, for the current pixels.
    /// A bundle picture's comes made on the worker that decoded it; otherwise it is made here, once per
    /// <see cref="Version"/>.
    /// </summary>
    public ReadOnlySpan<Color32> MipChain
    {
        get
        {
            var pixels = _decoding is null ? _pixels : Decoded();
            var length = Mipmaps.ChainLength(Width, Height);
            if (_mipsVersion != Version)
            {
                if (pixels.Length < length)
                {
                    pixels = Mipmaps.Chain(pixels, Width, Height);
                    _pixels = pixels;
                }
                else
                {
                    Mipmaps.Build(pixels.AsSpan(0, length), Width, Height);
                }
                _mipsVersion = Version;
            }
            return pixels.AsSpan(0, length);
        }
    }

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
