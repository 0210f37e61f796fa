namespace Gloam.Engine;

/// <summary>Frame and fixed-step time, in seconds.</summary>
public sealed class GameTime
{
    /// <summary>Seconds between fixed physics steps.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Most seconds of fixed steps a single frame may catch up; the rest is dropped so a stall cannot snowball.</summary>
    public float MaximumDeltaTime { get; set; } = 0.3333333f;
    /// <summary>Seconds since the previous frame (the fixed delta inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Seconds since the previous frame, whatever step is running.</summary>
    public float FrameDeltaTime { get; private set; }
    /// <summary>Seconds since the game started, at the start of this frame.</summary>
    public float Time { get; private set; }
    /// <summary>Game time at the current fixed step.</summary>
    public float FixedTime { get; private set; }
    /// <summary>Frames begun so far: 1 during the first frame.</summary>
    public long FrameCount { get; private set; }
    /// <summary>True while fixed steps run.</summary>
    public bool InFixedStep { get; internal set; }
    /// <summary>Wall-clock seconds since the runtime was made, for real-time measurements.</summary>
    public double RealtimeSinceStartup => _clock.Elapsed.TotalSeconds;

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private float _accumulator;

    internal void BeginFrame(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0f) delta = 0f;
        FrameCount++;
        FrameDeltaTime = delta;
        if (FrameCount > 1) Time += delta;
        _accumulator += MathF.Min(delta, MaximumDeltaTime);
    }

    /// <summary>Takes one fixed step from the accumulator when enough time has gathered.</summary>
    internal bool TryTakeFixedStep()
    {
        // A small tolerance keeps 0.02 s frames from dropping a step to float rounding.
        if (_accumulator + 1e-6f < FixedDeltaTime) return false;
        _accumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        return true;
    }
}
