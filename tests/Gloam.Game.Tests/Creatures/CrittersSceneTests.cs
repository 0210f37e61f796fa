/*
 * Plays the critters scene through a headless host and checks it as a player would meet it: by
 * clicking, waiting and reading captions. Each test builds its own Meadow, which installs the
 * game, loads the scene file and is disposed when the test ends. Clicks are aimed by projecting a
 * world point through the main camera, so the tests depend on the screen size set in Meadow. Time
 * moves only when the host is asked for frames, and a test's seconds are therefore its frame count
 * times the frame length.
 */
using Gloam.Engine.Assets;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;
using Gloam.Game.Creatures;
using Gloam.Game.Shared;
using Gloam.Game.Tests.effects;

namespace Gloam.Game.Tests.Creatures;

/// <summary>The shipped critters scene, loaded from its file with the app's assets and played headless.</summary>
public class CrittersSceneTests
{
    /// <summary>
    /// Owns one host with the scene built in it. Tests hold it in a using declaration so that its
    /// objects are cleared even when an assertion throws.
    /// </summary>
    private sealed class Meadow : IDisposable
    {
        public readonly HeadlessHost Host;

        /// <summary>
        /// The order matters: the asset folder is registered before the plan is read, because
        /// reading is handed the resources, and the game is installed before the plan is built into
        /// the runtime. The asset path is worked out from the scene file's own folder, so it does
        /// not depend on the working directory.
        /// </summary>
        public Meadow(int seed, float deltaTime = 1f / 60f)
        {
            Host = new HeadlessHost(seed: seed) { DeltaTime = deltaTime };
            GameSetup.Install(Host.Runtime);
            Host.Runtime.Screen.SetSize(1280, 720);
            string scene = EffectsGlueTests.RepoFile("src/Gloam.Showcase/scenes/critters.yaml");
            Host.Runtime.Resources.AddProvider(new AssetFolder(Path.Combine(Path.GetDirectoryName(scene)!, "..", "assets")));
            ScenePlan.Read(scene, Host.Runtime.Resources).Build(Host.Runtime);
        }

        /// <summary>The big critters, the ones with physics bodies, that are not dying.</summary>
        public List<Tromi_critterRigidbodyBehavior> LiveTumblers()
            => [.. Host.Runtime.FindObjectsOfType<Tromi_critterRigidbodyBehavior>().Where(t => t.state != CritterBehaviour.Dying)];

        /// <summary>
        /// Makes this host's runtime the current one before clearing it, so that the teardown runs
        /// against its own scene.
        /// </summary>
        public void Dispose()
        {
            Host.Runtime.MakeCurrent();
            Host.Runtime.Clear();
        }
    }

    /// <summary>
    /// Angle in degrees between the rotated up axis and world up: 0 when upright, 90 on its side,
    /// 180 upside down. The clamp is needed because rounding can push Y slightly past 1, where Acos
    /// gives NaN.
    /// </summary>
    private static float Tilt(Quat rotation) => MathF.Acos(Math.Clamp((rotation * new Vec3(0f, 1f, 0f)).Y, -1f, 1f)) * Mathf.Rad2Deg;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_click_on_a_big_critter_knocks_it_over_and_it_rights_itself(int seed)
    {
        using var meadow = new Meadow(seed);
        // Three seconds of play at 60 frames a second, so that there are critters to click.
        meadow.Host.Frames(3 * 60);
        var camera = Camera.Main!;
        var tumblers = meadow.LiveTumblers();
        Assert.NotEmpty(tumblers);
        foreach (var tumbler in tumblers)
        {
            // Where a player would click: the middle of the critter's back as the camera sees it, whatever it hits.
            var body = tumbler.Transform;
            Vec3 at = camera.WorldToScreenPoint(body.TransformPoint(new Vec3(0f, 0.3f, 0f)));
            var ray = camera.ScreenPointToRay(new Vec3(at.X, at.Y, 0f));
            // The ray may meet a different critter standing in front, so the test goes on with
            // whatever was hit and only demands that it is a big critter too.
            Assert.True(meadow.Host.Runtime.Physics3D.Raycast(ray.Origin, ray.Direction, out var hit), "the click finds no collider");
            var clicked = hit.Collider!.SceneObject;
            Assert.NotNull(clicked.GetComponent<Tromi_critterRigidbodyBehavior>());

            meadow.Host.Click(new Vec2(at.X, at.Y));
            // Knocked over: it tips past the angle at which it turns itself back, and so jumps back in a frame.
            float mostTilt = 0f, biggestTurn = 0f;
            var before = clicked.Transform.Rotation;
            // Watches 1.5 seconds and compares each frame with the one before. Only a sudden jump
            // gives a large turn here; a slow roll adds up to little per frame.
            for (int i = 0; i < 90; i++)
            {
                meadow.Host.Frame();
                var now = clicked.Transform.Rotation;
                biggestTurn = MathF.Max(biggestTurn, Quat.Angle(before, now));
                mostTilt = MathF.Max(mostTilt, Tilt(now));
                before = now;
            }
            Assert.True(biggestTurn > 90f, $"{clicked.Name} at {clicked.Transform.Position} tipped at most {mostTilt:0}° and never went over");
            meadow.Host.Frames(3 * 60);
            Assert.True(Tilt(clicked.Transform.Rotation) < 20f, $"{clicked.Name} is still over, at {Tilt(clicked.Transform.Rotation):0}°");
        }
        Assert.Empty(meadow.Host.Errors);
    }

    [Fact]
    public void Big_critters_keep_coming_long_after_the_first_ones_died()
    {
        // At 0.05 s a frame, 20 frames make a second, so each round of 30 × 20 frames is half a
        // minute.
        using var meadow = new Meadow(seed: 4, deltaTime: 0.05f);
        // Every half minute for three minutes, well past the first ones' lifetime: always a few to push, never a crowd.
        var counts = new List<int>();
        for (int half = 1; half <= 6; half++)
        {
            meadow.Host.Frames(30 * 20);
            counts.Add(meadow.LiveTumblers().Count);
        }
        Assert.All(counts, n => Assert.InRange(n, 3, 8));
        Assert.Empty(meadow.Host.Errors);
    }

    [Fact]
    public void The_captions_name_the_tall_grass_the_globe_hides()
    {
        using var meadow = new Meadow(seed: 1);
        var gui = new GuiTestDriver(meadow.Host);
        // The controls are read after a frame has been run for the driver, since that frame draws
        // them.
        gui.Frame();
        Assert.Contains(gui.Controls, c => c.Kind == GuiControlKind.Label && c.Text == "Click the globe to hide or show the tall grass");
        var header = SceneHeader.Peek(EffectsGlueTests.RepoFile("src/Gloam.Showcase/scenes/critters.yaml"));
        Assert.Contains("click the globe: tall grass", header.Controls);
        Assert.DoesNotContain("hedge", header.Controls + header.Description, StringComparison.OrdinalIgnoreCase);

        // The globe hides what the captions name.
        var grass = meadow.Host.Runtime.Find("Tall Grass")!;
        Assert.True(grass.ActiveSelf);
        Vec3 globe = Camera.Main!.WorldToScreenPoint(meadow.Host.Runtime.Find("Globe")!.Transform.Position);
        meadow.Host.Click(new Vec2(globe.X, globe.Y));
        // Read straight after the click with no frame asked for in between, so the click itself
        // has to carry the input through to the globe.
        Assert.False(grass.ActiveSelf);
    }
}
