namespace Gloam.Engine.Input;

/// <summary>
/// Turns a device's presses, releases and typed characters, in the order they happened, into frames of
/// <see cref="InputState"/> without losing any. A frame takes events in order until one would change a button or key
/// a second time, or would release anything after a press: that event and all after it wait for the next frame. So
/// a press and release between two frames give one frame where it went down and the next where it went up, three
/// quick taps take six frames, and each press is seen with what was held when it happened: Ctrl pressed, S pressed,
/// Ctrl let go first is still Ctrl+S, and a tap of Ctrl before S is not. Typed text stays in step with the editing
/// keys around it.
/// </summary>
/// <remarks>
/// The host adds events as the device reports them and calls <see cref="ApplyTo"/> once a frame. Nothing allocates
/// after construction. Should events come faster than frames can show them for long enough to fill
/// <see cref="Capacity"/>, the waiting ones are dropped and the next frame holds what the device holds now.
/// </remarks>
public sealed class InputEventQueue
{
    /// <summary>Events that can wait at once.</summary>
    public const int Capacity = 1024;
    private const int ButtonCount = 3;
    private static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;

    private enum Kind : byte { Button, Key, Char }
    private readonly record struct Event(Kind Kind, ushort Code, bool Down);

    private readonly Event[] _ring = new Event[Capacity];
    private int _head, _count;
    // What the frames show, what they will show once every waiting event is applied, and what changed this frame.
    private readonly bool[] _buttons = new bool[ButtonCount], _liveButtons = new bool[ButtonCount], _buttonChanged = new bool[ButtonCount];
    private readonly bool[] _keys = new bool[KeyCount], _liveKeys = new bool[KeyCount], _keyChanged = new bool[KeyCount];

    /// <summary>Events not yet shown in a frame.</summary>
    public int Pending => _count;

    /// <summary>Mouse button <paramref name="button"/> (0 primary, 1 secondary, 2 middle) went down or up; others are ignored.</summary>
    public void AddButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount) return;
        _liveButtons[button] = down;
        Push(new Event(Kind.Button, (ushort)button, down));
    }

    /// <summary><paramref name="key"/> went down or up; <see cref="Key.None"/> is ignored.</summary>
    public void AddKey(Key key, bool down)
    {
        if (key <= Key.None || (int)key >= KeyCount) return;
        _liveKeys[(int)key] = down;
        Push(new Event(Kind.Key, (ushort)key, down));
    }

    /// <summary>A character was typed.</summary>
    public void AddChar(char c) => Push(new Event(Kind.Char, c, false));

    private void Push(Event e)
    {
        if (_count == Capacity)
        {
            // Far behind the device: showing the backlog would only lag further. Take the device's state as it is now.
            Array.Copy(_liveButtons, _buttons, ButtonCount);
            Array.Copy(_liveKeys, _keys, KeyCount);
            _head = _count = 0;
            return;
        }
        _ring[(_head + _count) % Capacity] = e;
        _count++;
    }

    /// <summary>Applies this frame's share of the waiting events to <paramref name="input"/>, after its <see cref="InputState.BeginFrame"/>.</summary>
    public void ApplyTo(InputState input)
    {
        Array.Clear(_buttonChanged);
        Array.Clear(_keyChanged);
        bool pressed = false;
        while (_count > 0)
        {
            var e = _ring[_head];
            if (e.Kind == Kind.Char) input.AddTypedChar((char)e.Code);
            else
            {
                var held = e.Kind == Kind.Button ? _buttons : _keys;
                var changed = e.Kind == Kind.Button ? _buttonChanged : _keyChanged;
                if (held[e.Code] != e.Down)
                {
                    if (changed[e.Code] || (pressed && !e.Down)) break;
                    held[e.Code] = e.Down;
                    changed[e.Code] = true;
                    pressed |= e.Down;
                }
            }
            _head = (_head + 1) % Capacity;
            _count--;
        }
        // Every frame sets the whole state, so a host that moves to another InputState carries what is held.
        for (int b = 0; b < ButtonCount; b++) input.SetMouseButton(b, _buttons[b]);
        for (int k = 1; k < KeyCount; k++) input.SetKey((Key)k, _keys[k]);
    }
}
