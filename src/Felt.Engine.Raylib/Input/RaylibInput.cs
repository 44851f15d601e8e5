using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Felt.Engine.Raylib;

public sealed partial class RaylibDisplay
{
    private readonly RaylibInput _input = new();

    IInputBackend? IDisplayBackend.Input => _input;
}

/// <summary>
/// The window's mouse, wheel, keyboard, typed characters, touches and clipboard, as the binding
/// reports them after the frame's event poll. Only the main thread may read it.
/// </summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly KeyboardKey[] Map = BuildMap();

    public bool MousePresent => true;
    public Vector2 MousePosition => Rl.GetMousePosition();
    public Vector2 WheelDelta => Rl.GetMouseWheelMoveV();
    public bool IsButtonHeld(PointerButton button) => Rl.IsMouseButtonDown(ToMouse(button));
    public bool WasButtonPressed(PointerButton button) => Rl.IsMouseButtonPressed(ToMouse(button));
    public bool WasButtonReleased(PointerButton button) => Rl.IsMouseButtonReleased(ToMouse(button));

    public bool IsKeyHeld(Key key) => ToKey(key) is var k && k != KeyboardKey.Null && Rl.IsKeyDown(k);
    public bool WasKeyPressed(Key key) => ToKey(key) is var k && k != KeyboardKey.Null && (Rl.IsKeyPressed(k) || PressedInPoll(k));
    public bool WasKeyRepeated(Key key) => ToKey(key) is var k && k != KeyboardKey.Null && (Rl.IsKeyPressed(k) || PressedInPoll(k) || Rl.IsKeyPressedRepeat(k));

    // A key pressed and released within one poll is up again when the frame asks, so the binding's
    // pressed test misses it; its queue of the poll's presses does not. Kept as a bit set: no allocation.
    private readonly ulong[] _pressedInPoll = new ulong[(MaxKeyCode + 64) / 64];
    private const int MaxKeyCode = 400;

    /// <summary>Takes the presses of the poll that just ran from the binding's queue.</summary>
    internal void AfterPoll()
    {
        Array.Clear(_pressedInPoll);
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            if ((uint)k <= MaxKeyCode) _pressedInPoll[k >> 6] |= 1UL << (k & 63);
        }
    }

    private bool PressedInPoll(KeyboardKey k) => (uint)k <= MaxKeyCode && (_pressedInPoll[(int)k >> 6] & (1UL << ((int)k & 63))) != 0;

    public void ReadTypedCharacters(List<int> into)
    {
        // The binding queues characters between polls; drain them all.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed()) into.Add(c);
    }

    public bool TouchSupported => false;

    // The desktop binding reports the mouse as touch 0 while the button is down; that is mouse input, not a finger.
    public int TouchCount => 0;

    public (Vector2 Position, int FingerId) GetTouch(int index) => (Rl.GetTouchPosition(index), Rl.GetTouchPointId(index));

    public string Clipboard
    {
        get => Rl.GetClipboardText_() ?? string.Empty;
        set => Rl.SetClipboardText(value ?? string.Empty);
    }

    private static MouseButton ToMouse(PointerButton b) => b switch
    {
        PointerButton.Right => MouseButton.Right,
        PointerButton.Middle => MouseButton.Middle,
        _ => MouseButton.Left,
    };

    private static KeyboardKey ToKey(Key key) => (uint)key < (uint)Map.Length ? Map[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] BuildMap()
    {
        var map = new KeyboardKey[(int)Key.F12 + 1];
        for (var c = 'A'; c <= 'Z'; c++) map[c] = (KeyboardKey)c;
        for (var c = '0'; c <= '9'; c++) map[c] = (KeyboardKey)c;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.LeftSuper] = KeyboardKey.LeftSuper;
        map[(int)Key.RightSuper] = KeyboardKey.RightSuper;
        map[(int)Key.KeypadEnter] = KeyboardKey.KpEnter;
        for (var i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        return map;
    }
}
