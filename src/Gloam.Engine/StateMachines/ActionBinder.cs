/*
 * Turns shared action prototypes into separate action objects by reflection. Fields sorts an
 * action type's settings into kinds and caches the result, and both copying methods walk that list
 * over a shallow copy, replacing just the fields that need it. Instantiate binds variables and
 * events to one machine by name, while RemapReferences passes scene references through a caller's
 * map and leaves named variables and events unbound. StepsOf separately caches which update
 * methods a type overrides. The two caches are static, so they are shared by all machines.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>
/// Copies action prototypes for a machine and points their variable and event fields at the machine's own: the
/// fields of each action type are found once, by reflection, when a machine first starts.
/// </summary>
internal static class ActionBinder
{
    /// <summary>
    /// Instantiate acts on the variable and event kinds, RemapReferences on the reference kinds and
    /// on Variable, since an FsmObject constant also holds a scene object.
    /// </summary>
    private enum FieldKind { Variable, VariableArray, Event, Reference, ReferenceArray }

    private readonly record struct BoundField(FieldInfo Field, FieldKind Kind);

    /// <summary>
    /// Keyed by concrete action type. Racing threads may both compute an entry, but GetOrAdd keeps
    /// one.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, BoundField[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, ActionSteps> StepsCache = new();

    /// <summary>The settings of an action type: its public instance fields not marked <see cref="NotStoredAttribute"/>.</summary>
    public static IEnumerable<FieldInfo> Settings(Type actionType)
    {
        // Public fields inherited from intermediate action classes count too; those declared by
        // FsmAction itself and readonly ones do not.
        foreach (var f in actionType.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly && f.DeclaringType != typeof(FsmAction) && !f.IsDefined(typeof(NotStoredAttribute))) yield return f;
    }

    private static BoundField[] Fields(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<BoundField>();
        foreach (var f in Settings(t))
        {
            var ft = f.FieldType;
            // Fields matching no kind are left out and keep what the shallow copy gave them. For
            // BoolTest, boolVariable becomes Variable, isTrue and isFalse become Event, and the
            // plain bool everyFrame is not listed.
            if (typeof(FsmVar).IsAssignableFrom(ft)) list.Add(new(f, FieldKind.Variable));
            else if (ft.IsArray && typeof(FsmVar).IsAssignableFrom(ft.GetElementType())) list.Add(new(f, FieldKind.VariableArray));
            else if (ft == typeof(FsmEvent)) list.Add(new(f, FieldKind.Event));
            else if (IsReference(ft)) list.Add(new(f, FieldKind.Reference));
            else if (ft.IsArray && IsReference(ft.GetElementType()!)) list.Add(new(f, FieldKind.ReferenceArray));
        }
        return [.. list];
    });

    private static bool IsReference(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Which steps an action type overrides.</summary>
    public static ActionSteps StepsOf(Type type) => StepsCache.GetOrAdd(type, static t =>
    {
        // IntAdd overrides only OnUpdate, so it yields Update; DebugLog overrides none of the
        // three and yields None.
        var steps = ActionSteps.None;
        if (Overrides(t, nameof(FsmAction.OnUpdate))) steps |= ActionSteps.Update;
        if (Overrides(t, nameof(FsmAction.OnFixedUpdate))) steps |= ActionSteps.FixedUpdate;
        if (Overrides(t, nameof(FsmAction.OnLateUpdate))) steps |= ActionSteps.LateUpdate;
        return steps;
    });

    /// <summary>
    /// Reflection returns the most derived version of the method, so its declaring type is
    /// FsmAction only while no subclass overrides it.
    /// </summary>
    private static bool Overrides(Type t, string name)
        => t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(FsmAction);

    /// <summary>
    /// A copy of <paramref name="prototype"/> for <paramref name="machine"/>: variable stand-ins become the machine's
    /// variables, constants are copied, and events become the machine's events.
    /// </summary>
    /// <exception cref="InvalidOperationException">A field names a variable or event the machine lacks.</exception>
    public static FsmAction Instantiate(FsmAction prototype, StateMachine machine, string stateName)
    {
        var action = prototype.ShallowCopy();
        foreach (var (f, kind) in Fields(prototype.GetType()))
        {
            switch (kind)
            {
                case FieldKind.Variable:
                    f.SetValue(action, Resolve((FsmVar?)f.GetValue(prototype), machine, f, stateName, prototype));
                    break;
                case FieldKind.VariableArray:
                    if (f.GetValue(prototype) is not Array items) break;
                    var copy = Array.CreateInstance(f.FieldType.GetElementType()!, items.Length);
                    for (int i = 0; i < items.Length; i++) copy.SetValue(Resolve((FsmVar?)items.GetValue(i), machine, f, stateName, prototype), i);
                    f.SetValue(action, copy);
                    break;
                case FieldKind.Event:
                    // A null event stays null, meaning none was chosen; only a named event the
                    // machine lacks throws.
                    if (f.GetValue(prototype) is FsmEvent e)
                        f.SetValue(action, machine.EventWhileBuilding(e.Name) ?? throw new InvalidOperationException(
                            $"{prototype.GetType().Name} in state '{stateName}' of machine '{machine.MachineName}': field '{f.Name}' names event '{e.Name}', which the machine does not have"));
                    break;
            }
        }
        return action;
    }

    private static FsmVar? Resolve(FsmVar? value, StateMachine machine, FieldInfo f, string stateName, FsmAction prototype)
    {
        if (value is null) return null;
        // Constants are copied so that writing to one action's value does not reach the prototype.
        if (!value.UseVariable) return value.Copy();
        var v = machine.VariableWhileBuilding(value.Name);
        // The types must match exactly: an FsmInt naming an FsmFloat variable fails just like a
        // missing name.
        if (v is null || v.GetType() != value.GetType())
            throw new InvalidOperationException(
                $"{prototype.GetType().Name} in state '{stateName}' of machine '{machine.MachineName}': field '{f.Name}' names {FsmVar.KeyOf(value.VariableType)} variable '{value.Name}', which the machine does not have");
        // Returned uncopied, so fields naming the same variable share one object and see each
        // other's writes.
        return v;
    }

    /// <summary>A copy of <paramref name="prototype"/> whose object-reference fields pass through <paramref name="map"/>.</summary>
    public static FsmAction RemapReferences(FsmAction prototype, Func<object?, object?> map)
    {
        var action = prototype.ShallowCopy();
        foreach (var (f, kind) in Fields(prototype.GetType()))
        {
            switch (kind)
            {
                case FieldKind.Reference:
                    // The map is also called for null references, and its result must fit the
                    // field's type or SetValue throws.
                    f.SetValue(action, map(f.GetValue(prototype)));
                    break;
                case FieldKind.ReferenceArray:
                    if (f.GetValue(prototype) is not Array items) break;
                    var copy = Array.CreateInstance(f.FieldType.GetElementType()!, items.Length);
                    for (int i = 0; i < items.Length; i++) copy.SetValue(map(items.GetValue(i)), i);
                    f.SetValue(action, copy);
                    break;
                case FieldKind.Variable:
                    // A new FsmObject is made because the copy shares the prototype's. One that
                    // names a variable is skipped, leaving its name for Instantiate to resolve.
                    if (f.GetValue(prototype) is FsmObject { UseVariable: false } o) f.SetValue(action, new FsmObject { Value = (SceneObject?)map(o.Value) });
                    break;
            }
        }
        return action;
    }
}
