using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// The smaller copies of a picture that smooth filtering samples when the picture is drawn smaller than
/// it is. A chain is level 0 (the picture) followed by each next level, half the size rounded down and
/// at least 1, down to 1x1; each pixel is the mean of the 2x2 block above it (an odd side's last row or
/// column is left out, as the halved size leaves it out). Made on the CPU, on any thread: a worker makes
/// a bundle picture's chain with its pixels, and a software GL driver makes its first chain by compiling
/// shaders, which took a frame 70-90 ms.
/// </summary>
internal static class Mipmaps
{
    public static int LevelCount(int width, int height) => BitOperations.Log2((uint)Math.Max(width, height)) + 1;

    /// <summary>Pixels of the whole chain, level 0 included.</summary>
    public static int ChainLength(int width, int height)
    {
        var total = width * height;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            total += width * height;
        }
        return total;
    }

    /// <summary>A chain-sized copy of <paramref name="level0"/> with the smaller levels made.</summary>
    public static Color32[] Chain(ReadOnlySpan<Color32> level0, int width, int height)
    {
        var chain = new Color32[ChainLength(width, height)];
        level0[..(width * height)].CopyTo(chain);
        Build(chain, width, height);
        return chain;
    }

    /// <summary>Fills the levels after level 0, which <paramref name="chain"/> starts with.</summary>
    public static void Build(Span<Color32> chain, int width, int height)
    {
        var at = 0;
        while (width > 1 || height > 1)
        {
            var w = Math.Max(1, width / 2);
            var h = Math.Max(1, height / 2);
            var next = at + width * height;
            Halve(chain.Slice(at, width * height), width, height, chain.Slice(next, w * h), w, h);
            at = next;
            width = w;
            height = h;
        }
    }

    private static void Halve(ReadOnlySpan<Color32> from, int fromWidth, int fromHeight, Span<Color32> to, int width, int height)
    {
        // A side of 1 stays 1: its one row (or column) is taken twice.
        var stepX = fromWidth > 1 ? 1 : 0;
        var stepY = fromHeight > 1 ? fromWidth : 0;
        for (var y = 0; y < height; y++)
        {
            var row = 2 * y * fromWidth;
            var line = to.Slice(y * width, width);
            for (var x = 0; x < width; x++)
            {
                var i = row + 2 * x;
                Color32 a = from[i], b = from[i + stepX], c = from[i + stepY], d = from[i + stepY + stepX];
                line[x] = new Color32(
                    (byte)((a.R + b.R + c.R + d.R + 2) >> 2),
                    (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                    (byte)((a.B + b.B + c.B + d.B + 2) >> 2),
                    (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
            }
        }
    }
}
