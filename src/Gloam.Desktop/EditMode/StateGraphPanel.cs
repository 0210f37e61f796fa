using Gloam.Engine.Editing;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using Gloam.Engine.UI;

namespace Gloam.Desktop.EditMode;

/// <summary>
/// The state machine of the selected object as a graph, docked at the bottom over the scene view (F7 or the toolbar's
/// Graph): a box per state listing its actions, an arrow per transition labelled with its events, the global ones
/// from an "any state" marker. While the game plays, the active state and the last transition taken are lit. A
/// click on a state selects it, and the inspector then edits its actions and transitions; Add state and Remove state
/// change the machine, through the undo stack, in edit mode. The layout is made again only when the machine changes;
/// a frame of drawing makes nothing new.
/// </summary>
internal sealed class StateGraphPanel
{
    public const float Height = 300f;
    public const Engine.Input.Key ToggleKey = Engine.Input.Key.F7;
    private const int WindowId = 0x45475250, BoxKind = 0x45474258, AreaKind = 0x45474152;
    private const string Title = "State machine", AddStateText = "Add state", RemoveStateText = "Remove state";
    private const string NoMachineText = "The selected object has no state machine.", NothingText = "Select an object with a StateMachine to see its graph.";
    private const string ActiveText = "active:";
    private const float HeaderHeight = 26f;

    private static readonly Rgba BoxBack = new(0.15f, 0.16f, 0.19f, 1f), TitleBack = new(0.22f, 0.24f, 0.29f, 1f);
    private static readonly Rgba LitColor = new(0.98f, 0.72f, 0.24f, 1f), LitBack = new(0.45f, 0.32f, 0.10f, 1f);
    private static readonly Rgba EdgeColor = new(0.50f, 0.55f, 0.63f, 1f), GlobalColor = new(0.66f, 0.52f, 0.92f, 1f);
    private static readonly Rgba StartMark = new(0.40f, 0.78f, 0.45f, 1f), AreaBack = new(0.085f, 0.09f, 0.105f, 1f);

    private readonly SceneEditor _editor;
    private readonly Action<int> _contents;
    private StateMachine? _machine;
    private StateGraph? _graph;
    private string _title = Title;
    private int _seenSelection = -1, _seenHistory = -1;
    private Vec2 _scroll, _dragFrom, _scrollFrom;
    private bool _dragMoved;
    private Rect _area;

    public StateGraphPanel(SceneEditor editor)
    {
        _editor = editor;
        _contents = Contents;
    }

    /// <summary>Whether the panel shows; F7 and the toolbar's Graph button switch it.</summary>
    public bool Visible { get; set; }
    /// <summary>The panel's window in GUI pixels of the screen.</summary>
    public Rect Rect { get; private set; }
    /// <summary>The machine shown: the selected object's; null when it has none.</summary>
    public StateMachine? Machine { get { Refresh(); return _machine; } }
    /// <summary>The graph drawn, made again when the machine changes.</summary>
    public StateGraph? Graph { get { Refresh(); return _graph; } }
    /// <summary>The state clicked in the graph, whose actions the inspector edits; null when none is.</summary>
    public StateDefinition? SelectedState { get; private set; }
    /// <summary>Whether the "any state" marker is selected: the inspector then edits the global transitions.</summary>
    public bool AnySelected { get; private set; }
    /// <summary>The node of the active state and the edge of the last transition lit in the last pass; −1 for none.</summary>
    public (int Node, int Edge) Lit { get; private set; } = (-1, -1);
    /// <summary>How many times the layout was made: once per change of the machine.</summary>
    public int Layouts { get; private set; }
    /// <summary>
    /// Whether machines may be edited now: in edit mode, and while paused as every setting may be (a machine already
    /// running goes on as it was built; leaving play puts the scene back as it was).
    /// </summary>
    public bool CanEdit => _editor.Editing;

    public void Select(StateDefinition? state, bool any = false)
    {
        SelectedState = state;
        AnySelected = any && state is null;
    }

    /// <summary>
    /// Follows the selection and the history: a new object, or an edit that changed what the machine's graph shows,
    /// lays the graph out again. Cheap when neither changed, so it runs in every GUI pass.
    /// </summary>
    private void Refresh()
    {
        var selection = _editor.Selection;
        int history = _editor.History.Version;
        if (selection.Version == _seenSelection && history == _seenHistory && (_machine is null || _machine.Exists())) return;
        bool newSelection = selection.Version != _seenSelection;
        _seenSelection = selection.Version;
        _seenHistory = history;
        var machine = selection.Selected?.GetComponent<StateMachine>();
        if (machine is not null && !machine.Exists()) machine = null;
        if (!ReferenceEquals(machine, _machine) || newSelection) Select(null);
        _machine = machine;
        var def = machine?.Definition;
        if (def is null || def.States.Count == 0) { _graph = null; Select(null); return; }
        if (_graph is null || !ReferenceEquals(_graph.Definition, def) || _graph.Fingerprint != StateGraph.FingerprintOf(def))
        {
            if (_graph is null || !ReferenceEquals(_graph.Definition, def)) _scroll = default;
            _graph = StateGraph.Build(def);
            Layouts++;
            _title = Title + ": " + machine!.MachineName;
        }
        if (SelectedState is not null && !def.States.Contains(SelectedState)) Select(null);
        if (AnySelected && _graph.AnyNode < 0) Select(null);
    }

    public void OnGui()
    {
        if (!Visible) return;
        Refresh();
        var gui = GuiSystem.Of(_editor.Runtime);
        float sw = _editor.Runtime.Screen.WindowWidth / gui.UiScale, sh = _editor.Runtime.Screen.WindowHeight / gui.UiScale;
        bool panels = _editor.PanelsVisible;
        float left = panels ? HierarchyPanel.Width : 0f, right = panels ? MathF.Max(left + 80f, sw - InspectorPanel.Width) : sw;
        float top = MathF.Max(EditorToolbar.Height, sh - Height);
        Rect = new Rect(left, top, right - left, sh - top);
        Engine.UI.Gui.Window(WindowId, Rect, _contents, _title, EditorGui.Skin.Window);
    }

    private void Contents(int id)
    {
        var s = GuiSystem.Active;
        float w = Rect.Width;
        float y = 24f;
        bool editable = CanEdit && _machine is not null && _graph is not null;
        if (EditorGui.Button(new Rect(6f, y, 84f, 20f), AddStateText) && editable) AddState();
        if (EditorGui.Button(new Rect(94f, y, 100f, 20f), RemoveStateText) && editable && SelectedState is { } doomed) RemoveState(doomed);
        if (_machine?.ActiveState is { } active)
        {
            EditorGui.Label(new Rect(w - 200f, y, 48f, 20f), ActiveText, EditorGui.Dim);
            EditorGui.Label(new Rect(w - 150f, y, 144f, 20f), active.Name, LitColor);
        }

        _area = new Rect(4f, 24f + HeaderHeight, w - 8f, Rect.Height - 28f - HeaderHeight);
        EditorGui.Fill(_area, AreaBack);
        if (_graph is not { } graph)
        {
            Lit = (-1, -1);
            EditorGui.Label(new Rect(_area.X + 8f, _area.Y + 6f, _area.Width - 16f, 20f), _editor.Selection.Selected is null ? NothingText : NoMachineText, EditorGui.Dim);
            return;
        }
        if (s.IsRepaint)
        {
            var input = _editor.Runtime.Input;
            if (input.ScrollDelta != 0f && _area.Contains(s.Event.MousePosition)) _scroll = new Vec2(_scroll.X, _scroll.Y - input.ScrollDelta * 40f);
        }
        var size = graph.Geometry.Size;
        _scroll = new Vec2(Math.Clamp(_scroll.X, 0f, MathF.Max(0f, size.X - _area.Width)), Math.Clamp(_scroll.Y, 0f, MathF.Max(0f, size.Y - _area.Height)));
        // A graph smaller than the area stands in its middle.
        var origin = new Vec2(size.X < _area.Width ? MathF.Round((_area.Width - size.X) * 0.5f) : -_scroll.X,
                              size.Y < _area.Height ? MathF.Round((_area.Height - size.Y) * 0.5f) : -_scroll.Y);

        Engine.UI.Gui.BeginGroup(_area);
        try
        {
            Lit = LitParts(graph);
            var (activeNode, litEdge) = Lit;
            DrawEdges(graph, origin, litEdge);
            DrawBoxes(s, graph, origin, activeNode);
            Pan(s, new Rect(0f, 0f, _area.Width, _area.Height));
        }
        finally { Engine.UI.Gui.EndGroup(); }
    }

    /// <summary>The node of the machine's active state and the edge of its last transition, while it runs; −1 for none.</summary>
    private (int Node, int Edge) LitParts(StateGraph graph)
    {
        if (_machine is not { ActiveState: { } active } machine) return (-1, -1);
        int node = graph.NodeOf(active.Name);
        if (machine.LastTransition is not { } last || machine.LastTransitionFrom is not { } from) return (node, -1);
        int to = graph.NodeOf(last.To.Name);
        // A state's own transition comes before a global one on the same event, as the machine takes them.
        bool own = from.TargetOf(last.Event) is not null;
        int source = own ? graph.NodeOf(from.Name) : graph.AnyNode;
        return (node, source < 0 || to < 0 ? -1 : graph.EdgeOf(source, to, last.Event.Name));
    }

    private static void DrawEdges(StateGraph graph, Vec2 origin, int litEdge)
    {
        if (!EditorGui.Repaint) return;
        var g = graph.Geometry;
        for (int pass = 0; pass < 2; pass++)
        {
            // The lit edge last, over the others it crosses.
            for (int i = 0; i < graph.Edges.Length; i++)
            {
                if ((i == litEdge) != (pass == 1)) continue;
                var edge = graph.Edges[i];
                var route = g.Routes[i];
                var color = i == litEdge ? LitColor : edge.Global ? GlobalColor : EdgeColor;
                for (int k = 0; k < route.SegmentCount; k++) EditorGui.Fill(Offset(g.Segments[route.SegmentStart + k], origin), color);
                for (int k = 0; k < route.ArrowCount; k++) EditorGui.Fill(Offset(g.Arrows[route.ArrowStart + k], origin), color);
                float ly = route.Label.Y + origin.Y;
                for (int k = 0; k < edge.Events.Length; k++, ly += StateGraph.ActionHeight)
                    EditorGui.Label(new Rect(route.Label.X + origin.X, ly, 160f, StateGraph.ActionHeight), edge.Events[k], i == litEdge ? LitColor : EditorGui.Text, TextAnchor.MiddleLeft, StateGraph.Font);
            }
        }
    }

    private void DrawBoxes(GuiSystem s, StateGraph graph, Vec2 origin, int activeNode)
    {
        var boxes = graph.Geometry.Boxes;
        var def = graph.Definition;
        int start = def.StartState is { } startName ? graph.NodeOf(startName) : 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = Offset(boxes[i], origin);
            int id = s.NextControlId(BoxKind);
            bool any = i == graph.AnyNode;
            if (Engine.UI.Gui.Press(s, id, box))
            {
                if (any) Select(null, any: true);
                else Select(def.States[i]);
                // The inspector shows the state: the machine's object is the selection, so its panel lists it.
                EditorGui.StopTyping();
            }
            if (!s.IsRepaint) continue;
            bool selected = any ? AnySelected : ReferenceEquals(SelectedState, def.States[i]);
            bool active = i == activeNode;
            if (any)
            {
                s.Fill(box, GlobalColor with { A = 0.25f });
                s.Outline(box, selected ? Rgba.White : GlobalColor, selected ? 2f : 1f);
                s.Text(box, graph.Titles[i], StateGraph.Font, EditorGui.Text, TextAnchor.MiddleCenter);
                s.Record(GuiControlKind.Button, box, graph.Titles[i], id, on: selected);
                continue;
            }
            s.Fill(box, BoxBack);
            var titleBar = new Rect(box.X, box.Y, box.Width, StateGraph.TitleHeight);
            s.Fill(titleBar, active ? LitBack : TitleBack);
            if (i == start) s.Fill(new Rect(box.X, box.Y, 4f, StateGraph.TitleHeight), StartMark);
            s.Text(new Rect(box.X + 8f, box.Y, box.Width - 10f, StateGraph.TitleHeight), graph.Titles[i], StateGraph.TitleFont, active ? LitColor : Rgba.White, TextAnchor.MiddleLeft);
            var lines = graph.Actions[i];
            float y = box.Y + StateGraph.TitleHeight + 3f;
            if (lines.Length == 0) s.Text(new Rect(box.X + 8f, y, box.Width - 10f, StateGraph.ActionHeight), StateGraph.NoActionsText, StateGraph.Font, EditorGui.Dim, TextAnchor.MiddleLeft);
            for (int k = 0; k < lines.Length; k++, y += StateGraph.ActionHeight)
                s.Text(new Rect(box.X + 8f, y, box.Width - 10f, StateGraph.ActionHeight), lines[k], StateGraph.Font, EditorGui.Text, TextAnchor.MiddleLeft);
            s.Outline(box, active ? LitColor : selected ? Rgba.White : EditorGui.FieldEdge, active || selected ? 2f : 1f);
            s.Record(GuiControlKind.Button, box, graph.Titles[i], id, on: selected);
        }
    }

    /// <summary>A press on the area outside the boxes: a drag pans the graph, a click leaves no state selected.</summary>
    private void Pan(GuiSystem s, Rect area)
    {
        int id = s.NextControlId(AreaKind);
        var e = s.Event;
        var p = s.PointerInGuiSpace();
        switch (e.Type)
        {
            case GuiEventType.MouseDown when (e.Button == 0 || e.Button == 2) && s.CanTakePointer && s.PointerIn(area):
                s.HotControl = id;
                _dragFrom = p;
                _scrollFrom = _scroll;
                _dragMoved = false;
                e.Use();
                break;
            case GuiEventType.MouseDrag when s.HotControl == id:
                if ((p - _dragFrom).Magnitude > 3f) _dragMoved = true;
                if (_dragMoved) _scroll = _scrollFrom - (p - _dragFrom);
                e.Use();
                break;
            case GuiEventType.MouseUp when s.HotControl == id:
                s.HotControl = 0;
                if (!_dragMoved) Select(null);
                e.Use();
                break;
        }
    }

    private static Rect Offset(Rect r, Vec2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    // ---- edits ----------------------------------------------------------------------------------------------------

    private void AddState()
    {
        var machine = _machine!;
        var edit = StateMachineEdits.AddState(machine, StateMachineEdits.NewStateName(machine));
        _editor.History.Execute(edit);
        Refresh();
        Select(machine.Definition!.States[^1]);
    }

    private void RemoveState(StateDefinition state)
    {
        var machine = _machine!;
        if (machine.Definition!.States.Count <= 1)
        {
            _editor.Runtime.Log.Warning($"editor: '{state.Name}' is the only state of '{machine.MachineName}'; a machine needs one");
            return;
        }
        _editor.History.Execute(StateMachineEdits.RemoveState(machine, state));
        Select(null);
    }
}
