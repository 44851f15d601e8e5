using System.Collections.Concurrent;
using StbTrueTypeSharp;

namespace Felt.Engine;

public sealed unsafe partial class Font
{
    /// <summary>At most this many glyphs are rasterised ahead by one <see cref="PrepareInBackground"/>.</summary>
    public const int MostPrepared = 2048;

    // Bitmaps a worker rasterised ahead of their first use, by glyph key; each is taken once.
    private readonly ConcurrentDictionary<long, byte[]> _prepared = new();

    private static long Key(int codepoint, int size, bool bold) => (long)codepoint << 20 | (long)size << 1 | (bold ? 1L : 0L);

    /// <summary>The glyphs in the atlas, in the order they were first asked for.</summary>
    public IEnumerable<(int Codepoint, int Size, FontStyle Style)> RequestedGlyphs()
    {
        foreach (var key in _order) yield return ((int)(key >> 20), (int)((key >> 1) & 0x7FFFF), (key & 1) != 0 ? FontStyle.Bold : FontStyle.Normal);
    }

    /// <summary>
    /// Rasterises the glyphs on a worker, so that the frames that first show them only copy them into the atlas:
    /// rasterising the text of a first screen takes tens of milliseconds. The worker reads the font through a
    /// rasteriser state of its own and touches neither the atlas nor the glyph table; a glyph asked for before
    /// the worker has made it is rasterised as usual.
    /// </summary>
    public Task PrepareInBackground(IEnumerable<(int Codepoint, int Size, FontStyle Style)> glyphs)
    {
        var wanted = glyphs.Take(MostPrepared).ToArray();
        var info = new StbTrueType.stbtt_fontinfo();
        // The data is pinned for the font's life, so the worker's state may keep pointing into it.
        fixed (byte* p = _data)
        {
            if (StbTrueType.stbtt_InitFont(info, p, StbTrueType.stbtt_GetFontOffsetForIndex(p, 0)) == 0) return Task.CompletedTask;
        }
        return Task.Run(() =>
        {
            foreach (var (codepoint, asked, style) in wanted)
            {
                if (IsDestroyed) return;
                var size = Math.Clamp(asked, 1, 512);
                var bold = (style & FontStyle.Bold) != 0;
                Metrics(info, codepoint, size, bold, out var index, out var w, out var h);
                if (w > 0) _prepared[Key(codepoint, size, bold)] = Render(info, index, w, h, _unitsPerPixelHeight * size, bold);
            }
        });
    }

    private byte[]? TakePrepared(int codepoint, int size, bool bold, int w, int h) =>
        !_prepared.IsEmpty && _prepared.TryRemove(Key(codepoint, size, bold), out var bitmap) && bitmap.Length == w * h ? bitmap : null;
}
