/*
 * Checks how pointer and keyboard input travels through the UI: hit testing, clicks, drags,
 * scrolling, navigation, listeners and relays. Most tests place rectangles in a UIWorld, set the
 * input state and then step frames, since input takes effect only when a frame reads it. Probes on
 * the objects write to one static log, whose order is compared with the expected sequence. The
 * drag tests for scroll views share TallView for the setup and DragDown for the gesture. The test
 * of released listeners works on a bare ClickEvent and the garbage collector instead.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

/// <summary>Records the events it receives as "name:event".</summary>
internal sealed class EventProbe : Behaviour, IOnPointerEnter, IOnPointerExit, IOnPointerDown, IOnPointerUp, IOnPointerClick,
    IOnDragCandidate, IOnDragBegin, IOnDrag, IOnDragEnd, IOnDrop, IOnScroll
{
    /// <summary>
    /// One list serves all probes, so the order of events across different objects can be checked,
    /// such as a drop on the target before the end on the source.
    /// </summary>
    public static readonly List<string> Log = [];
    /// <summary>
    /// Overwritten by each click, so it holds the count of the latest one: 2 after a quick second
    /// click, 1 again after a pause.
    /// </summary>
    public int LastClickCount;
    private void Add(string e) => Log.Add(Name + ":" + e);
    public void OnPointerEnter(PointerData e) => Add("enter");
    public void OnPointerExit(PointerData e) => Add("exit");
    public void OnPointerDown(PointerData e) => Add("down");
    public void OnPointerUp(PointerData e) => Add("up");
    public void OnPointerClick(PointerData e) { LastClickCount = e.ClickCount; Add("click"); }
    public void OnDragCandidate(PointerData e) => Add("candidate");
    public void OnDragBegin(PointerData e) => Add("begin");
    public void OnDrag(PointerData e) => Add("drag");
    public void OnDragEnd(PointerData e) => Add("end");
    public void OnDrop(PointerData e) => Add("drop");
    public void OnScroll(PointerData e) => Add("scroll " + e.ScrollDelta.Y);
}

public sealed class EventTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this empties the static log before each one;
    /// otherwise entries of an earlier test would break the exact comparisons.
    /// </summary>
    public EventTests() => EventProbe.Log.Clear();

    [Fact]
    public void Hits_are_topmost_first_and_masks_groups_and_filters_remove_them()
    {
        using var ui = new UIWorld();
        var back = ui.Add<UIImage>("Back", 0, 0, 400, 400);
        var masked = ui.Add<UIImage>("Mask", 0, 0, 100, 100);
        masked.Owner.AddComponent<UIMask>();
        // Larger than its mask on purpose: the point (200, 200) lies inside this rectangle but
        // outside the mask's 100 x 100.
        var inside = ui.Add<UIImage>("Inside", 0, 0, 300, 300, masked.Transform);
        var grouped = ui.Add<UIImage>("Grouped", 0, 0, 300, 300);
        var group = grouped.Owner.AddComponent<UIGroup>();
        var top = ui.Add<UIImage>("Top", 0, 0, 300, 300);
        // Added last over the same point, this image would head the list; with RaycastTarget off
        // it must be missing altogether.
        top.RaycastTarget = false;
        ui.Frame();
        var hits = new List<UIHit>();
        var data = new PointerData(ui.Hub) { Position = new Vector2(50, 50) };
        // The same list is passed to each call, and the exact comparisons rely on its old contents
        // being replaced, not added to.
        ui.Hub!.RaycastAll(data, hits);
        Assert.Equal(new[] { "Grouped", "Inside", "Mask", "Back" }, hits.Select(h => h.Object!.Name));
        // Outside the mask's rectangle its subtree is not hit.
        data.Position = new Vector2(200, 200);
        ui.Hub.RaycastAll(data, hits);
        Assert.Equal(new[] { "Grouped", "Back" }, hits.Select(h => h.Object!.Name));
        // Grouped still lies under the pointer, so only the group's switch can take it out of the
        // result.
        group.BlocksRaycasts = false;
        ui.Hub.RaycastAll(data, hits);
        Assert.Equal(new[] { "Back" }, hits.Select(h => h.Object!.Name));
        // A canvas with a higher sorting order comes first.
        var other = new SceneObject(ui.World, "Other");
        var c2 = other.AddComponent<UICanvas>();
        // OnTop covers (200, 200) too, and the higher order puts its canvas ahead of the first
        // one. The new canvas gets its own hit tester below.
        c2.SortingOrder = 5;
        other.AddComponent<UIHitTester>();
        ui.Add<UIImage>("OnTop", 0, 0, 500, 500, other.Transform);
        ui.Frame();
        ui.Hub.RaycastAll(data, hits);
        Assert.Equal("OnTop", hits[0].Object!.Name);
    }

    private sealed class Hole : Behaviour, IHitFilter
    {
        /// <summary>
        /// Rejects points with x up to and including 20, so the test has a refused point at x 10
        /// and an accepted one at x 50.
        /// </summary>
        public bool IsHitValid(Vector2 p, WorldCamera? c) => p.X > 20;
    }

    [Fact]
    public void A_hit_filter_on_an_ancestor_decides_and_nested_canvases_need_their_own_tester()
    {
        using var ui = new UIWorld();
        var panel = ui.Add<UIImage>("Panel", 0, 0, 100, 100);
        panel.Owner.AddComponent<Hole>();
        // The child fills the same rectangle and has no filter of its own, so its absence at x 10
        // shows that the parent's filter applies to it.
        var child = ui.Add<UIImage>("Child", 0, 0, 100, 100, panel.Transform);
        var nested = ui.Rect("Nested", 200, 0, 100, 100);
        nested.Owner.AddComponent<UICanvas>();
        ui.Add<UIImage>("InNested", 0, 0, 100, 100, nested);
        ui.Frame();
        var hits = new List<UIHit>();
        ui.Hub!.RaycastAll(new PointerData(ui.Hub) { Position = new Vector2(10, 10) }, hits);
        Assert.Empty(hits);
        ui.Hub.RaycastAll(new PointerData(ui.Hub) { Position = new Vector2(50, 10) }, hits);
        Assert.Equal(new[] { "Child", "Panel" }, hits.Select(h => h.Object!.Name));
        // The point is inside InNested (x 200 to 300), yet nothing is hit: the outer canvas's
        // tester does not report graphics belonging to the nested canvas.
        ui.Hub.RaycastAll(new PointerData(ui.Hub) { Position = new Vector2(250, 10) }, hits);
        Assert.Empty(hits);
        // Only the tester is added, without another frame, and the same point now finds the image.
        nested.Owner.AddComponent<UIHitTester>();
        ui.Hub.RaycastAll(new PointerData(ui.Hub) { Position = new Vector2(250, 10) }, hits);
        Assert.Equal("InNested", Assert.Single(hits).Object!.Name);
    }

    [Fact]
    public void A_click_goes_down_up_click_to_the_handler_and_counts_quick_repeats()
    {
        using var ui = new UIWorld();
        var panel = ui.Add<UIImage>("Panel", 0, 0, 200, 200);
        var probe = panel.Owner.AddComponent<EventProbe>();
        // The icon covers 10 to 60 on both axes and so lies on top at (20, 20). It has no handler,
        // so the events have to reach the probe on its parent.
        var label = ui.Add<UIImage>("Icon", 10, 10, 50, 50, panel.Transform);
        ui.Frame();
        ui.Click(20, 20);
        // The press is handled before the move in a frame, so enter follows down.
        Assert.Equal(new[] { "Panel:down", "Panel:candidate", "Panel:enter", "Panel:up", "Panel:click" }, EventProbe.Log);
        Assert.Equal(1, probe.LastClickCount);
        // 0.04 s later (two frames): a double click.
        ui.Click(20, 20);
        Assert.Equal(2, probe.LastClickCount);
        // Twenty frames of 0.02 s make 0.4 s, long enough to end the run of quick clicks, so the
        // next count starts at 1.
        ui.Frames(20);
        ui.Click(20, 20);
        Assert.Equal(1, probe.LastClickCount);
        // Releasing elsewhere is no click; a right click makes no events.
        EventProbe.Log.Clear();
        ui.MouseTo(20, 20);
        ui.Input.PressButton();
        ui.Frame();
        // Well outside the 200 x 200 panel, so press and release happen over different places.
        ui.MouseTo(500, 500);
        ui.Frame();
        ui.Input.ReleaseButton();
        ui.Frame();
        Assert.DoesNotContain("Panel:click", EventProbe.Log);
        EventProbe.Log.Clear();
        ui.MouseTo(20, 20);
        ui.Frame();
        // Cleared again after the move, because the pointer coming back over the panel logs an
        // enter that has nothing to do with the right button.
        EventProbe.Log.Clear();
        ui.Input.PressButton(PointerButton.Right);
        ui.Frame();
        ui.Input.ReleaseButton(PointerButton.Right);
        ui.Frame();
        Assert.Empty(EventProbe.Log);
        Assert.NotNull(label);
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_takes_the_press_and_ends_with_a_drop()
    {
        using var ui = new UIWorld();
        // Set explicitly so that the distances used below do not depend on the default threshold.
        ui.Hub!.DragThreshold = 10;
        var source = ui.Add<UIImage>("Source", 0, 0, 100, 100);
        source.Owner.AddComponent<EventProbe>();
        var target = ui.Add<UIImage>("Target", 200, 0, 100, 100);
        target.Owner.AddComponent<EventProbe>();
        ui.Frame();
        ui.MouseTo(50, 50);
        ui.Frame();
        // Drops the enter logged by hovering, leaving only what the press itself causes.
        EventProbe.Log.Clear();
        ui.Input.PressButton();
        ui.Frame();
        Assert.Equal(new[] { "Source:down", "Source:candidate" }, EventProbe.Log);
        ui.MouseTo(55, 55); // 7 pixels: below the threshold
        ui.Frame();
        Assert.DoesNotContain("Source:begin", EventProbe.Log);
        // This single move passes the threshold and also ends over Target (x 200 to 300), so begin
        // and drag both arrive within one frame.
        ui.MouseTo(250, 50);
        ui.Frame();
        Assert.Contains("Source:begin", EventProbe.Log);
        Assert.Contains("Source:drag", EventProbe.Log);
        EventProbe.Log.Clear();
        ui.Input.ReleaseButton();
        ui.Frame();
        // Enter and exit lines are filtered out, leaving the order that matters: up, drop, end. A
        // click in the log would fail the comparison, so this also shows that the drag used up the
        // press.
        Assert.Equal(new[] { "Source:up", "Target:drop", "Source:end" }, EventProbe.Log.Where(l => !l.EndsWith("exit", StringComparison.Ordinal) && !l.EndsWith("enter", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_wheel_scrolls_the_nearest_scroll_handler_and_a_scroll_view_moves()
    {
        using var ui = new UIWorld();
        var view = ui.Add<UIImage>("View", 0, 0, 200, 100);
        var scroll = view.Owner.AddComponent<UIScrollView>();
        view.Owner.AddComponent<UIRectClip>();
        var content = ui.Rect("Content", 0, 0, 200, 1000, view.Transform);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        // Set after the anchors and pivot, as it is measured between them: zero puts the content's
        // top-left corner on the view's. From there a positive y means scrolled down.
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        ui.Add<UIImage>("Row", 0, -50, 200, 50, content).Rect.AnchorMin = new Vector2(0, 1);
        ui.Frame();
        // A normalized position of 1 is the top and 0 is the bottom.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        ui.MouseTo(100, 50);
        ui.Input.Scroll(new Vector2(0, -1));
        ui.Frame();
        // One wheel step down moves the content up by 30 units.
        Assert.Equal(30, content.AnchoredPosition.Y, 3);
        // A drag moves the content with the pointer; it springs back inside after pulling past the top.
        ui.Input.PressButton();
        ui.Frame();
        ui.MouseTo(100, 20);
        ui.Frame();
        ui.MouseTo(100, 0);
        ui.Frame();
        ui.Input.ReleaseButton();
        ui.Frame();
        // The pointer went down 50 in all, more than the 30 scrolled, which pulls the content past
        // its top. The 120 frames after this give the spring 2.4 s to bring it back to 0.
        Assert.True(content.AnchoredPosition.Y < 30);
        ui.Frames(120);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        scroll.VerticalNormalizedPosition = 0;
        // The bottom is reached when 1000 units of content minus the 100 units of view have been
        // scrolled: 900.
        Assert.Equal(900, content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// Builds a 100-unit view over 1000 units of content, aligned at the top and scrolling
    /// vertically only. No frame is run here, so callers can set the movement options first and
    /// then step one.
    /// </summary>
    private static (UIScrollView Scroll, UIRect Content) TallView(UIWorld ui)
    {
        var view = ui.Add<UIImage>("View", 0, 0, 200, 100);
        var scroll = view.Owner.AddComponent<UIScrollView>();
        var content = ui.Rect("Content", 0, 0, 200, 1000, view.Transform);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    /// <summary>
    /// Presses at y 90 and moves down 20 units a frame; for 80 the stops are 90, 70, 50, 30 and 10,
    /// all inside the view. The button is left held, so the caller must release it and can look at
    /// the content before that.
    /// </summary>
    private static void DragDown(UIWorld ui, float by)
    {
        ui.MouseTo(100, 90);
        ui.Input.PressButton();
        ui.Frame();
        for (var y = 90f; y >= 90 - by; y -= 20)
        {
            ui.MouseTo(100, y);
            ui.Frame();
        }
    }

    [Theory]
    // How far the top of the content is pulled down by a drag past its top edge (80 units, the
    // drag starting 20 in, once past the threshold), and where it rests.
    [InlineData(ScrollMovement.Elastic, -59f, -1f, 0f)]
    [InlineData(ScrollMovement.Clamped, 0f, 0f, 0f)]
    [InlineData(ScrollMovement.Unrestricted, -60f, -60f, -60f)]
    public void Dragging_past_the_edge_follows_the_movement_type(ScrollMovement movement, float pulledMin, float pulledMax, float rest)
    {
        using var ui = new UIWorld();
        var (scroll, content) = TallView(ui);
        scroll.MovementType = movement;
        // Without inertia no glide is mixed in, so the resting place depends on the movement type
        // alone.
        scroll.Inertia = false;
        ui.Frame();
        DragDown(ui, 80);
        Assert.InRange(content.AnchoredPosition.Y, pulledMin, pulledMax);
        ui.Input.ReleaseButton();
        ui.Frames(120);
        // After 2.4 s the elastic content is back at 0, while the unrestricted one stays at -60,
        // where the drag left it: 80 minus the 20 spent before it began.
        Assert.Equal(rest, content.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_released_fling_glides_on_only_with_inertia(bool inertia)
    {
        using var ui = new UIWorld();
        var (scroll, content) = TallView(ui);
        scroll.Inertia = inertia;
        ui.Frame();
        // Starts at y 450 of 900, so a drag of at most 80 units cannot reach an edge and bring
        // clamping or springing into play.
        scroll.VerticalNormalizedPosition = 0.5f;
        DragDown(ui, 80);
        ui.Input.ReleaseButton();
        ui.Frame();
        // Read after the frame that handles the release, so any later change is glide and not the
        // drag itself.
        var released = content.AnchoredPosition.Y;
        ui.Frames(30);
        // The pointer moved down, which lowers y, so a glide in the same direction must carry it
        // at least 20 units further below the released position.
        if (inertia) Assert.True(content.AnchoredPosition.Y < released - 20, "glided from " + released + " to " + content.AnchoredPosition.Y);
        else Assert.Equal(released, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Navigation_moves_at_once_then_after_the_delay_then_at_the_rate()
    {
        using var ui = new UIWorld();
        // Eight buttons in a row leave room for the moves made in 40 frames; the selection must
        // not reach the end, or the rate could not be measured.
        var buttons = new UIButton[8];
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i] = ui.Add<UIImage>("B" + i, 100 * i, 0, 80, 40).Owner.AddComponent<UIButton>();
        }
        ui.Frame();
        ui.Hub!.SetSelected(buttons[0].Owner);
        // Held down throughout the loop, so the later moves come from repetition and not from new
        // presses.
        ui.Input.PressKey(Key.Right);
        var seen = new List<int>();
        for (var f = 0; f < 40; f++)
        {
            ui.Frame();
            // Records the index of the selected button after each frame, or -1 if none of them is
            // selected.
            seen.Add(Array.FindIndex(buttons, b => ReferenceEquals(b.Owner, ui.Hub.Selected)));
        }
        // Frames are 0.02 s: first move at once, the next after 0.5 s, then one every 0.1 s.
        var changes = Enumerable.Range(1, seen.Count - 1).Where(i => seen[i] != seen[i - 1]).ToList();
        // The first move shows in frame 0 and is therefore not in the list of changes, which
        // compares from index 1 on.
        Assert.Equal(1, seen[0]);
        // 0.5 s / 0.02 s = 25 frames, and 0.1 s / 0.02 s = 5 frames for the steps after it. One
        // extra frame is allowed, as summed frame times may fall just short of the limit.
        Assert.InRange(changes[0], 25, 26);
        Assert.InRange(changes[1] - changes[0], 5, 6);
        Assert.InRange(changes[2] - changes[1], 5, 6);
        ui.Input.ReleaseKey(Key.Right);
        var clicks = 0;
        buttons[3].OnClick.AddListener(() => clicks++);
        ui.Hub.SetSelected(buttons[3].Owner);
        ui.Input.PressKey(Key.Enter);
        ui.Frame();
        // Enter activates the selected button through the same OnClick event that the mouse uses.
        Assert.Equal(1, clicks);
        ui.Input.ReleaseKey(Key.Enter);
        // A key tapped between two frames is up again when the frame reads it; it still moves, once.
        ui.Input.PressKey(Key.Left);
        ui.Input.ReleaseKey(Key.Left);
        ui.Frames(3);
        // Three frames are run to show that the tap moves from 3 to 2 and no further.
        Assert.Same(buttons[2].Owner, ui.Hub.Selected);
    }

    [Fact]
    public void Button_listeners_added_at_run_time_clear_while_stored_ones_stay()
    {
        using var ui = new UIWorld();
        var button = ui.Add<UIImage>("Button", 0, 0, 100, 40).Owner.AddComponent<UIButton>();
        var target = button.Owner.AddComponent<StoredTarget>();
        // A stored listener names its target and method as data, unlike the delegate added below,
        // so the two kinds can be told apart when listeners are cleared.
        button.OnClick.AddStored(new PersistentListener { Target = target, Method = nameof(StoredTarget.Hit) });
        var runtime = 0;
        button.OnClick.AddListener(() => runtime++);
        ui.Frame();
        ui.Click(50, 20);
        Assert.Equal((1, 1), (runtime, target.Hits));
        button.OnClick.RemoveAllListeners();
        ui.Frames(20);
        ui.Click(50, 20);
        // The runtime count stays at 1 while the stored one rises to 2.
        Assert.Equal((1, 2), (runtime, target.Hits));
        button.Interactable = false;
        ui.Frames(20);
        ui.Click(50, 20);
        // Even a stored listener is not called while the button is not interactable.
        Assert.Equal(2, target.Hits);
    }

    /// <summary>Adds a listener capturing a fresh object, runs it, removes it; the handle on that object does not keep it alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference RunAndRemove(ClickEvent click, bool removeAll)
    {
        // The array is reachable only through the listener once this method returns. Keeping it in
        // a method that is not inlined stops a leftover local in the caller from holding it during
        // the collection.
        var captured = new object[1];
        Action listener = () => GC.KeepAlive(captured);
        click.AddListener(listener);
        // The listener has to run before it is removed, since the call is what could leave a copy
        // of the list behind.
        click.Invoke();
        if (removeAll) click.RemoveAllListeners();
        else click.RemoveListener(listener);
        return new WeakReference(captured);
    }

    [Fact]
    public void A_removed_listener_is_let_go_even_after_it_ran()
    {
        // Its last call's copy of the list must not keep it (and, for a script function, its whole screen) alive.
        foreach (var removeAll in new[] { false, true })
        {
            var click = new ClickEvent();
            var captured = RunAndRemove(click, removeAll);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.False(captured.IsAlive, removeAll ? "RemoveAllListeners" : "RemoveListener");
            // Keeps the event itself alive past the assertion; otherwise it could be collected
            // along with its listeners, and the test would pass without showing anything.
            GC.KeepAlive(click);
        }
    }

    internal sealed class StoredTarget : Behaviour
    {
        public int Hits;
        /// <summary>
        /// Reached by name through the stored listener, so the name and the parameterless signature
        /// must fit the entry that the test adds.
        /// </summary>
        public void Hit() => Hits++;
    }

    [Fact]
    public void A_colour_tint_fades_the_target_and_groups_gate_interaction()
    {
        using var ui = new UIWorld();
        var panel = ui.Rect("Panel", 0, 0, 400, 400);
        var group = panel.Owner.AddComponent<UIGroup>();
        var image = ui.Add<UIImage>("Button", 0, 0, 100, 40, panel);
        var button = image.Owner.AddComponent<UIButton>();
        ui.Frame();
        Assert.Equal(ControlState.Normal, button.CurrentState);
        // Set on the parent's group, not on the button, whose own Interactable is left alone; the
        // button must still become Disabled.
        group.Interactable = false;
        ui.Frames(10);
        Assert.Equal(ControlState.Disabled, button.CurrentState);
        // Ten frames (0.2 s) have passed, enough for the tint to arrive at the disabled alpha to
        // two decimals.
        Assert.Equal(ControlColors.Default.Disabled.A, image.Tint.A, 2);
        group.Interactable = true;
        ui.MouseTo(50, 20);
        ui.Frames(10);
        Assert.Equal(ControlState.Highlighted, button.CurrentState);
    }

    [Fact]
    public void An_event_relay_calls_the_entries_of_each_kind()
    {
        using var ui = new UIWorld();
        var image = ui.Add<UIImage>("Relay", 0, 0, 100, 100);
        var relay = image.Owner.AddComponent<UIEventRelay>();
        // The entry list does not exist until the first Add, so readers of Entries must expect
        // null.
        Assert.Null(relay.Entries);
        var log = new List<string>();
        relay.Add((UIEventKind)2, e => log.Add("down"));
        relay.Add((UIEventKind)3, e => log.Add("up"));
        relay.Add(UIEventKind.PointerDown, e => log.Add("down again"));
        ui.Frame();
        ui.Click(10, 10);
        // Entries of one kind run in the order they were added. "down again" was added after "up"
        // but comes before it, because the press is handled before the release.
        Assert.Equal(new[] { "down", "down again", "up" }, log);
    }

    [Fact]
    public void Touch_emulation_reports_the_held_button_as_one_touch_with_fresh_data()
    {
        using var ui = new UIWorld();
        UserInputEmulation(ui, on: true);
        var panel = ui.Add<UIImage>("Panel", 0, 0, 200, 200);
        var probe = panel.Owner.AddComponent<EventProbe>();
        ui.Frame();
        ui.Click(20, 20);
        ui.Click(20, 20);
        // Two quick clicks with the mouse would count 2; as touches each starts with new pointer
        // data, so the second counts 1 as well.
        Assert.Equal(1, probe.LastClickCount);
        Assert.Contains("Panel:click", EventProbe.Log);
    }

    private static void UserInputEmulation(UIWorld ui, bool on)
    {
        // EmulateTouches is static and takes no world, so this first makes sure that the test's
        // world is the current one.
        Assert.Same(ui.World, World.Current);
        UserInput.EmulateTouches = on;
    }
}
