using System.Numerics;

namespace Felt.Engine;

/// <summary>Keys the engine reads; backends map their own codes onto these.</summary>
public enum Key : short
{
    None = 0,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0 = 48, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space = 32,
    Enter = 256, Escape, Backspace, Tab, Delete, Insert,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    KeypadEnter, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerButton : byte
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// The raw input of one window, read on the main thread during a frame. Positions are window
/// pixels with the origin at the top-left corner (the backend's own convention); the engine turns
/// them into pixels from the lower-left corner.
/// </summary>
public interface IInputBackend
{
    bool MousePresent { get; }
    Vector2 MousePosition { get; }
    /// <summary>Wheel movement of this frame (y: away from the user is positive).</summary>
    Vector2 WheelDelta { get; }
    bool IsButtonHeld(PointerButton button);
    bool WasButtonPressed(PointerButton button);
    bool WasButtonReleased(PointerButton button);

    bool IsKeyHeld(Key key);
    bool WasKeyPressed(Key key);
    /// <summary>Pressed this frame or repeated by the keyboard's auto-repeat.</summary>
    bool WasKeyRepeated(Key key);

    /// <summary>Appends the characters typed since the last call (once per frame) to <paramref name="into"/>.</summary>
    void ReadTypedCharacters(List<int> into);

    bool TouchSupported { get; }
    int TouchCount { get; }
    /// <summary>Touch position (top-left origin) and a stable id while the finger stays down.</summary>
    (Vector2 Position, int FingerId) GetTouch(int index);

    string Clipboard { get; set; }
}
