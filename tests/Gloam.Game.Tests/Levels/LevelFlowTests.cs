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

        public Level(float deltaTime = 1f / 60f)
        {
            Host = new HeadlessHost(seed: 3) { DeltaTime = deltaTime };
            GameSetup.Install(Host.Runtime);
            ScenePlan.Read(ScenePath(), Host.Runtime.Resources).Build(Host.Runtime);
            Gui = new GuiTestDriver(Host);
            Machine = Host.Runtime.Find("Level Flow")!.GetComponent<StateMachine>()!;
        }

        public SceneObject Obj(string name) => Host.Runtime.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the scene");

        public Vec2 Pixel(Vec3 world)
        {
            Vec3 s = Camera.Main!.WorldToScreenPoint(world);
            return new Vec2(s.X, s.Y);
        }

        public void RunUntil(string state, int maxFrames)
        {
            for (int i = 0; i < maxFrames && Machine.ActiveStateName != state; i++) Host.Frame();
            Assert.Equal(state, Machine.ActiveStateName);
        }

        /// <summary>Drags a lamp to <paramref name="to"/> with the left button, then right-clicks <paramref name="aimAt"/> to aim it.</summary>
        public void PlaceLamp(string lamp, Vec3 to, Vec3 aimAt)
        {
            Vec2 from = Pixel(Obj(lamp).Transform.Position);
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
            Host.Runtime.MakeCurrent();
            Host.Runtime.Clear();
        }
    }

    private static string ScenePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Gloam.Desktop", "scenes", "level-flow.yaml");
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
        Vec3 a = level.Obj("Crystal A").Transform.Position, b = level.Obj("Crystal B").Transform.Position, c = level.Obj("Crystal C").Transform.Position;

        level.PlaceLamp("Lamp Amber", a + new Vec3(-1.5f, -5.5f, 0f), a);
        level.PlaceLamp("Lamp Cyan", b + new Vec3(1.5f, -5.5f, 0f), b);
        Assert.Equal("Playing", level.Machine.ActiveStateName);
        Assert.True(level.Machine.GetBool("litA") && level.Machine.GetBool("litB") && !level.Machine.GetBool("litC"));
        level.PlaceLamp("Lamp Rose", c + new Vec3(0f, -3f, 0f), c);
        level.RunUntil("Won", 5);

        level.Host.Frames(2);
        Assert.True(level.HasLabel("Level complete"));
        foreach (var sparks in new[] { "Sparks A", "Sparks B", "Sparks C" })
            Assert.True(level.Obj(sparks).GetComponent<ParticleSystem>()!.ParticleCount > 0, sparks + " has no particles");
        Assert.Contains(((RecordingAudioBackend)level.Host.Runtime.Audio).Played, p => p.Clip.Name.Contains("white"));
        Assert.Equal(2, level.Machine.GetInt("round"));
        Assert.Contains("Level Flow: Playing -> Won on ALL_LIT", level.Host.LogLines.Entries.Select(e => e.Text));

        level.RunUntil("Intro", 4 * 60 + 10);
        level.Host.Frame();
        Assert.True(level.HasLabel("Round 2"));
        Assert.Equal(new Vec3(-12.5f, -0.5f, 0f), level.Obj("Crystal A").Transform.Position);
        Assert.Equal(new Vec3(-3f, -6f, 0f), level.Obj("Lamp Amber").Transform.Position);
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
        level.Host.Frames(295);
        Assert.Equal("Playing", level.Machine.ActiveStateName);
        Assert.True(level.HasLabel("0:11"));

        level.RunUntil("Lost", 120);
        level.Host.Frame();
        Assert.True(level.HasLabel("Out of time"));
        Assert.True(level.HasLabel("Press R to retry"));
        Assert.True(level.Machine.GetFloat("timeLeft") < 0f);

        level.Host.PressKey(Key.R);
        Assert.Equal("Intro", level.Machine.ActiveStateName);
        Assert.Equal(1, level.Machine.GetInt("round"));
        level.RunUntil("Playing", 30);
        Assert.Equal(40f, level.Machine.GetFloat("timeLeft"), 0.2f);
        Assert.Empty(level.Host.Errors);
    }
}
