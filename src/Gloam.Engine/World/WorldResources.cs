using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.World;

/// <summary>
/// The engine's built-in meshes of the basic solids as assets, "Primitives/Cube", "Primitives/Sphere",
/// "Primitives/Capsule", "Primitives/Cylinder", "Primitives/Cone", "Primitives/Plane" and "Primitives/Quad"
/// (see <see cref="Primitives"/> for their sizes), and a plain white "Lit" material, "Materials/Lit". Each is made on
/// first use and then shared.
/// </summary>
public sealed class WorldResources : IResourceProvider
{
    private static readonly string[] Shapes = ["Cube", "Sphere", "Capsule", "Cylinder", "Cone", "Plane", "Quad"];
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private Material? _lit;

    /// <summary>The primitive mesh or material at <paramref name="path"/>, made on first use; null for any other path.</summary>
    public object? Load(string path)
    {
        if (path == "Materials/Lit") return _lit ??= new Material(Shader.Find("Lit")!) { Name = "Lit" };
        if (!path.StartsWith("Primitives/", StringComparison.Ordinal)) return null;
        string shape = path["Primitives/".Length..];
        if (_meshes.TryGetValue(shape, out var known)) return known;
        Mesh? mesh = shape switch
        {
            "Cube" => Primitives.Cube(),
            "Sphere" => Primitives.Sphere(),
            "Capsule" => Primitives.Capsule(),
            "Cylinder" => Primitives.Cylinder(),
            "Cone" => Primitives.Cone(),
            "Plane" => Primitives.Plane(),
            "Quad" => Primitives.Quad(),
            _ => null,
        };
        if (mesh is not null) _meshes[shape] = mesh;
        return mesh;
    }

    /// <summary>The primitive paths for "Primitives", the material's for "Materials", nothing for any other folder.</summary>
    public IEnumerable<string> List(string folder) => folder.TrimEnd('/') switch
    {
        "Primitives" => Array.ConvertAll(Shapes, s => "Primitives/" + s),
        "Materials" => ["Materials/Lit"],
        _ => [],
    };
}
