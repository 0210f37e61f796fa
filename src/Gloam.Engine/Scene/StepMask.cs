/*
 * Reflects over a component type to learn which step methods it overrides, whether it runs in edit
 * mode and which types it requires. The three lookups share one cached entry per type, filled by
 * whichever asks first. The answers depend on the type alone, so they hold for all its instances.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Gloam.Engine.Scene;

/// <summary>The steps a component type overrides, found once per type so the frame loop skips empty ones.</summary>
[Flags]
internal enum StepMask
{
    None = 0,
    Start = 1 << 0,
    FixedUpdate = 1 << 1,
    Update = 1 << 2,
    LateUpdate = 1 << 3,
    Gui = 1 << 5,
    PointerDown = 1 << 6,
}

internal static class ComponentTypeInfo
{
    private sealed record Info(StepMask Steps, bool RunInEditMode, Type[] Required);

    private static readonly ConcurrentDictionary<Type, Info> Cache = new();

    public static StepMask StepsOf(Type t) => Get(t).Steps;
    public static bool RunsInEditMode(Type t) => Get(t).RunInEditMode;
    /// <summary>
    /// Hands out the cached array itself, so callers must not change it.
    /// </summary>
    public static Type[] RequiredBy(Type t) => Get(t).Required;

    private static Info Get(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var mask = StepMask.None;
        void Check(string name, StepMask bit, params Type[] args)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
            // An override inherited from an intermediate base counts too; overriding OnStart and
            // OnUpdate gives 1 | 4 = 5.
            if (m is not null && m.DeclaringType != typeof(Component)) mask |= bit;
        }
        Check(nameof(Component.OnStart), StepMask.Start);
        Check(nameof(Component.OnFixedUpdate), StepMask.FixedUpdate);
        Check(nameof(Component.OnUpdate), StepMask.Update);
        Check(nameof(Component.OnLateUpdate), StepMask.LateUpdate);
        Check(nameof(Component.OnGui), StepMask.Gui);
        Check(nameof(Component.OnPointerDown), StepMask.PointerDown);
        // Base types are searched as well, and a type required twice is listed once.
        var required = type.GetCustomAttributes<RequireComponentAttribute>(true).SelectMany(a => a.Types).Distinct().ToArray();
        return new Info(mask, type.IsDefined(typeof(RunInEditModeAttribute), true), required);
    });
}
