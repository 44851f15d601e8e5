/*
 * Checks how one drag is shared between scroll views that lie in each other, in two designs. In
 * the first, an overlay above a root list takes the pointer events and forwards them to the root,
 * to the child under the press or to a button, depending on the drag's direction. In the second, a
 * component on the inner view compares the first movement's axes and disables either the inner or
 * the outer view until release. Forwarded events are read from the probes' shared log, the second
 * design from the views' Enabled flags and content positions.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.UI.Input;
using SG;
using Xunit;

namespace Felt.Framework.Tests.UI.Scroll;

public sealed class NestedScrollTests
{
    /// <summary>
    /// The log is static and xUnit makes a new instance for each test, so clearing it here gives
    /// each test an empty one.
    /// </summary>
    public NestedScrollTests() => Probe.Log.Clear();

    /// <summary>A root list with a child list in its cell, a button beside it, and the overlay above all.</summary>
    private static LoopMultiScrollEvent Overlay(PointerWorld ui, LoopMultiType rootType)
    {
        var root = ui.Add<UIImage>("Root", 0, 0, 600, 300);
        root.Owner.AddComponent<Probe>();
        var list = root.Owner.AddComponent<HorizontalLoopScroll>();
        list.Content = UIRect.Create("Content", root.Transform);
        var child = ui.Add<UIImage>("Child", 0, 0, 200, 300, root.Transform);
        child.Owner.AddComponent<Probe>();
        child.Owner.AddComponent<LoopScrollChildItemBase>();
        ui.Add<UIImage>("Button", 400, 0, 100, 100, root.Transform).Owner.AddComponent<PressProbe>();
        // Added last and as large as the root, the overlay lies on top and is what the pointer
        // hits; the probes below hear of events through it.
        var overlay = ui.Add<UIImage>("Overlay", 0, 0, 600, 300).Owner.AddComponent<LoopMultiScrollEvent>();
        // SetRootScroller hands back the overlay, so the scroll type is set on it in the same
        // statement.
        overlay.SetRootScroller(root.Owner).RootScrollType = rootType;
        Assert.Same(list, overlay.rootScrollRect);
        return overlay;
    }

    /// <summary>
    /// The angle is measured from straight up, not from the x axis: 30 degrees gives about (60,
    /// 104), mainly vertical, and 60 degrees about (104, 60), mainly horizontal.
    /// </summary>
    private static Vector2 AtAngle(float degrees, float length = 120) =>
        new Vector2(MathF.Sin(degrees * MathF.PI / 180f), MathF.Cos(degrees * MathF.PI / 180f)) * length;

    /// <summary>
    /// A drag along the root's own axis goes to the root, one across it to the child. At 30
    /// degrees, mainly vertical, a horizontal root therefore leaves the drag to the child, and a
    /// vertical root takes it.
    /// </summary>
    [Theory]
    [InlineData(LoopMultiType.Horizontal, 30, "Child")]
    [InlineData(LoopMultiType.Horizontal, 60, "Root")]
    [InlineData(LoopMultiType.Vertial, 30, "Root")]
    [InlineData(LoopMultiType.Vertial, 60, "Child")]
    public void A_drag_goes_to_the_root_or_the_child_by_its_direction(LoopMultiType rootType, float degrees, string receiver)
    {
        using var ui = new PointerWorld();
        var overlay = Overlay(ui, rootType);
        // The object was created as Overlay, so the component must have renamed it.
        Assert.Equal("LoopMultiScrollEvent", overlay.Name);
        ui.Frame();
        var from = new Vector2(100, 100);
        ui.Drag(from, from + AtAngle(degrees));
        // Down, up, click and candidate entries are left out, as the rule under test concerns the
        // drag events alone.
        var drags = Probe.Log.Where(e => e.EndsWith(":begin") || e.EndsWith(":drag") || e.EndsWith(":end")).ToList();
        Assert.NotEmpty(drags);
        Assert.All(drags, e => Assert.StartsWith(receiver + ":", e));
        Assert.Contains(receiver + ":end", drags);
        Assert.False(overlay.dragging);
        // The child found at the press is still set after the release; it is the next press that
        // replaces it.
        Assert.Equal("Child", overlay.currentChildScrollGo?.Name);
    }

    [Fact]
    public void A_drag_on_no_child_in_the_child_direction_is_dropped_and_each_press_resets()
    {
        using var ui = new PointerWorld();
        var overlay = Overlay(ui, LoopMultiType.Horizontal);
        ui.Frame();
        ui.Drag(new Vector2(100, 100), new Vector2(100, 200)); // vertical, on the child
        Assert.Equal("Child", overlay.currentChildScrollGo?.Name);
        Probe.Log.Clear();
        // The child ends at x = 200, so a press at 300 finds none and must clear the one left from
        // the first drag. A vertical drag does not suit the horizontal root either, so nobody
        // receives it.
        ui.Drag(new Vector2(300, 100), new Vector2(300, 200)); // vertical, beside the child
        Assert.Null(overlay.currentChildScrollGo);
        Assert.True(overlay.isVertical);
        Assert.DoesNotContain(Probe.Log, e => e.EndsWith(":drag"));
    }

    [Fact]
    public void A_tap_reaches_the_button_below_but_a_release_during_a_drag_does_not()
    {
        using var ui = new PointerWorld();
        Overlay(ui, LoopMultiType.Horizontal);
        ui.Frame();
        // The button covers 400 to 500 across and 0 to 100 up, so this point is its centre.
        ui.Press(450, 50);
        ui.Release();
        Assert.Equal(["Button:down", "Button:up", "Button:click"], Probe.Log.Where(e => e.StartsWith("Button:")));

        Probe.Log.Clear();
        // Moves 150 left and 10 up, which makes it a drag for the root. The button has already had
        // its down but must get neither up nor click.
        ui.Drag(new Vector2(450, 50), new Vector2(300, 60));
        Assert.Equal(["Button:down"], Probe.Log.Where(e => e.StartsWith("Button:")));
        Assert.Contains("Root:end", Probe.Log);
    }

    [Fact]
    public void Child_and_click_lists_keep_one_entry_each_and_the_click_list_empties_on_disable()
    {
        using var ui = new PointerWorld();
        var overlay = Overlay(ui, LoopMultiType.Horizontal);
        var a = new SceneObject(ui.World, "a");
        var b = new SceneObject(ui.World, "b");
        overlay.AddChildScroll(a);
        overlay.AddChildScroll(b);
        overlay.AddChildScroll(a);
        overlay.AddChildScroll(null);
        // Adding a second time moves the entry to the end: a, b, a leaves b, a. Null is ignored.
        Assert.Equal([b, a], overlay.childScrollRects);
        overlay.RemoveChildScroll(b);
        Assert.Equal([a], overlay.childScrollRects);

        overlay.AddClickList(a);
        overlay.AddClickList(a);
        overlay.AddClickList(null);
        Assert.Equal([a], overlay.ClickList);
        overlay.Enabled = false;
        Assert.Empty(overlay.ClickList);
    }

    /// <summary>
    /// The outer view scrolls sideways over a 1200 wide content, the inner one vertically over a
    /// 1200 high content, each with 800 to travel. The inner content starts at -800, which puts its
    /// top level with the view's top. The deciding component is added last, when both views are in
    /// place above it.
    /// </summary>
    private static (UIScrollView Outer, UIScrollView Inner, ComplexScrollView Complex) Nested(PointerWorld ui)
    {
        var outerRect = ui.Add<UIImage>("Outer", 0, 0, 400, 400);
        var outer = outerRect.Owner.AddComponent<UIScrollView>();
        outer.Horizontal = true;
        outer.Vertical = false;
        outer.Inertia = false;
        outer.Content = ui.Rect("OuterContent", 0, 0, 1200, 400, outerRect.Transform);
        var innerRect = ui.Add<UIImage>("Inner", 0, 0, 400, 400, outer.Content);
        var inner = innerRect.Owner.AddComponent<UIScrollView>();
        inner.Horizontal = false;
        inner.Vertical = true;
        inner.Inertia = false;
        inner.Content = ui.Rect("InnerContent", 0, -800, 400, 1200, innerRect.Transform);
        return (outer, inner, innerRect.Owner.AddComponent<ComplexScrollView>());
    }

    [Fact]
    public void A_sideways_first_frame_locks_the_inner_view_off_until_release()
    {
        using var ui = new PointerWorld();
        var (outer, inner, complex) = Nested(ui);
        Assert.Same(outer, complex.anotherScrollRect);
        ui.Frame();
        var outerStart = outer.Content!.AnchoredPosition;
        var innerStart = inner.Content!.AnchoredPosition;

        // The first move is 60 left and 2 up, so it counts as sideways and the inner view is
        // disabled. The second is 40 left and 58 up, and must not reverse that.
        ui.Press(300, 200);
        ui.MouseTo(240, 202);
        ui.Frame();
        ui.MouseTo(200, 260); // later frames turn upward: the decision stays
        ui.Frame();
        Assert.True(complex.IsDirectionDecided);
        Assert.False(inner.Enabled);
        Assert.True(outer.Enabled);
        ui.Release();
        Assert.True(inner.Enabled);
        Assert.True(outer.Enabled);
        Assert.False(complex.IsDirectionDecided);
        // The pointer went 100 left in all; the check asks for more than 30, which leaves room for
        // movement that is not passed on.
        Assert.True(outer.Content.AnchoredPosition.X < outerStart.X - 30, "outer moved " + outer.Content.AnchoredPosition);
        Assert.Equal(innerStart.Y, inner.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void An_upward_first_frame_locks_the_outer_view_off()
    {
        using var ui = new PointerWorld();
        var (outer, inner, _) = Nested(ui);
        ui.Frame();
        // The mirror case: 2 across and 60 up locks the outer view, and the next move, 102 to the
        // left, leaves it locked until release.
        ui.Press(300, 100);
        ui.MouseTo(302, 160);
        ui.Frame();
        ui.MouseTo(200, 170);
        ui.Frame();
        Assert.False(outer.Enabled);
        Assert.True(inner.Enabled);
        ui.Release();
        Assert.True(outer.Enabled);
    }

    [Fact]
    public void Without_an_outer_view_the_component_does_nothing()
    {
        using var ui = new PointerWorld();
        var alone = ui.Add<UIImage>("Alone", 0, 0, 400, 400).Owner;
        var view = alone.AddComponent<UIScrollView>();
        view.Content = ui.Rect("C", 0, 0, 400, 1200, alone.Transform);
        var complex = alone.AddComponent<ComplexScrollView>();
        Assert.Null(complex.anotherScrollRect);
        ui.Frame();
        // A sideways drag would disable the inner view of a nested pair; with no outer view to
        // hand over to, this one must stay enabled.
        ui.Drag(new Vector2(200, 200), new Vector2(100, 210));
        Assert.True(view.Enabled);
        Assert.False(complex.IsDirectionDecided);
    }
}
