using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// Input that a test (or a headless run) sets by hand. Changes made between two frames are seen
/// by the next frame: press and release edges are taken against the previous frame's state.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsBefore = new bool[3];
    private readonly bool[] _pressed = new bool[3];
    private readonly bool[] _released = new bool[3];
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<Key> _keysPressed = [];
    private readonly HashSet<Key> _keysRepeated = [];
    private readonly HashSet<Key> _pendingPressed = [];
    private readonly HashSet<Key> _pendingRepeated = [];
    private readonly List<int> _typed = [];
    private readonly List<(Vector2 Position, int FingerId)> _touches = [];
    private int _frame = -1;

    public bool MousePresent { get; set; } = true;
    public Vector2 MousePosition { get; set; }
    public Vector2 WheelDelta
    {
        get { Sync(); return _wheel; }
    }

    private Vector2 _wheel;
    private Vector2 _wheelNext;
    public bool TouchSupported { get; set; }
    public int TouchCount => _touches.Count;
    public string Clipboard { get; set; } = string.Empty;

    /// <summary>Moves the mouse to (x, y) measured from the window's top-left corner.</summary>
    public void MoveMouse(float x, float y) => MousePosition = new Vector2(x, y);

    public void SetButton(PointerButton button, bool held) => _buttons[(int)button] = held;

    public void PressButton(PointerButton button = PointerButton.Left) => _buttons[(int)button] = true;
    public void ReleaseButton(PointerButton button = PointerButton.Left) => _buttons[(int)button] = false;

    public void Scroll(Vector2 delta) => _wheelNext += delta;

    public void PressKey(Key key)
    {
        if (_keys.Add(key)) _pendingPressed.Add(key);
    }

    public void ReleaseKey(Key key) => _keys.Remove(key);

    /// <summary>An auto-repeat of a held key in the next frame.</summary>
    public void RepeatKey(Key key) => _pendingRepeated.Add(key);

    public void Type(string text)
    {
        foreach (var r in text.EnumerateRunes()) _typed.Add(r.Value);
    }

    public void SetTouches(params (Vector2 Position, int FingerId)[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public bool IsButtonHeld(PointerButton button) { Sync(); return _buttons[(int)button]; }
    public bool WasButtonPressed(PointerButton button) { Sync(); return _pressed[(int)button]; }
    public bool WasButtonReleased(PointerButton button) { Sync(); return _released[(int)button]; }
    public bool IsKeyHeld(Key key) => _keys.Contains(key);
    public bool WasKeyPressed(Key key) { Sync(); return _keysPressed.Contains(key); }
    public bool WasKeyRepeated(Key key) { Sync(); return _keysPressed.Contains(key) || _keysRepeated.Contains(key); }

    public void ReadTypedCharacters(List<int> into)
    {
        into.AddRange(_typed);
        _typed.Clear();
    }

    public (Vector2 Position, int FingerId) GetTouch(int index) => _touches[index];

    /// <summary>Edges are per frame: the first read in a frame compares with the state one frame earlier.</summary>
    private void Sync()
    {
        var frame = World.HasCurrent ? World.Current.Time.FrameCount : 0;
        if (frame == _frame) return;
        _frame = frame;
        for (var i = 0; i < _buttons.Length; i++)
        {
            _pressed[i] = _buttons[i] && !_buttonsBefore[i];
            _released[i] = !_buttons[i] && _buttonsBefore[i];
            _buttonsBefore[i] = _buttons[i];
        }
        _wheel = _wheelNext;
        _wheelNext = Vector2.Zero;
        _keysPressed.Clear();
        _keysPressed.UnionWith(_pendingPressed);
        _pendingPressed.Clear();
        _keysRepeated.Clear();
        _keysRepeated.UnionWith(_pendingRepeated);
        _pendingRepeated.Clear();
    }
}
