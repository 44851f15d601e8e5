/*
 * Rasterises shapes given as distance functions into a float pixel buffer and saves it as a PNG. A
 * caller takes a distance from Shapes and passes it to Canvas.Fill with an Rgba colour; Fill turns
 * the distance into coverage for each pixel and Over blends it into the buffer. Later fills lie on
 * top of earlier ones, so the order of calls is the order of layers.
 */
using StbImageWriteSharp;

namespace Felt.Content.Art;

/// <summary>
/// A straight-alpha RGBA picture drawn by signed distances: each shape is coverage from its distance
/// field (one pixel of anti-aliasing), composited "over" what is there.
/// </summary>
internal sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Four floats per pixel (R, G, B, A), row by row from the top; zero at first, so the picture
    /// starts transparent.
    /// </summary>
    private readonly float[] _px = new float[width * height * 4];

    /// <summary>Paints <paramref name="colour"/> where <paramref name="distance"/> (pixels, negative inside) says, scaled by the colour's alpha.</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Rgba> colour)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            // Distances are sampled at the pixel's centre, so a 128-pixel canvas has its middle at
            // 64, between pixels 63 and 64.
            float px = x + 0.5f, py = y + 0.5f;
            // A distance of -0.5 or less covers the pixel fully, 0 covers half of it, and 0.5 or
            // more leaves it alone.
            var coverage = Math.Clamp(0.5f - distance(px, py), 0f, 1f);
            if (coverage <= 0f) continue;
            Over(x, y, colour(px, py), coverage);
        }
    }

    public void Fill(Func<float, float, float> distance, Rgba colour) => Fill(distance, (_, _) => colour);

    private void Over(int x, int y, Rgba c, float coverage)
    {
        var i = (y * Width + x) * 4;
        var a = c.A * coverage;
        var da = _px[i + 3];
        var outA = a + da * (1 - a);
        if (outA <= 0) return;
        // Colours are not premultiplied, so the weighted sum is divided by the new alpha:
        // half-covered white over opaque black gives 0.5 with alpha 1.
        _px[i] = (c.R * a + _px[i] * da * (1 - a)) / outA;
        _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / outA;
        _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / outA;
        _px[i + 3] = outA;
    }

    public void SavePng(string path)
    {
        var bytes = new byte[_px.Length];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Round(Math.Clamp(_px[i], 0f, 1f) * 255f);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        new ImageWriter().WritePng(bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, file);
    }
}

internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    public Rgba WithAlpha(float a) => this with { A = a };
}

/// <summary>Distance functions (pixels; negative inside).</summary>
internal static class Shapes
{
    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float RoundRect(float x, float y, float left, float top, float right, float bottom, float radius)
    {
        float cx = (left + right) * 0.5f, cy = (top + bottom) * 0.5f;
        // Half sizes of the box left when the radius is taken off each side; the distance to that
        // box, less the radius, rounds the corners.
        float hx = (right - left) * 0.5f - radius, hy = (bottom - top) * 0.5f - radius;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>An approximate distance to an ellipse: exact enough for one pixel of smoothing at these sizes.</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float nx = (x - cx) / rx, ny = (y - cy) / ry;
        var k = MathF.Sqrt(nx * nx + ny * ny);
        // At the centre the gradient below is zero and would divide by zero; the shorter radius is
        // the true depth there.
        if (k < 1e-6f) return -MathF.Min(rx, ry);
        float gx = nx / rx, gy = ny / ry;
        return (k - 1) * k / MathF.Sqrt(gx * gx + gy * gy);
    }

    /// <summary>
    /// The band runs inward from the shape's edge: with thickness 3, d = 0 and d = -3 both give 0,
    /// and d = -1.5 gives -1.5.
    /// </summary>
    public static float Ring(float d, float thickness) => MathF.Abs(d + thickness * 0.5f) - thickness * 0.5f;
}
