using System.Numerics;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.UI;

/// <summary>
/// The engine's immediate-mode GUI. Each frame it runs the GUI step once per input event (after a layout run) and
/// once more to repaint, so controls see layout, input and repaint in turn and keep their identity (by call order)
/// across runs. The repaint leaves a <see cref="DrawList"/> in screen pixels for the host to paint, and the
/// <see cref="Controls"/> it laid out, for tests. Every <see cref="Runtime"/> has one as <see cref="Runtime.Gui"/>.
/// </summary>
public sealed class GuiSystem : IGuiFrame
{
    internal const int NoWindow = int.MinValue;

    /// <summary>What opened a layout root: the whole screen of a component's step, an area, or a window.</summary>
    internal enum GuiRootKind : byte { Screen, Area, Window }
    [ThreadStatic] private static GuiSystem? t_active;

    private readonly Runtime _runtime;
    private readonly List<GuiInputEvent> _events = [];
    private readonly GuiEvent _event = new();
    private readonly Dictionary<Component, ComponentState> _states = [];
    private readonly List<Component> _staleStates = [];
    private readonly Dictionary<IFrameSystem, ComponentState> _layerStates = new(ReferenceEqualityComparer.Instance);
    private readonly ComponentState _looseState;
    private readonly Stack<GuiLayoutGroup> _groupPool = new();
    private readonly Stack<ComponentState> _statePool = new();
    private readonly GuiLayoutGroup _emptyGroup = new();
    private readonly List<Scope> _scopes = [];
    private readonly Dictionary<int, WindowState> _windows = [];
    private readonly List<int> _windowOrder = [];
    private readonly List<int> _staleWindows = [];
    private readonly List<GuiDrawCommand> _baseLayer = [];
    private readonly List<GuiControlInfo> _controls = [];
    private readonly List<GuiControlInfo> _controlsBuilding = [];
    private ComponentState? _current;
    private int _nextOrdinal = 1;
    private int _passCount;
    private int _eventIndex = -1;
    private bool _isLayout;
    private Vec2 _pointer;
    private bool _hasPointer;
    private int _pointerWindow = NoWindow;
    private Vec2 _screenSize;
    private Rect _view;
    private Vec2 _origin;
    private Matrix3x2 _userMatrix = Matrix3x2.Identity;
    private Matrix3x2 _matrix = Matrix3x2.Identity;
    private Matrix3x2 _inverse = Matrix3x2.Identity;
    private bool _touchHeld;
    private Key _repeatKey;
    private double _repeatAt;
    /// <summary>Seconds an editing key is held before it repeats, and between repeats.</summary>
    private const double KeyRepeatDelay = 0.45, KeyRepeatInterval = 0.035;

    /// <summary>A GUI for <paramref name="runtime"/>; the runtime makes its own, so this is for hosts that replace it.</summary>
    public GuiSystem(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        _looseState = new ComponentState(0);
        Skin = DefaultSkin;
    }

    /// <summary>The GUI of <paramref name="runtime"/>; throws when its <see cref="Runtime.Gui"/> is not a <see cref="GuiSystem"/>.</summary>
    public static GuiSystem Of(Runtime runtime)
        => runtime.Gui as GuiSystem ?? throw new InvalidOperationException("this runtime's GUI is not the engine's GuiSystem");

    /// <summary>The GUI system whose pass is running on this thread: what a custom control draws into.</summary>
    public static GuiSystem Active => t_active ?? throw new InvalidOperationException(
        "GUI controls can only be called from a component's OnGui step, while the runtime runs its GUI pass");

    /// <summary>Skin every component's GUI step starts with; change its <see cref="GuiSkin.Scale"/> to resize the whole GUI.</summary>
    public GuiSkin DefaultSkin { get; } = new();
    /// <summary>
    /// GUI pixels to screen pixels: every component's GUI step starts with its matrix scaled by this, so fixed pixel
    /// rectangles grow with the window. Components marked <see cref="GuiScreenPixelsAttribute"/> start unscaled.
    /// </summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = value > 0f && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the UI scale must be a finite number above 0");
    }
    private float _uiScale = 1f;
    /// <summary>When set, touches drive the GUI as the pointer does (touch 0 presses, drags and releases).</summary>
    public bool TouchDrivesGui { get; set; }
    /// <summary>What the last repaint drew, back to front, in screen pixels.</summary>
    public GuiDrawList DrawList { get; } = new();
    /// <summary>Controls the last repaint laid out, in call order.</summary>
    public IReadOnlyList<GuiControlInfo> Controls => _controls;
    /// <summary>Whether the pointer was over a GUI window at the start of this frame.</summary>
    public bool PointerOverWindow => _pointerWindow != NoWindow;
    /// <summary>Control that holds the pointer (a pressed button, a dragged slider), 0 for none.</summary>
    public int HotControl { get; set; }
    /// <summary>Control that takes typed keys (a focused text field), 0 for none; a host sets 0 to drop the focus.</summary>
    public int KeyboardControl { get; set; }
    /// <summary>Window ids back to front.</summary>
    public IReadOnlyList<int> WindowOrder => _windowOrder;

    // ---- the frame ----------------------------------------------------------------------

    /// <inheritdoc/>
    public int BeginFrame(Runtime runtime)
    {
        // Components lay out on the game's screen, which the host may have made smaller than the window (its
        // toolbar and panels at the edges); host layers and the draw list count in the whole window.
        var screen = runtime.Screen;
        _screenSize = new Vec2(screen.WindowWidth, screen.WindowHeight);
        _view = screen.ViewRect;
        GatherEvents(runtime.Input, screen);
        _pointerWindow = _hasPointer ? WindowAt(_pointer) : NoWindow;
        // One layout run before every input event and before the repaint.
        _passCount = 2 * (_events.Count + 1);
        return _passCount;
    }

    /// <inheritdoc/>
    public void BeginPass(int pass)
    {
        t_active = this;
        _isLayout = (pass & 1) == 0;
        _eventIndex = pass / 2;
        if (_isLayout) _event.Set(GuiEventType.Layout);
        else if (_eventIndex < _events.Count)
        {
            var e = _events[_eventIndex];
            _event.Set(e.Type, e.Button, e.Key, e.Character);
            if (e.Type == GuiEventType.MouseDown)
            {
                // A press anywhere drops keyboard focus; the text field under the pointer takes it back.
                KeyboardControl = 0;
                if (_pointerWindow != NoWindow) BringToFront(_pointerWindow);
            }
        }
        else
        {
            _event.Set(GuiEventType.Repaint);
            _baseLayer.Clear();
            _controlsBuilding.Clear();
            foreach (var w in _windows.Values) w.Layer.Clear();
        }
        _current = null;
        BeginComponentState(_looseState, _uiScale, WholeWindow);
    }

    private Rect WholeWindow => new(0f, 0f, _screenSize.X, _screenSize.Y);

    /// <inheritdoc/>
    public void BeginComponent(Component component)
    {
        if (!_states.TryGetValue(component, out var state))
        {
            // A destroyed component's state is taken again with its lists' capacity, under an ordinal of its own, so
            // a scene whose clones draw GUI makes no GUI state per clone.
            if (_statePool.TryPop(out var kept)) { state = kept; state.Ordinal = _nextOrdinal++; }
            else state = new ComponentState(_nextOrdinal++);
            _states.Add(component, state);
        }
        BeginComponentState(state, GuiScreenPixelsAttribute.IsOn(component.GetType()) ? 1f : _uiScale, _view);
    }

    /// <inheritdoc/>
    public void BeginSystem(IFrameSystem layer)
    {
        if (!_layerStates.TryGetValue(layer, out var state))
        {
            state = new ComponentState(_nextOrdinal++);
            _layerStates.Add(layer, state);
        }
        BeginComponentState(state, _uiScale, WholeWindow);
    }

    /// <inheritdoc/>
    public void EndPass(int pass)
    {
        FinishComponent();
        bool repaint = !_isLayout && _eventIndex >= _events.Count;
        if (repaint)
        {
            DrawList.Clear();
            DrawList.AddRange(_baseLayer);
            foreach (int id in _windowOrder) DrawList.AddRange(_windows[id].Layer);
            _controls.Clear();
            _controls.AddRange(_controlsBuilding);
        }
        else if (!_isLayout && _events[_eventIndex].Type == GuiEventType.MouseUp) HotControl = 0;
        t_active = null;
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        long frame = _runtime.Time.FrameCount;
        _staleWindows.Clear();
        foreach (var (id, w) in _windows) if (w.LastFrame != frame) _staleWindows.Add(id);
        foreach (int id in _staleWindows) { _windows.Remove(id); _windowOrder.Remove(id); }
        _staleStates.Clear();
        foreach (var c in _states.Keys) if (c.IsDestroyed) _staleStates.Add(c);
        foreach (var c in _staleStates)
            if (_states.Remove(c, out var state)) Recycle(state);
        if (_events.Count > 0 && _events[^1].Type == GuiEventType.MouseUp) HotControl = 0;
        t_active = null;
    }

    private void GatherEvents(InputState input, Screen screen)
    {
        _events.Clear();
        // The input counts from the game's screen's bottom left; the GUI from the window's top left.
        if (TouchDrivesGui && input.TouchCount > 0)
        {
            var t = input.Touches[0];
            _pointer = screen.ToWindow(t.Position);
            _hasPointer = true;
            switch (t.Phase)
            {
                case TouchPhase.Began: _touchHeld = true; _events.Add(new(GuiEventType.MouseDown, 0, Key.None, '\0')); break;
                case TouchPhase.Moved: if (_touchHeld) _events.Add(new(GuiEventType.MouseDrag, 0, Key.None, '\0')); break;
                case TouchPhase.Ended or TouchPhase.Canceled: _touchHeld = false; _events.Add(new(GuiEventType.MouseUp, 0, Key.None, '\0')); break;
            }
        }
        else
        {
            var p = screen.ToWindow(input.MousePosition);
            bool moved = !_hasPointer || p != _pointer;
            _pointer = p;
            _hasPointer = true;
            for (int b = 0; b < 3; b++) if (input.RawMouseButtonDown(b)) _events.Add(new(GuiEventType.MouseDown, b, Key.None, '\0'));
            for (int b = 0; b < 3; b++)
                if (input.RawMouseButton(b) && !input.RawMouseButtonDown(b) && moved) { _events.Add(new(GuiEventType.MouseDrag, b, Key.None, '\0')); break; }
            for (int b = 0; b < 3; b++) if (input.RawMouseButtonUp(b)) _events.Add(new(GuiEventType.MouseUp, b, Key.None, '\0'));
        }
        AddKey(input, Key.Backspace); AddKey(input, Key.Delete); AddKey(input, Key.Return); AddKey(input, Key.Escape);
        AddKey(input, Key.LeftArrow); AddKey(input, Key.RightArrow); AddKey(input, Key.Home); AddKey(input, Key.End);
        // Ctrl+A, select all, is the one shortcut text fields take; it types no character, so it comes as a key.
        if (input.GetKeyDown(Key.A) && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl))) _events.Add(new(GuiEventType.KeyDown, 0, Key.A, '\0'));
        RepeatHeldKey(input);
        string typed = input.InputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\b') { if (!input.GetKeyDown(Key.Backspace)) _events.Add(new(GuiEventType.KeyDown, 0, Key.Backspace, '\0')); }
            else if (c is '\n' or '\r') { if (!input.GetKeyDown(Key.Return)) _events.Add(new(GuiEventType.KeyDown, 0, Key.Return, '\0')); }
            else if (c >= ' ' && c != '\x7f') _events.Add(new(GuiEventType.KeyDown, 0, Key.None, c));
        }
    }

    private void AddKey(InputState input, Key key)
    {
        if (!input.GetKeyDown(key)) return;
        _events.Add(new(GuiEventType.KeyDown, 0, key, '\0'));
        if (key is Key.Backspace or Key.Delete or Key.LeftArrow or Key.RightArrow)
        {
            _repeatKey = key;
            _repeatAt = _runtime.Time.TimeAsDouble + KeyRepeatDelay;
        }
    }

    /// <summary>An editing key held down repeats, as keyboards do: after a delay, once a frame at most.</summary>
    private void RepeatHeldKey(InputState input)
    {
        if (_repeatKey == Key.None) return;
        if (!input.GetKey(_repeatKey)) { _repeatKey = Key.None; return; }
        double now = _runtime.Time.TimeAsDouble;
        if (input.GetKeyDown(_repeatKey) || now < _repeatAt) return;
        _events.Add(new(GuiEventType.KeyDown, 0, _repeatKey, '\0'));
        _repeatAt = Math.Max(_repeatAt + KeyRepeatInterval, now);
    }

    // ---- per-component state -------------------------------------------------------------

    private sealed class ComponentState(int ordinal)
    {
        public int Ordinal = ordinal;
        public readonly List<GuiLayoutGroup> Roots = [];
        public readonly List<GuiLayoutGroup> Owned = [];
        public readonly List<GuiLayoutGroup> Open = [];
        public readonly List<(int Depth, GuiRootKind Kind)> RootDepths = [];
        public int RootCursor;
        public int IdCounter;
    }

    /// <summary>Starts a step's GUI on <paramref name="screen"/> (window pixels): its origin, its whole root and its clip.</summary>
    private void BeginComponentState(ComponentState state, float scale, Rect screen)
    {
        FinishComponent();
        _current = state;
        _origin = screen.Position;
        Matrix = Matrix3x2.CreateScale(scale);
        Color = ContentColor = BackgroundColor = Rgba.White;
        Skin = DefaultSkin;
        Enabled = true;
        _scopes.Clear();
        _scopes.Add(new Scope(Vec2.Zero, screen, NoWindow, _baseLayer));
        state.IdCounter = 0;
        state.RootCursor = 0;
        state.Open.Clear();
        state.RootDepths.Clear();
        if (_isLayout)
        {
            foreach (var g in state.Owned) _groupPool.Push(g);
            state.Owned.Clear();
            state.Roots.Clear();
        }
        else foreach (var g in state.Owned) g.Cursor = 0;
        BeginRoot(new Rect(0f, 0f, screen.Width / scale, screen.Height / scale), default, GuiRootKind.Screen);
    }

    /// <summary>Puts a destroyed component's state and its layout groups back for the next component to draw GUI.</summary>
    private void Recycle(ComponentState state)
    {
        foreach (var g in state.Owned) _groupPool.Push(g);
        state.Owned.Clear();
        state.Roots.Clear();
        state.Open.Clear();
        state.RootDepths.Clear();
        state.IdCounter = 0;
        state.RootCursor = 0;
        _statePool.Push(state);
    }

    /// <summary>Closes what a component's GUI step left open (also after it threw) and lays out its roots.</summary>
    private void FinishComponent()
    {
        if (_current is null) return;
        while (_current.RootDepths.Count > 0) EndRoot(_current.RootDepths[^1].Kind);
        _current = null;
    }

    private ComponentState State => _current ?? throw new InvalidOperationException("GUI used outside a GUI pass");

    // ---- layout plumbing -------------------------------------------------------------------

    internal bool IsLayout => _isLayout;
    internal bool InHorizontal => !State.Open[^1].Vertical;

    private GuiLayoutGroup NewGroup(bool vertical)
    {
        var g = _groupPool.Count > 0 ? _groupPool.Pop() : new GuiLayoutGroup();
        g.Reset(vertical);
        State.Owned.Add(g);
        return g;
    }

    /// <summary>Starts a vertical layout root filling <paramref name="rect"/> (in the current GUI space) inset by <paramref name="padding"/>.</summary>
    internal void BeginRoot(Rect rect, GuiOffset padding, GuiRootKind kind)
    {
        var s = State;
        GuiLayoutGroup g;
        if (_isLayout)
        {
            g = NewGroup(vertical: true);
            g.RootRect = rect;
            g.Padding = padding;
            s.Roots.Add(g);
        }
        else if (s.RootCursor < s.Roots.Count) g = s.Roots[s.RootCursor++];
        else { g = _emptyGroup; g.Cursor = 0; }
        s.RootDepths.Add((s.Open.Count, kind));
        s.Open.Add(g);
    }

    /// <summary>Closes the innermost root, which must be of <paramref name="kind"/>, with any groups left open in it.</summary>
    internal void EndRoot(GuiRootKind kind)
    {
        var s = State;
        if (s.RootDepths.Count == 0 || s.RootDepths[^1].Kind != kind)
            throw new InvalidOperationException(kind == GuiRootKind.Area ? "GuiLayout.EndArea without a matching BeginArea" : $"GUI {kind} closed out of order");
        int depth = s.RootDepths[^1].Depth;
        s.RootDepths.RemoveAt(s.RootDepths.Count - 1);
        var root = s.Open[depth];
        s.Open.RemoveRange(depth, s.Open.Count - depth);
        if (_isLayout && root != _emptyGroup) root.LayoutAsRoot();
    }

    internal GuiRootKind InnermostRoot => State.RootDepths.Count > 0 ? State.RootDepths[^1].Kind : GuiRootKind.Screen;

    /// <summary>Whether a group opened with <see cref="BeginGroup"/> is still open above the innermost root.</summary>
    internal bool HasOpenGroup => State.Open.Count - 1 > (State.RootDepths.Count > 0 ? State.RootDepths[^1].Depth : -1);

    internal void BeginGroup(bool vertical, ReadOnlySpan<GuiLayoutOption> options)
    {
        var s = State;
        var parent = s.Open[^1];
        GuiLayoutGroup g;
        if (_isLayout)
        {
            g = NewGroup(vertical);
            var e = new GuiLayoutEntry { MaxW = float.MaxValue, MaxH = float.MaxValue, Group = g };
            GuiLayoutOption.Apply(ref e, options);
            parent.Entries.Add(e);
        }
        else if (parent.Cursor < parent.Entries.Count && parent.Entries[parent.Cursor].Group is { } existing)
        {
            parent.Cursor++;
            g = existing;
            g.Cursor = 0;
        }
        else { g = _emptyGroup; g.Cursor = 0; }
        s.Open.Add(g);
    }

    internal void EndGroup(string what)
    {
        if (!HasOpenGroup) throw new InvalidOperationException($"GuiLayout.{what} without a matching Begin call");
        State.Open.RemoveAt(State.Open.Count - 1);
    }

    /// <summary>
    /// The rectangle automatic layout gives the next control, in the current GUI space. The layout run records the
    /// wanted size and returns an empty rectangle; later runs read back what layout gave.
    /// </summary>
    internal Rect LayoutRect(Vec2 size, GuiStyle? style, ReadOnlySpan<GuiLayoutOption> options, bool? stretchWidth = null)
    {
        var g = State.Open[^1];
        if (_isLayout)
        {
            var e = new GuiLayoutEntry
            {
                MinW = size.X, MaxW = float.MaxValue, MinH = size.Y, MaxH = float.MaxValue,
                StretchW = stretchWidth ?? style?.StretchWidth ?? false, StretchH = style?.StretchHeight ?? false,
                Margin = style?.ScaledMargin ?? default,
            };
            if (style is not null && style.ScaledFixedWidth > 0f) { e.MaxW = e.MinW; e.StretchW = false; }
            if (style is not null && style.ScaledFixedHeight > 0f) { e.MaxH = e.MinH; e.StretchH = false; }
            GuiLayoutOption.Apply(ref e, options);
            g.Entries.Add(e);
            return default;
        }
        if (g.Cursor < g.Entries.Count)
        {
            var r = g.Entries[g.Cursor++].Rect;
            return r;
        }
        // The GUI step laid out other controls in this run than in the layout run (an earlier control changed
        // what follows); the surplus gets no room until the next layout.
        return default;
    }

    // ---- coordinate spaces and scopes ------------------------------------------------------

    private readonly record struct Scope(Vec2 Offset, Rect Clip, int WindowId, List<GuiDrawCommand> Layer);

    private Scope Top => _scopes[^1];

    /// <summary>
    /// GUI matrix of the running step: GUI space to the pixels of its screen (the game's screen for a component, the
    /// window for a host layer), which starts at <see cref="_origin"/> in the window.
    /// </summary>
    internal Matrix3x2 Matrix
    {
        get => _userMatrix;
        set
        {
            var full = value * Matrix3x2.CreateTranslation(_origin.X, _origin.Y);
            if (!Matrix3x2.Invert(full, out var inv)) throw new ArgumentException("the GUI matrix cannot be inverted (a scale of 0?)", nameof(value));
            _userMatrix = value;
            _matrix = full;
            _inverse = inv;
        }
    }

    internal Rgba Color { get; set; }
    internal Rgba ContentColor { get; set; }
    internal Rgba BackgroundColor { get; set; }
    internal GuiSkin Skin { get; set; }
    internal bool Enabled { get; set; }
    /// <summary>The event this pass handles: a repaint, or one pointer, key or text event.</summary>
    public GuiEvent Event => _event;
    internal int CurrentWindowId => Top.WindowId;

    /// <summary>Pointer in the current local GUI space (inside windows and areas, relative to their corner).</summary>
    public Vec2 PointerInGuiSpace()
    {
        var v = Vector2.Transform(new Vector2(_pointer.X, _pointer.Y), _inverse);
        return new Vec2(v.X, v.Y) - Top.Offset;
    }

    /// <summary>A local rectangle in screen pixels: offset into GUI space, then through the GUI matrix.</summary>
    internal Rect ToScreen(Rect local)
    {
        var off = Top.Offset;
        var a = Vector2.Transform(new Vector2(local.X + off.X, local.Y + off.Y), _matrix);
        var b = Vector2.Transform(new Vector2(local.XMax + off.X, local.YMax + off.Y), _matrix);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Whether the pointer is inside a local rectangle and inside the visible part of the current scope.</summary>
    public bool PointerIn(Rect local)
    {
        if (!_hasPointer) return false;
        return local.Contains(PointerInGuiSpace()) && Top.Clip.Contains(_pointer);
    }

    /// <summary>Whether controls of the current scope may take a press: the pointer is over no window, or over this scope's window on top.</summary>
    public bool CanTakePointer => Enabled && Top.WindowId == _pointerWindow;

    internal void PushScope(Rect local, int windowId, List<GuiDrawCommand>? layer)
    {
        var top = Top;
        var screen = ToScreen(local);
        _scopes.Add(new Scope(top.Offset + local.Position, Intersect(top.Clip, screen), windowId, layer ?? top.Layer));
    }

    internal void PopScope(string what)
    {
        if (_scopes.Count <= 1) throw new InvalidOperationException($"{what} without a matching begin");
        _scopes.RemoveAt(_scopes.Count - 1);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>
    /// The id of the next control of a custom control type: the same control gets the same id in every pass of a
    /// frame and from frame to frame, as long as the GUI step makes its controls in the same order. Pick one
    /// <paramref name="kind"/> number per control type.
    /// </summary>
    public int NextControlId(int kind)
    {
        var s = State;
        int id = HashCode.Combine(s.Ordinal, Top.WindowId, kind, s.IdCounter++);
        LastControlId = id == 0 ? 1 : id;
        return LastControlId;
    }

    /// <summary>The id the last control made took (the built-in controls too), so its maker can focus it.</summary>
    public int LastControlId { get; private set; }

    /// <summary>Gives the keyboard to the text field <paramref name="id"/> holding <paramref name="text"/>, caret at its end, as a click into it would.</summary>
    public void FocusTextField(int id, string text)
    {
        KeyboardControl = id;
        TextAtFocus = text;
        TextCursor = text.Length;
        TextSelected = false;
    }

    // ---- windows ----------------------------------------------------------------------------

    internal sealed class WindowState
    {
        public readonly List<GuiDrawCommand> Layer = [];
        public Rect ScreenRect;
        public long LastFrame;
        public Vec2 Position;
        public Vec2 DragOffset;
        public Vec2? PendingPosition;
    }

    internal WindowState EnterWindow(int id, Rect rect)
    {
        if (!_windows.TryGetValue(id, out var w))
        {
            w = new WindowState();
            _windows.Add(id, w);
            _windowOrder.Add(id);
        }
        w.LastFrame = _runtime.Time.FrameCount;
        w.ScreenRect = ToScreen(rect);
        w.Position = rect.Position;
        return w;
    }

    internal bool IsFrontWindow(int id) => _windowOrder.Count > 0 && _windowOrder[^1] == id;

    internal WindowState? CurrentWindow => Top.WindowId != NoWindow && _windows.TryGetValue(Top.WindowId, out var w) ? w : null;

    private int WindowAt(Vec2 screen)
    {
        for (int i = _windowOrder.Count - 1; i >= 0; i--)
            if (_windows[_windowOrder[i]].ScreenRect.Contains(screen)) return _windowOrder[i];
        return NoWindow;
    }

    internal void BringToFront(int id)
    {
        int i = _windowOrder.IndexOf(id);
        if (i < 0 || i == _windowOrder.Count - 1) return;
        _windowOrder.RemoveAt(i);
        _windowOrder.Add(id);
    }

    // ---- drawing and recording ------------------------------------------------------------------

    /// <summary>Whether this pass is the repaint, the one pass whose drawing is shown.</summary>
    public bool IsRepaint => _event.Type == GuiEventType.Repaint;

    /// <summary>Fills a local rectangle (GUI pixels of the current scope) with a colour, in the repaint.</summary>
    public void Fill(Rect local, Rgba color)
    {
        var c = color * Color * BackgroundColor;
        if (!Enabled) c = c with { A = c.A * 0.5f };
        if (c.A <= 0f) return;
        Top.Layer.Add(new GuiDrawCommand(GuiDrawKind.Fill, ToScreen(local), c, Top.Clip));
    }

    /// <summary>Draws the outline of a local rectangle, <paramref name="thickness"/> GUI pixels wide, in the repaint.</summary>
    public void Outline(Rect local, Rgba color, float thickness)
    {
        var c = color * Color * BackgroundColor;
        if (!Enabled) c = c with { A = c.A * 0.5f };
        if (c.A <= 0f || thickness <= 0f) return;
        float sx = MathF.Abs(_matrix.M11), sy = MathF.Abs(_matrix.M22);
        Top.Layer.Add(new GuiDrawCommand(GuiDrawKind.Outline, ToScreen(local), c, Top.Clip, Thickness: MathF.Max(1f, thickness * MathF.Min(sx, sy))));
    }

    /// <summary>Text placed inside <paramref name="local"/> by <paramref name="anchor"/>, clipped to the rectangle.</summary>
    public void Text(Rect local, string? text, float size, Rgba color, TextAnchor anchor, Rgba shadow = default)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = color * Color * ContentColor;
        if (!Enabled) c = c with { A = c.A * 0.5f };
        if (c.A <= 0f) return;
        var m = GuiFont.Measure(text, size);
        float x = anchor switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => local.X + (local.Width - m.X) * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => local.XMax - m.X,
            _ => local.X,
        };
        float y = anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => local.Y + (local.Height - m.Y) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => local.YMax - m.Y,
            _ => local.Y,
        };
        var at = ToScreen(new Rect(MathF.Round(x), MathF.Round(y), m.X, m.Y));
        float sx = MathF.Abs(_matrix.M11), sy = MathF.Abs(_matrix.M22);
        var clip = Intersect(Top.Clip, ToScreen(local));
        float scaleX = sy > 0f ? sx / sy : 1f;
        if (shadow.A > 0f)
        {
            // A soft drop shadow keeps text without a background readable over a bright scene.
            var sc = shadow with { A = shadow.A * c.A };
            float d = MathF.Max(1f, MathF.Round(size * sy / 14f));
            var off = new Rect(at.X + d, at.Y + d, at.Width, at.Height);
            Top.Layer.Add(new GuiDrawCommand(GuiDrawKind.Text, off, sc, clip, text, size * sy) { TextScaleX = scaleX });
        }
        Top.Layer.Add(new GuiDrawCommand(GuiDrawKind.Text, at, c, clip, text, size * sy) { TextScaleX = scaleX });
    }

    internal void Texture(Rect local, Texture2D texture, Rect uv, Rgba tint)
    {
        var c = tint * Color;
        if (!Enabled) c = c with { A = c.A * 0.5f };
        Top.Layer.Add(new GuiDrawCommand(GuiDrawKind.Texture, ToScreen(local), c, Top.Clip, Texture: texture, Uv: uv));
    }

    /// <summary>Draws a styled control: background, outline and text in the state the flags pick.</summary>
    internal void DrawStyle(Rect local, string? text, GuiStyle style, bool hover, bool active, bool on, bool focused)
    {
        var state = style.StateFor(hover, active, on, focused);
        Fill(local, state.Background);
        Outline(local, state.Border, style.ScaledBorder);
        Text(style.ScaledPadding.Shrink(local), text, style.ScaledFontSize, state.Text, style.Alignment, style.TextShadow);
    }

    /// <summary>Whether the pointer hovers a local rectangle of the current scope (no other window above it).</summary>
    public bool Hovers(Rect local) => Enabled && Top.WindowId == _pointerWindow && PointerIn(local) && (HotControl == 0);

    /// <summary>Lists a control made this pass, as the built-in controls do, so the test driver and tools find it by its text.</summary>
    public void Record(GuiControlKind kind, Rect local, string? text, int id, float value = 0f, Rect thumbLocal = default, int index = -1, bool on = false)
        => _controlsBuilding.Add(new GuiControlInfo(kind, ToScreen(local), text, id, Top.WindowId, value,
            thumbLocal.Width > 0f ? ToScreen(thumbLocal) : default, index, on));

    // ---- text editing state ------------------------------------------------------------------

    internal int TextCursor;
    /// <summary>The focused text field's whole text is selected: typing replaces it.</summary>
    internal bool TextSelected;
    /// <summary>The focused text field's text when it took the focus: Escape gives it back.</summary>
    internal string? TextAtFocus;
    internal int GridCell = -1;
}
