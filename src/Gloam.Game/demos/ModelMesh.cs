using Gloam.Engine.Models;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Demos;

/// <summary>
/// Gives its own object the mesh of a model's first mesh node, and that node's texture when its own material has
/// none, so behaviours that work on their own object's renderer (a light feeder, a collider's owner) can act on a
/// model, whose meshes otherwise sit on child objects.
/// </summary>
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public sealed class ModelMesh : Component
{
    /// <summary>The model whose first mesh is taken.</summary>
    public ModelAsset? model;

    /// <summary>Takes the mesh of the model's first node with a mesh, and its material or texture; fails the step when the model is unset or has no mesh.</summary>
    protected override void OnCreate()
    {
        if (!model.Exists()) throw new InvalidOperationException($"ModelMesh on '{Name}': field 'model' is not set");
        foreach (var node in model!.Nodes)
        {
            if (node.MeshIndex < 0 || model.Meshes[node.MeshIndex].Count == 0) continue;
            var primitive = model.Meshes[node.MeshIndex][0];
            GetComponent<MeshFilter>()!.SharedMesh = primitive.Mesh;
            var renderer = GetComponent<MeshRenderer>()!;
            if (renderer.SharedMaterial is null) renderer.SharedMaterial = primitive.Material;
            else if (renderer.SharedMaterial.MainTexture is null) renderer.Material!.MainTexture = primitive.Material.MainTexture;
            return;
        }
        throw new InvalidOperationException($"ModelMesh on '{Name}': model '{model.Name}' has no mesh");
    }
}
