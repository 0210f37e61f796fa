/*
 * Drives the runtime light editor through simulated mouse, keyboard and window input, and checks
 * the lights, camera and screen it changes. Each test builds a fresh editor on the scene's camera
 * and runs one frame, which creates the first light. Scene tests then feed world positions
 * converted to pixels, one frame per pointer state, while window tests go through the GUI driver,
 * whose controls reflect the frames it has run. Light indexes follow creation order: index 0 is
 * the light at the spawn point and lights made by right clicks come after it.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Lights;
using Gloam.Game.Samples;

namespace Gloam.Game.Tests.Samples;

public class LightEditorTests
{
    private sealed class Editor : IDisposable
    {
        public readonly SampleScene Scene;
        public readonly CreateLight_Qel Qel;
        public readonly GuiTestDriver Gui;

        public Editor(bool isPro = false, float deltaTime = 0.02f)
        {
            Scene = new SampleScene(deltaTime);
            Qel = Scene.Camera.SceneObject.AddComponent<CreateLight_Qel>();
            // Set before the first frame, because the first light is created in that frame and its
            // layer depends on this value.
            Qel.isPro = isPro;
            Gui = new GuiTestDriver(Scene.Host);
            Scene.Frame(); // start: the first light at the spawn point
        }

        /// <summary>
        /// Converts through the scene's own camera and drops the depth, so tests can give positions
        /// in world units whatever the screen size.
        /// </summary>
        public Vec2 Pixel(Vec3 world)
        {
            Vec3 s = Scene.Camera.WorldToScreenPoint(world);
            return new Vec2(s.X, s.Y);
        }

        /// <summary>A frame with the pointer over <paramref name="world"/> and the buttons as given.</summary>
        public void Pointer(Vec3 world, bool left = false, bool right = false)
            => Scene.Frame(i =>
            {
                i.SetMousePosition(Pixel(world));
                i.SetMouseButton(0, left);
                // Both buttons are written in each call, so an omitted argument releases that
                // button.
                i.SetMouseButton(1, right);
            });

        /// <summary>
        /// Takes two frames, a press and a release at the same place. Without the release the
        /// button would still be down in the next step, and a following press would not be a new
        /// one.
        /// </summary>
        public void RightClick(Vec3 world)
        {
            Pointer(world, right: true);
            Pointer(world);
        }

        public void LeftClick(Vec3 world)
        {
            Pointer(world, left: true);
            Pointer(world);
        }

        /// <summary>
        /// Searches the whole runtime, not the editor's own list, so a light the editor has dropped
        /// but not destroyed would still show up.
        /// </summary>
        public List<Light2D> Lights() => Scene.Runtime.FindObjectsOfType<Light2D>();
        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers all three axes together.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-3f)
        => Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Starts_with_one_selected_event_light_at_the_spawn_point()
    {
        using var e = new Editor();

        var light = Assert.Single(e.Qel.lightsInScene);
        Assert.Same(light, e.Qel.selectedLight);
        Assert.Equal(new Vec3(0f, 3f, 0f), light.Transform.Position);
        Assert.True(light.EnableEvents);
        Assert.Equal(new Rgba(1f, 0.5f, 0f, 0f), light.LightColor);
        Assert.Equal((25f, 360f, LightDetailSetting.Rays_500, LightTypeSetting.Radial),
            (light.LightRadius, light.LightConeAngle, light.LightDetail, light.LightType));
        Assert.Equal(0, light.SceneObject.Layer);
    }

    [Fact]
    public void Outline_corners_run_clockwise_from_straight_up()
    {
        using var e = new Editor();

        Assert.Equal(5, e.Qel.circleLookup.Length);
        for (int i = 0; i < 5; i++)
        {
            // Corner i stands i × 72° clockwise from up, so sine gives X and cosine gives Y:
            // corner 0 is (0, 1) and corner 1 is about (0.951, 0.309).
            float a = i * 72f * MathF.PI / 180f;
            Assert.Equal(MathF.Sin(a), e.Qel.circleLookup[i].X, 1e-5f);
            Assert.Equal(MathF.Cos(a), e.Qel.circleLookup[i].Y, 1e-5f);
        }
        Assert.True(e.Qel.circleLookup[1].X > 0f, "the second corner lies to the right: clockwise");
    }

    [Fact]
    public void Every_light_gets_a_red_pentagon_of_separate_segments_after_the_camera_renders()
    {
        using var e = new Editor();
        // A second light away from the first shows that each outline is centred on its own light.
        e.RightClick(new Vec3(-4f, -2f, 0f));

        var batches = LineDrawing.Batches(e.Scene.Runtime);
        var vertices = LineDrawing.Vertices(e.Scene.Runtime);

        Assert.Equal(2, batches.Count);
        for (int b = 0; b < 2; b++)
        {
            var batch = batches[b];
            Vec3 centre = e.Qel.lightsInScene[b].Transform.Position;
            Assert.Equal(LineDrawingMode.Lines, batch.Mode);
            // Five separate segments need two vertices each, 10 in all; a connected strip would
            // share them.
            Assert.Equal(10, batch.Count);
            Assert.Equal("VertexLit", batch.Material!.Shader.Name);
            for (int s = 0; s < 5; s++)
            {
                // Segment s owns vertices 2s and 2s + 1, counted from the start of its batch.
                var from = vertices[batch.Start + 2 * s];
                var to = vertices[batch.Start + 2 * s + 1];
                Assert.Equal(new Rgba(1f, 0f, 0f, 1f), from.Color);
                // The remainder closes the pentagon: segment 4 runs from corner 4 back to corner
                // 0.
                Vec2 a = e.Qel.circleLookup[s], c = e.Qel.circleLookup[(s + 1) % 5];
                AssertNear(centre + new Vec3(a.X, a.Y, 0f), from.Position);
                AssertNear(centre + new Vec3(c.X, c.Y, 0f), to.Position);
            }
        }
    }

    [Fact]
    public void A_right_press_creates_a_selected_light_at_the_pointer_that_stays_put_until_grabbed()
    {
        using var e = new Editor();
        var first = e.Qel.lightsInScene[0];

        // Only the press is sent, so the light must appear on the press and not wait for the
        // release.
        e.Pointer(new Vec3(-4f, -2f, 0f), right: true);

        Assert.Equal(2, e.Qel.lightsInScene.Count);
        var made = e.Qel.lightsInScene[1];
        Assert.Same(made, e.Qel.selectedLight);
        AssertNear(new Vec3(-4f, -2f, 0f), made.Transform.Position);

        // Left held without a grab: nothing follows the pointer.
        e.Pointer(new Vec3(3f, 0f, 0f));
        // The press lands more than one unit away from both lights, so it grabs neither; the next
        // frame moves the pointer with the button still held.
        e.Pointer(new Vec3(3f, 0f, 0f), left: true);
        e.Pointer(new Vec3(4f, 1f, 0f), left: true);
        AssertNear(new Vec3(-4f, -2f, 0f), made.Transform.Position);
        AssertNear(new Vec3(0f, 3f, 0f), first.Transform.Position);
    }

    [Fact]
    public void A_left_press_on_empty_space_keeps_the_selection_and_drags_nothing()
    {
        using var e = new Editor();
        e.RightClick(new Vec3(-4f, -2f, 0f));
        var selected = e.Qel.selectedLight;
        e.LeftClick(new Vec3(-4f, -2f, 0f)); // grabbed once: wasHit set
        Assert.True(e.Qel.wasHit);

        // Lies outside the squares of both lights, at (0, 3) and (-4, -2). The press must clear
        // the earlier hit, or the next frame would pull the selected light along.
        e.Pointer(new Vec3(4f, -3f, 0f), left: true);
        e.Pointer(new Vec3(2f, -3f, 0f), left: true);

        Assert.False(e.Qel.wasHit);
        Assert.Same(selected, e.Qel.selectedLight);
        AssertNear(new Vec3(-4f, -2f, 0f), selected!.Transform.Position);
        e.Gui.Frame();
        Assert.Contains(e.Gui.Controls, c => c.Kind == GuiControlKind.HorizontalSlider); // the window still edits it
    }

    [Fact]
    public void Of_two_overlapping_lights_the_first_created_wins_the_pick()
    {
        using var e = new Editor();
        e.RightClick(new Vec3(-3f, -2f, 0f));
        e.RightClick(new Vec3(-2.5f, -2f, 0f));
        var older = e.Qel.lightsInScene[1];

        // The pointer is 0.3 from the older light and 0.2 from the newer one, which is also the
        // current selection. Choosing the nearest or keeping the selection would therefore give
        // the wrong light.
        e.LeftClick(new Vec3(-2.7f, -2f, 0f));

        Assert.Same(older, e.Qel.selectedLight);
        Assert.True(e.Qel.wasHit);
    }

    /// <summary>
    /// The rows (-0.999, -0.999) and (0.8, -0.9) lie more than one unit from the centre, about 1.41
    /// and 1.20, so a round pick area of radius 1 would fail them.
    /// </summary>
    public static TheoryData<float, float, bool> PickEdges => new()
    {
        // pointer offset from a light at (-3, -2); the square is closed at its low edges, open at its high ones
        { 0f, 0f, true },
        { -0.999f, -0.999f, true },
        { 0.99f, 0.99f, true },
        { -1.01f, 0f, false },
        { 1.01f, 0f, false },
        { 0f, 1.01f, false },
        { 0f, -1.01f, false },
        { 0.8f, -0.9f, true },
    };

    [Theory, MemberData(nameof(PickEdges))]
    public void A_light_is_picked_inside_its_two_unit_square(float dx, float dy, bool picked)
    {
        using var e = new Editor();
        e.RightClick(new Vec3(-3f, -2f, 0f));
        // Takes the selection away from the target, so that a hit shows as a change of selection
        // and a miss leaves this light selected.
        e.RightClick(new Vec3(4f, -3f, 0f)); // selected, far away
        var target = e.Qel.lightsInScene[1];

        e.LeftClick(new Vec3(-3f + dx, -2f + dy, 0f));

        Assert.Equal(picked, e.Qel.wasHit);
        Assert.Equal(picked, ReferenceEquals(target, e.Qel.selectedLight));
    }

    [Fact]
    public void A_grabbed_light_glides_towards_the_held_pointer()
    {
        using var e = new Editor(deltaTime: 0.02f);
        e.RightClick(new Vec3(-3f, -2f, 0f));
        var light = e.Qel.lightsInScene[1];

        // The grab happens with the pointer on the light's centre, so this frame does not shift it
        // and the glide starts from exactly -3.
        e.Pointer(new Vec3(-3f, -2f, 0f), left: true);
        e.Pointer(new Vec3(1f, -2f, 0f), left: true);

        // 0.02 s × 20: 40 % of the way per frame.
        AssertNear(new Vec3(-1.4f, -2f, 0f), light.Transform.Position);
        // Each frame covers 40 % of the remaining distance: -3 + 0.4 × 4 = -1.4, then -1.4 + 0.4 ×
        // 2.4 = -0.44.
        e.Pointer(new Vec3(1f, -2f, 0f), left: true);
        AssertNear(new Vec3(-0.44f, -2f, 0f), light.Transform.Position);
        // Releasing ends the drag, so the pointer's later move to x = 3 leaves the light where it
        // is.
        e.Pointer(new Vec3(1f, -2f, 0f));
        e.Pointer(new Vec3(3f, -2f, 0f));
        AssertNear(new Vec3(-0.44f, -2f, 0f), light.Transform.Position);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 31)]
    public void Clear_Lights_leaves_one_selected_light_at_the_origin(bool isPro, int layer)
    {
        using var e = new Editor(isPro);
        e.RightClick(new Vec3(-3f, -2f, 0f));
        e.RightClick(new Vec3(3f, -2f, 0f));
        // A copy is needed because the editor's list has different contents after the click, while
        // the old lights must still be checked.
        var old = new List<Light2D>(e.Qel.lightsInScene);
        Assert.All(old, l => Assert.Equal(layer, l.SceneObject.Layer));

        e.Gui.Click("Clear Lights", GuiControlKind.Button);

        var light = Assert.Single(e.Qel.lightsInScene);
        Assert.Same(light, e.Qel.selectedLight);
        Assert.Equal(Vec3.Zero, light.Transform.Position);
        Assert.Equal(layer, light.SceneObject.Layer);
        Assert.All(old, l => Assert.False(l.Exists()));
        // The runtime-wide search must find the new light and nothing else, which rules out old
        // lights that merely left the editor's list.
        Assert.Equal([light], e.Lights());
    }

    [Fact]
    public void The_radius_slider_runs_from_the_minimum_to_the_maximum_radius()
    {
        using var e = new Editor();
        e.Qel.minRadius = 2f;
        e.Qel.maxRadius = 10f;
        // Runs a frame after the range is changed, so the slider being dragged was drawn with the
        // new limits.
        e.Gui.Frame();

        e.Gui.DragSlider(0, 1f);
        Assert.Equal(10f, e.Qel.selectedLight!.LightRadius, 1e-3f);
        e.Gui.DragSlider(0, 0f);
        Assert.Equal(2f, e.Qel.selectedLight!.LightRadius, 1e-3f);
        e.Gui.DragSlider(0, 0.5f);
        // Halfway along is 2 + 0.5 × (10 - 2) = 6, accepted within 0.2, where the two ends must
        // match to 0.001.
        Assert.Equal(6f, e.Qel.selectedLight!.LightRadius, 0.2f);
        e.Gui.Find("Radius", GuiControlKind.Label);
    }

    /// <summary>
    /// The full end of the track gives 0 and the empty end gives 360. A new light already has a
    /// cone angle of 360, so the first row is the one that proves the slider changes the value.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 360f)]
    public void The_cone_angle_slider_is_reversed(float toFraction, float expected)
    {
        using var e = new Editor();
        e.Gui.Click("Light Cone Angle");
        e.Gui.Find("Cone Angle", GuiControlKind.Label);

        e.Gui.DragSlider(0, toFraction);

        Assert.Equal(2, e.Qel.selection);
        Assert.Equal(expected, e.Qel.selectedLight!.LightConeAngle, 1e-3f);
    }

    [Fact]
    public void The_cone_start_slider_runs_from_0_to_360()
    {
        using var e = new Editor();
        e.Gui.Click("Light Cone Start");

        e.Gui.DragSlider(0, 1f);

        Assert.Equal(360f, e.Qel.selectedLight!.LightConeStart, 1e-3f);
        e.Gui.Find("Cone Start", GuiControlKind.Label);
    }

    [Fact]
    public void The_colour_editor_edits_the_selected_light_channel_by_channel()
    {
        using var e = new Editor();
        e.Gui.Click("Light Color");
        foreach (var label in new[] { "Red", "Green", "Blue", "Alpha" }) e.Gui.Find(label, GuiControlKind.Label);

        // Slider indexes follow the channel order red, green, blue, alpha. Green is left alone and
        // must keep the 0.5 a new light starts with.
        e.Gui.DragSlider(0, 0f);  // red
        e.Gui.DragSlider(2, 1f);  // blue
        e.Gui.DragSlider(3, 1f);  // alpha

        Assert.Equal(new Rgba(0f, 0.5f, 1f, 1f), e.Qel.selectedLight!.LightColor);
    }

    [Fact]
    public void Camera_Color_edits_the_background_until_a_grid_entry_is_picked()
    {
        using var e = new Editor();
        e.Gui.Click("Camera Color", GuiControlKind.Button);
        // The camera button lies outside the selection grid, so it is marked by -1, an index that
        // no cell has, and no cell is shown as on.
        Assert.Equal(-1, e.Qel.selection);
        Assert.DoesNotContain(e.Gui.Controls, c => c.Kind == GuiControlKind.SelectionGridCell && c.On);

        e.Gui.DragSlider(1, 1f); // green
        // Further frames without input show that drawing the grid does not replace -1 with a real
        // entry.
        e.Gui.Frames(3);

        Assert.Equal(-1, e.Qel.selection);
        Assert.Equal(1f, e.Scene.Camera.BackgroundColor.G, 1e-4f);
        e.Gui.Click("Light Radius");
        Assert.Equal(0, e.Qel.selection);
    }

    [Fact]
    public void Toggle_Enabled_flips_the_light_once_and_falls_back_to_the_radius_editor()
    {
        using var e = new Editor();

        e.Gui.Click("Toggle Enabled");

        Assert.False(e.Qel.selectedLight!.LightEnabled);
        // This entry acts once and then returns to entry 0. If it stayed selected, the toggle
        // would repeat on later frames, which the two extra frames below would reveal.
        Assert.Equal(0, e.Qel.selection);
        e.Gui.Frames(2);
        Assert.False(e.Qel.selectedLight!.LightEnabled);
        e.Gui.Click("Toggle Enabled");
        Assert.True(e.Qel.selectedLight!.LightEnabled);
    }

    [Fact]
    public void Editors_that_need_a_light_do_nothing_while_none_exists()
    {
        using var e = new Editor();
        // Destroys the light's object behind the editor's back, so the editor is left with a
        // selection that no longer exists.
        EngineObject.Destroy(e.Qel.selectedLight!.SceneObject);
        e.Gui.Frames(2); // gone at the end of the first
        Assert.DoesNotContain(e.Gui.Controls, c => c.Kind == GuiControlKind.HorizontalSlider);

        e.Gui.Click("Toggle Enabled");

        // Staying on entry 4 is the visible difference from the normal toggle, which returns to 0.
        Assert.Equal(4, e.Qel.selection); // the editor was skipped, so it did not fall back
        Assert.Empty(e.Scene.Host.Errors);
    }

    [Fact]
    public void Full_screen_toggles_from_the_grid_and_the_F_key_at_the_current_size()
    {
        using var e = new Editor();
        var screen = e.Scene.Runtime.Screen;

        e.Gui.Click("Toggle Fullscreen");
        Assert.True(screen.FullScreen);
        // Going to full screen must ask for the present width and height, not some other
        // resolution.
        Assert.Equal((screen.Width, screen.Height), screen.RequestedResolution);
        Assert.Equal(0, e.Qel.selection);

        // The key starts from full screen here, so it has to switch back, not just turn full
        // screen on.
        e.Gui.PressKey(Key.F);
        Assert.False(screen.FullScreen);
    }

    [Fact]
    public void The_settings_window_can_be_dragged_anywhere_inside_it()
    {
        using var e = new Editor();
        var window = e.Gui.Find("Settings", GuiControlKind.Window);
        Assert.Equal((20f, 20f), (e.Qel.windowRect.X, e.Qel.windowRect.Y));

        // Grabbed low in the window, below every control: the whole window is its drag area.
        e.Gui.Drag(new Vec2(window.Rect.X + 150f, window.Rect.YMax - 4f), new Vec2(window.Rect.X + 250f, window.Rect.YMax + 46f));

        // The drag moves the pointer by (100, 50), from YMax - 4 to YMax + 46 vertically, so the
        // window goes from (20, 20) to (120, 70).
        Assert.Equal(120f, e.Qel.windowRect.X, 0.5f);
        Assert.Equal(70f, e.Qel.windowRect.Y, 0.5f);
    }
}
