/*
 * Drives a text field as a user would, with scripted clicks, keys and typed text in a headless
 * UIWorld, then checks its text, caret, clipboard and scroll offset. Each test builds its own
 * world, makes a box and label with Field, runs a frame and clicks through Focus before sending
 * input. Key and Type each run one frame, so their effect on the text can be read when they
 * return. Scroll offsets are read one frame later still.
 */
using System.Numerics;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

public sealed class TextFieldTests
{
    /// <summary>
    /// The label sits 5 units inside the box on every side, so the visible text area is 190 wide
    /// and height - 10 tall: 30 by default, 50 for a height of 60.
    /// </summary>
    private static (UITextField Field, UILabel Text) Field(UIWorld ui, TextLineType type, float height = 40)
    {
        var box = ui.Add<UIImage>("Field", 100, 100, 200, height);
        var label = ui.Add<UILabel>("Text", 5, 5, 190, height - 10, box.Transform);
        label.Font = UIWorld.Font;
        label.FontSize = 20;
        var field = box.Owner.AddComponent<UITextField>();
        field.TextComponent = label;
        field.LineType = type;
        return (field, label);
    }

    private static void Focus(UIWorld ui) => ui.Click(150, 110);

    /// <summary>
    /// The key is down for one frame, and its release is left for the next one to see. A modifier
    /// has to be pressed through ui.Input directly to stay held over several calls. Callers spell
    /// out Felt.Engine.Key because this method hides the type's name in expressions.
    /// </summary>
    private static void Key(UIWorld ui, Key key)
    {
        ui.Input.PressKey(key);
        ui.Frame();
        ui.Input.ReleaseKey(key);
    }

    private static void Type(UIWorld ui, string text)
    {
        ui.Input.Type(text);
        ui.Frame();
    }

    [Theory]
    [InlineData("a😀", "a")]                      // a surrogate pair
    [InlineData("ae\u0301", "a")]                // a letter with a combining accent
    [InlineData("x👨‍👩‍👧", "x")]              // an emoji sequence joined by zero-width joiners
    [InlineData("🇬🇧🇫🇷", "🇬🇧")]              // flags: pairs of regional indicators
    public void Backspace_and_the_arrows_take_whole_characters(string typed, string afterBackspace)
    {
        using var ui = new UIWorld();
        var (field, _) = Field(ui, TextLineType.SingleLine);
        ui.Frame();
        Focus(ui);
        Type(ui, typed);
        Key(ui, Felt.Engine.Key.Backspace);
        Assert.Equal(afterBackspace, field.Text);
        Type(ui, typed[afterBackspace.Length..]);
        Assert.Equal(typed, field.Text);
        // Positions count UTF-16 units: in "a😀" Left moves from 3 to 1, and Delete then removes
        // both units after the caret.
        Key(ui, Felt.Engine.Key.Left);
        Assert.Equal(afterBackspace.Length, field.CaretPosition);
        Key(ui, Felt.Engine.Key.Delete);
        Assert.Equal(afterBackspace, field.Text);
        field.Text = typed;
        field.CaretPosition = typed.Length - 1; // inside the last character: placed at its start
        Assert.Equal(afterBackspace.Length, field.CaretPosition);
    }

    /// <summary>
    /// The limit also counts UTF-16 units. "ab😀" has 4, so a limit of 3 would split the pair; the
    /// whole emoji is dropped and 2 units stay. Assigned and typed text must obey the same rule.
    /// </summary>
    [Theory]
    [InlineData(3, "ab😀", "ab")]
    [InlineData(4, "ab😀c", "ab😀")]
    [InlineData(2, "e\u0301e\u0301", "e\u0301")]
    public void The_character_limit_never_cuts_a_character(int limit, string text, string kept)
    {
        using var ui = new UIWorld();
        var (field, _) = Field(ui, TextLineType.SingleLine);
        field.CharacterLimit = limit;
        field.Text = text;
        Assert.Equal(kept, field.Text);
        field.Text = "";
        ui.Frame();
        Focus(ui);
        Type(ui, text);
        Assert.Equal(kept, field.Text);
    }

    /// <summary>
    /// A minus counts only in first place, and a second decimal point or @ is dropped while the
    /// characters after it are kept.
    /// </summary>
    [Theory]
    [InlineData(TextContentType.IntegerNumber, "-12a3-4.5", "-12345")]
    [InlineData(TextContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(TextContentType.EmailAddress, "ann smith@ex@ample.com", "annsmith@example.com")]
    [InlineData(TextContentType.Password, "s3cr3t!", "s3cr3t!")]
    public void Content_types_accept_only_their_characters(TextContentType type, string typed, string kept)
    {
        using var ui = new UIWorld();
        var (field, label) = Field(ui, TextLineType.SingleLine);
        field.ContentType = type;
        ui.Frame();
        Focus(ui);
        Type(ui, typed);
        Assert.Equal(kept, field.Text);
        Assert.Equal(type == TextContentType.Password ? new string('*', kept.Length) : kept, label.Text);
        field.Text = typed;
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void A_password_is_not_copied_or_cut()
    {
        using var ui = new UIWorld();
        var (field, _) = Field(ui, TextLineType.SingleLine);
        field.ContentType = TextContentType.Password;
        ui.Frame();
        Focus(ui);
        Type(ui, "hunter2");
        ui.Input.Clipboard = "before";
        // Control is never released, so the next three keys act as select all, copy and cut.
        ui.Input.PressKey(Felt.Engine.Key.LeftControl);
        Key(ui, Felt.Engine.Key.A);
        Key(ui, Felt.Engine.Key.C);
        Key(ui, Felt.Engine.Key.X);
        Assert.Equal(("before", "hunter2"), (ui.Input.Clipboard, field.Text));
    }

    [Fact]
    public void One_line_scrolls_sideways_to_keep_the_caret_inside()
    {
        using var ui = new UIWorld();
        var (field, label) = Field(ui, TextLineType.SingleLine);
        ui.Frame();
        Focus(ui);
        Type(ui, "The quick brown fox jumps over the lazy dog");
        ui.Frame();
        Assert.True(field.ScrollOffset.X > 100);
        AssertCaretInside(field, label);
        Assert.NotNull(ui.Canvas.Transform.Find("Field")!.Owner.GetComponent<UIRectClip>());
        Key(ui, Felt.Engine.Key.Home);
        ui.Frame();
        Assert.Equal(0f, field.ScrollOffset.X);
        Key(ui, Felt.Engine.Key.End);
        ui.Frame();
        AssertCaretInside(field, label);
    }

    [Fact]
    public void Several_lines_scroll_up_to_keep_the_caret_inside()
    {
        using var ui = new UIWorld();
        var (field, label) = Field(ui, TextLineType.MultiLineNewline, height: 60);
        ui.Frame();
        Focus(ui);
        for (var i = 1; i <= 6; i++)
        {
            // Each line ends with Enter, so the caret finishes on an empty seventh line, below
            // what the 50-unit label can show.
            Type(ui, "line " + i);
            Key(ui, Felt.Engine.Key.Enter);
        }
        ui.Frame();
        Assert.True(field.ScrollOffset.Y > 50);
        AssertCaretInside(field, label);
    }

    private static void AssertCaretInside(UITextField field, UILabel label)
    {
        var caret = field.CaretLocal(field.CaretPosition, out var h);
        var r = label.Rect.Rect;
        // Scrolling right moves the text left, and scrolling down moves it up because y grows
        // upwards. With an offset of 250, a caret at x 400 shows at 150. The caret's y is its top
        // edge, hence the h added to the lower bound.
        var shown = caret + new Vector2(-field.ScrollOffset.X, field.ScrollOffset.Y);
        Assert.InRange(shown.X, r.X - 0.5f, r.XMax + 0.5f);
        Assert.InRange(shown.Y, r.Y + h - 0.5f, r.YMax + 0.5f);
    }
}
