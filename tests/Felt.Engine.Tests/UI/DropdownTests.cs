/*
 * Drives a dropdown by simulated mouse clicks and checks its value, caption and open list. The
 * helper builds the control by hand, with its caption, its template and one item row, then adds
 * the options. The tests run a frame to settle the layout, click the box to open the list, and
 * click again inside or outside it.
 */
using System.Numerics;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

public sealed class DropdownTests
{
    /// <summary>A 200 x 40 dropdown at (100, 500) whose list opens below it, 36 units an item.</summary>
    private static UIDropdown Dropdown(UIWorld ui, params string[] options)
    {
        var box = ui.Add<UIImage>("Speed", 100, 500, 200, 40);
        var caption = ui.Add<UILabel>("Caption", 0, 0, 200, 40, box.Transform);
        caption.Font = UIWorld.Font;
        var template = ui.Rect("Template", 0, -200, 200, 200, box.Transform);
        // The row sits flush with the template's top edge: 164 + 36 = 200.
        var item = ui.Add<UIImage>("Item", 0, 164, 200, 36, template);
        item.Owner.AddComponent<UIButton>();
        var text = ui.Add<UILabel>("Text", 0, 0, 200, 36, item.Transform);
        text.Font = UIWorld.Font;
        item.Owner.SetActive(false);
        template.Owner.SetActive(false);
        var d = box.Owner.AddComponent<UIDropdown>();
        d.CaptionText = caption;
        d.Template = template;
        foreach (var o in options) d.AddOption(o);
        return d;
    }

    [Fact]
    public void Choosing_from_the_open_list_shows_the_option_and_reports_it()
    {
        using var ui = new UIWorld();
        // Something under the list that must not get the press.
        var under = ui.Add<UIImage>("Under", 0, 0, 1280, 480);
        // Counts clicks on the image below, which covers y 0 to 480 and so lies behind the row
        // pressed at y 410.
        var pressed = 0;
        under.Owner.AddComponent<UIButton>().OnClick.AddListener(() => pressed++);
        var d = Dropdown(ui, "Slow", "Normal", "Fast");
        var changes = new List<int>();
        d.ValueChanged.AddListener(changes.Add);
        ui.Frame();
        Assert.Equal("Slow", d.CaptionText!.Text);
        ui.Click(200, 520);
        Assert.True(d.IsExpanded);
        var list = d.Transform.Find("List")!;
        Assert.Equal(["Slow", "Normal", "Fast"], Enumerable.Range(0, 3).Select(i => list.Find("Item " + i)!.Find("Text")!.Owner.GetComponent<UILabel>()!.Text));
        // "Fast" is the third item: 36 units a row below the top of the list at 500.
        ui.Click(200, 500 - 36 * 2 - 18);
        // The press lands at y 410, the middle of the third row (392 to 428), giving index 2.
        Assert.False(d.IsExpanded);
        Assert.Equal((2, "Fast"), (d.Value, d.CaptionText.Text));
        Assert.Equal([2], changes);
        Assert.Equal(0, pressed);
    }

    [Fact]
    public void A_press_outside_the_list_closes_it_without_a_change()
    {
        using var ui = new UIWorld();
        var d = Dropdown(ui, "A", "B");
        ui.Frame();
        ui.Click(200, 520);
        Assert.True(d.IsExpanded);
        // This point misses both the box and the list, which spans x 100 to 300.
        ui.Click(900, 100);
        ui.Frame();
        Assert.False(d.IsExpanded);
        Assert.Equal(0, d.Value);
        Assert.Null(d.Transform.Find("List"));

        // With no options Show leaves the list closed, and the value is -1 rather than 0.
        var empty = Dropdown(ui);
        empty.Show();
        Assert.False(empty.IsExpanded);
        Assert.Equal(-1, empty.Value);
    }
}
