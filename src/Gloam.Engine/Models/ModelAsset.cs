using Gloam.Engine.Animations;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Models;

/// <summary>
/// A model read from a file and checked whole: its node tree with local poses, its meshes (one engine mesh and
/// material per primitive) and its animations as clips. <see cref="Instantiate"/> builds it as objects.
/// </summary>
public sealed class ModelAsset : EngineObject
{
    /// <summary>One node of the tree; <see cref="Parent"/> is the index of its parent node, −1 at the top.</summary>
    public sealed record Node(string Name, int Parent, Vec3 LocalPosition, Quat LocalRotation, Vec3 LocalScale, int MeshIndex);

    /// <summary>One drawable part of a mesh: its triangles and what they are drawn with.</summary>
    public sealed record Primitive(Mesh Mesh, Material Material);

    internal ModelAsset(string name, string sourceFile, List<Node> nodes, List<List<Primitive>> meshes, List<AnimationClip> clips, List<string> warnings)
    {
        Name = name;
        SourceFile = sourceFile;
        Nodes = nodes;
        Meshes = meshes;
        Clips = clips;
        Warnings = warnings;
    }

    private bool _warned;

    /// <summary>The file it was read from.</summary>
    public string SourceFile { get; }
    /// <summary>Nodes in the file's order, parents before children.</summary>
    public IReadOnlyList<Node> Nodes { get; }
    /// <summary>Meshes by index; a node names one by <see cref="Node.MeshIndex"/> (−1 for none).</summary>
    public IReadOnlyList<IReadOnlyList<Primitive>> Meshes { get; }
    /// <summary>The file's animations, named as in the file, their paths relative to the model's root object.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }
    /// <summary>What was read only in part (skins, morph targets), one line each, naming the file.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>
    /// Makes the model as objects: a root named after the model (under <paramref name="parent"/> when given) with
    /// one child per top node, meshes on their nodes, and an <see cref="Animation"/> holding the clips on the root.
    /// </summary>
    public SceneObject Instantiate(Runtime runtime, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using (runtime.DeferLifecycle())
        {
            var root = new SceneObject(runtime, Name);
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            BuildInto(root);
            return root;
        }
    }

    /// <summary>Adds the model's nodes under <paramref name="root"/> and its clips to the root's animation (made when missing).</summary>
    public void BuildInto(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var runtime = root.Runtime;
        if (!_warned)
        {
            // What was read only in part is said once per model, not once per clone.
            _warned = true;
            foreach (var w in Warnings) runtime.Log.Info(w);
        }
        var made = new SceneObject[Nodes.Count];
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            var obj = new SceneObject(runtime, node.Name);
            obj.Transform.SetParent(node.Parent >= 0 ? made[node.Parent].Transform : root.Transform, worldPositionStays: false);
            obj.Transform.LocalPosition = node.LocalPosition;
            obj.Transform.LocalRotation = node.LocalRotation;
            obj.Transform.LocalScale = node.LocalScale;
            made[i] = obj;
            if (node.MeshIndex < 0) continue;
            var primitives = Meshes[node.MeshIndex];
            for (int p = 0; p < primitives.Count; p++)
            {
                // A renderer draws one material, so each primitive past the first gets an object of its own.
                var holder = p == 0 ? obj : new SceneObject(runtime, $"{node.Name} ({p})");
                if (p > 0) holder.Transform.SetParent(obj.Transform, worldPositionStays: false);
                holder.AddComponent<MeshFilter>().SharedMesh = primitives[p].Mesh;
                holder.AddComponent<MeshRenderer>().SharedMaterial = primitives[p].Material;
            }
        }
        if (Clips.Count == 0) return;
        var animation = root.GetComponent<Animation>() ?? root.AddComponent<Animation>();
        for (int c = 0; c < Clips.Count; c++)
            if (animation[Clips[c].Name] is null) animation.AddClip(Clips[c], Clips[c].Name);
        animation.Clip ??= Clips[0];
    }

    /// <summary>The model's name with its counts of nodes, meshes and clips, for logs and test failures.</summary>
    public override string ToString() => $"model '{Name}' ({Nodes.Count} nodes, {Meshes.Count} meshes, {Clips.Count} clips)";
}
