using EngineShader = Gloam.Engine.Rendering.Shader;
using Gloam.Engine.Mathematics;
using Material = Raylib_cs.Material;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Gloam.Desktop.Rendering;

/// <summary>The GPU programs behind the engine's shader names, each with a raylib material to draw with.</summary>
internal sealed unsafe class ShaderLibrary : IDisposable
{
    // Every 2D program shares the pass-through vertex shader; "TwoDirectionalLights" is the 3D world's program
    // (fogged there), drawn here with fog off and untiled texture coordinates.
    private const string MeshVertex = "mesh.vert";

    /// <summary>
    /// Keys are matched case-sensitively. "VertexLit" must be present, because For falls back to
    /// it.
    /// </summary>
    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);

    /// <summary>A compiled program with its raylib material and the locations of its named properties.</summary>
    internal sealed class Program
    {
        public required RlShader Shader;
        public required Material Material;
        public int LightDirection0, LightDirection1, LightColor0, LightColor1, Ambient, Tiling, FogParams;
        public bool IsTwoLights;
    }

    public ShaderLibrary(ShaderPrograms programs)
    {
        Add("VertexLit", programs.Get(MeshVertex, "vertex-lit.frag"));
        Add("Sprite", programs.Get(MeshVertex, "sprite.frag"));
        Add("RadialLight", programs.Get(MeshVertex, "radial-light.frag"));
        var lit = Add("TwoDirectionalLights", programs.Get("lit.vert", "two-lights.frag"));
        lit.IsTwoLights = true;
        lit.LightDirection0 = Raylib.GetShaderLocation(lit.Shader, "lightDirection0");
        lit.LightDirection1 = Raylib.GetShaderLocation(lit.Shader, "lightDirection1");
        lit.LightColor0 = Raylib.GetShaderLocation(lit.Shader, "lightColor0");
        lit.LightColor1 = Raylib.GetShaderLocation(lit.Shader, "lightColor1");
        lit.Ambient = Raylib.GetShaderLocation(lit.Shader, "ambientColor");
        lit.Tiling = Raylib.GetShaderLocation(lit.Shader, "tiling");
        lit.FogParams = Raylib.GetShaderLocation(lit.Shader, "fogParams");
    }

    private Program Add(string name, RlShader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var program = new Program { Shader = shader, Material = material };
        _programs[name] = program;
        return program;
    }

    /// <summary>The program for <paramref name="shader"/>; unknown names fall back to "VertexLit".</summary>
    public Program For(EngineShader? shader)
        => shader is not null && _programs.TryGetValue(shader.Name, out var p) ? p : _programs["VertexLit"];

    /// <summary>Loads the material's colour, texture and named properties into the program's raylib material.</summary>
    public Material Prepare(Program program, Gloam.Engine.Rendering.Material? material, uint textureId, int textureWidth, int textureHeight)
    {
        var rl = program.Material;
        var map = &rl.Maps[(int)MaterialMapIndex.Albedo];
        Rgba c = material?.Color ?? Rgba.White;
        map->Color = ToColor(c);
        map->Texture = new Raylib_cs.Texture2D { Id = textureId, Width = textureWidth, Height = textureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (program.IsTwoLights && material is not null)
        {
            SetVector(program.Shader, program.LightDirection0, material.GetVector("_LightDirection0"));
            SetVector(program.Shader, program.LightDirection1, material.GetVector("_LightDirection1"));
            SetColor(program.Shader, program.LightColor0, material.HasColor("_MyLightColor0") ? material.GetColor("_MyLightColor0") : Rgba.Black);
            SetColor(program.Shader, program.LightColor1, material.HasColor("_MyLightColor1") ? material.GetColor("_MyLightColor1") : Rgba.Black);
            SetColor(program.Shader, program.Ambient, material.HasColor("_AmbientColor") ? material.GetColor("_AmbientColor") : new Rgba(0.15f, 0.15f, 0.15f, 1f));
            // The program is shared with the 3D world, which sets both for its own draws.
            var untiled = new System.Numerics.Vector4(1f, 1f, 0f, 0f);
            var fogOff = System.Numerics.Vector4.Zero;
            Raylib.SetShaderValue(program.Shader, program.Tiling, &untiled, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(program.Shader, program.FogParams, &fogOff, ShaderUniformDataType.Vec4);
        }
        return rl;
    }

    /// <summary>
    /// The uniform is a vec4 of which the shader reads only xyz, so w is just padding.
    /// </summary>
    private static void SetVector(RlShader shader, int location, Vec3 v)
    {
        var value = new System.Numerics.Vector4(v.X, v.Y, v.Z, 0f);
        Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec4);
    }

    private static void SetColor(RlShader shader, int location, Rgba c)
    {
        var value = new System.Numerics.Vector4(c.R, c.G, c.B, c.A);
        Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Narrows to a byte per channel as raylib's map colour requires, whereas SetColor hands the
    /// shader full floats.
    /// </summary>
    public static Color ToColor(Rgba c)
    {
        var b = c.ToRgba8();
        return new Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
        {
            // The materials' map arrays were allocated by raylib; the shaders belong to the program cache.
            Raylib.MemFree(p.Material.Maps);
        }
        _programs.Clear();
    }
}
