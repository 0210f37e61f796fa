using BenchmarkDotNet.Attributes;
using Gloam.Desktop.EditMode;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.StateMachines;
using GraphShape.Algorithms.Layout;
using QuikGraph;

namespace Gloam.Benchmarks.Editor;

/// <summary>
/// A headless 1/60 s frame of <c>level-flow</c> in edit mode at 1280 × 720 with every panel of the editor open over
/// it (toolbar, hierarchy, and the inspector showing "Level Flow" with its state "Playing" picked, so it lists that
/// state's five actions with their fields and its transitions), with the state-machine graph shown and, as the
/// yardstick, closed: the difference is the graph's work per frame. Nothing is edited, so a frame should allocate
/// nothing.
/// </summary>
[MemoryDiagnoser]
public class StateGraphFrameBenchmarks
{
    private Runtime _runtime = null!;

    [Params(false, true)]
    public bool GraphShown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = DesktopFiles.EditingRuntime();
        if (!SceneLoader.Of(_runtime)!.Load("level-flow")) throw new InvalidOperationException("level-flow did not load");
        var editor = SceneEditor.Install(_runtime);
        var flow = _runtime.Find("Level Flow")!;
        editor.Select(flow);
        editor.Graph.Visible = true;
        Frame();
        // Picked in the graph, as a click does; with the graph closed the inspector keeps showing it.
        editor.Graph.Select(flow.GetComponent<StateMachine>()!.Definition!.States.Single(s => s.Name == "Playing"));
        editor.Graph.Visible = GraphShown;
        // The pointer rests over the inspector, as a designer's does between edits.
        _runtime.Input.SetMousePosition(new Vec2(1100f, 300f));
        for (int i = 0; i < 120; i++) Frame();
    }

    /// <summary>One 1/60 s frame.</summary>
    [Benchmark]
    public void Frame()
    {
        _runtime.Input.BeginFrame();
        _runtime.RunFrame(1f / 60f);
    }
}

/// <summary>
/// Laying out a generated machine of 50 states (one to four actions each, a path through all of them, a jump from
/// every third, three global transitions): the graph panel's own layered layout, as the panel builds it after an
/// edit, and GraphShape's layered (Sugiyama) layout of the same boxes and edges, which it was measured against.
/// </summary>
[MemoryDiagnoser]
public class StateGraphLayoutBenchmarks
{
    private StateMachineDefinition _definition = null!;
    private BidirectionalGraph<string, Edge<string>> _graph = null!;
    private Dictionary<string, GraphShape.Size> _sizes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _definition = Generated(50, seed: 3);
        // The same boxes and edges for GraphShape, from the graph as the panel makes it.
        var built = StateGraph.Build(_definition);
        _graph = new BidirectionalGraph<string, Edge<string>>();
        _sizes = [];
        for (int i = 0; i < built.Titles.Length; i++)
        {
            _graph.AddVertex(built.Titles[i]);
            var box = built.Geometry.Boxes[i];
            _sizes[built.Titles[i]] = new GraphShape.Size(box.Width, box.Height);
        }
        foreach (var e in built.Edges)
            if (e.From != e.To) _graph.AddEdge(new Edge<string>(built.Titles[e.From], built.Titles[e.To]));
    }

    /// <summary>A machine-like definition: <paramref name="states"/> states with one to four stock actions each, a path through all, a jump from every third, three global transitions.</summary>
    public static StateMachineDefinition Generated(int states, int seed)
    {
        var random = new Random(seed);
        var def = new StateMachineDefinition().AddEvent("NEXT").AddEvent("JUMP").AddEvent("RESET");
        for (int i = 0; i < states; i++)
        {
            var s = def.AddState("State " + i);
            int actions = random.Next(1, 5);
            for (int k = 0; k < actions; k++)
                s.AddAction(random.Next(3) switch { 0 => new Wait(), 1 => new DebugLog(), _ => new FloatAdd() });
        }
        for (int i = 0; i < states; i++)
        {
            def.States[i].On("NEXT", "State " + (i + 1) % states);
            if (i % 3 == 0) def.States[i].On("JUMP", "State " + random.Next(states));
        }
        for (int g = 0; g < 3; g++) def.AddGlobalTransition(g == 0 ? "RESET" : g == 1 ? "JUMP" : FsmEvent.FinishedName, "State " + random.Next(states));
        return def;
    }

    /// <summary>The panel's layout, with its texts measured and made: what an edit of the machine costs it.</summary>
    [Benchmark(Baseline = true)]
    public object PanelLayout() => StateGraph.Build(_definition);

    /// <summary>GraphShape's layered layout of the same boxes and edges, without the texts or the edges' routes of the panel.</summary>
    [Benchmark]
    public IDictionary<string, GraphShape.Point> GraphShapeSugiyama()
    {
        var parameters = new SugiyamaLayoutParameters { LayerGap = 40, SliceGap = 28, Direction = LayoutDirection.LeftToRight, EdgeRouting = SugiyamaEdgeRouting.Orthogonal };
        var layout = new SugiyamaLayoutAlgorithm<string, Edge<string>, BidirectionalGraph<string, Edge<string>>>(_graph, _sizes, parameters);
        layout.Compute();
        return layout.VerticesPositions;
    }
}
