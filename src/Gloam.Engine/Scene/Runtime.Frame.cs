using System.Diagnostics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Scene;

// The frame: its phases in order, the component steps and the hand-offs to the render backend and the GUI layer.
public sealed partial class Runtime
{
    private readonly List<Component> _stepScratch = [];
    private int _frameDepth;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds. The host fills <see cref="Input"/> before.</summary>
    public void RunFrame(float deltaTime)
    {
        t_current = this;
        _frameDepth++;
        long start = Stopwatch.GetTimestamp();
        _backendTicks = 0;
        try { RunFrameSteps(deltaTime); }
        finally
        {
            _frameDepth--;
            long ticks = Stopwatch.GetTimestamp() - start - _backendTicks;
            LastStepMilliseconds = ticks * 1000.0 / Stopwatch.Frequency;
        }
    }

    private long _backendTicks;

    /// <summary>Milliseconds the last frame spent in its own steps (scripts, physics, lights, GUI), the render backend's drawing excluded.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>
    /// The frame, slot by slot: everything a frame does, in its order. The engine's services and a game's or host's
    /// systems take part at the named <see cref="FrameSlot"/>s (<see cref="SystemsAt"/> lists who is where); the
    /// comments name the systems a desktop run has there.
    /// </summary>
    private void RunFrameSteps(float deltaTime)
    {
        Time.BeginFrame(deltaTime, _isPlaying);
        RunSlot(FrameSlot.FrameStart);          // scene loader (Escape to the menu), state-machine overlay, editor
        RunPendingStarts();
        if (_isPlaying) RunFixedSteps();        // components' fixed steps, each followed by FixedStep: 3D physics
        if (_isPlaying) DispatchPointerPress();
        RunStep(StepMask.Update);
        if (_isPlaying) Invocations.RunDue();
        RunPendingStarts();
        RunSlot(FrameSlot.AfterUpdate);         // animation
        RunSlot(FrameSlot.BeforeLateUpdate);    // 2D light builds cast ahead on workers
        RunStep(StepMask.LateUpdate);
        RunSlot(FrameSlot.AfterLateUpdate);     // particles
        RunSlot(FrameSlot.Render);              // rendering: culling, the backend's camera views, post-render steps
        RunGui();                               // the components' GUI steps, then Gui: the editor's panels
        RunSlot(FrameSlot.Present);             // rendering: the backend presents the frame
        EndOfFrame();                           // destructions, a replaced scene's leftovers, then the scene load asked for
        RunSlot(FrameSlot.FrameEnd);            // editor
    }

    private void RunFixedSteps()
    {
        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            RunStep(StepMask.FixedUpdate);
            RunSlot(FrameSlot.FixedStep);
            Time.InFixedStep = false;
        }
    }

    /// <summary>Leaves <paramref name="ticks"/> of render-backend time out of <see cref="LastStepMilliseconds"/>.</summary>
    internal void AddBackendTicks(long ticks) => _backendTicks += ticks;

    private void RunPendingStarts()
    {
        // A start step may make components that queue more; they are taken in the same pass. Components that edit
        // mode does not call keep their place until the game plays.
        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || !c.Live || c.Started) { c.StartQueued = false; continue; }
            if (!Calls(c)) { _pendingStart[kept++] = c; continue; }
            c.StartQueued = false;
            c.Started = true;
            if ((c.Steps & StepMask.Start) != 0) Call(c, "start step", static x => x.OnStart());
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    private void RunStep(StepMask step)
    {
        // Components added during this step wait for their start step; they are past the captured count.
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if ((c.Steps & step) == 0 || !c.Live || !c.Started || !Calls(c)) continue;
            CallStep(c, step);
        }
    }

    private void CallStep(Component c, StepMask step)
    {
        try
        {
            switch (step)
            {
                case StepMask.FixedUpdate: c.OnFixedUpdate(); break;
                case StepMask.Update: c.OnUpdate(); break;
                case StepMask.LateUpdate: c.OnLateUpdate(); break;
                case StepMask.Gui: Gui?.BeginComponent(c); c.OnGui(); break;
                case StepMask.PointerDown: c.OnPointerDown(); break;
            }
        }
        catch (Exception ex)
        {
            ReportFailure(c, StepName(step), ex);
        }
    }

    private static string StepName(StepMask step) => step switch
    {
        StepMask.FixedUpdate => "fixed step",
        StepMask.Update => "per-frame step",
        StepMask.LateUpdate => "late pass",
        StepMask.Gui => "GUI pass",
        StepMask.PointerDown => "pointer-press step",
        _ => step.ToString(),
    };

    private void Call(Component c, string stepName, Action<Component> step)
    {
        try { step(c); }
        catch (Exception ex) { ReportFailure(c, stepName, ex); }
    }

    /// <summary>
    /// Logs a failed step: the first failure of each step of each component in full, then a line with the running
    /// count at the 10th, 100th, 1000th… failure, so a step that throws every frame does not bury the log.
    /// </summary>
    internal void ReportFailure(Component c, string stepName, Exception ex)
    {
        var failures = c.StepFailures ??= [];
        failures.TryGetValue(stepName, out int count);
        failures[stepName] = ++count;
        if (count == 1) Log.Error($"{stepName} of {c.GetType().Name} on '{c.Owner?.Name}' failed: {ex}");
        else if (IsPowerOfTen(count)) Log.Error($"{stepName} of {c.GetType().Name} on '{c.Owner?.Name}' has failed {count} times, the last with: {ex.Message}");
    }

    /// <summary>How often <paramref name="stepName"/> of <paramref name="c"/> has failed.</summary>
    public static int FailureCount(Component c, string stepName)
        => c.StepFailures is { } f && f.TryGetValue(stepName, out int n) ? n : 0;

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    private void DispatchPointerPress()
    {
        if (PointerPicker is null || !Input.GetMouseButtonDown(0)) return;
        SceneObject? target;
        try { target = PointerPicker(this); }
        catch (Exception ex) { Log.Error($"pointer pick failed: {ex}"); return; }
        if (!target.Exists()) return;
        var list = SnapshotComponents(target!);
        for (int i = 0; i < list.Count; i++)
            if ((list[i].Steps & StepMask.PointerDown) != 0 && list[i].Live && list[i].Started) CallStep(list[i], StepMask.PointerDown);
    }

    /// <summary>Whether the frame calls <paramref name="c"/>'s steps now: live, started, and playing or marked for edit mode.</summary>
    internal bool CallsSteps(Component c) => c.Live && c.Started && Calls(c);

    /// <summary>The object's components copied into a reused list, so a step may add or remove components safely.</summary>
    internal List<Component> SnapshotComponents(SceneObject obj)
    {
        _stepScratch.Clear();
        _stepScratch.AddRange(obj.ComponentList);
        return _stepScratch;
    }

    private void RunGui()
    {
        if (Gui is null) { RunStep(StepMask.Gui); return; }
        int passes = Gui.BeginFrame(this);
        for (int pass = 0; pass < passes; pass++)
        {
            Gui.BeginPass(pass);
            try
            {
                RunStep(StepMask.Gui);
                RunGuiSystems();
            }
            finally { Gui.EndPass(pass); }
        }
        Gui.EndFrame();
    }

    private void RunGuiSystems()
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            if ((_systemSlots[i] & FrameSlot.Gui) == 0) continue;
            var s = _systems[i];
            try
            {
                Gui!.BeginSystem(s);
                s.Run(this, FrameSlot.Gui);
            }
            catch (Exception ex) { Log.Error($"GUI of {s.GetType().Name} failed: {ex}"); }
        }
    }

    private void EndOfFrame()
    {
        // Due delayed destructions join the queue in the order they were asked for; the rest keep waiting.
        int kept = 0;
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var entry = _delayedDestroys[i];
            if (Time.TimeAsDouble >= entry.Due - InvocationScheduler.DueTolerance) QueueDestroy(entry.Target);
            else _delayedDestroys[kept++] = entry;
        }
        _delayedDestroys.RemoveRange(kept, _delayedDestroys.Count - kept);
        // A destroy step may destroy more; those join this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        foreach (var o in _destroyQueue) o.DestroyQueued = false;
        _destroyQueue.Clear();
        Compact();
        // The new scene has drawn its first frame: what it did not take of the old one's goes now.
        if (_leftoversDue && Time.FrameCount > _replacedInFrame) ReleaseSceneLeftovers();
        LoadPendingScene();
    }
}
