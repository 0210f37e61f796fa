using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// A <c>StateMachine:</c> block written from the machine's definition as it stands, in the form
/// <see cref="StateMachineReader"/> reads: name, start state, debug flag, events, variables, global transitions, then
/// the states with their actions (each action's fields that differ from what its reset gives) and transitions. So a
/// machine edited in the editor saves as edited; one that was not writes what its file says.
/// </summary>
internal sealed partial class StateMachineText(SceneValueText values)
{
    private static readonly ConcurrentDictionary<Type, FsmAction?> Fresh = new();
    private readonly StringBuilder _b = new();

    /// <summary>The block as one line of flow text; null when a value in it cannot be named in a file (a reference to an object outside the scene).</summary>
    public string? Write(StateMachine machine)
    {
        if (machine.Definition is not { } def || def.States.Count == 0) return null;
        var owner = machine.Owner;
        _b.Clear();
        _b.Append("{ ");
        bool first = true;
        if (def.Name is { } name) Key(ref first, "name").Append(SceneValueText.Quote(name));
        if (def.StartState is { } start) Key(ref first, "startState").Append(Name(start));
        if (def.Debug) Key(ref first, "debug").Append("true");
        if (def.Events.Count > 0)
        {
            Key(ref first, "events").Append('[');
            for (int i = 0; i < def.Events.Count; i++) (i > 0 ? _b.Append(", ") : _b).Append(Name(def.Events[i]));
            _b.Append(']');
        }
        if (def.Variables.Count > 0)
        {
            Key(ref first, "variables").Append("{ ");
            for (int i = 0; i < def.Variables.Count; i++)
            {
                var v = def.Variables[i];
                var initial = v.Initial ?? Default(v.Type);
                if (values.Format(initial, FsmVar.ValueTypeOf(v.Type), owner) is not { } text) return null;
                (i > 0 ? _b.Append(", ") : _b).Append(Name(v.Name)).Append(": { ").Append(FsmVar.KeyOf(v.Type)).Append(": ").Append(text).Append(" }");
            }
            _b.Append(" }");
        }
        if (def.GlobalTransitions.Count > 0)
        {
            Key(ref first, "globalTransitions");
            Transitions(def.GlobalTransitions);
        }
        Key(ref first, "states").Append("{ ");
        for (int i = 0; i < def.States.Count; i++)
        {
            var s = def.States[i];
            (i > 0 ? _b.Append(", ") : _b).Append(Name(s.Name)).Append(": { ");
            bool any = false;
            if (s.Actions.Count > 0)
            {
                _b.Append("actions: [");
                for (int k = 0; k < s.Actions.Count; k++)
                {
                    if (k > 0) _b.Append(", ");
                    if (!Action(s.Actions[k], owner)) return null;
                }
                _b.Append(']');
                any = true;
            }
            if (s.Transitions.Count > 0)
            {
                if (any) _b.Append(", ");
                _b.Append("transitions: ");
                Transitions(s.Transitions);
                any = true;
            }
            if (any) _b.Append(" }");
            else { _b.Length -= 1; _b.Append('}'); } // a state with neither is "{}"
        }
        _b.Append(" } }");
        return _b.ToString();
    }

    private StringBuilder Key(ref bool first, string key)
    {
        if (!first) _b.Append(", ");
        first = false;
        return _b.Append(key).Append(": ");
    }

    private void Transitions(List<TransitionDefinition> list)
    {
        _b.Append("{ ");
        for (int i = 0; i < list.Count; i++) (i > 0 ? _b.Append(", ") : _b).Append(Name(list[i].Event)).Append(": ").Append(Name(list[i].To));
        _b.Append(" }");
    }

    /// <summary>"{ Type: { field: value, … } }", or the bare type when every field is as its reset leaves it.</summary>
    private bool Action(FsmAction action, SceneObject? owner)
    {
        var type = action.GetType();
        string typeName;
        try { typeName = FsmActionTypes.Find(type.Name) == type ? type.Name : type.FullName!.Replace('+', '.'); }
        catch (AmbiguousMatchException) { typeName = type.FullName!.Replace('+', '.'); }
        var fresh = Fresh.GetOrAdd(type, static t =>
        {
            try
            {
                var a = (FsmAction)Activator.CreateInstance(t)!;
                a.Reset();
                return a;
            }
            catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException) { return null; }
        });
        int mark = _b.Length;
        // "{ Type: { … } }" with its braces: a pair left bare in a flow list has no place in the text for the patch to find.
        _b.Append("{ ").Append(Name(typeName));
        bool any = false;
        foreach (var m in SceneMembers.OfAction(type))
        {
            var value = m.Get(action);
            if (fresh is not null && SameSetting(value, m.Get(fresh))) continue;
            if (Setting(value, m.Type, owner) is not { } text) { _b.Length = mark; return false; }
            _b.Append(any ? ", " : ": { ").Append(m.Name).Append(": ").Append(text);
            any = true;
        }
        if (any) _b.Append(" } }");
        else { _b.Remove(mark, 2); }
        return true;
    }

    private string? Setting(object? value, Type type, SceneObject? owner)
    {
        switch (value)
        {
            case null: return "~";
            case FsmVar v: return MachineValue(v, owner);
            case FsmEvent e: return Name(e.Name);
            case FsmVar?[] items:
            {
                var parts = new List<string>(items.Length);
                foreach (var item in items)
                {
                    if ((item is null ? "~" : MachineValue(item, owner)) is not { } text) return null;
                    parts.Add(text);
                }
                return "[" + string.Join(", ", parts) + "]";
            }
            default: return values.Format(value, type, owner);
        }
    }

    private string? MachineValue(FsmVar v, SceneObject? owner)
    {
        if (v.UseVariable) return PlainName().IsMatch(v.Name) ? "$" + v.Name : null;
        var type = FsmVar.ValueTypeOf(v.VariableType);
        return values.Format(v.RawValue ?? Default(v.VariableType), type, owner);
    }

    /// <summary>Whether two values of an action's setting write the same: machine values by what they stand for, lists item by item.</summary>
    private static bool SameSetting(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        switch (a, b)
        {
            case (FsmVar x, FsmVar y):
                return x.GetType() == y.GetType() && x.UseVariable == y.UseVariable
                    && (x.UseVariable ? x.Name == y.Name : SceneValueText.Same(x.RawValue, y.RawValue));
            case (FsmEvent x, FsmEvent y): return x.Name == y.Name;
            case (FsmVar?[] x, FsmVar?[] y):
                if (x.Length != y.Length) return false;
                for (int i = 0; i < x.Length; i++) if (!SameSetting(x[i], y[i])) return false;
                return true;
            case (FsmVar or FsmEvent or FsmVar?[], _) or (_, FsmVar or FsmEvent or FsmVar?[]): return false;
            default: return SceneValueText.Same(a, b);
        }
    }

    private static object? Default(FsmVariableType type) => type switch
    {
        FsmVariableType.Bool => false,
        FsmVariableType.Int => 0,
        FsmVariableType.Float => 0f,
        FsmVariableType.String => "",
        FsmVariableType.Vec3 => Mathematics.Vec3.Zero,
        _ => null,
    };

    /// <summary>A state, event, variable or action name: plain where plain text reads back as the same name, else quoted.</summary>
    private static string Name(string name)
        => PlainName().IsMatch(name) && name is not ("null" or "Null" or "NULL" or "~") ? name : SceneValueText.Quote(name);

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_.\-]*( [A-Za-z0-9_.\-]+)*$")]
    private static partial Regex PlainName();
}
