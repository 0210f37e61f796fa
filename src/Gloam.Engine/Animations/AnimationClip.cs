using Gloam.Engine.Scene;

namespace Gloam.Engine.Animations;

/// <summary>
/// A keyframe animation asset: curves that drive transforms and material properties of an object and its
/// descendants, and events that call operations by name. Read from <c>.anim</c> files or built in code; shared by
/// every <see cref="Animation"/> that plays it.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationCurve> _curves = [];
    private readonly List<AnimationEvent> _events = [];
    private float _length = -1f;

    /// <summary>Makes an empty clip called <paramref name="name"/>.</summary>
    public AnimationClip(string name = "New Clip") => Name = name;

    /// <summary>Length in seconds; unless set, the time of the latest key or event.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float end = 0f;
            foreach (var c in _curves) end = MathF.Max(end, c.EndTime);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"length of clip '{Name}' must be 0 or more");
            _length = value;
        }
    }

    /// <summary>Frames per second the clip was authored at; informational, sampling is continuous.</summary>
    public float FrameRate { get; set; } = 60f;
    /// <summary>What the clip's time does beyond its length; <see cref="WrapMode.Default"/> leaves it to the component.</summary>
    public WrapMode WrapMode { get; set; }
    /// <summary>The curves, in the order added.</summary>
    public IReadOnlyList<AnimationCurve> Curves => _curves;
    /// <summary>The events, in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds a curve, replacing one of the same path, channel and property.</summary>
    public void SetCurve(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        for (int i = 0; i < _curves.Count; i++)
        {
            var c = _curves[i];
            if (c.Path == curve.Path && c.Channel == curve.Channel && c.Property == curve.Property) { _curves[i] = curve; return; }
        }
        _curves.Add(curve);
    }

    /// <summary>Adds a curve of <paramref name="keys"/> on <paramref name="path"/>'s <paramref name="channel"/>.</summary>
    public void SetCurve(string path, AnimationChannel channel, params AnimationKey[] keys) => SetCurve(new AnimationCurve(path, channel, null, keys));

    /// <summary>Adds a curve of a material <paramref name="property"/> on <paramref name="path"/>'s renderer.</summary>
    public void SetCurve(string path, AnimationChannel channel, string property, params AnimationKey[] keys) => SetCurve(new AnimationCurve(path, channel, property, keys));

    /// <summary>Adds an event, kept in time order (events at the same time in the order added).</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!(animationEvent.Time >= 0f)) throw new ArgumentOutOfRangeException(nameof(animationEvent), animationEvent.Time, $"event '{animationEvent.FunctionName}' of clip '{Name}' must be at 0 s or later");
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > animationEvent.Time) at--;
        _events.Insert(at, animationEvent);
    }

    /// <summary>Adds an event calling <paramref name="functionName"/> at <paramref name="time"/> seconds, without argument.</summary>
    public void AddEvent(float time, string functionName) => AddEvent(new AnimationEvent { Time = time, FunctionName = functionName });

    /// <summary>Where the clip was read from, for messages; null for clips built in code.</summary>
    public string? SourceFile { get; init; }
}
