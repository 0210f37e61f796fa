/*
 * Checks GltfReader from two sides: shipped models must come out with the right tree, meshes,
 * materials and clips, and damaged files must fail with a ModelFileException that names them. The
 * good-path tests compare a model with known numbers, or with what SharpGLTF reads from the same
 * file, mirrored in x. The damage tests change a copy of the bytes in memory, through EditJson and
 * IndexBeyondVertices, which rely on the fixed GLB layout, and hand it to ReadGlb. The shipped
 * models are only read, so the tests share no changing state.
 */
using System.Text.Json.Nodes;
using System.Text;
using Gloam.Engine.Assets;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Models;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using SharpGLTF.Schema2;

namespace Gloam.Engine.Tests.Models;

/// <summary>The reader on the kit's shipped models and on broken copies of them.</summary>
public class GltfReaderTests
{
    private static readonly string ModelsFolder = Path.Combine(RepositoryRoot(), "src", "Gloam.Showcase", "assets", "models");

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Gloam.slnx, so the models are
    /// read from the source tree. The ModelsFolder initializer calls it, so a failure here fails
    /// the whole class and not one test.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository above the test folder");
    }

    private static string Model(string name) => Path.Combine(ModelsFolder, name + ".glb");

    [Fact]
    public void The_critter_keeps_its_node_tree_meshes_and_materials()
    {
        var model = GltfReader.Read(Model("critter"));

        Assert.Equal("critter", model.Name);
        string[] names = ["Critter", "Body", "Head", "Tail", "LegFL", "LegFR", "LegBL", "LegBR"];
        Assert.Equal(names, model.Nodes.Select(n => n.Name));
        // Parents are indices into the same node list, with -1 for the root: the head, tail and
        // legs hang under node 1, the body.
        Assert.Equal([-1, 0, 1, 1, 1, 1, 1, 1], model.Nodes.Select(n => n.Parent));
        Assert.Equal(new Vec3(0f, 0.3f, 0f), model.Nodes[1].LocalPosition);
        // A leg at glTF x = 0.1 sits at Gloam x = −0.1: x is mirrored, z (forward) kept.
        Assert.Equal(new Vec3(-0.1f, -0.08f, 0.15f), model.Nodes[4].LocalPosition);

        var body = model.Meshes[model.Nodes[1].MeshIndex];
        // A grid of 18 by 28 cells has one more line of vertices each way, so 19 × 29 = 551.
        // Assert.Single also proves that the body is one primitive.
        Assert.Equal((18 + 1) * (28 + 1), Assert.Single(body).Mesh.VertexCount);
        var head = model.Meshes[model.Nodes[2].MeshIndex];
        Assert.Equal(3, head.Count);
        Assert.Equal(["critter/Skin", "critter/Eyes", "critter/Nose"], head.Select(p => p.Material.Name));
        var skin = head[0].Material;
        Assert.Equal(128, skin.MainTexture!.Width);
        Assert.Equal(0.05f, head[1].Material.Color.R, 1e-5f);
        Assert.Equal("Lit", skin.Shader.Name);
        Assert.Equal(0f, skin.GetFloat("_Cull"));
        Assert.Equal(0.2f, skin.GetFloat("_Smoothness"), 1e-5f);
        Assert.Equal(head[0].Mesh.VertexCount, head[0].Mesh.Normals.Length);
        Assert.Equal(head[0].Mesh.VertexCount, head[0].Mesh.Uvs.Length);
        Assert.Empty(model.Warnings);
    }

    [Fact]
    public void The_fly_has_blended_double_sided_wings_and_the_lamp_an_emissive_glass()
    {
        var fly = GltfReader.Read(Model("fly"));
        var wing = fly.Meshes[fly.Nodes.Single(n => n.Name == "WingL").MeshIndex][0].Material;
        Assert.Equal("Lit/Transparent", wing.Shader.Name);
        Assert.Equal(2f, wing.GetFloat("_Cull"));
        Assert.Equal(0.35f, wing.Color.A, 1e-5f);

        var lamp = GltfReader.Read(Model("lamp"));
        var glass = lamp.Meshes[lamp.Nodes.Single(n => n.Name == "Light").MeshIndex][0].Material;
        Assert.Equal(new Rgba(1f, 0.75f, 0.4f, 1f), glass.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Triangles_face_outwards_after_the_mirror()
    {
        // Gloam's front faces are clockwise as seen from the front, where (b − a) × (c − a) points (as for MeshShapes.Quad).
        var planet = GltfReader.Read(Model("planet"));
        var mesh = planet.Meshes[0][0].Mesh;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Looks at one triangle in a hundred; the step must stay a multiple of 3, or i would land
        // in the middle of a triangle.
        for (int i = 0; i < t.Length; i += 300)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // a + b + c is three times the triangle's centre, so on a ball around the origin it
            // points outwards. Mirroring x without swapping the winding would make the dot product
            // negative.
            var face = Vec3.Cross(b - a, c - a);
            Assert.True(Vec3.Dot(face, a + b + c) > 0f, $"triangle {i / 3} faces inwards");
        }
    }

    public static TheoryData<string, string, float> ClipLengths => new()
    {
        { "critter", "move", 0.8f }, { "critter", "move2", 0.46f }, { "critter", "idle", 2f },
        { "critter", "idle2", 2.4f }, { "critter", "die", 1.2f }, { "fly", "flap", 0.05f },
    };

    [Theory]
    [MemberData(nameof(ClipLengths))]
    public void Clips_keep_their_names_and_lengths(string file, string clip, float length)
    {
        var model = GltfReader.Read(Model(file));
        Assert.Equal(length, model.Clips.Single(c => c.Name == clip).Length, 1e-4f);
    }

    /// <summary>
    /// Each time lies inside its clip, such as 0.55 s of idle2's 2.4 s, so what happens at a clip's
    /// end plays no part.
    /// </summary>
    public static TheoryData<string, string, float> Poses => new()
    {
        { "move", "LegFL", 0.1f }, { "move", "Body", 0.25f }, { "move2", "LegBR", 0.3f },
        { "idle", "Head", 1.0f }, { "idle2", "Tail", 0.55f }, { "die", "Body", 0.6f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_clip_sampled_at_a_time_gives_the_files_own_pose_mirrored(string clip, string node, float time)
    {
        var file = ModelRoot.Load(Model("critter"));
        // SharpGLTF works out the expected pose from the same file, so keys and interpolation are
        // checked against an independent reader.
        var expected = file.LogicalNodes.Single(n => n.Name == node).GetLocalTransform(file.LogicalAnimations.Single(a => a.Name == clip), time);

        var host = new HeadlessHost();
        var root = GltfReader.Read(Model("critter")).Instantiate(host.Runtime);
        var animation = root.GetComponent<Gloam.Engine.Animations.Animation>()!;
        // Play, set the time, then Sample: the pose is applied at that very time with no frame
        // run, so no frame step can shift it.
        Assert.True(animation.Play(clip));
        animation[clip]!.Time = time;
        animation.Sample();

        var t = FindDeep(root.Transform, node);
        var p = expected.Translation;
        Assert.True(Vec3.Distance(new Vec3(-p.X, p.Y, p.Z), t.LocalPosition) < 1e-4f, $"position {t.LocalPosition}");
        var q = expected.Rotation;
        // A mirror in x keeps turns about x and reverses those about y and z: 30° about y becomes
        // -30°.
        var want = new Quat(q.X, -q.Y, -q.Z, q.W);
        Assert.True(Quat.Angle(want, t.LocalRotation) < 0.2f, $"rotation off by {Quat.Angle(want, t.LocalRotation)}°");
    }

    /// <summary>
    /// Depth-first search, the start included. A miss gives null, which the loop's pattern uses to
    /// go on to the next child.
    /// </summary>
    private static Transform FindDeep(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        foreach (var c in t.Children) if (FindDeep(c, name) is { } found) return found;
        return null!;
    }

    [Fact]
    public void A_scene_object_names_a_model_and_gets_its_tree_and_clips()
    {
        SceneFiles.Scenes.Register();
        var host = new HeadlessHost();
        host.Runtime.Resources.AddProvider(new AssetFolder(Path.GetDirectoryName(ModelsFolder)!));
        var plan = ScenePlan.Parse("objects:\n  - name: Pet\n    model: models/critter\n    position: [2, 0, 0]\n", "pets.yaml", host.Runtime.Resources);
        plan.Build(host.Runtime);
        host.Frame();

        var pet = host.Runtime.Find("Pet")!;
        // The file's root node becomes a child of Pet and does not replace it, while the Animation
        // sits on Pet itself.
        Assert.Equal("Critter", Assert.Single(pet.Transform.Children).SceneObject.Name);
        var animation = pet.GetComponent<Gloam.Engine.Animations.Animation>()!;
        Assert.Equal(5, animation.GetClipCount());
        Assert.True(animation.IsPlaying("move"));

        var missing = Assert.Throws<SceneFileException>(() => ScenePlan.Parse("objects:\n  - name: Pet\n    model: models/none.glb\n", "pets.yaml", host.Runtime.Resources));
        Assert.Contains("pets.yaml', line 3: field 'model' on object 'Pet' refers to asset 'models/none.glb'", missing.Message);
    }

    // ---- damaged files ---------------------------------------------------------------------------------------

    /// <summary>The critter's file with its JSON chunk changed by <paramref name="edit"/>; the binary chunk kept.</summary>
    private static byte[] EditJson(Action<JsonObject> edit)
    {
        var glb = File.ReadAllBytes(Model("critter"));
        // A GLB starts with a 12-byte header, then the JSON chunk: its length at 12, its type at
        // 16 and its text from 20.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!.AsObject();
        edit(json);
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Chunk lengths must be multiples of 4, so 101 is rounded up to 104 and 104 stays. Spaces
        // fill the gap below, since JSON allows trailing blanks.
        int padded = (text.Length + 3) & ~3;
        // Taken from the end of the old JSON chunk, so it includes the binary chunk's own 8-byte
        // header and can be moved unchanged.
        var bin = glb.AsSpan(20 + jsonLength).ToArray();
        var result = new byte[20 + padded + bin.Length];
        glb.AsSpan(0, 12).CopyTo(result);
        // The file length at 8 and the chunk length at 12 must both match the new text, or the
        // file would fail for its framing and not for the edit.
        BitConverter.GetBytes(result.Length).CopyTo(result, 8);
        BitConverter.GetBytes(padded).CopyTo(result, 12);
        BitConverter.GetBytes(0x4E4F534A).CopyTo(result, 16);
        text.CopyTo(result, 20);
        for (int i = text.Length; i < padded; i++) result[20 + i] = (byte)' ';
        bin.CopyTo(result, 20 + padded);
        return result;
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "truncated", "model 'broken.glb':" },
        { "not a model", "model 'broken.glb':" },
        { "accessor past its buffer", "model 'broken.glb':" },
        { "index naming no vertex", "is out of bounds" },
        { "unknown required extension", "EXT_gloam_unheard_of" },
        { "no position", "has no POSITION" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_file_is_one_error_naming_it(string damage, string expected)
    {
        // A new row in Broken needs its own arm here: the last one takes any other name and
        // removes POSITION.
        byte[] bytes = damage switch
        {
            "truncated" => File.ReadAllBytes(Model("critter"))[..5000],
            "not a model" => Encoding.UTF8.GetBytes("objects: []\n"),
            "accessor past its buffer" => EditJson(j => j["accessors"]![0]!["count"] = 10_000_000),
            "index naming no vertex" => IndexBeyondVertices(),
            "unknown required extension" => EditJson(j =>
            {
                // glTF wants a required extension listed as used too, so both lists are set and
                // the unknown name is the only thing wrong.
                j["extensionsUsed"] = new JsonArray("EXT_gloam_unheard_of");
                j["extensionsRequired"] = new JsonArray("EXT_gloam_unheard_of");
            }),
            _ => EditJson(j => j["meshes"]![0]!["primitives"]![0]!["attributes"]!.AsObject().Remove("POSITION")),
        };

        var ex = Assert.Throws<ModelFileException>(() => GltfReader.ReadGlb(bytes, "broken.glb"));
        Assert.StartsWith("model 'broken.glb': ", ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.DoesNotContain("\n", ex.Message);
    }

    // The first primitive's index buffer gets a value beyond its vertices, written into the binary chunk.
    private static byte[] IndexBeyondVertices()
    {
        var glb = File.ReadAllBytes(Model("critter"));
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!;
        int accessor = (int)json["meshes"]![0]!["primitives"]![0]!["indices"]!;
        int view = (int)json["accessors"]![accessor]!["bufferView"]!;
        int offset = (int?)json["bufferViews"]![view]!["byteOffset"] ?? 0;
        // Skips the JSON chunk and the binary chunk's 8-byte header to reach the first byte of
        // buffer data. The write below replaces four bytes in place, so no length changes.
        int bin = 20 + jsonLength + 8;
        BitConverter.GetBytes(999_999u).CopyTo(glb, bin + offset);
        return glb;
    }

    [Fact]
    public void A_gltf_file_whose_buffer_is_missing_is_an_error_naming_it()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-gltf");
        try
        {
            var glb = File.ReadAllBytes(Model("rock"));
            int jsonLength = BitConverter.ToInt32(glb, 12);
            var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!;
            // A GLB's first buffer has no uri, as its data is the binary chunk. With one set and
            // only the JSON saved, the reader has to look for rock.bin, which is not in the new
            // folder.
            json["buffers"]![0]!["uri"] = "rock.bin";
            var path = Path.Combine(dir.FullName, "rock.gltf");
            File.WriteAllText(path, json.ToJsonString());

            var ex = Assert.Throws<ModelFileException>(() => GltfReader.Read(path));
            Assert.StartsWith("model 'rock.gltf': ", ex.Message);
        }
        finally { dir.Delete(recursive: true); }
    }
}
