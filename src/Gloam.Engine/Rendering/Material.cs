using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>A shader with its property values: colour, main texture, named colours and vectors.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Rgba> _colors = [];
    private readonly Dictionary<string, Vec3> _vectors = [];
    private readonly Dictionary<string, float> _floats = [];

    /// <summary>A material drawing with <paramref name="shader"/>, named after it, with no property set: colours read white, vectors zero.</summary>
    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
        OwnerRuntime = Runtime.Current;
    }

    /// <summary>The shader that draws with these values; it decides the blend.</summary>
    public Shader Shader { get; set; }
    /// <summary>The main colour ("_Color").</summary>
    public Rgba Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    /// <summary>The texture the shader samples; null draws untextured.</summary>
    public Texture2D? MainTexture { get; set; }
    /// <summary>
    /// A tangent-space normal map over the main texture's UVs (red right, green up, blue out of the plane), so that 2D
    /// lights shade the surface by the angle to each light; null draws the surface as before, lit evenly.
    /// </summary>
    public Texture2D? NormalMap { get; set; }
    /// <summary>How strongly 2D lights glint off the surface per texel (grey scale, white full); null takes <see cref="Shininess"/> everywhere.</summary>
    public Texture2D? SpecularMap { get; set; }
    /// <summary>Sharpness of the 2D lights' highlights on a normal-mapped surface: 0 (the default) none, 8 broad, 64 tight.</summary>
    public float Shininess
    {
        get => _shininess;
        set => _shininess = float.IsFinite(value) && value >= 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"material '{Name}': shininess must be 0 or more");
    }
    private float _shininess;
    /// <summary>The pass the renderer draws with; set by <see cref="SetPass"/>.</summary>
    public int ActivePass { get; private set; }

    /// <summary>The colour property <paramref name="name"/>; white when it is not set.</summary>
    public Rgba GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Rgba.White;
    /// <summary>Sets the colour property <paramref name="name"/>.</summary>
    public void SetColor(string name, Rgba value) => _colors[name] = value;
    /// <summary>Whether the colour property <paramref name="name"/> has been set.</summary>
    public bool HasColor(string name) => _colors.ContainsKey(name);
    /// <summary>The vector property <paramref name="name"/> (a direction, tiling or offset); zero when it is not set.</summary>
    public Vec3 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vec3.Zero;
    /// <summary>Sets the vector property <paramref name="name"/>.</summary>
    public void SetVector(string name, Vec3 value) => _vectors[name] = value;
    /// <summary>The number property <paramref name="name"/>; 0 when it is not set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>Sets the number property <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>Whether the number property <paramref name="name"/> has been set.</summary>
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    /// <summary>Activates a pass of the shader for immediate-mode drawing.</summary>
    public bool SetPass(int pass)
    {
        if (pass < 0 || pass >= Shader.PassCount) return false;
        ActivePass = pass;
        if (Runtime.Current is not null) LineDrawing.SetMaterial(this);
        return true;
    }

    /// <summary>
    /// Whether <paramref name="other"/> draws exactly as this material does: the same shader, textures, shininess and
    /// property values (an instance copied from this one and left unchanged does). Allocates nothing.
    /// </summary>
    public bool HasSameContent(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(this, other)) return true;
        if (!ReferenceEquals(Shader, other.Shader) || !ReferenceEquals(MainTexture, other.MainTexture)
            || !ReferenceEquals(NormalMap, other.NormalMap) || !ReferenceEquals(SpecularMap, other.SpecularMap)
            || _shininess != other._shininess) return false;
        return SameValues(_colors, other._colors) && SameValues(_vectors, other._vectors) && SameValues(_floats, other._floats);
    }

    /// <summary>A hash of what <see cref="HasSameContent"/> compares: materials of the same content hash alike. Allocates nothing.</summary>
    public int ContentHash()
    {
        int hash = HashCode.Combine(Shader, MainTexture, NormalMap, SpecularMap, _shininess);
        // Summed per entry: the dictionaries' order does not count.
        foreach (var (k, v) in _colors) hash += HashCode.Combine(k, v);
        foreach (var (k, v) in _vectors) hash += HashCode.Combine(k, v);
        foreach (var (k, v) in _floats) hash += HashCode.Combine(k, v);
        return hash;
    }

    private static bool SameValues<T>(Dictionary<string, T> a, Dictionary<string, T> b) where T : IEquatable<T>
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || !v.Equals(w)) return false;
        return true;
    }

    /// <summary>A copy with the same shader and values, for a renderer's own instance.</summary>
    public Material CloneInstance()
    {
        var m = new Material(Shader) { Name = Name + " (Instance)", MainTexture = MainTexture, NormalMap = NormalMap, SpecularMap = SpecularMap, _shininess = _shininess };
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _vectors) m._vectors[k] = v;
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }
}
