/*
 * Tests the components that receive, pass on or block pointer presses, the selectables that tint
 * several graphics, and the wrapper that reads touches. A test places overlapping images in a
 * PointerWorld, runs a frame so they are ready, then feeds in mouse or touch input and runs
 * further frames to have it handled. Results show up in the static Probe.Log, written as
 * "name:event", or in a local list filled by callbacks. Images added later lie on top, so the
 * order of the Add calls decides who is hit first.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Framework.UI;
using Xunit;

namespace Felt.Framework.Tests.UI.Input;

public sealed class InputComponentTests
{
    /// <summary>
    /// The log is static and xUnit constructs this class anew for each test case, so clearing it
    /// here keeps entries from one test out of the next.
    /// </summary>
    public InputComponentTests() => Probe.Log.Clear();

    /// <summary>
    /// Tests give y from the lower edge while SetTouches counts from the top, so y is turned over
    /// here. The finger id is 0.
    /// </summary>
    private static void Touch(PointerWorld ui, float x, float y) => ui.Input.SetTouches((new Vector2(x, ui.Display.Height - y), 0));

    [Fact]
    public void Event_through_passes_a_press_to_everything_below_and_reports_lift_from_the_touch_count()
    {
        using var ui = new PointerWorld();
        // With the mouse absent and touch supported, the press has to travel the touch path, where
        // lifting can be told from the number of touches.
        ui.Input.MousePresent = false;
        ui.Input.TouchSupported = true;
        ui.Add<UIImage>("Bottom", 0, 0, 300, 300).Owner.AddComponent<PressProbe>();
        ui.Add<UIImage>("Middle", 0, 0, 300, 300).Owner.AddComponent<PressProbe>();
        var panel = ui.Add<UIImage>("Panel", 0, 0, 300, 300);
        panel.Owner.AddComponent<PressProbe>();
        var through = panel.Owner.AddComponent<UIEventThrough>();
        var calls = new List<string>();
        // The first callback runs on the press and the second once the finger has gone.
        through.SetCallBackAction(() => calls.Add("down"), () => calls.Add("up"));
        ui.Frame();

        Touch(ui, 50, 50);
        ui.Frame();
        Assert.Equal(["down"], calls);
        Assert.True(through.isDown);
        // The panel on top gets its own press and the two below get it passed on, once each.
        Assert.Equal(1, Probe.Log.Count(e => e == "Panel:down"));
        Assert.Equal(1, Probe.Log.Count(e => e == "Middle:down"));
        Assert.Equal(1, Probe.Log.Count(e => e == "Bottom:down"));

        ui.Frame(); // finger still down
        Assert.Equal(["down"], calls);
        ui.Input.SetTouches();
        ui.Frame(); // the lifted finger is still reported once, as ended
        Assert.Equal(["down"], calls);
        // The touch count is zero for the first time in this frame, and that raises "up". In the
        // frame before, the ended touch still counted.
        ui.Frame();
        Assert.Equal(["down", "up"], calls);
        Assert.False(through.isDown);
        // Further frames without touches must not repeat the "up".
        ui.Frames(2);
        Assert.Equal(["down", "up"], calls);
    }

    [Fact]
    public void Stacked_pass_through_panels_each_get_the_press_once()
    {
        using var ui = new PointerWorld();
        ui.Add<UIImage>("Bottom", 0, 0, 300, 300).Owner.AddComponent<PressProbe>();
        var lower = ui.Add<UIImage>("Lower", 0, 0, 300, 300);
        lower.Owner.AddComponent<PressProbe>();
        lower.Owner.AddComponent<UIEventThrough>();
        var upper = ui.Add<UIImage>("Upper", 0, 0, 300, 300);
        upper.Owner.AddComponent<PressProbe>();
        upper.Owner.AddComponent<UIEventThrough>();
        ui.Frame();

        // Upper passes the press on to Lower, which is itself a pass-through panel, so Bottom
        // could be reached by two routes. The counts of one check that passing on does not
        // multiply the press.
        ui.Press(50, 50);
        Assert.Equal(1, Probe.Log.Count(e => e == "Upper:down"));
        Assert.Equal(1, Probe.Log.Count(e => e == "Lower:down"));
        Assert.Equal(1, Probe.Log.Count(e => e == "Bottom:down"));
    }

    [Fact]
    public void With_only_a_mouse_up_fires_at_the_next_update_after_the_press()
    {
        using var ui = new PointerWorld();
        var through = ui.Add<UIImage>("Panel", 0, 0, 300, 300).Owner.AddComponent<UIEventThrough>();
        var calls = new List<string>();
        // A null callback for "up" is accepted; the state still changes without it.
        through.SetCallBackAction(() => calls.Add("down"), null);
        ui.Frame();
        ui.Press(50, 50);
        // The mouse button is still held here, but a mouse adds no touches. The touch count is
        // therefore zero at the next update and the component takes the press as over.
        ui.Frame();
        Assert.Equal(["down"], calls);
        Assert.False(through.isDown);
    }

    [Theory]
    [InlineData(150, 150, "Below")]   // inside the hole: falls through
    [InlineData(20, 20, "Blocker")]   // outside: caught
    [InlineData(250, 250, "Blocker")]
    public void Event_penetrate_lets_presses_through_only_over_its_target(float x, float y, string receiver)
    {
        using var ui = new PointerWorld();
        ui.Add<UIImage>("Below", 0, 0, 300, 300).Owner.AddComponent<PressProbe>();
        var blocker = ui.Add<UIImage>("Blocker", 0, 0, 300, 300);
        blocker.Owner.AddComponent<PressProbe>();
        // The target spans 100 to 200 both ways, so (150, 150) is inside it while (20, 20) and
        // (250, 250) lie outside on either side.
        var hole = ui.Rect("Hole", 100, 100, 100, 100);
        blocker.Owner.AddComponent<EventPenetrate>().SetTargetImage(hole.Owner);
        ui.Frame();
        ui.Press(x, y);
        // Comparing the whole log also proves that the other image got nothing.
        Assert.Equal([receiver + ":down"], Probe.Log);
    }

    [Fact]
    public void Event_penetrate_without_a_target_catches_everything()
    {
        using var ui = new PointerWorld();
        var p = ui.Add<UIImage>("Blocker", 0, 0, 300, 300).Owner.AddComponent<EventPenetrate>();
        // A valid location means that the blocker itself takes the press, so with no target to
        // open a hole it blocks here.
        Assert.True(p.IsRaycastLocationValid(new Vector2(150, 150), null));
    }

    [Fact]
    public void Trigger_entries_add_up_and_can_be_removed()
    {
        using var ui = new PointerWorld();
        var image = ui.Add<UIImage>("Button", 0, 0, 100, 100);
        var calls = new List<string>();
        EventTriggerUtil.AddPointDown4Lua(image.Owner, _ => calls.Add("down1"));
        EventTriggerUtil.AddPointDown4Lua(image.Owner, _ => calls.Add("down2"));
        EventTriggerUtil.AddPointUp4Lua(image.Owner, _ => calls.Add("up"));
        // A null object is accepted by both calls and nothing is recorded for it.
        EventTriggerUtil.AddEntry(null, 2, _ => calls.Add("never"));
        EventTriggerUtil.RemoveAllEntries(null);
        var relays = new List<UIEventRelay>();
        image.Owner.GetComponents(relays);
        // The three entries share one relay component on the object instead of adding one each.
        Assert.Single(relays);
        ui.Frame();
        ui.Press(50, 50);
        ui.Release();
        Assert.Equal(["down1", "down2", "up"], calls);

        EventTriggerUtil.RemoveAllEntries(image.Owner);
        ui.Press(50, 50);
        ui.Release();
        // The second press and release add nothing to the three calls already made.
        Assert.Equal(3, calls.Count);
    }

    private static (UIImage Target, UIImage Extra) Graphics(PointerWorld ui)
    {
        var target = ui.Add<UIImage>("Target", 0, 0, 100, 100);
        var extra = ui.Add<UIImage>("Extra", 200, 0, 100, 100);
        return (target, extra);
    }

    private static ControlColors Colors() => new()
    {
        Normal = new Color(1, 1, 1), Highlighted = new Color(0, 1, 0), Pressed = new Color(0.5f, 0.5f, 0.5f),
        Disabled = new Color(1, 0, 0, 0.5f), ColorMultiplier = 1f, FadeDuration = 0f,
    };

    [Fact]
    public void Special_button_tints_every_extra_graphic_with_or_without_a_target()
    {
        using var ui = new PointerWorld();
        var (target, extra) = Graphics(ui);
        var button = target.Owner.AddComponent<SpecialButton>();
        button.Colors = Colors();
        // Adding the same graphic twice keeps one entry and null is refused, so a single item
        // remains.
        button.AddGraphic(extra);
        button.AddGraphic(extra);
        button.AddGraphic(null);
        Assert.Single(button.m_TargetGraphics);
        button.TargetGraphic = target;
        button.Interactable = false;
        ui.Frames(2);
        Assert.Equal(new Color(1, 0, 0, 0.5f), target.Tint);
        Assert.Equal(new Color(1, 0, 0, 0.5f), extra.Tint);

        // The extra graphics must still follow the state when the button has no target of its own.
        // SpecialSelectable behaves differently, as the next test shows.
        button.TargetGraphic = null;
        button.m_TargetGraphics.Insert(0, null); // missing entries are skipped
        button.Interactable = true;
        ui.Frames(2);
        Assert.Equal(new Color(1, 1, 1), extra.Tint);
    }

    [Fact]
    public void Special_selectable_tints_nothing_without_a_target_graphic()
    {
        using var ui = new PointerWorld();
        var (target, extra) = Graphics(ui);
        var selectable = target.Owner.AddComponent<SpecialSelectable>();
        selectable.Colors = Colors();
        selectable.AddGraphic(extra);
        // Without a target the disabled state reaches no graphic, so the extra one stays white.
        selectable.TargetGraphic = null;
        selectable.Interactable = false;
        ui.Frames(2);
        Assert.Equal(new Color(1, 1, 1), extra.Tint);

        // The selectable is still disabled, so giving it a target is enough to tint both graphics
        // in the disabled colour.
        selectable.TargetGraphic = target;
        ui.Frames(2);
        Assert.Equal(new Color(1, 0, 0, 0.5f), target.Tint);
        Assert.Equal(new Color(1, 0, 0, 0.5f), extra.Tint);
    }

    [Fact]
    public void Touch_wrapper_reads_the_current_touches()
    {
        using var ui = new PointerWorld();
        // One wrapper serves the whole test: it is made before there are touches and still sees
        // those set later, so it reads the input at the time of asking.
        var w = new TouchWrapper();
        ui.Frame();
        Assert.False(w.IsFingerDown);
        Assert.Null(w.Touch0);
        Assert.Empty(w.Touches);
        // With no touches the average is zero, not the result of a division by zero.
        Assert.Equal(Vector2.Zero, w.AverageTouchPos);
        Assert.Equal(-1, new WrappedTouch().FingerId);

        // Turned over from the top edge, the touches lie at (10, 20) and (30, 40), which average
        // to (20, 30). The ids 3 and 5 differ from the list positions, so returning an index
        // instead of an id would fail.
        ui.Input.SetTouches((new Vector2(10, ui.Display.Height - 20), 3), (new Vector2(30, ui.Display.Height - 40), 5));
        ui.Frame();
        Assert.Equal(2, w.TouchCount);
        Assert.True(w.IsFingerDown);
        Assert.Equal(3, w.Touch0!.FingerId);
        Assert.Equal(new Vector3(w.Touches[0].Position.X, w.Touches[0].Position.Y, 0), w.Touch0.Position);
        Assert.Equal([3, 5], w.Touches.Select(t => t.FingerId));
        var mid = (w.Touches[0].Position + w.Touches[1].Position) / 2;
        Assert.Equal(new Vector2(mid.X, mid.Y), w.AverageTouchPos);
        Assert.Equal(new Vector2(20, 30), w.AverageTouchPos); // screen positions from the lower-left corner
    }
}
