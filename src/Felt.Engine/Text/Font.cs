using System.Buffers.Binary;
using System.Numerics;
using StbTrueTypeSharp;

namespace Felt.Engine;

[Flags]
public enum FontStyle : byte
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}

/// <summary>A font file that cannot be read.</summary>
public sealed class FontFormatException(string message) : Exception(message);

/// <summary>Where a glyph sits relative to the pen on the baseline (pixels, y up) and where it is in the atlas.</summary>
public struct GlyphInfo
{
    public int Codepoint;
    public float Advance;
    public float MinX, MinY, MaxX, MaxY;
    /// <summary>Atlas texture coordinates of the glyph's lower-left and upper-right corners.</summary>
    public Vector2 UvMin, UvMax;
    /// <summary>False for glyphs without ink (spaces).</summary>
    public bool Visible;
}

/// <summary>
/// A TrueType font rasterised on demand into a dynamic glyph atlas: any code point at any pixel
/// size, bold made by widening the strokes. When the atlas must grow its glyphs keep their places and
/// pixels but their texture coordinates change: <see cref="AtlasGeneration"/> moves on and <see cref="TextureRebuilt"/> fires: meshes made with
/// older texture coordinates must be rebuilt.
/// </summary>
public sealed unsafe partial class Font : EngineObject
{
    public const int MaxAtlasSize = 4096;
    private const int Padding = 1;

    private readonly byte[] _data; // pinned for the font's life: the rasteriser keeps a pointer into it
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly Dictionary<long, GlyphInfo> _glyphs = [];
    private readonly List<long> _order = [];
    private readonly float _ascentUnits, _descentUnits, _gapUnits;
    private readonly float _unitsPerPixelHeight;
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _rebuilt;

    private Font(string name, byte[] data)
    {
        Name = name;
        _data = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
        data.CopyTo(_data, 0);
        CheckTables(_data);
        fixed (byte* p = _data)
        {
            var offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, 0);
            if (offset < 0 || StbTrueType.stbtt_InitFont(_info, p, offset) == 0) throw new FontFormatException("not a TrueType font");
            int ascent, descent, gap;
            StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &gap);
            _ascentUnits = ascent;
            _descentUnits = descent;
            _gapUnits = gap;
            _unitsPerPixelHeight = StbTrueType.stbtt_ScaleForPixelHeight(_info, 1f);
        }
        Texture = new Texture(256, 256) { Name = name + " Atlas", FilterMode = TextureFilter.Bilinear };
        ClearPixels();
        Material = new Material(Shader.Default) { Name = name + " Material", MainTexture = Texture };
    }

    /// <summary>Reads TrueType (or OpenType with TrueType outlines) bytes.</summary>
    public static Font FromTrueType(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new Font(name, data);
    }

    /// <summary>Raised after a font's atlas was rebuilt (grown or cleared); texture coordinates changed.</summary>
    public static event Action<Font>? TextureRebuilt;

    public Texture Texture { get; }
    public Material Material { get; }

    /// <summary>
    /// Counts the atlas's rebuilds. Glyph texture coordinates read at one generation are valid only
    /// while it lasts: a layout kept from an older one must be made again.
    /// </summary>
    public int AtlasGeneration { get; private set; }

    public float Ascent(float size) => _ascentUnits * _unitsPerPixelHeight * size;
    /// <summary>Negative: below the baseline.</summary>
    public float Descent(float size) => _descentUnits * _unitsPerPixelHeight * size;
    public float LineHeight(float size) => (_ascentUnits - _descentUnits + _gapUnits) * _unitsPerPixelHeight * size;

    public bool HasCharacter(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>Puts every character of the text into the atlas at that size and style.</summary>
    public void RequestCharacters(ReadOnlySpan<char> text, int size, FontStyle style)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, i, out var width);
            i += width - 1;
            GetGlyph(cp, size, style, out _);
        }
        RaiseIfRebuilt();
    }

    /// <summary>The glyph, rasterised now when it is new. Call <see cref="RaiseIfRebuilt"/> when a batch is done.</summary>
    public void GetGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph)
    {
        size = Math.Clamp(size, 1, 512);
        var bold = (style & FontStyle.Bold) != 0;
        var key = Key(codepoint, size, bold);
        if (_glyphs.TryGetValue(key, out glyph)) return;
        glyph = Rasterise(codepoint, size, bold);
        _glyphs[key] = glyph;
        _order.Add(key);
    }

    /// <summary>The glyph's advance and ink box at that size, without putting it into the atlas (for measuring).</summary>
    public void MeasureGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph)
    {
        size = Math.Clamp(size, 1, 512);
        var bold = (style & FontStyle.Bold) != 0;
        var key = Key(codepoint, size, bold);
        if (_glyphs.TryGetValue(key, out glyph)) return;
        glyph = Metrics(codepoint, size, bold, out _, out _, out _);
    }

    /// <summary>Advance and ink box (pixels, y up) of a glyph; w and h are the bitmap's size (0 when it has no ink).</summary>
    private GlyphInfo Metrics(int codepoint, int size, bool bold, out int index, out int w, out int h) =>
        Metrics(_info, codepoint, size, bold, out index, out w, out h);

    private GlyphInfo Metrics(StbTrueType.stbtt_fontinfo info, int codepoint, int size, bool bold, out int index, out int w, out int h)
    {
        var scale = _unitsPerPixelHeight * size;
        index = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        int advance, bearing, x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphHMetrics(info, index, &advance, &bearing);
        StbTrueType.stbtt_GetGlyphBitmapBox(info, index, scale, scale, &x0, &y0, &x1, &y1);
        var g = new GlyphInfo { Codepoint = codepoint, Advance = advance * scale + (bold ? 1 : 0) };
        w = x1 - x0 + (bold ? 1 : 0);
        h = y1 - y0;
        if (w <= 0 || h <= 0 || w > MaxAtlasSize / 2 || h > MaxAtlasSize / 2)
        {
            w = h = 0;
            return g;
        }
        g.Visible = true;
        g.MinX = x0;
        g.MaxX = x0 + w;
        g.MaxY = -y0;
        g.MinY = -y1;
        return g;
    }

    internal void RaiseIfRebuilt()
    {
        if (!_rebuilt) return;
        _rebuilt = false;
        try { TextureRebuilt?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal static int CodepointAt(ReadOnlySpan<char> s, int i, out int width)
    {
        width = 1;
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            width = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        return c;
    }

    private GlyphInfo Rasterise(int codepoint, int size, bool bold)
    {
        var scale = _unitsPerPixelHeight * size;
        var g = Metrics(codepoint, size, bold, out var index, out var w, out var h);
        if (w == 0) return g;
        g.Visible = false;
        if (!Place(w, h, out var px, out var py))
        {
            Grow();
            if (!Place(w, h, out px, out py)) return g;
        }
        var bitmap = TakePrepared(codepoint, size, bold, w, h) ?? Render(_info, index, w, h, scale, bold);
        var tex = Texture;
        var pixels = tex.Pixels;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++) pixels[(py + y) * tex.Width + px + x] = new Color32(255, 255, 255, bitmap[y * w + x]);
        }
        tex.Apply();
        g.Visible = true;
        g.UvMin = new Vector2((float)px / tex.Width, 1f - (float)(py + h) / tex.Height);
        g.UvMax = new Vector2((float)(px + w) / tex.Width, 1f - (float)py / tex.Height);
        return g;
    }

    /// <summary>A glyph's coverage bitmap, w by h, bold widened by a pixel; <paramref name="info"/> is used by one thread at a time.</summary>
    private static byte[] Render(StbTrueType.stbtt_fontinfo info, int index, int w, int h, float scale, bool bold)
    {
        var bitmap = new byte[w * h];
        fixed (byte* b = bitmap) StbTrueType.stbtt_MakeGlyphBitmap(info, b, w - (bold ? 1 : 0), h, w, scale, scale, index);
        if (bold)
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = w - 1; x > 0; x--)
                {
                    var i = y * w + x;
                    if (bitmap[i - 1] > bitmap[i]) bitmap[i] = bitmap[i - 1];
                }
            }
        }
        return bitmap;
    }

    /// <summary>Shelf packing, rows from the top of the texture.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        var size = Texture.Width;
        if (_shelfX + w + Padding > size)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > size)
        {
            x = y = 0;
            return false;
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    /// <summary>
    /// Doubles the atlas: the old one becomes its top-left quarter, so every glyph keeps its pixels and its place
    /// (only its texture coordinates change) and packing goes on where it stopped; nothing is rasterised again.
    /// At the largest size the atlas is cleared instead, and glyphs are rasterised again as text asks for them.
    /// </summary>
    private void Grow()
    {
        _rebuilt = true;
        AtlasGeneration++;
        var oldSize = Texture.Width;
        if (oldSize >= MaxAtlasSize)
        {
            ClearPixels();
            _glyphs.Clear();
            _order.Clear();
            return;
        }
        ReadOnlySpan<Color32> old = Texture.Pixels;
        Texture.Resize(oldSize * 2, oldSize * 2);
        var size = Texture.Width;
        var pixels = Texture.Pixels;
        pixels.Fill(new Color32(255, 255, 255, 0));
        for (var y = 0; y < oldSize; y++) old.Slice(y * oldSize, oldSize).CopyTo(pixels.Slice(y * size, oldSize));
        Texture.Apply();
        // Sizes are powers of two, so these give exactly the coordinates a glyph placed now would get.
        foreach (var key in _order)
        {
            var g = _glyphs[key];
            if (!g.Visible) continue;
            g.UvMin = new Vector2(g.UvMin.X * oldSize / size, 1f - (1f - g.UvMin.Y) * oldSize / size);
            g.UvMax = new Vector2(g.UvMax.X * oldSize / size, 1f - (1f - g.UvMax.Y) * oldSize / size);
            _glyphs[key] = g;
        }
    }

    private void ClearPixels()
    {
        Texture.Pixels.Fill(new Color32(255, 255, 255, 0));
        Texture.Apply();
        _shelfX = Padding;
        _shelfY = Padding;
        _shelfHeight = 0;
    }

    /// <summary>Every table the font's directory names must lie inside the data, before the rasteriser reads it.</summary>
    private static void CheckTables(byte[] d)
    {
        if (d.Length < 12) throw new FontFormatException("font data is too short");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */))
            throw new FontFormatException("not a TrueType font");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        if (12 + tables * 16 > d.Length) throw new FontFormatException("font table directory runs past the end");
        for (var i = 0; i < tables; i++)
        {
            var at = 12 + i * 16;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 8));
            var length = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 12));
            if (offset > (uint)d.Length || length > (uint)d.Length - offset) throw new FontFormatException("font table " + i + " lies outside the file");
        }
    }
}
