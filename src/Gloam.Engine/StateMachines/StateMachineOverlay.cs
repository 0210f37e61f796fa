using System.Globalization;
using System.Text;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Engine.StateMachines;

/// <summary>
/// The state-machine overlay of a runtime: every running machine with its active state, the time in it, the last
/// event and its variables, in the top-left corner. F4 shows and hides it. It keeps the list of enabled machines;
/// while it is hidden it costs nothing per frame.
/// </summary>
public sealed class StateMachineOverlay : IFrameSystem
{
    /// <summary>The key that shows and hides the overlay.</summary>
    public const Key ToggleKey = Key.F4;
    /// <summary>Name of the object that carries the drawing component while the overlay shows.</summary>
    public const string DrawerName = "(state machine overlay)";
    // Texts are rebuilt a few times a second, so a shown overlay makes little garbage.
    private const float RefreshSeconds = 0.1f;
    private const float Width = 380f;
    private const float LineHeight = 18f;

    private readonly List<StateMachine> _machines = [];
    private readonly List<(string Text, Rgba Color)> _lines = [];
    private readonly StringBuilder _text = new();
    private readonly GuiStyle _style = new("state machine overlay") { FontSize = 13f, Padding = new(2f, 2f, 1f, 1f), TextShadow = new(0f, 0f, 0f, 0.8f) };
    private StateMachineOverlayDrawer? _drawer;
    private double _refreshedAt = double.NegativeInfinity;

    private StateMachineOverlay() { }

    /// <summary>Whether the overlay shows; it stays as set across scene loads.</summary>
    public bool Visible { get; set; }
    /// <summary>The enabled machines, in the order they were enabled.</summary>
    public IReadOnlyList<StateMachine> Machines => _machines;
    /// <summary>The lines last drawn, for tests and tools.</summary>
    public IReadOnlyList<(string Text, Rgba Color)> Lines => _lines;

    /// <summary>Adds the overlay to <paramref name="runtime"/>'s frame.</summary>
    public static void Install(Runtime runtime) => runtime.AddSystem(new StateMachineOverlay());

    /// <summary>The overlay of <paramref name="runtime"/>.</summary>
    public static StateMachineOverlay Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.FindSystem<StateMachineOverlay>()
            ?? throw new InvalidOperationException("this runtime has no state-machine overlay: the module that adds it was not added when the runtime was built");
    }

    internal static void Register(StateMachine machine)
    {
        var list = Of(machine.Runtime)._machines;
        if (!list.Contains(machine)) list.Add(machine);
    }

    internal static void Unregister(StateMachine machine) => Of(machine.Runtime)._machines.Remove(machine);

    /// <inheritdoc/>
    public FrameSlot Slots => FrameSlot.FrameStart;

    /// <inheritdoc/>
    public void Run(Runtime runtime, FrameSlot slot)
    {
        if (runtime.Input.GetKeyDown(ToggleKey)) { Visible = !Visible; _refreshedAt = double.NegativeInfinity; }
        if (!Visible || _drawer.Exists()) return;
        _drawer = runtime.FindObjectOfType<StateMachineOverlayDrawer>();
        if (_drawer is not null) return;
        var holder = new SceneObject(runtime, DrawerName);
        _drawer = holder.AddComponent<StateMachineOverlayDrawer>();
        _drawer.Overlay = this;
    }

    internal void Draw(Runtime runtime)
    {
        if (!Visible) return;
        if (runtime.Time.TimeAsDouble - _refreshedAt >= RefreshSeconds || _lines.Count == 0)
        {
            _refreshedAt = runtime.Time.TimeAsDouble;
            Rebuild();
        }
        float height = _lines.Count * LineHeight + 12f;
        Gui.Box(new Rect(8f, 8f, Width, height), null);
        var old = Gui.ContentColor;
        float y = 14f;
        foreach (var (text, color) in _lines)
        {
            Gui.ContentColor = color;
            Gui.Label(new Rect(16f, y, Width - 16f, LineHeight), text, _style);
            y += LineHeight;
        }
        Gui.ContentColor = old;
    }

    private static readonly Rgba TitleColor = new(1f, 0.85f, 0.45f, 1f);
    private static readonly Rgba StateColor = new(0.55f, 0.9f, 1f, 1f);
    private static readonly Rgba VariableColor = new(0.8f, 0.82f, 0.86f, 1f);
    private static readonly Rgba StoppedColor = new(1f, 0.4f, 0.35f, 1f);

    private void Rebuild()
    {
        _lines.Clear();
        _machines.RemoveAll(static m => m.IsDestroyed);
        _lines.Add(($"State machines: {_machines.Count}   (F4 hides)", TitleColor));
        var culture = CultureInfo.CurrentCulture;
        foreach (var m in _machines)
        {
            string state = m.IsStopped ? $"{m.ActiveStateName} (stopped)" : m.ActiveStateName;
            _lines.Add((string.Create(culture, $"{m.MachineName}: {state}  {m.StateTime:0.0} s   last event: {(m.LastEventName.Length == 0 ? "-" : m.LastEventName)}"),
                m.IsStopped ? StoppedColor : StateColor));
            _text.Clear();
            foreach (var v in m.Variables)
            {
                if (_text.Length > 0) _text.Append("   ");
                _text.Append(v.Name).Append(" = ").Append(Format(v, culture));
                if (_text.Length > 44) { _lines.Add(("    " + _text, VariableColor)); _text.Clear(); }
            }
            if (_text.Length > 0) _lines.Add(("    " + _text, VariableColor));
        }
    }

    private static string Format(FsmVar v, CultureInfo culture) => v switch
    {
        FsmBool b => b.Value ? "True" : "False",
        FsmFloat f => f.Value.ToString("0.00", culture),
        FsmString s => "\"" + s.Value + "\"",
        FsmObject o => o.Value.Exists() ? o.Value!.Name : "none",
        _ => Convert.ToString(v.RawValue, culture) ?? "",
    };
}

/// <summary>
/// Draws the <see cref="StateMachineOverlay"/> in the GUI pass; the overlay puts it on an object of its own. Placed
/// in a scene file with <see cref="showOnStart"/>, it opens the overlay as the scene starts, for recordings.
/// </summary>
public sealed class StateMachineOverlayDrawer : Component
{
    /// <summary>Shows the overlay when the scene starts.</summary>
    public bool showOnStart;

    internal StateMachineOverlay? Overlay;

    /// <summary>Finds the runtime's overlay and, with <see cref="showOnStart"/>, shows it.</summary>
    protected internal override void OnStart()
    {
        Overlay ??= StateMachineOverlay.Of(Runtime);
        if (showOnStart) Overlay.Visible = true;
    }

    /// <summary>Draws the overlay while it is visible.</summary>
    protected internal override void OnGui()
    {
        Overlay ??= StateMachineOverlay.Of(Runtime);
        Overlay.Draw(Runtime);
    }
}
