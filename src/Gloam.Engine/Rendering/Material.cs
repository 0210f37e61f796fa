using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>A shader with its property values: colour, main texture, named colours and vectors.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Rgba> _colors = [];
    private readonly Dictionary<string, Vec3> _vectors = [];
    private readonly Dictionary<string, float> _floats = [];

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
        OwnerRuntime = Runtime.Current;
    }

    public Shader Shader { get; set; }
    /// <summary>The main colour ("_Color").</summary>
    public Rgba Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? MainTexture { get; set; }
    /// <summary>The pass the renderer draws with; set by <see cref="SetPass"/>.</summary>
    public int ActivePass { get; private set; }

    public Rgba GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Rgba.White;
    public void SetColor(string name, Rgba value) => _colors[name] = value;
    public bool HasColor(string name) => _colors.ContainsKey(name);
    public Vec3 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vec3.Zero;
    public void SetVector(string name, Vec3 value) => _vectors[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    /// <summary>Activates a pass of the shader for immediate-mode drawing.</summary>
    public bool SetPass(int pass)
    {
        if (pass < 0 || pass >= Shader.PassCount) return false;
        ActivePass = pass;
        if (Runtime.Current is not null) LineDrawing.SetMaterial(this);
        return true;
    }

    /// <summary>A copy with the same shader and values, for a renderer's own instance.</summary>
    public Material CloneInstance()
    {
        var m = new Material(Shader) { Name = Name + " (Instance)", MainTexture = MainTexture };
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _vectors) m._vectors[k] = v;
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }
}
