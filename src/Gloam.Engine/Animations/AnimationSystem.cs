using Gloam.Engine.Scene;

namespace Gloam.Engine.Animations;

/// <summary>
/// The runtime's animation phase: evaluates every enabled <see cref="Animation"/> once a frame, in the order they
/// were enabled. A component whose evaluation throws is logged with its object's name; the others go on.
/// </summary>
internal sealed class AnimationSystem : IFrameSystem
{
    /// <summary>Adds the animation system to <paramref name="runtime"/>.</summary>
    public static void Install(Runtime runtime)
    {
        var system = new AnimationSystem();
        runtime.SetService(system);
        runtime.AddSystem(system);
    }

    public FrameSlot Slots => FrameSlot.AfterUpdate;

    private readonly List<Animation?> _animations = [];
    private bool _running;
    private bool _holes;

    /// <summary>Enabled animations, gaps left by ones disabled during evaluation included.</summary>
    internal int Count => _animations.Count;

    public void Add(Animation animation)
    {
        if (animation.SystemIndex >= 0) return;
        animation.SystemIndex = _animations.Count;
        _animations.Add(animation);
    }

    public void Remove(Animation animation)
    {
        int index = animation.SystemIndex;
        if (index < 0) return;
        animation.SystemIndex = -1;
        // During the pass a gap keeps the indices of the rest; it closes once the pass is over.
        if (_running) { _animations[index] = null; _holes = true; return; }
        _animations.RemoveAt(index);
        for (int i = index; i < _animations.Count; i++) _animations[i]!.SystemIndex = i;
    }

    public void Run(Runtime runtime, FrameSlot slot)
    {
        if (!runtime.IsPlaying) return;
        float deltaTime = runtime.Time.DeltaTime;
        _running = true;
        try
        {
            // Animations enabled by an event during the pass wait for the next frame: they are past the count.
            int count = _animations.Count;
            for (int i = 0; i < count; i++)
            {
                var a = _animations[i];
                if (a is null) continue;
                try { a.Evaluate(deltaTime); }
                catch (Exception ex) { runtime.ReportFailure(a, "animation", ex); }
            }
        }
        finally
        {
            _running = false;
            if (_holes) Close();
        }
    }

    private void Close()
    {
        _holes = false;
        int kept = 0;
        for (int i = 0; i < _animations.Count; i++)
        {
            var a = _animations[i];
            if (a is null) continue;
            a.SystemIndex = kept;
            _animations[kept++] = a;
        }
        _animations.RemoveRange(kept, _animations.Count - kept);
    }
}
