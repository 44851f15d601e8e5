using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Felt.Engine;

/// <summary>Pixels decoded off the main thread, rows from the top; becomes a texture on the main thread.</summary>
internal readonly struct DecodedImage(int width, int height, Color32[] pixels)
{
    public readonly int Width = width;
    public readonly int Height = height;
    public readonly Color32[] Pixels = pixels;
}

/// <summary>PNG and JPEG decoding and PNG encoding. Safe on any thread: it touches no engine object.</summary>
internal static unsafe class ImageCodec
{
    /// <summary>Larger images are refused before any pixel memory is taken.</summary>
    public const int MaxSide = 8192;

    public static bool TryDecode(ReadOnlySpan<byte> encoded, out DecodedImage image, out string error)
    {
        image = default;
        if (!TryReadSize(encoded, out _, out _, out error)) return false;
        return TryDecodePixels(encoded.ToArray(), out image, out error);
    }

    /// <summary>The size a PNG or JPEG header gives, checked against <see cref="MaxSide"/>, without decoding the pixels.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height, out string error)
    {
        width = height = 0;
        if (encoded.Length < 8)
        {
            error = "image data is too short";
            return false;
        }
        try
        {
            // Read in place: a picture's bytes can be megabytes, and only its header is wanted here.
            ImageInfo? info;
            fixed (byte* bytes = encoded)
            {
                using var probe = new UnmanagedMemoryStream(bytes, encoded.Length);
                info = ImageInfo.FromStream(probe);
            }
            if (info is null)
            {
                error = "not a PNG or JPEG image";
                return false;
            }
            if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
            {
                error = $"image size {info.Value.Width}x{info.Value.Height} is outside 1..{MaxSide}";
                return false;
            }
            width = info.Value.Width;
            height = info.Value.Height;
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "damaged image data (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// Decodes an image whose header <see cref="TryReadSize"/> has accepted; <paramref name="withMipmaps"/> (off the
    /// main thread) makes its <see cref="Mipmaps"/> chain behind the pixels too.
    /// </summary>
    public static bool TryDecodePixels(byte[] bytes, out DecodedImage image, out string error, bool withMipmaps = false)
    {
        image = default;
        try
        {
            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var count = result.Width * result.Height;
            var pixels = new Color32[withMipmaps ? Mipmaps.ChainLength(result.Width, result.Height) : count];
            result.Data.AsSpan(0, count * 4).CopyTo(MemoryMarshal.AsBytes(pixels.AsSpan(0, count)));
            if (withMipmaps) Mipmaps.Build(pixels, result.Width, result.Height);
            image = new DecodedImage(result.Width, result.Height, pixels);
            error = string.Empty;
            return true;
        }
        // The decoder reads outside input: whatever it throws is a damaged image, not a crash.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "damaged image data (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// Decodes on a worker an image whose header <see cref="TryReadSize"/> has accepted: the pixels of a picture
    /// are wanted only when it is first drawn, and decoding a large one takes tens of milliseconds.
    /// </summary>
    public static Task<(Color32[]? Pixels, string Error)> DecodeInBackground(ReadOnlyMemory<byte> encoded, int width, int height) => Task.Run(() =>
    {
        if (!TryDecodePixels(encoded.ToArray(), out var image, out var error, withMipmaps: true)) return ((Color32[]?)null, error);
        return image.Width == width && image.Height == height
            ? (image.Pixels, string.Empty)
            : (null, $"damaged image data (its header says {width}x{height}, its pixels are {image.Width}x{image.Height})");
    });

    public static byte[] EncodePng(ReadOnlySpan<byte> rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba.ToArray(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
