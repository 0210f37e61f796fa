/*
 * Draws the picked state of a state machine as inspector rows and turns clicks and typing in them
 * into undoable edits. StateRows runs once per pass: it draws each action's settings through
 * ActionRow, then the transitions through TransitionRows, or only the machine's global transitions
 * when the graph's selection is not a state. Buttons open popup lists, and the edit is made later,
 * in the popup's callback, from the index picked. A null state passed between these methods means
 * the global transitions. Texts that are costly to build are cached, and StateRows must drop the
 * stale ones before any row reads them.
 */
using System.Collections.Concurrent;
using Gloam.Engine.Editing;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.StateMachines;

namespace Gloam.Desktop.EditMode;

// The state picked in the graph panel, under its machine: each action with its settings, its transitions, and
// buttons that add and remove them. Action settings change through the same edits as a component's settings.
internal sealed partial class InspectorPanel
{
    private const string GraphHint = "Click a state in the graph (F7) to edit it here.";
    private const string AddActionText = "Add action", AddTransitionText = "Add transition", TransitionsText = "Transitions";
    private const string GlobalText = "Transitions from any state", ConstantText = "(constant)", ArrowText = "->";
    /// <summary>
    /// These caches keep the joined strings for as long as the program runs, since the rows are
    /// drawn again each pass and would otherwise build the same text every time. The factories
    /// passed to GetOrAdd are static lambdas, so they capture nothing.
    /// </summary>
    private static readonly ConcurrentDictionary<string, string> StateTitles = new();
    private static readonly ConcurrentDictionary<Type, string> RemoveActionNames = new();
    private static readonly ConcurrentDictionary<string, string> RemoveTransitionNames = new();
    private static readonly ConcurrentDictionary<SceneMember, string> VariableButtonNames = new();
    /// <summary>
    /// Texts by action and setting, filled by MachineListText and emptied by StateRows. The version
    /// beside it starts at -1 so that an ordinary first pass counts as a change.
    /// </summary>
    private readonly Dictionary<(object, SceneMember), string> _machineTexts = [];
    private int _machineTextsVersion = -1;

    private void StateRows(StateMachine machine)
    {
        var graph = _editor.Graph;
        // Draws nothing when the graph panel shows another machine than this component, so with
        // two machines on an object only the one open in the graph gets rows.
        if (!ReferenceEquals(graph.Machine, machine) || machine.Definition is not { } def) return;
        var state = graph.SelectedState;
        // A null state alone is not enough for the hint: with something else selected in the
        // graph, the method goes on to the global transitions below.
        if (state is null && !graph.AnySelected)
        {
            EditorGui.Label(NextRow(), GraphHint, EditorGui.Dim);
            return;
        }
        // An edit or a selection change moves this sum, which empties the text cache. With history
        // version 3 and selection version 2 it is 3 + 2 * 7919 = 15841, and one more edit makes it
        // 15842.
        if (_machineTextsVersion != _editor.History.Version + _editor.Selection.Version * 7919)
        {
            _machineTexts.Clear();
            _machineTextsVersion = _editor.History.Version + _editor.Selection.Version * 7919;
        }
        // When this is false the controls are still drawn, but each result is dropped by the "&&
        // editable" after the call. Keep the control first in those conditions, or it would vanish
        // from a panel that cannot be edited.
        bool editable = graph.CanEdit;
        if (state is not null)
        {
            EditorGui.Section(NextRow(EditorGui.RowHeight + 2f), StateTitles.GetOrAdd(state.Name, static n => "State '" + n + "'"), true);
            for (int k = 0; k < state.Actions.Count; k++)
            {
                var action = state.Actions[k];
                var type = action.GetType();
                var header = NextRow();
                EditorGui.Label(new Rect(header.X + 6f, header.Y, header.Width - 34f, header.Height), TypeNames.GetOrAdd(type, static t => t.Name), Rgba.White);
                if (EditorGui.Button(new Rect(header.XMax - 24f, header.Y + 1f, 22f, header.Height - 2f), "x", name: RemoveActionNames.GetOrAdd(type, static t => "Remove " + t.Name)) && editable)
                {
                    _editor.History.Execute(StateMachineEdits.RemoveAction(machine, state, k));
                    // The removal has just changed the list being walked, so the pass ends here
                    // and the remaining rows return on the next one.
                    return;
                }
                var members = SceneMembers.OfAction(type);
                for (int i = 0; i < members.Count; i++)
                {
                    var m = members[i];
                    var row = NextRow();
                    // NextRow has already taken the row's height, so skipping a row out of view
                    // does not shift those below. A setting for which HasRows is true is drawn
                    // regardless, because rows further down may depend on it.
                    if (!Visible(row) && !HasRows(m)) continue;
                    var indented = new Rect(row.X + 12f, row.Y, row.Width - 12f, row.Height);
                    ActionRow(action, machine, m, LabelAndField(indented, m.Name), indented.X + 14f, editable);
                }
            }
            _y += 2f;
            var add = NextRow();
            if (EditorGui.Button(new Rect(add.X + 34f, add.Y, add.Width - 68f, add.Height), AddActionText) && editable) OpenAddAction(machine, state, add);
            TransitionRows(machine, state, state.Transitions, TransitionsText, editable);
        }
        else TransitionRows(machine, null, def.GlobalTransitions, GlobalText, editable);
        _y += 4f;
    }

    /// <summary>
    /// Shared by a state's own transitions and the global ones. The state is only handed on to the
    /// edits and pickers, where null stands for the machine's global list, so it must match the
    /// list passed in.
    /// </summary>
    private void TransitionRows(StateMachine machine, StateDefinition? state, List<TransitionDefinition> transitions, string title, bool editable)
    {
        _y += 4f;
        EditorGui.Label(NextRow(), title, EditorGui.Dim);
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            var row = NextRow();
            // Event and target share what is left after 60 units for margins, arrow and button. In
            // a row 260 wide each gets 100: event from 12, arrow from 112, target from 136, and
            // the button from 236.
            float half = MathF.Round((row.Width - 60f) * 0.5f);
            EditorGui.Label(new Rect(row.X + 12f, row.Y, half, row.Height), t.Event, EditorGui.Text);
            EditorGui.Label(new Rect(row.X + 12f + half, row.Y, 22f, row.Height), ArrowText, EditorGui.Dim);
            EditorGui.Label(new Rect(row.X + 36f + half, row.Y, half, row.Height), t.To, EditorGui.Text);
            if (EditorGui.Button(new Rect(row.XMax - 24f, row.Y + 1f, 22f, row.Height - 2f), "x", name: RemoveTransitionNames.GetOrAdd(t.Event, static e => "Remove " + e)) && editable)
            {
                _editor.History.Execute(StateMachineEdits.RemoveTransition(machine, state, i));
                // Index i and the count no longer fit the list after the removal, so the add
                // button below is also left out for this pass.
                return;
            }
        }
        var add = NextRow();
        if (EditorGui.Button(new Rect(add.X + 34f, add.Y, add.Width - 68f, add.Height), AddTransitionText) && editable) OpenAddTransition(machine, state, add);
    }

    /// <summary>
    /// One setting of an action: machine values (a constant, or a variable picked from the machine's) and events
    /// here, every other kind as a component's setting is shown.
    /// </summary>
    private void ActionRow(FsmAction action, StateMachine machine, SceneMember m, Rect field, float indent, bool editable)
    {
        // Events are tested first as they are not machine values with a constant or variable form,
        // and a null one shows as none.
        if (m.Type == typeof(FsmEvent))
        {
            var current = (FsmEvent?)MemberAccess.Object(m, action);
            if (EditorGui.Button(field, current?.Name ?? NoneText) && editable) OpenEventPicker(action, machine, m, field, current);
            return;
        }
        if (FsmVar.TypeOf(m.Type) is not { } type)
        {
            // Lists of machine values are edited in the scene file; the rest as a component's settings.
            if (m.Type.IsArray && FsmVar.TypeOf(m.Type.GetElementType()!) is not null) { EditorGui.Label(field, MachineListText(action, m), EditorGui.Dim); return; }
            MemberRow(action, machine, m, field, indent);
            return;
        }
        var value = (FsmVar?)MemberAccess.Object(m, action);
        var pick = new Rect(field.XMax - 22f, field.Y, 22f, field.Height);
        var rest = new Rect(field.X, field.Y, field.Width - 24f, field.Height);
        // Drawn before the null check below, so a setting that holds nothing can still be given a
        // constant or a variable. It is lit while a variable is in use.
        if (EditorGui.Button(pick, "$", on: value?.UseVariable == true, name: VariableButtonNames.GetOrAdd(m, static m => m.Name + " variable")) && editable) OpenVariablePicker(action, machine, m, pick, type, value);
        if (value is null) { EditorGui.Label(rest, NoneText, EditorGui.Dim); return; }
        // A setting that follows a variable shows only the name. To type a value, the user first
        // picks the constant entry from the "$" list.
        if (value.UseVariable) { EditorGui.Label(rest, MachineListText(action, m), EditorGui.Text); return; }
        switch (value)
        {
            case FsmFloat f:
            {
                float v = f.Value;
                // The new value goes in as a fresh FsmFloat with the old object as the "before",
                // rather than by changing f in place, which would alter the value undo has to
                // return to.
                if (EditorGui.Number(rest, ref v, _numbers.Text(v), Step(f.Value), m.Name) && editable && v != f.Value) Set(action, machine, m, f, (FsmFloat)v);
                break;
            }
            case FsmInt n:
            {
                float v = n.Value;
                // The number field works in floats, so the result is rounded before it is
                // compared: dragging 3 to 3.4 makes no edit, and 3.6 sets 4. Halves round to the
                // even number, so 2.5 gives 2.
                if (EditorGui.Number(rest, ref v, _numbers.Text(v), Step(v, 0.1f), m.Name) && editable && (int)MathF.Round(v) != n.Value) Set(action, machine, m, n, (FsmInt)(int)MathF.Round(v));
                break;
            }
            case FsmBool b:
            {
                bool now = EditorGui.Check(new Rect(rest.X, rest.Y, 18f, rest.Height), b.Value, m.Name);
                if (now != b.Value && editable) Set(action, machine, m, b, (FsmBool)now);
                break;
            }
            case FsmString s:
            {
                var now = Engine.UI.Gui.TextField(rest, s.Value, -1, EditorGui.Skin.TextField, selectOnFocus: true);
                if (now != s.Value && editable) Set(action, machine, m, s, (FsmString)now);
                break;
            }
            case FsmVec3 v3:
            {
                var v = v3.Value;
                // Three columns with small gaps: a width of 154 gives w = 50, with fields 48 wide
                // at 0, 52 and 104.
                float w = (rest.Width - 4f) / 3f, x = v.X, y = v.Y, z = v.Z;
                bool changed = AxisField(new Rect(rest.X, rest.Y, w - 2f, rest.Height), ref x, Step(v.X), AxisX, AxisName(m.Name, 0));
                // The |= keeps all three fields running each pass. A short-circuiting || would
                // skip drawing the later axes once an earlier one had changed.
                changed |= AxisField(new Rect(rest.X + w + 2f, rest.Y, w - 2f, rest.Height), ref y, Step(v.Y), AxisY, AxisName(m.Name, 1));
                changed |= AxisField(new Rect(rest.X + 2f * w + 4f, rest.Y, w - 2f, rest.Height), ref z, Step(v.Z), AxisZ, AxisName(m.Name, 2));
                if (changed && editable) Set(action, machine, m, v3, (FsmVec3)new Vec3(x, y, z));
                break;
            }
            case FsmObject o:
                if (EditorGui.Button(rest, DisplayName(o.Value)) && editable) OpenObjectPicker(action, machine, m, rest, o);
                break;
        }
    }

    /// <summary>"$name" of a variable, or a list's entries: made once per selection or edit.</summary>
    private string MachineListText(FsmAction action, SceneMember m)
    {
        // Relies on StateRows having emptied the cache earlier in the pass. A change that moves
        // neither the history nor the selection version does not refresh the text.
        if (_machineTexts.TryGetValue((action, m), out var text)) return text;
        object? v = m.Get(action);
        // The variable arm must come before the constant one, which would match it too. An array
        // holding variable speed, a constant 2 and a null reads "$speed, 2, " followed by the none
        // text.
        text = v switch
        {
            null => NoneText,
            FsmVar { UseVariable: true } variable => "$" + variable.Name,
            FsmVar constant => constant.RawValue?.ToString() ?? NoneText,
            FsmVar?[] items => string.Join(", ", items.Select(i => i is null ? NoneText : i.UseVariable ? "$" + i.Name : i.RawValue?.ToString() ?? NoneText)),
            _ => SceneValueTextOf(v),
        };
        _machineTexts[(action, m)] = text;
        return text;
    }

    private string SceneValueTextOf(object v) => v switch
    {
        SceneObject or Transform or Component or EngineObject => DisplayName(v),
        _ => v.ToString() ?? "",
    };

    // Each picker opens in a method of its own: a lambda in the row method would cost a closure every frame.

    private void OpenEventPicker(FsmAction action, StateMachine machine, SceneMember m, Rect field, FsmEvent? current)
    {
        var def = machine.Definition!;
        // Index 0 clears the event, 1 is the finished event, and the machine's own follow from 2.
        // The callback reads this list and not def.Events, so the index still fits what was shown
        // when the popup opened.
        var names = new List<string> { NoneText, FsmEvent.FinishedName };
        names.AddRange(def.Events);
        _editor.Popup.OpenList(Screen(field), m.Name, names, i =>
        {
            Set(action, machine, m, current, i == 0 ? null : new FsmEvent(names[i]));
            // Each pick here and in the variable picker seals the history after Set, which the
            // typed fields of ActionRow do not do.
            _editor.History.Seal();
        }, 200f);
    }

    private void OpenVariablePicker(FsmAction action, StateMachine machine, SceneMember m, Rect field, FsmVariableType type, FsmVar? current)
    {
        var names = new List<string> { ConstantText };
        // Only variables of the setting's type are offered. The "$" added here is cut off again by
        // [1..] in the callback, so "$speed" is stored as "speed"; change both together.
        foreach (var v in machine.Definition!.Variables) if (v.Type == type) names.Add("$" + v.Name);
        _editor.Popup.OpenList(Screen(field), m.Name, names, i =>
        {
            FsmVar made;
            if (i == 0)
            {
                // Constant looks only at the type of this object. A constant of 5 stays 5 when the
                // constant entry is picked again, while coming from a variable gives 0, since the
                // variable's value is not carried over.
                made = FsmVar.Create(type, "");
                made = Constant(made, current);
            }
            else made = Stand(type, names[i][1..]);
            Set(action, machine, m, current, made);
            _editor.History.Seal();
        }, 200f);
    }

    /// <summary>A constant of <paramref name="made"/>'s type holding what <paramref name="current"/> held, when it was a constant.</summary>
    private static FsmVar Constant(FsmVar made, FsmVar? current) => made switch
    {
        FsmBool => (FsmBool)(current is FsmBool { UseVariable: false } b && b.Value),
        FsmInt => (FsmInt)(current is FsmInt { UseVariable: false } n ? n.Value : 0),
        FsmFloat => (FsmFloat)(current is FsmFloat { UseVariable: false } f ? f.Value : 0f),
        FsmString => (FsmString)(current is FsmString { UseVariable: false } s ? s.Value : ""),
        FsmVec3 => (FsmVec3)(current is FsmVec3 { UseVariable: false } v ? v.Value : Vec3.Zero),
        _ => (FsmObject)(current is FsmObject { UseVariable: false } o ? o.Value : null),
    };

    /// <summary>
    /// The last arm takes every type not named above as an object, so a new variable type needs an
    /// arm here and in Constant.
    /// </summary>
    private static FsmVar Stand(FsmVariableType type, string name) => type switch
    {
        FsmVariableType.Bool => FsmBool.Variable(name),
        FsmVariableType.Int => FsmInt.Variable(name),
        FsmVariableType.Float => FsmFloat.Variable(name),
        FsmVariableType.String => FsmString.Variable(name),
        FsmVariableType.Vec3 => FsmVec3.Variable(name),
        _ => FsmObject.Variable(name),
    };

    /// <summary>
    /// The inner cast to SceneObject lets the conversion to FsmObject wrap the picked value; a
    /// direct cast from a plain object would only test its type.
    /// </summary>
    private void OpenObjectPicker(FsmAction action, StateMachine machine, SceneMember m, Rect field, FsmObject current)
        => OpenPicker(typeof(SceneObject), false, m.Name, field, v => Set(action, machine, m, current, (FsmObject)(SceneObject?)v));

    private void OpenAddAction(StateMachine machine, StateDefinition state, Rect anchor)
    {
        // The names run parallel to the types, and the callback picks by index, so sorting or
        // filtering must be done to both.
        var types = FsmActionTypes.All();
        var names = new List<string>(types.Count);
        foreach (var t in types) names.Add(FsmActionTypes.CategoryOf(t) + " / " + t.Name);
        _editor.Popup.OpenList(Screen(anchor), AddActionText, names, i =>
        {
            var action = (FsmAction)Activator.CreateInstance(types[i])!;
            // Reset runs before the action is handed to the edit, so it joins the state with its
            // starting settings in place.
            action.Reset();
            _editor.History.Execute(StateMachineEdits.AddAction(machine, state, action));
        }, 280f);
    }

    /// <summary>Picks the event (of those the state does not answer yet), then the state it leads to.</summary>
    private void OpenAddTransition(StateMachine machine, StateDefinition? state, Rect anchor)
    {
        var def = machine.Definition!;
        // Events already answered are left out. With events hit and die and a transition on hit,
        // the list offers the finished event and die.
        var used = state?.Transitions ?? def.GlobalTransitions;
        var events = new List<string>();
        foreach (var e in (string[])[FsmEvent.FinishedName, .. def.Events])
            if (!used.Exists(t => t.Event == e)) events.Add(e);
        // With every event answered there is nothing to pick, so no popup opens.
        if (events.Count == 0) return;
        _editor.Popup.OpenList(Screen(anchor), AddTransitionText, events, i => OpenTarget(machine, state, anchor, events[i]), 220f);
    }

    private void OpenTarget(StateMachine machine, StateDefinition? state, Rect anchor, string fsmEvent)
    {
        // The machine changes only once the target is chosen too; leaving this second list adds
        // nothing. The list includes the state itself, so a transition may lead back to where it
        // began.
        var names = new List<string>();
        foreach (var s in machine.Definition!.States) names.Add(s.Name);
        // The list of events closes as its choice is taken, and the states open in its place.
        _editor.Popup.OpenList(Screen(anchor), fsmEvent + " " + ArrowText, names,
            i => _editor.History.Execute(StateMachineEdits.SetTransition(machine, state, fsmEvent, names[i])), 220f);
    }
}
