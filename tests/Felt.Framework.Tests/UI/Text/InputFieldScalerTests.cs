/*
 * Checks a component that resizes a text field to fit what is typed. Build wires the field, its
 * text and its placeholder and adds the scaler last, so that it finds them in place when it is
 * created. The tests then assign Field.Text and read SizeDelta directly, without stepping a frame,
 * because the scaler reacts to the change of text. Height and Width measure the same text
 * independently to give the expected sizes.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.UI.Input;
using Framework.UI;
using Xunit;

namespace Felt.Framework.Tests.UI.Text;

public sealed class InputFieldScalerTests
{
    private sealed record Setup(UITextField Field, UILabel Text, UILabel Placeholder, InputFieldScaler Scaler, UIRect Rect);

    // A 300 x 40 field whose text sits 5 units inside it on every side.
    private static Setup Build(PointerWorld ui)
    {
        var box = ui.Add<UIImage>("Field", 100, 100, 300, 40);
        // The 5 unit inset makes the text 290 wide in a field of 300. These two numbers return
        // below as the wrap width and as the 10 units added to a free width.
        var label = ui.Add<UILabel>("Text", 5, 5, 290, 30, box.Transform);
        label.Font = PointerWorld.Font;
        label.FontSize = 20;
        var placeholder = ui.Add<UILabel>("Placeholder", 5, 5, 290, 30, box.Transform);
        placeholder.Font = PointerWorld.Font;
        placeholder.FontSize = 20;
        var field = box.Owner.AddComponent<UITextField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        var scaler = box.Owner.AddComponent<InputFieldScaler>();
        return new Setup(field, label, placeholder, scaler, box.Rect);
    }

    /// <summary>
    /// A fresh generator keeps the measurement apart from the label's own layout, while the
    /// settings still carry the label's current font size, which the scaler has changed by then.
    /// </summary>
    private static float Height(UILabel label, string text, float width) =>
        new TextGenerator().GetPreferredHeight(text, label.GetGenerationSettings(new Vector2(width, 0)));

    private static float Width(UILabel label, string text) =>
        new TextGenerator().GetPreferredWidth(text, label.GetGenerationSettings(Vector2.Zero));

    [Fact]
    public void On_creation_it_sets_font_sizes_multi_line_and_the_height_for_the_empty_text()
    {
        using var ui = new PointerWorld();
        var s = Build(ui);
        Assert.Equal(30, s.Text.FontSize);
        Assert.Equal(30, s.Placeholder.FontSize);
        Assert.Equal(TextLineType.MultiLineNewline, s.Field.LineType);
        // OriginalSize keeps the size from before the scaler's first resize, so it still says 40
        // although the field's height has already changed.
        Assert.Equal(new Vector2(300, 40), s.Scaler.OriginalSize);
        var empty = Height(s.Text, "", 0);
        // The height is the text height plus a fixed extra, which is the empty text height less
        // 20. If the empty text measured 35, the field would be 35 + 15 = 50 high.
        Assert.Equal(empty + empty - 20, s.Rect.SizeDelta.Y, 3);
        Assert.Equal(1, s.Scaler.LayoutPriority);
        Assert.Equal(-1, s.Scaler.MinWidth);
        Assert.Equal(-1, s.Scaler.FlexibleHeight);
    }

    [Fact]
    public void With_a_fixed_width_the_field_only_grows_taller_as_lines_are_typed()
    {
        using var ui = new PointerWorld();
        var s = Build(ui);
        // The extra comes from the empty text and stays the same for longer text, so three lines
        // add their own height to it and not three extras.
        var offset = Height(s.Text, "", 0) - 20;
        s.Field.Text = "one\ntwo\nthree";
        Assert.Equal(Height(s.Text, "one\ntwo\nthree", 290) + offset, s.Rect.SizeDelta.Y, 3);
        Assert.Equal(300, s.Rect.SizeDelta.X);
        var threeLines = s.Rect.SizeDelta.Y;

        // A line too long for the width wraps and adds height too.
        s.Field.Text = "one\ntwo\nthree " + new string('w', 40);
        Assert.True(s.Rect.SizeDelta.Y > threeLines);
        Assert.Equal(300, s.Rect.SizeDelta.X);
    }

    [Fact]
    public void With_a_free_width_the_field_follows_the_text_width_plus_the_text_inset()
    {
        using var ui = new PointerWorld();
        var s = Build(ui);
        s.Scaler.fixedWidth = false;
        var longText = new string('w', 30);
        s.Field.Text = longText;
        Assert.Equal(Width(s.Text, longText) + 10, s.Rect.SizeDelta.X, 3);
        Assert.True(s.Rect.SizeDelta.X > 300);

        // The text would fit in less than 300, but keepInitWidthSize holds the width at its
        // starting value. Once that is off, the next change of text lets the field shrink to the
        // text plus 10.
        s.Field.Text = "ab"; // narrower than at creation: kept at the initial width
        Assert.Equal(300, s.Rect.SizeDelta.X, 3);
        s.Scaler.keepInitWidthSize = false;
        s.Field.Text = "abc";
        Assert.Equal(Width(s.Text, "abc") + 10, s.Rect.SizeDelta.X, 3);
    }

    [Fact]
    public void A_disabled_scaler_stops_following_the_text()
    {
        using var ui = new PointerWorld();
        var s = Build(ui);
        var height = s.Rect.SizeDelta.Y;
        s.Scaler.Enabled = false;
        s.Field.Text = "one\ntwo\nthree";
        Assert.Equal(height, s.Rect.SizeDelta.Y);
        s.Scaler.Enabled = true;
        // A further line is typed after enabling, so the test relies on the next change of text to
        // bring the size up to date, not on enabling alone.
        s.Field.Text = "one\ntwo\nthree\nfour";
        Assert.True(s.Rect.SizeDelta.Y > height);
    }
}
