using System.Numerics;
using EngineMaterial = Gloam.Engine.Rendering.Material;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.World;
using Raylib_cs;
using RlBlendMode = Raylib_cs.BlendMode;
using RlMaterial = Raylib_cs.Material;
using WorldDraw = Gloam.Engine.World.DrawItem;

namespace Gloam.Desktop.Rendering;

// Perspective cameras: the 3D world. The engine's draw list says what to draw and in which order; this draws the
// main light's shadow map, the background (colour or sky), opaque draws front to back with depth writes, then
// transparent, additive and line draws back to front. Lit materials cull the faces their "_Cull" says; other
// shaders keep both sides, as flat meshes of either winding must show.
internal sealed partial class RaylibRenderer
{
    /// <summary>
    /// Given to both the draw list and the ShadowMap, so the two work with the same resolution.
    /// </summary>
    private const int ShadowMapSize = 2048;
    // rlgl's cull-face names: GL's front faces are the engine's back faces (the engine winds its fronts clockwise).
    private const int CullGlFront = 0, CullGlBack = 1;

    private readonly DrawList _drawList = new() { ShadowMapSize = ShadowMapSize };
    private LitPrograms? _lit;
    private ShadowMap? _shadowMap;
    private bool _shadowMapFailed;
    private Matrix4x4 _lightViewProjection;
    private int _cull = -1;
    private bool _depthWrite = true, _depthTest = true;

    /// <summary>The draw list of the latest perspective camera, for tests.</summary>
    internal DrawList WorldDrawList => _drawList;

    private void RenderWorld(Runtime runtime, Camera camera)
    {
        _lit ??= new LitPrograms(_programs);
        var env = runtime.WorldEnvironment;
        float aspect = runtime.Screen.Width / (float)runtime.Screen.Height;
        var view = Matrices.View(camera);
        var projection = Matrices.Projection(camera, aspect);
        _drawList.Build(runtime, camera);

        Rlgl.DrawRenderBatchActive();
        bool shadows = _drawList.ShadowLight is not null && DrawShadowMap();
        bool clears = camera.ClearFlags == CameraClearFlags.SolidColor;
        if (clears) Raylib.ClearBackground(ShaderLibrary.ToColor(env.Background == BackgroundMode.Color ? env.BackgroundColor : camera.BackgroundColor));
        if (clears && env.Background == BackgroundMode.Sky) DrawSky(camera, aspect, env);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        SetDepth(test: clears, write: true, force: true);
        _cull = -1;
        SetCull(2);

        var eye = camera.Transform.Position;
        _lit.BeginCamera(_lit.Lit, _drawList, env, eye, shadows ? _shadowMap : null, _lightViewProjection);
        _lit.BeginCamera(_lit.TwoLights, _drawList, env, eye, null, _lightViewProjection);

        DrawWorldList(runtime, _drawList.Opaque, camera, clears, opaque: true);
        DrawWorldList(runtime, _drawList.Transparent, camera, clears, opaque: false);

        Rlgl.DrawRenderBatchActive();
        SetCull(2);
        Rlgl.SetCullFace(CullGlBack);
        SetDepth(test: clears, write: true, force: true);
        SetBlend(RlBlendMode.Alpha);
        _camerasThisFrame++;
        _lineCamera = camera;
    }

    /// <summary>
    /// Draws a sorted list of the world's draws. Opaque draws that write and test depth give the same picture in any
    /// order, so those that share a material and lights are drawn as one where the first of them stands; the rest
    /// merge only with the draws next to them.
    /// </summary>
    private void DrawWorldList(Runtime runtime, ReadOnlySpan<WorldDraw> items, Camera camera, bool depthTest, bool opaque)
    {
        EnsureGrouping(items.Length);
        bool anyOrder = true;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var (write, test) = DepthOf(item.Material, depthTest, opaque);
            anyOrder &= write && test;
            SetGroupEntry(i, item.Renderer is MeshRenderer ? item.Mesh : null, item.Material, LightMask(item));
        }
        GroupDraws(items.Length, anyOrder && opaque);
        for (int g = 0; g < _groupCount; g++)
        {
            var group = _groups[g];
            if (group.Count == 1) { DrawWorldItem(runtime, items[group.First], camera, depthTest, opaque); continue; }
            BeginGroup(g);
            for (int i = group.First; i >= 0; i = _nextInGroup[i])
                _batch.Add(items[i].Mesh!, Matrices.LocalToWorld(items[i].Renderer.Transform));
            DrawWorldMesh(runtime, items[group.First], _batch.End(), Matrix4x4.Identity, depthTest, opaque);
        }
    }

    /// <summary>The local lights chosen for a draw as bits of <see cref="DrawList.LocalLights"/>, which holds at most 64.</summary>
    private ulong LightMask(in WorldDraw item)
    {
        ulong mask = 0;
        foreach (int light in _drawList.LightsOf(item)) mask |= 1UL << light;
        return mask;
    }

    /// <summary>Depth per material: "_ZWrite" and "_ZTest" (1 on, 0 off) where set, else written by opaque draws only.</summary>
    private static (bool Write, bool Test) DepthOf(EngineMaterial? material, bool depthTest, bool opaqueDefault)
    {
        bool write = material is not null && material.HasFloat("_ZWrite") ? material.GetFloat("_ZWrite") > 0.5f : opaqueDefault;
        bool test = depthTest && (material is null || !material.HasFloat("_ZTest") || material.GetFloat("_ZTest") > 0.5f);
        return (write, test);
    }

    private void DrawWorldItem(Runtime runtime, in WorldDraw item, Camera camera, bool depthTest, bool opaqueDefault)
    {
        if (item.Renderer is LineRenderer)
        {
            var (_, lineTest) = DepthOf(item.Material, depthTest, opaqueDefault);
            SetCull(2);
            SetDepth(lineTest, write: false);
            Draw(runtime, new DrawItem(item.Renderer, 0, 0f, 0), camera);
            return;
        }
        if (item.Mesh is not { } mesh || !_meshes.TryGet(mesh, _frame, out var gpu)) return;
        DrawWorldMesh(runtime, item, gpu, Matrices.LocalToWorld(item.Renderer.Transform), depthTest, opaqueDefault);
    }

    /// <summary>Draws a GPU mesh placed by <paramref name="model"/> with the program, depth, culling and lights of <paramref name="item"/>.</summary>
    private void DrawWorldMesh(Runtime runtime, in WorldDraw item, Raylib_cs.Mesh gpu, in Matrix4x4 model, bool depthTest, bool opaqueDefault)
    {
        var material = item.Material;
        var (write, test) = DepthOf(material, depthTest, opaqueDefault);
        var shader = material?.Shader;
        SetDepth(test, write);
        SetBlend(BlendFor(material));
        uint texture;
        if (shader is { IsLit: true })
        {
            // "_Cull": 0 (or unset) back faces, 1 front faces, 2 none.
            int cull = material!.HasFloat("_Cull") ? Math.Clamp((int)MathF.Round(material.GetFloat("_Cull")), 0, 2) : 0;
            SetCull(cull);
            var p = _lit!.Lit;
            texture = BindAlbedo(ref p.Material, material, tiled: true);
            _lit.PrepareLit(p, material, _drawList, item, twoSided: cull == 2);
            Raylib.DrawMesh(gpu, p.Material, model);
        }
        else if (shader?.Name == "TwoDirectionalLights")
        {
            SetCull(2);
            var p = _lit!.TwoLights;
            texture = BindAlbedo(ref p.Material, material, tiled: true);
            _lit.PrepareTwoLights(p, material, runtime.WorldEnvironment);
            Raylib.DrawMesh(gpu, p.Material, model);
        }
        else
        {
            SetCull(2);
            DrawWithMaterial(material, gpu, model);
            return;
        }
        CountDraw(texture, gpu.TriangleCount);
    }

    /// <summary>
    /// Puts the material's colour and main texture into a program's raylib material; lit textures repeat and have
    /// mipmaps. Returns the texture's GL name.
    /// </summary>
    private uint BindAlbedo(ref RlMaterial rl, EngineMaterial? material, bool tiled)
    {
        unsafe
        {
            var map = &rl.Maps[(int)MaterialMapIndex.Albedo];
            map->Color = ShaderLibrary.ToColor(material?.Color ?? Rgba.White);
            if (material?.MainTexture is { } texture && texture.Exists())
            {
                map->Texture = _textures.Get(texture, tiled);
            }
            else map->Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return map->Texture.Id;
        }
    }

    /// <summary>Draws the shadow casters' depth as the main light sees them; false when the map cannot be made here.</summary>
    private bool DrawShadowMap()
    {
        if (_shadowMapFailed) return false;
        if (_shadowMap is null)
        {
            try { _shadowMap = new ShadowMap(ShadowMapSize); }
            catch (InvalidOperationException) { _shadowMapFailed = true; return false; }
        }
        var v = _drawList.Shadow;
        var lightView = Matrix4x4.Transpose(Matrices.Rotation(v.Rotation)) * Matrices.Translation(-v.Center);
        float h = v.HalfSize, n = v.Near, f = v.Far;
        var lightProjection = new Matrix4x4(
            1 / h, 0, 0, 0,
            0, 1 / h, 0, 0,
            0, 0, 2 / (f - n), -(f + n) / (f - n),
            0, 0, 0, 1);
        _lightViewProjection = lightProjection * lightView;

        // The view's scissor would cut the map down to the view's rectangle.
        Rlgl.DisableScissorTest();
        _shadowMap.Begin();
        Rlgl.SetMatrixProjection(lightProjection);
        Rlgl.SetMatrixModelView(lightView);
        SetDepth(test: true, write: true, force: true);
        Rlgl.DisableBackfaceCulling();
        _cull = 2;
        SetBlend(RlBlendMode.Alpha);
        var depth = _lit!.Depth;
        // Depth alone comes out the same in any order: the casters of one material are drawn as one.
        var casters = _drawList.ShadowCasters;
        EnsureGrouping(casters.Length);
        for (int i = 0; i < casters.Length; i++) SetGroupEntry(i, casters[i].Mesh, casters[i].SharedMaterial, 0);
        GroupDraws(casters.Length, anyOrder: true);
        for (int g = 0; g < _groupCount; g++)
        {
            var group = _groups[g];
            var first = casters[group.First];
            Raylib_cs.Mesh gpu;
            Matrix4x4 model;
            if (group.Count == 1)
            {
                if (first.Mesh is not { } mesh || !_meshes.TryGet(mesh, _frame, out gpu)) continue;
                model = Matrices.LocalToWorld(first.Transform);
            }
            else
            {
                BeginGroup(g);
                for (int i = group.First; i >= 0; i = _nextInGroup[i]) _batch.Add(casters[i].Mesh!, Matrices.LocalToWorld(casters[i].Transform));
                gpu = _batch.End();
                model = Matrix4x4.Identity;
            }
            var material = first.SharedMaterial;
            uint texture = BindAlbedo(ref depth.Material, material, tiled: material?.Shader.IsLit == true);
            _lit.PrepareDepth(material);
            Raylib.DrawMesh(gpu, depth.Material, model);
            CountDraw(texture, gpu.TriangleCount);
        }
        BindFrameTarget();
        return true;
    }

    private void DrawSky(Camera camera, float aspect, WorldEnvironment env)
    {
        _lit!.PrepareSky(camera, aspect, env);
        SetDepth(test: false, write: false, force: true);
        Rlgl.SetMatrixProjection(Matrices.UnitOrtho);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.BeginShaderMode(_lit.Sky.Shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(0f, 1f);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(1f, 0f);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(1f, 1f);
        Rlgl.End();
        Raylib.EndShaderMode();
        CountDraw(Rlgl.GetTextureIdDefault(), 2);
    }

    /// <summary>
    /// Changes only what differs from the mirrored state, unless force is set because GL may have
    /// been changed elsewhere. Each change flushes first, or queued geometry would be drawn with
    /// the new state.
    /// </summary>
    private void SetDepth(bool test, bool write, bool force = false)
    {
        if (force || test != _depthTest)
        {
            Rlgl.DrawRenderBatchActive();
            if (test) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
            _depthTest = test;
        }
        if (force || write != _depthWrite)
        {
            Rlgl.DrawRenderBatchActive();
            if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            _depthWrite = write;
        }
    }

    /// <summary>Culls engine back faces (0), engine front faces (1) or nothing (2).</summary>
    private void SetCull(int cull)
    {
        if (cull == _cull) return;
        Rlgl.DrawRenderBatchActive();
        if (cull == 2) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(cull == 0 ? CullGlFront : CullGlBack);
        }
        _cull = cull;
    }

    private void DisposeWorld()
    {
        // Both stay null if no perspective camera was ever drawn.
        _shadowMap?.Dispose();
        _lit?.Dispose();
    }
}
