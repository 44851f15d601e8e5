/*
 * Checks the C# window classes directly, without Lua: how a window finds its types and template,
 * opens, closes and changes variant, and how the parts used inside views behave. Each test gets
 * its own WindowWorld, which supplies a canvas, built-in templates and counters fed by the open
 * and close sound messages. Window tests build a window with WindowWorld.Window and call Open with
 * a parent, a module, a variant and the fallback flag; part tests put components on bare
 * rectangles. Where a result depends on start-up or destruction, the test steps frames before
 * asserting.
 */
using Felt.Engine;
using Felt.Engine.UI;
using Framework.UI;
using Xunit;

namespace Felt.Framework.Tests.UI.Window;

public sealed class WindowTests : IDisposable
{
    private readonly WindowWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A null or empty variant gives the plain name. Without a name the result is null, even when a
    /// variant is given.
    /// </summary>
    [Theory]
    [InlineData("Shop", "", "Shop")]
    [InlineData("Shop", null, "Shop")]
    [InlineData("Shop", "night", "Shop_night")]
    [InlineData("", "night", null)]
    [InlineData(null, "night", null)]
    public void Variant_names_join_name_and_variant(string? name, string? variant, string? expected) =>
        Assert.Equal(expected, VariantUtil.GetVariantName(name, variant));

    [Fact]
    public void Window_and_view_types_are_found_among_the_app_types()
    {
        // Both types come from the one name: "HallWindow" for the window and the same name with
        // "View" added for its view. Check fails when the name leads to no type.
        var info = new UIWindowInfo("HallWindow", UILayer.Layer2, resident: true, lockLayer: false, hideOpenedUi: true);
        Assert.Equal(typeof(HallWindow), info.UIWindowType);
        Assert.Equal(typeof(HallWindowView), info.UIViewType);
        Assert.True(info.Check());
        Assert.False(new UIWindowInfo("NoSuchWindow", UILayer.Layer1, false, false, false).Check());
        Assert.Equal(typeof(HallWindowView), VariantUtil.GetVariantType("HallWindowView", null));
    }

    [Fact]
    public void Opening_builds_the_view_under_the_parent_and_shows_it_once()
    {
        var w = WindowWorld.Window<HallWindow>("HallWindow");
        w.Open(_w.Root, "hall", null, useDefaultIfNotExist: false);
        // The second Open finds the window already open, so the sound and the view's OnShow each
        // count 1.
        w.Open(_w.Root, "hall", null, useDefaultIfNotExist: false);

        var view = Assert.IsType<HallWindowView>(w.UIView);
        Assert.True(w.IsOpen);
        // The template's root is called "day"; opening renames it after the window.
        Assert.Equal("HallWindow", view.Owner.Name);
        Assert.Same(_w.Root, view.Transform.Parent);
        // The template carries only a UIGroup, so the canvas and the hit tester were added while
        // opening.
        Assert.NotNull(view.Canvas);
        Assert.NotNull(view.Owner.GetComponent<UIHitTester>());
        Assert.True(view.Owner.ActiveSelf);
        Assert.Equal((1, 1), (_w.OpenSounds, view.Shows));
        Assert.Contains(_w.Shell.Log, l => l.Text.EndsWith("CreateView, module: hall, variant:, useDefaultIfNotExistFalse"));
    }

    [Fact]
    public void Closing_hides_and_keeps_the_view_and_a_second_close_does_nothing()
    {
        var w = WindowWorld.Window<HallWindow>("HallWindow");
        var before = w.LastCloseTime;
        // Closing a window that was never opened must not play a sound or move LastCloseTime.
        w.Close();
        Assert.Equal((0, before), (_w.CloseSounds, w.LastCloseTime));

        w.Open(_w.Root, "hall", null, false);
        var view = w.UIView!;
        // Lets the clock advance, so that the close time is strictly later than the initial one.
        _w.Shell.Frames(5);
        w.Close();
        var closedAt = w.LastCloseTime;
        w.Close();
        Assert.False(w.IsOpen);
        Assert.False(view.Owner.ActiveSelf);
        Assert.True(closedAt > before);
        Assert.Equal((1, closedAt), (_w.CloseSounds, w.LastCloseTime));

        w.Open(_w.Root, "hall", null, false);
        // Closing only deactivated the view, so reopening shows the same instance again, with a
        // second open sound.
        Assert.Same(view, w.UIView);
        Assert.True(view.Owner.ActiveSelf);
        Assert.Equal(2, _w.OpenSounds);
    }

    [Fact]
    public void A_new_variant_replaces_the_view_and_the_same_one_keeps_it()
    {
        var w = WindowWorld.Window<HallWindow>("HallWindow");
        w.Open(_w.Root, "hall", null, false);
        var day = w.UIView!;
        w.Open(_w.Root, "hall", "night", true);
        var night = w.UIView!;
        Assert.NotSame(day, night);
        Assert.Equal("night", w.Variant);
        // Destruction takes effect with the frame, so the old view is checked only after one has
        // passed.
        _w.Shell.Frames(1);
        Assert.False(EngineObject.IsAlive(day.Owner));
        // The variant has no view type of its own: with the default flag the window's type serves.
        Assert.IsType<HallWindowView>(night);
        // Replacing the view of a window that is already open counts as another opening.
        Assert.Equal(2, _w.OpenSounds);
        w.Open(_w.Root, "hall", "night", true);
        Assert.Same(night, w.UIView);
    }

    [Fact]
    public void A_variant_without_a_view_type_needs_the_default_flag()
    {
        var w = WindowWorld.Window<HallWindow>("HallWindow");
        // The "_night" template exists, but no view type bears that name. With the flag off this
        // is enough to refuse, and the window stays closed and silent.
        w.Open(_w.Root, "hall", "night", useDefaultIfNotExist: false);
        Assert.Null(w.UIView);
        Assert.False(w.IsOpen);
        Assert.Equal(0, _w.OpenSounds);
    }

    [Theory]
    [InlineData("Shop", "nowhere", "shop")]      // the window's own name as the module
    [InlineData("Plain", "nowhere", "plain")]    // then the preloaded UI bundle
    public void Missing_templates_fall_back_when_asked(string window, string module, string root)
    {
        var w = WindowWorld.Window<UIWindow>(window);
        // The same window is tried twice: the failed Open leaves no view behind, and the next one,
        // with the flag on, still succeeds.
        w.Open(_w.Root, module, null, useDefaultIfNotExist: false);
        Assert.Null(w.UIView);
        w.Open(_w.Root, module, null, useDefaultIfNotExist: true);
        Assert.True(w.IsOpen);
        // No ShopView or PlainView type exists, so the view is exactly the base type.
        Assert.Equal(typeof(UIView), w.UIView!.GetType());
        Assert.NotNull(w.UIView.Transform.Find("Anchor"));
        _ = root;
    }

    [Fact]
    public void A_missing_view_leaves_the_window_closed_and_destroying_forgets_it()
    {
        var w = WindowWorld.Window<UIWindow>("Nothing");
        // Even with the flag on, no fallback holds a template for this name.
        w.Open(_w.Root, "hall", null, true);
        Assert.False(w.IsOpen);
        Assert.Null(w.UIView);

        var hall = WindowWorld.Window<HallWindow>("HallWindow");
        hall.Open(_w.Root, "hall", "night", true);
        hall.DestroyView();
        Assert.Null(hall.UIView);
        Assert.Null(hall.Variant);
        Assert.False(hall.IsOpen);
        Assert.Equal(1, _w.OpenSounds);
        // DestroyView drops view and variant without playing the close sound, unlike Close.
        Assert.Equal(0, _w.CloseSounds);
    }

    [Fact]
    public void Elements_follow_their_canvas_group()
    {
        var w = WindowWorld.Window<HallWindow>("HallWindow");
        w.Open(_w.Root, "hall", null, false);
        var view = w.UIView!;
        var group = view.Owner.GetComponent<UIGroup>()!;
        // Hiding sets alpha to 0 whatever alpha is passed; the 0.5 takes effect only when showing.
        view.SetVisible(false, 0.5f);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        view.SetVisible(true, 0.5f);
        Assert.Equal((0.5f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        view.IgnoreParentGroups = true;
        Assert.True(group.IgnoreParentGroups);

        // An element without a UIGroup on its object has nothing to hold its alpha, so the setter
        // throws.
        var bare = UIRect.Create("Bare", _w.Root).Owner.AddComponent<UIItem>();
        var e = Assert.Throws<InvalidOperationException>(() => bare.Alpha = 1f);
        Assert.Contains("needs a UIGroup", e.Message);
    }

    [Fact]
    public void Loadable_items_load_once_per_names_and_clear_on_a_miss()
    {
        var slotObj = UIRect.Create("Slot", _w.Root).Owner;
        UIRect.Create("Anchor", slotObj.Transform);
        var item = slotObj.AddComponent<UILoadableItem>();
        var anchor = slotObj.Transform.Find("Anchor")!;

        Assert.True(item.Load("hall", "Slot", null));
        var first = item.Target;
        // The names have not changed, so nothing is loaded again: the target is the same and
        // Anchor still has one child.
        Assert.True(item.Load("hall", "Slot", null));
        Assert.Same(first, item.Target);
        Assert.Same(anchor, first!.Transform.Parent);
        Assert.Equal(1, anchor.ChildCount);

        Assert.True(item.Load("hall", "Slot", "gold"));
        Assert.Equal("slot-gold(Clone)", item.Target!.Name);
        // A miss does more than answer false: it also drops the gold item loaded before. Its
        // object leaves Anchor once a frame has run.
        Assert.False(item.Load("hall", "Nope", null));
        Assert.Null(item.Target);
        _w.Shell.Frames(1);
        Assert.Equal(0, anchor.ChildCount);
        Assert.False(item.Load("", "Slot", null));
    }

    [Fact]
    public void A_tab_group_disables_the_selected_button_and_reports_the_index()
    {
        var group = UIRect.Create("Tabs", _w.Root).Owner.AddComponent<UIButtonCommGroup>();
        var buttons = Enumerable.Range(0, 3).Select(i => UIRect.Create("Tab" + i, group.Transform).Owner.AddComponent<UIButton>()).ToArray();
        var reported = new List<int>();
        group.AddAction(reported.Add);
        // The group selects and reports tab 0 by itself on its first frame, so the listener and
        // the buttons must be in place before it.
        _w.Shell.Frames(1);
        Assert.Equal([0], reported);

        group.ChangeIndex(1);
        Assert.Equal([true, false, true], buttons.Select(b => b.Interactable));
        Assert.Equal(1, group.Index);
        group.Index = 1;
        group.ChangeIndex(7);
        // Index 7 has no button, so none is disabled. The last two calls add a single 1 to the
        // reports between them, and 7 is not reported.
        Assert.Equal([true, true, true], buttons.Select(b => b.Interactable));
        Assert.Equal([0, 1, 1], reported);

        buttons[2].OnClick.Invoke();
        Assert.Equal(2, group.Index);
    }

    [Fact]
    public void A_disabled_common_button_greys_its_children_and_turns_them_off()
    {
        // The children are collected at the first state change, so they are there before the button.
        var obj = UIRect.Create("Buy", _w.Root).Owner;
        var icon = UIRect.Create("Icon", obj.Transform).Owner;
        icon.AddComponent<UIImage>();
        var effect = icon.AddComponent<UIColorEffect>();
        var inner = UIRect.Create("Inner", obj.Transform).Owner.AddComponent<UIToggle>();
        var button = obj.AddComponent<UIButtonComm>();
        _w.Shell.Frames(1);

        button.Interactable = false;
        // One change of state reaches both kinds of child: the colour effect turns fully grey and
        // the toggle stops responding. Enabling the button undoes both.
        Assert.Equal((ColorEffectMode.Grayscale, 1f, false), (effect.Mode, effect.Factor, inner.Interactable));
        button.Interactable = true;
        Assert.Equal((ColorEffectMode.None, true), (effect.Mode, inner.Interactable));
    }

    /// <summary>
    /// The four numbers are left, top, right and bottom in pixels, divided by the canvas scale: 88
    /// and 24 at scale 2 give 44 and 12. Right and top become negative, since the maximum corner
    /// moves inwards. Text that is not four non-negative numbers leaves the offsets at zero and is
    /// logged.
    /// </summary>
    [Theory]
    [InlineData("88,0,0,24", 2f, 44f, 12f, 0f, 0f, false)]
    [InlineData("0,30,60,0", 1f, 0f, 0f, -60f, -30f, false)]
    [InlineData("garbage", 1f, 0f, 0f, 0f, 0f, true)]
    [InlineData("1,2,3", 1f, 0f, 0f, 0f, 0f, true)]
    [InlineData("-5,0,0,0", 1f, 0f, 0f, 0f, 0f, true)]
    public void The_safe_area_keeps_clear_of_the_notch_in_canvas_units(string notch, float scale, float minX, float minY, float maxX, float maxY, bool logged)
    {
        // Clears what earlier cases left in static state, so that this case's notch answer is the
        // one read.
        global::Framework.Managers.OsManager.ResetForTests();
        UISafeArea.Refresh();
        _w.Shell.Android.Answer("getNotchInfo", notch);
        _w.Canvas.ScaleFactor = scale;
        var safe = UIRect.Create("Safe", _w.Root).Owner.AddComponent<UISafeArea>();
        _w.Shell.Frames(2);
        var r = (UIRect)safe.Transform;
        Assert.Equal((new System.Numerics.Vector2(minX, minY), new System.Numerics.Vector2(maxX, maxY)), (r.OffsetMin, r.OffsetMax));
        Assert.Equal(logged, _w.Shell.Log.Any(l => l.Text.Contains("UISafeArea: notch information '" + notch + "'")));
        UISafeArea.Refresh();
    }

    [Fact]
    public void Clickables_replace_and_clear_their_listeners()
    {
        var obj = UIRect.Create("Ok", _w.Root).Owner;
        var button = obj.AddComponent<UIButton>();
        var clickable = obj.AddComponent<UIClickable>();
        var hits = new List<string>();
        clickable.AddOnClick(() => hits.Add("a"));
        // SetOnClick throws out the listener added before it, so the first click records only "b".
        // After ClearOnClick the second click records nothing.
        clickable.SetOnClick(() => hits.Add("b"));
        button.OnClick.Invoke();
        clickable.ClearOnClick();
        button.OnClick.Invoke();
        Assert.Equal(["b"], hits);
        // This switches off the UIButton component on the same object, not its Interactable flag.
        clickable.SetButtonEnable(false);
        Assert.False(button.Enabled);
    }
}
