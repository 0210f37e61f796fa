/*
 * Covers four kinds of effect: blood clones made by clicks, timed splat spawners, splats that
 * slide over the screen as GUI textures, and billboards facing the camera. Helpers build the scene
 * objects once an EffectsScene is open, and the tests then step it with a fixed frame time, so
 * clone counts and lifetimes can be worked out frame by frame. Templates sit under an inactive
 * holder, which keeps them out of the searches and counts the tests make. Failures inside a frame
 * are read from scene.Errors().
 */
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Effects;


namespace Gloam.Game.Tests.effects;

public class SplatterTests
{
    /// <summary>A blood template tagged "blood" held out of play, and a splatter with its two markers.</summary>
    private static BloodSplatterScript BloodSetup(int yOffset = 0, int bound = 20)
    {
        var holder = new SceneObject("Templates");
        var template = new SceneObject("Blood") { Tag = "blood" };
        template.Transform.Parent = holder.Transform;
        holder.SetActive(false);
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new Vec3(1f, 0f, 2f);
        var splatter = new SceneObject("Splatter").AddComponent<BloodSplatterScript>();
        splatter.bloodTemplate = template.Transform;
        splatter.bloodPosition = marker.Transform;
        // Position and rotation come from one marker, so turning it for a click must leave the
        // place of the clones unchanged.
        splatter.bloodRotation = marker.Transform;
        splatter.bloodLocalRotationYOffset = yOffset;
        splatter.maxAmountBloodClones = bound;
        return splatter;
    }

    /// <summary>
    /// The bound is checked after cloning: the 20th click makes 20, one is destroyed, and 19
    /// remain. From then on a click adds one and removes one.
    /// </summary>
    public static TheoryData<int, int> ClicksAndBlood => new()
    {
        // clicks, blood objects once the frame has ended (bound 20)
        { 1, 1 }, { 19, 19 }, { 20, 19 }, { 21, 19 }, { 30, 19 },
    };

    [Theory, MemberData(nameof(ClicksAndBlood))]
    public void Blood_is_bounded_by_removing_the_oldest_clone_per_click(int clicks, int expected)
    {
        using var scene = new EffectsScene();
        BloodSetup();
        var seen = new List<SceneObject>();
        for (int i = 0; i < clicks; i++)
        {
            scene.Click(new Vec2(10f, 10f));
            // Clones still alive are added again after each click, but seen[0] is the clone of the
            // first click, the first to go once 20 is reached.
            seen.AddRange(scene.Runtime.FindObjectsWithTag("blood"));
        }

        var left = scene.Runtime.FindObjectsWithTag("blood");
        Assert.Equal(expected, left.Count);
        // The survivors are the newest clones: the bound takes the oldest first.
        Assert.All(left, o => Assert.Equal("Blood(Clone)", o.Name));
        if (clicks >= 20) Assert.True(seen[0].IsDestroyed);
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void The_20th_click_finds_20_and_destroys_one_at_the_end_of_the_frame()
    {
        using var scene = new EffectsScene();
        var splatter = BloodSetup();
        for (int i = 0; i < 19; i++) scene.Click(new Vec2(10f, 10f));

        scene.Frame(i => i.SetMouseButton(0, true));

        // The list holds what the click found, so it still has 20 entries after the frame, with
        // the destroyed clone at index 0.
        Assert.Equal(20, splatter.bloodInstances.Count);
        Assert.True(splatter.bloodInstances[0].IsDestroyed);
        Assert.Equal(19, scene.Runtime.FindObjectsWithTag("blood").Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void Each_click_turns_the_marker_about_its_own_y_before_cloning(int offset)
    {
        using var scene = new EffectsScene();
        var splatter = BloodSetup(offset);
        // A tilted marker: the turn is about its own y, not the world's.
        splatter.bloodRotation!.Rotation = Quat.Euler(40f, 0f, 0f);
        // Taken before any click, since the clicks turn the marker itself.
        Quat start = splatter.bloodRotation.Rotation;

        for (int i = 0; i < 3; i++) scene.Click(new Vec2(10f, 10f));

        var clones = scene.Runtime.FindObjectsWithTag("blood");
        Assert.Equal(3, clones.Count);
        for (int i = 0; i < 3; i++)
        {
            // The marker is turned before cloning and keeps its turn, so clone i has turned i + 1
            // times: with an offset of 30 the clones stand at 30°, 60° and 90°.
            Quat expected = start * Quat.AngleAxis(offset * (i + 1), Vec3.Up);
            Assert.True(Quat.Angle(expected, clones[i].Transform.Rotation) < 0.05f, $"clone {i}: {clones[i].Transform.EulerAngles}");
            EffectsScene.AssertNear(new Vec3(1f, 0f, 2f), clones[i].Transform.Position);
        }
        Assert.Equal(offset, Quat.Angle(clones[0].Transform.Rotation, clones[1].Transform.Rotation), 0.05f);
    }

    [Theory]
    [InlineData("bloodRotation")]
    [InlineData("bloodPosition")]
    [InlineData("bloodTemplate")]
    public void A_missing_field_fails_the_click_with_a_log_line_and_the_next_click_works_again(string field)
    {
        using var scene = new EffectsScene();
        var splatter = BloodSetup();
        var keep = (splatter.bloodTemplate, splatter.bloodPosition, splatter.bloodRotation);
        // GetField looks the name up at run time, so renaming one of these public fields breaks
        // the test with a null reference and not at compile time.
        typeof(BloodSplatterScript).GetField(field)!.SetValue(splatter, null);

        scene.Click(new Vec2(10f, 10f));
        Assert.Empty(scene.Runtime.FindObjectsWithTag("blood"));
        var error = Assert.Single(scene.Errors());
        Assert.Contains("Splatter", error);
        Assert.Contains(field, error);

        (splatter.bloodTemplate, splatter.bloodPosition, splatter.bloodRotation) = keep;
        scene.Click(new Vec2(10f, 10f));
        Assert.Single(scene.Runtime.FindObjectsWithTag("blood"));
        // The log still holds the first failure, so a count of one means the second click
        // succeeded without another.
        Assert.Single(scene.Errors());
    }

    [Fact]
    public void Holding_the_button_clones_only_on_the_frame_it_went_down()
    {
        using var scene = new EffectsScene();
        BloodSetup();
        scene.Frame(i => i.SetMouseButton(0, true));
        // No release is sent, so the button stays down through these frames.
        scene.Frames(5);
        Assert.Single(scene.Runtime.FindObjectsWithTag("blood"));
    }

    // ---- splat spawners ----------------------------------------------------------------------

    private static (T Spawner, SceneObject Template) Spawner<T>(float timeToSplat) where T : SplatControl, new()
    {
        var holder = new SceneObject("Templates");
        var template = new SceneObject("Splat");
        template.Transform.Parent = holder.Transform;
        // A pose away from the origin shows whether clones inherit it; the burst test expects them
        // at zero with no rotation.
        template.Transform.Position = new Vec3(4f, 5f, 6f);
        template.Transform.Rotation = Quat.Euler(10f, 20f, 30f);
        holder.SetActive(false);
        var spawnerObject = new SceneObject("Spawner");
        // Lifecycle calls are held until the block is left, which the return does, so the template
        // and interval are set before the spawner's lifecycle begins.
        using (spawnerObject.Runtime.DeferLifecycle())
        {
            var spawner = spawnerObject.AddComponent<T>();
            spawner.splatTemplate = template;
            spawner.timeToSplat = timeToSplat;
            return (spawner, template);
        }
    }

    private static int Splats(EffectsScene scene)
    {
        int n = 0;
        foreach (var o in scene.Runtime.Objects) if (o.Name == "Splat(Clone)" && o.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>
    /// At 0.4 s and 0.1 s a frame, bursts fall in frames 1, 5 and 9; at 0.2 s in frames 1, 3, 5, 7
    /// and 9, which gives 5 × 2 = 10 splats.
    /// </summary>
    public static TheoryData<string, int, float, int[]> Bursts => new()
    {
        // spawner, burst, timeToSplat, splats after each of 10 frames of 0.1 s
        { "mud", 4, 0.4f, [4, 4, 4, 4, 8, 8, 8, 8, 12, 12] },
        { "red", 2, 0.4f, [2, 2, 2, 2, 4, 4, 4, 4, 6, 6] },
        { "red", 2, 0.2f, [2, 2, 4, 4, 6, 6, 8, 8, 10, 10] },
    };

    [Theory, MemberData(nameof(Bursts))]
    public void Spawners_burst_from_their_first_frame_and_again_every_timeToSplat(string kind, int burst, float timeToSplat, int[] expected)
    {
        using var scene = new EffectsScene(deltaTime: 0.1f);
        SplatControl spawner = kind == "mud" ? Spawner<splatControl_mud>(timeToSplat).Spawner : Spawner<splatControl_red>(timeToSplat).Spawner;

        var counts = new int[expected.Length];
        for (int i = 0; i < counts.Length; i++)
        {
            scene.Frame();
            counts[i] = Splats(scene);
        }

        Assert.Equal(burst, counts[0]);
        Assert.Equal(expected, counts);
        // The chain keeps itself going: after a burst the next makeSplat is already pending under
        // that name.
        Assert.True(spawner.IsInvoking("makeSplat"));
        foreach (var o in scene.Runtime.Objects)
            if (o.Name == "Splat(Clone)" && o.ActiveInHierarchy)
            {
                EffectsScene.AssertNear(Vec3.Zero, o.Transform.Position);
                Assert.Equal(Quat.Identity, o.Transform.Rotation);
            }
    }

    [Fact]
    public void Spawner_defaults_to_a_burst_every_0_4_seconds()
    {
        Assert.Equal(0.4f, new splatControl_mud().timeToSplat);
        Assert.Equal(0.4f, new splatControl_red().timeToSplat);
    }

    [Fact]
    public void The_chain_ends_with_the_spawner()
    {
        using var scene = new EffectsScene(deltaTime: 0.1f);
        var (spawner, _) = Spawner<splatControl_red>(0.4f);
        scene.Frame();
        EngineObject.Destroy(spawner);
        // Another second would hold two more bursts. The count stays at 2, so the pending call
        // ends with the component while the clones it made live on.
        scene.Frames(10);
        Assert.Equal(2, Splats(scene));
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void A_spawner_whose_template_is_gone_logs_the_failed_burst_and_schedules_no_more()
    {
        using var scene = new EffectsScene(deltaTime: 0.1f);
        var (spawner, template) = Spawner<splatControl_mud>(0.4f);
        scene.Frame();
        EngineObject.DestroyImmediate(template);

        scene.Frames(10);

        Assert.Equal(4, Splats(scene));
        var error = Assert.Single(scene.Errors());
        Assert.Contains("splatTemplate", error);
        // The failed burst leaves nothing pending, so the missing template is logged once and not
        // again at every interval.
        Assert.False(spawner.IsInvoking("makeSplat"));
    }

    // ---- screen splats ----------------------------------------------------------------------

    private static SPLATTER ScreenSplat(EffectsScene scene, Texture2D? texture = null)
    {
        // The frame run below draws the size and position, so a test that wants its own yPos must
        // set it after this method returns.
        var splat = new SceneObject("Screen Splat").AddComponent<SPLATTER>();
        if (texture is not null) splat.splatTextures.Add(texture);
        scene.Host.Frame(0f); // before the first frame: the draws; no fixed step yet
        return splat;
    }

    [Fact]
    public void A_screen_splat_starting_at_yPos_199_lives_378_fixed_steps_growing_all_the_while()
    {
        using var scene = new EffectsScene(deltaTime: 0.02f);
        var splat = ScreenSplat(scene);
        splat.yPos = 199f;
        float wid = splat.wid, hei = splat.hei;

        int steps = 0;
        // With frames of 0.02 s the loop counts one fixed step per frame; the cap of 1000 ends it
        // if the splat is never removed.
        while (splat.SceneObject.Exists() && steps < 1000)
        {
            scene.Frame();
            steps++;
        }

        // After 377 steps yPos is 199 + 150.8 = 349.8, and step 378 takes it to 350.2, past the
        // limit of 350.
        Assert.Equal(378, steps);
        Assert.True(splat.yPos > 350f);
        Assert.Equal(199f + 378 * 0.4f, splat.yPos, 0.01f);
        Assert.Equal(hei + 378 * 1.1f, splat.hei, 0.01f);
        Assert.Equal(wid + 378 * 0.1f, splat.wid, 0.01f);
    }

    public static TheoryData<int> Seeds => new() { 1, 7, 12345 };

    [Theory, MemberData(nameof(Seeds))]
    public void A_screen_splat_draws_width_height_left_and_top_in_that_order(int seed)
    {
        using var scene = new EffectsScene(seed: seed);
        // A second generator with the same seed replays the draws, so an extra draw or a changed
        // order in the splat makes the later values differ.
        var reference = new EngineRandom(seed);

        var splat = ScreenSplat(scene);

        Assert.Equal(reference.Range(32, 256), splat.wid);
        Assert.Equal(reference.Range(32, 256), splat.hei);
        Assert.Equal(reference.Range(0, 500), splat.xPos);
        Assert.Equal(reference.Range(0, 200), splat.yPos);
    }

    /// <summary>
    /// The two axes scale on their own: 1920 / 600 = 3.2 and 1080 / 450 = 2.4, so a splat may be
    /// stretched out of proportion.
    /// </summary>
    public static TheoryData<int, int, float, float> ScreenSizes => new()
    {
        // screen width, height, expected GUI scale x, y
        { 600, 450, 1f, 1f },
        { 1200, 900, 2f, 2f },
        { 1920, 1080, 3.2f, 2.4f },
    };

    [Theory, MemberData(nameof(ScreenSizes))]
    public void A_screen_splat_is_drawn_on_a_600_by_450_screen_stretched_to_the_window(int width, int height, float sx, float sy)
    {
        using var scene = new EffectsScene();
        scene.Runtime.Screen.SetSize(width, height);
        var texture = new Texture2D(4, 4) { Name = "splat" };
        var splat = ScreenSplat(scene, texture);
        // Stopping the slide keeps yPos the same between the draw and the comparison below.
        splat.slideSpeed = 0f;
        scene.Frame();

        var drawn = Assert.Single(GuiSystem.Of(scene.Runtime).Controls, c => c.Kind == GuiControlKind.Texture);
        Assert.Equal("splat", drawn.Text);
        Assert.Equal(splat.xPos * sx, drawn.Rect.X, 0.01f);
        Assert.Equal(splat.yPos * sy, drawn.Rect.Y, 0.01f);
        Assert.Equal(splat.wid * sx, drawn.Rect.Width, 0.01f);
        Assert.Equal(splat.hei * sy, drawn.Rect.Height, 0.01f);
    }

    [Fact]
    public void A_screen_splat_without_textures_draws_nothing_but_still_slides_and_goes()
    {
        using var scene = new EffectsScene(deltaTime: 0.02f);
        var splat = ScreenSplat(scene);
        // 10 units at 0.4 a step take about 26 steps to pass 350, so 30 frames are enough.
        splat.yPos = 340f;

        scene.Frames(30);

        Assert.DoesNotContain(GuiSystem.Of(scene.Runtime).Controls, c => c.Kind == GuiControlKind.Texture);
        Assert.True(splat.SceneObject.IsDestroyed);
        Assert.Empty(scene.Errors());
    }

    // ---- billboards -------------------------------------------------------------------------

    public static TheoryData<Vec3, Vec3> BillboardPlaces => new()
    {
        // billboard position, camera position
        { new Vec3(0f, 0f, 0f), new Vec3(0f, 0f, -10f) },
        { new Vec3(3f, -1f, 2f), new Vec3(-4f, 6f, -8f) },
        { new Vec3(0f, 0f, 0f), new Vec3(10f, 2f, 0f) },
    };

    [Theory, MemberData(nameof(BillboardPlaces))]
    public void A_billboard_shows_its_local_up_face_to_the_camera_and_keeps_its_forward_level(Vec3 at, Vec3 cameraAt)
    {
        using var scene = new EffectsScene();
        scene.Camera.Transform.Position = cameraAt;
        var board = new SceneObject("Board");
        board.Transform.Position = at;
        // An arbitrary starting rotation shows that the result depends on the two positions and
        // not on how the board stood.
        board.Transform.Rotation = Quat.Euler(33f, 44f, 55f);
        board.AddComponent<BillboardScript>();

        scene.Frame();

        Vec3 toCamera = (cameraAt - at).Normalized;
        // +z aimed at the camera, then tipped 90° about own x: own +y now points at the camera.
        EffectsScene.AssertNear(toCamera, board.Transform.Up);
        // The tip about own x leaves that axis in place, so a zero dot product with world up means
        // the board has no roll.
        Assert.Equal(0f, Vec3.Dot(board.Transform.Right, Vec3.Up), 3);
    }

    [Fact]
    public void A_billboard_without_a_main_camera_logs_each_frame_and_faces_it_once_there_is_one()
    {
        using var scene = new EffectsScene();
        scene.Camera.Enabled = false;
        var board = new SceneObject("Board").AddComponent<BillboardScript>();

        scene.Frames(2);
        // Two frames fail but one line is logged; FailureCount is what counts both.
        Assert.Contains("main camera", Assert.Single(scene.Errors()));
        Assert.Equal(2, Runtime.FailureCount(board, "per-frame step"));

        scene.Camera.Enabled = true;
        scene.Frame();
        // Still 2: the successful frame neither adds to the count nor clears it.
        Assert.Equal(2, Runtime.FailureCount(board, "per-frame step"));
        EffectsScene.AssertNear(new Vec3(0f, 0f, -1f), board.Transform.Up);
    }
}
