/*
 * Edits shipped scenes in memory, saves them over a temporary copy and compares the text line by
 * line with what was there before. Load gives each test a built scene together with its original
 * text, the test makes one change and calls SceneWriter.Save, and Diff tells which lines went and
 * which came. AssertReloadEquals then builds the saved file in a second runtime and requires the
 * same written text from both scenes, so a save must be small and also right.
 */
using Gloam.Engine.Assets;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Shared;
using Gloam.Game.Tests.Gestures;

namespace Gloam.Game.Tests.SceneFiles;

/// <summary>Saves of the shipped scenes: the file keeps its text, and changes only where the scene changed.</summary>
public sealed class SceneSaveTests : IDisposable
{
    private static readonly string ScenesFolder = Path.Combine(Repository.Root, "src/Gloam.Showcase/scenes");
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// the copies of one case never meet those of another.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> ShippedScenes()
    {
        // Only file names become test data, and Load joins them to the folder again. They are
        // sorted because the file system promises no order.
        var data = new TheoryData<string>();
        // The menu's own components live in the desktop app, the lantern cave's carrier in the showcase, neither of
        // which these tests load; the desktop's round-trip tests save those two.
        foreach (var file in Directory.GetFiles(ScenesFolder, "*.yaml").Order(StringComparer.Ordinal))
            if (Path.GetFileName(file) is not ("menu.yaml" or "lantern-cave.yaml")) data.Add(Path.GetFileName(file));
        return data;
    }

    /// <summary>
    /// Builds the scene from a copy, so that a save overwrites the copy and leaves the shipped file
    /// alone. The returned text is the one from before any save, the base for Diff.
    /// </summary>
    private (Runtime Runtime, LoadedScene Scene, string Path, string Original) Load(string scene)
    {
        string original = File.ReadAllText(Path.Combine(ScenesFolder, scene));
        string copy = _folder.File(scene);
        File.WriteAllText(copy, original);
        var runtime = new Runtime(isPlaying: false);
        GameSetup.Install(runtime);
        // The provider goes in before ScenePlan.Read, which is handed these resources.
        runtime.Resources.AddProvider(new AssetFolder(Path.Combine(Repository.Root, "src/Gloam.Showcase/assets")));
        var loaded = ScenePlan.Read(copy, runtime.Resources).Build(runtime);
        // As in the editor, whose scene has run edit-mode frames before any save.
        runtime.RunFrame(0f);
        runtime.RunFrame(0f);
        return (runtime, loaded, copy, original);
    }

    /// <summary>The lines only one side has, as (removed, added), each in the order they stand.</summary>
    internal static (List<string> Removed, List<string> Added) Diff(string before, string after)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');
        // Each cell holds the length of the longest common subsequence of a[i..] and b[j..]. The
        // extra row and column stay 0 for the empty tails, and the loops run backwards because a
        // cell reads the ones below and to the right of it.
        var lcs = new int[a.Length + 1, b.Length + 1];
        for (int i = a.Length - 1; i >= 0; i--)
            for (int j = b.Length - 1; j >= 0; j--)
                lcs[i, j] = a[i] == b[j] ? lcs[i + 1, j + 1] + 1 : Math.Max(lcs[i + 1, j], lcs[i, j + 1]);
        var removed = new List<string>();
        var added = new List<string>();
        int x = 0, y = 0;
        // Walks both texts from the top along the longest common subsequence. With A, B, C before
        // and A, X, C after, A matches, then B against X is a tie at 1 and the removed side goes
        // first, then X is added because skipping it keeps the match on C. The result is B removed
        // and X added.
        while (x < a.Length && y < b.Length)
        {
            if (a[x] == b[y]) { x++; y++; }
            else if (lcs[x + 1, y] >= lcs[x, y + 1]) removed.Add(a[x++]);
            else added.Add(b[y++]);
        }
        // The loop ends when one side runs out. What is left on the other side has no partner, so
        // it counts as removed or added as a whole.
        removed.AddRange(a[x..]);
        added.AddRange(b[y..]);
        return (removed, added);
    }

    /// <summary>What the saved file builds, written back: it must be what the edited scene writes.</summary>
    private static void AssertReloadEquals(Runtime edited, LoadedScene scene, string path)
    {
        string expected = SceneWriter.Write(edited, scene);
        var fresh = new Runtime(isPlaying: false);
        GameSetup.Install(fresh);
        fresh.Resources.AddProvider(new AssetFolder(Path.Combine(Repository.Root, "src/Gloam.Showcase/assets")));
        var reloaded = ScenePlan.Read(path, fresh.Resources).Build(fresh);
        // The same two frames that Load runs, so that both scenes have been through the same steps
        // when they are written.
        fresh.RunFrame(0f);
        fresh.RunFrame(0f);
        Assert.Equal(expected, SceneWriter.Write(fresh, reloaded));
        // Puts the edited runtime back as the current one after the second was built and run,
        // because a test may go on editing, as the flow mapping test does after its first reload.
        edited.MakeCurrent();
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void Saving_an_unchanged_scene_gives_the_same_bytes(string scene)
    {
        var (runtime, loaded, path, original) = Load(scene);

        // Nothing was edited, so a difference could only come from the save itself or from the two
        // frames that Load ran.
        SceneWriter.Save(runtime, loaded, path);

        Assert.Equal(original, File.ReadAllText(path));
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void Moving_one_object_changes_one_line_and_the_file_builds_the_moved_scene(string scene)
    {
        var (runtime, loaded, path, original) = Load(scene);
        // The scene needs at least one root object, or the index throws.
        var moved = loaded.Roots[^1];
        moved.Transform.LocalPosition += new Vec3(1.5f, 0f, 0f);

        SceneWriter.Save(runtime, loaded, path);

        var (removed, added) = Diff(original, File.ReadAllText(path));
        // A root whose text already has a position line gets it replaced, one removed and one
        // added. A root without one gains a line and loses none, so 0 or 1 may go but exactly one
        // must come.
        Assert.True(removed.Count <= 1, string.Join("\n", removed));
        Assert.Single(added);
        Assert.Contains("position:", added[0]);
        AssertReloadEquals(runtime, loaded, path);
    }

    [Fact]
    public void A_field_in_a_flow_mapping_changes_in_place_and_back_to_its_default_is_cut()
    {
        var (runtime, loaded, path, original) = Load("lights-editor.yaml");
        var box = runtime.Find("Block East")!.GetComponent<BoxCollider2D>()!;
        box.Size = new Vec2(3f, 2.2f);

        SceneWriter.Save(runtime, loaded, path);
        var (removed, added) = Diff(original, File.ReadAllText(path));

        Assert.Equal(["      - BoxCollider2D: { Size: [1.2, 2.2] }"], removed);
        Assert.Equal(["      - BoxCollider2D: { Size: [3, 2.2] }"], added);
        AssertReloadEquals(runtime, loaded, path);

        // A new collider supplies the default, so the test does not repeat the number. A field at
        // its default is not written: the mapping ends up empty as {} while the line of the
        // component itself stays.
        box.Size = new BoxCollider2D().Size;
        SceneWriter.Save(runtime, loaded, path);
        // The text is split so that the whole line must match, indentation included, and not just
        // a part of a longer one.
        Assert.Contains("      - BoxCollider2D: {}", File.ReadAllText(path).Split('\n'));
        AssertReloadEquals(runtime, loaded, path);
    }

    [Fact]
    public void A_deleted_object_is_cut_with_its_lines_and_the_rest_stays()
    {
        var (runtime, loaded, path, original) = Load("lights-editor.yaml");
        // Destroyed at once and not at the end of a frame, since no frame runs between this and
        // the save.
        EngineObject.DestroyImmediate(runtime.Find("Block East")!);

        SceneWriter.Save(runtime, loaded, path);
        var (removed, added) = Diff(original, File.ReadAllText(path));

        Assert.Empty(added);
        // Diff keeps the order of the file, so the first removed line shows that the cut starts at
        // the object's own name line and not above it.
        Assert.Equal("  - name: Block East", removed[0]);
        Assert.All(removed, line => Assert.DoesNotContain("Block West", line));
        Assert.Contains("# Still colliders around the first light.", File.ReadAllText(path));
        AssertReloadEquals(runtime, loaded, path);
    }

    [Theory]
    // The camera's block mappings and hex colour would not survive the writer's own text.
    [InlineData("Main Camera", 1, "Counters")]
    [InlineData("Block East", 2, "Counters")]
    [InlineData("Hexagon", 0, null)]
    public void A_reordered_object_moves_with_its_own_text(string name, int index, string? after)
    {
        var (runtime, loaded, path, original) = Load("lights-editor.yaml");
        runtime.Find(name)!.Transform.SetSiblingIndex(index);

        SceneWriter.Save(runtime, loaded, path);
        var saved = File.ReadAllText(path);

        Assert.NotEqual(original, saved);
        // The same lines, in another order.
        Assert.Equal(original.Split('\n').Order(StringComparer.Ordinal), saved.Split('\n').Order(StringComparer.Ordinal));
        // Two spaces before the dash mark a root object. Names indented deeper do not match, so
        // the list holds the roots alone, in file order, and can be compared with the sibling
        // index.
        var names = saved.Split('\n').Where(l => l.StartsWith("  - name: ", StringComparison.Ordinal)).Select(l => l["  - name: ".Length..]).ToList();
        Assert.Equal(index, names.IndexOf(name));
        // The neighbour before the moved object shows that the others kept their places. At index
        // 0 there is none, which is why that row passes null.
        if (after is not null) Assert.Equal(after, names[index - 1]);
        AssertReloadEquals(runtime, loaded, path);
    }

    /// <summary>
    /// Each row gives the name of an edit, the lines it removes and the lines it adds, in file
    /// order. The name must match a case in the test's switch: without one nothing is edited, and
    /// the expected lines are missing from the diff.
    /// </summary>
    public static TheoryData<string, string[], string[]> Edits() => new()
    {
        // A field of a block mapping, in place.
        { "camera size", ["          OrthographicSize: 8"], ["          OrthographicSize: 9.5"] },
        // A component added to an object, in the style of its neighbours.
        { "add component", [], ["      - Rotate_Qel: { speed: 40 }"] },
        // An object made in the editor, after the last one, indented as its siblings.
        { "new object", [], ["  - name: 'Lamp Post'", "    position: [2, 3, 0]"] },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_adds_and_removes_only_its_own_lines(string edit, string[] removed, string[] added)
    {
        var (runtime, loaded, path, original) = Load("lights-editor.yaml");
        switch (edit)
        {
            case "camera size":
                runtime.Find("Main Camera")!.GetComponent<Gloam.Engine.Rendering.Camera>()!.OrthographicSize = 9.5f;
                break;
            case "add component":
                runtime.Find("Block West")!.AddComponent<Gloam.Game.Samples.Rotate_Qel>().speed = 40f;
                break;
            case "new object":
                var lamp = new SceneObject(runtime, "Lamp Post");
                lamp.Transform.LocalPosition = new Vec3(2f, 3f, 0f);
                // The lamp was made in the runtime and not read from the file. Adopting it into
                // the loaded scene's origin before the save makes it one of the objects the file
                // is to hold.
                loaded.Origin!.Adopt(lamp);
                break;
        }

        SceneWriter.Save(runtime, loaded, path);
        var diff = Diff(original, File.ReadAllText(path));

        Assert.Equal(removed, diff.Removed);
        Assert.Equal(added, diff.Added);
        AssertReloadEquals(runtime, loaded, path);
    }
}
