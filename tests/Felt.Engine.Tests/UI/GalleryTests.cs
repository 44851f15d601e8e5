using System.Numerics;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

/// <summary>The gallery driven by scripted mouse and keyboard input, as a person would use it.</summary>
public sealed class GalleryTests
{
    private static T Find<T>(World world, string name) where T : Component =>
        world.FindAll<T>().First(c => c.Name == name);

    [Fact]
    public void The_gallery_answers_clicks_typing_and_scrolling()
    {
        using var ui = new UIWorld(withHub: false);
        UIGallery.Build(UIWorld.Font);
        ui.Frames(3);
        var clicks = Find<UILabel>(ui.World, "Clicks");
        // "Press me" sits at 450..610 x 140..184 from the top-left at scale 1.
        ui.Click(530, 720 - 162);
        Assert.Equal("Clicked 1 time", clicks.Text);
        ui.Frames(20);
        ui.Click(530, 720 - 162);
        Assert.Equal("Clicked 2 times", clicks.Text);
        // The disabled button ignores clicks and is drawn grey.
        ui.Frames(20);
        ui.Click(530, 720 - 216);
        Assert.Equal("Clicked 2 times", clicks.Text);
        // Type a name.
        var field = Find<UITextField>(ui.World, "Field");
        ui.Click(640, 720 - 315);
        Assert.True(field.IsFocused);
        ui.Input.Type("Ann");
        ui.Frame();
        Assert.Equal("Ann", field.Text);
        // Drag the looping list up: later items come in, cells are recycled.
        var list = ui.World.FindAll<VerticalLoopScroll>().Single();
        ui.MouseTo(1050, 720 - 540);
        ui.Frame();
        ui.Input.PressButton();
        ui.Frame();
        for (var y = 720 - 540; y <= 720 - 380; y += 10)
        {
            ui.MouseTo(1050, y);
            ui.Frame();
        }
        ui.Input.ReleaseButton();
        ui.Frames(30);
        Assert.True(list.ItemStart > 3, "list at item " + list.ItemStart);
        // The slider follows a press on its track.
        var slider = ui.World.FindAll<UISlider>().Single();
        ui.Click(450 + 280 * 0.25f, 720 - 265);
        Assert.Equal(0.25f, slider.Value, 1);
    }
}
