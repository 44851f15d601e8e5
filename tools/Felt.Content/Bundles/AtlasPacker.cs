namespace Felt.Content.Bundles;

/// <summary>
/// Shelf packing of images into one square power-of-two texture: tallest first (then by name, so
/// the same images always pack the same way), rows from the top, with padding between images.
/// </summary>
internal static class AtlasPacker
{
    public readonly record struct Placement(string Name, int X, int Top, int Width, int Height);

    public static (int Size, List<Placement> Places) Pack(IReadOnlyList<(string Name, int Width, int Height)> images, int padding, int maxSize)
    {
        var order = images.OrderByDescending(i => i.Height).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        for (var size = 64; size <= maxSize; size *= 2)
        {
            var places = new List<Placement>();
            int x = padding, y = padding, row = 0;
            var fits = true;
            foreach (var (name, w, h) in order)
            {
                if (x + w + padding > size)
                {
                    y += row + padding;
                    x = padding;
                    row = 0;
                }
                if (w + 2 * padding > size || y + h + padding > size)
                {
                    fits = false;
                    break;
                }
                places.Add(new Placement(name, x, y, w, h));
                x += w + padding;
                row = Math.Max(row, h);
            }
            if (fits) return (size, places);
        }
        throw new ContentBuildException("images do not fit in an atlas of " + maxSize + "x" + maxSize);
    }
}
