using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Input;

/// <summary>
/// Input as the host saw it this frame. The host (or a test) calls <see cref="BeginFrame"/>, then sets what is held;
/// "went down" and "went up" follow from the previous frame, so a press shorter than a frame must still be held for
/// one: <see cref="InputEventQueue"/> does that from a device's events. Positions are pixels with the origin at the
/// bottom left.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _previousButtons = new bool[ButtonCount];
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<Key> _previousKeys = [];
    private readonly List<Touch> _touches = [];
    private readonly System.Text.StringBuilder _typed = new();
    private Vec2 _previousMouse;
    private bool _hasMouse;

    /// <summary>Pointer position in pixels, origin bottom left.</summary>
    public Vec2 MousePosition { get; private set; }
    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vec2 MouseDelta { get; private set; }
    /// <summary>Wheel movement this frame, in notches (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public string InputString => _typed.ToString();
    /// <summary>Fingers on the screen this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    /// <summary>Number of fingers on the screen this frame.</summary>
    public int TouchCount => _touches.Count;
    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> − 1).</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Starts a new frame: current states become the previous ones, per-frame amounts reset.</summary>
    public void BeginFrame()
    {
        Array.Copy(_buttons, _previousButtons, ButtonCount);
        _previousKeys.Clear();
        // Not UnionWith: through its interface the set's enumerator is boxed, garbage every frame.
        foreach (var key in _keys) _previousKeys.Add(key);
        _previousMouse = MousePosition;
        MouseDelta = Vec2.Zero;
        ScrollDelta = 0f;
        _typed.Clear();
        _touches.Clear();
    }

    /// <summary>Sets whether mouse button <paramref name="button"/> (0 primary, 1 secondary, 2 middle) is held.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < ButtonCount) _buttons[button] = held;
    }

    /// <summary>Sets the pointer position in pixels, origin bottom left; the movement since the previous frame follows.</summary>
    public void SetMousePosition(Vec2 pixels)
    {
        if (!_hasMouse) { _previousMouse = pixels; _hasMouse = true; }
        MousePosition = pixels;
        MouseDelta = pixels - _previousMouse;
    }

    /// <summary>Adds wheel movement in notches for this frame.</summary>
    public void AddScroll(float notches) => ScrollDelta += notches;
    /// <summary>Sets whether <paramref name="key"/> is held.</summary>
    public void SetKey(Key key, bool held) { if (held) _keys.Add(key); else _keys.Remove(key); }
    /// <summary>Appends a character typed this frame.</summary>
    public void AddTypedChar(char c) => _typed.Append(c);
    /// <summary>Adds a finger on the screen for this frame.</summary>
    public void AddTouch(Touch touch) => _touches.Add(touch);
    /// <summary>Releases every key and button, for a host that lost focus.</summary>
    public void ReleaseAll() { Array.Clear(_buttons); _keys.Clear(); }

    /// <summary>
    /// While set, the game sees no mouse button held, pressed or released: the host's own controls (the editor's
    /// toolbar) hold the pointer. The GUI and input recordings still see the buttons.
    /// </summary>
    public bool PointerCaptured { get; set; }

    /// <summary>Button 0 is the primary (left), 1 the secondary (right), 2 the middle button.</summary>
    public bool GetMouseButton(int button) => !PointerCaptured && RawMouseButton(button);
    /// <summary>Whether the button went down this frame.</summary>
    public bool GetMouseButtonDown(int button) => !PointerCaptured && RawMouseButtonDown(button);
    /// <summary>Whether the button went up this frame.</summary>
    public bool GetMouseButtonUp(int button) => !PointerCaptured && RawMouseButtonUp(button);

    /// <summary>Whether the button is held, whether or not a host's tool has captured the pointer (<see cref="PointerCaptured"/>).</summary>
    public bool RawMouseButton(int button) => (uint)button < ButtonCount && _buttons[button];
    /// <summary>Whether the button went down this frame, whether or not the pointer is captured.</summary>
    public bool RawMouseButtonDown(int button) => (uint)button < ButtonCount && _buttons[button] && !_previousButtons[button];
    /// <summary>Whether the button went up this frame, whether or not the pointer is captured.</summary>
    public bool RawMouseButtonUp(int button) => (uint)button < ButtonCount && !_buttons[button] && _previousButtons[button];
    /// <summary>Whether the key is held.</summary>
    public bool GetKey(Key key) => _keys.Contains(key);
    /// <summary>The keys held this frame, in no particular order.</summary>
    public IReadOnlyCollection<Key> HeldKeys => _keys;
    /// <summary>Whether the key went down this frame.</summary>
    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_previousKeys.Contains(key);
    /// <summary>Whether the key went up this frame.</summary>
    public bool GetKeyUp(Key key) => !_keys.Contains(key) && _previousKeys.Contains(key);
    /// <summary>Whether any key or mouse button is held.</summary>
    public bool AnyKey => _keys.Count > 0 || (!PointerCaptured && (_buttons[0] || _buttons[1] || _buttons[2]));
    /// <summary>Whether any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            if (!PointerCaptured)
                for (int b = 0; b < ButtonCount; b++) if (_buttons[b] && !_previousButtons[b]) return true;
            foreach (var k in _keys) if (!_previousKeys.Contains(k)) return true;
            return false;
        }
    }

    /// <summary>The named axes: "Mouse X" and "Mouse Y" are the pointer's movement in pixels × 0.1, "Mouse ScrollWheel" the wheel × 0.1.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => ScrollDelta * 0.1f,
        _ => throw new ArgumentException($"input axis '{name}' is not defined; the axes are \"Mouse X\", \"Mouse Y\" and \"Mouse ScrollWheel\"", nameof(name)),
    };
}
