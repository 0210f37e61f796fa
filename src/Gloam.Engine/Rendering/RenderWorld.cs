using System.Diagnostics;
using Gloam.Engine.Core;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>
/// What a runtime draws: its mesh renderers, cameras and line renderers, and the backend that draws them. At the
/// frame's render slot it culls each camera's view, hands it to the backend and runs the camera object's
/// post-render steps; at the present slot the backend shows the frame.
/// </summary>
public sealed class RenderWorld : IFrameSystem, IDestroyedEntries, ISceneLeftovers
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<LineRenderer> _lineRenderers = [];

    /// <summary>Adds the rendering service and its frame system to <paramref name="runtime"/>.</summary>
    public static void Install(Runtime runtime)
    {
        var world = new RenderWorld();
        runtime.SetService(world);
        runtime.AddSystem(world);
    }

    /// <summary>Every mesh renderer not destroyed, in creation order; <see cref="MeshRenderer.IsVisible"/> tells which a camera saw.</summary>
    public ListView<MeshRenderer> Renderers => new(_renderers);
    /// <summary>Every camera not destroyed, in drawing order (by depth) once a frame has rendered.</summary>
    public ListView<Camera> Cameras => new(_cameras);
    /// <summary>Every line renderer not destroyed, in creation order.</summary>
    public ListView<LineRenderer> LineRenderers => new(_lineRenderers);
    /// <summary>Draws camera views; null when headless.</summary>
    public IRenderBackend? Backend { get; set; }
    /// <summary>Buffers of destroyed meshes that asked for it, for the next meshes made (see <see cref="Mesh.RecycleBuffersOnDestroy"/>).</summary>
    internal Stack<Mesh.RecycledBuffers> RecycledMeshBuffers { get; } = new();

    internal List<MeshRenderer> RendererList => _renderers;
    internal void Add(MeshRenderer renderer) => _renderers.Add(renderer);
    internal void Add(Camera camera) => _cameras.Add(camera);
    internal void Add(LineRenderer line) => _lineRenderers.Add(line);

    /// <inheritdoc/>
    public FrameSlot Slots => FrameSlot.Render | FrameSlot.Present;

    /// <inheritdoc/>
    public void Run(Runtime runtime, FrameSlot slot)
    {
        if (slot == FrameSlot.Render) Render(runtime);
        else if (slot == FrameSlot.Present && Backend is { } backend)
        {
            long t0 = Stopwatch.GetTimestamp();
            backend.EndFrame(runtime);
            runtime.AddBackendTicks(Stopwatch.GetTimestamp() - t0);
        }
    }

    private void Render(Runtime runtime)
    {
        long t0 = Stopwatch.GetTimestamp();
        Backend?.BeginFrame(runtime);
        runtime.AddBackendTicks(Stopwatch.GetTimestamp() - t0);
        foreach (var r in _renderers) r.BeginVisibilityFrame();
        SortCameras();
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (!cam.Live) continue;
            cam.Cull(_renderers);
            if (Backend is { } backend)
            {
                long t1 = Stopwatch.GetTimestamp();
                backend.RenderCamera(runtime, cam);
                runtime.AddBackendTicks(Stopwatch.GetTimestamp() - t1);
            }
            var list = runtime.SnapshotComponents(cam.SceneObject);
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c is not IPostRenderStep step || !runtime.CallsSteps(c)) continue;
                try { step.OnPostRender(cam); }
                catch (Exception ex) { runtime.ReportFailure(c, "post-render step", ex); }
            }
        }
    }

    private void SortCameras()
    {
        // Insertion sort: stable, no allocation, and the list is nearly always sorted already.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > cam.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = cam;
        }
    }

    void IDestroyedEntries.DropDestroyed()
    {
        _renderers.RemoveAll(static r => r.IsDestroyed);
        _cameras.RemoveAll(static c => c.IsDestroyed);
        _lineRenderers.RemoveAll(static l => l.IsDestroyed);
    }

    /// <summary>Drops the buffers the replaced scene's meshes left, and has a backend that keeps copies let go of those the new scene did not draw.</summary>
    void ISceneLeftovers.ReleaseLeftovers(Runtime runtime)
    {
        RecycledMeshBuffers.Clear();
        (Backend as ISceneLeftovers)?.ReleaseLeftovers(runtime);
    }
}

/// <summary>The rendering members of a runtime.</summary>
public static class RenderingRuntime
{
    extension(Runtime runtime)
    {
        /// <summary>What the runtime draws: renderers, cameras, line renderers and the backend.</summary>
        public RenderWorld Rendering => runtime.GetService<RenderWorld>();

        /// <summary>Draws camera views; null when headless.</summary>
        public IRenderBackend? Renderer
        {
            get => runtime.Rendering.Backend;
            set => runtime.Rendering.Backend = value;
        }
    }
}
