/*
 * Holds what the engine's tests share: components that log the callbacks they receive, extensions
 * that read a host's log back, and comparisons with a tolerance. Recorder writes a line per
 * callback through Log.Info, and StepsOf later picks out one object's lines from host.LogLines.
 * The two agree on the form "{name} {step}" and have to change together.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests;

/// <summary>Notes every step it gets into the log as "{object} {step}", so a test can read the order back.</summary>
internal class Recorder : Component, IPostRenderStep
{
    /// <summary>
    /// The name is read at each call, so an object renamed during a test has its later steps logged
    /// under the new name.
    /// </summary>
    protected void Note(string step) => Log.Info($"{Name} {step}");
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFixedUpdate() => Note("fixed");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnLateUpdate() => Note("late");
    public void OnPostRender(Camera camera) => Note("postrender");
    // The GUI step runs several times a frame (layout, input events, repaint); note it once, at the repaint.
    protected internal override void OnGui() { if (Gui.CurrentEvent.Type == GuiEventType.Repaint) Note("gui"); }
    protected internal override void OnPointerDown() => Note("pointer");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

/// <summary>
/// Differs from Recorder only in the attribute, so both log the same step names.
/// </summary>
[RunInEditMode]
internal sealed class EditModeRecorder : Recorder;

internal static class HostExtensions
{
    /// <summary>The normal-level lines of objects whose name is <paramref name="name"/>, as "{frame}:{step}".</summary>
    public static List<string> StepsOf(this HeadlessHost host, string name)
    {
        var steps = new List<string>();
        // The space belongs to the prefix, so for "A" the line "A update" from frame 2 becomes
        // "2:update", while "AB update" is passed over. The slice drops the name and that space.
        foreach (var e in host.LogLines.Entries)
            if (e.Level == LogLevel.Normal && e.Text.StartsWith(name + " ", StringComparison.Ordinal))
                steps.Add($"{e.Frame}:{e.Text[(name.Length + 1)..]}");
        return steps;
    }

    /// <summary>Every normal-level line, in order.</summary>
    public static List<string> Lines(this HeadlessHost host)
    {
        var lines = new List<string>();
        foreach (var e in host.LogLines.Entries) if (e.Level == LogLevel.Normal) lines.Add(e.Text);
        return lines;
    }

    /// <summary>
    /// Copies the errors, so the list a test holds does not grow with later frames.
    /// </summary>
    public static List<LogEntry> ErrorList(this HeadlessHost host) => [.. host.Errors];
}

internal static class Approx
{
    /// <summary>
    /// A difference equal to the tolerance passes. NaN on either side fails, since a comparison
    /// with NaN is false.
    /// </summary>
    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>
    /// The tolerance limits the length of the difference, not each component: being off by 0.00008
    /// in both x and y gives about 0.00011 and fails at the default 0.0001.
    /// </summary>
    public static void Equal(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void Equal(Vec2 expected, Vec2 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>Same rotation (q and −q alike) within <paramref name="degrees"/>.</summary>
    public static void SameRotation(Quat expected, Quat actual, float degrees = 0.01f)
    {
        float angle = Quat.Angle(expected, actual);
        Assert.True(angle <= degrees, $"expected {expected}, got {actual}: {angle}° apart");
    }

    /// <summary>Component-wise equal, sign included.</summary>
    public static void Components(Quat expected, Quat actual, float tolerance = 1e-5f)
        => Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Z - actual.Z) <= tolerance && MathF.Abs(expected.W - actual.W) <= tolerance,
            $"expected {expected}, got {actual}");
}
