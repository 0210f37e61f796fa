using Gloam.Engine.Animations;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Desktop.EditMode;

/// <summary>
/// A clip of an <see cref="Animation"/> posed on its object in edit mode, at a time the inspector's scrubber sets or
/// its play button moves on, without touching the scene as stored: what the clip drives is noted as it was before
/// the first pose and put back when the preview ends (stopped, another selection, play, a save, closing the editor),
/// exactly, save what was changed by hand meanwhile. The undo history knows nothing of it.
/// </summary>
internal sealed class AnimationPreview
{
    /// <summary>A part the clip drives: its values before the preview and as the last pose left them.</summary>
    private struct Part
    {
        public Transform Transform;
        public Pose Before, Posed;
        public Material? Material;
        public string? Property;
        public bool IsColor;
        public Rgba ColorBefore, ColorPosed;
        public float FloatBefore, FloatPosed;
    }

    private readonly List<Part> _parts = [];

    /// <summary>The animation previewed; null when no preview is on.</summary>
    public Animation? Target { get; private set; }
    /// <summary>The name of the clip previewed.</summary>
    public string? Clip { get; private set; }
    /// <summary>The time posed, seconds from the clip's start (looping and ping-pong clips count on past their length).</summary>
    public float Time { get; private set; }
    /// <summary>Whether the play button moves the time on every frame.</summary>
    public bool Playing { get; private set; }
    public bool Active => Target is not null;

    /// <summary>Poses <paramref name="animation"/> as its clip <paramref name="clip"/> has it at <paramref name="time"/> seconds; a preview of another clip ends first.</summary>
    public void Scrub(Animation animation, string clip, float time)
    {
        if (!ReferenceEquals(animation, Target) || clip != Clip) Begin(animation, clip);
        Time = time;
        Pose();
    }

    /// <summary>Starts or pauses the clip's own playback in the preview.</summary>
    public void TogglePlay(Animation animation, string clip)
    {
        if (!ReferenceEquals(animation, Target) || clip != Clip) { Begin(animation, clip); Pose(); }
        Playing = !Playing;
    }

    /// <summary>Moves a playing preview on by <paramref name="deltaTime"/> seconds; a preview whose object went ends.</summary>
    public void Update(float deltaTime)
    {
        if (Target is null) return;
        if (!Target.Exists()) { Forget(); return; }
        if (!Playing) return;
        Time += deltaTime;
        if (Target[Clip!] is { } state && state.Length > 0f && Time > state.Length && !Loops(state)) Time %= state.Length;
        Pose();
    }

    /// <summary>Ends the preview: every part the clip drove is as it was before it.</summary>
    public void Stop()
    {
        if (Target is null) return;
        Restore();
        Forget();
    }

    /// <summary>Runs <paramref name="write"/> with the parts as they were before the preview (a save), then poses them again.</summary>
    public T Unposed<T>(Func<T> write)
    {
        if (Target is null) return write();
        Restore();
        try { return write(); }
        finally { Pose(); }
    }

    /// <summary>Drops the preview without putting anything back: the scene it posed is gone (a load).</summary>
    public void Forget()
    {
        _parts.Clear();
        Target = null;
        Clip = null;
        Playing = false;
        Time = 0f;
    }

    private static bool Loops(AnimationState state)
    {
        var wrap = state.WrapMode != WrapMode.Default ? state.WrapMode : state.Clip.WrapMode;
        return wrap is WrapMode.Loop or WrapMode.PingPong;
    }

    private void Begin(Animation animation, string clip)
    {
        Stop();
        if (animation[clip] is not { } state) return;
        Target = animation;
        Clip = clip;
        foreach (var curve in state.Clip.Curves)
        {
            var t = curve.Path.Length == 0 ? animation.Transform : animation.Transform.Find(curve.Path);
            if (t is null) continue;
            if (curve.Channel is AnimationChannel.MaterialColor or AnimationChannel.MaterialFloat)
            {
                var material = t.SceneObject.GetComponent<MeshRenderer>()?.Material;
                var property = curve.Property ?? "_Color";
                if (material is null || _parts.Exists(p => p.Material == material && p.Property == property)) continue;
                bool color = curve.Channel == AnimationChannel.MaterialColor;
                _parts.Add(new Part
                {
                    Transform = t, Material = material, Property = property, IsColor = color,
                    ColorBefore = color ? material.GetColor(property) : default, FloatBefore = color ? 0f : material.GetFloat(property),
                });
            }
            else if (!_parts.Exists(p => p.Material is null && p.Transform == t))
                _parts.Add(new Part { Transform = t, Before = Engine.Scene.Pose.Of(t) });
        }
    }

    private void Pose()
    {
        if (Target is null || !Target.Exists()) return;
        Target.SampleClip(Clip!, Time);
        var parts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_parts);
        for (int i = 0; i < parts.Length; i++)
        {
            ref var p = ref parts[i];
            if (p.Material is { } m)
            {
                if (p.IsColor) p.ColorPosed = m.GetColor(p.Property!);
                else p.FloatPosed = m.GetFloat(p.Property!);
            }
            else if (p.Transform.SceneObject.Exists()) p.Posed = Engine.Scene.Pose.Of(p.Transform);
        }
    }

    private void Restore()
    {
        var parts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_parts);
        for (int i = 0; i < parts.Length; i++)
        {
            ref var p = ref parts[i];
            // A value changed by hand since the last pose is the designer's, and stays.
            if (p.Material is { } m)
            {
                if (p.IsColor) { if (m.GetColor(p.Property!) == p.ColorPosed) m.SetColor(p.Property!, p.ColorBefore); }
                else if (m.GetFloat(p.Property!) == p.FloatPosed) m.SetFloat(p.Property!, p.FloatBefore);
            }
            else if (p.Transform.SceneObject.Exists() && Engine.Scene.Pose.Of(p.Transform) == p.Posed) p.Before.ApplyTo(p.Transform);
        }
    }
}
