/*
 * Pins down BoolMultiCondition, an action that compares a list of machine variables with a list of
 * wanted values and sends a pass or a fail event. Most tests put the action in a state named
 * Check, run headless frames and then look at the events, the log, the active state and the
 * action's Finished flag. Rig does this wiring for the tests that need event frames, and Make
 * fills in the action's fields. The remaining tests cover Reset, the attributes found by
 * reflection, and loading the action from scene text, where its booleans must be variables.
 */
using System.Reflection;
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.StateMachines;
using Gloam.Game.Actions;
using Gloam.Game.Shared;

namespace Gloam.Game.Tests.Actions;

public class BoolMultiConditionTests
{
    /// <summary>
    /// Compared character by character, markup included. The "[error] " in front of it in the table
    /// is not part of the message but comes from the log entry's ToString.
    /// </summary>
    private const string ErrorLine = "<color=red>BoolMultiCondition Action Fatal Error:</color> The number of <i>Booleans</i> and <i>Conditions</i> must be equal!";

    /// <summary>A machine whose state "Check" runs the action; PASS leads to "Passed", FAIL has no transition so the state stays.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host and its runtime exist by
        /// the time the body creates the SceneObject, which is given no runtime of its own.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly StateMachine Machine;
        public readonly List<(long Frame, string Event)> Events = [];

        /// <summary>
        /// The action comes as a factory, so it too is built only after the host exists. Each name
        /// in variables needs a value at the same index.
        /// </summary>
        public Rig(string[] variables, bool[] values, Func<BoolMultiCondition> make)
        {
            var def = new StateMachineDefinition().AddEvent("PASS").AddEvent("FAIL");
            for (int i = 0; i < variables.Length; i++) def.AddBool(variables[i], values[i]);
            def.AddState("Check").AddAction(make()).On("PASS", "Passed");
            def.AddState("Passed");
            Machine = new SceneObject("Flow").AddComponent<StateMachine>();
            Machine.Definition = def;
            // The machine's own finished event is left out, so Events holds just PASS and FAIL.
            // The handler is attached before the first frame runs; otherwise an event sent on
            // entry would be missed.
            Machine.EventReceived += (_, e) => { if (e.Name != FsmEvent.FinishedName) Events.Add((Host.Runtime.Time.FrameCount, e.Name)); };
        }

        /// <summary>
        /// Goes by position: Check is added first and has one action. ActiveState would not do,
        /// because after a PASS the machine already stands in Passed.
        /// </summary>
        public BoolMultiCondition Action => (BoolMultiCondition)Machine.States[0].Actions[0];
        public List<string> Lines() => Host.LogLines.Entries.Select(e => e.ToString()).ToList();
    }

    /// <summary>
    /// The booleans refer to machine variables by name, while the conditions are constants. The two
    /// arrays may differ in length, which the table uses to reach the error path.
    /// </summary>
    private static BoolMultiCondition Make(string[] booleans, bool[] conditions, bool everyFrame = false, bool debug = true) => new()
    {
        booleans = booleans.Select(FsmBool.Variable).ToArray(),
        conditions = conditions.Select(c => (FsmBool)c).ToArray(),
        passEvent = new FsmEvent("PASS"),
        failEvent = new FsmEvent("FAIL"),
        everyFrame = everyFrame,
        debug = debug,
    };

    /// <summary>
    /// Two empty lists pass, since nothing contradicts them. Three variables against two conditions
    /// log the error, send nothing and finish even with everyFrame on. With A false and B true
    /// against False and False, element 0 matches and element 1 is reported; that failure finishes
    /// the action only when everyFrame is off, whereas a pass finishes it either way.
    /// </summary>
    public static TheoryData<string[], bool[], bool[], bool, string[], string?, bool> EntryCases => new()
    {
        // variables, their values, conditions, everyFrame, log lines, event sent, finished after entry
        { [], [], [], false, ["All 0 boolean conditions passed."], "PASS", true },
        { [], [], [], true, ["All 0 boolean conditions passed."], "PASS", true },
        { ["A", "B", "C"], [true, true, true], [true, true], false, ["[error] " + ErrorLine], null, true },
        { ["A", "B", "C"], [true, true, true], [true, true], true, ["[error] " + ErrorLine], null, true },
        { ["A", "B"], [false, true], [false, false], false, ["Failure at bool <b>Element 1: (B)</b> against its pass condition of <b>False.</b>"], "FAIL", true },
        { ["A", "B"], [false, true], [false, false], true, ["Failure at bool <b>Element 1: (B)</b> against its pass condition of <b>False.</b>"], "FAIL", false },
        { ["A", "B"], [true, false], [false, false], false, ["Failure at bool <b>Element 0: (A)</b> against its pass condition of <b>False.</b>"], "FAIL", true },
        { ["A", "B"], [true, false], [true, false], false, ["All 2 boolean conditions passed."], "PASS", true },
    };

    [Theory, MemberData(nameof(EntryCases))]
    public void On_entry_it_logs_sends_and_finishes_as_the_lists_decide(string[] names, bool[] values, bool[] conditions, bool everyFrame,
        string[] lines, string? sent, bool finished)
    {
        var rig = new Rig(names, values, () => Make(names, conditions, everyFrame));

        rig.Host.Frame();

        Assert.Equal(lines, rig.Lines());
        // The first frame the host runs has number 1, so the event must be sent on entry and not a
        // frame later.
        Assert.Equal(sent is null ? [] : new[] { (1L, sent) }, rig.Events);
        Assert.Equal(finished, rig.Action.Finished);
        Assert.Equal(sent == "PASS" ? "Passed" : "Check", rig.Machine.ActiveStateName);
    }

    [Fact]
    public void Without_debug_it_writes_nothing_but_the_error_line()
    {
        // The same values as the failing row at element 1: turning debug off silences the line but
        // not the FAIL event.
        var rig = new Rig(["A", "B"], [false, true], () => Make(["A", "B"], [false, false], debug: false));
        rig.Host.Frame();
        Assert.Empty(rig.Lines());
        Assert.Equal([(1L, "FAIL")], rig.Events);
    }

    [Fact]
    public void Every_frame_a_mismatch_fails_each_frame_it_lasts_and_the_first_match_passes_once_and_stops_the_calls()
    {
        var rig = new Rig(["A", "B"], [false, false], () => Make(["A", "B"], [true, true], everyFrame: true, debug: false));
        rig.Host.Frames(5);
        // Both variables change between frames 5 and 6, so the sixth evaluation sees them
        // together; with only A set, B would still be a mismatch.
        rig.Machine.SetBool("A", true);
        rig.Machine.SetBool("B", true);
        rig.Host.Frames(3);

        // Frames 7 and 8 add nothing: PASS has moved the machine to Passed, which has no actions.
        // The next test covers the case where the state stays.
        Assert.Equal([(1L, "FAIL"), (2L, "FAIL"), (3L, "FAIL"), (4L, "FAIL"), (5L, "FAIL"), (6L, "PASS")], rig.Events);
        Assert.Equal("Passed", rig.Machine.ActiveStateName);
    }

    [Fact]
    public void After_an_every_frame_pass_the_finished_action_is_not_called_again_while_its_state_stays()
    {
        var host = new HeadlessHost();
        var def = new StateMachineDefinition().AddEvent("PASS").AddBool("A");
        // PASS is declared but leads nowhere, so the machine stays in Check and only the Finished
        // flag can keep the action from running again.
        def.AddState("Check").AddAction(new BoolMultiCondition
        {
            booleans = [FsmBool.Variable("A")], conditions = [true], passEvent = new FsmEvent("PASS"), everyFrame = true, debug = true,
        });
        var m = new SceneObject("Flow").AddComponent<StateMachine>();
        m.Definition = def;
        host.Frames(2);
        m.SetBool("A", true);
        host.Frames(4);

        // A is true for four frames, so a repeated call would log the line up to four times.
        // Entries with other text do not count here.
        Assert.Single(host.LogLines.Entries, e => e.Text == "All 1 boolean conditions passed.");
        Assert.True(m.ActiveState!.Actions[0].Finished);
        Assert.Equal("Check", m.ActiveStateName);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_missing_list_or_entry_fails_the_evaluation_without_an_event(bool missingList, bool missingEntry)
    {
        var host = new HeadlessHost();
        var def = new StateMachineDefinition().AddEvent("PASS").AddEvent("FAIL").AddBool("A").AddBool("B");
        var action = Make(["A", "B"], [false, true]);
        if (missingList) action.conditions = null;
        // Nulling an entry keeps the array's length, so the lists still agree in count and the
        // failure must come from the entry itself.
        if (missingEntry) action.conditions![1] = null!;
        def.AddState("Check").AddAction(action);
        var m = new SceneObject("Flow").AddComponent<StateMachine>();
        m.Definition = def;
        var events = new List<string>();
        m.EventReceived += (_, e) => events.Add(e.Name);

        host.Frame();

        // The failure does not escape from Frame: the host collects it as an error, whose text
        // gives the entry's index from 0.
        var error = Assert.Single(host.Errors);
        Assert.Contains(missingList ? "conditions is not set" : "conditions entry 1 is not set", error.Text);
        // This handler filters nothing, so an empty list rules out the finished event as well as
        // PASS and FAIL.
        Assert.Empty(events);
    }

    [Fact]
    public void Reset_clears_the_lists_the_events_and_both_switches()
    {
        // Each member starts out set, so Reset has something to clear in all six.
        var action = Make(["A"], [true], everyFrame: true, debug: true);
        action.Reset();
        Assert.Equal((null, null, null, null, false, false),
            ((object?)action.booleans, (object?)action.conditions, action.passEvent, action.failEvent, action.everyFrame, action.debug));
    }

    [Fact]
    public void Its_fields_carry_their_editor_tooltips_and_it_is_listed_among_the_logic_actions()
    {
        // All public instance fields are collected, inherited ones too, and a missing tooltip
        // shows up as null. A new public field therefore breaks this test until the table lists
        // it.
        var tooltips = typeof(BoolMultiCondition).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .ToDictionary(f => f.Name, f => f.GetCustomAttribute<TooltipAttribute>()?.Text);
        Assert.Equal(new Dictionary<string, string?>
        {
            ["booleans"] = "The variables to evaluate.",
            ["conditions"] = "The passing conditions for the above variable list. Must be the same count as Booleans.",
            ["passEvent"] = "If the evaluated booleans DO match the conditions, this event can fire.",
            ["failEvent"] = "If the evaluated booleans do NOT match the conditions, this event can fire.",
            ["everyFrame"] = "Repeat every frame while the state is active.",
            ["debug"] = "Reports clear information about failure events.",
        }, tooltips);
        Assert.Equal(ActionCategory.Logic, typeof(BoolMultiCondition).GetCustomAttribute<ActionCategoryAttribute>()!.Category);
        Assert.True(typeof(BoolMultiCondition).GetField("booleans")!.IsDefined(typeof(VariablesOnlyAttribute)));
    }

    [Fact]
    public void In_a_scene_file_its_booleans_must_be_variables_of_the_machine()
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        const string head = "objects:\n  - name: Flow\n    components:\n      - StateMachine:\n          events: [PASS]\n          variables: { A: { bool: true } }\n          startState: Check\n          states:\n            Done:\n            Check:\n              transitions: { PASS: Done }\n              actions:\n";
        var ok = ScenePlan.Parse(head + "                - BoolMultiCondition: { booleans: [$A], conditions: [true], passEvent: PASS }\n", "flow.yaml", host.Runtime.Resources);
        ok.Build(host.Runtime);
        host.Frame();
        Assert.Equal("Done", host.Runtime.FindObjectOfType<StateMachine>()!.ActiveStateName);

        // Both lists have two entries, so the count is not at fault: the literal false at index 1
        // is. Parsing alone must reject it, as no Build is called.
        var ex = Assert.Throws<SceneFileException>(() => ScenePlan.Parse(
            head + "                - BoolMultiCondition: { booleans: [$A, false], conditions: [true, true] }\n", "flow.yaml", host.Runtime.Resources));
        Assert.Equal("scene 'flow.yaml', line 13: entry 1 of field 'booleans' on BoolMultiCondition in state 'Check' must be a variable of the machine, written $name", ex.Message);
    }
}
