/*
 * Turns the raw YAML fields of a state machine component into a plan, a tree of values that builds
 * a fresh StateMachineDefinition when Make is called. Bind starts it: a new reader goes through
 * the block, and the finished plan becomes the component's binding. Reading runs in a fixed order,
 * because names are checked against sets that fill up on the way: events and variables, then state
 * names, then state bodies, global transitions and the start state. Action fields go through
 * ReadSetting, which tells machine variables, lists, events and ordinary values apart. A problem
 * found while reading is thrown as a SceneFileException with the file and line.
 */
using System.Reflection;
using Gloam.Engine.StateMachines;
using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Reads the fields of a <c>StateMachine:</c> component (its events, variables, states with their actions and
/// transitions, global transitions) into a checked plan. Every state, event, variable and action field the block
/// names is checked here, so a machine that loads cannot meet a bad name when it runs.
/// </summary>
internal sealed class StateMachineReader
{
    /// <summary>
    /// These two lists serve the error messages; what is accepted is decided by the switches in
    /// Read and ReadState. A new key has to be added in both places.
    /// </summary>
    private static readonly string[] MachineKeys = ["name", "startState", "debug", "events", "variables", "states", "globalTransitions"];
    private static readonly string[] StateKeys = ["actions", "transitions"];
    /// <summary>
    /// The member that the binding sets. GetProperty finds public properties, so Definition has to
    /// stay public for this to be non-null.
    /// </summary>
    private static readonly PropertyInfo DefinitionProperty = typeof(StateMachine).GetProperty(nameof(StateMachine.Definition))!;

    private readonly ValueReader _values;
    private readonly string _file;
    private readonly ObjectDef _owner;
    /// <summary>
    /// Names that transitions and event fields may use. The built-in finished event is in from the
    /// start, so a block can answer it without listing it.
    /// </summary>
    private readonly HashSet<string> _events = new(StringComparer.Ordinal) { FsmEvent.FinishedName };
    /// <summary>
    /// Declared variables with their types, against which MachineValue checks each $name.
    /// </summary>
    private readonly Dictionary<string, FsmVariableType> _variables = new(StringComparer.Ordinal);
    private readonly HashSet<string> _states = new(StringComparer.Ordinal);

    /// <summary>
    /// The name sets belong to one machine, so each component needs a reader of its own; Bind makes
    /// one per call.
    /// </summary>
    private StateMachineReader(ValueReader values, ObjectDef owner)
    {
        _values = values;
        _owner = owner;
        _file = owner.File;
    }

    /// <summary>Turns the raw fields of <paramref name="comp"/> into the one binding that gives the machine its definition.</summary>
    public static void Bind(ObjectDef owner, ComponentDef comp, ValueReader values)
    {
        // Read comes before the component is touched: if it throws, the bindings and raw fields
        // are as they were.
        var plan = new StateMachineReader(values, owner).Read(comp);
        comp.Bindings.Add(new Binding { Member = DefinitionProperty, Value = plan, Line = comp.Line });
        // The plan now carries all that the raw fields said, so they are dropped.
        comp.RawFields.Clear();
    }

    private MachinePlan Read(ComponentDef comp)
    {
        var plan = new MachinePlan();
        // These nodes are set aside until the loop ends, since the names in them can be checked
        // only against the complete sets.
        YamlNode? states = null, global = null, start = null;
        // Replaced by the field's own line when startState is given, so an error about it points
        // there and not at the component.
        int startLine = comp.Line;
        // Events and variables first: states and actions refer to them wherever they stand in the block.
        foreach (var (key, node, line) in comp.RawFields)
        {
            switch (key)
            {
                case "name": plan.Name = Text(node, key); break;
                case "debug": plan.Debug = (bool)Constant(node, typeof(bool), key)!; break;
                case "startState": start = node; startLine = line; break;
                case "events":
                    foreach (var e in Sequence(node, key))
                    {
                        var name = Text(e, key);
                        // Add returns false both for a repeated event and for the built-in one;
                        // the message tells the two apart.
                        if (!_events.Add(name)) throw Fail(e, name == FsmEvent.FinishedName ? $"event '{name}' is built in; it need not be listed" : $"event '{name}' is listed twice");
                        plan.Events.Add(name);
                    }
                    break;
                case "variables": ReadVariables(node, plan); break;
                case "states": states = node; break;
                case "globalTransitions": global = node; break;
                default:
                    throw new SceneFileException(_file, line, $"unknown field '{key}' on StateMachine of '{_owner.Name}' (expected {string.Join(", ", MachineKeys)})");
            }
        }
        // A machine needs at least one state: a missing field, a null, a list and an empty mapping
        // all end here. With no field to point at, the error takes the component's line.
        if (states is not YamlMappingNode stateMap || stateMap.Children.Count == 0)
            throw new SceneFileException(_file, states is null ? comp.Line : ValueReader.Line(states), $"StateMachine of '{_owner.Name}' needs 'states', a mapping of state names to their actions and transitions");
        // All names are collected before any body is read, so a state may lead to one further
        // down: with A then B in the block, A's transition to B finds B already in the set.
        foreach (var (k, _) in stateMap.Children) _states.Add(Text(k, "states"));
        foreach (var (k, v) in stateMap.Children) plan.States.Add(ReadState(Text(k, "states"), v));
        if (global is not null) plan.GlobalTransitions.AddRange(ReadTransitions(global, "globalTransitions"));
        // Without startState the plan's StartState stays null and is handed on that way to the
        // definition.
        if (start is not null)
        {
            var name = Text(start, "startState");
            if (!_states.Contains(name)) throw new SceneFileException(_file, startLine, $"field 'startState' on StateMachine of '{_owner.Name}' names state '{name}', which the machine does not have");
            plan.StartState = name;
        }
        return plan;
    }

    private void ReadVariables(YamlNode node, MachinePlan plan)
    {
        if (ValueReader.IsNull(node)) return;
        if (node is not YamlMappingNode map) throw Fail(node, "'variables' expects a mapping of names to typed values, such as 'lit: { bool: false }'");
        foreach (var (k, v) in map.Children)
        {
            var name = Text(k, "variables");
            // The type is the single key of an inner mapping: 'lit: { bool: false }' gives name
            // 'lit', type text 'bool' and value node 'false'. Two keys, or a bare value, are
            // refused.
            if (v is not YamlMappingNode { Children.Count: 1 } typed)
                throw Fail(v, $"variable '{name}' is written as '{name}: {{ TYPE: VALUE }}' with TYPE one of bool, int, float, string, vec3, object");
            var (typeNode, valueNode) = typed.Children.First();
            var typeName = Text(typeNode, "variables");
            FsmVariableType? type = null;
            // Compares the text with the key of each enum value, case included. A type added to
            // the enum is found here by itself, but the error texts list the types by hand.
            foreach (var t in Enum.GetValues<FsmVariableType>()) if (FsmVar.KeyOf(t) == typeName) type = t;
            if (type is null) throw Fail(typeNode, $"variable '{name}' has unknown type '{typeName}' (expected bool, int, float, string, vec3, object)");
            if (!_variables.TryAdd(name, type.Value)) throw Fail(k, $"variable '{name}' is declared twice");
            var site = new ValueReader.Site(_file, "variables." + name, "StateMachine", _owner);
            // The value is read as the type the variable declares, so a mismatch shows up at load;
            // the plan is turned into a value in MachinePlan.Make.
            plan.Variables.Add((name, type.Value, _values.Read(valueNode, FsmVar.ValueTypeOf(type.Value), site)));
        }
    }

    private StatePlan ReadState(string name, YamlNode node)
    {
        var state = new StatePlan(name);
        // A state with nothing after its colon is valid: it has no actions and no transitions.
        if (ValueReader.IsNull(node)) return state;
        if (node is not YamlMappingNode map) throw Fail(node, $"state '{name}' expects a mapping of {string.Join(", ", StateKeys)}");
        foreach (var (k, v) in map.Children)
        {
            switch (Text(k, name))
            {
                case "actions":
                    foreach (var a in Sequence(v, "actions")) state.Actions.Add(ReadAction(a, name));
                    break;
                case "transitions":
                    state.Transitions.AddRange(ReadTransitions(v, $"transitions of state '{name}'"));
                    break;
                default:
                    throw Fail(k, $"unknown key '{Text(k, name)}' in state '{name}' (expected {string.Join(", ", StateKeys)})");
            }
        }
        return state;
    }

    /// <summary>
    /// Shared by states and the global list. It needs _events and _states to be complete, so it
    /// must not be called from the first loop in Read. A null node gives an empty list.
    /// </summary>
    private List<TransitionDefinition> ReadTransitions(YamlNode node, string where)
    {
        var list = new List<TransitionDefinition>();
        if (ValueReader.IsNull(node)) return list;
        if (node is not YamlMappingNode map) throw Fail(node, $"{where} expect a mapping of events to states, such as 'FINISHED: Next'");
        foreach (var (k, v) in map.Children)
        {
            var e = Text(k, where);
            var to = Text(v, where);
            if (!_events.Contains(e)) throw Fail(k, $"{where} answer to event '{e}', which the machine does not list in 'events'");
            if (!_states.Contains(to)) throw Fail(v, $"{where} lead to state '{to}', which the machine does not have");
            list.Add(new TransitionDefinition(e, to));
        }
        return list;
    }

    private ActionPlan ReadAction(YamlNode node, string state)
    {
        YamlNode typeNode;
        YamlNode? fields = null;
        // An action without fields may be a bare name, '- Name', or a name with a colon and
        // nothing after it; both leave fields null and get an ActionPlan with no field values.
        if (node is YamlScalarNode) typeNode = node;
        else if (node is YamlMappingNode { Children.Count: 1 } m)
        {
            (typeNode, var v) = m.Children.First();
            fields = ValueReader.IsNull(v) ? null : v;
        }
        else throw Fail(node, $"an action of state '{state}' is written as 'ActionName:' followed by its fields");

        var typeName = Text(typeNode, "actions");
        Type type;
        // A name that fits several types makes Find throw; that is turned into a scene file error
        // so the user sees the line of the action.
        try { type = FsmActionTypes.Find(typeName) ?? throw Fail(typeNode, $"state '{state}' has unknown action '{typeName}'"); }
        catch (AmbiguousMatchException ex) { throw Fail(typeNode, ex.Message); }
        var plan = new ActionPlan(type);
        if (fields is null) return plan;
        if (fields is not YamlMappingNode fm) throw Fail(fields, $"fields of {typeName} in state '{state}' are a mapping of field names to values");

        // The settings ActionBinder gives for the type are the fields a block may set; names must
        // match exactly, case included.
        var settings = ActionBinder.Settings(type).ToList();
        string owner = $"{type.Name} in state '{state}'";
        foreach (var (k, v) in fm.Children)
        {
            var name = Text(k, typeName);
            var field = settings.Find(f => f.Name == name)
                ?? throw Fail(k, $"unknown field '{name}' on {owner} (expected {string.Join(", ", settings.Select(f => f.Name))})");
            if (plan.Fields.Exists(f => f.Field == field)) throw Fail(k, $"field '{name}' on {owner} is given twice");
            plan.Fields.Add((field, ReadSetting(v, field, owner)));
        }
        return plan;
    }

    /// <summary>
    /// Picks the plan by the field's declared type. The order matters: machine values and arrays of
    /// them are taken first, then events, and what is left goes to the general value reader.
    /// </summary>
    private ValuePlan ReadSetting(YamlNode node, FieldInfo field, string owner)
    {
        var t = field.FieldType;
        bool variablesOnly = field.IsDefined(typeof(VariablesOnlyAttribute));
        // The -1 says the value is not an entry of a list, which MachineValue uses to word its
        // errors.
        if (FsmVar.TypeOf(t) is { } varType) return MachineValue(node, varType, variablesOnly, field.Name, owner, -1);
        if (t.IsArray && FsmVar.TypeOf(t.GetElementType()!) is { } elementType)
        {
            // A null written for a list plans a null for the field, while an empty list gives an
            // array of length zero.
            if (ValueReader.IsNull(node)) return new ConstantPlan(null);
            if (node is not YamlSequenceNode seq) throw Fail(node, $"field '{field.Name}' on {owner} expects a list, got a {ValueReader.Shape(node)}");
            var items = new ValuePlan[seq.Children.Count];
            for (int i = 0; i < items.Length; i++) items[i] = MachineValue(seq.Children[i], elementType, variablesOnly, field.Name, owner, i);
            return new ListPlan(t, t.GetElementType()!, items);
        }
        if (t == typeof(FsmEvent))
        {
            if (ValueReader.IsNull(node)) return new ConstantPlan(null);
            var name = Text(node, field.Name);
            if (!_events.Contains(name)) throw Fail(node, $"field '{field.Name}' on {owner} names event '{name}', which the machine does not list in 'events'");
            return new ConstantPlan(new FsmEvent(name));
        }
        return _values.Read(node, t, new ValueReader.Site(_file, field.Name, owner, _owner));
    }

    /// <summary>A constant, or a variable of the machine written <c>$name</c>.</summary>
    private ValuePlan MachineValue(YamlNode node, FsmVariableType type, bool variablesOnly, string field, string owner, int entry)
    {
        string where = entry < 0 ? $"field '{field}' on {owner}" : $"entry {entry} of field '{field}' on {owner}";
        // Only a plain scalar can name a variable. Unquoted $lit looks up 'lit', while "$lit" in
        // quotes goes on as a constant. A lone $ gives an empty name, which is never declared
        // because Text refuses empty names, so it fails below.
        if (node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain, Value: { } s } && s.StartsWith('$'))
        {
            var name = s[1..];
            if (!_variables.TryGetValue(name, out var declared))
                throw Fail(node, $"{where} names variable '{name}', which the machine does not have");
            // Types must be equal, with no conversion: an int variable is refused where a float is
            // wanted.
            if (declared != type)
                throw Fail(node, $"{where} names {FsmVar.KeyOf(declared)} variable '{name}' where a {FsmVar.KeyOf(type)} is wanted");
            // Carries the type and name of the variable; its declared initial value plays no part
            // here.
            var stand = FsmVar.Create(type, name);
            return new ConstantPlan(stand);
        }
        if (variablesOnly) throw Fail(node, $"{where} must be a variable of the machine, written $name");
        // A constant is read as the plain value type, then wrapped by MachineConstantPlan into the
        // holder that the field expects.
        var inner = _values.Read(node, FsmVar.ValueTypeOf(type), new ValueReader.Site(_file, field, owner, _owner));
        return new MachineConstantPlan(type, inner);
    }

    /// <summary>
    /// A null counts as an empty list, so 'events:' with nothing after it reads like a block
    /// without events.
    /// </summary>
    private IEnumerable<YamlNode> Sequence(YamlNode node, string what)
    {
        if (ValueReader.IsNull(node)) return [];
        if (node is YamlSequenceNode seq) return seq.Children;
        throw Fail(node, $"'{what}' expects a list, got a {ValueReader.Shape(node)}");
    }

    /// <summary>
    /// Takes the scalar's text as it stands, so a name such as 12 or true stays text. Empty
    /// scalars, lists and mappings are refused.
    /// </summary>
    private string Text(YamlNode node, string what)
        => node is YamlScalarNode { Value: { Length: > 0 } s } ? s : throw Fail(node, $"'{what}' expects a name, got a {ValueReader.Shape(node)}");

    /// <summary>
    /// Reads a value that is needed at once instead of in Make. The cast holds only for types that
    /// the value reader turns into a ConstantPlan.
    /// </summary>
    private object? Constant(YamlNode node, Type type, string field)
        => ((ConstantPlan)_values.Read(node, type, new ValueReader.Site(_file, field, "StateMachine", _owner))).Value;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write 'throw Fail(...)'
    /// inside expressions.
    /// </summary>
    private SceneFileException Fail(YamlNode node, string problem) => new(_file, ValueReader.Line(node), problem);

    // ---- plans ------------------------------------------------------------------------------------------------

    private sealed class MachinePlan : ValuePlan
    {
        public string? Name;
        public string? StartState;
        public bool Debug;
        public readonly List<string> Events = [];
        public readonly List<(string Name, FsmVariableType Type, ValuePlan Initial)> Variables = [];
        public readonly List<StatePlan> States = [];
        public readonly List<TransitionDefinition> GlobalTransitions = [];

        /// <summary>
        /// Builds a new definition, with new states and actions, on each call. Names need no check
        /// here, since Read has checked them. The transitions are added as they were read.
        /// </summary>
        public override object? Make()
        {
            var def = new StateMachineDefinition { Name = Name, StartState = StartState, Debug = Debug };
            foreach (var e in Events) def.AddEvent(e);
            foreach (var (name, type, initial) in Variables) def.AddVariable(name, type, initial.Make());
            def.GlobalTransitions.AddRange(GlobalTransitions);
            foreach (var s in States)
            {
                var state = def.AddState(s.Name);
                state.Transitions.AddRange(s.Transitions);
                foreach (var a in s.Actions) state.AddAction(a.Make());
            }
            return def;
        }
    }

    private sealed class StatePlan(string name)
    {
        public readonly string Name = name;
        public readonly List<ActionPlan> Actions = [];
        public readonly List<TransitionDefinition> Transitions = [];
    }

    private sealed class ActionPlan(Type type)
    {
        public readonly List<(FieldInfo Field, ValuePlan Value)> Fields = [];

        public FsmAction Make()
        {
            var action = (FsmAction)Activator.CreateInstance(type)!;
            // Reset must run before the fields are set, or it could overwrite them; fields the
            // block leaves out keep what Reset gave them.
            action.Reset();
            foreach (var (field, value) in Fields) field.SetValue(action, value.Make());
            return action;
        }
    }

    private sealed class MachineConstantPlan(FsmVariableType type, ValuePlan value) : ValuePlan
    {
        public override object? Make()
        {
            // A new holder is made on each call, so actions built from the same plan do not share
            // one. UseVariable is turned off to mark the value as a constant.
            var v = FsmVar.Create(type, "");
            v.UseVariable = false;
            v.RawValue = value.Make();
            return v;
        }
    }
}
