/*
 * Drives the editor as a user would, with keys and clicks on controls found by their text and
 * kind, then checks the controls, the machine's definition and the undo history. Open builds the
 * fixture from the scene text, selects the machine's object and shows the graph, and most tests
 * start there. An action is generally followed by a frame before the next lookup, because controls
 * are looked up in what the GUI last drew. The tests lean on the scene's exact names, order and
 * numbers, so a change to that text has to be carried into their expected values. The last two
 * tests measure allocation instead of behaviour.
 */
using Gloam.Desktop.EditMode;
using Gloam.Engine.Editing;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Tests.Editor;

/// <summary>The state-machine graph at the bottom of the editor and the inspector's rows of the state picked in it, through the GUI.</summary>
public sealed class StateGraphPanelTests
{
    /// <summary>
    /// Idle has a way out through GO, sent by the G key, and RETRY leads to Idle from any state.
    /// Run goes back by itself on FINISHED, after a wait taken from the variable delay. Block has
    /// no machine, which lets a test edit something the graph doesn't show.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 0, -10]
            components:
              - Camera: { OrthographicSize: 5 }
          - name: Flow
            components:
              - StateMachine:
                  events: [GO, RETRY]
                  variables:
                    delay: { float: 0.5 }
                  globalTransitions:
                    RETRY: Idle
                  states:
                    Idle:
                      actions:
                        - Wait: { time: 0.25 }
                        - GetKeyDown: { key: G, sendEvent: GO }
                      transitions:
                        GO: Run
                    Run:
                      actions:
                        - DebugLog: { text: running }
                        - Wait: { time: $delay }
                      transitions:
                        FINISHED: Idle
          - name: Block
            position: [3, 0, 0]
            components:
              - BoxCollider2D: { Size: [1, 1] }
        """;

    /// <summary>
    /// The object is selected before F7 because the graph shows the selected machine. The extra
    /// frame lets the panel draw, so its controls can be found by the caller.
    /// </summary>
    private static EditorFixture Open()
    {
        var f = new EditorFixture(Scene);
        f.Select("Flow");
        f.Key(Key.F7);
        f.Driver.Frame();
        return f;
    }

    private static StateMachine Machine(EditorFixture f) => f.Object("Flow").GetComponent<StateMachine>()!;
    /// <summary>
    /// Looks the state up afresh on each call, so it follows removals and undo. Single throws when
    /// the name is missing or appears twice.
    /// </summary>
    private static StateDefinition State(EditorFixture f, string name) => Machine(f).Definition!.States.Single(s => s.Name == name);

    /// <summary>Clicks the last control of that text and kind: a drop-down's row, over what shares its text below it.</summary>
    private static void ClickLast(EditorFixture f, string text, GuiControlKind kind = GuiControlKind.Button)
    {
        // Later controls lie over earlier ones. For "Idle", both the box in the graph and the row
        // of an open drop-down are buttons with that text, and the row comes last in the list.
        f.Driver.ClickAt(f.Driver.Controls.Last(c => c.Text == text && c.Kind == kind).Rect.Center);
        f.Driver.Frame();
    }

    [Fact]
    public void F7_shows_the_selected_machine_as_boxes_and_labelled_arrows_in_a_band_the_game_gives_up()
    {
        var f = Open();

        foreach (var state in (string[])["Idle", "Run", StateGraph.AnyStateText]) f.Driver.Find(state, GuiControlKind.Button);
        // Events are sought as labels and states as buttons, which is how the graph tells an
        // arrow's text from a box.
        foreach (var fsmEvent in (string[])["GO", "FINISHED", "RETRY"]) f.Driver.Find(fsmEvent, GuiControlKind.Label);
        Assert.True(f.Driver.Find("Graph", GuiControlKind.Button).On);
        // The screen's bottom inset equals the panel's height while the graph is shown, and goes
        // back to 0 below once F7 hides it.
        Assert.Equal((int)StateGraphPanel.Height, f.Runtime.Screen.Insets.Bottom);
        var idle = f.Driver.Find("Idle", GuiControlKind.Button).Rect;
        var run = f.Driver.Find("Run", GuiControlKind.Button).Rect;
        Assert.True(run.X > idle.XMax, $"Run {run} should stand right of Idle {idle}: the layers run left to right");
        Assert.True(f.Editor.Graph.Rect.Contains(idle.Center));

        f.Key(Key.F7);
        f.Driver.Frame();
        Assert.Equal(0, f.Runtime.Screen.Insets.Bottom);
        Assert.DoesNotContain(f.Driver.Controls, c => c.Text == "Idle");
    }

    [Fact]
    public void The_layout_is_made_again_only_when_the_machine_changes()
    {
        var f = Open();
        f.Driver.Frames(30);
        // Layouts counts how often the graph was arranged: once on opening, and not again over 30
        // idle frames.
        Assert.Equal(1, f.Editor.Graph.Layouts);

        var block = f.Object("Block").Transform;
        var pose = Pose.Of(block);
        // Goes through the same undo history as edits to the machine, which shows that a new
        // history step alone doesn't cause a new layout.
        f.Editor.History.Execute(SceneEdits.Pose(block, pose, pose with { Position = new Vec3(1f, 1f, 0f) }));
        f.Driver.Frames(5);
        Assert.Equal(1, f.Editor.Graph.Layouts);

        f.Driver.Click("Add state", GuiControlKind.Button);
        f.Driver.Frames(5);
        // One added state costs one layout, though five frames have passed since.
        Assert.Equal(2, f.Editor.Graph.Layouts);
        f.Driver.Find("State 1", GuiControlKind.Button);
    }

    [Fact]
    public void A_clicked_state_s_action_fields_edit_through_the_undo_stack()
    {
        var f = Open();
        f.Driver.Click("Idle", GuiControlKind.Button);
        f.Driver.Frame();
        f.Driver.Find("State 'Idle'", GuiControlKind.Button);
        // Relies on Wait being the first action of Idle in the scene text. The same object is
        // checked after each edit and undo, so edits have to change the action in place.
        var wait = (Wait)State(f, "Idle").Actions[0];

        f.DragNumber("time", 40f);
        // A drag of 40 adds 0.4 to the starting 0.25, or 0.01 for each unit dragged. The whole
        // drag counts as one history step.
        Assert.Equal(0.65f, wait.time.Value, 3);
        Assert.Equal(1, f.Editor.History.Count);

        // A variable of the machine in place of the constant, then back to it by undo.
        f.Driver.Click("time variable", GuiControlKind.Button);
        f.Driver.Frame();
        ClickLast(f, "$delay");
        Assert.True(wait.time.UseVariable);
        Assert.Equal("delay", wait.time.Name);

        // The first undo takes back the variable and the second the drag, so the value ends at the
        // scene's 0.25, compared without tolerance.
        f.Editor.Undo();
        f.Editor.Undo();
        Assert.False(wait.time.UseVariable);
        Assert.Equal(0.25f, wait.time.Value);
    }

    [Fact]
    public void Actions_and_transitions_are_added_from_lists_and_removed_with_x_each_a_step_that_undoes()
    {
        var f = Open();
        var idle = State(f, "Idle");
        f.Driver.Click("Idle", GuiControlKind.Button);
        f.Driver.Frame();

        f.Driver.Click("Add action", GuiControlKind.Button);
        f.Driver.Frame();
        ClickLast(f, "Debug / DebugLog");
        Assert.IsType<DebugLog>(idle.Actions[^1]);

        f.Driver.Click("Add transition", GuiControlKind.Button);
        f.Driver.Frame();
        // A transition is picked in two lists, first the event and then the target state, yet it
        // makes a single history step.
        ClickLast(f, "FINISHED");
        ClickLast(f, "Idle");
        Assert.Contains(new TransitionDefinition("FINISHED", "Idle"), idle.Transitions);

        f.Driver.Click("Remove GO", GuiControlKind.Button);
        f.Driver.Frame();
        f.Driver.Click("Remove Wait", GuiControlKind.Button);
        f.Driver.Frame();
        // Idle began with Wait and GetKeyDown; DebugLog was added at the end and Wait removed,
        // which leaves these two in this order.
        Assert.Equal(["GetKeyDown", "DebugLog"], idle.Actions.Select(a => a.GetType().Name));
        Assert.Equal([new TransitionDefinition("FINISHED", "Idle")], idle.Transitions);
        // Four edits, four steps: action added, transition added, GO removed, Wait removed.
        Assert.Equal(4, f.Editor.History.Count);

        // Undo returns false once nothing is left, which ends the loop. Wait must come back ahead
        // of GetKeyDown, so undoing a removal restores the position as well as the action.
        while (f.Editor.History.Undo()) { }
        Assert.Equal(["Wait", "GetKeyDown"], idle.Actions.Select(a => a.GetType().Name));
        Assert.Equal([new TransitionDefinition("GO", "Run")], idle.Transitions);
    }

    [Fact]
    public void States_added_and_removed_in_the_panel_save_to_the_file_and_undo()
    {
        var f = Open();
        f.Driver.Click("Add state", GuiControlKind.Button);
        f.Driver.Frame();
        // A newly added state becomes the selected one without a click.
        Assert.Same(State(f, "State 1"), f.Editor.Graph.SelectedState);
        f.Key(Key.S, ctrl: true);
        // A state with no actions or transitions is written as an empty map. The file is read
        // before Run is removed, so this covers the added state only.
        Assert.Contains("State 1: {}", File.ReadAllText(f.ScenePath));

        f.Driver.Click("Run", GuiControlKind.Button);
        f.Driver.Frame();
        f.Driver.Click("Remove state", GuiControlKind.Button);
        f.Driver.Frame();
        Assert.DoesNotContain(Machine(f).Definition!.States, s => s.Name == "Run");
        // The transition into it went with it.
        Assert.Empty(State(f, "Idle").Transitions);

        // A single undo brings back both the state and the transition into it. Run returns to its
        // old place between Idle and State 1, not to the end.
        f.Key(Key.Z, ctrl: true);
        f.Driver.Frame();
        Assert.Equal(["Idle", "Run", "State 1"], Machine(f).Definition!.States.Select(s => s.Name));
        Assert.Equal([new TransitionDefinition("GO", "Run")], State(f, "Idle").Transitions);
        f.Driver.Find("Run", GuiControlKind.Button);
    }

    [Fact]
    public void The_any_state_marker_lists_the_global_transitions_in_the_inspector()
    {
        var f = Open();
        f.Driver.Click(StateGraph.AnyStateText, GuiControlKind.Button);
        f.Driver.Frame();
        Assert.True(f.Editor.Graph.AnySelected);
        f.Driver.Find("Remove RETRY", GuiControlKind.Button);

        f.Driver.Click("Remove RETRY", GuiControlKind.Button);
        f.Driver.Frame();
        Assert.Empty(Machine(f).Definition!.GlobalTransitions);
        // No global transition, no marker.
        Assert.DoesNotContain(f.Driver.Controls, c => c.Text == StateGraph.AnyStateText);
        // When the marker goes, its selection must go too, or the inspector would be left on
        // something the graph no longer holds.
        Assert.False(f.Editor.Graph.AnySelected);
    }

    [Fact]
    public void While_the_game_plays_the_active_state_and_the_last_transition_are_lit()
    {
        var f = Open();
        f.Driver.Click("Play", GuiControlKind.Button);
        f.Driver.Frames(3);
        var graph = f.Editor.Graph.Graph!;
        // Lit pairs a node index with an edge index, and the edge is -1 until a transition has
        // been taken. Expected indices are looked up by name in the graph, so the test doesn't
        // depend on their numbering.
        Assert.Equal((graph.NodeOf("Idle"), -1), f.Editor.Graph.Lit);

        f.Key(Key.G);
        f.Driver.Frame();
        Assert.Equal((graph.NodeOf("Run"), graph.EdgeOf(graph.NodeOf("Idle"), graph.NodeOf("Run"), "GO")), f.Editor.Graph.Lit);
        // Boxes are buttons, so asking for labels leaves them out.
        Assert.Equal("Run", f.Driver.Controls.Last(c => c.Kind == GuiControlKind.Label && c.Text is "Idle" or "Run").Text);

        // No action in the scene sends RETRY, so the test sends it directly. The lit edge must
        // start at the any-state node and not at Run, because the transition is global.
        Machine(f).SendEvent("RETRY");
        f.Driver.Frame();
        Assert.Equal((graph.NodeOf("Idle"), graph.EdgeOf(graph.AnyNode, graph.NodeOf("Idle"), "RETRY")), f.Editor.Graph.Lit);
    }

    [Fact]
    public void The_graph_and_the_state_s_rows_allocate_nothing_a_frame_while_nothing_is_edited()
    {
        var f = Open();
        f.Driver.Click("Idle", GuiControlKind.Button);
        // These frames let one-time work after the click finish before counting starts. The
        // counter covers the current thread alone, so tests on other threads don't disturb it, and
        // a single allocation in the ten measured frames fails the test.
        f.Driver.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Driver.Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Paused after a transition, with its state and arrow lit.
        f.Driver.Click("Play", GuiControlKind.Button);
        f.Driver.Frames(2);
        f.Key(Key.G);
        // Pausing holds the machine after its transition, so the measured frames draw the lit
        // state and arrow. Five more frames settle the GUI after the clicks.
        f.Driver.Click("Pause", GuiControlKind.Button);
        f.Driver.Frames(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Driver.Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Over_level_flow_every_panel_open_with_a_state_picked_allocates_nothing_a_frame()
    {
        // level-flow's behaviours hold lists (List<T>) of lamps, crystals and names, shown beside the machine.
        var f = new EditorFixture(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenes", "level-flow.yaml")));
        f.Select("Level Flow");
        f.Key(Key.F7);
        f.Driver.Click("Playing", GuiControlKind.Button);
        f.Driver.Frames(5);
        // Confirms that the click picked the state before measuring; otherwise the count would
        // pass without the state's rows being drawn. With nothing selected, the null name simply
        // fails the comparison.
        Assert.Equal("Playing", f.Editor.Graph.SelectedState?.Name);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Driver.Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
