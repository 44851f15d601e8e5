namespace Felt.Engine;

/// <summary>
/// A 32-bit RGBA image. Pixels live in memory; a backend uploads them to the GPU when first drawn
/// and again after <see cref="Apply"/>.
/// </summary>
public class Texture : EngineObject
{
    private Color32[] _pixels;

    public Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/>; backends re-upload when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned GPU handle.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Rows from the top, left to right.</summary>
    public Span<Color32> Pixels => _pixels;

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
}
