using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Raylib_cs;

namespace Gloam.Desktop.Input;

/// <summary>Copies raylib's input state into the runtime's <see cref="InputState"/> once per frame.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    private readonly Dictionary<int, Vec2> _previousTouches = [];
    private readonly List<int> _ended = [];
    private readonly HashSet<int> _seen = [];
    private readonly bool[] _held = new bool[(int)Enum.GetValues<Key>().Max() + 1];

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Return), (KeyboardKey.KpEnter, Key.Return),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Grave, Key.BackQuote),
            (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow), (KeyboardKey.Up, Key.UpArrow),
            (KeyboardKey.Down, Key.DownArrow), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return [.. map];
    }

    /// <summary>Engine key for a raylib key, <see cref="Key.None"/> when the engine has no such key.</summary>
    public static Key Map(KeyboardKey key)
    {
        foreach (var (from, to) in KeyMap) if (from == key) return to;
        return Key.None;
    }

    private bool _pointerKnown;

    /// <summary>Starts the frame's input and fills it from raylib; positions flip to the bottom-left origin.</summary>
    public void Poll(InputState input, int screenHeight)
    {
        input.BeginFrame();
        var mouse = Raylib.GetMousePosition();
        // The window reports (0, 0) until the pointer's first event: taking that for a position would make the first
        // real one a jump across the screen (an orbit camera spinning at start). Until then the pointer is unknown.
        if (mouse.X != 0f || mouse.Y != 0f) _pointerKnown = true;
        if (_pointerKnown) input.SetMousePosition(new Vec2(mouse.X, screenHeight - mouse.Y));
        // A press and release between two polls still counts: held this frame, released the next.
        input.SetMouseButton(0, Held(MouseButton.Left));
        input.SetMouseButton(1, Held(MouseButton.Right));
        input.SetMouseButton(2, Held(MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);
        // Two raylib keys may map to one engine key (both Enter keys): either held holds it.
        Array.Clear(_held);
        foreach (var (from, to) in KeyMap) if (Raylib.IsKeyDown(from) || Raylib.IsKeyPressed(from)) _held[(int)to] = true;
        foreach (var (_, to) in KeyMap) input.SetKey(to, _held[(int)to]);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue && !char.IsControl((char)c)) input.AddTypedChar((char)c);
        PollTouches(input, screenHeight);
    }

    private static bool Held(MouseButton button) => Raylib.IsMouseButtonDown(button) || Raylib.IsMouseButtonPressed(button);

    private void PollTouches(InputState input, int screenHeight)
    {
        int count = Raylib.GetTouchPointCount();
        _seen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var position = new Vec2(p.X, screenHeight - p.Y);
            var phase = !_previousTouches.TryGetValue(id, out var before) ? TouchPhase.Began
                : before == position ? TouchPhase.Stationary : TouchPhase.Moved;
            input.AddTouch(new Touch(id, position, phase));
            _previousTouches[id] = position;
            _seen.Add(id);
        }
        _ended.Clear();
        foreach (var (id, position) in _previousTouches)
            if (!_seen.Contains(id)) { input.AddTouch(new Touch(id, position, TouchPhase.Ended)); _ended.Add(id); }
        foreach (int id in _ended) _previousTouches.Remove(id);
    }
}
