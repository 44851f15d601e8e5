/*
 * Checks that navigating to an item scrolls a view over time until the item is centred, or as near
 * to that as the content's ends allow. Each test builds the same view in a headless world, runs a
 * frame, puts the view at the top and then either navigates or asks for the target position alone.
 * Normalized positions run from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.UI.Input;
using SG;
using Xunit;

namespace Felt.Framework.Tests.UI.Scroll;

public sealed class NavigationTests
{
    /// <summary>A 200×200 vertical view over a 200×1000 content hung from the viewport's top, with items 100 high.</summary>
    private static (ScrollViewNevigation Nav, UIScrollView View, UIRect[] Items) View(PointerWorld ui, float contentWidth = 200)
    {
        var rect = ui.Add<UIImage>("View", 0, 0, 200, 200);
        var view = rect.Owner.AddComponent<UIScrollView>();
        // Without inertia the view does not coast, so the positions read later come from the
        // navigation.
        view.Inertia = false;
        var viewport = ui.Rect("Viewport", 0, 0, 200, 200, rect.Transform);
        var content = UIRect.Create("Content", viewport);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(contentWidth, 1000);
        view.Content = content;
        view.Viewport = viewport;
        var items = new UIRect[10];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = UIRect.Create("Item" + i, content);
            items[i].AnchorMin = items[i].AnchorMax = new Vector2(0, 1);
            items[i].Pivot = new Vector2(0, 1);
            items[i].SizeDelta = new Vector2(200, 100);
            // Item i has its top 100 * i below the content's top, so item 4 spans 400 to 500.
            items[i].AnchoredPosition = new Vector2(0, -100 * i);
        }
        var nav = rect.Owner.AddComponent<ScrollViewNevigation>();
        return (nav, view, items);
    }

    /// <summary>
    /// For item 4 the centre at 450 less half the view, 100, gives 350, and 1 - 350 / 800 = 0.5625.
    /// </summary>
    [Theory]
    [InlineData(4, 0.5625f)] // centre 450 below the top: 350 of the 800 it can travel
    [InlineData(0, 1f)]      // above the view's centre: clamped at the top
    [InlineData(9, 0f)]      // beyond the end: clamped at the bottom
    public void Navigate_centres_the_item_within_the_reachable_range(int item, float expected)
    {
        using var ui = new PointerWorld();
        var (nav, view, items) = View(ui);
        ui.Frame();
        Assert.Same(view, nav.scrollRect);
        Assert.Equal("Viewport", nav.viewport!.Name);
        Assert.Equal("Content", nav.content!.Name);
        view.VerticalNormalizedPosition = 1;
        ui.Frame();

        nav.Nevigate(items[item]);
        ui.Frames(20); // 0.4 s: still under way
        // Item 0 starts at its target and never moves, so the halfway check is made for item 4
        // alone.
        if (item == 4) Assert.InRange(view.VerticalNormalizedPosition, expected + 0.01f, 0.999f);
        // Together 45 frames, or 0.9 s, by which time the movement must be over.
        ui.Frames(25);
        Assert.Equal(expected, view.VerticalNormalizedPosition, 3);
        if (item == 4)
        {
            // Checks the result in space as well: the item's centre, taken through world space
            // into the viewport, lies at 100, half of its 200 height.
            var centreY = (items[4].Rect.Y + items[4].Rect.YMax) / 2;
            Assert.Equal(100f, Vector3.Transform(items[4].TransformPoint(new Vector3(0, centreY, 0)), nav.viewport.WorldToLocal).Y, 1);
        }
    }

    [Fact]
    public void A_content_as_wide_as_the_viewport_keeps_its_horizontal_position()
    {
        using var ui = new PointerWorld();
        var (nav, view, items) = View(ui);
        ui.Frame();
        view.VerticalNormalizedPosition = 1;
        ui.Frame();
        // Content and viewport are both 200 wide, so there is no horizontal travel to divide by.
        // The target must stay finite and keep the present position.
        var target = nav.TargetFor(items[4])!.Value;
        Assert.True(float.IsFinite(target.X));
        Assert.Equal(view.HorizontalNormalizedPosition, target.X, 3);
        Assert.Null(ui.Add<UIImage>("Bare", 0, 0, 10, 10).Owner.AddComponent<ScrollViewNevigation>().TargetFor(items[0])); // nothing to scroll
    }
}
