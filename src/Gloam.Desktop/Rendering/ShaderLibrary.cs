using EngineShader = Gloam.Engine.Rendering.Shader;
using Gloam.Engine.Mathematics;
using Material = Raylib_cs.Material;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Gloam.Desktop.Rendering;

/// <summary>The GPU programs behind the engine's shader names, each with a raylib material to draw with.</summary>
internal sealed unsafe class ShaderLibrary : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """;

    private const string VertexLitFragment = Header + """
        void main() { finalColor = fragColor * colDiffuse; }
        """;

    private const string SpriteFragment = Header + """
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse; }
        """;

    // Lights carry alpha 0 in their vertex colours: the light adds its colour whatever the alpha, so blending is
    // one-plus-one and the output alpha is 0 to leave the frame's alpha alone.
    private const string RadialLightFragment = Header + """
        void main()
        {
            vec4 falloff = texture(texture0, fragTexCoord);
            finalColor = vec4(fragColor.rgb * falloff.rgb * colDiffuse.rgb, 0.0);
        }
        """;

    private const string TwoLightsFragment = Header + """
        uniform vec4 lightDirection0;
        uniform vec4 lightDirection1;
        uniform vec4 lightColor0;
        uniform vec4 lightColor1;
        uniform vec4 ambientColor;
        float lambert(vec3 n, vec3 toLight) { return dot(toLight, toLight) > 0.0 ? max(dot(n, normalize(toLight)), 0.0) : 0.0; }
        void main()
        {
            vec3 n = dot(fragNormal, fragNormal) > 0.0 ? normalize(fragNormal) : vec3(0.0, 0.0, -1.0);
            vec3 light = ambientColor.rgb
                + lightColor0.rgb * lambert(n, lightDirection0.xyz)
                + lightColor1.rgb * lambert(n, lightDirection1.xyz);
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);

    /// <summary>A compiled program with its raylib material and the locations of its named properties.</summary>
    internal sealed class Program
    {
        public required RlShader Shader;
        public required Material Material;
        public int LightDirection0, LightDirection1, LightColor0, LightColor1, Ambient;
        public bool IsTwoLights;
    }

    public ShaderLibrary()
    {
        Add("VertexLit", VertexLitFragment);
        Add("Sprite", SpriteFragment);
        Add("RadialLight", RadialLightFragment);
        var lit = Add("TwoDirectionalLights", TwoLightsFragment);
        lit.IsTwoLights = true;
        lit.LightDirection0 = Raylib.GetShaderLocation(lit.Shader, "lightDirection0");
        lit.LightDirection1 = Raylib.GetShaderLocation(lit.Shader, "lightDirection1");
        lit.LightColor0 = Raylib.GetShaderLocation(lit.Shader, "lightColor0");
        lit.LightColor1 = Raylib.GetShaderLocation(lit.Shader, "lightColor1");
        lit.Ambient = Raylib.GetShaderLocation(lit.Shader, "ambientColor");
    }

    private Program Add(string name, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"shader '{name}' did not compile on this GPU driver");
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
        }
        return rl;
    }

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

    public static Color ToColor(Rgba c)
    {
        var b = c.ToRgba8();
        return new Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
        {
            // The materials' map arrays were allocated by raylib; the shaders are unloaded on their own.
            Raylib.UnloadShader(p.Shader);
            Raylib.MemFree(p.Material.Maps);
        }
        _programs.Clear();
    }
}
