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
    private static EffectsSceneRun Load(string name)
    {
        var host = new HeadlessHost(seed: 1);
        GameSetup.Install(host.Runtime);
        string scene = EffectsGlueTests.RepoFile($"src/Gloam.Desktop/scenes/{name}.yaml");
        host.Runtime.Resources.AddProvider(new AssetFolder(Path.Combine(Path.GetDirectoryName(scene)!, "..", "assets")));
        ScenePlan.Read(scene, host.Runtime.Resources).Build(host.Runtime);
        return new EffectsSceneRun(host);
    }

    private sealed class EffectsSceneRun(HeadlessHost host) : IDisposable
    {
        public HeadlessHost Host { get; } = host;
        public Runtime Runtime => Host.Runtime;
        public int Blood => Runtime.FindObjectsWithTag("blood").Count;
        public void Dispose() { Runtime.MakeCurrent(); Runtime.Clear(); }
    }

    [Fact]
    public void Splatter_rings_the_marker_with_blood_under_its_bound_and_takes_the_old_stains_first()
    {
        using var run = Load("splatter");
        run.Host.Frame();
        int stains = run.Blood;
        Assert.True(stains > 0);
        var first = run.Runtime.FindObjectsWithTag("blood")[0];

        var counts = new List<int>();
        for (int i = 0; i < 25; i++)
        {
            run.Host.Click(new Vec2(640f, 360f));
            counts.Add(run.Blood);
        }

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
        Assert.True((material.GetVector("_LightDirection0") - before).Magnitude > 0.05f);

        var camera = Camera.Main!;
        Vec3 centre = camera.WorldToScreenPoint(planet.Transform.Position);
        run.Host.Click(new Vec2(centre.X, centre.Y));
        var beacon = run.Runtime.Find("Beacon")!.Transform.Position;
        Assert.Equal(2f, beacon.Magnitude, 0.2f);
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
        Assert.Equal(size.Max * 1.25f, dust.StartSize.Max, 4);
        gui.Click("Smaller effects");
        Assert.Equal(size.Max, dust.StartSize.Max, 4);

        var moon = run.Runtime.Find("Moon")!;
        run.Host.Frames(5 * 60);
        Assert.True(moon.GetComponent<Animation>()!.IsPlaying("moon-rise"));
        Assert.NotNull(run.Runtime.Find("Welcome Panel"));
        run.Host.Frames(2 * 60);
        Assert.Null(run.Runtime.Find("Welcome Panel"));
        Assert.True(moon.Transform.LocalScale.X > 0.5f);
        Assert.Empty(run.Host.Errors);
    }
}
