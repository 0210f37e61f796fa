/*
 * Loads the shipped level-flow scene into a headless host and plays it frame by frame with
 * scripted mouse and key input. The nested `Level` builds the scene, and its helpers convert world
 * positions to pixels, drag lamps and step until the state machine reaches a named state. Tests
 * then read the machine's parameters, the object positions and the drawn labels. Time moves only
 * by `DeltaTime` per frame, so frame limits are durations: 60 frames make a second by default, 10
 * where a test passes 0.1. Most tests finish by checking that the host logged no errors.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.StateMachines;
using Gloam.Engine.UI;
using Gloam.Game.Levels;
using Gloam.Game.Shared;

namespace Gloam.Game.Tests.Levels;

/// <summary>The shipped level-flow scene played headless with scripted pointer and key input.</summary>
public class LevelFlowTests
{
    private sealed class Level : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly GuiTestDriver Gui;
        public readonly StateMachine Machine;

        /// <summary>
        /// The lookup of "Level Flow" has to come last, since the object exists only once the plan
        /// has been built. The fixed seed makes runs repeatable.
        /// </summary>
        public Level(float deltaTime = 1f / 60f)
        {
            Host = new HeadlessHost(seed: 3) { DeltaTime = deltaTime };
            GameSetup.Install(Host.Runtime);
            ScenePlan.Read(ScenePath(), Host.Runtime.Resources).Build(Host.Runtime);
            Gui = new GuiTestDriver(Host);
            Machine = Host.Runtime.Find("Level Flow")!.GetComponent<StateMachine>()!;
        }

        /// <summary>
        /// Throws with the missing name, so a renamed scene object fails clearly instead of as a
        /// null reference.
        /// </summary>
        public SceneObject Obj(string name) => Host.Runtime.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the scene");

        public Vec2 Pixel(Vec3 world)
        {
            Vec3 s = Camera.Main!.WorldToScreenPoint(world);
            return new Vec2(s.X, s.Y);
        }

        public void RunUntil(string state, int maxFrames)
        {
            // The state is tested before each step, so no frame runs if it is already active, and
            // stepping stops on the first frame that reaches it. Running out of frames is caught
            // by the assertion below.
            for (int i = 0; i < maxFrames && Machine.ActiveStateName != state; i++) Host.Frame();
            Assert.Equal(state, Machine.ActiveStateName);
        }

        /// <summary>Drags a lamp to <paramref name="to"/> with the left button, then right-clicks <paramref name="aimAt"/> to aim it.</summary>
        public void PlaceLamp(string lamp, Vec3 to, Vec3 aimAt)
        {
            Vec2 from = Pixel(Obj(lamp).Transform.Position);
            // Each change of input gets a frame of its own, so press, drag, release and
            // right-click are seen as separate events. The whole placement costs six frames, 0.1 s
            // of round time at the default step.
            Host.Frame(i => { i.SetMousePosition(from); i.SetMouseButton(0, true); });
            Host.Frame(i => i.SetMousePosition(Vec2.Lerp(from, Pixel(to), 0.5f)));
            Host.Frame(i => i.SetMousePosition(Pixel(to)));
            Host.Frame(i => i.SetMouseButton(0, false));
            Host.Frame(i => { i.SetMousePosition(Pixel(aimAt)); i.SetMouseButton(1, true); });
            Host.Frame(i => i.SetMouseButton(1, false));
        }

        public bool HasLabel(string text) => Gui.Controls.Any(c => c.Kind == GuiControlKind.Label && c.Text == text);

        public void Dispose()
        {
            // The runtime is made current before it is cleared, so the teardown works on this
            // level's runtime.
            Host.Runtime.MakeCurrent();
            Host.Runtime.Clear();
        }
    }

    private static string ScenePath()
    {
        // Climbs from the test binaries' folder towards the root until a parent holds the scene,
        // so the test doesn't depend on the working directory or the build output's depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Gloam.Showcase", "scenes", "level-flow.yaml");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"level-flow.yaml not found above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void Lighting_the_three_crystals_with_the_lamps_wins_the_round_and_the_next_round_starts_afresh()
    {
        using var level = new Level();
        level.RunUntil("Playing", 200);
        Assert.True(level.HasLabel("0:40"));
        Assert.True(level.HasLabel("Crystals lit  0 / 3"));
        // The positions are read now because the next round moves the crystals.
        Vec3 a = level.Obj("Crystal A").Transform.Position, b = level.Obj("Crystal B").Transform.Position, c = level.Obj("Crystal C").Transform.Position;

        level.PlaceLamp("Lamp Amber", a + new Vec3(-1.5f, -5.5f, 0f), a);
        level.PlaceLamp("Lamp Cyan", b + new Vec3(1.5f, -5.5f, 0f), b);
        // Two lit crystals must not end the round; only the third may.
        Assert.Equal("Playing", level.Machine.ActiveStateName);
        Assert.True(level.Machine.GetBool("litA") && level.Machine.GetBool("litB") && !level.Machine.GetBool("litC"));
        level.PlaceLamp("Lamp Rose", c + new Vec3(0f, -3f, 0f), c);
        level.RunUntil("Won", 5);

        level.Host.Frames(2);
        Assert.True(level.HasLabel("Level complete"));
        foreach (var sparks in new[] { "Sparks A", "Sparks B", "Sparks C" })
            Assert.True(level.Obj(sparks).GetComponent<ParticleSystem>()!.ParticleCount > 0, sparks + " has no particles");
        Assert.Contains(((RecordingAudioBackend)level.Host.Runtime.Audio).Played, p => p.Clip.Name.Contains("white"));
        // The round number has already advanced on entering Won, before the next Intro.
        Assert.Equal(2, level.Machine.GetInt("round"));
        Assert.Contains("Level Flow: Playing -> Won on ALL_LIT", level.Host.LogLines.Entries.Select(e => e.Text));

        // The limit of 250 frames allows the win screen a little over four seconds.
        level.RunUntil("Intro", 4 * 60 + 10);
        level.Host.Frame();
        Assert.True(level.HasLabel("Round 2"));
        Assert.Equal(new Vec3(-12.5f, -0.5f, 0f), level.Obj("Crystal A").Transform.Position);
        Assert.Equal(new Vec3(-3f, -6f, 0f), level.Obj("Lamp Amber").Transform.Position);
        // Round 2 gives 35 s where round 1 gave 40, and the lamp is back at its dock.
        Assert.Equal(35f, level.Machine.GetFloat("roundTime"));
        level.RunUntil("Playing", 200);
        Assert.False(level.Machine.GetBool("litA") || level.Machine.GetBool("litB") || level.Machine.GetBool("litC"));
        Assert.Empty(level.Host.Errors);
    }

    [Fact]
    public void Letting_the_time_run_out_loses_the_round_and_R_retries_it()
    {
        using var level = new Level(deltaTime: 0.1f);
        level.RunUntil("Playing", 30);
        // 295 frames of 0.1 s use up 29.5 of the 40 seconds. The 10.5 left are shown as 0:11, so
        // the clock rounds up.
        level.Host.Frames(295);
        Assert.Equal("Playing", level.Machine.ActiveStateName);
        Assert.True(level.HasLabel("0:11"));

        // 120 frames are 12 s, enough for the 10.5 s still on the clock.
        level.RunUntil("Lost", 120);
        level.Host.Frame();
        Assert.True(level.HasLabel("Out of time"));
        Assert.True(level.HasLabel("Press R to retry"));
        Assert.True(level.Machine.GetFloat("timeLeft") < 0f);

        level.Host.PressKey(Key.R);
        Assert.Equal("Intro", level.Machine.ActiveStateName);
        // Losing keeps the round number, whereas winning raises it.
        Assert.Equal(1, level.Machine.GetInt("round"));
        level.RunUntil("Playing", 30);
        // The tolerance covers the time that may pass in the frame that enters Playing: two frames
        // of 0.1 s.
        Assert.Equal(40f, level.Machine.GetFloat("timeLeft"), 0.2f);
        Assert.Empty(level.Host.Errors);
    }

    [Fact]
    public void R_retries_the_round_while_it_is_played_with_the_lamps_docked_and_the_clock_full()
    {
        using var level = new Level();
        level.RunUntil("Playing", 200);
        level.Host.Frames(5 * 60);
        level.PlaceLamp("Lamp Amber", new Vec3(-8f, -2f, 0f), new Vec3(-9.5f, 4.5f, 0f));
        Assert.NotEqual(new Vec3(-3f, -6f, 0f), level.Obj("Lamp Amber").Transform.Position);
        // The 300 frames take the clock to about 35 s, and the six frames of `PlaceLamp` push it
        // below.
        Assert.True(level.Machine.GetFloat("timeLeft") < 35f);

        level.Host.PressKey(Key.R);
        Assert.Equal("Intro", level.Machine.ActiveStateName);
        Assert.Equal(1, level.Machine.GetInt("round"));
        Assert.Equal(new Vec3(-3f, -6f, 0f), level.Obj("Lamp Amber").Transform.Position);
        level.RunUntil("Playing", 200);
        Assert.Equal(40f, level.Machine.GetFloat("timeLeft"), 0.2f);
        Assert.Empty(level.Host.Errors);
    }

    [Fact]
    public void Every_round_has_a_layout_of_its_own_that_starts_dark_and_that_a_lamp_can_light()
    {
        using var level = new Level();
        var director = level.Obj("Level Flow").GetComponent<LevelDirector>()!;
        string[] crystals = ["Crystal A", "Crystal B", "Crystal C"];
        string[] lit = ["litA", "litB", "litC"];
        var lamp = level.Obj("Lamp Amber");
        var seen = new List<Vec3[]>();
        for (int round = 1; round <= 12; round++)
        {
            // Starts the round directly on the director, so twelve rounds can be checked without
            // winning eleven.
            director.StartRound(round);
            // A few frames let the beams and the lit flags catch up with the moved crystals before
            // they are read.
            level.Host.Frames(3);
            var layout = crystals.Select(c => level.Obj(c).Transform.Position).ToArray();
            // Crystals are compared pairwise by index. A layout counts as a repeat only if all
            // three lie within 1 unit of their counterparts, so sharing one or two places is
            // allowed.
            foreach (var earlier in seen)
                Assert.False(earlier.Zip(layout).All(p => (p.First - p.Second).Magnitude < 1f), $"round {round} repeats an earlier layout");
            seen.Add(layout);
            Assert.All(lit, v => Assert.False(level.Machine.GetBool(v), $"round {round} starts with {v} lit"));

            // A lamp brought up to each crystal lights it: none is shut in by the walls or off the field.
            for (int i = 0; i < layout.Length; i++)
            {
                Vec3 s = Camera.Main!.WorldToScreenPoint(layout[i]);
                Assert.InRange(s.X, 0f, level.Host.Runtime.Screen.Width);
                Assert.InRange(s.Y, 0f, level.Host.Runtime.Screen.Height);
                // `toward` points from the crystal to the world origin. The two minus signs below
                // cancel, putting the lamp 1.4 units from the crystal on the origin's side, turned
                // to face it. For a crystal at (0, 5), `toward` is (0, -1), the lamp goes to (0,
                // 3.6) and its angle is 90°, straight up.
                Vec3 toward = -layout[i].Normalized;
                lamp.Transform.Position = layout[i] - toward * -1.4f;
                lamp.Transform.Rotation = Quat.Euler(0f, 0f, MathF.Atan2(-toward.Y, -toward.X) * 180f / MathF.PI);
                level.Host.Frames(3);
                Assert.True(level.Machine.GetBool(lit[i]), $"round {round}: the lamp at {lamp.Transform.Position} does not light {crystals[i]} at {layout[i]}");
            }
        }
        // A round played again, as after a retry, has the same layout.
        director.StartRound(7);
        // `seen` counts from zero, so index 6 is round 7. No frame runs in between, so
        // `StartRound` itself must place the crystals.
        Assert.Equal(seen[6][0], level.Obj("Crystal A").Transform.Position);
        Assert.Empty(level.Host.Errors);
    }

    [Fact]
    public void The_HUD_names_the_round_before_during_and_after_play()
    {
        using var level = new Level(deltaTime: 0.1f);
        level.Host.Frame();
        Assert.True(level.HasLabel("Round 1"));
        level.RunUntil("Playing", 30);
        level.Host.Frame();
        Assert.True(level.HasLabel("Round 1"), "playing");
        // 500 frames are 50 s, more than the 40 s round.
        level.RunUntil("Lost", 500);
        level.Host.Frame();
        Assert.True(level.HasLabel("Round 1"), "lost");
        Assert.True(level.HasLabel("Out of time"));
    }

    [Theory]
    [InlineData(1280, 720, 0.5f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1280, 720, 2f)]
    [InlineData(800, 600, 2f)]
    public void The_banner_holds_its_text_inside_the_view_at_every_UI_scale(int width, int height, float uiScale)
    {
        using var level = new Level();
        // Size and scale are set before the first frame, so the banner is laid out with them from
        // the start.
        level.Host.Runtime.Screen.SetSize(width, height);
        GuiSystem.Of(level.Host.Runtime).UiScale = uiScale;
        level.Host.Frame();
        Assert.Equal("Intro", level.Machine.ActiveStateName);

        var box = level.Gui.FindKind(GuiControlKind.Box).Rect;
        Assert.True(box.X >= 0f && box.XMax <= width, $"banner {box} leaves the {width} pixel wide view");
        // Keeps the text that starts above the banner's lower edge. Text lying above the banner is
        // kept too and would fail the containment check.
        var texts = GuiSystem.Of(level.Host.Runtime).DrawList.Commands.Where(c => c.Kind == GuiDrawKind.Text && c.Rect.Y < box.YMax).ToList();
        Assert.Contains(texts, t => t.Text == "Light all three crystals before the time runs out");
        Assert.Contains(texts, t => t.Text == "Round 1");
        foreach (var t in texts)
        {
            // The measured width is multiplied by the command's horizontal scale, because text
            // squeezed to fit takes less room than its font size suggests.
            float right = t.Rect.X + GuiFont.Measure(t.Text, t.FontSize).X * t.TextScaleX;
            // One pixel of slack is given on the right and bottom for rounding, none on the left
            // and top.
            Assert.True(t.Rect.X >= box.X && right <= box.XMax + 1f && t.Rect.Y >= box.Y && t.Rect.YMax <= box.YMax + 1f,
                $"\"{t.Text}\" at {t.Rect.X:0.#}..{right:0.#} spills out of the banner {box}");
        }
    }
}
