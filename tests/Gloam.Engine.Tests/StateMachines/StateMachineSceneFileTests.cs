/*
 * Tests how a StateMachine block in a scene file becomes a running machine, and which message a
 * faulty block gives. The first test builds Level, checks the values it starts with, then runs
 * frames until its actions have done their work. The second takes rows of BadMachines, each a
 * short scene with a fault and the exact message expected for it. Line numbers in those messages
 * are counted from the top of the text, so the shared Head counts too.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.StateMachines;
using Gloam.Engine.Tests.SceneFiles;

namespace Gloam.Engine.Tests.StateMachines;

public class StateMachineSceneFileTests
{
    /// <summary>
    /// A value starting with $ refers to a variable of the machine, while a plain one is a literal.
    /// FINISHED is used as a transition without standing under "events", but GO and RETRY have to
    /// be listed there.
    /// </summary>
    private const string Level = """
        objects:
          - name: Door
            active: false
          - name: Flow
            components:
              - StateMachine:
                  name: Level
                  startState: Intro
                  debug: true
                  events: [GO, RETRY]
                  variables:
                    lit: { bool: false }
                    count: { int: 2 }
                    timeLeft: { float: 1.5 }
                    title: { string: Ready }
                    spawn: { vec3: [1, 2, 3] }
                    door: { object: Door }
                  globalTransitions:
                    RETRY: Intro
                  states:
                    Intro:
                      actions:
                        - SetBoolValue: { boolVariable: $lit, boolValue: true }
                        - ActivateGameObject: { gameObject: $door }
                        - Wait: { time: 0.05 }
                      transitions:
                        FINISHED: Playing
                    Playing:
                      actions:
                        - Note: { label: p, watch: [$lit] }
                        - SetIntValue: { intVariable: $count, intValue: 7 }
        """;

    [Fact]
    public void A_machine_block_builds_states_actions_variables_and_transitions_that_run()
    {
        var (host, scene) = Scenes.Build(Level);
        var m = host.Only<StateMachine>();
        // Door comes first in the file, so it is the first root.
        var door = scene.Roots[0];

        // The six variables are lit, count, timeLeft, title, spawn and door.
        Assert.Equal(("Level", 6), (m.MachineName, m.Variables.Count));
        // Read before a frame has run, so these are the file's own values; count is still 2 here
        // and becomes 7 in Playing.
        Assert.Equal((2, 1.5f, "Ready", new Vec3(1f, 2f, 3f), door), (m.GetInt("count"), m.GetFloat("timeLeft"), m.GetString("title"), m.GetVec3("spawn"), m.GetObject("door")));
        // The first frame enters Intro, and the wait of 0.05 s takes three more at 1/60 s. The
        // fifth leaves room for rounding.
        host.Frames(5);

        Assert.Equal("Playing", m.ActiveStateName);
        // The file sets the door inactive, so being active shows that $door led the action to this
        // very object.
        Assert.True(door.ActiveSelf);
        Assert.True(m.GetBool("lit"));
        Assert.Equal(7, m.GetInt("count"));
        var note = (Note)m.ActiveState!.Actions[0];
        // The watch entry is the machine's variable itself and not a copy, so the action sees
        // later changes to it.
        Assert.Same(m.FindVariable("lit"), Assert.Single(note.watch!));
        // This line is logged because the block sets "debug: true".
        Assert.Contains("Level: Intro -> Playing on FINISHED", host.Lines());

        // RETRY is a global transition, so it answers although Playing has none of its own, and
        // the state changes before SendEvent returns.
        m.SendEvent("RETRY");
        Assert.Equal("Intro", m.ActiveStateName);
        Assert.Empty(host.Errors);
    }

    private const string Head = "objects:\n  - name: F\n    components:\n      - StateMachine:\n";

    public static TheoryData<string, string> BadMachines => new()
    {
        { Head + "          states: { A: { transitions: { FINISHED: Nowhere } } }\n",
            "line 5: transitions of state 'A' lead to state 'Nowhere', which the machine does not have" },
        { Head + "          states:\n            A:\n              transitions: { GO: A }\n",
            "line 7: transitions of state 'A' answer to event 'GO', which the machine does not list in 'events'" },
        { Head + "          globalTransitions: { GO: A }\n          states: { A: }\n",
            "line 5: globalTransitions answer to event 'GO', which the machine does not list in 'events'" },
        { Head + "          states:\n            A:\n              actions:\n                - Wait: { finishEvent: DONE }\n",
            "line 8: field 'finishEvent' on Wait in state 'A' names event 'DONE', which the machine does not list in 'events'" },
        { Head + "          states:\n            A:\n              actions:\n                - SetBoolValue: { boolVariable: $ghost }\n",
            "line 8: field 'boolVariable' on SetBoolValue in state 'A' names variable 'ghost', which the machine does not have" },
        { Head + "          variables: { n: { int: 1 } }\n          states:\n            A:\n              actions:\n                - SetBoolValue: { boolVariable: $n }\n",
            "line 9: field 'boolVariable' on SetBoolValue in state 'A' names int variable 'n' where a bool is wanted" },
        { Head + "          variables: { lit: { bool: false } }\n          states:\n            A:\n              actions:\n                - Note: { watch: [$lit, true] }\n",
            "line 9: entry 1 of field 'watch' on Note in state 'A' must be a variable of the machine, written $name" },
        { Head + "          states:\n            A:\n              actions:\n                - SetBoolValue: { boolVariable: true }\n",
            "line 8: field 'boolVariable' on SetBoolValue in state 'A' must be a variable of the machine, written $name" },
        { Head + "          states:\n            A:\n              actions:\n                - Wait: { tme: 2 }\n",
            "line 8: unknown field 'tme' on Wait in state 'A' (expected time, finishEvent)" },
        { Head + "          states:\n            A:\n              actions:\n                - Wait: { time: soon }\n",
            "line 8: field 'time' on Wait in state 'A' expects a number, got 'soon'" },
        { Head + "          states:\n            A:\n              actions:\n                - Waitt\n",
            "line 8: state 'A' has unknown action 'Waitt'" },
        { Head + "          state: { A: }\n",
            "line 5: unknown field 'state' on StateMachine of 'F' (expected name, startState, debug, events, variables, states, globalTransitions)" },
        { Head + "          startState: B\n          states: { A: }\n",
            "line 5: field 'startState' on StateMachine of 'F' names state 'B', which the machine does not have" },
        { Head + "          variables: { n: { number: 1 } }\n          states: { A: }\n",
            "line 5: variable 'n' has unknown type 'number' (expected bool, int, float, string, vec3, object)" },
        { Head + "          variables: { n: { int: many } }\n          states: { A: }\n",
            "line 5: field 'variables.n' on StateMachine expects a whole number, got 'many'" },
        { Head + "          events: [GO, GO]\n          states: { A: }\n",
            "line 5: event 'GO' is listed twice" },
        { Head + "          debug: true\n",
            "line 4: StateMachine of 'F' needs 'states', a mapping of state names to their actions and transitions" },
    };

    [Theory, MemberData(nameof(BadMachines))]
    public void A_faulty_machine_block_gives_one_message_naming_file_line_and_field(string yaml, string expected)
    {
        // Fails hands back the exception of the refused build, whose message gives the file as
        // bad.yaml.
        var ex = Scenes.Fails(yaml);
        // The whole text is compared, so a change of wording, or a new field in an "expected"
        // list, has to be made in the rows too.
        Assert.Equal("scene 'bad.yaml', " + expected, ex.Message);
    }
}
