namespace Gloam.Engine;

/// <summary>
/// Input as the host saw it this frame. The host (or a test) calls <see cref="BeginFrame"/>, then sets what is held;
/// "went down" and "went up" follow from the previous frame. Positions are pixels with the origin at the bottom left.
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
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Starts a new frame: current states become the previous ones, per-frame amounts reset.</summary>
    public void BeginFrame()
    {
        Array.Copy(_buttons, _previousButtons, ButtonCount);
        _previousKeys.Clear();
        _previousKeys.UnionWith(_keys);
        _previousMouse = MousePosition;
        MouseDelta = Vec2.Zero;
        ScrollDelta = 0f;
        _typed.Clear();
        _touches.Clear();
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < ButtonCount) _buttons[button] = held;
    }

    public void SetMousePosition(Vec2 pixels)
    {
        if (!_hasMouse) { _previousMouse = pixels; _hasMouse = true; }
        MousePosition = pixels;
        MouseDelta = pixels - _previousMouse;
    }

    public void AddScroll(float notches) => ScrollDelta += notches;
    public void SetKey(Key key, bool held) { if (held) _keys.Add(key); else _keys.Remove(key); }
    public void AddTypedChar(char c) => _typed.Append(c);
    public void AddTouch(Touch touch) => _touches.Add(touch);
    /// <summary>Releases every key and button, for a host that lost focus.</summary>
    public void ReleaseAll() { Array.Clear(_buttons); _keys.Clear(); }

    /// <summary>Button 0 is the primary (left), 1 the secondary (right), 2 the middle button.</summary>
    public bool GetMouseButton(int button) => (uint)button < ButtonCount && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _buttons[button] && !_previousButtons[button];
    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && !_buttons[button] && _previousButtons[button];
    public bool GetKey(Key key) => _keys.Contains(key);
    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_previousKeys.Contains(key);
    public bool GetKeyUp(Key key) => !_keys.Contains(key) && _previousKeys.Contains(key);
    public bool AnyKey => _keys.Count > 0 || _buttons[0] || _buttons[1] || _buttons[2];

    /// <summary>The named axes: "Mouse X" and "Mouse Y" are the pointer's movement in pixels × 0.1, "Mouse ScrollWheel" the wheel × 0.1.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => ScrollDelta * 0.1f,
        _ => throw new ArgumentException($"input axis '{name}' is not defined; the axes are \"Mouse X\", \"Mouse Y\" and \"Mouse ScrollWheel\"", nameof(name)),
    };
}
