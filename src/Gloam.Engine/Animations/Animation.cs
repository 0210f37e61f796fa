using Gloam.Engine.Core;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Animations;

/// <summary>
/// Plays keyframe clips on its object and descendants: one <see cref="AnimationState"/> per clip, found by name.
/// <see cref="Play(string)"/> stops the other clips; <see cref="CrossFade"/> fades one in and the rest out;
/// <see cref="Blend"/> fades one towards a weight and leaves the rest. The runtime evaluates every playing animation
/// once a frame, after the per-frame steps and delayed invocations and before the late passes.
/// </summary>
public sealed partial class Animation : Component
{
    private readonly List<AnimationState> _states = [];
    private AnimationClip[] _clips = [];
    private AnimationClip? _clip;
    private WrapMode _wrapMode;
    private bool _statesBuilt;
    internal int SystemIndex = -1;

    /// <summary>The default clip: the one <see cref="Play()"/> and <see cref="PlayAutomatically"/> start.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (_statesBuilt && value is not null && Find(value.Name) is null) AddState(value, value.Name);
        }
    }
    /// <summary>Whether the default clip starts playing when the component is enabled.</summary>
    public bool PlayAutomatically { get; set; } = true;
    /// <summary>What time does beyond the length, for clips whose own mode is <see cref="WrapMode.Default"/>.</summary>
    public WrapMode WrapMode { get => _wrapMode; set => _wrapMode = value; }

    /// <summary>The clips the component starts with, each known by its own name (scene files list them as asset paths).</summary>
    public AnimationClip[] Clips
    {
        get => _clips;
        set
        {
            _clips = value ?? [];
            if (_statesBuilt) foreach (var clip in _clips) if (clip is not null && Find(clip.Name) is null) AddState(clip, clip.Name);
        }
    }

    /// <summary>The state of the clip called <paramref name="name"/>, or null when the component has none.</summary>
    public AnimationState? this[string name]
    {
        get { EnsureStates(); return Find(name); }
    }

    /// <summary>Whether any clip plays (fading-out clips included).</summary>
    public bool IsPlaying()
    {
        EnsureStates();
        foreach (var s in _states) if (s.Enabled) return true;
        return false;
    }

    /// <summary>Whether the clip called <paramref name="name"/> plays; a clip fading out plays until its weight reaches 0.</summary>
    public bool IsPlaying(string name) => this[name] is { Enabled: true };

    /// <summary>Number of clips the component holds.</summary>
    public int GetClipCount() { EnsureStates(); return _states.Count; }

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/>; a clip already known by that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        EnsureStates();
        RemoveClip(name);
        AddState(clip, name);
    }

    /// <summary>Removes the clip known as <paramref name="name"/>; its channels keep the pose they have.</summary>
    public void RemoveClip(string name)
    {
        EnsureStates();
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) { _states.RemoveAt(i); return; }
    }

    /// <summary>Removes every state that plays <paramref name="clip"/>.</summary>
    public void RemoveClip(AnimationClip clip)
    {
        EnsureStates();
        _states.RemoveAll(s => s.Clip == clip);
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Clip is not null && Play(Clip.Name);

    /// <summary>
    /// Plays the clip called <paramref name="name"/> at full weight and stops every other; a clip already playing
    /// goes on from its time. False, with an error in the log, when there is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        var state = Require(name, "play");
        if (state is null) return false;
        foreach (var s in _states) if (s != state) s.StopNow();
        Start(state);
        state.Weight = 1f;
        state.FadeRate = 0f;
        state.StopWhenFaded = false;
        return true;
    }

    /// <summary>
    /// Fades the clip called <paramref name="name"/> in from its current weight to 1, and every other clip out to 0,
    /// over <paramref name="fadeLength"/> seconds; clips that reach 0 stop. 0 seconds is <see cref="Play(string)"/>.
    /// </summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!(fadeLength > 0f)) { Play(name); return; }
        var state = Require(name, "cross-fade to");
        if (state is null) return;
        foreach (var s in _states)
        {
            if (s == state || !s.Enabled) continue;
            FadeTo(s, 0f, fadeLength);
            s.StopWhenFaded = true;
        }
        Start(state);
        FadeTo(state, 1f, fadeLength);
        state.StopWhenFaded = false;
    }

    /// <summary>Fades the clip called <paramref name="name"/> towards <paramref name="targetWeight"/> over <paramref name="fadeLength"/> seconds; other clips are left as they are.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var state = Require(name, "blend");
        if (state is null) return;
        Start(state);
        state.StopWhenFaded = false;
        if (fadeLength > 0f) FadeTo(state, targetWeight, fadeLength);
        else { state.Weight = targetWeight; state.FadeRate = 0f; }
    }

    /// <summary>Stops every clip: weights to 0, times back to the start. The pose stays as it is.</summary>
    public void Stop()
    {
        EnsureStates();
        foreach (var s in _states) s.StopNow();
    }

    /// <summary>Stops the clip called <paramref name="name"/>.</summary>
    public void Stop(string name) => this[name]?.StopNow();

    /// <summary>Sets every clip's time back to the start.</summary>
    public void Rewind()
    {
        EnsureStates();
        foreach (var s in _states) s.Time = 0f;
    }

    /// <summary>Sets the time of the clip called <paramref name="name"/> back to the start.</summary>
    public void Rewind(string name)
    {
        if (this[name] is { } s) s.Time = 0f;
    }

    /// <summary>Applies the pose of the playing clips at their current times now, without moving time on or firing events.</summary>
    public void Sample()
    {
        EnsureStates();
        Pose();
    }

    /// <summary>The states, in the order the clips were added.</summary>
    public IReadOnlyList<AnimationState> States { get { EnsureStates(); return _states; } }

    /// <summary>Joins the runtime's animation pass and, with <see cref="PlayAutomatically"/>, starts the default clip.</summary>
    protected internal override void OnEnable()
    {
        Runtime.GetService<AnimationSystem>().Add(this);
        if (PlayAutomatically && Clip is not null) Play();
    }

    /// <summary>Leaves the animation pass: the clips keep their times and weights but no longer move on.</summary>
    protected internal override void OnDisable() => Runtime.GetService<AnimationSystem>().Remove(this);

    internal override void CopyEngineStateFrom(Component source, ObjectCloner map)
    {
        base.CopyEngineStateFrom(source, map);
        // Clips added in code travel with the clone; their playback does not.
        var from = (Animation)source;
        foreach (var s in from.States) if (Find(s.Name) is null) AddState(s.Clip, s.Name);
    }

    private void EnsureStates()
    {
        if (_statesBuilt) return;
        _statesBuilt = true;
        if (Clip is not null) AddState(Clip, Clip.Name);
        foreach (var clip in _clips) if (clip is not null && Find(clip.Name) is null) AddState(clip, clip.Name);
    }

    private void AddState(AnimationClip clip, string name) => _states.Add(new AnimationState(this, clip, name));

    private AnimationState? Find(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    private AnimationState? Require(string name, string action)
    {
        EnsureStates();
        var state = Find(name);
        if (state is null) Log.Error($"Animation on '{Name}' cannot {action} '{name}': it has no clip of that name");
        return state;
    }

    private static void Start(AnimationState state)
    {
        state.Generation++;
        if (state.Enabled) return;
        state.Enabled = true;
        state.RawTime = 0;
        state.EventsIncludeStart = true;
    }

    private static void FadeTo(AnimationState state, float weight, float fadeLength)
    {
        state.TargetWeight = weight;
        state.FadeRate = MathF.Abs(weight - state.Weight) / fadeLength;
        if (state.FadeRate == 0f) state.Weight = weight;
    }
}
