/*
 * Measures the field's text with a layout generator and turns the result into the field's
 * preferred width and height. OnCreated prepares the field and sets a first height; while enabled,
 * each text change runs OnValueChanged, which asks the layout query for sizes and applies them.
 * The two getters add margins that are measured once and then kept, so the font size and text
 * present at that first measurement affect later sizes.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// Makes a text input field grow with what is typed: taller as lines are added and, unless the width
/// is fixed, wider as the text gets longer. It reports the sizes as a layout element and sets its
/// own rectangle to them on each change.
/// </summary>
public class InputFieldScaler : Behaviour, ILayoutSizes
{
    private const float HEIGHT_MARGIN = 20f;

    [StoredField("fontSize")] public int fontSize = 30;
    /// <summary>
    /// The width getter and text changes read this afresh, but the line type is chosen from it only
    /// in OnCreated.
    /// </summary>
    [StoredField("fixedWidth")] public bool fixedWidth = true;
    [StoredField("keepInitWidthSize")] public bool keepInitWidthSize = true;
    [StoredField("priority")] public int priority = 1;

    private UIRect? m_Rect;
    private Vector2 originalSize;
    private UITextField? _inputField;
    private float _offsetHeight;
    private float _offsetTextComponentLeftRingt;
    private bool _offsetHeightSet, _insetSet;
    private TextGenerator? _generatorForLayout;
    private Action<string>? _onChanged;

    public Vector2 OriginalSize => originalSize;
    private TextGenerator GeneratorForLayout => _generatorForLayout ??= new TextGenerator();
    private UILabel? TextComponent => _inputField?.TextComponent;

    protected override void OnCreated()
    {
        m_Rect = Transform as UIRect ?? Owner.AddComponent<UIRect>();
        _inputField = GetComponent<UITextField>();
        // Taken before the resize at the end of this method; it serves as the fixed width, the
        // lower bound for a growing one and the fallback when there is no font to measure with.
        originalSize = m_Rect.SizeDelta;
        if (_inputField is null)
        {
            DDebug.LogError("InputFieldScaler needs an input field on " + Name, this);
            return;
        }
        // Font size goes in before the height is measured, because the first measurement in
        // PreferredHeight also fixes OffsetHeight.
        if (_inputField.TextComponent is { } text) text.FontSize = fontSize;
        if (_inputField.Placeholder is UILabel placeholder) placeholder.FontSize = fontSize;
        _inputField.LineType = fixedWidth ? TextLineType.MultiLineNewline : TextLineType.SingleLine;
        // Not enabled yet, so the layout query would not count this element: ask it directly.
        m_Rect.SetSizeWithCurrentAnchors(Axis.Vertical, IsActiveAndEnabled ? LayoutQuery.GetPreferredHeight(m_Rect) : PreferredHeight);
    }

    protected override void OnEnabled()
    {
        if (_inputField is null) return;
        _onChanged ??= OnValueChanged;
        _inputField.ValueChanged.AddListener(_onChanged);
    }

    protected override void OnDisabled()
    {
        if (_inputField is not null && _onChanged is not null) _inputField.ValueChanged.RemoveListener(_onChanged);
    }

    private void OnValueChanged(string _)
    {
        if (m_Rect is null) return;
        // Width goes first: PreferredHeight measures the text at its rectangle's present width,
        // which can change with the field's.
        if (!fixedWidth) m_Rect.SetSizeWithCurrentAnchors(Axis.Horizontal, LayoutQuery.GetPreferredWidth(m_Rect));
        m_Rect.SetSizeWithCurrentAnchors(Axis.Vertical, LayoutQuery.GetPreferredHeight(m_Rect));
    }

    private string CurrentText => _inputField?.Text ?? string.Empty;

    /// <summary>Space left and right of the text inside the field.</summary>
    private float HorizontalInset
    {
        get
        {
            if (_insetSet) return _offsetTextComponentLeftRingt;
            var text = TextComponent;
            if (m_Rect is null || text is null) return 0;
            // Set only once a text component exists, so earlier calls return 0 and a later one
            // tries again. A field from -100 to 100 around a text spanning -90 to 90 in field
            // space gives 10 + 10 = 20.
            _insetSet = true;
            var outer = m_Rect.Rect;
            var inner = text.Rect.Rect;
            // Both rectangles in the field's space: the text's local rectangle shifted by its position under the field.
            var toField = WorldToField(text.Rect);
            _offsetTextComponentLeftRingt = MathF.Abs(outer.X - (inner.X + toField.X)) + MathF.Abs(outer.XMax - (inner.XMax + toField.X));
            return _offsetTextComponentLeftRingt;
        }
    }

    private Vector2 WorldToField(UIRect inner)
    {
        if (m_Rect is null) return Vector2.Zero;
        var p = Vector3.Transform(Vector3.Zero, inner.LocalToWorld);
        // A field scaled to zero has no inverse; the text is then taken to sit at the field's
        // origin.
        if (!Matrix4x4.Invert(m_Rect.LocalToWorld, out var inv)) return Vector2.Zero;
        var local = Vector3.Transform(p, inv);
        return new Vector2(local.X, local.Y);
    }

    private float OffsetHeight
    {
        get
        {
            if (_offsetHeightSet) return _offsetHeight;
            var text = TextComponent;
            if (text?.Font is null) return 0;
            _offsetHeightSet = true;
            // Text 36 high at this first measurement gives 36 - 20 = 16, which PreferredHeight
            // adds from then on: 52 for the same text, 88 once the text measures 72.
            _offsetHeight = GeneratorForLayout.GetPreferredHeight(CurrentText, text.GetGenerationSettings(Vector2.Zero)) - HEIGHT_MARGIN;
            return _offsetHeight;
        }
    }

    public float PreferredWidth
    {
        get
        {
            if (fixedWidth) return originalSize.X;
            var text = TextComponent;
            if (text?.Font is null) return originalSize.X;
            var w = GeneratorForLayout.GetPreferredWidth(CurrentText, text.GetGenerationSettings(Vector2.Zero)) + HorizontalInset;
            // With an original width of 200, text 150 wide and an inset of 20, the result is 200
            // when the initial width is kept and 170 otherwise.
            return keepInitWidthSize ? MathF.Max(w, originalSize.X) : w;
        }
    }

    public float PreferredHeight
    {
        get
        {
            var text = TextComponent;
            if (text?.Font is null) return originalSize.Y;
            var offset = OffsetHeight;
            var width = text.GetPixelAdjustedRect().Width;
            return GeneratorForLayout.GetPreferredHeight(CurrentText, text.GetGenerationSettings(new Vector2(width, 0))) + offset;
        }
    }

    public float MinWidth => -1;
    public float MinHeight => -1;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => priority;

    /// <summary>
    /// Nothing to prepare here, since the size getters measure on demand.
    /// </summary>
    public void CalculateLayoutHorizontal() { }
    public void CalculateLayoutVertical() { }
}
