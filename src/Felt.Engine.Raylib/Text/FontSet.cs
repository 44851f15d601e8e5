using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Felt.Engine.Raylib;

/// <summary>
/// The shipped TTF rasterised at a few pixel sizes. Text is drawn from the smallest atlas at least as
/// large as asked (the largest beyond that), so glyphs are mostly shrunk. Every size is rasterised on a
/// worker from the start (glyphs and their packed atlas image: CPU work); the atlas goes to the GPU when
/// its size is first drawn, on this thread. The first frame's title alone took 15 ms to rasterise.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>The atlas of one size as a worker made it: glyphs and their rectangles, and the image to upload.</summary>
    private sealed class Rasterised
    {
        public Raylib_cs.GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;
        public int Count;
    }

    // Around each glyph in its atlas, so that filtering does not bleed the neighbours in.
    private const int GlyphPadding = 4;

    /// <summary>Distance between baselines of consecutive lines, in multiples of the text size.</summary>
    public const float LineSpacing = 1.15f;

    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _path;
    private readonly Atlas?[] _atlases = new Atlas?[Sizes.Length];
    private readonly Task<Rasterised?>[]? _rasterising;

    public FontSet(string? ttfPath)
    {
        if (ttfPath != null && !File.Exists(ttfPath))
        {
            EngineLog.Error("font not found: " + ttfPath + "; text uses the built-in bitmap font");
            ttfPath = null;
        }
        _path = ttfPath;
        if (ttfPath is null) return;
        var ttf = Task.Run(() => File.ReadAllBytes(ttfPath));
        _rasterising = new Task<Rasterised?>[Sizes.Length];
        // The largest first: the first screen's title is drawn large.
        for (var i = Sizes.Length - 1; i >= 0; i--)
        {
            var size = Sizes[i];
            _rasterising[i] = ttf.ContinueWith(t => Rasterise(t.Result, size), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
    }

    /// <summary>Any thread: the glyphs at one size and their atlas image, as the window library's font loader makes them; null when the file is no font.</summary>
    private static Rasterised? Rasterise(byte[] ttf, int size)
    {
        fixed (byte* data = ttf)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = Rl.LoadFontData(data, ttf.Length, size, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var image = Rl.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
            return new Rasterised { Glyphs = glyphs, Recs = recs, Image = image, Count = Codepoints.Length };
        }
    }

    /// <summary>One rasterised size: the atlas texture and each glyph's placement at that size.</summary>
    internal sealed class Atlas
    {
        public RlFont Font;
        public int BaseSize;
        public uint TextureId;
        public float TextureWidth, TextureHeight;
        public Glyph[] Glyphs = [];
        public Dictionary<int, int> IndexOf = [];
        public int Fallback;
    }

    internal struct Glyph
    {
        public float SrcX, SrcY, SrcW, SrcH; // atlas pixels, padding included
        public float OffX, OffY;             // top-left of the quad relative to the pen, at base size
        public float Advance;
        public bool Visible;
    }

    public Atlas For(float size)
    {
        var slot = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= size) { slot = i; break; }
        }
        return _atlases[slot] ??= Load(Sizes[slot]);
    }

    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return Vector2.Zero;
        var atlas = For(size);
        var scale = size / atlas.BaseSize;
        float width = 0f, line = 0f;
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                lines++;
                continue;
            }
            line += atlas.Glyphs[IndexOf(atlas, cp)].Advance * scale;
        }
        width = MathF.Max(width, line);
        return new Vector2(width, size + (lines - 1) * size * LineSpacing);
    }

    public static int IndexOf(Atlas atlas, int codepoint) =>
        atlas.IndexOf.TryGetValue(codepoint, out var index) ? index : atlas.Fallback;

    /// <summary>The codepoint at <paramref name="i"/>, advancing past a surrogate pair.</summary>
    public static int NextCodepoint(string text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    private Atlas Load(int size)
    {
        RlFont font;
        if (_path is null)
        {
            font = Rl.GetFontDefault();
        }
        else
        {
            font = Upload(size);
            if (!Rl.IsFontValid(font) || font.GlyphCount == 0)
            {
                EngineLog.Error("font could not be loaded at " + size + " px: " + _path);
                font = Rl.GetFontDefault();
            }
        }
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        var atlas = new Atlas
        {
            Font = font,
            BaseSize = font.BaseSize > 0 ? font.BaseSize : size,
            TextureId = font.Texture.Id,
            TextureWidth = font.Texture.Width,
            TextureHeight = font.Texture.Height,
            Glyphs = new Glyph[font.GlyphCount],
        };
        float pad = font.GlyphPadding;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            atlas.IndexOf[info.Value] = i;
            if (info.Value == '?') atlas.Fallback = i;
            atlas.Glyphs[i] = new Glyph
            {
                SrcX = rec.X - pad,
                SrcY = rec.Y - pad,
                SrcW = rec.Width + 2f * pad,
                SrcH = rec.Height + 2f * pad,
                OffX = info.OffsetX - pad,
                OffY = info.OffsetY - pad,
                Advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
                Visible = info.Value != ' ' && info.Value != '\t' && rec.Width > 0 && rec.Height > 0,
            };
        }
        return atlas;
    }

    /// <summary>The size's atlas on the GPU, once its worker is done (waited for if it is not).</summary>
    private RlFont Upload(int size)
    {
        var slot = Array.IndexOf(Sizes, size);
        Rasterised? r;
        try { r = _rasterising![slot].GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TaskCanceledException) { r = null; }
        if (r is null || r.Image.Data == null) return default;
        var font = new RlFont
        {
            BaseSize = size,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Texture = Rl.LoadTextureFromImage(r.Image),
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };
        Rl.UnloadImage(r.Image);
        r.Image = default;
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        // Typography and the card suits.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2660, 0x2663, 0x2665, 0x2666]);
        return [.. list];
    }

    public void Dispose()
    {
        var defaultId = Rl.GetFontDefault().Texture.Id;
        for (var i = 0; i < _atlases.Length; i++)
        {
            var a = _atlases[i];
            if (a != null && a.TextureId != defaultId) Rl.UnloadFont(a.Font);
            else if (a is null && _rasterising?[i] is { } t) Forget(t);
            _atlases[i] = null;
        }
    }

    /// <summary>Frees a size never drawn, once its worker is done.</summary>
    private static void Forget(Task<Rasterised?> rasterising)
    {
        Rasterised? r;
        try { r = rasterising.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TaskCanceledException) { return; }
        if (r is null) return;
        Rl.UnloadImage(r.Image);
        Rl.UnloadFontData(r.Glyphs, r.Count);
        Rl.MemFree(r.Recs);
    }
}
