/*
 * Collects a glTF scene in one in-memory model and writes it out as a binary .glb file. Callers
 * make materials and nodes first, then hand both to Mesh, which packs MeshData's lists into
 * buffers and hangs the result on the node; Save comes last. A material's texture must be set
 * before Mesh runs, because Mesh looks for it when deciding whether to write texture coordinates.
 * The static key helpers stand apart from the model and build time-to-value tables, with rotations
 * as quaternions.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Gloam.Tools.ModelKit;

/// <summary>Writes one glTF model: a node tree, meshes from <see cref="MeshData"/>, materials, textures and animations.</summary>
internal sealed class GlbBuilder
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly Scene _scene;

    public GlbBuilder(string name)
    {
        _scene = _model.UseScene(name);
    }

    public Node Root(string name) => _scene.CreateNode(name);

    public Material Material(string name, Vector4 color, byte[]? png = null, bool doubleSided = false, Vector3? emissive = null,
        AlphaMode alpha = AlphaMode.OPAQUE, float roughness = 0.8f)
    {
        var m = _model.CreateMaterial(name);
        // Sets up the BaseColor and MetallicRoughness channels that the lookups below rely on.
        m.InitializePBRMetallicRoughness();
        m.DoubleSided = doubleSided;
        m.Alpha = alpha;
        var baseColor = m.FindChannel("BaseColor")!.Value;
        baseColor.Color = color;
        if (png is not null)
        {
            var image = _model.CreateImage(name + " texture");
            image.Content = new MemoryImage(png);
            baseColor.SetTexture(0, _model.UseTexture(image, _model.UseTextureSampler(TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR)));
        }
        var mr = m.FindChannel("MetallicRoughness")!.Value;
        // glTF's default metallic factor is 1, so a non-metal needs an explicit 0.
        mr.SetFactor("MetallicFactor", 0f);
        mr.SetFactor("RoughnessFactor", roughness);
        if (emissive is { } e)
        {
            var glow = m.FindChannel("Emissive")!.Value;
            glow.Color = new Vector4(e, 1f);
        }
        return m;
    }

    /// <summary>Gives <paramref name="node"/> a mesh of one primitive per (data, material) pair.</summary>
    public void Mesh(Node node, string name, params (MeshData Data, Material Material)[] parts)
    {
        var mesh = _model.CreateMesh(name);
        foreach (var (data, material) in parts)
        {
            var p = mesh.CreatePrimitive();
            var position = Vertices(data.Positions, DimensionType.VEC3);
            // glTF requires a minimum and maximum on the POSITION accessor.
            position.UpdateBounds();
            p.SetVertexAccessor("POSITION", position);
            p.SetVertexAccessor("NORMAL", Vertices(data.Normals, DimensionType.VEC3));
            // Texture coordinates only where a texture reads them; colours clamped to what a colour can be.
            if (material.FindChannel("BaseColor")?.Texture is not null) p.SetVertexAccessor("TEXCOORD_0", Vertices(data.Uvs, DimensionType.VEC2));
            // ConvertAll builds a new list, so the caller's MeshData keeps its unclamped colours.
            var colors = data.Colors.ConvertAll(c => Vector4.Clamp(c, Vector4.Zero, Vector4.One));
            p.SetVertexAccessor("COLOR_0", Vertices(colors, DimensionType.VEC4));
            // Indices are non-negative four-byte ints, so their raw bytes already fit
            // UNSIGNED_INT.
            var indexBytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data.Indices)).ToArray();
            var view = _model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var indices = _model.CreateAccessor();
            indices.SetIndexData(view, 0, data.Indices.Count, IndexEncodingType.UNSIGNED_INT);
            p.SetIndexAccessor(indices);
            p.Material = material;
        }
        node.Mesh = mesh;
    }

    /// <summary>
    /// Copies the list's memory as it stands, so T must be packed floats that match dimensions:
    /// Vector3 with VEC3 gives 12 bytes per vertex.
    /// </summary>
    private Accessor Vertices<T>(List<T> data, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data)).ToArray();
        var view = _model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Count, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    public Animation Animation(string name) => _model.CreateAnimation(name);

    public void Save(string path) => _model.SaveGLB(path);
}

/// <summary>Key helpers: rotations in Euler degrees about x, y and z, keys as (time, value) pairs.</summary>
internal static class Keys
{
    /// <summary>
    /// The turn about z applies first, then x, then y.
    /// </summary>
    public static Quaternion Euler(float x, float y = 0f, float z = 0f)
        => Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    public static Dictionary<float, T> Of<T>(params (float Time, T Value)[] keys)
    {
        var d = new Dictionary<float, T>();
        // The indexer overwrites, so when two keys share a time the later one wins.
        foreach (var (t, v) in keys) d[t] = v;
        return d;
    }

    /// <summary>A swing about x between +a and −a over <paramref name="period"/>, starting at <paramref name="phase"/> (0 or 0.5).</summary>
    public static Dictionary<float, Quaternion> SwingX(float degrees, float period, float phase, int steps = 8)
    {
        var d = new Dictionary<float, Quaternion>();
        // The end is included, so 8 steps give 9 keys and the last repeats the first pose, which
        // lets the swing loop. With 30 degrees and phase 0 the keys go 30 at i = 0, 0 at i = 2,
        // −30 at i = 4 and back to 30. Steps must be at least 1, as it divides.
        for (int i = 0; i <= steps; i++)
        {
            float t = period * i / steps;
            d[t] = Euler(degrees * MathF.Cos(2f * MathF.PI * (i / (float)steps + phase)));
        }
        return d;
    }

    public static Dictionary<float, Quaternion> SwingY(float degrees, float period, int steps = 8, float cycles = 1f)
    {
        var d = new Dictionary<float, Quaternion>();
        // Sine starts at rest, unlike SwingX. Raise steps along with cycles: at 8 steps, 4 cycles
        // would put each key on a zero crossing and show no movement.
        for (int i = 0; i <= steps; i++) d[period * i / steps] = Euler(0f, degrees * MathF.Sin(2f * MathF.PI * cycles * i / steps));
        return d;
    }
}
