using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// Text on a rectangle, laid out by the text generator with the nine alignments, wrapping,
/// line spacing and rich-text tags. Glyphs are rasterised at the size they appear on screen (font
/// size times the canvas's pixel scale), so text stays crisp at any scale factor. Without a font
/// (and no <see cref="DefaultFont"/>) it draws nothing and says so once.
/// </summary>
public class UILabel : UIMaskable, ILayoutSizes
{
    [StoredField("font")] private Font? _font;
    [StoredField("text")] private string _text = string.Empty;
    [StoredField("fontSize")] private int _fontSize = 14;
    [StoredField("fontStyle")] private FontStyle _fontStyle;
    [StoredField("alignment")] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [StoredField("richText")] private bool _richText = true;
    [StoredField("lineSpacing")] private float _lineSpacing = 1f;
    [StoredField("horizontalOverflow")] private HorizontalOverflow _horizontalOverflow = HorizontalOverflow.Wrap;
    [StoredField("verticalOverflow")] private VerticalOverflow _verticalOverflow = VerticalOverflow.Truncate;
    [StoredField("bestFit")] private bool _bestFit;
    [StoredField("bestFitMinSize")] private int _bestFitMinSize = 10;
    [StoredField("bestFitMaxSize")] private int _bestFitMaxSize = 40;

    private TextGenerator? _generator, _layoutGenerator;
    private float _pixelScale = 1f;
    private bool _building, _noFontLogged, _registered;

    static UILabel()
    {
        Font.TextureRebuilt += f =>
        {
            if (World.HasCurrent) UISystem.Current.FontRebuilt(f);
        };
    }

    public UILabel() => LegacyMeshPath = false;

    /// <summary>Used by labels that have no font of their own (set by the app at start-up).</summary>
    public static Font? DefaultFont { get; set; }

    public Font? Font
    {
        get => IsAlive(_font) ? _font : DefaultFont;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            _noFontLogged = false;
            SetAllDirty();
        }
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int FontSize { get => _fontSize; set { value = Math.Clamp(value, 0, 512); if (_fontSize != value) { _fontSize = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public HorizontalOverflow HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public VerticalOverflow VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    /// <summary>
    /// On: the text is drawn at the largest size from <see cref="BestFitMinSize"/> to
    /// <see cref="BestFitMaxSize"/> at which it fits the rectangle (the minimum when none does);
    /// <see cref="FontSize"/> is then only the size for layout preferences.
    /// </summary>
    public bool BestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; SetVerticesDirty(); } } }
    public int BestFitMinSize { get => _bestFitMinSize; set { value = Math.Clamp(value, 1, 512); if (_bestFitMinSize != value) { _bestFitMinSize = value; SetVerticesDirty(); } } }
    public int BestFitMaxSize { get => _bestFitMaxSize; set { value = Math.Clamp(value, 1, 512); if (_bestFitMaxSize != value) { _bestFitMaxSize = value; SetVerticesDirty(); } } }

    /// <summary>The font size the drawn text was laid out at (best fit's choice, or <see cref="FontSize"/>).</summary>
    public int FontSizeUsedForBestFit => _generator?.FontSizeUsed ?? _fontSize;

    /// <summary>Screen pixels per text unit the glyphs were last rasterised for.</summary>
    public float PixelsPerUnit => _pixelScale;

    public override Texture? MainTexture => Font?.Texture;

    /// <summary>The generator that laid out the drawn text (its vertices are in the text's units).</summary>
    public TextGenerator Generator => _generator ??= new TextGenerator();

    /// <summary>A second generator for measuring, so measuring does not disturb the drawn layout.</summary>
    public TextGenerator GeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Layout settings for a rectangle of <paramref name="extents"/> (zero: no size limit).</summary>
    public TextSettings GetGenerationSettings(Vector2 extents)
    {
        var font = Font;
        var s = font is null ? default : TextSettings.Default(font, _fontSize);
        s.Font = font;
        s.FontSize = _fontSize;
        s.FontStyle = _fontStyle;
        s.Color = Color;
        s.LineSpacing = _lineSpacing;
        s.RichText = _richText;
        s.Alignment = _alignment;
        s.HorizontalOverflow = _horizontalOverflow;
        s.VerticalOverflow = _verticalOverflow;
        s.Extents = extents;
        s.Pivot = OwnerOrNull is null ? new Vector2(0.5f, 0.5f) : Rect.Pivot;
        s.ScaleFactor = _pixelScale;
        s.BestFit = _bestFit && extents.X > 0 && extents.Y > 0;
        s.MinSize = _bestFitMinSize;
        s.MaxSize = _bestFitMaxSize;
        if (extents.X <= 0) s.HorizontalOverflow = HorizontalOverflow.Overflow;
        if (extents.Y <= 0) s.VerticalOverflow = VerticalOverflow.Overflow;
        return s;
    }

    protected internal override void OnEnabled()
    {
        if (!_registered)
        {
            _registered = true;
            UISystem.For(Owner.World).AddLabel(this);
        }
        _pixelScale = Scale();
        base.OnEnabled();
    }

    protected internal override void OnDisabled()
    {
        if (_registered)
        {
            _registered = false;
            UISystem.For(Owner.World).RemoveLabel(this);
        }
        base.OnDisabled();
    }

    /// <summary>While set, this label ignores font-atlas rebuilds (it is building with the font right now).</summary>
    protected bool SuppressFontRebuilt
    {
        get => _building;
        set => _building = value;
    }

    internal void OnFontRebuilt()
    {
        if (_building) return;
        SetVerticesDirty();
    }

    /// <summary>
    /// Once a frame: the mesh is made again when the canvas's pixel scale moved or the font's atlas was
    /// rebuilt since the glyphs were read (also when the rebuild went unannounced: no world was current).
    /// </summary>
    internal void CheckDrawnState()
    {
        // Only a label that lays its text out has glyphs to read again (an emptied one keeps its last layout).
        if (_text.Length > 0 && _generator is { ReadOldGlyphs: true } && Font is not null) SetVerticesDirty();
        var s = Scale();
        if (MathF.Abs(s - _pixelScale) < 1e-4f) return;
        _pixelScale = s;
        SetVerticesDirty();
    }

    private float Scale()
    {
        var c = Canvas;
        var s = c?.PixelScale ?? 1f;
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        var font = Font;
        if (font is null)
        {
            if (!_noFontLogged && _text.Length > 0)
            {
                _noFontLogged = true;
                EngineLog.Warning("label '" + Name + "' has no font; its text is not drawn", this);
            }
            return;
        }
        if (_text.Length == 0) return;
        var r = Rect.Rect;
        var settings = GetGenerationSettings(new Vector2(r.Width, r.Height));
        _building = true;
        try { Generator.Populate(_text, settings); }
        finally { _building = false; }
        var verts = Generator.Vertices;
        // Offsets move the generator's rectangle (centred on the pivot) onto this one.
        for (var i = 0; i + 3 < verts.Count; i += 4) mesh.AddQuad(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
    }

    public virtual void CalculateLayoutHorizontal() { }
    public virtual void CalculateLayoutVertical() { }
    public virtual float MinWidth => 0;
    public virtual float MinHeight => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    public virtual float PreferredWidth
    {
        get
        {
            if (Font is null) return 0;
            return GeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));
        }
    }

    public virtual float PreferredHeight
    {
        get
        {
            if (Font is null) return 0;
            var s = GetGenerationSettings(new Vector2(Rect.Rect.Width, 0));
            return GeneratorForLayout.GetPreferredHeight(_text, s);
        }
    }
}
