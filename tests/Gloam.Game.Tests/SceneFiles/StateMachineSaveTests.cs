/*
 * Runs edits of the state machine in the level-flow scene through an undo stack, saves the scene
 * and checks the text of the file. EditsByName holds the edits and Edits the lines each one should
 * remove and add, tied together by the edit's name. One test applies a single edit, compares the
 * diff and then rebuilds the saved file to see that it writes the same text. The other applies all
 * the edits to one machine, undoes them and expects the file it started from.
 */
using Gloam.Engine.Assets;
using Gloam.Engine.Editing;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.StateMachines;
using Gloam.Game.Shared;
using Gloam.Game.Tests.Gestures;

namespace Gloam.Game.Tests.SceneFiles;

/// <summary>
/// Saves of <c>level-flow</c> after an edit of its state machine: the file changes in the lines of the edit alone
/// (an action in the style of its neighbours, a state in block form like the others), and builds the edited machine.
/// </summary>
public sealed class StateMachineSaveTests : IDisposable
{
    private static readonly string Assets = Path.Combine(Repository.Root, "src/Gloam.Showcase/assets");
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Looks the state up afresh on each call, because an edit may have added or removed states.
    /// Single throws when the name is missing or stands twice.
    /// </summary>
    private static StateDefinition State(StateMachine m, string name) => m.Definition!.States.Single(s => s.Name == name);

    /// <summary>
    /// The undo test runs these one after another on the same machine, so an edit that needs the
    /// state Lost has to stand before "remove state".
    /// </summary>
    private static readonly Dictionary<string, Action<StateMachine, UndoStack>> EditsByName = new()
    {
        ["action field"] = (m, h) =>
        {
            var wait = State(m, "Won").Actions.OfType<Wait>().Single();
            var time = SceneMembers.OfAction(typeof(Wait)).Single(f => f.Name == "time");
            // The present value is read before the edit runs and is handed over beside the new
            // one, which gives the undo a value to go back to. The cast makes the new value an
            // FsmFloat before it is passed on.
            h.Execute(SceneEdits.Field(wait, m, time, wait.time, (FsmFloat)5f));
        },
        ["add action"] = (m, h) => h.Execute(StateMachineEdits.AddAction(m, State(m, "Intro"), new DebugLog { text = "ready" })),
        ["remove action"] = (m, h) => h.Execute(StateMachineEdits.RemoveAction(m, State(m, "Lost"), 1)),
        ["add transition"] = (m, h) => h.Execute(StateMachineEdits.SetTransition(m, State(m, "Intro"), "RETRY", "Lost")),
        ["remove transition"] = (m, h) => h.Execute(StateMachineEdits.RemoveTransition(m, State(m, "Playing"), 1)),
        ["add state"] = (m, h) =>
        {
            // Each edit must be executed before the next is made: State finds "Rest" only once
            // AddState has run. They are three separate entries on the stack, so taking the state
            // back needs three undos.
            h.Execute(StateMachineEdits.AddState(m, "Rest"));
            h.Execute(StateMachineEdits.AddAction(m, State(m, "Rest"), new Wait { time = 2f }));
            h.Execute(StateMachineEdits.SetTransition(m, State(m, "Rest"), "FINISHED", "Intro"));
        },
        ["remove state"] = (m, h) => h.Execute(StateMachineEdits.RemoveState(m, State(m, "Lost"))),
        ["global transition"] = (m, h) => h.Execute(StateMachineEdits.SetTransition(m, null, "RETRY", "Intro")),
    };

    /// <summary>
    /// The names must be keys of EditsByName, or the lookup in the test throws. Removing Lost takes
    /// more than its own block: the line TIME_UP: Lost belongs to the state Playing, whose
    /// transition would otherwise lead to a state that is gone. Indices in the edits count from 0,
    /// so action 1 of Lost is its DebugLog, the second of three.
    /// </summary>
    public static TheoryData<string, string[], string[]> Edits() => new()
    {
        { "action field", ["                - Wait: { time: 4 }"], ["                - Wait: { time: 5 }"] },
        { "add action", [], ["                - DebugLog: { text: 'ready' }"] },
        { "remove action", ["                - DebugLog: { text: \"<color=red>Out of time</color>\" }"], [] },
        { "add transition", [], ["                RETRY: Lost"] },
        { "remove transition", ["                TIME_UP: Lost"], [] },
        { "add state", [], ["            Rest:", "              actions:", "                - Wait: { time: 2 }", "              transitions: { FINISHED: Intro }"] },
        {
            "remove state",
            [
                "                TIME_UP: Lost", "            Lost:", "              actions:", "                - PlaySound: { clip: sounds/light-hit, volume: 0.5 }",
                "                - DebugLog: { text: \"<color=red>Out of time</color>\" }", "                - GetKeyDown: { key: R, sendEvent: RETRY }",
                "              transitions:", "                RETRY: Intro",
            ],
            []
        },
        { "global transition", [], ["          globalTransitions: { RETRY: Intro }"] },
    };

    /// <summary>
    /// Serves both the first load and the reload, so the two scenes get the same setup, the same
    /// assets and the same two frames. A difference between their written texts then comes from the
    /// file.
    /// </summary>
    private (Runtime Runtime, LoadedScene Scene) Build(string path)
    {
        var runtime = new Runtime(isPlaying: false);
        GameSetup.Install(runtime);
        runtime.Resources.AddProvider(new AssetFolder(Assets));
        var loaded = ScenePlan.Read(path, runtime.Resources).Build(runtime);
        runtime.RunFrame(0f);
        runtime.RunFrame(0f);
        return (runtime, loaded);
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_machine_edit_changes_only_its_own_lines_and_the_file_builds_the_edited_machine(string edit, string[] removed, string[] added)
    {
        string original = File.ReadAllText(Path.Combine(Repository.Root, "src/Gloam.Showcase/scenes/level-flow.yaml"));
        string path = _folder.File("level-flow.yaml");
        File.WriteAllText(path, original);
        var (runtime, loaded) = Build(path);
        var machine = runtime.Find("Level Flow")!.GetComponent<StateMachine>()!;
        // The stack is needed only to execute the edit here; nothing is undone, so it is not kept.
        EditsByName[edit](machine, new UndoStack());

        SceneWriter.Save(runtime, loaded, path);
        var (gone, come) = SceneSaveTests.Diff(original, File.ReadAllText(path));

        Assert.Equal(removed, gone);
        Assert.Equal(added, come);
        // The edited scene is written out before the second Build makes another runtime, so from
        // there on only the reloaded scene has to be written.
        string expected = SceneWriter.Write(runtime, loaded);
        var (fresh, reloaded) = Build(path);
        Assert.Equal(expected, SceneWriter.Write(fresh, reloaded));
    }

    [Fact]
    public void An_unedited_machine_writes_what_its_file_says_and_undone_edits_save_the_same_bytes()
    {
        string original = File.ReadAllText(Path.Combine(Repository.Root, "src/Gloam.Showcase/scenes/level-flow.yaml"));
        string path = _folder.File("level-flow.yaml");
        File.WriteAllText(path, original);
        var (runtime, loaded) = Build(path);
        var machine = runtime.Find("Level Flow")!.GetComponent<StateMachine>()!;
        var history = new UndoStack();
        foreach (var edit in EditsByName.Values) edit(machine, history);
        // Undo returns false when nothing is left, which ends the loop. The edits come back in
        // reverse order, so the state Lost is restored before the earlier edits that touched it
        // are undone.
        while (history.Undo()) { }

        SceneWriter.Save(runtime, loaded, path);

        // The whole text is compared, so it is not enough that the machine holds the old values
        // again: the quoting and layout of its lines must be the old ones too.
        Assert.Equal(original, File.ReadAllText(path));
    }
}
