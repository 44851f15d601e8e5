/*
 * Tests how the input module turns raw mouse, touch and key input into events, and how it picks
 * the receiver of a drag. Drags are classed as horizontal or vertical by angle and offered to
 * scroll areas that register themselves with the module, while a drag without a fitting area stays
 * with the nearest handler. BuildNested sets up the nested areas for the routing tests, and other
 * tests use single images. Input is set on the PointerWorld and handled when a frame runs, and
 * events are read from the static Probe.Log or from small recording components.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Framework.UI;
using Xunit;

namespace Felt.Framework.Tests.UI.Input;

public sealed class InputModuleTests
{
    /// <summary>
    /// Probe.Log is shared by the tests through a static field, so it is emptied before each one.
    /// </summary>
    public InputModuleTests() => Probe.Log.Clear();

    [Theory]
    [InlineData(0f, false)]
    [InlineData(45f, false)]
    [InlineData(50f, false)]
    [InlineData(51f, true)]
    [InlineData(90f, true)]
    [InlineData(-135f, false)] // down-left at 45 degrees: the quadrant does not matter
    [InlineData(129f, true)]   // 51 degrees from the down axis
    public void Drag_direction_is_horizontal_only_beyond_the_boundary_angle(float degreesFromUp, bool horizontal)
    {
        // The angle is measured from the up axis, so sine gives x and cosine gives y. ClassifyDrag
        // compares the angle to the nearer vertical direction with the boundary: 129 counts as 180
        // - 129 = 51 and is horizontal, while exactly 50 is still vertical.
        var rad = degreesFromUp * MathF.PI / 180f;
        var move = new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * 40f;
        Assert.Equal(horizontal, OxStandaloneInputModule.ClassifyDrag(move, 50f));
    }

    private sealed class Nested
    {
        public required MultistageScrollBase Outer, Inner;
        public required UIImage Item;
    }

    // A horizontal area holding a vertical one holding a draggable item (itself the nearest drag handler).
    private static Nested BuildNested(PointerWorld ui)
    {
        // The three rectangles share their lower-left corner at sizes 600, 400 and 200, so a press
        // at (100, 100) lies over the item and both areas.
        var outer = ui.Rect("Outer", 0, 0, 600, 600);
        outer.Owner.AddComponent<UIScrollView>();
        outer.Owner.AddComponent<Probe>();
        var outerArea = outer.Owner.AddComponent<MultistageScrollBase>();
        // Direction 0 takes horizontal drags and 1 takes vertical ones.
        outerArea.direction = 0;
        var inner = ui.Rect("Inner", 0, 0, 400, 400, outer);
        inner.Owner.AddComponent<UIScrollView>();
        inner.Owner.AddComponent<Probe>();
        var innerArea = inner.Owner.AddComponent<MultistageScrollBase>();
        innerArea.direction = 1;
        var item = ui.Add<UIImage>("Item", 0, 0, 200, 200, inner);
        // The probes on the item and both areas write to the same log, so the tests can tell by
        // name which of them got the drag.
        item.Owner.AddComponent<Probe>();
        ui.Frame();
        return new Nested { Outer = outerArea, Inner = innerArea, Item = item };
    }

    [Fact]
    public void A_drag_goes_to_the_nearest_registered_area_of_its_direction()
    {
        using var ui = new PointerWorld();
        var n = BuildNested(ui);
        // Nothing here adds the areas by hand: they registered themselves, in the order they were
        // created.
        Assert.Equal([n.Outer, n.Inner], ui.Module!.Scrolls);

        // The move is (10, 60), about 9.5 degrees from the up axis.
        ui.Drag(new Vector2(100, 100), new Vector2(110, 160)); // mostly vertical
        Assert.Contains("Inner:begin", Probe.Log);
        Assert.Contains("Inner:drag", Probe.Log);
        Assert.Contains("Inner:end", Probe.Log);
        // The item is the nearest drag handler, but it gets an "up" in place of a "begin", so it
        // is not left in a pressed state when the inner area takes over.
        Assert.DoesNotContain("Item:begin", Probe.Log);
        Assert.Contains("Item:up", Probe.Log); // the press was taken from the item
        Assert.True(ui.Module.IsVerticalDrag);

        Probe.Log.Clear();
        // The move is (60, 10), about 80.5 degrees from the up axis. The inner area is nearer but
        // vertical, so the search goes past it to the outer one.
        ui.Drag(new Vector2(100, 100), new Vector2(160, 110)); // mostly horizontal: past the vertical area
        Assert.Contains("Outer:begin", Probe.Log);
        Assert.DoesNotContain("Inner:begin", Probe.Log);
        Assert.DoesNotContain("Item:begin", Probe.Log);
        Assert.True(ui.Module.IsHorizontalDrag);
    }

    [Fact]
    public void Areas_that_do_not_qualify_leave_the_drag_to_the_nearest_handler()
    {
        using var ui = new PointerWorld();
        var n = BuildNested(ui);

        // A disabled scroll view on the vertical area: the walk goes on upward and finds no vertical area.
        n.Inner.GetComponent<UIScrollView>()!.Enabled = false;
        ui.Drag(new Vector2(100, 100), new Vector2(110, 160));
        // The outer area is still registered but takes the other direction, so the drag falls back
        // to the item.
        Assert.Contains("Item:begin", Probe.Log);
        Assert.DoesNotContain("Outer:begin", Probe.Log);

        n.Inner.GetComponent<UIScrollView>()!.Enabled = true;
        // With an empty registry no area can claim the drag, even though both scroll views are
        // enabled.
        ui.Module!.RemoveAllOxScroll();
        Probe.Log.Clear();
        ui.Drag(new Vector2(100, 100), new Vector2(110, 160));
        Assert.Equal(["Item:begin"], Probe.Log.Where(e => e.EndsWith(":begin", StringComparison.Ordinal)));
        // The count depends on how many steps ui.Drag makes, so it must change along with that
        // helper.
        Assert.Equal(4, Probe.Log.Count(e => e == "Item:drag"));
        Assert.Contains("Item:end", Probe.Log);
    }

    [Fact]
    public void Registry_keeps_one_entry_per_area_and_follows_enable_and_disable()
    {
        using var ui = new PointerWorld();
        var n = BuildNested(ui);
        var m = ui.Module!;
        // The area registered itself when it was built, so adding it again must leave two entries.
        m.AddOxScroll(n.Inner);
        Assert.Equal(2, m.Scrolls.Count);
        n.Inner.Enabled = false;
        Assert.Equal([n.Outer], m.Scrolls);
        m.RemoveOxScroll(n.Inner); // absent: nothing changes
        Assert.Equal([n.Outer], m.Scrolls);
        // Enabling registers the area again, after the one that stayed in the list.
        n.Inner.Enabled = true;
        Assert.Equal([n.Outer, n.Inner], m.Scrolls);
        // Switching off the whole object removes the area just as disabling the component does.
        n.Inner.Owner.SetActive(false);
        Assert.Equal([n.Outer], m.Scrolls);
    }

    [Fact]
    public void An_area_without_an_input_module_warns_and_stays_unregistered()
    {
        var lines = new List<string>();
        LogNotificationHandler h = (c, _, k) => { if (k == LogKind.Warning) lines.Add(c); };
        // The event is static, so the handler is removed in the finally block even when an
        // assertion fails. Otherwise it would go on listening during other tests.
        EngineLog.Notified += h;
        try
        {
            using var ui = new PointerWorld(withModule: false);
            // An input module is present, but not one that keeps a scroll registry, so the area
            // finds nowhere to register.
            ui.Hub.Owner.AddComponent<DefaultPointerModule>();
            var r = ui.Rect("Area", 0, 0, 100, 100);
            r.Owner.AddComponent<UIScrollView>();
            r.Owner.AddComponent<MultistageScrollBase>();
            // The warning is logged while the component is being added, before a frame runs.
            // Contains compares whole entries, so the text must match exactly.
            Assert.Contains("找不到 MyStandaloneInputModule", lines);
            ui.Frame(); // disabling it later must not fail either
            r.Owner.SetActive(false);
        }
        finally { EngineLog.Notified -= h; }
    }

    [Theory]
    [InlineData(8, 2)]  // presses 0.2 s apart
    [InlineData(18, 1)] // 0.4 s apart
    public void Mouse_presses_on_one_object_count_clicks_within_three_tenths_of_a_second(int idleFrames, int count)
    {
        using var ui = new PointerWorld();
        var button = ui.Add<UIImage>("Button", 0, 0, 100, 100).Owner.AddComponent<PressProbe>();
        ui.Frame();
        ui.Press(50, 50);
        ui.Release();
        // Release and the second press take a frame each on top of the idle ones. At 0.02 s a
        // frame, 8 + 2 frames make 0.2 s and 18 + 2 make 0.4 s, on either side of the 0.3 s limit.
        ui.Frames(idleFrames);
        ui.Press(50, 50);
        ui.Release();
        Assert.Equal(count, button.LastClickCount);
    }

    [Fact]
    public void Touch_presses_start_fresh_so_their_click_count_is_one()
    {
        using var ui = new PointerWorld();
        ui.Input.MousePresent = false;
        ui.Input.TouchSupported = true;
        var button = ui.Add<UIImage>("Button", 0, 0, 100, 100).Owner.AddComponent<PressProbe>();
        ui.Frame();
        for (var i = 0; i < 2; i++)
        {
            // The two taps begin two frames apart, well inside the time that would make a double
            // click with the mouse.
            ui.Input.SetTouches((new Vector2(50, ui.Display.Height - 50), 0));
            ui.Frame();
            ui.Input.SetTouches();
            ui.Frame();
        }
        Assert.Equal(2, Probe.Log.Count(e => e == "Button:click"));
        // Both taps click, yet the second counts as a first click, because a new touch does not
        // carry over the click data of the one before.
        Assert.Equal(1, button.LastClickCount);
    }

    [Fact]
    public void Right_and_middle_buttons_produce_no_pointer_events()
    {
        using var ui = new PointerWorld();
        ui.Add<UIImage>("Button", 0, 0, 100, 100).Owner.AddComponent<PressProbe>();
        ui.Frame();
        ui.Press(50, 50, PointerButton.Right);
        ui.Release(PointerButton.Right);
        ui.Press(50, 50, PointerButton.Middle);
        ui.Release(PointerButton.Middle);
        Assert.Empty(Probe.Log);
        // The left press shows that the button could be reached all along, so the empty log above
        // is due to the buttons used and not to a miss.
        ui.Press(50, 50);
        ui.Release();
        Assert.Equal(["Button:down", "Button:up", "Button:click"], Probe.Log);
    }

    [Fact]
    public void Holding_an_axis_moves_at_once_then_after_the_repeat_delay_then_at_the_action_rate()
    {
        using var ui = new PointerWorld();
        var target = ui.Add<UIImage>("Target", 0, 0, 10, 10).Owner.AddComponent<TimedMoves>();
        ui.Frame();
        // Move events go to the selected object, so without this the target would hear nothing.
        ui.Hub.SetSelected(target.Owner);
        ui.Input.PressKey(Key.Right);
        // At 0.02 s a frame this holds the key for about 1.2 s: one move at once, one after 0.5 s
        // and then about one every 0.1 s, enough for the six asked for below.
        ui.Frames(60);
        ui.Input.ReleaseKey(Key.Right);
        ui.Frames(3);

        var t = target.Times;
        Assert.True(t.Count >= 6, "moves: " + t.Count);
        // Time is looked at once per frame, so a move can come up to one frame late. The extra
        // 1e-4 absorbs float rounding.
        Assert.InRange(t[1] - t[0], 0.5f, 0.5f + PointerWorld.Delta + 1e-4f);
        for (var i = 2; i < t.Count; i++) Assert.InRange(t[i] - t[i - 1], 0.1f, 0.1f + PointerWorld.Delta + 1e-4f);
        Assert.All(target.Directions, d => Assert.Equal(MoveDirection.Right, d));
    }

    private sealed class DesktopModule : OxStandaloneInputModule
    {
        /// <summary>
        /// Reporting a fixed system family makes the desktop behaviour testable on whatever machine
        /// runs the tests.
        /// </summary>
        protected override string OperatingSystemFamily => "Windows";
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_focus_ends_a_drag_and_drops_input_only_on_desktop_systems(bool desktop)
    {
        // The world's own module is left out in the desktop case, so that DesktopModule is the one
        // handling input.
        using var ui = new PointerWorld(withModule: !desktop);
        if (desktop) ui.Hub.Owner.AddComponent<DesktopModule>();
        ui.Add<UIImage>("Item", 0, 0, 300, 300).Owner.AddComponent<Probe>();
        ui.Frame();
        ui.Press(50, 50);
        ui.MouseTo(50, 100);
        ui.Frame();
        Assert.Contains("Item:begin", Probe.Log);

        ui.Display.Focused = false;
        ui.MouseTo(50, 150);
        ui.Frame();
        // On a desktop system the frame that sees the lost focus ends the drag; elsewhere it goes
        // on.
        Assert.Equal(desktop ? 1 : 0, Probe.Log.Count(e => e == "Item:end"));
        // The log is emptied so that what follows shows only later input. On a desktop system the
        // release and the new press leave no entry while the focus is away; elsewhere they are
        // delivered as usual.
        Probe.Log.Clear();
        ui.Release();
        ui.Press(60, 60);
        Assert.Equal(desktop, Probe.Log.Count == 0);
    }

    private sealed class Keys : Behaviour, IOnSubmit, IOnCancel, IOnMove
    {
        public readonly List<string> Got = [];
        public void OnSubmit(UIEventData e) => Got.Add("submit");
        public void OnCancel(UIEventData e) => Got.Add("cancel");
        /// <summary>
        /// Using the event tells the module that the move was handled, which keeps it from sending
        /// submit or cancel in the same frame.
        /// </summary>
        public void OnMove(MoveEventData e) { Got.Add("move"); e.Use(); }
    }

    [Fact]
    public void Submit_and_cancel_can_both_fire_in_one_frame_but_not_after_a_used_move()
    {
        using var ui = new PointerWorld();
        var keys = ui.Add<UIImage>("Target", 0, 0, 10, 10).Owner.AddComponent<Keys>();
        ui.Frame();
        ui.Hub.SetSelected(keys.Owner);
        ui.Input.PressKey(Key.Enter);
        ui.Input.PressKey(Key.Escape);
        ui.Frame();
        // Both keys went down in the same frame; submit is sent first and does not stop cancel.
        Assert.Equal(["submit", "cancel"], keys.Got);

        ui.Input.ReleaseKey(Key.Enter);
        ui.Input.ReleaseKey(Key.Escape);
        // This frame lets the module see both keys up, so that Enter counts as newly pressed
        // below.
        ui.Frame();
        keys.Got.Clear();
        ui.Input.PressKey(Key.Up);
        ui.Input.PressKey(Key.Enter);
        ui.Frame();
        // The move is sent before submit, and since the handler used it, the Enter press of that
        // frame gives no submit.
        Assert.Equal(["move"], keys.Got);
    }


    /// <summary>
    /// Records when and in which direction moves arrive and, unlike Keys, leaves the events unused.
    /// </summary>
    private sealed class TimedMoves : Behaviour, IOnMove
    {
        public readonly List<float> Times = [];
        public readonly List<MoveDirection> Directions = [];

        public void OnMove(MoveEventData e)
        {
            // Unscaled time does not depend on the world's time scale. The cast to float is one
            // reason the interval checks need a small tolerance.
            Times.Add((float)Owner.World.Time.UnscaledTime);
            Directions.Add(e.MoveDirection);
        }
    }
}
