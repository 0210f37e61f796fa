using System.Numerics;
using EngineMaterial = Gloam.Engine.Rendering.Material;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.World;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The compiled programs of the 3D world with their uniform locations: what a camera sets once (lights, fog, the
/// shadow map) and what each draw sets (its material's surface and its nearest local lights). Setting uniforms goes
/// through stack buffers: nothing here allocates per frame.
/// </summary>
internal sealed unsafe class LitPrograms : IDisposable
{
    /// <summary>A program with its raylib material and the locations of its uniforms (−1 where it has none).</summary>
    internal sealed class Program
    {
        /// <summary>
        /// Uniforms are set through Shader while drawing goes through Material, so both must refer
        /// to the same GL program; Load copies one into the other.
        /// </summary>
        public RlShader Shader;
        public RlMaterial Material;
        public int Tiling, ViewPos, FogColor, FogParams, Ambient, Emission, Surface;
        public int DirCount, DirToLight, DirColor, LocalCount, LocalPosition, LocalColor, LocalSpot;
        public int ShadowOn, LightVP, ShadowParams;
        public int LightDirection0, LightDirection1, LightColor0, LightColor1, AmbientColor;
        public int CamRight, CamUp, CamForward, TanHalf, SkyTop, SkyHorizon, SkyBottom;
        /// <summary>The local-light choice last sent (−1 for none yet this camera), so draws sharing it send nothing again.</summary>
        public readonly int[] SentLights = new int[DrawList.MaxLightsPerDraw];
        /// <summary>
        /// Counts the valid entries at the front of SentLights. No length equals −1, so the first
        /// draw of a camera sends its choice even when it has no local lights and the count is 0.
        /// </summary>
        public int SentCount = -1;
    }

    /// <summary>Most directional and local lights one draw is lit by; the arrays of lit.frag hold as many.</summary>
    public const int MaxDirectional = 4, MaxLocal = 8;

    public LitPrograms(ShaderPrograms programs)
    {
        Lit = Load(programs.Get("lit.vert", "lit.frag"));
        TwoLights = Load(programs.Get("lit.vert", "two-lights.frag"));
        Depth = Load(programs.Get("lit.vert", "depth.frag"));
        Sky = Load(programs.Get("sky.vert", "sky.frag"));
    }

    public Program Lit { get; }
    public Program TwoLights { get; }
    public Program Depth { get; }
    public Program Sky { get; }

    private static Program Load(RlShader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        int L(string uniform) => Raylib.GetShaderLocation(shader, uniform);
        return new Program
        {
            Shader = shader, Material = material,
            Tiling = L("tiling"), ViewPos = L("viewPos"), FogColor = L("fogColor"), FogParams = L("fogParams"),
            Ambient = L("ambient"), Emission = L("emission"), Surface = L("surface"),
            DirCount = L("dirCount"), DirToLight = L("dirToLight"), DirColor = L("dirColor"),
            LocalCount = L("localCount"), LocalPosition = L("localPosition"), LocalColor = L("localColor"), LocalSpot = L("localSpot"),
            ShadowOn = L("shadowOn"), LightVP = L("lightVP"), ShadowParams = L("shadowParams"),
            LightDirection0 = L("lightDirection0"), LightDirection1 = L("lightDirection1"),
            LightColor0 = L("lightColor0"), LightColor1 = L("lightColor1"), AmbientColor = L("ambientColor"),
            CamRight = L("camRight"), CamUp = L("camUp"), CamForward = L("camForward"), TanHalf = L("tanHalf"),
            SkyTop = L("skyTop"), SkyHorizon = L("skyHorizon"), SkyBottom = L("skyBottom"),
        };
    }

    /// <summary>Sends what every draw of a camera shares: eye, fog, ambient, directional lights and the shadow map.</summary>
    public void BeginCamera(Program p, DrawList list, WorldEnvironment env, Vec3 eye, ShadowMap? shadow, in Matrix4x4 lightViewProjection)
    {
        SetVec3(p, p.ViewPos, eye);
        SetColor(p, p.FogColor, env.FogColor);
        var fog = new Vector4(env.Fog switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 0f }, env.FogStart, env.FogEnd, env.FogDensity);
        Set(p, p.FogParams, fog);
        SetVec3(p, p.Ambient, new Vec3(env.Ambient.R, env.Ambient.G, env.Ambient.B));
        p.SentCount = -1;
        if (p.DirCount < 0) return;

        var dirs = list.DirectionalLights;
        Vector4* toLight = stackalloc Vector4[MaxDirectional];
        Vector4* colors = stackalloc Vector4[MaxDirectional];
        for (int i = 0; i < dirs.Length; i++)
        {
            var d = -dirs[i].Direction;
            toLight[i] = new Vector4(d.X, d.Y, d.Z, 0f);
            var c = dirs[i].Radiance;
            colors[i] = new Vector4(c.R, c.G, c.B, 1f);
        }
        int count = dirs.Length;
        Raylib.SetShaderValue(p.Shader, p.DirCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Raylib.SetShaderValueV(p.Shader, p.DirToLight, toLight, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(p.Shader, p.DirColor, colors, ShaderUniformDataType.Vec4, count);
        }
        int on = shadow is not null && list.ShadowLight is not null ? 1 : 0;
        Raylib.SetShaderValue(p.Shader, p.ShadowOn, &on, ShaderUniformDataType.Int);
        if (on == 1)
        {
            Raylib.SetShaderValueMatrix(p.Shader, p.LightVP, lightViewProjection);
            float texelWorld = 2f * list.Shadow.HalfSize / shadow!.Size;
            float depthRange = list.Shadow.Far - list.Shadow.Near;
            // Offsets: along the normal by about a texel in world units, and in depth by a texel's worth of slope.
            Set(p, p.ShadowParams, new Vector4(1f / shadow.Size, env.ShadowStrength, texelWorld * 1.5f, texelWorld / depthRange * 0.5f));
            p.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Raylib_cs.Texture2D { Id = shadow.DepthTexture, Width = shadow.Size, Height = shadow.Size, Mipmaps = 1 };
        }
        else p.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
    }

    /// <summary>Sends a lit draw's surface (smoothness, cutoff, sides, blend), emission, tiling and nearest local lights.</summary>
    public void PrepareLit(Program p, EngineMaterial? material, DrawList list, in DrawItem item, bool twoSided)
    {
        string name = material?.Shader.Name ?? "Lit";
        float mode = name == "Lit/Transparent" ? 1f : name == "Lit/Additive" ? 2f : 0f;
        float cutoff = name == "Lit/Cutout" ? (material!.HasFloat("_Cutoff") ? material.GetFloat("_Cutoff") : 0.5f) : -1f;
        float smoothness = material is not null && material.HasFloat("_Smoothness") ? Mathf.Clamp01(material.GetFloat("_Smoothness")) : 0.3f;
        Set(p, p.Surface, new Vector4(smoothness, cutoff, twoSided ? 1f : 0f, mode));
        SetColor(p, p.Emission, material is not null && material.HasColor("_EmissionColor") ? material.GetColor("_EmissionColor") : Rgba.Black);
        SetTiling(p, material);

        // Draws next to each other often share their lights: the choice is sent again only when it changes.
        var chosen = list.LightsOf(item);
        if (chosen.Length == p.SentCount && chosen.SequenceEqual(p.SentLights.AsSpan(0, p.SentCount))) return;
        chosen.CopyTo(p.SentLights);
        p.SentCount = chosen.Length;
        var locals = list.LocalLights;
        Vector4* positions = stackalloc Vector4[MaxLocal];
        Vector4* colors = stackalloc Vector4[MaxLocal];
        Vector4* spots = stackalloc Vector4[MaxLocal];
        for (int i = 0; i < chosen.Length; i++)
        {
            var l = locals[chosen[i]];
            var pos = l.Transform.Position;
            positions[i] = new Vector4(pos.X, pos.Y, pos.Z, l.Range);
            var c = l.Radiance;
            colors[i] = new Vector4(c.R, c.G, c.B, 1f);
            var d = l.Direction;
            spots[i] = l.Type == LightType.Spot
                ? new Vector4(d.X, d.Y, d.Z, MathF.Cos(l.SpotAngle * 0.5f * Mathf.Deg2Rad))
                : new Vector4(0f, 0f, 1f, -2f);
        }
        int count = chosen.Length;
        Raylib.SetShaderValue(p.Shader, p.LocalCount, &count, ShaderUniformDataType.Int);
        if (count == 0) return;
        Raylib.SetShaderValueV(p.Shader, p.LocalPosition, positions, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(p.Shader, p.LocalColor, colors, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(p.Shader, p.LocalSpot, spots, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Sends the two light directions and colours of a "TwoDirectionalLights" material, and its ambient.</summary>
    public void PrepareTwoLights(Program p, EngineMaterial? material, WorldEnvironment env)
    {
        // Light colours the material lacks become black, which switches that light off, while a
        // missing ambient falls back to the environment's.
        SetTiling(p, material);
        Set(p, p.LightDirection0, Direction(material, "_LightDirection0"));
        Set(p, p.LightDirection1, Direction(material, "_LightDirection1"));
        SetColor(p, p.LightColor0, material is not null && material.HasColor("_MyLightColor0") ? material.GetColor("_MyLightColor0") : Rgba.Black);
        SetColor(p, p.LightColor1, material is not null && material.HasColor("_MyLightColor1") ? material.GetColor("_MyLightColor1") : Rgba.Black);
        SetColor(p, p.AmbientColor, material is not null && material.HasColor("_AmbientColor") ? material.GetColor("_AmbientColor") : env.Ambient);
    }

    /// <summary>
    /// A missing material yields the zero vector, which the shader's lambert function treats as no
    /// light instead of normalising it.
    /// </summary>
    private static Vector4 Direction(EngineMaterial? m, string name)
    {
        var v = m?.GetVector(name) ?? Vec3.Zero;
        return new Vector4(v.X, v.Y, v.Z, 0f);
    }

    /// <summary>Sends a depth-pass draw's cutoff, so cut-out surfaces cast shadows with their holes.</summary>
    public void PrepareDepth(EngineMaterial? material)
    {
        var p = Depth;
        // Has to follow the same cutoff rule as PrepareLit, or the holes in a shadow would not
        // match the holes in the surface.
        float cutoff = material?.Shader.Name == "Lit/Cutout" ? (material.HasFloat("_Cutoff") ? material.GetFloat("_Cutoff") : 0.5f) : -1f;
        Set(p, p.Surface, new Vector4(0f, cutoff, 0f, 0f));
        SetTiling(p, material);
    }

    /// <summary>Sends the camera's axes, view slope and sky colours to the sky program.</summary>
    public void PrepareSky(Camera camera, float aspect, WorldEnvironment env)
    {
        var p = Sky;
        var t = camera.Transform;
        SetVec3(p, p.CamRight, t.Right);
        SetVec3(p, p.CamUp, t.Up);
        SetVec3(p, p.CamForward, t.Forward);
        // Half the view's height at distance 1; the width follows from the aspect. A 60° field of
        // view at 16:9 gives tan 30° ≈ 0.577 and a half width of about 1.026.
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        var half = new Vector2(tan * aspect, tan);
        Raylib.SetShaderValue(p.Shader, p.TanHalf, &half, ShaderUniformDataType.Vec2);
        SetColor(p, p.SkyTop, env.SkyTop);
        SetColor(p, p.SkyHorizon, env.SkyHorizon);
        SetColor(p, p.SkyBottom, env.SkyBottom);
    }

    private static void SetTiling(Program p, EngineMaterial? material)
    {
        // Only a pair that is zero in both directions is replaced; any other pair is sent as it
        // stands.
        var t = material is not null ? material.GetVector("_Tiling") : Vec3.Zero;
        // Unset tiling reads as zero: that means once across.
        Set(p, p.Tiling, t.X == 0f && t.Y == 0f ? new Vector4(1f, 1f, 0f, 0f) : new Vector4(t.X, t.Y, 0f, 0f));
    }

    private static void Set(Program p, int location, Vector4 v)
    {
        // Lets callers send a value without knowing whether this program has the uniform.
        if (location < 0) return;
        Raylib.SetShaderValue(p.Shader, location, &v, ShaderUniformDataType.Vec4);
    }

    private static void SetVec3(Program p, int location, Vec3 v)
    {
        if (location < 0) return;
        var value = new Vector3(v.X, v.Y, v.Z);
        Raylib.SetShaderValue(p.Shader, location, &value, ShaderUniformDataType.Vec3);
    }

    private static void SetColor(Program p, int location, Rgba c) => Set(p, location, new Vector4(c.R, c.G, c.B, c.A));

    public void Dispose()
    {
        foreach (var p in new[] { Lit, TwoLights, Depth, Sky })
        {
            // The shaders belong to the program cache.
            Raylib.MemFree(p.Material.Maps);
        }
    }
}
