using System.Numerics;

namespace Felt.Engine;

public enum TouchPhase : byte
{
    Began,
    Moved,
    Ended,
}

/// <summary>A finger on the screen as the engine reports it: pixels from the lower-left corner.</summary>
public readonly record struct TouchPoint(Vector2 Position, int FingerId, TouchPhase Phase, bool Direct = true);

/// <summary>
/// The world's input as the engine reads it each frame, from the display's <see cref="IInputBackend"/>.
/// Positions are pixels from the window's lower-left corner. The axes "Horizontal" and "Vertical"
/// come from the arrow keys and WASD; the buttons "Submit" (Enter, keypad Enter, Space) and
/// "Cancel" (Escape) from the keyboard. With <see cref="EmulateTouches"/> the held left mouse
/// button is reported as one touch.
/// </summary>
internal sealed class InputService : WorldService
{
    private static readonly IInputBackend NoInput = new ScriptedInput { MousePresent = false };

    private readonly List<int> _typed = new(16);
    private int _typedFrame = -1;

    public IInputBackend Backend => World.Display.Input ?? NoInput;
    public bool EmulateTouches;
    public bool CursorLocked;
    public bool MultiTouch = true;

    public Vector2 FromTop(Vector2 p) => new(p.X, World.Display.Height - p.Y);

    public List<int> Typed
    {
        get
        {
            var frame = World.Time.FrameCount;
            if (frame != _typedFrame)
            {
                _typedFrame = frame;
                _typed.Clear();
                Backend.ReadTypedCharacters(_typed);
            }
            return _typed;
        }
    }

    private readonly List<TouchPoint> _touches = new(10);
    private readonly List<TouchPoint> _previous = new(10);
    private int _touchFrame = -1;

    /// <summary>This frame's touches with their phases; a lifted finger is reported once more as ended.</summary>
    public List<TouchPoint> Touches
    {
        get
        {
            var frame = World.Time.FrameCount;
            if (frame == _touchFrame) return _touches;
            _touchFrame = frame;
            _previous.Clear();
            _previous.AddRange(_touches);
            _touches.Clear();
            var b = Backend;
            if (b.TouchCount > 0 || !EmulateTouches)
            {
                for (var i = 0; i < b.TouchCount && (MultiTouch || i == 0); i++)
                {
                    var (p, id) = b.GetTouch(i);
                    var began = true;
                    foreach (var t in _previous)
                    {
                        if (t.FingerId == id && t.Phase != TouchPhase.Ended) { began = false; break; }
                    }
                    _touches.Add(new TouchPoint(FromTop(p), id, began ? TouchPhase.Began : TouchPhase.Moved));
                }
                foreach (var t in _previous)
                {
                    if (t.Phase == TouchPhase.Ended) continue;
                    var still = false;
                    for (var i = 0; i < b.TouchCount; i++) if (b.GetTouch(i).FingerId == t.FingerId) { still = true; break; }
                    if (!still) _touches.Add(t with { Phase = TouchPhase.Ended });
                }
            }
            else if (b.WasButtonPressed(PointerButton.Left) || b.IsButtonHeld(PointerButton.Left) || b.WasButtonReleased(PointerButton.Left))
            {
                var phase = b.WasButtonPressed(PointerButton.Left) ? TouchPhase.Began : b.IsButtonHeld(PointerButton.Left) ? TouchPhase.Moved : TouchPhase.Ended;
                _touches.Add(new TouchPoint(FromTop(b.MousePosition), 0, phase));
            }
            return _touches;
        }
    }
}

/// <summary>The current world's input (see <see cref="InputService"/> for the conventions).</summary>
public static class UserInput
{
    private static InputService S => World.Current.Service<InputService>();
    private static IInputBackend B => S.Backend;

    public static bool MousePresent => B.MousePresent;

    /// <summary>Pixels from the window's lower-left corner.</summary>
    public static Vector2 MousePosition => S.FromTop(B.MousePosition);

    /// <summary>Wheel movement this frame; y is positive away from the user.</summary>
    public static Vector2 ScrollDelta => B.WheelDelta;

    public static bool IsMouseHeld(PointerButton button) => B.IsButtonHeld(button);
    public static bool MousePressed(PointerButton button) => B.WasButtonPressed(button);
    public static bool MouseReleased(PointerButton button) => B.WasButtonReleased(button);

    public static bool KeyHeld(Key key) => B.IsKeyHeld(key);
    public static bool KeyPressed(Key key) => B.WasKeyPressed(key);
    /// <summary>Pressed this frame, or repeated by holding it.</summary>
    public static bool KeyRepeated(Key key) => B.WasKeyRepeated(key);

    /// <summary>Characters (Unicode scalar values) typed this frame.</summary>
    public static IReadOnlyList<int> TypedCharacters => S.Typed;

    public static string Clipboard
    {
        get => B.Clipboard;
        set => B.Clipboard = value ?? string.Empty;
    }

    public static bool TouchSupported => B.TouchSupported || S.EmulateTouches;

    /// <summary>Reports the held left mouse button as a touch (finger id 0).</summary>
    public static bool EmulateTouches
    {
        get => S.EmulateTouches;
        set => S.EmulateTouches = value;
    }

    /// <summary>When off only the first finger is reported.</summary>
    public static bool MultiTouchEnabled
    {
        get => S.MultiTouch;
        set => S.MultiTouch = value;
    }

    public static bool CursorLocked
    {
        get => S.CursorLocked;
        set => S.CursorLocked = value;
    }

    /// <summary>Touches this frame, ended ones included for the frame their finger lifts.</summary>
    public static int TouchCount => S.Touches.Count;

    /// <summary>Touch <paramref name="index"/> (0..<see cref="TouchCount"/>), pixels from the lower-left corner.</summary>
    public static TouchPoint GetTouch(int index) => S.Touches[index];

    /// <summary>-1, 0 or 1 for "Horizontal" (left/right, A/D) and "Vertical" (down/up, S/W); 0 for other names.</summary>
    public static float AxisRaw(string axis)
    {
        var b = B;
        return axis switch
        {
            "Horizontal" => Held(b, Key.Right, Key.D) - Held(b, Key.Left, Key.A),
            "Vertical" => Held(b, Key.Up, Key.W) - Held(b, Key.Down, Key.S),
            _ => 0f,
        };
    }

    /// <summary>
    /// As <see cref="AxisRaw"/>, from the keys that went down this frame: a key tapped between two
    /// frames is already up when the frame reads it, yet its direction counts.
    /// </summary>
    public static float AxisPressedRaw(string axis)
    {
        var b = B;
        return axis switch
        {
            "Horizontal" => Pressed(b, Key.Right, Key.D) - Pressed(b, Key.Left, Key.A),
            "Vertical" => Pressed(b, Key.Up, Key.W) - Pressed(b, Key.Down, Key.S),
            _ => 0f,
        };
    }

    /// <summary>True in the frame a key of the named axis or button ("Submit", "Cancel") went down.</summary>
    public static bool ButtonPressed(string button)
    {
        var b = B;
        return button switch
        {
            "Horizontal" => b.WasKeyPressed(Key.Left) || b.WasKeyPressed(Key.Right) || b.WasKeyPressed(Key.A) || b.WasKeyPressed(Key.D),
            "Vertical" => b.WasKeyPressed(Key.Up) || b.WasKeyPressed(Key.Down) || b.WasKeyPressed(Key.W) || b.WasKeyPressed(Key.S),
            "Submit" => b.WasKeyPressed(Key.Enter) || b.WasKeyPressed(Key.KeypadEnter) || b.WasKeyPressed(Key.Space),
            "Cancel" => b.WasKeyPressed(Key.Escape),
            _ => false,
        };
    }

    private static float Held(IInputBackend b, Key k1, Key k2) => b.IsKeyHeld(k1) || b.IsKeyHeld(k2) ? 1f : 0f;
    private static float Pressed(IInputBackend b, Key k1, Key k2) => b.WasKeyPressed(k1) || b.WasKeyPressed(k2) ? 1f : 0f;
}
