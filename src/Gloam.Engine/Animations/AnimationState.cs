namespace Gloam.Engine.Animations;

/// <summary>
/// The playback of one clip on one <see cref="Animation"/>: its time, speed, weight and whether it plays. Found by
/// name through the component's indexer.
/// </summary>
public sealed class AnimationState
{
    private readonly Animation _owner;
    private double _time;
    private WrapMode _wrapMode;

    // Fading: the weight moves towards _targetWeight at _fadeRate per second; a fade-out to 0 may stop the state.
    internal float TargetWeight;
    internal float FadeRate;
    internal bool StopWhenFaded;
    // Events from the time the state started at include that instant; later frames start just past the last time.
    internal bool EventsIncludeStart;
    // Counts starts, so the end of a Once clip does not stop a restart made by one of its own events.
    internal int Generation;
    // A Once clip that reached its end this frame: posed at the end, then stopped.
    internal bool EndsAfterPose;
    // Set once the state's curves are bound to the animated object's parts.
    internal Animation.BoundCurve[]? Bound;
    internal Animation.EventReceivers?[]? Receivers;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        _owner = owner;
        Clip = clip;
        Name = name;
        _wrapMode = clip.WrapMode;
    }

    /// <summary>The name the component knows the clip by.</summary>
    public string Name { get; }
    /// <summary>The clip played.</summary>
    public AnimationClip Clip { get; }
    /// <summary>Playback speed: 1 is as authored, 2 twice as fast, 0 holds, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Blend weight, 0 to 1; weights of the states driving a channel are normalised over those states.</summary>
    public float Weight { get; set; }
    /// <summary>Whether the state plays: its time advances, its events fire and it takes part in the blend.</summary>
    public bool Enabled { get; set; }
    /// <summary>Length of the clip in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Playback time in seconds; past the length it keeps counting (loops count on). Setting it fires no events for the jump.</summary>
    public float Time
    {
        get => (float)_time;
        set { _time = value; EventsIncludeStart = true; }
    }

    /// <summary>Time as a fraction of the length: 1 at the end of the first pass.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? (float)(_time / Length) : 0f;
        set => Time = value * Length;
    }

    /// <summary>What time does beyond the length; <see cref="WrapMode.Default"/> takes the component's.</summary>
    public WrapMode WrapMode { get => _wrapMode; set => _wrapMode = value; }

    /// <summary>The wrap mode in effect: the state's own, else the component's, else <see cref="WrapMode.Once"/>.</summary>
    internal WrapMode EffectiveWrap => _wrapMode != WrapMode.Default ? _wrapMode
        : _owner.WrapMode != WrapMode.Default ? _owner.WrapMode : WrapMode.Once;

    internal double RawTime { get => _time; set => _time = value; }

    /// <summary>The time within the clip that the pose is sampled at.</summary>
    internal float SampleTime() => WrapTime(_time, Length, EffectiveWrap);

    internal static float WrapTime(double time, float length, WrapMode mode)
    {
        if (!(length > 0f)) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                double t = time % length;
                return (float)(t < 0 ? t + length : t);
            }
            case WrapMode.PingPong:
            {
                double cycle = 2.0 * length;
                double t = time % cycle;
                if (t < 0) t += cycle;
                return (float)(t <= length ? t : cycle - t);
            }
            default:
                return (float)Math.Clamp(time, 0.0, length);
        }
    }

    internal void StopNow()
    {
        Enabled = false;
        Weight = 0f;
        FadeRate = 0f;
        StopWhenFaded = false;
        _time = 0;
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} (time {Time}, weight {Weight}{(Enabled ? ", playing" : "")})";
}
