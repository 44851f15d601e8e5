using System.Globalization;
using System.Numerics;

namespace Felt.Engine;

public enum TextAnchor : byte
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalOverflow : byte
{
    Wrap,
    Overflow,
}

public enum VerticalOverflow : byte
{
    /// <summary>Lines that do not fit the height are not drawn (their quads collapse).</summary>
    Truncate,
    Overflow,
}

/// <summary>How a text is laid out. Sizes are in the text's units; <see cref="ScaleFactor"/> converts them to pixels.</summary>
public struct TextSettings
{
    public Font? Font;
    public int FontSize;
    public FontStyle FontStyle;
    public Color Color;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalOverflow HorizontalOverflow;
    public VerticalOverflow VerticalOverflow;
    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 Extents;
    /// <summary>Where the rectangle's origin is, relative to its size (0.5, 0.5: the centre).</summary>
    public Vector2 Pivot;
    public float ScaleFactor;
    /// <summary>Lay out at the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool BestFit;
    public int MinSize;
    public int MaxSize;

    public static TextSettings Default(Font font, int size) => new()
    {
        Font = font,
        FontSize = size,
        Color = Color.White,
        LineSpacing = 1f,
        RichText = true,
        Alignment = TextAnchor.UpperLeft,
        Extents = new Vector2(1000, 1000),
        Pivot = new Vector2(0.5f, 0.5f),
        ScaleFactor = 1f,
    };

    internal readonly bool SameAs(in TextSettings o) =>
        ReferenceEquals(Font, o.Font) && FontSize == o.FontSize && FontStyle == o.FontStyle && Color == o.Color &&
        LineSpacing == o.LineSpacing && RichText == o.RichText && Alignment == o.Alignment &&
        HorizontalOverflow == o.HorizontalOverflow && VerticalOverflow == o.VerticalOverflow && Extents == o.Extents &&
        Pivot == o.Pivot && ScaleFactor == o.ScaleFactor &&
        BestFit == o.BestFit && (!BestFit || (MinSize == o.MinSize && MaxSize == o.MaxSize));
}

/// <summary>Where a character was placed: its pen position at the top of its line and its advance.</summary>
public struct CharacterLayout
{
    public Vector2 CursorPosition;
    public float Width;
}

public struct LineLayout
{
    public int StartCharIndex;
    public float Height;
    /// <summary>Y of the line's top edge.</summary>
    public float TopY;
}

/// <summary>
/// Lays text out into quads: 4 vertices per character of the string, visible or not (spaces,
/// line breaks and rich-text tags get collapsed quads), in upper-left, upper-right, lower-right,
/// lower-left order. Supports wrapping, the nine alignments, line spacing and the rich-text tags
/// &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=#RRGGBB[AA]|name&gt;.
/// With best fit, the font size is the largest from the minimum to the maximum at which the text
/// fits its rectangle (the minimum when none does); sizes set by tags stay as they are.
/// Repeating a call with the same text and settings reuses the last result while the font's atlas
/// has not been rebuilt since.
/// </summary>
public sealed class TextGenerator
{
    private const float ItalicSlant = 0.2f;

    private struct Glyph
    {
        public int Size;
        public FontStyle Style;
        public Color32 Color;
        public bool Hidden; // tag characters
        public GlyphInfo Info;
    }

    private struct Line
    {
        public int Start, End;
        public float Width, Ascent, Height;
    }

    private Glyph[] _glyphs = new Glyph[64];
    private readonly List<Line> _lines = [];
    private readonly List<(char Kind, float Size, Color32 Color)> _stack = [];
    private string? _lastText;
    private TextSettings _lastSettings;
    private int _lastGeneration;

    public List<MeshVertex> Vertices { get; } = [];
    public List<CharacterLayout> Characters { get; } = [];
    public List<LineLayout> Lines { get; } = [];

    /// <summary>Size of the laid-out text (widest line, all lines) in the text's units.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Characters of lines that fit (all of them without truncation).</summary>
    public int VisibleCharacterCount { get; private set; }

    /// <summary>The font size the last layout used (best fit's choice, or the settings' size).</summary>
    public int FontSizeUsed { get; private set; }

    /// <summary>The last layout's glyphs were read before its font's atlas was last rebuilt: its texture coordinates are stale.</summary>
    public bool ReadOldGlyphs => _lastText is not null && _lastSettings.Font is { } f && f.AtlasGeneration != _lastGeneration;

    /// <summary>Lays the text out; false when there is no font.</summary>
    public bool Populate(string text, in TextSettings settings)
    {
        text ??= string.Empty;
        if (_lastText == text && settings.SameAs(_lastSettings) && !ReadOldGlyphs) return settings.Font is not null;
        Vertices.Clear();
        Characters.Clear();
        Lines.Clear();
        _lastText = null;
        if (settings.Font is null) return false;
        var used = settings;
        if (settings.BestFit && settings.Extents.X > 0 && settings.Extents.Y > 0) used.FontSize = BestFitSize(text, settings);
        FontSizeUsed = used.FontSize;
        Layout(text, used, used.HorizontalOverflow == HorizontalOverflow.Wrap, used.VerticalOverflow == VerticalOverflow.Truncate, emit: true);
        _lastText = text;
        _lastSettings = settings;
        // Read after the layout: its own glyph requests may have grown the atlas, and it read the glyphs afterwards.
        _lastGeneration = settings.Font.AtlasGeneration;
        return true;
    }

    /// <summary>Width of the text's longest line, not wrapped, in the text's units.</summary>
    public float GetPreferredWidth(string text, in TextSettings settings)
    {
        if (settings.Font is null) return 0f;
        _lastText = null;
        return Layout(text ?? string.Empty, settings, wrap: false, truncate: false, emit: false).X;
    }

    /// <summary>Height of the text wrapped at the settings' width, in the text's units.</summary>
    public float GetPreferredHeight(string text, in TextSettings settings)
    {
        if (settings.Font is null) return 0f;
        _lastText = null;
        return Layout(text ?? string.Empty, settings, settings.HorizontalOverflow == HorizontalOverflow.Wrap, truncate: false, emit: false).Y;
    }

    /// <summary>The largest size in the settings' range at which the text fits the rectangle (binary search; fitting shrinks with size).</summary>
    private int BestFitSize(string text, in TextSettings s)
    {
        var lo = Math.Clamp(Math.Min(s.MinSize, s.MaxSize), 1, 512);
        var hi = Math.Clamp(Math.Max(s.MinSize, s.MaxSize), 1, 512);
        var wrap = s.HorizontalOverflow == HorizontalOverflow.Wrap;
        var trial = s;
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            trial.FontSize = mid;
            var size = Layout(text, trial, wrap, truncate: false, emit: false, rasterise: false);
            // Wrapped lines were broken to the width already; unwrapped ones must fit it themselves.
            if ((wrap || size.X <= s.Extents.X + 0.001f) && size.Y <= s.Extents.Y + 0.001f)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    private Vector2 Layout(string text, in TextSettings s, bool wrap, bool truncate, bool emit, bool rasterise = true)
    {
        var font = s.Font!;
        var scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        var baseSize = Math.Max(1, (int)MathF.Round(s.FontSize * scale));
        var spacing = s.LineSpacing == 0 ? 1f : s.LineSpacing;
        if (_glyphs.Length < text.Length) _glyphs = new Glyph[Math.Max(text.Length, _glyphs.Length * 2)];
        Styles(text, s, baseSize, scale);
        if (rasterise)
        {
            // Request every glyph first: growing the atlas moves earlier glyphs, so read them afterwards.
            for (var i = 0; i < text.Length; i++)
            {
                ref var g = ref _glyphs[i];
                if (g.Hidden || char.IsLowSurrogate(text[i])) continue;
                font.GetGlyph(Font.CodepointAt(text, i, out _), g.Size, g.Style, out _);
            }
            font.RaiseIfRebuilt();
        }
        for (var i = 0; i < text.Length; i++)
        {
            ref var g = ref _glyphs[i];
            if (g.Hidden || char.IsLowSurrogate(text[i]) || text[i] == '\n' || text[i] == '\r') { g.Info = default; continue; }
            var cp = Font.CodepointAt(text, i, out _);
            if (rasterise) font.GetGlyph(cp, g.Size, g.Style, out g.Info);
            else font.MeasureGlyph(cp, g.Size, g.Style, out g.Info);
        }

        var limit = s.Extents.X * scale;
        BreakLines(text, font, wrap, limit, baseSize, spacing);
        var totalHeight = 0f;
        var widest = 0f;
        foreach (var l in _lines)
        {
            totalHeight += l.Height;
            widest = Math.Max(widest, l.Width);
        }
        var size = new Vector2(widest / scale, totalHeight / scale);
        if (!emit) return size;
        Size = size;

        var w = s.Extents.X * scale;
        var h = s.Extents.Y * scale;
        var xMin = -s.Pivot.X * w;
        var yMax = (1 - s.Pivot.Y) * h;
        var yMin = yMax - h;
        var row = (int)s.Alignment / 3;
        var col = (int)s.Alignment % 3;
        var shown = totalHeight;
        var fitting = _lines.Count;
        if (truncate)
        {
            shown = 0;
            fitting = 0;
            foreach (var l in _lines)
            {
                if (shown + l.Height > h + 0.001f) break;
                shown += l.Height;
                fitting++;
            }
        }
        var top = row switch { 0 => yMax, 1 => yMax - (h - shown) / 2, _ => yMin + shown };
        VisibleCharacterCount = 0;
        for (var li = 0; li < _lines.Count; li++)
        {
            var l = _lines[li];
            var baseline = top - l.Ascent;
            var x = col switch { 0 => xMin, 1 => xMin + (w - l.Width) / 2, _ => xMin + w - l.Width };
            var visible = li < fitting;
            Lines.Add(new LineLayout { StartCharIndex = l.Start, Height = l.Height / scale, TopY = top / scale });
            for (var i = l.Start; i < l.End; i++)
            {
                ref var g = ref _glyphs[i];
                Characters.Add(new CharacterLayout { CursorPosition = new Vector2(x / scale, top / scale), Width = g.Info.Advance / scale });
                if (visible && g.Info.Visible && !g.Hidden)
                {
                    var gi = g.Info;
                    var slant = (g.Style & FontStyle.Italic) != 0 ? ItalicSlant : 0f;
                    var x0 = x + gi.MinX;
                    var x1 = x + gi.MaxX;
                    var y0 = baseline + gi.MinY;
                    var y1 = baseline + gi.MaxY;
                    var topShift = gi.MaxY * slant;
                    var bottomShift = gi.MinY * slant;
                    Emit(x0 + topShift, y1, gi.UvMin.X, gi.UvMax.Y, g.Color, scale);
                    Emit(x1 + topShift, y1, gi.UvMax.X, gi.UvMax.Y, g.Color, scale);
                    Emit(x1 + bottomShift, y0, gi.UvMax.X, gi.UvMin.Y, g.Color, scale);
                    Emit(x0 + bottomShift, y0, gi.UvMin.X, gi.UvMin.Y, g.Color, scale);
                    VisibleCharacterCount++;
                }
                else
                {
                    for (var k = 0; k < 4; k++) Emit(x, baseline, 0, 0, g.Color, scale);
                    if (visible && !g.Hidden) VisibleCharacterCount++;
                }
                x += g.Info.Advance;
            }
            top -= l.Height;
        }
        return size;
    }

    private void Emit(float x, float y, float u, float v, Color32 c, float scale) =>
        Vertices.Add(new MeshVertex(new Vector3(x / scale, y / scale, 0), c, new Vector2(u, v)));

    /// <summary>Size, style, colour and tag status of every character.</summary>
    private void Styles(string text, in TextSettings s, int baseSize, float scale)
    {
        _stack.Clear();
        var size = baseSize;
        var style = s.FontStyle;
        Color32 color = s.Color;
        var bold = 0;
        var italic = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, i, out var end, out var kind, out var closing, out var argStart, out var argLength))
            {
                if (closing)
                {
                    var at = _stack.Count - 1;
                    while (at >= 0 && _stack[at].Kind != kind) at--;
                    if (at < 0) goto plain;
                    _stack.RemoveAt(at);
                }
                else
                {
                    float sizeArg = 0;
                    Color32 colorArg = default;
                    var arg = text.AsSpan(argStart, argLength);
                    if (kind == 's')
                    {
                        if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out sizeArg) || sizeArg <= 0 || sizeArg > 500) goto plain;
                    }
                    else if (kind == 'c' && !TryColor(arg, out colorArg)) goto plain;
                    _stack.Add((kind, sizeArg, colorArg));
                }
                bold = italic = 0;
                size = baseSize;
                color = s.Color;
                foreach (var e in _stack)
                {
                    if (e.Kind == 'b') bold++;
                    else if (e.Kind == 'i') italic++;
                    else if (e.Kind == 's') size = Math.Max(1, (int)MathF.Round(e.Size * scale));
                    else color = e.Color;
                }
                style = s.FontStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
                for (var k = i; k <= end; k++) _glyphs[k] = new Glyph { Size = size, Style = style, Color = color, Hidden = true };
                i = end;
                continue;
            }
            plain:
            _glyphs[i] = new Glyph { Size = size, Style = style, Color = color };
        }
    }

    /// <summary>A tag at <paramref name="i"/>; its argument (quotes trimmed) is the range argStart, argLength of the text.</summary>
    private static bool TryTag(string t, int i, out int end, out char kind, out bool closing, out int argStart, out int argLength)
    {
        end = t.IndexOf('>', i + 1);
        kind = '\0';
        argStart = argLength = 0;
        closing = i + 1 < t.Length && t[i + 1] == '/';
        if (end < 0 || end - i > 40) return false;
        var bodyStart = i + (closing ? 2 : 1);
        var body = t.AsSpan(bodyStart, end - bodyStart);
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        if (closing && eq >= 0) return false;
        kind = name switch { "b" => 'b', "i" => 'i', "size" => 's', "color" => 'c', _ => '\0' };
        if (kind == '\0') return false;
        if (!closing)
        {
            if ((kind is 's' or 'c') != (eq >= 0)) return false;
            if (eq >= 0)
            {
                var arg = body[(eq + 1)..];
                var from = 0;
                var to = arg.Length;
                while (from < to && arg[from] == '"') from++;
                while (to > from && arg[to - 1] == '"') to--;
                argStart = bodyStart + eq + 1 + from;
                argLength = to - from;
            }
        }
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> s, out Color32 c)
    {
        c = default;
        if (s.Length is 7 or 9 && s[0] == '#')
        {
            if (!uint.TryParse(s[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var x)) return false;
            if (s.Length == 7) x = x << 8 | 0xFF;
            c = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        if (Named(s, "white")) c = Color32.White;
        else if (Named(s, "black")) c = Color32.Black;
        else if (Named(s, "red")) c = new Color32(255, 0, 0);
        else if (Named(s, "green")) c = new Color32(0, 128, 0);
        else if (Named(s, "blue")) c = new Color32(0, 0, 255);
        else if (Named(s, "yellow")) c = new Color32(255, 255, 0);
        else if (Named(s, "orange")) c = new Color32(255, 165, 0);
        else if (Named(s, "grey") || Named(s, "gray")) c = new Color32(128, 128, 128);
        else return false;
        return true;
    }

    private static bool Named(ReadOnlySpan<char> s, string name) => s.Equals(name, StringComparison.OrdinalIgnoreCase);

    private void BreakLines(string text, Font font, bool wrap, float limit, int baseSize, float spacing)
    {
        _lines.Clear();
        var start = 0;
        var x = 0f;
        var lastSpace = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                EndLine(text, font, start, i + 1, baseSize, spacing);
                start = i + 1;
                x = 0;
                lastSpace = -1;
                continue;
            }
            ref var g = ref _glyphs[i];
            if (wrap && g.Info.Visible && x + g.Info.MaxX > limit && i > start)
            {
                var breakAt = lastSpace >= start ? lastSpace + 1 : i;
                EndLine(text, font, start, breakAt, baseSize, spacing);
                start = breakAt;
                x = 0;
                for (var k = start; k < i; k++) x += _glyphs[k].Info.Advance;
                lastSpace = -1;
            }
            if (text[i] == ' ') lastSpace = i;
            x += g.Info.Advance;
        }
        EndLine(text, font, start, text.Length, baseSize, spacing);
    }

    private void EndLine(string text, Font font, int start, int end, int baseSize, float spacing)
    {
        float width = 0, ink = 0, maxSize = 0;
        for (var i = start; i < end; i++)
        {
            var g = _glyphs[i];
            width += g.Info.Advance;
            if (text[i] != ' ' && text[i] != '\n' && !g.Hidden) ink = width;
            if (!g.Hidden && text[i] != '\n') maxSize = Math.Max(maxSize, g.Size);
        }
        if (maxSize == 0) maxSize = baseSize;
        _lines.Add(new Line
        {
            Start = start,
            End = end,
            Width = ink,
            Ascent = font.Ascent(maxSize),
            Height = font.LineHeight(maxSize) * spacing,
        });
    }
}
