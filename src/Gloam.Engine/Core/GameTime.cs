namespace Gloam.Engine.Core;

/// <summary>Frame and fixed-step time, in seconds.</summary>
public sealed class GameTime
{
    // Time is summed in double so that hours of small frame deltas do not drift; components read it as float.
    private double _time;
    private double _fixedTime;
    private double _accumulator;

    /// <summary>Seconds between fixed physics steps.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Most seconds of fixed steps a single frame may catch up; the rest is dropped so a stall cannot snowball.</summary>
    public float MaximumDeltaTime { get; set; } = 0.3333333f;
    /// <summary>Seconds since the previous frame (the fixed delta inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Seconds since the previous frame, whatever step is running.</summary>
    public float FrameDeltaTime { get; private set; }
    /// <summary>Seconds of game time since the start: 0 before the first frame, the sum of all frame deltas so far during a frame.</summary>
    public float Time => (float)_time;
    /// <summary><see cref="Time"/> at full precision, for schedules that must not drift.</summary>
    public double TimeAsDouble => _time;
    /// <summary>Game time reached by the fixed steps so far, in seconds; never ahead of <see cref="Time"/>.</summary>
    public float FixedTime => (float)_fixedTime;
    /// <summary>Frames begun so far: 1 during the first frame.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Fixed steps taken in the current frame so far.</summary>
    public int FixedStepsThisFrame { get; private set; }
    /// <summary>True while fixed steps run.</summary>
    public bool InFixedStep { get; internal set; }
    /// <summary>Wall-clock seconds since the runtime was made, for real-time measurements.</summary>
    public double RealtimeSinceStartup => _clock.Elapsed.TotalSeconds;

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    internal void BeginFrame(float delta, bool runsFixedSteps)
    {
        if (!float.IsFinite(delta) || delta < 0f) delta = 0f;
        FrameCount++;
        FrameDeltaTime = delta;
        FixedStepsThisFrame = 0;
        _time += delta;
        if (!runsFixedSteps)
        {
            // Edit mode runs no fixed steps; keeping the fixed clock level stops a burst when play starts.
            _fixedTime = _time;
            _accumulator = 0;
            return;
        }
        // The bound applies to what is owed in total, so a long stall costs at most MaximumDeltaTime of steps.
        _accumulator = Math.Min(_accumulator + delta, MaximumDeltaTime);
        if (_owesFixedStep) _accumulator = Math.Max(_accumulator, FixedDeltaTime);
        _owesFixedStep = false;
    }

    private bool _owesFixedStep;

    /// <summary>
    /// The next frame that runs fixed steps runs at least one: a single frame stepped from a pause shows what the
    /// fixed steps do, though one frame's time alone is less than a fixed step.
    /// </summary>
    public void OweFixedStep() => _owesFixedStep = true;

    /// <summary>Takes one fixed step from the accumulator when enough time has gathered.</summary>
    internal bool TryTakeFixedStep()
    {
        // A small tolerance keeps frames of exactly the fixed delta from losing a step to rounding.
        if (!(FixedDeltaTime > 0f) || _accumulator + 1e-6 < FixedDeltaTime) return false;
        _accumulator -= FixedDeltaTime;
        _fixedTime += FixedDeltaTime;
        FixedStepsThisFrame++;
        return true;
    }
}
