/*
 * Checks what happens to loaded assets and recycled mesh buffers when one scene gives way to
 * another. The constructor writes a small folder of assets and scenes, then ties an asset folder,
 * a counting leftovers service and a scene loader to one headless runtime. Several tests load
 * "dotted" first, swap in another scene through Replace, and then compare object identity in the
 * resource registry or the counter's growth. Identity is the evidence because an asset that was
 * dropped is read again as a new object.
 */
using Gloam.Engine.Assets;
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Engine.Tests.SceneFiles;

/// <summary>What a replaced scene leaves behind goes once the scene after it has drawn its first frame.</summary>
public class SceneLeftoverTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();
    private readonly SceneLoader _loader;
    /// <summary>
    /// Shared with the runtime as its leftovers service. Tests compare it with a value noted
    /// earlier, so releases during their set-up do not matter.
    /// </summary>
    private readonly LeftoverCounter _counter = new();

    public SceneLeftoverTests()
    {
        Scenes.Register();
        // One pixel is enough, since the texture is compared by identity and not by content.
        _dir.Write("assets/textures/dot.png", PngWriter.Write(1, 1, 6, 8, [[1, 2, 3, 4]], [0], bytesPerPixel: 4));
        _dir.Write("assets/Dotted.material", "shader: Sprite\ntexture: textures/dot\n");
        _dir.Write("assets/Plain.material", "shader: VertexLit\n");
        _dir.Write("assets/notes/hello.txt", "hi");
        _dir.Write("scenes/dotted.yaml", Scene("Probe: { material: Dotted, note: notes/hello }"));
        _dir.Write("scenes/plain.yaml", Scene("Probe: { material: Plain, note: notes/hello }"));
        _dir.Write("scenes/empty.yaml", Scene("Journal: { entry: empty }"));
        // No Missing.material is written, so this scene file is found but its load fails, unlike
        // "nowhere", which has no file.
        _dir.Write("scenes/broken.yaml", Scene("Probe: { material: Missing }"));
        _host.Runtime.Resources.AddProvider(new AssetFolder(Path.Combine(_dir.Root, "assets")));
        _host.Runtime.SetService(_counter);
        _loader = SceneLoader.Install(_host.Runtime, Path.Combine(_dir.Root, "scenes"));
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The component goes in as a single list entry, so it must be one line of flow-style YAML.
    /// </summary>
    private static string Scene(string component) => $"objects:\n  - name: Thing\n    components:\n      - {component}\n";

    private ResourceRegistry Resources => _host.Runtime.Resources;

    private sealed class LeftoverCounter : ISceneLeftovers
    {
        public int Calls;
        public void ReleaseLeftovers(Runtime runtime) => Calls++;
    }

    /// <summary>Loads <paramref name="scene"/> the way a scene asks for one, then runs the new scene's first frame.</summary>
    private void Replace(string scene)
    {
        // This is a request, carried out when the frame ends. The first of the two frames
        // therefore still belongs to the old scene, and the second is the new scene's first, after
        // which leftovers go. With one frame the old assets would still be loaded.
        _host.Runtime.LoadScene(scene);
        _host.Frames(2);
    }

    /// <summary>
    /// "dotted" and "plain" both ask for the note, so it survives either swap, while "empty" asks
    /// for no asset at all.
    /// </summary>
    public static TheoryData<string, string[], bool, bool> Replacements => new()
    {
        // scene after "dotted", the paths still loaded, whether the material and its texture are the same objects again
        { "dotted", ["Dotted", "notes/hello"], true, true },
        { "plain", ["Plain", "notes/hello"], false, false },
        { "empty", [], false, false },
    };

    [Theory, MemberData(nameof(Replacements))]
    public void Assets_the_next_scene_does_not_ask_for_are_dropped_and_read_again_when_asked(string next, string[] loaded, bool sameMaterial, bool sameTexture)
    {
        Replace("dotted");
        var material = Resources.Load<Material>("Dotted")!;
        var texture = material.MainTexture!;
        var note = Resources.Load<TextAsset>("notes/hello")!;

        Replace(next);

        // The paths are gathered before the loads below, which would put Dotted and the note back
        // in the registry.
        var paths = new List<string>();
        foreach (var type in (Type[])[typeof(Material), typeof(TextAsset), typeof(Texture2D)])
            foreach (var (path, _) in Resources.Loaded(type)) paths.Add(path);
        // Both sides are sorted because the registry's own order is not under test. The texture
        // type is searched too, so a texture listed under a path would fail the check.
        Assert.Equal(loaded.Order(StringComparer.Ordinal), paths.Order(StringComparer.Ordinal));
        var again = Resources.Load<Material>("Dotted")!;
        Assert.Equal(sameMaterial, ReferenceEquals(material, again));
        // A material's texture stays with it even though no scene asked for the texture by path.
        Assert.Equal(sameTexture, ReferenceEquals(texture, again.MainTexture));
        Assert.Equal(loaded.Contains("notes/hello"), ReferenceEquals(note, Resources.Load<TextAsset>("notes/hello")));
    }

    [Fact]
    public void Leftovers_go_once_at_the_end_of_the_new_scenes_first_frame_and_not_before()
    {
        Replace("dotted");
        // Loading "dotted" may itself have released something, so the count is measured from here.
        int before = _counter.Calls;

        _host.Runtime.LoadScene("plain");
        // This frame ends with the swap to "plain", whose first frame is the next one.
        _host.Frames(1);
        Assert.Equal(before, _counter.Calls);
        _host.Frames(1);
        Assert.Equal(before + 1, _counter.Calls);
        // Three further frames show that the release is not repeated.
        _host.Frames(3);
        Assert.Equal(before + 1, _counter.Calls);

        // A scene built in code replaces the objects with Clear: the same, one frame later.
        _host.Runtime.Clear();
        // Clear does not wait for the end of a frame as LoadScene does, so this is already the
        // first frame after it.
        _host.Frames(1);
        Assert.Equal(before + 2, _counter.Calls);
    }

    [Theory]
    [InlineData("broken")]
    [InlineData("nowhere")]
    public void A_scene_that_fails_to_load_leaves_the_running_scenes_assets_and_releases_nothing(string name)
    {
        Replace("dotted");
        var material = Resources.Load<Material>("Dotted")!;
        int calls = _counter.Calls;

        Replace(name);
        // Four frames in all have now run since the request, time enough for a wrongly scheduled
        // release to show.
        _host.Frames(2);

        Assert.NotEmpty(_host.Errors);
        Assert.Equal(calls, _counter.Calls);
        Assert.Same(material, Resources.Load<Material>("Dotted"));
    }

    [Fact]
    public void Buffers_that_destroyed_meshes_left_go_with_their_scene()
    {
        // The mesh is made without naming a runtime, so this one is made current beforehand.
        _host.Runtime.MakeCurrent();
        // The same collection is read again after Clear, so it has to be emptied in place for the
        // last check to hold.
        var recycled = _host.Runtime.Rendering.RecycledMeshBuffers;
        var mesh = new Mesh { RecycleBuffersOnDestroy = true };
        mesh.SetVertices([new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f)]);
        EngineObject.DestroyImmediate(mesh);
        // An ordinary frame leaves the entry where it is; the scene change is what clears it.
        _host.Frames(1);
        Assert.Single(recycled);

        _host.Runtime.Clear();
        _host.Frames(1);
        Assert.Empty(recycled);
    }

    [Fact]
    public void Registered_assets_stay_whatever_the_scene_asks_for()
    {
        var registered = new Material(Shader.Find("Sprite")!) { Name = "Mine" };
        // No file lies behind "mine", so once dropped it could not be read back from the asset
        // folder.
        Resources.Register("mine", registered);
        Replace("dotted");
        Replace("empty");
        Assert.Same(registered, Resources.Load<Material>("mine"));
    }
}
