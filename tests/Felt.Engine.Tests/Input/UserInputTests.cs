/*
 * Tests the static UserInput view of mouse, keys, text and touches, and how a UIRect takes the
 * place of a plain Transform. Input is queued on the UIWorld's input source and becomes visible
 * through UserInput only after ui.Frame(), so each step feeds, runs one frame and then asserts.
 * Edges such as pressed, released, scroll and typed text last for a single frame, while held state
 * carries on.
 */
using System.Numerics;
using Felt.Engine.Tests.UI;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.Input;

public sealed class UserInputTests
{
    [Fact]
    public void Buttons_keys_and_the_wheel_report_edges_once_per_frame()
    {
        using var ui = new UIWorld(withHub: false);
        var input = ui.Input;
        input.MoveMouse(100, 20);
        input.PressButton();
        input.PressKey(Key.Right);
        input.Scroll(new Vector2(0, 2));
        ui.Frame();
        // The y axis is turned over: 20 goes in and 700 comes out, the two adding up to 720.
        Assert.Equal(new Vector2(100, 700), UserInput.MousePosition);
        Assert.True(UserInput.MousePressed(PointerButton.Left));
        Assert.True(UserInput.ButtonPressed("Horizontal"));
        Assert.Equal(1f, UserInput.AxisRaw("Horizontal"));
        Assert.Equal(new Vector2(0, 2), UserInput.ScrollDelta);
        ui.Frame();
        // Nothing new was fed, so the edges and the wheel fall back while the held button and the
        // axis keep their values.
        Assert.False(UserInput.MousePressed(PointerButton.Left));
        Assert.True(UserInput.IsMouseHeld(PointerButton.Left));
        Assert.False(UserInput.ButtonPressed("Horizontal"));
        Assert.Equal(1f, UserInput.AxisRaw("Horizontal"));
        Assert.Equal(Vector2.Zero, UserInput.ScrollDelta);
        input.ReleaseButton();
        input.ReleaseKey(Key.Right);
        input.PressKey(Key.Escape);
        ui.Frame();
        Assert.True(UserInput.MouseReleased(PointerButton.Left));
        Assert.True(UserInput.ButtonPressed("Cancel"));
        Assert.Equal(0f, UserInput.AxisRaw("Horizontal"));
        // An axis name that is not known reads as zero and does not throw.
        Assert.Equal(0f, UserInput.AxisRaw("Unknown"));
    }

    [Fact]
    public void Typed_characters_are_read_once_per_frame()
    {
        using var ui = new UIWorld(withHub: false);
        // Entries are whole code points, not UTF-16 units: the emoji takes two chars in the
        // string, so four chars give three entries.
        ui.Input.Type("a€😀");
        ui.Frame();
        Assert.Equal(new[] { 'a', 0x20AC, 0x1F600 }, UserInput.TypedCharacters);
        Assert.Equal(3, UserInput.TypedCharacters.Count);
        ui.Frame();
        Assert.Empty(UserInput.TypedCharacters);
    }

    [Fact]
    public void Emulated_and_real_touches_have_phases_and_a_lifted_finger_ends_once()
    {
        using var ui = new UIWorld(withHub: false);
        UserInput.EmulateTouches = true;
        ui.Input.MoveMouse(10, 10);
        ui.Input.PressButton();
        ui.Frame();
        Assert.Equal(TouchPhase.Began, UserInput.GetTouch(0).Phase);
        ui.Frame();
        // A held touch reports Moved even though the mouse stayed where it was.
        Assert.Equal(TouchPhase.Moved, UserInput.GetTouch(0).Phase);
        ui.Input.ReleaseButton();
        ui.Frame();
        Assert.Equal(TouchPhase.Ended, UserInput.GetTouch(0).Phase);
        ui.Frame();
        Assert.Equal(0, UserInput.TouchCount);
        // Turned off before real touches are set, so that the mouse no longer counts as a finger;
        // the flag is static.
        UserInput.EmulateTouches = false;
        ui.Input.SetTouches((new Vector2(5, 5), 7));
        ui.Frame();
        Assert.Equal((7, TouchPhase.Began), (UserInput.GetTouch(0).FingerId, UserInput.GetTouch(0).Phase));
        // An empty set lifts the finger. It is still listed for one frame as Ended, then
        // disappears.
        ui.Input.SetTouches();
        ui.Frame();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Enumerable.Range(0, UserInput.TouchCount).Select(UserInput.GetTouch)).Phase);
        ui.Frame();
        Assert.Equal(0, UserInput.TouchCount);
    }

    [Fact]
    public void A_rect_transform_replaces_the_plain_one_in_place_and_survives_copying()
    {
        using var ui = new UIWorld(withHub: false);
        var parent = new SceneObject(ui.World, "Parent");
        var o = new SceneObject(ui.World, "Object");
        o.Transform.SetParent(parent.Transform);
        var child = new SceneObject(ui.World, "Child");
        child.Transform.SetParent(o.Transform);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        // Adding the component swaps the object's transform, so the parent link, the child's link
        // back and the local scale must all carry over.
        var rect = o.AddComponent<UIRect>();
        Assert.Same(rect, o.Transform);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Same(rect, child.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 2), rect.LocalScale);
        // A repeated add returns the existing rect, while going back to a plain Transform is
        // refused.
        Assert.Same(rect, o.AddComponent<UIRect>());
        Assert.Throws<ArgumentException>(() => o.AddComponent<Transform>());
        rect.SizeDelta = new Vector2(30, 40);
        rect.Pivot = Vector2.Zero;
        var copy = Spawner.Spawn(o);
        var copied = Assert.IsType<UIRect>(copy.Transform);
        // With the pivot at zero the rect starts at its own origin, so the size of 30 by 40 gives
        // (0, 0, 30, 40).
        Assert.Equal(new RectF(0, 0, 30, 40), copied.Rect);
        Assert.Equal(1, copy.Transform.ChildCount);
    }
}
