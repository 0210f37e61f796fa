/*
 * Works the editor through its panels, view and shortcuts and checks the scene behind them:
 * inspector fields, references, hierarchy actions, filter, undo and the play controls. MeshReach
 * measures a drawn mesh, so tests can tell that the picture followed a setting and not just that
 * the setting changed. State and Apply serve the undo theory: Apply makes one named edit, and
 * State writes the scene as text to compare before, after, undone and redone. Play tests keep
 * references from before Play, because whether Stop gives the same object or a new one is part of
 * what they check.
 */
using Gloam.Desktop.EditMode;
using Gloam.Engine.Editing;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;
using Gloam.Game.Lights;

namespace Gloam.Desktop.Tests;

/// <summary>The editor as a designer uses it, through its GUI: hierarchy, inspector, undo and the play controls.</summary>
public sealed class SceneEditorTests
{
    /// <summary>
    /// The largest distance of a vertex from the mesh's own origin along x or y. The object's
    /// position plays no part, so a light of radius 2 gives 2 wherever it stands, and a face one
    /// unit wide gives 0.5. A mesh without vertices gives 0.
    /// </summary>
    private static float MeshReach(SceneObject light)
    {
        var mesh = light.GetComponent<MeshFilter>()!.SharedMesh!;
        float reach = 0f;
        foreach (var v in mesh.Vertices) reach = MathF.Max(reach, MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)));
        return reach;
    }

    [Fact]
    public void Dragging_a_lights_radius_in_the_inspector_rebuilds_its_mesh_in_that_frame_as_one_undo_step()
    {
        var f = new EditorFixture();
        var lamp = f.Object("Lamp");
        var light = lamp.GetComponent<Light2D>()!;
        f.Select("Lamp");
        Assert.Same(lamp, f.Editor.Selection.Selected);
        Assert.Equal(2f, MeshReach(lamp), 3);

        var field = f.Number("lightRadius").Rect.Center;
        f.Driver.PointerDown(field);
        for (int i = 1; i <= 3; i++)
        {
            // The pointer stands 20, 40 and then 60 pixels from the press, and the mesh is checked
            // after each move, while the drag is still going on.
            f.Driver.PointerMove(field + new Vec2(20f * i, 0f));
            // The frame that changed the radius drew the light at that radius.
            Assert.True(light.LightRadius > 2f);
            Assert.Equal(light.LightRadius, MeshReach(lamp), 3);
        }
        f.Driver.PointerUp(field + new Vec2(60f, 0f));
        float dragged = light.LightRadius;
        // A range, because the test does not fix the exact rate of pixels to radius.
        Assert.InRange(dragged, 2.5f, 4f);

        // Three changes of the value within one press count as a single step.
        Assert.Equal(1, f.Editor.History.Count);
        f.Key(Key.Z, ctrl: true);
        Assert.Equal(2f, light.LightRadius);
        Assert.Equal(2f, MeshReach(lamp), 3);
        f.Key(Key.Y, ctrl: true);
        Assert.Equal(dragged, light.LightRadius);
    }

    [Fact]
    public void The_lights_type_changes_through_its_drop_down_and_the_mesh_follows_at_once()
    {
        var f = new EditorFixture();
        var lamp = f.Object("Lamp");
        var light = lamp.GetComponent<Light2D>()!;
        f.Select("Lamp");
        // The drop-down's button carries the current value, so it is found as Radial; the second
        // click takes the new value from the opened list.
        f.Driver.Click("Radial", GuiControlKind.Button);
        f.Driver.Click("Directional", GuiControlKind.Button);
        Assert.Equal(LightTypeSetting.Directional, light.LightType);
        // A beam of the default 25 × 10 about its pivot: the mesh reaches half the beam's size across.
        Assert.Equal(12.5f, MeshReach(lamp), 1);
        f.Editor.History.Undo();
        Assert.Equal(LightTypeSetting.Radial, light.LightType);
        // No frame is run between the undo and this reading, so the mesh has to follow the setting
        // by itself.
        Assert.Equal(2f, MeshReach(lamp), 3);
    }

    [Fact]
    public void The_colour_picker_sets_a_channel_from_its_slider_as_one_step()
    {
        var f = new EditorFixture();
        var light = f.Object("Lamp").GetComponent<Light2D>()!;
        var before = light.LightColor;
        f.Select("Lamp");
        f.Driver.Click("lightColor", GuiControlKind.Button);
        f.Driver.DragSlider(0, 0.25f);
        // Slider 0 is the red channel. One decimal is compared because a slider moved by the mouse
        // need not land exactly on 0.25; green is compared exactly, as it must not be touched.
        Assert.Equal(0.25f, light.LightColor.R, 1);
        Assert.Equal(before.G, light.LightColor.G);
        Assert.Equal(1, f.Editor.History.Count);
        f.Editor.History.Undo();
        Assert.Equal(before, light.LightColor);
    }

    [Fact]
    public void A_reference_is_chosen_from_the_objects_that_fit_and_saves_by_name()
    {
        // The reference is written in the scene as the name Lamp, while the component holds that
        // object's Transform; choosing, saving and undoing all have to translate between the two.
        var f = new EditorFixture(EditorFixture.LightScene + "\n  - name: Watcher\n    components:\n      - LookAt_Qel: { target: Lamp }\n");
        var look = f.Object("Watcher").GetComponent<Game.Samples.LookAt_Qel>()!;
        f.Select("Watcher");
        // The inspector's field shows the target's name; the hierarchy's row of the same name comes first.
        f.Driver.ClickAt(f.Driver.Controls.Last(c => c.Text == "Lamp" && c.Kind == GuiControlKind.Button).Rect.Center);
        Assert.True(f.Editor.Popup.IsOpen);
        // The list is the popup's: the last control of that name, after the hierarchy's row.
        var item = f.Driver.Controls.Last(c => c.Text == "Block" && c.Kind == GuiControlKind.Button);
        f.Driver.ClickAt(item.Rect.Center);
        Assert.Same(f.Object("Block").Transform, look.target);

        f.Key(Key.S, ctrl: true);
        // Read from the file itself, to show that the reference is stored as the object's name.
        Assert.Contains("target: 'Block'", File.ReadAllText(f.ScenePath));
        f.Editor.History.Undo();
        Assert.Same(f.Object("Lamp").Transform, look.target);
    }

    [Fact]
    public void A_field_of_a_particle_module_is_edited_under_its_component()
    {
        var f = new EditorFixture(EditorFixture.LightScene + "\n  - name: Fire\n    components:\n      - ParticleSystem: { emission: { rateOverTime: 20 } }\n");
        var system = f.Object("Fire").GetComponent<ParticleSystem>()!;
        f.Select("Fire");
        // The module's fields lie below the panel's fold: the wheel over the inspector brings them up.
        f.Host.Frame(i => { i.SetMousePosition(f.Runtime.Screen.FromWindow(new Vec2(1100f, 420f))); i.AddScroll(-6f); });
        // Draws the scrolled panel first, so that the drag below finds the field at its new place.
        f.Driver.Frame();
        f.DragNumber("rateOverTime", 30f);
        Assert.True(system.emission.rateOverTime > 20f, $"rate {system.emission.rateOverTime}");
        f.Editor.History.Undo();
        Assert.Equal(20f, system.emission.rateOverTime);
    }

    /// <summary>
    /// Each word is a case in Apply. One without a case would do nothing and fail the theory where
    /// it asks for a changed state.
    /// </summary>
    public static TheoryData<string> Edits => new() { "move", "field", "size", "delete", "reparent", "create", "duplicate", "active" };

    /// <summary>An edit made through the GUI, and what it changed in the scene (a text compared before, after and after undo).</summary>
    private static string State(EditorFixture f, SceneObject block)
    {
        var parts = new List<string>();
        foreach (var o in f.Runtime.Objects)
        {
            // A deleted object can still be in the runtime's list, and counting it would hide the
            // deletion.
            if (!DeletedStore.IsInScene(o)) continue;
            var p = o.Transform.Position;
            parts.Add($"{EditorSelection.PathOf(o)}@{p.X:0.##},{p.Y:0.##}:{o.ActiveSelf}");
        }
        // The lamp is looked up by name, so no edit in Apply may delete or rename it.
        parts.Add("radius " + f.Object("Lamp").GetComponent<Light2D>()!.LightRadius.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        // The block's drawn face, which its shape builds from its collider.
        parts.Add("face " + MeshReach(block).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        return string.Join("; ", parts);
    }

    private static void Apply(EditorFixture f, string edit)
    {
        // Each case must add exactly one step to the history, as the theory counts them. Selecting
        // first is fine, since a selection is not a step.
        switch (edit)
        {
            case "move":
            {
                // A press on the block in the view selects it; dragging moves it.
                var from = f.Screen(new Vec3(3.1f, 0.1f, 0f));
                // The pointer travels by (-2, -2), which takes the block from (3, 0) to (1, -2).
                f.Driver.Drag(from, f.Screen(new Vec3(1.1f, -1.9f, 0f)), steps: 4);
                Assert.Same(f.Object("Block"), f.Editor.Selection.Selected);
                break;
            }
            case "field":
                f.Select("Lamp");
                f.DragNumber("lightRadius", 50f);
                break;
            case "size":
                // The collider's size: the shape drawn from it follows.
                f.Select("Block");
                f.DragNumber("Size.x", 40f);
                break;
            case "delete":
                f.Select("Block");
                f.Driver.Click("Delete", GuiControlKind.Button);
                break;
            case "reparent":
                // Dropping one row on another makes the block a child of the lamp. The lamp stands
                // at the origin, so the path is what shows the change in State.
                f.Driver.Drag(f.Row("Block").Rect.Center, f.Row("Lamp").Rect.Center, steps: 4);
                break;
            case "create":
                f.Driver.Click("Create", GuiControlKind.Button);
                f.Driver.Click("Empty object", GuiControlKind.Button);
                break;
            case "duplicate":
                f.Select("Block");
                f.Key(Key.D, ctrl: true);
                break;
            case "active":
                // The toggle in the spinner's row switches the object itself off, which State
                // shows as False.
                f.Driver.Click("Spinner", GuiControlKind.Toggle);
                break;
        }
        f.Driver.Frame();
    }

    [Theory, MemberData(nameof(Edits))]
    public void An_edit_undoes_to_the_scene_before_it_and_redoes_to_the_scene_after_it(string edit)
    {
        var f = new EditorFixture();
        var block = f.Object("Block");
        var before = State(f, block);
        Apply(f, edit);
        var after = State(f, block);
        // Guards the two comparisons below: an edit without effect would undo and redo perfectly.
        Assert.NotEqual(before, after);
        Assert.Equal(1, f.Editor.History.Count);

        f.Key(Key.Z, ctrl: true);
        Assert.Equal(before, State(f, block));
        f.Key(Key.Y, ctrl: true);
        Assert.Equal(after, State(f, block));
    }

    [Fact]
    public void The_filter_lists_objects_by_name_or_component_and_a_click_selects()
    {
        var f = new EditorFixture();
        f.Driver.ClickAt(f.Driver.FindKind(GuiControlKind.TextField).Rect.Center);
        // No object has this word in its name; the block is listed for its BoxCollider2D, which
        // also shows that case does not matter.
        f.Driver.Type("collider");
        f.Driver.Frame();
        Assert.Equal("Block", f.Row("Block").Text);
        // Row throws when there is no such row, which here means that the lamp was filtered out.
        Assert.Throws<InvalidOperationException>(() => f.Row("Lamp"));
        f.Select("Block");
        Assert.Same(f.Object("Block"), f.Editor.Selection.Selected);
    }

    [Fact]
    public void Play_pause_step_and_stop_come_back_to_the_scene_as_it_was_before_play()
    {
        var f = new EditorFixture();
        // An edit before play is part of the scene play leaves from and comes back to.
        f.Select("Spinner");
        f.DragNumber("speed", 30f);
        float speed = f.Object("Spinner").GetComponent<Game.Samples.Rotate_Qel>()!.speed;
        // The edit has to differ from the file's 90, or the comparison after Stop could not tell
        // the edited scene from the saved one.
        Assert.NotEqual(90f, speed);
        var spinner = f.Object("Spinner");
        // Nothing turns while editing; the spinner's script may only run in play.
        Assert.Equal(Quat.Identity, spinner.Transform.Rotation);

        f.Driver.Click("Play", GuiControlKind.Button);
        f.Driver.Frames(10);
        Assert.Equal(EditorMode.Play, f.Editor.Mode);
        var turned = spinner.Transform.EulerAngles.Z;
        Assert.NotEqual(0f, turned);

        f.Key(Key.F6);
        Assert.Equal(EditorMode.Paused, f.Editor.Mode);
        var paused = spinner.Transform.Rotation;
        f.Driver.Frames(5);
        // Compared exactly: while paused, frames go on but the scene must not.
        Assert.Equal(paused, spinner.Transform.Rotation);

        f.Key(Key.F10);
        f.Driver.Frames(3);
        // The step has to turn the spinner once and then leave it paused, so the next three frames
        // must change nothing.
        Assert.NotEqual(paused, spinner.Transform.Rotation);
        var stepped = spinner.Transform.Rotation;
        f.Driver.Frames(3);
        Assert.Equal(stepped, spinner.Transform.Rotation);

        f.Driver.Click("Stop", GuiControlKind.Button);
        f.Driver.Frame();
        Assert.Equal(EditorMode.Edit, f.Editor.Mode);
        Assert.False(f.Runtime.IsPlaying);
        var back = f.Object("Spinner");
        // Stop builds the scene anew, so the old reference is no longer the spinner in the scene.
        Assert.NotSame(spinner, back);
        Assert.Equal(Quat.Identity, back.Transform.Rotation);
        // The edit was never saved to the file, so the scene has to come back from what was being
        // edited and not from disk.
        Assert.Equal(speed, back.GetComponent<Game.Samples.Rotate_Qel>()!.speed);
        Assert.Same(back, f.Editor.Selection.Selected);
    }

    [Fact]
    public void Stop_with_keep_changes_leaves_the_scene_as_play_left_it()
    {
        var f = new EditorFixture();
        // Set before Play, since it decides what Stop does.
        f.Driver.Click("keep changes", GuiControlKind.Toggle);
        f.Key(Key.F5);
        f.Driver.Frames(10);
        var spinner = f.Object("Spinner");
        var turned = spinner.Transform.Rotation;
        f.Key(Key.F5);
        Assert.Equal(EditorMode.Edit, f.Editor.Mode);
        // The very same object shows that Stop did not build the scene again.
        Assert.Same(spinner, f.Object("Spinner"));
        // Makes sure that play did turn the spinner, so that there was a change to keep.
        Assert.NotEqual(Quat.Identity, turned);
    }

    [Fact]
    public void Stop_builds_a_scene_made_by_code_again_as_it_was_before_play()
    {
        var f = new EditorFixture();
        f.Runtime.LoadScene("demo");
        f.Driver.Frames(2);
        // A scene made by code has no scene file behind it, so Stop cannot rebuild it from one.
        Assert.Null(f.Editor.Scene);
        f.Editor.Select(f.Object("Star"));
        // Name, position and rotation of each living object in the scene, in the runtime's order,
        // so a rebuild that changed the order would show as well.
        string Poses() => string.Join("; ", f.Runtime.Objects.Where(o => !o.IsDestroyed && DeletedStore.IsInScene(o))
            .Select(o => $"{o.Name}@{o.Transform.Position}/{o.Transform.Rotation}"));
        var before = Poses();
        var star = f.Object("Star");

        f.Key(Key.F5);
        f.Driver.Frames(20);
        // Play must have moved something, or the equal poses after Stop would prove nothing.
        Assert.NotEqual(before, Poses());
        f.Key(Key.F5);
        f.Driver.Frame();

        Assert.Equal(EditorMode.Edit, f.Editor.Mode);
        Assert.Equal(before, Poses());
        // The poses match although the star is a new object, so the scene was built again and not
        // just moved back; the selection has to pass to the new star.
        Assert.NotSame(star, f.Object("Star"));
        Assert.Same(f.Object("Star"), f.Editor.Selection.Selected);
    }
}
