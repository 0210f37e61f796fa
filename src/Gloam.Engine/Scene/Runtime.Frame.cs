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
    /// The frame, phase by phase. An engine service that runs once a frame is an <see cref="IFramePhase"/> called by
    /// one line here, at its place in the order; its work lives in its own type.
    /// </summary>
    private void RunFrameSteps(float deltaTime)
    {
        Time.BeginFrame(deltaTime, _isPlaying);
        RunSystems(SystemHook.BeforeFrame);
        RunPendingStarts();
        if (_isPlaying) RunFixedSteps();
        if (_isPlaying) DispatchPointerPress();
        RunStep(StepMask.Update);
        if (_isPlaying) Invocations.RunDue();
        RunPendingStarts();
        if (_isPlaying) RunPhase(Animations);
        RunSystems(SystemHook.BeforeLateUpdate);
        RunStep(StepMask.LateUpdate);
        if (_particles is not null) RunPhase(_particles);
        Render();
        RunGui();
        Present();
        EndOfFrame();
    }

    /// <summary>Runs one engine service; a failing one is logged like a failing engine part and the frame goes on.</summary>
    private void RunPhase(IFramePhase phase)
    {
        try { phase.Run(this); }
        catch (Exception ex) { Log.Error($"frame phase {phase.GetType().Name} failed: {ex}"); }
    }

    private void RunFixedSteps()
    {
        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            RunStep(StepMask.FixedUpdate);
            RunSystems(SystemHook.FixedStep);
            Time.InFixedStep = false;
        }
    }

    /// <summary>Hands the finished frame (GUI included) to the render backend to present.</summary>
    private void Present()
    {
        if (Renderer is null) return;
        long t0 = Stopwatch.GetTimestamp();
        Renderer.EndFrame(this);
        _backendTicks += Stopwatch.GetTimestamp() - t0;
    }

    private enum SystemHook { BeforeFrame, FixedStep, BeforeLateUpdate, EndOfFrame }

    private void RunSystems(SystemHook hook)
    {
        for (int i = 0; i < Systems.Count; i++)
        {
            var s = Systems[i];
            // A failing engine part is isolated like a failing component: logged, and the frame goes on.
            try
            {
                switch (hook)
                {
                    case SystemHook.BeforeFrame: s.BeforeFrame(this); break;
                    case SystemHook.FixedStep: s.FixedStep(this); break;
                    case SystemHook.BeforeLateUpdate: s.BeforeLateUpdate(this); break;
                    case SystemHook.EndOfFrame: s.EndOfFrame(this); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{hook} of {s.GetType().Name} failed: {ex}");
            }
        }
    }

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

    /// <summary>The object's components copied into a reused list, so a step may add or remove components safely.</summary>
    private List<Component> SnapshotComponents(SceneObject obj)
    {
        _stepScratch.Clear();
        _stepScratch.AddRange(obj.ComponentList);
        return _stepScratch;
    }

    private void Render()
    {
        long t0 = Stopwatch.GetTimestamp();
        Renderer?.BeginFrame(this);
        _backendTicks += Stopwatch.GetTimestamp() - t0;
        foreach (var r in Renderers) r.BeginVisibilityFrame();
        SortCameras();
        for (int i = 0; i < Cameras.Count; i++)
        {
            var cam = Cameras[i];
            if (!cam.Live) continue;
            cam.Cull(Renderers);
            if (Renderer is not null)
            {
                long t1 = Stopwatch.GetTimestamp();
                Renderer.RenderCamera(this, cam);
                _backendTicks += Stopwatch.GetTimestamp() - t1;
            }
            var list = SnapshotComponents(cam.SceneObject);
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if ((c.Steps & StepMask.PostRender) == 0 || !c.Live || !c.Started || !Calls(c)) continue;
                try { c.OnPostRender(cam); }
                catch (Exception ex) { ReportFailure(c, "post-render step", ex); }
            }
        }
    }

    private void SortCameras()
    {
        // Insertion sort: stable, no allocation, and the list is nearly always sorted already.
        for (int i = 1; i < Cameras.Count; i++)
        {
            var cam = Cameras[i];
            int j = i - 1;
            while (j >= 0 && Cameras[j].Depth > cam.Depth) { Cameras[j + 1] = Cameras[j]; j--; }
            Cameras[j + 1] = cam;
        }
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
                RunGuiLayers();
            }
            finally { Gui.EndPass(pass); }
        }
        Gui.EndFrame();
    }

    private void RunGuiLayers()
    {
        for (int i = 0; i < GuiLayers.Count; i++)
        {
            var layer = GuiLayers[i];
            try
            {
                Gui!.BeginLayer(layer);
                layer.OnGui();
            }
            catch (Exception ex) { Log.Error($"GUI layer {layer.GetType().Name} failed: {ex}"); }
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
        LoadPendingScene();
        RunSystems(SystemHook.EndOfFrame);
    }
}
