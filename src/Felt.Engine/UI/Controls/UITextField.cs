using System.Globalization;
using System.Numerics;
using System.Text;

namespace Felt.Engine.UI;

/// <summary>What a text field accepts and how it shows it.</summary>
public enum TextContentType
{
    Standard = 0,
    /// <summary>Shown as one '*' per character unit; copy and cut are refused.</summary>
    Password = 1,
    /// <summary>Digits, with a '-' only in front.</summary>
    IntegerNumber = 2,
    /// <summary>Digits and one '.', with a '-' only in front.</summary>
    DecimalNumber = 3,
    /// <summary>One line of the characters an e-mail address may hold (ASCII letters, digits, one '@', and !#$%&amp;'*+-/=?^_`{|}~.).</summary>
    EmailAddress = 4,
}

public enum TextLineType
{
    /// <summary>One line; Enter ends the edit.</summary>
    SingleLine = 0,
    /// <summary>Wraps; Enter ends the edit.</summary>
    MultiLineSubmit = 1,
    /// <summary>Wraps; Enter starts a new line.</summary>
    MultiLineNewline = 2,
}

/// <summary>
/// Editable text: select it (press, or navigation) to type through the window's character input.
/// A caret and a selection are drawn behind the text; arrows, Home and End move the caret (with
/// Shift: the selection), Backspace and Delete remove, Ctrl+A selects all, Ctrl+C/X/V copy, cut and
/// paste through the clipboard. Escape restores the text the edit started with. The placeholder
/// shows while the text is empty. The caret moves and deletes by whole characters as a reader sees
/// them (a surrogate pair, a letter with its combining marks, an emoji sequence), and the character
/// limit never cuts one. While focused the text scrolls (sideways in one line, up and down in
/// several) so that the caret stays inside the text's rectangle; the parent of the text clips it.
/// </summary>
public sealed class UITextField : UIControl, IOnSelectedUpdate, IOnPointerClick, IOnDragBegin, IOnDrag, IOnDragEnd, IOnSubmit
{
    [StoredField("textComponent")] private UILabel? _textComponent;
    [StoredField("placeholder")] private UIGraphic? _placeholder;
    [StoredField("text")] private string _text = string.Empty;
    [StoredField("lineType")] private TextLineType _lineType;
    [StoredField("characterLimit")] private int _characterLimit;
    [StoredField("readOnly")] private bool _readOnly;
    [StoredField("caretBlinkRate")] private float _blinkRate = 0.85f;
    [StoredField("caretColor")] private Color _caretColor = new(0.2f, 0.2f, 0.2f);
    [StoredField("selectionColor")] private Color _selectionColor = new(0.66f, 0.8f, 1f, 0.75f);
    [StoredField("contentType")] private TextContentType _contentType;

    /// <summary>Raised with the new text after every change.</summary>
    public PersistentEvent<string> ValueChanged = new();
    /// <summary>Raised with the text when the edit ends (deselect, Enter on a submitting field).</summary>
    public PersistentEvent<string> EditEnded = new();

    private readonly StringBuilder _builder = new();
    private TextFieldCaret? _caret;
    private int _caretPos, _anchorPos;
    private bool _focused;
    private string _original = string.Empty;
    private float _blinkStart;
    private Vector2 _scroll, _textBase;
    private bool _textBaseKnown;

    public UILabel? TextComponent { get => _textComponent; set { _textComponent = value; ApplyText(); } }
    public UIGraphic? Placeholder { get => _placeholder; set { _placeholder = value; ApplyText(); } }
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }
    public float CaretBlinkRate { get => _blinkRate; set => _blinkRate = value; }
    public Color CaretColor { get => _caretColor; set { _caretColor = value; _caret?.SetVerticesDirty(); } }
    public Color SelectionColor { get => _selectionColor; set { _selectionColor = value; _caret?.SetVerticesDirty(); } }

    /// <summary>0: unlimited.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) Text = _text[..FitLimit(_text, _characterLimit)];
        }
    }

    public TextContentType ContentType
    {
        get => _contentType;
        set
        {
            if (_contentType == value) return;
            _contentType = value;
            if (value == TextContentType.EmailAddress) _lineType = TextLineType.SingleLine;
            var filtered = Filter(_text, 0, _text);
            if (filtered != _text) Text = filtered;
            else ApplyText();
        }
    }

    public TextLineType LineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            ApplyText();
        }
    }

    public bool IsMultiLine => _lineType != TextLineType.SingleLine;
    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Caret position as a character index (0..length).</summary>
    public int CaretPosition
    {
        get => _caretPos;
        set
        {
            _caretPos = _anchorPos = Snap(_text, value);
            CaretMoved();
        }
    }

    public int SelectionAnchor => _anchorPos;
    public bool HasSelection => _anchorPos != _caretPos;
    public string SelectedText => HasSelection ? _text.Substring(Math.Min(_anchorPos, _caretPos), Math.Abs(_anchorPos - _caretPos)) : string.Empty;

    /// <summary>What the text component shows: the text, or its mask for a password.</summary>
    public string DisplayText => _contentType == TextContentType.Password ? new string('*', _text.Length) : _text;

    /// <summary>How far the text is scrolled: x to the left in one line, y upward in several.</summary>
    public Vector2 ScrollOffset => _scroll;

    public void SelectAll()
    {
        _anchorPos = 0;
        _caretPos = _text.Length;
        CaretMoved();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (!IsMultiLine) value = value.Replace("\r", string.Empty).Replace("\n", string.Empty);
        if (_contentType != TextContentType.Standard && _contentType != TextContentType.Password) value = Filter(value, 0, string.Empty);
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[..FitLimit(value, _characterLimit)];
        if (value == _text) return;
        _text = value;
        _caretPos = Math.Min(_caretPos, _text.Length);
        _anchorPos = Math.Min(_anchorPos, _text.Length);
        ApplyText();
        if (notify) ValueChanged.Invoke(_text);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ApplyText();
    }

    protected internal override void OnDisabled()
    {
        if (_focused) Deactivate(submit: false);
        base.OnDisabled();
    }

    private void ApplyText()
    {
        if (OwnerOrNull is null) return;
        if (_textComponent is not null && _textComponent)
        {
            _textComponent.RichText = false;
            _textComponent.HorizontalOverflow = IsMultiLine ? HorizontalOverflow.Wrap : HorizontalOverflow.Overflow;
            // Lines below the rectangle are laid out too, so the caret can scroll to them.
            if (IsMultiLine) _textComponent.VerticalOverflow = VerticalOverflow.Overflow;
            _textComponent.Text = DisplayText;
        }
        if (_placeholder is not null && _placeholder) _placeholder.Enabled = _text.Length == 0;
        _caret?.SetVerticesDirty();
    }

    public override void OnSelect(UIEventData e)
    {
        base.OnSelect(e);
        Activate();
    }

    public override void OnDeselect(UIEventData e)
    {
        if (_focused) Deactivate(submit: true);
        base.OnDeselect(e);
    }

    private void Activate()
    {
        if (_focused || !IsInteractable()) return;
        _focused = true;
        _original = _text;
        _caretPos = _anchorPos = _text.Length;
        EnsureCaret();
        CaretMoved();
    }

    private void Deactivate(bool submit)
    {
        _focused = false;
        _anchorPos = _caretPos;
        // Unfocused text shows from its start.
        if (_textBaseKnown && _textComponent is not null && _textComponent)
        {
            _scroll = Vector2.Zero;
            _textComponent.Rect.AnchoredPosition = _textBase;
        }
        if (_caret is not null && _caret) _caret.Enabled = false;
        if (submit) EditEnded.Invoke(_text);
    }

    private void EnsureCaret()
    {
        if (_textComponent is null || !_textComponent) return;
        if (_caret is null || !_caret)
        {
            var parent = _textComponent.Transform.Parent ?? Transform;
            var r = UIRect.Create(Name + " Caret", parent);
            r.Transform.SiblingIndex = _textComponent.Transform.SiblingIndex;
            _caret = r.Owner.AddComponent<TextFieldCaret>();
            _caret.Field = this;
            _caret.RaycastTarget = false;
        }
        // The text scrolls inside its parent, which clips it.
        var clipHost = _textComponent.Transform.Parent?.Owner;
        if (clipHost is not null && clipHost.GetComponent<UIRectClip>() is null && clipHost.GetComponent<UIMask>() is null) clipHost.AddComponent<UIRectClip>();
        // Same rectangle as the text, so the text's character positions apply as they are.
        var t = (UIRect)_textComponent.Transform;
        var c = _caret.Rect;
        c.AnchorMin = t.AnchorMin;
        c.AnchorMax = t.AnchorMax;
        c.Pivot = t.Pivot;
        c.SizeDelta = t.SizeDelta;
        c.AnchoredPosition = t.AnchoredPosition;
        _caret.Enabled = true;
    }

    private void CaretMoved()
    {
        _blinkStart = OwnerOrNull is null ? 0 : (float)Owner.World.Time.UnscaledTime;
        _caret?.SetVerticesDirty();
    }

    /// <summary>Whether the caret is shown at <paramref name="now"/> (it blinks while focused).</summary>
    internal bool CaretVisible(float now)
    {
        if (!_focused) return false;
        if (_blinkRate <= 0) return true;
        var period = 1f / _blinkRate;
        return (now - _blinkStart) % period < period * 0.5f;
    }

    internal int CaretIndex => _caretPos;
    internal Color CaretTint => _caretColor;
    internal Color SelectionTint => _selectionColor;

    protected internal override void OnUpdate()
    {
        if (_focused && _caret is not null && _caret && _blinkRate > 0) _caret.CheckBlink((float)Owner.World.Time.UnscaledTime);
    }

    public void OnSelectedUpdate(UIEventData e)
    {
        if (!_focused) return;
        var ctrl = UserInput.KeyHeld(Key.LeftControl) || UserInput.KeyHeld(Key.RightControl) || UserInput.KeyHeld(Key.LeftSuper) || UserInput.KeyHeld(Key.RightSuper);
        var shift = UserInput.KeyHeld(Key.LeftShift) || UserInput.KeyHeld(Key.RightShift);
        if (ctrl)
        {
            if (UserInput.KeyPressed(Key.A)) SelectAll();
            var secret = _contentType == TextContentType.Password;
            if (UserInput.KeyPressed(Key.C) && HasSelection && !secret) UserInput.Clipboard = SelectedText;
            if (UserInput.KeyPressed(Key.X) && HasSelection && !_readOnly && !secret)
            {
                UserInput.Clipboard = SelectedText;
                Replace(string.Empty);
            }
            if (UserInput.KeyPressed(Key.V) && !_readOnly) Replace(UserInput.Clipboard);
        }
        else
        {
            var typed = UserInput.TypedCharacters;
            if (typed.Count > 0 && !_readOnly)
            {
                _builder.Clear();
                for (var i = 0; i < typed.Count; i++)
                {
                    var c = typed[i];
                    if (c < 32 && c != '\t') continue;
                    if (c >= 0x10000) _builder.Append(char.ConvertFromUtf32(c));
                    else _builder.Append((char)c);
                }
                if (_builder.Length > 0) Replace(_builder.ToString());
            }
        }
        if (UserInput.KeyRepeated(Key.Backspace) && !_readOnly)
        {
            if (!HasSelection && _caretPos > 0) _anchorPos = PreviousBoundary(_text, _caretPos);
            Replace(string.Empty);
        }
        if (UserInput.KeyRepeated(Key.Delete) && !_readOnly)
        {
            if (!HasSelection && _caretPos < _text.Length) _anchorPos = NextBoundary(_text, _caretPos);
            Replace(string.Empty);
        }
        if (UserInput.KeyRepeated(Key.Left)) MoveCaret(HasSelection && !shift ? Math.Min(_caretPos, _anchorPos) : PreviousBoundary(_text, _caretPos), shift);
        if (UserInput.KeyRepeated(Key.Right)) MoveCaret(HasSelection && !shift ? Math.Max(_caretPos, _anchorPos) : NextBoundary(_text, _caretPos), shift);
        if (UserInput.KeyPressed(Key.Home)) MoveCaret(IsMultiLine ? LineStart(_caretPos) : 0, shift);
        if (UserInput.KeyPressed(Key.End)) MoveCaret(IsMultiLine ? LineEnd(_caretPos) : _text.Length, shift);
        if (IsMultiLine && UserInput.KeyRepeated(Key.Up)) MoveCaret(VerticalNeighbour(-1), shift);
        if (IsMultiLine && UserInput.KeyRepeated(Key.Down)) MoveCaret(VerticalNeighbour(1), shift);
        if (UserInput.KeyPressed(Key.Enter) || UserInput.KeyPressed(Key.KeypadEnter))
        {
            if (_lineType == TextLineType.MultiLineNewline && !_readOnly) Replace("\n");
            else
            {
                Deactivate(submit: true);
                if (e.Hub is { } hub && ReferenceEquals(hub.Selected, Owner)) hub.SetSelected(null);
            }
        }
        if (UserInput.KeyPressed(Key.Escape))
        {
            SetText(_original, notify: true);
            Deactivate(submit: false);
        }
        e.Use();
    }

    /// <summary>Replaces the selection (or inserts at the caret) with <paramref name="s"/>, keeping to the limit and line type.</summary>
    private void Replace(string s)
    {
        if (!IsMultiLine) s = s.Replace("\r", string.Empty).Replace("\n", string.Empty);
        var start = Math.Min(_caretPos, _anchorPos);
        var end = Math.Max(_caretPos, _anchorPos);
        s = Filter(s, start, _text[..start] + _text[end..]);
        var room = _characterLimit > 0 ? _characterLimit - (_text.Length - (end - start)) : int.MaxValue;
        if (room < s.Length) s = s[..FitLimit(s, Math.Max(0, room))];
        if (s.Length == 0 && start == end) return;
        var next = _text[..start] + s + _text[end..];
        _caretPos = _anchorPos = start + s.Length;
        SetText(next, notify: true);
        CaretMoved();
    }

    /// <summary>
    /// The part of <paramref name="s"/> the content type accepts when inserted at <paramref name="at"/>
    /// into <paramref name="rest"/> (the text without the replaced selection).
    /// </summary>
    private string Filter(string s, int at, string rest)
    {
        if (_contentType is TextContentType.Standard or TextContentType.Password) return s;
        _builder.Clear();
        var hasDot = rest.Contains('.');
        var hasAt = rest.Contains('@');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            var pos = at + _builder.Length;
            var ok = _contentType switch
            {
                TextContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !rest.StartsWith('-')),
                TextContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !rest.StartsWith('-')) || (c == '.' && !hasDot),
                TextContentType.EmailAddress => char.IsAsciiLetterOrDigit(c) || (c == '@' && !hasAt) || "!#$%&'*+-/=?^_`{|}~.".Contains(c),
                _ => true,
            };
            if (!ok) continue;
            if (c == '.') hasDot = true;
            if (c == '@') hasAt = true;
            _builder.Append(c);
        }
        // A '-' typed in front of digits already there stays first; anything else before it would not.
        if (_contentType is TextContentType.IntegerNumber or TextContentType.DecimalNumber && at == 0 && rest.StartsWith('-') && _builder.Length > 0)
            return string.Empty;
        return _builder.ToString();
    }

    /// <summary>The longest prefix of <paramref name="s"/> within <paramref name="limit"/> units that ends between whole characters.</summary>
    internal static int FitLimit(string s, int limit)
    {
        if (limit >= s.Length) return s.Length;
        var fit = 0;
        for (var i = 0; i < s.Length;)
        {
            var next = i + StringInfo.GetNextTextElementLength(s, i);
            if (next > limit) break;
            fit = i = next;
        }
        return fit;
    }

    /// <summary>The start of the whole character (text element) that ends at or contains <paramref name="i"/> - 1.</summary>
    internal static int PreviousBoundary(string s, int i)
    {
        if (i <= 0) return 0;
        var last = 0;
        for (var p = 0; p < s.Length;)
        {
            var next = p + StringInfo.GetNextTextElementLength(s, p);
            if (next >= i) return p;
            last = p = next;
        }
        return last;
    }

    /// <summary>The end of the whole character that starts at or contains <paramref name="i"/>.</summary>
    internal static int NextBoundary(string s, int i)
    {
        if (i >= s.Length) return s.Length;
        for (var p = 0; p < s.Length;)
        {
            var next = p + StringInfo.GetNextTextElementLength(s, p);
            if (next > i) return next;
            p = next;
        }
        return s.Length;
    }

    /// <summary><paramref name="i"/>, or the start of the whole character it falls inside.</summary>
    private static int Snap(string s, int i) => i <= 0 || i >= s.Length ? Math.Clamp(i, 0, s.Length) : PreviousBoundary(s, i + 1);

    /// <summary>Moves the text (and caret) so the caret lies inside the text's rectangle; run after the text is laid out.</summary>
    internal void ScrollToCaret()
    {
        var label = _textComponent;
        if (label is null || !label) return;
        var rect = label.Rect;
        if (!_textBaseKnown)
        {
            _textBase = rect.AnchoredPosition;
            _textBaseKnown = true;
        }
        var r = rect.Rect;
        var caret = CaretLocal(_caretPos, out var height);
        var s = _scroll;
        if (!IsMultiLine)
        {
            var gen = label.Generator;
            var left = r.X;
            var right = r.XMax;
            if (gen.Characters.Count > 0)
            {
                left = MathF.Min(left, gen.Characters[0].CursorPosition.X);
                var end = CaretLocal(_text.Length);
                right = MathF.Max(right, end.X + 1.5f);
            }
            if (caret.X + 1.5f - s.X > r.XMax) s.X = caret.X + 1.5f - r.XMax;
            if (caret.X - s.X < r.X) s.X = caret.X - r.X;
            // No empty room past either end of the text.
            s.X = Math.Clamp(s.X, MathF.Min(0, left - r.X), MathF.Max(0, right - r.XMax));
            s.Y = 0;
        }
        else
        {
            if (caret.Y + s.Y > r.YMax) s.Y = r.YMax - caret.Y;
            if (caret.Y - height + s.Y < r.Y) s.Y = r.Y - (caret.Y - height);
            s.Y = MathF.Max(0, s.Y);
            s.X = 0;
        }
        if (s == _scroll) return;
        _scroll = s;
        var at = _textBase + new Vector2(-s.X, s.Y);
        rect.AnchoredPosition = at;
        if (_caret is not null && _caret) _caret.Rect.AnchoredPosition = at;
    }

    private void MoveCaret(int to, bool extend)
    {
        _caretPos = Snap(_text, Math.Clamp(to, 0, _text.Length));
        if (!extend) _anchorPos = _caretPos;
        CaretMoved();
    }

    private int LineStart(int i)
    {
        var gen = _textComponent?.Generator;
        if (gen is null || gen.Lines.Count == 0) return 0;
        var line = LineOf(gen, i);
        return gen.Lines[line].StartCharIndex;
    }

    private int LineEnd(int i)
    {
        var gen = _textComponent?.Generator;
        if (gen is null || gen.Lines.Count == 0) return _text.Length;
        var line = LineOf(gen, i);
        if (line + 1 >= gen.Lines.Count) return _text.Length;
        var end = gen.Lines[line + 1].StartCharIndex;
        return end > 0 && end <= _text.Length && _text[end - 1] == '\n' ? end - 1 : end;
    }

    private int VerticalNeighbour(int direction)
    {
        var gen = _textComponent?.Generator;
        if (gen is null || gen.Lines.Count == 0) return _caretPos;
        var line = LineOf(gen, _caretPos) + direction;
        if (line < 0) return 0;
        if (line >= gen.Lines.Count) return _text.Length;
        var x = CaretLocal(_caretPos).X;
        var y = gen.Lines[line].TopY - gen.Lines[line].Height / 2;
        return IndexAt(new Vector2(x, y));
    }

    internal static int LineOf(TextGenerator gen, int charIndex)
    {
        var line = 0;
        for (var i = 0; i < gen.Lines.Count; i++)
        {
            if (gen.Lines[i].StartCharIndex <= charIndex) line = i;
        }
        return line;
    }

    /// <summary>The caret's place (top of its line) and its line height in the text's local space.</summary>
    internal Vector2 CaretLocal(int index) => CaretLocal(index, out _);

    internal Vector2 CaretLocal(int index, out float lineHeight)
    {
        lineHeight = 0;
        var label = _textComponent;
        if (label is null) return Vector2.Zero;
        var gen = label.Generator;
        var chars = gen.Characters;
        if (gen.Lines.Count == 0)
        {
            var r = label.Rect.Rect;
            lineHeight = label.Font?.LineHeight(label.FontSize) ?? label.FontSize;
            return new Vector2(r.X, r.YMax);
        }
        var line = LineOf(gen, index);
        lineHeight = gen.Lines[line].Height;
        if (index < chars.Count && index < _text.Length && !(index > 0 && _text[index - 1] == '\n' && line == LineOf(gen, index - 1)))
            return chars[index].CursorPosition;
        if (chars.Count == 0) return Vector2.Zero;
        var last = chars[Math.Min(index, chars.Count) - 1];
        if (index - 1 < _text.Length && index > 0 && _text[index - 1] == '\n')
        {
            var next = Math.Min(line + 1, gen.Lines.Count - 1);
            return new Vector2(chars[gen.Lines[0].StartCharIndex].CursorPosition.X, gen.Lines[next].TopY);
        }
        return last.CursorPosition + new Vector2(last.Width, 0);
    }

    /// <summary>The character boundary nearest a point in the text's local space.</summary>
    internal int IndexAt(Vector2 local)
    {
        var label = _textComponent;
        if (label is null) return 0;
        var gen = label.Generator;
        if (gen.Lines.Count == 0 || gen.Characters.Count == 0) return 0;
        var line = gen.Lines.Count - 1;
        for (var i = 0; i < gen.Lines.Count; i++)
        {
            if (local.Y > gen.Lines[i].TopY - gen.Lines[i].Height)
            {
                line = i;
                break;
            }
        }
        var start = gen.Lines[line].StartCharIndex;
        var end = line + 1 < gen.Lines.Count ? gen.Lines[line + 1].StartCharIndex : Math.Min(gen.Characters.Count, _text.Length);
        for (var i = start; i < end; i++)
        {
            var c = gen.Characters[i];
            if (_text[i] == '\n') return i;
            if (local.X < c.CursorPosition.X + c.Width / 2) return i;
        }
        return end;
    }

    public override void OnPointerDown(PointerData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        Activate();
        PlaceFromPointer(e, extend: false);
    }

    public void OnPointerClick(PointerData e)
    {
        if (e.ClickCount >= 2 && _focused) SelectAll();
    }

    public void OnDragBegin(PointerData e) { }
    public void OnDrag(PointerData e) => PlaceFromPointer(e, extend: true);
    public void OnDragEnd(PointerData e) { }

    public void OnSubmit(UIEventData e)
    {
        if (!_focused) Activate();
    }

    private void PlaceFromPointer(PointerData e, bool extend)
    {
        if (!_focused || _textComponent is null) return;
        if (!UIRectMath.ScreenToLocal(_textComponent.Rect, e.Position, e.PressCamera, out var local)) return;
        MoveCaret(IndexAt(local), extend);
    }
}

/// <summary>Draws a text field's caret and selection, in the text's rectangle behind the text.</summary>
public sealed class TextFieldCaret : UIGraphic
{
    internal UITextField? Field;
    private bool _shown;

    internal void CheckBlink(float now)
    {
        if (Field is null) return;
        var v = Field.CaretVisible(now);
        if (v == _shown) return;
        SetVerticesDirty();
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        var f = Field;
        if (f is null || !f.IsFocused || f.TextComponent is null) return;
        // The text was laid out just before (it was marked first): scroll it to the caret now.
        f.ScrollToCaret();
        var now = (float)Owner.World.Time.UnscaledTime;
        _shown = f.CaretVisible(now);
        if (f.HasSelection)
        {
            var a = Math.Min(f.SelectionAnchor, f.CaretPosition);
            var b = Math.Max(f.SelectionAnchor, f.CaretPosition);
            Color32 sc = f.SelectionTint;
            var gen = f.TextComponent.Generator;
            for (var i = a; i < b && i < gen.Characters.Count; i++)
            {
                var p = gen.Characters[i].CursorPosition;
                var line = UITextField.LineOf(gen, i);
                var h = gen.Lines.Count > 0 ? gen.Lines[line].Height : 0;
                var w = gen.Characters[i].Width;
                mesh.AddRect(new Vector2(p.X, p.Y - h), new Vector2(p.X + w, p.Y), Vector2.Zero, Vector2.One, sc);
            }
            return;
        }
        if (!_shown) return;
        var pos = f.CaretLocal(f.CaretIndex, out var height);
        Color32 c = f.CaretTint;
        mesh.AddRect(new Vector2(pos.X, pos.Y - height), new Vector2(pos.X + 1.5f, pos.Y), Vector2.Zero, Vector2.One, c);
    }
}
