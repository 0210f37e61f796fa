using System.Globalization;
using System.Text.RegularExpressions;
using Gloam.Engine.Editing;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.Tests.Editor;

/// <summary>
/// Many seeded random edits on a shipped 2D scene through the editor (select one or many, by Ctrl and Shift clicks in
/// the hierarchy or a box in the view; move, turn, scale, change fields, add and remove components, create,
/// duplicate, delete, re-parent, move many with the handles, delete and duplicate many, cut, copy and paste, and a save
/// now and then, whose file must load back as the scene it was saved from), then every
/// one undone and redone: undoing gives the scene's text back, redoing gives the text before the undos, and nothing
/// throws or logs an error. GLOAM_EDITOR_SOAK_EDITS sets the number of edits (default 2,000).
/// </summary>
public sealed partial class EditorSoakTests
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
        int most = Math.Max(MostObjects, 2 * Objects(f).Count);
        int done = 0;
        for (int i = 0; i < EditCount; i++)
        {
            if (Edit(f, random, most)) done++;
            if (i % 50 == 0) f.Driver.Frame();
            // Saves along the way: each writes the file through the text-keeping patch and must not disturb the history,
            // and the file must read back as the scene in play.
            if (i % 400 == 399)
            {
                Assert.True(f.Editor.Save());
                AssertSameScene(Text(f), Text(new EditorFixture(File.ReadAllText(f.ScenePath))));
            }
        }
        f.Driver.Frame();
        string edited = Text(f);
        Assert.True(done > EditCount / 2, $"only {done} of {EditCount} edits applied");
        Assert.NotEqual(loaded, edited);

        UndoesAndRedoesEverything(f, loaded, edited);
    }

    private static string Text(EditorFixture f) => SceneWriter.Write(f.Runtime, f.Editor.Scene);

    /// <summary>Undoing every edit gives back the scene as loaded, redoing them all the scene as edited, with no error.</summary>
    private static void UndoesAndRedoesEverything(EditorFixture f, string loaded, string edited)
    {
        while (f.Editor.History.Undo()) { }
        f.Driver.Frame();
        Assert.Equal(loaded, Text(f));
        while (f.Editor.History.Redo()) { }
        f.Driver.Frame();
        Assert.Equal(edited, Text(f));
        Assert.Empty(f.Host.Errors);
    }

    /// <summary>
    /// The same scene text, line for line, but for the last digit of a number: a turn written to a ten-thousandth of a
    /// degree reads back through a quaternion, which a float holds to about that for angles past 100 degrees.
    /// </summary>
    private static void AssertSameScene(string expected, string actual)
    {
        var a = expected.Split('\n');
        var b = actual.Split('\n');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            Assert.True(i < a.Length && i < b.Length, $"the text read back has {b.Length} lines, not {a.Length}; line {i + 1}: {(i < a.Length ? a[i] : b[i])}");
            if (a[i] == b[i]) continue;
            var na = Numbers().Split(a[i]);
            var nb = Numbers().Split(b[i]);
            var va = Numbers().Matches(a[i]);
            var vb = Numbers().Matches(b[i]);
            bool near = na.SequenceEqual(nb) && va.Count == vb.Count;
            for (int k = 0; near && k < va.Count; k++)
                near = MathF.Abs(float.Parse(va[k].Value, CultureInfo.InvariantCulture) - float.Parse(vb[k].Value, CultureInfo.InvariantCulture)) <= 1e-3f;
            Assert.True(near, $"line {i + 1} was written as\n{a[i]}\nand reads back as\n{b[i]}");
        }
    }

    [GeneratedRegex(@"-?\d+(?:\.\d+)?(?:E[-+]?\d+)?")]
    private static partial Regex Numbers();

    /// <summary>
    /// Past this many objects (or twice the scene's own, if more) an edit that would add objects deletes instead, so
    /// copies of copies do not swell the scene beyond what a soak should walk.
    /// </summary>
    private const int MostObjects = 150;

    private static List<SceneObject> Objects(EditorFixture f)
    {
        var list = new List<SceneObject>();
        foreach (var o in f.Runtime.Objects)
            // Objects a deletion moved out of the scene wait for an undo; the editor offers nothing else to do with them.
            if (!o.IsDestroyed && f.Editor.Scene!.Origin.Knows(o) && DeletedStore.IsInScene(o)) list.Add(o);
        return list;
    }

    /// <summary>One random edit as the editor makes it, on one object or on a selection of many; false when the pick allows none.</summary>
    private static bool Edit(EditorFixture f, Random random, int most)
    {
        var objects = Objects(f);
        if (objects.Count == 0) return false;
        var obj = objects[random.Next(objects.Count)];
        var history = f.Editor.History;
        int pick = random.Next(18);
        // Full: what would add objects takes the pick away instead, one object or the selection.
        if (objects.Count > most && pick is 6 or 10) pick = 7;
        if (objects.Count > most && pick is 14 or 16) pick = 13;
        if (pick >= 11) return EditMany(f, random, objects, pick, most);
        f.Editor.Select(obj);
        switch (pick)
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
                if (objects.Count(o => o.Transform.IsChildOf(obj.Transform)) > objects.Count - 3 || !KeepsNoCamera(obj)) return false;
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

    /// <summary>Selects several objects, as a designer would or by the selection's own calls, then edits them all.</summary>
    private static bool EditMany(EditorFixture f, Random random, List<SceneObject> objects, int pick, int most)
    {
        switch (random.Next(3))
        {
            case 0: ClickRows(f, random); break;
            case 1: DrawBox(f, random); break;
            default:
                var some = new List<SceneObject>();
                for (int n = random.Next(2, 5); n > 0; n--) some.Add(objects[random.Next(objects.Count)]);
                f.Editor.Select(some, null);
                break;
        }
        // Clicks that took every row out again, or a box over empty space: the edit goes to an object picked at random.
        if (f.Editor.Selection.Count == 0) f.Editor.Select(objects[random.Next(objects.Count)]);
        var commands = f.Editor.Commands;
        switch (pick)
        {
            case 11 or 12 or 17: return DragHandles(f, random, objects);
            case 13:
                if (!MayDelete(f, objects)) return false;
                commands.Delete();
                return true;
            case 14:
                commands.Duplicate();
                return true;
            case 15:
                if (!MayDelete(f, objects)) return false;
                commands.Cut();
                return true;
            default:
                if (random.Next(2) == 0) commands.Copy();
                return commands.Paste().Count > 0;
        }
    }

    /// <summary>Whether the selection may go: the scene keeps a few objects and its cameras, which the view needs.</summary>
    private static bool MayDelete(EditorFixture f, List<SceneObject> objects)
    {
        var going = f.Editor.Selection.Objects;
        return objects.Count(o => going.Any(g => o.Transform.IsChildOf(g.Transform))) <= objects.Count - 3 && going.All(KeepsNoCamera);
    }

    private static bool KeepsNoCamera(SceneObject o) => o.GetComponentInChildren<Engine.Rendering.Camera>(includeInactive: true) is null;

    /// <summary>Clicks two to four of the hierarchy's rows that show, each plainly, with Ctrl or with Shift.</summary>
    private static void ClickRows(EditorFixture f, Random random)
    {
        f.Driver.Frame();
        // The rows are the buttons of the hierarchy that name an object; its Create, Duplicate and Delete buttons are not.
        var names = Objects(f).Select(o => o.Name).ToHashSet();
        var rows = f.Driver.Controls.Where(c => c.Kind == Engine.UI.GuiControlKind.Button && c.Rect.XMax <= Desktop.EditMode.HierarchyPanel.Width
            && c.Text is { } text && names.Contains(text) && text is not ("Create" or "Duplicate" or "Delete")).ToList();
        if (rows.Count == 0) return;
        for (int n = random.Next(2, 5); n > 0; n--)
        {
            var row = rows[random.Next(rows.Count)];
            var keys = random.Next(3) switch { 0 => Array.Empty<Engine.Input.Key>(), 1 => [Engine.Input.Key.LeftControl], _ => [Engine.Input.Key.LeftShift] };
            f.Holding(() => f.Driver.ClickAt(row.Rect.Center), keys);
        }
    }

    /// <summary>A box drawn in the view between two points of the game's screen, plainly or with Ctrl; a press on an object drags it instead, which is an edit as well.</summary>
    private static void DrawBox(EditorFixture f, Random random)
    {
        var view = f.Runtime.Screen.ViewRect;
        Vec2 Point() => new(view.X + (float)random.NextDouble() * view.Width, view.Y + (float)random.NextDouble() * view.Height);
        var (from, to) = (Point(), Point());
        if (random.Next(2) == 0) f.Holding(() => f.Driver.Drag(from, to), Engine.Input.Key.LeftControl);
        else f.Driver.Drag(from, to);
    }

    /// <summary>
    /// Drags the selection's handles: moves along an axis or freely, turns or scales about the common centre. Handles
    /// off the screen cannot be grabbed: then the drag goes to a few objects that stand on it. (The view stays where
    /// it is: moving the editor's view is no edit of the scene.)
    /// </summary>
    private static bool DragHandles(EditorFixture f, Random random, List<SceneObject> objects)
    {
        var tools = f.Editor.Viewport;
        tools.Tool = (Desktop.EditMode.HandleTool)random.Next(3);
        f.Driver.Frame();
        if (!tools.Frame(out var c, out var ax, out var ay) || !f.Runtime.Screen.Contains(c))
        {
            var cam = Engine.Rendering.Camera.Main;
            var shown = objects.Where(o => cam is not null && cam.WorldToScreenPoint(o.Transform.Position) is var p && f.Runtime.Screen.Contains(new Vec2(p.X, p.Y))).ToList();
            if (shown.Count == 0) return false;
            f.Editor.Select([.. Enumerable.Range(0, random.Next(1, 4)).Select(_ => shown[random.Next(shown.Count)])], null);
            f.Driver.Frame();
            if (!tools.Frame(out c, out ax, out ay) || !f.Runtime.Screen.Contains(c)) return false;
        }
        var grab = tools.Tool == Desktop.EditMode.HandleTool.Rotate ? c + new Vec2(Desktop.EditMode.ViewportTools.RingRadius, 0f)
            : random.Next(3) switch { 0 => c, 1 => c + ax * 50f, _ => c + ay * 50f };
        var to = grab + new Vec2(random.Next(-60, 61), random.Next(-60, 61));
        int before = f.Editor.History.State;
        f.Host.Frame(i => { i.SetMousePosition(grab); i.SetMouseButton(0, true); });
        for (int k = 1; k <= 3; k++) { var p = Vec2.Lerp(grab, to, k / 3f); f.Host.Frame(i => i.SetMousePosition(p)); }
        f.Host.Frame(i => i.SetMouseButton(0, false));
        tools.Tool = Desktop.EditMode.HandleTool.Move;
        return f.Editor.History.State != before;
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
        // A light's lightEnabled is its on switch, which the light sets again whenever it is enabled (so at every load):
        // turned off here, it would not read back from the saved file.
        var members = SceneMembers.Of(component.GetType()).Where(m => !m.Hidden && m.Name != "lightEnabled" && (m.Type == typeof(float) || m.Type == typeof(bool) || m.Type == typeof(int))).ToList();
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

        UndoesAndRedoesEverything(f, loaded, edited);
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
