using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Raylib_cs;

namespace Gloam.Desktop.Input;

/// <summary>
/// Fills the runtime's <see cref="InputState"/> once a frame. Presses, releases and typed characters come from the
/// window's own events (GLFW's callbacks inside raylib, chained to raylib's so its state stays right) through an
/// <see cref="InputEventQueue"/>: raylib's polled state shows only how a frame ended, so a click or a key tap shorter
/// than a frame would be lost. Where the callbacks cannot be reached, raylib's polled state and its queue of the
/// frame's key presses stand in; there a click within one frame is still lost.
/// </summary>
internal sealed unsafe class RaylibInput
{
    private const int GlfwRelease = 0, GlfwPress = 1;
    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    private static readonly Key[] KeyByCode = BuildKeyByCode();
    private readonly Dictionary<int, Vec2> _previousTouches = [];
    private readonly List<int> _ended = [];
    private readonly HashSet<int> _seen = [];
    private readonly InputEventQueue _events = new();
    // Two raylib keys may map to one engine key (both Enter keys): it is held while either is.
    private readonly bool[] _codeHeld = new bool[KeyByCode.Length];
    private readonly int[] _codesHolding = new int[(int)Enum.GetValues<Key>().Max() + 1];
    private readonly bool[] _polledButtons = new bool[3];
    private readonly int[] _pressed = new int[32];
    private float _scroll;
    private bool _pointerKnown;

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

    // raylib's key codes are GLFW's, so one table serves the callbacks and the polled state.
    private static Key[] BuildKeyByCode()
    {
        var table = new Key[KeyMap.Max(m => (int)m.From) + 1];
        foreach (var (from, to) in KeyMap) table[(int)from] = to;
        return table;
    }

    /// <summary>Engine key for a raylib key, <see cref="Key.None"/> when the engine has no such key.</summary>
    public static Key Map(KeyboardKey key) => (uint)key < (uint)KeyByCode.Length ? KeyByCode[(int)key] : Key.None;

    /// <summary>Whether presses come from the window's events (false: from raylib's polled state).</summary>
    public bool ReadsEvents => s_listener == this && s_window != 0;

    /// <summary>Starts the frame's input and fills it; positions go from the window's to the game's screen pixels (origin bottom left).</summary>
    public void Poll(InputState input, Screen screen)
    {
        input.BeginFrame();
        Listen();
        var mouse = Raylib.GetMousePosition();
        // The window reports (0, 0) until the pointer's first event: taking that for a position would make the first
        // real one a jump across the screen (an orbit camera spinning at start). Until then the pointer is unknown.
        if (mouse.X != 0f || mouse.Y != 0f) _pointerKnown = true;
        if (_pointerKnown) input.SetMousePosition(screen.FromWindow(new Vec2(mouse.X, mouse.Y)));
        if (!ReadsEvents) PollDevices();
        _events.ApplyTo(input);
        // raylib keeps only the last wheel event of a frame; the callback adds them all up.
        float wheel = ReadsEvents ? _scroll : Raylib.GetMouseWheelMove();
        _scroll = 0f;
        if (wheel != 0f) input.AddScroll(wheel);
        PollTouches(input, screen);
    }

    /// <summary>Turns raylib's polled state into events, for where the window's callbacks cannot be reached.</summary>
    private void PollDevices()
    {
        for (int b = 0; b < _polledButtons.Length; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != _polledButtons[b]) _events.AddButton(b, _polledButtons[b] = down);
        }
        // raylib queues the frame's key presses in order, but not the releases: a press that is up again by now, or
        // that comes again later in the queue, is taken for a tap, let go before the next press.
        int count = 0;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (count < _pressed.Length) _pressed[count++] = code;
        for (int i = 0; i < count; i++)
        {
            int code = _pressed[i];
            if ((uint)code >= (uint)_codeHeld.Length) continue;
            if (_codeHeld[code]) OnKey(code, false);
            OnKey(code, true);
            if (!Raylib.IsKeyDown((KeyboardKey)code) || Array.IndexOf(_pressed, code, i + 1, count - i - 1) >= 0) OnKey(code, false);
        }
        foreach (var (from, _) in KeyMap)
            if (Raylib.IsKeyDown(from) != _codeHeld[(int)from]) OnKey((int)from, !_codeHeld[(int)from]);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) OnChar((uint)c);
    }

    private void OnKey(int code, bool down)
    {
        if ((uint)code >= (uint)KeyByCode.Length || _codeHeld[code] == down) return;
        var key = KeyByCode[code];
        if (key == Key.None) return;
        _codeHeld[code] = down;
        int holding = _codesHolding[(int)key] += down ? 1 : -1;
        if (holding == (down ? 1 : 0)) _events.AddKey(key, down);
    }

    private void OnChar(uint codepoint)
    {
        if (codepoint <= char.MaxValue)
        {
            if (!char.IsControl((char)codepoint) && !char.IsSurrogate((char)codepoint)) _events.AddChar((char)codepoint);
        }
        else if (codepoint <= 0x10FFFF)
        {
            uint above = codepoint - 0x10000;
            _events.AddChar((char)(0xD800 + (above >> 10)));
            _events.AddChar((char)(0xDC00 + (above & 0x3FF)));
        }
    }

    // ---- the window's callbacks ----------------------------------------------------------------
    // One window per process, so one listener: the instance that polled last. The window's events arrive on the
    // game thread, inside raylib's end of frame, and nothing here allocates.

    private static RaylibInput? s_listener;
    private static nint s_window;
    private static bool s_looked;
    private static (nint Key, nint Char, nint MouseButton, nint Scroll)? s_setters;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_raylibChar;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_raylibScroll;

    /// <summary>Makes this instance the window's listener, setting the callbacks on a window that lacks them.</summary>
    private void Listen()
    {
        s_listener = this;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == s_window || window == 0) return;
        if (!s_looked) { s_setters = GlfwFunctions.FindCallbackSetters(); s_looked = true; }
        if (s_setters is not { } set) return;
        s_raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<nint, nint, nint>)set.Key)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&KeyCallback);
        s_raylibChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)
            ((delegate* unmanaged[Cdecl]<nint, nint, nint>)set.Char)(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&CharCallback);
        s_raylibMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<nint, nint, nint>)set.MouseButton)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&MouseButtonCallback);
        s_raylibScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)
            ((delegate* unmanaged[Cdecl]<nint, nint, nint>)set.Scroll)(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&ScrollCallback);
        s_window = window;
    }

    /// <summary>Forgets the window before it closes: the next one, maybe at the same address, gets the callbacks anew.</summary>
    public static void WindowClosing()
    {
        s_window = 0;
        s_listener = null;
        s_raylibKey = null;
        s_raylibChar = null;
        s_raylibMouseButton = null;
        s_raylibScroll = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void KeyCallback(nint window, int key, int scancode, int action, int mods)
    {
        if (s_raylibKey != null) s_raylibKey(window, key, scancode, action, mods);
        // A held key's auto-repeat is no new press.
        if (action is GlfwPress or GlfwRelease) s_listener?.OnKey(key, action == GlfwPress);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CharCallback(nint window, uint codepoint)
    {
        if (s_raylibChar != null) s_raylibChar(window, codepoint);
        s_listener?.OnChar(codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void MouseButtonCallback(nint window, int button, int action, int mods)
    {
        if (s_raylibMouseButton != null) s_raylibMouseButton(window, button, action, mods);
        if (action is GlfwPress or GlfwRelease) s_listener?._events.AddButton(button, action == GlfwPress);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ScrollCallback(nint window, double x, double y)
    {
        if (s_raylibScroll != null) s_raylibScroll(window, x, y);
        if (s_listener is { } listener) listener._scroll += (float)y;
    }

    private void PollTouches(InputState input, Screen screen)
    {
        int count = Raylib.GetTouchPointCount();
        _seen.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var position = screen.FromWindow(new Vec2(p.X, p.Y));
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
