using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.World;

/// <summary>
/// One draw of a camera's list: a mesh renderer's mesh with its shared material (or a line renderer), its distance
/// along the view, and the point and spot lights chosen for it (a range of <see cref="DrawList.LightIndices"/>).
/// </summary>
public readonly struct DrawItem
{
    internal DrawItem(Component renderer, Mesh? mesh, Material? material, float depth, int order, int sequence, int lightStart, int lightCount)
    {
        Renderer = renderer;
        Mesh = mesh;
        Material = material;
        Depth = depth;
        Order = order;
        Sequence = sequence;
        LightStart = lightStart;
        LightCount = lightCount;
    }

    /// <summary>The <see cref="MeshRenderer"/> or <see cref="LineRenderer"/> drawn.</summary>
    public Component Renderer { get; }
    /// <summary>The mesh drawn; null for a line renderer.</summary>
    public Mesh? Mesh { get; }
    /// <summary>The renderer's shared material (its own instance when it has one).</summary>
    public Material? Material { get; }
    /// <summary>World units from the camera along its view to the centre of the bounds.</summary>
    public float Depth { get; }
    /// <summary>The renderer's sorting order; transparent draws sort by it first.</summary>
    public int Order { get; }
    /// <summary>Position in the runtime's renderer list, which breaks ties so the order never flickers.</summary>
    public int Sequence { get; }
    /// <summary>First of this draw's local lights in <see cref="DrawList.LightIndices"/>.</summary>
    public int LightStart { get; }
    /// <summary>How many local lights (at most <see cref="DrawList.MaxLightsPerDraw"/>) light this draw, nearest first.</summary>
    public int LightCount { get; }

    /// <summary>The renderer's name and its depth, for test failures.</summary>
    public override string ToString() => $"{Renderer.Name} at {Depth:0.##}";
}
