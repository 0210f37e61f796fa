namespace Gloam.Engine.UI;

/// <summary>
/// Marks a component whose GUI is laid out against the screen's size in pixels (buttons anchored to the right edge,
/// areas at fractions of the screen, boxes that must match pointer areas): its GUI step starts with an unscaled
/// matrix whatever <see cref="GuiSystem.UiScale"/> is, so those rectangles stay where the screen's pixels put them.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class GuiScreenPixelsAttribute : Attribute
{
    // Runtimes on several threads (tests) share it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Cache = new();

    /// <summary>Whether <paramref name="type"/> carries the mark; looked up once per type.</summary>
    internal static bool IsOn(Type type)
        => Cache.TryGetValue(type, out bool on) ? on : Cache.GetOrAdd(type, static t => IsDefined(t, typeof(GuiScreenPixelsAttribute), inherit: true));
}
