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
    public bool IsButtonHeld(PointerButton button) => _buttons is null ? Rl.IsMouseButtonDown(ToMouse(button)) : _held[(int)button];
    public bool WasButtonPressed(PointerButton button) => _buttons is null ? Rl.IsMouseButtonPressed(ToMouse(button)) : _pressed[(int)button];
    public bool WasButtonReleased(PointerButton button) => _buttons is null ? Rl.IsMouseButtonReleased(ToMouse(button)) : _released[(int)button];

    // Button transitions from the X server, queued per button: each frame takes one press and the
    // release after it, so a click inside one poll is a press and release in one frame, and further
    // clicks of the same poll follow in later frames. Without X11 the binding's state serves.
    private const int QueueCapacity = 16;
    private X11Buttons? _buttons;
    private bool _buttonsTried;
    private readonly bool[] _held = new bool[3], _pressed = new bool[3], _released = new bool[3], _ignored = new bool[3];
    private readonly bool[] _queue = new bool[3 * QueueCapacity];
    private readonly int[] _queueStart = new int[3], _queueCount = new int[3];

    private struct Sink(RaylibInput input) : IButtonSink
    {
        public void Button(int xButton, bool press) => input.Enqueue(xButton, press);
    }

    private void Enqueue(int xButton, bool press)
    {
        var b = xButton switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
        if (b < 0) return;
        if (press && !_held[b] && _queueCount[b] == 0 && !PointerInWindow())
        {
            // A press elsewhere on the screen: it and its release are not the window's.
            _ignored[b] = true;
            return;
        }
        if (!press && _ignored[b])
        {
            _ignored[b] = false;
            return;
        }
        if (_queueCount[b] == QueueCapacity) return;
        _queue[b * QueueCapacity + (_queueStart[b] + _queueCount[b]) % QueueCapacity] = press;
        _queueCount[b]++;
    }

    private static bool PointerInWindow()
    {
        var p = Rl.GetMousePosition();
        return p.X >= 0 && p.Y >= 0 && p.X < Rl.GetScreenWidth() && p.Y < Rl.GetScreenHeight();
    }

    private bool Dequeue(int b, out bool press)
    {
        press = false;
        if (_queueCount[b] == 0) return false;
        press = _queue[b * QueueCapacity + _queueStart[b]];
        _queueStart[b] = (_queueStart[b] + 1) % QueueCapacity;
        _queueCount[b]--;
        return true;
    }

    private bool Peek(int b) => _queue[b * QueueCapacity + _queueStart[b]];

    private void StepButtons()
    {
        if (!_buttonsTried)
        {
            _buttonsTried = true;
            _buttons = X11Buttons.TryOpen();
        }
        if (_buttons is null) return;
        var sink = new Sink(this);
        _buttons.Drain(ref sink);
        for (var b = 0; b < 3; b++)
        {
            _pressed[b] = _released[b] = false;
            if (!Dequeue(b, out var press)) continue;
            if (press)
            {
                _pressed[b] = _held[b] = true;
                if (_queueCount[b] > 0 && !Peek(b))
                {
                    Dequeue(b, out _);
                    _released[b] = true;
                    _held[b] = false;
                }
            }
            else
            {
                _released[b] = true;
                _held[b] = false;
            }
        }
    }

    internal void Dispose() => _buttons?.Dispose();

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
        StepButtons();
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
