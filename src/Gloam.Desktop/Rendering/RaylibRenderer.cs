using System.Numerics;
using EngineMaterial = Gloam.Engine.Rendering.Material;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Raylib_cs;
using RlBlendMode = Raylib_cs.BlendMode;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// Draws the runtime's cameras with raylib: meshes with their materials, line renderers, the immediate-mode lines
/// recorded after each camera, then (in <see cref="EndFrame"/>) the GUI, the overlays, and presents the frame.
/// Opaque meshes draw first with depth writes; transparent and additive ones follow ordered by sorting order and
/// then back to front, testing depth without writing it. Back faces are not culled: flat 2D meshes of either
/// winding show.
/// </summary>
internal sealed partial class RaylibRenderer : IRenderBackend, ISceneLeftovers, IDisposable
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006, GlFuncReverseSubtract = 0x800B;

    private readonly ShaderPrograms _programs = new();
    private readonly ShaderLibrary _shaders;
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly List<DrawItem> _opaque = [];
    private readonly List<DrawItem> _transparent = [];
    private readonly List<IOverlay> _overlays = [];
    private readonly List<IOverlay> _sceneOverlays = [];
    private Camera? _lineCamera;
    private Matrix4x4 _screenProjection;
    private int _camerasThisFrame;
    private RlBlendMode _blend = RlBlendMode.Alpha;
    // The factors of the custom blend in force: additive meshes add, the lit pass's lights may subtract or mix.
    private LightBlend _customBlend = LightBlend.Add;
    // The caches' clock: every frame begun, pictures included, gets the next number, whichever runtime it is of. A
    // picture is taken from within a window frame (a component's step); the window's frame number is back once the
    // picture is drawn, so what the window draws after it counts as drawn in the window's frame.
    private long _frame, _framesBegun, _windowFrame, _pictureFrame = -1;
    private LightMap? _lightMap;
    private RenderTexture2D? _target;
    // The game's screen in the frame's pixels, GL's way (origin bottom left), and whether it is less than the frame.
    private int _viewX, _viewY, _viewWidth, _viewHeight, _frameWidth, _frameHeight;
    private bool _clipToView;

    /// <summary>Needs the window's GL context: the programs compile here.</summary>
    public RaylibRenderer() => _shaders = new ShaderLibrary(_programs);

    /// <summary>
    /// When set, frames draw into this off-screen target, without the GUI and overlays, and are not shown: for
    /// pictures of scenes. The runtime's screen size should match the target's.
    /// </summary>
    public RenderTexture2D? Target { get => _target; set => _target = value; }

    /// <summary>When set, the next frame is saved there as a PNG just before it is shown; cleared once written.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>When true, the next frame's pixels are kept in <see cref="LastCapture"/>.</summary>
    public bool CaptureNextFrame { get; set; }
    public FrameCapture? LastCapture { get; private set; }
    public GpuMeshCache Meshes => _meshes;
    public GpuTextureCache Textures => _textures;
    /// <summary>
    /// When set, each frame waits for the GPU at its start and before it is shown, and <see cref="LastRenderMilliseconds"/>
    /// holds the drawing's whole cost, driver and GPU work included. The waits cost time themselves: for measuring only.
    /// </summary>
    public bool MeasureRender { get; set; }
    /// <summary>Milliseconds from the start of the latest frame's drawing to its last GPU command done (with <see cref="MeasureRender"/>).</summary>
    public double LastRenderMilliseconds { get; private set; }
    private long _renderStart;

    /// <summary>Draw calls of meshes and lines in the latest frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Adds something drawn over the frame after the GUI (log console, edit-mode marks).</summary>
    public void AddOverlay(IOverlay overlay) => _overlays.Add(overlay);
    /// <summary>Adds something drawn in screen pixels over the scene but under the GUI (the editor's gizmos).</summary>
    public void AddSceneOverlay(IOverlay overlay) => _sceneOverlays.Add(overlay);

    private readonly struct DrawItem(Component renderer, int order, float depth, int sequence)
    {
        public readonly Component Renderer = renderer;
        public readonly int Order = order;
        public readonly float Depth = depth;
        public readonly int Sequence = sequence;
    }

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<DrawItem> TransparentOrder = static (a, b) =>
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Sequence.CompareTo(b.Sequence);
    };

    public void BeginFrame(Runtime runtime)
    {
        _frame = ++_framesBegun;
        if (_target is null) _windowFrame = _frame; else _pictureFrame = _frame;
        _textures.Frame = _frame;
        _camerasThisFrame = 0;
        _lineCamera = null;
        ResetCounters();
        _litPasses = LitPasses.None;
        if (MeasureRender && _target is null) { GpuQuery.Finish(); _renderStart = System.Diagnostics.Stopwatch.GetTimestamp(); }
        if (_target is { } target) Raylib.BeginTextureMode(target); else Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _screenProjection = Rlgl.GetMatrixProjection();
        MeasureView(runtime.Screen);
        BindView();
    }

    /// <summary>
    /// Where the cameras draw: the game's screen, which is the whole frame unless the host keeps bands at the edges
    /// (the editor's toolbar and panels). Counted in the frame's own pixels, which a high-density display makes more
    /// than the window's.
    /// </summary>
    private void MeasureView(Engine.Input.Screen screen)
    {
        _frameWidth = _target is { } t ? t.Texture.Width : Raylib.GetRenderWidth();
        _frameHeight = _target is { } u ? u.Texture.Height : Raylib.GetRenderHeight();
        float kx = _frameWidth / (float)screen.WindowWidth, ky = _frameHeight / (float)screen.WindowHeight;
        _viewX = (int)MathF.Round(screen.ViewX * kx);
        _viewWidth = Math.Max(1, (int)MathF.Round(screen.Width * kx));
        _viewHeight = Math.Max(1, (int)MathF.Round(screen.Height * ky));
        _viewY = _frameHeight - (int)MathF.Round(screen.ViewY * ky) - _viewHeight;
        _clipToView = !screen.IsWholeWindow;
    }

    /// <summary>Draws into the game's screen: the viewport, and a scissor so that clearing stays inside it too.</summary>
    private void BindView()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(_viewX, _viewY, _viewWidth, _viewHeight);
        if (!_clipToView) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_viewX, _viewY, _viewWidth, _viewHeight);
    }

    /// <summary>Back to the whole frame for the GUI and the overlays, which count in window pixels.</summary>
    private void BindWholeFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, _frameWidth, _frameHeight);
    }

    public void RenderCamera(Runtime runtime, Camera camera)
    {
        FlushImmediate(runtime);
        if (!camera.Orthographic) { RenderWorld(runtime, camera); return; }
        float aspect = runtime.Screen.Width / (float)runtime.Screen.Height;
        var view = Matrices.View(camera);
        var projection = Matrices.Projection(camera, aspect);

        Rlgl.DrawRenderBatchActive();
        if (camera.ClearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ShaderLibrary.ToColor(camera.BackgroundColor));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        // rlgl clears depth only together with colour, so a camera that keeps the colour draws over earlier depth.
        if (camera.ClearFlags == CameraClearFlags.SolidColor) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        Collect(runtime, camera, view);
        if (NeedsOf(camera) is { Any: true } needs)
        {
            _transparent.Sort(TransparentOrder);
            RenderLit(runtime, camera, projection, view, needs);
            SetBlend(RlBlendMode.Alpha);
            _camerasThisFrame++;
            _lineCamera = camera;
            return;
        }
        DrawRange(runtime, _opaque, 0, _opaque.Count, camera, DrawFilter.All);
        _transparent.Sort(TransparentOrder);
        // With a light blur the lights go through the light map, which is added where the last of them would draw.
        int lastLight = -1;
        if (camera.LightBlur > 0f)
        {
            for (int i = 0; i < _transparent.Count; i++) if (IsLight(_transparent[i])) lastLight = i;
            if (lastLight >= 0) DrawLightMap(runtime, camera, projection, view);
        }
        Rlgl.DisableDepthMask();
        if (lastLight < 0) DrawRange(runtime, _transparent, 0, _transparent.Count, camera, DrawFilter.All);
        else
        {
            // The lights are in the light map, which goes in where the last of them would have drawn; none follow it.
            DrawRange(runtime, _transparent, 0, lastLight, camera, DrawFilter.Unlit);
            CompositeLightMap(camera, projection, view);
            DrawRange(runtime, _transparent, lastLight + 1, _transparent.Count, camera, DrawFilter.All);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        SetBlend(RlBlendMode.Alpha);
        _camerasThisFrame++;
        _lineCamera = camera;
    }

    private static bool IsLight(in DrawItem item)
        => item.Renderer is MeshRenderer r && r.SharedMaterial?.Shader.Blend == Engine.Rendering.BlendMode.Additive;

    /// <summary>Draws the camera's lights into the light map and blurs it; the frame's target is bound again after.</summary>
    private void DrawLightMap(Runtime runtime, Camera camera, in Matrix4x4 projection, in Matrix4x4 view)
    {
        _lightMap ??= new LightMap(_programs);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _lightMap.Begin(runtime.Screen.Width, runtime.Screen.Height, camera.LightMapScale);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        DrawRange(runtime, _transparent, 0, _transparent.Count, camera, DrawFilter.Lights);
        Rlgl.DrawRenderBatchActive();
        _lightMap.Blur(LightMap.BlurTexels(camera, _lightMap.Height));
        BindFrameTarget();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        if (camera.ClearFlags == CameraClearFlags.SolidColor) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
    }

    private void CompositeLightMap(Camera camera, in Matrix4x4 projection, in Matrix4x4 view)
    {
        SetBlend(RlBlendMode.Custom);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        _lightMap!.Composite();
        CountDraw(_lightMap.Texture, 2);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        if (camera.ClearFlags == CameraClearFlags.SolidColor) Rlgl.EnableDepthTest();
    }

    /// <summary>Binds what the frame draws into: the window, or the off-screen target of a picture being taken.</summary>
    private void BindFrameTarget()
    {
        Rlgl.DrawRenderBatchActive();
        if (_target is { } t) Rlgl.EnableFramebuffer(t.Id);
        else Rlgl.DisableFramebuffer();
        BindView();
    }

    private void Collect(Runtime runtime, Camera camera, in Matrix4x4 view)
    {
        _opaque.Clear();
        _transparent.Clear();
        // The runtime marks what any camera saw; a later camera checks its own view again.
        bool recheck = _camerasThisFrame > 0;
        var renderers = runtime.Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || !r.ShouldDraw) continue;
            var bounds = r.WorldBounds;
            if (recheck && !camera.Sees(bounds)) continue;
            var blend = r.SharedMaterial?.Shader.Blend ?? Engine.Rendering.BlendMode.Alpha;
            float depth = Matrices.TransformPoint(view, bounds.Center).Z;
            var item = new DrawItem(r, r.SortingOrder, depth, i);
            if (blend == Engine.Rendering.BlendMode.Opaque) _opaque.Add(item); else _transparent.Add(item);
        }
        var lines = runtime.Rendering.LineRenderers;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (!l.ShouldDraw) continue;
            float depth = Matrices.TransformPoint(view, l.GetWorldPosition(0)).Z;
            _transparent.Add(new DrawItem(l, l.SortingOrder, depth, renderers.Count + i));
        }
    }

    private void Draw(Runtime runtime, in DrawItem item, Camera camera)
    {
        if (item.Renderer is MeshRenderer r) DrawMesh(r);
        else if (item.Renderer is LineRenderer l)
        {
            var material = l.Material;
            uint textureId = material?.MainTexture is { } texture && texture.Exists() ? _textures.Get(texture).Id : Rlgl.GetTextureIdDefault();
            SetBlend(BlendFor(material));
            int triangles = LinePainter.DrawRibbon(l, camera, material?.Color ?? Rgba.White, textureId);
            Rlgl.DrawRenderBatchActive();
            CountDraw(textureId, triangles);
        }
    }

    private void DrawMesh(MeshRenderer r)
    {
        var mesh = r.Mesh;
        if (mesh is null || !_meshes.TryGet(mesh, _frame, out var gpu)) return;
        // The shared material, never r.Material: reading that would give the renderer its own copy.
        DrawWithMaterial(r.SharedMaterial, gpu, Matrices.LocalToWorld(r.Transform));
    }

    /// <summary>Draws a GPU mesh placed by <paramref name="model"/> with a 2D program, the material's colour, texture and blend.</summary>
    private void DrawWithMaterial(EngineMaterial? material, Raylib_cs.Mesh gpu, in Matrix4x4 model)
    {
        var program = _shaders.For(material?.Shader);
        uint textureId = Rlgl.GetTextureIdDefault();
        int tw = 1, th = 1;
        if (material?.MainTexture is { } texture && texture.Exists())
        {
            var t = _textures.Get(texture);
            textureId = t.Id; tw = t.Width; th = t.Height;
        }
        var rl = _shaders.Prepare(program, material, textureId, tw, th);
        SetBlend(BlendFor(material));
        Raylib.DrawMesh(gpu, rl, model);
        CountDraw(textureId, gpu.TriangleCount);
    }

    private static RlBlendMode BlendFor(EngineMaterial? material)
        => material?.Shader.Blend == Engine.Rendering.BlendMode.Additive ? RlBlendMode.Custom : RlBlendMode.Alpha;

    /// <summary>Sets the blending of the draws that follow; a custom blend adds, or as <paramref name="factors"/> says.</summary>
    private void SetBlend(RlBlendMode blend, LightBlend factors = LightBlend.Add)
    {
        if (blend == _blend && (blend != RlBlendMode.Custom || factors == _customBlend)) return;
        Rlgl.DrawRenderBatchActive();
        if (_blend == RlBlendMode.Custom) Raylib.EndBlendMode();
        if (blend == RlBlendMode.Custom)
        {
            switch (factors)
            {
                case LightBlend.Subtract: Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncReverseSubtract); break;
                case LightBlend.Mix: Rlgl.SetBlendFactors(GlSrcAlpha, GlOneMinusSrcAlpha, GlFuncAdd); break;
                default: Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncAdd); break;
            }
            Raylib.BeginBlendMode(RlBlendMode.Custom);
            _customBlend = factors;
        }
        _blend = blend;
    }

    /// <summary>Draws what post-render steps recorded with <see cref="LineDrawing"/> over the last camera's view.</summary>
    private void FlushImmediate(Runtime runtime)
    {
        var batches = LineDrawing.Batches(runtime);
        if (batches.Count == 0) return;
        var vertices = LineDrawing.Vertices(runtime);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        if (_lineCamera is not null)
        {
            float aspect = runtime.Screen.Width / (float)runtime.Screen.Height;
            Rlgl.SetMatrixProjection(Matrices.Projection(_lineCamera, aspect));
            Rlgl.SetMatrixModelView(Matrices.View(_lineCamera));
            DrawImmediatePass(batches, vertices, orthographic: false);
        }
        Rlgl.SetMatrixProjection(Matrices.UnitOrtho);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        DrawImmediatePass(batches, vertices, orthographic: true);
        SetBlend(RlBlendMode.Alpha);
        LineDrawing.ClearRecorded(runtime);
    }

    private void DrawImmediatePass(IReadOnlyList<LineDrawingBatch> batches, IReadOnlyList<LineDrawingVertex> vertices, bool orthographic)
    {
        SetBlend(RlBlendMode.Alpha);
        LinePainter.DrawImmediate(batches, vertices, orthographic, additive: false);
        Rlgl.DrawRenderBatchActive();
        SetBlend(RlBlendMode.Custom);
        LinePainter.DrawImmediate(batches, vertices, orthographic, additive: true);
        Rlgl.DrawRenderBatchActive();
    }

    public void EndFrame(Runtime runtime)
    {
        FlushImmediate(runtime);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        SetBlend(RlBlendMode.Alpha);
        BindWholeFrame();
        // Back to raylib's own screen space (pixels, origin top left) for the GUI and overlays.
        Rlgl.SetMatrixProjection(_screenProjection);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);

        if (_target is null) for (int i = 0; i < _sceneOverlays.Count; i++) _sceneOverlays[i].Draw(runtime);
        // The GUI layer's painter hooks in here (Gui/); without it there is nothing to paint.
        if (runtime.Gui is not null) PaintGui(runtime);
        if (_target is not null)
        {
            // A picture: no overlays, nothing shown, and the window's caches are left for its own frames to sweep.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            _textures.Frame = _frame = _windowFrame;
            return;
        }
        for (int i = 0; i < _overlays.Count; i++) _overlays[i].Draw(runtime);
        Rlgl.DrawRenderBatchActive();

        if (MeasureRender)
        {
            GpuQuery.Finish();
            LastRenderMilliseconds = FrameStats.Milliseconds(_renderStart, System.Diagnostics.Stopwatch.GetTimestamp());
        }
        LastLitPasses = _litPasses;
        if (ScreenshotPath is { } path) { SaveScreenshot(path); ScreenshotPath = null; }
        if (CaptureNextFrame) { LastCapture = FrameCapture.FromScreen(); CaptureNextFrame = false; }
        Raylib.EndDrawing();
        _meshes.Sweep(_frame);
        _textures.Sweep();
    }

    /// <summary>
    /// A new scene has drawn its first frame: the GPU copies that frame did not draw were the scenes' before it, and go
    /// (with the engine meshes and textures the caches held them by). A copy needed again later is uploaded again.
    /// </summary>
    public void ReleaseLeftovers(Runtime runtime)
    {
        _meshes.ReleaseUnusedSince(_frame);
        _textures.ReleaseUnusedSince(_frame);
    }

    /// <summary>
    /// Unloads the GPU copies that only the latest off-screen frame drew: those of a scene pictured in a runtime of its
    /// own, which goes once its picture is read.
    /// </summary>
    public void ReleasePictureCopies()
    {
        _meshes.ReleaseDrawnOnlyIn(_pictureFrame);
        _textures.ReleaseDrawnOnlyIn(_pictureFrame);
    }

    /// <summary>Paints the immediate-mode GUI's draw list in screen pixels (origin top left).</summary>
    partial void PaintGui(Runtime runtime);
    partial void DisposeGui();

    /// <summary>Why the last screenshot could not be written, or null; the frame goes on either way.</summary>
    public string? ScreenshotError { get; private set; }

    private void SaveScreenshot(string path)
    {
        // Written beside the target and moved into place: a failed write leaves no half image.
        string temporary;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            temporary = OutputFile.TemporaryBeside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ScreenshotError = $"could not write the screenshot '{path}': {ex.Message}";
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        // The frame's alpha is whatever blending left there; a screenshot shows what the eye sees.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(image, temporary);
        Raylib.UnloadImage(image);
        try
        {
            if (ok) OutputFile.Commit(temporary, path);
            else ScreenshotError = $"could not write the screenshot '{path}'";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ScreenshotError = $"could not write the screenshot '{path}': {ex.Message}";
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    public void Dispose()
    {
        DisposeGui();
        _lightMap?.Dispose();
        _batch.Dispose();
        _lit2d?.Dispose();
        DisposeWorld();
        _meshes.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
        _programs.Dispose();
    }
}

/// <summary>Something the renderer draws over the finished frame, in screen pixels with the origin at the top left.</summary>
internal interface IOverlay
{
    void Draw(Runtime runtime);
}
