using System.Runtime.CompilerServices;
using Gloam.Engine.Mathematics;
using Gloam.Engine.StateMachines;
using Gloam.Engine.UI;

namespace Gloam.Desktop.EditMode;

/// <summary>
/// A state machine's definition as the graph panel draws it: a box per state with its actions' names, an "any state"
/// marker when the machine has global transitions, an edge per pair of states a transition joins (its events as
/// its label, one a line) and the layout of all of it. Built once per change of the machine; the texts are made here,
/// so drawing it makes none.
/// </summary>
internal sealed class StateGraph
{
    public const float TitleHeight = 19f, ActionHeight = 13f, Font = 11f, TitleFont = 13f, AnyWidth = 74f;
    public const string AnyStateText = "any state", NoActionsText = "no actions";
    private const float MinWidth = 110f, MaxWidth = 240f;

    /// <summary>One drawn edge: the transitions from one node to another (from the marker for global ones).</summary>
    public readonly record struct Edge(int From, int To, string[] Events, bool Global);

    private StateGraph(StateMachineDefinition definition) => Definition = definition;

    public StateMachineDefinition Definition { get; }
    /// <summary>What the definition was when this was built (<see cref="FingerprintOf"/>).</summary>
    public int Fingerprint { get; private init; }
    /// <summary>Node titles: the states in order, then the marker.</summary>
    public string[] Titles { get; private init; } = [];
    /// <summary>The action names listed in each node.</summary>
    public string[][] Actions { get; private init; } = [];
    /// <summary>The marker's node, or −1 when no transition is global.</summary>
    public int AnyNode { get; private init; } = -1;
    public Edge[] Edges { get; private init; } = [];
    public GraphGeometry Geometry { get; private init; } = new();
    public int StateCount => Definition.States.Count;

    /// <summary>Lays out <paramref name="definition"/> as it stands.</summary>
    public static StateGraph Build(StateMachineDefinition definition)
    {
        var states = definition.States;
        int n = states.Count;
        bool any = definition.GlobalTransitions.Count > 0;
        var titles = new string[n + (any ? 1 : 0)];
        var actions = new string[titles.Length][];
        var sizes = new Vec2[titles.Length];
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var s = states[i];
            index.TryAdd(s.Name, i);
            titles[i] = s.Name;
            actions[i] = new string[s.Actions.Count];
            float w = GuiFont.Measure(s.Name, TitleFont).X;
            for (int k = 0; k < s.Actions.Count; k++)
            {
                actions[i][k] = s.Actions[k].GetType().Name;
                w = MathF.Max(w, GuiFont.Measure(actions[i][k], Font).X);
            }
            sizes[i] = new Vec2(Math.Clamp(MathF.Ceiling(w) + 18f, MinWidth, MaxWidth), HeightOf(actions[i].Length));
        }
        if (any)
        {
            titles[n] = AnyStateText;
            actions[n] = [];
            sizes[n] = new Vec2(AnyWidth, TitleHeight);
        }

        // The transitions of one pair of nodes share an edge; their events are its label's lines.
        var edges = new List<(int From, int To, List<string> Events, bool Global)>();
        void Add(int from, string fsmEvent, string to, bool global)
        {
            if (!index.TryGetValue(to, out int target)) return;
            foreach (var e in edges)
                if (e.From == from && e.To == target) { e.Events.Add(fsmEvent); return; }
            edges.Add((from, target, [fsmEvent], global));
        }
        for (int i = 0; i < n; i++)
            foreach (var t in states[i].Transitions) Add(i, t.Event, t.To, false);
        foreach (var t in definition.GlobalTransitions) Add(n, t.Event, t.To, true);

        var layoutEdges = new LayoutEdge[edges.Count];
        var drawn = new Edge[edges.Count];
        for (int i = 0; i < edges.Count; i++)
        {
            var (from, to, events, global) = edges[i];
            float w = 0f;
            foreach (var e in events) w = MathF.Max(w, GuiFont.Measure(e, Font).X);
            layoutEdges[i] = new LayoutEdge(from, to, new Vec2(MathF.Ceiling(w), events.Count * ActionHeight));
            drawn[i] = new Edge(from, to, [.. events], global);
        }
        // The start state leads the walk that breaks cycles, so it heads the graph; the marker comes before it.
        var (orderedSizes, orderedEdges, map) = StartFirst(definition, sizes, layoutEdges, any ? n : -1);
        // The panel is wide and low: the layers run left to right. The layout stacks them downwards, so it is handed
        // the graph turned over its diagonal (widths for heights, labels too) and its result is turned back.
        for (int i = 0; i < orderedSizes.Length; i++) orderedSizes[i] = new Vec2(orderedSizes[i].Y, orderedSizes[i].X);
        for (int i = 0; i < orderedEdges.Length; i++) orderedEdges[i] = orderedEdges[i] with { LabelSize = new Vec2(orderedEdges[i].LabelSize.Y, orderedEdges[i].LabelSize.X) };
        var geometry = StateGraphLayout.Arrange(orderedSizes, orderedEdges).Transposed();
        var boxes = new Rect[titles.Length];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = geometry.Boxes[map[i]];
        geometry.Boxes = boxes;
        return new StateGraph(definition)
        {
            Fingerprint = FingerprintOf(definition),
            Titles = titles,
            Actions = actions,
            AnyNode = any ? n : -1,
            Edges = drawn,
            Geometry = geometry,
        };
    }

    /// <summary>The layout's node order: the marker, then the start state, then the rest; <c>map[node]</c> is a node's place in it.</summary>
    private static (Vec2[] Sizes, LayoutEdge[] Edges, int[] Map) StartFirst(StateMachineDefinition def, Vec2[] sizes, LayoutEdge[] edges, int anyNode)
    {
        int start = def.StartState is { } name ? Math.Max(0, def.States.FindIndex(s => s.Name == name)) : 0;
        var order = new List<int>(sizes.Length);
        if (anyNode >= 0) order.Add(anyNode);
        order.Add(start);
        for (int i = 0; i < def.States.Count; i++) if (i != start) order.Add(i);
        var map = new int[sizes.Length];
        for (int k = 0; k < order.Count; k++) map[order[k]] = k;
        var orderedSizes = new Vec2[sizes.Length];
        for (int i = 0; i < sizes.Length; i++) orderedSizes[map[i]] = sizes[i];
        var orderedEdges = new LayoutEdge[edges.Length];
        for (int i = 0; i < edges.Length; i++) orderedEdges[i] = edges[i] with { From = map[edges[i].From], To = map[edges[i].To] };
        return (orderedSizes, orderedEdges, map);
    }

    public static float HeightOf(int actions) => TitleHeight + Math.Max(1, actions) * ActionHeight + 6f;

    /// <summary>
    /// A number that changes whenever what the graph shows changes (states, their actions, transitions, the start
    /// state), computed without allocating, so the panel can tell that the machine was edited.
    /// </summary>
    public static int FingerprintOf(StateMachineDefinition def)
    {
        var h = new HashCode();
        h.Add(def.StartState);
        foreach (var s in def.States)
        {
            h.Add(s.Name);
            h.Add(s.Actions.Count);
            foreach (var a in s.Actions) h.Add(RuntimeHelpers.GetHashCode(a));
            foreach (var t in s.Transitions) { h.Add(t.Event); h.Add(t.To); }
            h.Add(-1);
        }
        foreach (var t in def.GlobalTransitions) { h.Add(t.Event); h.Add(t.To); }
        return h.ToHashCode();
    }

    /// <summary>The node of the state called <paramref name="name"/>, or −1.</summary>
    public int NodeOf(string name)
    {
        var states = Definition.States;
        for (int i = 0; i < states.Count && i < Titles.Length; i++) if (Titles[i] == name) return i;
        return -1;
    }

    /// <summary>The edge drawn for the transition from <paramref name="from"/> on <paramref name="fsmEvent"/> to <paramref name="to"/> (nodes), or −1.</summary>
    public int EdgeOf(int from, int to, string fsmEvent)
    {
        for (int i = 0; i < Edges.Length; i++)
        {
            var e = Edges[i];
            if (e.From != from || e.To != to) continue;
            foreach (var name in e.Events) if (name == fsmEvent) return i;
        }
        return -1;
    }
}
