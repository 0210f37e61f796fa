using System.Numerics;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Raylib_cs;
using RlBlendMode = Raylib_cs.BlendMode;
using RlShader = Raylib_cs.Shader;

namespace Gloam.Desktop.Rendering;

// The 2D lighting pass of an orthographic camera whose lights ask for more than adding their meshes over the view:
// normal-mapped surfaces, cookies, layer masks, subtracting or mixing lights, a multiplied light map, an ambient
// colour, HDR, bloom. The view is drawn into a target of its own; a surfaces pass (normals, layers, shininess)
// follows when a light needs it; each light is drawn into the light map by the lit program; the composite puts the
// two together, through the bloom and the tone map, where the last light would have drawn. A camera that asks for
// none of it never comes here and draws as it always has.
internal sealed partial class RaylibRenderer
{

    private LitPass? _lit2d;

    /// <summary>The lit passes the latest frame drew, over all its cameras; None when every camera drew its lights plainly.</summary>
    public LitPasses LastLitPasses { get; private set; }
    private LitPasses _litPasses;

    /// <summary>The programs and targets of the lit pass, made when a camera first needs them.</summary>
    private sealed unsafe class LitPass(ShaderPrograms programs) : IDisposable
    {
        public readonly LitProgram Light = new(programs.Get("light2d.vert", "light2d.frag"));
        public readonly SurfacesProgram Surfaces = new(programs.Get("mesh.vert", "surfaces.frag"));
        public readonly CompositeProgram Composite = new(programs.Get("mesh.vert", "composite.frag"));
        public readonly BrightProgram Bright = new(programs.Get("mesh.vert", "bright.frag"));
        public RenderTexture2D View;
        public GpuTarget SurfaceMap, Bloom, BloomSpare;

        /// <summary>The view's target, with depth for the opaque meshes, sized to the game's screen.</summary>
        public void EnsureView(int width, int height)
        {
            if (View.Id != 0 && View.Texture.Width == width && View.Texture.Height == height) return;
            if (View.Id != 0) Raylib.UnloadRenderTexture(View);
            View = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(View.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(View.Texture, TextureWrap.Clamp);
        }

        public void Dispose()
        {
            if (View.Id != 0) Raylib.UnloadRenderTexture(View);
            SurfaceMap.Unload();
            Bloom.Unload();
            BloomSpare.Unload();
            // The programs belong to the program cache.
            Raylib.MemFree(Light.Material.Maps);
            Raylib.MemFree(Surfaces.Material.Maps);
        }
    }

    /// <summary>A raylib material of its own for a program drawn with DrawMesh, whose maps the pass fills per draw.</summary>
    private static Raylib_cs.Material MaterialFor(RlShader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    private sealed class LitProgram
    {
        public readonly RlShader Shader;
        public readonly Raylib_cs.Material Material;
        public readonly int UseCookie, UseSurfaces, Mask, MixBlend, LightPosition, LightHeight, Intensity, TargetSize;

        public LitProgram(RlShader shader)
        {
            Shader = shader;
            Material = MaterialFor(shader);
            UseCookie = Raylib.GetShaderLocation(shader, "useCookie");
            UseSurfaces = Raylib.GetShaderLocation(shader, "useSurfaces");
            Mask = Raylib.GetShaderLocation(shader, "mask");
            MixBlend = Raylib.GetShaderLocation(shader, "mixBlend");
            LightPosition = Raylib.GetShaderLocation(shader, "lightPosition");
            LightHeight = Raylib.GetShaderLocation(shader, "lightHeight");
            Intensity = Raylib.GetShaderLocation(shader, "intensity");
            TargetSize = Raylib.GetShaderLocation(shader, "targetSize");
        }
    }

    private sealed class SurfacesProgram
    {
        public readonly RlShader Shader;
        public readonly Raylib_cs.Material Material;
        public readonly int HasNormal, HasSpecular, Layer, ShininessCode, Turn;

        public SurfacesProgram(RlShader shader)
        {
            Shader = shader;
            Material = MaterialFor(shader);
            HasNormal = Raylib.GetShaderLocation(shader, "hasNormal");
            HasSpecular = Raylib.GetShaderLocation(shader, "hasSpecular");
            Layer = Raylib.GetShaderLocation(shader, "layer");
            ShininessCode = Raylib.GetShaderLocation(shader, "shininessCode");
            Turn = Raylib.GetShaderLocation(shader, "turn");
        }
    }

    private sealed class CompositeProgram(RlShader shader)
    {
        public readonly RlShader Shader = shader;
        public readonly int LightMap = Raylib.GetShaderLocation(shader, "texture1");
        public readonly int BloomMap = Raylib.GetShaderLocation(shader, "texture2");
        public readonly int UseLight = Raylib.GetShaderLocation(shader, "useLight");
        public readonly int Multiply = Raylib.GetShaderLocation(shader, "multiply");
        public readonly int UseBloom = Raylib.GetShaderLocation(shader, "useBloom");
        public readonly int ToneMap = Raylib.GetShaderLocation(shader, "toneMap");
        public readonly int Exposure = Raylib.GetShaderLocation(shader, "exposure");
        public readonly int BloomStrength = Raylib.GetShaderLocation(shader, "bloomStrength");
    }

    private sealed class BrightProgram(RlShader shader)
    {
        public readonly RlShader Shader = shader;
        public readonly int LightMap = Raylib.GetShaderLocation(shader, "texture1");
        public readonly int Multiply = Raylib.GetShaderLocation(shader, "multiply");
        public readonly int Threshold = Raylib.GetShaderLocation(shader, "threshold");
    }

    /// <summary>What the camera's lit pass needs this frame, read off the collected draws without allocating.</summary>
    private readonly record struct LitNeeds(bool Any, bool Surfaces);

    /// <summary>Draws every camera's lights plainly, as if no light, surface or camera asked for the lit pass: for comparisons.</summary>
    public bool PlainLighting { get; set; }

    private LitNeeds NeedsOf(Camera camera)
    {
        if (PlainLighting) return default;
        bool anyLight = false, special = false, maskOrNormals = false, normalMapped = false;
        for (int i = 0; i < _transparent.Count; i++)
        {
            if (!IsLight(_transparent[i])) { normalMapped |= HasNormalMap(_transparent[i]); continue; }
            anyLight = true;
            if (((MeshRenderer)_transparent[i].Renderer).LightEmitter is { IsPlain: false } e)
            {
                special = true;
                maskOrNormals |= e.Mask != LayerBits.All;
            }
        }
        for (int i = 0; i < _opaque.Count && !normalMapped; i++) normalMapped |= HasNormalMap(_opaque[i]);
        bool surfaces = anyLight && (maskOrNormals || normalMapped);
        return new LitNeeds(camera.HasLightingEffects || special || (anyLight && normalMapped), surfaces);
    }

    private static bool HasNormalMap(in DrawItem item)
        => item.Renderer is MeshRenderer r && r.SharedMaterial?.NormalMap is { } map && map.Exists();

    /// <summary>
    /// Draws an orthographic camera's view through the lit pass: everything up to the last light into the view's
    /// target, the lights into the light map, the two composited into the frame, then what sorts after the lights.
    /// </summary>
    private void RenderLit(Runtime runtime, Camera camera, in Matrix4x4 projection, in Matrix4x4 view, LitNeeds needs)
    {
        var lit = _lit2d ??= new LitPass(_programs);
        int width = runtime.Screen.Width, height = runtime.Screen.Height;
        int lastLight = -1;
        for (int i = 0; i < _transparent.Count; i++) if (IsLight(_transparent[i])) lastLight = i;

        // The view, up to the last light (all of it when there is none).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        lit.EnsureView(width, height);
        Rlgl.EnableFramebuffer(lit.View.Id);
        Rlgl.Viewport(0, 0, width, height);
        var background = camera.ClearFlags == CameraClearFlags.SolidColor ? ShaderLibrary.ToColor(camera.BackgroundColor) : Color.Black;
        Rlgl.ClearColor(background.R, background.G, background.B, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        DrawRange(runtime, _opaque, 0, _opaque.Count, camera, DrawFilter.All);
        Rlgl.DisableDepthMask();
        int lastBefore = lastLight >= 0 ? lastLight : _transparent.Count - 1;
        DrawRange(runtime, _transparent, 0, lastBefore + 1, camera, DrawFilter.Unlit);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        SetBlend(RlBlendMode.Alpha);
        _litPasses |= LitPasses.View;

        // The light map, at the camera's light-map scale (the surfaces pass at the same size, read texel for texel).
        _lightMap ??= new LightMap(_programs);
        var ambient = camera.AmbientLight;
        // Unblurred, the lights keep the screen's resolution: a smaller map would show its texels.
        float scale = camera.LightBlur > 0f ? camera.LightMapScale : 1f;
        _lightMap.Begin(width, height, scale, floating: camera.Hdr, clear: new Rgba(ambient.R, ambient.G, ambient.B, 0f));
        if (needs.Surfaces) DrawSurfaces(lit, projection, view, lastBefore);
        if (camera.Hdr && _lightMap.Target.Float) _litPasses |= LitPasses.Hdr;
        var map = _lightMap.Target;
        map.Bind();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        for (int i = 0; i <= lastLight; i++)
            if (IsLight(_transparent[i])) DrawLitLight(lit, (MeshRenderer)_transparent[i].Renderer, needs.Surfaces, map);
        Rlgl.DrawRenderBatchActive();
        SetBlend(RlBlendMode.Alpha);
        if (camera.LightBlur > 0f) _lightMap.Blur(LightMap.BlurTexels(camera, _lightMap.Height));

        Composite(lit, camera, width, height);

        // What sorts after the lights draws over the lit view, unlit, as it always has.
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.DisableDepthMask();
        if (lastLight >= 0) DrawRange(runtime, _transparent, lastLight + 1, _transparent.Count, camera, DrawFilter.All);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws the surfaces under the lights into the surfaces map: their normals, layers and shininess.</summary>
    private void DrawSurfaces(LitPass lit, in Matrix4x4 projection, in Matrix4x4 view, int lastBefore)
    {
        if (!lit.SurfaceMap.Ensure(_lightMap!.Width, _lightMap.Height, floating: false)) return;
        _litPasses |= LitPasses.Surfaces;
        lit.SurfaceMap.Bind();
        LightMap.Clear(new Rgba(0.5f, 0.5f, 0f, 0f));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _opaque.Count; i++) DrawSurface(lit.Surfaces, _opaque[i]);
        for (int i = 0; i <= lastBefore; i++) if (!IsLight(_transparent[i])) DrawSurface(lit.Surfaces, _transparent[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private unsafe void DrawSurface(SurfacesProgram program, in DrawItem item)
    {
        if (item.Renderer is not MeshRenderer r || r.Mesh is not { } mesh || !_meshes.TryGet(mesh, _frame, out var gpu)) return;
        var material = r.SharedMaterial;
        var rl = program.Material;
        var maps = rl.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(material?.MainTexture);
        maps[(int)MaterialMapIndex.Albedo].Color = ShaderLibrary.ToColor(material?.Color ?? Rgba.White);
        bool hasNormal = material?.NormalMap is { } normal && normal.Exists();
        bool hasSpecular = hasNormal && material!.SpecularMap is { } specular && specular.Exists();
        maps[(int)MaterialMapIndex.Normal].Texture = hasNormal ? TextureOf(material!.NormalMap) : default;
        maps[(int)MaterialMapIndex.Metalness].Texture = hasSpecular ? TextureOf(material!.SpecularMap) : default;
        int normalFlag = hasNormal ? 1 : 0, specularFlag = hasSpecular ? 1 : 0;
        float layer = r.SceneObject.Layer;
        // 2/255 means "normal-mapped, matte"; shininess 128 takes the code to 1.
        float shininessCode = (2f + MathF.Min(material?.Shininess ?? 0f, 128f) / 128f * 253f) / 255f;
        var right = r.Transform.Right;
        float len = MathF.Sqrt(right.X * right.X + right.Y * right.Y);
        var turn = len > 1e-6f ? new Vector2(right.X / len, right.Y / len) : new Vector2(1f, 0f);
        Raylib.SetShaderValue(program.Shader, program.HasNormal, &normalFlag, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(program.Shader, program.HasSpecular, &specularFlag, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(program.Shader, program.Layer, &layer, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program.Shader, program.ShininessCode, &shininessCode, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program.Shader, program.Turn, &turn, ShaderUniformDataType.Vec2);
        Raylib.DrawMesh(gpu, rl, Matrices.LocalToWorld(r.Transform));
        CountDraw(maps[(int)MaterialMapIndex.Albedo].Texture.Id, gpu.TriangleCount);
    }

    /// <summary>The GPU texture of <paramref name="texture"/>, or raylib's white texel when there is none.</summary>
    private Raylib_cs.Texture2D TextureOf(Engine.Rendering.Texture2D? texture)
    {
        if (texture is null || !texture.Exists()) return MapTexture(Rlgl.GetTextureIdDefault(), 1, 1);
        var t = _textures.Get(texture);
        return MapTexture(t.Id, t.Width, t.Height);
    }

    /// <summary>A GL texture as a material map takes it.</summary>
    private static Raylib_cs.Texture2D MapTexture(uint id, int width, int height)
        => new() { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Draws one light's mesh into the light map with its cookie, mask, height and blend.</summary>
    private unsafe void DrawLitLight(LitPass lit, MeshRenderer r, bool surfaces, in GpuTarget map)
    {
        if (r.Mesh is not { } mesh || !_meshes.TryGet(mesh, _frame, out var gpu)) return;
        var material = r.SharedMaterial;
        var emitter = r.LightEmitter;
        var program = lit.Light;
        var rl = program.Material;
        var maps = rl.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(material?.MainTexture);
        maps[(int)MaterialMapIndex.Albedo].Color = ShaderLibrary.ToColor(material?.Color ?? Rgba.White);
        bool cookie = emitter?.Cookie is { } c && c.Exists();
        maps[(int)MaterialMapIndex.Metalness].Texture = cookie ? TextureOf(emitter!.Cookie) : default;
        maps[(int)MaterialMapIndex.Normal].Texture = surfaces
            ? MapTexture(lit.SurfaceMap.Texture, lit.SurfaceMap.Width, lit.SurfaceMap.Height)
            : default;
        int useCookie = cookie ? 1 : 0, useSurfaces = surfaces ? 1 : 0;
        int mask = unchecked((int)(emitter?.Mask.Value ?? uint.MaxValue));
        var blend = emitter?.Blend ?? LightBlend.Add;
        int mix = blend == LightBlend.Mix ? 1 : 0;
        var p = emitter?.Position ?? r.Transform.Position;
        var position = new Vector3(p.X, p.Y, p.Z);
        float h = emitter?.Height ?? 1f, intensity = emitter?.Intensity ?? 1f;
        var size = new Vector2(map.Width, map.Height);
        Raylib.SetShaderValue(program.Shader, program.UseCookie, &useCookie, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(program.Shader, program.UseSurfaces, &useSurfaces, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(program.Shader, program.Mask, &mask, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(program.Shader, program.MixBlend, &mix, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(program.Shader, program.LightPosition, &position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program.Shader, program.LightHeight, &h, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program.Shader, program.Intensity, &intensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program.Shader, program.TargetSize, &size, ShaderUniformDataType.Vec2);
        SetBlend(RlBlendMode.Custom, blend);
        Raylib.DrawMesh(gpu, rl, Matrices.LocalToWorld(r.Transform));
        CountDraw(maps[(int)MaterialMapIndex.Albedo].Texture.Id, gpu.TriangleCount);
        _litPasses |= LitPasses.Lights | (cookie ? LitPasses.Cookie : 0) | (blend != LightBlend.Add ? LitPasses.Blend : 0);
    }

    /// <summary>
    /// The view and the light map into the frame, in one pass with the bloom and the tone map. The bloom is made at a
    /// quarter of the screen's size from the same sum, so it costs a small share of one full-screen pass.
    /// </summary>
    private unsafe void Composite(LitPass lit, Camera camera, int width, int height)
    {
        int bw = Math.Max(1, width / 4), bh = Math.Max(1, height / 4);
        bool bloom = camera.BloomRadius > 0f && camera.BloomStrength > 0f
            && lit.Bloom.Ensure(bw, bh, floating: true) && lit.BloomSpare.Ensure(bw, bh, floating: true);
        Rlgl.DisableColorBlend();
        if (bloom)
        {
            lit.Bloom.Bind();
            var b = lit.Bright;
            int multiply = camera.LightComposite == LightComposite.Multiply ? 1 : 0;
            float threshold = camera.BloomThreshold;
            Raylib.BeginShaderMode(b.Shader);
            Raylib.SetShaderValue(b.Shader, b.Multiply, &multiply, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(b.Shader, b.Threshold, &threshold, ShaderUniformDataType.Float);
            Rlgl.SetUniformSampler(b.LightMap, _lightMap!.Texture);
            LightMap.FullQuad(lit.View.Texture.Id);
            Raylib.EndShaderMode();
            _lightMap.Blur(ref lit.Bloom, ref lit.BloomSpare, BloomTexels(camera, lit.Bloom.Height));
            // The bright pass and the blur's two.
            CountDraw(lit.View.Texture.Id, 2);
            CountDraw(lit.Bloom.Texture, 2);
            CountDraw(lit.BloomSpare.Texture, 2);
            _litPasses |= LitPasses.Bloom;
        }
        BindFrameTarget();
        CompositePass(lit, lit.View.Texture.Id, _lightMap!.Texture, camera, bloom ? lit.Bloom.Texture : 0, toneMap: camera.Hdr);
        Rlgl.EnableColorBlend();
        CountDraw(lit.View.Texture.Id, 2);
        _litPasses |= LitPasses.Composite | (camera.LightComposite == LightComposite.Multiply ? LitPasses.Multiply : 0);
    }

    /// <summary>The bloom's blur radius in texels of a target <paramref name="targetHeight"/> high: the camera's radius in world units seen at z = 0.</summary>
    private static float BloomTexels(Camera camera, int targetHeight)
        => camera.BloomRadius * targetHeight / (2f * MathF.Max(camera.OrthographicSize, 1e-3f));

    private unsafe void CompositePass(LitPass lit, uint viewTexture, uint lightTexture, Camera camera, uint bloomTexture, bool toneMap)
    {
        var p = lit.Composite;
        int useLight = lightTexture != 0 ? 1 : 0, multiply = camera.LightComposite == LightComposite.Multiply ? 1 : 0;
        int useBloom = bloomTexture != 0 ? 1 : 0, tone = toneMap ? 1 : 0;
        float exposure = camera.Exposure, strength = camera.BloomStrength;
        Raylib.BeginShaderMode(p.Shader);
        Raylib.SetShaderValue(p.Shader, p.UseLight, &useLight, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(p.Shader, p.Multiply, &multiply, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(p.Shader, p.UseBloom, &useBloom, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(p.Shader, p.ToneMap, &tone, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(p.Shader, p.Exposure, &exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.BloomStrength, &strength, ShaderUniformDataType.Float);
        if (lightTexture != 0) Rlgl.SetUniformSampler(p.LightMap, lightTexture);
        if (bloomTexture != 0) Rlgl.SetUniformSampler(p.BloomMap, bloomTexture);
        LightMap.FullQuad(viewTexture);
        Raylib.EndShaderMode();
    }
}
