/*
 * Covers the way from the edited scene to its file and back: saving, the unsaved mark, and
 * reloading when a scene, template or material file changes. Each fixture has a folder of its own
 * for its scene file, which the tests read and overwrite directly. Tests of changes on disk first
 * enable the watcher and point it at the loaded scene, then write a file and run frames until the
 * effect shows. A reload builds new objects, so they are looked up by name again afterwards, and
 * an old reference serves only to tell whether a reload took place.
 */
using Gloam.Engine.Editing;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Desktop.Tests;

/// <summary>Saving the edited scene to its file, and loading the file again when it changes on disk.</summary>
public sealed class SaveAndReloadTests
{
    /// <summary>
    /// Runs a frame about every 20 ms until the condition holds, and fails after five seconds with
    /// the name of what was awaited. The frames matter as much as the wait, since the editor gets
    /// to act on a changed file only while frames run. A condition that already holds returns
    /// without a frame.
    /// </summary>
    private static void FramesUntil(EditorFixture f, Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(20);
            f.Driver.Frame();
        }
    }

    [Fact]
    public void Ctrl_S_writes_the_edited_scene_whole_to_its_file_and_the_file_loads_into_it()
    {
        var f = new EditorFixture();
        f.Select("Lamp");
        f.DragNumber("lightRadius", 50f);
        float radius = f.Object("Lamp").GetComponent<Light2D>()!.LightRadius;
        // Without a real change the comparison after loading would pass even if nothing had been
        // saved.
        Assert.NotEqual(2f, radius);
        Assert.True(f.Editor.HasUnsavedEdits);

        f.Key(Key.S, ctrl: true);
        Assert.False(f.Editor.HasUnsavedEdits);
        // The write went through a temporary file beside the scene, moved into place: nothing else is left there.
        Assert.Equal("scene.yaml", Path.GetFileName(Assert.Single(Directory.GetFiles(f.Folder))));

        // A second editor loads the saved text. The radius is compared exactly, so the file has to
        // carry enough digits to give back the same float.
        var again = new EditorFixture(File.ReadAllText(f.ScenePath));
        Assert.Equal(radius, again.Object("Lamp").GetComponent<Light2D>()!.LightRadius);
    }

    [Fact]
    public void Zooming_the_view_is_the_editors_own_and_neither_saved_nor_played()
    {
        var f = new EditorFixture();
        var camera = Camera.Main!;
        var middle = new Vec2(640f, 360f);
        f.Host.Frame(i => { i.SetMousePosition(middle); i.AddScroll(3f); });
        f.Driver.Frame();
        float zoomed = camera.OrthographicSize;
        Assert.True(zoomed < 5f, $"zoomed to {zoomed}");
        string before = File.ReadAllText(f.ScenePath);

        Assert.True(f.Editor.Save());
        // The camera keeps its own size, 5, so the file stays as it was; the zoomed size would have changed it.
        Assert.Equal(before, File.ReadAllText(f.ScenePath));
        // Saving must not reset the view to the camera's own size either.
        Assert.Equal(zoomed, camera.OrthographicSize);

        f.Key(Key.F5);
        // The camera is asked for again because stopping builds the scene anew, after which the
        // variable above would refer to an old object. Play shows the camera's own size, and Stop
        // brings the zoom back.
        Assert.Equal(5f, Camera.Main!.OrthographicSize);
        f.Key(Key.F5);
        Assert.Equal(zoomed, Camera.Main!.OrthographicSize);
    }

    [Fact]
    public void A_scene_made_by_code_after_a_file_scene_is_not_saved_over_that_file()
    {
        var f = new EditorFixture();
        var before = File.ReadAllText(f.ScenePath);
        // The scene is built straight into the runtime, without the editor being told; the frame
        // after it gives the editor the chance to notice.
        SceneCatalog.Resolve("demo")(f.Runtime);
        f.Driver.Frame();
        // The file scene's path must no longer be used here, or the demo's objects would overwrite
        // that scene.
        Assert.False(f.Editor.Save());
        Assert.Contains("made by code", f.Editor.Banner);
        Assert.Equal(before, File.ReadAllText(f.ScenePath));
    }

    [Fact]
    public void A_changed_template_file_reloads_the_scene_that_names_it()
    {
        // The scene names the template file in a top-level key added at its end. The template's
        // tag serves as the mark that tells the old file from the new one.
        var f = new EditorFixture(EditorFixture.LightScene + "\ntemplateFiles: [parts.templates.yaml]\n", templates: "templates:\n  - name: Spark\n    tag: Before\n");
        f.Editor.Watcher.Enabled = true;
        f.Editor.Watcher.Watch(f.Runtime, f.Editor.Scene);
        Assert.Equal("Before", f.Editor.Scene!.Template("Spark")!.Tag);

        File.WriteAllText(Path.Combine(f.Folder, "parts.templates.yaml"), "templates:\n  - name: Spark\n    tag: After\n");
        // The condition asks the editor for its scene on every pass instead of keeping one, so
        // that it sees the scene the reload puts in place.
        FramesUntil(f, () => f.Editor.Scene!.Template("Spark")!.Tag == "After", "the reload");
        Assert.Null(f.Editor.Banner);
    }

    [Fact]
    public void A_changed_asset_is_read_again_and_the_scene_reloads_with_it()
    {
        // A new name for each run keeps runs side by side from sharing files.
        var assets = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "materials"));
        var material = Path.Combine(assets, "materials", "tint.material");
        File.WriteAllText(material, "shader: Sprite\ncolor: [1, 0, 0, 1]\n");
        var folderBefore = DesktopScenes.AssetsFolder;
        // This setting is static, so it affects whatever loads assets in the process. It has to be
        // set before the fixture is built, since the scene text names a material in it, and put
        // back in the finally block, or later tests would look in a deleted folder.
        DesktopScenes.AssetsFolder = assets;
        try
        {
            var f = new EditorFixture(EditorFixture.LightScene + """

                  - name: Tinted
                    components:
                      - MeshRenderer: { SharedMaterial: materials/tint }
                """);
            f.Editor.Watcher.Enabled = true;
            f.Editor.Watcher.Watch(f.Runtime, f.Editor.Scene);
            f.Select("Tinted");
            // Looks the object up on each call, because the reload replaces it and its renderer.
            Rgba Tint() => f.Object("Tinted").GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
            Assert.Equal(new Rgba(1f, 0f, 0f, 1f), Tint());

            File.WriteAllText(material, "shader: Sprite\ncolor: [0, 1, 0, 1]\n");
            FramesUntil(f, () => Tint() == new Rgba(0f, 1f, 0f, 1f), "the reload with the new material");
            Assert.Null(f.Editor.Banner);
            Assert.Same(f.Object("Tinted"), f.Editor.Selection.Selected);
            // The status names the scene, though the file that changed was the material.
            Assert.Equal("reloaded scene.yaml", f.Editor.Status);
        }
        finally
        {
            DesktopScenes.AssetsFolder = folderBefore;
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void The_toolbars_word_on_the_last_action_goes_with_its_scene()
    {
        var f = new EditorFixture();
        Assert.True(f.Editor.Reload());
        f.Driver.Frame();
        Assert.Equal("reloaded scene.yaml", f.Driver.Find("reloaded scene.yaml", Engine.UI.GuiControlKind.Label).Text);

        var other = Path.Combine(f.Folder, "other.yaml");
        // The same scene text under another name, so the status can only go because the scene
        // changed, not because its content did.
        File.WriteAllText(other, EditorFixture.LightScene);
        // Loaded through the runtime and not the editor, which has to find out by itself in the
        // following frames.
        f.Runtime.LoadScene(other);
        f.Driver.Frames(2);
        Assert.EndsWith("other.yaml", f.Editor.Scene!.Path, StringComparison.Ordinal);
        Assert.Null(f.Editor.Status);
        Assert.Throws<InvalidOperationException>(() => f.Driver.Find("reloaded scene.yaml"));
    }

    [Fact]
    public void A_changed_file_reloads_keeping_the_selection_and_a_faulty_one_keeps_the_scene_with_a_banner()
    {
        var f = new EditorFixture();
        f.Editor.Watcher.Enabled = true;
        f.Editor.Watcher.Watch(f.Runtime, f.Editor.Scene);
        f.Select("Lamp");
        var cameraAt = new Vec3(1f, 1f, -10f);
        // Set directly, with no undo step and nothing written to the file, so the reload has to
        // carry this view over by itself.
        Camera.Main!.Transform.Position = cameraAt;
        var oldLamp = f.Object("Lamp");

        File.WriteAllText(f.ScenePath, EditorFixture.LightScene.Replace("lightRadius: 2", "lightRadius: 3.5"));
        // The old lamp ceasing to exist is the sign that the scene was built again.
        FramesUntil(f, () => !oldLamp.Exists(), "the reload");
        var lamp = f.Object("Lamp");
        Assert.Equal(3.5f, lamp.GetComponent<Light2D>()!.LightRadius);
        Assert.Same(lamp, f.Editor.Selection.Selected);
        Assert.Equal(cameraAt, Camera.Main!.Transform.Position);
        Assert.Null(f.Editor.Banner);

        // The misspelt field makes the load fail. The reload must find this out before it gives up
        // the current objects, so the same lamp has to be there afterwards.
        File.WriteAllText(f.ScenePath, EditorFixture.LightScene.Replace("lightRadius: 2", "lightRadus: 2"));
        FramesUntil(f, () => f.Editor.Banner is not null, "the failed reload");
        Assert.Same(lamp, f.Object("Lamp"));
        Assert.True(lamp.Exists());
        // The message has to lead a designer to the spot: file, line, field and component.
        Assert.Contains("scene 'scene.yaml', line 10: unknown field 'lightRadus' on Light2D", f.Editor.Banner);
        Assert.Contains(f.Host.Errors, e => e.Text.Contains("line 10", StringComparison.Ordinal));
    }

    [Fact]
    public void The_editors_own_saves_never_come_back_as_a_change_on_disk()
    {
        var f = new EditorFixture();
        f.Editor.Watcher.Enabled = true;
        f.Editor.Watcher.Watch(f.Runtime, f.Editor.Scene);
        var lamp = f.Object("Lamp").Transform;
        var start = Pose.Of(lamp);

        for (int save = 1; save <= 3; save++)
        {
            // Each pose is reckoned from the start and not from the last one, so the lamp stands
            // at 1, 2 and then 3 units along x.
            f.Editor.History.Execute(SceneEdits.Pose(lamp, Pose.Of(lamp), Pose.Of(lamp) with { Position = start.Position + new Vec3(save, 0f, 0f) }));
            Assert.True(f.Editor.Save());
            // Longer than the watcher lets writes settle, with frames running, as the window would.
            var until = DateTime.UtcNow.AddSeconds(0.8);
            while (DateTime.UtcNow < until) { Thread.Sleep(20); f.Driver.Frame(); }
        }

        Assert.DoesNotContain(f.Host.LogLines.Entries, e => e.Text.Contains("changed on disk", StringComparison.Ordinal));
        // The same transform and all three steps show that no reload took place; one would have
        // replaced the object.
        Assert.Same(lamp, f.Object("Lamp").Transform);
        Assert.Equal(3, f.Editor.History.Count);
        f.Editor.History.Undo();
        // Undo still works across saves: from 3 back to 2.
        Assert.Equal(start.Position + new Vec3(2f, 0f, 0f), lamp.LocalPosition);
    }

    [Fact]
    public void Undoing_back_to_the_saved_state_leaves_no_unsaved_edits()
    {
        var f = new EditorFixture();
        var lamp = f.Object("Lamp").Transform;
        var moved = Pose.Of(lamp) with { Position = new Vec3(1f, 0f, 0f) };
        f.Editor.History.Execute(SceneEdits.Pose(lamp, Pose.Of(lamp), moved));
        Assert.True(f.Editor.Save());

        // The file holds x = 1. Undoing from 2 to 1 meets it, so nothing is unsaved; undoing on to
        // the start differs from the file again. The mark therefore has to follow the saved point
        // in the history and not merely whether steps exist.
        f.Editor.History.Execute(SceneEdits.Pose(lamp, moved, moved with { Position = new Vec3(2f, 0f, 0f) }));
        Assert.True(f.Editor.HasUnsavedEdits);
        f.Editor.History.Undo();
        Assert.False(f.Editor.HasUnsavedEdits);
        f.Editor.History.Undo();
        Assert.True(f.Editor.HasUnsavedEdits);
    }
}
