/*
 * Plays the splatter and planet scenes from their shipped files and checks what a player would
 * see: stains, buttons, the beacon, the moon, the sky and the welcome panel. Load builds a scene
 * in a fresh headless host with a fixed seed and wraps it in an EffectsSceneRun, which clears the
 * runtime when the test ends. The tests then run frames, counting 60 to a second, click on the
 * screen or on GUI buttons, and look up objects by name, tag or type.
 */
using Gloam.Engine.Animations;
using Gloam.Engine.Assets;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;
using Gloam.Game.Effects;
using Gloam.Game.Shared;


namespace Gloam.Game.Tests.effects;

/// <summary>The shipped effects scenes, loaded from their files with the app's assets and played headless.</summary>
public class EffectsScenesTests
{
    /// <summary>
    /// Returns before a frame has run, so a test can still set the screen size and must run a frame
    /// itself before it looks at controls. The assets folder is found as the neighbour of the
    /// folder that holds the scene file.
    /// </summary>
    private static EffectsSceneRun Load(string name)
    {
        var host = new HeadlessHost(seed: 1);
        GameSetup.Install(host.Runtime);
        string scene = EffectsGlueTests.RepoFile($"src/Gloam.Showcase/scenes/{name}.yaml");
        host.Runtime.Resources.AddProvider(new AssetFolder(Path.Combine(Path.GetDirectoryName(scene)!, "..", "assets")));
        ScenePlan.Read(scene, host.Runtime.Resources).Build(host.Runtime);
        return new EffectsSceneRun(host);
    }

    private sealed class EffectsSceneRun(HeadlessHost host) : IDisposable
    {
        public HeadlessHost Host { get; } = host;
        public Runtime Runtime => Host.Runtime;
        /// <summary>
        /// Searched anew on each read, so the number belongs to the moment it is asked for.
        /// </summary>
        public int Blood => Runtime.FindObjectsWithTag("blood").Count;
        /// <summary>
        /// The runtime is made current first, so that whatever clearing sets off runs against this
        /// scene.
        /// </summary>
        public void Dispose() { Runtime.MakeCurrent(); Runtime.Clear(); }
    }

    [Fact]
    public void Splatter_rings_the_marker_with_blood_under_its_bound_and_takes_the_old_stains_first()
    {
        using var run = Load("splatter");
        run.Host.Frame();
        int stains = run.Blood;
        Assert.True(stains > 0);
        // Kept from before the clicks, to show at the end that an old stain went and not just the
        // newest.
        var first = run.Runtime.FindObjectsWithTag("blood")[0];

        var counts = new List<int>();
        // The scene starts with at least one stain and a click adds one, so 25 clicks are enough
        // to reach the bound of 20.
        for (int i = 0; i < 25; i++)
        {
            run.Host.Click(new Vec2(640f, 360f));
            counts.Add(run.Blood);
        }

        // Reaching 20 clears the oldest, so the count rests at 19 at most. From 5 stains the first
        // click gives 6; from 19 it gives 19 again.
        Assert.Equal(Math.Min(stains + 1, 19), counts[0]);
        Assert.Equal(19, counts[^1]);
        Assert.True(first.IsDestroyed);
        Assert.Contains(GuiSystem.Of(run.Runtime).Controls, c => c.Text == "Blood effects (bound 20): 19");
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Splatter_spawners_burst_screen_splats_from_the_first_frame()
    {
        using var run = Load("splatter");
        run.Host.Frame();
        // There must be six splats after the very first frame, and the next check wants one
        // texture on the screen for each.
        Assert.Equal(6, run.Runtime.FindObjectsOfType<SPLATTER>().Count);
        Assert.Equal(6, GuiSystem.Of(run.Runtime).Controls.Count(c => c.Kind == GuiControlKind.Texture));
    }

    [Fact]
    public void Planet_feeds_its_turning_suns_into_its_material_and_moves_the_beacon_to_the_clicked_surface()
    {
        using var run = Load("planet");
        run.Host.Frame();
        var planet = run.Runtime.Find("Planet")!;
        var material = planet.GetComponent<MeshRenderer>()!.Material!;
        Vec3 before = material.GetVector("_LightDirection0");
        Assert.True(material.HasColor("_MyLightColor0") && material.HasColor("_MyLightColor1"));

        run.Host.Frames(60);
        // 60 frames are one second. The length of the difference grows when the direction turns,
        // even if the vector keeps its own length.
        Assert.True((material.GetVector("_LightDirection0") - before).Magnitude > 0.05f);

        var camera = Camera.Main!;
        // Projects the planet's centre to pixels, so the click hits the planet wherever the camera
        // stands.
        Vec3 centre = camera.WorldToScreenPoint(planet.Transform.Position);
        run.Host.Click(new Vec2(centre.X, centre.Y));
        var beacon = run.Runtime.Find("Beacon")!.Transform.Position;
        // The length is measured from the world origin and compared with the planet's radius of 2.
        // The tolerance of 0.2 leaves room for its uneven surface.
        Assert.Equal(2f, beacon.Magnitude, 0.2f);
        // A dot product above 0.95 means less than about 18 degrees between the two directions, so
        // the beacon stands on the side that faces the camera and not on the far one.
        Assert.True(Vec3.Dot(beacon.Normalized, (camera.Transform.Position - planet.Transform.Position).Normalized) > 0.95f);
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Planet_panel_flies_out_raises_the_moon_and_goes_and_the_buttons_scale_the_effects()
    {
        using var run = Load("planet");
        var gui = new GuiTestDriver(run.Host);
        gui.Frame();
        var dust = run.Runtime.Find("Star Dust")!.GetComponent<ParticleSystem>()!;
        var size = dust.StartSize;
        gui.Click("Bigger effects");
        // The two buttons must undo each other: the size grows by a quarter and then returns to
        // where it was. The 4 is the number of decimals compared.
        Assert.Equal(size.Max * 1.25f, dust.StartSize.Max, 4);
        gui.Click("Smaller effects");
        Assert.Equal(size.Max, dust.StartSize.Max, 4);

        var moon = run.Runtime.Find("Moon")!;
        // After about five seconds the moon is rising and the panel still exists; two seconds
        // later the panel is gone and the moon has grown. The clicks above have used a few frames
        // too, so these are points inside a span, not exact moments.
        run.Host.Frames(5 * 60);
        Assert.True(moon.GetComponent<Animation>()!.IsPlaying("moon-rise"));
        Assert.NotNull(run.Runtime.Find("Welcome Panel"));
        run.Host.Frames(2 * 60);
        Assert.Null(run.Runtime.Find("Welcome Panel"));
        Assert.True(moon.Transform.LocalScale.X > 0.5f);
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Every_speck_of_the_planets_sky_lies_behind_the_planet()
    {
        using var run = Load("planet");
        var planet = run.Runtime.Find("Planet")!.Transform.Position;
        int played = 0;
        foreach (int seconds in new[] { 1, 3, 9 })
        {
            // The numbers in the array are times since the start, so only the missing frames are
            // run: 60, then 120, then 360.
            run.Host.Frames(seconds * 60 - played);
            played = seconds * 60;
            // Read again in each round, because the camera may have moved in between.
            var eye = Camera.Main!.Transform.Position;
            // The planet is a sphere of radius 2 (a little more with its craters): its far side is no farther.
            float farSide = (planet - eye).Magnitude + 2.2f;
            foreach (var name in new[] { "Star Dust", "Stars" })
            {
                var sky = run.Runtime.Find(name)!;
                var specks = sky.GetComponent<ParticleSystem>()!;
                // Without this an empty particle system would pass, as the loop below would have
                // nothing to check.
                Assert.True(specks.ParticleCount > 0, $"{name} has no specks at {seconds} s");
                for (int i = 0; i < specks.ParticleCount; i++)
                {
                    // The positions are given relative to the particle system's object, so they
                    // are taken to world space before the distance to the eye is measured.
                    float distance = (sky.Transform.TransformPoint(specks.GetPosition(i)) - eye).Magnitude;
                    Assert.True(distance > farSide, $"a speck of {name} is {distance:0.0} from the eye at {seconds} s, before the planet's far side at {farSide:0.0}");
                }
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(800, 600)]
    public void The_welcome_panel_shows_whole_in_any_window_and_then_flies_off_it(int width, int height)
    {
        using var run = Load("planet");
        run.Runtime.Screen.SetSize(width, height);
        var gui = new GuiTestDriver(run.Host);
        // For the first three seconds the panel is at rest, and each frame is checked so that a
        // box cut only briefly is caught too.
        for (int frame = 0; frame < 3 * 60; frame++)
        {
            gui.Frame();
            var box = gui.FindKind(GuiControlKind.Box).Rect;
            Assert.True(box.X >= 0f && box.XMax <= width && box.Y >= 0f && box.YMax <= height, $"frame {frame}: the welcome panel {box} is cut by the {width}×{height} window");
            // The title is checked as well as the box, since a box inside the window could still
            // have its text start to the left of it.
            Assert.Contains(gui.Controls, c => c.Text == "Welcome to the planet" && c.Rect.X >= box.X);
        }
        gui.Frames(2 * 60);
        // Either outcome passes: the box is no longer drawn, or it is drawn with its right edge at
        // or beyond the left side of the window.
        Assert.DoesNotContain(gui.Controls, c => c.Kind == GuiControlKind.Box && c.Rect.XMax > 0f);
        Assert.Empty(run.Host.Errors);
    }
}
