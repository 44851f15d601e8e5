/*
 * Tests the interactive UI controls, the colour effect and the reading of rect references from
 * templates. The control tests build a small tree in a UIWorld, queue pointer or key input through
 * it, and run a frame so that the input takes effect before they assert. Positions count from the
 * upper-left corner, so a click is aimed by the numbers given when the element was added. The
 * template test needs no input: it builds the data in memory, reads it and spawns it.
 */
using System.Numerics;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

public sealed class ControlTests
{
    /// <summary>
    /// Builds a text field as the controls expect it: the box takes the pointer and carries the
    /// UITextField, while the label and the placeholder are children that the field is told about.
    /// The box covers x 100 to 400 and y 100 to 140, so a click at (150, 120) hits it.
    /// </summary>
    private static (UITextField Field, UILabel Text) Field(UIWorld ui, TextLineType type)
    {
        var box = ui.Add<UIImage>("Field", 100, 100, 300, 40);
        var label = ui.Add<UILabel>("Text", 5, 5, 290, 30, box.Transform);
        label.Font = UIWorld.Font;
        label.FontSize = 20;
        var placeholder = ui.Add<UILabel>("Placeholder", 5, 5, 290, 30, box.Transform);
        placeholder.Font = UIWorld.Font;
        placeholder.Text = "Type here";
        var field = box.Owner.AddComponent<UITextField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.LineType = type;
        return (field, label);
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_raises_value_changed()
    {
        using var ui = new UIWorld();
        var (field, label) = Field(ui, TextLineType.SingleLine);
        var changes = new List<string>();
        field.ValueChanged.AddListener(changes.Add);
        ui.Frame();
        // The placeholder shows only while the text is empty; it is checked again after typing.
        Assert.True(field.Placeholder!.Enabled);
        ui.Click(150, 120);
        Assert.True(field.IsFocused);
        ui.Input.Type("héllo");
        ui.Frame();
        Assert.Equal("héllo", field.Text);
        Assert.Equal("héllo", label.Text);
        Assert.False(field.Placeholder.Enabled);
        // The caret moves from 5 to 4, so Backspace removes the second 'l' and leaves the caret at
        // 3.
        ui.Input.PressKey(Key.Left);
        ui.Frame();
        ui.Input.ReleaseKey(Key.Left);
        ui.Input.PressKey(Key.Backspace);
        ui.Frame();
        ui.Input.ReleaseKey(Key.Backspace);
        Assert.Equal("hélo", field.Text);
        Assert.Equal(3, field.CaretPosition);
        // Select all, copy, paste twice at the end.
        ui.Input.PressKey(Key.LeftControl);
        ui.Input.PressKey(Key.A);
        ui.Frame();
        // Control stays down over all three shortcuts, while each letter is released before the
        // next is pressed.
        ui.Input.ReleaseKey(Key.A);
        ui.Input.PressKey(Key.C);
        ui.Frame();
        ui.Input.ReleaseKey(Key.C);
        Assert.Equal("hélo", ui.Input.Clipboard);
        ui.Input.PressKey(Key.V);
        ui.Frame();
        ui.Input.ReleaseKey(Key.V);
        ui.Input.ReleaseKey(Key.LeftControl);
        // The paste replaces the text that is still selected, so the content is unchanged rather
        // than doubled, and typing goes on at its end.
        Assert.Equal("hélo", field.Text);
        ui.Input.Type("\n!");
        ui.Frame();
        // A single-line field drops the typed line feed and keeps the '!'.
        Assert.Equal("hélo!", field.Text);
        // The entry before the last is still the old text, so the dropped line feed raised no
        // change with a different value.
        Assert.Equal("hélo", changes[^2]);
        // Enter ends a single-line edit.
        var ended = "";
        field.EditEnded.AddListener(s => ended = s);
        ui.Input.PressKey(Key.Enter);
        ui.Frame();
        Assert.False(field.IsFocused);
        Assert.Equal("hélo!", ended);
    }

    [Fact]
    public void Multi_line_fields_take_new_lines_limits_hold_and_escape_restores()
    {
        using var ui = new UIWorld();
        var (field, _) = Field(ui, TextLineType.MultiLineNewline);
        field.CharacterLimit = 8;
        ui.Frame();
        ui.Click(150, 120);
        ui.Input.Type("abc");
        ui.Frame();
        ui.Input.PressKey(Key.Enter);
        ui.Frame();
        ui.Input.ReleaseKey(Key.Enter);
        ui.Input.Type("defghij");
        ui.Frame();
        // The line feed counts towards the limit: "abc", the line feed and "defg" make 8, and
        // "hij" is dropped.
        Assert.Equal("abc\ndefg", field.Text);
        Assert.True(field.IsFocused);
        ui.Input.PressKey(Key.Escape);
        ui.Frame();
        // Escape brings back the text from when the edit began, which was empty, and ends the
        // edit.
        Assert.Equal("", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off_and_sliders_follow_the_pointer()
    {
        using var ui = new UIWorld();
        var groupObject = ui.Rect("Group", 0, 0, 400, 100);
        var group = groupObject.Owner.AddComponent<UIToggleGroup>();
        var a = ui.Add<UIImage>("A", 0, 0, 50, 50, groupObject).Owner.AddComponent<UIToggle>();
        var b = ui.Add<UIImage>("B", 100, 0, 50, 50, groupObject).Owner.AddComponent<UIToggle>();
        a.Group = group;
        // Switched off before it joins the group, so the click below is what turns it on and must
        // switch the other one off.
        b.IsOn = false;
        b.Group = group;
        ui.Frame();
        ui.Click(120, 20);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        ui.Frames(20);
        ui.Click(120, 20);
        Assert.True(b.IsOn); // the last one on stays on without switch-off
        var area = ui.Add<UIImage>("Slider", 0, 200, 200, 20);
        var slider = area.Owner.AddComponent<UISlider>();
        var fill = UIRect.Create("Fill", area.Transform);
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        // Starts outside the slider's range, so a listener that never ran can't pass for a real
        // value.
        float last = -1;
        slider.ValueChanged.AddListener(v => last = v);
        ui.Frame();
        ui.MouseTo(62, 210);
        ui.Input.PressButton();
        ui.Frame();
        Assert.Equal(3, slider.Value); // 3.1 rounds to a whole number
        // The button is still down, so this is a drag: 150 of 200 pixels on a range of 10 gives
        // 7.5, which rounds to 8, and the fill's anchor follows the rounded value at 0.8.
        ui.MouseTo(150, 210);
        ui.Frame();
        ui.Input.ReleaseButton();
        ui.Frame();
        Assert.Equal(8, last);
        Assert.Equal(0.8f, fill.AnchorMax.X, 3);
    }

    [Fact]
    public void A_scrollbar_follows_the_view_and_drives_it()
    {
        using var ui = new UIWorld();
        var view = ui.Add<UIImage>("View", 0, 0, 200, 100);
        var scroll = view.Owner.AddComponent<UIScrollView>();
        var content = ui.Rect("Content", 0, 0, 200, 400, view.Transform);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        var barRect = ui.Add<UIImage>("Bar", 210, 0, 10, 100);
        var bar = barRect.Owner.AddComponent<UIScrollbar>();
        bar.Direction = SlideDirection.BottomToTop;
        bar.HandleRect = UIRect.Create("Handle", barRect.Transform);
        scroll.VerticalScrollbar = bar;
        ui.Frames(2);
        // The handle's size is the visible share, 100 of 400, and the value 1 stands for the top
        // of the content.
        Assert.Equal(0.25f, bar.Size, 3);
        Assert.Equal(1, bar.Value, 3);
        bar.Value = 0;
        ui.Frame();
        // The link works in both directions: value 0 scrolls to the bottom, 400 - 100 = 300.
        Assert.Equal(300, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_colour_effect_greys_vertices_and_switches_the_shader()
    {
        using var ui = new UIWorld(withHub: false);
        var image = ui.Add<UIImage>("Image", 0, 0, 10, 10);
        image.Color = new Color(1, 0, 0);
        var effect = image.Owner.AddComponent<UIColorEffect>();
        ui.Frame();
        Assert.Equal(new Color32(255, 0, 0), image.MeshVertices[0].Color);
        effect.Mode = ColorEffectMode.Grayscale;
        ui.Frame();
        // Pure red turns into its luminance, 255 × 0.299 = 76.2, stored as 76 in all three
        // channels.
        Assert.Equal(new Color32(76, 76, 76), image.MeshVertices[0].Color);
        Assert.Equal(ShaderEffect.Grayscale, image.MaterialForRendering.Shader.Effect);
        // The mode is still Grayscale here; the lower factor alone brings back the default shader.
        effect.Factor = 0.2f;
        ui.Frame();
        Assert.Equal(ShaderEffect.Default, image.MaterialForRendering.Shader.Effect);
        effect.Mode = ColorEffectMode.None;
        ui.Frame();
        // Red returns because the effect changes the vertices and leaves the image's own colour as
        // it was.
        Assert.Equal(new Color32(255, 0, 0), image.MeshVertices[0].Color);
    }

    [Fact]
    public void A_template_field_of_the_rect_type_takes_the_object_s_rect()
    {
        using var ui = new UIWorld(withHub: false);
        static DataValue Rect() => DataValue.NewMap().With("type", typeof(UIRect).FullName!);
        // The numbers 1 and 2 are positions in the objects list below, so they point at Fill and
        // Handle; "parent" counts the same way, with 0 for Slider.
        var slider = DataValue.NewMap().With("type", typeof(UISlider).FullName!).With("fields", DataValue.NewMap()
            .With("fillRect", DataValue.ComponentRef(1, ""))
            .With("handleRect", DataValue.ComponentRef(2, typeof(UIRect).FullName!)));
        var data = DataValue.NewMap().With("objects", DataValue.List(
            DataValue.NewMap().With("name", "Slider").With("transform", Rect()).With("components", DataValue.List(slider)),
            DataValue.NewMap().With("name", "Fill").With("parent", 0).With("transform", Rect()),
            DataValue.NewMap().With("name", "Handle").With("parent", 0).With("transform", Rect())));
        var copy = TemplateReader.Read("Slider", data, null, manyRoots: false).Spawn(ui.Canvas.Transform).GetComponent<UISlider>()!;
        // Same instance, not just an equal one: the references must lead to the rects of the
        // spawned children.
        Assert.Same(copy.Transform.Find("Fill"), copy.FillRect);
        Assert.Same(copy.Transform.Find("Handle"), copy.HandleRect);
        // An object with a plain transform has no rect to give.
        var plain = DataValue.NewMap().With("objects", DataValue.List(
            DataValue.NewMap().With("name", "Slider").With("transform", Rect()).With("components", DataValue.List(slider)),
            DataValue.NewMap().With("name", "Fill").With("parent", 0),
            DataValue.NewMap().With("name", "Handle").With("parent", 0)));
        // The error comes from Read itself, so a bad reference is reported before anything is
        // spawned.
        Assert.Contains("has no UIRect", Assert.Throws<DataFormatException>(() => TemplateReader.Read("Slider", plain, null, manyRoots: false)).Message);
    }
}
