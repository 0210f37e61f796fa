using Gloam.Engine.Editing;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.Tests.Editor;

/// <summary>
/// Many seeded random edits on a shipped 2D scene through the editor (select, move, turn, scale, change fields,
/// add and remove components, create, duplicate, delete, re-parent, and a save now and then), then every one undone and redone: undoing gives the
/// scene's text back, redoing gives the text before the undos, and nothing throws or logs an error.
/// GLOAM_EDITOR_SOAK_EDITS sets the number of edits (default 2,000).
/// </summary>
public sealed class EditorSoakTests
{
    private static readonly string ScenesFolder = Path.Combine(AppContext.BaseDirectory, "scenes");

    public static TheoryData<string> Scenes => new() { "lights", "lights-editor", "lights-events", "lights-scale", "gestures", "level-flow" };

    /// <summary>GLOAM_EDITOR_SOAK_SEED shifts every scene's seed, for runs beyond the default one.</summary>
    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("GLOAM_EDITOR_SOAK_SEED"), out int s) ? s : 0;

    private static int EditCount => int.TryParse(Environment.GetEnvironmentVariable("GLOAM_EDITOR_SOAK_EDITS"), out int n) && n > 0 ? n : 2000;

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Random_edits_undo_to_the_scene_as_loaded_and_redo_to_the_scene_as_edited(string scene)
    {
        var f = new EditorFixture(File.ReadAllText(Path.Combine(ScenesFolder, scene + ".yaml")));
        var random = new Random(scene.Aggregate(17, (h, c) => h * 31 + c) + Seed);
        string loaded = Text(f);
        int done = 0;
        for (int i = 0; i < EditCount; i++)
        {
            if (Edit(f, random)) done++;
            if (i % 50 == 0) f.Driver.Frame();
            // Saves along the way: each writes the file through the text-keeping patch and must not disturb the history.
            if (i % 400 == 399) Assert.True(f.Editor.Save());
        }
        f.Driver.Frame();
        string edited = Text(f);
        Assert.True(done > EditCount / 2, $"only {done} of {EditCount} edits applied");
        Assert.NotEqual(loaded, edited);

        while (f.Editor.History.Undo()) { }
        f.Driver.Frame();
        Assert.Equal(loaded, Text(f));

        while (f.Editor.History.Redo()) { }
        f.Driver.Frame();
        Assert.Equal(edited, Text(f));
        Assert.Empty(f.Host.Errors);
    }

    private static string Text(EditorFixture f) => SceneWriter.Write(f.Runtime, f.Editor.Scene);

    private static List<SceneObject> Objects(EditorFixture f)
    {
        var list = new List<SceneObject>();
        foreach (var o in f.Runtime.Objects)
            if (!o.IsDestroyed && f.Editor.Scene!.Origin.Knows(o) && !o.Name.StartsWith('(')) list.Add(o);
        return list;
    }

    /// <summary>One random edit as the editor makes it; false when the pick allows none.</summary>
    private static bool Edit(EditorFixture f, Random random)
    {
        var objects = Objects(f);
        if (objects.Count == 0) return false;
        var obj = objects[random.Next(objects.Count)];
        var history = f.Editor.History;
        f.Editor.Select(obj);
        switch (random.Next(11))
        {
            case 0 or 1:
            {
                var before = Pose.Of(obj.Transform);
                var after = before with { Position = before.Position + new Vec3(random.Next(-20, 21) * 0.25f, random.Next(-20, 21) * 0.25f, 0f) };
                history.Execute(SceneEdits.Pose(obj.Transform, before, after));
                return true;
            }
            case 2:
            {
                var before = Pose.Of(obj.Transform);
                history.Execute(SceneEdits.Pose(obj.Transform, before, before with { Rotation = before.Rotation * Quat.Euler(0f, 0f, random.Next(1, 12) * 15f) }, "rotate"));
                return true;
            }
            case 3:
            {
                var before = Pose.Of(obj.Transform);
                history.Execute(SceneEdits.Pose(obj.Transform, before, before with { Scale = before.Scale * (random.Next(2) == 0 ? 1.25f : 0.8f) }, "scale"));
                return true;
            }
            case 4 or 5:
                return ChangeField(f, obj, random);
            case 6:
                f.Editor.Hierarchy.Duplicate(obj);
                return true;
            case 7:
                if (objects.Count < 4 || obj.GetComponent<Engine.Rendering.Camera>() is not null) return false;
                f.Editor.Hierarchy.Delete(obj);
                return true;
            case 8:
            {
                var parent = random.Next(3) == 0 ? null : objects[random.Next(objects.Count)].Transform;
                // Half the moves go to a place among the new siblings, as a drop beside a row does: under the same
                // parent, a reorder.
                int? index = random.Next(2) == 0 ? null : random.Next(6);
                if (!ReparentEdit.Allowed(obj, parent, index)) return false;
                history.Execute(new ReparentEdit(obj, parent, index));
                return true;
            }
            case 9:
            {
                if (random.Next(2) == 0)
                {
                    var added = obj.AddComponent<Game.Samples.Rotate_Qel>();
                    history.Record(new AddComponentEdit(added));
                    return true;
                }
                return RemoveComponent(f, obj, random);
            }
            default:
                return f.Editor.Hierarchy.Create(null) is not null;
        }
    }

    /// <summary>
    /// Removes one of the game's behaviours that no other component of its object needs, as the inspector's remove
    /// button does. The engine's own parts (colliders, renderers, cameras) stay: behaviours lean on them, and a
    /// designer who removes one is told so in the log, which this run would count as a fault.
    /// </summary>
    private static bool RemoveComponent(EditorFixture f, SceneObject obj, Random random)
    {
        var candidates = new List<Component>();
        foreach (var c in obj.Components)
        {
            if (c.GetType().Namespace?.StartsWith("Gloam.Engine", StringComparison.Ordinal) == true) continue;
            bool needed = false;
            foreach (var other in obj.Components)
                foreach (var need in other.GetType().GetCustomAttributes(typeof(RequireComponentAttribute), true).Cast<RequireComponentAttribute>())
                    needed |= other != c && need.Types.Any(t => t.IsInstanceOfType(c));
            if (!needed) candidates.Add(c);
        }
        if (candidates.Count == 0) return false;
        f.Editor.History.Execute(new RemoveComponentEdit(candidates[random.Next(candidates.Count)]));
        return true;
    }

    /// <summary>Nudges a number or flips a switch of a component's setting, as the inspector would; a value the setting refuses is no edit.</summary>
    private static bool ChangeField(EditorFixture f, SceneObject obj, Random random)
    {
        var components = obj.Components;
        if (components.Count == 0) return false;
        var component = components[random.Next(components.Count)];
        var members = SceneMembers.Of(component.GetType()).Where(m => !m.Hidden && (m.Type == typeof(float) || m.Type == typeof(bool) || m.Type == typeof(int))).ToList();
        if (members.Count == 0) return false;
        var member = members[random.Next(members.Count)];
        object? before = member.Get(component);
        object? after = before switch
        {
            float v => v + random.Next(1, 5) * 0.5f,
            int v => v + 1,
            bool v => !v,
            _ => null,
        };
        if (after is null) return false;
        var edit = SceneEdits.Member(component, member, before, after);
        try { f.Editor.History.Execute(edit); }
        catch (ArgumentException)
        {
            // The setter refused it before changing anything: the inspector shows such a value as refused.
            return false;
        }
        return true;
    }

    // ---- state machines ---------------------------------------------------------------------------------------

    /// <summary>
    /// Seeded random edits of a state machine as the graph panel and the inspector make them (states, actions,
    /// transitions from a state and from any state, an action's number), with saves along the way: each saved file
    /// loads to the scene as edited, undoing everything gives the scene as loaded and redoing gives it as edited.
    /// </summary>
    [Theory]
    [InlineData("level-flow")]
    public void Random_machine_edits_save_and_reload_as_edited_and_undo_to_the_scene_as_loaded(string scene)
    {
        var f = new EditorFixture(File.ReadAllText(Path.Combine(ScenesFolder, scene + ".yaml")));
        var random = new Random(scene.Aggregate(29, (h, c) => h * 31 + c) + Seed);
        var machine = f.Runtime.Objects.Select(o => o.GetComponent<Engine.StateMachines.StateMachine>()).First(m => m is not null)!;
        var actionTypes = Engine.StateMachines.FsmActionTypes.All().Where(t => t.Assembly != typeof(EditorSoakTests).Assembly).ToList();
        string loaded = Text(f);
        int done = 0, edits = Math.Max(40, EditCount / 4);
        for (int i = 0; i < edits; i++)
        {
            if (MachineEdit(f, machine, actionTypes, random)) done++;
            if (i % 50 == 0) f.Driver.Frame();
            if (i % 100 == 99)
            {
                Assert.True(f.Editor.Save());
                Assert.Equal(Text(f), Text(new EditorFixture(File.ReadAllText(f.ScenePath))));
                f.Runtime.MakeCurrent();
            }
        }
        f.Driver.Frame();
        string edited = Text(f);
        Assert.True(done > edits / 2, $"only {done} of {edits} machine edits applied");
        Assert.NotEqual(loaded, edited);

        while (f.Editor.History.Undo()) { }
        f.Driver.Frame();
        Assert.Equal(loaded, Text(f));
        while (f.Editor.History.Redo()) { }
        f.Driver.Frame();
        Assert.Equal(edited, Text(f));
        Assert.Empty(f.Host.Errors);
    }

    /// <summary>One random edit of <paramref name="machine"/>; false when the pick allows none.</summary>
    private static bool MachineEdit(EditorFixture f, Engine.StateMachines.StateMachine machine, List<Type> actionTypes, Random random)
    {
        var def = machine.Definition!;
        var history = f.Editor.History;
        var state = def.States[random.Next(def.States.Count)];
        var events = new List<string> { Engine.StateMachines.FsmEvent.FinishedName };
        events.AddRange(def.Events);
        switch (random.Next(8))
        {
            case 0:
                history.Execute(StateMachineEdits.AddState(machine, StateMachineEdits.NewStateName(machine)));
                return true;
            case 1:
                if (def.States.Count < 3) return false;
                history.Execute(StateMachineEdits.RemoveState(machine, state));
                return true;
            case 2:
            {
                var action = (Engine.StateMachines.FsmAction)Activator.CreateInstance(actionTypes[random.Next(actionTypes.Count)])!;
                action.Reset();
                history.Execute(StateMachineEdits.AddAction(machine, state, action, random.Next(state.Actions.Count + 1)));
                return true;
            }
            case 3:
                if (state.Actions.Count == 0) return false;
                history.Execute(StateMachineEdits.RemoveAction(machine, state, random.Next(state.Actions.Count)));
                return true;
            case 4:
                history.Execute(StateMachineEdits.SetTransition(machine, random.Next(4) == 0 ? null : state, events[random.Next(events.Count)], def.States[random.Next(def.States.Count)].Name));
                return true;
            case 5:
            {
                bool global = random.Next(4) == 0;
                var list = global ? def.GlobalTransitions : state.Transitions;
                if (list.Count == 0) return false;
                history.Execute(StateMachineEdits.RemoveTransition(machine, global ? null : state, random.Next(list.Count)));
                return true;
            }
            default:
            {
                // A number of an action nudged, as the inspector's field does: a new constant in place of the old.
                var numbers = new List<(Engine.StateMachines.FsmAction Action, SceneMember Member)>();
                foreach (var a in state.Actions)
                    foreach (var m in SceneMembers.OfAction(a.GetType()))
                        if (m.Get(a) is Engine.StateMachines.FsmFloat { UseVariable: false }) numbers.Add((a, m));
                if (numbers.Count == 0) return false;
                var (action, member) = numbers[random.Next(numbers.Count)];
                var before = (Engine.StateMachines.FsmFloat)member.Get(action)!;
                history.Execute(SceneEdits.Field(action, machine, member, before, (Engine.StateMachines.FsmFloat)(before.Value + random.Next(1, 5) * 0.5f)));
                return true;
            }
        }
    }
}
