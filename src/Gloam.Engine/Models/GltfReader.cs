/*
 * Turns a glTF file, or the bytes of a binary one, into a ModelAsset of nodes, meshes, materials
 * and animation clips. Both entry points parse with strict validation and pass the result to
 * Convert, which checks the required extensions and runs a Converter made for that one model. The
 * Converter walks the node tree first, reading meshes, materials and textures when a node first
 * leads to them, and reads the animations last, because a curve is addressed by the path its node
 * got during the walk. Library failures are rewrapped with the model's path, while running out of
 * memory passes through unchanged.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using GltfAnimation = SharpGLTF.Schema2.Animation;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Gloam.Engine;

/// <summary>
/// Reads glTF 2.0 files (<c>.glb</c>, or <c>.gltf</c> with its buffers and images beside it) into a checked
/// <see cref="ModelAsset"/>. glTF is right-handed and Gloam left-handed, both with y up and models facing +z, so x is
/// mirrored (positions, normals, rotations) and triangles are turned round to stay front-facing. Anything wrong is one <see cref="ModelFileException"/>;
/// nothing is built from a file that fails.
/// </summary>
public static class GltfReader
{
    /// <summary>Extensions a file may require and still be read: none change what Gloam draws.</summary>
    private static readonly HashSet<string> Understood = new(StringComparer.Ordinal) { "KHR_materials_emissive_strength" };

    /// <summary>Reads the model file at <paramref name="path"/>.</summary>
    public static ModelAsset Read(string path)
    {
        ModelRoot root;
        // Any failure to load, a missing file included, is reported as a bad model; only lack of
        // memory is let through, since it says nothing about the file.
        try { root = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict }); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ModelFileException(path, Describe(ex), ex);
        }
        return Convert(root, path);
    }

    /// <summary>Reads a binary model (<c>.glb</c>) from <paramref name="bytes"/>; <paramref name="path"/> names it in messages.</summary>
    public static ModelAsset ReadGlb(byte[] bytes, string path)
    {
        // Checked outside the try, so a caller's null surfaces as an argument error and not as a
        // broken model file.
        ArgumentNullException.ThrowIfNull(bytes);
        ModelRoot root;
        try { root = ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict }); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ModelFileException(path, Describe(ex), ex);
        }
        // The path is not opened here, but it still gives the model its name and the clips their
        // source file.
        return Convert(root, path);
    }

    // The library's messages carry type names and stack-like prefixes; the first line says what is wrong.
    private static string Describe(Exception ex)
    {
        // The inner exception speaks only when the outer message is under 8 characters, too short
        // to explain anything.
        var message = (ex.InnerException is { } inner && ex.Message.Length < 8 ? inner : ex).Message;
        int newline = message.IndexOf('\n');
        // Trim also removes the carriage return left when the message breaks its lines with \r\n.
        return (newline >= 0 ? message[..newline] : message).Trim();
    }

    private static ModelAsset Convert(ModelRoot root, string path)
    {
        // Conversion sits inside a try of its own because reading accessors, images or curves can
        // still throw after a successful parse. A ModelFileException is rethrown as it is, so its
        // message is not wrapped a second time.
        try
        {
            // An extension passes if either test accepts it: being listed in Understood, or being
            // absent from the library's incompatible ones. Only required extensions are checked;
            // optional ones never stop a read.
            foreach (var ext in root.ExtensionsRequired)
                if (!Understood.Contains(ext) && !IsKnownToLibrary(root, ext))
                    throw new ModelFileException(path, $"requires the extension '{ext}', which Gloam does not support");
            return new Converter(root, path).Run();
        }
        catch (ModelFileException) { throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ModelFileException(path, Describe(ex), ex);
        }
    }

    // Required extensions the library reads (texture transforms, unlit, ...) are fine; the ones it flags are not.
    private static bool IsKnownToLibrary(ModelRoot root, string ext)
    {
        foreach (var bad in root.IncompatibleExtensions) if (bad == ext) return false;
        return true;
    }

    /// <summary>
    /// Negates x, so (1, 2, 3) becomes (-1, 2, 3). Lengths are unchanged, which lets the same
    /// method serve points, normals, translation keys and their tangents.
    /// </summary>
    private static Vec3 Position(Vector3 v) => new(-v.X, v.Y, v.Z);
    // Mirroring x keeps turns about x and reverses those about y and z.
    private static Quat Rotation(Quaternion q) => new Quat(q.X, -q.Y, -q.Z, q.W).Normalized;

    /// <summary>
    /// Holds the state of one conversion. The lists only grow and are handed to the asset at the
    /// end, so an instance is good for a single Run.
    /// </summary>
    private sealed class Converter(ModelRoot root, string path)
    {
        /// <summary>
        /// A node is added before its children, so a parent's index is always lower than theirs;
        /// ModelAsset.BuildInto relies on that when it looks up the parent object.
        /// </summary>
        private readonly List<ModelAsset.Node> _nodes = [];
        /// <summary>
        /// Gives a node's position in both _nodes and _paths, and shows whether the walk has
        /// reached it.
        /// </summary>
        private readonly Dictionary<GltfNode, int> _nodeIndex = [];
        private readonly Dictionary<GltfMesh, int> _meshIndex = [];
        /// <summary>
        /// A node's MeshIndex is a position in this list, so entries must not be removed or
        /// reordered.
        /// </summary>
        private readonly List<List<ModelAsset.Primitive>> _meshes = [];
        /// <summary>
        /// Lets primitives that name the same glTF material share one engine material; _textures
        /// does the same for images.
        /// </summary>
        private readonly Dictionary<GltfMaterial, Material> _materials = [];
        private readonly Dictionary<Image, Texture2D> _textures = [];
        private readonly List<string> _warnings = [];
        /// <summary>
        /// Runs parallel to _nodes: entry i is the slash-joined path of node i from its top node
        /// down.
        /// </summary>
        private readonly List<string> _paths = [];
        private readonly string _name = System.IO.Path.GetFileNameWithoutExtension(path);
        private Material? _defaultMaterial;

        public ModelAsset Run()
        {
            // Takes the default scene, else the first one. With no scene at all, the nodes without
            // a parent become the tops; nodes outside the chosen scene are not converted.
            var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
            var tops = new List<GltfNode>();
            if (scene is not null) tops.AddRange(scene.VisualChildren);
            else foreach (var n in root.LogicalNodes) if (n.VisualParent is null) tops.Add(n);
            // Top nodes become siblings under the model's root object, so they share one set of
            // names.
            var taken = new HashSet<string>(StringComparer.Ordinal);
            foreach (var n in tops) AddNode(n, -1, "", taken);

            bool skinned = false, morphed = false;
            // Looks only at nodes the walk reached, and gathers flags first so that each warning
            // is given once per model, however many nodes cause it.
            foreach (var n in _nodeIndex.Keys)
            {
                skinned |= n.Skin is not null;
                morphed |= n.Mesh is { } m && HasMorphTargets(m);
            }
            if (skinned) _warnings.Add($"model '{System.IO.Path.GetFileName(path)}': skinned meshes are drawn unskinned, in their bind pose");
            if (morphed) _warnings.Add($"model '{System.IO.Path.GetFileName(path)}': morph targets are left out");

            var clips = new List<AnimationClip>();
            foreach (var a in root.LogicalAnimations) clips.Add(ReadClip(a));
            // The lists are passed without copying, and the asset keeps these same instances.
            return new ModelAsset(_name, path, _nodes, _meshes, clips, _warnings) { Name = _name };
        }

        private static bool HasMorphTargets(GltfMesh mesh)
        {
            foreach (var p in mesh.Primitives) if (p.MorphTargetsCount > 0) return true;
            return false;
        }

        /// <summary>
        /// Adds the node, then its children depth first. The siblings set belongs to the parent and
        /// is shared by the calls for its children.
        /// </summary>
        private void AddNode(GltfNode node, int parent, string parentPath, HashSet<string> siblings)
        {
            // A second visit would overwrite the node's index and leave its animation curves
            // pointing at only one of two copies.
            if (_nodeIndex.ContainsKey(node)) throw new ModelFileException(path, $"node {node.LogicalIndex} appears twice in the tree");
            // Animation paths go by names, so siblings get names of their own.
            string name = string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name.Replace('/', '_');
            string unique = name;
            // Add returns false for a name already taken, so three siblings called Arm become
            // "Arm", "Arm (2)" and "Arm (3)".
            for (int k = 2; !siblings.Add(unique); k++) unique = $"{name} ({k})";

            var local = node.LocalTransform;
            // The asset stores position, rotation and scale separately, so a matrix has to be
            // split before they are read.
            if (local.IsMatrix) local = local.GetDecomposed();
            int meshIndex = node.Mesh is { } mesh ? MeshIndex(mesh) : -1;
            // Taken before the Add below, so it equals the position the node is about to get.
            int index = _nodes.Count;
            // Scale is copied without mirroring: stretching along an axis is the same whichever
            // way that axis points.
            _nodes.Add(new ModelAsset.Node(unique, parent, Position(local.Translation), Rotation(local.Rotation),
                new Vec3(local.Scale.X, local.Scale.Y, local.Scale.Z), meshIndex));
            _nodeIndex[node] = index;
            // Top nodes get no leading slash: Hand under Arm gives "Arm/Hand". The root object's
            // name is not part of the path.
            string nodePath = parentPath.Length == 0 ? unique : parentPath + "/" + unique;
            _paths.Add(nodePath);
            // A fresh set for each parent, since names need to differ only among siblings.
            var children = new HashSet<string>(StringComparer.Ordinal);
            foreach (var child in node.VisualChildren) AddNode(child, index, nodePath, children);
        }

        /// <summary>
        /// Converts a mesh the first time a node uses it; later nodes get the same index and so
        /// share its meshes and materials.
        /// </summary>
        private int MeshIndex(GltfMesh mesh)
        {
            if (_meshIndex.TryGetValue(mesh, out int i)) return i;
            var primitives = new List<ModelAsset.Primitive>();
            foreach (var p in mesh.Primitives)
            {
                // Strips, fans, lines and points are skipped with a warning and do not fail the
                // model.
                if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                {
                    _warnings.Add($"model '{System.IO.Path.GetFileName(path)}': mesh '{mesh.Name}' primitive {p.LogicalIndex} draws {p.DrawPrimitiveType}, left out");
                    continue;
                }
                primitives.Add(new ModelAsset.Primitive(ReadPrimitive(mesh, p), MaterialOf(p.Material)));
            }
            // Added even when every primitive was left out, so the node still has a valid index,
            // to an empty list.
            _meshes.Add(primitives);
            return _meshIndex[mesh] = _meshes.Count - 1;
        }

        /// <summary>
        /// The number of positions sets the vertex count; normals, texture coordinates and colours
        /// must match it exactly or the file is rejected. Normals and texture coordinates that are
        /// absent are simply not set.
        /// </summary>
        private Mesh ReadPrimitive(GltfMesh mesh, MeshPrimitive p)
        {
            string what = $"mesh '{mesh.Name ?? mesh.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)}' primitive {p.LogicalIndex}";
            var positions = p.GetVertexAccessor("POSITION") ?? throw new ModelFileException(path, $"{what} has no POSITION");
            var pos = positions.AsVector3Array();
            int n = pos.Count;
            var vertices = new Vec3[n];
            for (int i = 0; i < n; i++)
            {
                var v = pos[i];
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ModelFileException(path, $"{what}: vertex {i} is not a finite point");
                vertices[i] = Position(v);
            }
            var result = new Mesh { Name = $"{_name}/{mesh.Name ?? "mesh"}/{p.LogicalIndex}" };
            result.SetVertices(vertices);

            if (p.GetVertexAccessor("NORMAL") is { } normalAccessor)
            {
                var nrm = normalAccessor.AsVector3Array();
                if (nrm.Count != n) throw new ModelFileException(path, $"{what}: {nrm.Count} normals for {n} vertices");
                var normals = new Vec3[n];
                for (int i = 0; i < n; i++) normals[i] = Position(nrm[i]);
                result.SetNormals(normals);
            }
            if (p.GetVertexAccessor("TEXCOORD_0") is { } uvAccessor)
            {
                var tc = uvAccessor.AsVector2Array();
                if (tc.Count != n) throw new ModelFileException(path, $"{what}: {tc.Count} texture coordinates for {n} vertices");
                // glTF counts v from the image's top; Gloam's textures keep rows from the bottom.
                var uvs = new Vec2[n];
                // A v of 0.25, a quarter down from the top, becomes 0.75 up from the bottom.
                for (int i = 0; i < n; i++) uvs[i] = new Vec2(tc[i].X, 1f - tc[i].Y);
                result.SetUvs(uvs);
            }
            // Colours are set in any case: a primitive without them gets opaque white at each
            // vertex.
            var colors = new Rgba8[n];
            if (p.GetVertexAccessor("COLOR_0") is { } colorAccessor)
            {
                // The argument is the alpha given to colours stored with three components only.
                var col = colorAccessor.AsColorArray(1f);
                if (col.Count != n) throw new ModelFileException(path, $"{what}: {col.Count} colours for {n} vertices");
                // ToRgba8 clamps and truncates, so 0.5 becomes 127 and values above 1 become 255.
                for (int i = 0; i < n; i++) colors[i] = new Rgba(col[i].X, col[i].Y, col[i].Z, col[i].W).ToRgba8();
            }
            else Array.Fill(colors, new Rgba8(255, 255, 255, 255));
            result.SetColors(colors);

            var source = p.GetIndices();
            // Without an index list the vertices are taken in order, three to a triangle. A count
            // of zero passes the check below and gives no triangles.
            int count = source?.Count ?? n;
            if (count % 3 != 0) throw new ModelFileException(path, $"{what}: {count} indices is not a whole number of triangles");
            var indices = new int[count];
            for (int t = 0; t < count; t += 3)
            {
                // Mirroring x turns the winding round; swapping two corners turns it back.
                indices[t] = Index(source, t, n, what);
                // Source corners 0, 1, 2 are written as 0, 2, 1.
                indices[t + 1] = Index(source, t + 2, n, what);
                indices[t + 2] = Index(source, t + 1, n, what);
            }
            result.SetTriangles(indices);
            return result;
        }

        private int Index(IList<uint>? source, int i, int vertexCount, string what)
        {
            uint v = source is null ? (uint)i : source[i];
            // Compared as unsigned before the cast, so an index beyond the int range is refused
            // and cannot turn negative.
            return v < (uint)vertexCount ? (int)v : throw new ModelFileException(path, $"{what}: index {v} names no vertex (there are {vertexCount})");
        }

        private Material MaterialOf(GltfMaterial? m)
        {
            // One default material is made on first need and shared by the primitives that name
            // none.
            if (m is null) return _defaultMaterial ??= new Material(ModelShader()) { Name = _name + "/default" };
            if (_materials.TryGetValue(m, out var made)) return made;
            var material = new Material(ModelShader()) { Name = $"{_name}/{m.Name ?? "material" + m.LogicalIndex}" };
            if (m.FindChannel("BaseColor") is { } baseColor)
            {
                var c = baseColor.Color;
                material.Color = new Rgba(c.X, c.Y, c.Z, c.W);
                // A material without a base colour texture leaves MainTexture as the new material
                // had it.
                if (baseColor.Texture?.PrimaryImage is { } image) material.MainTexture = TextureOf(image);
            }
            if (m.FindChannel("Emissive") is { } emissive)
            {
                var e = emissive.Color;
                material.SetColor("_EmissionColor", new Rgba(e.X, e.Y, e.Z, 1f));
            }
            // Alpha: 0 opaque, 1 cut out at the cutoff, 2 blended; culling: 2 back faces, 0 none for double-sided.
            material.SetFloat("_AlphaMode", m.Alpha switch { AlphaMode.MASK => 1f, AlphaMode.BLEND => 2f, _ => 0f });
            material.SetFloat("_Cutoff", m.AlphaCutoff);
            material.SetFloat("_Cull", m.DoubleSided ? 0f : 2f);
            return _materials[m] = material;
        }

        /// <summary>
        /// Falls back to VertexLit when Lit is not found; one of the two must be available.
        /// </summary>
        private static Shader ModelShader() => Shader.Find("Lit") ?? Shader.Find("VertexLit")!;

        private Texture2D TextureOf(Image image)
        {
            if (_textures.TryGetValue(image, out var t)) return t;
            var content = image.Content;
            // An image in another format fails the whole model, not just its texture, but only if
            // a converted material uses it as base colour.
            if (!content.IsPng) throw new ModelFileException(path, $"image '{image.Name ?? image.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)}' is {content.MimeType ?? "of no known kind"}; Gloam reads PNG images");
            // Caught here to put the image's index in the message; other exceptions are left to
            // Convert.
            try { t = PngDecoder.Decode(content.Content.Span); }
            catch (InvalidDataException ex) { throw new ModelFileException(path, $"image {image.LogicalIndex}: {ex.Message}", ex); }
            t.Name = image.Name ?? $"{_name}/image{image.LogicalIndex}";
            return _textures[image] = t;
        }

        private AnimationClip ReadClip(GltfAnimation a)
        {
            string name = string.IsNullOrEmpty(a.Name) ? $"Animation{a.LogicalIndex}" : a.Name;
            var clip = new AnimationClip(name) { SourceFile = path, Name = name };
            foreach (var channel in a.Channels)
            {
                // Channels without a target node, or aimed at one outside the converted scene, are
                // skipped silently, so a clip may end up with fewer curves than the file has
                // channels.
                if (channel.TargetNode is not { } target || !_nodeIndex.TryGetValue(target, out int index)) continue;
                string nodePath = _paths[index];
                // Other targets, such as morph weights, match no case and add no curve.
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation:
                        clip.SetCurve(nodePath, AnimationChannel.LocalPosition, Vec3Keys(channel.GetTranslationSampler(), Position));
                        break;
                    case PropertyPath.scale:
                        // Scale keys keep their signs, matching the unmirrored scale of the nodes.
                        clip.SetCurve(nodePath, AnimationChannel.LocalScale, Vec3Keys(channel.GetScaleSampler(), v => new Vec3(v.X, v.Y, v.Z)));
                        break;
                    case PropertyPath.rotation:
                        clip.SetCurve(nodePath, AnimationChannel.LocalRotation, RotationKeys(channel.GetRotationSampler()));
                        break;
                }
            }
            return clip;
        }

        /// <summary>
        /// The convert function is applied to tangents as well as values, so it must be linear:
        /// adding an offset would be right for values but wrong for tangents.
        /// </summary>
        private static AnimationKey[] Vec3Keys(IAnimationSampler<Vector3> sampler, Func<Vector3, Vec3> convert)
        {
            var keys = new List<AnimationKey>();
            switch (sampler.InterpolationMode)
            {
                case AnimationInterpolationMode.CUBICSPLINE:
                    // glTF tangents are per second, as Hermite keys take them; mirrored like the values.
                    foreach (var (t, (inT, v, outT)) in sampler.GetCubicKeys())
                        keys.Add(new AnimationKey(t, convert(v), convert(inT), convert(outT)));
                    break;
                default:
                    // STEP holds each value until the next key; whatever else reaches this branch
                    // is joined linearly.
                    var mode = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? KeyInterpolation.Constant : KeyInterpolation.Linear;
                    foreach (var (t, v) in sampler.GetLinearKeys()) keys.Add(new AnimationKey(t, convert(v), mode));
                    break;
            }
            return [.. keys];
        }

        /// <summary>
        /// Keys pass through the same Rotation as the node poses, so they are mirrored and
        /// normalized alike and an animated node stays consistent with its rest pose.
        /// </summary>
        private static AnimationKey[] RotationKeys(IAnimationSampler<Quaternion> sampler)
        {
            var keys = new List<AnimationKey>();
            var mode = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? KeyInterpolation.Constant : KeyInterpolation.Linear;
            if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            {
                // Rotation keys take no tangents here: the spline's key values are kept and joined linearly.
                foreach (var (t, (_, q, _)) in sampler.GetCubicKeys()) keys.Add(new AnimationKey(t, Rotation(q), KeyInterpolation.Linear));
            }
            else foreach (var (t, q) in sampler.GetLinearKeys()) keys.Add(new AnimationKey(t, Rotation(q), mode));
            return [.. keys];
        }
    }
}
