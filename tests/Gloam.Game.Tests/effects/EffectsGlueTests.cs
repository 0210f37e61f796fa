/*
 * Tests the small components that join the effects to their GUI and models: the effect buttons,
 * the blood counter, the caption that follows an object and the component that puts a model's mesh
 * on its object. Each test makes an EffectsScene, adds components by hand and sets their fields,
 * under DeferLifecycle where these must be there at creation. The GUI tests then run a frame
 * through GuiTestDriver and look at the controls it drew. RepoFile also serves the tests of the
 * shipped effects scenes.
 */
using Gloam.Engine.Assets;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Demos;
using Gloam.Game.Effects;

namespace Gloam.Game.Tests.effects;

public class EffectsGlueTests
{
    /// <summary>
    /// Tries the relative path against each folder from the test binaries upwards and returns the
    /// first hit. It throws with the path in the message, so a missing asset does not show up later
    /// as a null.
    /// </summary>
    internal static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"'{relative}' not found above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void The_effect_buttons_call_their_scalers_and_the_scene_buttons_their_loader()
    {
        using var scene = new EffectsScene();
        var ps = new SceneObject("Dust").AddComponent<ParticleSystem>();
        ps.StartSize = 1f;
        var bigger = new SceneObject("Bigger").AddComponent<ParticleScaler>();
        bigger.particles.Add(ps);
        bigger.scale = 2f;
        var smaller = new SceneObject("Smaller").AddComponent<ParticleScaler>();
        smaller.particles.Add(ps);
        smaller.scale = 0.25f;
        var buttonsObject = new SceneObject("Buttons");
        var loader = buttonsObject.AddComponent<LoadExamples>();
        // AddComponent would otherwise start the component at once, with its fields still unset.
        // The lifecycle steps wait until this scope ends.
        using (scene.Runtime.DeferLifecycle())
        {
            var buttons = buttonsObject.AddComponent<EffectsButtons>();
            (buttons.bigger, buttons.smaller, buttons.loader) = (bigger, smaller, loader);
            buttons.scenes.Add("no-such-scene");
        }
        var gui = new GuiTestDriver(scene.Host);
        // The driver finds a control by what was drawn, so a frame has to run before the first
        // click.
        gui.Frame();

        // The scalers multiply the present size: 1 × 2 × 2 × 0.25 gives 1 again. The next click
        // makes it 2, and the one after the failed load 4.
        gui.Click("Bigger effects");
        gui.Click("Bigger effects");
        gui.Click("Smaller effects");
        Assert.Equal(FloatRange.Constant(1f), ps.StartSize);
        gui.Click("Bigger effects");
        Assert.Equal(FloatRange.Constant(2f), ps.StartSize);

        // Without a scene loader the load fails at the loader: the step is logged and the GUI goes on.
        gui.Click("Go to no-such-scene");
        Assert.NotEmpty(scene.Errors());
        gui.Click("Bigger effects");
        Assert.Equal(FloatRange.Constant(4f), ps.StartSize);
    }

    [Fact]
    public void The_blood_counter_shows_the_objects_tagged_blood_against_the_bound()
    {
        using var scene = new EffectsScene();
        var splatter = new SceneObject("Splatter").AddComponent<BloodSplatterScript>();
        splatter.maxAmountBloodClones = 7;
        // The using covers this one statement, so the counter starts with its splatter set, before
        // the stains below are made.
        using (scene.Runtime.DeferLifecycle()) new SceneObject("HUD").AddComponent<BloodCounter>().splatter = splatter;
        // The counter goes by the tag alone, so plain objects tagged "blood" can stand in for real
        // stains.
        for (int i = 0; i < 3; i++) _ = new SceneObject("Stain") { Tag = "blood" };
        var gui = new GuiTestDriver(scene.Host);

        gui.Frame();

        Assert.Equal(GuiControlKind.Label, gui.Find("Blood effects (bound 7): 3").Kind);
    }

    /// <summary>
    /// Each count lies below its bound, the middle one by a single stain. The last row has a bound
    /// of three digits and so the longest rule text, the hardest to fit in the box.
    /// </summary>
    [Theory]
    [InlineData(7, 3, "Blood effects (bound 7): 3", "At most 6 kept: reaching 7 clears the oldest")]
    [InlineData(20, 19, "Blood effects (bound 20): 19", "At most 19 kept: reaching 20 clears the oldest")]
    [InlineData(150, 42, "Blood effects (bound 150): 42", "At most 149 kept: reaching 150 clears the oldest")]
    public void The_blood_counter_says_under_the_count_what_the_bound_does_and_both_fit_its_box(int bound, int stains, string count, string rule)
    {
        using var scene = new EffectsScene();
        var splatter = new SceneObject("Splatter").AddComponent<BloodSplatterScript>();
        splatter.maxAmountBloodClones = bound;
        using (scene.Runtime.DeferLifecycle()) new SceneObject("HUD").AddComponent<BloodCounter>().splatter = splatter;
        for (int i = 0; i < stains; i++) _ = new SceneObject("Stain") { Tag = "blood" };
        var gui = new GuiTestDriver(scene.Host);

        gui.Frame();

        Assert.Equal(GuiControlKind.Label, gui.Find(count).Kind);
        Assert.Equal(GuiControlKind.Label, gui.Find(rule).Kind);
        var box = gui.FindKind(GuiControlKind.Box).Rect;
        // Goes through each text command of the frame and not only the two labels found above, so
        // another line added to the counter has to fit as well.
        foreach (var text in GuiSystem.Of(scene.Runtime).DrawList.Commands.Where(c => c.Kind == GuiDrawKind.Text))
            Assert.True(text.Rect.X >= box.X && text.Rect.XMax <= box.XMax && text.Rect.Y >= box.Y && text.Rect.YMax <= box.YMax,
                $"\"{text.Text}\" at {text.Rect} leaves the counter's box {box}");
    }

    [Fact]
    public void A_following_caption_kept_in_view_shows_whole_at_rest_and_still_slides_off_with_its_object()
    {
        using var scene = new EffectsScene();
        scene.Runtime.Screen.SetSize(1024, 768);
        var panel = new SceneObject("Panel");
        // With worldPositionStays false the panel takes its place relative to the camera, so the
        // position set next reads as 2.3 to the left, 1.3 up and 5 ahead of it.
        panel.Transform.SetParent(scene.Camera.Transform, worldPositionStays: false);
        panel.Transform.LocalPosition = new Vec3(-2.3f, 1.3f, 5f); // laid out for a wide view: past the left edge here
        var caption = panel.AddComponent<FollowingCaption>();
        caption.title = "Welcome";
        caption.size = new Vec2(400f, 96f);
        caption.keepInView = true;
        var gui = new GuiTestDriver(scene.Host);

        gui.Frame();
        var rest = gui.FindKind(GuiControlKind.Box).Rect;
        // The object itself is out of view to the left, so keepInView has to push the box right
        // until its edge stands exactly the margin away from the screen's.
        Assert.Equal(caption.viewMargin, rest.X, 0.01f);
        // Orbiting keeps the panel where it is before the camera: still whole.
        scene.Camera.Transform.Rotation = Quat.Euler(10f, 30f, 0f);
        // The panel is a child of the camera and turns with it, so its place on the screen must
        // not change.
        gui.Frame();
        Assert.Equal(rest, gui.FindKind(GuiControlKind.Box).Rect);

        // The fly-out: the box goes left with its object, a little each frame, and leaves the screen.
        float x = rest.X;
        // 60 frames are an upper limit. The loop ends earlier once the box is no longer drawn.
        for (int i = 0; i < 60; i++)
        {
            panel.Transform.LocalPosition += new Vec3(-0.15f, 0f, 0f);
            gui.Frame();
            if (!gui.Controls.Any(c => c.Kind == GuiControlKind.Box)) break;
            float now = gui.FindKind(GuiControlKind.Box).Rect.X;
            // At least 1 pixel shows that the box is not held at the margin when its object moves
            // on, and at most 60 that it slides and does not jump.
            Assert.InRange(x - now, 1f, 60f);
            x = now;
        }
        // This is the right edge of the last box seen. Below 0 the whole box had passed the left
        // side of the screen before the drawing stopped.
        Assert.True(x + rest.Width < 0f, $"the panel stopped at x {x:0}");
    }

    [Fact]
    public void A_following_caption_is_drawn_centred_where_the_camera_sees_its_object()
    {
        using var scene = new EffectsScene();
        var panel = new SceneObject("Panel");
        panel.Transform.Position = new Vec3(0f, 0f, 0f); // straight ahead of the camera at z −10
        var caption = panel.AddComponent<FollowingCaption>();
        caption.title = "Welcome";
        caption.size = new Vec2(200f, 100f);
        var gui = new GuiTestDriver(scene.Host);

        gui.Frame();

        var box = gui.FindKind(GuiControlKind.Box);
        // A point straight ahead of the camera lands in the middle of the screen, here 640, 360
        // for 1280 by 720. Centred there, the 200 by 100 box reaches from 540 to 740 across and
        // from 310 to 410 down.
        Assert.Equal(new Vec2(640f, 360f), box.Rect.Center);
        Assert.Equal(GuiControlKind.Label, gui.Find("Welcome").Kind);

        panel.Transform.Position = new Vec3(0f, 0f, -20f); // behind the camera: not drawn
        gui.Frame();
        Assert.DoesNotContain(gui.Controls, c => c.Text == "Welcome");
    }

    [Fact]
    public void ModelMesh_puts_the_models_first_mesh_on_its_own_object_and_keeps_its_material_with_the_models_texture()
    {
        using var scene = new EffectsScene();
        var model = GltfReader.Read(RepoFile("src/Gloam.Showcase/assets/models/planet.glb"));
        var planet = new SceneObject("Planet");
        using (scene.Runtime.DeferLifecycle())
        {
            // Adding ModelMesh also brings the MeshRenderer and the MeshFilter, which nothing else
            // here adds. The material is set inside the scope, so it is in place before ModelMesh
            // starts and gives it the texture.
            planet.AddComponent<ModelMesh>().model = model;
            planet.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("TwoDirectionalLights")!);
        }

        var first = model.Meshes[0][0];
        // Without this check a model that has no texture would let the comparison below pass with
        // null on both sides.
        Assert.NotNull(first.Material.MainTexture);
        Assert.Same(first.Mesh, planet.GetComponent<MeshFilter>()!.SharedMesh);
        // The two checks on the material belong together: the shader stays the one set by hand,
        // while the texture comes from the model.
        var material = planet.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal("TwoDirectionalLights", material.Shader.Name);
        Assert.Same(first.Material.MainTexture, material.MainTexture);
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void ModelMesh_without_a_model_fails_its_creation_with_a_log_line()
    {
        using var scene = new EffectsScene();
        // Nothing is deferred here, so creation runs inside AddComponent, before a model could be
        // set. The failure goes to the host's errors and is not thrown at the caller.
        new SceneObject("Planet").AddComponent<ModelMesh>();
        // Single returns the one error and fails if there are none or several, so the missing
        // field may be reported only once.
        Assert.Contains("field 'model' is not set", Assert.Single(scene.Errors()));
    }
}
